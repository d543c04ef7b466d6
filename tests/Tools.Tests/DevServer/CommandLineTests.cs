/*
 * Runs the dev server as a separate dotnet process to check what shows only from outside: exit
 * codes, stderr text, stdout lines and the reaction to SIGTERM. Launch starts the assembly that
 * holds DevServerHost with the given arguments, and DevServerKit supplies the temp folder and
 * reads the event databases. The two-instance test learns each address from the server's first
 * stdout line, so that line must be read before anything is posted.
 */
using System.Diagnostics;
using System.Text;
using DevServer;

namespace Tools.Tests.DevServerTests;

public class CommandLineTests
{
    static Process Launch(params string[] args)
    {
        string dll = typeof(DevServerHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi);
    }

    [Theory]
    [InlineData("--http 0", "--content")]
    [InlineData("--content CONTENT", "--http")]
    [InlineData("--content CONTENT --http seven", "port")]
    [InlineData("--content CONTENT --http 0 --verbose", "--verbose")]
    [InlineData("--content CONTENT/missing --http 0", "does not exist")]
    public async Task BadArgumentsExitNonZeroWithAMessage(string args, string mentioned)
    {
        await using var kit = new DevServerKit();
        // CONTENT is swapped in at run time because attribute arguments must be constants and the
        // kit's folder name is random.
        using var p = Launch(args.Replace("CONTENT", kit.Content).Split(' '));
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();

        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains(mentioned, err);
    }

    [Fact]
    public async Task TwoInstancesServeTheirOwnPortsAndStopOnSigterm()
    {
        await using var kit = new DevServerKit();
        var procs = new List<(Process p, string url, string db)>();
        try
        {
            foreach (var name in new[] { "a", "b" })
            {
                string db = Path.Combine(kit.Dir, name + ".db");
                var p = Launch("--content", kit.Content, "--http", "0", "--events", db);
                // With port 0 the real port is known only from this line, and waiting for it also
                // holds the test back until the server has announced itself.
                string first = await p.StandardOutput.ReadLineAsync();
                Assert.StartsWith("listening http://127.0.0.1:", first);
                procs.Add((p, first.Substring("listening ".Length), db));
            }
            using var http = new HttpClient();
            foreach (var (_, url, _) in procs)
                (await http.PostAsync(url + "/auth/reportevent", new StringContent("{\"event\":\"e\",\"key\":\"" + url + "\"}", Encoding.UTF8))).EnsureSuccessStatusCode();

            foreach (var (p, url, db) in procs)
            {
                // Each server was sent its own url as the key, so a shared or mixed-up store would
                // give a second row or the wrong key.
                Assert.Equal(url, Assert.Single(DevServerKit.Sqlite(db, "SELECT key FROM events")).GetProperty("key").GetString());
                using var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() });
                await kill.WaitForExitAsync();
                // Returns only when stdout is closed, so the checks below see everything printed
                // after the first line.
                string rest = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
                Assert.Equal(0, p.ExitCode);
                Assert.Contains("POST /auth/reportevent 200", rest);
                Assert.Contains("stopped", rest);
            }
        }
        finally
        {
            foreach (var (p, _, _) in procs)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
    }
}
