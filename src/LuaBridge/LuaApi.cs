/*
 * Resolves exports of the Lua library and of the native shim into static function pointers, and
 * adds small managed helpers on top of them for moving stack values and converting text. Bind has
 * to run before a pointer, or a helper that calls one, is used, because until then the pointers
 * are null. After that they are shared by the whole process and serve whichever Lua state is
 * passed as the first argument. The helpers work on that state's stack and keep nothing between
 * calls.
 */
using System.Runtime.InteropServices;

namespace Corvane.LuaBridge;

/// <summary>
/// Direct entry points into the Lua runtime and the shim, as unmanaged function pointers.
/// Calls that neither allocate nor run Lua code skip the GC transition; everything that may
/// allocate (and so run a __gc finalizer that calls back into managed code) keeps it.
/// </summary>
internal static unsafe class LuaApi
{
    /// <summary>
    /// A pseudo-index, not a stack position: functions that take an index address the registry
    /// table when given it. The number is compiled into the Lua library, so it has to match the
    /// library passed to Bind.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1001000;
    /// <summary>
    /// Integer key in the registry under which Lua keeps the globals table; LuaClassBuilder.Build
    /// reads it with lua_rawgeti to publish its roots.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    public const int LUA_OK = 0;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL when the value to store is nil, and never returns LUA_NOREF, so
    /// LUA_NOREF can mark a variable that holds no reference. luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    // no GC transition: pure stack reads/writes
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> lua_gettop;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_type;
    /// <summary>
    /// The int* receives 1 or 0 to tell whether the conversion worked, because a returned 0 alone
    /// is ambiguous. Strings that hold a number convert too, so check lua_type first where only
    /// real numbers are wanted.
    /// </summary>
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> lua_tointegerx;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> lua_tonumberx;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_isinteger;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> lua_rawlen;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> lua_pushinteger;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> lua_pushnumber;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushboolean;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> lua_pushnil;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushvalue;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> lua_pushlightuserdata;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rotate;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_absindex;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> lua_rawgeti;
    /// <summary>Only for values already known to be strings (no conversion, no allocation).</summary>
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*> lua_tolstring_str;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> corv_toslot;
    /// <summary>For light C functions only (no upvalues, so no allocation).</summary>
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, int, void> lua_pushcfunction_s;
    /// <summary>Grows the stack at most; never runs Lua code or finalizers.</summary>
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_checkstack_s;
    public static IntPtr Msgh;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> corv_pushcached;

    // with GC transition
    public static delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> lua_tolstring;
    /// <summary>
    /// Lua makes its own copy of the bytes, so the caller's buffer may be released or reused as
    /// soon as the call returns.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*> lua_pushlstring;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_createtable;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_rawget;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawset;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, long, void> lua_rawseti;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_setmetatable;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_getmetatable;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_checkstack;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> lua_pushcclosure;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_concat;
    /// <summary>
    /// Pops the value on top and returns an integer that keeps it alive in the given table until
    /// luaL_unref. Push a copy first if the value is still needed on the stack.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> luaL_where;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*, int, void> luaL_traceback;
    public static delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int> luaL_loadbufferx;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> luaL_openlibs;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr> lua_setupvalue;

    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, long, void> corv_pushclosure;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> corv_pushindexer;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> corv_pushnewindexer;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> corv_pushnewobject;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, int> corv_pcall;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> lua_pcallk;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> corv_pgettable;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> corv_psettable;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> corv_plen;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> corv_ptostring;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> corv_pnext;
    public static delegate* unmanaged[Cdecl]<IntPtr, byte*, int> corv_setpreload;

    /// <summary>
    /// Fills the pointers from the handles of two loaded native libraries: L looks a name up in
    /// Lua, S in the shim. A missing export makes NativeLibrary.GetExport throw
    /// EntryPointNotFoundException, which leaves the pointers after it unassigned. Both libraries
    /// must stay loaded while the pointers are in use.
    /// </summary>
    internal static void Bind(IntPtr lua, IntPtr shim)
    {
        IntPtr L(string name) => NativeLibrary.GetExport(lua, name);
        IntPtr S(string name) => NativeLibrary.GetExport(shim, name);

        // Nothing checks these casts against the native code. The signature must agree with the
        // field and with the C prototype, and SuppressGCTransition belongs only on calls that are
        // short, do not block and cannot call back into managed code.
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)L("lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_settop");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_type");
        lua_tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)L("lua_tointegerx");
        lua_tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)L("lua_tonumberx");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_toboolean");
        lua_isinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_isinteger");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_touserdata");
        lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_topointer");
        lua_rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)L("lua_rawlen");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)L("lua_rawequal");
        lua_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)L("lua_pushinteger");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)L("lua_pushnumber");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_pushboolean");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)L("lua_pushnil");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_pushvalue");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)L("lua_pushlightuserdata");
        lua_rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)L("lua_rotate");
        lua_absindex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_absindex");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)L("lua_rawgeti");
        // Same export as lua_tolstring below, but bound without the GC transition. That works only
        // while the value is already a string, since converting a number allocates and may start a
        // collection that runs finalizers.
        lua_tolstring_str = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*>)L("lua_tolstring");
        corv_toslot = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)S("corv_toslot");
        lua_pushcfunction_s = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, int, void>)L("lua_pushcclosure");
        lua_checkstack_s = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_checkstack");
        Msgh = S("corv_msgh");
        corv_pushcached = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)S("corv_pushcached");

        lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)L("lua_tolstring");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*>)L("lua_pushlstring");
        lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("lua_createtable");
        lua_rawget = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_rawget");
        lua_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)L("lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, long, void>)L("lua_rawseti");
        lua_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_setmetatable");
        lua_getmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_getmetatable");
        lua_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_checkstack");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)L("lua_pushcclosure");
        lua_concat = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)L("lua_concat");
        luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("luaL_unref");
        luaL_where = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)L("luaL_where");
        luaL_traceback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*, int, void>)L("luaL_traceback");
        luaL_loadbufferx = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int>)L("luaL_loadbufferx");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<IntPtr, void>)L("luaL_openlibs");
        lua_setupvalue = (delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr>)L("lua_setupvalue");

        corv_pushclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, long, void>)S("corv_pushclosure");
        corv_pushindexer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)S("corv_pushindexer");
        corv_pushnewindexer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)S("corv_pushnewindexer");
        corv_pushnewobject = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)S("corv_pushnewobject");
        corv_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)S("corv_pcall");
        lua_pcallk = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)L("lua_pcallk");
        corv_pgettable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)S("corv_pgettable");
        corv_psettable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)S("corv_psettable");
        corv_plen = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)S("corv_plen");
        corv_ptostring = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)S("corv_ptostring");
        corv_pnext = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)S("corv_pnext");
        corv_setpreload = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)S("corv_setpreload");
    }

    // managed wrappers, for compiled expressions (they cannot call function pointers)
    public static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);
    public static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);
    public static void PushNil(IntPtr L) => lua_pushnil(L);

    /// <summary>
    /// Turns a count into an index for lua_settop: n = 1 gives -2, which drops one value, and n = 0
    /// gives -1, which leaves the stack as it is.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void Remove(IntPtr L, int idx)
    {
        // With a, b, c on the stack and idx at a, the rotation gives b, c, a, and the settop then
        // drops a. Later values move down by one, so absolute indexes above idx change.
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>Pushes a UTF-8 copy of s without a managed allocation for short strings.</summary>
    public static void PushString(IntPtr L, string s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // A UTF-16 unit needs at most 3 bytes in UTF-8, and a surrogate pair takes 4 for its two
        // units, so this bound is never too small. A string of 170 units gives 510 and uses the
        // stack; 171 gives 513 and takes the pooled path.
        int max = s.Length * 3;
        if (max <= 512)
        {
            // An empty string still reserves one byte so that buf is a real address; the length
            // passed to Lua is then 0.
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        int count = System.Text.Encoding.UTF8.GetByteCount(s);
        byte[] rent = System.Buffers.ArrayPool<byte>.Shared.Rent(count);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, rent, 0);
            fixed (byte* p = rent) lua_pushlstring(L, p, (nuint)n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rent); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // fixed yields a null pointer for an empty span, so the address of a local byte is passed
        // with length 0 to push an empty string.
        if (bytes.Length == 0) { byte z = 0; lua_pushlstring(L, &z, 0); return; }
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Reads a string or number at idx as text; null for any other type.</summary>
    public static string ToStringValue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TSTRING && t != TNUMBER) return null;
        nuint len;
        // lua_tolstring turns a number into a string in place, so the stack slot at idx holds a
        // string afterwards. That allocates, hence the version with the transition, and it would
        // confuse a table traversal if the slot were the current key.
        byte* p = t == TSTRING ? lua_tolstring_str(L, idx, &len) : lua_tolstring(L, idx, &len);
        return System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Views Lua's own memory without copying, so the span is valid only while the string stays
    /// reachable in Lua, for example on the stack. The slot should already hold a string: types
    /// that cannot convert give a null pointer and length 0, which makes an empty span, and a
    /// number would be converted in place without the GC transition.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_str(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>
    /// Both userdata codes share one word, as in Lua's own type function, so the text cannot tell a
    /// light pointer from a full object. TNONE becomes "no value", which lets an error separate a
    /// missing argument from nil.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TUSERDATA => "userdata",
        TTHREAD => "thread",
        _ => "?"
    };

    /// <summary>Pushes the text "chunk:line: " of the Lua caller, then message, as one string.</summary>
    public static void PushErrorWithWhere(IntPtr L, string message)
    {
        // Level 1 is the function that called the running C function. luaL_where pushes an empty
        // string if it has no line information, so there are two values for lua_concat to pop and
        // one result is left.
        luaL_where(L, 1);
        PushString(L, message);
        lua_concat(L, 2);
    }
}
