/*
 * Finds the sample game folder and runs command-line tools for the Lua tests, returning exit code
 * and combined output so that a failed assertion can show what the tool said.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tools.Tests.LuaDefs;

/// <summary>The sample game folder and the system's Lua tools (lua5.4, luac5.4, luacheck) as child processes.</summary>
internal static class LuaTools
{
    /// <summary>
    /// The compiler fills in the path of the calling source file. The search climbs from its folder
    /// to the first one holding ClientShell.sln and returns the game folder beside that file.
    /// </summary>
    public static string GameDir([CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "ClientShell.sln"))) return Path.Combine(d, "game");
        throw new DirectoryNotFoundException("ClientShell.sln");
    }

    /// <summary>Runs a tool to its end (bounded), with optional standard input; the tool must be installed (scripts/setup.sh).</summary>
    public static (int Code, string Output) Run(string tool, string workDir, string stdin, params string[] args)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            RedirectStandardInput = stdin != null, WorkingDirectory = workDir,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is not installed (bash scripts/setup.sh installs it): {e.Message}");
        }
        using (p)
        {
            if (stdin != null)
            {
                // Closing the stream signals end of input; a tool reading from standard input
                // would otherwise wait for more.
                p.StandardInput.Write(stdin);
                p.StandardInput.Close();
            }
            // Standard error is drained in the background while standard output is read. Reading
            // them one after the other could block both processes once the unread pipe is full.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(true);
                throw new TimeoutException($"{tool} did not finish in 60 s");
            }
            return (p.ExitCode, output + err.Result);
        }
    }
}
