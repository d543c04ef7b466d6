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

    public static void Poll()
    {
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
}
