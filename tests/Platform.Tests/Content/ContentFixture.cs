/*
 * Gives content tests a throwaway content root and the types that their JSON files fill in.
 * Constructing the fixture makes a uniquely named temp folder and points the content folder at it;
 * Write adds files, and Dispose ends the redirect and then removes the folder. Probe is the
 * component whose fields those files set, and it logs its hooks to a static journal so that tests
 * can check their order.
 */
using System.Numerics;
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>A private content folder for one test: write files into it, and it is the content root until disposed.</summary>
public sealed class ContentFixture : IDisposable
{
    private readonly IDisposable _scope;

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "refurb-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _scope = ContentFolder.Use(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Creates parent folders as needed and returns the fixture, so calls can be chained. The path
    /// must be relative: Path.Combine drops Root when its second part is rooted.
    /// </summary>
    public ContentFixture Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        // The redirect ends first, so the content root is not left pointing at a deleted folder.
        _scope.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Angry is 5 rather than 1, so reading a number as a position instead of a value would show up.
/// </summary>
public enum Mood { Calm, Angry = 5 }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

[Serializable]
public class Step
{
    public string name = "";
    public float seconds;
    public List<Step> next = [];
}

[Serializable]
public abstract class Act { }

[Serializable]
public sealed class Wait : Act { public float seconds; }

[Serializable]
public sealed class Say : Act { public string text = ""; }

/// <summary>A component with a field of every kind content files can set.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static, so entries outlive a test; SceneLoaderTests clears it in its constructor.
    /// </summary>
    public static readonly List<string> Journal = [];

    public int count;
    public long big;
    public float speed;
    public string label = "";
    public bool on;
    public Mood mood;
    public Sides sides;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public int[] numbers = [];
    public List<string> words = [];
    public List<Step> steps = [];
    public List<Act> acts = [];
    public Dictionary<string, int> prices = [];
    public SceneObject? target;
    public Transform? anchor;
    public Platform.Rendering.MeshRenderer? view;
    public Probe? other;
    public SceneObject? template;
    public Platform.Rendering.Mesh? mesh;
    public Platform.Rendering.Material? material;
    public Platform.Rendering.Texture? texture;
#pragma warning disable CS0649 // set only by the loader through reflection (or, for _notStored, refused by it)
    [SceneField] private int _secret;
    private int _notStored;
#pragma warning restore CS0649

    public int Secret => _secret;
    public int NotStored => _notStored;
    public string TargetAtCreate { get; private set; } = "";

    protected override void OnCreate()
    {
        // Keeps the name the target had when the hook ran, which tells a test whether references
        // and renames were in place by then.
        TargetAtCreate = target.Exists() ? target.Name : "(none)";
        Journal.Add($"{SceneObject.Name}:create");
    }

    protected override void OnEnabled() => Journal.Add($"{SceneObject.Name}:enabled");
}

public sealed class SampleSettings
{
    public float volume = 0.5f;
    public string title = "default";
    public List<Step> steps = [];
    public SceneObject? prefab;
}
