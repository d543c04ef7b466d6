/*
 * Starts the client in a fresh UpdateWorld for each test and waits until btnMute exists in the UI
 * tree, which marks the lobby as ready. The tests then press buttons through onClick and read the
 * effect from AudioManager's static members, which outlive a single test.
 */
using Engine.UI;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Audio;
using Engine.Core;

namespace EndToEnd.Tests;

/// <summary>The sample game's sounds: lobby music, the click of its buttons and the sound switch.</summary>
[Collection("Engine")]
public sealed class LobbySoundTests : IAsyncLifetime
{
    private UpdateWorld _w;

    public async Task InitializeAsync()
    {
        // A clip left by an earlier test would satisfy the wait for audio/step.wav although no
        // unit had made a step, so the static cache is emptied before the client starts.
        AudioManager.audios.Clear();
        _w = await UpdateWorld.StartAsync();
    }

    public async Task DisposeAsync()
    {
        AudioManager.audios.Clear();
        await _w.DisposeAsync();
    }

    /// <summary>
    /// Depth-first by name: a match nested in an earlier child wins over a later sibling. Null
    /// means not found, which the Until conditions rely on while the lobby is still loading.
    /// </summary>
    private static GObject Find(GComponent parent, string name)
    {
        foreach (var c in parent.GetChildren())
        {
            if (c.name == name) return c;
            if (c is GComponent g && Find(g, name) is { } hit) return hit;
        }
        return null;
    }

    private static string Title(GObject button) => ((GComponent)button).GetChild("title").text;

    [Fact]
    public void The_lobby_plays_music_clicks_its_buttons_and_mutes_both()
    {
        _w.StartClient();
        Until(() => GRoot.inst != null && Find(GRoot.inst, "btnMute") != null, "the lobby and its sound switch");
        var m = AudioManager.getInstance();
        var music = AudioManager.musicAudio;
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.InRange(music.clip.length, 7.9, 8.1); // the generated lobby music
        var mute = Find(GRoot.inst, "btnMute");
        var play = Find(GRoot.inst, "btnPlay");
        Assert.Equal("Sound On", Title(mute));

        play.onClick.Call();
        // The indexer throws when the key is missing, so this lookup already proves that the press
        // started a click.
        var click = AudioManager._playingMutexAudios["audio/click.wav"];
        Assert.True(click.isPlaying);
        Assert.InRange(click.clip.length, 0.04, 0.06);

        mute.onClick.Call();
        Assert.True(m.MusicMute && m.ClipMute && music.mute);
        Assert.Equal("Sound Off", Title(mute));
        // The click lasts about 0.05 s, so advancing 0.2 s lets the first one end; its leftover
        // entry would otherwise fail the check below.
        Runtime.Advance(0.2);
        play.onClick.Call();
        Assert.False(AudioManager._playingMutexAudios.ContainsKey("audio/click.wav")); // muted effects do nothing

        mute.onClick.Call();
        Assert.False(m.MusicMute || m.ClipMute || music.mute);
        Assert.Equal("Sound On", Title(mute));
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void The_world_maps_units_sound_their_steps_at_each_waypoint()
    {
        _w.StartClient();
        Until(() => GRoot.inst != null && Find(GRoot.inst, "btnMute") != null, "the lobby over the world map");

        Until(() => AudioManager.audios.TryGetValue("audio/step.wav", out var c) && c != null, "a unit's step", 60);
        Assert.InRange(AudioManager.audios["audio/step.wav"].length, 0.11, 0.13);
    }
}
