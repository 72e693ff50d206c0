/*
 * Checks the CharacterMover against floors, walls, steps, roofs, slopes, ladders, bodies and
 * terrain. Most tests create a capsule with Mover and drive it with Walk, which ticks the world,
 * works out a fall speed from IsGrounded and calls Move once per frame. The results are read from
 * the collision flags Walk returns, the final position, and the hits and events kept by a
 * PhysicsRecorder. Mover puts the feet at the object's position, so Position.Y reads as the height
 * of the feet throughout. Step and slope limits are left at the mover's defaults, so the expected
 * outcomes depend on those defaults.
 */
using System.Numerics;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Physics;

public class MoverTests
{
    /// <summary>
    /// Move takes a distance, not a speed, so speeds are multiplied by the same frame length the
    /// world ticks with.
    /// </summary>
    private const float Dt = TestWorld.Frame;

    /// <summary>A 2 m mover whose feet are at the object's position.</summary>
    private static CharacterMover Mover(TestWorld w, Vector3 feet)
    {
        var m = w.Object("Player", feet).AddComponent<CharacterMover>();
        // Raising the centre by half the 2 m height puts the capsule's bottom at the transform's
        // origin. Tests rely on this when they take Position.Y + height as the top of the head.
        m.center = new Vector3(0, 1, 0);
        return m;
    }

    /// <summary>Walks at <paramref name="velocity"/> with gravity for <paramref name="seconds"/>, one move per frame.</summary>
    private static List<CollisionFlags> Walk(TestWorld w, CharacterMover m, Vector3 velocity, float seconds, Action<int>? each = null)
    {
        // One entry per frame, so flags[^1] tells what the last move touched. The y part of
        // velocity is ignored, because the vertical speed is worked out here.
        var flags = new List<CollisionFlags>();
        float vy = 0;
        // Rounded because the division can land just under a whole number, and a plain cast would
        // then lose a frame.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            // The world ticks before the move, so the mover meets bodies where this frame has put
            // them.
            w.Tick();
            // IsGrounded still holds the result of the previous move. On the ground a steady 1 m/s
            // downwards keeps the mover pressed against it; in the air the fall speed builds up
            // frame by frame.
            vy = m.IsGrounded ? -1f : vy - 9.81f * Dt;
            flags.Add(m.Move(new Vector3(velocity.X, 0, velocity.Z) * Dt + new Vector3(0, vy * Dt, 0)));
            // Runs after the move, so the callback sees this frame's position and grounded state.
            each?.Invoke(i);
        }
        return flags;
    }

    [Fact]
    public void SettlesOnTheFloorGroundedWithTheSkinGap()
    {
        using var w = new TestWorld();
        w.Floor();
        var m = Mover(w, new Vector3(0, 0.5f, 0));
        var flags = Walk(w, m, Vector3.Zero, 1f);
        Assert.True(m.IsGrounded);
        Assert.Equal(CollisionFlags.Below, flags[^1]);
        // The mover may hover by its skin width but must not sink below the floor.
        Assert.InRange(m.Transform.Position.Y, 0.0f, m.skinWidth + 0.02f);
        // Walk still asks for 1 m/s downwards here, so Velocity has to report the motion achieved,
        // not the motion requested.
        Assert.Equal(0f, m.Velocity.Length(), 2);
    }

    [Fact]
    public void SlidesAlongAWallAtAnAngleAndNamesItInTheContactHook()
    {
        using var w = new TestWorld();
        w.Floor();
        // A wall turned 30 degrees from the z axis, 2 m to the right.
        var wall = w.Box(new Vector3(2, 1, 0), new Vector3(0.5f, 2, 20), name: "Wall");
        // The turn takes the wall's long axis to (0.5, 0, 0.87), so a push along +x has a part
        // that runs along the wall towards +z.
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathX.Deg2Rad);
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        var log = m.SceneObject.AddComponent<PhysicsRecorder>();

        // Of the 3 m/s along x, 3 * sin 30 = 1.5 m/s runs along the wall, which carries the mover
        // about 1.3 m/s towards +z once it touches.
        var flags = Walk(w, m, new Vector3(3, 0, 0), 2f);

        var p = m.Transform.Position;
        // Pushed along the wall (it runs towards +z as x grows) and never through it.
        Assert.True(p.Z > 1.5f, $"slid to {p}");
        Assert.True(MathF.Abs(p.Y) < 0.15f, $"stayed on the floor, {p}");
        // Undoing the wall's rotation gives the position in the wall's own axes. There the near
        // face is simply x = -0.25, and the capsule's centre must stay a further radius away.
        var toWall = Vector3.Transform(p - wall.Transform.Position, Quaternion.Inverse(wall.Transform.Rotation));
        Assert.True(toWall.X < -0.25f - m.radius + 0.01f, $"kept out of the wall: local x {toWall.X}");
        Assert.Contains(flags, f => (f & CollisionFlags.Sides) != 0);
        Assert.True((flags[^1] & CollisionFlags.Below) != 0);

        var wallHits = log.moverHits.Where(h => h.Collider == wall).ToList();
        Assert.NotEmpty(wallHits);
        // The last hit comes from the steady slide, after the first impact.
        var hit = wallHits[^1];
        Assert.Same(m, hit.Mover);
        Assert.Same(wall.Transform, hit.Transform);
        // The face looks back along (-0.87, 0, 0.5), so a correct normal passes -0.8 with a little
        // to spare.
        Assert.True(hit.Normal.X < -0.8f, $"wall normal {hit.Normal} faces the mover");
        Assert.Equal(3f * Dt, hit.MoveLength, 1);
        Assert.Contains("mover:Floor", log.events);
        // A hit a hook keeps is its own: the moves after it (floor, wall, other lengths) left every kept one as it was.
        Assert.Equal(log.moverHitsAsSeen, log.moverHits.Select(PhysicsRecorder.Describe));
        // Guards the comparison above: if the hits were all alike, one overwritten by a later hit
        // would go unnoticed.
        Assert.True(log.moverHitsAsSeen.Distinct().Count() > 2, "the walk touched with differing hits");
    }

    /// <summary>
    /// The cases straddle the default step offset: 0.25 m must be climbed and 0.35 m must not.
    /// Changing that default beyond those bounds breaks this test.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.35f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0.8f, false)]
    public void ClimbsStepsLowerThanItsStepOffsetOnly(float stepHeight, bool climbs)
    {
        using var w = new TestWorld();
        w.Floor();
        w.Box(new Vector3(0, stepHeight / 2, 4), new Vector3(6, stepHeight, 4), name: "Step"); // from z = 2 to 6
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        // Unblocked, 2 m/s for 2.5 s ends near z = 5, which is still on top of the step and not
        // past its far edge at 6.
        var flags = Walk(w, m, new Vector3(0, 0, 2), 2.5f);
        var p = m.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"went on, {p}");
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + m.skinWidth + 0.05f);
        }
        else
        {
            // Blocked by the front face at z = 2, the centre stays a radius short of it, and the
            // next check makes sure the mover has not crept upwards.
            Assert.True(p.Z < 2f - m.radius + 0.01f, $"stopped at the step, {p}");
            Assert.InRange(p.Y, -0.01f, m.skinWidth + 0.05f);
            Assert.True((flags[^1] & CollisionFlags.Sides) != 0, "blocked at the side");
        }
        Assert.True(m.IsGrounded);
    }

    /// <summary>
    /// With 0.05 m of headroom there is less space than the 0.25 m the mover can step up, so a step
    /// attempt under the roof must not turn into a block. In the sill case 0.25 - 0.15 leaves 0.1 m
    /// above the head.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, true)]
    [InlineData(0.15f, 0f, true)]
    [InlineData(0.25f, 0.15f, true)] // a low sill where the roof starts, as at a crawl space's mouth
    [InlineData(-0.1f, 0f, false)]
    public void WalksUnderACeilingJustAboveItsHeadButNotUnderALowerOne(float headRoom, float sill, bool passes)
    {
        using var w = new TestWorld();
        w.Floor();
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        // Settles first, because the roof is placed relative to the head at its real resting
        // height, skin gap included.
        Walk(w, m, Vector3.Zero, 0.3f);
        Assert.True(m.IsGrounded);
        // A low roof from z = 2 to 8 whose underside is headRoom above the resting capsule's top.
        float top = m.Transform.Position.Y + m.height;
        // The roof is 0.5 m thick, so adding 0.25 to its underside gives the centre. It appears
        // after the mover has settled, and the next Walk ticks before it moves.
        w.Box(new Vector3(0, top + headRoom + 0.25f, 5), new Vector3(6, 0.5f, 6), name: "Roof");
        if (sill > 0) w.Box(new Vector3(0, sill / 2, 5), new Vector3(6, sill, 6), name: "Sill");

        var flags = Walk(w, m, new Vector3(0, 0, 2), 3f);
        var p = m.Transform.Position;
        if (passes)
        {
            Assert.True(p.Z > 4f, $"went under the roof, {p}");
            Assert.True(p.Y >= sill - 0.01f, $"on the sill, {p}");
            // Climbing the sill must not push the head into the roof.
            Assert.True(p.Y + m.height <= top + headRoom + 1e-3f, $"kept below the roof, {p}");
            Assert.True(m.IsGrounded);
        }
        else
        {
            // The rounded top meets the edge 0.1 m below its crown, 0.3 m in from the capsule's side.
            Assert.True(p.Z < 2f - 0.25f, $"stopped at the roof's edge, {p}");
            Assert.True((flags[^1] & CollisionFlags.Sides) != 0, "blocked at the side");
        }
    }

    [Fact]
    public void StaysGroundedWalkingDownAThirtyDegreeSlope()
    {
        using var w = new TestWorld();
        w.Floor(-20);
        w.Ramp(30, startZ: 0, length: 16);
        // Start high on the ramp, walk down towards -z.
        float z = 10f;
        // The ramp's surface is at z * tan 30, about 5.77 at z = 10. The extra 0.1 m lets the
        // mover drop onto it instead of starting inside.
        var m = Mover(w, new Vector3(0, z * MathF.Tan(30 * MathX.Deg2Rad) + 0.1f, z));
        Walk(w, m, Vector3.Zero, 0.3f);
        Assert.True(m.IsGrounded);
        int airborne = 0;
        // At 4 m/s the ramp falls away at about 2.3 m/s while Walk presses down at just 1 m/s. The
        // mover itself has to follow the slope, or it would be airborne. The first five such
        // frames are printed to help find a failure.
        Walk(w, m, new Vector3(0, 0, -4), 2f, i => { if (!m.IsGrounded) { airborne++; if (airborne < 6) Console.WriteLine($"frame {i} at {m.Transform.Position} flags {m.Flags}"); } });
        Assert.Equal(0, airborne);
        Assert.True(m.Transform.Position.Z < 3f, $"walked down to {m.Transform.Position}");
        // The slope's normal has y = cos 30, about 0.87, whereas level ground would give 1.
        Assert.True(m.GroundNormal.Y < 0.9f, "ground normal follows the slope");
    }

    /// <summary>
    /// The default slope limit has to lie between 40 and 50 degrees for these cases to hold.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(65f, false)]
    public void WalksUpSlopesWithinItsLimitOnly(float degrees, bool climbs)
    {
        using var w = new TestWorld();
        w.Floor();
        w.Ramp(degrees, startZ: 2, length: 12);
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        Walk(w, m, new Vector3(0, 0, 3), 3f);
        var p = m.Transform.Position;
        // On a slope that is too steep the mover may still rise by about its step offset at the
        // foot, so the height limit allows for that.
        if (climbs) Assert.True(p.Y > 2f, $"climbed to {p}");
        else Assert.True(p.Y < m.stepOffset + 0.15f && p.Z < 2.5f, $"held at the foot of the slope, {p}");
    }

    [Fact]
    public void ReportsBelowSidesAndAboveFlags()
    {
        using var w = new TestWorld();
        w.Floor();
        w.Box(new Vector3(0, 3.5f, 0), new Vector3(4, 1, 4), name: "Ceiling"); // underside at y = 3
        w.Box(new Vector3(0, 1, 1.5f), new Vector3(4, 2, 0.4f), name: "Wall");   // near face at z = 1.3
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        // Settles the mover on the floor, so the single moves below start from a known contact.
        // They are made without ticks, and each depends on where the previous one ended.
        Walk(w, m, Vector3.Zero, 0.3f);

        Assert.Equal(CollisionFlags.Below, m.Move(new Vector3(0, -0.1f, 0)));
        // The head rises from about 2.0 to 2.3, still clear of the ceiling at 3, so nothing is
        // touched and the ground is left.
        Assert.Equal(CollisionFlags.None, m.Move(new Vector3(0, 0.3f, 0)));
        Assert.False(m.IsGrounded);
        // This would take the head past 4, so the ceiling has to cut the move short.
        var up = m.Move(new Vector3(0, 2f, 0));
        Assert.Equal(CollisionFlags.Above, up);
        Assert.True(m.Transform.Position.Y + 2f <= 3f - m.skinWidth + 0.01f, "stopped under the ceiling");
        // Placed by hand with no tick, so the next move must start from the new position and not
        // from under the ceiling.
        m.Transform.Position = new Vector3(0, 0.05f, 0);
        // A single move can touch both the floor and the wall, and both flags must come back
        // together.
        var side = m.Move(new Vector3(0, -0.1f, 1f));
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, side);
        Assert.True(m.Transform.Position.Z < 1.3f - m.radius);
    }

    [Fact]
    public void EntersAndLeavesALadderVolume()
    {
        using var w = new TestWorld();
        w.Floor();
        // The volume spans z 2.5 to 3.5 and reaches from the floor to y = 3, so the mover walks
        // straight into it.
        var ladder = w.Box(new Vector3(0, 1.5f, 3), new Vector3(2, 3, 1), name: "Ladder", trigger: true);
        var ladderLog = ladder.SceneObject.AddComponent<PhysicsRecorder>();
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        var log = m.SceneObject.AddComponent<PhysicsRecorder>();

        int enteredAt = -1;
        Walk(w, m, new Vector3(0, 0, 2), 2f, i => { if (enteredAt < 0 && log.Count("enter:") > 0) enteredAt = i; });
        // The same recorder also logs what the mover touches, such as the floor. Those entries
        // start with "mover:" and are left out to compare the trigger events alone.
        Assert.Equal(["enter:Ladder"], log.events.Where(e => !e.StartsWith("mover:")));
        Assert.Equal(["enter:Player"], ladderLog.events);
        Assert.True(m.Transform.Position.Z > 2.5f, "triggers do not block the mover");
        // Another 6 m carries the mover well beyond the ladder, so the exit must come exactly once
        // on both sides.
        Walk(w, m, new Vector3(0, 0, 3), 2f);
        Assert.Equal(["enter:Ladder", "exit:Ladder"], log.events.Where(e => !e.StartsWith("mover:")));
        Assert.Equal(["enter:Player", "exit:Player"], ladderLog.events);
    }

    [Fact]
    public void QueriesHitTheMoverAndBadMovesAreRefused()
    {
        using var w = new TestWorld();
        w.Floor();
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        Walk(w, m, Vector3.Zero, 0.2f);
        // The ray passes at y = 1, the middle of the capsule, and shows that queries find the
        // mover as a collider in its own right.
        Assert.True(PhysicsQuery.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit));
        Assert.Same(m, hit.Collider);
        var before = m.Transform.Position;
        // A NaN distance would make the position NaN as well, so the move must change nothing,
        // return None and leave a log entry.
        Assert.Equal(CollisionFlags.None, m.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(before, m.Transform.Position);
        Assert.True(w.Log.Contains("Move refused"));
    }

    [Fact]
    public void BodiesLandOnTheMoverAndItStopsAtThemWithoutPushing()
    {
        using var w = new TestWorld();
        w.Floor();
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        var log = m.SceneObject.AddComponent<PhysicsRecorder>();
        var crate = w.Box(new Vector3(0, 4, 0), new Vector3(0.6f, 0.6f, 0.6f), name: "Crate");
        crate.Body();
        Walk(w, m, Vector3.Zero, 2f);
        // On the mover's head the crate's centre is near 2.3; had it slipped off to the floor it
        // would be near 0.3.
        Assert.True(crate.Transform.Position.Y > 2f, $"the crate rests on the mover's head, {crate.Transform.Position}, mover {m.Transform.Position}");

        var block = w.Box(new Vector3(3, 0.5f, 0), name: "Block");
        block.Body(mass: 50f);
        // Gives the block time to settle, so that any shift measured later comes from the mover.
        Walk(w, m, Vector3.Zero, 0.5f);
        var blockStart = block.Transform.Position;
        // Unblocked this covers 4.5 m, far enough to run through a block whose near face is at x =
        // 2.5.
        Walk(w, m, new Vector3(3, 0, 0), 1.5f);
        Assert.True(m.Transform.Position.X < 3 - 0.5f - m.radius + 0.01f, "stopped at the block");
        Assert.Equal(blockStart.X, block.Transform.Position.X, 2);
        // A hit on a collider with a body must name that body too.
        var hit = log.moverHits.Last(h => h.Collider == block);
        Assert.Same(block.AttachedRigidBody, hit.RigidBody);
    }

    [Fact]
    public void StopsInACornerWithoutPassingEitherWall()
    {
        using var w = new TestWorld();
        w.Floor();
        w.Box(new Vector3(3, 1, 0), new Vector3(0.4f, 2, 10), name: "East");   // face at x = 2.8
        w.Box(new Vector3(0, 1, 3), new Vector3(10, 2, 0.4f), name: "North");  // face at z = 2.8
        var m = Mover(w, new Vector3(0, 0.05f, 0));
        var xs = new List<float>();
        // Either wall is reached in under a second, so the rest of the 3 s is spent pushing into
        // the corner. X is recorded each frame to show trembling there.
        Walk(w, m, new Vector3(3, 0, 3), 3f, _ => xs.Add(m.Transform.Position.X));
        var p = m.Transform.Position;
        // The centre must end within a radius plus the skin gap of the face, and never closer than
        // the radius.
        Assert.InRange(p.X, 2.8f - m.radius - m.skinWidth - 0.05f, 2.8f - m.radius);
        Assert.InRange(p.Z, 2.8f - m.radius - m.skinWidth - 0.05f, 2.8f - m.radius);
        // Settled: no jitter in the last half second.
        Assert.True(xs.TakeLast(30).Max() - xs.TakeLast(30).Min() < 1e-3f);
    }

    [Fact]
    public void CrossesATriangulatedTerrainGroundedAndJumpsAndLands()
    {
        using var w = new TestWorld();
        var data = new Platform.Rendering.TerrainData(17, new Vector3(32, 2, 32));
        // Indexed z first, then x. The waves keep the values between 0.05 and 0.45, giving gentle
        // slopes in both directions.
        var h = new float[17, 17];
        for (int z = 0; z < 17; z++)
            for (int x = 0; x < 17; x++) h[z, x] = 0.25f + 0.2f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f);
        data.SetHeights(0, 0, h);
        // The 32 m terrain starts at its object's corner, so moving it by -16 centres it on the
        // origin. That is why 16 is added to world x and z before SampleHeight.
        w.Object("Terrain", new Vector3(-16, 0, -16)).AddComponent<TerrainCollider>().terrainData = data;
        var m = Mover(w, new Vector3(-10, 2, -10));
        Walk(w, m, Vector3.Zero, 1f);
        Assert.True(m.IsGrounded);
        int airborne = 0;
        // The walk covers 12 m in x and 10 m in z, ending near (2, 0), so it crosses many
        // triangles without leaving the terrain.
        Walk(w, m, new Vector3(3, 0, 2.5f), 4f, _ =>
        {
            if (!m.IsGrounded) airborne++;
            var feet = m.Transform.Position;
            Assert.True(feet.Y > data.SampleHeight(feet.X + 16, feet.Z + 16) - 0.05f, $"below the ground at {feet}");
        });
        // A couple of frames off the ground are tolerated where the surface bends between
        // triangles.
        Assert.True(airborne <= 2, $"{airborne} frames off the ground");

        // A jump leaves the ground and comes back down onto it.
        float vy = 5f;
        // Remembers that the jump really took off; without it the loop could stop at a mover that
        // never left the ground.
        bool left = false;
        for (int i = 0; i < 120; i++)
        {
            w.Tick();
            vy -= 9.81f * Dt;
            m.Move(new Vector3(0, vy * Dt, 0));
            left |= !m.IsGrounded;
            if (left && m.IsGrounded) break;
            // If the first move failed to lift the mover, this would cancel the jump and left
            // would stay false, which the check below catches.
            vy = m.IsGrounded ? -1f : vy;
        }
        Assert.True(left);
        Assert.True(m.IsGrounded);
    }
}
