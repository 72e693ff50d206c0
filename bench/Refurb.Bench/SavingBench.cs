#pragma warning disable SYSLIB0011 // the obsolete reference formatter is what the save file is measured against
using System.Numerics;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Joistry;
using Joistry.Core.AOI;
using Joistry.Core.PrefabDatabase;
using Joistry.Core.Saving;
using Joistry.Core.Threading;
using Platform;
using Platform.Rendering;

namespace Refurb.Bench;

/// <summary>
/// Saving and loading 10,000 placed pieces (100 groups of 100) end to end through the save manager: collecting
/// the records and writing the file crash-safe; reading it and rebuilding every piece, group and merged mesh.
/// Beside them, our serializer and the reference formatter writing and reading the same records in memory.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SavingBench
{
    private const int Groups = 100, PerGroup = 100;

    private Runtime _runtime = null!;
    private string _folder = null!;
    private BaseJYSaveData[] _records = null!;
    private byte[] _ours = null!, _reference = null!;
    private readonly MemoryStream _sink = new();

    [GlobalSetup]
    public void Setup()
    {
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        Log.EchoToConsole = false;
        _folder = Path.Combine(Path.GetTempPath(), "refurb-bench-saving-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        Environment.SetEnvironmentVariable(Application.DataFolderVariable, _folder);
        _runtime = new Runtime();
        var furniture = new FurnitureTemplates();
        PrefabDB.Use(furniture.Database());
        JYSettings.instance.JYBatchingEnabled = false; // building the scene only; merging is back on for the loads
        for (int g = 0; g < Groups; g++)
        {
            var origin = new Vector3(g % 10 * 30, 0, g / 10 * 30);
            var floor = Place(furniture.FloorTile, origin, null);
            for (int i = 1; i < PerGroup; i++)
                Place(furniture.Chair, origin + new Vector3(i % 10 * 2 - 9, 0.1f, i / 10 * 2 - 9), floor);
        }
        JYSettings.instance.JYBatchingEnabled = true;
        _runtime.Step(1f / 60f);
        _records = [.. JYSavingManager.ReturnSaveData()];
        if (_records.Length != Groups || ((BuildingGroupSaveData)_records[^1]).buildingsData.Count != PerGroup)
            throw new InvalidOperationException("the scene is not 100 groups of 100");
        _ours = ((MemoryStream)JYSavingManager.Serialize(new MemoryStream())).ToArray();
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, _records);
        _reference = ms.ToArray();
        JYSavingManager.Save();
        Console.WriteLine($"// save file: {new FileInfo(JYSavingManager.dataPath).Length} bytes; reference stream {_reference.Length} bytes");
    }

    private static BaseBuilding Place(SceneObject template, Vector3 at, BaseBuilding? on)
    {
        var b = Component.Copy(template, at, Quaternion.Identity).GetComponent<BaseBuilding>()!;
        b.placedOn = on;
        b.PlaceBuilding();
        return b;
    }

    [Benchmark(Description = "Save: scene to file"), BenchmarkCategory("Save")]
    public void SaveEndToEnd() => JYSavingManager.Save();

    [Benchmark(Description = "Write: ours, in memory"), BenchmarkCategory("Save")]
    public long WriteOurs()
    {
        _sink.Position = 0;
        JoistrySaveFormat.Serializer.Write(_sink, _records);
        return _sink.Position;
    }

    [Benchmark(Baseline = true, Description = "Write: reference, in memory"), BenchmarkCategory("Save")]
    public long WriteReference()
    {
        _sink.Position = 0;
        new BinaryFormatter().Serialize(_sink, _records);
        return _sink.Position;
    }

    /// <summary>Each load starts from a scene without groups.</summary>
    [IterationSetup(Targets = [nameof(LoadEndToEnd), nameof(LoadUntilReady), nameof(LoadAndPromote)])]
    public void ClearScene()
    {
        foreach (var g in BaseBuildingGroup.groups.ToArray()) Component.DestroyNow(g.SceneObject);
        // A whole physics step, so the departed bodies leave Jitter here and not inside the measured load.
        _runtime.Step(_runtime.Clock.FixedDelta);
    }

    [Benchmark(Description = "Load: file to scene, merged"), BenchmarkCategory("Load")]
    public int LoadEndToEnd()
    {
        JYSavingManager.Load();
        return BaseBuildingGroup.groups.Count;
    }

    /// <summary>The load and what it leaves to the next frame: colliders get their physics bodies at the first step,
    /// and merged meshes are combined when first read (drawn). The frame is one physics step long, so that step
    /// always runs (a shorter frame only sometimes reaches it).</summary>
    [Benchmark(Description = "Load, then ready: first step, merged meshes made"), BenchmarkCategory("Load")]
    public int LoadUntilReady()
    {
        JYSavingManager.Load();
        _runtime.Step(_runtime.Clock.FixedDelta);
        int vertices = 0;
        foreach (var g in BaseBuildingGroup.groups)
        {
            foreach (var t in g.batchInstances)
            {
                if (t.Exists() && t.SceneObject.GetComponent<MeshFilter>()?.mesh is { } m) vertices += m.VertexCount;
            }
        }
        return vertices;
    }

    /// <summary>The load followed by the two collections that carry the rebuilt scene into the oldest generation. A
    /// collector setting that only postpones collections makes the plain load faster and leaves this cost to the
    /// first frames of play; this row shows what a setting really saves.</summary>
    [Benchmark(Description = "Load, then its objects promoted (two collections)"), BenchmarkCategory("Load")]
    public int LoadAndPromote()
    {
        JYSavingManager.Load();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        return BaseBuildingGroup.groups.Count;
    }

    [Benchmark(Description = "Read: ours, records only"), BenchmarkCategory("Load")]
    public int ReadOurs() => JoistrySaveFormat.Serializer.Read<BaseJYSaveData[]>(_ours).Length;

    [Benchmark(Baseline = true, Description = "Read: reference, records only"), BenchmarkCategory("Load")]
    public int ReadReference() => ((BaseJYSaveData[])new BinaryFormatter().Deserialize(new MemoryStream(_reference))).Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Shutdown(runQuitHooks: false);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The area-of-interest service over 1,000 groups: the frame thread's share (copying positions and zone values,
/// then the drain that runs the switch-overs) and the worker's distance pass, with no group changing state and with
/// every group switching.
/// </summary>
[MemoryDiagnoser]
public class AOIBench
{
    private Runtime _runtime = null!;
    private BaseAOIFinder _finder = null!;
    private bool _far;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        var furniture = new FurnitureTemplates();
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 25; z++)
            {
                var b = Component.Copy(furniture.Chair, new Vector3(x * 5, 0, z * 5), Quaternion.Identity).GetComponent<BaseBuilding>()!;
                b.PlaceBuilding();
            }
        var o = new SceneObject("Finder");
        _finder = o.AddComponent<BaseAOIFinder>();
        _finder.radius = 500; // every group in range
        _runtime.Step(1f / 60f);
        if (AOIManager.targets.Length != 1000) throw new InvalidOperationException("not 1,000 groups");
    }

    [Benchmark(Description = "Frame thread: copy positions")]
    public void FrameThreadCopy() => AOIManager.UpdatePositions();

    [Benchmark(Description = "Worker: distance pass, no change")]
    public int WorkerPassNoChange()
    {
        AOIManager.ComputeAOI(_finder);
        return ThreadManager.FrameQueueCount;
    }

    /// <summary>The worker's share, done before the timed drain: the finder jumps and every group changes state.</summary>
    [IterationSetup(Target = nameof(FrameThreadDrainAllSwitch))]
    public void PrepareSwitches()
    {
        _far = !_far;
        _finder.Transform.Position = _far ? new Vector3(5000, 0, 0) : Vector3.Zero;
        AOIManager.UpdatePositions();
        AOIManager.ComputeAOI(_finder);
        if (ThreadManager.FrameQueueCount != 1000) throw new InvalidOperationException("not every group switches");
    }

    [Benchmark(Description = "Frame thread: drain 1,000 switch-overs")]
    public void FrameThreadDrainAllSwitch() => ThreadManager.EngineThread();

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}
