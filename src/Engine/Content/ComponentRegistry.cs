using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Maps the component type names used in object templates to types. Engine components are known from the start;
/// hosts register their own (by type or by assembly). A name nobody registered is looked up once among the loaded
/// assemblies, by full name or by a unique short name.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> s_discovered = new(StringComparer.Ordinal);

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public static void Register<T>(string name = null) where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type");
        s_types[name ?? type.Name] = type;
        if (name == null && type.FullName != null) s_types[type.FullName] = type;
    }

    /// <summary>Registers every public concrete component type of the assembly under its short and full name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in SafeTypes(assembly))
            if (t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
                Register(t);
    }

    public static Type Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_types.TryGetValue(name, out var t)) return t;
        return s_discovered.GetOrAdd(name, Discover);
    }

    private static Type Discover(string name)
    {
        Type found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            foreach (var t in SafeTypes(asm))
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName == name) return t;
                if (t.Name == name)
                {
                    if (found != null && found != t) return null; // ambiguous short name: must be registered
                    found = t;
                }
            }
        }
        return found;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null); }
    }
}
