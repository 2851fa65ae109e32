namespace VantrelRally.Tests;

/// <summary>
/// Every thread-pool worker held, with work queued behind them, until released: a background save
/// asked for meanwhile cannot start, so a test can look at the frame before the disk is touched.
/// Shared by the engine's and the game's tests.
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

    /// <summary>Lets the workers go after <paramref name="ms"/> milliseconds, from a thread of its own.</summary>
    public void ReleaseAfter(int ms) => new Thread(() => { Thread.Sleep(ms); _release.Set(); }).Start();

    public void Dispose() => _release.Set();
}
