/*
 * Checks which rooms, and which bounds, RoomView reports as visible for a given camera pose. Build
 * lays out the same small house for the tests that need one, House.Look places the camera and runs
 * View.Update, and the assertions then read the view. The answers belong to the latest Look, so
 * doors have to be opened or shut before it.
 */
using System.Numerics;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Rendering;

/// <summary>Two rooms in a row (A at z 0..4, B at z 4..8) joined by a door at z = 4, and a window from A to the
/// outdoors in A's west wall (x = -2).</summary>
public class RoomViewTests
{
    private sealed class House
    {
        public required Room A, B;
        public required Portal Door, Window;
        public required Camera Camera;
        public readonly RoomView View = new();

        /// <summary>
        /// Yaw 0 looks along +Z, from A towards B, 90 along +X and -90 along -X. Update runs last
        /// because it needs the finished pose.
        /// </summary>
        public void Look(Vector3 from, float yawDegrees)
        {
            Camera.Transform.Position = from;
            Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
            View.Update(Camera, [A, B], [Door, Window]);
        }
    }

    private static House Build(TestWorld w)
    {
        Camera.ScreenSize = new Vector2(1280, 720);
        // A room's position is its centre: z 2 with a depth of 4 covers 0 to 4, and y 1.5 with a
        // height of 3 covers 0 to 3.
        var a = w.Add<Room>("Room A", new Vector3(0, 1.5f, 2)); a.size = new Vector3(4, 3, 4);
        var b = w.Add<Room>("Room B", new Vector3(0, 1.5f, 6)); b.size = new Vector3(4, 3, 4);
        var door = w.Add<Portal>("Door", new Vector3(0, 1, 4));
        door.roomA = a; door.roomB = b;
        var window = w.Add<Portal>("Window", new Vector3(-2, 1.5f, 2));
        // The west wall faces along x, so the window needs a quarter turn; the door, in a wall
        // across z, needs none.
        window.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        window.size = new Vector2(1, 1);
        // Leaving roomB unset is what makes the other side of this portal the outdoors.
        window.roomA = a;
        return new House { A = a, B = b, Door = door, Window = window, Camera = w.Add<Camera>("Camera") };
    }

    /// <summary>
    /// The first two rows share one pose and differ only in the door, so B's change can come from
    /// nothing else. The space the camera stands in counts as seen whichever way it faces.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, bool, bool, bool> Views => new()
    {
        // case, camera position, yaw, door open, A seen, B seen, outdoors seen
        { "in A facing the open door", new Vector3(0, 1.6f, 1), 0, true, true, true, false },
        { "in A facing the shut door", new Vector3(0, 1.6f, 1), 0, false, true, false, false },
        { "in A with the door behind", new Vector3(0, 1.6f, 3), 180, true, true, false, false },
        { "in A facing the window", new Vector3(0, 1.6f, 2), -90, true, true, false, true },
        { "outdoors facing the window", new Vector3(-6, 1.6f, 2), 90, true, true, false, true },
        { "outdoors facing away", new Vector3(-6, 1.6f, 2), -90, true, false, false, true },
        { "in B facing the door", new Vector3(0, 1.6f, 7.5f), 180, true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void OnlyRoomsSeenThroughOpenPortalsAreVisible(string name, Vector3 from, float yaw, bool doorOpen, bool seesA, bool seesB, bool seesOutdoors)
    {
        using var w = new TestWorld();
        var h = Build(w);
        h.Door.open = doorOpen;
        h.Look(from, yaw);
        Assert.True(seesA == h.View.IsRoomVisible(h.A), $"{name}: room A");
        Assert.True(seesB == h.View.IsRoomVisible(h.B), $"{name}: room B");
        Assert.True(seesOutdoors == h.View.OutdoorsVisible, $"{name}: outdoors");
    }

    [Fact]
    public void ThingsInsideARoomFollowItAndThingsReachingOutsideFollowTheOutdoors()
    {
        using var w = new TestWorld();
        var h = Build(w);
        var tableInB = new Bounds(new Vector3(0, 0.5f, 6), Vector3.One);
        // This box spans x 1.9 to 2.2 and so crosses B's east face at x 2. Reaching outside, it
        // belongs to B and to the outdoors, and seeing either is enough.
        var outerWallOfB = Bounds.FromMinMax(new Vector3(1.9f, 0, 4), new Vector3(2.2f, 3, 8));
        var tree = new Bounds(new Vector3(-8, 2, 2), new Vector3(1, 4, 1));

        h.Look(new Vector3(0, 1.6f, 1), 0); // B seen through the door, not the outdoors
        Assert.True(h.View.IsVisible(tableInB));
        Assert.True(h.View.IsVisible(outerWallOfB));
        Assert.False(h.View.IsVisible(tree));

        h.Look(new Vector3(0, 1.6f, 3), 180); // only A
        Assert.False(h.View.IsVisible(tableInB));
        Assert.False(h.View.IsVisible(outerWallOfB));

        h.Look(new Vector3(-6, 1.6f, 2), -90); // outdoors, houses behind
        Assert.Equal(null, h.View.CameraRoom);
        Assert.False(h.View.IsVisible(tableInB));
        Assert.True(h.View.IsVisible(outerWallOfB), "an outer wall is part of the outdoors too");
        // The tree at x -8 lies ahead of the camera, but the wall accepted above lies behind it:
        // IsVisible goes by rooms and outdoors, not by the camera's direction.
        Assert.True(h.View.IsVisible(tree));
    }

    [Fact]
    public void WithoutRoomsNothingIsCulled()
    {
        using var w = new TestWorld();
        var view = new RoomView();
        view.Update(w.Add<Camera>("Camera"), [], []);
        Assert.False(view.HasRooms);
        Assert.True(view.OutdoorsVisible);
        // With no rooms to limit it, even a box far from the camera counts as visible.
        Assert.True(view.IsVisible(new Bounds(new Vector3(100, 0, 100), Vector3.One)));
    }
}
