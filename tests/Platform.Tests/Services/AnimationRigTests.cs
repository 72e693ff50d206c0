/*
 * Tests the animation rig on the BoxBody model: hashed parameters, bone lookup, walking, root
 * motion, culling and crouching. Parameters set on the rig take effect on the bones only as the
 * world ticks, so the motion tests set values, tick a number of frames and then compare bone
 * transforms. The world must exist before the rig is built.
 */
using System.Numerics;
using Platform.Animation;
using TestKit;

namespace Platform.Tests.Services;

public class AnimationRigTests
{
    /// <summary>
    /// The expected values are fixed literals, so a hash that varied between runs would fail. The
    /// empty name gives the FNV-1a offset basis 2166136261, as no byte is mixed in. These values
    /// exceed int.MaxValue, hence the unchecked casts.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xe40c292cu))]
    [InlineData("IsMoving", unchecked((int)0xe37fd9d7u))]
    public void NameHashIsStableFnv1a(string name, int expected) => Assert.Equal(expected, AnimationRig.HashName(name));

    [Fact]
    public void ParametersAreSetByHashAndUnknownOnesAreReportedOnce()
    {
        using var w = new TestWorld();
        var rig = BoxBody.Build();
        int moving = AnimationRig.HashName("IsMoving"), speed = AnimationRig.HashName("NormalizedSpeed");
        rig.SetBool(moving, true);
        rig.SetFloat(speed, 0.5f);
        Assert.True(rig.GetBool("IsMoving"));
        Assert.Equal(0.5f, rig.GetFloat(speed));

        // IsMoving is a bool, so setting it as a float is refused with a warning and leaves it
        // true. The unknown name is set twice but warned about once, which makes two warnings in
        // all.
        rig.SetFloat(moving, 1f);
        rig.SetBool(AnimationRig.HashName("Nope"), true);
        rig.SetBool(AnimationRig.HashName("Nope"), true);
        Assert.True(rig.GetBool(moving));
        Assert.Equal(2, w.Log.Warnings.Count());
    }

    [Fact]
    public void BonesAreFoundByHumanoidNameAndHiddenArmsStopDrawing()
    {
        using var w = new TestWorld();
        var rig = BoxBody.Build();
        // Ties the enum to the model: a BodyBone value without a bone object of the same name
        // fails here.
        foreach (var bone in Enum.GetValues<BodyBone>()) Assert.Equal(bone.ToString(), rig.FindBone(bone)!.SceneObject.Name);
        Assert.Same(rig.FindBone(BodyBone.LeftUpperArm), rig.FindBone("LeftUpperArm"));
        Assert.Null(rig.FindBone("Tail"));

        // A zero scale is inherited, so shrinking the upper arm also collapses the hand below it,
        // while the rig as a whole still counts as visible.
        rig.FindBone(BodyBone.LeftUpperArm)!.LocalScale = Vector3.Zero;
        rig.FindBone(BodyBone.RightUpperArm)!.LocalScale = Vector3.Zero;
        Assert.Equal(Vector3.Zero, rig.FindBone(BodyBone.LeftHand)!.LossyScale);
        Assert.True(rig.IsVisible);
    }

    [Fact]
    public void LimbsSwingFromTheParametersAndRootMotionFollowsTheSetting()
    {
        using var w = new TestWorld();
        var rig = BoxBody.Build();
        var leg = rig.FindBone(BodyBone.LeftUpperLeg)!;
        w.Tick(10);
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);

        rig.SetBool("IsMoving", true);
        rig.SetFloat("NormalizedSpeed", 1f);
        var swings = new List<float>();
        // Compares the extremes over 60 frames, so the result does not depend on where in its
        // stride the leg starts.
        for (int i = 0; i < 60; i++) { w.Tick(); swings.Add(Rotation.ToEuler(leg.LocalRotation).X); }
        Assert.True(swings.Max() - swings.Min() > 30f, "the leg swings back and forth");
        // With root motion off the legs swing on the spot and the rig stays at the origin.
        Assert.Equal(Vector3.Zero, rig.Transform.Position);

        rig.applyRootMotion = true;
        w.Tick(60);
        Assert.True(rig.Transform.Position.Z > 1f);

        // Culled while no renderer is on: bones stop.
        rig.cullingMode = RigCulling.PauseWhenHidden;
        foreach (var r in rig.SceneObject.GetComponentsInChildren<Platform.Rendering.MeshRenderer>()) r.Enabled = false;
        // The pose is stored in mid-stride with IsMoving still set, so it could only stay equal if
        // the bones have stopped updating.
        var held = leg.LocalRotation;
        w.Tick(5);
        Assert.Equal(held, leg.LocalRotation);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.75f)]
    public void CrouchingLowersTheHipsByTheDropWithTheFeetKeptFlatOnTheGround(float drop)
    {
        using var w = new TestWorld();
        var rig = BoxBody.Build();
        rig.SceneObject.GetComponent<BoxBodyMotion>()!.crouchDrop = drop;
        // Lets the standing pose settle before it is measured, as the later checks are relative to
        // it.
        w.Tick(5);
        var hips = rig.FindBone(BodyBone.Hips)!;
        var foot = rig.FindBone(BodyBone.LeftFoot)!;
        float hipsStanding = hips.Position.Y;
        var footStanding = foot.Position;

        rig.SetBool("IsCrouched", true);
        // Gives the crouch time to finish. With a drop of 0.3 the hips must then be 0.3 lower,
        // within 0.01, while the foot keeps its height.
        w.Tick(120);
        Assert.Equal(hipsStanding - drop, hips.Position.Y, 0.01f);
        Assert.Equal(footStanding.Y, foot.Position.Y, 0.01f);
        Assert.Equal(footStanding.Z, foot.Position.Z, 0.01f); // ankle still under the hips
        // A dot product above 0.999 allows a tilt of roughly 2.5 degrees.
        Assert.True(Vector3.Dot(foot.Up, Vector3.UnitY) > 0.999f, $"foot tilted: up {foot.Up}");
    }
}
