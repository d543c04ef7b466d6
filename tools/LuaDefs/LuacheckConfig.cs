using System.Text;
using Corvane.LuaBridge;

namespace LuaDefs;

/// <summary>
/// The luacheck configuration of a game: Lua 5.4, the bridge's globals (CS and the namespace roots) as read-only
/// globals whose fields are exactly what each class table holds, so a misspelt class or static member is a
/// warning; writable static properties may be assigned. The game's modules are the files under
/// Assets/LuaScripts~; the editor definitions are not checked.
/// </summary>
public static class LuacheckConfig
{
    /// <summary>Globals the shell calls when the game defines them.</summary>
    public static readonly string[] GameHooks = { "OnShowDebugLogWindowListen", "OnHideDebugLogWindowListen" };

    private sealed class Node
    {
        public readonly SortedDictionary<string, Node> Fields = new(StringComparer.Ordinal);
        public bool Writable;
        public bool Open; // a value whose own fields are not known here (a property's value, a function)
    }

    public static string Write(LuaDefinitions defs)
    {
        var root = new Node();
        Node At(string path)
        {
            var n = root;
            foreach (var part in path.Split('.'))
            {
                if (!n.Fields.TryGetValue(part, out var next)) n.Fields[part] = next = new Node();
                n = next;
            }
            return n;
        }
        foreach (var c in defs.Classes)
        {
            var table = At(c.Path);
            foreach (var m in c.Members)
            {
                // The class table holds static members, instance methods and events (Class.M(obj, ...)), not instance properties.
                if (m.Kind == LuaMemberKind.Property && !m.IsStatic) continue;
                if (!table.Fields.TryGetValue(m.Name, out var f)) table.Fields[m.Name] = f = new Node { Open = true };
                f.Writable |= m.Kind == LuaMemberKind.Property && m.Writable;
            }
        }
        foreach (var e in defs.Enums)
        {
            var table = At(e.Path);
            foreach (var n in Enum.GetNames(e.Type).Append("__CastFrom").Append("__Name")) table.Fields[n] = new Node { Open = true };
        }

        var sb = new StringBuilder();
        sb.AppendLine(LuaDefinitions.Header);
        sb.AppendLine("-- The game's lint: luacheck from the folder of this file (the test command runs it over the sample game).");
        sb.AppendLine("std = \"lua54\"");
        sb.AppendLine("max_line_length = 140");
        sb.AppendLine("-- Behaviour and window callbacks are called with the object, which some do not use.");
        sb.AppendLine("ignore = { \"212/self\" }");
        sb.AppendLine("include_files = { \"Assets/LuaScripts~/**/*.lua\", \"Updates/*/Assets/LuaScripts~/**/*.lua\" }");
        sb.AppendLine("exclude_files = { \".luals/**\" }");
        sb.Append("globals = { ").Append(string.Join(", ", GameHooks.Select(h => "\"" + h + "\""))).AppendLine(" }");
        sb.Append("local cs = ");
        Emit(sb, root, 0);
        sb.AppendLine();
        sb.AppendLine("read_globals = {");
        sb.AppendLine("    CS = cs,");
        foreach (var r in defs.Roots()) sb.AppendLine($"    {r} = cs.fields.{r},");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static void Emit(StringBuilder sb, Node n, int depth)
    {
        var items = new List<string>();
        if (n.Writable) items.Add("read_only = false");
        if (n.Open) items.Add("other_fields = true");
        if (n.Fields.Count == 0)
        {
            sb.Append("{ ").Append(string.Join(", ", items)).Append(items.Count > 0 ? " }" : "}");
            return;
        }
        var pad = new string(' ', 4 * (depth + 1));
        sb.Append("{ ");
        foreach (var i in items) sb.Append(i).Append(", ");
        sb.AppendLine("fields = {");
        foreach (var (name, child) in n.Fields)
        {
            sb.Append(pad).Append("    ").Append(name).Append(" = ");
            Emit(sb, child, depth + 1);
            sb.AppendLine(",");
        }
        sb.Append(pad).Append("} }");
    }
}
