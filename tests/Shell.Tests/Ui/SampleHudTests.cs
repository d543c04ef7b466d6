using Engine.UI;
using Shell.Tests.Lua.Host;
using Corvane.Resources;
using Corvane.Ui;
using Engine.Core;
using Engine.Interaction;

namespace Shell.Tests.Ui;

/// <summary>The sample game's chat bar, settings dialog and console, run headless from the repository's own scripts and package.</summary>
[Collection("Engine")]
public sealed class SampleHudTests : IDisposable
{
    private readonly UiWorld _w = new();

    public SampleHudTests()
    {
        var repo = FindRepo();
        var scripts = Path.Combine(repo, "game", "Assets", "LuaScripts~", "UI", "Hud");
        foreach (var f in Directory.GetFiles(scripts, "*.lua"))
            _w.Host.Script("UI/Hud/" + Path.GetFileName(f), File.ReadAllText(f));
        var ui = Path.Combine(_w.Host.Game, "Assets", "BundleResources", "UI");
        Directory.CreateDirectory(ui);
        var pkg = Path.Combine(repo, "game", "Assets", "BundleResources", "ui", "packages");
        File.Copy(Path.Combine(pkg, "hud_fui", "Hud_fui.json"), Path.Combine(ui, "Hud_fui.json"));
        File.Copy(Path.Combine(pkg, "hud_atlas", "Hud_atlas0.png"), Path.Combine(ui, "Hud_atlas0.png"));
        CustomResLoader.Clean();
    }

    public void Dispose()
    {
        CustomResLoader.Clean();
        _w.Dispose();
    }

    private static string FindRepo()
    {
        for (var d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "ClientShell.sln"))) return d;
        throw new DirectoryNotFoundException("ClientShell.sln");
    }

    private static UIController Window(string name) => (UIController)HostWorld.Lua($"return require('UI/Hud/Hud').Window('{name}')");

    [Fact]
    public void Chat_with_an_emoji_settings_over_a_frozen_blur_and_the_console_run_from_the_sample_scripts()
    {
        HostWorld.Lua("require('UI/Hud/Hud').Install()");
        var bar = Window("ChatBar");
        Assert.True(bar.isShowing);
        Runtime.Step();
        Assert.Equal(GRoot.inst.height - bar.height - 70, bar.y);

        var content = bar.contentPane;
        var input = (GTextInput)content.GetChild("_input");
        input.RequestFocus();
        TextEntry.AddText("<b>hi</b> ");
        Runtime.Step();
        var row = (GComponent)content.GetChild("_emojiRow");
        row.GetChild("_e1f525").onClick.Call();
        Assert.Equal("<b>hi</b> \U0001F525", input.text);
        input.onSubmit.Call();
        var chat = (GRichTextField)content.GetChild("_chat");
        Assert.Equal("Keeper: <b>hi</b> \U0001F525", chat.parsedText); // typed markup stays text
        Assert.Equal("", input.text);

        // An error counts on the debug button.
        Debug.LogError("boom");
        Assert.Equal("Debug (1)", content.GetChild("_btnDebug").text);

        content.GetChild("_btnSettings").onClick.Call();
        var settings = Window("Settings");
        Runtime.Advance(0.5);
        var layer = settings._luaTable.Get<UIGaussianBlurLayer>("blur");
        Assert.True(layer.isFrozen);
        Assert.Equal((1f, 1f), (settings.alpha, settings.scaleX));
        ((GComponent)settings.contentPane).GetChild("_btnClose").onClick.Call();
        Runtime.Advance(0.5);
        Assert.False(settings.isShowing);

        content.GetChild("_btnDebug").onClick.Call();
        var console = Window("Console");
        var lines = ((GComponent)console.contentPane).GetChild("_lines").text;
        Assert.Contains("Hud: chat bar shown", lines);
        ((GComponent)console.contentPane).GetChild("_btnErrors").onClick.Call();
        Assert.StartsWith("boom", ((GComponent)console.contentPane).GetChild("_lines").text);
    }
}
