using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>A rectangle of a texture (top-left origin, pixels) with a pivot, drawn as one image.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite() { }

    public Texture2D texture { get; private set; }
    public Rect rect { get; private set; }
    public Rect textureRect => rect;

    /// <summary>Pivot in pixels from the rectangle's corner.</summary>
    public Vector2 pivot { get; private set; }
    public Vector2 normalizedPivot => new(rect.width > 0 ? pivot.X / rect.width : 0, rect.height > 0 ? pivot.Y / rect.height : 0);
    public float pixelsPerUnit { get; private set; } = 100f;

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <param name="pivot">Normalized pivot (0..1 of the rectangle).</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width < 0 || rect.height < 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.width}x{texture.height} texture");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite
        {
            texture = texture,
            rect = rect,
            pivot = new Vector2(pivot.X * rect.width, pivot.Y * rect.height),
            pixelsPerUnit = pixelsPerUnit,
            name = texture.name,
        };
    }

    internal override void DestroyNow()
    {
        // The texture belongs to whoever made it (bundle or atlas); the sprite only lets go of it.
        if (_destroyed) return;
        _destroyed = true;
        texture = null;
    }
}
