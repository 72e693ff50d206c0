/*
 * Gives small JSON plans as text to HousePlan.Parse and checks its return value together with the
 * error log. The test world is made before each case because the errors are read from its log. A
 * bad plan must give null and a single error, a good one a plan and no error.
 */
using TestKit;

namespace Game.Tests.World;

/// <summary>A house plan that does not fit is refused with one error line naming its file and what is wrong.</summary>
public sealed class HousePlanTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A valid room inside the 9 by 9 lot, shared by the cases so that the fault under test is the
    /// one reported. In the $$ strings double braces insert it, while single braces stay JSON.
    /// </summary>
    private const string Room = """{ "name": "Hall", "rect": [0, 0, 3, 4] }""";

    /// <summary>
    /// The bad plans leave out the price, so a missing price must not add an error of its own. The
    /// door case sets a width of 3 at 1.5 against a room rect of 3 by 4.
    /// </summary>
    [Theory]
    [InlineData("an unknown field", $$"""{ "lot": [0, 0, 9, 9], "rooms": [{{Room}}], "colour": 3 }""", "colour")]
    [InlineData("no rooms", """{ "lot": [0, 0, 9, 9], "rooms": [] }""", "at least one room")]
    [InlineData("no lot", $$"""{ "rooms": [{{Room}}] }""", "lot")]
    [InlineData("two rooms of one name", $$"""{ "lot": [0, 0, 9, 9], "rooms": [{{Room}}, {{Room}}] }""", "two rooms are named 'Hall'")]
    [InlineData("a door wider than its wall", $$"""{ "lot": [0, 0, 9, 9], "rooms": [{{Room}}], "doors": [ { "room": "Hall", "side": "south", "at": 1.5, "width": 3 } ] }""", "does not fit")]
    [InlineData("a window in a room that is not there", $$"""{ "lot": [0, 0, 9, 9], "rooms": [{{Room}}], "windows": [ { "room": "Attic", "side": "north", "at": 1 } ] }""", "unknown room 'Attic'")]
    [InlineData("stairs to no floor above", $$"""{ "lot": [0, 0, 9, 9], "rooms": [{{Room}}], "stairs": [ { "rect": [0, 0, 1, 3], "fromLevel": 0 } ] }""", "no level above")]
    [InlineData("a side that is not a side", $$"""{ "lot": [0, 0, 9, 9], "rooms": [{{Room}}], "doors": [ { "room": "Hall", "side": "up", "at": 1 } ] }""", "side")]
    [InlineData("not JSON", "{ rooms: ", "houses/Test.json")]
    public void ABadPlanIsOneErrorLineNamingTheFile(string fault, string json, string said)
    {
        Assert.Null(HousePlan.Parse(json, "houses/Test.json", "Test"));
        // Single fails on no error and also on a second one, so a fault may not set off follow-up
        // messages.
        var line = Assert.Single(_world.Log.Errors);
        Assert.StartsWith("houses/Test.json: ", line.Message);
        Assert.True(line.Message.Contains(said, StringComparison.Ordinal), $"{fault}: {line.Message}");
    }

    [Fact]
    public void AGoodPlanTakesItsNameFromTheFileAndCountsItsLevels()
    {
        var plan = HousePlan.Parse($$"""{ "price": 5, "lot": [0, 0, 9, 9], "rooms": [{{Room}}, { "name": "Loft", "level": 1, "rect": [0, 0, 3, 4] }] }""", "houses/Test.json", "Test");
        Assert.NotNull(plan);
        // Hall gives no level and Loft gives 1, which must count as two levels; the name "Test"
        // comes from the argument, as the JSON has none.
        Assert.Equal(("Test", 2, 5), (plan!.name, plan.Levels, plan.price));
        Assert.Empty(_world.Log.Errors);
    }
}
