using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Rendering;

namespace Refurb.Bench;

/// <summary>
/// The drawing backend's per-frame grouping of still renderers (3 meshes x 8 materials, none moving), CPU side only:
/// walking the runtime's <see cref="RenderSet"/> buckets as the window does (each member checked for a changed mesh or
/// material, its world box, its matrix into its bucket's list) beside the baseline of grouping every renderer afresh (its mesh looked up on its object, its box
/// transformed, a dictionary look-up by mesh, sub-mesh and material, then the groups sorted), which the window's
/// renderer did before the set.
/// </summary>
[MemoryDiagnoser]
public class RenderGroupingBench
{
    private Runtime _runtime = null!;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly Dictionary<(Mesh, int, Material), List<Matrix4x4>> _groups = [];
    private readonly List<((Mesh, int, Material) Key, float Dist)> _keys = [];
    private readonly List<List<Matrix4x4>> _bucketLists = [];

    [Params(1_000, 10_000, 100_000)]
    public int Renderers;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        Mesh[] meshes = [Primitives.Shared(PrimitiveShape.Cube), Primitives.Shared(PrimitiveShape.Sphere), Primitives.Shared(PrimitiveShape.Cylinder)];
        var mats = Enumerable.Range(0, 8).Select(i => new Material($"m{i}")).ToArray();
        for (int i = 0; i < Renderers; i++)
        {
            var o = new SceneObject($"r{i}");
            o.Transform.Position = new Vector3(i % 100, 0, i / 100);
            o.AddComponent<MeshFilter>().mesh = meshes[i % meshes.Length];
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = mats[i % mats.Length];
            _renderers.Add(r);
        }
        _runtime.Step(1f / 60f);
        // Materials were given after the renderers went live: filed by mesh alone until now.
        RenderSet.For(_runtime).Refresh();
        Buckets();
        Regroup();
    }

    [Benchmark(Baseline = true, Description = "group every renderer afresh")]
    public int Regroup()
    {
        foreach (var list in _groups.Values) list.Clear();
        _keys.Clear();
        foreach (var r in _runtime.Registry<MeshRenderer>())
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.mesh!;
            var world = r.Transform.LocalToWorld;
            var bounds = MeshRenderer.TransformBounds(mesh.Bounds, world);
            var key = (mesh, 0, r.sharedMaterials[0]);
            if (!_groups.TryGetValue(key, out var list)) _groups[key] = list = [];
            if (list.Count == 0) _keys.Add((key, bounds.Center.LengthSquared()));
            list.Add(world);
        }
        _keys.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        return _keys.Count;
    }

    [Benchmark(Description = "walk the render set's buckets")]
    public int Buckets()
    {
        var set = RenderSet.For(_runtime);
        var buckets = set.Buckets;
        while (_bucketLists.Count < buckets.Count) _bucketLists.Add([]);
        float nearest = float.MaxValue;
        for (int b = 0; b < buckets.Count; b++)
        {
            var bucket = buckets[b];
            var list = _bucketLists[b];
            list.Clear();
            var local = bucket.Mesh!.Bounds;
            for (int i = 0; i < bucket.Count; i++)
            {
                var r = bucket[i];
                if (!RenderSet.IsFiledRight(r)) throw new InvalidOperationException("nothing changed, nothing to move");
                var bounds = r.WorldBoundsOf(local);
                nearest = MathF.Min(nearest, bounds.Center.LengthSquared());
                list.Add(r.Transform.LocalToWorld);
            }
        }
        return buckets.Count + (nearest < 0 ? 1 : 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}
