using System.Numerics;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Physics;

/// <summary>Standalone static colliders share physics bodies a few dozen at a time. What happens to one of them (moved,
/// gone, turned into a trigger, carried by a body) must happen to it alone: its neighbour on the same shared body keeps
/// its place, its contacts and the crate asleep on it, while the crate on the changed one wakes and falls, rays see
/// each where it is, and contacts name the collider that was touched.</summary>
public class SharedStaticBodyTests
{
    private const float Step = 0.02f;

    private sealed class Pair
    {
        public required BoxCollider Changed, Neighbour;
        public required RigidBody OnChanged, OnNeighbour;
        public required PhysicsRecorder OnChangedSeen, OnNeighbourSeen;
    }

    /// <summary>Two static plates 4 m apart, a crate asleep on each, far above a ground that catches what falls.</summary>
    private static Pair Make(TestWorld w)
    {
        w.Box(new Vector3(0, -30, 0), new Vector3(200, 1, 200), "Ground");
        var changed = w.Box(new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2), "Changed");
        var neighbour = w.Box(new Vector3(4, 0, 0), new Vector3(2, 0.2f, 2), "Neighbour");
        var onChanged = w.Box(new Vector3(0, 0.36f, 0), new Vector3(0.5f, 0.5f, 0.5f), "CrateOnChanged").Body();
        var onNeighbour = w.Box(new Vector3(4, 0.36f, 0), new Vector3(0.5f, 0.5f, 0.5f), "CrateOnNeighbour").Body();
        var pair = new Pair
        {
            Changed = changed, Neighbour = neighbour, OnChanged = onChanged, OnNeighbour = onNeighbour,
            OnChangedSeen = onChanged.SceneObject.AddComponent<PhysicsRecorder>(),
            OnNeighbourSeen = onNeighbour.SceneObject.AddComponent<PhysicsRecorder>(),
        };
        w.TickSeconds(3f, Step);
        return pair;
    }

    public static TheoryData<string> Changes => new()
    {
        "moved away", "turned on the spot", "destroyed", "disabled", "object deactivated", "turned into a trigger",
        "resized", "rigid body put on it", "rigid body put on its parent",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_one_static_collider_on_a_shared_body_leaves_its_neighbour_as_it_was(string change)
    {
        using var w = new TestWorld();
        var p = Make(w);
        Assert.Same(p.Changed.Anchor, p.Neighbour.Anchor);
        Assert.NotNull(p.Changed.Anchor);
        Assert.True(p.OnChanged.IsSleeping && p.OnNeighbour.IsSleeping);
        Assert.Equal(["begin:Changed"], p.OnChangedSeen.events);
        Assert.Equal(["begin:Neighbour"], p.OnNeighbourSeen.events);
        float neighbourCrateY = p.OnNeighbour.Position.Y;

        var plate = p.Changed.SceneObject;
        switch (change)
        {
            case "moved away": plate.Transform.Position = new Vector3(0, 0, 10); break;
            case "turned on the spot": plate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case "destroyed": Platform.Component.DestroyNow(plate); break;
            case "disabled": p.Changed.Enabled = false; break;
            case "object deactivated": plate.SetActive(false); break;
            case "turned into a trigger": p.Changed.isTrigger = true; break;
            case "resized": p.Changed.size = new Vector3(0.2f, 0.2f, 0.2f); p.Changed.center = new Vector3(0, 0, 0.8f); break;
            case "rigid body put on it": plate.AddComponent<RigidBody>(); break;
            default:
                var carrier = w.Object("Carrier", Vector3.Zero);
                plate.Transform.SetParent(carrier.Transform);
                carrier.AddComponent<RigidBody>();
                break;
        }
        w.TickSeconds(1f, Step);

        // The crate on the changed plate woke and fell; the one on its neighbour sleeps on where it was.
        Assert.True(p.OnChanged.Position.Y < -2f, $"crate on the changed plate at {p.OnChanged.Position}");
        Assert.True(p.OnNeighbour.IsSleeping);
        Assert.Equal(neighbourCrateY, p.OnNeighbour.Position.Y, 4);
        Assert.Equal(["begin:Neighbour"], p.OnNeighbourSeen.events);
        Assert.DoesNotContain(p.OnChangedSeen.events, e => e.Contains("Neighbour", StringComparison.Ordinal));

        // Rays: the neighbour where it is; the changed plate no longer where it was (a trigger only when asked for).
        Assert.True(PhysicsQuery.Raycast(new Vector3(4, 5, 0.8f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(p.Neighbour, hit.Collider);
        bool hitOld = PhysicsQuery.Raycast(new Vector3(0.8f, 5, -0.5f), -Vector3.UnitY, out hit, 6f, triggers: TriggerInteraction.Ignore);
        Assert.False(hitOld && hit.Collider == p.Changed, $"{change}: still hit at its old place");
        if (change == "turned into a trigger")
        {
            Assert.True(PhysicsQuery.Raycast(new Vector3(0.8f, 5, 0.8f), -Vector3.UnitY, out hit, 10f, triggers: TriggerInteraction.Collide));
            Assert.Same(p.Changed, hit.Collider);
        }
        if (change == "moved away")
        {
            Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY, out hit, 10f));
            Assert.Same(p.Changed, hit.Collider);
        }
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_static_collider_moved_many_times_lands_exactly_where_its_transform_is()
    {
        using var w = new TestWorld();
        var neighbour = w.Box(new Vector3(-3, 0, 0), name: "Neighbour");
        var box = w.Box(Vector3.Zero, new Vector3(1, 1, 1), "Walker");
        box.center = new Vector3(0, 0, 0.5f);
        w.Tick(1, Step);
        Assert.Same(box.Anchor, neighbour.Anchor);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        for (int i = 0; i < 500; i++)
        {
            box.Transform.Position += new Vector3(0.01f, 0, 0);
            box.Transform.Rotation *= rot;
            w.Tick(1, Step);
        }
        // The centre stands off the pivot, turned with the object: the box is around the transformed centre.
        var expected = box.Transform.TransformPoint(box.center);
        Assert.Equal(expected.X, box.WorldBounds.Center.X, 4);
        Assert.Equal(expected.Z, box.WorldBounds.Center.Z, 4);
        Assert.True(PhysicsQuery.Raycast(expected + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Assert.Equal(0.5f, hit.Point.Y, 4);
        Assert.True(PhysicsQuery.Raycast(new Vector3(-3, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(neighbour, hit.Collider);
    }

    [Fact]
    public void Shared_bodies_hold_a_bounded_number_of_colliders_and_are_freed_when_emptied()
    {
        using var w = new TestWorld();
        var world = PhysicsWorld.Current;
        int bodies = world.BodyCount, jitterBodies = world.Jitter.RigidBodies.Count;
        int cap = PhysicsWorld.AnchorCapacity;
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 3 * cap; i++) boxes.Add(w.Box(new Vector3(i * 2, 0, 0), name: $"B{i}"));
        w.Tick(1, Step);
        // Each standalone collider still counts as one body; underneath, three shared ones hold them.
        Assert.Equal(boxes.Count, world.BodyCount - bodies);
        Assert.Equal(3, world.AnchorCount);
        Assert.Equal(jitterBodies + 3, world.Jitter.RigidBodies.Count);

        // All but the first two go: the emptied shared body is freed, the rest stay hit where they are.
        for (int i = 0; i < boxes.Count; i++)
        {
            if (i != 0 && i != cap) Platform.Component.DestroyNow(boxes[i].SceneObject);
        }
        w.Tick(1, Step);
        Assert.Equal(2, world.BodyCount - bodies);
        Assert.Equal(2, world.AnchorCount);
        Assert.Equal(jitterBodies + 2, world.Jitter.RigidBodies.Count);
        foreach (int i in new[] { 0, cap })
        {
            Assert.True(PhysicsQuery.Raycast(new Vector3(i * 2, 5, 0), -Vector3.UnitY, out var hit, 10f));
            Assert.Same(boxes[i], hit.Collider);
        }
        Assert.False(PhysicsQuery.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out _, 10f));
        Assert.False(PhysicsQuery.Raycast(new Vector3(4 * cap + 2, 5, 0), -Vector3.UnitY, out _, 10f));

        // New colliders fill the room left before any new shared body is made.
        for (int i = 0; i < 10; i++) w.Box(new Vector3(i * 2, 0, 10), name: $"N{i}");
        w.Tick(1, Step);
        Assert.Equal(2, world.AnchorCount);
        Assert.Equal(12, world.BodyCount - bodies);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, float> Poses => new()
    {
        { "unturned, centred", new Vector3(1, 2, 3), Vector3.Zero, Vector3.One, 0 },
        { "turned, off centre", new Vector3(1, 0.5f, 2), new Vector3(0.3f, -0.2f, 0.7f), Vector3.One, 0.7f },
        { "turned, scaled, mirrored", new Vector3(2, 1, 1), new Vector3(0, 0.5f, 0), new Vector3(1.5f, -0.5f, 2), 2.1f },
    };

    /// <summary>A static box stands in world space by itself; the same box on a kinematic body is a box shape in a
    /// wrapper on that body. Seen from all round, both must be the same box.</summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void A_static_box_is_the_same_box_as_one_carried_by_a_body(string pose, Vector3 size, Vector3 center, Vector3 scale, float angle)
    {
        using var w = new TestWorld();
        var rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5f)), angle));
        var offset = new Vector3(50, 0, 0);
        BoxCollider Make(Vector3 at, string name)
        {
            var b = w.Box(at, size, name);
            b.center = center;
            b.Transform.Rotation = rot;
            b.Transform.LocalScale = scale;
            return b;
        }
        var standing = Make(new Vector3(0, 3, 0), "Static");
        var carried = Make(new Vector3(0, 3, 0) + offset, "Carried");
        var body = carried.Body();
        body.isKinematic = true;
        w.Tick(1, Step);
        Assert.NotNull(standing.Anchor);
        Assert.Same(body, carried.AttachedRigidBody);

        var mid = standing.Transform.TransformPoint(center);
        int hits = 0;
        for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        for (int z = -1; z <= 1; z++)
        {
            if (x == 0 && y == 0 && z == 0) continue;
            var from = mid + new Vector3(x, y, z) * 6 + new Vector3(0.11f, -0.07f, 0.05f);
            var dir = mid - from;
            bool a = standing.Raycast(new Ray(from, dir), out var ha, 20f);
            bool b = carried.Raycast(new Ray(from + offset, dir), out var hb, 20f);
            Assert.True(a == b, $"{pose}: from {from} static {a}, carried {b}");
            if (!a) continue;
            hits++;
            Assert.Equal(hb.Distance, ha.Distance, 3);
            Assert.True(Vector3.Distance(ha.Normal, hb.Normal) < 1e-3f, $"{pose}: normals {ha.Normal} and {hb.Normal}");
            var near = standing.ClosestPoint(from) - (carried.ClosestPoint(from + offset) - offset);
            Assert.True(near.Length() < 1e-3f, $"{pose}: closest points {near} apart");
        }
        Assert.True(hits >= 20, $"{pose}: {hits} hits");
        var bs = standing.WorldBounds;
        var bc = carried.WorldBounds;
        Assert.True(Vector3.Distance(bs.Min + offset, bc.Min) < 1e-3f && Vector3.Distance(bs.Max + offset, bc.Max) < 1e-3f, $"{pose}: {bs} vs {bc}");
    }
}
