using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// Mouse button and key events as the window system delivers them, in order, between two frames. The window
/// library only keeps the state at the end of its event poll, so a click or tap shorter than a frame would be
/// lost; this queue takes each event from the window library's own callbacks (then hands it on to them).
/// </summary>
internal static unsafe class InputQueue
{
    public enum Kind : byte { Button, Key }

    public readonly record struct Event(Kind Kind, int Code, bool Down, Vector2 Position);

    /// <summary>A typed character (Key 0) or a key press or repeat (with the modifier bits of the window library).</summary>
    public readonly record struct Typed(int Key, bool Repeat, int Mods, int CodePoint);

    private static readonly Queue<Event> s_events = new();
    // Typing, kept apart from the key state: every press, repeat and character of a frame goes to the text field.
    private static readonly Queue<Typed> s_typed = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_nextButton;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> s_nextKey;
    private static delegate* unmanaged<IntPtr, uint, void> s_nextChar;

    /// <summary>True when events are queued; false when only the per-frame state can be read.</summary>
    public static bool Active { get; private set; }

    /// <summary>Events waiting for the next frames.</summary>
    public static int Pending => s_events.Count;

    /// <summary>Hooks the window library's button and key callbacks of the open window.</summary>
    public static void Install()
    {
        s_events.Clear();
        s_typed.Clear();
        Active = false;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var lib = LoadedRaylib();
            if (lib == null) throw new DllNotFoundException("libraylib is not mapped");
            var syms = ElfSymbols.Read(lib, "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "InitWindow");
            if (syms.Count < 4) throw new EntryPointNotFoundException("the window library's callback setters are not in its symbol table");
            // Where the library was loaded: an exported function's address less its offset in the file.
            var handle = NativeLibrary.Load(lib);
            long bias = (long)NativeLibrary.GetExport(handle, "InitWindow") - (long)syms["InitWindow"];
            var setButton = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(bias + (long)syms["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>>)(bias + (long)syms["glfwSetKeyCallback"]);
            var setChar = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, uint, void>, delegate* unmanaged<IntPtr, uint, void>>)(bias + (long)syms["glfwSetCharCallback"]);
            var window = (IntPtr)RL.Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) throw new InvalidOperationException("no window handle");
            s_nextButton = setButton(window, &OnButton);
            s_nextKey = setKey(window, &OnKey);
            s_nextChar = setChar(window, &OnChar);
            Active = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidOperationException or InvalidDataException)
        {
            Debug.LogWarning("input: clicks and taps shorter than a frame may be missed (" + e.Message + ")");
        }
    }

    public static void Uninstall()
    {
        Active = false;
        s_events.Clear();
        s_typed.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // The pointer position the library has seen so far: motion events before this one, in order.
        if (button is >= 0 and < 3 && action is 0 or 1)
            s_events.Enqueue(new Event(Kind.Button, button, action == 1, RL.Raylib.GetMousePosition()));
        if (s_nextButton != null) s_nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (action is 0 or 1) s_events.Enqueue(new Event(Kind.Key, key, action == 1, default));
        if (action is 1 or 2) s_typed.Enqueue(new Typed(key, action == 2, mods, 0));
        if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(IntPtr window, uint codePoint)
    {
        s_typed.Enqueue(new Typed(0, false, 0, (int)codePoint));
        if (s_nextChar != null) s_nextChar(window, codePoint);
    }

    /// <summary>Everything typed since the last frame, in order.</summary>
    public static List<Typed> TakeTyped()
    {
        var typed = new List<Typed>(s_typed.Count);
        while (s_typed.TryDequeue(out var t)) typed.Add(t);
        return typed;
    }

    /// <summary>
    /// The events of the next frame: in order, until a button or key would change a second time; the rest
    /// waits for the following frames, so each press and each release is seen for one frame.
    /// </summary>
    public static List<Event> TakeFrame()
    {
        var frame = new List<Event>();
        var changed = new HashSet<(Kind, int)>();
        while (s_events.TryPeek(out var e) && changed.Add((e.Kind, e.Code)))
            frame.Add(s_events.Dequeue());
        return frame;
    }

    private static string LoadedRaylib()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Values of named symbols in the symbol table of a 64-bit ELF shared library.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var want = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7f || b[1] != 'E' || b[2] != 'L' || b[3] != 'F' || b[4] != 2 || b[5] != 1)
            throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
        long shoff = (long)BitConverter.ToUInt64(b, 0x28);
        int shentsize = BitConverter.ToUInt16(b, 0x3A), shnum = BitConverter.ToUInt16(b, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            uint type = BitConverter.ToUInt32(b, (int)sh + 4);
            if (type != 2 && type != 11) continue; // SHT_SYMTAB, SHT_DYNSYM
            long off = (long)BitConverter.ToUInt64(b, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(b, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(b, (int)sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(b, (int)sh + 0x38);
            long strOff = (long)BitConverter.ToUInt64(b, (int)(shoff + (long)link * shentsize) + 0x18);
            if (entsize < 24) continue;
            for (long s = off; s + entsize <= off + size; s += entsize)
            {
                uint nameAt = BitConverter.ToUInt32(b, (int)s);
                ulong value = BitConverter.ToUInt64(b, (int)s + 8);
                if (value == 0 || (b[(int)s + 4] & 0xf) != 2) continue; // defined functions only
                int start = (int)(strOff + nameAt), end = start;
                while (end < b.Length && b[end] != 0) end++;
                var name = Encoding.ASCII.GetString(b, start, end - start);
                if (want.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}
