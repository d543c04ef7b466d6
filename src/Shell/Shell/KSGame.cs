using Engine;

namespace Corvane;

/// <summary>
/// Added to the start-up object when the Lua game is entered; its creation makes sure a Lua state exists and
/// runs the game's "Init" module.
/// </summary>
public class KSGame : Behaviour
{
    public static KSGame Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
        if (LuaModule.Instance._luaEnv == null) LuaModule.ReCreate();
        // The engine has no late-bound sprite-atlas requests yet; their handler ("atlas/" + name through the
        // bundle manager) belongs here once it has.
        ResMgr.PreloadManifest();
        LuaModule.Instance.CallScript("Init");
        Log.Warning("重新初始化 init");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
