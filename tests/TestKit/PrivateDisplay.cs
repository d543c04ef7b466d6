using System.Diagnostics;
using System.Runtime.InteropServices;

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
            // A lock of a server that is gone (killed) is no claim: Xvfb replaces it and its socket.
            if (HeldLock(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(50);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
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

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static bool HeldLock(int n)
    {
        string text;
        try { text = File.ReadAllText($"/tmp/.X{n}-lock").Trim(); }
        catch (FileNotFoundException) { return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
        return !int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}");
    }

    public void Dispose()
    {
        try
        {
            // Asked to end, Xvfb removes its lock and socket; killed, it leaves them behind for every later run.
            if (!_xvfb.HasExited) kill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
