using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Physics;

/// <summary>An asset by id: <see cref="value"/> is its project path ("Assets/Resources/Props/Chair.asset").</summary>
[Serializable]
public sealed class ResourceEntry
{
    public const string ResourcesFolder = "Assets/Resources/";

    public string id = "";
    public string value = "";

    /// <summary>The path under the resources folder without the extension: the pieces before the last "." joined
    /// (so earlier dots are dropped), without "Assets/Resources/"; empty when there is no ".".</summary>
    public string valueForLoading
    {
        get
        {
            var pieces = (value ?? "").Split('.');
            return string.Concat(pieces[..^1]).Replace(ResourcesFolder, "");
        }
    }

    /// <summary>The template at <see cref="valueForLoading"/> (a content path such as "prefabs/Crate"), or none.</summary>
    public SceneObject? gameObject
    {
        get
        {
            var path = valueForLoading;
            Log.Info("Trying to load " + path);
            return Resources.LoadTemplate(path);
        }
    }

    /// <summary>The asset of type <typeparamref name="T"/> at <see cref="valueForLoading"/>: the template itself, a
    /// component on the template's root, or a settings asset; none when absent.</summary>
    public T? GetAs<T>() where T : class
    {
        var path = valueForLoading;
        if (typeof(T) == typeof(SceneObject)) return Resources.LoadTemplate(path) as T;
        if (typeof(Component).IsAssignableFrom(typeof(T))) return Resources.LoadTemplate(path)?.GetComponent<T>();
        return Resources.LoadAsset<T>(path);
    }
}

public static class ListExtension
{
    /// <summary>True when every entry has an id and no id repeats; the first fault is logged (with
    /// <paramref name="PrintErrors"/>) and ends the walk.</summary>
    public static bool ValidIDs(this List<ResourceEntry>? list, bool PrintErrors)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in list ?? [])
        {
            if (string.IsNullOrEmpty(entry?.id))
            {
                if (PrintErrors) Log.Error("Resource Error: The id for the asset " + (entry?.value ?? "") + " is empty. Please give every entry a valid ID.");
                return false;
            }
            if (!seen.Add(entry.id))
            {
                if (PrintErrors) Log.Error("Resource Error: A resource with the id " + entry.id + " already exists. Give every entry a unique ID.");
                return false;
            }
        }
        return true;
    }
}

/// <summary>A small catalogue of loadable templates by id; on its first run it places "prefab_1" at the origin and
/// the rigid body of <see cref="rigidBodyRef"/> at (4, 0, 0), when the ids are valid.</summary>
public sealed class AssetsLibrary : Component
{
    /// <summary>The last library created.</summary>
    public static AssetsLibrary? instance;

    static AssetsLibrary() => StaticState.Register(nameof(AssetsLibrary), () => instance = null);

    [IndexedResource(typeof(SceneObject))]
    public List<ResourceEntry> prefabs = [];
    [Resource(typeof(RigidBody))]
    public ResourceEntry rigidBodyRef = new();

    protected override void OnCreate() => instance = this;

    public SceneObject? GetPrefab(string id)
    {
        foreach (var entry in prefabs)
        {
            if (entry is not null && entry.id == id) return entry.gameObject;
        }
        return null;
    }

    protected override void OnFirstRun()
    {
        if (!prefabs.ValidIDs(true)) return;
        if (GetPrefab("prefab_1") is { } prefab) Copy(prefab, Vector3.Zero, Quaternion.Identity);
        if (rigidBodyRef?.GetAs<RigidBody>() is { } body) Copy(body.SceneObject, new Vector3(4, 0, 0), body.Transform.Rotation);
    }
}
