/*
 * Loads the tool room scenes from the game's content without a window and checks the targets, the
 * tool player's wiring and the touch controls. Each test loads a scene, ticks a few frames, then
 * looks up objects by name or type. Input is queued on the test world before the tick that should
 * see it, and results are read back from global variables, component states and the error log.
 */
using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Input;
using Platform.StateMachines;
using TestKit;

namespace Game.Tests;

/// <summary>The tool room and the tool player from the game's content, headless.</summary>
public sealed class ToolRoomTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();

    /// <summary>
    /// Releases in the reverse of the order the fields were set up, so the content goes while the
    /// world still exists.
    /// </summary>
    public void Dispose()
    {
        _content.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Each row is a target's name, layer and tag. Layer and tag together do not identify a target:
    /// Tile Spot 1 and Placing Spot 1 are both 17 and Untagged, so the lookup goes by name.
    /// </summary>
    public static TheoryData<string, int, string> Targets => new()
    {
        { "Stain 1", 29, "Mop" }, { "Dust 1", 13, "Vacuum" }, { "Cobweb 1", 13, "Vacuum" }, { "Window Grime 1", 20, "Grunge" },
        { "Trash 1", 14, "Untagged" }, { "Wall Panel 1", 15, "Untagged" }, { "Tile Spot 1", 17, "Untagged" },
        { "Placing Spot 1", 17, "Untagged" }, { "Junk Chair 1", 0, "Furniture" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_target_sits_on_its_tool_layer_with_its_machine(string name, int layer, string tag)
    {
        Assert.NotNull(Scenes.LoadNow("ToolRoom"));
        _world.Tick(3);
        Assert.Empty(_world.Log.Errors);
        var target = SceneObject.Find(name)!;
        Assert.Equal((layer, tag), (target.Layer, target.Tag));
        var machine = target.GetComponent<StateMachine>()!;
        Assert.Empty(machine.LoadErrors);
        Assert.False(machine.Enabled); // switched on only while a tool aims at it
    }

    [Fact]
    public void The_tool_player_carries_every_tool_and_the_number_keys_take_them_in_hand()
    {
        Assert.NotNull(Scenes.LoadNow("ToolRoom"));
        _world.Tick(2);
        var belt = Component.FindAny<ToolBelt>()!;
        Assert.Equal(["Hands", "Mop", "Vacuum", "Window", "Trash", "Paint", "Tiles", "Furniture"], belt.tools.Select(t => t.name));
        // A tool is a group of components on the belt's own object, so switching tools means
        // enabling and disabling components there.
        Assert.All(belt.tools, t => Assert.All(t.components, c => Assert.True(c.Exists() && c.SceneObject == belt.SceneObject)));
        Assert.All(belt.tools, t => Assert.True(TouchControls.FindButton(t.touchButton) is not null, t.touchButton));
        Assert.Single(Component.FindAll<TouchControlLayer>(includeInactive: true)); // the player's own layer, not a second copy
        var carry = belt.GetComponent<PickupCarry_Camera>()!;
        Assert.Equal(("Pick Up", "Rotate Buttons"), (carry.PickupButton!.Name, carry.RotateButton!.Name));
        var hints = belt.GetComponent<WindowDetect>()!;
        Assert.True(hints.DirtyWindowText.Exists() && hints.MopText.Exists() && hints.VacuumText.Exists());
        var mop = belt.GetComponent<RaycastInteractionMop>()!;
        Assert.True(mop.MopSFX.Exists() && !mop.MopSFX.ActiveSelf);
        // The list order is the key order: index 0 answers to key 1, and index 7, Furniture, to
        // key 8. Reordering the tools changes their keys.
        for (int i = 0; i < belt.tools.Count; i++)
        {
            _world.Input.Tap(Key.Alpha1 + i);
            _world.Tick();
            Assert.Equal(belt.tools[i].name, GlobalVariables.GetText(TargetActions.CurrentToolVariable));
            // Pairs each component with its tool's index, so only the chosen tool's components may
            // be enabled. A component listed under two tools would fail here, being expected both
            // on and off.
            Assert.All(belt.tools.SelectMany((t, j) => t.components.Select(c => (c, j))), p => Assert.Equal(p.j == i, p.c.Enabled));
        }
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void In_the_mobile_kit_room_holding_the_mop_button_scrubs_the_stain_and_a_drag_on_it_aims_at_the_tool_sensitivity()
    {
        Assert.NotNull(Scenes.LoadNow("MobileToolRoom"));
        var look = Component.FindAny<FP_CameraLook>()!;
        var input = look.GetComponent<FP_Input>()!;
        Assert.True(input.mobileInputs.mopButton.Exists() && input.mobileInputs.lookPad.Exists() && input.mobileInputs.moveJoystick.Exists());
        // At 2 m ahead, 39.5 degrees down meets a point about 1.65 m below the eye (2 x tan 39.5).
        look.rotationY = -39.5f; // looking down at the stain 2 m ahead
        _world.Tick(2);
        var button = TouchControls.FindButton("Mop Button")!;
        var at = button.Center(_world.Input.ScreenSize);
        _world.Input.AddTouch(new Touch(1, at, Vector2.Zero, TouchPhase.Began));
        _world.Tick();
        // The finger is reported again before each tick with the same id and place, which makes
        // one long press rather than a row of taps.
        for (int i = 0; i < 120; i++)
        {
            _world.Input.AddTouch(new Touch(1, at, Vector2.Zero, TouchPhase.Stationary));
            _world.Tick();
        }
        // Read while the finger is still down. No number key was pressed, so the button alone took
        // the mop in hand.
        Assert.Equal(look.ShootSensitivity, look.sensitivity);
        Assert.Equal("Mop", GlobalVariables.GetText(TargetActions.CurrentToolVariable));
        Assert.Equal(1, GlobalVariables.GetNumber("finished:MobileToolRoom/Room/Stain 1"));

        float yaw = look.Transform.EulerAngles.Y;
        // The same finger goes on without an Ended phase, so this drag belongs to the press on the
        // button. Position and delta agree: 3 pixels a frame, 60 to the right after 20 frames.
        for (int i = 1; i <= 20; i++)
        {
            _world.Input.AddTouch(new Touch(1, at + new Vector2(3 * i, 0), new Vector2(3, 0), TouchPhase.Moved));
            _world.Tick();
        }
        Assert.True(look.Transform.EulerAngles.Y > yaw + 2, $"yaw {look.Transform.EulerAngles.Y} from {yaw}");
        Assert.Empty(_world.Log.Errors);
    }
}
