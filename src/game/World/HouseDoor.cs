using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// A door leaf on a hinge (this object; the leaf's collider is a child). Aim at it within <see cref="reach"/> and
/// press E to open or close it; while <see cref="locked"/> it stays shut and shows <see cref="lockedHint"/> instead.
/// The economy unlocks the doors of a bought house. The hint of the door in aim is <see cref="Prompt"/>, and is
/// drawn under the crosshair unless <see cref="drawPrompt"/> is off (when a HUD shows it).
/// </summary>
public sealed class HouseDoor : Platform.Component
{
    public bool locked;
    public string lockedHint = "Locked";
    public string openHint = "Press E to open";
    public string closeHint = "Press E to close";
    /// <summary>Swing when open, in degrees about the hinge's up axis.</summary>
    public float openAngle = 95f;
    public float degreesPerSecond = 220f;
    public float reach = 2.6f;
    public bool isOpen;
    /// <summary>The opening's portal: drawn through only while the door is not shut.</summary>
    public Platform.Rendering.Portal? portal;
    public static bool drawPrompt = true;

    private Quaternion _closed;
    private float _angle;
    private Camera? _camera;
    private float _hintTimer;

    /// <summary>The door the player is aiming at this frame, or none.</summary>
    public static HouseDoor? Aimed { get; private set; }

    /// <summary>What the aimed door says: its locked hint, or how to open or close it.</summary>
    public string Prompt => locked ? lockedHint : isOpen ? closeHint : openHint;

    public float Angle => _angle;

    static HouseDoor() => StaticState.Register("HouseDoor", () => { Aimed = null; drawPrompt = true; });

    protected override void OnCreate() => _closed = Transform.LocalRotation;

    // A door that goes (a scene load) is no longer the one in aim.
    protected override void OnDisabled()
    {
        if (ReferenceEquals(Aimed, this)) Aimed = null;
    }

    public void Open() { if (!locked) isOpen = true; }
    public void Close() => isOpen = false;

    /// <summary>What E does on the door: opens or closes it, or shows why it stays shut. True when it moved.</summary>
    public bool Use()
    {
        if (locked) { _hintTimer = 2f; isOpen = false; return false; }
        isOpen = !isOpen;
        return true;
    }

    protected override void OnFrame()
    {
        if (locked) isOpen = false;
        float target = isOpen ? openAngle : 0f;
        float step = degreesPerSecond * Time.Delta;
        if (MathF.Abs(target - _angle) > 0.01f)
        {
            _angle = MathF.Abs(target - _angle) <= step ? target : _angle + MathF.Sign(target - _angle) * step;
            Transform.LocalRotation = _closed * Rotation.Euler(0, _angle, 0);
        }
        _hintTimer = MathF.Max(0, _hintTimer - Time.Delta);
        if (portal is not null) portal.open = MathF.Abs(_angle) > 0.5f;

        if (!_camera.Exists()) _camera = Camera.Main;
        if (_camera is null) return;
        bool aimed = IsAimedFrom(_camera.Transform.Position, _camera.Transform.Forward);
        if (aimed) Aimed = this;
        else if (ReferenceEquals(Aimed, this)) Aimed = null;
        if (aimed && MobileInput.GetKeyDown(Key.E)) Use();
    }

    /// <summary>Whether a ray from a point hits this door's leaf first within reach.</summary>
    public bool IsAimedFrom(Vector3 origin, Vector3 direction)
    {
        if (!PhysicsQuery.Raycast(origin, direction, out var hit, reach, PhysicsQuery.DefaultLayers, TriggerInteraction.Ignore)) return false;
        return hit.Collider is { } c && ReferenceEquals(c.SceneObject.GetComponentInParent<HouseDoor>(), this);
    }

    protected override void OnGui()
    {
        if (!drawPrompt || !ReferenceEquals(Aimed, this) && _hintTimer <= 0) return;
        var style = new GuiStyle { fontSize = 22, alignment = TextAnchor.MiddleCenter, background = new Color(0, 0, 0, 0.45f) };
        float w = 360, h = 40;
        Gui.Label(new GuiRect((Gui.ScreenWidth - w) / 2, Gui.ScreenHeight / 2 + 40, w, h), Prompt, style);
    }
}
