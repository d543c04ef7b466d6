/*
 * Checks playback by measuring sound rather than by trusting the state of the sources. The
 * constructor opens the silent device on a real clock, and each test then builds a sine clip with
 * Tone and hands a start action to Record, which captures the device output while Frames keeps
 * ticking the runtime. Record returns a WAV path and the second at which the action began, and
 * Sox.Measure reads level and frequency from windows placed relative to that second. Runtime,
 * device and environment variable are shared state, so Dispose puts them back after each test.
 */
using System.Diagnostics;
using Engine.Desktop;
using Engine.Audio;
using Engine.Content;
using Engine.Core;

namespace Desktop.Tests.Audio;

/// <summary>
/// Sources played through the real sound device (the silent null sink), the mix recorded to WAV and judged by sox.
/// </summary>
[Collection("Display")]
public sealed class AudioDeviceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "audio-device-" + Guid.NewGuid().ToString("N"));

    public AudioDeviceTests()
    {
        Directory.CreateDirectory(_dir);
        // Set before the device opens, so that the opening below can see it.
        Environment.SetEnvironmentVariable("SHELL_AUDIO", "silent");
        Runtime.Reset(new RealClock());
        Assert.True(AudioDevice.Open().IsReady, "the silent sound device did not open (is pulseaudio installed?)");
    }

    public void Dispose()
    {
        Runtime.Reset(new ManualClock());
        AudioDevice.CloseCurrent();
        Environment.SetEnvironmentVariable("SHELL_AUDIO", null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a mono sine clip of seconds * rate samples, the fraction cut off: Tone(1.5) gives
    /// 66150 samples at 44100 Hz.
    /// </summary>
    internal static AudioClip Tone(double seconds, double hz = 440, float amplitude = 0.5f, int rate = 44100)
    {
        int n = (int)(seconds * rate);
        var clip = AudioClip.Create($"tone{hz}", n, 1, rate);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        clip.SetData(data, 0);
        return clip;
    }

    private static AudioSource Source(AudioClip clip)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>Runs frames on the real clock for <paramref name="seconds"/>.</summary>
    private static void Frames(double seconds)
    {
        var w = Stopwatch.StartNew();
        // Wall time decides the end, so the number of ticks varies with machine load; the sleep
        // adds at least about 10 ms to each pass.
        while (w.Elapsed.TotalSeconds < seconds)
        {
            Runtime.Tick();
            Thread.Sleep(10);
        }
    }

    /// <summary>Records while <paramref name="act"/> runs (after the device delivers steadily), returns the WAV path and the time act started on the recording.</summary>
    private (string wav, double at) Record(Action act, double seconds, string name)
    {
        using var cap = AudioCapture.Start();
        // Waits for a quarter second of captured frames, 11025 at 44100 Hz, and gives up after 10
        // seconds so a dead device fails the assertion below instead of hanging.
        var wait = Stopwatch.StartNew();
        while (cap.Frames < cap.SampleRate / 4 && wait.Elapsed.TotalSeconds < 10) Frames(0.02);
        Assert.True(cap.Frames > 0, "the device delivered no audio");
        // Read before the action runs, so the sound cannot begin earlier than the returned offset.
        double at = cap.Elapsed;
        act();
        Frames(seconds);
        cap.Stop();
        var wav = Path.Combine(_dir, name + ".wav");
        cap.SaveWav(wav);
        // Where act started, as an offset into the file.
        double fileAt = at - cap.FirstBlockAt;
        return (wav, fileAt);
    }

    [Fact]
    public void A_tone_plays_at_its_frequency_and_stops_into_silence()
    {
        var s = Source(Tone(3));
        var (wav, at) = Record(() => s.Play(), 1.2, "tone");
        Assert.True(s.isPlaying);
        // The clip lasts 3 seconds and only about 1.2 have been recorded, so silence in the next
        // recording comes from this call and not from the clip running out.
        s.Stop();
        // Keep recording silence after the stop.
        var (tail, tailAt) = Record(() => { }, 0.5, "after-stop");

        var tone = Sox.Measure(wav, at + 0.4, 0.5);
        Assert.InRange(tone.Frequency, 430, 450);
        // 0.5 amplitude, spread to both channels at -3 dB.
        Assert.InRange(tone.Max, 0.25, 0.55);
        // The expected RMS is about 0.25: a peak of 0.5 * 0.707 = 0.354, divided by the square
        // root of 2.
        Assert.InRange(tone.Rms, 0.18, 0.4);
        Assert.True(Sox.Measure(tail, tailAt, 0.3).Max < 1e-3, "sound after Stop");
    }

    [Fact]
    public void A_long_clip_is_streamed_and_plays_its_tone()
    {
        // One second longer than StreamSeconds, so the length follows that threshold if it
        // changes.
        var s = Source(Tone(AudioDevice.StreamSeconds + 1, 660));
        s.volume = 0.5f;
        var (wav, at) = Record(() => s.Play(), 1.2, "music");
        var m = Sox.Measure(wav, at + 0.4, 0.6);
        Assert.InRange(m.Frequency, 645, 675);
        Assert.InRange(m.Max, 0.12, 0.28); // half volume
        s.Stop();
    }

    [Fact]
    public void Two_overlapping_effects_are_louder_than_one_and_mute_gives_silence()
    {
        var clip = Tone(1.5);
        var a = Source(clip);
        var b = Source(clip);
        var (one, oneAt) = Record(() => a.Play(), 0.9, "one");
        a.Stop();
        // Both sources start within one action with no tick between them, which keeps the equal
        // tones in phase so their amplitudes add.
        var (two, twoAt) = Record(() => { a.Play(); b.Play(); }, 0.9, "two");
        a.Stop();
        b.Stop();
        a.mute = true;
        var (muted, mutedAt) = Record(() => a.Play(), 0.9, "muted");
        Assert.True(a.isPlaying, "a muted source still plays (silently)");

        double rms1 = Sox.Measure(one, oneAt + 0.3, 0.4).Rms, rms2 = Sox.Measure(two, twoAt + 0.3, 0.4).Rms;
        Assert.InRange(rms2 / rms1, 1.6, 2.2); // the same tone in phase: about twice the level
        Assert.True(Sox.Measure(muted, mutedAt + 0.1, 0.6).Max < 1e-3, "a muted source was heard");
    }

    [Fact]
    public void A_delayed_effect_starts_after_its_delay()
    {
        var s = Source(Tone(1));
        var (wav, at) = Record(() => s.PlayDelayed(0.5f), 1.2, "delayed");
        // The window closes 50 ms before the 0.5 second delay ends; the next one, 0.7 to 1.0,
        // falls inside the tone.
        Assert.True(Sox.Measure(wav, at, 0.45).Max < 1e-3, "sound before the delay ended");
        Assert.InRange(Sox.Measure(wav, at + 0.7, 0.3).Frequency, 430, 450);
    }
}
