using System.Diagnostics;
using System.Runtime.CompilerServices;
using Corvane.LuaBridge;
using Corvane.LuaBridge.Modules;

namespace LuaBridge.Tests.Modules;

/// <summary>A bare Lua state with the standard libraries and the "sqlite"/"pb" built-ins.</summary>
internal sealed class ModuleLua : IDisposable
{
    public KeraLua.Lua L { get; }

    public ModuleLua()
    {
        LuaRuntime.EnsureInitialized();
        L = new KeraLua.Lua(true) { Encoding = System.Text.Encoding.UTF8 };
        BuiltinModules.RegisterAll(L.Handle);
    }

    /// <summary>Runs a chunk; a Lua error fails the test with its message.</summary>
    public void Run(string code)
    {
        var err = TryRun(code);
        if (err != null) throw new Xunit.Sdk.XunitException("Lua error: " + err);
    }

    /// <summary>Runs a chunk and returns the Lua error message, or null when it ran through.</summary>
    public string TryRun(string code)
    {
        L.SetTop(0);
        if (!L.DoString(code)) return null;
        string msg = L.ToString(-1, false) ?? "(non-string error)";
        L.SetTop(0);
        return msg;
    }

    /// <summary>Runs "return expr" and gives the result as Lua's tostring shows it.</summary>
    public string Eval(string code)
    {
        Run("__result = tostring((function() " + code + " end)())");
        L.GetGlobal("__result");
        var s = L.ToString(-1, false);
        L.Pop(1);
        return s;
    }

    public void Dispose() => L.Dispose();

    /// <summary>A Lua string literal holding s exactly.</summary>
    public static string Quote(string s) =>
        "\"" + string.Concat(s.Select(c => c < 0x20 || c == '"' || c == '\\' ? $"\\{(int)c:D3}" : c.ToString())) + "\"";
}

internal static class Peers
{
    public static string FixtureDir([CallerFilePath] string self = "") => Path.Combine(Path.GetDirectoryName(self)!, "Fixtures");

    /// <summary>Runs a command with stdin bytes; returns stdout, fails on a non-zero exit.</summary>
    public static byte[] Run(string exe, string args, byte[] stdin = null, string cwd = null)
    {
        var psi = new ProcessStartInfo(exe, args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = cwd ?? Environment.CurrentDirectory,
        };
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var outStream = new MemoryStream();
        var outTask = p.StandardOutput.BaseStream.CopyToAsync(outStream);
        if (stdin != null) p.StandardInput.BaseStream.Write(stdin);
        p.StandardInput.Close();
        outTask.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new Xunit.Sdk.XunitException($"{exe} {args} exited with {p.ExitCode}: {errTask.Result}");
        return outStream.ToArray();
    }

    public static string TempDir(string prefix)
    {
        var d = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
