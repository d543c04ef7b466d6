/*
 * Turns the JSON bytes of a UI package description into a checked object tree. PackageReader.Parse
 * deserializes into the Json classes and then runs Validate, which fills in defaults, checks that
 * references between items, controllers, pages and children lead somewhere, and stores resolved
 * forms beside the raw fields. Items are indexed by id before their references are followed,
 * because a reference may point forward in the list. Within a component the order is controllers,
 * children, transitions, since children name controllers and transitions name children. Failed
 * checks surface as a FormatException whose text tells where in the package the problem sits.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

// The JSON reader assigns these fields by reflection.
#pragma warning disable CS0649

// The package description as read from JSON (format documented on UIPackage). Fields mirror the JSON keys;
// the resolved parts (controller references, page indexes, parsed colours) are filled in by Validate.

internal sealed class PackageJson
{
    public string id;
    public string name;
    public List<ItemJson> items;
}

internal sealed class ItemJson
{
    public string id;
    public string name;
    public string type;
    /// <summary>
    /// Null means the key was absent, which differs from 0: PackageItem then takes the size from
    /// rect, and uses 0 only when there is no rect either.
    /// </summary>
    public float? width;
    public float? height;
    // image
    public string atlas;
    public float[] rect;
    // component
    public string extension;
    public bool? opaque;
    public string overflow;
    public List<ControllerJson> controllers;
    public List<ChildJson> children;
    public List<TransitionJson> transitions;
}

internal sealed class ControllerJson
{
    public string name;
    public List<string> pages;
    public int? selected;
}

internal sealed class PropsJson
{
    public float? x, y, width, height, alpha, rotation;
    public string text, icon, title, url, color;

    /// <summary>
    /// Two keys can feed one property: text wins over title and icon wins over url when both are
    /// given. Absent keys stay null, so the result holds only what the page sets.
    /// </summary>
    internal PageProps ToProps(string where) => new()
    {
        x = x, y = y, width = width, height = height, alpha = alpha, rotation = rotation,
        text = text ?? title,
        icon = icon ?? url,
        color = color == null ? null : AlignUtil.ParseColor(color, where),
    };
}

internal sealed class ChildJson
{
    public string id;
    public string name;
    public string type;
    public string src;
    public string pkg;
    public float? x, y, width, height;
    public float[] pivot;
    public bool? anchor;
    public float? rotation, rotationY;
    public float[] scale;
    public float? alpha;
    public bool? visible, touchable;
    // text, rich text, input
    public string text;
    public string font;
    public float? fontSize;
    public string color;
    public string align, valign;
    public bool? singleLine;
    public string prompt;
    public int? maxLength;
    public bool? password;
    // loader
    public string url;
    public string fill;
    public bool? autoSize;
    // graph
    public float? lineSize;
    public string lineColor;
    // component instances
    public string title;
    public string icon;
    public double? value, min, max;
    // controller pages
    public Dictionary<string, JsonElement[]> display;
    public Dictionary<string, Dictionary<string, PropsJson>> pages;
    public List<string> relations;

    /// <summary>
    /// Stays null when "display" is absent, whereas a controller listed with an empty page array
    /// yields an empty set. Pages are held as indexes into the controller's list, whichever way the
    /// JSON wrote them.
    /// </summary>
    [JsonIgnore] internal List<(string controller, HashSet<int> pages)> DisplayResolved;
    [JsonIgnore] internal List<(string controller, Dictionary<int, PageProps> pages)> PagesResolved;
    [JsonIgnore] internal RelationType[] RelationsResolved;
    [JsonIgnore] internal Color? ColorResolved, LineColorResolved;
    [JsonIgnore] internal ObjectType Kind;
}

internal sealed class TransitionJson
{
    public string name;
    public bool? autoPlay;
    public int? times;
    public bool? ignoreEngineTimeScale;
    public List<TransitionItemJson> items;
}

internal sealed class TransitionItemJson
{
    public string target;
    public float time;
    public float? duration;
    public string prop;
    public JsonElement? from;
    public JsonElement? to;
    public string ease;
}

internal static class PackageReader
{
    /// <summary>
    /// IncludeFields is essential: the serializer skips public fields by default, so without it the
    /// keys would be ignored and Validate would report a missing id for a correct package.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static PackageJson Parse(byte[] json, string source)
    {
        PackageJson pkg;
        try
        {
            pkg = JsonSerializer.Deserialize<PackageJson>(json, Options);
        }
        catch (JsonException e)
        {
            // Syntax errors are rethrown as the type Validate uses for content errors, so a caller
            // has one exception to handle; the parser's own exception is kept as the inner one.
            throw new FormatException($"UI package {source}: {e.Message}", e);
        }
        // The JSON literal null deserializes without an exception, so it must be stopped here
        // before Validate reads the package's fields.
        if (pkg == null) throw new FormatException($"UI package {source}: empty description");
        Validate(pkg, source);
        return pkg;
    }

    private static void Validate(PackageJson pkg, string source)
    {
        string where = $"UI package {source}";
        if (string.IsNullOrEmpty(pkg.id)) throw new FormatException($"{where}: missing \"id\"");
        if (string.IsNullOrEmpty(pkg.name)) throw new FormatException($"{where}: missing \"name\"");
        pkg.items ??= new List<ItemJson>();
        var byId = new Dictionary<string, ItemJson>();
        foreach (var it in pkg.items)
        {
            if (it == null || string.IsNullOrEmpty(it.id)) throw new FormatException($"{where}: an item has no \"id\"");
            if (!byId.TryAdd(it.id, it)) throw new FormatException($"{where}: duplicate item id \"{it.id}\"");
            it.name ??= it.id;
            // Called just for its exception. Once this loop ends, every item has a known type, so
            // later ItemType calls on a referenced item cannot fail and blame the wrong place.
            ItemType(it, where);
        }
        // Needs the finished byId: in a single pass, an image listed before its atlas would be
        // refused.
        foreach (var it in pkg.items)
        {
            string w = $"{where}, item {it.id}";
            switch (ItemType(it, where))
            {
                case PackageItemType.Image:
                    // An image without an atlas is accepted; PackageItem then has no atlas to link
                    // and returns a null texture.
                    if (it.atlas != null && (!byId.TryGetValue(it.atlas, out var a) || ItemType(a, where) != PackageItemType.Atlas))
                        throw new FormatException($"{w}: atlas \"{it.atlas}\" is not an atlas item of the package");
                    if (it.rect != null && it.rect.Length != 4) throw new FormatException($"{w}: \"rect\" needs [x, y, width, height]");
                    break;
                case PackageItemType.Component:
                    ValidateComponent(it, byId, w);
                    break;
            }
        }
    }

    /// <summary>
    /// Ignores case, and treats a missing type as an empty string, which ends in the exception.
    /// PackageItem's constructor uses the same mapping, so a new type has to be added here for
    /// both.
    /// </summary>
    internal static PackageItemType ItemType(ItemJson it, string where) => (it.type ?? "").ToLowerInvariant() switch
    {
        "component" => PackageItemType.Component,
        "image" => PackageItemType.Image,
        "atlas" => PackageItemType.Atlas,
        "font" => PackageItemType.Font,
        "sound" => PackageItemType.Sound,
        "misc" => PackageItemType.Misc,
        _ => throw new FormatException($"{where}, item {it.id}: unknown type \"{it.type}\""),
    };

    private static void ValidateComponent(ItemJson it, Dictionary<string, ItemJson> byId, string where)
    {
        // Unlike item and child types, this comparison is case-sensitive: "Button" is refused.
        // PackageItem.objectType matches the same exact spellings, so the two must change
        // together.
        if (it.extension != null && it.extension is not ("button" or "progressBar"))
            throw new FormatException($"{where}: unknown extension \"{it.extension}\" (button, progressBar)");
        if (it.overflow != null && it.overflow is not ("visible" or "hidden"))
            throw new FormatException($"{where}: overflow is \"visible\" or \"hidden\"");
        var ctrls = new Dictionary<string, ControllerJson>();
        // The assignment inside the loop header also stores the empty list on the item, so later
        // readers can enumerate it without a null check.
        foreach (var c in it.controllers ??= new List<ControllerJson>())
        {
            if (string.IsNullOrEmpty(c.name)) throw new FormatException($"{where}: a controller has no name");
            if (!ctrls.TryAdd(c.name, c)) throw new FormatException($"{where}: duplicate controller \"{c.name}\"");
            c.pages ??= new List<string>();
            // A missing selection passes. With two pages, 0 and 1 are valid and 2 is refused; with
            // no pages, any given selection is refused.
            if (c.selected.HasValue && (c.selected < 0 || c.selected >= c.pages.Count))
                throw new FormatException($"{where}: controller \"{c.name}\" selects page {c.selected} of {c.pages.Count}");
        }
        var names = new HashSet<string>();
        int index = 0;
        foreach (var ch in it.children ??= new List<ChildJson>())
        {
            if (ch == null) throw new FormatException($"{where}: child {index} is null");
            // Id and name fill in for each other: a child with just the name "bg" gets the id
            // "bg", and the first child with neither gets "n0" for both. The id must be set first,
            // because the name falls back to it.
            ch.id ??= ch.name ?? "n" + index;
            ch.name ??= ch.id;
            // Repeated names are accepted, as the set is used only to tell whether a transition's
            // target exists.
            names.Add(ch.name);
            string w = $"{where}, child {index} ({ch.name})";
            ch.Kind = (ch.type ?? "").ToLowerInvariant() switch
            {
                "image" => ObjectType.Image,
                "graph" => ObjectType.Graph,
                "text" => ObjectType.Text,
                "richtext" => ObjectType.RichText,
                "input" => ObjectType.InputText,
                "loader" => ObjectType.Loader,
                "component" => ObjectType.Component,
                _ => throw new FormatException($"{w}: unknown type \"{ch.type}\" (image, graph, text, richtext, input, loader, component)"),
            };
            // Images are looked up in this package even if pkg is set. A component with pkg skips
            // the lookup, because byId covers only this package's items.
            if (ch.Kind == ObjectType.Image || (ch.Kind == ObjectType.Component && ch.pkg == null))
            {
                var want = ch.Kind == ObjectType.Image ? PackageItemType.Image : PackageItemType.Component;
                if (ch.src == null || !byId.TryGetValue(ch.src, out var srcItem) || ItemType(srcItem, where) != want)
                    throw new FormatException($"{w}: \"src\" must name a{(want == PackageItemType.Image ? "n image" : " component")} item of the package");
            }
            // Only a component with pkg set can still lack a source here; the block above has
            // already refused the other cases.
            if (ch.Kind == ObjectType.Component && ch.src == null) throw new FormatException($"{w}: \"src\" missing");
            if (ch.pivot != null && ch.pivot.Length != 2) throw new FormatException($"{w}: \"pivot\" needs [x, y]");
            if (ch.scale != null && ch.scale.Length != 2) throw new FormatException($"{w}: \"scale\" needs [x, y]");
            if (ch.color != null) ch.ColorResolved = AlignUtil.ParseColor(ch.color, w);
            if (ch.lineColor != null) ch.LineColorResolved = AlignUtil.ParseColor(ch.lineColor, w);
            AlignUtil.ParseAlign(ch.align, w);
            AlignUtil.ParseVAlign(ch.valign, w);
            // The result is dropped: the call makes an unknown fill fail while the package is
            // read, with the child named in the message.
            if (ch.fill != null) ParseFill(ch.fill, w);

            if (ch.display != null)
            {
                ch.DisplayResolved = new();
                foreach (var (cname, pages) in ch.display)
                {
                    var c = Ctrl(ctrls, cname, w);
                    // With pages "up" and "down", the entry ["down", 0] becomes the set {1, 0};
                    // naming a page twice has no further effect.
                    ch.DisplayResolved.Add((cname, pages.Select(p => PageIndex(c, p, w)).ToHashSet()));
                }
            }
            if (ch.pages != null)
            {
                ch.PagesResolved = new();
                foreach (var (cname, byPage) in ch.pages)
                {
                    var c = Ctrl(ctrls, cname, w);
                    var map = new Dictionary<int, PageProps>();
                    // Keys are resolved to indexes, so "0" and the name of page 0 address the same
                    // entry and the later one replaces the earlier. A null value counts as a page
                    // that sets nothing.
                    foreach (var (page, props) in byPage)
                        map[PageIndex(c, page, w)] = (props ?? new PropsJson()).ToProps(w);
                    ch.PagesResolved.Add((cname, map));
                }
            }
            // Keeps the order of the JSON list. A null entry is read as an empty string and so is
            // refused as unknown.
            if (ch.relations != null)
                ch.RelationsResolved = ch.relations.Select(r => (r ?? "").ToLowerInvariant() switch
                {
                    "width" => RelationType.Width,
                    "height" => RelationType.Height,
                    "size" => RelationType.Size,
                    "right" => RelationType.Right,
                    "center" => RelationType.Center,
                    "bottom" => RelationType.Bottom,
                    "middle" => RelationType.Middle,
                    _ => throw new FormatException($"{w}: unknown relation \"{r}\" (width, height, size, right, center, bottom, middle)"),
                }).ToArray();
            index++;
        }
        foreach (var t in it.transitions ??= new List<TransitionJson>())
        {
            string w = $"{where}, transition {t.name}";
            // Transition's constructor enumerates this list without a null check, so the empty
            // default must be stored.
            foreach (var ti in t.items ??= new List<TransitionItemJson>())
            {
                // An empty target is allowed and means the component itself, which is how
                // Transition.Play resolves it.
                if (!string.IsNullOrEmpty(ti.target) && !names.Contains(ti.target))
                    throw new FormatException($"{w}: no child named \"{ti.target}\"");
                if (!Transition.IsKnownProp(ti.prop)) throw new FormatException($"{w}: unknown prop \"{ti.prop}\" ({Transition.PropNames})");
                // Parsed here only to fail early; Transition's constructor parses the text again
                // and keeps the result.
                if (ti.ease != null) Ease.Parse(ti.ease, w);
                if (ti.to == null) throw new FormatException($"{w}: an item has no \"to\"");
                // A missing "from" is skipped by the pattern, while "to" is known to be present by
                // now. Refusing other kinds here keeps Transition.Number from throwing when the
                // component is built.
                foreach (var v in new[] { ti.to, ti.from })
                    if (v is { } e && e.ValueKind is not (JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                        throw new FormatException($"{w}: \"from\"/\"to\" must be a number or true/false, not {e}");
            }
        }
    }

    private static ControllerJson Ctrl(Dictionary<string, ControllerJson> ctrls, string name, string where) =>
        ctrls.TryGetValue(name, out var c) ? c : throw new FormatException($"{where}: no controller \"{name}\" in the component");

    /// <summary>
    /// A JSON number must be a whole index in range, so 1.5 or -1 falls through to the exception;
    /// it is not tried as a page name.
    /// </summary>
    private static int PageIndex(ControllerJson c, JsonElement page, string where)
    {
        if (page.ValueKind == JsonValueKind.Number && page.TryGetInt32(out int i) && i >= 0 && i < c.pages.Count) return i;
        if (page.ValueKind == JsonValueKind.String) return PageIndex(c, page.GetString(), where);
        throw new FormatException($"{where}: controller \"{c.name}\" has no page {page}");
    }

    /// <summary>
    /// A valid index wins over a name: with pages "1" and "0", the text "1" selects index 1, the
    /// page named "0". A number out of range is still tried as a name, so "2024" can name a page.
    /// Names are case-sensitive and the first match counts.
    /// </summary>
    private static int PageIndex(ControllerJson c, string page, string where)
    {
        if (int.TryParse(page, out int i) && i >= 0 && i < c.pages.Count) return i;
        int n = c.pages.IndexOf(page);
        if (n >= 0) return n;
        throw new FormatException($"{where}: controller \"{c.name}\" has no page \"{page}\"");
    }

    /// <summary>
    /// Null counts as "none", and case is ignored.
    /// </summary>
    internal static FillType ParseFill(string s, string where) => (s ?? "none").ToLowerInvariant() switch
    {
        "none" => FillType.None,
        "scale" => FillType.Scale,
        "scalematchheight" => FillType.ScaleMatchHeight,
        "scalematchwidth" => FillType.ScaleMatchWidth,
        "scalefree" => FillType.ScaleFree,
        "scalenoborder" => FillType.ScaleNoBorder,
        _ => throw new FormatException($"{where}: unknown fill \"{s}\""),
    };
}
