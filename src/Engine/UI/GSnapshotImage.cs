using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shows a picture of the frame taken behind it: <see cref="Capture"/> asks whoever draws the frame for a blurred
/// copy of everything drawn before this object; once it arrives (<see cref="FrameSnapshot.completed"/>) the owner
/// puts it into <see cref="texture"/>. The picture is screen-sized; the object shows the part under its rectangle.
/// </summary>
public class GSnapshotImage : GObject
{
    /// <summary>The request in flight, or null.</summary>
    public FrameSnapshot pending { get; private set; }

    /// <summary>The picture shown (a frame-sized texture).</summary>
    public Texture2D texture { get; set; }

    /// <summary>Whether the picture is drawn; a hidden picture still marks where a capture is taken.</summary>
    public bool showPicture { get; set; }

    public Color color { get; set; } = Color.white;

    internal override Color? TintColor { get => color; set => color = value ?? Color.white; }

    /// <summary>Asks for a new blurred copy of what is drawn before this object (or of the camera's image); an older request is dropped.</summary>
    public FrameSnapshot Capture(int iterations, Camera camera = null)
    {
        pending?.Cancel();
        pending = new FrameSnapshot(iterations, camera);
        pending.completed += s => { if (pending == s) pending = null; };
        return pending;
    }

    public void CancelCapture()
    {
        pending?.Cancel();
        pending = null;
    }

    internal override void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        var bounds = painter.Bounds(world, new Rect(0, 0, width, height));
        if (pending is { done: false } p)
            DrawList.Add(new DrawCommand { Kind = DrawKind.Snapshot, Rect = bounds, Snapshot = p }, DrawList.UiLayer);
        var t = texture;
        if (!showPicture || t == null || t.IsDestroyed) return;
        float kx = Screen.width > 0 ? (float)t.width / Screen.width : 1, ky = Screen.height > 0 ? (float)t.height / Screen.height : 1;
        var src = new Rect(bounds.x * kx, bounds.y * ky, bounds.width * kx, bounds.height * ky);
        painter.Quad(world, new Rect(0, 0, width, height), DrawKind.Texture, color, alpha, clip, t, src);
    }

    public override void Dispose()
    {
        CancelCapture();
        base.Dispose();
    }
}
