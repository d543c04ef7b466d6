/*
 * Compiles reflection members into delegates through expression trees, so reflection is paid for
 * once and not on each Lua call. CompileMethod and CompileAccessor build a LuaInvoker that reads
 * arguments by stack index, uses the member, pushes the results and returns their count. Instance
 * members expect their object at index 1, which Self fetches and casts. LuaConvert supplies the
 * read and push expressions for each type. CompileEventAccessors differs: its add and remove
 * delegates work on a target object and never touch the Lua stack.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Corvane.LuaBridge;

/// <summary>Builds typed invokers for exported members: arguments read straight from the stack, results pushed.</summary>
internal static class MemberCompiler
{
    private static readonly MethodInfo s_objectAt =
        typeof(MemberCompiler).GetMethod(nameof(SelfAt), BindingFlags.Static | BindingFlags.NonPublic);
    private static readonly MethodInfo s_readParams =
        typeof(LuaConvert).GetMethod(nameof(LuaConvert.ReadParams));

    private static object SelfAt(LuaEnv env, IntPtr L) => env.ObjectAt(L, 1);

    /// <summary>
    /// For a struct, Unbox refers to the value inside the box, so a setter or mutating method
    /// changes the object Lua holds. Convert would work on a copy and lose the change.
    /// </summary>
    private static Expression Self(Type declaring, ParameterExpression env, ParameterExpression L)
    {
        Expression o = Expression.Call(s_objectAt, env, L);
        return declaring.IsValueType ? Expression.Unbox(o, declaring) : Expression.Convert(o, declaring);
    }

    public static LuaInvoker CompileMethod(MethodInfo m)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Parameter(typeof(int), "top");
        // The next stack index to read. Instance calls start at 2 because the object occupies 1.
        int luaIdx = m.IsStatic ? 1 : 2;

        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();

        foreach (ParameterInfo p in m.GetParameters())
        {
            Type pt = p.ParameterType;
            // A by-ref parameter gets a local variable that the call can write to and that is
            // pushed afterwards. A pure out parameter takes no Lua argument, so luaIdx doesn't
            // move. For static bool F(string s, out int v), s is read from index 1, and Lua gets
            // two results: the bool, then v.
            if (pt.IsByRef)
            {
                Type et = pt.GetElementType();
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                byRefs.Add(v);
                if (!(p.IsOut && !p.IsIn))
                    body.Add(Expression.Assign(v, ReadArg(et, p, env, L, top, luaIdx++)));
                args.Add(v);
                continue;
            }
            // A params array takes the arguments from luaIdx up to top, so ReadParams needs both
            // numbers. The element type is known here, which lets the generic reader be closed
            // once at compile time.
            if (p.GetCustomAttribute<ParamArrayAttribute>() != null)
            {
                args.Add(Expression.Call(s_readParams.MakeGenericMethod(pt.GetElementType()), env, L, Expression.Constant(luaIdx), top));
                luaIdx = int.MaxValue / 2;
                continue;
            }
            args.Add(ReadArg(pt, p, env, L, top, luaIdx++));
        }

        // Plain arguments are read inside this call expression, while by-ref ones were assigned by
        // earlier statements, so by-ref arguments are converted first whatever their position.
        Expression call = m.IsStatic ? Expression.Call(m, args) : Expression.Call(Self(m.DeclaringType, env, L), m, args);
        int count = 0;
        if (m.ReturnType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(LuaConvert.PushExpression(m.ReturnType, env, L, call));
            count = 1;
        }
        // By-ref values follow the return value in declaration order, and this includes ref and in
        // parameters, not only out. Lua code depends on this order.
        foreach (var v in byRefs)
        {
            body.Add(LuaConvert.PushExpression(v.Type, env, L, v));
            count++;
        }
        // The block's value is its last expression, so the result count must be added after
        // everything else.
        body.Add(Expression.Constant(count));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), vars, body), env, L, top).Compile();
    }

    private static Expression ReadArg(Type t, ParameterInfo p, ParameterExpression env, ParameterExpression L, ParameterExpression top, int idx)
    {
        Expression read = LuaConvert.ReadExpression(t, env, L, Expression.Constant(idx));
        // Required parameters are always read, so a missing one is handled by the conversion
        // itself.
        if (!p.IsOptional) return read;
        object def = p.HasDefaultValue ? p.DefaultValue : null;
        // A null default also stands for default(T) of a struct, which Expression.Default covers.
        // Convert is needed when the constant's type differs from the parameter's, as with int? n
        // = 5, where the constant is a plain int.
        Expression fallback = def == null || def is DBNull
            ? Expression.Default(t)
            : Expression.Convert(Expression.Constant(def), t);
        // absent or nil: the declared default
        return Expression.Condition(
            Expression.Call(typeof(LuaConvert).GetMethod(nameof(LuaConvert.IsNil)), L, Expression.Constant(idx)),
            fallback, read);
    }

    /// <summary>Getter: stack (obj, key) pushes the value. Setter: stack (obj, key, value).</summary>
    public static LuaInvoker CompileAccessor(MemberInfo member, bool setter)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Parameter(typeof(int), "top");
        bool isStatic;
        Type type;
        switch (member)
        {
            // A write-only property has no getter, so the setter then tells whether it is static.
            case PropertyInfo p: isStatic = (p.GetMethod ?? p.SetMethod).IsStatic; type = p.PropertyType; break;
            case FieldInfo f: isStatic = f.IsStatic; type = f.FieldType; break;
            default: throw new ArgumentException(member.Name);
        }
        Expression target = isStatic ? null : Self(member.DeclaringType, env, L);
        Expression access = member switch
        {
            PropertyInfo p => Expression.Property(target, p),
            FieldInfo f => Expression.Field(target, f),
            _ => throw new ArgumentException(member.Name)
        };
        // The value sits at index 3 for static members too, so callers must keep the (object, key,
        // value) layout even when the first slot isn't used. A setter returns 0 results and a
        // getter 1.
        Expression body = setter
            ? Expression.Block(Expression.Assign(access, LuaConvert.ReadExpression(type, env, L, Expression.Constant(3))), Expression.Constant(0))
            : Expression.Block(LuaConvert.PushExpression(type, env, L, access), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, env, L, top).Compile();
    }

    /// <summary>add/remove for a CLR event or a delegate-typed field/property (target null when static).</summary>
    public static (Action<object, Delegate> add, Action<object, Delegate> remove) CompileEventAccessors(MemberInfo member, Type handler)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var d = Expression.Parameter(typeof(Delegate), "d");
        // The cast runs when add or remove is called, so a delegate of the wrong type throws then
        // and not while compiling.
        Expression typedD = Expression.Convert(d, handler);
        if (member is EventInfo e)
        {
            // Passing true also finds non-public accessors, so events that aren't public can be
            // bound.
            MethodInfo addM = e.GetAddMethod(true), removeM = e.GetRemoveMethod(true);
            Expression t = addM.IsStatic ? null : Expression.Convert(target, e.DeclaringType);
            var add = Expression.Lambda<Action<object, Delegate>>(Expression.Call(t, addM, typedD), target, d).Compile();
            var remove = Expression.Lambda<Action<object, Delegate>>(Expression.Call(t, removeM, typedD), target, d).Compile();
            return (add, remove);
        }
        bool isStatic = member is FieldInfo fi ? fi.IsStatic : ((PropertyInfo)member).GetMethod.IsStatic;
        Expression owner = isStatic ? null : Expression.Convert(target, member.DeclaringType);
        Expression slot = member is FieldInfo f ? Expression.Field(owner, f) : Expression.Property(owner, (PropertyInfo)member);
        MethodInfo combine = typeof(Delegate).GetMethod(nameof(Delegate.Combine), new[] { typeof(Delegate), typeof(Delegate) });
        MethodInfo removeOne = typeof(Delegate).GetMethod(nameof(Delegate.Remove), new[] { typeof(Delegate), typeof(Delegate) });
        // Builds slot = (handler)op(slot, d). Combine accepts a null slot, so the first add works,
        // and Remove returns null once the last handler is gone, which leaves the slot null again.
        Action<object, Delegate> Make(MethodInfo op) => Expression.Lambda<Action<object, Delegate>>(
            Expression.Assign(slot, Expression.Convert(Expression.Call(op, Expression.Convert(slot, typeof(Delegate)), d), handler)),
            target, d).Compile();
        return (Make(combine), Make(removeOne));
    }
}
