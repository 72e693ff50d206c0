/*
 * Checks the two task queues of ThreadManager, one for a worker thread and one for the frame
 * thread, which here is the test's own thread. RunOnJoistryThread and RunOnEngineThread only queue
 * a task. EngineThread runs the frame queue on the calling thread and also releases the worker for
 * one pass over its queue, and WaitForPass blocks until that pass is over. The worker exists only
 * after StartThread, so tests that need a pass call it first. Frame tasks run in posting order,
 * worker tasks newest first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Joistry.Core.Threading;
using TestKit;

namespace Joistry.Tests;

public class ThreadingTests
{
    /// <summary>
    /// An upper limit for waits on the other thread. It is used up only when something hangs, and
    /// WaitForPass then returns false.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The task appends its name when it runs, so the order in the log is the order of execution.
    /// The queue is a concurrent one because the worker may write while the test reads.
    /// </summary>
    private static IThreadTask Note(ConcurrentQueue<string> log, string name) =>
        new ThreadTask<ConcurrentQueue<string>, string>((l, n) => l.Enqueue(n), log, name);

    [Fact]
    public void WorkerTasksWaitForTheDrainAndRunNewestFirstInOnePass()
    {
        using var w = new TestWorld();
        ThreadManager.StartThread();
        var log = new ConcurrentQueue<string>();
        int worker = 0;
        foreach (var n in new[] { "A", "B", "C" }) ThreadManager.RunOnJoistryThread(Note(log, n));
        // Posted last, so it runs first in the pass. It records the thread it ran on; 0 would mean
        // that it never ran.
        ThreadManager.RunOnJoistryThread(new ThreadTask(() => worker = Environment.CurrentManagedThreadId));

        Thread.Sleep(3 * ThreadManager.SleepMilliseconds); // an idle worker does not touch its queue on its own
        Assert.Empty(log);
        Assert.Equal(4, ThreadManager.WorkerQueueCount);

        // The counter is read before the drain is released; a difference of exactly 1 shows that
        // the four tasks shared one pass.
        long passes = ThreadManager.Passes;
        ThreadManager.EngineThread();
        Assert.True(ThreadManager.WaitForPass(Patience));
        Assert.Equal(["C", "B", "A"], log);
        Assert.Equal(passes + 1, ThreadManager.Passes);
        Assert.NotEqual(0, worker);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        Assert.Equal(0, ThreadManager.WorkerQueueCount);
    }

    [Fact]
    public void TasksPostedDuringAPassWaitForTheNextDrain()
    {
        using var w = new TestWorld();
        ThreadManager.StartThread();
        var log = new ConcurrentQueue<string>();
        ThreadManager.RunOnJoistryThread(new ThreadTask(() =>
        {
            log.Enqueue("first");
            // The worker queue takes this task while a pass is running but leaves it for the next
            // one, so a task that posts itself again cannot keep a pass going forever.
            ThreadManager.RunOnJoistryThread(Note(log, "posted during the pass"));
        }));
        ThreadManager.EngineThread();
        Assert.True(ThreadManager.WaitForPass(Patience));
        // Gives the worker several sleep periods in which it could wrongly pick up the second task
        // without a new drain.
        Thread.Sleep(3 * ThreadManager.SleepMilliseconds);
        Assert.Equal(["first"], log);
        ThreadManager.EngineThread();
        Assert.True(ThreadManager.WaitForPass(Patience));
        Assert.Equal(["first", "posted during the pass"], log);
    }

    [Fact]
    public void TheFrameQueueRunsInOrderIncludingWhatItsTasksPost()
    {
        using var w = new TestWorld();
        var log = new ConcurrentQueue<string>();
        ThreadManager.RunOnEngineThread(Note(log, "1"));
        ThreadManager.RunOnEngineThread(null);
        // Unlike the worker's pass, the frame queue keeps going until it is empty. Task 4 is
        // posted while 2 runs, when 3 is already queued, so it comes after 3 but within the same
        // call.
        ThreadManager.RunOnEngineThread(new ThreadTask(() => { log.Enqueue("2"); ThreadManager.RunOnEngineThread(Note(log, "4 (posted by 2)")); }));
        // An exception in a task is logged as an error and does not stop the tasks behind it. The
        // null posted above is dropped without an entry in the log.
        ThreadManager.RunOnEngineThread(new ThreadTask(() => throw new InvalidOperationException("broken task")));
        ThreadManager.RunOnEngineThread(Note(log, "3"));
        Assert.Empty(log);
        ThreadManager.EngineThread();
        Assert.Equal(["1", "2", "3", "4 (posted by 2)"], log);
        Assert.Equal(0, ThreadManager.FrameQueueCount);
        Assert.True(w.Log.Contains("broken task", Platform.LogLevel.Error));
    }

    [Theory]
    [InlineData("settings switch")]
    [InlineData("program switch")]
    public void WithThreadingOffWorkerTasksJoinTheFrameQueueInPostingOrder(string which)
    {
        using var w = new TestWorld();
        // Either switch has to end in ThreadManager.enabled being false, which is asserted next;
        // from there both cases expect the same behaviour.
        if (which == "settings switch") JYSettings.instance.JYThreadingEnabled = false;
        else ThreadManager.enabled = false;
        Assert.False(ThreadManager.enabled);
        ThreadManager.StartThread();
        var log = new ConcurrentQueue<string>();
        int frame = Environment.CurrentManagedThreadId, ranOn = 0;
        ThreadManager.RunOnEngineThread(Note(log, "frame 1"));
        // Posted between two frame tasks, it keeps that place, so the newest-first order of the
        // worker does not apply here.
        ThreadManager.RunOnJoistryThread(new ThreadTask(() => { ranOn = Environment.CurrentManagedThreadId; log.Enqueue("worker"); }));
        ThreadManager.RunOnEngineThread(Note(log, "frame 2"));
        Assert.Equal(0, ThreadManager.WorkerQueueCount);
        ThreadManager.EngineThread();
        Assert.Equal(["frame 1", "worker", "frame 2"], log);
        Assert.Equal(frame, ranOn);
    }

    [Fact]
    public void NoLockIsHeldWhileATaskRuns()
    {
        using var w = new TestWorld();
        ThreadManager.StartThread();
        // A worker task waits for the frame thread to post to the worker queue; a frame task waits for the worker
        // to post to the frame queue. Either lock held across its task would block the other side: a deadlock.
        using var workerRunning = new ManualResetEventSlim();
        using var framePosted = new ManualResetEventSlim();
        using var workerPosted = new ManualResetEventSlim();
        // Results are kept in flags and asserted at the end, since an exception thrown inside a
        // task is logged and would not fail the test.
        bool workerSawPost = false, frameSawPost = false;
        ThreadManager.RunOnJoistryThread(new ThreadTask(() =>
        {
            workerRunning.Set();
            workerSawPost = framePosted.Wait(Patience);
            ThreadManager.RunOnEngineThread(new ThreadTask(() => { }));
            workerPosted.Set();
        }));
        ThreadManager.RunOnEngineThread(new ThreadTask(() =>
        {
            // The worker task must already be running while this frame task waits, so EngineThread
            // has to release the worker before it runs its own queue.
            Assert.True(workerRunning.Wait(Patience));
            ThreadManager.RunOnJoistryThread(new ThreadTask(() => { }));
            framePosted.Set();
            frameSawPost = workerPosted.Wait(Patience);
        }));
        // Returns only after the frame task has seen workerPosted, which is set after
        // workerSawPost is written, so both flags are final when they are read.
        ThreadManager.EngineThread();
        Assert.True(workerSawPost, "the worker queue's lock was held while a worker task ran");
        Assert.True(frameSawPost, "the frame queue's lock was held while a frame task ran");
    }

    [Fact]
    public void AHundredThousandTasksFromBothThreadsAreAllRun()
    {
        using var w = new TestWorld();
        ThreadManager.StartThread();
        const int PerSide = 50_000;
        int workerRuns = 0, frameRuns = 0, frameThread = Environment.CurrentManagedThreadId, wrongThread = 0;
        // One task object is queued 100,000 times, which works because it keeps no state of its
        // own between runs.
        var done = new ThreadTask(() =>
        {
            if (Environment.CurrentManagedThreadId != frameThread) Interlocked.Increment(ref wrongThread);
            Interlocked.Increment(ref frameRuns);
        });
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < PerSide; i++)
        {
            // Each worker task answers with a frame task; the frame thread posts as many frame tasks of its own,
            // all while the worker drains.
            ThreadManager.RunOnJoistryThread(new ThreadTask(() =>
            {
                Interlocked.Increment(ref workerRuns);
                ThreadManager.RunOnEngineThread(done);
            }));
            ThreadManager.RunOnEngineThread(done);
            // Drains every 1000 posts, 50 times in total, so that both queues are emptied while
            // they are still being filled.
            if (i % 1000 == 0) ThreadManager.EngineThread();
        }
        // More than one round can be needed: a worker pass may post its answers after EngineThread
        // has finished the frame queue. The time limit ends the loop if tasks get lost, and the
        // counts below then fail.
        while ((Volatile.Read(ref workerRuns) < PerSide || Volatile.Read(ref frameRuns) < 2 * PerSide) && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            ThreadManager.EngineThread();
            ThreadManager.WaitForPass(Patience);
        }
        ThreadManager.EngineThread();
        Assert.Equal(PerSide, workerRuns);
        // Twice PerSide, as each round posts one frame task directly and one through the worker.
        Assert.Equal(2 * PerSide, frameRuns);
        Assert.Equal(0, wrongThread);
        Assert.Equal(0, ThreadManager.WorkerQueueCount + ThreadManager.FrameQueueCount);
    }

    [Fact]
    public void StopThreadCutsTheSleepShortAndLeavesQueuedTasks()
    {
        using var w = new TestWorld();
        ThreadManager.StartThread();
        ThreadManager.StartThread(); // alive: nothing
        Assert.True(ThreadManager.IsAlive);
        Thread.Sleep(10); // the worker is asleep now
        bool ran = false;
        // Queued without a drain, so stopping must neither run the task nor throw it away.
        ThreadManager.RunOnJoistryThread(new ThreadTask(() => ran = true));
        var sw = Stopwatch.StartNew();
        ThreadManager.StopThread();
        sw.Stop();
        Assert.False(ThreadManager.IsAlive);
        Assert.True(sw.ElapsedMilliseconds < ThreadManager.SleepMilliseconds, $"joined after {sw.ElapsedMilliseconds} ms");
        // With the worker gone, even a released drain has nobody to serve it, and the task stays
        // in the queue.
        ThreadManager.EngineThread();
        Thread.Sleep(2 * ThreadManager.SleepMilliseconds);
        Assert.False(ran);
        Assert.Equal(1, ThreadManager.WorkerQueueCount);
    }
}
