/*
 * Runs the tool belt, the tool sound and the catalogue-opening click inside a test world, with
 * simulated input and frames advanced by hand. Each test builds its scene, puts input on the
 * world, ticks, and only then reads the result. The belt and the ray tools meet in the global
 * variable named by CurrentToolVariable: the belt test reads it as output, while the catalogue
 * test has no belt in its scene and writes it directly.
 */
using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Input;
using Platform.StateMachines;
using TestKit;
using static Tools.Tests.ToolRig;

namespace Tools.Tests;

public sealed class ToolBeltTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// a world.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Keys_wheel_and_tool_buttons_change_the_tool_and_put_away_tools_release_their_target()
    {
        var eye = new SceneObject("Eye");
        var mop = eye.AddComponent<RaycastInteractionMop>();
        var vacuum = eye.AddComponent<RaycastInteractionVacuum>();
        var mopModel = new SceneObject("MopModel");
        var belt = eye.AddComponent<ToolBelt>();
        // List order is the wheel order: Hands 0, Mop 1, Vacuum 2. Hands lists no components, so
        // selecting it leaves both ray tools disabled.
        belt.tools =
        [
            new ToolSlot { name = "Hands", key = Key.Alpha1 },
            new ToolSlot { name = "Mop", key = Key.Alpha2, components = [mop], model = mopModel, touchButton = "Mop Button" },
            new ToolSlot { name = "Vacuum", key = Key.Alpha3, components = [vacuum] },
        ];
        var layer = new SceneObject("Touch").AddComponent<TouchControlLayer>();
        layer.onEveryDevice = true;
        var buttonObj = new SceneObject("Mop Button");
        buttonObj.Transform.SetParent(layer.Transform);
        var button = buttonObj.AddComponent<TouchButton>();
        // Must match the Mop slot's touchButton, or the press at the end would not select the mop.
        button.controlName = "Mop Button";
        button.anchor = new Vector2(0.9f, 0.2f);
        var stain = Target("Stain", 1, 29);

        _world.Tick();
        Assert.Equal("Hands", GlobalVariables.GetText(TargetActions.CurrentToolVariable));
        Assert.False(mop.Enabled);
        Assert.False(vacuum.Enabled);
        Assert.False(mopModel.ActiveSelf);

        _world.Input.Tap(Key.Alpha2);
        _world.Tick(2);
        Assert.Equal(("Mop", true, true), (belt.CurrentName, mop.Enabled, mopModel.ActiveSelf));
        Assert.True(On(stain));

        _world.Input.Tap(Key.Alpha3);
        _world.Tick();
        Assert.Equal(("Vacuum", false, true), (belt.CurrentName, mop.Enabled, vacuum.Enabled));
        Assert.False(On(stain)); // the put-away mop let go of the stain
        Assert.False(mopModel.ActiveSelf);

        // From Vacuum at index 2, a scroll of -1 steps forward past the end to index 0; the +1
        // after it steps back from 0 to 2.
        _world.Input.Scroll(-1);
        _world.Tick();
        Assert.Equal("Hands", belt.CurrentName); // wheel back past the end wraps
        _world.Input.Scroll(1);
        _world.Tick();
        Assert.Equal("Vacuum", belt.CurrentName);
        // Without this flag the next +1 would move from index 2 to Mop at index 1.
        belt.tools[2].keepsWheel = true; // the wheel belongs to this tool while it is in hand
        _world.Input.Scroll(1);
        _world.Tick();
        Assert.Equal("Vacuum", belt.CurrentName);

        // The anchor is a fraction of the screen: 0.9 of 1280 is 1152 and 0.2 of 720 is 144.
        // Vacuum still keeps the wheel here, so the press also shows that keepsWheel does not
        // block touch buttons.
        var at = new Vector2(0.9f * 1280, 0.2f * 720);
        _world.Input.PointerPosition = at;
        _world.Input.Hold(Key.Mouse0);
        _world.Tick(2);
        Assert.Equal("Mop", belt.CurrentName);
        Assert.Equal("Mop", GlobalVariables.GetText(TargetActions.CurrentToolVariable));
    }

    [Fact]
    public void A_tool_sound_gets_its_synthesised_clip_and_is_heard_only_while_the_tool_works()
    {
        var o = new SceneObject("Mop Sound");
        // Kept inactive until the clip name, the mode and the looping source are all set, so the
        // sound starts fully configured.
        o.SetActive(false);
        var sound = o.AddComponent<ToolSound>();
        sound.clipName = "mop";
        sound.whileUsing = true;
        var source = o.AddComponent<Platform.Audio.SoundSource>();
        source.loop = true;
        o.SetActive(true);
        _world.Tick();
        Assert.Equal("mop", source.clip?.Name);
        Assert.True(source.IsPlaying);
        // Silence comes from muting, not stopping: the loop keeps playing and the mouse button
        // only toggles mute.
        Assert.True(source.mute);
        _world.Input.Hold(Key.Mouse0);
        _world.Tick();
        Assert.False(source.mute);
        _world.Input.Release(Key.Mouse0);
        _world.Tick();
        Assert.True(source.mute);
        Assert.Empty(_world.Log.Errors);
    }

    [Theory]
    [InlineData("PlacingSpot", 17)]
    [InlineData("JunkChair", 0)]
    public void Placing_spots_and_furniture_open_the_catalogue_on_a_click_with_the_furniture_tool(string prefab, int layer)
    {
        using var content = GameContent.Use();
        var piece = Component.Copy(Resources.LoadTemplate("prefabs/targets/" + prefab)!, new Vector3(0, 0, 2), Quaternion.Identity);
        Assert.Equal(layer, piece.Layer);
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        // Layer 17 marks the placing spot, which needs the placing tool; the chair on layer 0
        // needs the furniture tool.
        ToolRay tool = layer == 17 ? eye.AddComponent<RaycastPLACE>() : eye.AddComponent<RaycastFurnitureHandler>();
        // Looks down from 1.6 to 0.03 over 2 units, about 2.54 along the ray, well inside the
        // reach of 5 that both tools have.
        eye.Transform.LookAt(new Vector3(0, 0.03f, 2));
        var listener = new SceneObject("Shop");
        listener.SetActive(false);
        var shop = listener.AddComponent<StateMachine>();
        // Serves as a recorder: it leaves Closed only if the OpenCatalogue event reaches it.
        shop.states = [new StateDef { name = "Closed", transitions = [new TransitionDef { eventName = "OpenCatalogue", target = "Open" }] }, new StateDef { name = "Open" }];
        listener.SetActive(true);

        GlobalVariables.SetText(TargetActions.CurrentToolVariable, "Tiles");
        _world.Tick(2);
        _world.Input.Tap(Key.Mouse0);
        _world.Tick(2);
        Assert.Equal("Closed", shop.CurrentState); // not with another tool in hand

        GlobalVariables.SetText(TargetActions.CurrentToolVariable, "Furniture");
        _world.Input.Hold(Key.Mouse0);
        _world.Tick(5);
        Assert.Equal("Open", shop.CurrentState);
        Assert.Same(piece, tool.TargetGot);
        Assert.Empty(_world.Log.Errors);
    }
}
