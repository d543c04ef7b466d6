/*
 * Runs the packed game client as a separate process against two server processes and judges the
 * run by exit code and printed output. The constructor starts the servers, then packs a copy of
 * the game whose config holds their ports, so the servers must come first. Both tests launch that
 * package and hand the result to AssertPlayed; the headless one also looks into the server's
 * database. xUnit builds a new instance for each test, so each has its own folder, servers and
 * empty world.
 */
using TestKit;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The packed sample game against the sample game server: it logs in after entering the game and loads its town,
/// headless and in a window.
/// </summary>
[Collection("Clients")]
public sealed class GameServerRunTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _root = Directory.CreateTempSubdirectory("gameserver-run-").FullName;
    private readonly ServerProcess _game;
    private readonly ServerProcess _gate;
    private readonly string _package;

    public GameServerRunTests(OwnDisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        _game = new ServerProcess(TestPaths.Built("GameServer", "GameServer.dll"), "--port", "0", "--db", Path.Combine(_root, "world.db"), "--trust-device-ids");
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        // The content folder has to exist before it is passed to this server.
        _gate = new ServerProcess(TestPaths.Built("DevServer", "DevServer.dll"), "--content", Path.Combine(_root, "content"), "--http", "0");
        _package = Pack();
    }

    // The sample game with its server addresses pointing at this test's servers.
    private string Pack()
    {
        var game = Path.Combine(_root, "game");
        CopyDir(Path.Combine(TestPaths.RepoRoot, "game"), game);
        // The copy is packed without its Updates folder. Delete throws if the sample game has
        // none.
        Directory.Delete(Path.Combine(game, "Updates"), true);
        var config = Path.Combine(game, "Assets", "StreamingAssets", "config.json");
        // Plain text replacement: an address spelled differently in config.json would stay as it
        // is, and the client would not reach this test's server.
        File.WriteAllText(config, File.ReadAllText(config)
            .Replace("127.0.0.1:5080", "127.0.0.1:" + _gate.Port)
            .Replace("127.0.0.1:5090", "127.0.0.1:" + _game.Port));
        var package = Path.Combine(_root, "package");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var a in new[] { TestPaths.Built("Packer", "Packer.dll"), "pack", game, package, "--version", "1.0.0" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("pack failed:\n" + text);
        return package;
    }

    private static void CopyDir(string from, string to)
    {
        // Subfolders are made first because File.Copy does not create them. It does not overwrite
        // either, so the target must start out empty.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    public void Dispose()
    {
        // The servers go first because they work with files under the root. A folder that still
        // cannot be deleted does not fail the test.
        _game.Dispose();
        _gate.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both logs are written before the first assertion, so a failed run can be read in full. Level
    /// 1 and the 3 units are what a new player gets in the empty database; the last check confirms
    /// the login from the server's side.
    /// </summary>
    private void AssertPlayed(int code, string output)
    {
        _out.WriteLine(output);
        _out.WriteLine("--- game server ---\n" + _game.Output);
        Assert.True(code == 0, $"exit {code}:\n{output}");
        var login = Regex.Match(output, @"Network: logged in as (\S+), level 1");
        Assert.True(login.Success, "no login:\n" + output);
        Assert.Matches(@"State: lots 0=keep1; wood \d+ stone \d+ gold \d+; 3 units", output);
        Assert.Contains("Network: world has 3 units, 3 mine", output);
        Assert.Contains("Network: online 1", output);
        Assert.Contains("Network: heartbeat, server time", output);
        Assert.Contains("Init: language en", output);
        Assert.Matches(@"recv \d+ LoginReq", _game.Output);
    }

    [Fact]
    public void Headless_the_packed_game_logs_in_and_loads_its_town()
    {
        var env = ClientProcess.Env(_package, ("SHELL_HEADLESS", "1"), ("SHELL_RUN_SECONDS", "12"));
        var (code, output) = ClientProcess.Client(env);
        AssertPlayed(code, output);
        // The database keeps the player and its units for the next run.
        Assert.Equal(0, _game.Stop());
        Assert.Contains("stopped", _game.Output);
        // Needs the sqlite3 command on the path. The join gives one row per unit that has a player
        // as owner, so one player with 3 units counts 3.
        var psi = new ProcessStartInfo("sqlite3", new[] { Path.Combine(_root, "world.db"), "SELECT count(*) FROM players JOIN units ON units.owner = players.id" })
        { RedirectStandardOutput = true };
        using var sqlite = Process.Start(psi)!;
        Assert.Equal("3", sqlite.StandardOutput.ReadToEnd().Trim());
    }

    [SkippableFact]
    public void In_a_window_the_lobby_shows_what_the_server_sent()
    {
        _display.Require();
        var png = Path.Combine(TestPaths.OutputDir, "lobby-game-server.png");
        // An old capture is removed so that the file's existence proves this run wrote it.
        File.Delete(png);
        var env = ClientProcess.Env(_package, ("SHELL_RUN_SECONDS", "12"), ("SHELL_CAPTURE", "10:" + png), ("DISPLAY", _display.Display));
        var (code, output) = ClientProcess.Client(env);
        AssertPlayed(code, output);
        Assert.True(File.Exists(png), "no capture written");
        _out.WriteLine("frame: " + png);
    }
}
