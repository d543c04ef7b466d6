using System.IO.Compression;
using System.Text;
using Corvane.Diagnostics;
using Corvane.Loading;
using Corvane.Net;

namespace Corvane.Utilities;

// gzip, zip archives and file writing.
public static partial class Util
{
    // ---------------------------------------------------------------- gzip

    public static byte[] Zip(string text) => Zip(Encoding.UTF8.GetBytes(text ?? ""));

    // A complete gzip member of no data: the stream writes nothing at all when it is given nothing.
    private static readonly byte[] EmptyGzip =
    {
        0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
    };

    /// <summary>gzip (RFC 1952) at compression level 6.</summary>
    public static byte[] Zip(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return (byte[])EmptyGzip.Clone();
        using var output = new MemoryStream();
        using (var gz = new GZipStream(output, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
            gz.Write(bytes);
        return output.ToArray();
    }

    public static string Unzip(byte[] bytes) => Encoding.UTF8.GetString(UnzipBytes(bytes));

    public static byte[] UnzipBytes(byte[] bytes)
    {
        using var input = new MemoryStream(bytes ?? Array.Empty<byte>());
        using var gz = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        CopyTo(gz, output);
        return output.ToArray();
    }

    /// <summary>Copies in 4096-byte blocks until the source is exhausted.</summary>
    public static void CopyTo(Stream source, Stream target)
    {
        var buffer = new byte[4096];
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0) target.Write(buffer, 0, n);
    }

    // ---------------------------------------------------------------- zip archives

    /// <summary>A zip of every file below <paramref name="source"/> that is not ignored, named by its path relative to it.</summary>
    public static void PackZip(string source, string target)
    {
        var root = Path.GetFullPath(source);
        var targetFull = Path.GetFullPath(target);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        DeleteFile(target);
        EnsureHaveDir(targetFull);
        using var archive = ZipFile.Open(targetFull, ZipArchiveMode.Create);
        foreach (var file in files)
        {
            var rel = EntryName(root, file);
            if (file == targetFull || IgnoredByName(rel) || IsHidden(file)) continue;
            archive.CreateEntryFromFile(file, rel);
        }
    }

    /// <summary>A zip (level 6) of every file below <paramref name="dir"/> except release.zip / develop.zip, named by its path relative to it.</summary>
    public static void ZipFolder(string dir, string zipFile)
    {
        if (!dir.EndsWith(Path.DirectorySeparatorChar) && !dir.EndsWith(Path.AltDirectorySeparatorChar))
            dir += Path.DirectorySeparatorChar;
        var root = Path.GetFullPath(dir);
        var targetFull = Path.GetFullPath(zipFile);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        EnsureHaveDir(targetFull);
        using var archive = new ZipArchive(new FileStream(targetFull, FileMode.Create, FileAccess.ReadWrite), ZipArchiveMode.Create);
        var now = DateTimeOffset.Now;
        foreach (var file in files)
        {
            if (file == targetFull || file.Contains("release.zip") || file.Contains("develop.zip")) continue;
            // Optimal is zlib level 6; the archive records size and CRC-32 of each entry.
            var entry = archive.CreateEntry(EntryName(root, file), CompressionLevel.Optimal);
            entry.LastWriteTime = now;
            using var input = File.OpenRead(file);
            using var output = entry.Open();
            CopyTo(input, output);
        }
    }

    private static string EntryName(string root, string file) =>
        Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');

    // ---------------------------------------------------------------- files

    // Tells the player a file could not be written; the start-up hands down the loading screen's alert, tests replace it.
    internal static Action<Exception> UpdateErrorAlert;

    /// <summary>Removes the temporary files of whole-file writes that a killed run left below <paramref name="dir"/>;
    /// at start, before anything writes. Returns how many.</summary>
    public static int RemoveUnfinishedWrites(string dir)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            foreach (var f in Directory.EnumerateFiles(dir, ".wf-*.tmp", SearchOption.AllDirectories))
            {
                RemoveQuietly(f);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    /// <summary>
    /// Writes the whole file (gzip first when <paramref name="compress"/>). The bytes go to a temporary file in the
    /// same directory that replaces the target only when complete, so a failure never leaves a partly written file;
    /// on an input/output failure the loading screen alerts and the error is raised again.
    /// </summary>
    public static void WriteFile(string path, byte[] bytes, bool compress = false)
    {
        string temp = null;
        try
        {
            EnsureHaveDir(path);
            if (compress) bytes = Zip(bytes);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            temp = Path.Combine(dir, ".wf-" + Path.GetRandomFileName() + ".tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes ?? Array.Empty<byte>());
                fs.Flush();
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveQuietly(temp);
            temp = null;
            UpdateErrorAlert?.Invoke(e);
            throw;
        }
        finally
        {
            RemoveQuietly(temp);
        }
    }

    /// <summary>As <see cref="WriteFile"/>: UTF-8 text, or the gzip stream of its UTF-8 bytes.</summary>
    public static void WriteTextFile(string path, string text, bool compress = false) =>
        WriteFile(path, Encoding.UTF8.GetBytes(text ?? ""), compress);

    private static void RemoveQuietly(string path)
    {
        if (path == null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("WriteFile: could not remove {0}: {1}", path, e.Message);
        }
    }

    /// <summary>Creates the directory that will hold <paramref name="path"/>.</summary>
    public static void EnsureHaveDir(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static long fileSize(string path) => new FileInfo(path).Length;

    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public static void DeleteDir(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    /// <summary>
    /// Copies every file of <paramref name="source"/> whose name contains none of <paramref name="ignores"/> into
    /// <paramref name="target"/> (replacing), then each subdirectory likewise.
    /// </summary>
    public static void DirectoryCopy(string source, string target, string[] ignores = null)
    {
        var src = new DirectoryInfo(source);
        if (!src.Exists)
            throw new DirectoryNotFoundException("Source directory does not exist or could not be found: " + source);
        // Listed before the target exists, so a target inside the source is not copied into itself.
        var subDirs = src.GetDirectories();
        var files = src.GetFiles();
        var targetFull = Path.GetFullPath(target);
        Directory.CreateDirectory(target);
        foreach (var file in files)
        {
            if (ignores != null && ignores.Any(i => !string.IsNullOrEmpty(i) && file.Name.Contains(i, StringComparison.Ordinal))) continue;
            file.CopyTo(Path.Combine(target, file.Name), true);
        }
        foreach (var sub in subDirs)
        {
            if (Path.GetFullPath(sub.FullName) == targetFull) continue;
            DirectoryCopy(sub.FullName, Path.Combine(target, sub.Name), ignores);
        }
    }

    /// <summary>True for paths starting with "." or naming editor/tool files (".idea", ".meta", ".vscode", ".rb", ".iml"), and for hidden files.</summary>
    public static bool IsIgnoreFile(string path) => path != null && (IgnoredByName(path) || IsHidden(path));

    private static readonly string[] IgnoredParts = { ".idea", ".meta", ".vscode", ".rb", ".iml" };

    private static bool IgnoredByName(string path) =>
        path.StartsWith('.') || IgnoredParts.Any(p => path.Contains(p, StringComparison.Ordinal));

    private static bool IsHidden(string path)
    {
        try
        {
            return File.Exists(path) && (File.GetAttributes(path) & FileAttributes.Hidden) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
