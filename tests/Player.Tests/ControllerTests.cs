/*
 * Runs the player controller in a small physics world and checks its falls, speeds, crouching,
 * ladders, looking and pushing. Each test creates a PlayerRig, which joins the simulated world,
 * the controller, its mover, the camera and a health component that records damage. Most tests
 * call Settle first so that the body is at rest, then set keys or pointer movement and advance
 * time with Tick or Seconds. Results are read from the controller's state, the body's position and
 * the damage list.
 */
using System.Numerics;
using Gaitwork;
using Platform;
using Platform.Input;
using Platform.Physics;

namespace Player.Tests;

public sealed class ControllerTests
{
    /// <summary>
    /// An empty array means that no damage was sent at all, as for 3 m. The other two fit 3.5 a
    /// metre: 4 * 3.5 = 14, and 3.3 * 3.5 = 11.55 rounds to 12.
    /// </summary>
    [Theory]
    [InlineData(3.0f, new int[0])]
    [InlineData(3.3f, new[] { 12 })]
    [InlineData(4.0f, new[] { 14 })]
    public void LandingFromAHeightSendsTheRoundedDamage(float height, int[] expected)
    {
        // A body at rest keeps the mover's skin gap above the floor; drop from that much higher.
        float rest = new Platform.Physics.CharacterMover().skinWidth;
        using var rig = new PlayerRig(new Vector3(0, height + rest, 0));
        rig.Seconds(2f);
        Assert.True(rig.Controller.isGrounded);
        // Confirms that the body fell exactly the height under test, so the damage below belongs
        // to that distance.
        Assert.Equal(height, height + rest - rig.Position.Y, 2);
        Assert.Equal(expected, rig.Health.damageTaken);
    }

    [Fact]
    public void JumpLandingAtTakeOffHeightDealsNoDamage()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        float top = 0;
        rig.World.Input.Tap(Key.Space);
        // The loop covers the rise and the landing, and keeps the highest point because the body
        // is down again when it ends.
        for (int i = 0; i < 100; i++)
        {
            rig.Tick();
            top = MathF.Max(top, rig.Position.Y);
        }
        Assert.InRange(top, 0.5f, 0.8f); // 5 m/s against twice the gravity: about 0.64 m
        Assert.True(rig.Controller.isGrounded);
        Assert.False(rig.Controller.isJumping);
        Assert.Empty(rig.Health.damageTaken);
    }

    /// <summary>
    /// Against the forward speed of 4.25, backwards is 0.6 of it (2.55) and sideways 0.7 (2.975).
    /// Shift raises only the forward case here, to 8.75.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 4.25f)]
    [InlineData(new[] { Key.S }, 2.55f)]
    [InlineData(new[] { Key.D }, 2.975f)]
    [InlineData(new[] { Key.A }, 2.975f)]
    [InlineData(new[] { Key.W, Key.LeftShift }, 8.75f)]
    [InlineData(new[] { Key.S, Key.LeftShift }, 2.55f)] // no running backwards
    public void WalkingSpeedsFollowTheMoveAngle(Key[] held, float expected)
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        foreach (var k in held) rig.World.Input.Hold(k);
        rig.Seconds(0.5f);
        Assert.Equal(expected, rig.Controller.velocitySize, 2);
        Assert.True(rig.Controller.isMoving);
        // The limit the controller reports must be the speed it really reached.
        Assert.Equal(expected, rig.Controller.GetMaxSpeed(), 2);
    }

    [Fact]
    public void DiagonalBackwardsSpeedBlendsBothFactors()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        rig.World.Input.Hold(Key.S);
        rig.World.Input.Hold(Key.D);
        rig.Seconds(0.5f);
        // Slower than straight back (2.55) or sideways (2.975), so the two factors work together
        // and neither simply wins.
        Assert.Equal(2.40f, rig.Controller.velocitySize, 2);
        // The angle is kept in radians and measured from straight ahead: back and right together
        // make 135 degrees.
        Assert.Equal(135f, rig.Controller.deltaAngle * MathX.Rad2Deg, 0);
    }

    [Fact]
    public void WalkingOffALedgeRestartsTheFallFromRest()
    {
        // Starts at the ledge's height, 2 m short of its edge, so that walking forward along z
        // leads off it.
        using var rig = new PlayerRig(new Vector3(0, 4, -2), floor: true);
        rig.Box("Ledge", new Vector3(0, 2, -5), new Vector3(4, 4, 10)); // top at y 4, edge at z 0
        rig.Settle();
        Assert.InRange(rig.Position.Y, 3.95f, 4.05f);
        rig.World.Input.Hold(Key.W);
        var vy = new List<float>();
        // Collects the vertical speed of the first three airborne steps; the limit of 200 ends the
        // loop if the body never leaves the ledge.
        for (int i = 0; i < 200 && vy.Count < 3; i++)
        {
            rig.Tick();
            if (!rig.Controller.isGrounded) vy.Add(rig.Mover.Velocity.Y);
        }
        float g = 9.81f * 2f * PlayerRig.Step;
        // The first airborne step still carries the -10 the body had on the ground, plus one step
        // of doubled gravity. The next starts again from zero, so it shows only one step's gain,
        // and the third shows two.
        Assert.Equal(-10f - g, vy[0], 2);
        Assert.Equal(-g, vy[1], 2);
        Assert.Equal(-2 * g, vy[2], 2);
        rig.World.Input.ReleaseAll();
        rig.Seconds(2f);
        Assert.Single(rig.Health.damageTaken); // about 3.8 m measured from the first airborne step
    }

    /// <summary>
    /// What the ceiling prevents is standing up again, by the crouch key or by jumping.
    /// </summary>
    [Fact]
    public void CrouchIsRefusedUnderALowCeilingAndJumpStandsUp()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        rig.World.Input.Tap(Key.C);
        rig.Seconds(0.6f);
        Assert.True(rig.Controller.isCrouched);
        Assert.Equal(1.25f, rig.Mover.height, 3);
        // Half of 1.25: the centre moves down with the height, so the capsule's foot stays at the
        // body's origin.
        Assert.Equal(0.625f, rig.Mover.center.Y, 3);

        // The underside is at 1.6 - 0.1 = 1.5 m, above the crouched height of 1.25 and below the
        // standing height of 2.
        var ceiling = rig.Box("Ceiling", new Vector3(0, 1.5f + 0.1f, 0), new Vector3(4, 0.2f, 4));
        rig.World.Input.Tap(Key.C);
        rig.Seconds(0.6f);
        Assert.True(rig.Controller.isCrouched);
        Assert.Equal(1.25f, rig.Mover.height, 3);
        rig.World.Input.Tap(Key.Space);
        rig.Seconds(0.6f);
        Assert.True(rig.Controller.isCrouched);

        // Removed at once, so the next jump key press finds the way up free.
        Component.DestroyNow(ceiling);
        rig.World.Input.Tap(Key.Space);
        float top = 0;
        for (int i = 0; i < 30; i++) { rig.Tick(); top = MathF.Max(top, rig.Position.Y); }
        Assert.False(rig.Controller.isCrouched);
        Assert.Equal(2f, rig.Mover.height, 3);
        Assert.InRange(top, -0.01f, 0.05f); // stood up instead of jumping
    }

    [Fact]
    public void CrouchedWalkingIsSlowerAndTheCameraFollowsTheCapsuleTop()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        Assert.Equal(3f, rig.Camera.LocalPosition.Y, 1);
        rig.World.Input.Tap(Key.C);
        rig.Seconds(0.6f);
        rig.World.Input.Hold(Key.W);
        rig.Seconds(0.5f);
        Assert.Equal(4.25f * 0.45f, rig.Controller.velocitySize, 2);
        // The camera drops from 3 to 2.25, the same 0.75 by which the capsule shrinks from 2 to
        // 1.25.
        Assert.InRange(rig.Camera.LocalPosition.Y, 2.25f - 0.1f, 2.25f + 0.1f); // plus the head bob
    }

    /// <summary>
    /// The ladder is a trigger from z 0.5 to 1.1, right in front of a wall that starts at 1.1, and
    /// both are 6 m high. The caller owns the returned rig and must dispose of it.
    /// </summary>
    private static (PlayerRig Rig, Ladder Ladder) LadderRig(float startY)
    {
        var rig = new PlayerRig(new Vector3(0, startY, 0));
        rig.Box("Wall", new Vector3(0, 3, 1.2f), new Vector3(3, 6, 0.2f));
        var ladder = rig.Box("Ladder", new Vector3(0, 3, 0.8f), new Vector3(1, 6, 0.6f), trigger: true).AddComponent<Ladder>();
        return (rig, ladder);
    }

    [Fact]
    public void LadderClimbsUpWhenLookingUpAndDownWhenLookingDown()
    {
        var (rig, _) = LadderRig(0f);
        using var _rig = rig;
        rig.Settle();
        rig.World.Input.Hold(Key.W);
        rig.Seconds(1f);
        Assert.True(rig.Controller.isClimbing);
        float climbed = rig.Position.Y;
        Assert.InRange(climbed, 2.0f, 3.5f); // 4.25 x 0.8 = 3.4 m/s up the ladder

        // Look down past the -0.4 forward threshold: pushing forward now goes down.
        rig.World.Input.MovePointer(new Vector2(0, -1000));
        rig.Tick();
        Assert.True(rig.Camera.Forward.Y < -0.4f);
        rig.Seconds(0.5f);
        Assert.True(rig.Position.Y < climbed - 1f);

        // Pulling back moves away from the ladder horizontally.
        rig.World.Input.ReleaseAll();
        rig.World.Input.Hold(Key.S);
        rig.Tick(); // the input manager reads the new keys after this frame's physics step
        // Read after the tick that picks up the new key, so the three steps that follow all move
        // backwards.
        float y = rig.Position.Y, z = rig.Position.Z;
        rig.Tick(3);
        Assert.True(rig.Controller.isClimbing);
        Assert.True(rig.Position.Z < z - 0.05f);
        Assert.Equal(y, rig.Position.Y, 3);
    }

    [Fact]
    public void LadderHoldsTheBodyWithoutGravityAndLeavingEndsClimbing()
    {
        // Starts 1 m above the floor, so only the ladder can hold the body up.
        var (rig, _) = LadderRig(1f);
        using var _rig = rig;
        rig.Tick(3);
        Assert.True(rig.Controller.isClimbing);
        Assert.False(rig.Controller.isFalling);
        float y = rig.Position.Y;
        rig.Seconds(0.5f);
        Assert.InRange(rig.Position.Y, y - 0.05f, y + 0.05f);

        rig.World.Input.Hold(Key.S);
        rig.Seconds(1f);
        Assert.False(rig.Controller.isClimbing);
        rig.World.Input.ReleaseAll();
        rig.Seconds(1f);
        Assert.True(rig.Controller.isGrounded);
        // The drop after leaving is about 1 m, less than the 3 m that already goes unpunished.
        Assert.Empty(rig.Health.damageTaken);
    }

    [Fact]
    public void TimeScaleZeroFreezesMovementAndLook()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        var pos = rig.Position;
        var rot = rig.Root.Transform.Rotation;
        var camRot = rig.Camera.LocalRotation;
        Time.Scale = 0f;
        rig.World.Input.Hold(Key.W);
        // Walking and looking are both asked for in each frame, so standing still is due to the
        // time scale alone.
        for (int i = 0; i < 20; i++)
        {
            rig.World.Input.MovePointer(new Vector2(30, 30));
            rig.Tick();
        }
        Assert.Equal(pos, rig.Position);
        Assert.Equal(rot, rig.Root.Transform.Rotation);
        Assert.Equal(camRot, rig.Camera.LocalRotation);

        Time.Scale = 1f;
        // W is still held from before, so the body walks on as soon as time runs again.
        rig.World.Input.MovePointer(new Vector2(30, 0));
        rig.Seconds(0.2f);
        Assert.True(rig.Position.Z > pos.Z + 0.3f);
        Assert.NotEqual(rot, rig.Root.Transform.Rotation);
    }

    [Fact]
    public void LookTurnsTheBodyAndPitchesTheCameraWithinTheLimit()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        // 0.1 degree per pixel times the look sensitivity: 90 degrees to the right.
        rig.World.Input.MovePointer(new Vector2(90f / (0.1f * GameSettings.LookSensitivity), 0));
        rig.Tick(2);
        Assert.Equal(1f, rig.Root.Transform.Forward.X, 2);
        rig.World.Input.MovePointer(new Vector2(0, 5000));
        rig.Tick(2);
        // The pointer moved far enough to go beyond the limit, so the pitch stops at 65 degrees,
        // where the forward vector's height is about 0.91.
        Assert.Equal(MathF.Sin(65f * MathX.Deg2Rad), rig.Camera.Forward.Y, 1);
    }

    [Theory]
    [InlineData(false, true, 2.5f)]   // mass 2 touched at 4 m/s
    [InlineData(true, true, 0f)]      // kinematic bodies stay put
    [InlineData(false, false, 0f)]    // a move that only touched the ground pushes nothing
    public void PushGivesLooseBodiesAVelocityChange(bool kinematic, bool atTheSide, float expected)
    {
        using var rig = new PlayerRig(Vector3.Zero);
        // Stands 10 m from the player, so the mover never touches it and only the contact built by
        // hand below can push it.
        var crate = rig.Box("Crate", new Vector3(10, 0.5f, 0), Vector3.One);
        var body = crate.AddComponent<RigidBody>();
        body.mass = 2f;
        body.isKinematic = kinematic;
        // Without gravity, any velocity the crate has at the end comes from the push.
        body.useGravity = false;
        rig.Settle();
        // What the mover hands its contact hooks: this move's flags and the speed it asked for (4 m/s), however
        // little of it the body let through.
        rig.Controller.PushObject(new MoverHit
        {
            Mover = rig.Mover, Collider = crate.GetComponent<Collider>()!, RigidBody = body,
            Point = new Vector3(9.5f, 0.5f, 0), Normal = -Vector3.UnitX, MoveDirection = Vector3.UnitX, MoveLength = 0.08f,
            IntendedVelocity = new Vector3(4f, 0, 0),
            Flags = atTheSide ? CollisionFlags.Sides | CollisionFlags.Below : CollisionFlags.Below,
        });
        Assert.Equal(expected, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y, 3);
    }

    [Fact]
    public void PlayerDieMakesTheControllerInert()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        rig.Input.PlayerDie();
        Assert.False(rig.Controller.Enabled);
        Assert.Equal(0.1f, rig.Mover.height);
        Assert.Equal(0.1f, rig.Mover.radius);
        // Taken after the death, so only movement caused by the key that follows would show.
        var pos = rig.Position;
        rig.World.Input.Hold(Key.W);
        rig.Seconds(0.3f);
        Assert.Equal(pos, rig.Position);
    }
}
