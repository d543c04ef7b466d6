namespace Corvane;

/// <summary>Tween helpers for Lua. For now only the kill-all of a restart.</summary>
public static class TweenUtil
{
    /// <summary>Kills every running tween of the tween library.</summary>
    public static void KillAll() => StandIn.Warn("TweenUtil");
}
