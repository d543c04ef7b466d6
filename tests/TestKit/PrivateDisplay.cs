using System.Diagnostics;

namespace TestKit;

/// <summary>
/// An Xvfb display of a test's own: windows opened there (a browser, a client process) can never cover the windows
/// that other tests drive with XTest on the shared display.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _xvfb;

    /// <summary>":N", or null when no Xvfb could be started.</summary>
    public string Display { get; }

    private PrivateDisplay(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    public static string XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>Starts Xvfb on the first free display number in [first, last); null when none started.</summary>
    public static PrivateDisplay TryStart(int first, int last)
    {
        var xvfb = XvfbPath;
        if (xvfb == null) return null;
        for (int n = first; n < last; n++)
        {
            // A number is taken while the server named in its lock file lives; a server that was killed leaves its
            // lock and socket behind, and Xvfb takes such a number over by itself.
            if (LockHolder(n) is { } holder && Procs.Alive(holder)) continue;
            if (!File.Exists($"/tmp/.X{n}-lock") && File.Exists($"/tmp/.X11-unix/X{n}")) continue; // not an X server of ours to judge
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Engine.Platform.BoundChildren.Start(psi); // ends with the test host, even when it crashes
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            bool Up() => LockHolder(n) == p.Id && File.Exists($"/tmp/.X11-unix/X{n}");
            while (!p.HasExited && !Up() && sw.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(50);
            if (p.HasExited || !Up())
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
                continue; // someone else took the number, try the next
            }
            Thread.Sleep(200);
            return new PrivateDisplay(p, $":{n}");
        }
        return null;
    }

    private static int? LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Dispose()
    {
        try
        {
            // Terminated, Xvfb removes its lock and socket; killed, it would leave them for the next run to judge.
            if (!_xvfb.HasExited) Procs.Signal(_xvfb.Id, "TERM");
            if (!_xvfb.WaitForExit(5000) && !_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
