using System.Collections;
using Corvane.Diagnostics;
using Corvane.Funnel;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Core;
using Corvane.Hosting;
using Corvane.Update;

namespace Corvane.Gate;

/// <summary>
/// Measures the backup gates, ranks them by success rate and delay and recommends one. Recommendations without
/// a finished measurement fall back to the configured rotation.
/// </summary>
public static class NetPing
{
    private static State S => ClientSession.Kept.Get<State>();

    /// <summary>Hosts of the last speed test, best first once it has finished.</summary>
    public static GateHost[] GateHosts { get => S.GateHosts; set => S.GateHosts = value; }

    /// <summary>A speed test has finished in this process.</summary>
    public static bool finishTest { get => S.finishTest; set => S.finishTest = value; }

    public static int idx { get => S.idx; set => S.idx = value; }

    /// <summary>Backup entries already recommended or selected, so that repeated failures walk through different hosts.</summary>
    public static HashSet<string> used => S.used;

    public static void RecordUsed(string entry)
    {
        if (entry != null) used.Add(entry);
    }

    /// <summary>
    /// Measures every backup gate at once and stores the best as the backup choice. Ends at once while the last
    /// choice is younger than its expiry.
    /// </summary>
    public static IEnumerator TestSpeed()
    {
        if (!GateConfig.BackupExpired()) yield break;
        long start = Util.GetTime();
        var entries = GateConfig.Hosts().ToList();
        if (GateConfig.GetStage() == "production" && GateConfig.Country != "CN" && entries.Count > 0)
            entries.RemoveAt(entries.Count - 1);

        var hosts = entries.Select(e => new GateHost(e)).ToArray();
        GateHosts = hosts;
        if (!GameHost.HasHost)
        {
            Log.Error("NetPing.TestSpeed: no Main component to run the probes on");
            yield break;
        }
        foreach (var h in hosts) GameHost.Run(h.Ping());

        do
        {
            yield return new WaitForSeconds(0.5f);
        } while (hosts.Count(h => h.IsDone) < hosts.Length);

        // Stable: hosts that measure alike keep their configured order.
        hosts = hosts.OrderByDescending(h => h.Success).ThenBy(h => h.Delay).ToArray();
        GateHosts = hosts;
        foreach (var h in hosts) h.PrintInfo("");
        finishTest = true;
        Log.Info("PintTest used: " + (Util.GetTime() - start) / 1000);

        var best = ChooseSpeedy();
        if (best != "") GateConfig.SetBackup(best);
    }

    /// <summary>The best measured host not yet tried, or "" when none qualifies.</summary>
    public static string ChooseSpeedy()
    {
        if (!finishTest || GateHosts == null || GateHosts.Length == 0) return "";
        if (used.Count >= GateHosts.Length) used.Clear(); // every host was tried: start over
        foreach (var h in GateHosts)
        {
            if (used.Contains(h.Host) || !h.Tested || h.Success < GateHost.SuccessRatio) continue;
            h.PrintInfo("Choosed");
            RecordUsed(h.Host);
            LossTrack.AddEvent("recommend_gate", h.IP, "");
            return h.Host;
        }
        return "";
    }

    /// <summary>After a failed gate request, in production stages: the best untried host, else the next in rotation.</summary>
    public static void Recommend()
    {
        if (!GateConfig.IsProduction()) return;
        var entry = ChooseSpeedy();
        if (entry != "") GateConfig.SetBackup(entry);
        else GateConfig.UseNextHost();
    }

    /// <summary>What NetPing holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public GateHost[] GateHosts = Array.Empty<GateHost>();
        public bool finishTest;
        public int idx;
        public HashSet<string> used = new(StringComparer.Ordinal);
    }
}
