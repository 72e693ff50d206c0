/*
 * Drives the camera components through a simulated runtime: each test adds a camera, feeds
 * pointer, wheel or button input, steps frames and reads the resulting transform or fields. Input
 * is queued on the world's simulated device and takes effect only in a following tick, so the
 * order is always input, tick, assert. The orbit tests share a helper that supplies a target, and
 * the preview camera tests also read the GUI commands drawn in the last frame. xUnit builds the
 * class anew for each case, so each one gets its own world.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.UI;
using TestKit;

namespace Tools.Tests;

public sealed class CameraTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// At most one turn of 360 is added or taken away before the limits apply. So -370 becomes -10,
    /// while -750 becomes -390 and stays there, because the range of -720 to 720 already allows it.
    /// </summary>
    [Theory]
    [InlineData("inside", 30, -20, 80, 30)]
    [InlineData("below the limit", -50, -20, 80, -20)]
    [InlineData("above the limit", 100, -20, 80, 80)]
    [InlineData("one wrap up", -370, -360, 360, -10)]
    [InlineData("one wrap down", 370, -360, 360, 10)]
    [InlineData("only one wrap", -750, -720, 720, -390)]
    public void ClampAngle_wraps_once_then_clamps(string why, float angle, float min, float max, float expected)
    {
        // The text only labels the case; this check gives the parameter a use.
        Assert.True(why.Length > 0);
        Assert.Equal(expected, WarehouseCamera.ClampAngle(angle, min, max), 3);
    }

    /// <summary>
    /// The target stands away from the origin, so a camera that circled the origin instead would
    /// fail the distance checks.
    /// </summary>
    private (WarehouseCamera Cam, Transform Target) Orbit()
    {
        var target = _world.Object("Crate", new Vector3(1, 0, 1)).Transform;
        var cam = _world.Add<WarehouseCamera>("Camera");
        cam.target = target;
        return (cam, target);
    }

    [Fact]
    public void The_wheel_moves_the_orbit_half_a_unit_per_notch_within_its_limits()
    {
        var (cam, target) = Orbit();
        _world.Tick();
        Assert.Equal(2f, cam.distance);
        Assert.Equal(2f, Vector3.Distance(cam.Transform.Position, target.Position), 3);
        _world.Input.Scroll(1);
        _world.Tick();
        Assert.Equal(1.5f, cam.distance, 4);
        // Ten notches would take 1.5 down to -3.5, so the near limit of 0.5 holds it.
        _world.Input.Scroll(10);
        _world.Tick();
        Assert.Equal(0.5f, cam.distance);
        // A hundred notches back would reach 50.5; the far limit of 15 holds it, and the camera's
        // real position must follow the field.
        _world.Input.Scroll(-100);
        _world.Tick();
        Assert.Equal(15f, cam.distance);
        Assert.Equal(15f, Vector3.Distance(cam.Transform.Position, target.Position), 3);
    }

    [Fact]
    public void Dragging_turns_the_orbit_within_the_pitch_limits_and_only_while_the_button_is_held()
    {
        var (cam, _) = Orbit();
        _world.Tick();
        _world.Input.MovePointer(new Vector2(10, 0));
        _world.Tick();
        Assert.Equal(0, cam.x, 4); // no drag without the button

        // The button goes down in a frame without pointer motion, so the next move is measured on
        // its own.
        _world.Input.Hold(Key.Mouse0);
        _world.Tick();
        _world.Input.MovePointer(new Vector2(10, 0)); // 1 on "Mouse X": 120 x 2 x 0.02 = 4.8 degrees at distance 2
        _world.Tick();
        Assert.Equal(4.8f, cam.x, 3);
        _world.Input.MovePointer(new Vector2(0, 1000)); // far up: pitch stops at -20
        _world.Tick();
        Assert.Equal(-20f, cam.y);
        // Moving down raises the pitch, up to 80. The transform is checked too, since the field
        // alone would not show that the rotation was applied.
        _world.Input.MovePointer(new Vector2(0, -5000));
        _world.Tick();
        Assert.Equal(80f, cam.y);
        Assert.Equal(80f, cam.Transform.EulerAngles.X, 2);
        _world.Input.Release(Key.Mouse0);
        _world.Tick();
        _world.Input.MovePointer(new Vector2(0, 1000));
        _world.Tick();
        Assert.Equal(80f, cam.y);
    }

    /// <summary>
    /// The start position is neither zero nor at an orbit distance, so any movement caused by the
    /// held button or the wheel would show.
    /// </summary>
    [Fact]
    public void Without_a_target_nothing_moves()
    {
        var cam = _world.Add<WarehouseCamera>("Camera", new Vector3(3, 2, 1));
        _world.Input.Hold(Key.Mouse0);
        _world.Input.Scroll(3);
        _world.Tick(3);
        Assert.Equal(new Vector3(3, 2, 1), cam.Transform.Position);
    }

    /// <summary>
    /// Mode 7 stands for a value outside the known modes: no turn and an empty caption, yet the
    /// button is still drawn.
    /// </summary>
    [Theory]
    [InlineData(0, 6f, "Camera Slow")]
    [InlineData(1, 20f, "Camera Fast")]
    [InlineData(2, 0f, "Camera Satic")]
    [InlineData(7, 0f, "")]
    public void PreviewCamera_turns_by_mode_about_the_origin(int mode, float degreesPerSecond, string caption)
    {
        var cam = _world.Add<PreviewCamera>("Camera", new Vector3(0, 1, -10));
        cam.mode = mode;
        _world.Tick(50, 0.02f); // one second of physics steps
        var p = cam.Transform.Position;
        // From the start at (0, 1, -10) this is atan2(0, 10) = 0, so the result is the angle
        // travelled. The sign is dropped below, leaving the direction of turn open, and the length
        // check keeps the radius at 10.
        float turned = MathF.Atan2(-p.X, -p.Z) * 180f / MathF.PI;
        Assert.Equal(degreesPerSecond, MathF.Abs(turned), 1);
        Assert.Equal(10f, new Vector2(p.X, p.Z).Length(), 3);
        Assert.Equal(caption, PreviewCamera.Caption(mode));
        Assert.Contains(Gui.FrameCommands, c => c.Kind == GuiCommandKind.Button && c.Text == caption);
    }

    [Fact]
    public void PreviewCamera_button_spans_650_to_785_on_800_pixels_and_a_click_cycles_the_mode()
    {
        _world.Input.ScreenSize = new Vector2(800, 600);
        Gui.ScaleWithScreen = false; // the rectangle in screen pixels, as the component states it
        var cam = _world.Add<PreviewCamera>("Camera");
        _world.Tick();
        var button = Gui.FrameCommands.Single(c => c.Kind == GuiCommandKind.Button);
        Assert.Equal((650f, 785f, 60f, 30f), (button.Rect.X, button.Rect.X + button.Rect.Width, button.Rect.Y, button.Rect.Height));
        // Pointer coordinates count up from the bottom and GUI ones down from the top, so 600 - 75
        // lands at GUI height 75, the middle of the button's 60 to 90.
        _world.Input.PointerPosition = new Vector2(700, 600 - 75);
        foreach (var expected in new[] { 1, 2, 0 })
        {
            _world.Input.Tap(Key.Mouse0);
            _world.Tick();
            Assert.Equal(expected, cam.mode);
        }
    }

    [Fact]
    public void SmoothCamRot_turns_by_the_pointer()
    {
        var rot = _world.Add<SmoothCamRot>("Camera");
        rot.SmoothRotval = 60;
        _world.Input.MovePointer(new Vector2(10, 0)); // 1 on "Mouse X" over a frame of 1/60 s: 1 degree of yaw
        _world.Tick();
        Assert.Equal(1f, rot.Transform.EulerAngles.Y, 3);
    }
}
