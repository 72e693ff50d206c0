using System.Numerics;
using Joistry;
using Platform;
using Platform.Rendering;
using Platform.StateMachines;

/// <summary>One job target of a house, with the room it is in.</summary>
public sealed record JobEntry(SceneObject Object, JobType Kind, string Room, float Value)
{
    public bool Finished => Object.Exists() && Jobs.IsFinished(Object);
}

/// <summary>A room of a house: its name and its floor area (world bounds).</summary>
public sealed record RoomArea(string Name, Bounds Area);

/// <summary>
/// Buying, renovating and selling one house. Sits on the house's root object (FirstHouse, SecondHouse...). The
/// house is for sale until bought; while it is, its door stays shut with the hint "For sale: PRICE". Each finished
/// job adds its value to the house ("house.NAME.added"); selling pays the purchase price, that value and 1.25 times
/// the price of the furniture placed in it, marks the house sold and clears its furniture.
/// </summary>
public sealed class HouseSale : Component
{
    public const float FurnitureMarkup = 1.25f;

    /// <summary>Empty: the object's name.</summary>
    public string houseName = "";
    public float price = 1000f;
    /// <summary>Shown while the house is for sale, hidden once sold.</summary>
    public SceneObject? forSaleBoard;
    /// <summary>Shown once the house is sold.</summary>
    public SceneObject? soldBoard;
    /// <summary>The doors that stay shut until the house is bought (a house's own doors are found when empty).</summary>
    public List<SceneObject> doors = [];

    private readonly List<JobEntry> _targets = [];
    private readonly List<RoomArea> _rooms = [];
    private readonly List<string> _junkPaths = [];
    private Bounds _area;
    private bool _scanned;
    private float _lastAdded = float.NaN;

    public string HouseName => string.IsNullOrEmpty(houseName) ? Name : houseName;
    public bool Owned => Progress.IsOwned(HouseName) && !Sold;
    public bool Sold => Progress.IsSold(HouseName);
    public bool ForSale => !Progress.IsOwned(HouseName) && !Sold;

    public IReadOnlyList<JobEntry> Targets { get { Scan(); return _targets; } }
    public IReadOnlyList<RoomArea> Rooms { get { Scan(); return _rooms; } }
    /// <summary>The house's extent in the world (its renderers), grown a little so furniture on its walls counts.</summary>
    public Bounds Area { get { Scan(); return _area; } }

    /// <summary>Every house of the loaded scenes.</summary>
    public static HouseSale[] All => FindAll<HouseSale>();

    public static HouseSale? Named(string name) => All.FirstOrDefault(h => h.HouseName == name);

    /// <summary>The house whose area holds the point (inside, ignoring height below the roof line), or none.</summary>
    public static HouseSale? At(Vector3 point)
    {
        foreach (var h in All) if (h.Contains(point)) return h;
        return null;
    }

    public bool Contains(Vector3 p)
    {
        var a = Area;
        return p.X >= a.Min.X && p.X <= a.Max.X && p.Z >= a.Min.Z && p.Z <= a.Max.Z && p.Y >= a.Min.Y - 0.5f && p.Y <= a.Max.Y;
    }

    public RoomArea? RoomAt(Vector3 p)
    {
        foreach (var r in Rooms)
        {
            var a = r.Area;
            if (p.X >= a.Min.X && p.X <= a.Max.X && p.Z >= a.Min.Z && p.Z <= a.Max.Z && p.Y >= a.Min.Y - 0.5f && p.Y <= a.Max.Y + 0.5f) return r;
        }
        return null;
    }

    protected override void OnFirstRun()
    {
        Progress.DeclareDefaults();
        Scan();
        RemoveJunkRemovedEarlier();
        ApplyLook();
    }

    protected override void OnFrame()
    {
        // Cheap: a sum over the house's targets; keeps "house.NAME.added" current for machines and the HUD.
        var added = AddedValue;
        if (!added.Equals(_lastAdded))
        {
            _lastAdded = added;
            if (Progress.IsOwned(HouseName)) GlobalVariables.SetNumber(Progress.AddedVariable(HouseName), added);
        }
    }

    /// <summary>Looks for the targets and rooms again (after the house was rebuilt).</summary>
    public void Rescan() { _scanned = false; Scan(); }

    private void Scan()
    {
        if (_scanned) return;
        _scanned = true;
        _targets.Clear(); _rooms.Clear(); _junkPaths.Clear();
        var roomBounds = new Dictionary<string, Bounds>(StringComparer.Ordinal);
        bool any = false;
        var area = new Bounds(Transform.Position, Vector3.Zero);
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var b = r.WorldBounds;
            if (!any) { area = b; any = true; } else area.Encapsulate(b);
            var room = RoomNameOf(r.SceneObject);
            if (room is null) continue;
            if (roomBounds.TryGetValue(room, out var rb)) { rb.Encapsulate(b); roomBounds[room] = rb; }
            else roomBounds[room] = b;
        }
        _area = area;
        foreach (var t in SceneObject.Transform.GetComponentsInChildrenObjects())
        {
            if (Jobs.IsTarget(t, out var kind))
                _targets.Add(new JobEntry(t, kind, RoomNameOf(t) ?? HouseName, Jobs.ValueOf(t, kind)));
        }
        foreach (var (name, b) in roomBounds)
            if (_targets.Any(t => t.Room == name) || name.Contains("Room", StringComparison.OrdinalIgnoreCase)) _rooms.Add(new RoomArea(name, b));
    }

    /// <summary>The name of the house's child that holds the object (its room), or none for the root itself.</summary>
    private string? RoomNameOf(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent is { } p && p != Transform) t = p;
        return t == Transform || t.Parent != Transform ? null : t.SceneObject.Name;
    }

    /// <summary>The value the finished jobs added.</summary>
    public float AddedValue
    {
        get
        {
            float sum = 0;
            foreach (var t in Targets) if (t.Finished) sum += t.Value;
            return sum;
        }
    }

    /// <summary>Any job finished, junk removed or furniture placed: the house can be sold.</summary>
    public bool HasWorkDone(Shop? shop) =>
        Targets.Any(t => t.Finished) || JunkRemovedCount > 0 || (shop is not null && shop.PlacedIn(this).Count > 0);

    /// <summary>The price the house sells for now: purchase price, the value the jobs added and 1.25 times the
    /// catalogue price of the furniture placed in it.</summary>
    public float SalePrice(Shop? shop) => price + AddedValue + FurnitureMarkup * (shop?.FurnitureValueIn(this) ?? 0f);

    /// <summary>Buys the house when the player has the money. The message says what happened.</summary>
    public bool TryBuy(out string message)
    {
        if (Sold) { message = $"{HouseName} is already sold."; return false; }
        if (Progress.IsOwned(HouseName)) { message = $"You already own {HouseName}."; return false; }
        if (!Progress.TrySpend(price))
        {
            message = $"Not enough money: {HouseName} costs {Progress.Format(price)}, you have {Progress.Format(Progress.Money)}.";
            return false;
        }
        GlobalVariables.SetNumber(Progress.OwnedVariable(HouseName), 1);
        GlobalVariables.SetNumber(Progress.AddedVariable(HouseName), AddedValue);
        Progress.SaveNow();
        ApplyLook();
        message = $"You bought {HouseName} for {Progress.Format(price)}.";
        Log.Info($"Economy: bought {HouseName} for {Progress.Format(price)}; money {Progress.Format(Progress.Money)}.");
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
    public string? DoorHint => ForSale ? $"For sale: {Progress.Format(price)}" : Sold ? "Sold" : null;

    /// <summary>Shows the boards for the house's state and shuts or frees its doors.</summary>
    public void ApplyLook()
    {
        forSaleBoard?.SetActive(ForSale);
        soldBoard?.SetActive(Sold);
        HouseDoors.Apply(this);
    }

    // ---- junk ----

    /// <summary>Remembers that a junk piece of this house was removed, so it stays gone after a reload.</summary>
    public void MarkJunkRemoved(Junk junk)
    {
        GlobalVariables.SetNumber(Progress.RemovedJunkVariable(junk.Key), 1);
        Progress.SaveNow();
    }

    public int JunkRemovedCount
    {
        get
        {
            var prefix = Progress.RemovedJunkVariable(HouseName + "/");
            int n = 0;
            foreach (var name in GlobalVariables.Names) if (name.StartsWith(prefix, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    /// <summary>Junk pieces of this house still standing.</summary>
    public List<Junk> JunkLeft() => FindAll<Junk>().Where(j => j.HouseName == HouseName && !j.SceneObject.IsDestroyed && !j.Removed).ToList();

    private void RemoveJunkRemovedEarlier()
    {
        foreach (var j in FindAll<Junk>())
        {
            if (j.HouseName == HouseName && j.Removed) DestroyNow(j.SceneObject);
        }
    }
}

/// <summary>
/// Marks an old piece of furniture that came with a house: removing it pays its scrap price instead of a
/// refund, and it stays gone once removed. Its key is fixed when it is made (placed pieces move into their
/// groups' objects, so the path would not stay the same).
/// </summary>
public sealed class Junk : Component
{
    /// <summary>The house it belongs to; empty: the house whose area it stands in.</summary>
    public string house = "";
    /// <summary>Its name in the progress ("HOUSE/NAME" when empty).</summary>
    public string key = "";
    /// <summary>Scrap price; below 0 the shop's price for its tag.</summary>
    public float scrap = -1f;

    public string HouseName => !string.IsNullOrEmpty(house) ? house : house = HouseSale.At(Transform.Position)?.HouseName ?? "";
    public string Key => !string.IsNullOrEmpty(key) ? key : key = HouseName + "/" + Name;
    public bool Removed => GlobalVariables.GetNumber(Progress.RemovedJunkVariable(Key)) != 0;
}

internal static class TransformWalk
{
    /// <summary>Every object below the transform (not the transform's own), depth first.</summary>
    public static IEnumerable<SceneObject> GetComponentsInChildrenObjects(this Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c.SceneObject;
            foreach (var d in c.GetComponentsInChildrenObjects()) yield return d;
        }
    }
}
