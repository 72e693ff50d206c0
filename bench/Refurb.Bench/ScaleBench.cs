using System.Numerics;
using BenchmarkDotNet.Attributes;
using Joistry;
using Joistry.Sockets;
using Platform;
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;
using TestKit;

namespace Refurb.Bench;

// Suites that show whether the engine's cost follows the work or the size of the scene: each over 1,000, 10,000
// and 100,000 objects, so the growth shows in one table.

internal sealed class Spinner : Component
{
    public float angle;
    protected override void OnFrame() => angle += Time.Delta;
}

/// <summary>A component with state and no per-frame, after-frame, physics or GUI hook.</summary>
internal sealed class Idle : Component
{
    public int value;
    public string label = "";
}

/// <summary>One frame of objects that each have one per-frame component, with and without three idle ones beside it:
/// idle components should cost nothing per frame.</summary>
[MemoryDiagnoser]
public class FrameHooksBench
{
    private Runtime _runtime = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Objects;

    [Params(0, 3)]
    public int IdlePerObject;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject($"o{i}");
            o.AddComponent<Spinner>();
            for (int k = 0; k < IdlePerObject; k++) o.AddComponent<Idle>();
        }
        _runtime.Step(1f / 60f);
    }

    [Benchmark(Description = "one frame")]
    public void OneFrame() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>What a window looks up every frame (renderers, main camera, lights), by a search of the whole scene
/// against the runtime's registries, in a scene of static objects of which one in ten draws.</summary>
[MemoryDiagnoser]
public class SceneLookupBench
{
    private Runtime _runtime = null!;
    private readonly List<MeshRenderer> _found = [];

    [Params(1_000, 10_000, 100_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        var cube = Primitives.Cube();
        var mat = new Material("Grey");
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject($"o{i}");
            o.AddComponent<Idle>();
            if (i % 10 == 0)
            {
                o.AddComponent<MeshFilter>().mesh = cube;
                o.AddComponent<MeshRenderer>().SharedMaterials = [mat];
            }
        }
        new SceneObject("Camera").AddComponent<Camera>();
        new SceneObject("Sun").AddComponent<Light>();
        _runtime.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, Description = "scene search")]
    public int Search()
    {
        _runtime.FindComponents(_found);
        int n = _found.Count;
        n += _runtime.FindComponents<Camera>().Length;
        n += _runtime.FindComponents<Light>().Length;
        return n;
    }

    [Benchmark(Description = "registries")]
    public int Registries()
    {
        int n = 0;
        foreach (var _ in _runtime.Registry<MeshRenderer>()) n++;
        if (Camera.Main is not null) n++;
        foreach (var _ in _runtime.Registry<Light>()) n++;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>A first-hit ray among static boxes when nothing moved, against the same ray right after one unrelated
/// box moved (the query must bring that move into the world first), and right after a box under the ray moved (that
/// move must reach the physics world before the ray: what moving one static collider costs).</summary>
[MemoryDiagnoser]
public class MovedColliderRayBench
{
    private Runtime _runtime = null!;
    private Transform _mover = null!, _under = null!;
    private float _x;

    [Params(1_000, 10_000, 100_000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        CrateStacks.AddStatic(Colliders, (int)MathF.Ceiling(MathF.Sqrt(Colliders)), Vector3.Zero);
        _mover = new SceneObject("mover").Transform;
        _mover.Position = new Vector3(-50, 0, -50);
        _mover.SceneObject.AddComponent<BoxCollider>();
        // Below the boxes the ray hits first, inside the ray's reach wherever it slides.
        _under = new SceneObject("under").Transform;
        _under.Position = new Vector3(0, -3, 0);
        _under.SceneObject.AddComponent<BoxCollider>();
        _runtime.Step(0.02f);
        if (!PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f)) throw new InvalidOperationException("no hit");
    }

    [Benchmark(Baseline = true, Description = "ray, nothing moved")]
    public bool Still() => PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);

    [Benchmark(Description = "ray after one unrelated move")]
    public bool AfterMove()
    {
        _x = _x > 10 ? 0 : _x + 0.01f;
        _mover.Position = new Vector3(-50 + _x, 0, -50);
        return PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
    }

    [Benchmark(Description = "ray after a move under it")]
    public bool AfterMoveUnder()
    {
        _x = _x > 10 ? 0 : _x + 0.01f;
        _under.Position = new Vector3(_x * 0.01f, -3, 0);
        return PhysicsQuery.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>Destroying every object of a scene (each with a collider and two components): at once, queued for the
/// end of the frame, and by a scene change; each followed by the next frame, so work left for later is counted.</summary>
[MemoryDiagnoser]
public class DestroyAllBench
{
    private Runtime _runtime = null!;
    private readonly List<SceneObject> _objects = [];

    [Params(1_000, 10_000, 50_000, 100_000)]
    public int Objects;

    [IterationSetup]
    public void Make()
    {
        Log.EchoToConsole = false;
        _runtime?.Shutdown(runQuitHooks: false);
        _runtime = new Runtime();
        _objects.Clear();
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject($"o{i}");
            o.Transform.Position = new Vector3(i % 300, 0, i / 300);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Spinner>();
            o.AddComponent<Idle>();
            _objects.Add(o);
        }
        _runtime.Step(0.02f);
    }

    [Benchmark(Baseline = true, Description = "destroy at once, next frame")]
    public void AtOnce()
    {
        foreach (var o in _objects) Component.DestroyNow(o);
        _runtime.Step(0.02f);
    }

    [Benchmark(Description = "destroy queued, one frame, next frame")]
    public void Queued()
    {
        foreach (var o in _objects) Component.Destroy(o);
        _runtime.Step(0.02f);
        _runtime.Step(0.02f);
    }

    [Benchmark(Description = "scene change, next frame")]
    public void SceneChange()
    {
        _runtime.ReplaceScene("Next", -1, null, null);
        _runtime.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>Furnishing: the pieces of a group placed one after another on a floor (all kinds but the vase merge
/// their meshes), the merged meshes then drawn once (read, so the merge work is in the time), against the same
/// placements with merging switched off. The pieces are copied from their templates beforehand, asleep, and each
/// wakes just before it is placed, as the placer's copy is made just before it is carried (a piece that woke long
/// before the others would make the engine insert its colliders into the middle of its lists of live components);
/// the time is waking and placing. Divide by Pieces for one piece. The pieces stand 2 m apart on one large floor, as
/// in a furnished house (heaped onto one 2 m tile, every piece's colliders would overlap most others').</summary>
[MemoryDiagnoser]
public class FurnishBench
{
    private Runtime _runtime = null!;
    private BaseSocket _surface = null!;
    private BaseBuildingGroup _group = null!;
    private readonly List<BaseBuilding> _pieces = [];

    [Params(200, 1_000)]
    public int Pieces;

    [Params(true, false)]
    public bool Merging;

    private int Row => (int)MathF.Sqrt(Pieces) + 1;

    [IterationSetup]
    public void Make()
    {
        Log.EchoToConsole = false;
        _runtime?.Shutdown(runQuitHooks: false);
        _runtime = new Runtime();
        JYSettings.instance.JYBatchingEnabled = Merging;
        var furniture = new FurnitureTemplates();
        // The tile stretched to hold the pieces 2 m apart: its floor surface grows with it.
        var (floor, surface) = JoistryBatchBench.FloorOnGround(furniture, Row + 1);
        _group = floor.buildingGroup!;
        _surface = surface;
        SceneObject[] kinds = [furniture.Chair, furniture.Table, furniture.Shelf, furniture.Sofa, furniture.Vase];
        _pieces.Clear();
        foreach (var k in kinds) k.SetActive(false);
        for (int i = 1; i < Pieces; i++) _pieces.Add(Component.Copy(kinds[i % kinds.Length]).GetComponent<BaseBuilding>()!);
        foreach (var k in kinds) k.SetActive(true);
    }

    [Benchmark(Description = "place the pieces of a group, then read the merged meshes")]
    public int PlaceAll()
    {
        int row = Row;
        const float spacing = 2f;
        float origin = -0.5f * spacing * (row - 1);
        for (int i = 0; i < _pieces.Count; i++)
        {
            int k = i + 1;
            _pieces[i].SceneObject.SetActive(true);
            // Off the socket centre: a member standing exactly on a socket occupies it.
            JoistryBatchBench.Place(_pieces[i], _surface, new Vector3(origin + (k % row) * spacing + 0.03f, 0.1f, origin + (k / row) * spacing + 0.03f));
        }
        int vertices = 0;
        foreach (var t in _group.batchInstances) vertices += t.SceneObject.GetComponent<MeshFilter>()?.mesh?.VertexCount ?? 0;
        return vertices + _group.buildings.Count;
    }

    /// <summary>The same, then the frame that follows: the pieces' colliders are built into the physics world at the
    /// next step, so this row holds everything placing costs until the pieces stand in the world.</summary>
    [Benchmark(Description = "the same, then the next frame")]
    public int PlaceAllThenStep()
    {
        int n = PlaceAll();
        _runtime.Step(1f / 60f);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>One physics step of 1,000 awake boxes in stacks, among static colliders elsewhere (apart, or touching like
/// floor tiles), on the frame thread alone and with the runtime's default threading.</summary>
[MemoryDiagnoser]
public class AwakeBoxesStepBench
{
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;

    [Params(1_000, 10_000, 100_000)]
    public int StaticColliders;

    /// <summary>"one thread", or the runtime's default options (threaded from 200 awake bodies, on 4 threads).</summary>
    [Params("one thread", "defaults")]
    public string Threading = "";

    /// <summary>The static boxes 3 m "apart", or "touching" like the tiles of a floor.</summary>
    [Params("apart", "touching")]
    public string Statics = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime(Threading == "defaults" ? new RuntimeOptions() : new RuntimeOptions { ThreadedPhysicsFromAwakeBodies = 0 });
        CrateStacks.AddFloor(Vector3.Zero, 200, 200);
        int side = (int)MathF.Ceiling(MathF.Sqrt(StaticColliders));
        CrateStacks.AddStatic(StaticColliders, side, new Vector3(300, 0.5f, 0), Statics == "touching" ? 1f : 3f);
        CrateStacks.Add(25, 20, new Vector3(-25, 0, -20));
        _world = PhysicsWorld.Current;
        _world.AllowSleep = false;
        for (int i = 0; i < 100; i++) _runtime.Step(0.02f);
    }

    [Benchmark(Description = "one step, 1,000 awake boxes")]
    public void Step() => _runtime.Step(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>The player's yard from the game's content, stepped headless: what one frame allocates in steady state.</summary>
[MemoryDiagnoser]
public class PlayerYardFrameBench
{
    private TestWorld _world = null!;
    private IDisposable _content = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _content = GameContent.Use();
        if (Scenes.LoadNow("PlayerYard") is null) throw new InvalidOperationException("PlayerYard did not load");
        _world.Tick(120);
    }

    [Benchmark(Description = "PlayerYard frame, headless")]
    public void Frame() => _world.Tick();

    [GlobalCleanup]
    public void Cleanup()
    {
        _content.Dispose();
        _world.Dispose();
    }
}
