using Corvane.LuaBridge;
using Engine;
using Engine.Tweening;

namespace Corvane.LuaBindings;

internal static class UiExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(Msg.EmojiMgr), "Msg").Static("getInstance").Methods("ClearAll");
        r.Class(typeof(TweenUtil), "Corvane")
            .Static("DoLocalRotate", "DoLocalMove", "DoPath", "DoPathTweener", "DOPause", "DoPlay", "DoKillByUuid",
                "DoFadeWithGPUSkin", "DoFadeWithGPUSkinCallBack");

        // The tween library's own enumerations and values, as they are.
        r.Enum<Ease>("Engine.Tweening");
        r.Enum<PathType>("Engine.Tweening");
        r.Enum<LoopType>("Engine.Tweening");
        r.Class(typeof(Tween), "Engine.Tweening").Methods("Pause", "Play", "Kill", "Complete").ReadOnly("isPlaying", "isActive", "duration");
        r.Class(typeof(AnimationCurve), "Engine").Constructors().Static("Create").Methods("AddKey", "Evaluate").ReadOnly("length");
    }
}
