using Engine;

namespace Corvane;

/// <summary>
/// The one place where the start-up and restart sequence reaches the UI framework (stage, object factory, tween
/// manager, packages, fonts, content scale). Until the UI framework is wired in, each operation keeps the state
/// it would set and logs itself.
/// </summary>
internal static class UiFramework
{
    private static readonly Dictionary<string, string> s_fonts = new(StringComparer.Ordinal);

    /// <summary>Set while the stage is being torn down and rebuilt by a restart.</summary>
    public static bool StageRestarting { get; private set; }

    /// <summary>The loader type that UI loaders created from now on use, or null for the framework's own.</summary>
    public static Type LoaderExtension { get; private set; }

    /// <summary>The alias of the UI default font, or null while the framework's own default applies.</summary>
    public static string DefaultFont { get; private set; }

    /// <summary>True when the content scale matches the height of the design resolution, false for the width.</summary>
    public static bool MatchHeight { get; private set; }

    public static IReadOnlyDictionary<string, string> Fonts => s_fonts;

    // The UI root covers the screen until the UI framework keeps its own size.
    public static float RootWidth => Screen.width;
    public static float RootHeight => Screen.height;

    public static void RegisterFont(string resourcePath, string alias)
    {
        s_fonts[alias] = resourcePath;
        Note($"RegisterFont {resourcePath} as {alias}");
    }

    public static void SetDefaultFont(string alias)
    {
        DefaultFont = alias;
        Note("SetDefaultFont " + alias);
    }

    public static void SetLoaderExtension(Type loaderType)
    {
        LoaderExtension = loaderType;
        Note("SetLoaderExtension " + loaderType?.Name);
    }

    /// <summary>Removes the loader extension and the package item extensions.</summary>
    public static void ClearObjectFactory()
    {
        LoaderExtension = null;
        Note("ClearObjectFactory");
    }

    public static void SetStageRestartFlag(bool restarting)
    {
        StageRestarting = restarting;
        Note("SetStageRestartFlag " + restarting);
    }

    public static void DisposeStage() => Note("DisposeStage");

    public static void InstantiateStage() => Note("InstantiateStage");

    public static void RemoveAllPackages() => Note("RemoveAllPackages");

    public static void UpdateTweenManager() => Note("UpdateTweenManager");

    public static void SetContentScale(int designWidth, int designHeight, bool matchHeight)
    {
        MatchHeight = matchHeight;
        Note($"SetContentScale {designWidth}x{designHeight} {(matchHeight ? "MatchHeight" : "MatchWidth")}");
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void Reset()
    {
        s_fonts.Clear();
        StageRestarting = false;
        LoaderExtension = null;
        DefaultFont = null;
        MatchHeight = false;
    }

    private static void Note(string what)
    {
        CallTrace.Add("UiFramework." + what);
        Log.Debug("UiFramework." + what);
    }
}
