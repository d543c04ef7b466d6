using Engine.UI;
using Engine.Core;
using Engine.Rendering;

namespace Corvane.Ui;

/// <summary>
/// A dialog backdrop: when started (and whenever enabled again) it takes one blurred picture of the camera's
/// image (without a camera: of the frame drawn before the backdrop), shows it on <see cref="m_renderer"/> and
/// switches the camera off. The picture stays frozen while the scene moves on. In a
/// window the passes run as a shader on render textures, headless the same passes run on the CPU.
/// </summary>
public sealed class UIGaussianBlurLayer : Behaviour
{
    /// <summary>The two-pass blur (0 halves, 1 doubles); the players have it built in under this name.</summary>
    public string m_shr = "UI/DualBlur";
    /// <summary>The camera whose image is blurred; switched on for the capture and off afterwards.</summary>
    public Camera m_camera;
    /// <summary>Number of halvings.</summary>
    public int m_iter = 3;
    /// <summary>Where the picture is drawn (its "_MainTex").</summary>
    public GSnapshotImage m_renderer;

    private FrameSnapshot _request;
    private Texture2D _target;
    private bool _started;

    /// <summary>The frozen picture, or null while none is taken.</summary>
    public Texture2D blurredTexture => _target;
    public bool isFrozen => _target != null;

    /// <summary>Lua: a blur layer on a new scene object, drawing into <paramref name="renderer"/>.</summary>
    public static UIGaussianBlurLayer Create(GSnapshotImage renderer, Camera camera = null, int iterations = 3)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var go = new GameObject("UIGaussianBlurLayer");
        var layer = go.AddComponent<UIGaussianBlurLayer>();
        layer.m_renderer = renderer;
        layer.m_camera = camera;
        layer.m_iter = iterations;
        return layer;
    }

    /// <summary>Lua: a backdrop covering <paramref name="parent"/>, put at child <paramref name="index"/>, with its blur layer.</summary>
    public static UIGaussianBlurLayer Create(GComponent parent, int index, Camera camera = null, int iterations = 3)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var image = new GSnapshotImage { name = "blurBackdrop", touchable = false };
        image.SetSize(parent.width, parent.height);
        image.AddRelation(RelationType.Size);
        parent.AddChildAt(image, Math.Clamp(index, 0, parent.numChildren));
        return Create(image, camera, iterations);
    }

    protected override void Start()
    {
        _started = true;
        Screen.Resized += OnScreenResized;
        Begin();
    }

    // A picture of the old window shape would show stretched: the backdrop takes a new one.
    private void OnScreenResized(int width, int height)
    {
        if (isFrozen && enabled) Begin();
    }

    protected override void OnEnable()
    {
        if (_started) Begin();
    }

    /// <summary>Takes a new picture (what enabling the component again does).</summary>
    public void Refresh() => Begin();

    private void Begin()
    {
        if (m_renderer == null || m_renderer.isDisposed)
        {
            Debug.LogWarning("UIGaussianBlurLayer: no renderer to show the blurred picture on");
            return;
        }
        m_renderer.showPicture = false;
        Release();
        if (m_camera != null) m_camera.enabled = true;
        _request = m_renderer.Capture(Math.Max(1, m_iter), m_camera);
        _request.completed += OnRendered;
    }

    private void OnRendered(FrameSnapshot s)
    {
        if (s != _request) return;
        _request = null;
        if (IsDestroyed || m_renderer == null || m_renderer.isDisposed)
        {
            if (s.result != null) DestroyImmediate(s.result);
            return;
        }
        _target = s.result;
        m_renderer.texture = _target;
        m_renderer.showPicture = true;
        if (m_camera != null) m_camera.enabled = false;
    }

    private void Release()
    {
        if (_request != null)
        {
            _request.completed -= OnRendered;
            _request.Cancel();
            _request = null;
        }
        if (_target != null)
        {
            if (m_renderer != null && m_renderer.texture == _target) m_renderer.texture = null;
            DestroyImmediate(_target);
            _target = null;
        }
    }

    // The layer goes with its backdrop (a disposed dialog, a restart's new stage).
    protected override void Update()
    {
        if (m_renderer != null && m_renderer.isDisposed) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        Screen.Resized -= OnScreenResized;
        Release();
    }
}
