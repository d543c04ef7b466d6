/*
 * Checks that what the game server has answered outlives a kill, by running the built
 * GameServer.dll as a child process. Each test starts a server, plays through a PlayClient, kills
 * the process, then starts a second one over the same folder and compares what a new login gets
 * back. xunit builds a new instance per test, so the temporary folder and the dev server are not
 * shared between tests.
 */
using TestKit;
using Game;

namespace Tools.Tests.GameServer;

public sealed class GameServerProcessTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameserver-proc-").FullName;
    private PlayKit _k; // its dev server confirms the sign-ins; its in-process game server stays unused

    public async Task InitializeAsync() => _k = await PlayKit.Start();

    public async Task DisposeAsync()
    {
        await _k.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps from this project's output folder to the server's, keeping the last folder name:
    /// out/Tools.Tests/debug/ gives out/GameServer/debug/GameServer.dll. The trailing slash is
    /// trimmed because GetFileName returns an empty name for a path that ends in one.
    /// </summary>
    private static readonly string Dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "GameServer",
        Path.GetFileName(AppContext.BaseDirectory.TrimEnd('/')), "GameServer.dll"));

    /// <summary>
    /// Both servers of a test get the same world.db, which is how the second finds the first one's
    /// changes. Port 0 lets the system pick a free port, so clients must read s.Port.
    /// </summary>
    private ServerProcess Server(params string[] more) =>
        new(Dll, new[] { "--port", "0", "--db", Path.Combine(_dir, "world.db"), "--tick-ms", "20", "--quiet" }.Concat(more).ToArray());

    [Fact]
    public async Task A_server_killed_mid_play_restarts_with_every_change_it_answered()
    {
        int knight, reached;
        string id;
        using (var s = Server("--dev-server", _k.Dev.HttpUrl))
        {
            using var c = new PlayClient(s.Port);
            id = c.Login(await _k.Sdk.SignIn("dev-killed"), "Kay").Player.DeviceId;
            c.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 1, Kind = "lumber_mill" });
            knight = c.State.Units.Single(u => u.Kind == "knight").Id;
            // A burst of moves, and the kill lands while they are being written.
            for (int x = 1; x <= 60; x++) c.Post("MoveReq", new MoveReq { UnitId = knight, X = x, Y = 5 });
            // Sixty moves were posted but only those up to this one are known to be answered, so
            // after the restart X may be anything from here to 60.
            reached = c.Push<UnitMoved>(m => m.Unit.X >= 10, "the tenth move answered").Unit.X;
            s.Kill();
        }
        using (var s = Server("--dev-server", _k.Dev.HttpUrl))
        {
            using var c = new PlayClient(s.Port);
            var back = c.Login(await _k.Sdk.SignIn("dev-killed"), "Kay");
            Assert.Equal((id, "Kay"), (back.Player.DeviceId, back.Player.Name));
            Assert.Equal(("lumber_mill", 130), (back.State.Lots[1].Kind, back.State.Resources.Stone));
            Assert.InRange(back.State.Resources.Wood, 170, 175);
            var k = back.State.Units.Single(u => u.Id == knight);
            Assert.InRange(k.X, reached, 60);
            Assert.Equal(5, k.Y);
        }
    }

    [Fact]
    public void An_old_json_state_is_read_in_once()
    {
        var json = Path.Combine(_dir, "state.json");
        File.WriteAllText(json, """
            { "Players": { "old-device": { "Name": "Oldie", "Level": 1, "Gold": 321 } },
              "Units": [ { "Id": 7, "Owner": "old-device", "Kind": "knight", "X": 3, "Y": 4 } ], "NextUnitId": 8 }
            """);
        using (var s = Server("--state", json, "--trust-device-ids"))
        {
            using var c = new PlayClient(s.Port);
            var resp = c.Ask<LoginResp>("LoginReq", new LoginReq { DeviceId = "old-device" });
            Assert.Equal(("Oldie", 321), (resp.Player.Name, resp.State.Resources.Gold));
            Assert.Equal(("knight", 3, 4), (resp.State.Units.Single().Kind, resp.State.Units[0].X, resp.State.Units[0].Y));
            c.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 2, Kind = "barracks" }); // 10 gold
            s.Kill();
        }
        using (var s = Server("--state", json, "--trust-device-ids"))
        {
            using var c = new PlayClient(s.Port);
            // 321 gold less 10 for the barracks is 311. Reading state.json in again would bring
            // back 321.
            Assert.Equal(311, c.Ask<LoginResp>("LoginReq", new LoginReq { DeviceId = "old-device" }).State.Resources.Gold);
        }
    }
}
