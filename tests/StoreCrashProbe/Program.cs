using System.Globalization;
using Driftwall.Engine;

// A child process for the store's crash tests, which kill it at random moments.
//   StoreCrashProbe PATH KEYS loop     every round sets keys k0..k(KEYS-1) to the round number, saves,
//                                      prints "saved ROUND"; forever.
//   StoreCrashProbe PATH KEYS pending  sets every key to the next round, prints "pending ROUND",
//                                      and waits without saving.
// Rounds continue from the round already stored under k0.

if (args.Length != 3 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var keyCount) || keyCount < 1)
{
    Console.Error.WriteLine("usage: StoreCrashProbe PATH KEYS loop|pending");
    return 2;
}

using var store = new SqlitePreferenceStore(args[0], Console.Error.WriteLine);
var round = RoundOf(store.GetText("k0")) + 1;
var keys = Enumerable.Range(0, keyCount).Select(i => "k" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

switch (args[2])
{
    case "loop":
        while (true)
        {
            SetAll(store, keys, round);
            if (!store.TrySave())
                return 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {round}"));
            round++;
        }
    case "pending":
        SetAll(store, keys, round);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pending {round}"));
        Thread.Sleep(Timeout.Infinite);
        return 0;
    default:
        Console.Error.WriteLine("unknown mode " + args[2]);
        return 2;
}

static void SetAll(SqlitePreferenceStore store, string[] keys, int round)
{
    // Long texts spread one save over many pages, so a kill can land inside it.
    var text = string.Create(CultureInfo.InvariantCulture, $"{round}:") + new string('x', 500);
    foreach (var key in keys)
        store.SetText(key, text);
}

static int RoundOf(string text)
{
    var colon = text.IndexOf(':', StringComparison.Ordinal);
    return colon > 0 && int.TryParse(text.AsSpan(0, colon), CultureInfo.InvariantCulture, out var round) ? round : 0;
}
