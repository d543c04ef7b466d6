namespace Engine.UI;

/// <summary>
/// A component that takes clicks on its whole rectangle. Its title is shown by the child "title", its icon by the
/// child "icon"; a controller "button" with pages "up" and "down" follows the pointer.
/// </summary>
public class GButton : GComponent
{
    private string _title;
    private string _icon;
    private GObject _titleObject;
    private GObject _iconObject;
    private Controller _buttonController;

    public GButton()
    {
        opaque = true;
    }

    public string title
    {
        get => _title;
        set
        {
            _title = value;
            if (_titleObject != null) _titleObject.text = value ?? "";
        }
    }

    public override string text { get => title; set => title = value; }

    public override string icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (_iconObject != null) _iconObject.icon = value;
        }
    }

    public GObject titleObject => _titleObject;
    public GTextField GetTextField() => _titleObject as GTextField ?? (_titleObject as GButton)?.GetTextField();

    internal override void ConstructExtension()
    {
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        _buttonController = GetController("button");
        if (_title == null && _titleObject != null) _title = _titleObject.text;
        else if (_titleObject != null) _titleObject.text = _title;
        if (_icon == null && _iconObject != null) _icon = _iconObject.icon;
    }

    internal void SetPressed(bool down)
    {
        var c = _buttonController;
        if (c == null) return;
        string page = down ? "down" : "up";
        if (c.HasPage(page)) c.selectedPage = page;
    }
}

/// <summary>
/// A bar from <see cref="min"/> to <see cref="max"/>: the child "bar" is stretched to the value's share of its
/// built width, the child "title" shows the percent.
/// </summary>
public class GProgressBar : GComponent
{
    private double _min, _max = 100, _value;
    private GObject _bar;
    private GObject _titleObject;
    private float _barMaxWidth;

    public double min { get => _min; set { _min = value; Refresh(); } }
    public double max { get => _max; set { _max = value; Refresh(); } }

    public double value
    {
        get => _value;
        set
        {
            _value = value;
            Refresh();
        }
    }

    /// <summary>Eases the value to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public GTweener TweenValue(double target, float duration)
    {
        GTween.Kill(this, TweenPropType.Progress, false);
        return GTween.To((float)_value, (float)target, duration).SetTarget(this, TweenPropType.Progress);
    }

    internal override void ConstructExtension()
    {
        _bar = GetChild("bar");
        _titleObject = GetChild("title");
        _barMaxWidth = _bar?.width ?? 0;
        Refresh();
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        base.OnSizeChanged(oldWidth, oldHeight);
        if (_bar != null) _barMaxWidth += width - oldWidth;
        Refresh();
    }

    private void Refresh()
    {
        double span = _max - _min;
        double pct = span > 0 ? Math.Clamp((_value - _min) / span, 0, 1) : 0;
        _bar?.SetSize((float)Math.Round(_barMaxWidth * pct), _bar.height);
        if (_titleObject != null) _titleObject.text = Math.Round(pct * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
