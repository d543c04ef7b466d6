using System.Runtime.CompilerServices;
using Corvane.Diagnostics;
using Corvane.Funnel;
using Corvane.Gate;
using Corvane.Loading;
using Corvane.Lua;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Ui;
using Corvane.Update;
using Corvane.Utilities;

namespace Corvane.Startup;

/// <summary>
/// The one place where the lower folders get what they call up to: each hook or event of a lower folder is handed
/// its target here, once, when the shell is loaded (before any of its code runs), so no lower folder names a higher
/// one. These are wiring, not state: a new session does not change them.
/// </summary>
internal static class Composition
{
#pragma warning disable CA2255 // the wiring must be in place before any code of the shell runs, tests included
    [ModuleInitializer]
    internal static void Wire()
#pragma warning restore CA2255
    {
        Log.StageSource = GateConfig.IsProduction;
        LossTrack.Sink = (category, step, value) => InitSdk.TrackGameEvent(category, step, value, "", "", "");
        GateConfig.DeviceCountry = InitSdk.GetCountry;

        LuaModule.ReadScript = ResMgr.GetLuaFile;
        LuaBehaviour.InstantiateTemplate = name => ResMgr.Instance.Instantiate(name, out _);
        LuaBehaviour.BundlesDue += clock => ResMgr.Instance.RealeaseBundleHandle(clock);
        ResMgr.ReleaseTimer = () => LuaBehaviour.currentTimer;
        ResMgr.ManifestUnreadable += GameVersion.CleanHot_UpdateSt;
        ResMgr.AllUnloaded += UIExtend.CleaCache;
        ResMgr.BundleOpened += InstalledRepair.Check;

        Util.UpdateErrorAlert = e =>
        {
            if (HULoading.ins != null) HULoading.AlertUpdateError(e);
        };
        HULoading.ShowsSizes = () => GameVersion.IsWhiteDevice;
        HULoading.RetryUpdateCheck = GameVersion.CheckUpdate;
    }
}
