using System.Diagnostics;
using System.Runtime.InteropServices;
using TestKit;

namespace Desktop.Tests;

/// <summary>
/// An X display for tests that open real windows: a private Xvfb started here (the one in DISPLAY only when Xvfb
/// cannot start). Windows that other test assemblies open on the shared display at the same time would otherwise
/// cover these windows and take the XTest input meant for them. Without a display the tests fail on CI (CI=true),
/// where Xvfb is installed, and are skipped elsewhere.
/// </summary>
public class DisplayFixture : IDisposable
{
    private PrivateDisplay _xvfb;

    public string Display { get; }
    public string Problem { get; }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    public DisplayFixture() : this(own: false)
    {
    }

    /// <param name="own">A private Xvfb even when DISPLAY is set, and the process's DISPLAY left alone: for child
    /// processes that are handed the display, so their windows never cover the windows of this process.</param>
    protected DisplayFixture(bool own)
    {
        var inherited = Environment.GetEnvironmentVariable("DISPLAY");
        if (PrivateDisplay.XvfbPath == null)
        {
            Display = string.IsNullOrEmpty(inherited) ? null : inherited;
            if (Display == null) Problem = "no DISPLAY and no Xvfb: install the xvfb package (scripts/setup.sh does) or run under xvfb-run";
            return;
        }
        _xvfb = PrivateDisplay.TryStart(91, 140);
        Display = _xvfb?.Display;
        if (Display == null)
        {
            if (!string.IsNullOrEmpty(inherited)) Display = inherited;
            else Problem = "Xvfb did not start on any display :91..:139";
            return;
        }
        if (own) return;
        // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change.
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        NativeSetEnv("DISPLAY", Display, 1);
    }

    /// <summary>Fails (on CI) or skips (elsewhere) when there is no display.</summary>
    public void Require()
    {
        if (Problem == null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(Problem);
        Skip.If(true, Problem);
    }

    public void Dispose() => _xvfb?.Dispose();
}

/// <summary>A display of its own, for client processes started by the tests.</summary>
public sealed class OwnDisplayFixture : DisplayFixture
{
    public OwnDisplayFixture() : base(own: true)
    {
    }
}

/// <summary>Tests that open windows in this process share its display and run one at a time (one window per process,
/// and the X input they send must reach their window).</summary>
[CollectionDefinition("Display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture> { }

/// <summary>Tests whose windows are client processes on a display of their own (no X input): one at a time among
/// themselves, beside the tests of this process's display.</summary>
[CollectionDefinition("Clients")]
public sealed class ClientsCollection : ICollectionFixture<OwnDisplayFixture> { }
