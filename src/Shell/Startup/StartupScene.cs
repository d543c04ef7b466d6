using Corvane.Loading;
using Corvane.Sdk;
using Engine.Content;
using Engine.Core;

namespace Corvane.Startup;

/// <summary>The objects of the start-up scene, as the scene file of a device build would hold them.</summary>
public static class StartupScene
{
    public const string MainObjectName = "Main";
    public const string SdkObjectName = "InitSdk";
    public const string DebugConsoleObjectName = "DebugConsole";

    /// <summary>
    /// Creates the SDK object (carrying <see cref="InitSdk"/>), the start-up object (carrying <see cref="Main"/>,
    /// with the FPS overlay wanted; production stages switch it off) and, when wanted, the inactive debug-console
    /// object that <see cref="Main"/> activates or destroys. Returns the start-up object; the frames that follow run
    /// the start-up sequence.
    /// </summary>
    public static GameObject Build(bool debugConsole = true, bool editorSwitchDebug = false)
    {
        // Object templates in bundles name the shell's components by type name.
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);

        var sdk = new GameObject(SdkObjectName);
        EngineObject.DontDestroyOnLoad(sdk);
        sdk.AddComponent<InitSdk>();

        var notify = new GameObject(NotifyMgr.ObjectName);
        EngineObject.DontDestroyOnLoad(notify);
        notify.AddComponent<NotifyMgr>().RemindersUnavailable = () => SdkDialog.Show(Application.productName,
            new[] { LoadingTip.GetTip("reminders_unavailable_tip") }, new[] { LoadingTip.GetTip("确定") }, _ => { });

        GameObject console = null;
        if (debugConsole)
        {
            console = new GameObject(DebugConsoleObjectName);
            console.SetActive(false);
            EngineObject.DontDestroyOnLoad(console);
        }

        var start = new GameObject(MainObjectName);
        EngineObject.DontDestroyOnLoad(start);
        var main = start.AddComponent<Main>();
        main.showFPS = true;
        main.editorSwitchDebug = editorSwitchDebug;
        main._DebugConsole = console;
        return start;
    }
}
