using Engine.Core;

namespace Corvane.Resources;

/// <summary>The cached assets of one type, by key and by object.</summary>
public static class SAssetDict<T> where T : EngineObject
{
    public static readonly Dictionary<string, SAsset<T>> Loaded = new();
    public static readonly Dictionary<T, string> index = new(ReferenceEqualityComparer.Instance);

    static SAssetDict()
    {
        LoadedSAssets.Register(Clean);
    }

    internal static void Clean()
    {
        Loaded.Clear();
        index.Clear();
    }
}
