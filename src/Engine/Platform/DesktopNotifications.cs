using Tmds.DBus.Protocol;

namespace Engine.Platform;

/// <summary>
/// Freedesktop notifications (org.freedesktop.Notifications) over the D-Bus session bus. Clicks and closes are
/// raised on a background thread; post them to the main thread before touching the game.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private static DesktopNotifications s_session;
    private static readonly object s_gate = new();

    private readonly DBusConnection _connection;
    private readonly SemaphoreSlim _connectOnce = new(1, 1);
    private bool _connected;
    private IDisposable _actionWatch, _closeWatch;

    /// <summary>(notification id, action key) when the user picks an action.</summary>
    public event Action<uint, string> ActionInvoked;

    /// <summary>(notification id, reason) when a notification goes away.</summary>
    public event Action<uint, uint> Closed;

    public DesktopNotifications(string busAddress) => _connection = new DBusConnection(busAddress);

    /// <summary>The session bus of DBUS_SESSION_BUS_ADDRESS; null when there is none.</summary>
    public static DesktopNotifications Session
    {
        get
        {
            lock (s_gate)
            {
                if (s_session != null) return s_session;
                var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
                if (string.IsNullOrEmpty(address)) return null;
                return s_session = new DesktopNotifications(address);
            }
        }
    }

    /// <summary>Drops the session client (the bus address changed, tests).</summary>
    public static void ResetSession()
    {
        lock (s_gate)
        {
            s_session?.Dispose();
            s_session = null;
        }
    }

    // The connection's reader loop must not capture the caller's synchronisation context (a host that waits for
    // the operations of its context would wait for the loop forever).
    private Task EnsureConnected() => _connected ? Task.CompletedTask : Task.Run(Connect);

    private async Task Connect()
    {
        if (_connected) return;
        await _connectOnce.WaitAsync();
        try
        {
            if (_connected) return;
            await _connection.ConnectAsync();
            _actionWatch = await _connection.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked",
                static (m, _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                (Notification<(uint id, string key)> n) => { if (n.HasValue) ActionInvoked?.Invoke(n.Value.id, n.Value.key); },
                ObserverFlags.None, false, null);
            _closeWatch = await _connection.WatchSignalAsync(Service, ObjectPath, Service, "NotificationClosed",
                static (m, _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadUInt32()); },
                (Notification<(uint id, uint reason)> n) => { if (n.HasValue) Closed?.Invoke(n.Value.id, n.Value.reason); },
                ObserverFlags.None, false, null);
            _connected = true;
        }
        finally
        {
            _connectOnce.Release();
        }
    }

    /// <summary>Shows a notification; its id. Actions are pairs of key and label ("default" is a click on it).</summary>
    public async Task<uint> NotifyAsync(string appName, string icon, string summary, string body, IReadOnlyList<string> actions,
        IReadOnlyDictionary<string, VariantValue> hints, int expireTimeoutMs = -1)
    {
        await EnsureConnected();
        return await _connection.CallMethodAsync(NotifyMessage(appName, icon, summary, body, actions, hints, expireTimeoutMs),
            static (m, _) => m.GetBodyReader().ReadUInt32(), null);
    }

    private MessageBuffer NotifyMessage(string appName, string icon, string summary, string body, IReadOnlyList<string> actions,
        IReadOnlyDictionary<string, VariantValue> hints, int expireTimeoutMs)
    {
        using var w = _connection.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        w.WriteString(appName ?? "");
        w.WriteUInt32(0);
        w.WriteString(icon ?? "");
        w.WriteString(summary ?? "");
        w.WriteString(body ?? "");
        w.WriteArray((actions ?? Array.Empty<string>()).ToArray());
        w.WriteDictionary((hints ?? new Dictionary<string, VariantValue>()).ToArray());
        w.WriteInt32(expireTimeoutMs);
        return w.CreateMessage();
    }

    public async Task CloseAsync(uint id)
    {
        await EnsureConnected();
        await _connection.CallMethodAsync(CloseMessage(id));
    }

    private MessageBuffer CloseMessage(uint id)
    {
        using var w = _connection.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
        w.WriteUInt32(id);
        return w.CreateMessage();
    }

    public void Dispose()
    {
        _actionWatch?.Dispose();
        _closeWatch?.Dispose();
        _connection.Dispose();
    }
}
