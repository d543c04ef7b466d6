/*
 * Turns a skeleton's JSON into a tree of child objects once, then poses them each frame by writing
 * their local transforms. Start and SetAnimation both go through Build, which fills the bone list
 * and the animation table; SetAnimation then picks the current animation and resets the clock that
 * Update advances. Pose derives each frame from the stored setup values plus the curves at the
 * current time, so nothing accumulates from frame to frame. The atlas and pixels per unit are read
 * only while building, so set them before the first SetAnimation or Start.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// A 2D skeletal animation: bones (each a child object, optionally with a sprite attachment) posed by keyed
/// rotation, position and scale per animation. Animations play by name, looping or not, at a time scale.
/// Skeleton JSON: {"bones": [{"name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "attachment": sprite name, "order"}],
/// "animations": {"name": {"bone": {"rotate": [[t, deg]], "translate": [[t, x, y]], "scale": [[t, sx, sy]]}}}}.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private sealed class Bone
    {
        public string Name;
        public Transform T;
        /// <summary>
        /// Setup pose that keys are relative to; Pos is already in world units, divided by
        /// pixelsPerUnit.
        /// </summary>
        public Vector2 Pos, Scale;
        public float Rot;
    }

    private sealed class Track
    {
        public Bone Bone;
        /// <summary>
        /// A null curve means the channel has no keys. X and Y are cut from the same key array, as
        /// are SX and SY, so each pair is null or set together and Pose tests only the first.
        /// </summary>
        public AnimationCurve Rot, X, Y, SX, SY;
    }

    private sealed class Anim
    {
        /// <summary>
        /// Latest key time over all tracks, in seconds; stays 0 when no key lies after time 0.
        /// </summary>
        public float Duration;
        public readonly List<Track> Tracks = new();
    }

    private readonly List<Bone> _bones = new();
    private readonly Dictionary<string, Anim> _anims = new(StringComparer.Ordinal);
    private Anim _current;
    private float _time;
    private bool _built;

    /// <summary>The skeleton's JSON text (see the class comment).</summary>
    public TextAsset skeletonJson;
    /// <summary>Where the bones' attachments come from, by sprite name.</summary>
    public SpriteAtlas atlas;
    public string AnimationName;
    public bool loop = true;
    public float timeScale = 1f;
    public float pixelsPerUnit = 100f;

    public float time => _time;
    /// <summary>
    /// Update clamps the time of a non-looping animation to exactly Duration, so the comparison is
    /// reached; a looping one never completes.
    /// </summary>
    public bool isComplete => _current != null && !loop && _time >= _current.Duration;
    public IEnumerable<string> AnimationNames => _anims.Keys;

    protected override void Start()
    {
        Build();
        if (!string.IsNullOrEmpty(AnimationName)) SetAnimation(AnimationName, loop);
    }

    /// <summary>Starts the named animation from its beginning; false (logged) when the skeleton has none by that name.</summary>
    public bool SetAnimation(string animationName, bool looping)
    {
        // Lets callers choose an animation before Start has run; without it the table would still
        // be empty.
        Build();
        if (animationName == null || !_anims.TryGetValue(animationName, out var a))
        {
            Debug.LogWarning($"SkeletonAnimation {name}: no animation '{animationName}'");
            return false;
        }
        // State changes only after the lookup succeeds, so an unknown name leaves the current
        // animation playing.
        AnimationName = animationName;
        loop = looping;
        _current = a;
        _time = 0;
        Pose();
        return true;
    }

    /// <summary>The bone's object, or null.</summary>
    public Transform FindBone(string boneName) => _bones.Find(b => b.Name == boneName)?.T;

    protected internal override void Update()
    {
        if (_current == null) return;
        _time += Time.deltaTime * timeScale;
        if (!loop) _time = Math.Min(_time, _current.Duration);
        Pose();
    }

    private void Pose()
    {
        // Looping wraps: at time 5 with Duration 2, t is 1. A zero Duration is kept away from the
        // remainder, which would give NaN.
        float t = _current.Duration > 0 ? (loop ? _time % _current.Duration : Math.Min(_time, _current.Duration)) : 0;
        // Every bone returns to its setup pose first, since tracks cover only some bones and
        // channels; otherwise parts keyed by the previous animation would keep its last pose.
        foreach (var b in _bones)
        {
            b.T.localPosition = new Vector3(b.Pos, 0);
            b.T.localEulerAngles = new Vector3(0, 0, b.Rot);
            b.T.localScale = new Vector3(b.Scale, 1);
        }
        foreach (var tr in _current.Tracks)
        {
            var bt = tr.Bone.T;
            // Rotation and translation add to the setup pose, scale multiplies it: a setup scale
            // of 2 with a key of 1.5 gives 3.
            if (tr.Rot != null) bt.localEulerAngles = new Vector3(0, 0, tr.Bone.Rot + tr.Rot.Evaluate(t));
            if (tr.X != null) bt.localPosition = new Vector3(tr.Bone.Pos.X + tr.X.Evaluate(t), tr.Bone.Pos.Y + tr.Y.Evaluate(t), 0);
            if (tr.SX != null) bt.localScale = new Vector3(tr.Bone.Scale.X * tr.SX.Evaluate(t), tr.Bone.Scale.Y * tr.SY.Evaluate(t), 1);
        }
    }

    private void Build()
    {
        // Without JSON the flag stays unset, so a later call can still build.
        if (_built || skeletonJson == null) return;
        _built = true;
        var doc = JsonNode.Parse(skeletonJson.text) as JsonObject ?? throw new FormatException("a skeleton must be a JSON object");
        foreach (var n in doc["bones"]?.AsArray() ?? new JsonArray())
        {
            var parentName = (string)n["parent"];
            // Only bones already created are searched, hence parents must precede their children;
            // a bone without a parent hangs from this object.
            var parent = parentName == null ? transform : _bones.Find(b => b.Name == parentName)?.T
                ?? throw new FormatException($"bone '{(string)n["name"]}' names unknown parent '{parentName}' (parents come first)");
            // The layer is copied so that camera culling masks treat the bones like their owner.
            var go = new GameObject((string)n["name"] ?? "bone") { layer = gameObject.layer };
            go.transform.SetParent(parent, false);
            var bone = new Bone
            {
                Name = go.name, T = go.transform,
                Pos = new Vector2((float?)n["x"] ?? 0, (float?)n["y"] ?? 0) / pixelsPerUnit,
                Rot = (float?)n["rotation"] ?? 0,
                Scale = new Vector2((float?)n["scaleX"] ?? 1, (float?)n["scaleY"] ?? 1),
            };
            _bones.Add(bone);
            if ((string)n["attachment"] is { } att)
            {
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = atlas?.GetSprite(att);
                sr.sortingOrder = (int?)n["order"] ?? 0;
                if (sr.sprite == null) Debug.LogWarning($"SkeletonAnimation {name}: no sprite '{att}' for bone {bone.Name}");
            }
        }
        foreach (var (animName, bonesNode) in doc["animations"]?.AsObject() ?? new JsonObject())
        {
            var a = new Anim();
            foreach (var (boneName, keys) in bonesNode?.AsObject() ?? new JsonObject())
            {
                var bone = _bones.Find(b => b.Name == boneName);
                // An unknown bone costs only its own track, unlike an unknown parent, which aborts
                // the build.
                if (bone == null) { Debug.LogWarning($"SkeletonAnimation {name}: animation {animName} keys unknown bone {boneName}"); continue; }
                var tr = new Track { Bone = bone };
                tr.Rot = Curve(keys["rotate"], 1, 1f, ref a.Duration);
                // Column 0 of a key is its time, so values start at column 1. Translations are
                // scaled like bone positions: 20 at 100 pixels per unit becomes 0.2.
                tr.X = Curve(keys["translate"], 1, 1f / pixelsPerUnit, ref a.Duration);
                tr.Y = Curve(keys["translate"], 2, 1f / pixelsPerUnit, ref a.Duration);
                tr.SX = Curve(keys["scale"], 1, 1f, ref a.Duration);
                tr.SY = Curve(keys["scale"], 2, 1f, ref a.Duration);
                a.Tracks.Add(tr);
            }
            _anims[animName] = a;
        }
    }

    /// <summary>
    /// Extracts one value column as a linear curve and raises the shared duration to the latest key
    /// time. Keys [[0, 0], [0.5, 90]] with column 1 and factor 1 give points (0, 0) and (0.5, 90)
    /// and a duration of at least 0.5.
    /// </summary>
    private static AnimationCurve Curve(JsonNode keys, int column, float factor, ref float duration)
    {
        if (keys is not JsonArray arr || arr.Count == 0) return null;
        var pts = new List<(float, float)>();
        foreach (var k in arr)
        {
            float t = (float)k[0];
            pts.Add((t, (float)k[column] * factor));
            duration = Math.Max(duration, t);
        }
        return AnimationCurve.Linear(pts);
    }
}
