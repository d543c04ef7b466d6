/*
 * Gives the packer tests a private temp folder, writable copies of the sample game, and ways to
 * pack through the library call, the command line class or an external program. The folder appears
 * with the object and goes with Dispose, so paths from Sub are of use only in between. Tests
 * compare two Snapshot maps, from relative path to bytes, to see whether a run changed a folder.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Corvane.Tools;
using Corvane.Patch;

namespace Tools.Tests.PackerTests;

/// <summary>Temp folders, a copy of the sample game to break, and runs of real commands.</summary>
public sealed class PackerKit : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("packer-test-").FullName;

    /// <summary>
    /// The compiler fills in the caller's source path, so three levels above the calling file's
    /// folder must be the directory that holds game.
    /// </summary>
    public static string SampleGame([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "game"));

    public string Sub(string name) => Path.Combine(Dir, name);

    /// <summary>A writable copy of the sample authoring folder.</summary>
    public string CopyOfGame(string name = "game")
    {
        var src = SampleGame();
        var dst = Sub(name);
        foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dst, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dst;
    }

    public static PackResult Pack(string game, string package, string version = null) =>
        Packer.Pack(new PackOptions { GameDir = game, PackageDir = package, Version = version });

    public static (int code, string stdout, string stderr) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = PackerCli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    public static (int code, string stdout, string stderr) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        // Stdout is already being read in the background here; reading the two streams one after
        // the other could hang once the child fills the pipe nobody reads.
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }

    public static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    public static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    public void Dispose()
    {
        // An IOException during removal leaves the folder behind rather than failing a test; other
        // exceptions still surface.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
