/*
 * Exercises the UI helpers that Lua scripts call: the log console, emoji, texture wrappers,
 * component extensions, fonts, line meshes, quitting and the blur layer. Each class opens a
 * UiWorld per test and goes through the C# method, the CS table in Lua, or both. Much of what is
 * tested lives in static state, such as the message lists, the emoji table and the texture cache,
 * so the classes share the "Engine" collection and do not run side by side. Where a result needs
 * frames, the test counts them out with Runtime.Step.
 */
using Engine.UI;
using Shell.Tests.Lua.Host;
using Corvane.Diagnostics;
using Corvane.LuaBridge;
using Corvane.Ui;
using Engine.Core;
using Engine.Rendering;
using TestKit;

namespace Shell.Tests.Ui;

[Collection("Engine")]
public sealed class LogConsoleTests : IDisposable
{
    private readonly UiWorld _w = new();

    /// <summary>
    /// Collecting has to be started before a test logs, or the messages would not reach the lists.
    /// </summary>
    public LogConsoleTests() => UIUtils.StartLogConsole();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_51st_message_drops_the_oldest_and_lists_come_newest_first()
    {
        // The list holds 50 entries: the 51st message pushes out m1, leaving m51 at the front and
        // m2 at the end.
        for (int i = 1; i <= 51; i++) Debug.Log("m" + i);
        var list = UIUtils.GetConsole();
        Assert.Equal(50, list.Length);
        Assert.Equal(("m51", "m2"), (list[0], list[^1]));
    }

    [Fact]
    public void An_error_calls_the_lua_function_with_the_count_and_a_warning_changes_nothing()
    {
        HostWorld.Lua("counts = {} CS.Corvane.UIUtils.SetHandleLuaFunc(function(n) counts[#counts + 1] = n end)");
        Debug.LogError("e1");
        Debug.LogError("e2");
        Debug.LogWarning("w1");

        // The function gets the running number of errors, 1 and then 2; the warning makes no call.
        Assert.Equal("1,2", HostWorld.Lua("return table.concat(counts, ',')"));
        Assert.Equal(new[] { "e2", "e1" }, UIUtils.GetErrorConsole());
        // Neither errors nor warnings appear in the list of ordinary messages.
        Assert.Empty(UIUtils.GetConsole());

        // With the argument 2 it is the error list that is emptied.
        UIUtils.ClearLog(2);
        Assert.Empty(UIUtils.GetErrorConsole());
    }

    [Fact]
    public void An_error_raised_by_the_lua_function_is_recorded_without_calling_it_again()
    {
        // The handler's own failure is logged as an error as well. Without a guard that would call
        // the handler again, fail again and never end.
        HostWorld.Lua("calls = 0 CS.Corvane.UIUtils.SetHandleLuaFunc(function(n) calls = calls + 1 error('handler broke') end)");
        Debug.LogError("first");
        Assert.Equal(1, HostWorld.Count("calls"));
        Assert.Contains(UIUtils.GetErrorConsole(), m => m.Contains("handler broke"));

        Debug.LogError("second"); // the guard is down again afterwards
        Assert.Equal(2, HostWorld.Count("calls"));
    }
}

[Collection("Engine")]
public sealed class EmojiAndTextureTests : IDisposable
{
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static Corvane.Ui.EmojiMgr Emoji => Corvane.Ui.EmojiMgr.getInstance();

    /// <summary>
    /// The text is UTF-16, where the first emoji is a surrogate pair; the result must be the joined
    /// code point 1f600, not its first half d83d. Only the first character counts, the hex is lower
    /// case, and empty text gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("😀 hi", "1f600")]
    [InlineData("A", "41")]
    [InlineData("中文", "4e2d")]
    [InlineData("", "")]
    public void EmojiTo16String_gives_the_first_full_code_point(string text, string hex) =>
        Assert.Equal(hex, Emoji.EmojiTo16String(text));

    [Fact]
    public void Emoji_are_added_by_item_name_once_and_inserted_into_an_input_from_lua()
    {
        // The item is looked up by the code point in lower-case hex, so the third argument has no
        // effect on which one is found.
        Emoji.AddEmoji(0x1f600, "P", "ignored");
        Emoji.AddEmoji(0x1f601, "P", "no such item"); // no item "1f601": nothing added
        Assert.Equal(UIPackage.GetItemURL("P", "1f600"), Assert.Single(Emoji.GetEmoji()).Value.url);
        // A code point can be added once; a second attempt throws instead of replacing the entry.
        Assert.Throws<ArgumentException>(() => Emoji.AddEmoji(0x1f600, "P", "again"));

        var input = new GTextInput { text = "ab" };
        // Selects one character from index 1, the "b", which the emoji then replaces. The caret
        // ends at 3 because the emoji takes two UTF-16 units after the "a".
        input.SetSelection(1, 1);
        HostWorld.Env.Global.Set("input", input);
        // The upper-case '1F600' must find the emoji that was added from an item named in lower
        // case.
        HostWorld.Lua("CS.Msg.EmojiMgr.getInstance():TextInputAddEmoji(input, '1F600')");
        Assert.Equal("a\U0001F600", input.text);
        Assert.Equal(3, input.caretPosition);
        Assert.Throws<ArgumentException>(() => Emoji.GetEmojiByResName("zz"));
    }

    [Fact]
    public void A_texture_keeps_its_first_wrapper_until_cleared_and_the_cache_unloads()
    {
        var tex = new Texture2D(8, 8);
        var first = UIExtend.GetNTexture(tex, new Rect(0, 0, 4, 4));
        var second = UIExtend.GetNTexture(tex, new Rect(4, 4, 4, 4));
        // Wrappers are cached by texture and not by region, so the second rectangle is ignored for
        // as long as the first wrapper is held.
        Assert.Same(first, second);
        Assert.Equal(4, second.width);

        UIExtend.ClearTexByInsId(tex.GetInstanceID());
        var third = UIExtend.GetNTexture(tex);
        Assert.NotSame(first, third);
        Assert.False(tex.IsDestroyed); // removing an entry unloads nothing

        // Unlike removing one entry, clearing the whole cache destroys the textures it holds.
        UIExtend.CleaCache();
        Assert.True(tex.IsDestroyed);
        Assert.Null(UIExtend.GetNTexture(null));
    }

    [Fact]
    public void An_extension_hands_new_components_to_Extend_and_keeps_its_result_as_peer_table()
    {
        HostWorld.Lua("""
            local ext = { Extend = function(com) seen = com.name; return { kind = 'peer' } end }
            CS.Corvane.UIUtils.SetExtension('ui://P/B', 'GComponent', ext)
            """);
        var com = UIPackage.CreateObject("P", "B");
        Assert.Equal("", HostWorld.Lua("return seen")); // called before the factory names it
        // The table returned by Extend is stored in the component's data field, where later code
        // can fetch it.
        Assert.Equal("peer", ((Corvane.LuaBridge.LuaTable)com.data).Get<string>("kind"));
    }

    [Theory]
    [InlineData("'GButton'")]
    [InlineData("CS.Engine.UI.GButton")]
    public void The_extension_class_is_named_or_given_as_its_class_table(string cls)
    {
        // cls is pasted in as Lua source, so one row passes a quoted string and the other an
        // expression that yields the class table.
        HostWorld.Lua("CS.Corvane.UIUtils.SetExtension('ui://P/B', " + cls + ", { Extend = function(com) end })");
        var com = UIPackage.CreateObject("P", "B");
        Assert.IsType<GButton>(com);
        Assert.Null(com.data); // Extend returned no table: no peer
    }

    [Fact]
    public void ReplaceFont_points_the_old_name_at_the_new_font()
    {
        FontManager.RegisterFont(new DynamicFont("Old"));
        UIUtils.ReplaceFont("Old", "NewFace");
        // The old name stays registered but now resolves to the new font, so texts that still ask
        // for "Old" get "NewFace".
        Assert.Equal("NewFace", FontManager.GetFont("Old").name);
    }

    [Fact]
    public void A_line_mesh_from_lua_draws_its_segments()
    {
        var graph = new GGraph();
        graph.SetSize(100, 100);
        HostWorld.Env.Global.Set("g", graph);
        HostWorld.Lua("""
            local mesh = CS.Corvane.UIExtend.GetLineMesh(g.graphics)
            mesh:SetPoints({ 0, 0, 50, 0, 50, 50 })
            mesh.lineWidth = 4
            """);
        var mesh = Assert.IsType<LineMesh>(graph.graphics.meshFactory);
        // The points arrive as a flat list of x and y values, so six numbers make three points.
        Assert.Equal(3, mesh.path.Count);
        // Asking again returns the mesh already in place, which keeps the points and width set on
        // it.
        Assert.Same(mesh, UIExtend.GetLineMesh(graph));
    }
}

[Collection("Engine")]
public sealed class QuitTests : IDisposable
{
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void QuitGame_moves_to_an_empty_quit_scene_and_ends_the_loop_once_the_old_scene_is_unloaded()
    {
        // Limited to the main thread, so lines logged by other threads cannot slip in before the
        // two compared below.
        using var log = new LogTap(mainThreadOnly: true);
        {
            var old = SceneManager.GetActiveScene();
            var stays = new GameObject("in the old scene");
            // The active scene changes at once, but the loop ends only after the next frame, when
            // the old scene and its objects have been unloaded.
            UIUtils.QuitGame();
            Assert.Equal("quit", SceneManager.GetActiveScene().name);
            Assert.False(Runtime.QuitRequested);
            Runtime.Step();
            Assert.True(Runtime.QuitRequested);
            Assert.True(stays.IsDestroyed);
            Assert.Equal(new[] { "退出游戏", "Delayed Quit" }, log.Raw.Take(2));
            Assert.NotSame(old, SceneManager.GetActiveScene());
        }
    }
}

[Collection("Engine")]
public sealed class BlurLayerTests : IDisposable
{
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_layer_freezes_a_picture_switches_the_camera_off_and_takes_a_new_one_when_enabled_again()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        var dialog = new GComponent();
        dialog.SetSize(GRoot.inst.width, GRoot.inst.height);
        GRoot.inst.AddChild(dialog);
        // The backdrop is inserted at child index 0, behind whatever else the dialog holds.
        var layer = UIGaussianBlurLayer.Create(dialog, 0, camera, 2);
        var backdrop = (GSnapshotImage)dialog.GetChildAt(0);

        Runtime.Step(); // starts, asks for the picture
        Runtime.Step(); // drawn: the picture arrives
        Assert.True(layer.isFrozen && backdrop.showPicture);
        // Once the picture is frozen the camera has nothing more to draw for it, so it stays off
        // until a new picture is needed.
        Assert.False(camera.enabled);
        var first = layer.blurredTexture;
        Assert.Equal((Screen.width, Screen.height), (first.width, first.height));

        // Switching off and on discards the old picture, so the texture is destroyed and the
        // camera comes back on to take another.
        layer.enabled = false;
        layer.enabled = true;
        Assert.True(first.IsDestroyed);
        Assert.False(backdrop.showPicture);
        Assert.True(camera.enabled);
        // One frame is enough this time, because the layer has already started.
        Runtime.Step();
        Assert.True(layer.isFrozen);
        Assert.NotSame(first, layer.blurredTexture);

        // Held in a local so that its destruction can still be checked once the layer is gone.
        var second = layer.blurredTexture;
        dialog.Dispose();
        Runtime.Step();
        Runtime.Step();
        Assert.True(layer.IsDestroyed && second.IsDestroyed); // gone with its backdrop, picture freed
    }
}
