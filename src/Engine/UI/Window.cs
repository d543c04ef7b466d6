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

    public void HideImmediately() => (parent as GRoot ?? GRoot.inst).HideWindowImmediately(this);

    public void Init()
    {
        if (_inited) return;
        _inited = true;
        OnInit();
    }

    protected virtual void OnInit() { }
    protected virtual void OnShown() { }
    protected virtual void OnHide() { }
    protected virtual void DoShowAnimation() => OnShown();
    protected virtual void DoHideAnimation() => HideImmediately();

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
