/*
 * Curves hold sorted keyframes, a clip binds curves to object paths and property names, and a
 * controller groups clips for lookup by name. To evaluate a clip, the code finds the matching
 * binding, folds the time into the clip's range by its wrap mode, then interpolates between the
 * two surrounding keys. Clips and controllers are both decoded from JSON, and the controller
 * resolves its clip references through the asset bundle.
 */
using System.Text.Json.Nodes;

namespace Engine;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>Keyframes of one value, evaluated with linear interpolation and clamped at both ends.</summary>
public sealed class AnimationCurve
{
    public readonly record struct Keyframe(float time, float value);

    private readonly Keyframe[] _keys;

    /// <summary>
    /// The sort is stable, so keys that share a time keep the order given; null makes an empty
    /// curve.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys) => _keys = (keys ?? Array.Empty<Keyframe>()).OrderBy(k => k.time).ToArray();

    public IReadOnlyList<Keyframe> keys => _keys;
    public int length => _keys.Length;

    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0f;
        if (time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[^1].time) return _keys[^1].value;
        // The returns above leave a time strictly between the first and last key, so the scan ends
        // by the last key. With keys (0, 0), (1, 5), (1, 9), (2, 9), time 1 gives 5 and any time
        // just after it gives 9, so two keys at one time make a step.
        int hi = 1;
        while (_keys[hi].time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float span = b.time - a.time;
        return span <= 0 ? b.value : a.value + (b.value - a.value) * ((time - a.time) / span);
    }
}

/// <summary>An animation: named curves that drive properties of objects below the animated root.</summary>
public sealed class AnimationClip : EngineObject
{
    /// <summary>One animated value: the object path below the root ("" for the root), the property and its curve.</summary>
    public readonly record struct Binding(string path, string propertyName, AnimationCurve curve);

    private readonly List<Binding> _bindings = new();

    public float length { get; set; }
    public float frameRate { get; set; } = 30f;
    public WrapMode wrapMode { get; set; }
    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;
    public IReadOnlyList<Binding> Bindings => _bindings;

    public void SetCurve(string path, string propertyName, AnimationCurve curve)
    {
        // One curve per path and property: a new one replaces the old, and a null curve only
        // removes it.
        _bindings.RemoveAll(b => b.path == path && b.propertyName == propertyName);
        if (curve != null) _bindings.Add(new Binding(path ?? "", propertyName, curve));
        // Length only grows here; removing a curve or setting a shorter one leaves it as it was.
        if (curve is { length: > 0 }) length = Math.Max(length, curve.keys[^1].time);
    }

    /// <summary>The value of one binding at <paramref name="time"/> after applying the wrap mode; null when not animated.</summary>
    public float? Evaluate(string path, string propertyName, float time)
    {
        foreach (var b in _bindings)
            if (b.path == (path ?? "") && b.propertyName == propertyName)
                return b.curve.Evaluate(WrapTime(time));
        return null;
    }

    public float WrapTime(float t)
    {
        // Returning here keeps a zero length out of the remainders below, which would give NaN.
        if (length <= 0) return 0;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                // The remainder keeps the sign of t: with length 2, -0.5 becomes 1.5. A time of
                // exactly 2 wraps to 0.
                t %= length;
                return t < 0 ? t + length : t;
            case WrapMode.PingPong:
                // A full cycle is there and back: with length 2, time 3 folds to 1 on the way
                // back.
                float p = Math.Abs(t) % (2 * length);
                return p > length ? 2 * length - p : p;
            default:
                return Math.Clamp(t, 0, length);
        }
    }

    // {"length", "frameRate", "wrapMode", "curves": [{"path", "property", "keys": [[time, value], ...]}]}
    internal static AnimationClip Decode(byte[] payload)
    {
        var o = JsonNode.Parse(payload) as JsonObject ?? throw new FormatException("an animation must be a JSON object");
        var clip = new AnimationClip
        {
            frameRate = (float?)o["frameRate"] ?? 30f,
            wrapMode = o["wrapMode"] is JsonNode w ? Enum.Parse<WrapMode>(w.ToString(), true) : WrapMode.Default,
        };
        foreach (var c in o["curves"]?.AsArray() ?? new JsonArray())
        {
            var keys = (c["keys"]?.AsArray() ?? new JsonArray())
                .Select(k => new AnimationCurve.Keyframe((float)k[0], (float)k[1])).ToArray();
            clip.SetCurve((string)c["path"] ?? "", (string)c["property"] ?? throw new FormatException("a curve needs a property"), new AnimationCurve(keys));
        }
        // Must follow the curves, since SetCurve raises length to the last key; a stated length
        // wins even when shorter.
        if (o["length"] is JsonNode len) clip.length = (float)len;
        return clip;
    }

    internal override void DestroyNow()
    {
        _destroyed = true;
        _bindings.Clear();
    }
}

/// <summary>An animation controller: a named set of clips with the one that plays first.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    private readonly AnimationClip[] _clips;

    public RuntimeAnimatorController(IEnumerable<AnimationClip> clips, string defaultClip = null)
    {
        _clips = (clips ?? Array.Empty<AnimationClip>()).Where(c => c != null).ToArray();
        // Without a stated default the first clip's name is used, or null when there are no clips.
        this.defaultClip = defaultClip ?? _clips.FirstOrDefault()?.name;
    }

    /// <summary>
    /// A copy, so callers can't change the controller's own array.
    /// </summary>
    public AnimationClip[] animationClips => _clips.ToArray();
    public string defaultClip { get; }

    public AnimationClip GetClip(string clipName) => _clips.FirstOrDefault(c => c.name == clipName && IsAlive(c));

    // {"default": clip name, "clips": [asset references]}
    internal static RuntimeAnimatorController Decode(AssetBundle bundle, string name, byte[] payload)
    {
        var o = JsonNode.Parse(payload) as JsonObject ?? throw new FormatException("an animation controller must be a JSON object");
        var values = new AssetValues(bundle, name);
        var clips = new List<AnimationClip>();
        // Entries that are not asset references, or do not resolve to a clip, are skipped without
        // an error.
        foreach (var c in o["clips"]?.AsArray() ?? new JsonArray())
            if (c is JsonObject co && AssetValues.IsAssetRef(co) && values.ResolveRef(co, typeof(AnimationClip)) is AnimationClip clip)
                clips.Add(clip);
        return new RuntimeAnimatorController(clips, (string)o["default"]);
    }

    internal override void DestroyNow() => _destroyed = true;
}
