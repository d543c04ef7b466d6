using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Desktop;

/// <summary>
/// A private PulseAudio server whose only sink is a null sink: it consumes the mix at the real sample rate and
/// plays nothing. Machines without a sound card (CI, servers) run the same device code on it. The process is
/// ours: it is started with its own socket folder and stopped by its id.
/// </summary>
internal sealed class SilentSoundServer : IDisposable
{
    public const int SampleRate = 44100;

    private readonly Process _process;
    private readonly string _dir;
    private readonly Dictionary<string, string> _previous;

    public string Socket { get; }

    private SilentSoundServer(Process process, string dir, string socket, Dictionary<string, string> previous)
    {
        _previous = previous;
        _process = process;
        _dir = dir;
        Socket = socket;
    }

    /// <summary>Starts the server and points this process's sound clients at it; null (with the reason) when it cannot run.</summary>
    public static SilentSoundServer Start(out string failure)
    {
        failure = null;
        var exe = FindOnPath("pulseaudio");
        if (exe == null)
        {
            failure = "pulseaudio is not installed";
            return null;
        }
        var dir = KilledRunLeftovers.NewTempFolder("shell-sound-");
        var socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[]
                 {
                     "--daemonize=no", "-n", "--exit-idle-time=5", // gone soon after its client, even one that was killed
                      "--use-pid-file=no", "--disable-shm=yes",
                     "--log-target=stderr", "--log-level=error",
                     $"--load=module-null-sink sink_name=silent rate={SampleRate} channels=2",
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
                 })
            psi.ArgumentList.Add(a);
        // Its own runtime and state folders: never the user's server or cookie.
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        psi.Environment["PULSE_STATE_PATH"] = dir;
        psi.Environment["HOME"] = dir;
        Process p;
        try { p = BoundChildren.Start(psi); }
        catch (Exception e)
        {
            failure = "pulseaudio could not start: " + e.Message;
            return null;
        }
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket) && !p.HasExited && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(10);
        if (!File.Exists(socket))
        {
            if (!p.HasExited) { try { p.Kill(); } catch (InvalidOperationException) { } }
            p.WaitForExit(2000);
            lock (err) failure = "pulseaudio did not open its socket: " + err.ToString().Trim();
            TryDelete(dir);
            return null;
        }
        // libpulse reads the native environment, which Environment.SetEnvironmentVariable does not change. Its
        // client side keeps a cookie and configuration too: in the server's folder, never under $HOME.
        var previous = new Dictionary<string, string>();
        foreach (var (name, value) in new[]
                 {
                     ("PULSE_SERVER", "unix:" + socket), ("PULSE_COOKIE", Path.Combine(dir, "cookie")),
                     ("PULSE_CONFIG_PATH", dir), ("PULSE_RUNTIME_PATH", dir),
                 })
        {
            previous[name] = Environment.GetEnvironmentVariable(name);
            setenv(name, value, 1);
        }
        return new SilentSoundServer(p, dir, socket, previous);
    }

    public void Dispose()
    {
        foreach (var (name, value) in _previous)
        {
            if (value != null) setenv(name, value, 1);
            else unsetenv(name);
        }
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        TryDelete(_dir);
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
