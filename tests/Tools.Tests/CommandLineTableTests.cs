/*
 * Starts the build tools as child processes and checks their exit status and messages. Each test
 * hands Run a tool name and arguments in which GAME stands for the repository's game folder and
 * TMP for the test's own temp folder. Run finds the tool's dll, fills in both words, and returns
 * the exit code with the two output streams kept apart. The table test covers help, bad arguments
 * and failing work; the last test publishes twice into one folder, so its two runs depend on their
 * order.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Corvane.Tools;

namespace Tools.Tests;

/// <summary>The build tools as a person runs them: child processes, real folders, exit status and messages.</summary>
public sealed class CommandLineTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each table row starts with an empty folder
    /// and none sees another's output.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tool-cli-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException, which is ignored so that clean-up can't fail
        // a test that passed; other exception types still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// CallerFilePath is filled in at compile time with the path of this source file, so the search
    /// starts in the source tree and not in the build output. The tests must therefore run where
    /// those sources still exist.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "")
    {
        // GetDirectoryName returns null above the root, which ends the loop and leads to the
        // throw.
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "ClientShell.sln"))) return d;
        throw new DirectoryNotFoundException("ClientShell.sln");
    }

    /// <summary>
    /// Packer is referenced by this project, so its assembly tells its own location. Another tool
    /// is looked for in a sibling output folder: from /out/Tools.Tests/debug/ the two ".." lead to
    /// /out, and LuaDefs becomes /out/LuaDefs/debug/LuaDefs.dll. The trailing slash is trimmed
    /// because GetFileName returns nothing for a path that ends in one.
    /// </summary>
    private static string ToolDll(string tool) => tool == "Packer"
        ? typeof(PackerCli).Assembly.Location
        : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", tool, Path.GetFileName(AppContext.BaseDirectory.TrimEnd('/')), tool + ".dll"));

    private (int code, string stdout, string stderr) Run(string tool, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir,
        };
        psi.ArgumentList.Add(ToolDll(tool));
        // ArgumentList passes each entry as one argument, so a folder path with spaces needs no
        // quoting.
        foreach (var a in args) psi.ArgumentList.Add(a.Replace("GAME", Path.Combine(RepoRoot(), "game")).Replace("TMP", _dir));
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read here. Read one
        // after the other, a child that fills the pipe not being read would block, and both
        // processes would wait for ever.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// The rows show the convention for exit status: 0 for success, 2 for arguments that can't be
    /// used (a missing input folder included), 1 when the arguments are well formed but the work
    /// fails, such as packing a folder that is not an authoring folder.
    /// </summary>
    public static TheoryData<string, string, int, string> Cases() => new()
    {
        // tool, arguments (space-separated), exit status, text in the output
        { "Packer", "--help", 0, "Packer publish GAME_DIR CONTENT_ROOT" },
        { "Packer", "pack --help", 0, "Packer pack GAME_DIR PACKAGE_DIR" },
        { "Packer", "publish --help", 0, "--pre-release" },
        { "Packer", "encrypt --help", 0, "PACKER_AES_KEY" },
        { "Packer", "", 2, "no command given" },
        { "Packer", "frobnicate", 2, "unknown command 'frobnicate'" },
        { "Packer", "pack GAME TMP/p --version 1.x", 2, "--version '1.x' is not a version" },
        { "Packer", "pack GAME TMP/p --stage", 2, "--stage needs a value" },
        { "Packer", "pack GAME TMP/p --fast", 2, "unknown option '--fast'" },
        { "Packer", "pack TMP/missing TMP/p", 2, "GAME_DIR 'TMP/missing' does not exist" },
        { "Packer", "publish GAME TMP/c", 2, "publish needs --version" },
        { "Packer", "publish GAME TMP/c --version 1.0", 2, "is not a version" },
        { "Packer", "publish TMP/missing TMP/c --version 1.0.1", 2, "does not exist" },
        { "Packer", "publish GAME TMP/c --version 1.0.1 --base TMP/nothing", 2, "--base 'TMP/nothing' does not exist" },
        { "Packer", "publish GAME TMP/c --version 1.0.1 --pack-below many", 2, "--pack-below takes a size in bytes" },
        { "Packer", "publish GAME TMP/c --version 1.0.1 --patch-from TMP/nothing", 1, "--patch-from 'TMP/nothing' is neither a published version nor a package" },
        { "Packer", "publish GAME TMP/c --version 1.0.1 --pre-release --pack-below 4096", 2, "patches and packs are offered for hot updates only" },
        { "Packer", "encrypt", 2, "encrypt takes exactly one folder" },
        { "Packer", "watch --help", 0, "Packer watch GAME_DIR PACKAGE_DIR" },
        { "Packer", "watch GAME", 2, "watch takes GAME_DIR and PACKAGE_DIR" },
        { "Packer", "watch GAME TMP/p --config-replace 5080", 2, "--config-replace '5080' is not OLD=NEW" },
        { "Packer", "watch TMP/missing TMP/p", 2, "GAME_DIR 'TMP/missing' does not exist" },
        { "LuaDefs", "--check GAME", 0, "" },
        { "LuaDefs", "--check TMP", 1, "is stale; run: dotnet run --project tools/LuaDefs" },
        { "LuaDefs", "TMP/missing", 2, "no game folder 'TMP/missing'" },
        { "Packer", "encrypt TMP/missing", 2, "FOLDER 'TMP/missing' does not exist" },
        { "Packer", "pack TMP TMP/p", 1, "is not an authoring folder" },
        { "HotUpdateArt", "--help", 0, "HotUpdateArt lobby [OUT_DIR]" },
        { "HotUpdateArt", "lobby --help", 0, "usage:" },
        { "HotUpdateArt", "--out TMP/x", 2, "unknown option '--out'" },
        { "HotUpdateArt", "TMP/a TMP/b", 2, "too many arguments" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_tool_answers_help_and_bad_arguments_as_documented(string tool, string args, int code, string said)
    {
        // RemoveEmptyEntries makes a row without arguments start the tool with none, where a plain
        // Split would pass one empty argument.
        var (exit, stdout, stderr) = Run(tool, args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(exit == code, $"exit {exit}, expected {code}\n{stdout}\n{stderr}");
        // Help belongs on standard output and errors on standard error, so text on the wrong
        // stream fails the row.
        var text = code == 0 ? stdout : stderr;
        // The tools quote the path they were given, so TMP in the expected text is filled in just
        // as Run does for the arguments.
        Assert.Contains(said.Replace("TMP", _dir), text);
        if (code != 0) Assert.StartsWith("error: ", stderr);
        // .NET starts each stack frame with this text, so a bad argument that ends in an unhandled
        // exception fails even if the exit code fits.
        Assert.DoesNotContain("   at ", stdout + stderr);
        Assert.DoesNotContain("NU1510", stdout + stderr);
        // Help and bad options never become folders of their own.
        Assert.DoesNotContain(Directory.GetDirectories(_dir), d => Path.GetFileName(d).StartsWith('-'));
    }

    [Fact]
    public void Publishing_a_published_version_again_says_it_replaces_it()
    {
        var first = Run("Packer", new[] { "publish", "GAME", "TMP/content", "--version", "1.0.1" });
        Assert.True(first.code == 0, first.stderr);
        // The first run must not mention a replacement, or the message in the second run would
        // prove nothing.
        Assert.DoesNotContain("already published", first.stdout);

        var again = Run("Packer", new[] { "publish", "GAME", "TMP/content", "--version", "1.0.1" });
        Assert.True(again.code == 0, again.stderr);
        // Replacing is reported but is no error: the exit code stays 0, and the message names the
        // version's folder below the content root.
        Assert.Contains($"publish: 1.0.1 is already published in {Path.Combine(_dir, "content", "1.0.1")}; replacing it", again.stdout);
    }
}
