using TestKit;

namespace Platform.Tests.Core;

/// <summary>Copies of templates whose components hold structs and classes: nothing may stay shared with the template.</summary>
public sealed class TemplateCopyTests
{
    public struct Footsteps
    {
        public Transform? foot;
        public string[] clips;
        public float volume;
    }

    /// <summary>Not marked serialisable: a copy cannot know how to copy it.</summary>
    public sealed class Tally
    {
        public int count;
    }

    public sealed class Walker : Component
    {
        public Footsteps steps;
        public List<Footsteps> surfaces = [];
        public Dictionary<string, Transform?> named = [];
        public Tally? tally = new();
    }

    private static (SceneObject Template, Walker Walker, Transform Foot) Template()
    {
        var t = SceneObject.CreateTemplate("Player");
        var foot = SceneObject.CreateTemplate("Foot");
        foot.Transform.SetParent(t.Transform, false);
        var w = t.AddComponent<Walker>();
        w.steps = new Footsteps { foot = foot.Transform, clips = ["a", "b", "c"], volume = 0.5f };
        w.surfaces.Add(new Footsteps { foot = foot.Transform, clips = ["grass"] });
        w.named["left"] = foot.Transform;
        w.tally = new Tally { count = 7 };
        return (t, w, foot.Transform);
    }

    [Fact]
    public void References_and_arrays_inside_structs_and_dictionaries_belong_to_the_copy()
    {
        using var world = new TestWorld();
        var (template, original, foot) = Template();
        var copy = world.Runtime.Copy(template).GetComponent<Walker>()!;
        var copyFoot = copy.Transform.Children.Single();

        Assert.Same(copyFoot, copy.steps.foot);
        Assert.Same(copyFoot, copy.surfaces[0].foot);
        Assert.Same(copyFoot, copy.named["left"]);
        Assert.Equal(0.5f, copy.steps.volume);

        // Reshuffling the copy's clips leaves the template's alone.
        Assert.NotSame(original.steps.clips, copy.steps.clips);
        copy.steps.clips[0] = "z";
        copy.surfaces[0].clips[0] = "mud";
        Assert.Equal(["a", "b", "c"], original.steps.clips);
        Assert.Equal(["grass"], original.surfaces[0].clips);
        Assert.Same(foot, original.steps.foot);
    }

    [Fact]
    public void A_class_without_the_serialisable_marker_is_refused_with_one_clear_line_and_never_shared()
    {
        using var world = new TestWorld();
        var (template, original, _) = Template();
        var first = world.Runtime.Copy(template).GetComponent<Walker>()!;
        var second = world.Runtime.Copy(template).GetComponent<Walker>()!;

        Assert.NotSame(original.tally, first.tally);
        Assert.Equal(0, first.tally!.count); // the fresh component's own
        first.tally.count = 3;
        Assert.Equal(7, original.tally!.count);
        Assert.NotSame(first.tally, second.tally);
        var line = Assert.Single(world.Log.Errors).Message;
        Assert.Contains(typeof(Tally).FullName!, line);
    }
}
