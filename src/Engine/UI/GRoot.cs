using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The root of the UI: covers the screen. Its size is the screen size divided by the content scale factor, so a
/// layout made for a design resolution fills any screen.
/// </summary>
public sealed class GRoot : GComponent
{
    private static GRoot s_current;
    private static float s_scale = 1;
    private static (int w, int h, ScreenMatchMode mode)? s_design;
    private static float? s_constantScale;

    internal GRoot()
    {
        name = "GRoot";
        Screen.Resized += OnScreenResized;
        ApplyContentScale();
    }

    /// <summary>The root of the current stage; creates the stage when there is none.</summary>
    public static GRoot inst
    {
        get
        {
            Stage.EnsureInstance();
            return s_current;
        }
    }

    internal static GRoot current => s_current;
    internal static void SetCurrent(GRoot root) => s_current = root;

    /// <summary>Screen pixels per UI unit.</summary>
    public static float contentScaleFactor => s_scale;

    internal Matrix3x2 RootMatrix => Matrix3x2.CreateScale(s_scale);

    /// <summary>
    /// Scale so that a layout of <paramref name="designResolutionX"/> × <paramref name="designResolutionY"/> fits
    /// the screen: matching the width, the height, or whichever keeps all of it visible.
    /// </summary>
    public void SetContentScaleFactor(int designResolutionX, int designResolutionY,
                                      ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight)
    {
        if (designResolutionX <= 0 || designResolutionY <= 0) throw new ArgumentOutOfRangeException(nameof(designResolutionX), "design resolution must be positive");
        s_design = (designResolutionX, designResolutionY, screenMatchMode);
        s_constantScale = null;
        ApplyContentScale();
    }

    public void SetContentScaleFactor(float constantScaleFactor)
    {
        if (!(constantScaleFactor > 0)) throw new ArgumentOutOfRangeException(nameof(constantScaleFactor), "scale must be positive");
        s_constantScale = constantScaleFactor;
        s_design = null;
        ApplyContentScale();
    }

    internal void ApplyContentScale()
    {
        float sw = Screen.width, sh = Screen.height;
        if (s_constantScale.HasValue) s_scale = s_constantScale.Value;
        else if (s_design is { } d)
            s_scale = d.mode switch
            {
                ScreenMatchMode.MatchWidth => sw / d.w,
                ScreenMatchMode.MatchHeight => sh / d.h,
                _ => Math.Min(sw / d.w, sh / d.h),
            };
        else s_scale = 1;
        SetSize(sw / s_scale, sh / s_scale);
        FollowScreen(this);
    }

    // Everything made full screen, at any depth, takes the root's size again.
    private void FollowScreen(GComponent parent)
    {
        foreach (var c in parent.GetChildren())
        {
            if (c._fullScreen)
            {
                c.SetSize(width, height);
                c._fullScreen = true;
            }
            if (c is GComponent inner) FollowScreen(inner);
        }
    }

    private void OnScreenResized(int w, int h) => ApplyContentScale();

    public void ShowWindow(Window win)
    {
        if (win == null) throw new ArgumentNullException(nameof(win));
        win.Init();
        bool wasShowing = win.parent == this;
        AddChild(win);
        if (!wasShowing) win.NotifyShowing();
    }

    public void HideWindow(Window win) => win?.Hide();

    public void HideWindowImmediately(Window win)
    {
        if (win == null || win.parent != this) return;
        RemoveChild(win);
        win.NotifyHidden();
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        Screen.Resized -= OnScreenResized;
        foreach (var c in GetChildren())
            if (c is Window w) HideWindowImmediately(w);
        base.Dispose();
        if (s_current == this) s_current = null;
    }

    /// <summary>Tests: back to no scaling.</summary>
    internal static void ResetScale()
    {
        s_design = null;
        s_constantScale = null;
        s_scale = 1;
    }
}
