// Frame cost and start latency of the shell's sound against a minimal Raylib-cs program playing the same sounds.
//
// Both sides run in this process, one after the other, on the same sound device (the silent null sink unless
// SHELL_AUDIO says otherwise): 32 overlapping effects (one 3-second clip, played again as it ends) and a
// streamed 20-second music clip, at 60 frames per second for a few seconds each, repeated in rounds. The
// shell side is a whole engine frame (AudioManager, 33 sources, the device sync); the reference side is the work a
// hand-written Raylib loop does per frame. Latency: from PlayEffect (or PlaySound) to the first non-silent sample
// of the recorded mix.
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Desktop;
using RL = Raylib_cs;
using Corvane.Audio;
using Engine.Content;
using Engine.Core;

const int Effects = 32;
const double Seconds = 6, EffectSeconds = 3, Fps = 60;
int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SHELL_AUDIO"))) Environment.SetEnvironmentVariable("SHELL_AUDIO", "silent");
Runtime.Reset(new RealClock());
var device = AudioDevice.Open();
if (!device.IsReady) { Console.Error.WriteLine("no sound device"); return 1; }

var fx = Tone(EffectSeconds, 440, 0.02f);
var music = Tone(20, 220, 0.2f);

var shell = new List<(double main, double cpu)>();
var reference = new List<(double main, double cpu)>();
var empty = new List<(double main, double cpu)>();
for (int i = 0; i < rounds; i++)
{
    shell.Add(ShellRound());
    reference.Add(ReferenceRound());
    empty.Add(EmptyRound());
}
var (shellLatency, refLatency) = Latency(10);

double Median(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
double sm = Median(shell.Select(s => s.main)), rm = Median(reference.Select(s => s.main));
double sc = Median(shell.Select(s => s.cpu)), rc = Median(reference.Select(s => s.cpu));
double em = Median(empty.Select(s => s.main));
Console.WriteLine($"device: {(device.IsSilent ? "silent null sink" : "sound card")}, {Effects} effects + streamed music, {rounds} rounds of {Seconds} s at {Fps} fps");
Console.WriteLine($"main-thread time per frame: shell {sm:F1} us, raylib {rm:F1} us, ratio {sm / rm:F2}");
Console.WriteLine($"  of which an engine frame with no sound costs {em:F1} us; the sound's own share {sm - em:F1} us, ratio {(sm - em) / rm:F2}");
Console.WriteLine($"process CPU per frame (mixing included): shell {sc:F1} us, raylib {rc:F1} us, ratio {sc / rc:F2}");
Console.WriteLine($"PlayEffect to first sound (median of 10): shell {shellLatency * 1000:F1} ms, raylib {refLatency * 1000:F1} ms, ratio {shellLatency / refLatency:F2}");
AudioDevice.CloseCurrent();
return 0;

(double, double) ShellRound()
{
    Runtime.Reset(new RealClock());
    AudioManager.audios.Clear();
    var m = AudioManager.getInstance();
    AudioManager.audios["fx"] = fx;
    AudioManager.audios["music"] = music;
    m.PlayMusic("music");
    double lastBatch = -1;
    return Frames(() =>
    {
        if (lastBatch < 0 || Time.realtimeSinceStartupAsDouble - lastBatch >= EffectSeconds + 0.05)
        {
            lastBatch = Time.realtimeSinceStartupAsDouble;
            for (int i = 0; i < Effects; i++) m.PlayClipRepeat("fx", 0, false, true, 0);
        }
        Runtime.Tick();
    }, () =>
    {
        m.CleanAudios();
        Runtime.Reset(new RealClock());
    });
}

// The engine frame with nothing in it, to tell the frame loop's own cost from the sound's.
(double, double) EmptyRound()
{
    Runtime.Reset(new RealClock());
    return Frames(() => Runtime.Tick(), () => { });
}

unsafe (double, double) ReferenceRound()
{
    var sound = LoadSound(fx);
    var aliases = Enumerable.Range(0, Effects).Select(_ => RL.Raylib.LoadSoundAlias(sound)).ToArray();
    var (stream, wav) = LoadMusic(music);
    RL.Raylib.PlayMusicStream(stream);
    var clock = Stopwatch.StartNew();
    double lastBatch = -1;
    var result = Frames(() =>
    {
        if (lastBatch < 0 || clock.Elapsed.TotalSeconds - lastBatch >= EffectSeconds + 0.05)
        {
            lastBatch = clock.Elapsed.TotalSeconds;
            foreach (var a in aliases) RL.Raylib.PlaySound(a);
        }
        RL.Raylib.UpdateMusicStream(stream);
    }, () => { });
    RL.Raylib.StopMusicStream(stream);
    RL.Raylib.UnloadMusicStream(stream);
    NativeMemory.Free((void*)wav);
    foreach (var a in aliases) { RL.Raylib.StopSound(a); RL.Raylib.UnloadSoundAlias(a); }
    RL.Raylib.UnloadSound(sound);
    return result;
}

// Runs frames paced at Fps; returns microseconds per frame of the frame's own work and of the process's CPU.
(double, double) Frames(Action frame, Action end)
{
    var proc = Process.GetCurrentProcess();
    int frames = (int)(Seconds * Fps);
    var work = new Stopwatch();
    var pace = Stopwatch.StartNew();
    proc.Refresh();
    var cpu0 = proc.TotalProcessorTime;
    for (int f = 0; f < frames; f++)
    {
        work.Start();
        frame();
        work.Stop();
        double next = (f + 1) / Fps;
        while (pace.Elapsed.TotalSeconds < next) Thread.Sleep(1);
    }
    proc.Refresh();
    var cpu = (proc.TotalProcessorTime - cpu0).TotalMicroseconds;
    end();
    return (work.Elapsed.TotalMicroseconds / frames, cpu / frames);
}

(double, double) Latency(int tries)
{
    var shellTimes = new List<double>();
    var refTimes = new List<double>();
    using var cap = AudioCapture.Start();
    while (cap.Frames < 44100 / 2) Thread.Sleep(10);
    var loud = Tone(0.3, 440, 0.5f);
    var sound = LoadSound(loud);
    for (int i = 0; i < tries; i++)
    {
        // The shell: a pooled effect through the audio manager, frames running.
        Runtime.Reset(new RealClock());
        AudioManager.audios.Clear();
        var m = AudioManager.getInstance();
        AudioManager.audios["loud"] = loud;
        Pause(0.4);
        double at = cap.Elapsed;
        m.PlayClip("loud", 0, false, 0, false);
        shellTimes.Add(Until(cap, at, () => Runtime.Tick()));
        Pause(0.4);

        // The reference: PlaySound straight away.
        at = cap.Elapsed;
        RL.Raylib.PlaySound(sound);
        refTimes.Add(Until(cap, at, () => { }));
    }
    RL.Raylib.UnloadSound(sound);
    Runtime.Reset(new RealClock());
    return (Median(shellTimes), Median(refTimes));

    static double Until(AudioCapture cap, double at, Action frame)
    {
        var w = Stopwatch.StartNew();
        while (w.Elapsed.TotalSeconds < 2)
        {
            frame();
            Thread.Sleep(2);
            double t = cap.FirstNonSilentAt(1e-3f, at);
            if (t >= 0) return t - at;
        }
        throw new TimeoutException("the effect was never heard");
    }

    static void Pause(double s)
    {
        var w = Stopwatch.StartNew();
        while (w.Elapsed.TotalSeconds < s) { Runtime.Tick(); Thread.Sleep(5); }
    }
}

static AudioClip Tone(double seconds, double hz, float amplitude)
{
    int rate = 44100, n = (int)(seconds * rate);
    var clip = AudioClip.Create("tone", n, 1, rate);
    var data = new float[n];
    for (int i = 0; i < n; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
    clip.SetData(data, 0);
    return clip;
}

static unsafe RL.Sound LoadSound(AudioClip clip)
{
    var data = clip.SampleData.ToArray();
    fixed (float* p = data)
        return RL.Raylib.LoadSoundFromWave(new RL.Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p });
}

static unsafe (RL.Music, IntPtr) LoadMusic(AudioClip clip)
{
    var samples = clip.SampleData;
    int bytes = samples.Length * 2, size = 44 + bytes;
    var p = (byte*)NativeMemory.Alloc((nuint)size);
    using (var ms = new UnmanagedMemoryStream(p, size, size, FileAccess.Write))
    using (var w = new BinaryWriter(ms))
    {
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16); w.Write((short)1);
        w.Write((short)clip.channels); w.Write(clip.frequency); w.Write(clip.frequency * clip.channels * 2);
        w.Write((short)(clip.channels * 2)); w.Write((short)16); w.Write("data"u8); w.Write(bytes);
        foreach (var v in samples) w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
    }
    var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
    return (RL.Raylib.LoadMusicStreamFromMemory(ext, p, size), (IntPtr)p);
}
