using System.Collections;

namespace Corvane;

/// <summary>
/// The update check. Until the gate request is built, a check enters the game on the next frame, as a gate
/// answering "no update" would.
/// </summary>
public static class GameVersion
{
    /// <summary>The player's country.</summary>
    public static string Country = "";

    /// <summary>The current check is the first since start or since entering the game.</summary>
    public static bool IsFirstCheck = true;

    public static void CheckUpdate()
    {
        CallTrace.Add("GameVersion.CheckUpdate");
        Log.Info("GameVersion.CheckUpdate");
        var main = Main.Instance;
        if (main == null)
        {
            Log.Error("GameVersion.CheckUpdate: no Main component");
            return;
        }
        // A step sequence on Main, like the real check, so that stopping the game cancels it.
        main.StartCoroutine(EnterNextFrame(main));
    }

    private static IEnumerator EnterNextFrame(Main main)
    {
        yield return null;
        main.GotoGame();
    }

    public static void ResetTrackState()
    {
        IsFirstCheck = true;
        CallTrace.Add("GameVersion.ResetTrackState");
    }

    internal static void Reset()
    {
        Country = "";
        IsFirstCheck = true;
    }
}
