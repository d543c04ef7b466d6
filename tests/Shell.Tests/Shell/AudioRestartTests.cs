/*
 * Plays music, a plain clip and a pooled clip in the running game, then lets a finished hot update
 * restart it. Afterwards all three sources must be silent and both the clip cache and the table of
 * playing sounds empty, while the audio manager stays the same instance.
 */
using Corvane.Audio;
using Corvane.Startup;
using Engine.Content;

namespace Shell.Tests.Shell;

[Collection("Engine")]
public sealed class AudioRestartTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_hot_update_restart_stops_every_sound_and_empties_the_clip_cache()
    {
        _w.StartGate();
        var main = _w.Start("china_release_white");
        ShellWorld.Until(() => KSGame.Instance != null, "the game to be entered");
        var m = AudioManager.getInstance();
        var clip = AudioClip.Create("loop", 8000 * 3, 1, 8000);
        AudioManager.audios["music"] = clip;
        AudioManager.audios["fx"] = clip;
        m.PlayMusic("music");
        m.PlayClip("fx");
        m.PlayClip("fx", 0, false, 0, true);
        // The source is held here because the restart empties the table, after which it could not
        // be looked up to check that it stopped.
        var pooled = AudioManager._playingMutexAudios["fx"];
        Assert.True(AudioManager.musicAudio.isPlaying && AudioManager.clipAudio.isPlaying && pooled.isPlaying);

        main.FinishHotUpdate();
        ShellWorld.Until(() => _w.Steps().Contains("Main.doStartGame after a hot update"), "the restart after the hot update");

        Assert.Empty(AudioManager.audios);
        Assert.False(AudioManager.musicAudio.isPlaying);
        Assert.False(AudioManager.clipAudio.isPlaying);
        Assert.False(pooled.isPlaying);
        Assert.Empty(AudioManager._playingMutexAudios);
        Assert.Same(m, AudioManager.getInstance()); // the manager outlives the restart
    }
}
