/*
 * Starts the client in an UpdateWorld, waits for the lobby, changes the screen size and steps one
 * frame before measuring. The visible children must lie within the new screen, and a simulated
 * press and release at the Play button's centre must reach the lobby exactly once. Screen size and
 * mouse state are shared by the whole process, so DisposeAsync sets them back for the next test.
 */
using System.Numerics;
using Engine.UI;
using static EndToEnd.Tests.UpdateWorld;
using Engine.Core;
using Engine.Interaction;
using TestKit;

namespace EndToEnd.Tests;

/// <summary>The sample lobby in a window whose size changes: every part stays on screen and the Play button answers.</summary>
[Collection("Engine")]
public sealed class ResizeTests : IAsyncLifetime
{
    private UpdateWorld _w;

    public async Task InitializeAsync() => _w = await UpdateWorld.StartAsync();

    public async Task DisposeAsync()
    {
        Input.SetMouse(Vector2.Zero, false);
        Screen.SetSize(750, 1334);
        await _w.DisposeAsync();
    }

    /// <summary>
    /// Null until the lobby exists, so Until can poll it; a disposed one still in the root does not
    /// count.
    /// </summary>
    private static GComponent Lobby() =>
        GRoot.inst.GetChildren().OfType<GComponent>().FirstOrDefault(c => !c.isDisposed && c.GetChild("btnPlay") != null);

    [Theory]
    [InlineData(1600, 900)]   // landscape
    [InlineData(2400, 600)]   // very wide
    [InlineData(400, 1300)]   // very tall
    [InlineData(375, 667)]    // small portrait
    public void After_a_resize_every_part_of_the_lobby_is_on_screen_and_play_answers(int width, int height)
    {
        _w.StartClient();
        Until(() => Lobby() != null, "the lobby shown");
        var lobby = Lobby();

        Screen.SetSize(width, height);
        Runtime.Step();

        foreach (var child in lobby.GetChildren().Where(c => c.visible))
        {
            var topLeft = child.LocalToGlobal(Vector2.Zero);
            var bottomRight = child.LocalToGlobal(new Vector2(child.width, child.height));
            Assert.True(topLeft.X >= -0.5f && topLeft.Y >= -0.5f && bottomRight.X <= width + 0.5f && bottomRight.Y <= height + 0.5f,
                $"{child.name} lies at {topLeft}..{bottomRight}, outside the {width}x{height} screen");
        }
        Assert.Equal(GRoot.inst.size, lobby.size); // the lobby's picture still covers the screen

        var play = lobby.GetChild("btnPlay");
        var centre = play.LocalToGlobal(new Vector2(play.width / 2, play.height / 2));
        // The hit may be a child of the button, so IsWithin walks up its parents.
        var hit = Engine.UI.Stage.inst.HitTest(centre);
        Assert.True(hit != null && IsWithin(hit, play), $"{hit?.name} is under the pointer instead of the Play button");
        var log = LogTap.During(() =>
        {
            // Input counts y from the bottom, the UI from the top: at height 900, a centre at y
            // 700 becomes 200.
            var point = new Vector2(centre.X, height - centre.Y);
            // Press and release each get a frame, so the client sees both states.
            Input.SetMouse(point, true);
            Runtime.Step();
            Input.SetMouse(point, false);
            Runtime.Step();
        });
        Assert.Equal(1, log.Count(line => line.Contains("Lobby: play clicked")));
    }

    private static bool IsWithin(GObject hit, GObject o)
    {
        for (var x = hit; x != null; x = x.parent) if (x == o) return true;
        return false;
    }
}
