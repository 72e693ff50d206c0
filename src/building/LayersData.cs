using Platform;
using Platform.Content;

namespace Joistry;

/// <summary>
/// Settings asset naming the layers on which sockets and buildings live. The two masks are built on first
/// read and cached for the life of the process (the placer reads the socket mask every frame).
/// </summary>
public sealed class LayersData
{
    public const string FILE_PATH = "Data/LayersData";
    private const int NotBuilt = -999;

    public List<string> _socketLayers = ["BuildingSocket"];
    public List<string> _buildingLayers = ["Building"];
    public int defaultSocketLayer;
    public int defaultBuildingLayer;

    private static LayersData? _instance;
    private static int _socketMask = NotBuilt;
    private static int _buildingMask = NotBuilt;
    private static bool _reportedMissing;

    static LayersData() => StaticState.Register("Joistry.LayersData", Reset);

    private static void Reset()
    {
        _instance = null;
        _socketMask = NotBuilt;
        _buildingMask = NotBuilt;
        _reportedMissing = false;
    }

    /// <summary>The loaded asset. A missing or unreadable asset is reported once and replaced by the defaults,
    /// so that readers of the lists and masks always have an instance.</summary>
    public static LayersData instance
    {
        get
        {
            if (_instance is null)
            {
                var loaded = JoistryResources.Load<LayersData>(FILE_PATH);
                if (loaded is null && !_reportedMissing)
                {
                    _reportedMissing = true;
                    Log.Warning($"Layer settings '{FILE_PATH}' not found; using the default layers.");
                }
                Use(loaded ?? new LayersData());
            }
            return _instance!;
        }
    }

    /// <summary>Installs an asset (loading, tests); the masks are not rebuilt if they were built already.</summary>
    internal static void Use(LayersData asset) => _instance = asset;

    public static List<string> SocketLayers => instance._socketLayers;
    public static List<string> BuildingLayers => instance._buildingLayers;

    public static string DefaultSocketLayerString => Entry(instance._socketLayers, instance.defaultSocketLayer, nameof(defaultSocketLayer));
    public static string DefaultBuildingLayerString => Entry(instance._buildingLayers, instance.defaultBuildingLayer, nameof(defaultBuildingLayer));

    /// <summary>An index outside its list is a fault of the asset: reported, and read as no layer (-1).</summary>
    private static string Entry(List<string> list, int index, string field)
    {
        if (index >= 0 && index < list.Count) return list[index];
        Log.Error($"Layer settings: {field} {index} is not an index into its {list.Count} layer names.");
        return "";
    }

    public static int DefaultSocketLayer => Layers.NameToNumber(DefaultSocketLayerString);
    public static int DefaultBuildingLayer => Layers.NameToNumber(DefaultBuildingLayerString);

    public static int SocketMask => BuildMask(ref _socketMask, SocketLayers);
    public static int BuildingMask => BuildMask(ref _buildingMask, BuildingLayers);

    private static int BuildMask(ref int cache, List<string> names)
    {
        if (cache != NotBuilt) return cache;
        cache = 0;
        // A name that is not a layer looks up as -1, and a shift by -1 sets bit 31.
        foreach (var name in names) cache |= 1 << (Layers.NameToNumber(name) & 31);
        return cache;
    }
}
