/*
 * Drives the start-up scene in a ShellWorld and checks what it did through the log, the funnel
 * events, engine settings and drawn texts. A test that should enter the game starts the loopback
 * gate before the scene, because the package configuration is written with the gate's address only
 * if one is running. Runtime.Step and Runtime.Advance then move the scene's time, while
 * ShellWorld.Until polls in real time for work that depends on web requests. Step names come from
 * ShellWorld.Steps, so an assertion on order or count is really one on log lines. Static engine
 * state is shared between tests, so each test gets its own world and overrides are put back.
 */
using Corvane.Diagnostics;
using Corvane.Gate;
using Corvane.Loading;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Startup;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Corvane.Ui;
using Corvane.Update;
using TestKit;

namespace Shell.Tests.Shell;

/// <summary>
/// Classes in one xunit collection do not run in parallel, which these tests need because they set
/// process-wide values such as Application.isEditor and Debug.isDebugBuild.
/// </summary>
[Collection("Engine")]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so each row of a theory starts
    /// with its own world.
    /// </summary>
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keeps the splash, SDK and Main steps, so that exact comparisons are not disturbed by funnel
    /// or UI framework lines. The HULoading names are matched whole: "HULoading.SetLoadingTipUp
    /// init sdk" is dropped.
    /// </summary>
    private string[] Steps() => _w.Steps().Where(s => s is "HULoading.Open" or "HULoading.ClosePlay" or "InitSdk.Init" || s.StartsWith("Main.", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The advances bracket each delay by a tenth of a second: at 2.9 s the splash is still open,
    /// at 3.1 s it closes, at 3.9 s the SDK has not started and at 4.1 s it has. That puts the SDK
    /// start one second after the three-second splash.
    /// </summary>
    [Theory]
    [InlineData("china_develop", true, new[] { "onInit" })]
    [InlineData("china_release_white", true, new string[0])]
    [InlineData("release", true, new string[0])]
    [InlineData("local", false, new string[0])]
    public void Splash_waits_three_and_one_seconds_before_the_sdk_starts(string stage, bool entersGame, string[] nativeCalls)
    {
        // Without a gate the "local" package gets the configuration "{}", and the game must not be
        // entered.
        if (entersGame) _w.StartGate();
        _w.Start(stage);

        Runtime.Advance(2.9);
        Assert.Equal(new[] { "HULoading.Open" }, Steps());
        Runtime.Advance(0.2);
        Assert.Equal(new[] { "HULoading.Open", "HULoading.ClosePlay" }, Steps());
        Runtime.Advance(0.8);
        Assert.DoesNotContain("InitSdk.Init", Steps());
        Runtime.Advance(0.2);
        Assert.Contains("InitSdk.Init", Steps());

        // Entering the game waits on web requests, so it is polled for. The other case has no
        // event to wait for and gets three more seconds, in which an unwanted entry would show.
        if (entersGame) ShellWorld.Until(() => KSGame.Instance != null, "the game to be entered");
        else Runtime.Advance(3);
        Assert.Equal(entersGame, KSGame.Instance != null);
        Assert.Equal(entersGame ? 1 : 0, _w.CountStep("Main.GotoGame"));
        // The loading screen asks the native layer for the channel's own picture ("loading") when it opens.
        Assert.Equal(nativeCalls, ShellWorld.Sdk.Calls.Select(c => c.Method).Where(m => m != "GetResByName").ToArray());
        if (!entersGame) Assert.NotNull(HULoading.ins); // no readiness report: the loading screen stays
    }

    [Fact]
    public void Start_check_update_runs_its_steps_in_order_and_nothing_twice()
    {
        _w.StartGate();
        var main = _w.Start("release");
        ShellWorld.Until(() => KSGame.Instance != null, "the game to be entered");

        string[] expected =
        {
            "HULoading.SetLoadingTipUp init sdk",
            "HULoading.SetLoadingTipUp init filesystem",
            "Main.StartCheckUpdate",
            "TrackGameEvent custom_loss launchgame 1",
            "HULoading.SetLoadingTipUp init manifest",
            "HULoading.SetLoadingTipUp check downloading",
            "GameVersion.CheckUpdate",
            "TrackGameEvent custom_loss prepare_first_launch_begin 1",
            "Main.GotoGame",
            "UiFramework.SetLoaderExtension CustomUILoader",
            "LuaModule.CallScript Init",
            "HULoading.Close",
            "TrackGameEvent custom_loss prepare_first_launch_end 1",
        };
        // The lines before the SDK starts, the splash's among them, are skipped, and steps not
        // listed above are ignored. A listed step that runs twice still appears twice here and
        // fails the comparison.
        Assert.Equal(expected, _w.Steps().SkipWhile(s => s != "InitSdk.Init").Where(expected.Contains).ToArray());
        Assert.Equal(typeof(CustomUILoader), UiFramework.LoaderExtension);
        Assert.True(GameVersion.IsFirstCheck); // the track state is reset once the game is entered
        Assert.Equal("VN", GameVersion.Country);
        Assert.False(HULoading.packageAdded);
        Assert.Null(HULoading.ins);

        // Ten more seconds give a delayed repeat of a step the chance to show up in the counts
        // below.
        Runtime.Advance(10);
        Assert.Equal(2, _w.CountStep("HULoading.Open")); // the splash, then the update check
        Assert.Equal(1, _w.CountStep("InitSdk.Init"));
        Assert.Equal(1, _w.CountStep("Main.StartCheckUpdate"));
        Assert.Equal(1, _w.CountStep("LuaModule.CallScript Init"));
        Assert.Single(main.gameObject.GetComponents<KSGame>());
        Assert.Equal(1, ShellWorld.Sdk.InitReports);
    }

    [Fact]
    public void Start_sets_frame_rate_sleep_and_invariant_culture()
    {
        // German formatting would print 1.5 as "1,5", so the "1.5" asserted below shows that
        // start-up replaced this culture.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        _w.Start("release");
        Assert.Equal(35, Application.targetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal("1.5", 1.5.ToString());
        Assert.NotNull(Main.Instance);
        // Sorted because the set of font names matters here, not the order in which they were
        // registered.
        Assert.Equal(new[] { "Arvo", "Nshr", "Thai" }, UiFramework.Fonts.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Null(UiFramework.DefaultFont); // only iOS switches the default font
    }

    [Fact]
    public void On_iOS_the_default_font_is_Nshr()
    {
        Application.platformOverride = RuntimePlatform.IPhonePlayer;
        try
        {
            _w.Start("release");
            Assert.Equal("Nshr", UiFramework.DefaultFont);
        }
        finally
        {
            // The override is static: left in place, it would make later tests run as iOS.
            Application.platformOverride = null;
        }
    }

    [Theory]
    [InlineData("release", true, true)]
    [InlineData("release", false, false)]
    [InlineData("production", true, false)]
    [InlineData("production", false, false)]
    public void Fps_overlay_in_development_builds_outside_production_only(string stage, bool debugBuild, bool shown)
    {
        // Saved first because the flag is process-wide and the finally block must put back
        // whatever value it had.
        var wasDebug = Debug.isDebugBuild;
        Debug.isDebugBuild = debugBuild;
        try
        {
            var main = _w.Start(stage);
            Runtime.Advance(10);
            Assert.Equal(shown, main.showFPS);
            // Contains on an array compares whole strings, so "Target FPS: 35" cannot stand in for
            // the measured "FPS: 35".
            var texts = DrawList.Texts.ToArray();
            Assert.Equal(shown, texts.Contains("Target FPS: 35"));
            Assert.Equal(shown, texts.Contains("FPS: 35"));
        }
        finally
        {
            Debug.isDebugBuild = wasDebug;
        }
    }

    /// <summary>
    /// In these rows release keeps the console outside the editor unless gm is 0 or 1, and in the
    /// editor only with the switch on. Production needs the switch, and gm=1 removes the console
    /// even then.
    /// </summary>
    public static TheoryData<string, bool, bool, string, bool> ConsoleRules => new()
    {
        // stage, editor, editorSwitchDebug, otherParam.txt, console kept
        { "release", false, false, null, true },
        { "release", false, false, "gm=2", true },
        { "release", false, false, "gm=0", false },
        { "release", false, false, "gm=1", false },
        { "release", true, false, null, false },
        { "release", true, true, null, true },
        { "production", false, false, null, false },
        { "production", false, true, null, true },
        { "production", false, true, "gm=1", false },
    };

    [Theory]
    [MemberData(nameof(ConsoleRules))]
    public void Debug_console_is_activated_or_destroyed(string stage, bool editor, bool switchDebug, string otherParam, bool kept)
    {
        _w.Stage(stage);
        // A null text makes Package delete the file, so those rows run with no parameter file at
        // all.
        _w.Package(InitSdk.BuildParamFileName, otherParam);
        // Read the package before editor mode switches the resource root to the authoring folders.
        GateConfig.LoadFromJson();
        InitSdk.LoadBuildOtherParam();
        Application.isEditor = editor;

        // Built directly because ShellWorld.Start has no parameter for the editor switch.
        var main = StartupScene.Build(debugConsole: true, editorSwitchDebug: switchDebug).GetComponent<Main>();
        // Taken before the frame runs, since main._DebugConsole compares as null afterwards in the
        // rows that destroy it.
        var console = main._DebugConsole;
        Runtime.Step();

        Assert.Equal(kept, main._DebugConsole != null);
        Assert.Equal(kept, console.activeSelf);
        Assert.Equal(!kept, console.IsDestroyed);
    }

    [Fact]
    public void Without_a_debug_console_start_goes_on()
    {
        var main = _w.Start("release", debugConsole: false);
        Assert.Null(main._DebugConsole);
        // Just past the three-second splash: its closing shows that Start ran on without a
        // console.
        Runtime.Advance(3.1);
        Assert.Contains("HULoading.ClosePlay", Steps());
    }

    /// <summary>
    /// The design size is 750 x 1334, a ratio of about 0.5622. The height is matched only when
    /// width / height is greater: 750 / 1335 is 0.5618 and fits the width, while 751 / 1334 is
    /// 0.5630 and 720 / 1280 is 0.5625, so both match the height.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, false)]
    [InlineData(750, 1335, false)]
    [InlineData(751, 1334, true)]
    [InlineData(720, 1280, true)]
    [InlineData(1334, 750, true)]
    public void Screen_match_fits_the_width_up_to_the_design_ratio(int width, int height, bool matchHeight)
    {
        var main = _w.Start("release");
        Screen.SetSize(width, height);
        // Cuts 34 off one end of the height and 44 off the other, so the safe area differs from
        // the full screen and a mix-up would show in main.sArea.
        var safe = new Rect(0, 34, width, height - 78);
        Screen.SetSafeArea(safe);

        // Called by hand because the screen size and safe area were changed after start-up.
        main.setScreenMatch();

        Assert.Equal(matchHeight, UiFramework.MatchHeight);
        Assert.Equal(safe, main.sArea);
    }

    [Fact]
    public void Data_cache_replaces_a_repeated_key_with_one_warning()
    {
        Log.ReloadStage(() => false); // warnings are written outside production
        using var log = new LogTap();
        {
            // A random key cannot already be in the cache, so the single warning must come from
            // the second SetData.
            var key = "k-" + Guid.NewGuid().ToString("N");
            var main = _w.Start("release");
            main.SetData(key, "a");
            main.SetData(key, "b");
            Assert.Equal("b", main.GetData(key));
            Assert.Single(log.Raw, l => l.Contains("SetDataCache repeat key: " + key));

            main.DelData(key);
            // Deleting a key that is already gone must not throw; a missing key then reads as an
            // empty string, not null.
            main.DelData(key);
            Assert.Equal("", main.GetData(key));
            Assert.Equal("", Main.ReadData("never-set"));
        }
    }
}
