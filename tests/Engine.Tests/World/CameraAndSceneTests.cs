/*
 * Checks camera projection, the choice and order of renderers for a camera, and the size of a
 * sprite's quad. The projection test sends screen points to the ground and back for both kinds of
 * camera. The collection test calls WorldScene.Collect repeatedly on one scene while changing the
 * mask and the active objects. Each test starts from a reset runtime with a fixed screen size,
 * since objects and screen are shared by the whole process.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Engine.Tests.World;

[Collection("Engine")]
public sealed class CameraAndSceneTests : IDisposable
{
    public CameraAndSceneTests()
    {
        Runtime.Reset(new ManualClock());
        Screen.SetSize(750, 1334);
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The camera stands 12 up and pitches 55 degrees down. With a 50 degree field of view even the
    /// upper edge looks about 30 degrees below the horizon, so the rays of all five points meet the
    /// ground.
    /// </summary>
    private static Camera MakeCamera(bool ortho)
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(1, 12, -8);
        go.transform.localEulerAngles = new Vector3(55, 20, 0);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 6;
        cam.fieldOfView = 50;
        // The viewport does not fill the screen, so its offset and size take part in both
        // mappings.
        cam.rect = new Rect(0.1f, 0.05f, 0.8f, 0.9f);
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_to_ray_to_world_and_back_is_the_identity_at_the_corners_and_centre(bool ortho)
    {
        var cam = MakeCamera(ortho);
        var r = cam.pixelRect;
        var points = new[]
        {
            new Vector2(r.x, r.y), new Vector2(r.xMax, r.y), new Vector2(r.x, r.yMax), new Vector2(r.xMax, r.yMax), r.center,
        };
        foreach (var s in points)
        {
            var ray = cam.ScreenPointToRay(s);
            // Walk the ray down to the ground plane y = 0 and project the hit back.
            float dist = -ray.origin.Y / ray.direction.Y;
            // dist solves origin.Y + dist * direction.Y = 0: from 12 up with direction.Y = -0.6 it
            // is 20. A negative value would put the hit behind the ray's origin.
            Assert.True(dist > 0, "the ray points at the ground");
            var world = ray.GetPoint(dist);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(s.X, back.X, 2);
            Assert.Equal(s.Y, back.Y, 2);
            // back is passed whole, because its third component holds the depth that picks one
            // point along the ray.
            var again = cam.ScreenToWorldPoint(back);
            Assert.True(Vector3.Distance(world, again) < 1e-3f, $"{world} vs {again}");
        }
    }

    /// <summary>
    /// This method's name hides the Sprite type inside the class, which is why the type is written
    /// out in full below.
    /// </summary>
    private static SpriteRenderer Sprite(string name, int layer, int order, Vector3 at)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Engine.Content.Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        sr.sortingOrder = order;
        return sr;
    }

    [Fact]
    public void A_camera_draws_the_layers_of_its_mask_by_order_then_far_to_near()
    {
        var cam = new GameObject("cam").AddComponent<Camera>(); // at the origin, looking along +z
        var ground = Sprite("ground", 0, -10, new Vector3(0, 0, 5));
        var far = Sprite("far", 0, 0, new Vector3(0, 0, 9));
        var near = Sprite("near", 0, 0, new Vector3(0, 0, 3));
        var hidden = Sprite("hidden", 9, 0, new Vector3(0, 0, 4));
        var off = Sprite("off", 0, 0, new Vector3(0, 0, 4));
        off.enabled = false;
        var list = new List<Renderer>();

        WorldScene.Collect(cam, list);
        // ground comes first for its order of -10, although it is 5 away. The others share order 0
        // and go by distance: 9, 4, 3. off has a disabled renderer and is left out.
        Assert.Equal(new Renderer[] { ground, far, hidden, near }, list);

        // Every bit but 9 stays set, which drops only the sprite on layer 9. The list is reused,
        // so Collect has to empty it before filling it.
        cam.cullingMask = ~(1 << 9);
        WorldScene.Collect(cam, list);
        Assert.Equal(new Renderer[] { ground, far, near }, list);

        near.gameObject.SetActive(false);
        WorldScene.Collect(cam, list);
        Assert.Equal(new Renderer[] { ground, far }, list);
    }

    [Fact]
    public void A_sprite_quad_is_its_pixels_over_pixels_per_unit_around_its_pivot()
    {
        var go = new GameObject("s");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Engine.Content.Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.25f, 0f), 32);
        var (min, max) = sr.LocalRect();
        // 64 by 32 pixels at 32 per unit make 2 by 1 units. The pivot lies a quarter of the width
        // in, so x runs from -0.5 to 1.5, and at the bottom edge, so y starts at 0.
        Assert.Equal(new Vector2(-0.5f, 0f), min);
        Assert.Equal(new Vector2(1.5f, 1f), max);
    }
}
