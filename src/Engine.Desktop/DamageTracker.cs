using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// Finds what part of the window a frame changes. Each frame lists what it draws, in drawing order: a key for every
/// item (a digest of all that decides its pixels, its place included) with the pixels it may touch, and a key for
/// what holds for the whole frame (size, cameras). Items whose key is new or gone damage their pixels; an item that
/// changes every frame (particles, meshes edited in place) is listed as always damaged. A frame whose whole-frame
/// key changed, or whose unchanged items are drawn in another order, is damaged everywhere.
/// </summary>
internal sealed class DamageTracker
{
    public enum Kind { None, Partial, Full }

    private readonly record struct Item(ulong Key, PixelRect Bounds, bool Always);

    private List<Item> _last = new(), _next = new();
    private ulong _lastGlobal, _nextGlobal;
    private bool _valid, _all;
    private readonly Dictionary<ulong, int> _counts = new();
    private readonly List<ulong> _commonLast = new(), _commonNext = new();
    private readonly List<PixelRect> _rects = new();

    /// <summary>At most this many rectangles are redrawn; more are merged.</summary>
    public const int MaxRects = 6;

    /// <summary>A partial frame covering more than this share of the window is drawn whole.</summary>
    public const double FullShare = 0.6;

    /// <summary>The rectangles to redraw after <see cref="Finish"/> returned <see cref="Kind.Partial"/>.</summary>
    public IReadOnlyList<PixelRect> Rects => _rects;

    public void Begin()
    {
        _next.Clear();
        _nextGlobal = 0;
        _all = false;
    }

    /// <summary>This frame is damaged everywhere, whatever it lists.</summary>
    public void DamageAll() => _all = true;

    /// <summary>Adds to what holds for the whole frame.</summary>
    public void AddGlobal(ulong key) => _nextGlobal = _nextGlobal * 0x9FB21C651E98DF25UL + key;

    public void Add(ulong key, in PixelRect bounds, bool always = false)
    {
        if (bounds.IsEmpty) return; // off screen: draws nothing
        _next.Add(new Item(key, bounds, always));
    }

    /// <summary>Forget the last frame: the next one is damaged everywhere.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Compares the frame listed since <see cref="Begin"/> with the last one and keeps it for the next.</summary>
    public Kind Finish(int width, int height)
    {
        var kind = Compare(width, height);
        (_last, _next) = (_next, _last);
        _lastGlobal = _nextGlobal;
        _valid = true;
        return kind;
    }

    private Kind Compare(int width, int height)
    {
        _rects.Clear();
        if (!_valid || _all || _nextGlobal != _lastGlobal) return Kind.Full;
        _commonLast.Clear();
        _commonNext.Clear();
        Match(_last, _next, _commonLast);
        Match(_next, _last, _commonNext);
        if (!_commonLast.SequenceEqual(_commonNext)) return Kind.Full;
        if (_rects.Count == 0) return Kind.None;
        if (_rects.Count > 64) return Kind.Full; // a scene on the move: merging would cost more than it saves

        var screen = new PixelRect(0, 0, width, height);
        for (int i = _rects.Count - 1; i >= 0; i--)
        {
            _rects[i] = _rects[i].Intersect(screen);
            if (_rects[i].IsEmpty) _rects.RemoveAt(i);
        }
        if (_rects.Count == 0) return Kind.None;
        Merge(_rects, MaxRects);
        long area = 0;
        foreach (var r in _rects) area += r.Area;
        return area > FullShare * width * height ? Kind.Full : Kind.Partial;
    }

    // Items of `items` not found in `other` damage their pixels; the found ones are listed in order.
    private void Match(List<Item> items, List<Item> other, List<ulong> common)
    {
        _counts.Clear();
        foreach (var o in other)
            if (!o.Always) _counts[o.Key] = _counts.GetValueOrDefault(o.Key) + 1;
        foreach (var it in items)
        {
            if (!it.Always && _counts.TryGetValue(it.Key, out int n) && n > 0)
            {
                _counts[it.Key] = n - 1;
                common.Add(it.Key);
            }
            else _rects.Add(it.Bounds);
        }
    }

    /// <summary>Merges overlapping rectangles, then the pairs whose union wastes least, until at most <paramref name="max"/> remain.</summary>
    internal static void Merge(List<PixelRect> rects, int max)
    {
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var u = rects[i].Union(rects[j]);
                    // Overlapping, or so close that one rectangle costs no more than two.
                    if (rects[i].Overlaps(rects[j]) || u.Area <= rects[i].Area + rects[j].Area + 1024)
                    {
                        rects[i] = u;
                        rects.RemoveAt(j);
                        merged = true;
                        break;
                    }
                }
        }
        while (rects.Count > max)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long waste = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                    if (waste < best) (best, bi, bj) = (waste, i, j);
                }
            rects[bi] = rects[bi].Union(rects[bj]);
            rects.RemoveAt(bj);
            Merge(rects, int.MaxValue); // a union may now overlap a third
        }
    }
}

/// <summary>A 64-bit digest of the values that decide how something is drawn.</summary>
internal struct DrawKey
{
    private ulong _h;

    public DrawKey(ulong seed) => _h = seed ^ 0x9E3779B97F4A7C15UL;

    public ulong Value
    {
        get
        {
            ulong h = _h;
            h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL; h ^= h >> 33;
            return h;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v) => _h = BitOperations.RotateLeft(_h ^ (v * 0x9FB21C651E98DF25UL), 29) * 0xC2B2AE3D27D4EB4FUL;

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    public void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }
    public void Add(in PixelRect r) { Add(r.X0); Add(r.Y0); Add(r.X1); Add(r.Y1); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14); Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34); Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(string s)
    {
        if (s == null) { Add(0x5EEDUL); return; }
        Add(s.Length);
        foreach (char ch in s) Add((ulong)ch);
    }

    /// <summary>An engine object by its instance id (unique for the process), or its absence.</summary>
    public void Add(EngineObject o) => Add(o == null ? 0UL : 0x100000000UL | (uint)o.GetInstanceID());
}
