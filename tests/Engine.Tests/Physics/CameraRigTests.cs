/*
 * Checks which virtual camera a CameraBrain picks and how it writes that choice to the real Camera
 * on the same object. The constructor builds that pair on a fresh Runtime, and VCam adds the
 * candidates with a priority, position and lens size. Nothing is applied until Runtime.Step or
 * Runtime.Advance runs frames, so a test changes the scene, runs frames, and only then reads the
 * camera's transform and size.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class CameraRigTests : IDisposable
{
    private readonly Camera _cam;
    private readonly CameraBrain _brain;

    public CameraRigTests()
    {
        Runtime.Reset(new ManualClock());
        // At 50 frames per second a frame lasts 0.02 s, so the 0.24 s and 0.26 s advances in the
        // blend test are whole numbers of frames.
        Application.targetFrameRate = 50;
        var go = new GameObject("Main Camera");
        _cam = go.AddComponent<Camera>();
        _cam.orthographic = true;
        _brain = go.AddComponent<CameraBrain>();
    }

    public void Dispose() => Runtime.Reset(new ManualClock());

    private static VirtualCamera VCam(string name, int priority, Vector3 pos, float size, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var v = go.AddComponent<VirtualCamera>();
        v.priority = priority;
        v.lens.orthographicSize = size;
        go.SetActive(active);
        return v;
    }

    private sealed class Mover : Behaviour
    {
        public VirtualCamera Target;
        /// <summary>
        /// Moves the target in the late step, the latest point at which game code would. The brain
        /// has to read positions after this, or the camera would trail by one unit.
        /// </summary>
        protected override void LateUpdate() => Target.transform.position += new Vector3(1, 0, 0);
    }

    [Fact]
    public void Brain_shows_the_best_active_camera_and_follows_moves_made_in_the_same_late_step()
    {
        var low = VCam("low", 10, new Vector3(0, 10, 0), 5);
        var high = VCam("high", 20, new Vector3(50, 10, 0), 8, active: false);
        new GameObject("mover").AddComponent<Mover>().Target = low;
        Runtime.Step();
        Assert.Same(low, _brain.activeVirtualCamera);
        Assert.Equal(low.transform.position, _cam.transform.position);   // not a frame behind
        Assert.Equal(5f, _cam.orthographicSize);

        // With no blend time the switch to the higher priority completes within one step, so exact
        // equality can be asserted straight away.
        _brain.defaultBlendTime = 0;
        high.gameObject.SetActive(true);
        Runtime.Step();
        Assert.Same(high, _brain.activeVirtualCamera);
        Assert.Equal(new Vector3(50, 10, 0), _cam.transform.position);
        Assert.Equal(8f, _cam.orthographicSize);
    }

    [Fact]
    public void Blend_moves_part_way_and_lands_exactly_on_the_target_when_its_time_is_over()
    {
        var a = VCam("a", 10, new Vector3(0, 0, 0), 4);
        Runtime.Step();
        _brain.defaultBlendTime = 0.5f;
        // Coordinates such as 10.3 and -3.1 have no exact float form, so interpolating up to the
        // end could miss them by a rounding error. The exact comparison after the blend demands
        // the target's own values.
        var b = VCam("b", 20, new Vector3(10.3f, 0.7f, -3.1f), 8);
        b.transform.eulerAngles = new Vector3(55, 0, 0);

        Runtime.Step();                       // the blend starts where the camera was
        Assert.True(_brain.isBlending);
        Assert.Equal(Vector3.Zero, _cam.transform.position);
        Runtime.Advance(0.24);
        // About 48% of the 0.5 s blend has passed. A linear blend would give X near 4.9 and size
        // near 5.9; the wide ranges also admit an eased curve.
        Assert.InRange(_cam.transform.position.X, 1f, 9f);
        Assert.InRange(_cam.orthographicSize, 4.5f, 7.5f);
        Runtime.Advance(0.26);
        Assert.False(_brain.isBlending);
        Assert.Equal(b.transform.position, _cam.transform.position);
        Assert.Equal(8f, _cam.orthographicSize);

        // Back to the lower one once the higher goes away.
        b.gameObject.SetActive(false);
        // Longer than the 0.5 s blend, so the way back to "a" has finished too.
        Runtime.Advance(0.6);
        Assert.Equal(a.transform.position, _cam.transform.position);
    }

    [Fact]
    public void Following_camera_sits_at_the_target_plus_its_offset()
    {
        var target = new GameObject("unit").transform;
        target.position = new Vector3(3, 0, 4);
        var v = VCam("follow", 10, Vector3.Zero, 5);
        v.Follow = target;
        v.follow.followOffset = new Vector3(0, 10, -6);
        Runtime.Step();
        // (3, 0, 4) + (0, 10, -6) = (3, 10, -2); the zero position given to VCam is replaced by
        // the follow result.
        Assert.Equal(new Vector3(3, 10, -2), _cam.transform.position);
    }

    [Fact]
    public void A_brain_shows_only_virtual_cameras_on_layers_its_camera_draws()
    {
        var mine = VCam("mine", 10, new Vector3(1, 0, 0), 5);
        var other = VCam("other", 50, new Vector3(9, 0, 0), 5);
        other.gameObject.layer = 8;
        // Clears only bit 8, the layer of "other". Its priority of 50 would otherwise beat 10, so
        // the mask alone decides the outcome.
        _cam.cullingMask = ~(1 << 8);
        Runtime.Step();
        Assert.Same(mine, _brain.activeVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), _cam.transform.position);
    }
}
