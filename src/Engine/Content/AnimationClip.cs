using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Content;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>
/// Keyframes of one value with Hermite tangents (units of value per second), clamped at both ends. A curve
/// without keys evaluates to 1, so an empty ease curve leaves a tween at its end value.
/// </summary>
public sealed class AnimationCurve
{
    public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }

    /// <summary>An empty curve (for scripts, which call this rather than a constructor).</summary>
    public static AnimationCurve Create() => new();

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys != null) foreach (var k in keys) Insert(k);
    }

    /// <summary>Straight segments between the points: each tangent is the slope of its segment.</summary>
    public static AnimationCurve Linear(IEnumerable<(float time, float value)> points)
    {
        var p = points.OrderBy(k => k.time).ToArray();
        var keys = new Keyframe[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            float inT = i > 0 ? Slope(p[i - 1], p[i]) : 0f;
            float outT = i < p.Length - 1 ? Slope(p[i], p[i + 1]) : 0f;
            keys[i] = new Keyframe(p[i].time, p[i].value, inT, outT);
        }
        return new AnimationCurve(keys);

        static float Slope((float time, float value) a, (float time, float value) b) =>
            b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
    }

    public IReadOnlyList<Keyframe> keys => _keys;
    public int length => _keys.Count;

    /// <summary>Adds a key with flat tangents; returns its index.</summary>
    public int AddKey(float time, float value) => Insert(new Keyframe(time, value));

    public int AddKey(float time, float value, float inTangent, float outTangent) => Insert(new Keyframe(time, value, inTangent, outTangent));

    private int Insert(Keyframe k)
    {
        if (float.IsNaN(k.time) || float.IsNaN(k.value)) throw new ArgumentException("a key needs a time and a value");
        int i = 0;
        while (i < _keys.Count && _keys[i].time < k.time) i++;
        if (i < _keys.Count && _keys[i].time == k.time) _keys[i] = k;
        else _keys.Insert(i, k);
        return i;
    }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 1f;
        if (time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[n - 1].time) return _keys[n - 1].value;
        int hi = 1;
        while (_keys[hi].time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float span = b.time - a.time;
        if (span <= 0) return b.value;
        float s = (time - a.time) / span, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * a.outTangent * span
             + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * b.inTangent * span;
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
        _bindings.RemoveAll(b => b.path == path && b.propertyName == propertyName);
        if (curve != null) _bindings.Add(new Binding(path ?? "", propertyName, curve));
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
        if (length <= 0) return 0;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                t %= length;
                return t < 0 ? t + length : t;
            case WrapMode.PingPong:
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
            var keys = (c["keys"]?.AsArray() ?? new JsonArray()).Select(k => ((float)k[0], (float)k[1]));
            clip.SetCurve((string)c["path"] ?? "", (string)c["property"] ?? throw new FormatException("a curve needs a property"), AnimationCurve.Linear(keys));
        }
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
        this.defaultClip = defaultClip ?? _clips.FirstOrDefault()?.name;
    }

    public AnimationClip[] animationClips => _clips.ToArray();
    public string defaultClip { get; }

    public AnimationClip GetClip(string clipName) => _clips.FirstOrDefault(c => c.name == clipName && IsAlive(c));

    // {"default": clip name, "clips": [asset references]}
    internal static RuntimeAnimatorController Decode(AssetBundle bundle, string name, byte[] payload)
    {
        var o = JsonNode.Parse(payload) as JsonObject ?? throw new FormatException("an animation controller must be a JSON object");
        var values = new AssetValues(bundle, name);
        var clips = new List<AnimationClip>();
        foreach (var c in o["clips"]?.AsArray() ?? new JsonArray())
            if (c is JsonObject co && AssetValues.IsAssetRef(co) && values.ResolveRef(co, typeof(AnimationClip)) is AnimationClip clip)
                clips.Add(clip);
        return new RuntimeAnimatorController(clips, (string)o["default"]);
    }

    internal override void DestroyNow() => _destroyed = true;
}
