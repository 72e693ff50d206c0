/*
 * Checks the rendering model through its public members: mesh contents and combining, renderer
 * materials, world bounds, camera rays, terrain data, sprite size and timed debug shapes. Most
 * tests open a TestWorld first, add their objects through it and read its log after a refused
 * call. Camera.ScreenSize, Terrain.Active and the DebugShapes switch and list are static, so a
 * test has to set what it depends on or get it from a new world. Vectors that pass through
 * matrices or rotations are compared with the Near tolerance, while stored values are compared
 * exactly.
 */
using System.Numerics;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Rendering;

public class RenderingModelTests
{
    /// <summary>
    /// Rotations by a single-precision pi leave small residues where the exact answer is zero, so
    /// exact equality would reject right results.
    /// </summary>
    private static readonly Vector3Tolerance Near = new(1e-4f);

    [Fact]
    public void ContentSourceRunsOnceAtTheFirstLookAndTheLastOneSetWins()
    {
        var mesh = new Mesh("late");
        int runs = 0;
        var cube = Primitives.Cube();
        // This source throws if it is ever called, so the test passes only if the next call
        // replaces it instead of queueing behind it.
        mesh.SetContentSource(_ => throw new InvalidOperationException("replaced before it ran"));
        // The source fills the mesh through the same setters that trigger a pending source, so the
        // mesh has to let go of it before calling it; otherwise the call would recurse and runs
        // would pass 1.
        mesh.SetContentSource(m => { runs++; m.Vertices = cube.Vertices; m.SetTriangles(cube.Triangles, 0); m.RecalculateBounds(); });
        Assert.Equal(0, runs);
        int version = mesh.Version; // any look fills it first
        Assert.Equal(1, runs);
        Assert.Equal(cube.VertexCount, mesh.VertexCount);
        Assert.Equal(cube.Bounds.Size, mesh.Bounds.Size);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(1, runs);

        // A write also comes after the pending content, not before it; a cleared mesh forgets it.
        mesh.SetContentSource(m => { runs++; m.Vertices = []; });
        // The pending source empties the mesh first and then the cube's vertices are stored. In
        // the other order the count below would be 0.
        mesh.Vertices = cube.Vertices;
        Assert.Equal(2, runs);
        Assert.Equal(cube.VertexCount, mesh.VertexCount);
        mesh.SetContentSource(_ => runs++);
        // Clear drops the pending source without running it, so reading VertexCount afterwards has
        // nothing left to run and runs stays at 2.
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void CombiningBakesMatricesIntoOneSubMeshAndKeepsMirroredPartsFacingOut()
    {
        using var w = new TestWorld();
        var cube = Primitives.Cube();
        // System.Numerics applies the left matrix first, so the cube is scaled and then moved: a
        // corner at x 0.5 goes to 1 and then to 4.
        var moved = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(3, 0, 0);
        // A negative scale on one axis reverses the winding of each triangle, so Combine has to
        // swap corners for this part or its faces would point inwards.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-3, 0, 0);
        var m = Mesh.Combine([new(cube, Matrix4x4.Identity), new(cube, moved), new(cube, mirrored)])!;

        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(3 * cube.VertexCount, m.VertexCount);
        Assert.Equal(3 * cube.Triangles.Length, m.GetTriangles(0).Length);
        // The least x comes from the mirrored cube, -3 - 0.5; the least y and z come from the
        // doubled one, -1. The greatest x is 3 + 1 = 4.
        Assert.Equal(new Vector3(-3.5f, -1f, -1f), m.Bounds.Min, Near);
        Assert.Equal(new Vector3(4f, 1f, 1f), m.Bounds.Max, Near);
        var t = m.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.Vertices[t[i]]; var b = m.Vertices[t[i + 1]]; var c = m.Vertices[t[i + 2]];
            // The cross product of two edges points to the side given by the corner order, so a
            // positive dot product means that winding and stored normal agree.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, m.Normals[t[i]]) > 0, $"triangle {i / 3} faces against its normal");
        }

        // Without merging, each part keeps its own index list in the order given, so sub-mesh 1 is
        // the quad with two triangles, 6 indices.
        var separate = Mesh.Combine([new(cube, Matrix4x4.Identity), new(Primitives.Quad(), moved)], oneSubMesh: false)!;
        Assert.Equal(2, separate.SubMeshCount);
        Assert.Equal(6, separate.GetTriangles(1).Length);
    }

    [Fact]
    public void CombiningPastTheDrawLimitIsRefused()
    {
        using var w = new TestWorld();
        var sphere = Primitives.Sphere();
        // The division rounds down and the extra part always passes the limit: with a limit of
        // 1000 and 300 vertices a sphere it gives 3 + 1 = 4 parts, or 1200 vertices.
        var parts = Enumerable.Range(0, Mesh.MaxVerticesPerDraw / sphere.VertexCount + 1).Select(i => new MeshPart(sphere, Matrix4x4.Identity)).ToArray();
        // The refusal comes back as null with one logged error, not as an exception, so a caller
        // has to check the result.
        Assert.Null(Mesh.Combine(parts));
        Assert.Single(w.Log.Errors);
    }

    [Fact]
    public void RendererMaterialCopiesNeverTintOtherRenderers()
    {
        using var w = new TestWorld();
        var shared = new Material("Paint") { Color = Color.White };
        var a = w.Add<MeshRenderer>("a"); a.SharedMaterial = shared;
        var b = w.Add<MeshRenderer>("b"); b.SharedMaterial = shared;
        // Reading Material gives the renderer its own copy on first use, so the tint lands there
        // and not on the shared one.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
        // Once the copy exists, SharedMaterial on that renderer returns the copy as well.
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material); // one copy, made once

        // A copy of an object whose renderer owns its material gets its own copy of that too.
        var copy = w.Runtime.Copy(a.SceneObject).GetComponent<MeshRenderer>()!;
        copy.Material!.Color = Color.Blue;
        Assert.Equal(Color.Red, a.Material!.Color);

        // Copies are named after their source as it is named now, and a copy of a copy keeps its name.
        Assert.Equal("Paint (Instance)", a.Material.Name);
        Assert.Equal("Paint (Instance)", copy.Material.Name);
        shared.Name = "Varnish";
        // An empty slot has to stay null, and two slots that hold the same material get two
        // separate copies.
        var c = w.Add<MeshRenderer>("c"); c.SharedMaterials = [shared, null!, shared];
        Assert.Equal(["Varnish (Instance)", null, "Varnish (Instance)"], c.Materials.Select(m => m?.Name));
        Assert.NotSame(c.Materials[0], c.Materials[2]);
        // The shared material is not a copy here, it only bears such a name, so the suffix is left
        // single on the strength of the name alone.
        shared.Name = "Varnish (Instance)";
        var d = w.Add<MeshRenderer>("d"); d.SharedMaterial = shared;
        Assert.Equal("Varnish (Instance)", d.Material!.Name);
    }

    /// <summary>
    /// Valid indices run from 0 to vertices - 1, and bad is the first one outside that range, or
    /// null when the list is accepted. With 3 vertices, { 0, 1, 2, 9, 0, 7 } must report 9 and not
    /// 7. The long list hides 1000 between good values, so checking only its ends would miss it.
    /// </summary>
    [Theory]
    [InlineData("in range", 4, new[] { 0, 1, 2, 3, 2, 1 }, null)]
    [InlineData("one past the last vertex", 4, new[] { 0, 1, 2, 3, 4, 1 }, 4)]
    [InlineData("negative", 4, new[] { 0, -1, 2 }, -1)]
    [InlineData("the first bad one is named", 3, new[] { 0, 1, 2, 9, 0, 7 }, 9)]
    [InlineData("any index on a mesh without vertices", 0, new[] { 0, 0, 0 }, 0)]
    [InlineData("no triangles on a mesh without vertices", 0, new int[0], null)]
    [InlineData("far past the end in a long list", 40, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 39, 38, 1000, 0, 1, 2 }, 1000)]
    public void SubMeshIndicesOutsideTheVerticesAreRefused(string name, int vertices, int[] indices, int? bad)
    {
        using var w = new TestWorld();
        var mesh = new Mesh(name) { Vertices = new Vector3[vertices] };
        Assert.Equal(bad is null, mesh.SetTriangles(indices, 0));
        if (bad is null) Assert.Equal(indices, mesh.GetTriangles(0));
        else
        {
            Assert.Contains($"index {bad} is outside its {vertices} vertices", Assert.Single(w.Log.Errors).Message);
            // A refused list is dropped whole; the good indices before the bad one are not kept.
            Assert.Empty(mesh.GetTriangles(0));
        }
    }

    [Fact]
    public void RendererWorldBoundsFollowTheTransform()
    {
        using var w = new TestWorld();
        var o = w.Object("box", new Vector3(1, 2, 3));
        o.AddComponent<MeshFilter>().mesh = Primitives.Cube();
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        // A quarter turn about Y swaps the x and z extents, so the scaled size (2, 1, 1) becomes
        // (1, 1, 2) in the world.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var r = o.AddComponent<MeshRenderer>();
        Assert.Equal(new Vector3(1, 2, 3), r.WorldBounds.Center, Near);
        Assert.Equal(new Vector3(1, 1, 2), r.WorldBounds.Size, Near);

        // Read once, then moved by itself, by a parent, given a new box or another mesh: the box is where it now is.
        o.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), r.WorldBounds.Center, Near);
        var parent = w.Object("parent", new Vector3(0, 10, 0));
        // Keeping the world pose leaves the box at y 0 under a parent at y 10, a local offset of
        // -10. Moving the parent to y 20 therefore puts the box at y 10.
        o.Transform.SetParent(parent.Transform, keepWorldPose: true);
        parent.Transform.Position = new Vector3(0, 20, 0);
        Assert.Equal(new Vector3(5, 10, 0), r.WorldBounds.Center, Near);
        var mesh = o.GetComponent<MeshFilter>()!.mesh!;
        // The box changes on the mesh itself, without touching filter or transform, and the
        // renderer still has to notice. Neither the turn about Y nor the scale alters y, so the
        // centre rises from 10 to 11.
        mesh.Bounds = new Bounds(new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        Assert.Equal(new Vector3(5, 11, 0), r.WorldBounds.Center, Near);
        o.GetComponent<MeshFilter>()!.mesh = Primitives.Cube();
        Assert.Equal(new Vector3(5, 10, 0), r.WorldBounds.Center, Near);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(-20f, 135f)]
    public void ScreenCentreRayGoesAlongTheCameraForward(float pitch, float yaw)
    {
        using var w = new TestWorld();
        Camera.ScreenSize = new Vector2(1280, 720);
        var cam = w.Add<Camera>("cam", new Vector3(1, 2, 3));
        cam.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var ray = cam.ScreenPointToRay(Camera.ScreenSize / 2);
        Assert.Equal(cam.Transform.Forward, ray.Direction, Near);
        // The ray starts on the near plane, not at the camera's position.
        Assert.Equal(cam.Transform.Position + cam.Transform.Forward * cam.nearClip, ray.Origin, Near);
        // The right edge tilts the ray to the camera's right, the top edge up.
        var right = cam.ScreenPointToRay(new Vector2(1280, 360));
        // The sideways angle depends on the screen's aspect, so only a clear lean to the right is
        // required.
        Assert.True(Vector3.Dot(right.Direction, cam.Transform.Right) > 0.3f);
        var top = cam.ScreenPointToRay(new Vector2(640, 720));
        // Screen y grows upwards, and fieldOfView is the full vertical angle, so the top edge lies
        // half of it away from forward.
        Assert.Equal(cam.fieldOfView / 2, MathX.Angle(top.Direction, cam.Transform.Forward), 2);
    }

    [Fact]
    public void TerrainBlockReadsWritesAndCopies()
    {
        using var w = new TestWorld();
        // Nine samples a side over 8 units put them one unit apart, so sample (2, 3) lies at local
        // x 2, z 3.
        var data = new TerrainData(9, new Vector3(8, 4, 8));
        // Heights are kept within 0 to 1: 1.5 becomes 1, -1 becomes 0, and NaN becomes 0 too.
        data.SetHeights(2, 3, new float[,] { { 0.5f, 1.5f }, { -1f, float.NaN } });
        Assert.Equal(new float[,] { { 0.5f, 1f }, { 0f, 0f } }, data.GetHeights(2, 3, 2, 2));
        Assert.Equal(0.5f, data.GetHeight(2, 3));
        Assert.Equal(2f, data.SampleHeight(2, 3)); // 0.5 * height scale 4
        // The last sample index is 8, so a block two wide starting there would need index 9.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetHeights(8, 8, 2, 1));

        data.SetLayers([new TerrainLayer { Texture = ProceduralTextures.Get("grass") }, new TerrainLayer { Texture = ProceduralTextures.Get("dirt") }], 4);
        Assert.Equal((4, 2), (data.AlphamapResolution, data.AlphamapLayers));
        // New layers start with the first one at full weight.
        Assert.Equal(1f, data.GetAlphamaps(3, 3, 1, 1)[0, 0, 0]);
        // The dimensions are row, column, layer: one row of two cells with two weights each.
        var block = new float[1, 2, 2] { { { 0.25f, 0.75f }, { 0f, 1f } } };
        data.SetAlphamaps(1, 0, block);
        Assert.Equal(block, data.GetAlphamaps(1, 0, 2, 1));
        Assert.Throws<ArgumentException>(() => data.SetAlphamaps(0, 0, new float[1, 1, 3]));

        data.SetDetailLayers([new DetailLayer { Color = Color.Green }], 8);
        // Negative counts are stored as 0. The 2 by 2 block from 6 ends exactly at the edge of the
        // 8 by 8 grid.
        data.SetDetailLayer(6, 6, 0, new int[,] { { 3, -2 }, { 1, 0 } });
        Assert.Equal(new int[,] { { 3, 0 }, { 1, 0 } }, data.GetDetailLayer(6, 6, 2, 2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetDetailLayer(0, 0, 1, 1, 1));

        // Heights, details and weights are each changed in the clone, then read from the source,
        // to show that they share no arrays.
        var copy = data.Clone();
        copy.SetHeights(2, 3, new float[,] { { 0.9f } });
        copy.SetDetailLayer(6, 6, 0, new int[,] { { 7 } });
        copy.SetAlphamaps(1, 0, new float[1, 1, 2]);
        Assert.Equal(0.5f, data.GetHeight(2, 3));
        Assert.Equal(3, data.GetDetailLayer(6, 6, 1, 1, 0)[0, 0]);
        Assert.Equal(0.25f, data.GetAlphamaps(1, 0, 1, 1)[0, 0, 0]);

        int version = data.HeightsVersion;
        data.CopyFrom(copy);
        Assert.Equal(0.9f, data.GetHeight(2, 3));
        // Copying over the heights has to raise the version, or whoever compares versions would
        // keep using the old ones.
        Assert.True(data.HeightsVersion > version);

        var terrain = w.Add<Terrain>("ground", new Vector3(10, 1, 10));
        terrain.terrainData = data;
        Assert.Same(terrain, Terrain.Active);
        // World (12, 13) less the terrain's position is local (2, 3), where the height is 0.9 * 4,
        // and the terrain's own y of 1 is added: 4.6.
        Assert.Equal(1f + 0.9f * 4f, terrain.SampleHeight(new Vector3(12, 0, 13)), 4);
    }

    [Fact]
    public void SpriteQuadBoundsUseItsSize()
    {
        using var w = new TestWorld();
        var s = w.Add<SpriteQuad>("sign", new Vector3(0, 1, 0));
        s.size = new Vector2(2, 1);
        Assert.Equal(new Vector3(2, 1, 0), s.WorldBounds.Size, Near);
    }
}

public class DebugShapeTests
{
    [Fact]
    public void ShapesLastTheirDurationAndNothingIsRecordedWhileOff()
    {
        using var w = new TestWorld();
        DebugShapes.Line(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Empty(DebugShapes.Current);
        DebugShapes.Enabled = true;
        // With no duration given, the line is gone after the next tick. The sphere asks for 0.1
        // seconds, so it outlives one tick of 0.05 but not three.
        DebugShapes.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugShapes.WireSphere(Vector3.Zero, 2f, Color.Green, seconds: 0.1f);
        Assert.Equal(2, DebugShapes.Current.Count);
        w.Tick(1, 0.05f);
        Assert.Equal(DebugShapeKind.WireSphere, Assert.Single(DebugShapes.Current).Kind);
        w.Tick(2, 0.05f);
        Assert.Empty(DebugShapes.Current);
        // Enabled is static and still true from above, so this shows that a new world switches it
        // off again.
        using var w2 = new TestWorld();
        Assert.False(DebugShapes.Enabled);
    }
}
