using System.Numerics;
using Joistry;
using Joistry.Core.Physics;
using Joistry.Sockets;
using Platform;
using Platform.Rendering;

namespace Joistry.Tests;

/// <summary>Ten pieces placed the way the placer does it: a view ray through the library's ray casts, sorted
/// hits into HandlePlacing, then PlaceBuilding when the spot is allowed.</summary>
public class FurnishedRoomTests
{
    private static bool Aim(BaseBuilding b, Vector3 eye, Vector3 target)
    {
        var hits = JYPhysics.RaycastAll(eye, target - eye, 20, LayersData.SocketMask, 0);
        if (hits.Count == 0) return false;
        hits.Sort();
        return b.HandlePlacing(hits);
    }

    private static bool AimDown(BaseBuilding b, float x, float z) => Aim(b, new Vector3(x, 6, z), new Vector3(x, 0, z));

    private static BaseBuilding Place(BuildWorld w, SceneObject template, Func<BaseBuilding, bool> aim)
    {
        var b = w.Carry(template, new Vector3(0, -20, 0));
        Assert.True(aim(b), $"{template.Name} was refused");
        b.PlaceBuilding();
        w.World.Tick(2);
        return b;
    }

    [Fact]
    public void TenPiecesMakeOneGroupWithOccupiedSocketsAndMergedMeshes()
    {
        using var w = new BuildWorld();
        var f = w.Furniture;
        w.Spawn(f.Ground, Vector3.Zero);

        var floorA = Place(w, f.FloorTile, b => AimDown(b, 0, 0));
        Assert.Equal(new Vector3(0, 0.01f, 0), floorA.Transform.Position, new Vec3Comparer(1e-4f));
        var floorB = Place(w, f.FloorTile, b => AimDown(b, 2, 0.3f));
        Assert.Same(BuildWorld.Socket(floorA, "Floor East"), floorB.SnappedTo);
        Assert.Equal(floorA.Transform.Position + new Vector3(2, 0, 0), floorB.Transform.Position, new Vec3Comparer(1e-4f));

        var wall = Place(w, f.Wall, b => AimDown(b, 0.2f, 1));
        var north = BuildWorld.Socket(floorA, "Wall North");
        Assert.Same(north, wall.SnappedTo);

        // The picture is aimed at from the room, level with the hooks.
        var hook = BuildWorld.Socket(wall, "Hook Left");
        var picture = Place(w, f.PictureFrame, b => Aim(b, hook.Transform.Position - new Vector3(0, 0, 4), hook.Transform.Position));
        Assert.Same(hook, picture.SnappedTo);

        var table = Place(w, f.Table, b => AimDown(b, 0.3f, -0.45f));
        Assert.Same(floorA, table.placedOn);
        var vase1 = Place(w, f.Vase, b => AimDown(b, 0.6f, -0.45f));
        var vase2 = Place(w, f.Vase, b => AimDown(b, 0f, -0.6f));
        Assert.All([vase1, vase2], v => Assert.Same(table, v.placedOn));
        Assert.Equal(table.Transform.Position.Y + 0.785f, vase1.Transform.Position.Y, 3);

        var shelf = Place(w, f.Shelf, b => AimDown(b, 2, 0.75f));

        // The lamp needs a building under it: refused on open ground, allowed on the floor.
        var lamp = w.Carry(f.Lamp, new Vector3(0, -20, 0));
        Assert.False(AimDown(lamp, 8, 8));
        Assert.Equal(8f, lamp.Transform.Position.X, 3); // it stood there; its condition said no
        Assert.True(AimDown(lamp, 1.3f, 0.2f));
        lamp.PlaceBuilding();
        w.World.Tick(2);

        // The sofa is refused where it runs into the wall, once the physics step has seen the overlap.
        var sofa = w.Carry(f.Sofa, new Vector3(0, -20, 0));
        Assert.True(AimDown(sofa, 0, 0.7f)); // nothing seen yet
        w.World.Tick(2);
        Assert.False(AimDown(sofa, 0, 0.7f));
        var blocking = sofa.SceneObject.GetComponentInChildren<Joistry.Conditions.CheckForCollisionCondition>()!.collisions;
        Assert.Same(wall, Assert.Single(blocking).SceneObject.GetComponentInParent<BaseBuilding>());
        AimDown(sofa, 2, -0.4f);
        w.World.Tick(2);
        Assert.True(AimDown(sofa, 2, -0.4f));
        sofa.PlaceBuilding();
        w.World.Tick(2);

        // One group, in joining order.
        var group = Assert.Single(BaseBuildingGroup.groups);
        Assert.Equal("BuildingGroup : 1", group.SceneObject.Name);
        Assert.Equal([floorA, floorB, wall, picture, table, vase1, vase2, shelf, lamp, sofa], group.buildings);
        Assert.Equal(Enumerable.Range(0, 10), group.buildings.Select(b => b.uid));

        // Occupied sockets are forced off; the rest of the floor's sockets stay on.
        foreach (var s in new[] { BuildWorld.Socket(floorA, "Floor East"), north, hook })
            Assert.True(s.isOccupied && !s.isActive, s.Name);
        Assert.True(BuildWorld.Socket(wall, "Hook Right").isActive);
        Assert.True(BuildWorld.Socket(floorA, "Wall South").isActive);

        // Merged meshes: one per material set of the merging pieces.
        var merged = group.batchInstances.Select(t => t.SceneObject).ToList();
        Assert.All(merged, m => Assert.Equal(BaseBuildingGroup.BatchedObjectName, m.Name));
        var byMaterial = merged.ToDictionary(m => m.GetComponent<MeshRenderer>()!.SharedMaterials[0].Name.Replace(" (Instance)", ""),
            m => m.GetComponent<MeshFilter>()!.mesh!.VertexCount);
        Assert.Equal(new Dictionary<string, int> { ["Tiles"] = 48, ["Plaster"] = 24, ["Wood"] = 5 * 24 + 4 * 24, ["Fabric"] = 48 }, byMaterial);
        Assert.All(new[] { floorA, wall, table, shelf, sofa }, b =>
            Assert.All(b.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled)));
        Assert.All(new[] { picture, vase1, lamp }, b =>
            Assert.All(b.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled)));

        // Taking the table away brings the vases down with it and frees nothing else.
        table.health = 0;
        Assert.False(vase1.Enabled || vase2.Enabled);
        Assert.Equal(7, group.buildings.Count);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
