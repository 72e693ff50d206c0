/*
 * Checks the two means that limit drawing in the loaded street: room visibility through portals,
 * and the range switch on junk groups. The visibility tests put the player's camera at a chosen
 * pose and have a new RoomView work out what it sees, without ticking the world in between. The
 * junk test moves the player instead and ticks, because the ranges are updated as the world runs.
 */
using System.Numerics;
using Gaitwork;
using Joistry;
using Platform;
using Platform.Rendering;

namespace Game.Tests.World;

/// <summary>What keeps the street cheap: each room is a drawing room with portals in its openings, so a house draws
/// only what can be seen; far houses' junk groups are switched off by the area of interest around the player.</summary>
public sealed class RoomsAndInterestTests : IDisposable
{
    private readonly Street _street = new();

    public void Dispose() => _street.Dispose();

    [Fact]
    public void EveryRoomBoxHoldsItsTargetsAndJunk()
    {
        foreach (var house in Component.FindAll<House>())
            foreach (var room in house.rooms)
            {
                var box = room.GetComponent<Room>()!.WorldBounds;
                // Targets are held to their renderers' full bounds, junk further down only to a
                // point 0.2 above its origin.
                foreach (var t in room.targets)
                    foreach (var r in t.GetComponentsInChildren<MeshRenderer>())
                        Assert.True(Inside(box, r.WorldBounds), $"{t.doneVariable} pokes out of its room's box");
                foreach (var j in room.junk.Where(j => j.Exists()))
                    Assert.True(box.Contains(j.Transform.Position + new Vector3(0, 0.2f, 0)), $"{j.removedVariable} stands outside its room's box");
            }
    }

    /// <summary>
    /// Allows 0.01 on each face for rounding and for meshes lying flush with a wall: against an
    /// outer maximum of 3, an inner one of 3.009 passes and 3.02 does not.
    /// </summary>
    private static bool Inside(Bounds outer, Bounds inner) =>
        inner.Min.X >= outer.Min.X - 0.01f && inner.Min.Y >= outer.Min.Y - 0.01f && inner.Min.Z >= outer.Min.Z - 0.01f &&
        inner.Max.X <= outer.Max.X + 0.01f && inner.Max.Y <= outer.Max.Y + 0.01f && inner.Max.Z <= outer.Max.Z + 0.01f;

    /// <summary>
    /// Moves the player's own camera and leaves it there. The view is worked out at once, before a
    /// tick could let the controller move the camera, and a new RoomView carries nothing over from
    /// an earlier pose.
    /// </summary>
    private RoomView ViewFrom(Vector3 position, float yaw)
    {
        var camera = Component.FindAny<FirstPersonController>()!.GetComponentInChildren<Camera>()!;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        var view = new RoomView();
        view.Update(camera, Component.FindAll<Room>(), Component.FindAll<Portal>());
        return view;
    }

    /// <summary>
    /// The doorway row expects the outdoors although the doorway leads into another room: sight
    /// goes on from there through that room's own openings.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Views => new()
    {
        // looking at: yaw, bedroom seen, outdoors seen
        { "the shared wall with the bedroom", 0f, false, false },
        { "the window to the garden", 90f, false, true },
        { "the doorway to the kitchen-living room", -90f, false, true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void FromTheBathroomOnlyWhatItsOpeningsShowIsDrawn(string lookingAt, float yaw, bool bedroomSeen, bool outdoorsSeen)
    {
        var house = _street.House("FirstHouse");
        var bath = house.rooms.Single(r => r.roomName == "Bathroom");
        var bedroom = house.rooms.Single(r => r.roomName == "Bedroom").GetComponent<Room>()!;
        var view = ViewFrom(bath.GetComponent<Room>()!.WorldBounds.Center + new Vector3(0, 0.2f, 0), yaw);
        // Settles that the view starts from the bathroom; from another room or outdoors the
        // expectations below would not apply.
        Assert.Same(bath.GetComponent<Room>(), view.CameraRoom);
        Assert.True(view.IsRoomVisible(bath.GetComponent<Room>()!));
        Assert.Equal(bedroomSeen, view.IsRoomVisible(bedroom));
        Assert.Equal(outdoorsSeen, view.OutdoorsVisible);
        // Other houses can only be seen through the outdoors.
        if (!outdoorsSeen)
            foreach (var other in Component.FindAll<House>().Where(h => h != house))
                Assert.All(other.rooms, r => Assert.False(view.IsRoomVisible(r.GetComponent<Room>()!), $"{lookingAt}: {other.Name}/{r.roomName} drawn"));
    }

    [Fact]
    public void AShutFrontDoorHidesTheHallAndAnOpenOneShowsIt()
    {
        var house = _street.House("SecondHouse");
        var hall = house.rooms.Single(r => r.roomName == "Hall").GetComponent<Room>()!;
        // Single also requires that the house has just this one door, so no other door can show
        // the hall.
        var door = house.doors.Single();
        // Close enough that only the door fills the view.
        var front = door.Transform.TransformPoint(new Vector3(0.65f, 1.3f, -1.2f));
        // The same pose is used before and after opening, so the door alone accounts for the
        // change.
        Assert.False(ViewFrom(front, 0).IsRoomVisible(hall));
        door.locked = false;
        door.Open();
        // Gives the door time to swing before the view is worked out again.
        _street.World.Tick(60);
        Assert.True(ViewFrom(front, 0).IsRoomVisible(hall));
    }

    [Fact]
    public void FarHousesJunkIsSwitchedOffAroundThePlayer()
    {
        // The distance pass on the frame thread, so the switch-over lands in a known frame.
        Joistry.JYSettings.instance.JYThreadingEnabled = false;
        var player = Component.FindAny<FirstPersonController>()!;
        // True only when each piece's group is in range, so a single group switched off makes it
        // false.
        bool On(House h) => h.junk.All(j => j.GetComponent<BaseBuilding>()!.buildingGroup!.inRange);
        var four = _street.House("FourHouse");
        player.Transform.Position = four.Transform.TransformPoint(new Vector3(6, 0.3f, -2));
        // The ticks let the distance pass see the new position and switch the groups.
        _street.World.Tick(30);
        Assert.True(On(four));
        Assert.False(On(_street.House("FirstHouse")));
        // Going to the other house checks both directions: a group that was off comes back on, and
        // one that was on goes off.
        player.Transform.Position = _street.House("FirstHouse").Transform.TransformPoint(new Vector3(3, 0.3f, -2));
        _street.World.Tick(30);
        Assert.True(On(_street.House("FirstHouse")));
        Assert.False(On(four));
    }
}
