using System.Numerics;
using Engine.Core;
using Engine.Interaction;

namespace TestKit;

/// <summary>Fingers on the screen (pixels from the bottom left), fed to the engine's input one frame at a time.</summary>
public sealed class Fingers
{
    private readonly SortedDictionary<int, Vector2> _down = new();

    public Fingers Down(int id, float x, float y) { _down[id] = new Vector2(x, y); return this; }
    public Fingers Move(int id, float dx, float dy) { _down[id] += new Vector2(dx, dy); return this; }
    public Fingers Up(int id) { _down.Remove(id); return this; }

    public Fingers Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.SetTouches(_down.Select(p => new Touch { fingerId = p.Key, position = p.Value, phase = TouchPhase.Moved }).ToArray());
            Runtime.Step();
        }
        return this;
    }

    /// <summary>A quick tap: down for one frame, up the next.</summary>
    public Fingers Tap(float x, float y, int id = 9) => Down(id, x, y).Frame().Up(id).Frame();
}
