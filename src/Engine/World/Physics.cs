using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.World;

/// <summary>What a 3D ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public Transform transform => collider?.transform;
}

/// <summary>A shape that ray casts can hit. Its layer is its object's layer. No simulation: queries only.</summary>
public abstract class Collider : Behaviour
{
    private static readonly List<Collider> s_all = new();
    internal static List<Collider> All => s_all;

    protected override void Awake() => s_all.Add(this);
    protected override void OnDestroy() => s_all.Remove(this);
    internal static void ResetAll() => s_all.Clear();

    /// <summary>Distance along the ray to the first surface point, or false when the ray misses.</summary>
    internal abstract bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal);
}

/// <summary>A box around <see cref="center"/> of <see cref="size"/> in the object's local space (rotated and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var t = transform;
        var scale = t.lossyScale;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        // The box's centre in world space, then the ray in the box's unscaled, unrotated frame.
        var c = t.TransformPoint(center);
        var o = Vector3.Transform(ray.origin - c, inv);
        var d = Vector3.Transform(ray.direction, inv);
        var half = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        if (!SlabTest(o, d, half, maxDistance, out distance, out var localNormal)) { normal = default; return false; }
        normal = Vector3.Transform(localNormal, rot);
        return true;
    }

    /// <summary>Ray against an axis-aligned box around the origin; a ray starting inside hits at distance 0.</summary>
    internal static bool SlabTest(Vector3 o, Vector3 d, Vector3 half, float maxDistance, out float distance, out Vector3 normal)
    {
        float tMin = 0, tMax = maxDistance;
        normal = Vector3.Zero;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { distance = 0; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { distance = 0; return false; }
        }
        distance = tMin;
        if (axis >= 0) normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        else normal = -d;
        return true;
    }
}

/// <summary>
/// A ground plane through the object's position, facing its up axis. With a non-zero <see cref="size"/> it is a
/// rectangle of that local x/z extent; zero means it goes on for ever.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public Vector2 size;

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var t = transform;
        normal = t.up;
        distance = 0;
        float denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float dist = Vector3.Dot(t.position - ray.origin, normal) / denom;
        if (dist < 0 || dist > maxDistance) return false;
        if (size != Vector2.Zero)
        {
            var local = t.InverseTransformPoint(ray.GetPoint(dist));
            if (MathF.Abs(local.X) > size.X * 0.5f || MathF.Abs(local.Z) > size.Y * 0.5f) return false;
        }
        if (denom > 0) normal = -normal; // hit from below: the face the ray met
        distance = dist;
        return true;
    }
}

/// <summary>Ray casts against the enabled colliders of the scene.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    public static bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, out hit, float.PositiveInfinity, DefaultRaycastLayers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => Raycast(ray, out hit, maxDistance, DefaultRaycastLayers);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on a layer of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float best = float.PositiveInfinity;
        var all = Collider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (!c.Intersect(ray, maxDistance, out float d, out var n) || d >= best) continue;
            best = d;
            hit.collider = c;
            hit.distance = d;
            hit.normal = n;
        }
        if (hit.collider == null) return false;
        hit.point = ray.GetPoint(hit.distance);
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
}

/// <summary>What a 2D ray cast hit; <see cref="collider"/> is null when it hit nothing.</summary>
public struct RaycastHit2D
{
    public Vector2 point;
    public float distance;
    public Collider2D collider;

    public Transform transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D h) => h.collider != null;
}

/// <summary>A flat shape in the x/y plane for 2D queries.</summary>
public abstract class Collider2D : Behaviour
{
    private static readonly List<Collider2D> s_all = new();
    internal static List<Collider2D> All => s_all;

    protected override void Awake() => s_all.Add(this);
    protected override void OnDestroy() => s_all.Remove(this);
    internal static void ResetAll() => s_all.Clear();

    /// <summary>World-space bounds: min and max corners (z is the object's z).</summary>
    public abstract (Vector3 min, Vector3 max) bounds { get; }

    public bool OverlapPoint(Vector2 p)
    {
        var (min, max) = bounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }
}

/// <summary>An axis-aligned box of <see cref="size"/> around the object's position plus <see cref="offset"/>, scaled with it.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 offset;
    public Vector2 size = Vector2.One;

    public override (Vector3 min, Vector3 max) bounds
    {
        get
        {
            var t = transform;
            var s = t.lossyScale;
            var c = t.position + new Vector3(offset.X * s.X, offset.Y * s.Y, 0);
            var h = new Vector3(MathF.Abs(size.X * s.X) * 0.5f, MathF.Abs(size.Y * s.Y) * 0.5f, 0);
            return (c - h, c + h);
        }
    }
}

public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;

    /// <summary>The first collider along a ray in the x/y plane (a ray starting inside one hits it at distance 0).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var result = default(RaycastHit2D);
        if (direction.LengthSquared() == 0 || float.IsNaN(distance) || distance < 0) return result;
        var d = Vector2.Normalize(direction);
        float best = float.PositiveInfinity;
        var all = Collider2D.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var (min, max) = c.bounds;
            var centre = (min + max) * 0.5f;
            var half = (max - min) * 0.5f;
            var o = new Vector3(origin.X - centre.X, origin.Y - centre.Y, 0);
            if (!BoxCollider.SlabTest(o, new Vector3(d, 0), new Vector3(half.X, half.Y, 1), distance, out float t, out _) || t >= best) continue;
            best = t;
            result.collider = c;
            result.distance = t;
        }
        if (result.collider != null) result.point = origin + d * result.distance;
        return result;
    }

    /// <summary>The top-most (last added) collider containing the point, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var all = Collider2D.All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var c = all[i];
            if (c.isActiveAndEnabled && (layerMask & (1 << c.gameObject.layer)) != 0 && c.OverlapPoint(point)) return c;
        }
        return null;
    }
}
