using System.Text.Json;

namespace Platform.Content;

/// <summary>
/// The scene manager: the build order from <c>scenes/build.json</c> (an array of scene names; index 0 is the first
/// scene; a scene named N is the file <c>scenes/N.json</c>), loading by name or index at the end of the frame,
/// and the active scene's name and index. Loading destroys the old scene's objects except those kept across
/// scene loads; loaded templates and static registries stay until the runtime is replaced. Frame thread only.
/// </summary>
public static class Scenes
{
    private static string[]? _buildOrder;

    static Scenes() => StaticState.Register("Platform.Content.Scenes", () => { _buildOrder = null; Loaded = null; });

    /// <summary>Raised after a scene file has loaded and every scene-loaded hook has run.</summary>
    public static event Action<Scene>? Loaded;

    public static void ReloadBuildOrder() => _buildOrder = null;

    public static IReadOnlyList<string> BuildOrder => _buildOrder ??= ReadBuildOrder();

    public static int Count => BuildOrder.Count;

    public static string ActiveName => Runtime.Current.ActiveScene.Name;

    /// <summary>Build index of the active scene; -1 for a scene made in code or not in the build order.</summary>
    public static int ActiveIndex => Runtime.Current.ActiveScene.BuildIndex;

    public static int IndexOf(string name)
    {
        var order = BuildOrder;
        for (int i = 0; i < order.Count; i++) if (order[i] == name) return i;
        return -1;
    }

    /// <summary>Whether a scene of that name can be loaded (in the build order or present as a file).</summary>
    public static bool Exists(string name) => IndexOf(name) >= 0 || (IsPlainName(name) && ContentFolder.FileExists($"scenes/{name}.json"));

    /// <summary>Asks for the scene to replace the active one at the end of this frame; false (with a log line)
    /// when there is no such scene.</summary>
    public static bool Load(string name)
    {
        if (!CheckName(name)) return false;
        Runtime.Current.RequestSceneChange(() => LoadNow(name));
        return true;
    }

    public static bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Count)
        {
            Log.Error($"No scene with build index {buildIndex} (the build order has {Count}).");
            return false;
        }
        return Load(BuildOrder[buildIndex]);
    }

    /// <summary>Replaces the active scene now (start-up and tests); none when the scene does not exist.</summary>
    public static Scene? LoadNow(string name)
    {
        if (!CheckName(name)) return null;
        var file = $"scenes/{name}.json";
        var text = ContentFolder.ReadText(file);
        if (text is null) { Log.Error($"Scene '{name}' has no file {file}."); return null; }
        var scene = Runtime.Current.ReplaceScene(name, IndexOf(name), file, _ => SceneLoader.LoadIntoActiveScene(text, file));
        Loaded?.Invoke(scene);
        return scene;
    }

    public static Scene? LoadNow(int buildIndex) =>
        buildIndex >= 0 && buildIndex < Count ? LoadNow(BuildOrder[buildIndex]) : null;

    private static bool CheckName(string name)
    {
        if (!IsPlainName(name)) { Log.Error($"'{name}' is not a scene name."); return false; }
        if (!Exists(name))
        {
            Log.Error($"No scene named '{name}' (the build order has: {string.Join(", ", BuildOrder)}).");
            return false;
        }
        return true;
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";

    private static string[] ReadBuildOrder()
    {
        const string file = "scenes/build.json";
        using var doc = ContentFolder.ReadJson(file);
        if (doc is null) return [];
        if (doc.RootElement.ValueKind != JsonValueKind.Array) { Log.Error($"{file}: expected an array of scene names."); return []; }
        var list = new List<string>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.String && IsPlainName(e.GetString()!)) list.Add(e.GetString()!);
            else Log.Error($"{file}: entry {list.Count} should be a scene name, got {ValueReader.Kind(e)}.");
        }
        return list.ToArray();
    }
}
