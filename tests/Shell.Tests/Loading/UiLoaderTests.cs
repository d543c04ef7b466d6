/*
 * Checks the two routes by which pictures reach the UI. CustomResLoader answers the UI framework's
 * requests for a package's description and atlases, from bundles or, in editor mode, from loose
 * files; CustomUILoader fetches single textures by url, from Lua or over HTTP. Both keep static
 * records (LoadedPackage and LoadedAsset; cached and callbacks) that outlive a loader, so the
 * tests watch how entries appear and go as well as the pictures shown. The Lua side is a stub that
 * never answers: a test plays the answer itself through OnGetTexture2D. Sharing the "Engine"
 * collection keeps xUnit from running these classes in parallel over that state.
 */
using System.Net;
using System.Net.Sockets;
using Engine.UI;
using Shell.Tests.Lua.Host;
using Shell.Tests.Resources;
using Corvane.Lua;
using Corvane.Resources;
using Corvane.Startup;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using TestKit;

namespace Shell.Tests.Loading;

/// <summary>UI packages read from bundles: the description and atlas bundles of a package named "Main".</summary>
[Collection("Engine")]
public sealed class CustomResLoaderTests : IDisposable
{
    /// <summary>
    /// The names form a chain: "pic" shows i1, i1 is cut from atlas0, and atlas0 is requested as
    /// "Main_atlas0", the package name and the item id joined by an underscore. The 4 by 4 rect
    /// fits both the 8 by 8 bundle texture and the 4 by 4 loose file.
    /// </summary>
    private const string Description = """
        { "id": "m41n", "name": "Main", "items": [
          { "id": "atlas0", "type": "atlas" },
          { "id": "i1", "name": "dot", "type": "image", "atlas": "atlas0", "rect": [0, 0, 4, 4] },
          { "id": "c1", "name": "Root", "type": "component", "width": 10, "height": 10,
            "children": [ { "name": "pic", "type": "image", "src": "i1" } ] } ] }
        """;

    private readonly ResFixture _f;

    /// <summary>
    /// xUnit creates the class through its public constructor, so the editor switch sits in a
    /// private one that only code within this class, such as EditorCase, can call.
    /// </summary>
    public CustomResLoaderTests() : this(false) { }

    private CustomResLoaderTests(bool editor)
    {
        _f = new ResFixture(editor);
        // The package list and the loader's records are static, so what an earlier test left is
        // cleared before the loader is installed.
        UIPackage.RemoveAllPackages();
        CustomResLoader.Clean();
        CustomResLoader.Install();
    }

    public void Dispose()
    {
        UIPackage.RemoveAllPackages();
        CustomResLoader.Clean();
        _f.Dispose();
    }

    private void Bundles()
    {
        // Bundle paths are lower case while the asset names inside keep the package's case; the
        // loader has to derive both from "Main".
        _f.WriteBundle(_f.Package, "ui/main_fui", w => w.AddText("Main_fui", Description));
        _f.WriteBundle(_f.Package, "ui/main_atlas", w => w.AddTexture("Main_atlas0", Pictures.Solid(8, 8, Color.red)));
    }

    [Fact]
    public void The_description_of_Main_comes_from_its_fui_bundle()
    {
        Bundles();
        CustomResLoader.AddPackage("Main");
        // Adding a package twice must change nothing: the checks below find one framework package
        // and one loader record.
        CustomResLoader.AddPackage("Main");

        Assert.Single(UIPackage.GetPackages());
        Assert.Equal("m41n", UIPackage.GetByName("Main").id);
        var info = Assert.Single(CustomResLoader.LoadedPackage).Value;
        Assert.Equal(("ui/main_fui", "ui/main_atlas"), (info.DescBundle.BundleName, info.ResBundle.BundleName));

        // Asks the loader directly, in the shape of a framework request: name without extension,
        // extension, type, and the way to free the result as an out value.
        var desc = CustomResLoader.LoadResource("Main_fui", ".bytes", typeof(TextAsset), out var method);
        Assert.Equal(DestroyMethod.Custom, method);
        Assert.Contains("\"m41n\"", Assert.IsType<TextAsset>(desc).text);
        Assert.False(ResMgr.GetRelPathBundleLoaded("ui/main_fui")); // the file data went at once
    }

    [Theory]
    [InlineData("Other_fui")]
    [InlineData("Other_atlas0")]
    [InlineData("Main")]
    [InlineData("")]
    public void Resources_of_unknown_packages_are_missing(string name)
    {
        // Main is loaded, so each name has to fail by itself: two have a known ending but a
        // package that was not added, "Main" has no ending, and the last is empty. A miss is null
        // together with DestroyMethod.None.
        Bundles();
        CustomResLoader.AddPackage("Main");
        Assert.Null(CustomResLoader.LoadResource(name, ".png", typeof(Texture2D), out var method));
        Assert.Equal(DestroyMethod.None, method);
    }

    [Fact]
    public void Atlas_textures_are_counted_until_the_framework_gives_them_back()
    {
        Bundles();
        CustomResLoader.AddPackage("Main");
        var info = CustomResLoader.LoadedPackage["Main"];

        // Nothing asks for the atlas until an object needs it. Creating Root and reading the
        // texture of "pic" leads through i1 to atlas0, and that is the load counted below.
        var root = (GComponent)UIPackage.CreateObject("Main", "Root");
        var tex = ((GImage)root.GetChild("pic")).texture;
        Assert.NotNull(tex?.nativeTexture);
        Assert.Equal(DestroyMethod.Custom, tex.root.destroyMethod);
        // LoadedAsset leads from a loaded asset to the bundle it came from, which is how a
        // returned texture finds the count to lower. Here it holds one entry, so the description
        // text is not tracked in it.
        Assert.Same(info.ResBundle, Assert.Single(CustomResLoader.LoadedAsset).Value);
        Assert.Equal(1, info.ResBundle.LoadedAssetCount);
        var native = tex.nativeTexture;

        // Unloading makes the framework give the atlas back through the custom destroy method; the
        // entry goes and the bundle's count falls from 1 to 0.
        UIPackage.GetByName("Main").UnloadAssets();

        Assert.Empty(CustomResLoader.LoadedAsset);
        Assert.Equal(0, info.ResBundle.LoadedAssetCount);
        Assert.True(tex.root.disposed);
        Assert.False(native.IsDestroyed); // a custom destroy leaves the engine texture to its bundle
        // The description was read too and is never handed back: the package stays.
        Assert.Same(info, CustomResLoader.LoadedPackage["Main"]);
        Assert.NotNull(UIPackage.GetByName("Main"));

        // The next use reads the atlas bundle again.
        var again = (GComponent)UIPackage.CreateObject("Main", "Root");
        Assert.NotNull(((GImage)again.GetChild("pic")).texture?.nativeTexture);
        Assert.Single(CustomResLoader.LoadedAsset);
    }

    [Fact]
    public void Remove_and_clean()
    {
        Bundles();
        CustomResLoader.AddPackage("Main");
        // RemovePackage clears both the loader's record and the framework's package, whereas Clean
        // further down empties only the loader's record. The package is added again in between so
        // that Clean has something to drop.
        CustomResLoader.RemovePackage("Main");
        Assert.Empty(CustomResLoader.LoadedPackage);
        Assert.Null(UIPackage.GetByName("Main"));

        CustomResLoader.AddPackage("Main");
        CustomResLoader.Clean();
        Assert.Empty(CustomResLoader.LoadedPackage);
        Assert.NotNull(UIPackage.GetByName("Main")); // the framework's own list is not changed
    }

    [Fact]
    public void Direct_read_mode_adds_from_the_authoring_folder()
    {
        // Builds a second instance of this class in editor mode, whose constructor clears and
        // installs the loader again. The using disposes it when the test ends, before xUnit
        // disposes the outer instance.
        using var editor = new EditorCase();
        var ui = Path.Combine(editor.F._f.Game, "Assets", "BundleResources", "UI");
        Directory.CreateDirectory(ui);
        File.WriteAllText(Path.Combine(ui, "Main_fui.json"), Description);
        File.WriteAllBytes(Path.Combine(ui, "Main_atlas0.png"), Pictures.Solid(4, 4, Color.green));

        CustomResLoader.AddPackage("Main");

        // LoadedPackage records bundles, and this mode opens none, so it stays empty although the
        // package works.
        Assert.Empty(CustomResLoader.LoadedPackage);
        var root = (GComponent)UIPackage.CreateObject("Main", "Root");
        Assert.Equal(4, ((GImage)root.GetChild("pic")).texture.width);
    }

    private sealed class EditorCase : IDisposable
    {
        public readonly CustomResLoaderTests F = new(true);
        public void Dispose() => F.Dispose();
    }
}

/// <summary>Loaders for pictures that are not package items: from Lua by name, or from the web.</summary>
[Collection("Engine")]
public sealed class CustomUILoaderTests : IDisposable
{
    private readonly HostWorld _w = new();

    public CustomUILoaderTests()
    {
        // The stub only notes each url in a global table, where LuaCalls can count it. As it gives
        // no answer, a test decides when, and with what, a request ends.
        _w.Script("hotupdate/dynamicres/dynamicres.lua", """
            local M = {}
            calls = {}
            function M.LuaGetTexture2D(url) calls[#calls + 1] = url end
            return M
            """);
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    /// <summary>
    /// The global is nil until the stub module has run, and the "and" keeps Lua from taking the
    /// length of nil.
    /// </summary>
    private static long LuaCalls => HostWorld.Count("(calls and #calls)");

    /// <summary>
    /// The width tells test textures apart, such as 3 for the first answer and 5 for the late one.
    /// </summary>
    private static Texture2D Tex(int w) => Texture2D.FromImage(Pictures.Solid(w, 2, Color.white));

    /// <summary>
    /// Setting url starts the request, so a loader from here has already asked by the time it is
    /// returned.
    /// </summary>
    private static CustomUILoader Loader(string url) => new() { url = url };

    [Fact]
    public void Two_loaders_for_one_name_ask_Lua_twice_and_the_first_answer_serves_both()
    {
        var a = Loader("icons/gold");
        var b = Loader("icons/gold");
        // Requests under way are not merged: the cache is filled only by an answer, so the second
        // loader finds nothing there and asks too.
        Assert.Equal(2, LuaCalls);
        Assert.Null(a.texture);

        var first = Tex(3);
        // The first answer serves both waiting loaders, empties the waiting list and fills the
        // cache. The second, 5 wide, finds nobody waiting and must not replace the cached 3 wide
        // texture.
        CustomUILoader.OnGetTexture2D("icons/gold", first);
        CustomUILoader.OnGetTexture2D("icons/gold", Tex(5)); // nobody waits any more

        Assert.Same(first, a.texture.nativeTexture);
        Assert.Same(a.texture, b.texture);
        Assert.Same(first, CustomUILoader.cached["icons/gold"].nativeTexture);

        var c = Loader("icons/gold"); // from the shared cache, without asking Lua
        Assert.Same(a.texture, c.texture);
        Assert.Equal(2, LuaCalls);

        a.Dispose(); // cached textures are not freed by a loader
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void A_loader_that_moved_on_is_skipped_and_a_failed_answer_loads_nothing()
    {
        var a = Loader("icons/gold");
        var b = Loader("icons/gold");
        // b's callback for gold is still waiting when its url changes, so the gold answer has to
        // compare the url b shows now before setting a texture.
        b.url = "icons/silver";
        CustomUILoader.OnGetTexture2D("icons/gold", Tex(3));
        Assert.NotNull(a.texture);
        Assert.Null(b.texture);

        // A null answer still ends the wait, so callbacks is empty afterwards, but it caches
        // nothing.
        CustomUILoader.OnGetTexture2D("icons/silver", null);
        Assert.Null(b.texture);
        Assert.False(CustomUILoader.cached.ContainsKey("icons/silver"));
        Assert.Empty(CustomUILoader.callbacks);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void Empty_names_ask_nobody(string url)
    {
        // The text "null" counts as no name, just as the empty string does; neither reaches Lua
        // nor leaves a callback waiting.
        Loader(url);
        Assert.Equal(0, LuaCalls);
        Assert.Empty(CustomUILoader.callbacks);
    }

    [Fact]
    public void A_restart_disposes_the_cache_and_the_next_request_uses_the_new_Lua_state()
    {
        Loader("icons/gold");
        CustomUILoader.OnGetTexture2D("icons/gold", Tex(3));
        var cachedTex = CustomUILoader.cached["icons/gold"];

        // The held Lua loader belongs to one Lua state, so it has to be dropped before ReCreate;
        // the cached textures are disposed in the same call.
        CustomUILoader.DisposeLuaTable();
        Assert.True(cachedTex.disposed);
        Assert.Empty(CustomUILoader.cached);
        Assert.Null(CustomUILoader._texLoader);

        LuaModule.ReCreate();
        Loader("icons/gold");
        // The stub runs afresh in the new state and its list starts empty, so the count is 1 and
        // not 2.
        Assert.Equal(1, LuaCalls); // counted in the new state
    }

    [Fact]
    public void Dispose_by_bundle_name_drops_every_matching_entry()
    {
        foreach (var u in new[] { "dynamicres/hero/a", "dynamicres/hero/b", "dynamicres/map/c" })
        {
            Loader(u);
            CustomUILoader.OnGetTexture2D(u, Tex(2));
        }
        var hero = CustomUILoader.cached["dynamicres/hero/a"];
        // The name is matched against part of the cache key: "hero" takes dynamicres/hero/a and
        // dynamicres/hero/b and leaves dynamicres/map/c. DisposeTextureByName below is given the
        // full key.
        CustomUILoader.DisposeTextureByBundleName("hero");
        Assert.Equal(new[] { "dynamicres/map/c" }, CustomUILoader.cached.Keys.ToArray());
        Assert.True(hero.disposed);
        CustomUILoader.DisposeTextureByName("dynamicres/map/c");
        Assert.Empty(CustomUILoader.cached);
    }

    // ---------------------------------------------------------------- web images

    /// <summary>A loopback server that answers every GET with a PNG once <see cref="Release"/> is called.</summary>
    private sealed class PictureServer : IDisposable
    {
        private readonly HttpListener _http = new();
        /// <summary>
        /// Starts at zero, so each answer is held until Release adds permits; this lets a test act
        /// while a download is surely unfinished.
        /// </summary>
        private readonly SemaphoreSlim _gate = new(0);
        private readonly byte[] _png = Pictures.Solid(6, 3, Color.blue);
        public readonly string Root;
        public int Served;

        public PictureServer()
        {
            Root = Ports.LoopbackUrl() + "/";
            _http.Prefixes.Add(Root);
            _http.Start();
            _ = Task.Run(Serve);
        }

        private async Task Serve()
        {
            while (_http.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending call throw, which is how the loop
                // normally ends.
                try { ctx = await _http.GetContextAsync(); }
                catch (Exception) { return; }
                // Each request is answered in its own task; waiting at the gate inside the loop
                // would keep the second request from being accepted.
                _ = Task.Run(async () =>
                {
                    // The result of the wait is ignored, so after 20 seconds the picture is sent
                    // even without a permit.
                    await _gate.WaitAsync(TimeSpan.FromSeconds(20));
                    ctx.Response.ContentType = "image/png";
                    await ctx.Response.OutputStream.WriteAsync(_png);
                    ctx.Response.Close();
                    Interlocked.Increment(ref Served);
                });
            }
        }

        public void Release(int n) => _gate.Release(n);

        public void Dispose()
        {
            // Frees handlers still held at the gate, so they do not sit out their 20 seconds after
            // the test.
            _gate.Release(100);
            _http.Close();
        }
    }

    [Fact]
    public void A_web_image_reaches_only_loaders_that_still_show_its_address()
    {
        _w.Script("init.lua", "return {}");
        new GameObject("Main").AddComponent<KSGame>();
        using var server = new PictureServer();
        var destroyed = new List<Texture2D>();
        Action<Texture2D> onDestroyed = destroyed.Add;
        // The event is static, so the finally block must take the handler off again or it would go
        // on collecting textures from later tests.
        Texture2D.Destroyed += onDestroyed;
        try
        {
            var stays = Loader(server.Root + "a.png");
            var moves = Loader(server.Root + "b.png");
            Runtime.Step();
            // The server still holds both answers here, so the picture of b.png can only arrive
            // after its loader has moved on.
            moves.url = "icons/gold";
            // One permit for each request. The wait below ends when a.png is shown and one texture
            // has been destroyed: the picture of b.png, which no loader shows any more.
            server.Release(2);

            // A real transfer runs in the background while frames pass on the manual clock.
            Runtime.StepUntil(() => stays.texture != null && destroyed.Count == 1, 20, "the image to reach the remaining loader", wallDeadline: true);
            Assert.Equal((6, 3), (stays.texture.width, stays.texture.height));
            Assert.Null(moves.texture);
            Assert.Empty(CustomUILoader.cached); // web images are not shared

            // Kept in a local because the loader lets go of the texture when its url changes.
            var shown = stays.texture.nativeTexture;
            stays.url = "icons/silver"; // a web image is freed when the loader moves on
            Assert.True(shown.IsDestroyed);
        }
        finally
        {
            Texture2D.Destroyed -= onDestroyed;
        }
    }
}
