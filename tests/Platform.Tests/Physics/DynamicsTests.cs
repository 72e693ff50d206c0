/*
 * Checks rigid body simulation end to end: falling and resting, stacking, trigger and contact
 * events, force modes, template copies and repeatable results. Each scene gets its own TestWorld,
 * disposed at the end of its method, so no scene relies on bodies left by another. A test places
 * colliders, adds a body where one should move, ticks the world and then reads transforms,
 * velocities or the event lists of PhysicsRecorder components. Those lists are compared whole and
 * in order, so a repeated, missing or extra event fails the test.
 */
using System.Numerics;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Physics;

public class DynamicsTests
{
    [Fact]
    public void DroppedBoxComesToRestOnTheFloor()
    {
        using var w = new TestWorld();
        w.Floor();
        var box = w.Box(new Vector3(0, 3, 0), name: "Crate");
        var rb = box.Body(mass: 5f);
        w.TickSeconds(0.3f);
        // Under earth-like gravity 0.3 s of free fall covers roughly 0.44 m, so the crate should
        // be near 2.56, well clear of the 2.9 limit.
        Assert.True(box.Transform.Position.Y < 2.9f, "it falls");
        w.TickSeconds(3f);
        // The floor's top is at y = 0, so a 1 m box rests with its centre at 0.5.
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f, $"at rest, velocity {rb.Velocity}");
        Assert.True(MathF.Abs(box.Transform.Position.X) < 0.01f && MathF.Abs(box.Transform.Position.Z) < 0.01f);
        Assert.Same(rb, box.AttachedRigidBody);
    }

    [Fact]
    public void StackOfFiveBoxesStandsForTenSeconds()
    {
        using var w = new TestWorld();
        w.Floor();
        var boxes = Enumerable.Range(0, 5).Select(i =>
        {
            // The spacing of 1.001 leaves a 1 mm gap between neighbours, so no pair starts out
            // overlapping. The top box starts at 4.504 and should settle near 4.5.
            var b = w.Box(new Vector3(0, 0.5f + i * 1.001f, 0), name: $"B{i}");
            b.Body();
            return b;
        }).ToArray();
        w.TickSeconds(10f);
        for (int i = 0; i < boxes.Length; i++)
        {
            var p = boxes[i].Transform.Position;
            // Sideways drift and height are checked for each box, since a stack can lean or sink
            // into itself without toppling.
            Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"box {i} drifted to {p}");
            Assert.True(MathF.Abs(p.Y - (0.5f + i)) < 0.05f, $"box {i} at height {p.Y}");
        }
    }

    [Fact]
    public void TriggerEnterAndExitFireOncePerSideForABodyPassingThrough()
    {
        using var w = new TestWorld();
        // The gate spans y -0.5 to 0.5 and there is no floor, so the ball falls in from above and
        // out below within the simulated time.
        var gate = w.Box(new Vector3(0, 0, 0), new Vector3(4, 1, 4), name: "Gate", trigger: true);
        var gateLog = gate.SceneObject.AddComponent<PhysicsRecorder>();
        var ball = w.Sphere(new Vector3(0, 4, 0), 0.3f, name: "Ball");
        var ballLog = ball.SceneObject.AddComponent<PhysicsRecorder>();
        ball.Body();
        w.TickSeconds(2.5f);

        Assert.True(ball.Transform.Position.Y < -2f, "fell through the trigger");
        Assert.Equal(["enter:Ball", "exit:Ball"], gateLog.events);
        Assert.Equal(["enter:Gate", "exit:Gate"], ballLog.events);
    }

    [Fact]
    public void TwoStaticCollidersNeverReportTriggers()
    {
        using var w = new TestWorld();
        var zone = w.Box(Vector3.Zero, new Vector3(4, 4, 4), name: "Zone", trigger: true);
        var log = zone.SceneObject.AddComponent<PhysicsRecorder>();
        var wall = w.Box(new Vector3(1, 0, 0), name: "Wall");
        var wallLog = wall.SceneObject.AddComponent<PhysicsRecorder>();
        w.TickSeconds(1f);
        // The wall overlaps the zone both before and after this move. Neither collider has a body,
        // so neither the first overlap nor the move may raise an event.
        wall.Transform.Position = new Vector3(-1, 0, 0);
        w.TickSeconds(0.5f);
        Assert.Empty(log.events);
        Assert.Empty(wallLog.events);
    }

    [Fact]
    public void KinematicBodyInsideATriggerEntersAndLeavesWhenMoved()
    {
        using var w = new TestWorld();
        var zone = w.Box(Vector3.Zero, new Vector3(2, 2, 2), name: "Zone", trigger: true);
        var log = zone.SceneObject.AddComponent<PhysicsRecorder>();
        var probe = w.Box(new Vector3(5, 0, 0), name: "Probe");
        var rb = probe.Body();
        rb.isKinematic = true;
        w.TickSeconds(0.2f);
        // The probe starts at x = 5, clear of the zone, which ends at x = 1. The new position is
        // checked after ticking, which gives the stepped world time to carry the move out.
        rb.MovePosition(Vector3.Zero);
        w.TickSeconds(0.2f);
        Assert.Equal(Vector3.Zero, probe.Transform.Position);
        Assert.Equal(["enter:Probe"], log.events);
        // This time the transform is written directly instead of through the body, and the trigger
        // must still notice the departure.
        probe.Transform.Position = new Vector3(-5, 0, 0);
        w.TickSeconds(0.2f);
        Assert.Equal(["enter:Probe", "exit:Probe"], log.events);
    }

    [Fact]
    public void RemovedCollidersLeaveNoStalePairs()
    {
        using var w = new TestWorld();
        var zone = w.Box(Vector3.Zero, new Vector3(2, 2, 2), name: "Zone", trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<PhysicsRecorder>();
        var probe = w.Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), name: "Probe");
        probe.Body().isKinematic = true;
        w.TickSeconds(0.1f);
        Assert.Equal(["enter:Probe"], zoneLog.events);
        Assert.True(PhysicsWorld.Current.HasTriggerPair(zone, probe));

        // Disabled: the pair is gone at once, and re-enabling enters again.
        probe.Enabled = false;
        // Asked before any tick, so disabling must drop the pair itself instead of leaving it to
        // the next step.
        Assert.False(PhysicsWorld.Current.HasTriggerPair(zone, probe));
        w.TickSeconds(0.1f);
        probe.Enabled = true;
        w.TickSeconds(0.1f);
        // Two enters with no exit between them: disabling the collider removes the pair without
        // reporting an exit.
        Assert.Equal(["enter:Probe", "enter:Probe"], zoneLog.events);

        // Destroyed: no pair survives and nothing more is reported for it.
        Platform.Component.DestroyNow(probe.SceneObject);
        Assert.False(PhysicsWorld.Current.HasTriggerPair(zone, probe));
        w.TickSeconds(0.2f);
        // The count stays at the two enters from before, so destroying the object reports no exit
        // either.
        Assert.Equal(2, zoneLog.events.Count);
        Assert.Empty(PhysicsWorld.Current.TriggerPairs);
    }

    [Fact]
    public void ContactBeginsOnceWhenABallLandsAndNamesTheFloor()
    {
        using var w = new TestWorld();
        var floor = w.Floor();
        var floorLog = floor.SceneObject.AddComponent<PhysicsRecorder>();
        var ball = w.Sphere(new Vector3(0, 2, 0), 0.5f, name: "Ball");
        var log = ball.SceneObject.AddComponent<PhysicsRecorder>();
        ball.Body();
        w.TickSeconds(2f);
        // Resting on the floor for the remaining time must not add further begins. The ball falls
        // 1.5 m, which takes a little over half a second of the two.
        Assert.Equal(["begin:Floor"], log.events);
        Assert.Equal(["begin:Ball"], floorLog.events);
        var c = log.begins[0];
        Assert.Same(floor, c.Collider);
        Assert.Same(ball, c.ThisCollider);
        // The contact is seen from the ball's side, so ThisCollider is the ball and the normal
        // points towards it.
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} points from the floor to the ball");
        // A 1.5 m fall ends at about 5.4 m/s, so the reported velocity must be that of the
        // approach, not the near-zero one after landing.
        Assert.True(c.RelativeVelocity.Y < -4f, $"impact speed {c.RelativeVelocity}");
        // The range reaches further below the floor than above it because a fast ball can sink in
        // before contact is found: 5.4 m/s over a 0.02 s step is about 0.11 m.
        Assert.InRange(c.Point.Y, -0.15f, 0.05f);

        // Lifting the ball off ends the contact.
        ball.Transform.Position = new Vector3(0, 5, 0);
        // Without gravity or leftover speed the ball hangs at y = 5, so the end is the one event
        // to expect.
        ball.AttachedRigidBody!.useGravity = false;
        ball.AttachedRigidBody.Velocity = Vector3.Zero;
        w.TickSeconds(0.5f);
        Assert.Equal(["begin:Floor", "end:Floor"], log.events);
    }

    /// <summary>
    /// Force and Impulse are divided by the mass, while Force and Acceleration are also scaled by
    /// the step. The expected speeds are therefore 0.03, 0.06, 1.5 and 3.
    /// </summary>
    public static TheoryData<ForceMode, float> ModeCases => new()
    {
        // mode, expected change of speed for a 2 kg body pushed with 3 along x (one 0.02 s step for forces)
        { ForceMode.Force, 3f / 2f * 0.02f },
        { ForceMode.Acceleration, 3f * 0.02f },
        { ForceMode.Impulse, 3f / 2f },
        { ForceMode.VelocityChange, 3f },
    };

    [Theory]
    [MemberData(nameof(ModeCases))]
    public void ForceModesChangeVelocityByTheExpectedAmount(ForceMode mode, float expected)
    {
        using var w = new TestWorld();
        var box = w.Box(new Vector3(0, 10, 0));
        var rb = box.Body(mass: 2f);
        rb.useGravity = false;
        // Drag would shave a little off the speed, and the comparison is to four decimals.
        rb.drag = 0;
        w.Tick(2);
        rb.AddForce(new Vector3(3, 0, 0), mode);
        w.Tick(2); // one physics step
        Assert.Equal(expected, rb.Velocity.X, 4);
        Assert.Equal(0f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void VelocityChangeAtAPointChangesVelocityExactlyAndSpinsTheBody()
    {
        using var w = new TestWorld();
        var box = w.Box(new Vector3(0, 10, 0));
        var rb = box.Body(mass: 3f);
        rb.useGravity = false;
        w.Tick(2);
        var before = rb.Velocity;
        rb.AddForceAtPosition(new Vector3(2, 0, -1), box.Transform.Position + new Vector3(0, 0.5f, 0), ForceMode.VelocityChange);
        // Read without a tick in between: a velocity change shows in Velocity at once, and the
        // mass of 3 does not scale it.
        var delta = rb.Velocity - before;
        Assert.Equal(2f, delta.X, 5);
        Assert.Equal(0f, delta.Y, 5);
        Assert.Equal(-1f, delta.Z, 5);
        // The push acts 0.5 m above the centre, so lever cross push is (-0.5, 0, -1), which is not
        // zero and must turn the body.
        Assert.True(rb.AngularVelocity.Length() > 0.1f, "an off-centre push spins the body");

        // Frozen rotation keeps it from spinning.
        rb.AngularVelocity = Vector3.Zero;
        rb.constraints = RigidBodyConstraints.FreezeRotation;
        w.Tick(2);
        // The lever arm is the same as before, so a spin of zero here has to come from the
        // constraint.
        rb.AddForceAtPosition(new Vector3(2, 0, 0), box.Transform.Position + new Vector3(0, 0.5f, 0), ForceMode.VelocityChange);
        w.Tick(2);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 4);
    }

    [Fact]
    public void CopiesOfATemplateGetTheirOwnBodiesAndTheTemplateStaysOutOfTheWorld()
    {
        using var w = new TestWorld();
        w.Floor();
        var template = SceneObject.CreateTemplate("CrateTemplate");
        template.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        template.AddComponent<RigidBody>().mass = 4f;
        // The ray may well hit the floor. The test fails only if what it hits belongs to the
        // template.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit) && hit.Collider.SceneObject == template);

        var a = Platform.Component.Copy(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = Platform.Component.Copy(template, new Vector3(2, 3, 0), Quaternion.Identity);
        w.TickSeconds(2f);
        Assert.Equal(0.25f, a.Transform.Position.Y, 1);
        Assert.Equal(0.25f, b.Transform.Position.Y, 1);
        Assert.Equal(4f, a.GetComponent<RigidBody>()!.mass);
        // Each copied collider must be attached to its own copied body, not to one shared between
        // the copies.
        Assert.NotSame(a.GetComponent<BoxCollider>()!.AttachedRigidBody, b.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // The floor and the two copies make three; the template's collider is not counted.
        Assert.Equal(3, PhysicsWorld.Current.ColliderCount);
    }

    /// <summary>
    /// Builds a pile in a fresh world and returns the final positions in creation order. Each start
    /// value is computed from the index, with nothing random, so two calls set up identical scenes.
    /// </summary>
    private static Vector3[] Tumble()
    {
        using var w = new TestWorld();
        w.Floor();
        var bodies = new List<Collider>();
        for (int i = 0; i < 12; i++)
        {
            // The offsets repeat every 3 boxes in x and every 4 in z, so the boxes land off-centre
            // and topple. Box 11 starts at (0.8, 10.9, 0.9).
            var b = w.Box(new Vector3((i % 3) * 0.4f, 1 + i * 0.9f, (i % 4) * 0.3f), new Vector3(0.8f, 0.5f, 0.6f), name: $"B{i}");
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0);
            b.Body(mass: 1 + i % 3);
            bodies.Add(b);
        }
        w.TickSeconds(3f);
        // ToArray reads the positions now; a lazy sequence would read them after the world is
        // disposed.
        return bodies.Select(b => b.Transform.Position).ToArray();
    }

    [Fact]
    public void SameSceneSameSteppingGivesTheSamePoses()
    {
        var first = Tumble();
        var second = Tumble();
        // Compared without a tolerance, so any difference in the order of calculation that reaches
        // a position fails the test.
        Assert.Equal(first, second);
    }
}
