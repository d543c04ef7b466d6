using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shows a picture given by URL: "ui://" URLs from packages (images, or components), anything else through
/// <see cref="LoadExternal"/>, which subclasses override (the loader extension decides the class of every loader a
/// package creates). An external texture is given back through <see cref="FreeExternal"/> when the loader moves on.
/// </summary>
public class GLoader : GObject
{
    private string _url;
    private NTexture _texture;
    private bool _external;
    private GComponent _content;

    public FillType fill { get; set; }
    public AlignType align { get; set; }
    public VertAlignType verticalAlign { get; set; }
    /// <summary>Resize the loader to its content when the content arrives.</summary>
    public bool autoSize { get; set; }
    public Color color { get; set; } = Color.white;

    internal override Color? TintColor { get => color; set => color = value ?? Color.white; }

    public string url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            ClearContent();
            _url = value;
            LoadContent();
        }
    }

    public override string icon { get => url; set => url = value; }

    /// <summary>The texture shown. Setting one shows it as is (the loader does not free it) and clears the URL.</summary>
    public NTexture texture
    {
        get => _texture;
        set
        {
            ClearContent();
            _url = null;
            _texture = value;
            if (value != null && autoSize) SetSize(value.width, value.height);
        }
    }

    /// <summary>The component shown when the URL names a component item.</summary>
    public GComponent component => _content;

    protected void LoadContent()
    {
        if (string.IsNullOrEmpty(_url)) return;
        if (_url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal)) LoadFromPackage(_url);
        else LoadExternal();
    }

    protected virtual void LoadFromPackage(string itemURL)
    {
        var item = UIPackage.GetItemByURL(itemURL);
        if (item == null)
        {
            Debug.LogWarning($"GLoader: {itemURL} not found");
            return;
        }
        switch (item.type)
        {
            case PackageItemType.Image:
            case PackageItemType.Atlas:
                item.Load();
                _texture = item.texture;
                if (autoSize && _texture != null) SetSize(_texture.width, _texture.height);
                break;
            case PackageItemType.Component:
                _content = UIObjectFactory.NewObject(item) as GComponent;
                if (autoSize && _content != null) SetSize(_content.width, _content.height);
                break;
            default:
                Debug.LogWarning($"GLoader: {itemURL} is a {item.type}, which a loader cannot show");
                break;
        }
    }

    /// <summary>
    /// Loads a URL that is not a package item. This one reads a local image file; subclasses load other sources
    /// and report with <see cref="onExternalLoadSuccess"/> or <see cref="onExternalLoadFailed"/>, at once or later.
    /// </summary>
    protected virtual void LoadExternal()
    {
        var tex = File.Exists(_url) ? Texture2D.FromImage(File.ReadAllBytes(_url), Path.GetFileName(_url)) : null;
        if (tex == null) onExternalLoadFailed();
        else onExternalLoadSuccess(new NTexture(tex) { destroyMethod = DestroyMethod.Unload });
    }

    /// <summary>Gives back an external texture the loader no longer shows. This one disposes it.</summary>
    protected virtual void FreeExternal(NTexture texture) => texture?.Dispose();

    protected void onExternalLoadSuccess(NTexture texture)
    {
        if (texture == null)
        {
            onExternalLoadFailed();
            return;
        }
        if (isDisposed)
        {
            FreeExternal(texture);
            return;
        }
        if (_texture != null && _external && _texture != texture) FreeExternal(_texture);
        _texture = texture;
        _external = true;
        if (autoSize) SetSize(texture.width, texture.height);
    }

    protected void onExternalLoadFailed()
    {
        if (!isDisposed) Debug.LogWarning($"GLoader: cannot load {_url}");
    }

    private void ClearContent()
    {
        var t = _texture;
        bool ext = _external;
        _texture = null;
        _external = false;
        if (t != null && ext) FreeExternal(t);
        _content?.Dispose();
        _content = null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearContent();
        base.Dispose();
    }

    /// <summary>Where the content sits inside the loader, after fill and alignment.</summary>
    internal Rect ContentRect(float cw, float ch)
    {
        if (cw <= 0 || ch <= 0) return default;
        float sx = 1, sy = 1;
        switch (fill)
        {
            case FillType.Scale: sx = sy = Math.Min(width / cw, height / ch); break;
            case FillType.ScaleNoBorder: sx = sy = Math.Max(width / cw, height / ch); break;
            case FillType.ScaleMatchHeight: sx = sy = height / ch; break;
            case FillType.ScaleMatchWidth: sx = sy = width / cw; break;
            case FillType.ScaleFree: sx = width / cw; sy = height / ch; break;
        }
        float w = cw * sx, h = ch * sy;
        float x = align switch { AlignType.Center => (width - w) / 2, AlignType.Right => width - w, _ => 0 };
        float y = verticalAlign switch { VertAlignType.Middle => (height - h) / 2, VertAlignType.Bottom => height - h, _ => 0 };
        return new Rect(x, y, w, h);
    }

    internal override void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        if (_texture != null && _texture.Drawable)
        {
            var r = ContentRect(_texture.width, _texture.height);
            painter.Quad(world, r, DrawKind.Texture, color, alpha, clip, _texture.nativeTexture, _texture.region);
        }
        else if (_content != null && !_content.isDisposed)
        {
            var r = ContentRect(_content.width, _content.height);
            var m = Matrix3x2.CreateScale(r.width / _content.width, r.height / _content.height)
                    * Matrix3x2.CreateTranslation(r.x, r.y) * world;
            painter.DrawObject(_content, m, alpha, clip);
        }
    }
}
