/*
 * Drives a placer through simulated mouse and key input and checks that undo and redo bring back
 * pieces, preview yaw, support links and money. Each test builds its own PlacerRig, changes the
 * scene by placing, turning or removing, then sends Ctrl+Z or Ctrl+Y through Press. States are
 * compared as the sorted text lines of SceneState, so a piece rebuilt as a new object still counts
 * as equal. Input takes effect in a world tick, which is why key and pointer changes are followed
 * by one.
 */
using System.Numerics;
using Joistry.Demo;
using Platform;
using Platform.Input;

namespace Joistry.Tests.Demo;

public class PlacementHistoryTests
{
    /// <summary>Ten mixed steps: placements (one on a table), removals and turns of the preview in hand.</summary>
    private static void TenSteps(PlacerRig r)
    {
        // The numbers count undo steps; selecting and aiming add none. Four pieces remain at the
        // end: two tables, the turned chair and the sofa.
        r.PlaceAt(0, 0, 0, 0);              // 1 table
        r.PlaceAt(0, 1, 3, 0);              // 2 chair
        r.Select(0, 1);
        r.Input.Scroll(1); r.World.Tick();  // 3 turn
        r.LookDownAt(3, 3); r.World.Tick();
        r.Input.Tap(Key.Mouse0); r.World.Tick(); // 4 turned chair
        r.PlaceAt(1, 1, 0.3f, 0.1f);        // 5 vase on the table
        r.RemoveAt(3.05f, 0.05f);           // 6 first chair
        r.Select(0, 2);
        r.Input.Scroll(1); r.World.Tick();  // 7 turn
        r.PlaceAt(0, 2, -4, 4);             // 8 sofa
        r.RemoveAt(0.3f, 0.1f);             // 9 vase
        r.PlaceAt(0, 0, 6, -5);             // 10 second table
        r.Placer.ResetShop();
        r.World.Tick();
    }

    /// <summary>
    /// Ctrl is down before the tap so that one tick sees both. The second tick runs with Ctrl up,
    /// so repeated calls arrive as separate presses.
    /// </summary>
    private static void Press(PlacerRig r, Key k)
    {
        r.Input.Hold(Key.LeftControl);
        r.Input.Tap(k);
        r.World.Tick();
        r.Input.Release(Key.LeftControl);
        r.World.Tick();
    }

    [Theory]
    [InlineData("BuyLevels")]
    [InlineData("LevelEditor")]
    public void TenMixedStepsUndoToTheStartAndRedoToTheEnd(string scene)
    {
        using var r = new PlacerRig(scene);
        var start = r.SceneState();
        float startMoney = r.Money;
        TenSteps(r);
        var end = r.SceneState();
        float endMoney = r.Money;
        float endYaw = r.Placer.currentRotation.Y;
        Assert.Equal(4, end.Count);
        // Two turns in hand make 180, so one scroll notch is 90 degrees. The yaw is read after
        // ResetShop and must survive it.
        Assert.Equal(180f, endYaw);
        Assert.Equal(10, r.Placer.history.UndoCount);

        for (int i = 0; i < 10; i++) Press(r, Key.Z);
        Assert.Equal(start, r.SceneState());
        Assert.Equal(0f, r.Placer.currentRotation.Y);
        Assert.False(r.Placer.history.CanUndo);
        // Every purchase undone is refunded in the shop; elsewhere the machine is never told.
        Assert.Equal(scene == "BuyLevels" ? startMoney : startMoney - r.Paid, r.Money);

        for (int i = 0; i < 10; i++) Press(r, Key.Y);
        Assert.Equal(end, r.SceneState());
        Assert.Equal(endYaw, r.Placer.currentRotation.Y);
        if (scene == "BuyLevels") Assert.Equal(endMoney, r.Money);

        // Half way back and forth again: the same states, and a new step drops the redo list.
        for (int i = 0; i < 5; i++) Press(r, Key.Z);
        // Undoing steps 10 to 6 leaves the state after step 5: the table with the vase on it, the
        // first chair and the turned chair.
        var middle = r.SceneState();
        for (int i = 0; i < 5; i++) Press(r, Key.Y);
        Assert.Equal(end, r.SceneState());
        for (int i = 0; i < 5; i++) Press(r, Key.Z);
        Assert.Equal(middle, r.SceneState());
        r.PlaceAt(0, 1, -6, -6);
        Assert.False(r.Placer.history.CanRedo);
        Assert.Empty(r.World.Log.Errors);
    }

    [Fact]
    public void UndoWhileHoldingKeepsThePreviewInHand()
    {
        using var r = new PlacerRig();
        r.PlaceAt(0, 0, 0, 0);
        r.Select(0, 1);
        // Kept to compare by reference later: an equal but newly made preview would fail the test.
        var preview = r.Placer.currentBuilding;
        Press(r, Key.Z);
        Assert.Empty(r.SceneState());
        Press(r, Key.Y);
        Assert.Single(r.SceneState());
        Assert.Same(preview, r.Placer.currentBuilding);
        Assert.True(preview!.isBeingPlaced);
        Assert.True(r.Shown("PlaceButton"));
    }

    [Fact]
    public void RestoredPieceRejoinsItsSupportAndGroup()
    {
        using var r = new PlacerRig();
        var table = r.PlaceAt(0, 0, 0, 0);
        var vase = r.PlaceAt(1, 1, 0.3f, 0.1f);
        Assert.Same(table, vase.placedOn);
        r.RemoveAt(0.3f, 0.1f);
        r.World.Tick();
        Press(r, Key.Z);
        // The isPlaced test leaves out a preview of the same name, and Single fails if the undo
        // restored no vase or two.
        var back = Component.FindAll<BaseBuilding>().Single(b => b.Name == "Vase" && b.isPlaced);
        // Undoing a removal makes a new object, so its links have to be rebuilt to the table that
        // stayed in the scene.
        Assert.NotSame(vase, back);
        Assert.Same(table, back.placedOn);
        Assert.Same(table.buildingGroup, back.buildingGroup);
        // The restored vase is the one the next undo of the removal's redo removes.
        Press(r, Key.Y);
        r.World.Tick();
        Assert.DoesNotContain(Component.FindAll<BaseBuilding>(), b => b.Name == "Vase" && b.IsActiveAndEnabled);
    }

    [Fact]
    public void CtrlShiftZRedoesAndPlainZDoesNothing()
    {
        using var r = new PlacerRig();
        r.PlaceAt(0, 0, 0, 0);
        r.Input.Tap(Key.Z);
        r.World.Tick();
        Assert.Single(r.SceneState());
        Press(r, Key.Z);
        Assert.Empty(r.SceneState());
        // Shift is held around the whole call because Press handles only Ctrl.
        r.Input.Hold(Key.LeftShift);
        Press(r, Key.Z);
        r.Input.Release(Key.LeftShift);
        Assert.Single(r.SceneState());
    }

    [Fact]
    public void RemovingAPieceFromOutsideTheCatalogueIsNotAnUndoStep()
    {
        using var r = new PlacerRig("BuyLevels");
        r.PlaceAt(0, 0, -5, -5);
        // Junk: a chair put there by the scene, not in this catalogue.
        r.Placer.buildings = [new BuildingSlot { buildings = [r.Build.Furniture.Table] }];
        // Built past the placer, so the chair adds no undo step and no payment. With the table
        // paid, money goes from 9900 to 9940 when the chair is scrapped.
        var junk = r.Build.PlaceAt(r.Build.Furniture.Chair, r.CellAt(3, 3), new Vector3(3, 0, 3));
        r.World.Tick();
        float money = r.Money;
        r.RemoveAt(3.05f, 3.05f);
        Assert.True(junk.IsDestroyed);
        Assert.Equal(money + PlacerRig.Prices["Chair"], r.Money); // scrap booked
        // The one step is the table's placement.
        Assert.Equal(1, r.Placer.history.UndoCount);
        Press(r, Key.Z); // undoes the table, not the junk
        Assert.Empty(r.SceneState());
        Assert.False(r.World.Log.Contains("cannot be put back"));
    }
}
