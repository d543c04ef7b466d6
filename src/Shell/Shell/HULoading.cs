namespace Corvane;

/// <summary>
/// The loading-screen facade. This version keeps only the open/closed state and the upper line, and records
/// each call, until the loading screen UI is built.
/// </summary>
public static partial class HULoading
{
    /// <summary>The open loading component; null while closed.</summary>
    public static object ins;

    /// <summary>The UI package of the loading screen has been added to the UI framework.</summary>
    public static bool packageAdded;

    /// <summary>The upper status line as last set while open.</summary>
    public static string UpText { get; private set; } = "";

    public static void Open()
    {
        if (ins == null)
        {
            packageAdded = true;
            ins = new object();
            UpText = "";
        }
        Note("Open");
    }

    public static void Close()
    {
        ins = null;
        Note("Close");
    }

    public static void ClosePlay() => Note("ClosePlay");

    public static void SetLoadingTipUp(string text)
    {
        if (ins != null) UpText = text ?? "";
        Note("SetLoadingTipUp " + text);
    }

    internal static void Reset()
    {
        ins = null;
        packageAdded = false;
        UpText = "";
    }

    private static void Note(string what)
    {
        CallTrace.Add("HULoading." + what);
        Log.Info("HULoading." + what);
    }
}
