using System.Numerics;
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;
using Platform.Tests.Content;
using TestKit;

namespace Platform.Tests.Physics;

/// <summary>Shape settings carry their own change notice: a change is seen by the next query or step, and the world
/// looks at nothing that did not change.</summary>
public class ShapeSettingTests
{
    /// <summary>A collider, a change of one shape setting, and a probe ray whose distance (or miss) tells them apart.</summary>
    private sealed record Case(Func<TestWorld, Collider> Make, Action<Collider> Change, Action<Collider> Back,
        Vector3 Origin, Vector3 Direction, float? Before, float? After);

    private const float Step = 0.02f; // one frame, one physics step
    private static readonly Vector3 Ahead = Vector3.UnitZ;
    private static readonly Vector3 From = new(0, 0, -10);

    private static T Add<T>(TestWorld w, Action<T>? set = null) where T : Collider, new()
    {
        var c = w.Object(typeof(T).Name).AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>A unit-half cube whose only triangles are its +z face, wound to face +z: a ray coming from -z meets
    /// their back and misses, the hull does not.</summary>
    private static Mesh BackFacedCube(float half)
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
        var m = new Mesh("cube") { Vertices = v };
        m.SetTriangles([4, 5, 6, 5, 7, 6], 0);
        return m;
    }

    private static TerrainData Flat(float height)
    {
        var d = new TerrainData(5, new Vector3(8, 4, 8));
        var h = new float[5, 5];
        for (int z = 0; z < 5; z++) for (int x = 0; x < 5; x++) h[z, x] = height;
        d.SetHeights(0, 0, h);
        return d;
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["box size"] = new(w => Add<BoxCollider>(w), c => ((BoxCollider)c).size = new Vector3(1, 1, 3), c => ((BoxCollider)c).size = Vector3.One, From, Ahead, 9.5f, 8.5f),
        ["box center"] = new(w => Add<BoxCollider>(w), c => c.center = new Vector3(0, 0, -2), c => c.center = Vector3.Zero, From, Ahead, 9.5f, 7.5f),
        ["box trigger flag"] = new(w => Add<BoxCollider>(w), c => c.isTrigger = true, c => c.isTrigger = false, From, Ahead, 9.5f, null),
        ["sphere radius"] = new(w => Add<SphereCollider>(w), c => ((SphereCollider)c).radius = 2, c => ((SphereCollider)c).radius = 0.5f, From, Ahead, 9.5f, 8f),
        ["capsule radius"] = new(w => Add<CapsuleCollider>(w), c => ((CapsuleCollider)c).radius = 1, c => ((CapsuleCollider)c).radius = 0.5f, From, Ahead, 9.5f, 9f),
        ["capsule height"] = new(w => Add<CapsuleCollider>(w, c => c.direction = 2), c => ((CapsuleCollider)c).height = 4, c => ((CapsuleCollider)c).height = 2, From, Ahead, 9f, 8f),
        ["capsule direction"] = new(w => Add<CapsuleCollider>(w), c => ((CapsuleCollider)c).direction = 2, c => ((CapsuleCollider)c).direction = 1, From, Ahead, 9.5f, 9f),
        ["mover height"] = new(w => Add<CharacterMover>(w), c => ((CharacterMover)c).height = 4, c => ((CharacterMover)c).height = 2, new Vector3(0, -10, 0), Vector3.UnitY, 9f, 8f),
        ["mover radius"] = new(w => Add<CharacterMover>(w), c => ((CharacterMover)c).radius = 1, c => ((CharacterMover)c).radius = 0.5f, From, Ahead, 9.5f, 9f),
        ["mesh shared mesh"] = new(w => Add<MeshCollider>(w, c => { c.convex = true; c.sharedMesh = BackFacedCube(0.5f); }),
            c => Swap(c, () => BackFacedCube(1)), c => Swap(c, null), From, Ahead, 9.5f, 9f),
        ["mesh convex switch"] = new(w => Add<MeshCollider>(w, c => c.sharedMesh = BackFacedCube(0.5f)),
            c => ((MeshCollider)c).convex = true, c => ((MeshCollider)c).convex = false, From, Ahead, null, 9.5f),
        ["terrain data"] = new(w => Add<TerrainCollider>(w, c => c.terrainData = Flat(0)),
            c => Swap(c, () => Flat(0.5f)), c => Swap(c, null), new Vector3(4, 10, 4), -Vector3.UnitY, 10f, 8f),
    };

    // The asset a collider had first and the one it was swapped to, so each swap hands over the very same assets.
    private static readonly Dictionary<Collider, (object? First, object Other)> Swapped = [];

    /// <summary>Gives a mesh or terrain collider another asset once made (<paramref name="other"/> null: its first back).</summary>
    private static void Swap(Collider c, Func<object>? other)
    {
        if (!Swapped.TryGetValue(c, out var pair))
            Swapped[c] = pair = (c is MeshCollider m0 ? m0.sharedMesh : ((TerrainCollider)c).terrainData, other!());
        var next = other is null ? pair.First : pair.Other;
        if (c is MeshCollider m) m.sharedMesh = (Mesh?)next;
        else ((TerrainCollider)c).terrainData = (TerrainData?)next;
    }

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    private static float? Probe(Case k)
    {
        bool hit = PhysicsQuery.Raycast(k.Origin, k.Direction, out var h, 100f, PhysicsQuery.AllLayers, TriggerInteraction.Ignore);
        return hit ? MathF.Round(h.Distance, 3) : null;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_setting_changed_between_two_queries_or_two_steps_is_seen_and_an_unchanged_one_costs_nothing(string name)
    {
        var k = Cases[name];
        using var w = new TestWorld();
        var c = k.Make(w);
        var world = PhysicsWorld.Current;
        Assert.Equal(k.Before, Probe(k));

        // Seen by the very next query, and undone by the next one.
        k.Change(c);
        Assert.Equal(k.After, Probe(k));
        k.Back(c);
        Assert.Equal(k.Before, Probe(k));

        // Seen by the next step: rebuilt once there, the query after it has nothing left to do.
        long before = world.Rebuilds;
        k.Change(c);
        w.Tick(1, Step);
        Assert.Equal(before + 1, world.Rebuilds);
        Assert.Equal(k.After, Probe(k));
        Assert.Equal(before + 1, world.Rebuilds);

        // Changed and changed back before anyone looked: no rebuild, by query or by step.
        k.Back(c);
        k.Change(c);
        Assert.Equal(k.After, Probe(k));
        w.Tick(3, Step);
        Assert.Equal(before + 1, world.Rebuilds);

        // Set while out of the world: taken up when it comes back.
        c.Enabled = false;
        k.Back(c);
        c.Enabled = true;
        Assert.Equal(k.Before, Probe(k));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Steps_rebuild_nothing_while_nothing_changes_in_a_world_of_many_colliders()
    {
        using var w = new TestWorld();
        for (int i = 0; i < 200; i++) w.Box(new Vector3(i * 2, 0, 0));
        var mesh = w.Object("Mesh", new Vector3(0, 5, 0)).AddComponent<MeshCollider>();
        mesh.sharedMesh = BackFacedCube(0.5f);
        w.Tick(1, Step);
        long before = PhysicsWorld.Current.Rebuilds;
        w.Tick(10, Step);
        Assert.Equal(before, PhysicsWorld.Current.Rebuilds);

        // A mesh edited in place carries no notice to its collider; the step still sees it.
        mesh.sharedMesh!.Vertices = [.. mesh.sharedMesh.Vertices.Select(v => v * 2)];
        w.Tick(1, Step);
        Assert.Equal(before + 1, PhysicsWorld.Current.Rebuilds);
    }

    [Fact]
    public void A_copy_of_a_template_carries_every_shape_setting_and_changes_apart_from_it()
    {
        using var w = new TestWorld();
        var template = SceneObject.CreateTemplate("Crate");
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 1, 3);
        box.center = new Vector3(0, 0, -1);
        var sensor = template.AddComponent<SphereCollider>();
        sensor.radius = 4;
        sensor.isTrigger = true;
        var mover = template.AddComponent<CharacterMover>();
        mover.height = 6;
        mover.center = new Vector3(0, 10, 0);

        var copy = w.Runtime.Copy(template, new Vector3(0, 0, 0), Quaternion.Identity);
        Assert.True(PhysicsQuery.Raycast(From, Ahead, out var hit, 100f, PhysicsQuery.AllLayers, TriggerInteraction.Ignore));
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Same(copy.GetComponent<BoxCollider>(), hit.Collider);
        Assert.True(PhysicsQuery.Raycast(From, Ahead, out hit, 100f, PhysicsQuery.AllLayers, TriggerInteraction.Collide));
        Assert.Equal(6f, hit.Distance, 3);
        Assert.True(copy.GetComponent<SphereCollider>()!.isTrigger);
        // The mover's capsule: centre 10 up, 6 tall.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit, 100f, PhysicsQuery.AllLayers, TriggerInteraction.Ignore));
        Assert.Equal(7f, hit.Distance, 3);

        copy.GetComponent<BoxCollider>()!.size = Vector3.One;
        Assert.Equal(new Vector3(1, 1, 3), box.size);
        Assert.True(PhysicsQuery.Raycast(From, Ahead, out hit, 100f, PhysicsQuery.AllLayers, TriggerInteraction.Ignore));
        Assert.Equal(8.5f, hit.Distance, 3);
    }

    [Fact]
    public void Scene_data_sets_shape_settings_by_the_names_scripts_use()
    {
        using var content = new ContentFixture();
        using var w = new TestWorld();
        SceneLoader.LoadIntoActiveScene("""
        {
          "objects": [
            { "id": "crate", "components": [ { "type": "BoxCollider", "fields": { "size": [1, 1, 3], "center": [0, 0, -1] } } ] },
            { "id": "zone", "transform": { "position": [0, 0, 20] },
              "components": [ { "type": "SphereCollider", "fields": { "radius": 2, "isTrigger": true } } ] },
            { "id": "post", "transform": { "position": [0, 0, 40] },
              "components": [ { "type": "CapsuleCollider", "fields": { "radius": 1, "height": 6, "direction": 2 } } ] }
          ]
        }
        """, "shapes.json");
        Assert.Empty(w.Log.Errors);
        var hits = PhysicsQuery.RaycastAll(From, Ahead, 100f, PhysicsQuery.AllLayers, TriggerInteraction.Collide)
            .OrderBy(h => h.Distance).Select(h => MathF.Round(h.Distance, 3)).ToArray();
        Assert.Equal([7.5f, 28f, 47f], hits);
        Assert.True(w.Runtime.FindComponent<SphereCollider>()!.isTrigger);
    }
}
