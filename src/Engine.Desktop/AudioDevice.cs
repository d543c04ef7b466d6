using System.Runtime.InteropServices;
using RL = Raylib_cs;
using Engine.Audio;
using Engine.Content;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// The desktop's sound output: Raylib's audio device (miniaudio) playing every <see cref="AudioSource"/>.
/// Short clips play as sounds (one shared copy per clip, one alias per source); long or looping clips are
/// streamed. Without a sound card it runs on <see cref="SilentSoundServer"/>, a null sink that keeps real time,
/// so the same paths run everywhere; when even that is missing, sources keep time and nothing is heard.
/// All calls on the main thread.
/// </summary>
public sealed unsafe class AudioDevice : IAudioOutput, IDisposable
{
    /// <summary>Clips at least this long (seconds) are streamed instead of decoded into one sound.</summary>
    public const float StreamSeconds = 5f;

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, SharedSound> _sounds = new(ReferenceEqualityComparer.Instance);
    private SilentSoundServer _silent;

    public static AudioDevice Current { get; private set; }

    /// <summary>Raylib's device is up (a real one or the silent one).</summary>
    public bool IsReady { get; private set; }

    /// <summary>Playing on the private null sink.</summary>
    public bool IsSilent => _silent != null;

    /// <summary>Sources with a voice on the device now (diagnostics).</summary>
    public int Voices => _voices.Count;

    private AudioDevice() { }

    /// <summary>
    /// Opens the device once per process and installs it as <see cref="AudioSettings.Output"/>.
    /// SHELL_AUDIO=silent uses the null sink even where a sound card exists (tests, benchmarks);
    /// SHELL_AUDIO=off opens nothing.
    /// </summary>
    public static AudioDevice Open()
    {
        if (Current != null) return Current;
        var d = new AudioDevice();
        var mode = Environment.GetEnvironmentVariable("SHELL_AUDIO")?.Trim().ToLowerInvariant();
        if (mode != "off")
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            if (mode != "silent" && HasSoundOutput())
            {
                RL.Raylib.InitAudioDevice();
                d.IsReady = RL.Raylib.IsAudioDeviceReady();
            }
            if (!d.IsReady)
            {
                d._silent = SilentSoundServer.Start(out var why);
                if (d._silent != null)
                {
                    RL.Raylib.InitAudioDevice();
                    d.IsReady = RL.Raylib.IsAudioDeviceReady();
                    if (!d.IsReady)
                    {
                        d._silent.Dispose();
                        d._silent = null;
                    }
                }
                else
                {
                    Debug.LogWarning("audio: no silent sound device: " + why);
                }
            }
        }
        Debug.Log(d.IsReady ? $"audio: device open{(d.IsSilent ? " (silent null sink)" : "")}" : "audio: no sound device; sources keep time without sound");
        Current = d;
        AudioSettings.Output = d;
        return d;
    }

    /// <summary>A sound card or a sound server to reach; without either, trying only fills the log with ALSA errors.</summary>
    private static bool HasSoundOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Closes the device opened by <see cref="Open"/>, if any.</summary>
    public static void CloseCurrent() => Current?.Dispose();

    public void Dispose()
    {
        if (Current != this) return;
        foreach (var v in _voices.Values) v.Release(this);
        _voices.Clear();
        foreach (var s in _sounds.Values) RL.Raylib.UnloadSound(s.Sound);
        _sounds.Clear();
        if (IsReady) RL.Raylib.CloseAudioDevice();
        IsReady = false;
        _silent?.Dispose();
        _silent = null;
        if (AudioSettings.Output == this) AudioSettings.Output = null;
        Current = null;
    }

    // ---------------------------------------------------------------- IAudioOutput

    public void Changed(AudioSource source) => Sync(source);

    public void Update(AudioSource source)
    {
        var v = Sync(source);
        if (v != null && v.Streamed && v.Active && !v.Paused) RL.Raylib.UpdateMusicStream(v.Music);
    }

    public void Removed(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        v.Release(this);
    }

    private Voice Sync(AudioSource s)
    {
        if (!IsReady) return null;
        _voices.TryGetValue(s, out var v);
        var state = s.playback;
        if (state is AudioPlayback.Stopped or AudioPlayback.Scheduled)
        {
            v?.Halt();
            return v;
        }
        var clip = s.clip;
        if (clip == null || clip.IsDestroyed || clip.samples == 0)
        {
            if (v != null) Removed(s);
            return null;
        }
        bool streamed = s.loop || clip.length >= StreamSeconds;
        if (v == null || !ReferenceEquals(v.Clip, clip) || v.Streamed != streamed)
        {
            if (v != null) Removed(s);
            v = streamed ? Voice.ForStream(clip) : Voice.ForSound(clip, Share(clip));
            if (v == null) return null;
            _voices[s] = v;
        }
        v.Apply(s.mute ? 0f : s.volume, s.loop);
        if (state == AudioPlayback.Paused)
        {
            v.Pause();
            return v;
        }
        if (!v.Active || v.Serial != s.playSerial) v.Start(s.playSerial, s.position);
        else if (v.Paused) v.Resume();
        return v;
    }

    private SharedSound Share(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var shared))
        {
            shared.Users++;
            return shared;
        }
        var data = clip.SampleData;
        fixed (float* p = data)
        {
            var wave = new RL.Wave
            {
                SampleCount = (uint)clip.samples, // raylib's frame count
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            // Raylib converts the frames into its own copy.
            shared = new SharedSound { Sound = RL.Raylib.LoadSoundFromWave(wave), Users = 1 };
        }
        _sounds[clip] = shared;
        return shared;
    }

    private void Unshare(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var shared) || --shared.Users > 0) return;
        _sounds.Remove(clip);
        RL.Raylib.UnloadSound(shared.Sound);
    }

    private sealed class SharedSound
    {
        public RL.Sound Sound;
        public int Users;
    }

    /// <summary>What one source holds on the device.</summary>
    private sealed class Voice
    {
        public AudioClip Clip;
        public bool Streamed;
        public RL.Sound Alias;
        public RL.Music Music;
        public byte* Encoded;   // the WAV bytes a stream reads from; alive as long as the stream
        public bool Active, Paused;
        public int Serial = -1;
        private float _volume = -1;

        public static Voice ForSound(AudioClip clip, SharedSound shared) =>
            new() { Clip = clip, Alias = RL.Raylib.LoadSoundAlias(shared.Sound) };

        public static Voice ForStream(AudioClip clip)
        {
            int size;
            byte* wav = EncodeWav(clip, out size);
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = RL.Raylib.LoadMusicStreamFromMemory(ext, wav, size);
            if (music.FrameCount == 0)
            {
                NativeMemory.Free(wav);
                Debug.LogWarning($"audio: clip {clip.name} could not be streamed");
                return null;
            }
            return new Voice { Clip = clip, Streamed = true, Music = music, Encoded = wav };
        }

        public void Apply(float volume, bool loop)
        {
            if (Streamed) Music.Looping = loop;
            if (volume == _volume) return;
            _volume = volume;
            if (Streamed) RL.Raylib.SetMusicVolume(Music, volume);
            else RL.Raylib.SetSoundVolume(Alias, volume);
        }

        public void Start(int serial, double position)
        {
            Serial = serial;
            Active = true;
            Paused = false;
            if (Streamed)
            {
                RL.Raylib.StopMusicStream(Music);
                RL.Raylib.PlayMusicStream(Music);
                // A start found late (a delay that ended between frames) begins where the clock says it is.
                if (position > 0.05) RL.Raylib.SeekMusicStream(Music, (float)position);
            }
            else
            {
                RL.Raylib.StopSound(Alias);
                RL.Raylib.PlaySound(Alias);
            }
        }

        public void Pause()
        {
            if (!Active || Paused) return;
            Paused = true;
            if (Streamed) RL.Raylib.PauseMusicStream(Music);
            else RL.Raylib.PauseSound(Alias);
        }

        public void Resume()
        {
            Paused = false;
            if (Streamed) RL.Raylib.ResumeMusicStream(Music);
            else RL.Raylib.ResumeSound(Alias);
        }

        public void Halt()
        {
            if (!Active) return;
            Active = false;
            Paused = false;
            if (Streamed) RL.Raylib.StopMusicStream(Music);
            else RL.Raylib.StopSound(Alias);
        }

        public void Release(AudioDevice device)
        {
            Halt();
            if (Streamed)
            {
                RL.Raylib.UnloadMusicStream(Music);
                NativeMemory.Free(Encoded);
                Encoded = null;
            }
            else
            {
                RL.Raylib.UnloadSoundAlias(Alias);
                device.Unshare(Clip);
            }
        }

        /// <summary>The clip as 16-bit PCM WAV bytes in native memory.</summary>
        private static byte* EncodeWav(AudioClip clip, out int size)
        {
            var data = clip.SampleData;
            int ch = clip.channels, rate = clip.frequency;
            int bytes = data.Length * 2;
            size = 44 + bytes;
            var p = (byte*)NativeMemory.Alloc((nuint)size);
            var s = new Span<byte>(p, size);
            "RIFF"u8.CopyTo(s); BitConverter.TryWriteBytes(s[4..], 36 + bytes); "WAVE"u8.CopyTo(s[8..]);
            "fmt "u8.CopyTo(s[12..]); BitConverter.TryWriteBytes(s[16..], 16); BitConverter.TryWriteBytes(s[20..], (short)1);
            BitConverter.TryWriteBytes(s[22..], (short)ch); BitConverter.TryWriteBytes(s[24..], rate);
            BitConverter.TryWriteBytes(s[28..], rate * ch * 2); BitConverter.TryWriteBytes(s[32..], (short)(ch * 2));
            BitConverter.TryWriteBytes(s[34..], (short)16);
            "data"u8.CopyTo(s[36..]); BitConverter.TryWriteBytes(s[40..], bytes);
            var pcm = MemoryMarshal.Cast<byte, short>(s[44..]);
            for (int i = 0; i < data.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(data[i] * 32767f), -32768f, 32767f);
            return p;
        }
    }


}
