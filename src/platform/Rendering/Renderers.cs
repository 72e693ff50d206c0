using System.Numerics;

namespace Platform.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The shared mesh (stored state: copies of a template share it).</summary>
    public Mesh? mesh;

    public Mesh? Mesh { get => mesh; set => mesh = value; }
}

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh, sub-mesh i with material slot i (the last slot repeats).
/// <see cref="SharedMaterials"/> are the assets as assigned; reading <see cref="Materials"/> replaces them by
/// copies owned by this renderer, once, so changing a colour affects only this renderer.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Material[] sharedMaterials = [];
    // The array of copies this renderer made or was given; not stored, so a copy of the object (whose array is a
    // new one) makes copies of its own on first use instead of tinting the original's.
    private Material[]? _ownCopies;
    public bool castShadows = true;

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set { sharedMaterials = value ?? []; _ownCopies = null; }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>True when <see cref="Materials"/> would hand out copies this renderer already has, without making any.</summary>
    public bool HasOwnMaterials => ReferenceEquals(_ownCopies, sharedMaterials);

    /// <summary>This renderer's own material copies (made on first read).</summary>
    public Material[] Materials
    {
        get
        {
            if (!ReferenceEquals(_ownCopies, sharedMaterials))
            {
                var shared = sharedMaterials;
                var copies = new Material[shared.Length];
                for (int i = 0; i < shared.Length; i++)
                {
                    if (shared[i] is { } m) copies[i] = new Material(m) { Name = InstanceName(m.Name) };
                }
                sharedMaterials = copies;
                _ownCopies = copies;
            }
            return sharedMaterials;
        }
        set { sharedMaterials = value ?? []; _ownCopies = sharedMaterials; }
    }

    // The copies' names for the last few source names: a piece's renderers copy the same few materials one after
    // another. Keyed by the name string itself, so a renamed material is named afresh.
    [ThreadStatic] private static string?[]? _namesFrom, _namesTo;
    [ThreadStatic] private static int _nextName;

    private static string InstanceName(string name)
    {
        var from = _namesFrom ??= new string?[4];
        var to = _namesTo ??= new string?[4];
        for (int i = 0; i < from.Length; i++)
        {
            if (ReferenceEquals(from[i], name)) return to[i]!;
        }
        var made = name.EndsWith(" (Instance)", StringComparison.Ordinal) ? name : name + " (Instance)";
        int k = _nextName;
        _nextName = (k + 1) % from.Length;
        from[k] = name;
        to[k] = made;
        return made;
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }

    /// <summary>The mesh of the object's <see cref="MeshFilter"/> (the filter is looked up once and kept while it lives).</summary>
    public Mesh? Mesh => Filter?.mesh;

    private MeshFilter? _filter;

    private MeshFilter? Filter
    {
        get
        {
            if (_filter is { IsDestroyed: false } f && ReferenceEquals(f.SceneObjectOrNull, SceneObjectOrNull)) return f;
            return _filter = SceneObjectOrNull?.GetComponent<MeshFilter>();
        }
    }

    // Where the runtime's RenderSet keeps this renderer: its index among the members, and per sub-mesh its bucket
    // and its place in that bucket (the first sub-mesh's in Filed0 and Slot0; the arrays only with several).
    internal int SetIndex = -1;
    internal RenderBucket[] FiledIn = [];
    internal int[] Slots = [];
    internal RenderBucket? Filed0;
    internal int Slot0;
    internal int FiledCount;

    protected override void OnEnabled() => RenderSet.For(Runtime.Current).Add(this);

    protected override void OnDisabled()
    {
        if (SetIndex >= 0) Runtime.Current.GetSystem<RenderSet>()?.Remove(this);
    }

    /// <summary>World-space box of the mesh bounds' eight corners.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            return WorldBoundsOf(mesh.Bounds);
        }
    }

    // The last world box, kept while neither the transform (its version) nor the mesh's box changed.
    private Bounds _worldBounds, _boundsOf;
    private int _boundsVersion = -1;

    /// <summary>World-space box of <paramref name="local"/> under this renderer's transform; worked out again only
    /// after the transform moved or for another box.</summary>
    public Bounds WorldBoundsOf(Bounds local)
    {
        var t = Transform;
        int v = t.Version;
        if (v != _boundsVersion || !local.Equals(_boundsOf))
        {
            _worldBounds = TransformBounds(local, t.LocalToWorld);
            _boundsOf = local;
            _boundsVersion = v;
        }
        return _worldBounds;
    }

    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var min = local.Min; var max = local.Max;
        var first = true;
        var b = default(Bounds);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = Vector3.Transform(p, m);
            if (first) { b = new Bounds(w, Vector3.Zero); first = false; }
            else b.Encapsulate(w);
        }
        return b;
    }
}

public enum LightKind { Directional, Point }

/// <summary>A light. The drawing backend uses the first active directional light as the sun and up to
/// eight point lights.</summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;
}

/// <summary>A flat textured quad (an image, a sign, a decal), drawn facing its object's -z side, or always
/// facing the camera when <see cref="billboard"/> is set. <see cref="size"/> is in world units before scale.</summary>
public sealed class SpriteQuad : Component
{
    public Texture? sprite;
    public Color color = Color.White;
    public Vector2 size = Vector2.One;
    public bool flipX;
    public bool flipY;
    public bool billboard;
    /// <summary>Among transparent things at the same distance, higher orders draw later (on top).</summary>
    public int sortingOrder;

    public Texture? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }

    public Bounds WorldBounds => MeshRenderer.TransformBounds(new Bounds(Vector3.Zero, new Vector3(size.X, size.Y, 0)), Transform.LocalToWorld);
}
