namespace Driftwall.Testing;

/// <summary>
/// Bytes a piece of code allocates over <paramref name="repeats"/> calls, after one warming round.
/// The runtime may allocate once while it recompiles hot code, on whichever thread is calling at
/// the time; the smallest of three rounds leaves that out, while an allocation the code itself
/// makes shows in every round.
/// </summary>
public static class Allocations
{
    public const int Rounds = 4;

    public static long Least(Action body, int repeats)
    {
        ArgumentNullException.ThrowIfNull(body);
        for (var i = 0; i < repeats; i++)
        {
            body();
        }
        var least = long.MaxValue;
        for (var round = 1; round < Rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < repeats; i++)
            {
                body();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
