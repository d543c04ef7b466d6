/*
 * Keeps an ordered list of children and passes size, page, drawing and disposal changes down to
 * them. Adding a child goes through AddChildAt and taking one out through RemoveChildAt, which
 * keep the list and the child's parent field in step. A controller whose page changes calls back
 * into ApplyController, which runs the gears of each child. Construction from a package item fills
 * the lists first, then runs the two construction hooks, then starts autoplay transitions. Loops
 * that call into children on resize, draw and dispose walk a copy, so the list may change
 * meanwhile.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A container of ordered, named children, with controllers and transitions.</summary>
public class GComponent : GObject
{
    private readonly List<GObject> _children = new();
    private readonly List<Controller> _controllers = new();
    private readonly List<Transition> _transitions = new();

    /// <summary>Hit by the pointer on its whole rectangle, not only where a child is.</summary>
    public bool opaque { get; set; }

    /// <summary>Children are drawn and hit only inside the component's rectangle.</summary>
    public bool clipChildren { get; set; }

    public int numChildren => _children.Count;
    public IReadOnlyList<Controller> Controllers => _controllers;
    public IReadOnlyList<Transition> Transitions => _transitions;

    // --- children ------------------------------------------------------------------------------

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    /// <summary>
    /// Inserts at 0 to the child count, where the count itself appends; the checks run before any
    /// list is touched, so a rejected call leaves both parents unchanged.
    /// </summary>
    public GObject AddChildAt(GObject child, int index)
    {
        if (child == null) throw new ArgumentNullException(nameof(child));
        if (child == this) throw new ArgumentException("a component cannot contain itself");
        if (child.isDisposed) throw new InvalidOperationException($"{child} is disposed");
        if (index < 0 || index > _children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (child.parent == this)
        {
            // A child already here is only moved. AddChild passes the count, one past the last
            // slot, and SetChildIndex clamps it, so adding an existing child again brings it to
            // the end.
            SetChildIndex(child, index);
            return child;
        }
        // Leaving the old parent first, without disposal, keeps the child in one list at a time.
        child.parent?.RemoveChild(child);
        _children.Insert(index, child);
        child.parent = this;
        return child;
    }

    /// <summary>
    /// Returns the argument even when it is not a child here; in that case nothing is removed or
    /// disposed.
    /// </summary>
    public GObject RemoveChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i >= 0) RemoveChildAt(i, dispose);
        return child;
    }

    public GObject RemoveChildAt(int index, bool dispose = false)
    {
        if (index < 0 || index >= _children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var child = _children[index];
        _children.RemoveAt(index);
        // The link is cleared before the optional disposal, so the child is already detached when
        // its Dispose runs.
        child.parent = null;
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        while (_children.Count > 0) RemoveChildAt(_children.Count - 1, dispose);
    }

    public GObject GetChildAt(int index)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{this} has {_children.Count} children");
        return _children[index];
    }

    /// <summary>The first child with this name, or null.</summary>
    public GObject GetChild(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    public GObject GetChildById(string childId)
    {
        foreach (var c in _children) if (c.id == childId) return c;
        return null;
    }

    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    public void SetChildIndex(GObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}");
        // The index is the final position, counted after the child is taken out. With children A,
        // B, C, moving A to 3 clamps to 2 and gives B, C, A.
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
    }

    public GObject[] GetChildren() => _children.ToArray();

    internal List<GObject> ChildList => _children;

    // --- controllers and transitions --------------------------------------------------------------

    public void AddController(Controller c)
    {
        if (c == null) throw new ArgumentNullException(nameof(c));
        // Without this link a page change would not reach ApplyController. Adding does not apply
        // the current page.
        c.parent = this;
        _controllers.Add(c);
    }

    public Controller GetController(string controllerName) => _controllers.FirstOrDefault(c => c.name == controllerName);
    public Controller GetControllerAt(int index) => _controllers[index];

    public Transition GetTransition(string transitionName) => _transitions.FirstOrDefault(t => t.name == transitionName);
    public Transition GetTransitionAt(int index) => _transitions[index];

    internal void AddTransition(Transition t) => _transitions.Add(t);

    /// <summary>Applies a controller's page to every child that depends on it.</summary>
    internal void ApplyController(Controller c)
    {
        foreach (var child in _children) ApplyGears(child, c);
    }

    /// <summary>
    /// Brings one child in line with the current pages; a null controller runs the gears of all its
    /// controllers.
    /// </summary>
    internal static void ApplyGears(GObject child, Controller only)
    {
        // Display gears combine with AND, so a change in one controller re-checks them all. With
        // one gear on page 0 and another on page 1, the child shows only while both controllers
        // match.
        if (child._displayGears != null && (only == null || child._displayGears.Any(g => g.Controller == only)))
        {
            bool show = true;
            foreach (var g in child._displayGears)
                if (!g.Pages.Contains(g.Controller.selectedIndex)) show = false;
            child._gearHidden = !show;
        }
        // Gears apply in list order, so a later one wins where two set the same property. A page
        // without values falls back to the defaults captured for that gear.
        if (child._pageGears != null)
            foreach (var g in child._pageGears)
            {
                if (only != null && g.Controller != only) continue;
                (g.Pages.TryGetValue(g.Controller.selectedIndex, out var p) ? p : g.Defaults).ApplyTo(child);
            }
    }

    // --- size, construction, life ------------------------------------------------------------

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        // Children get the change, not the new size: growing from 100 to 130 wide passes 30.
        float dw = width - oldWidth, dh = height - oldHeight;
        foreach (var c in _children.ToArray()) c.ApplyRelations(dw, dh);
    }

    internal override void ConstructFromResource()
    {
        // The order matters: the hooks look up children and controllers by name, so these must
        // exist first, and autoplay starts only after OnConstruct has finished its setup.
        PackageBuilder.BuildComponent(this, packageItem);
        ConstructExtension();
        OnConstruct();
        foreach (var t in _transitions)
            if (t.autoPlay) t.Play(t.autoPlayTimes, 0, null);
    }

    /// <summary>Finds the parts a built-in kind relies on (a button's title, a progress bar's bar).</summary>
    internal virtual void ConstructExtension() { }

    /// <summary>
    /// Runs once after the component was built from its package item: children, controllers and transitions are
    /// there. Subclasses registered as item extensions look up their parts here.
    /// </summary>
    protected virtual void OnConstruct() { }

    public override void Dispose()
    {
        if (isDisposed) return;
        // Transitions stop before the children they may animate are disposed.
        foreach (var t in _transitions) t.Stop(false, false);
        foreach (var c in _children.ToArray()) c.Dispose();
        _children.Clear();
        base.Dispose();
    }

    internal override void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip)
    {
        // The clip is intersected with the inherited one, so a nested component cannot draw
        // outside a clipping ancestor. Children draw in list order, later ones on top.
        if (clipChildren) clip = painter.Intersect(clip, painter.Bounds(world, new Rect(0, 0, width, height)));
        foreach (var c in _children.ToArray()) painter.DrawObject(c, world, alpha, clip);
    }
}
