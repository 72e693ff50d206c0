using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;
using Platform.StateMachines;
using Color = Platform.Color;

/// <summary>The jobs of a house, one per tool; <see cref="JobKinds"/> says how each looks to the tools.</summary>
public enum JobKind { Stain, Dust, Cobweb, Grime, Trash, Paint, Tile }

/// <summary>One job target in a house: what it is, where its progress is kept and what it adds to the house's value.
/// The target's state machine (from the target kit) does the work; this only describes it for the house's lists.</summary>
public sealed class JobTarget : Platform.Component
{
    public JobKind kind;
    public string house = "";
    public string room = "";
    /// <summary>Global variable that holds 1 once the job is done: the target's object path.</summary>
    public string doneVariable = "";
    public float value;
    /// <summary>Global counter the finished job adds <see cref="value"/> to.</summary>
    public string counter = "";

    public bool IsDone => !string.IsNullOrEmpty(doneVariable) && GlobalVariables.GetNumber(doneVariable) >= 1f;

    /// <summary>The checklist's name of the job ("stains", "dust", "windows", "trash", "walls", "tiles").</summary>
    public string Job => JobKinds.Of(kind).Job;
}

/// <summary>
/// How each kind of job target is made: its tool's layer and tag, its value, and the target-kit prefab it is a
/// copy of. Until a kit prefab exists the builder makes a stand-in of the same shape (collider on the layer, tag,
/// and a machine that does the job while the use button is held), so swapping in the kit changes nothing else.
/// </summary>
public static class JobKinds
{
    public sealed record Info(JobKind Kind, string Job, string Layer, string Tag, float Value, string Prefab, float Seconds, bool PerClick, Color Look);

    public static readonly IReadOnlyList<Info> All =
    [
        new(JobKind.Stain, "stains", "Mop", "Mop", 10, "prefabs/targets/Stain", 1.5f, false, new Color(0.32f, 0.24f, 0.12f, 0.85f)),
        new(JobKind.Dust, "dust", "Vacuum", "Vacuum", 8, "prefabs/targets/Dust", 1f, false, new Color(0.55f, 0.53f, 0.5f, 1f)),
        new(JobKind.Cobweb, "dust", "Vacuum", "Vacuum", 8, "prefabs/targets/Cobweb", 1f, false, new Color(0.9f, 0.9f, 0.9f, 0.6f)),
        new(JobKind.Grime, "windows", "Windows", "Grunge", 15, "prefabs/targets/WindowGrime", 2f, false, new Color(0.45f, 0.4f, 0.25f, 0.6f)),
        new(JobKind.Trash, "trash", "Trash", "Untagged", 5, "prefabs/targets/Trash", 0f, true, new Color(0.25f, 0.45f, 0.3f, 1f)),
        new(JobKind.Paint, "walls", "Paint", "Untagged", 40, "prefabs/targets/PaintWall", 3f, false, new Color(0.62f, 0.6f, 0.5f, 1f)),
        new(JobKind.Tile, "tiles", "Tiles", "Untagged", 25, "prefabs/targets/TileSpot", 0f, true, new Color(0.42f, 0.38f, 0.34f, 1f)),
    ];

    public static Info Of(JobKind kind) => All[(int)kind];

    /// <summary>The checklist's job names in display order.</summary>
    public static readonly IReadOnlyList<string> Jobs = ["stains", "dust", "windows", "trash", "walls", "tiles"];

    /// <summary>Makes a target of <paramref name="kind"/> under <paramref name="parent"/> at a local pose; <paramref name="size"/>
    /// is the stand-in's box (the kit prefab keeps its own shape). The object's path names house and room.</summary>
    public static SceneObject Create(JobKind kind, SceneObject parent, string name, Vector3 localPosition, Quaternion localRotation,
        Vector3 size, string house, string room, string counter)
    {
        var info = Of(kind);
        var kit = Resources.LoadTemplate(info.Prefab);
        var o = kit is not null ? Runtime.Current.Copy(kit, parent.Transform) : StandIn(info, size);
        o.Name = name;
        if (kit is null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation;
        o.Layer = Layers.NameToNumber(info.Layer);
        o.Tag = info.Tag;
        var path = ObjectPath(o);
        var t = o.AddComponent<JobTarget>();
        t.kind = kind;
        t.house = house;
        t.room = room;
        t.doneVariable = path;
        t.value = info.Value;
        t.counter = counter;
        if (kit is null) FinishStandInMachine(o, info, t);
        return o;
    }

    /// <summary>"House/Room/Name": the names from the root down.</summary>
    public static string ObjectPath(SceneObject o)
    {
        var names = new List<string> { o.Name };
        foreach (var a in o.Ancestors()) names.Add(a.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static readonly Dictionary<JobKind, Material> Looks = [];

    static JobKinds() => StaticState.Register("JobKinds", Looks.Clear);

    private static SceneObject StandIn(Info info, Vector3 size)
    {
        var o = new SceneObject(info.Kind.ToString());
        o.SetActive(false);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
        if (!Looks.TryGetValue(info.Kind, out var look))
        {
            Looks[info.Kind] = look = new Material($"{info.Kind} stand-in")
            {
                Color = info.Look,
                Texture = ProceduralTextures.Get(info.Kind switch { JobKind.Tile => "tiles", JobKind.Paint => "plaster", JobKind.Trash => "carpet", _ => "dirt" }),
                Mode = info.Look.A < 1 ? RenderMode.Transparent : RenderMode.Opaque,
            };
        }
        o.AddComponent<MeshRenderer>().SharedMaterials = [look];
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// The stand-in's machine: off until a tool ray aims at it. Held use (or one click for trash and tiles) fills
    /// "progress"; when full it marks the job done, pays into the counter and switches the target off. A target
    /// already done when the house is built starts switched off.
    /// </summary>
    private static void FinishStandInMachine(SceneObject o, Info info, JobTarget target)
    {
        var m = o.AddComponent<StateMachine>();
        m.machineName = "Job";
        m.variables.Add(new VariableDef { name = "progress" });
        ActionDef A(string type) => new() { type = type };
        var dirty = new StateDef { name = "Dirty" };
        var work = new StateDef { name = "Working" };
        var done = new StateDef { name = "Done" };
        var held = A("TestKey");
        held.targetName = "mouse 0";
        held.text = info.PerClick ? "down" : "held";
        held.everyFrame = true;
        held.eventName = info.PerClick ? "Finish" : "Work";
        dirty.actions.Add(held);
        dirty.transitions.Add(new TransitionDef { eventName = info.PerClick ? "Finish" : "Work", target = info.PerClick ? "Done" : "Working" });
        if (!info.PerClick)
        {
            var rate = A("AddPerSecond");
            rate.variable = "progress";
            rate.value = 1f / info.Seconds;
            rate.parameters.Add(new ActionParam { name = "max", number = 1 });
            var full = A("CompareNumber");
            full.variable = "progress";
            full.text = ">=";
            full.value = 1;
            full.everyFrame = true;
            full.eventName = "Finish";
            var still = A("TestKey");
            still.targetName = "mouse 0";
            still.text = "held";
            still.everyFrame = true;
            still.elseEvent = "Stop";
            work.actions.AddRange([rate, full, still]);
            work.transitions.Add(new TransitionDef { eventName = "Finish", target = "Done" });
            work.transitions.Add(new TransitionDef { eventName = "Stop", target = "Dirty" });
        }
        var flag = A("SetNumber");
        flag.variable = target.doneVariable;
        flag.value = 1;
        var pay = A("AddNumber");
        pay.variable = target.counter;
        pay.value = target.value;
        var off = A("HideObject");
        done.actions.AddRange([flag, pay, off]);
        m.states.AddRange(info.PerClick ? [dirty, done] : [dirty, work, done]);
        m.Enabled = false;
        o.SetActive(!target.IsDone);
    }
}
