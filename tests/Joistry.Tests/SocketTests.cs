/*
 * Checks how sockets and snap points accept, refuse and hold buildings, and what gets drawn for
 * debugging. A test opens a BuildWorld first, then makes loose sockets or points, or carries and
 * places furniture, and reads the resulting state directly. The socket tests turn on three flags
 * that affect one another: occupied, forced and active. GloballyEnableSockets, the preview event
 * and the drawing switches are reached through types, not instances, so they act beyond the one
 * socket under test. ShapeRecorder serves the drawing test: it copies a frame's shapes so that
 * they can still be read after World.Tick returns.
 */
using System.Numerics;
using Joistry;
using Joistry.Conditions;
using Joistry.Sockets;
using Platform;

namespace Joistry.Tests;

public class SocketTests
{
    /// <summary>
    /// Row 1 fails on the building type alone, and rows 2 and 3 fail on the placing type in both
    /// directions. Rows 4 and 5 show that placing value 3 accepts a freely based as well as a
    /// socket based request, and row 5 that one shared bit in the receive type is enough. Row 6
    /// would fit like row 5 but for the inactive parent.
    /// </summary>
    [Theory]
    [InlineData(BuildingType.Wall, PlacingRestrictionType.SocketBased, BuildingType.Props, PlacingRestrictionType.SocketBased, true, false)]
    [InlineData(BuildingType.Props, PlacingRestrictionType.SocketBased, BuildingType.Props, PlacingRestrictionType.FreelyBased, true, false)]
    [InlineData(BuildingType.Props, PlacingRestrictionType.FreelyBased, BuildingType.Props, PlacingRestrictionType.SocketBased, true, false)]
    [InlineData(BuildingType.Props, (PlacingRestrictionType)3, BuildingType.Props, PlacingRestrictionType.FreelyBased, true, true)]
    [InlineData(BuildingType.Props | BuildingType.Wall, (PlacingRestrictionType)3, BuildingType.Props, PlacingRestrictionType.SocketBased, true, true)]
    [InlineData(BuildingType.Props, (PlacingRestrictionType)3, BuildingType.Props, PlacingRestrictionType.SocketBased, false, false)]
    public void Fit(BuildingType receive, PlacingRestrictionType placing, BuildingType kind, PlacingRestrictionType asked, bool active, bool expected)
    {
        using var w = new BuildWorld();
        var parent = new SceneObject("Parent");
        var s = Parts.LooseSocket("S", Vector3.Zero, Vector3.One, receive, placing);
        s.Transform.SetParent(parent.Transform);
        var b = w.Carry(w.Furniture.Chair);
        b.buildingType = kind;
        if (!active) parent.SetActive(false); // an inactive parent makes the socket inactive
        Assert.Equal(expected, s.IsFit(b, asked));
    }

    [Fact]
    public void OccupiedSocketsAreForcedOffUntilFreed()
    {
        using var w = new BuildWorld();
        var s = Parts.LooseSocket("S", Vector3.Zero, Vector3.One, BuildingType.Props, PlacingRestrictionType.SocketBased);
        // Snapping sets occupied and forced together and switches the socket off. The forced flag
        // is what makes the plain EnableSocket(true) below have no effect; only the release clears
        // it and brings the socket back.
        s.BuildingSnapped(true);
        Assert.True(s.isOccupied && s.isForced && !s.isActive);
        s.EnableSocket(true);
        Assert.False(s.isActive);
        s.BuildingSnapped(false);
        Assert.True(s.isActive && !s.isForced && !s.isOccupied);

        // Setting the field directly marks the socket occupied without the forcing that
        // BuildingSnapped does, so this part shows that ForceEnable(true) activates even an
        // occupied socket.
        s.isOccupied = true;
        s.ForceEnable(true);
        Assert.True(s.isActive);
        s.ForceEnable(false);
        s.EnableSocket(false); // disabling always works, forced or not
        Assert.False(s.isActive);
        s.ForceEnable(true);
        s.EnableSocket(false);
        Assert.False(s.isActive);
    }

    [Fact]
    public void PreviewCopyCarriesNoPartsAndIsReplacedOnlyOnChange()
    {
        using var w = new BuildWorld();
        var s = Parts.LooseSocket("S", new Vector3(1, 2, 3), Vector3.One, BuildingType.Props, PlacingRestrictionType.SocketBased);
        int raised = 0;
        // The handler counts changes: assigning Table raises the event once, while assigning the
        // same prefab again and assigning null raise nothing, hence the final count of 1.
        BaseSocket.OnPreviewObjectChangedEvent += _ => raised++;
        s.PreviewObject = w.Furniture.Table;
        // The reference is kept in a local because it is needed twice later: to show that the same
        // instance survives a repeated assignment, and to ask whether its object still exists
        // after null was assigned.
        var preview = s.previewInstance!;
        Assert.Same(w.Furniture.Table, preview.previewPrefab);
        Assert.Equal(s.Transform, preview.Transform.Parent);
        Assert.Empty(preview.SceneObject.GetComponentsInChildren<BaseSocket>(true));
        Assert.Empty(preview.SceneObject.GetComponentsInChildren<BaseCondition>(true));
        // With no building, socket or condition on it, the copy cannot be taken for a placed piece
        // or offer sockets of its own.
        Assert.Null(preview.SceneObject.GetComponent<BaseBuilding>());
        s.PreviewObject = w.Furniture.Table;
        Assert.Same(preview, s.previewInstance);
        s.PreviewObject = null;
        Assert.False(preview.SceneObject.Exists());
        Assert.Equal(1, raised);
    }

    [Fact]
    public void GlobalSwitchForcesEveryGroupsSockets()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var table = w.PlaceAt(w.Furniture.Table, ground, Vector3.Zero);
        var top = BuildWorld.Socket(table, "Table Top");
        // The switch must reach a socket that belongs to a placed piece, not only loose ones. It
        // forces the state, so ActivateSockets on the table's own group loses against it until the
        // switch is turned on again.
        BaseSocket.GloballyEnableSockets(false);
        Assert.False(top.isActive);
        table.ActivateSockets(true, false);
        Assert.False(top.isActive); // forced off: a plain enable cannot bring it back
        BaseSocket.GloballyEnableSockets(true);
        Assert.True(top.isActive);
    }
}

public class SnapPointTests
{
    private static BaseSnapPoint Point(Vector3 at, BuildingType receive)
    {
        var o = new SceneObject("Point");
        o.Transform.Position = at;
        var p = o.AddComponent<BaseSnapPoint>();
        p.receiveType = receive;
        return p;
    }

    [Fact]
    public void ClosestSuitablePointWinsAndTiesGoToTheLaterOne()
    {
        using var w = new BuildWorld();
        var a = Point(new Vector3(-1, 0, 0), BuildingType.Props);
        var b = Point(new Vector3(1, 0, 0), BuildingType.Props);
        // This point is by far the nearest, at 0.1 against 1, so it would win if the type were not
        // checked before the distance.
        var wallOnly = Point(new Vector3(0.1f, 0, 0), BuildingType.Wall);
        // Points a and b are both exactly 1 away. The later entry in the list wins, so swapping
        // the order in the next line swaps the result.
        Assert.Same(b, BaseSnapPoint.ReturnClosest([a, b, wallOnly], Vector3.Zero, BuildingType.Props));
        Assert.Same(a, BaseSnapPoint.ReturnClosest([b, a], Vector3.Zero, BuildingType.Props));
        Assert.Null(BaseSnapPoint.ReturnClosest([wallOnly], Vector3.Zero, BuildingType.Props));
        Assert.Null(BaseSnapPoint.ReturnClosest([], Vector3.Zero, BuildingType.Props));
        // A suitable point without any rival is still refused at 1000 units, so the search has a
        // limited reach and callers must expect null even from a list that is not empty.
        var far = Point(new Vector3(1000, 0, 0), BuildingType.Props);
        Assert.Null(BaseSnapPoint.ReturnClosest([far], Vector3.Zero, BuildingType.Props));
    }

    [Fact]
    public void SnapPutsTheFacingSideOnThePoint()
    {
        using var w = new BuildWorld();
        var p = Point(new Vector3(2, 1, 5), BuildingType.Props);
        // The piece is set beside the point, on the side it comes from, by half its size. From x 0
        // towards x 2 that gives 2 - 0.5 = 1.5. Z is equal, so it does not move, and height is
        // taken from the point although the start is lower.
        Assert.Equal(new Vector3(1.5f, 1, 5), p.AnchoredPosition(new Vector3(0, 0, 5), new Vector3(1, 1, 1), Vector3.Zero));
        // Coming from the far side the half sizes are added: x 2 + 0.5 = 2.5 and z 5 + 2 / 2 = 6.
        Assert.Equal(new Vector3(2.5f, 1, 6), p.AnchoredPosition(new Vector3(3, 0, 9), new Vector3(1, 1, 2), Vector3.Zero));

        var box = Parts.BoxObject("Box", new Vector3(1, 1, 1), new Vector3(0, 0, 0));
        // Snap takes the start and the size from the object itself: from the origin both x and z
        // lie below the point, giving 2 - 0.5 and 5 - 0.5.
        p.Snap(box.Transform);
        Assert.Equal(new Vector3(1.5f, 1, 4.5f), box.Transform.Position);

        // An object with no box has no size to offset by, so it lands on the point itself.
        var bare = new SceneObject("Bare");
        p.Snap(bare.Transform);
        Assert.Equal(new Vector3(2, 1, 5), bare.Transform.Position);
    }
}

/// <summary>Keeps the frame's debug shapes, which are dropped at the end of the frame.</summary>
public sealed class ShapeRecorder : Component
{
    /// <summary>
    /// Holds one frame only. OnAfterFrame replaces the list instead of adding to it, so a frame
    /// without shapes leaves it empty, and a list taken earlier is not changed by later frames.
    /// </summary>
    public List<Platform.Rendering.TimedDebugShape> seen = [];
    protected override void OnAfterFrame() => seen = [.. Platform.Rendering.DebugShapes.Current];
}

public class DebugDrawingTests
{
    [Fact]
    public void SocketsSnapPointsAndConditionsDrawWhileDebugShapesAreOn()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var lamp = w.Carry(w.Furniture.Lamp, new Vector3(3, 0, 3));
        var shelf = w.PlaceAt(w.Furniture.Shelf, ground, Vector3.Zero);
        var recorder = w.World.Add<ShapeRecorder>("Recorder");
        w.World.Tick();
        Assert.Empty(recorder.seen);

        // Both switches are set before the second tick because shapes are recorded per frame; the
        // first tick, with drawing off, has to leave the recorder empty.
        Platform.Rendering.DebugShapes.Enabled = true;
        BaseSocket.drawSockets = true;
        w.World.Tick();
        var shapes = recorder.seen;
        // Two board sockets on the placed shelf (the ground's socket too), boxes the size of their unit cube.
        Assert.Contains(shapes, s => s.Kind == Platform.Rendering.DebugShapeKind.WireBox && Vector3.Distance(s.A, BuildWorld.Socket(shelf, "Board Low Socket").Transform.Position) < 1e-4f);
        // The carried lamp's snap-free parts: its building probe (red: nothing under it) and its ground ray.
        Assert.Contains(shapes, s => s.Kind == Platform.Rendering.DebugShapeKind.Line && s.Color == Color.Red);
        // The ground ray is told apart from other green lines by its length: its start is 20 units
        // above its end.
        Assert.Contains(shapes, s => s.Kind == Platform.Rendering.DebugShapeKind.Line && s.Color == Color.Green && MathF.Abs(s.A.Y - s.B.Y - 20) < 1e-3f);
        Assert.DoesNotContain(shapes, s => s.Kind == Platform.Rendering.DebugShapeKind.WireSphere); // snap points of a placed shelf are off
        _ = lamp;
    }
}
