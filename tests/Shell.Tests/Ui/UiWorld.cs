/*
 * Sets up and tears down the static UI state that tests need on top of a Lua host. The constructor
 * empties the UI registries, writes a package description and its atlas picture below the host's
 * root, and registers the package from there. Dispose clears the same registries and releases the
 * host last, after the stage.
 */
using Engine.UI;
using Shell.Tests.Lua.Host;
using Corvane.Ui;
using Engine.Core;
using Engine.Rendering;

namespace Shell.Tests.Ui;

/// <summary>
/// A Lua host in direct-read mode with a small UI package "P" on disk: component "B" with children "_title" (text),
/// "plain" (graph) and "_input" (input); images "1f600" (an emoji, red) and "bg" in an 8×4 atlas.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public readonly HostWorld Host = new();
    public readonly string Dir;

    private const string Package = """
        { "id": "pkgP", "name": "P", "items": [
          { "id": "a0", "type": "atlas" },
          { "id": "e1", "name": "1f600", "type": "image", "atlas": "a0", "rect": [0, 0, 4, 4] },
          { "id": "e2", "name": "bg", "type": "image", "atlas": "a0", "rect": [4, 0, 4, 4] },
          { "id": "c1", "name": "B", "type": "component", "width": 300, "height": 200,
            "children": [
              { "name": "_title", "type": "text", "width": 300, "height": 40, "text": "title" },
              { "name": "plain", "type": "graph", "y": 50, "width": 300, "height": 10, "color": "#ffffff" },
              { "name": "_input", "type": "input", "y": 100, "width": 300, "height": 40, "fontSize": 20 } ] } ] }
        """;

    public UiWorld()
    {
        Screen.SetSize(750, 1334);
        UIPackage.RemoveAllPackages();
        UIObjectFactory.Clear();
        UIUtils.Reset();
        Dir = Path.Combine(Host.Root, "ui");
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "P_fui.json"), Package);
        var atlas = new Texture2D(8, 4);
        // Columns 0 to 3 are red and fill the rect of "1f600"; columns 4 to 7 are blue and fill
        // that of "bg", so a pixel's colour tells which image it came from.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                atlas.SetPixel(x, y, x < 4 ? Color.red : Color.blue);
        File.WriteAllBytes(Path.Combine(Dir, "P_a0.png"), atlas.EncodeToPNG());
        // The path carries only the prefix "P" that both file names share, and both files must be
        // on disk by now.
        UIPackage.AddPackage(Path.Combine(Dir, "P"));
    }

    public void Dispose()
    {
        UIUtils.Reset();
        UIExtend.CleaCache();
        UIObjectFactory.Clear();
        UIPackage.RemoveAllPackages();
        Stage.inst.Dispose();
        Host.Dispose();
    }
}
