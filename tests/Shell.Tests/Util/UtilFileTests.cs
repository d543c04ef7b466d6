/*
 * Checks the file helpers of Util, and KTool's test for write access, on real files in a temporary
 * folder. The constructor swaps the static UpdateErrorAlert for a counter, and Dispose must put
 * the old handler back because other code in the process shares it. The failure tests look at
 * three things together: the exception raised, the number of alerts, and the files left behind as
 * listed by AllFiles.
 */
using System.Text;
using U = Corvane.Utilities.Util;
using Corvane.Loading;
using Corvane.Net;
using Corvane.Utilities;

namespace Shell.Tests.Util;

// Touches the process-wide alert seam of WriteFile.
[Collection("Engine")]
public sealed class UtilFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shell-utillog-files-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this catches the handler that was
    /// there before the counter replaces it.
    /// </summary>
    private readonly Action<Exception> _oldAlert = U.UpdateErrorAlert;
    private int _alerts;

    public UtilFileTests()
    {
        Directory.CreateDirectory(_root);
        U.UpdateErrorAlert = _ => _alerts++;
    }

    public void Dispose()
    {
        U.UpdateErrorAlert = _oldAlert;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string P(string rel) => Path.Combine(_root, rel);

    /// <summary>
    /// Relative names in ordinal order let a test compare the whole folder with a fixed list, so a
    /// leftover temporary file would show up as well.
    /// </summary>
    private string[] AllFiles() =>
        Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_root, f)).OrderBy(f => f, StringComparer.Ordinal).ToArray();

    [Fact]
    public void WriteFile_creates_the_directory_and_replaces_the_file()
    {
        var path = P("a/b/c.bin");
        U.WriteFile(path, new byte[] { 1, 2, 3 }, false);
        // The second content is shorter than the first, so bytes left over from the old file would
        // be noticed.
        U.WriteFile(path, new byte[] { 9 }, false);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "a/b/c.bin" }, AllFiles());
        Assert.Equal(1, U.fileSize(path));
    }

    [Fact]
    public void Compressed_files_hold_gzip_that_the_gzip_command_reads()
    {
        U.WriteFile(P("list.gz"), Encoding.UTF8.GetBytes("a,1\nb,2\n"), true);
        U.WriteTextFile(P("text.gz"), "中文 text", true);
        U.WriteTextFile(P("plain.txt"), "中文 text", false);

        // The system command reads the compressed files, which proves the format without relying
        // on Util's own unpacking.
        Assert.Equal("a,1\nb,2\n", ExternalTool.Run("gzip", "-dc", P("list.gz")));
        Assert.Equal("中文 text", ExternalTool.Run("gzip", "-dc", P("text.gz")));
        Assert.Equal(Encoding.UTF8.GetBytes("中文 text"), File.ReadAllBytes(P("plain.txt")));
        Assert.Equal("中文 text", U.GetFileText(P("plain.txt")));
    }

    [Fact]
    public void Failure_on_a_directory_target_leaves_no_stray_file_alerts_and_raises()
    {
        // A directory already holds the target's name, so the bytes can't be put there as a file.
        // The file inside it must survive the attempt.
        Directory.CreateDirectory(P("target"));
        File.WriteAllText(P("target/keep.txt"), "keep");

        Assert.ThrowsAny<IOException>(() => U.WriteFile(P("target"), new byte[] { 1 }, false));

        Assert.Equal(1, _alerts);
        Assert.Equal(new[] { "target/keep.txt" }, AllFiles());
    }

    [Fact]
    public void Failure_when_a_file_stands_where_the_directory_should_be()
    {
        File.WriteAllText(P("blocker"), "x");

        // The parent "blocker" is a file, so the failure comes from creating the directory, before
        // there is a place to write to.
        Assert.ThrowsAny<IOException>(() => U.WriteTextFile(P("blocker/version.txt"), "1.0.0", false));

        Assert.Equal(1, _alerts);
        Assert.Equal(new[] { "blocker" }, AllFiles());
        Assert.Equal("x", File.ReadAllText(P("blocker")));
    }

    [Fact]
    public void The_alert_shows_on_the_loading_screen_only_while_it_is_open()
    {
        // This puts back the real handler in place of the counter, so the alerts are counted from
        // the calls that ShellWorld traces instead.
        U.UpdateErrorAlert = _oldAlert;
        using var world = new ShellWorld();
        int Alerts() => world.Trace("HULoading.AlertUpdateError").Length;
        File.WriteAllText(P("blocker"), "x");
        void Fail() => Assert.ThrowsAny<IOException>(() => U.WriteFile(P("blocker/a.bin"), new byte[] { 1 }, false));

        // The same failure runs twice: with the loading screen closed it must leave no trace, and
        // once it is open exactly one.
        Fail();
        Assert.Equal(0, Alerts());
        HULoading.Open();
        Fail();
        Assert.Equal(1, Alerts());
    }

    [Fact]
    public void Errors_other_than_input_output_pass_through_without_alert()
    {
        // An empty path raises ArgumentException, which isn't an IOException, so the counter must
        // stay at zero.
        Assert.Throws<ArgumentException>(() => U.WriteFile("", new byte[] { 1 }, false));
        Assert.Equal(0, _alerts);
    }

    [Fact]
    public void EnsureHaveDir_creates_the_containing_directory_only()
    {
        U.EnsureHaveDir(P("x/y/file.txt"));
        Assert.True(Directory.Exists(P("x/y")));
        Assert.False(File.Exists(P("x/y/file.txt")));
    }

    [Fact]
    public void DeleteFile_and_DeleteDir_remove_when_present()
    {
        File.WriteAllText(P("f.txt"), "x");
        Directory.CreateDirectory(P("d/e"));
        File.WriteAllText(P("d/e/g.txt"), "x");
        U.DeleteFile(P("f.txt"));
        U.DeleteDir(P("d"));
        // The second round meets paths that are already gone and must not raise.
        U.DeleteFile(P("f.txt"));
        U.DeleteDir(P("d"));
        Assert.Empty(Directory.GetFileSystemEntries(_root));
    }

    [Fact]
    public void DirectoryCopy_copies_recursively_replacing_and_skipping_ignored_names()
    {
        foreach (var f in new[] { "src/a.lua", "src/a.lua.meta", "src/sub/b.lua", "src/sub/deep/c.txt", "src/sub/skip.bak" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(P(f))!);
            File.WriteAllText(P(f), "new " + f);
        }
        Directory.CreateDirectory(P("dst"));
        // This older copy must be overwritten, which the last assertion reads from the content
        // "new src/a.lua".
        File.WriteAllText(P("dst/a.lua"), "old");

        U.DirectoryCopy(P("src"), P("dst"), new[] { ".meta", ".bak" });

        // AllFiles lists the source tree too, so the result is narrowed to the destination.
        Assert.Equal(new[] { "dst/a.lua", "dst/sub/b.lua", "dst/sub/deep/c.txt" }, AllFiles().Where(f => f.StartsWith("dst/")).ToArray());
        Assert.Equal("new src/a.lua", File.ReadAllText(P("dst/a.lua")));
    }

    [Fact]
    public void DirectoryCopy_without_ignores_copies_all()
    {
        Directory.CreateDirectory(P("s"));
        File.WriteAllText(P("s/x.meta"), "m");
        U.DirectoryCopy(P("s"), P("t"), null);
        Assert.True(File.Exists(P("t/x.meta")));
    }

    [Fact]
    public void DirectoryCopy_into_its_own_subdirectory_ends()
    {
        Directory.CreateDirectory(P("s"));
        File.WriteAllText(P("s/x.txt"), "x");
        U.DirectoryCopy(P("s"), P("s/copy"), null);
        // By the second call s/copy already lies inside the source. If it were copied along,
        // s/copy/copy/x.txt would appear, and an unguarded recursion might not end.
        U.DirectoryCopy(P("s"), P("s/copy"), null);
        Assert.Equal(new[] { "s/copy/x.txt", "s/x.txt" }, AllFiles());
    }

    [Fact]
    public void DirectoryCopy_of_a_missing_source_names_it()
    {
        var missing = P("nowhere");
        var e = Assert.Throws<DirectoryNotFoundException>(() => U.DirectoryCopy(missing, P("t"), null));
        Assert.Equal("Source directory does not exist or could not be found: " + missing, e.Message);
        // The source has to be checked before the destination is made, or an empty folder would
        // remain after the failure.
        Assert.False(Directory.Exists(P("t")));
    }

    /// <summary>
    /// The test creates none of these paths, so the answer has to come from the name alone. Folder
    /// names such as .git count at the start of a path as well as further down.
    /// </summary>
    [Theory]
    [InlineData(".git/config", true)]
    [InlineData("proj/.idea/x.xml", true)]
    [InlineData("Assets/a.prefab.meta", true)]
    [InlineData("x/.vscode/settings.json", true)]
    [InlineData("tools/build.rb", true)]
    [InlineData("game.iml", true)]
    [InlineData("Lua/main.lua", false)]
    [InlineData("ui/panel.bytes", false)]
    public void IsIgnoreFile_by_name(string path, bool ignored) => Assert.Equal(ignored, U.IsIgnoreFile(path));

    [Fact]
    public void IsIgnoreFile_of_a_hidden_file()
    {
        Directory.CreateDirectory(P("h"));
        File.WriteAllText(P("h/.secret"), "x");
        File.WriteAllText(P("h/open"), "x");
        Assert.True(U.IsIgnoreFile(P("h/.secret")));
        Assert.False(U.IsIgnoreFile(P("h/open")));
    }

    [Fact]
    public void HasWriteAccessToFolder_answers_without_raising_and_leaves_nothing()
    {
        Directory.CreateDirectory(P("w"));
        File.WriteAllText(P("file"), "x");
        Assert.True(KTool.HasWriteAccessToFolder(P("w")));
        // The folder must be empty again afterwards, whatever the check did inside it to find out.
        Assert.Empty(Directory.GetFileSystemEntries(P("w")));
        Assert.False(KTool.HasWriteAccessToFolder(P("missing")));
        Assert.False(KTool.HasWriteAccessToFolder(P("file")));
        Assert.False(KTool.HasWriteAccessToFolder(null));
    }
}
