using Corvane.LuaBridge;
using Corvane.Diagnostics;
using Corvane.Lua;
using Corvane.Session;
using Engine.Core;

namespace Corvane.Net;

/// <summary>
/// The game-server connection for Lua: binds the module "Net/Network" and every frame delivers what the socket
/// threads queued to its "OnConnect", "OnDisconnect" and "OnSocket", on the main thread.
/// </summary>
public partial class NetworkManager
{
    public const string LuaModulePath = "Net/Network";

    // The session's lock makes this safe from socket threads too.
    private static NetState State => ClientSession.Current.Get<NetState>();

    /// <summary>The connection of this run.</summary>
    public SocketClient socket => State.Socket;

    /// <summary>Binds the Lua module "Net/Network" (it must be a table) and starts a connect.</summary>
    public void ConnectServer(string host, int port)
    {
        var module = LuaModule.Instance.Import(LuaModulePath) as LuaTable
                     ?? throw new InvalidOperationException($"the Lua module '{LuaModulePath}' must return a table");
        // The cached module stays with the host; the manager holds a handle of its own.
        var state = State;
        state.Bind(OwnHandle(module));
        state.Socket.ConnectServer(host, port);
    }

    // A second handle of the same table: releasing it leaves the host's import cache intact.
    private static LuaTable OwnHandle(LuaTable table)
    {
        using var same = (LuaFunction)table.Owner.DoString("return function(t) return t end", "NetworkManager")[0];
        return same.Func<LuaTable, LuaTable>(table);
    }

    /// <summary>Seconds a connect may take before it fails with one "OnDisconnect" (15 unless the game sets it).</summary>
    public double connectTimeoutSeconds
    {
        get => State.ConnectTimeoutSeconds;
        set => State.ConnectTimeoutSeconds = value > 0 && double.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a connect time-out is a positive number of seconds");
    }

    /// <summary>Records one frame may carry (10,000 unless the game sets it); a frame with more ends the connection
    /// with one "OnDisconnect" and none of its messages. Taken by the next connect.</summary>
    public int maxRecordsPerFrame
    {
        get => State.MaxRecordsPerFrame;
        set => State.MaxRecordsPerFrame = value > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a frame's record bound is a positive number");
    }

    public void ReConnect() => State.Socket.Reconnect();

    public bool IsConnected() => State.Socket.IsConnected;

    public void SendMessage(byte[] data, string msgName, int reqId) => State.Socket.WriteMessage(data, msgName, reqId);

    public void Close()
    {
        State.Socket.Close(true);
        Log.Info("===============  Close socket  =================");
    }

    /// <summary>Queues a connection event (any thread).</summary>
    public static void AddConnEvent(ConnEvent e) => State.AddConn(null, e);

    /// <summary>Queues a message (any thread).</summary>
    public static void AddEvent(int packetId, string msgName, int reqId, byte[] data) =>
        State.AddMessage(null, packetId, msgName, reqId, data);

    /// <summary>Drops everything undelivered.</summary>
    public static void CleanNetEvents() => State.CleanNetEvents();

    /// <summary>True when the device reports any internet reachability (mobile data or local network).</summary>
    public static bool HaveNetwork() => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>Releases the Lua handles (restart); delivery stops until Lua connects again. The socket stays open.</summary>
    public static void DisposeLuaTable() => ClientSession.Current.Peek<NetState>()?.ReleaseLua();

    protected override void Update() => ClientSession.Current.Peek<NetState>()?.Deliver();
}
