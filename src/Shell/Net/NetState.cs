using System.Collections.Concurrent;
using Corvane.LuaBridge;
using Corvane.Diagnostics;

namespace Corvane.Net;

/// <summary>
/// The network manager's state for one run: the connection, the two queues the socket threads fill, and the Lua
/// handles of the module "Net/Network". Disposing it (a restart) releases the handles and closes the connection
/// without an event.
/// </summary>
public sealed class NetState : IDisposable
{
    /// <summary>Messages kept while no Lua module is bound; more are dropped and counted.</summary>
    public const int MaxUnboundMessages = 10_000;

    /// <summary>Undelivered payload bytes above which the receive waits for the main thread to catch up.</summary>
    public const long MaxPendingBytes = 32L * 1024 * 1024;

    /// <summary>Undelivered messages above which the receive waits for the main thread to catch up.</summary>
    public const int MaxPendingMessages = 100_000;

    /// <summary>Records one frame may carry unless the game sets another bound.</summary>
    public const int DefaultMaxRecordsPerFrame = 10_000;

    /// <summary>Records one frame may carry; a frame with more is malformed (its records are never made).</summary>
    public int MaxRecordsPerFrame { get; set; } = DefaultMaxRecordsPerFrame;

    /// <summary>Seconds a connect may take before it counts as failed (one disconnect); the game may change it.</summary>
    public double ConnectTimeoutSeconds { get; set; } = 15;

    // Queued as it is: no object per message on the way to Lua.
    internal readonly record struct Incoming(StateObject Source, int PacketId, string Name, int ReqId, byte[] Data);
    internal readonly record struct ConnItem(StateObject Source, ConnEvent Event);

    // The queue and its counts are replaced together, so a producer that raced a clean-up counts where it queued.
    private sealed class MessageQueue
    {
        public readonly ConcurrentQueue<Incoming> Items = new();
        public int Count;
        public long Bytes;
    }

    private volatile MessageQueue _events = new();
    private ConcurrentQueue<ConnItem> _connEvents = new();
    private long _dropped;
    private TaskCompletionSource _room;
    private readonly object _roomLock = new();
    private bool _disposed;

    public SocketClient Socket { get; }

    internal LuaTable _luaTable;
    internal LuaFunction _onSocketFunc, _onConnectFunc, _onDisconnectFunc;

    public NetState() => Socket = new SocketClient(this);

    internal bool Bound => _luaTable != null;

    internal int PendingMessages => Volatile.Read(ref _events.Count);

    internal int PendingConnEvents => _connEvents.Count;

    // ---------------------------------------------------------------- queues (any thread)

    internal void AddMessage(StateObject source, int packetId, string name, int reqId, byte[] data)
    {
        if (_disposed) return;
        var q = _events;
        if (!Bound && Volatile.Read(ref q.Count) >= MaxUnboundMessages)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        Interlocked.Increment(ref q.Count);
        Interlocked.Add(ref q.Bytes, data?.Length ?? 0);
        q.Items.Enqueue(new Incoming(source, packetId, name, reqId, data));
    }

    internal void AddConn(StateObject source, ConnEvent e)
    {
        if (_disposed) return;
        _connEvents.Enqueue(new ConnItem(source, e));
    }

    /// <summary>Replaces both queues; whatever was undelivered is dropped.</summary>
    internal void CleanNetEvents()
    {
        _events = new MessageQueue();
        _connEvents = new ConcurrentQueue<ConnItem>();
        ReleaseRoom();
    }

    /// <summary>Completes at once unless the main thread is behind; then when it has caught up or the record closed.</summary>
    internal Task WaitForRoom(StateObject so)
    {
        if (!Bound || !Backlogged) return Task.CompletedTask;
        lock (_roomLock)
        {
            if (!Backlogged || so.closed) return Task.CompletedTask;
            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _room.Task;
        }
    }

    private bool Backlogged
    {
        get
        {
            var q = _events;
            return Volatile.Read(ref q.Count) > MaxPendingMessages || Interlocked.Read(ref q.Bytes) > MaxPendingBytes;
        }
    }

    /// <summary>Lets a receive held back for the main thread go on (its record was closed).</summary>
    internal void Wake() => ReleaseRoom();

    private void ReleaseRoom()
    {
        TaskCompletionSource room;
        lock (_roomLock)
        {
            room = _room;
            _room = null;
        }
        room?.TrySetResult();
    }

    // ---------------------------------------------------------------- Lua (main thread)

    internal void Bind(LuaTable table)
    {
        ReleaseLua();
        _luaTable = table;
        _onSocketFunc = table.GetInPath<LuaFunction>("OnSocket");
        _onConnectFunc = table.GetInPath<LuaFunction>("OnConnect");
        _onDisconnectFunc = table.GetInPath<LuaFunction>("OnDisconnect");
    }

    internal void ReleaseLua()
    {
        // A receive held back for the main thread goes on: unbound, the queue is bounded by dropping instead.
        ReleaseRoom();
        Release(ref _onSocketFunc);
        Release(ref _onConnectFunc);
        Release(ref _onDisconnectFunc);
        Release(ref _luaTable);
    }

    private static void Release<T>(ref T handle) where T : LuaRef
    {
        var h = handle;
        handle = null;
        h?.Dispose();
    }

    /// <summary>
    /// One frame's delivery: connection events first, then messages, everything queued before the frame began.
    /// Items of a record that is no longer the current connection are dropped. A failing handler ends the step.
    /// </summary>
    internal void Deliver()
    {
        ReportDropped();
        if (_luaTable == null) return;
        var conns = _connEvents;
        int connCount = conns.Count;
        for (int i = 0; i < connCount && conns.TryDequeue(out var c); i++)
        {
            if (c.Source != null && c.Source != Socket.current) continue;
            var fn = c.Event == ConnEvent.Connected ? _onConnectFunc : _onDisconnectFunc;
            if (fn == null) continue;
            if (!Run(() => fn.Call(_luaTable), c.Event == ConnEvent.Connected ? "OnConnect" : "OnDisconnect")) return;
            // A handler that connected again (or let go of the module) ends this frame's delivery.
            if (_luaTable == null || conns != _connEvents) return;
        }

        var current = Socket.current;
        var events = _events;
        int count = Volatile.Read(ref events.Count);
        try
        {
            for (int i = 0; i < count && events.Items.TryDequeue(out var item); i++)
            {
                Interlocked.Decrement(ref events.Count);
                var m = item;
                Interlocked.Add(ref events.Bytes, -(m.Data?.Length ?? 0));
                if (item.Source != null && item.Source != current) continue;
                var fn = _onSocketFunc;
                if (fn == null) continue;
                try
                {
                    fn.Call(_luaTable, m.PacketId, m.Name, m.ReqId, m.Data);
                }
                catch (Exception e)
                {
                    Log.Error("NetworkManager: OnSocket failed for {0}: {1}", m.Name, e.Message);
                    return;
                }
                if (_luaTable == null || events != _events) return;
            }
        }
        finally
        {
            if (!Backlogged) ReleaseRoom();
        }
    }

    private static bool Run(Action call, string what)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("NetworkManager: {0} failed: {1}", what, e.Message);
            return false;
        }
    }

    private void ReportDropped()
    {
        long dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0)
            Log.Warning("NetworkManager: {0} messages dropped while no Lua module was bound (at most {1} are kept)", dropped, MaxUnboundMessages);
    }

    public void Dispose()
    {
        if (_disposed) return;
        ReleaseLua();
        Socket.Close(false);
        _disposed = true;
        CleanNetEvents();
    }
}
