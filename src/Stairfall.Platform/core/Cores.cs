namespace Stairfall.Platform;

/// <summary>
/// Work split over every core: the painting of pictures, sounds and a picture's rows. The runtime's
/// parallel loops bring their own assembly, its concurrent collections and its event tracing (about
/// 0.7 MB mapped for a window's session); these take the items in turn from one shared count on pool
/// threads and on the caller, which also runs any that no pool thread has taken yet, so one loop
/// inside another never waits on threads that are all waiting themselves.
/// </summary>
public static class Cores
{
    /// <summary>Runs <paramref name="body"/> for each number from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    public static void For(int from, int to, Action<int> body)
    {
        int count = to - from;
        if (count <= 0) return;
        int helpers = Math.Min(Environment.ProcessorCount, count) - 1;
        if (helpers <= 0)
        {
            for (int i = from; i < to; i++) body(i);
            return;
        }
        int next = from - 1;
        void Take()
        {
            for (int i = Interlocked.Increment(ref next); i < to; i = Interlocked.Increment(ref next)) body(i);
        }
        var tasks = new Task[helpers];
        for (int k = 0; k < helpers; k++) tasks[k] = Task.Factory.StartNew(Take, CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);
        Exception? failed = null;
        try { Take(); }
        catch (Exception e) { failed = e; }
        // A fault on any thread comes out as one, as the runtime's loops give it.
        try { Task.WaitAll(tasks); }
        catch (AggregateException e) when (failed is not null) { throw new AggregateException([failed, .. e.InnerExceptions]); }
        if (failed is not null) throw new AggregateException(failed);
    }

    /// <summary>Runs <paramref name="body"/> for each item.</summary>
    public static void ForEach<T>(IReadOnlyList<T> items, Action<T> body) => For(0, items.Count, i => body(items[i]));
}
