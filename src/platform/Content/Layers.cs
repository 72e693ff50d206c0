using System.Text.Json;

namespace Platform.Content;

/// <summary>
/// The engine's layer table, read from <c>layers.json</c> in the content folder (an object of number to name),
/// or the built-in game layers when that file is missing. Name look-ups are exact; an unknown name is -1.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    /// <summary>The table used when the content folder has no layers.json.</summary>
    public static readonly IReadOnlyDictionary<int, string> Builtin = new Dictionary<int, string>
    {
        [0] = "Default", [2] = "Ignore Raycast",
        [8] = "Building", [9] = "BuildingSocket", [13] = "Vacuum", [14] = "Trash", [15] = "Paint",
        [17] = "Tiles", [20] = "Windows", [29] = "Mop",
    };

    private static string[]? _names;

    static Layers() => StaticState.Register("Platform.Content.Layers", Reload);

    /// <summary>Forgets the table so the next look-up reads it again.</summary>
    public static void Reload() => _names = null;

    private static string[] Names => _names ??= Read();

    /// <summary>Layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToNumber(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>Name of a layer number, or "" for an unnamed or out-of-range layer.</summary>
    public static string NumberToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>Mask with the bit of every named layer; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToNumber(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int MaskOf(int layer) => layer is >= 0 and < Count ? 1 << layer : 0;

    /// <summary>Every named layer, by number.</summary>
    public static IReadOnlyDictionary<int, string> All =>
        Enumerable.Range(0, Count).Where(i => Names[i].Length > 0).ToDictionary(i => i, i => Names[i]);

    private static string[] Read()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        const string file = "layers.json";
        using var doc = ContentFolder.ReadJson(file);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            if (doc is not null) Log.Error($"{file}: expected an object of layer number to name; the built-in layers are used.");
            foreach (var (n, name) in Builtin) names[n] = name;
            return names;
        }
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!int.TryParse(p.Name, out var n) || n is < 0 or >= Count || p.Value.ValueKind != JsonValueKind.String)
            {
                Log.Error($"{file}: entry '{p.Name}' should be a layer number 0..31 with a name.");
                continue;
            }
            names[n] = p.Value.GetString()!;
        }
        return names;
    }
}

/// <summary>The tag table, read from <c>tags.json</c> (an array of names) with "Untagged" and "MainCamera" always in it.
/// Objects may carry any tag; the table is what the content declares, for checks and editors.</summary>
public static class Tags
{
    private static string[]? _all;

    static Tags() => StaticState.Register("Platform.Content.Tags", Reload);

    public static void Reload() => _all = null;

    public static IReadOnlyList<string> All => _all ??= Read();

    public static bool IsDefined(string tag) => All.Contains(tag);

    private static string[] Read()
    {
        var list = new List<string> { "Untagged", "MainCamera" };
        const string file = "tags.json";
        using var doc = ContentFolder.ReadJson(file);
        if (doc?.RootElement.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String && !list.Contains(e.GetString()!)) list.Add(e.GetString()!);
            }
        }
        else if (doc is not null) Log.Error($"{file}: expected an array of tag names.");
        return list.ToArray();
    }
}
