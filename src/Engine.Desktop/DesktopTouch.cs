using System.Numerics;
using RL = Raylib_cs;
using Engine.Core;
using Engine.Interaction;

namespace Engine.Desktop;

/// <summary>
/// The desktop's fingers: the left mouse button is one finger at the pointer; the right button (or Ctrl with the
/// left) is two fingers either side of the pointer that move with it; each wheel notch spreads (up) or closes (down)
/// two fingers about the pointer by <see cref="PinchPixelsPerNotch"/>. A real touch screen with two or more points
/// down is passed through as it is. The result goes to <see cref="Input.SetTouches"/> once per frame.
/// </summary>
public sealed class DesktopTouch
{
    /// <summary>How far one wheel notch moves the two pinching fingers apart (or together), in pixels.</summary>
    public const float PinchPixelsPerNotch = 120f;
    /// <summary>Distance between the two fingers of a right-button drag, in pixels.</summary>
    public const float TwoFingerSpread = 160f;
    /// <summary>Distance the wheel's two fingers start at.</summary>
    public const float WheelPinchStart = 400f;
    /// <summary>Frames without a notch after which the wheel's fingers lift.</summary>
    public const int WheelIdleFrames = 6;
    private const float MinSpread = 20f;

    public const int MouseFinger = 0, PairFirst = 10, WheelFirst = 20;

    /// <summary>What the host read this frame. Positions are pixels from the bottom left.</summary>
    public struct Pointer
    {
        public Vector2 position;
        public bool left, right, ctrl;
        /// <summary>Wheel notches this frame; positive is up (away from the user).</summary>
        public float wheel;
        /// <summary>Points of a real touch screen (id, position), or null.</summary>
        public IReadOnlyList<(int id, Vector2 position)> touchPoints;
    }

    private readonly List<Touch> _touches = new();
    private bool _pair;
    private bool _wheelOn;
    private float _wheelSpread, _wheelPending, _pairSpread;
    private int _wheelIdle;
    private Vector2 _wheelCentre;

    /// <summary>The fingers for this frame (reused; valid until the next call).</summary>
    public IReadOnlyList<Touch> Map(in Pointer p)
    {
        _touches.Clear();
        if (p.touchPoints is { Count: >= 2 } real)
        {
            _wheelOn = false;
            foreach (var (id, pos) in real) Add(id, pos);
            return _touches;
        }

        bool pair = p.right || (p.left && p.ctrl);
        bool one = p.left && !p.ctrl && !p.right;
        if (pair)
        {
            if (!_pair) { _wheelOn = false; _pairSpread = TwoFingerSpread; }
            _pair = true;
            // The wheel still pinches while the pair is held.
            if (p.wheel != 0) _pairSpread = Math.Max(MinSpread, _pairSpread + p.wheel * PinchPixelsPerNotch);
            float half = _pairSpread * 0.5f;
            Add(PairFirst, p.position - new Vector2(half, 0));
            Add(PairFirst + 1, p.position + new Vector2(half, 0));
            return _touches;
        }
        _pair = false;

        if (one)
        {
            _wheelOn = false;
            Add(MouseFinger, p.position);
            return _touches;
        }

        if (p.wheel != 0)
        {
            _wheelIdle = 0;
            if (!_wheelOn)
            {
                // The fingers land this frame; their first movement comes with the next one.
                _wheelOn = true;
                _wheelSpread = WheelPinchStart;
                _wheelCentre = p.position;
                _wheelPending = p.wheel;
                AddWheelFingers();
                return _touches;
            }
            _wheelPending += p.wheel;
        }
        else if (_wheelOn && _wheelPending == 0 && ++_wheelIdle > WheelIdleFrames)
        {
            _wheelOn = false;
        }
        if (!_wheelOn) return _touches;
        if (_wheelPending != 0)
        {
            _wheelSpread = Math.Max(MinSpread, _wheelSpread + _wheelPending * PinchPixelsPerNotch);
            _wheelPending = 0;
        }
        AddWheelFingers();
        return _touches;
    }

    private void AddWheelFingers()
    {
        float h = _wheelSpread * 0.5f;
        Add(WheelFirst, _wheelCentre - new Vector2(h, 0));
        Add(WheelFirst + 1, _wheelCentre + new Vector2(h, 0));
    }

    private void Add(int id, Vector2 pos) => _touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Moved });

    // --- the window's side -----------------------------------------------------------------------

    private static readonly DesktopTouch s_window = new();
    private static readonly List<(int, Vector2)> s_points = new();

    /// <summary>
    /// Turns the frame's pointer (window pixels from the top left, with the buttons the bridge settled on) and the
    /// touch screen into <see cref="Input"/>'s touches; called once per frame.
    /// </summary>
    internal static void Poll(Vector2 pointer, bool left, bool right)
    {
        s_points.Clear();
        int n = RL.Raylib.GetTouchPointCount();
        for (int i = 0; i < n; i++)
        {
            var t = RL.Raylib.GetTouchPosition(i);
            s_points.Add((RL.Raylib.GetTouchPointId(i), new Vector2(t.X, Screen.height - t.Y)));
        }
        var p = new Pointer
        {
            position = new Vector2(pointer.X, Screen.height - pointer.Y),
            left = left,
            right = right,
            ctrl = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightControl),
            wheel = RL.Raylib.GetMouseWheelMove(),
            touchPoints = s_points,
        };
        Input.SetTouches(s_window.Map(p));
    }
}
