using Corvane.Formats;

namespace Corvane.Tools;

/// <summary>
/// What a hot update offers beside its whole files: binary patches from earlier digests and packs of small files,
/// named in the update index beside the version list. Clients that do not read the index fetch the whole files,
/// which stay where they always were.
/// </summary>
public static class Offers
{
    /// <summary>A patch is offered only when at most this share of the file.</summary>
    public const double MaxPatchShare = 0.5;

    /// <summary>Files bigger than this get no patch: both sides are held in memory to make it.</summary>
    public const long MaxPatchedFile = 1L << 30;

    /// <summary>The folders and lists of <see cref="PublishOptions.PatchFrom"/>, checked before anything is written.</summary>
    internal static List<(string Dir, Dictionary<string, FileVersion> List)> Bases(PublishOptions o, string root)
    {
        var bases = new List<(string Dir, Dictionary<string, FileVersion> List)>();
        foreach (var b in o.PatchFrom)
        {
            var dir = Publisher.IsVersion(b) && Directory.Exists(Path.Combine(root, b)) ? Path.Combine(root, b) : Path.GetFullPath(b);
            var list = Path.Combine(dir, "Bundles", o.Platform, VersionListFormat.FileName);
            if (!File.Exists(list)) throw new PackException($"--patch-from '{b}' is neither a published version nor a package: {list} is missing");
            bases.Add((dir, Publisher.ReadList(list)));
        }
        return bases;
    }

    internal static UpdateIndexFormat.Index Write(PublishOptions o, List<(string Dir, Dictionary<string, FileVersion> List)> bases, string versionDir,
        string packageDir, List<FileVersion> published)
    {
        var index = new UpdateIndexFormat.Index();
        var indexPath = Path.Combine(versionDir, "Bundles", o.Platform, UpdateIndexFormat.FileName);
        // A version published again offers only what this run makes.
        foreach (var dir in new[] { UpdateIndexFormat.PatchFolder, UpdateIndexFormat.PackFolder })
            if (Directory.Exists(Path.Combine(versionDir, dir))) Directory.Delete(Path.Combine(versionDir, dir), true);
        if (File.Exists(indexPath)) File.Delete(indexPath);

        if (bases.Count > 0) MakePatches(o, bases, versionDir, packageDir, published, index);
        if (o.PackBelow > 0)
        {
            int packs = LayOutPacks(versionDir, packageDir, published, o.PackBelow, o.PackSize, index);
            o.Progress?.WriteLine($"publish: {index.Packed.Count} files below {o.PackBelow} bytes in {packs} packs");
        }
        if (index.IsEmpty) return index;

        var tmp = Path.Combine(Path.GetTempPath(), "update-index-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(tmp, UpdateIndexFormat.Compress(index));
        Publisher.Place(tmp, indexPath);
        File.Delete(tmp);
        return index;
    }

    private static void MakePatches(PublishOptions o, List<(string Dir, Dictionary<string, FileVersion> List)> bases, string versionDir,
        string packageDir, List<FileVersion> published, UpdateIndexFormat.Index index)
    {

        long patched = 0, patchBytes = 0;
        var done = new HashSet<(string, string)>();
        foreach (var f in published)
        {
            if (f.Size > MaxPatchedFile || f.Name == PackageFiles.Version) continue;
            byte[] to = null;
            foreach (var (dir, list) in bases)
            {
                if (!list.TryGetValue(f.Name, out var old) || VersionListFormat.SameDigest(old.MD5, f.MD5)) continue;
                var from = old.MD5.ToLowerInvariant();
                if (done.Contains((f.Name, from))) continue;
                var basePath = Path.Combine(dir, f.Name);
                // A folder of an earlier version holds only the files it carried; the others come from further back.
                if (!File.Exists(basePath) || new FileInfo(basePath).Length > MaxPatchedFile) continue;
                var baseBytes = File.ReadAllBytes(basePath);
                if (!VersionListFormat.SameDigest(Digest(baseBytes), from))
                {
                    o.Progress?.WriteLine($"publish: {basePath} does not match its list ({from}); no patch from it");
                    continue;
                }
                done.Add((f.Name, from));
                to ??= File.ReadAllBytes(Path.Combine(packageDir, f.Name));
                var patch = PatchMaker.Make(baseBytes, to, o.PatchLevel);
                if (patch.Length > f.Size * MaxPatchShare) continue;
                var rel = UpdateIndexFormat.PatchPath(from, f.MD5);
                WriteBytes(Path.Combine(versionDir, rel), patch);
                index.Patches.Add(new PatchEntry(f.Name, from, f.MD5.ToLowerInvariant(), rel, patch.Length, Digest(patch)));
                patched += f.Size;
                patchBytes += patch.Length;
            }
        }
        o.Progress?.WriteLine($"publish: {index.Patches.Count} patches, {patchBytes} bytes for {patched} bytes of files");
    }

    /// <summary>
    /// Lays the files below <paramref name="packBelow"/> bytes (read from <paramref name="sourceDir"/>) out in packs
    /// of about <paramref name="packSize"/> bytes under <paramref name="versionDir"/>, and names them in the index.
    /// Sorted by name, so files of one folder (which a game tends to change together) lie side by side.
    /// </summary>
    /// <returns>the number of packs</returns>
    public static int LayOutPacks(string versionDir, string sourceDir, IEnumerable<FileVersion> files, long packBelow, long packSize, UpdateIndexFormat.Index index)
    {
        var small = files.Where(f => f.Size > 0 && f.Size < packBelow).OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        int packs = 0;
        for (int i = 0; i < small.Count;)
        {
            var members = new List<(FileVersion File, long Offset)>();
            long offset = 0;
            var tmp = Path.Combine(Path.GetTempPath(), "pack-" + Guid.NewGuid().ToString("N"));
            using (var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5))
            {
                using (var pack = File.Create(tmp))
                {
                    while (i < small.Count && (members.Count == 0 || offset + small[i].Size <= packSize))
                    {
                        var bytes = File.ReadAllBytes(Path.Combine(sourceDir, small[i].Name));
                        pack.Write(bytes);
                        md5.AppendData(bytes);
                        members.Add((small[i], offset));
                        offset += bytes.Length;
                        i++;
                    }
                }
                var rel = UpdateIndexFormat.PackPath(Convert.ToHexStringLower(md5.GetHashAndReset()));
                Publisher.Place(tmp, Path.Combine(versionDir, rel));
                File.Delete(tmp);
                foreach (var (f, at) in members) index.Packed.Add(new PackedEntry(f.Name, f.MD5.ToLowerInvariant(), rel, at, f.Size));
            }
            packs++;
        }
        return packs;
    }

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    private static void WriteBytes(string path, byte[] bytes)
    {
        var tmp = Path.Combine(Path.GetTempPath(), "patch-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(tmp, bytes);
        Publisher.Place(tmp, path);
        File.Delete(tmp);
    }
}
