using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws the frame's <see cref="DrawList"/> with Raylib. Must run on the thread that owns the window.</summary>
internal sealed class FrameRenderer : IDisposable
{
    public readonly TextureCache Textures = new();
    public readonly ShapedTextCache Shaped = new();
    private Rect _clip;
    private bool _clipping;

    public void Draw()
    {
        Textures.FreeDestroyed();
        Shaped.BeginFrame();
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

    // Every text is shaped over its font and the installed fallbacks, as the UI measured it.
    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        Shaped.Draw(c, FileFor(c.Font));
    }

    /// <summary>The font file a command draws with: its own when it exists, else the default CJK font.</summary>
    public static string FileFor(Font font)
    {
        if (font?.FilePath is { Length: > 0 } p && File.Exists(p)) return p;
        return Font.DefaultCjk?.FilePath;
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
        Textures.Dispose();
        Shaped.Dispose();
    }
}
