/*
 * Takes its parts from the package item "btn_loading" by index; UI_Alert holds two and switches
 * the right one to page 1.
 */
using Engine.UI;

namespace Corvane.Loading.HotUpdate;

/// <summary>An alert button: two faces chosen by the controller "color", and a title.</summary>
public class UI_btn_loading : GButton
{
    public const string URL = "ui://7j8fcjo5ap2qa";

    public Controller m_color;
    public GImage m_n7;
    public GImage m_n8;
    public GTextField m_title;

    public static UI_btn_loading CreateInstance() => UIPackage.CreateObject(HotUpdateBinder.PackageName, "btn_loading") as UI_btn_loading;

    protected override void OnConstruct()
    {
        // Stays null without controllers; UI_Alert checks for that and for a second page before
        // selecting.
        m_color = Controllers.Count > 0 ? GetControllerAt(0) : null;
        m_n7 = GetChildAt(0) as GImage;
        m_n8 = GetChildAt(1) as GImage;
        m_title = GetChildAt(2) as GTextField;
    }
}
