using Corvane.Diagnostics;
using Corvane.Funnel;
using Corvane.Lua;
using Corvane.Session;
using Corvane.Ui;
using Corvane.Utilities;
using Engine.Content;
using Engine.Core;
using Corvane.Update;

namespace Corvane.Resources;

public partial class ResMgr
{
    private static BundleState SB => ClientSession.Kept.Get<BundleState>();

    /// <summary>Reference record of one bundle.</summary>
    public class RefInfo
    {
        public string RelPath;
        public uint RefCount;
        /// <summary>Unix seconds of the last retain.</summary>
        public long UsedAt;
        /// <summary>Cached assets taken from the bundle; each can take itself out of the cache.</summary>
        public HashSet<ISAsset> Assets = new();
    }

    public static AssetBundle mainBundle { get => SB.mainBundle; set => SB.mainBundle = value; }
    public static AssetBundleManifest bundleManifest { get => SB.bundleManifest; set => SB.bundleManifest = value; }
    public static Dictionary<string, AssetBundle> loadedBundles { get => SB.loadedBundles; set => SB.loadedBundles = value; }
    public static Dictionary<string, RefInfo> bundleRefs { get => SB.bundleRefs; set => SB.bundleRefs = value; }
    public static AssetBundle ConfBundle { get => SB.ConfBundle; set => SB.ConfBundle = value; }

    public Dictionary<string, float> bundleReleaseMap = new();
    public Dictionary<string, float> bundleSelfReleaseMap = new();
    public List<string> tempList = new();
    public int defeatIntervalTime = 20;

    // ---------------------------------------------------------------- hooks of neighbouring subsystems

    /// <summary>Clock the release deadlines are measured on; the start-up hands down the Lua behaviours' clock.</summary>
    public static Func<float> ReleaseTimer = () => 0f;

    /// <summary>Raised when the downloaded set's manifest cannot be read, before the package's own is tried.</summary>
    public static event Action ManifestUnreadable;

    /// <summary>Raised for every bundle the data directory may hold: its name, the file found (null for none) and
    /// whether it opened; the update check finds damaged installed files with it.</summary>
    public static event Action<string, string, bool> BundleOpened;

    /// <summary>Raised when every bundle and cached asset was let go, for the caches built on them.</summary>
    public static event Action AllUnloaded;

    /// <summary>Clears the UI package loader; installed by the UI package loader.</summary>
    public static Action ClearUiPackageLoader;

    // ---------------------------------------------------------------- opening

    private static bool IsLive(AssetBundle b) => b != null && b.IsLoaded;

    /// <summary>Opens one bundle file at its name-derived data offset; no bookkeeping. Null when missing or not a bundle.</summary>
    public static AssetBundle LoadBundleFromFile(string relPath, bool containDocFiles)
    {
        KResourceModule.EnsureInit();
        if (!KResourceModule.CheckSafe(relPath)) return null;
        var offset = Util.Offset(relPath);
        var path = KResourceModule.BundlesPathRelative + relPath;
        string full;
        if (IsReadDirect())
        {
            full = KResourceModule.StreamingAssetsRoot + "/" + path;
        }
        else if (KResourceModule.GetResourceFullPath(path, false, out full, containDocFiles) == GetResourceFullPathType.Invalid)
        {
            BundleOpened?.Invoke(relPath, null, false);
            return null;
        }
        var bundle = AssetBundle.LoadFromFile(full, offset);
        BundleOpened?.Invoke(relPath, full, bundle != null);
        return bundle;
    }

    public static void PreloadManifest()
    {
        if (IsLive(mainBundle) || IsReadDirect()) return;
        var platform = KResourceModule.BuildPlatformName;
        mainBundle = LoadBundleFromFile(platform, false);
        if (mainBundle == null)
        {
            // A broken downloaded set must not keep the client from starting: fall back to the package.
            ManifestUnreadable?.Invoke();
            SetFileSearchStrategy();
            mainBundle = LoadBundleFromFile(platform, false);
        }
        if (mainBundle == null)
        {
            var path = KResourceModule.BundlesPathRelative + platform;
            var type = KResourceModule.GetResourceFullPath(path, false, out var full, false);
            LossTrack.AddEvent("PreloadManifest", "PreloadManifest", string.Format("path: {0}, fullPath: {1}, pathType: {2}", path, full, type));
        }
        bundleManifest = mainBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
    }

    public static void LoadManifest()
    {
        if (mainBundle != null) return;
        mainBundle = LoadBundleFromFile(KResourceModule.BuildPlatformName, false);
        bundleManifest = mainBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
    }

    /// <summary>
    /// Loads a bundle once and its dependencies (by the manifest). A fresh load as a dependency adds one
    /// reference; a bundle that is already live is returned as it is.
    /// </summary>
    public AssetBundle LoadBundleSync(string relPath, bool isDep)
    {
        if (string.IsNullOrEmpty(relPath)) return null;
        if (loadedBundles.TryGetValue(relPath, out var live) && IsLive(live)) return live;
        loadedBundles.Remove(relPath);
        // Dynamic resources may be downloaded even while the downloaded set is otherwise not used. In direct-read
        // mode the file comes from the authoring folder's streaming assets, as every bundle does.
        bool containDocFiles = relPath.StartsWith("dynamicres/", StringComparison.Ordinal);
        var bundle = LoadBundleFromFile(relPath, containDocFiles);
        if (bundle == null) return null;
        loadedBundles[relPath] = bundle;
        bundleReleaseMap.Remove(relPath);
        if (isDep) RetainBundle(relPath, null);
        var deps = bundleManifest != null ? bundleManifest.GetAllDependencies(relPath.ToLowerInvariant()) : null;
        if (deps != null)
            foreach (var dep in deps)
                LoadBundleSync(dep, true);
        return bundle;
    }

    // ---------------------------------------------------------------- references

    public static void RetainBundle(string relPath, ISAsset asset)
    {
        if (relPath == null) return;
        var now = Util.GetTimestamp();
        if (!bundleRefs.TryGetValue(relPath, out var info))
        {
            info = new RefInfo { RelPath = relPath, RefCount = 1, UsedAt = now };
            if (asset != null) info.Assets.Add(asset);
            bundleRefs[relPath] = info;
            return;
        }
        info.RefCount++;
        info.UsedAt = now;
        if (asset != null) info.Assets.Add(asset);
    }

    /// <summary>Gives back one reference. The bundle stays loaded even at zero; unloading is a separate decision.</summary>
    public static void ReleaseBundle(string relPath)
    {
        if (IsReadDirect()) return;
        if (relPath == null || !bundleRefs.TryGetValue(relPath, out var info))
        {
            Log.Debug("ReleaseBundle failed: {0} not exist!", relPath);
            return;
        }
        if (info.RefCount == 0)
        {
            Log.Debug("ReleaseBundle failed: {0} refCount is zero!", relPath);
            return;
        }
        info.RefCount--;
    }

    /// <summary>A dropped asset record need not keep its bundle's record growing.</summary>
    internal static void ForgetAsset(string bundlePath, ISAsset asset)
    {
        if (bundlePath != null && bundleRefs.TryGetValue(bundlePath, out var info)) info.Assets.Remove(asset);
    }

    // ---------------------------------------------------------------- unloading

    /// <summary>Drops the bundle's cached assets and its record, and unloads it with everything loaded from it.</summary>
    public static void UnloadBundle(string relPath)
    {
        if (relPath == null) return;
        if (bundleRefs.TryGetValue(relPath, out var info))
        {
            foreach (var asset in info.Assets.ToArray()) asset.Del();
            bundleRefs.Remove(relPath);
        }
        if (loadedBundles.TryGetValue(relPath, out var bundle))
        {
            if (IsLive(bundle)) bundle.Unload(true);
            loadedBundles.Remove(relPath);
        }
    }

    public void UnloadBundleByName(string name) => UnloadBundle(GetBundleName(name));

    /// <summary>Releases the bundle's file data and keeps the assets loaded from it; the next load reads the file again.</summary>
    public static void UnloadBundleSelf(string relPath) => UnloadBundleSelfReturn(relPath);

    public static bool UnloadBundleSelfReturn(string relPath)
    {
        if (relPath == null || !loadedBundles.TryGetValue(relPath, out var bundle) || !IsLive(bundle)) return false;
        bundle.Unload(false);
        return true;
    }

    public static void UnloadBundleOnlyRes(string relPath) => UnloadBundleSelfReturn(relPath);

    public void UnloadBundleSelfByName(string name) => UnloadBundleSelf(GetBundleName(name));

    public bool UnloadBundleSelfByNameReturn(string name) => UnloadBundleSelfReturn(GetBundleName(name));

    public void UnloadBundleOnlyResByName(string name) => UnloadBundleOnlyRes(GetBundleName(name));

    // ---------------------------------------------------------------- delayed release

    public void AddBundleReleaseMapByRelPath(string relPath)
    {
        if (relPath != null) bundleReleaseMap[relPath] = ReleaseTimer() + defeatIntervalTime;
    }

    public void AddBundleReleaseMapByName(string name) => AddBundleReleaseMapByRelPath(GetBundleName(name));

    public void RemoveBundleReleaseMapByRelPath(string relPath)
    {
        if (relPath != null) bundleReleaseMap.Remove(relPath);
    }

    public void RemoveBundleReleaseMapByName(string name) => RemoveBundleReleaseMapByRelPath(GetBundleName(name));

    public void AddBundleSelfReleaseMapByRelPath(string relPath)
    {
        if (relPath != null) bundleSelfReleaseMap[relPath] = ReleaseTimer() + defeatIntervalTime;
    }

    public void AddBundleSelfReleaseMapByName(string name) => AddBundleSelfReleaseMapByRelPath(GetBundleName(name));

    public void RemoveBundleSelfReleaseMapByRelPath(string relPath)
    {
        if (relPath != null) bundleSelfReleaseMap.Remove(relPath);
    }

    public void RemoveBundleSelfReleaseMapByName(string name) => RemoveBundleSelfReleaseMapByRelPath(GetBundleName(name));

    /// <summary>Performs the releases whose deadline lies before <paramref name="currentTime"/>; a full release
    /// also cancels a pending self-release of the same bundle.</summary>
    public void RealeaseBundleHandle(float currentTime)
    {
        tempList.Clear();
        foreach (var (path, due) in bundleReleaseMap.ToArray())
        {
            if (due < currentTime)
            {
                tempList.Add(path);
                UnloadBundle(path);
            }
        }
        foreach (var path in tempList)
        {
            bundleReleaseMap.Remove(path);
            bundleSelfReleaseMap.Remove(path);
        }
        tempList.Clear();
        foreach (var (path, due) in bundleSelfReleaseMap.ToArray())
        {
            if (due < currentTime)
            {
                tempList.Add(path);
                UnloadBundleSelf(path);
            }
        }
        foreach (var path in tempList) bundleSelfReleaseMap.Remove(path);
        tempList.Clear();
    }

    // ---------------------------------------------------------------- queries

    public static Dictionary<string, AssetBundle> GetLoadedBundlesDic() => loadedBundles;

    public static AssetBundle GetRelPathBundle(string relPath) =>
        relPath != null && loadedBundles.TryGetValue(relPath, out var b) && IsLive(b) ? b : null;

    public static bool GetRelPathBundleLoaded(string relPath) => GetRelPathBundle(relPath) != null;

    public static AssetBundle GetConfBundle()
    {
        if (!IsLive(ConfBundle))
        {
            KResourceModule.EnsureInit();
            Debug.Log(KResourceModule.BundlesPathRelative + "confs");
            ConfBundle = LoadBundleFromFile("confs", false);
        }
        return ConfBundle;
    }

    /// <summary>Forgets and unloads every bundle and cached asset (restart after a hot update). The release maps stay.</summary>
    public static void DisposeAll()
    {
        loadedBundles.Clear();
        AllUnloaded?.Invoke();
        LoadedSAssets.CleanAll();
        ClearUiPackageLoader?.Invoke();
        bundleRefs.Clear();
        mainBundle = null;
        bundleManifest = null;
        ConfBundle = null;
        AssetBundle.UnloadAllAssetBundles(true);
        Util.ResourcesUnloadUnusedAssets();
        bundleSettings = null;
        BundleConfig.Reset();
    }

    /// <summary>The file name without folder and extension, in lower case: the asset's name inside its bundle.</summary>
    public static string GetAssetName(string path)
    {
        if (string.IsNullOrEmpty(path)) return path;
        return Path.GetFileNameWithoutExtension(path.Replace('\\', '/')).ToLowerInvariant();
    }

    public static string pathToAbName(string path) => GetAssetName(path);

    /// <summary>What ResMgr holds, owned by the client session (kept scope).</summary>
    private sealed class BundleState : IDisposable
    {
        // The process ends: nothing of it stays loaded.
        public void Dispose()
        {
            LoadedSAssets.CleanAll();
            AssetBundle.UnloadAllAssetBundles(true);
        }

        public AssetBundle mainBundle;
        public AssetBundleManifest bundleManifest;
        public Dictionary<string, AssetBundle> loadedBundles = new();
        public Dictionary<string, RefInfo> bundleRefs = new();
        public AssetBundle ConfBundle;
    }
}
