/*
 * Exercises UI objects through their public surface: class selection by the factory, controllers,
 * transitions, loaders, textures, windows, content scaling and tweens. Small private subclasses
 * record which protected hooks ran, so the tests can check both the calls and their order. Time
 * moves only when a test calls Runtime.Step or Runtime.Advance, and anything animated or drawn is
 * read after that. Screen, Time, GRoot.inst and UIObjectFactory are static state shared by the
 * tests, which is why the class belongs to the Engine collection.
 */
using Engine.UI;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class ObjectTests : UiTestBase
{
    private sealed class MyButton : GButton
    {
        /// <summary>
        /// Filled from inside OnConstruct, so a value of "title" proves that the children already
        /// exist when the hook runs; it stays null if they do not.
        /// </summary>
        public string SeenTitleChild;
        protected override void OnConstruct() => SeenTitleChild = GetChild("title")?.name;
    }

    private sealed class MyLoader : GLoader { }

    [Fact]
    public void ItemCreatorsAndTheLoaderExtensionDecideClassesUntilCleared()
    {
        UIPackage.AddPackage(WritePackage());
        // The URL is the package id testpkg1 directly followed by the item id b1. Both extensions
        // are set before CreateObject because the class is chosen when an object is built.
        UIObjectFactory.SetPackageItemExtension("ui://testpkg1b1", () => new MyButton());
        UIObjectFactory.SetLoaderExtension(typeof(MyLoader));
        var main = (GComponent)UIPackage.CreateObject("Main", "Main");
        var ok = Assert.IsType<MyButton>(main.GetChild("ok"));
        Assert.Equal("title", ok.SeenTitleChild);
        Assert.Equal("OK", ok.title);
        Assert.IsType<MyLoader>(main.GetChildAt(0));
        Assert.Equal(new Rect(0, 0, 4, 4), ((GLoader)main.GetChildAt(0)).texture.region);

        // Clear drops the loader extension as well as the item creators, which is why the objects
        // built further down are a plain GButton and a plain GLoader.
        UIObjectFactory.Clear();
        UIObjectFactory.SetPackageItemExtension("ui://Main/Btn", typeof(MyButton));   // by name works too
        Assert.IsType<MyButton>(UIPackage.CreateObject("Main", "Btn"));
        UIObjectFactory.Clear();
        main = (GComponent)UIPackage.CreateObject("Main", "Main");
        Assert.IsType<GButton>(main.GetChild("ok"));
        Assert.IsType<GLoader>(main.GetChildAt(0));

        Assert.Throws<ArgumentException>(() => UIObjectFactory.SetLoaderExtension(typeof(GImage)));
        Assert.Throws<ArgumentException>(() => UIObjectFactory.SetPackageItemExtension("ui://testpkg1b1", typeof(GLoader)));
        Assert.Throws<ArgumentException>(() => UIObjectFactory.SetPackageItemExtension("testpkg1b1", () => new GComponent()));
    }

    [Fact]
    public void ControllerPagesShowChildrenAndSetTheirValuesAndRestoreThem()
    {
        var main = AddMainToRoot();
        var c1 = main.GetController("c1");
        var up = main.GetChild("up");
        var down = main.GetChild("down");
        // The controller hides the child through internalVisible and leaves its own visible flag
        // true, so the two must not be treated as the same thing.
        Assert.False(down.internalVisible);
        Assert.True(down.visible);
        Runtime.Step();
        // DrawList is checked after a step, since a page change reaches it only when a frame is
        // drawn.
        Assert.DoesNotContain("down", DrawList.Texts);
        Assert.Contains("hello", DrawList.Texts);

        int changes = 0;
        c1.onChanged.Add(() => changes++);
        c1.selectedPage = "on";
        Assert.Equal(1, c1.selectedIndex);
        Assert.True(down.internalVisible);
        Assert.Equal(("ready", 120f), (up.text, up.y));
        Runtime.Step();
        Assert.Contains("down", DrawList.Texts);

        c1.selectedIndex = 0;
        // Going back to page 0 restores the values that page "on" replaced: text from "ready" to
        // "hello" and y from 120 to 100.
        Assert.Equal(("hello", 100f), (up.text, up.y));
        Assert.False(down.internalVisible);
        Assert.Equal(2, changes);
        // Valid indices are 0 and 1 here, so 2 throws instead of being clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => c1.selectedIndex = 2);
    }

    [Fact]
    public void TransitionPlaysOverFramesAndHoldsAtTimeScaleZero()
    {
        var main = AddMainToRoot();
        var up = main.GetChild("up");
        var show = main.GetTransition("show");
        int done = 0;
        show.Play(() => done++);
        // Play applies the start value at once, before any frame has run.
        Assert.Equal(0f, up.alpha);
        Runtime.Advance(0.5);
        Assert.InRange(up.alpha, 0.4f, 0.6f);

        Time.timeScale = 0;
        float held = up.alpha;
        Runtime.Advance(2);
        Assert.Equal(held, up.alpha);
        Assert.True(show.playing);

        Time.timeScale = 1;
        // Time held at scale 0 does not count: 0.5 before the pause plus 0.6 now passes the end of
        // the fade, so alpha lands exactly on 1 and the callback runs once.
        Runtime.Advance(0.6);
        Assert.Equal(1f, up.alpha);
        Assert.False(show.playing);
        Assert.Equal(1, done);

        // An instant item fires when the time reaches it; Stop jumps to the end state.
        var close = main.GetTransition("close");
        close.Play();
        Runtime.Advance(0.2);
        Assert.True(up.visible);
        close.Stop();
        Assert.False(up.visible);
    }

    /// <summary>
    /// Stands in for a loader that fetches asynchronously: LoadExternal only notes the URL, and the
    /// test decides when the texture arrives by calling Deliver, which exposes the protected
    /// success callback.
    /// </summary>
    private sealed class LaterLoader : GLoader
    {
        public readonly List<string> Asked = new();
        public readonly List<NTexture> Freed = new();
        protected override void LoadExternal() => Asked.Add(url);
        protected override void FreeExternal(NTexture texture) => Freed.Add(texture);
        public void Deliver(NTexture t) => onExternalLoadSuccess(t);
    }

    [Fact]
    public void LoaderShowsPackageImagesAndExternalTexturesThroughItsHooks()
    {
        UIPackage.AddPackage(WritePackage());
        var ld = new LaterLoader { fill = FillType.ScaleFree };
        ld.SetSize(40, 40);
        ld.url = "ui://testpkg1i2";
        Assert.Equal(new Rect(4, 0, 4, 4), ld.texture.region);
        Assert.Empty(ld.Asked);

        ld.url = "remote/picture";
        Assert.Equal(new[] { "remote/picture" }, ld.Asked);
        Assert.Null(ld.texture);
        var ext = new NTexture(new Texture2D(2, 2));
        ld.Deliver(ext);
        Assert.Same(ext, ld.texture);

        ld.url = "ui://testpkg1i1";   // moving on gives the external texture back, not the package one
        Assert.Equal(new[] { ext }, ld.Freed);
        ld.Dispose();
        // Dispose adds nothing to Freed, because the texture shown at that moment belongs to the
        // package.
        Assert.Single(ld.Freed);

        var late = new NTexture(new Texture2D(2, 2));
        // A texture delivered too late goes straight to FreeExternal, so its owner still gets the
        // chance to release it.
        ld.Deliver(late);   // arrives after dispose
        Assert.Equal(new[] { ext, late }, ld.Freed);
    }

    [Fact]
    public void PlainLoaderReadsALocalImageFileAndUnloadsItWhenReplaced()
    {
        string file = Path.Combine(Dir, "pic.png");
        File.WriteAllBytes(file, AtlasPng());
        var ld = new GLoader { autoSize = true, url = file };
        // With autoSize the loader takes the size of the image, 8x4.
        Assert.Equal((8f, 4f), (ld.width, ld.height));
        var tex = ld.texture.nativeTexture;
        ld.url = Path.Combine(Dir, "missing.png");
        // The old texture is destroyed even though the new file cannot be loaded; the failure is
        // logged and does not throw.
        Assert.True(tex.IsDestroyed);
        Assert.Null(ld.texture);
        Assert.Contains(Errors, e => e.Contains("missing.png"));
    }

    /// <summary>
    /// None leaves the native texture alive, Unload destroys it, and Custom passes it to
    /// CustomDestroyMethod without destroying it.
    /// </summary>
    [Theory]
    [InlineData(DestroyMethod.None, false, false)]
    [InlineData(DestroyMethod.Unload, true, false)]
    [InlineData(DestroyMethod.Custom, false, true)]
    public void TextureDisposeFollowsItsDestroyMethod(DestroyMethod method, bool destroyed, bool handedOver)
    {
        var tex = new Texture2D(4, 4);
        Texture2D got = null;
        NTexture.CustomDestroyMethod = t => got = t;
        var nt = new NTexture(tex) { destroyMethod = method };
        var region = new NTexture(nt, new Rect(0, 0, 2, 2));
        region.Dispose();   // a region never frees its root
        Assert.False(tex.IsDestroyed);
        Assert.Same(tex, nt.nativeTexture);

        nt.Dispose();
        // A second Dispose must be harmless. Whatever the method, the wrapper lets go of its
        // nativeTexture.
        nt.Dispose();
        Assert.Equal(destroyed, tex.IsDestroyed);
        Assert.Equal(handedOver, got == tex);
        Assert.Null(nt.nativeTexture);
    }

    private sealed class ProbeWindow : Window
    {
        public readonly List<string> Log = new();
        protected override void OnInit()
        {
            Log.Add("init");
            var pane = new GComponent();
            pane.SetSize(300, 200);
            // The window takes its size from the content pane, which gives the 300x200 checked in
            // the test.
            contentPane = pane;
        }
        protected override void OnShown() => Log.Add("shown");
        protected override void OnHide() => Log.Add("hide");
    }

    [Fact]
    public void WindowInitialisesOnceAndReportsShowAndHide()
    {
        var w = new ProbeWindow();
        w.Show();
        w.Hide();
        w.Show();
        Assert.Equal(new[] { "init", "shown", "hide", "shown" }, w.Log);
        Assert.Equal((300f, 200f), (w.width, w.height));
        w.MakeFullScreen();
        Assert.Equal((750f, 1334f), (w.contentPane.width, w.contentPane.height));
        w.Dispose();
        // The last entry was "shown" before Dispose, so a final "hide" shows that disposing a
        // visible window also reports the hide.
        Assert.Equal("hide", w.Log[^1]);
        Assert.Equal(0, GRoot.inst.numChildren);
    }

    /// <summary>
    /// The scale is screen size over design size on the matched axis, and the root is the screen
    /// divided by it. For 1080x1920 by width, 1080 / 750 = 1.44 and 1920 / 1.44 = 1333.333; by
    /// height, 1920 / 1334 = 1.43928 and 1080 / 1.43928 = 750.375.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, ScreenMatchMode.MatchWidth, 1f, 750f, 1334f)]
    [InlineData(1500, 1334, ScreenMatchMode.MatchHeight, 1f, 1500f, 1334f)]
    [InlineData(1080, 1920, ScreenMatchMode.MatchWidth, 1.44f, 750f, 1333.333f)]
    [InlineData(1080, 1920, ScreenMatchMode.MatchHeight, 1.43928f, 750.375f, 1334f)]
    [InlineData(1500, 1334, ScreenMatchMode.MatchWidthOrHeight, 1f, 1500f, 1334f)]
    public void ContentScaleMatchesWidthOrHeightOfTheDesignResolution(int sw, int sh, ScreenMatchMode mode, float scale, float rw, float rh)
    {
        Screen.SetSize(sw, sh);
        GRoot.inst.SetContentScaleFactor(750, 1334, mode);
        Assert.Equal(scale, GRoot.contentScaleFactor, 3);
        Assert.Equal(rw, GRoot.inst.width, 1);
        Assert.Equal(rh, GRoot.inst.height, 1);
    }

    [Fact]
    public void ContentScaleFollowsScreenResizes()
    {
        GRoot.inst.SetContentScaleFactor(750, 1334, ScreenMatchMode.MatchHeight);
        // The mode was set before the resize, so the root must recompute by itself: 2668 / 1334 =
        // 2, and 1334 / 2 = 667 wide.
        Screen.SetSize(1334, 2668);
        Assert.Equal(2f, GRoot.contentScaleFactor);
        Assert.Equal((667f, 1334f), (GRoot.inst.width, GRoot.inst.height));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    public void FullScreenObjectsAtAnyDepthFollowTheWindowAndAnchoredOnesKeepTheirCorner(int sw, int sh)
    {
        GRoot.inst.SetContentScaleFactor(750, 1334, ScreenMatchMode.MatchWidthOrHeight);
        var view = new GComponent();
        view.MakeFullScreen();
        GRoot.inst.AddChild(view);
        var cover = new GGraph();
        cover.MakeFullScreen();
        view.AddChild(cover);
        var corner = new GGraph();
        corner.SetSize(80, 40);
        // The corner starts flush with the right and bottom edges. The two relations preserve that
        // zero gap, so after the resize it sits at the new width less 80 and the new height less
        // 40.
        corner.SetXY(view.width - 80, view.height - 40);
        corner.AddRelation(RelationType.Right);
        corner.AddRelation(RelationType.Bottom);
        view.AddChild(corner);

        Screen.SetSize(sw, sh);

        foreach (var o in new GObject[] { view, cover })
            Assert.Equal((GRoot.inst.width, GRoot.inst.height), (o.width, o.height));
        Assert.Equal((GRoot.inst.width - 80, GRoot.inst.height - 40), (corner.x, corner.y));
        view.Dispose();
    }

    [Fact]
    public void TweensFollowTheEngineTimeScaleAndDieWithKillAll()
    {
        var g = new GGraph();
        int completed = 0;
        // The target is not on the stage, so tweens run without their object being displayed.
        GTween.To(0, 1, 1).SetTarget(g, TweenPropType.Alpha).SetEase(EaseType.Linear).OnComplete(() => completed++);
        var real = GTween.To(0, 100, 1).SetTarget(g, TweenPropType.X).SetEase(EaseType.Linear).SetIgnoreEngineTimeScale(true);
        Runtime.Advance(0.5);
        Time.timeScale = 0;
        // Only the tween that ignores the time scale moves on: x reaches 0.75 of 100 while alpha
        // stays near 0.5.
        Runtime.Advance(0.25);
        Assert.InRange(g.alpha, 0.45f, 0.55f);
        Assert.InRange(g.x, 70f, 80f);
        Assert.True(GTween.IsTweening(g));

        // Killing leaves the values where they are and does not run OnComplete.
        GTween.KillAll();
        Time.timeScale = 1;
        Runtime.Advance(1);
        Assert.InRange(g.alpha, 0.45f, 0.55f);
        Assert.Equal(0, completed);
        Assert.True(real.killed);
        Assert.False(GTween.IsTweening(g));
    }
}
