using RL = Raylib_cs;
using Engine.Interaction;

namespace Engine.Desktop;

/// <summary>
/// Typing for text fields: the window's character input (already composed by the keyboard layout) and the editing
/// keys with their key repeat go to <see cref="TextEntry"/>; the window system's clipboard backs <see cref="Clipboard"/>.
/// </summary>
internal static class TextInputBridge
{
    private static readonly (RL.KeyboardKey key, EditKey edit)[] Keys =
    {
        (RL.KeyboardKey.Backspace, EditKey.Backspace), (RL.KeyboardKey.Delete, EditKey.Delete),
        (RL.KeyboardKey.Left, EditKey.Left), (RL.KeyboardKey.Right, EditKey.Right),
        (RL.KeyboardKey.Home, EditKey.Home), (RL.KeyboardKey.End, EditKey.End),
        (RL.KeyboardKey.Enter, EditKey.Enter), (RL.KeyboardKey.KpEnter, EditKey.Enter),
    };

    private static readonly (RL.KeyboardKey key, EditKey edit)[] Shortcuts =
    {
        (RL.KeyboardKey.A, EditKey.SelectAll), (RL.KeyboardKey.C, EditKey.Copy),
        (RL.KeyboardKey.X, EditKey.Cut), (RL.KeyboardKey.V, EditKey.Paste),
    };

    public static void Connect()
    {
        Clipboard.GetBackend = () => RL.Raylib.GetClipboardText_() ?? "";
        Clipboard.SetBackend = RL.Raylib.SetClipboardText;
    }

    public static void Disconnect()
    {
        Clipboard.GetBackend = null;
        Clipboard.SetBackend = null;
    }

    private const int ModShift = 1, ModControl = 2;

    public static void Poll()
    {
        if (InputQueue.Active)
        {
            PollQueued();
            return;
        }
        bool shift = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftShift) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightShift);
        bool ctrl = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightControl);
        // Keys first: a frame rarely holds both, and an edit key typed before a character is the likelier order.
        foreach (var (key, edit) in Keys)
            if (RL.Raylib.IsKeyPressed(key) || RL.Raylib.IsKeyPressedRepeat(key)) TextEntry.AddKey(edit, shift);
        if (ctrl)
            foreach (var (key, edit) in Shortcuts)
                if (RL.Raylib.IsKeyPressed(key)) TextEntry.AddKey(edit, shift);
        for (int cp = RL.Raylib.GetCharPressed(); cp != 0; cp = RL.Raylib.GetCharPressed())
            if (!ctrl) TextEntry.AddCodePoint(cp);
    }

    // Each press, repeat and character between two frames, in the order typed: quick taps are not lost.
    private static void PollQueued()
    {
        foreach (var t in InputQueue.TakeTyped())
        {
            bool shift = (t.Mods & ModShift) != 0, ctrl = (t.Mods & ModControl) != 0;
            if (t.Key == 0)
            {
                // A character typed with Control held is a shortcut, not text (the window library may still send it).
                if (!RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) && !RL.Raylib.IsKeyDown(RL.KeyboardKey.RightControl))
                    TextEntry.AddCodePoint(t.CodePoint);
                continue;
            }
            var key = (RL.KeyboardKey)t.Key;
            foreach (var (k, edit) in Keys)
                if (k == key) TextEntry.AddKey(edit, shift);
            if (ctrl && !t.Repeat)
                foreach (var (k, edit) in Shortcuts)
                    if (k == key) TextEntry.AddKey(edit, shift);
        }
    }
}
