using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Helper processes (the web view's browser, the private sound server) that end with this process however it ends.
/// On Linux each starts under a parent-death signal (util-linux <c>setpriv --pdeathsig KILL</c>, which then runs
/// the program in its place), so even a SIGKILL of this process takes them along; a normal exit ends those still
/// running, with their descendants.
/// </summary>
public static class BoundChildren
{
    private static readonly BlockingCollection<(ProcessStartInfo psi, TaskCompletionSource<Process> done)> s_requests = new();
    private static readonly List<Process> s_started = new();
    private static readonly string s_setpriv = OperatingSystem.IsLinux() ? FindOnPath("setpriv") : null;

    static BoundChildren()
    {
        // The kernel sends the parent-death signal when the thread that forked the child ends, not the process:
        // every child is forked from this one thread, which lasts as long as the process.
        new Thread(Launch) { IsBackground = true, Name = "child process launcher" }.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();
    }

    /// <summary>Whether children are bound by the parent-death signal here (Linux with setpriv).</summary>
    public static bool DieWithParent => s_setpriv != null;

    /// <summary>Starts the program of <paramref name="psi"/> (its <see cref="ProcessStartInfo.ArgumentList"/>) bound to this process.</summary>
    public static Process Start(ProcessStartInfo psi)
    {
        if (!string.IsNullOrEmpty(psi.Arguments)) throw new ArgumentException("give the arguments as ArgumentList", nameof(psi));
        var done = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_requests.Add((psi, done));
        return done.Task.GetAwaiter().GetResult();
    }

    private static void Launch()
    {
        foreach (var (psi, done) in s_requests.GetConsumingEnumerable())
        {
            try
            {
                var p = Process.Start(Bound(psi)) ?? throw new InvalidOperationException(psi.FileName + " did not start");
                lock (s_started)
                {
                    s_started.RemoveAll(q => HasExited(q));
                    s_started.Add(p);
                }
                done.SetResult(p);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }

    private static ProcessStartInfo Bound(ProcessStartInfo psi)
    {
        if (s_setpriv == null) return psi;
        var args = psi.ArgumentList.ToArray();
        var program = psi.FileName;
        psi.FileName = s_setpriv;
        psi.ArgumentList.Clear();
        foreach (var a in new[] { "--pdeathsig", "KILL", "--", program }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static void EndAll()
    {
        Process[] started;
        lock (s_started) started = s_started.ToArray();
        foreach (var p in started)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
            }
        }
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    private static string FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
