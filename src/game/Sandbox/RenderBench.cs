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
/// materials), drawn without vsync three ways in alternating blocks: the renderer as played (shadows and edge
/// smoothing as set), the renderer without them, and <see cref="RawDrawBaseline"/> (one plain library draw per
/// renderer); prints each one's frame time (mean, median, 95th percentile), frames per second, draw calls and
/// triangles per frame, bytes allocated on the frame thread per frame and its ratio to the plain drawing. Timings are printed, never asserted. REFURB_BENCH_MESHES sets how many extra shapes
/// (default 1,000) and REFURB_BENCH_SHAPES which ("cube", "sphere,cylinder", ...).
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet out/game/Refurb.dll --bench-render --frames 600 (the sandbox room
/// unless --scene names another).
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
        using var raw = new RawDrawBaseline();
        raw.Capture(runtime);
        var cam = Platform.Rendering.Camera.Main!;
        // Three ways to draw the same frame, measured in alternating blocks so a busy machine slows all alike:
        // the renderer as the player sees it, the renderer without shadows and edge smoothing, and plain drawing.
        string[] names = ["renderer", "no-shadows", "no-smoothing", "renderer-plain", "raw"];
        bool[] shadowsOn = [true, false, true, false, false], smoothOn = [true, true, false, false, false];
        const int Raw = 4;
        for (int i = 0; i < 10; i++) raw.DrawFrame(cam); // uploads
        int total = Math.Max(3, frames), block = 20;
        // Sized up front and filled after the allocation reading: the bench's own bookkeeping is not the frame's.
        var times = names.Select(_ => new List<double>(total + block)).ToArray();
        var draws = new long[names.Length];
        var tris = new long[names.Length];
        var allocated = new long[names.Length];
        var shadowDraws = new long[names.Length];
        var shadowRedraws = new long[names.Length];
        var sw = new Stopwatch();
        bool shadows = GraphicsSettings.Shadows, smooth = GraphicsSettings.AntiAliasing;
        for (int done = 0; done < total; done += block)
        {
            for (int k = 0; k < names.Length; k++)
            {
                GraphicsSettings.Shadows = shadowsOn[k] && shadows;
                GraphicsSettings.AntiAliasing = smoothOn[k] && smooth;
                for (int i = 0; i < block; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    if (k != Raw) runtime.Step(1f / 60f);
                    else raw.DrawFrame(cam);
                    double ms = sw.Elapsed.TotalMilliseconds;
                    allocated[k] += GC.GetAllocatedBytesForCurrentThread() - before;
                    times[k].Add(ms);
                    draws[k] += k != Raw ? window.Renderer.DrawCalls : raw.DrawCalls;
                    tris[k] += k != Raw ? window.Renderer.Triangles : 0;
                    shadowDraws[k] += k != Raw ? window.Renderer.ShadowDrawCalls : 0;
                    if (k != Raw && GraphicsSettings.Shadows && !window.Renderer.ShadowMapReused) shadowRedraws[k]++;
                }
            }
        }
        GraphicsSettings.Shadows = shadows;
        GraphicsSettings.AntiAliasing = smooth;
        if (screenshot is not null) { window.Renderer.RequestScreenshot(screenshot); runtime.Step(1f / 60f); }
        int renderers = runtime.Registry<MeshRenderer>().Count;
        var rawSorted = times[Raw].ToArray();
        Array.Sort(rawSorted);
        double rawMedian = rawSorted[rawSorted.Length / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-render: {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} renderers={renderers} frames={times[0].Count} each, " +
            $"in blocks of {block}; load average {LoadAverage()}"));
        for (int k = 0; k < names.Length; k++)
        {
            var t = times[k].ToArray();
            Array.Sort(t);
            double mean = t.Average(), median = t[t.Length / 2], p95 = t[(int)(t.Length * 0.95)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {names[k],-15} mean={mean:0.00}ms median={median:0.00}ms p95={p95:0.00}ms fps={1000 / mean:0.0} " +
                $"drawCalls/frame={draws[k] / (double)t.Length:0}{(k != Raw ? $" triangles/frame={tris[k] / (double)t.Length:0} shadow draws/frame={shadowDraws[k] / (double)t.Length:0.0} shadow redraws={shadowRedraws[k]}" : "")} allocated/frame={allocated[k] / t.Length}B median-ratio-to-raw={median / rawMedian:0.00}"));
        }
        runtime.Shutdown();
        return 0;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
