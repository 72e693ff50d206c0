/*
 * Checks how the ray-cast layer and the engine's own physics answer together. A test builds a
 * BuildWorld, places buildings or loose sockets in it, casts with JYPhysics.RaycastAll and looks
 * for the wanted transform among the hits. Look and Sees fix the eye point and the mask, so the
 * line-of-sight tests differ just in what stands between eye and socket. Two further classes
 * follow an engine hit into HandlePlacing and check what buildings, sockets and conditions give
 * back from Pack. The world is disposed when a test ends, so scenes do not leak into each other.
 */
using System.Numerics;
using Joistry;
using Joistry.Conditions;
using Joistry.Core.Physics;
using Joistry.Sockets;
using Platform;
using Platform.Physics;

namespace Joistry.Tests;

/// <summary>The ray-cast layer together with the engine's physics: engine hits and the line-of-sight test.</summary>
public class RaycastEngineTests
{
    private static readonly Vector3 Eye = new(0, 1, -6);

    /// <summary>
    /// The direction goes in with its full length, not normalised, yet distances come back in world
    /// units: a socket six units away is reported at 5.9 below, not as a fraction.
    /// </summary>
    private static JYPhysicsHitsArray Look(Vector3 at) =>
        JYPhysics.RaycastAll(Eye, at - Eye, 20, LayersData.SocketMask, 0);

    /// <summary>
    /// Casts afresh on each call, so a collider added or a flag changed between two calls shows in
    /// the next answer.
    /// </summary>
    private static bool Sees(BaseSocket socket) =>
        Enumerable.Range(0, Look(socket.Transform.Position).Count).Any(i => Look(socket.Transform.Position)[i].transform == socket.Transform);

    /// <summary>
    /// Puts the floor down directly at the given pose instead of aiming at a surface. The ground
    /// lies at height -5, below any line from Eye to a floor at height zero, so it cannot block the
    /// view.
    /// </summary>
    private static BaseBuilding PlacedFloorAt(BuildWorld w, Vector3 at)
    {
        var ground = w.GroundSurface(new Vector3(at.X, -5, at.Z));
        var floor = w.Carry(w.Furniture.FloorTile);
        floor.Transform.Position = at;
        floor.PlaceBuilding();
        return floor;
    }

    /// <summary>A building that is one upright 4 x 2 panel.</summary>
    private static SceneObject Panel()
    {
        var t = SceneObject.CreateTemplate("Panel");
        t.Layer = 8;
        var b = t.AddComponent<BaseBuilding>();
        b.buildingType = BuildingType.Wall;
        var c = t.AddComponent<BoxCollider>();
        c.size = new Vector3(4, 2, 0.1f);
        // The centre is lifted by half the height, so the panel stands on its pivot and spans y 0
        // to 2.
        c.center = new Vector3(0, 1, 0);
        return t;
    }

    /// <summary>
    /// A socket that also carries an engine collider can be found by two routes, and this test
    /// separates them by switching one off.
    /// </summary>
    [Fact]
    public void EngineHitOnASocketColliderIsReportedWithItsNormalEvenWithUsePhysicsOff()
    {
        using var w = new BuildWorld();
        var s = Parts.LooseSocket("Panel", new Vector3(0, 1, 0), new Vector3(2, 2, 0.2f), BuildingType.Props, PlacingRestrictionType.FreelyBased);
        s.SceneObject.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.2f);
        var both = Look(s.Transform.Position);
        Assert.Equal(2, both.Count); // once from the box, once from the engine ray
        // The box hit comes first and knows no normal. The engine hit follows with the normal of
        // the face that looks back along +Z towards the eye.
        Assert.Equal(JYPhysicsHit.NoNormal, both[0].normal);
        Assert.Equal(-Vector3.UnitZ, both[1].normal, new Vec3Comparer(1e-4f));

        // Hides just the layer's own box; the engine collider stays in place and still leads to
        // the same transform.
        s.usePhysics = false;
        var engineOnly = Look(s.Transform.Position);
        Assert.Equal(1, engineOnly.Count);
        Assert.Same(s.Transform, engineOnly[0].transform);
        // The eye is at z -6 and the near face at z -0.1, half of the 0.2 depth, which leaves 5.9.
        Assert.Equal(5.9f, engineOnly[0].distance, 3);
    }

    /// <summary>
    /// The first check is the control: the surface must be visible before anything is put in the
    /// way, or the later refusals would prove nothing.
    /// </summary>
    [Fact]
    public void ASocketBehindAnotherBuildingIsRejectedAndBehindAPlainWallAccepted()
    {
        using var w = new BuildWorld();
        var floor = PlacedFloorAt(w, Vector3.Zero);
        var surface = BuildWorld.Socket(floor, "Floor Surface");
        Assert.True(Sees(surface));

        // A plain wall (no building) between eye and socket does not block.
        var wall = new SceneObject("Plain Wall");
        // The box spans y 0.1 to 1.1. Halfway between the eye at height 1 and a socket near the
        // origin the line is at about 0.5, so it does cross the wall.
        wall.Transform.Position = new Vector3(0, 0.6f, -3);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 1, 0.1f);
        Assert.True(Sees(surface));
        Component.DestroyNow(wall);

        // A placed panel of another building in the way does.
        var panel = w.Carry(Panel());
        panel.Transform.Position = new Vector3(0, 0, -3);
        panel.PlaceBuilding();
        Assert.False(Sees(surface));

        // While the panel is carried it never blocks (its colliders are off and it is passed over).
        panel.isBeingPlaced = true;
        Assert.True(Sees(surface));
        panel.ActivateColliders(true); // even with its collider on, a carried building is passed over
        Assert.True(Sees(surface));
    }

    /// <summary>
    /// The slab and the socket belong to the same building, so a collider in the line is no reason
    /// to reject the socket.
    /// </summary>
    [Fact]
    public void ABuildingsOwnCollidersDoNotHideItsSockets()
    {
        using var w = new BuildWorld();
        var floor = PlacedFloorAt(w, Vector3.Zero);
        var north = BuildWorld.Socket(floor, "Wall North");
        // The line from the eye to the far edge passes through the slab's own collider.
        var eye = new Vector3(0, 0.06f, -6);
        // A mask of -1 has every bit set, so the slab's collider cannot drop out of the cast
        // because of its layer.
        var hits = JYPhysics.RaycastAll(eye, north.Transform.Position - eye, 20, -1, 0);
        Assert.Contains(Enumerable.Range(0, hits.Count), i => hits[i].transform == north.Transform);
    }

    [Fact]
    public void ConditionVolumesNeverBlock()
    {
        using var w = new BuildWorld();
        var floor = PlacedFloorAt(w, Vector3.Zero);
        var surface = BuildWorld.Socket(floor, "Floor Surface");
        // A placed building off to the side with a condition volume (on a ray-cast layer) across the line of sight.
        var host = w.Carry(Panel());
        // The panel is 4 wide, so here it spans x 8 to 12 and stays clear of the line at x 0. Just
        // the volume below can block.
        host.Transform.Position = new Vector3(10, 0, -3);
        host.PlaceBuilding();
        var volume = new SceneObject("Volume") { Layer = 8 };
        volume.Transform.SetParent(host.Transform);
        // Set after parenting and in world space, so the volume lies across the line although its
        // parent stands ten units away. Being a child of the host makes it part of another
        // building.
        volume.Transform.Position = new Vector3(0, 0.6f, -3);
        volume.AddComponent<BoxCollider>().size = new Vector3(4, 1, 0.1f);
        var cond = volume.AddComponent<BaseCondition>();
        Assert.True(cond.ignore);
        Assert.True(Sees(surface));
        Component.DestroyNow(cond); // the same collider without the condition blocks
        Assert.False(Sees(surface));
    }

    /// <summary>
    /// The start point and the pivot coincide, so the way between them has no length and gives no
    /// direction for a line-of-sight ray. The hit must still be reported and nothing logged as an
    /// error.
    /// </summary>
    [Fact]
    public void A_cast_from_exactly_a_sockets_pivot_hits_it_without_an_engine_error()
    {
        using var w = new BuildWorld();
        var s = Parts.LooseSocket("Pivot", new Vector3(0, 1, 0), new Vector3(2, 2, 2), BuildingType.Props, PlacingRestrictionType.FreelyBased);
        var hits = JYPhysics.RaycastAll(s.Transform.Position, Vector3.UnitZ, 20, LayersData.SocketMask, 0);
        Assert.Contains(Enumerable.Range(0, hits.Count), i => hits[i].transform == s.Transform);
        Assert.Empty(w.Log.Errors);
    }
}

/// <summary>
/// Hands hits from the engine's query straight to HandlePlacing, without going through the socket
/// layer's cast.
/// </summary>
public class EngineHitPlacingTests
{
    [Fact]
    public void EngineRayHitsAreConvertedAndTiltASlopeFollowingBuilding()
    {
        using var w = new BuildWorld();
        var ramp = Parts.LooseSocket("Ramp", new Vector3(0, 0, 4), new Vector3(4, 0.1f, 4), BuildingType.Props, PlacingRestrictionType.FreelyBased);
        ramp.Transform.Rotation = Rotation.Euler(0, 0, 20);
        ramp.SceneObject.AddComponent<BoxCollider>().size = new Vector3(4, 0.1f, 4);
        // The ray comes down beside the ramp's centre at x 0.3, z 4.2, so the contact point
        // differs from the pivot and the position check below can tell them apart.
        var hits = PhysicsQuery.RaycastAll(new Ray(new Vector3(0.3f, 5, 4.2f), -Vector3.UnitY), 10);
        Assert.Single(hits);

        var chair = w.Carry(w.Furniture.Chair);
        chair.rotateWithSlope = true;
        // With no offset of its own, the chair's tilt can come from the slope alone.
        chair.rotationOffset = new Vector3(0, 0, 0);
        Assert.True(chair.HandlePlacing(hits));
        Assert.Equal(hits[0].Point, chair.Transform.Position);
        Assert.True(Vector3.Distance(ramp.Transform.Up, chair.Transform.Up) < 1e-3f);
    }
}

/// <summary>
/// Pack turns a live component into plain blueprint data, and the concrete type of the result
/// depends on the component packed.
/// </summary>
public class BlueprintPackTests
{
    [Fact]
    public void PartsPackTheirSettings()
    {
        using var w = new BuildWorld();
        var shelf = w.Carry(w.Furniture.Shelf, new Vector3(1, 0, 1));
        // The quarter turn would swap x and z in a world-space measurement, giving 0.35 by 1.6 by
        // 0.04. The size expected below is the unturned one.
        shelf.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var b = Assert.IsType<Joistry.BuildingBlueprintData>(shelf.Pack());
        Assert.Equal((BuildingType.Props, PlacingRestrictionType.FreelyBased, true, 4), (b.buildingType, b.placingRestrictionType, b.batchBuilding, b.rotationSteps));
        Assert.Equal(new Vector3(0.04f, 1.6f, 0.35f), (Vector3)b.scale, new Vec3Comparer(1e-4f)); // its first renderer, measured unrotated
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), shelf.Transform.Rotation) < 0.01f); // and turned back

        var socket = BuildWorld.Socket(shelf, "Board High Socket");
        var s = Assert.IsType<Joistry.Sockets.SocketBuildingData>(socket.Pack());
        Assert.Equal(("Board High Socket", BuildingType.Props, PlacingRestrictionType.SocketBased), (s.name, s.receiveType, s.placingType));
        Assert.Equal(socket.size, (Vector3)s.size);
        Assert.Equal(2, socket.priority);

        var ground = shelf.SceneObject.GetComponentInChildren<Joistry.Conditions.CheckForGroundCondition>()!;
        Assert.Equal(5f, Assert.IsType<Joistry.Conditions.CheckForGround_BlueprintData>(ground.Pack()).destroyDelay);
        // A plain BaseCondition has nothing to pack and answers null, so callers must allow for
        // that.
        Assert.Null(new SceneObject("Plain").AddComponent<Joistry.Conditions.BaseCondition>().Pack());
    }
}
