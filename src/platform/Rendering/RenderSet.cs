namespace Platform.Rendering;

/// <summary>
/// The live mesh renderers grouped by what they draw: one <see cref="RenderBucket"/> per mesh, sub-mesh and material,
/// kept as renderers are enabled, disabled and destroyed, so a frame walks ready groups instead of sorting the scene
/// into them. A renderer with several sub-meshes is in one bucket per sub-mesh. Mesh and material fields can be written
/// directly (they are stored state), so <see cref="Refresh"/> moves the renderers whose mesh, sub-mesh count or
/// materials changed since they were filed: one reference comparison per renderer and sub-mesh. Membership is that of
/// <see cref="Runtime.Registry{T}"/>: a renderer destroyed at the end of the frame is still a member in that frame,
/// one destroyed at once is gone at once. Get it with <see cref="For"/>. Frame thread only; do not enable, disable or
/// destroy renderers while walking the buckets.
/// </summary>
public sealed class RenderSet : RuntimeSystem
{
    private readonly Dictionary<(Mesh? Mesh, int Sub, Material? Material), RenderBucket> _byKey = [];
    private readonly List<RenderBucket> _buckets = [];
    private readonly List<MeshRenderer> _all = [];

    /// <summary>The runtime's set (made with the first renderer).</summary>
    public static RenderSet For(Runtime runtime) => runtime.System<RenderSet>();

    /// <summary>Buckets with at least one member, in no particular order.</summary>
    public IReadOnlyList<RenderBucket> Buckets => _buckets;

    /// <summary>Member renderers.</summary>
    public int Count => _all.Count;

    internal void Add(MeshRenderer r)
    {
        if (r.SetIndex >= 0) return;
        r.SetIndex = _all.Count;
        _all.Add(r);
        File(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!Holds(r)) return;
        int i = r.SetIndex;
        Unfile(r);
        var last = _all[^1];
        _all[i] = last;
        last.SetIndex = i;
        _all.RemoveAt(_all.Count - 1);
        r.SetIndex = -1;
    }

    /// <summary>Moves every renderer whose mesh, sub-mesh count or materials differ from its buckets' to the right
    /// ones. A walker either calls this before walking the buckets, or checks each member with
    /// <see cref="IsFiledRight"/> as it goes and <see cref="Refile"/>s the ones that are not after the walk.</summary>
    public void Refresh()
    {
        foreach (var r in _all) Refile(r);
    }

    /// <summary>Moves a member to the buckets of what it draws now, if it is not in them; moving changes the buckets'
    /// order and members, so never while walking them.</summary>
    public void Refile(MeshRenderer r)
    {
        if (!Holds(r) || IsFiledRight(r)) return;
        Unfile(r);
        File(r);
    }

    // A renderer's index is checked against the list: one filed by another runtime's set is no member here.
    private bool Holds(MeshRenderer r) => r.SetIndex >= 0 && r.SetIndex < _all.Count && ReferenceEquals(_all[r.SetIndex], r);

    /// <summary>How many buckets a member is in: one per sub-mesh (none when it is no member).</summary>
    public static int BucketCount(MeshRenderer r) => r.FiledCount;

    /// <summary>The bucket a member's sub-mesh <paramref name="subMesh"/> is in (below <see cref="BucketCount"/>).</summary>
    public static RenderBucket BucketOf(MeshRenderer r, int subMesh) => subMesh == 0 ? r.Filed0! : r.FiledIn[subMesh];

    /// <summary>Whether a renderer is in the buckets of its mesh, sub-mesh count and materials as they are now.</summary>
    public static bool IsFiledRight(MeshRenderer r)
    {
        var mesh = r.Mesh;
        int subs = mesh is null ? 1 : Math.Max(1, mesh.SubMeshCount);
        // The first bucket is kept on the renderer itself: most have one sub-mesh, and a frame checks every one.
        if (subs != r.FiledCount || r.Filed0 is not { } first || !ReferenceEquals(first.Mesh, mesh)) return false;
        var mats = r.sharedMaterials;
        if (!ReferenceEquals(first.Material, MaterialFor(mats, 0))) return false;
        if (subs == 1) return true;
        var filed = r.FiledIn;
        for (int s = 1; s < subs; s++)
        {
            if (!ReferenceEquals(filed[s].Material, MaterialFor(mats, s))) return false;
        }
        return true;
    }

    /// <summary>Sub-mesh i draws with material slot i, the last slot repeating; none without slots.</summary>
    public static Material? MaterialFor(Material[] mats, int sub) => mats.Length == 0 ? null : mats[Math.Min(sub, mats.Length - 1)];

    // The first sub-mesh's bucket and place are kept on the renderer itself; the arrays are made only for renderers
    // of several sub-meshes, so filing one of a single sub-mesh (nearly all) allocates nothing.
    private void File(MeshRenderer r)
    {
        var mesh = r.Mesh;
        int subs = mesh is null ? 1 : Math.Max(1, mesh.SubMeshCount);
        var filed = subs == 1 ? [] : new RenderBucket[subs];
        var slots = subs == 1 ? [] : new int[subs];
        var mats = r.sharedMaterials;
        for (int s = 0; s < subs; s++)
        {
            var key = (mesh, s, MaterialFor(mats, s));
            if (!_byKey.TryGetValue(key, out var b))
            {
                b = new RenderBucket(mesh, s, key.Item3) { Index = _buckets.Count };
                _byKey[key] = b;
                _buckets.Add(b);
            }
            if (s == 0)
            {
                r.Filed0 = b;
                r.Slot0 = b.Members.Count;
            }
            else slots[s] = b.Members.Count;
            b.Members.Add(r);
            if (subs > 1) filed[s] = b;
        }
        r.FiledIn = filed;
        r.Slots = slots;
        r.FiledCount = subs;
    }

    private void Unfile(MeshRenderer r)
    {
        for (int s = 0; s < r.FiledCount; s++)
        {
            var b = BucketOf(r, s);
            var members = b.Members;
            int i = s == 0 ? r.Slot0 : r.Slots[s];
            var last = members[^1];
            members[i] = last;
            // The moved member sits in this bucket under the same sub-mesh (the bucket is of one sub-mesh).
            if (s == 0) last.Slot0 = i;
            else last.Slots[s] = i;
            members.RemoveAt(members.Count - 1);
            if (members.Count == 0) Drop(b);
        }
        ClearFiling(r);
    }

    private static void ClearFiling(MeshRenderer r)
    {
        r.FiledIn = [];
        r.Slots = [];
        r.Filed0 = null;
        r.FiledCount = 0;
    }

    private void Drop(RenderBucket b)
    {
        _byKey.Remove((b.Mesh, b.SubMesh, b.Material));
        var last = _buckets[^1];
        _buckets[b.Index] = last;
        last.Index = b.Index;
        _buckets.RemoveAt(_buckets.Count - 1);
        b.Index = -1;
    }

    public override void OnShutdown()
    {
        foreach (var r in _all) { r.SetIndex = -1; ClearFiling(r); }
        _all.Clear();
        _buckets.Clear();
        _byKey.Clear();
    }
}

/// <summary>The renderers drawing one sub-mesh of one mesh with one material (the mesh or material may be none: the
/// backend draws those as placeholders). Members are in no particular order.</summary>
public sealed class RenderBucket
{
    internal readonly List<MeshRenderer> Members = [];
    internal int Index;

    internal RenderBucket(Mesh? mesh, int subMesh, Material? material) => (Mesh, SubMesh, Material) = (mesh, subMesh, material);

    public Mesh? Mesh { get; }
    public int SubMesh { get; }
    public Material? Material { get; }
    public int Count => Members.Count;
    public MeshRenderer this[int i] => Members[i];

    /// <summary>Per-bucket state of the drawing backend (its draw lists), kept with the bucket.</summary>
    public object? BackendState { get; set; }

    public override string ToString() => $"RenderBucket({Mesh?.Name ?? "no mesh"}#{SubMesh}, {Material?.Name ?? "no material"}, {Count})";
}
