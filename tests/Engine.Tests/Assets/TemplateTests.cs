/*
 * Checks GameObjectTemplate, which turns JSON into trees of game objects, and AssetBundleManifest,
 * which answers dependency queries. TemplateSpinner is the test component whose members take the
 * different kinds of JSON value. HeroJson describes a tree that uses it, and LoadPair loads that
 * template together with the bundle its icon refers to. The tests then instantiate, clone or
 * damage templates and look at the resulting components and log lines, while ManifestTests sends a
 * manifest through a bundle file and back.
 */
using System.Numerics;
using System.Text;
using SkiaSharp;
using Corvane.Formats;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Assets;

/// <summary>
/// Slow is the default value, so the templates ask for Fast to show that the name was really
/// parsed.
/// </summary>
public enum SpinMode { Slow, Fast }

/// <summary>
/// The JSON finds this component by its type name, so renaming the class or a member means changing
/// the JSON in the tests too.
/// </summary>
public sealed class TemplateSpinner : Behaviour
{
    public float speed;
    public Vector3 axis;
    public Color tint = Color.white;
    public SpinMode mode;
    public Sprite icon;
    public GameObject target;
    public TemplateSpinner buddy;
    public List<int> steps = new();
    /// <summary>
    /// A property among fields, so both sorts of member are covered.
    /// </summary>
    public string label { get; set; }
    /// <summary>
    /// Starts at -1 to tell "Awake has not run" apart from "Awake ran while speed was still 0".
    /// </summary>
    public float speedSeenInAwake = -1;
    protected override void Awake() => speedSeenInAwake = speed;
}

[Collection("Engine")]
public sealed class TemplateTests : IDisposable
{
    private readonly BundleKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Node references are paths from the root, such as "Body/Head", and point to nodes described
    /// further down, so they can be resolved only once the children exist. "target" wants a
    /// GameObject and "buddy" a component, although both are written as "$node".
    /// </summary>
    private const string HeroJson = """
    {
      "name": "Hero", "layer": 5, "tag": "Player", "position": [1, 2, 3], "scale": [2, 2, 2],
      "components": [
        { "type": "TemplateSpinner", "props": {
            "speed": 4.5, "axis": {"x": 0, "y": 1, "z": 0}, "tint": "#00ff00", "mode": "Fast", "label": "hi",
            "steps": [1, 2, 3], "target": {"$node": "Body/Head"}, "buddy": {"$node": "Body"},
            "icon": {"$bundle": "art/icons", "$asset": "star"} } },
        { "type": "NoSuchComponent" }
      ],
      "children": [
        { "name": "Body", "rotation": [0, 90, 0],
          "components": [ { "type": "TemplateSpinner", "enabled": false, "props": { "speed": 1 } } ],
          "children": [ { "name": "Head", "active": false } ] }
      ]
    }
    """;

    /// <summary>
    /// Both bundles stay loaded until the kit is disposed. The icon reference needs "art/icons" to
    /// be loaded, even where a test ignores the returned handle.
    /// </summary>
    private (AssetBundle art, AssetBundle heroes) LoadPair()
    {
        var art = AssetBundle.LoadFromMemory(new AssetBundleWriter("art/icons").AddTexture("star", BundleKit.Png(2, 2, SKColors.Yellow)).ToArray());
        var heroes = AssetBundle.LoadFromMemory(new AssetBundleWriter("heroes").Add("hero", AssetKind.Template, Encoding.UTF8.GetBytes(HeroJson)).ToArray());
        return (art, heroes);
    }

    [Fact]
    public void ATemplateInstantiatesItsTreeWithValuesSetBeforeAwake()
    {
        var (art, heroes) = LoadPair();
        var template = heroes.LoadAsset<GameObjectTemplate>("hero");
        // The unknown component is reported when the template loads, before any instance exists,
        // and the rest of the template stays usable.
        Assert.True(_kit.Logged("unknown component type 'NoSuchComponent'", LogType.Warning));

        var parent = new GameObject("Parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        var go = template.Instantiate(parent.transform);
        Assert.Equal("Hero", go.name);
        Assert.Same(parent.transform, go.transform.parent);
        // The template's position is local to the parent: (10, 0, 0) plus (1, 2, 3) gives (11, 2,
        // 3).
        Assert.Equal(new Vector3(11, 2, 3), go.transform.position);
        Assert.Equal((5, "Player"), (go.layer, go.tag));

        var s = go.GetComponent<TemplateSpinner>();
        // Seeing 4.5 rather than 0 proves that the properties were set before Awake ran.
        Assert.Equal(4.5f, s.speedSeenInAwake);
        Assert.Equal(Vector3.UnitY, s.axis);
        Assert.Equal(Color.green, s.tint);
        Assert.Equal(SpinMode.Fast, s.mode);
        Assert.Equal("hi", s.label);
        Assert.Equal(new[] { 1, 2, 3 }, s.steps);
        // The reference resolves to the same sprite object that a direct load from the bundle
        // returns, not to a copy.
        Assert.Same(art.LoadAsset<Sprite>("star"), s.icon);

        var body = go.transform.Find("Body");
        Assert.Equal(90f, body.localEulerAngles.Y, 3);
        Assert.Same(body.GetComponent<TemplateSpinner>(), s.buddy);
        Assert.False(s.buddy.enabled);
        Assert.Same(body.Find("Head").gameObject, s.target);
        Assert.False(s.target.activeSelf);

        // Instances never share mutable values.
        var second = Engine.Content.Assets.Instantiate(template);
        // Changes the second instance's list; the first must still hold its three steps.
        second.GetComponent<TemplateSpinner>().steps.Add(4);
        Assert.Equal(3, s.steps.Count);
    }

    [Fact]
    public void AReferenceIntoABundleThatIsNotLoadedIsLoggedAndLeftEmpty()
    {
        var heroes = AssetBundle.LoadFromMemory(new AssetBundleWriter("heroes").Add("hero", AssetKind.Template, Encoding.UTF8.GetBytes(HeroJson)).ToArray());
        var go = heroes.LoadAsset<GameObjectTemplate>("hero").Instantiate();
        // The instance is still created, and only the reference that could not be resolved stays
        // null.
        Assert.Null(go.GetComponent<TemplateSpinner>().icon);
        Assert.True(_kit.Logged("'art/icons' is not loaded", LogType.Warning));
    }

    [Fact]
    public void CloningASceneObjectCopiesValuesAndRewiresInnerReferences()
    {
        var (_, heroes) = LoadPair();
        var original = heroes.LoadAsset<GameObjectTemplate>("hero").Instantiate();
        var outside = new GameObject("Outside");
        // These two edits exist only on the live object, so finding them in the copy shows that
        // cloning reads the object and not its template.
        original.GetComponent<TemplateSpinner>().steps.Add(9);
        original.transform.Find("Body").GetComponent<TemplateSpinner>().target = outside;

        var copy = Engine.Content.Assets.Instantiate(original);
        Assert.NotSame(original, copy);
        var s = copy.GetComponent<TemplateSpinner>();
        Assert.Equal(new[] { 1, 2, 3, 9 }, s.steps);
        Assert.NotSame(original.GetComponent<TemplateSpinner>().steps, s.steps);
        // References to nodes inside the cloned tree move to the matching nodes of the copy. Those
        // to objects outside it, and to assets, keep pointing at the same object.
        Assert.Same(copy.transform.Find("Body/Head").gameObject, s.target);
        Assert.Same(copy.transform.Find("Body").GetComponent<TemplateSpinner>(), s.buddy);
        Assert.Same(outside, s.buddy.target);
        Assert.Same(original.GetComponent<TemplateSpinner>().icon, s.icon);
    }

    [Fact]
    public void ABadPropertyValueIsSkippedWithAWarning()
    {
        // Mixes a value of the wrong type, a vector written as an array instead of an object, and
        // an unknown member. The good value between the bad ones must still be applied.
        var t = GameObjectTemplate.FromJson("""{"components":[{"type":"TemplateSpinner","props":{"speed":"fast","axis":[1,2,3],"nope":1}}]}""", "odd");
        var s = t.Instantiate().GetComponent<TemplateSpinner>();
        // The rejected value leaves the field at its default.
        Assert.Equal(0f, s.speed);
        Assert.Equal(new Vector3(1, 2, 3), s.axis);
        Assert.True(_kit.Logged("TemplateSpinner.speed", LogType.Warning));
        Assert.True(_kit.Logged("no settable member 'nope'", LogType.Warning));
    }
}

[Collection("Engine")]
public sealed class ManifestTests : IDisposable
{
    private readonly BundleKit _kit = new();
    public void Dispose() => _kit.Dispose();

    [Fact]
    public void TheManifestBundleGivesFullDependencyLists()
    {
        // The graph contains a shared chain, a cycle between "ui/a" and "ui/c", and a null list,
        // which must survive being written and read.
        var m = new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["ui/a"] = new[] { "atlas/b", "ui/c" },
            ["atlas/b"] = new[] { "Assets/BundleResources/d" },
            ["ui/c"] = new[] { "ui/a" },               // a cycle back to the start
            ["Assets/BundleResources/d"] = Array.Empty<string>(),
            ["lonely"] = null,
        });
        var path = _kit.Write(new AssetBundleWriter("Linux").AddManifest(m), "Linux");
        var loaded = AssetBundle.LoadFromFile(path).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);

        // The order is ordinal, so the upper-case "Assets" comes before the lower-case names.
        Assert.Equal(new[] { "Assets/BundleResources/d", "atlas/b", "lonely", "ui/a", "ui/c" }, loaded.GetAllAssetBundles());
        // From "ui/a" the walk reaches "atlas/b" and "ui/c", then "d" through "atlas/b". "ui/c"
        // leads back to the start, which is left out of its own list.
        Assert.Equal(new[] { "Assets/BundleResources/d", "atlas/b", "ui/c" }, loaded.GetAllDependencies("ui/a"));
        Assert.Equal(new[] { "Assets/BundleResources/d", "atlas/b", "ui/a" }, loaded.GetAllDependencies("ui/c"));
        Assert.Equal(new[] { "atlas/b", "ui/c" }, loaded.GetDirectDependencies("ui/a"));
        // Lookup ignores case, but the result keeps the spelling of the stored names.
        Assert.Equal(new[] { "Assets/BundleResources/d" }, loaded.GetAllDependencies("ATLAS/B"));
        // An unknown bundle and one with a null list both give an empty result, so callers can
        // loop over it without a null check.
        Assert.Empty(loaded.GetAllDependencies("unknown"));
        Assert.Empty(loaded.GetAllDependencies("lonely"));
    }
}
