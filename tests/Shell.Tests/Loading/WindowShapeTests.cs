/*
 * Opens each of the shell's own views in a started shell, then changes the window size and checks
 * the layout that results. Cases pairs four views with three window shapes, and Open turns a
 * view's name into the object to measure and, for the alerts, the button to press. Corners are
 * compared in global coordinates, while hit tests on the stage show which object would really take
 * a click.
 */
using System.Numerics;
using Engine.UI;
using Corvane.Loading;
using Corvane.Loading.HotUpdate;
using Corvane.Sdk;
using Engine.Core;

namespace Shell.Tests.Loading;

/// <summary>The shell's own views at any window shape: they cover the whole window, and what a player can press
/// stays in the middle.</summary>
[Collection("Engine")]
public sealed class WindowShapeTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly Language _lang = new("English");

    public void Dispose()
    {
        // The screen size is shared by the tests of this collection, so it goes back to 750 by
        // 1334, which is also the first case.
        Screen.SetSize(750, 1334);
        _lang.Dispose();
        _w.Dispose();
    }

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var view in new[] { "loading screen", "login alert", "update error alert", "SDK dialog" })
            foreach (var (w, h) in new[] { (750, 1334), (1280, 720), (1000, 1000) })
                data.Add(view, w, h);
        return data;
    }

    private static bool IsWithin(GObject hit, GObject o)
    {
        // A hit test may return a child, such as a label inside a button, so the parents are
        // searched too. A null hit gives false.
        for (var x = hit; x != null; x = x.parent) if (x == o) return true;
        return false;
    }

    // The view, and the part of it a player presses (null for the loading screen, which takes no touches).
    private static (GObject view, GObject press) Open(string view)
    {
        switch (view)
        {
            case "loading screen":
                return (HULoading.ins, null);
            case "login alert":
                HULoading.AlertLoginFailed("503");
                // The alert is looked up among the root's children; the newest one is the last.
                var login = GRoot.inst.GetChildren().OfType<UI_Alert>().Last();
                return (login, login.m_btnLeft);
            case "update error alert":
                HULoading.AlertUpdateError("http/1.1 404 not found");
                var error = GRoot.inst.GetChildren().OfType<UI_Alert>().Last();
                return (error, error.m_btnLeft);
            default:
                // Blocker stands for the whole view. With no press part, only the covering and
                // corner click checks apply.
                var d = SdkDialog.Show("Sign in", new[] { "who are you" }, new[] { "OK", "Cancel" }, _ => { });
                return (d.Blocker, null);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shell_view_covers_the_window_after_a_resize_and_keeps_its_buttons_in_the_middle(string name, int width, int height)
    {
        _w.Start("local");
        Runtime.Advance(5);
        Assert.NotNull(HULoading.ins);
        // The view is opened before the resize, so the test proves that an open view follows the
        // window, not just that a new one fits.
        var (view, press) = Open(name);
        Screen.SetSize(width, height);
        Runtime.Step();

        var topLeft = view.LocalToGlobal(Vector2.Zero);
        var bottomRight = view.LocalToGlobal(new Vector2(view.width, view.height));
        // Half a pixel of slack absorbs rounding: at 1280 by 720 the right edge may be at 1279.5.
        Assert.True(topLeft.X <= 0.5f && topLeft.Y <= 0.5f && bottomRight.X >= width - 0.5f && bottomRight.Y >= height - 0.5f,
            $"{name} covers {topLeft}..{bottomRight} of a {width}x{height} window");
        if (view.touchable)
            // A click anywhere beside the dialog lands on it, never on what is beneath.
            foreach (var p in new[] { new Vector2(2, 2), new Vector2(width - 3, 2), new Vector2(2, height - 3), new Vector2(width - 3, height - 3) })
                Assert.True(IsWithin(Stage.inst.HitTest(p), view), $"a click at {p} passes {name} by");
        if (press != null)
        {
            var c = press.LocalToGlobal(new Vector2(press.width / 2, press.height / 2));
            // The middle means 20 to 80 percent of each side; at 1280 by 720 the button's centre
            // must lie within 256 to 1024 and 144 to 576.
            Assert.InRange(c.X, width * 0.2f, width * 0.8f);
            Assert.InRange(c.Y, height * 0.2f, height * 0.8f);
            Assert.True(IsWithin(Stage.inst.HitTest(c), press), $"the button of {name} is not pressable");
        }
    }
}
