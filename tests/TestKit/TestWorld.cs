using System.Numerics;
using Platform;
using Platform.Input;

namespace TestKit;

/// <summary>
/// A fresh runtime for one test: simulated input, captured log, a private data folder. Step it with
/// <see cref="Tick"/> and assert between ticks. Dispose shuts the runtime down without quit hooks.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="dataDir">An existing data folder to use (a second run over the first one's files); it is then
    /// left in place on dispose.</param>
    public TestWorld(RuntimeOptions? options = null, bool echoLog = false, string? dataDir = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "refurb-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Environment.SetEnvironmentVariable("REFURB_DATA_DIR", DataDir);
        Log = Platform.Log.Capture(silenceConsole: !echoLog);
        Runtime = new Runtime(options);
        Input = new SimulatedInput();
        Runtime.InputDevice = Input;
    }

    private readonly bool _ownsDataDir;

    public Runtime Runtime { get; }
    public SimulatedInput Input { get; }
    public LogCapture Log { get; }
    public string DataDir { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Tick(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void TickSeconds(float seconds, float dt = Frame) => Tick((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    public SceneObject Object(string name = "Object", Vector3? position = null)
    {
        var o = new SceneObject(name);
        if (position is { } p) o.Transform.Position = p;
        return o;
    }

    public T Add<T>(string name = "Object", Vector3? position = null) where T : Component, new() =>
        Object(name, position).AddComponent<T>();

    /// <summary>Runs <paramref name="action"/> once, from a per-frame hook of the next frame: a test's way to act in
    /// the middle of a frame, after the objects made so far have run theirs.</summary>
    public void InNextFrame(Action action)
    {
        var hook = Add<FrameAction>("in next frame");
        hook.frame = () =>
        {
            action();
            hook.frame = null;
        };
    }

    public void Dispose()
    {
        Runtime.Shutdown(runQuitHooks: false);
        Log.Dispose();
        if (_ownsDataDir) DeleteDataDir();
    }

    public void DeleteDataDir()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records hook calls into a shared journal, for order tests.</summary>
public class HookRecorder : Component
{
    public static readonly List<string> Journal = [];
    public string label = "";

    private string L => string.IsNullOrEmpty(label) ? Name : label;
    protected override void OnCreate() => Journal.Add($"{L}:create");
    protected override void OnEnabled() => Journal.Add($"{L}:enabled");
    protected override void OnDisabled() => Journal.Add($"{L}:disabled");
    protected override void OnFirstRun() => Journal.Add($"{L}:first");
    protected override void OnFrame() => Journal.Add($"{L}:frame");
    protected override void OnAfterFrame() => Journal.Add($"{L}:after");
    protected override void OnPhysicsStep() => Journal.Add($"{L}:physics");
    protected override void OnDestroyed() => Journal.Add($"{L}:destroyed");
    protected override void OnSceneLoaded(int buildIndex) => Journal.Add($"{L}:scene{buildIndex}");
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{L}:pause{paused}");
    protected override void OnApplicationQuit() => Journal.Add($"{L}:quit");
    protected override void OnGui() => Journal.Add($"{L}:gui");
}

/// <summary>Runs <see cref="frame"/> in its per-frame hook: a test's way to act in the middle of a frame.</summary>
public sealed class FrameAction : Component
{
    public Action? frame;
    protected override void OnFrame() => frame?.Invoke();
}
