/*
 * Checks how a picture on disk becomes a texture. HotUpdateImageHandler looks in the
 * HotUpdateImage folder for the file that the preference names, and ResMgr decodes it and caches
 * the texture by full path in avatarFile. Presence and decoding are separate steps: a damaged file
 * is reported as present and still gives no texture. The handler's state and the cache are static,
 * so both are cleared before and after each test.
 */
using Corvane.Resources;
using Engine.Core;
using Engine.Platform;
using Corvane.Loading;
using TestKit;

namespace Shell.Tests.Loading;

[Collection("Engine")]
public sealed class PictureTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public PictureTests()
    {
        HotUpdateImageHandler.Reset();
        ResMgr.avatarFile = null;
    }

    public void Dispose()
    {
        _w.Dispose();
        HotUpdateImageHandler.Reset();
        ResMgr.avatarFile = null;
    }

    private string ImageDir => Path.Combine(_w.DataDir, "HotUpdateImage");

    /// <summary>
    /// Returns the full path because ResMgr loads and caches by it.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        Directory.CreateDirectory(ImageDir);
        var path = Path.Combine(ImageDir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }


    [Fact]
    public void Without_the_preference_the_default_file_is_not_used()
    {
        Write("HotUpdateImage.jpg", Pictures.Solid(8, 8, Color.red, jpg: true));
        Assert.False(HotUpdateImageHandler.HasDynamicMainImg());
        // An empty preference counts as none: the file with the default name exists in both checks
        // and is not taken.
        PlayerPrefs.SetString("HotUpdateImage", "");
        Assert.False(HotUpdateImageHandler.HasDynamicMainImg());
    }

    [Fact]
    public void The_preference_names_the_picture_and_its_presence_is_logged()
    {
        var path = Write("spring.jpg", Pictures.Solid(12, 6, Color.green, jpg: true));
        PlayerPrefs.SetString("HotUpdateImage", "spring.jpg");

        bool has = false;
        var log = LogTap.During(() => has = HotUpdateImageHandler.HasDynamicMainImg());

        Assert.True(has);
        Assert.Equal("spring.jpg", HotUpdateImageHandler.HotUpdateImageFileName);
        Assert.Contains(log, l => l == $"检查动态主图是否存在:{KResourceModule.DocumentPath}HotUpdateImage/spring.jpg-->True");
        var tex = HotUpdateImageHandler.GetDynamicMainImg();
        Assert.Equal((12, 6), (tex.width, tex.height));
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Besides a missing file, the rows try to leave the folder: ".." climbs out of it, and an
    /// absolute name makes Path.Combine drop the folder altogether. Both must be turned down even
    /// where such a file exists.
    /// </summary>
    [Theory]
    [InlineData("missing.jpg")]
    [InlineData("../preferences.db")]
    [InlineData("/etc/hostname")]
    public void A_name_that_is_not_a_picture_in_the_folder_is_no_dynamic_picture(string name)
    {
        PlayerPrefs.SetString("HotUpdateImage", name);
        Assert.False(HotUpdateImageHandler.HasDynamicMainImg());
    }

    [Fact]
    public void A_file_that_does_not_decode_gives_no_texture_and_is_tried_again_later()
    {
        var path = Write("HotUpdateImage.jpg", "definitely not a jpeg"u8.ToArray());
        PlayerPrefs.SetString("HotUpdateImage", "HotUpdateImage.jpg");
        Assert.True(HotUpdateImageHandler.HasDynamicMainImg());
        Assert.Null(HotUpdateImageHandler.GetDynamicMainImg());
        // A failed decode leaves no entry behind; a cached failure would hide the good file
        // written to the same path below.
        Assert.Empty(ResMgr.avatarFile);

        // These are PNG bytes under a .jpg name, so loading has to go by the content and not by
        // the extension.
        File.WriteAllBytes(path, Pictures.Solid(5, 4, Color.blue));
        var tex = ResMgr.Instance.GetTexture2DByFullPath(path);
        Assert.Equal((5, 4), (tex.width, tex.height));
        Assert.Same(tex, ResMgr.Instance.GetTexture2DByFullPath(path)); // read once, then cached by path
    }

    [Fact]
    public void Missing_and_empty_files_give_nothing()
    {
        // A file of zero bytes ends like a missing one: null, and nothing in the cache.
        var empty = Write("empty.png", Array.Empty<byte>());
        Assert.Null(ResMgr.Instance.GetTexture2DByFullPath(empty));
        Assert.Null(ResMgr.Instance.GetTexture2DByFullPath(Path.Combine(ImageDir, "none.png")));
        Assert.Empty(ResMgr.avatarFile);
        // Three bytes that are no picture get as far as decoding, and that failure is logged.
        var log = LogTap.During(() => ResMgr.Instance.GetTexture2DByFullPath(Write("bad.png", new byte[] { 1, 2, 3 })));
        Assert.Contains("图片尚未加载", log);
    }
}
