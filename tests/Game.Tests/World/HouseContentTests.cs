/*
 * Builds the street from the real game content and compares its houses with a fixed table and with
 * the rules their targets must keep. One test gets a table row per case, finds the house by name
 * and counts its targets by job; the other goes through the houses in the scene and checks each
 * target's layer, components and variable names. Both read the scene as it stands after loading,
 * before a tool has touched it.
 */
using Platform;
using Platform.Content;
using Platform.Physics;
using Platform.StateMachines;

namespace Game.Tests.World;

/// <summary>The four houses of the street, built from their plans: what game.md's table asks of each.</summary>
public sealed class HouseContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so each table row gets a freshly
    /// loaded street and Dispose ends it.
    /// </summary>
    private readonly Street _street = new();

    public void Dispose() => _street.Dispose();

    public static TheoryData<string, int, int, int, int, int, int, int, int, int> Table => new()
    {
        // house, price, rooms, stains, dust (with cobwebs), windows, trash, walls, tiles, junk
        { "FirstHouse", 1000, 3, 12, 8, 4, 10, 6, 8, 3 },
        { "SecondHouse", 3000, 5, 20, 14, 7, 16, 10, 12, 5 },
        { "ThreeHouse", 6000, 6, 30, 20, 10, 24, 14, 16, 7 },
        { "FourHouse", 10000, 8, 40, 26, 14, 30, 18, 24, 9 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachHouseBuildsFromItsPlanWithTheJobsOfTheTable(string name, int price, int rooms, int stains, int dust, int windows,
        int trash, int walls, int tiles, int junk)
    {
        // Comes first so that an error logged during the build shows up as itself and not as a
        // wrong count further down.
        Assert.Empty(_street.World.Log.Errors);
        var house = _street.House(name);
        Assert.True(house.Built);
        Assert.Equal(price, house.price);
        Assert.Equal(rooms, house.rooms.Count);
        int Count(string job) => house.targets.Count(t => t.Job == job);
        // Comparing two arrays puts the seven counts into one failure message; both must list the
        // jobs in the same order. Junk is kept in its own list, not among the targets.
        Assert.Equal(
            new[] { stains, dust, windows, trash, walls, tiles, junk },
            new[] { Count("stains"), Count("dust"), Count("windows"), Count("trash"), Count("walls"), Count("tiles"), house.junk.Count });
        // The rooms' lists must add up to the house's list: a target left out of its room, or
        // entered in two, shifts the sum.
        Assert.Equal(house.targets.Count, house.rooms.Sum(r => r.targets.Count));
    }

    [Fact]
    public void EveryTargetSitsOnItsToolsLayerWithAColliderAndAMachineAndNamesItsHouseAndRoom()
    {
        foreach (var house in Component.FindAll<House>())
        {
            foreach (var t in house.targets)
            {
                var info = JobKinds.Of(t.kind);
                var o = t.SceneObject;
                Assert.Equal(Layers.NameToNumber(info.Layer), o.Layer);
                Assert.Equal(info.Tag, o.Tag);
                Assert.NotNull(o.GetComponent<Collider>());
                Assert.NotNull(o.GetComponent<StateMachine>());
                Assert.False(o.GetComponent<StateMachine>()!.Enabled, $"{t.doneVariable}: a target's machine waits for its tool");
                // The closing slash makes the room name match whole, so a target under "Hall2"
                // does not pass for room "Hall".
                Assert.StartsWith($"{house.Name}/{t.room}/", RenovationTarget.PathOf(o));
                var kit = o.GetComponent<RenovationTarget>()!;
                Assert.Equal(kit.FinishedVariable, t.doneVariable);
                Assert.EndsWith(RenovationTarget.PathOf(o), t.doneVariable);
                Assert.Equal(House.ValueAddedVariable(house.Name), kit.counter);
            }
            // Two targets with one variable would share one finished state, so the distinct names
            // must be as many as the targets.
            Assert.Equal(house.targets.Count, house.targets.Select(t => t.doneVariable).Distinct().Count());
        }
    }
}
