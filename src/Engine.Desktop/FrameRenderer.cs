using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws the frame's <see cref="DrawList"/> with Raylib. Must run on the thread that owns the window.</summary>
internal sealed class FrameRenderer : IDisposable
{
    public readonly FontCache Fonts = new();
    public readonly TextureCache Textures = new();
    private Rect _clip;
    private bool _clipping;

    /// <summary>Line height as a multiple of the pixel size of the glyph box.</summary>
    public const float LineSpacing = 1.0f;

    public void Draw()
    {
        Textures.FreeDestroyed();
        // Collect every code point first, so that an atlas is built once per frame at most.
        foreach (var c in DrawList.Commands)
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text)) Fonts.Want(FontCache.FileFor(c.Font), c.Text);

        foreach (var c in DrawList.Commands)
        {
            SetClip(c.Clip);
            switch (c.Kind)
            {
                case DrawKind.FillRect: FillRect(c); break;
                case DrawKind.RectOutline:
                    RL.Raylib.DrawRectangleLinesEx(ToRl(c.Rect), 1, ToRl(c.Color));
                    break;
                case DrawKind.Texture: DrawTexture(c); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.Snapshot:
                    if (c.Snapshot is { done: false } snap) OnSnapshot?.Invoke(snap);
                    break;
            }
        }
        SetClip(default);
    }

    /// <summary>Takes a snapshot of the frame drawn so far (set by the window, which owns the frame's target).</summary>
    public Action<FrameSnapshot> OnSnapshot;

    private void SetClip(Rect clip)
    {
        bool want = clip.width > 0 && clip.height > 0;
        if (!want && !_clipping) return;
        if (want && _clipping && clip == _clip) return;
        if (_clipping) RL.Raylib.EndScissorMode();
        _clipping = want;
        _clip = clip;
        if (want)
        {
            int x = (int)MathF.Floor(clip.x), y = (int)MathF.Floor(clip.y);
            int w = Math.Max(0, (int)MathF.Ceiling(clip.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.yMax) - y);
            RL.Raylib.BeginScissorMode(x, y, w, h);
        }
    }

    private static void FillRect(in DrawCommand c)
    {
        if (c.Rotation == 0) RL.Raylib.DrawRectangleRec(ToRl(c.Rect), ToRl(c.Color));
        else
        {
            var (dest, origin) = Centred(c.Rect);
            RL.Raylib.DrawRectanglePro(dest, origin, c.Rotation, ToRl(c.Color));
        }
    }

    private void DrawTexture(in DrawCommand c)
    {
        var gpu = Textures.Get(c.Texture);
        if (gpu == null) return;
        // A negative source width mirrors the picture horizontally (the UI's Y rotation); Raylib flips for it.
        var src = c.Source.width != 0 && c.Source.height > 0
            ? new RL.Rectangle(c.Source.x, c.Source.y, c.Source.width, c.Source.height)
            : new RL.Rectangle(0, 0, c.Source.width < 0 ? -c.Texture.width : c.Texture.width, c.Texture.height);
        if (c.Rotation == 0)
            RL.Raylib.DrawTexturePro(gpu.Value, src, ToRl(c.Rect), Vector2.Zero, 0, ToRl(c.Color));
        else
        {
            var (dest, origin) = Centred(c.Rect);
            RL.Raylib.DrawTexturePro(gpu.Value, src, dest, origin, c.Rotation, ToRl(c.Color));
        }
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        var tf = Fonts.Get(FontCache.FileFor(c.Font), c.FontSize > 0 ? c.FontSize : 14);
        var lines = TextLayout.Break(c.Text, c.Rect.width, c.WordWrap, tf.Advance);
        var color = ToRl(c.Color);
        foreach (var (line, x, y) in TextLayout.Place(lines, c.Rect, c.Alignment, tf.Size * LineSpacing))
        {
            if (line.Text.Length == 0) continue;
            RL.Raylib.DrawTextEx(tf.Font, line.Text, new Vector2(MathF.Round(x), MathF.Round(y)), tf.Size, tf.Spacing, color);
        }
    }

    /// <summary>Rotation turns about the centre of the rectangle (degrees, clockwise on screen).</summary>
    private static (RL.Rectangle dest, Vector2 origin) Centred(Rect r) =>
        (new RL.Rectangle(r.x + r.width / 2, r.y + r.height / 2, r.width, r.height), new Vector2(r.width / 2, r.height / 2));

    public static RL.Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    public static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        Fonts.Dispose();
        Textures.Dispose();
    }
}
