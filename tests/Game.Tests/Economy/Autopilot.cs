using System.Globalization;
using System.Numerics;
using System.Text;
using Gaitwork;
using Joistry;
using Platform;
using Platform.Input;
using Platform.Rendering;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>
/// Plays the street as a player would, by input only (keys, mouse look, clicks at screen points), steering by
/// what it sees in the scene each frame, and writes every input it gives as an input script. Run headless at
/// the window's fixed step, the script it writes replays the same game in the window.
/// </summary>
public sealed class Autopilot
{
    public const float Dt = 1f / 60f;
    public const string ShotFolder = "{SHOTS}";
    private readonly TestWorld _w;
    private readonly StringBuilder _script = new();
    private readonly List<string> _notes = [];
    private int _frame;

    public Autopilot(TestWorld world) => _w = world;

    public string Script => _script.ToString();
    public IReadOnlyList<string> Notes => _notes;
    public int Frame => _frame;
    private float H => _w.Input.ScreenSize.Y;

    private void Line(string s) => _script.Append(_frame.ToString(CultureInfo.InvariantCulture)).Append(' ').AppendLine(s);
    public void Note(string s) => _notes.Add($"{_frame}: {s}");

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            _w.Runtime.Step(Dt); _frame++;
        }
    }

    public void Hold(Key k) { if (_w.Input.IsHeld(k)) return; _w.Input.Hold(k); Line(k >= Key.Mouse0 && k <= Key.Mouse6 ? $"mouse down {k - Key.Mouse0}" : $"key down {k}"); }
    public void Release(Key k) { if (!_w.Input.IsHeld(k)) return; _w.Input.Release(k); Line(k >= Key.Mouse0 && k <= Key.Mouse6 ? $"mouse up {k - Key.Mouse0}" : $"key up {k}"); }
    public void Tap(Key k) { _w.Input.Tap(k); Line($"key tap {k}"); Step(); }
    public void Screenshot(string name) => Line($"screenshot {ShotFolder}/{name}");
    public void Quit() => Line("quit");

    private void Look(float dx, float dy)
    {
        if (dx == 0 && dy == 0) return;
        dx = MathF.Round(dx); dy = MathF.Round(dy);
        if (dx == 0 && dy == 0) return;
        _w.Input.MovePointer(new Vector2(dx, dy));
        Line(string.Create(CultureInfo.InvariantCulture, $"look {dx:0} {dy:0}"));
    }

    /// <summary>Puts the pointer at a screen point (pixels from the top left) and clicks there over two frames.</summary>
    public void ClickAt(float x, float yTop)
    {
        var target = new Vector2(MathF.Round(x), MathF.Round(H - yTop));
        _w.Input.MovePointer(target - _w.Input.PointerPosition);
        Line(string.Create(CultureInfo.InvariantCulture, $"move {MathF.Round(x):0} {MathF.Round(yTop):0}"));
        Step(2);
        Hold(Key.Mouse0);
        Step();
        Release(Key.Mouse0);
        Step(2);
    }

    private static Camera Cam => Camera.Main!;
    public static Vector3 PlayerAt => Component.FindAny<FirstPersonController>()!.Transform.Position;

    private static (float Yaw, float Pitch) Angles(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        return (MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI);
    }

    private static float Wrap(float a) { while (a > 180) a -= 360; while (a < -180) a += 360; return a; }

    private (float Yaw, float Pitch) Error(Vector3 point)
    {
        var want = Angles(point - Cam.Transform.Position);
        var have = Angles(Cam.Transform.Forward);
        return (Wrap(want.Yaw - have.Yaw), want.Pitch - have.Pitch);
    }

    private void Steer(float yawErr, float pitchErr, float gain = 0.35f)
    {
        float perPixel = 0.1f * GameSettings.LookSensitivity;
        Look(Math.Clamp(yawErr * gain / perPixel, -80, 80), Math.Clamp(pitchErr * gain / perPixel, -80, 80));
    }

    /// <summary>Turns the view onto a point; true once it points within the tolerance.</summary>
    public bool AimAt(Vector3 point, float tolerance = 1.2f, int maxFrames = 150)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var (y, p) = Error(point);
            if (MathF.Abs(y) < tolerance && MathF.Abs(p) < tolerance) { Step(6); if (MathF.Abs(Error(point).Yaw) < tolerance * 2) return true; }
            Steer(y, p);
            Step();
        }
        Note($"could not aim at {point}");
        return false;
    }

    /// <summary>Walks to a point (its height ignored), looking where it goes; true once within <paramref name="stop"/>.</summary>
    public bool WalkTo(Vector3 point, float stop = 0.5f, int maxFrames = 900)
    {
        float best = float.MaxValue;
        int sinceBetter = 0, sidesteps = 0;
        for (int i = 0; i < maxFrames; i++)
        {
            var at = PlayerAt;
            var flat = new Vector3(point.X - at.X, 0, point.Z - at.Z);
            float d = flat.Length();
            if (d < stop) { Release(Key.W); Step(10); return true; }
            if (d < best - 0.02f) { best = d; sinceBetter = 0; }
            else if (++sinceBetter > 45)
            {
                // Stuck on something: step sideways for a moment, then head on again.
                if (++sidesteps > 4) break;
                var side = sidesteps % 2 == 1 ? Key.A : Key.D;
                Release(Key.W);
                Hold(side); Step(25); Release(side);
                sinceBetter = 0;
                best = float.MaxValue;
            }
            var eye = Cam.Transform.Position;
            var (y, p) = Error(new Vector3(point.X, eye.Y - 0.15f * d, point.Z));
            Steer(y, p, 0.3f);
            if (MathF.Abs(y) < 20f) Hold(Key.W); else Release(Key.W);
            Step();
        }
        Release(Key.W);
        Step(10);
        var from = PlayerAt + new Vector3(0, 0.5f, 0);
        var dir = new Vector3(point.X - from.X, 0, point.Z - from.Z);
        var blocked = dir.LengthSquared() > 1e-6f && Platform.Physics.PhysicsQuery.Raycast(from, Vector3.Normalize(dir), out var hit, 3f) ? $"{hit.Collider.SceneObject.Name} at {hit.Distance:0.00}" : "nothing";
        Note($"did not reach {point} (at {PlayerAt}; in the way: {blocked})");
        return false;
    }

    /// <summary>Holds the left mouse button (aimed at the point) until done says so; true when it did.</summary>
    public bool HoldUse(Vector3 point, Func<bool> done, int maxFrames = 420)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            var (y, p) = Error(point);
            if (MathF.Abs(y) > 0.3f || MathF.Abs(p) > 0.3f) Steer(y, p);
            Hold(Key.Mouse0);
            Step();
        }
        Release(Key.Mouse0);
        Step(3);
        return done();
    }
}
