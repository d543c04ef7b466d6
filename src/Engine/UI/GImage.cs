using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A picture from a package (a region of an atlas), stretched to the object's size.</summary>
public class GImage : GObject
{
    private NTexture _texture;

    public Color color { get; set; } = Color.white;

    internal override Color? TintColor { get => color; set => color = value ?? Color.white; }

    /// <summary>The texture shown: one set by code, else the package item's.</summary>
    public NTexture texture
    {
        get => _texture ?? packageItem?.texture;
        set => _texture = value;
    }

    internal override void ConstructFromResource()
    {
        packageItem.Load();
        var t = packageItem.texture;
        SetSize(packageItem.width > 0 ? packageItem.width : t?.width ?? 0,
                packageItem.height > 0 ? packageItem.height : t?.height ?? 0);
    }

    internal override void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        var t = texture;
        if (t == null || !t.Drawable) return;
        painter.Quad(world, new Rect(0, 0, width, height), DrawKind.Texture, color, alpha, clip, t.nativeTexture, t.region);
    }
}
