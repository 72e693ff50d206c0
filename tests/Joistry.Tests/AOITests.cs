/*
 * Checks that building groups are switched off away from a finder and on again near it, and on
 * which thread this happens. AOIWorld sets up a world with a manager and a finder, and its Group
 * method builds RecordingGroup objects that log zone tests and switches before passing them to the
 * base class. A test moves the finder, lets frames run, then compares the logs and the colliders
 * with plain distances. The settings, the AOIManager lists and ZoneThreads are static, so a new
 * AOIWorld sets the threading option and empties the log before it adds its components.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Joistry.Core.AOI;
using Joistry.Core.Manager;
using Joistry.Core.Threading;
using Platform;
using Platform.Physics;
using TestKit;

namespace Joistry.Tests;

/// <summary>A group that notes on which thread its zone is tested and its parts are switched.</summary>
public class RecordingGroup : BaseBuildingGroup
{
    /// <summary>
    /// Concurrent because the worker may add to it while the frame thread is running, and static
    /// because the tests ask about the zone tests of all groups together.
    /// </summary>
    public static readonly ConcurrentBag<int> ZoneThreads = [];
    /// <summary>
    /// Kept per group and in call order, since tests compare the exact sequence of values. A plain
    /// list will do as long as switches stay on the frame thread, which the thousand-group test
    /// asserts.
    /// </summary>
    public readonly List<(bool Value, int Thread)> switches = [];

    public override bool InZone(Vector3 finderPos, float radius)
    {
        ZoneThreads.Add(Environment.CurrentManagedThreadId);
        return base.InZone(finderPos, radius);
    }

    public override void AOIGroup(bool value, Vector3 position, float radius)
    {
        // Logged whether or not the value differs from the last one, so a repeated switch to the
        // same state still counts.
        switches.Add((value, Environment.CurrentManagedThreadId));
        base.AOIGroup(value, position, radius);
    }
}

public sealed class AOIWorld : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly SceneObject _marker;

    /// <summary>
    /// The manager is added ahead of the finder and so takes its turn first in a frame; the test
    /// with threading off depends on that order.
    /// </summary>
    public AOIWorld(bool threading = true)
    {
        W = new TestWorld();
        JYSettings.instance.JYThreadingEnabled = threading;
        RecordingGroup.ZoneThreads.Clear();
        Manager = W.Add<JYCallbacksManager>("Manager");
        _marker = SceneObject.CreateTemplate("Marker");
        _marker.AddComponent<BaseBuilding>().buildingType = BuildingType.Props;
        _marker.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        Finder = W.Add<BaseAOIFinder>("Finder", new Vector3(-1, -1, -1));
    }

    public TestWorld W { get; }
    public JYCallbacksManager Manager { get; }
    public BaseAOIFinder Finder { get; }
    public List<RecordingGroup> Groups { get; } = [];

    /// <summary>A group of one placed piece per position, created the way a load creates them.</summary>
    public RecordingGroup Group(params Vector3[] members)
    {
        // Created at the first position and shared by the remaining pieces. At least one position
        // is needed: with none, a null would be stored in Groups.
        RecordingGroup? g = null;
        foreach (var p in members)
        {
            var b = Component.Copy(_marker, p, Quaternion.Identity).GetComponent<BaseBuilding>()!;
            g ??= (RecordingGroup)BaseBuildingGroup.CreateGroup(p, typeof(RecordingGroup))!;
            b.buildingGroup = g;
            b.PlaceBuilding();
        }
        Groups.Add(g!);
        return g!;
    }

    /// <summary>One frame, then the worker's pass that frame allowed.</summary>
    public void Frame()
    {
        W.Tick();
        // With threading off there is no pass to wait for. A pass that takes longer than ten
        // seconds fails the test instead of hanging it.
        if (ThreadManager.enabled) Assert.True(ThreadManager.WaitForPass(Patience));
    }

    /// <summary>
    /// A move does not show at once, because the finder's request and the resulting switch fall in
    /// different frames; three frames by default leave room for both.
    /// </summary>
    public void MoveTo(Vector3 p, int settle = 3)
    {
        Finder.Transform.Position = p;
        for (int i = 0; i < settle; i++) Frame();
    }

    /// <summary>
    /// True only if every member's collider is on, so false means that at least one is off, not
    /// that they all are.
    /// </summary>
    public static bool Colliding(BaseBuildingGroup g) => g.buildings.All(b => b.SceneObject.GetComponent<BoxCollider>()!.Enabled);

    public void Dispose() => W.Dispose();
}

public class AOITests
{
    [Fact]
    public void AThousandGroupsFollowAMovingFinderWithTheTestsOnTheWorkerAndTheSwitchesOnTheFrameThread()
    {
        using var a = new AOIWorld();
        // 40 by 25 groups, four units apart, reaching from -80 to 76 in x and from -50 to 46 in z.
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 25; z++) a.Group(new Vector3(x * 4 - 80, 0, z * 4 - 50));
        int frameThread = Environment.CurrentManagedThreadId;
        a.Frame();

        var path = new[] { new Vector3(-70, 0, -40), new Vector3(0, 0, 0), new Vector3(70, 0, 45) };
        var from = a.Finder.Transform.Position;
        foreach (var to in path)
        {
            for (float t = 0; t <= 1; t += 0.02f) // along the path, 0.75 to 2.3 units a frame
            {
                a.Finder.Transform.Position = Vector3.Lerp(from, to, t);
                a.Frame();
            }
            // Adding 0.02 in floats may end just short of 1, so the end point is set exactly here,
            // and the extra frames let pending switches arrive.
            a.MoveTo(to);
            from = to;
            // A finder that has moved only a little keeps its last result, so distances taken from
            // its present position could disagree with groups near the edge of its range.
            var at = a.Finder.oldPos; // where the last computation saw it
            int inside = 0;
            foreach (var g in a.Groups)
            {
                bool expected = Vector3.Distance(g.Transform.Position, at) <= g.maxPointOnGroup + a.Finder.radius;
                Assert.True(expected == g.inRange, $"group at {g.Transform.Position}, finder at {at}: expected in range {expected}");
                Assert.Equal(expected, AOIWorld.Colliding(g));
                if (expected) inside++;
            }
            // Bounded on both sides, so the comparison above cannot pass merely because every
            // group is on or every group is off.
            Assert.InRange(inside, 30, 150);
        }
        Assert.All(a.Groups.SelectMany(g => g.switches), s => Assert.Equal(frameThread, s.Thread));
        Assert.NotEmpty(RecordingGroup.ZoneThreads);
        Assert.DoesNotContain(frameThread, RecordingGroup.ZoneThreads);
        // Assert.All passes on an empty sequence; this count shows that there were switches whose
        // thread could be checked.
        Assert.True(a.Groups.Sum(g => g.switches.Count) > 1000);
    }

    [Fact]
    public void AFinderThatStaysWithinTwoUnitsOfItsStartComputesNothing()
    {
        using var a = new AOIWorld();
        var far = a.Group(new Vector3(500, 0, 0));
        // The finder is never more than 1.9 units from its start, although its positions may lie
        // up to 3.8 units apart.
        for (int i = 0; i < 20; i++) a.MoveTo(new Vector3(-1 + MathF.Sin(i) * 1.9f, -1, -1), 1);
        Assert.Empty(RecordingGroup.ZoneThreads);
        Assert.Empty(far.switches);
        // A new group counts as in range, and without a computation nothing turns it off, even 500
        // units away.
        Assert.True(far.inRange);
        Assert.True(AOIWorld.Colliding(far));
    }

    [Fact]
    public void PerGroupAGroupSwitchesOnlyWhenItsStateChanges()
    {
        using var a = new AOIWorld();
        var g = a.Group(new Vector3(100, 0, 0), new Vector3(104, 0, 0));
        a.MoveTo(new Vector3(-30, 0, 0));
        // The group started in range, so the first computation from 130 units away is a change and
        // is logged once.
        Assert.Equal([false], g.switches.Select(s => s.Value));
        Assert.False(AOIWorld.Colliding(g));
        a.MoveTo(new Vector3(10, 0, 0));
        a.MoveTo(new Vector3(20, 0, 5)); // still far: computed, filtered out
        Assert.Single(g.switches);
        // The finder is now 15 units from the first member, which brings the group back in range
        // and gives the second entry.
        a.MoveTo(new Vector3(85, 0, 0));
        Assert.Equal([false, true], g.switches.Select(s => s.Value));
        Assert.True(AOIWorld.Colliding(g));
        Assert.True(g.inRange);
    }

    [Fact]
    public void PerBuildingEveryComputationSwitchesEachMemberByItsOwnDistance()
    {
        using var a = new AOIWorld();
        JYSettings.instance.JYAOICalculationMethod = JYAOIMethod.PerBuilding;
        var g = a.Group(new Vector3(0, 0, 0), new Vector3(50, 0, 0));
        var far = a.Group(new Vector3(300, 0, 0));
        a.MoveTo(new Vector3(5, 0, 0));
        // With the finder at x = 5 the members are 5 and 45 units away; at x = 45 those distances
        // swap, and so must the colliders.
        var near = g.buildings[0].SceneObject.GetComponent<BoxCollider>()!;
        var off = g.buildings[1].SceneObject.GetComponent<BoxCollider>()!;
        Assert.True(near.Enabled);
        Assert.False(off.Enabled);
        Assert.False(AOIWorld.Colliding(far));
        a.MoveTo(new Vector3(45, 0, 0));
        Assert.False(near.Enabled);
        Assert.True(off.Enabled);
        a.MoveTo(new Vector3(48, 0, 0)); // within a member's own distance test, every computation applies again
        // Three moves, three computations, three entries. The far group gets them too, though its
        // state changed only once, because this method does not filter out unchanged groups.
        Assert.Equal(3, g.switches.Count);
        Assert.Equal(3, far.switches.Count);
    }

    [Fact]
    public void WithThreadingOffTheComputationAndTheSwitchRunInTheDrainAfterTheMove()
    {
        using var a = new AOIWorld(threading: false);
        var g = a.Group(new Vector3(100, 0, 0));
        int frameThread = Environment.CurrentManagedThreadId;
        a.W.Tick();
        a.Finder.Transform.Position = new Vector3(10, 0, 0);
        // This tick only posts the request, so its effect has to wait for the drain at the start
        // of the next one.
        a.W.Tick(); // the manager drains before the finder posts: nothing yet
        Assert.Empty(g.switches);
        a.W.Tick();
        Assert.Equal([(false, frameThread)], g.switches);
        Assert.All(RecordingGroup.ZoneThreads, t => Assert.Equal(frameThread, t));
    }

    [Fact]
    public void RegistriesTakeEachFinderAndTargetOnce()
    {
        using var a = new AOIWorld();
        var g = a.Group(new Vector3(3, 0, 0));
        // The finder and the group are registered already, so adding them by hand must leave one
        // entry each.
        AOIManager.AddFinder(a.Finder);
        AOIManager.AddTarget(g);
        Assert.Single(AOIManager.finders);
        Assert.Single(AOIManager.targets);
        a.Finder.Enabled = false;
        Assert.Empty(AOIManager.finders);
        g.buildings[0].DestroyBuilding();
        // The finder left its list as soon as it was disabled; the target list is checked only
        // after a frame, which lets the destruction of the group's last member finish.
        a.W.Tick();
        Assert.Empty(AOIManager.targets);
    }

    [Fact]
    public void ATargetThatStartsSwitchedOffIsSwitchedOnNearAFinder()
    {
        using var a = new AOIWorld();
        var g = a.Group(new Vector3(10, 0, 0));
        g.Enabled = false;
        // Cleared while the group is disabled. The single logged switch to true depends on the
        // flag still being false after re-enabling, since a group already in range would not be
        // switched.
        g.inRange = false;
        g.Enabled = true;
        a.MoveTo(new Vector3(5, 0, 0));
        Assert.Equal([true], g.switches.Select(s => s.Value));
        Assert.True(g.inRange);
    }
}
