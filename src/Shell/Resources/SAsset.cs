using Engine.Core;

namespace Corvane.Resources;

/// <summary>One cached asset with its use count and the bundle it came from.</summary>
public class SAsset<T> : ISAsset where T : EngineObject
{
    /// <summary>The cache key.</summary>
    public string RelPath;
    public T Object;
    public uint RefCount;
    public string BundlePath;
    /// <summary>Unix seconds of the last use.</summary>
    public long UsedAt;

    /// <summary>Takes this record out of the cache; a newer record under the same key is left alone.</summary>
    public void Del()
    {
        if (SAssetDict<T>.Loaded.TryGetValue(RelPath, out var current) && ReferenceEquals(current, this))
            LoadedSAssets.Del<T>(RelPath);
    }
}
