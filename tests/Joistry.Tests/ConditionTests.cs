/*
 * Checks the conditions that decide whether a building may stand where it is, and what happens
 * when its support is removed. Each test creates a BuildWorld before anything else, so that its
 * objects live in that world. The building, terrain and collision conditions are tried on bare
 * probe objects among hand-placed colliders, with CheckCondition called directly. Collision
 * results also need world ticks, since the condition learns of colliders through trigger messages.
 * Ground support is tested on furniture stacked through real sockets, where removing a lower piece
 * must bring down what it carries.
 */
using System.Numerics;
using Joistry;
using Joistry.Conditions;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry.Tests;

public class ConditionTests
{
    /// <summary>
    /// The size is the full edge length around the centre, so a unit cube at z = 2 has its near
    /// face at z = 1.5. Layer 0 is the default and is not seen by the building ray.
    /// </summary>
    private static SceneObject Solid(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>A condition object at the origin looking along +z.</summary>
    private static T Probe<T>(Action<T>? setup = null) where T : BaseCondition, new()
    {
        var o = new SceneObject("Probe");
        var c = o.AddComponent<T>();
        // Runs after the component has been added, so settings made here cannot influence anything
        // it does while being added.
        setup?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Spawns a unit cube that is already a placed building. Layer 8 is set on the template because
    /// the building condition looks for colliders on that layer; on another layer the block would
    /// go unnoticed.
    /// </summary>
    private static SceneObject PlacedBuildingBlock(BuildWorld w, BuildingType type, Vector3 at)
    {
        var t = SceneObject.CreateTemplate("Block " + type);
        t.Layer = 8;
        var b = t.AddComponent<BaseBuilding>();
        b.buildingType = type;
        t.AddComponent<BoxCollider>().size = Vector3.One;
        var o = w.Spawn(t, at);
        o.GetComponent<BaseBuilding>()!.PlaceBuilding();
        return o;
    }

    /// <summary>
    /// The ray runs 5 units along +z. The foundation's near face is at 3.5 and passes on its own;
    /// the plain cube at 1.5 is then hit first and, having no building, makes the result false
    /// instead of letting the ray look further.
    /// </summary>
    [Fact]
    public void BuildingConditionByRayLetsOnlyTheNearestBuildingLayerHitDecide()
    {
        using var w = new BuildWorld();
        var c = Probe<CheckForBuildingCondition>(c => { c.buildings = BuildingType.Foundation; c.distance = 5; });
        Assert.False(c.CheckCondition()); // nothing within reach

        PlacedBuildingBlock(w, BuildingType.Foundation, new Vector3(0, 0, 4));
        Assert.True(c.CheckCondition());

        // A plain collider on the building layer in front, with no building above it: false.
        Solid("Plain", new Vector3(0, 0, 2), Vector3.One, layer: 8);
        Assert.False(c.CheckCondition());

        c.buildings = 0;
        Assert.False(c.CheckCondition());
    }

    /// <summary>
    /// The wall's near face at 1.5 is closer than the block's at 3.5, yet it is on layer 0, so it
    /// neither hides the building nor decides the result.
    /// </summary>
    [Fact]
    public void BuildingConditionRayIgnoresOtherLayers()
    {
        using var w = new BuildWorld();
        var c = Probe<CheckForBuildingCondition>(c => { c.buildings = BuildingType.Props; c.distance = 5; });
        PlacedBuildingBlock(w, BuildingType.Props, new Vector3(0, 0, 4));
        Solid("Default Layer Wall", new Vector3(0, 0, 2), Vector3.One, layer: 0);
        Assert.True(c.CheckCondition());
    }

    /// <summary>
    /// Here distance is the sphere's radius. The Props block lies within reach but has the wrong
    /// type. The second block carries Wall and Door, and sharing the one wanted flag is enough. It
    /// passes although the Props block is still there, so a mismatch does not veto a match as it
    /// does with the ray.
    /// </summary>
    [Fact]
    public void BuildingConditionBySphere()
    {
        using var w = new BuildWorld();
        var c = Probe<CheckForBuildingCondition>(c => { c.buildings = BuildingType.Wall; c.distance = 0; c.detectionMethod = DetectionType.Sphere; });
        Assert.False(c.CheckCondition());
        PlacedBuildingBlock(w, BuildingType.Props, new Vector3(0.8f, 0, 0));
        c.distance = 1;
        Assert.False(c.CheckCondition());
        PlacedBuildingBlock(w, BuildingType.Wall | BuildingType.Door, new Vector3(-0.9f, 0, 0));
        Assert.True(c.CheckCondition());
    }

    [Fact]
    public void TerrainConditionRayAndSphere()
    {
        using var w = new BuildWorld();
        var terrain = new SceneObject("Terrain");
        terrain.SetActive(false); // the collider reads its data when it wakes
        // The terrain is 10 by 10 units, so starting at -5 centres it under the probe, with its
        // base 3 units below the origin and within the ray's reach of 4.
        terrain.Transform.Position = new Vector3(-5, -3, -5);
        var data = new TerrainData(9, new Vector3(10, 1, 10));
        terrain.AddComponent<Terrain>().terrainData = data;
        terrain.AddComponent<TerrainCollider>().terrainData = data;
        terrain.SetActive(true);

        var c = Probe<CheckForTerrainCondition>(c => c.distance = 4);
        c.Transform.Position = new Vector3(0.3f, 0, 0.4f); // off the grid lines, where a ray meets one triangle
        c.Transform.Rotation = Rotation.Euler(90, 0, 0); // look down
        Assert.True(c.CheckCondition());

        // The rock's top is at y = -1, between probe and terrain. It blocks the ray, which goes by
        // the first hit, but not the sphere, which accepts terrain anywhere inside its radius. At
        // a radius of 0.5 the terrain is out of reach.
        var rock = Solid("Rock", new Vector3(0.3f, -1.5f, 0.4f), Vector3.One);
        Assert.False(c.CheckCondition()); // the rock is nearer than the terrain
        c.detectionMethod = DetectionType.Sphere;
        Assert.True(c.CheckCondition());
        c.distance = 0.5f;
        Assert.False(c.CheckCondition());
        Component.DestroyNow(rock);
    }

    /// <summary>
    /// The condition sets up its own trigger box and kinematic body, as the first checks show.
    /// Triggers and colliders with an allowed tag must not block, while an ordinary solid does
    /// until it leaves, is destroyed or gains an allowed tag.
    /// </summary>
    [Fact]
    public void CollisionConditionTracksSolidCollidersInsideItsVolume()
    {
        using var w = new BuildWorld();
        var c = Probe<CheckForCollisionCondition>(c => c.allowedTags.Add("Rug"));
        Assert.Equal(2, c.SceneObject.Layer);
        Assert.True(c.SceneObject.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(c.SceneObject.GetComponent<RigidBody>()!.isKinematic);
        Assert.True(c.DisableOnPlace);

        var trigger = Solid("Trigger", Vector3.Zero, Vector3.One);
        trigger.GetComponent<BoxCollider>()!.isTrigger = true;
        var rug = Solid("Rug", new Vector3(0.2f, 0, 0), Vector3.One);
        rug.Tag = "Rug";
        // Trigger messages come from the physics steps, so a few ticks must pass before the
        // condition can know about colliders that were added or moved.
        w.World.Tick(3);
        Assert.True(c.CheckCondition());

        var crate = Solid("Crate", new Vector3(0, 0.3f, 0), Vector3.One);
        w.World.Tick(3);
        Assert.Single(c.collisions);
        Assert.False(c.CheckCondition());

        crate.Transform.Position = new Vector3(0, 10, 0);
        w.World.Tick(3);
        Assert.True(c.CheckCondition());

        crate.Transform.Position = Vector3.Zero;
        w.World.Tick(3);
        Assert.False(c.CheckCondition());
        Component.DestroyNow(crate);
        Assert.True(c.CheckCondition()); // a destroyed collider stops blocking at the next check

        // Tagging with an allowed tag later also stops it blocking.
        var box = Solid("Box", Vector3.Zero, Vector3.One);
        w.World.Tick(3);
        Assert.False(c.CheckCondition());
        // No tick follows, so the tag has to be read again during the check; looking at it only on
        // entry would leave the box blocking.
        box.Tag = "Rug";
        Assert.True(c.CheckCondition());
    }

    /// <summary>
    /// Calls the trigger methods by hand, with the collider at y = 50 so that real physics cannot
    /// add messages of its own. Entering twice stores one entry, hence a single exit clears it, and
    /// a disabled collider is not stored at all.
    /// </summary>
    [Fact]
    public void CollisionBookkeepingRules()
    {
        using var w = new BuildWorld();
        var c = Probe<CheckForCollisionCondition>();
        var solid = Solid("Solid", new Vector3(0, 50, 0), Vector3.One).GetComponent<BoxCollider>()!;
        c.TriggerEntered(solid);
        c.TriggerEntered(solid);
        Assert.Single(c.collisions);
        c.TriggerExited(solid);
        Assert.Empty(c.collisions);
        solid.Enabled = false;
        c.TriggerEntered(solid);
        Assert.Empty(c.collisions);
    }
}

public class GroundSupportTests
{
    /// <summary>Floor on the ground, a table on the floor, a vase on the table.</summary>
    private static (BaseBuilding Floor, BaseBuilding Table, BaseBuilding Vase) Stack(BuildWorld w)
    {
        var ground = w.GroundSurface();
        var floor = w.PlaceAt(w.Furniture.FloorTile, ground, Vector3.Zero);
        // Built from the bottom up because each piece needs the socket of the one below. Heights
        // add up: the floor's surface is at 0.1 and a table top is 0.775 above its base, so the
        // vase is aimed at 0.875.
        var table = w.PlaceAt(w.Furniture.Table, BuildWorld.Socket(floor, "Floor Surface"), new Vector3(0, 0.1f, 0));
        var vase = w.PlaceAt(w.Furniture.Vase, BuildWorld.Socket(table, "Table Top"), new Vector3(0.2f, 0.875f, 0));
        return (floor, table, vase);
    }

    [Fact]
    public void RemovingTheBottomOfAStackMakesBothUpperPiecesFallInTheSameCall()
    {
        using var w = new BuildWorld();
        var (floor, table, vase) = Stack(w);
        var group = floor.buildingGroup!;
        Assert.Equal([floor, table, vase], group.buildings);

        // Zero health destroys the floor, the table loses its support and falls, and that in turn
        // drops the vase. No tick runs before the loop, so the whole chain has to finish inside
        // this assignment.
        floor.health = 0;
        foreach (var b in new[] { table, vase })
        {
            Assert.False(b.Enabled);
            Assert.False(b.hasGroup);
            Assert.Null(b.Transform.Parent);
            var body = b.SceneObject.GetComponent<RigidBody>()!;
            Assert.Equal(5f, body.mass);
            Assert.Equal(0.1f, body.drag, 4);
            Assert.False(b.SceneObject.GetComponentInChildren<CheckForGroundCondition>()!.Enabled);
            Assert.All(b.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        }
        // The group has lost all its buildings and must also leave the static list, which would
        // otherwise keep empty groups.
        Assert.DoesNotContain(group, BaseBuildingGroup.groups);

        // Brackets the delay before fallen pieces are removed: they still exist after 4.5 seconds
        // and are gone after 5.1.
        w.World.TickSeconds(4.5f);
        Assert.True(table.SceneObject.Exists() && vase.SceneObject.Exists());
        Assert.True(table.Transform.Position.Y < 0.1f); // falling for real
        w.World.TickSeconds(0.6f);
        Assert.False(table.SceneObject.Exists() || vase.SceneObject.Exists());
    }

    /// <summary>
    /// Support works upwards only. Removing the top piece leaves the others enabled and without a
    /// RigidBody, which is added to a piece when it falls.
    /// </summary>
    [Fact]
    public void RemovingSomethingThatCarriesNothingMakesNothingFall()
    {
        using var w = new BuildWorld();
        var (floor, table, vase) = Stack(w);
        vase.DestroyBuilding();
        Assert.True(table.Enabled && floor.Enabled);
        Assert.Null(table.SceneObject.GetComponent<RigidBody>());
        Assert.Equal([floor, table], floor.buildingGroup!.buildings);
    }

    /// <summary>
    /// A carried building changes support as it is aimed elsewhere, so the tie to the first table
    /// has to be dropped when the second takes over. Otherwise destroying tableA would bring down a
    /// vase standing on tableB.
    /// </summary>
    [Fact]
    public void ABuildingMovedToAnotherSupportDoesNotFallWithTheOldOne()
    {
        using var w = new BuildWorld();
        var ground = w.GroundSurface();
        var tableA = w.PlaceAt(w.Furniture.Table, ground, new Vector3(0, 0, 0));
        var tableB = w.PlaceAt(w.Furniture.Table, ground, new Vector3(3, 0, 0));
        var vase = w.Carry(w.Furniture.Vase);
        Assert.True(vase.HandlePlacing(BuildWorld.Hits((BuildWorld.Socket(tableA, "Table Top").Transform, new Vector3(0, 0.775f, 0)))));
        Assert.Same(tableA, vase.placedOn);
        Assert.True(vase.HandlePlacing(BuildWorld.Hits((BuildWorld.Socket(tableB, "Table Top").Transform, new Vector3(3, 0.775f, 0)))));
        vase.PlaceBuilding();
        Assert.Same(tableB.buildingGroup, vase.buildingGroup);

        tableA.DestroyBuilding();
        Assert.True(vase.Enabled);
        Assert.True(vase.hasGroup);
        tableB.DestroyBuilding();
        Assert.False(vase.Enabled);
    }

    [Fact]
    public void TwoGroundSupportsAndAHandlerAllFollowTheMoveAndThePieceFallsOnceWithItsNewSupport()
    {
        using var w = new BuildWorld();
        // The second condition goes into the template before Carry, so the carried vase is created
        // with both.
        var conditions = w.Furniture.Vase.Transform.Find(BaseBuilding.ConditionsParentName)!;
        var second = SceneObject.CreateTemplate("Ground Support 2");
        second.Transform.SetParent(conditions, false);
        second.AddComponent<CheckForGroundCondition>().destroyDelay = 5f;
        var ground = w.GroundSurface();
        var tableA = w.PlaceAt(w.Furniture.Table, ground, new Vector3(0, 0, 0));
        var tableB = w.PlaceAt(w.Furniture.Table, ground, new Vector3(3, 0, 0));
        var vase = w.Carry(w.Furniture.Vase);
        Assert.Equal(2, vase.SceneObject.GetComponentsInChildren<CheckForGroundCondition>().Length);
        var log = new List<string>();
        vase.OnPlacedOnChangedEvent += (o, n) => log.Add($"{o?.Name ?? "none"} -> {n?.Name ?? "none"}");

        Assert.True(vase.HandlePlacing(BuildWorld.Hits((BuildWorld.Socket(tableA, "Table Top").Transform, new Vector3(0, 0.775f, 0)))));
        Assert.True(vase.HandlePlacing(BuildWorld.Hits((BuildWorld.Socket(tableB, "Table Top").Transform, new Vector3(3, 0.775f, 0)))));
        vase.PlaceBuilding();
        // Both tables have the same name, so the second entry is the move from tableA to tableB.
        // Two entries mean one event per change of support, regardless of how many conditions
        // listen.
        Assert.Equal(["none -> Table", "Table -> Table"], log);

        tableA.DestroyBuilding();
        Assert.True(vase.Enabled);
        tableB.DestroyBuilding();
        Assert.False(vase.Enabled);
        // Both conditions notice the loss of tableB, yet the fall may happen just once; a second
        // run would show up as an extra RigidBody.
        Assert.Single(vase.SceneObject.GetComponents<RigidBody>());
        Assert.All(vase.SceneObject.GetComponentsInChildren<CheckForGroundCondition>(), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void DisabledConditionNeverFallsAndZeroDelayGoesAtTheEndOfTheFrame()
    {
        using var w = new BuildWorld();
        var (floor, table, vase) = Stack(w);
        // Switched off after placing, when the table already rests on its support, so the enabled
        // state has to be respected at the moment support is lost. This table is then destroyed
        // directly, which still drops the vase, whose own condition is enabled.
        table.SceneObject.GetComponentInChildren<CheckForGroundCondition>()!.Enabled = false;
        vase.SceneObject.GetComponentInChildren<CheckForGroundCondition>()!.destroyDelay = 0;
        table.DestroyBuilding();
        Assert.False(vase.Enabled);
        w.World.Tick();
        Assert.False(vase.SceneObject.Exists());

        // The second stack stands 20 units away from the remains of the first. Its floor is
        // destroyed under a table whose condition is off, so the table must stay enabled and get
        // no RigidBody.
        var ground = w.GroundSurface(new Vector3(20, 0, 0));
        var f2 = w.PlaceAt(w.Furniture.FloorTile, ground, new Vector3(20, 0, 0));
        var t2 = w.PlaceAt(w.Furniture.Table, BuildWorld.Socket(f2, "Floor Surface"), new Vector3(20, 0.1f, 0));
        t2.SceneObject.GetComponentInChildren<CheckForGroundCondition>()!.Enabled = false;
        f2.DestroyBuilding();
        Assert.True(t2.Enabled);
        Assert.Null(t2.SceneObject.GetComponent<RigidBody>());
    }
}
