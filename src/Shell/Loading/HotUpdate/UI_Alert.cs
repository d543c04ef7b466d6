using Engine.UI;

namespace Corvane.Loading.HotUpdate;

/// <summary>A modal alert of the built-in package "HotUpdate": content, up to two buttons and a close button.</summary>
public class UI_Alert : GComponent
{
    public const string URL = "ui://7j8fcjo5tp5n5";

    public Controller m_c1;
    public GLoader m_bgMask;
    public GLoader m_bg;
    public UI_btnClose m_btnClose;
    public UI_btn_loading m_btnRight;
    public UI_btn_loading m_btnLeft;
    public GTextField m_content;

    public static UI_Alert CreateInstance() => UIPackage.CreateObject(HotUpdateBinder.PackageName, "Alert") as UI_Alert;

    protected override void OnConstruct()
    {
        m_c1 = GetController("c1");
        m_bgMask = GetChild("bgMask") as GLoader;
        m_bg = GetChild("bg") as GLoader;
        m_btnClose = GetChild("btnClose") as UI_btnClose;
        m_btnRight = GetChild("btnRight") as UI_btn_loading;
        m_btnLeft = GetChild("btnLeft") as UI_btn_loading;
        m_content = GetChild("content") as GTextField;
        // The second button is the secondary action: the blue face.
        if (m_btnRight?.m_color is { pageCount: > 1 } color) color.selectedIndex = 1;
    }
}
