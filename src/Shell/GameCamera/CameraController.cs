/*
 * Turns touch gestures into movement and zoom of a 2D camera. The drag handlers only record state:
 * a clamped target position while the finger moves and an averaged velocity when it lifts.
 * FixedUpdate is where those become motion, and it picks one of three states from IsPinching,
 * isPinchTiltMode and IsDragging: hold still, scroll freely or follow the drag target. Zoom goes
 * straight from the pinch handler to the virtual camera's lens. InitCameraSize has to run before
 * Clamp can keep the view's edges, not just its centre, inside the box. HermiteCurve shapes how
 * strongly the scroll is braked.
 */
using System.Numerics;
using Corvane.Diagnostics;
using Corvane.Gestures;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.World;

namespace Corvane.GameCamera;

/// <summary>
/// The camera of the flat (x/y) scenes: one-finger drags pan its own object 0.01 world units per pixel, a fast
/// release keeps it scrolling with a damped momentum, pinches zoom the virtual camera, and every position stays
/// inside the 2D box collider. It listens to the recognizer exactly while it is enabled.
/// </summary>
public class CameraController : Behaviour
{
    /// <summary>
    /// Upper limit on the drag velocities FixedUpdate keeps; OnETDragEnd averages those, so only
    /// the last five steps set the release speed.
    /// </summary>
    private const int MomentumSamples = 5;

    private Transform cachedTransform;
    public Camera mCamera;
    public VirtualCamera vCamera;
    public float ZoomSpeed = 0.01f;
    public float MinZoomSize = 1.7f;
    public float MaxZoomSize = 14f;
    public BoxCollider2D mCameraCollider;

#pragma warning disable CS0067 // part of the Lua surface; never raised
    public event Action<Vector3> OnClickEvent, OnTouchStartEvent, OnTouchDownEvent, OnTouchUpEvent;
    public event Action<Vector3> OnDragStartEvent, OnDragingEvent, OnDragEndEvent, OnPressMoveEvent, OnReleaseEvent;
#pragma warning restore CS0067

    public float cameraHeight, halfCameraHeight, cameraWidth, halfCameraWidth;
    public float aspectRatio;
    public float _positionTimer;
    public Vector3 _forwardVec, _destinationPosition, _startPosition;
    private Transform _target;
    public Vector3 _lastForwardVec;
    public Vector3 boxMin, boxmax;
    public Vector3 targetPositionClamped;
    public Vector3 dragStartCamPos;
    public Vector3 cameraScrollVelocity;
    public static int momentumSamplesCount = MomentumSamples;
    public float dragBackSpringFactor = 10f;
    public float camOverdragMargin = 5f;
    public float autoScrollVelocityMax = 60f;
    public float dampFactorTimeMultiplier = 2f;
    public float autoScrollDamp = 300f;
    /// <summary>
    /// Read at 1 - speed / autoScrollVelocityMax: full speed reads key 0 (factor 1), 18 of 60 units
    /// per second reads 0.7 (factor 0.9), and near standstill the factor falls towards 0.01, so the
    /// scroll fades out softly.
    /// </summary>
    public HermiteCurve autoScrollDampCurve = new(
        new HermiteCurve.Key(0, 1, 0, 0), new HermiteCurve.Key(0.7f, 0.9f, -0.5f, -0.5f), new HermiteCurve.Key(1, 0.01f, -0.85f, -0.85f));
    public float camFollowFactor = 2f;
    public float timeRealDragStop;
    public Vector2 CamPosMin, CamPosMax;
    public bool isPinchTiltMode;
    public Camera _billboardCamera;

    public Transform Transform => cachedTransform ??= transform;
    public bool IsMoving { get; set; }
    public Transform Target { get => _target; set => _target = value; }
    public List<Vector3> DragCameraMoveVector { get; set; } = new();
    public float ScreenRatio { get; set; }
    public bool IsPinching { get; set; }
    public bool IsSmoothingEnabled { get; set; }
    public bool IsDragging { get; set; }

    protected override void Start()
    {
        // The recognizer belongs to the listener: make sure there is one to hear from.
        _ = GestureListener.Instance;
        IsPinching = false;
        IsSmoothingEnabled = false;
        isPinchTiltMode = false;
        timeRealDragStop = 0;
        DragCameraMoveVector = new List<Vector3>();
        ScreenRatio = aspectRatio = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        InitCameraSize();
        _startPosition = _destinationPosition = Transform.localPosition;
    }

    protected override void OnEnable()
    {
        // These events are static, so each handler added here needs its removal in OnDisable; one
        // left behind would keep a disabled camera reacting and be added twice on the next enable.
        GestureRecognizer.On_DragStart += OnETDragStart;
        GestureRecognizer.On_Drag += OnETDrag;
        GestureRecognizer.On_DragEnd += OnETDragEnd;
        GestureRecognizer.On_TouchStart += OnEtTouchStart;
        GestureRecognizer.On_TouchDown += OnEtTouchDown;
        GestureRecognizer.On_TouchUp += OnEtTouchUp;
        GestureRecognizer.On_TouchStart2Fingers += OnETTouchStart2Fingers;
        GestureRecognizer.On_Pinch += OnETPinch;
        GestureRecognizer.On_PinchEnd += OnETPinchEnd;
        GestureRecognizer.On_SimpleTap += OnETTap;
    }

    protected override void OnDisable()
    {
        GestureRecognizer.On_DragStart -= OnETDragStart;
        GestureRecognizer.On_Drag -= OnETDrag;
        GestureRecognizer.On_DragEnd -= OnETDragEnd;
        GestureRecognizer.On_TouchStart -= OnEtTouchStart;
        GestureRecognizer.On_TouchDown -= OnEtTouchDown;
        GestureRecognizer.On_TouchUp -= OnEtTouchUp;
        GestureRecognizer.On_TouchStart2Fingers -= OnETTouchStart2Fingers;
        GestureRecognizer.On_Pinch -= OnETPinch;
        GestureRecognizer.On_PinchEnd -= OnETPinchEnd;
        GestureRecognizer.On_SimpleTap -= OnETTap;
    }

    /// <summary>
    /// An orthographic size is half the visible height: size 5 at aspect 2 gives a view 10 high and
    /// 20 wide, with halves 5 and 10 for Clamp. aspectRatio must be set first.
    /// </summary>
    public void InitCameraSize()
    {
        float size = mCamera != null ? mCamera.orthographicSize : 0;
        cameraHeight = 2 * size;
        halfCameraHeight = size;
        cameraWidth = cameraHeight * aspectRatio;
        halfCameraWidth = cameraWidth * 0.5f;
    }

    public void ResetPosition(Vector3 position)
    {
        _forwardVec = Vector3.Zero;
        _destinationPosition = _startPosition = Clamp(position);
        dragStartCamPos = position;
    }

    public void ResetVCamera(Transform other)
    {
        ResetVCameraSize(other);
        ResetVCameraPos(other);
    }

    public void ResetVCameraSize(Transform other)
    {
        var v = other != null ? other.GetComponent<VirtualCamera>() : null;
        if (v != null && vCamera != null) vCamera.lens.orthographicSize = v.lens.orthographicSize;
    }

    public void ResetVCameraPos(Transform other)
    {
        if (other != null) Transform.position = other.position;
    }

    /// <summary>Ground test from the collider straight down; the hit position is the input position.</summary>
    public bool RayCastGround(Vector3 position, out Vector3 hitPosition)
    {
        hitPosition = position;
        // Without a collider there is no ground to test: nothing happens.
        if (mCameraCollider == null || !IsAlive(mCameraCollider)) return false;
        var o = mCameraCollider.transform.position;
        var first = Physics2D.Raycast(new Vector2(o.X, o.Y), new Vector2(0, -1));
        return first.collider != null;
    }

    public bool RayCastGround(Vector2 position, out Vector3 hitPosition) => RayCastGround(new Vector3(position, 0), out hitPosition);

    /// <summary>
    /// Insets the box by half a view on each side; without a box the point comes back unchanged.
    /// Max is applied last, so the lower edge wins when the view is larger than the box: a box from
    /// 0 to 10 with half width 6 gives X = 6 for any input. Z passes through unchanged.
    /// </summary>
    public Vector3 Clamp(Vector3 p)
    {
        if (mCameraCollider == null || !IsAlive(mCameraCollider)) return p;
        var (min, max) = mCameraCollider.bounds;
        p.X = MathF.Max(min.X + halfCameraWidth, MathF.Min(max.X - halfCameraWidth, p.X));
        p.Y = MathF.Max(min.Y + halfCameraHeight, MathF.Min(max.Y - halfCameraHeight, p.Y));
        return p;
    }

    // --- gesture handlers ----------------------------------------------------------------------------

    public void OnEtTouchStart(Gesture gesture) { }
    public void OnEtTouchDown(Gesture gesture) { }
    public void OnEtTouchUp(Gesture gesture) { }
    public void OnETTouchStart2Fingers(Gesture gesture) { }
    public void ZoomIn() { }
    public void ZoomOut() { }
    public void FocusIn() { }
    public void FocusOut() { }

    public void OnETDragStart(Gesture gesture)
    {
        Log.Info("开始拖拽");
        cameraScrollVelocity = Vector3.Zero;
        dragStartCamPos = Transform.position;
        IsDragging = true;
        DragCameraMoveVector.Clear();
        // FixedUpdate may run before the first OnETDrag; aiming at the present position keeps it
        // from jumping to an old target.
        targetPositionClamped = Transform.position;
        OnDragStartEvent?.Invoke(dragStartCamPos);
    }

    public void OnETDrag(Gesture gesture)
    {
        var d = gesture.deltaPosition;
        var p = Clamp(new Vector3(dragStartCamPos.X - 0.01f * d.X, dragStartCamPos.Y - 0.01f * d.Y, dragStartCamPos.Z));
        targetPositionClamped = p;
        // The clamped point is the base for the next delta, so pushing past the box edge builds up
        // no overshoot to drag back.
        dragStartCamPos = p;
        OnDragingEvent?.Invoke(p);
    }

    public void OnETDragEnd(Gesture gesture)
    {
        OnDragEndEvent?.Invoke(new Vector3(gesture.position, 0));
        var v = Vector3.Zero;
        // If no fixed step added a sample during the drag, the velocity stays zero and the camera
        // does not scroll on.
        if (DragCameraMoveVector.Count > 0)
        {
            foreach (var s in DragCameraMoveVector) v += s;
            v /= DragCameraMoveVector.Count;
        }
        if (v.LengthSquared() >= autoScrollVelocityMax * autoScrollVelocityMax) v = Vector3.Normalize(v) * autoScrollVelocityMax;
        cameraScrollVelocity = v;
        timeRealDragStop = Time.realtimeSinceStartup;
        DragCameraMoveVector.Clear();
        IsDragging = false;
    }

    public void OnETPinch(Gesture gesture)
    {
        isPinchTiltMode = true;
        IsPinching = true;
        // With ZoomSpeed 0.01 a pinch delta of 100 scales the size by 1 - 0.1 = 0.9. The rendering
        // camera supplies the current size and the virtual camera's lens receives the clamped
        // result.
        float size = (mCamera != null ? mCamera.orthographicSize : 0) * (1 - 0.1f * ZoomSpeed * gesture.deltaPinch);
        Log.Info("realSize={0}", size);
        size = MathF.Max(MinZoomSize, MathF.Min(MaxZoomSize, size));
        if (vCamera != null) vCamera.lens.orthographicSize = size;
    }

    public void OnETPinchEnd(Gesture gesture)
    {
        isPinchTiltMode = false;
        IsPinching = false;
    }

    public void OnETTap(Gesture gesture)
    {
        if (RayCastGround(new Vector3(gesture.position, 0), out _)) Log.Info("Cast Ground");
        OnClickEvent?.Invoke(new Vector3(gesture.position, 0));
    }

    // --- fixed step -----------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        float h = Time.fixedDeltaTime;
        var t = Transform;
        var v = cameraScrollVelocity;
        if (IsPinching && isPinchTiltMode) { }
        else if (!IsPinching && !IsDragging)
        {
            var pos = t.position;
            t.position = Clamp(new Vector3(pos.X - v.X * h, pos.Y - v.Y * h, pos.Z));
        }
        else
        {
            var old = t.position;
            // With smoothing, each step covers a share of the remaining way: 0.02 s times a follow
            // factor of 2 gives 4 %.
            t.position = IsSmoothingEnabled
                ? old + (targetPositionClamped - old) * Math.Clamp(h * camFollowFactor, 0f, 1f)
                : targetPositionClamped;
            // A sample is old minus new position, hence opposite to the camera's motion; the free
            // scroll above subtracts the velocity and so carries on the same way.
            DragCameraMoveVector.Add((old - t.position) / h);
            if (DragCameraMoveVector.Count > MomentumSamples) DragCameraMoveVector.RemoveAt(0);
        }

        // Skips a zero velocity, which Normalize could not give a direction.
        if (v.LengthSquared() > float.Epsilon)
        {
            // The brake fades in after release: with a multiplier of 2 it reaches full strength
            // after 0.5 s.
            float k = Math.Clamp((Time.realtimeSinceStartup - timeRealDragStop) * dampFactorTimeMultiplier, 0f, 1f);
            float curve = autoScrollDampCurve.Evaluate(1 - v.Length() / autoScrollVelocityMax);
            // At 60 units per second, full strength and a 0.02 s step this is 300 * 0.02 * 1 = 6,
            // leaving 54.
            var damp = Vector3.Normalize(v) * k * autoScrollDamp * h * curve;
            // A brake at least as large as the velocity ends the scroll instead of reversing it.
            cameraScrollVelocity = damp.LengthSquared() >= v.LengthSquared() ? Vector3.Zero : v - damp;
        }
    }
}

/// <summary>A curve of keys with tangents, evaluated as cubic Hermite segments; without keys it is the constant 1.</summary>
public sealed class HermiteCurve
{
    public readonly record struct Key(float time, float value, float inTangent, float outTangent);

    private readonly Key[] _keys;

    /// <summary>
    /// Sorts by time, since Evaluate searches the keys in ascending order; null counts as no keys.
    /// </summary>
    public HermiteCurve(params Key[] keys) => _keys = (keys ?? Array.Empty<Key>()).OrderBy(k => k.time).ToArray();

    public IReadOnlyList<Key> keys => _keys;

    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return 1f;
        if (t <= _keys[0].time) return _keys[0].value;
        if (t >= _keys[^1].time) return _keys[^1].value;
        int i = 1;
        while (_keys[i].time < t) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        // Tangents are slopes per unit of time, hence the factor dt. On the default damping curve
        // t = 0.35 gives s = 0.5 and 0.5 * 1 + 0 + 0.5 * 0.9 + 0.125 * 0.7 * 0.5 = 0.99375.
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * dt * a.outTangent
             + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * dt * b.inTangent;
    }
}
