/*
 * Each test builds a dormant template, fills the fields of its component, copies it with
 * Runtime.Copy and compares the two sides. References to parts of the template must lead to the
 * matching parts of the copy, while assets stay shared. Arrays, lists and dictionaries must be the
 * copy's own, which several tests prove by changing the copy and reading the template again. A
 * class without the Serializable attribute is not copied at all and is reported in the error log.
 */
using System.Numerics;
using TestKit;

namespace Platform.Tests.Core;

/// <summary>Copies of templates whose components hold structs and classes: nothing may stay shared with the template.</summary>
public sealed class TemplateCopyTests
{
    /// <summary>
    /// Mixes a reference that must be remapped, an array that must be duplicated and a plain value,
    /// so copying the struct bit by bit would leave the first two tied to the template.
    /// </summary>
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
        /// <summary>
        /// The initialiser matters: it gives each new component a Tally of its own, which is what
        /// remains when the template's is refused.
        /// </summary>
        public Tally? tally = new();
    }

    /// <summary>
    /// Builds a Player with one Foot child and stores the same foot transform in a struct, in a
    /// struct inside a list and in a dictionary value, so one copy tests all three routes.
    /// </summary>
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
        // Single also checks that the copy has exactly one child, which is then the foot that all
        // the references must reach.
        var copyFoot = copy.Transform.Children.Single();

        Assert.Same(copyFoot, copy.steps.foot);
        Assert.Same(copyFoot, copy.surfaces[0].foot);
        Assert.Same(copyFoot, copy.named["left"]);
        Assert.Equal(0.5f, copy.steps.volume);

        // Reshuffling the copy's clips leaves the template's alone.
        Assert.NotSame(original.steps.clips, copy.steps.clips);
        // Writing through the copy's arrays would show up in the template if either array were
        // still shared.
        copy.steps.clips[0] = "z";
        copy.surfaces[0].clips[0] = "mud";
        Assert.Equal(["a", "b", "c"], original.steps.clips);
        Assert.Equal(["grass"], original.surfaces[0].clips);
        Assert.Same(foot, original.steps.foot);
    }

    /// <summary>Assets and plain values only: a copy takes it whole.</summary>
    public struct Tint
    {
        public Platform.Rendering.Material? material;
        public string label;
        public Vector3 shade;
    }

    /// <summary>A struct of such structs that also points into the hierarchy: still remapped.</summary>
    public struct Placed
    {
        public Tint tint;
        public Transform? at;
    }

    public sealed class Painter : Component
    {
        public Tint tint;
        public Placed placed;
        public Tint[] history = [];
    }

    [Fact]
    public void Structs_of_assets_and_values_come_across_whole_and_structs_holding_parts_of_the_copy_are_remapped()
    {
        using var world = new TestWorld();
        var t = SceneObject.CreateTemplate("Easel");
        var leg = SceneObject.CreateTemplate("Leg");
        leg.Transform.SetParent(t.Transform, false);
        var paint = new Platform.Rendering.Material("Oak");
        var p = t.AddComponent<Painter>();
        p.tint = new Tint { material = paint, label = "oak", shade = new Vector3(1, 2, 3) };
        // The same Tint is stored alone, inside Placed and in the array. Only Placed also holds a
        // transform, so it cannot be taken over whole as the others can.
        p.placed = new Placed { tint = p.tint, at = leg.Transform };
        p.history = [p.tint, new Tint { label = "bare" }];

        var copy = world.Runtime.Copy(t).GetComponent<Painter>()!;

        // Structs compare field by field, so this covers material, label and shade together.
        Assert.Equal(p.tint, copy.tint);
        Assert.Same(paint, copy.tint.material);
        Assert.Equal(p.tint, copy.placed.tint);
        Assert.Same(copy.Transform.Children.Single(), copy.placed.at);
        Assert.Same(leg.Transform, p.placed.at);
        Assert.NotSame(p.history, copy.history);
        // This changes the array element in place, so a shared array would turn the template's
        // \"bare\" into \"varnished\".
        copy.history[1].label = "varnished";
        Assert.Equal(["oak", "bare"], p.history.Select(h => h.label));
    }

    public sealed class Grid : Component
    {
        public int[] row = [];
        public float[,] cells = new float[0, 0];
        public object[] mixed = [];
    }

    [Fact]
    public void Arrays_of_plain_values_come_across_as_copies_of_their_own_in_one_dimension_or_more()
    {
        using var world = new TestWorld();
        var t = SceneObject.CreateTemplate("Board");
        var g = t.AddComponent<Grid>();
        g.row = [1, 2, 3];
        g.cells = new float[,] { { 1, 2 }, { 3, 4 } };
        // A string array held in a field typed as an object array: the copy must take the element
        // type from the array itself and not from the field.
        g.mixed = new string[] { "a", "b" };

        var copy = world.Runtime.Copy(t).GetComponent<Grid>()!;

        Assert.NotSame(g.row, copy.row);
        Assert.NotSame(g.cells, copy.cells);
        Assert.NotSame(g.mixed, copy.mixed);
        Assert.IsType<string[]>(copy.mixed);
        Assert.Equal(g.row, copy.row);
        Assert.Equal(g.cells, copy.cells);
        Assert.Equal(g.mixed, copy.mixed);
        copy.row[0] = 9;
        // The last cell of the two-dimensional array is changed, and the template must keep its 4
        // there.
        copy.cells[1, 1] = 9;
        copy.mixed[0] = "z";
        Assert.Equal([1, 2, 3], g.row);
        Assert.Equal(4, g.cells[1, 1]);
        Assert.Equal("a", g.mixed[0]);
    }

    [Fact]
    public void A_class_without_the_serialisable_marker_is_refused_with_one_clear_line_and_never_shared()
    {
        using var world = new TestWorld();
        var (template, original, _) = Template();
        var first = world.Runtime.Copy(template).GetComponent<Walker>()!;
        // A second copy is made so the test can show that the two copies do not share a Tally and
        // that the refusal is logged once for both.
        var second = world.Runtime.Copy(template).GetComponent<Walker>()!;

        Assert.NotSame(original.tally, first.tally);
        // The template holds 7, so 0 proves the value came from the initialiser of the new
        // component and not from the template.
        Assert.Equal(0, first.tally!.count); // the fresh component's own
        first.tally.count = 3;
        Assert.Equal(7, original.tally!.count);
        Assert.NotSame(first.tally, second.tally);
        var line = Assert.Single(world.Log.Errors).Message;
        Assert.Contains(typeof(Tally).FullName!, line);
    }

    /// <summary>Its fields can only be written through a box.</summary>
    public readonly struct Mark(Transform? at, int[] counts)
    {
        public readonly Transform? At = at;
        public readonly int[] Counts = counts;
    }

    [Serializable]
    public sealed class Record
    {
        public Transform? at;
        public Tally? tally;
        public int size;
    }

    public sealed class Keeper : Component
    {
        /// <summary>
        /// The field cannot be reassigned in ordinary code, yet its contents must still be copied
        /// into a list that belongs to the new component.
        /// </summary>
        public readonly List<Transform> readOnlyList = [];
        public Mark mark;
        public List<int> first = [];
        public List<int> second = [];
        public Record? record;
    }

    [Fact]
    public void Read_only_fields_and_structs_of_them_are_copied_and_remapped_like_the_others()
    {
        using var world = new TestWorld();
        var template = SceneObject.CreateTemplate("Keeper");
        var child = SceneObject.CreateTemplate("Child");
        child.Transform.SetParent(template.Transform, false);
        var keeper = template.AddComponent<Keeper>();
        keeper.readOnlyList.Add(child.Transform);
        keeper.mark = new Mark(child.Transform, [1, 2]);

        var copy = world.Runtime.Copy(template).GetComponent<Keeper>()!;
        var copyChild = copy.Transform.Children.Single();

        Assert.NotSame(keeper.readOnlyList, copy.readOnlyList);
        Assert.Same(copyChild, Assert.Single(copy.readOnlyList));
        Assert.Same(copyChild, copy.mark.At);
        Assert.Equal([1, 2], copy.mark.Counts);
        // The array inside the read-only struct must be duplicated too, not only the reference
        // remapped.
        Assert.NotSame(keeper.mark.Counts, copy.mark.Counts);
        Assert.Same(child.Transform, keeper.mark.At);
    }

    [Fact]
    public void A_value_held_twice_is_copied_once_and_stays_shared_inside_the_copy()
    {
        using var world = new TestWorld();
        var template = SceneObject.CreateTemplate("Keeper");
        var keeper = template.AddComponent<Keeper>();
        // Both fields hold the very same list, so a copier that treated each field on its own
        // would split it into two.
        keeper.first = keeper.second = [4, 5];

        var copy = world.Runtime.Copy(template).GetComponent<Keeper>()!;

        Assert.Same(copy.first, copy.second);
        Assert.NotSame(keeper.first, copy.first);
        Assert.Equal([4, 5], copy.first);
    }

    [Fact]
    public void A_record_holding_a_refused_class_is_copied_without_it()
    {
        using var world = new TestWorld();
        var template = SceneObject.CreateTemplate("Keeper");
        var keeper = template.AddComponent<Keeper>();
        // The record points at the root of the template and not at a child, so the root itself
        // must be remapped as well.
        keeper.record = new Record { at = template.Transform, tally = new Tally { count = 2 }, size = 3 };

        var copy = world.Runtime.Copy(template).GetComponent<Keeper>()!;

        Assert.NotSame(keeper.record, copy.record);
        Assert.Same(copy.Transform, copy.record!.at);
        Assert.Equal(3, copy.record.size);
        // Record has no initialiser for this field, so a refused value leaves null, unlike Walker,
        // whose initialiser supplies a new Tally.
        Assert.Null(copy.record.tally); // never the template's
        Assert.Contains(typeof(Tally).FullName!, Assert.Single(world.Log.Errors).Message);
    }

    [Fact]
    public void A_copied_hierarchy_enters_the_scene_as_one_root_with_its_children_in_order_and_in_place()
    {
        using var world = new TestWorld();
        var scene = world.Runtime.ActiveScene;
        int rootsBefore = scene.Roots.Count, objectsBefore = scene.ObjectCount;
        var template = SceneObject.CreateTemplate("Shelf");
        // Each pass makes a board under the shelf and a peg under the board, giving three levels
        // and five objects: the shelf, two boards and two pegs.
        foreach (var (name, y) in new[] { ("Low", 0.5f), ("High", 1.5f) })
        {
            var board = SceneObject.CreateTemplate(name);
            board.Transform.SetParent(template.Transform, false);
            board.Transform.LocalPosition = new Vector3(0, y, 0);
            var hook = SceneObject.CreateTemplate(name + " Peg");
            hook.Transform.SetParent(board.Transform, false);
            hook.Transform.LocalPosition = new Vector3(1, 0, 0);
            hook.AddComponent<HookRecorder>().label = name;
        }

        var copy = world.Runtime.Copy(template, new Vector3(10, 0, 0), Rotation.Euler(0, 90, 0));

        // Five objects are added but only one root, since the boards and pegs enter the scene
        // beneath the copied shelf.
        Assert.Equal(rootsBefore + 1, scene.Roots.Count);
        Assert.Same(copy, scene.Roots[^1]);
        Assert.Equal(objectsBefore + 5, scene.ObjectCount);
        Assert.Equal(["Low", "High"], copy.Transform.Children.Select(c => c.Name));
        var high = copy.Transform.Children[1];
        var peg = Assert.Single(high.Children);
        // A leaf must give an empty child list and a count of 0, and still accept children later,
        // as the extra object shows below.
        Assert.Empty(peg.Children);
        Assert.Equal(0, peg.ChildCount);
        Assert.All(new[] { copy, high.SceneObject, peg.SceneObject }, o => Assert.Same(scene, o.Scene));
        // Turned a quarter to the right, the peg's +x offset points along -z.
        Assert.True(Vector3.Distance(new Vector3(10, 1.5f, -1), peg.Position) < 1e-5f, $"peg at {peg.Position}");
        Assert.True(peg.SceneObject.ActiveInHierarchy);
        // The journal is not cleared in this test, so it counts one entry under a label set here.
        // The entry bears that label because the field is copied before the creation hook runs.
        Assert.Equal(1, HookRecorder.Journal.Count(e => e == "High:create"));

        // A child made later under a copied leaf is listed there, and leaves again when moved away.
        var extra = world.Object("Extra");
        extra.Transform.SetParent(peg, true);
        Assert.Same(extra.Transform, Assert.Single(peg.Children));
        // Moving the extra object back to the root takes it out of the copied hierarchy, so
        // destroying the copy next leaves it alone.
        extra.Transform.SetParent(null, true);
        Assert.Empty(peg.Children);

        Component.DestroyNow(copy);
        Assert.Equal(rootsBefore + 1, scene.Roots.Count); // the extra object stays, at the root
        Assert.Equal(objectsBefore + 1, scene.ObjectCount);
    }
}
