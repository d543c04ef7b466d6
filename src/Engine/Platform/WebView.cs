using System.Diagnostics;
using Engine.Core;
using Debug = Engine.Core.Debug;

namespace Engine.Platform;

/// <summary>
/// A browser view over the game window. Callbacks are raised on the main thread. <see cref="HasCallbacks"/> is
/// false for a stand-in that can only hand the address to another program.
/// </summary>
public interface IWebView : IDisposable
{
    bool HasCallbacks { get; }
    bool Visible { get; }

    event Action<string> Started;
    event Action<string> Loaded;
    event Action<string> Error;
    event Action<string> Hooked;
    /// <summary>A message the page sent through its script bridge (<c>window.Unity.call(text)</c>).</summary>
    event Action<string> Message;
    /// <summary>The view went away without being asked to (closed by the player, or its browser ended).</summary>
    event Action Closed;

    /// <summary>Pixel margins from the edges of the game window.</summary>
    void SetMargins(int left, int top, int right, int bottom);
    void SetVisible(bool visible);
    void LoadURL(string url);
    void EvaluateJS(string script);
    void GoBack();
    void GoForward();
    void Reload();
}

/// <summary>Makes the web views of this machine: Chromium when there is one, else the system browser.</summary>
public static class WebViews
{
    /// <summary>Where Chromium keeps its profiles; the host sets it under the data directory.</summary>
    public static string ProfileRoot { get; set; }

    /// <summary>No window to place a browser over: Chromium runs headless.</summary>
    public static bool Headless { get; set; } =
        Environment.GetEnvironmentVariable("SHELL_HEADLESS") == "1" || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Replaces how views are made (a host with its own browser).</summary>
    public static Func<IWebView> Factory { get; set; }

    public static IWebView Create()
    {
        if (Factory != null) return Factory();
        var chromium = ChromiumWebView.FindChromium();
        if (chromium == null) return new SystemBrowserView();
        var root = ProfileRoot ?? Path.Combine(Application.persistentDataPath, "WebViewProfile");
        return new ChromiumWebView(chromium, root, Headless);
    }
}

/// <summary>Opens addresses in the desktop's browser through xdg-open; the page cannot talk back.</summary>
public sealed class SystemBrowserView : IWebView
{
    private bool _warned;

    public bool HasCallbacks => false;
    public bool Visible { get; private set; }

#pragma warning disable CS0067 // a system browser reports nothing back
    public event Action<string> Started;
    public event Action<string> Loaded;
    public event Action<string> Error;
    public event Action<string> Hooked;
    public event Action<string> Message;
    public event Action Closed;
#pragma warning restore CS0067

    public void SetMargins(int left, int top, int right, int bottom) { }
    public void SetVisible(bool visible) => Visible = visible;

    public void LoadURL(string url)
    {
        if (!_warned)
        {
            Debug.LogWarning("web view: no Chromium on this machine; pages open in the system browser and report no callbacks");
            _warned = true;
        }
        Open(url);
    }

    /// <summary>Hands the address to xdg-open as one argument (never through a shell).</summary>
    public static bool Open(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("xdg-open failed: " + e.Message);
            return false;
        }
    }

    public void EvaluateJS(string script) { }
    public void GoBack() { }
    public void GoForward() { }
    public void Reload() { }
    public void Dispose() { }
}
