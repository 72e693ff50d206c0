/*
 * Draws a small picture of a template on the CPU and keeps it for reuse. Of answers from the cache
 * or calls Render, which gathers the triangles of the enabled renderers in the template's own
 * space, turns them to a fixed view, scales them to fit and shades each one flat. Fill then writes
 * the pixels, using a depth buffer shared by the triangles of one picture, so their order matters
 * only at equal depth.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Pictures of catalogue pieces, drawn from their templates' meshes on the CPU (a small depth-buffered
/// rasteriser, three-quarter view, flat light), so the catalogue needs no render targets and the pictures are
/// the same headless and in the window. One picture per template, cached.
/// </summary>
public static class Thumbnails
{
    /// <summary>
    /// Keyed by template alone, so a template has one picture at a time, in the size last asked
    /// for.
    /// </summary>
    private static readonly Dictionary<SceneObject, Texture> Cache = [];

    static Thumbnails() => StaticState.Register("Thumbnails", Cache.Clear);

    public static Texture Of(SceneObject template, int size = 96)
    {
        // Another size counts as a miss and replaces the stored picture; callers alternating
        // between two sizes would render every time.
        if (Cache.TryGetValue(template, out var t) && t.Width == size) return t;
        t = Render(template, size);
        Cache[template] = t;
        return t;
    }

    public static Texture Render(SceneObject template, int size)
    {
        // Clamped: a picture's edges must not bleed into each other when the panel filters it.
        var tex = new Texture(size, size, template.Name + " picture") { Repeat = false };
        var background = new Color(0.16f, 0.17f, 0.2f, 1f);
        Array.Fill(tex.Pixels, background);
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Color Col)>();
        // Undoes the template's own placement, so its position and rotation in the scene do not
        // affect the picture. A matrix that cannot be inverted, as with zero scale, falls back to
        // identity.
        var rootInverse = Matrix4x4.Invert(template.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled || r.Mesh is not { } mesh) continue;
            // Row-vector order: mesh to world first, then world to template root.
            var m = r.Transform.LocalToWorld * rootInverse;
            var verts = mesh.Vertices;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var mats = r.SharedMaterials;
                // With fewer materials than submeshes the last one is reused: submesh 2 with two
                // materials takes mats[1]. With none, the colour falls back to light grey.
                var mat = mats.Length == 0 ? null : mats[Math.Min(sub, mats.Length - 1)];
                var col = mat?.Color ?? new Color(0.8f, 0.8f, 0.8f, 1f);
                var idx = mesh.GetTriangles(sub);
                for (int i = 0; i + 2 < idx.Length; i += 3)
                    tris.Add((Vector3.Transform(verts[idx[i]], m), Vector3.Transform(verts[idx[i + 1]], m), Vector3.Transform(verts[idx[i + 2]], m), col));
            }
        }
        // Leaves a plain background, and keeps the bounds below from being used at their extreme
        // starting values.
        if (tris.Count == 0) { tex.Touch(); return tex; }

        // Three-quarter view from the front right, a little above; x right, y up, z away from the viewer.
        var view = Matrix4x4.CreateRotationY(-35f * MathF.PI / 180f) * Matrix4x4.CreateRotationX(-25f * MathF.PI / 180f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var projected = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N, Color Col)>(tris.Count);
        foreach (var (a, b, c, col) in tris)
        {
            var pa = Vector3.Transform(a, view); var pb = Vector3.Transform(b, view); var pc = Vector3.Transform(c, view);
            min = Vector3.Min(min, Vector3.Min(pa, Vector3.Min(pb, pc)));
            max = Vector3.Max(max, Vector3.Max(pa, Vector3.Max(pb, pc)));
            // The normal comes from the unturned corners, so the light is fixed to the piece, not
            // to the viewer.
            projected.Add((pa, pb, pc, Vector3.Cross(b - a, c - a), col));
        }
        var extent = max - min;
        // The larger of width and height fills 84% of the picture: at size 128 an extent of 2
        // gives 107.52 / 2 = 53.76 pixels per unit. The lower bound prevents division by zero.
        float scale = (size * 0.84f) / MathF.Max(1e-4f, MathF.Max(extent.X, extent.Y));
        var centre = (min + max) * 0.5f;
        var depth = new float[size * size];
        Array.Fill(depth, float.MaxValue);
        var light = Vector3.Normalize(new Vector3(0.4f, 0.9f, -0.5f));
        foreach (var (a, b, c, n, col) in projected)
        {
            var len = n.Length();
            // A triangle without area has no direction to normalise.
            if (len < 1e-9f) continue;
            // The absolute value lights both windings alike, and brightness stays between 0.38 and
            // 1.
            float lit = 0.38f + 0.62f * MathF.Abs(Vector3.Dot(n / len, light));
            var shade = new Color(col.R * lit, col.G * lit, col.B * lit, 1f);
            // Y is subtracted because pixel rows count downwards while the view's y points up.
            Vector2 S(Vector3 p) => new(size * 0.5f + (p.X - centre.X) * scale, size * 0.5f - (p.Y - centre.Y) * scale);
            Fill(tex, depth, S(a), S(b), S(c), a.Z, b.Z, c.Z, shade);
        }
        tex.Touch();
        return tex;
    }

    // Nearest depth wins; the view looks along +z, so smaller z is nearer.
    private static void Fill(Texture tex, float[] depth, Vector2 a, Vector2 b, Vector2 c, float za, float zb, float zc, Color col)
    {
        int size = tex.Width;
        // The box around the triangle is clipped to the picture, which keeps the pixel index
        // within both arrays.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area. Its sign follows the winding, and dividing by it makes the
        // weights positive inside either way, so back faces are drawn too.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Samples at the pixel's centre.
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Plain linear blending is exact here because the projection has no perspective.
                float z = w0 * za + w1 * zb + w2 * zc;
                int i = y * size + x;
                // At equal depth the triangle drawn first keeps the pixel.
                if (z >= depth[i]) continue;
                depth[i] = z;
                tex.Pixels[i] = col;
            }
        }
    }
}
