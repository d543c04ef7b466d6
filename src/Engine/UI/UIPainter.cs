using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Turns the visible UI tree into this frame's draw commands on <see cref="DrawList.UiLayer"/>. Objects are drawn
/// parents first, children in order; rectangles are transformed to screen pixels, rotation and left-right mirroring
/// are passed to the backend (mirrored textures get a negative source width, as the backend flips those).
/// </summary>
public sealed class UIPainter
{
    internal UIPainter() { }

    /// <summary>A clip that lets nothing through (an empty intersection).</summary>
    private static readonly Rect Nothing = new(0, 0, -1, -1);

    internal void Paint(GRoot root)
    {
        DrawList.ClearLayer(DrawList.UiLayer);
        if (root == null || root.isDisposed) return;
        root.Draw(this, root.RootMatrix, 1f, default);
    }

    internal void DrawObject(GObject o, in Matrix3x2 parentWorld, float parentAlpha, Rect clip)
    {
        if (o.isDisposed || !o.internalVisible) return;
        float a = parentAlpha * o.alpha;
        if (a <= 0) return;
        var world = o.LocalMatrix * parentWorld;
        o.Draw(this, world, a, clip);
    }

    public static bool Clipped(Rect clip) => clip.width < 0;

    public Rect Intersect(Rect clip, Rect r)
    {
        if (Clipped(clip)) return clip;
        if (clip.width == 0 && clip.height == 0) return r;
        float x0 = Math.Max(clip.x, r.x), y0 = Math.Max(clip.y, r.y);
        float x1 = Math.Min(clip.xMax, r.xMax), y1 = Math.Min(clip.yMax, r.yMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : Nothing;
    }

    /// <summary>Axis-aligned screen bounds of a local rectangle.</summary>
    public Rect Bounds(in Matrix3x2 m, Rect local)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = Vector2.Transform(new Vector2(local.xMin, local.yMin), m);
        p[1] = Vector2.Transform(new Vector2(local.xMax, local.yMin), m);
        p[2] = Vector2.Transform(new Vector2(local.xMin, local.yMax), m);
        p[3] = Vector2.Transform(new Vector2(local.xMax, local.yMax), m);
        float x0 = p[0].X, y0 = p[0].Y, x1 = x0, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = Math.Min(x0, p[i].X); y0 = Math.Min(y0, p[i].Y);
            x1 = Math.Max(x1, p[i].X); y1 = Math.Max(y1, p[i].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool IsMirrored(in Matrix3x2 m) => m.M11 * m.M22 - m.M12 * m.M21 < 0;

    /// <summary>Vertical scale of the transform, for font sizes.</summary>
    public static float ScaleY(in Matrix3x2 m) => new Vector2(m.M21, m.M22).Length();

    /// <summary>A filled rectangle or a texture over a local rectangle.</summary>
    public void Quad(in Matrix3x2 m, Rect local, DrawKind kind, Color color, float alpha, Rect clip,
                     Texture2D texture = null, Rect source = default)
    {
        if (Clipped(clip) || local.width <= 0 || local.height <= 0) return;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        if (sx <= 0 || sy <= 0) return;
        bool flip = IsMirrored(m);
        float angle = flip ? MathF.Atan2(-ax.Y, -ax.X) : MathF.Atan2(ax.Y, ax.X);
        float deg = angle * 180f / MathF.PI;
        if (MathF.Abs(deg) < 1e-3f) deg = 0;
        var c = Vector2.Transform(local.center, m);
        float w = local.width * sx, h = local.height * sy;
        if (texture != null && flip)
        {
            if (source.width <= 0 || source.height <= 0) source = new Rect(0, 0, texture.width, texture.height);
            source = new Rect(source.x, source.y, -source.width, source.height);
        }
        color.a *= alpha;
        DrawList.Add(new DrawCommand
        {
            Kind = kind,
            Rect = new Rect(c.X - w / 2, c.Y - h / 2, w, h),
            Color = color,
            Texture = texture,
            Source = source,
            Rotation = deg,
            Clip = clip,
        }, DrawList.UiLayer);
    }

    /// <summary>Text in a local rectangle. Glyphs are never mirrored; a mirrored field swaps left and right alignment.</summary>
    public void Text(in Matrix3x2 m, Rect local, string text, Color color, float alpha, float fontSize, Font font,
                     AlignType align, VertAlignType valign, bool wrap, Rect clip)
    {
        if (Clipped(clip) || string.IsNullOrEmpty(text)) return;
        if (IsMirrored(m)) align = align == AlignType.Left ? AlignType.Right : align == AlignType.Right ? AlignType.Left : align;
        color.a *= alpha;
        DrawList.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Rect = Bounds(m, local),
            Color = color,
            Text = text,
            FontSize = fontSize * ScaleY(m),
            Font = font,
            Alignment = AlignUtil.Anchor(align, valign),
            WordWrap = wrap,
            Clip = clip,
        }, DrawList.UiLayer);
    }
}
