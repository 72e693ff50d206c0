/*
 * Runs ray casts, sphere casts and overlap checks against small worlds with known geometry and
 * compares names, distances, normals and counts with values worked out by hand. Each test opens a
 * TestWorld, fills it through the PhysicsScene helpers and then calls the static PhysicsQuery
 * methods. Those take no world argument, so they answer for the world that is current, and a test
 * must create its TestWorld before it adds colliders or queries. Some tests query straight after a
 * change and others call Tick first, which covers both ways a change can reach the physics world.
 */
using System.Numerics;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Physics;

public class QueryTests
{
    private static readonly Vector3 Origin = Vector3.Zero;
    private static readonly Vector3 Ahead = Vector3.UnitZ;

    [Fact]
    public void FirstHitIsTheNearerBoxAndAllHitsReturnsBoth()
    {
        using var w = new TestWorld();
        // Far is added before Near, so a query that returned the first collider created would fail
        // here.
        w.Box(new Vector3(0, 0, 10), name: "Far");
        w.Box(new Vector3(0, 0, 5), name: "Near");

        Assert.True(PhysicsQuery.Raycast(Origin, Ahead, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        // A unit box centred at z = 5 has its near face at 5 - 0.5 = 4.5, and the ray starts at z
        // = 0.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // A box has no triangles to number, so the index is -1; mesh hits count from 0.
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        Assert.Null(hit.RigidBody);

        var all = PhysicsQuery.RaycastAll(new Ray(Origin, Ahead));
        // Names are sorted before the comparison, so the test does not depend on the order in
        // which RaycastAll returns its hits.
        Assert.Equal(["Far", "Near"], all.Select(h => h.Collider.Name).Order());
        Assert.Equal(9.5f, all.Single(h => h.Collider.Name == "Far").Distance, 3);

        // Reach is respected.
        Assert.False(PhysicsQuery.Raycast(Origin, Ahead, out _, maxDistance: 4f));
        // A reach of 6 takes in the near face at 4.5 but not the far one at 9.5.
        Assert.Single(PhysicsQuery.RaycastAll(Origin, Ahead, maxDistance: 6f));
    }

    /// <summary>
    /// Bit n of a mask admits layer n. Far stays on layer 0 as a solid box, so excluding only Near
    /// makes Far the first hit, and a null expectation means the ray meets nothing. In the second
    /// row the shift binds before the or, giving bits 8 and 0, so both boxes are admitted.
    /// </summary>
    public static TheoryData<string, int, int, TriggerInteraction, bool, string?> FilterCases => new()
    {
        // case, layer of the near box, mask, triggers, near is a trigger, expected first hit
        { "mask excludes the near box's layer", 8, ~(1 << 8), TriggerInteraction.UseGlobal, false, "Far" },
        { "mask includes the near box's layer", 8, 1 << 8 | 1, TriggerInteraction.UseGlobal, false, "Near" },
        { "layer 2 skipped by default", 2, PhysicsQuery.DefaultLayers, TriggerInteraction.UseGlobal, false, "Far" },
        { "layer 2 hit when asked", 2, PhysicsQuery.AllLayers, TriggerInteraction.UseGlobal, false, "Near" },
        { "triggers hit by default", 0, PhysicsQuery.DefaultLayers, TriggerInteraction.UseGlobal, true, "Near" },
        { "triggers skipped on request", 0, PhysicsQuery.DefaultLayers, TriggerInteraction.Ignore, true, "Far" },
        { "mask of nothing", 0, 0, TriggerInteraction.UseGlobal, false, null },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void LayerMasksAndTriggerHandling(string @case, int nearLayer, int mask, TriggerInteraction triggers, bool nearIsTrigger, string? expected)
    {
        using var w = new TestWorld();
        w.Box(new Vector3(0, 0, 10), name: "Far");
        w.Box(new Vector3(0, 0, 5), name: "Near", layer: nearLayer, trigger: nearIsTrigger);

        bool found = PhysicsQuery.Raycast(Origin, Ahead, out var hit, layerMask: mask, triggers: triggers);
        // Reads as (expected is not null) == found: a hit is required exactly when a name is
        // expected.
        Assert.True(expected is not null == found, @case);
        if (expected is not null) Assert.Equal(expected, hit.Collider.Name);
        var all = PhysicsQuery.RaycastAll(Origin, Ahead, layerMask: mask, triggers: triggers);
        // Far passes the filter in every row that expects a hit, so expecting Near means two
        // colliders and expecting Far means one.
        Assert.Equal(expected is null ? 0 : expected == "Near" ? 2 : 1, all.Length);
        // The extents are half sizes: 7.5 ± 3 spans z 4.5 to 10.5 and covers both boxes. Read as
        // full sizes, the span 6 to 9 would touch neither.
        Assert.Equal(expected is null ? 0 : expected == "Near" ? 2 : 1, PhysicsQuery.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(1, 1, 3), Quaternion.Identity, mask, triggers).Length);
    }

    [Fact]
    public void GlobalTriggerSwitchAppliesToDefaultQueriesOnly()
    {
        using var w = new TestWorld();
        w.Box(new Vector3(0, 0, 10), name: "Far");
        w.Box(new Vector3(0, 0, 5), name: "Near", trigger: true);
        // Queries left on UseGlobal follow this static switch, so the first ray passes through
        // Near; an explicit Collide overrides it in the second.
        PhysicsQuery.QueriesHitTriggers = false;
        Assert.True(PhysicsQuery.Raycast(Origin, Ahead, out var hit));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.True(PhysicsQuery.Raycast(Origin, Ahead, out hit, triggers: TriggerInteraction.Collide));
        Assert.Equal("Near", hit.Collider.Name);
    }

    [Fact]
    public void MeshHitReportsTheTriangleIndexAcrossSubMeshes()
    {
        using var w = new TestWorld();
        var mc = w.Object("Wall").AddComponent<MeshCollider>();
        mc.sharedMesh = PhysicsScene.TwoSubMeshWall();

        // Sub-mesh 1 holds triangles 2 and 3; (2.5, -0.5) lies in its second one (a-c-d, below the diagonal).
        Assert.True(PhysicsQuery.Raycast(new Vector3(2.5f, -0.5f, 0), Ahead, out var hit));
        Assert.Equal(3, hit.TriangleIndex);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // Above the diagonal y = x - 2 of the second quad, so in its a-b-c half: index 2, counted
        // on from the two triangles of sub-mesh 0.
        Assert.True(PhysicsQuery.Raycast(new Vector3(1.5f, 0.5f, 0), Ahead, out hit));
        Assert.Equal(2, hit.TriangleIndex);
        Assert.True(PhysicsQuery.Raycast(new Vector3(-2.5f, 0.5f, 0), Ahead, out hit));
        Assert.Equal(0, hit.TriangleIndex);
        // Between the two quads there is nothing.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 0, 0), Ahead, out _));
    }

    [Fact]
    public void SphereOverlapFindsExactlyTheCollidersItTouches()
    {
        using var w = new TestWorld();
        w.Box(new Vector3(1.4f, 0, 0), name: "Touching");           // face at x = 0.9
        w.Box(new Vector3(-1.6f, 0, 0), name: "JustOutside");       // face at x = -1.1
        w.Box(new Vector3(1.3f, 1.3f, 0), name: "CornerOutside");   // its box overlaps the sphere's box, its corner is 1.13 away
        w.Sphere(new Vector3(0, -1.8f, 0), 0.85f, name: "Ball");    // 0.95 from the centre
        // Lies wholly within the query sphere without crossing its surface, so overlap has to
        // count contained colliders too.
        w.Sphere(new Vector3(0, 0, 0.3f), 0.1f, name: "Inside");

        var found = PhysicsQuery.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name).Order().ToArray();
        Assert.Equal(["Ball", "Inside", "Touching"], found);
        Assert.True(PhysicsQuery.CheckSphere(new Vector3(1.4f, 0, 0), 0.01f));
        Assert.False(PhysicsQuery.CheckSphere(new Vector3(0, 3, 0), 0.5f));
    }

    [Fact]
    public void SphereCastReportsTheSurfacePointAndTravel()
    {
        using var w = new TestWorld();
        w.Floor();
        Assert.True(PhysicsQuery.SphereCast(new Vector3(0, 3, 0), 0.5f, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Floor", hit.Collider.Name);
        // Distance is how far the sphere's centre travels: from y = 3 down to 0.5, where its
        // underside meets the floor at y = 0. Point is on the floor's surface, not at the centre.
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.False(PhysicsQuery.SphereCast(new Vector3(0, 3, 0), 0.5f, Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void RaysStartingInsideASolidDoNotHitIt()
    {
        using var w = new TestWorld();
        // Spans -1 to 1 on each axis, so the ray starts at its centre and must pass out through it
        // to reach Ahead.
        w.Box(Vector3.Zero, new Vector3(2, 2, 2), name: "Around");
        w.Box(new Vector3(0, 0, 5), name: "Ahead");
        Assert.True(PhysicsQuery.Raycast(Origin, Ahead, out var hit));
        Assert.Equal("Ahead", hit.Collider.Name);
    }

    [Fact]
    public void MovedStaticCollidersMoveInTheWorldAndRemovedOnesLeaveIt()
    {
        using var w = new TestWorld();
        var box = w.Box(new Vector3(0, 0, 5), name: "Mover");
        Assert.True(PhysicsQuery.Raycast(Origin, Ahead, out _));
        // No Tick follows, so the query itself has to pick up the new position.
        box.Transform.Position = new Vector3(4, 0, 5);
        Assert.False(PhysicsQuery.Raycast(Origin, Ahead, out _));
        Assert.True(PhysicsQuery.Raycast(new Vector3(4, 0, 0), Ahead, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // A parent's move carries the child collider along.
        var parent = w.Object("Parent");
        box.Transform.SetParent(parent.Transform);
        // The child keeps its offset (4, 0, 5) from the parent, which puts it at (4, 10, 5).
        parent.Transform.Position = new Vector3(0, 10, 0);
        w.Tick(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(4, 10, 0), Ahead, out _));

        // Size changes rebuild the shape, after a step and for the very next query alike.
        box.size = new Vector3(1, 1, 3);
        w.Tick(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(4, 10, 0), Ahead, out hit));
        Assert.Equal(3.5f, hit.Distance, 3);
        // Depth 5 moves the near face to 5 - 2.5 = 2.5, seen here without a step; depth 3 above
        // gave 3.5 after one.
        box.size = new Vector3(1, 1, 5);
        Assert.True(PhysicsQuery.Raycast(new Vector3(4, 10, 0), Ahead, out hit));
        Assert.Equal(2.5f, hit.Distance, 3);

        box.Enabled = false;
        Assert.False(PhysicsQuery.Raycast(new Vector3(4, 10, 0), Ahead, out _));
        box.Enabled = true;
        Assert.True(PhysicsQuery.Raycast(new Vector3(4, 10, 0), Ahead, out _));
        Platform.Component.DestroyNow(box.SceneObject);
        Assert.False(PhysicsQuery.Raycast(new Vector3(4, 10, 0), Ahead, out _));
        // The box was the only collider in this world, so destroying its object must bring the
        // count to zero.
        Assert.Equal(0, PhysicsWorld.Current.ColliderCount);
    }

    [Fact]
    public void BadInputIsRefusedWithALogLineAndLeavesTheWorldIntact()
    {
        using var w = new TestWorld();
        w.Box(new Vector3(0, 0, 5), name: "Good");
        // Zero height leaves the box without volume, so it is refused.
        var flat = w.Box(new Vector3(0, 0, 3), new Vector3(1, 0, 1), name: "Flat");
        var negative = w.Sphere(new Vector3(0, 0, 2), -1f, name: "Negative");
        var cap = w.Object("Capsule", new Vector3(0, 0, 1)).AddComponent<CapsuleCollider>();
        cap.height = 0;
        var lost = w.Box(new Vector3(0, 0, 4), name: "Lost");
        lost.center = new Vector3(float.NaN, 0, 0);
        // A mesh with one broken vertex keeps its good triangles.
        var mesh = PhysicsScene.TwoSubMeshWall();
        var verts = mesh.Vertices;
        // Vertex 0 is corner a, shared by both triangles of the first quad, so only the second
        // quad is left to hit.
        verts[0] = new Vector3(float.NaN, 0, 0);
        mesh.Vertices = verts;
        w.Object("Wall", new Vector3(0, 0, 20)).AddComponent<MeshCollider>().sharedMesh = mesh;
        w.Tick(2);
        Assert.True(w.Log.Contains("centre"));
        // Starts at z = 10, beyond the other colliders; the wall stands at 20 + 5 = 25, hence a
        // distance of 15.
        Assert.True(PhysicsQuery.Raycast(new Vector3(2.5f, 0.2f, 10), Ahead, out var wallHit));
        Assert.Equal(15f, wallHit.Distance, 3);

        Assert.True(w.Log.Contains("BoxCollider refused"));
        Assert.True(w.Log.Contains("SphereCollider refused"));
        Assert.True(w.Log.Contains("CapsuleCollider refused"));
        // The capsule, Negative, Flat and Lost sit at z = 1 to 4 on this line, so reaching Good at
        // 5 shows that none of them is in the world.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, -1), Ahead, out var hit));
        Assert.Equal("Good", hit.Collider.Name);

        // Counted after the colliders have logged their own errors, so the difference below
        // belongs to the six bad queries alone, one line each.
        int before = w.Log.Errors.Count();
        Assert.False(PhysicsQuery.Raycast(Origin, Vector3.Zero, out _));
        Assert.False(PhysicsQuery.Raycast(new Vector3(float.NaN, 0, 0), Ahead, out _));
        Assert.Empty(PhysicsQuery.RaycastAll(Origin, new Vector3(0, float.PositiveInfinity, 0)));
        Assert.False(PhysicsQuery.SphereCast(Origin, -1f, Ahead, out _));
        Assert.Empty(PhysicsQuery.OverlapSphere(new Vector3(0, float.NaN, 0), 1f));
        Assert.Empty(PhysicsQuery.OverlapBox(Origin, new Vector3(-1, 1, 1), Quaternion.Identity));
        Assert.Equal(before + 6, w.Log.Errors.Count());

        // A fixed size brings the collider in.
        flat.size = Vector3.One;
        negative.radius = 0.25f;
        w.Tick(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, -1), Ahead, out hit));
        Assert.Equal("Negative", hit.Collider.Name);
        // The repaired sphere now ends at z = 2.25, so a start at 2.3 clears it and meets Flat's
        // face at 2.5.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, 2.3f), Ahead, out hit));
        Assert.Equal("Flat", hit.Collider.Name);
    }

    [Fact]
    public void ANewRuntimeStartsWithAnEmptyWorldAndOldCollidersLetGo()
    {
        // Declared outside the block so the collider can still be used after its world has been
        // disposed.
        BoxCollider old;
        using (var w = new TestWorld())
        {
            old = w.Box(new Vector3(0, 0, 5), name: "Old");
            // Gives the collider a body, so the null AttachedRigidBody checked later comes from
            // the world's end and not from never having had one.
            old.Body();
            w.Tick(2);
        }
        using var w2 = new TestWorld();
        Assert.False(PhysicsQuery.Raycast(Origin, Ahead, out _));
        Assert.Equal(0, PhysicsWorld.Current.ColliderCount);
        // Touching the old runtime's components must not reach the freed world.
        old.Enabled = false;
        Assert.Null(old.AttachedRigidBody);
        // The point asked about is the box's own centre, and it comes back unchanged.
        Assert.Equal(old.Transform.Position, old.ClosestPoint(old.Transform.Position));
    }
}
