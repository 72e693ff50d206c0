namespace Platform;

/// <summary>
/// The runtime's clock. Read on the frame thread. Inside physics-step hooks <see cref="Delta"/> is the fixed step.
/// </summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;

    /// <summary>Scaled duration of this frame (the fixed step inside physics-step hooks).</summary>
    public static float Delta => C.InPhysicsStep ? C.FixedDelta : C.Delta;
    public static float UnscaledDelta => C.UnscaledDelta;
    /// <summary>Duration of one physics step; default 0.02 s.</summary>
    public static float FixedDelta { get => C.FixedDelta; set => C.FixedDelta = value; }
    /// <summary>0 freezes physics and scaled time; 1 is real time.</summary>
    public static float Scale { get => C.Scale; set => C.Scale = value; }
    public static int FrameCount => C.FrameCount;
    /// <summary>Scaled seconds since the runtime started.</summary>
    public static float Elapsed => (float)C.Elapsed;
    public static float UnscaledElapsed => (float)C.UnscaledElapsed;
    /// <summary>Scaled seconds since the active scene loaded.</summary>
    public static float SinceSceneLoad => (float)(C.Elapsed - C.SceneLoadedAt);
    public static float SmoothDelta => C.SmoothDelta;
    public static bool InPhysicsStep => C.InPhysicsStep;
}

public sealed class Clock
{
    private float _scale = 1f;
    private float _fixed = 0.02f;

    public float Delta { get; internal set; }
    public float UnscaledDelta { get; internal set; }
    public int FrameCount { get; internal set; }
    public double Elapsed { get; internal set; }
    public double UnscaledElapsed { get; internal set; }
    public double SceneLoadedAt { get; internal set; }
    public float SmoothDelta { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Scaled time not yet consumed by physics steps.</summary>
    public double PhysicsAccumulator { get; internal set; }
    /// <summary>Physics steps run in total.</summary>
    public long PhysicsSteps { get; internal set; }

    /// <summary>Longest frame (unscaled seconds) that scaled time and routines take in; longer frames are cut.</summary>
    public float MaxDelta { get; set; } = 0.25f;

    /// <summary>Longest frame (unscaled seconds) the fixed-step loop catches up on, from
    /// <see cref="RuntimeOptions.MaxPhysicsFrameTime"/>; the rest of a longer frame is not simulated.</summary>
    public float MaxPhysicsFrame
    {
        get => _maxPhysicsFrame;
        set
        {
            if (!float.IsFinite(value) || value <= 0) { Log.Error($"Longest physics frame {value} refused; it must be above 0."); return; }
            _maxPhysicsFrame = value;
        }
    }

    private float _maxPhysicsFrame = RuntimeOptions.DefaultMaxPhysicsFrameTime;

    /// <summary>Scaled time this frame feeds to the fixed-step loop.</summary>
    public float PhysicsDelta { get; internal set; }

    public float Scale
    {
        get => _scale;
        set
        {
            if (!float.IsFinite(value) || value < 0) { Log.Error($"Time scale {value} refused; it must be 0 or more."); return; }
            _scale = value;
        }
    }

    public float FixedDelta
    {
        get => _fixed;
        set
        {
            if (!float.IsFinite(value) || value <= 0) { Log.Error($"Fixed step {value} refused; it must be above 0."); return; }
            _fixed = value;
        }
    }

    internal void BeginFrame(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0) unscaled = 0;
        UnscaledDelta = unscaled;
        Delta = MathF.Min(unscaled, MaxDelta) * _scale;
        PhysicsDelta = MathF.Min(unscaled, MathF.Min(MaxDelta, _maxPhysicsFrame)) * _scale;
        FrameCount++;
        Elapsed += Delta;
        UnscaledElapsed += unscaled;
        SmoothDelta = FrameCount == 1 ? Delta : SmoothDelta + (Delta - SmoothDelta) * 0.2f;
    }
}
