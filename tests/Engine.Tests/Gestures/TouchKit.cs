using Engine.Interaction;

namespace Engine.Tests.Gestures;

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
