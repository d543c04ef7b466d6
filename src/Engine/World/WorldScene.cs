using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.World;

/// <summary>
/// What each camera draws: the enabled renderers on active objects in the camera's culling mask, beneath first
/// (ascending sorting order, then far to near along the camera's forward). The desktop backend draws this list;
/// headless it is the same list, undrawn.
/// </summary>
public static class WorldScene
{
    private static readonly List<(Renderer r, float depth, int seq)> s_sort = new();
    private static readonly Comparison<(Renderer r, float depth, int seq)> s_compare = static (a, b) =>
    {
        int c = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
        if (c != 0) return c;
        c = b.depth.CompareTo(a.depth);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    };

    /// <summary>Fills <paramref name="into"/> with what <paramref name="camera"/> draws, in drawing order. No allocation once warm.</summary>
    public static void Collect(Camera camera, List<Renderer> into)
    {
        into.Clear();
        s_sort.Clear();
        var t = camera.transform;
        var pos = t.position;
        var fwd = t.forward;
        var all = Renderer.Enabled;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.isActiveAndEnabled || !camera.Renders(r.gameObject.layer)) continue;
            if (!HasSomethingToDraw(r)) continue;
            s_sort.Add((r, Vector3.Dot(r.transform.position - pos, fwd), r.GetInstanceID()));
        }
        s_sort.Sort(s_compare);
        foreach (var e in s_sort) into.Add(e.r);
        s_sort.Clear();
    }

    private static bool HasSomethingToDraw(Renderer r) => r switch
    {
        SpriteRenderer s => s.sprite != null && EngineObject.IsAlive(s.sprite) && s.sprite.texture != null && s.color.a > 0,
        MeshRenderer m => m.mesh != null && EngineObject.IsAlive(m.mesh),
        GPUSkinningPlayer g => g.model != null && EngineObject.IsAlive(g.model) && g.ModelFade > 0,
        ParticleSystem p => p.particleCount > 0,
        _ => true,
    };
}
