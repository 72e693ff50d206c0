using System.Text.Json;
using System.Text.Json.Serialization;
using Platform;
using Platform.Content;

/// <summary>
/// A house as data (<c>content/houses/NAME.json</c>): rooms as rectangles on levels, with their floor and wall
/// materials and job counts, doors, windows and stairs, and the garden lot around it. Metres in the house's own
/// axes: x along the street, z away from it, y up; the front of the house faces -z. A rectangle is
/// [x, z, width, depth] from its corner with the smallest x and z.
/// </summary>
public sealed class HousePlan
{
    public string comment = "";
    public string name = "";
    public int price;
    /// <summary>Height of one level, floor to floor.</summary>
    public float levelHeight = 3f;
    /// <summary>Top of the ground floor above the ground.</summary>
    public float plinth = 0.15f;
    public float wallThickness = 0.2f;
    public float[] lot = [];
    /// <summary>Width of the gap in the front fence, centred on the first front door.</summary>
    public float gateWidth = 2f;
    public string outsideWalls = "Brick";
    public string roof = "RoofTiles";
    public string ceiling = "Plaster";
    public List<RoomPlan> rooms = [];
    public List<OpeningPlan> doors = [];
    public List<OpeningPlan> windows = [];
    public List<StairPlan> stairs = [];
    /// <summary>Seed of the scattering of job targets; change it to shuffle a house.</summary>
    public int seed = 1;

    public int Levels => rooms.Count == 0 ? 0 : rooms.Max(r => r.level) + 1;

    public RoomPlan? Room(string roomName) => rooms.FirstOrDefault(r => r.name == roomName);

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads <c>houses/NAME.json</c> from the content folder; none, with one error line naming the file and
    /// where it went wrong, when it is missing or does not fit the plan's shape or rules.</summary>
    public static HousePlan? Load(string planName)
    {
        var file = $"houses/{planName}.json";
        var full = ContentFolder.Resolve(file);
        if (full is null) return null;
        if (!File.Exists(full)) { Log.Error($"{file}: no such house plan."); return null; }
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{file}: could not be read: {ex.Message}");
            return null;
        }
        return Parse(text, file, planName);
    }

    public static HousePlan? Parse(string text, string file, string planName)
    {
        HousePlan? plan;
        try { plan = JsonSerializer.Deserialize<HousePlan>(text, Options); }
        catch (JsonException ex)
        {
            Log.Error($"{file}: {(ex.Path is { Length: > 0 } p ? $"at {p}: " : "")}{ex.Message.Split(" Path:")[0]}");
            return null;
        }
        if (plan is null) { Log.Error($"{file}: empty house plan."); return null; }
        if (string.IsNullOrEmpty(plan.name)) plan.name = planName;
        var problem = plan.Check();
        if (problem is not null) { Log.Error($"{file}: {problem}"); return null; }
        return plan;
    }

    /// <summary>The first rule the plan breaks, or null.</summary>
    public string? Check()
    {
        if (rooms.Count == 0) return "a house needs at least one room";
        if (lot.Length != 4) return "lot must be [x, z, width, depth]";
        if (levelHeight < 2.2f || wallThickness <= 0) return "levelHeight must be at least 2.2 and wallThickness above 0";
        var names = new HashSet<string>();
        foreach (var r in rooms)
        {
            if (string.IsNullOrWhiteSpace(r.name)) return "every room needs a name";
            if (r.name.Contains('/')) return $"room '{r.name}': a name cannot hold '/'";
            if (!names.Add(r.name)) return $"two rooms are named '{r.name}'";
            if (r.rect.Length != 4 || r.rect[2] < 1.5f || r.rect[3] < 1.5f) return $"room '{r.name}': rect must be [x, z, width, depth], at least 1.5 m a side";
            if (r.level < 0) return $"room '{r.name}': level must be 0 or more";
        }
        foreach (var (list, what) in new[] { (doors, "door"), (windows, "window") })
        {
            foreach (var o in list)
            {
                var room = Room(o.room);
                if (room is null) return $"{what} on unknown room '{o.room}'";
                float length = o.side is Side.north or Side.south ? room.rect[2] : room.rect[3];
                if (o.width <= 0 || o.at - o.width / 2 < 0.05f || o.at + o.width / 2 > length - 0.05f)
                    return $"{what} on '{o.room}' {o.side}: at {o.at} width {o.width} does not fit in the {length} m side";
            }
        }
        foreach (var s in stairs)
        {
            if (s.rect.Length != 4) return "stairs rect must be [x, z, width, depth]";
            if (s.fromLevel < 0 || s.fromLevel + 1 >= Levels) return $"stairs from level {s.fromLevel} lead to no level above";
        }
        return null;
    }
}

public enum Side { north, south, east, west }

public sealed class RoomPlan
{
    public string name = "";
    public int level;
    public float[] rect = [];
    public string floor = "Wood";
    public string walls = "Plaster";
    public JobCounts jobs = new();
    /// <summary>A point light under the ceiling.</summary>
    public bool lamp = true;

    public float X => rect[0];
    public float Z => rect[1];
    public float Width => rect[2];
    public float Depth => rect[3];
}

/// <summary>How many targets of each job a room holds (they are scattered over the room, clear of doors and stairs);
/// <see cref="junk"/> names furniture templates ("Chair", "Sofa"...) left behind as junk.</summary>
public sealed class JobCounts
{
    public int stains;
    public int dust;
    public int cobwebs;
    public int trash;
    public int paint;
    public int tiles;
    public List<string> junk = [];
}

/// <summary>A door or window in a room's side: <see cref="at"/> is the centre's distance from the side's start
/// (its smaller x or z). A door on an outside wall gets a door leaf; inside ones are open doorways.</summary>
public sealed class OpeningPlan
{
    public string room = "";
    public Side side;
    public float at;
    public float width = 1.2f;
    public float height = 2.2f;
    /// <summary>Windows: height of the sill above the floor.</summary>
    public float sill = 0.9f;
    /// <summary>Windows: false for a clean window without a grime target.</summary>
    public bool grimy = true;
}

/// <summary>A straight flight from <see cref="fromLevel"/> to the level above, rising towards <see cref="up"/>,
/// inside the rectangle; the floor above gets a hole over it with a rail around.</summary>
public sealed class StairPlan
{
    public float[] rect = [];
    public int fromLevel;
    public Side up = Side.north;
}
