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

    public const string Usage =
        "usage: refurb [--headless] [--frames N] [--scene NAME] [--screenshot FILE] [--script FILE]\n" +
        "              [--touch] [--windowed WxH] [--tour FOLDER]";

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
                case "--tour": o.TourFolder = Next(); break;
                case "--touch": o.Touch = true; break;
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
}

/// <summary>Steps the runtime without a window at a fixed 60 frames per second of simulated time.</summary>
public static class HeadlessHost
{
    public static int Run(GameOptions options)
    {
        var runtime = new Runtime();
        if (!LoadStartScene(options.Scene)) return 4;
        int frames = options.Frames ?? 60;
        const float dt = 1f / 60f;
        int run = 0;
        for (; run < frames && !runtime.QuitRequested; run++) runtime.Step(dt);
        int alive = runtime.ObjectCount;
        var sceneName = runtime.ActiveScene.Name;
        runtime.Shutdown();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: frames={run} simulated={run * dt:0.00}s objects={alive} scene={sceneName}"));
        return 0;
    }

    /// <summary>Loads the named scene, or the first of the build order when none is named (an empty build order
    /// leaves the empty start scene). False, with a message, when the named scene does not exist.</summary>
    public static bool LoadStartScene(string? name)
    {
        if (name is null)
        {
            if (Platform.Content.Scenes.Count > 0) Platform.Content.Scenes.LoadNow(0);
            return true;
        }
        if (!Platform.Content.Scenes.Exists(name))
        {
            Console.Error.WriteLine($"refurb: no scene named '{name}' in {Platform.Content.ContentFolder.Root} " +
                $"(known: {string.Join(", ", Platform.Content.Scenes.BuildOrder)})");
            return false;
        }
        return Platform.Content.Scenes.LoadNow(name) is not null;
    }
}

/// <summary>Opens the game window (added by the desktop backend).</summary>
public static class WindowHost
{
    public static int Run(GameOptions options)
    {
        Console.Error.WriteLine("refurb: the window backend is not built yet; use --headless");
        return 3;
    }
}
