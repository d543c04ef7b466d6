using Engine.Core;

namespace Engine.UI;

public delegate GComponent GComponentCreator();
public delegate GLoader GLoaderCreator();

/// <summary>Makes UI objects: per-item creators for components, and the class every new loader is made of.</summary>
public static class UIObjectFactory
{
    private static readonly Dictionary<string, GComponentCreator> s_itemCreators = new();
    private static GLoaderCreator s_loaderCreator;

    /// <summary>Components of the item at <paramref name="url"/> ("ui://" + package id + item id, or
    /// "ui://" + package name + "/" + item name) are made of <paramref name="type"/> (a GComponent subclass).</summary>
    public static void SetPackageItemExtension(string url, Type type)
    {
        if (type == null || !typeof(GComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete GComponent class", nameof(type));
        SetPackageItemExtension(url, () => (GComponent)Activator.CreateInstance(type));
    }

    public static void SetPackageItemExtension(string url, GComponentCreator creator)
    {
        if (string.IsNullOrEmpty(url) || !url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
            throw new ArgumentException($"not a ui:// item URL: {url}", nameof(url));
        if (creator == null) throw new ArgumentNullException(nameof(creator));
        s_itemCreators[url] = creator;
    }

    /// <summary>Every loader made from now on is of this GLoader subclass (null: plain GLoader).</summary>
    public static void SetLoaderExtension(Type type)
    {
        if (type == null)
        {
            s_loaderCreator = null;
            return;
        }
        if (!typeof(GLoader).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete GLoader class", nameof(type));
        s_loaderCreator = () => (GLoader)Activator.CreateInstance(type);
    }

    public static void SetLoaderExtension(GLoaderCreator creator) => s_loaderCreator = creator;

    /// <summary>Drops the loader extension and every item extension.</summary>
    public static void Clear()
    {
        s_itemCreators.Clear();
        s_loaderCreator = null;
    }

    /// <summary>Creates and builds the object of a package item (null for items that make no object).</summary>
    public static GObject NewObject(PackageItem item)
    {
        if (item == null) return null;
        GObject obj = null;
        if (item.type == PackageItemType.Component && FindCreator(item) is { } creator)
        {
            obj = creator();
            if (obj == null) Debug.LogError($"UIObjectFactory: the extension of {item.url} made nothing");
        }
        obj ??= item.type switch
        {
            PackageItemType.Component => NewObject(item.objectType),
            PackageItemType.Image or PackageItemType.Atlas => new GImage(),
            _ => null,
        };
        if (obj == null) return null;
        obj.packageItem = item;
        obj.name = item.name;
        obj.ConstructFromResource();
        return obj;
    }

    public static GObject NewObject(ObjectType type) => type switch
    {
        ObjectType.Image => new GImage(),
        ObjectType.Graph => new GGraph(),
        ObjectType.Text => new GTextField(),
        ObjectType.RichText => new GRichTextField(),
        ObjectType.InputText => new GTextInput(),
        ObjectType.Loader => s_loaderCreator?.Invoke() ?? new GLoader(),
        ObjectType.Button => new GButton(),
        ObjectType.ProgressBar => new GProgressBar(),
        _ => new GComponent(),
    };

    private static GComponentCreator FindCreator(PackageItem item)
    {
        if (s_itemCreators.Count == 0) return null;
        if (s_itemCreators.TryGetValue(item.url, out var c)) return c;
        if (s_itemCreators.TryGetValue(UIPackage.URL_PREFIX + item.owner.name + "/" + item.name, out c)) return c;
        return null;
    }
}
