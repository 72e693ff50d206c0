/*
 * These tests pin down when component hooks run and what happens to objects as they are activated,
 * copied, destroyed, searched and sent messages. Most build a TestWorld, attach HookRecorder
 * components and step frames with Tick, then compare the recorded entries with an exact expected
 * order. The entries, written as name:hook, go to one static journal shared by the recorders, so a
 * test clears it after its setup when only later hooks matter. The remaining tests use small
 * private components that count frames, throw or collect messages.
 */
using System.Collections;
using System.Numerics;
using Platform;
using TestKit;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so this empties the static journal before
    /// every one and no entries carry over from the test before.
    /// </summary>
    public LifecycleTests() => HookRecorder.Journal.Clear();

    private static List<string> J => HookRecorder.Journal;

    /// <summary>
    /// Adds a second component from inside its own creation hook and takes a snapshot of the
    /// journal at that moment, which shows whether a nested AddComponent finishes its hooks before
    /// returning.
    /// </summary>
    private sealed class AddsInCreate : Component
    {
        public List<string> seen = [];
        protected override void OnCreate()
        {
            var r = SceneObject.AddComponent<HookRecorder>();
            r.label = "inner";
            // The inner component's creation and enabled hooks have already run.
            seen.AddRange(HookRecorder.Journal);
        }
    }

    [Fact]
    public void AddRunsCreationThenEnabledBeforeReturning()
    {
        using var w = new TestWorld();
        var o = w.Object("a");
        o.AddComponent<HookRecorder>();
        Assert.Equal(["a:create", "a:enabled"], J);

        var host = w.Object("host").AddComponent<AddsInCreate>();
        // The label is set after AddComponent returns, so the inner hooks log under the object name.
        Assert.Equal(["a:create", "a:enabled", "host:create", "host:enabled"], host.seen);

        J.Clear();
        w.Tick(1, 0.01f); // shorter than a physics step
        // With a frame of 0.01 no physics step falls due, so no physics entry appears. Each phase
        // runs over both components before the next phase starts, and the inner one now logs under
        // its label because that was set before its first run.
        Assert.Equal(["a:first", "inner:first", "a:frame", "inner:frame", "a:after", "inner:after", "a:gui", "inner:gui"], J);
    }

    [Fact]
    public void FirstRunPrecedesTheFirstFrameAndPhysicsOnce()
    {
        using var w = new TestWorld();
        w.Object("a").AddComponent<HookRecorder>();
        J.Clear();
        w.Tick(2, 0.02f);
        // Each 0.02 frame holds exactly one physics step. The first-run hook comes before even
        // that step, and the second frame repeats the other hooks without it.
        Assert.Equal(["a:first", "a:physics", "a:frame", "a:after", "a:gui", "a:physics", "a:frame", "a:after", "a:gui"], J);
    }

    [Fact]
    public void InactiveObjectsHooksWaitUntilActive()
    {
        using var w = new TestWorld();
        var parent = w.Object("p");
        parent.SetActive(false);
        var child = w.Object("c");
        // The child is active itself but sits under an inactive parent, which is enough to hold
        // back its hooks, creation included.
        child.Transform.SetParent(parent.Transform);
        Assert.False(child.ActiveInHierarchy);
        child.AddComponent<HookRecorder>();
        w.Tick(3);
        Assert.Empty(J);

        parent.SetActive(true);
        // Activation runs the waiting hooks inside SetActive, with no tick between. Later switches
        // add only disabled and enabled entries, because creation happens once.
        Assert.Equal(["c:create", "c:enabled"], J);
        parent.SetActive(false);
        Assert.Equal("c:disabled", J[^1]);
        parent.SetActive(true);
        Assert.Equal(["c:create", "c:enabled", "c:disabled", "c:enabled"], J);
    }

    [Fact]
    public void DisabledComponentGetsNoFrameCallsAndComesBackInOrder()
    {
        using var w = new TestWorld();
        var a = w.Object("a").AddComponent<HookRecorder>();
        var b = w.Object("b").AddComponent<HookRecorder>();
        // The component is switched off before any tick, so its first run is still owed when it
        // comes back.
        a.Enabled = false;
        J.Clear();
        w.Tick();
        Assert.DoesNotContain("a:frame", J);
        a.Enabled = true;
        J.Clear();
        w.Tick();
        // Only a has a first run left, since b had its own in the tick before. Although a was
        // re-enabled last, it still runs ahead of b because the order follows the components and
        // not the time of enabling.
        Assert.Equal(["a:first", "a:frame", "b:frame"], J.Where(s => s.EndsWith(":frame") || s.EndsWith(":first")));
        Assert.Same(b, w.Runtime.LiveComponents()[1]);
    }

    /// <summary>
    /// Holds one field for each case that copying must tell apart: references to an object, a
    /// transform and a component, a list, a nested settings object, a marked private field, an
    /// unmarked public field and one excluded from storage.
    /// </summary>
    public sealed class Linker : Component
    {
        public SceneObject? sibling;
        public Transform? child;
        public Linker? other;
        public SceneObject? outside;
        public List<SceneObject> list = [];
        public Settings settings = new();
        [SceneField] private int _secret;
        public int unmarked;
        /// <summary>
        /// A copy gets the initialiser's 5 here, whatever the template holds.
        /// </summary>
        [NonSerialized] public int notStored = 5;
        public int Secret { get => _secret; set => _secret = value; }
        public string? seenSiblingAtCreate;

        /// <summary>
        /// Records what the sibling reference held during creation, so the test can tell whether
        /// references were already in place by then. It stays null on the template, whose hooks do
        /// not run.
        /// </summary>
        protected override void OnCreate() => seenSiblingAtCreate = sibling?.Name;
    }

    [Serializable]
    public sealed class Settings
    {
        public int count;
        public SceneObject? target;
    }

    [Fact]
    public void CopyRemapsReferencesInsideAndKeepsThoseOutside()
    {
        using var w = new TestWorld();
        var outside = w.Object("outside");
        var template = SceneObject.CreateTemplate("crate");
        var lid = SceneObject.CreateTemplate("lid");
        // The template has two objects, so references between crate and lid count as inside the
        // copy, while the scene object made first counts as outside.
        lid.Transform.SetParent(template.Transform, false);
        lid.Transform.LocalPosition = new Vector3(0, 1, 0);
        var link = template.AddComponent<Linker>();
        var lidLink = lid.AddComponent<Linker>();
        link.sibling = lid;
        link.child = lid.Transform;
        link.other = lidLink;
        link.outside = outside;
        link.list = [lid, outside];
        link.settings = new Settings { count = 3, target = lid };
        link.Secret = 42;
        link.unmarked = 7;
        link.notStored = 99;
        // The two Linkers point at each other, so the copier meets a cycle and must end with the
        // two copies pointing at each other.
        lidLink.other = link;
        template.AddComponent<HookRecorder>().label = "rec";
        Assert.Empty(J); // templates are dormant

        var copy = w.Runtime.Copy(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var cl = copy.GetComponent<Linker>()!;
        var copyLid = copy.Transform.Find("lid")!.SceneObject;

        Assert.Equal(["rec:create", "rec:enabled"], J); // before Copy returned
        Assert.Same(copyLid, cl.sibling);
        Assert.Same(copyLid.Transform, cl.child);
        Assert.Same(copyLid.GetComponent<Linker>(), cl.other);
        Assert.Same(cl, copyLid.GetComponent<Linker>()!.other);
        Assert.Same(outside, cl.outside);
        // The list is a new one, yet its elements follow the same rule as single fields: the lid
        // is replaced by its copy and the outside object is kept.
        Assert.Equal([copyLid, outside], cl.list);
        Assert.NotSame(link.list, cl.list);
        Assert.NotSame(link.settings, cl.settings);
        Assert.Equal(3, cl.settings.count);
        Assert.Same(copyLid, cl.settings.target);
        Assert.Equal(42, cl.Secret);
        Assert.Equal(7, cl.unmarked);
        // The template's 99 is not carried over, so the fresh component keeps its initial 5.
        Assert.Equal(5, cl.notStored);
        Assert.Equal("lid", cl.seenSiblingAtCreate); // references are wired before creation hooks
        // The copy is placed at (10, 0, 0) and the lid keeps its local offset (0, 1, 0), which
        // gives (10, 1, 0) in the world.
        Assert.Equal(new Vector3(10, 1, 0), copyLid.Transform.Position);
        Assert.Same(lid, link.sibling); // the template is untouched
        Assert.False(copy.IsTemplate);
        Assert.Same(w.Runtime.ActiveScene, copy.Scene);
    }

    [Fact]
    public void DestroyAtEndOfFrameOrAtOnce()
    {
        using var w = new TestWorld();
        var a = w.Object("a");
        var child = w.Object("a-child");
        child.Transform.SetParent(a.Transform);
        a.AddComponent<HookRecorder>();
        child.AddComponent<HookRecorder>();
        var b = w.Object("b").AddComponent<HookRecorder>();
        w.Tick();
        J.Clear();

        // Destroy only queues the object: it still exists and no hook has run until the next tick
        // ends the frame.
        w.Runtime.Destroy(a);
        Assert.True(a.Exists());
        Assert.Empty(J);
        w.Tick();
        Assert.False(a.Exists());
        Assert.False(child.Exists());
        Assert.False(a.Transform.Exists());
        // Disabled hooks of the whole subtree first, then destroyed hooks.
        Assert.Equal(["a:disabled", "a-child:disabled", "a:destroyed", "a-child:destroyed"],
            J.Where(s => s.Contains("disabled") || s.Contains("destroyed")));
        Assert.DoesNotContain(w.Runtime.ActiveScene.Objects, o => o == a || o == child);

        J.Clear();
        // Destroying a component leaves its object in the scene. The hooks run within the call,
        // without a tick.
        w.Runtime.DestroyNow(b);
        Assert.Equal(["b:disabled", "b:destroyed"], J);
        Assert.False(b.Exists());
        Assert.True(b.SceneObject.Exists());
        Assert.Null(b.SceneObject.GetComponent<HookRecorder>());
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        using var w = new TestWorld();
        var a = w.Object("a");
        w.Runtime.Destroy(a, 0.5f);
        // At 0.4 the delay of 0.5 has not passed. The next 0.2 brings the total to 0.6, beyond it.
        w.TickSeconds(0.4f);
        Assert.True(a.Exists());
        w.TickSeconds(0.2f);
        Assert.False(a.Exists());
    }

    [Fact]
    public void Components_are_listed_in_order_and_a_list_in_hand_stays_as_it_was_when_they_come_and_go()
    {
        using var w = new TestWorld();
        var o = w.Object("holder");
        var a = o.AddComponent<HookRecorder>();
        var b = o.AddComponent<Counter>();
        // A list taken from Components must act as a snapshot: adding or removing components
        // afterwards gives the object a new list and leaves this one unchanged, so code walking it
        // is not disturbed.
        var held = o.Components;

        var c = o.AddComponent<HookRecorder>();
        Assert.Equal(new Component[] { a, b, c }, o.Components);
        Assert.Equal(new Component[] { a, b }, held);

        held = o.Components;
        Component.DestroyNow(b);
        Assert.Equal(new Component[] { a, c }, o.Components);
        Assert.Equal(new Component[] { a, b, c }, held);
        Assert.Equal([a, c], o.GetComponents<HookRecorder>());
        Assert.Null(o.GetComponent<Counter>());

        // Removing the first and the last leaves the one between, and an object can be emptied and filled again.
        Component.DestroyNow(a);
        Component.DestroyNow(c);
        Assert.Empty(o.Components);
        var d = o.AddComponent<Counter>();
        Assert.Same(d, Assert.Single(o.Components));
        Assert.Same(d, o.GetComponent(typeof(Counter)));
    }

    [Fact]
    public void Objects_that_come_and_go_unread_leave_the_scene_list_bounded_and_in_order()
    {
        using var w = new TestWorld();
        var scene = w.Runtime.ActiveScene;
        int before = scene.ObjectCount;
        var round = new List<SceneObject>();
        for (int r = 0; r < 30; r++)
        {
            // The first round has nothing to destroy. The other 29 each destroy the 200 objects of
            // the round before, so 5800 objects go and only the last 200 remain.
            foreach (var o in round) Component.DestroyNow(o);
            round.Clear();
            for (int i = 0; i < 200; i++) round.Add(new SceneObject($"r{r} {i}"));
        }
        Assert.Equal(before + 200, scene.ObjectCount);
        // Destroyed objects may leave unused slots behind, but only up to a bound tied to the live
        // count. With no objects before the test, the slots must lie between 200 and 2 * 200 + 64
        // = 464.
        Assert.InRange(scene.ObjectSlots, before + 200, 2 * (before + 200) + 64);
        // The lists are read only now, after all the changes, and must still give the survivors in
        // the order they were created.
        Assert.Equal(round, scene.Objects.Skip(before));
        Assert.Equal(round, scene.Roots.Skip(scene.Roots.Count - 200));
    }

    [Fact]
    public void A_destroyed_object_is_not_kept_alive_by_the_scene_lists_read_before()
    {
        using var w = new TestWorld();
        var scene = w.Runtime.ActiveScene;
        var gone = MakeReadAndDestroy(scene);
        // The second collection picks up objects whose memory could only be released once their
        // finalisers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
        Assert.DoesNotContain(scene.Objects, o => o.Name == "Passing");
    }

    /// <summary>
    /// Inlining is barred so that the strong local reference ends with this method's frame. Inlined
    /// into the test, it could keep the object alive through the collections and make the check
    /// fail for no real reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeReadAndDestroy(Scene scene)
    {
        var o = new SceneObject("Passing");
        // Reading both lists first is the point: a cached result that still held the object after
        // its destruction would keep it reachable.
        Assert.Contains(o, scene.Objects);
        Assert.Contains(o, scene.Roots);
        Component.DestroyNow(o);
        return new WeakReference(o);
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int frames;
        protected override void OnFrame() => frames++;
    }

    [Fact]
    public void BadInputIsLoggedAndTheFrameGoesOn()
    {
        using var w = new TestWorld();
        w.Object("bad one").AddComponent<Thrower>();
        var counter = w.Object("good").AddComponent<Counter>();
        w.Tick(3);
        Assert.Equal(3, counter.frames);
        // The hook throws in each of the three frames and each time gives one error naming the
        // hook, the component type and the object. The component stays in the loop after failing,
        // and the good component still gets all its frames.
        Assert.Equal(3, w.Log.Errors.Count(e => e.Message.Contains("OnFrame failed in Thrower on 'bad one'") && e.Message.Contains("boom")));

        w.Log.Clear();
        w.Runtime.Destroy(null);
        var gone = w.Object("gone");
        w.Runtime.DestroyNow(gone);
        w.Runtime.Destroy(gone);
        gone.SetActive(true);
        w.Tick();
        // The extra tick makes the throwing component log again, so its messages are filtered out.
        // The three left come from destroying null, destroying an object already gone and
        // activating that object; the DestroyNow on the live object logs nothing.
        Assert.True(w.Log.Errors.Count(e => !e.Message.Contains("boom")) == 3, string.Join("\n", w.Log.Errors));
        Assert.Contains(w.Log.Errors, e => e.Message.Contains("Destroy was given no object"));
        Assert.Contains(w.Log.Errors, e => e.Message.Contains("already destroyed"));
    }

    [Fact]
    public void LookupsAcrossTheHierarchy()
    {
        using var w = new TestWorld();
        var root = w.Object("root");
        var mid = w.Object("mid");
        var leaf = w.Object("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var top = root.AddComponent<Counter>();
        var deep = leaf.AddComponent<Counter>();

        Assert.Same(deep, leaf.GetComponentInParent<Counter>()); // the own object comes first
        // The middle object has no Counter of its own, so the search goes up to the root.
        Assert.Same(top, mid.GetComponentInParent<Counter>());
        Assert.Same(top, root.GetComponentInChildren<Counter>());
        Assert.Equal([top, deep], root.GetComponentsInChildren<Counter>());
        // Ancestors run from the nearest upwards and leave out the object itself.
        Assert.Equal([mid, root], leaf.Ancestors());

        mid.SetActive(false);
        // Turning off the middle object hides the leaf as well, though the leaf's own switch is
        // untouched, so searches skip the whole branch unless inactive objects are asked for.
        Assert.Equal([top], root.GetComponentsInChildren<Counter>());
        Assert.Equal([top, deep], root.GetComponentsInChildren<Counter>(includeInactive: true));
        Assert.Equal([root], root.SelfAndDescendants(includeInactive: false));
        Assert.Equal([top], w.Runtime.FindComponents<Counter>());
        Assert.Equal(2, w.Runtime.FindComponents<Counter>(includeInactive: true).Length);
        Assert.Null(SceneObject.Find("leaf"));
        Assert.Same(root, SceneObject.Find("root"));
    }

    private sealed class Receiver : Component
    {
        public readonly List<object?> got = [];
        /// <summary>
        /// Private on purpose for the test: messages are matched by method name and reach methods
        /// that other classes could not call.
        /// </summary>
        private void TakeDamage(float amount) => got.Add(amount);
        public void Ping() => got.Add("ping");
    }

    [Fact]
    public void MessagesReachEveryComponentAndNeedNoReceiver()
    {
        using var w = new TestWorld();
        var o = w.Object("player");
        var r1 = o.AddComponent<Receiver>();
        var r2 = o.AddComponent<Receiver>();
        o.AddComponent<Counter>();
        o.SendMessage("TakeDamage", 12f);
        o.SendMessage("Ping");
        // No component on the object has such a method, and that must pass silently, as the empty
        // error log shows at the end.
        o.SendMessage("NobodyListens", 1);
        Assert.Equal([12f, "ping"], r1.got);
        Assert.Equal([12f, "ping"], r2.got);
        Assert.Empty(w.Log.Errors);
    }
}
