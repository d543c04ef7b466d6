using Game;
using GameServer;
using Google.Protobuf;
using Shell.Tests.Lua.Host;
using static Shell.Tests.Net.NetWorld;
using Corvane.Net;
using Corvane.Session;

namespace Shell.Tests.Net;

/// <summary>The sample game server's fault switches against the shell's connection: each ends it cleanly, once.</summary>
[Collection("Engine")]
public sealed class ServerFaultTests : IDisposable
{
    private readonly NetWorld _w = new();

    public void Dispose() => _w.Dispose();

    // fault, the log line it leaves, how many of the login's three messages still arrive (the server batches freely)
    public static TheoryData<string, Action<ServerOptions>, string, int, int> Faults() => new()
    {
        { "bad length", o => o.BadLengthAfter = 3, "ReceiveCallback Err: frame length", 0, 2 },
        { "truncated gzip", o => o.TruncatedGzipAfter = 3, "ReceiveCallback Err: gzip frame body: gzip data is cut off", 0, 2 },
        { "drop after 3", o => o.DropAfter = 3, "ReceiveCallback", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Every_fault_is_one_disconnect_with_a_log_line(string what, Action<ServerOptions> fault, string logged, int least, int most)
    {
        var o = new ServerOptions();
        fault(o);
        await using var server = new GameServerHost(o);
        server.Start();
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {server.Port})");
        Until(() => Calls().Contains("connect"), "OnConnect");
        _w.Net.SendMessage(new LoginReq { DeviceId = "fault-" + what }.ToByteArray(), "LoginReq", 1);
        Until(() => Calls().Contains("disconnect"), "OnDisconnect after " + what);
        Settle();
        var calls = Calls();
        Assert.Equal(1, calls.Count(c => c == "disconnect"));
        // Within one frame connection events go first, so messages cut before the fault may follow the disconnect.
        Assert.InRange(calls.Length - 2, least, most);
        Assert.Contains(_w.LogLines, l => l.Contains(logged));
    }
}

/// <summary>A flood while the main thread delivers nothing: the queue stops growing and the rest waits in the peer.</summary>
[Collection("Engine")]
public sealed class BackpressureTests : IDisposable
{
    private readonly NetWorld _w = new("""
        local M = {}
        count = 0
        function M.OnConnect(self) connected = true end
        function M.OnSocket(self) count = count + 1 end
        return M
        """);

    public void Dispose() => _w.Dispose();

    [Fact]
    public async Task The_queue_is_bounded_while_frames_stall_and_everything_arrives_once_they_run()
    {
        await using var server = new GameServerHost(new ServerOptions { Quiet = true });
        server.Start();
        HostWorld.Lua($"CS.Corvane.NetworkManager.Instance:ConnectServer('127.0.0.1', {server.Port})");
        Until(() => HostWorld.Lua("return connected") is true, "OnConnect");
        _w.Net.SendMessage(new LoginReq { DeviceId = "flood" }.ToByteArray(), "LoginReq", 1);
        Until(() => HostWorld.Count("count") >= 3, "the login");
        int total = 3 * NetState.MaxPendingMessages;
        _w.Net.SendMessage(new FloodReq { Count = total, Size = 10, PerFrame = 64 }.ToByteArray(), "FloodReq", 2);

        // No frames: the socket thread fills the queue up to its bound and then waits.
        var state = ClientSession.Current.Peek<NetState>()!;
        int last = -1;
        for (int i = 0; i < 100 && state.PendingMessages != last; i++)
        {
            last = state.PendingMessages;
            Thread.Sleep(50);
        }
        Assert.InRange(state.PendingMessages, NetState.MaxPendingMessages / 2, NetState.MaxPendingMessages + 64 * 2 * (StateObject.MAX_READ / 20));

        Until(() => HostWorld.Count("count") >= total + 3, "the whole flood", 60);
        Assert.Equal(0, state.PendingMessages);
    }
}
