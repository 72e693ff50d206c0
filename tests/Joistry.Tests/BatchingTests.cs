/*
 * Checks how a building group merges its members' meshes into one object per material set, and how
 * it keeps those objects right as members join, leave or change their flag. Most tests get a world
 * and a ground from Start, place furniture or a synthetic Piece, and read the result through
 * Merged, the group's batch data and the two batch events. The mesh code itself is held against
 * PlainMerge, a simple reference version, while AssertMergedAsFresh compares a group's live meshes
 * with a new merge of the same entries. Objects torn down by a rebuild linger until the frame
 * ends, so a tick comes before merged objects are counted after a rebuild.
 */
using System.Numerics;
using Joistry;
using Joistry.Core.Saving;
using Platform;
using Platform.Rendering;

namespace Joistry.Tests;

public class BatchingTests
{
    /// <summary>
    /// Finds merged objects by name among the group's direct children, so objects already torn down
    /// but not yet removed in this frame are counted as well.
    /// </summary>
    private static List<SceneObject> Merged(BaseBuildingGroup g) =>
        g.SceneObject.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == BaseBuildingGroup.BatchedObjectName).ToList();

    /// <summary>A merging building whose single renderer has the given materials and a mesh of about that many vertices.</summary>
    private static SceneObject Piece(string name, int vertices, params Material[] materials)
    {
        var t = SceneObject.CreateTemplate(name);
        var b = t.AddComponent<BaseBuilding>();
        b.buildingType = BuildingType.Props;
        b.placingRestrictionType = PlacingRestrictionType.FreelyBased;
        b.batchBuilding = true;
        // The vertices are all zero and there are no triangles; tests that use a Piece look at
        // vertex counts and materials, not at its shape.
        var mesh = new Mesh(name) { Vertices = new Vector3[vertices] };
        t.AddComponent<MeshFilter>().mesh = mesh;
        t.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return t;
    }

    /// <summary>
    /// The caller owns the world and must dispose it. A using declaration cannot deconstruct a
    /// tuple, which is why the tests follow this call with a separate using line.
    /// </summary>
    private static (BuildWorld W, Platform.SceneObject Ground) Start()
    {
        var w = new BuildWorld();
        return (w, w.Spawn(w.Furniture.Ground, Vector3.Zero));
    }

    [Fact]
    public void MembersAreMergedByMaterialSetAndRebuiltOnJoinsAndLeaves()
    {
        var (w, groundObj) = Start();
        using var _ = w;
        var ground = BuildWorld.Socket(groundObj, "Ground Surface");
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var group = floor.buildingGroup!;
        var events = new List<bool>();
        // Subscribed after the floor was placed, so the list starts with the rebuild that the wall
        // causes: false for the tear-down, then true for the finished build.
        group.OnGroupBatchedEvent += events.Add;
        int done = 0;
        // Raised once per material class, not once per rebuild, so two classes give a count of
        // two.
        BaseBuildingGroup.OnBatchDoneEvent += (_, _) => done++;

        var north = BuildWorld.Socket(floor, "Wall North");
        var wall = w.PlaceAt(w.Furniture.Wall, north, north.Transform.Position);
        w.World.Tick();
        var merged = Merged(group);
        Assert.Equal(2, merged.Count); // tiles and plaster
        Assert.Equal([false, true], events);
        Assert.Equal(2, done);
        Assert.All(merged, m =>
        {
            Assert.Equal(8, m.Layer);
            Assert.NotNull(m.GetComponent<BaseBuildingBatcher>());
            // Each class holds a single 24-vertex mesh so far, the floor tile in one and the wall
            // in the other.
            Assert.Equal(24, m.GetComponent<MeshFilter>()!.mesh!.VertexCount);
        });
        // The merged objects now draw the floor, so its own renderers must be off or it would be
        // drawn twice.
        Assert.All(floor.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        var wallMesh = merged.Single(m => m.GetComponent<MeshRenderer>()!.SharedMaterials[0].Name.StartsWith("Plaster")).GetComponent<MeshFilter>()!.mesh!;
        // The merged wall sits where the wall stands, relative to the group.
        Assert.Equal(new Vector3(0, 1.35f, 1), wallMesh.Bounds.Center, new Vec3Comparer(1e-3f));

        // A non-merging member rebuilds the merged objects unchanged.
        events.Clear();
        var vase = w.PlaceAt(w.Furniture.Vase, BuildWorld.Socket(floor, "Floor Surface"), new Vector3(0.5f, 0.1f, 0));
        w.World.Tick();
        Assert.Equal([false, true], events);
        Assert.Equal(2, Merged(group).Count);
        // The vase is not merged, so nothing else would draw it if its renderer were switched off.
        Assert.True(vase.SceneObject.GetComponentInChildren<MeshRenderer>()!.Enabled);

        // A merging member leaving takes its filters out; its class stays with an empty mesh.
        wall.DestroyBuilding();
        // Without this tick the merged objects of the previous build would still be among the
        // children and spoil the count.
        w.World.Tick();
        var after = Merged(group);
        Assert.Equal(2, after.Count);
        Assert.Contains(after, m => m.GetComponent<MeshFilter>()!.mesh!.VertexCount == 0);
        Assert.Equal(2, group.batchData!.Count);
        // Classes keep the order in which they were made: the floor's at 0, the wall's at 1. The
        // emptied class keeps its place, so the indices of the others do not shift.
        Assert.Equal(0, group.batchData[1].totalVertexAmount);
    }

    [Fact]
    public void VertexLimitAndSlotOrderMakeNewClasses()
    {
        var (w, groundObj) = Start();
        using var _ = w;
        var ground = BuildWorld.Socket(groundObj, "Ground Surface");
        var a = new Material("A"); var b = new Material("B");
        var first = w.PlaceAt(Piece("Big1", 30000, a), ground, Vector3.Zero);
        var group = first.buildingGroup!;
        Assert.Same(group, first.buildingGroup);
        // The group founded by the first piece takes the others in through a socket-less join.
        foreach (var name in new[] { "Big2", "Big3" })
        {
            // A piece placed on its own gets its own group, so it is taken out of that one and
            // added to the first group by hand.
            var p = w.Carry(Piece(name, 30000, a));
            p.PlaceBuilding();
            p.buildingGroup!.RemoveBuilding(p);
            group.AddBuilding(p);
        }
        // Two pieces of 30000 vertices make 60000, below the limit of 64000. The third would bring
        // the class to 90000, so it opens a second class with the same material.
        Assert.Equal(2, group.batchData!.Count);
        Assert.Equal(60000, group.batchData[0].totalVertexAmount);
        Assert.Equal(30000, group.batchData[1].totalVertexAmount);

        // The same two materials in a different slot order count as a different set, so AB and BA
        // cannot share a class, and the two classes grow to four.
        var ab = w.Carry(Piece("AB", 10, a, b)); ab.PlaceBuilding(); ab.buildingGroup!.RemoveBuilding(ab); group.AddBuilding(ab);
        var ba = w.Carry(Piece("BA", 10, b, a)); ba.PlaceBuilding(); ba.buildingGroup!.RemoveBuilding(ba); group.AddBuilding(ba);
        Assert.Equal(4, group.batchData.Count);
        w.World.Tick(); // torn-down merged objects go at the end of the frame
        Assert.Equal(4, Merged(group).Count);
    }

    /// <summary>Each merged mesh equals a fresh merge of its class's entries (the kept and appended meshes drift
    /// from nothing), and every rebuild still reports the tear-down, the build and one batch-done per class.</summary>
    private static void AssertMergedAsFresh(BaseBuildingGroup group, Dictionary<SceneObject, Mesh> meshes)
    {
        var data = group.batchData!;
        // The two lists run in parallel: the merged object at index i belongs to the class at
        // index i, and the loop relies on that.
        Assert.Equal(data.Count, group.batchInstances.Count);
        for (int i = 0; i < data.Count; i++)
        {
            // The dictionary is filled by the batch-done handler, so a merged object that was
            // never reported fails here with a missing key.
            var mesh = meshes[group.batchInstances[i].SceneObject];
            var fresh = new Mesh();
            MeshBuilder.Combine(fresh, data[i].combineInstances);
            Assert.Equal(fresh.Vertices, mesh.Vertices);
            Assert.Equal(fresh.Normals, mesh.Normals);
            Assert.Equal(fresh.Uvs, mesh.Uvs);
            Assert.Equal(fresh.Colors, mesh.Colors);
            // Merged meshes have a single sub-mesh, so index 0 covers all their triangles.
            Assert.Equal(fresh.GetTriangles(0), mesh.GetTriangles(0));
            // Bounds get a tolerance because a box grown step by step is rounded differently from
            // one computed in a single go; the vertex data above must match exactly.
            Assert.Equal(fresh.Bounds.Center, mesh.Bounds.Center, new Vec3Comparer(1e-4f));
            Assert.Equal(fresh.Bounds.Size, mesh.Bounds.Size, new Vec3Comparer(1e-4f));
        }
    }

    [Fact]
    public void PiecesJoiningAndLeavingOneByOneKeepTheMergedMeshesRight()
    {
        var (w, groundObj) = Start();
        using var _ = w;
        var ground = BuildWorld.Socket(groundObj, "Ground Surface");
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var group = floor.buildingGroup!;
        var surface = BuildWorld.Socket(floor, "Floor Surface");
        var meshes = new Dictionary<SceneObject, Mesh>();
        var events = new List<bool>();
        int done = 0;
        // Rebuilds may bring new objects or new meshes, so the latest mesh reported for an object
        // replaces the earlier one.
        BaseBuildingGroup.OnBatchDoneEvent += (o, m) => { meshes[o] = m; done++; };
        group.OnGroupBatchedEvent += events.Add;
        SceneObject[] kinds = [w.Furniture.Chair, w.Furniture.Table, w.Furniture.Vase, w.Furniture.Shelf, w.Furniture.Sofa];
        var placed = new List<BaseBuilding>();
        for (int i = 0; i < 30; i++)
        {
            events.Clear();
            done = 0;
            // Lays the pieces out six to a row, 0.3 apart. For i = 7 the kind is 7 % 5 = 2, a
            // vase, in column 1 of row 1, at x = -0.5 and z = -0.5.
            placed.Add(w.PlaceAt(kinds[i % kinds.Length], surface, new Vector3((i % 6) * 0.3f - 0.8f, 0.1f, (i / 6) * 0.3f - 0.8f)));
            Assert.Equal([false, true], events);
            // Classes that the new piece did not touch are reported too, so the count equals the
            // number of classes and not the number of changed ones.
            Assert.Equal(group.batchData!.Count, done);
            AssertMergedAsFresh(group, meshes);
        }
        // Leaving (a class combined again), then joining after a leave.
        foreach (var b in placed.Where((_, i) => i % 4 == 1).ToList())
        {
            // Pieces 1, 5, 9 and so on up to 29 leave, eight in all and at least one of each kind.
            // No frame runs before the check, so data and meshes must agree as soon as the call
            // returns.
            b.DestroyBuilding();
            AssertMergedAsFresh(group, meshes);
        }
        w.World.Tick();
        // Outside the grid, which ends at x = 0.7 and z = 0.4, so the chair does not land on the
        // spot of an earlier piece.
        placed.Add(w.PlaceAt(w.Furniture.Chair, surface, new Vector3(0.9f, 0.1f, 0.9f)));
        AssertMergedAsFresh(group, meshes);
        // Only the merged objects in use are left once the frame has ended.
        w.World.Tick();
        Assert.Equal(group.batchData!.Count, Merged(group).Count);
        Assert.All(Merged(group), m => Assert.Contains(m.Transform, group.batchInstances));
    }

    /// <summary>The merge written plainly, vertex by vertex: what <see cref="MeshBuilder.Combine"/> must give.</summary>
    private static (Vector3[] V, Vector3[] N, Vector2[] Uv, Color[] C, int[] T) PlainMerge(IReadOnlyList<CombineInstance> entries)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>(); var t = new List<int>();
        // Colours are all or nothing: if one entry has them, every merged vertex gets one, white
        // where the source has none; otherwise the merged array stays empty.
        bool anyColors = entries.Any(e => e.mesh is { Colors.Length: > 0 });
        foreach (var e in entries)
        {
            if (e.mesh is not { } m) continue;
            // Triangle indices count from the start of their own mesh, so they are shifted by the
            // vertices already merged: after a 24-vertex mesh, index 2 becomes 26.
            int at = v.Count;
            for (int i = 0; i < m.VertexCount; i++)
            {
                v.Add(Vector3.Transform(m.Vertices[i], e.transform));
                // TransformNormal leaves out the translation, and normalizing undoes the scale's
                // effect on length. A vertex without a normal gets zero, which must not be
                // normalized, as that would give NaN.
                n.Add(i < m.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], e.transform)) : Vector3.Zero);
                uv.Add(i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero);
                if (anyColors) c.Add(i < m.Colors.Length ? m.Colors[i] : Color.White);
            }
            // The sub-meshes are joined one after another into a single list, so their boundaries
            // and material slots are lost.
            for (int s = 0; s < m.SubMeshCount; s++) t.AddRange(m.GetTriangles(s).Select(i => i + at));
        }
        return ([.. v], [.. n], [.. uv], [.. c], [.. t]);
    }

    [Fact]
    public void CombiningAndAppendingGiveThePlainMergeExactly()
    {
        // Sources with and without normals, uvs and colours, shorter attribute arrays than vertices, two sub-meshes
        // of odd lengths, and a missing mesh.
        var cube = MeshBuilder.Box(new Vector3(1, 2, 3), new Vector3(0.5f, 0, 0));
        var bare = new Mesh("bare") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(2, 1, 0)] };
        bare.SetTriangles([0, 1, 2, 1, 3, 2, 3, 4, 2], 0);
        bare.SetTriangles([0, 2, 4], 1);
        var tinted = cube.Clone("tinted");
        // Of the sources set up here, this is the one given colours. It comes fifth in the list,
        // so for splits up to 4 it arrives through Append, and vertices merged earlier without
        // colours must then be filled with white.
        tinted.Colors = Enumerable.Range(0, tinted.VertexCount).Select(i => new Color(i / 24f, 0.5f, 0.25f)).ToArray();
        var partial = bare.Clone("partial");
        partial.Normals = [Vector3.UnitZ, Vector3.UnitZ];
        partial.Uvs = [new(0.25f, 0.75f)];
        // System.Numerics multiplies row vectors, so the factors apply from left to right: uneven
        // scale, then rotation, then translation.
        var turned = Matrix4x4.CreateScale(1, 3, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 1.1f, -0.7f) * Matrix4x4.CreateTranslation(4, -2, 7);
        // The missing mesh must add nothing and shift no index. The mirrored cube at the end keeps
        // its triangle order, since the reference copies the indices without flipping them.
        var entries = new List<CombineInstance>
        {
            new() { mesh = cube, transform = Matrix4x4.Identity },
            new() { mesh = bare, transform = turned },
            new() { mesh = null, transform = turned },
            new() { mesh = partial, transform = Matrix4x4.CreateTranslation(1, 1, 1) },
            new() { mesh = tinted, transform = turned },
            new() { mesh = cube, transform = Matrix4x4.CreateScale(-1, 1, 1) },
        };
        // Both ends are included: at split 0 Append adds everything to an empty mesh, and at split
        // 6 Combine does all the work and Append must leave the mesh alone.
        for (int split = 0; split <= entries.Count; split++)
        {
            var merged = new Mesh();
            MeshBuilder.Combine(merged, entries.Take(split).ToList());
            // Takes the whole list and the index of the first entry to add, not just the entries
            // that are left.
            MeshBuilder.Append(merged, entries, split);
            var (v, n, uv, c, t) = PlainMerge(entries);
            Assert.Equal(v, merged.Vertices);
            Assert.Equal(n, merged.Normals);
            Assert.Equal(uv, merged.Uvs);
            Assert.Equal(c, merged.Colors);
            Assert.Equal(t, merged.GetTriangles(0));
            Assert.Equal(1, merged.SubMeshCount);
            var min = v.Aggregate(Vector3.Min); var max = v.Aggregate(Vector3.Max);
            // An appended mesh grows its kept box, which is stored as centre and size: equal up to rounding.
            if (split == 0) Assert.Equal(Bounds.FromMinMax(min, max), merged.Bounds);
            Assert.Equal(min, merged.Bounds.Min, new Vec3Comparer(1e-5f));
            Assert.Equal(max, merged.Bounds.Max, new Vec3Comparer(1e-5f));
        }
    }

    [Fact]
    public void UtilityLimits()
    {
        Assert.False(BatchUtility.isVertexOverLimit(63999));
        // The limit itself already counts as over, so 63999 is the largest size that fits.
        Assert.True(BatchUtility.isVertexOverLimit(64000));
        Assert.True(new Mesh { Vertices = new Vector3[64000] }.IsMeshFull());
        var cls = new BatchClass([new Material("X")]);
        var data = new BatchData();
        data.Add(cls);
        // Set directly, with no filters behind it, to test the sum alone: 63000 + 999 = 63999
        // still fits, and 63000 + 1000 = 64000 does not.
        cls.totalVertexAmount = 63000;
        // The material is a new instance with the same name as the one in the class, so the match
        // cannot rest on object identity.
        Assert.Same(cls, data.Batchable([new Material("X")], 999));
        Assert.Null(data.Batchable([new Material("X")], 1000));
        Assert.Null(data.Batchable([new Material("Y")], 1));
        cls.RemoveFilter(5); // out of range: nothing
        Assert.Equal(63000, cls.totalVertexAmount);
    }

    [Fact]
    public void Switching_a_grouped_building_to_merge_while_merging_is_off_keeps_it_visible()
    {
        var (w, groundObj) = Start();
        using var _ = w;
        var ground = BuildWorld.Socket(groundObj, "Ground Surface");
        JYSettings.instance.JYBatchingEnabled = false;
        var piece = w.PlaceAt(Piece("Crate", 24, new Material("Wood")), ground, Vector3.Zero);
        // The piece comes with the flag already on, so it is switched off first to make the next
        // line a real change.
        piece.batchBuilding = false;
        piece.batchBuilding = true;
        Assert.Empty(Merged(piece.buildingGroup!));
        // With merging off there is no merged object to show the piece, so hiding its renderers
        // would make it vanish.
        Assert.All(piece.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
    }

    [Fact]
    public void MergingIsOffWhenSwitchedOffAndHeldBackWhileLoading()
    {
        var (w, groundObj) = Start();
        using var _ = w;
        var ground = BuildWorld.Socket(groundObj, "Ground Surface");
        JYSettings.instance.JYBatchingEnabled = false;
        var table = w.PlaceAt(w.Furniture.Table, ground, Vector3.Zero);
        Assert.Empty(Merged(table.buildingGroup!));
        Assert.All(table.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        table.DestroyBuilding();

        JYSettings.instance.JYBatchingEnabled = true;
        // Loading has to find the chair's template again, so the furniture database must be in
        // place before the save and load.
        Core.PrefabDatabase.PrefabDB.Use(w.Furniture.Database());
        w.PlaceAt(w.Furniture.Chair, ground, new Vector3(5, 0, 0));
        JYSavingManager.Save();
        JYSavingManager.DestoryDataOnCurrentScene();
        // Lets the destroyed objects really go, so that the load starts from an empty scene.
        w.World.Tick();
        BaseBuildingGroup? group = null;
        var events = new List<bool>();
        BuildingGroupSaveData.OnBuildingLoadedEvent += b =>
        {
            // Runs during Load, when the piece already has a group but nothing is merged yet. One
            // building was saved, so the handler is added once; a second in the same group would
            // double the events.
            group = b.buildingGroup!;
            Assert.Empty(Merged(group));
            group.OnGroupBatchedEvent += events.Add;
        };
        JYSavingManager.Load();
        // A single tear-down and build for the whole load, which shows that the merge waited until
        // after the building's callback.
        Assert.Equal([false, true], events);
        Assert.Equal(2, Merged(group!).Count); // wood and metal
        Assert.False(JYSavingManager.IsLoading);
    }

    [Fact]
    public void SwitchingAMembersFlagMergesOrReleasesIt()
    {
        var (w, groundObj) = Start();
        using var _ = w;
        var ground = BuildWorld.Socket(groundObj, "Ground Surface");
        var vase = w.PlaceAt(w.Furniture.Vase, ground, Vector3.Zero);
        var group = vase.buildingGroup!;
        // The vase does not merge by default, so joining the group leaves no renderer data behind.
        Assert.Empty(group.batchData!.renderesData);
        vase.batchBuilding = true;
        Assert.Single(group.batchData.renderesData);
        Assert.False(vase.SceneObject.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
        vase.batchBuilding = false;
        Assert.True(vase.SceneObject.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
        // The class created by switching the flag on stays in the list after the release, but with
        // no vertices.
        Assert.Equal(0, group.batchData[0].totalVertexAmount);
    }

    [Fact]
    public void BatchedBuildingIsFoundByPointInJoiningOrder()
    {
        var (w, groundObj) = Start();
        using var _ = w;
        var ground = BuildWorld.Socket(groundObj, "Ground Surface");
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        var table = w.PlaceAt(w.Furniture.Table, BuildWorld.Socket(floor, "Floor Surface"), new Vector3(0, 0.1f, 0));
        var group = floor.buildingGroup!;
        w.World.Tick();
        var batcher = Merged(group)[0].GetComponent<BaseBuildingBatcher>()!;
        // One merged object answers for both pieces: the point at height 0.05 lies in the floor,
        // the one at 0.85 in the table standing on it, and height 9 is above everything.
        Assert.Same(floor, batcher.GetBatchedBuilding(new Vector3(0, 0.05f, 0)));
        Assert.Same(table, batcher.GetBatchedBuilding(new Vector3(0, 0.85f, 0)));
        Assert.Null(batcher.GetBatchedBuilding(new Vector3(0, 9, 0)));
        batcher.DestroyBuilding(); // a merged object cannot be removed
        Assert.True(batcher.SceneObject.Exists());
    }
}

/// <summary>
/// Treats vectors as equal when they are at most eps apart, for results that differ only by
/// rounding.
/// </summary>
public sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Nearness is not transitive, so no finer hash could agree with Equals; one constant leaves
    /// every decision to Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
