using Corvane.Formats;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// A bundle of assets read on demand from a file (or memory block) at a byte offset. Opening reads only the
/// header and table of contents; each asset's bytes are read when it is first loaded.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // One lock for all bundle reads and decodes: assets may load assets of other bundles (references),
    // and a single lock cannot deadlock across bundles.
    internal static readonly object Gate = new();
    private static readonly List<AssetBundle> s_loaded = new();

    private IByteSource _source;
    private readonly BundleToc _toc;
    private readonly Dictionary<(int entry, bool asSprite), EngineObject> _cache = new();
    private readonly List<EngineObject> _taken = new();
    private long _bytesReadBeforeRelease;

    private AssetBundle(string path, IByteSource source, BundleToc toc)
    {
        FilePath = path;
        _source = source;
        _toc = toc;
        name = toc.BundleName;
    }

    /// <summary>The file the bundle was opened from; empty for a bundle loaded from memory.</summary>
    public string FilePath { get; }

    /// <summary>True while the handle is live: false after either kind of unload.</summary>
    public bool IsLoaded => !IsDestroyed;

    /// <summary>True after <c>Unload(false)</c>: file data dropped, assets taken from it kept.</summary>
    public bool FileDataReleased { get; private set; }

    /// <summary>Bytes read from the file or memory so far (header, table of contents and loaded assets).</summary>
    public long BytesRead => _source?.BytesRead ?? _bytesReadBeforeRelease;

    // ---------------------------------------------------------------- opening

    public static AssetBundle LoadFromFile(string path, ulong offset = 0)
    {
        var b = Open(path, offset);
        if (b != null) Register(b);
        return b;
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0) =>
        new(() => Open(path, offset));

    public static AssetBundle LoadFromMemory(byte[] data, ulong offset = 0)
    {
        if (data == null)
        {
            Debug.LogError("Failed to load asset bundle from memory: no data");
            return null;
        }
        var b = OpenSource("<memory>", "", new MemoryByteSource(data), offset);
        if (b != null) Register(b);
        return b;
    }

    internal static AssetBundle Open(string path, ulong offset)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("Failed to load asset bundle: no path given");
            return null;
        }
        IByteSource src;
        try
        {
            src = new FileByteSource(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Failed to load asset bundle '{path}': unable to open the file ({e.Message})");
            return null;
        }
        return OpenSource(path, path, src, offset);
    }

    private static AssetBundle OpenSource(string label, string path, IByteSource src, ulong offset)
    {
        BundleToc toc;
        string reason = null;
        try
        {
            toc = offset > long.MaxValue ? null : BundleToc.Read(src, (long)offset, out reason);
            reason ??= toc == null ? "data offset out of range" : null;
        }
        catch (Exception e) when (e is IOException)
        {
            toc = null;
            reason = e.Message;
        }
        if (toc == null)
        {
            src.Dispose();
            Debug.LogError($"Failed to load asset bundle '{label}': not a bundle ({reason})");
            return null;
        }
        return new AssetBundle(path, src, toc);
    }

    internal static void Register(AssetBundle b)
    {
        lock (s_loaded) s_loaded.Add(b);
    }

    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_loaded) return s_loaded.Where(b => b.IsLoaded).ToArray();
    }

    /// <summary>A live bundle with this name (as the manifest names it), or null. Used to resolve references between bundles.</summary>
    public static AssetBundle FindLoaded(string bundleName)
    {
        lock (s_loaded)
        {
            for (int i = s_loaded.Count - 1; i >= 0; i--)
                if (s_loaded[i].IsLoaded && string.Equals(s_loaded[i].name, bundleName, StringComparison.OrdinalIgnoreCase))
                    return s_loaded[i];
        }
        return null;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        AssetBundle[] all;
        lock (s_loaded) all = s_loaded.ToArray();
        foreach (var b in all) b.Unload(unloadAllObjects);
    }

    // ---------------------------------------------------------------- queries

    public string[] GetAllAssetNames()
    {
        if (!IsLoaded) return Array.Empty<string>();
        return _toc.Entries.Select(e => e.Name).Distinct(StringComparer.OrdinalIgnoreCase).OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public bool Contains(string assetName) => IsLoaded && assetName != null && _toc.ByName.ContainsKey(assetName);

    public T LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    public EngineObject LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    /// <summary>The asset of that name whose type fits <paramref name="type"/>; null when absent or of another type.
    /// A texture also loads as a <see cref="Sprite"/> covering the whole image.</summary>
    public EngineObject LoadAsset(string assetName, Type type)
    {
        type ??= typeof(EngineObject);
        if (assetName == null) return null;
        lock (Gate)
        {
            if (!IsLoaded || !_toc.ByName.TryGetValue(assetName, out var idx)) return null;
            foreach (int i in idx)
                if (type.IsAssignableFrom(AssetKinds.TypeOf(_toc.Entries[i].Kind)))
                    return Load(i, false);
            if (type.IsAssignableFrom(typeof(Sprite)))
                foreach (int i in idx)
                    if (_toc.Entries[i].Kind == AssetKind.Texture)
                        return Load(i, true);
            return null;
        }
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type type = null)
    {
        type ??= typeof(EngineObject);
        var list = new List<EngineObject>();
        lock (Gate)
        {
            if (!IsLoaded) return Array.Empty<EngineObject>();
            bool spritesFromTextures = type == typeof(Sprite);
            for (int i = 0; i < _toc.Entries.Length; i++)
            {
                var kind = _toc.Entries[i].Kind;
                EngineObject o = null;
                if (type.IsAssignableFrom(AssetKinds.TypeOf(kind))) o = Load(i, false);
                else if (spritesFromTextures && kind == AssetKind.Texture) o = Load(i, true);
                if (o != null) list.Add(o);
            }
        }
        return list.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type) => new(() => LoadAsset(assetName, type), null);
    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : EngineObject => LoadAssetAsync(assetName, typeof(T));
    public AssetBundleRequest LoadAllAssetsAsync(Type type = null) => new(null, () => LoadAllAssets(type));

    private EngineObject Load(int index, bool asSprite)
    {
        if (_cache.TryGetValue((index, asSprite), out var cached))
        {
            if (IsAlive(cached)) return cached;
            _taken.Remove(cached); // destroyed by its user: read it again
        }
        EngineObject result;
        if (asSprite)
        {
            if (Load(index, false) is not Texture2D tex) return null;
            result = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new System.Numerics.Vector2(0.5f, 0.5f));
            result.name = _toc.Entries[index].Name;
        }
        else
        {
            var e = _toc.Entries[index];
            byte[] payload = ReadPayload(e);
            if (payload == null) return null;
            try
            {
                result = AssetDecoder.Decode(this, e.Name, e.Kind, payload);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Debug.LogError($"Asset '{e.Name}' in bundle '{name}' could not be decoded: {ex.Message}");
                result = null;
            }
            if (result == null) return null;
            result.name = e.Name;
        }
        _cache[(index, asSprite)] = result;
        _taken.Add(result);
        return result;
    }

    private byte[] ReadPayload(TocEntry e)
    {
        if (e.Length > Array.MaxLength)
        {
            Debug.LogError($"Asset '{e.Name}' in bundle '{name}' is too large to load");
            return null;
        }
        var buf = new byte[e.Length];
        try
        {
            _source.ReadExactly(_toc.DataStart + e.Offset, buf);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Debug.LogError($"Asset '{e.Name}' in bundle '{name}' ({FilePath}) could not be read: {ex.Message}");
            return null;
        }
        if (Crc32.Compute(buf) != e.Crc)
        {
            Debug.LogError($"Asset '{e.Name}' in bundle '{name}' ({FilePath}) is corrupted (checksum mismatch)");
            return null;
        }
        return buf;
    }

    // ---------------------------------------------------------------- unloading

    /// <summary>false: release the file data, keep the assets already taken alive; true: also destroy those assets.
    /// Either way this handle is dead afterwards.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        EngineObject[] taken;
        lock (Gate)
        {
            if (IsDestroyed) return;
            _destroyed = true;
            FileDataReleased = !unloadAllLoadedObjects;
            _bytesReadBeforeRelease = _source?.BytesRead ?? 0;
            _source?.Dispose();
            _source = null;
            taken = _taken.ToArray();
            _taken.Clear();
            _cache.Clear();
        }
        lock (s_loaded) s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var o in taken) DestroyImmediate(o);
    }

    internal override void DestroyNow() => Unload(false);
}
