using Platform;
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;

namespace Gaitwork;

/// <summary>One material or terrain texture and the surface name it stands for. In the asset file the target is
/// named by <see cref="targetAsset"/> (a material of materials/ for material entries, a texture name for texture
/// entries) and resolved on first use.</summary>
public struct SData
{
    public string surfaceName;
    [NonSerialized] public EngineObject? targetObject;
    public string targetAsset;

    public SData(string surfaceName, EngineObject? target) { this.surfaceName = surfaceName; targetObject = target; targetAsset = ""; }

    /// <summary>The target's identity number, or 0 without a target.</summary>
    public readonly int GetHash() => targetObject is null ? 0 : targetObject.Id;
}

/// <summary>A looked-up table entry: surface name and the target's identity number.</summary>
public readonly record struct SInfo(string surfaceName, int hashCode);

/// <summary>
/// Maps render materials and terrain textures to surface names. The single instance is the resource
/// "SurfaceDetector"; its tables are built on the first look-up and never rebuilt. Every answer without a match
/// is <see cref="UNKNOWN"/>.
/// </summary>
public sealed class SurfaceDetector
{
    public const string UNKNOWN = "UNKNOWN";
    public const string AssetName = "SurfaceDetector";

    public SData[] m_Materials = [];
    public SData[] m_Textures = [];
    public string[] m_Names = [];
    [NonSerialized] public bool inited;

    private static SInfo[] materialsInfo = [];
    private static SInfo[] texturesInfo = [];
    private static SurfaceDetector? s_Instance;
    private static bool s_Looked;

    static SurfaceDetector() => StaticState.Register("Gaitwork.SurfaceDetector", () =>
    {
        s_Instance = null; s_Looked = false; materialsInfo = []; texturesInfo = [];
    });

    /// <summary>The asset, loaded on first use; none when the game has no such asset.</summary>
    public static SurfaceDetector? instance
    {
        get
        {
            if (!s_Looked)
            {
                s_Looked = true;
                s_Instance = SettingsAssets.Load<SurfaceDetector>(AssetName);
            }
            return s_Instance;
        }
    }

    /// <summary>Makes <paramref name="detector"/> the single instance (scene set-up and tests).</summary>
    public static void Use(SurfaceDetector? detector)
    {
        s_Instance = detector;
        s_Looked = true;
        materialsInfo = [];
        texturesInfo = [];
    }

    public static bool isValid => instance is not null;
    public static string[] allNames => instance?.m_Names ?? [];
    public static int count => allNames.Length;

    public static string GetSurface(RayHit hit)
    {
        var inst = instance;
        if (inst is null) { PrintInvalidMessage(); return UNKNOWN; }
        if (!hit.Collider.Exists() || hit.Collider.isTrigger) return UNKNOWN;
        inst.CheckInit();
        if (FindIndex(materialsInfo, RaycastHitExtensions.GetMaterial(hit)) is { } m) return materialsInfo[m].surfaceName;
        if (FindIndex(texturesInfo, RaycastHitExtensions.GetTerrainTexture(hit)) is { } t) return texturesInfo[t].surfaceName;
        var custom = hit.Collider.SceneObject.GetComponent<CustomSurface>();
        if (custom.Exists()) return custom.surfaceName;
        return UNKNOWN;
    }

    public static string GetSurface(Material? meshMaterial) => Lookup(meshMaterial, materials: true);

    public static string GetSurface(Texture? terrainTexture) => Lookup(terrainTexture, materials: false);

    private static string Lookup(EngineObject? item, bool materials)
    {
        var inst = instance;
        if (inst is null) { PrintInvalidMessage(); return UNKNOWN; }
        inst.CheckInit();
        var table = materials ? materialsInfo : texturesInfo;
        return FindIndex(table, item) is { } i ? table[i].surfaceName : UNKNOWN;
    }

    public static bool TryGetSurface(RayHit hit, out string surface) { surface = GetSurface(hit); return surface != UNKNOWN; }
    public static bool TryGetSurface(Material? meshMaterial, out string surface) { surface = GetSurface(meshMaterial); return surface != UNKNOWN; }
    public static bool TryGetSurface(Texture? terrainTexture, out string surface) { surface = GetSurface(terrainTexture); return surface != UNKNOWN; }

    /// <summary>Builds the sorted look-up tables once per instance.</summary>
    public void CheckInit()
    {
        if (inited) return;
        inited = true;
        Resolve(m_Materials ??= [], name => Resources.LoadMaterial(name));
        Resolve(m_Textures ??= [], name => Resources.LoadAsset<Texture>(name));
        WhriteInfo(m_Materials, out materialsInfo);
        WhriteInfo(m_Textures, out texturesInfo);
    }

    private static void Resolve(SData[] entries, Func<string, EngineObject?> load)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].targetObject is not null || string.IsNullOrEmpty(entries[i].targetAsset)) continue;
            entries[i].targetObject = load(entries[i].targetAsset);
            if (entries[i].targetObject is null)
                Log.Warning($"SurfaceDetector: no asset '{entries[i].targetAsset}' for surface '{entries[i].surfaceName}'.");
        }
    }

    public static void WhriteInfo(SData[] source, out SInfo[] target)
    {
        target = new SInfo[source.Length];
        for (int i = 0; i < source.Length; i++) target[i] = new SInfo(source[i].surfaceName ?? UNKNOWN, source[i].GetHash());
        Array.Sort(target, (a, b) => a.hashCode.CompareTo(b.hashCode));
    }

    /// <summary>Lower-bound bisection over a table sorted by hash; none when the item is missing or not listed.</summary>
    public static int? FindIndex(SInfo[] array, EngineObject? item)
    {
        if (item is null || array.Length == 0) return null;
        int hash = item.Id;
        if (hash < array[0].hashCode || hash > array[^1].hashCode) return null;
        int lo = 0, hi = array.Length;
        while (lo < hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (array[mid].hashCode < hash) lo = mid + 1; else hi = mid;
        }
        return hi < array.Length && array[hi].hashCode == hash ? hi : null;
    }

    public static void PrintInvalidMessage() =>
        Log.Error("SurfaceDetector instance not found. Please create it from [Tools->Brannock->Gaitwork->Settings]");
}
