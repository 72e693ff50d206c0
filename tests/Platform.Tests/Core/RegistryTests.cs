using System.Numerics;
using Platform;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Core;

/// <summary>What the runtime's registries (and the per-hook lists built the same way) must get right: a member is
/// there exactly while it is live, in component order, and passes see what they should mid-frame.</summary>
public class RegistryTests
{
    /// <summary>Draws like the window's renderer: walks the renderer registry once per frame.</summary>
    private sealed class RecordingRenderer : IFrameRenderer
    {
        public readonly List<List<string>> Frames = [];
        public List<string> Last => Frames[^1];

        public void Render(Runtime runtime)
        {
            var drawn = new List<string>();
            foreach (var r in runtime.Registry<MeshRenderer>()) drawn.Add($"{r.Name}@{r.Transform.Position.X:0}");
            Frames.Add(drawn);
            runtime.RunGuiPass();
        }
    }

    private static MeshRenderer Renderer(TestWorld w, string name, float x)
    {
        var o = w.Object(name, new Vector3(x, 0, 0));
        o.AddComponent<MeshFilter>().mesh = Primitives.Cube();
        return o.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void RendererIsDrawnExactlyWhileItIsLive()
    {
        using var w = new TestWorld();
        var draw = new RecordingRenderer();
        w.Runtime.Renderer = draw;
        var a = Renderer(w, "a", 1);
        var b = Renderer(w, "b", 2);
        w.Tick();
        Assert.Equal(["a@1", "b@2"], draw.Last);

        // Disabled, then re-enabled: back in its place in component order, not at the end.
        a.Enabled = false;
        w.Tick();
        Assert.Equal(["b@2"], draw.Last);
        a.Enabled = true;
        w.Tick();
        Assert.Equal(["a@1", "b@2"], draw.Last);

        // Moved under another object: drawn at its new world place (its local offset now under the holder), and not at all under an inactive parent.
        var holder = w.Object("holder", new Vector3(10, 0, 0));
        a.Transform.SetParent(holder.Transform, keepWorldPose: false);
        w.Tick();
        Assert.Equal(["a@11", "b@2"], draw.Last);
        holder.SetActive(false);
        w.Tick();
        Assert.Equal(["b@2"], draw.Last);
        holder.SetActive(true);
        w.Tick();
        Assert.Equal(["a@11", "b@2"], draw.Last);

        // A renderer added to an object that already has others joins after them.
        var c = Renderer(w, "c", 3);
        w.Tick();
        Assert.Equal(["a@11", "b@2", "c@3"], draw.Last);
        Assert.Equal(3, w.Runtime.Registry<MeshRenderer>().Count);
        _ = c;
    }

    [Fact]
    public void RendererDestroyedMidFrameIsDrawnUntilTheEndOfThatFrameOrGoneAtOnce()
    {
        using var w = new TestWorld();
        var draw = new RecordingRenderer();
        w.Runtime.Renderer = draw;
        var queued = Renderer(w, "queued", 1);
        var now = Renderer(w, "now", 2);
        w.InNextFrame(() =>
        {
            Component.Destroy(queued.SceneObject);
            Component.DestroyNow(now.SceneObject);
        });
        w.Tick();
        // Destroyed at the end of the frame: still drawn in the frame that asked; destroyed at once: not drawn.
        Assert.Equal(["queued@1"], draw.Last);
        w.Tick();
        Assert.Empty(draw.Last);
        Assert.Equal(0, w.Runtime.Registry<MeshRenderer>().Count);
        Assert.False(queued.Exists());
    }

    [Fact]
    public void RegistryMadeLateFindsTheLiveOnesAndInterfacesWork()
    {
        using var w = new TestWorld();
        var a = Renderer(w, "a", 1);
        var off = Renderer(w, "off", 2);
        off.Enabled = false;
        var sleeping = Renderer(w, "sleeping", 3);
        sleeping.SceneObject.SetActive(false);
        var reg = w.Runtime.Registry<Component>();
        Assert.Contains(a, reg.ToList());
        Assert.DoesNotContain(off, reg.ToList());
        Assert.DoesNotContain(sleeping, reg.ToList());
        Assert.Same(a, w.Runtime.Registry<MeshRenderer>().First);
        Assert.Same(reg, w.Runtime.Registry<Component>());
    }

    [Fact]
    public void MembersLeavingAndJoiningDuringAWalkAreSkippedAndShownNextWalk()
    {
        using var w = new TestWorld();
        var a = Renderer(w, "a", 1);
        var b = Renderer(w, "b", 2);
        var c = Renderer(w, "c", 3);
        c.Enabled = false;
        var seen = new List<string>();
        foreach (var r in w.Runtime.Registry<MeshRenderer>())
        {
            seen.Add(r.Name);
            if (r == a)
            {
                b.Enabled = false;  // leaves: skipped from now on
                c.Enabled = true;   // joins behind the walk: next walk
                Renderer(w, "d", 4);
            }
        }
        Assert.Equal(["a"], seen);
        Assert.Equal(["a", "c", "d"], w.Runtime.Registry<MeshRenderer>().ToList().Select(r => r.Name));
    }

    [Fact]
    public void ManyComeAndGoAndTheOrderHolds()
    {
        using var w = new TestWorld();
        var all = Enumerable.Range(0, 300).Select(i => Renderer(w, $"r{i}", i)).ToList();
        // Past the point where holes are squeezed out, with re-enables in between.
        for (int i = 0; i < all.Count; i++)
        {
            if (i % 3 != 0) all[i].Enabled = false;
        }
        for (int i = 0; i < all.Count; i += 2) all[i].Enabled = true;
        var expected = all.Where((_, i) => i % 3 == 0 || i % 2 == 0).Select(r => r.Name).ToList();
        Assert.Equal(expected, w.Runtime.Registry<MeshRenderer>().ToList().Select(r => r.Name));
        Assert.Equal(expected.Count, w.Runtime.Registry<MeshRenderer>().Count);
        foreach (var r in all.Where((_, i) => i % 5 == 0)) Component.DestroyNow(r.SceneObject);
        expected = all.Where((r, i) => (i % 3 == 0 || i % 2 == 0) && i % 5 != 0).Select(r => r.Name).ToList();
        Assert.Equal(expected, w.Runtime.Registry<MeshRenderer>().ToList().Select(r => r.Name));
    }

    private sealed class DebugOnly : Component
    {
        public int draws;
        protected override void OnDebugDraw() => draws++;
    }

    private sealed class WakesAnother : Component
    {
        public HookRecorder? woken;
        protected override void OnFirstRun() => woken = w().AddComponent<HookRecorder>();
        private SceneObject w() => new("late");
    }

    [Fact]
    public void DebugHooksRunOnlyWhileDebugDrawingIsOn()
    {
        using var w = new TestWorld();
        var d = w.Add<DebugOnly>("d");
        w.Tick();
        Assert.Equal(0, d.draws);
        DebugShapes.Enabled = true;
        w.Tick(2);
        var late = w.Add<DebugOnly>("late");
        w.Tick();
        Assert.Equal(3, d.draws);
        Assert.Equal(1, late.draws);
        DebugShapes.Enabled = false;
        w.Tick();
        Assert.Equal(3, d.draws);
    }

    [Fact]
    public void ComponentWokenByAFirstRunHookRunsItsFirstRunBeforeItsFirstFrame()
    {
        HookRecorder.Journal.Clear();
        using var w = new TestWorld();
        w.Add<WakesAnother>("waker");
        w.Tick(1, 0.01f);
        Assert.Equal(["late:create", "late:enabled", "late:first", "late:frame", "late:after", "late:gui"], HookRecorder.Journal);
    }
}

internal static class RegistryTestExtensions
{
    public static List<T> ToList<T>(this ComponentRegistry<T> registry) where T : class
    {
        var list = new List<T>();
        registry.CopyTo(list);
        return list;
    }
}
