using System.Globalization;
using Platform;

namespace Refurb;

/// <summary>Start-up: reads the command line and runs the game headless or in a window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"refurb: {ex.Message}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(GameOptions.Usage); return 0; }
        if (options.Headless && (options.Screenshot is not null || options.Record is not null))
        {
            Console.Error.WriteLine($"refurb: {(options.Screenshot is not null ? "--screenshot" : "--record")} needs the window; it cannot be used with --headless");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        // Checked before anything opens, so a typing error costs no window.
        if (options.Scene is { } scene && !HeadlessHost.IsKnownScene(scene))
        {
            Console.Error.WriteLine($"refurb: no scene named '{scene}' in {Platform.Content.ContentFolder.Root} " +
                $"(known: {string.Join(", ", HeadlessHost.KnownScenes())})");
            return 4;
        }
        return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
    }
}

public sealed class GameOptions
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    public string? TourFolder { get; private set; }
    public bool Touch { get; private set; }
    public (int W, int H)? Windowed { get; private set; }
    public bool BenchRender { get; private set; }
    public bool BenchStreet { get; private set; }
    /// <summary>Simulated time advances exactly 1/60 s per drawn frame and the frame rate is not capped: a scripted
    /// run plays as fast as the window can draw, with the same result as in real time.</summary>
    public bool FixedStep { get; private set; }
    /// <summary>--aa on|off and --shadows on|off: this run's picture settings, over the saved ones (not saved).</summary>
    public bool? AntiAliasing { get; private set; }
    public bool? Shadows { get; private set; }
    /// <summary>--record FILE: the window writes the input the game received as a script that --script replays.</summary>
    public string? Record { get; private set; }

    public const string Usage =
        "usage: refurb [--headless] [--frames N] [--scene NAME] [--screenshot FILE] [--script FILE] [--record FILE]\n" +
        "              [--touch] [--windowed WxH] [--tour FOLDER] [--fixed-step] [--bench-render] [--bench-street]\n" +
        "              [--aa on|off] [--shadows on|off]";

    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    var f = Next();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 0)
                        throw new ArgumentException($"--frames needs a whole number, not '{f}'");
                    o.Frames = n; break;
                case "--scene": o.Scene = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--script": o.Script = Next(); break;
                case "--record": o.Record = Next(); break;
                case "--tour": o.TourFolder = Next(); break;
                case "--touch": o.Touch = true; break;
                case "--bench-render": o.BenchRender = true; break;
                case "--bench-street": o.BenchStreet = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--aa": o.AntiAliasing = OnOff("--aa", Next()); break;
                case "--shadows": o.Shadows = OnOff("--shadows", Next()); break;
                case "--windowed":
                    var s = Next();
                    var parts = s.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                        throw new ArgumentException($"--windowed needs WIDTHxHEIGHT, not '{s}'");
                    o.Windowed = (w, h); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return o;
    }

    private static bool OnOff(string option, string value) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ArgumentException($"{option} needs on or off, not '{value}'"),
    };
}

/// <summary>Steps the runtime without a window at a fixed 60 frames per second of simulated time.</summary>
public static class HeadlessHost
{
    public static int Run(GameOptions options)
    {
        if (!WindowHost.TryLoadScript(options, out var script)) return 2;
        var runtime = new Runtime();
        if (!LoadStartScene(options.Scene)) return 4;
        if (options.Touch) TouchMode.Enable();
        BuildingLifecycle.Attach();
        Platform.Desktop.ScriptPlayer? player = null;
        if (script is not null)
        {
            // The script plays as it would in a window of that size; there is nothing to take screenshots of.
            var (w, h) = options.Windowed ?? (1280, 720);
            player = new Platform.Desktop.ScriptPlayer(script, () => new System.Numerics.Vector2(w, h));
            bool told = false;
            player.ScreenshotRequested += path =>
            {
                if (!told) Console.WriteLine($"headless: the script's screenshots are skipped (first: {path})");
                told = true;
            };
            runtime.InputDevice = player;
        }
        int frames = options.Frames ?? (script is null ? 60 : script.LastFrame + 1);
        const float dt = 1f / 60f;
        int run = 0;
        for (; run < frames && !runtime.QuitRequested && player is not { QuitRequested: true }; run++) runtime.Step(dt);
        int alive = runtime.ObjectCount;
        var sceneName = runtime.ActiveScene.Name;
        var readouts = ExitReadout.Lines(runtime);
        runtime.Shutdown();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: frames={run} simulated={run * dt:0.00}s objects={alive} scene={sceneName}"));
        foreach (var line in readouts) Console.WriteLine(line);
        return 0;
    }

    /// <summary>Every scene the game can start with --scene: the build order, the other scene files and the
    /// scenes built in code.</summary>
    public static IReadOnlyList<string> KnownScenes()
    {
        var names = new List<string>(Platform.Content.Scenes.BuildOrder);
        var folder = Path.Combine(Platform.Content.ContentFolder.Root, "scenes");
        if (Directory.Exists(folder))
            names.AddRange(Directory.EnumerateFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .Where(n => n != "build").Order(StringComparer.Ordinal));
        names.Add(Demo.ServicesDemo.SceneName);
        names.Add(Sandbox.SandboxRoom.SceneName);
        return names.Distinct(StringComparer.Ordinal).ToList();
    }

    public static bool IsKnownScene(string name) =>
        name == Demo.ServicesDemo.SceneName || name == Sandbox.SandboxRoom.SceneName || Platform.Content.Scenes.Exists(name);

    /// <summary>Loads the named scene, or the first of the build order when none is named (an empty build order
    /// leaves the empty start scene). False, with a message, when the named scene does not exist.</summary>
    public static bool LoadStartScene(string? name)
    {
        if (name == Demo.ServicesDemo.SceneName)
        {
            Demo.ServicesDemo.Build();
            return true;
        }
        if (name == Sandbox.SandboxRoom.SceneName)
        {
            Sandbox.SandboxRoom.Build();
            return true;
        }
        if (name is null)
        {
            if (Platform.Content.Scenes.Count > 0) Platform.Content.Scenes.LoadNow(0);
            return true;
        }
        if (!IsKnownScene(name))
        {
            Console.Error.WriteLine($"refurb: no scene named '{name}' in {Platform.Content.ContentFolder.Root} " +
                $"(known: {string.Join(", ", KnownScenes())})");
            return false;
        }
        return Platform.Content.Scenes.LoadNow(name) is not null;
    }
}

/// <summary>With --touch the player is driven by the on-screen controls, in this scene and every later one.</summary>
public static class TouchMode
{
    public static void Enable()
    {
        Apply(Runtime.Current.ActiveScene);
        Platform.Content.Scenes.Loaded += Apply;
    }

    private static void Apply(Scene _)
    {
        foreach (var input in Runtime.Current.FindComponents<Gaitwork.SmartInputManager>(includeInactive: true))
            input.inputType = Gaitwork.EInputType.TouchScreen;
    }
}

/// <summary>
/// Opens the game window on the street (or the scene named with --scene; --bench-render measures the sandbox room
/// unless a scene is named) and runs until it closes.
/// --frames N stops after N frames, --screenshot FILE captures the last of them, --script FILE replays input,
/// --tour FOLDER plays the built-in tour of the sandbox and writes screenshots there, --fixed-step steps 1/60 s per
/// drawn frame without waiting for the clock, --bench-render measures.
/// Exit codes: 0 done, 2 bad usage (also a window larger than the screen), 4 no such scene, 5 no display, 6 the
/// window or drawing failed.
/// </summary>
public static class WindowHost
{
    public static int Run(GameOptions options)
    {
        if (!Platform.Desktop.DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("refurb: no display (DISPLAY is unset). Run ./play.sh, which uses a virtual screen, " +
                "or xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet Refurb.dll, or pass --headless.");
            return 5;
        }
        if (!TryLoadScript(options, out var script)) return 2;
        var (w, h) = options.Windowed ?? (1280, 720);
        if (options.Windowed is not null && Platform.Desktop.DesktopProbe.ScreenSize() is { } screen && (w > screen.Width || h > screen.Height))
        {
            Console.Error.WriteLine($"refurb: --windowed {w}x{h} is larger than the screen ({screen.Width}x{screen.Height})");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        var runtime = new Runtime();
        Platform.Rendering.GraphicsSettings.Load();
        if (options.AntiAliasing is { } aa) Platform.Rendering.GraphicsSettings.AntiAliasing = aa;
        if (options.Shadows is { } shadows) Platform.Rendering.GraphicsSettings.Shadows = shadows;
        Platform.Desktop.Overlays.ServiceOverlays.Register(options.Touch);
        Platform.Desktop.DesktopWindow window;
        try
        {
            window = Platform.Desktop.DesktopWindow.Open(new Platform.Desktop.WindowSettings { Width = w, Height = h, VSync = !options.BenchRender && !options.BenchStreet && !options.FixedStep });
        }
        catch (Exception ex) when (ex is FatalRenderException or InvalidOperationException)
        {
            Console.Error.WriteLine($"refurb: {ex.Message}");
            return 6;
        }
        try
        {
            // The render bench measures the sandbox room unless told otherwise (the street has a bench of its own).
            var startScene = options.Scene ?? (options.BenchRender ? Sandbox.SandboxRoom.SceneName : null);
            if (startScene is not null)
            {
                if (!HeadlessHost.LoadStartScene(startScene)) return 4;
            }
            else if (!GameStart.LoadStreet()) Sandbox.SandboxRoom.Build();
            if (options.Touch) TouchMode.Enable();
            BuildingLifecycle.Attach();

            if (options.BenchRender) return Sandbox.RenderBench.Run(runtime, window, options.Frames ?? 600, options.Screenshot);
            if (options.BenchStreet) return StreetBench.Run(runtime, window, options.Frames ?? 600, options.Screenshot);

            if (options.TourFolder is { } folder)
            {
                Directory.CreateDirectory(folder);
                var tour = runtime.ActiveScene.Name == GameStart.StreetScene ? GameTour.Script(Path.GetFullPath(folder), w, h) : Sandbox.SandboxRoom.Tour(Path.GetFullPath(folder), w, h).Text;
                script = Platform.Desktop.InputScript.Parse(tour, "tour");
            }
            int frames = window.Run(runtime, new Platform.Desktop.RunSettings { Frames = options.Frames, ScreenshotPath = options.Screenshot, Script = script, FixedStep = options.FixedStep, RecordPath = options.Record });
            var sceneName = runtime.ActiveScene.Name;
            double simulated = runtime.Clock.UnscaledElapsed;
            var readouts = ExitReadout.Lines(runtime);
            runtime.Shutdown();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window: frames={frames} simulated={simulated:0.00}s size={w}x{h} scene={sceneName} uploads={window.Renderer.MeshUploads} draws={window.Renderer.DrawCalls}"));
            foreach (var line in readouts) Console.WriteLine(line);
            if (options.Screenshot is { } shot && !File.Exists(shot))
            {
                Console.Error.WriteLine($"refurb: the screenshot {shot} was not written");
                return 6;
            }
            return 0;
        }
        catch (FatalRenderException ex)
        {
            Console.Error.WriteLine($"refurb: drawing stopped: {ex.Message}");
            return 6;
        }
        finally
        {
            window.Dispose();
        }
    }

    /// <summary>Reads --script FILE when given; false (with the reason on stderr) when it cannot be used.</summary>
    public static bool TryLoadScript(GameOptions options, out Platform.Desktop.InputScript? script)
    {
        script = null;
        if (options.Script is not { } path) return true;
        try { script = Platform.Desktop.InputScript.Load(path); return true; }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"refurb: cannot use the input script: {ex.Message}");
            return false;
        }
    }
}

/// <summary>What a run prints about the game's state when it ends (windowed and headless alike), for scripted runs
/// to check what a screenshot cannot show exactly.</summary>
public static class ExitReadout
{
    public static IReadOnlyList<string> Lines(Runtime runtime) =>
        new[] { PlayerSummary(runtime), EditorSummary(runtime), ToolsSummary(runtime), GameReadout.Line() }.OfType<string>().ToList();

    /// <summary>The level editor's open save, its size read-out and the placed pieces; none outside the editor.</summary>
    public static string? EditorSummary(Runtime runtime)
    {
        var ui = Joistry.Demo.LevelEditorUI.instance;
        var controller = runtime.FindComponent<Joistry.Demo.LevelEditorController>();
        if (!ui.Exists() || !controller.Exists()) return null;
        int placed = runtime.FindComponents<Joistry.BaseBuilding>().Count(b => b.isPlaced && b.IsActiveAndEnabled);
        return string.Create(CultureInfo.InvariantCulture,
            $"editor: save={(ui!.isEditing ? ui.currentSave : "-")} bytes={controller!.lastCheckedSaveBytesLength} buildings={placed} rows={Joistry.Demo.LevelEditorSaveSlot.slots.Count}");
    }

    /// <summary>The tool in hand, the value the finished jobs added, how many jobs are finished, what is carried and
    /// where the loose objects lie; none when the scene has no tool belt.</summary>
    public static string? ToolsSummary(Runtime runtime)
    {
        var belt = runtime.FindComponent<ToolBelt>();
        if (!belt.Exists()) return null;
        var globals = Platform.StateMachines.GlobalVariables.Names;
        int finished = globals.Count(n => n.StartsWith(RenovationTarget.FinishedPrefix, StringComparison.Ordinal)
            && Platform.StateMachines.GlobalVariables.GetNumber(n) >= 1);
        var carry = runtime.FindComponent<PickupCarry_Camera>(includeInactive: true);
        var loose = string.Join(" ", runtime.FindComponents<PickupCarry_Object>().Select(o =>
            string.Create(CultureInfo.InvariantCulture, $"{o.Name}@({o.Transform.Position.X:0.00}, {o.Transform.Position.Y:0.00}, {o.Transform.Position.Z:0.00})")));
        return string.Create(CultureInfo.InvariantCulture,
            $"tools: current={belt!.CurrentName} addedValue={Platform.StateMachines.GlobalVariables.GetNumber(RenovationTarget.DefaultCounter):0.##} " +
            $"finished={finished} carrying={(carry is { isCarrying: true } c && c.currentObject.Exists() ? c.currentObject!.Name : "-")} loose={loose}");
    }

    /// <summary>Where the player ended up and the settings the pause menu edits, for scripted runs to check what a
    /// screenshot cannot show exactly; none when the scene has no player.</summary>
    public static string? PlayerSummary(Runtime runtime)
    {
        var player = runtime.FindComponent<Gaitwork.FirstPersonController>();
        if (!player.Exists()) return null;
        var p = player!.Transform.Position;
        var health = player.GetComponent<PlayerHealth>();
        return string.Create(CultureInfo.InvariantCulture,
            $"player: position=({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) health={(health.Exists() ? $"{health!.health}/{health.maxHealth}" : "none")} " +
            $"crouched={player.isCrouched} lookSensitivity={Gaitwork.GameSettings.LookSensitivity:0.00} masterVolume={Gaitwork.GameSettings.MasterVolume:0.0}");
    }
}
