using System.Collections;
using Corvane.Diagnostics;
using Corvane.Utilities;
using Engine.Core;

namespace Corvane.Startup;

/// <summary>A game module the host brings up: <see cref="Init"/> runs over frames until it ends.</summary>
public interface IModuleInitable
{
    IEnumerator Init();

    /// <summary>The module's own progress; the host does not read it.</summary>
    double InitProgress { get; }
}

/// <summary>The application's hooks around the modules' initialisation.</summary>
public interface IAppEntry
{
    IEnumerator OnBeforeInit();

    IEnumerator OnGameStart();
}

/// <summary>
/// Brings up a list of modules strictly one after another, framed by the entry's two hooks. Made with
/// <see cref="New"/>; <see cref="IsInited"/> turns true when every step has ended. A module whose step throws
/// holds the host at that module.
/// </summary>
public class AppEngine : Behaviour
{
    public static bool IsDebugBuild { get; private set; }
    public static FpsWatcher RenderWatcher;
    public static bool IsRootUser;
    public static AppEngine EngineInstance { get; private set; }

    public bool ShowFps;
    public IList<IModuleInitable> GameModules;
    public IAppEntry AppEntry;
    public bool IsInited;
    private bool _isNewByStatic;

    /// <summary>The module now initialising (index in <see cref="GameModules"/>), or -1.</summary>
    public int CurrentModule { get; private set; } = -1;

    public static AppEngine New(GameObject gameObjectToAttach, IAppEntry entry, IList<IModuleInitable> modules)
    {
        ArgumentNullException.ThrowIfNull(gameObjectToAttach);
        ArgumentNullException.ThrowIfNull(modules);
        var host = gameObjectToAttach.AddComponent<AppEngine>();
        host._isNewByStatic = true;
        host.GameModules = modules;
        host.AppEntry = entry;
        return host;
    }

    protected override void Awake()
    {
        IsDebugBuild = Debug.isDebugBuild;
        ShowFps = IsDebugBuild;
        if (EngineInstance != null) Log.Error("Duplicated Instance Engine!!!");
        EngineInstance = this;
        IsRootUser = KTool.HasWriteAccessToFolder(Application.persistentDataPath);
        StartCoroutine(DoInit());
    }

    protected override void Start()
    {
        if (IsDebugBuild && !_isNewByStatic) Debuger.Assert(false, "AppEngine must be made with AppEngine.New");
    }

    protected override void OnDestroy()
    {
        if (EngineInstance == this) EngineInstance = null;
    }

    private IEnumerator DoInit()
    {
        // One frame, so that New has filled the entry and the modules.
        yield return null;
        if (AppEntry != null) yield return StartCoroutine(AppEntry.OnBeforeInit());
        yield return StartCoroutine(DoInitModules(GameModules));
        if (AppEntry != null) yield return StartCoroutine(AppEntry.OnGameStart());
        IsInited = true;
    }

    public IEnumerator DoInitModules(IList<IModuleInitable> modules)
    {
        if (modules == null) yield break;
        for (int i = 0; i < modules.Count; i++)
        {
            CurrentModule = i;
            yield return StartCoroutine(modules[i].Init());
        }
        CurrentModule = -1;
    }

    protected override void Update()
    {
        if (!ShowFps) return;
        RenderWatcher ??= new FpsWatcher(0.95f);
        RenderWatcher.OnUIUpdate();
    }
}
