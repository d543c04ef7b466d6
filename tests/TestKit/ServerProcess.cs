using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace TestKit;

/// <summary>A server tool as a child process; it is up once it printed its "listening" line.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new();
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Runs the built tool <paramref name="dll"/> with dotnet and waits for its "listening" line.</summary>
    public ServerProcess(string dll, params string[] args)
    {
        var project = Path.GetFileNameWithoutExtension(dll);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _p = Engine.Platform.BoundChildren.Start(psi); // ends with the test host, even when it crashes
        _p.OutputDataReceived += (_, e) => Line(e.Data);
        _p.ErrorDataReceived += (_, e) => Line(e.Data);
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
        if (!_listening.Task.Wait(30_000)) throw new TimeoutException($"{project} printed no listening line:\n{Output}");
        Port = int.Parse(Regex.Match(_listening.Task.Result, @":(\d+)\s*$").Groups[1].Value);
    }

    private void Line(string line)
    {
        if (line == null) return;
        lock (_out) _out.AppendLine(line);
        if (line.StartsWith("listening ", StringComparison.Ordinal)) _listening.TrySetResult(line);
    }

    public int Port { get; }

    public string Output { get { lock (_out) return _out.ToString(); } }

    /// <summary>SIGTERM, as a service manager stops it; the exit code.</summary>
    public int Stop()
    {
        if (!_p.HasExited)
        {
            Process.Start("kill", new[] { "-TERM", _p.Id.ToString() })!.WaitForExit();
            if (!_p.WaitForExit(10_000)) _p.Kill(true);
        }
        _p.WaitForExit();
        return _p.ExitCode;
    }

    /// <summary>SIGKILL: the server goes away at once, as on a crash or a pulled plug.</summary>
    public void Kill()
    {
        if (!_p.HasExited) _p.Kill(true);
        _p.WaitForExit();
    }

    public void Dispose()
    {
        try { Stop(); } catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
