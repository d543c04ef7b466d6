using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using DevServer;
using TestKit;
using Corvane.Resources;
using Corvane.Startup;
using Engine.Core;
using Engine.Networking;
using Engine.UI;

namespace Shell.Tests.Funnel;

/// <summary>
/// The client process (<see cref="ShellProcess"/>) beside real dev gates on 127.0.0.1. Frames are stepped with a
/// short real pause so that web requests, which run in real time, can finish between them.
/// </summary>
internal sealed class GateWorld : IAsyncDisposable
{
    private readonly ShellProcess _process = new("funnel");
    public string Root => _process.Root;
    public string PackageDir => _process.PackageDir;
    public string DataDir => _process.DataDir;
    public readonly string ContentDir;

    /// <summary>The client's log from the world's start.</summary>
    public LogTap Lines => _process.Lines;
    private readonly string _certDir;
    private readonly List<RunningServer> _servers = new();
    private readonly string _trustedRootBefore = WebRequest.ExtraTrustedRootPath;

    public GateWorld()
    {
        ContentDir = Path.Combine(Root, "content");
        _certDir = Path.Combine(Root, "certs");
        Directory.CreateDirectory(ContentDir);
        KResourceModule.Instance(false);
    }

    /// <summary>A gate serving <see cref="ContentDir"/>; with HTTPS its development root is trusted by the client.</summary>
    public async Task<RunningServer> StartGate(bool https = false)
    {
        var name = "gate" + _servers.Count;
        var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ContentRoot = ContentDir,
            HttpPort = 0,
            HttpsPort = https ? 0 : null,
            EventsPath = Path.Combine(Root, name + "-events.db"),
            CertDir = _certDir,
        });
        _servers.Add(server);
        if (https) WebRequest.ExtraTrustedRootPath = server.CaCertPemPath;
        return server;
    }

    /// <summary>A 127.0.0.1 port that refuses connections.</summary>
    public static int ClosedPort() => Ports.Free();

    public void Package(string rel, byte[] bytes)
    {
        var p = Path.Combine(PackageDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, bytes);
    }

    public void Package(string rel, string text) => Package(rel, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The stage file and "config.json" with one stage object.</summary>
    public void Stage(string stage, string stageJson, string version = "1.3.5")
    {
        Package("stage", stage);
        Package("config.json", "{\"" + stage + "\": " + stageJson + "}");
        Package("version.txt", version);
    }

    /// <summary>The start-up component without its start-up sequence: a host for step sequences.</summary>
    public Main Main()
    {
        var go = new GameObject("Main");
        var main = go.AddComponent<Main>();
        Runtime.Step();
        main.StopAllCoroutines();
        return main;
    }

    public static void Until(Func<bool> condition, string what, double realSeconds = 20) => ShellProcess.Until(condition, what, realSeconds);

    public static void Pump(double realSeconds) => ShellProcess.Pump(realSeconds);

    /// <summary>Runs a step sequence on <paramref name="host"/> to its end.</summary>
    public static void Run(Behaviour host, System.Collections.IEnumerator routine, double realSeconds = 20)
    {
        bool done = false;
        host.StartCoroutine(Wrap(routine, () => done = true));
        Until(() => done, "the step sequence to end", realSeconds);
    }

    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action end)
    {
        yield return inner;
        end();
    }

    public async ValueTask DisposeAsync()
    {
        Runtime.Reset(new ManualClock());
        foreach (var s in _servers) await s.DisposeAsync();
        WebRequest.ExtraTrustedRootPath = _trustedRootBefore;
        _process.Dispose();
    }
}
