using Corvane.Formats;
using Corvane.Session;
using Engine.Core;

namespace Corvane.Resources;

/// <summary>The parsed pack rules of "bundle.txt", read from the authoring folder in the editor and from the
/// configuration bundle on a device.</summary>
public static class BundleEditor
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string ConfFileRelPath = "Assets/BundleResources/confs/bundle.txt";
    public const string ConfAssetName = "bundle";

    /// <summary>The sorted entries, once read.</summary>
    public static List<BundleConfigEntry> result { get => S.result; set => S.result = value; }

    public static List<BundleConfigEntry> GetConf()
    {
        if (result != null) return result;
        var text = Application.isEditor ? File.ReadAllText(EditorConfPath()) : BundleConfig.ReadConfText(ConfAssetName);
        result = Parse(text);
        return result;
    }

    public static string EditorConfPath() => (KResourceModule.EditorProjectPath ?? "") + ConfFileRelPath;

    /// <summary>Parses a "bundle.txt" text and sorts it: more directory parts first, then ordinal-greater first.</summary>
    public static List<BundleConfigEntry> Parse(string text) => PackRules.Parse(text);

    /// <summary>What BundleEditor holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public List<BundleConfigEntry> result;
    }
}
