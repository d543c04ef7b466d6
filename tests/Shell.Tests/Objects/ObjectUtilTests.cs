/*
 * Exercises the static camera and object helpers against live engine objects. The constructor
 * resets the runtime onto a manual clock, so a test sets the length of a frame by the value it
 * passes to Step, and Dispose resets the runtime again afterwards. Tests build their own objects,
 * call a helper and read the result back from the transforms.
 */
using System.Numerics;
using Corvane.Objects;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Shell.Tests.Objects;

[Collection("Engine")]
public sealed class ObjectUtilTests : IDisposable
{
    public ObjectUtilTests() => Runtime.Reset(new ManualClock());

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void The_main_camera_lerps_a_frame_time_times_five_share_towards_the_target_at_its_height()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        ObjectUtil.SetCameraPos(0, 10, 0);
        Runtime.Step(); // the first frame is one frame interval long whatever the clock says
        Runtime.Step(0.1);

        ObjectUtil.LerpCameraPos(8, -4);

        Assert.Equal(new Vector3(4, 10, -2), cam.transform.position); // clamp01(0.1 × 5) = ½ of the way
        Assert.Same(cam.transform, ObjectUtil.GetCameraTran());
        Runtime.Step(1);
        ObjectUtil.LerpCameraPos(8, -4);
        Assert.Equal(new Vector3(8, 10, -4), cam.transform.position); // the share never passes 1
    }

    [Fact]
    public void Rotation_is_set_in_world_space_and_children_attach_from_a_template()
    {
        var parent = new GameObject("parent");
        // The parent's quarter turn makes world and local angles differ; with an unturned parent
        // the test could not tell which of the two was set.
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        var child = ObjectUtil.AttachChild(parent, GameObjectTemplate.FromJson("{\"name\": \"Flag\"}"));
        Assert.Same(parent.transform, child.transform.parent);

        ObjectUtil.SetObjectRotation(child.transform, 0, 30, 0);

        Assert.Equal(30f, child.transform.eulerAngles.Y, 3);
        // World 30 less the parent's 90 is -60, which reads back as 300.
        Assert.Equal(300f, child.transform.localEulerAngles.Y, 3);
        Assert.True(ObjectUtil.GetObjectActive(child));
        ObjectUtil.SetActive(parent, false);
        // Only the parent was switched off, so the answer takes the ancestors into account.
        Assert.False(ObjectUtil.GetObjectActive(child));
    }
}
