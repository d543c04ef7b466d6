using System.Numerics;

namespace Engine.Interaction;

public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305,
    Mouse0 = 323, Mouse1, Mouse2,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Pointer, touch and key state for the current frame. The host feeds raw state before each frame;
/// positions are pixels with the origin at the bottom left.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> s_held = new(), s_prevHeld = new(), s_rawHeld = new();
    private static readonly bool[] s_mouse = new bool[3], s_prevMouse = new bool[3], s_rawMouse = new bool[3];
    private static Vector2 s_rawMousePos;
    private static readonly List<Touch> s_touches = new();
    private static readonly List<Touch> s_rawTouches = new();
    private static readonly object Gate = new();

    public static Vector3 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    private static Vector2 s_rawScroll;
    public static bool multiTouchEnabled { get; set; } = true;
    public static bool touchSupported => false;
    public static int touchCount => s_touches.Count;

    public static Touch GetTouch(int index) => s_touches[index];
    public static IReadOnlyList<Touch> touches => s_touches;

    public static bool GetKey(KeyCode key) => Reaches(key, null) && s_held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Reaches(key, null) && s_held.Contains(key) && !s_prevHeld.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Reaches(key, null) && !s_held.Contains(key) && s_prevHeld.Contains(key);

    /// <summary>The key's press as the holder of the keyboard (<see cref="TakeKeyboard"/>) reads it.</summary>
    public static bool GetKeyDown(KeyCode key, object holder) => Reaches(key, holder) && s_held.Contains(key) && !s_prevHeld.Contains(key);

    // A modal dialog holds the keyboard: nobody else reads a key while it does, nor a key it was answered with until
    // that key is let go, so what the dialog took never reaches the game as well.
    private static object s_keyboardHolder;
    private static readonly HashSet<KeyCode> s_swallowed = new();

    /// <summary>Keys (and typing) reach only <paramref name="holder"/> from now on.</summary>
    public static void TakeKeyboard(object holder) => s_keyboardHolder = holder;

    /// <summary>Gives the keyboard back; keys held now stay unseen until released.</summary>
    public static void ReleaseKeyboard(object holder)
    {
        if (s_keyboardHolder != holder) return;
        s_keyboardHolder = null;
        lock (Gate) s_swallowed.UnionWith(s_held);
    }

    /// <summary>True while a modal dialog holds the keyboard.</summary>
    public static bool keyboardTaken => s_keyboardHolder != null;

    private static bool Reaches(KeyCode key, object reader) =>
        s_keyboardHolder == null ? reader == null && !s_swallowed.Contains(key) : s_keyboardHolder == reader;

    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && s_mouse[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && s_mouse[b] && !s_prevMouse[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !s_mouse[b] && s_prevMouse[b];

    public static bool anyKeyDown => s_held.Except(s_prevHeld).Any();

    // --- host side ----------------------------------------------------------------------------

    public static void SetKey(KeyCode key, bool down)
    {
        lock (Gate) { if (down) s_rawHeld.Add(key); else s_rawHeld.Remove(key); }
    }

    /// <summary>Pointer position in pixels from the bottom left, and button state.</summary>
    public static void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        lock (Gate)
        {
            s_rawMousePos = position;
            s_rawMouse[0] = left; s_rawMouse[1] = right; s_rawMouse[2] = middle;
        }
    }

    public static void AddScroll(Vector2 delta)
    {
        lock (Gate) s_rawScroll += delta;
    }

    public static void SetTouches(IEnumerable<Touch> touches)
    {
        lock (Gate)
        {
            s_rawTouches.Clear();
            s_rawTouches.AddRange(touches);
        }
    }

    /// <summary>Taps a key for one frame: down now, up on the frame after.</summary>
    public static void PressKey(KeyCode key)
    {
        lock (Gate) { s_rawHeld.Add(key); s_pulse.Add(key); }
    }

    private static readonly HashSet<KeyCode> s_pulse = new();

    internal static void BeginFrame()
    {
        lock (Gate)
        {
            s_prevHeld.Clear();
            s_prevHeld.UnionWith(s_held);
            s_held.Clear();
            s_held.UnionWith(s_rawHeld);
            // a swallowed key stays unseen through the frame it is let go in (no lone key-up)
            s_swallowed.RemoveWhere(k => !s_prevHeld.Contains(k));
            foreach (var k in s_pulse) s_rawHeld.Remove(k);
            s_pulse.Clear();
            Array.Copy(s_mouse, s_prevMouse, 3);
            Array.Copy(s_rawMouse, s_mouse, 3);
            mousePosition = new Vector3(s_rawMousePos, 0);
            mouseScrollDelta = s_rawScroll;
            s_rawScroll = Vector2.Zero;
            s_touches.Clear();
            s_touches.AddRange(s_rawTouches);
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            s_held.Clear(); s_prevHeld.Clear(); s_rawHeld.Clear(); s_pulse.Clear();
            s_swallowed.Clear();
            s_keyboardHolder = null;
            Array.Clear(s_mouse); Array.Clear(s_prevMouse); Array.Clear(s_rawMouse);
            s_touches.Clear(); s_rawTouches.Clear();
            mousePosition = default;
            s_rawMousePos = default;
        }
    }
}
