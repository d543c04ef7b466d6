using System.Collections;
using Tmds.DBus.Protocol;
using Corvane.Diagnostics;
using Corvane.Lua;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;
using Engine.Platform;

namespace Corvane.Sdk;

/// <summary>
/// Local notifications: scheduled after a delay in seconds, shown through the desktop's notification service
/// (freedesktop notifications on the session bus); a click on one hands its info text to the Lua handler "ClickNotify".
/// </summary>
public class NotifyMgr : Behaviour
{
    public const string ObjectName = "NotifyMgr";
    public const string HandlerMethod = nameof(OnAction);

    // The manager object lives as long as the process; a fresh process has none until one starts.
    private sealed class Holder { public NotifyMgr Instance; }

    public static NotifyMgr Instance
    {
        get => ClientSession.Kept.Get<Holder>().Instance;
        set => ClientSession.Kept.Get<Holder>().Instance = value;
    }

    public static string hexToken = "";
    public bool tokenSent;
    public bool notifyReceive;

    private readonly object _gate = new();
    private readonly Dictionary<int, Coroutine> _pending = new();
    private readonly Dictionary<uint, (int id, string info)> _shown = new();
    private DesktopNotifications _bus;

    protected override void Start()
    {
        Instance = this;
        _bus = DesktopNotifications.Session;
        if (_bus == null)
        {
            Log.Warning("NotifyMgr: no session bus (DBUS_SESSION_BUS_ADDRESS); notifications are not shown");
            return;
        }
        _bus.ActionInvoked += OnBusAction;
        _bus.Closed += OnBusClosed;
    }

    protected override void OnDestroy()
    {
        if (_bus != null)
        {
            _bus.ActionInvoked -= OnBusAction;
            _bus.Closed -= OnBusClosed;
        }
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows notification <paramref name="id"/> after <paramref name="delay"/> seconds; a pending one of the same id is replaced.</summary>
    public void SendNotify(int id, long delay, string title, string content, string subMsg, string bigIcon, string minIcon,
        float bgColor_r, float bgColor_g, float bgColor_b, float bgColor_a, string soundName, string info)
    {
        StopNotify(id);
        if (_bus == null)
        {
            TellUnavailable();
            return;
        }
        var n = new Pending(id, title, content, subMsg, bigIcon, minIcon, soundName, info);
        _pending[id] = StartCoroutine(ShowAfter(Math.Max(0, delay), n));
    }

    private sealed record Pending(int Id, string Title, string Content, string SubMsg, string BigIcon, string MinIcon, string SoundName, string Info);

    private IEnumerator ShowAfter(long seconds, Pending n)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        _pending.Remove(n.Id);
        if (_bus == null) yield break;
        var hints = new Dictionary<string, VariantValue>
        {
            ["desktop-entry"] = VariantValue.String(Environment.GetEnvironmentVariable("SHELL_APP_ID") is { Length: > 0 } app ? app : "com.corvane.corvaneclient"),
            ["category"] = VariantValue.String("default"),
        };
        if (!string.IsNullOrEmpty(n.SoundName)) hints["sound-name"] = VariantValue.String(n.SoundName);
        var image = IconPath(n.BigIcon);
        if (image != null) hints["image-path"] = VariantValue.String(image);
        var body = string.IsNullOrEmpty(n.SubMsg) ? n.Content : n.Content + "\n" + n.SubMsg;
        var task = _bus.NotifyAsync(Application.productName, IconPath(n.MinIcon) ?? "", n.Title, body,
            new[] { "default", n.Title ?? "" }, hints);
        while (!task.IsCompleted) yield return null;
        if (task.IsFaulted)
        {
            Log.Warning("NotifyMgr: notification {0} not shown: {1}", n.Id, task.Exception?.GetBaseException().Message);
            TellUnavailable();
            yield break;
        }
        lock (_gate) _shown[task.Result] = (n.Id, n.Info);
    }

    private bool _toldUnavailable;

    /// <summary>Tells the player that reminders cannot be shown (handed down at start-up, in the player's language).</summary>
    public Action RemindersUnavailable;

    // A reminder the player asked for and will never get: say so, once a run.
    private void TellUnavailable()
    {
        if (_toldUnavailable) return;
        _toldUnavailable = true;
        Log.Info("NotifyMgr: reminders are unavailable; the player is told once");
        RemindersUnavailable?.Invoke();
    }

    /// <summary>A packaged icon "drawable/NAME.png" as a file path, else null.</summary>
    private static string IconPath(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..", StringComparison.Ordinal)) return null;
        var path = Path.Combine(Application.streamingAssetsPath, "drawable", name + ".png");
        return File.Exists(path) ? Path.GetFullPath(path) : null;
    }

    /// <summary>Notifications on screen that a click can still come from.</summary>
    internal int ShownCount { get { lock (_gate) return _shown.Count; } }

    /// <summary>Cancels the pending notification <paramref name="id"/>.</summary>
    public void StopNotify(int id)
    {
        if (_pending.Remove(id, out var c)) StopCoroutine(c);
    }

    /// <summary>Takes every shown notification off the screen.</summary>
    public void ClearShowingNotifications()
    {
        uint[] ids;
        lock (_gate)
        {
            ids = _shown.Keys.ToArray();
            _shown.Clear();
        }
        foreach (var id in ids) _ = _bus?.CloseAsync(id);
    }

    /// <summary>Desktop icons are named, not numbered: 0.</summary>
    public int GetImgId(string img) => 0;

    /// <summary>A click arrives while the game runs; none is held back for later.</summary>
    public void StartCall() => Log.Info("NotifyMgr.StartCall: no pending notification click");

    private void OnBusAction(uint busId, string key)
    {
        string info;
        lock (_gate)
        {
            if (!_shown.Remove(busId, out var n)) return; // another program's notification
            info = n.info;
        }
        Runtime.SendNativeMessage(gameObject.name, HandlerMethod, info);
    }

    private void OnBusClosed(uint busId, uint reason)
    {
        lock (_gate) _shown.Remove(busId);
    }

    public void OnAction(string info) => LuaEvent.CallEvent("ClickNotify", info);

    public void SetToken(string token) => LuaEvent.CallEvent("SetToken", token);

    public void SendIOSNotify(string content, string title, long delay, bool isRepeat) { }
    public void StopIOSNotify() { }
}
