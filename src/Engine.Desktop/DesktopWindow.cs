using System.Numerics;
using RL = Raylib_cs;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// The desktop player's window: a portrait window fitted to the monitor, the frame loop at
/// <see cref="Application.targetFrameRate"/>, the <see cref="DrawList"/> drawn each frame, mouse and keys fed to
/// <see cref="Input"/>, focus to <see cref="Runtime.SetFocus"/>, closing to <see cref="Application.Quit"/>.
/// One window per process; every call on the thread that opened it.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DesignWidth = 750, DesignHeight = 1334;

    private readonly FrameRenderer _renderer = new();
    private readonly BlurRenderer _blur = new();
    private WorldRenderer _world;
    private RL.RenderTexture2D _capture; // made on the first capture after a frame was shown
    private int _width, _height;
    private bool _open, _drawing;
    private readonly DamageTracker _damage = new();
    private PartialPresenter _presenter; // null: whole frames are swapped
    private int _sinceWhole;
    private int _framesAtSize, _swapsAtSize; // since the window last changed size
    private bool _backHoldsFrame; // the back buffer holds the whole last frame (never true after a swap)
    private const int SettleFrames = 10;
    private const int RefreshFrames = 18; // about half a second at the game's 35 frames a second
    private bool _minimized;
    private bool _shown; // the window is mapped with its first frame
    private int _hiddenFrames;
    private const int MostHiddenFrames = 3;
    private static DesktopWindow s_current;

    /// <summary>Background the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = Color.black;

    /// <summary>Raised after each frame has been drawn, with the frame still readable by <see cref="Capture"/>.</summary>
    public event Action FrameDrawn;

    public int Width => _width;
    public int Height => _height;

    /// <summary>Textures currently held on the GPU, shaped text lines made so far (diagnostics and tests).</summary>
    public int UploadedTextures => _renderer.Textures.Count;
    public int TextureUploads => _renderer.Textures.Uploads;
    public int TextLineBuilds => _renderer.Shaped.Builds;

    /// <summary>Frames not drawn again because they would have drawn what the window already shows.</summary>
    public int SkippedFrames { get; private set; }

    /// <summary>Frames of which only the changed parts were drawn and shown.</summary>
    public int PartialFrames { get; private set; }

    /// <summary>Whether the window can show parts of a frame (else it draws and swaps whole frames).</summary>
    public bool ShowsPartialFrames => _presenter != null;

    /// <summary>Button and key events are queued between frames, so none shorter than a frame is lost.</summary>
    public bool QueuesInput => InputQueue.Active;

    /// <summary>The world beneath the UI; <see cref="WorldRenderer.DrawCameras"/> draws chosen cameras into another target.</summary>
    public WorldRenderer World => _world ??= new WorldRenderer(_renderer.Textures);

    /// <summary>The design size scaled down to at most <paramref name="fraction"/> of the monitor, keeping the aspect; never scaled up.</summary>
    public static (int width, int height) FitToMonitor(int monitorWidth, int monitorHeight, float fraction = 0.9f)
    {
        float scale = 1f;
        if (monitorHeight > 0) scale = Math.Min(scale, fraction * monitorHeight / DesignHeight);
        if (monitorWidth > 0) scale = Math.Min(scale, fraction * monitorWidth / DesignWidth);
        return (Math.Max(1, (int)MathF.Round(DesignWidth * scale)), Math.Max(1, (int)MathF.Round(DesignHeight * scale)));
    }

    /// <summary>Opens the window. Without a size it is fitted to the monitor.</summary>
    public DesktopWindow(string title = null, int width = 0, int height = 0)
    {
        if (s_current != null) throw new InvalidOperationException("a desktop window is already open in this process");
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set); run headless with SHELL_HEADLESS=1 or under xvfb-run");

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // Hidden until its first frame is drawn: a window mapped before that shows black (or whatever was
        // beneath it) while the scene is built, at the window library's first size.
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.HiddenWindow);
        RL.Raylib.InitWindow(width > 0 ? width : DesignWidth / 2, height > 0 ? height : DesignHeight / 2, title ?? Application.productName);
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no OpenGL context?)");
        _open = true;
        s_current = this;
        // Escape belongs to the game, not to the window.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        if (width <= 0 || height <= 0)
        {
            int mon = RL.Raylib.GetCurrentMonitor();
            var (w, h) = FitToMonitor(RL.Raylib.GetMonitorWidth(mon), RL.Raylib.GetMonitorHeight(mon));
            RL.Raylib.SetWindowSize(w, h);
            var pos = RL.Raylib.GetMonitorPosition(mon);
            int mh = RL.Raylib.GetMonitorHeight(mon), mw = RL.Raylib.GetMonitorWidth(mon);
            if (mw > 0 && mh > 0) RL.Raylib.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + Math.Max(0, (mh - h) / 2));
        }
        RL.Raylib.SetWindowMinSize(120, 160);
        RL.Raylib.SetTargetFPS(0); // the engine's loop paces the frames
        _presenter = PartialPresenter.ForCurrentContext();
        // One swap while hidden makes the drawing buffers follow the size just set: the first frame is then
        // drawn whole, not into buffers of the window library's first size.
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.Black);
        RL.Raylib.EndDrawing();
        SyncSize(force: true);
        ScreenCapture.Backend = Capture;
        _renderer.OnSnapshot = Snapshot;
        _blur.CameraSource = DrawCameraImage;
        TextInputBridge.Connect();
        InputBridge.ResetQueued();
        InputQueue.Install();
        AudioDevice.Open();
        GraphicsDeviceInfo.GlStrings = GlInfo.Read;
        ChromiumWebView.WindowOrigin = () => { var p = RL.Raylib.GetWindowPosition(); return ((int)p.X, (int)p.Y); };
    }

    private void SyncSize(bool force = false)
    {
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return; // minimised
        if (!force && w == _width && h == _height) return;
        (_width, _height) = (w, h);
        _framesAtSize = _swapsAtSize = 0;
        Screen.SetSize(w, h);
    }

    // The blur reads the frame drawn so far from a render texture: the capture's own when the frame is being drawn
    // into it, else a copy of the window's buffer made for this request alone.
    private unsafe void Snapshot(FrameSnapshot request)
    {
        if (!_drawing)
        {
            _blur.Run(_capture, request);
            return;
        }
        RL.Rlgl.DrawRenderBatchActive();
        var img = RL.Raylib.LoadImageFromScreen();
        RL.Raylib.ImageFormat(&img, RL.PixelFormat.UncompressedR8G8B8); // the screen is opaque
        var tex = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.UnloadImage(img);
        var frame = RL.Raylib.LoadRenderTexture(_width, _height);
        try
        {
            RL.Raylib.BeginTextureMode(frame);
            RL.Raylib.ClearBackground(RL.Color.Black);
            RL.Raylib.DrawTexture(tex, 0, 0, RL.Color.White);
            _blur.Run(frame, request); // leaves the texture bound again
            RL.Raylib.EndTextureMode(); // back to the window for the rest of the frame
        }
        finally
        {
            RL.Raylib.UnloadTexture(tex);
            RL.Raylib.UnloadRenderTexture(frame);
        }
    }

    /// <summary>One camera's image alone, for the blur of a dialog backdrop (a new render texture; the caller frees it).</summary>
    private RL.RenderTexture2D? DrawCameraImage(Camera camera, int width, int height)
    {
        var rt = RL.Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) return null;
        RL.Raylib.BeginTextureMode(rt);
        RL.Raylib.ClearBackground(FrameRenderer.ToRl(ClearColor));
        World.DrawCameras(new[] { camera }, width, height);
        RL.Raylib.EndTextureMode();
        return rt;
    }

    /// <summary>Reads window events into the engine; called before each frame.</summary>
    public void PollHost()
    {
        if (!_open) return;
        if (RL.Raylib.WindowShouldClose()) Application.Quit();
        SyncSize();
        bool minimized = RL.Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Runtime.SetPaused(minimized);
        }
        if (_shown) Runtime.SetFocus(RL.Raylib.IsWindowFocused());
        InputBridge.Poll();
        TextInputBridge.Poll();
    }

    /// <summary>Draws the current <see cref="DrawList"/> straight to the window and shows it: the whole frame, or
    /// where the window can show parts of it, only the parts that changed since the last frame.</summary>
    public void Render()
    {
        if (!_open) return;
        if (_shown)
        {
            RenderFrame();
            return;
        }
        if (NothingToShow())
        {
            RL.Raylib.PollInputEvents();
            return;
        }
        using var picture = Appear();
        RenderFrame();
    }

    private void RenderFrame()
    {
        _damage.Begin();
        World.Plan(_width, _height, _damage);
        _renderer.Plan(_damage);
        var clear = new DrawKey(0xC1EA);
        clear.Add(ClearColor);
        _damage.AddGlobal(clear.Value);
        var kind = _damage.Finish(_width, _height);
        if (_presenter != null && _presenter.TakeFailure()) _framesAtSize = _swapsAtSize = 0;
        // Parts are shown once the back buffer has been sized for the window by swaps at its settled size.
        var presenter = _presenter != null && ++_framesAtSize > SettleFrames && _swapsAtSize >= 2 ? _presenter : null;
        if (presenter == null) _backHoldsFrame = false;
        if (kind == DamageTracker.Kind.Partial && !_backHoldsFrame) kind = DamageTracker.Kind.Full; // a swap shows the whole buffer
        var whole = new PixelRect(0, 0, _width, _height);

        // A window that was covered may have lost its picture: it is shown whole again now and then all the same.
        bool refresh = ++_sinceWhole >= RefreshFrames;
        if (kind == DamageTracker.Kind.None)
        {
            if (refresh && !_backHoldsFrame) kind = DamageTracker.Kind.Full;
            else
            {
                if (refresh)
                {
                    presenter.Show(whole, _height); // the back buffer still holds the frame
                    _sinceWhole = 0;
                }
                RL.Raylib.PollInputEvents();
                SkippedFrames++;
                FrameDrawn?.Invoke();
                return;
            }
        }
        if (kind == DamageTracker.Kind.Partial) PartialFrames++;
        RL.Raylib.BeginDrawing();
        _drawing = true;
        try
        {
            if (kind == DamageTracker.Kind.Full) DrawFrame();
            else
                foreach (var r in _damage.Rects)
                {
                    RL.Raylib.BeginScissorMode(r.X0, r.Y0, r.Width, r.Height);
                    RL.Rlgl.EnableDepthMask(); // a clear leaves depth alone while its writes are masked off
                    RL.Raylib.ClearBackground(FrameRenderer.ToRl(ClearColor));
                    World.DrawPlanned(_width, _height, r);
                    _renderer.DrawPlanned(r);
                    RL.Raylib.EndScissorMode();
                }
            // Still before the swap: handlers capture the very pixels that are about to be shown.
            FrameDrawn?.Invoke();
        }
        catch
        {
            _damage.Invalidate(); // a frame drawn in part is not what the tracker took it for
            throw;
        }
        finally
        {
            _drawing = false;
            if (presenter == null)
            {
                RL.Raylib.EndDrawing();
                _sinceWhole = 0;
                _swapsAtSize++;
            }
            else
            {
                RL.Rlgl.DrawRenderBatchActive();
                if (kind == DamageTracker.Kind.Full || refresh)
                {
                    presenter.Show(whole, _height);
                    _sinceWhole = 0;
                    _backHoldsFrame = true;
                }
                else
                    foreach (var r in _damage.Rects) presenter.Show(r, _height);
                RL.Raylib.PollInputEvents();
            }
        }
    }

    // The first frame of a start-up (the scene built, its screens not yet laid out) draws only the clear colour:
    // the window waits a few frames for a picture.
    private bool NothingToShow() =>
        _hiddenFrames++ < MostHiddenFrames && ClearColor.r + ClearColor.g + ClearColor.b < 0.05f
        && Camera.allCameras.Count == 0 && !DrawList.Commands.Any();

    // The first frame is drawn into a texture while the window is hidden (which loads its textures and shapes its
    // text); the window then appears with that picture as its background, and the frame, quick to draw now, is
    // swapped in. (Frames drawn into the hidden window are not kept; drawn only once the window was shown, the
    // first one left it black for its load time.) Disposed after that frame: the window's own frames from then on.
    private FirstPicture Appear()
    {
        _shown = true;
        var frame = Capture();
        var picture = FirstPicture.TrySet(frame.GetRawTextureData(), frame.width, frame.height);
        EngineObject.DestroyImmediate(frame);
        RL.Raylib.ClearWindowState(RL.ConfigFlags.HiddenWindow);
        SyncSize();
        return picture;
    }

    // The world beneath the UI, into the current target of the window's size.
    private void DrawFrame()
    {
        RL.Rlgl.EnableDepthMask();
        RL.Raylib.ClearBackground(FrameRenderer.ToRl(ClearColor));
        World.DrawPlanned(_width, _height, null);
        _renderer.DrawPlanned(null);
    }

    /// <summary>One frame: window events, the engine frame, drawing. For tests and hosts with their own pacing.</summary>
    public void Frame()
    {
        PollHost();
        Runtime.Tick(Render);
    }

    /// <summary>Runs frames paced at the target frame rate until the window closes, quit is asked, or <paramref name="keepRunning"/> says stop.</summary>
    public void Run(Func<bool> keepRunning = null) => Runtime.Run(keepRunning, PollHost, Render);

    /// <summary>
    /// The last drawn frame as RGBA pixels, top row first. While the frame is being drawn (a <see cref="FrameDrawn"/>
    /// handler) the window's own pixels are read; after it has been shown, the window's buffer no longer holds it,
    /// so the same draw list is drawn once more into a texture of the window's size and read from there.
    /// </summary>
    public unsafe Texture2D Capture()
    {
        if (!_open) throw new InvalidOperationException("the window is closed");
        RL.Image img;
        if (_drawing)
        {
            RL.Rlgl.DrawRenderBatchActive(); // the batched draws reach the buffer only when flushed
            img = RL.Raylib.LoadImageFromScreen();
        }
        else
        {
            int w = Width, h = Height;
            if (_capture.Id == 0 || _capture.Texture.Width != w || _capture.Texture.Height != h)
            {
                if (_capture.Id != 0) RL.Raylib.UnloadRenderTexture(_capture);
                _capture = RL.Raylib.LoadRenderTexture(w, h);
            }
            RL.Raylib.BeginTextureMode(_capture);
            RL.Raylib.ClearBackground(FrameRenderer.ToRl(ClearColor));
            World.DrawAll(w, h);
            _renderer.Draw();
            RL.Raylib.EndTextureMode();
            img = RL.Raylib.LoadImageFromTexture(_capture.Texture);
            RL.Raylib.ImageFlipVertical(&img); // a render texture is stored bottom row first
        }
        try
        {
            RL.Raylib.ImageFormat(&img, RL.PixelFormat.UncompressedR8G8B8A8);
            int n = img.Width * img.Height * 4;
            var px = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(px);
            for (int i = 3; i < n; i += 4) px[i] = 255; // the screen is opaque
            var tex = new Texture2D(img.Width, img.Height) { name = "ScreenCapture" };
            tex.SetPixels32(px);
            return tex;
        }
        finally
        {
            RL.Raylib.UnloadImage(img);
        }
    }

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    public void SaveCapture(string path)
    {
        var tex = Capture();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, tex.EncodeToPNG());
        EngineObject.DestroyImmediate(tex);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        ScreenCapture.Backend = null;
        TextInputBridge.Disconnect();
        _blur.Dispose();
        InputQueue.Uninstall();
        GraphicsDeviceInfo.GlStrings = null;
        ChromiumWebView.WindowOrigin = null;
        _world?.Dispose();
        _renderer.Dispose();
        if (_capture.Id != 0) RL.Raylib.UnloadRenderTexture(_capture);
        RL.Raylib.CloseWindow();
        AudioDevice.CloseCurrent();
        s_current = null;
    }
}
