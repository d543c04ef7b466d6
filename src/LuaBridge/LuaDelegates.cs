using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvane.LuaBridge;

/// <summary>
/// CLR delegates that call a Lua function. Up to four plain parameters go through the typed fast paths
/// of LuaFunction; others box into an argument array. The LuaFunction stays reachable from the delegate
/// (<see cref="GetFunction"/>) and is dropped by <see cref="Release"/>.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> s_functions = new();

    /// <summary>A delegate of delegateType whose invocation calls fn (on the calling thread; call it on the main thread).</summary>
    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        Delegate d = s_factories.GetOrAdd(delegateType, Build)(fn);
        s_functions.AddOrUpdate(d, fn);
        return d;
    }

    public static T Create<T>(LuaFunction fn) where T : Delegate => (T)Create(typeof(T), fn);

    /// <summary>The Lua function behind a delegate made here, or null.</summary>
    public static LuaFunction GetFunction(Delegate d) => d != null && s_functions.TryGetValue(d, out var fn) ? fn : null;

    /// <summary>Releases the Lua function behind the delegate; calling the delegate afterwards throws.</summary>
    public static void Release(Delegate d) => GetFunction(d)?.Dispose();

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException($"{delegateType.Name} is not a concrete delegate type");
        MethodInfo invoke = delegateType.GetMethod("Invoke");
        ParameterInfo[] ps = invoke.GetParameters();
        var fnParam = Expression.Parameter(typeof(LuaFunction), "fn");
        ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Type ret = invoke.ReturnType;
        bool plain = ps.Length <= 4 && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer);

        Expression body;
        if (plain && ret == typeof(void))
        {
            MethodInfo call = typeof(LuaFunction).GetMethods()
                .Single(m => m.Name == nameof(LuaFunction.Call) && m.GetParameters().Length == ps.Length &&
                             (ps.Length == 0 ? !m.IsGenericMethod : m.IsGenericMethodDefinition));
            if (ps.Length > 0) call = call.MakeGenericMethod(args.Select(a => a.Type).ToArray());
            body = Expression.Call(fnParam, call, args);
        }
        else if (plain)
        {
            MethodInfo func = typeof(LuaFunction).GetMethods()
                .Single(m => m.Name == nameof(LuaFunction.Func) && m.GetParameters().Length == ps.Length);
            func = func.MakeGenericMethod(args.Select(a => a.Type).Append(ret).ToArray());
            body = Expression.Call(fnParam, func, args);
        }
        else
        {
            Expression arr = Expression.NewArrayInit(typeof(object),
                args.Select(a => Expression.Convert(a.Type.IsByRef ? (Expression)a : a, typeof(object))));
            Expression results = Expression.Call(fnParam, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Call), new[] { typeof(object[]) }), arr);
            if (ret == typeof(void)) body = Expression.Block(typeof(void), results);
            else body = Expression.Convert(Expression.Call(typeof(LuaDelegates).GetMethod(nameof(FirstAs), BindingFlags.NonPublic | BindingFlags.Static),
                results, Expression.Constant(ret, typeof(Type))), ret);
        }
        LambdaExpression inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fnParam).Compile();
    }

    private static object FirstAs(object[] results, Type type)
    {
        object v = results.Length > 0 ? results[0] : null;
        if (v == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        return LuaConvert.ChangeType(v, type);
    }
}

/// <summary>Lua handlers added to CLR events through the bridge, so '-' can find them and disposal can undo them.</summary>
internal sealed class LuaEvents
{
    internal readonly record struct Entry(LuaFunction Function, Delegate Handler);

    private sealed class Book
    {
        public readonly Dictionary<EventCallback, List<Entry>> ByEvent = new();
    }

    private readonly LuaEnv _env;
    private readonly ConditionalWeakTable<object, Book> _books = new();

    public LuaEvents(LuaEnv env) => _env = env;

    public void Record(object owner, EventCallback ev, LuaFunction fn, Delegate d)
    {
        Book book = _books.GetOrCreateValue(owner);
        if (!book.ByEvent.TryGetValue(ev, out var list)) book.ByEvent[ev] = list = new List<Entry>();
        list.Add(new Entry(fn, d));
    }

    /// <summary>Takes the most recently added handler whose Lua function is the value at fnIdx.</summary>
    public unsafe Entry? Take(IntPtr L, int fnIdx, object owner, EventCallback ev)
    {
        if (!_books.TryGetValue(owner, out Book book) || !book.ByEvent.TryGetValue(ev, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Entry e = list[i];
            if (e.Function.IsReleased) continue;
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, e.Function.Ref);
            bool same = LuaApi.lua_rawequal(L, -1, fnIdx) != 0;
            LuaApi.Pop(L, 1);
            if (!same) continue;
            list.RemoveAt(i);
            return e;
        }
        return null;
    }

    /// <summary>Removes every handler this env added from its event (the env is going away).</summary>
    public void Clear()
    {
        foreach (var pair in _books)
        {
            foreach (var (ev, list) in pair.Value.ByEvent)
            {
                foreach (Entry e in list)
                {
                    try { ev.Remove(pair.Key is Type ? null : pair.Key, e.Handler); }
                    catch { /* the owner may be half torn down; the handler dies with the env anyway */ }
                    e.Function.Dispose();
                }
                list.Clear();
            }
        }
        _books.Clear();
    }
}
