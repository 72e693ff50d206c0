namespace Platform;

/// <summary>
/// The layer table: names of the 32 layers. "Default" (0) and "Ignore Raycast" (2) are the engine's;
/// everything else is defined by content (settings assets) at load. Frame thread only.
/// </summary>
public static class LayerTable
{
    private static readonly string?[] Names = new string?[32];

    static LayerTable()
    {
        Reset();
        StaticState.Register("Platform.LayerTable", Reset);
    }

    private static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[2] = "Ignore Raycast";
    }

    /// <summary>The layer number of a defined name, or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or the empty string when it is not defined.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>Names a layer; false (logged) when the number is outside 0..31 or the name is empty.</summary>
    public static bool Define(int layer, string name)
    {
        if (layer is < 0 or > 31 || string.IsNullOrEmpty(name)) { Log.Error($"Cannot define layer {layer} '{name}'."); return false; }
        Names[layer] = name;
        return true;
    }
}
