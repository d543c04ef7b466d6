using Corvane.Formats;
using System.Security.Cryptography;
using Engine.UI;

namespace Corvane.Tools;

public sealed class PublishOptions
{
    /// <summary>The authoring folder of the new version.</summary>
    public string GameDir;

    /// <summary>The content root the server serves; versions are folders named by their version text.</summary>
    public string ContentRoot;

    /// <summary>The version to publish (three decimal numbers).</summary>
    public string Version;

    /// <summary>Lay the version out as a pre-release set instead of a hot update.</summary>
    public bool PreRelease;

    /// <summary>Overrides the stage of the authoring folder.</summary>
    public string Stage;

    /// <summary>
    /// The package that players have installed. Files it already holds with the same digest are left out of the
    /// version folder, unless an earlier version in the content root published another digest for them (a player
    /// may hold that downloaded copy). Null: every file is published.
    /// </summary>
    public string BasePackage;

    public string Platform = "Linux";

    /// <summary>
    /// Earlier versions (folders of the content root, by version text) or packages whose files players may hold:
    /// for each changed file a binary patch from each earlier digest found there is offered when clearly smaller.
    /// </summary>
    public List<string> PatchFrom = new();

    /// <summary>zstd level of the patches.</summary>
    public int PatchLevel = PatchMaker.DefaultLevel;

    /// <summary>Published files below this size are also laid out in packs; 0: no packs.</summary>
    public long PackBelow;

    /// <summary>The size a pack is filled up to.</summary>
    public long PackSize = 16 << 20;

    public TextWriter Progress;
}

public sealed class PublishResult
{
    public string VersionDir;
    public string ListPath;
    public IReadOnlyList<FileVersion> Listed;
    public IReadOnlyList<FileVersion> Published;

    /// <summary>What the version offers beside its files (empty when neither patches nor packs were asked for).</summary>
    public Formats.UpdateIndexFormat.Index Offered = new();
}

/// <summary>
/// Lays a version out in a content root. A hot update is VERSION/Bundles/PLATFORM/version_list plus the changed
/// files at their names; a pre-release set is VERSION/Bundles/PLATFORM/version_list.VERSION plus the changed files
/// at name + "." + MD5. The list is written last, so a server never announces a version whose files are missing.
/// </summary>
public static class Publisher
{
    public const string CommandUsage =
        "  Packer publish GAME_DIR CONTENT_ROOT --version X.Y.Z [--pre-release] [--stage STAGE] [--base PACKAGE_DIR]\n" +
        "          [--patch-from VERSION|PACKAGE_DIR]... [--patch-level N] [--pack-below BYTES] [--pack-size BYTES]";

    public static int Run(string[] a, TextWriter stdout, TextWriter stderr)
    {
        var o = new PublishOptions { Progress = stdout };
        var positional = new List<string>();
        for (int i = 0; i < a.Length; i++)
        {
            switch (a[i])
            {
                case "--version" when i + 1 < a.Length: o.Version = a[++i]; break;
                case "--stage" when i + 1 < a.Length: o.Stage = a[++i]; break;
                case "--base" when i + 1 < a.Length: o.BasePackage = a[++i]; break;
                case "--patch-from" when i + 1 < a.Length: o.PatchFrom.Add(a[++i]); break;
                case "--patch-level" when i + 1 < a.Length:
                    if (!int.TryParse(a[++i], out o.PatchLevel) || o.PatchLevel < 1 || o.PatchLevel > 22) return Bad(stderr, "--patch-level takes 1 to 22");
                    break;
                case "--pack-below" when i + 1 < a.Length:
                    if (!long.TryParse(a[++i], System.Globalization.NumberStyles.None, null, out o.PackBelow)) return Bad(stderr, "--pack-below takes a size in bytes");
                    break;
                case "--pack-size" when i + 1 < a.Length:
                    if (!long.TryParse(a[++i], System.Globalization.NumberStyles.None, null, out o.PackSize) || o.PackSize < 1) return Bad(stderr, "--pack-size takes a size in bytes");
                    break;
                case "--pre-release": o.PreRelease = true; break;
                case "--version" or "--stage" or "--base" or "--patch-from" or "--patch-level" or "--pack-below" or "--pack-size":
                    return Bad(stderr, $"{a[i]} needs a value");
                default:
                    if (a[i].StartsWith("--", StringComparison.Ordinal)) return Bad(stderr, $"unknown option '{a[i]}'");
                    positional.Add(a[i]);
                    break;
            }
        }
        if (positional.Count != 2) return Bad(stderr, "publish takes GAME_DIR and CONTENT_ROOT");
        if (o.Version == null) return Bad(stderr, "publish needs --version X.Y.Z");
        if (PackerCli.CheckCommon(positional[0], o.Version, o.Stage) is { } wrong) return Bad(stderr, wrong);
        if (o.BasePackage != null && !Directory.Exists(o.BasePackage)) return Bad(stderr, $"--base '{o.BasePackage}' does not exist");
        if (o.PreRelease && (o.PatchFrom.Count > 0 || o.PackBelow > 0)) return Bad(stderr, "patches and packs are offered for hot updates only");
        o.GameDir = positional[0];
        o.ContentRoot = positional[1];
        Publish(o);
        return 0;
    }

    private static int Bad(TextWriter stderr, string message) => PackerCli.Bad(stderr, message, CommandUsage);

    public static PublishResult Publish(PublishOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (string.IsNullOrWhiteSpace(o.ContentRoot)) throw new PackException("no content root given");
        if (!IsVersion(o.Version)) throw new PackException($"--version: '{o.Version}' is not a version of three decimal numbers (X.Y.Z)");
        var root = Path.GetFullPath(o.ContentRoot);
        if (File.Exists(root)) throw new PackException($"'{o.ContentRoot}' is a file, not a folder");
        if (o.GameDir != null && Packer.IsInside(Path.GetFullPath(o.GameDir), root))
            throw new PackException("the content root must lie outside the authoring folder");

        Dictionary<string, FileVersion> installed = null;
        if (o.BasePackage != null)
        {
            var baseList = Path.Combine(Path.GetFullPath(o.BasePackage), "Bundles", o.Platform, VersionListFormat.FileName);
            if (!File.Exists(baseList)) throw new PackException($"'{o.BasePackage}' is not a package: {baseList} is missing");
            installed = ReadList(baseList);
        }

        if (o.PreRelease && (o.PatchFrom.Count > 0 || o.PackBelow > 0)) throw new PackException("patches and packs are offered for hot updates only");
        var bases = Offers.Bases(o, root);

        var work = Directory.CreateTempSubdirectory("publish-").FullName;
        try
        {
            var packed = Packer.Pack(new PackOptions { GameDir = o.GameDir, PackageDir = Path.Combine(work, "pkg"), Version = o.Version, Stage = o.Stage, Platform = o.Platform, Progress = null });
            var earlier = EarlierLists(root, o.Version, o.Platform);

            var versionDir = Path.Combine(root, o.Version);
            var listed = Path.Combine(versionDir, "Bundles", o.Platform,
                o.PreRelease ? VersionListFormat.PreReleaseFileName(o.Version) : VersionListFormat.FileName);
            if (File.Exists(listed))
                o.Progress?.WriteLine($"publish: {o.Version} is already published in {versionDir}; replacing it");
            var published = new List<FileVersion>();
            foreach (var f in packed.Files)
            {
                if (!Needed(f, installed, earlier)) continue;
                var target = Path.Combine(versionDir, o.PreRelease ? VersionListFormat.ContentAddressedName(f.Name, f.MD5) : f.Name);
                Place(Path.Combine(packed.PackageDir, f.Name), target);
                published.Add(f);
            }

            var offered = o.PreRelease ? new UpdateIndexFormat.Index() : Offers.Write(o, bases, versionDir, packed.PackageDir, published);

            var listName = o.PreRelease ? VersionListFormat.PreReleaseFileName(o.Version) : VersionListFormat.FileName;
            var listPath = Path.Combine(versionDir, "Bundles", o.Platform, listName);
            Place(Path.Combine(packed.PackageDir, "Bundles", o.Platform, VersionListFormat.FileName), listPath);
            o.Progress?.WriteLine($"publish: {(o.PreRelease ? "pre-release set" : "hot update")} {o.Version}, {published.Count} of {packed.Files.Count} files in {versionDir}");
            return new PublishResult { VersionDir = versionDir, ListPath = listPath, Listed = packed.Files, Published = published, Offered = offered };
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A player fetches a file when neither a downloaded copy nor the package copy has its digest. Without the
    /// installed package nothing is known, so everything is needed.
    /// </summary>
    private static bool Needed(FileVersion f, Dictionary<string, FileVersion> installed, List<Dictionary<string, FileVersion>> earlier)
    {
        if (installed == null) return true;
        if (!installed.TryGetValue(f.Name, out var had) || !VersionListFormat.SameDigest(had.MD5, f.MD5)) return true;
        foreach (var list in earlier)
            if (list.TryGetValue(f.Name, out var old) && !VersionListFormat.SameDigest(old.MD5, f.MD5)) return true;
        return false;
    }

    /// <summary>The hot-update lists of the versions below <paramref name="version"/> already in the content root.</summary>
    private static List<Dictionary<string, FileVersion>> EarlierLists(string root, string version, string platform)
    {
        var result = new List<Dictionary<string, FileVersion>>();
        if (!Directory.Exists(root)) return result;
        var mine = new Version(version);
        foreach (var dir in Directory.GetDirectories(root))
        {
            var name = Path.GetFileName(dir);
            if (!IsVersion(name) || new Version(name) >= mine) continue;
            var list = Path.Combine(dir, "Bundles", platform, VersionListFormat.FileName);
            if (File.Exists(list)) result.Add(ReadList(list));
        }
        return result;
    }

    internal static Dictionary<string, FileVersion> ReadList(string path)
    {
        try
        {
            return VersionListFormat.Parse("", VersionListFormat.Decompress(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new PackException($"{path}: not a version list ({e.Message})");
        }
    }

    // Written beside the target and renamed, so the server never serves a half-written file.
    internal static void Place(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var tmp = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".publishing-" + Environment.ProcessId);
        File.Copy(source, tmp, true);
        File.Move(tmp, target, true);
    }

    internal static bool IsVersion(string v)
    {
        if (v == null) return false;
        var parts = v.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
    }

    internal static string Md5Of(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }
}
