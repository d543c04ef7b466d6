/*
 * Drives the loading screen in a real window and checks it by comparing captured pixels and the
 * recorded draw list. A test calls Open to set the language and bring the screen up, changes its
 * state, then calls Draw for a Frame to measure; hiding one element and drawing again shows which
 * pixels belong to it. The window is shared by the tests of the class, while clock, paths,
 * preferences and language are process-wide state that the constructor sets up and Dispose puts
 * back. Time is stepped by hand with Runtime.Advance.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.UI;
using Xunit.Abstractions;
using Corvane.Loading;
using Corvane.Loading.HotUpdate;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Corvane.Update;

namespace Desktop.Tests.Loading;

/// <summary>
/// The loading screen and its alerts drawn in a real window: the texts are drawn, each element puts its own
/// pixels into its rectangle, and the frames are kept under artifacts/test-output/ for people to look at.
/// </summary>
[Collection("Display")]
public sealed class LoadingScreenshotTests : IClassFixture<LoadingScreenshotTests.WindowHolder>, IDisposable
{
    /// <summary>
    /// xUnit creates one holder for the class and disposes it after the last test. Window stays
    /// null until the first Open, and so to the end if no test gets that far.
    /// </summary>
    public sealed class WindowHolder : IDisposable
    {
        public DesktopWindow Window;
        public void Dispose() => Window?.Dispose();
    }

    private readonly DisplayFixture _display;
    private readonly WindowHolder _holder;
    private readonly ITestOutputHelper _out;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "loading-shots-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null when the variable was not set; setting it back to null in Dispose removes it again.
    /// </summary>
    private readonly string _language = Environment.GetEnvironmentVariable("SHELL_LANGUAGE");

    /// <summary>
    /// Runs before each test. Package, data and preferences all point into a folder of this test's
    /// own, so nothing carries over from an earlier test or from the user's own settings.
    /// </summary>
    public LoadingScreenshotTests(DisplayFixture display, WindowHolder holder, ITestOutputHelper output)
    {
        _display = display;
        _holder = holder;
        _out = output;
        Directory.CreateDirectory(Path.Combine(_root, "package"));
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        File.WriteAllText(Path.Combine(_root, "package", "stage"), "develop");
        Runtime.Reset(new ManualClock());
        Application.streamingAssetsPath = Path.Combine(_root, "package");
        Application.persistentDataPath = Path.Combine(_root, "data");
        PlayerPrefs.FilePath = Path.Combine(_root, "data", "preferences.db");
    }

    /// <summary>
    /// The window outlives the test, so the screen and any alerts left on the root must go, or the
    /// next test would draw them too and find more than one alert. Preferences are closed before
    /// the folder that holds their file is deleted.
    /// </summary>
    public void Dispose()
    {
        HULoading.Close();
        foreach (var a in GRoot.inst.GetChildren().OfType<UI_Alert>()) a.Dispose();
        GameVersion.IsWhiteDevice = false;
        Environment.SetEnvironmentVariable("SHELL_LANGUAGE", _language);
        Runtime.Reset(new ManualClock());
        PlayerPrefs.Close();
        PlayerPrefs.FilePath = null;
        Application.ResetPaths();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The language is set before the loading screen opens, so changing it means Close and Open
    /// again, as the Arabic test does. The first call creates the window and later ones reuse it.
    /// With pastSplash false the health tips are still showing on return.
    /// </summary>
    private DesktopWindow Open(string language, bool pastSplash = true)
    {
        _display.Require();
        Environment.SetEnvironmentVariable("SHELL_LANGUAGE", language);
        var w = _holder.Window ??= new DesktopWindow("loading screen tests");
        w.Frame();
        GRoot.inst.SetContentScaleFactor(750, 1334, ScreenMatchMode.MatchWidth);
        HULoading.Open();
        Runtime.Advance(1);
        if (!pastSplash) return w;
        // Past the splash tips, as when the update check reports.
        HULoading.ClosePlay();
        Runtime.Advance(1);
        return w;
    }

    /// <summary>
    /// Takes the picture after two frames. The result is a Frame of its own, so it can be compared
    /// with later ones.
    /// </summary>
    private static Frame Draw(DesktopWindow w)
    {
        for (int i = 0; i < 2; i++) w.Frame();
        return new Frame(w.Capture());
    }

    /// <summary>
    /// Called right after Draw, before anything is changed, so that the saved picture matches the
    /// frame under test.
    /// </summary>
    private string Keep(DesktopWindow w, string name)
    {
        var path = Path.Combine(TestPaths.OutputDir, name);
        w.SaveCapture(path);
        _out.WriteLine("frame: " + path);
        return path;
    }

    /// <summary>The object's rectangle on screen, in pixels from the top left.</summary>
    private static Rect OnScreen(GObject o)
    {
        // Two opposite corners are converted and then sorted, since a mirrored layout can swap
        // left and right: corners at x 400 and 300 still give x 300 and width 100.
        var a = o.LocalToGlobal(Vector2.Zero);
        var b = o.LocalToGlobal(new Vector2(o.width, o.height));
        return Box(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Takes edges, whereas the Rect constructor takes a corner and a size.
    /// </summary>
    private static Rect Box(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    /// <summary>
    /// Rectangles that only touch do not overlap: one ending at 10 and one starting at 10 give
    /// false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// Counts pixels whose most changed channel differs by more than 24, so 24 is ignored and 25
    /// counts. With inside false it looks at everything but the area. Both frames must have the
    /// same size, as the loops follow the first one.
    /// </summary>
    private static int Changed(Frame a, Frame b, Rect area, bool inside = true)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                bool within = x >= area.x && x < area.xMax && y >= area.y && y < area.yMax;
                if (within != inside) continue;
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b))) > 24) n++;
            }
        return n;
    }

    /// <summary>Pixels an element adds to the frame: inside its rectangle, and none elsewhere.</summary>
    private void AssertDrawsOnlyInside(DesktopWindow w, Frame full, GObject element, int atLeast)
    {
        // The full frame must show the present state with the element visible, or other changes
        // would be counted as its pixels. The element is shown again before any assertion, so the
        // same full frame serves for the next element. The last frame drawn is then the one
        // without it, which is why callers read DrawList beforehand.
        var r = OnScreen(element);
        element.visible = false;
        var without = Draw(w);
        element.visible = true;
        // The margin of 2 pixels takes in edges that spill slightly over the rectangle.
        int inside = Changed(full, without, Box(r.x - 2, r.y - 2, r.xMax + 2, r.yMax + 2));
        int outside = Changed(full, without, Box(r.x - 2, r.y - 2, r.xMax + 2, r.yMax + 2), inside: false);
        _out.WriteLine($"{element.name}: {inside} pixels inside {r}, {outside} outside");
        Assert.True(inside >= atLeast, $"{element.name} changes only {inside} pixels in {r}");
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// Gold and orange tones: (220, 170, 60) passes, while (180, 100, 100) fails because red is not
    /// more than 90 above blue. Some colours, such as (200, 80, 40), pass Frame.Reddish as well.
    /// </summary>
    private static bool Warm((byte r, byte g, byte b) c) => c.r > 170 && c.g > 70 && c.b < 110 && c.r > c.b + 90;

    /// <summary>
    /// Mean brightness from 0 to 255, as the weights add up to 1: (100, 200, 50) gives 30 + 118 +
    /// 5.5 = 153.5. An empty area gives 0. The area is not cut to the frame, so it must lie within
    /// it.
    /// </summary>
    private static double Luma(Frame f, Rect area)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)area.y; y < (int)area.yMax; y++)
            for (int x = (int)area.x; x < (int)area.xMax; x++)
            {
                var c = f.At(x, y);
                sum += 0.3 * c.r + 0.59 * c.g + 0.11 * c.b;
                n++;
            }
        return sum / Math.Max(1, n);
    }

    [SkippableFact]
    public void The_splash_shows_the_health_tips_until_they_fade_out()
    {
        var w = Open("ChineseSimplified", pastSplash: false);
        var frame = Draw(w);
        Keep(w, "loading-splash.png");
        var tips = HULoading.ins.GetChild("tips");
        Assert.Contains(DrawList.Texts, t => t.StartsWith("抵制不良游戏", StringComparison.Ordinal));
        AssertDrawsOnlyInside(w, frame, tips, 300);

        // The tips go once the clock has moved on, and a new frame must be drawn before DrawList
        // can show that they are gone.
        HULoading.ClosePlay();
        Runtime.Advance(1);
        Draw(w);
        Assert.DoesNotContain(DrawList.Texts, t => t.StartsWith("抵制不良游戏", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void During_a_download_the_picture_bar_and_both_lines_are_drawn()
    {
        var w = Open("ChineseSimplified");
        GameVersion.IsWhiteDevice = true;
        HULoading.SetLoadingTip("下载资源文件");
        // The byte counts are 45 and 100 times 1048576, which is where the text 45.00M/100.00M
        // below comes from.
        HULoading.SetLoadingPercent(0.45f, 47185920, 104857600);

        var frame = Draw(w);
        Keep(w, "loading-download.png");

        // Copied now, because the later checks draw further frames.
        var texts = DrawList.Texts.ToList();
        Assert.Contains("下载中 45.00M/100.00M", texts);
        Assert.Contains("下载资源文件", texts);
        Assert.Contains(texts, t => t.Contains("ICP备案查询"));

        // The picture fills the window: sky at the top, the gold title, the dark foot.
        var all = new Rect(0, 0, frame.Width, frame.Height);
        Assert.True(frame.Count(Frame.Lit, all) > frame.Width * frame.Height / 5);
        // One pixel near the top, in the middle of the width, stands for the sky.
        var sky = frame.At(frame.Width / 2, frame.Height / 30);
        Assert.True(sky.b > sky.r, $"sky colour {sky}");
        Assert.True(frame.Count(Warm, new Rect(0, frame.Height * 0.18f, frame.Width, frame.Height * 0.1f)) > 2000, "no gold title");

        // The bar is filled to 45 %: warm pixels in its left part, none towards its right end.
        var bar = HULoading.ins.m_progressBar;
        Assert.True(bar.visible);
        var track = OnScreen(bar);
        // The strips cover 5 to 40 % and 55 to 95 % of the track. The end of the fill at 45 % and
        // the rounded-off ends of the track are left out, so small shifts there do not matter.
        int left = frame.Count(Warm, new Rect(track.x + track.width * 0.05f, track.y, track.width * 0.35f, track.height));
        int right = frame.Count(Warm, new Rect(track.x + track.width * 0.55f, track.y, track.width * 0.4f, track.height));
        _out.WriteLine($"bar {track}: {left} warm pixels in the left part, {right} in the right part");
        Assert.True(left > track.width * 0.35f * track.height * 0.4f, $"left part of the bar: {left} warm pixels");
        // Integer division: 1000 warm pixels on the left allow at most 49 on the right.
        Assert.True(right < left / 20, $"right part of the bar: {right} warm pixels");

        AssertDrawsOnlyInside(w, frame, HULoading.ins.m_txtUp, 150);
        AssertDrawsOnlyInside(w, frame, HULoading.ins.m_textDown, 100);
        AssertDrawsOnlyInside(w, frame, bar, 1000);
    }

    [SkippableFact]
    public void In_Arabic_the_picture_turns_but_the_title_reads_as_in_English_and_the_tip_is_drawn()
    {
        var w = Open("English");
        var english = Draw(w);
        var title = HULoading.ins.GetChild("title");
        // Measured in the English layout and used for both languages, so the comparison below
        // looks at the same place on screen.
        var titleRect = OnScreen(title);
        // The picture itself carries no painted title: without the title element its place holds no gold letters.
        title.visible = false;
        var bare = Draw(w);
        title.visible = true;
        Assert.True(english.Count(Warm, titleRect) > 2000, "no gold title");
        Assert.True(bare.Count(Warm, titleRect) < english.Count(Warm, titleRect) / 20, "the background has the title painted in");
        HULoading.Close();

        w = Open("Arabic");
        HULoading.SetLoadingTip("下载资源文件");
        var arabic = Draw(w);
        Keep(w, "loading-arabic.png");
        // The inset keeps the outermost 4 pixels out of the title comparison, where the mirrored
        // background may show at the edges.
        var inset = Box(titleRect.x + 4, titleRect.y + 4, titleRect.xMax - 4, titleRect.yMax - 4);
        int titleChanged = Changed(english, arabic, inset);
        int pictureChanged = Changed(english, arabic, titleRect, inside: false);
        _out.WriteLine($"Arabic: {titleChanged} pixels of the title changed, {pictureChanged} elsewhere");
        // Mirroring must change over a tenth of the frame outside the title, while under an eighth
        // of the title's own area may differ. A title mirrored along with the picture would break
        // the second limit.
        Assert.True(pictureChanged > english.Width * english.Height / 10, "the picture was not mirrored");
        Assert.True(titleChanged < inset.width * inset.height / 8, $"the title changed in {titleChanged} pixels: mirrored?");
        // The lower line shows its Arabic translation.
        var down = HULoading.ins.m_textDown;
        // The tip was set in Chinese, so a letter from the Arabic Unicode block shows that it was
        // translated.
        Assert.Matches("[\u0600-\u06FF]", down.text);
        AssertDrawsOnlyInside(w, arabic, down, 100);
    }

    /// <summary>
    /// The kind picks the alert in the test's switch and names the saved picture. A new kind needs
    /// its own case there, since the default raises the update error.
    /// </summary>
    public static TheoryData<string, string[]> Alerts() => new()
    {
        { "update-app", new[] { "Please update the app in the store!", "Update", "Contact support" } },
        { "login-failed", new[] { "Log in again", "Contact support" } },
        { "update-error", new[] { "Not enough storage space on the device. Please free up some space and try again.", "Confirm" } },
    };

    [SkippableTheory]
    [MemberData(nameof(Alerts))]
    public void Each_alert_dims_the_screen_and_draws_its_panel_texts_and_buttons(string kind, string[] texts)
    {
        var w = Open("English");
        HULoading.SetLoadingTipUp("检测版本更新");
        // The same screen without the alert, as the baseline for brightness and changed pixels.
        var before = Draw(w);

        switch (kind)
        {
            case "update-app": HULoading.AlertUpdateApp(); break;
            case "login-failed": HULoading.AlertLoginFailed("http error: 503"); break;
            default: HULoading.AlertUpdateError("Disk full"); break;
        }
        // Single also fails if no alert or more than one is on the root.
        var alert = GRoot.inst.GetChildren().OfType<UI_Alert>().Single();
        var frame = Draw(w);
        Keep(w, $"loading-alert-{kind}.png");

        var drawn = DrawList.Texts.ToList();
        foreach (var t in texts) Assert.Contains(t, drawn);
        if (kind == "login-failed") Assert.Contains("Login failed\nError code: http error: 503\nIf you have questions, please contact support!", drawn);

        // The mask dims what lies around the panel.
        var panel = OnScreen(alert.m_bg);
        // The strip ends 10 pixels above the panel but is at least 10 high, so there is something
        // to average.
        var above = new Rect(0, 0, frame.Width, Math.Max(10, panel.y - 10));
        double l0 = Luma(before, above), l1 = Luma(frame, above);
        _out.WriteLine($"{kind}: brightness above the panel {l0:0.0} -> {l1:0.0}");
        Assert.True(l1 < l0 * 0.6, $"the mask does not dim: {l0:0.0} -> {l1:0.0}");

        // The panel, its text and buttons are drawn where they are laid out.
        Assert.True(Changed(before, frame, panel) > panel.width * panel.height * 0.5);
        var content = OnScreen(alert.m_content);
        // Having the text in the list is not enough: its draw command must also touch the
        // rectangle laid out for it.
        Assert.Contains(DrawList.Commands, c => c.Kind == DrawKind.Text && c.Text == alert.m_content.text && Overlaps(content, c.Rect));
        var leftButton = OnScreen(alert.m_btnLeft);
        Assert.True(frame.Count(Warm, leftButton) > leftButton.width * leftButton.height * 0.3, "the gold button is missing");
        var close = OnScreen(alert.m_btnClose);
        int red = frame.Count(Frame.Reddish, close);
        // The update error offers no close button, so only a few stray red pixels are allowed; for
        // the other kinds red must fill over a fifth of the button's rectangle.
        if (kind == "update-error") Assert.True(red < 20, $"the close button shows ({red} red pixels)");
        else Assert.True(red > close.width * close.height * 0.2, $"the close button is missing ({red} red pixels)");
        AssertDrawsOnlyInside(w, frame, alert.m_content, 200);
    }
}
