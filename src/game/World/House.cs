using System.Globalization;
using System.Numerics;
using Joistry;
using Platform;
using Platform.StateMachines;

/// <summary>
/// A house of the street, built from its plan (<c>houses/PLAN.json</c>, the object's name when <see cref="plan"/> is
/// empty) when it is created. Holds what the rest of the game asks about it: price, rooms, job targets, junk,
/// doors and the for-sale sign. Ownership belongs to the economy: it unlocks <see cref="doors"/> and changes the
/// sign's text.
/// </summary>
public sealed class House : Platform.Component
{
    public string plan = "";
    /// <summary>Purchase price; 0 takes the plan's.</summary>
    public int price;
    /// <summary>Doors start locked with the for-sale hint until the house is bought.</summary>
    public bool startLocked = true;

    [NonSerialized] public List<HouseRoom> rooms = [];
    [NonSerialized] public List<JobTarget> targets = [];
    [NonSerialized] public List<JunkPiece> junk = [];
    [NonSerialized] public List<HouseDoor> doors = [];
    [NonSerialized] public ForSaleSign? sign;
    /// <summary>The garden lot in the house's own axes: x, z, width, depth.</summary>
    [NonSerialized] public Vector4 lotRect;
    /// <summary>Middle of the gate in the front fence, in the house's own axes.</summary>
    [NonSerialized] public Vector3 gate;
    [NonSerialized] public float roofTop;
    [NonSerialized] public HousePlan? Plan;

    public bool Built => Plan is not null;

    /// <summary>The global counter that every finished job of the house adds its value to.</summary>
    public static string ValueAddedVariable(string house) => $"{house}/ValueAdded";

    public string ValueAdded => ValueAddedVariable(Name);

    /// <summary>"For sale: 1,000".</summary>
    public string ForSaleHint => $"For sale: {price.ToString("N0", CultureInfo.InvariantCulture)}";

    protected override void OnCreate()
    {
        var name = string.IsNullOrEmpty(plan) ? Name : plan;
        Plan = HousePlan.Load(name);
        if (Plan is null) return;
        if (price <= 0) price = Plan.price;
        new HouseBuilder(this, Plan).Build();
        rooms.AddRange(GetComponentsInChildren<HouseRoom>());
        foreach (var d in doors)
        {
            d.locked = startLocked;
            d.lockedHint = ForSaleHint;
        }
        var signObj = new SceneObject("For Sale Sign");
        signObj.Transform.SetParent(Transform, false);
        signObj.Transform.LocalPosition = gate + new Vector3(_signSide * (Plan.gateWidth / 2 + 2.2f), 0, 0.5f);
        sign = signObj.AddComponent<ForSaleSign>();
        sign.text = $"FOR SALE\n{price.ToString("N0", CultureInfo.InvariantCulture)}";
    }

    private const float _signSide = 1f;

    public static House? Find(string name)
    {
        foreach (var h in FindAll<House>()) if (h.Name == name) return h;
        return null;
    }

    /// <summary>The room a world point stands in (by its floor plan and level), or none.</summary>
    public HouseRoom? RoomAt(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        HouseRoom? best = null;
        foreach (var r in rooms)
        {
            if (!r.ContainsLocal(local)) continue;
            if (best is null || r.floorHeight > best.floorHeight) best = r;
        }
        return best;
    }

    /// <summary>Whether a world point is on the house's lot.</summary>
    public bool OnLot(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return p.X >= lotRect.X && p.X <= lotRect.X + lotRect.Z && p.Z >= lotRect.Y && p.Z <= lotRect.Y + lotRect.W;
    }

    public int DoneCount => targets.Count(t => t.IsDone);
}

/// <summary>A room of a built house: its rectangle (x, z, width, depth in the house's axes), level, floor height,
/// and its job targets and junk.</summary>
public sealed class HouseRoom : Platform.Component
{
    public string roomName = "";
    public int level;
    public Vector4 rect;
    public float floorHeight;
    public float ceilingHeight;
    [NonSerialized] public List<JobTarget> targets = [];
    [NonSerialized] public List<JunkPiece> junk = [];

    public House? House => GetComponentInParent<House>();

    public bool ContainsLocal(Vector3 p) =>
        p.X >= rect.X && p.X <= rect.X + rect.Z && p.Z >= rect.Y && p.Z <= rect.Y + rect.W &&
        p.Y >= floorHeight - 0.5f && p.Y < ceilingHeight + 0.3f;

    /// <summary>(done, total) of one job ("stains", "dust", "windows", "trash", "walls", "tiles").</summary>
    public (int done, int total) Progress(string job)
    {
        int done = 0, total = 0;
        foreach (var t in targets)
        {
            if (t.Job != job) continue;
            total++;
            if (t.IsDone) done++;
        }
        return (done, total);
    }
}

/// <summary>
/// A piece of junk furniture left in a house: a placed building of a furniture template, tagged for the placer's
/// removal event. Removing it through the placer marks it removed for good (a global variable named after its
/// place), so it is not built again when the street loads; what it pays is the economy's.
/// </summary>
public sealed class JunkPiece : Platform.Component
{
    public string house = "";
    public string room = "";
    public string piece = "";
    public string removedVariable = "";
    /// <summary>What removing it pays; the economy's catalogue may set it.</summary>
    public int scrap = 25;

    private Action? _onDestroy;
    private BaseBuilding? _building;

    public static bool IsRemoved(string variable) => GlobalVariables.GetNumber(variable) >= 1f;

    protected override void OnEnabled()
    {
        _building = GetComponent<BaseBuilding>();
        if (_building is null) return;
        _onDestroy = () => { if (!string.IsNullOrEmpty(removedVariable)) GlobalVariables.SetNumber(removedVariable, 1); };
        _building.OnDestroyEvent += _onDestroy;
    }

    protected override void OnDisabled()
    {
        if (_building is not null && _onDestroy is not null) _building.OnDestroyEvent -= _onDestroy;
    }
}

/// <summary>The group of one junk piece. The house plan rebuilds junk when the street loads (and leaves out what was
/// removed), so the furniture save file leaves these groups out.</summary>
public sealed class JunkGroup : BaseBuildingGroup
{
    public override Joistry.Core.Saving.BaseJYSaveData Save() => null!;
}
