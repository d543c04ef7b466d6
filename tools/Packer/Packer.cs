/*
 * Turns an authoring folder into a package in fixed stages, with encryption of a finished folder
 * as a separate entry point. Pack checks the arguments, lets Build fill a temporary folder, and
 * hands that folder to Swap. Inside Build the order matters: package files come first, then the
 * asset and script bundles, then the configuration and manifest bundles that describe them, then
 * the Lua archive, and last the version list, which digests what the earlier stages left on disk.
 * ListFiles feeds these stages in ordinal order, which keeps the output independent of how the
 * file system enumerates.
 */
using Corvane.Formats;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Core;
using Engine.UI;
using Corvane.Net;
using Corvane.Patch;

namespace Corvane.Tools;

/// <summary>
/// Builds a player package (the streaming-assets folder) from an authoring folder. Bundle names come from the
/// client's own naming code, every bundle file starts with its name-derived filler, and the same input always
/// gives byte-identical files. The package is built beside the target and swapped in only when complete.
/// </summary>
public static class Packer
{
    public const string BundleResourcesDir = "Assets/BundleResources";
    /// <summary>
    /// The trailing "~" makes ListFiles skip such a folder when it meets it during a walk, but the
    /// root passed in is not tested, so Build can still list this one directly.
    /// </summary>
    public const string LuaScriptsDir = "Assets/LuaScripts~";
    public const string StreamingAssetsDir = "Assets/StreamingAssets";
    public const string LuaArchiveName = "Lua/clientNet.zip";
    public const string LuaDefaultGroup = "main";

    /// <summary>
    /// Stamped on the zip entries and on the built files and folders, so that no clock reading gets
    /// into the package. Its UTC kind gives a zero offset, so the time written into the zip does
    /// not depend on the machine's time zone.
    /// </summary>
    private static readonly DateTime FixedTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Checks run before anything is created, so a refused call leaves the disk as it was. A later
    /// failure removes the temporary folder and rethrows. Problems with the input are raised as
    /// PackException; I/O errors pass through unchanged.
    /// </summary>
    public static PackResult Pack(PackOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (string.IsNullOrWhiteSpace(o.GameDir)) throw new PackException("no authoring folder given");
        if (string.IsNullOrWhiteSpace(o.PackageDir)) throw new PackException("no package folder given");
        if (o.Version != null) CheckVersion(o.Version, "--version");
        if (o.Stage != null && (o.Stage.Trim().Length == 0 || o.Stage.Trim() != o.Stage)) throw new PackException($"--stage '{o.Stage}' must be a non-empty name without surrounding spaces");
        // The platform serves both as a folder below Bundles and as the name of the manifest
        // bundle inside that folder, hence a single path segment.
        if (string.IsNullOrWhiteSpace(o.Platform) || o.Platform.Contains('/')) throw new PackException("the platform name must be a plain folder name");

        var game = Path.GetFullPath(o.GameDir);
        var target = Path.GetFullPath(o.PackageDir).TrimEnd('/', '\\');
        if (!Directory.Exists(game)) throw new PackException($"'{o.GameDir}' does not exist");
        if (!Directory.Exists(Path.Combine(game, BundleResourcesDir)))
            throw new PackException($"'{o.GameDir}' is not an authoring folder: {BundleResourcesDir} is missing");
        // Both directions matter: a target inside the authoring folder would put build output
        // among the sources, and a target around it would have the sources moved away and deleted
        // by Swap. Equal paths are caught too, since IsInside counts a folder as inside itself.
        if (IsInside(game, target) || IsInside(target, game))
            throw new PackException("the package folder must lie outside the authoring folder (and not contain it)");
        if (File.Exists(target)) throw new PackException($"'{o.PackageDir}' is a file, not a folder");
        // An existing folder is replaced only if it is empty or holds a version list for this same
        // platform. A package built for another platform is therefore refused as well.
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any()
            && !File.Exists(Path.Combine(target, "Bundles", o.Platform, VersionListFormat.FileName)))
            throw new PackException($"'{o.PackageDir}' is not empty and is not a package: refusing to replace it");

        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        // Being a sibling of the target keeps both on one volume, so Swap can rename instead of
        // copying. The process id keeps concurrent runs apart; a folder left by an earlier process
        // with the same id is deleted first.
        var tmp = Path.Combine(parent, "." + Path.GetFileName(target) + ".packing-" + Environment.ProcessId);
        if (Directory.Exists(tmp)) Directory.Delete(tmp, true);
        Directory.CreateDirectory(tmp);
        try
        {
            var result = Build(o, game, tmp);
            Swap(tmp, target);
            result.PackageDir = target;
            o.Progress?.WriteLine($"pack: done, {result.Files.Count} files in {target}");
            return result;
        }
        catch
        {
            // An IOException during cleanup is swallowed so that the first error is the one
            // reported. This also covers a failure after Swap has already moved the folder:
            // deleting the missing path throws DirectoryNotFoundException, which is an
            // IOException.
            try { Directory.Delete(tmp, true); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// Fills outDir, which must be new and empty, and returns the result without PackageDir, which
    /// Pack sets once the folder has its final place.
    /// </summary>
    private static PackResult Build(PackOptions o, string game, string outDir)
    {
        var log = o.Progress == null ? null : TextWriter.Synchronized(o.Progress); // bundles are written side by side
        // While a bundle is compiled its warnings wait with its progress line, so that the lines read in bundle order.
        var held = new ThreadLocal<List<string>>();
        // The list is per thread: a warning raised on a worker joins the lines of the bundle that
        // worker is compiling, while one raised outside the loop finds null and goes straight to
        // the log.
        var warn = new Action<string>(m =>
        {
            if (held.Value is { } lines) lines.Add("warning: " + m);
            else log?.WriteLine("warning: " + m);
        });
        var bundlesRoot = Path.Combine(outDir, "Bundles", o.Platform);

        // 1. Package files.
        CopyPackageFiles(game, outDir, o);

        // 2. Pack rules, read by the client's own parser.
        var resRoot = Path.Combine(game, BundleResourcesDir);
        var confsDir = Path.Combine(resRoot, PackRules.ConfBundleName);
        var bundleTxt = Path.Combine(confsDir, "bundle.txt");
        if (!File.Exists(bundleTxt)) throw new PackException($"{BundleResourcesDir}/confs/bundle.txt is missing");
        List<BundleConfigEntry> entries;
        try { entries = PackRules.Parse(File.ReadAllText(bundleTxt)); }
        catch (FormatException e) { throw new PackException($"{BundleResourcesDir}/confs/bundle.txt: {e.Message}"); }
        // The slash in the prefix test keeps out sibling folders whose names merely start with the
        // base directory's name.
        foreach (var e in entries)
            if (!(e.Dir == PackRules.BaseDir || e.Dir.StartsWith(PackRules.BaseDir + "/", StringComparison.Ordinal)))
                throw new PackException($"bundle.txt: pack directory '{e.Dir}' does not begin with {PackRules.BaseDir}");
        var rules = PackRules.ToRuntimeSettings(PackRules.FromEntries(entries));

        // 3. Assets, grouped by bundle name.
        var assets = new List<SourceAsset>();
        foreach (var (rel, full) in ListFiles(resRoot))
        {
            // The confs folder is not subject to the pack rules; its files go into the
            // configuration bundle further down.
            if (rel.StartsWith(PackRules.ConfBundleName + "/", StringComparison.Ordinal)) continue;
            assets.Add(new SourceAsset
            {
                RelPath = rel,
                FullPath = full,
                Bundle = PackRules.BuildBundleNameOf(rules, rel),
                Name = Path.GetFileNameWithoutExtension(rel).ToLowerInvariant(),
                Kind = AssetCompiler.KindOf(rel),
            });
        }
        // A case-sensitive file system can hold both "UI/Icon.png" and "ui/icon.png", but asset
        // names are lower-cased, so the pair is refused here with both paths named.
        var dupPath = assets.GroupBy(a => a.RelPath.ToLowerInvariant()).FirstOrDefault(g => g.Count() > 1);
        if (dupPath != null) throw new PackException($"assets differ only in letter case: {string.Join(", ", dupPath.Select(a => a.RelPath))}");

        // 4. Lua scripts and their map; the scripts are read when their bundle is written.
        var luaMap = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var luaRoot = Path.Combine(game, LuaScriptsDir);
        var archiveFiles = new List<(string rel, string full)>();
        var scripts = new Dictionary<string, List<(string name, string full)>>(StringComparer.Ordinal);
        if (Directory.Exists(luaRoot))
        {
            foreach (var (rel, full) in ListFiles(luaRoot))
            {
                if (!rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                {
                    // Of the files that are not Lua scripts, only those below gen/ are kept, for
                    // the archive; the others are ignored.
                    if (rel.StartsWith("gen/", StringComparison.Ordinal)) archiveFiles.Add((rel, full));
                    continue;
                }
                var script = rel.ToLowerInvariant();
                if (luaMap.ContainsKey(script)) throw new PackException($"Lua scripts differ only in letter case: {rel}");
                // The first folder picks the bundle. "ui/main.lua" gets group "ui", map value
                // "ui/ui/main.lua" and bundle "ldt/ui"; "main.lua" has no slash, so IndexOf gives
                // -1 and it gets "main/main.lua" and "ldt/main". Scripts in a folder named "main"
                // share that last bundle.
                int slash = script.IndexOf('/');
                var group = slash > 0 ? script[..slash] : LuaDefaultGroup;
                luaMap[script] = group + "/" + script;
                var bundle = "ldt/" + group;
                if (!scripts.TryGetValue(bundle, out var list)) scripts[bundle] = list = new();
                list.Add((Digest.PathName(script), full));
            }
            log?.WriteLine($"lua: {luaMap.Count} scripts in {scripts.Count} bundles");
        }
        else
        {
            warn($"{LuaScriptsDir} is missing: the package has no Lua scripts");
        }

        var groups = assets.GroupBy(a => a.Bundle).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        // A name produced by both a pack rule and a script group appears once, and its bundle then
        // holds both contents. The ordinal order fixes the index that the arrays below and the
        // progress lines use.
        var bundles = groups.Keys.Concat(scripts.Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (bundles.Contains(PackRules.ConfBundleName)) throw new PackException($"a pack rule produces the reserved bundle name '{PackRules.ConfBundleName}'");

        // 5. File names must not clash with each other or with the manifest and the version list.
        CheckNames(bundles.Append(PackRules.ConfBundleName), o.Platform);

        // 6. Bundles, each preceded by its filler and written as soon as it is compiled; independent bundles side by
        // side. Only one bundle's compiled entries per worker are in memory; authored files are copied through.
        var compiler = new AssetCompiler(game, assets, warn);
        var md5s = new Dictionary<string, string>(StringComparer.Ordinal);
        var deps = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        // One slot per bundle: each worker writes only at its own index, so these arrays need no
        // lock.
        var written = new string[bundles.Count];
        var bundleDeps = new SortedSet<string>[bundles.Count];
        var errors = new Exception[bundles.Count];
        var progress = new InOrderLines(log, bundles.Count);
        var numbers = new int[bundles.Count];
        // Numbers only the bundles that hold assets, to match the groups.Count shown as the total.
        // With assets in "a" and "ui" and only scripts in "ldt/main", the numbers are 1, 0, 2; the
        // 0 is not printed, because a progress line is added only for asset groups.
        for (int i = 0, n = 0; i < bundles.Count; i++) numbers[i] = groups.ContainsKey(bundles[i]) ? ++n : 0;
        Parallel.For(0, bundles.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8) }, i =>
        {
            var lines = held.Value = new List<string>();
            try
            {
                var name = bundles[i];
                var w = new AssetBundleWriter(name);
                var d = new SortedSet<string>(StringComparer.Ordinal);
                if (groups.TryGetValue(name, out var g))
                {
                    lines.Add($"[{numbers[i]}/{groups.Count}] {name} ({g.Count} assets)");
                    // Assets are identified by lower-cased file name without folder or extension,
                    // plus kind. "a/icon.png" and "b/icon.png" clash in one bundle, while two
                    // assets of different kinds may share a name.
                    var owners = new Dictionary<(string, AssetKind), string>();
                    foreach (var a in g)
                    {
                        if (owners.TryGetValue((a.Name, a.Kind), out var other))
                            throw new PackException($"bundle '{name}' would hold two {a.Kind} assets named '{a.Name}': {other} and {a.RelPath}");
                        owners[(a.Name, a.Kind)] = a.RelPath;
                        // The set d is handed to the compiler with every asset of the bundle and
                        // afterwards becomes the bundle's dependency list in the manifest. A null
                        // payload means the authored file goes in as it is.
                        var payload = compiler.Compile(a, d);
                        if (payload == null) w.AddFile(a.Name, a.Kind, a.FullPath);
                        else w.Add(a.Name, a.Kind, payload);
                    }
                }
                if (scripts.TryGetValue(name, out var list))
                    foreach (var (asset, full) in list) w.AddFile(asset, AssetKind.Text, full);
                written[i] = w.WriteFile(Path.Combine(bundlesRoot, name), BundleFile.NameBytes(name));
                bundleDeps[i] = d;
            }
            catch (Exception e)
            {
                // Stored instead of thrown, because Parallel.For would wrap it in an
                // AggregateException and stop starting further bundles. This way every bundle is
                // tried, and the error reported does not depend on thread timing.
                errors[i] = e;
            }
            finally
            {
                // Pool threads are reused and the calling thread may take part in the loop, so a
                // list left here would swallow later warnings that should go to the log.
                held.Value = null;
                // Must run for a failed bundle too: InOrderLines holds back the lines of later
                // bundles until this index is done.
                progress.Done(i, lines);
            }
        });
        // The first failing bundle in name order, whichever worker met it first.
        if (errors.FirstOrDefault(e => e != null) is { } error) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        // The shared dictionaries are filled here, on one thread, since they do not allow
        // concurrent writes. Any failure has already been thrown, so every slot is set.
        for (int i = 0; i < bundles.Count; i++)
        {
            md5s[BundleRel(o.Platform, bundles[i])] = written[i];
            deps[bundles[i]] = bundleDeps[i].ToArray();
        }

        // The configuration bundle: the rule texts and the Lua file map.
        var conf = new AssetBundleWriter(PackRules.ConfBundleName);
        var confNames = new Dictionary<string, string>();
        foreach (var (rel, full) in ListFiles(confsDir))
        {
            var name = Path.GetFileNameWithoutExtension(rel).ToLowerInvariant();
            if (name == PackRules.LuaMapAssetName) throw new PackException($"confs/{rel}: the name '{name}' is generated by the packer");
            // Subfolders and extensions are dropped from the asset name, so "a.txt" and
            // "sub/A.json" would both become "a".
            if (confNames.TryGetValue(name, out var other)) throw new PackException($"confs/{rel} and confs/{other} would both be the text asset '{name}'");
            confNames[name] = rel;
            conf.AddBytes(name, File.ReadAllBytes(full));
        }
        conf.AddText(PackRules.LuaMapAssetName, JsonSerializer.Serialize(luaMap, new JsonSerializerOptions { WriteIndented = true }));
        md5s[BundleRel(o.Platform, PackRules.ConfBundleName)] = conf.WriteFile(Path.Combine(bundlesRoot, PackRules.ConfBundleName), BundleFile.NameBytes(PackRules.ConfBundleName));
        deps[PackRules.ConfBundleName] = Array.Empty<string>();
        // Added only now because the loop's arrays were sized and indexed by the list without it;
        // the sort restores name order for the result.
        bundles.Add(PackRules.ConfBundleName);
        bundles.Sort(StringComparer.Ordinal);

        // The manifest bundle, named after the platform.
        var manifest = new AssetBundleManifest(deps.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));
        // Written after the last dependency entry is known. The manifest bundle has no entry in
        // deps, so it does not list itself.
        md5s[BundleRel(o.Platform, o.Platform)] = new AssetBundleWriter(o.Platform).AddManifest(manifest).WriteFile(Path.Combine(bundlesRoot, o.Platform), BundleFile.NameBytes(o.Platform));
        log?.WriteLine($"bundles: {bundles.Count} + manifest '{o.Platform}'");

        // 7. The network protocol archive, dressed as the client expects it.
        var protocol = ProtocolStep.Compile(game, archiveFiles, log);
        // Appended after the sorted gen/ files, so the entry order in the archive stays fixed.
        if (protocol != null) archiveFiles.Add(protocol.Value);
        try
        {
            if (archiveFiles.Count > 0)
            {
                var zipPath = Path.Combine(outDir, LuaArchiveName);
                Directory.CreateDirectory(Path.GetDirectoryName(zipPath)!);
                File.WriteAllBytes(zipPath, BundleFile.Escape(BuildZip(archiveFiles)));
                log?.WriteLine($"lua archive: {archiveFiles.Count} files in {LuaArchiveName}");
            }
        }
        finally
        {
            // Runs only after BuildZip has read the files, and also when writing the archive
            // fails.
            ProtocolStep.Cleanup(protocol);
        }

        // 8. The version list of everything in the package.
        var files = new List<FileVersion>();
        // The version list is not on disk yet, so it does not list itself. A file added to outDir
        // after this loop would be missing from it.
        foreach (var (rel, full) in ListFiles(outDir))
        {
            // The client skips names it would not write to disk; such a file could never be updated.
            if (rel.Contains('=') || rel.Contains('\n') || !VersionListFormat.IsSafeName(rel))
                throw new PackException($"'{rel}' cannot be listed in the version list: its name contains '=', ':', '\\' or a control character");
            // Bundles reuse the digest that WriteFile returned, which saves reading them again;
            // other files, such as the Lua archive, are hashed from disk.
            files.Add(new FileVersion(rel, md5s.TryGetValue(rel, out var md5) ? md5 : Md5Of(full), new FileInfo(full).Length));
        }
        var listPath = Path.Combine(bundlesRoot, VersionListFormat.FileName);
        File.WriteAllBytes(listPath, VersionListFormat.Compress(VersionListFormat.Format(files)));

        // Must follow the last write, because creating a file also changes the time of its folder.
        foreach (var f in Directory.GetFiles(outDir, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, FixedTime);
        foreach (var d in Directory.GetDirectories(outDir, "*", SearchOption.AllDirectories)) Directory.SetLastWriteTimeUtc(d, FixedTime);

        return new PackResult { Bundles = bundles.Append(o.Platform).ToArray(), Files = files };
    }

    /// <summary>
    /// Uses "/" on every platform, because the result is looked up with the relative paths that
    /// ListFiles returns.
    /// </summary>
    private static string BundleRel(string platform, string bundle) => "Bundles/" + platform + "/" + bundle;

    /// <summary>
    /// The options are written after the copy, so they replace a stage or version file from the
    /// authoring folder. The checks then look at the files in outDir, whichever source they came
    /// from.
    /// </summary>
    private static void CopyPackageFiles(string game, string outDir, PackOptions o)
    {
        var src = Path.Combine(game, StreamingAssetsDir);
        if (Directory.Exists(src))
            foreach (var (rel, full) in ListFiles(src))
            {
                if (rel.StartsWith("Bundles/", StringComparison.Ordinal)) continue; // made by the packer
                var dst = Path.Combine(outDir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                File.Copy(full, dst);
            }

        if (o.Stage != null) File.WriteAllText(Path.Combine(outDir, PackageFiles.Stage), o.Stage);
        if (o.Version != null) File.WriteAllText(Path.Combine(outDir, PackageFiles.Version), o.Version);
        var where = $"{StreamingAssetsDir}/";
        if (!File.Exists(Path.Combine(outDir, PackageFiles.Stage))) throw new PackException($"no stage: give --stage or write {where}stage");
        var versionFile = Path.Combine(outDir, PackageFiles.Version);
        if (!File.Exists(versionFile)) throw new PackException($"no version: give --version or write {where}version.txt");
        // Only the checked text is trimmed, so a final line break in the file is accepted and
        // stays in the package.
        CheckVersion(File.ReadAllText(versionFile).Trim(), where + "version.txt");
        var config = Path.Combine(outDir, PackageFiles.Config);
        if (!File.Exists(config)) throw new PackException($"{where}config.json is missing");
        try
        {
            // The JSON literal null parses to a null node, which fails the type test just as an
            // array or a number does.
            if (JsonNode.Parse(File.ReadAllBytes(config)) is not JsonObject) throw new PackException($"{where}config.json must hold a JSON object");
        }
        catch (JsonException e)
        {
            throw new PackException($"{where}config.json is not valid JSON ({e.Message})");
        }
    }

    /// <summary>
    /// Accepts "1.0.12"; refuses "1.2", "1..3", "1.2.3-rc" and surrounding spaces. The numbers are
    /// not parsed, so their size is not limited.
    /// </summary>
    private static void CheckVersion(string v, string what)
    {
        var parts = v.Split('.');
        if (parts.Length != 3 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)))
            throw new PackException($"{what}: '{v}' is not a version of three decimal numbers (X.Y.Z)");
    }

    private static void CheckNames(IEnumerable<string> bundles, string platform)
    {
        // The manifest bundle and the version list share the folder with the bundles, so their
        // names take part in the check. Case is ignored because some file systems treat "UI" and
        // "ui" as one file.
        var all = bundles.Append(platform).Append(VersionListFormat.FileName).ToList();
        var set = new HashSet<string>(all, StringComparer.OrdinalIgnoreCase);
        if (set.Count != all.Count)
            throw new PackException("two bundles would share one file name: " +
                string.Join(", ", all.GroupBy(n => n, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key)));
        foreach (var n in all)
        {
            // An empty part comes from a leading, trailing or doubled slash; "." and ".." would
            // point to another folder.
            if (n.Split('/').Any(p => p is "" or "." or ".."))
                throw new PackException($"bundle name '{n}' is not a usable file path");
            // Tries each parent path: for "ui/icons/common" it looks up "ui" and then "ui/icons".
            // A bundle with either name would need a file where this one needs a folder.
            for (int i = n.IndexOf('/'); i > 0; i = n.IndexOf('/', i + 1))
                if (set.Contains(n[..i]))
                    throw new PackException($"bundle '{n[..i]}' would be both a file and the folder of bundle '{n}'; change the pack rules (an MD5 name or another strategy)");
        }
    }

    private static byte[] BuildZip(List<(string rel, string full)> files)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory on disposal, so it must be closed before
        // ToArray; the last argument keeps the memory stream open for that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (rel, full) in files)
            {
                var e = zip.CreateEntry(rel, CompressionLevel.Optimal);
                // Has to be set before the entry is opened, since a zip in create mode refuses the
                // change afterwards. Without it the entry would carry the current time.
                e.LastWriteTime = new DateTimeOffset(FixedTime);
                using var s = e.Open();
                s.Write(File.ReadAllBytes(full));
            }
        return ms.ToArray();
    }

    /// <summary>Files below <paramref name="root"/> as ("/"-separated relative path, full path), sorted ordinally;
    /// hidden entries, ".meta" files and folders ending in "~" are left out.</summary>
    internal static List<(string rel, string full)> ListFiles(string root)
    {
        var list = new List<(string, string)>();
        // A missing root gives an empty list, so callers that need the folder must check for it
        // themselves.
        if (!Directory.Exists(root)) return list;
        var stack = new Stack<string>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var dir = stack.Pop();
            foreach (var d in Directory.GetDirectories(dir))
            {
                var n = Path.GetFileName(d);
                if (!n.StartsWith('.') && !n.EndsWith('~')) stack.Push(d);
            }
            foreach (var f in Directory.GetFiles(dir))
            {
                var n = Path.GetFileName(f);
                if (n.StartsWith('.') || n.EndsWith(".meta", StringComparison.Ordinal)) continue;
                list.Add((Path.GetRelativePath(root, f).Replace('\\', '/'), f));
            }
        }
        // Neither the directory calls nor the stack walk promise an order. Bundle contents, zip
        // entries and the version list all rely on this sort, and an ordinal one does not vary
        // with the culture.
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>
    /// The separator added to both sides keeps "/a/game2" from counting as inside "/a/game", and
    /// makes a folder count as inside itself.
    /// </summary>
    internal static bool IsInside(string dir, string path)
    {
        var d = Path.GetFullPath(dir).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        var p = Path.GetFullPath(path).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        return p.StartsWith(d, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hashes from the stream, so a large file is not loaded whole.
    /// </summary>
    private static string Md5Of(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    /// <summary>
    /// Moves the old package aside, moves the new one in, and deletes the old one only after that.
    /// If the second move fails, the old package is moved back. Between the two moves the target
    /// does not exist for a moment.
    /// </summary>
    private static void Swap(string built, string target)
    {
        if (!Directory.Exists(target))
        {
            Directory.Move(built, target);
            return;
        }
        var old = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".old-" + Environment.ProcessId);
        if (Directory.Exists(old)) Directory.Delete(old, true);
        Directory.Move(target, old);
        try
        {
            Directory.Move(built, target);
        }
        catch
        {
            Directory.Move(old, target);
            throw;
        }
        Directory.Delete(old, true);
    }

    // ------------------------------------------------------------------ encryption

    /// <summary>Encrypts every file below <paramref name="folder"/> in place with the build key and IV from the environment.</summary>
    public static int Encrypt(string folder, TextWriter progress = null)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new PackException("no folder to encrypt given");
        if (!Directory.Exists(folder)) throw new PackException($"folder to encrypt does not exist: {folder}");
        byte[] key, iv;
        try
        {
            // Both values are read before any file is touched, so a missing or malformed setting
            // leaves the folder unchanged and reaches the user as a PackException.
            key = FileEncryption.AesKey;
            iv = FileEncryption.AesIV;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new PackException(e.Message);
        }
        progress?.WriteLine("开始加密...");
        // The callback reports each file by its path relative to the folder; the count returned
        // becomes the method's result.
        int n = FileEncryption.EncryptDirectory(folder, key, iv, (i, total, f) => progress?.WriteLine($"[{i}/{total}] {Path.GetRelativePath(folder, f)}"));
        progress?.WriteLine("加密完成...");
        return n;
    }
}
