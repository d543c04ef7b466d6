using Engine.UI;
using Corvane.Diagnostics;
using Corvane.Resources;
using Corvane.Sdk;
using Engine.Rendering;

namespace Corvane.Loading.HotUpdate;

/// <summary>The loading screen of the built-in package "HotUpdate".</summary>
public class UI_HotUpdate : GComponent
{
    public const string URL = "ui://7j8fcjo5tp5n0";

    /// <summary>The ICP filing lookup of the national registry, opened by the statement line.</summary>
    public const string StatementUrl = "https://beian.miit.gov.cn/";

    /// <summary>The link's system text inside the statement line.</summary>
    public const string StatementLink = "ICP备案查询";

    public GLoader m__bg;
    public UI_progressBar m_progressBar;
    public GTextField m_txtUp;
    public GTextField m_textDown;
    public Controller m_c1;
    public GRichTextField m_stateTxt;
    public Transition m_showTips;
    public Transition m_closeTips;

    public static UI_HotUpdate CreateInstance() => UIPackage.CreateObject(HotUpdateBinder.PackageName, "HotUpdate") as UI_HotUpdate;

    protected override void OnConstruct()
    {
        m__bg = GetChildAt(0) as GLoader;
        m_progressBar = GetChildAt(1) as UI_progressBar;
        m_txtUp = GetChildAt(2) as GTextField;
        m_textDown = GetChildAt(3) as GTextField;
        m_c1 = GetController("c1");
        m_stateTxt = GetChild("_statement") as GRichTextField;
        m_showTips = Transitions.Count > 0 ? GetTransitionAt(0) : null;
        m_closeTips = Transitions.Count > 1 ? GetTransitionAt(1) : null;

        var bg = LoadBackground();
        if (bg != null && m__bg != null) m__bg.texture = new NTexture(bg) { destroyMethod = DestroyMethod.None };

        m_stateTxt?.onClick.Add(clickStateUrl);
        // The package holds the system's texts; the player reads them in the device language.
        if (GetChild("tips") is GTextField tips) tips.text = LoadingTip.GetTip(tips.text ?? "");
        if (m_stateTxt != null) m_stateTxt.text = (m_stateTxt.text ?? "").Replace(StatementLink, LoadingTip.GetTip(StatementLink), StringComparison.Ordinal);

        if (m_c1 != null && m_c1.pageCount > 1) m_c1.selectedIndex = 1;
        if (m_showTips != null) m_showTips.ignoreEngineTimeScale = false;
        if (m_closeTips != null) m_closeTips.ignoreEngineTimeScale = false;
        m_showTips?.Play();
    }

    /// <summary>The channel's own picture, else the downloaded dynamic picture, else the built-in one.</summary>
    internal static Texture2D LoadBackground()
    {
        if (string.IsNullOrEmpty(InitSdk.GetBuildOtherParamByKey("CancleFelsinLoad")))
        {
            var base64 = InitSdk.GetImageInDrawable("loading");
            if (!string.IsNullOrEmpty(base64))
            {
                var path = HULoading.Base64ToImg(base64, "AndroidLoadingBgImage");
                var tex = path == null ? null : ResMgr.Instance.GetTexture2DByFullPath(path);
                if (tex != null) return tex;
                // A channel picture that does not decode must not leave the screen without a background.
                Log.Warning("the channel's loading picture is not an image: {0}", path);
            }
        }
        if (HotUpdateImageHandler.HasDynamicMainImg())
        {
            Log.Info("有动态主图.开始替换");
            var tex = HotUpdateImageHandler.GetDynamicMainImg();
            if (tex != null) return tex;
        }
        return HULoading.DefaultBackground();
    }

    public void clickStateUrl() => InitSdk.OpenBrowserByUrl(StatementUrl);
}
