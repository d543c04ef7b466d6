/*
 * Moves values between the Lua stack and the CLR in both directions, and scores how well a Lua
 * value suits a parameter so that overloads can be chosen. Read and Push deal with the common
 * types inline and hand the rest to Converter, whose delegates are compiled from ReadExpression
 * and PushExpression; compiled invokers embed the same expressions directly. Those expressions
 * call the readers and pushers here, and the container readers come back to Read for their
 * elements. A value that does not fit raises LuaArgException with its stack slot, which the
 * calling callback turns into an argument number.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Corvane.LuaBridge.LuaApi;

namespace Corvane.LuaBridge;

/// <summary>Bad argument from Lua; the member callback adds the member name.</summary>
internal sealed class LuaArgException : Exception
{
    /// <summary>
    /// Holds the stack index given to the reader, not the argument number seen in Lua; the
    /// constructor callback subtracts 1 for the class table.
    /// </summary>
    public int Arg { get; }
    public LuaArgException(int arg, string detail) : base(detail) => Arg = arg;
}

/// <summary>
/// Reads and pushes CLR values on the Lua stack. The generic entry points test typeof(T) first, which the
/// JIT folds for value types, so primitives and strings never box; other types go through converters
/// built once per type.
/// </summary>
internal static unsafe class LuaConvert
{
    /// <summary>
    /// Boxed once, so ReadObject returns booleans without allocating.
    /// </summary>
    private static readonly object s_true = true, s_false = false;

    // ---------- reading ----------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaEnv env, IntPtr L, int idx)
    {
        // Unsafe.As only relabels the local, which is valid because the test has proved that T is
        // its exact type. ReadExpression sends these same seven types back to Read, so dropping a
        // test here alone would make Read and Converter call each other without end.
        if (typeof(T) == typeof(int)) { int v = ReadInt32(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ReadInt64(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)ReadDouble(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = ReadDouble(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) { string v = ReadString(L, idx); return Unsafe.As<string, T>(ref v); }
        if (typeof(T) == typeof(byte[])) { byte[] v = ReadBytes(env, L, idx); return Unsafe.As<byte[], T>(ref v); }
        return Converter<T>.Read(env, L, idx);
    }

    public static long ReadInt64(IntPtr L, int idx)
    {
        int ok;
        // Lua also converts floats with a whole value and numeric strings: 3.0 and "3" both give
        // 3, while 3.5 clears ok.
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw ArgError(L, idx, "number");
        return v;
    }

    public static int ReadInt32(IntPtr L, int idx)
    {
        long v = ReadInt64(L, idx);
        // Without this check the cast would wrap, turning 2147483648 into -2147483648.
        if (v < int.MinValue || v > int.MaxValue) throw new LuaArgException(idx, "integer out of range for Int32");
        return (int)v;
    }

    public static double ReadDouble(IntPtr L, int idx)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw ArgError(L, idx, "number");
        return v;
    }

    public static string ReadString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TSTRING)
        {
            // The explicit length keeps strings with embedded zero bytes whole.
            nuint len;
            byte* p = lua_tolstring_str(L, idx, &len);
            return System.Text.Encoding.UTF8.GetString(p, (int)len);
        }
        if (t == TNIL || t == TNONE) return null;
        if (t == TNUMBER) return ToStringValue(L, idx);
        throw ArgError(L, idx, "string");
    }

    public static byte[] ReadBytes(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TSTRING) return ToSpan(L, idx).ToArray();
        if (t == TNIL || t == TNONE) return null;
        // A wrapped array is handed over without a copy here, so writes by the callee reach the
        // same array; a Lua string or table yields a new one.
        if (t == TUSERDATA && env.ObjectAt(L, idx) is byte[] b) return b;
        if (t == TTABLE) return ReadArray<byte>(env, L, idx);
        throw ArgError(L, idx, "string");
    }

    public static LuaArgException ArgError(IntPtr L, int idx, string expected)
    {
        // Returns the exception for the caller to throw, which lets the compiler see that the
        // caller's path ends there.
        int t = lua_type(L, idx);
        string got = TypeName(t);
        // A number can fail a number read only when an integer was wanted, as with 3.5, so "number
        // expected, got number" is avoided.
        if (t == TNUMBER && expected == "number") return new LuaArgException(idx, "number has no integer representation");
        return new LuaArgException(idx, $"{expected} expected, got {got}");
    }

    /// <summary>Any Lua value as a CLR object: integers as long, floats as double, tables and functions as handles.</summary>
    public static object ReadObject(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNIL:
            case TNONE: return null;
            case TBOOLEAN: return lua_toboolean(L, idx) != 0 ? s_true : s_false;
            case TNUMBER:
                // Two separate returns keep the subtype: a conditional expression would have the
                // common type double, and the integer 3 would be boxed as 3.0.
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case TSTRING: return ReadString(L, idx);
            case TTABLE: return new LuaTable(env, env.RefAt(L, idx));
            case TFUNCTION: return new LuaFunction(env, env.RefAt(L, idx));
            case TUSERDATA: return env.ObjectAt(L, idx);
            case TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    public static T[] ReadArray<T>(LuaEnv env, IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        // The raw length ignores a __len metamethod. Only slots 1 to n are read, so named keys are
        // skipped, and a nil inside that range becomes null for a string element but throws for an
        // int.
        int n = (int)lua_rawlen(L, idx);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { result[i] = Read<T>(env, L, -1); }
            finally { Pop(L, 1); }
        }
        return result;
    }

    public static List<T> ReadList<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNIL || t == TNONE) return null;
        // A wrapped list is passed on as the same instance, so changes made by the callee are seen
        // by its other holders. A table is copied, and changes to that copy never return to Lua.
        if (t == TUSERDATA && env.ObjectAt(L, idx) is List<T> same) return same;
        if (t != TTABLE) throw ArgError(L, idx, "table");
        return new List<T>(ReadArray<T>(env, L, idx));
    }

    public static T[] ReadArrayArg<T>(LuaEnv env, IntPtr L, int idx)
    {
        // Adds to ReadArray, which expects a table, the other forms an argument may take: nil
        // gives null and a wrapped array passes through uncopied.
        int t = lua_type(L, idx);
        if (t == TNIL || t == TNONE) return null;
        if (t == TUSERDATA && env.ObjectAt(L, idx) is T[] same) return same;
        if (t != TTABLE) throw ArgError(L, idx, "table");
        return ReadArray<T>(env, L, idx);
    }

    public static Dictionary<TK, TV> ReadDictionary<TK, TV>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNIL || t == TNONE) return null;
        if (t == TUSERDATA && env.ObjectAt(L, idx) is Dictionary<TK, TV> same) return same;
        if (t != TTABLE) throw ArgError(L, idx, "table");
        // The index must be absolute because the traversal keeps a key on the stack: with -1 for
        // the table, the nil pushed below would itself become -1.
        idx = lua_absindex(L, idx);
        var d = new Dictionary<TK, TV>();
        // A nil key starts the traversal.
        lua_pushnil(L);
        while (true)
        {
            // Zero ends the loop and a negative result leaves an error message on top; otherwise
            // the key is at -2 and the value at -1.
            int r = corv_pnext(L, idx);
            if (r == 0) break;
            if (r < 0) { string msg = ToStringValue(L, -1); Pop(L, 1); throw new LuaBridgeException(msg); }
            // Different Lua keys may convert to one CLR key, such as 1 and "1" for int; the
            // indexer then keeps the value visited last instead of throwing.
            try { d[Read<TK>(env, L, -2)] = Read<TV>(env, L, -1); }
            catch { Pop(L, 2); throw; }
            // Only the value is dropped, since the next step needs the key to find its place.
            Pop(L, 1);
        }
        return d;
    }

    public static T[] ReadParams<T>(LuaEnv env, IntPtr L, int first, int top)
    {
        // No extra arguments give an empty array, not null, as a C# params call does.
        if (first > top) return Array.Empty<T>();
        // A single wrapped array stands for the whole list, as in C#. A lone Lua table is not
        // unpacked but read as one element.
        if (first == top && lua_type(L, first) == TUSERDATA && env.ObjectAt(L, first) is T[] passed) return passed;
        // With first = 3 and top = 5 the array has three elements, from slots 3, 4 and 5.
        var arr = new T[top - first + 1];
        for (int i = first; i <= top; i++) arr[i - first] = Read<T>(env, L, i);
        return arr;
    }

    /// <summary>
    /// A vector from a wrapped vector or a Lua table: {x = 1, y = 2, z = 3}, {X = 1, Y = 2, Z = 3} or {1, 2, 3};
    /// missing parts are 0, but a table with none of them is an error rather than a silent zero vector.
    /// </summary>
    public static System.Numerics.Vector3 ReadVector3(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TUSERDATA && env.ObjectAt(L, idx) is System.Numerics.Vector3 v) return v;
        if (t != TTABLE) throw ArgError(L, idx, "Vector3 (a table {x, y, z})");
        // Part pushes a key before it uses the table index, so a relative index would point at the
        // wrong slot.
        idx = lua_absindex(L, idx);
        int found = 0;
        // Each part is looked up on its own, so forms can mix: {5, 6, x = 1} gives x = 1 by name,
        // y = 6 by position and z = 0.
        var r = new System.Numerics.Vector3(Part(L, idx, "x", 1, ref found), Part(L, idx, "y", 2, ref found), Part(L, idx, "z", 3, ref found));
        // An empty table is accepted as the zero vector; only a table that has entries but no
        // usable part is refused.
        if (found == 0 && !IsEmptyTable(L, idx)) throw new LuaArgException(idx, "a Vector3 table needs x, y, z (or X, Y, Z, or 1, 2, 3)");
        return r;
    }

    public static System.Numerics.Vector2 ReadVector2(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TUSERDATA && env.ObjectAt(L, idx) is System.Numerics.Vector2 v) return v;
        if (t != TTABLE) throw ArgError(L, idx, "Vector2 (a table {x, y})");
        idx = lua_absindex(L, idx);
        int found = 0;
        var r = new System.Numerics.Vector2(Part(L, idx, "x", 1, ref found), Part(L, idx, "y", 2, ref found));
        // Same rule as for Vector3: {} reads as zero, while {w = 1} throws.
        if (found == 0 && !IsEmptyTable(L, idx)) throw new LuaArgException(idx, "a Vector2 table needs x, y (or X, Y, or 1, 2)");
        return r;
    }

    private static bool IsEmptyTable(IntPtr L, int table)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        lua.PushNil();
        // At the end of a table Next pops the key and pushes nothing, so there is nothing to clean
        // up; otherwise the key and value must both go. The caller passes an absolute index
        // because of the nil pushed first.
        if (!lua.Next(table)) return true;
        Pop(L, 2);
        return false;
    }

    /// <summary>A part by its lower-case name, its upper-case name (as System.Numerics writes it) or its position.</summary>
    private static float Part(IntPtr L, int table, string name, int position, ref int found)
    {
        PushString(L, name);
        // The raw lookup replaces the key with the value and ignores __index, so parts supplied by
        // a metatable are not found.
        int t = lua_rawget(L, table);
        if (t <= TNIL)
        {
            // The nil of a failed lookup is removed before the next try, so exactly one value is
            // left for the final Pop whichever attempt ends the search.
            Pop(L, 1);
            PushString(L, name.ToUpperInvariant());
            t = lua_rawget(L, table);
        }
        if (t <= TNIL)
        {
            Pop(L, 1);
            t = lua_rawgeti(L, table, position);
        }
        try
        {
            if (t <= TNIL) return 0f;
            // Counted before the type check, so a part of the wrong type reports itself. A numeric
            // string such as "1" is refused here, unlike in ReadDouble.
            found++;
            if (t != TNUMBER) throw new LuaArgException(table, $"vector part '{name}' must be a number");
            return (float)lua_tonumberx(L, -1, null);
        }
        finally { Pop(L, 1); }
    }

    /// <summary>Reads a userdata object of type T (or nil as null for reference types).</summary>
    public static T ReadUserObject<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // The default is null for reference types and for Nullable; for other value types nil
        // falls through to the error.
        if ((t == TNIL || t == TNONE) && default(T) == null) return default;
        if (t == TUSERDATA && env.ObjectAt(L, idx) is T v) return v;
        throw ArgError(L, idx, LuaClassRegistry.LuaNameOf(typeof(T)));
    }

    // ---------- pushing ----------

    /// <summary>True for reference types; folded by the JIT (typeof(T).IsValueType is not, in shared generic code).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsRef<T>() => default(T) == null && RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, IntPtr L, T v)
    {
        // As in Read, these tests must cover the primitives that PushExpression routes back to
        // Push, or the two would recurse.
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref v)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0); return; }
        if (IsRef<T>())
        {
            // one shared body for all reference types: handles first (the common case for Update(self))
            object o = v;
            if (o is LuaRef r) env.PushRef(L, r);
            else PushObject(env, L, o);
            return;
        }
        // Value types outside the list arrive here, such as enums, bytes and int?. IsRef is false
        // for int? although its default is null, because it contains no references.
        Converter<T>.Push(env, L, v);
    }

    public static void PushByteArray(IntPtr L, byte[] b)
    {
        if (b == null) lua_pushnil(L);
        else PushBytes(L, b);
    }

    public static void PushObject(LuaEnv env, IntPtr L, object o)
    {
        // Patterns see the runtime type, so a boxed enum does not match the case of its underlying
        // integer and needs its own. Boxed nullables need none: boxing leaves either null or the
        // plain value.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case LuaRef r: env.PushRef(L, r); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Enum e: lua_pushinteger(L, EnumToInt64(e)); return;
            case byte u8: lua_pushinteger(L, u8); return;
            case sbyte s8: lua_pushinteger(L, s8); return;
            case short s16: lua_pushinteger(L, s16); return;
            case ushort u16: lua_pushinteger(L, u16); return;
            case uint u32: lua_pushinteger(L, u32); return;
            // Values above long.MaxValue wrap to negatives: ulong.MaxValue is pushed as -1, and
            // the unchecked conversion in ReadExpression turns -1 back into ulong.MaxValue.
            case ulong u64: lua_pushinteger(L, unchecked((long)u64)); return;
            // A char travels as its numeric code, 'A' as 65, not as a one-letter string.
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            // Everything else, including structs, lists and arrays other than byte[], goes to Lua
            // as a wrapped object.
            default: env.PushUserObject(L, o); return;
        }
    }

    /// <summary>
    /// Convert.ToInt64 throws for ulong values above long.MaxValue, so enums based on ulong take
    /// the unchecked route.
    /// </summary>
    private static long EnumToInt64(Enum e) => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) switch
    {
        TypeCode.UInt64 => unchecked((long)Convert.ToUInt64(e)),
        _ => Convert.ToInt64(e)
    };

    /// <summary>Converts a value read as object (long/double/string/handle...) to the CLR type wanted.</summary>
    public static object ChangeType(object value, Type type)
    {
        // Null comes back unchanged even when the target is a value type.
        if (value == null || type == typeof(object) || type.IsInstanceOfType(value)) return value;
        Type under = Nullable.GetUnderlyingType(type) ?? type;
        // Names are matched with case, and an unknown name throws. Numbers become the enum value
        // without a check that a member has it.
        if (under.IsEnum)
            return value is string name ? Enum.Parse(under, name) : Enum.ToObject(under, Convert.ToInt64(value));
        // Convert rounds halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4 for int,
        // where ReadInt32 would refuse both. The invariant culture makes "1.5" parse alike under
        // every locale.
        if (under.IsPrimitive || under == typeof(decimal) || under == typeof(string))
            return Convert.ChangeType(value, under, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"cannot convert {value.GetType().Name} to {type.Name}");
    }

    // ---------- per-type converters ----------

    internal static class Converter<T>
    {
        /// <summary>
        /// Both fields belong to one type initializer, so the first use of either delegate compiles
        /// both, once per T, and a failure in either build surfaces as a
        /// TypeInitializationException.
        /// </summary>
        public static readonly Func<LuaEnv, IntPtr, int, T> Read = BuildRead();
        public static readonly Action<LuaEnv, IntPtr, T> Push = BuildPush();

        private static Func<LuaEnv, IntPtr, int, T> BuildRead()
        {
            // The body and the lambda must share these very parameter objects; expression trees
            // bind parameters by identity, not by name.
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var L = Expression.Parameter(typeof(IntPtr), "L");
            var idx = Expression.Parameter(typeof(int), "idx");
            Expression body = ReadExpression(typeof(T), env, L, idx);
            return Expression.Lambda<Func<LuaEnv, IntPtr, int, T>>(body, env, L, idx).Compile();
        }

        private static Action<LuaEnv, IntPtr, T> BuildPush()
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var L = Expression.Parameter(typeof(IntPtr), "L");
            var v = Expression.Parameter(typeof(T), "v");
            Expression body = PushExpression(typeof(T), env, L, v);
            return Expression.Lambda<Action<LuaEnv, IntPtr, T>>(body, env, L, v).Compile();
        }
    }

    /// <summary>
    /// Lookup is by name alone, so a method reached through M must not be overloaded: a second one
    /// would raise AmbiguousMatchException. A missing name throws while the expression is being
    /// built.
    /// </summary>
    private static MethodInfo M(string name) =>
        typeof(LuaConvert).GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaConvert), name);

    /// <summary>Expression reading a value of type t from stack slot idx.</summary>
    internal static Expression ReadExpression(Type t, Expression env, Expression L, Expression idx)
    {
        // These types return to Read, where the inline tests settle them; the two lists have to
        // agree.
        if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) ||
            t == typeof(bool) || t == typeof(string) || t == typeof(byte[]))
            return Expression.Call(M(nameof(Read)).MakeGenericMethod(t), env, L, idx);
        if (t == typeof(object)) return Expression.Call(M(nameof(ReadObject)), env, L, idx);
        if (t == typeof(LuaTable)) return Expression.Call(M(nameof(ReadTable)), env, L, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(M(nameof(ReadFunction)), env, L, idx);
        // Enums must be caught before the type code switch, because a byte-based enum reports
        // TypeCode.Byte and would lose its reading by name.
        if (t.IsEnum) return Expression.Call(M(nameof(ReadEnum)).MakeGenericMethod(t), L, idx);
        if (t == typeof(System.Numerics.Vector3)) return Expression.Call(M(nameof(ReadVector3)), env, L, idx);
        if (t == typeof(System.Numerics.Vector2)) return Expression.Call(M(nameof(ReadVector2)), env, L, idx);
        // Nil becomes an empty nullable, and anything else is read as the underlying type. The
        // index expression is evaluated more than once, so it must have no side effects; callers
        // pass a parameter or a constant.
        Type nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
            return Expression.Condition(
                Expression.Call(M(nameof(IsNil)), L, idx),
                Expression.Default(t),
                Expression.Convert(ReadExpression(nullable, env, L, idx), t));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.UInt32: case TypeCode.Char:
                return Expression.Call(M(nameof(ReadIntegral)).MakeGenericMethod(t), L, idx);
            case TypeCode.UInt64:
                return Expression.Convert(Expression.Call(M(nameof(ReadInt64)), L, idx), t);
            case TypeCode.Decimal:
                // Read by way of double, so a decimal carries no more precision than a Lua float
                // can give.
                return Expression.Convert(Expression.Call(M(nameof(ReadDouble)), L, idx), t);
        }
        // Delegate and MulticastDelegate have no signature for a Lua function to be bound to, so
        // they fall to ReadUserObject and take only wrapped delegates.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(M(nameof(ReadDelegate)).MakeGenericMethod(t), env, L, idx);
        // Arrays of higher rank fall through to ReadUserObject, which accepts them wrapped but not
        // as tables.
        if (t.IsArray && t.GetArrayRank() == 1)
            return Expression.Call(M(nameof(ReadArrayArg)).MakeGenericMethod(t.GetElementType()), env, L, idx);
        // Matches exactly List; a parameter typed IList of T ends at ReadUserObject, where a
        // wrapped list fits but a table is refused.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(M(nameof(ReadList)).MakeGenericMethod(t.GetGenericArguments()), env, L, idx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return Expression.Call(M(nameof(ReadDictionary)).MakeGenericMethod(t.GetGenericArguments()), env, L, idx);
        return Expression.Call(M(nameof(ReadUserObject)).MakeGenericMethod(t), env, L, idx);
    }

    /// <summary>Expression pushing value v of type t.</summary>
    internal static Expression PushExpression(Type t, Expression env, Expression L, Expression v)
    {
        if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) ||
            t == typeof(bool) || t == typeof(string) || t == typeof(byte[]))
            return Expression.Call(M(nameof(Push)).MakeGenericMethod(t), env, L, v);
        if (t.IsEnum)
        {
            // Goes through the underlying type unchecked, giving the same number as EnumToInt64
            // does for a boxed value.
            Type under = Enum.GetUnderlyingType(t);
            return Expression.Call(typeof(LuaApi).GetMethod(nameof(PushInteger))!, L,
                Expression.Convert(Expression.Convert(v, under), typeof(long)));
        }
        Type nullable = Nullable.GetUnderlyingType(t);
        // Condition demands the same type for both arms. Push returns void, so the other push
        // methods used here have to as well.
        if (nullable != null)
            return Expression.Condition(
                Expression.Property(v, "HasValue"),
                PushExpression(nullable, env, L, Expression.Property(v, "Value")),
                Expression.Call(typeof(LuaApi).GetMethod(nameof(PushNil))!, L));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.UInt32: case TypeCode.Char: case TypeCode.UInt64:
                return Expression.Call(typeof(LuaApi).GetMethod(nameof(PushInteger))!, L, Expression.Convert(v, typeof(long)));
            case TypeCode.Decimal:
                return Expression.Call(typeof(LuaApi).GetMethod(nameof(PushNumber))!, L, Expression.Convert(v, typeof(double)));
        }
        // Expression trees do not box implicitly, so a struct needs the explicit conversion to
        // object before the call.
        if (t.IsValueType) return Expression.Call(M(nameof(PushObject)), env, L, Expression.Convert(v, typeof(object)));
        // A type known to be a handle skips the type switch; a handle held in an object variable
        // is still recognised by PushObject.
        if (typeof(LuaRef).IsAssignableFrom(t)) return Expression.Call(M(nameof(PushHandle)), env, L, v);
        return Expression.Call(M(nameof(PushObject)), env, L, v);
    }

    /// <summary>
    /// The missing-value code lies below TNIL, so an omitted argument counts as nil too.
    /// </summary>
    public static bool IsNil(IntPtr L, int idx) => lua_type(L, idx) <= TNIL;

    public static T ReadIntegral<T>(IntPtr L, int idx) where T : struct
    {
        long v = ReadInt64(L, idx);
        // ChangeType checks the range: 300 for a byte throws OverflowException, which is reported
        // as a bad argument, not wrapped to 44.
        try { return (T)Convert.ChangeType(v, typeof(T)); }
        catch (OverflowException) { throw new LuaArgException(idx, $"integer out of range for {typeof(T).Name}"); }
    }

    public static T ReadEnum<T>(IntPtr L, int idx) where T : struct, Enum
    {
        int t = lua_type(L, idx);
        // Numbers are not checked against the members, so combined flags without a name of their
        // own get through.
        if (t == TNUMBER) return EnumInfo<T>.FromInt64(ReadInt64(L, idx));
        if (t == TSTRING)
        {
            string name = ReadString(L, idx);
            // TryParse also accepts digits and comma-separated names; IsDefined then rejects a
            // result that no member has.
            if (Enum.TryParse(name, false, out T parsed) && Enum.IsDefined(parsed)) return parsed;
            throw new LuaArgException(idx, $"'{name}' is not a name of {typeof(T).Name}");
        }
        throw ArgError(L, idx, typeof(T).Name + " (number or name)");
    }

    public static LuaTable ReadTable(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TTABLE) return new LuaTable(env, env.RefAt(L, idx));
        if (t == TNIL || t == TNONE) return null;
        throw ArgError(L, idx, "table");
    }

    public static LuaFunction ReadFunction(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TFUNCTION) return new LuaFunction(env, env.RefAt(L, idx));
        if (t == TNIL || t == TNONE) return null;
        throw ArgError(L, idx, "function");
    }

    public static T ReadDelegate<T>(LuaEnv env, IntPtr L, int idx) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t == TNIL || t == TNONE) return null;
        // A Lua function is bound by the env to the requested delegate type; a wrapped delegate
        // must already be of type T.
        if (t == TFUNCTION) return (T)env.DelegateAt(L, idx, typeof(T));
        if (t == TUSERDATA && env.ObjectAt(L, idx) is T d) return d;
        throw ArgError(L, idx, "function");
    }

    public static void PushHandle(LuaEnv env, IntPtr L, LuaRef r)
    {
        if (r == null) lua_pushnil(L);
        else env.PushRef(L, r);
    }

    private static class EnumInfo<T> where T : struct, Enum
    {
        /// <summary>
        /// C# has no direct cast from long to a generic enum, so one is compiled per enum, avoiding
        /// a box on each read.
        /// </summary>
        public static readonly Func<long, T> FromInt64 = Build();
        private static Func<long, T> Build()
        {
            var p = Expression.Parameter(typeof(long));
            return Expression.Lambda<Func<long, T>>(
                Expression.Convert(Expression.Convert(p, Enum.GetUnderlyingType(typeof(T))), typeof(T)), p).Compile();
        }
    }

    /// <summary>How well a Lua value fits a parameter type: 0 no, 1 convertible, 2 natural.</summary>
    internal static int Fit(LuaEnv env, IntPtr L, int idx, Type p)
    {
        // Stricter than the readers: "5" or 5.0 for an int scores 0 here, though ReadInt32 would
        // take either.
        int t = lua_type(L, idx);
        Type under = Nullable.GetUnderlyingType(p);
        // Nil is a natural value for a nullable; any other value is judged against the underlying
        // type.
        if (under != null) { if (t <= TNIL) return 2; p = under; }
        switch (t)
        {
            case TNIL:
            case TNONE:
                return p.IsValueType ? 0 : 1;
            case TBOOLEAN:
                return p == typeof(bool) ? 2 : p == typeof(object) ? 1 : 0;
            case TNUMBER:
                if (p.IsEnum) return 1;
                // The number's subtype separates overloads: 3 scores 2 for int and 1 for double,
                // while 3.0 scores 0 for int and 2 for double.
                if (IsIntegral(p)) return lua_isinteger(L, idx) != 0 ? 2 : 0;
                if (p == typeof(double) || p == typeof(float) || p == typeof(decimal))
                    return lua_isinteger(L, idx) != 0 ? 1 : 2;
                if (p == typeof(string)) return 0;
                return p == typeof(object) ? 1 : 0;
            case TSTRING:
                if (p == typeof(string) || p == typeof(byte[])) return 2;
                if (p.IsEnum) return 1;
                return p == typeof(object) ? 1 : 0;
            case TTABLE:
                if (p == typeof(LuaTable)) return 2;
                if (p == typeof(System.Numerics.Vector3) || p == typeof(System.Numerics.Vector2)) return 1;
                // Elements are not examined, so a table with unsuitable contents still scores 1
                // and fails later, while being read.
                if (p.IsArray || (p.IsGenericType && (p.GetGenericTypeDefinition() == typeof(List<>) ||
                    p.GetGenericTypeDefinition() == typeof(Dictionary<,>)))) return 1;
                return p == typeof(object) ? 1 : 0;
            case TFUNCTION:
                if (p == typeof(LuaFunction)) return 2;
                // The signature plays no part, so overloads that differ only in delegate type
                // score the same.
                if (typeof(Delegate).IsAssignableFrom(p)) return 2;
                return p == typeof(object) ? 1 : 0;
            case TUSERDATA:
                object o = env.ObjectAt(L, idx);
                if (o == null) return 0;
                // An exact type outranks a base class or interface, so the most specific overload
                // wins for a wrapped object.
                if (o.GetType() == p) return 2;
                return p.IsInstanceOfType(o) ? 1 : 0;
            default:
                return p == typeof(object) ? 1 : 0;
        }
    }

    /// <summary>
    /// The type code of an enum is that of its underlying integer, so enums have to be excluded
    /// explicitly.
    /// </summary>
    private static bool IsIntegral(Type p) => Type.GetTypeCode(p) switch
    {
        TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
            or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Char => !p.IsEnum,
        _ => false
    };
}
