using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Records what the sound device mixed (all sources, after volumes and mutes), as the device's interleaved
/// stereo float frames, and writes it as a WAV file. One recording at a time per process.
/// </summary>
public sealed unsafe class AudioCapture : IDisposable
{
    private const int Channels = 2;
    private static readonly object Gate = new();
    private static AudioCapture s_active;

    private readonly List<float> _samples = new(1 << 20);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _firstBlockAt = -1;
    private long _frames;
    private bool _attached;

    private readonly int _knownRate;

    /// <summary>
    /// The device's rate: known on the silent device; elsewhere measured from the frames delivered per second
    /// and taken as the nearest usual rate.
    /// </summary>
    public int SampleRate
    {
        get
        {
            if (_knownRate > 0) return _knownRate;
            lock (Gate)
            {
                if (_marks.Count < 2) return 44100;
                var (f0, t0) = _marks[0];
                var (f1, t1) = _marks[^1];
                double measured = t1 > t0 ? (f1 - f0) / (t1 - t0) : 44100;
                return new[] { 22050, 32000, 44100, 48000, 88200, 96000 }.MinBy(r => Math.Abs(r - measured));
            }
        }
    }

    private AudioCapture(int knownRate) => _knownRate = knownRate;

    /// <summary>Starts recording the mix of the open device.</summary>
    public static AudioCapture Start()
    {
        var device = AudioDevice.Current;
        if (device == null || !device.IsReady) throw new InvalidOperationException("no sound device is open to record from");
        var c = new AudioCapture(device.IsSilent ? SilentSoundServer.SampleRate : 0);
        lock (Gate)
        {
            if (s_active != null) throw new InvalidOperationException("a recording is already running");
            s_active = c;
        }
        RL.Raylib.AttachAudioMixedProcessor(&OnMixed);
        c._attached = true;
        return c;
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get { lock (Gate) return _frames; } }

    /// <summary>Seconds on this recording's clock (started with it) when the device delivered its first block.</summary>
    public double FirstBlockAt { get { lock (Gate) return _firstBlockAt; } }

    /// <summary>Seconds since the recording started, on the clock <see cref="FirstNonSilentAt"/> uses.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    private readonly List<(long frame, double at)> _marks = new();

    /// <summary>
    /// Seconds on this recording's clock at which the device mixed the first sample louder than
    /// <paramref name="threshold"/> in a block mixed at or after <paramref name="after"/>, or -1. The time is the
    /// block's callback time plus the sample's place in the block.
    /// </summary>
    public double FirstNonSilentAt(float threshold = 1e-3f, double after = double.NegativeInfinity)
    {
        lock (Gate)
        {
            int rate = SampleRate;
            for (int b = 0; b < _marks.Count; b++)
            {
                var (frame, at) = _marks[b];
                if (at < after) continue;
                long end = b + 1 < _marks.Count ? _marks[b + 1].frame : _frames;
                for (long f = frame; f < end; f++)
                {
                    for (int c = 0; c < Channels; c++)
                        if (Math.Abs(_samples[(int)(f * Channels + c)]) > threshold) return at + (double)(f - frame) / rate;
                }
            }
        }
        return -1;
    }

    /// <summary>Stops recording; the samples stay for <see cref="SaveWav"/>.</summary>
    public void Stop()
    {
        if (!_attached) return;
        RL.Raylib.DetachAudioMixedProcessor(&OnMixed);
        _attached = false;
        lock (Gate) if (s_active == this) s_active = null;
    }

    /// <summary>Writes what was recorded as a 32-bit float stereo WAV file.</summary>
    public void SaveWav(string path)
    {
        float[] data;
        lock (Gate) data = _samples.ToArray();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        int bytes = data.Length * 4;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)3); w.Write((short)Channels); w.Write(SampleRate);
        w.Write(SampleRate * Channels * 4); w.Write((short)(Channels * 4)); w.Write((short)32);
        w.Write("data"u8); w.Write(bytes);
        w.Write(MemoryMarshal.AsBytes(data.AsSpan()));
    }

    public void Dispose() => Stop();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMixed(void* buffer, uint frames)
    {
        lock (Gate)
        {
            var c = s_active;
            if (c == null) return;
            double at = c._clock.Elapsed.TotalSeconds;
            if (c._firstBlockAt < 0) c._firstBlockAt = at;
            c._marks.Add((c._frames, at));
            c._samples.AddRange(new ReadOnlySpan<float>(buffer, (int)frames * Channels));
            c._frames += frames;
        }
    }
}
