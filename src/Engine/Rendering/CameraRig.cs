using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The lens a virtual camera gives the real camera.</summary>
public sealed class Lens
{
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
}

/// <summary>The position-following stage of a virtual camera: with a target, the camera sits at target + offset.</summary>
public sealed class FollowStage
{
    public Vector3 followOffset;
}

/// <summary>
/// A camera pose the rig can show: its own transform (or <see cref="Follow"/> + offset) and <see cref="lens"/>.
/// The brain on a real camera shows the active one with the highest <see cref="priority"/>.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> s_all = new();
    private static long s_activations;
    internal static List<VirtualCamera> All => s_all;

    public int priority = 10;
    public readonly Lens lens = new();
    public readonly FollowStage follow = new();
    public Transform Follow;
    internal long ActivatedAt;

    protected override void Awake() => s_all.Add(this);
    protected override void OnEnable() => ActivatedAt = ++s_activations;
    protected override void OnDestroy() => s_all.Remove(this);
    internal static void ResetAll() => s_all.Clear();

    /// <summary>The lens's orthographic size (the view's half height in world units).</summary>
    public float orthographicSize { get => lens.orthographicSize; set => lens.orthographicSize = value; }

    /// <summary>Where the camera would stand now; following moves this object to the target plus the offset.</summary>
    internal Vector3 Position()
    {
        if (Follow != null && IsAlive(Follow)) transform.position = Follow.position + follow.followOffset;
        return transform.position;
    }

    /// <summary>The highest-priority active virtual camera on a layer of the mask (the latest activated among equals), or null.</summary>
    public static VirtualCamera Best(int layerMask = ~0)
    {
        VirtualCamera best = null;
        foreach (var v in s_all)
        {
            if (!v.isActiveAndEnabled || (layerMask & (1 << v.gameObject.layer)) == 0) continue;
            if (best == null || v.priority > best.priority || (v.priority == best.priority && v.ActivatedAt > best.ActivatedAt)) best = v;
        }
        return best;
    }
}

/// <summary>
/// Sits on a real camera and shows the best virtual camera. When the best one changes it blends from the pose
/// the camera had to the new one over <see cref="defaultBlendTime"/> seconds (ease in and out), and then shows
/// the target exactly. Runs after every behaviour's late step, so poses set in that step are shown in the same frame.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private static readonly List<CameraBrain> s_all = new();

    /// <summary>Seconds of a blend; zero or less cuts at once. Read when a blend starts.</summary>
    public float defaultBlendTime = 2f;

    private Camera _camera;
    private VirtualCamera _live;
    private bool _blending;
    private float _blendElapsed, _blendDuration;
    private Vector3 _fromPos;
    private Quaternion _fromRot;
    private float _fromSize, _fromFov;

    public VirtualCamera activeVirtualCamera => _live;
    public bool isBlending => _blending;
    public Camera outputCamera => _camera ??= GetComponent<Camera>();

    protected override void Awake() => s_all.Add(this);
    protected override void OnDestroy() => s_all.Remove(this);
    internal static void ResetAll() => s_all.Clear();

    internal static void StepAll()
    {
        for (int i = 0; i < s_all.Count; i++)
        {
            var b = s_all[i];
            if (!b.isActiveAndEnabled) continue;
            try { b.Step(Time.deltaTime); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    /// <summary>One rig step: pick the best virtual camera, advance any blend, pose the camera.</summary>
    public void Step(float dt)
    {
        var cam = outputCamera;
        if (cam == null) return;
        // A camera shows only the virtual cameras on layers it draws, so two rigs can live side by side.
        var best = VirtualCamera.Best(cam.cullingMask);
        if (best == null) { _live = null; _blending = false; return; }
        if (best != _live)
        {
            bool first = _live == null;
            _live = best;
            if (!first && defaultBlendTime > 0)
            {
                var t = cam.transform;
                _fromPos = t.position;
                _fromRot = t.rotation;
                _fromSize = cam.orthographicSize;
                _fromFov = cam.fieldOfView;
                _blendElapsed = 0;
                _blendDuration = defaultBlendTime;
                _blending = true;
                dt = 0; // the blend's first frame shows where it starts
            }
            else _blending = false;
        }

        var pos = best.Position();
        var rot = best.transform.rotation;
        float size = best.lens.orthographicSize, fov = best.lens.fieldOfView;
        if (_blending)
        {
            _blendElapsed += dt;
            if (_blendElapsed >= _blendDuration) _blending = false;
            else
            {
                float k = _blendElapsed / _blendDuration;
                k = k * k * (3 - 2 * k);
                pos = Vector3.Lerp(_fromPos, pos, k);
                rot = Quaternion.Slerp(_fromRot, rot, k);
                size = _fromSize + (size - _fromSize) * k;
                fov = _fromFov + (fov - _fromFov) * k;
            }
        }
        var ct = cam.transform;
        ct.position = pos;
        ct.rotation = rot;
        cam.orthographicSize = size;
        cam.fieldOfView = fov;
        cam.nearClipPlane = best.lens.nearClipPlane;
        cam.farClipPlane = best.lens.farClipPlane;
    }
}
