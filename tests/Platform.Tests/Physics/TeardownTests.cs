/*
 * Fills a physics world with 800 box colliders, removes them together and checks that queries
 * forget them before the next step, while what stays or arrives still works after it. The first
 * test keeps a floor, a trigger zone, a walker and sometimes a resting crate, and compares events
 * and positions recorded before the removal with those after. The second adds 800 new boxes in the
 * frame the old ones leave. Both need the early queries to run before further ticks, since a step
 * could hide stale state.
 */
using System.Numerics;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Physics;

/// <summary>Many colliders leaving at once (a cleared level, a scene change): gone for queries at once, and what stays
/// keeps working, whether the world hands the leavers back one by one or starts a fresh physics world.</summary>
public class TeardownTests
{
    private const float Step = 0.02f;
    private const int Leaving = 800; // enough for the fresh-world path

    /// <summary>
    /// The flag says whether a crate with a rigid body stays behind, which decides if the Jitter
    /// world is kept or replaced, so each way of leaving is run on both paths.
    /// </summary>
    public static TheoryData<string, bool> Ways => new()
    {
        { "destroyed at once", false }, { "destroyed at the end of the frame", false }, { "scene change", false },
        { "destroyed at once", true }, { "destroyed at the end of the frame", true }, { "scene change", true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void What_stays_keeps_working_and_what_left_is_gone_for_queries(string way, bool restingBodyStays)
    {
        using var w = new TestWorld();
        var floor = w.Floor();
        // The zone spans x 3 to 7 and y 0 to 2, so the walker starts inside it and one enter event
        // is due.
        var zone = w.Box(new Vector3(5, 1, 0), new Vector3(4, 2, 4), "Zone", trigger: true);
        var mover = w.Object("Walker", new Vector3(5, 1.1f, 0)).AddComponent<CharacterMover>();
        var seen = mover.SceneObject.AddComponent<PhysicsRecorder>();
        RigidBody? crate = null;
        PhysicsRecorder? crateSeen = null;
        if (restingBodyStays)
        {
            crate = w.Box(new Vector3(-5, 0.5f, 0), name: "Crate").Body();
            crateSeen = crate.SceneObject.AddComponent<PhysicsRecorder>();
        }
        var staying = new List<SceneObject> { floor.SceneObject, zone.SceneObject, mover.SceneObject };
        if (crate is not null) staying.Add(crate.SceneObject);
        // Only the scene change needs this mark, but setting it for every way keeps the staying
        // set the same.
        foreach (var o in staying) o.SurvivesSceneLoad = true;

        var leaving = new List<SceneObject>();
        // Forty columns by twenty rows at height 3: index 85 lands in column 5, row 2, at x -15
        // and z -8.
        for (int i = 0; i < Leaving; i++) leaving.Add(w.Box(new Vector3(-20 + i % 40, 3, -10 + i / 40), name: $"Junk{i}").SceneObject);
        w.TickSeconds(1f, Step);
        Assert.Equal(["enter:Zone"], seen.events);
        float crateY = crate?.Position.Y ?? 0;
        int crateEvents = crateSeen?.events.Count ?? 0;
        Assert.Equal(staying.Count + Leaving, PhysicsWorld.Current.ColliderCount);
        int freshWorlds = PhysicsWorld.Current.FreshWorlds;

        switch (way)
        {
            case "destroyed at once": foreach (var o in leaving) Platform.Component.DestroyNow(o); break;
            // Destroy waits for the end of the frame, so this way needs a tick before the counts
            // below can hold.
            case "destroyed at the end of the frame": foreach (var o in leaving) Platform.Component.Destroy(o); w.Tick(1, Step); break;
            default: w.Runtime.ReplaceScene("Next", -1, null, null); break;
        }

        // Before any step: nothing that left is hit, counted or overlapped.
        Assert.Equal(staying.Count, PhysicsWorld.Current.ColliderCount);
        // The second argument is half extents: the box covers y 2.4 to 3.6, which takes in the
        // junk and clears the zone's top at 2.
        Assert.Empty(PhysicsQuery.OverlapBox(new Vector3(0, 3, 0), new Vector3(25, 0.6f, 15)));
        // From y 10 the ray ends at 3.4, just below the junk's top at 3.5, so it could hit a
        // leftover box but not the floor.
        Assert.False(PhysicsQuery.Raycast(new Vector3(-20, 10, -10), -Vector3.UnitY, out var hit, 6.6f));
        Assert.True(PhysicsQuery.Raycast(new Vector3(-20, 10, -10), -Vector3.UnitY, out hit));
        Assert.Same(floor, hit.Collider);

        // After: the mover walks on the floor inside its trigger, with no new enter or exit; the crate rests on.
        for (int i = 0; i < 30; i++)
        {
            // Thirty moves add up to 0.6 m, from x 5 to 5.6, still inside the zone; the downward
            // part presses the mover onto the floor so that it stays grounded.
            mover.Move(new Vector3(0.02f, -0.2f, 0));
            w.Tick(1, Step);
        }
        // A rigid body staying keeps the Jitter world; otherwise the few that stay move to a fresh one.
        Assert.Equal(freshWorlds + (restingBodyStays ? 0 : 1), PhysicsWorld.Current.FreshWorlds);
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 1f, 1.15f);
        Assert.Equal(["enter:Zone"], seen.events.Where(e => !e.StartsWith("mover:", StringComparison.Ordinal)));
        Assert.Contains("mover:Floor", seen.events);
        if (crate is not null)
        {
            Assert.Equal(crateY, crate.Position.Y, 3);
            Assert.Equal(crateEvents, crateSeen!.events.Count);
        }
        var above = mover.Transform.Position + new Vector3(0, 10, 0);
        // Triggers are ignored so that the zone around the mover cannot be the answer.
        Assert.True(PhysicsQuery.Raycast(above, -Vector3.UnitY, out hit, 20f, triggers: TriggerInteraction.Ignore));
        Assert.Same(mover, hit.Collider);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Colliders_added_in_the_frame_the_others_left_are_in_the_world_before_and_after_the_next_step()
    {
        using var w = new TestWorld();
        // Counted before anything is added, so the last count below covers only the new boxes.
        int emptyWorldBodies = PhysicsWorld.Current.BodyCount;
        var old = new List<SceneObject>();
        for (int i = 0; i < Leaving; i++) old.Add(w.Box(new Vector3(i % 40, 0, i / 40), name: "Old").SceneObject);
        w.Tick(1, Step);
        foreach (var o in old) Platform.Component.DestroyNow(o);
        var fresh = new List<BoxCollider>();
        for (int i = 0; i < Leaving; i++) fresh.Add(w.Box(new Vector3(i % 40, 5, i / 40), name: "New"));

        // This box reaches from y 4.4 to 5.6 and sees only the new layer; the one on the next line
        // sees only the old layer's place.
        Assert.Equal(Leaving, PhysicsQuery.OverlapBox(new Vector3(20, 5, 10), new Vector3(25, 0.6f, 15)).Length);
        Assert.Empty(PhysicsQuery.OverlapBox(new Vector3(20, 0, 10), new Vector3(25, 0.6f, 15)));
        w.Tick(2, Step);
        Assert.Equal(Leaving, PhysicsQuery.OverlapBox(new Vector3(20, 5, 10), new Vector3(25, 0.6f, 15)).Length);
        Assert.Empty(PhysicsQuery.OverlapBox(new Vector3(20, 0, 10), new Vector3(25, 0.6f, 15)));
        Assert.Equal(Leaving, PhysicsWorld.Current.BodyCount - emptyWorldBodies);

        // A body dropped on them lands on them.
        var ball = w.Sphere(new Vector3(10.2f, 8, 10.2f)).Body();
        w.TickSeconds(2f, Step);
        // The new boxes have their tops at 5.5, and the ball's centre rests half a metre above.
        Assert.Equal(6f, ball.Position.Y, 1);
    }
}
