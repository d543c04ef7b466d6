using System.Numerics;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI's place in the engine: a scene object kept across scene loads whose behaviour, every frame, turns pointer
/// input into UI events, advances tweens and transitions, and draws the UI root into <see cref="DrawList.UiLayer"/>.
/// A restart disposes the stage and instantiates it again, which gives a fresh, empty <see cref="GRoot"/>.
/// </summary>
public sealed class Stage
{
    private static Stage s_inst;

    /// <summary>Set by the owner while the UI is being torn down and rebuilt; the stage ignores the pointer meanwhile.</summary>
    public static bool isRestarting;

    private readonly GameObject _go;
    private readonly GRoot _root;
    private readonly UIPainter _painter = new();
    private GObject _pressed;
    private GTextInput _focus;
    private bool _disposed;

    private Stage()
    {
        _go = new GameObject("Stage");
        EngineObject.DontDestroyOnLoad(_go);
        _go.AddComponent<StageEngine>().stage = this;
        _root = new GRoot();
        GRoot.SetCurrent(_root);
    }

    /// <summary>The current stage; instantiated on first use.</summary>
    public static Stage inst
    {
        get
        {
            EnsureInstance();
            return s_inst;
        }
    }

    /// <summary>Creates the stage (and a new UI root) unless one is alive.</summary>
    public static void Instantiate() => EnsureInstance();

    internal static void EnsureInstance()
    {
        if (s_inst != null && s_inst.alive) return;
        s_inst?.Teardown();   // its scene object went with a runtime reset
        s_inst = new Stage();
    }

    private bool alive => !_disposed && EngineObject.IsAlive(_go);

    public GameObject gameObject => _go;
    public GRoot root => _root;

    /// <summary>Disposes the UI root with everything on it and removes the stage object.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Teardown();
        EngineObject.DestroyImmediate(_go);
        if (s_inst == this) s_inst = null;
    }

    private void Teardown()
    {
        _disposed = true;
        _pressed = null;
        _focus = null;
        _root.Dispose();
        DrawList.ClearLayer(DrawList.UiLayer);
    }

    /// <summary>The text input that receives typing, or null.</summary>
    public static GTextInput focusedInput
    {
        get
        {
            var f = s_inst is { alive: true } st ? st._focus : null;
            return f != null && !f.isDisposed && f.onStage ? f : null;
        }
    }

    /// <summary>Gives the typing focus to a text input (null or anything else: nobody has it).</summary>
    public void SetFocus(GObject target)
    {
        var next = target as GTextInput;
        if (next != null && (next.isDisposed || !next.editable)) next = null;
        var old = _focus;
        if (old == next) return;
        _focus = next;
        if (old != null && !old.isDisposed) old.PeekListener("onFocusOut")?.Call();
        next?.PeekListener("onFocusIn")?.Call();
    }

    /// <summary>The pointer is over a touchable UI object.</summary>
    public static bool isTouchOnUI => s_inst != null && s_inst.alive && s_inst.HitTest(PointerPosition) != null;

    /// <summary>The UI object a touch at a screen point (pixels from the top left) would land on; null without a live stage.</summary>
    public static GObject TouchTarget(Vector2 screenPoint) =>
        s_inst != null && s_inst.alive && !isRestarting ? s_inst.HitTest(screenPoint) : null;

    /// <summary>The pointer in screen pixels from the top left.</summary>
    public static Vector2 PointerPosition => new(Input.mousePosition.X, Screen.height - Input.mousePosition.Y);

    /// <summary>The deepest visible, touchable object under a screen point (top-most first), or null.</summary>
    public GObject HitTest(Vector2 screenPoint) =>
        _root.isDisposed ? null : HitTest(_root, _root.RootMatrix, screenPoint, default);

    private static GObject HitTest(GComponent com, in Matrix3x2 world, Vector2 p, Rect clip)
    {
        if (com.clipChildren) clip = Clip(clip, world, com);
        var kids = com.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var c = kids[i];
            if (c.isDisposed || !c.internalVisible || !c.touchable) continue;
            var m = c.LocalMatrix * world;
            if (c is GComponent gc)
            {
                var hit = HitTest(gc, m, p, clip);
                if (hit != null) return hit;
                if (gc.opaque && Inside(c, m, p, clip)) return gc;
            }
            else if (Inside(c, m, p, clip)) return c;
        }
        return null;
    }

    private static Rect Clip(Rect clip, in Matrix3x2 world, GObject o)
    {
        var p = new UIPainter();
        return p.Intersect(clip, p.Bounds(world, new Rect(0, 0, o.width, o.height)));
    }

    private static bool Inside(GObject o, in Matrix3x2 m, Vector2 p, Rect clip)
    {
        if (UIPainter.Clipped(clip)) return false;
        if (clip.width > 0 && !clip.Contains(p)) return false;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var l = Vector2.Transform(p, inv);
        return l.X >= 0 && l.Y >= 0 && l.X < o.width && l.Y < o.height;
    }

    internal void ProcessInput()
    {
        if (isRestarting)
        {
            _pressed = null;
            return;
        }
        var p = PointerPosition;
        var ie = new InputEvent { x = p.X, y = p.Y, button = 0 };
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = HitTest(p);
            SetFocus(_pressed);
            if (_pressed is GTextInput ti && ti == _focus)
                ti.PointAt(ti.GlobalToLocal(p), Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
            if (_pressed != null)
            {
                SetPressed(_pressed, true);
                EventListener.Bubble(_pressed, "onTouchBegin", null, ie);
            }
        }
        else if (Input.GetMouseButton(0) && _pressed is GTextInput drag && drag == _focus && !drag.isDisposed)
            drag.PointAt(drag.GlobalToLocal(p), true);
        DeliverTyping();
        if (Input.GetMouseButtonUp(0))
        {
            var t = _pressed;
            _pressed = null;
            if (t == null || t.isDisposed) return;
            SetPressed(t, false);
            EventListener.Bubble(t, "onTouchEnd", null, ie);
            // A click needs the release over the object that was pressed.
            if (t.isDisposed || !t.onStage || !t.HitTest(p)) return;
            if (t is GRichTextField rt && rt.GetLinkAt(rt.GlobalToLocal(p)) is { } href)
                rt.PeekListener("onClickLink")?.Invoke(new EventContext
                {
                    sender = rt, initiator = rt, type = "onClickLink", data = href, inputEvent = ie,
                });
            EventListener.Bubble(t, "onClick", null, ie);
        }
    }

    // Typing without a focused field is dropped, so it never lands in a field focused later.
    private void DeliverTyping()
    {
        var strokes = TextEntry.Take();
        var target = focusedInput;
        if (target == null || Input.keyboardTaken) return;
        foreach (var s in strokes)
        {
            if (target.isDisposed || target != focusedInput) break;
            try { target.Apply(s); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void SetPressed(GObject o, bool down)
    {
        for (; o != null; o = o.parent)
            if (o is GButton b) b.SetPressed(down);
    }

    internal void Render() => _painter.Paint(_root);

    /// <summary>The stage's frame steps.</summary>
    internal sealed class StageEngine : Behaviour
    {
        public Stage stage;

        protected internal override void Update()
        {
            if (stage == null || stage._disposed) return;
            stage.ProcessInput();
            TweenManager.Update();
        }

        protected internal override void LateUpdate()
        {
            if (stage == null || stage._disposed) return;
            stage.Render();
        }
    }
}
