using System.Numerics;
using Platform.Input;

/// <summary>The on-screen controls of the mobile first-person kit plus one button per renovation tool; any may
/// be absent.</summary>
[Serializable]
public sealed class Inputs : MobileControlSet
{
    public TouchButton? windowButton;
    public TouchButton? vacuumButton;
    public TouchButton? objectRemoverButton;
    public TouchButton? objectAddingButton;
    public TouchButton? paintRollerButton;
    public TouchButton? mopButton;
}

/// <summary>
/// The kit's input facade with the tool buttons: each tool button reports whether it is held and how far the
/// finger dragged on it this frame (zero or false when the button is absent). <see cref="MobileControlInput.MoveInput"/> needs its
/// joystick: without one it answers zero and says so once.
/// </summary>
public sealed class FP_Input : MobileControlInput
{
    /// <summary>Take input from the on-screen controls; off: the look follows the mouse.</summary>
    public bool UseMobileInput = true;
    public Inputs mobileInputs = new();

    protected override MobileControlSet? Controls => mobileInputs;
    // The switch is the look component's: with it off the look reads the mouse, while the operations here keep
    // answering from the controls.
    protected override bool ReadsMobileInput => true;

    public Vector2 WindowInput() => DragOf(mobileInputs?.windowButton);
    public Vector2 VacuumInput() => DragOf(mobileInputs?.vacuumButton);
    public Vector2 MopInput() => DragOf(mobileInputs?.mopButton);
    public Vector2 AdderInput() => DragOf(mobileInputs?.objectAddingButton);
    public Vector2 RemoverInput() => DragOf(mobileInputs?.objectRemoverButton);
    public Vector2 PaintInput() => DragOf(mobileInputs?.paintRollerButton);

    public bool WindowButton() => HeldOf(mobileInputs?.windowButton);
    public bool VacuumButton() => HeldOf(mobileInputs?.vacuumButton);
    public bool MoppingButton() => HeldOf(mobileInputs?.mopButton);
    public bool ObjectAddingButton() => HeldOf(mobileInputs?.objectAddingButton);
    public bool ObjectRemoverButton() => HeldOf(mobileInputs?.objectRemoverButton);
    public bool PaintButton() => HeldOf(mobileInputs?.paintRollerButton);

    /// <summary>Whether any tool-capable button (shot or one of the six tools) is held.</summary>
    public bool AnyToolHeld() =>
        Shoot() || WindowButton() || VacuumButton() || MoppingButton() || ObjectAddingButton() || ObjectRemoverButton() || PaintButton();
}
