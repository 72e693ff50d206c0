using Joistry;
using Platform;

/// <summary>A catalogue piece's price, by the template's name.</summary>
[Serializable]
public sealed class CataloguePrice
{
    public string name = "";
    public float price;
}

/// <summary>What a removed junk piece pays, by its tag.</summary>
[Serializable]
public sealed class ScrapPrice
{
    public string tag = "";
    public float price;
}

/// <summary>
/// The shop's money side: catalogue prices, the purchase when a piece is placed (not when it is picked), and the
/// booking of removals, which the "RemovingAmount" machine asks for with the event named after the piece's tag:
/// a piece the player placed is refunded in full, a junk piece pays its scrap price.
/// </summary>
public sealed class Shop : Component
{
    public List<CataloguePrice> prices = [];
    public List<ScrapPrice> scrap = [];
    /// <summary>Scrap paid for junk whose tag is not listed.</summary>
    public float defaultScrap = 20f;

    /// <summary>The building being removed right now (the placer's inspected piece); set by the placer's glue.</summary>
    [NonSerialized] public Func<BaseBuilding?>? removalSource;

    /// <summary>The last purchase or booking, for the HUD: text and time.</summary>
    public string LastMessage { get; private set; } = "";

    public static Shop? Instance => FindAny<Shop>();

    public bool IsCataloguePiece(string name) => prices.Any(p => p.name == name);

    public float PriceOf(string name)
    {
        foreach (var p in prices) if (p.name == name) return p.price;
        return 0f;
    }

    public float ScrapOf(string tag)
    {
        foreach (var s in scrap) if (s.tag == tag) return s.price;
        return defaultScrap;
    }

    /// <summary>Catalogue pieces placed in the house (junk, which belongs to the house's own objects, excluded).</summary>
    public List<BaseBuilding> PlacedIn(HouseSale house)
    {
        var list = new List<BaseBuilding>();
        foreach (var b in Runtime.Current.Registry<BaseBuilding>()) if (IsPlacedIn(b, house)) list.Add(b);
        return list;
    }

    /// <summary>Whether any catalogue piece stands in the house; asked every frame by the HUD's sell button, so it
    /// walks the live buildings without collecting them.</summary>
    public bool AnyPlacedIn(HouseSale house)
    {
        foreach (var b in Runtime.Current.Registry<BaseBuilding>()) if (IsPlacedIn(b, house)) return true;
        return false;
    }

    private bool IsPlacedIn(BaseBuilding b, HouseSale house) =>
        !b.isBeingPlaced && !b.IsDestroyed && b.SceneObject.Exists() && b.health > 0 &&
        IsCataloguePiece(b.Name) && b.GetComponent<JunkPiece>() is null && house.Contains(b.Transform.Position);

    public float FurnitureValueIn(HouseSale house)
    {
        float sum = 0;
        foreach (var b in PlacedIn(house)) sum += PriceOf(b.Name);
        return sum;
    }

    /// <summary>Takes the price of a piece just placed. False when the player cannot pay (nothing is taken).</summary>
    public bool Charge(BaseBuilding placed)
    {
        float p = PriceOf(placed.Name);
        if (!Progress.TrySpend(p))
        {
            LastMessage = $"Not enough money for {placed.Name} ({Progress.Format(p)}).";
            return false;
        }
        LastMessage = $"Bought {placed.Name} for {Progress.Format(p)}.";
        Log.Info($"Shop: bought {placed.Name} for {Progress.Format(p)}; money {Progress.Format(Progress.Money)}.");
        return true;
    }

    /// <summary>What removing the piece pays: its catalogue price when the player placed it, else its scrap price.</summary>
    public float RemovalAmount(BaseBuilding piece, out bool junk)
    {
        var marker = piece.GetComponent<JunkPiece>();
        junk = marker is not null || !IsCataloguePiece(piece.Name);
        if (!junk) return PriceOf(piece.Name);
        return ScrapOf(piece.Tag);
    }

    /// <summary>Pays for a removed piece and, for junk, remembers it is gone. The amount paid.</summary>
    public float Book(BaseBuilding piece)
    {
        float amount = RemovalAmount(piece, out bool junk);
        Progress.Earn(amount);
        // The junk piece remembers its own removal (it is not built again); the progress is written now.
        if (junk) Progress.SaveNow();
        LastMessage = junk ? $"Scrapped {piece.Name}: +{Progress.Format(amount)}" : $"Returned {piece.Name}: +{Progress.Format(amount)}";
        Log.Info($"Shop: {(junk ? "scrapped" : "returned")} {piece.Name} for {Progress.Format(amount)}; money {Progress.Format(Progress.Money)}.");
        return amount;
    }

    /// <summary>Called by the "RemovingAmount" machine with the removed piece's tag: books the piece being removed.</summary>
    public void BookRemoval(string tag)
    {
        var piece = removalSource?.Invoke();
        if (piece is null || piece.IsDestroyed && !piece.SceneObject.Exists())
        {
            Log.Warning($"Shop: a removal of '{tag}' was booked with no piece being removed; nothing paid.");
            return;
        }
        Book(piece);
    }
}
