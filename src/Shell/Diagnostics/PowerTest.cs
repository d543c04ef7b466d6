/*
 * Polls the battery reading about once a second in Update and redraws the overlay from that cached
 * value in OnGUI. Start computes the box and sets _started; until then both callbacks return at
 * once. Text keeps the marked-up string, while the label gets a copy with the tags stripped.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering;

namespace Corvane.Diagnostics;

/// <summary>An overlay with the battery current, power and hours left, and the frame-rate settings.</summary>
public class PowerTest : Behaviour
{
    public const float BoxHeight = 200;

    private float _e;
    private Color _backgroundColor = new(0, 1, 0.85f, 0.5f);
    private GuiStyle _labelStyle;
    private Rect _areaRect;
    private float _boxWidth;
    private bool _started;
    private float _t;

    /// <summary>The engine draws every frame: no frames are skipped between renders.</summary>
    public static int RenderFrameInterval => 1;

    /// <summary>
    /// A target of zero or less counts as 60, so -1 gives 60 / 1 = 60, while a target of 30 gives
    /// 30.
    /// </summary>
    public static int EffectiveFrameRate => (Application.targetFrameRate > 0 ? Application.targetFrameRate : 60) / RenderFrameInterval;

    /// <summary>The overlay's rich text as last drawn.</summary>
    public string Text { get; private set; } = "";

    protected override void Start()
    {
        Debug.LogError("PowerTest Start");
        _boxWidth = Screen.width - 20;
        _areaRect = new Rect(10, 10, _boxWidth, BoxHeight);
        _started = true;
    }

    protected override void Update()
    {
        if (!_started) return;
        // _t starts at 0, so the first reading is taken once the real-time clock passes one
        // second; _e is 0 before that.
        if (Time.realtimeSinceStartup - _t > 1f)
        {
            _t = Time.realtimeSinceStartup;
            _e = Power.electricity;
        }
    }

    protected override void OnGUI()
    {
        if (!_started) return;
        // Built on the first draw and kept, so later draws reuse one style.
        _labelStyle ??= new GuiStyle { alignment = TextAnchor.MiddleLeft, textColor = Color.black, fontSize = 30, wordWrap = true };
        Gui.Box(new Rect(_areaRect.x, _areaRect.y, _boxWidth, BoxHeight), _backgroundColor);
        // The invariant culture keeps the decimal point a dot whatever the system language.
        var c = CultureInfo.InvariantCulture;
        Text = string.Format(c, "<size=30>您当前设置的RenderFrameInterval: <color=#ff0000>{0}</color>\n", RenderFrameInterval)
               + string.Format(c, "您当前设置的TargetFrameRate: <color=#ff0000>{0}</color></size>\n", EffectiveFrameRate)
               + string.Format(c, "<size=30>实时电流<color=#ff0000>{0}</color>毫安,", _e)
               + string.Format(c, "实时功率<color=#ff0000>{0}</color>\n", (int)(_e * Power.voltage))
               + string.Format(c, "满电量能玩<color=#ff0000>{0:f2}</color>小时</size>", Power.capacity / _e);
        // The label draws plain text: the markup only sizes and colours.
        Gui.Label(new Rect(_areaRect.x + 20, _areaRect.y, _boxWidth, BoxHeight), Regex.Replace(Text, "<[^>]+>", ""), _labelStyle);
    }
}
