/*
 * Checks the transform hierarchy: how local and world poses are derived from each other, how Euler
 * angles map to rotations, and how children are found, ordered, moved and destroyed. Make builds
 * named objects under an optional parent, and Near compares vectors by distance, because the
 * results carry rounding error. The runtime is reset around each test, so that GameObject.Find and
 * the scene's root list see only that test's objects.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    public TransformTests() => Runtime.Reset(new ManualClock());
    public void Dispose() => Runtime.Reset(new ManualClock());

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    private static Transform Make(string name, Transform parent = null)
    {
        var t = new GameObject(name).transform;
        // false keeps the local values, so a new child sits at its parent's origin with the
        // parent's rotation and scale.
        if (parent != null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void World_position_follows_a_rotated_and_scaled_parent_and_converts_back()
    {
        var parent = Make("parent");
        parent.position = new Vector3(10, 0, 0);
        parent.localRotation = MathUtil.FromEuler(0, 0, 90); // x axis turns onto y
        parent.localScale = new Vector3(2, 2, 2);
        var child = Make("child", parent);
        child.localPosition = new Vector3(1, 0, 0);

        // The offset is scaled, turned, then moved: (1,0,0) becomes (2,0,0), then (0,2,0), then
        // (10,2,0).
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));

        child.position = new Vector3(10, 0, 4);
        // Setting the world position works backwards: (0,0,4) from the parent, unchanged by a turn
        // about z, halved by the scale.
        Near(new Vector3(0, 0, 2), child.localPosition);
    }

    [Fact]
    public void A_non_uniform_grandparent_scale_stays_on_the_grandparent_axes()
    {
        var grand = Make("g");
        // Multiplying the scales along the chain and ignoring the turn between them would stretch
        // the child's offset to (0,3,0).
        grand.localScale = new Vector3(3, 1, 1);
        var parent = Make("p", grand);
        parent.localRotation = MathUtil.FromEuler(0, 0, 90);
        var child = Make("c", parent);
        child.localPosition = new Vector3(1, 0, 0);

        // The parent turns the child's x onto the grandparent's y, which the grandparent does not stretch.
        Near(new Vector3(0, 1, 0), child.position);
        Near(child.localPosition, parent.InverseTransformPoint(child.position));
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var parent = Make("parent");
        parent.position = new Vector3(5, 5, 0);
        parent.localRotation = MathUtil.FromEuler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = Make("kept");
        kept.position = new Vector3(1, 2, 3);
        kept.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), kept.position);
        Near(Vector3.One, kept.lossyScale);
        // q and -q are the same rotation, so a dot product near 1 or near -1 both mean no
        // rotation.
        Assert.True(Quaternion.Dot(Quaternion.Identity, kept.rotation) > 0.9999f || Quaternion.Dot(Quaternion.Identity, kept.rotation) < -0.9999f);

        var local = Make("local");
        local.localPosition = new Vector3(1, 0, 0);
        local.SetParent(parent, false);
        Near(new Vector3(1, 0, 0), local.localPosition);
        // (1,0,0) doubles to (2,0,0), the 90 degree turn about y takes it to (0,0,-2), and the
        // parent's (5,5,0) is added.
        Near(new Vector3(5, 5, -2), local.position);

        Assert.Equal(2, parent.childCount);
        Assert.Same(kept, parent.GetChild(0));
        Assert.Same(local, parent.GetChild(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(2));
        Assert.DoesNotContain(kept.gameObject, kept.gameObject.scene.GetRootGameObjects());

        kept.SetParent(null);
        Near(new Vector3(1, 2, 3), kept.position);
        Assert.Contains(kept.gameObject, kept.gameObject.scene.GetRootGameObjects());
        // local is a child of parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(local));
    }

    /// <summary>
    /// Each x here lies within 90 degrees of zero, counting 300 as -60; beyond that the same
    /// rotation can come back as another set of angles.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(300, 200, 100)]
    [InlineData(80, 350, 5)]
    [InlineData(330, 45, 180)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = new Vector3(x, y, z);
        var back = MathUtil.ToEuler(MathUtil.FromEuler(e));
        for (int i = 0; i < 3; i++)
        {
            float d = MathF.Abs(back[i] - e[i]) % 360f;
            // Compares around the circle: 359.995 against 0 differs by 0.005, not by almost 360.
            Assert.True(MathF.Min(d, 360f - d) < 1e-2f, $"{e} came back as {back}");
        }
        var t = Make("t");
        t.localEulerAngles = e;
        Near(back, t.localEulerAngles, 1e-2f);
    }

    /// <summary>
    /// With x at 90 or 270, y and z turn about the same axis and many pairs give one rotation, so
    /// the test compares rotations, not angles.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(270, 30, 0)]
    public void Euler_angles_at_the_pole_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var again = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = MathUtil.FromEuler(90, 90, 0);
        // x=90 turns forward (0,0,1) down to (0,-1,0); y=90 leaves that alone.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // z first: right (1,0,0) turns to up with z=90, then x=90 turns up onto forward, then y=90 turns forward onto right.
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(90, 90, 90)));
    }

    /// <summary>
    /// The row holds the three angles, then the expected right, up and forward: y = 90 turns right
    /// to (0,0,-1) and forward to (1,0,0).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, -1, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0, 0, 0, 1)]
    [InlineData(90, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0)]
    public void Right_up_and_forward_follow_the_rotation(float ex, float ey, float ez,
        float rx, float ry, float rz, float ux, float uy, float uz, float fx, float fy, float fz)
    {
        var t = Make("t");
        t.eulerAngles = new Vector3(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), t.right);
        Near(new Vector3(ux, uy, uz), t.up);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Fact]
    public void Find_by_path_and_by_name()
    {
        var root = Make("Root");
        var ui = Make("UI", root);
        var panel = Make("Panel", ui);
        Make("Other", root);

        Assert.Same(panel, root.Find("UI/Panel"));
        Assert.Null(root.Find("UI/Missing"));
        Assert.Same(root, root.Find(""));
        Assert.Same(panel.gameObject, GameObject.Find("Root/UI/Panel"));
        Assert.Same(panel.gameObject, GameObject.Find("/Root/UI/Panel"));
        Assert.Same(panel.gameObject, GameObject.Find("Panel"));
        // UI lies beside Other, not under it; a path must match at each step, even though its last
        // name exists.
        Assert.Null(GameObject.Find("Other/UI/Panel"));

        // Panel itself stays switched on; the inactive parent is enough to hide it from the global
        // search.
        ui.gameObject.SetActive(false);
        Assert.Null(GameObject.Find("Panel"));
        Assert.Same(panel, root.Find("UI/Panel")); // a path below a transform sees inactive children too
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var root = Make("r");
        var a = Make("a", root);
        var b = Make("b", root);
        var c = Make("c", root);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { c, a, b }, new[] { root.GetChild(0), root.GetChild(1), root.GetChild(2) });
        Assert.Equal(2, b.GetSiblingIndex());
        // The order goes from c, a, b to c, b, a.
        a.SetAsLastSibling();
        Assert.Same(a, root.GetChild(2));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_detaches_it()
    {
        var root = Make("r");
        var mid = Make("m", root);
        var leaf = Make("l", mid);
        EngineObject.DestroyImmediate(mid.gameObject);
        Assert.True(leaf.gameObject.IsDestroyed);
        Assert.Equal(0, root.childCount);
    }
}
