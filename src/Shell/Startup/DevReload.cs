using System.Text.RegularExpressions;
using Engine.Core;
using Engine.UI;
using Corvane.Diagnostics;

namespace Corvane.Startup;

/// <summary>
/// The development reload (SHELL_DEV_RELOAD=FILE, written by the packer's watch after every pack): when the file
/// changes, the Lua game starts again in this process on the package as it is now. Lua errors of the run (errors,
/// and warnings that carry a Lua file and line) are shown over the game until the next reload. When the file says
/// "error: ...", the pack failed: that is shown and the running game stays.
/// </summary>
public sealed class DevReload : Behaviour
{
    public const string EnvironmentVariable = "SHELL_DEV_RELOAD";

    // "UI/Lobby:12: attempt to index a nil value": a module name (as required) and a line
    private static readonly Regex LuaPosition = new(@"(?:^|[\s'""(])[\w./~-]+:\d+: ", RegexOptions.Compiled);
    private static readonly Regex Stamp = new(@"^\[[\d:.]+\]\s*", RegexOptions.Compiled);
    private const int KeptErrors = 4;

    private string _signal;
    private DateTime _seen;
    private readonly List<string> _errors = new();
    private GTextField _overlay;

    /// <summary>The installed reload, or null.</summary>
    public static DevReload Instance { get; private set; }

    /// <summary>What the overlay shows; empty when there is nothing to show.</summary>
    public string OverlayText => _errors.Count == 0 ? "" : "Lua error (save a file to reload):\n" + string.Join("\n", _errors);

    /// <summary>How many reloads ran.</summary>
    public int Reloads { get; private set; }

    public static DevReload Install(string signalFile)
    {
        var go = new GameObject("DevReload");
        DontDestroyOnLoad(go);
        var r = go.AddComponent<DevReload>();
        r._signal = Path.GetFullPath(signalFile);
        r._seen = File.Exists(r._signal) ? File.GetLastWriteTimeUtc(r._signal) : default;
        Debug.Log($"dev: reloading the Lua game when {r._signal} changes");
        return r;
    }

    protected override void Awake()
    {
        Instance = this;
        Application.logMessageReceived += OnLog;
    }

    protected override void OnDestroy()
    {
        Application.logMessageReceived -= OnLog;
        if (Instance == this) Instance = null;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (message == null || message.StartsWith("dev: ", StringComparison.Ordinal)) return;
        bool error = type is LogType.Error or LogType.Exception or LogType.Assert;
        if (!error && !(type == LogType.Warning && LuaPosition.IsMatch(message))) return;
        var lines = message.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        if (lines.Length == 0) return;
        // the first line, and the next one naming a Lua file and line (a module that failed to load says where below)
        var shown = Stamp.Replace(lines[0], "");
        var at = lines.Skip(1).FirstOrDefault(l => LuaPosition.IsMatch(l) && !l.StartsWith("[C]", StringComparison.Ordinal));
        if (at != null) shown += "\n    " + at;
        _errors.Add(shown);
        if (_errors.Count > KeptErrors) _errors.RemoveAt(0);
    }

    protected override void Update()
    {
        if (_signal != null && File.Exists(_signal))
        {
            var stamp = File.GetLastWriteTimeUtc(_signal);
            if (stamp != _seen)
            {
                _seen = stamp;
                OnSignal();
            }
        }
        ShowOverlay();
    }

    private void OnSignal()
    {
        string text;
        try { text = File.ReadAllText(_signal).Trim(); }
        catch (IOException) { return; }
        if (text.StartsWith("error", StringComparison.Ordinal))
        {
            _errors.Clear();
            _errors.Add("pack failed: " + text);
            Debug.LogWarning("dev: " + text);
            return;
        }
        if (Main.Instance == null) return;
        _errors.Clear();
        Reloads++;
        Debug.Log($"dev: reloading the Lua game ({text})");
        Main.Instance.ReloadLuaGame();
    }

    private void ShowOverlay()
    {
        var root = GRoot.inst;
        if (root == null) return;
        var text = OverlayText;
        if (text.Length == 0)
        {
            if (_overlay?.parent != null) _overlay.parent.RemoveChild(_overlay);
            return;
        }
        // The stage of each run is disposed with it, and the overlay with it.
        if (_overlay is { isDisposed: true }) _overlay = null;
        _overlay ??= new GTextField { color = new Color(1f, 0.35f, 0.3f, 1f), fontSize = 18, touchable = false };
        _overlay.text = text;
        // below the frame-rate label of development builds
        _overlay.SetXY(16, 96);
        _overlay.SetSize(Math.Max(200, root.width - 32), Math.Max(100, root.height - 112));
        if (_overlay.parent != root) root.AddChild(_overlay);
        else if (root.GetChildIndex(_overlay) != root.numChildren - 1) root.SetChildIndex(_overlay, root.numChildren - 1);
    }
}
