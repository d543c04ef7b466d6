using Corvane.Session;

namespace Shell.Tests.Architecture;

/// <summary>
/// The shell's folders depend one way. Each folder may use only the folders listed before it; a lower folder tells a
/// higher one something through an event or a delegate the higher one hands down at start-up.
/// </summary>
public class FolderDependencyTests
{
    /// <summary>Lowest first. A folder's namespace is Corvane.&lt;Folder&gt;; its subfolders count as the folder.</summary>
    internal static readonly string[] Layers =
    [
        "Session",      // the state owner: knows no subsystem
        "Diagnostics",  // log, debugger switches, power and frame watchers
        "Hosting",      // where step sequences run, the start-up's next steps, the shared data cache
        "Lua",          // the Lua game's state, behaviours and events
        "Utilities",    // byte, file, device and object helpers
        "Net",          // the game-server connection and HTTP helpers
        "Funnel",       // start-up funnel events
        "Resources",    // bundles, manifest, UI packages, languages, the package's files
        "Gate",         // gate configuration, gate hosts and their ping
        "Objects",      // pooled scene objects, sprites and images
        "Ui",           // the UI framework's set-up, UI helpers, emoji, tweens for the game
        "Sdk",          // SDK bridge, sign-in, payment, web view, notifications, crash reports
        "Loading",      // the loading screen, its alerts and tips
        "Patch",        // version files, list check, downloads, install journal
        "Update",       // the update check and the install of what it found
        "Audio",        // sounds and music
        "Gestures",     // the gesture listener
        "GameCamera",   // the map and town cameras
        "Startup",      // start-up, restart and the Lua game's host; hands the lower folders their hooks
        "Lua.Registry", // the rows that give every subsystem its Lua names
    ];

    private static readonly Dictionary<string, string> s_special = new()
    {
        ["CVDebugger.Runtime"] = "Diagnostics", // the fixed legacy namespace of the pluggable logger's levels
    };

    private static string FolderOf(string ns)
    {
        if (s_special.TryGetValue(ns, out var f)) return f;
        if (!ns.StartsWith("Corvane.", StringComparison.Ordinal)) return null;
        if (ns.StartsWith("Corvane.Lua.Registry", StringComparison.Ordinal)) return "Lua.Registry";
        var rest = ns["Corvane.".Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    [Fact]
    public void Every_folder_uses_only_the_folders_below_it()
    {
        var refs = TypeReferences.Read(typeof(ClientSession).Assembly.Location);
        var rank = Layers.Select((f, i) => (f, i)).ToDictionary(x => x.f, x => x.i);
        var unknown = new SortedSet<string>();
        var broken = new SortedDictionary<string, SortedSet<string>>();
        foreach (var (from, to, type) in refs)
        {
            string a = FolderOf(from), b = FolderOf(to);
            if (a == null || b == null || a == b) continue;
            if (!rank.ContainsKey(a)) { unknown.Add(a); continue; }
            if (!rank.ContainsKey(b)) { unknown.Add(b); continue; }
            if (rank[a] < rank[b])
            {
                var edge = $"{a} -> {b}";
                if (!broken.TryGetValue(edge, out var types)) broken[edge] = types = new SortedSet<string>();
                types.Add(type);
            }
        }
        Assert.True(unknown.Count == 0, "folders missing from the layer list: " + string.Join(", ", unknown));
        Assert.True(broken.Count == 0, "a lower folder uses a higher one:\n" +
            string.Join("\n", broken.Select(kv => $"  {kv.Key} (uses {string.Join(", ", kv.Value)})")));
    }

    [Fact]
    public void The_reader_sees_uses_through_signatures_and_method_bodies()
    {
        // Startup's Main is used by Lua behaviours only inside method bodies; the reader must see such a use.
        var refs = TypeReferences.Read(typeof(ClientSession).Assembly.Location);
        Assert.Contains(refs, r => r.From.StartsWith("Corvane.Startup") && r.To == "Corvane.Session" && r.Type == "ClientSession");
    }
}
