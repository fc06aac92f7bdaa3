using Driftwall.Engine;

namespace Driftwall.Playlists;

/// <summary>The order of one round of a playlist: its wallpapers in turn, or shuffled so each shows once a round.</summary>
public static class RotationOrder
{
    /// <summary>
    /// Fills <paramref name="into"/> with the indices 0..count-1 for the next round. A shuffled
    /// round never starts with the wallpaper the last one ended on (<paramref name="previousLast"/>),
    /// so a round boundary never shows the same wallpaper twice running.
    /// </summary>
    public static void NewRound(List<int> into, int count, bool shuffle, RandomSource random, int previousLast = -1)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(random);
        into.Clear();
        for (var i = 0; i < count; i++)
        {
            into.Add(i);
        }
        if (!shuffle || count < 2)
        {
            return;
        }
        for (var i = count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (into[i], into[j]) = (into[j], into[i]);
        }
        if (into[0] == previousLast)
        {
            var j = random.Range(1, count);
            (into[0], into[j]) = (into[j], into[0]);
        }
    }

    /// <summary>Whether <paramref name="round"/> is a whole round of <paramref name="count"/> wallpapers (each index once).</summary>
    public static bool IsRound(List<int> round, int count)
    {
        ArgumentNullException.ThrowIfNull(round);
        if (round.Count != count)
        {
            return false;
        }
        var seen = new bool[count];
        foreach (var i in round)
        {
            if (i < 0 || i >= count || seen[i])
            {
                return false;
            }
            seen[i] = true;
        }
        return true;
    }
}
