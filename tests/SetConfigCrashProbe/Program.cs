using System.Globalization;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

// A child process for the reliability tests, which kill it at random moments of the save loop.
//   SetConfigCrashProbe STORE
// Builds the headless run on STORE, then forever: previews the next wallpaper, stamps both records
// with the round number (Config.CPMType and the wallpaper's cpt1), sets it as the wallpaper
// (StartWallpaperService, which saves), and prints "set ROUND NAME". Rounds continue from the one
// already stored, so a test can tell the stored records of one save from those of another.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SetConfigCrashProbe STORE");
    return 2;
}

var options = new RunOptions { Headless = true, StorePath = args[0] };
var world = Composition.BuildWorld(options, Console.Error);
world.Step(1f / 60f);
var manager = world.FindFirst<LoadPapers>(includeInactive: true) ?? throw new InvalidOperationException("no LoadPapers");
var bridge = world.FindFirst<Main>(includeInactive: true) ?? throw new InvalidOperationException("no Main");
var templates = world.Templates.Values.ToArray();
var round = RoundOf(RecordText.Read<Config>(world.Store.GetText(LoadPapers.ConfigKey))?.CPMType) + 1;
Console.WriteLine("ready");

while (true)
{
    var stamp = "r" + round.ToString(CultureInfo.InvariantCulture);
    manager.PLoad(templates[round % templates.Length]);
    world.Step(1f / 60f);
    manager.conf.CPMType = stamp;
    manager.papi.cpt1 = stamp;
    bridge.StartWallpaperService();
    Console.WriteLine($"set {round} {manager.activePap?.Name}");
    round++;
}

static int RoundOf(string? stamp) =>
    stamp is { Length: > 1 } && int.TryParse(stamp.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 0;
