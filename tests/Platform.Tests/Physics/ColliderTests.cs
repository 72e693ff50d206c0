/*
 * Checks collider shapes through what physics queries see: terrain, mesh, capsule, box and sphere.
 * Tests place a collider, cast a ray or overlap a sphere, and compare the hit's distance, point,
 * triangle, body and transform with values taken from the geometry. Then the source of the shape
 * is often changed, such as its heights, vertices, scale or owning body, and the query is repeated
 * to show that the physics side followed. Some changes are queried at once and others after two
 * frames, so keep those ticks when editing.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Physics;

public class ColliderTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void TerrainHitsFollowTheHeightsAndRebuildWhenTheyChange()
    {
        using var w = new TestWorld();
        // 5 by 5 samples over 8 m make 4 by 4 cells of 2 m, hence 32 triangles with indices 0 to
        // 31. Heights are fractions of the 4 m size, so 0.5 is 2 m.
        var data = new TerrainData(5, new Vector3(8, 4, 8));
        var heights = new float[5, 5];
        heights[2, 2] = 0.5f; // a 2 m bump in the middle (x = z = 4)
        data.SetHeights(0, 0, heights);
        // Shifted by half its size so that the bump lies at the world origin.
        var terrain = w.Object("Terrain", new Vector3(-4, 0, -4)).AddComponent<TerrainCollider>();
        terrain.terrainData = data;

        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), Down, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.Same(terrain, hit.Collider);
        Assert.InRange(hit.TriangleIndex, 0, 31);
        Assert.True(PhysicsQuery.Raycast(new Vector3(-0.5f, 10, -0.5f), Down, out hit));
        Assert.Equal(1f, hit.Point.Y, 3); // on the bump's slope: h = (x - 2) + (z - 2) - 2 in the cell's upper triangle
        Assert.True(hit.Normal.Y is > 0.5f and < 0.99f);
        Assert.False(PhysicsQuery.Raycast(new Vector3(-5, 10, 0), Down, out _)); // off the terrain
        // The sphere's lowest point is at 0.3 - 0.35 = -0.05, just under the flat ground. Raised
        // to 0.5 it ends at 0.15 and touches nothing.
        Assert.Same(terrain, Assert.Single(PhysicsQuery.OverlapSphere(new Vector3(-3, 0.3f, -3), 0.35f)));
        Assert.Empty(PhysicsQuery.OverlapSphere(new Vector3(-3, 0.5f, -3), 0.35f));

        heights[2, 2] = 0f;
        // The edited array is handed over again, and two frames run before the query looks for the
        // flattened ground.
        data.SetHeights(0, 0, heights);
        w.Tick(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), Down, out hit));
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    private static Mesh Cube(float half = 0.5f)
    {
        var v = new List<Vector3>();
        // The three low bits of i choose the sign on x, y and z, which gives the eight corners: i
        // = 5 is (+, -, +).
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        var m = new Mesh("cube") { Vertices = v.ToArray() };
        // Faces are not needed for a hull; give it a couple of triangles anyway.
        m.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        return m;
    }

    [Fact]
    public void MeshColliderOnADynamicBodyUsesItsHullAndRestsOnTheFloor()
    {
        using var w = new TestWorld();
        w.Floor();
        var o = w.Object("Crate", new Vector3(0, 2, 0));
        var mc = o.AddComponent<MeshCollider>();
        mc.sharedMesh = Cube();
        // The body makes the crate dynamic, and a dynamic body carries the mesh as a convex hull.
        o.AddComponent<RigidBody>();
        w.TickSeconds(3f);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
        // Its hull answers rays from any side, unlike the triangle form.
        Assert.True(PhysicsQuery.Raycast(new Vector3(-5, o.Transform.Position.Y, 0), Vector3.UnitX, out var hit));
        Assert.Same(mc, hit.Collider);
        // A hull has no triangles to name, so the index is -1.
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.Same(o.GetComponent<RigidBody>(), hit.RigidBody);
    }

    [Fact]
    public void MeshColliderFollowsItsMeshFilterAndMeshEdits()
    {
        using var w = new TestWorld();
        var o = w.Object("Wall");
        var mesh = PhysicsScene.TwoSubMeshWall();
        o.AddComponent<MeshFilter>().mesh = mesh;
        // No mesh is assigned here; the collider takes the one from the MeshFilter on the same
        // object.
        o.AddComponent<MeshCollider>();
        // Exactly on the diagonal shared by the quad's two triangles: one of them must be hit.
        Assert.True(PhysicsQuery.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        // Rounding decides which side of the diagonal wins, so either index is accepted; a miss is
        // what must not happen.
        Assert.Contains(hit.TriangleIndex, new[] { 2, 3 });

        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++) verts[i].Z = 7;
        // Assigning the array back hands the edited vertices to the mesh. The collider must then
        // move the wall from z = 5 to z = 7.
        mesh.Vertices = verts;
        w.Tick(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(7f, hit.Distance, 3);
    }

    [Fact]
    public void ChildCollidersMoveWithTheParentBodyAndTurnStaticWhenItGoes()
    {
        using var w = new TestWorld();
        w.Floor();
        var root = w.Object("Cart", new Vector3(0, 3, 0));
        var child = w.Object("Wheel");
        child.Transform.SetParent(root.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var wheel = child.AddComponent<SphereCollider>();
        var rb = root.AddComponent<RigidBody>(); // added after the collider
        // A body added later still claims a collider that is already there on a child object.
        Assert.Same(rb, wheel.AttachedRigidBody);

        w.TickSeconds(2f);
        Assert.Equal(0.5f, child.Transform.Position.Y, 1);
        // Aimed at the wheel's current place, since the cart may have rolled a little while
        // landing.
        Assert.True(PhysicsQuery.Raycast(new Vector3(child.Transform.Position.X, 5, child.Transform.Position.Z), Down, out var hit));
        Assert.Same(rb, hit.RigidBody);
        Assert.Same(wheel, hit.Collider);
        // While a body owns the collider, the hit reports the body's transform, here the root;
        // once the body is gone it reports the collider's own.
        Assert.Same(root.Transform, hit.Transform);

        // Destroyed at once, not at the end of the frame, so the next line can already check that
        // the wheel is detached.
        Platform.Component.DestroyNow(rb);
        Assert.Null(wheel.AttachedRigidBody);
        var rest = child.Transform.Position;
        root.Transform.Position += new Vector3(0, 2, 0);
        w.TickSeconds(1f);
        Assert.Equal(rest.Y + 2, child.Transform.Position.Y, 3); // static now: it stays where it is put
        Assert.True(PhysicsQuery.Raycast(new Vector3(rest.X, 10, rest.Z), Down, out hit));
        Assert.Null(hit.RigidBody);
        Assert.Same(child.Transform, hit.Transform);
        // The wheel's centre was raised by 2 and its radius is 0.5, so its top is 2.5 above the
        // old rest height.
        Assert.Equal(rest.Y + 2.5f, hit.Point.Y, 2);
    }

    /// <summary>
    /// Direction 0, 1 or 2 puts the long axis on x, y or z. The height includes the round ends, so
    /// from 5 m away a ray along the axis travels 5 - 1.5 = 3.5 and one across it 5 - 0.5 = 4.5.
    /// </summary>
    public static TheoryData<int, Vector3, Vector3, float> CapsuleCases => new()
    {
        // direction, ray origin, ray direction, expected distance (capsule radius 0.5, height 3 at the origin)
        { 1, new Vector3(0, 5, 0), -Vector3.UnitY, 3.5f },
        { 1, new Vector3(5, 0, 0), -Vector3.UnitX, 4.5f },
        { 0, new Vector3(5, 0, 0), -Vector3.UnitX, 3.5f },
        { 2, new Vector3(0, 0, -5), Vector3.UnitZ, 3.5f },
        { 2, new Vector3(0, 5, 0), -Vector3.UnitY, 4.5f },
    };

    [Theory]
    [MemberData(nameof(CapsuleCases))]
    public void CapsuleLiesAlongItsDirection(int direction, Vector3 origin, Vector3 dir, float expected)
    {
        using var w = new TestWorld();
        var c = w.Object("Capsule").AddComponent<CapsuleCollider>();
        c.height = 3;
        c.direction = direction;
        Assert.True(PhysicsQuery.Raycast(origin, dir, out var hit));
        Assert.Equal(expected, hit.Distance, 3);
    }

    [Fact]
    public void SizesScaleWithTheTransformAndCentreOffsetsTheShape()
    {
        using var w = new TestWorld();
        var box = w.Box(Vector3.Zero);
        // A unit box becomes 2 by 1 by 4. The centre offset is scaled as well, 0.5 * 4 = 2, so the
        // box spans z from 0 to 4 and x from -1 to 1.
        box.Transform.LocalScale = new Vector3(2, 1, 4);
        box.center = new Vector3(0, 0, 0.5f); // 2 m forward after scaling
        w.Tick(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Equal(10f, hit.Distance, 3); // near face at z = 2 - 2 = 0
        Assert.True(PhysicsQuery.Raycast(new Vector3(-10, 0, 2), Vector3.UnitX, out hit));
        Assert.Equal(9f, hit.Distance, 3);

        var b = box.WorldBounds;
        Assert.Equal(new Vector3(0, 0, 2), b.Center);
        Assert.Equal(2f, b.Size.X, 3);
        Assert.Equal(4f, b.Size.Z, 3);
        // A point outside is moved to the nearest face; the next line shows that a point inside
        // comes back unchanged.
        Assert.Equal(new Vector3(1, 0, 2), box.ClosestPoint(new Vector3(5, 0, 2)));
        Assert.Equal(new Vector3(0.2f, 0, 2), box.ClosestPoint(new Vector3(0.2f, 0, 2)));
    }

    [Fact]
    public void CollidersDrawTheirShapesOnlyWhenDebugDrawingIsOn()
    {
        using var w = new TestWorld();
        w.Box(new Vector3(0, 0, 5), new Vector3(1, 2, 3));
        w.Sphere(new Vector3(3, 0, 0), 0.75f);
        w.Tick(2);
        Assert.Empty(DebugShapes.Current);

        // The shapes are gone once the frame is over, so a component has to copy them while the
        // frame is still running.
        var grabber = w.Add<ShapeGrabber>();
        DebugShapes.Enabled = true;
        w.Tick();
        var shapes = grabber.Grab();
        var box = Assert.Single(shapes, s => s.Kind == DebugShapeKind.WireBox);
        // For a wire box A holds the centre and B the full size, not half of it.
        Assert.Equal(new Vector3(0, 0, 5), box.A);
        Assert.Equal(new Vector3(1, 2, 3), box.B);
        var sphere = Assert.Single(shapes, s => s.Kind == DebugShapeKind.WireSphere);
        Assert.Equal(0.75f, sphere.Radius);
        w.Tick();
        Assert.Equal(2, grabber.Grab().Length); // redrawn each frame, not piled up

        DebugShapes.Enabled = false;
        w.Tick();
        Assert.Empty(DebugShapes.Current);
    }

    [Fact]
    public void ScaledToNothingLeavesTheWorldQuietlyAndComesBack()
    {
        using var w = new TestWorld();
        var box = w.Box(new Vector3(0, 0, 5));
        // A box without volume must leave the queries without an error in the log, because scaling
        // to zero is allowed.
        box.Transform.LocalScale = Vector3.Zero;
        w.Tick(2);
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Empty(w.Log.Errors);
        box.Transform.LocalScale = Vector3.One;
        // The restored box is found without a tick; its near face is at 5 - 0.5 = 4.5.
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void CollidersBelongToTheNearestBodyAndMoveUpWhenItGoes()
    {
        using var w = new TestWorld();
        var outer = w.Object("Outer", new Vector3(0, 10, 0));
        var outerRb = outer.AddComponent<RigidBody>();
        var inner = w.Object("Inner");
        inner.Transform.SetParent(outer.Transform, keepWorldPose: false);
        var innerRb = inner.AddComponent<RigidBody>();
        var box = inner.AddComponent<BoxCollider>();
        // Both objects carry a body, and the one nearest up the hierarchy owns the collider.
        Assert.Same(innerRb, box.AttachedRigidBody);
        Platform.Component.DestroyNow(innerRb);
        // Ownership passes to the next body above. No frame runs in this test, so the outer body
        // is still at y = 10 for the ray below.
        Assert.Same(outerRb, box.AttachedRigidBody);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(outerRb, hit.RigidBody);
    }

    [Fact]
    public void MeshOnABodySwitchesBetweenTrianglesAndHullWithItsKind()
    {
        using var w = new TestWorld();
        var o = w.Object("Panel", new Vector3(0, 0, 0));
        var mc = o.AddComponent<MeshCollider>();
        mc.sharedMesh = PhysicsScene.TwoSubMeshWall();
        var rb = o.AddComponent<RigidBody>();
        // Set before the first frame, so that the wall is used as triangles, the form a kinematic
        // body can carry, and the hit can name triangle 3.
        rb.isKinematic = true;
        rb.useGravity = false;
        w.Tick(2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(2.5f, -0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(3, hit.TriangleIndex);
        // Turning dynamic makes the collider change to a hull. Refusing the flat one leaves no
        // shape behind, so the same ray now misses.
        rb.isKinematic = false;
        w.Tick(2);
        // The flat wall has no volume, so its hull is refused; a dynamic body cannot carry triangles.
        Assert.True(w.Log.Contains("MeshCollider refused"));
        Assert.False(PhysicsQuery.Raycast(new Vector3(2.5f, -0.5f, 0), Vector3.UnitZ, out _));
    }

    /// <summary>Takes what was drawn during the last frame (shapes of the frame are dropped at its end).</summary>
    private sealed class ShapeGrabber : Component
    {
        private TimedDebugShape[] _last = [];
        /// <summary>
        /// The spread makes a new array, so the copy outlives the frame's own list.
        /// </summary>
        protected override void OnGui() => _last = [.. DebugShapes.Current]; // after every system has drawn
        public TimedDebugShape[] Grab() => _last;
    }
}
