/*
 * Drives the stage from both ends: simulated mouse input goes in, and events and draw commands
 * come out. Input tests place objects under GRoot.inst, click at a point and record which
 * listeners ran. Drawing tests build a tree, step the runtime so a frame is produced, then compare
 * the commands with screen pixels worked out by hand. The restart test tears the stage down and
 * builds a new one, relying on the flag, disposal and instantiation happening in that order.
 */
using System.Numerics;
using Engine.UI;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class StageTests : UiTestBase
{
    /// <summary>
    /// Each button is added to the root after the earlier ones, so call order is also stacking
    /// order: a later button lies on top.
    /// </summary>
    private static GButton Button(string name, float x, float y, float w = 100, float h = 40)
    {
        var b = new GButton { name = name };
        b.SetXY(x, y);
        b.SetSize(w, h);
        GRoot.inst.AddChild(b);
        return b;
    }

    [Fact]
    public void ClickGoesToTheTopMostVisibleTouchableObject()
    {
        var clicks = new List<string>();
        var under = Button("under", 0, 0);
        var over = Button("over", 50, 0);
        under.onClick.Add(() => clicks.Add("under"));
        over.onClick.Add(() => clicks.Add("over"));

        Click(new Vector2(75, 20));       // both cover it: the later child is on top
        Click(new Vector2(25, 20));       // only the lower one
        over.visible = false;
        Click(new Vector2(75, 20));
        over.visible = true;
        over.touchable = false;
        Click(new Vector2(75, 20));
        Click(new Vector2(300, 300));     // nothing there
        Click(new Vector2(75, 20), new Vector2(300, 300));   // released elsewhere: no click
        // Six clicks give four entries: hidden and untouchable objects both let the click through
        // to the one below, while the empty spot and the release elsewhere add nothing.
        Assert.Equal(new[] { "over", "under", "under", "under" }, clicks);
    }

    [Fact]
    public void ClickOnAPartOfAButtonBubblesToTheButton()
    {
        var main = AddMainToRoot();
        var ok = (GButton)main.GetChild("ok");
        var bg = ok.GetChild("bg");
        GObject initiator = null;
        var order = new List<string>();
        bg.onClick.Add(() => order.Add("bg"));
        ok.onClick.Add(ctx => { order.Add("ok"); initiator = ctx.initiator; });
        main.onClick.Add(ctx => order.Add("main"));

        // Input counts y from the bottom, the UI from the top, hence the subtraction. The point
        // (330, 610) lies inside the button at (325, 600), which is 100x40.
        Input.SetMouse(new Vector2(330, Screen.height - 610), true);
        // Press and release each need their own step; set within one frame, the pressed state
        // could not be observed.
        Runtime.Step();
        Assert.Equal("down", ok.GetController("button").selectedPage);
        Input.SetMouse(new Vector2(330, Screen.height - 610), false);
        Runtime.Step();
        Assert.Equal("up", ok.GetController("button").selectedPage);
        // The title text lies over the background, so it is the object hit; the click reaches the button and on.
        Assert.Equal(new[] { "ok", "main" }, order);
        Assert.Same(ok.GetChild("title"), initiator);

        order.Clear();
        // This second listener stops the event at the button, so the parent no longer hears it.
        ok.onClick.Add(ctx => ctx.StopPropagation());
        Click(new Vector2(330, 610));
        Assert.DoesNotContain("main", order);
    }

    [Fact]
    public void RichTextLinkClickRaisesOnClickLinkWithTheHref()
    {
        var main = AddMainToRoot();
        var st = (GRichTextField)main.GetChild("_statement");
        Assert.Equal("see terms here", st.parsedText);
        var links = new List<object>();
        st.onClickLink.Add(ctx => links.Add(ctx.data));
        int clicks = 0;
        st.onClick.Add(() => clicks++);

        // Searches for the first column that hits the link, because its position depends on the
        // width of the text before it.
        float linkX = Enumerable.Range(0, 750).First(x => st.GetLinkAt(new Vector2(x, 15)) != null);
        // The field starts 1280 down the root, so its local y of 15 is added to that.
        Click(new Vector2(linkX + 2, 1280 + 15));
        Assert.Equal(new object[] { "icp" }, links);

        Click(new Vector2(2, 1280 + 15));   // plain text: a click, no link
        Assert.Single(links);
        // A click on a link also counts as an ordinary click on the field, so both clicks are
        // seen.
        Assert.Equal(2, clicks);

        Runtime.Step();
        var runs = DrawList.Commands.Where(c => c.Kind == DrawKind.Text && c.Rect.y >= 1280).Select(c => c.Text).ToList();
        // The link splits the line into three runs, each drawn by its own command.
        Assert.Equal(new[] { "see ", "terms", " here" }, runs);
    }

    [Fact]
    public void DrawListHasTheVisibleTreeInScreenPixels()
    {
        GRoot.inst.SetContentScaleFactor(750, 1334, ScreenMatchMode.MatchWidth);
        Screen.SetSize(1500, 2668);   // scale 2
        var com = new GComponent();
        com.SetXY(10, 20);
        com.alpha = 0.5f;
        GRoot.inst.AddChild(com);
        var g = new GGraph { color = Color.red };
        g.SetSize(100, 50);
        com.AddChild(g);
        var t = new GTextField { text = "hi", fontSize = 10, color = Color.white };
        t.SetXY(0, 60);
        t.SetSize(100, 20);
        com.AddChild(t);
        var hidden = new GGraph();
        hidden.SetSize(5, 5);
        hidden.visible = false;
        com.AddChild(hidden);

        UIPackage.AddPackage(WritePackage());
        var img = (GImage)UIPackage.CreateObjectFromURL("ui://testpkg1i2");
        img.SetXY(200, 0);
        img.SetSize(40, 40);
        img.SetPivot(0.5f, 0.5f);
        img.rotationY = 180;   // mirrored in place about its centre
        // Expected pixels are the summed offsets times the scale of 2. The graph at (10, 20)
        // starts at (20, 40), the text at y 20 + 60 starts at 160, and the image at x 10 + 200
        // starts at 420. The parent's alpha of 0.5 carries into the colour of the graph.
        com.AddChild(img);

        Runtime.Step();
        var cmds = UiCommands();
        // Four children but three commands: the invisible graph draws nothing.
        Assert.Equal(3, cmds.Count);
        Assert.Equal(DrawKind.FillRect, cmds[0].Kind);
        Assert.Equal(new Rect(20, 40, 200, 100), cmds[0].Rect);
        Assert.Equal(new Color(1, 0, 0, 0.5f), cmds[0].Color);
        Assert.Equal(DrawKind.Text, cmds[1].Kind);
        Assert.Equal(("hi", 20f), (cmds[1].Text, cmds[1].FontSize));
        Assert.Equal(new Rect(20, 160, 200, 40), cmds[1].Rect);
        Assert.Equal(DrawKind.Texture, cmds[2].Kind);
        Assert.Equal(420f, cmds[2].Rect.x, 3);
        Assert.Equal((80f, 80f), (cmds[2].Rect.width, cmds[2].Rect.height));
        Assert.Equal(0f, cmds[2].Rotation, 3);
        Assert.Equal(new Rect(4, 0, -4, 4), cmds[2].Source);   // negative width: drawn flipped

        img.rotationY = 0;
        img.rotation = 90;
        // Hiding the parent removes the whole subtree from the list; the rotation set meanwhile
        // shows up once it is visible again.
        com.visible = false;
        Runtime.Step();
        Assert.Empty(UiCommands());
        com.visible = true;
        Runtime.Step();
        Assert.Equal(90f, UiCommands()[2].Rotation, 3);
        Assert.Equal(new Rect(4, 0, 4, 4), UiCommands()[2].Source);
    }

    [Fact]
    public void LineMeshDrawsEachSegmentAsARotatedBar()
    {
        var g = new GGraph();
        var line = g.graphics.GetMeshFactory<LineMesh>();
        line.path.AddRange(new[] { new Vector2(10, 10), new Vector2(10, 30) });
        line.lineWidth = 2;
        GRoot.inst.AddChild(g);
        Runtime.Step();
        var c = Assert.Single(UiCommands());
        Assert.Equal(90f, c.Rotation, 3);
        Assert.Equal(new Vector2(10, 20), c.Rect.center);
        // The segment from (10, 10) to (10, 30) is 20 long and 2 wide. It is given as an unrotated
        // 20x2 bar centred on the midpoint (10, 20) and turned by 90 degrees.
        Assert.Equal(new Vector2(20, 2), c.Rect.size);
    }

    [Fact]
    public void FontsComeFromTheFontManagerAndTheDefaultFont()
    {
        const string cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        // Registered under the alias "Nshr", which is the name that text fields and the default
        // font refer to.
        FontManager.RegisterFont(new DynamicFont("NotoSans", cjk), "Nshr");
        var a = new GTextField { text = "a", font = "Nshr" };
        var b = new GTextField { text = "b" };
        a.SetSize(50, 20);
        b.SetSize(50, 20);
        GRoot.inst.AddChild(a);
        GRoot.inst.AddChild(b);
        Runtime.Step();
        Assert.Equal(cjk, UiCommands()[0].Font.FilePath);
        // With no font of its own and no default set, a field passes a null font to the draw
        // command.
        Assert.Null(UiCommands()[1].Font);

        // The default is looked up when drawing, so an existing field picks it up on the next
        // step.
        UIConfig.defaultFont = "Nshr";
        Runtime.Step();
        Assert.Equal(cjk, UiCommands()[1].Font.FilePath);
    }

    [Fact]
    public void RestartDisposesTheStageAndInstantiatesAFreshRoot()
    {
        var main = AddMainToRoot();
        var oldRoot = GRoot.inst;
        int clicks = 0;
        ((GButton)main.GetChild("ok")).onClick.Add(() => clicks++);
        Runtime.Step();
        Assert.NotEmpty(UiCommands());

        // While the flag is set, clicks do not reach listeners even though the old UI is still
        // there.
        Stage.isRestarting = true;
        Click(new Vector2(330, 610));
        Assert.Equal(0, clicks);

        Stage.inst.Dispose();
        Assert.True(main.isDisposed);
        // No step comes in between, so disposal itself must empty the UI commands.
        Assert.Empty(UiCommands());
        // The flag is cleared before the new stage is instantiated.
        Stage.isRestarting = false;
        Stage.Instantiate();
        Assert.NotSame(oldRoot, GRoot.inst);
        Assert.Equal(0, GRoot.inst.numChildren);
        Assert.True(EngineObject.IsAlive(Stage.inst.gameObject));
        Assert.Equal("DontDestroyOnLoad", Stage.inst.gameObject.scene.name);

        // Packages survive: the same UI can be built again on the new root.
        GRoot.inst.AddChild(UIPackage.CreateObject("Main", "Main"));
        Runtime.Step();
        Assert.Contains("hello", DrawList.Texts);
    }
}
