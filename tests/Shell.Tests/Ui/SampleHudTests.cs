/*
 * Runs the sample game's own Lua scripts and UI packages against the headless engine. The
 * constructor finds the repository, registers each script with the Lua host and copies the
 * packages into the host's game folder, all of which must be done before a test requires a module.
 * One test then drives the chat bar, settings and console as a player would, through clicks and
 * typed text, while the other loads a made-up town into Game/State and reads back the next goal.
 * Because the real files are used, renaming a Lua module, a child component or a package file
 * breaks these tests.
 */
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
        // The chat bar and the settings reach into the game's other modules: the whole of its Lua is there.
        var scripts = Path.Combine(repo, "game", "Assets", "LuaScripts~");
        // Scripts are registered by their path relative to the script root with forward slashes,
        // the form that the require calls use, as in 'UI/Hud/Hud'.
        foreach (var f in Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories))
            _w.Host.Script(Path.GetRelativePath(scripts, f).Replace('\\', '/'), File.ReadAllText(f));
        var ui = Path.Combine(_w.Host.Game, "Assets", "BundleResources", "UI");
        Directory.CreateDirectory(ui);
        // The repository keeps each package in a folder of its own, while the files are laid flat
        // in the host's UI folder. File.Copy throws if a target exists, so the host's folder must
        // not hold these files yet.
        var pkg = Path.Combine(repo, "game", "Assets", "BundleResources", "ui", "packages");
        File.Copy(Path.Combine(pkg, "hud_fui", "Hud_fui.json"), Path.Combine(ui, "Hud_fui.json"));
        File.Copy(Path.Combine(pkg, "hud_atlas", "Hud_atlas0.png"), Path.Combine(ui, "Hud_atlas0.png"));
        File.Copy(Path.Combine(pkg, "game_fui", "Game_fui.json"), Path.Combine(ui, "Game_fui.json"));
        File.Copy(Path.Combine(pkg, "game_atlas", "Game_atlas0.png"), Path.Combine(ui, "Game_atlas0.png"));
        // The loader is static, so it is cleaned here and again in Dispose to keep tests from
        // seeing each other's resources.
        CustomResLoader.Clean();
    }

    public void Dispose()
    {
        CustomResLoader.Clean();
        _w.Dispose();
    }

    /// <summary>
    /// Walks up from the test output folder until it meets the solution file. GetDirectoryName
    /// returns null above the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "ClientShell.sln"))) return d;
        throw new DirectoryNotFoundException("ClientShell.sln");
    }

    /// <summary>
    /// Asks the Hud module for a window by name. Lua's require returns the module that is already
    /// loaded, so this sees the windows that Install set up.
    /// </summary>
    private static UIController Window(string name) => (UIController)HostWorld.Lua($"return require('UI/Hud/Hud').Window('{name}')");

    [Fact]
    public void Chat_with_an_emoji_settings_over_a_frozen_blur_and_the_console_run_from_the_sample_scripts()
    {
        HostWorld.Lua("require('UI/Hud/Hud').Install()");
        var bar = Window("ChatBar");
        Assert.True(bar.isShowing);
        Runtime.Step();
        // The bar's lower edge sits 70 units above the bottom of the root.
        Assert.Equal(GRoot.inst.height - bar.height - 70, bar.y);

        var content = bar.contentPane;
        var input = (GTextInput)content.GetChild("_input");
        // Focus comes first, because the text typed below goes to the focused input.
        input.RequestFocus();
        TextEntry.AddText("<b>hi</b> ");
        Runtime.Step();
        var row = (GComponent)content.GetChild("_emojiRow");
        // The button's name holds the code point in hex: a click on "_e1f525" appends U+1F525 to
        // the typed text.
        row.GetChild("_e1f525").onClick.Call();
        Assert.Equal("<b>hi</b> \U0001F525", input.text);
        // Offline the line cannot reach the server: it stays in the input rather than being lost.
        input.onSubmit.Call();
        Assert.Equal("<b>hi</b> \U0001F525", input.text);
        // What the server broadcast shows under the sender's name; markup in it stays text.
        HostWorld.Lua("require('UI/Hud/ChatBar').ShowLines({ { from = 'Keeper', text = '<b>hi</b> \\u{1F525}' } })");
        // parsedText is the text left after markup is parsed, so tags still readable in it were
        // treated as plain characters.
        var chat = (GRichTextField)content.GetChild("_chat");
        Assert.Equal("Keeper: <b>hi</b> \U0001F525", chat.parsedText);

        // An error counts on the debug button.
        Debug.LogError("boom");
        Assert.Equal("Debug (1)", content.GetChild("_btnDebug").text);
        // in the player's language, as the bar's other texts (the game's language listener calls Texts)
        HostWorld.Lua("require('Game/Lang').Set('zh'); require('UI/Hud/ChatBar').Texts()");
        Assert.Equal("调试 (1)", content.GetChild("_btnDebug").text);
        // Back to English, the language the bar began in, before the remaining steps.
        HostWorld.Lua("require('Game/Lang').Set('en'); require('UI/Hud/ChatBar').Texts()");

        content.GetChild("_btnSettings").onClick.Call();
        var settings = (UIController)HostWorld.Lua("return require('Game/Main').windows.SettingsWindow");
        // Half a second lets the opening animation end; alpha and scale must both have reached 1
        // by then.
        Runtime.Advance(0.5);
        var layer = settings._luaTable.Get<UIGaussianBlurLayer>("blur");
        Assert.True(layer.isFrozen);
        Assert.Equal((1f, 1f), (settings.alpha, settings.scaleX));
        ((GComponent)settings.contentPane).GetChild("_btnClose").onClick.Call();
        // Closing is given the same half second before the window must be gone.
        Runtime.Advance(0.5);
        Assert.False(settings.isShowing);

        content.GetChild("_btnDebug").onClick.Call();
        var console = Window("Console");
        var lines = ((GComponent)console.contentPane).GetChild("_lines").text;
        // The console's first list holds ordinary messages; the "boom" error is looked for only
        // after the errors button is clicked.
        Assert.Contains("Hud: chat bar shown", lines);
        ((GComponent)console.contentPane).GetChild("_btnErrors").onClick.Call();
        Assert.StartsWith("boom", ((GComponent)console.contentPane).GetChild("_lines").text);
    }

    // The town as lots "kind:level" ("+" under construction), and whether an idle unit is home; the goal that follows.
    [Theory]
    [InlineData("keep:1", false, "next_mill")]
    [InlineData("keep:1 lumber_mill:+", false, "next_quarry")]
    [InlineData("keep:1 lumber_mill:1 quarry:1", false, "next_keep")]
    [InlineData("keep:2 lumber_mill:1 quarry:1", false, "next_barracks")]
    [InlineData("keep:2 lumber_mill:1 quarry:1 barracks:1", true, "next_wall")]
    [InlineData("keep:2 lumber_mill:1 quarry:1 barracks:1 wall:1", true, "next_raid")]
    [InlineData("keep:3 lumber_mill:2 quarry:1 barracks:1 wall:2", false, "next_grow")]
    public void The_hud_names_the_next_goal_of_the_town(string lots, bool idleUnit, string goal)
    {
        // Turns the short notation into Lua tables, with the position as id. For "keep:1
        // lumber_mill:+" the lots are { id = 0, kind = 'keep', level = 1 } and { id = 1, kind =
        // 'lumber_mill', level = 0, done_ms = 1 }.
        var lotTable = string.Join(", ", lots.Split(' ').Select((l, i) =>
        {
            var (kind, level) = (l.Split(':')[0], l.Split(':')[1]);
            return level == "+" ? $"{{ id = {i}, kind = '{kind}', level = 0, done_ms = 1 }}" : $"{{ id = {i}, kind = '{kind}', level = {level} }}";
        }));
        // The player owns one knight either way and only its state differs, so a changed goal
        // cannot come from having no unit. The owner 'me' matches the device_id loaded below.
        var units = idleUnit ? "{ { id = 1, owner = 'me', kind = 'knight', state = 'idle' } }" : "{ { id = 1, owner = 'me', kind = 'knight', state = 'marching' } }";
        var key = (string)HostWorld.Lua($@"
            local State = require('Game/State')
            State.Load({{ player = {{ device_id = 'me' }}, lots = {{ {lotTable} }}, units = {units} }})
            return State.NextGoal()");
        Assert.Equal(goal, key);
        // T must return real text for the goal: a result that still contained "next_" would be the
        // key itself.
        Assert.DoesNotContain("next_", (string)HostWorld.Lua($"return require('Game/Lang').T('{key}')")); // a line of its own
    }
}
