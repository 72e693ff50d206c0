/*
 * Checks the socket layer's own ray test, which works on boxes kept in JYPhysics.physicsObjects
 * and needs no engine collider. Box makes a bare JYPhysicsObject, which joins that list while it
 * is enabled, and the tests then cast along +Z from or near the origin. They pin down which boxes
 * count as hit, how distance and order are reported, and how the world bounds follow the
 * transform. The list is static and shared, so each test works inside its own BuildWorld.
 */
using System.Numerics;
using Joistry;
using Joistry.Core.Physics;
using Joistry.Sockets;
using Platform;

namespace Joistry.Tests;

public class RaycastLayerTests
{
    /// <summary>
    /// No collider is added, so a hit on this object can come just from the layer's own box test.
    /// </summary>
    private static JYPhysicsObject Box(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = at;
        var p = o.AddComponent<JYPhysicsObject>();
        p.size = size;
        return p;
    }

    [Fact]
    public void RegisteredWhileEnabled()
    {
        using var w = new BuildWorld();
        var p = Box(Vector3.Zero, Vector3.One);
        Assert.Contains(p, JYPhysics.physicsObjects);
        // Disabling takes the object off the list at once, and inList has to agree with the list.
        p.Enabled = false;
        Assert.DoesNotContain(p, JYPhysics.physicsObjects);
        Assert.False(p.inList);
        p.Enabled = true;
        Component.DestroyNow(p.SceneObject);
        Assert.Empty(JYPhysics.physicsObjects);
    }

    /// <summary>
    /// A unit box is entered half a unit before its pivot, so a pivot at 10 gives an entry at 9.5.
    /// The entry must not be nearer than the offset, and the pivot must lie within the reach.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f, true)]    // entry at 9.5, within reach
    [InlineData(10f, 9.6f, 10f, false)] // nearer than the offset
    [InlineData(10f, 0f, 9.4f, false)]  // pivot at 10 is farther than the reach
    [InlineData(9.7f, 9.0f, 9.8f, true)] // entry at 9.2, between offset and reach
    public void ReachOffsetAndPivotDistance(float pivotZ, float offset, float reach, bool hit)
    {
        using var w = new BuildWorld();
        var p = Box(new Vector3(0, 0, pivotZ), Vector3.One);
        var hits = JYPhysics.RaycastAll(Vector3.Zero, Vector3.UnitZ, reach, -1, offset);
        bool found = hits.Count == 1 && hits[0].transform == p.Transform;
        Assert.Equal(hit, found);
        if (found)
        {
            Assert.Equal(pivotZ - 0.5f, hits[0].distance, 4);
            Assert.Equal(JYPhysicsHit.NoNormal, hits[0].normal);
            // The result holds the box's own hit object, not a copy, so code that keeps a result
            // shares it with the box.
            Assert.Same(p.hit, hits[0]);
        }
    }

    /// <summary>
    /// The pivot decides, not the surface: the first box is entered at 8, within the reach of 10,
    /// but its pivot at 12 rules it out. Moved to 9.9 it counts.
    /// </summary>
    [Fact]
    public void PivotOutOfReachIsSkippedEvenWhenTheBoxReaches()
    {
        using var w = new BuildWorld();
        var p = Box(new Vector3(0, 0, 12), new Vector3(1, 1, 8)); // box spans z 8..16
        Assert.Equal(0, JYPhysics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10, -1, 0).Count);
        p.Transform.Position = new Vector3(0, 0, 9.9f);
        Assert.Equal(1, JYPhysics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10, -1, 0).Count);
    }

    /// <summary>
    /// The object is on layer 3 and the mask holds layer 9 alone, yet the box is hit. Just
    /// usePhysics takes it out of the cast.
    /// </summary>
    [Fact]
    public void MaskDoesNotChooseAndUsePhysicsOffHidesTheBox()
    {
        using var w = new BuildWorld();
        var p = Box(new Vector3(0, 0, 5), Vector3.One);
        p.SceneObject.Layer = 3;
        Assert.Equal(1, JYPhysics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 10, 1 << 9).Count);
        p.usePhysics = false;
        Assert.Equal(0, JYPhysics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 10, -1).Count);
        // A miss still fills the out value with a hit object; its null transform is the sign that
        // nothing was found.
        Assert.False(JYPhysics.Raycast(Vector3.Zero, Vector3.UnitZ, out var none, 10));
        Assert.Null(none.transform);
        Assert.Equal(JYPhysicsHit.NoNormal, none.normal);
    }

    [Fact]
    public void RotatedSocketIsHitOverItsEnclosingBox()
    {
        using var w = new BuildWorld();
        var p = Box(new Vector3(0, 0, 5), Vector3.One);
        var rayAt = new Vector3(0.6f, 0, 0); // outside the unit box's half width 0.5
        Assert.Equal(0, JYPhysics.RaycastAll(rayAt, Vector3.UnitZ, 10, -1, 0).Count);
        // Turned by 45 degrees, the half width grows from 0.5 to about 0.707, which takes in the
        // ray at 0.6. The cast sees the new rotation without a call to UpdateBounds beforehand.
        p.Transform.Rotation = Rotation.Euler(0, 45, 0);
        var hits = JYPhysics.RaycastAll(rayAt, Vector3.UnitZ, 10, -1, 0);
        Assert.Equal(1, hits.Count);
        p.UpdateBounds(p.center, p.size);
        Assert.Equal(MathF.Sqrt(2), p.Bounds.Size.X, 3);
    }

    /// <summary>
    /// Compares UpdateBounds with a slow but plain calculation. The uneven parent scale combined
    /// with both rotations skews the box, so a shortcut that ignores the full transform would miss.
    /// </summary>
    [Fact]
    public void BoundsEncloseTheEightTransformedCorners()
    {
        using var w = new BuildWorld();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(3, -2, 7);
        parent.Transform.Rotation = Rotation.Euler(10, 70, -25);
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 1.5f);
        var p = Box(Vector3.Zero, Vector3.One);
        p.Transform.SetParent(parent.Transform, false);
        p.Transform.LocalPosition = new Vector3(1, 2, -1);
        p.Transform.LocalRotation = Rotation.Euler(33, -12, 48);
        p.center = new Vector3(0.2f, -0.4f, 0.1f);
        p.size = new Vector3(1.5f, 0.3f, 2.2f);
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var h = p.size / 2;
            // The three low bits of i pick the sign per axis: i = 5 is binary 101 and gives +X,
            // -Y, +Z. Counting 0 to 7 visits each corner once.
            var corner = p.center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var wc = p.Transform.TransformPoint(corner);
            min = Vector3.Min(min, wc); max = Vector3.Max(max, wc);
        }
        p.UpdateBounds(p.center, p.size);
        Assert.Equal(min + (max - min) * 0.5f, p.Bounds.Center, new Vec3Comparer(1e-4f));
        Assert.Equal(max - min, p.Bounds.Size, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void RaycastGivesTheNearestAndSortOrdersByDistance()
    {
        using var w = new BuildWorld();
        // The far box is registered first on purpose, so the nearest hit and the first registered
        // hit are different objects.
        var far = Box(new Vector3(0, 0, 8), Vector3.One);
        var near = Box(new Vector3(0, 0, 3), Vector3.One);
        Assert.True(JYPhysics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 20, -1));
        Assert.Same(near.Transform, hit.transform);
        var all = JYPhysics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20, -1, 0);
        Assert.Same(far.Transform, all[0].transform); // registration order, unsorted
        all.Sort();
        Assert.Same(near.Transform, all[0].transform);
    }

    [Fact]
    public void NonSocketObjectsPassTheLineOfSightTest()
    {
        using var w = new BuildWorld();
        var p = Box(new Vector3(0, 0, 5), Vector3.One);
        // The hit is built by hand with the entry distance 5 - 0.5 = 4.5. An object that is not a
        // socket accepts it.
        Assert.True(p.VerifyEngineCollisions(new JYPhysicsHit { transform = p.Transform, distance = 4.5f }, new Ray(Vector3.Zero, Vector3.UnitZ)));
    }
}
