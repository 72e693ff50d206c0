/*
 * Checks which object a ray tool picks, when it enables or disables that object's state machine,
 * and when its sound object shows. The shared theories run over one table of tools, building each
 * by name through MakeTool and placing boxes with TargetFor. A test then aims or moves something,
 * ticks the world once, and compares TargetGot with the machine's enabled flag, since the two can
 * differ: a target left behind is still remembered. The last test covers WindowDetect, which
 * switches hint objects by tag.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using TestKit;
using static Tools.Tests.ToolRig;

namespace Tools.Tests;

public sealed class ToolRayTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Each tool: its type, reach, layer (-1: the default layers) and the field of its sound object.</summary>
    public static TheoryData<string, float, int, string?> Tools => new()
    {
        { nameof(RaycastInteractionMop), 4f, 29, "MopSFX" },
        { nameof(RaycastInteractionVacuum), 2f, 13, "VacuumSFX" },
        { nameof(RaycastInteractionWindow), 2f, 20, "CleaningSFX" },
        { nameof(RaycastInteractionTrash), 5f, 14, null },
        { nameof(RaycastInteractionPaint), 2.5f, 15, "PaintingSFX" },
        { nameof(RaycastInteractionTiles), 2f, 17, "TilesSFX" },
        { nameof(RaycastPLACE), 5f, 17, null },
        { nameof(RaycastFurnitureHandler), 5f, -1, null },
    };

    /// <summary>
    /// Finds the class by its bare name, which works only for types outside any namespace, and sets
    /// the sound through a public field of the given name. A wrong name in the table therefore
    /// fails here with a null reference. The tool stays at the origin facing +z, the axis along
    /// which Target measures distance.
    /// </summary>
    private (ToolRay Tool, SceneObject? Sound) MakeTool(string type, string? soundField)
    {
        var obj = new SceneObject("Tool");
        var tool = (ToolRay)obj.AddComponent(typeof(ToolRay).Assembly.GetType(type)!);
        SceneObject? sound = null;
        if (soundField is not null)
        {
            // Starts hidden, so finding it active later proves that the tool showed it.
            sound = new SceneObject("Sound");
            sound.SetActive(false);
            tool.GetType().GetField(soundField)!.SetValue(tool, sound);
        }
        return (tool, sound);
    }

    /// <summary>
    /// A negative layer stands for the furniture tool, whose targets sit on layer 0 and are
    /// recognised by the Furniture tag instead.
    /// </summary>
    private static SceneObject TargetFor(string name, float distance, int layer, float x = 0) =>
        layer < 0 ? Target(name, distance, 0, tag: "Furniture", x: x) : Target(name, distance, layer, x: x);

    [Theory]
    [MemberData(nameof(Tools))]
    public void Reach_and_leaving_switch_the_machine_and_sound_on_the_same_frame(string type, float reach, int layer, string? soundField)
    {
        var (tool, sound) = MakeTool(type, soundField);
        Assert.Equal(reach, tool.Reach);
        // The near face starts 0.1 inside the reach and the later move of 0.2 puts it 0.1 outside;
        // for the mop that is 3.9, then 4.1.
        var target = TargetFor("Dirt", reach - 0.1f, layer);
        _world.Tick();
        Assert.Same(target, tool.TargetGot);
        Assert.True(On(target));
        if (sound is not null) Assert.True(sound.ActiveSelf);

        target.Transform.Position += new Vector3(0, 0, 0.2f); // near face now 0.1 beyond the reach
        _world.Tick();
        Assert.False(On(target));
        if (sound is not null) Assert.False(sound.ActiveSelf);
        Assert.Same(target, tool.TargetGot); // kept after leaving
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void Only_the_tools_layers_are_seen(string type, float reach, int layer, string? soundField)
    {
        if (layer < 0) return; // the furniture tool sees the default layers: its rule is the tag
        var (tool, _) = MakeTool(type, soundField);
        // Both decoys stand on the ray in front of the target: the wall at 0.3 and the other box
        // at 0.6, while the target is at 1.5 even for a reach of 2. A tool that did not filter by
        // layer would hit the wall first.
        var blocker = Target("Wall", 0.3f, 0);
        // Layer 13 is the vacuum's own, so its row uses 14 instead; every other row can use 13.
        var wrongLayer = Target("Elsewhere", 0.6f, layer == 13 ? 14 : 13);
        var target = Target("Dirt", reach - 0.5f, layer);
        _world.Tick();
        Assert.Same(target, tool.TargetGot);
        Assert.True(On(target));
        Assert.False(On(blocker));
        Assert.False(On(wrongLayer));
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void Moving_from_A_to_B_leaves_A_enabled_and_a_target_without_machine_replaces_the_last(string type, float reach, int layer, string? soundField)
    {
        var (tool, sound) = MakeTool(type, soundField);
        // At distance 1 the boxes span x from -1.7 to -0.7, -0.5 to 0.5 and 0.7 to 1.7, so they
        // never overlap. The centres of A and B are about 1.63 from the tool, within the shortest
        // reach of 2.
        const float d = 1f;
        var a = TargetFor("A", d, layer, x: -1.2f);
        var b = TargetFor("B", d, layer, x: 1.2f);
        var bare = layer < 0 ? Target("Bare", d, 0, machine: false, tag: "Furniture") : Target("Bare", d, layer, machine: false);
        Aim(tool, a.Transform.Position);
        _world.Tick();
        Aim(tool, b.Transform.Position);
        _world.Tick();
        // Going straight from one target to another does not disable the first. Only looking into
        // empty space does, and then only for the latest target, which is why B goes off below and
        // A stays on.
        Assert.True(On(a));
        Assert.True(On(b));
        Aim(tool, new Vector3(0, 0, -5)); // empty space behind
        _world.Tick();
        Assert.True(On(a));
        Assert.False(On(b));

        // Aiming at A again makes it the current target and shows the sound, so the step to the
        // bare box starts from a known state.
        Aim(tool, a.Transform.Position);
        _world.Tick();
        Aim(tool, bare.Transform.Position);
        _world.Tick();
        Assert.Same(bare, tool.TargetGot);
        if (sound is not null) Assert.True(sound.ActiveSelf); // nothing shown or hidden for a target without machine
        Aim(tool, new Vector3(0, 0, -5));
        _world.Tick();
        Assert.True(On(a)); // no longer this tool's target: not disabled
    }

    [Fact]
    public void Reset_disables_the_last_target_and_does_nothing_before_any_target()
    {
        var (tool, sound) = MakeTool(nameof(RaycastInteractionMop), "MopSFX");
        // No frame has run, so there is no target yet; the call must simply not throw.
        tool.ResetRaycast();
        var target = Target("Stain", 1, 29);
        _world.Tick();
        tool.Enabled = false;
        Assert.True(On(target)); // putting the tool away alone keeps the machine running
        // The reset has to work on a disabled tool, because here it runs after the tool is
        // switched off.
        tool.ResetRaycast();
        Assert.False(On(target));
        Assert.False(sound!.ActiveSelf);
    }

    /// <summary>
    /// When the collider belongs to a rigid body, the body's tag decides and the collider's own is
    /// ignored, as the first two rows show by swapping the tags. A null body tag means no body is
    /// made, and the collider's tag counts.
    /// </summary>
    [Theory]
    [InlineData("Furniture", "Untagged", true)]
    [InlineData("Untagged", "Furniture", false)]
    [InlineData(null, "Furniture", true)]
    [InlineData(null, "Untagged", false)]
    public void Furniture_takes_the_tag_of_the_hit_body(string? bodyTag, string colliderTag, bool accepted)
    {
        var (tool, _) = MakeTool(nameof(RaycastFurnitureHandler), null);
        // Gives the tool an earlier target, so a rejected piece can be told apart from a tool that
        // never hit anything.
        var last = Target("Last", 1, 0, tag: "Furniture", x: -3);
        Aim(tool, last.Transform.Position);
        _world.Tick();
        Assert.True(On(last));

        var piece = Target("Piece", 2, 0, tag: colliderTag);
        if (bodyTag is not null)
        {
            var body = new SceneObject("Body") { Tag = bodyTag };
            body.Transform.Position = piece.Transform.Position;
            // Kinematic, so gravity does not pull the piece out of the ray before the tick.
            body.AddComponent<RigidBody>().isKinematic = true;
            piece.Transform.SetParent(body.Transform);
        }
        Aim(tool, piece.Transform.Position);
        _world.Tick();
        Assert.Equal(accepted, On(piece));
        Assert.Equal(accepted, On(last)); // rejected: the last furniture target is disabled
        // A rejected piece never replaces the remembered target, even though the old target's
        // machine has been disabled.
        Assert.Same(accepted ? piece : last, tool.TargetGot);
    }

    [Fact]
    public void WindowDetect_shows_the_hint_of_the_tag_and_keeps_it_in_empty_space()
    {
        var eye = _world.Add<WindowDetect>("Eye");
        var dirty = new SceneObject("DirtyWindowText");
        var mop = new SceneObject("MopText");
        var vacuum = new SceneObject("VacuumText");
        eye.DirtyWindowText = dirty;
        eye.MopText = mop;
        eye.VacuumText = vacuum;
        var grime = Target("Grime", 1, 20, tag: "Grunge", x: -3);
        var stain = Target("Stain", 1, 29, tag: "Mop", x: 3);
        var dust = Target("Dust", 4.5f, 13, tag: "Vacuum");
        // Tagged Mop and visited while the vacuum hint is showing, so a hit would visibly change
        // the hint. Its centre is about 9.8 away.
        var far = Target("FarStain", 5.5f, 29, tag: "Mop", x: 8);

        (SceneObject At, bool Dirty, bool Mop, bool Vacuum)[] steps =
        [
            (grime, true, false, false),
            (stain, false, true, false),
            (dust, false, false, true),
            (far, false, false, true), // beyond 5: nothing hit, the last hint stays
        ];
        foreach (var (at, d, m, v) in steps)
        {
            Aim(eye, at.Transform.Position);
            _world.Tick();
            Assert.Equal((d, m, v), (dirty.ActiveSelf, mop.ActiveSelf, vacuum.ActiveSelf));
        }
        // An untagged box whose near face ends up 1 behind the eye. Unlike a miss, a hit on
        // something without a hint tag clears all three hints.
        var wall = Target("Wall", 1, 0, x: 0);
        wall.Transform.Position = new Vector3(0, 0, -1.1f);
        Aim(eye, wall.Transform.Position);
        _world.Tick();
        Assert.Equal((false, false, false), (dirty.ActiveSelf, mop.ActiveSelf, vacuum.ActiveSelf));
    }
}
