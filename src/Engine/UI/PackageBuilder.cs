/*
 * Fills a component from its package description. BuildComponent creates the controllers first,
 * because the children's gears look them up by name. For each child, CreateChild makes the object
 * and Setup copies the described properties onto it before it is added and given its gears.
 * Transitions follow once all children are in place, and the gears are applied last.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>Turns a component item's description into children, controllers, page rules and transitions.</summary>
internal static class PackageBuilder
{
    /// <summary>
    /// Does nothing for a null item or one that is not a component. It adds to com without clearing
    /// it, so it expects a component that has not been built yet.
    /// </summary>
    public static void BuildComponent(GComponent com, PackageItem item)
    {
        if (item == null || item.type != PackageItemType.Component) return;
        var d = item.data;
        com.SetSize(d.width ?? 0, d.height ?? 0);
        if (d.opaque.HasValue) com.opaque = d.opaque.Value;
        // Assigned in every case, so any overflow value other than "hidden", a missing one
        // included, turns clipping off.
        com.clipChildren = d.overflow == "hidden";
        foreach (var cj in d.controllers)
        {
            var c = new Controller(cj.name, cj.pages);
            if (cj.selected.HasValue) c.SetSelectedIndexSilently(cj.selected.Value);
            com.AddController(c);
        }
        // Joins package id and item id; together with the child's own id this selects the child's
        // translated text.
        string translationKey = item.owner.id + item.id;
        foreach (var cd in d.children)
        {
            var child = CreateChild(item.owner, cd);
            Setup(child, cd, translationKey);
            com.AddChild(child);
            // Only stores the rules here; they take effect in the loop at the end of the method.
            if (cd.DisplayResolved != null)
                child._displayGears = cd.DisplayResolved
                    .Select(g => new GearDisplay { Controller = com.GetController(g.controller), Pages = g.pages }).ToList();
            // Defaults must be captured after Setup and before the gears are applied. They then
            // hold the child's described values; captured later, they could record a page's
            // override instead.
            if (cd.PagesResolved != null)
                child._pageGears = cd.PagesResolved
                    .Select(g => new GearPages
                    {
                        Controller = com.GetController(g.controller),
                        Pages = g.pages,
                        Defaults = PageProps.Capture(child, g.pages.Values),
                    }).ToList();
        }
        foreach (var tj in d.transitions) com.AddTransition(new Transition(com, tj));
        // Runs after each child's Defaults have been captured, so applying page values cannot
        // alter them.
        foreach (var child in com.ChildList) GComponent.ApplyGears(child, null);
    }

    /// <summary>
    /// Images come from the package being built, components from it or from the package named by
    /// cd.pkg, and the remaining kinds are created from their type alone.
    /// </summary>
    private static GObject CreateChild(UIPackage pkg, ChildJson cd)
    {
        switch (cd.Kind)
        {
            case ObjectType.Image:
                return UIObjectFactory.NewObject(pkg.GetItem(cd.src));
            case ObjectType.Component:
                var owner = cd.pkg == null ? pkg : UIPackage.GetById(cd.pkg);
                // An unknown package gives a null owner and so a null item, which takes the same
                // error path as a missing item or one of the wrong type.
                var item = owner?.GetItem(cd.src);
                if (item == null || item.type != PackageItemType.Component)
                {
                    // Keep the child's place so that children by index stay where the layout put them.
                    Debug.LogError($"UI package {pkg.name}: component ui://{cd.pkg ?? pkg.id}{cd.src} for child {cd.name} not found");
                    // The empty component still goes through Setup, so it gets the missing child's
                    // id, name, position and any described size.
                    return new GComponent();
                }
                return UIObjectFactory.NewObject(item);
            default:
                return UIObjectFactory.NewObject(cd.Kind);
        }
    }

    /// <summary>
    /// Optional values are mostly written only when described, leaving the object's own setting
    /// otherwise. Pivot and position are the exception here: they are always written, as zero when
    /// absent.
    /// </summary>
    private static void Setup(GObject o, ChildJson cd, string translationKey)
    {
        o.id = cd.id;
        o.name = cd.name;
        // A single given side keeps the other: a 100 by 50 object described with width 200 only
        // becomes 200 by 50.
        if (cd.width.HasValue || cd.height.HasValue) o.SetSize(cd.width ?? o.width, cd.height ?? o.height);
        o.SetPivot(cd.pivot?[0] ?? 0, cd.pivot?[1] ?? 0, cd.anchor ?? false);
        o.SetXY(cd.x ?? 0, cd.y ?? 0);
        if (cd.rotation.HasValue) o.rotation = cd.rotation.Value;
        if (cd.rotationY.HasValue) o.rotationY = cd.rotationY.Value;
        if (cd.scale != null) o.SetScale(cd.scale[0], cd.scale[1]);
        if (cd.alpha.HasValue) o.alpha = cd.alpha.Value;
        if (cd.visible.HasValue) o.visible = cd.visible.Value;
        if (cd.touchable.HasValue) o.touchable = cd.touchable.Value;
        if (cd.RelationsResolved != null) foreach (var r in cd.RelationsResolved) o.AddRelation(r);
        // A null result means no translation, and the text and component cases below then fall
        // back to the described wording.
        string translated = TranslationHelper.Get(translationKey, cd.id);
        switch (o)
        {
            case GTextField tf:
                tf.font = cd.font ?? "";
                if (cd.fontSize.HasValue) tf.fontSize = cd.fontSize.Value;
                if (cd.ColorResolved.HasValue) tf.color = cd.ColorResolved.Value;
                tf.align = AlignUtil.ParseAlign(cd.align, cd.name);
                tf.verticalAlign = AlignUtil.ParseVAlign(cd.valign, cd.name);
                if (cd.singleLine.HasValue) tf.singleLine = cd.singleLine.Value;
                // Inputs are handled inside the text field case, so they receive the font, colour
                // and alignment settings too.
                if (tf is GTextInput input)
                {
                    input.promptText = cd.prompt ?? "";
                    if (cd.maxLength.HasValue) input.maxLength = cd.maxLength.Value;
                    if (cd.password.HasValue) input.displayAsPassword = cd.password.Value;
                }
                // The translation wins over the described text, and empty text is the last resort.
                // It is assigned after the style and input limits, so those are already in place.
                tf.text = translated ?? cd.text ?? "";
                break;
            case GLoader ld:
                if (cd.fill != null) ld.fill = PackageReader.ParseFill(cd.fill, cd.name);
                ld.align = AlignUtil.ParseAlign(cd.align, cd.name);
                ld.verticalAlign = AlignUtil.ParseVAlign(cd.valign, cd.name);
                if (cd.autoSize.HasValue) ld.autoSize = cd.autoSize.Value;
                if (cd.ColorResolved.HasValue) ld.color = cd.ColorResolved.Value;
                // The url is set last, once fill, alignment, auto size and colour are in place; a
                // null or empty one leaves the loader's url untouched.
                if (!string.IsNullOrEmpty(cd.url)) ld.url = cd.url;
                break;
            case GGraph g:
                if (cd.ColorResolved.HasValue) g.color = cd.ColorResolved.Value;
                if (cd.lineSize.HasValue) g.lineSize = cd.lineSize.Value;
                if (cd.LineColorResolved.HasValue) g.lineColor = cd.LineColorResolved.Value;
                break;
            case GImage img:
                if (cd.ColorResolved.HasValue) img.color = cd.ColorResolved.Value;
                break;
            case GComponent:
                if (o is GProgressBar pb)
                {
                    // The range is set before the value, so the value is assigned with the
                    // described min and max already in effect.
                    if (cd.min.HasValue) pb.min = cd.min.Value;
                    if (cd.max.HasValue) pb.max = cd.max.Value;
                    if (cd.value.HasValue) pb.value = cd.value.Value;
                }
                // Unlike text fields, a component with neither translation nor title keeps the
                // text it already has.
                string title = translated ?? cd.title;
                if (title != null) o.text = title;
                if (cd.icon != null) o.icon = cd.icon;
                break;
        }
    }
}
