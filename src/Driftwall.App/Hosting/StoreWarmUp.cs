using Microsoft.Data.Sqlite;

namespace Driftwall.App.Hosting;

/// <summary>
/// Loads the database library on a thread of its own while the run reads its options and the
/// monitors, so the store opens without first waiting for the library, its native code and its
/// first connection to be set up. It opens nothing on disk.
/// </summary>
public static class StoreWarmUp
{
    public static void Start() => new Thread(Warm) { Name = "store warm-up", IsBackground = true }.Start();

    private static void Warm()
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
        }
        catch (Exception)
        {
            // Whatever went wrong here goes wrong again when the store opens, which reports it
            // in its own words; this was only a head start, and must not end the process.
        }
    }
}
