/*
 * Plays the built street with a simulated player and a walk map made from its colliders. The map
 * tests settle the doors first, then flood from the player's position and compare the reached
 * spots with rooms, targets and the street's edge. The other tests place the player, hold or tap
 * keys, tick the world and look at where the player or the door ended up. Room lookups use a point
 * 0.3 above the feet, so that it lies within the room and not on its floor.
 */
using System.Numerics;
using Gaitwork;
using Platform;
using Platform.Input;
using Platform.Physics;

namespace Game.Tests.World;

/// <summary>
/// The built street and houses as a player meets them: every job target can be reached on foot, from a spot in its
/// own room within its tool's reach, once the doors are open; nothing leads off the edge of the street; locked doors
/// keep the houses shut; the stairs carry the player up.
/// </summary>
public sealed class ReachTests : IDisposable
{
    private readonly Street _street = new();

    public void Dispose() => _street.Dispose();

    /// <summary>The tools' reach (their ray lengths), by job kind.</summary>
    private static float Reach(JobKind k) => k switch
    {
        JobKind.Stain => 4f, JobKind.Trash => 5f, JobKind.Paint => 2.5f, _ => 2f,
    };

    /// <summary>Eye height above the feet when standing.</summary>
    private float Eye()
    {
        // The difference of two world heights, so it holds wherever the player stands at that
        // moment.
        var player = Component.FindAny<FirstPersonController>()!;
        var cam = player.GetComponentInChildren<Platform.Rendering.Camera>()!;
        return cam.Transform.Position.Y - player.Transform.Position.Y;
    }

    private void OpenEveryDoor()
    {
        foreach (var d in Component.FindAll<HouseDoor>())
        {
            d.locked = false;
            d.Open();
        }
        // The doors swing over several ticks. The check on the angle makes sure they have
        // finished, since a half-open door could still block the walk map.
        _street.World.Tick(60);
        Assert.All(Component.FindAll<HouseDoor>(), d => Assert.Equal(d.openAngle, d.Angle, 1));
    }

    /// <summary>
    /// Maps the street as it is at the time of the call: WalkMap samples the colliders in its
    /// constructor, so doors must be opened before this, not after.
    /// </summary>
    private (WalkMap map, HashSet<WalkMap.Spot> reached) Walk()
    {
        // The area holds x, z, width and depth. The map starts 2 before it and is 4 larger,
        // leaving a margin of 2 on each side in which a spot outside the street would show up. The
        // global prefix picks the game's component over the fixture of the same name.
        var area = Component.FindAny<global::Street>()!.area;
        var map = new WalkMap(area.X - 2, area.Y - 2, area.Z + 4, area.W + 4);
        var player = Component.FindAny<FirstPersonController>()!;
        var start = map.Nearest(player.Transform.Position);
        // Null means the player is off the grid or has no free surface within 0.6 of the feet;
        // there would be nothing to flood from.
        Assert.NotNull(start);
        return (map, map.Flood(start!.Value));
    }

    [Fact]
    public void EveryJobTargetIsReachableFromItsOwnRoomWithItsTool()
    {
        OpenEveryDoor();
        float eye = Eye();
        var (map, reached) = Walk();
        var problems = new List<string>();
        foreach (var house in Component.FindAll<House>())
        {
            // Sorts the reached spots by the room of this house they lie in; spots outside it go
            // under the empty name. ToDictionary throws on a repeated key, so it needs room names
            // to be unique within a house.
            var byRoom = reached.Select(map.Position).GroupBy(p => house.RoomAt(p + new Vector3(0, 0.3f, 0))).ToDictionary(g => g.Key?.roomName ?? "", g => g.ToList());
            foreach (var t in house.targets)
            {
                var collider = t.GetComponent<Collider>()!;
                // Keeps 0.15 in hand, so a stain must be within 3.85 of the eye and a wall to
                // paint within 2.35.
                float reach = Reach(t.kind) - 0.15f;
                // Problems are gathered and asserted at the end, so one run names all the targets
                // that fail.
                if (!byRoom.TryGetValue(t.room, out var spots)) { problems.Add($"{t.doneVariable}: its room cannot be walked into"); continue; }
                bool ok = spots.Any(p =>
                {
                    var eyePoint = p + new Vector3(0, eye, 0);
                    // Measured to the collider's nearest point, not its centre, so a wide target
                    // counts as soon as its near edge is in range.
                    return Vector3.Distance(eyePoint, collider.ClosestPoint(eyePoint)) <= reach;
                });
                if (!ok) problems.Add($"{t.doneVariable}: out of reach of the {t.kind} tool from every spot of its room");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void NoWalkableSpotLeadsOffTheStreet()
    {
        OpenEveryDoor();
        var area = Component.FindAny<global::Street>()!.area;
        var (map, reached) = Walk();
        // Guards the loop below, which would pass on a flood that got stuck at the start. On the
        // 0.25 grid 10000 spots cover about 625 square units.
        Assert.True(reached.Count > 10000, $"only {reached.Count} spots reached");
        foreach (var s in reached)
        {
            var p = map.Position(s);
            Assert.True(p.X > area.X && p.X < area.X + area.Z && p.Z > area.Y && p.Z < area.Y + area.W, $"walked out of the street to {p}");
            foreach (var (dx, dz) in WalkMap.Neighbours)
                Assert.True(map.HasGround(s.X + dx, s.Z + dz), $"an edge without ground next to {p}");
        }
    }

    [Fact]
    public void LockedHousesCannotBeEnteredAndTheirDoorsSayWhy()
    {
        // No door is opened before this walk, so the flood meets them as the scene loads them.
        var (map, reached) = Walk();
        foreach (var house in Component.FindAll<House>())
        {
            Assert.DoesNotContain(reached, s => house.RoomAt(map.Position(s) + new Vector3(0, 0.3f, 0)) is not null);
            Assert.All(house.doors, d => Assert.Equal($"For sale: {house.price:N0}".Replace(" ", " "), d.Prompt));
        }
        // Pins the literal text for one house, where the loop above builds its expectation with
        // the same kind of formatting.
        Assert.Equal("For sale: 1,000", _street.House("FirstHouse").doors[0].Prompt);
    }

    [Fact]
    public void PressingEAtTheFrontDoorOpensItOnlyOnceUnlocked()
    {
        var house = _street.House("FirstHouse");
        var door = house.doors[0];
        var player = Component.FindAny<FirstPersonController>()!;
        // Stand on the path in front of the door, looking at it.
        var front = door.Transform.TransformPoint(new Vector3(0.6f, 0, -1.6f));
        player.Transform.Position = new Vector3(front.X, 0.2f, front.Z);
        _street.World.Tick(30);
        // The door has to be in aim before the key is tapped, or its staying shut would prove
        // nothing about the lock.
        Assert.Same(door, HouseDoor.Aimed);
        _street.World.Input.Tap(Key.E);
        _street.World.Tick(30);
        Assert.False(door.isOpen);
        Assert.Equal(0f, door.Angle);

        // Only the lock changes between the two taps, so the door's opening is due to that.
        door.locked = false;
        _street.World.Input.Tap(Key.E);
        _street.World.Tick(40);
        Assert.True(door.isOpen);
        Assert.Equal(door.openAngle, door.Angle, 1);
        // Walking in through it.
        _street.World.Input.Hold(Key.W);
        _street.World.Tick(120);
        _street.World.Input.ReleaseAll();
        Assert.NotNull(house.RoomAt(player.Transform.Position + new Vector3(0, 0.3f, 0)));
    }

    [Fact]
    public void AfterTheStreetLoadsAgainNoGoneDoorIsInAim()
    {
        var door = _street.House("FirstHouse").doors[0];
        var player = Component.FindAny<FirstPersonController>()!;
        var front = door.Transform.TransformPoint(new Vector3(0.6f, 0, -1.6f));
        player.Transform.Position = new Vector3(front.X, 0.2f, front.Z);
        _street.World.Tick(30);
        // Aimed is static and outlives the scene. It must hold the old door here, or the check
        // after the load would have nothing to catch.
        Assert.Same(door, HouseDoor.Aimed);
        _street.Load();
        Assert.True(HouseDoor.Aimed is null || HouseDoor.Aimed.Exists(), "a door of the old scene is still in aim");
    }

    [Fact]
    public void TheStairsCarryThePlayerToTheFloorAbove()
    {
        var house = _street.House("ThreeHouse");
        var stairs = house.Plan!.stairs[0];
        var player = Component.FindAny<FirstPersonController>()!;
        // Half-way across the stairs and 0.6 in front of their lower z edge, in house coordinates:
        // a rect of [0, 0, 1, 3] gives (0.5, 0.3, -0.6). Holding W from there walks up them.
        var foot = house.Transform.TransformPoint(new Vector3(stairs.rect[0] + stairs.rect[2] / 2, 0.3f, stairs.rect[1] - 0.6f));
        player.Transform.Position = foot;
        _street.World.Tick(30);
        _street.World.Input.Hold(Key.W);
        _street.World.Tick(240);
        _street.World.Input.ReleaseAll();
        _street.World.Tick(10);
        var room = house.RoomAt(player.Transform.Position + new Vector3(0, 0.3f, 0));
        // A player who got stuck on the way or fell off ends in a level 0 room or in none, and
        // both fail.
        Assert.True(room?.level == 1, $"ended at {player.Transform.Position} in {room?.roomName ?? "no room"}");
    }

    [Theory]
    [InlineData("backwards, towards the hedge across the road", Key.S)]
    [InlineData("sideways to the west end", Key.A)]
    public void WalkingIntoTheEdgeOfTheStreetStopsAtTheHedge(string way, Key key)
    {
        var area = Component.FindAny<global::Street>()!.area;
        var player = Component.FindAny<FirstPersonController>()!;
        _street.World.Input.Hold(key);
        // 1500 ticks, ample time to arrive, so that the player is stopped by the hedge and not by
        // the end of the test.
        _street.World.Tick(60 * 25);
        _street.World.Input.ReleaseAll();
        var p = player.Transform.Position;
        Assert.True(p.X > area.X && p.Z > area.Y && p.Y > -0.5f, $"{way}: ended at {p}");
        // Shows the walk really came within 1.2 of an edge; without it a player stuck at the start
        // would pass. Either edge will do, as S leads to the low z side and A to the low x side.
        Assert.True(p.X < area.X + 1.2f || p.Z < area.Y + 1.2f, $"{way}: never got to the hedge ({p})");
    }
}
