/*
 * Plays generated clips through VideoPlayerController and compares the texture, byte for byte,
 * with frames the ffmpeg tool decoded from the same file. Clip makes a test video, Scene builds an
 * object with player and controller and gives the player a texture, and the tests then press the
 * controller's play, previous and next actions. Decoding runs while frames are stepped, so tests
 * wait for a frame number instead of a fixed time.
 */
using System.Diagnostics;
using Corvane.Lua;
using Corvane.Sdk;
using Engine.Core;
using Engine.Rendering;
using TestKit;

namespace Shell.Tests.Sdk;

/// <summary>Video decoded by FFmpeg into the controller's texture; FFmpeg's own decode is the oracle.</summary>
[Collection("Engine")]
public sealed class VideoTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reads the errors to their end before waiting, so ffmpeg cannot block on a full pipe, and
        // keeps them for the failure message.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
    }

    private string Clip(string name, string source)
    {
        var path = Path.Combine(_w.Root, name);
        Ffmpeg("-f", "lavfi", "-i", source, "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "veryfast", path);
        return path;
    }

    private (VideoPlayerController c, VideoPlayer p) Scene(params string[] clips)
    {
        var go = new GameObject("video");
        var player = go.AddComponent<VideoPlayer>();
        var c = go.AddComponent<VideoPlayerController>();
        c.videoClips = clips.Select(p => new VideoClip(p)).ToArray();
        // The controller's Start has to run after videoClips is filled and before the test uses
        // it.
        Runtime.Step(); // Start
        player.targetTexture = c.CreateTexture(false);
        // An empty list leaves the player without a clip, which the empty-list test relies on.
        if (clips.Length > 0) player.clip = c.videoClips[0];
        return (c, player);
    }

    [Fact]
    public void Frames_reach_the_texture_as_ffmpeg_decodes_them_and_pause_holds_the_picture()
    {
        var clip = Clip("a.mp4", "testsrc=size=160x120:rate=10:duration=3");
        var frames = Path.Combine(_w.Root, "a.rgba");
        // Scaled to 750 by 1334 in RGBA, the size and layout of the controller's texture, so the
        // bytes can be compared directly.
        Ffmpeg("-i", clip, "-f", "rawvideo", "-pix_fmt", "rgba", "-vf", "scale=750:1334", frames);
        var oracle = File.ReadAllBytes(frames);
        // One frame is 4,002,000 bytes, so frame 3 begins at byte 12,006,000 of the raw file.
        const int size = 750 * 1334 * 4;

        var (c, player) = Scene(clip);
        Assert.Equal((750, 1334, 0), (player.targetTexture.width, player.targetTexture.height, player.targetTexture.depth));
        c.OnPlayOrPauseVideo();
        ShellProcess.Until(() => player.frame >= 3, "three decoded frames");
        // Read once, with no step before the comparison, so the number and the picture belong to
        // the same frame.
        long shown = player.frame;
        Assert.True(player.targetTexture.Pixels.SequenceEqual(oracle.AsSpan((int)shown * size, size)), "texture differs from frame " + shown);

        c.OnPlayOrPauseVideo();
        Assert.True(player.isPaused);
        Runtime.Step();
        // Taken one step after pausing; from here on the number must not move while further frames
        // are stepped.
        long held = player.frame;
        // Paused, the decoder's frames in the meantime never reach the picture.
        Assert.Equal(held, Wait.Quiet(() => player.frame, "the paused player's frame", 0.4, () => Runtime.Step()));

        c.OnPlayOrPauseVideo();
        ShellProcess.Until(() => player.frame > held + 2, "playing to resume");
    }

    [Fact]
    public void Previous_and_next_wrap_and_an_empty_list_does_nothing()
    {
        var (c, player) = Scene("/clips/a.mp4", "/clips/b.mp4", "/clips/c.mp4");
        c.OnPreVideo();
        // Index 0 has no predecessor, so previous wraps to 2. Next then goes from 2 back to 0 and
        // on to 1.
        Assert.Equal((2, "c"), (c.currentClipIndex, player.clip.name));
        c.OnNextVideo();
        Assert.Equal((0, "a"), (c.currentClipIndex, player.clip.name));
        c.OnNextVideo();
        Assert.Equal((1, "b"), (c.currentClipIndex, player.clip.name));

        // With no clips there is nothing to wrap to: both actions must return without an exception
        // and leave the index at 0.
        var (empty, _) = Scene();
        empty.OnPreVideo();
        empty.OnNextVideo();
        Assert.Equal(0, empty.currentClipIndex);
        LuaModule.Instance._luaEnv.Global.Set("vc", empty);
        var r = LuaModule.Instance._luaEnv.DoString("return vc:CreateTexture(true), vc.currentClipIndex, vc.textureHeight");
        // Passing true gives a 24-bit depth buffer; the false used in Scene gives depth 0.
        Assert.Equal(24, Assert.IsType<RenderTexture>(r[0]).depth);
        // Lua integers come back as long, hence the L suffixes.
        Assert.Equal((0L, 1334L), (r[1], r[2]));
    }
}
