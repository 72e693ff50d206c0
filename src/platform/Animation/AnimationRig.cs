using System.Numerics;
using System.Text;
using Platform.Rendering;

namespace Platform.Animation;

public enum RigParameterKind { Bool, Float }

/// <summary>When an animated body stops updating.</summary>
public enum RigCulling
{
    /// <summary>Always animates.</summary>
    AlwaysAnimate,
    /// <summary>Bone transforms stop updating while the body is not visible.</summary>
    PauseWhenHidden,
}

/// <summary>Which clock moves the animation.</summary>
public enum RigUpdateMode
{
    /// <summary>Once per frame, scaled time.</summary>
    Frame,
    /// <summary>Once per physics step.</summary>
    PhysicsStep,
    /// <summary>Once per frame, real time (keeps going while the game is paused).</summary>
    Unscaled,
}

/// <summary>Bones of a humanoid body model, by the names scene data uses.</summary>
public enum BodyBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

[Serializable]
public sealed class RigParameter
{
    public string name = "";
    public RigParameterKind kind;
    public bool boolValue;
    public float floatValue;
}

[Serializable]
public sealed class BoneBinding
{
    public BodyBone bone;
    public Transform? transform;
}

/// <summary>Something on the rig's object that moves the bones from the parameters. Returns root motion for
/// this update, in the rig's local space.</summary>
public interface IRigMotion
{
    Vector3 Animate(AnimationRig rig, float dt);
}

/// <summary>
/// The animator of a body model: named bool and float parameters addressed by the stable hash of their name
/// (<see cref="HashName"/>), the root-motion, culling and update-mode settings, and bone look-up by humanoid
/// bone. Each update (per <see cref="updateMode"/>) it runs the <see cref="IRigMotion"/> components of its
/// object, unless culled, and applies their root motion to its own transform when <see cref="applyRootMotion"/>
/// is set. Frame thread.
/// </summary>
public sealed class AnimationRig : Component
{
    public bool applyRootMotion;
    public RigCulling cullingMode = RigCulling.AlwaysAnimate;
    public RigUpdateMode updateMode = RigUpdateMode.Frame;
    public List<RigParameter> parameters = [];
    public List<BoneBinding> bones = [];
    /// <summary>Set by a drawing backend that knows whether any camera sees the body; true when unknown.</summary>
    [NonSerialized] public bool seenByCamera = true;

    private readonly Dictionary<int, RigParameter> _byHash = [];
    private readonly HashSet<int> _warned = [];
    private readonly List<MeshRenderer> _renderers = [];
    private int _builtCount = -1;

    /// <summary>32-bit FNV-1a of the UTF-8 bytes: the same value in every run and on every machine.</summary>
    public static int HashName(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var b in Encoding.UTF8.GetBytes(name ?? "")) { h ^= b; h *= 16777619; }
            return (int)h;
        }
    }

    public RigParameter AddParameter(string name, RigParameterKind kind)
    {
        var existing = Find(HashName(name));
        if (existing is not null) return existing;
        var p = new RigParameter { name = name, kind = kind };
        parameters.Add(p);
        _builtCount = -1;
        return p;
    }

    public bool HasParameter(int hash) => Find(hash) is not null;

    public bool GetBool(int hash) => Find(hash) is { kind: RigParameterKind.Bool } p && p.boolValue;
    public float GetFloat(int hash) => Find(hash) is { kind: RigParameterKind.Float } p ? p.floatValue : 0f;
    public bool GetBool(string name) => GetBool(HashName(name));
    public float GetFloat(string name) => GetFloat(HashName(name));

    public void SetBool(int hash, bool value)
    {
        if (Get(hash, RigParameterKind.Bool) is { } p) p.boolValue = value;
    }

    public void SetFloat(int hash, float value)
    {
        if (Get(hash, RigParameterKind.Float) is { } p) p.floatValue = value;
    }

    public void SetBool(string name, bool value) => SetBool(HashName(name), value);
    public void SetFloat(string name, float value) => SetFloat(HashName(name), value);

    /// <summary>The transform bound to the bone, or null.</summary>
    public Transform? FindBone(BodyBone bone)
    {
        foreach (var b in bones)
        {
            if (b is not null && b.bone == bone && b.transform.Exists()) return b.transform;
        }
        return null;
    }

    /// <summary>The bone by its name ("LeftUpperArm"); null for an unknown name or an unbound bone.</summary>
    public Transform? FindBone(string boneName) =>
        Enum.TryParse<BodyBone>(boneName, ignoreCase: false, out var bone) && Enum.IsDefined(bone) ? FindBone(bone) : null;

    /// <summary>Whether a renderer of the body is on (and, when the backend reports it, seen by a camera).</summary>
    public bool IsVisible
    {
        get
        {
            if (!seenByCamera) return false;
            // Asked every update: a kept list instead of a new array each time.
            SceneObject.GetComponentsInChildren(_renderers);
            foreach (var r in _renderers)
            {
                if (r.IsActiveAndEnabled && r.Transform.LossyScale.LengthSquared() > 0) return true;
            }
            return false;
        }
    }

    protected override void OnFrame()
    {
        if (updateMode == RigUpdateMode.Frame) Step(Time.Delta);
        else if (updateMode == RigUpdateMode.Unscaled) Step(Time.UnscaledDelta);
    }

    protected override void OnPhysicsStep()
    {
        if (updateMode == RigUpdateMode.PhysicsStep) Step(Time.Delta);
    }

    /// <summary>One animation update of <paramref name="dt"/> seconds (also for tests).</summary>
    public void Step(float dt)
    {
        if (cullingMode == RigCulling.PauseWhenHidden && !IsVisible) return;
        var root = Vector3.Zero;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRigMotion m && comps[i].IsActiveAndEnabled) root += m.Animate(this, dt);
        }
        if (applyRootMotion && root != Vector3.Zero) Transform.Position += Transform.TransformDirection(root);
    }

    private RigParameter? Find(int hash)
    {
        if (_builtCount != parameters.Count)
        {
            _byHash.Clear();
            foreach (var p in parameters)
            {
                if (p is not null) _byHash.TryAdd(HashName(p.name), p);
            }
            _builtCount = parameters.Count;
        }
        return _byHash.GetValueOrDefault(hash);
    }

    private RigParameter? Get(int hash, RigParameterKind kind)
    {
        var p = Find(hash);
        if (p is not null && p.kind == kind) return p;
        if (_warned.Add(hash))
            Log.Warning(p is null ? $"Animation parameter {hash} does not exist on '{Name}'." : $"Animation parameter '{p.name}' on '{Name}' is not a {kind}.", this);
        return null;
    }
}
