/*
 * Checks the money rules by driving HouseSale and Shop directly, without player input. xUnit makes
 * a new instance of the class for each test, so each gets its own MiniStreet with one unsold house
 * and its shop. Tests finish targets by switching their colliders off, place pieces through the
 * street's helper, and then read Progress.Money, the house and the global variables. Placing and
 * charging are separate calls here, so a placed piece costs nothing until Shop.Charge is called.
 */
using System.Numerics;
using Joistry;
using Platform;
using Platform.StateMachines;

namespace Game.Tests.Economy;

/// <summary>Money, buying, the sale price and the shop's bookings on a small street.</summary>
public sealed class EconomyRuleTests : IDisposable
{
    private readonly MiniStreet _street = new();

    public void Dispose() => _street.Dispose();

    private HouseSale House => _street.House;

    [Fact]
    public void A_new_game_starts_with_two_thousand_and_every_house_for_sale()
    {
        Assert.Equal(2000f, Progress.Money);
        Assert.True(House.ForSale);
        Assert.Equal("For sale: 1,000", House.DoorHint);
    }

    [Theory]
    [InlineData("short by one", 999f, false, 999f)]
    [InlineData("exactly the price", 1000f, true, 0f)]
    [InlineData("start money", 2000f, true, 1000f)]
    public void Buying_takes_the_price_only_when_the_player_has_it(string _, float money, bool bought, float moneyAfter)
    {
        Progress.Money = money;
        // The price is 1,000 and the limit is inclusive: 999 is refused and stays 999, 1,000 is
        // accepted and leaves 0.
        Assert.Equal(bought, House.TryBuy(out var message));
        Assert.Equal(moneyAfter, Progress.Money);
        Assert.Equal(bought, House.Owned);
        if (!bought)
        {
            Assert.Contains("Not enough money", message);
            Assert.Contains("1,000", message);
            Assert.Equal("For sale: 1,000", House.DoorHint);
        }
        else Assert.Null(House.DoorHint);
    }

    [Fact]
    public void A_house_cannot_be_bought_twice_nor_after_it_was_sold()
    {
        Assert.True(House.TryBuy(out _));
        Assert.False(House.TryBuy(out var again));
        Assert.Contains("already own", again);
        // One finished job means the house has work done when it is sold.
        MiniStreet.Finish(_street.Stain);
        House.Sell(_street.Shop);
        // Read after the sale, so the comparison below covers only the refused purchase.
        float money = Progress.Money;
        Assert.False(House.TryBuy(out var sold));
        Assert.Contains("already sold", sold);
        Assert.Equal(money, Progress.Money);
    }

    [Fact]
    public void The_sale_price_is_purchase_plus_jobs_plus_one_and_a_quarter_times_the_furniture()
    {
        Assert.True(House.TryBuy(out _));
        // Owning the house is not work: this stays false until a job is finished or junk removed.
        Assert.False(House.HasWorkDone(_street.Shop));
        MiniStreet.Finish(_street.Stain);   // 10
        MiniStreet.Finish(_street.Window);  // 15
        var table = _street.Place(_street.Furniture.Table, new Vector3(1, 0.05f, -1));
        var chair = _street.Place(_street.Furniture.Chair, new Vector3(8, 0.05f, 0));
        // A piece outside the house does not count.
        _street.Place(_street.Furniture.Table, new Vector3(40, 0, 40));
        _street.World.Tick();

        Assert.True(House.HasWorkDone(_street.Shop));
        Assert.Equal(25f, House.AddedValue);
        // The added value is also kept in a global variable under the house's name, and the two
        // must agree.
        Assert.Equal(25f, GlobalVariables.GetNumber(Progress.AddedVariable("FirstHouse")));
        // Table 200 + chair 120 = 320; the second table, at (40, 0, 40), would have made it 520.
        Assert.Equal(320f, _street.Shop.FurnitureValueIn(House));
        // 1,000 + 25 + 1.25 × 320 = 1,425.
        Assert.Equal(1000f + 25f + 1.25f * 320f, House.SalePrice(_street.Shop));

        float before = Progress.Money;
        Assert.Equal(1425f, House.Sell(_street.Shop));
        Assert.Equal(before + 1425f, Progress.Money);
        Assert.True(House.Sold);
        Assert.False(House.Owned);
        Assert.Equal("Sold", House.DoorHint);
        // The house's furniture is gone with it; the junk belongs to the house and stays.
        Assert.False(table.SceneObject.Exists());
        Assert.False(chair.SceneObject.Exists());
        Assert.True(_street.Junk.Exists());
        // A second sale pays 0 instead of throwing.
        Assert.Equal(0f, House.Sell(_street.Shop));
    }

    [Fact]
    public void A_fully_finished_house_always_sells_at_a_profit()
    {
        Assert.True(House.TryBuy(out _));
        // No furniture is placed, so the jobs alone must lift the sale price above the purchase
        // price.
        foreach (var t in House.Targets) MiniStreet.Finish(t.Object);
        Assert.True(House.SalePrice(_street.Shop) > House.price);
    }

    [Fact]
    public void Removing_placed_furniture_refunds_it_and_removing_junk_pays_scrap_through_the_removal_machine()
    {
        Assert.True(House.TryBuy(out _));
        var table = _street.Place(_street.Furniture.Table, new Vector3(1, 0.05f, -1));
        Assert.True(_street.Shop.Charge(table));
        // 2,000 - 1,000 for the house - 200 for the table.
        Assert.Equal(800f, Progress.Money);

        // The placer removes the inspected piece, then sends the event named after its tag.
        _street.Removing = table;
        // The shop reads Removing through its removalSource only when the event arrives, so the
        // piece must be set before SendEvent.
        table.health = 0;
        Assert.True(_street.Booker.SendEvent("TablesRemove"));
        // The table's full 200 comes back.
        Assert.Equal(1000f, Progress.Money);

        var junk = _street.Junk.GetComponent<BaseBuilding>()!;
        _street.Removing = junk;
        junk.health = 0;
        Assert.True(_street.Booker.SendEvent("ChairRemove"));
        // The junk is a copy of the chair template, yet it pays the 30 of scrap and not the
        // catalogue's 120.
        Assert.Equal(1030f, Progress.Money);
        Assert.Equal(1, House.JunkRemovedCount);
        Assert.True(House.HasWorkDone(_street.Shop));
        // The variable is keyed by house name and object name, so renaming either changes the key.
        Assert.Equal(1f, GlobalVariables.GetNumber(Progress.RemovedJunkVariable("FirstHouse/Old chair")));
        Assert.Empty(_street.World.Log.Errors);
    }

    [Fact]
    public void A_piece_is_paid_when_placed_and_refused_without_the_money()
    {
        Progress.Money = 150;
        var table = _street.Place(_street.Furniture.Table, new Vector3(1, 0.05f, -1));
        // 150 is less than the table's 200: the charge is refused whole, with nothing taken in
        // part. The chair's 120 then fits and leaves 30.
        Assert.False(_street.Shop.Charge(table));
        Assert.Equal(150f, Progress.Money);
        var chair = _street.Place(_street.Furniture.Chair, new Vector3(1, 0.05f, 1));
        Assert.True(_street.Shop.Charge(chair));
        Assert.Equal(30f, Progress.Money);
    }

    [Fact]
    public void A_booking_with_no_piece_being_removed_pays_nothing_and_says_so()
    {
        _street.Removing = null;
        // The event is still accepted, as the machine has a transition for it; only the booking
        // finds no piece.
        Assert.True(_street.Booker.SendEvent("SofaRemove"));
        Assert.Equal(2000f, Progress.Money);
        Assert.True(_street.World.Log.Contains("nothing paid"));
    }

    [Fact]
    public void The_checklist_lists_each_room_with_done_over_total_and_the_players_room_first()
    {
        MiniStreet.Finish(_street.Dust);
        // The point lies in the middle of the bedroom, which therefore leads the list with the ">"
        // mark although the kitchen was built first.
        var text = GameHud.ChecklistText(House, new Vector3(8, 1, 0));
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("FirstHouse", lines[0]);
        Assert.Equal("> Bedroom  0/1", lines[1]);
        Assert.Contains("  Kitchen  1/2", lines);
        Assert.Contains("      Dust and cobwebs  1/1", lines);
        Assert.Contains("  Old furniture  0/1", lines);
    }
}
