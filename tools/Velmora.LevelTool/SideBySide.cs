using System.Collections.Concurrent;

namespace Velmora.LevelTool;

/// <summary>Work on many levels at once, one thread each: every headless world lives on the thread that made it.</summary>
static class SideBySide
{
    // The search backs up through one stack frame per press; long levels go deep.
    const int StackBytes = 64 * 1024 * 1024;

    public static List<T> Run<T>(int count, int jobs, Func<int, T> work)
    {
        var results = new T[count];
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, count));
        var threads = new List<Thread>();
        for (int t = 0; t < Math.Min(jobs, count); t++)
        {
            var th = new Thread(() =>
            {
                while (queue.TryDequeue(out int i)) results[i] = work(i);
            }, StackBytes);
            th.Start();
            threads.Add(th);
        }
        foreach (var th in threads) th.Join();
        return results.ToList();
    }
}
