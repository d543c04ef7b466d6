using Engine.Content;
using Engine.Core;

namespace Engine.Audio;

/// <summary>Where a source is in its playback.</summary>
public enum AudioPlayback
{
    Stopped,
    /// <summary>Played with a delay that has not passed yet.</summary>
    Scheduled,
    Playing,
    Paused,
}

/// <summary>
/// Plays a clip. The source keeps its own time on the engine clock (unscaled, so a paused game or a manual clock
/// decides it), which makes <see cref="isPlaying"/> and <see cref="time"/> the same with or without a sound device;
/// the <see cref="AudioSettings.Output"/> backend, when one is installed, makes it audible.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip _clip;
    private bool _loop;
    private float _volume = 1f;
    private bool _mute;
    private bool _playing;      // Play was called and neither Stop nor the clip's end came since
    private bool _paused;
    private double _startAt;    // clock time at which position 0 of the clip plays
    private double _pausedAt;   // position when paused (negative while the delay was still running)
    private int _playSerial;

    private static double Now => Time.realtimeSinceStartupAsDouble;

    public AudioClip clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip replaces the old one: what was playing stops.
            if (_playing) Stop();
            _clip = value;
            Changed();
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            if (_playing && !_paused && !value) Rebase(); // keep the position inside the clip when the loop ends
            _loop = value;
            Changed();
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Changed();
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Changed();
        }
    }

    public AudioPlayback playback
    {
        get
        {
            if (!_playing) return AudioPlayback.Stopped;
            if (_paused) return AudioPlayback.Paused;
            double pos = Now - _startAt;
            if (pos < 0) return AudioPlayback.Scheduled;
            if (!_loop && (_clip == null || pos >= _clip.length)) return AudioPlayback.Stopped;
            return AudioPlayback.Playing;
        }
    }

    /// <summary>True from Play until Stop or the end of a non-looping clip, including a pending delay; false while paused.</summary>
    public bool isPlaying => playback is AudioPlayback.Playing or AudioPlayback.Scheduled;

    /// <summary>Playback position in seconds inside the clip.</summary>
    public float time
    {
        get
        {
            if (!_playing || _clip == null) return 0f;
            double pos = _paused ? _pausedAt : Now - _startAt;
            double len = _clip.length;
            if (pos <= 0 || len <= 0) return 0f;
            if (_loop) return (float)(pos % len);
            return pos >= len ? 0f : (float)pos;
        }
        set
        {
            if (_clip == null) return;
            double pos = Math.Clamp(value, 0, Math.Max(0, _clip.length));
            if (_paused) _pausedAt = pos;
            else if (_playing) _startAt = Now - pos;
            Changed();
        }
    }

    /// <summary>Seconds of the clip left to play from now on (the delay included); infinite while looping.</summary>
    public double remaining
    {
        get
        {
            if (!isPlaying || _clip == null) return 0;
            if (_loop) return double.PositiveInfinity;
            return Math.Max(0, _startAt + _clip.length - Now);
        }
    }

    /// <summary>Counts the calls of Play, so an output can tell a restart from a source that keeps playing.</summary>
    public int playSerial => _playSerial;

    public void Play() => PlayDelayed(0f);

    /// <summary>Plays from the start after <paramref name="delay"/> seconds; playing again restarts.</summary>
    public void PlayDelayed(float delay)
    {
        if (_destroyed) return;
        _playing = true;
        _paused = false;
        _playSerial++;
        _startAt = Now + Math.Max(0, float.IsNaN(delay) ? 0 : delay);
        Changed();
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        Changed();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        if (playback == AudioPlayback.Stopped) { _playing = false; Changed(); return; }
        _pausedAt = Now - _startAt;
        _paused = true;
        Changed();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _startAt = Now - _pausedAt;
        Changed();
    }

    /// <summary>Position from the start of the current pass through the clip (negative while the delay runs).</summary>
    public double position
    {
        get
        {
            if (!_playing) return 0;
            double pos = _paused ? _pausedAt : Now - _startAt;
            if (_loop && _clip != null && _clip.length > 0 && pos > 0) pos %= _clip.length;
            return pos;
        }
    }

    private void Rebase()
    {
        if (_clip == null || _clip.length <= 0) return;
        double pos = Now - _startAt;
        if (pos > _clip.length) _startAt = Now - pos % _clip.length;
    }

    private void Changed() => AudioSettings.Output?.Changed(this);

    protected internal override void Update()
    {
        if (_playing && !_paused && playback == AudioPlayback.Stopped) _playing = false;
        AudioSettings.Output?.Update(this);
    }

    protected override void OnDisable()
    {
        // A source on an inactive object is silent and forgets where it was.
        _playing = false;
        _paused = false;
        AudioSettings.Output?.Removed(this);
    }

    protected override void OnDestroy()
    {
        _playing = false;
        AudioSettings.Output?.Removed(this);
    }
}

/// <summary>What makes sources audible: the desktop's sound device, or nothing (sources still keep time).</summary>
public interface IAudioOutput
{
    /// <summary>A setting or the playback state of <paramref name="source"/> changed.</summary>
    void Changed(AudioSource source);

    /// <summary>Once per frame for each active source.</summary>
    void Update(AudioSource source);

    /// <summary>The source was disabled or destroyed: let go of everything it holds.</summary>
    void Removed(AudioSource source);
}

/// <summary>The process's audio output and its device notifications.</summary>
public static class AudioSettings
{
    public static IAudioOutput Output { get; set; }

    /// <summary>Raised on the main thread when the output device changed (true) or was reset.</summary>
    public static event Action<bool> OnAudioConfigurationChanged;

    /// <summary>Called by the backend on the main thread when the device changed.</summary>
    public static void RaiseConfigurationChanged(bool deviceWasChanged) => OnAudioConfigurationChanged?.Invoke(deviceWasChanged);
}
