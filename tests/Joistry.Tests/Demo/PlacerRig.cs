using System.Numerics;
using Joistry.Demo;
using Platform;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.StateMachines;
using Platform.UI;

namespace Joistry.Tests.Demo;

/// <summary>
/// Open ground with a placer whose camera looks straight down from 5 m, so the mid-screen ray meets the ground
/// right under the camera. Catalogue: slot 0 = table, chair, sofa; slot 1 = lamp, vase, wall. The six shop
/// controls are plain objects; a "RemovingAmount" machine on the float handler books removals into "money" and
/// counts each event; the placed event pays out of the same money.
/// </summary>
public sealed class PlacerRig : IDisposable
{
    public static readonly IReadOnlyDictionary<string, float> Prices = new Dictionary<string, float>
    {
        ["Tables"] = 100, ["Chair"] = 40, ["Sofa"] = 300, ["Plants"] = 15, ["Technology"] = 60, ["Beds"] = 0,
    };

    public const float StartMoney = 10000;

    public PlacerRig(string sceneName = "Test", Func<SceneObject, BuildingPlacer>? addPlacer = null)
    {
        Build = new BuildWorld();
        var f = Build.Furniture;
        Ground = MakeGround();
        f.Table.Tag = "Tables";
        f.Chair.Tag = "Chair";
        f.Sofa.Tag = "Sofa";
        f.Vase.Tag = "Plants";
        f.Lamp.Tag = "Technology";
        // A body on the root: a ray that meets any part of the piece reports the root, as the shop needs.
        foreach (var t in new[] { f.Table, f.Chair, f.Sofa, f.Vase, f.Lamp })
        {
            var rb = t.AddComponent<RigidBody>();
            rb.isKinematic = true;
        }

        CameraObject = new SceneObject("Camera");
        Camera = CameraObject.AddComponent<Camera>();
        LookDownAt(0, 0);

        Float = new SceneObject("Float Handler");
        var money = new VariableDef { name = "money", number = StartMoney };
        var states = new List<StateDef> { new() { name = "Idle" } };
        var any = new List<TransitionDef>();
        foreach (var (tag, price) in Prices)
        {
            var ev = tag + "Remove";
            states.Add(new StateDef
            {
                name = ev,
                actions = [new ActionDef { type = "AddNumber", variable = "money", value = price }],
            });
            any.Add(new TransitionDef { eventName = ev, target = ev });
        }
        Machine = (StateMachine)Float.AddComponent(new StateMachine
        {
            machineName = BuildingPlacer.RemovingMachineName, startState = "Idle", variables = [money], states = states, anyStateTransitions = any,
        });

        var uiObject = new SceneObject("Demo UI");
        var controls = new SceneObject("Controls").AddComponent<UiText>();
        var prompt = new SceneObject("Prompt").AddComponent<UiText>();
        Ui = (DemoUI)uiObject.AddComponent(new DemoUI { controls = controls, inspectedTarget = prompt });

        var o = new SceneObject("Placer");
        o.SetActive(false);
        Placer = addPlacer?.Invoke(o) ?? o.AddComponent<BuildingPlacer>();
        Placer.playerCamera = Camera;
        Placer.buildings =
        [
            new BuildingSlot { buildings = [f.Table, f.Chair, f.Sofa] },
            new BuildingSlot { buildings = [f.Lamp, f.Vase, f.Wall] },
        ];
        foreach (var name in new[] { "ModeText", "FlippingEndButton", "PlaceButton", "RemoveButton", "RotateButton", "ActiveDeleter" })
        {
            var c = new SceneObject(name);
            Controls[name] = c;
        }
        Placer.ModeText = Controls["ModeText"];
        Placer.FlippingEndButton = Controls["FlippingEndButton"];
        Placer.PlaceButton = Controls["PlaceButton"];
        Placer.RemoveButton = Controls["RemoveButton"];
        Placer.RotateButton = Controls["RotateButton"];
        Placer.ActiveDeleter = Controls["ActiveDeleter"];
        Placer.FloatHandler = Float;
        o.SetActive(true);
        Placer.CurrentActive = sceneName;
        Placer.OnBuildingPlacedEvent += b => Paid += Prices.GetValueOrDefault(b.SceneObject.Tag);
        World.Tick();
    }

    /// <summary>
    /// A plate with a grid of 2 m socket cells instead of one big socket: the library checks the line from the
    /// eye to a socket's pivot for other buildings, so one socket under the whole floor would be hidden by
    /// whatever stands near its centre.
    /// </summary>
    private static SceneObject MakeGround()
    {
        var ground = new SceneObject("Ground");
        var plate = new SceneObject("Plate");
        plate.Transform.SetParent(ground.Transform, false);
        plate.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        plate.AddComponent<BoxCollider>().size = new Vector3(40, 0.1f, 40);
        for (int x = -9; x <= 9; x += 2)
        {
            for (int z = -9; z <= 9; z += 2)
            {
                var s = Parts.LooseSocket($"Cell {x} {z}", new Vector3(x, 0, z), new Vector3(2, 0.02f, 2),
                    BuildingType.Foundation | BuildingType.Props, PlacingRestrictionType.FreelyBased);
                s.SceneObject.Layer = Platform.Content.Layers.NameToNumber(FurnitureTemplates.SocketLayerName);
                s.Transform.SetParent(ground.Transform, true);
            }
        }
        return ground;
    }

    /// <summary>The ground cell under a point.</summary>
    public Joistry.Sockets.BaseSocket CellAt(float x, float z)
    {
        int cx = (int)MathF.Floor(x / 2f) * 2 + 1, cz = (int)MathF.Floor(z / 2f) * 2 + 1;
        return BuildWorld.Socket(Ground, $"Cell {cx} {cz}");
    }

    public BuildWorld Build { get; }
    public TestKit.TestWorld World => Build.World;
    public SimulatedInput Input => World.Input;
    public SceneObject Ground { get; }
    public SceneObject CameraObject { get; }
    public Camera Camera { get; }
    public SceneObject Float { get; }
    public StateMachine Machine { get; }
    public DemoUI Ui { get; }
    public BuildingPlacer Placer { get; }
    public Dictionary<string, SceneObject> Controls { get; } = [];
    public float Paid { get; private set; }

    /// <summary>Money after the removal bookings of the machine and the payments of placements.</summary>
    public float Money => Machine.GetNumber("money") - Paid;

    public void LookDownAt(float x, float z, float height = 5f)
    {
        CameraObject.Transform.Position = new Vector3(x, height, z);
        CameraObject.Transform.Rotation = Rotation.Euler(90, 0, 0);
    }

    /// <summary>Selects an item, aims at (x, z), lets the preview follow for a frame and clicks.</summary>
    public BaseBuilding PlaceAt(int slot, int id, float x, float z)
    {
        Select(slot, id);
        LookDownAt(x, z);
        World.Tick();
        var b = Placer.currentBuilding!;
        Input.Tap(Key.Mouse0);
        World.Tick();
        Assert.True(b.isPlaced, $"{b.Name} was not placed at ({x}, {z}): {Placer.refusalReason}");
        return b;
    }

    public void Select(int slot, int id)
    {
        Placer.currentSlot = slot;
        Placer.currentID = id;
    }

    public void RemoveAt(float x, float z)
    {
        LookDownAt(x, z);
        World.Tick();
        Assert.NotNull(Placer.currentlyInspectedBuilding);
        Input.Tap(Key.Mouse1);
        World.Tick();
    }

    public bool Shown(string control) => Controls[control].ActiveSelf;

    /// <summary>The placed pieces, sorted: name, position and yaw to a centimetre and a degree, and what each stands on.</summary>
    public List<string> SceneState()
    {
        var list = new List<string>();
        foreach (var b in Component.FindAll<BaseBuilding>())
        {
            if (!b.isPlaced || !b.IsActiveAndEnabled) continue;
            var p = b.Transform.Position;
            float yaw = ((b.Transform.EulerAngles.Y % 360) + 360) % 360;
            list.Add(FormattableString.Invariant($"{b.Name} ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) yaw {MathF.Round(yaw) % 360:0} on {(b.placedOn.Exists() ? b.placedOn!.Name : "-")} group {(b.hasGroup ? "yes" : "no")}"));
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public void Dispose() => Build.Dispose();
}
