using System.Text.Json;
using Platform.Rendering;

namespace Platform.Content;

/// <summary>
/// Content loaded by name, once per runtime and then kept: settings assets (JSON objects under
/// <c>Resources/</c>, e.g. "Data/LayersData" is <c>Resources/Data/LayersData.json</c>), templates (prefab files)
/// and materials (<c>materials/NAME.json</c>). A missing asset reads as none (null) without a log line, so the
/// caller can fall back to its defaults; a broken one is reported and also reads as none. A fresh runtime clears
/// the cache. Frame thread only.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(string, Type), object?> Cache = [];
    private static readonly HashSet<string> Loading = [];

    static Resources() => StaticState.Register("Platform.Content.Resources", ClearCache);

    internal static void ClearCache() { lock (Cache) { Cache.Clear(); Loading.Clear(); } }

    /// <summary>How many distinct look-ups have been answered (found or not) since the cache was cleared.</summary>
    public static int CachedCount { get { lock (Cache) return Cache.Count; } }

    /// <summary>The settings asset of that resource name as a <typeparamref name="T"/>, or none when there is no such
    /// file. A component type or <see cref="SceneObject"/> loads a template of that name instead.</summary>
    public static T? LoadAsset<T>(string name) where T : class => LoadAsset(typeof(T), name) as T;

    public static object? LoadAsset(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(name)) return null;
        name = Normalise(name);
        if (type == typeof(SceneObject)) return LoadTemplate(name);
        if (typeof(Component).IsAssignableFrom(type)) return LoadTemplate(name)?.GetComponent(type);
        if (type == typeof(Material)) return LoadMaterial(name);
        if (type == typeof(Texture)) return ProceduralTextures.Get(name);
        if (type == typeof(Mesh)) return Primitives.SharedByName(name);
        return Cached((name, type), () => ReadAsset(type, name));
    }

    /// <summary>Whether a settings asset file of that name exists.</summary>
    public static bool Exists(string name) => ContentFolder.FileExists($"Resources/{Normalise(name)}.json");

    /// <summary>
    /// The template of a prefab file, or none. The path is relative to the content folder with or without ".json";
    /// a bare name is also looked for under <c>prefabs/</c> and <c>Resources/</c>. Copy it with <see cref="Runtime.Copy(SceneObject)"/>.
    /// </summary>
    public static SceneObject? LoadTemplate(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = Normalise(path);
        // Keyed by the file found, so "prefabs/X" and "X" give the same template.
        foreach (var candidate in new[] { path, "prefabs/" + path, "Resources/" + path })
        {
            var file = candidate + ".json";
            if (!ContentFolder.FileExists(file)) continue;
            return Cached((file, typeof(SceneObject)), () =>
            {
                var text = ContentFolder.ReadText(file);
                if (text is null) return null;
                lock (Cache)
                {
                    if (!Loading.Add(file)) { Log.Error($"{file}: prefab contains itself (through a prefab instance)."); return null; }
                }
                try { return SceneLoader.LoadTemplate(text, file); }
                finally { lock (Cache) Loading.Remove(file); }
            }) as SceneObject;
        }
        return null;
    }

    /// <summary>The shared material <c>materials/NAME.json</c>, or none.</summary>
    public static Material? LoadMaterial(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        name = Normalise(name);
        if (name.StartsWith("materials/", StringComparison.Ordinal)) name = name["materials/".Length..];
        return Cached((name, typeof(Material)), () =>
        {
            var file = $"materials/{name}.json";
            using var doc = ContentFolder.ReadJson(file);
            if (doc is null) return null;
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Error($"{file}: a material file holds one JSON object."); return null; }
            return new ValueReader(file, NoObjects.Instance).MaterialFromJson(doc.RootElement, name, "material", name);
        }) as Material;
    }

    private static string Normalise(string name)
    {
        name = name.Replace('\\', '/').Trim();
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) name = name[..^5];
        return name.TrimStart('/');
    }

    private static object? Cached((string, Type) key, Func<object?> load)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var hit)) return hit;
        }
        var value = load();
        lock (Cache) Cache[key] = value;
        return value;
    }

    private static object? ReadAsset(Type type, string name)
    {
        var file = $"Resources/{name}.json";
        using var doc = ContentFolder.ReadJson(file);
        if (doc is null) return null;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Error($"{file}: a settings asset holds one JSON object of fields."); return null; }
        object instance;
        try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
        {
            Log.Error($"{file}: {type.Name} cannot be made from a settings file (it needs a constructor without arguments).");
            return null;
        }
        if (instance is EngineObject eo) eo.Name = name[(name.LastIndexOf('/') + 1)..];
        new ValueReader(file, NoObjects.Instance).FillFields(doc.RootElement, instance, ValueReader.FieldsOfRecord(type), name, "");
        return instance;
    }
}
