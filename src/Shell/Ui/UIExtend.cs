using Engine.UI;
using Corvane.Diagnostics;
using Corvane.Net;
using Engine.Core;
using Engine.Rendering;

namespace Corvane.Ui;

/// <summary>Texture wrappers for the UI, cached by the engine texture's instance id, and the line-mesh factory of a graph.</summary>
public static class UIExtend
{
    // Lives until CleaCache (the bundle manager's DisposeAll calls it), across restarts otherwise.
    private static readonly Dictionary<int, NTexture> s_cache = new();

    internal static int Count => s_cache.Count;

    /// <summary>The wrapper of a texture; the first call decides the rectangle, later calls get the cached one.</summary>
    public static NTexture GetNTexture(Texture2D texture, Rect rectangle)
    {
        if (texture == null)
        {
            Log.Error("UIExtend.GetNTexture: the texture argument is invalid (nil)");
            return null;
        }
        int id = texture.GetInstanceID();
        if (s_cache.TryGetValue(id, out var cached) && !cached.disposed) return cached;
        var wrapper = new NTexture(texture, rectangle);
        s_cache[id] = wrapper;
        return wrapper;
    }

    public static NTexture GetNTexture(Texture2D texture) =>
        GetNTexture(texture, texture == null ? default : new Rect(0, 0, texture.width, texture.height));

    /// <summary>Forgets one wrapper without unloading it.</summary>
    public static void ClearTexByInsId(int id) => s_cache.Remove(id);

    /// <summary>Unloads every cached wrapper and empties the cache.</summary>
    public static void CleaCache()
    {
        foreach (var t in s_cache.Values)
        {
            try { t.Unload(); }
            catch (Exception e) { Log.Error("UIExtend.CleaCache: unloading a texture failed: {0}", e.Message); }
        }
        s_cache.Clear();
    }

    /// <summary>The graphics' line mesh, created (replacing another shape) when needed.</summary>
    public static LineMesh GetLineMesh(NGraphics graphics)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        return graphics.GetMeshFactory<LineMesh>();
    }

    public static LineMesh GetLineMesh(GGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return GetLineMesh(graph.graphics);
    }
}
