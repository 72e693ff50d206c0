using System.Numerics;
using BenchmarkDotNet.Attributes;
using Joistry;
using Joistry.Core.Physics;
using Joistry.Sockets;
using Platform;

namespace Refurb.Bench;

/// <summary>
/// The library's ray cast over 10,000 registered sockets (one linear pass; with a short reach most are skipped by
/// the pivot-distance test, with a long one every box is tested), against the engine's own first-hit ray.
/// </summary>
[MemoryDiagnoser]
public class JoistryRaycastBench
{
    private Runtime _runtime = null!;

    [Params(20f, 500f)]
    public float Reach;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        for (int x = 0; x < 100; x++)
        {
            for (int z = 0; z < 100; z++)
            {
                var o = new SceneObject("Socket") { Layer = 9 };
                o.Transform.Position = new Vector3(x * 2, 0, z * 2);
                o.Transform.Rotation = Rotation.Euler(0, (x * 7 + z * 13) % 90, 0);
                var s = o.AddComponent<BaseSocket>();
                s.receiveType = BuildingType.Props;
                s.size = new Vector3(1.5f, 0.1f, 1.5f);
            }
        }
        _runtime.Step(1f / 60f);
        if (JYPhysics.physicsObjects.Count != 10_000) throw new InvalidOperationException("sockets not registered");
    }

    [Benchmark]
    public int RaycastAll() =>
        JYPhysics.RaycastAll(new Vector3(100, 5, 100), new Vector3(0.01f, -1, 0.02f), Reach, LayersData.SocketMask, 0).Count;

    [Benchmark(Baseline = true)]
    public bool EngineRay() => Platform.Physics.PhysicsQuery.Raycast(new Ray(new Vector3(100, 5, 100), new Vector3(0.01f, -1, 0.02f)), out _, Reach);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}

/// <summary>One rebuild of the merged meshes of a group of 200 pieces (tear-down, combine, new objects, and the
/// frame that removes the old ones), against that frame alone.</summary>
[MemoryDiagnoser]
public class JoistryBatchBench
{
    private Runtime _runtime = null!;
    private BaseBuildingGroup _group = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        var furniture = new FurnitureTemplates();
        var (floor, surface) = FloorOnGround(furniture);
        SceneObject[] kinds = [furniture.Chair, furniture.Table, furniture.Shelf, furniture.Sofa];
        for (int i = 1; i < 200; i++)
        {
            var b = Component.Copy(kinds[i % kinds.Length]).GetComponent<BaseBuilding>()!;
            // Off the socket centre: a member standing exactly on a socket occupies it.
            Place(b, surface, new Vector3((i % 10) * 0.18f - 0.87f, 0.1f, (i / 10) * 0.09f - 0.87f));
        }
        _group = floor.buildingGroup!;
        if (_group.buildings.Count != 200) throw new InvalidOperationException($"group has {_group.buildings.Count} pieces");
        _runtime.Step(1f / 60f);
    }

    /// <summary>Places a piece on a socket at a point, as the placer does after its ray hit the socket.</summary>
    internal static void Place(BaseBuilding b, BaseSocket socket, Vector3 point)
    {
        var hits = new JYPhysicsHitsArray();
        hits.AddToList(new JYPhysicsHit { transform = socket.Transform, point = point, distance = 1 });
        if (!b.HandlePlacing(hits)) throw new InvalidOperationException($"{b.Name} refused");
        b.PlaceBuilding();
    }

    /// <summary>A floor tile placed on the ground, and its floor surface socket; <paramref name="stretch"/> widens the
    /// tile (and its surface) on x and z.</summary>
    internal static (BaseBuilding Floor, BaseSocket Surface) FloorOnGround(FurnitureTemplates furniture, float stretch = 1)
    {
        var ground = Component.Copy(furniture.Ground).GetComponentInChildren<BaseSocket>()!;
        var floor = Component.Copy(furniture.FloorTile).GetComponent<BaseBuilding>()!;
        floor.Transform.LocalScale = new Vector3(stretch, 1, stretch);
        Place(floor, ground, Vector3.Zero);
        return (floor, floor.SceneObject.GetComponentsInChildren<BaseSocket>(true).Single(s => s.Name == "Floor Surface"));
    }

    [Benchmark]
    public int RebuildAndFrame()
    {
        _group.Batch(true, null, false);
        _runtime.Step(1f / 60f);
        return _group.batchInstances.Count;
    }

    [Benchmark(Baseline = true)]
    public void FrameOnly() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}
