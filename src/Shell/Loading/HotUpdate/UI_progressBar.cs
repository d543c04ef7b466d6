/*
 * Binds the parts of the package item "progressBar" by child index; UI_HotUpdate takes the bar
 * from its own child 1.
 */
using Engine.UI;

namespace Corvane.Loading.HotUpdate;

/// <summary>The download progress bar of the loading screen (0..100).</summary>
public class UI_progressBar : GProgressBar
{
    public const string URL = "ui://7j8fcjo5tp5n2";

    public GImage m_n6;
    public GImage m_bar;
    public GGraph m__graphSparking;

    public static UI_progressBar CreateInstance() => UIPackage.CreateObject(HotUpdateBinder.PackageName, "progressBar") as UI_progressBar;

    protected override void OnConstruct()
    {
        // A child of another type leaves its field null instead of throwing.
        m_n6 = GetChildAt(0) as GImage;
        m_bar = GetChildAt(1) as GImage;
        m__graphSparking = GetChildAt(2) as GGraph;
    }
}
