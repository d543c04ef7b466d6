/*
 * Covers the life of a UI package: loading its description from files or through a callback,
 * finding items by URL, building objects, translating texts and unloading. Most tests write a
 * package into the temporary directory with WritePackage, add it, then look at the objects made
 * from it. Atlases are loaded lazily when an object first needs them, and the callback test counts
 * requests to prove it. The package list, the release callback and the texture destroy callback
 * are static, so the order of assignments inside a test is significant.
 */
using Engine.UI;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class PackageTests : UiTestBase
{
    [Fact]
    public void PackageFromFilesGivesItemsByUrlAndChildrenByIndexAndName()
    {
        var pkg = UIPackage.AddPackage(WritePackage());
        Assert.Same(pkg, UIPackage.GetByName("Main"));
        Assert.Same(pkg, UIPackage.GetById("testpkg1"));
        Assert.Same(pkg, UIPackage.AddPackage(Path.Combine(Dir, "Main")));   // added once

        // Two URL forms lead to an item: package id and item id run together, or package name and
        // item name parted by a slash. An unknown item or another scheme gives null, not an
        // exception.
        Assert.Equal("Main", UIPackage.GetItemByURL("ui://testpkg1m0").name);
        Assert.Equal("b1", UIPackage.GetItemByURL("ui://Main/Btn").id);
        Assert.Equal("ui://testpkg1i2", UIPackage.GetItemURL("Main", "blue"));
        Assert.Null(UIPackage.GetItemByURL("ui://testpkg1zz"));
        Assert.Null(UIPackage.GetItemByURL("http://testpkg1m0"));

        var main = (GComponent)UIPackage.CreateObjectFromURL("ui://testpkg1m0");
        Assert.Equal((750f, 1334f), (main.width, main.height));
        Assert.Equal(6, main.numChildren);
        Assert.IsType<GLoader>(main.GetChildAt(0));
        Assert.IsType<GProgressBar>(main.GetChildAt(1));
        Assert.Equal("hello", main.GetChildAt(2).text);
        Assert.IsType<GRichTextField>(main.GetChild("_statement"));
        Assert.Null(main.GetChild("nope"));
        Assert.Same(main.GetController("c1"), main.GetControllerAt(0));
        Assert.Same(main.GetTransition("close"), main.GetTransitionAt(1));

        var ok = (GButton)main.GetChild("ok");
        Assert.Equal("OK", ok.title);
        Assert.Equal("OK", ok.GetChild("title").text);
        Assert.Equal((325f, 600f, 100f, 40f), (ok.x, ok.y, ok.width, ok.height));

        var bar = (GProgressBar)main.GetChild("bar");
        // The inner bar is resized from the value: 30 % of 200 is 60, and a value of 100 fills all
        // 200.
        Assert.Equal(60f, bar.GetChild("bar").width);   // 30 % of 200
        bar.value = 100;
        Assert.Equal(200f, bar.GetChild("bar").width);

        // The loader shows the red quarter of the atlas.
        var tex = ((GLoader)main.GetChildAt(0)).texture;
        Assert.Equal(new Rect(0, 0, 4, 4), tex.region);
        Assert.Equal(Color.red, tex.nativeTexture.GetPixel(1, 1));
        Assert.Equal(Color.blue, tex.nativeTexture.GetPixel(5, 1));
    }

    /// <summary>
    /// Each row breaks one rule of the description and names a fragment of the expected message.
    /// The last row is not even valid JSON, yet it surfaces as the same FormatException.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": "a", "type": "movie" } ] }""", "unknown type \"movie\"")]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": "a", "type": "atlas" }, { "id": "a", "type": "atlas" } ] }""", "duplicate item id")]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": "c", "type": "component", "children": [ { "name": "i", "type": "image", "src": "nope" } ] } ] }""", "\"src\" must name an image")]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": "c", "type": "component", "children": [ { "name": "t", "type": "text", "display": { "c9": [0] } } ] } ] }""", "no controller \"c9\"")]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": "c", "type": "component", "controllers": [ { "name": "c1", "pages": ["a"] } ], "children": [ { "name": "t", "type": "text", "pages": { "c1": { "b": { "x": 1 } } } } ] } ] }""", "no page \"b\"")]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": "c", "type": "component", "children": [ { "name": "t", "type": "text", "color": "red" } ] } ] }""", "bad colour")]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": "c", "type": "component", "transitions": [ { "name": "t", "items": [ { "target": "ghost", "prop": "x", "to": 1 } ] } ] } ] }""", "no child named \"ghost\"")]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": "c", "type": "component", "transitions": [ { "name": "t", "items": [ { "prop": "x", "to": "far" } ] } ] } ] }""", "must be a number")]
    [InlineData("""{ "name": "X", "items": [] }""", "missing \"id\"")]
    [InlineData("""{ "id": "x", "name": "X", "items": [ { "id": 5 ] }""", "UI package")]
    public void MalformedDescriptionsFailWithTheReasonAndAddNothing(string json, string reason)
    {
        var path = WritePackage(json, "Bad");
        var e = Assert.Throws<FormatException>(() => UIPackage.AddPackage(path));
        Assert.Contains(reason, e.Message);
        // A description that fails must leave no half-registered package behind.
        Assert.Empty(UIPackage.GetPackages());
    }

    [Fact]
    public void MissingDescriptionIsLoggedAndGivesNull()
    {
        Assert.Null(UIPackage.AddPackage(Path.Combine(Dir, "Nothing")));
        // The description is looked up under the given name with _fui appended. A missing one is
        // an error in the log and a null result, unlike a malformed one, which throws.
        Assert.Contains(Errors, e => e.Contains("Nothing_fui"));
    }

    [Fact]
    public void LoadCallbackIsAskedForTheDescriptionAndLazilyForAtlasesAndRemovalGoesThroughTheCallbacks()
    {
        var asked = new List<string>();
        var atlas = Texture2D.FromImage(AtlasPng());
        // The callback answers by name without extension and returns null for what it does not
        // know. Setting dm to Custom means that textures it supplies are handed to
        // CustomDestroyMethod instead of being destroyed.
        UIPackage.AddPackage("Main", (string name, string ext, Type type, out DestroyMethod dm) =>
        {
            asked.Add($"{name}{ext}:{type.Name}");
            dm = DestroyMethod.Custom;
            return name == "Main_fui" ? new TextAsset(PackageJson) : name == "Main_a0" ? atlas : null;
        });
        Assert.Equal(new[] { "Main_fui.bytes:TextAsset" }, asked);

        // Btn contains an image, so building it is what triggers the request for the atlas.
        var btn = UIPackage.CreateObject("Main", "Btn");
        Assert.Equal(new[] { "Main_fui.bytes:TextAsset", "Main_a0.png:Texture2D" }, asked);
        UIPackage.CreateObject("Main", "Main");
        Assert.Equal(2, asked.Count);   // the atlas is loaded once

        // Unloading lets the release callback dispose and clear the texture; reading it there loads nothing.
        NTexture.CustomDestroyMethod = t => { };
        NTexture seen = null;
        UIPackage.onReleaseResource = item =>
        {
            item.texture.Dispose();
            item.texture = null;
            // Reading the property normally loads on demand. Here it must return null and leave
            // the request count at 2, or unloading would pull the atlas straight back in.
            seen = item.texture;
        };
        UIPackage.GetByName("Main").UnloadAssets();
        Assert.Null(seen);
        Assert.Equal(2, asked.Count);
        UIPackage.CreateObject("Main", "Btn");
        Assert.Equal(3, asked.Count);   // used again: loaded again

        var released = new List<string>();
        var destroyed = new List<Texture2D>();
        UIPackage.onReleaseResource = item => released.Add(item.id);
        NTexture.CustomDestroyMethod = t =>
        {
            destroyed.Add(t);
            // The nested call arrives while the outer removal is still running. The single entries
            // in released and destroyed show that nothing is released twice.
            UIPackage.RemovePackage("Main");   // the shell drops the package from inside; must be harmless
        };
        UIPackage.RemovePackage("Main");
        Assert.Equal(new[] { "a0" }, released);
        Assert.Equal(new[] { atlas }, destroyed);
        Assert.False(atlas.IsDestroyed);   // custom: the callback owns it
        Assert.Null(UIPackage.GetByName("Main"));
        Assert.Null(UIPackage.GetItemByURL("ui://testpkg1m0"));
        // btn was built before the unload and is still alive; its image must end up without a
        // texture, not keep one that the package gave up.
        Assert.Null(((GImage)((GComponent)btn).GetChild("bg")).texture);
    }

    [Fact]
    public void RemovePackageUnloadsFileTexturesAndUnknownNamesOnlyWarn()
    {
        UIPackage.AddPackage(WritePackage());
        var main = (GComponent)UIPackage.CreateObject("Main", "Main");
        var tex = ((GLoader)main.GetChildAt(0)).texture.nativeTexture;
        // Removal accepts the package id as well as the name. Textures read from files are
        // destroyed with the package.
        UIPackage.RemovePackage("testpkg1");
        Assert.True(tex.IsDestroyed);
        Assert.Empty(UIPackage.GetPackages());

        // Removing an unknown package logs a message and does not throw.
        UIPackage.RemovePackage("testpkg1");
        Assert.Contains(Errors, e => e.Contains("testpkg1 not found"));
    }

    [Fact]
    public void TranslationsReplacePackageTextsOfObjectsCreatedAfterwards()
    {
        UIPackage.AddPackage(WritePackage());
        // Keys are the package id and component item id, a dash, then the child. The texts are
        // applied when an object is created, so loading them after AddPackage is early enough.
        TranslationHelper.LoadFromXML("""
            <resources>
              <string name="testpkg1m0-up">bonjour</string>
              <string name="testpkg1m0-ok">D'accord</string>
              <string name="testpkg1b1-title">unused: the instance sets a title</string>
            </resources>
            """);
        var main = (GComponent)UIPackage.CreateObject("Main", "Main");
        Assert.Equal("bonjour", main.GetChild("up").text);
        Assert.Equal("D'accord", ((GButton)main.GetChild("ok")).title);
        // A text without an entry keeps the value from the package.
        Assert.Equal("down", main.GetChild("down").text);

        Assert.ThrowsAny<System.Xml.XmlException>(() => TranslationHelper.LoadFromXML("<resources><string"));
        // The failed load must not wipe the translations already in place.
        Assert.Equal("bonjour", ((GComponent)UIPackage.CreateObject("Main", "Main")).GetChild("up").text);
    }
}
