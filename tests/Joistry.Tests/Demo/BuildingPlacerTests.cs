/*
 * Drives a BuildingPlacer through whole frames of a headless world and checks what the player
 * would see. Each test builds its own PlacerRig, picks a catalogue entry by slot and item, aims
 * the camera at a ground point, queues input and ticks the world, then reads the placer's state,
 * the scene and the on-screen controls. Input and aim take effect in the next tick, so the order
 * is select, look, tap, tick, assert. The rig is disposed at the end of each test, and one test
 * also restores the static screen size that it changes.
 */
using System.Numerics;
using Joistry.Demo;
using Platform;
using Platform.Input;
using Platform.Rendering;

namespace Joistry.Tests.Demo;

public class BuildingPlacerTests
{
    /// <summary>
    /// Positions and ray directions come out of float maths, so they are compared through this
    /// comparer, built with 0.001, instead of exactly.
    /// </summary>
    private static readonly Vec3Comparer Near = new(1e-3f);

    /// <summary>
    /// Follows one table through its life: parked preview, green preview under the ray, placed
    /// piece, inspected piece. The steps share state, so a failure early on makes the later asserts
    /// meaningless.
    /// </summary>
    [Fact]
    public void HoldingPreviewFollowsTheRayIsTintedAndPlacedThenTheSameFrameInspects()
    {
        using var r = new PlacerRig();
        var p = r.Placer;
        Assert.Null(p.currentBuilding);
        Assert.Equal("", p.refusalReason);

        r.Select(0, 0);
        var table = p.currentBuilding!;
        Assert.Equal("Table", table.Name);
        Assert.True(table.isBeingPlaced);
        // No frame has run since the selection, so the preview still sits at its parking position
        // far outside the scene. The first tick moves it to the aimed point.
        Assert.Equal(new Vector3(-999, -999, -999), table.Transform.Position);
        Assert.True(r.Shown("PlaceButton") && r.Shown("RemoveButton") && r.Shown("RotateButton"));
        Assert.False(r.Shown("FlippingEndButton"));

        r.LookDownAt(3, 2);
        r.World.Tick();
        // The aim is given as x and z; the height of 0.01 comes from the placer, which keeps the
        // piece just above the ground.
        Assert.Equal(new Vector3(3, 0.01f, 2), table.Transform.Position, Near);
        Assert.False(r.Shown("ActiveDeleter"));
        var tint = table.SceneObject.GetComponentInChildren<MeshRenderer>()!.Materials[0].Color;
        Assert.Equal(Color.Green, tint);
        Assert.Null(p.currentlyInspectedBuilding);

        // The preview follows from frame to frame.
        r.LookDownAt(-4, 1);
        r.World.Tick();
        Assert.Equal(new Vector3(-4, 0.01f, 1), table.Transform.Position, Near);

        r.Input.Tap(Key.Mouse0);
        r.World.Tick();
        Assert.True(table.isPlaced);
        Assert.Null(p.currentBuilding);
        // Placing empties the hand but leaves slot and item at (0, 0). Whether something is held
        // must therefore be read from currentBuilding, not from the selection.
        Assert.Equal((0, 0), (p.currentSlot, p.currentID));
        Assert.False(r.Shown("ModeText") || r.Shown("PlaceButton") || r.Shown("RotateButton") || r.Shown("RemoveButton"));
        // The two groups of controls swap: the place, rotate and remove buttons belong to a held
        // preview, these two to an empty hand.
        Assert.True(r.Shown("ActiveDeleter") && r.Shown("FlippingEndButton"));
        // Its own look again, and the inspecting ray of the same frame already names it.
        Assert.Equal(r.Build.Furniture.Wood.Color, table.SceneObject.GetComponentInChildren<MeshRenderer>()!.Materials[0].Color);
        Assert.Same(table, p.currentlyInspectedBuilding);
        Assert.Equal(BuildingPlacer.InspectPrefix + "Table", r.Ui.inspectedTarget!.Text);

        // Next frame, still inspecting: no preview appears by itself.
        r.World.Tick();
        Assert.Null(p.currentBuilding);
    }

    /// <summary>
    /// Walks through four refusal reasons, each from a spot that breaks one rule, and ends on a
    /// spot that is allowed. The reason text and the tint are set by the tick, so each new aim
    /// needs a frame before they are read.
    /// </summary>
    [Fact]
    public void RefusedPreviewIsRedAndSaysWhy()
    {
        using var r = new PlacerRig();
        var p = r.Placer;
        var f = r.Build.Furniture;
        // Slot 0, item 0 is the table, so the variable named wall holds the table at the origin.
        // The real wall is built below, from the tile's socket.
        var wall = r.PlaceAt(0, 0, 0, 0); // a table to stand things on, and a wall beside it
        // The tile has to stand first, because the wall is attached to the tile's "Wall North"
        // socket and takes its position from there.
        var tile = r.Build.PlaceAt(f.FloorTile, r.CellAt(6, 0), new Vector3(6, 0, 0));
        var north = BuildWorld.Socket(tile, "Wall North");
        r.Build.PlaceAt(f.Wall, north, north.Transform.Position);

        // The lamp needs a building under it.
        r.Select(1, 0);
        r.LookDownAt(-5, -5);
        r.World.Tick();
        Assert.Equal("needs a floor or a table under it", p.refusalReason);
        Assert.Equal(Color.Red, p.currentBuilding!.SceneObject.GetComponentInChildren<MeshRenderer>()!.Materials[0].Color);
        r.Input.Tap(Key.Mouse0);
        r.World.Tick();
        // The tap was handled in the frame just run, yet the lamp is still a preview: a click on a
        // refused spot leaves it in the hand.
        Assert.True(p.currentBuilding!.isBeingPlaced); // refused spots are never placed

        // A wall only goes into a wall socket.
        r.Select(1, 2);
        r.LookDownAt(-5, -5);
        r.World.Tick();
        Assert.Equal("no free socket", p.refusalReason);

        // Looking at the sky: nothing within reach.
        r.CameraObject.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        r.World.Tick();
        Assert.Equal("too far", p.refusalReason);

        // The sofa pushed into the wall.
        r.Select(0, 2);
        // The tile's centre is at z 0 and its wall stands on the north side, so aiming at z 0.6
        // makes the sofa overlap the wall.
        r.LookDownAt(6, 0.6f);
        r.World.Tick(3);
        Assert.Equal("blocked by the wall", p.refusalReason);
        // The same sofa is moved to open ground without being selected again. The reason empties
        // and the tint returns to green, so a refusal lasts no longer than the bad spot.
        r.LookDownAt(-6, -6);
        r.World.Tick(3);
        Assert.Equal("", p.refusalReason);
        Assert.Equal(Color.Green, p.currentBuilding!.SceneObject.GetComponentInChildren<MeshRenderer>()!.Materials[0].Color);
        Assert.NotNull(wall);
    }

    /// <summary>
    /// One wheel step is 90 degrees, and the yaw is kept on the placer instead of the preview. Here
    /// it goes 0, 90, 180, then back to 90.
    /// </summary>
    [Fact]
    public void RotationStepsAccumulateAndCarryOverToTheNextPreview()
    {
        using var r = new PlacerRig();
        var p = r.Placer;
        r.Select(0, 1);
        r.Input.Scroll(1);
        r.World.Tick();
        r.Input.Scroll(1);
        r.World.Tick();
        Assert.Equal(180f, p.currentRotation.Y);
        // A half turn can be read back as 180 or -180, so the sign is dropped before comparing.
        Assert.Equal(180f, MathF.Abs(p.currentBuilding!.Transform.EulerAngles.Y), 2);
        r.Input.Scroll(-1);
        r.World.Tick();
        Assert.Equal(90f, p.currentRotation.Y);

        r.Input.Tap(Key.Mouse0);
        r.World.Tick();
        // The chair was placed at yaw 90. One more step on the table gives 90 + 90 = 180; a yaw
        // that restarted with each preview would give 90.
        r.Select(0, 0); // a new preview inherits the yaw on its next turn
        r.Input.Scroll(1);
        r.World.Tick();
        Assert.Equal(180f, p.currentRotation.Y);

        // A piece that cannot turn ignores the wheel.
        p.currentBuilding!.canBeRotated = false;
        r.Input.Scroll(1);
        r.World.Tick();
        Assert.Equal(180f, p.currentRotation.Y);
    }

    /// <summary>
    /// With rotateWithPlayer on, the yaw of the placer's own transform is added to the chosen yaw:
    /// 45 + 30 = 75 degrees.
    /// </summary>
    [Fact]
    public void FreePreviewTurnsWithThePlayerWhenAsked()
    {
        using var r = new PlacerRig();
        var p = r.Placer;
        p.rotateWithPlayer = true;
        p.currentRotation = new Vector3(0, 30, 0);
        p.Transform.Rotation = Rotation.Euler(0, 45, 0);
        r.Select(0, 1);
        r.LookDownAt(2, 2);
        r.World.Tick();
        Assert.Equal(75f, p.currentBuilding!.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Each row gives a label, the steps to run on the placer, the slot and item expected
    /// afterwards, and whether a preview should be held. Slot 0 has three items, so item 3 is one
    /// past its end. An index out of range resets the selection to slot -1, item 0, whereas
    /// ResetShop drops the slot but keeps the item, hence -1 and 1 in the last row.
    /// </summary>
    public static TheoryData<string, Action<BuildingPlacer>, int, int, bool> SelectionCases => new()
    {
        { "same slot again re-creates item", p => { p.currentSlot = 0; p.currentID = 2; p.currentSlot = 0; }, 0, 2, true },
        { "another slot starts at item 0", p => { p.currentSlot = 0; p.currentID = 2; p.currentSlot = 1; }, 1, 0, true },
        { "ID while no slot is not stored", p => { p.currentID = 2; }, -1, 0, false },
        { "ID at the end clears the selection", p => { p.currentSlot = 0; p.currentID = 3; }, -1, 0, false },
        { "negative ID clears the selection", p => { p.currentSlot = 1; p.currentID = -1; }, -1, 0, false },
        { "slot past the catalogue clears it", p => { p.currentSlot = 7; }, -1, 0, false },
        { "slot below -1 clears it", p => { p.currentSlot = -3; }, -1, 0, false },
        { "empty category clears it", p => { p.buildings = [new BuildingSlot()]; p.currentSlot = 0; }, -1, 0, false },
        { "null category clears it", p => { p.buildings = [null!]; p.currentSlot = 0; }, -1, 0, false },
        { "ResetShop drops the preview", p => { p.currentSlot = 0; p.currentID = 1; p.ResetShop(); }, -1, 1, false },
    };

    /// <summary>
    /// The steps of a row run back to back without a frame between them, so the setters themselves
    /// have to cope with bad values. The tick afterwards gives replaced previews time to go.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelectionCases))]
    public void SelectionBounds(string name, Action<BuildingPlacer> act, int slot, int id, bool holding)
    {
        using var r = new PlacerRig();
        act(r.Placer);
        r.World.Tick();
        // The row's label and the real values go into the message, because a bare failed
        // comparison would not tell which case broke.
        Assert.True((slot, id) == (r.Placer.currentSlot, r.Placer.currentID), $"{name}: slot {r.Placer.currentSlot}, id {r.Placer.currentID}");
        Assert.Equal(holding, r.Placer.currentBuilding is not null);
        // Exactly one preview at most is ever alive.
        Assert.True(Component.FindAll<BaseBuilding>().Count(b => b.isBeingPlaced) <= 1, name);
    }

    /// <summary>
    /// The category has one entry, so it passes the bounds check that an empty category fails; the
    /// entry itself is null. Selecting it must leave the hand empty and write a log message instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void EmptyTemplateEntryIsSkippedWithAWarning()
    {
        using var r = new PlacerRig();
        r.Placer.buildings = [new BuildingSlot { buildings = [null!] }];
        r.Placer.currentSlot = 0;
        r.World.Tick();
        Assert.Null(r.Placer.currentBuilding);
        Assert.Contains(r.World.Log.Entries, e => e.Message.Contains("is empty"));
    }

    /// <summary>
    /// The same removal is run in two scenes. In BuyLevels the chair's price is added to the money
    /// and the machine moves to ChairRemove; in Sandbox the factor is 0, so the money stays the
    /// same and the state is Idle.
    /// </summary>
    [Theory]
    [InlineData("BuyLevels", 1)]
    [InlineData("Sandbox", 0)]
    public void RemovingInTheShopBooksTheTag(string scene, int bookings)
    {
        using var r = new PlacerRig(scene);
        var chair = r.PlaceAt(0, 1, 2, 2);
        r.PlaceAt(0, 0, -3, 0);
        // Read after both pieces stand, so whatever placing does to the money is already in this
        // number and only the removal is measured.
        float before = r.Machine.GetNumber("money");
        r.RemoveAt(2.05f, 2.05f);
        // Either outcome counts as removed: the piece may be destroyed already or just switched
        // off in this frame.
        Assert.True(chair.IsDestroyed || !chair.IsActiveAndEnabled);
        Assert.Equal("Chair", r.Placer.HitString);
        Assert.Equal(before + bookings * PlacerRig.Prices["Chair"], r.Machine.GetNumber("money"));
        Assert.Equal(bookings == 1 ? "ChairRemove" : "Idle", r.Machine.CurrentState);
        r.World.Tick();
        // One more frame lets the inspecting ray run again, which shows that the removed chair is
        // not picked up a second time.
        Assert.NotSame(chair, r.Placer.currentlyInspectedBuilding);
        Assert.False(r.Shown("RemoveButton"));
    }

    /// <summary>
    /// Removal and booking are separate. The object that was hit carries no building, so its name
    /// reads "Empty" and no price is booked, yet the tile it belongs to is still destroyed.
    /// </summary>
    [Fact]
    public void ChildWithoutBuildingReadsEmptyAndBooksNothing()
    {
        using var r = new PlacerRig("BuyLevels");
        // The wall has no body on its root: the ray reports the panel child.
        var tile = r.Build.PlaceAt(r.Build.Furniture.FloorTile, r.CellAt(6, 0), new Vector3(6, 0, 0));
        r.World.Tick();
        r.RemoveAt(6.3f, 0.3f);
        Assert.Equal("Empty", r.Placer.HitString);
        Assert.Equal(PlacerRig.StartMoney, r.Machine.GetNumber("money"));
        Assert.True(tile.IsDestroyed);
    }

    [Fact]
    public void InspectingNamesTheNearestBuildingAndClearsWhenNothingIsHit()
    {
        using var r = new PlacerRig();
        var table = r.PlaceAt(0, 0, 0, 0);
        // The vase stands on the table, slightly off its centre. Aiming at the vase puts both
        // pieces on the same ray, and the nearer one must win; aiming at a bare part of the table
        // must then name the table.
        var vase = r.PlaceAt(1, 1, 0.2f, 0.1f);
        r.LookDownAt(0.2f, 0.1f);
        r.World.Tick();
        Assert.Same(vase, r.Placer.currentlyInspectedBuilding);
        Assert.Equal(BuildingPlacer.InspectPrefix + "Vase", r.Ui.inspectedTarget!.Text);
        r.LookDownAt(-0.4f, 0.2f);
        r.World.Tick();
        Assert.Same(table, r.Placer.currentlyInspectedBuilding);
        Assert.Equal(BuildingPlacer.InspectPrefix + "Table", r.Ui.inspectedTarget!.Text);
        // Pitching the camera to -90 points it at the sky. With nothing hit, both the reference
        // and the text have to be cleared, or the last name would stay on screen.
        r.CameraObject.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        r.World.Tick();
        Assert.Null(r.Placer.currentlyInspectedBuilding);
        Assert.Equal("", r.Ui.inspectedTarget!.Text);
    }

    /// <summary>
    /// Checks the two sources of the placer's ray, the middle of the screen and the pointer,
    /// against rays made directly by the camera.
    /// </summary>
    [Fact]
    public void RayThroughMidScreenOrThePointer()
    {
        using var r = new PlacerRig();
        // ScreenSize is static and outlives the rig, so the old value is kept and put back in the
        // finally block even when an assert fails.
        var saved = Camera.ScreenSize;
        try
        {
            Camera.ScreenSize = new Vector2(1081, 721);
            r.CameraObject.Transform.Position = Vector3.Zero;
            r.CameraObject.Transform.Rotation = Quaternion.Identity;
            // Half of 1081 by 721 is 540.5 by 360.5; the expected point is the whole pixel (540,
            // 360).
            var expected = r.Camera.ScreenPointToRay(new Vector2(540, 360));
            // No frame has run since the camera was moved, so the ray has to reflect the camera as
            // it is at the moment of reading.
            Assert.Equal(expected.Direction, r.Placer.ray.Direction, Near);

            r.Placer.rayOrigin = RayOrigin.MousePosition;
            r.Input.PointerPosition = new Vector2(100, 650);
            r.World.Tick();
            Assert.Equal(r.Camera.ScreenPointToRay(new Vector2(100, 650)).Direction, r.Placer.ray.Direction, Near);
        }
        finally { Camera.ScreenSize = saved; }
    }

    /// <summary>
    /// Numbers run on from one category to the next: slot 0 gives 1 to 3 and slot 1 gives 4 to 6.
    /// Resetting the list also resets the counter, so the next entry is 1 again.
    /// </summary>
    [Fact]
    public void CatalogueListIsNumberedAcrossCategories()
    {
        using var r = new PlacerRig();
        Assert.Equal("1. Table\n2. Chair\n3. Sofa\n4. Lamp\n5. Vase\n6. Wall\n", r.Ui.controls!.Text);
        r.Ui.ResetControl();
        Assert.Equal("", r.Ui.controls.Text);
        r.Ui.AddControl("X");
        Assert.Equal("1. X\n", r.Ui.controls.Text);
    }

    /// <summary>
    /// defaultLockCursor also decides whether LockCursor can be changed. With it on, setting false
    /// works; with it off, setting true is ignored and the cursor stays free.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void CursorLockFollowsTheDefault(bool defaultLock, bool locked)
    {
        using var r = new PlacerRig(addPlacer: o =>
        {
            // The flag is set before the component is added, so the placer already has it when it
            // starts.
            var p = new BuildingPlacer { defaultLockCursor = defaultLock };
            return (BuildingPlacer)o.AddComponent(p);
        });
        r.World.Tick();
        Assert.Equal(locked, r.Placer.LockCursor);
        Assert.Equal(locked ? CursorLock.Locked : CursorLock.None, r.Input.LastLock);
        r.Placer.LockCursor = !locked;
        Assert.Equal(defaultLock ? !locked : locked, r.Placer.LockCursor);
    }

    /// <summary>
    /// The reset clears the slot but leaves the item at 1, so an item number alone does not mean
    /// that something is selected.
    /// </summary>
    [Fact]
    public void ResetItemOnJoystickButtonThreeDropsThePreviewAndShowsTheEndControls()
    {
        using var r = new PlacerRig();
        r.Select(0, 1);
        r.Input.Tap(Key.JoystickButton3);
        r.World.Tick();
        Assert.Null(r.Placer.currentBuilding);
        Assert.Equal(-1, r.Placer.currentSlot);
        Assert.Equal(1, r.Placer.currentID);
        Assert.True(r.Shown("FlippingEndButton") && r.Shown("ActiveDeleter"));
        Assert.False(r.Shown("PlaceButton") || r.Shown("RemoveButton") || r.Shown("RotateButton"));
        Assert.Empty(Component.FindAll<BaseBuilding>().Where(b => b.isBeingPlaced && !b.IsDestroyed && b.IsActiveAndEnabled));
    }

    /// <summary>
    /// The clips hold 64 silent samples and are told apart by name. The list of played sounds is
    /// filtered by this source's name, so other sounds in the world cannot disturb the expected
    /// order.
    /// </summary>
    [Fact]
    public void PlacingAndRemovingPlayTheirSounds()
    {
        using var r = new PlacerRig();
        var src = r.Placer.SceneObject.AddComponent<Platform.Audio.SoundSource>();
        r.Placer.audioSource = src;
        r.Placer.placeBuildingSound = new Platform.Audio.SoundClip("place", new float[64]);
        r.Placer.destroyBuildingSound = new Platform.Audio.SoundClip("remove", new float[64]);
        r.PlaceAt(0, 1, 1, 1);
        r.RemoveAt(1.05f, 1.05f);
        var played = Runtime.Current.System<Platform.Audio.AudioSystem>().Played.Where(s => s.Source == src.Name).Select(s => s.Clip).ToList();
        Assert.Equal(["place", "remove"], played);
    }

    /// <summary>
    /// Key names are case-sensitive: "Alpha3" is found, while "alpha3" throws an ArgumentException
    /// or a type derived from it.
    /// </summary>
    [Fact]
    public void ReturnAlphaKeyParsesExactNames()
    {
        using var r = new PlacerRig();
        Assert.Equal(Key.Alpha3, r.Placer.ReturnAlphaKey("Alpha3"));
        Assert.ThrowsAny<ArgumentException>(() => r.Placer.ReturnAlphaKey("alpha3"));
    }

    /// <summary>
    /// Calls the methods behind the on-screen buttons directly, without keys or mouse. They must
    /// obey the same rules as the input path and end up in the same undo history.
    /// </summary>
    [Fact]
    public void OnScreenButtonsPlaceOnlyAllowedSpotsTurnAndRemove()
    {
        using var r = new PlacerRig("BuyLevels");
        var p = r.Placer;
        r.Select(1, 0); // the lamp, refused on bare ground
        r.LookDownAt(-3, -3);
        r.World.Tick();
        p.PlaceIfAllowed();
        Assert.True(p.currentBuilding!.isBeingPlaced);

        r.Select(0, 1);
        // The chair was selected after the last tick, so no ray has checked a spot for it yet. The
        // call must do nothing, or the chair would be placed at a spot nobody chose.
        p.PlaceIfAllowed(); // not aimed yet this selection
        Assert.NotNull(p.currentBuilding);
        p.RotatePreview(1);
        p.RotatePreview(1);
        p.RotatePreview(-1);
        // Two steps forward and one back: 90 + 90 - 90 = 90.
        Assert.Equal(90f, p.currentRotation.Y);
        r.World.Tick();
        var chair = p.currentBuilding!;
        p.PlaceIfAllowed();
        Assert.True(chair.isPlaced);
        Assert.Equal(90f, MathF.Round(chair.Transform.EulerAngles.Y), 0);

        // RemoveInspected works on the building under the inspecting ray, so a frame must run
        // after placing for the chair to become that building.
        r.World.Tick();
        Assert.Same(chair, p.currentlyInspectedBuilding);
        float money = r.Machine.GetNumber("money");
        p.RemoveInspected();
        r.World.Tick();
        Assert.True(chair.IsDestroyed);
        Assert.Equal(money + PlacerRig.Prices["Chair"], r.Machine.GetNumber("money"));
        // The two refused PlaceIfAllowed calls add nothing to the history; otherwise the count
        // would be higher than 3 + 1 + 1.
        Assert.Equal(5, p.history.UndoCount); // three turns, the placement and the removal
    }
}
