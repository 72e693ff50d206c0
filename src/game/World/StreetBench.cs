using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Joistry;
using Platform;
using Platform.Content;
using Platform.Desktop;
using Platform.Rendering;

/// <summary>
/// --bench-street: the street with its four houses built and FirstHouse furnished (catalogue templates placed in
/// every room as placed buildings), seen from the pavement along the street. Prints the window's frame time (mean,
/// median, 95th percentile, frames per second, draw calls) and then, with drawing off, the logic and physics time per
/// frame of the same scene. Timings are printed, never asserted.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet Refurb.dll --bench-street --frames 600
/// </summary>
public static class StreetBench
{
    public const string SceneName = "BuyLevels";

    public static int Run(Runtime runtime, DesktopWindow window, int frames, string? screenshot = null)
    {
        if (runtime.ActiveScene.Name != SceneName && Scenes.LoadNow(SceneName) is null) return 4;
        // Past the main menu: it flies the camera and holds time still while it is up.
        runtime.Step(1f / 60f);
        MainMenu.Current?.Close();
        int placed = Furnish(House.Find("FirstHouse"));
        // A still view along the street from the pavement by FirstHouse: all four houses in sight.
        foreach (var c in runtime.FindComponents<Gaitwork.FirstPersonController>()) c.Enabled = false;
        var cam = Camera.Main;
        if (cam is null) { Console.Error.WriteLine("bench-street: the street has no camera"); return 6; }
        cam.Transform.Position = new Vector3(2, 1.7f, -6);
        cam.Transform.Rotation = Rotation.Euler(4, 62, 0);
        window.Attach(runtime);
        Log.ConsoleLevel = LogLevel.Warning;
        int total = Math.Max(10, frames);
        for (int i = 0; i < 60; i++) runtime.Step(1f / 60f);
        var drawn = Time(runtime, total, window, out long draws);
        if (screenshot is not null) { window.Renderer.RequestScreenshot(screenshot); runtime.Step(1f / 60f); }
        runtime.Renderer = null;
        var logic = Time(runtime, total, null, out _);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-street: {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} houses={runtime.FindComponents<House>().Length} " +
            $"targets={runtime.FindComponents<JobTarget>().Length} furniture placed in FirstHouse={placed} renderers={runtime.Registry<MeshRenderer>().Count} frames={total}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  window   {Summary(drawn)} drawCalls/frame={draws / (double)total:0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  headless {Summary(logic)} (logic and physics, no drawing)"));
        runtime.Shutdown();
        return 0;
    }

    private static double[] Time(Runtime runtime, int frames, DesktopWindow? window, out long draws)
    {
        var t = new double[frames];
        var sw = new Stopwatch();
        draws = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            runtime.Step(1f / 60f);
            t[i] = sw.Elapsed.TotalMilliseconds;
            if (window is not null) draws += window.Renderer.DrawCalls;
        }
        Array.Sort(t);
        return t;
    }

    private static string Summary(double[] sorted)
    {
        double mean = sorted.Average();
        return string.Create(CultureInfo.InvariantCulture,
            $"mean={mean:0.00}ms median={sorted[sorted.Length / 2]:0.00}ms p95={sorted[(int)(sorted.Length * 0.95)]:0.00}ms fps={1000 / mean:0.0}");
    }

    /// <summary>Places catalogue pieces along the middle of each room of the house, as a player would; the number placed.</summary>
    public static int Furnish(House? house)
    {
        if (house is null) return 0;
        string[] pieces = ["Table", "Chair", "Sofa", "Shelf", "Lamp", "Vase"];
        int placed = 0;
        foreach (var room in house.rooms)
        {
            var r = room.rect;
            int n = Math.Max(2, (int)(r.Z / 1.6f));
            for (int i = 0; i < n; i++)
            {
                var template = Resources.LoadTemplate($"prefabs/furniture/{pieces[(placed + i) % pieces.Length]}");
                if (template?.GetComponent<BaseBuilding>() is null) continue;
                var local = new Vector3(r.X + r.Z * (i + 0.5f) / n, room.floorHeight, r.Y + r.W * 0.5f);
                var copy = Runtime.Current.Copy(template, house.Transform.TransformPoint(local), house.Transform.Rotation);
                copy.GetComponent<BaseBuilding>()!.PlaceBuilding();
                placed++;
            }
        }
        return placed;
    }
}
