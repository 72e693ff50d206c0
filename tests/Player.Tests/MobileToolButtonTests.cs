/*
 * Tests the mobile touch controls from simulated fingers through FP_Input to the view turned by
 * FP_CameraLook. The constructor builds a fresh world with a player, nine buttons, a look pad and
 * a joystick, and the test framework runs it again for each test case. Drag and Lift queue touches
 * and tick the world, after which the tests read hold, drag and look values. The ToolButtons table
 * links a button field to its two queries, so one theory covers the seven tools.
 */
using System.Numerics;
using Platform;
using Platform.Input;

namespace Player.Tests;

/// <summary>The mobile kit's controller with the tool buttons and the tool look, driven by simulated fingers.</summary>
public sealed class MobileToolButtonTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Dictionary<string, TouchButton> _buttons = [];
    private readonly FP_Input _input;
    private readonly FP_CameraLook _look;
    private readonly Transform _head;
    private TouchPad _pad = null!;

    /// <summary>The seven drag-to-aim buttons: field of <see cref="Inputs"/>, drag and held queries.</summary>
    public static readonly (string Field, Func<FP_Input, Vector2> Drag, Func<FP_Input, bool> Held)[] ToolButtons =
    [
        ("shotButton", i => i.ShotInput(), i => i.Shoot()),
        ("windowButton", i => i.WindowInput(), i => i.WindowButton()),
        ("vacuumButton", i => i.VacuumInput(), i => i.VacuumButton()),
        ("mopButton", i => i.MopInput(), i => i.MoppingButton()),
        ("objectAddingButton", i => i.AdderInput(), i => i.ObjectAddingButton()),
        ("objectRemoverButton", i => i.RemoverInput(), i => i.ObjectRemoverButton()),
        ("paintRollerButton", i => i.PaintInput(), i => i.PaintButton()),
    ];

    public static TheoryData<string> ToolButtonNames => new(ToolButtons.Select(b => b.Field));

    public MobileToolButtonTests()
    {
        var layerObj = new SceneObject("Touch");
        var layer = layerObj.AddComponent<TouchControlLayer>();
        layer.onEveryDevice = true;
        var player = new SceneObject("Player");
        // The player stays inactive until its head and controls are assigned. Activating it only
        // at the end lets its components start with complete references.
        player.SetActive(false);
        player.AddComponent<MobileCapsuleController>();
        _input = player.AddComponent<FP_Input>();
        _look = player.AddComponent<FP_CameraLook>();
        var head = new SceneObject("Head");
        head.Transform.SetParent(player.Transform);
        _head = head.Transform;
        _look.PlayerHead = _head;

        int n = 0;
        // Crouch and reload have no drag query, so they join with null delegates, which the loop
        // discards and does not call.
        foreach (var (field, _, _) in ToolButtons.Concat([("crouchButton", null!, null!), ("reloadButton", null!, null!)]))
        {
            // Buttons sit 0.08 of the screen width apart. At 1280 px that is about 102 px, more
            // than their 80 px size, so one finger cannot press two.
            var b = Control<TouchButton>(layerObj, field, new Vector2(0.1f + 0.08f * n++, 0.2f));
            // The strings must match public fields of Inputs exactly. With a renamed field,
            // GetField returns null and the tests of this class fail here, in the constructor.
            typeof(Inputs).GetField(field)!.SetValue(_input.mobileInputs, b);
            _buttons[field] = b;
        }
        _pad = Control<TouchPad>(layerObj, "lookPad", new Vector2(0.7f, 0.7f));
        _pad.size = new Vector2(300, 200);
        _input.mobileInputs.lookPad = _pad;
        _input.mobileInputs.moveJoystick = Control<TouchJoystick>(layerObj, "joystick", new Vector2(0.15f, 0.5f));
        player.SetActive(true);
    }

    private static T Control<T>(SceneObject layer, string name, Vector2 anchor) where T : TouchControl, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(layer.Transform);
        var c = o.AddComponent<T>();
        c.controlName = name;
        c.anchor = anchor;
        c.size = new Vector2(80, 80);
        return c;
    }

    public void Dispose() => _world.Dispose();

    private Vector2 At(TouchControl c) => c.Center(_world.Input.ScreenSize);

    /// <summary>Fingers down on the controls for a frame, then moved by <paramref name="move"/> pixels per frame.</summary>
    private void Drag(TouchControl[] controls, Vector2 move, int frames = 1)
    {
        // Ids start at 1 and follow the array order. Lift builds the same ids, so it has to be
        // given the same array. The fingers are still down when this method returns, which lets a
        // test read the held state.
        for (int i = 0; i < controls.Length; i++) _world.Input.AddTouch(new Touch(i + 1, At(controls[i]), Vector2.Zero, TouchPhase.Began));
        _world.Tick();
        for (int f = 1; f <= frames; f++)
        {
            // The offset grows with the frame number while the delta stays the same: with a move
            // of 4, frame 3 is 12 px from the centre.
            for (int i = 0; i < controls.Length; i++) _world.Input.AddTouch(new Touch(i + 1, At(controls[i]) + move * f, move, TouchPhase.Moved));
            _world.Tick();
        }
    }

    private void Lift(TouchControl[] controls)
    {
        for (int i = 0; i < controls.Length; i++) _world.Input.AddTouch(new Touch(i + 1, At(controls[i]), Vector2.Zero, TouchPhase.Ended));
        _world.Tick();
    }

    [Theory]
    [MemberData(nameof(ToolButtonNames))]
    public void Each_tool_button_reports_its_own_hold_and_drag_and_switches_to_the_tool_sensitivity(string field)
    {
        _look.LookSensitivity = 2;
        _look.ShootSensitivity = 0.5f;
        _world.Tick();
        Assert.Equal(2, _look.sensitivity);
        Drag([_buttons[field]], new Vector2(3, 0));
        // Goes through all seven tools, so a press that also shows up in another tool's query
        // fails the test.
        foreach (var (other, drag, held) in ToolButtons)
        {
            Assert.Equal(other == field, held(_input));
            Assert.Equal(other == field, drag(_input).X > 0);
        }
        Assert.Equal(0.5f, _look.sensitivity);
        Lift([_buttons[field]]);
        _world.Tick();
        Assert.Equal(2, _look.sensitivity);
    }

    [Fact]
    public void A_drag_on_the_held_mop_button_turns_the_view_but_slower_than_the_same_drag_on_the_look_pad()
    {
        _look.ShootSensitivity = _look.LookSensitivity; // compare the smoothing only
        Drag([_buttons["mopButton"]], new Vector2(4, 2), frames: 10);
        float mopYaw = _look.Transform.EulerAngles.Y, mopPitch = _look.rotationY;
        Lift([_buttons["mopButton"]]);
        Assert.True(mopYaw > 0.1f && mopPitch > 0);

        // Yaw, pitch and lookAt are cleared, or the pad drag would start from the mop's result and
        // the comparison would mean nothing.
        _look.Transform.Rotation = Quaternion.Identity;
        _look.rotationY = 0;
        _look.lookAt = Vector2.Zero;
        Drag([_pad], new Vector2(4, 2), frames: 10);
        Assert.True(_look.Transform.EulerAngles.Y > mopYaw * 1.5f, $"pad {_look.Transform.EulerAngles.Y} vs mop {mopYaw}");
        Assert.Equal(-_look.rotationY, ToSigned(_head.LocalEulerAngles.X), 2);
    }

    /// <summary>
    /// Euler angles can come back as 0 to 360, so 350 becomes -10 and compares with a signed pitch.
    /// </summary>
    private static float ToSigned(float a) => a > 180 ? a - 360 : a;

    [Fact]
    public void Pitch_stops_at_the_limits()
    {
        _look.minimumY = -10;
        _look.maximumY = 15;
        // Thirty frames of 40 px push well past the 15 degree limit. The way down gets twice as
        // many frames because it starts from the upper limit.
        Drag([_pad], new Vector2(0, 40), frames: 30);
        Assert.Equal(15, _look.rotationY);
        Drag([_pad], new Vector2(0, -40), frames: 60);
        Assert.Equal(-10, _look.rotationY);
    }

    /// <summary>
    /// Crouch is a latch and reload a pulse: crouch flips at a press and outlasts the release,
    /// while reload is true in the frame in which the finger lifts and false again in the next.
    /// </summary>
    [Fact]
    public void Crouch_toggles_at_each_press_and_reload_reports_the_release_frame()
    {
        Drag([_buttons["crouchButton"]], Vector2.Zero);
        Lift([_buttons["crouchButton"]]);
        _world.Tick(3);
        Assert.True(_input.Crouch()); // still crouched after the finger lifted
        Drag([_buttons["crouchButton"]], Vector2.Zero);
        Lift([_buttons["crouchButton"]]);
        Assert.False(_input.Crouch());

        Drag([_buttons["reloadButton"]], Vector2.Zero);
        Assert.False(_input.Reload());
        for (int i = 0; i < 1; i++) _world.Input.AddTouch(new Touch(1, At(_buttons["reloadButton"]), Vector2.Zero, TouchPhase.Ended));
        _world.Tick();
        Assert.True(_input.Reload());
        _world.Tick();
        Assert.False(_input.Reload());
    }

    [Fact]
    public void With_mobile_input_off_the_mouse_drives_every_pair_times_ten()
    {
        _input.UseMobileInput = false;
        _world.Input.MovePointer(new Vector2(5, -3)); // axes 0.5 and -0.3
        _world.Tick();
        // An axis is a tenth of the pixels and the look multiplies it by ten, so 5 px become 0.5
        // and then 5. The tool pairs must match the plain look pair.
        foreach (var (x, y) in new[] { (_look.InputX, _look.InputY), (_look.InputXWindow, _look.InputYWindow), (_look.InputXVacuum, _look.InputYVacuum),
                     (_look.InputXMop, _look.InputYMop), (_look.InputXPaint, _look.InputYPaint), (_look.InputXRemover, _look.InputYRemover), (_look.InputXAdder, _look.InputYAdder) })
        {
            Assert.Equal(5f, x, 4);
            Assert.Equal(-3f, y, 4);
        }
    }

    [Fact]
    public void With_mobile_input_off_the_controls_still_report_the_pad_and_only_the_look_follows_the_mouse()
    {
        _input.UseMobileInput = false;
        _world.Input.AddTouch(new Touch(1, At(_pad), Vector2.Zero, TouchPhase.Began));
        _world.Tick();
        // Pad and mouse move in the same frame by different amounts, so the values read afterwards
        // show which source they came from.
        _world.Input.AddTouch(new Touch(1, At(_pad) + new Vector2(3, -2), new Vector2(3, -2), TouchPhase.Moved));
        _world.Input.MovePointer(new Vector2(5, 0)); // 0.5 on "Mouse X"
        _world.Tick();
        Assert.True(_pad.DragInput.X > 0 && _pad.DragInput.Y < 0);
        Assert.Equal(_pad.DragInput, _input.LookInput());
        Assert.Equal((5f, 0f), (_look.InputX, _look.InputY)); // the look itself reads the mouse, times ten
    }

    [Fact]
    public void The_head_settles_a_quarter_below_the_top_of_the_capsule()
    {
        _world.Tick(30);
        var controller = _look.GetComponent<MobileCapsuleController>()!;
        // The quarter is a fixed 0.25 units, not a share of the height: centre 0 and height 2
        // would give 1 - 0.25 = 0.75.
        Assert.Equal(controller.CapsuleCenter.Y + controller.CapsuleHeight / 2 - 0.25f, _head.LocalPosition.Y, 3);
    }

    [Fact]
    public void Absent_controls_answer_zero_and_a_missing_joystick_is_reported_once()
    {
        var bare = new SceneObject("Bare").AddComponent<FP_Input>();
        _world.Tick(10);
        foreach (var (_, drag, held) in ToolButtons)
        {
            Assert.Equal(Vector2.Zero, drag(bare));
            Assert.False(held(bare));
        }
        Assert.False(bare.Reload() || bare.Crouch() || bare.Run() || bare.Jump());
        Assert.Equal(Vector2.Zero, bare.LookInput());
        // Thirty calls against one expected error show that the missing joystick is not logged
        // again on later calls.
        for (int i = 0; i < 30; i++) Assert.Equal(Vector3.Zero, bare.MoveInput());
        Assert.Single(_world.Log.Errors, e => e.Message.Contains("joystick"));
    }

    [Fact]
    public void Nothing_turns_while_the_controller_has_no_control()
    {
        // Pad drags turn the view in the tests above, so the exact zeros for pitch and yaw come
        // from this flag.
        _look.GetComponent<MobileCapsuleController>()!.canControl = false;
        Drag([_pad], new Vector2(10, 10), frames: 5);
        Assert.Equal(0, _look.rotationY);
        Assert.Equal(Quaternion.Identity, _look.Transform.Rotation);
    }
}
