/*
 * Turns look and tool drags, or mouse movement, into a smoothed yaw of the body and a clamped
 * pitch of the head. Each frame ReadInputs fills one input pair per drag source, then OnFrame
 * blends the pairs in sequence into lookAt and scales the result by the chosen sensitivity. lookAt
 * and rotationY carry over between frames.
 */
using System.Numerics;
using Platform;
using Platform.Input;

/// <summary>
/// The kit's look, extended for the tool buttons: while a tool button is held the player aims by dragging on it,
/// at <see cref="ShootSensitivity"/>. Turns this object about its up axis and pitches <see cref="PlayerHead"/>,
/// which it keeps 0.25 below the top of the kit controller's capsule. Does nothing while the controller's
/// <c>canControl</c> is off.
/// </summary>
public sealed class FP_CameraLook : Component
{
    public Transform? PlayerHead;
    public float LookSensitivity = 2f;
    /// <summary>Sensitivity while a tool button is held.</summary>
    public float ShootSensitivity = 1f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>Look smoothing rate per second.</summary>
    public float Smooth = 25f;

    public Vector2 lookAt;
    public float sensitivity;
    public float rotationY;
    public float InputX, InputY;
    public float InputXWindow, InputYWindow;
    public float InputXVacuum, InputYVacuum;
    public float InputXMop, InputYMop;
    public float InputXPaint, InputYPaint;
    public float InputXRemover, InputYRemover;
    public float InputXAdder, InputYAdder;

    public FP_Input? playerInput;
    public MobileCapsuleController? controller;

    protected override void OnFrame()
    {
        if (!controller.Exists()) controller = GetComponent<MobileCapsuleController>();
        if (!playerInput.Exists()) playerInput = GetComponent<FP_Input>();
        // A missing controller does not match this pattern, so looking still works without one and
        // only the head height step is skipped.
        if (controller is { canControl: false }) return;
        var input = playerInput;
        if (!input.Exists()) return;

        ReadInputs(input);
        sensitivity = input.AnyToolHeld() ? ShootSensitivity : LookSensitivity;

        var head = PlayerHead;
        if (head.Exists() && controller.Exists())
        {
            var p = head.LocalPosition;
            // With the capsule centre at 1 and a height of 2 the target is 1 + 1 - 0.25 = 1.75;
            // the head closes 45% of the remaining gap per frame.
            float top = controller.CapsuleCenter.Y + controller.CapsuleHeight * 0.5f - 0.25f;
            head.LocalPosition = Vector3.Lerp(p, new Vector3(p.X, top, p.Z), 0.45f);
        }

        // A 0.02 s frame gives 25 * 0.02 = 0.5; the clamp keeps frames longer than 0.04 s from
        // overshooting.
        float k = Math.Clamp(Smooth * Time.Delta, 0f, 1f);
        // Order matters, as later pairs weigh more: at k = 0.5 the last counts 1/2 and the first
        // 1/128. When the pairs are equal, the seven steps together cover 127/128 of the distance.
        lookAt = Vector2.Lerp(lookAt, new Vector2(InputX, InputY), k);
        lookAt = Vector2.Lerp(lookAt, new Vector2(InputXWindow, InputYWindow), k);
        lookAt = Vector2.Lerp(lookAt, new Vector2(InputXVacuum, InputYVacuum), k);
        lookAt = Vector2.Lerp(lookAt, new Vector2(InputXPaint, InputYPaint), k);
        lookAt = Vector2.Lerp(lookAt, new Vector2(InputXAdder, InputYAdder), k);
        lookAt = Vector2.Lerp(lookAt, new Vector2(InputXRemover, InputYRemover), k);
        lookAt = Vector2.Lerp(lookAt, new Vector2(InputXMop, InputYMop), k);

        Transform.Rotate(new Vector3(0, lookAt.X * sensitivity / 10f, 0));
        // Pitch accumulates in this field instead of being read back from the head, so the limits
        // act on a signed value: 59.5 plus 1 stops at 60.
        rotationY = Math.Clamp(rotationY + lookAt.Y * sensitivity / 10f, minimumY, maximumY);
        if (head.Exists()) head.LocalEulerAngles = new Vector3(-rotationY, head.LocalEulerAngles.Y, 0);
    }

    private void ReadInputs(FP_Input input)
    {
        if (!input.UseMobileInput)
        {
            // The factor 10 cancels the division by 10 in OnFrame, so a settled mouse value of 0.3
            // at sensitivity 2 turns by 0.6.
            float mx = MobileInput.GetAxis("Mouse X") * 10f, my = MobileInput.GetAxis("Mouse Y") * 10f;
            InputX = InputXWindow = InputXVacuum = InputXMop = InputXPaint = InputXRemover = InputXAdder = mx;
            InputY = InputYWindow = InputYVacuum = InputYMop = InputYPaint = InputYRemover = InputYAdder = my;
            return;
        }
        // The look drag enters every pair, while a tool's drag enters only its own; an absent
        // button adds zero.
        var look = input.LookInput();
        (InputX, InputY) = Sum(look, input.ShotInput());
        (InputXWindow, InputYWindow) = Sum(look, input.WindowInput());
        (InputXVacuum, InputYVacuum) = Sum(look, input.VacuumInput());
        (InputXMop, InputYMop) = Sum(look, input.MopInput());
        (InputXPaint, InputYPaint) = Sum(look, input.PaintInput());
        (InputXRemover, InputYRemover) = Sum(look, input.RemoverInput());
        (InputXAdder, InputYAdder) = Sum(look, input.AdderInput());
    }

    private static (float, float) Sum(Vector2 a, Vector2 b) => (a.X + b.X, a.Y + b.Y);
}
