/*
 * Plays generated WAV clips through the audio manager and moves the manual clock with
 * Runtime.Advance to see sources start, end and return to the pool. An effect played with true as
 * its third argument is exclusive and uses the shared clipAudio; with false it overlaps others on
 * a source of its own, listed by name in _playingMutexAudios until it ends. The manager's state is
 * static, so the constructor resets it before writing the clips each test relies on.
 */
using Shell.Tests.Resources;
using Corvane.Formats;
using Corvane.Audio;
using Corvane.Resources;
using Engine.Audio;
using Engine.Core;
using Corvane.Lua;
using TestKit;

namespace Shell.Tests.Audio;

/// <summary>The audio manager on the manual clock, with clips in real bundles of a temporary package.</summary>
[Collection("Engine")]
public sealed class AudioManagerTests : IDisposable
{
    private readonly ResFixture _f = new();

    public AudioManagerTests()
    {
        _f.WriteSingleFileRules(_f.Package);
        AudioManager.audios.Clear();
        AudioManager.getInstance().CleanAudios();
        // The lengths matter to the tests: advancing 0.6 ends a 0.5 second clip, while "long" is
        // still playing then.
        foreach (var (name, seconds) in new[] { ("a", 0.5), ("b", 0.5), ("long", 2.0) }) Clip("sfx/" + name, seconds);
        for (int i = 0; i < 8; i++) Clip("sfx/n" + i, 0.5);
    }

    public void Dispose() => _f.Dispose();

    private static AudioManager M => AudioManager.getInstance();

    /// <summary>A bundle holding a mono 16-bit WAV clip of the given length.</summary>
    private void Clip(string path, double seconds)
    {
        // Half a second gives n = 4000 samples, so 8000 data bytes and a RIFF size of 36 + 8000 =
        // 8036, which leaves out the first eight bytes of the file.
        int rate = 8000, n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, true))
        {
            w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
            // A 16-byte PCM format block: one channel, rate * 2 bytes per second, 2 bytes per
            // sample frame, 16 bits per sample. These must agree with the samples written below.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(n * 2);
            for (int i = 0; i < n; i++) w.Write((short)(8000 * Math.Sin(i * 0.3)));
        }
        _f.WriteBundle(_f.Package, path, w => w.Add(ResMgr.GetAssetName(path), AssetKind.Audio, ms.ToArray()));
    }

    /// <summary>
    /// Finds the sources of overlapping effects, idle ones in the pool included. The shared source
    /// is left out so that counts are not one too high.
    /// </summary>
    private static AudioSource[] EffectSources() =>
        M.GetComponentsInChildren<AudioSource>(true).Where(s => s.gameObject.name == AudioManager.EffectObjectName && s != AudioManager.clipAudio).ToArray();

    /// <summary>
    /// The lower number takes precedence and a tie goes to the newcomer: 5 stops a running 10, 20
    /// leaves it alone, and 1000 stops 1000.
    /// </summary>
    [Theory]
    [InlineData(10, 5, true)]
    [InlineData(10, 20, false)]
    [InlineData(1000, 1000, true)]
    public void An_exclusive_effect_of_equal_or_lower_order_stops_the_shared_source(int first, int second, bool stops)
    {
        M.PlayClip("sfx/long", first, true, 0, false);
        Assert.True(AudioManager.clipAudio.isPlaying);
        // A clip the bundles lack plays nothing, so only the order rule can stop the first effect.
        LogTap.During(() => M.PlayClip("sfx/none", second, true, 0, false));
        Assert.Equal(!stops, AudioManager.clipAudio.isPlaying);
    }

    [Fact]
    public void Exclusive_effects_replace_each_other_on_the_shared_source()
    {
        M.PlayClip("sfx/a");
        M.PlayClip("sfx/a");
        Assert.True(AudioManager.clipAudio.isPlaying);
        // Replacing the running clip with order 20 also shows that the default order used above is
        // 20 or higher.
        M.PlayClip("sfx/b", 20, true, 0, false);
        Assert.Equal("sfx/b", AudioManager.clipAudioSoundName);
        Assert.Same(AudioManager.audios["sfx/b"], AudioManager.clipAudio.clip);
        Assert.Empty(EffectSources());

        // The names are a comma-separated list, and one that is not playing does not keep the
        // others from being stopped.
        M.MutexClipByName("sfx/x,sfx/b");
        Assert.False(AudioManager.clipAudio.isPlaying);
    }

    [Fact]
    public void The_same_overlapping_effect_does_not_overlap_itself_unless_repeated()
    {
        M.PlayClip("sfx/a", 0, false, 0, false);
        M.PlayClip("sfx/a", 0, false, 0, false);
        Assert.Single(EffectSources());
        // Repeated effects skip the check for a copy already playing: one source from the calls
        // above plus two here makes three. The dictionary still has one entry for the name.
        M.PlayClipRepeat("sfx/a", 0, false, true, 0);
        M.PlayClipRepeat("sfx/a", 0, false, true, 0);
        Assert.Equal(3, EffectSources().Count(s => s.isPlaying));
        Assert.Single(AudioManager._playingMutexAudios);
    }

    [Fact]
    public void Eight_overlapping_effects_leave_six_idle_sources_when_they_end()
    {
        for (int i = 0; i < 8; i++) M.PlayClip("sfx/n" + i, 0, false, 0, false);
        Assert.Equal(8, EffectSources().Length);
        Assert.All(EffectSources(), s => Assert.True(s.isPlaying));

        // All eight clips end within this step. Six sources go back to the pool and the two beyond
        // that are destroyed, as the count of remaining sources shows.
        Runtime.Advance(0.6);

        Assert.Equal(6, AudioManager.audioPool.Count);
        Assert.Equal(6, EffectSources().Length);
        Assert.Empty(AudioManager._playingMutexAudios);
    }

    [Fact]
    public void A_delayed_pooled_effect_keeps_its_source_until_it_has_played()
    {
        // The delay of 2 plus the clip's 0.5 puts the end at 2.5. The checks fall at 1 (waiting),
        // 2.2 (playing) and 2.6 (released); a release counted from the clip length alone would
        // have come at 0.5.
        M.PlayClip("sfx/a", 0, false, 2, false);
        var source = AudioManager._playingMutexAudios["sfx/a"];
        Runtime.Advance(1);
        // One clip length after the call the effect has not even started.
        Assert.Equal(AudioPlayback.Scheduled, source.playback);
        Assert.Equal(0, AudioManager.audioPool.Count);
        Runtime.Advance(1.2);
        Assert.Equal(AudioPlayback.Playing, source.playback);
        Assert.Equal(0, AudioManager.audioPool.Count);
        Runtime.Advance(0.4);
        Assert.False(source.isPlaying);
        Assert.Equal(1, AudioManager.audioPool.Count);
        Assert.Empty(AudioManager._playingMutexAudios);
    }

    [Fact]
    public void Volumes_clamp_and_reach_the_sources()
    {
        M.PlayMusic("sfx/long");
        M.PlayClip("sfx/a", 0, false, 0, false);
        // Volumes are held within 0 to 1, so 1.5 reads back as 1 and -0.2 as 0. A music volume of
        // 0 also makes IsInvalidPlayMusic true without stopping the music.
        M.SoundVolume = 1.5f;
        M.MusicVolume = -0.2f;
        Assert.Equal(1f, M.SoundVolume);
        Assert.Equal(0f, M.MusicVolume);
        Assert.Equal(0f, AudioManager.musicAudio.volume);
        Assert.True(M.IsInvalidPlayMusic);
        M.SoundVolume = 0.25f;
        // A new volume reaches effects that are already playing, on pooled sources and the shared
        // one alike.
        Assert.Equal(0.25f, AudioManager._playingMutexAudios["sfx/a"].volume);
        Assert.Equal(0.25f, AudioManager.clipAudio.volume);
        M.ClipMute = true;
        Assert.True(AudioManager._playingMutexAudios["sfx/a"].mute);
        // Music plays muted or at volume 0 all the same.
        Assert.True(AudioManager.musicAudio.isPlaying);
        Assert.True(AudioManager.musicAudio.loop);
    }

    [Fact]
    public void Muted_effects_do_nothing_at_all()
    {
        M.PlayClip("sfx/long", 10, true, 0, false);
        M.ClipMute = true;
        var log = LogTap.During(() =>
        {
            // Order 5 would normally stop the running 10. Mute has to be tested before the order
            // rule, the load and the missing-clip message, or one of the checks below fails.
            M.PlayClip("sfx/b", 5, true, 0, false);
            M.PlayClip("sfx/none", 0, false, 0, false);
        });
        Assert.True(AudioManager.clipAudio.isPlaying); // not stopped by the lower order
        Assert.False(AudioManager.audios.ContainsKey("sfx/b")); // not loaded
        Assert.Empty(EffectSources());
        Assert.DoesNotContain(log, l => l.Contains("sfx/none"));
    }

    [Fact]
    public void A_missing_clip_is_never_cached_and_logs_once()
    {
        // Effects and music share one report per missing clip: three requests give a single line,
        // and no entry is left in the cache.
        var log = LogTap.During(() =>
        {
            M.PlayClip("sfx/none", 0, false, 0, false);
            M.PlayClip("sfx/none", 0, false, 0, false);
            M.PlayMusic("sfx/none");
        });
        Assert.False(AudioManager.audios.ContainsKey("sfx/none"));
        Assert.Single(log, l => l.Contains("AudioManager: clip sfx/none not found"));
        Assert.Empty(EffectSources());
        Assert.False(AudioManager.musicAudio.isPlaying);
    }

    [Fact]
    public void A_cached_clip_that_lost_its_data_is_loaded_again()
    {
        M.PlayClip("sfx/a", 0, false, 0, false);
        var first = AudioManager.audios["sfx/a"];
        EngineObject.DestroyImmediate(first); // as when its bundle is unloaded with its assets
        // Lets the first run end. Otherwise the second call would be dropped as an overlap of the
        // same name and nothing would be reloaded.
        Runtime.Advance(0.6);
        M.PlayClip("sfx/a", 0, false, 0, false);
        Assert.NotSame(first, AudioManager.audios["sfx/a"]);
        Assert.True(AudioManager._playingMutexAudios["sfx/a"].isPlaying);
    }

    [Fact]
    public void StopSound_stops_the_overlapping_copy_and_returns_its_source()
    {
        M.PlayClip("sfx/long", 0, false, 0, false);
        var source = AudioManager._playingMutexAudios["sfx/long"];
        M.StopSound("sfx/long");
        Assert.False(source.isPlaying);
        Assert.Equal(1, AudioManager.audioPool.Count);
        // The release planned for the clip's end at 2 seconds still runs. It must not return the
        // source a second time, or the pool could hand one source to two effects.
        Runtime.Advance(2.5); // its release step finds it already back
        Assert.Equal(1, AudioManager.audioPool.Count);
    }

    [Fact]
    public void Music_pauses_and_goes_on_after_the_delay()
    {
        M.PlayMusic("sfx/long", false, 0);
        Runtime.Advance(0.5);
        // The music stands at 0.5 when paused. It resumes 1 second later, 0.1 before the final
        // check, so its time is near 0.6; a restart from the beginning would show about 0.1.
        M.PauseAndDelayPlayMusic(1);
        Runtime.Advance(0.9);
        Assert.Equal(AudioPlayback.Paused, AudioManager.musicAudio.playback);
        Runtime.Advance(0.2);
        Assert.True(AudioManager.musicAudio.isPlaying);
        Assert.InRange(AudioManager.musicAudio.time, 0.45, 0.65);
    }

    [Fact]
    public void Lua_gets_the_load_and_play_step_to_run_itself()
    {
        // LoadSound hands back an enumerator, whose body runs only when it is advanced. Lua can
        // therefore hold the step and start it later.
        var step = (System.Collections.IEnumerator)LuaModule.Instance._luaEnv.DoString(
            "return CS.Corvane.AudioManager.getInstance():LoadSound('sfx/a', nil, false, 1, false, 0, false)", "test")[0];
        Assert.False(AudioManager.audios.ContainsKey("sfx/a")); // nothing happens until the step runs

        M.StartCoroutine(step);

        // No time is advanced first: the load and the start finish within StartCoroutine.
        Assert.True(AudioManager._playingMutexAudios["sfx/a"].isPlaying);
        Assert.Same(AudioManager.audios["sfx/a"], AudioManager._playingMutexAudios["sfx/a"].clip);
    }

    [Fact]
    public void The_pool_rejects_missing_functions()
    {
        // With both functions missing the generator is reported, so it is checked first.
        Assert.Equal("objectGenerator", Assert.Throws<ArgumentNullException>(() => new AudioPool<object>(null, null, 5)).ParamName);
        Assert.Equal("objectDestroy", Assert.Throws<ArgumentNullException>(() => new AudioPool<object>(() => new object(), null, 5)).ParamName);
    }
}
