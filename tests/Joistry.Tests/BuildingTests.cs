/*
 * Exercises a building from the moment it is carried until it is destroyed. Each test opens its
 * own BuildWorld first, takes a building with Carry or PlaceAt, feeds lists of hits to
 * HandlePlacing, and then calls PlaceBuilding or DestroyBuilding. HandlePlacing moves the carried
 * building and reports whether it fits, while PlaceBuilding fixes it where it is. Destroyed
 * objects are looked up only after World.Tick, because the removal is not expected to be complete
 * before the frame ends. Small condition classes at the top stand in for real placing rules, and
 * Template and ChildWith build the templates that the stock furniture does not cover.
 */
using System.Numerics;
using Joistry;
using Joistry.Conditions;
using Joistry.Core.Physics;
using Joistry.Sockets;
using Platform;
using Platform.Rendering;

namespace Joistry.Tests;

/// <summary>Passes only while its building's yaw is near <see cref="yaw"/>; counts its calls.</summary>
public sealed class YawCondition : BaseCondition
{
    public float yaw;
    public int calls;

    public override bool CheckCondition()
    {
        // Counted before the comparison, so failing checks are included. The rotate-to-fit test
        // depends on this to work out how many turns were tried.
        calls++;
        // Needs rootBuilding to be set already; a condition that belongs to no building would
        // throw here instead of returning false.
        var y = Rotation.ToEuler(rootBuilding!.Transform.Rotation).Y;
        // The tolerance is under one degree either way, so quarter turns from 0 can meet a yaw of
        // 0 or 180 but never 45, which stays 45 degrees from the closest turn.
        return MathF.Abs(MathX.DeltaAngle(y, yaw)) < 1f;
    }
}

public sealed class NeverCondition : BaseCondition
{
    public override bool CheckCondition() => false;
}

/// <summary>
/// Gives CreateCondition a type that derives from BaseCondition and still cannot be instantiated,
/// which is the refusal checked in PartsMadeFromCode.
/// </summary>
public abstract class AbstractCondition : BaseCondition;

public class BuildingTests
{
    /// <summary>
    /// Builds a template with a configured BaseBuilding. The setup callback runs last, so it can
    /// fetch that component and change it, or hang children below the root, before any copy is
    /// made. A restriction of 0 leaves the building without a placing mode.
    /// </summary>
    private static SceneObject Template(string name, BuildingType type, PlacingRestrictionType restriction, Action<SceneObject>? setup = null)
    {
        var t = SceneObject.CreateTemplate(name);
        var b = t.AddComponent<BaseBuilding>();
        b.buildingType = type;
        b.placingRestrictionType = restriction;
        setup?.Invoke(t);
        return t;
    }

    /// <summary>
    /// Parents without keeping the world pose and then writes the local position, so the offset is
    /// measured from the parent wherever that stands.
    /// </summary>
    private static T ChildWith<T>(SceneObject parent, string name, Vector3 local) where T : Component, new()
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Follows one table across the switch from carried to placed. While carried, its own socket is
    /// inactive and forced and the table is ignored; PlaceBuilding reverses all three.
    /// </summary>
    [Fact]
    public void CarriedAndPlacedStatesSwitchTheParts()
    {
        using var w = new BuildWorld();
        var table = w.Carry(w.Furniture.Table);
        var top = BuildWorld.Socket(table, "Table Top");
        // Single also demands that the table has exactly one condition; a second one added to the
        // furniture would make this line throw.
        var ground = (BaseCondition)table.conditions!.Single();
        Assert.True(table.isBeingPlaced);
        Assert.False(top.isActive);
        Assert.True(top.isForced);
        Assert.All(table.snapPoints!, s => Assert.True(s.Enabled));
        Assert.True(ground.SceneObject.ActiveInHierarchy);
        Assert.True(table.ignore);

        var floor = w.Spawn(w.Furniture.Ground, Vector3.Zero);
        Assert.True(table.HandlePlacing(BuildWorld.Hits((BuildWorld.Socket(floor, "Ground Surface").Transform, new Vector3(1, 0, 1)))));
        table.PlaceBuilding();
        Assert.True(top.isActive);
        Assert.False(top.isForced);
        Assert.False(table.ignore);
        Assert.Equal(new Vector3(1, 0, 1), table.Transform.Position);
        Assert.Equal(table, top.building);
    }

    /// <summary>
    /// A number is taken from the running count when a building is placed. The preset 7 is kept,
    /// yet that placing still uses up a count: a gets 0, b gets 1, c keeps 7, d gets 3, and
    /// globalCount ends at 4. The count is static, so the expected values hold only if it stands at
    /// 0 when the test begins.
    /// </summary>
    [Fact]
    public void NumbersFollowPlacingsAndAPresetNumberIsKept()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var a = w.PlaceAt(w.Furniture.Chair, ground, new Vector3(0, 0, 0));
        var b = w.PlaceAt(w.Furniture.Chair, ground, new Vector3(3, 0, 0));
        Assert.Equal((0, 1), (a.uid, b.uid));

        var c = w.Carry(w.Furniture.Chair);
        c.uid = 7;
        c.uid = 9; // ignored once set
        Assert.True(c.HandlePlacing(BuildWorld.Hits((ground.Transform, new Vector3(6, 0, 0)))));
        c.PlaceBuilding();
        var d = w.PlaceAt(w.Furniture.Chair, ground, new Vector3(9, 0, 0));
        Assert.Equal(7, c.uid);
        Assert.Equal(3, d.uid);
        Assert.Equal(4, BaseBuilding.globalCount);
    }

    /// <summary>
    /// Columns are the starting health, the value then set, the expected change events, whether the
    /// object is gone after a tick, and whether the detach event is seen. With 100 and -5, the
    /// value is clamped to 0, which differs from 100, so one event is raised and the building is
    /// destroyed. The rows assume a maximum of 100 on the chair.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0, false, false)]
    [InlineData(100, 150, 0, false, false)] // clamped to 100: no change
    [InlineData(100, 40, 1, false, false)]
    [InlineData(100, -5, 1, true, true)]    // clamped to 0: one event, destroyed
    [InlineData(0, 0, 0, true, false)]      // the first 0 destroyed it; the second does nothing
    public void HealthIsClampedAndRaisesOneEvent(int start, int set, int events, bool destroyed, bool detached)
    {
        using var w = new BuildWorld();
        var b = w.Carry(w.Furniture.Chair);
        // Set before the handlers are attached, so whatever this first write raises is not
        // counted. That is why the row starting at 0 expects no events although its building is
        // destroyed.
        b.health = start;
        int raised = 0, deattached = 0;
        b.OnHealthChangedEvent += () => raised++;
        b.OnDeattachEvent += () => deattached++;
        b.health = set;
        Assert.Equal(events, raised);
        Assert.Equal(Math.Clamp(set, 0, 100), b.health);
        Assert.Equal(detached ? 1 : 0, deattached);
        w.World.Tick();
        Assert.Equal(destroyed, !b.SceneObject.Exists());
        if (destroyed) return;
        // A negative maximum is stored as 0 and leaves the current health alone: in the row that
        // sets 40, health stays 40 while the maximum is 0. The new limit matters the next time
        // health is written.
        b.maxHealth = -3;
        Assert.Equal(0, b.maxHealth);
        Assert.Equal(Math.Clamp(set, 0, 100), b.health); // not re-clamped
    }

    [Fact]
    public void Health_set_under_a_negative_max_health_from_scene_data_is_clamped_and_the_setting_reported()
    {
        using var w = new BuildWorld();
        var b = w.Carry(w.Furniture.Chair);
        // Scene data writes the stored field directly, so it can hold what the property never stores.
        typeof(BaseBuilding).GetField("_maxHealth", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(b, -5);
        // The maximum reads as 0 despite the stored -5, so 30 is clamped between 0 and 0. Clamping
        // against the raw -5 would give a minimum above the maximum, which Math.Clamp answers with
        // an exception.
        b.health = 30;
        Assert.Equal(0, b.maxHealth);
        Assert.Equal(0, b.health);
        Assert.Contains(w.Log.Errors, e => e.Message.Contains("negative maxHealth (-5)"));
    }

    /// <summary>
    /// Uses two renderers with two slots and one slot, so that a restore which handles just the
    /// first slot or the first renderer would fail. The half-transparent blue also shows that alpha
    /// comes back.
    /// </summary>
    [Fact]
    public void TintKeepsOwnMaterialsAndPlacingRestoresEverySlot()
    {
        using var w = new BuildWorld();
        var red = new Material("Red"); var green = new Material("Green") { Color = new Color(0, 1, 0) }; var blue = new Material("Blue") { Color = new Color(0, 0, 1, 0.5f) };
        var t = Template("Two Renderers", BuildingType.Props, PlacingRestrictionType.FreelyBased, root =>
        {
            var r1 = ChildWith<MeshRenderer>(root, "A", Vector3.Zero); r1.SharedMaterials = [red, green];
            var r2 = ChildWith<MeshRenderer>(root, "B", Vector3.Zero); r2.SharedMaterials = [blue];
        });
        var b = w.Carry(t);
        // One original is remembered per material slot, not per renderer: 2 + 1 = 3.
        Assert.Equal(3, b.originalMats.Count);

        int seen = 0;
        b.OnMaterialColorChangedEvent += m => seen++;
        // Without a material, the colour is applied to instances made for this building. Tinting
        // the shared materials instead would recolour every other object that uses them.
        b.HandleMaterial(new BuildingMaterialData(null, new Color(1, 0, 0, 0.5f)));
        var renderers = b.meshRenderers!;
        Assert.Equal("Red (Instance)", renderers[0].SharedMaterials[0].Name);
        Assert.All(renderers.SelectMany(r => r.SharedMaterials), m => Assert.Equal(new Color(1, 0, 0, 0.5f), m.Color));
        Assert.Equal(Color.White, red.Color); // the template's materials are untouched

        var refused = new Material("Refused");
        // With a material, the same object goes into all three slots. The event count then stands
        // at 2, one for each HandleMaterial call, however many slots were changed.
        b.HandleMaterial(new BuildingMaterialData(refused, Color.Red));
        Assert.All(renderers.SelectMany(r => r.SharedMaterials), m => Assert.Same(refused, m));
        Assert.Equal(2, seen);
        Assert.Equal(refused, b.latestMaterialData.material);

        b.PlaceBuilding();
        Assert.Equal([red, green], renderers[0].SharedMaterials);
        Assert.Equal([blue], renderers[1].SharedMaterials);
        Assert.Equal(new Color(0, 0, 1, 0.5f), blue.Color);
        Assert.Equal(new Color(0, 1, 0), green.Color);
    }

    /// <summary>
    /// Covers two ways a renderer can hold its materials when the building is placed. If nobody
    /// asked for the renderer's own copies, the shared original is simply back in its slot. If the
    /// Materials array was handed out, the original is written into that same array, so code still
    /// holding the array sees what is really drawn.
    /// </summary>
    [Fact]
    public void PlacingHandsBackTheOriginalsAndRestoresOwnCopiesWhereTheyWereHandedOut()
    {
        using var w = new BuildWorld();
        var wood = new Material("Wood") { Color = new Color(0.5f, 0.3f, 0.2f) };
        var t = Template("One Renderer", BuildingType.Props, PlacingRestrictionType.FreelyBased,
            root => ChildWith<MeshRenderer>(root, "A", Vector3.Zero).SharedMaterials = [wood]);

        var plain = w.Carry(t);
        plain.PlaceBuilding();
        Assert.Same(wood, Assert.Single(plain.meshRenderers![0].SharedMaterials));

        var tinted = w.Carry(t);
        var handedOut = tinted.meshRenderers![0].Materials; // the renderer's own copies
        Assert.NotSame(wood, handedOut[0]);
        tinted.PlaceBuilding();
        Assert.Same(wood, handedOut[0]);
        Assert.Same(handedOut, tinted.meshRenderers[0].SharedMaterials);
        Assert.Equal(new Color(0.5f, 0.3f, 0.2f), wood.Color);
    }

    /// <summary>
    /// A mode of 0 matches neither socket-based nor free placing. A hit without a socket still
    /// drags the building to (1, 0, 0), a socket that suits its type leaves it there, and a hover
    /// target pulls it to the hit at (9, 0.5, 0). HandlePlacing returns false in all three cases.
    /// </summary>
    [Fact]
    public void WithoutPlacingModesABuildingOnlyFollowsPlainHitsAndHoverTargets()
    {
        using var w = new BuildWorld();
        var b = w.Carry(Template("Stuck", BuildingType.Props, 0));
        var fit = Parts.LooseSocket("Fit", new Vector3(5, 0, 0), Vector3.One, BuildingType.Props, PlacingRestrictionType.SocketBased | PlacingRestrictionType.FreelyBased);
        var hover = Parts.LooseSocket("Hover", new Vector3(9, 0, 0), Vector3.One, BuildingType.Wall, PlacingRestrictionType.FreelyBased);
        hover.isHoverTarget = true;
        var plain = new SceneObject("Plain");

        Assert.False(b.HandlePlacing(BuildWorld.Hits((plain.Transform, new Vector3(1, 0, 0)))));
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.Position);
        Assert.False(b.HandlePlacing(BuildWorld.Hits((fit.Transform, new Vector3(5, 0.5f, 0)))));
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.Position);
        Assert.Null(b.SnappedTo);
        Assert.False(b.HandlePlacing(BuildWorld.Hits((hover.Transform, new Vector3(9, 0.5f, 0)))));
        Assert.Equal(new Vector3(9, 0.5f, 0), b.Transform.Position);
    }

    /// <summary>
    /// Once placed, a building must not be dragged by later hits: the call returns false and the
    /// position is unchanged.
    /// </summary>
    [Fact]
    public void PlacedBuildingRefusesPlacing()
    {
        using var w = new BuildWorld();
        var b = w.Carry(w.Furniture.Chair);
        b.PlaceBuilding();
        var before = b.Transform.Position;
        Assert.False(b.HandlePlacing(BuildWorld.Hits((new SceneObject("X").Transform, new Vector3(4, 4, 4)))));
        Assert.Equal(before, b.Transform.Position);
    }

    /// <summary>
    /// The list order decides, not the best match. The wall socket comes first but does not accept
    /// the chair, so the walk continues to the one at z = 5, and the equally suitable one at z = 9
    /// has no influence.
    /// </summary>
    [Fact]
    public void HitsAreWalkedInOrderAndTheFirstPassingOneWins()
    {
        using var w = new BuildWorld();
        var wallSocket = Parts.LooseSocket("Wall Only", new Vector3(0, 0, 2), Vector3.One, BuildingType.Wall, PlacingRestrictionType.FreelyBased);
        var free = Parts.LooseSocket("Free", new Vector3(0, 0, 5), Vector3.One, BuildingType.Props, PlacingRestrictionType.FreelyBased);
        var later = Parts.LooseSocket("Later", new Vector3(0, 0, 9), Vector3.One, BuildingType.Props, PlacingRestrictionType.FreelyBased);
        var b = w.Carry(w.Furniture.Chair);
        Assert.True(b.HandlePlacing(BuildWorld.Hits((wallSocket.Transform, new Vector3(0, 0.5f, 2)), (free.Transform, new Vector3(0, 0.5f, 5)), (later.Transform, new Vector3(0, 0.5f, 9)))));
        Assert.Equal(new Vector3(0, 0.5f, 5), b.Transform.Position);
    }

    [Fact]
    public void SnapsThroughTheNearestSuitableSnapPoint()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var shelf = w.PlaceAt(w.Furniture.Shelf, ground, new Vector3(10, 0, 0));
        var board = BuildWorld.Socket(shelf, "Board Low Socket");
        Assert.True(board.isActive);

        var vase = w.Carry(w.Furniture.Vase);
        // Leaves socket placing as the sole mode, so a result that merely followed the hit point
        // cannot pass as a snap.
        vase.placingRestrictionType = PlacingRestrictionType.SocketBased;
        // Aimed near the right end of the low board: pushed against the right upright.
        Assert.True(vase.HandlePlacing(BuildWorld.Hits((board.Transform, new Vector3(10.3f, 0.6f, 0)))));
        Assert.Same(board, vase.SnappedTo);
        // The aim was x = 10.3 but the vase ends at 10.41, so the chosen snap point sets the
        // position and the hit only selects which snap point is nearest. The left end mirrors this
        // about the shelf's centre at 10: aimed at 9.7, it ends at 9.59.
        Assert.Equal(10.48f - 0.07f, vase.Transform.Position.X, 3);
        Assert.Equal(0.6f, vase.Transform.Position.Y, 3);
        Assert.Null(vase.currentSnapPoint); // a new socket clears it after snapping

        // Next frame, same socket, aimed at the left end.
        Assert.True(vase.HandlePlacing(BuildWorld.Hits((board.Transform, new Vector3(9.7f, 0.6f, 0)))));
        Assert.Equal("Board Low Left End", vase.currentSnapPoint!.Name);
        Assert.Equal(9.52f + 0.07f, vase.Transform.Position.X, 3);

        // A hit without a socket keeps the building in the socket it follows.
        Assert.True(vase.HandlePlacing(BuildWorld.Hits((new SceneObject("Nothing").Transform, new Vector3(0, 9, 0)))));
        Assert.Same(board, vase.SnappedTo);

        // Placing takes the socket, turns it off for other buildings and puts the vase in the
        // shelf's group. Destroying must release the socket within the call itself, as no tick
        // runs before the checks.
        vase.PlaceBuilding();
        Assert.True(board.isOccupied);
        Assert.False(board.isActive);
        Assert.Same(shelf.buildingGroup, vase.buildingGroup);
        vase.DestroyBuilding();
        Assert.False(board.isOccupied);
        Assert.True(board.isActive);
    }

    /// <summary>
    /// The check count is 1 plus the number of turns: yaw 180 is met after 90 and 180, giving 3,
    /// while yaw 45 fails at 0, 90, 180, 270 and 360, giving 5. A failed search thus ends on the
    /// rotation it began with.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f)]      // the socket's own rotation passes: no turn
    [InlineData(180f, 3, 180f)]  // two quarter turns
    [InlineData(45f, 5, 0f)]     // never passes: four turns, back where it started
    public void RotateToFitTriesTheSocketRotationAndUpToFourQuarterTurns(float passYaw, int expectedCalls, float endYaw)
    {
        using var w = new BuildWorld();
        var t = Template("Turner", BuildingType.Props, PlacingRestrictionType.SocketBased, root =>
        {
            var b = root.GetComponent<BaseBuilding>()!;
            b.rotateToFit = true;
            b.rotateAxis = Axis.Y;
            ChildWith<YawCondition>(root, "Yaw", Vector3.Zero).yaw = passYaw;
        });
        var building = w.Carry(t);
        var cond = building.SceneObject.GetComponentInChildren<YawCondition>()!;
        var socket = Parts.LooseSocket("Socket", new Vector3(2, 0, 0), Vector3.One, BuildingType.Props, PlacingRestrictionType.SocketBased);
        socket.Transform.Rotation = Rotation.Euler(0, 0, 0);
        // Accepts walls only, so it can never make the call succeed. As a hover target it still
        // moves the building, which makes it visible whether the walk went past the first socket.
        var next = Parts.LooseSocket("Next", new Vector3(6, 0, 0), Vector3.One, BuildingType.Wall, PlacingRestrictionType.SocketBased);
        next.isHoverTarget = true;
        bool ok = building.HandlePlacing(BuildWorld.Hits((socket.Transform, new Vector3(2, 0, 0)), (next.Transform, new Vector3(6, 0.1f, 0))));
        Assert.Equal(passYaw != 45f, ok);
        // One check after snapping, one per turn, plus HandlePlacing's own check.
        Assert.Equal(expectedCalls + 1, cond.calls);
        Assert.Equal(0, MathX.DeltaAngle(Rotation.ToEuler(building.Transform.Rotation).Y, endYaw), 2);
        // When none passed, the walk went on to the next hit (a hover target that does not receive it).
        if (!ok) Assert.Equal(new Vector3(6, 0.1f, 0), building.Transform.Position);
        else Assert.Equal(new Vector3(2, 0, 0), building.Transform.Position);
    }

    /// <summary>
    /// Goes through three cases on one chair, and the order matters because each starts from the
    /// rotation the last one left. A box hit takes over the socket's 30 degree yaw, an engine hit
    /// with a normal turns the chair's up axis onto that normal, and with rotateWithSlope off the
    /// tilt is kept while the position still follows.
    /// </summary>
    [Fact]
    public void FreePlacingWithSlopeCopiesTheSocketOnBoxHitsAndTiltsOnEngineHits()
    {
        using var w = new BuildWorld();
        var b = w.Carry(w.Furniture.Chair);
        b.rotateWithSlope = true;
        var socket = Parts.LooseSocket("Ramp", new Vector3(0, 0, 3), new Vector3(4, 0.1f, 4), BuildingType.Props, PlacingRestrictionType.FreelyBased);
        socket.Transform.Rotation = Rotation.Euler(0, 30, 0);

        Assert.True(b.HandlePlacing(BuildWorld.Hits((socket.Transform, new Vector3(0.5f, 0, 3)))));
        Assert.True(Rotation.Angle(socket.Transform.Rotation, b.Transform.Rotation) < 0.5f);

        // Normalized (1, 1, 0) is a slope of 45 degrees, far enough from the socket's own up axis
        // to tell tilting from copying the socket.
        var normal = Vector3.Normalize(new Vector3(1, 1, 0));
        var hits = new JYPhysicsHitsArray();
        hits.AddToList(new JYPhysicsHit { transform = socket.Transform, point = new Vector3(0, 0.2f, 3), normal = normal, distance = 2 });
        Assert.True(b.HandlePlacing(hits));
        Assert.True(Vector3.Distance(normal, b.Transform.Up) < 1e-3f);
        Assert.Equal(new Vector3(0, 0.2f, 3), b.Transform.Position);

        b.rotateWithSlope = false;
        var before = b.Transform.Rotation;
        Assert.True(b.HandlePlacing(BuildWorld.Hits((socket.Transform, new Vector3(1, 0, 3)))));
        Assert.Equal(before, b.Transform.Rotation);
    }

    [Fact]
    public void PlacingAndDestroyingRaiseTheirEventsInOrder()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var north = BuildWorld.Socket(floor, "Wall North");
        var wall = w.Carry(w.Furniture.Wall);
        // The handlers are attached before HandlePlacing because the support and snap events come
        // ahead of the placing itself; attached later, they would miss the start of the sequence.
        // On destruction the socket is lost first, then the group, and the destroy event comes
        // last.
        var log = new List<string>();
        wall.OnSnappedToSocketEvent += s => log.Add("snapped " + s.Name);
        wall.OnGroupChangedEvent += g => log.Add(g is null ? "group none" : "group " + g.Name);
        wall.OnPlacedEvent += () => log.Add("placed");
        wall.OnLostSnapToSocketEvent += s => log.Add("lost " + s.Name);
        wall.OnDeattachEvent += () => log.Add("deattach");
        wall.OnDestroyEvent += () => log.Add("destroy");
        wall.OnPlacedOnChangedEvent += (o, n) => log.Add($"on {o?.Name ?? "none"} -> {n?.Name ?? "none"}");

        Assert.True(wall.HandlePlacing(BuildWorld.Hits((north.Transform, new Vector3(0, 0.1f, 1)))));
        wall.PlaceBuilding();
        wall.DestroyBuilding();
        Assert.Equal([
            "on none -> Floor Tile", "snapped Wall North", "group BuildingGroup : 1", "placed",
            "lost Wall North", "group none", "deattach", "destroy"], log);
        // The building is disabled as soon as DestroyBuilding returns, whereas its object is
        // checked for removal after the tick.
        Assert.False(wall.Enabled);
        w.World.Tick();
        Assert.False(wall.SceneObject.Exists());
    }

    /// <summary>
    /// Adding a handler reads the delegate, combines it and writes it back. If two threads could
    /// interleave there, one handler would be lost and the final count would fall below 2000.
    /// </summary>
    [Fact]
    public void SubscribingIsSafeFromManyThreads()
    {
        using var w = new BuildWorld();
        var b = w.Carry(w.Furniture.Chair);
        int count = 0;
        Parallel.For(0, 2000, _ => b.OnPlacedEvent += () => Interlocked.Increment(ref count));
        b.PlaceBuilding();
        Assert.Equal(2000, count);
    }

    [Fact]
    public void PartsMadeFromCode()
    {
        using var w = new BuildWorld();
        // The crate is 2 units wide and centred on (5, 1, 0), so each anchor lies one unit from
        // the centre along its axes: Up gives y = 2, Right gives x = 6, and BackLeft gives x = 4
        // and z = -1.
        var o = Parts.BoxObject("Crate", new Vector3(2, 2, 2), new Vector3(5, 1, 0));
        var b = o.AddComponent<BaseBuilding>();

        var socket = b.CreateSocket("Top", SocketPositionAnchor.Up, null, BuildingType.Props, PlacingRestrictionType.FreelyBased);
        Assert.Equal(new Vector3(5, 2, 0), socket.Transform.Position);
        Assert.Equal("Sockets", socket.Transform.Parent!.Name);
        Assert.Same(b, socket.building);
        Assert.Contains(socket, b.sockets);

        var cond = b.CreateCondition("Ground", SocketPositionAnchor.BackLeft, typeof(CheckForGroundCondition));
        Assert.NotNull(cond);
        Assert.Equal(new Vector3(4, 1, -1), cond!.Transform.Position);
        Assert.Same(b, cond.rootBuilding);
        Assert.Contains(cond, b.conditions!);

        // An abstract type is answered with null and a logged error rather than an exception, so
        // callers have to check the result.
        Assert.Null(b.CreateCondition("Bad", SocketPositionAnchor.Center, typeof(AbstractCondition)));
        Assert.True(w.Log.Contains("Cannot create condition because the condition class is abstract.", LogLevel.Error));

        var snap = b.CreateSnapPoint("End", SocketPositionAnchor.Right, BuildingType.Props);
        Assert.Equal(new Vector3(6, 1, 0), snap.Transform.Position);
        Assert.Same(b, snap.building);
        // Unlike sockets and conditions, a snap point made this way is not entered in the
        // building's list, although its building reference and parent are set.
        Assert.DoesNotContain(snap, b.snapPoints!);
        Assert.Same(b.ReturnParent("Snap Points", false), snap.Transform.Parent);
        // With false as the second argument, a missing parent is reported as null.
        Assert.Null(b.ReturnParent("Missing", false));
    }

    [Fact]
    public void ResetBuildingsInSceneDestroysThemAndSaysSo()
    {
        using var w = new BuildWorld();
        var a = w.Carry(w.Furniture.Chair);
        var b = w.Carry(w.Furniture.Table);
        // Works on all carried buildings without being given any, and the objects are checked
        // after a tick because their removal may be deferred.
        BaseBuilding.ResetBuildingsInScene();
        w.World.Tick();
        Assert.False(a.SceneObject.Exists() || b.SceneObject.Exists());
        Assert.True(w.Log.Contains("Reseting scene-buildings done."));
    }
}

public class RemovedSupportWhileCarriedTests
{
    /// <summary>
    /// The socket a carried wall follows disappears with its floor. Normally a hit without a socket
    /// keeps the building in its socket and succeeds; here the socket is gone, so the call must
    /// return false. Placing afterwards must give the wall a group other than the floor's and log
    /// no error, which a leftover reference to the dead socket could prevent.
    /// </summary>
    [Fact]
    public void ACarriedBuildingWhoseSocketWentAwayIsPlacedOnItsOwn()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var wall = w.Carry(w.Furniture.Wall);
        Assert.True(wall.HandlePlacing(BuildWorld.Hits((BuildWorld.Socket(floor, "Wall North").Transform, new Vector3(0, 0.1f, 1)))));
        floor.DestroyBuilding();
        w.World.Tick();
        Assert.False(wall.HandlePlacing(BuildWorld.Hits((new SceneObject("Air").Transform, new Vector3(0, 3, 0)))));
        wall.PlaceBuilding();
        Assert.True(wall.hasGroup);
        Assert.NotSame(floor.buildingGroup, wall.buildingGroup);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
