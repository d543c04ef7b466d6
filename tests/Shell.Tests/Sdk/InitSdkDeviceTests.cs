/*
 * Drives the device helpers of InitSdk, mostly through Lua chunks, so the CS.Corvane binding is
 * exercised together with the C# behind it. The constructor starts a ShellWorld on the "local"
 * stage before a test body runs; Dispose clears the static ScreenCapture.Backend and then tears
 * the world down. Outcomes are read from disk under the world's data folder, from InitSdk's static
 * fields or from the calls that ShellWorld.Sdk recorded. Work put off to a later frame becomes
 * visible after Runtime.Step().
 */
using Corvane.Lua;
using Corvane.Sdk;
using Corvane.Startup;
using Engine.Core;
using Engine.Rendering;
using Corvane.Ui;

namespace Shell.Tests.Sdk;

/// <summary>The InitSdk device helpers as the Lua game calls them.</summary>
[Collection("Engine")]
public sealed class InitSdkDeviceTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public InitSdkDeviceTests() => _w.Start("local");

    public void Dispose()
    {
        ScreenCapture.Backend = null;
        _w.Dispose();
    }

    /// <summary>
    /// Returns the chunk's first result, or null when it returns nothing, so statements and
    /// expressions can share the helper.
    /// </summary>
    private static object Lua(string chunk)
    {
        var r = LuaModule.Instance._luaEnv.DoString(chunk, "test");
        return r.Length > 0 ? r[0] : null;
    }

    private static InitSdk Sdk => GameObject.Find(StartupScene.SdkObjectName).GetComponent<InitSdk>();

    [Fact]
    public void Base64ToImg_writes_once_per_name_and_returns_the_path()
    {
        var first = Convert.ToBase64String(new byte[] { 1, 2, 3 });
        var other = Convert.ToBase64String(new byte[] { 9 });
        var path = (string)Lua($"return CS.Corvane.InitSdk.Base64ToImg('{first}', 'head_7')");
        Assert.Equal(Path.Combine(_w.DataDir, "Avatar", "head_7.jpg"), path);
        // The second call brings other bytes under the same name. Getting the same path back while
        // the file still holds 1, 2, 3 shows that the name, not the content, decides whether a
        // write happens.
        Assert.Equal(path, Lua($"return CS.Corvane.InitSdk.Base64ToImg('{other}', 'head_7')"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/tmp/abs")]
    [InlineData("a/../../b")]
    [InlineData("")]
    public void Base64ToImg_refuses_names_that_leave_the_avatar_folder(string name)
    {
        // 'AQID' is valid base64 for 1, 2, 3, so the null result comes from the name and not from
        // the payload.
        Assert.Null(Lua($"return CS.Corvane.InitSdk.Base64ToImg('AQID', '{name}')"));
        Assert.False(File.Exists(Path.Combine(_w.Root, "escape.jpg")));
        // The record of converted names may still be null here; null and empty both mean that
        // nothing was recorded.
        Assert.Empty(InitSdk.convertedImg ?? new());
    }

    [Fact]
    public void A_failed_write_is_not_recorded_so_the_next_call_writes()
    {
        Assert.Null(InitSdk.Base64ToImg("not base64!", "pic"));
        var avatar = Path.Combine(_w.DataDir, "Avatar");
        Directory.CreateDirectory(avatar);
        Directory.CreateDirectory(Path.Combine(avatar, "pic.jpg")); // a directory in the way: the write fails
        Assert.ThrowsAny<IOException>(() => InitSdk.Base64ToImg("AQID", "pic"));
        Directory.Delete(Path.Combine(avatar, "pic.jpg"));

        var path = InitSdk.Base64ToImg("AQID", "pic");
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void New_screen_resolution_resizes_the_ui_root_and_takes_the_notch_heights()
    {
        LuaModule.Instance._luaEnv.Global.Set("sdk", Sdk);
        Lua("""sdk:setNewScreenResolution('{"newWidth":1200,"newHeight":1600,"topNotchHeight":40}')""");
        // The message has no bottomNotchHeight, and a missing height counts as 0.
        Assert.Equal((40, 0), (InitSdk.topNotchHeight, InitSdk.bottomNotchHeight));
        // 1200/1600 is 0.75 and 750/1334 is about 0.562, so this shape is wider than the reference
        // and MatchHeight has to be true.
        Assert.True(UiFramework.MatchHeight == (1200f / 1600f > 750f / 1334f)); // the new root's shape chose the match

        // The stored message's notch heights come back with every later fit.
        Runtime.SendNativeMessage(StartupScene.SdkObjectName, "JavaCallLua", """{"luaFun":"SetNewScreenResolution","bottomNotchHeight":22}""");
        Runtime.Step();
        // The 5s are markers: reading (0, 22) afterwards proves that setNewScreenMarch rewrote
        // both heights from the stored message, which lacks the top one.
        InitSdk.topNotchHeight = InitSdk.bottomNotchHeight = 5;
        Lua("CS.Corvane.InitSdk.setNewScreenMarch(800, 1000)");
        Assert.Equal((0, 22), (InitSdk.topNotchHeight, InitSdk.bottomNotchHeight));
    }

    [Fact]
    public void ScanFile_takes_a_lua_array_of_paths()
    {
        Lua("CS.Corvane.InitSdk.ScanFile({'/a.png', '/b.png'})");
        Assert.Equal("ScanFile(/a.png, /b.png)", ShellWorld.Sdk.Calls.Last().ToString());
    }

    [Fact]
    public void CaputureImage_sends_the_screen_as_an_rgb_png_at_the_end_of_the_frame()
    {
        var screen = new Texture2D(4, 2);
        screen.SetPixel(1, 0, new Color(1f, 0f, 0f, 0.5f));
        ScreenCapture.Backend = () => { var t = new Texture2D(4, 2); t.SetPixels32(screen.GetRawTextureData()); return t; };
        LuaModule.Instance._luaEnv.Global.Set("sdk", Sdk);

        Lua("sdk:CaputureImage()");
        // Nothing has been sent yet, because the capture waits for the end of the frame that the
        // next Step runs.
        Assert.DoesNotContain(ShellWorld.Sdk.Calls, c => c.Method == "SendScreenshotData");
        Runtime.Step();

        var shot = Directory.GetFiles(Path.Combine(_w.DataDir, "Screenshots")).Single();
        var png = File.ReadAllBytes(shot);
        // Offset 25 follows the 8-byte signature, 4 bytes of length, 4 of chunk type, 4 of width,
        // 4 of height and 1 of bit depth.
        Assert.Equal(2, png[25]); // IHDR colour type 2: RGB without alpha
        var back = Texture2D.FromImage(png);
        Assert.Equal((4, 2), (back.width, back.height));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), back.GetPixel(1, 0));
    }

    [Fact]
    public void InitGameView_adds_the_web_view_once()
    {
        var obj = InitSdk.initSdkObj;
        // The existing view is removed at once, so the first InitGameView call has to add one and
        // the second has to find it.
        EngineObject.DestroyImmediate(obj.GetComponent<InGameWebView>());
        Lua("CS.Corvane.InitSdk.InitGameView(); CS.Corvane.InitSdk.InitGameView()");
        Assert.Single(obj.GetComponents<InGameWebView>());
    }
}
