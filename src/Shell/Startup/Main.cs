using System.Collections;
using System.Globalization;
using Corvane.Audio;
using Corvane.Diagnostics;
using Corvane.Funnel;
using Corvane.Gate;
using Corvane.Gestures;
using Corvane.Loading;
using Corvane.Lua;
using Corvane.Net;
using Corvane.Objects;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Session;
using Corvane.Ui;
using Corvane.Utilities;
using Engine.Core;
using Engine.Rendering;
using Corvane.Hosting;
using Corvane.Update;

namespace Corvane.Startup;

/// <summary>
/// The start-up component of the first scene. It brings the client up in a fixed order (fonts, screen fit,
/// splash tips, SDK, gate configuration, resource module, crash reporter, manifest, update check), hands over
/// to the Lua game through <see cref="KSGame"/>, restarts into new resources and stops the game before a quit.
/// It also keeps the string data cache shared with the Lua game.
/// </summary>
public class Main : Behaviour, IStartupFlow
{
    private static State S => ClientSession.Kept.Get<State>();

    public const int DesignWidth = 750;
    public const int DesignHeight = 1334;

    /// <summary>Design width / design height; a wider screen fits the height instead of the width.</summary>
    public const double DesignRatio = 0.5622188905547226;

    public static Main Instance => GameHost.Host as Main;

    /// <summary>A Lua behaviour on the start-up object, or null.</summary>
    public LuaBehaviour luaBehaviour;

    public static bool _isRestarted { get => S._isRestarted; set => S._isRestarted = value; }

    /// <summary>True from a stop until the delayed update check after the restart has been started.</summary>
    public bool isRestart;

    public Rect sArea;

    /// <summary>Process-wide data shared with the Lua game; never cleared by a restart, never written to disk.</summary>
    public static Dictionary<string, string> _dataCache
    {
        get => GameHost.Data;
        set => GameHost.Data = value;
    }

    private static Dictionary<string, string> s_dataCache => GameHost.Data;

    public readonly Dictionary<string, string> fontDict = new(StringComparer.Ordinal)
    {
        ["fonts/ARVO-REGULAR"] = "Arvo",
        ["fonts/MyanmarText-Regular"] = "Thai",
        ["fonts/NotoSansHans-Regular"] = "Nshr",
    };

    public GameObject _DebugConsole;
    public float deltaTime;
    public GuiStyle style;
    public bool showFPS;
    public bool editorSwitchDebug;
    public bool isFinishHotUpdate;

    // ---------------------------------------------------------------- creation and start

    protected override void Awake()
    {
        foreach (var kv in fontDict) UiFramework.RegisterFont(kv.Key, kv.Value);
        if (Util.GetDeviceOS() == "IOS") UiFramework.SetDefaultFont("Nshr");
    }

    protected override void Start()
    {
        GameHost.Attach(this, this);
        Application.targetFrameRate = 35;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        StartCoroutine(PlayTips());
        // Number and date texts of the client always use "." and invariant names, whatever the device language.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        ApplyDebugConsoleRule();
        PrepareFpsOverlay();
        Screen.Resized += OnScreenResized;
    }

    protected override void OnDestroy()
    {
        Screen.Resized -= OnScreenResized;
        GameHost.Detach(this);
    }

    // A window turned from portrait to landscape (or back) matches the other side, so the design stays in view.
    // The window's own ratio: after a restart the new UI root hears of the resize after this handler, so its size
    // would still be the old shape here (a uniform scale keeps the root's ratio equal to the window's).
    private void OnScreenResized(int width, int height)
    {
        sArea = Screen.safeArea;
        if (width > 0 && height > 0) UiFramework.SetContentScale(DesignWidth, DesignHeight, (double)width / height > DesignRatio);
        else setScreenMatch();
    }

    private void ApplyDebugConsoleRule()
    {
        if (!IsAlive(_DebugConsole)) return;
        if ((!Application.isEditor && !GateConfig.IsProduction()) || editorSwitchDebug)
        {
            var gm = InitSdk.GetBuildOtherParamByKey("gm");
            if (gm != "0" && gm != "1")
            {
                _DebugConsole.SetActive(true);
                return;
            }
        }
        Destroy(_DebugConsole);
        _DebugConsole = null;
    }

    private const int FpsLine = 18;

    private void PrepareFpsOverlay()
    {
        if (!showFPS) return;
        // The frame-rate label is a developer's tool: never on a player's screen, whatever the stage.
        if (!Debug.isDebugBuild || GateConfig.IsProduction())
        {
            showFPS = false;
            return;
        }
        style = new GuiStyle { alignment = TextAnchor.UpperLeft, fontSize = FpsLine - 3, textColor = Color.red };
    }

    protected override void Update()
    {
        if (showFPS) deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
    }

    protected override void OnGUI()
    {
        if (!showFPS || style == null) return;
        // In the bottom-left corner, below the game's bars: the top holds the game's resource bar.
        float top = Screen.height - 2 * FpsLine - 2;
        Gui.Label(new Rect(8, top, 200, FpsLine), string.Format(CultureInfo.InvariantCulture, "FPS: {0:0.}", 1f / deltaTime), style);
        Gui.Label(new Rect(8, top + FpsLine, 200, FpsLine), string.Format(CultureInfo.InvariantCulture, "Target FPS: {0}", Application.targetFrameRate), style);
    }

    // ---------------------------------------------------------------- start-up

    public IEnumerator PlayTips()
    {
        setScreenMatch();
        HULoading.Open();
        yield return new WaitForSeconds(3f);
        HULoading.ClosePlay();
        yield return new WaitForSeconds(1f);
        InitSdk.Init();
    }

    /// <summary>An opening without the SDK; nothing in the shell starts it.</summary>
    public IEnumerator PlayTipsInternational()
    {
        yield return new WaitForSeconds(0.5f);
        setScreenMatch();
        HULoading.Open();
        StartCheckUpdate();
    }

    public void InitMain() => StartCoroutine(PlayTips());

    /// <summary>The second half of start-up, once the SDK is ready.</summary>
    public void StartCheckUpdate()
    {
        HULoading.SetLoadingTipUp("init sdk");
        HULoading.SetLoadingTipUp("init filesystem");
        Log.Info("========InitMain===========");
        LossTrack.Add(LossReason.launchgame, "1");
        GameVersion.Country = GateConfig.GetCountry();
        GateConfig.SetCountryBackup();
        KResourceModule.Instance(false);
        ResMgr.SetFileSearchStrategy();
        CrashReportTool.Instance.InitCrashReportSDK();
        HULoading.SetLoadingTipUp("init manifest");
        ResMgr.PreloadManifest();
        HULoading.SetLoadingTipUp("check downloading");
        GameVersion.CheckUpdate();
    }

    public void GotoGame()
    {
        LossTrack.Add(LossReason.prepare_first_launch_begin, "1");
        Log.Info("gotoGame!!!!!!");
        UiFramework.SetLoaderExtension(typeof(CustomUILoader));
        var game = gameObject.GetComponent<KSGame>() ?? gameObject.AddComponent<KSGame>();
        if (game.StartError is { } failed)
        {
            // Broken game scripts (a truncated bundle, a Lua error in Init): the player is told on the loading
            // screen instead of being left in front of an empty frame.
            var first = System.Text.RegularExpressions.Regex.Replace(failed.Message.Split('\n')[0], @"^\[string "".*?""\]:\d+: ", "");
            Log.Error("the Lua game did not start: {0}", first);
            HULoading.AlertUpdateError("the game could not start: " + first);
            return;
        }
        HULoading.packageAdded = false;
        HULoading.Close();
        LossTrack.Add(LossReason.prepare_first_launch_end, "1");
        GameVersion.ResetTrackState();
    }

    // ---------------------------------------------------------------- restart and stop

    public void FinishHotUpdate() => FinishInstalledUpdate(null);

    /// <param name="installedVersion">the version the update has just written; null when it is to be read from the data directory</param>
    public void FinishInstalledUpdate(string installedVersion)
    {
        Log.Info("FinishHot_Update1111111111111111111111111111111111111111111111111");
        isFinishHotUpdate = true;
        _installedVersion = installedVersion;
        Invoke(nameof(doFinishHot_Update), 0.1f);
    }

    private string _installedVersion;

    private void doFinishHot_Update()
    {
        if (_installedVersion != null) ResMgr.SetFileSearchStrategyFor(_installedVersion);
        else ResMgr.SetFileSearchStrategy();
        _installedVersion = null;
        if (luaBehaviour != null)
        {
            Destroy(luaBehaviour);
            luaBehaviour = null;
        }
        Restart();
        // The restart's stop step, one frame later, sets it again.
        _isRestarted = false;
    }

    /// <summary>
    /// Starts the Lua game again at once on the package as it is now (the development reload): bundles, manifest,
    /// UI packages and sounds are read again and "Init" runs in a new state; no update check, and the window and the
    /// connections to the servers stay.
    /// </summary>
    public void ReloadLuaGame()
    {
        CancelInvoke(nameof(DelayCheckUpdate));
        StopGameService();
        isFinishHotUpdate = true;
        doStartGame();
        CancelInvoke(nameof(DelayCheckUpdate));
        // Entered on the next frame, once the objects of the old game are destroyed.
        Invoke(nameof(EnterReloadedGame), 0f);
    }

    private void EnterReloadedGame()
    {
        // As on a fresh start: the records of LuaBehaviour.Create name behaviours the stop destroyed.
        foreach (var dead in LuaBehaviour.Behaviours.Where(b => !IsAlive(b.Value)).Select(b => b.Key).ToArray())
            LuaBehaviour.Behaviours.Remove(dead);
        isRestart = false;
        GotoGame();
    }

    /// <summary>Restarts on the next frame, never inside the caller's frame step.</summary>
    public void Restart() => Invoke(nameof(executeRestart), 0f);

    public void executeRestart()
    {
        StopGameService();
        doStartGame();
    }

    public static bool Restarted() => _isRestarted;

    /// <summary>Tears the Lua game down: every holder of Lua handles lets go before the Lua state is replaced.</summary>
    public void StopGameService()
    {
        Time.timeScale = 0f;
        StopAllCoroutines();

        UiFramework.SetStageRestartFlag(true);
        _isRestarted = true;
        isRestart = true;

        Corvane.Ui.EmojiMgr.getInstance().ClearAll();
        NetworkManager.DisposeLuaTable();

        if (luaBehaviour != null)
        {
            DestroyImmediate(luaBehaviour);
            luaBehaviour = null;
        }

        UiFramework.ClearObjectFactory();

        var game = gameObject.GetComponent<KSGame>();
        if (game != null) DestroyImmediate(game);
        var behaviour = gameObject.GetComponent<LuaBehaviour>();
        if (behaviour != null) DestroyImmediate(behaviour);

        ObjectManager.Instance.DestroyAll();

        UiFramework.UpdateTweenManager();
        TweenUtil.KillAll();

        CustomUILoader.DisposeLuaTable();
        LuaBehaviour.DisposeLuaTable();
        LuaEvent.Clear();
    }

    public void doStartGame()
    {
        Log.Info("doStartGame    =========================== " + isRestart);
        if (!isRestart) return;
        Log.Warning("进入重启环节");

        if (isFinishHotUpdate)
        {
            Log.Warning("完成热更");
            isFinishHotUpdate = false;
            if (!ResMgr.IsReadDirect()) ResMgr.DisposeAll();
            ResMgr.PreloadManifest();
            UiFramework.RemoveAllPackages();
            AudioManager.getInstance().CleanAudios();
        }

        CorvaneSDKEventHandler.Instance.Dispose();
        GestureListener.Destroy();

        UiFramework.SetLoaderExtension(typeof(CustomUILoader));
        HULoading.packageAdded = false;
        HULoading.Close();

        UiFramework.DisposeStage();
        // The run of the old Lua game ends here, before its Lua state goes.
        ClientSession.Renew();
        LuaModule.ReCreate();
        UiFramework.SetStageRestartFlag(false);
        UiFramework.InstantiateStage();

        setScreenMatch();
        // The new stage shows the loading screen at once: the window never goes black while the game restarts.
        HULoading.Open();
        Time.timeScale = 1f;
        Invoke(nameof(DelayCheckUpdate), 1f);
    }

    private void DelayCheckUpdate()
    {
        GameVersion.CheckUpdate();
        isRestart = false;
    }

    // ---------------------------------------------------------------- screen and debug console

    bool IStartupFlow.IsRestarting => isRestart;

    void IStartupFlow.MatchScreen() => setScreenMatch();

    public void setScreenMatch()
    {
        sArea = Screen.safeArea;
        double ratio = (double)UiFramework.RootWidth / UiFramework.RootHeight;
        UiFramework.SetContentScale(DesignWidth, DesignHeight, ratio > DesignRatio);
    }

    public void OnShowDebugLogWindow() => RunDebugWindowHook("OnShowDebugLogWindowListen()");

    public void OnHideDebugLogWindow() => RunDebugWindowHook("OnHideDebugLogWindowListen()");

    private void RunDebugWindowHook(string chunk)
    {
        if (GateConfig.IsProduction() || !IsAlive(_DebugConsole)) return;
        LuaModule.Instance._luaEnv?.DoString(chunk, "chunk");
    }

    // ---------------------------------------------------------------- data cache

    // The Lua game calls these on Main.Instance; native code uses the static forms below.
    public void SetData(string key, string value) => WriteData(key, value);

    public string GetData(string key) => ReadData(key);

    public void DelData(string key) => RemoveData(key);

    public static void WriteData(string key, string value)
    {
        if (s_dataCache.Remove(key)) Log.Warning("SetDataCache repeat key: {0}", key);
        s_dataCache.Add(key, value);
    }

    public static string ReadData(string key) => GameHost.ReadData(key);

    public static void RemoveData(string key)
    {
        if (key != null) s_dataCache.Remove(key);
    }

    /// <summary>What Main holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public bool _isRestarted;
    }
}
