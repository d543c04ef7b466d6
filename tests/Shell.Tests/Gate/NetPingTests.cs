using DevServer;
using Shell.Tests.Funnel;
using Corvane.Gate;
using Corvane.Session;
using Corvane.Startup;
using Engine.Networking;
using Engine.Platform;
using Engine.UI;
using Corvane.Update;

namespace Shell.Tests.Gate;

[Collection("Engine")]
public sealed class NetPingTests
{
    private static string Entry(RunningServer s, string third = "x") => "127.0.0.1:" + s.HttpsPort + ":" + third;

    /// <summary>
    /// Returns the section of one stage, not a whole document. Entries are quoted without escaping,
    /// so they must not contain quotes or backslashes.
    /// </summary>
    private static string Config(string gate, params string[] backups) =>
        "{\"Gate\": \"" + gate + "\", \"BackupGates\": [" + string.Join(", ", backups.Select(b => "\"" + b + "\"")) + "]}";

    /// <summary>
    /// Counts only requests that reached the server's HTTP layer; a probe that fails during the TLS
    /// handshake leaves no trace here.
    /// </summary>
    private static int SpeedTests(RunningServer s) => s.Requests.Count(r => r.Path == GateHost.SpeedTestPath);

    [Fact]
    public async Task Speed_test_ranks_gates_by_success_then_delay_and_selects_the_best()
    {
        await using var w = new GateWorld();
        var slow = await w.StartGate(https: true);
        var failing = await w.StartGate(https: true);
        var fast = await w.StartGate(https: true);
        slow.AddFaults(new FaultRule { Path = GateHost.SpeedTestPath, DelayMs = 700 });
        failing.AddFaults(new FaultRule { Path = GateHost.SpeedTestPath, Status = 503 });
        // The entries are listed in an order different from the expected ranking, so the sort has
        // to move them. The default gate names the same server as localhost, which lets the URL
        // check below tell the chosen backup from the default.
        w.Stage("production_tw", Config("https://localhost:" + fast.HttpsPort, Entry(slow), Entry(failing), Entry(fast)));
        var main = w.Main();

        GateWorld.Run(main, NetPing.TestSpeed(), 30);

        Assert.True(NetPing.finishTest);
        Assert.Equal(new[] { Entry(fast), Entry(slow), Entry(failing) }, NetPing.GateHosts.Select(h => h.Host).ToArray());
        Assert.All(NetPing.GateHosts, h => Assert.True(h.Tested && h.IsDone));
        Assert.Equal(new[] { 1f, 1f, 0f }, NetPing.GateHosts.Select(h => h.Success).ToArray());
        Assert.True(NetPing.GateHosts[1].Delay >= 350, "the slow gate answers after 700 ms: half of that at least");
        // A host without a successful probe keeps a delay of 0, which would rank first if delay
        // alone decided; success therefore has to be compared before delay.
        Assert.Equal(0, NetPing.GateHosts[2].Delay);
        Assert.Equal(("127.0.0.1", fast.HttpsPort.ToString()), (NetPing.GateHosts[0].IP, NetPing.GateHosts[0].Port));
        // Failures do not cut the measurement short: the failing gate still receives the full
        // number of probes.
        Assert.Equal(GateHost.SpeedTestTimes, SpeedTests(failing));

        // The best host is stored and used as the gate, and reported as the recommendation.
        Assert.Equal(Entry(fast), PlayerPrefs.GetString(GateConfig.backupKey, ""));
        Assert.False(GateConfig.BackupExpired());
        Assert.Equal("https://127.0.0.1:" + fast.HttpsPort, GateConfig.GateUrl());
        Assert.Contains("recommend_gate 127.0.0.1 ", w.Lines.Funnel());
    }

    [Fact]
    public async Task Gates_whose_certificate_is_not_trusted_are_never_recommended()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate(https: true);
        WebRequest.ExtraTrustedRootPath = ""; // the development root is not trusted: validation must refuse it
        // The default gate points at port 1 and is never measured; the Single call below relies on
        // GateHosts being built from the backups alone.
        w.Stage("production_tw", Config("https://localhost:1", Entry(gate)));
        var main = w.Main();

        GateWorld.Run(main, NetPing.TestSpeed(), 30);

        Assert.Equal(0f, NetPing.GateHosts.Single().Success);
        Assert.Equal(0, SpeedTests(gate)); // the handshake already failed
        Assert.Equal("", NetPing.ChooseSpeedy());
        Assert.Equal("", PlayerPrefs.GetString(GateConfig.backupKey, ""));
    }

    /// <summary>
    /// The last gate is dropped only for the stage "production" with a country other than "CN", and
    /// an unknown, empty country counts as outside. production_tw keeps all three even for "US".
    /// </summary>
    [Theory]
    [InlineData("production", "US", 2)]
    [InlineData("production", "", 2)]
    [InlineData("production", "CN", 3)]
    [InlineData("production_tw", "US", 3)]
    public async Task Only_production_outside_china_leaves_the_last_gate_out(string stage, string country, int probed)
    {
        await using var w = new GateWorld();
        var gates = new[] { await w.StartGate(https: true), await w.StartGate(https: true), await w.StartGate(https: true) };
        w.Stage(stage, Config("https://localhost:1", gates.Select(g => Entry(g)).ToArray()));
        GameVersion.Country = country;
        var main = w.Main();

        GateWorld.Run(main, NetPing.TestSpeed(), 30);

        Assert.Equal(probed, NetPing.GateHosts.Length);
        // The third server confirms the count from its own side: it sees either a full series of
        // probes or no request at all.
        Assert.Equal(probed == 3 ? GateHost.SpeedTestTimes : 0, SpeedTests(gates[2]));
    }

    [Fact]
    public async Task A_fresh_backup_choice_is_not_measured_again()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate(https: true);
        w.Stage("production_tw", Config("https://localhost:1", Entry(gate)));
        GateConfig.ExpireBackup(); // chosen just now
        var main = w.Main();

        GateWorld.Run(main, NetPing.TestSpeed(), 5);

        // The run stops before it builds any hosts, so finishTest stays false, and in that state
        // ChooseSpeedy offers nothing.
        Assert.False(NetPing.finishTest);
        Assert.Empty(NetPing.GateHosts);
        Assert.Equal(0, SpeedTests(gate));
    }

    [Fact]
    public async Task An_entry_without_a_port_ends_untested()
    {
        await using var w = new GateWorld();
        w.Stage("production_tw", Config("https://localhost:1", "no-port-here"));
        var main = w.Main();

        GateWorld.Run(main, NetPing.TestSpeed(), 5);

        var host = NetPing.GateHosts.Single();
        // IsDone and Tested are separate: a host that cannot be probed must still become done, or
        // the whole test would wait for it and never finish.
        Assert.True(host.IsDone);
        Assert.False(host.Tested);
        Assert.True(NetPing.finishTest);
    }

    // ---------------------------------------------------------------- choosing among measured hosts

    private static GateHost Measured(string host, int successes, int delay = 10) => new(host)
    {
        IP = host.Split(':')[0], Success = successes / (float)GateHost.SpeedTestTimes, Delay = delay, Tested = true, IsDone = true,
    };

    /// <summary>
    /// Success is stored as a fraction of the probes, so the limit lies between 3/5 = 0.6, which
    /// fails, and 4/5 = 0.8, which passes.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    public async Task A_host_qualifies_with_four_of_five_probes(int successes, bool qualifies)
    {
        await using var w = new GateWorld();
        NetPing.GateHosts = new[] { Measured("10.0.0.1:443:a", successes) };
        NetPing.finishTest = true;

        Assert.Equal(qualifies ? "10.0.0.1:443:a" : "", NetPing.ChooseSpeedy());
    }

    [Fact]
    public async Task Repeated_choices_walk_through_the_hosts_and_start_over_after_the_last()
    {
        await using var w = new GateWorld();
        Assert.Equal("", NetPing.ChooseSpeedy()); // no finished test yet
        // GateHosts is expected to be ranked already, as a finished speed test leaves it;
        // ChooseSpeedy walks it in the given order.
        NetPing.GateHosts = new[] { Measured("10.0.0.1:443:a", 5), Measured("10.0.0.2:443:b", 4), Measured("10.0.0.3:443:c", 4, 30) };
        NetPing.finishTest = true;

        // ToArray runs the four choices once, here. Each call advances the walk, so enumerating
        // the query again would change the result.
        var choices = Enumerable.Range(0, 4).Select(_ => NetPing.ChooseSpeedy()).ToArray();

        Assert.Equal(new[] { "10.0.0.1:443:a", "10.0.0.2:443:b", "10.0.0.3:443:c", "10.0.0.1:443:a" }, choices);
        // Each choice also writes a funnel line whose second word is the IP without its port.
        Assert.Equal(new[] { "10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.1" },
            w.Lines.Funnel("recommend_gate ").Select(e => e.Split(' ')[1]).ToArray());
    }

    [Fact]
    public async Task Recommend_selects_the_best_host_or_else_rotates_and_does_nothing_outside_production()
    {
        await using var w = new GateWorld();
        w.Stage("production_vn", Config("https://gate.vn", "10.0.0.1:443:a", "10.0.0.2:443:b"));
        // The better host is second in the configuration but first here, so picking it proves that
        // the measurement decides. The other has 1/5 = 0.2 and does not qualify.
        NetPing.GateHosts = new[] { Measured("10.0.0.2:443:b", 5), Measured("10.0.0.1:443:a", 1) };
        NetPing.finishTest = true;

        NetPing.Recommend();
        Assert.Equal("10.0.0.2:443:b", GateConfig.GetBackupHost());
        NetPing.Recommend(); // the only qualifying host was tried: the rotation moves on
        Assert.Equal(2, GateConfig.backupGateIdx);

        // The rotation above left the index at 2, so the session state has to be reset before the
        // release stage can be checked for an untouched 0.
        ClientSession.EndProcess();
        w.Stage("release", Config("https://gate.vn", "10.0.0.1:443:a"));
        // The funnel log still holds the lines of the first half, so the check compares counts
        // instead of expecting none.
        int recommended = w.Lines.Funnel("recommend_gate ").Length;
        NetPing.Recommend();
        Assert.False(GateConfig.useBackup);
        Assert.Equal(0, GateConfig.backupGateIdx);
        Assert.Equal(recommended, w.Lines.Funnel("recommend_gate ").Length);
    }
}
