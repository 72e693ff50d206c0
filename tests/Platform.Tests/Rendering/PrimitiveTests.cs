/*
 * Checks the built-in meshes: their bounds, normals and winding, how shared copies are reused, and
 * how round shapes get coarser as they shrink on screen. SegmentsFor picks a segment count from a
 * pixel radius, and SharedDetail hands out the mesh for such a count. The expected values rest on
 * the geometry of a polygon inscribed in a circle. Vector3Tolerance at the end lets the bounds be
 * compared with a small error.
 */
using System.Numerics;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Rendering;

public class PrimitiveTests
{
    public static TheoryData<PrimitiveShape, float, float, float> Shapes => new()
    {
        // shape, size x, size y, size z of the bounds
        { PrimitiveShape.Cube, 1, 1, 1 },
        { PrimitiveShape.Sphere, 1, 1, 1 },
        { PrimitiveShape.Cylinder, 1, 2, 1 },
        { PrimitiveShape.Capsule, 1, 2, 1 },
        { PrimitiveShape.Plane, 10, 0, 10 },
        { PrimitiveShape.Quad, 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesHaveBoundsNormalsUvsAndOutwardWinding(PrimitiveShape shape, float sx, float sy, float sz)
    {
        using var w = new TestWorld();
        var m = Primitives.Create(shape);
        Assert.Equal(Vector3.Zero, m.Bounds.Center, new Vector3Tolerance(1e-4f));
        Assert.Equal(new Vector3(sx, sy, sz), m.Bounds.Size, new Vector3Tolerance(1e-3f));
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        Assert.All(m.Uvs, uv => Assert.InRange(uv.X, 0f, 1f));
        var t = m.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.Vertices[t[i]]; var b = m.Vertices[t[i + 1]]; var c = m.Vertices[t[i + 2]];
            // The cross product follows the order of the corners, so a swapped pair flips its sign
            // and the dot product with the summed normals turns negative.
            var face = Vector3.Cross(b - a, c - a);
            var stored = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, stored) > 0, $"{shape} triangle {i / 3} faces inwards");
            // Closed shapes: the face points away from the centre.
            if (shape is not (PrimitiveShape.Plane or PrimitiveShape.Quad))
                Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{shape} triangle {i / 3} points at the centre");
        }
        // Recalculating normals from the winding agrees with the built normals.
        var built = m.Normals;
        m.RecalculateNormals();
        // A zero normal has no direction to compare and is skipped; for unit normals, a dot
        // product above 0.5 means less than 60 degrees apart.
        for (int i = 0; i < built.Length; i++)
            if (m.Normals[i] != Vector3.Zero) Assert.True(Vector3.Dot(built[i], m.Normals[i]) > 0.5f, $"{shape} vertex {i}");
    }

    [Fact]
    public void SharedMeshesAreReusedAndResetWithTheRuntime()
    {
        Mesh first;
        // The mesh is kept past the end of its world so that the last line can show a new world
        // builds another.
        using (new TestWorld()) { first = Primitives.Shared(PrimitiveShape.Cube); Assert.Same(first, Primitives.SharedByName("cube")); }
        Assert.Null(Primitives.SharedByName("Teapot"));
        using (new TestWorld()) Assert.NotSame(first, Primitives.Shared(PrimitiveShape.Cube));
    }

    [Theory]
    // radius on screen in pixels, segments expected
    [InlineData(0f, 6)]
    [InlineData(5f, 6)]
    [InlineData(8f, 8)]
    [InlineData(12f, 10)]
    [InlineData(20f, 12)]
    [InlineData(35f, 16)]
    [InlineData(60f, 24)]
    [InlineData(4000f, 24)]
    public void DetailFollowsTheRadiusOnScreenAndKeepsTheOutlineWithinTolerance(float radiusPixels, int expected)
    {
        int n = Primitives.SegmentsFor(radiusPixels);
        Assert.Equal(expected, n);
        int finest = Primitives.DetailSegments[^1];
        // A chord between two of n points on a circle strays from it by r * (1 - cos(pi / n)): at
        // 20 px, 12 segments stray 0.68 px and 10 would stray 0.98. The finest level is exempt
        // because nothing finer exists, so 4000 px still gets 24.
        if (n < finest) Assert.True(radiusPixels * (1f - MathF.Cos(MathF.PI / n)) <= Primitives.OutlineTolerancePixels);
        // The next coarser level would have strayed further than allowed.
        int i = Primitives.DetailSegments.ToList().IndexOf(n);
        if (i > 0) Assert.True(radiusPixels * (1f - MathF.Cos(MathF.PI / Primitives.DetailSegments[i - 1])) > Primitives.OutlineTolerancePixels);
        // A growing radius must never lower the count, or an object coming closer would lose
        // detail.
        for (float r = 0; r < 200; r += 0.5f) Assert.True(Primitives.SegmentsFor(r + 0.5f) >= Primitives.SegmentsFor(r), $"at {r} px");
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    public void DetailLevelsKeepTheShapesSizeAndLoseTrianglesAsTheyCoarsen(PrimitiveShape shape)
    {
        using var w = new TestWorld();
        var full = Primitives.Shared(shape);
        Assert.Same(full, Primitives.SharedDetail(shape, Primitives.DetailSegments[^1]));
        // A request beyond the finest level gets the full mesh.
        Assert.Same(full, Primitives.SharedDetail(shape, 1000));
        Assert.Equal(shape, Primitives.SharedShapeOf(full));
        int previous = 0;
        foreach (int n in Primitives.DetailSegments)
        {
            var m = Primitives.SharedDetail(shape, n);
            Assert.Same(m, Primitives.SharedDetail(shape, n));
            // Inscribed in the same circle: at most as large, smaller by at most the outline's stray.
            Assert.True(Vector3.Max(m.Bounds.Size - full.Bounds.Size, Vector3.Zero).Length() < 1e-3f, $"{shape} at {n}: {m.Bounds.Size}");
            // An n-sided outline is at least cos(pi / n) times as wide as its circle, so at 6
            // segments a width of 1 may shrink to 0.866.
            Assert.True(Vector3.Min(m.Bounds.Size - full.Bounds.Size * MathF.Cos(MathF.PI / n), Vector3.Zero).Length() < 1e-3f, $"{shape} at {n}: {m.Bounds.Size}");
            int tris = m.GetTriangles(0).Length / 3;
            // Strictly more triangles each time, which also needs DetailSegments to be in
            // ascending order.
            Assert.True(tris > previous, $"{shape} at {n} segments: {tris} triangles");
            previous = tris;
        }
        // A count between two levels goes up to the next one, here from 9 to 10.
        Assert.Same(Primitives.SharedDetail(shape, 10), Primitives.SharedDetail(shape, 9));
        // A cube has no round outline, so the segment count makes no difference to it.
        Assert.Same(Primitives.Shared(PrimitiveShape.Cube), Primitives.SharedDetail(PrimitiveShape.Cube, 6));
    }
}

public sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and closeness allows no finer split, so
    /// all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
