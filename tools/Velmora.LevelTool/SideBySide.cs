using System.Collections.Concurrent;

namespace Velmora.LevelTool;

/// <summary>Work on many levels at once, one thread each: every headless world lives on the thread that made it.</summary>
static class SideBySide
{
    // The search backs up through one stack frame per press; long levels go deep.
    const int StackBytes = 64 * 1024 * 1024;

    static int busy;

    /// <summary>Cores the tool may keep busy at once, levels and rides ahead together; the machine is shared.</summary>
    public static int Cores = Math.Min(6, Environment.ProcessorCount);

    /// <summary>Cores no level of the run is using now (a level may ride ahead on them).</summary>
    public static int IdleCores() => Math.Max(0, Cores - Volatile.Read(ref busy));

    public static List<T> Run<T>(int count, int jobs, Func<int, T> work)
    {
        var results = new T[count];
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, count));
        var threads = new List<Thread>();
        for (int t = 0; t < Math.Min(jobs, count); t++)
        {
            var th = new Thread(() =>
            {
                while (queue.TryDequeue(out int i))
                {
                    Interlocked.Increment(ref busy);
                    try { results[i] = work(i); }
                    finally { Interlocked.Decrement(ref busy); }
                }
            }, StackBytes);
            th.Start();
            threads.Add(th);
        }
        foreach (var th in threads) th.Join();
        return results.ToList();
    }
}
