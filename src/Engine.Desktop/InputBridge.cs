/*
 * Once per frame, Poll hands the mouse, touch, wheel and key state to Input by one of two paths.
 * While InputQueue is active, PollQueued applies the queued changes to s_buttons and s_keys, which
 * keep what is held between frames, and reports from those. Otherwise the current state is read
 * straight from Raylib.
 */
using System.Numerics;
using RL = Raylib_cs;
using Engine.Core;
using Engine.Interaction;

namespace Engine.Desktop;

/// <summary>Feeds the window's mouse and keyboard into <see cref="Input"/> before each frame.</summary>
internal static class InputBridge
{
    private static readonly (KeyCode key, RL.KeyboardKey rl)[] Keys = BuildKeys();

    private static (KeyCode, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, RL.KeyboardKey)>
        {
            (KeyCode.Escape, RL.KeyboardKey.Escape), (KeyCode.Return, RL.KeyboardKey.Enter), (KeyCode.Tab, RL.KeyboardKey.Tab),
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Delete, RL.KeyboardKey.Delete), (KeyCode.Space, RL.KeyboardKey.Space),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down),
            (KeyCode.LeftArrow, RL.KeyboardKey.Left), (KeyCode.RightArrow, RL.KeyboardKey.Right),
            (KeyCode.LeftShift, RL.KeyboardKey.LeftShift), (KeyCode.RightShift, RL.KeyboardKey.RightShift),
            (KeyCode.LeftControl, RL.KeyboardKey.LeftControl), (KeyCode.RightControl, RL.KeyboardKey.RightControl),
        };
        // Relies on both enums numbering their letters consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>
    /// Indexed by event code in SetMouse's order: left 0, right 1, middle 2. InputQueue enqueues no
    /// other button codes, so the index stays in range.
    /// </summary>
    private static readonly bool[] s_buttons = new bool[3];
    /// <summary>
    /// Raylib key codes now held; events report only changes, so a code stays until its release is
    /// taken.
    /// </summary>
    private static readonly HashSet<int> s_keys = new();

    public static void Poll()
    {
        if (InputQueue.Active)
        {
            PollQueued();
            return;
        }
        var m = RL.Raylib.GetMousePosition();
        // The window measures y from the top; the engine from the bottom.
        Input.SetMouse(new Vector2(m.X, Screen.height - m.Y),
            RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left),
            RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right),
            RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        // Touch gets the pointer with y still measured from the top, unlike Input.
        DesktopTouch.Poll(m, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left), RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        AddWheel();
        foreach (var (key, rl) in Keys)
        {
            bool down = RL.Raylib.IsKeyDown(rl);
            // A tap shorter than a frame is still seen for one frame.
            if (!down && RL.Raylib.IsKeyPressed(rl)) Input.PressKey(key);
            else Input.SetKey(key, down);
        }
    }

    // Events since the last frame, one change per button or key and frame, so nothing quick is lost.
    private static void PollQueued()
    {
        var m = RL.Raylib.GetMousePosition();
        // A press and release of one button queued together are split: the press comes now, the
        // release next frame.
        foreach (var e in InputQueue.TakeFrame())
        {
            if (e.Kind == InputQueue.Kind.Button)
            {
                s_buttons[e.Code] = e.Down;
                // A click counts where it happened, even if the pointer has since moved on.
                m = e.Position;
            }
            else if (e.Down) s_keys.Add(e.Code);
            else s_keys.Remove(e.Code);
        }
        // While events wait, the pointer stays where the last one taken happened.
        if (InputQueue.Pending == 0) m = RL.Raylib.GetMousePosition();
        Input.SetMouse(new Vector2(m.X, Screen.height - m.Y), s_buttons[0], s_buttons[1], s_buttons[2]);
        DesktopTouch.Poll(m, s_buttons[0], s_buttons[1]);
        AddWheel();
        foreach (var (key, rl) in Keys) Input.SetKey(key, s_keys.Contains((int)rl));
    }

    /// <summary>
    /// InputQueue drops waiting events when installed or uninstalled; a release lost that way would
    /// leave its key or button held here until this clears it.
    /// </summary>
    internal static void ResetQueued()
    {
        Array.Clear(s_buttons);
        s_keys.Clear();
    }

    private static void AddWheel()
    {
        // The queue carries no wheel events, so both paths read the wheel here.
        var wheel = RL.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);
    }
}
