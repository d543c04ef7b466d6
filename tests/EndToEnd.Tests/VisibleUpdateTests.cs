using System.Runtime.CompilerServices;
using static EndToEnd.Tests.UpdateWorld;
using Engine.Core;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The sample game's lobby on screen, before and after the hot update of game/Updates/1.0.1.</summary>
[Collection("Engine")]
public sealed class VisibleUpdateTests : IAsyncLifetime
{
    private const string OldChapter = "Chapter 1: The Ember Road";
    private const string NewChapter = "Chapter 2: The Frozen Pass";

    private UpdateWorld _w;

    public async Task InitializeAsync() => _w = await UpdateWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private static List<string> Texts() => DrawList.Texts.ToList();

    private void UntilShown(string text) =>
        Until(() => Texts().Contains(text), $"'{text}' to be drawn; steps: " + string.Join(", ", _w.Steps().TakeLast(30)));

    [Fact]
    public void The_lobby_shows_the_package_and_after_the_hot_update_the_new_version_once()
    {
        // The pack rules give the UI package the two bundles the UI loader looks for.
        foreach (var bundle in new[] { "ui/main_fui", "ui/main_atlas" })
            Assert.True(File.Exists(Path.Combine(_w.Package, Bundles + bundle)), bundle);

        var main = _w.StartClient();
        UntilShown(OldChapter);
        Assert.Contains("Version 1.0.0", Texts());
        Assert.Contains("Play", Texts());

        // The overlay folder of the main job turns the game into 1.0.1; the restart's update check fetches it.
        Overlay(Path.Combine(RepoGame(), "Updates", "1.0.1"), _w.Game);
        _w.Publish("1.0.1");
        main.Restart();
        UntilShown(NewChapter);
        _w.UntilStep("Main.GotoGame", 2);
        Until(() => Texts().Contains("Version 1.0.1"), "'Version 1.0.1' to be drawn");
        Runtime.Step();

        var texts = Texts();
        Assert.DoesNotContain(OldChapter, texts);
        Assert.Single(texts, t => t == NewChapter);   // the restart left no second lobby behind
        Assert.Single(texts, t => t.StartsWith("Version ", StringComparison.Ordinal));
        Assert.Equal("1.0.1", _w.DataText("version.txt"));
    }

    private static string RepoGame([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game"));

    private static void Overlay(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }
}
