/*
 * Looks up the XML doc comments stored beside a loaded assembly and returns them as plain one-line
 * text. Summary, Param and Returns go through Find, which loads the assembly's XML on first use
 * and then searches by the id that IdOf builds from reflection. That id must match the one in the
 * XML exactly, since the table compares ordinally. A missing file, member or element comes back as
 * an empty string.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace LuaDefs;

/// <summary>The XML doc comments the compiler wrote beside each assembly, by member id.</summary>
public sealed class DocComments
{
    private readonly Dictionary<string, XElement> _members = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _read = new();

    private void Read(Assembly a)
    {
        // The assembly is marked before the checks, so one without an XML file is not looked for
        // again. Location is empty for an assembly loaded from memory, which leaves no folder to
        // search.
        if (!_read.Add(a) || string.IsNullOrEmpty(a.Location)) return;
        var xml = Path.ChangeExtension(a.Location, ".xml");
        if (!File.Exists(xml)) return;
        foreach (var m in XDocument.Load(xml).Descendants("member"))
            if (m.Attribute("name")?.Value is { } id) _members.TryAdd(id, m);
    }

    private XElement Find(MemberInfo m)
    {
        Read(m.Module.Assembly);
        return _members.GetValueOrDefault(IdOf(m));
    }

    public string Summary(MemberInfo m) => Text(Find(m)?.Element("summary"));

    public string Param(MemberInfo m, string name) =>
        Text(Find(m)?.Elements("param").FirstOrDefault(p => p.Attribute("name")?.Value == name));

    public string Returns(MemberInfo m) => Text(Find(m)?.Element("returns"));

    /// <summary>The doc text on one line: references become their short names, code spans stay as `code`.</summary>
    private static string Text(XElement e)
    {
        if (e == null) return "";
        var sb = new StringBuilder();
        foreach (var node in e.Nodes())
        {
            if (node is XText t) sb.Append(t.Value);
            else if (node is XElement x)
            {
                switch (x.Name.LocalName)
                {
                    case "see" or "seealso":
                        var cref = x.Attribute("cref")?.Value ?? x.Attribute("langword")?.Value ?? "";
                        sb.Append(x.Value.Length > 0 ? x.Value : ShortName(cref));
                        break;
                    case "paramref" or "typeparamref": sb.Append(x.Attribute("name")?.Value); break;
                    case "c": sb.Append('`').Append(x.Value).Append('`'); break;
                    // Code blocks are left out; the whitespace collapse below would run their
                    // lines together.
                    case "code": break;
                    default: sb.Append(Text(x)); break;
                }
            }
        }
        return Regex.Replace(sb.ToString(), @"\s+", " ").Trim();
    }

    /// <summary>
    /// Cuts the kind prefix and the parameter list, whose types hold dots of their own, before
    /// splitting. "M:A.B.Run(System.Int32)" gives "B.Run", while "T:A.B" gives "B"; a langword such
    /// as "null" passes unchanged.
    /// </summary>
    private static string ShortName(string cref)
    {
        var s = cref.Contains(':') ? cref[(cref.IndexOf(':') + 1)..] : cref;
        var paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren];
        var parts = s.Split('.');
        bool member = cref.Length > 1 && cref[1] == ':' && cref[0] != 'T';
        return member && parts.Length >= 2 ? string.Join(".", parts[^2..]) : parts[^1];
    }

    /// <summary>The compiler's documentation id of a member (ECMA-334 annex D).</summary>
    public static string IdOf(MemberInfo m) => m switch
    {
        Type t => "T:" + TypeName(t),
        MethodBase mb => "M:" + TypeName(mb.DeclaringType) + "." + (mb is ConstructorInfo ? "#ctor" : mb.Name)
                         + (mb.IsGenericMethod ? "``" + mb.GetGenericArguments().Length : "")
                         + Params(mb.GetParameters()),
        PropertyInfo p => "P:" + TypeName(p.DeclaringType) + "." + p.Name + Params(p.GetIndexParameters()),
        FieldInfo f => "F:" + TypeName(f.DeclaringType) + "." + f.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType) + "." + e.Name,
        _ => ""
    };

    private static string Params(ParameterInfo[] ps) =>
        ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParamType(p.ParameterType))) + ")";

    /// <summary>
    /// Reflection joins nested types with "+", the doc ids with ".".
    /// </summary>
    private static string TypeName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>
    /// Peels by-ref and array types first and recurses into the rest, so a ref List&lt;int&gt;
    /// becomes "System.Collections.Generic.List{System.Int32}@".
    /// </summary>
    private static string ParamType(Type t)
    {
        if (t.IsByRef) return ParamType(t.GetElementType()) + "@";
        if (t.IsArray) return ParamType(t.GetElementType()) + "[]";
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var name = (def.FullName ?? def.Name).Replace('+', '.');
            // The arity mark goes because the type arguments follow in braces.
            name = Regex.Replace(name, @"`\d+", "");
            return name + "{" + string.Join(",", t.GetGenericArguments().Select(ParamType)) + "}";
        }
        return TypeName(t);
    }
}
