/*
 * Keeps an object's placement as a local position, rotation and scale, and works out world values
 * on demand by walking up the parent chain. No world value is cached, so a change to an ancestor
 * shows in its descendants at the next read. The world setters go the other way: they convert the
 * value into the parent's frame and store only the local part. SetParent changes the hierarchy and
 * keeps the child lists, the scene's roots and the active state in step. MathUtil converts between
 * quaternions and the degrees used by the angle properties.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private Transform _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    internal List<Transform> Children => _children;
    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= _children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"child index {index} out of range (count {_children.Count})");
        return _children[index];
    }

    /// <summary>
    /// A parented transform looks itself up in the parent's list; a root falls through to the
    /// scene's list of roots.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.scene.IndexOfRoot(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        // Removal comes first, so the index counts places in the list without this transform. With
        // children A, B, C, index 2 for A gives B, C, A. The clamp lets int.MaxValue mean "last".
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Walking up from the new parent meets this transform exactly when the move would close a
        // loop, and a loop would make the parent walks in this class endless.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform to itself or its descendant");

        // Read before the parent changes, because these values come from the old chain.
        bool wasActive = gameObject.activeInHierarchy;
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;

        if (_parent != null) _parent._children.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            gameObject.scene.AddRoot(gameObject);
        }

        if (worldPositionStays)
        {
            // The setters convert through the new parent, so the stored local values change while
            // the world pose stays.
            rotation = worldRot;
            position = worldPos;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 2 under a parent scale of 4 becomes local 0.5. An axis on which the
            // parent's scale is 0 gets 0.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        // Moving between an active and an inactive parent can change the effective state without
        // touching the object's own flag; only such a change is passed down.
        bool isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive && gameObject.activeSelf) gameObject.PropagateActive(isActive);
    }

    internal void DetachFromParentOnDestroy()
    {
        _parent?._children.Remove(this);
    }

    /// <summary>
    /// Gives 0 for a zero divisor, so a flattened axis does not put infinity or NaN into positions
    /// and scales.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => _localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies per axis and ignores rotation: local 2 under parents of 3 and 0.5 gives
            // 3.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Quaternion rotation
    {
        get
        {
            var r = _localRotation;
            // Ancestors go on the left because the right factor of a quaternion product is applied
            // first, and the child's own turn comes first.
            for (var p = _parent; p != null; p = p._parent) r = p._localRotation * r;
            return r;
        }
        set
        {
            // Solves parent.rotation * local = value for local. Normalizing keeps rounding errors
            // from building up over repeated writes.
            _localRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
        }
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    // Each level scales, then rotates, then moves, in its own parent's frame; walking the chain keeps a
    // non-uniform scale of an ancestor on the ancestor's axes.
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local;
        for (var t = this; t != null; t = t._parent)
            p = t._localPosition + Vector3.Transform(p * t._localScale, t._localRotation);
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The recursion reaches the root first, so the outermost frame is undone before the inner
        // ones. Each level then reverses TransformPoint: move, rotation, scale. With position 5,
        // scale 2 and no rotation, world 7 becomes (7 - 5) / 2 = 1.
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        var d = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(d.X, _localScale.X), Div(d.Y, _localScale.Y), Div(d.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public void Translate(Vector3 delta, bool world = false) => position += world ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // With q on the left the turn is about the world axes; on the right, as below, it is about
        // the transform's own axes.
        if (world) rotation = q * rotation;
        else _localRotation = Quaternion.Normalize(_localRotation * q);
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform Find(string path)
    {
        if (path is null) return null;
        if (path.Length == 0) return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" finds the same child as "a/b".
            if (part.Length == 0) continue;
            // The first child in sibling order with the name wins; a later namesake is not tried
            // if the rest of the path fails.
            Transform next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Returns a copy, so a caller may reparent or reorder children while looping.
    /// </summary>
    public IEnumerable<Transform> EnumerateChildren() => _children.ToArray();
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler degrees applied in the order Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="FromEuler(Vector3)"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention of System.Numerics: m.M32 = -sin(x) for the Y*X*Z composition.
        float sx = -m.M32;
        // Rounding can push the sine just past 1, for which Asin returns NaN.
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // At a pitch of about 90 degrees up or down, Y and Z turn about the same line and only
            // their combination can be known. Z is set to 0 and Y takes the whole turn: (90, 30,
            // 10) reads back as about (90, 20, 0).
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle plus 360 rounds to 360 in float; this turns it into 0 and keeps
        // the result below 360.
        if (a >= 359.9999f) a = 0;
        return a;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
}
