using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A top-level component on the UI root. <see cref="OnInit"/> runs once before the first show (it usually creates
/// the <see cref="contentPane"/>); showing runs <see cref="DoShowAnimation"/> then <see cref="OnShown"/>, hiding
/// runs <see cref="DoHideAnimation"/> then <see cref="HideImmediately"/> and <see cref="OnHide"/>.
/// </summary>
public class Window : GComponent
{
    private GComponent _contentPane;
    private bool _inited;

    public Window()
    {
        opaque = true;
    }

    /// <summary>The window's content; the window takes its size and the content follows the window's size.</summary>
    public GComponent contentPane
    {
        get => _contentPane;
        set
        {
            if (_contentPane == value) return;
            if (_contentPane != null) RemoveChild(_contentPane);
            _contentPane = value;
            if (value == null) return;
            AddChildAt(value, 0);
            value.SetXY(0, 0);
            SetSize(value.width, value.height);
            value.RemoveRelations();
            value.AddRelation(RelationType.Size);
        }
    }

    public bool isShowing => parent != null;

    public void Show() => GRoot.inst.ShowWindow(this);

    public void Hide()
    {
        if (isShowing) DoHideAnimation();
    }

    public void HideImmediately()
    {
        if (isAnimating)
        {
            GTween.Kill(this, complete: false);
            Restore();
        }
        (parent as GRoot ?? GRoot.inst).HideWindowImmediately(this);
    }

    public void Init()
    {
        if (_inited) return;
        _inited = true;
        OnInit();
    }

    /// <summary>How the window appears; <see cref="WindowAnimation.None"/> shows it at once.</summary>
    public WindowAnimation showAnimation { get; set; }
    /// <summary>How the window goes; <see cref="WindowAnimation.None"/> hides it at once.</summary>
    public WindowAnimation hideAnimation { get; set; }
    /// <summary>Seconds of each animation; the engine's time scale does not slow it (a paused game still closes dialogs).</summary>
    public float animationDuration { get; set; } = 0.2f;

    /// <summary>A show or hide animation is running.</summary>
    public bool isAnimating { get; private set; }

    protected virtual void OnInit() { }
    protected virtual void OnShown() { }
    protected virtual void OnHide() { }
    protected virtual void DoShowAnimation() => PlayShowAnimation(OnShown);
    protected virtual void DoHideAnimation() => PlayHideAnimation(HideImmediately);

    /// <summary>Runs the show animation (if any) and then <paramref name="done"/>.</summary>
    protected void PlayShowAnimation(Action done) => Play(showAnimation, true, done);

    /// <summary>Runs the hide animation (if any) and then <paramref name="done"/>; the window ends fully visible again.</summary>
    protected void PlayHideAnimation(Action done) => Play(hideAnimation, false, done);

    private void Play(WindowAnimation kind, bool showing, Action done)
    {
        GTween.Kill(this, complete: false);
        float a0 = showing ? 0 : 1, a1 = showing ? 1 : 0;
        float s0 = showing ? 0.8f : 1, s1 = showing ? 1 : 0.8f;
        if (kind == WindowAnimation.None || animationDuration <= 0)
        {
            Restore();
            done();
            return;
        }
        isAnimating = true;
        SetPivot(0.5f, 0.5f, pivotAsAnchor);
        // The first frame already shows the starting look, not a flash of the whole window.
        alpha = a0;
        if (kind == WindowAnimation.Scale) SetScale(s0, s0);
        GTween.To(0, 1, animationDuration).SetTarget(this).SetIgnoreEngineTimeScale(true)
            .SetEase(showing ? EaseType.QuadOut : EaseType.QuadIn)
            .OnUpdate(t =>
            {
                float k = t.value.x;
                alpha = a0 + (a1 - a0) * k;
                if (kind == WindowAnimation.Scale) SetScale(s0 + (s1 - s0) * k, s0 + (s1 - s0) * k);
            })
            .OnComplete(() =>
            {
                isAnimating = false;
                if (!showing) Restore();
                done();
            });
    }

    private void Restore()
    {
        isAnimating = false;
        alpha = 1;
        SetScale(1, 1);
    }

    internal void NotifyShowing()
    {
        try { DoShowAnimation(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void NotifyHidden()
    {
        try { OnHide(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        if (isShowing) HideImmediately();
        base.Dispose();
    }
}

public enum WindowAnimation { None, Fade, Scale }
