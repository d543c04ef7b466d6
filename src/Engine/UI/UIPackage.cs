using System.Reflection;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Loads a resource of a package for <see cref="UIPackage.AddPackage(string, LoadResource)"/>: the description is
/// asked as (<c>name + "_fui"</c>, ".bytes", TextAsset) and may come back as a TextAsset, byte[] or string; an atlas
/// as (<c>name + "_" + atlasId</c>, ".png", Texture2D) and may come back as a Texture2D or NTexture. Null when absent.
/// The destroy method tells what disposing the texture later does.
/// </summary>
public delegate object LoadResource(string name, string extension, Type type, out DestroyMethod destroyMethod);

/// <summary>
/// A UI package: items (components, images, atlases...) described by one JSON file plus atlas PNGs.
/// <para>Files of a package added as <c>AddPackage("dir/Main")</c>: <c>dir/Main_fui.json</c> (or
/// <c>Main_fui.bytes</c>) and one <c>dir/Main_{atlasId}.png</c> per atlas item. Through a load callback the same
/// names are asked without extension, see <see cref="LoadResource"/>.</para>
/// <code>
/// {
///   "id": "7j8fcjo5",                 // package id: the first part of item URLs "ui://" + id + itemId
///   "name": "Main",                   // package name for GetByName / CreateObject("Main", ...)
///   "items": [
///     { "id": "atlas0", "type": "atlas" },                         // texture file Main_atlas0.png
///     { "id": "img1", "name": "bg", "type": "image",
///       "atlas": "atlas0", "rect": [0, 0, 64, 32] },                // region in the atlas; size defaults to it
///     { "id": "btn2", "name": "btnOk", "type": "component", "extension": "button",
///       "width": 200, "height": 60,
///       "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
///       "children": [
///         { "name": "bg", "type": "image", "src": "img1", "width": 200, "height": 60, "relations": ["size"] },
///         { "name": "title", "type": "text", "width": 200, "height": 60, "align": "center", "valign": "middle" } ] },
///     { "id": "main0", "name": "Main", "type": "component", "width": 750, "height": 1334,
///       "controllers": [ { "name": "c1", "pages": ["hidden", "shown"], "selected": 0 } ],
///       "children": [
///         { "name": "bg", "type": "loader", "width": 750, "height": 1334, "url": "ui://7j8fcjo5img1",
///           "fill": "scaleFree", "relations": ["size"] },
///         { "name": "ok", "type": "component", "src": "btn2", "x": 275, "y": 1100, "title": "OK",
///           "display": { "c1": [1] } },
///         { "name": "tip", "type": "text", "y": 40, "width": 750, "height": 30, "text": "hello",
///           "font": "Nshr", "fontSize": 24, "color": "#ffffff", "align": "center",
///           "pages": { "c1": { "shown": { "y": 80, "text": "ready" } } } },
///         { "name": "_statement", "type": "richtext", "y": 1280, "width": 750, "height": 30,
///           "text": "see &lt;a href=\"icp\"&gt;terms&lt;/a&gt;" },
///         { "name": "mask", "type": "graph", "width": 750, "height": 1334, "color": "#00000080" } ],
///       "transitions": [
///         { "name": "show", "items": [ { "target": "tip", "time": 0, "duration": 0.5, "prop": "alpha",
///                                        "from": 0, "to": 1, "ease": "quadOut" } ] } ] } ] }
/// </code>
/// <para>Item: <c>id</c> (required, unique), <c>name</c> (defaults to id), <c>type</c> component | image | atlas |
/// font | sound | misc (only the first three make objects), <c>width</c>/<c>height</c>. Image: <c>atlas</c> (atlas
/// item id) and <c>rect</c> [x, y, w, h] in atlas pixels (whole atlas when absent). Component: <c>extension</c>
/// "button" (title child "title", icon child "icon", controller "button" with pages "up"/"down") or "progressBar"
/// (child "bar" stretched by value, child "title" shows the percent); <c>opaque</c> (hit on the whole rectangle;
/// buttons default to true); <c>overflow</c> "visible" | "hidden" (clip children); <c>controllers</c>;
/// <c>children</c> in drawing order (child index = position in the list); <c>transitions</c>.</para>
/// <para>Child, all types: <c>name</c>, <c>id</c> (defaults to the name; key of translations), <c>type</c> image |
/// graph | text | richtext | input | loader | component, <c>x</c>, <c>y</c>, <c>width</c>, <c>height</c>, <c>pivot</c>
/// [px, py] as fractions, <c>anchor</c> (x/y place the pivot), <c>rotation</c>, <c>rotationY</c>, <c>scale</c> [sx, sy],
/// <c>alpha</c>, <c>visible</c>, <c>touchable</c>, <c>relations</c> (width, height, size, right, center, bottom,
/// middle: follow the parent's size changes), <c>display</c> {controller: [pages]} (shown only on those pages),
/// <c>pages</c> {controller: {page: {x, y, width, height, alpha, rotation, text, title, icon, url, color}}}
/// (values per page; other pages restore the built values). Pages are given by index or name.
/// image: <c>src</c> (image item id), <c>color</c> tint. graph: <c>color</c> fill, <c>lineSize</c>, <c>lineColor</c>.
/// text / richtext / input: <c>text</c>, <c>font</c> (registered font name), <c>fontSize</c> (default 12),
/// <c>color</c>, <c>align</c> left | center | right, <c>valign</c> top | middle | bottom, <c>singleLine</c>; input also
/// <c>prompt</c>, <c>maxLength</c>, <c>password</c>. Rich text understands &lt;a href&gt;, &lt;font color size&gt;,
/// &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;br/&gt;. loader: <c>url</c> ("ui://..." or anything the loader's
/// external load understands), <c>fill</c> none | scale | scaleMatchHeight | scaleMatchWidth | scaleFree |
/// scaleNoBorder, <c>align</c>, <c>valign</c>, <c>autoSize</c>, <c>color</c>. component: <c>src</c> (component item
/// id), <c>pkg</c> (package id when the item is in another package), <c>title</c>, <c>icon</c>, <c>min</c>,
/// <c>max</c>, <c>value</c>.</para>
/// <para>Controller: <c>name</c>, <c>pages</c> (page names, may be ""), <c>selected</c> (index, default 0).
/// Transition: <c>name</c>, <c>autoPlay</c>, <c>times</c> (-1 loops), <c>ignoreEngineTimeScale</c>, <c>items</c>:
/// <c>target</c> (child name, "" = the component), <c>time</c> (start, s), <c>duration</c> (0 = set at once),
/// <c>prop</c> x | y | alpha | rotation | scaleX | scaleY | width | height | visible, <c>from</c> (default: the value
/// when the play starts), <c>to</c>, <c>ease</c> (linear, quadIn, quadOut, quadInOut, cubicIn, cubicOut, cubicInOut,
/// sineIn, sineOut, sineInOut, backOut).</para>
/// </summary>
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";

    private static readonly List<UIPackage> s_packages = new();

    /// <summary>
    /// Called when a package item lets go of its resources (package removed or assets unloaded), before the
    /// framework disposes whatever the item still holds; the callback may dispose the texture and clear it.
    /// </summary>
    public static Action<PackageItem> onReleaseResource;

    private readonly List<PackageItem> _items = new();
    private readonly Dictionary<string, PackageItem> _itemsById = new();
    private readonly Dictionary<string, PackageItem> _itemsByName = new();
    private readonly Func<string, string, Type, (object obj, DestroyMethod method)> _load;

    private UIPackage(PackageJson data, string assetPath, Func<string, string, Type, (object, DestroyMethod)> load)
    {
        id = data.id;
        name = data.name;
        this.assetPath = assetPath;
        _load = load;
        foreach (var it in data.items)
        {
            var item = new PackageItem(this, it);
            _items.Add(item);
            _itemsById[item.id] = item;
            _itemsByName.TryAdd(item.name, item);
        }
        foreach (var item in _items) item.Link();
    }

    public string id { get; }
    public string name { get; }
    /// <summary>The path or name the package was added with.</summary>
    public string assetPath { get; }
    public bool isRemoved { get; private set; }

    // --- registry -----------------------------------------------------------------------------

    /// <summary>Adds a package from files: <c>assetPath + "_fui.json"</c> (or ".bytes") and its atlas PNGs.
    /// A relative path is tried from the working directory, then from the application's directory.</summary>
    public static UIPackage AddPackage(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) throw new ArgumentException("package path is empty", nameof(assetPath));
        var existing = s_packages.FirstOrDefault(p => p.assetPath == assetPath);
        if (existing != null) return existing;
        string basePath = assetPath;
        if (!Path.IsPathRooted(basePath) && !File.Exists(basePath + "_fui.json") && !File.Exists(basePath + "_fui.bytes"))
            basePath = Path.Combine(AppContext.BaseDirectory, assetPath);
        return AddCore(assetPath, (n, ext, type) =>
        {
            string file = Path.Combine(Path.GetDirectoryName(basePath) ?? "", n);
            if (type == typeof(Texture2D))
            {
                if (!File.Exists(file + ".png")) return (null, DestroyMethod.None);
                return (Texture2D.FromImage(File.ReadAllBytes(file + ".png"), n), DestroyMethod.Unload);
            }
            foreach (var e in new[] { ".json", ".bytes" })
                if (File.Exists(file + e)) return (File.ReadAllBytes(file + e), DestroyMethod.None);
            return (null, DestroyMethod.None);
        }, Path.GetFileName(basePath));
    }

    /// <summary>Adds a package whose description and atlases come from <paramref name="loadFunc"/> (see <see cref="LoadResource"/>).</summary>
    public static UIPackage AddPackage(string assetPath, LoadResource loadFunc)
    {
        if (string.IsNullOrEmpty(assetPath)) throw new ArgumentException("package name is empty", nameof(assetPath));
        if (loadFunc == null) throw new ArgumentNullException(nameof(loadFunc));
        var existing = s_packages.FirstOrDefault(p => p.assetPath == assetPath);
        if (existing != null) return existing;
        return AddCore(assetPath, (n, ext, type) =>
        {
            var o = loadFunc(n, ext, type, out var dm);
            return (o, dm);
        }, assetPath);
    }

    /// <summary>Adds a package embedded in an assembly: resources named <c>...{name}_fui.json</c> and <c>...{name}_{atlasId}.png</c>.</summary>
    public static UIPackage AddPackage(Assembly assembly, string packageName)
    {
        if (assembly == null) throw new ArgumentNullException(nameof(assembly));
        string key = "embedded:" + assembly.GetName().Name + ":" + packageName;
        var existing = s_packages.FirstOrDefault(p => p.assetPath == key);
        if (existing != null) return existing;
        var names = assembly.GetManifestResourceNames();
        byte[] Read(string file)
        {
            var res = names.FirstOrDefault(r => r == file || r.EndsWith("." + file, StringComparison.Ordinal));
            if (res == null) return null;
            using var s = assembly.GetManifestResourceStream(res);
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        return AddCore(key, (n, ext, type) =>
        {
            if (type == typeof(Texture2D))
            {
                var png = Read(n + ".png");
                return png == null ? (null, DestroyMethod.None) : (Texture2D.FromImage(png, n), DestroyMethod.Unload);
            }
            return (Read(n + ".json") ?? Read(n + ".bytes"), DestroyMethod.None);
        }, packageName);
    }

    private static UIPackage AddCore(string assetPath, Func<string, string, Type, (object, DestroyMethod)> load, string resPrefix)
    {
        var (desc, _) = load(resPrefix + "_fui", ".bytes", typeof(TextAsset));
        byte[] bytes = desc switch
        {
            byte[] b => b,
            TextAsset t => t.bytes,
            string s => System.Text.Encoding.UTF8.GetBytes(s),
            _ => null,
        };
        if (bytes == null)
        {
            Debug.LogError($"UI package {assetPath}: description {resPrefix}_fui not found");
            return null;
        }
        var data = PackageReader.Parse(bytes, assetPath);
        var same = GetById(data.id);
        if (same != null)
        {
            Debug.LogWarning($"UI package {assetPath}: package id {data.id} is already added as {same.assetPath}");
            return same;
        }
        var pkg = new UIPackage(data, assetPath, (n, ext, type) => load(resPrefix + "_" + n, ext, type));
        s_packages.Add(pkg);
        return pkg;
    }

    /// <summary>Removes a package by id, name or the path it was added with, releasing its textures.</summary>
    public static void RemovePackage(string packageIdOrName)
    {
        var pkg = s_packages.FirstOrDefault(p => p.id == packageIdOrName)
                  ?? s_packages.FirstOrDefault(p => p.name == packageIdOrName)
                  ?? s_packages.FirstOrDefault(p => p.assetPath == packageIdOrName);
        if (pkg == null)
        {
            Debug.LogWarning($"UIPackage.RemovePackage: {packageIdOrName} not found");
            return;
        }
        // Out of the registry first: release callbacks may ask to remove the package again.
        s_packages.Remove(pkg);
        pkg.isRemoved = true;
        pkg.UnloadAssets();
    }

    public static void RemoveAllPackages()
    {
        foreach (var p in s_packages.ToArray()) RemovePackage(p.id);
    }

    public static UIPackage GetById(string packageId) => s_packages.FirstOrDefault(p => p.id == packageId);
    public static UIPackage GetByName(string packageName) => s_packages.FirstOrDefault(p => p.name == packageName);
    public static IReadOnlyList<UIPackage> GetPackages() => s_packages.ToArray();

    /// <summary>"ui://" + package id + item id, or "ui://" + package name + "/" + item name; null when unknown.</summary>
    public static PackageItem GetItemByURL(string url)
    {
        if (url == null || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return null;
        string rest = url.Substring(URL_PREFIX.Length);
        int slash = rest.IndexOf('/');
        if (slash >= 0) return GetByName(rest.Substring(0, slash))?.GetItemByName(rest.Substring(slash + 1));
        foreach (var p in s_packages.OrderByDescending(p => p.id.Length))
            if (rest.StartsWith(p.id, StringComparison.Ordinal) && p._itemsById.TryGetValue(rest.Substring(p.id.Length), out var item))
                return item;
        return null;
    }

    public static string GetItemURL(string packageName, string resName) => GetByName(packageName)?.GetItemByName(resName)?.url;

    public static GObject CreateObject(string packageName, string resName)
    {
        var pkg = GetByName(packageName);
        if (pkg == null)
        {
            Debug.LogWarning($"UIPackage.CreateObject: package {packageName} not found");
            return null;
        }
        return pkg.CreateObject(resName);
    }

    public static GObject CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        if (item == null)
        {
            Debug.LogWarning($"UIPackage.CreateObjectFromURL: {url} not found");
            return null;
        }
        return UIObjectFactory.NewObject(item);
    }

    // --- items -----------------------------------------------------------------------------

    public IReadOnlyList<PackageItem> GetItems() => _items;
    public PackageItem GetItem(string itemId) => itemId != null && _itemsById.TryGetValue(itemId, out var i) ? i : null;
    public PackageItem GetItemByName(string resName) => resName != null && _itemsByName.TryGetValue(resName, out var i) ? i : null;

    public GObject CreateObject(string resName)
    {
        var item = GetItemByName(resName);
        if (item == null)
        {
            Debug.LogWarning($"UIPackage.CreateObject: {name} has no item {resName}");
            return null;
        }
        return UIObjectFactory.NewObject(item);
    }

    /// <summary>Lets every item release its textures; they load again when next used (unless the package was removed).</summary>
    public void UnloadAssets()
    {
        foreach (var item in _items) item.Release();
    }

    internal NTexture LoadAtlas(PackageItem item)
    {
        var (obj, method) = _load(item.id, ".png", typeof(Texture2D));
        switch (obj)
        {
            case Texture2D t:
                return new NTexture(t) { destroyMethod = method };
            case NTexture nt:
                return nt;
            default:
                Debug.LogWarning($"UI package {name}: atlas {item.id} not found");
                return null;
        }
    }

    /// <summary>Tests: forget every package without releasing anything.</summary>
    internal static void ForgetAll() => s_packages.Clear();

    public override string ToString() => $"UIPackage {name} ({id})";
}
