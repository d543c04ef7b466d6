/*
 * Gives UI tests a known starting state and the helpers to load a package, click and read draw
 * commands. xUnit builds a new instance for each test, so the constructor prepares and Dispose
 * cleans up around every one of them. Both call ResetUi, because packages, fonts, tweens and the
 * stage live in statics that outlast an instance. A typical test calls AddMainToRoot, which writes
 * the package into Dir, registers it and creates its main component, then steps frames or clicks
 * and inspects the result.
 */
using System.Numerics;
using Engine.UI;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using TestKit;

namespace Engine.Tests.UI;

/// <summary>
/// A fresh runtime on the manual clock, the UI's process-wide state back to defaults, and a small package on
/// disk: an 8×4 atlas (left half red, right half blue) and components using it.
/// </summary>
public abstract class UiTestBase : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so files from one test cannot be picked up by
    /// another.
    /// </summary>
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "ui-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so the tap already listens while the
    /// runtime and UI are being reset.
    /// </summary>
    private readonly LogTap _log = new(mainThreadOnly: true);

    /// <summary>Errors, exceptions and warnings the frame loop logged.</summary>
    protected string[] Errors => _log.Entries.Where(e => e.IsError || e.Type == LogType.Warning).Select(e => e.Text).ToArray();

    /// <summary>
    /// Items refer to each other by id: "b1" draws "i1", "p1" draws "i2", and "m0" embeds "p1" and
    /// "b1". The loader url joins the package id "testpkg1" and the item id "i1", so renaming an id
    /// means changing its references too. It is a const so that it can serve as the default
    /// argument of WritePackage.
    /// </summary>
    protected const string PackageJson = """
    {
      "id": "testpkg1", "name": "Main",
      "items": [
        { "id": "a0", "type": "atlas" },
        { "id": "i1", "name": "red", "type": "image", "atlas": "a0", "rect": [0, 0, 4, 4] },
        { "id": "i2", "name": "blue", "type": "image", "atlas": "a0", "rect": [4, 0, 4, 4] },
        { "id": "b1", "name": "Btn", "type": "component", "extension": "button", "width": 100, "height": 40,
          "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [
            { "name": "bg", "type": "image", "src": "i1", "width": 100, "height": 40 },
            { "name": "title", "type": "text", "width": 100, "height": 40, "align": "center" } ] },
        { "id": "p1", "name": "Bar", "type": "component", "extension": "progressBar", "width": 200, "height": 10,
          "children": [
            { "name": "track", "type": "graph", "width": 200, "height": 10, "color": "#333333" },
            { "name": "bar", "type": "image", "src": "i2", "width": 200, "height": 10 } ] },
        { "id": "m0", "name": "Main", "type": "component", "width": 750, "height": 1334,
          "controllers": [ { "name": "c1", "pages": ["off", "on"] } ],
          "children": [
            { "name": "bg", "type": "loader", "width": 750, "height": 1334, "url": "ui://testpkg1i1", "fill": "scaleFree" },
            { "name": "bar", "type": "component", "src": "p1", "x": 275, "y": 1000, "value": 30 },
            { "name": "up", "type": "text", "y": 100, "width": 750, "height": 30, "text": "hello", "fontSize": 24,
              "color": "#ffffff", "pages": { "c1": { "on": { "text": "ready", "y": 120 } } } },
            { "name": "down", "type": "text", "y": 200, "width": 750, "height": 30, "text": "down", "display": { "c1": [1] } },
            { "name": "_statement", "type": "richtext", "y": 1280, "width": 750, "height": 30, "fontSize": 20,
              "text": "see <a href=\"icp\">terms</a> here" },
            { "name": "ok", "type": "component", "src": "b1", "x": 325, "y": 600, "title": "OK" } ],
          "transitions": [
            { "name": "show", "items": [ { "target": "up", "time": 0, "duration": 1, "prop": "alpha", "from": 0, "to": 1, "ease": "linear" } ] },
            { "name": "close", "items": [ { "target": "up", "time": 0.5, "prop": "visible", "to": false } ] } ] }
      ]
    }
    """;

    protected UiTestBase()
    {
        Runtime.Reset(new ManualClock());
        Application.targetFrameRate = 20;
        // The same size as the package's Main component, which therefore covers the screen exactly
        // at scale factor 1.
        Screen.SetSize(750, 1334);
        ResetUi();
        Directory.CreateDirectory(Dir);
    }

    /// <summary>
    /// An override must call this base method, or the state and the folder of its test stay behind.
    /// The log tap goes first, so messages from the cleanup are not collected.
    /// </summary>
    public virtual void Dispose()
    {
        _log.Dispose();
        ResetUi();
        Screen.SetSize(750, 1334);
        Runtime.Reset(new ManualClock());
        // Deleting the folder is best effort: a file still held open raises an IOException, which
        // must not fail a test that has passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Hooks set by a test are cleared before the packages are removed, so the removal cannot call
    /// back into a finished test. The scale factor comes last, because it must apply to the root
    /// that exists after the stage has been disposed.
    /// </summary>
    private static void ResetUi()
    {
        Stage.isRestarting = false;
        UIPackage.onReleaseResource = null;
        NTexture.CustomDestroyMethod = null;
        UIPackage.RemoveAllPackages();
        UIObjectFactory.Clear();
        GTween.KillAll();
        FontManager.Clear();
        TranslationHelper.strings.Clear();
        UIConfig.defaultFont = "";
        Stage.inst.Dispose();
        GRoot.inst.SetContentScaleFactor(1f);
    }

    /// <summary>
    /// Colour depends on x alone: columns 0 to 3 are red and 4 to 7 blue, matching the rects of
    /// "i1" and "i2". The rows are equal, so a vertical flip would not show.
    /// </summary>
    protected static byte[] AtlasPng()
    {
        var t = new Texture2D(8, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, x < 4 ? Color.red : Color.blue);
        return t.EncodeToPNG();
    }

    /// <summary>Writes Main_fui.json and Main_a0.png; returns the path to add.</summary>
    protected string WritePackage(string json = PackageJson, string name = "Main")
    {
        File.WriteAllText(Path.Combine(Dir, name + "_fui.json"), json);
        // The suffix a0 is the id of the atlas item in PackageJson; other json passed in has to
        // use the same id to find this image.
        File.WriteAllBytes(Path.Combine(Dir, name + "_a0.png"), AtlasPng());
        return Path.Combine(Dir, name);
    }

    /// <summary>
    /// The package has to be added before CreateObject can look it up. The first "Main" names the
    /// package, the second the component in it.
    /// </summary>
    protected GComponent AddMainToRoot()
    {
        UIPackage.AddPackage(WritePackage());
        var main = (GComponent)UIPackage.CreateObject("Main", "Main");
        GRoot.inst.AddChild(main);
        return main;
    }

    /// <summary>Presses and releases the left button at a screen point (top-left origin), one frame each.</summary>
    protected static void Click(Vector2 p) => Click(p, p);

    /// <summary>
    /// Different points model a press that is released elsewhere. The y flip turns 100 from the top
    /// into 1234 from the bottom, and the step in between lets the UI see the press before the
    /// release.
    /// </summary>
    protected static void Click(Vector2 down, Vector2 up)
    {
        Input.SetMouse(new Vector2(down.X, Screen.height - down.Y), true);
        Runtime.Step();
        Input.SetMouse(new Vector2(up.X, Screen.height - up.Y), false);
        Runtime.Step();
    }

    /// <summary>
    /// Copies the commands, so the returned list keeps its entries when a later frame rebuilds the
    /// draw list.
    /// </summary>
    protected static List<DrawCommand> UiCommands() => DrawList.Commands.ToList();
}
