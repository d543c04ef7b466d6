/*
 * Puts AudioManager into the registry under the path Corvane, with getInstance as its one static
 * name; member names are plain strings, so the compiler does not notice when a C# member is
 * renamed.
 */
using Corvane.LuaBridge;
using Corvane.Audio;

namespace Corvane.Lua.Registry;

internal static class AudioExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(AudioManager), "Corvane")
            .Static("getInstance")
            .Methods("PlayMusic", "PauseMusic", "PauseAndDelayPlayMusic", "PauseClip", "PlayClip", "PlayClipRepeat",
                "MutexClipByName", "StopSound", "OnAudioConfigurationChanged", "CleanAudios", "LoadSound")
            .Props("MusicVolume", "SoundVolume", "MusicMute", "ClipMute")
            .ReadOnly("IsInvalidPlayMusic", "IsInvalidPlayClip");
    }
}
