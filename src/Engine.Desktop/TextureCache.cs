using System.Collections.Concurrent;
using RL = Raylib_cs;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded when first drawn and again when its pixels change;
/// its GPU copy is freed when the engine texture is destroyed (on the render thread, at the next frame).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RL.Texture2D Gpu;
        public int Revision;
    }

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Texture2D> _destroyed = new();

    public TextureCache()
    {
        Texture2D.Destroyed += OnDestroyed;
    }

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    private void OnDestroyed(Texture2D t) => _destroyed.Enqueue(t);

    /// <summary>Frees the GPU copies of textures destroyed since the last call.</summary>
    public void FreeDestroyed()
    {
        while (_destroyed.TryDequeue(out var t))
        {
            if (_entries.Remove(t, out var e)) RL.Raylib.UnloadTexture(e.Gpu);
        }
    }

    public RL.Texture2D? Get(Texture2D t)
    {
        if (t == null || t.IsDestroyed) return null;
        if (_entries.TryGetValue(t, out var e))
        {
            if (e.Revision == t.Revision) return e.Gpu;
            if (e.Gpu.Width == t.width && e.Gpu.Height == t.height)
            {
                fixed (byte* p = t.Pixels) RL.Raylib.UpdateTexture(e.Gpu, p);
                e.Revision = t.Revision;
                Uploads++;
                return e.Gpu;
            }
            RL.Raylib.UnloadTexture(e.Gpu);
            _entries.Remove(t);
        }
        RL.Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var img = new RL.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.Raylib.LoadTextureFromImage(img);
        }
        if (gpu.Id == 0) return null;
        RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Bilinear);
        _entries[t] = new Entry { Gpu = gpu, Revision = t.Revision };
        t.NativeHandle = gpu.Id;
        Uploads++;
        return gpu;
    }

    public void Dispose()
    {
        Texture2D.Destroyed -= OnDestroyed;
        foreach (var e in _entries.Values) RL.Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
