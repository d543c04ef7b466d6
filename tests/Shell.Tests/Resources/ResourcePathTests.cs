/*
 * Tests how a relative resource path is resolved to the package or the data folder, and what
 * reading, writing and copying do with the result. KResourceModule chooses the place, while ResMgr
 * and ResourcePath build on that choice. The static UseDocFiles flag decides whether a downloaded
 * copy may win, so tests that depend on it set it first. Further tests cover paths that climb out
 * of both folders, the search for linked files or folders, and the editor's report on letter case.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;
using TestKit;

namespace Shell.Tests.Resources;

[Collection("Engine")]
public sealed class ResourcePathTests : IDisposable
{
    private readonly ResFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The module reports paths with forward slashes, so the fixture's paths are brought to the
    /// same form before they are compared.
    /// </summary>
    private string Pkg => _f.Package.Replace('\\', '/');
    private string Data => _f.Data.Replace('\\', '/');

    [Fact]
    public void DesktopPlayerPathsPointAtPackageAndDataDirectories()
    {
        Assert.Equal("Bundles/Linux/", KResourceModule.BundlesPathRelative);
        Assert.Equal("Linux", KResourceModule.GetBuildPlatformName());
        Assert.Equal("file://", KResourceModule.GetFileProtocol());
        Assert.Equal(Pkg + "/", KResourceModule.ProductPath);
        Assert.Equal("file://" + Pkg + "/", KResourceModule.ProductPathWithProtocol);
        Assert.Equal(Data + "/", KResourceModule.DocumentPath);
        Assert.Equal("file://" + Data + "/", KResourceModule.DocumentPathWithProtocol);
        // This is the same directory as DocumentPath but without the trailing slash, so callers
        // must add a separator themselves.
        Assert.Equal(Data, KResourceModule.GetAppDataPath());
    }

    [Fact]
    public void DownloadedCopyWinsOnlyWhileDownloadedFilesAreUsed()
    {
        ResFixture.Write(_f.Package, "lua/a.txt", "pkg");
        ResFixture.Write(_f.Data, "lua/a.txt", "doc");

        KResourceModule.UseDocFiles = true;
        Assert.Equal(GetResourceFullPathType.InDocument, KResourceModule.GetResourceFullPath("lua/a.txt", true, out var doc, false));
        Assert.Equal("file://" + Data + "/lua/a.txt", doc);
        Assert.Equal("doc", Encoding.UTF8.GetString(ResMgr.LoadFileBytes("lua/a.txt", false)));
        Assert.Equal(Data + "/lua/a.txt", new ResourcePath("lua/a.txt").CurrentPath);

        KResourceModule.UseDocFiles = false;
        Assert.Equal(GetResourceFullPathType.InApp, KResourceModule.GetResourceFullPath("lua/a.txt", false, out var app, false));
        Assert.Equal(Pkg + "/lua/a.txt", app);
        Assert.Equal("pkg", Encoding.UTF8.GetString(ResMgr.LoadFileBytes("lua/a.txt", false)));
        Assert.Equal("pkg", Encoding.UTF8.GetString(ResMgr.LoadInAppFileBytes("lua/a.txt")));
        Assert.Equal(Pkg + "/lua/a.txt", new ResourcePath("lua/a.txt").CurrentPath);
    }

    /// <summary>
    /// A missing file shows itself differently by entry point: the longer overload gives Invalid
    /// with a null path, the short one an empty string, LoadFileBytes null, and the direct package
    /// read throws an IOException.
    /// </summary>
    [Fact]
    public void MissingResourceIsReportedAndYieldsNothing()
    {
        var lines = LogTap.During(() =>
        {
            Assert.Equal(GetResourceFullPathType.Invalid, KResourceModule.GetResourceFullPath("nope.txt", false, out var full, true));
            Assert.Null(full);
            Assert.Equal("", KResourceModule.GetResourceFullPath("nope.txt"));
            Assert.Null(ResMgr.LoadFileBytes("nope.txt", true));
        });
        Assert.Contains(lines, l => l.Contains("[Not Found] StreamingAssetsPath Url Resource: nope.txt"));
        var e = Assert.ThrowsAny<IOException>(() => KResourceModule.LoadSyncFromStreamingAssets("nope.txt"));
        Assert.Equal("Not exist StreamingAssets path: nope.txt", e.Message);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("lua/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("/etc/passwd")]
    public void PathsLeavingThePackageOrDataDirectoryAreRejected(string rel)
    {
        // A file that such a path would reach from either directory.
        File.WriteAllText(Path.Combine(_f.Root, "secret.txt"), "secret");
        // With downloaded files in use, the data folder is considered as well as the package, so
        // the rejection has to hold for both.
        KResourceModule.UseDocFiles = true;

        Assert.Equal(GetResourceFullPathType.Invalid, KResourceModule.GetResourceFullPath(rel, false, out _, true));
        Assert.Null(ResMgr.LoadFileBytes(rel, true));
        Assert.False(KResourceModule.IsStreamingAssetsExists(rel));
        Assert.Null(new ResourcePath(rel).PathInDocument);
        // Lookups answer a bad path with null, false or Invalid, but a write throws, so the caller
        // can't mistake it for a completed write.
        Assert.Throws<ArgumentException>(() => ResMgr.WriteDocFile(rel, new byte[] { 1 }));
        Assert.Null(ResMgr.LoadBundleFromFile(rel, true));
    }

    [Fact]
    public void ContentsDigestsAndCopiesComeFromTheirPlace()
    {
        ResFixture.Write(_f.Data, "list.txt", "downloaded");
        var gz = new MemoryStream();
        // The stream is left open so that its bytes can still be read, and the gzip writer is
        // disposed at the end of this statement. Without that, the last compressed block and
        // trailer would be missing.
        using (var z = new GZipStream(gz, CompressionLevel.Optimal, true)) z.Write(Encoding.UTF8.GetBytes("版本列表"));
        Directory.CreateDirectory(Path.Combine(_f.Package, _f.Bundles));
        File.WriteAllBytes(Path.Combine(_f.Package, _f.Bundles + "version_list"), gz.ToArray());

        var doc = new ResourcePath("list.txt");
        Assert.Equal("downloaded", doc.DocumentContent);
        // The file was written only to the data folder. The in-app view does not fall back to it
        // and gives null.
        Assert.Null(doc.InAppContent);
        Assert.Equal(Md5("downloaded"), doc.DocumentMD5);
        Assert.Equal("版本列表", new ResourcePath(_f.Bundles + "version_list").InAppUnzipContent);
        Assert.Equal("版本列表", ResMgr.LoadAndUnzipInAppFile(_f.Bundles + "version_list"));

        // The copy in the data folder keeps the compressed bytes as they are; unpacking happens
        // only in the unzip readers.
        ResMgr.CopyFile(_f.Bundles + "version_list");
        Assert.Equal(gz.ToArray(), File.ReadAllBytes(Path.Combine(_f.Data, _f.Bundles + "version_list")));
        // Neither "deep" nor "new" exists beforehand, so the write has to create the parent
        // folders.
        ResMgr.WriteDocFile("deep/new/file.bin", new byte[] { 7, 8 });
        Assert.Equal(new byte[] { 7, 8 }, File.ReadAllBytes(Path.Combine(_f.Data, "deep/new/file.bin")));
    }

    private static string Md5(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void LinkSearchFindsAFileOrTheFirstFolderOfThatName()
    {
        var dir = Path.Combine(_f.Root, "tree").Replace('\\', '/');
        ResFixture.Write(dir, "top.txt", "x");
        Directory.CreateDirectory(Path.Combine(dir, "a", "b", "target"));
        Directory.CreateDirectory(Path.Combine(dir, "c", "target"));

        Assert.Equal(dir + "/top.txt", ResMgr.Instance.GetLinkMultiplePath(dir, "top.txt"));
        // The match at a/b/target wins over the shallower c/target, so the search follows one
        // branch down before it turns to the next.
        Assert.Equal(dir + "/a/b/target", ResMgr.Instance.GetLinkMultiplePath(dir, "target"));
        Assert.Null(ResMgr.Instance.GetLinkMultiplePath(dir, "absent"));
        Assert.Null(ResMgr.Instance.GetLinkMultiplePath(dir + "/nowhere", "target"));
    }

    [Fact]
    public void EditorReportsANameWhoseLetterCaseDiffersFromTheDisk()
    {
        // The fixture started as a desktop player. The editor flag is changed afterwards, so the
        // session is ended and the module set up again for it to take effect.
        Application.isEditor = true;
        ClientSession.EndProcess();
        KResourceModule.Instance(true); // simulate a device: the package folder, not the authoring folder
        ResFixture.Write(_f.Package, "ui/Icon.png", "x");
        var exact = LogTap.During(() => Assert.True(KResourceModule.TryGetInAppStreamingUrl("ui/Icon.png", false, out _)));
        Assert.DoesNotContain(exact, l => l.Contains("[大小写敏感]"));
        // Only the log is checked here, because whether a wrongly cased path can be opened depends
        // on the file system.
        var lines = LogTap.During(() => KResourceModule.TryGetInAppStreamingUrl("ui/icon.png", false, out _));
        Assert.Single(lines, l => l.Contains("[大小写敏感]发现一个资源 ui/icon.png，大小写出现问题"));
    }
}
