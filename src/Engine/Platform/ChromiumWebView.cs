using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Debug = Engine.Core.Debug;

namespace Engine.Platform;

/// <summary>
/// A web view backed by this machine's Chromium: an app window placed over the game window (or headless), with its
/// own profile, driven over the DevTools protocol. The page reaches the game through <c>window.Unity.call(text)</c>.
/// Chromium starts on first use; callbacks arrive on the main thread.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    private const string BridgeBinding = "__corvaneBridge";
    /// <summary>
    /// Chromium bindings accept only a single string argument, so the wrapper converts whatever the
    /// page passes with String() before calling the binding.
    /// </summary>
    private const string BridgeScript =
        "window.Unity = { call: function (m) { " + BridgeBinding + "(String(m)); } };";

    private readonly string _chromium;
    private readonly string _profile;
    private readonly bool _headless;
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private Process _process;
    private ClientWebSocket _socket;
    private Task _ready;
    private int _nextId;
    private string _mainFrame;
    private string _currentUrl = "";
    private string _requestedUrl;
    private int _windowId;
    private (int left, int top, int right, int bottom) _margins;
    private (int x, int y, int w, int h)? _placed;
    private bool _disposed;

    public ChromiumWebView(string chromiumPath, string profileDir, bool headless)
    {
        _chromium = chromiumPath;
        _profile = profileDir;
        _headless = headless;
        Screen.Resized += OnScreenResized;
    }

    public bool HasCallbacks => true;
    public bool Visible { get; private set; }

    public event Action<string> Started;
    public event Action<string> Loaded;
    public event Action<string> Error;
#pragma warning disable CS0067 // no address patterns are hooked by this view
    public event Action<string> Hooked;
#pragma warning restore CS0067
    public event Action<string> Message;

    /// <summary>The browser window went away without being asked to (the player closed it, or Chromium ended); the
    /// next page opens a new one.</summary>
    public event Action Closed;

    /// <summary>The game window's top-left corner on the desktop; set by the window backend.</summary>
    public static Func<(int x, int y)> WindowOrigin { get; set; }

    /// <summary>Chromium from the setting SHELL_CHROMIUM, else the first of the usual names on PATH; null when none.</summary>
    public static string FindChromium()
    {
        var configured = Environment.GetEnvironmentVariable("SHELL_CHROMIUM");
        // A configured path that doesn't exist gives null and doesn't fall back to the PATH
        // search.
        if (!string.IsNullOrEmpty(configured)) return File.Exists(configured) ? configured : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Names are the outer loop, so name order outranks PATH order: chromium in the last
        // directory is chosen over google-chrome in the first.
        foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
            foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var full = Path.Combine(dir, name);
                if (File.Exists(full)) return full;
            }
        return null;
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    private static bool IsRoot()
    {
        // The platform test comes first, so libc is only called on Linux. If the library or the
        // function can't be found, the process counts as not root.
        try { return OperatingSystem.IsLinux() && GetEuid() == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    // ---------------------------------------------------------------- start

    // The page an app window starts at: a page outside its start page's site would bring up a location bar.
    private string _appUrl;
    private string _lastPage;

    private Task Ready(string page = null)
    {
        lock (_gate)
        {
            if (_disposed) throw new ObjectDisposedException(nameof(ChromiumWebView));
            bool gone = _ready is { IsCompleted: true } && (_ready.IsFaulted || !Alive());
            // (a browser still starting keeps its window: ending it now would leave its process behind)
            bool elsewhere = !_headless && page != null && _ready is { IsCompleted: true } && !SameSite(page, _appUrl);
            if (gone || elsewhere)
            {
                EndBrowser();
                _ready = null;
            }
            if (_ready == null)
            {
                // A step that names no page (placing, showing) starts the browser at the last page asked for: an
                // app window started elsewhere shows the page under a location bar.
                _appUrl = _headless ? null : page ?? Volatile.Read(ref _lastPage);
                _ready = Task.Run(StartAsync);
            }
            return _ready;
        }
    }

    private bool Alive() => _process is { HasExited: false } && _socket?.State == WebSocketState.Open;

    private static bool SameSite(string a, string b) =>
        Uri.TryCreate(a, UriKind.Absolute, out var ua) && Uri.TryCreate(b, UriKind.Absolute, out var ub)
        && ua.Scheme == ub.Scheme && string.Equals(ua.Authority, ub.Authority, StringComparison.OrdinalIgnoreCase);

    // Ends the browser of this view (the next page starts a new one).
    private void EndBrowser()
    {
        var socket = _socket;
        var process = _process;
        _socket = null;
        _process = null;
        _windowId = 0;
        foreach (var p in _pending.Values) p.TrySetException(new IOException("chromium ended"));
        _pending.Clear();
        try { socket?.Abort(); socket?.Dispose(); } catch (ObjectDisposedException) { }
        try
        {
            if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
            process?.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        process?.Dispose();
    }

    private async Task StartAsync()
    {
        Directory.CreateDirectory(_profile);
        var portFile = Path.Combine(_profile, "DevToolsActivePort");
        File.Delete(portFile);
        var psi = new ProcessStartInfo(_chromium)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
                 {
                     "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--no-default-browser-check",
                     "--remote-debugging-port=0", "--user-data-dir=" + _profile,
                     // a page restored from the back-forward cache fires no load event; every visit must report "loaded"
                     "--disable-features=BackForwardCache",
                     // part of the game, not a browser: no warning, restore or error bars over the page
                     "--test-type", "--disable-infobars", "--noerrdialogs", "--disable-session-crashed-bubble",
                     "--hide-crash-restore-bubble",
                 })
            psi.ArgumentList.Add(a);
        if (_headless) psi.ArgumentList.Add("--headless=new");
        if (IsRoot()) psi.ArgumentList.Add("--no-sandbox"); // Chromium refuses to run its sandbox as root
        var (x, y, w, h) = Bounds();
        _placed = (x, y, w, h);
        psi.ArgumentList.Add($"--window-position={x},{y}");
        psi.ArgumentList.Add($"--window-size={w},{h}");
        // An app window (no tabs, no location bar) at the page it shows.
        psi.ArgumentList.Add(_headless ? "about:blank" : "--app=" + (_appUrl ?? "about:blank"));

        var process = BoundChildren.Start(psi);
        _process = process;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        try
        {
            await Connect(portFile);
        }
        catch
        {
            // A browser that never became usable is ended here, not left running beside the game.
            EndProcess();
            throw;
        }
    }

    /// <summary>How long Chromium may take to open its DevTools port and page.</summary>
    public static TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(20);

    private async Task Connect(string portFile)
    {
        int port = 0;
        var deadline = DateTime.UtcNow + StartTimeout;
        while (port == 0)
        {
            if (_process.HasExited) throw new IOException("chromium exited with " + _process.ExitCode);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("chromium opened no DevTools port");
            try
            {
                var lines = File.Exists(portFile) ? await File.ReadAllLinesAsync(portFile) : Array.Empty<string>();
                if (lines.Length > 0) int.TryParse(lines[0], out port);
            }
            catch (IOException) { }
            if (port == 0) await Task.Delay(50);
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string wsUrl = null;
        while (wsUrl == null)
        {
            var list = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list")) as JsonArray;
            wsUrl = list?.OfType<JsonObject>().Where(t => (string)t["type"] == "page").Select(t => (string)t["webSocketDebuggerUrl"]).FirstOrDefault();
            if (wsUrl == null)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("chromium has no page");
                await Task.Delay(50);
            }
        }

        var socket = new ClientWebSocket();
        _socket = socket;
        await socket.ConnectAsync(new Uri(wsUrl), _stop.Token);
        _ = Task.Run(() => ReceiveLoop(socket));
        await Call("Page.enable");
        await Call("Runtime.enable");
        await Call("Runtime.addBinding", new JsonObject { ["name"] = BridgeBinding });
        await Call("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = BridgeScript });
        var frames = await Call("Page.getFrameTree");
        _mainFrame = (string)frames?["frameTree"]?["frame"]?["id"];
        if (!_headless)
        {
            var win = await Call("Browser.getWindowForTarget");
            _windowId = (int?)win?["windowId"] ?? 0;
        }
    }

    // ---------------------------------------------------------------- protocol

    private async Task<JsonObject> Call(string method, JsonObject args = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = tcs;
        var msg = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = args ?? new JsonObject() };
        var bytes = Encoding.UTF8.GetBytes(msg.ToJsonString());
        var socket = _socket ?? throw new IOException("chromium is not running");
        lock (socket)
            socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).GetAwaiter().GetResult();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        using var reg = timeout.Token.Register(() => tcs.TrySetException(new TimeoutException(method + " got no answer")));
        return await tcs.Task;
    }

    private async Task ReceiveLoop(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open && !_stop.IsCancellationRequested)
            {
                var r = await socket.ReceiveAsync(buffer, _stop.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                Dispatch(JsonNode.Parse(text) as JsonObject);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or JsonException or ObjectDisposedException)
        {
        }
        foreach (var p in _pending.Values) p.TrySetException(new IOException("chromium connection closed"));
        // The window closed by the player, or Chromium gone: the view is hidden, and the next page starts a new one.
        if (_disposed || socket != _socket) return;
        Visible = false;
        if (Closed is { } closed) Runtime.Post(closed);
    }

    private void Dispatch(JsonObject msg)
    {
        if (msg == null) return;
        // Replies have an id and events don't. The Try methods are used because the timeout may
        // already have completed the call, in which case a late reply has no effect.
        if (msg["id"] is JsonValue idv && _pending.TryRemove((int)idv, out var tcs))
        {
            if (msg["error"] is JsonObject err) tcs.TrySetException(new IOException((string)err["message"] ?? "DevTools error"));
            else tcs.TrySetResult(msg["result"] as JsonObject ?? new JsonObject());
            return;
        }
        var p = msg["params"] as JsonObject;
        switch ((string)msg["method"])
        {
            case "Page.frameNavigated":
                var frame = p?["frame"] as JsonObject;
                // Only the top frame has no parentId; navigation inside iframes is ignored.
                if (frame != null && frame["parentId"] == null)
                {
                    _mainFrame = (string)frame["id"];
                    _currentUrl = (string)frame["url"] ?? "";
                    // Navigation the page started itself (a link, a script) is reported when it commits.
                    if (_currentUrl != Volatile.Read(ref _requestedUrl)) Raise(Started, _currentUrl);
                    // Cleared after each main-frame commit, so following a link to the same
                    // address later is announced again. If a redirect commits a different address
                    // from the one requested, Started is raised a second time with the new one.
                    Volatile.Write(ref _requestedUrl, null);
                }
                break;
            case "Page.loadEventFired":
                var url = _currentUrl;
                // The blank page Chromium opens with is not reported as loaded.
                if (url != "about:blank") Raise(Loaded, url);
                break;
            case "Runtime.bindingCalled" when ((string)p?["name"]) == BridgeBinding:
                Raise(Message, (string)p?["payload"] ?? "");
                break;
        }
    }

    private static void Raise(Action<string> handlers, string arg)
    {
        // The handler list is captured here, so a handler removed before the posted action runs is
        // still called.
        if (handlers != null) Runtime.Post(() => handlers(arg));
    }

    /// <summary>Runs a protocol step once Chromium is up; failures are logged (and page errors reported), never thrown.</summary>
    private void Do(string what, Func<Task> step, string page = null)
    {
        Task ready;
        try { ready = Ready(page); }
        catch (ObjectDisposedException) { return; }
        _ = ready.ContinueWith(async t =>
        {
            if (t.IsFaulted)
            {
                Debug.LogWarning("web view: chromium unavailable: " + t.Exception?.GetBaseException().Message);
                Raise(Error, t.Exception?.GetBaseException().Message ?? "chromium unavailable");
                return;
            }
            try { await step(); }
            catch (Exception e) when (e is IOException or TimeoutException or WebSocketException or InvalidOperationException)
            {
                if (!_disposed) Debug.LogWarning("web view: " + what + " failed: " + e.Message);
            }
        }, TaskScheduler.Default).Unwrap();
    }

    // ---------------------------------------------------------------- view

    private (int x, int y, int w, int h) Bounds()
    {
        var (ox, oy) = WindowOrigin?.Invoke() ?? (0, 0);
        var (l, t, r, b) = _margins;
        // With the window at (100, 50), a 1280x720 screen and margins 10, 20, 30, 40, the result
        // is x 110, y 70, width 1240, height 660. Margins that leave less than 100 pixels give
        // 100.
        return (ox + l, oy + t, Math.Max(100, Screen.width - l - r), Math.Max(100, Screen.height - t - b));
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        _margins = (left, top, right, bottom);
        // While hidden, the margins are only stored; the next SetVisible(true) applies them,
        // because the placing step reads them when it runs.
        if (Visible) PlaceWindow();
    }

    public void SetVisible(bool visible)
    {
        Visible = visible;
        // Hiding a browser that is not running needs nothing; showing waits for the page, which starts it.
        if (_ready != null && (visible || Alive())) PlaceWindow();
    }

    private void PlaceWindow()
    {
        if (_headless) return;
        Do("placing the window", async () =>
        {
            if (_windowId == 0) return;
            if (!Visible)
            {
                // A hidden view has no window: the browser ends and the next page starts it again where the game
                // window is then (a minimised app window came back with room kept for browser bars).
                lock (_gate)
                {
                    if (Visible) return;
                    EndBrowser();
                    _ready = null;
                }
                return;
            }
            var (x, y, w, h) = Bounds();
            // A window already where it belongs is left alone: setting bounds again makes Chromium keep room for
            // a tab strip and toolbar that an app window does not draw.
            if (_placed == (x, y, w, h)) return;
            _placed = (x, y, w, h);
            await Call("Browser.setWindowBounds", new JsonObject { ["windowId"] = _windowId, ["bounds"] = new JsonObject { ["windowState"] = "normal" } });
            await Call("Browser.setWindowBounds", new JsonObject
            {
                ["windowId"] = _windowId,
                ["bounds"] = new JsonObject { ["left"] = x, ["top"] = y, ["width"] = w, ["height"] = h },
            });
        });
    }

    public void LoadURL(string url)
    {
        Volatile.Write(ref _lastPage, url);
        Do("loading " + url, async () =>
        {
            Volatile.Write(ref _requestedUrl, url);
            Raise(Started, url);
            var r = await Call("Page.navigate", new JsonObject { ["url"] = url });
            if (r?["errorText"] is JsonValue err) Raise(Error, (string)err + " " + url);
        }, url);
        if (Visible) PlaceWindow();
    }

    /// <summary>
    /// The reply is awaited so that a protocol failure gets logged; the script's value is dropped.
    /// </summary>
    public void EvaluateJS(string script) => Do("running a script", () => Call("Runtime.evaluate", new JsonObject { ["expression"] = script }));

    public void GoBack() => Do("going back", () => Step(-1));
    public void GoForward() => Do("going forward", () => Step(1));
    public void Reload() => Do("reloading", () => Call("Page.reload"));

    private async Task Step(int delta)
    {
        var h = await Call("Page.getNavigationHistory");
        int index = (int?)h?["currentIndex"] ?? 0;
        if (h?["entries"] is not JsonArray entries) return;
        int target = index + delta;
        // At either end of the history nothing happens: with three entries and the current index
        // 2, going forward gives 3 and returns.
        if (target < 0 || target >= entries.Count) return;
        // The command takes the entry's own id, which is not its position in the list.
        await Call("Page.navigateToHistoryEntry", new JsonObject { ["entryId"] = (int)entries[target]!["id"] });
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _stop.Cancel();
        Screen.Resized -= OnScreenResized;
        EndBrowser();
    }

    // The view follows the game window's size.
    private void OnScreenResized(int width, int height)
    {
        if (Visible && Alive()) PlaceWindow();
    }

    private void EndProcess()
    {
        var p = _process;
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }
}
