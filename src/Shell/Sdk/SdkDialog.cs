using Corvane.Diagnostics;
using Corvane.Net;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.UI;

namespace Corvane.Sdk;

/// <summary>
/// The desktop SDK's own small dialog (sign-in, purchase confirmation, ...), drawn over the game with the
/// immediate-mode GUI. A click on a button, Enter (first button) or Escape (last button) answers it once.
/// </summary>
public sealed class SdkDialog : Behaviour
{
    public const string ObjectName = "CorvaneSDKDialog";

    private const float Width = 520, ButtonHeight = 64, Pad = 24, TitleHeight = 48, LineHeight = 34;

    private string _title = "";
    private string[] _lines = Array.Empty<string>();
    private string[] _buttons = Array.Empty<string>();
    private Action<int> _answer;
    private readonly GuiStyle _titleStyle = new() { fontSize = 28, alignment = TextAnchor.MiddleCenter, textColor = Color.white };
    private readonly GuiStyle _textStyle = new() { fontSize = 22, alignment = TextAnchor.MiddleCenter, textColor = new Color(0.85f, 0.85f, 0.85f, 1f), wordWrap = true };
    private readonly GuiStyle _buttonStyle = new() { fontSize = 24, alignment = TextAnchor.MiddleCenter, textColor = Color.white };

    public string Title => _title;
    public IReadOnlyList<string> Buttons => _buttons;
    public bool IsOpen => _answer != null;

    /// <summary>Shows a dialog; an open one is answered with its last button (cancel) first.</summary>
    public static SdkDialog Show(string title, IReadOnlyList<string> lines, IReadOnlyList<string> buttons, Action<int> answer)
    {
        var go = GameObject.Find(ObjectName);
        if (go == null)
        {
            go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
        }
        var d = go.GetComponent<SdkDialog>() ?? go.AddComponent<SdkDialog>();
        if (d.IsOpen) d.Answer(d._buttons.Length - 1);
        d._title = title ?? "";
        d._lines = lines?.ToArray() ?? Array.Empty<string>();
        d._buttons = buttons.ToArray();
        d._answer = answer;
        d.BlockTheGame();
        Input.TakeKeyboard(d);
        Log.Info("SDK dialog: {0} [{1}]", d._title, string.Join(" | ", d._buttons));
        return d;
    }

    // A phone's system dialog takes every touch: while this one is open, a transparent layer over the UI root
    // keeps clicks and map gestures from reaching the game beneath it.
    private Engine.UI.GGraph _blocker;

    private void BlockTheGame()
    {
        if (_blocker is { isDisposed: false }) return;
        var root = Engine.UI.GRoot.inst;
        if (root == null) return;
        _blocker = new Engine.UI.GGraph { name = ObjectName };
        _blocker.DrawRect(root.width, root.height, 0, Color.clear, Color.clear);
        _blocker.MakeFullScreen();
        root.AddChild(_blocker);
    }

    private void Unblock()
    {
        var b = _blocker;
        _blocker = null;
        if (b is { isDisposed: false }) b.Dispose();
    }

    /// <summary>The layer that keeps the game from being touched while the dialog is open (null when closed).</summary>
    public Engine.UI.GObject Blocker => _blocker is { isDisposed: false } ? _blocker : null;

    /// <summary>The open dialog, or null.</summary>
    public static SdkDialog Current
    {
        get
        {
            var d = GameObject.Find(ObjectName)?.GetComponent<SdkDialog>();
            return d != null && d.IsOpen ? d : null;
        }
    }

    private Rect Panel()
    {
        float w = Math.Min(Width, Screen.width - 2 * Pad);
        float h = Pad + TitleHeight + _lines.Length * LineHeight + Pad + _buttons.Length * (ButtonHeight + 12) + Pad;
        return new Rect((Screen.width - w) / 2, (Screen.height - h) / 2, w, h);
    }

    /// <summary>Button i in screen pixels from the top left.</summary>
    public Rect ButtonRect(int i)
    {
        var p = Panel();
        float top = p.y + Pad + TitleHeight + _lines.Length * LineHeight + Pad + i * (ButtonHeight + 12);
        return new Rect(p.x + Pad, top, p.width - 2 * Pad, ButtonHeight);
    }

    /// <summary>Answers with button i and closes.</summary>
    public void Answer(int i)
    {
        var answer = _answer;
        if (answer == null) return;
        _answer = null;
        Unblock();
        Input.ReleaseKeyboard(this);
        Log.Info("SDK dialog: {0} -> {1}", _title, i >= 0 && i < _buttons.Length ? _buttons[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try { answer(i); }
        catch (Exception e) { Log.Error("SDK dialog answer failed: {0}", e.Message); }
    }

    protected override void OnDestroy()
    {
        if (!IsOpen) return;
        _answer = null;
        Unblock();
        Input.ReleaseKeyboard(this);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Input.GetKeyDown(KeyCode.Return, this)) { Answer(0); return; }
        if (Input.GetKeyDown(KeyCode.Escape, this)) { Answer(_buttons.Length - 1); return; }
        if (!Input.GetMouseButtonDown(0)) return;
        var m = Input.mousePosition;
        float x = m.X, y = Screen.height - m.Y;
        for (int i = 0; i < _buttons.Length; i++)
        {
            var r = ButtonRect(i);
            if (x >= r.x && x < r.x + r.width && y >= r.y && y < r.y + r.height)
            {
                Answer(i);
                return;
            }
        }
    }

    protected override void OnGUI()
    {
        if (!IsOpen) return;
        Gui.Box(new Rect(0, 0, Screen.width, Screen.height), new Color(0f, 0f, 0f, 0.55f));
        var p = Panel();
        Gui.Box(p, new Color(0.16f, 0.18f, 0.22f, 1f));
        Gui.Label(new Rect(p.x, p.y + Pad, p.width, TitleHeight), _title, _titleStyle);
        for (int i = 0; i < _lines.Length; i++)
            Gui.Label(new Rect(p.x + Pad, p.y + Pad + TitleHeight + i * LineHeight, p.width - 2 * Pad, LineHeight), _lines[i], _textStyle);
        for (int i = 0; i < _buttons.Length; i++)
        {
            var r = ButtonRect(i);
            Gui.Box(r, i == 0 ? new Color(0.18f, 0.52f, 0.33f, 1f) : new Color(0.35f, 0.37f, 0.42f, 1f));
            Gui.Label(r, _buttons[i], _buttonStyle);
        }
    }
}
