/*
 * Turns the live class registry into plain records that tools can read without touching Lua.
 * ExportedClasses takes each registered class, matches the exported names back to reflection
 * members, and finds the nearest registered ancestor. ExportedEnums copies type and path. Each
 * call builds fresh lists, so a result is a snapshot that doesn't follow later registrations.
 */
using System.Reflection;

namespace Corvane.LuaBridge;

public enum LuaMemberKind { Method, Property, Event }

/// <summary>One exported member as Lua reaches it: on the class table (static) or on objects (instance).</summary>
public sealed record LuaExportedMember(string Name, LuaMemberKind Kind, bool IsStatic, bool Writable, IReadOnlyList<MemberInfo> Members);

/// <summary>One exported class: CS.&lt;Path&gt;, its registered base (null when none) and its members.</summary>
public sealed record LuaExportedClass(Type Type, string Path, string BasePath, bool Constructible, IReadOnlyList<LuaExportedMember> Members);

public sealed record LuaExportedEnum(Type Type, string Path);

/// <summary>A read-only view of the registry for tools that describe the exports (editor definitions, lint).</summary>
public static class LuaRegistryView
{
    /// <summary>
    /// FlattenHierarchy is needed so that public and protected statics declared on base classes are
    /// found as well as the class's own.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static IReadOnlyList<LuaExportedClass> ExportedClasses(this LuaClassRegistry registry)
    {
        var result = new List<LuaExportedClass>();
        foreach (LuaClassInfo c in registry.Classes)
        {
            var members = new List<LuaExportedMember>();
            // One entry stands for a whole overload set, with Members holding the overloads. The
            // filter drops accessors, operators and open generic methods, and keeps static and
            // instance overloads of the same name apart.
            foreach (var m in c.StaticMethods.Concat(c.InstanceMethods))
                members.Add(new(m.Name, LuaMemberKind.Method, m.IsStatic, false,
                    c.Type.GetMethods(All).Where(x => x.Name == m.Name && !x.IsSpecialName && !x.IsGenericMethodDefinition && x.IsStatic == m.IsStatic).ToArray()));
            // The name may belong to a property or a field, so the field is tried when no property
            // matches. A SetterId of 0 marks the member read-only.
            foreach (var p in c.StaticProps.Concat(c.InstanceProps))
                members.Add(new(p.Name, LuaMemberKind.Property, p.IsStatic, p.SetterId != 0,
                    new[] { (MemberInfo)c.Type.GetProperty(p.Name, All) ?? c.Type.GetField(p.Name, All) }));
            foreach (var e in c.StaticEvents.Concat(c.InstanceEvents))
                members.Add(new(e.Name, LuaMemberKind.Event, e.IsStatic, false,
                    new[] { (MemberInfo)c.Type.GetEvent(e.Name, All) ?? (MemberInfo)c.Type.GetField(e.Name, All) ?? c.Type.GetProperty(e.Name, All) }));
            string basePath = null;
            // Climbs from the direct base and stops at the first registered ancestor. The b.Type
            // == t test accepts only an entry for exactly that type; if none matches up to object,
            // BasePath stays null.
            for (Type t = c.Type.BaseType; t != null && basePath == null; t = t.BaseType)
                if (registry.FindClassFor(t) is { } b && b.Type == t) basePath = b.Path;
            result.Add(new LuaExportedClass(c.Type, c.Path, basePath, c.Constructors != null, members));
        }
        return result;
    }

    public static IReadOnlyList<LuaExportedEnum> ExportedEnums(this LuaClassRegistry registry) =>
        registry.Enums.Select(e => new LuaExportedEnum(e.Type, e.Path)).ToArray();
}
