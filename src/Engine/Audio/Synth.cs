using System.Collections.Concurrent;

namespace VantrelRally.Engine;

/// <summary>The built-in synthesiser: turns .sfx and .song recipes into clips.</summary>
public static class Synth
{
    // Recipes queued for the background renderer, by full file path; a load takes the result, or
    // renders a recipe itself that the worker has not reached yet.
    private sealed class Job
    {
        public required string fullPath, resourcePath;
        public required bool song;
        public readonly TaskCompletionSource<AudioClip> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool claimed;   // under Queue's lock: someone is rendering it
    }

    private static readonly ConcurrentDictionary<string, Job> Pending = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> Requested = new(StringComparer.Ordinal);
    private static readonly LinkedList<Job> Queue = new();
    private static Thread? _worker;

    /// <summary>Renders an effect recipe's text to a clip. Throws <see cref="FormatException"/> naming the line at fault.</summary>
    public static AudioClip RenderSfx(string text, string name)
    {
        var r = SfxRecipe.Parse(text, name);
        return AudioClip.Wrap(name, r.Render(), 1, r.sampleRate, r.loop);
    }

    /// <summary>Renders a song recipe's text to a looping clip of exactly its arranged bars.</summary>
    public static AudioClip RenderSong(string text, string name)
    {
        var s = SongRecipe.Parse(text, name);
        return AudioClip.Wrap(name, s.Render(), 1, s.sampleRate, loopHint: true);
    }

    /// <summary>
    /// A song recipe read for its length alone: a silent clip of exactly its arranged bars. A headless
    /// run (--headless) loads songs so: nothing is heard, and a song takes a quarter of a second to
    /// synthesise.
    /// </summary>
    public static AudioClip SilentSong(string text, string name)
    {
        var s = SongRecipe.Parse(text, name);
        return AudioClip.Wrap(name, new float[s.frameCount], 1, s.sampleRate, loopHint: true);
    }

    /// <summary>An effect recipe read for its length alone: a silent clip as long as the rendered one (headless runs).</summary>
    public static AudioClip SilentSfx(string text, string name)
    {
        var r = SfxRecipe.Parse(text, name);
        return AudioClip.Wrap(name, new float[r.frameCount], 1, r.sampleRate, r.loop);
    }

    internal static AudioClip LoadSfx(string fullPath, string resourcePath) => Load(fullPath, resourcePath, song: false);

    internal static AudioClip LoadSong(string fullPath, string resourcePath) => Load(fullPath, resourcePath, song: true);

    private static AudioClip Load(string fullPath, string resourcePath, bool song)
    {
        if (!Pending.TryRemove(fullPath, out var job)) return Render(fullPath, resourcePath, song);
        bool mine;
        lock (Queue)
        {
            mine = !job.claimed;
            job.claimed = true;
            Queue.Remove(job);
        }
        if (mine) RunJob(job);
        return job.done.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// True while a recipe file queued for the background renderer is not rendered yet: loading it
    /// now would wait (or render it here). Moves it to the front of the queue.
    /// </summary>
    internal static bool IsRendering(string fullPath)
    {
        if (!Pending.TryGetValue(fullPath, out var job)) return false;
        if (job.done.Task.IsCompleted) return false;
        lock (Queue)
        {
            if (!job.claimed && Queue.First?.Value != job && Queue.Remove(job)) Queue.AddFirst(job);
        }
        return true;
    }

    private static void RunJob(Job job)
    {
        try { job.done.SetResult(Render(job.fullPath, job.resourcePath, job.song)); }
        catch (Exception e) { job.done.SetException(e); }
        finally
        {
            Interlocked.Decrement(ref _unfinished);
            Interlocked.Increment(ref _rendered);
        }
    }

    // Jobs queued and not rendered yet (each runs once, on the worker or in the load that wants it),
    // and jobs rendered so far.
    private static int _unfinished, _rendered;

    /// <summary>Nothing is waiting for the background renderer or being rendered by it.</summary>
    internal static bool isIdle => Volatile.Read(ref _unfinished) == 0;

    /// <summary>Background jobs rendered so far (a count that only grows).</summary>
    internal static int renderedCount => Volatile.Read(ref _rendered);

    private static AudioClip Render(string fullPath, string resourcePath, bool song)
    {
        var text = File.ReadAllText(fullPath);
        var label = resourcePath + Path.GetExtension(fullPath);
        // Headless, nothing is heard: clips keep their lengths, not their sound.
        if (!song) return HostOptions.current.headless ? SilentSfx(text, label) : RenderSfx(text, label);
        return HostOptions.current.headless ? SilentSong(text, label) : RenderSong(text, label);
    }

    /// <summary>
    /// Queues a recipe file for rendering on the background renderer (once per file per process), so
    /// a later load of a long song does not stall the frame. Rendering touches no engine state. One
    /// worker below normal priority renders the queue in order, leaving the other cores to the frame
    /// and to the art being rasterised for it.
    /// </summary>
    internal static void RenderInBackground(string fullPath, string resourcePath)
    {
        if (!Requested.TryAdd(fullPath, 0)) return;
        bool song = fullPath.EndsWith(".song", StringComparison.OrdinalIgnoreCase);
        var job = new Job { fullPath = fullPath, resourcePath = resourcePath, song = song };
        Interlocked.Increment(ref _unfinished);
        Pending[fullPath] = job;
        lock (Queue)
        {
            Queue.AddLast(job);
            if (_worker == null)
            {
                _worker = new Thread(Work) { IsBackground = true, Name = "Synth", Priority = ThreadPriority.BelowNormal };
                _worker.Start();
            }
            Monitor.Pulse(Queue);
        }
    }

    // While held the worker starts nothing new: a window holds it through a scene's start, whose
    // pictures take the memory then, so a song's buffers come after them rather than on top.
    private static bool _held;

    /// <summary>The background renderer waits (what it is rendering now it finishes); loads still render what they need.</summary>
    internal static void Hold()
    {
        lock (Queue) _held = true;
    }

    /// <summary>The background renderer goes on with its queue.</summary>
    internal static void Release()
    {
        lock (Queue)
        {
            _held = false;
            Monitor.PulseAll(Queue);
        }
    }

    private static void Work()
    {
        while (true)
        {
            Job job;
            lock (Queue)
            {
                while (Queue.First == null || _held) Monitor.Wait(Queue);
                job = Queue.First.Value;
                Queue.RemoveFirst();
                job.claimed = true;
            }
            RunJob(job);
        }
    }

    internal static int pendingCount => Pending.Count;
}
