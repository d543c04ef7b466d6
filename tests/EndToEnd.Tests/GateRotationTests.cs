/*
 * Exercises the move from a failing gate to backup gates with whole client runs. UpdateWorld
 * supplies the first gate and the game folder, and three further dev servers act as backups over
 * HTTPS. A test calls Production to pack a build that names these gates, adds faults to some of
 * them, starts the client and waits for a step. It then compares the failures the client reported
 * with the checks each server received, and reads the gate the client settled on.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Corvane.Tools;
using DevServer;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Gate;
using Corvane.Patch;
using Corvane.Startup;
using Engine.Core;
using Engine.Networking;
using Engine.Platform;
using Corvane.Update;
using TestKit;

namespace EndToEnd.Tests;

/// <summary>
/// A production client whose gate fails moves on to its backup gates: three more dev servers over HTTPS, whose
/// development root is trusted by the client as an extra root, never by switching validation off.
/// </summary>
[Collection("Engine")]
public sealed class GateRotationTests : IAsyncLifetime
{
    private const string ProductionStage = "production_tw";

    private UpdateWorld _w;
    private readonly RunningServer[] _backups = new RunningServer[3];
    /// <summary>
    /// Read by the field initializer, before InitializeAsync replaces this process-wide setting, so
    /// that DisposeAsync can put the old value back.
    /// </summary>
    private readonly string _trustedRootBefore = WebRequest.ExtraTrustedRootPath;

    public async Task InitializeAsync()
    {
        // The world comes first: the backups serve its content and keep their event files and
        // certificates under its root.
        _w = await UpdateWorld.StartAsync();
        for (int i = 0; i < _backups.Length; i++)
            _backups[i] = await DevServerHost.StartAsync(new DevServerOptions
            {
                ContentRoot = _w.Content,
                HttpPort = 0,
                HttpsPort = 0,
                EventsPath = Path.Combine(_w.Root, "backup" + i + ".db"),
                CertDir = Path.Combine(_w.Root, "certs"),
            });
        // The backups are all given the same CertDir, so the root certificate of the first stands
        // for the three.
        WebRequest.ExtraTrustedRootPath = _backups[0].CaCertPemPath;
    }

    public async Task DisposeAsync()
    {
        // A slot is null if its server was never started. The backups stop before the world, whose
        // folder holds their files.
        foreach (var b in _backups)
            if (b != null) await b.DisposeAsync();
        WebRequest.ExtraTrustedRootPath = _trustedRootBefore;
        await _w.DisposeAsync();
    }

    /// <summary>
    /// The form in which config.json, the speed test and the preferences hold a backup: host, port
    /// and ":tw". GateUrl returns the https form built by Url instead, so assertions must pick the
    /// matching one.
    /// </summary>
    private static string Entry(RunningServer s) => "127.0.0.1:" + s.HttpsPort + ":tw";

    private static string Url(RunningServer s) => "https://127.0.0.1:" + s.HttpsPort;

    /// <summary>Repacks the package as a production build whose gate is <paramref name="gate"/>, with the three backups.</summary>
    private void Production(string gate)
    {
        // The stage text is also the key of the entry in config.json, so both edits use the same
        // constant. They change only the game folder; the Pack call at the end carries them into
        // the package, which is why this method runs before StartClient.
        _w.EditGame("Assets/StreamingAssets/stage", ProductionStage);
        var backups = string.Join(", ", _backups.Select(b => "\"" + Entry(b) + "\""));
        _w.EditGame("Assets/StreamingAssets/config.json",
            $"{{\"{ProductionStage}\": {{\"Gate\": \"{gate}\", \"Hotupdate\": \"{_w.Server.HttpUrl}\", \"BackupGates\": [{backups}]}}}}");
        Packer.Pack(new PackOptions { GameDir = _w.Game, PackageDir = _w.Package, Version = PackageVersion });
    }

    /// <summary>The gates whose check failed, in the order the client reported them.</summary>
    private List<string> FailedChecks(params string[] gates) =>
        _w.Posted().Where(e => e.Contains("20_check_update_fail"))
            .Select(e => gates.Single(g => e.Contains(g + GameVersion.CheckUpdatePath)))
            .ToList();

    /// <summary>
    /// Counts requests received, including those a fault answered with 503.
    /// </summary>
    private static int Checks(RunningServer s) => s.Requests.Count(r => r.Path == GameVersion.CheckUpdatePath);

    private static int ClosedPort() => Ports.Free();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_gate_without_a_speed_test_gives_way_to_the_first_backup(bool answers503)
    {
        // Two ways to fail: a server that answers 503, and a port with no server behind it. The
        // fault is added in both cases, but in the second the client is never pointed at that
        // server, so its count stays 0.
        var gate = answers503 ? _w.Server.HttpUrl : "http://127.0.0.1:" + ClosedPort();
        _w.Server.AddFaults(new FaultRule { Path = GameVersion.CheckUpdatePath, Status = 503 });
        Production(gate);

        _w.StartClient();
        _w.UntilStep("Main.GotoGame");

        // All four gates are passed as candidates because Single throws on a failure event that
        // names none of them.
        Assert.Equal(new[] { gate }, FailedChecks(gate, Url(_backups[0]), Url(_backups[1]), Url(_backups[2])));
        _w.Settled();
        Assert.Equal(answers503 ? 1 : 0, Checks(_w.Server));
        // The rotation stops at the first backup that answers; the other two are not asked.
        Assert.Equal(new[] { 1, 0, 0 }, _backups.Select(Checks));
        Assert.Equal(UpdateType.NoUpdate, GameVersion.UpdateType);
        Assert.NotNull(KSGame.Instance);
        Assert.Equal(Url(_backups[0]), GateConfig.GateUrl());
        // The choice is also kept in the preferences, in entry form.
        Assert.Equal(Entry(_backups[0]), PlayerPrefs.GetString(GateConfig.backupKey, ""));
    }

    [Fact]
    public void After_a_speed_test_a_failing_gate_gives_way_to_the_best_measured_backup_not_tried_yet()
    {
        // The first gate is healthy here, so the client enters the game without any rotation and
        // the speed test starts from a normal state.
        Production(_w.Server.HttpUrl);
        var main = _w.StartClient();
        _w.UntilStep("Main.GotoGame");

        // In the game, the speed test ranks by success: backup 2 answers every probe, backup 1 four of five, backup 0 none.
        _backups[0].AddFaults(new FaultRule { Path = GateHost.SpeedTestPath, Status = 503 });
        // With Times = 1 only the first of five probes fails, which gives 4 / 5 = 0.8.
        _backups[1].AddFaults(new FaultRule { Path = GateHost.SpeedTestPath, Status = 503, Times = 1 });
        main.StartCoroutine(NetPing.TestSpeed());
        Until(() => NetPing.finishTest, "NetPing.finishTest");
        Assert.Equal(new[] { Entry(_backups[2]), Entry(_backups[1]), Entry(_backups[0]) }, NetPing.GateHosts.Select(h => h.Host));
        Assert.Equal(new[] { 1f, 0.8f, 0f }, NetPing.GateHosts.Select(h => h.Success));
        // The end of the speed test alone switches the gate, before any check has failed.
        Assert.Equal(Url(_backups[2]), GateConfig.GateUrl());

        // The chosen backup fails the next check: the retry goes to the second best, neither to the same gate
        // again (the rotation's next slot) nor to the first configured backup.
        _backups[2].AddFaults(new FaultRule { Path = GameVersion.CheckUpdatePath, Status = 503 });
        main.Restart();
        // The first entry into the game is already among the steps, so the second one is awaited.
        _w.UntilStep("Main.GotoGame", 2);

        Assert.Equal(new[] { Url(_backups[2]) }, FailedChecks(_w.Server.HttpUrl, Url(_backups[0]), Url(_backups[1]), Url(_backups[2])));
        _w.Settled();
        Assert.Equal(1, Checks(_w.Server));
        // Backup 2 received the check that failed and backup 1 the one that succeeded. The first
        // gate's single check dates from the start before the speed test.
        Assert.Equal(new[] { 0, 1, 1 }, _backups.Select(Checks));
        Assert.NotNull(KSGame.Instance);
        Assert.Equal(Url(_backups[1]), GateConfig.GateUrl());
        Assert.Equal(Entry(_backups[1]), PlayerPrefs.GetString(GateConfig.backupKey, ""));
    }

    [Fact]
    public void When_every_gate_fails_the_rotation_visits_each_once_before_the_login_failed_alert()
    {
        _w.Server.AddFaults(new FaultRule { Path = GameVersion.CheckUpdatePath, Status = 503 });
        foreach (var b in _backups) b.AddFaults(new FaultRule { Path = GameVersion.CheckUpdatePath, Status = 503 });
        Production(_w.Server.HttpUrl);

        _w.StartClient();
        Until(() => _w.CountStepPrefix("HULoading.AlertLoginFailed") > 0, "the login-failed alert");

        var gates = new[] { _w.Server.HttpUrl, Url(_backups[0]), Url(_backups[1]), Url(_backups[2]) };
        // Order matters here: the configured gate first, then the backups as config.json lists
        // them.
        Assert.Equal(gates, FailedChecks(gates));
        Assert.Contains(_w.Steps(), e => e.StartsWith("HULoading.AlertLoginFailed", StringComparison.Ordinal) && e.Contains("http error: 503"));
        // Gives the client time for another round; the counts of one each below show that the
        // rotation does not begin again.
        Runtime.Advance(3);
        _w.Settled();
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { _w.Server }.Concat(_backups).Select(Checks));
        Assert.Equal(0, _w.CountStep("Main.GotoGame"));
        Assert.Null(KSGame.Instance);
    }
}
