using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Platform.Rendering.Mesh;

namespace Platform.Desktop;

/// <summary>
/// What the renderer keeps per terrain: the height mesh, the weight maps as one texture (layers 0-3 in r, g, b, a),
/// the detail layers as merged tuft meshes in square chunks (drawn only near the camera), and the ground ring that
/// carries the first layer from the terrain's edge to the horizon.
/// </summary>
internal sealed class TerrainGpu : IDisposable
{
    public int HeightsVersion = -1, AlphaVersion = -1, DetailsVersion = -1;
    public Vector3 Size;
    public EngineMesh? Mesh;
    public Texture2D Weights;
    public readonly List<(Bounds Box, EngineMesh Mesh)> DetailChunks = [];
    public EngineMesh? Ring;
    public (Vector3 Origin, float Reach) RingKey;

    public void Dispose()
    {
        if (Weights.Id != 0) UnloadTexture(Weights);
        Weights = default;
    }
}

internal static class TerrainBuild
{
    /// <summary>Tufts drawn per terrain at most.</summary>
    public const int MaxTufts = 40000;
    public const float ChunkSize = 8f;

    /// <summary>The height grid as a mesh in the terrain's frame (white: the weight texture colours it).</summary>
    public static EngineMesh HeightMesh(TerrainData d)
    {
        int res = d.HeightResolution;
        var size = d.Size;
        var v = new Vector3[res * res];
        var n = new Vector3[res * res];
        float sx = size.X / (res - 1), sz = size.Z / (res - 1);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                v[z * res + x] = new Vector3(x * sx, d.GetHeight(x, z) * size.Y, z * sz);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float hl = v[z * res + Math.Max(0, x - 1)].Y, hr = v[z * res + Math.Min(res - 1, x + 1)].Y;
                float hd = v[Math.Max(0, z - 1) * res + x].Y, hu = v[Math.Min(res - 1, z + 1) * res + x].Y;
                n[z * res + x] = Vector3.Normalize(new Vector3((hl - hr) / (2 * sx), 1f, (hd - hu) / (2 * sz)));
            }
        var tris = new int[(res - 1) * (res - 1) * 6];
        int t = 0;
        for (int z = 0; z < res - 1; z++)
            for (int x = 0; x < res - 1; x++)
            {
                int i = z * res + x;
                tris[t++] = i; tris[t++] = i + res; tris[t++] = i + res + 1;
                tris[t++] = i; tris[t++] = i + res + 1; tris[t++] = i + 1;
            }
        var mesh = new EngineMesh("Terrain") { Vertices = v, Normals = n };
        mesh.SetTriangles(tris, 0, replaceAll: true);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Weights of layers 0-3 as RGBA rows, the first row at the terrain's far (+z) edge: the drawing frame
    /// mirrors z, and the texture's first row is v = 0.</summary>
    public static Texture2D WeightTexture(TerrainData d)
    {
        int res = d.AlphamapResolution, layers = Math.Min(4, d.AlphamapLayers);
        var w = d.GetAlphamaps(0, 0, res, res);
        var px = new Raylib_cs.Color[res * res];
        Span<byte> c = stackalloc byte[4];
        for (int row = 0; row < res; row++)
        {
            int z = res - 1 - row;
            for (int x = 0; x < res; x++)
            {
                for (int l = 0; l < 4; l++) c[l] = l < layers ? (byte)Math.Clamp((int)MathF.Round(w[z, x, l] * 255f), 0, 255) : (byte)0;
                px[row * res + x] = new Raylib_cs.Color(c[0], c[1], c[2], c[3]);
            }
        }
        var img = GenImageColor(res, res, Raylib_cs.Color.Black);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        UpdateTexture(tex, px);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Detail tufts merged per chunk, in the terrain's frame, placed at hashed spots of each map cell.</summary>
    public static void DetailChunks(TerrainData d, List<(Bounds, EngineMesh)> into)
    {
        into.Clear();
        if (d.DetailLayers.Count == 0) return;
        int res = d.DetailResolution;
        var size = d.Size;
        int cx = Math.Max(1, (int)MathF.Ceiling(size.X / ChunkSize)), cz = Math.Max(1, (int)MathF.Ceiling(size.Z / ChunkSize));
        var chunks = new List<(Vector3 Pos, float H, float Turn, Platform.Color C, int Layer)>[cx * cz];
        long total = 0;
        for (int l = 0; l < d.DetailLayers.Count; l++)
        {
            var map = d.GetDetailLayer(0, 0, res, res, l);
            for (int z = 0; z < res; z++)
                for (int x = 0; x < res; x++) total += map[z, x];
        }
        float keep = total > MaxTufts ? MaxTufts / (float)total : 1f;
        for (int l = 0; l < d.DetailLayers.Count; l++)
        {
            var layer = d.DetailLayers[l];
            var map = d.GetDetailLayer(0, 0, res, res, l);
            for (int z = 0; z < res; z++)
                for (int x = 0; x < res; x++)
                {
                    for (int k = 0; k < map[z, x]; k++)
                    {
                        uint h = Hash((uint)(x * 73856093) ^ (uint)(z * 19349663) ^ (uint)(k * 83492791) ^ (uint)(l * 2654435761));
                        if ((h & 0xFFFF) / 65535f > keep) continue;
                        float fx = (x + Unit(Hash(h))) / res, fz = (z + Unit(Hash(h + 1))) / res;
                        var pos = new Vector3(fx * size.X, d.SampleHeight(fx * size.X, fz * size.Z), fz * size.Z);
                        float height = layer.MinHeight + (layer.MaxHeight - layer.MinHeight) * Unit(Hash(h + 2));
                        float shade = 0.82f + 0.3f * Unit(Hash(h + 3));
                        var c = new Platform.Color(layer.Color.R * shade, layer.Color.G * shade, layer.Color.B * shade, 1f);
                        int ci = Math.Min(cz - 1, (int)(pos.Z / ChunkSize)) * cx + Math.Min(cx - 1, (int)(pos.X / ChunkSize));
                        (chunks[ci] ??= []).Add((pos, height, Unit(Hash(h + 4)) * MathF.Tau, c, l));
                    }
                }
        }
        foreach (var list in chunks)
        {
            if (list is null) continue;
            var verts = new List<Vector3>(); var norms = new List<Vector3>(); var cols = new List<Platform.Color>(); var tris = new List<int>();
            foreach (var (pos, height, turn, c, l) in list)
            {
                var custom = d.DetailLayers[l].Mesh;
                if (custom is not null) AddMesh(custom, pos, height, turn, c, verts, norms, cols, tris);
                else AddTuft(pos, height, turn, c, verts, norms, cols, tris);
                if (verts.Count > EngineMesh.MaxVerticesPerDraw - 64) break;
            }
            var mesh = new EngineMesh("Terrain details") { Vertices = verts.ToArray(), Normals = norms.ToArray(), Colors = cols.ToArray() };
            mesh.SetTriangles(tris.ToArray(), 0, replaceAll: true);
            mesh.RecalculateBounds();
            into.Add((mesh.Bounds, mesh));
        }
    }

    /// <summary>Three crossed thin blades, darker at the root, each with both faces wound outwards; their normals point
    /// up so they light like the ground around them.</summary>
    private static void AddTuft(Vector3 pos, float height, float turn, Platform.Color c, List<Vector3> v, List<Vector3> n, List<Platform.Color> col, List<int> t)
    {
        var root = new Platform.Color(c.R * 0.72f, c.G * 0.75f, c.B * 0.65f, 1f);
        for (int b = 0; b < 3; b++)
        {
            float a = turn + b * MathF.PI / 3f;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.018f;
            var lean = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * (0.15f * height) * (b - 1);
            int i = v.Count;
            v.Add(pos - side); v.Add(pos + side); v.Add(pos + lean + new Vector3(0, height, 0));
            n.Add(Vector3.UnitY); n.Add(Vector3.UnitY); n.Add(Vector3.UnitY);
            col.Add(root); col.Add(root); col.Add(c);
            t.Add(i); t.Add(i + 2); t.Add(i + 1);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
        }
    }

    private static void AddMesh(EngineMesh m, Vector3 pos, float height, float turn, Platform.Color c, List<Vector3> v, List<Vector3> n, List<Platform.Color> col, List<int> t)
    {
        var mat = Matrix4x4.CreateScale(height) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(pos);
        int start = v.Count;
        var normals = m.Normals.Length == m.VertexCount ? m.Normals : null;
        for (int i = 0; i < m.VertexCount; i++)
        {
            v.Add(Vector3.Transform(m.Vertices[i], mat));
            n.Add(normals is null ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(normals[i], mat)));
            col.Add(c);
        }
        foreach (var i in m.Triangles) t.Add(start + i);
    }

    /// <summary>A flat square ring around the terrain: from its edges (at the lowest edge height, a little below) out
    /// to <paramref name="reach"/> on every side, so the ground meets the fog at the horizon.</summary>
    public static EngineMesh GroundRing(TerrainData d, float reach)
    {
        int res = d.HeightResolution;
        float low = float.MaxValue;
        for (int i = 0; i < res; i++)
        {
            low = MathF.Min(low, MathF.Min(d.GetHeight(i, 0), d.GetHeight(i, res - 1)));
            low = MathF.Min(low, MathF.Min(d.GetHeight(0, i), d.GetHeight(res - 1, i)));
        }
        float y = low * d.Size.Y - 0.02f;
        var s = d.Size;
        // Inner square = the terrain, outer square = reach beyond it; four quads between them.
        Vector3[] v =
        [
            new(0, y, 0), new(s.X, y, 0), new(s.X, y, s.Z), new(0, y, s.Z),
            new(-reach, y, -reach), new(s.X + reach, y, -reach), new(s.X + reach, y, s.Z + reach), new(-reach, y, s.Z + reach),
        ];
        int[] tris =
        [
            4, 0, 1, 4, 1, 5, // near side (z low)
            5, 1, 2, 5, 2, 6, // right
            6, 2, 3, 6, 3, 7, // far
            7, 3, 0, 7, 0, 4, // left
        ];
        // Front faces must point up: (b - a) x (c - a) along +y.
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = v[tris[i]]; var b = v[tris[i + 1]]; var c = v[tris[i + 2]];
            if (Vector3.Cross(b - a, c - a).Y < 0) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        var mesh = new EngineMesh("Ground to the horizon") { Vertices = v, Normals = Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray() };
        mesh.SetTriangles(tris, 0, replaceAll: true);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }

    private static float Unit(uint h) => (h & 0xFFFFFF) / 16777215f;
}
