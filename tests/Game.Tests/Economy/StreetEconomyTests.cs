/*
 * Drives the street's economy headless and checks the money, doors, signs and colliders that
 * result. Tests act through Street's helpers or, where aiming and clicking matter, through an
 * Autopilot that feeds input to the same world. Progress.Money is the shared balance: nearly every
 * test starts from 2,000, buys FirstHouse for 1,000 and reads later bookings as differences from
 * there. Changes are usually followed by a world tick before the result is read. The reload test
 * instead runs two streets one after the other over one data folder and compares them.
 */
using System.Numerics;
using Joistry;
using Platform;
using Platform.StateMachines;

namespace Game.Tests.Economy;

/// <summary>Buying, selling, the shop's bookings and reloading, on the shipped street.</summary>
public sealed class StreetEconomyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets a freshly
    /// loaded street and Dispose closes it afterwards.
    /// </summary>
    private readonly Street _street = new();

    public void Dispose() => _street.Dispose();

    private HouseSale House => _street.FirstHouse;

    [Fact]
    public void The_street_starts_with_two_thousand_every_house_for_sale_shut_and_signed()
    {
        Assert.Empty(_street.World.Log.Errors);
        Assert.Equal(2000f, Progress.Money);
        Assert.True(House.ForSale);
        Assert.Equal(1000f, House.Price);
        Assert.All(House.House!.doors, d => { Assert.True(d.locked); Assert.Equal("For sale: 1,000", d.lockedHint); });
        Assert.Equal("FOR SALE\n1,000", House.House.sign!.text);
        Assert.NotEmpty(House.Targets);
        Assert.NotEmpty(House.JunkLeft());
    }

    /// <summary>
    /// The rows sit on both sides of the price: 999 is refused and keeps its money, exactly 1,000
    /// is enough and leaves 0, and 2,000 leaves 1,000.
    /// </summary>
    [Theory]
    [InlineData("short by one", 999f, false, 999f)]
    [InlineData("exactly the price", 1000f, true, 0f)]
    [InlineData("the start money", 2000f, true, 1000f)]
    public void Buying_takes_the_price_only_when_the_player_has_it(string _, float money, bool bought, float moneyAfter)
    {
        Progress.Money = money;
        Assert.Equal(bought, House.TryBuy(out var message));
        Assert.Equal(moneyAfter, Progress.Money);
        Assert.Equal(bought, House.Owned);
        Assert.All(House.House!.doors, d => Assert.Equal(!bought, d.locked));
        if (bought) Assert.Equal("OWNED", House.House.sign!.text);
        else
        {
            // The text contains 999 literally, which fits because that is the one refused row;
            // another refused amount would need its own expected message.
            Assert.Equal("Not enough money: FirstHouse costs 1,000, you have 999.", message);
            Assert.Equal("FOR SALE\n1,000", House.House.sign!.text);
        }
    }

    [Fact]
    public void Asking_to_buy_without_the_money_opens_no_question_and_says_why_on_screen()
    {
        Progress.Money = 400;
        _street.Hud.AskBuy(House);
        _street.World.Tick();
        Assert.False(_street.Hud.QuestionOpen);
        Assert.False(House.Owned);
        // With enough money the same call opens the question, but nothing is bought until
        // Answer(true) confirms it and takes 1,000 from the 2,000.
        Progress.Money = 2000;
        _street.Hud.AskBuy(House);
        Assert.Contains("Buy FirstHouse", _street.Hud.QuestionText);
        _street.Hud.Answer(true);
        Assert.True(House.Owned);
        Assert.Equal(1000f, Progress.Money);
    }

    [Fact]
    public void The_sale_price_is_purchase_plus_jobs_plus_one_and_a_quarter_times_the_furniture_and_selling_clears_it()
    {
        Assert.True(House.TryBuy(out _));
        _street.PutPlayerAt(Street.RoomMiddle(House, 0));
        // Owning the house and standing in it is not enough to be offered a sale; the same call
        // returns the house further down, once jobs and furniture are in.
        Assert.Null(_street.Hud.HouseToSell());
        var jobs = House.Targets.Take(5).ToList();
        // Street.Finish marks the job finished directly, without a tool or any work time, so the
        // added value is exactly the sum of the five targets' values.
        foreach (var t in jobs) Street.Finish(t);
        float added = jobs.Sum(t => t.value);
        Assert.Equal(added, House.AddedValue);

        var chair = _street.BuyAndPlace("Chair", Street.RoomMiddle(House, 0, 1, 1))!;
        // BuyAndPlace calls the placer's placement itself, so the lamp goes down and is paid for
        // on bare floor, where the mouse click in the floor lamp test is refused.
        var lamp = _street.BuyAndPlace("Lamp", Street.RoomMiddle(House, 0, -1, 1))!;
        Assert.Equal(1000f - 120f - 80f, Progress.Money);
        Assert.Equal(200f, _street.Shop.FurnitureValueIn(House));
        // Chair 120 and lamp 80 make 200 of furniture, which counts 1.25 times: 1,000 + jobs +
        // 250.
        Assert.Equal(1000f + added + 1.25f * 200f, House.SalePrice(_street.Shop));
        Assert.Same(House, _street.Hud.HouseToSell());

        float before = Progress.Money;
        _street.Hud.AskSell();
        Assert.Contains($"Sale price {Progress.Format(1000f + added + 250f)}", _street.Hud.QuestionText);
        _street.Hud.Answer(true);
        _street.World.Tick();
        // The balance before the sale is 800, so it ends at 800 + 1,000 + 250 = 2,050 plus the
        // value of the jobs, which is why the profit check below holds.
        Assert.Equal(before + 1000f + added + 250f, Progress.Money);
        Assert.True(House.Sold);
        Assert.Equal("SOLD", House.House!.sign!.text);
        Assert.All(House.House.doors, d => Assert.True(d.locked));
        // The furniture goes with the house: its scene objects must be gone, not just left
        // unowned.
        Assert.False(chair.SceneObject.Exists());
        Assert.False(lamp.SceneObject.Exists());
        Assert.True(Progress.Money > 2000f, "a renovated house sells at a profit");
    }

    [Fact]
    public void A_piece_is_paid_only_when_placed_cancelling_is_free_and_a_piece_too_dear_cannot_be_picked()
    {
        Assert.True(House.TryBuy(out _));
        _street.PutPlayerAt(Street.RoomMiddle(House, 0));
        var (slot, id) = _street.Find("Sofa");
        // Picking only puts the sofa in the player's hands. The balance stays at 1,000 because
        // payment hangs on the placement.
        Assert.True(_street.Front.Pick(slot, id));
        _street.World.Tick();
        Assert.Equal(1000f, Progress.Money);
        // Switching to another tool is what cancels here: the held piece disappears and there is
        // nothing to refund.
        _street.Belt.SelectByName("Mop");
        _street.World.Tick(2);
        Assert.False(_street.Placer.currentBuilding.Exists());
        Assert.Equal(1000f, Progress.Money);

        // With 100 left the price check happens at the pick, so no piece is ever held.
        Progress.Money = 100;
        Assert.False(_street.Front.Pick(slot, id));
        Assert.False(_street.Placer.currentBuilding.Exists());
    }

    [Fact]
    public void Removing_a_placed_piece_refunds_it_and_removing_junk_pays_scrap_and_keeps_it_gone()
    {
        Assert.True(House.TryBuy(out _));
        _street.PutPlayerAt(Street.RoomMiddle(House, 0));
        var table = _street.BuyAndPlace("Table", Street.RoomMiddle(House, 0, 1, 0))!;
        // The table costs 200 (1,000 to 800), and removing it gives back the full price, not a
        // share of it.
        Assert.Equal(800f, Progress.Money);
        _street.Remove(table);
        Assert.Equal(1000f, Progress.Money);

        var junk = House.JunkLeft()[0];
        var piece = junk.GetComponent<BaseBuilding>()!;
        // Scrap is looked up by the piece's tag and read before the removal, while the piece still
        // exists.
        float scrap = _street.Shop.ScrapOf(piece.Tag);
        _street.Remove(piece);
        Assert.Equal(1000f + scrap, Progress.Money);
        // Removal is recorded under the junk's own variable name, the same key the reload test
        // uses to check that the piece stays away.
        Assert.True(JunkPiece.IsRemoved(junk.removedVariable));
        Assert.Equal(1, House.JunkRemovedCount);
        Assert.Empty(_street.World.Log.Errors);
    }

    [Fact]
    public void Undoing_a_purchase_refunds_it_and_redoing_it_pays_again()
    {
        Assert.True(House.TryBuy(out _));
        _street.PutPlayerAt(Street.RoomMiddle(House, 0));
        _street.BuyAndPlace("Chair", Street.RoomMiddle(House, 0, 1, 1));
        Assert.Equal(880f, Progress.Money);
        // Undo and redo go through the placer's history, yet must book money like a removal and a
        // placement: 880 to 1,000 and back to 880.
        _street.Placer.history.Undo();
        _street.World.Tick();
        Assert.Equal(1000f, Progress.Money);
        _street.Placer.history.Redo();
        _street.World.Tick();
        Assert.Equal(880f, Progress.Money);
    }

    [Fact]
    public void The_placer_works_only_with_the_furniture_tool_inside_a_house_the_player_owns()
    {
        // Tool and position are already right here, so the first check fails on ownership alone.
        // The last one changes just the tool.
        _street.Belt.SelectByName("Furniture");
        _street.PutPlayerAt(Street.RoomMiddle(House, 0));
        Assert.False(_street.Placer.Enabled);
        Assert.True(House.TryBuy(out _));
        _street.World.Tick();
        Assert.True(_street.Placer.Enabled);
        _street.Belt.SelectByName("Mop");
        _street.World.Tick();
        Assert.False(_street.Placer.Enabled);
    }

    [Fact]
    public void The_checklist_puts_the_room_the_player_stands_in_first_and_counts_done_over_total()
    {
        var bedroom = House.House!.rooms.First(r => r.roomName == "Bedroom");
        var first = bedroom.targets[0];
        Street.Finish(first);
        // The position is passed in, so the player need not be moved. Changing the room index
        // changes which room is listed first.
        var text = GameHud.ChecklistText(House, Street.RoomMiddle(House, House.House.rooms.IndexOf(bedroom)));
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"> Bedroom  1/{bedroom.targets.Count}", lines[1]);
        Assert.Contains(lines, l => l.StartsWith("  Kitchen-Living  0/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_highlight_outlines_the_unfinished_targets_of_the_room_for_a_few_seconds()
    {
        var room = House.House!.rooms[0];
        Street.Finish(room.targets[0]);
        _street.PutPlayerAt(Street.RoomMiddle(House, 0));
        // One target of the room was finished above, so the call must report one fewer than the
        // room holds. The house is still unbought at this point.
        Assert.Equal(room.targets.Count - 1, _street.Hud.HighlightRemaining());
        _street.World.Tick();
        Assert.NotNull(_street.World.Runtime.FindObject("Remaining dirt highlight"));
        // Half a second beyond the highlight's own duration leaves room for the frame in which it
        // is removed.
        _street.World.TickSeconds(Highlight.Seconds + 0.5f);
        Assert.Null(_street.World.Runtime.FindObject("Remaining dirt highlight"));
    }

    /// <summary>A ground-floor stain of FirstHouse and a spot on the lot outside its walls from which the mop's ray
    /// (which sees only its own layer) reaches it, with a wall in the way.</summary>
    private (JobTarget Stain, Vector3 Stand) StainReachableFromOutside(float eye)
    {
        var house = House.House!;
        float ground = house.Transform.Position.Y;
        foreach (var t in House.Targets.Where(t => t.kind == JobKind.Stain))
        {
            var at = t.Transform.Position;
            // Tries eight directions 45 degrees apart, starting along +Z (k = 0) and reaching +X
            // at k = 2.
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // Steps outwards by 0.25 until the point is in no room. If 0.25 and 0.5 are inside
                // and 0.75 is not, the player stands 0.75 + 0.7 = 1.45 from the stain. A walk that
                // hits the cap of 3 gives 3.7, which the reach check below rejects anyway.
                float d = 0.25f;
                while (d < 3f && house.RoomAt(at + dir * d + new Vector3(0, 0.3f, 0)) is not null) d += 0.25f;
                var stand = new Vector3(at.X, ground, at.Z) + dir * (d + 0.7f);
                var eyePoint = stand + new Vector3(0, eye, 0);
                // Beyond one wall there may be another room or the edge of the lot, so the spot
                // itself is tested again.
                if (!house.OnLot(stand) || house.RoomAt(stand + new Vector3(0, 0.3f, 0)) is not null) continue;
                // Reach is measured from the eye, not the feet, so eye height uses up part of the
                // 3.6.
                if (Vector3.Distance(eyePoint, at) > 3.6f) continue;
                return (t, stand);
            }
        }
        // Failing loudly keeps the wall test from passing without having tested anything if the
        // house content changes.
        throw new Xunit.Sdk.XunitException("no stain of FirstHouse is within the mop's reach from outside");
    }

    [Fact]
    public void The_mop_does_nothing_through_the_wall_of_a_house_not_bought_and_works_once_it_is()
    {
        var player = _street.Player;
        // Eye height is taken from the live camera, so the search for a spot follows the player's
        // real proportions.
        float eye = Platform.Rendering.Camera.Main!.Transform.Position.Y - player.Transform.Position.Y;
        var (stain, stand) = StainReachableFromOutside(eye);
        _street.PutPlayerAt(stand);
        _street.Belt.SelectByName("Mop");
        _street.World.Tick(2);
        // Confirms that after the ticks the player is still outside every room, as the search
        // promised.
        Assert.Null(House.House!.RoomAt(player.Transform.Position + new Vector3(0, 0.3f, 0)));
        var aim = stain.Transform.Position + new Vector3(0, 0.02f, 0);
        var pilot = new Autopilot(_street.World);
        Assert.True(pilot.AimAt(aim));
        var from = Platform.Rendering.Camera.Main!.Transform.Position;
        // The ray runs 0.5 past the stain so that it cannot end short of it. It must hit
        // something, and that first thing must not be the stain.
        Assert.True(Platform.Physics.PhysicsQuery.Raycast(from, Vector3.Normalize(aim - from), out var first, Vector3.Distance(from, aim) + 0.5f));
        Assert.NotSame(stain.SceneObject, first.Collider.SceneObject); // a wall is in the way

        var machine = stain.GetComponent<StateMachine>()!;
        Assert.False(pilot.HoldUse(aim, () => stain.IsDone, maxFrames: 180));
        // Zero progress shows the mop had no effect at all, which is stronger than the job merely
        // being unfinished.
        Assert.Equal(0f, machine.GetNumber("progress"));
        Assert.Equal(0f, House.AddedValue);
        Assert.Equal(2000f, Progress.Money);

        // Pressing use while aiming at a house for sale asks to buy it: the answer buys it.
        Assert.True(_street.Hud.QuestionOpen);
        Assert.Contains("Buy FirstHouse", _street.Hud.QuestionText);
        _street.Hud.Answer(true);
        pilot.Step();
        Assert.True(House.Owned);
        // Same spot, same aim and same frame limit as the failed attempt, so ownership is the one
        // thing that made the difference.
        Assert.True(pilot.HoldUse(aim, () => stain.IsDone, maxFrames: 180));
        Assert.Equal(stain.value, House.AddedValue);
        Assert.Equal(1000f, Progress.Money);
        Assert.All(stain.GetComponentsInChildren<Platform.Physics.Collider>(includeInactive: true), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void Selling_switches_the_unfinished_jobs_off_again_and_finished_ones_stay_off()
    {
        Assert.True(House.TryBuy(out _));
        var done = House.Targets[0];
        Street.Finish(done);
        // The list is fixed before the sale, so it holds the jobs that were open while the house
        // was owned.
        var open = House.Targets.Where(t => !t.IsDone).ToList();
        Assert.All(open, t => Assert.All(t.GetComponentsInChildren<Platform.Physics.Collider>(includeInactive: true), c => Assert.True(c.Enabled)));
        Assert.True(House.Sell(_street.Shop) > 0);
        // Finished and unfinished targets are checked together, including colliders on inactive
        // children, so a sold house leaves nothing for the tools to hit.
        Assert.All(House.Targets, t => Assert.All(t.GetComponentsInChildren<Platform.Physics.Collider>(includeInactive: true), c => Assert.False(c.Enabled)));
    }

    /// <summary>
    /// The second value is the expected refusal. A row without one expects the piece to be placed
    /// and paid for; a row with one expects it to stay in hand at no cost.
    /// </summary>
    [Theory]
    [InlineData("Floor Lamp", "")]
    [InlineData("Lamp", "needs a floor tile or furniture under it")]
    public void On_a_house_floor_the_floor_lamp_is_placed_and_the_lamp_says_what_it_needs(string piece, string refusal)
    {
        Assert.True(House.TryBuy(out _));
        _street.PutPlayerAt(Street.RoomMiddle(House, 0));
        _street.Belt.SelectByName("Furniture");
        _street.World.Tick();
        var (slot, id) = _street.Find(piece);
        Assert.True(_street.Front.Pick(slot, id));
        var pilot = new Autopilot(_street.World);
        // The offset of 1.2 keeps the aimed spot away from the player, who stands in the middle of
        // the room.
        var floor = Street.RoomMiddle(House, 0, 1.2f, 0);
        Assert.True(pilot.AimAt(floor));
        pilot.Step(2);
        var held = _street.Placer.currentBuilding!;
        Assert.Equal(refusal, _street.Placer.refusalReason);
        Assert.True(Vector3.Distance(floor, held.Transform.Position) < 0.6f, $"held at {held.Transform.Position}, aimed at {floor}");

        float money = Progress.Money;
        // Press, one step, release: a real click through the input path, so the placer's refusal
        // can take effect, unlike in BuyAndPlace.
        pilot.Hold(Platform.Input.Key.Mouse0);
        pilot.Step();
        pilot.Release(Platform.Input.Key.Mouse0);
        pilot.Step(2);
        bool placed = refusal.Length == 0;
        Assert.Equal(placed, !held.isBeingPlaced);
        Assert.Equal(placed ? money - _street.Shop.PriceOf(piece) : money, Progress.Money);
        Assert.Empty(_street.World.Log.Errors);
    }

    [Fact]
    public void A_rewarded_advert_pays_five_hundred_through_the_street_machines()
    {
        // The event goes to the state machines by name, with no advert shown, and one of their
        // reactions must add 500 to the starting 2,000.
        StateMachine.Broadcast("GiveReward");
        _street.World.Tick();
        Assert.Equal(2500f, Progress.Money);
    }
}

/// <summary>A second run in the same data folder finds everything as the first left it.</summary>
public sealed class StreetReloadTests
{
    [Fact]
    public void Reloading_restores_money_ownership_finished_targets_placed_furniture_and_removed_junk()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "refurb-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // These values are declared outside the first run because its scene objects are gone by
        // the time the second run is compared with them.
        float money;
        List<string> finished;
        Vector3 chairAt;
        string junkVariable;
        int junkBefore;
        using (var first = new Street(dataDir))
        {
            var house = first.FirstHouse;
            Assert.True(house.TryBuy(out _));
            first.PutPlayerAt(Street.RoomMiddle(house, 0));
            var targets = house.Targets.Take(4).ToList();
            foreach (var t in targets) Street.Finish(t);
            // Targets are remembered by variable name, since the second street builds new objects
            // for the same jobs.
            finished = targets.Select(t => t.doneVariable).ToList();
            chairAt = Street.RoomMiddle(house, 0, 1, 1);
            first.BuyAndPlace("Chair", chairAt);
            var junk = house.JunkLeft()[0];
            // Counted before the removal, so the second run must find exactly one fewer.
            junkBefore = house.JunkLeft().Count;
            junkVariable = junk.removedVariable;
            first.Remove(junk.GetComponent<BaseBuilding>()!);
            first.World.TickSeconds(0.2f);
            // By now the balance is 2,000 - 1,000 - 120 plus the scrap payment. Leaving the block
            // disposes this street before the second opens the same folder.
            money = Progress.Money;
        }
        try
        {
            using var second = new Street(dataDir);
            var house = second.FirstHouse;
            Assert.Empty(second.World.Log.Errors);
            Assert.Equal(money, Progress.Money);
            Assert.True(house.Owned);
            Assert.All(House(second).House!.doors, d => Assert.False(d.locked));
            foreach (var v in finished)
            {
                // Single also fails if two targets share a variable name, which would make saved
                // progress ambiguous.
                var t = house.Targets.Single(x => x.doneVariable == v);
                Assert.True(t.IsDone);
                Assert.All(t.GetComponentsInChildren<Platform.Physics.Collider>(includeInactive: true), c => Assert.False(c.Enabled));
            }
            // The owned house's open jobs answer the tools again.
            Assert.All(house.Targets.Where(t => !t.IsDone), t => Assert.True(t.GetComponent<Platform.Physics.Collider>()!.Enabled, t.doneVariable));
            var chairs = Component.FindAll<BaseBuilding>().Where(b => b.Name == "Chair" && b.GetComponent<JunkPiece>() is null).ToList();
            // Exactly one bought chair may come back: none means it was not saved, two means it
            // was restored twice.
            Assert.Single(chairs);
            Assert.True(Vector3.Distance(chairAt, chairs[0].Transform.Position) < 0.01f);
            Assert.Equal(junkBefore - 1, house.JunkLeft().Count);
            Assert.DoesNotContain(house.JunkLeft(), j => j.removedVariable == junkVariable);
            // The restored chair must still be worth its price of 120, because the sale price is
            // computed from this sum.
            Assert.Equal(120f, second.Shop.FurnitureValueIn(house));
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static HouseSale House(Street s) => s.FirstHouse;
}
