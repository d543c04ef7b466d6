using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;
using Engine.Platform;

namespace Corvane.Sdk;

/// <summary>
/// The in-game web view: remote pages, or pages shipped in the package, which are copied (picture, script,
/// page) into the data directory and loaded from the copy. The browser itself lives on "WebViewObject".
/// </summary>
public class InGameWebView : Behaviour
{
    public const string ViewObjectName = "WebViewObject";

    // Pages are shipped with these three parts, copied in this order; the page goes last.
    private static readonly string[] PageParts = { ".jpg", ".js", ".html" };

    // Kept across restarts: the view lives on the SDK object, which a restart keeps, and starts only once.
    public static InGameWebView Instance
    {
        get => ClientSession.Kept.Get<WebViewState>().View;
        set => ClientSession.Kept.Get<WebViewState>().View = value;
    }

    public string Url;

    private WebViewObject _view;

    protected override void Start()
    {
        Instance = this;
        CreateView();
    }

    private void CreateView()
    {
        var go = new GameObject(ViewObjectName);
        DontDestroyOnLoad(go);
        _view = go.AddComponent<WebViewObject>();
        _view.Init(
            cb: msg =>
            {
                Log.Info("CallFromJS[{0}]", msg);
                // A page's own way back to the game ("help:close", or plain "close").
                if (msg == "close" || msg.EndsWith(":close", StringComparison.Ordinal)) Close();
            },
            err: msg => Log.Info("CallOnError[{0}]", msg),
            started: msg => Log.Info("CallOnStarted[{0}]", msg),
            hooked: msg => Log.Info("CallOnHooked[{0}]", msg),
            ld: msg =>
            {
                Log.Info("CallOnLoaded[{0}]", msg);
                _view.EvaluateJS("window.Unity.call('ua=' + navigator.userAgent)");
            });
        _view.SetVisibility(false);
        if (_view.Web != null) _view.Web.Closed += () => Log.Info("web view: closed by the player; the next page opens a new one");
    }

    /// <summary>Sets an absolute address; a relative or malformed one is an error.</summary>
    public void SetUrl(string url)
    {
        // The parser takes "/a/b" (and "//host/b") for file or UNC addresses; only a text that names its own
        // scheme is an absolute URL.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("not an absolute URL: " + url, nameof(url));
        Url = uri.AbsoluteUri;
    }

    public void OpenUrl(bool isFullScreen, int left, int top, int right, int bottom)
    {
        if (_view == null || _view.IsDestroyed || GameObject.Find(ViewObjectName) == null) CreateView();
        if (isFullScreen) _view.SetMargins(0, 0, 0, 0);
        else _view.SetMargins(left, top, right, bottom);
        Load();
    }

    private void Load()
    {
        _view.SetTextZoom(100);
        // The page first, then shown: a browser started by showing would open at the previous page.
        var url = Url ?? "";
        if (url.StartsWith("http", StringComparison.Ordinal)) _view.LoadURL(url.Replace(" ", "%20"));
        else if (CopyShippedPage(url) is { } page) _view.LoadURL("file://" + page.Replace(" ", "%20"));
        _view.SetVisibility(true);
    }

    /// <summary>
    /// Copies a shipped page's picture, script and page from the package into the data directory; the copy of
    /// the page, or null. A missing part is logged and the rest still go; a path leaving the data directory is refused.
    /// </summary>
    internal static string CopyShippedPage(string pagePath)
    {
        var docRoot = Path.GetFullPath(KResourceModule.DocumentPath);
        string copied = null;
        foreach (var ext in PageParts)
        {
            var rel = pagePath.Replace(".html", ext);
            var target = Path.GetFullPath(Path.Combine(docRoot, rel));
            if (Path.IsPathRooted(rel) || !target.StartsWith(docRoot, StringComparison.Ordinal))
            {
                Log.Error("web view: refused page path {0}", rel);
                return null;
            }
            var bytes = ReadShipped(rel);
            if (bytes == null)
            {
                Log.Warning("web view: the package has no {0}", rel);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            var temp = target + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, true);
            if (ext == ".html") copied = target;
        }
        if (copied == null) Log.Error("web view: page {0} could not be copied", pagePath);
        return copied;
    }

    private static byte[] ReadShipped(string rel)
    {
        var root = Application.streamingAssetsPath;
        if (root.Contains("://", StringComparison.Ordinal))
        {
            // A desktop package is a folder; only a file address can name one.
            if (!Uri.TryCreate(root, UriKind.Absolute, out var u) || !u.IsFile)
            {
                Log.Warning("web view: cannot read shipped pages from {0}", root);
                return null;
            }
            root = u.LocalPath;
        }
        var full = Path.Combine(root, rel);
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public void GoForward() => _view?.GoForward();
    public void GoBack() => _view?.GoBack();
    public void Reload() => _view?.Reload();
    public void Close() => _view?.SetVisibility(false);

    /// <summary>The browser component, for hosts and tests that look at what it shows.</summary>
    internal WebViewObject View => _view;
}

/// <summary>The web view of the process.</summary>
internal sealed class WebViewState
{
    public InGameWebView View;
}

/// <summary>Carries the browser of the web view; the browser goes when the object does.</summary>
public class WebViewObject : Behaviour
{
    private IWebView _web;
    private float _textZoom = 100;

    public IWebView Web => _web;
    public float TextZoom => _textZoom;

    public void Init(Action<string> cb, Action<string> err, Action<string> started, Action<string> hooked, Action<string> ld)
    {
        _web = WebViews.Create();
        _web.Message += cb;
        _web.Error += err;
        _web.Started += started;
        _web.Hooked += hooked;
        _web.Loaded += ld;
        if (!_web.HasCallbacks) Log.Warning("web view: pages open in the system browser; their callbacks are unavailable");
    }

    public void SetMargins(int left, int top, int right, int bottom) => _web?.SetMargins(left, top, right, bottom);
    public void SetVisibility(bool visible) => _web?.SetVisible(visible);
    public void SetTextZoom(float percent) => _textZoom = percent;
    public void LoadURL(string url) => _web?.LoadURL(url);
    public void EvaluateJS(string js) => _web?.EvaluateJS(js);
    public void GoBack() => _web?.GoBack();
    public void GoForward() => _web?.GoForward();
    public void Reload() => _web?.Reload();

    protected override void OnDestroy() => Release();

    // The browser is a child process: it must not outlive the game.
    protected override void OnApplicationQuit() => Release();

    private void Release()
    {
        _web?.Dispose();
        _web = null;
    }
}
