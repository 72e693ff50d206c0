/*
 * Checks the camera head bob in two ways. Three tests move a bare CameraHeadBob by hand and call
 * UpdateValues with a fixed 0.02 s step, so the speed it sees is the position change divided by
 * that step. The last test runs a whole player rig and counts the footstep sounds that walking
 * produces.
 */
using System.Numerics;
using Gaitwork;
using Platform;
using Platform.Input;
using TestKit;

namespace Player.Tests;

public sealed class HeadBobTests
{
    [Fact]
    public void WalkingAtWalkSpeedAdvancesTheCycleByTheStrideFormula()
    {
        using var world = new TestWorld();
        var bob = world.Add<CameraHeadBob>("Body");
        bob.UpdateValues(0.02f); // first step from the zero start
        var deltas = new List<float>();
        for (int i = 1; i <= 10; i++)
        {
            float before = bob.headBobCycle;
            bob.Transform.Position = new Vector3(4.25f * 0.02f * i, 0, 0);
            bob.UpdateValues(0.02f);
            deltas.Add(bob.headBobCycle - before);
        }
        float expected = 4.25f / (4.25f * 0.35f + 1f) * (0.02f / 1.5f); // about 0.0228
        Assert.All(deltas.Skip(1), d => Assert.Equal(expected, d, 5));
        Assert.Equal(0.0228f, expected, 4);
    }

    [Fact]
    public void StandingStillFadesTheBobAndStopsTheCycle()
    {
        using var world = new TestWorld();
        var bob = world.Add<CameraHeadBob>("Body");
        // Four seconds at 4.25 m/s build up a bob. Without the non-zero tilt check after the loop,
        // the later zero checks would also pass for a bob that never moved.
        for (int i = 0; i < 200; i++)
        {
            bob.Transform.Position = new Vector3(4.25f * 0.02f * i, 0, 0);
            bob.UpdateValues(0.02f);
        }
        Assert.NotEqual(0f, bob.yTilt);
        float cycle = bob.headBobCycle;
        // The position stays put for 16 simulated seconds, so the offsets have time to fade.
        for (int i = 0; i < 800; i++) bob.UpdateValues(0.02f);
        Assert.Equal(cycle, bob.headBobCycle, 4);
        Assert.Equal(0f, bob.xPos, 3);
        Assert.Equal(0f, bob.yTilt, 3);
        Assert.Equal(0f, bob.yPos, 3);
    }

    [Fact]
    public void LandingDipsTheSpringAndTiltsTheCameraDown()
    {
        using var world = new TestWorld();
        var bob = world.Add<CameraHeadBob>("Body");
        bob.UpdateValues(0.02f);
        for (int i = 0; i < 10; i++)
        {
            bob.Transform.Position = new Vector3(0, -0.1f * i, 0); // falling at 5 m/s
            bob.UpdateValues(0.02f);
        }
        for (int i = 0; i < 5; i++) bob.UpdateValues(0.02f); // stopped on the ground
        Assert.True(bob.xTilt < 0f, $"tilt {bob.xTilt}");
        Assert.InRange(bob.xTilt, -0.32f * 35f, 0f);
    }

    [Fact]
    public void FootstepsFollowTheStrideWhileWalking()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Footsteps.generic = new SurfaceData { name = "generic", footstepSounds = [Sounds.Clip("a"), Sounds.Clip("b"), Sounds.Clip("c")] };
        rig.Settle();
        int before = Sounds.PlayedBy(rig.Audio).Count;
        rig.World.Input.Hold(Key.W);
        // The first second lets the walk get up to speed, and its sounds are kept out of the
        // count. The 4.4 s after it hold 4.4 / 0.44 = 10 steps, and the range allows one either
        // way.
        rig.Seconds(1f);
        int warmed = Sounds.PlayedBy(rig.Audio).Count;
        rig.Seconds(4.4f);
        int steps = Sounds.PlayedBy(rig.Audio).Count - warmed;
        // One step every half stride: about every 0.44 s at 4.25 m/s.
        Assert.InRange(steps, 9, 11);
        Assert.True(warmed >= before);
    }
}
