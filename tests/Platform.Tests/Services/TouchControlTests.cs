/*
 * Drives on-screen touch controls with simulated fingers and a simulated mouse, then checks the
 * controls, the input wrapper that game code reads, and a capsule controller that walks on them.
 * Layout places the same three controls for each test, so the touch positions below follow from
 * its numbers. Input is queued first and takes effect in the next Tick. A touch lasts one frame
 * only: a finger that stays down must be added again before each Tick, with the same id, or it
 * counts as lifted.
 */
using System.Numerics;
using Platform.Input;
using Platform.Physics;
using TestKit;

namespace Platform.Tests.Services;

public class TouchControlTests
{
    // Screen 1280 x 720 (the simulated device's default); positions from the bottom left, y up.
    private static T Control<T>(TouchControlLayer layer, T control) where T : TouchControl
    {
        // The object is put under the layer before the control is attached, so the control already
        // has its layer above it when it is added. The cast hands the caller back the concrete
        // type.
        var o = new SceneObject(control.controlName);
        o.Transform.SetParent(layer.Transform, false);
        return (T)o.AddComponent(control);
    }

    /// <summary>
    /// A control's centre is its anchor, as a fraction of the screen, plus its offset. On 1280 x
    /// 720 the joystick is centred at (200, 200) with its rim 100 away, the pad at (1280 - 300,
    /// 360) = (980, 360), and the button at (1280 - 100, 100) = (1180, 100).
    /// </summary>
    private static (TouchControlLayer Layer, TouchJoystick Stick, TouchPad Pad, TouchButton Crouch) Layout(TestWorld w)
    {
        var layer = w.Object("TouchControls").AddComponent<TouchControlLayer>();
        var stick = Control(layer, new TouchJoystick { controlName = "Move Joystick", anchor = new(0, 0), offset = new(200, 200), size = new(200, 200) });
        var pad = Control(layer, new TouchPad { controlName = "Look Touchpad", anchor = new(1, 0.5f), offset = new(-300, 0), size = new(400, 400) });
        var crouch = Control(layer, new TouchButton { controlName = "Crouch", anchor = new(1, 0), offset = new(-100, 100), size = new(120, 120) });
        return (layer, stick, pad, crouch);
    }

    [Fact]
    public void JoystickDraggedToTheEdgeReadsOneAndReleasesToZero()
    {
        using var w = new TestWorld();
        var (_, stick, _, _) = Layout(w);
        var centre = new Vector2(200, 200);

        w.Input.AddTouch(new Touch(4, centre, Vector2.Zero, TouchPhase.Began));
        w.Tick();
        Assert.Equal(0f, stick.Value.Length(), 4);

        // Up and right past the rim: held to length 1, y up.
        w.Input.AddTouch(new Touch(4, centre + new Vector2(300, 300), Vector2.Zero, TouchPhase.Moved));
        w.Tick();
        Assert.Equal(1f, stick.Value.Length(), 4);
        // The drag of (300, 300) is about 424 long against a rim of 100; cut to length 1, each
        // part is about 0.707, hence the bound of 0.7.
        Assert.True(stick.Horizontal > 0.7f && stick.Vertical > 0.7f);
        Assert.Equal(stick.Horizontal, TouchControls.GetHorizontal("Move Joystick"));

        // The finger lifts while still past the rim, so the zero comes from the release and not
        // from its position.
        w.Input.AddTouch(new Touch(4, centre + new Vector2(300, 300), Vector2.Zero, TouchPhase.Ended));
        w.Tick();
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void AMouseLockedToTheViewPressesNoControlAndKeepsItsClicksForTheGame()
    {
        using var w = new TestWorld();
        var (_, stick, _, _) = Layout(w);
        // The pointer was left over the joystick, then the cursor was locked to the view.
        w.Input.PointerPosition = new(200, 200);
        // The lock must be set before the Tick that sees the press; without it this same press
        // would grab the joystick, as the next test shows.
        MobileInput.CursorLock = CursorLock.Locked;
        w.Input.Hold(Key.Mouse0);
        w.Tick();
        Assert.False(w.Runtime.Input.PointerClaimedByUi);
        Assert.True(MobileInput.GetMouseButton(0));
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void MouseDragsTheJoystickAndIsClaimedFromTheGame()
    {
        using var w = new TestWorld();
        var (_, stick, _, _) = Layout(w);
        w.Input.PointerPosition = new(200, 200);
        w.Input.Hold(Key.Mouse0);
        w.Tick();
        Assert.True(w.Runtime.Input.PointerClaimedByUi);
        Assert.False(MobileInput.GetMouseButtonDown(0));

        // A relative move: from x 200 to 100, which is one full rim distance to the left and so
        // reads -1.
        w.Input.MovePointer(new Vector2(-100, 0));
        w.Tick();
        Assert.Equal(-1f, stick.Horizontal, 4);

        w.Input.Release(Key.Mouse0);
        w.Tick();
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void ButtonToggleFlipsOnEachPressAndReleasedLastsOneFrame()
    {
        using var w = new TestWorld();
        var (_, _, _, crouch) = Layout(w);
        var at = new Vector2(1180, 100);
        var seen = new List<(bool Held, bool Down, bool Released, bool Toggle)>();
        // Runs one frame with the finger in the given phase, or with no finger for null, and
        // records the button's state after it.
        void Frame(TouchPhase? phase)
        {
            if (phase is { } p) w.Input.AddTouch(new Touch(2, at, Vector2.Zero, p));
            w.Tick();
            seen.Add((crouch.Held, crouch.WentDown, crouch.Released, crouch.Toggle));
        }

        // The first press turns Toggle on and it stays on through the release and the idle frame;
        // the second press turns it off. Released is true only in the two Ended frames.
        Frame(TouchPhase.Began); Frame(TouchPhase.Stationary); Frame(TouchPhase.Ended); Frame(null);
        Frame(TouchPhase.Began); Frame(TouchPhase.Ended); Frame(null);

        Assert.Equal(
        [
            (true, true, false, true), (true, false, false, true), (false, false, true, true), (false, false, false, true),
            (true, true, false, false), (false, false, true, false), (false, false, false, false),
        ], seen);
    }

    [Fact]
    public void DragInputIsTheMovementTimesTheFrameTime()
    {
        using var w = new TestWorld();
        var (_, _, pad, crouch) = Layout(w);
        var p = new Vector2(980, 360);
        w.Input.AddTouch(new Touch(7, p, Vector2.Zero, TouchPhase.Began));
        w.Tick(1, 0.02f);
        // The touch itself reports a zero delta, so the pad has to work out the movement from the
        // positions in this frame and the last. Horizontal carries no frame time, unlike
        // DragInput.
        w.Input.AddTouch(new Touch(7, p + new Vector2(10, 5), Vector2.Zero, TouchPhase.Moved));
        w.Tick(1, 0.02f);
        Assert.Equal(new Vector2(10, 5) * pad.dragScale * 0.02f, pad.DragInput);
        Assert.Equal(10 * pad.sensitivity, pad.Horizontal, 4);

        // A finger that starts on the pad keeps it even off its edge; another finger works a button meanwhile.
        w.Input.AddTouch(new Touch(7, p + new Vector2(500, 0), Vector2.Zero, TouchPhase.Moved));
        w.Input.AddTouch(new Touch(8, new(1180, 100), Vector2.Zero, TouchPhase.Began));
        w.Tick(1, 0.02f);
        // Measured from the last position, not from where the finger went down: 500 - 10 = 490.
        Assert.Equal(490 * pad.dragScale * 0.02f, pad.DragInput.X, 3);
        Assert.True(crouch.Held);

        w.Tick(1, 0.02f); // both fingers gone without an end phase
        Assert.Equal(Vector2.Zero, pad.DragInput);
        Assert.False(pad.Held);
        // A finger that vanishes counts as a release, so the button cannot stay stuck down.
        Assert.True(crouch.Released);
    }

    [Fact]
    public void HiddenLayerLetsGoAndTakesNoFingers()
    {
        using var w = new TestWorld();
        var (layer, stick, _, _) = Layout(w);
        var centre = new Vector2(200, 200);
        // Landing 100 right of the centre reads 1 at once: the stick measures from its own centre,
        // not from where the finger first touched.
        w.Input.AddTouch(new Touch(1, centre + new Vector2(100, 0), Vector2.Zero, TouchPhase.Began));
        w.Tick();
        Assert.Equal(1f, stick.Horizontal, 4);

        TouchControls.HideLayer();
        // No Tick comes between hiding and these checks, so HideLayer itself must let go of the
        // stick. The new finger that follows lands on the same spot and must be ignored.
        Assert.False(layer.IsShown);
        Assert.Equal(0f, stick.Horizontal);
        w.Input.AddTouch(new Touch(2, centre + new Vector2(100, 0), Vector2.Zero, TouchPhase.Began));
        w.Tick();
        Assert.Equal(0f, stick.Horizontal);

        // Being switched on is not enough: without a touch screen the layer stays hidden unless
        // onEveryDevice is set.
        TouchControls.ShowLayer();
        TouchControls.DeviceHasTouchScreen = false;
        Assert.False(layer.IsShown);
        layer.onEveryDevice = true;
        Assert.True(layer.IsShown);
    }

    [Fact]
    public void WrapperEmulatesTheMouseWithAFreeFingerAndTouchesWithTheMouse()
    {
        using var w = new TestWorld();
        Layout(w);
        // A finger away from every control acts as mouse button 0 and moves the pointer.
        w.Input.AddTouch(new Touch(3, new(640, 300), Vector2.Zero, TouchPhase.Began));
        // (640, 300) is free because the joystick ends at x 300 and the pad starts at x 780.
        w.Tick();
        Assert.True(MobileInput.GetMouseButtonDown(0));
        Assert.True(MobileInput.GetKeyDown(Key.Mouse0));
        Assert.Equal(new Vector2(640, 300), MobileInput.PointerPosition);
        w.Input.AddTouch(new Touch(3, new(650, 305), new(10, 5), TouchPhase.Moved));
        w.Tick();
        Assert.True(MobileInput.GetMouseButton(0));
        // The axes scale the touch's delta by 0.1, so (10, 5) pixels read as 1 and 0.5.
        Assert.Equal(1f, MobileInput.GetAxis("Mouse X"), 4);
        Assert.Equal(0.5f, MobileInput.GetAxis("Mouse Y"), 4);
        w.Input.AddTouch(new Touch(3, new(650, 305), Vector2.Zero, TouchPhase.Ended));
        w.Tick();
        Assert.True(MobileInput.GetMouseButtonUp(0));

        // A finger on a control does not click the game.
        w.Input.AddTouch(new Touch(5, new(200, 200), Vector2.Zero, TouchPhase.Began));
        w.Tick();
        Assert.False(MobileInput.GetMouseButtonDown(0));

        // The mouse shows up as a touch.
        w.Input.PointerPosition = new(640, 100);
        w.Input.Hold(Key.Mouse0);
        w.Tick();
        var t = Assert.Single(MobileInput.Touches, x => x.FingerId == MobileInput.MouseFingerId);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(new Vector2(640, 100), t.Position);
        Assert.True(MobileInput.GetMouseButton(0));
    }

    [Fact]
    public void CapsuleControllerWalksOnTheJoystickOnlyWhileItCanControl()
    {
        using var w = new TestWorld();
        var (_, stick, _, crouch) = Layout(w);
        var player = w.Object("Player");
        var input = player.AddComponent<MobileControlInput>();
        input.controls = new MobileControlSet { moveJoystick = stick, crouchButton = crouch };
        var controller = player.AddComponent<MobileCapsuleController>();

        w.Input.AddTouch(new Touch(1, new(200, 300), Vector2.Zero, TouchPhase.Began)); // full forward
        w.Tick(1, 0.02f);
        // The touch is added again for each frame. With the first frame this makes 51 steps of 4 x
        // 0.02 = 0.08, about 4.08 units, which is why the range is not centred on an exact value.
        for (int i = 0; i < 50; i++) { w.Input.AddTouch(new Touch(1, new(200, 300), Vector2.Zero, TouchPhase.Stationary)); w.Tick(1, 0.02f); }
        Assert.Equal(new Vector3(0, 0, 1), input.MoveInput());
        Assert.InRange(player.Transform.Position.Z, 3.9f, 4.1f); // about 1 s at 4 units/s
        Assert.True(controller.IsGrounded);

        controller.canControl = false;
        var before = player.Transform.Position;
        // The stick is pushed in the first of the five frames, which alone would move the player
        // 0.08 if control were still on.
        w.Input.AddTouch(new Touch(1, new(200, 300), Vector2.Zero, TouchPhase.Stationary));
        w.Tick(5, 0.02f);
        Assert.Equal(before, player.Transform.Position);

        // Crouch is a toggle of the button; the capsule shrinks with its bottom kept at the feet.
        controller.canControl = true;
        w.Input.AddTouch(new Touch(2, new(1180, 100), Vector2.Zero, TouchPhase.Began));
        w.Tick(1, 0.02f);
        // No finger is down in this frame, yet Crouch stays true, because it follows the button's
        // toggle and not its press.
        w.Tick(1, 0.02f);
        Assert.True(input.Crouch());
        w.Tick(1, 0.02f);
        Assert.True(controller.IsCrouched);
        Assert.Equal(controller.crouchHeight, controller.CapsuleHeight);
        Assert.Equal(0f, controller.CapsuleCenter.Y - controller.CapsuleHeight / 2, 4);
    }

    [Fact]
    public void CapsuleControllerMovesThroughACharacterMoverWhenItHasOne()
    {
        using var w = new TestWorld();
        var (_, stick, _, _) = Layout(w);
        // The floor is centred at 0.5 and 1 high, so its top is at 1. The player starts at 2,
        // falls, and must rest with its origin near 1, since the origin is at the feet.
        var floor = w.Object("Floor", new Vector3(0, 0.5f, 0)).AddComponent<BoxCollider>();
        floor.size = new Vector3(40, 1, 40);
        var wall = w.Object("Wall", new Vector3(0, 2, 3)).AddComponent<BoxCollider>();
        wall.size = new Vector3(10, 4, 1);
        var player = w.Object("Player", new Vector3(0, 2, 0));
        player.AddComponent<MobileControlInput>().controls = new MobileControlSet { moveJoystick = stick };
        player.AddComponent<CharacterMover>();
        var controller = player.AddComponent<MobileCapsuleController>();
        controller.groundHeight = -100; // the plane must not be what holds it up

        w.Tick(50, 0.02f);
        Assert.True(controller.IsGrounded);
        Assert.InRange(player.Transform.Position.Y, 0.95f, 1.15f);

        // Walking starts only after the landing. Unhindered, 100 frames of 0.08 would carry the
        // player to z 8, far past the wall.
        for (int i = 0; i < 100; i++) { w.Input.AddTouch(new Touch(1, new(200, 300), Vector2.Zero, i == 0 ? TouchPhase.Began : TouchPhase.Stationary)); w.Tick(1, 0.02f); }
        // The capsule's surface stops at the face, so its centre stays one radius short, with 0.01
        // of slack.
        Assert.InRange(player.Transform.Position.Z, 1.5f, 2.5f - controller.radius + 0.01f); // stopped by the wall's face at 2.5
    }
}
