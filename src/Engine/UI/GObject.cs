using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of every UI object. Positions and sizes are in UI units of the parent's space, origin at the parent's top
/// left, y down; the root maps UI units to screen pixels by the content scale factor.
/// </summary>
public class GObject
{
    private float _x, _y, _width, _height;
    private float _pivotX, _pivotY;
    private bool _pivotAsAnchor;
    private float _rotation, _rotationY;
    private float _scaleX = 1, _scaleY = 1;
    private float _alpha = 1;
    private bool _visible = true;
    private Dictionary<string, EventListener> _listeners;
    internal bool _gearHidden;
    internal List<GearDisplay> _displayGears;
    internal List<GearPages> _pageGears;
    internal RelationType[] _relations;

    public string id = "";
    public string name = "";
    /// <summary>Free slot for the owner of the object.</summary>
    public object data;

    public GComponent parent { get; internal set; }
    public PackageItem packageItem { get; internal set; }
    public bool isDisposed { get; private set; }
    public bool touchable { get; set; } = true;

    public string resourceURL => packageItem?.url;

    // --- geometry ---------------------------------------------------------------------------

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public Vector2 xy { get => new(_x, _y); set => SetXY(value.X, value.Y); }
    public Vector2 position { get => xy; set => xy = value; }

    public void SetXY(float xv, float yv)
    {
        _x = xv;
        _y = yv;
    }

    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public Vector2 size { get => new(_width, _height); set => SetSize(value.X, value.Y); }

    public void SetSize(float w, float h)
    {
        w = Math.Max(0, w);
        h = Math.Max(0, h);
        _fullScreen = false;
        if (w == _width && h == _height) return;
        float ow = _width, oh = _height;
        _width = w;
        _height = h;
        OnSizeChanged(ow, oh);
    }

    protected virtual void OnSizeChanged(float oldWidth, float oldHeight) { }

    public float pivotX { get => _pivotX; set => SetPivot(value, _pivotY, _pivotAsAnchor); }
    public float pivotY { get => _pivotY; set => SetPivot(_pivotX, value, _pivotAsAnchor); }
    public Vector2 pivot { get => new(_pivotX, _pivotY); set => SetPivot(value.X, value.Y, _pivotAsAnchor); }
    public bool pivotAsAnchor => _pivotAsAnchor;

    /// <summary>
    /// The point (fractions of the size) that rotation, scale and mirroring turn about. As an anchor, x/y name
    /// where that point sits; otherwise x/y stay the top-left corner.
    /// </summary>
    public void SetPivot(float xv, float yv, bool asAnchor = false)
    {
        _pivotX = xv;
        _pivotY = yv;
        _pivotAsAnchor = asAnchor;
    }

    /// <summary>Degrees, clockwise on screen.</summary>
    public float rotation { get => _rotation; set => _rotation = value; }

    /// <summary>Degrees about the vertical axis, seen without perspective: 180 mirrors the object left to right.</summary>
    public float rotationY { get => _rotationY; set => _rotationY = value; }

    public float scaleX { get => _scaleX; set => _scaleX = value; }
    public float scaleY { get => _scaleY; set => _scaleY = value; }
    public Vector2 scale { get => new(_scaleX, _scaleY); set => SetScale(value.X, value.Y); }
    public void SetScale(float sx, float sy) { _scaleX = sx; _scaleY = sy; }

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>The object's own visibility switch; controller pages may hide it as well (<see cref="internalVisible"/>).</summary>
    public bool visible { get => _visible; set => _visible = value; }

    /// <summary>Visible by its own switch and by the controller pages it depends on.</summary>
    public bool internalVisible => _visible && !_gearHidden;

    /// <summary>This object and every ancestor are visible and the chain reaches the UI root.</summary>
    public bool onStage
    {
        get
        {
            if (isDisposed) return false;
            GObject o = this;
            for (; o.parent != null; o = o.parent) { }
            return o is GRoot r && r == GRoot.current;
        }
    }

    /// <summary>The top-left corner in the parent's space, with the anchor taken into account.</summary>
    internal Vector2 TopLeft => _pivotAsAnchor ? new(_x - _pivotX * _width, _y - _pivotY * _height) : new(_x, _y);

    /// <summary>Maps this object's local space to its parent's space.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var pv = new Vector2(_pivotX * _width, _pivotY * _height);
            float sx = _scaleX;
            if (_rotationY != 0) sx *= MathF.Cos(_rotationY * MathF.PI / 180f);
            var m = Matrix3x2.CreateTranslation(-pv);
            if (sx != 1 || _scaleY != 1) m *= Matrix3x2.CreateScale(sx, _scaleY);
            if (_rotation != 0) m *= Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f);
            m *= Matrix3x2.CreateTranslation(pv + TopLeft);
            return m;
        }
    }

    /// <summary>Maps this object's local space to screen pixels (top-left origin).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = Matrix3x2.Identity;
            for (GObject o = this; o != null; o = o.parent)
                m *= o is GRoot r ? r.RootMatrix : o.LocalMatrix;
            return m;
        }
    }

    /// <summary>Local point to screen pixels (top-left origin).</summary>
    public Vector2 LocalToGlobal(Vector2 p) => Vector2.Transform(p, WorldMatrix);

    /// <summary>Screen pixels (top-left origin) to a local point; NaN when the object is scaled to nothing.</summary>
    public Vector2 GlobalToLocal(Vector2 p) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(p, inv) : new Vector2(float.NaN, float.NaN);

    /// <summary>Whether a screen point falls inside this object's rectangle (ignores visibility).</summary>
    public bool HitTest(Vector2 screenPoint)
    {
        var l = GlobalToLocal(screenPoint);
        return l.X >= 0 && l.Y >= 0 && l.X < _width && l.Y < _height;
    }

    public void MakeFullScreen()
    {
        var r = GRoot.inst;
        SetSize(r.width, r.height);
        _fullScreen = true;
    }

    // Made full screen and not sized since: a child of the root follows it when the screen changes size.
    internal bool _fullScreen;

    /// <summary>Centres the object in its parent (or the UI root when it has none).</summary>
    public void Center()
    {
        GComponent p = parent ?? GRoot.inst;
        SetXY((int)((p.width - _width) / 2) + (_pivotAsAnchor ? _pivotX * _width : 0),
              (int)((p.height - _height) / 2) + (_pivotAsAnchor ? _pivotY * _height : 0));
    }

    /// <summary>Follow size changes of the parent (see <see cref="RelationType"/>).</summary>
    public void AddRelation(RelationType type)
    {
        _relations = _relations == null ? new[] { type } : _relations.Append(type).ToArray();
    }

    public void RemoveRelations() => _relations = null;

    internal void ApplyRelations(float dw, float dh)
    {
        if (_relations == null) return;
        float nx = _x, ny = _y, nw = _width, nh = _height;
        foreach (var r in _relations)
        {
            switch (r)
            {
                case RelationType.Width: nw += dw; break;
                case RelationType.Height: nh += dh; break;
                case RelationType.Size: nw += dw; nh += dh; break;
                case RelationType.Right: nx += dw; break;
                case RelationType.Center: nx += dw / 2; break;
                case RelationType.Bottom: ny += dh; break;
                case RelationType.Middle: ny += dh / 2; break;
            }
        }
        SetXY(nx, ny);
        SetSize(nw, nh);
    }

    // --- content shared by subclasses ------------------------------------------------------

    /// <summary>The text this object shows (text fields, buttons' titles); null for objects without text.</summary>
    public virtual string text { get => null; set { } }

    /// <summary>The picture URL this object shows (loaders, buttons' icons); null for objects without one.</summary>
    public virtual string icon { get => null; set { } }

    internal virtual Color? TintColor { get => null; set { } }

    // --- events --------------------------------------------------------------------------------

    public EventListener onClick => Listener("onClick");
    public EventListener onTouchBegin => Listener("onTouchBegin");
    public EventListener onTouchEnd => Listener("onTouchEnd");

    protected EventListener Listener(string type)
    {
        _listeners ??= new Dictionary<string, EventListener>();
        if (!_listeners.TryGetValue(type, out var l)) _listeners[type] = l = new EventListener(this, type);
        return l;
    }

    internal EventListener PeekListener(string type) => _listeners != null && _listeners.TryGetValue(type, out var l) ? l : null;

    // --- life ----------------------------------------------------------------------------------

    public void RemoveFromParent() => parent?.RemoveChild(this);

    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RemoveFromParent();
        GTween.Kill(this);
        _listeners = null;
    }

    /// <summary>Builds the object from its package item (children, controllers...). Called once by the factory.</summary>
    internal virtual void ConstructFromResource() { }

    /// <summary>Draws the object's own content; components draw their children.</summary>
    internal virtual void Draw(UIPainter painter, in Matrix3x2 world, float alpha, Rect clip) { }

    // --- casts ---------------------------------------------------------------------------------

    public GComponent asCom => this as GComponent;
    public GButton asButton => this as GButton;
    public GLoader asLoader => this as GLoader;
    public GImage asImage => this as GImage;
    public GGraph asGraph => this as GGraph;
    public GTextField asTextField => this as GTextField;
    public GRichTextField asRichTextField => this as GRichTextField;
    public GTextInput asTextInput => this as GTextInput;
    public GProgressBar asProgress => this as GProgressBar;

    public override string ToString() => $"{GetType().Name} '{name}'";
}
