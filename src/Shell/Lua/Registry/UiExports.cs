/*
 * Puts the window, emoji, blur and tween helpers into the Lua class registry, along with a few of
 * the engine's own tween and curve types. The UIController row spells out its whole member list,
 * so a name added to the shared arrays in UiFrameworkExports does not reach it.
 */
using Corvane.LuaBridge;
using Engine.Tweening;
using Corvane.Ui;
using Engine.Content;
using Engine.UI;

namespace Corvane.Lua.Registry;

internal static class UiExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        // The second argument need not follow the C# namespace: this type lives in Corvane.Ui but
        // is registered under "Msg".
        r.Class(typeof(Corvane.Ui.EmojiMgr), "Msg").Static("getInstance")
            .Methods("GetEmoji", "AddEmoji", "TextInputAddEmoji", "GetEmojiByResName", "EmojiTo16String", "ClearAll");
        r.Class(typeof(UIUtils), "Corvane")
            .Static("SetExtension", "ReplaceFont", "StartLogConsole", "SetHandleLuaFunc", "GetConsole", "GetErrorConsole",
                "ClearLog", "QuitGame", "QuitApplication")
            .ReadOnly("linkList", "errorLinkList");
        // A window like any other for Lua, plus its own members.
        r.Class(typeof(UIController), "Corvane").Constructors()
            .Methods("SetArgs", "Dispose", "Show", "Hide", "HideImmediately", "MakeFullScreen", "Center", "GetChild", "SetXY", "SetSize")
            .Props("key", "uiType", "_luaTable", "showAnimation", "hideAnimation", "animationDuration", "x", "y", "width", "height", "visible", "alpha")
            .ReadOnly("isShowing", "contentPane", "name");
        r.Class(typeof(UIExtend), "Corvane").Static("GetLineMesh", "GetNTexture", "ClearTexByInsId", "CleaCache");
        r.Class(typeof(UIGaussianBlurLayer), "Corvane").Static("Create").Methods("Refresh")
            .Props("m_camera", "m_iter", "m_shr", "m_renderer", "enabled").ReadOnly("isFrozen", "blurredTexture", "gameObject");
        // DOPause has two capitals where DoPlay has one; the strings are case-sensitive, so
        // evening them out here alone would change the name scripts have to use.
        r.Class(typeof(TweenUtil), "Corvane")
            .Static("DoLocalRotate", "DoLocalMove", "DoPath", "DoPathTweener", "DOPause", "DoPlay", "DoKillByUuid",
                "DoFadeWithGPUSkin", "DoFadeWithGPUSkinCallBack");

        // The tween library's own enumerations and values, as they are.
        r.Enum<Ease>("Engine.Tweening");
        r.Enum<PathType>("Engine.Tweening");
        r.Enum<LoopType>("Engine.Tweening");
        r.Class(typeof(Tween), "Engine.Tweening").Methods("Pause", "Play", "Kill", "Complete").ReadOnly("isPlaying", "isActive", "duration");
        // Constructors() is what lists construction for Lua; the blur layer row above leaves it
        // out and offers only the static Create.
        r.Class(typeof(AnimationCurve), "Engine").Constructors().Static("Create").Methods("AddKey", "Evaluate").ReadOnly("length");
    }
}
