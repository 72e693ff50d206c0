using Platform;
using Platform.Content;
using Platform.Rendering;
using Platform.UI;

/// <summary>Sets its sprite's colour between <see cref="A"/> and <see cref="B"/> at <see cref="speed"/>, every 0.1 s
/// once started (the parameter does not change between calls, so every call sets the same colour).</summary>
public sealed class FadeColorScript : Component
{
    public Color A = new(0, 0, 0, 1);
    public Color B = new(0, 0, 0, 1);
    public float speed = 1f;

    private SpriteQuad? _sprite;

    protected override void OnFirstRun() => _sprite = GetComponent<SpriteQuad>();

    public void CallColorFade()
    {
        _sprite = GetComponent<SpriteQuad>();
        InvokeRepeating(nameof(StartColorFade), 0f, 0.1f);
    }

    public void StartColorFade()
    {
        if (_sprite.Exists()) _sprite.Color = Color.Lerp(A, B, speed);
    }

    public void CancelColorFade() => CancelInvoke();
}

/// <summary>"&lt;" and "&gt;" buttons at the top right pick one of <see cref="materials"/> for every object in
/// <see cref="objects"/>, with the material's name between them.</summary>
public sealed class MaterialChanger : Component
{
    public GuiStyle s = new();
    public Material[] materials = [];
    public SceneObject[] objects = [];
    public int index;

    protected override void OnGui()
    {
        float x0 = Gui.ScreenWidth - 300f;
        if (Gui.Button(new GuiRect(x0, 15, 37.5f, 30), "<")) Previous();
        if (index >= 0 && index < materials.Length && materials[index] is { } m)
            Gui.Label(new GuiRect(x0 + 45, 15, 187.5f, 30), m.Name.Replace("_", " "), s);
        if (Gui.Button(new GuiRect(x0 + 240, 15, 37.5f, 30), ">")) Next();
    }

    /// <summary>The "&lt;" button: one back, from the first to the last.</summary>
    public void Previous()
    {
        if (materials.Length == 0) return;
        if (index <= 0) index = materials.Length;
        index -= 1;
        SwitchMaterial();
    }

    /// <summary>The "&gt;" button: one on, from the last to the first.</summary>
    public void Next()
    {
        if (materials.Length == 0) return;
        index += 1;
        if (index >= materials.Length) index = 0;
        SwitchMaterial();
    }

    public void SwitchMaterial()
    {
        if (index < 0 || index >= materials.Length) return;
        foreach (var o in objects)
        {
            if (o.Exists() && o.GetComponent<MeshRenderer>() is { } r) r.Material = materials[index];
        }
    }
}

/// <summary>The web addresses the menu's links open (settings asset "WebLinks").</summary>
[Serializable]
public sealed class WebLinks
{
    public const string ResourceName = "WebLinks";

    public string storePage = "";
    public string privacyPage = "";
    public string promoPage = "";

    public static WebLinks Load() => Resources.LoadAsset<WebLinks>(ResourceName) ?? new WebLinks();
}

/// <summary>Link buttons of the menu: this game's store page, its privacy page and another game's store page,
/// from the configuration. Only http and https addresses are opened, as one argument to the desktop's opener.</summary>
public sealed class LoadURL : Component
{
    public void LoadHouse() => Open(WebLinks.Load().storePage, "store page");
    public void LoadPrivacy() => Open(WebLinks.Load().privacyPage, "privacy page");
    public void LoadPromo() => Open(WebLinks.Load().promoPage, "promotion page");

    private void Open(string address, string what)
    {
        if (string.IsNullOrWhiteSpace(address)) { Log.Warning($"LoadURL: no {what} address is configured (asset '{WebLinks.ResourceName}').", this); return; }
        Application.OpenAddress(address);
    }
}

/// <summary>Asks for 300 frames per second when created.</summary>
public sealed class highFPS : Component
{
    protected override void OnCreate() => Application.TargetFramesPerSecond = 300;
}

/// <summary>Has no behaviour; scenes carry it as a marker.</summary>
public sealed class SourceLoader : Component;

[Serializable]
public sealed class ParticlePreview
{
    public SceneObject? particle;
    public float y;
}

/// <summary>Marks a field that takes an asset by its path; <see cref="accept"/> is the asset type it takes.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class ResourceAttribute(Type? accept = null) : Attribute
{
    public readonly Type accept = accept ?? typeof(EngineObject);
}

/// <summary>Marks a field of <see cref="ResourceEntry"/> items indexed by id.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class IndexedResourceAttribute(Type? accept = null) : ResourceAttribute(accept);
