using System.Numerics;
using Joistry;
using Joistry.Conditions;
using Joistry.Sockets;
using Platform;
using Platform.Physics;

namespace Joistry.Tests;

/// <summary>A piece that writes down every join and leave it hears from its group.</summary>
public class RecordingBuilding : BaseBuilding
{
    public static readonly List<string> Heard = [];

    public override void GroupBuildingAdded(BaseBuilding other)
    {
        Heard.Add($"{Name} +{other.Name}");
        base.GroupBuildingAdded(other);
    }

    public override void GroupBuildingRemoved(BaseBuilding other)
    {
        Heard.Add($"{Name} -{other.Name}");
        base.GroupBuildingRemoved(other);
    }
}

/// <summary>Who hears a join, a leave or a detach, how often and in which order: members and supported pieces
/// are told from lists of the group and the support, handlers through the events, and together they must behave as
/// one list of handlers in the order of subscription.</summary>
public class GroupNotificationTests : IDisposable
{
    private readonly BuildWorld _w = new();
    private readonly SceneObject _template;
    private readonly BaseBuilding _floor;
    private readonly BaseSocket _surface;
    private int _placed;

    public GroupNotificationTests()
    {
        RecordingBuilding.Heard.Clear();
        _template = SceneObject.CreateTemplate("Piece");
        var b = _template.AddComponent<RecordingBuilding>();
        b.buildingType = BuildingType.Props;
        b.placingRestrictionType = PlacingRestrictionType.FreelyBased;
        var ground = _w.GroundSurface();
        _floor = _w.PlaceAt(_w.Furniture.FloorTile, ground, Vector3.Zero);
        _surface = BuildWorld.Socket(_floor, "Floor Surface");
    }

    public void Dispose() => _w.Dispose();

    private List<string> Heard => RecordingBuilding.Heard;

    private BaseBuilding Place(string name)
    {
        var b = _w.Carry(_template);
        b.SceneObject.Name = name;
        int k = ++_placed;
        Assert.True(b.HandlePlacing(BuildWorld.Hits((_surface.Transform, new Vector3(-0.8f + 0.15f * k, 0.1f, 0.3f)))));
        b.PlaceBuilding();
        return b;
    }

    private void Handler(BaseBuildingGroup group, string name, out Action<BaseBuilding> added, out Action<BaseBuilding> removed)
    {
        added = b => Heard.Add($"{name} +{b.Name}");
        removed = b => Heard.Add($"{name} -{b.Name}");
        group.OnBuildingAddedEvent += added;
        group.OnBuildingRemovedEvent += removed;
    }

    [Fact]
    public void MembersAndHandlersHearJoinsAndLeavesInTheOrderTheyJoinedAndSubscribed()
    {
        var group = _floor.buildingGroup!;
        Handler(group, "h1", out var h1Added, out var h1Removed);
        var a = Place("a");
        Handler(group, "h2", out _, out _);
        var b = Place("b");
        Heard.Clear();

        Place("c");
        Assert.Equal(["h1 +c", "a +c", "h2 +c", "b +c", "c +c"], Heard);

        Heard.Clear();
        b.DestroyBuilding();
        Assert.Equal(["h1 -b", "a -b", "h2 -b", "c -b"], Heard);

        // Taking a handler out and putting it back moves it to the end; the same handler twice is called twice.
        group.OnBuildingAddedEvent -= h1Added;
        group.OnBuildingAddedEvent += h1Added;
        group.OnBuildingAddedEvent += h1Added;
        Heard.Clear();
        Place("d");
        Assert.Equal(["a +d", "h2 +d", "c +d", "h1 +d", "h1 +d", "d +d"], Heard);

        // Removing a handler takes out its latest subscription only.
        group.OnBuildingAddedEvent -= h1Added;
        group.OnBuildingRemovedEvent -= h1Removed;
        Heard.Clear();
        a.DestroyBuilding();
        Place("e");
        Assert.Equal(["h2 -a", "c -a", "d -a", "h2 +e", "c +e", "h1 +e", "d +e", "e +e"], Heard);
    }

    [Fact]
    public void AMemberRemovedWhileAJoinIsAnnouncedHearsThatJoinOnceAndNothingAfter()
    {
        var group = _floor.buildingGroup!;
        var a = Place("a");
        group.OnBuildingAddedEvent += joined =>
        {
            Heard.Add($"h +{joined.Name}");
            if (joined.Name == "b") group.RemoveBuilding(joined);
        };
        var b = Place("b");
        Assert.DoesNotContain(b, group.buildings);
        // The leave is announced inside the join; b was listening when the join began, so it still hears it once.
        Assert.Equal(["a +b", "h +b", "a -b", "b +b"], Heard.SkipWhile(e => e != "a +b"));

        Heard.Clear();
        Place("c");
        Assert.Equal(["a +c", "h +c", "c +c"], Heard);
        Assert.DoesNotContain("b +c", Heard);
    }

    [Fact]
    public void HandlersAddedOrRemovedDuringARaiseTakeEffectFromTheNextOne()
    {
        var group = _floor.buildingGroup!;
        Place("a");
        Action<BaseBuilding> late = j => Heard.Add($"late +{j.Name}");
        Action<BaseBuilding> doomed = j => Heard.Add($"doomed +{j.Name}");
        bool first = true;
        group.OnBuildingAddedEvent += j =>
        {
            Heard.Add($"h +{j.Name}");
            if (!first) return;
            first = false;
            group.OnBuildingAddedEvent += late;
            group.OnBuildingAddedEvent -= doomed;
        };
        group.OnBuildingAddedEvent += doomed;
        Heard.Clear();
        Place("b");
        Assert.Equal(["a +b", "h +b", "doomed +b", "b +b"], Heard);
        Heard.Clear();
        Place("c");
        Assert.Equal(["a +c", "h +c", "b +c", "late +c", "c +c"], Heard);
    }

    [Fact]
    public void MembersMovedIntoAnotherGroupHearOnlyTheirNewGroup()
    {
        var first = _floor.buildingGroup!;
        var a = Place("a");
        var b = Place("b");
        var other = BaseBuildingGroup.CreateGroup(new Vector3(5, 0, 0), typeof(BaseBuildingGroup))!;
        var firstLeft = new List<string>();
        first.OnBuildingRemovedEvent += x => firstLeft.Add(x.Name);

        // The merge: every member of the first group joins the other; the first ends with its last member.
        Heard.Clear();
        foreach (var m in first.buildings.ToArray()) other.AddBuilding(m);
        Assert.Equal([_floor.Name, "a", "b"], firstLeft);
        Assert.DoesNotContain(first, BaseBuildingGroup.groups);
        Assert.Equal([_floor, a, b], other.buildings);
        Assert.True(_floor.buildingGroup == other && a.buildingGroup == other && b.buildingGroup == other);
        // Each leaves the first group (heard by those still in it) before it joins the other (heard by those already there).
        var f = _floor.Name;
        Assert.Equal([$"a -{f}", $"b -{f}", "b -a", "a +a", "a +b", "b +b"], Heard);

        // The split: b goes into a group of its own and hears nothing of the other group from then on.
        var split = BaseBuildingGroup.CreateGroup(new Vector3(-5, 0, 0), typeof(BaseBuildingGroup))!;
        Heard.Clear();
        split.AddBuilding(b);
        Assert.Equal(["a -b", "b +b"], Heard);
        Heard.Clear();
        var c = _w.Carry(_template);
        c.SceneObject.Name = "c";
        other.AddBuilding(c);
        Assert.Equal(["a +c", "c +c"], Heard);
        Heard.Clear();
        b.DestroyBuilding();
        Assert.Empty(Heard);
        Assert.DoesNotContain(split, BaseBuildingGroup.groups);
    }

    [Fact]
    public void SocketsTrackTheMembersStandingOnThemThroughJoinsAndLeaves()
    {
        // Walls on all four edges, each occupying its socket; removals free exactly their own socket.
        string[] edges = ["Wall North", "Wall South", "Wall East", "Wall West"];
        var walls = edges.Select(e =>
        {
            var s = BuildWorld.Socket(_floor, e);
            return (Socket: s, Wall: _w.PlaceAt(_w.Furniture.Wall, s, s.Transform.Position));
        }).ToArray();
        Assert.All(walls, x => Assert.True(x.Socket.isOccupied));
        walls[1].Wall.DestroyBuilding();
        walls[2].Wall.DestroyBuilding();
        Assert.Equal([true, false, false, true], walls.Select(x => x.Socket.isOccupied));
        // A socket that gains a member again is occupied again, and one still occupied stays so.
        var again = _w.PlaceAt(_w.Furniture.Wall, walls[2].Socket, walls[2].Socket.Transform.Position);
        Assert.Equal([true, false, true, true], walls.Select(x => x.Socket.isOccupied));
        Assert.Same(_floor.buildingGroup, again.buildingGroup);
    }
}

/// <summary>Each supported piece listens once to the piece it stands on, wherever it was carried before.</summary>
public class SupportLinkTests
{
    [Fact]
    public void EveryPieceOfAChainFallsOnceAndHandlersOfTheDetachKeepTheirPlace()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var surface = BuildWorld.Socket(floor, "Floor Surface");
        var log = new List<string>();
        floor.OnDeattachEvent += () => log.Add("before");
        var table = w.PlaceAt(w.Furniture.Table, surface, new Vector3(0.3f, 0.1f, 0));
        var top = BuildWorld.Socket(table, "Table Top");

        // The vase goes back and forth between the table and the floor while carried, and ends on the table.
        var vase = w.Carry(w.Furniture.Vase);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(vase.HandlePlacing(BuildWorld.Hits((top.Transform, new Vector3(0.5f, 0.875f, 0)))));
            Assert.True(vase.HandlePlacing(BuildWorld.Hits((surface.Transform, new Vector3(0.7f, 0.1f, 0.7f)))));
        }
        Assert.True(vase.HandlePlacing(BuildWorld.Hits((top.Transform, new Vector3(0.5f, 0.875f, 0)))));
        vase.PlaceBuilding();
        var chair = w.PlaceAt(w.Furniture.Chair, surface, new Vector3(-0.6f, 0.1f, -0.6f));
        floor.OnDeattachEvent += () => log.Add("after");
        foreach (var (name, b) in new[] { ("table", table), ("vase", vase), ("chair", chair) })
            b.OnDeattachEvent += () => log.Add(name);

        floor.DestroyBuilding();
        // The table falls first (it stood on the floor before the chair did) and takes the vase down inside its own
        // detach, before the table's handler that was subscribed later; the floor's handlers keep their places.
        Assert.Equal(["before", "vase", "table", "chair", "after"], log);
        Assert.All(new[] { table, vase, chair }, b => Assert.False(b.Enabled));
        Assert.All(new[] { table, vase, chair }, b => Assert.False(b.SceneObject.GetComponentInChildren<CheckForGroundCondition>()!.Enabled));
    }

    [Fact]
    public void APieceListensOnlyToWhatItStandsOnNow()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var tables = Enumerable.Range(0, 3).Select(i => w.PlaceAt(w.Furniture.Table, ground, new Vector3(3 * i, 0, 0))).ToArray();
        var tops = tables.Select(t => BuildWorld.Socket(t, "Table Top")).ToArray();
        var vase = w.Carry(w.Furniture.Vase);
        foreach (int i in new[] { 0, 1, 2, 1, 0, 2, 1 })
            Assert.True(vase.HandlePlacing(BuildWorld.Hits((tops[i].Transform, new Vector3(3 * i + 0.2f, 0.775f, 0)))));
        vase.PlaceBuilding();
        Assert.Same(tables[1], vase.placedOn);

        int vaseDetached = 0;
        vase.OnDeattachEvent += () => vaseDetached++;
        tables[0].DestroyBuilding();
        tables[2].DestroyBuilding();
        Assert.True(vase.Enabled);
        Assert.Equal(0, vaseDetached);
        tables[1].DestroyBuilding();
        Assert.False(vase.Enabled);
        Assert.Equal(1, vaseDetached);
    }

    [Fact]
    public void PiecesRemovedFromASupportAreNotTakenDownAgainWithIt()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var table = w.PlaceAt(w.Furniture.Table, ground, Vector3.Zero);
        var top = BuildWorld.Socket(table, "Table Top");
        var vases = Enumerable.Range(0, 20).Select(i => w.PlaceAt(w.Furniture.Vase, top, new Vector3(-0.5f + 0.05f * i + 0.013f, 0.775f, 0))).ToArray();
        var detached = new int[vases.Length];
        for (int i = 0; i < vases.Length; i++)
        {
            int k = i;
            vases[i].OnDeattachEvent += () => detached[k]++;
        }
        for (int i = 0; i < vases.Length; i += 3) vases[i].DestroyBuilding();
        w.World.Tick();

        table.DestroyBuilding();
        Assert.All(detached, n => Assert.Equal(1, n));
        for (int i = 0; i < vases.Length; i++)
        {
            if (i % 3 == 0) Assert.False(vases[i].SceneObject.Exists());
            else Assert.NotNull(vases[i].SceneObject.GetComponent<RigidBody>());
        }
    }
}

/// <summary>A group of floor tiles snapped edge to edge, large enough for the group to look members up by where
/// they stand: a tile can be reached from its west neighbour's east socket and from its south neighbour's north
/// socket, so joins and leaves must find the other socket at the same spot. Each case is also run with one member
/// of a class of its own in the group, which makes the group ask every member; both must agree.</summary>
public class GroupOccupancyAtScaleTests : IDisposable
{
    private const int Side = 4;
    private readonly BuildWorld _w = new();
    private readonly BaseSocket _ground;
    private readonly Dictionary<(int X, int Z), BaseBuilding> _tiles = [];

    public GroupOccupancyAtScaleTests()
    {
        RecordingBuilding.Heard.Clear();
        _ground = _w.GroundSurface();
    }

    public void Dispose() => _w.Dispose();

    private BaseBuilding Tile(int x, int z)
    {
        BaseBuilding t;
        if (_tiles.Count == 0) t = _w.PlaceAt(_w.Furniture.FloorTile, _ground, Vector3.Zero);
        else
        {
            var socket = _tiles.TryGetValue((x - 1, z), out var west) ? BuildWorld.Socket(west, "Floor East")
                : BuildWorld.Socket(_tiles[(x, z - 1)], "Floor North");
            t = _w.PlaceAt(_w.Furniture.FloorTile, socket, socket.Transform.Position);
        }
        _tiles[(x, z)] = t;
        return t;
    }

    /// <summary>Column 0 from south to north, then each further column from north to south, so that a tile's own
    /// north socket often lands on a tile that is already there.</summary>
    private void BuildGrid(bool askEveryMember)
    {
        for (int z = 0; z < Side; z++) Tile(0, z);
        if (askEveryMember)
        {
            var odd = SceneObject.CreateTemplate("Odd");
            var b = odd.AddComponent<RecordingBuilding>();
            b.buildingType = BuildingType.Props;
            b.placingRestrictionType = PlacingRestrictionType.FreelyBased;
            _w.PlaceAt(odd, BuildWorld.Socket(_tiles[(0, 0)], "Floor Surface"), new Vector3(0.4f, 0.1f, 0.4f));
        }
        for (int x = 1; x < Side; x++)
            for (int z = Side - 1; z >= 0; z--) Tile(x, z);
    }

    /// <summary>Each tile's east and north sockets are occupied exactly when a tile stands at their position.</summary>
    private void AssertOccupancy()
    {
        foreach (var t in _tiles.Values.Where(t => t.SceneObject.Exists() && t.hasGroup))
        {
            foreach (var name in new[] { "Floor East", "Floor North" })
            {
                var s = BuildWorld.Socket(t, name);
                bool standing = _tiles.Values.Any(o => o != t && o.hasGroup && TransformExtensions.EngineEquals(o.Transform.Position, s.Transform.Position));
                Assert.True(standing == s.isOccupied, $"{name} of the tile at {t.Transform.Position}: occupied {s.isOccupied}, a tile there {standing}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JoinsAndLeavesMarkEverySocketAtTheSpot(bool askEveryMember)
    {
        BuildGrid(askEveryMember);
        AssertOccupancy();
        Assert.True(BuildWorld.Socket(_tiles[(0, 1)], "Floor East").isOccupied && BuildWorld.Socket(_tiles[(1, 0)], "Floor North").isOccupied);

        foreach (var key in new[] { (1, 1), (2, 2), (3, 0) })
        {
            _tiles[key].DestroyBuilding();
            _tiles.Remove(key);
        }
        _w.World.Tick();
        AssertOccupancy();
        Assert.False(BuildWorld.Socket(_tiles[(0, 1)], "Floor East").isOccupied || BuildWorld.Socket(_tiles[(1, 0)], "Floor North").isOccupied);

        // Back in from the other socket at the same spot.
        var again = _w.PlaceAt(_w.Furniture.FloorTile, BuildWorld.Socket(_tiles[(1, 0)], "Floor North"), BuildWorld.Socket(_tiles[(1, 0)], "Floor North").Transform.Position);
        _tiles[(1, 1)] = again;
        AssertOccupancy();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MembersMovedByOtherCodeAreFoundWhereTheyNowStand(bool askEveryMember)
    {
        BuildGrid(askEveryMember);
        var group = _tiles[(0, 0)].buildingGroup!;

        // The whole group moves: every position changes together.
        group.Transform.Position += new Vector3(0, 0, -20);
        Tile(Side, 0);
        AssertOccupancy();

        // One tile is moved away by hand so that its east socket ends where the next tile will stand.
        var moved = _tiles[(Side - 1, Side - 1)];
        var north = BuildWorld.Socket(_tiles[(0, Side - 1)], "Floor North");
        moved.Transform.Position = north.Transform.Position - new Vector3(2, 0, 0);
        var next = Tile(0, Side);
        Assert.True(BuildWorld.Socket(moved, "Floor East").isOccupied);
        Assert.True(north.isOccupied);

        // And a tile moved onto a free socket is found there when it leaves.
        next.DestroyBuilding();
        Assert.False(BuildWorld.Socket(moved, "Floor East").isOccupied);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASocketKeptOutsideItsPieceIsStillFoundWhereItIs(bool askEveryMember)
    {
        BuildGrid(askEveryMember);
        var stray = BuildWorld.Socket(_tiles[(Side - 1, 0)], "Floor East");
        stray.Transform.SetParent(null);
        Tile(Side, Side - 1);
        var north = BuildWorld.Socket(_tiles[(0, Side - 1)], "Floor North");
        stray.Transform.Position = north.Transform.Position;
        Tile(0, Side);
        Assert.True(stray.isOccupied);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandlersSeeTheSocketsOfMembersThatJoinedBeforeThemAlreadyMarked(bool askEveryMember)
    {
        BuildGrid(askEveryMember);
        var group = _tiles[(0, 0)].buildingGroup!;
        // (Side, 1) will snap into the east socket of (Side-1, 1); the north socket of (Side, 0) lies at the same spot.
        var seen = new List<string>();
        BaseSocket? lower = null;
        group.OnBuildingAddedEvent += b => { if (lower is not null) seen.Add("before " + lower.isOccupied); };
        var low = Tile(Side, 0);
        lower = BuildWorld.Socket(low, "Floor North");
        group.OnBuildingAddedEvent += b => seen.Add("after " + lower.isOccupied);
        seen.Clear();
        Tile(Side, 1);
        Assert.Equal(["before False", "after True"], seen);
        AssertOccupancy();
    }
}

/// <summary>A piece whose own handlers of its events write down when they run.</summary>
public class OwnHandlersBuilding : BaseBuilding
{
    public readonly List<string> Log = [];
    public Action? OnOwnPlaced;

    public override void BuildingPlaced() { Log.Add("own placed"); OnOwnPlaced?.Invoke(); }
    public override void BuildingDeattached() => Log.Add("own deattached");
    public override void BuildingDestroyed() => Log.Add("own destroyed");
    public override void BuildingGroupChanged(BaseBuildingGroup? group)
    {
        Log.Add(group is null ? "own left" : "own grouped");
        base.BuildingGroupChanged(group);
    }
}

/// <summary>A building's own handlers are subscribed when it is made and behave as the first handlers of its
/// events: they run before the others, can be taken out and put back like any handler, and see the others as
/// subscribed when the raise began.</summary>
public class OwnHandlerTests
{
    private static OwnHandlersBuilding Piece(BuildWorld w)
    {
        var template = SceneObject.CreateTemplate("Own");
        var b = template.AddComponent<OwnHandlersBuilding>();
        b.buildingType = BuildingType.Props;
        b.placingRestrictionType = PlacingRestrictionType.FreelyBased;
        return (OwnHandlersBuilding)w.Carry(template);
    }

    private static void Place(BaseBuilding b, BaseSocket on)
    {
        Assert.True(b.HandlePlacing(BuildWorld.Hits((on.Transform, on.Transform.Position + new Vector3(0.3f, 0, 0.3f)))));
        b.PlaceBuilding();
    }

    [Fact]
    public void OwnHandlersRunFirstAndCanBeTakenOutAndPutBack()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var b = Piece(w);
        b.OnPlacedEvent += () => b.Log.Add("placed");
        b.OnGroupChangedEvent += g => b.Log.Add(g is null ? "left" : "grouped");
        b.OnDeattachEvent += () => b.Log.Add("deattached");
        b.OnDestroyEvent += () => b.Log.Add("destroyed");
        Place(b, ground);
        b.DeAttachBuilding();
        Assert.Equal(["own grouped", "grouped", "own placed", "placed", "own left", "left", "own deattached", "deattached"], b.Log);

        // Taken out, the own handler stays out; put back, it runs after the handlers already there.
        b.OnDeattachEvent -= b.BuildingDeattached;
        b.Log.Clear();
        b.DeAttachBuilding();
        Assert.Equal(["deattached"], b.Log);
        b.OnDeattachEvent += b.BuildingDeattached;
        b.OnDestroyEvent -= b.BuildingDestroyed;
        b.OnDestroyEvent += b.BuildingDestroyed;
        b.Log.Clear();
        b.DestroyBuilding();
        Assert.Equal(["deattached", "own deattached", "destroyed", "own destroyed"], b.Log);
    }

    [Fact]
    public void AHandlerAddedByTheOwnHandlerWaitsForTheNextRaise()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var b = Piece(w);
        Action doomed = () => b.Log.Add("doomed");
        b.OnPlacedEvent += doomed;
        b.OnOwnPlaced = () =>
        {
            b.OnOwnPlaced = null;
            b.OnPlacedEvent += () => b.Log.Add("late");
            b.OnPlacedEvent -= doomed;
        };
        Place(b, ground);
        Assert.Equal(["own grouped", "own placed", "doomed"], b.Log);
        b.Log.Clear();
        b.PlaceBuilding();
        Assert.Equal(["own placed", "late"], b.Log);
    }

    [Fact]
    public void EveryGroupEverJoinedHearsOfTheDestructionAtThePlaceOfItsJoining()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var b = Piece(w);
        b.OnDestroyEvent += () => b.Log.Add("first");
        Place(b, ground);
        var firstGroup = b.buildingGroup!;
        b.OnDestroyEvent += () => b.Log.Add("second");
        var other = BaseBuildingGroup.CreateGroup(new Vector3(5, 0, 0), typeof(BaseBuildingGroup))!;
        var keeper = Piece(w);
        other.AddBuilding(keeper);
        other.AddBuilding(b);
        b.OnDestroyEvent += () => b.Log.Add("third");
        firstGroup.OnGroupBuildingDestroyed += x => b.Log.Add("first group " + (x == b));
        other.OnGroupBuildingDestroyed += x => b.Log.Add("other group " + (x == b));
        Assert.DoesNotContain(firstGroup, BaseBuildingGroup.groups);

        b.Log.Clear();
        b.DestroyBuilding();
        // The first group, left empty, is destroyed at the end of the frame: until then it still raises its event.
        Assert.Equal(["own left", "own deattached", "own destroyed", "first", "first group True", "second", "other group True", "third"], b.Log);
        w.World.Tick();
        b.Log.Clear();
        var c = Piece(w);
        Place(c, ground);
        var gone = c.buildingGroup!;
        c.DeAttachBuilding();
        w.World.Tick();
        gone.OnGroupBuildingDestroyed += _ => c.Log.Add("gone group");
        c.DestroyBuilding();
        Assert.DoesNotContain("gone group", c.Log);
    }
}
