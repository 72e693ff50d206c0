/*
 * Runs the first-person walker in a test world under simulated input and checks its speed, falling
 * and jumping, look limits, footsteps and pushing of bodies. The nested Rig lays a floor, builds a
 * walker template with a camera and copies it to the spawn point. Tests that move the walker let
 * it settle first, then hold or tap keys, advance time in fixed steps and compare positions or the
 * names of the clips played. The pitch clamp is tested directly, without a world.
 */
using System.Numerics;
using Joistry.Demo;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using TestKit;

namespace Joistry.Tests.Demo;

public class WalkerTests
{
    /// <summary>
    /// Seconds per tick, so one second is 50 ticks. Tests that tick singly use it too, which keeps
    /// their timing equal to that of Run.
    /// </summary>
    private const float Step = 0.02f;

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The walker is set up as a template and then copied, so the properties below are taken
        /// from the copy; the template itself is not the one that moves. With zero footsteps the
        /// clip array is empty, not null.
        /// </summary>
        public Rig(Vector3 spawn, int footsteps = 0)
        {
            World = new TestWorld();
            var floor = new SceneObject("Floor");
            // The box is 1 m high and centred at -0.5, which puts the walking surface at y = 0.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);

            var t = SceneObject.CreateTemplate("Walker");
            t.Layer = 2; // its own ground probe must not meet its capsule
            t.AddComponent<CharacterMover>();
            t.AddComponent<SoundSource>();
            var w = t.AddComponent<Joistry_FirstPersonController>();
            w.m_WalkSpeed = 4;
            w.m_RunSpeed = 8;
            w.m_RunstepLenghten = 0.7f;
            w.m_JumpSpeed = 6;
            w.m_StickToGroundForce = 10;
            w.m_GravityMultiplier = 2;
            w.m_StepInterval = 2;
            w.m_FootstepSounds = Enumerable.Range(0, footsteps).Select(i => new SoundClip($"step{i}", new float[32])).ToArray();
            w.m_JumpSound = new SoundClip("jump", new float[32]);
            w.m_LandSound = new SoundClip("land", new float[32]);
            var cam = SceneObject.CreateTemplate("Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.Transform.SetParent(t.Transform, false);
            cam.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            Root = Component.Copy(t, spawn, Quaternion.Identity);
            Walker = Root.GetComponent<Joistry_FirstPersonController>()!;
            // A fixed seed makes the random choices repeat from run to run.
            Walker.random = new Random(7);
            Camera = Root.GetComponentInChildren<Camera>()!.Transform;
            Audio = Root.GetComponent<SoundSource>()!;
        }

        public TestWorld World { get; }
        public SceneObject Root { get; }
        public Joistry_FirstPersonController Walker { get; }
        public Transform Camera { get; }
        public SoundSource Audio { get; }
        public SimulatedInput Input => World.Input;
        public Vector3 Position => Root.Transform.Position;

        public void Run(float seconds) => World.TickSeconds(seconds, Step);

        /// <summary>
        /// Clip names in the order played, limited to those from this walker's own source.
        /// </summary>
        public List<string> Played() =>
            Runtime.Current.System<AudioSystem>().Played.Where(p => p.Source == Audio.Name).Select(p => p.Clip).ToList();

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData("walk forward", false, 0f, 1f, 4f)]
    [InlineData("run forward", true, 0f, 1f, 8f)]
    [InlineData("run diagonal is not faster", true, 1f, 1f, 8f)]
    public void WalksAndRunsAtItsSpeed(string name, bool run, float x, float z, float speed)
    {
        using var r = new Rig(new Vector3(0, 1.1f, 0));
        r.Run(0.5f);
        if (run) r.Input.Hold(Key.LeftShift);
        if (z > 0) r.Input.Hold(Key.W);
        if (x > 0) r.Input.Hold(Key.D);
        r.Run(1.2f); // the keyboard axes ramp up first
        var from = r.Position;
        r.Run(1f);
        var moved = r.Position - from;
        // Only ground speed counts; settling or stepping in height must not add to it.
        moved.Y = 0;
        Assert.True(MathF.Abs(moved.Length() - speed) < 0.25f, $"{name}: moved {moved.Length():0.00} m in 1 s");
        // For the diagonal this is about (0.71, 0, 0.71), so a run of 8 m should cover some 5.7 m
        // on each axis. A dot product above 0.99 allows about 8 degrees of error.
        var dir = Vector3.Normalize(new Vector3(x, 0, z));
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), dir) > 0.99f, name);
        Assert.Equal(!run, r.Walker.m_IsWalking);
    }

    [Fact]
    public void FallsUnderGravityLandsAndJumps()
    {
        // The walker rests with its origin about 1 m above the floor, so it has some 3 m to fall.
        // At twice normal gravity that takes about 0.55 s: still in the air after 0.2 s, landed
        // well within the next 1.5 s.
        using var r = new Rig(new Vector3(0, 4f, 0));
        r.Run(0.2f);
        Assert.False(r.Walker.mover!.IsGrounded);
        Assert.True(r.Walker.m_MoveDir.Y < -2f, "falling speeds up");
        r.Run(1.5f);
        Assert.True(r.Walker.mover.IsGrounded);
        Assert.InRange(r.Position.Y, 0.99f, 1.1f);
        Assert.Contains("land", r.Played());

        float rest = r.Position.Y;
        r.Input.Tap(Key.Space);
        r.World.Tick(1, Step);
        // After a single tick the jump may still be waiting or already under way; either shows
        // that the key was taken.
        Assert.True(r.Walker.m_Jump || r.Walker.m_Jumping);
        float top = r.Position.Y;
        // The 40 ticks cover 0.8 s. The peak comes after about 6 / 19.62 = 0.31 s, so the highest
        // point lies within the loop.
        for (int i = 0; i < 40; i++) { r.World.Tick(1, Step); top = MathF.Max(top, r.Position.Y); }
        // v^2 / 2g with twice the gravity: 36 / 39.24.
        Assert.InRange(top - rest, 0.8f, 1.05f);
        r.Run(1.5f);
        Assert.True(r.Walker.mover.IsGrounded);
        Assert.False(r.Walker.m_Jumping);
        var played = r.Played();
        // The exact list also rules out a second landing sound for one touchdown. No footsteps can
        // appear, as this rig has no step clips.
        Assert.Equal(["land", "jump", "land"], played);
    }

    [Fact]
    public void LooksWithThePointerAndClampsThePitch()
    {
        using var r = new Rig(new Vector3(0, 1.1f, 0));
        r.Run(0.1f);
        r.Input.MovePointer(new Vector2(100, 0)); // 10 axis units x 2 degrees
        r.World.Tick(1, Step);
        Assert.Equal(20f, r.Root.Transform.EulerAngles.Y, 2);
        // Each move is 20 axis units, or 40 degrees, so ten of them ask for 400 degrees and must
        // stop at the limit.
        for (int i = 0; i < 10; i++) { r.Input.MovePointer(new Vector2(0, 200)); r.World.Tick(1, Step); }
        // Euler angles may come back as 270 for -90, so values above 180 are brought down by 360
        // before comparing.
        Assert.Equal(-90f, r.Camera.LocalEulerAngles.X is var p && p > 180 ? p - 360 : p, 1);
        for (int i = 0; i < 20; i++) { r.Input.MovePointer(new Vector2(0, -200)); r.World.Tick(1, Step); }
        Assert.Equal(90f, r.Camera.LocalEulerAngles.X is var q && q > 180 ? q - 360 : q, 1);

        // With mouse input off, the same move that turned the body by 20 degrees must leave its
        // rotation exactly as it was.
        r.Walker.getInputsMouse = false;
        var before = r.Root.Transform.Rotation;
        r.Input.MovePointer(new Vector2(100, 0));
        r.World.Tick(1, Step);
        Assert.Equal(before, r.Root.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(45f, 45f)]
    [InlineData(120f, 90f)]
    [InlineData(-170f, -90f)]
    public void ClampRotationAroundXAxis(float pitch, float expected)
    {
        // No limits are set here, so the expected 90 and -90 are the defaults of a new instance.
        var look = new Joistry_MouseLook();
        // Beyond a half turn the half-angle tangent folds back; inputs stay within it.
        var q = look.ClampRotationAroundXAxis(Rotation.Euler(pitch, 0, 0));
        // For a turn about X alone, X / W is the tangent of half the angle: a pitch of 120 clamped
        // to 90 gives tan 45 = 1, and twice 45 is 90. The ratio does not depend on the
        // quaternion's length.
        float angle = 2f * MathF.Atan(q.X / q.W) * 180f / MathF.PI;
        Assert.Equal(expected, angle, 2);
    }

    [Fact]
    public void FootstepsNeverRepeatTheSameClipAndStopWithoutClips()
    {
        using var r = new Rig(new Vector3(0, 1.1f, 0), footsteps: 3);
        r.Run(0.5f);
        r.Input.Hold(Key.W);
        r.Run(6f);
        var steps = r.Played().Where(c => c.StartsWith("step", StringComparison.Ordinal)).ToList();
        Assert.True(steps.Count >= 8, $"only {steps.Count} footsteps");
        // Only neighbours are compared; a clip may return after another has played.
        for (int i = 1; i < steps.Count; i++) Assert.NotEqual(steps[i - 1], steps[i]);
        Assert.True(steps.Distinct().Count() == 3);

        // An empty clip array must let the walker move without a step sound and without an error.
        using var silent = new Rig(new Vector3(0, 1.1f, 0), footsteps: 0);
        silent.Run(0.5f);
        silent.Input.Hold(Key.W);
        silent.Run(3f);
        Assert.DoesNotContain(silent.Played(), c => c.StartsWith("step", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PushesLooseBodiesItWalksInto(bool kinematic)
    {
        using var r = new Rig(new Vector3(0, 1.1f, 0));
        var crate = new SceneObject("Crate");
        // The crate stands on the floor with its near face at z = 1.7. Two seconds at 4 m/s along
        // +Z are more than enough to reach it.
        crate.Transform.Position = new Vector3(0, 0.5f, 2.2f);
        crate.AddComponent<BoxCollider>().size = Vector3.One;
        var body = crate.AddComponent<RigidBody>();
        body.mass = 2f;
        body.isKinematic = kinematic;
        // Both bodies settle before the start position is read, so only the walker's push is
        // measured.
        r.Run(0.3f);
        var start = crate.Transform.Position;
        r.Input.Hold(Key.W);
        r.Run(2f);
        float pushed = crate.Transform.Position.Z - start.Z;
        if (kinematic) Assert.Equal(0f, pushed, 3);
        else Assert.True(pushed > 0.2f, $"the crate moved {pushed:0.000} m");
    }
}
