/*
 * Fills a new Lua state with tables for the registered classes and enums, and supplies the
 * callbacks behind their metatables. Build handles entries from the shallowest path to the
 * deepest: BuildClass or BuildEnum creates the table and returns registry references, and Place
 * hangs it under its namespace or enclosing class. Objects without an exported class use the
 * metatable from CreateGenericMetatable, whose callbacks index lists and dictionaries through
 * their interfaces. The shared callbacks find their environment with LuaEnv.FromState, so one
 * registration can serve several states.
 */
using System.Collections;
using static Corvane.LuaBridge.LuaApi;

namespace Corvane.LuaBridge;

/// <summary>
/// Lays the registry out in a new state:
///  CS.&lt;path&gt; = class table (static members, plus instance methods callable as Class.M(obj, ...)),
///  a metatable per class for its objects, enum tables, and a global per namespace root.
/// </summary>
internal static unsafe class LuaClassBuilder
{
    /// <summary>
    /// Registered once when the type is initialised, not once per state; the ids are then put into
    /// closures in each metatable. The callbacks therefore must not keep data that belongs to one
    /// state.
    /// </summary>
    private static readonly long s_gc = LuaCallbacks.Register(new GcCallback());
    private static readonly long s_toString = LuaCallbacks.Register(new ToStringCallback());
    private static readonly long s_equals = LuaCallbacks.Register(new EqualsCallback());
    private static readonly long s_genericIndex = LuaCallbacks.Register(new GenericIndexCallback());
    private static readonly long s_genericNewIndex = LuaCallbacks.Register(new GenericNewIndexCallback());
    private static readonly long s_genericLen = LuaCallbacks.Register(new GenericLenCallback());
    private static readonly long s_genericCall = LuaCallbacks.Register(new DelegateCallCallback());
    private static readonly long s_enumNewIndex = LuaCallbacks.Register(new ErrorCallback("enumeration values cannot be assigned"));

    public const string RootName = "CS";

    /// <summary>
    /// Leaves the stack as it found it, because luaL_ref pops the finished metatable. The caller
    /// has to keep the returned reference to reach the table again.
    /// </summary>
    public static int CreateGenericMetatable(LuaEnv env, IntPtr L)
    {
        lua_createtable(L, 0, 8);
        SetClosure(L, "__gc", s_gc);
        SetClosure(L, "__tostring", s_toString);
        SetClosure(L, "__eq", s_equals);
        SetClosure(L, "__index", s_genericIndex);
        SetClosure(L, "__newindex", s_genericNewIndex);
        SetClosure(L, "__len", s_genericLen);
        SetClosure(L, "__call", s_genericCall);
        PushString(L, "clr object");
        LuaEnv.SetField(L, -2, "__name");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Expects the target table on top of the stack; once the closure is pushed the table sits at
    /// -2, and SetField pops the closure again, so calls can follow one another.
    /// </summary>
    private static void SetClosure(IntPtr L, string name, long id)
    {
        LuaCallbacks.PushClosure(L, id);
        LuaEnv.SetField(L, -2, name);
    }

    private static int NewRef(IntPtr L) => luaL_ref(L, LUA_REGISTRYINDEX);

    public static void Build(LuaEnv env, IntPtr L, LuaClassRegistry registry)
    {
        int top = lua_gettop(L);
        // containers: path -> registry ref of the table new entries go into
        var containers = new Dictionary<string, int>();
        lua_createtable(L, 0, 8);
        int rootRef = NewRef(L);
        containers[""] = rootRef;

        var items = new List<(string Path, LuaClassInfo Cls, LuaEnumInfo Enum)>();
        foreach (var c in registry.Classes) items.Add((c.Path, c, null));
        foreach (var e in registry.Enums) items.Add((e.Path, null, e));
        // Shallow paths go first so that a class exists before its nested entries: A.B (one dot)
        // is built before A.B.C (two dots), and C then lands in the member table of A.B. Otherwise
        // Place would create a plain table for A.B and the class would later overwrite it, losing
        // C.
        items.Sort((a, b) => a.Path.Count(ch => ch == '.').CompareTo(b.Path.Count(ch => ch == '.')));

        foreach (var item in items)
        {
            int valueRef;
            if (item.Cls != null)
            {
                var slot = BuildClass(env, L, item.Cls);
                env.SetClassSlot(item.Cls.Id, slot);
                valueRef = slot.TableRef;
                // Nested entries go into the member table, not the proxy, because the proxy has to
                // stay empty for its metamethods to fire, while reads through it still find what
                // the member table holds.
                containers[item.Path] = slot.MembersRef;
            }
            else
            {
                valueRef = BuildEnum(L, item.Enum);
            }
            Place(L, containers, item.Path, valueRef);
        }

        // CS and the namespace roots as globals
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int g = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, rootRef);
        LuaEnv.SetField(L, g, RootName);
        foreach (string root in items.Select(i => i.Path.Split('.')[0]).Distinct())
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, rootRef);
            PushString(L, root);
            lua_rawget(L, -2);
            Remove(L, -2);
            LuaEnv.SetField(L, g, root);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Walks the path from the root and creates the missing steps. For A.B.C it looks up A, then
    /// A.B, and stores the value there as C; a later A.B.D finds both in containers and creates
    /// nothing. The last segment is assigned without a check, so a repeated path replaces the
    /// earlier entry.
    /// </summary>
    private static void Place(IntPtr L, Dictionary<string, int> containers, string path, int valueRef)
    {
        string[] parts = path.Split('.');
        string prefix = "";
        int container = containers[""];
        for (int i = 0; i < parts.Length - 1; i++)
        {
            string next = prefix.Length == 0 ? parts[i] : prefix + "." + parts[i];
            if (!containers.TryGetValue(next, out int c))
            {
                lua_createtable(L, 0, 4);
                lua_pushvalue(L, -1);
                c = NewRef(L);
                lua_rawgeti(L, LUA_REGISTRYINDEX, container);
                // Puts the parent below the new table, so that SetField finds the parent at -2 and
                // its value on top. The other copy of the new table was already consumed by
                // NewRef.
                Insert(L, -2);
                LuaEnv.SetField(L, -2, parts[i]);
                Pop(L, 1);
                containers[next] = c;
            }
            container = c;
            prefix = next;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, container);
        lua_rawgeti(L, LUA_REGISTRYINDEX, valueRef);
        LuaEnv.SetField(L, -2, parts[^1]);
        Pop(L, 1);
    }

    private static LuaEnv.ClassSlot BuildClass(LuaEnv env, IntPtr L, LuaClassInfo cls)
    {
        IntPtr dispatch = LuaRuntime.DispatchPointer;

        // --- object metatable ---
        lua_createtable(L, 0, 10);
        int mt = lua_gettop(L);
        // members, getters for __index; setters, getters, members, name for __newindex
        // An object of a registered subclass also has the instance members of its registered bases (a loader
        // is still an object with "visible"); the nearest declaration of a name wins.
        var chain = new List<LuaClassInfo> { cls };
        // Runs from the nearest base upwards, which is what lets the nearest declaration win
        // below. The exact type comparison leaves out a class that FindClassFor returns for a type
        // other than its own.
        for (var t = cls.Type.BaseType; t != null; t = t.BaseType)
            if (env.Registry.FindClassFor(t) is { } b && b.Type == t) chain.Add(b);
        // Add returns false for a name already taken, so the order of the loops decides the
        // winner: methods before events within a class, derived before base, and static methods
        // last.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        lua_createtable(L, 0, cls.InstanceMethods.Count + cls.InstanceEvents.Count + cls.StaticMethods.Count);
        int members = lua_gettop(L);
        foreach (var c in chain)
        {
            foreach (var m in c.InstanceMethods)
                if (seen.Add(m.Name)) { LuaCallbacks.PushClosure(L, m.Id); LuaEnv.SetField(L, members, m.Name); }
            foreach (var e in c.InstanceEvents)
                if (seen.Add(e.Name)) { LuaCallbacks.PushClosure(L, e.Id); LuaEnv.SetField(L, members, e.Name); }
        }
        foreach (var m in cls.StaticMethods)
        {
            if (!seen.Add(m.Name)) continue;
            // A static name reached through an object gets the closure for MisuseId in place of
            // the method itself. It is added only where no instance method or event in the chain
            // has that name.
            LuaCallbacks.PushClosure(L, m.MisuseId);
            LuaEnv.SetField(L, members, m.Name);
        }
        var props = new List<PropertyEntry>();
        var propNames = new HashSet<string>(StringComparer.Ordinal);
        // Names are claimed before getters and setters are separated, so a nearer read-only
        // property hides a base property of that name completely, setter included.
        foreach (var c in chain)
            foreach (var p in c.InstanceProps)
                if (propNames.Add(p.Name)) props.Add(p);
        // An id of 0 means that the accessor is absent. A read-only property is therefore missing
        // from setters but present in getters, and __newindex receives both tables, so the two
        // cases of read-only and unknown name can be told apart.
        int getters = IdTable(L, props.Where(p => p.GetterId != 0).Select(p => (p.Name, p.GetterId)));
        int setters = IdTable(L, props.Where(p => p.SetterId != 0).Select(p => (p.Name, p.SetterId)));

        // __index looks once in a table of the members and the getter ids (a member wins a shared name)
        lua_createtable(L, 0, seen.Count + props.Count);
        int lookup = lua_gettop(L);
        CopyFields(L, members, lookup);
        foreach (var p in props)
            if (p.GetterId != 0 && !seen.Contains(p.Name)) { lua_pushinteger(L, p.GetterId); LuaEnv.SetField(L, lookup, p.Name); }
        corv_pushindexer(L, dispatch);
        LuaEnv.SetField(L, mt, "__index");

        lua_pushvalue(L, setters);
        lua_pushvalue(L, getters);
        lua_pushvalue(L, members);
        PushString(L, cls.Name);
        corv_pushnewindexer(L, dispatch);
        LuaEnv.SetField(L, mt, "__newindex");

        LuaCallbacks.PushClosure(L, s_gc); LuaEnv.SetField(L, mt, "__gc");
        LuaCallbacks.PushClosure(L, s_toString); LuaEnv.SetField(L, mt, "__tostring");
        foreach (var (meta, id) in cls.Operators) { LuaCallbacks.PushClosure(L, id); LuaEnv.SetField(L, mt, meta); }
        if (!cls.Operators.ContainsKey("__eq")) { LuaCallbacks.PushClosure(L, s_equals); LuaEnv.SetField(L, mt, "__eq"); }
        PushString(L, cls.Path); LuaEnv.SetField(L, mt, "__name");
        // Drops the working tables above mt so that NewRef pops the metatable and not one of them.
        lua_settop(L, mt);
        int metaRef = NewRef(L);

        // --- class table: an empty proxy, so every read and write goes through the metamethods ---
        lua_createtable(L, 0, 0);
        int proxy = lua_gettop(L);
        lua_createtable(L, 0, 0);
        int pmt = lua_gettop(L);
        lua_createtable(L, 0, cls.StaticMethods.Count + cls.InstanceMethods.Count + cls.StaticEvents.Count);
        int smembers = lua_gettop(L);
        foreach (var m in cls.StaticMethods) { LuaCallbacks.PushClosure(L, m.Id); LuaEnv.SetField(L, smembers, m.Name); }
        foreach (var m in cls.InstanceMethods)
        {
            // On the class table a static method wins over an instance method of the same name,
            // the reverse of the rule for objects. With a static and an instance Find, Class.Find
            // is the static one and obj.Find the instance one.
            if (cls.StaticMethods.Any(s => s.Name == m.Name)) continue;
            LuaCallbacks.PushClosure(L, m.Id);
            LuaEnv.SetField(L, smembers, m.Name);
        }
        foreach (var e in cls.StaticEvents) { LuaCallbacks.PushClosure(L, e.Id); LuaEnv.SetField(L, smembers, e.Name); }
        foreach (var e in cls.InstanceEvents) { LuaCallbacks.PushClosure(L, e.Id); LuaEnv.SetField(L, smembers, e.Name); }
        int sgetters = IdTable(L, cls.StaticProps.Where(p => p.GetterId != 0).Select(p => (p.Name, p.GetterId)));
        int ssetters = IdTable(L, cls.StaticProps.Where(p => p.SetterId != 0).Select(p => (p.Name, p.SetterId)));

        // static reads: methods straight from the members table (no C call), then its own
        // __index for properties (static getters ignore the table they are given)
        lua_createtable(L, 0, 1);
        int smt = lua_gettop(L);
        lua_pushvalue(L, sgetters);
        corv_pushindexer(L, dispatch);
        LuaEnv.SetField(L, smt, "__index");
        lua_setmetatable(L, smembers);
        lua_pushvalue(L, smembers);
        LuaEnv.SetField(L, pmt, "__index");
        lua_pushvalue(L, ssetters);
        lua_pushvalue(L, sgetters);
        lua_pushvalue(L, smembers);
        PushString(L, cls.Name);
        corv_pushnewindexer(L, dispatch);
        LuaEnv.SetField(L, pmt, "__newindex");
        PushString(L, "class " + cls.Path);
        LuaEnv.SetField(L, pmt, "__name");
        if (cls.Constructors != null) { LuaCallbacks.PushClosure(L, cls.Constructors.Id); LuaEnv.SetField(L, pmt, "__call"); }
        lua_pushvalue(L, pmt);
        lua_setmetatable(L, proxy);

        lua_pushvalue(L, smembers);
        int membersRef = NewRef(L);
        // The address can identify the proxy later; it stays valid because Lua does not move
        // tables and tableRef below keeps this one from being collected.
        IntPtr ptr = lua_topointer(L, proxy);
        lua_pushvalue(L, proxy);
        int tableRef = NewRef(L);
        lua_settop(L, mt - 1);
        return new LuaEnv.ClassSlot { MetaRef = metaRef, TableRef = tableRef, MembersRef = membersRef, TablePtr = ptr };
    }

    /// <summary>Copies the fields of the table at from into the table at to (raw, no metamethods).</summary>
    private static void CopyFields(IntPtr L, int from, int to)
    {
        // nil starts the traversal. Each step leaves key, value; copying the key and inserting it
        // gives key, key, value, and lua_rawset consumes the upper two, so the remaining key is
        // ready for the next corv_pnext. Both indexes must be absolute because the stack height
        // changes meanwhile.
        lua_pushnil(L);
        while (corv_pnext(L, from) == 1)
        {
            lua_pushvalue(L, -2);
            Insert(L, -2);
            lua_rawset(L, to);
        }
    }

    private static int IdTable(IntPtr L, IEnumerable<(string Name, long Id)> items)
    {
        lua_createtable(L, 0, 4);
        int t = lua_gettop(L);
        foreach (var (name, id) in items)
        {
            lua_pushinteger(L, id);
            LuaEnv.SetField(L, t, name);
        }
        return t;
    }

    private static int BuildEnum(IntPtr L, LuaEnumInfo info)
    {
        Type t = info.Type;
        lua_createtable(L, 0, 0); // proxy
        int proxy = lua_gettop(L);
        lua_createtable(L, 0, 2);
        int mt = lua_gettop(L);
        lua_createtable(L, 0, 16);
        int values = lua_gettop(L);
        foreach (string name in Enum.GetNames(t))
        {
            object v = Enum.Parse(t, name);
            lua_pushinteger(L, Convert.ToInt64(v));
            LuaEnv.SetField(L, values, name);
        }
        LuaNative.PushFunction(L, info.Cast ??= EnumCast(t));
        LuaEnv.SetField(L, values, "__CastFrom");
        LuaNative.PushFunction(L, info.NameOf ??= EnumName(t));
        LuaEnv.SetField(L, values, "__Name");
        LuaEnv.SetField(L, mt, "__index"); // pops values
        LuaCallbacks.PushClosure(L, s_enumNewIndex);
        LuaEnv.SetField(L, mt, "__newindex");
        PushString(L, "enum " + info.Path);
        LuaEnv.SetField(L, mt, "__name");
        lua_setmetatable(L, proxy);
        return NewRef(L);
    }

    /// <summary>
    /// Accepts an integer or an exact member name and returns the integer. 3.0 passes as 3 and 3.5
    /// is refused; an integer that no member has is passed through unchanged.
    /// </summary>
    private static LuaCFunction EnumCast(Type t) => L =>
    {
        int ty = lua_type(L, 1);
        if (ty == TNUMBER)
        {
            int ok;
            long v = lua_tointegerx(L, 1, &ok);
            if (ok == 0) throw new LuaBridgeException($"{t.Name}.__CastFrom: number has no integer representation");
            lua_pushinteger(L, v);
            return 1;
        }
        if (ty == TSTRING)
        {
            string name = LuaConvert.ReadString(L, 1);
            // Tested against the declared names first because Enum.Parse alone would also accept
            // numeric text such as "5" and comma-separated lists.
            if (!Enum.GetNames(t).Contains(name)) throw new LuaBridgeException($"{t.Name}.__CastFrom: '{name}' is not a name of {t.Name}");
            lua_pushinteger(L, Convert.ToInt64(Enum.Parse(t, name)));
            return 1;
        }
        throw new LuaBridgeException($"{t.Name}.__CastFrom expects an integer or a name, got {TypeName(ty)}");
    };

    private static LuaCFunction EnumName(Type t) => L =>
    {
        int ok;
        long v = lua_tointegerx(L, 1, &ok);
        if (ok == 0) { lua_pushnil(L); return 1; }
        // GetName returns null for a value without a member, such as a combination of flags that
        // has no name of its own, and PushString turns that into nil.
        string name = Enum.GetName(t, Enum.ToObject(t, v));
        PushString(L, name);
        return 1;
    };

    // ---------- callbacks shared by all metatables ----------

    private sealed unsafe class GcCallback : LuaCallback
    {
        internal override int Invoke(IntPtr L)
        {
            int slot = corv_toslot(L, 1);
            if (slot > 0) LuaEnv.FromState(L).Objects.Free(slot);
            return 0;
        }
    }

    private sealed unsafe class ToStringCallback : LuaCallback
    {
        internal override int Invoke(IntPtr L)
        {
            object o = LuaEnv.FromState(L).ObjectAt(L, 1);
            PushString(L, o?.ToString() ?? "null");
            return 1;
        }
    }

    private sealed unsafe class EqualsCallback : LuaCallback
    {
        internal override int Invoke(IntPtr L)
        {
            LuaEnv env = LuaEnv.FromState(L);
            object a = env.ObjectAt(L, 1), b = env.ObjectAt(L, 2);
            // The comparison asks the left object, and two missing objects count as unequal. Lua
            // calls __eq only when both operands are userdata or both are tables and they are not
            // already the same value.
            lua_pushboolean(L, a != null && a.Equals(b) ? 1 : 0);
            return 1;
        }
    }

    /// <summary>Objects of unexported types: lists and dictionaries index like Lua tables would (lists 0-based), Count/Length.</summary>
    private sealed unsafe class GenericIndexCallback : LuaCallback
    {
        internal override int Invoke(IntPtr L)
        {
            LuaEnv env = LuaEnv.FromState(L);
            object o = env.ObjectAt(L, 1);
            int kt = lua_type(L, 2);
            if (kt == TSTRING)
            {
                string key = LuaConvert.ReadString(L, 2);
                // For dictionaries with string keys the entries own every string, Count included:
                // d.Count gives the entry "Count" or nil, not the number of entries. The length
                // operator gives that number.
                if (o is IDictionary dict0 && KeyType(dict0) == typeof(string))
                {
                    LuaConvert.PushObject(env, L, dict0.Contains(key) ? dict0[key] : null);
                    return 1;
                }
                if ((key == "Count" || key == "Length") && o is ICollection c) { lua_pushinteger(L, c.Count); return 1; }
                lua_pushnil(L);
                return 1;
            }
            if (o is IList list && kt == TNUMBER)
            {
                long i = LuaConvert.ReadInt64(L, 2);
                // The range test runs on the long before the cast to int, and a miss reads as nil,
                // as in a Lua table. With 3 items, indexes 0 to 2 hit while 3 and -1 give nil.
                LuaConvert.PushObject(env, L, i >= 0 && i < list.Count ? list[(int)i] : null);
                return 1;
            }
            if (o is IDictionary dict)
            {
                // Keys are converted to the dictionary's key type because a boxed long 5 does not
                // equal a boxed int 5, so an unconverted key could miss.
                object key = LuaConvert.ChangeType(LuaConvert.ReadObject(env, L, 2), KeyType(dict));
                LuaConvert.PushObject(env, L, key != null && dict.Contains(key) ? dict[key] : null);
                return 1;
            }
            lua_pushnil(L);
            return 1;
        }
    }

    private sealed unsafe class GenericNewIndexCallback : LuaCallback
    {
        internal override int Invoke(IntPtr L)
        {
            LuaEnv env = LuaEnv.FromState(L);
            object o = env.ObjectAt(L, 1);
            if (o is IList list && lua_type(L, 2) == TNUMBER)
            {
                long i = LuaConvert.ReadInt64(L, 2);
                // Writing is stricter than reading: an index outside 0 to Count - 1 throws, so a
                // list cannot be extended by assigning at Count.
                if (i < 0 || i >= list.Count) throw new LuaBridgeException($"index {i} out of range (Count {list.Count})");
                list[(int)i] = LuaConvert.ChangeType(LuaConvert.ReadObject(env, L, 3), ElementType(list));
                return 0;
            }
            if (o is IDictionary dict)
            {
                object key = LuaConvert.ChangeType(LuaConvert.ReadObject(env, L, 2), KeyType(dict));
                if (key == null) throw new LuaBridgeException("dictionary key is nil");
                dict[key] = LuaConvert.ChangeType(LuaConvert.ReadObject(env, L, 3), ValueType(dict));
                return 0;
            }
            string k = ToStringValue(L, 2) ?? TypeName(lua_type(L, 2));
            throw new LuaBridgeException($"{o?.GetType().Name ?? "object"} has no member '{k}' to assign");
        }
    }

    private sealed unsafe class GenericLenCallback : LuaCallback
    {
        internal override int Invoke(IntPtr L)
        {
            object o = LuaEnv.FromState(L).ObjectAt(L, 1);
            lua_pushinteger(L, o is ICollection c ? c.Count : 0);
            return 1;
        }
    }

    /// <summary>A CLR delegate handed to Lua can be called like a function.</summary>
    private sealed unsafe class DelegateCallCallback : LuaCallback
    {
        internal override int Invoke(IntPtr L)
        {
            LuaEnv env = LuaEnv.FromState(L);
            if (env.ObjectAt(L, 1) is not Delegate d)
                throw new LuaBridgeException($"attempt to call a {LuaClassInfo.DescribeValue(env, L, 1)}");
            var ps = d.Method.GetParameters();
            int top = lua_gettop(L);
            var args = new object[ps.Length];
            // Stack index 1 is the delegate, so parameter i is read from i + 2: for two
            // parameters, 2 and 3. Arguments left out are converted from null and extra ones are
            // ignored.
            for (int i = 0; i < ps.Length; i++)
                args[i] = LuaConvert.ChangeType(i + 2 <= top ? LuaConvert.ReadObject(env, L, i + 2) : null, ps[i].ParameterType);
            // An exception thrown inside the delegate arrives wrapped in
            // TargetInvocationException.
            object r = d.DynamicInvoke(args);
            if (d.Method.ReturnType == typeof(void)) return 0;
            LuaConvert.PushObject(env, L, r);
            return 1;
        }
    }

    private static Type KeyType(IDictionary d) => GenericArg(d.GetType(), typeof(IDictionary<,>), 0) ?? typeof(object);
    private static Type ValueType(IDictionary d) => GenericArg(d.GetType(), typeof(IDictionary<,>), 1) ?? typeof(object);
    /// <summary>
    /// Arrays are asked directly, so int[] gives int; other lists go through their generic list
    /// interface, with object as the fallback.
    /// </summary>
    private static Type ElementType(IList l) => l.GetType().IsArray ? l.GetType().GetElementType() : GenericArg(l.GetType(), typeof(IList<>), 0) ?? typeof(object);

    /// <summary>
    /// Looks through the implemented interfaces and returns the type argument at i of the first
    /// match, or null. For a Dictionary of string to int and the open IDictionary interface, 0
    /// gives string and 1 gives int.
    /// </summary>
    private static Type GenericArg(Type t, Type openInterface, int i)
    {
        foreach (Type it in t.GetInterfaces())
            if (it.IsGenericType && it.GetGenericTypeDefinition() == openInterface) return it.GetGenericArguments()[i];
        return null;
    }
}
