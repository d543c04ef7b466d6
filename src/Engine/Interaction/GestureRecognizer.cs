/*
 * Turns the frame's touch list into gesture events with two small state machines, one for a single
 * finger and one for a pair. Update frees lifted fingers first, then moves known fingers and lands
 * new ones, then gives the active machine its held step; Land and Lift decide which machine starts
 * or ends. Fill1 and Fill2 write the current state into one shared record, and Raise passes it to
 * the subscribers and copies the highest-ranked gesture of the frame for polling. Events and the
 * polled gesture are static, while the finger slots and both machines belong to the instance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.World;

namespace Engine.Interaction;

/// <summary>
/// The process-wide touch recognizer. Each frame (in its update step) it reads <see cref="Input.touches"/> and raises
/// the gesture callbacks below, which are class-wide: a subscriber does not need the instance. The frame's most
/// telling gesture is also kept as <see cref="GetCurrentGesture"/> for code that polls once per frame.
/// One finger: touch start, touch down (every held frame), then a tap (simple or double), a long tap (start, every
/// held frame, end) or a drag with its swipe, and touch up. Two fingers: two-finger touch start, pinch in/out,
/// twist, two-finger drag and swipe, and at the end pinch end and two-finger drag end. Once a second finger has
/// been down, the remaining finger raises no one-finger gesture until every finger has lifted. A finger that lands
/// on a UI element raises over-UI on landing and lifted-over-UI on release, and nothing else.
/// </summary>
public sealed class GestureRecognizer : Behaviour
{
    /// <summary>
    /// Number of finger slots; a finger that finds none free is ignored until one is.
    /// </summary>
    public const int MaxFingers = 10;

    // --- callbacks (process-wide) --------------------------------------------------------------
    public static event Action<Gesture> On_TouchStart, On_TouchDown, On_TouchUp;
    public static event Action<Gesture> On_SimpleTap, On_DoubleTap;
    public static event Action<Gesture> On_LongTapStart, On_LongTap, On_LongTapEnd;
    public static event Action<Gesture> On_DragStart, On_Drag, On_DragEnd;
    public static event Action<Gesture> On_SwipeStart, On_Swipe, On_SwipeEnd;
    public static event Action<Gesture> On_TouchStart2Fingers, On_TouchDown2Fingers, On_TouchUp2Fingers;
    public static event Action<Gesture> On_Pinch, On_PinchIn, On_PinchOut, On_PinchEnd;
    public static event Action<Gesture> On_Twist, On_TwistEnd;
    public static event Action<Gesture> On_DragStart2Fingers, On_Drag2Fingers, On_DragEnd2Fingers;
    public static event Action<Gesture> On_SwipeStart2Fingers, On_Swipe2Fingers, On_SwipeEnd2Fingers;
    public static event Action<Gesture> On_Cancel, On_Cancel2Fingers;
    public static event Action<Gesture> On_OverUIElement, On_UIElementTouchUp;

    /// <summary>The live recognizer, or null.</summary>
    public static GestureRecognizer instance { get; private set; }

    // --- switches --------------------------------------------------------------------------------
    public bool enablePinch = true;
    public bool enableTwist = true;
    /// <summary>
    /// When off, Land ignores a second finger and the one-finger gesture carries on. It is read
    /// only as a pair forms, so a pair under way is not ended by it.
    /// </summary>
    public bool enable2FingersGesture = true;
    public bool enable2FingersSwipe = true;
    /// <summary>Pick the object under a landing finger into the gesture record.</summary>
    public bool autoSelect;
    /// <summary>
    /// Used only when autoSelect is on and the 3D ray of a camera hits nothing.
    /// </summary>
    public bool enable2DPick;
    public int pickableLayers3D = Physics.DefaultRaycastLayers;
    public int pickableLayers2D = Physics.DefaultRaycastLayers;
    /// <summary>Pixels the two-finger distance must change before a pinch is reported.</summary>
    public float minPinchLength;
    /// <summary>Seconds a still finger is held before a long tap starts.</summary>
    public float longTapTime = 1f;
    /// <summary>Seconds between two taps that make a double tap.</summary>
    public float doubleTapTime = 0.3f;
    /// <summary>Pixels a finger moves before it drags (with <see cref="GesturePriority.Tap"/>).</summary>
    public float swipeTolerance = 12f;
    /// <summary>
    /// With Slips a drag starts after 1 pixel and swipeTolerance is not used for it.
    /// </summary>
    public GesturePriority gesturePriority = GesturePriority.Slips;

    public sealed class PickCamera
    {
        public Camera camera;
        public bool guiCamera;
    }

    /// <summary>
    /// The order of the list is the order of picking. When it is empty, Pick uses the main camera.
    /// </summary>
    public readonly List<PickCamera> pickCameras = new();

    public void AddCamera(Camera cam, bool guiCamera = false)
    {
        if (cam == null) return;
        // A camera already listed only has its flag changed, so it keeps its place and is not
        // tried twice.
        foreach (var p in pickCameras) if (p.camera == cam) { p.guiCamera = guiCamera; return; }
        pickCameras.Add(new PickCamera { camera = cam, guiCamera = guiCamera });
    }

    public void RemoveCamera(Camera cam) => pickCameras.RemoveAll(p => p.camera == cam);

    // --- class-wide conveniences on the live recognizer (no-ops without one) ----------------------
    public static Gesture GetCurrentGesture() => s_hasCurrent ? s_current : null;
    public static void SetEnablePinch(bool on) { if (instance != null) instance.enablePinch = on; }
    public static void SetEnableTwist(bool on) { if (instance != null) instance.enableTwist = on; }
    public static void SetEnable2FingersGesture(bool on) { if (instance != null) instance.enable2FingersGesture = on; }
    public static void SetEnable2FingersSwipe(bool on) { if (instance != null) instance.enable2FingersSwipe = on; }
    public static void SetLongTapTime(float seconds) { if (instance != null) instance.longTapTime = seconds; }
    public static void SetMinPinchLength(float pixels) { if (instance != null) instance.minPinchLength = pixels; }
    public static void SetGesturePriority(GesturePriority p) { if (instance != null) instance.gesturePriority = p; }

    // --- state -----------------------------------------------------------------------------------
    private struct Finger
    {
        public bool down;
        /// <summary>
        /// The id from the touch input, which is independent of the slot's index in the array.
        /// </summary>
        public int id;
        /// <summary>
        /// The last two per-frame movements are kept; EndOne falls back on the older one when the
        /// last is zero.
        /// </summary>
        public Vector2 position, start, delta, lastDelta;
        /// <summary>
        /// Grows only in Hold1, so it stands still while the finger belongs to a pair.
        /// </summary>
        public float held;
        /// <summary>
        /// A running landing number: the smaller, the longer the finger has been down.
        /// </summary>
        public long order;
    }

    private readonly Finger[] _fingers = new Finger[MaxFingers];
    /// <summary>
    /// _landedOrder holds the number of the latest landing in this frame. Numbers start at 1, so 0
    /// means that no finger landed.
    /// </summary>
    private long _landings, _landedOrder;
    /// <summary>
    /// Set when a pair forms, so that its held step is skipped in the frame in which Begin2 has
    /// just raised the start.
    /// </summary>
    private bool _landed2;
    private static readonly Gesture s_current = new();
    private static bool s_hasCurrent;
    private static int s_currentRank;
    /// <summary>
    /// The one record that both Fill methods overwrite; its contents last only until the next fill.
    /// </summary>
    private readonly Gesture _g = new();

    // one-finger sequence
    private int _one = -1;             // slot of the finger the one-finger gesture follows
    /// <summary>
    /// _blocked is set once a pair forms and cleared when no finger is down; while set, no
    /// one-finger gesture begins.
    /// </summary>
    private bool _uiTouch, _dragging, _longTapping, _blocked;
    private GameObject _picked;
    private Camera _pickedCamera;
    private bool _pickedGui;
    private UI.GObject _pickedUi;
    /// <summary>
    /// Negative infinity means there is no earlier tap: the time since then is infinite and cannot
    /// pass the double tap test.
    /// </summary>
    private float _lastTapTime = float.NegativeInfinity;
    private Vector2 _lastTapPos;
    /// <summary>
    /// Sum of unscaled frame times, used to compare the moments of two taps.
    /// </summary>
    private float _clock;

    // two-finger sequence
    private int _a = -1, _b = -1;
    private bool _pinching, _twisting, _drag2, _swipe2;
    /// <summary>
    /// _pinchAccum adds up distance changes until the pinch starts; the other values are last
    /// frame's measures and the pair's age.
    /// </summary>
    private float _pinchAccum, _prevDist, _prevAngle, _held2;
    private Vector2 _centreStart, _prevCentre;

    protected override void Awake()
    {
        if (instance != null && instance != this && IsAlive(instance))
            Debug.LogWarning("a second gesture recognizer was created; the newest one reads the touches");
        // The newest instance takes over. An older one stays alive, but its Update returns at
        // once.
        instance = this;
    }

    protected override void OnDestroy()
    {
        // Checked because an older recognizer may be destroyed after a newer one has taken over.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// A pair is cancelled in preference to a single finger, and a touch on the UI ends without an
    /// event.
    /// </summary>
    protected override void OnDisable()
    {
        // Switching the recognizer off cancels what is under way, so no gesture is left half done.
        if (_a >= 0) Raise(GestureType.Cancel2Fingers, On_Cancel2Fingers, Fill2());
        else if (_one >= 0 && !_uiTouch) Raise(GestureType.Cancel, On_Cancel, Fill1(GestureType.Cancel, _one));
        // Once the slots are empty, fingers still down when the recognizer is switched on again
        // count as fresh landings.
        Array.Clear(_fingers);
        ResetOne();
        Reset2();
        _blocked = false;
        // Set after the cancel event, so subscribers hear of it but polling returns null.
        s_hasCurrent = false;
    }

    /// <summary>
    /// Static events outlive an instance, so old subscribers would go on being called and kept in
    /// memory. A newly added event has to be cleared here as well.
    /// </summary>
    internal static void ResetAll()
    {
        instance = null;
        s_hasCurrent = false;
        On_TouchStart = On_TouchDown = On_TouchUp = On_SimpleTap = On_DoubleTap = null;
        On_LongTapStart = On_LongTap = On_LongTapEnd = On_DragStart = On_Drag = On_DragEnd = null;
        On_SwipeStart = On_Swipe = On_SwipeEnd = On_TouchStart2Fingers = On_TouchDown2Fingers = On_TouchUp2Fingers = null;
        On_Pinch = On_PinchIn = On_PinchOut = On_PinchEnd = On_Twist = On_TwistEnd = null;
        On_DragStart2Fingers = On_Drag2Fingers = On_DragEnd2Fingers = null;
        On_SwipeStart2Fingers = On_Swipe2Fingers = On_SwipeEnd2Fingers = null;
        On_Cancel = On_Cancel2Fingers = On_OverUIElement = On_UIElementTouchUp = null;
    }

    protected internal override void Update()
    {
        if (instance != this) return;
        // The polled gesture lasts until the next Update. Rank 0 lies below every gesture's rank,
        // so the first one raised is taken.
        s_hasCurrent = false;
        s_currentRank = 0;
        // Unscaled time, so gestures keep working while the game is paused.
        float dt = Time.unscaledDeltaTime;
        _clock += dt;
        var touches = Input.touches;
        _landedOrder = 0;

        // Fingers that lifted or were cancelled since the last frame.
        for (int s = 0; s < MaxFingers; s++)
        {
            if (!_fingers[s].down) continue;
            int ti = IndexOfTouch(touches, _fingers[s].id);
            bool canceled = ti >= 0 && touches[ti].phase == TouchPhase.Canceled;
            // Only a touch that is listed and neither ended nor cancelled stays down. One missing
            // from the list counts as a normal lift.
            if (ti >= 0 && touches[ti].phase != TouchPhase.Ended && !canceled) continue;
            // Applied before Lift so that the end events carry the final position; a missing touch
            // keeps its last known one.
            if (ti >= 0) Move(ref _fingers[s], touches[ti].position);
            Lift(s, dt, canceled);
        }

        // Fingers that stayed down or just landed.
        for (int i = 0; i < touches.Count && i < MaxFingers * 2; i++)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            int s = SlotOf(t.fingerId);
            // A still finger goes through Move too, which sets its delta to zero.
            if (s >= 0) { Move(ref _fingers[s], t.position); continue; }
            s = FreeSlot();
            // Tried again each frame, so the finger lands, with its position at that time as the
            // start, once a slot is free.
            if (s < 0) continue;
            _fingers[s] = new Finger { down = true, id = t.fingerId, position = t.position, start = t.position, order = ++_landings };
            _landedOrder = _landings;
            Land(s);
        }

        // Held frames (the landing frame has had its callbacks).
        if (_a >= 0) { if (!_landed2) Hold2(dt); }
        else if (_one >= 0 && _fingers[_one].down && _fingers[_one].order != _landedOrder) Hold1(_one, dt);
        _landed2 = false;
    }

    // --- finger bookkeeping ------------------------------------------------------------------------

    private static int IndexOfTouch(IReadOnlyList<Touch> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == id) return i;
        return -1;
    }

    private int SlotOf(int id)
    {
        // The down flag matters because a freed slot still holds its old id.
        for (int s = 0; s < MaxFingers; s++) if (_fingers[s].down && _fingers[s].id == id) return s;
        return -1;
    }

    private int FreeSlot()
    {
        for (int s = 0; s < MaxFingers; s++) if (!_fingers[s].down) return s;
        return -1;
    }

    private int DownCount()
    {
        int n = 0;
        for (int s = 0; s < MaxFingers; s++) if (_fingers[s].down) n++;
        return n;
    }

    /// <summary>
    /// Takes the slot by reference; a copy would lose the changes.
    /// </summary>
    private static void Move(ref Finger f, Vector2 p)
    {
        f.lastDelta = f.delta;
        f.delta = p - f.position;
        f.position = p;
    }

    private void Land(int s)
    {
        // The new finger is already marked as down and is counted here. When a pair exists neither
        // branch below applies, so a third finger raises nothing.
        int count = DownCount();
        if (count == 1 && _a < 0 && !_blocked)
        {
            _one = s;
            BeginOne(s);
            return;
        }
        if (count >= 2 && _a < 0 && enable2FingersGesture)
        {
            // A second finger ends the one-finger gesture and starts the two-finger one.
            int other = _one >= 0 && _fingers[_one].down && _one != s ? _one : OldestOther(s);
            // The partner is the finger of the running one-finger gesture, or else the one that
            // has been down longest.
            if (other < 0) return;
            // Comes before the pair is set up, so the one-finger end events reach subscribers
            // ahead of the two-finger start.
            EndOneForSecondFinger();
            _blocked = true;
            _a = other;
            _b = s;
            _landed2 = true;
            Begin2();
        }
    }

    /// <summary>
    /// Needed when no one-finger gesture is running. If one finger of a pair lifts and another
    /// lands, the one that stayed down becomes the partner.
    /// </summary>
    private int OldestOther(int s)
    {
        int best = -1;
        for (int i = 0; i < MaxFingers; i++)
            if (i != s && _fingers[i].down && (best < 0 || _fingers[i].order < _fingers[best].order)) best = i;
        return best;
    }

    private void Lift(int s, float dt, bool canceled)
    {
        // Either finger of the pair ends the gesture for both. The end events are raised while the
        // slot still holds its data, and only then is it freed.
        if (s == _a || s == _b) End2(canceled);
        else if (s == _one) EndOne(s, canceled);
        _fingers[s].down = false;
        if (DownCount() == 0) _blocked = false;
    }

    // --- one finger -------------------------------------------------------------------------------

    private void BeginOne(int s)
    {
        ref var f = ref _fingers[s];
        // Touch positions count from the bottom, while the stage is given y from the top: at
        // height 1080, y 100 becomes 980.
        _pickedUi = UI.Stage.TouchTarget(new Vector2(f.position.X, Screen.height - f.position.Y));
        _uiTouch = _pickedUi != null;
        if (_uiTouch)
        {
            Raise(GestureType.OverUIElement, On_OverUIElement, Fill1(GestureType.OverUIElement, s));
            return;
        }
        // Picks once, before the first event. The result stays with the gesture until it ends,
        // even if the finger moves off the object.
        Pick(f.position);
        Raise(GestureType.TouchStart, On_TouchStart, Fill1(GestureType.TouchStart, s));
        Raise(GestureType.TouchDown, On_TouchDown, Fill1(GestureType.TouchDown, s));
    }

    private void Hold1(int s, float dt)
    {
        if (_uiTouch) return;
        ref var f = ref _fingers[s];
        // Starts with the frame after landing, because Update skips this method in the landing
        // frame.
        f.held += dt;
        Raise(GestureType.TouchDown, On_TouchDown, Fill1(GestureType.TouchDown, s));
        if (!_dragging)
        {
            float tolerance = gesturePriority == GesturePriority.Tap ? swipeTolerance : 1f;
            // Measures the straight distance from the start, not the path covered, so a small
            // tremble around one spot does not add up to a drag.
            if (Vector2.Distance(f.position, f.start) >= tolerance)
            {
                // A drag that grows out of a long tap closes it first, so starts and ends stay
                // paired.
                if (_longTapping)
                {
                    _longTapping = false;
                    Raise(GestureType.LongTapEnd, On_LongTapEnd, Fill1(GestureType.LongTapEnd, s));
                }
                // Stays set until the finger lifts or the gesture is ended, even if the finger
                // returns to its start.
                _dragging = true;
                Raise(GestureType.SwipeStart, On_SwipeStart, Fill1(GestureType.SwipeStart, s));
                Raise(GestureType.DragStart, On_DragStart, Fill1(GestureType.DragStart, s));
                // Swipe and Drag follow from the next frame on; this frame raises only the starts.
                return;
            }
            // The frame that starts the long tap raises no LongTap; the held event begins with the
            // next.
            if (!_longTapping && f.held >= longTapTime)
            {
                _longTapping = true;
                Raise(GestureType.LongTapStart, On_LongTapStart, Fill1(GestureType.LongTapStart, s));
            }
            else if (_longTapping)
                Raise(GestureType.LongTap, On_LongTap, Fill1(GestureType.LongTap, s));
            return;
        }
        // Raised in every held frame of a drag, also when the finger rests and the delta is zero.
        Raise(GestureType.Swipe, On_Swipe, Fill1(GestureType.Swipe, s));
        Raise(GestureType.Drag, On_Drag, Fill1(GestureType.Drag, s));
    }

    /// <summary>
    /// A normal lift raises one outcome (drag with swipe, long tap end, double tap or simple tap)
    /// and then TouchUp. UI touches and cancelled ones leave early, without TouchUp.
    /// </summary>
    private void EndOne(int s, bool canceled)
    {
        ref var f = ref _fingers[s];
        if (_uiTouch)
        {
            Raise(GestureType.UIElementTouchUp, On_UIElementTouchUp, Fill1(GestureType.UIElementTouchUp, s));
            ResetOne();
            return;
        }
        if (canceled)
        {
            Raise(GestureType.Cancel, On_Cancel, Fill1(GestureType.Cancel, s));
            ResetOne();
            return;
        }
        // A touch that ends where it was reports no movement of its own: the frame before tells whether it was a
        // flick or a finger at rest.
        if (f.delta == Vector2.Zero) f.delta = f.lastDelta;
        // The flag is set only in held frames. A finger that makes its whole movement in the frame
        // in which it lifts is therefore judged as a tap.
        if (_dragging)
        {
            Raise(GestureType.SwipeEnd, On_SwipeEnd, Fill1(GestureType.SwipeEnd, s));
            Raise(GestureType.DragEnd, On_DragEnd, Fill1(GestureType.DragEnd, s));
        }
        else if (_longTapping)
            Raise(GestureType.LongTapEnd, On_LongTapEnd, Fill1(GestureType.LongTapEnd, s));
        else if (_clock - _lastTapTime <= doubleTapTime && Vector2.Distance(f.position, _lastTapPos) <= swipeTolerance * 3)
        {
            // Forgets the tap, so three quick taps give simple, double, simple. The first tap of a
            // pair has already been raised as a simple one. With the defaults, lifts at 2.0 and
            // 2.25 s no more than 36 pixels apart make a double tap.
            _lastTapTime = float.NegativeInfinity;
            Raise(GestureType.DoubleTap, On_DoubleTap, Fill1(GestureType.DoubleTap, s));
        }
        else
        {
            _lastTapTime = _clock;
            _lastTapPos = f.position;
            Raise(GestureType.SimpleTap, On_SimpleTap, Fill1(GestureType.SimpleTap, s));
        }
        Raise(GestureType.TouchUp, On_TouchUp, Fill1(GestureType.TouchUp, s));
        // Last, since Fill1 reads the state that this clears.
        ResetOne();
    }

    /// <summary>
    /// Ends the gesture without TouchUp or Cancel. A finger that was neither dragging nor in a long
    /// tap, and not on the UI, stops without an event.
    /// </summary>
    private void EndOneForSecondFinger()
    {
        if (_one < 0) return;
        int s = _one;
        if (_uiTouch) Raise(GestureType.UIElementTouchUp, On_UIElementTouchUp, Fill1(GestureType.UIElementTouchUp, s));
        else if (_dragging)
        {
            Raise(GestureType.SwipeEnd, On_SwipeEnd, Fill1(GestureType.SwipeEnd, s));
            Raise(GestureType.DragEnd, On_DragEnd, Fill1(GestureType.DragEnd, s));
        }
        else if (_longTapping) Raise(GestureType.LongTapEnd, On_LongTapEnd, Fill1(GestureType.LongTapEnd, s));
        ResetOne();
    }

    /// <summary>
    /// The time and place of the last tap are kept on purpose of the double tap test, which
    /// compares two separate sequences.
    /// </summary>
    private void ResetOne()
    {
        _one = -1;
        _uiTouch = _dragging = _longTapping = false;
        _picked = null;
        _pickedCamera = null;
        _pickedGui = false;
        _pickedUi = null;
    }

    private Gesture Fill1(GestureType type, int s)
    {
        ref var f = ref _fingers[s];
        // The record is shared, so each field has to be set here; one left out would carry a value
        // from the previous gesture.
        var g = _g;
        g.type = type;
        g.fingerIndex = f.id;
        g.touchCount = 1;
        g.position = f.position;
        g.startPosition = f.start;
        g.deltaPosition = f.delta;
        g.deltaTime = Time.unscaledDeltaTime;
        g.actionTime = f.held;
        g.deltaPinch = 0;
        g.twistAngle = 0;
        g.pickedObject = _picked;
        g.pickedCamera = _pickedCamera;
        g.isGuiCamera = _pickedGui;
        g.isOverGui = _uiTouch;
        g.pickedUIElement = _pickedUi;
        return g;
    }

    // --- two fingers ------------------------------------------------------------------------------

    private void Begin2()
    {
        _held2 = 0;
        _pinchAccum = 0;
        // Taken at the start, so the first held step measures movement since the pair formed.
        _prevDist = Vector2.Distance(_fingers[_a].position, _fingers[_b].position);
        _prevAngle = Angle();
        _centreStart = _prevCentre = Centre();
        Raise(GestureType.TouchStart2Fingers, On_TouchStart2Fingers, Fill2(GestureType.TouchStart2Fingers));
    }

    /// <summary>
    /// Pinch, twist and drag are judged independently, so one frame can raise all three.
    /// </summary>
    private void Hold2(float dt)
    {
        _held2 += dt;
        Raise(GestureType.TouchDown2Fingers, On_TouchDown2Fingers, Fill2(GestureType.TouchDown2Fingers));
        float dist = Vector2.Distance(_fingers[_a].position, _fingers[_b].position);
        float dd = dist - _prevDist;
        _prevDist = dist;
        if (enablePinch && dd != 0)
        {
            // Adds absolute changes, so moves in and out both count: with a minimum of 10, +6 then
            // -5 makes 11 and starts the pinch.
            _pinchAccum += MathF.Abs(dd);
            if (_pinching || _pinchAccum >= minPinchLength)
            {
                _pinching = true;
                var g = Fill2(GestureType.Pinch);
                // Set after Fill2, which zeroes it. Only this frame's change is reported, not the
                // sum gathered before the pinch began.
                g.deltaPinch = dd;
                Raise(GestureType.Pinch, On_Pinch, g);
                g = Fill2(dd < 0 ? GestureType.PinchIn : GestureType.PinchOut);
                g.deltaPinch = MathF.Abs(dd);
                Raise(g.type, dd < 0 ? On_PinchIn : On_PinchOut, g);
            }
        }
        float angle = Angle();
        float da = angle - _prevAngle;
        // Takes the short way round where the angle jumps: from 179 to -179 is -358, which becomes
        // +2.
        if (da > 180) da -= 360;
        if (da < -180) da += 360;
        _prevAngle = angle;
        // There is no threshold, so the first change of angle starts the twist.
        if (enableTwist && da != 0)
        {
            _twisting = true;
            var g = Fill2(GestureType.Twist);
            g.twistAngle = da;
            Raise(GestureType.Twist, On_Twist, g);
        }
        var centre = Centre();
        // Two fingers spreading evenly about a fixed centre leave it in place, so a pure pinch
        // raises no drag.
        bool moved = centre != _prevCentre;
        _prevCentre = centre;
        // Uses swipeTolerance whatever the gesture priority is.
        if (!_drag2 && Vector2.Distance(centre, _centreStart) >= swipeTolerance)
        {
            _drag2 = true;
            Raise(GestureType.DragStart2Fingers, On_DragStart2Fingers, Fill2(GestureType.DragStart2Fingers));
            if (enable2FingersSwipe)
            {
                // Remembered for the whole gesture, so a started swipe gets its end even if the
                // switch is turned off meanwhile.
                _swipe2 = true;
                Raise(GestureType.SwipeStart2Fingers, On_SwipeStart2Fingers, Fill2(GestureType.SwipeStart2Fingers));
            }
        }
        else if (_drag2 && moved)
        {
            Raise(GestureType.Drag2Fingers, On_Drag2Fingers, Fill2(GestureType.Drag2Fingers));
            if (_swipe2) Raise(GestureType.Swipe2Fingers, On_Swipe2Fingers, Fill2(GestureType.Swipe2Fingers));
        }
    }

    private void End2(bool canceled)
    {
        if (canceled)
        {
            // A cancelled pair raises only this event and none of the ends below.
            Raise(GestureType.Cancel2Fingers, On_Cancel2Fingers, Fill2(GestureType.Cancel2Fingers));
            Reset2();
            return;
        }
        if (_twisting) Raise(GestureType.TwistEnd, On_TwistEnd, Fill2(GestureType.TwistEnd));
        if (_swipe2) Raise(GestureType.SwipeEnd2Fingers, On_SwipeEnd2Fingers, Fill2(GestureType.SwipeEnd2Fingers));
        // This event and the drag end are raised for every pair that is not cancelled, whether or
        // not a drag began.
        Raise(GestureType.TouchUp2Fingers, On_TouchUp2Fingers, Fill2(GestureType.TouchUp2Fingers));
        Raise(GestureType.DragEnd2Fingers, On_DragEnd2Fingers, Fill2(GestureType.DragEnd2Fingers));
        if (_pinching)
        {
            // The pinch ends as the gesture drops back to one finger.
            var g = Fill2(GestureType.PinchEnd);
            // Has to follow Fill2, which sets the count to 2.
            g.touchCount = 1;
            Raise(GestureType.PinchEnd, On_PinchEnd, g);
        }
        Reset2();
    }

    /// <summary>
    /// _blocked is left alone, so the remaining finger stays silent until all have lifted.
    /// </summary>
    private void Reset2()
    {
        _a = _b = -1;
        _pinching = _twisting = _drag2 = _swipe2 = false;
    }

    private Vector2 Centre() => (_fingers[_a].position + _fingers[_b].position) * 0.5f;

    private float Angle()
    {
        var d = _fingers[_b].position - _fingers[_a].position;
        // Degrees from -180 to 180, growing counter-clockwise because y points up.
        return MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
    }

    private Gesture Fill2(GestureType type = GestureType.None)
    {
        var g = _g;
        // With no pair the index is -1; the maximum turns that into slot 0 instead of an index out
        // of range.
        ref var fa = ref _fingers[Math.Max(_a, 0)];
        ref var fb = ref _fingers[Math.Max(_b, 0)];
        g.type = type;
        g.fingerIndex = fa.id;
        g.touchCount = 2;
        g.position = (fa.position + fb.position) * 0.5f;
        g.startPosition = _centreStart;
        // The mean of both movements: one finger moving 10 pixels while the other rests gives 5.
        g.deltaPosition = (fa.delta + fb.delta) * 0.5f;
        g.deltaTime = Time.unscaledDeltaTime;
        g.actionTime = _held2;
        g.deltaPinch = 0;
        g.twistAngle = 0;
        // Pairs are not picked, so what a one-finger gesture left in the shared record is cleared.
        g.pickedObject = null;
        g.pickedCamera = null;
        g.isGuiCamera = false;
        g.isOverGui = false;
        g.pickedUIElement = null;
        return g;
    }

    // --- picking and raising ----------------------------------------------------------------------

    private void Pick(Vector2 screen)
    {
        // Cleared before the early return, so nothing picked earlier shows when autoSelect is off.
        _picked = null;
        _pickedCamera = null;
        _pickedGui = false;
        if (!autoSelect) return;
        if (pickCameras.Count == 0)
        {
            var main = Camera.main;
            if (main != null) PickWith(main, false, screen);
            return;
        }
        // UI cameras first: what they show lies over the world.
        for (int pass = 0; pass < 2 && _picked == null; pass++)
            foreach (var p in pickCameras)
            {
                // The first pass takes only UI cameras, the second only the others.
                if (p.camera == null || !p.camera.isActiveAndEnabled || p.guiCamera != (pass == 0)) continue;
                // The first camera with a hit wins; hits of different cameras are not compared by
                // distance.
                if (PickWith(p.camera, p.guiCamera, screen)) return;
            }
    }

    private bool PickWith(Camera cam, bool gui, Vector2 screen)
    {
        if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, pickableLayers3D))
        {
            _picked = hit.collider.gameObject;
        }
        else if (enable2DPick)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screen, cam.nearClipPlane));
            // Tests a single point from the world x and y at the near plane, with no depth.
            var c = Physics2D.OverlapPoint(new Vector2(w.X, w.Y), pickableLayers2D);
            if (c != null) _picked = c.gameObject;
        }
        // Relies on _picked being null on entry, which Pick ensures by clearing it and stopping at
        // the first hit.
        if (_picked == null) return false;
        _pickedCamera = cam;
        _pickedGui = gui;
        return true;
    }

    /// <summary>
    /// Decides what polling sees when a frame raises several gestures. In a drag frame TouchDown
    /// (2), Swipe (3) and Drag (5) are raised and Drag is kept; on a tap, SimpleTap (5) stays ahead
    /// of the TouchUp (1) that follows.
    /// </summary>
    private static int Rank(GestureType t) => t switch
    {
        GestureType.TouchStart or GestureType.TouchUp or GestureType.TouchUp2Fingers => 1,
        GestureType.TouchDown or GestureType.TouchDown2Fingers => 2,
        GestureType.SwipeStart or GestureType.Swipe or GestureType.SwipeEnd or GestureType.SwipeStart2Fingers
            or GestureType.Swipe2Fingers or GestureType.SwipeEnd2Fingers or GestureType.Pinch or GestureType.Twist
            or GestureType.TwistEnd => 3,
        GestureType.PinchIn or GestureType.PinchOut or GestureType.PinchEnd => 6,
        _ => 5,
    };

    private static void Raise(GestureType type, Action<Gesture> callback, Gesture g)
    {
        g.type = type;
        int rank = Rank(type);
        // On equal rank the later gesture wins: when a long tap turns into a drag, DragStart
        // replaces LongTapEnd.
        if (rank >= s_currentRank)
        {
            s_currentRank = rank;
            // Copied because g is overwritten by the next fill, and before the callback, so a
            // handler's changes to the record do not reach pollers.
            s_current.CopyFrom(g);
            s_hasCurrent = true;
        }
        // Checked after the copy, so polling works for gestures without subscribers.
        if (callback == null) return;
        // An exception in a handler is logged and goes no further, so the recognizer still
        // finishes its change of state.
        try { callback(g); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
