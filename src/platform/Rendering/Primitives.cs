using System.Numerics;

namespace Platform.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// Builds the basic meshes with normals, uvs and bounds, centred on the origin:
/// cube 1 a side; sphere 1 across; cylinder and capsule 1 across and 2 tall along y; plane 10 x 10 in x/z
/// facing +y; quad 1 x 1 in x/y facing -z (towards a camera looking along +z).
/// Front faces wind so that (b - a) x (c - a) is the outward normal, as <see cref="Mesh.RecalculateNormals"/> expects.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveShape, Mesh> SharedMeshes = [];
    private static readonly Dictionary<(PrimitiveShape, int), Mesh> SharedDetails = [];

    static Primitives() => StaticState.Register("Platform.Rendering.Primitives", () =>
    {
        lock (SharedMeshes)
        {
            SharedMeshes.Clear();
            SharedDetails.Clear();
        }
    });

    /// <summary>Segments around of the round shapes' detail levels, coarsest first; the last is the shared mesh's.</summary>
    public static readonly IReadOnlyList<int> DetailSegments = [6, 8, 10, 12, 16, 24];

    /// <summary>How far, in pixels, a drawn outline may stray inside the true circle before a finer level is used.</summary>
    public const float OutlineTolerancePixels = 0.75f;

    /// <summary>The fewest segments of <see cref="DetailSegments"/> whose outline of a circle this many pixels in
    /// radius stays within <see cref="OutlineTolerancePixels"/> (n sides miss the circle by r (1 - cos(pi / n))).</summary>
    public static int SegmentsFor(float radiusPixels)
    {
        foreach (int n in DetailSegments)
            if (radiusPixels * (1f - MathF.Cos(MathF.PI / n)) <= OutlineTolerancePixels) return n;
        return DetailSegments[^1];
    }

    /// <summary>Whether a shape has detail levels (the round ones: sphere, cylinder, capsule).</summary>
    public static bool IsRound(PrimitiveShape shape) => shape is PrimitiveShape.Sphere or PrimitiveShape.Cylinder or PrimitiveShape.Capsule;

    /// <summary>The shared mesh of a shape drawn with this many segments around (rounded up to a level of
    /// <see cref="DetailSegments"/>); the finest level, and every shape that is not round, is <see cref="Shared"/>.
    /// Same size and uv layout as the shared mesh. Do not edit it.</summary>
    public static Mesh SharedDetail(PrimitiveShape shape, int segments)
    {
        int n = DetailSegments[^1];
        foreach (int level in DetailSegments)
            if (level >= segments) { n = level; break; }
        if (!IsRound(shape) || n == DetailSegments[^1]) return Shared(shape);
        lock (SharedMeshes)
        {
            if (!SharedDetails.TryGetValue((shape, n), out var m))
            {
                m = shape switch
                {
                    // Rings half the segments (the same outline stray from the side), even so the equator stays.
                    PrimitiveShape.Sphere => Sphere(0.5f, n, Math.Max(4, (n / 2 + 1) / 2 * 2)),
                    PrimitiveShape.Cylinder => Cylinder(0.5f, 2f, n),
                    _ => Capsule(0.5f, 2f, n, Math.Max(2, n / 3)),
                };
                SharedDetails[(shape, n)] = m;
            }
            return m;
        }
    }

    /// <summary>Which shape a mesh is the shared mesh of in this runtime, or none.</summary>
    public static PrimitiveShape? SharedShapeOf(Mesh mesh)
    {
        lock (SharedMeshes)
        {
            foreach (var (shape, m) in SharedMeshes)
                if (ReferenceEquals(m, mesh)) return shape;
            return null;
        }
    }

    /// <summary>A new mesh of the given shape; the caller owns it and may edit it.</summary>
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Capsule => Capsule(),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>One mesh per shape shared by everyone in this runtime (do not edit it; use <see cref="Create"/>).</summary>
    public static Mesh Shared(PrimitiveShape shape)
    {
        lock (SharedMeshes)
        {
            if (!SharedMeshes.TryGetValue(shape, out var m)) SharedMeshes[shape] = m = Create(shape);
            return m;
        }
    }

    /// <summary>The shared mesh for a shape name ("Cube", "sphere", ...); null when the name is not a shape.</summary>
    public static Mesh? SharedByName(string name) =>
        Enum.TryParse<PrimitiveShape>(name, ignoreCase: true, out var s) && Enum.IsDefined(s) ? Shared(s) : null;

    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        // Each face: outward normal and two in-plane axes.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            b.Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, n);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings; // 0 at the bottom pole, pi at the top
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add(new(n * radius, n, (float)i / rings));
        }
        var b = new Builder();
        b.Lathe(profile, segments);
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        float h = height * 0.5f;
        var b = new Builder();
        b.Lathe([new(new(radius, -h), Vector2.UnitX, 0f), new(new(radius, h), Vector2.UnitX, 1f)], segments);
        b.Disc(radius, h, up: true, segments);
        b.Disc(radius, -h, up: false, segments);
        return b.Build("Cylinder");
    }

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        float total = 2f * half + MathF.PI * radius;
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * i / capRings;
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add(new(n * radius + new Vector2(0, -half), n, a * radius / total));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings;
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add(new(n * radius + new Vector2(0, half), n, (2f * half + a * radius) / total));
        }
        var b = new Builder();
        b.Lathe(profile, segments);
        return b.Build("Capsule");
    }

    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        var b = new Builder();
        float h = size * 0.5f;
        int row = cells + 1;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new(-h + size * x / cells, 0, -h + size * z / cells), Vector3.UnitY, new((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * row + x;
                b.Triangle(i, i + row, i + row + 1, Vector3.UnitY);
                b.Triangle(i, i + row + 1, i + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    public static Mesh Quad(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        b.Quad(new(h, -h, 0), new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }

    private readonly record struct ProfilePoint(Vector2 Position, Vector2 Normal, float V);

    /// <summary>Collects vertices and triangles; each triangle is turned to face its intended normal, so shape
    /// code only has to say which way is out.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = [], _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _t = [];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var fn = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (fn.LengthSquared() < 1e-14f) return; // degenerate (at a pole)
            if (Vector3.Dot(fn, outward) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        /// <summary>Corners in order around the face; uvs (0,0), (1,0), (1,1), (0,1).</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
        {
            int a = Vertex(p0, n, new(0, 0)), b = Vertex(p1, n, new(1, 0)), c = Vertex(p2, n, new(1, 1)), d = Vertex(p3, n, new(0, 1));
            Triangle(a, b, c, n);
            Triangle(a, c, d, n);
        }

        /// <summary>Sweeps a profile in the (radius, y) plane around the y axis; the seam is duplicated for uvs.</summary>
        public void Lathe(IReadOnlyList<ProfilePoint> profile, int segments)
        {
            int start = _v.Count;
            int ring = segments + 1;
            foreach (var p in profile)
            {
                for (int s = 0; s <= segments; s++)
                {
                    float a = 2f * MathF.PI * s / segments;
                    float cos = MathF.Cos(a), sin = MathF.Sin(a);
                    Vertex(new(p.Position.X * cos, p.Position.Y, p.Position.X * sin),
                        Vector3.Normalize(new(p.Normal.X * cos, p.Normal.Y, p.Normal.X * sin)),
                        new((float)s / segments, p.V));
                }
            }
            for (int r = 0; r + 1 < profile.Count; r++)
                for (int s = 0; s < segments; s++)
                {
                    int i0 = start + r * ring + s, i1 = i0 + 1, j0 = i0 + ring, j1 = j0 + 1;
                    var outward = _n[i0] + _n[i1] + _n[j0] + _n[j1];
                    Triangle(i0, j0, j1, outward);
                    Triangle(i0, j1, i1, outward);
                }
        }

        public void Disc(float radius, float y, bool up, int segments)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Vertex(new(0, y, 0), n, new(0.5f, 0.5f));
            int first = _v.Count;
            for (int s = 0; s < segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                Vertex(new(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), n, new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < segments; s++) Triangle(centre, first + s, first + (s + 1) % segments, n);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = _v.ToArray(), Normals = _n.ToArray(), Uvs = _uv.ToArray() };
            m.SetTriangles(_t.ToArray(), 0, replaceAll: true);
            m.RecalculateBounds();
            return m;
        }
    }
}
