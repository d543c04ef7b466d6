/*
 * Binds the package item "btnClose" to typed fields by index, so reordering its children changes
 * what they hold.
 */
using Engine.UI;

namespace Corvane.Loading.HotUpdate;

/// <summary>The close button of the alerts.</summary>
public class UI_btnClose : GButton
{
    public const string URL = "ui://7j8fcjo5ea4wb";

    public Controller m_button;
    public GImage m_n1;

    public static UI_btnClose CreateInstance() => UIPackage.CreateObject(HotUpdateBinder.PackageName, "btnClose") as UI_btnClose;

    protected override void OnConstruct()
    {
        // Null when the item has no controller.
        m_button = Controllers.Count > 0 ? GetControllerAt(0) : null;
        m_n1 = GetChildAt(0) as GImage;
    }
}
