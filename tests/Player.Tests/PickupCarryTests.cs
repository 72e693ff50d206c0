/*
 * Drives a camera-mounted carry component with simulated keys and touches in a headless world, and
 * checks when objects are offered, picked up, followed, turned and dropped. The constructor builds
 * the common scene: a floor, a camera 1.2 m above it, a hold point 1.2 m ahead and three indicator
 * objects. Tests add boxes with Box, then step the world, usually through Press. Queued input only
 * takes effect in a tick, so assertions come after one. xUnit constructs the class anew for each
 * test case, so changed speeds and distances do not leak between them.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Physics;

namespace Player.Tests;

public sealed class PickupCarryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the world exists before the scene objects below
    /// are created.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly PickupCarry_Camera _carry;
    private readonly SceneObject _hold;
    private readonly SceneObject _pickup = new("PickupButton");
    private readonly SceneObject _turnOn = new("TurnOn");
    private readonly SceneObject _rotate = new("RotateButton");

    public PickupCarryTests()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var eye = new SceneObject("Camera");
        // The camera stays inactive until the component's fields are filled in, so it starts with
        // its target and keys in place. Starting without a target logs an error, as the last test
        // shows.
        eye.SetActive(false);
        eye.Transform.Position = new Vector3(0, 1.2f, 0);
        _carry = eye.AddComponent<PickupCarry_Camera>();
        _hold = new SceneObject("Hold");
        _hold.Transform.SetParent(eye.Transform);
        _hold.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
        _carry.target = _hold;
        _carry.PickupButton = _pickup;
        _carry.TurnOn = _turnOn;
        _carry.RotateButton = _rotate;
        _carry.pickupButton = Key.E;
        _carry.rotateL = Key.Q;
        _carry.rotateR = Key.F;
        _carry.followSpeed = 600;
        // Degrees per second: holding a rotate key for half a second turns the object by 45.
        _carry.rotateSpeed = 90;
        _carry.distanceToDrop = 1;
        // Reach of the pick-up key. It is longer than the two metres at which the button appears,
        // so a box 2.5 m ahead can be taken with no button showing.
        _carry.distance = 3;
        _carry.allowRotation = true;
        eye.SetActive(true);
        // Hidden at the start, so finding it active later proves that a pick-up switched it on.
        _rotate.SetActive(false);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A 0.4 m box at the camera's height, <paramref name="ahead"/> metres in front of it.</summary>
    private SceneObject Box(float ahead, float yaw = 0, bool carryable = true, string tag = PickupCarry_Camera.PickupTag, bool collider = true)
    {
        var o = new SceneObject("Box") { Tag = tag };
        // Assembled while inactive, so the carry component finds the collider and body already
        // present when the box is switched on.
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 1.2f, ahead);
        o.Transform.Rotation = Rotation.Euler(new Vector3(0, yaw, 0));
        if (collider) o.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = false;
        if (carryable) o.AddComponent<PickupCarry_Object>();
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// The tap is only queued; the tick that follows lets the component see it. When Press returns,
    /// the pick-up or drop has already happened.
    /// </summary>
    private void Press(Key k) { _world.Input.Tap(k); _world.Tick(); }

    /// <summary>
    /// The front faces lie 0.2 m nearer than the centres, at 1.3 and 2.3 m, so the cases fall on
    /// either side of two metres whichever is measured. Both are within the reach of 3.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void The_pick_up_button_shows_within_two_metres_but_toggle_reaches_its_distance(float ahead, bool shown)
    {
        var box = Box(ahead);
        // Without gravity the box stays level with the camera during the tick that comes before
        // the key press.
        box.GetComponent<RigidBody>()!.useGravity = false;
        _world.Tick();
        Assert.Equal((shown, shown), (_pickup.ActiveSelf, _turnOn.ActiveSelf));
        Press(Key.E);
        Assert.Same(box, _carry.currentObject);
        Assert.True(_carry.isCarrying && _rotate.ActiveSelf);
    }

    /// <summary>
    /// The cases pull the two conditions apart. The first box has the fixed tag, so the button
    /// shows, but it lacks the carry component and E does nothing. The second has the configured
    /// tag and the component, so E takes it although the button stays hidden.
    /// </summary>
    [Theory]
    [InlineData("tagged, no carry component", PickupCarry_Camera.PickupTag, false, true, false)]
    [InlineData("carry component, other tag", "Crate", true, false, true)]
    public void The_button_follows_the_fixed_tag_and_only_carryable_objects_are_picked_up(string why, string tag, bool carryable, bool shown, bool picked)
    {
        // The text only labels the case in the test output.
        Assert.NotEmpty(why);
        _carry.objectTag = "Crate";
        _carry.objectMode = ObjectModes.tag;
        var box = Box(1.5f, carryable: carryable, tag: tag);
        box.GetComponent<RigidBody>()!.useGravity = false;
        _world.Tick();
        Assert.Equal(shown, _pickup.ActiveSelf);
        Press(Key.E);
        Assert.Equal(picked, _carry.isCarrying);
    }

    [Fact]
    public void Toggle_picks_up_on_one_press_and_drops_on_the_next()
    {
        var box = Box(1.5f);
        Press(Key.E);
        Assert.True(_carry.isCarrying);
        // Twenty ticks without a key: in toggle mode the carry must outlast the press that began
        // it.
        _world.Tick(20);
        Assert.True(_carry.isCarrying);
        Press(Key.E);
        Assert.False(_carry.isCarrying);
        Assert.Null(_carry.currentObject);
        Assert.False(_rotate.ActiveSelf);
        Assert.Equal(RigidBodyConstraints.None, box.GetComponent<RigidBody>()!.constraints);
    }

    [Fact]
    public void Hold_carries_while_the_key_is_held_and_never_swaps_the_carried_object()
    {
        _carry.carryMode = CarryModes.hold;
        var first = Box(1.0f);
        first.GetComponent<RigidBody>()!.useGravity = false;
        _world.Input.Hold(Key.E);
        _world.Tick();
        Assert.Same(first, _carry.currentObject);
        // Placed nearer the camera than the carried box while the key is still down, so a
        // component that searched again every frame would switch to this one.
        var second = Box(0.7f);
        second.GetComponent<RigidBody>()!.useGravity = false;
        _world.Tick(10);
        Assert.Same(first, _carry.currentObject);
        _world.Input.Release(Key.E);
        _world.Tick();
        Assert.False(_carry.isCarrying);
    }

    /// <summary>
    /// The expected yaw is the yaw divided by 90, rounded and multiplied back: 44 / 90 = 0.49 gives
    /// 0, and 46 / 90 = 0.51 gives 90.
    /// </summary>
    [Theory]
    [InlineData(44f, 0f)]
    [InlineData(46f, 90f)]
    [InlineData(135f, 180f)] // 1.5 goes to 2
    [InlineData(225f, 180f)] // 2.5 goes to 2
    public void Picking_up_squares_the_yaw_halves_to_even_and_switches_gravity_off(float yaw, float squared)
    {
        _carry.setObjectRotation = true;
        var box = Box(1.5f, yaw);
        Press(Key.E);
        var angles = box.Transform.EulerAngles;
        // Euler angles may come back negative, so -180 is lifted to 180 before the comparison.
        Assert.Equal(squared % 360f, (angles.Y + 360f) % 360f, 1);
        Assert.Equal(0f, angles.X, 2);
        Assert.Equal(0f, angles.Z, 2);
        var body = box.GetComponent<RigidBody>()!;
        Assert.False(body.useGravity);
        Assert.Equal(RigidBodyConstraints.FreezeRotation, body.constraints);
        // The second press drops the box, which must hand back both gravity and free rotation.
        Press(Key.E);
        Assert.True(body.useGravity);
        Assert.Equal(RigidBodyConstraints.None, body.constraints);
    }

    [Fact]
    public void The_carried_object_is_driven_towards_the_hold_point_and_keeps_its_gravity_without_squaring()
    {
        var box = Box(1.8f);
        Press(Key.E);
        var body = box.GetComponent<RigidBody>()!;
        Assert.True(body.useGravity);
        _world.Tick(); // the follow step comes before the pick-up within a frame
        // The velocity is the remaining offset times the frame time times followSpeed. The box
        // starts 0.6 m beyond the hold point, so Z comes out negative. Gravity is still on and
        // acts along Y, which is why Z is the component compared.
        var expected = (_hold.Transform.Position - box.Transform.Position) * TestWorld.Frame * _carry.followSpeed;
        Assert.Equal(expected.Z, body.Velocity.Z, 3);
        _world.TickSeconds(1.5f);
        Assert.True(Vector3.Distance(_hold.Transform.Position, box.Transform.Position) < 0.15f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void The_rotate_keys_turn_the_carried_object_about_its_vertical_axis()
    {
        var box = Box(1.5f);
        Press(Key.E);
        _world.Input.Hold(Key.Q);
        _world.TickSeconds(0.5f);
        _world.Input.Release(Key.Q);
        Assert.Equal(45f, box.Transform.EulerAngles.Y, 0);
        _world.Input.Hold(Key.F);
        _world.TickSeconds(0.5f);
        _world.Input.Release(Key.F);
        // Maps the angle into -180 to 180, so that a yaw just under a full turn counts as close to
        // zero: 359.8 + 540 = 899.8, modulo 360 is 179.8, minus 180 is -0.2.
        Assert.Equal(0f, (box.Transform.EulerAngles.Y + 540f) % 360f - 180f, 0);
        // The same key held for the same time must now leave the yaw at zero.
        _carry.allowRotation = false;
        _world.Input.Hold(Key.Q);
        _world.TickSeconds(0.5f);
        Assert.Equal(0f, (box.Transform.EulerAngles.Y + 540f) % 360f - 180f, 0);
    }

    /// <summary>
    /// The argument is the z of the face towards the camera: the wall is 0.2 m thick, so its centre
    /// lies 0.1 m further on. It stands on the floor and is 3 m high.
    /// </summary>
    private SceneObject Wall(float z)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, z + 0.1f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6, 3, 0.2f);
        return wall;
    }

    [Fact]
    public void A_carried_box_pushed_into_a_wall_stays_outside_it_and_drops_when_left_too_far_behind()
    {
        var box = Box(1.2f);
        Press(Key.E);
        Wall(1.6f); // wall face at z = 1.6
        // Raised so that the carry survives the long lag: the box stops near z = 1.4 while the
        // hold point is at 3, about 1.6 m apart.
        _carry.distanceToDrop = 10;
        _hold.Transform.LocalPosition = new Vector3(0, 0, 3f); // hold point beyond the wall
        _world.TickSeconds(2);
        Assert.True(_carry.isCarrying);
        // The box centre can reach the wall face less half its width, 1.6 - 0.2 = 1.4, with 3 cm
        // allowed for contact penetration.
        Assert.True(box.Transform.Position.Z < 1.6f - 0.2f + 0.03f, $"box at {box.Transform.Position}");
        Assert.True(box.GetComponent<PickupCarry_Object>()!.collided);

        // The lag of about 1.6 m now exceeds the limit, and the box is marked as collided, so the
        // carry ends within two ticks.
        _carry.distanceToDrop = 1;
        _world.Tick(2);
        Assert.False(_carry.isCarrying);
        Assert.True(box.GetComponent<RigidBody>()!.useGravity);
    }

    [Fact]
    public void A_free_floating_box_lagging_as_far_is_not_dropped()
    {
        var box = Box(1.2f);
        box.GetComponent<RigidBody>()!.useGravity = false;
        Press(Key.E);
        // With no follow speed the box stays at 1.2 while the hold point moves to 4. That lag of
        // 2.8 m is well over distanceToDrop, yet the box is kept because it has touched nothing.
        _carry.followSpeed = 0;
        _hold.Transform.LocalPosition = new Vector3(0, 0, 4f);
        _world.TickSeconds(1);
        Assert.False(box.GetComponent<PickupCarry_Object>()!.collided);
        Assert.True(_carry.isCarrying);
    }

    [Fact]
    public void An_on_screen_button_bound_to_the_pick_up_key_picks_up_and_drops()
    {
        var layer = new SceneObject("Touch").AddComponent<TouchControlLayer>();
        layer.onEveryDevice = true;
        var o = new SceneObject("Pick Up");
        o.Transform.SetParent(layer.Transform);
        var button = o.AddComponent<TouchButton>();
        button.controlName = "Pick Up";
        button.anchor = new Vector2(0.5f, 0.15f);
        var bindings = layer.SceneObject.AddComponent<TouchKeyBindings>();
        // The list is filled while the component is disabled, so the binding is already there when
        // it is enabled.
        bindings.Enabled = false;
        bindings.bindings = [new TouchKeyBinding { key = Key.E, button = "Pick Up" }];
        bindings.Enabled = true;
        var box = Box(1.5f);
        box.GetComponent<RigidBody>()!.useGravity = false;
        // Began and Ended go into separate ticks, so the key is seen down in one frame and up in
        // the next. Without the release, the next call would not count as a new press.
        void Tap()
        {
            var at = button.Center(_world.Input.ScreenSize);
            _world.Input.AddTouch(new Touch(1, at, Vector2.Zero, TouchPhase.Began));
            _world.Tick();
            _world.Input.AddTouch(new Touch(1, at, Vector2.Zero, TouchPhase.Ended));
            _world.Tick();
        }
        Tap();
        Assert.True(_carry.isCarrying);
        Tap();
        Assert.False(_carry.isCarrying);
        // Nothing is carried at this point, so a binding that still worked would make the next tap
        // pick the box up.
        bindings.Enabled = false;
        Tap();
        Assert.False(_carry.isCarrying); // unbound: the button no longer stands for the key
    }

    [Fact]
    public void Putting_the_hands_away_drops_what_they_carry()
    {
        var box = Box(1.5f);
        Press(Key.E);
        Assert.True(_carry.isCarrying);
        // Disabling the component must end the carry by itself, with no key press: gravity returns
        // and the indicators are hidden.
        _carry.Enabled = false;
        Assert.False(_carry.isCarrying);
        Assert.True(box.GetComponent<RigidBody>()!.useGravity);
        Assert.False(_rotate.ActiveSelf || _pickup.ActiveSelf);
    }

    [Fact]
    public void The_demo_walker_locks_the_cursor_walks_on_the_axes_and_turns_with_the_mouse()
    {
        var walker = new SceneObject("Walker");
        // Inactive until the mover and the camera child are in place, so the walker starts
        // complete.
        walker.SetActive(false);
        walker.Transform.Position = new Vector3(5, 0.1f, 0);
        var mover = walker.AddComponent<CharacterMover>();
        var demo = walker.AddComponent<Demo>();
        demo.cc = mover;
        var cam = new SceneObject("Cam");
        cam.AddComponent<Platform.Rendering.Camera>();
        cam.Transform.SetParent(walker.Transform);
        walker.SetActive(true);
        _world.Tick();
        Assert.Equal((CursorLock.Locked, false), (_world.Input.LastLock, _world.Input.LastVisible));
        _world.Input.Hold(Key.W);
        _world.TickSeconds(1);
        _world.Input.Release(Key.W);
        Assert.True(walker.Transform.Position.Z > 1, $"walker at {walker.Transform.Position}");
        _world.Input.MovePointer(new Vector2(50, 20)); // 5 on "Mouse X": 10 degrees; 2 on "Mouse Y": pitch -4
        _world.Tick();
        Assert.Equal(10f, walker.Transform.EulerAngles.Y, 1);
        Assert.Equal(-4f, demo.rotationY, 3);
        // A pitch of -4 may read back as 356; the wrap turns it into -4 again: 356 + 540 = 896,
        // modulo 360 is 176, minus 180 is -4.
        Assert.Equal(-4f, ((cam.Transform.LocalEulerAngles.X + 540f) % 360f) - 180f, 1);
    }

    [Fact]
    public void A_missing_hold_point_and_a_carryable_without_collider_are_reported_at_start()
    {
        var eye = new SceneObject("Eye");
        eye.SetActive(false);
        eye.AddComponent<PickupCarry_Camera>();
        eye.SetActive(true);
        Box(5, collider: false);
        _world.Tick(3);
        // Single also proves that the error is logged once rather than in each of the three ticks.
        // The fixture's own camera has a target and adds none.
        Assert.Single(_world.Log.Errors, e => e.Message == "Target = null; Please assign a target");
        Assert.Single(_world.Log.Errors, e => e.Message.StartsWith("No Collider Found! ", StringComparison.Ordinal));
    }
}
