/*
 * Checks the gzip and zip helpers of Util against the system's own gzip and unzip commands, so
 * that a mistake made alike in packing and unpacking can't cancel itself out. Each test works in a
 * fresh temporary folder, which the constructor creates and Dispose deletes. Put fills that folder
 * with source files, and ZipNames reads an archive's entry names back through unzip in ordinal
 * order, which keeps the comparisons independent of the order in which entries were written.
 */
using System.IO.Compression;
using System.Text;
using U = Corvane.Utilities.Util;
using Corvane.Utilities;

namespace Shell.Tests.Util;

public sealed class UtilArchiveTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shell-utillog-zip-" + Guid.NewGuid().ToString("N"));

    public UtilArchiveTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use can't fail a test that has
        // passed, while other errors still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Put(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The cases are empty input, multi-byte UTF-8 text, and 200,000 bytes that repeat every 251
    /// values. The remainder stays within 0 to 250, so the cast to byte loses nothing.
    /// </summary>
    public static TheoryData<byte[]> Payloads() => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("版本 1.2.3\n"),
        Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7 % 251)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Zip_is_read_by_gzip(byte[] payload)
    {
        var gz = Path.Combine(_root, "p.gz");
        File.WriteAllBytes(gz, U.Zip(payload));
        Assert.Equal(payload, ExternalTool.RunBytes("gzip", null, "-dc", gz));
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void UnzipBytes_reads_what_gzip_wrote(byte[] payload)
    {
        var gz = ExternalTool.RunBytes("gzip", payload, "-c", "-9");
        Assert.Equal(payload, U.UnzipBytes(gz));
    }

    [Fact]
    public void Text_round_trip_is_utf8()
    {
        var text = "{\"名字\":\"玩家\",\"n\":1}";
        Assert.Equal(text, U.Unzip(U.Zip(text)));
        Assert.Equal(Encoding.UTF8.GetBytes(text), U.UnzipBytes(U.Zip(text)));
    }

    [Fact]
    public void Unzip_of_bytes_that_are_not_gzip_fails()
    {
        Assert.ThrowsAny<InvalidDataException>(() => U.UnzipBytes(Encoding.ASCII.GetBytes("plain text, not gzip")));
    }

    [Fact]
    public void PackZip_holds_every_file_that_is_not_ignored_under_its_relative_name()
    {
        var src = Path.Combine(_root, "src");
        Put("src/main.lua", "print(1)");
        Put("src/ui/panel/a.lua", "return {}");
        Put("src/ui/a.lua.meta", "guid");
        Put("src/.hidden", "x");
        Put("src/.idea/workspace.xml", "<x/>");
        Put("src/tool.iml", "x");
        var zip = Path.Combine(_root, "out", "lua.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        // The target already exists and isn't a zip, so PackZip has to replace it rather than open
        // and extend it.
        File.WriteAllText(zip, "old content");

        U.PackZip(src, zip);

        ExternalTool.Run("unzip", "-t", zip);
        Assert.Contains("2 files", ExternalTool.Run("unzip", "-l", zip));
        // Six files went in and two remain: the .meta file, the hidden file, the file below .idea
        // and the .iml file are left out.
        Assert.Equal(new[] { "main.lua", "ui/panel/a.lua" }, ZipNames(zip));
        using var archive = ZipFile.OpenRead(zip);
        using var reader = new StreamReader(archive.GetEntry("ui/panel/a.lua")!.Open());
        Assert.Equal("return {}", reader.ReadToEnd());
    }

    [Fact]
    public void ZipFolder_names_entries_relative_to_the_folder_and_skips_release_and_develop_archives()
    {
        var dir = Path.Combine(_root, "pkg");
        Put("pkg/a.txt", "a");
        Put("pkg/sub/deep/b.bin", new string('b', 10_000));
        Put("pkg/release.zip", "r");
        Put("pkg/develop.zip", "d");
        var zip = Path.Combine(_root, "pkg.zip");

        U.ZipFolder(dir, zip);

        ExternalTool.Run("unzip", "-t", zip);
        Assert.Equal(new[] { "a.txt", "sub/deep/b.bin" }, ZipNames(zip));
        using var archive = ZipFile.OpenRead(zip);
        var b = archive.GetEntry("sub/deep/b.bin")!;
        Assert.Equal(10_000, b.Length);
        // Ten thousand equal letters shrink greatly, so a smaller stored size shows that the entry
        // is really compressed.
        Assert.True(b.CompressedLength < b.Length);
        Assert.True((DateTimeOffset.Now - b.LastWriteTime).TotalDays < 1);
    }

    [Fact]
    public void ZipFolder_into_its_own_folder_does_not_swallow_itself()
    {
        var dir = Path.Combine(_root, "self");
        Put("self/a.txt", "a");
        var zip = Path.Combine(dir, "self.zip");
        // The trailing slash must not alter the entry names. The second call then finds self.zip
        // from the first one already in the folder, and still only a.txt may be listed.
        U.ZipFolder(dir + "/", zip);
        U.ZipFolder(dir, zip);
        ExternalTool.Run("unzip", "-t", zip);
        Assert.Equal(new[] { "a.txt" }, ZipNames(zip));
    }

    [Fact]
    public void CopyTo_copies_until_the_source_is_exhausted()
    {
        // The length is odd, so a copy loop with an even buffer size ends on a partly filled read.
        // The cast wraps after 255.
        var data = Enumerable.Range(0, 10_001).Select(i => (byte)i).ToArray();
        using var source = new MemoryStream(data);
        using var target = new MemoryStream();
        U.CopyTo(source, target);
        Assert.Equal(data, target.ToArray());
    }

    // Names as the unzip command lists them.
    private static string[] ZipNames(string zip) =>
        ExternalTool.Run("unzip", "-Z1", zip).Split('\n', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n, StringComparer.Ordinal).ToArray();
}
