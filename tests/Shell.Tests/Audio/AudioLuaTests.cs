/*
 * Runs Lua snippets against the audio manager and the monitors in a HostWorld, then checks from C#
 * what they returned and what state they left in the manager's static sources. Clips are put
 * straight into the manager's cache, so the snippets need no bundle.
 */
using Shell.Tests.Lua.Host;
using Corvane.Audio;
using Engine.Audio;
using Engine.Content;

namespace Shell.Tests.Audio;

/// <summary>Sound and the monitors as the Lua game uses them.</summary>
[Collection("Engine")]
public sealed class AudioLuaTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose()
    {
        // The cache is static and would carry this test's clips into the next one.
        AudioManager.audios.Clear();
        _w.Dispose();
    }

    [Fact]
    public void The_Lua_game_plays_music_and_effects_and_sets_volumes()
    {
        var clip = AudioClip.Create("fx", 8000, 1, 8000);
        AudioManager.audios["fx"] = clip;
        AudioManager.audios["music"] = clip;
        var r = HostWorld.Env.DoString(@"
            local m = CS.Corvane.AudioManager.getInstance()
            m.SoundVolume = 1.5
            m:PlayMusic('music', true, 2)
            m.MusicMute = true
            m:PlayClip('fx')
            m:PlayClip('fx', 0, false, 0, false)
            m:PlayClipRepeat('fx', 0, false, true, 0)
            return m.SoundVolume, m.IsInvalidPlayMusic, m.IsInvalidPlayClip", "test");
        // Lua numbers may arrive as long or double, so longs are widened before comparing. The
        // volume of 1.5 was clamped to 1, and music counts as invalid because it is muted, while
        // effects do not.
        Assert.Equal(new object[] { 1.0, true, false }, r.Select(v => v is long l ? (object)(double)l : v));
        Assert.True(AudioManager.clipAudio.isPlaying);
        // The clock has not moved since the call, so the delay of 2 is still pending.
        Assert.Equal(AudioPlayback.Scheduled, AudioManager.musicAudio.playback);
        Assert.True(AudioManager.musicAudio.mute);
        Assert.True(AudioManager._playingMutexAudios["fx"].isPlaying);

        HostWorld.Env.DoString("local m = CS.Corvane.AudioManager.getInstance(); m:PauseMusic(); m:PlayMusic()", "test");
        // PlayMusic without arguments plays at once, although the music was still waiting for its
        // delay.
        Assert.Equal(AudioPlayback.Playing, AudioManager.musicAudio.playback);
        HostWorld.Env.DoString("local m = CS.Corvane.AudioManager.getInstance(); m:StopSound('fx'); m:MutexClipByName('fx'); m:CleanAudios()", "test");
        Assert.False(AudioManager.clipAudio.isPlaying);
        Assert.False(AudioManager.musicAudio.isPlaying);
        Assert.Empty(AudioManager.audios);
    }

    [Fact]
    public void The_Lua_game_reads_the_monitors_and_switches()
    {
        // ToMA divides by 1000: 450000 gives 450.
        var r = HostWorld.Env.DoString(@"
            local C = CS.Corvane
            local ok = C.Power.capacity >= 0 and C.Power.ToMA(450000) == 450
            return ok, C.Debugger.Debugger.LuaDebugEnable, C.Debugger.Debugger.ConnectType", "test");
        Assert.Equal(new object[] { true, false, false }, r);
    }
}
