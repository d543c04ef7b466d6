/*
 * Accepts game clients on the loopback address, drives the world's clock and carries the world's
 * pushes to the right connections. The constructor opens the database and the world, Start opens
 * the port and sets two background loops going, and DisposeAsync ends both loops before it closes
 * connections and world. Each accepted socket becomes a Connection, which Bind ties to a player at
 * login and Gone takes out again. The connection list and the player table are shared by loops,
 * requests and pushes, and the lock on _clients guards both.
 */
using System.Net;
using System.Net.Sockets;
using Game;
using Google.Protobuf;

namespace GameServer;

/// <summary>
/// The sample game server on 127.0.0.1: accepts connections, runs the world's clock and delivers the world's
/// pushes to the players' connections.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable, IPushes
{
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private readonly TextWriter _out;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Connection> _clients = new();
    /// <summary>
    /// Player id to the one connection bound to it. Guarded by the lock on _clients, not by a lock
    /// of its own, so that Gone can change both collections in one step.
    /// </summary>
    private readonly Dictionary<string, Connection> _byPlayer = new();
    private readonly StoreClient _store;
    private readonly Requests _requests;
    private Task _accepting, _ticking;
    private int _nextClient;

    public GameServerHost(ServerOptions options, TextWriter output = null)
    {
        Options = options;
        _out = output ?? TextWriter.Null;
        _store = options.DevServerUrl == null ? null : new StoreClient(options.DevServerUrl);
        var db = new WorldStore(options.DbPath);
        try
        {
            // The import goes into the database before the world is made from it.
            if (options.StateFile != null) LegacyState.ImportOnce(options.StateFile, db);
            // The world gets this host as its push target while the constructor still runs. That
            // works because pushing needs only _clients and _byPlayer, which the field
            // initialisers have already set.
            World = new GameWorld(db, new Rules(options.Speed, options.SeasonSeconds * 1000L), options.Clock, this);
        }
        catch
        {
            // The caller gets no host to dispose when the constructor throws, so the database is
            // closed here.
            db.Dispose();
            throw;
        }
        _requests = new Requests(this, World, _store);
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>Time from a request's frame read to its answer queued.</summary>
    public Latency Latency => _requests.Latency;

    internal Task Handle(Connection c, string name, int reqId, byte[] payload) => _requests.Handle(c, name, reqId, payload);

    public ServerOptions Options { get; }

    public GameWorld World { get; }

    /// <summary>
    /// Read from the bound socket, so with a configured port of 0 it gives the port the system
    /// picked, once Start has run.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    internal CancellationToken Stopping => _stop.Token;

    public void Start()
    {
        // A port already in use throws here, before either loop has begun.
        _listener.Start();
        Print($"listening 127.0.0.1:{Port}");
        if (_store == null && !Options.TrustDeviceIds) Print("no --dev-server: every login is refused");
        _accepting = AcceptLoop();
        _ticking = TickLoop();
    }

    internal void Print(string line)
    {
        lock (_out) _out.WriteLine(line);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            // Cancelling _stop makes the waiting accept throw, which is how the loop ends on
            // shutdown.
            try { s = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            s.NoDelay = true;
            var c = new Connection(this, s, Interlocked.Increment(ref _nextClient));
            lock (_clients) _clients.Add(c);
            Print($"client {c.Id} connected from {s.RemoteEndPoint}");
            // Not awaited: the loop must go on accepting while this client is served.
            _ = c.Run();
        }
    }

    private async Task TickLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Options.TickMs));
        try
        {
            // Steps never overlap, because the next wait starts only after Tick has returned.
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                // A step that fails (a full disk, say) is tried again on the next tick; the clock never stops.
                try { World.Tick(); }
                catch (Exception e) { Print($"tick failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        catch (OperationCanceledException) { }
    }

    private Connection[] LoggedIn()
    {
        // A copy, so that ToAll can queue outside the lock while players come and go.
        lock (_clients) return _byPlayer.Values.ToArray();
    }

    internal int OnlineCount
    {
        get { lock (_clients) return _byPlayer.Count; }
    }

    public void ToAll(string name, IMessage m)
    {
        // Serialised once; each connection is given the same bytes.
        var bytes = m.ToByteArray();
        foreach (var c in LoggedIn()) c.Queue(name, 0, bytes);
    }

    public void ToPlayer(string playerId, string name, IMessage m)
    {
        Connection c;
        // A player who is not online misses the push, and nothing is kept for later.
        lock (_clients)
            if (!_byPlayer.TryGetValue(playerId, out c)) return;
        c.Queue(name, 0, m.ToByteArray());
    }

    /// <summary>Binds a connection to its player; an older connection of the same player is closed.</summary>
    internal void Bind(Connection c, string playerId)
    {
        Connection old;
        lock (_clients)
        {
            _byPlayer.TryGetValue(playerId, out old);
            // A repeated login on the same connection must not close itself.
            if (old == c) return;
            // A connection that changes from player A to player B gives up A's entry, but only if
            // that entry still points to it.
            if (c.PlayerId != null && _byPlayer.TryGetValue(c.PlayerId, out var mine) && mine == c) _byPlayer.Remove(c.PlayerId);
            c.PlayerId = playerId;
            _byPlayer[playerId] = c;
        }
        // By now the table names the new connection, so when Gone runs for the old one it leaves
        // the entry alone and announces no change in the count.
        if (old != null)
        {
            Print($"client {old.Id} replaced by client {c.Id} for the same player");
            old.Abort();
        }
    }

    internal void Gone(Connection c, string why)
    {
        bool wasIn;
        lock (_clients)
        {
            _clients.Remove(c);
            wasIn = c.PlayerId != null && _byPlayer.TryGetValue(c.PlayerId, out var bound) && bound == c && _byPlayer.Remove(c.PlayerId);
        }
        Print($"client {c.Id} disconnected ({why})");
        if (wasIn) ToAll("Online", new Online { Count = OnlineCount });
    }

    public async ValueTask DisposeAsync()
    {
        // The tick loop must have ended before the world is disposed, or a step could run on a
        // closed one.
        _stop.Cancel();
        _listener.Stop();
        if (_accepting != null) await _accepting;
        if (_ticking != null) await _ticking;
        Connection[] all;
        lock (_clients) all = _clients.ToArray();
        foreach (var c in all) c.Abort();
        World.Dispose();
        _store?.Dispose();
        Print("stopped");
    }
}
