using Platform;

/// <summary>
/// Advert events may arrive on the advertising service's own thread; the handlers' work runs on the frame thread:
/// at once when already there, else through the frame thread's queue (dropped when the owner is gone by then, or
/// when no runtime is running).
/// </summary>
internal static class FrameThread
{
    public static void Run(Component owner, Action work)
    {
        if (!Runtime.TryGetCurrent(out var rt)) return;
        if (rt.IsFrameThread)
        {
            if (owner.Exists()) work();
            return;
        }
        rt.MainThread.Post(owner, work);
    }
}
