/*
 * Starts the client under conditions a first-time user may meet, such as a missing package, a data
 * directory it cannot write or a damaged file, and checks what it prints and how it exits. Most
 * tests take a working environment from ClientProcess, spoil one thing in it and run the client to
 * its end. Where permissions matter and the tests run as root, the client is started as an
 * unprivileged user through a prefix command. DevServerProcess supplies a local gate for the runs
 * that have to get past the update check.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Engine.Core;

using TestKit;

namespace Desktop.Tests;

/// <summary>What a person meets who starts the client wrongly: one clear line, never a stack trace or a hang.</summary>
public sealed class FirstRunTests
{
    private readonly ITestOutputHelper _out;
    public FirstRunTests(ITestOutputHelper output) => _out = output;

    private static string Temp(string name) => Directory.CreateTempSubdirectory(name).FullName;

    /// <summary>
    /// An existing plain file, for the cases where a folder is expected.
    /// </summary>
    private static string AFile()
    {
        var f = Path.Combine(Temp("client-file-"), "plain.txt");
        File.WriteAllText(f, "not a folder");
        return f;
    }

    /// <summary>
    /// The first text selects the case in the test's switch and must match it exactly. The second
    /// is a phrase the client's line has to contain.
    /// </summary>
    public static TheoryData<string, string> StartupProblems() => new()
    {
        { "package folder missing", "the folder does not exist" },
        { "package folder empty", "config.json is missing" },
        { "package is a file", "it is a file, not a folder" },
        { "data directory is a file", "is a file, not a folder" },
        { "data directory under a file", "cannot be created" },
        { "no display", "no display to open a window on" },
    };

    [Theory]
    [MemberData(nameof(StartupProblems))]
    public void A_start_up_problem_is_one_line_and_exit_1(string problem, string said)
    {
        // Starts from settings that work, so the one thing changed below is the only cause of a
        // failure. The short run length lets a client that starts after all end by itself and fail
        // on its exit code.
        var env = ClientProcess.Env(ClientProcess.SamplePackage, ("SHELL_HEADLESS", "1"), ("SHELL_RUN_SECONDS", "5"));
        switch (problem)
        {
            case "package folder missing": env["SHELL_PACKAGE_DIR"] = Path.Combine(Temp("client-pkg-"), "missing"); break;
            case "package folder empty": env["SHELL_PACKAGE_DIR"] = Temp("client-pkg-"); break;
            case "package is a file": env["SHELL_PACKAGE_DIR"] = AFile(); break;
            case "data directory is a file": env["SHELL_DATA_DIR"] = AFile(); break;
            // The parent is a file, so the folder cannot be made by any user, root included.
            case "data directory under a file": env["SHELL_DATA_DIR"] = Path.Combine(AFile(), "data"); break;
            case "no display":
                // Without the headless setting the client needs a window. Taking the key out is
                // enough here, because StartInfo strips the inherited one. The two display
                // variables are not stripped there, so they need a null to be removed.
                env.Remove("SHELL_HEADLESS");
                env["DISPLAY"] = null;
                env["WAYLAND_DISPLAY"] = null;
                break;
        }
        // The limit of 30 s turns a hang into a failure that carries the output so far.
        var (code, output) = ClientProcess.Client(env, 30);
        _out.WriteLine(output);

        Assert.Equal(1, code);
        // Both streams are examined together and only the marker between them is dropped, so the
        // message may come on either one, but nothing else may be printed.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l != "--- stderr ---").ToArray();
        var line = Assert.Single(lines);
        Assert.StartsWith("client: ", line);
        Assert.Contains(said, line);
        // For the package problems the line must also give the command that makes a package.
        if (problem.StartsWith("package", StringComparison.Ordinal)) Assert.Contains("tools/Packer -- pack", line);
    }

    [SkippableTheory]
    [InlineData("read-only data directory")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Preferences_that_cannot_be_written_fall_back_to_memory_with_one_warning(string problem)
    {
        var env = ClientProcess.Env(ClientProcess.SamplePackage, ("SHELL_HEADLESS", "1"), ("SHELL_RUN_SECONDS", "2"));
        string[] prefix = null;
        string keep = null;
        if (problem == "read-only data directory")
        {
            var data = env["SHELL_DATA_DIR"];
            // Read and execute for everybody, write for nobody. The execute bit stays because a
            // directory cannot be entered without it.
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            if (Environment.UserName == "root")
            {
                // Root writes anywhere: run as nobody, who can read the build and the package but not write the data.
                var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                    | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
                // The shared package lies in a temporary folder that only its owner may enter, so
                // that parent is opened for reading and passing through.
                File.SetUnixFileMode(Path.GetDirectoryName(ClientProcess.SamplePackage)!, open);
                // Clearing the groups matters as much as the ids: root's extra groups could
                // otherwise still give access.
                prefix = new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" };
                // The inherited home belongs to root and is of no use to the other user, so the
                // temporary folder stands in for it.
                env["HOME"] = Path.GetTempPath();
                // Tried beforehand with the same prefix, so an unsuitable machine skips the test
                // and does not report a fault of the client.
                Skip.IfNot(CanRunAsNobody(prefix), "the build or dotnet is not readable by nobody here");
            }
        }
        else
        {
            keep = Path.Combine(env["SHELL_DATA_DIR"], "preferences.db");
            File.WriteAllText(keep, "these bytes are somebody's notes, not a database, and stay as they are");
        }

        var (code, output) = ClientProcess.Client(env, 30, prefix);
        _out.WriteLine(output);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        // Exactly one match is allowed, so a warning repeated at each save would fail. The dots do
        // not cross line ends, which keeps the match within one line.
        Assert.Single(Regex.Matches(output, "preferences: .* this run keeps its preferences in memory"));
        Assert.DoesNotContain("Exception", output);
        if (keep != null) Assert.StartsWith("these bytes", File.ReadAllText(keep));
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_read_only_data_directory_plays_from_the_package_and_tells_the_player_once()
    {
        // Declared first and disposed last, so the gate answers for the whole run of the client.
        using var server = DevServerProcess.Start("NoUpdate");
        var package = Path.Combine(Temp("client-pkg-"), "package");
        // A copy, because both the addresses and the folder permissions are changed below.
        CopyTree(ClientProcess.SamplePackage, package);
        var config = Path.Combine(package, "config.json");
        File.WriteAllText(config, SampleAddresses.Retarget(File.ReadAllText(config), server.Url));
        var env = ClientProcess.Env(package, ("SHELL_HEADLESS", "1"), ("SHELL_RUN_SECONDS", "8"));
        var data = env["SHELL_DATA_DIR"];
        var readable = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // Done after Env has created the directory, and before the client starts.
        File.SetUnixFileMode(data, readable);
        string[] prefix = null;
        if (Environment.UserName == "root")
        {
            // Both the temporary parent and the package must be passable for the other user. The
            // owner keeps write permission.
            foreach (var d in new[] { Path.GetDirectoryName(package)!, package })
                File.SetUnixFileMode(d, readable | UnixFileMode.UserWrite);
            prefix = new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" };
            env["HOME"] = Path.GetTempPath();
            Skip.IfNot(CanRunAsNobody(prefix), "the build or dotnet is not readable by nobody here");
        }

        var (code, output) = ClientProcess.Client(env, 40, prefix);
        _out.WriteLine(output);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        // One notice to the player, not one for each failed write.
        Assert.Single(Regex.Matches(output, "HULoading.SetNotice storage_read_only_tip"));
        // Shows that the run got as far as the game and did not stop at the notice.
        Assert.Contains("gotoGame!!!!!!", output);
        Assert.DoesNotContain("Exception: ", output);   // no exception was logged
        Assert.DoesNotContain("is denied", output);
        Assert.DoesNotContain("AlertUpdateError", output);
        // The directory was new and empty, so an entry here would mean that the client had written
        // to it after all.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void A_preferences_file_that_is_no_database_is_kept_aside_and_a_fresh_one_persists_the_run()
    {
        var env = ClientProcess.Env(ClientProcess.SamplePackage, ("SHELL_HEADLESS", "1"), ("SHELL_RUN_SECONDS", "2"));
        var data = env["SHELL_DATA_DIR"];
        var prefs = Path.Combine(data, "preferences.db");
        // Plain text where a database is expected. The same text is compared later to show that
        // the user's bytes survived.
        const string notes = "these bytes are somebody's notes, not a database, and stay as they are";
        File.WriteAllText(prefs, notes);

        var (code, output) = ClientProcess.Client(env, 30);
        _out.WriteLine(output);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Single(Regex.Matches(output, "preferences: .* is damaged .*moved aside"));
        Assert.DoesNotContain("keeps its preferences in memory", output);
        // Exactly one file may have been set aside, and its content must be unchanged.
        Assert.Equal(notes, File.ReadAllText(Assert.Single(Directory.GetFiles(data, "preferences.db.damaged-*"))));
        // The fresh file is a preferences database, as sqlite3 reads it.
        using var sqlite = Process.Start(new ProcessStartInfo("sqlite3", $"{prefs} \"select count(*) from prefs\"") { RedirectStandardOutput = true })!;
        // Read to the end before waiting, so the tool cannot block on a full pipe.
        var rows = sqlite.StandardOutput.ReadToEnd().Trim();
        sqlite.WaitForExit();
        // Any count will do, zero included: the query works only if the file is a database with a
        // prefs table.
        Assert.True(sqlite.ExitCode == 0 && int.TryParse(rows, out _), $"sqlite3: {rows}");
    }

    /// <summary>
    /// A rehearsal with the prefix the client will get. It answers false when the command is
    /// missing, the build is unreadable or dotnet does not start.
    /// </summary>
    private static bool CanRunAsNobody(string[] prefix)
    {
        var psi = new ProcessStartInfo(prefix[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
        // The first argument after the script text becomes $0 for sh, here the path of the
        // client's dll. That passes the path without quoting it into the script.
        foreach (var a in new[] { "sh", "-c", "test -r \"$0\" && dotnet --list-runtimes", TestPaths.Built("Client", "Client.dll") }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // The text is not needed, but reading it keeps the child from blocking on a full pipe
            // and waits for it to close its output.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit(20_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no setpriv
        }
    }

    [Fact]
    public void A_truncated_lua_bundle_shows_the_update_error_names_the_file_and_fails_the_run()
    {
        using var server = DevServerProcess.Start("NoUpdate");
        var package = Path.Combine(Temp("client-pkg-"), "package");
        CopyTree(ClientProcess.SamplePackage, package);
        var config = Path.Combine(package, "config.json");
        File.WriteAllText(config, SampleAddresses.Retarget(File.ReadAllText(config), server.Url));
        // Each file in this folder of the copy is cut to half, 1000 bytes become 500. The files
        // still exist, so the client has to notice the damage while reading them.
        foreach (var f in Directory.GetFiles(Path.Combine(package, "Bundles", "Linux", "ldt")))
        {
            using var s = new FileStream(f, FileMode.Open);
            s.SetLength(s.Length / 2);
        }

        var (code, output) = ClientProcess.Client(ClientProcess.Env(package, ("SHELL_HEADLESS", "1"), ("SHELL_RUN_SECONDS", "9")));
        _out.WriteLine(output);

        // Differs from the 1 of a start-up problem: here the client was running and the game's
        // code could not be loaded.
        Assert.Equal(3, code);
        Assert.Matches("ldt/[a-z]+'?: .*truncated", output);
        Assert.Contains("HULoading.AlertUpdateError the game could not start: module 'Init' not found", output);
        // The pattern wants the line to end after "Close", so a logged "HULoading.ClosePlay" does
        // not count as closing the screen.
        Assert.DoesNotMatch(new Regex(@"HULoading\.Close\s*$", RegexOptions.Multiline), output); // the loading screen stays for the alert
    }

    /// <summary>
    /// The target's files must not exist yet, since File.Copy does not overwrite. Unlike a copy
    /// made from the file list alone, empty folders are kept.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        // The loop above makes the target only as a parent of subfolders, so a source without any
        // still needs this before its files are copied.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}

/// <summary>The dev server as a child process on a free loopback port with a fixed update decision.</summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process _p;
    public string Url { get; }

    /// <summary>
    /// Private, so an instance exists only once Start has seen the server listening and knows its
    /// address.
    /// </summary>
    private DevServerProcess(Process p, string url)
    {
        _p = p;
        Url = url;
    }

    /// <summary>
    /// Returns when the server has announced itself, so the caller can use Url at once. The update
    /// type is written into the gate's configuration and stays the same for the server's life.
    /// </summary>
    public static DevServerProcess Start(string updateType)
    {
        var dir = Directory.CreateTempSubdirectory("devserver-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        // Doubled braces stand for single ones in an interpolated string: "NoUpdate" gives {
        // "default": { "updateType": "NoUpdate" } }.
        File.WriteAllText(Path.Combine(dir, "gate.json"), $"{{ \"default\": {{ \"updateType\": \"{updateType}\" }} }}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 leaves the choice to the system, so servers of parallel tests do not collide. The
        // real port is learned from the first line of output.
        foreach (var a in new[] { TestPaths.Built("DevServer", "DevServer.dll"), "--content", Path.Combine(dir, "content"), "--http", "0",
                     "--gate-config", Path.Combine(dir, "gate.json"), "--events", Path.Combine(dir, "events.db") })
            psi.ArgumentList.Add(a);
        var p = Engine.Platform.BoundChildren.Start(psi); // ends with the test host, even when it crashes
        // The lines are thrown away, but reading them keeps the server from blocking once the
        // error pipe is full.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Blocks until the server prints a line. If it ends without one, the null becomes an empty
        // text and fails the check below.
        var first = p.StandardOutput.ReadLine() ?? "";
        if (!first.StartsWith("listening http://127.0.0.1:", StringComparison.Ordinal))
        {
            p.Kill(true);
            throw new InvalidOperationException("the dev server did not start: " + first);
        }
        // Keep draining so the server never blocks on a full pipe.
        _ = p.StandardOutput.ReadToEndAsync();
        return new DevServerProcess(p, first["listening ".Length..].Trim());
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(true);
        // Waits at most 5 s, so a process that is slow to go cannot hold up the end of the test.
        _p.WaitForExit(5000);
        _p.Dispose();
    }
}
