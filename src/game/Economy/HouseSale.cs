using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.StateMachines;

/// <summary>
/// Buying, renovating and selling one house of the street; sits beside the house's <see cref="House"/> (added
/// by <see cref="GameFlow"/> to every house that has none). The house is for sale until bought: its doors stay
/// shut with the hint "For sale: PRICE" and its sign says FOR SALE. Each finished job adds its value to the
/// house's counter ("HOUSE/ValueAdded"); selling pays the purchase price, that value and 1.25 times the price of
/// the furniture placed on its lot, marks it sold (the sign says SOLD) and clears its furniture. Its job targets
/// answer the tools only while it is owned.
/// </summary>
public sealed class HouseSale : Component
{
    public const float FurnitureMarkup = 1.25f;

    private House? _house;

    public House? House => _house.Exists() ? _house : _house = GetComponent<House>();
    public string HouseName => Name;
    public float Price => House?.price ?? 0;
    public bool Owned => Progress.IsOwned(HouseName) && !Sold;
    public bool Sold => Progress.IsSold(HouseName);
    public bool ForSale => !Progress.IsOwned(HouseName) && !Sold;

    /// <summary>Every house of the loaded scenes.</summary>
    public static HouseSale[] All => FindAll<HouseSale>();

    public static HouseSale? Named(string name) => All.FirstOrDefault(h => h.HouseName == name);

    /// <summary>The house whose lot holds the point, or none.</summary>
    public static HouseSale? At(Vector3 point)
    {
        foreach (var h in All) if (h.Contains(point)) return h;
        return null;
    }

    public bool Contains(Vector3 p) => House is { } h && h.OnLot(p);

    public IReadOnlyList<JobTarget> Targets => House?.targets ?? [];

    protected override void OnFirstRun()
    {
        Progress.DeclareDefaults();
        ApplyLook();
    }

    /// <summary>The value the finished jobs added (the house's counter, which every finished target pays into).</summary>
    public float AddedValue => GlobalVariables.GetNumber(global::House.ValueAddedVariable(HouseName));

    /// <summary>Any job finished, junk removed or furniture placed: the house can be sold.</summary>
    public bool HasWorkDone(Shop? shop) =>
        AddedValue > 0 || Targets.Any(t => t.IsDone) || JunkRemovedCount > 0 || (shop is not null && shop.AnyPlacedIn(this));

    /// <summary>The price the house sells for now: purchase price, the value the jobs added and 1.25 times the
    /// catalogue price of the furniture placed in it.</summary>
    public float SalePrice(Shop? shop) => Price + AddedValue + FurnitureMarkup * (shop?.FurnitureValueIn(this) ?? 0f);

    /// <summary>Buys the house when the player has the money. The message says what happened.</summary>
    public bool TryBuy(out string message)
    {
        if (Sold) { message = $"{HouseName} is already sold."; return false; }
        if (Progress.IsOwned(HouseName)) { message = $"You already own {HouseName}."; return false; }
        if (!Progress.TrySpend(Price))
        {
            message = $"Not enough money: {HouseName} costs {Progress.Format(Price)}, you have {Progress.Format(Progress.Money)}.";
            return false;
        }
        GlobalVariables.SetNumber(Progress.OwnedVariable(HouseName), 1);
        Progress.SaveNow();
        ApplyLook();
        message = $"You bought {HouseName} for {Progress.Format(Price)}.";
        Log.Info($"Economy: bought {HouseName} for {Progress.Format(Price)}; money {Progress.Format(Progress.Money)}.");
        return true;
    }

    /// <summary>Sells the house: pays the sale price, marks it sold and removes the furniture placed in it (the
    /// caller saves the furniture file). The sale price paid, or 0 when the house is not the player's to sell.</summary>
    public float Sell(Shop? shop)
    {
        if (!Owned) return 0f;
        float amount = SalePrice(shop);
        if (shop is not null)
        {
            foreach (var piece in shop.PlacedIn(this)) DestroyNow(piece.SceneObject);
        }
        Progress.Earn(amount);
        GlobalVariables.SetNumber(Progress.SoldVariable(HouseName), 1);
        Progress.SaveNow();
        ApplyLook();
        Log.Info($"Economy: sold {HouseName} for {Progress.Format(amount)}; money {Progress.Format(Progress.Money)}.");
        return amount;
    }

    /// <summary>The door hint while the house is shut, or none when the player may go in.</summary>
    public string? DoorHint => ForSale ? $"For sale: {Progress.Format(Price)}" : Sold ? "Sold" : null;

    /// <summary>The sign's text for the house's state.</summary>
    public string SignText => ForSale ? $"FOR SALE\n{Progress.Format(Price)}" : Sold ? "SOLD" : "OWNED";

    /// <summary>Paints the sign for the house's state, shuts or frees its doors and switches its jobs' colliders.</summary>
    public void ApplyLook()
    {
        var house = House;
        if (house is null) return;
        if (house.sign.Exists()) house.sign.text = SignText;
        bool locked = !Owned;
        foreach (var d in house.doors)
        {
            if (!d.Exists()) continue;
            d.locked = locked;
            d.lockedHint = DoorHint ?? d.lockedHint;
            if (locked) d.Close();
        }
        // The tools' rays see only their own layer, through walls: a house's jobs answer only while it is the
        // player's. Finished targets keep their colliders off.
        foreach (var t in house.targets)
        {
            if (!t.Exists()) continue;
            bool on = !locked && !t.IsDone;
            foreach (var c in t.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = on;
        }
    }

    // ---- junk ----

    /// <summary>Junk pieces of this house still standing.</summary>
    public List<JunkPiece> JunkLeft() => (House?.junk ?? []).Where(j => j.Exists() && !j.SceneObject.IsDestroyed && !JunkPiece.IsRemoved(j.removedVariable)).ToList();

    /// <summary>Junk of this house removed so far (removed junk is not built again, so it is counted from its flags).</summary>
    public int JunkRemovedCount
    {
        get
        {
            var prefix = HouseName + "/";
            int n = 0;
            foreach (var name in GlobalVariables.Names)
                if (name.StartsWith(prefix, StringComparison.Ordinal) && name.Contains("/Junk ", StringComparison.Ordinal) && GlobalVariables.GetNumber(name) >= 1f) n++;
            return n;
        }
    }
}
