namespace PinQuest.Tests.Shared;

/// <summary>What a piece of code allocates on the calling thread.</summary>
public static class ThreadAllocations
{
    /// <summary>
    /// Bytes <paramref name="body"/> allocates on this thread. A collection first hands back the rest of the thread's
    /// allocation block: while the thread holds a partly used one, the runtime can retire it from another thread
    /// (busy parallel tests collecting) and count the unused rest, up to some kilobytes, as allocated here.
    /// </summary>
    public static long During(Action body)
    {
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
