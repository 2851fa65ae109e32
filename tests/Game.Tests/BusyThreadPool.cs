namespace VantrelRally.Game.Tests;

/// <summary>
/// Every thread-pool worker held, with work queued behind them, until disposed: a background save
/// asked for meanwhile cannot start, so a test can look at the frame before the disk is touched.
/// </summary>
internal sealed class BusyThreadPool : IDisposable
{
    private readonly ManualResetEventSlim _release = new();
    private int _running;

    public BusyThreadPool()
    {
        int queued = 0;
        while (!(Volatile.Read(ref _running) >= 1 && ThreadPool.PendingWorkItemCount > 0))
        {
            if (queued < 256)
            {
                ThreadPool.UnsafeQueueUserWorkItem(_ => { Interlocked.Increment(ref _running); _release.Wait(); }, null);
                queued++;
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose() => _release.Set();
}
