using System.Numerics;
using Platform;
using Platform.Content;
using Platform.StateMachines;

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
/// How each kind of job target is made: its tool's layer and tag and the target-kit prefab it is a copy of (the
/// prefab's machine does the job; see src/tools/README.md).
/// </summary>
public static class JobKinds
{
    /// <summary>A kind's checklist job, tool layer and tag, kit prefab, the prefab's own size on the floor (x, z) or on
    /// the wall (x, y), and whether the builder stretches it to the space it goes in (wall panels, window grime).</summary>
    public sealed record Info(JobKind Kind, string Job, string Layer, string Tag, string Prefab, Vector2 Footprint, bool Scaled);

    public static readonly IReadOnlyList<Info> All =
    [
        new(JobKind.Stain, "stains", "Mop", "Mop", "prefabs/targets/Stain", new(0.9f, 0.7f), false),
        new(JobKind.Dust, "dust", "Vacuum", "Vacuum", "prefabs/targets/Dust", new(0.7f, 0.7f), false),
        new(JobKind.Cobweb, "dust", "Vacuum", "Vacuum", "prefabs/targets/Cobweb", new(0.6f, 0.6f), false),
        new(JobKind.Grime, "windows", "Windows", "Grunge", "prefabs/targets/WindowGrime", new(1f, 1f), true),
        new(JobKind.Trash, "trash", "Trash", "Untagged", "prefabs/targets/Trash", new(0.4f, 0.4f), false),
        new(JobKind.Paint, "walls", "Paint", "Untagged", "prefabs/targets/WallPanel", new(2f, 2.4f), true),
        new(JobKind.Tile, "tiles", "Tiles", "Untagged", "prefabs/targets/TileSpot", new(0.6f, 0.6f), false),
    ];

    public static Info Of(JobKind kind) => All[(int)kind];

    /// <summary>The checklist's job names in display order.</summary>
    public static readonly IReadOnlyList<string> Jobs = ["stains", "dust", "windows", "trash", "walls", "tiles"];

    /// <summary>
    /// Copies the kind's target-kit prefab under <paramref name="parent"/> at a local pose, named <paramref name="name"/>.
    /// The copy is made inside the inactive <paramref name="staging"/> object and renamed before it joins the room, so its
    /// machine first runs with its final object path (which names its finished flag). <paramref name="size"/> stretches
    /// the prefabs that fit their space. It pays into <paramref name="counter"/> and counts into
    /// "HOUSE/ROOM/JOB" done. None, with an error line, when the kit has no such prefab.
    /// </summary>
    public static SceneObject? Create(JobKind kind, SceneObject staging, SceneObject parent, string name, Vector3 localPosition,
        Quaternion localRotation, Vector2? size, string house, string room, string counter)
    {
        var info = Of(kind);
        var kit = Resources.LoadTemplate(info.Prefab);
        if (kit is null) { Log.Error($"The target kit has no prefab {info.Prefab}.json for {kind}."); return null; }
        var o = Runtime.Current.Copy(kit, staging.Transform);
        o.Name = name;
        if (info.Scaled && size is { } s) o.Transform.LocalScale = new Vector3(s.X / info.Footprint.X, s.Y / info.Footprint.Y, 1);
        var kitTarget = o.GetComponent<RenovationTarget>();
        if (kitTarget is not null)
        {
            kitTarget.counter = counter;
            kitTarget.doneCounter = DoneCounter(house, room, info.Job);
        }
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation;
        var t = o.AddComponent<JobTarget>();
        t.kind = kind;
        t.house = house;
        t.room = room;
        t.doneVariable = kitTarget?.FinishedVariable ?? "";
        t.value = kitTarget?.value ?? 0;
        t.counter = counter;
        return o;
    }

    /// <summary>The global number that counts the finished jobs of one kind in one room.</summary>
    public static string DoneCounter(string house, string room, string job) => $"{house}/{room}/{job}";
}
