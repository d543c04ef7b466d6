using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Corvane.LuaBridge;
using KeraLua;

namespace Corvane.LuaBridge.Modules;

/// <summary>
/// Argument checks for native module functions. They throw instead of raising Lua errors:
/// the bridge turns the exception into the Lua error, without a longjmp over managed frames.
/// </summary>
internal static class LuaArgs
{
    public static LuaBridgeException Bad(int arg, string fn, string message) =>
        new($"bad argument #{arg} to '{fn}' ({message})");

    public static LuaBridgeException Expected(Lua L, int arg, string fn, string what) =>
        Bad(arg, fn, $"{what} expected, got {TypeName(L, arg)}");

    public static string TypeName(Lua L, int idx)
    {
        var t = L.Type(idx);
        return t switch
        {
            LuaType.None => "no value",
            LuaType.Nil => "nil",
            LuaType.Boolean => "boolean",
            LuaType.LightUserData or LuaType.UserData => "userdata",
            LuaType.Number => "number",
            LuaType.String => "string",
            LuaType.Table => "table",
            LuaType.Function => "function",
            LuaType.Thread => "thread",
            _ => "?",
        };
    }

    /// <summary>A string argument (numbers are accepted, as Lua does) as raw bytes.</summary>
    public static byte[] Bytes(Lua L, int arg, string fn)
    {
        var t = L.Type(arg);
        if (t != LuaType.String && t != LuaType.Number) throw Expected(L, arg, fn, "string");
        return L.ToBuffer(arg, false) ?? Array.Empty<byte>();
    }

    public static string String(Lua L, int arg, string fn) => Encoding.UTF8.GetString(Bytes(L, arg, fn));

    public static string OptString(Lua L, int arg, string fn) =>
        L.Type(arg) is LuaType.None or LuaType.Nil ? null : String(L, arg, fn);

    public static long Integer(Lua L, int arg, string fn)
    {
        if (TryInteger(L, arg, out long v)) return v;
        if (L.Type(arg) == LuaType.Number) throw Bad(arg, fn, "number has no integer representation");
        throw Expected(L, arg, fn, "number");
    }

    public static long OptInteger(Lua L, int arg, string fn, long dflt) =>
        L.Type(arg) is LuaType.None or LuaType.Nil ? dflt : Integer(L, arg, fn);

    public static bool TryInteger(Lua L, int idx, out long v)
    {
        v = 0;
        switch (L.Type(idx))
        {
            case LuaType.Number:
                if (L.IsInteger(idx)) { v = L.ToInteger(idx); return true; }
                return FloatToInteger(L.ToNumber(idx), out v);
            case LuaType.String:
            {
                var s = Encoding.UTF8.GetString(L.ToBuffer(idx, false));
                if (long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v)) return true;
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && FloatToInteger(d, out v);
            }
            default:
                return false;
        }
    }

    public static bool FloatToInteger(double d, out long v)
    {
        v = 0;
        if (d != Math.Floor(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18) return false;
        v = (long)d;
        return true;
    }

    /// <summary>Lua's own rendering of a number ("%.14g" for floats, with ".0" for integral ones).</summary>
    public static string NumberText(Lua L, int idx)
    {
        if (L.IsInteger(idx)) return L.ToInteger(idx).ToString(CultureInfo.InvariantCulture);
        double d = L.ToNumber(idx);
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        if (double.IsNaN(d)) return "nan";
        string s = d.ToString("G14", CultureInfo.InvariantCulture);
        if (s.Contains("E")) s = s.Replace("E+", "e+").Replace("E-", "e-");
        else if (!s.Contains('.')) s += ".0";
        return s;
    }

    /// <summary>Pushes s as UTF-8 (the KeraLua wrapper's own encoding may be ASCII).</summary>
    public static void PushUtf8(this Lua L, string s)
    {
        if (s == null) L.PushNil();
        else L.PushBuffer(Encoding.UTF8.GetBytes(s));
    }

    /// <summary>The string at idx decoded as UTF-8, without number conversion or metamethods; null for non-strings.</summary>
    public static string ToUtf8(this Lua L, int idx) =>
        L.Type(idx) == LuaType.String ? Encoding.UTF8.GetString(L.ToBuffer(idx, false)) : null;

    public static void PushFunctions(IntPtr L, (string Name, LuaCFunction Fn)[] fns)
    {
        var lua = Lua.FromIntPtr(L);
        foreach (var (name, fn) in fns)
        {
            LuaNative.PushFunction(L, fn);
            lua.SetField(-2, name);
        }
    }
}

/// <summary>
/// Managed objects behind Lua userdata. The userdata holds only an id, so a stale or forged
/// userdata can never reach a freed object; ids are not reused.
/// </summary>
internal static class LuaHandles
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<long, object> s_items = new();
    private static long s_next;

    public static void Push(Lua L, object o, string metatable)
    {
        long id;
        lock (s_lock) id = ++s_next;
        IntPtr ud = L.NewUserData(sizeof(long));
        Marshal.WriteInt64(ud, id);
        lock (s_lock) s_items[id] = o;
        L.SetMetaTable(metatable);
    }

    /// <summary>The object of a userdata with the given metatable, or null when idx holds something else.</summary>
    public static object Test(Lua L, int idx, string metatable)
    {
        IntPtr ud = L.TestUserData(idx, metatable);
        if (ud == IntPtr.Zero) return null;
        long id = Marshal.ReadInt64(ud);
        lock (s_lock) return s_items.TryGetValue(id, out var o) ? o : null;
    }

    /// <summary>Drops the object of a userdata (from __gc); returns it, or null if it was gone.</summary>
    public static object Release(Lua L, int idx, string metatable)
    {
        IntPtr ud = L.TestUserData(idx, metatable);
        if (ud == IntPtr.Zero) return null;
        long id = Marshal.ReadInt64(ud);
        lock (s_lock)
        {
            if (!s_items.Remove(id, out var o)) return null;
            return o;
        }
    }

    internal static int Count
    {
        get { lock (s_lock) return s_items.Count; }
    }
}
