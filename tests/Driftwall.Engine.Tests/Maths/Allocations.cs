namespace Driftwall.Engine.Tests.Maths;

/// <summary>
/// Bytes a piece of code allocates per run of <paramref name="repeats"/> calls, after warming it up.
/// The runtime may allocate once while it recompiles hot code; the smallest of three rounds leaves
/// that out, while an allocation the code itself makes shows in every round.
/// </summary>
internal static class Allocations
{
    public static long Of(Action body, int repeats = 1000)
    {
        for (int i = 0; i < repeats; i++)
        {
            body();
        }
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < repeats; i++)
            {
                body();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
