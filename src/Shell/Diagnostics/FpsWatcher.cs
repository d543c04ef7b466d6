using System.Globalization;
using Engine.Core;
using Engine.Rendering;

namespace Corvane.Diagnostics;

/// <summary>A smoothed frame rate and the managed memory in use, kept as texts for an on-screen label.</summary>
public class FpsWatcher
{
    public const string CanvasName = "__FPSCanvas__";
    public const string TextName = "FPSText";

    public float Value;
    public float Sensitivity;
    private string _cacheMemoryStr = "";
    private string _cacheFPSStr = "";
    public OverlayText CacheText;

    public FpsWatcher(float sensitivity)
    {
        Sensitivity = sensitivity;
        var canvas = new GameObject(CanvasName);
        EngineObject.DontDestroyOnLoad(canvas);
        var text = new GameObject(TextName);
        text.transform.SetParent(canvas.transform, false);
        CacheText = text.AddComponent<OverlayText>();
        CacheText.Area = new Rect(0, 0, 300, 100);
        CacheText.Style = new GuiStyle { fontSize = 18, alignment = TextAnchor.UpperLeft, textColor = Color.white };
    }

    public string MemoryText => _cacheMemoryStr;
    public string FpsText => _cacheFPSStr;

    /// <summary>Every frame: the texts are refreshed every 30 frames, and whenever one is still empty.</summary>
    public void OnUIUpdate()
    {
        if (Time.frameCount % 30 != 0 && _cacheMemoryStr.Length > 0 && _cacheFPSStr.Length > 0) return;
        _cacheMemoryStr = string.Format(CultureInfo.InvariantCulture, "Memory: {0:F3}KB", GC.GetTotalMemory(false) / 1024.0);
        float dt = Time.unscaledDeltaTime;
        // A frame of no duration (a standing clock, time scale 0) says nothing about the rate.
        if (dt > 0) _cacheFPSStr = Watch("FPS: {0:N0}", 1f / dt);
        else if (_cacheFPSStr.Length == 0) _cacheFPSStr = string.Format(CultureInfo.InvariantCulture, "FPS: {0:N0}", Value);
        if (EngineObject.IsAlive(CacheText)) CacheText.text = _cacheMemoryStr + "\n" + _cacheFPSStr;
    }

    /// <summary>Smooths <paramref name="value"/> into <see cref="Value"/> and returns it formatted.</summary>
    public string Watch(string format, float value)
    {
        if (!float.IsFinite(value)) return string.Format(CultureInfo.InvariantCulture, format, Value);
        Value = Value * Sensitivity + (1 - Sensitivity) * value;
        return string.Format(CultureInfo.InvariantCulture, format, Value);
    }
}

/// <summary>A text drawn on top of the frame at a screen rectangle (top-left origin).</summary>
public class OverlayText : Behaviour
{
    public string text = "";
    public Rect Area;
    public GuiStyle Style;
    public Color Background = new(0, 0, 0, 0);

    protected override void OnGUI()
    {
        if (Background.a > 0) Gui.Box(Area, Background);
        Gui.Label(Area, text, Style);
    }
}
