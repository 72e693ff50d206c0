/*
 * Checks how rigid bodies move, sleep, wake and refuse bad input when a TestWorld steps them.
 * Tests place boxes and spheres, where Body() gives a collider's object a rigid body and a box
 * without one stays static, and then advance time and read the pose or velocity. Many limits are
 * loose on purpose, because contacts settle only roughly; where no contact is involved, the
 * expected value is worked out from the 0.02 s step. Frames of exactly 0.02 s are used where one
 * step per frame matters.
 */
using System.Numerics;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void InterpolatedPoseLiesBetweenTheLastTwoSteps()
    {
        using var w = new TestWorld();
        var ball = w.Sphere(new Vector3(0, 10, 0));
        var rb = ball.Body();
        rb.interpolation = RigidBodyInterpolation.Interpolate;
        rb.useGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        // Two frames of one step each give the body a previous and a current pose to blend
        // between; at 1 m/s they lie 0.02 m apart.
        w.Tick(2, 0.02f);
        float x0 = ball.Transform.Position.X;
        // Half a physics step later the drawn pose is half a step behind the physics pose.
        w.Tick(1, 0.01f);
        Assert.Equal(x0, ball.Transform.Position.X, 5);
        Assert.Equal(x0 - 0.02f + 0.01f, rb.InterpolatedPosition.X, 3);
        // This completes the next step: the physics pose moves on by 0.02, and with no time left
        // over the drawn pose sits on the previous step, x0.
        w.Tick(1, 0.01f);
        Assert.Equal(x0 + 0.02f, ball.Transform.Position.X, 4);
        Assert.Equal(x0, rb.InterpolatedPosition.X, 3);

        rb.interpolation = RigidBodyInterpolation.None;
        Assert.Equal(ball.Transform.Position, rb.InterpolatedPosition);
    }

    [Fact]
    public void KinematicBodyMovedByCodePushesADynamicBox()
    {
        using var w = new TestWorld();
        w.Floor();
        var pusher = w.Box(new Vector3(-2, 0.5f, 0), name: "Pusher");
        var prb = pusher.Body();
        prb.isKinematic = true;
        var crate = w.Box(new Vector3(0, 0.5f, 0), name: "Crate");
        crate.Body();
        // Lets the crate settle on the floor before the push starts.
        w.TickSeconds(0.5f);
        for (int i = 0; i < 100; i++)
        {
            // One target per step: 100 moves of 0.04 m, or 2 m/s, take the pusher from -2 to 2.
            // Its front face ends at 2.5, so the crate's centre must be beyond that.
            prb.MovePosition(prb.Position + new Vector3(2f * 0.02f, 0, 0));
            w.Tick(1, 0.02f);
        }
        Assert.Equal(2f, pusher.Transform.Position.X, 2); // exactly where it was told
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3); // no gravity on a kinematic body
        Assert.True(crate.Transform.Position.X > 2.5f, $"crate pushed to {crate.Transform.Position}");
    }

    [Fact]
    public void GravitySwitchConstraintsAndDrag()
    {
        using var w = new TestWorld();
        var floating = w.Box(new Vector3(0, 10, 0), name: "Floating").Body();
        floating.useGravity = false;
        var pinned = w.Box(new Vector3(3, 10, 0), name: "Pinned").Body();
        // Gravity stays on for this body, so its unchanged height comes from the constraint alone.
        pinned.constraints = RigidBodyConstraints.FreezePositionY;
        var dragged = w.Box(new Vector3(6, 10, 0), name: "Dragged").Body();
        dragged.useGravity = false;
        dragged.drag = 2f;
        w.Tick(2);
        // The speed is set after the first frames, so the 50 steps of the next second are the ones
        // that slow it, from 10 to about 1.4 m/s.
        dragged.Velocity = new Vector3(10, 0, 0);
        w.TickSeconds(1f);
        Assert.Equal(10f, floating.Position.Y, 3);
        Assert.Equal(10f, pinned.Position.Y, 3);
        // 50 steps of 1 / (1 + 2 * 0.02).
        Assert.Equal(10f * MathF.Pow(1f / 1.04f, 50), dragged.Velocity.X, 1);

        // With gravity turned upward the new box rises about 1.2 m in half a second, well past the
        // limit of 0.5 m.
        PhysicsQuery.Gravity = new Vector3(0, 9.81f, 0);
        var riser = w.Box(new Vector3(9, 10, 0), name: "Riser").Body();
        w.TickSeconds(0.5f);
        Assert.True(riser.Position.Y > 10.5f);
    }

    [Fact]
    public void RestingBodiesSleepAndWakeWhenPushedOrTheirSupportMoves()
    {
        using var w = new TestWorld();
        var floor = w.Floor();
        var rb = w.Box(new Vector3(0, 0.5f, 0)).Body();
        w.TickSeconds(3f);
        Assert.True(rb.IsSleeping);
        // The push wakes the body at once, without a step. At 5 m/s it lands again after about a
        // second, which leaves time to fall asleep before the next check.
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping);
        w.TickSeconds(4f);
        Assert.True(rb.IsSleeping);

        // Moving the floor away must not leave the box hanging asleep in the air.
        floor.Transform.Position += new Vector3(0, -5, 0);
        // Half a second of free fall is about 1.2 m, which takes the centre from 0.5 to below zero
        // while the floor is still far beneath it.
        w.TickSeconds(0.5f);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Position.Y < 0f);
    }

    [Fact]
    public void WithSleepOffRestingBodiesStayAwakeAndStaticCollidersStayOutOfTheActiveSet()
    {
        using var w = new TestWorld();
        w.Floor();
        // No Body() call here, so these boxes are static colliders, placed clear of the box under
        // test.
        for (int i = 0; i < 20; i++) w.Box(new Vector3(10 + i * 2, 0.5f, 10));
        var world = PhysicsWorld.Current;
        world.AllowSleep = false;
        var rb = w.Box(new Vector3(0, 0.5f, 0)).Body();
        w.TickSeconds(3f);
        Assert.False(rb.IsSleeping);
        // Only the box is in Jitter's active set: the floor and the 20 static boxes are put aside.
        Assert.Equal(1, world.Jitter.RigidBodies.ActiveCount);
        // The same resting box now falls asleep, which shows that the switch alone kept it awake,
        // and the active set becomes empty.
        world.AllowSleep = true;
        w.TickSeconds(3f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(0, world.Jitter.RigidBodies.ActiveCount);
    }

    [Fact]
    public void SettingTheTransformTeleportsTheBody()
    {
        using var w = new TestWorld();
        var box = w.Box(new Vector3(0, 10, 0));
        var rb = box.Body();
        rb.useGravity = false;
        w.Tick(2);
        box.Transform.Position = new Vector3(5, 5, 5);
        // The body takes the new position straight away, and so does the ray query below; neither
        // waits for a step. From y = 10 to the top face at 5.5 is 4.5 m.
        Assert.Equal(new Vector3(5, 5, 5), rb.Position);
        Assert.True(PhysicsQuery.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // Further steps must not pull the box back to its old place.
        w.Tick(3);
        Assert.Equal(new Vector3(5, 5, 5), box.Transform.Position);
    }

    [Fact]
    public void BadBodyInputIsRefused()
    {
        using var w = new TestWorld();
        var rb = w.Box(new Vector3(0, 10, 0)).Body();
        // The assignment itself does not show the refusal; the log is checked after two frames
        // have run.
        rb.mass = -3;
        w.Tick(2);
        Assert.True(w.Log.Contains("mass -3 refused"));
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        rb.AddForceAtPosition(Vector3.One, new Vector3(float.NaN, 0, 0));
        rb.MovePosition(new Vector3(0, float.NaN, 0));
        w.Tick(3);
        Assert.True(rb.Position.IsFinite());
        Assert.True(rb.Velocity.IsFinite());
        // One error for each of the five bad inputs: mass, velocity, force, force position and
        // move target. Refusing them keeps NaN out of the body's state.
        Assert.True(w.Log.Errors.Count() >= 5);
    }

    public static TheoryData<RigidBodyConstraints, bool, bool> AxisCases => new()
    {
        // constraints, may spin about x, may spin about y
        { RigidBodyConstraints.None, true, true },
        { RigidBodyConstraints.FreezeRotationX, false, true },
        { RigidBodyConstraints.FreezeRotationY, true, false },
        { RigidBodyConstraints.FreezeRotation, false, false },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void RotationCanBeFrozenPerAxis(RigidBodyConstraints constraints, bool spinsX, bool spinsY)
    {
        using var w = new TestWorld();
        var rb = w.Box(new Vector3(0, 10, 0)).Body();
        rb.useGravity = false;
        rb.constraints = constraints;
        w.Tick(2);
        rb.AddTorque(new Vector3(1, 1, 0), ForceMode.VelocityChange);
        w.Tick(3);
        // The torque asks for 1 rad/s about x and y, so 0.5 lies well between a free axis and a
        // frozen one.
        Assert.Equal(spinsX, MathF.Abs(rb.AngularVelocity.X) > 0.5f);
        Assert.Equal(spinsY, MathF.Abs(rb.AngularVelocity.Y) > 0.5f);
    }

    [Fact]
    public void MultiThreadedStepsKeepAStackStanding()
    {
        using var w = new TestWorld(new RuntimeOptions { MultiThreadedPhysics = true });
        w.Floor();
        // ToArray creates the four boxes in order, and the last one is the top. They start 1 mm
        // apart, so they settle without pushing into each other.
        var top = Enumerable.Range(0, 4).Select(i => { var b = w.Box(new Vector3(0, 0.5f + i * 1.001f, 0)); b.Body(); return b; }).ToArray()[^1];
        // The zone spans y from 3.25 to 3.75. The top box reaches into it, while the box below
        // ends at 3, so a single enter and no exit means the stack stood still.
        var zone = w.Box(new Vector3(0, 3.5f, 0), new Vector3(3, 0.5f, 3), name: "Zone", trigger: true);
        var log = zone.SceneObject.AddComponent<PhysicsRecorder>();
        w.TickSeconds(3f);
        Assert.Equal(3.5f, top.Transform.Position.Y, 1);
        Assert.Equal(["enter:Box"], log.events);
    }

    [Fact]
    public void ASleepingBodyFallsWhenItsFloorIsDisabledOrResized()
    {
        using var w = new TestWorld();
        var floor = w.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "Floor");
        // Covers x from -25 to 15 with its top at -10, so it catches the box at x = 0 once the
        // first floor is gone.
        var low = w.Box(new Vector3(-5, -10.5f, 0), new Vector3(40, 1, 40), "Low");
        var rb = w.Box(new Vector3(0, 0.5f, 0)).Body();
        w.TickSeconds(3f);
        Assert.True(rb.IsSleeping);
        floor.Enabled = false;
        w.TickSeconds(1f);
        Assert.True(rb.Position.Y < -1f, $"fell, at {rb.Position}");

        // Resting again on the low floor; shrinking it away from under the box wakes it too.
        w.TickSeconds(3f);
        Assert.True(rb.IsSleeping);
        // Shrunk about its centre at x = -5, the floor ends at -4.5 and no longer reaches the box.
        // From its rest at -9.5 the box falls almost 5 m in a second.
        low.size = new Vector3(1, 1, 1);
        w.TickSeconds(1f);
        Assert.True(rb.Position.Y < -12f, $"fell again, at {rb.Position}");
    }
}
