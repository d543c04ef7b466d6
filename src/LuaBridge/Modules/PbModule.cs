/*
 * Exposes protobuf schema loading, encoding, decoding and reflection to Lua as a table of
 * functions. Each callback wraps the raw state pointer, fetches the PbState kept in that Lua
 * state's registry through GetState, checks its arguments and hands the work to the schema or to a
 * new PbCodec. A callback's return value is the number of results it left on the Lua stack, and 0
 * means the lookup found nothing or there is nothing to report. Types and Fields return stateless
 * iterators that find their place again from the last name returned.
 */
using System.Text;
using Corvane.LuaBridge;
using KeraLua;
using Corvane.LuaBridge.Modules.Pb;

namespace Corvane.LuaBridge.Modules;

/// <summary>
/// The Lua module "pb": protobuf encoding and decoding driven by descriptor sets loaded at run time,
/// with the Lua API of lua-protobuf. Each Lua state has its own set of loaded types and options.
/// </summary>
public static class PbModule
{
    private const string StateMeta = "Corvane.pb.state";
    private const string StateKey = "Corvane.pb";

    /// <summary>
    /// These delegates live in static fields because native code calls them later, and the garbage
    /// collector does not see references held there. A delegate created on the spot could be
    /// collected while Lua still holds the function.
    /// </summary>
    private static readonly LuaCFunction s_open = Open;
    private static readonly LuaCFunction s_gc = StateGc;
    private static readonly LuaCFunction s_typesIter = TypesIter;
    private static readonly LuaCFunction s_fieldsIter = FieldsIter;

    private static readonly (string, LuaCFunction)[] s_functions =
    {
        ("load", Load),
        ("loadfile", LoadFile),
        ("encode", Encode),
        ("decode", Decode),
        ("clear", Clear),
        ("type", TypeInfo),
        ("types", Types),
        ("field", Field),
        ("fields", Fields),
        ("enum", EnumValue),
        ("defaults", Defaults),
        ("option", Option),
    };

    /// <summary>The opener of "pb" (what luaopen_pb is for the C library).</summary>
    public static int Open(IntPtr L)
    {
        var lua = Lua.FromIntPtr(L);
        GetState(lua);
        lua.CreateTable(0, s_functions.Length);
        LuaArgs.PushFunctions(L, s_functions);
        return 1;
    }

    internal static LuaCFunction Opener => s_open;

    /// <summary>
    /// Finds the state in the registry or creates it on first use, so callbacks may call it without
    /// any setup. Both paths leave the Lua stack as they found it. The registry entry keeps the
    /// userdata reachable, so loaded types last until the entry is replaced or the Lua state
    /// closes.
    /// </summary>
    internal static PbState GetState(Lua L)
    {
        L.GetField(LuaRegistry.Index, StateKey);
        var s = LuaHandles.Test(L, -1, StateMeta) as PbState;
        L.Pop(1);
        if (s != null) return s;
        s = new PbState();
        // NewMetaTable pushes the table in either case but returns true only when it has just
        // created it, so __gc is set once while the Pop below is needed both times.
        if (L.NewMetaTable(StateMeta))
        {
            LuaNative.PushFunction(L.Handle, s_gc);
            L.SetField(-2, "__gc");
        }
        L.Pop(1);
        LuaHandles.Push(L, s, StateMeta);
        L.SetField((int)LuaRegistry.Index, StateKey);
        return s;
    }

    private static int StateGc(IntPtr L)
    {
        LuaHandles.Release(Lua.FromIntPtr(L), 1, StateMeta);
        return 0;
    }

    /// <summary>
    /// Resolves a type-name argument for the calls that need a message layout. It throws for an
    /// unknown name or an enum instead of returning null, so callers use the result unchecked; map
    /// entry types pass.
    /// </summary>
    private static PbType CheckMessage(Lua L, PbState s, int arg, string fn)
    {
        var name = LuaArgs.String(L, arg, fn);
        var t = s.Schema.Find(name);
        if (t == null) throw LuaArgs.Bad(arg, fn, $"type '{name}' does not exist");
        if (t.Kind == PbKind.Enum) throw LuaArgs.Bad(arg, fn, $"'{t.FullName}' is an enum, not a message type");
        return t;
    }

    /// <summary>
    /// Reports a bad descriptor set as ordinary results, not as a Lua error: true and a position on
    /// success, or false, position and message on failure. The position on success is Load's result
    /// plus one, so 120 reaches Lua as 121. Exceptions other than PbLoadException pass through.
    /// </summary>
    private static int LoadResult(Lua L, PbState s, byte[] data)
    {
        try
        {
            int n = s.Schema.Load(data);
            L.PushBoolean(true);
            L.PushInteger(n + 1);
            return 2;
        }
        catch (PbLoadException e)
        {
            L.PushBoolean(false);
            L.PushInteger(e.Position);
            L.PushUtf8(e.Message);
            return 3;
        }
    }

    private static int Load(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var s = GetState(L);
        return LoadResult(L, s, LuaArgs.Bytes(L, 1, "load"));
    }

    private static int LoadFile(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var s = GetState(L);
        var path = LuaArgs.String(L, 1, "loadfile");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            // An unreadable file gives the same three-value shape as a rejected descriptor set,
            // with position 0, so scripts can handle both failures alike.
            L.PushBoolean(false);
            L.PushInteger(0);
            L.PushUtf8($"cannot read '{path}': {e.Message}");
            return 3;
        }
        return LoadResult(L, s, data);
    }

    private static int Encode(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var s = GetState(L);
        var t = CheckMessage(L, s, 1, "encode");
        if (L.Type(2) != LuaType.Table) throw LuaArgs.Expected(L, 2, "encode", "table");
        byte[] bytes;
        try
        {
            bytes = new PbCodec(L, s).Encode(t, 2);
        }
        catch (PbException e)
        {
            // Codec errors are rethrown as the bridge's own exception with the Lua function's name
            // in front; Decode does the same.
            throw new LuaBridgeException("pb.encode: " + e.Message);
        }
        L.PushBuffer(bytes);
        return 1;
    }

    private static int Decode(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var s = GetState(L);
        var t = CheckMessage(L, s, 1, "decode");
        // Missing or nil data decodes as an empty message instead of failing the argument check.
        byte[] data = L.Type(2) is LuaType.None or LuaType.Nil ? Array.Empty<byte>() : LuaArgs.Bytes(L, 2, "decode");
        // Either branch leaves the target table on top of the stack, which is why Decode is given
        // index -1 and one result is returned. When the caller passes a table as third argument,
        // that same table is filled and handed back.
        if (L.Type(3) == LuaType.Table) L.PushCopy(3);
        else L.NewTable();
        try
        {
            new PbCodec(L, s).Decode(t, data, -1);
        }
        catch (PbException e)
        {
            throw new LuaBridgeException("pb.decode: " + e.Message);
        }
        return 1;
    }

    /// <summary>
    /// The number of arguments sets the scope: none clears the whole schema, a type name removes
    /// that type, and a type plus a field name or number removes one field. A nil first argument
    /// counts as none, so a nil variable passed by mistake clears everything. In the field form, an
    /// unknown type or field is ignored.
    /// </summary>
    private static int Clear(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var s = GetState(L);
        if (L.Type(1) is LuaType.None or LuaType.Nil)
        {
            s.Schema.Clear();
            return 0;
        }
        var name = LuaArgs.String(L, 1, "clear");
        if (L.Type(2) is LuaType.None or LuaType.Nil)
        {
            s.Schema.Remove(name);
            return 0;
        }
        var t = s.Schema.Find(name);
        var f = t == null ? null : FindField(L, t, 2, "clear");
        if (f != null) t.RemoveField(f);
        return 0;
    }

    private static void PushTypeInfo(Lua L, PbType t)
    {
        L.PushUtf8(t.FullName);
        L.PushUtf8(t.BaseName);
        L.PushUtf8(t.Kind switch { PbKind.Enum => "enum", PbKind.Map => "map", _ => "message" });
    }

    private static int TypeInfo(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var t = GetState(L).Schema.Find(LuaArgs.String(L, 1, "type"));
        if (t == null) return 0;
        PushTypeInfo(L, t);
        return 3;
    }

    /// <summary>
    /// Returns the three values of Lua's generic for: iterator, state and initial control value.
    /// The iterator ignores the state, so both others are nil.
    /// </summary>
    private static int Types(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        GetState(L);
        LuaNative.PushFunction(ptr, s_typesIter);
        L.PushNil();
        L.PushNil();
        return 3;
    }

    private static int TypesIter(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var s = GetState(L);
        // The control value is the full name PushTypeInfo pushed first on the previous step, and
        // nil on the first call. NextType continues from that name, so no cursor has to be stored
        // between calls; returning no values ends the loop.
        string prev = L.Type(2) == LuaType.String ? L.ToUtf8(2) : null;
        var t = s.Schema.NextType(prev);
        if (t == null) return 0;
        PushTypeInfo(L, t);
        return 3;
    }

    /// <summary>
    /// Looks up a field by number only when the argument is a real Lua number; the string "1" is
    /// searched as a name. Returns null when nothing matches.
    /// </summary>
    private static PbField FindField(Lua L, PbType t, int arg, string fn)
    {
        if (L.Type(arg) == LuaType.Number)
            return t.FieldsByNumber.TryGetValue((int)LuaArgs.Integer(L, arg, fn), out var byNum) ? byNum : null;
        return t.FieldsByName.TryGetValue(LuaArgs.String(L, arg, fn), out var f) ? f : null;
    }

    /// <summary>
    /// Pushes five values, or seven for a member of a real oneof, where the oneof's name and index
    /// follow. A missing default is pushed as nil so the label stays in fifth place.
    /// </summary>
    private static int PushFieldInfo(Lua L, PbField f)
    {
        L.PushUtf8(f.Name);
        L.PushInteger(f.Number);
        L.PushUtf8(f.TypeText);
        if (f.Default != null) L.PushUtf8(f.Default);
        else L.PushNil();
        L.PushUtf8(f.LabelText);
        if (!f.InRealOneof) return 5;
        L.PushUtf8(f.Owner.Oneofs[f.OneofIndex]);
        L.PushInteger(f.OneofIndex);
        return 7;
    }

    private static int Field(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var t = GetState(L).Schema.Find(LuaArgs.String(L, 1, "field"));
        if (t == null || t.Kind == PbKind.Enum) return 0;
        var f = FindField(L, t, 2, "field");
        return f == null ? 0 : PushFieldInfo(L, f);
    }

    private static int Fields(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var t = GetState(L).Schema.Find(LuaArgs.String(L, 1, "fields"));
        LuaNative.PushFunction(ptr, s_fieldsIter);
        // An unknown type still returns an iterator, with nil as its state. FieldsIter then stops
        // at once, so the loop runs zero times instead of raising an error.
        if (t == null) L.PushNil();
        else L.PushUtf8(t.FullName);
        L.PushNil();
        return 3;
    }

    private static int FieldsIter(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        if (L.Type(1) != LuaType.String) return 0;
        var t = GetState(L).Schema.Find(L.ToUtf8(1));
        if (t == null || t.Kind == PbKind.Enum) return 0;
        int i = 0;
        if (L.Type(2) == LuaType.String)
        {
            var prev = L.ToUtf8(2);
            // Finds the previous field by name and steps to the next: a match at index 2 continues
            // at 3. If that field was removed during the loop, the search gives -1 and the
            // iteration ends early.
            i = t.Fields.FindIndex(f => f.Name == prev);
            if (i < 0) return 0;
            i++;
        }
        return i < t.Fields.Count ? PushFieldInfo(L, t.Fields[i]) : 0;
    }

    /// <summary>
    /// Translates in both directions, a Lua number to its name and a string to its number. An
    /// unknown type, a type that is not an enum or an unknown entry returns nothing.
    /// </summary>
    private static int EnumValue(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var t = GetState(L).Schema.Find(LuaArgs.String(L, 1, "enum"));
        if (t == null || t.Kind != PbKind.Enum) return 0;
        if (L.Type(2) == LuaType.Number)
        {
            if (!t.NameByValue.TryGetValue((int)LuaArgs.Integer(L, 2, "enum"), out var name)) return 0;
            L.PushUtf8(name);
            return 1;
        }
        if (!t.ValueByName.TryGetValue(LuaArgs.String(L, 2, "enum"), out int v)) return 0;
        L.PushInteger(v);
        return 1;
    }

    private static int Defaults(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var s = GetState(L);
        var t = CheckMessage(L, s, 1, "defaults");
        new PbCodec(L, s).PushDefaults(t);
        return 1;
    }

    private static int Option(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var s = GetState(L);
        var name = LuaArgs.String(L, 1, "option");
        // Set returns false for a name it does not accept, which becomes an argument error so a
        // misspelt option does not pass silently.
        if (!s.Options.Set(name)) throw LuaArgs.Bad(1, "option", $"invalid option '{name}'");
        return 0;
    }
}
