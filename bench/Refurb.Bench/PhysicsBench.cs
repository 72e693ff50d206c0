using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Physics;

namespace Refurb.Bench;

/// <summary>First-hit rays through the broadphase against the same rays tested on every box in turn.</summary>
[MemoryDiagnoser]
public class PhysicsRayBench
{
    private const int Boxes = 10_000;
    private const int Rays = 1_000;
    private Runtime _runtime = null!;
    private BoxCollider[] _boxes = null!;
    private (Vector3 Center, Quaternion Inverse, Vector3 Half)[] _shapes = null!;
    private (Vector3 Origin, Vector3 Dir)[] _rays = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        var rng = new Random(7);
        _boxes = new BoxCollider[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject($"b{i}");
            o.Transform.Position = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 20, rng.NextSingle() * 200 - 100);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.PI);
            var b = o.AddComponent<BoxCollider>();
            b.size = new Vector3(0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle() * 2);
            _boxes[i] = b;
        }
        _shapes = _boxes.Select(b => (b.Transform.Position, Quaternion.Inverse(b.Transform.Rotation), b.size * 0.5f)).ToArray();
        _rays = new (Vector3, Vector3)[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var origin = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 20, rng.NextSingle() * 200 - 100);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 0.4f - 0.2f, rng.NextSingle() * 2 - 1));
            _rays[i] = (origin, dir);
        }
        _runtime.Step(0.05f);
        // Both paths must agree before they are timed.
        for (int i = 0; i < 50; i++)
        {
            bool a = PhysicsQuery.Raycast(_rays[i].Origin, _rays[i].Dir, out var h, 50f);
            bool b = BruteFirst(_rays[i].Origin, _rays[i].Dir, 50f, out var c, out float d);
            if (a != b || (a && (h.Collider != c || MathF.Abs(h.Distance - d) > 1e-3f)))
                throw new InvalidOperationException($"ray {i}: tree {a} {h.Collider?.Name} {h.Distance} vs brute {b} {c?.Name} {d}");
        }
    }

    /// <summary>Every box in turn: the ray in the box's frame against its slabs.</summary>
    private bool BruteFirst(Vector3 origin, Vector3 dir, float reach, out Collider? best, out float bestDistance)
    {
        best = null;
        bestDistance = reach;
        for (int i = 0; i < _shapes.Length; i++)
        {
            var (c, inv, half) = _shapes[i];
            var o = Vector3.Transform(origin - c, inv);
            var d = Vector3.Transform(dir, inv);
            float tMin = 0, tMax = bestDistance;
            bool miss = false;
            for (int a = 0; a < 3 && !miss; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
                float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
                if (MathF.Abs(da) < 1e-12f) { miss = oa < -ha || oa > ha; continue; }
                float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = MathF.Max(tMin, t1);
                tMax = MathF.Min(tMax, t2);
                miss = tMin > tMax;
            }
            // Starting inside a box is not a hit, as with the world's queries.
            if (!miss && tMin > 0 && tMin < bestDistance) { best = _boxes[i]; bestDistance = tMin; }
        }
        return best is not null;
    }

    [Benchmark(Baseline = true, Description = "1,000 rays, brute force over 10,000 boxes")]
    public int BruteForce()
    {
        int hits = 0;
        foreach (var (o, d) in _rays) if (BruteFirst(o, d, 50f, out _, out _)) hits++;
        return hits;
    }

    [Benchmark(Description = "1,000 rays through the world's tree")]
    public int Tree()
    {
        int hits = 0;
        foreach (var (o, d) in _rays) if (PhysicsQuery.Raycast(o, d, out _, 50f)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>One physics step of 200 dynamic boxes resting in stacks on a floor (awake, so the solver works).</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;

    [Params(false, true)]
    public bool Sleeping;

    /// <summary>Static boxes elsewhere in the scene: what the per-step sync of unmoved colliders costs.</summary>
    [Params(0, 10_000)]
    public int StaticBoxes;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        CrateStacks.AddFloor(Vector3.Zero, 100, 100);
        CrateStacks.AddStatic(StaticBoxes, 100, new Vector3(200, 0.5f, 0));
        CrateStacks.Add(10, 10, Vector3.Zero);
        _world = PhysicsWorld.Current;
        _world.AllowSleep = Sleeping;
        // Settle first: the step measured is a resting one.
        for (int i = 0; i < 200; i++) _runtime.Step(0.02f);
    }

    [Benchmark(Description = "one physics step, 200 resting boxes")]
    public void Step() => _world.OnPhysicsStep(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>Dynamic unit boxes in stacks of two on a grid (2 m apart) from <c>origin</c>, for the step suites.</summary>
internal static class CrateStacks
{
    /// <summary>A static floor slab 1 m thick whose top is at <paramref name="centre"/>'s height.</summary>
    public static void AddFloor(Vector3 centre, float sizeX, float sizeZ)
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = centre - new Vector3(0, 0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(sizeX, 1, sizeZ);
    }

    /// <summary>Static unit boxes, <paramref name="perRow"/> to a row, <paramref name="spacing"/> apart from
    /// <paramref name="origin"/> (1 m: a floor of touching tiles).</summary>
    public static void AddStatic(int count, int perRow, Vector3 origin, float spacing = 3f)
    {
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"static{i}");
            o.Transform.Position = origin + new Vector3((i % perRow) * spacing, 0, (i / perRow) * spacing);
            o.AddComponent<BoxCollider>();
        }
    }

    public static void Add(int columnsX, int columnsZ, Vector3 origin)
    {
        int n = 0;
        for (int x = 0; x < columnsX; x++)
        {
            for (int z = 0; z < columnsZ; z++)
            {
                for (int y = 0; y < 2; y++)
                {
                    var o = new SceneObject($"crate{n++}");
                    o.Transform.Position = origin + new Vector3(x * 2f, 0.5f + y * 1.001f, z * 2f);
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<RigidBody>();
                }
            }
        }
    }

    /// <summary>A floor under the grid, and <paramref name="awake"/> boxes on it kept awake.</summary>
    public static PhysicsWorld AwakeOnFloor(int awake)
    {
        int side = Math.Max(1, (int)MathF.Round(MathF.Sqrt(awake / 2f)));
        int columnsZ = (awake / 2 + side - 1) / side;
        AddFloor(new Vector3(side, 0, columnsZ), side * 2f + 20, columnsZ * 2f + 20);
        Add(side, columnsZ, Vector3.Zero);
        var world = PhysicsWorld.Current;
        world.AllowSleep = false;
        return world;
    }
}

/// <summary>One physics step over awake-body counts, on the frame thread alone and on the physics library's worker
/// pool: where threading starts to pay, for <see cref="RuntimeOptions.ThreadedPhysicsFromAwakeBodies"/>.</summary>
[MemoryDiagnoser]
public class ThreadedStepBench
{
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;

    [Params(50, 200, 1_000, 5_000)]
    public int AwakeBodies;

    [Params(false, true)]
    public bool MultiThreaded;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime(new RuntimeOptions { MultiThreadedPhysics = MultiThreaded, ThreadedPhysicsFromAwakeBodies = 0 });
        _world = CrateStacks.AwakeOnFloor(AwakeBodies);
        for (int i = 0; i < 100; i++) _runtime.Step(0.02f);
    }

    [Benchmark(Description = "one physics step")]
    public void Step() => _world.OnPhysicsStep(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}
