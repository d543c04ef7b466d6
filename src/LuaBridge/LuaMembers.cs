using System.Linq.Expressions;
using System.Reflection;
using static Corvane.LuaBridge.LuaApi;

namespace Corvane.LuaBridge;

/// <summary>Compiled member body: reads arguments from L (top = stack size), pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaEnv env, IntPtr L, int top);

internal sealed class LuaEnumInfo
{
    public Type Type { get; }
    public string Path { get; }
    /// <summary>__CastFrom and __Name, made once per enumeration so new states add no callbacks.</summary>
    public LuaCFunction Cast, NameOf;
    public LuaEnumInfo(Type type, string path) { Type = type; Path = path; }
}

/// <summary>One exported class: its members and the callbacks Lua reaches them through.</summary>
internal sealed unsafe class LuaClassInfo
{
    private static int s_nextId;

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public Type Type { get; }
    public string Path { get; }
    public string Name => Type.Name;
    public int Id { get; }

    public readonly List<MethodCallback> StaticMethods = new();
    public readonly List<MethodCallback> InstanceMethods = new();
    public readonly List<PropertyEntry> StaticProps = new();
    public readonly List<PropertyEntry> InstanceProps = new();
    public readonly List<EventCallback> StaticEvents = new();
    public readonly List<EventCallback> InstanceEvents = new();
    public readonly Dictionary<string, long> Operators = new();
    private readonly HashSet<string> _declared = new();

    public LuaClassInfo(Type type, string path)
    {
        Type = type;
        Path = path;
        Id = Interlocked.Increment(ref s_nextId);
        AddOperator("__eq", "op_Equality");
        AddOperator("__lt", "op_LessThan");
        AddOperator("__le", "op_LessThanOrEqual");
    }

    private void AddOperator(string meta, string name)
    {
        MethodInfo m = Type.GetMethod(name, BindingFlags.Public | BindingFlags.Static, new[] { Type, Type });
        if (m == null || m.ReturnType != typeof(bool)) return;
        Operators[meta] = LuaCallbacks.Register(new OperatorCallback(this, m, meta == "__eq"));
    }

    private bool Claim(string name) => _declared.Add(name);

    /// <summary>The class table's __call, when the row exports constructors.</summary>
    public ConstructorCallback Constructors { get; private set; }

    public void AddConstructors() => Constructors ??= new ConstructorCallback(this);

    public void AddAny(string name, bool wantStatic)
    {
        if (Type.GetMethods(All).Any(m => m.Name == name && !m.IsSpecialName)) { AddMethod(name); return; }
        if (Type.GetEvent(name, All) != null) { AddEvent(name); return; }
        if (Type.GetProperty(name, All) != null || Type.GetField(name, All) != null) { AddProperty(name, false); return; }
        throw Missing(name, "member");
    }

    public void AddMethod(string name)
    {
        MethodInfo[] found = Type.GetMethods(All).Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition).ToArray();
        if (found.Length == 0)
        {
            // a property or event listed among operations still works as one
            if (Type.GetEvent(name, All) != null) { AddEvent(name); return; }
            if (Type.GetProperty(name, All) != null || Type.GetField(name, All) != null) { AddProperty(name, false); return; }
            throw Missing(name, "method");
        }
        if (!Claim(name)) return;
        MethodInfo[] statics = found.Where(m => m.IsStatic).ToArray();
        MethodInfo[] instances = found.Where(m => !m.IsStatic).ToArray();
        if (statics.Length > 0) StaticMethods.Add(new MethodCallback(this, name, statics, isStatic: true));
        if (instances.Length > 0) InstanceMethods.Add(new MethodCallback(this, name, instances, isStatic: false));
    }

    public void AddProperty(string name, bool readOnly)
    {
        MemberInfo member = (MemberInfo)Type.GetProperty(name, All) ?? Type.GetField(name, All);
        if (member == null) throw Missing(name, "property or field");
        if (!Claim(name)) return;
        var entry = new PropertyEntry(this, name, member, readOnly);
        (entry.IsStatic ? StaticProps : InstanceProps).Add(entry);
    }

    public void AddEvent(string name)
    {
        MemberInfo member = (MemberInfo)Type.GetEvent(name, All) ?? (MemberInfo)Type.GetField(name, All) ?? Type.GetProperty(name, All);
        if (member == null) throw Missing(name, "event");
        Type handler = member switch
        {
            EventInfo e => e.EventHandlerType,
            FieldInfo f => f.FieldType,
            PropertyInfo p => p.PropertyType,
            _ => null
        };
        if (handler == null || !typeof(Delegate).IsAssignableFrom(handler))
            throw new ArgumentException($"{Name}.{name} is not an event or a delegate field");
        if (!Claim(name)) return;
        var cb = new EventCallback(this, name, member, handler);
        (cb.IsStatic ? StaticEvents : InstanceEvents).Add(cb);
    }

    private ArgumentException Missing(string name, string what) =>
        new($"{Type.FullName} has no {what} named '{name}' to export to Lua");

    public LuaBridgeException SelfError(LuaEnv env, IntPtr L, string member)
    {
        string got = lua_gettop(L) < 1 ? "no value" : DescribeValue(env, L, 1);
        return new LuaBridgeException(
            $"{Name}.{member} expects an instance of {Name} as self (got {got}); call it with a colon: obj:{member}(...)");
    }

    internal static string DescribeValue(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TUSERDATA && env.ObjectAt(L, idx) is object o) return "an instance of " + o.GetType().Name;
        if (t == TTABLE && env.Registry != null)
        {
            IntPtr p = lua_topointer(L, idx);
            foreach (var c in env.Registry.Classes)
                if (env.ClassTablePtr(c.Id) == p) return "the class table " + c.Name;
        }
        return TypeName(t);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool IsSelf(LuaEnv env, IntPtr L)
    {
        object o = env.ObjectAt(L, 1);
        return o != null && (o.GetType() == Type || Type.IsInstanceOfType(o));
    }

    public void CheckNotColonCall(LuaEnv env, IntPtr L, int top, string member)
    {
        if (top >= 1 && lua_type(L, 1) == TTABLE && lua_topointer(L, 1) == env.ClassTablePtr(Id))
            throw new LuaBridgeException($"{Name}.{member} is static; call it with a dot: {Name}.{member}(...), not {Name}:{member}(...)");
    }
}

/// <summary>A method name with its overloads.</summary>
internal sealed unsafe class MethodCallback : LuaCallback
{
    private readonly LuaClassInfo _cls;
    private readonly string _name;
    private readonly Overload[] _overloads;
    public bool IsStatic { get; }
    public string Name => _name;
    public long Id { get; }
    /// <summary>For a static method reached through an instance: always a clear error.</summary>
    public long MisuseId { get; }

    public MethodCallback(LuaClassInfo cls, string name, MethodInfo[] methods, bool isStatic)
    {
        _cls = cls;
        _name = name;
        IsStatic = isStatic;
        _overloads = methods.Select(m => new Overload(m)).OrderBy(o => o.Min).ToArray();
        Id = LuaCallbacks.Register(this);
        if (isStatic) MisuseId = LuaCallbacks.Register(new ErrorCallback(
            $"{cls.Name}.{name} is static; call it on the class with a dot: {cls.Name}.{name}(...)"));
    }

    internal override int Invoke(IntPtr L)
    {
        LuaEnv env = LuaEnv.FromState(L);
        int top = lua_gettop(L);
        int first;
        if (IsStatic)
        {
            _cls.CheckNotColonCall(env, L, top, _name);
            first = 1;
        }
        else
        {
            if (!_cls.IsSelf(env, L)) throw _cls.SelfError(env, L, _name);
            first = 2;
        }
        Overload o = Pick(env, L, first, top - first + 1);
        try
        {
            return o.Invoker(env, L, top);
        }
        catch (LuaArgException e)
        {
            throw new LuaBridgeException($"bad argument #{e.Arg - first + 1} to '{_cls.Name}.{_name}' ({e.Message})");
        }
    }

    private Overload Pick(LuaEnv env, IntPtr L, int first, int nargs)
    {
        Overload[] all = _overloads;
        if (all.Length == 1) return all[0];
        Overload best = null;
        int bestScore = -1, fitting = 0;
        foreach (Overload o in all)
        {
            if (nargs < o.Min || nargs > o.Max) continue;
            fitting++;
            int score = o.Score(env, L, first, nargs);
            if (score > bestScore) { best = o; bestScore = score; }
        }
        if (best != null && bestScore >= 0) return best;
        if (fitting == 0)
        {
            // no count fits: the smallest one taking more than given (missing ones read as nil)
            best = SmallestAbove(all, nargs);
            if (best != null && best.Score(env, L, first, nargs) >= 0) return best;
        }
        throw new LuaBridgeException($"no overload of {_cls.Name}.{_name} takes these {nargs} argument(s) ({DescribeArgs(env, L, first, nargs)})");
    }

    // kept apart from Pick: a lambda capturing nargs there would allocate on every call
    private static Overload SmallestAbove(Overload[] all, int nargs)
    {
        Overload best = null;
        foreach (Overload o in all)
            if (o.Min >= nargs && (best == null || o.Min < best.Min)) best = o;
        return best;
    }

    private static string DescribeArgs(LuaEnv env, IntPtr L, int first, int nargs)
    {
        var parts = new List<string>();
        for (int i = 0; i < nargs; i++) parts.Add(TypeName(lua_type(L, first + i)));
        return string.Join(", ", parts);
    }

    /// <summary>One CLR overload and its compiled invoker.</summary>
    private sealed class Overload
    {
        private readonly MethodInfo _method;
        private readonly Type[] _luaParams; // parameters that take a Lua argument, in order
        private LuaInvoker _invoker;
        public int Min { get; }
        public int Max { get; }

        public Overload(MethodInfo m)
        {
            _method = m;
            ParameterInfo[] ps = m.GetParameters();
            var lua = new List<Type>();
            int min = 0;
            bool hasParams = false;
            foreach (ParameterInfo p in ps)
            {
                if (p.IsOut && p.ParameterType.IsByRef && !p.IsIn) continue;
                if (p.GetCustomAttribute<ParamArrayAttribute>() != null) { hasParams = true; continue; }
                Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType;
                lua.Add(t);
                if (!p.IsOptional) min = lua.Count;
            }
            _luaParams = lua.ToArray();
            Min = min;
            Max = hasParams ? int.MaxValue : lua.Count;
        }

        public LuaInvoker Invoker => _invoker ??= MemberCompiler.CompileMethod(_method);

        public int Score(LuaEnv env, IntPtr L, int first, int nargs)
        {
            int score = 0;
            for (int i = 0; i < _luaParams.Length; i++)
            {
                int f = i < nargs ? LuaConvert.Fit(env, L, first + i, _luaParams[i]) : (_luaParams[i].IsValueType ? 0 : 1);
                if (f == 0) return -1;
                score += f;
            }
            return score;
        }
    }
}

internal sealed class ErrorCallback : LuaCallback
{
    private readonly string _message;
    public ErrorCallback(string message) => _message = message;
    internal override int Invoke(IntPtr L) => throw new LuaBridgeException(_message);
}

/// <summary>A property or field: getter and (unless read-only) setter callbacks.</summary>
internal sealed class PropertyEntry
{
    public string Name { get; }
    public bool IsStatic { get; }
    public long GetterId { get; }
    public long SetterId { get; }

    public PropertyEntry(LuaClassInfo cls, string name, MemberInfo member, bool readOnly)
    {
        Name = name;
        bool canRead, canWrite;
        switch (member)
        {
            case PropertyInfo p:
                IsStatic = (p.GetMethod ?? p.SetMethod).IsStatic;
                canRead = p.GetMethod != null && p.GetIndexParameters().Length == 0;
                canWrite = p.SetMethod != null && p.GetIndexParameters().Length == 0;
                break;
            case FieldInfo f:
                IsStatic = f.IsStatic;
                canRead = true;
                canWrite = !f.IsInitOnly && !f.IsLiteral;
                break;
            default: throw new ArgumentException(name);
        }
        if (canRead) GetterId = LuaCallbacks.Register(new AccessorCallback(cls, name, member, IsStatic, setter: false));
        if (canWrite && !readOnly) SetterId = LuaCallbacks.Register(new AccessorCallback(cls, name, member, IsStatic, setter: true));
    }
}

internal sealed unsafe class AccessorCallback : LuaCallback
{
    private readonly LuaClassInfo _cls;
    private readonly string _name;
    private readonly MemberInfo _member;
    private readonly bool _static, _setter;
    private LuaInvoker _invoker;

    public AccessorCallback(LuaClassInfo cls, string name, MemberInfo member, bool isStatic, bool setter)
    {
        _cls = cls; _name = name; _member = member; _static = isStatic; _setter = setter;
    }

    internal override int Invoke(IntPtr L)
    {
        LuaEnv env = LuaEnv.FromState(L);
        if (!_static && !_cls.IsSelf(env, L))
            throw new LuaBridgeException($"{_cls.Name}.{_name} belongs to an instance of {_cls.Name} (got {LuaClassInfo.DescribeValue(env, L, 1)})");
        LuaInvoker inv = _invoker ??= MemberCompiler.CompileAccessor(_member, _setter);
        try
        {
            return inv(env, L, 3);
        }
        catch (LuaArgException e)
        {
            throw new LuaBridgeException($"cannot assign {_cls.Name}.{_name}: {e.Message}");
        }
    }
}

/// <summary>__eq / __lt / __le from op_Equality / op_LessThan / op_LessThanOrEqual.</summary>
internal sealed unsafe class OperatorCallback : LuaCallback
{
    private readonly LuaClassInfo _cls;
    private readonly MethodInfo _op;
    private readonly bool _isEq;
    private Func<object, object, bool> _fn;

    public OperatorCallback(LuaClassInfo cls, MethodInfo op, bool isEq) { _cls = cls; _op = op; _isEq = isEq; }

    internal override int Invoke(IntPtr L)
    {
        LuaEnv env = LuaEnv.FromState(L);
        object a = env.ObjectAt(L, 1), b = env.ObjectAt(L, 2);
        bool ok = _cls.Type.IsInstanceOfType(a) && _cls.Type.IsInstanceOfType(b);
        if (!ok)
        {
            if (_isEq) { lua_pushboolean(L, 0); return 1; }
            throw new LuaBridgeException($"attempt to compare {LuaClassInfo.DescribeValue(env, L, 1)} with {LuaClassInfo.DescribeValue(env, L, 2)}");
        }
        _fn ??= Compile();
        lua_pushboolean(L, _fn(a, b) ? 1 : 0);
        return 1;
    }

    private Func<object, object, bool> Compile()
    {
        var a = Expression.Parameter(typeof(object));
        var b = Expression.Parameter(typeof(object));
        Type t = _cls.Type;
        Expression ca = t.IsValueType ? Expression.Unbox(a, t) : Expression.Convert(a, t);
        Expression cb = t.IsValueType ? Expression.Unbox(b, t) : Expression.Convert(b, t);
        return Expression.Lambda<Func<object, object, bool>>(Expression.Call(_op, ca, cb), a, b).Compile();
    }
}

/// <summary>obj:Event('+', fn) / obj:Event('-', fn), or Class.Event(...) for static events.</summary>
internal sealed unsafe class EventCallback : LuaCallback
{
    private readonly LuaClassInfo _cls;
    private readonly MemberInfo _member;
    public string Name { get; }
    public bool IsStatic { get; }
    public Type HandlerType { get; }
    public long Id { get; }
    private Action<object, Delegate> _add, _remove;

    public EventCallback(LuaClassInfo cls, string name, MemberInfo member, Type handlerType)
    {
        _cls = cls;
        _member = member;
        Name = name;
        HandlerType = handlerType;
        IsStatic = member switch
        {
            EventInfo e => (e.AddMethod ?? e.RemoveMethod).IsStatic,
            FieldInfo f => f.IsStatic,
            PropertyInfo p => (p.GetMethod ?? p.SetMethod).IsStatic,
            _ => false
        };
        Id = LuaCallbacks.Register(this);
    }

    internal override int Invoke(IntPtr L)
    {
        LuaEnv env = LuaEnv.FromState(L);
        int top = lua_gettop(L);
        int first;
        object target = null;
        if (IsStatic)
        {
            _cls.CheckNotColonCall(env, L, top, Name);
            first = 1;
        }
        else
        {
            if (!_cls.IsSelf(env, L)) throw _cls.SelfError(env, L, Name);
            target = env.ObjectAt(L, 1);
            first = 2;
        }
        string op = lua_type(L, first) == TSTRING ? LuaConvert.ReadString(L, first) : null;
        bool add = op == "+" || op == "add";
        if (!add && op != "-" && op != "remove")
            throw new LuaBridgeException($"{_cls.Name}.{Name} takes '+' or '-' and a function, e.g. {(IsStatic ? _cls.Name + "." : "obj:")}{Name}('+', fn)");
        int fnIdx = first + 1;
        if (lua_type(L, fnIdx) != TFUNCTION)
            throw new LuaBridgeException($"{_cls.Name}.{Name}('{op}', fn) expects a function, got {TypeName(lua_type(L, fnIdx))}");
        EnsureCompiled();
        if (add)
        {
            var fn = new LuaFunction(env, env.RefAt(L, fnIdx));
            Delegate d = LuaDelegates.Create(HandlerType, fn);
            _add(target, d);
            env.Events.Record(target ?? _cls.Type, this, fn, d);
        }
        else
        {
            var entry = env.Events.Take(L, fnIdx, target ?? _cls.Type, this);
            if (entry != null)
            {
                _remove(target, entry.Value.Handler);
                entry.Value.Function.Dispose();
            }
        }
        return 0;
    }

    internal void Remove(object target, Delegate d)
    {
        EnsureCompiled();
        _remove(IsStatic ? null : target, d);
    }

    private void EnsureCompiled()
    {
        if (_add != null) return;
        var (add, remove) = MemberCompiler.CompileEventAccessors(_member, HandlerType);
        _remove = remove; // _add last: it is the "ready" flag
        _add = add;
    }
}
