using System.Diagnostics;
using System.Numerics;
using Platform.Audio;
using Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

public sealed class WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Refurb";
    /// <summary>Wait for the display's refresh; off for measuring.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>4x multisampling: on, off, or none to decide by the machine (off without a GPU render node, where
    /// Mesa draws in software). The environment variable REFURB_MSAA=0/1 decides when this is none.</summary>
    public bool? Msaa { get; init; }
}

/// <summary>How a run ends and what it records.</summary>
public sealed class RunSettings
{
    /// <summary>Stop after this many frames (none: until the window closes or the game quits).</summary>
    public int? Frames { get; init; }
    /// <summary>Capture the last frame (with <see cref="Frames"/>) or the first frame's successor otherwise.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Drives input instead of the devices while it plays; the run then steps at a fixed 1/60 s.</summary>
    public InputScript? Script { get; init; }
    /// <summary>Step every frame by exactly 1/60 s regardless of the clock. Scripted runs always do; with
    /// <see cref="WindowSettings.VSync"/> off as well the run is not held to 60 frames a second, so simulated time
    /// goes as fast as the frames can be drawn.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Writes the input the game received as a script to this file when the run ends (crash-safe); the run
    /// then steps 1/60 s per frame so the script replays to the same end.</summary>
    public string? RecordPath { get; init; }
}

/// <summary>
/// The game window: a resizable window with the renderer, input and audio devices attached to a runtime.
/// Keys: F11 toggles fullscreen, F2 the frame-time read-out, F3 debug shapes, F12 writes a screenshot into the
/// data folder's "screenshots" folder (the window library also writes its own "screenshotNNN.png" into the working
/// folder on F12). Escape does not close the window (the game uses it). Opening needs a display: without one
/// the window library would crash the process, so <see cref="Open"/> refuses first.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private DesktopWindow() { }

    private (int W, int H) _windowedSize = (1280, 720);
    private int _defaultFps;
    private int _appliedFpsWish = -1;

    public DesktopRenderer Renderer { get; } = new();
    public DesktopInput Input { get; } = new();
    public DesktopAudio Audio { get; } = new();
    public bool IsOpen { get; private set; }

    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window, loads the shader and opens the sound device (silent without one).
    /// Throws <see cref="InvalidOperationException"/> without a display and <see cref="FatalRenderException"/>
    /// when the window or the shader cannot be made.</summary>
    public static DesktopWindow Open(WindowSettings settings)
    {
        if (!DisplayAvailable)
            throw new InvalidOperationException("No display (DISPLAY and WAYLAND_DISPLAY are unset): run under a virtual screen, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\", or use --headless.");
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        // Multisampling doubles the cost of every pixel on software GL, which is what runs when the machine has no
        // GPU render node; the GL renderer cannot be asked before the window exists.
        bool msaa = settings.Msaa ?? Environment.GetEnvironmentVariable("REFURB_MSAA") switch { "0" => false, "1" => true, _ => LikelyHardwareGl() };
        SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        InitWindow(settings.Width, settings.Height, settings.Title);
        if (!IsWindowReady()) throw new FatalRenderException("The window could not be opened (no usable GL 3.3 context).");
        var renderer = GlErrors.RendererName();
        Log.Info($"Window {settings.Width}x{settings.Height} on {(renderer.Length > 0 ? renderer : "an unknown GL renderer")}{(msaa ? " with 4x multisampling" : "")}.");
        var w = new DesktopWindow { IsOpen = true, _defaultFps = settings.VSync ? 60 : 0 };
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 200);
        if (settings.Fullscreen) ToggleFullscreen();
        SetTargetFPS(w._defaultFps);
        try { w.Renderer.Load(); }
        catch { w.Dispose(); throw; }
        w.Audio.Open();
        return w;
    }

    private static bool LikelyHardwareGl()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return false;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Makes the runtime draw into this window and hear through its sound device.</summary>
    public void Attach(Runtime runtime, IInputDevice? input = null)
    {
        runtime.Renderer = Renderer;
        runtime.InputDevice = input ?? Input;
        var audio = runtime.System<AudioSystem>();
        if (Audio.Ready) audio.Device = Audio;
    }

    /// <summary>Runs frames until the window closes, the game quits, the script quits or the frame count is reached.
    /// Returns the number of frames run. A <see cref="FatalRenderException"/> ends the run and is rethrown.</summary>
    public int Run(Runtime runtime, RunSettings run)
    {
        ScriptPlayer? player = null;
        if (run.Script is { } script)
        {
            player = new ScriptPlayer(script, () => new Vector2(GetScreenWidth(), GetScreenHeight()));
            player.ScreenshotRequested += p => Renderer.RequestScreenshot(p);
        }
        ScriptRecorder? recorder = run.RecordPath is null ? null
            : new ScriptRecorder(player is null ? Input : player, new Vector2(GetScreenWidth(), GetScreenHeight()) / 2);
        Attach(runtime, recorder is not null ? recorder : player is null ? Input : player);
        bool fixedStep = run.FixedStep || player is not null || recorder is not null;
        // On fixed steps the advert network answers in simulated time too, and its answers are in before the next
        // frame, so a replay is the same however fast the frames are drawn.
        var adClock = fixedStep ? new Platform.Ads.ManualAdClock() : null;
        if (adClock is not null) Platform.Ads.AdService.Clock = adClock;
        int shotFrame = run.ScreenshotPath is null ? -1 : Math.Max(0, (run.Frames ?? 2) - 1);
        var clock = Stopwatch.StartNew();
        double smoothed = 16.7;
        bool focused = true;
        int frame = 0;
        for (; ; frame++)
        {
            if (run.Frames is { } n && frame >= n) break;
            if (WindowShouldClose() || runtime.QuitRequested || player is { QuitRequested: true }) break;
            if (player is { Finished: true } && run.Frames is null && !player.QuitRequested)
            {
                // The script is done: hand over to the real devices.
                if (recorder is not null) recorder.Inner = Input;
                else runtime.InputDevice = Input;
                player = null;
            }
            if (frame == shotFrame) Renderer.RequestScreenshot(run.ScreenshotPath!);

            if (!fixedStep) ApplyFrameRateWish();
            float dt = fixedStep ? 1f / InputScript.FramesPerSecond : GetFrameTime();
            if (dt <= 0 || !float.IsFinite(dt)) dt = 1f / 60f;
            if (adClock is not null)
            {
                adClock.Advance(dt);
                Platform.Ads.AdService.WaitForIdle(TimeSpan.FromSeconds(2));
            }
            runtime.Step(dt);

            double ms = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            smoothed += (ms - smoothed) * 0.1;
            Renderer.FrameMilliseconds = smoothed;
            HandleWindowKeys(runtime.Input);
            bool nowFocused = IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; runtime.NotifyPause(!focused); }
        }
        if (recorder is not null && run.RecordPath is { } record)
        {
            try
            {
                SafeFile.WriteAllText(record, recorder.Text);
                Log.Info($"Input of {recorder.Frames} frames recorded to {record}.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The recorded input could not be written to {record}: {ex.Message}");
            }
        }
        return frame;
    }

    /// <summary>Follows the game's frame-rate wish (-1: back to the window's own cap); fixed-step runs keep theirs.</summary>
    private void ApplyFrameRateWish()
    {
        int wish = Application.TargetFramesPerSecond;
        if (wish == _appliedFpsWish) return;
        _appliedFpsWish = wish;
        SetTargetFPS(wish > 0 ? wish : _defaultFps);
    }

    private void HandleWindowKeys(InputState input)
    {
        if (input.GetKeyDown(Key.F11))
        {
            if (!IsWindowFullscreen())
            {
                _windowedSize = (GetScreenWidth(), GetScreenHeight());
                int m = GetCurrentMonitor();
                SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
                ToggleFullscreen();
            }
            else
            {
                ToggleFullscreen();
                SetWindowSize(_windowedSize.W, _windowedSize.H);
            }
        }
        if (input.GetKeyDown(Key.F2)) Renderer.ShowFrameTime = !Renderer.ShowFrameTime;
        if (input.GetKeyDown(Key.F3)) Renderer.ShowDebugShapes = !Renderer.ShowDebugShapes;
        if (input.GetKeyDown(Key.F12)) Renderer.RequestScreenshot(Screenshots.NextPath());
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Renderer.Dispose();
        Audio.Dispose();
        CloseWindow();
    }
}
