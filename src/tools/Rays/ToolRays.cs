using Platform;
using Platform.Physics;
using Platform.StateMachines;

/// <summary>
/// A renovation tool: once per frame one physics ray straight ahead from this object; while it rests on a target
/// on the tool's layers the target's state machine is enabled (and the tool's sound object shown), and when the
/// ray finds nothing the last target's machine is disabled again (and the sound hidden). The machine does the
/// work; the tool only switches it. <see cref="TargetGot"/> is kept when the ray leaves, so every frame without a
/// hit disables that machine again.
/// </summary>
public abstract class ToolRay : Component
{
    /// <summary>The last object the ray accepted; never cleared.</summary>
    public SceneObject? TargetGot;
    /// <summary>Scene reference the tool does not read.</summary>
    public SceneObject? Empty;

    /// <summary>How far the ray reaches, in world units.</summary>
    public abstract float Reach { get; }

    /// <summary>The layers the ray sees.</summary>
    public abstract int LayerMask { get; }

    /// <summary>Shown while a target with a machine is aimed at; none for tools without a sound.</summary>
    protected virtual SceneObject? SoundObject => null;

    /// <summary>Whether a hit counts as a target (every hit, unless a tool says otherwise).</summary>
    protected virtual bool Accepts(in RayHit hit) => true;

    protected override void OnFrame()
    {
        var t = Transform;
        if (PhysicsQuery.Raycast(t.Position, t.Forward, out var hit, Reach, LayerMask) && Accepts(hit))
        {
            TargetGot = hit.Collider.SceneObject;
            ExistFSM();
        }
        else CheckValue();
    }

    /// <summary>A target was found: enable its machine and show the sound; nothing when it has no machine.</summary>
    public void ExistFSM()
    {
        var machine = TargetMachine();
        if (machine is null) return;
        machine.Enabled = true;
        SetSound(true);
    }

    /// <summary>No target this frame: disable the remembered target's machine and hide the sound.</summary>
    public void CheckValue()
    {
        var machine = TargetMachine();
        if (machine is null) return;
        machine.Enabled = false;
        SetSound(false);
    }

    /// <summary>The same as <see cref="CheckValue"/>, for scene data (a tool put away).</summary>
    public void ResetRaycast() => CheckValue();

    private StateMachine? TargetMachine() => TargetGot.Exists() ? TargetGot.GetComponent<StateMachine>() : null;

    private void SetSound(bool shown)
    {
        var sound = SoundObject;
        if (sound.Exists()) sound.SetActive(shown);
    }
}

public sealed class RaycastInteractionMop : ToolRay
{
    public SceneObject? MopSFX;
    public override float Reach => 4f;
    public override int LayerMask => 0x20000000;
    protected override SceneObject? SoundObject => MopSFX;
}

public sealed class RaycastInteractionVacuum : ToolRay
{
    public SceneObject? VacuumSFX;
    public override float Reach => 2f;
    public override int LayerMask => 0x2000;
    protected override SceneObject? SoundObject => VacuumSFX;
}

public sealed class RaycastInteractionWindow : ToolRay
{
    public SceneObject? CleaningSFX;
    public override float Reach => 2f;
    public override int LayerMask => 0x100000;
    protected override SceneObject? SoundObject => CleaningSFX;
}

public sealed class RaycastInteractionTrash : ToolRay
{
    public override float Reach => 5f;
    public override int LayerMask => 0x4000;
}

public sealed class RaycastInteractionPaint : ToolRay
{
    public SceneObject? PaintingSFX;
    public override float Reach => 2.5f;
    public override int LayerMask => 0x8000;
    protected override SceneObject? SoundObject => PaintingSFX;
}

public sealed class RaycastInteractionTiles : ToolRay
{
    public SceneObject? TilesSFX;
    public override float Reach => 2f;
    public override int LayerMask => 0x20000;
    protected override SceneObject? SoundObject => TilesSFX;
}

public sealed class RaycastPLACE : ToolRay
{
    public override float Reach => 5f;
    public override int LayerMask => 0x20000;
}

/// <summary>Furniture: any layer the default queries see, but only a hit whose body is tagged "Furniture".</summary>
public sealed class RaycastFurnitureHandler : ToolRay
{
    public const string FurnitureTag = "Furniture";
    public override float Reach => 5f;
    public override int LayerMask => PhysicsQuery.DefaultLayers;
    protected override bool Accepts(in RayHit hit) => ToolHits.BodyTag(hit) == FurnitureTag;
}

/// <summary>Hint texts for what the player looks at, by the tag of the body hit within 5 units; looking into
/// empty space keeps the hints as they are.</summary>
public sealed class WindowDetect : Component
{
    public const float Reach = 5f;

    public SceneObject? DirtyWindowText;
    public SceneObject? MopText;
    public SceneObject? VacuumText;

    protected override void OnFrame()
    {
        var t = Transform;
        if (!PhysicsQuery.Raycast(t.Position, t.Forward, out var hit, Reach, PhysicsQuery.DefaultLayers)) return;
        var tag = ToolHits.BodyTag(hit);
        Show(DirtyWindowText, tag == "Grunge");
        Show(MopText, tag == "Mop");
        Show(VacuumText, tag == "Vacuum");
    }

    private static void Show(SceneObject? hint, bool shown)
    {
        if (hint.Exists()) hint.SetActive(shown);
    }
}

internal static class ToolHits
{
    /// <summary>The tag of the hit body: the rigid body's object when one was hit, else the collider's.</summary>
    public static string BodyTag(in RayHit hit) =>
        hit.RigidBody.Exists() ? hit.RigidBody.SceneObject.Tag : hit.Collider.SceneObject.Tag;
}
