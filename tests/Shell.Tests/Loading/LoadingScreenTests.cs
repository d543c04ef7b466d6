/*
 * Checks the loading screen from opening to closing: bound controls, translated status lines,
 * progress, mirroring for Arabic and the choice of the background picture, and besides these the
 * built-in fonts and the UiFramework calls. Most tests open the screen through the static
 * HULoading, take the view from HULoading.ins and read its controls. The background is chosen
 * while the screen opens, so the SDK, the package files, the preference and the picture files must
 * be in place before that. Picture state is static and outlives a test, so it is cleared before
 * and after each one.
 */
using Engine.UI;
using Corvane.Loading;
using Corvane.Loading.HotUpdate;
using Corvane.Resources;
using Corvane.Sdk;
using Engine.Core;
using Engine.Platform;
using Corvane.Ui;
using Corvane.Update;

namespace Shell.Tests.Loading;

[Collection("Engine")]
public sealed class LoadingScreenTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly Language _lang = new("English");

    /// <summary>
    /// Runs after the field initialisers, so the shell world exists by now. xUnit makes a new
    /// instance for each test and each theory row, so no row sees pictures left by the one before.
    /// </summary>
    public LoadingScreenTests()
    {
        HotUpdateImageHandler.Reset();
        ResMgr.avatarFile = null;
        InitSdk.convertedImg = null;
    }

    /// <summary>
    /// The picture state is cleared once more after the world is gone, so that tests of other
    /// classes do not find textures of this one.
    /// </summary>
    public void Dispose()
    {
        _lang.Dispose();
        _w.Dispose();
        HotUpdateImageHandler.Reset();
        ResMgr.avatarFile = null;
    }

    [Fact]
    public void Open_binds_the_built_in_package_and_fills_the_screen()
    {
        HULoading.Open();

        var v = HULoading.ins;
        Assert.NotNull(v);
        Assert.True(HULoading.packageAdded);
        Assert.Same(GRoot.inst, v.parent);
        Assert.Equal(GRoot.inst.size, v.size);
        Assert.NotNull(v.m__bg);
        Assert.NotNull(v.m_progressBar?.m_bar);
        Assert.NotNull(v.m_progressBar.m_n6);
        Assert.NotNull(v.m_progressBar.m__graphSparking);
        Assert.Equal("txtUp", v.m_txtUp?.name);
        Assert.Equal("textDown", v.m_textDown?.name);
        Assert.Equal(1, v.m_c1.selectedIndex);
        Assert.NotNull(v.m_stateTxt);
        Assert.True(v.m_showTips.playing);
        Assert.NotNull(v.m_closeTips);
        // The built-in picture is the background.
        Assert.Equal((750, 1334), (v.m__bg.texture.width, v.m__bg.texture.height));
        // Status lines and bar wait for their first value.
        Assert.False(v.m_txtUp.visible);
        Assert.False(v.m_textDown.visible);
        Assert.False(v.m_progressBar.visible);
    }

    [Theory]
    [InlineData("English", "Checking for updates again", "Downloading 2%", "Say no to harmful", "ICP filing lookup")]
    [InlineData("ChineseSimplified", "重新检测版本信息", "下载中 2%", "抵制不良游戏", "ICP备案查询")]
    [InlineData("Japanese", "アップデートを再確認中", "ダウンロード中 2%", "有害なゲーム", "ICP登録照会")]
    public void The_player_reads_the_loading_screen_in_the_device_language_and_the_log_keeps_the_system_text(
        string language, string up, string download, string notice, string link)
    {
        _lang.Set(language);
        HULoading.Open();
        var v = HULoading.ins;
        HULoading.SetLoadingTipUp("重新检测版本信息");
        Assert.Equal(up, v.m_txtUp.text);
        Assert.Contains("HULoading.SetLoadingTipUp 重新检测版本信息", _w.Lines.Lines);
        // 0.025 is 2.5 percent and shows as 2%, because the percentage is cut down and not
        // rounded.
        HULoading.SetLoadingPercent(0.025f, 25, 1000);
        Assert.Equal(download, v.m_txtUp.text);
        Assert.StartsWith(notice, ((GTextField)v.GetChild("tips")).text);
        Assert.Contains(link, v.m_stateTxt.text);
        // a text without a translation shows as the system gives it
        HULoading.SetLoadingTipUp("init sdk");
        Assert.Equal("init sdk", v.m_txtUp.text);
    }

    [Fact]
    public void Status_lines_and_progress_show_while_open_and_nothing_happens_while_closed()
    {
        HULoading.SetLoadingTipUp("init sdk");
        HULoading.setProgress(0.5f);
        Assert.Null(HULoading.ins);

        HULoading.Open();
        var v = HULoading.ins;
        HULoading.SetLoadingTipUp("检测版本更新");
        HULoading.SetLoadingTip("下载资源文件");
        Assert.Equal("Checking for updates", v.m_txtUp.text);
        Assert.Equal("Downloading resource files", v.m_textDown.text);
        Assert.True(v.m_txtUp.visible && v.m_textDown.visible);

        HULoading.SetTransferPercent(3, 12);
        Assert.Equal("Moving files 3/12", v.m_txtUp.text);
        // 3 of 12 fills the bar to 25, so its scale runs to 100 and not to 1; the 3 at the end is
        // the number of decimals compared.
        Assert.Equal(25, v.m_progressBar.value, 3);
        Assert.True(v.m_progressBar.visible);
        HULoading.SetFileCheckPercent(1, 3);
        Assert.Equal("Checking files 33%", v.m_txtUp.text);
        // A total of zero must give an empty bar and not the NaN of 0/0.
        HULoading.SetTransferPercent(0, 0);
        Assert.Equal(0, v.m_progressBar.value);

        HULoading.Close();
        Assert.Null(HULoading.ins);
        Assert.True(v.isDisposed);
        // A text set after closing is not kept for the next opening either: DownText reads as
        // empty.
        HULoading.SetLoadingTip("下载资源文件");
        Assert.Equal("", HULoading.DownText);
    }

    [Theory]
    [InlineData(true, "Downloading 3.50M/120.25M")]
    [InlineData(false, "Downloading 2%")]
    public void Download_percent_shows_sizes_only_to_white_listed_devices(bool white, string expected)
    {
        GameVersion.IsWhiteDevice = white;
        HULoading.Open();
        // 3670016 / 1048576 is 3.5 and 126091264 / 1048576 is 120.25, which gives the sizes in the
        // first row. Their ratio is about 0.0291: the bar takes it as 2.91 while the text shows
        // the whole 2%.
        HULoading.SetLoadingPercent(3670016f / 126091264f, 3670016, 126091264);
        Assert.Equal(expected, HULoading.UpText);
        Assert.Equal(2.91, HULoading.ins.m_progressBar.value, 2);
        // 0.0291 lies in the first tenth, so the event is the one for 0, whichever text the device
        // gets.
        Assert.Contains("custom_loss resource_update_0per 1", _w.Funnel());
    }

    [Fact]
    public void A_new_opening_reports_the_download_tenths_again()
    {
        HULoading.Open();
        HULoading.SetLoadingPercent(0.35f, 35, 100);
        HULoading.SetLoadingPercent(0.36f, 36, 100);
        HULoading.Close();
        HULoading.Open();
        HULoading.SetLoadingPercent(0.37f, 37, 100);
        // 0.35 and 0.36 land on the same tenth and send one event. 0.37 lands there as well, but
        // comes after a new opening, which forgets the tenths already reported, so it sends the
        // second.
        Assert.Equal(2, _w.Funnel("custom_loss resource_update_30per 1").Length);
    }

    [Fact]
    public void Arabic_mirrors_the_picture_and_the_lower_line_also_on_a_second_open()
    {
        HULoading.Open();
        var v = HULoading.ins;
        Assert.Equal(0, v.GetChildAt(0).rotationY);

        _lang.Set("Arabic");
        // A pivot y that differs from the middle, to show below that mirroring moves only pivot x
        // to 0.5 and leaves y at 0.25.
        v.GetChildAt(3).SetPivot(0, 0.25f);
        HULoading.Open();

        Assert.Same(v, HULoading.ins); // still the same screen: only the mirroring is applied
        // These are child positions in the view, 0 for the picture and 3 for the lower line;
        // reordering the children in the package breaks this test.
        foreach (var i in new[] { 0, 3 })
        {
            Assert.Equal(180, v.GetChildAt(i).rotationY);
            Assert.Equal(0.5f, v.GetChildAt(i).pivotX);
        }
        Assert.Equal(0.25f, v.GetChildAt(3).pivotY);
        // A child between the two stays unturned: mirroring picks single children and does not
        // turn the whole view.
        Assert.Equal(0, v.GetChildAt(2).rotationY);
        // Mirrored about its middle: the picture still covers the same rectangle.
        var bg = v.GetChildAt(0);
        // After a half turn about the middle, the local left edge lies on the right. Local (0, 0)
        // therefore lands at the full scaled width; with the pivot at the left edge the picture
        // would have swung out of the screen.
        var a = bg.LocalToGlobal(new System.Numerics.Vector2(0, 0));
        Assert.Equal(bg.width * GRoot.contentScaleFactor, a.X, 1);
    }

    [Fact]
    public void The_closing_tips_play_on_the_engine_clock()
    {
        HULoading.Open();
        var v = HULoading.ins;
        var tips = v.GetChild("tips");
        Runtime.Advance(1);
        // One second after opening the tips are still fully visible: they fade only once ClosePlay
        // is called.
        Assert.Equal(1f, tips.alpha);
        HULoading.ClosePlay();
        // With the time scale at 0, a second of frames must not move the fade, so alpha stays 1;
        // back at scale 1, the next second brings it to 0.
        Time.timeScale = 0;
        Runtime.Advance(1);
        Assert.Equal(1f, tips.alpha);
        Time.timeScale = 1;
        Runtime.Advance(1);
        Assert.Equal(0f, tips.alpha);
    }

    [Fact]
    public void The_statement_opens_the_filing_lookup()
    {
        var opened = new List<string>();
        // The handler is static: it is swapped for a recorder, so that no browser opens, and put
        // back in the finally block even when the click throws.
        var old = Application.OpenUrlHandler;
        Application.OpenUrlHandler = opened.Add;
        try
        {
            HULoading.Open();
            HULoading.ins.m_stateTxt.onClick.Call();
        }
        finally
        {
            Application.OpenUrlHandler = old;
        }
        Assert.Equal(new[] { UI_HotUpdate.StatementUrl }, opened);
    }

    // ---------------------------------------------------------------- background picture

    private string DynamicDir => Path.Combine(_w.DataDir, HotUpdateImageHandler.HotUpdateImageDir);

    /// <summary>
    /// Writes a file into the picture folder of this test's data directory, creating the folder
    /// first because the write would fail without it.
    /// </summary>
    private void Dynamic(string name, byte[] bytes)
    {
        Directory.CreateDirectory(DynamicDir);
        File.WriteAllBytes(Path.Combine(DynamicDir, name), bytes);
    }

    /// <summary>
    /// Opens the screen and returns the size of its background, which is enough to tell the sources
    /// apart as long as each test picture has a size of its own.
    /// </summary>
    private static (int w, int h) Background()
    {
        HULoading.Open();
        var t = HULoading.ins.m__bg.texture;
        return (t.width, t.height);
    }

    /// <summary>
    /// The expected size names the winner: 20x10 is the channel's picture, 40x30 is main.jpg and
    /// 750x1334 is the built-in one. HotUpdateImage.jpg, at 44x33, lies in the folder in each row
    /// and is never expected, because no row's preference names it.
    /// </summary>
    [Theory]
    // channel picture, CancleFelsinLoad, preference, files in HotUpdateImage/ → expected size
    [InlineData(true, "", "main.jpg", true, 20, 10)]      // the channel's picture wins
    [InlineData(true, "1", "main.jpg", true, 40, 30)]     // switched off by the build: the dynamic picture
    [InlineData(false, "", "main.jpg", true, 40, 30)]     // no channel picture: the dynamic picture
    [InlineData(false, "", "", true, 750, 1334)]          // preference unset: built-in, whatever lies in the folder
    [InlineData(false, "", "gone.jpg", true, 750, 1334)]  // preference names a missing file
    [InlineData(false, "", "broken.jpg", true, 750, 1334)]// a file that is not a picture
    public void Background_is_channel_then_dynamic_then_built_in(bool channel, string cancel, string pref, bool files, int w, int h)
    {
        var sdk = new ChannelSdk();
        if (channel) sdk.Drawables["loading"] = Convert.ToBase64String(Pictures.Solid(20, 10, Color.red, jpg: true));
        InitSdk.Native = sdk;
        // The switch is a line in a package file, written only when the row gives a value; the
        // other rows run without it.
        if (cancel != "") _w.Package("otherParam.txt", "CancleFelsinLoad=" + cancel);
        if (files)
        {
            Dynamic("main.jpg", Pictures.Solid(40, 30, Color.blue, jpg: true));
            Dynamic("HotUpdateImage.jpg", Pictures.Solid(44, 33, Color.green, jpg: true));
            Dynamic("broken.jpg", "not a picture"u8.ToArray());
        }
        if (pref != "") PlayerPrefs.SetString(HotUpdateImageHandler.PrefKey, pref);

        Assert.Equal((w, h), Background());
        // The SDK is asked once for "loading", even when it has no such picture, and not at all
        // when the build switches it off.
        Assert.Equal(cancel == "" ? new[] { "loading" } : Array.Empty<string>(), sdk.Asked.ToArray());
        // A channel picture that is used is also saved as a file in the Avatar folder.
        if (channel && cancel == "")
            Assert.True(File.Exists(Path.Combine(_w.DataDir, "Avatar", "AndroidLoadingBgImage.jpg")));
    }

    [Fact]
    public void A_channel_picture_that_does_not_decode_falls_back()
    {
        var sdk = new ChannelSdk();
        // Valid base64 around bytes that are no picture, so the text decodes and only the picture
        // step fails.
        sdk.Drawables["loading"] = Convert.ToBase64String("garbage"u8.ToArray());
        InitSdk.Native = sdk;
        Assert.Equal((750, 1334), Background());
    }

    // ---------------------------------------------------------------- fonts and the framework facade

    [Fact]
    public void Main_registers_the_three_built_in_fonts_by_alias()
    {
        _w.Start("local");
        foreach (var (alias, file) in new[] { ("Arvo", "ARVO-REGULAR.ttf"), ("Thai", "MyanmarText-Regular.ttf"), ("Nshr", "NotoSansHans-Regular.ttc") })
        {
            Assert.True(FontManager.HasFont(alias), alias);
            var native = FontManager.GetFont(alias).nativeFont;
            Assert.Equal(file, Path.GetFileName(native.FilePath));
            Assert.True(File.Exists(native.FilePath));
        }
        Assert.Equal("", UIConfig.defaultFont); // only iOS switches the default font
    }

    [Fact]
    public void The_facade_drives_the_framework()
    {
        UiFramework.SetLoaderExtension(typeof(CustomUILoader));
        Assert.IsType<CustomUILoader>(UIObjectFactory.NewObject(ObjectType.Loader));
        // Clearing the factory drops the loader extension too, so it has to be set again after a
        // clear.
        UiFramework.ClearObjectFactory();
        Assert.IsNotType<CustomUILoader>(UIObjectFactory.NewObject(ObjectType.Loader));

        UiFramework.SetStageRestartFlag(true);
        Assert.True(Stage.isRestarting);
        // The flag is static; it is taken back before the stage is disposed below, and so does not
        // reach other tests.
        UiFramework.SetStageRestartFlag(false);

        HULoading.Open();
        var root = GRoot.inst;
        // Disposing the stage takes the root with it, and InstantiateStage brings a different
        // GRoot.inst. A root reference taken before this point must not be used afterwards.
        UiFramework.DisposeStage();
        Assert.True(root.isDisposed);
        UiFramework.InstantiateStage();
        Assert.NotSame(root, GRoot.inst);

        Screen.SetSize(1000, 1334);
        // True fits the design height: 1334 on 1334 is scale 1, so the root is 1000 wide. Fitting
        // the width instead would give scale 1.33 and a root about 1000 high.
        UiFramework.SetContentScale(750, 1334, true);
        Assert.Equal(1334, GRoot.inst.height, 2);
        Assert.Equal(1000, GRoot.inst.width, 2);
        Screen.SetSize(750, 1000);
        // False fits the design width: 750 on 750 is scale 1, so the root stays 750 wide. Fitting
        // the height would make it about 1000 wide.
        UiFramework.SetContentScale(750, 1334, false);
        Assert.Equal(750, GRoot.inst.width, 2);

        // The package is still registered although the stage was disposed and built anew; packages
        // need a removal of their own.
        Assert.NotNull(UIPackage.GetByName("HotUpdate"));
        UiFramework.RemoveAllPackages();
        Assert.Empty(UIPackage.GetPackages());
    }
}
