using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// Plays the clips of an animation controller on the objects below it: one state (clip) at a time, chosen by name,
/// at a speed, with named float, int, bool and trigger parameters for the game to read and write. Clip properties
/// animated: localPosition, localEulerAngles and localScale, each by axis (e.g. "localPosition.y").
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimationClip _clip;
    private float _time;

    public RuntimeAnimatorController runtimeAnimatorController;
    public float speed = 1f;

    public string currentStateName => _clip?.name;
    public float stateTime => _time;
    public float normalizedTime => _clip is { length: > 0 } ? _time / _clip.length : 0f;

    protected override void Start()
    {
        if (_clip == null && runtimeAnimatorController?.defaultClip is { } d) Play(d);
    }

    /// <summary>Switches to the named state at <paramref name="normalizedTime"/> of its clip; unknown names are logged and change nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var clip = runtimeAnimatorController?.GetClip(stateName);
        if (clip == null)
        {
            Debug.LogWarning($"Animator {name}: no state '{stateName}'");
            return;
        }
        _clip = clip;
        _time = Math.Max(0, normalizedTime) * clip.length;
        Sample();
    }

    public bool IsPlaying(string stateName) => _clip != null && _clip.name == stateName;

    public void SetFloat(string n, float v) => _floats[n] = v;
    public float GetFloat(string n) => _floats.TryGetValue(n, out var v) ? v : 0f;
    public void SetInteger(string n, int v) => _ints[n] = v;
    public int GetInteger(string n) => _ints.TryGetValue(n, out var v) ? v : 0;
    public void SetBool(string n, bool v) => _bools[n] = v;
    public bool GetBool(string n) => _bools.TryGetValue(n, out var v) && v;
    public void SetTrigger(string n) => _bools[n] = true;
    public void ResetTrigger(string n) => _bools[n] = false;

    protected internal override void Update()
    {
        if (_clip == null) return;
        _time += Time.deltaTime * speed;
        Sample();
    }

    private void Sample()
    {
        float t = _clip.WrapTime(_time);
        foreach (var b in _clip.Bindings)
        {
            var target = b.path.Length == 0 ? transform : transform.Find(b.path);
            if (target == null) continue;
            ApplyProperty(target, b.propertyName, b.curve.Evaluate(t));
        }
    }

    internal static void ApplyProperty(Transform t, string property, float v)
    {
        int dot = property.LastIndexOf('.');
        if (dot < 0 || dot == property.Length - 1) return;
        int axis = property[dot + 1] switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
        if (axis < 0) return;
        switch (property.AsSpan(0, dot))
        {
            case "localPosition": t.localPosition = With(t.localPosition, axis, v); break;
            case "localEulerAngles": t.localEulerAngles = With(t.localEulerAngles, axis, v); break;
            case "localScale": t.localScale = With(t.localScale, axis, v); break;
        }
    }

    private static Vector3 With(Vector3 p, int axis, float v)
    {
        if (axis == 0) p.X = v; else if (axis == 1) p.Y = v; else p.Z = v;
        return p;
    }
}
