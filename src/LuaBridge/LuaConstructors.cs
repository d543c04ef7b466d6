/*
 * Makes a class table callable from Lua: the callback registers itself for an id, and each call
 * picks a constructor and runs it. Invoke compares the stack with the cached parameter types, then
 * calls the chosen overload's invoker, which Compile builds on that overload's first use. The
 * invoker reads its arguments from the stack, constructs the object and pushes it; a bad argument
 * is rethrown as an error naming the class.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Corvane.LuaBridge.LuaApi;

namespace Corvane.LuaBridge;

/// <summary>
/// The public constructors of an exported class, reached by calling the class table: CS.ns.Name(args).
/// The overload is picked by argument count and how well each Lua value fits.
/// </summary>
internal sealed unsafe class ConstructorCallback : LuaCallback
{
    private readonly LuaClassInfo _cls;
    private readonly (ConstructorInfo Ctor, Type[] Params, Lazy<LuaInvoker> Invoker)[] _ctors;
    public long Id { get; }

    public ConstructorCallback(LuaClassInfo cls)
    {
        _cls = cls;
        _ctors = cls.Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Select(c => (c, c.GetParameters().Select(p => p.ParameterType).ToArray(), new Lazy<LuaInvoker>(() => Compile(c))))
            .OrderBy(c => c.Item2.Length)
            .ToArray();
        if (_ctors.Length == 0) throw new ArgumentException($"{cls.Type.FullName} has no public constructor to export to Lua");
        // Registered last, so a class without public constructors throws above and leaves no
        // callback behind.
        Id = LuaCallbacks.Register(this);
    }

    internal override int Invoke(IntPtr L)
    {
        LuaEnv env = LuaEnv.FromState(L);
        int top = lua_gettop(L);
        int nargs = top - 1; // argument 1 is the class table itself
        int best = -1, bestScore = -1;
        for (int i = 0; i < _ctors.Length; i++)
        {
            var ps = _ctors[i].Params;
            if (ps.Length != nargs) continue;
            // The base of 1 lets a constructor without parameters beat the initial -1. For the
            // argument 5, an (int) overload scores 1 + 2 = 3 and a (double) one 1 + 1 = 2; on
            // equal scores the earlier one stays.
            int score = 1;
            foreach (var (p, k) in ps.Select((p, k) => (p, k)))
            {
                int f = LuaConvert.Fit(env, L, 2 + k, p);
                if (f == 0) { score = -1; break; }
                score += f;
            }
            if (score > bestScore) { best = i; bestScore = score; }
        }
        if (best < 0)
            throw new LuaBridgeException($"no constructor of {_cls.Name} takes these {nargs} argument(s)");
        try
        {
            return _ctors[best].Invoker.Value(env, L, top);
        }
        catch (LuaArgException e)
        {
            // Slot 2 holds the first argument, so the slot less 1 is the number the Lua caller
            // counts.
            throw new LuaBridgeException($"bad argument #{e.Arg - 1} to '{_cls.Name}' constructor ({e.Message})");
        }
    }

    private static LuaInvoker Compile(ConstructorInfo c)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Parameter(typeof(int), "top");
        var args = c.GetParameters().Select((p, i) => LuaConvert.ReadExpression(p.ParameterType, env, L, Expression.Constant(i + 2)));
        var body = Expression.Block(
            LuaConvert.PushExpression(c.DeclaringType!, env, L, Expression.New(c, args)),
            Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, env, L, top).Compile();
    }
}
