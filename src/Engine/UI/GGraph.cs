using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A filled rectangle, optionally outlined.</summary>
public class GGraph : GObject
{
    public Color color { get; set; } = Color.white;
    public float lineSize { get; set; }
    public Color lineColor { get; set; } = Color.black;

    /// <summary>False after <see cref="Clear"/>: draws nothing but still takes clicks.</summary>
    public bool isEmpty { get; private set; }

    internal override Color? TintColor { get => color; set => color = value ?? Color.white; }

    /// <summary>The drawing surface; a mesh factory on it (e.g. <see cref="LineMesh"/>) replaces the rectangle.</summary>
    public NGraphics graphics { get; } = new();

    public void DrawRect(float w, float h, int lineWidth, Color line, Color fill)
    {
        SetSize(w, h);
        lineSize = lineWidth;
        lineColor = line;
        color = fill;
        isEmpty = false;
    }

    public void Clear() => isEmpty = true;

    internal override void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        if (isEmpty) return;
        if (graphics.meshFactory != null)
        {
            graphics.meshFactory.Draw(this, painter, world, alpha, clip);
            return;
        }
        var r = new Rect(0, 0, width, height);
        if (color.a > 0) painter.Quad(world, r, DrawKind.FillRect, color, alpha, clip);
        if (lineSize > 0 && lineColor.a > 0) painter.Quad(world, r, DrawKind.RectOutline, lineColor, alpha, clip);
    }
}
