using System.Numerics;
using Joistry;
using Joistry.Core.Physics;
using Joistry.Sockets;
using Platform;
using Platform.Rendering;
using TestKit;

namespace Joistry.Tests;

/// <summary>A fresh runtime with the template furniture, and helpers to carry, aim and place pieces.</summary>
public sealed class BuildWorld : IDisposable
{
    public BuildWorld()
    {
        World = new TestWorld();
        Furniture = new FurnitureTemplates();
    }

    public TestWorld World { get; }
    public FurnitureTemplates Furniture { get; }
    public LogCapture Log => World.Log;

    /// <summary>A carried copy of a template.</summary>
    public BaseBuilding Carry(SceneObject template, Vector3? at = null)
    {
        var o = Component.Copy(template, at ?? Vector3.Zero, Quaternion.Identity);
        return o.GetComponent<BaseBuilding>()!;
    }

    public SceneObject Spawn(SceneObject template, Vector3 at) => Component.Copy(template, at, Quaternion.Identity);

    /// <summary>Copies, carries over the first hit and places in one go; for building up a scene.</summary>
    public BaseBuilding PlaceAt(SceneObject template, BaseSocket socket, Vector3 point)
    {
        var b = Carry(template, point);
        Assert.True(b.HandlePlacing(Hits((socket.Transform, point))), $"{template.Name} could not be placed on {socket.Name}");
        b.PlaceBuilding();
        return b;
    }

    public static JYPhysicsHitsArray Hits(params (Transform T, Vector3 Point)[] hits)
    {
        var a = new JYPhysicsHitsArray();
        foreach (var (t, p) in hits) a.AddToList(new JYPhysicsHit { transform = t, point = p, distance = 1 });
        return a;
    }

    /// <summary>A socket of a building by its object's name (inactive ones included).</summary>
    public static BaseSocket Socket(BaseBuilding b, string name) =>
        b.SceneObject.GetComponentsInChildren<BaseSocket>(includeInactive: true).Single(s => s.Name == name);

    public static BaseSocket Socket(SceneObject o, string name) =>
        o.GetComponentsInChildren<BaseSocket>(includeInactive: true).Single(s => s.Name == name);

    /// <summary>The surface socket of a ground piece spawned at <paramref name="at"/>: where most scenes start.</summary>
    public BaseSocket GroundSurface(Vector3 at = default) => Socket(Spawn(Furniture.Ground, at), "Ground Surface");

    public void Dispose() => World.Dispose();
}

/// <summary>Hand-made parts for focused tests.</summary>
public static class Parts
{
    public static SceneObject BoxObject(string name, Vector3 size, Vector3 position, Material? material = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(size, Vector3.Zero);
        o.AddComponent<MeshRenderer>().SharedMaterials = [material ?? new Material("M")];
        return o;
    }

    /// <summary>A free-standing socket (no building) at a position.</summary>
    public static BaseSocket LooseSocket(string name, Vector3 position, Vector3 size, BuildingType receive, PlacingRestrictionType placing)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<BaseSocket>();
        s.receiveType = receive;
        s.placingType = placing;
        s.size = size;
        return s;
    }
}
