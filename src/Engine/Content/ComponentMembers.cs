/*
 * Finds by reflection the public instance fields and properties of a component type that can be
 * both read and written, and wraps each in a MemberSlot. Of builds the list once per type and
 * caches it, and Find looks a name up in it. The cached array is handed out directly, so callers
 * must not change it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Content;

/// <summary>A settable public field or property of a component.</summary>
internal sealed class MemberSlot
{
    /// <summary>
    /// Each constructor sets just one of these two; Get and Set choose by whether the field is
    /// null.
    /// </summary>
    private readonly FieldInfo _field;
    private readonly PropertyInfo _prop;

    public MemberSlot(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    public MemberSlot(PropertyInfo p) { _prop = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object Get(object target) => _field != null ? _field.GetValue(target) : _prop.GetValue(target);

    public void Set(object target, object value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _prop.SetValue(target, value);
    }
}

internal static class ComponentMembers
{
    private static readonly ConcurrentDictionary<Type, MemberSlot[]> s_cache = new();

    // Members that belong to the object rather than to the component, or that would re-wire the hierarchy.
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal) { "name", "parent", "hideFlags" };

    public static MemberSlot[] Of(Type t) => s_cache.GetOrAdd(t, Build);

    public static MemberSlot Find(Type t, string name)
    {
        var all = Of(t);
        // An exact match wins over one that ignores case, so members "speed" and "Speed" both stay
        // reachable.
        return all.FirstOrDefault(m => m.Name == name) ?? all.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    private static MemberSlot[] Build(Type t)
    {
        var list = new List<MemberSlot>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Goes from the derived type to its bases, so the seen set keeps the most derived member
        // of a name. Stopping at Component and EngineObject leaves out the members those two
        // declare.
        for (var type = t; type != null && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(flags))
                if (!f.IsInitOnly && !f.IsLiteral && !Skipped.Contains(f.Name) && seen.Add(f.Name)) list.Add(new MemberSlot(f));
            foreach (var p in type.GetProperties(flags))
                if (p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetMethod!.IsPublic && p.GetIndexParameters().Length == 0
                    && !Skipped.Contains(p.Name) && seen.Add(p.Name))
                    list.Add(new MemberSlot(p));
        }
        return list.ToArray();
    }
}
