/*
 * Loads the game's content into a test world and checks that the economy prefab's parts fit one
 * another. The one test copies the prefab, lets it run three ticks so that start-up errors reach
 * the log, then goes through each placer slot and asks the shop on the same copy for its pieces'
 * prices.
 */
using Platform;
using Platform.Content;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>The economy's shipped content: the prefab loads cleanly and its catalogue, prices and machines agree.</summary>
public sealed class EconomyContentTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();

    /// <summary>
    /// The world goes first, while the content its objects came from is still in use.
    /// </summary>
    public void Dispose() { _world.Dispose(); _content.Dispose(); }

    [Fact]
    public void The_economy_prefab_loads_without_an_error_and_every_catalogue_piece_has_a_price_and_a_removal_tag()
    {
        var economy = Component.Copy(Resources.LoadTemplate("prefabs/Economy")!);
        _world.Tick(3);
        Assert.Empty(_world.Log.Errors);
        var placer = economy.GetComponentInChildren<Joistry.Demo.BuildingPlacer>()!;
        var shop = economy.GetComponent<Shop>()!;
        Assert.Equal(8, placer.buildings.Length);
        // The same eleven tags for which MiniStreet's removal machine has a tag + "Remove"
        // transition.
        var removalEvents = new HashSet<string> { "Chair", "Beds", "Carpet", "Sofa", "Plants", "WallPaints", "Technology", "Tables", "Bath", "KitchenSet", "Fridge" };
        foreach (var slot in placer.buildings)
        {
            Assert.NotEmpty(slot.buildings);
            foreach (var t in slot.buildings)
            {
                Assert.True(shop.PriceOf(t.Name) > 0, $"{t.Name} has no price");
                Assert.Contains(t.Tag, removalEvents);
                Assert.NotNull(t.GetComponent<Joistry.BaseBuilding>());
                // The picture shows the piece, not only the background.
                var picture = Thumbnails.Of(t, 64);
                Assert.True(picture.Pixels.Distinct().Count() > 3, $"{t.Name}'s picture is empty");
            }
        }
    }
}
