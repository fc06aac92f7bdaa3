using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Driftwall.Engine;

/// <summary>
/// The data library looks through its connection pools from a timer every 30 s, from its fourth
/// minute on, and every look allocates (a new table of the pools, 80–220 B). Our stores open their
/// connections without pooling, so the look never finds anything to close; a wallpaper that
/// otherwise allocates nothing after start-up stops it once. Where the library's insides are not
/// as expected, nothing is changed and the timer keeps running (harmless, only not free).
/// </summary>
internal static class PoolCheck
{
    private static int _stopped;

    /// <summary>Stops the library's timer, once per process; true when it is stopped.</summary>
    public static bool Stop()
    {
        if (Volatile.Read(ref _stopped) == 1)
        {
            return true;
        }
        try
        {
            var factory = typeof(SqliteConnection).Assembly.GetType("Microsoft.Data.Sqlite.SqliteConnectionFactory");
            var instance = factory?.GetField("Instance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
            if (factory?.GetField("_pruneTimer", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(instance) is not Timer timer)
            {
                return false;
            }
            timer.Change(Timeout.Infinite, Timeout.Infinite);
            Volatile.Write(ref _stopped, 1);
            return true;
        }
        catch (Exception e) when (e is MemberAccessException or TargetException or TargetInvocationException or ObjectDisposedException)
        {
            return false;
        }
    }
}
