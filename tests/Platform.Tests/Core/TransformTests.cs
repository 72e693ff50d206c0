/*
 * Checks positions, rotations and scales through parent chains, the conversions between Euler
 * angles and quaternions, and the counter that reports changes in a hierarchy. Expected values are
 * worked out by hand in a space where x is right, y is up and z is forward, and compared through
 * Near, which allows for rounding. Tests on transforms build objects in a TestWorld and read the
 * pose straight after writing it, with no frame in between; the pure Rotation tests need no world.
 */
using System.Numerics;
using Platform;
using TestKit;

namespace Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The comparison is strict and fails for NaN too, since a NaN distance is not less than the
    /// tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void NestedParentsWithRotationAndNonUniformScale()
    {
        using var w = new TestWorld();
        var parent = w.Object("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var child = w.Object("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // The parent's scale makes this (2, 0, 0), its 90 degree yaw turns right into backward,
        // (0, 0, -2), and its position (1, 2, 3) brings it to (1, 2, 1).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        child.Transform.LocalScale = new Vector3(1, 1, 3);
        var grand = w.Object("grand");
        grand.Transform.SetParent(child.Transform, keepWorldPose: false);
        // The child's z scale makes this (0, 0, 3), its pitch tips it to (0, -3, 0), and the
        // parent's yaw and scale leave that alone. Added to the child's (1, 2, 1) it gives (1, -1,
        // 1).
        grand.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Worked by hand: scale, then rotate, then translate, up the chain.
        Near(new Vector3(1, 2, 1), child.Transform.Position);
        Near(new Vector3(1, -1, 1), grand.Transform.Position);
        Near(Vector3.Zero, grand.Transform.InverseTransformPoint(new Vector3(1, -1, 1)));
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(grand.Transform.Position));
        // Directions ignore scale; vectors do not.
        Near(new Vector3(0, -1, 0), child.Transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, -3, 0), child.Transform.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, child.Transform.InverseTransformDirection(new Vector3(0, -1, 0)));
        // The child is pitched about x, the axis the parent stretches, so the factors simply
        // multiply: 2 * 1, 1 * 1, 1 * 3.
        Near(new Vector3(2, 1, 3), child.Transform.LossyScale);

        // Moving the parent moves the cached child pose too.
        parent.Transform.Position = new Vector3(0, 0, 0);
        // The child's pose was already read above, so a cached value that missed the parent's move
        // would still be (1, 2, 1).
        Near(new Vector3(0, 0, -2), child.Transform.Position);
    }

    [Fact]
    public void SetParentKeepsOrDropsTheWorldPose()
    {
        using var w = new TestWorld();
        var parent = w.Object("p", new Vector3(5, 0, 0));
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var a = w.Object("a", new Vector3(1, 1, 1));
        a.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Near(new Vector3(1, 1, 1), a.Transform.Position);
        Assert.True(Rotation.Angle(Quaternion.Identity, a.Transform.Rotation) < 0.01f);

        var b = w.Object("b", new Vector3(1, 0, 0));
        // Without keeping the world pose, (1, 0, 0) becomes the local position: yawed to (0, 0,
        // -1) and moved by the parent's (5, 0, 0).
        b.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(new Vector3(5, 0, -1), b.Transform.Position);
        Assert.Equal(2, parent.Transform.ChildCount);

        using (var log = Log.Capture())
        {
            // b is already a child of this object, so the call is refused with a logged error and
            // the parent stays a root.
            parent.Transform.SetParent(b.Transform); // would be a cycle
            Assert.Null(parent.Transform.Parent);
            Assert.True(log.Contains("own ancestor", LogLevel.Error));
        }
    }

    /// <summary>
    /// Each row holds a label, Euler angles in degrees, an input and the expected result. The last
    /// three fix the order z, x, y: with (90, 90, 0), pitch first sends forward down and yaw leaves
    /// it there, while yaw first would end at right.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Conventions => new()
    {
        { "yaw turns forward to right", new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { "pitch tips forward down", new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { "roll turns right to up", new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { "x is applied before y", new(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        { "z is applied before y", new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { "z is applied before x", new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Conventions))]
    public void EulerConventions(string why, Vector3 euler, Vector3 input, Vector3 expected)
    {
        Assert.False(string.IsNullOrEmpty(why));
        Near(expected, Rotation.Euler(euler).Rotate(input));
    }

    /// <summary>
    /// The flag tells whether the same angles can be read back. At a pitch of 90 or 270 yaw and
    /// roll turn about one axis, so (90, 30, 20) is the same rotation as (90, 10, 0).
    /// </summary>
    public static TheoryData<Vector3, bool> EulerCases => new()
    {
        { new(0, 0, 0), true },
        { new(30, 45, 60), true },
        { new(10, 200, 350), true },
        { new(300, 10, 5), true },
        { new(89.5f, 30, 20), true },
        { new(90, 30, 20), false },   // gimbal: roll folds into yaw
        { new(270, 100, 40), false },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerRoundTrips(Vector3 euler, bool anglesComeBack)
    {
        var q = Rotation.Euler(euler);
        var back = Rotation.ToEuler(q);
        // Compares rotations, not angles, because different angles can describe the same rotation;
        // this must hold at gimbal lock too.
        Assert.True(Rotation.Angle(q, Rotation.Euler(back)) < 0.05f, $"{euler} came back as {back}");
        if (anglesComeBack)
        {
            // DeltaAngle takes the shortest way round, so 359.99 and 0 count as close.
            for (int i = 0; i < 3; i++)
                Assert.True(MathF.Abs(MathX.DeltaAngle(euler.Get(i), back.Get(i))) < 0.05f, $"axis {i}: {euler} -> {back}");
        }
        else
        {
            // At gimbal lock the split between yaw and roll is free; the rule is that roll is
            // exactly zero and yaw carries the rest.
            Assert.Equal(0f, back.Z);
        }
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void RotateAroundMovesAndTurns()
    {
        using var w = new TestWorld();
        var o = w.Object("o", new Vector3(2, 0, 0));
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -2), o.Transform.Position);
        Near(Vector3.UnitX, o.Transform.Forward);

        o.Transform.Rotate(new Vector3(0, 90, 0), Space.Self);
        Near(-Vector3.UnitZ, o.Transform.Forward);
        // After two yaws the object's own right points to world -x, so turning about its own axis
        // would end facing down. Facing up proves the world axis was used.
        o.Transform.Rotate(Vector3.UnitX, 90, Space.World);
        Near(Vector3.UnitY, o.Transform.Forward);
    }

    [Fact]
    public void LookRotationFacesTheTarget()
    {
        var dir = Vector3.Normalize(new Vector3(1, 2, -3));
        var q = Rotation.LookRotation(dir);
        Near(dir, q.Rotate(Vector3.UnitZ));
        Assert.True(q.Rotate(Vector3.UnitY).Y > 0);
        // Looking straight up leaves no sideways axis between forward and the up direction, a case
        // that must still give a usable rotation.
        Near(Vector3.UnitY, Rotation.LookRotation(Vector3.UnitY).Rotate(Vector3.UnitZ));
        Near(new Vector3(0, 0, 1), Rotation.FromTo(Vector3.UnitX, Vector3.UnitZ).Rotate(Vector3.UnitX));
    }

    [Fact]
    public void NonFiniteValuesAreRefused()
    {
        using var w = new TestWorld();
        var o = w.Object("o", new Vector3(1, 2, 3));
        // One NaN component rejects the whole vector: the old position stays, and the finite zeros
        // are not taken over either.
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.True(w.Log.Contains("non-finite", LogLevel.Error));
    }

    [Fact]
    public void HierarchyVersionChangesForEveryChangeUnderTheTransformAndNoOther()
    {
        using var w = new TestWorld();
        var group = new SceneObject("group");
        var member = new SceneObject("member");
        member.Transform.SetParent(group.Transform);
        var part = new SceneObject("part");
        part.Transform.SetParent(member.Transform);
        var elsewhere = new SceneObject("elsewhere");
        var loose = new SceneObject("loose");

        int seen = group.Transform.HierarchyVersion;
        // Remembers the version it has just read, so each call answers for the time since the
        // previous call.
        bool Changed()
        {
            int now = group.Transform.HierarchyVersion;
            bool changed = now != seen;
            seen = now;
            return changed;
        }

        elsewhere.Transform.Position = new Vector3(3, 0, 0);
        loose.Transform.Rotation = Rotation.Euler(0, 30, 0);
        Assert.False(Changed());
        // The order matters: loose must join before it can leave, and part is destroyed last
        // because earlier entries still use it.
        foreach (var change in new (string Name, Action Do)[]
        {
            ("the group moves", () => group.Transform.Position = new Vector3(1, 0, 0)),
            ("a member turns", () => member.Transform.LocalRotation = Rotation.Euler(0, 90, 0)),
            ("a part two levels down moves", () => part.Transform.LocalPosition = new Vector3(0, 1, 0)),
            ("a part is scaled", () => part.Transform.LocalScale = new Vector3(2, 2, 2)),
            ("a child comes", () => loose.Transform.SetParent(member.Transform)),
            ("a child goes", () => loose.Transform.SetParent(null)),
            ("a part is destroyed", () => Component.DestroyNow(part)),
        })
        {
            change.Do();
            Assert.True(Changed(), change.Name);
        }
    }
}
