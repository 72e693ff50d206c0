/*
 * Turns the frame's visible sprite quads into merged meshes, one per sprite image, plus one for
 * quads that have no live sprite. Collect runs first each frame: it empties the groups, files each
 * quad by its sprite, and has Build refresh the mesh of each group that received quads. The draw
 * order it leaves behind is then read through Groups, with TextureOf giving the image for each.
 * Groups persist between frames, so an unchanged one keeps its mesh.
 */
using System.Numerics;
using Platform.Rendering;
using EngineMesh = Platform.Rendering.Mesh;
using EngineTexture = Platform.Rendering.Texture;

namespace Platform.Desktop;

/// <summary>
/// Merges the frame's sprite quads (decals such as stains, grime and dust; signs; billboards) into one mesh per
/// sprite image, in world space with the tint in the vertex colours, so each image costs one blended draw. A group's
/// mesh is rebuilt only when one of its quads moved, changed or came and went.
/// </summary>
internal sealed class DecalBatcher
{
    internal sealed class Group
    {
        public readonly List<SpriteQuad> Quads = [];
        public readonly EngineMesh Mesh = new("Decals");
        /// <summary>
        /// Build's signatures cannot equal this start value, so a new group's first Build fills the
        /// mesh.
        /// </summary>
        public long Signature = long.MinValue;
        public int MinOrder;
        public bool Used;
    }

    private readonly Dictionary<EngineTexture, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly Group _untextured = new();
    private readonly List<Group> _order = [];
    private EngineTexture? _blot;

    /// <summary>A soft round blot, the image of quads without a sprite.</summary>
    public EngineTexture Blot => _blot ??= MakeBlot();

    /// <summary>Groups to draw this frame, lowest sorting order first.</summary>
    public IReadOnlyList<Group> Groups => _order;

    public void Collect(List<SpriteQuad> quads, Vector3 cameraPos, Quaternion cameraRotation, Func<Bounds, bool> visible)
    {
        foreach (var g in _groups.Values) { g.Quads.Clear(); g.Used = false; }
        _untextured.Quads.Clear(); _untextured.Used = false;
        foreach (var q in quads)
        {
            if (!q.IsActiveAndEnabled || q.color.A <= 0.002f) continue;
            if (!visible(q.WorldBounds)) continue;
            Group g;
            // A quad whose sprite was destroyed joins those without one and gets the blot.
            if (q.sprite is { } s && s.Exists())
            {
                if (!_groups.TryGetValue(s, out g!)) _groups[s] = g = new Group();
            }
            else g = _untextured;
            g.Quads.Add(q);
        }
        _order.Clear();
        // Groups of destroyed textures are noted here and removed after the loop, so the
        // dictionary is not changed while it is walked.
        List<EngineTexture>? drop = null;
        foreach (var (tex, g) in _groups)
        {
            if (tex.IsDestroyed) { (drop ??= []).Add(tex); continue; }
            if (g.Quads.Count > 0) Build(g, cameraPos, cameraRotation);
        }
        if (drop is not null) foreach (var t in drop) _groups.Remove(t);
        if (_untextured.Quads.Count > 0) Build(_untextured, cameraPos, cameraRotation);
        // Groups are ordered whole, by their lowest quad: a group holding orders 0 and 5 draws
        // entirely before one starting at 3.
        _order.Sort(static (a, b) => a.MinOrder.CompareTo(b.MinOrder));
    }

    public EngineTexture TextureOf(Group g)
    {
        // The untextured group is not in the dictionary, so it falls through to the blot.
        foreach (var (t, x) in _groups) if (ReferenceEquals(x, g)) return t;
        return Blot;
    }

    /// <summary>
    /// Needs at least one quad, since the lowest order is read from the first after sorting;
    /// Collect checks the count.
    /// </summary>
    private void Build(Group g, Vector3 cameraPos, Quaternion cameraRotation)
    {
        g.Quads.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        g.MinOrder = g.Quads[0].sortingOrder;
        g.Used = true;
        _order.Add(g);
        var hash = new HashCode();
        foreach (var q in g.Quads)
        {
            hash.Add(q.Transform.LocalToWorld);
            hash.Add(q.color);
            hash.Add(q.size);
            hash.Add(q.flipX);
            hash.Add(q.flipY);
            // The corners of a billboard depend on the camera, so one billboard makes its whole
            // group rebuild whenever the camera moves or turns.
            if (q.billboard) { hash.Add(cameraPos); hash.Add(cameraRotation); }
        }
        long sig = hash.ToHashCode() ^ ((long)g.Quads.Count << 32);
        // The group is already in the draw order by now, so returning early still draws it with
        // its existing mesh.
        if (sig == g.Signature) return;
        g.Signature = sig;
        int n = g.Quads.Count;
        var v = new Vector3[n * 4]; var nrm = new Vector3[n * 4]; var uv = new Vector2[n * 4]; var col = new Platform.Color[n * 4];
        var tris = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var q = g.Quads[i];
            var m = q.Transform.LocalToWorld;
            Vector3 right, up, center = q.Transform.Position, normal;
            if (q.billboard)
            {
                var scale = q.Transform.LossyScale;
                // The camera's rotation carries no scale, so the object's is multiplied in; the
                // flat case gets it from the matrix.
                right = Vector3.Transform(Vector3.UnitX, cameraRotation) * q.size.X * 0.5f * scale.X;
                up = Vector3.Transform(Vector3.UnitY, cameraRotation) * q.size.Y * 0.5f * scale.Y;
                normal = -Vector3.Transform(Vector3.UnitZ, cameraRotation);
            }
            else
            {
                right = Vector3.TransformNormal(Vector3.UnitX, m) * q.size.X * 0.5f;
                up = Vector3.TransformNormal(Vector3.UnitY, m) * q.size.Y * 0.5f;
                normal = Vector3.Normalize(-Vector3.TransformNormal(Vector3.UnitZ, m));
            }
            float u0 = q.flipX ? 1 : 0, u1 = 1 - u0, v0 = q.flipY ? 1 : 0, v1 = 1 - v0;
            int b = i * 4;
            v[b] = center - right - up; uv[b] = new Vector2(u0, v0);
            v[b + 1] = center + right - up; uv[b + 1] = new Vector2(u1, v0);
            v[b + 2] = center + right + up; uv[b + 2] = new Vector2(u1, v1);
            v[b + 3] = center - right + up; uv[b + 3] = new Vector2(u0, v1);
            for (int k = 0; k < 4; k++) { nrm[b + k] = normal; col[b + k] = q.color; }
            int t = i * 6;
            // Clockwise seen from the side the normal points to; the second quad (b = 4) gives 4,
            // 6, 5 and 4, 7, 6.
            tris[t] = b; tris[t + 1] = b + 2; tris[t + 2] = b + 1;
            tris[t + 3] = b; tris[t + 4] = b + 3; tris[t + 5] = b + 2;
        }
        g.Mesh.Vertices = v; g.Mesh.Normals = nrm; g.Mesh.Uvs = uv; g.Mesh.Colors = col;
        g.Mesh.SetTriangles(tris, 0, replaceAll: true);
        g.Mesh.RecalculateBounds();
    }

    private static EngineTexture MakeBlot()
    {
        const int size = 64;
        var t = new EngineTexture(size, size, "Decal blot") { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Full strength out to a radius of about 0.55, then fading to zero at 1; at 0.8
                // this gives 0.44, squared below to about 0.19.
                float a = Math.Clamp((1f - r) * 2.2f, 0f, 1f);
                t.SetPixel(x, y, new Platform.Color(1, 1, 1, a * a));
            }
        return t;
    }
}
