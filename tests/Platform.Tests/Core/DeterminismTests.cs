/*
 * Each run builds the same small scene in its own TestWorld, steps it 300 ticks and reduces the
 * final state to a text that is hashed with SHA-256. The scene mixes falling crates, a ball thrown
 * at them and a Spinner that advances by frame hook and by routine, so physics, frame time and
 * routine timing all feed the hash. Two single-threaded runs must hash alike, while the threaded
 * run is compared only by position.
 */
using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using Platform;
using Platform.Physics;
using Platform.Tests.Physics;
using TestKit;

namespace Platform.Tests.Core;

/// <summary>
/// A scripted scene stepped a fixed number of ticks and its state hashed. Guards against order-dependent
/// hooks, routines or physics bookkeeping creeping in (dictionary order, wall-clock time, shared state).
/// </summary>
public class DeterminismTests
{
    private sealed class Spinner : Component
    {
        public float angle;
        public int ticks;
        protected override void OnFrame() { angle += 90f * Time.Delta; Transform.Rotation = Rotation.Euler(0, angle, 0); }
        protected override void OnFirstRun() => StartRoutine(Pulse());
        private IEnumerator Pulse()
        {
            while (true)
            {
                yield return new WaitSeconds(0.25f);
                ticks++;
                // The scale cycles through 1.0, 1.1 and 1.2: at ticks = 4, 4 % 3 = 1 gives 1.1. A
                // pulse gained or lost therefore shows in the hashed scale as well as in the
                // count.
                Transform.LocalScale = new Vector3(1 + ticks % 3 * 0.1f);
            }
        }
    }

    private static (string Hash, Vector3[] Poses) Run(bool multiThreaded)
    {
        using var w = new TestWorld(new RuntimeOptions { MultiThreadedPhysics = multiThreaded });
        w.Floor();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 5; i++)
        {
            // Unit crates sit 1.01 apart, leaving a gap of 0.01, and each is shifted 0.05
            // sideways, so the stack has to settle through contacts.
            var b = w.Box(new Vector3(0.05f * i, 0.5f + i * 1.01f, 0), Vector3.One, $"crate {i}").Body(2f);
            bodies.Add(b);
        }
        var ball = w.Sphere(new Vector3(3, 4, 0.3f), 0.5f, "ball").Body(1f);
        ball.Velocity = new Vector3(-2, 0, 0);
        bodies.Add(ball);
        var spinner = w.Add<Spinner>("spinner", new Vector3(-3, 1, 0));
        w.Tick(300);

        var poses = bodies.Select(b => b.Transform.Position).Append(spinner.Transform.Position).ToArray();
        using var sha = SHA256.Create();
        var text = string.Join(";", bodies.Select(b => $"{b.Transform.Position}|{b.Transform.Rotation}"))
            + $";{spinner.angle:R};{spinner.ticks};{spinner.Transform.LocalScale};{Time.FrameCount};{w.Runtime.Clock.PhysicsSteps}";
        var hash = Convert.ToHexString(sha.ComputeHash(System.Text.Encoding.UTF8.GetBytes(text)))[..16];
        return (hash, poses);
    }

    [Fact]
    public void TheSameScriptGivesTheSameStateAndThreadedPhysicsAgrees()
    {
        var first = Run(multiThreaded: false);
        var second = Run(multiThreaded: false);
        Assert.Equal(first.Hash, second.Hash);

        var threaded = Run(multiThreaded: true);
        // Threaded physics need only agree within 0.05 per body, so the hashes are not compared
        // here. Indices 0 to 4 are the crates, 5 the ball and 6 the spinner.
        for (int i = 0; i < first.Poses.Length; i++)
            Assert.True(Vector3.Distance(first.Poses[i], threaded.Poses[i]) < 0.05f, $"body {i}: {first.Poses[i]} vs {threaded.Poses[i]}");
    }
}
