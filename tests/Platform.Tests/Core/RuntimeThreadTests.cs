/*
 * These tests fix how threads other than the frame thread may use the runtime: they may read the
 * current one and post work to it, but must not bring one into being. OnOtherThread runs a
 * delegate on a new thread and waits for it, so each check sees the finished result. Posted work
 * waits until the frame thread ticks.
 */
using TestKit;

namespace Platform.Tests.Core;

public sealed class RuntimeThreadTests
{
    /// <summary>
    /// Join comes before the result is read, so the captured locals need no lock. An exception is
    /// caught on the worker, where it would otherwise end the process, and rethrown wrapped on the
    /// calling thread.
    /// </summary>
    private static T OnOtherThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failed = null;
        var t = new Thread(() => { try { result = work(); } catch (Exception ex) { failed = ex; } });
        t.Start();
        t.Join();
        return failed is null ? result : throw new AggregateException(failed);
    }

    [Fact]
    public void After_a_shutdown_another_thread_never_makes_a_runtime()
    {
        var w = new TestWorld();
        w.Dispose();

        var (found, threw) = OnOtherThread(() =>
        {
            bool f = Runtime.TryGetCurrent(out _);
            try { _ = Runtime.Current; return (f, false); }
            catch (InvalidOperationException) { return (f, true); }
        });
        Assert.False(found);
        Assert.True(threw, "Runtime.Current made a runtime on a service thread");
        Assert.False(Runtime.HasCurrent);

        // The frame thread may still start one on demand.
        var rt = Runtime.Current;
        Assert.True(rt.IsFrameThread);
        // No TestWorld owns this runtime, so it has to be shut down by hand or it would remain
        // current for later tests.
        rt.Shutdown(runQuitHooks: false);
    }

    [Fact]
    public void Another_thread_reads_the_running_runtime_without_making_one()
    {
        using var w = new TestWorld();
        var (found, same) = OnOtherThread(() => (Runtime.TryGetCurrent(out var rt), rt == w.Runtime));
        Assert.True(found && same);
    }

    [Fact]
    public void Work_posted_for_a_component_is_dropped_when_the_component_is_gone_by_then()
    {
        using var w = new TestWorld();
        var kept = w.Add<HookRecorder>("Kept");
        var gone = w.Add<HookRecorder>("Gone");
        var ran = new List<string>();
        OnOtherThread(() =>
        {
            w.Runtime.MainThread.Post(kept, () => ran.Add("kept"));
            w.Runtime.MainThread.Post(gone, () => ran.Add("gone"));
            return 0;
        });
        // Both actions are queued but not yet run. Destroying one owner before the tick shows that
        // the owner is checked when the action runs, not only when it is posted.
        w.Runtime.DestroyNow(gone.SceneObject);
        w.Tick();
        Assert.Equal(["kept"], ran);
    }
}
