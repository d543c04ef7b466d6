using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A UI texture: an engine texture, or a region of one (an image inside an atlas). Only the root texture owns the
/// engine texture; disposing it applies <see cref="destroyMethod"/>. Regions share their root and never free it.
/// </summary>
public sealed class NTexture
{
    /// <summary>Receives engine textures whose destroy method is <see cref="DestroyMethod.Custom"/>.</summary>
    public static Action<Texture2D> CustomDestroyMethod;

    private Texture2D _native;
    private readonly NTexture _root;

    public NTexture(Texture2D texture)
        : this(texture, texture == null ? default : new Rect(0, 0, texture.width, texture.height)) { }

    public NTexture(Texture2D texture, Rect region)
    {
        _native = texture;
        _root = this;
        this.region = region;
    }

    /// <summary>A region of another texture; the region is in the root's pixels.</summary>
    public NTexture(NTexture root, Rect region)
    {
        _root = root?.root ?? throw new ArgumentNullException(nameof(root));
        this.region = region;
    }

    public NTexture root => _root;

    /// <summary>The engine texture; null once unloaded or disposed.</summary>
    public Texture2D nativeTexture => disposed || _root.disposed ? null : _root._native;

    /// <summary>Pixel rectangle in the engine texture, origin at the top left.</summary>
    public Rect region { get; }

    public int width => (int)region.width;
    public int height => (int)region.height;

    public DestroyMethod destroyMethod { get; set; } = DestroyMethod.Unload;

    public bool disposed { get; private set; }

    /// <summary>Lets go of the engine texture as the destroy method says; the wrapper stays but draws nothing.</summary>
    public void Unload()
    {
        if (_root != this) return;
        var tex = _native;
        _native = null;
        if (tex == null) return;
        switch (destroyMethod)
        {
            case DestroyMethod.Unload:
                EngineObject.DestroyImmediate(tex);
                break;
            case DestroyMethod.Custom:
                var cb = CustomDestroyMethod;
                if (cb != null)
                {
                    try { cb(tex); }
                    catch (Exception e) { Debug.LogException(e); }
                }
                break;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Unload();
    }

    internal bool Drawable => !disposed && EngineObject.IsAlive(nativeTexture);
}
