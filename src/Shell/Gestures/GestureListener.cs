using System.Numerics;
using Corvane.Diagnostics;
using Corvane.Session;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.World;

namespace Corvane.Gestures;

/// <summary>
/// The process-wide bridge from the gesture recognizer to the Lua game: it owns the one recognizer, re-raises
/// each gesture as an event with plain numbers, and gives Lua the recognizer's switches, ray casts returning
/// numbers and the camera-rig helpers. <see cref="Destroy"/> (on every restart) removes the listener, its
/// recognizer and every subscription, so no gesture reaches a Lua state that has been closed.
/// </summary>
public class GestureListener : Behaviour
{
    /// <summary>The listener of this run; a restart destroys it and the next use makes a fresh one.</summary>
    internal sealed class InputState : IDisposable
    {
        public GestureListener listener;
        public GestureRecognizer recognizer;
        public void Dispose() => Destroy(this);
    }

    private static InputState State => ClientSession.Current.Get<InputState>();

    private static GestureListener mInstance => State.listener;
    private static GestureRecognizer mRecognizer => State.recognizer;

    public Vector3 _tempV3;
    public Gesture mCurrentGesture;

#pragma warning disable CS0414, CS0067 // part of the Lua surface; the recognizer has no catch-all callback to feed it
    public event Action<Gesture> OnAllEvent;
#pragma warning restore CS0414, CS0067
    public event Action OnClickUIEvent;
    public event Action OnUIElementTouchUp;
    public event Action<float, float> OnDragStartEvent;
    public event Action<float, float> OnDragEvent;
    public event Action<float, float> OnDragEndEvent;
    public event Action<float, float> OnPinchEvent;
    public event Action<float, float> OnPinchInEvent;
    public event Action<float, float> OnPinchOutEvent;
    public event Action OnPinchEndEvent;
    public event Action<float, float> OnSimpleTapEvent;
    public event Action<float, float> OnLongTapStartEvent;
    public event Action<float, float, float> OnLongTapEvent;
    public event Action OnLongTapEndEvent;
    public event Action<float, float> OnTouchUpEvent;
    public event Action<float, float> OnTouchStartEvent;
    public event Action<float, float> OnTouchDownEvent;
    public event Action<float, float> OnSwipeEvent;
    public event Action<float, float> OnSwipeEndEvent;
    public event Action<float, float> OnSwipeStartEvent;
    public event Action OnSwipe2FingersEvent;
    public event Action OnSwipe2FingersEndEvent;
    public event Action OnSwipe2FingersStartEvent;
    public event Action<float> OnLateUpdate;
    public event Action OnCancelEvent;
    public event Action OnCancel2FingersEvent;
    public event Action OnTouchStart2FingersEvent;
    public event Action OnTouchEnd2FingersEvent;

    public Gesture mCurrent;
    public float mDeltaY, mDeltaX, mPosX, mPosY;

    private bool _subscribed;

    /// <summary>The single listener, made on first use with its recognizer on the same object.</summary>
    public static GestureListener Instance
    {
        get
        {
            var s = State;
            if (s.listener != null && IsAlive(s.listener)) return s.listener;
            var go = new GameObject(nameof(GestureListener));
            s.listener = go.AddComponent<GestureListener>();
            s.recognizer = go.AddComponent<GestureRecognizer>();
            DontDestroyOnLoad(go);
            InitGestureRecognizer();
            return s.listener;
        }
    }

    protected override void Awake() => InitDelegate();

    /// <summary>The listener's recognizer defaults: no two-finger swipe, no minimum pinch, no twist, taps before slides.</summary>
    public static void InitGestureRecognizer()
    {
        var r = mRecognizer;
        if (r == null) return;
        r.enable2FingersSwipe = false;
        r.minPinchLength = 0;
        r.enableTwist = false;
        r.gesturePriority = GesturePriority.Tap;
    }

    /// <summary>Removes the listener and its recognizer at once, with every subscription; nothing when there is none.</summary>
    public static void Destroy()
    {
        var s = ClientSession.Current.Peek<InputState>();
        if (s != null) Destroy(s);
    }

    private static void Destroy(InputState s)
    {
        var l = s.listener;
        s.listener = null;
        s.recognizer = null;
        if (l == null) return;
        l.RemoveDelegates();
        l.ClearSubscribers();
        if (IsAlive(l) && l.gameObject != null) DestroyImmediate(l.gameObject);
    }

    protected override void OnDestroy()
    {
        RemoveDelegates();
        ClearSubscribers();
    }

    protected override void LateUpdate() => OnLateUpdate?.Invoke(Time.deltaTime);

    // --- subscription ------------------------------------------------------------------------------

    public void InitDelegate()
    {
        if (_subscribed) return;
        _subscribed = true;
        Log.Warning("GestureListener InitDelegate: 注册手势回调");
        GestureRecognizer.On_PinchIn += PinchIn;
        GestureRecognizer.On_PinchOut += PinchOut;
        GestureRecognizer.On_Drag += Drag;
        GestureRecognizer.On_DragStart += DragStart;
        GestureRecognizer.On_DragEnd += DragEnd;
        GestureRecognizer.On_SimpleTap += SimpleTap;
        GestureRecognizer.On_DoubleTap += SimpleTap;
        GestureRecognizer.On_LongTapStart += LongTapStart;
        GestureRecognizer.On_LongTapEnd += LongTapEnd;
        GestureRecognizer.On_LongTap += LongTap;
        GestureRecognizer.On_PinchEnd += PinchEnd;
        GestureRecognizer.On_TouchStart2Fingers += TouchStart2Fingers;
        GestureRecognizer.On_DragEnd2Fingers += DragEnd2Fingers;
        GestureRecognizer.On_TouchStart += TouchStart;
        GestureRecognizer.On_TouchUp += TouchUp;
        GestureRecognizer.On_OverUIElement += OverUI;
        GestureRecognizer.On_UIElementTouchUp += UITouchUp;
        GestureRecognizer.On_Swipe += Swipe;
        GestureRecognizer.On_SwipeStart += SwipeStart;
        GestureRecognizer.On_SwipeEnd += SwipeEnd;
        GestureRecognizer.On_Swipe2Fingers += Swipe2Fingers;
        GestureRecognizer.On_SwipeEnd2Fingers += SwipeEnd2Fingers;
        GestureRecognizer.On_SwipeStart2Fingers += SwipeStart2Fingers;
        GestureRecognizer.On_Cancel += Cancel;
        GestureRecognizer.On_Cancel2Fingers += Cancel2Fingers;
        GestureRecognizer.On_TouchDown += TouchDown;
    }

    private void RemoveDelegates()
    {
        if (!_subscribed) return;
        _subscribed = false;
        GestureRecognizer.On_PinchIn -= PinchIn;
        GestureRecognizer.On_PinchOut -= PinchOut;
        GestureRecognizer.On_Drag -= Drag;
        GestureRecognizer.On_DragStart -= DragStart;
        GestureRecognizer.On_DragEnd -= DragEnd;
        GestureRecognizer.On_SimpleTap -= SimpleTap;
        GestureRecognizer.On_DoubleTap -= SimpleTap;
        GestureRecognizer.On_LongTapStart -= LongTapStart;
        GestureRecognizer.On_LongTapEnd -= LongTapEnd;
        GestureRecognizer.On_LongTap -= LongTap;
        GestureRecognizer.On_PinchEnd -= PinchEnd;
        GestureRecognizer.On_TouchStart2Fingers -= TouchStart2Fingers;
        GestureRecognizer.On_DragEnd2Fingers -= DragEnd2Fingers;
        GestureRecognizer.On_TouchStart -= TouchStart;
        GestureRecognizer.On_TouchUp -= TouchUp;
        GestureRecognizer.On_OverUIElement -= OverUI;
        GestureRecognizer.On_UIElementTouchUp -= UITouchUp;
        GestureRecognizer.On_Swipe -= Swipe;
        GestureRecognizer.On_SwipeStart -= SwipeStart;
        GestureRecognizer.On_SwipeEnd -= SwipeEnd;
        GestureRecognizer.On_Swipe2Fingers -= Swipe2Fingers;
        GestureRecognizer.On_SwipeEnd2Fingers -= SwipeEnd2Fingers;
        GestureRecognizer.On_SwipeStart2Fingers -= SwipeStart2Fingers;
        GestureRecognizer.On_Cancel -= Cancel;
        GestureRecognizer.On_Cancel2Fingers -= Cancel2Fingers;
        GestureRecognizer.On_TouchDown -= TouchDown;
    }

    // Lua handlers die with the listener: a later listener starts with none.
    private void ClearSubscribers()
    {
        OnAllEvent = null; OnClickUIEvent = null; OnUIElementTouchUp = null;
        OnDragStartEvent = OnDragEvent = OnDragEndEvent = null;
        OnPinchEvent = OnPinchInEvent = OnPinchOutEvent = null; OnPinchEndEvent = null;
        OnSimpleTapEvent = OnLongTapStartEvent = null; OnLongTapEvent = null; OnLongTapEndEvent = null;
        OnTouchUpEvent = OnTouchStartEvent = OnTouchDownEvent = null;
        OnSwipeEvent = OnSwipeEndEvent = OnSwipeStartEvent = null;
        OnSwipe2FingersEvent = OnSwipe2FingersEndEvent = OnSwipe2FingersStartEvent = null;
        OnLateUpdate = null;
        OnCancelEvent = OnCancel2FingersEvent = OnTouchStart2FingersEvent = OnTouchEnd2FingersEvent = null;
    }

    // --- handlers ------------------------------------------------------------------------------------

    private void PinchIn(Gesture g) => OnPinchInEvent?.Invoke(g.deltaPinch, g.deltaTime);
    private void PinchOut(Gesture g) => OnPinchOutEvent?.Invoke(g.deltaPinch, g.deltaTime);
    private void Drag(Gesture g) { if (g.touchCount <= 1) OnDragEvent?.Invoke(g.position.X, g.position.Y); }
    private void DragStart(Gesture g) { if (g.touchCount <= 1) OnDragStartEvent?.Invoke(g.position.X, g.position.Y); }
    private void DragEnd(Gesture g) { if (g.touchCount <= 1) OnDragEndEvent?.Invoke(g.deltaPosition.X, g.deltaPosition.Y); }
    private void SimpleTap(Gesture g) => OnSimpleTapEvent?.Invoke(g.position.X, g.position.Y);
    private void LongTapStart(Gesture g) => OnLongTapStartEvent?.Invoke(g.position.X, g.position.Y);
    private void LongTapEnd(Gesture g) => OnLongTapEndEvent?.Invoke();
    private void LongTap(Gesture g) => OnLongTapEvent?.Invoke(g.position.X, g.position.Y, g.deltaTime);
    private void PinchEnd(Gesture g) => OnPinchEndEvent?.Invoke();
    private void TouchStart2Fingers(Gesture g) => OnTouchStart2FingersEvent?.Invoke();
    private void DragEnd2Fingers(Gesture g) => OnTouchEnd2FingersEvent?.Invoke();
    private void TouchStart(Gesture g) => OnTouchStartEvent?.Invoke(g.position.X, g.position.Y);
    private void TouchUp(Gesture g) => OnTouchUpEvent?.Invoke(g.position.X, g.position.Y);
    private void OverUI(Gesture g) => OnClickUIEvent?.Invoke();
    private void UITouchUp(Gesture g) => OnUIElementTouchUp?.Invoke();
    private void Swipe(Gesture g) => OnSwipeEvent?.Invoke(g.position.X, g.position.Y);
    private void SwipeStart(Gesture g) => OnSwipeStartEvent?.Invoke(g.position.X, g.position.Y);
    private void SwipeEnd(Gesture g) => OnSwipeEndEvent?.Invoke(g.position.X, g.position.Y);
    private void Swipe2Fingers(Gesture g) => OnSwipe2FingersEvent?.Invoke();
    private void SwipeEnd2Fingers(Gesture g) => OnSwipe2FingersEndEvent?.Invoke();
    private void SwipeStart2Fingers(Gesture g) => OnSwipe2FingersStartEvent?.Invoke();
    private void Cancel(Gesture g) => OnCancelEvent?.Invoke();
    private void Cancel2Fingers(Gesture g) => OnCancel2FingersEvent?.Invoke();
    private void TouchDown(Gesture g) => OnTouchDownEvent?.Invoke(g.position.X, g.position.Y);

    // --- recognizer switches ---------------------------------------------------------------------------

    public GestureRecognizer GetGestureRecognizer() => mRecognizer;

    public void SetThisEnable(bool isEnable) { if (mRecognizer != null) mRecognizer.enabled = isEnable; }
    public void AddCamera(Camera camera, bool isGUI) => mRecognizer?.AddCamera(camera, isGUI);
    public void RemoveTouchCamera(Camera camera) => mRecognizer?.RemoveCamera(camera);
    public void SetIsAutoSelete(bool isAuto) { if (mRecognizer != null) mRecognizer.autoSelect = isAuto; }
    public void Set3DPickAbleLayers(int layer) { if (mRecognizer != null) mRecognizer.pickableLayers3D = layer; }

    /// <summary>−1 switches 2D picking off (keeping its mask); any other value switches it on with that mask.</summary>
    public void Set2DPickAbleLayers(int layer)
    {
        var r = mRecognizer;
        if (r == null) return;
        if (layer == -1) { r.enable2DPick = false; return; }
        r.enable2DPick = true;
        r.pickableLayers2D = layer;
    }

    public void SetLongTapTime(float time) { if (mRecognizer != null) mRecognizer.longTapTime = time; }
    public void Set2FingersGestureSwitch(bool isOpen) { if (mRecognizer != null) mRecognizer.enable2FingersGesture = isOpen; }
    public void SetPinchSwitch(bool isOpen) { if (mRecognizer != null) mRecognizer.enablePinch = isOpen; }
    public void SetTwistSwitch(bool isOpen) { if (mRecognizer != null) mRecognizer.enableTwist = isOpen; }
    public void Set2FingersSwipeSwitch(bool isOpen) { if (mRecognizer != null) mRecognizer.enable2FingersSwipe = isOpen; }

    // --- ray casts ---------------------------------------------------------------------------------------

    /// <summary>Ray from the camera through a screen point (origin bottom left; z is ignored); the hit point or (0, 0, 0).</summary>
    public bool Raycast(Camera camera, out float x, out float y, out float z, float screenX, float screenY, float screenZ, int rayLength, int rayLayer)
    {
        _tempV3 = new Vector3(screenX, screenY, screenZ);
        RaycastHit hit = default;
        bool ok = camera != null && Physics.Raycast(camera.ScreenPointToRay(new Vector2(screenX, screenY)), out hit, rayLength, rayLayer);
        return Hit(ok, hit, out x, out y, out z);
    }

    public bool Raycast(Camera camera, out float x, out float y, out float z, float screenX, float screenY, float screenZ)
    {
        _tempV3 = new Vector3(screenX, screenY, screenZ);
        RaycastHit hit = default;
        bool ok = camera != null && Physics.Raycast(camera.ScreenPointToRay(new Vector2(screenX, screenY)), out hit);
        return Hit(ok, hit, out x, out y, out z);
    }

    public bool Raycast(float originX, float originY, float originZ, float dirX, float dirY, float dirZ, out float x, out float y, out float z, int rayLength, int rayLayer) =>
        Hit(Physics.Raycast(new Ray(new Vector3(originX, originY, originZ), new Vector3(dirX, dirY, dirZ)), out var hit, rayLength, rayLayer), hit, out x, out y, out z);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) => Physics.Raycast(ray, out hit, maxDistance, layerMask);

    public bool Raycast(Ray ray, out RaycastHit hit) => Physics.Raycast(ray, out hit);

    private static bool Hit(bool hitSomething, RaycastHit hit, out float x, out float y, out float z)
    {
        var p = hitSomething ? hit.point : Vector3.Zero;
        x = p.X; y = p.Y; z = p.Z;
        return hitSomething;
    }

    // --- camera rig ---------------------------------------------------------------------------------------

    public void SetFollowOffset(VirtualCamera camera, Vector3 offset) { if (camera != null) camera.follow.followOffset = offset; }
    public void SetVCameraOrtSize(VirtualCamera camera, float size) { if (camera != null) camera.lens.orthographicSize = size; }
    public float GetVCameraOrtSize(VirtualCamera camera) => camera != null ? camera.lens.orthographicSize : 0f;
    public void SetBrainTime(CameraBrain brain, float time) { if (brain != null) brain.defaultBlendTime = time; }
}
