/*
 * Checks ray casts against 3D boxes and planes and against 2D boxes, covering distance, layer
 * mask, rotation, scale, enabled state and destruction. Each test places colliders in an empty
 * scene and casts at once, without running a frame, so transform and component changes must
 * already count when the ray is cast. The Rays table feeds one theory that rebuilds the same scene
 * for each row; its expected distances follow from the positions and sizes set there.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class PhysicsTests : IDisposable
{
    public PhysicsTests() => Runtime.Reset(new ManualClock());
    public void Dispose() => Runtime.Reset(new ManualClock());

    /// <summary>
    /// Makes a box centred on pos. The size is in the object's own units, so scale multiplies it; a
    /// null euler or scale leaves the transform's default.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = 0, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        if (euler is { } e) go.transform.eulerAngles = e;
        if (scale is { } s) go.transform.localScale = s;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    // name, origin, direction, max distance, mask, expected collider ("" none), expected distance
    public static IEnumerable<object[]> Rays => new[]
    {
        new object[] { "straight down onto the near box", new Vector3(0, 10, 0), new Vector3(0, -1, 0), (float)100, ~0, "near", (float)(9f) },
        new object[] { "too short to reach", new Vector3(0, 10, 0), new Vector3(0, -1, 0), (float)8.5f, ~0, "", (float)(0f) },
        new object[] { "mask without the near box's layer", new Vector3(0, 10, 0), new Vector3(0, -1, 0), (float)100, 1 << 0, "far", (float)(14f) },
        new object[] { "the default mask skips layer 2", new Vector3(5, 10, 0), new Vector3(0, -1, 0), (float)100, global::Engine.World.Physics.DefaultRaycastLayers, "ground", (float)(20f) },
        new object[] { "the rotated box is hit on its turned corner", new Vector3(20, 0, -10), new Vector3(0, 0, 1), (float)100, ~0, "turned", (float)(10f - MathF.Sqrt(2)) },
        new object[] { "scaled box is larger", new Vector3(-20, 10, 0), new Vector3(0, -1, 0), (float)100, ~0, "scaled", (float)(8f) },
        new object[] { "a ray starting inside hits at once", new Vector3(0, 0.5f, 0), new Vector3(0, 1, 0), (float)100, 1 << 3, "near", (float)(0f) },
        new object[] { "missing everything", new Vector3(100, 10, 100), new Vector3(0, 1, 0), (float)100, ~0, "", (float)(0f) },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_cast_hits_the_nearest_collider_on_the_mask_within_the_distance(string name, Vector3 origin, Vector3 dir,
        float max, int mask, string expected, float distance)
    {
        // The name only labels the row in the test output.
        _ = name;
        // Spans y from -1 to 1, so a ray from y = 10 meets it after 9 units and one limited to 8.5
        // ends short of it. On layer 3 it is skipped by the mask 1 << 0, which lets the ray reach
        // the top of "far" at y = -4, distance 14.
        Box("near", new Vector3(0, 0, 0), new Vector3(2, 2, 2), layer: 3);
        Box("far", new Vector3(0, -5, 0), new Vector3(2, 2, 2));
        // Turned 45 degrees, the box points a vertical edge at the ray. Half its diagonal is √2,
        // so from z = -10 the hit comes at 10 - √2, about 8.59, instead of 9 for an unturned box.
        Box("turned", new Vector3(20, 0, 0), new Vector3(2, 2, 2), euler: new Vector3(0, 45, 0));
        // Size 1 times scale 4 puts the top at y = 2, hence distance 8 from y = 10.
        Box("scaled", new Vector3(-20, 0, 0), new Vector3(1, 1, 1), scale: new Vector3(4, 4, 4));
        // Lies between the ray at x = 5 and the ground. If the default mask included layer 2, the
        // hit would be here and not on the ground 20 units down.
        Box("hidden", new Vector3(5, 5, 0), new Vector3(1, 1, 1), layer: 2);
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -10, 0);
        ground.AddComponent<PlaneCollider>();

        bool hit = global::Engine.World.Physics.Raycast(new Ray(origin, dir), out var h, max, mask);

        Assert.Equal(expected != "", hit);
        // A miss must also leave the collider null; the distance in such rows is not checked.
        if (!hit) { Assert.Null(h.collider); return; }
        Assert.Equal(expected, h.collider.name);
        Assert.Equal(distance, h.distance, 3);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, h.point) < 1e-4f);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_are_not_hit_and_a_bounded_plane_ends_at_its_size()
    {
        var box = Box("box", Vector3.Zero, Vector3.One);
        var plane = new GameObject("plane").AddComponent<PlaneCollider>();
        plane.transform.position = new Vector3(0, -3, 0);
        plane.size = new Vector2(4, 4);
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

        // The box's top at y = 0.5 comes before the plane at y = -3, so hitting the plane shows
        // that the disabled box was passed over.
        box.enabled = false;
        Assert.True(global::Engine.World.Physics.Raycast(down, out var h));
        Assert.Equal("plane", h.collider.name);
        Assert.Equal(Vector3.UnitY, h.normal);
        // Destroyed immediately, because no frame runs before the next cast.
        EngineObject.DestroyImmediate(plane.gameObject);
        Assert.False(global::Engine.World.Physics.Raycast(down, out _));

        var edge = new GameObject("edge").AddComponent<PlaneCollider>();
        edge.size = new Vector2(4, 4);
        // A plane of size 4 centred on the origin reaches 2 units each way: x = 2.5 is outside, x
        // = 1.5 inside.
        Assert.False(global::Engine.World.Physics.Raycast(new Ray(new Vector3(2.5f, 10, 0), -Vector3.UnitY), out _));
        Assert.True(global::Engine.World.Physics.Raycast(new Ray(new Vector3(1.5f, 10, 0), -Vector3.UnitY), out _));
    }

    [Fact]
    public void Ray_2D_returns_the_first_box_along_it_and_a_start_inside_a_box_hits_that_box()
    {
        BoxCollider2D Box2(string name, float x, float y, float w, float h)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, y, 0);
            var c = go.AddComponent<BoxCollider2D>();
            c.size = new Vector2(w, h);
            return c;
        }
        var area = Box2("area", 0, 0, 20, 10);
        Box2("floor", 0, -20, 40, 2);
        // Bounds are a minimum and maximum corner, half the 20 by 10 size either side of the
        // centre.
        Assert.Equal((new Vector3(-10, -5, 0), new Vector3(10, 5, 0)), area.bounds);

        var inside = Physics2D.Raycast(new Vector2(0, 0), new Vector2(0, -1));
        Assert.Same(area, inside.collider);
        Assert.Equal(0f, inside.distance);

        // Starts below the lower edge of "area" at y = -5, so only the floor is ahead. Its top is
        // at -20 + 1 = -19, which is 11 units from y = -8.
        var below = Physics2D.Raycast(new Vector2(0, -8), new Vector2(0, -1));
        Assert.Equal("floor", below.collider.name);
        Assert.Equal(11f, below.distance, 4);
        // A hit converts to bool, false for a miss; x = 30 lies beyond the floor's half width of
        // 20.
        Assert.False(Physics2D.Raycast(new Vector2(30, 0), new Vector2(0, -1)));
    }
}
