/*
 * Checks junk furniture in the loaded street, first as built and then across a removal, a save and
 * a reload. The reload test removes a piece through its health, lets the world tick, saves, loads
 * the street again and counts what stands. The order matters: the save has to be taken after the
 * removal has run.
 */
using Joistry;
using Joistry.Core.Saving;
using Platform;
using Platform.Content;

namespace Game.Tests.World;

/// <summary>Junk furniture: placed buildings of the furniture templates, tagged for the placer's removal events,
/// built from the plan on every load but never twice, and gone for good once removed.</summary>
public sealed class JunkTests : IDisposable
{
    private readonly Street _street = new();

    public void Dispose() => _street.Dispose();

    /// <summary>
    /// Filters by Exists, so a destroyed piece still in the list is not counted.
    /// </summary>
    private static int Live(House h) => h.junk.Count(j => j.Exists());

    [Fact]
    public void JunkIsPlacedFurnitureWithARemovalTag()
    {
        var house = _street.House("FirstHouse");
        Assert.NotEmpty(house.junk);
        foreach (var j in house.junk)
        {
            var b = j.GetComponent<BaseBuilding>()!;
            Assert.True(b.isPlaced);
            Assert.IsType<JunkGroup>(b.buildingGroup);
            Assert.Contains(j.Tag, HouseBuilder.JunkTags.Values);
            // The point is raised 0.3 above the piece's origin so that it lies inside the room's
            // volume and not on its floor boundary.
            Assert.NotNull(house.RoomAt(j.Transform.Position + new System.Numerics.Vector3(0, 0.3f, 0)));
        }
    }

    [Fact]
    public void ReloadingTheStreetAfterASaveBuildsTheJunkOnceAndKeepsRemovedJunkGone()
    {
        var house = _street.House("FirstHouse");
        int before = Live(house);
        var removed = house.junk[0];
        // Read before the removal, as the name is needed after the reload to look for the piece.
        var variable = removed.removedVariable;
        // Zero health is what removes the piece; the ticks let that happen and set its variable to
        // 1.
        removed.GetComponent<BaseBuilding>()!.health = 0;
        _street.World.Tick(2);
        Assert.Equal(1f, Platform.StateMachines.GlobalVariables.GetNumber(variable));
        JYSavingManager.Save();
        _street.Load();
        // Looked up again because the load builds new objects; the earlier reference belongs to
        // the old scene.
        house = _street.House("FirstHouse");
        Assert.Equal(before - 1, Live(house));
        // Counts over the whole scene, so a second copy outside the house's own list is found too.
        // With 3 pieces before, 2 must be left after the other houses' junk is taken off.
        Assert.Equal(before - 1, Component.FindAll<JunkPiece>().Length - OtherHousesJunk(house));
        Assert.DoesNotContain(house.junk, j => j.removedVariable == variable);
        Assert.Empty(_street.World.Log.Errors);
    }

    private static int OtherHousesJunk(House house) =>
        Component.FindAll<House>().Where(h => h != house).Sum(h => h.junk.Count);
}
