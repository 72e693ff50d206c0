using Platform;

namespace Joistry.Core.Threading
{
    /// <summary>A small piece of work for one of the library's two queues.</summary>
    public interface IThreadTask
    {
        void Invoke();
    }

    public sealed class ThreadTask(Action action) : IThreadTask
    {
        public Action action = action;

        public void Invoke() => action();
    }

    public sealed class ThreadTask<T>(Action<T> action, T data) : IThreadTask
    {
        public Action<T> action = action;
        public T data = data;

        public void Invoke() => action(data);
    }

    public sealed class ThreadTask<T, T1>(Action<T, T1> action, T data1, T1 data2) : IThreadTask
    {
        public Action<T, T1> action = action;
        public T data1 = data1;
        public T1 data2 = data2;

        public void Invoke() => action(data1, data2);
    }

    public sealed class ThreadTask<T, T1, T2>(Action<T, T1, T2> action, T data1, T1 data2, T2 data3) : IThreadTask
    {
        public Action<T, T1, T2> action = action;
        public T data1 = data1;
        public T1 data2 = data2;
        public T2 data3 = data3;

        public void Invoke() => action(data1, data2, data3);
    }

    /// <summary>
    /// The library's worker thread and its two queues. The worker makes at most one pass over its queue per
    /// frame drain, newest task first, and sleeps 60 ms between checks; the frame queue is drained oldest first
    /// by <see cref="EngineThread"/> on the frame thread, tasks posted meanwhile included. Each queue has its own
    /// lock, held only to add, read or remove a task, never while one runs. Tasks posted to the worker must not
    /// touch scene objects: they post that work back with <see cref="RunOnEngineThread"/>.
    /// </summary>
    public static class ThreadManager
    {
        public const int SleepMilliseconds = 60;

        private static bool _enabled = true;
        private static readonly List<IThreadTask?> JoistryThreadActions = [];
        private static readonly Queue<IThreadTask?> EngineThreadQueuedActions = new();
        private static Thread? thread;
        private static volatile bool isRunning;
        private static int isUpdate;
        // Wakes the worker's sleep early when it is told to stop.
        private static readonly object Sleeper = new();
        // Counts finished passes, for waiting on the worker (tests, benchmarks).
        private static long _passes;
        private static volatile bool _inPass;

        static ThreadManager() => StaticState.Register("Joistry.ThreadManager", static () =>
        {
            StopThread();
            lock (JoistryThreadActions) JoistryThreadActions.Clear();
            lock (EngineThreadQueuedActions) EngineThreadQueuedActions.Clear();
            _enabled = true;
            Interlocked.Exchange(ref isUpdate, 0);
        });

        /// <summary>Threading is used when both this program switch and the settings' switch are on.</summary>
        public static bool enabled
        {
            get => _enabled && JYSettings.instance.JYThreadingEnabled;
            set => _enabled = value;
        }

        public static bool IsAlive => thread is { IsAlive: true };

        public static int WorkerQueueCount { get { lock (JoistryThreadActions) return JoistryThreadActions.Count; } }

        public static int FrameQueueCount { get { lock (EngineThreadQueuedActions) return EngineThreadQueuedActions.Count; } }

        /// <summary>Frame thread. To the worker, or to the frame queue when threading is off.</summary>
        public static void RunOnJoistryThread(IThreadTask? task)
        {
            if (!enabled) { RunOnEngineThread(task); return; }
            lock (JoistryThreadActions) JoistryThreadActions.Add(task);
        }

        /// <summary>Any thread. Runs at the next frame drain.</summary>
        public static void RunOnEngineThread(IThreadTask? task)
        {
            lock (EngineThreadQueuedActions) EngineThreadQueuedActions.Enqueue(task);
        }

        /// <summary>The frame drain, once per rendered frame: allows the worker one pass, then runs the frame queue
        /// in posting order until it is empty.</summary>
        public static void EngineThread()
        {
            UpdateThread();
            while (true)
            {
                IThreadTask? task;
                lock (EngineThreadQueuedActions)
                {
                    if (!EngineThreadQueuedActions.TryDequeue(out task)) return;
                }
                if (task is not null) Run(task, "frame");
            }
        }

        public static void UpdateThread() => Interlocked.Exchange(ref isUpdate, 1);

        public static void StartThread()
        {
            if (IsAlive) return;
            isRunning = true;
            thread = new Thread(RunThread) { IsBackground = true, Name = "Joistry worker" };
            thread.Start();
        }

        /// <summary>Tells the worker to leave its loop and waits for it: the task it is running finishes, the
        /// sleep is cut short. Tasks left in its queue are not run.</summary>
        public static void StopThread()
        {
            isRunning = false;
            lock (Sleeper) Monitor.PulseAll(Sleeper);
            var t = thread;
            if (t is not null && t.IsAlive && t != Thread.CurrentThread) t.Join();
            thread = null;
        }

        private static void RunThread()
        {
            while (isRunning)
            {
                // Marked before the flag is taken, so a waiter never sees "no pass asked, none running" mid-way.
                _inPass = true;
                if (Interlocked.Exchange(ref isUpdate, 0) == 1)
                {
                    int n;
                    lock (JoistryThreadActions) n = JoistryThreadActions.Count;
                    for (int i = n - 1; i >= 0; i--)
                    {
                        IThreadTask? task;
                        lock (JoistryThreadActions) task = JoistryThreadActions[i];
                        if (task is not null) Run(task, "worker");
                        lock (JoistryThreadActions) JoistryThreadActions.RemoveAt(i);
                    }
                    Interlocked.Increment(ref _passes);
                }
                _inPass = false;
                lock (Sleeper)
                {
                    if (isRunning) Monitor.Wait(Sleeper, SleepMilliseconds);
                }
            }
        }

        private static void Run(IThreadTask task, string where)
        {
            try { task.Invoke(); }
            catch (Exception e) { Log.Error($"A {where} task of the building library failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }

        /// <summary>Blocks until the worker has made the pass allowed by the last drain and is idle, or the timeout
        /// passes; false on timeout. For tests and benchmarks that step frames faster than the worker polls.</summary>
        internal static bool WaitForPass(TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                if (!IsAlive) return false;
                if (Volatile.Read(ref isUpdate) == 0 && !_inPass) return true;
                lock (Sleeper) Monitor.PulseAll(Sleeper); // no need to wait out the sleep
                Thread.Sleep(1);
            }
            return false;
        }

        internal static long Passes => Interlocked.Read(ref _passes);
    }
}
