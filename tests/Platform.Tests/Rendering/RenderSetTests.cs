/*
 * Checks that RenderSet files each renderer under the mesh, sub-mesh and material it draws, after
 * changes of many kinds. Each scene is turned into sorted lines of text such as "cube#0/A: a@1
 * b@2", meaning mesh, sub-mesh, material, then renderer names with their x positions. Three tests
 * compare those lines, taken by BucketRecorder while a frame is drawn, with literals. The random
 * test compares them with a list that Expected works out from the live renderers.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Rendering;

/// <summary>The runtime's renderers grouped by mesh, sub-mesh and material: each live renderer is in exactly the
/// buckets of what it draws now, whatever changed since the last frame and however it changed.</summary>
public class RenderSetTests
{
    /// <summary>Walks the buckets once a frame as a drawing backend does and writes down what each would draw.</summary>
    private sealed class BucketRecorder : IFrameRenderer
    {
        public List<string> Last = [];

        public void Render(Runtime runtime)
        {
            Last = Describe(runtime);
            runtime.RunGuiPass();
        }

        /// <summary>
        /// Refresh must come before the buckets are read, as changes made since the last one are
        /// only filed there. Static, so that the random test can call it without installing a
        /// recorder.
        /// </summary>
        public static List<string> Describe(Runtime runtime)
        {
            var set = RenderSet.For(runtime);
            set.Refresh();
            var drawn = new List<string>();
            foreach (var b in set.Buckets)
            {
                var names = new List<string>();
                for (int i = 0; i < b.Count; i++) names.Add($"{b[i].Name}@{b[i].Transform.Position.X:0}");
                names.Sort(StringComparer.Ordinal);
                drawn.Add($"{b.Mesh?.Name ?? "-"}#{b.SubMesh}/{b.Material?.Name ?? "-"}: {string.Join(" ", names)}");
            }
            // Sorted here and within each line, so the tests do not depend on the order of buckets
            // or of renderers in them.
            drawn.Sort(StringComparer.Ordinal);
            return drawn;
        }
    }

    private static readonly Material A = new("A"), B = new("B");

    /// <summary>
    /// A null mesh leaves the filter out altogether, and passing no materials gives an empty array.
    /// </summary>
    private static MeshRenderer Renderer(TestWorld w, string name, float x, Mesh? mesh, params Material[] mats)
    {
        var o = w.Object(name, new Vector3(x, 0, 0));
        if (mesh is not null) o.AddComponent<MeshFilter>().mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = mats;
        return r;
    }

    /// <summary>
    /// The lines tell meshes apart by name only, so each needs its own. Tests also add sub-meshes
    /// to them, which must not touch a shared cube.
    /// </summary>
    private static Mesh Named(string name)
    {
        var m = Primitives.Cube();
        m.Name = name;
        return m;
    }

    [Fact]
    public void Renderers_are_grouped_by_what_they_draw_and_follow_every_change()
    {
        using var w = new TestWorld();
        var draw = new BucketRecorder();
        w.Runtime.Renderer = draw;
        Mesh cube = Named("cube"), ball = Named("ball");
        var a = Renderer(w, "a", 1, cube, A);
        var b = Renderer(w, "b", 2, cube, A);
        var c = Renderer(w, "c", 3, ball, A);
        var d = Renderer(w, "d", 4, cube, B);
        w.Tick();
        Assert.Equal(["ball#0/A: c@3", "cube#0/A: a@1 b@2", "cube#0/B: d@4"], draw.Last);

        // Disabled and re-enabled; moved under another object (drawn where it now is), gone under an inactive parent.
        a.Enabled = false;
        w.Tick();
        Assert.Equal(["ball#0/A: c@3", "cube#0/A: b@2", "cube#0/B: d@4"], draw.Last);
        a.Enabled = true;
        var holder = w.Object("holder", new Vector3(10, 0, 0));
        // The local position is kept, so x 1 under a holder at 10 is drawn at 11.
        a.Transform.SetParent(holder.Transform, keepWorldPose: false);
        w.Tick();
        Assert.Equal(["ball#0/A: c@3", "cube#0/A: a@11 b@2", "cube#0/B: d@4"], draw.Last);
        // The renderer itself stays enabled; it drops out only because its parent is inactive.
        holder.SetActive(false);
        w.Tick();
        Assert.Equal(["ball#0/A: c@3", "cube#0/A: b@2", "cube#0/B: d@4"], draw.Last);
        holder.SetActive(true);

        // Materials swapped through the property, by writing the field, and in place in the array; a mesh swapped on
        // the filter. An emptied bucket is gone.
        b.SharedMaterial = B;
        c.sharedMaterials = [B];
        // Writing into the array runs no property setter, so the set has to notice the new
        // material by looking at the slots.
        d.sharedMaterials[0] = A;
        a.SceneObject.GetComponent<MeshFilter>()!.mesh = ball;
        w.Tick();
        Assert.Equal(["ball#0/A: a@11", "ball#0/B: c@3", "cube#0/A: d@4", "cube#0/B: b@2"], draw.Last);

        // Own copies of the materials are materials of their own.
        var own = d.Material!;
        // Moving to its own copy takes d out of the cube and A bucket, which empties and goes, so
        // the count stays at four.
        w.Tick();
        Assert.Equal(["ball#0/A: a@11", "ball#0/B: c@3", $"cube#0/{own.Name}: d@4", "cube#0/B: b@2"], draw.Last);
        Assert.Equal(4, RenderSet.For(w.Runtime).Buckets.Count);
    }

    [Fact]
    public void Sub_meshes_each_draw_with_their_slot_and_a_late_filter_or_new_sub_mesh_refiles()
    {
        using var w = new TestWorld();
        var draw = new BucketRecorder();
        w.Runtime.Renderer = draw;
        var two = Named("two");
        // Adds a second sub-mesh to the cube, so each renderer of this mesh now belongs in two
        // buckets.
        two.SetTriangles([0, 1, 2], 1);
        var split = Renderer(w, "split", 1, two, A, B);
        var shared = Renderer(w, "shared", 2, two, A);
        var late = Renderer(w, "late", 3, null, B);
        var bare = Renderer(w, "bare", 4, Named("cube"));
        w.Tick();
        // With one material for two sub-meshes, "shared" uses A for both. "late" has no mesh and
        // "bare" no material, yet each still gets a bucket, with a dash for what is missing.
        Assert.Equal(["-#0/B: late@3", "cube#0/-: bare@4", "two#0/A: shared@2 split@1", "two#1/A: shared@2", "two#1/B: split@1"], draw.Last);

        late.SceneObject.AddComponent<MeshFilter>().mesh = two;
        // The mesh grows a third sub-mesh while renderers use it. Sub-mesh 2 lies past the last
        // slot of each, so the last material serves again: B for "split", A for "shared".
        two.SetTriangles([0, 2, 3], 2);
        w.Tick();
        Assert.Equal(["cube#0/-: bare@4", "two#0/A: shared@2 split@1", "two#0/B: late@3", "two#1/A: shared@2", "two#1/B: late@3 split@1",
            "two#2/A: shared@2", "two#2/B: late@3 split@1"], draw.Last);
        _ = bare;
    }

    [Fact]
    public void Renderer_destroyed_mid_frame_is_there_until_the_end_of_that_frame_or_gone_at_once()
    {
        using var w = new TestWorld();
        var draw = new BucketRecorder();
        w.Runtime.Renderer = draw;
        var cube = Named("cube");
        var queued = Renderer(w, "queued", 1, cube, A);
        var now = Renderer(w, "now", 2, cube, A);
        var stays = Renderer(w, "stays", 3, cube, A);
        // The callback runs inside the next tick, before drawing. The queued object is therefore
        // still drawn in that frame, while the one destroyed at once is already missing.
        w.InNextFrame(() =>
        {
            Component.Destroy(queued.SceneObject);
            Component.DestroyNow(now.SceneObject);
        });
        w.Tick();
        Assert.Equal(["cube#0/A: queued@1 stays@3"], draw.Last);
        w.Tick();
        Assert.Equal(["cube#0/A: stays@3"], draw.Last);
        Assert.Equal(1, RenderSet.For(w.Runtime).Count);
        Component.DestroyNow(stays.SceneObject);
        w.Tick();
        Assert.Empty(draw.Last);
        Assert.Empty(RenderSet.For(w.Runtime).Buckets);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Many_coming_going_and_changing_match_what_each_live_renderer_draws(int seed)
    {
        using var w = new TestWorld();
        // A fixed seed makes a failing run repeatable.
        var rng = new Random(seed);
        Mesh[] meshes = [Named("m0"), Named("m1"), Named("m2")];
        meshes[2].SetTriangles([0, 1, 2], 1);
        Material[] mats = [A, B, new Material("C")];
        var all = new List<MeshRenderer>();
        for (int i = 0; i < 200; i++) all.Add(Renderer(w, $"r{i}", i, meshes[i % 3], mats[i % 3]));
        for (int frame = 0; frame < 40; frame++)
        {
            for (int k = 0; k < 30; k++)
            {
                var r = all[rng.Next(all.Count)];
                // Destroyed renderers stay in the list and are passed over when picked.
                if (!r.Exists()) continue;
                switch (rng.Next(6))
                {
                    case 0: r.Enabled = !r.Enabled; break;
                    case 1: r.SharedMaterials = [mats[rng.Next(3)], mats[rng.Next(3)]]; break;
                    case 2: if (r.sharedMaterials.Length > 0) r.sharedMaterials[0] = mats[rng.Next(3)]; break;
                    case 3: r.SceneObject.GetComponent<MeshFilter>()!.mesh = meshes[rng.Next(3)]; break;
                    case 4: r.SceneObject.SetActive(!r.SceneObject.ActiveSelf); break;
                    // One pick in 24 destroys, so the 1200 picks remove about 50 of the 200
                    // renderers at most and plenty remain to the end.
                    case 5: if (rng.Next(4) == 0) Component.DestroyNow(r.SceneObject); break;
                }
            }
            w.Tick();
            Assert.Equal(Expected(w.Runtime), BucketRecorder.Describe(w.Runtime));
        }
    }

    /// <summary>What the buckets should hold, worked out from the live renderers themselves.</summary>
    private static List<string> Expected(Runtime runtime)
    {
        var groups = new Dictionary<string, List<string>>();
        // Nothing is filtered here: the registry itself must leave out disabled, inactive and
        // destroyed renderers.
        foreach (var r in runtime.Registry<MeshRenderer>())
        {
            var mesh = r.Mesh;
            // A renderer without a mesh counts as having one sub-mesh, which gives it the "-#0"
            // line.
            int subs = mesh is null ? 1 : Math.Max(1, mesh.SubMeshCount);
            for (int s = 0; s < subs; s++)
            {
                // The slot rule is taken from RenderSet; the sub-mesh test pins that rule with
                // literal lines.
                var key = $"{mesh?.Name ?? "-"}#{s}/{RenderSet.MaterialFor(r.sharedMaterials, s)?.Name ?? "-"}";
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
                list.Add($"{r.Name}@{r.Transform.Position.X:0}");
            }
        }
        var result = groups.Select(g => { g.Value.Sort(StringComparer.Ordinal); return $"{g.Key}: {string.Join(" ", g.Value)}"; }).ToList();
        result.Sort(StringComparer.Ordinal);
        return result;
    }
}
