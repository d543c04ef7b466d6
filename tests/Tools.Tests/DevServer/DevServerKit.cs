/*
 * Gives each dev server test its own temp folder, servers started on it, and helpers to fill the
 * folder and question the servers. Tests write versions and a gate config under Dir, call
 * StartAsync, then talk to the returned server over HTTP or, through RawGet, over a bare socket.
 * The kit keeps the servers it started, and DisposeAsync stops them before it deletes the folder,
 * so a test disposes only the kit.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DevServer;
using Corvane.Gate;

namespace Tools.Tests.DevServerTests;

/// <summary>A temp folder with a content root beside a "secret" file, and servers started on it.</summary>
sealed class DevServerKit : IAsyncDisposable
{
    /// <summary>
    /// A fresh Guid per kit keeps tests that run at the same time out of each other's files.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "devserver-test-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Dir, "content");
    /// <summary>
    /// Only a path: no file exists here until WriteGateConfig is called, and servers are started
    /// with this path either way.
    /// </summary>
    public string GateConfig => Path.Combine(Dir, "gate.json");
    public string EventsDb => Path.Combine(Dir, "events.db");
    /// <summary>
    /// A marker to look for in replies: it is written beside the content root, so a reply that
    /// holds it has left the root.
    /// </summary>
    public const string Secret = "TOP-SECRET-OUTSIDE-ROOT";

    readonly List<RunningServer> _servers = new List<RunningServer>();

    public DevServerKit()
    {
        // This also creates Dir, the parent, which the next line writes into.
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Dir, "secret.txt"), Secret);
    }

    public string Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes a path relative to the content root, creates the folders on the way, overwrites an
    /// existing file and returns the full path.
    /// </summary>
    public string Write(string rel, byte[] bytes)
    {
        string full = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Publishes a hot-update version folder (its version list).</summary>
    public void PublishHot(string version) => Write(version + "/Bundles/Android/version_list", "list " + version);

    /// <summary>Publishes a pre-release set (its "version_list." + version).</summary>
    public void PublishPre(string version) => Write(version + "/Bundles/Android/version_list." + version, "pre " + version);

    public void WriteGateConfig(string json) => File.WriteAllText(GateConfig, json);

    public async Task<RunningServer> StartAsync(Action<DevServerOptions> tweak = null)
    {
        var o = new DevServerOptions
        {
            ContentRoot = Content,
            HttpPort = 0,
            GateConfigPath = GateConfig,
            EventsPath = EventsDb,
        };
        // Runs after the defaults are set, so a test can override them, for example by setting
        // GateConfigPath to null.
        tweak?.Invoke(o);
        var s = await DevServerHost.StartAsync(o);
        _servers.Add(s);
        return s;
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static StringContent JsonBody(string json) => new StringContent(json, Encoding.UTF8, "application/json");

    /// <summary>Sends the request line exactly as written (no client-side path clean-up) and returns status and whole reply.</summary>
    public static async Task<(int status, string reply)> RawGet(int port, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        using var stream = tcp.GetStream();
        // "Connection: close" is needed because the reply is read until the server closes the
        // connection; on one kept alive, CopyToAsync would go on waiting.
        var req = Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(req);
        using var ms = new MemoryStream();
        await stream.CopyToAsync(ms);
        string reply = Encoding.UTF8.GetString(ms.ToArray());
        // From "HTTP/1.1 404 Not Found" the second word, 404, is the status.
        var first = reply.Split("\r\n")[0].Split(' ');
        return (int.Parse(first[1]), reply);
    }

    /// <summary>Runs the sqlite3 command and returns its JSON rows.</summary>
    public static List<JsonElement> Sqlite(string db, string sql)
    {
        var psi = new ProcessStartInfo("sqlite3", new[] { "-json", db, sql }) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi);
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "sqlite3 failed: " + err);
        // sqlite3 prints nothing at all for a query without rows, and JsonDocument.Parse would
        // throw on that.
        if (string.IsNullOrWhiteSpace(output)) return new List<JsonElement>();
        using var doc = JsonDocument.Parse(output);
        // The elements point into the document's memory, which is released on return; Clone makes
        // them outlive it.
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in _servers) await s.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
