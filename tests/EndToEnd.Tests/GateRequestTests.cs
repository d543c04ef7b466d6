/*
 * Checks the update request that GameVersion sends, using an echo server as the gate. The
 * constructor writes a minimal package whose config names that server and points the engine's
 * paths at it before the shell is started. Each test sets the gate's answer, calls
 * requestUpdateInfo, waits for its callback, and then inspects the requests the gate recorded and
 * the state left in GameVersion.
 */
using System.Text.Json;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Patch;
using Corvane.Sdk;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Core;
using Engine.Platform;
using Corvane.Update;

namespace EndToEnd.Tests;

/// <summary>The check-update request as it reaches a gate.</summary>
[Collection("Engine")]
public sealed class GateRequestTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the gate's URL is known when
    /// config.json is written.
    /// </summary>
    private readonly EchoServer _gate = new();
    private readonly string _root = Directory.CreateTempSubdirectory("e2e-gate-").FullName;

    public GateRequestTests()
    {
        var package = Path.Combine(_root, "package");
        Directory.CreateDirectory(Path.Combine(package, "Bundles", "Linux"));
        File.WriteAllText(Path.Combine(package, "stage"), "release");
        File.WriteAllText(Path.Combine(package, "version.txt"), "1.0.3");
        // Doubled braces are literal ones in an interpolated string. The outer key equals the
        // content of the stage file, "release".
        File.WriteAllText(Path.Combine(package, "config.json"), $"{{\"release\": {{\"Gate\": \"{_gate.Url}\"}}}}");
        File.WriteAllBytes(Path.Combine(package, "Bundles", "Linux", "version_list"), Util.Zip(""));
        Application.streamingAssetsPath = package;
        Application.persistentDataPath = Path.Combine(_root, "data");
        Runtime.Reset(new ManualClock());
        FreshShell();
    }

    public void Dispose()
    {
        // Runtime, paths and session are process-wide, so they are put back for the next test
        // class.
        Runtime.Reset(new ManualClock());
        Application.ResetPaths();
        ClientSession.EndProcess();
        _gate.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_request_posts_five_texts_in_order_and_the_answer_is_taken_over()
    {
        _gate.Answer = r => (200, "{\"isWhiteDevice\":\"false\",\"updateType\":\"2\",\"target\":\"1.0.4\",\"country\":\"TH\"}", 0);
        // The two versions differ, so a request that swapped version and pkg_version would be
        // noticed.
        GameVersion.LocalVersion = new Corvane.Patch.Version("1.0.2");
        GameVersion.InAppVersion = new Corvane.Patch.Version("1.0.3");
        // Null means the callback has not run; success reports an empty string, so the two stay
        // distinct.
        string result = null;

        GameVersion.requestUpdateInfo(e => result = e);
        Until(() => result != null, "result != null", 20);

        Assert.Equal("", result);
        // Exactly one request may have gone to the check path; requests to other paths are
        // ignored.
        var r = Assert.Single(_gate.Requests, x => x.Path == GameVersion.CheckUpdatePath);
        Assert.Equal("POST", r.Method);
        using var doc = JsonDocument.Parse(r.Body);
        var fields = doc.RootElement.EnumerateObject().ToArray();
        // The comparison is by position, so a missing, extra or reordered field fails it. The
        // reads by index below depend on this order.
        Assert.Equal(new[] { "device_id", "device_os", "version", "pkg_version", "identifier" }, fields.Select(f => f.Name));
        Assert.All(fields, f => Assert.Equal(JsonValueKind.String, f.Value.ValueKind));
        Assert.Equal((SystemInfo.deviceUniqueIdentifier, "Linux", "1.0.2", "1.0.3"),
            (fields[0].Value.GetString(), fields[1].Value.GetString(), fields[2].Value.GetString(), fields[3].Value.GetString()));
        // The texts of the answer end up typed: updateType "2" becomes PreHotUpdate, and target
        // becomes RemoteVersion.
        Assert.Equal((UpdateType.PreHotUpdate, "1.0.4", "TH"), (GameVersion.UpdateType, GameVersion.RemoteVersion.String, GameVersion.Country));
    }

    [Fact]
    public void A_gate_that_does_not_answer_in_four_seconds_has_failed()
    {
        // The answer is held for six seconds, past the four the client waits, and its status is
        // 200, so the failure cannot come from an HTTP error.
        _gate.Answer = r => (200, "{}", 6000);
        string result = null;
        GameVersion.requestUpdateInfo(e => result = e);
        Until(() => result != null, "result != null", 20);
        Assert.Equal("Request timeout", result);
        // The failure is reported to the gate as a funnel event naming the address.
        Until(() => _gate.Requests.Any(x => x.Path == InitSdk.ReportEventPath && x.Text.Contains("20_check_update_fail") && x.Text.Contains(_gate.Url + "/auth/checkupdate")),
            "the check_update_fail event at the gate", 20);
    }
}
