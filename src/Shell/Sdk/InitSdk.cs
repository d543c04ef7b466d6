using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Diagnostics;
using Corvane.Gate;
using Corvane.Lua;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;
using Engine.UI;
using Corvane.Hosting;

namespace Corvane.Sdk;

/// <summary>
/// The component through which the shell talks to the native SDK: starts it as the stage requires, tells the
/// start-up sequence when it is ready, holds the build parameters of "otherParam.txt" and the values the Lua
/// game reads, and offers one operation per SDK service.
/// </summary>
public partial class InitSdk : Behaviour
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string BuildParamFileName = "otherParam.txt";

    public static string Stage { get => S.Stage; set => S.Stage = value; }
    public static ICorvaneSdk corvaneSDKInstance { get => S.corvaneSDKInstance; set => S.corvaneSDKInstance = value; }
    public static CorvaneSDKChina corvaneSDKChinaInstance { get => S.corvaneSDKChinaInstance; set => S.corvaneSDKChinaInstance = value; }
    public static string LocalVersion { get => S.LocalVersion; set => S.LocalVersion = value; }
    public static string PkgVersion { get => S.PkgVersion; set => S.PkgVersion = value; }
    public static int topNotchHeight { get => S.topNotchHeight; set => S.topNotchHeight = value; }
    public static int bottomNotchHeight { get => S.bottomNotchHeight; set => S.bottomNotchHeight = value; }
    public static string firebaseToken { get => S.firebaseToken; set => S.firebaseToken = value; }
    public static string storeChannel { get => S.storeChannel; set => S.storeChannel = value; }
    public static string afeventmoreattribute { get => S.afeventmoreattribute; set => S.afeventmoreattribute = value; }
    public static bool twExamineEnir { get => GateConfig.ExamineEnvironment; set => GateConfig.ExamineEnvironment = value; }
    public static string aiHelpEntranceId { get => S.aiHelpEntranceId; set => S.aiHelpEntranceId = value; }
    public static string VnRealNameGameId { get => S.VnRealNameGameId; set => S.VnRealNameGameId = value; }
    public static GameObject initSdkObj { get => S.initSdkObj; set => S.initSdkObj = value; }
    public static JsonObject ScreenNewJObj { get => S.ScreenNewJObj; set => S.ScreenNewJObj = value; }
    public static bool _onInitSuccess { get => S._onInitSuccess; set => S._onInitSuccess = value; }
    public static Dictionary<string, string> convertedImg { get => S.convertedImg; set => S.convertedImg = value; }
    public static Dictionary<string, string> BuildOtherParams { get => S.BuildOtherParams; set => S.BuildOtherParams = value; }
    public static bool isLoadBuildOtherParams { get => S.isLoadBuildOtherParams; set => S.isLoadBuildOtherParams = value; }

    private static string s_vnRealNameSecretKey { get => S.s_vnRealNameSecretKey; set => S.s_vnRealNameSecretKey = value; }
    private static ICorvaneSdk s_native { get => S.s_native; set => S.s_native = value; }

    /// <summary>
    /// Secret of the Vietnamese real-name service. It comes from the build: the environment setting
    /// SHELL_VN_REALNAME_SECRET_KEY, else the build parameter "VnRealNameSecretKey"; never from the code.
    /// </summary>
    public static string VnRealNameSecretKey
    {
        get => s_vnRealNameSecretKey ??= ConfiguredVnRealNameSecretKey();
        set => s_vnRealNameSecretKey = value;
    }

    /// <summary>The native SDK (the activity on a device, the desktop substitute here).</summary>
    public static ICorvaneSdk Native
    {
        get => s_native ??= CreateNative();
        internal set => s_native = value;
    }

    private static readonly HashSet<string> InternationalStages = new(StringComparer.Ordinal)
    {
        "develop", "preRelease", "release", "production", "release_tw", "production_tw",
        "release_ar", "production_ar", "release_vn", "production_vn",
    };

    private static readonly HashSet<string> ChinaSdkStages = new(StringComparer.Ordinal)
    {
        "china_develop", "china_release", "china_preRelease", "china_production", "china_release_ly",
        "china_production_ly", "china_release_ly_honor", "china_production_ly_honor", "china_release_felsintest",
        "china_release_felsintiyan", "china_obtest1", "china_develop_season", "china_release_season",
    };

    private const string NoSdkStage = "china_release_white";

    /// <summary>The start-up has reached the SDK start (<see cref="Init"/> ran in this session).</summary>
    internal static bool InitCalled => S.initCalled;

    /// <summary>Stages whose SDK starts itself and reports readiness on its own.</summary>
    public static bool IsInternationalStage(string stage) => stage != null && InternationalStages.Contains(stage);

    /// <summary>Stages for which the shell asks the SDK to start.</summary>
    public static bool IsChinaSdkStage(string stage) => stage != null && ChinaSdkStages.Contains(stage);

    // ---------------------------------------------------------------- component

    protected override void Awake()
    {
        initSdkObj = gameObject;
        // A fresh native binding per SDK object: the messages go to this object.
        s_native = CreateNative();
        s_native.Attach(this);
        if (gameObject.GetComponent<InGameWebView>() == null) gameObject.AddComponent<InGameWebView>();
    }

    protected override void Start()
    {
        corvaneSDKChinaInstance = CorvaneSDKChina.getInstance();
    }

    /// <summary>Makes the native SDK binding; the desktop SDK unless a host supplies its own.</summary>
    public static Func<ICorvaneSdk> NativeFactory { get => S.NativeFactory; set => S.NativeFactory = value; }

    private static ICorvaneSdk CreateNative() => NativeFactory?.Invoke() ?? new DesktopCorvaneSdk();

    // ---------------------------------------------------------------- SDK start

    public static void Init()
    {
        twExamineEnir = false;
        S.initCalled = true;
        var stage = GateConfig.ReadPackageText(GateConfig.StageFileName);
        if (stage != null) Stage = stage.Trim();
        Log.Info("InitSdk.Init stage: {0}", Stage);

        if (IsInternationalStage(Stage)) return; // the native layer starts itself and reports by message
        if (IsChinaSdkStage(Stage))
        {
            Native.onInit();
            return;
        }
        if (Stage == NoSdkStage) OnInitSuccess("");
        // Any other stage ("Develop", "local", "china_local"): no SDK, and no readiness report.
    }

    public static void OnInitSuccess(string json)
    {
        _onInitSuccess = true;
        var flow = GameHost.Flow;
        if (flow == null)
        {
            Log.Error("InitSdk.OnInitSuccess: no Main component to continue the start-up");
            return;
        }
        flow.StartCheckUpdate();
    }

    /// <summary>A message from the native SDK: a JSON object whose "luaFun" names the event.</summary>
    public void JavaCallLua(string jsonStr)
    {
        Log.Info("JavaCallLua: {0}", jsonStr);
        JsonObject msg;
        try
        {
            msg = JsonNode.Parse(jsonStr ?? "") as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Error("JavaCallLua: message is not JSON: {0}", e.Message);
            return;
        }
        var luaFun = msg != null && msg.TryGetPropertyValue("luaFun", out var f) ? TextOf(f) : null;
        if (luaFun == null)
        {
            Log.Error("========luaFun id not found ===============" + jsonStr);
            return;
        }
        switch (luaFun)
        {
            case "NotchHeightInfo":
                SetNotchHeights(msg);
                break;
            case "onInitSuccess":
                OnInitSuccess(jsonStr);
                break;
            default:
                if (luaFun == "SetNewScreenResolution") ScreenNewJObj = msg;
                LuaEvent.CallEvent(luaFun, jsonStr);
                break;
        }
    }

    /// <summary>Notch heights reported by the native side ("topNotchHeight", "bottomNotchHeight"; 0 when absent).</summary>
    public static void NotchHeightInfo(string json)
    {
        if (JsonNode.Parse(json ?? "") is JsonObject o) SetNotchHeights(o);
    }

    private static void SetNotchHeights(JsonObject o)
    {
        topNotchHeight = IntOf(o, "topNotchHeight");
        bottomNotchHeight = IntOf(o, "bottomNotchHeight");
    }

    public static string GetCountry() => Native.GetCountry();

    // ---------------------------------------------------------------- build parameters

    /// <summary>
    /// Reads "otherParam.txt": entries "key=value" separated by ","; the first entry of a key wins and a value ends
    /// at the next "=". An entry without "=" names no parameter and is skipped.
    /// </summary>
    public static void LoadBuildOtherParam()
    {
        isLoadBuildOtherParams = true;
        // Surrounding white space (a final line break) is not part of the last value.
        var text = GateConfig.ReadPackageText(BuildParamFileName)?.Trim();
        if (string.IsNullOrEmpty(text)) return;
        foreach (var entry in text.Split(','))
        {
            var parts = entry.Split('=');
            if (parts.Length < 2) continue;
            BuildOtherParams.TryAdd(parts[0], parts[1]);
        }
    }

    public static string GetBuildOtherParamByKey(string key)
    {
        if (!isLoadBuildOtherParams) LoadBuildOtherParam();
        return key != null && BuildOtherParams.TryGetValue(key, out var v) ? v : "";
    }

    private static string ConfiguredVnRealNameSecretKey()
    {
        var env = Environment.GetEnvironmentVariable("SHELL_VN_REALNAME_SECRET_KEY");
        return !string.IsNullOrEmpty(env) ? env : GetBuildOtherParamByKey("VnRealNameSecretKey");
    }

    // ---------------------------------------------------------------- native services

    public static void Login(string channel) => Native.onLogin();
    public static void Logout() => Native.onLogout();
    public static void Recharge(string rechargeInfo) => Native.onPay(rechargeInfo);
    public static void SubmitExtendData(string roleInfo) => Native.submitExtendData(roleInfo);
    public static void extraChanged(string extraInfo) => Native.extraChanged(extraInfo);
    public static void ShowUA() => Native.showAgreementDialog();
    public static void openAccountCenter() => Native.openAccountCenter();
    public static void contactCustomerService() => Native.contactCustomerService();

    public static bool OnJoinCommunity(string url)
    {
        Native.onJoinCommunity(url);
        return true;
    }

    public static void SelectPic(bool isCamera)
    {
        Log.Info(isCamera ? "头像拍照" : "头像选择");
        Native.selectImage(isCamera ? "1" : "2");
    }

    public static void DeleteAccount() => Native.deleteAccount();
    public static void CheckStoragePermission() => Native.canAccessStorage();
    public static void RequestStorage() => Native.requestStorage();
    public static void CheckCameraPermission() => Native.canAccessCamera();
    public static void OpenSdkUrl(string url) => Native.OpenFaqByUrl(url);
    public static string GetImageInDrawable(string imageName) => Native.GetResByName(imageName);
    public static void ClickReturnToExitGame() => Native.onClickReturnToExitGame();

    public static void OpenBrowser(string url, bool isBrowser) => Application.OpenURL(url);
    public static void OpenBrowserByUrl(string url) => Application.OpenURL(url);

    // Services this build does not offer.
    public static void SaveEmailToFirebase(string email) { }
    public static void SaveScoreToGameCenter(string identifier, long score) { }
    public static void SaveAchievementToGameCenter(string identifier, double percentComplete) { }
    public static void CustomImage(int type) { }
    public static void RequestStoreReview() => Log.Info("RequestStoreReview: no store review on this platform");
    public static void BindPhone() => Log.Info("BindPhone");
    public static string GetOpenAppUrl() => "";
    public static string GetAppleSafeArea() => "";

    // ---------------------------------------------------------------- helpers

    private static string TextOf(JsonNode n) => n is JsonValue v && v.TryGetValue(out string s) ? s : n?.ToJsonString();

    private static int IntOf(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return 0;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out double d)) return (int)d;
        return v.TryGetValue(out string s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out i) ? i : 0;
    }

    /// <summary>What InitSdk holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public string Stage = "Develop";
        public Func<ICorvaneSdk> NativeFactory;
        public ICorvaneSdk corvaneSDKInstance;
        public CorvaneSDKChina corvaneSDKChinaInstance;
        public string LocalVersion = "";
        public string PkgVersion = "";
        public int topNotchHeight;
        public int bottomNotchHeight;
        public string firebaseToken = "";
        public string storeChannel = "";
        public string afeventmoreattribute = "";
        public string aiHelpEntranceId = "E002";
        public string VnRealNameGameId = "emberkeep";
        public GameObject initSdkObj;
        public JsonObject ScreenNewJObj;
        public bool _onInitSuccess;
        public bool initCalled;
        public Dictionary<string, string> convertedImg;
        public Dictionary<string, string> BuildOtherParams = new(StringComparer.Ordinal);
        public bool isLoadBuildOtherParams;
        public string s_vnRealNameSecretKey;
        public ICorvaneSdk s_native;
    }
}
