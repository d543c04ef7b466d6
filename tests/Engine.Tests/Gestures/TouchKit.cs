using System.Numerics;

namespace Engine.Tests.Gestures;

/// <summary>Fingers on the screen, fed to the engine's input one frame at a time on the manual clock.</summary>
internal sealed class Fingers
{
    private readonly SortedDictionary<int, Vector2> _down = new();

    public Fingers Down(int id, float x, float y) { _down[id] = new Vector2(x, y); return this; }
    public Fingers Move(int id, float dx, float dy) { _down[id] += new Vector2(dx, dy); return this; }
    public Fingers Up(int id) { _down.Remove(id); return this; }

    /// <summary>Runs one frame with the fingers where they are now.</summary>
    public Fingers Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.SetTouches(_down.Select(p => new Touch { fingerId = p.Key, position = p.Value, phase = TouchPhase.Moved }).ToArray());
            Runtime.Step();
        }
        return this;
    }
}

/// <summary>Every recognizer callback, in the order raised, with a copy of its record.</summary>
internal sealed class GestureLog
{
    public readonly List<Gesture> All = new();

    public GestureLog()
    {
        foreach (var e in typeof(GestureRecognizer).GetEvents())
            e.AddEventHandler(null, new Action<Gesture>(g => All.Add(g.Clone())));
    }

    public IEnumerable<GestureType> Types => All.Select(g => g.type);
    public int Count(GestureType t) => All.Count(g => g.type == t);
    public Gesture Last(GestureType t) => All.Last(g => g.type == t);
    public void Clear() => All.Clear();
}
