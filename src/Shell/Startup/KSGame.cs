using Corvane.Diagnostics;
using Corvane.Lua;
using Corvane.Resources;
using Engine.Content;
using Engine.Core;
using Corvane.Hosting;

namespace Corvane.Startup;

/// <summary>
/// Added to the start-up object when the Lua game is entered; its creation makes sure a Lua state exists and
/// runs the game's "Init" module.
/// </summary>
public class KSGame : Behaviour
{
    public static KSGame Instance => GameHost.Game as KSGame;

    protected override void Awake()
    {
        GameHost.AttachGame(this);
        DontDestroyOnLoad(gameObject);
        if (LuaModule.Instance._luaEnv == null) LuaModule.ReCreate();
        SpriteAtlasManager.atlasRequested -= OnAtlasRequested;
        SpriteAtlasManager.atlasRequested += OnAtlasRequested;
        ResMgr.PreloadManifest();
        StartError = null;
        try
        {
            LuaModule.Instance.CallScript("Init");
        }
        catch (Exception e)
        {
            // Kept for the start-up to tell the player; the step still fails as any other.
            StartError = e;
            throw;
        }
        Log.Warning("重新初始化 init");
    }

    /// <summary>Why the Lua game's "Init" did not run through; null when it did.</summary>
    public Exception StartError { get; private set; }

    // Content that names an atlas it does not carry gets it from the bundle manager.
    private static void OnAtlasRequested(string atlasName, Action<SpriteAtlas> deliver)
    {
        deliver(ResMgr.Instance.GetAsset<SpriteAtlas>("atlas/" + atlasName, ""));
    }

    protected override void OnDestroy()
    {
        GameHost.DetachGame(this);
    }
}
