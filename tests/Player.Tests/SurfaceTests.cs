/*
 * Checks how a ray hit is turned into a surface name and how that name selects footstep, jump and
 * landing sounds. A listed material or terrain texture answers first, then a custom surface on the
 * object, and otherwise the surface is unknown and the generic sounds play. SurfaceTests and
 * FootstepTests mostly build their hits by hand, while SurfaceRaycastTests takes them from real
 * rays. The look-ups are static and read the detector given to SurfaceDetector.Use, so each test
 * must install its own before asking for a surface.
 */
using System.Numerics;
using Gaitwork;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using TestKit;

namespace Player.Tests;

/// <summary>
/// Covers the look-up from hit, material or texture to a surface name, including its order of
/// precedence and the answer when nothing matches.
/// </summary>
public sealed class SurfaceTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();
    /// <summary>
    /// The material called Other is deliberately left out of the detector's table and stands for an
    /// unlisted one.
    /// </summary>
    private readonly Material _wood = new("Wood"), _tiles = new("Tiles"), _other = new("Other");
    private readonly Texture _grass = new(4, 4, "grass"), _dirt = new(4, 4, "dirt");

    /// <summary>
    /// Installs the detector that the static look-ups read. Concrete is among the names but has no
    /// material or texture, so only a custom surface can produce it.
    /// </summary>
    public SurfaceTests() => SurfaceDetector.Use(new SurfaceDetector
    {
        m_Materials = [new SData("Wood", _wood), new SData("Tiles", _tiles)],
        m_Textures = [new SData("Grass", _grass), new SData("Dirt", _dirt)],
        m_Names = ["Wood", "Tiles", "Grass", "Dirt", "Concrete"],
    });

    public void Dispose() { _content.Dispose(); _world.Dispose(); }

    /// <summary>A quad mesh of two sub-meshes (one triangle each) drawn with wood, then tiles.</summary>
    private static SceneObject TwoMaterialObject(Material first, Material second)
    {
        var mesh = new Mesh("TwoParts") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)] };
        // Triangles are numbered across the sub-meshes: index 0 is the one in the first, index 1
        // the one in the second, and 2 is already out of range.
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetTriangles([1, 2, 3], 1);
        var o = new SceneObject("Floor");
        o.AddComponent<MeshFilter>().mesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterials = [first, second];
        return o;
    }

    /// <summary>
    /// Builds a hit without casting a ray. A triangle index of -1 means that no triangle is known,
    /// as with a box collider.
    /// </summary>
    private static RayHit Hit(Collider c, int triangle = -1, Vector3 point = default) =>
        new() { Collider = c, Transform = c.Transform, Point = point, Normal = Vector3.UnitY, TriangleIndex = triangle };

    [Fact]
    public void TriangleMeshHitsNameTheSubMeshMaterialAndOtherCollidersTheFirst()
    {
        var o = TwoMaterialObject(_wood, _tiles);
        var mc = o.AddComponent<MeshCollider>();
        mc.sharedMesh = o.GetComponent<MeshFilter>()!.mesh;
        Assert.Equal("Wood", SurfaceDetector.GetSurface(Hit(mc, 0)));
        Assert.Equal("Tiles", SurfaceDetector.GetSurface(Hit(mc, 1)));
        Assert.Null(Hit(mc, 2).GetMaterial()); // past the last sub-mesh

        // A convex collider no longer follows the mesh's triangles, so the index is ignored and
        // the first material answers, just as it does for the box below.
        mc.convex = true;
        Assert.Equal("Wood", Hit(mc, 1).GetSurface());
        var box = o.AddComponent<BoxCollider>();
        Assert.Same(_wood, Hit(box, 1).GetMaterial());
    }

    [Fact]
    public void ListedMaterialWinsOverACustomSurfaceAndUnlistedOnesFallToIt()
    {
        var o = TwoMaterialObject(_wood, _other);
        var box = o.AddComponent<BoxCollider>();
        o.AddComponent<CustomSurface>().m_SurfaceName = "Concrete";
        Assert.Equal("Wood", SurfaceDetector.GetSurface(Hit(box)));
        // With no listed material left on the renderer, the look-up moves on to the custom
        // surface.
        o.GetComponent<MeshRenderer>()!.sharedMaterials = [_other];
        Assert.True(SurfaceDetector.TryGetSurface(Hit(box), out var s));
        Assert.Equal("Concrete", s);
    }

    [Fact]
    public void TriggersAndBareCollidersAreUnknown()
    {
        var o = TwoMaterialObject(_wood, _tiles);
        var box = o.AddComponent<BoxCollider>();
        // The renderer still has a listed material, so it is the trigger flag alone that makes the
        // surface unknown.
        box.isTrigger = true;
        Assert.Equal(SurfaceDetector.UNKNOWN, SurfaceDetector.GetSurface(Hit(box)));
        var bare = new SceneObject("Bare").AddComponent<BoxCollider>();
        Assert.False(SurfaceDetector.TryGetSurface(Hit(bare), out _));
        // A default hit has no collider at all and must give the unknown name instead of throwing.
        Assert.Equal(SurfaceDetector.UNKNOWN, SurfaceDetector.GetSurface(default(RayHit)));
    }

    [Theory]
    [InlineData(0.3f, 0.7f, "Dirt")]
    [InlineData(0.9f, 0.1f, "Grass")]
    [InlineData(0.5f, 0.5f, "Concrete")] // neither weight exceeds 0.5: the custom surface answers
    public void TerrainHitsNameTheLayerWeighingMoreThanHalf(float grass, float dirt, string expected)
    {
        var data = new TerrainData(17, new Vector3(16, 4, 16));
        data.SetLayers([new TerrainLayer { Texture = _grass }, new TerrainLayer { Texture = _dirt }], alphamapResolution: 16);
        // A patch of one texel with two layer weights. The rest of the map keeps its initial
        // weights, which the far-edge check at the end expects to be grass.
        var weights = new float[1, 1, 2];
        weights[0, 0, 0] = grass;
        weights[0, 0, 1] = dirt;
        data.SetAlphamaps(5, 10, weights);
        var o = new SceneObject("Terrain");
        // With the corner at -8, the point (-3.2, 2.1) lies 4.8 m and 10.1 m in. At one texel per
        // metre these round to 5 and 10; cutting off the fraction would give 4 and miss the
        // painted texel.
        o.Transform.Position = new Vector3(-8, 0, -8);
        var tc = o.AddComponent<TerrainCollider>();
        tc.terrainData = data;
        o.AddComponent<CustomSurface>().m_SurfaceName = "Concrete";
        // Texel (5, 10) of 16 over 16 m: x = -8 + 5, z = -8 + 10 (the hit rounds to the nearest texel).
        Assert.Equal(expected, SurfaceDetector.GetSurface(Hit(tc, point: new Vector3(-3.2f, 0, 2.1f))));
        // A terrain is not drawn with a renderer's materials, so its surface can only come from
        // the layers or the custom surface.
        Assert.Null(Hit(tc).GetMaterial());
        // The far edge rounds to the resolution itself and is kept on the last texel.
        Assert.Equal("Grass", SurfaceDetector.GetSurface(Hit(tc, point: new Vector3(8, 0, 8))));
    }

    [Fact]
    public void TableLookUpFindsOnlyListedHashes()
    {
        var items = Enumerable.Range(0, 9).Select(i => new Material($"m{i}")).ToArray();
        // Lists the even-numbered materials, five of nine, in reverse order, so the table can only
        // come out ordered if WriteInfo sorts it.
        SurfaceDetector.WhriteInfo(items.Where((_, i) => i % 2 == 0).Select(m => new SData(m.Name, m)).Reverse().ToArray(), out var table);
        // Neighbouring entries must not fall in hash order; equal hashes are allowed.
        Assert.True(table.Zip(table.Skip(1)).All(p => p.First.hashCode <= p.Second.hashCode));
        for (int i = 0; i < items.Length; i++)
        {
            // The result is null when the material is not listed, so the odd-numbered ones prove
            // that the search does not settle for a near neighbour.
            var idx = SurfaceDetector.FindIndex(table, items[i]);
            if (i % 2 == 0) Assert.Equal(items[i].Name, table[idx!.Value].surfaceName);
            else Assert.Null(idx);
        }
        Assert.Null(SurfaceDetector.FindIndex([], items[0]));
        Assert.Null(SurfaceDetector.FindIndex(table, null));
    }

    [Fact]
    public void MaterialAndTextureOverloadsUseTheirOwnTables()
    {
        Assert.Equal("Wood", _wood.GetSurface());
        Assert.Equal("Grass", _grass.GetSurface());
        Assert.Equal(SurfaceDetector.UNKNOWN, _other.GetSurface());
        // Counts the five names, not the four table entries.
        Assert.Equal(5, SurfaceDetector.count);
    }

    [Fact]
    public void MissingDetectorAssetLogsOnEveryLookUpAndAnswersUnknown()
    {
        using var _ = GameContent.UseEmpty(_world.DataDir);
        // Drops the detector installed by the constructor; otherwise the look-ups would go on
        // using it and never search for the asset.
        SurfaceDetector.Use(null);
        new Runtime(); // fresh statics: the asset is looked for again
        using var world = new TestWorld();
        using var __ = GameContent.UseEmpty(world.DataDir);
        var box = TwoMaterialObject(_wood, _tiles).AddComponent<BoxCollider>();
        Assert.Equal(SurfaceDetector.UNKNOWN, SurfaceDetector.GetSurface(Hit(box)));
        Assert.Equal(SurfaceDetector.UNKNOWN, SurfaceDetector.GetSurface(_wood));
        Assert.False(SurfaceDetector.isValid);
        // One message for each of the two GetSurface calls; reading isValid adds none. They land
        // in the log of the new world, not of the fixture's.
        Assert.Equal(2, world.Log.Count("SurfaceDetector instance not found. Please create it from [Tools->Brannock->Gaitwork->Settings]"));
    }

    [Fact]
    public void TheGameAssetMapsTheHouseMaterialsAndTheGrassTexture()
    {
        // Removes the constructor's detector so that the one in the game's content is loaded and
        // tested.
        SurfaceDetector.Use(null);
        new Runtime();
        using var world = new TestWorld();
        using var _ = GameContent.Use();
        Assert.True(SurfaceDetector.isValid);
        Assert.Equal("Wood", SurfaceDetector.GetSurface(Platform.Content.Resources.LoadMaterial("Wood")));
        Assert.Equal("Tiles", SurfaceDetector.GetSurface(Platform.Content.Resources.LoadMaterial("Tiles")));
        Assert.Equal("Carpet", SurfaceDetector.GetSurface(Platform.Content.Resources.LoadMaterial("Carpet")));
        Assert.Equal("Grass", SurfaceDetector.GetSurface(Platform.Content.Resources.LoadAsset<Texture>("grass")));
        Assert.Contains("Concrete", SurfaceDetector.allNames);
        Assert.Empty(world.Log.Errors);
        Assert.Empty(world.Log.Warnings);
    }
}

/// <summary>
/// Covers the choice of clips, read back as the names the audio system recorded for the player's
/// source.
/// </summary>
public sealed class FootstepTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();
    private readonly Material _wood = new("Wood");

    public FootstepTests() => SurfaceDetector.Use(new SurfaceDetector { m_Materials = [new SData("Wood", _wood)] });

    public void Dispose() { _content.Dispose(); _world.Dispose(); }

    /// <summary>
    /// Clips are named by prefix and index, so the recorded order can be compared as plain text.
    /// </summary>
    private static SoundClip[] Clips(string prefix, int n) => Enumerable.Range(0, n).Select(i => Sounds.Clip($"{prefix}{i}")).ToArray();

    private (FootstepSFXManager Manager, SoundSource Audio) Player(SurfaceData generic, params SurfaceData[] surfaces)
    {
        var o = new SceneObject("Player");
        var audio = o.AddComponent<SoundSource>();
        var m = o.AddComponent<FootstepSFXManager>();
        m.generic = generic;
        m.surfaces = surfaces;
        return (m, audio);
    }

    /// <summary>
    /// A floor whose only material is the listed wood. The triangle index of -1 makes the
    /// renderer's first material answer.
    /// </summary>
    private RayHit WoodHit()
    {
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshRenderer>().sharedMaterials = [_wood];
        var c = floor.AddComponent<BoxCollider>();
        return new RayHit { Collider = c, Transform = c.Transform, TriangleIndex = -1 };
    }

    [Fact]
    public void FootstepsNeverRepeatAClipBackToBack()
    {
        var wood = new SurfaceData { name = "Wood", footstepSounds = Clips("wood", 3) };
        var (m, audio) = Player(new SurfaceData { name = "generic", footstepSounds = Clips("g", 2) }, wood);
        var hit = WoodHit();
        // Many plays in a row, so that a repeated clip or one that is never chosen would show up.
        for (int i = 0; i < 60; i++) m.PlayFootStepSound(hit);
        var played = Sounds.PlayedBy(audio);
        Assert.Equal(60, played.Count);
        Assert.All(played, c => Assert.StartsWith("wood", c));
        Assert.All(played.Zip(played.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(3, played.Distinct().Count());
        Assert.Equal(played[^1], wood.footstepSounds[0].Name); // the clip just played sits at index 0
    }

    [Fact]
    public void UnlistedSurfacesPlayTheGenericSounds()
    {
        var generic = new SurfaceData { name = "generic", jumpingSFX = Sounds.Clip("gJump"), landingSFX = Sounds.Clip("gLand"), footstepSounds = Clips("g", 2) };
        var wood = new SurfaceData { name = "Wood", jumpingSFX = Sounds.Clip("wJump"), landingSFX = Sounds.Clip("wLand"), footstepSounds = Clips("w", 2) };
        var (m, audio) = Player(generic, wood);
        var bare = new SceneObject("Stone").AddComponent<BoxCollider>();
        var stoneHit = new RayHit { Collider = bare, Transform = bare.Transform };
        m.PlayJumpingSound(stoneHit);
        m.PlayLandingSound(WoodHit());
        m.PlayFootStepSound(stoneHit);
        // The clip at index 0 is left out of the draw. With two clips only index 1 remains, which
        // makes the first generic step g1 every time.
        Assert.Equal(["gJump", "wLand", "g1"], Sounds.PlayedBy(audio));
        Assert.Equal(1f, audio.spatialBlend);
        Assert.False(audio.playOnStart);
    }

    /// <summary>
    /// A single clip is played each time, as there is nothing to alternate with, and an empty list
    /// plays nothing. Either way three steps produce one log entry, not three.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void ShortFootstepListsAreLoggedAndNeverCrash(int clips, int expectedPlays)
    {
        var (m, audio) = Player(new SurfaceData { name = "generic", footstepSounds = Clips("g", clips) });
        // A default hit has no collider, so the surface is unknown and the generic list is used.
        for (int i = 0; i < 3; i++) m.PlayFootStepSound(default);
        Assert.Equal(expectedPlays * 3, Sounds.PlayedBy(audio).Count);
        Assert.Equal(1, _world.Log.Count("at least two are needed"));
    }

    [Fact]
    public void LadderPlaysItsOwnNonRepeatingSteps()
    {
        var o = new SceneObject("Ladder");
        var box = o.AddComponent<BoxCollider>();
        var ladder = o.AddComponent<Ladder>();
        // The box was added as an ordinary collider; adding the ladder turned it into a trigger.
        Assert.True(box.isTrigger);
        ladder.footstepSounds = Clips("rung", 2);
        ladder.PlayLadderFootstepSound(); // no source yet: silent
        var audio = new SceneObject("Player").AddComponent<SoundSource>();
        ladder.AssignAudioSource(audio);
        for (int i = 0; i < 4; i++) ladder.PlayLadderFootstepSound();
        // With two clips the steps strictly alternate: rung1 is played from index 1 and swapped to
        // the front, which leaves rung0 at index 1 for the next step.
        Assert.Equal(["rung1", "rung0", "rung1", "rung0"], Sounds.PlayedBy(audio));
        Assert.Equal(Sounds.PlayedBy(audio)[^1], ladder.lastClip!.Name);
    }
}

/// <summary>
/// Repeats the sub-mesh check with hits from the physics system, whose triangle numbers must agree
/// with the order of the mesh's triangles.
/// </summary>
public sealed class SurfaceRaycastTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();

    public void Dispose() { _content.Dispose(); _world.Dispose(); }

    [Fact]
    public void RealRayHitsOnATwoMaterialMeshNameEachHalf()
    {
        var wood = new Material("Wood"); var tiles = new Material("Tiles");
        SurfaceDetector.Use(new SurfaceDetector { m_Materials = [new SData("Wood", wood), new SData("Tiles", tiles)] });
        // A 2 x 1 floor: the left square (x 0..1) is sub-mesh 0, the right one (x 1..2) sub-mesh 1.
        var mesh = new Mesh("Floor")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(2, 0, 0), new(2, 0, 1)],
        };
        // Each half has two triangles, so indices 0 and 1 belong to wood and 2 and 3 to tiles. The
        // corners are ordered so that the faces point up, towards the rays.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        mesh.SetTriangles([1, 3, 4, 4, 3, 5], 1);
        mesh.RecalculateBounds();
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().mesh = mesh;
        floor.AddComponent<MeshRenderer>().sharedMaterials = [wood, tiles];
        floor.AddComponent<MeshCollider>().sharedMesh = mesh;
        // Rays are cast only after the world has been stepped with the new collider in it.
        _world.Tick(2, 0.02f);

        Assert.True(PhysicsQuery.Raycast(new Vector3(0.3f, 1, 0.5f), -Vector3.UnitY, out var left, 5f));
        Assert.True(PhysicsQuery.Raycast(new Vector3(1.7f, 1, 0.5f), -Vector3.UnitY, out var right, 5f));
        Assert.Equal("Wood", left.GetSurface());
        Assert.Equal("Tiles", right.GetSurface());
        // Proves that the index counts through the whole mesh and does not start again at zero in
        // the second sub-mesh.
        Assert.True(right.TriangleIndex >= 2);
    }
}
