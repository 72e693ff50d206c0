/*
 * Times Runtime.Step on a scene that Setup fills once per Components value, so the row with 0
 * gives the empty-frame cost to set against the row with 10,000.
 */
using BenchmarkDotNet.Attributes;
using Platform;

namespace Refurb.Bench;

/// <summary>The engine's own cost of one frame: 10,000 components with per-frame hooks against an empty scene.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private Runtime _runtime = null!;

    [Params(0, 10_000)]
    public int Components;

    private sealed class Spinner : Component
    {
        public float angle;
        protected override void OnFrame() => angle += Time.Delta;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _runtime = new Runtime();
        // Ten Spinners go on each object, so 10,000 components make 1,000 objects; a count below
        // 10 would make none.
        for (int i = 0; i < Components / 10; i++)
        {
            var o = new SceneObject($"o{i}");
            for (int k = 0; k < 10; k++) o.AddComponent<Spinner>();
        }
        _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void OneFrame() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown(runQuitHooks: false);
}
