using System.Collections;
using Corvane.Diagnostics;
using Corvane.Resources;
using Corvane.Session;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Corvane.Hosting;

namespace Corvane.Audio;

/// <summary>
/// Music and effects for the Lua game: one music source, one shared source for exclusive effects (the later
/// effect of equal or lower order cuts the earlier one) and a pool of sources for effects that may overlap.
/// Clips come from the bundle manager by name and stay cached until <see cref="CleanAudios"/>.
/// Volumes and mutes live in memory; the Lua game keeps them if it wants them kept.
/// </summary>
public class AudioManager : Behaviour
{
    public const int PoolCapacity = 5;
    public const string EffectObjectName = "AudioObject";

    private float _musicVolume = 1f;
    private float _soundVolume = 1f;
    private int _oldOrder;
    private bool _musicMute;
    private bool _clipMute;

    // The manager, its sources, the clip cache and the playing effects live for the process: a restart keeps them.
    private sealed class State
    {
        public AudioManager Manager;
        public AudioSource Music, Clip;
        public AudioPool<AudioSource> Pool;
        public readonly Dictionary<string, AudioClip> Audios = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AudioSource> Playing = new(StringComparer.Ordinal);
        public string ClipName;

        // Names the bundles could not provide, so each is reported once until the resources change.
        public readonly HashSet<string> Missing = new(StringComparer.Ordinal);

        // Pooled sources out of the pool, each with the number of its loan, so a late release step cannot give
        // back a source that was already returned (and maybe lent again).
        public readonly Dictionary<AudioSource, int> Loans = new();
        public int LoanCount;
    }

    private static State S => ClientSession.Kept.Get<State>();

    public static AudioManager audioManager { get => S.Manager; set => S.Manager = value; }
    public static AudioSource musicAudio { get => S.Music; set => S.Music = value; }
    public static AudioSource clipAudio { get => S.Clip; set => S.Clip = value; }
    public static AudioPool<AudioSource> audioPool { get => S.Pool; set => S.Pool = value; }
    public static Dictionary<string, AudioClip> audios => S.Audios;
    public static Dictionary<string, AudioSource> _playingMutexAudios => S.Playing;
    public static string clipAudioSoundName { get => S.ClipName; set => S.ClipName = value; }

    private static HashSet<string> s_missing => S.Missing;
    private static Dictionary<AudioSource, int> s_loans => S.Loans;

    /// <summary>The manager; made on first use on its own object that outlives scene loads.</summary>
    public static AudioManager getInstance()
    {
        if (IsAlive(audioManager)) return audioManager;
        var go = new GameObject("AudioManager");
        DontDestroyOnLoad(go);
        return go.AddComponent<AudioManager>();
    }

    protected override void Awake()
    {
        audioManager = this;
        musicAudio = gameObject.AddComponent<AudioSource>();
        clipAudio = NewEffectSource();
        audioPool = new AudioPool<AudioSource>(NewEffectSource, s => { if (s != null && IsAlive(s.gameObject)) Destroy(s.gameObject); }, PoolCapacity);
        // Sources of an earlier manager (a previous world) are gone with it.
        _playingMutexAudios.Clear();
        s_loans.Clear();
    }

    protected override void Start() => AudioSettings.OnAudioConfigurationChanged += OnAudioConfigurationChanged;

    protected override void OnDestroy()
    {
        AudioSettings.OnAudioConfigurationChanged -= OnAudioConfigurationChanged;
        if (audioManager != this) return;
        audioManager = null;
        musicAudio = clipAudio = null;
        audioPool = null;
        _playingMutexAudios.Clear();
    }

    private AudioSource NewEffectSource()
    {
        var go = new GameObject(EffectObjectName);
        go.transform.SetParent(transform, false);
        go.transform.position = transform.position;
        return go.AddComponent<AudioSource>();
    }

    // ---------------------------------------------------------------- volumes and mutes

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Clamp01(value);
            if (musicAudio != null) musicAudio.volume = _musicVolume;
        }
    }

    public float SoundVolume
    {
        get => _soundVolume;
        set
        {
            _soundVolume = Clamp01(value);
            if (clipAudio != null) clipAudio.volume = _soundVolume;
            foreach (var s in _playingMutexAudios.Values) if (s != null) s.volume = _soundVolume;
        }
    }

    public bool MusicMute
    {
        get => _musicMute;
        set
        {
            _musicMute = value;
            if (musicAudio != null) musicAudio.mute = value;
        }
    }

    public bool ClipMute
    {
        get => _clipMute;
        set
        {
            _clipMute = value;
            if (clipAudio != null) clipAudio.mute = value;
            foreach (var s in _playingMutexAudios.Values) if (s != null) s.mute = value;
        }
    }

    public bool IsInvalidPlayMusic => _musicMute || _musicVolume <= 0;

    public bool IsInvalidPlayClip => _clipMute || _soundVolume <= 0;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    // ---------------------------------------------------------------- music

    public void PlayMusic(string clipName) => PlayMusic(clipName, true, 0);

    public void PlayMusic(string clipName, bool isloop, ulong delay)
    {
        if (Cached(clipName ?? "", out var clip))
            StartSource(musicAudio, clip, isloop, _musicVolume, _musicMute, delay, clipName);
        else
            RunLoad(LoadSound(clipName, musicAudio, isloop, _musicVolume, _musicMute, delay, true), false);
    }

    /// <summary>Plays the music source's current clip again.</summary>
    public void PlayMusic()
    {
        if (musicAudio != null) musicAudio.Play();
    }

    public void PauseMusic()
    {
        if (musicAudio != null) musicAudio.Pause();
    }

    /// <summary>Pauses the music and lets it go on after <paramref name="delay"/> seconds.</summary>
    public void PauseAndDelayPlayMusic(float delay)
    {
        if (musicAudio == null) return;
        musicAudio.Pause();
        StartCoroutine(ResumeMusicAfter(musicAudio, delay));
    }

    private static IEnumerator ResumeMusicAfter(AudioSource source, float delay)
    {
        yield return new WaitForSecondsRealtime(Math.Max(0, delay));
        if (source != null && source.playback == AudioPlayback.Paused) source.UnPause();
    }

    public void OnAudioConfigurationChanged(bool isChanged) => PlayMusic();

    // ---------------------------------------------------------------- effects

    public void PauseClip()
    {
        if (clipAudio != null) clipAudio.Pause();
    }

    public void PlayClip(string clipName) => PlayClip(clipName, 1000, true, 0, false);

    public void PlayClip(string clipName, int order, bool mutex, ulong delay, bool isLoop) =>
        PlayEffect(clipName ?? "", order, mutex, delay, isLoop, repeat: false, loadAlways: true);

    /// <summary>A non-looping effect; with <paramref name="isRepeat"/> each call plays another overlapping copy.</summary>
    public void PlayClipRepeat(string clipName, int order, bool mutex, bool isRepeat, ulong delay) =>
        PlayEffect(clipName ?? "", order, mutex, delay, false, isRepeat, loadAlways: false);

    private void PlayEffect(string clipName, int order, bool mutex, ulong delay, bool isLoop, bool repeat, bool loadAlways)
    {
        if (IsInvalidPlayClip) return;
        if (mutex)
        {
            if (_oldOrder >= order && clipAudio != null) clipAudio.Stop();
            _oldOrder = order;
        }
        if (!Cached(clipName, out var clip))
        {
            if (loadAlways || GameHost.HasHost)
                // An overlapping effect keeps its delay on the first play too, before its clip was cached.
                RunLoad(LoadSound(clipName, clipAudio, isLoop, _soundVolume, _clipMute, mutex ? 0 : delay, mutex), true);
            return;
        }
        if (mutex)
        {
            // Exclusive effects replace each other on the one shared source; their delay is not used.
            StartSource(clipAudio, clip, isLoop, _soundVolume, _clipMute, 0, clipName);
            return;
        }
        if (!repeat && _playingMutexAudios.ContainsKey(clipName)) return;
        var source = Borrow();
        StartSource(source, clip, isLoop, _soundVolume, _clipMute, delay, clipName);
        if (!isLoop) ScheduleRelease(source, clipName, delay, clip);
        if (!repeat) _playingMutexAudios[clipName] = source;
    }

    /// <summary>For each listed name that was the last exclusive effect, stops the shared source; then stops the name's overlapping copy.</summary>
    public void MutexClipByName(string clipNames)
    {
        foreach (var name in (clipNames ?? "").Split(','))
        {
            if (name == clipAudioSoundName && clipAudio != null) clipAudio.Stop();
            StopSound(name);
        }
    }

    /// <summary>Stops the overlapping copy of the effect and gives its source back to the pool.</summary>
    public void StopSound(string clipName)
    {
        if (clipName == null || !_playingMutexAudios.Remove(clipName, out var source)) return;
        if (source == null || !IsAlive(source.gameObject)) return;
        source.Stop();
        GiveBack(source);
    }

    /// <summary>Stops every source and empties the clip cache, so updated clips are loaded again.</summary>
    public void CleanAudios()
    {
        if (musicAudio != null) { musicAudio.Stop(); musicAudio.clip = null; }
        if (clipAudio != null) { clipAudio.Stop(); clipAudio.clip = null; }
        clipAudioSoundName = null;
        foreach (var child in GetComponentsInChildren<AudioSource>(true))
        {
            if (child == musicAudio || child == clipAudio) continue;
            child.Stop();
            child.clip = null;
        }
        // Non-looping copies go back when their release step comes; looping ones have none.
        foreach (var s in _playingMutexAudios.Values) if (s != null && IsAlive(s.gameObject) && s.loop) GiveBack(s);
        _playingMutexAudios.Clear();
        audios.Clear();
        s_missing.Clear();
    }

    // ---------------------------------------------------------------- shared steps

    private void StartSource(AudioSource source, AudioClip clip, bool loop, float volume, bool mute, double delay, string name)
    {
        if (source == null) return;
        if (source == clipAudio) clipAudioSoundName = name;
        source.clip = clip;
        source.loop = loop;
        source.volume = volume;
        source.mute = mute;
        source.PlayDelayed((float)delay);
    }

    private static AudioSource Borrow()
    {
        var source = audioPool.GetObject();
        s_loans[source] = ++S.LoanCount;
        return source;
    }

    private static void GiveBack(AudioSource source)
    {
        if (!s_loans.Remove(source)) return;
        audioPool?.PutObject(source);
    }

    private void ScheduleRelease(AudioSource source, string name, double delay, AudioClip clip) =>
        StartCoroutine(Release(source, s_loans[source], name, delay + clip.length));

    // The source is given back when its sound has ended: after the delay and then the clip.
    private static IEnumerator Release(AudioSource source, int loan, string name, double seconds)
    {
        yield return new WaitForSecondsRealtime((float)seconds);
        if (!s_loans.TryGetValue(source, out var current) || current != loan) yield break;
        // Only this source's own entry: a repeated copy ending must not unlist the copy that still plays.
        if (_playingMutexAudios.TryGetValue(name, out var s) && s == source) _playingMutexAudios.Remove(name);
        if (IsAlive(source.gameObject)) GiveBack(source);
        else s_loans.Remove(source);
    }

    private void RunLoad(IEnumerator step, bool onMain)
    {
        var host = onMain && GameHost.HasHost && GameHost.Host.isActiveAndEnabled ? GameHost.Host : this;
        host.StartCoroutine(step);
    }

    /// <summary>Loads the clip once and plays it: on the given source when exclusive, else on a pooled source.</summary>
    public IEnumerator LoadSound(string clipName, AudioSource source, bool isloop, float volume, bool mute, ulong delay, bool mutex)
    {
        clipName ??= "";
        if (Cached(clipName, out _)) yield break;
        var clip = Load(clipName);
        if (clip == null) yield break;
        if (mutex)
        {
            StartSource(source, clip, isloop, volume, mute, delay, clipName);
            yield break;
        }
        if (_playingMutexAudios.ContainsKey(clipName)) yield break;
        var pooled = Borrow();
        StartSource(pooled, clip, isloop, volume, _clipMute, delay, clipName);
        if (!isloop) ScheduleRelease(pooled, clipName, delay, clip);
        _playingMutexAudios[clipName] = pooled;
    }

    /// <summary>A cached clip that still has its data; one unloaded with its bundle is dropped, so it loads again.</summary>
    private static bool Cached(string clipName, out AudioClip clip)
    {
        if (!audios.TryGetValue(clipName, out clip)) return false;
        if (IsAlive(clip)) return true;
        audios.Remove(clipName);
        clip = null;
        return false;
    }

    private static AudioClip Load(string clipName)
    {
        if (s_missing.Contains(clipName)) return null;
        var clip = ResMgr.Instance.GetAudioClip(clipName);
        if (!IsAlive(clip))
        {
            // Not cached: a later play must not find an empty clip.
            s_missing.Add(clipName);
            Log.Warning("AudioManager: clip {0} not found in the bundles", clipName);
            return null;
        }
        audios[clipName] = clip;
        return clip;
    }
}
