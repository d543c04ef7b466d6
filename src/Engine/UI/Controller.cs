using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A named set of pages of a component. Children may be shown only on some pages and may take other property
/// values per page; changing the page applies both at once.
/// </summary>
public sealed class Controller
{
    private readonly List<string> _pages = new();
    private int _selectedIndex = -1;
    private EventListener _onChanged;

    public Controller(string name, IEnumerable<string> pageNames = null)
    {
        this.name = name ?? "";
        if (pageNames != null) _pages.AddRange(pageNames.Select(p => p ?? ""));
        if (_pages.Count > 0) _selectedIndex = 0;
    }

    public string name { get; set; }
    public GComponent parent { get; internal set; }
    public int pageCount => _pages.Count;
    public int previsousIndex { get; private set; } = -1;
    public int previousIndex => previsousIndex;

    /// <summary>Raised after the page changed (sender: the owning component; data: this controller).</summary>
    public EventListener onChanged => _onChanged ??= new EventListener(null, "onChanged");

    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < -1 || value >= _pages.Count)
                throw new ArgumentOutOfRangeException(nameof(value), $"controller '{name}' has {_pages.Count} pages");
            if (_selectedIndex == value) return;
            previsousIndex = _selectedIndex;
            _selectedIndex = value;
            parent?.ApplyController(this);
            _onChanged?.Call(this);
        }
    }

    /// <summary>The selected page's name; setting an unknown name changes nothing.</summary>
    public string selectedPage
    {
        get => _selectedIndex >= 0 ? _pages[_selectedIndex] : null;
        set
        {
            int i = _pages.IndexOf(value);
            if (i >= 0) selectedIndex = i;
        }
    }

    public string GetPageName(int index) => _pages[index];
    public int GetPageIndex(string pageName) => _pages.IndexOf(pageName);
    public bool HasPage(string pageName) => _pages.Contains(pageName);

    public void AddPage(string pageName = "")
    {
        _pages.Add(pageName ?? "");
        if (_selectedIndex < 0) _selectedIndex = 0;
    }

    /// <summary>Selects a page without applying it to children or raising the change event.</summary>
    internal void SetSelectedIndexSilently(int index) => _selectedIndex = index;
}

/// <summary>Shows a child only while a controller is on one of some pages.</summary>
internal sealed class GearDisplay
{
    public Controller Controller;
    public HashSet<int> Pages;
}

/// <summary>Property values of a child per page of a controller; pages without values restore the defaults.</summary>
internal sealed class GearPages
{
    public Controller Controller;
    public Dictionary<int, PageProps> Pages;
    public PageProps Defaults;
}

/// <summary>The properties a controller page (or a transition) may set on a child.</summary>
internal sealed class PageProps
{
    public float? x, y, width, height, alpha, rotation;
    public string text, icon;
    public Color? color;

    public void ApplyTo(GObject o)
    {
        if (x.HasValue || y.HasValue) o.SetXY(x ?? o.x, y ?? o.y);
        if (width.HasValue || height.HasValue) o.SetSize(width ?? o.width, height ?? o.height);
        if (alpha.HasValue) o.alpha = alpha.Value;
        if (rotation.HasValue) o.rotation = rotation.Value;
        if (text != null) o.text = text;
        if (icon != null) o.icon = icon;
        if (color.HasValue) o.TintColor = color.Value;
    }

    /// <summary>The child's current values of the properties that any of <paramref name="pages"/> set.</summary>
    public static PageProps Capture(GObject o, IEnumerable<PageProps> pages)
    {
        var d = new PageProps();
        foreach (var p in pages)
        {
            if (p.x.HasValue) d.x = o.x;
            if (p.y.HasValue) d.y = o.y;
            if (p.width.HasValue) d.width = o.width;
            if (p.height.HasValue) d.height = o.height;
            if (p.alpha.HasValue) d.alpha = o.alpha;
            if (p.rotation.HasValue) d.rotation = o.rotation;
            if (p.text != null) d.text = o.text ?? "";
            if (p.icon != null) d.icon = o.icon ?? "";
            if (p.color.HasValue) d.color = o.TintColor;
        }
        return d;
    }
}
