namespace Engine.Core;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The display the frame is drawn to. The host sets the size; headless it stays at the design size.</summary>
public static class Screen
{
    public static int width { get; private set; } = 750;
    public static int height { get; private set; } = 1334;
    public static float dpi { get; set; } = 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>The area not covered by notches or rounded corners; the whole screen on desktop.</summary>
    public static Rect safeArea => s_safeArea ?? new Rect(0, 0, width, height);

    private static Rect? s_safeArea;

    public static event Action<int, int> Resized;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "screen size must be positive");
        if (w == width && h == height) return;
        width = w;
        height = h;
        Resized?.Invoke(w, h);
    }

    public static void SetSafeArea(Rect? area) => s_safeArea = area;
}
