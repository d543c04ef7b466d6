using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A half-line in world space.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera on a scene object. It looks along its transform's forward (+Z), with +Y up and +X right.
/// Screen space has its origin at the bottom left with y up; viewport space is 0..1 over the camera's
/// <see cref="rect"/>. Every enabled camera draws, in <see cref="depth"/> order, the renderers on layers in
/// its <see cref="cullingMask"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_all = new();

    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    /// <summary>Normalised viewport rectangle on the screen (origin bottom left).</summary>
    public Rect rect = new(0, 0, 1, 1);
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>The first enabled camera whose object is tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera main
    {
        get
        {
            Camera first = null;
            foreach (var c in s_all)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras in drawing order (ascending depth, then creation order).</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in s_all) if (c.isActiveAndEnabled) list.Add(c);
            list.Sort(static (a, b) => a.depth.CompareTo(b.depth));
            return list;
        }
    }

    /// <summary>Cameras in drawing order into a caller's list (no allocation per frame).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in s_all) if (c.isActiveAndEnabled) into.Add(c);
        // Stable: equal depths keep creation order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    protected override void Awake() => s_all.Add(this);
    protected override void OnDestroy() => s_all.Remove(this);

    internal static void ResetAll() => s_all.Clear();

    public bool Renders(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>The camera's viewport in screen pixels.</summary>
    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, rect.width * Screen.width, rect.height * Screen.height);
    public int pixelWidth => (int)MathF.Round(rect.width * Screen.width);
    public int pixelHeight => (int)MathF.Round(rect.height * Screen.height);
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    private float HalfHeightAt(float distance) =>
        orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * MathF.PI / 360f);

    // ------------------------------------------------------------ world <-> camera-local

    private Vector3 ToLocal(Vector3 world)
    {
        var t = transform;
        return Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
    }

    private Vector3 ToWorld(Vector3 local)
    {
        var t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    // ------------------------------------------------------------ conversions

    /// <summary>World point to viewport (x, y in 0..1 over the viewport, z = distance along forward).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var l = ToLocal(world);
        float hh = HalfHeightAt(l.Z), hw = hh * aspect;
        if (hh == 0 || hw == 0) return new Vector3(0.5f, 0.5f, l.Z);
        return new Vector3(l.X / hw * 0.5f + 0.5f, l.Y / hh * 0.5f + 0.5f, l.Z);
    }

    /// <summary>Viewport point (z = distance along forward) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float hh = HalfHeightAt(viewport.Z), hw = hh * aspect;
        return ToWorld(new Vector3((viewport.X - 0.5f) * 2 * hw, (viewport.Y - 0.5f) * 2 * hh, viewport.Z));
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width != 0 ? (s.X - r.x) / r.width : 0, r.height != 0 ? (s.Y - r.y) / r.height : 0, s.Z);
    }

    /// <summary>World point to screen pixels (origin bottom left, y up; z = distance along forward).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Screen pixels (z = distance along forward) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a screen point (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        return new Ray(near, near - transform.position);
    }

    // ------------------------------------------------------------ matrices for a renderer

    /// <summary>World to camera space: x right, y up, z forward (left-handed, as the transform's axes).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var inv = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
            return Matrix4x4.CreateTranslation(-t.position) * inv;
        }
    }
}
