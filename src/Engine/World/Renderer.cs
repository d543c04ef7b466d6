using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// Something drawn in the world. Enabled renderers on active objects are listed for the cameras; a camera draws
/// those whose object layer its culling mask includes, in <see cref="sortingOrder"/> order and then far to near.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_enabled = new();
    private int _index = -1;

    /// <summary>Lower orders are drawn first (beneath).</summary>
    public int sortingOrder;

    /// <summary>Every renderer currently enabled on an active object, in no particular order.</summary>
    public static IReadOnlyList<Renderer> Enabled => s_enabled;

    protected override void OnEnable()
    {
        _index = s_enabled.Count;
        s_enabled.Add(this);
    }

    protected override void OnDisable()
    {
        if (_index < 0) return;
        // Swap-remove keeps enabling and disabling O(1) for thousands of pooled objects.
        int last = s_enabled.Count - 1;
        var moved = s_enabled[last];
        s_enabled[_index] = moved;
        moved._index = _index;
        s_enabled.RemoveAt(last);
        _index = -1;
    }

    /// <summary>Local to world, in the row-vector convention of System.Numerics (v * M).</summary>
    public Matrix4x4 localToWorldMatrix => WorldMatrix(transform);

    public static Matrix4x4 WorldMatrix(Transform t)
    {
        var m = Matrix4x4.Identity;
        for (var p = t; p != null; p = p.parent)
            m *= Matrix4x4.CreateScale(p.localScale) * Matrix4x4.CreateFromQuaternion(p.localRotation) * Matrix4x4.CreateTranslation(p.localPosition);
        return m;
    }
}

/// <summary>A sprite drawn as a quad in the object's XY plane (facing -Z), sized by its pixels per unit, around its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    /// <summary>The quad's corners in the object's space: lower left and upper right.</summary>
    public (Vector2 min, Vector2 max) LocalRect()
    {
        if (sprite == null) return default;
        var size = sprite.size;
        var pivot = sprite.normalizedPivot;
        // A pivot of (0, 0) is the lower left corner, (0.5, 0.5) the centre.
        var min = new Vector2(-pivot.X * size.X, -pivot.Y * size.Y);
        return (min, min + size);
    }
}

/// <summary>Triangles with texture coordinates and optional vertex colours.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); Revision++; }
    }

    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public int[] triangles { get; set; } = Array.Empty<int>();

    /// <summary>Bumped when the geometry changes, so a backend re-uploads it.</summary>
    public int Revision { get; private set; }

    public void MarkChanged() => Revision++;

    /// <summary>A width × height quad in the XY plane centred on the origin, uv (0,0) at the lower left.</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        float w = width / 2, h = height / 2;
        return new Mesh
        {
            name = "Quad",
            vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    /// <summary>Checks the arrays agree; a backend draws nothing for a mesh that fails.</summary>
    public bool IsValid(out string why)
    {
        why = null;
        if (triangles.Length % 3 != 0) why = "triangle indices must come in threes";
        else if (uv.Length != 0 && uv.Length != _vertices.Length) why = "uv count differs from the vertex count";
        else if (colors.Length != 0 && colors.Length != _vertices.Length) why = "colour count differs from the vertex count";
        else
            foreach (var i in triangles)
                if (i < 0 || i >= _vertices.Length) { why = $"triangle index {i} outside 0..{_vertices.Length - 1}"; break; }
        return why == null;
    }

    internal override void DestroyNow() => _destroyed = true;
}

/// <summary>A mesh drawn with a material's main texture and colour.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh mesh;
    public Material material;
}
