/*
 * Exercises building groups end to end: creation and numbering, joining and leaving through
 * placement and destruction, save records, the bounding sphere and the area-of-interest switch.
 * Tests build a small scene in a BuildWorld, place furniture on the ground or on sockets of other
 * pieces, and read the group from the placed building. The group list, the number counter, the AOI
 * target list and the settings are static, so a test opens its own BuildWorld before touching
 * them; the expected names rely on numbering that starts at 1.
 */
using System.Numerics;
using Joistry;
using Joistry.Core.AOI;
using Joistry.Core.Saving;
using Platform;

namespace Joistry.Tests;

/// <summary>
/// Derives directly from BaseBuildingGroup, which CreateGroup accepts.
/// </summary>
public class GroupSubclass : BaseBuildingGroup;
/// <summary>
/// Sits two levels below BaseBuildingGroup. CreateGroup refuses it even though it does inherit from
/// that class, so the type check looks at the direct parent only.
/// </summary>
public class GroupGrandchild : GroupSubclass;

public class GroupTests
{
    [Fact]
    public void GroupsAreNumberedNamedAndRegistered()
    {
        using var w = new BuildWorld();
        int announced = 0;
        // The event is static, so this one handler hears of both groups, whatever their type.
        BaseBuildingGroup.OnBuildingGroupCreatedEvent += _ => announced++;
        var a = BaseBuildingGroup.CreateGroup(new Vector3(1, 0, 0), typeof(BaseBuildingGroup))!;
        var b = BaseBuildingGroup.CreateGroup<GroupSubclass>(Vector3.Zero)!;
        Assert.Equal("BuildingGroup : 1", a.SceneObject.Name);
        Assert.Equal("BuildingGroup : 2", b.SceneObject.Name);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
        Assert.Equal([a, b], BaseBuildingGroup.groups);
        Assert.Contains(a, AOIManager.targets);
        Assert.True(a.inRange);
        Assert.Equal(2, announced);
        // The two groups took 1 and 2, so this read returns 3 and uses it up. The next group is
        // therefore number 4; looking at lastID in a debugger or a log line would shift the names
        // in the same way.
        Assert.Equal(3, BaseBuildingGroup.lastID); // reading hands out a number
        var c = BaseBuildingGroup.CreateGroup(Vector3.Zero, typeof(BaseBuildingGroup))!;
        Assert.Equal("BuildingGroup : 4", c.SceneObject.Name);

        // Counted before the refused call, so that equality afterwards shows the type is rejected
        // without leaving a scene object behind.
        int objects = w.World.Runtime.ObjectCount;
        Assert.Null(BaseBuildingGroup.CreateGroup(Vector3.Zero, typeof(GroupGrandchild)));
        Assert.True(w.Log.Contains("Cannot create group with type GroupGrandchild because it doesnt inherit from BaseBuildingGroup !!!", LogLevel.Error));
        Assert.Equal(objects, w.World.Runtime.ObjectCount);
    }

    [Fact]
    public void BuildingsJoinTheGroupTheyStandOnAndOccupyTheSocketAtTheirPosition()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        // A piece put on bare ground founds a new group at its own position and becomes a child of
        // the group's transform, so moving the group moves its members.
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, new Vector3(4, 0, 0));
        var group = floor.buildingGroup!;
        Assert.Equal(new Vector3(4, 0, 0), group.Transform.Position);
        Assert.Equal(group.Transform, floor.Transform.Parent);

        var north = BuildWorld.Socket(floor, "Wall North");
        // The socket belongs to the floor, so the wall joins the floor's group instead of founding
        // one. The position passed is the socket's own, which is what makes the socket occupied
        // and inactive.
        var wall = w.PlaceAt(w.Furniture.Wall, north, north.Transform.Position);
        Assert.Same(group, wall.buildingGroup);
        Assert.Equal([floor, wall], group.buildings);
        Assert.True(north.isOccupied);
        Assert.False(north.isActive);
        Assert.True(group.IsGroupSocketOccoupied(north) == false); // the socket's own building does not count

        // The ground is a surface but not a member of a group, so standing on the same ground does
        // not join two pieces. The chair gets a second group.
        var other = w.PlaceAt(w.Furniture.Chair, ground, new Vector3(-6, 0, 0));
        Assert.NotSame(group, other.buildingGroup);
        Assert.Equal("BuildingGroup : 2", other.buildingGroup!.SceneObject.Name);

        // Destroying the wall has to release the socket as well as the membership, otherwise
        // nothing could be built there again.
        wall.DestroyBuilding();
        Assert.False(north.isOccupied);
        Assert.True(north.isActive);
        Assert.Equal([floor], group.buildings);
    }

    [Fact]
    public void JoiningAndLeavingTellEveryMemberInOrder()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var group = floor.buildingGroup!;
        var log = new List<string>();
        // The three handlers write to one list, which makes the order between different events
        // visible. The handlers are attached after the floor was placed, so its own joining is not
        // in the log.
        group.OnBuildingAddedEvent += b => log.Add("added " + b.Name);
        group.OnBuildingRemovedEvent += b => log.Add("removed " + b.Name);
        group.OnGroupBuildingDestroyed += b => log.Add("destroyed " + b.Name);
        var table = w.PlaceAt(w.Furniture.Table, BuildWorld.Socket(floor, "Floor Surface"), new Vector3(0.3f, 0.1f, 0));
        // The removal event comes before the destroyed event, so a handler of the latter finds the
        // table already out of the group. The floor stays a member, which keeps the group alive.
        table.DestroyBuilding();
        Assert.Equal(["added Table", "removed Table", "destroyed Table"], log);
        Assert.Null(table.Transform.Parent);
    }

    [Fact]
    public void TheLastMemberLeavingDestroysTheGroup()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var chair = w.PlaceAt(w.Furniture.Chair, ground, Vector3.Zero);
        var group = chair.buildingGroup!;
        chair.DestroyBuilding();
        // The group leaves the static list during the DestroyBuilding call itself. Its scene
        // object and its AOI target are checked only after a tick, as destroying an object may
        // wait for the end of the frame.
        Assert.DoesNotContain(group, BaseBuildingGroup.groups);
        w.World.Tick();
        Assert.False(group.SceneObject.Exists());
        Assert.DoesNotContain(group, AOIManager.targets);
    }

    [Fact]
    public void DestroyGroupReleasesEveryMemberOnce()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var table = w.PlaceAt(w.Furniture.Table, BuildWorld.Socket(floor, "Floor Surface"), new Vector3(0, 0.1f, 0));
        var group = floor.buildingGroup!;
        int removed = 0;
        group.OnBuildingRemovedEvent += _ => removed++;
        group.DestroyGroup();
        // The second call must change nothing: two members give two removal events, not four.
        group.DestroyGroup();
        Assert.Equal(2, removed);
        Assert.Empty(BaseBuildingGroup.groups);
        Assert.False(floor.hasGroup || table.hasGroup);
        Assert.Null(floor.Transform.Parent);
    }

    [Fact]
    public void SaveRecordsMembersInJoiningOrder()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, new Vector3(1, 0, 2));
        // Distinct prefab ids, and a health that differs from the floor's 100, make a mix-up
        // between the two records show.
        floor.prefabID = 11;
        var north = BuildWorld.Socket(floor, "Wall North");
        var wall = w.PlaceAt(w.Furniture.Wall, north, north.Transform.Position);
        wall.prefabID = 12;
        wall.health = 60;
        int saving = 0;
        // Raised once for each member while the group is saved, so two buildings give two calls.
        BuildingSaveData.OnBuildingSavingEvent += _ => saving++;

        var data = Assert.IsType<BuildingGroupSaveData>(floor.buildingGroup!.Save());
        Assert.Equal("", data.GUID);
        Assert.Equal(2, data.buildingsData.Count);
        Assert.Equal(2, saving);
        var (f, wl) = (data.buildingsData[0], data.buildingsData[1]);
        // The floor stands on the ground, not on a building, so its placedOnUID is -1. The wall's
        // record below carries the floor's uid instead. As the floor joined first, its record
        // comes first and the building referred to precedes the one that refers to it.
        Assert.Equal((-1, 100, 11, floor.uid), (f.placedOnUID, f.health, f.prefabID, f.uniqueID));
        Assert.Equal((floor.uid, 60, 12, wall.uid), (wl.placedOnUID, wl.health, wl.prefabID, wl.uniqueID));
        // The floor is at (1, 0, 2) and its north socket lies 0.1 up and 1 along z, which gives
        // (1, 0.1, 3). Saved positions are thus in world space, not relative to the group.
        Assert.Equal(new Vector3(1, 0.1f, 3), (Vector3)wl.pos);
        Assert.Equal(wall.Transform.Rotation, (Quaternion)wl.rot);
    }

    [Fact]
    public void BoundingSphereGrowsOnJoinsAndShrinksOnlyWhenNeeded()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, new Vector3(10, 0, 0));
        var group = floor.buildingGroup!;
        // The radius is the distance from the centre to the farthest member plus a margin of 2.
        // With a single member at the centre that is 0 + 2.
        Assert.Equal(2f, group.maxPointOnGroup); // one member at the group's own position
        Assert.Equal(new Vector3(10, 0, 0), group.correctPosition);

        var surface = BuildWorld.Socket(floor, "Floor Surface");
        var chair = w.PlaceAt(w.Furniture.Chair, surface, new Vector3(10.8f, 0.1f, 0));
        // The centre is the mean of the member positions: (10, 0, 0) and (10.8, 0.1, 0) give
        // (10.4, 0.05, 0). The chair is about 0.403 away from it, so the radius becomes about
        // 2.403.
        var centre = new Vector3(10.4f, 0.05f, 0);
        Assert.True(Vector3.Distance(centre, group.correctPosition) < 1e-4f);
        Assert.Equal(Vector3.Distance(centre, chair.Transform.Position) + 2, group.maxPointOnGroup, 4);
        // The zone test adds the group's radius to the range: 18 + 2.403 = 20.403. The first point
        // is about 20.004 from the centre and passes, though it is beyond the bare range of 18;
        // the second is about 30.003 away and fails.
        Assert.True(group.InZone(new Vector3(10, 0, 20), 18f));
        Assert.False(group.InZone(new Vector3(10, 0, 30), 18f));

        chair.DestroyBuilding();
        Assert.Equal(new Vector3(10, 0, 0), group.correctPosition);
        Assert.Equal(2f, group.maxPointOnGroup, 4); // the leaving chair lay outside the new sphere: recomputed
    }

    [Fact]
    public void PerBuildingSwitchUsesEachMembersDistance()
    {
        using var w = new BuildWorld();
        // Must be set before AOIGroup is called, because the method decides there whether the
        // switch is applied by distance or to the whole group.
        JYSettings.instance.JYAOICalculationMethod = JYAOIMethod.PerBuilding;
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var near = w.PlaceAt(w.Furniture.Table, BuildWorld.Socket(floor, "Floor Surface"), new Vector3(0, 0.1f, 0));
        var farFloor = w.Carry(w.Furniture.FloorTile);
        // Goes through the placing steps by hand: a carried piece is offered a hit on the east
        // socket, and only once HandlePlacing accepts it does PlaceBuilding fix it there. It joins
        // the group that owns the socket.
        Assert.True(farFloor.HandlePlacing(BuildWorld.Hits((BuildWorld.Socket(floor, "Floor East").Transform, new Vector3(2, 0, 0)))));
        farFloor.PlaceBuilding();
        Assert.Same(floor.buildingGroup, farFloor.buildingGroup);

        // From x = -9 the table at x = 0 is about 9 away and within the range of 10, while the
        // second floor, placed at x = 2, is 11 away. So one group ends up with members switched on
        // and members switched off, colliders included.
        floor.buildingGroup!.AOIGroup(true, new Vector3(-9, 0, 0), 10f);
        Assert.True(BuildWorld.Socket(near, "Table Top").isActive);
        Assert.False(BuildWorld.Socket(farFloor, "Floor Surface").isActive);
        Assert.All(farFloor.colliders!, c => Assert.False(c.Enabled));
        Assert.All(near.colliders!, c => Assert.True(c.Enabled));

        JYSettings.instance.JYAOICalculationMethod = JYAOIMethod.PerGroup;
        // Same point and same range, but now the flag goes to the members without measuring them,
        // so the floor 11 away is switched on again.
        floor.buildingGroup.AOIGroup(true, new Vector3(-9, 0, 0), 10f);
        Assert.True(BuildWorld.Socket(farFloor, "Floor Surface").isActive);
        // An occupied socket stays off whatever the switch says.
        Assert.False(BuildWorld.Socket(floor, "Floor East").isActive);
    }
}
