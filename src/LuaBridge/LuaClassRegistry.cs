using System.Reflection;

namespace Corvane.LuaBridge;

/// <summary>Marks a static method <c>void M(LuaClassRegistry r)</c> that declares export rows; run by <see cref="LuaClassRegistry.AddRowsFrom"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaExportRowsAttribute : Attribute { }

/// <summary>
/// The classes and enumerations exported to Lua under CS (and the namespace roots as globals).
/// One row per class:
/// <code>
/// r.Class&lt;Main&gt;("Corvane").Static("Restarted").Methods("GotoGame", "Restart")
///  .Props("isRestart", "sArea").ReadOnly("Instance").Events("OnClickEvent");
/// r.Enum&lt;UpdateType&gt;("Corvane");
/// </code>
/// Members are resolved by name when declared (an unknown name throws at once); their invokers are
/// compiled on first use. What the CLR member is (static or instance, method, property, field, event)
/// decides how Lua reaches it; the list only says it is exported. Envs see the rows declared before
/// they were created.
/// </summary>
public sealed class LuaClassRegistry
{
    private static readonly object s_sourcesLock = new();
    private static readonly List<Assembly> s_sources = new() { typeof(LuaClassRegistry).Assembly };
    private static LuaClassRegistry s_default;

    /// <summary>
    /// The process-wide registry, filled from every [LuaExportRows] method of the assemblies handed to
    /// <see cref="AddDefaultSource"/> (the bridge knows no host; a host adds itself when it loads).
    /// </summary>
    public static LuaClassRegistry Default
    {
        get
        {
            var r = Volatile.Read(ref s_default);
            if (r != null) return r;
            lock (s_sourcesLock)
            {
                if (s_default != null) return s_default;
                r = new LuaClassRegistry();
                foreach (var a in s_sources) r.AddRowsFrom(a);
                Volatile.Write(ref s_default, r);
                return r;
            }
        }
    }

    /// <summary>Adds an assembly's rows to <see cref="Default"/>, now if it exists, else when it is first used.</summary>
    public static void AddDefaultSource(Assembly assembly)
    {
        lock (s_sourcesLock)
        {
            if (s_sources.Contains(assembly)) return;
            s_sources.Add(assembly);
            s_default?.AddRowsFrom(assembly);
        }
    }

    private readonly object _lock = new();
    private readonly List<LuaClassInfo> _classes = new();
    private readonly List<LuaEnumInfo> _enums = new();
    private readonly Dictionary<Type, LuaClassInfo> _byType = new();
    private readonly Dictionary<Type, LuaClassInfo> _lookupCache = new();
    private readonly HashSet<Assembly> _scanned = new();

    internal IReadOnlyList<LuaClassInfo> Classes { get { lock (_lock) return _classes.ToArray(); } }
    internal IReadOnlyList<LuaEnumInfo> Enums { get { lock (_lock) return _enums.ToArray(); } }

    /// <summary>Declares (or extends) the row of class T under namespace ns (null or "" for none).</summary>
    public LuaClassRow Class<T>(string ns = null) => Class(typeof(T), ns);

    public LuaClassRow Class(Type type, string ns = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsEnum) throw new ArgumentException($"{type.Name} is an enumeration; declare it with Enum<T>()");
        lock (_lock)
        {
            if (!_byType.TryGetValue(type, out LuaClassInfo info))
            {
                info = new LuaClassInfo(type, PathOf(type, ns));
                _classes.Add(info);
                _byType[type] = info;
                _lookupCache.Clear();
            }
            return new LuaClassRow(info);
        }
    }

    /// <summary>Declares an enumeration: CS.ns.Name.Value, plus __CastFrom(int or name) and __Name(value).</summary>
    public LuaClassRegistry Enum<TEnum>(string ns = null) where TEnum : struct, Enum => Enum(typeof(TEnum), ns);

    public LuaClassRegistry Enum(Type type, string ns = null)
    {
        if (!type.IsEnum) throw new ArgumentException($"{type.Name} is not an enumeration");
        lock (_lock)
        {
            if (!_enums.Exists(e => e.Type == type)) _enums.Add(new LuaEnumInfo(type, PathOf(type, ns)));
        }
        return this;
    }

    /// <summary>Runs every static [LuaExportRows] method of the assembly (once per assembly).</summary>
    public void AddRowsFrom(Assembly assembly)
    {
        lock (_lock) if (!_scanned.Add(assembly)) return;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        foreach (Type t in types)
        foreach (MethodInfo m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.GetCustomAttribute<LuaExportRowsAttribute>() == null) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length != 1 || ps[0].ParameterType != typeof(LuaClassRegistry))
                throw new InvalidOperationException($"[LuaExportRows] {t.Name}.{m.Name} must take one LuaClassRegistry");
            m.Invoke(null, new object[] { this });
        }
    }

    /// <summary>The registered class for an object's type: the type itself or its nearest registered base.</summary>
    internal LuaClassInfo FindClassFor(Type type)
    {
        lock (_lock)
        {
            if (_lookupCache.TryGetValue(type, out LuaClassInfo found)) return found;
            for (Type t = type; t != null; t = t.BaseType)
                if (_byType.TryGetValue(t, out found)) break;
            _lookupCache[type] = found;
            return found;
        }
    }

    private static string PathOf(Type type, string ns)
    {
        var names = new List<string>();
        for (Type t = type; t != null; t = t.DeclaringType) names.Insert(0, t.Name);
        // a nested type under an explicit "ns.Outer" keeps a single copy of Outer
        string prefix = ns ?? "";
        if (names.Count > 1 && prefix.EndsWith("." + names[0], StringComparison.Ordinal))
            prefix = prefix.Substring(0, prefix.Length - names[0].Length - 1);
        string tail = string.Join(".", names);
        return prefix.Length == 0 ? tail : prefix + "." + tail;
    }

    internal static string LuaNameOf(Type t) => t.Name;
}

/// <summary>Fluent declaration of one class row.</summary>
public sealed class LuaClassRow
{
    private readonly LuaClassInfo _info;
    internal LuaClassRow(LuaClassInfo info) => _info = info;

    /// <summary>Static members (methods, properties, fields or events).</summary>
    public LuaClassRow Static(params string[] names) { foreach (var n in names) _info.AddAny(n, wantStatic: true); return this; }

    /// <summary>Operations (instance with a colon, static with a dot, as the CLR method is).</summary>
    public LuaClassRow Methods(params string[] names) { foreach (var n in names) _info.AddMethod(n); return this; }

    /// <summary>Properties or fields, writable from Lua when the CLR member is.</summary>
    public LuaClassRow Props(params string[] names) { foreach (var n in names) _info.AddProperty(n, readOnly: false); return this; }

    /// <summary>Properties or fields that Lua may read but never assign.</summary>
    public LuaClassRow ReadOnly(params string[] names) { foreach (var n in names) _info.AddProperty(n, readOnly: true); return this; }

    /// <summary>The public constructors: Lua calls the class table, CS.ns.Name(...).</summary>
    public LuaClassRow Constructors() { _info.AddConstructors(); return this; }

    /// <summary>CLR events or delegate-typed fields/properties: Lua uses obj:Name('+', fn) / obj:Name('-', fn).</summary>
    public LuaClassRow Events(params string[] names) { foreach (var n in names) _info.AddEvent(n); return this; }
}
