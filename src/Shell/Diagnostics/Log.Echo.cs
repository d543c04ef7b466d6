using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;

namespace Corvane.Diagnostics;

// The standard-output echo: one line per entry, without the file's blank lines and rules or the build machine's paths.
public partial class Log
{
    /// <summary>The script traceback of the call now being served for a script, or null outside one (set by the script
    /// host), so that an error a script raised names the script lines rather than the bridge's frames.</summary>
    public static Func<string> ScriptTraceback { get; set; }

    // A source path's folders: "/home/build/src/Net/SocketClient.cs:line 9" reads "SocketClient.cs:line 9".
    private static readonly Regex SourceFolders = new(@"(?<![\w.])(?:[A-Za-z]:)?[/\\](?:[^\s/\\:()'""]+[/\\])+(?=[^\s/\\:()'""]+\.(?:cs|lua)\b)",
        RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>An engine log entry as one line of standard output: its lines joined with " | ", blank lines and rules
    /// left out, source paths shortened to the file's name; below exceptions their stack. Null for an empty entry.</summary>
    public static string EchoLine(LogType type, string message, string stack)
    {
        var sb = new StringBuilder();
        if (type != LogType.Log) sb.Append(type).Append(": ");
        int start = sb.Length;
        AppendLines(sb, message, start);
        if (type == LogType.Exception) AppendLines(sb, stack, start);
        // An entry of nothing but its time says nothing on a console.
        if (type == LogType.Log && TimeOnly.IsMatch(sb.ToString(start, sb.Length - start))) return null;
        return sb.ToString();
    }

    private static readonly Regex TimeOnly = new(@"^(\[\d\d:\d\d:\d\d\.\d{4}\])?$", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private static void AppendLines(StringBuilder sb, string text, int start)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || IsRule(line)) continue;
            if (sb.Length > start) sb.Append(" | ");
            sb.Append(SourceFolders.Replace(line, ""));
        }
    }

    private static bool IsRule(string line)
    {
        foreach (var c in line)
            if (c != '=')
                return false;
        return true;
    }
}
