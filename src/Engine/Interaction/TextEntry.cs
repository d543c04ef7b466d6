using Engine.Core;

namespace Engine.Interaction;

/// <summary>Editing keys a text field understands, as the host reports them (with key repeat).</summary>
public enum EditKey { Backspace, Delete, Left, Right, Home, End, Enter, SelectAll, Copy, Cut, Paste }

/// <summary>
/// Typed text and editing keys in the order the host saw them. The host adds; the UI takes them once per frame
/// for the focused text field. Characters come from the host's character input (already composed by the
/// keyboard layout), so no input method is involved.
/// </summary>
public static class TextEntry
{
    /// <summary>One typed piece: text, or an editing key (Text is null) with the shift state.</summary>
    public readonly record struct Stroke(string Text, EditKey Key, bool Shift);

    private static readonly object Gate = new();
    private static readonly List<Stroke> s_pending = new();

    public static void AddText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (Gate) s_pending.Add(new Stroke(text, default, false));
    }

    /// <summary>A Unicode code point typed on the keyboard (values above U+FFFF included).</summary>
    public static void AddCodePoint(int codePoint)
    {
        if (codePoint < 32 || codePoint == 127 || !System.Text.Rune.IsValid(codePoint)) return;
        AddText(char.ConvertFromUtf32(codePoint));
    }

    public static void AddKey(EditKey key, bool shift = false)
    {
        lock (Gate) s_pending.Add(new Stroke(null, key, shift));
    }

    /// <summary>Everything typed since the last call, oldest first.</summary>
    public static Stroke[] Take()
    {
        lock (Gate)
        {
            if (s_pending.Count == 0) return Array.Empty<Stroke>();
            var a = s_pending.ToArray();
            s_pending.Clear();
            return a;
        }
    }

    internal static void Reset()
    {
        lock (Gate) s_pending.Clear();
    }
}

/// <summary>
/// The system clipboard's text. The desktop backend connects the window system's clipboard; without one the text
/// stays inside the process.
/// </summary>
public static class Clipboard
{
    private static string s_local = "";

    /// <summary>Reads the system clipboard (null: none connected).</summary>
    public static Func<string> GetBackend;
    /// <summary>Writes the system clipboard (null: none connected).</summary>
    public static Action<string> SetBackend;

    public static string text
    {
        get
        {
            var get = GetBackend;
            if (get == null) return s_local;
            try { return get() ?? ""; }
            catch (Exception e)
            {
                Debug.LogWarning("the clipboard cannot be read: " + e.Message);
                return "";
            }
        }
        set
        {
            var set = SetBackend;
            if (set == null) { s_local = value ?? ""; return; }
            try { set(value ?? ""); }
            catch (Exception e) { Debug.LogWarning("the clipboard cannot be written: " + e.Message); }
        }
    }
}
