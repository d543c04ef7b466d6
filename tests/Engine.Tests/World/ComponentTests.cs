/*
 * Checks the components that change over time: the skinned player, the animator, the bone skeleton
 * and the particle system. Each test builds its object in code, starts playback, moves the manual
 * clock forward with Runtime.Advance and reads the resulting state. Expected values follow from
 * elapsed time multiplied by speed, with ranges where the exact frame matters. Only the skinned
 * unit comes from disk; the other inputs are written inline.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.World;

namespace Engine.Tests.World;

[Collection("Engine")]
public sealed class ComponentTests : IDisposable
{
    public ComponentTests() => Runtime.Reset(new ManualClock());

    public void Dispose() => Runtime.Reset();


    private static byte[] UnitBytes()
    {
        // The test binaries live under artifacts/; walk up to the repository.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ClientShell.sln"))) dir = dir.Parent;
        // If no folder above holds the solution file, dir ends up null and the test fails here.
        // The model is read from the game's own assets, so changing its clips or joints affects
        // the test below.
        return File.ReadAllBytes(Path.Combine(dir!.FullName, "game", "Assets", "BundleResources", "world", "unit.glb"));
    }

    [Fact]
    public void The_skinned_unit_has_its_clips_and_plays_them_by_name()
    {
        var model = SkinnedModel.FromGltf(UnitBytes(), "unit");
        Assert.Equal(new[] { "idle", "walk", "attack" }, model.clips.Select(c => c.name));
        Assert.Equal(0.6f, model.clips[1].length, 4);
        Assert.Equal(6, model.jointCount); // hips, chest, two legs, two arms

        var player = new GameObject("u").AddComponent<GPUSkinningPlayer>();
        player.model = model;
        // An unknown name is answered with false instead of an exception.
        Assert.False(player.Play("dance"));
        Assert.True(player.Play("walk"));
        Runtime.Advance(0.9);
        // 0.9 s into a looping clip of 0.6 s leaves 0.3; the range allows for a frame either way.
        Assert.InRange(player.time, 0.25f, 0.35f); // looped once
        player.speed = 0.5f;
        player.Play("attack", looping: false);
        // At half speed 1.5 s make 0.75 s of clip time, more than the attack lasts, so the player
        // stops and holds its time at 0.5.
        Runtime.Advance(1.5);
        Assert.False(player.isPlaying);
        Assert.Equal(0.5f, player.time, 4);
        player.ModelFade = 2;
        // The fade is clamped: 2 is stored as 1.
        Assert.Equal(1f, player.ModelFade);
    }

    [Theory]
    [InlineData("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"mesh.bin\",\"byteLength\":4}]}", "not embedded")]
    [InlineData("{\"nodes\":[]}", "glTF 2.0")]
    [InlineData("{\"asset\":", "malformed")]
    public void Models_that_cannot_travel_in_a_bundle_are_refused(string json, string why)
    {
        // The three inputs are a buffer kept in an outside file, json without a glTF version, and
        // json cut off midway. All give a FormatException, and only the message tells them apart.
        var e = Assert.Throws<FormatException>(() => SkinnedModel.FromGltf(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_animator_plays_a_state_by_name_at_its_speed()
    {
        var clip = new AnimationClip { name = "bob", wrapMode = WrapMode.Loop };
        // The curve finds its target by the child's name, so "Body" must match the object created
        // below. It rises from 0 to 2 within one second.
        clip.SetCurve("Body", "localPosition.y", AnimationCurve.Linear(new[] { (0f, 0f), (1f, 2f) }));
        var root = new GameObject("hero");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = new RuntimeAnimatorController(new[] { clip });
        animator.speed = 0.5f;
        animator.SetBool("angry", true);

        // Nothing calls Play first; the controller's only clip starts by itself. One second at
        // speed 0.5 is 0.5 s of clip time, where the curve gives y = 1.
        Runtime.Advance(1.0);

        Assert.Equal("bob", animator.currentStateName);
        Assert.InRange(body.transform.localPosition.Y, 0.9f, 1.1f);
        Assert.True(animator.GetBool("angry"));
        // Asking for a state that does not exist leaves the current one playing.
        animator.Play("none");
        Assert.Equal("bob", animator.currentStateName);
    }

    [Fact]
    public void The_skeleton_poses_bones_by_keys_and_stops_at_the_end_without_loop()
    {
        // The first number in each key is its time. Over one second the arm turns from 0 to 90
        // degrees and moves 50 along y from its rest position.
        var json = """
            {"bones": [{"name": "hip"}, {"name": "arm", "parent": "hip", "x": 100, "attachment": "sleeve"}],
             "animations": {"wave": {"arm": {"rotate": [[0, 0], [1, 90]], "translate": [[0, 0, 0], [1, 0, 50]]}}}}
            """;
        var go = new GameObject("skel");
        var skel = go.AddComponent<SkeletonAnimation>();
        skel.skeletonJson = new TextAsset(json);
        Assert.True(skel.SetAnimation("wave", false));
        // The refused name must not disturb "wave", whose final pose is checked below.
        Assert.False(skel.SetAnimation("fly", false));

        Runtime.Advance(2);

        var arm = skel.FindBone("arm");
        Assert.Equal(90f, arm.localEulerAngles.Z, 2);
        // Rest position and key add up to (100, 50), and 100 skeleton units make one world unit.
        // The clock ran to 2 s, so the last key is held after the end.
        Assert.Equal(new Vector3(1f, 0.5f, 0), arm.localPosition);
        Assert.True(skel.isComplete);
        Assert.NotNull(arm.GetComponent<SpriteRenderer>()); // the attachment's renderer, without a sprite from a missing atlas
    }

    [Fact]
    public void Particles_emit_while_playing_for_their_duration_and_die_after_their_lifetime()
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.duration = 1f;
        ps.rateOverTime = 20;
        ps.burstCount = 5;
        ps.startLifetime = 0.5f;
        ps.Play();
        // The burst is emitted by Play itself, before any frame has run.
        Assert.Equal(5, ps.particleCount);

        Runtime.Advance(0.45);
        // 0.45 s at 20 a second add about 9 to the burst of 5, and none has reached its 0.5 s
        // lifetime yet.
        Assert.InRange(ps.particleCount, 10, 15);
        // 1.65 s in total exceed the duration plus one lifetime, 1 + 0.5, so the last particle is
        // gone too.
        Runtime.Advance(1.2);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.looping = true;
        ps.Play();
        Runtime.Advance(3);
        Assert.True(ps.isEmitting);
        ps.Stop();
        // Longer than one lifetime, so particles alive at Stop have run out and no new ones may
        // have followed.
        Runtime.Advance(0.6);
        Assert.Equal(0, ps.particleCount);
    }
}
