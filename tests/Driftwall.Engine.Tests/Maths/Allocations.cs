namespace Driftwall.Engine.Tests.Maths;

/// <summary>Measures what a piece of per-frame code allocates on the calling thread, after one warm-up call.</summary>
internal static class Allocations
{
    public static long Of(Action body, int repeats = 1000)
    {
        body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < repeats; i++)
        {
            body();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
