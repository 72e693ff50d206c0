/*
 * Plays the renovation targets from start to finish: a scene is built with one target prefab and
 * an eye carrying a tool, the use button is held for a time, and progress, looks, collider and
 * counters are compared. The tool's ray switches on the target's state machine, which advances its
 * progress and, at 1, pays into global variables. Those variables outlive a scene change, so
 * loading the same scene again shows whether a finished target is recognised. The current tool is
 * also a global variable and must match the target for work to count.
 */
using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Input;
using Platform.Physics;
using Platform.StateMachines;
using TestKit;

namespace Tools.Tests;

/// <summary>The target prefabs of the game's content, worked by the tools as a player would.</summary>
public sealed class TargetKitTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();

    /// <summary>
    /// Undone in reverse order of creation: the content folder is restored first, then the runtime
    /// shuts down.
    /// </summary>
    public void Dispose()
    {
        _content.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// One row of the job table: Seconds is the holding time for the whole job, Value the amount
    /// paid, Look the formula that measures the visible change, LookChild the child it is measured
    /// on, and At the position of the target.
    /// </summary>
    public sealed record Kind(string Prefab, string Tool, string ToolName, float Seconds, float Value, string Look, string LookChild, Vector3 At)
    {
        /// <summary>
        /// Names each test case by its prefab instead of listing every field.
        /// </summary>
        public override string ToString() => Prefab;
    }

    public static TheoryData<Kind> Kinds => new()
    {
        new Kind("Stain", nameof(RaycastInteractionMop), "Mop", 1.5f, 10, "fade", "Decal", new(0, 0, 2)),
        new Kind("Dust", nameof(RaycastInteractionVacuum), "Vacuum", 1f, 8, "shrink", "Fluff", new(0, 0.6f, 1.2f)),
        new Kind("Cobweb", nameof(RaycastInteractionVacuum), "Vacuum", 1f, 8, "shrink", "Web", new(0, 1.6f, 1.5f)),
        new Kind("WindowGrime", nameof(RaycastInteractionWindow), "Window", 2f, 15, "fade", "Film", new(0, 1.6f, 1.5f)),
        new Kind("Trash", nameof(RaycastInteractionTrash), "Trash", 0.3f, 5, "shrink", "Pile", new(0, 0, 2)),
        new Kind("WallPanel", nameof(RaycastInteractionPaint), "Paint", 2.5f, 40, "paint", "Surface", new(0, 0, 2)),
        new Kind("TileSpot", nameof(RaycastInteractionTiles), "Tiles", 0.5f, 25, "grow", "Tile", new(0, 0, 1.2f)),
    };

    /// <summary>
    /// The machine and the collider are looked up at each access, so the values are current after
    /// every tick. Progress runs from 0 to 1.
    /// </summary>
    private sealed class Room
    {
        public required SceneObject Target;
        public required ToolRay Tool;
        public StateMachine Machine => Target.GetComponent<StateMachine>()!;
        public Collider Collider => Target.GetComponent<Collider>()!;
        public float Progress => Machine.GetNumber("progress");
    }

    /// <summary>A room with the target and a player's eye at 1.6 m holding the tool, aimed at the target's collider.</summary>
    private Room Load(Kind k)
    {
        // Filled inside the scene callback, which has to run before ReplaceScene returns, since
        // the room is handed back right after it.
        Room? room = null;
        _world.Runtime.ReplaceScene("KitRoom", -1, null, _ =>
        {
            var template = Resources.LoadTemplate("prefabs/targets/" + k.Prefab)!;
            var target = Component.Copy(template, k.At, Quaternion.Identity);
            var eye = new SceneObject("Eye");
            eye.Transform.Position = new Vector3(0, 1.6f, 0);
            // The tool is found by its type name in the assembly that holds ToolRay, so a tool
            // class in another assembly or namespace would not be found.
            var tool = (ToolRay)eye.AddComponent(typeof(ToolRay).Assembly.GetType(k.Tool)!);
            var box = target.GetComponent<BoxCollider>()!;
            // Aims at the collider's centre in world space, not at the target's origin, which for
            // a flat or raised target could let the ray miss.
            eye.Transform.LookAt(target.Transform.TransformPoint(box.center));
            room = new Room { Target = target, Tool = tool };
        });
        GlobalVariables.SetText(TargetActions.CurrentToolVariable, k.ToolName);
        return room!;
    }

    /// <summary>How far the look has gone from dirty (0) to done (1).</summary>
    private static float LookProgress(Kind k, Room r, Color start, Vector3 startScale)
    {
        var child = r.Target.Transform.Find(k.LookChild)!.SceneObject;
        var color = child.GetComponent<Platform.Rendering.MeshRenderer>()?.Material?.Color ?? Color.White;
        // Each formula maps the look to 0 to 1. A film fading from alpha 0.8 to 0.4 gives 1 - 0.5
        // = 0.5; a tile at a quarter of its full scale gives 0.25. Paint is measured on the red
        // channel alone, from its start value to 0.93.
        return k.Look switch
        {
            "fade" => 1 - color.A / start.A,
            "shrink" => 1 - child.Transform.LocalScale.X / startScale.X,
            "grow" => child.Transform.LocalScale.X / startScale.X,
            _ => (color.R - start.R) / (0.93f - start.R),
        };
    }

    /// <summary>
    /// The tick after the release lets the tool see the button go up, so later ticks do no more
    /// work.
    /// </summary>
    private void Hold(float seconds)
    {
        _world.Input.Hold(Key.Mouse0);
        _world.TickSeconds(seconds);
        _world.Input.Release(Key.Mouse0);
        _world.Tick();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Holding_the_use_input_does_the_job_pays_once_and_stays_done_after_a_reload(Kind k)
    {
        var r = Load(k);
        var child = r.Target.Transform.Find(k.LookChild)!.SceneObject;
        var startColor = child.GetComponent<Platform.Rendering.MeshRenderer>()?.SharedMaterials[0].Color ?? Color.White;
        // Taken from the template, not the placed copy: a growing target is measured against its
        // full size, which the copy does not show while unfinished.
        var startScale = Resources.LoadTemplate("prefabs/targets/" + k.Prefab)!.Transform.Find(k.LookChild)!.LocalScale;
        _world.Tick(2);
        Assert.True(r.Machine.Enabled); // aimed at: the tool switched it on, but nothing happens without the use input
        Assert.Equal(0, r.Progress);

        // Half the time should give about half the progress; the margin of 0.1 absorbs frame
        // rounding and start-up. The look must follow the progress itself within 0.02.
        Hold(k.Seconds * 0.5f);
        Assert.InRange(r.Progress, 0.4f, 0.6f);
        Assert.InRange(LookProgress(k, r, startColor, startScale), r.Progress - 0.02f, r.Progress + 0.02f);
        _world.TickSeconds(1);
        Assert.InRange(r.Progress, 0.4f, 0.6f); // released midway: the partial progress is kept
        Assert.True(r.Collider.Enabled);
        Assert.Equal(0, GlobalVariables.GetNumber(RenovationTarget.DefaultCounter));

        // The two holds add up to 1.1 times the job, for the stain 0.75 + 0.9 = 1.65 s of 1.5, so
        // progress has to stop at exactly 1.
        Hold(k.Seconds * 0.6f);
        Assert.Equal(1, r.Progress);
        Assert.Equal(1, LookProgress(k, r, startColor, startScale), 3);
        Assert.False(r.Collider.Enabled);
        Assert.Equal(k.Value, GlobalVariables.GetNumber(RenovationTarget.DefaultCounter));
        Assert.Equal(1, GlobalVariables.GetNumber(RenovationTarget.FinishedPrefix + "KitRoom/" + k.Prefab));
        // A further full hold on the finished target must not pay again.
        Hold(k.Seconds);
        Assert.Equal(k.Value, GlobalVariables.GetNumber(RenovationTarget.DefaultCounter));

        // Same scene name and same prefab give the same finished variable, so the new copy must
        // come up done, with its collider off and without a second payment.
        var again = Load(k);
        _world.Tick(3);
        Assert.False(again.Collider.Enabled);
        Assert.Equal("Finished", again.Machine.CurrentState);
        Assert.Equal(k.Value, GlobalVariables.GetNumber(RenovationTarget.DefaultCounter));
        // Finished trash is switched off as a whole, so there is no look to compare.
        if (k.Prefab != "Trash") Assert.Equal(1, LookProgress(k, again, startColor, startScale), 2); // a kept paint colour is stored to the byte
        else Assert.False(again.Target.ActiveSelf);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void Looking_away_while_holding_stops_the_work_and_another_tool_in_hand_does_nothing()
    {
        var k = new Kind("Stain", nameof(RaycastInteractionMop), "Mop", 1.5f, 10, "fade", "Decal", new(0, 0, 2));
        var r = Load(k);
        _world.Tick(2);
        GlobalVariables.SetText(TargetActions.CurrentToolVariable, "Vacuum");
        // The aim is right and the button is held, so only the mismatched tool name can keep
        // progress at 0.
        Hold(1);
        Assert.Equal(0, r.Progress);
        GlobalVariables.SetText(TargetActions.CurrentToolVariable, "Mop");
        _world.Input.Hold(Key.Mouse0);
        _world.TickSeconds(0.5f);
        // The eye turns to a point behind it while the button stays down. The 0.5 s already worked
        // is a third of 1.5 s, about 0.33, and the next 2 s must add nothing.
        r.Tool.Transform.LookAt(new Vector3(0, 5, -5));
        _world.TickSeconds(2);
        Assert.False(r.Machine.Enabled);
        Assert.InRange(r.Progress, 0.3f, 0.37f);
    }

    [Fact]
    public void A_prefab_instance_sets_its_own_value_and_counters()
    {
        // The empty path addresses the prefab's root. The overrides replace the paid value and
        // both counter names for this instance only.
        const string scene = """
        { "objects": [
          { "id": "house", "name": "FirstHouse" },
          { "id": "s1", "name": "Stain 1", "parent": "house", "prefab": "prefabs/targets/Stain", "transform": { "position": [0, 0, 2] },
            "overrides": [ { "path": "", "component": "RenovationTarget",
                             "fields": { "value": 12, "counter": "FirstHouse.addedValue", "doneCounter": "FirstHouse.Kitchen.Mop" } } ] }
        ] }
        """;
        _world.Runtime.ReplaceScene("Street", -1, null, _ => SceneLoader.LoadIntoActiveScene(scene, "test"));
        var stain = SceneObject.Find("Stain 1")!;
        var target = stain.GetComponent<RenovationTarget>()!;
        // The key is built from the scene name and the path of object names, so renaming a parent
        // or the scene would lose the link to a finished state.
        Assert.Equal("finished:Street/FirstHouse/Stain 1", target.FinishedVariable);
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        eye.AddComponent<RaycastInteractionMop>();
        eye.Transform.LookAt(new Vector3(0, 0.02f, 2));
        GlobalVariables.SetText(TargetActions.CurrentToolVariable, "Mop");
        _world.Tick(2);
        Hold(2);
        // The payment goes to the overridden counter in full and the done counter goes up by one,
        // while the default counter stays untouched.
        Assert.Equal(12, GlobalVariables.GetNumber("FirstHouse.addedValue"));
        Assert.Equal(1, GlobalVariables.GetNumber("FirstHouse.Kitchen.Mop"));
        Assert.Equal(0, GlobalVariables.GetNumber(RenovationTarget.DefaultCounter));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void A_wall_is_painted_in_the_palettes_colour_and_keeps_it_after_the_palette_changes()
    {
        var k = new Kind("WallPanel", nameof(RaycastInteractionPaint), "Paint", 2.5f, 40, "paint", "Surface", new(0, 0, 2));
        var holder = new SceneObject("Palette");
        holder.SetActive(false);
        // Loading the room replaces the scene, so without this the palette would be gone before
        // the wall is painted.
        holder.SurvivesSceneLoad = true;
        var palette = holder.AddComponent<PaintPalette>();
        palette.colors = [new Color(0.9f, 0.9f, 0.8f), Color.FromBytes(0xA9, 0xB8, 0x9A)];
        palette.names = ["Warm white", "Sage"];
        holder.SetActive(true);
        var r = Load(k);
        _world.Tick(2);
        // One notch down moves from index 0 to index 1, and the palette publishes the colour as
        // hex text in a global variable.
        _world.Input.Scroll(-1); // the wheel picks the next colour only while the roller is in hand
        _world.Tick();
        Assert.Equal(("Sage", "#A9B89A"), (palette.CurrentName, GlobalVariables.GetText("paintColor")));
        // Longer than the wall's 2.5 s, so the paint is complete and the colour final.
        Hold(3);
        var surface = r.Target.Transform.Find("Surface")!.SceneObject.GetComponent<Platform.Rendering.MeshRenderer>()!;
        Assert.Equal("#A9B89A", surface.Material!.Color.ToHex());

        // The palette returns to the first colour before the reload, so a sage wall can only come
        // from the stored finish, not from the current choice.
        palette.Choose(0);
        var again = Load(k);
        _world.Tick(2);
        Assert.Equal("Finished", again.Machine.CurrentState);
        Assert.Equal("#A9B89A", again.Target.Transform.Find("Surface")!.SceneObject.GetComponent<Platform.Rendering.MeshRenderer>()!.Material!.Color.ToHex());
        GlobalVariables.SetText(TargetActions.CurrentToolVariable, "Mop");
        _world.Input.Scroll(-1);
        _world.Tick();
        Assert.Equal("Warm white", palette.CurrentName); // not with another tool in hand
        Assert.Empty(_world.Log.Errors);
    }
}
