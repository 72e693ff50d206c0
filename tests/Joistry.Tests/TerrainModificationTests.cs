/*
 * Checks that a placed piece changes the terrain under it and that the change can be undone.
 * TerrainWorld builds a small terrain with known heights, textures and grass and clones it before
 * any piece is placed; Place then puts down a box with one TerrainModificationCondition. The tests
 * read the condition's saved records for the block it touched, and use Differences against the
 * clone to count what changed or to prove that nothing did. Undoing happens along two paths: per
 * piece, when it is detached or destroyed, and for the whole terrain, once, when the manager's
 * quit actions run.
 */
using System.Numerics;
using Joistry.Conditions;
using Joistry.Core.Manager;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry.Tests;

public sealed class TerrainWorld : IDisposable
{
    public TerrainWorld(int detailResolution = 64)
    {
        W = new BuildWorld();
        Manager = W.World.Add<JYCallbacksManager>("Manager");
        // 33 height samples over 64 units lie 2 units apart, and a stored height of 1 stands for
        // 10 units. The expected indices and levels in the tests follow from these numbers.
        Data = new TerrainData(33, new Vector3(64, 10, 64));
        var ramp = new float[33, 33];
        // Heights rise from 0.1 to 0.1 + 0.32 + 0.064 = 0.484, so flattening to 0.5 or 0.6 changes
        // whichever sample it touches and Differences can count it.
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) ramp[z, x] = 0.1f + 0.01f * x + 0.002f * z;
        Data.SetHeights(0, 0, ramp);
        Data.SetLayers([new TerrainLayer(), new TerrainLayer(), new TerrainLayer()], 16);
        Data.SetDetailLayers([new DetailLayer(), new DetailLayer()], detailResolution);
        // Values run from 1 to 5 and are never 0, so a cleared cell always counts as a difference.
        var grass = new int[detailResolution, detailResolution];
        for (int z = 0; z < detailResolution; z++)
            for (int x = 0; x < detailResolution; x++) grass[z, x] = 1 + (x + z) % 5;
        Data.SetDetailLayer(0, 0, 0, grass);
        Data.SetDetailLayer(0, 0, 1, grass);
        var o = W.World.Object("Terrain");
        // The object stays inactive until the terrain and its collider both hold the data, so
        // neither becomes active without it.
        o.SetActive(false);
        Terrain = o.AddComponent<Terrain>();
        Terrain.terrainData = Data;
        o.AddComponent<TerrainCollider>().terrainData = Data;
        o.SetActive(true);
        // The clone must be taken after the setup and before the first piece is placed, as it is
        // the reference for each restore check.
        Original = Data.Clone();
        W.World.Tick();
    }

    public BuildWorld W { get; }
    public JYCallbacksManager Manager { get; }
    public TerrainData Data { get; }
    public TerrainData Original { get; }
    public Terrain Terrain { get; }

    /// <summary>A placed box piece of the given size carrying one terrain condition.</summary>
    public (BaseBuilding B, TerrainModificationCondition C) Place(Vector3 at, Vector3 scale, Action<TerrainModificationCondition> setUp)
    {
        var t = SceneObject.CreateTemplate("Slab");
        var b = t.AddComponent<BaseBuilding>();
        b.buildingType = BuildingType.Foundation;
        b.prefabID = 50;
        t.Transform.LocalScale = scale;
        var c = SceneObject.CreateTemplate("Flatten");
        c.Transform.SetParent(t.Transform, false);
        // The condition is set up on the template, before the copy is made, so that the copy
        // already has its settings when it wakes.
        setUp(c.AddComponent<TerrainModificationCondition>());
        var copy = Component.Copy(t, at, Quaternion.Identity);
        var building = copy.GetComponent<BaseBuilding>()!;
        building.PlaceBuilding();
        // The condition returned is the copy's, which did the work, and not the template's one
        // that setUp received.
        return (building, copy.GetComponentInChildren<TerrainModificationCondition>()!);
    }

    /// <summary>
    /// Counts height samples, single texture weights and detail cells that differ. The comparison
    /// is exact, so 0 means a restore brought back the very same values. Grid sizes and layer
    /// counts are read from the first argument, so both must have the same layout.
    /// </summary>
    public static int Differences(TerrainData a, TerrainData b)
    {
        int n = 0;
        int res = a.HeightResolution;
        var ha = a.GetHeights(0, 0, res, res);
        var hb = b.GetHeights(0, 0, res, res);
        for (int z = 0; z < res; z++) for (int x = 0; x < res; x++) if (ha[z, x] != hb[z, x]) n++;
        int ar = a.AlphamapResolution;
        var ma = a.GetAlphamaps(0, 0, ar, ar);
        var mb = b.GetAlphamaps(0, 0, ar, ar);
        for (int z = 0; z < ar; z++) for (int x = 0; x < ar; x++) for (int l = 0; l < a.AlphamapLayers; l++) if (ma[z, x, l] != mb[z, x, l]) n++;
        int dr = a.DetailResolution;
        for (int layer = 0; layer < a.DetailLayers.Count; layer++)
        {
            var da = a.GetDetailLayer(0, 0, dr, dr, layer);
            var db = b.GetDetailLayer(0, 0, dr, dr, layer);
            for (int z = 0; z < dr; z++) for (int x = 0; x < dr; x++) if (da[z, x] != db[z, x]) n++;
        }
        return n;
    }

    public void Dispose() => W.Dispose();
}

public class TerrainModificationTests
{
    [Fact]
    public void FlatteningPutsTheBlockAtThePiecesHeightRestoresItOnRemovalAndTheWholeTerrainAtQuit()
    {
        using var t = new TerrainWorld();
        var (b, c) = t.Place(new Vector3(20, 6, 30), new Vector3(4, 2, 4), c =>
        {
            c.modificationType = TerrainModificationType.FlattenHeight;
            c.xScale = 40; c.zScale = 24;
            c.assignTextureOnFlattenArea = true;
            c.flattenAreaTextureIndex = 2;
            c.flattenAreaTextureStrength = 3f; // clamped when the condition wakes
        });
        Assert.Same(t.Terrain, c.terrain);
        Assert.Equal(1f, c.flattenAreaTextureStrength);
        // Half scale (2, 1, 2): 2 x 40 / 64 -> 2 samples across, 2 x 24 / 64 -> 1 deep, from the corner (18, 5, 28).
        var rec = Assert.Single(c.savedDetailData);
        // With samples 2 units apart, the corner x 18 falls on index 9 and z 28 on index 14. Both
        // sizes are rounded up, from 1.25 and 0.75.
        Assert.Equal((9, 14, 2, 1), (rec.xIndex_Height, rec.yIndex_Height, rec.xScale_Height, rec.zScale_Height));
        // The level is the underside of the piece, 6 - 1 = 5, divided by the terrain's height of
        // 10.
        float level = 5f / 10f;
        Assert.Equal(level, t.Data.GetHeight(9, 14));
        Assert.Equal(level, t.Data.GetHeight(10, 14));
        Assert.Equal(t.Original.GetHeight(11, 14), t.Data.GetHeight(11, 14));
        Assert.Equal(t.Original.GetHeight(9, 15), t.Data.GetHeight(9, 15));
        var painted = t.Data.GetAlphamaps(rec.xIndex_Alpha, rec.yIndex_Alpha, rec.xScale_Alpha, rec.zScale_Alpha);
        // Texture samples cover 64 / 16 = 4 units: 18 / 4 = 4.5 is cut to 4, and 28 / 4 is 7.
        Assert.Equal((4, 7, 4, 2), (rec.xIndex_Alpha, rec.yIndex_Alpha, rec.xScale_Alpha, rec.zScale_Alpha));
        // At full strength the chosen layer, index 2, takes the whole weight and the others drop
        // to zero.
        Assert.Equal([0f, 0f, 1f], new[] { painted[0, 0, 0], painted[0, 0, 1], painted[0, 0, 2] });
        Assert.Equal(2 + 4 * 2 * 2, TerrainWorld.Differences(t.Original, t.Data)); // two heights, eight samples of three weights, two changed each

        // Detached and placed again elsewhere: the first block comes back, then both take the new height.
        b.DeAttachBuilding();
        Assert.Equal(0, TerrainWorld.Differences(t.Original, t.Data));
        b.Transform.Position = new Vector3(40, 7, 30);
        b.PlaceBuilding();
        // Detaching restored the first block but kept its record, so placing again writes to both.
        // The new corner is (38, 6, 28), which gives index 38 / 2 = 19 and level 6 / 10 = 0.6.
        Assert.Equal(2, c.savedDetailData.Count);
        Assert.Equal(0.6f, t.Data.GetHeight(9, 14), 5);
        Assert.Equal(0.6f, t.Data.GetHeight(19, 14), 5);

        // The quit restores the terrain as it was before its first change, once.
        t.W.World.Runtime.Shutdown(runQuitHooks: true);
        // The piece still stands at this point, so the restore does not depend on its being
        // removed first.
        Assert.True(TerrainModificationCondition.restored);
        Assert.Equal(0, TerrainWorld.Differences(t.Original, t.Data));
    }

    [Fact]
    public void FlatteningWithoutPaintingRecordsTheTextureBlockSizesButNoWeightsAndRestoresNone()
    {
        using var t = new TerrainWorld();
        var (b, c) = t.Place(new Vector3(20, 6, 30), new Vector3(4, 2, 4), c =>
        {
            c.modificationType = TerrainModificationType.FlattenHeight;
            c.xScale = 40; c.zScale = 24;
        });
        var rec = Assert.Single(c.savedDetailData);
        // No texture origin without painting; the sizes are (33 x 2) div 16 and (33 x 1) div 16.
        Assert.Equal((0, 0, 4, 2), (rec.xIndex_Alpha, rec.yIndex_Alpha, rec.xScale_Alpha, rec.zScale_Alpha));
        Assert.Null(rec.maps);
        Assert.Null(rec.originalMaps);
        // The saved copy of the whole terrain leaves out the weights as well, because this
        // condition did not touch them.
        Assert.Null(TerrainModificationCondition.restoreData[t.Terrain].maps);
        Assert.Equal(2, TerrainWorld.Differences(t.Original, t.Data)); // two heights, no weights
        b.DeAttachBuilding();
        Assert.Equal(0, TerrainWorld.Differences(t.Original, t.Data));
    }

    [Fact]
    public void ClearingDetailsEmptiesEveryLayerInTheBlockAndKeepsTheRestoreForOneQuit()
    {
        using var t = new TerrainWorld();
        var (b, c) = t.Place(new Vector3(10, 5, 10), new Vector3(6, 1, 6), c =>
        {
            c.xScale = 80; c.zScale = 80;
            c.revertOnDestroy = false;
        });
        // One record is saved per detail layer, and the terrain has two. Clearing is what the
        // condition does here without a modificationType being set.
        Assert.Equal(2, c.savedDetailData.Count);
        Assert.Equal(2, c.detailIndex);
        var rec = c.savedDetailData[0];
        // In this mode the fields named Height hold detail cells. Cells are 1 unit wide, so the
        // corner 10 - 3 = 7 is index 7, and 3 x 80 / 64 = 3.75 is rounded up to 4.
        Assert.Equal((7, 7, 4, 4), (rec.xIndex_Height, rec.yIndex_Height, rec.xScale_Height, rec.zScale_Height));
        Assert.All(new[] { 0, 1 }, layer => Assert.All(t.Data.GetDetailLayer(7, 7, 4, 4, layer).Cast<int>(), d => Assert.Equal(0, d)));
        Assert.Equal(2 * 16, TerrainWorld.Differences(t.Original, t.Data));

        b.DestroyBuilding(); // revertOnDestroy off: the grass stays cleared
        Assert.Equal(32, TerrainWorld.Differences(t.Original, t.Data));
        t.W.World.Runtime.NotifyPause(true); // the quit actions run at pause too, restoring once
        Assert.Equal(0, TerrainWorld.Differences(t.Original, t.Data));
        t.W.World.Runtime.NotifyPause(false);
        // A second piece clears another 4 x 4 block in two layers, 32 cells, after the restore has
        // been used up.
        var (_, again) = t.Place(new Vector3(30, 8, 30), new Vector3(6, 1, 6), c => { c.xScale = 80; c.zScale = 80; });
        t.W.World.Runtime.NotifyPause(true);
        Assert.Equal(32, TerrainWorld.Differences(t.Original, t.Data)); // changes after the restore stay
        // Two pieces changed the terrain, yet the manager holds a single quit action.
        Assert.Single(t.Manager.OnApplicationQuitActions);
        Assert.NotEmpty(again.savedDetailData);
    }

    /// <summary>
    /// The block is 4 cells wide by the usual rule, 3 x 80 / 64 rounded up. A grid of 1200 adds 2
    /// in both directions, while 1024 still adds nothing.
    /// </summary>
    [Theory]
    [InlineData(1200, 2)]
    [InlineData(1024, 0)]
    public void LargeDetailGridsWidenTheClearedBlock(int resolution, int extra)
    {
        using var t = new TerrainWorld(resolution);
        var (_, c) = t.Place(new Vector3(10, 5, 10), new Vector3(6, 1, 6), c => { c.xScale = 80; c.zScale = 80; });
        Assert.Equal(4 + extra, c.savedDetailData[0].xScale_Height);
        Assert.Equal(4 + extra, c.savedDetailData[0].zScale_Height);
    }

    /// <summary>
    /// The three cases push the block over different borders. Near the far corner it starts at x
    /// 61.9 and asks for 2 x 300 / 64, so 10 samples where only a few remain; near the other corner
    /// it starts at -1.8; the last piece overlaps the terrain on all sides.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Edges => new()
    {
        { "far corner", new Vector3(63.9f, 8, 63.9f), new Vector3(4, 1, 4) },
        { "near corner", new Vector3(0.2f, 8, 0.2f), new Vector3(4, 1, 4) },
        { "larger than the terrain", new Vector3(32, 8, 32), new Vector3(300, 1, 300) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void BlocksAtTheEdgeOrLargerThanTheTerrainStayInsideItsGrids(string @case, Vector3 at, Vector3 scale)
    {
        using var t = new TerrainWorld();
        // Both modes share one terrain, so the first piece must be destroyed and its change undone
        // before the second is placed. This relies on revertOnDestroy being on unless it is
        // switched off.
        foreach (var mode in new[] { TerrainModificationType.FlattenHeight, TerrainModificationType.ClearDetails })
        {
            var (b, c) = t.Place(at, scale, c =>
            {
                c.modificationType = mode;
                c.xScale = 300; c.zScale = 300;
                c.assignTextureOnFlattenArea = true;
            });
            Assert.True(c.savedDetailData.Count > 0, @case);
            foreach (var r in c.savedDetailData)
            {
                // The record's indices refer to the height grid when flattening and to the detail
                // grid when clearing, so the limit depends on the mode.
                int res = mode == TerrainModificationType.FlattenHeight ? t.Data.HeightResolution : t.Data.DetailResolution;
                Assert.InRange(r.xIndex_Height, 0, res - 1);
                Assert.InRange(r.xIndex_Height + r.xScale_Height, 1, res);
                Assert.InRange(r.yIndex_Height + r.zScale_Height, 1, res);
                // The lower bound is 0 here and not 1, so a record without a texture block passes
                // too.
                Assert.InRange(r.xIndex_Alpha + r.xScale_Alpha, 0, t.Data.AlphamapResolution);
            }
            b.DestroyBuilding();
            Assert.Equal(0, TerrainWorld.Differences(t.Original, t.Data));
        }
        Assert.DoesNotContain(t.W.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void WhileDebugShapesAreOnTheConditionDrawsAShortRayStraightDown()
    {
        using var t = new TerrainWorld();
        var (_, c) = t.Place(new Vector3(20, 6, 30), Vector3.One, c => c.offset = new Vector3(0, 1, 0));
        var recorder = t.W.World.Add<ShapeRecorder>("Recorder");
        t.W.World.Tick();
        Assert.Empty(recorder.seen);
        DebugShapes.Enabled = true;
        t.W.World.Tick();
        // Assert.Single also fails if the condition draws more than one line in the frame.
        var ray = Assert.Single(recorder.seen, s => s.Kind == DebugShapeKind.Line);
        Assert.Equal((c.position, c.position - 2 * Vector3.UnitY), (ray.A, ray.B));
    }

    [Fact]
    public void NoTerrainBelowChangesNothingAndRegistersNothing()
    {
        using var t = new TerrainWorld();
        // The terrain covers 0 to 64 on both axes, so nothing lies below x 200, z 200. The
        // condition then must leave no trace: no record, no quit action and no saved terrain.
        var (_, c) = t.Place(new Vector3(200, 5, 200), Vector3.One, c => c.modificationType = TerrainModificationType.FlattenHeight);
        Assert.Null(c.terrain);
        Assert.Empty(c.savedDetailData);
        Assert.Empty(t.Manager.OnApplicationQuitActions);
        Assert.Empty(TerrainModificationCondition.restoreData);
        // This piece is above the terrain, whose surface is about 2 units high there, so only the
        // distance keeps it from being found.
        var (_, high) = t.Place(new Vector3(20, 150, 20), Vector3.One, c => c.modificationType = TerrainModificationType.FlattenHeight);
        Assert.Null(high.terrain); // more than 100 units up
    }
}
