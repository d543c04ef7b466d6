using Corvane.Lua;
using Corvane.Net;
using Corvane.Sdk;
using Engine.Core;
using Engine.Platform;
using TestKit;

namespace Shell.Tests.Sdk;

/// <summary>The in-game web view over this machine's Chromium (headless), driven from Lua.</summary>
[Collection("Engine")]
public sealed class WebViewTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly LogTap _log = new();

    public WebViewTests()
    {
        Assert.True(ChromiumWebView.FindChromium() != null, "chromium is not installed (scripts/setup.sh installs it)");
        WebViews.Headless = true;
        _w.StartGate();
        _w.Start("local");
    }

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose(); // destroys the view, which ends its browser
    }

    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing, as the chunks that just
    /// call a method do.
    /// </summary>
    private static object Lua(string chunk)
    {
        var r = LuaModule.Instance._luaEnv.DoString(chunk, "test");
        return r.Length > 0 ? r[0] : null;
    }

    private bool Logged(string text) => _log.Raw.Any(l => l.Contains(text, StringComparison.Ordinal));

    private void WaitForLog(string text) =>
        ShellProcess.Until(() => Logged(text), () => "the log line " + text + "; last lines:\n" + string.Join("\n", _log.Raw.TakeLast(15)), 30);

    private void Ship(string rel, string text)
    {
        var path = Path.Combine(_w.PackageDir, rel);
        // File.WriteAllText does not create directories, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Script and picture are named relative to the page, so they resolve from the copy only if
    /// they are copied next to it.
    /// </summary>
    private const string Page = """
        <html><head><script src="page.js"></script></head><body><img src="page.jpg">help</body></html>
        """;

    [Fact]
    public void A_shipped_page_is_copied_with_its_picture_and_script_and_loaded_from_the_copy()
    {
        Ship("help/page.html", Page);
        Ship("help/page.js", "window.addEventListener('load', function () { window.Unity.call('hello from page'); });");
        Ship("help/page.jpg", "jpg bytes");

        Lua("""
            local v = CS.Corvane.InGameWebView.Instance
            v.Url = 'help/page.html'
            v:OpenUrl(true, 0, 0, 0, 0)
            """);

        // There is no wait here: the copies have to be complete by the time OpenUrl returns.
        foreach (var f in new[] { "help/page.html", "help/page.js", "help/page.jpg" })
            Assert.Equal(File.ReadAllText(Path.Combine(_w.PackageDir, f)), File.ReadAllText(Path.Combine(_w.DataDir, f)));
        var copy = "file://" + Path.Combine(_w.DataDir, "help/page.html");
        WaitForLog("CallOnStarted[" + copy + "]");
        WaitForLog("CallOnLoaded[" + copy + "]");
        // This text is sent by the load handler in page.js, so seeing it proves that the copied
        // script ran and that its call reached the client.
        WaitForLog("CallFromJS[hello from page]");
        WaitForLog("CallFromJS[ua=Mozilla/5.0");
    }

    [Fact]
    public void A_page_missing_its_script_loads_what_exists_and_logs_the_missing_part()
    {
        Ship("help/page.html", Page);
        Ship("help/page.jpg", "jpg bytes");
        InGameWebView.Instance.Url = "help/page.html";
        InGameWebView.Instance.OpenUrl(false, 10, 20, 10, 20);
        // Checked without waiting, because the missing script is reported during OpenUrl; the page
        // load that follows is asynchronous and is awaited.
        Assert.True(Logged("the package has no help/page.js"));
        WaitForLog("CallOnLoaded[file://" + Path.Combine(_w.DataDir, "help/page.html") + "]");
    }

    [Fact]
    public void A_page_path_leaving_the_data_directory_is_refused()
    {
        // The page does exist under the package directory, so the refusal below is about the path
        // leaving the data directory and not about a missing source.
        Ship("x/page.html", Page);
        InGameWebView.Instance.Url = "../../x/page.html";
        InGameWebView.Instance.OpenUrl(true, 0, 0, 0, 0);
        Assert.True(Logged("web view: refused page path ../../x/page.jpg"));
        Assert.False(File.Exists(Path.Combine(_w.Root, "x", "page.html")));
    }

    [Fact]
    public void Remote_pages_load_with_blanks_escaped_and_unreachable_ones_report_an_error()
    {
        using var server = new PageServer("<html><body>remote</body></html>");
        var url = server.Url + "help me/index.html";
        Lua($"local v = CS.Corvane.InGameWebView.Instance; v.Url = '{url}'; v:OpenUrl(true, 0, 0, 0, 0)");
        WaitForLog("CallOnLoaded[" + url.Replace(" ", "%20") + "]");

        // Navigation: a second page, back to the first, forward again.
        var second = server.Url + "second.html";
        Lua($"local v = CS.Corvane.InGameWebView.Instance; v:SetUrl('{second}'); v:OpenUrl(true, 0, 0, 0, 0)");
        WaitForLog("CallOnLoaded[" + second + "]");
        _log.Clear();
        Lua("CS.Corvane.InGameWebView.Instance:GoBack()");
        WaitForLog("CallOnLoaded[" + url.Replace(" ", "%20") + "]");
        Lua("CS.Corvane.InGameWebView.Instance:GoForward()");
        WaitForLog("CallOnLoaded[" + second + "]");

        Lua($"local v = CS.Corvane.InGameWebView.Instance; v:SetUrl('http://127.0.0.1:{PageServer.FreePort()}/nothing'); v:OpenUrl(true, 0, 0, 0, 0)");
        WaitForLog("CallOnError[net::ERR_CONNECTION_REFUSED");
        Lua("CS.Corvane.InGameWebView.Instance:Close()");
        Assert.False(InGameWebView.Instance.View.Web.Visible);
    }

    /// <summary>Serves one HTML page on loopback at any path, and notes the paths asked for.</summary>
    private sealed class PageServer : IDisposable
    {
        private readonly System.Net.HttpListener _listener = new();
        public readonly string Url;

        public PageServer(string html)
        {
            // HttpListener prefixes need a concrete port number, so a free one is looked up first
            // and then written into the prefix.
            int port = FreePort();
            Url = "http://127.0.0.1:" + port + "/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            var body = System.Text.Encoding.UTF8.GetBytes(html);
            // Answers requests one after another in the background with the same body. Dispose
            // closes the listener, which makes the pending GetContextAsync throw, and the catch
            // then ends the task.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    System.Net.HttpListenerContext ctx;
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    ctx.Response.ContentType = "text/html; charset=utf-8";
                    ctx.Response.OutputStream.Write(body);
                    ctx.Response.Close();
                }
            });
        }

        public static int FreePort()
        {
            // Port 0 lets the system choose a free port; the number has to be read before Stop,
            // while the listener is still bound.
            var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            l.Start();
            int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() => _listener.Close();
    }

    [Theory]
    [InlineData("help/page.html")]
    [InlineData("/help/page.html")] // a path, not a file URL
    [InlineData("//127.0.0.1/page.html")]
    public void SetUrl_refuses_an_address_without_a_scheme(string url)
    {
        var e = Assert.ThrowsAny<Exception>(() => Lua($"CS.Corvane.InGameWebView.Instance:SetUrl('{url}')"));
        Assert.Contains("not an absolute URL", e.Message);
    }
}

/// <summary>The web view as the player sees it: Chromium's app window on the test display, over the game window.</summary>
[Collection("Engine")]
public sealed class WebViewWindowTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly List<string> _log = new();
    private readonly LogCallback _onLog;
    private readonly Func<(int, int)> _origin = ChromiumWebView.WindowOrigin;
    // The browser's window goes on a display of its own: on the shared one it would cover windows that other test
    // assemblies drive with XTest at the same time, and take their clicks and keys.
    private readonly PrivateDisplay _display = PrivateDisplay.TryStart(140, 190);
    private readonly string _sharedDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public WebViewWindowTests()
    {
        Assert.True(_display != null, "web view window tests need Xvfb (scripts/setup.sh installs it)");
        Environment.SetEnvironmentVariable("DISPLAY", _display.Display);
        Assert.True(ChromiumWebView.FindChromium() != null, "chromium is not installed (scripts/setup.sh installs it)");
        WebViews.Headless = false;
        ChromiumWebView.WindowOrigin = () => (30, 40);
        _onLog = (c, _, _) => { lock (_log) _log.Add(c); };
        Application.logMessageReceivedThreaded += _onLog;
        _w.StartGate();
        _w.Start("local");
    }

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= _onLog;
        _w.Dispose();
        WebViews.Headless = true;
        ChromiumWebView.WindowOrigin = _origin;
        Environment.SetEnvironmentVariable("DISPLAY", _sharedDisplay);
        _display?.Dispose();
    }

    private string[] Logged(string text) { lock (_log) return _log.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray(); }

    private string WaitForLog(string text, int count = 1)
    {
        ShellProcess.Until(() => Logged(text).Length >= count, () => "log line " + text + "\n" + string.Join("\n", _log.TakeLast(15)), 30);
        return Logged(text)[count - 1];
    }

    private const string Page = "<html><body>help</body></html>";

    private static void Open() => LuaModule.Instance._luaEnv.DoString(
        "local v = CS.Corvane.InGameWebView.Instance; v.Url = 'help/page.html'; v:OpenUrl(false, 10, 20, 30, 400)", "test");

    // Where the page's window is and how much of it is not page (tabs, location or warning bars), asked until it
    // is where it belongs or the time is up; the last answer.
    private int[] Geometry(int[] expected)
    {
        int[] last = null;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && (last == null || !last.Take(expected.Length).SequenceEqual(expected)))
        {
            int before = Logged("CallFromJS[geometry=").Length;
            // measured in the next painted frame, after the window took its place
            InGameWebView.Instance.View.EvaluateJS("requestAnimationFrame(function () { window.Unity.call('geometry=' + "
                + "[screenX, screenY, outerWidth, outerHeight, outerWidth - innerWidth, outerHeight - innerHeight].join(',')); })");
            try { ShellProcess.Until(() => Logged("CallFromJS[geometry=").Length > before, "the geometry", 5); }
            catch (TimeoutException) { continue; }
            var line = Logged("CallFromJS[geometry=")[before];
            var at = line.IndexOf("geometry=", StringComparison.Ordinal) + "geometry=".Length;
            last = line[at..line.IndexOf(']', at)].Split(',').Select(int.Parse).ToArray();
        }
        return last ?? Array.Empty<int>();
    }

    // The browser process of this view (its own profile below the data directory), a child of this test.
    private int BrowserPid()
    {
        var profile = "--user-data-dir=" + Path.Combine(_w.DataDir, "WebViewProfile");
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string cmd;
            try { cmd = File.ReadAllText(Path.Combine(dir, "cmdline")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            var args = cmd.Split('\0');
            if (args.Contains(profile) && !args.Any(a => a.StartsWith("--type=", StringComparison.Ordinal))) return pid;
        }
        return 0;
    }

    [Fact]
    public void Help_is_an_app_window_over_the_game_that_its_close_message_hides_and_a_crash_does_not_end()
    {
        Directory.CreateDirectory(Path.Combine(_w.PackageDir, "help"));
        File.WriteAllText(Path.Combine(_w.PackageDir, "help/page.html"), Page);
        // over the game window at its margins (the window kept inside the test display); no tabs, location bar or
        // warning bar take room from the page
        var expected = new[] { 30 + 10, 40 + 20, Screen.width - 40, Screen.height - 420, 0, 0 };
        Open();
        WaitForLog("CallOnLoaded[");
        Assert.Equal(expected, Geometry(expected));

        // "Back to the game" of the page: the view goes, and its window with it
        InGameWebView.Instance.View.EvaluateJS("window.Unity.call('help:close')");
        WaitForLog("CallFromJS[help:close]");
        Assert.False(InGameWebView.Instance.View.Web.Visible);
        ShellProcess.Until(() => BrowserPid() == 0, "the browser window to go after the close message", 10);

        // placed over the game again, all of it page
        Open();
        WaitForLog("CallOnLoaded[", 2);
        Assert.Equal(expected, Geometry(expected));

        // the browser ends on its own (closed by the player, or crashed): the next opening starts a new one
        int pid = BrowserPid();
        Assert.NotEqual(0, pid);
        System.Diagnostics.Process.GetProcessById(pid).Kill();
        WaitForLog("web view: closed by the player");
        Assert.False(InGameWebView.Instance.View.Web.Visible);
        Open();
        WaitForLog("CallOnLoaded[", 3);
        Assert.Equal(expected, Geometry(expected));
        Assert.True(InGameWebView.Instance.View.Web.Visible);
    }
}
