using System.Numerics;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Physics;

/// <summary>Physics syncs only the transforms that moved: a collider moved between two queries, however it was
/// moved, must be hit where it now is and no longer where it was, with nothing else in the world disturbed.</summary>
public class MovedColliderTests
{
    public static TheoryData<string> Moves => new()
    {
        "own position",
        "own rotation",
        "parent moved",
        "grandparent moved",
        "re-parented under a moved object",
        "parent scaled",
        "body teleported",
        "child collider of a teleported body",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ColliderMovedBetweenTwoQueriesIsHitWhereItNowIs(string move)
    {
        using var w = new TestWorld();
        // Unrelated static colliders, so a sync that skips the moved one (or moves the wrong one) shows.
        for (int i = 0; i < 50; i++) w.Box(new Vector3(100 + i * 2, 0, 0), name: $"Other{i}");
        var grand = w.Object("Grand");
        var parent = w.Object("Parent");
        parent.Transform.SetParent(grand.Transform);
        var box = w.Box(new Vector3(0, 0, 5), new Vector3(1, 1, 0.2f), "Target");
        if (move is "parent moved" or "grandparent moved" or "parent scaled") box.Transform.SetParent(parent.Transform);
        RigidBody? body = null;
        if (move == "body teleported") { body = box.Body(); body.useGravity = false; }
        if (move == "child collider of a teleported body")
        {
            var carrier = w.Object("Carrier", new Vector3(0, 0, 5));
            body = carrier.AddComponent<RigidBody>();
            body.useGravity = false;
            box.Transform.SetParent(carrier.Transform);
        }
        w.Tick();

        Assert.True(PhysicsQuery.Raycast(new Vector3(0, move == "own rotation" ? 0.3f : 0f, 0), Vector3.UnitZ, out var before, 20f));
        Assert.Equal("Target", before.Collider.Name);

        var elsewhere = new Vector3(0, 3, 5);
        switch (move)
        {
            case "own position": box.Transform.Position = elsewhere; break;
            case "own rotation":
                // A thin plate turned edge-on to the ray is missed; turned to face up it is hit from above.
                box.Transform.Rotation = Rotation.Euler(90, 0, 0);
                elsewhere = new Vector3(0, 0, 5);
                break;
            case "parent moved": parent.Transform.Position = new Vector3(0, 3, 0); break;
            case "grandparent moved": grand.Transform.Position = new Vector3(0, 3, 0); break;
            case "re-parented under a moved object":
                var holder = w.Object("Holder", new Vector3(0, 3, 0));
                box.Transform.SetParent(holder.Transform, keepWorldPose: false);
                break;
            case "parent scaled":
                // Scaling the parent about its origin moves the child's world place along with its size.
                parent.Transform.LocalScale = new Vector3(1, 1, 2);
                elsewhere = new Vector3(0, 0, 10);
                break;
            case "body teleported": body!.Position = elsewhere; break;
            case "child collider of a teleported body": body!.Transform.Position = elsewhere; break;
        }
        if (move == "re-parented under a moved object") elsewhere = new Vector3(0, 3, 5);

        // No step in between: the query itself must bring the move into the world.
        if (move == "own rotation")
        {
            // The plate spanned y -0.5..0.5 facing the ray; lying flat it spans -0.1..0.1.
            Assert.False(PhysicsQuery.Raycast(new Vector3(0, 0.3f, 0), Vector3.UnitZ, out _, 20f));
            Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, out var top, 20f));
            Assert.Equal("Target", top.Collider.Name);
            Assert.Equal(0.1f, top.Point.Y, 2);
            return;
        }
        var from = new Vector3(elsewhere.X, elsewhere.Y, 0);
        Assert.True(PhysicsQuery.Raycast(from, Vector3.UnitZ, out var after, 20f));
        Assert.Equal("Target", after.Collider.Name);
        Assert.Equal(elsewhere.Z - (move == "parent scaled" ? 0.2f : 0.1f), after.Point.Z, 2);
        if (move != "parent scaled") Assert.False(PhysicsQuery.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out _, 20f));
        // The unrelated colliders are where they were.
        Assert.True(PhysicsQuery.Raycast(new Vector3(120, 5, 0), -Vector3.UnitY, out var other, 20f));
        Assert.Equal("Other10", other.Collider.Name);
    }

    [Fact]
    public void MovedTwiceBetweenQueriesAndMovedBackAreBothSeen()
    {
        using var w = new TestWorld();
        var box = w.Box(new Vector3(0, 0, 5), name: "Target");
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        box.Transform.Position = new Vector3(0, 3, 5);
        box.Transform.Position = new Vector3(0, 6, 5);
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 3, 0), Vector3.UnitZ, out _, 20f));
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 6, 0), Vector3.UnitZ, out _, 20f));
        box.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        // A step in between changes nothing for a collider that stood still.
        w.Tick();
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void DisabledWhileQueuedAndReEnabledElsewhereIsHitOnlyThere()
    {
        using var w = new TestWorld();
        var box = w.Box(new Vector3(0, 0, 5), name: "Target");
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        box.Transform.Position = new Vector3(0, 3, 5);
        box.Enabled = false;
        box.Transform.Position = new Vector3(0, 6, 5);
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 6, 0), Vector3.UnitZ, out _, 20f));
        box.Enabled = true;
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 6, 0), Vector3.UnitZ, out _, 20f));
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 3, 0), Vector3.UnitZ, out _, 20f));
        // Destroyed while its move is queued: gone, and the next query does not trip over it.
        box.Transform.Position = new Vector3(0, 9, 5);
        Component.DestroyNow(box.SceneObject);
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 9, 0), Vector3.UnitZ, out _, 20f));
        w.Tick();
    }

    public static TheoryData<string> LeftQueued => new()
    {
        "slid into a later ray's path",
        "slid out of a later ray's path",
        "slid between two far places, then its bounds read",
        "slid, then a step",
        "slid twice with a far ray between",
    };

    /// <summary>A ray of finite reach brings in only what moved near it; a static collider that slid elsewhere stays
    /// queued, and every later query or step that can see it finds it where it now is.</summary>
    [Theory]
    [MemberData(nameof(LeftQueued))]
    public void ColliderLeftQueuedByAFarRayIsWhereItNowIsForWhatCanSeeIt(string move)
    {
        using var w = new TestWorld();
        var start = move is "slid out of a later ray's path" ? new Vector3(0, 0, 5) : new Vector3(50, 0, 5);
        var box = w.Box(start, name: "Target");
        w.Tick();
        var to = move switch
        {
            "slid into a later ray's path" => new Vector3(0, 0, 5),
            "slid out of a later ray's path" => new Vector3(50, 0, 5),
            _ => new Vector3(60, 0, 5),
        };
        box.Transform.Position = to;
        // Far from both places: sees nothing, and need not bring the move in.
        Assert.False(PhysicsQuery.Raycast(new Vector3(-100, 0, 0), Vector3.UnitZ, out _, 20f));
        switch (move)
        {
            case "slid into a later ray's path":
                Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
                Assert.Equal(4.5f, hit.Distance, 3);
                break;
            case "slid out of a later ray's path":
                Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
                Assert.True(PhysicsQuery.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, out _, 20f));
                break;
            case "slid between two far places, then its bounds read":
                Assert.Equal(to, box.WorldBounds.Center);
                break;
            case "slid, then a step":
                w.Tick();
                Assert.True(PhysicsQuery.Raycast(new Vector3(60, 0, 0), Vector3.UnitZ, out _, 20f));
                Assert.False(PhysicsQuery.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, out _, 20f));
                break;
            case "slid twice with a far ray between":
                box.Transform.Position = new Vector3(0, 0, 5);
                Assert.False(PhysicsQuery.Raycast(new Vector3(60, 0, 0), Vector3.UnitZ, out _, 20f));
                Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
                break;
        }
    }
}
