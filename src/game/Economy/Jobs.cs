using Platform;
using Platform.Physics;
using Platform.StateMachines;

/// <summary>The kinds of renovation job, told apart by the tool layer their targets sit on.</summary>
public enum JobType { Stains, Dust, Windows, Trash, Walls, Tiles, Junk }

/// <summary>
/// Finds the job targets of a house and tells whether each is finished. A target is a scene object on a tool
/// layer carrying a state machine; it is finished once its machine has switched its colliders off (which is
/// also how a finished target comes back after a reload) or once its finished flag, a global variable named
/// after its object path, is set.
/// </summary>
public static class Jobs
{
    public const int MopLayer = 29, VacuumLayer = 13, WindowLayer = 20, TrashLayer = 14, PaintLayer = 15, TileLayer = 17;

    public static JobType? KindOfLayer(int layer) => layer switch
    {
        MopLayer => JobType.Stains,
        VacuumLayer => JobType.Dust,
        WindowLayer => JobType.Windows,
        TrashLayer => JobType.Trash,
        PaintLayer => JobType.Walls,
        TileLayer => JobType.Tiles,
        _ => null,
    };

    /// <summary>What a job adds to its house when the target's machine declares no "value" of its own.</summary>
    public static float DefaultValue(JobType kind) => kind switch
    {
        JobType.Stains => 10,
        JobType.Dust => 8,
        JobType.Windows => 15,
        JobType.Trash => 5,
        JobType.Walls => 40,
        JobType.Tiles => 25,
        _ => 0,
    };

    public static string Label(JobType kind) => kind switch
    {
        JobType.Stains => "Stains",
        JobType.Dust => "Dust and cobwebs",
        JobType.Windows => "Windows",
        JobType.Trash => "Trash",
        JobType.Walls => "Walls to paint",
        JobType.Tiles => "Tile spots",
        _ => "Old furniture",
    };

    /// <summary>Whether the object is a job target: on a tool layer, with a state machine, and not a placing
    /// spot (placing spots share the tiles' layer but are where furniture goes, not a job).</summary>
    public static bool IsTarget(SceneObject o, out JobType kind)
    {
        kind = default;
        if (KindOfLayer(o.Layer) is not { } k) return false;
        if (o.GetComponent<StateMachine>() is null) return false;
        if (k == JobType.Tiles && o.Name.Contains("Placing", StringComparison.OrdinalIgnoreCase)) return false;
        kind = k;
        return true;
    }

    /// <summary>The value the target adds when finished.</summary>
    public static float ValueOf(SceneObject target, JobType kind)
    {
        var m = target.GetComponent<StateMachine>();
        if (m is not null && m.HasVariable("value")) return m.GetNumber("value");
        return DefaultValue(kind);
    }

    public static bool IsFinished(SceneObject target)
    {
        if (GlobalVariables.GetNumber(PathOf(target)) != 0) return true;
        bool anyCollider = false;
        foreach (var c in target.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            anyCollider = true;
            if (c.Enabled && c.SceneObject.ActiveInHierarchy) return false;
        }
        return anyCollider || !target.ActiveInHierarchy;
    }

    /// <summary>"House/Room/Object": the names from the scene root down.</summary>
    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
