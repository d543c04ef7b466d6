using Corvane.Utilities;
using Engine.Content;
using Engine.Core;

namespace Corvane.Resources;

/// <summary>
/// The asset cache: every asset taken out of a bundle by name, with a use count. Each use also holds one
/// reference on the asset's bundle; dropping an asset never unloads its bundle.
/// </summary>
public static class LoadedSAssets
{
    private static readonly List<Action> s_cleaners = new();

    internal static void Register(Action clean)
    {
        lock (s_cleaners) s_cleaners.Add(clean);
    }

    /// <summary>Caches <paramref name="obj"/> under <paramref name="relPath"/> with one use; an empty bundle path means the key.</summary>
    public static void Add<T>(string relPath, T obj, string bundlePath) where T : EngineObject
    {
        if (relPath == null) throw new ArgumentNullException(nameof(relPath));
        if (obj == null) throw new ArgumentNullException(nameof(obj));
        if (string.IsNullOrEmpty(bundlePath)) bundlePath = relPath;
        if (SAssetDict<T>.index.TryGetValue(obj, out var other))
            throw new InvalidOperationException($"asset {obj.name} is already cached under \"{other}\"");
        if (SAssetDict<T>.Loaded.TryGetValue(relPath, out var old) && old.Object != null)
            SAssetDict<T>.index.Remove(old.Object);
        var record = new SAsset<T>
        {
            RelPath = relPath,
            Object = obj,
            RefCount = 1,
            BundlePath = bundlePath,
            UsedAt = Util.GetTimestamp(),
        };
        SAssetDict<T>.Loaded[relPath] = record;
        SAssetDict<T>.index[obj] = relPath;
        ResMgr.RetainBundle(bundlePath, record);
    }

    /// <summary>The cached asset, counting one more use (and one more bundle reference); null when not cached.</summary>
    public static T Get<T>(string relPath) where T : EngineObject
    {
        if (relPath == null || !SAssetDict<T>.Loaded.TryGetValue(relPath, out var record)) return null;
        record.RefCount++;
        record.UsedAt = Util.GetTimestamp();
        ResMgr.RetainBundle(record.BundlePath, record);
        return record.Object;
    }

    /// <summary>The cached asset without counting a use; null when not cached.</summary>
    public static T Peek<T>(string relPath) where T : EngineObject =>
        relPath != null && SAssetDict<T>.Loaded.TryGetValue(relPath, out var record) ? record.Object : null;

    public static bool Contains<T>(string relPath) where T : EngineObject =>
        relPath != null && SAssetDict<T>.Loaded.ContainsKey(relPath);

    /// <summary>Gives back one use; the last one drops the asset. False for an object the cache does not know.</summary>
    public static bool Release<T>(T obj) where T : EngineObject
    {
        if (obj == null || !SAssetDict<T>.index.TryGetValue(obj, out var key)) return false;
        if (!SAssetDict<T>.Loaded.TryGetValue(key, out var record) || record.RefCount == 0) return false;
        record.RefCount--;
        if (record.RefCount == 0) Del<T>(key);
        ResMgr.ReleaseBundle(record.BundlePath);
        return true;
    }

    /// <summary>Drops the record; the asset is unloaded from memory unless it is an object template.</summary>
    public static void Del<T>(string relPath) where T : EngineObject
    {
        if (relPath == null || !SAssetDict<T>.Loaded.Remove(relPath, out var record)) return;
        if (record.Object != null)
        {
            SAssetDict<T>.index.Remove(record.Object);
            // Templates stay: scene objects made from them may still be alive.
            if (record.Object is not GameObjectTemplate) EngineObject.DestroyImmediate(record.Object);
        }
        ResMgr.ForgetAsset(record.BundlePath, record);
    }

    /// <summary>Takes the asset out of the cache, giving back exactly one bundle reference; the caller decides about unloading it.</summary>
    public static T UnloadAsset<T>(string relPath) where T : EngineObject
    {
        if (relPath == null || !SAssetDict<T>.Loaded.Remove(relPath, out var record)) return null;
        ResMgr.ReleaseBundle(record.BundlePath);
        if (record.Object != null) SAssetDict<T>.index.Remove(record.Object);
        ResMgr.ForgetAsset(record.BundlePath, record);
        return record.Object;
    }

    /// <summary>Empties the cache of one type without unloading assets or releasing bundles.</summary>
    public static void Clean<T>() where T : EngineObject => SAssetDict<T>.Clean();

    /// <summary>Empties the caches of every asset type used so far.</summary>
    public static void CleanAll()
    {
        Action[] all;
        lock (s_cleaners) all = s_cleaners.ToArray();
        foreach (var clean in all) clean();
    }
}
