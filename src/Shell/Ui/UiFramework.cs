using Engine.UI;
using Corvane.Diagnostics;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;
using Engine.Rendering;

namespace Corvane.Ui;

/// <summary>
/// The one place where the start-up and restart sequence reaches the UI framework (stage, object factory, tween
/// manager, packages, fonts, content scale).
/// </summary>
internal static class UiFramework
{
    private static State S => ClientSession.Kept.Get<State>();

    /// <summary>Set while the stage is being torn down and rebuilt by a restart.</summary>
    public static bool StageRestarting => Stage.isRestarting;

    /// <summary>The loader type that UI loaders created from now on use, or null for the framework's own.</summary>
    public static Type LoaderExtension { get => S.LoaderExtension; private set => S.LoaderExtension = value; }

    /// <summary>The alias of the UI default font, or null while the framework's own default applies.</summary>
    public static string DefaultFont { get => S.DefaultFont; private set => S.DefaultFont = value; }

    /// <summary>True when the content scale matches the height of the design resolution, false for the width.</summary>
    public static bool MatchHeight { get => S.MatchHeight; private set => S.MatchHeight = value; }

    /// <summary>Registered font aliases → the built-in font resource they were loaded from.</summary>
    public static IReadOnlyDictionary<string, string> Fonts => S.Fonts;

    public static float RootWidth => GRoot.inst.width;
    public static float RootHeight => GRoot.inst.height;

    /// <summary>Loads a built-in font resource and registers it under the alias; a missing font is skipped.</summary>
    public static void RegisterFont(string resourcePath, string alias)
    {
        Note($"RegisterFont {resourcePath} as {alias}");
        var file = BuiltinResources.FindFont(resourcePath);
        if (file == null) return;
        FontManager.RegisterFont(new DynamicFont(alias, new Font(alias, file)), alias);
        S.Fonts[alias] = resourcePath;
    }

    public static void SetDefaultFont(string alias)
    {
        DefaultFont = alias;
        UIConfig.defaultFont = alias ?? "";
        Note("SetDefaultFont " + alias);
    }

    public static void SetLoaderExtension(Type loaderType)
    {
        LoaderExtension = loaderType;
        UIObjectFactory.SetLoaderExtension(loaderType);
        Note("SetLoaderExtension " + loaderType?.Name);
    }

    /// <summary>Removes the loader extension and the package item extensions.</summary>
    public static void ClearObjectFactory()
    {
        LoaderExtension = null;
        UIObjectFactory.Clear();
        Note("ClearObjectFactory");
    }

    public static void SetStageRestartFlag(bool restarting)
    {
        Stage.isRestarting = restarting;
        Note("SetStageRestartFlag " + restarting);
    }

    public static void DisposeStage()
    {
        Stage.inst.Dispose();
        Note("DisposeStage");
    }

    public static void InstantiateStage()
    {
        Stage.Instantiate();
        Note("InstantiateStage");
    }

    public static void RemoveAllPackages()
    {
        UIPackage.RemoveAllPackages();
        Note("RemoveAllPackages");
    }

    public static void UpdateTweenManager()
    {
        TweenManager.Update();
        Note("UpdateTweenManager");
    }

    public static void SetContentScale(int designWidth, int designHeight, bool matchHeight)
    {
        MatchHeight = matchHeight;
        GRoot.inst.SetContentScaleFactor(designWidth, designHeight, matchHeight ? ScreenMatchMode.MatchHeight : ScreenMatchMode.MatchWidth);
        Note($"SetContentScale {designWidth}x{designHeight} {(matchHeight ? "MatchHeight" : "MatchWidth")}");
    }

    /// <summary>What the shell set up in the UI framework; its end puts the framework back as a fresh process finds it.</summary>
    private sealed class State : IDisposable
    {
        public readonly Dictionary<string, string> Fonts = new(StringComparer.Ordinal);
        public Type LoaderExtension;
        public string DefaultFont;
        public bool MatchHeight;

        public void Dispose()
        {
            foreach (var alias in Fonts.Keys) FontManager.UnregisterFont(FontManager.GetFont(alias));
            Fonts.Clear();
            Stage.isRestarting = false;
            UIObjectFactory.Clear();
            UIConfig.defaultFont = "";
            UIPackage.RemoveAllPackages();
            TweenManager.KillAll();
        }
    }

    private static void Note(string what)
    {
        Log.Debug("UiFramework." + what);
    }
}
