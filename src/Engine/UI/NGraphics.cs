using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something that produces the shape a graph draws instead of its rectangle.</summary>
public interface IMeshFactory
{
    void Draw(GGraph owner, UIPainter painter, in Matrix3x2 world, float alpha, Rect clip);
}

/// <summary>A graph's drawing surface; holds at most one mesh factory.</summary>
public sealed class NGraphics
{
    private IMeshFactory _factory;

    public IMeshFactory meshFactory => _factory;

    /// <summary>The factory of type T, created (replacing another kind) when needed.</summary>
    public T GetMeshFactory<T>() where T : class, IMeshFactory, new()
    {
        if (_factory is not T t)
        {
            t = new T();
            _factory = t;
        }
        return t;
    }

    public void ClearMeshFactory() => _factory = null;
}

/// <summary>A polyline through points in the graph's local space.</summary>
public sealed class LineMesh : IMeshFactory
{
    public readonly List<Vector2> path = new();
    public float lineWidth = 2;
    public Color color = Color.white;

    /// <summary>Replaces the path with points given as x, y pairs (a Lua array {x1, y1, x2, y2, ...}).</summary>
    public void SetPoints(float[] xy)
    {
        path.Clear();
        if (xy == null) return;
        for (int i = 0; i + 1 < xy.Length; i += 2) path.Add(new Vector2(xy[i], xy[i + 1]));
    }

    public void Draw(GGraph owner, UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var d = path[i] - a;
            float len = d.Length();
            if (len <= 0) continue;
            var m = Matrix3x2.CreateRotation(MathF.Atan2(d.Y, d.X)) * Matrix3x2.CreateTranslation(a) * world;
            painter.Quad(m, new Rect(0, -lineWidth / 2, len, lineWidth), DrawKind.FillRect, color, alpha, clip);
        }
    }
}
