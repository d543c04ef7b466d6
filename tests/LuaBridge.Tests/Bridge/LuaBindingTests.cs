/*
 * Exercises the binding between CLR types and Lua from the script side: class tables, members,
 * overloads, enums, events, delegates, collections and errors. xUnit builds a new instance of the
 * test class for each test case, so each case gets its own environment from BridgeFixtures.NewEnv,
 * and Dispose closes it. Static state on Gadget, such as Counter or the Ticked event, is shared
 * between them. Results come back with Lua integers as long and Lua floats as double, which is why
 * the expected values are written 5L or 10.0. Expected failures go either through ErrorOf, which
 * catches them inside Lua, or through Assert.Throws, which lets them reach C# as LuaException.
 */
using Corvane.LuaBridge;

namespace LuaBridge.Tests.Bridge;

[Collection("Lua")]
public class LuaBindingTests : IDisposable
{
    private readonly LuaEnv _env = BridgeFixtures.NewEnv();

    public void Dispose() => _env.Dispose();

    /// <summary>Runs code as pcall(...) and returns the error message (null when it did not fail).</summary>
    private string ErrorOf(string code)
    {
        // The code is pasted into a function body, so it may hold several statements, but a return
        // has to be the last one. Since pcall catches the error inside Lua, DoString itself
        // returns normally. Globals that the code sets stay set afterwards.
        object[] r = _env.DoString("local ok, e = pcall(function() " + code + " end) return ok, e");
        return (bool)r[0] ? null : (string)r[1];
    }

    [Fact]
    public void Classes_are_reachable_under_CS_and_namespace_globals()
    {
        Assert.Equal(true, _env.Run("return CS.Corvane.Gadget == Corvane.Gadget"));
        Assert.Equal(5L, _env.Run("return Corvane.Gadget.Add(2, 3)"));
        // The and chain yields its last operand, so 10.0 comes back only when both lookups find
        // the class; otherwise the result is false or nil.
        Assert.Equal(10.0, _env.Run("return Game.GameCamera.Rig ~= nil and CS.Game.GameCamera.Rig and 10.0"));
        Assert.Equal(true, _env.Run("return GestureListener == nil and Listener == CS.Listener")); // no namespace
        Assert.Equal(1L, _env.Run("return CS.Corvane.Gadget.Kind.Small")); // nested types under their class
        Assert.Equal("wheel", _env.Run("return CS.Corvane.Gadget.Part.New('wheel').Label"));
        Assert.Equal("main", _env.Run("return Corvane.Gadget.Instance.Name"));
    }

    [Fact]
    public void An_object_of_a_registered_subclass_has_the_members_of_its_registered_base()
    {
        // Size comes from Rig's row, Reach from its own; its own Zoom wins over Rig's.
        Assert.Equal(40.0, _env.Run("local r = Game.GameCamera.LongRig.Make(); r.Size = 10; return r:Zoom(2)"));
        Assert.Equal(7.0, _env.Run("local r = Game.GameCamera.LongRig.Make(); r.Reach = 7; return r.Reach"));
        // The search through the row of the base must still end in an error when neither row has
        // the name.
        Assert.Contains("no member 'Nope'", ErrorOf("Game.GameCamera.LongRig.Make().Nope = 1"));
    }

    [Fact]
    public void Same_object_is_the_same_userdata()
    {
        // rawequal bypasses any __eq metamethod, so true means that both reads gave one and the
        // same userdata. Table keys go by the same raw identity, which is what the next check
        // relies on.
        Assert.Equal(true, _env.Run("local G = Corvane.Gadget; return rawequal(G.Instance, G.Instance)"));
        Assert.Equal(true, _env.Run("local G = Corvane.Gadget; local t = {}; t[G.Instance] = 1; return t[G.Instance] == 1"));
    }

    [Fact]
    public void Same_object_survives_collection_of_its_old_userdata()
    {
        // the old userdata is collected while the CLR object lives on; a new one must work
        _env.DoString("local G = Corvane.Gadget; for i = 1, 200 do local g = G.Make('x' .. i) end");
        // Lua runs a finalizer in one collection and frees the object in a later one, so a single
        // pass would not be enough for userdata that has a finalizer.
        _env.FullGc();
        _env.FullGc();
        // The first collection runs before the lookup and the second while only the local g holds
        // the userdata, so the call must work on one that has just lived through a collection.
        Assert.Equal("hello main", _env.Run("collectgarbage(); local g = Corvane.Gadget.Instance; collectgarbage(); return g:Hello()"));
        _env.FullGc();
        Assert.Equal("hello main", _env.Run("return Corvane.Gadget.Instance:Hello()"));
    }

    [Fact]
    public void Properties_read_write_and_read_only_rejection()
    {
        var g = new Gadget("p");
        _env.Global.Set("g", g);
        // Lua works on the very object that C# holds, so the asserts below read these writes
        // straight from g. The enum property takes the value found in the Mode table.
        _env.DoString("g.Name = 'renamed'; g.Mode = Corvane.Mode.Fast");
        Assert.Equal("renamed", g.Name);
        Assert.Equal(Mode.Fast, g.Mode);
        Assert.Equal(7L, _env.Run("return g.Id"));
        Assert.Contains("property 'Id' of Gadget is read-only", ErrorOf("g.Id = 3"));      // get-only CLR property
        Assert.Contains("property 'Locked' of Gadget is read-only", ErrorOf("g.Locked = 3")); // declared read-only
        // A rejected write must also leave the old value in place, not just report an error.
        Assert.Equal(1, g.Locked);
        Assert.Contains("property 'Instance' of Gadget is read-only", ErrorOf("Corvane.Gadget.Instance = nil"));
        // Counter is static, so 41 stays set after this test; a test that reads it should assign
        // it first.
        _env.DoString("Corvane.Gadget.Counter = 41");
        Assert.Equal(41, Gadget.Counter);
    }

    [Fact]
    public void Unlisted_members_are_unreachable()
    {
        _env.Global.Set("g", new Gadget("u"));
        // Reading an unlisted name gives nil, as with a plain Lua table, while assigning to one is
        // an error. Hello is listed, but as a method, so assigning to it fails with a message of
        // its own.
        Assert.Null(_env.Run("return g.ToString"));
        Assert.Null(_env.Run("return Corvane.Gadget.Names2"));
        Assert.Contains("Gadget has no member 'Other' to assign", ErrorOf("g.Other = 1"));
        Assert.Contains("Gadget has no member 'Other' to assign", ErrorOf("Corvane.Gadget.Other = 1"));
        Assert.Contains("cannot be assigned", ErrorOf("g.Hello = 1"));
    }

    /// <summary>
    /// In Lua a:f(x) passes a as a hidden first argument and a.f(x) does not. So Gadget:Add(1, 2)
    /// arrives with the class table in front of the numbers, and Gadget.Hello() arrives with no
    /// self at all. Argument numbers in the messages leave self out: in Instance:Scale({}) the
    /// table is #1.
    /// </summary>
    [Theory]
    [InlineData("Corvane.Gadget:Add(1, 2)", "Gadget.Add is static; call it with a dot")]
    [InlineData("Corvane.Gadget.Instance:Add(1, 2)", "Gadget.Add is static; call it on the class with a dot")]
    [InlineData("Corvane.Gadget.Hello()", "Gadget.Hello expects an instance of Gadget as self (got no value)")]
    [InlineData("Corvane.Gadget.Instance.Hello()", "Gadget.Hello expects an instance of Gadget as self (got no value)")]
    [InlineData("Corvane.Gadget:Hello()", "expects an instance of Gadget as self (got the class table Gadget)")]
    [InlineData("Corvane.Gadget.Hello(Corvane.Ver.Parse('1.0.0'))", "expects an instance of Gadget as self (got an instance of Ver)")]
    [InlineData("Corvane.Gadget.Instance.Fire(1)", "Gadget.Fire expects an instance of Gadget")]
    [InlineData("Corvane.Gadget.Add('x', 2)", "bad argument #1 to 'Gadget.Add' (number expected, got string)")]
    [InlineData("Corvane.Gadget.Add(1.5, 2)", "bad argument #1 to 'Gadget.Add' (number has no integer representation)")]
    [InlineData("Corvane.Gadget.Instance:Scale({})", "bad argument #1 to 'Gadget.Scale' (number expected, got table)")]
    [InlineData("Corvane.Gadget.ModeValue('Fastest')", "'Fastest' is not a name of Mode")]
    public void Misuse_is_a_clear_lua_error(string code, string expected)
    {
        string err = ErrorOf(code);
        Assert.NotNull(err);
        Assert.Contains(expected, err);
        Assert.Equal(5L, _env.Run("return Corvane.Gadget.Add(2, 3)")); // still alive and well
    }

    [Fact]
    public void Bridge_errors_carry_the_lua_position()
    {
        var ex = Assert.Throws<LuaException>(() => _env.DoString("\n\nCorvane.Gadget:Add(1, 2)", "pos"));
        Assert.Contains("[string \"pos\"]:3:", ex.LuaMessage);
    }

    [Fact]
    public void Instance_method_can_be_called_with_a_dot_and_explicit_self()
    {
        Assert.Equal("hello main", _env.Run("return Corvane.Gadget.Hello(Corvane.Gadget.Instance)"));
    }

    /// <summary>
    /// Lua keeps integers and floats as separate subtypes, so 1 and 1.5 can reach different
    /// overloads although both are of type number. Pick(1, 2) fits only the overload with two
    /// parameters.
    /// </summary>
    [Theory]
    [InlineData("return g:Pick(1)", "int")]
    [InlineData("return g:Pick(1.5)", "double")]
    [InlineData("return g:Pick('s')", "string")]
    [InlineData("return g:Pick(1, 2)", "int,int")]
    [InlineData("return g:Pick(g)", "gadget")]
    public void Overload_is_picked_by_count_then_lua_type(string code, string expected)
    {
        _env.Global.Set("g", new Gadget("o"));
        Assert.Equal(expected, _env.Run(code));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_after_the_result()
    {
        // Lua does not pass the out parameter: TryParse takes one argument and returns its result
        // followed by the parsed number. That second value is present on failure too, as 0, so
        // scripts always get two values from it. Twice gives a single value, 14 for 7.
        object[] r = _env.DoString("return Corvane.Gadget.TryParse('123')");
        Assert.Equal(new object[] { true, 123L }, r);
        Assert.Equal(new object[] { false, 0L }, _env.DoString("return Corvane.Gadget.TryParse('nope')"));
        Assert.Equal(new object[] { 14L }, _env.DoString("return Corvane.Gadget.Twice(7)"));
    }

    [Fact]
    public void Optional_and_params_arguments()
    {
        // With 2 given the result is 3. Left out, the result is 11 and not 1, so the argument has
        // to be filled with its declared default rather than with zero.
        Assert.Equal(11L, _env.Run("return Corvane.Gadget.Optional(1)"));
        Assert.Equal(3L, _env.Run("return Corvane.Gadget.Optional(1, 2)"));
        Assert.Equal("a-b-c", _env.Run("return Corvane.Gadget.Join('-', 'a', 'b', 'c')"));
        // A params list with nothing in it is a valid call and gives an empty string, not an
        // error.
        Assert.Equal("", _env.Run("return Corvane.Gadget.Join('-')"));
    }

    [Fact]
    public void Byte_arrays_round_trip_with_zero_bytes_and_invalid_utf8()
    {
        // Zero bytes would cut a C string short, and 0xff or the pair 0xc3 0x28 is not valid
        // UTF-8, so a detour through decoded text would change the data.
        byte[] data = { 0, 0xff, 0xfe, 0x41, 0, 0xc3, 0x28, 0x80 };
        var f = (LuaFunction)_env.DoString("return function(b) return #b, Corvane.Gadget.Reverse(b), Corvane.Gadget.Length(b), b end")[0];
        object[] r = f.Call(new object[] { data });
        Assert.Equal((long)data.Length, r[0]);
        Assert.Equal((long)data.Length, r[2]);
        var t = (LuaTable)_env.DoString("return {}")[0];
        t.Set("b", data);
        Assert.Equal(data, t.Get<byte[]>("b"));
        Assert.Equal(data.Reverse().ToArray(), ReverseViaLua(data));
        Assert.Equal(0L, _env.Run("return Corvane.Gadget.Length('')"));
        // nil and the empty string have to stay apart: Length gives -1 for the one and 0 for the
        // other.
        Assert.Equal(-1L, _env.Run("return Corvane.Gadget.Length(nil)"));
        // The backslashes are doubled so that C# leaves the escapes to Lua, which reads them as
        // decimal byte values.
        Assert.Equal(true, _env.Run("return Corvane.Gadget.Reverse('\\0\\1\\255') == '\\255\\1\\0'"));
    }

    /// <summary>
    /// Uses the typed Func so that the result is requested as byte[]. Untyped results hand Lua
    /// strings over as C# strings, which is no form for bytes that are not valid UTF-8.
    /// </summary>
    private byte[] ReverseViaLua(byte[] data)
    {
        var f = (LuaFunction)_env.DoString("return function(b) return Corvane.Gadget.Reverse(b) end")[0];
        return f.Func<byte[], byte[]>(data);
    }

    [Fact]
    public void Enums_by_name_integer_cast_and_comparison()
    {
        // Enum members come back as integers, 3 for Fast and 1 for Slow. Both __CastFrom and a
        // parameter of an enum type take either the number or the name as a string.
        Assert.Equal(3L, _env.Run("return Corvane.Mode.Fast"));
        Assert.Equal(true, _env.Run("return Corvane.Gadget.ModeOf(3) == Corvane.Mode.Fast"));
        Assert.Equal(true, _env.Run("return Corvane.Mode.__CastFrom(1) == Corvane.Mode.Slow"));
        Assert.Equal(3L, _env.Run("return Corvane.Mode.__CastFrom('Fast')"));
        Assert.Equal("Fast", _env.Run("return Corvane.Mode.__Name(Corvane.Gadget.ModeOf(3))"));
        Assert.Equal(3L, _env.Run("return Corvane.Gadget.ModeValue('Fast')"));
        Assert.Equal(1L, _env.Run("return Corvane.Gadget.ModeValue(Corvane.Mode.Slow)"));
        Assert.Equal("Large", _env.Run("return Corvane.Gadget.KindName(2)"));
        // An unknown name reads as nil from the enum table, but raises an error when it is given
        // to __CastFrom.
        Assert.Null(_env.Run("return Corvane.Mode.Medium"));
        Assert.Contains("enumeration values cannot be assigned", ErrorOf("Corvane.Mode.Fast = 9"));
        Assert.Contains("not a name of Mode", ErrorOf("Corvane.Mode.__CastFrom('Nope')"));
    }

    [Fact]
    public void Version_like_comparisons_match_the_native_operators()
    {
        // 1.2.10 sorts before 1.2.3 as text but after it as a version, so a comparison of strings
        // would be caught. The repeated 1.2.3 gives two equal values from separate Parse calls, so
        // == cannot pass on userdata identity alone. The C# operators supply the expected answers
        // for all 25 pairs.
        string[] texts = { "1.2.3", "1.2.10", "1.10.0", "2.0.0", "1.2.3" };
        var parse = (LuaFunction)_env.DoString("return function(a, b) local V = Corvane.Ver; local x, y = V.Parse(a), V.Parse(b); return { x < y, x <= y, x == y, x > y, x >= y } end")[0];
        foreach (string a in texts)
        foreach (string b in texts)
        {
            Ver x = Ver.Parse(a), y = Ver.Parse(b);
            var r = parse.Func<string, string, LuaTable>(a, b);
            Assert.Equal(new object[] { x < y, x <= y, x == y, x > y, x >= y }, new[] { r[1L], r[2L], r[3L], r[4L], r[5L] });
        }
        Assert.Equal("1.2.3", _env.Run("return tostring(Corvane.Ver.Parse('1.2.3'))"));
        // Ordering a Ver against a Gadget raises Lua's own comparison error, while == between them
        // is just false.
        Assert.Contains("attempt to compare", ErrorOf("return Corvane.Ver.Parse('1.0.0') < Corvane.Gadget.Instance"));
        Assert.Equal(false, _env.Run("return Corvane.Ver.Parse('1.0.0') == Corvane.Gadget.Instance"));
    }

    [Fact]
    public void Events_add_remove_and_fire_in_order()
    {
        var g = new Gadget("e");
        _env.Global.Set("g", g);
        // Adding one function twice makes two handlers, as with a CLR event, so the first Fire
        // logs f1, f2, f1.
        _env.DoString(@"
            seen = {}
            f1 = function(v) seen[#seen + 1] = 'f1:' .. v end
            f2 = function(v) seen[#seen + 1] = 'f2:' .. v end
            g:Clicked('+', f1)
            g:Clicked('+', f2)
            g:Clicked('+', f1)");
        g.Fire(1);
        _env.DoString("g:Clicked('-', f1)"); // removes the last f1
        g.Fire(2);
        _env.DoString("g:Clicked('-', f1); g:Clicked('-', f1); g:Clicked('-', function() end)"); // extra removes are no-ops
        g.Fire(3);
        // After the first removal f1 and f2 are left and log f1:2 and f2:2. The next removal takes
        // the other f1, so the third Fire logs only f2:3. This works only if '-' finds the
        // delegate that '+' made for the same Lua function.
        Assert.Equal(new[] { "f1:1", "f2:1", "f1:1", "f1:2", "f2:2", "f2:3" },
            ((LuaTable)_env.Global["seen"]).ToList<string>());
    }

    [Fact]
    public void Delegate_field_event_and_static_event()
    {
        var g = new Gadget("d");
        _env.Global.Set("g", g);
        _env.DoString("texts = {}; function onText(s) texts[#texts+1] = s end; g:OnText('+', onText)");
        g.Say("hi");
        _env.DoString("g:OnText('-', onText)");
        g.Say("gone");
        // Removing the last delegate from a chain leaves null, so null proves that no wrapper
        // stayed behind in the field.
        Assert.Null(g.OnText);
        Assert.Equal(new[] { "hi" }, ((LuaTable)_env.Global["texts"]).ToList<string>());

        _env.DoString("ticks = 0; tick = function() ticks = ticks + 1 end; Corvane.Gadget.Ticked('+', tick)");
        Gadget.Tick();
        Gadget.Tick();
        // The event is static and outlives this environment, so the handler is taken off here. The
        // third Tick must then leave ticks at 2.
        _env.DoString("Corvane.Gadget.Ticked('-', tick)");
        Gadget.Tick();
        Assert.Equal(2L, _env.Global["ticks"]);
        Assert.Contains("takes '+' or '-'", ErrorOf("g:Clicked('add?', print)"));
        Assert.Contains("expects a function", ErrorOf("g:Clicked('+', 5)"));
        Assert.Contains("is static", ErrorOf("Corvane.Gadget:Ticked('+', print)"));
    }

    /// <summary>
    /// There is no assert because the result is that both calls return: g and the static event
    /// outlive the inner environment, so a handler left on either would run after its Lua state was
    /// closed.
    /// </summary>
    [Fact]
    public void Env_dispose_removes_its_handlers_from_clr_events()
    {
        var g = new Gadget("x");
        using (var env = BridgeFixtures.NewEnv())
        {
            env.Global.Set("g", g);
            env.DoString("g:Clicked('+', function() end); Corvane.Gadget.Ticked('+', function() end)");
        }
        g.Fire(1);     // no handler left that points into the closed state
        Gadget.Tick();
    }

    [Fact]
    public void Lua_functions_become_clr_delegates()
    {
        Assert.Equal(49L, _env.Run("return Corvane.Gadget.Apply(function(x) return x * x end, 7)"));
        Assert.Equal("bobbob", _env.Run("return Corvane.Gadget.Greet(function(name, n) return string.rep(name, n) end)"));
        // The callback changes the local n through its closure, so 1 shows that it ran on the same
        // state before Run returned.
        Assert.Equal(1L, _env.Run("local n = 0; Corvane.Gadget.Run(function() n = n + 1 end); return n"));

        var f = (LuaFunction)_env.DoString("return function(x) return x + 1 end")[0];
        var d = LuaDelegates.Create<Func<int, int>>(f);
        Assert.Equal(3, d(2));
        Assert.Same(f, LuaDelegates.GetFunction(d));
        // C# code can hold on to d for as long as it likes, so after Release the delegate has to
        // refuse calls itself instead of reaching for a function it no longer owns.
        LuaDelegates.Release(d);
        Assert.Throws<ObjectDisposedException>(() => d(2));
    }

    [Fact]
    public void Errors_inside_a_delegate_reach_native_then_lua()
    {
        // The error starts in the Lua callback, passes through the CLR method Apply as an
        // exception, and becomes a Lua error again for the pcall in ErrorOf.
        string err = ErrorOf("Corvane.Gadget.Apply(function(x) error('in callback') end, 1)");
        Assert.Contains("in callback", err);
    }

    [Fact]
    public void Tables_convert_to_lists_arrays_and_dictionaries()
    {
        Assert.Equal(6L, _env.Run("return Corvane.Gadget.SumList({1, 2, 3})"));
        Assert.Equal(10L, _env.Run("return Corvane.Gadget.SumArray({1, 2, 3, 4})"));
        Assert.Equal("a=1,b=2", _env.Run("return Corvane.Gadget.Dict({ b = 2, a = 1 })"));
        // One element of the wrong type fails the whole call; it is neither skipped nor read as
        // zero.
        Assert.Contains("number expected, got string", ErrorOf("Corvane.Gadget.SumList({1, 'x'})"));
    }

    [Fact]
    public void Clr_collections_index_from_lua()
    {
        // CLR collections keep their zero-based index in Lua, so [1] is the second name, unlike in
        // a Lua table.
        Assert.Equal("b", _env.Run("return Corvane.Gadget.Names()[1]"));
        // The sum is just #n, but n.Count has to be a number too, since 0 * nil would raise an
        // error.
        Assert.Equal(2L, _env.Run("local n = Corvane.Gadget.Names(); return #n + 0 * n.Count"));
        Assert.Equal("z", _env.Run("local n = Corvane.Gadget.Names(); n[0] = 'z'; return n[0]"));
        // A CLR list does not grow on assignment as a Lua table does.
        Assert.Contains("out of range", ErrorOf("local n = Corvane.Gadget.Names(); n[5] = 'z'"));
    }

    [Fact]
    public void Managed_exceptions_become_lua_errors_catchable_by_nested_pcall()
    {
        string err = ErrorOf("Corvane.Gadget.Throw('kaboom')");
        Assert.Contains("System.InvalidOperationException: kaboom", err);
        // native -> Lua -> native throwing -> caught by pcall inside Lua -> native gets the value
        Assert.Equal("caught: System.InvalidOperationException: deep",
            _env.Run("return Corvane.Gadget.CallLua(function() local ok, e = pcall(Corvane.Gadget.Throw, 'deep'); return 'caught: ' .. e end)"));
        // uncaught inside the nested call: the outer native caller sees it as LuaException
        var ex = Assert.Throws<LuaException>(() => _env.DoString("Corvane.Gadget.CallLua(function() Corvane.Gadget.Throw('through') end)"));
        Assert.Contains("through", ex.LuaMessage);
        // The error has unwound through nested Lua and native calls, and no level may leave values
        // behind on the Lua stack.
        Assert.Equal(0, _env.Lua.GetTop());
    }

    [Fact]
    public async Task Two_envs_on_two_threads_each_see_their_own_objects()
    {
        string Run(string name)
        {
            using var env = BridgeFixtures.NewEnv();
            env.Global.Set("g", new Gadget(name));
            // The loop is long so that the two threads are likely to overlap. The first greeting
            // with the wrong name is returned in the text, so a failing assert shows which object
            // leaked across. Each environment is created, used and disposed on one thread.
            return (string)env.DoString(@"
                local want = 'hello ' .. g.Name
                for i = 1, 20000 do
                    local h = g:Hello()
                    if h ~= want then return 'wrong: ' .. h end
                end
                return 'ok'")[0];
        }
        var a = Task.Run(() => Run("A"));
        var b = Task.Run(() => Run("B"));
        Assert.Equal(new[] { "ok", "ok" }, await Task.WhenAll(a, b));
    }

    [Fact]
    public void Runaway_recursion_through_native_is_a_lua_error_not_a_crash()
    {
        // f hands itself to CallLua, so each level adds both Lua and native frames. .NET cannot
        // catch an overflow of the native stack, and the process would end, so the depth has to be
        // limited on the Lua side first.
        var ex = Assert.Throws<LuaException>(() => _env.DoString(
            "local function f() return Corvane.Gadget.CallLua(f) end return f()"));
        Assert.Contains("stack overflow", ex.LuaMessage);
        Assert.Equal(5L, _env.Run("return Corvane.Gadget.Add(2, 3)"));
    }

    [Fact]
    public void Unexported_object_types_still_travel_as_userdata()
    {
        // Uri has no row in the registry. It still crosses as a reference, since the same object
        // comes back, and tostring gives its text, but its members read as nil.
        var thing = new Uri("http://127.0.0.1/x");
        _env.Global.Set("u", thing);
        Assert.Same(thing, _env.Run("return u"));
        Assert.Equal("http://127.0.0.1/x", _env.Run("return tostring(u)"));
        Assert.Null(_env.Run("return u.Host"));
    }

    /// <summary>
    /// Missing parts become 0 as long as one known key is present, and an empty table is a zero
    /// vector. A table that has entries but none of the known keys is refused.
    /// </summary>
    [Theory]
    [InlineData("{ x = 1, y = 2, z = 3 }", "1,2,3")]
    [InlineData("{ X = 1, Y = 2, Z = 3 }", "1,2,3")] // as System.Numerics names them
    [InlineData("{ 1, 2, 3 }", "1,2,3")]
    [InlineData("{ x = 1 }", "1,0,0")]
    [InlineData("{}", "0,0,0")]
    [InlineData("{ a = 1, b = 2 }", "error: a Vector3 table needs x, y, z (or X, Y, Z, or 1, 2, 3)")] // never a silent zero
    [InlineData("{ x = 'a' }", "error: vector part 'x' must be a number")]
    public void A_vector_argument_takes_a_table_by_either_case_or_position(string table, string expected)
    {
        // result is a global on purpose: it is assigned inside the pcall function and read by a
        // later chunk, where a local would be gone.
        string error = ErrorOf("result = Corvane.Gadget.Where(" + table + ")");
        if (expected.StartsWith("error: ", StringComparison.Ordinal)) Assert.Contains(expected["error: ".Length..], error ?? "no error");
        else Assert.Equal(expected, error ?? (string)_env.Run("return result"));
    }
}
