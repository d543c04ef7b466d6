using Engine.Core;

namespace Engine.UI;

/// <summary>One item of a package: a component, an image (a region of an atlas), an atlas texture, or data.</summary>
public sealed class PackageItem
{
    private NTexture _texture;   // atlas: the loaded texture
    private NTexture _region;    // image: region of its atlas' current texture
    private bool _loadFailed;
    private bool _releasing;   // a release callback reading the texture must not load it again

    internal PackageItem(UIPackage owner, ItemJson data)
    {
        this.owner = owner;
        this.data = data;
        id = data.id;
        name = data.name ?? data.id;
        type = PackageReader.ItemType(data, owner.name);
        width = (int)(data.width ?? (data.rect != null ? data.rect[2] : 0));
        height = (int)(data.height ?? (data.rect != null ? data.rect[3] : 0));
        extension = data.extension;
        if (data.rect != null) rect = new Rect(data.rect[0], data.rect[1], data.rect[2], data.rect[3]);
    }

    internal void Link()
    {
        if (type == PackageItemType.Image && data.atlas != null) atlas = owner.GetItem(data.atlas);
    }

    internal ItemJson data { get; }

    public UIPackage owner { get; }
    public PackageItemType type { get; }
    public string id { get; }
    public string name { get; }
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>"button", "progressBar" or null for components.</summary>
    public string extension { get; }
    /// <summary>Image: the atlas it is cut from.</summary>
    public PackageItem atlas { get; private set; }
    /// <summary>Image: its region in the atlas (zero size: the whole atlas).</summary>
    public Rect rect { get; }

    public string url => UIPackage.URL_PREFIX + owner.id + id;

    public ObjectType objectType => type switch
    {
        PackageItemType.Image or PackageItemType.Atlas => ObjectType.Image,
        _ => extension switch
        {
            "button" => ObjectType.Button,
            "progressBar" => ObjectType.ProgressBar,
            _ => ObjectType.Component,
        },
    };

    /// <summary>
    /// Atlas: its texture, loaded on first use. Image: its region of the atlas texture. Null when the texture is
    /// missing or the package was removed. Setting it (atlas items) replaces what the item holds without freeing it.
    /// </summary>
    public NTexture texture
    {
        get
        {
            switch (type)
            {
                case PackageItemType.Atlas:
                    Load();
                    return _texture;
                case PackageItemType.Image:
                    var root = atlas?.texture;
                    if (root == null || root.disposed) return null;
                    if (_region == null || _region.root != root)
                        _region = new NTexture(root, rect.width > 0 ? rect : root.region);
                    return _region;
                default:
                    return null;
            }
        }
        set
        {
            if (type == PackageItemType.Atlas) _texture = value;
        }
    }

    /// <summary>Loads what the item needs (an atlas texture); nothing for other kinds.</summary>
    public object Load()
    {
        if (type == PackageItemType.Atlas && _texture == null && !_loadFailed && !_releasing && !owner.isRemoved)
        {
            _texture = owner.LoadAtlas(this);
            if (_texture == null) _loadFailed = true;
            else if (width == 0 && height == 0) { width = _texture.width; height = _texture.height; }
        }
        if (type == PackageItemType.Image && width == 0 && height == 0 && texture is { } t)
        {
            width = t.width;
            height = t.height;
        }
        return type == PackageItemType.Atlas ? _texture : null;
    }

    internal void Release()
    {
        _loadFailed = false;
        _region = null;
        if (type != PackageItemType.Atlas) return;
        var cb = UIPackage.onReleaseResource;
        _releasing = true;
        try
        {
            if (cb != null && _texture != null) cb(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            _releasing = false;
        }
        var t = _texture;
        _texture = null;
        t?.Dispose();
    }

    public override string ToString() => $"{type} {name} ({url})";
}
