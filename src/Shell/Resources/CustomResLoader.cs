using Engine.UI;
using Corvane.Session;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Corvane.Resources;

/// <summary>
/// The loader through which the UI framework reads packages from bundles. A package N lives in "ui/n_fui" (its
/// description) and "ui/n_atlas" (its textures). Textures handed to the framework are counted per bundle; when the
/// last one is given back the bundle reference is released and, once both bundles are idle, the package goes.
/// </summary>
public static class CustomResLoader
{
    private static State S => ClientSession.Kept.Get<State>();

    public static bool IsPackageItemAutoRelease { get => S.IsPackageItemAutoRelease; set => S.IsPackageItemAutoRelease = value; }

    /// <summary>Packages added through this loader, by name.</summary>
    public static Dictionary<string, PackageInfo> LoadedPackage { get => S.LoadedPackage; set => S.LoadedPackage = value; }

    /// <summary>Textures handed to the framework (by engine object id) with the bundle they came from.</summary>
    public static Dictionary<int, BundleInfo> LoadedAsset { get => S.LoadedAsset; set => S.LoadedAsset = value; }

    static CustomResLoader() => Install();

    /// <summary>Registers the framework callbacks (done once when the class is first used).</summary>
    internal static void Install()
    {
        NTexture.CustomDestroyMethod = CustomTextureDestroyMethod;
        UIPackage.onReleaseResource = CustomPackageItemRelease;
        ResMgr.ClearUiPackageLoader = Clean;
    }

    public sealed class PackageInfo
    {
        public string PackageName;
        public BundleInfo DescBundle;
        public BundleInfo ResBundle;

        public PackageInfo(string packageName)
        {
            PackageName = packageName;
            var lower = packageName.ToLowerInvariant();
            DescBundle = new BundleInfo(this, "ui/" + lower + "_fui");
            ResBundle = new BundleInfo(this, "ui/" + lower + "_atlas");
        }

        public void Dispose()
        {
            DescBundle?.Dispose();
            ResBundle?.Dispose();
        }
    }

    public sealed class BundleInfo
    {
        public PackageInfo PkgInfo;
        public string BundleName;
        public AssetBundle _bundle;
        public int LoadedAssetCount;
        public Dictionary<int, int> _bundleAsset = new();

        public BundleInfo(PackageInfo pkg, string bundleName)
        {
            PkgInfo = pkg;
            BundleName = bundleName;
        }

        private bool BundleLive => _bundle != null && _bundle.IsLoaded;

        public EngineObject LoadAsset(string name, Type type)
        {
            if (BundleName == null) return null;
            if (!BundleLive) _bundle = ResMgr.Instance.LoadBundleSync(BundleName, true);
            if (_bundle == null) return null;
            var asset = _bundle.LoadAsset(name, type);
            if (asset != null)
            {
                int id = asset.GetInstanceID();
                _bundleAsset.TryGetValue(id, out int n);
                if (n == 0) LoadedAssetCount += 1;
                _bundleAsset[id] = n + 1;
            }
            // The file data goes at once; the assets taken stay. The next load reads the file again.
            ResMgr.UnloadBundleSelf(BundleName);
            return asset;
        }

        public void ReleaseAsset(EngineObject asset)
        {
            if (asset == null) return;
            int id = asset.GetInstanceID();
            if (!_bundleAsset.TryGetValue(id, out int n) || n <= 0) return;
            n -= 1;
            if (n > 0)
            {
                _bundleAsset[id] = n;
                return;
            }
            _bundleAsset.Remove(id);
            LoadedAssetCount -= 1;
            if (LoadedAssetCount > 0) return;
            _bundleAsset.Clear();
            ReleaseBundle();
            ReleasePackage(PkgInfo);
        }

        private void ReleaseBundle()
        {
            if (BundleLive) ResMgr.ReleaseBundle(BundleName);
            _bundle = null;
        }

        public void Dispose()
        {
            ReleaseBundle();
            PkgInfo = null;
            BundleName = null;
        }
    }

    // ---------------------------------------------------------------- packages

    public static void AddPackage(string packageName)
    {
        if (string.IsNullOrEmpty(packageName)) return;
        if (ResMgr.IsReadDirect())
        {
            var root = KResourceModule.EditorProjectPath ?? "";
            UIPackage.AddPackage(root + "Assets/BundleResources/UI/" + packageName);
            return;
        }
        if (LoadedPackage.ContainsKey(packageName)) return;
        LoadedPackage[packageName] = new PackageInfo(packageName);
        UIPackage.AddPackage(packageName, LoadResource);
    }

    public static void RemovePackage(string packageName)
    {
        if (packageName == null) return;
        if (LoadedPackage.Remove(packageName, out var info)) info.Dispose();
        if (UIPackage.GetByName(packageName) != null || UIPackage.GetPackages().Any(p => p.assetPath == packageName))
            UIPackage.RemovePackage(packageName);
    }

    /// <summary>Both bundles idle: the package leaves this loader and the framework.</summary>
    private static void ReleasePackage(PackageInfo info)
    {
        if (info == null || info.PackageName == null) return;
        if (info.DescBundle.LoadedAssetCount != 0 || info.ResBundle.LoadedAssetCount != 0) return;
        var name = info.PackageName;
        if (LoadedPackage.TryGetValue(name, out var current) && current == info) LoadedPackage.Remove(name);
        info.Dispose();
        if (UIPackage.GetPackages().Any(p => p.assetPath == name)) UIPackage.RemovePackage(name);
    }

    /// <summary>Forgets every package of this loader; the framework's own package list stays as it is.</summary>
    public static void Clean()
    {
        foreach (var info in LoadedPackage.Values.ToArray()) info.Dispose();
        LoadedPackage.Clear();
        LoadedAsset.Clear();
    }

    // ---------------------------------------------------------------- framework callbacks

    public static object LoadResource(string name, string extension, Type type, out DestroyMethod destroyMethod)
    {
        destroyMethod = DestroyMethod.None;
        if (string.IsNullOrEmpty(name)) return null;
        var parts = name.Split('_');
        if (parts.Length < 2 || !LoadedPackage.TryGetValue(parts[0], out var info)) return null;
        if (parts[1] == "fui")
        {
            destroyMethod = DestroyMethod.Custom;
            return info.DescBundle.LoadAsset(name, type);
        }
        var asset = info.ResBundle.LoadAsset(name, type);
        if (asset != null) LoadedAsset[asset.GetInstanceID()] = info.ResBundle;
        destroyMethod = DestroyMethod.Custom;
        return asset;
    }

    public static void CustomTextureDestroyMethod(Texture2D texture)
    {
        if (texture == null) return;
        if (LoadedAsset.Remove(texture.GetInstanceID(), out var bundle)) bundle.ReleaseAsset(texture);
    }

    public static void CustomPackageItemRelease(PackageItem item)
    {
        if (!IsPackageItemAutoRelease || ResMgr.IsReadDirect()) return;
        if (item == null || item.type != PackageItemType.Atlas) return;
        var tex = item.texture;
        if (tex == null) return;
        tex.Dispose();
        item.texture = null;
    }

    /// <summary>What CustomResLoader holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public bool IsPackageItemAutoRelease = true;
        public Dictionary<string, PackageInfo> LoadedPackage = new(StringComparer.Ordinal);
        public Dictionary<int, BundleInfo> LoadedAsset = new();
    }
}
