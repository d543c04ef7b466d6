/*
 * Checks the Util helpers that work on engine objects: finding and clearing children, copying
 * materials, making sprites, encoding JPEG and taking screenshots. The screenshot tests install
 * Frame as the capture backend, call ScreenShot, advance the engine with Runtime.Step, and only
 * then look for the file or the Lua callback's results. Screen size, base size entries and backend
 * are static, so the constructor sets a known state and Dispose resets it for the tests that
 * follow.
 */
using Corvane.LuaBridge;
using Shell.Tests.Diagnostics;
using U = Corvane.Utilities.Util;
using Corvane.Startup;
using Corvane.Utilities;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Shell.Tests.Util;

[Collection("Engine")]
public sealed class UtilObjectTests : IDisposable
{
    private readonly LogWorld _w = new();

    public UtilObjectTests()
    {
        // The screen has the size of the picture that Frame returns, so a capture of the whole
        // screen covers it exactly.
        Screen.SetSize(40, 30);
        // Base sizes left behind would change what an all-zero rectangle means, so they are
        // removed before and after each test.
        Main.RemoveData("baseScreenWidth");
        Main.RemoveData("baseScreenHeight");
    }

    public void Dispose()
    {
        ScreenCapture.Backend = null;
        Main.RemoveData("baseScreenWidth");
        Main.RemoveData("baseScreenHeight");
        Screen.SetSize(750, 1334);
        _w.Dispose();
    }

    /// <summary>
    /// Builds root with the children a, b and c, and hangs leaf below b, so that "b/leaf" needs a
    /// path of two steps.
    /// </summary>
    private static GameObject Tree()
    {
        var root = new GameObject("root");
        foreach (var n in new[] { "a", "b", "c" })
            new GameObject(n).transform.SetParent(root.transform, false);
        new GameObject("leaf").transform.SetParent(root.transform.Find("b"), false);
        return root;
    }

    [Fact]
    public void Child_and_Peer_find_by_path()
    {
        var root = Tree();
        var b = root.transform.Find("b").gameObject;
        Assert.Equal("leaf", U.Child(root, "b/leaf").name);
        Assert.Equal("leaf", U.Child(root.transform, "b/leaf").name);
        Assert.Null(U.Child(root, "b/none"));
        // The cast selects the GameObject overload, since a bare null would fit the Transform one
        // as well.
        Assert.Null(U.Child((GameObject)null, "a"));
        Assert.Equal("c", U.Peer(b, "c").name);
        // Peer resolves the path from the parent of the object it is given, so starting at b the
        // path names b again.
        Assert.Equal("leaf", U.Peer(b.transform, "b/leaf").name);
        Assert.Null(U.Peer(b, "none"));
        // The root has no parent to search in, so the result is null even though a child "a"
        // exists.
        Assert.Null(U.Peer(root, "a"));
    }

    [Fact]
    public void ClearChild_destroys_every_child()
    {
        var root = Tree();
        // The children are collected beforehand, because the root can no longer hand them out once
        // it is cleared.
        var children = Enumerable.Range(0, 3).Select(i => root.transform.GetChild(i).gameObject).ToArray();
        U.ClearChild(root.transform);
        U.ClearChild(null);
        Runtime.Step();
        Assert.All(children, c => Assert.False(EngineObject.IsAlive(c)));
        Assert.Equal(0, root.transform.childCount);
    }

    [Fact]
    public void GetNewMat_is_an_independent_copy()
    {
        var m = new Material("ui") { color = Color.red };
        m.SetFloat("_Cut", 0.5f);
        var copy = U.GetNewMat(m);
        // Only the copy is changed; the original must still read 0.5 below, which shared values
        // would turn into 1.
        copy.SetFloat("_Cut", 1f);
        Assert.NotSame(m, copy);
        Assert.Equal(Color.red, copy.color);
        Assert.Equal(0.5f, m.GetFloat("_Cut"));
        Assert.Null(U.GetNewMat(null));
    }

    [Fact]
    public void SpriteCreate_covers_the_rectangle_with_the_pivot()
    {
        var tex = new Texture2D(64, 32);
        var s = U.SpriteCreate(tex, 8, 4, 16, 8, 0.5f, 1f);
        Assert.Same(tex, s.texture);
        Assert.Equal(new Rect(8, 4, 16, 8), s.rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), s.normalizedPivot);
    }

    [Fact]
    public void EncodeToJPG_gives_jpeg_bytes_or_nothing()
    {
        var jpg = U.EncodeToJPG(new Texture2D(8, 8), 80);
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg.Take(2).ToArray());
        Assert.Null(U.EncodeToJPG(null, 80));
    }

    // A 40x30 frame: the left half red, the right half blue; the bottom ten rows green.
    private static Texture2D Frame()
    {
        var t = new Texture2D(40, 30);
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 40; x++)
                t.SetPixel(x, y, y >= 20 ? Color.green : x < 20 ? Color.red : Color.blue);
        return t;
    }

    private static Texture2D Png(string path) => Texture2D.FromImage(File.ReadAllBytes(path));

    [Fact]
    public void All_zero_rectangle_without_base_size_saves_the_whole_screen()
    {
        // The backend takes the method itself, so the picture is made when the capture asks for
        // it.
        ScreenCapture.Backend = Frame;
        U.ScreenShot(true, null, 0, 0, 0, 0, null);
        Runtime.Step();

        var file = Assert.Single(Directory.GetFiles(U.DefaultScreenShotPath));
        Assert.Matches(@"^\d+\.png$", Path.GetFileName(file));
        var png = Png(file);
        Assert.Equal((40, 30), (png.width, png.height));
    }

    [Fact]
    public void All_zero_rectangle_takes_the_base_size_when_set()
    {
        // Base sizes are stored as text, so ScreenShot has to turn them into numbers.
        Main.WriteData("baseScreenWidth", "10");
        Main.WriteData("baseScreenHeight", "5");
        ScreenCapture.Backend = Frame;
        U.ScreenShot(true, null, 0, 0, 0, 0, null);
        Runtime.Step();

        var png = Png(Assert.Single(Directory.GetFiles(U.DefaultScreenShotPath)));
        Assert.Equal((10, 5), (png.width, png.height));
        // The 10x5 area starts at the bottom left and so covers frame rows 25 to 29 from the top,
        // which lie in the green band.
        Assert.Equal(Color.green, png.GetPixel(0, 0));
    }

    [Fact]
    public void Rectangle_counts_from_the_bottom_left_and_reaches_the_lua_function()
    {
        ScreenCapture.Backend = Frame;
        using var env = new LuaEnv();
        var fn = (LuaFunction)env.DoString("return function(png, path, sec) shot = { n = #png, path = path, sec = sec } end")[0];

        // x 15..25, y 8..12 from the bottom: rows 18..22 from the top, across the red/blue border and into green.
        U.ScreenShot(true, null, 15, 8, 10, 4, fn);
        // Nothing may be on disk straight after the call; the file appears only once the engine
        // has stepped.
        Assert.Empty(Directory.GetFiles(_w.DataDir, "*.png", SearchOption.AllDirectories));
        Runtime.Step();

        var file = Assert.Single(Directory.GetFiles(U.DefaultScreenShotPath));
        var shot = (LuaTable)env.Global["shot"];
        Assert.Equal(file, (string)shot["path"]);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), (string)shot["sec"]);
        Assert.Equal(new FileInfo(file).Length, Convert.ToInt64(shot["n"]));
        // ScreenShot takes over the function it is given and releases it after the call, so a
        // caller can't use it again.
        Assert.True(fn.IsReleased);

        var png = Png(file);
        Assert.Equal((10, 4), (png.width, png.height));
        // Pixel (0, 0) is frame column 15, row 18, left of the border at 20 and so red. Pixel (9,
        // 0) is column 24 and blue, and (0, 3) is row 21, inside the green band.
        Assert.Equal(Color.red, png.GetPixel(0, 0));
        Assert.Equal(Color.blue, png.GetPixel(9, 0));
        Assert.Equal(Color.green, png.GetPixel(0, 3));
    }

    [Fact]
    public void Without_saving_the_function_gets_the_png_alone()
    {
        ScreenCapture.Backend = Frame;
        using var env = new LuaEnv();
        // select('#', ...) counts the arguments including nil ones, and the parentheses around the
        // dots keep only the first, whose length is taken.
        var fn = (LuaFunction)env.DoString("return function(...) count = select('#', ...); size = #(...) end")[0];
        U.ScreenShot(false, null, 0, 0, 0, 0, fn);
        Runtime.Step();

        Assert.Equal(1L, Convert.ToInt64(env.Global["count"]));
        // A PNG signature alone takes 8 bytes, so a longer string means that more than the
        // signature arrived.
        Assert.True(Convert.ToInt64(env.Global["size"]) > 8);
        Assert.False(Directory.Exists(U.DefaultScreenShotPath));
    }

    [Fact]
    public void A_camera_capture_is_refused_clearly()
    {
        // The second argument is not null here, and the refusal comes from the call itself,
        // without a step of the engine.
        Assert.Throws<NotSupportedException>(() => U.ScreenShot(false, new object(), 0, 0, 1, 1, null));
    }
}
