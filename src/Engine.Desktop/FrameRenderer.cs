using System.Numerics;
using RL = Raylib_cs;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>Draws the frame's <see cref="DrawList"/> with Raylib. Must run on the thread that owns the window.</summary>
internal sealed class FrameRenderer : IDisposable
{
    public readonly TextureCache Textures = new();
    public readonly ShapedTextCache Shaped = new();
    private readonly List<DrawCommand> _commands = new();
    private readonly List<PixelRect> _bounds = new();
    private PixelRect _scissor;
    private bool _scissoring;
    private PixelRect? _only;

    /// <summary>Plans and draws the current draw list whole.</summary>
    public void Draw()
    {
        Plan(null);
        DrawPlanned(null);
    }

    /// <summary>Reads the frame's draw list; with a tracker, every command goes into it with the pixels it may touch.</summary>
    public void Plan(DamageTracker tracker)
    {
        Textures.FreeDestroyed();
        Shaped.BeginFrame();
        _commands.Clear();
        _bounds.Clear();
        foreach (var c in DrawList.Commands)
        {
            _commands.Add(c);
            if (tracker == null) { _bounds.Add(default); continue; }
            if (c.Kind == DrawKind.Snapshot)
            {
                if (c.Snapshot is { done: false }) tracker.DamageAll(); // the blur reads the whole frame drawn so far
                _bounds.Add(PixelRect.Empty);
                continue;
            }
            var key = new DrawKey(0x2D);
            key.Add((int)c.Kind);
            key.Add(c.Rect);
            key.Add(c.Color);
            key.Add(c.Texture);
            key.Add(c.Texture is { } t && EngineObject.IsAlive(t) ? t.Revision : -1);
            key.Add(c.Source);
            key.Add(c.Text);
            key.Add(c.FontSize);
            key.Add(c.Kind == DrawKind.Text ? FileFor(c.Font) : null);
            key.Add((int)c.Alignment);
            key.Add(c.WordWrap);
            key.Add(c.Clip);
            key.Add(c.Rotation);
            var b = Bounds(c);
            _bounds.Add(b);
            tracker.Add(key.Value, b);
        }
    }

    /// <summary>Draws the planned commands; with <paramref name="only"/>, the ones that touch it, clipped to it (the
    /// caller has set that scissor and ends it).</summary>
    public void DrawPlanned(PixelRect? only)
    {
        _only = only;
        _scissoring = only != null;
        _scissor = only ?? default;
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (only is { } part && !_bounds[i].Overlaps(part)) continue;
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
        _only = null;
    }

    // The window pixels a command may touch.
    private PixelRect Bounds(in DrawCommand c)
    {
        PixelRect b;
        if (c.Kind == DrawKind.Text)
            b = string.IsNullOrEmpty(c.Text) ? PixelRect.Empty : Shaped.Bounds(c, FileFor(c.Font));
        else
        {
            var r = c.Rect;
            float x0 = Math.Min(r.x, r.xMax), x1 = Math.Max(r.x, r.xMax), y0 = Math.Min(r.y, r.yMax), y1 = Math.Max(r.y, r.yMax);
            if (c.Rotation != 0)
            {
                float a = c.Rotation * MathF.PI / 180, cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hw = (x1 - x0) / 2, hh = (y1 - y0) / 2;
                float ex = MathF.Abs(hw * MathF.Cos(a)) + MathF.Abs(hh * MathF.Sin(a)), ey = MathF.Abs(hw * MathF.Sin(a)) + MathF.Abs(hh * MathF.Cos(a));
                (x0, x1, y0, y1) = (cx - ex, cx + ex, cy - ey, cy + ey);
            }
            b = PixelRect.Around(x0, y0, x1, y1);
        }
        if (c.Clip.width > 0 && c.Clip.height > 0) b = b.Intersect(ClipPixels(c.Clip));
        return b;
    }

    private static PixelRect ClipPixels(Rect clip)
    {
        int x = (int)MathF.Floor(clip.x), y = (int)MathF.Floor(clip.y);
        int w = Math.Max(0, (int)MathF.Ceiling(clip.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.yMax) - y);
        return new PixelRect(x, y, x + w, y + h);
    }

    /// <summary>Takes a snapshot of the frame drawn so far (set by the window, which owns the frame's target).</summary>
    public Action<FrameSnapshot> OnSnapshot;

    // The command's clip, within the part of the window being redrawn.
    private void SetClip(Rect clip)
    {
        bool clipped = clip.width > 0 && clip.height > 0;
        bool want = clipped || _only != null;
        var r = clipped ? ClipPixels(clip) : default;
        if (_only is { } part) r = clipped ? r.Intersect(part) : part;
        if (!want && !_scissoring) return;
        if (want && _scissoring && r == _scissor) return;
        if (_scissoring) RL.Raylib.EndScissorMode();
        _scissoring = want;
        _scissor = r;
        if (want) RL.Raylib.BeginScissorMode(r.X0, r.Y0, Math.Max(0, r.Width), Math.Max(0, r.Height));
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
