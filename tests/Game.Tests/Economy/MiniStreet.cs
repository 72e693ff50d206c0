using System.Numerics;
using Joistry;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.StateMachines;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>
/// A small street for the economy's rules: one house "FirstHouse" (price 1,000) with a kitchen and a bedroom,
/// a stain and a dust patch in the kitchen, a window in the bedroom, an old chair (junk), and a shop selling
/// chairs (120) and tables (200) with chairs scrapping for 30. Targets are finished the way the target kit
/// finishes them: their colliders go off.
/// </summary>
public sealed class MiniStreet : IDisposable
{
    public MiniStreet(TestWorld? world = null)
    {
        World = world ?? new TestWorld();
        Furniture = new FurnitureTemplates();
        var houseObj = new SceneObject("FirstHouse");
        houseObj.SetActive(false);
        House = houseObj.AddComponent<HouseSale>();
        House.price = 1000;
        var kitchen = Room(houseObj, "Kitchen", new Vector3(0, 0, 0));
        var bedroom = Room(houseObj, "Bedroom", new Vector3(8, 0, 0));
        Stain = Target(kitchen, "Stain", Jobs.MopLayer, new Vector3(1, 0.05f, 1));
        Dust = Target(kitchen, "Dust", Jobs.VacuumLayer, new Vector3(-1, 0.5f, 1));
        Window = Target(bedroom, "Window", Jobs.WindowLayer, new Vector3(8, 1.5f, 2.9f));
        houseObj.SetActive(true);
        Junk = Component.Copy(Furniture.Chair, new Vector3(-2, 0, -2), Quaternion.Identity);
        Junk.Name = "Old chair";
        Junk.Tag = "Chair";
        Junk.Transform.SetParent(kitchen.Transform);
        Junk.AddComponent<Junk>().house = "FirstHouse";
        var junk = Junk.GetComponent<BaseBuilding>()!;
        junk.PlaceBuilding();

        var shopObj = new SceneObject("FloatHandler");
        // Machines are built when created: fill them in before the object wakes.
        shopObj.SetActive(false);
        Shop = shopObj.AddComponent<Shop>();
        Shop.prices = [new CataloguePrice { name = "Chair", price = 120 }, new CataloguePrice { name = "Table", price = 200 }];
        Shop.scrap = [new ScrapPrice { tag = "Chair", price = 30 }];
        Shop.removalSource = () => Removing;
        Booker = RemovingAmountMachine(shopObj);
        shopObj.SetActive(true);
        World.Tick();
    }

    public TestWorld World { get; }
    public FurnitureTemplates Furniture { get; }
    public HouseSale House { get; }
    public Shop Shop { get; }
    public StateMachine Booker { get; }
    public SceneObject Stain { get; }
    public SceneObject Dust { get; }
    public SceneObject Window { get; }
    public SceneObject Junk { get; }
    /// <summary>The piece the placer is removing, as its inspected building.</summary>
    public BaseBuilding? Removing { get; set; }

    private static SceneObject Room(SceneObject house, string name, Vector3 at)
    {
        var room = new SceneObject(name);
        room.Transform.SetParent(house.Transform);
        room.Transform.Position = at;
        var floor = new SceneObject(name + " floor");
        floor.Transform.SetParent(room.Transform);
        floor.Transform.LocalPosition = Vector3.Zero;
        floor.Transform.LocalScale = new Vector3(6, 0.1f, 6);
        floor.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
        floor.AddComponent<MeshRenderer>();
        floor.AddComponent<BoxCollider>();
        // Walls' height: the room reaches 3 m up.
        var top = new SceneObject(name + " ceiling");
        top.Transform.SetParent(room.Transform);
        top.Transform.LocalPosition = new Vector3(0, 3, 0);
        top.Transform.LocalScale = new Vector3(6, 0.1f, 6);
        top.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
        top.AddComponent<MeshRenderer>();
        return room;
    }

    private static SceneObject Target(SceneObject room, string name, int layer, Vector3 at)
    {
        var t = new SceneObject(name) { Layer = layer };
        t.Transform.SetParent(room.Transform);
        t.Transform.Position = at;
        t.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.1f, 0.5f);
        var m = t.AddComponent<StateMachine>();
        m.machineName = "Job";
        m.states = [new StateDef { name = "Dirty" }];
        m.Enabled = false;
        return t;
    }

    /// <summary>The shop's "RemovingAmount" machine as the street's scene data has it: every removal event
    /// asks the shop to book the piece being removed.</summary>
    public static StateMachine RemovingAmountMachine(SceneObject on)
    {
        var m = on.AddComponent<StateMachine>();
        m.machineName = "RemovingAmount";
        m.states = [new StateDef { name = "Idle" }];
        foreach (var tag in new[] { "Chair", "Beds", "Carpet", "Sofa", "Plants", "WallPaints", "Technology", "Tables", "Bath", "KitchenSet", "Fridge" })
        {
            m.states.Add(new StateDef
            {
                name = tag,
                actions =
                [
                    new ActionDef { type = "CallOperation", targetName = "Shop", member = "BookRemoval", text = tag },
                    new ActionDef { type = "SendEvent", eventName = "Booked" },
                ],
                transitions = [new TransitionDef { eventName = "Booked", target = "Idle" }],
            });
            m.anyStateTransitions.Add(new TransitionDef { eventName = tag + "Remove", target = tag });
        }
        return m;
    }

    /// <summary>Finishes a job the way its machine does: the collider goes off.</summary>
    public static void Finish(SceneObject target)
    {
        foreach (var c in target.GetComponentsInChildren<Collider>()) c.Enabled = false;
    }

    /// <summary>A catalogue piece placed at a point, as the placer leaves it.</summary>
    public BaseBuilding Place(SceneObject template, Vector3 at)
    {
        var o = Component.Copy(template, at, Quaternion.Identity);
        o.Name = template.Name;
        var b = o.GetComponent<BaseBuilding>()!;
        b.isBeingPlaced = true;
        b.PlaceBuilding();
        return b;
    }

    public void Dispose() => World.Dispose();
}
