using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.Rendering;
using Color = Platform.Color;

namespace Refurb.Sandbox;

/// <summary>
/// --bench-render: the sandbox plus 1,000 extra small shapes in view (cubes, spheres and cylinders in eight
/// materials), drawn without vsync; prints the frame time (mean, median, 95th percentile), frames per second,
/// draw calls and bytes allocated on the frame thread per frame. Timings are printed, never asserted. REFURB_BENCH_MESHES sets how many extra shapes
/// (default 1,000) and REFURB_BENCH_SHAPES which ("cube", "sphere,cylinder", ...).
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet out/game/Refurb.dll --bench-render --frames 600
/// </summary>
public static class RenderBench
{
    public static int ExtraMeshes = int.TryParse(Environment.GetEnvironmentVariable("REFURB_BENCH_MESHES"), out var n) ? n : 1000;

    public static int Run(Runtime runtime, DesktopWindow window, int frames, string? screenshot = null)
    {
        var parent = new SceneObject("Bench Shapes");
        PrimitiveShape[] shapes = Environment.GetEnvironmentVariable("REFURB_BENCH_SHAPES") is { Length: > 0 } only
            ? only.Split(',').Select(n => Enum.Parse<PrimitiveShape>(n, ignoreCase: true)).ToArray()
            : [PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Cylinder];
        string[] textures = ["wood", "plaster", "tiles", "carpet"];
        var mats = Enumerable.Range(0, 8).Select(i => new Material($"Bench {i}")
        {
            Color = Color.Lerp(new Color(0.9f, 0.4f, 0.3f), new Color(0.3f, 0.6f, 0.9f), i / 7f),
            Texture = ProceduralTextures.Get(textures[i % textures.Length]),
        }).ToArray();
        for (int i = 0; i < ExtraMeshes; i++)
        {
            int x = i % 40, z = i / 40;
            var o = new SceneObject($"Bench {i}");
            o.Transform.SetParent(parent.Transform, keepWorldPose: false);
            o.Transform.LocalPosition = new Vector3(-2.6f + x * 0.133f, 0.1f + (i % 3) * 0.05f, -0.8f + z * 0.14f);
            o.Transform.LocalScale = new Vector3(0.09f);
            o.AddComponent<MeshFilter>().mesh = Primitives.Shared(shapes[i % shapes.Length]);
            o.AddComponent<MeshRenderer>().SharedMaterial = mats[i % mats.Length];
        }
        window.Attach(runtime);
        Log.ConsoleLevel = LogLevel.Warning;
        for (int i = 0; i < 60; i++) runtime.Step(1f / 60f);
        var times = new double[Math.Max(1, frames)];
        var sw = new Stopwatch();
        long draws = 0;
        double cpu = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            sw.Restart();
            runtime.Step(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
            draws += window.Renderer.DrawCalls;
            cpu += window.Renderer.LastDrawMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (screenshot is not null) { window.Renderer.RequestScreenshot(screenshot); runtime.Step(1f / 60f); }
        Array.Sort(times);
        double mean = times.Average(), median = times[times.Length / 2], p95 = times[(int)(times.Length * 0.95)];
        int renderers = runtime.FindComponents<MeshRenderer>().Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-render: {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} renderers={renderers} frames={times.Length} " +
            $"mean={mean:0.00}ms median={median:0.00}ms p95={p95:0.00}ms fps={1000 / mean:0.0} drawCalls/frame={draws / (double)times.Length:0} " +
            $"drawing-before-swap={cpu / times.Length:0.00}ms allocated/frame={allocated / times.Length}B"));
        runtime.Shutdown();
        return 0;
    }
}
