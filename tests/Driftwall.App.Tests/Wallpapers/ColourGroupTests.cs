/*
 * Follows two-group colours through a restart, once for each named wallpaper. A first world loads
 * the wallpaper, notes the materials its groups wear and opens the customisation panel; the test
 * then writes the records into the store itself. A second world, started as the wallpaper on the
 * same store file, has to restore them unaided. The first store is saved and disposed before the
 * second world opens it.
 */
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Wallpapers;

/// <summary>The wallpapers with two colour groups: both are offered, and both come back from the store.</summary>
public sealed class ColourGroupTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly string _store = Path.Combine(Path.GetTempPath(), "driftwall-groups-" + Guid.NewGuid().ToString("N") + ".db");

    public void Dispose()
    {
        // SQLite can keep -wal and -shm files beside its database. File.Delete ignores a file that
        // does not exist, so no check is needed.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(_store + suffix);
        }
    }

    /// <summary>
    /// Builds either side of the restart on the one store file: the settings side acts, the
    /// wallpaper side does not. The caller disposes the store.
    /// </summary>
    private World Start(bool wallpaper)
    {
        var options = new RunOptions { Headless = true, Wallpaper = wallpaper, Act = !wallpaper, StorePath = _store, ScreenWidth = 1280, ScreenHeight = 800 };
        var world = Composition.BuildWorld(options, TextWriter.Null);
        // The wallpaper writes the restored colours into the materials a tenth of a second in.
        for (var i = 0; i < 12; i++)
        {
            // Twelve steps of 1/60 s make 0.2 s, twice the tenth of a second the restore needs.
            world.Step(Dt);
        }
        return world;
    }

    [Theory]
    [InlineData("Ember")]
    [InlineData("Orrery")]
    public void Customise_offers_both_groups_and_their_saved_types_and_colours_return_after_a_restart(string name)
    {
        var settings = Start(wallpaper: false);
        var lp = settings.FindFirst<LoadPapers>(includeInactive: true)!;
        lp.PLoad(settings.Templates[name]);
        for (var i = 0; i < 3; i++)
        {
            settings.Step(Dt);
        }
        // What the groups wear before any customisation: after a restore nothing may still wear it.
        var own = lp.ActiveProfile!.ms1.Concat(lp.ActiveProfile.ms2).SelectMany(o => o.Get<MeshDrawer>()!.Materials).Select(m => m!.Name).ToHashSet();
        // A drawer outside the groups that wears a group's material would keep it when the group is recoloured.
        var parts = new List<SceneObject>();
        lp.activePap!.Descendants(parts);
        // Materials are matched by name and members by object, so a part outside both groups
        // counts as a stray as soon as one of its slots has a group material's name.
        var members = lp.ActiveProfile.ms1.Concat(lp.ActiveProfile.ms2).ToHashSet();
        var strays = parts.Where(p => !members.Contains(p) && p.Get<MeshDrawer>() is { } d && d.Materials.Any(m => m is not null && own.Contains(m.Name))).Select(p => p.Path).ToList();
        Assert.True(strays.Count == 0, "wear a group's material outside the groups: " + string.Join(", ", strays.Take(5)));
        lp.Settings();
        Assert.Equal(MaterialLayout.GroupedDual, lp.Layout);
        Assert.True(lp.customDual!.ActiveSelf, "the dual customisation panel should open");
        Assert.False(lp.pLightColor!.ActiveSelf, "the light panel alone would hide both colour groups");

        // Four different colours, so a swapped pair or slot shows; the store keeps 8 bits a channel.
        var colours = new[] { "E6331AFF", "1ACC4DFF", "334DF2FF", "F2E633FF" }.Select(Read).ToArray();
        var record = new PaperInf
        {
            cpt1 = "Water1",
            c1col1 = ColourText.Write(colours[0]),
            c1col2 = ColourText.Write(colours[1]),
            cpt2 = "Water2",
            c2col1 = ColourText.Write(colours[2]),
            c2col2 = ColourText.Write(colours[3]),
            bloomam = 1.5f,
        };
        settings.Store.SetText(name, RecordText.Write(record));
        // Config names the wallpaper and its customisation panel, while the record stored under
        // the wallpaper's name holds the types and colours. The restart needs both.
        settings.Store.SetText("Config", RecordText.Write(new Config { sPap = name, spMats = lp.CPDual!.Name }));
        settings.Store.Save();
        (settings.Store as IDisposable)?.Dispose();

        // PLoad is not called on this side, so the active wallpaper can only come from the stored
        // Config.
        var wallpaper = Start(wallpaper: true);
        var manager = wallpaper.FindFirst<LoadPapers>(includeInactive: true)!;
        Assert.Equal(name, manager.activePap?.Name);
        // The order is main then second colour of group one, then the same for group two. Exact
        // equality works because the colours began as 8-bit hex text.
        Assert.Equal(colours, manager.customCol.Take(4));
        var profile = manager.ActiveProfile!;
        AssertGroupWears(profile.ms1, manager, "Water1", colours[0], colours[1]);
        AssertGroupWears(profile.ms2, manager, "Water2", colours[2], colours[3]);
        // Looks through all the manager's renderers, not just the two groups, for a material name
        // noted before customising.
        var left = manager.rends.Where(r => r.Materials.Any(m => m is not null && own.Contains(m.Name))).Select(r => r.Object.Path).ToList();
        Assert.True(left.Count == 0, "still in the wallpaper's own colours: " + string.Join(", ", left));
        (wallpaper.Store as IDisposable)?.Dispose();
    }

    private static Colour Read(string text)
    {
        var colour = default(Colour);
        Assert.True(ColourText.TryRead(text, ref colour));
        return colour;
    }

    /// <summary>
    /// Members must hold the very swatch instance in slot 0, not an equal copy, so reading the two
    /// colours once from the swatch covers the whole group.
    /// </summary>
    private static void AssertGroupWears(List<SceneObject> group, LoadPapers manager, string type, Colour main, Colour second)
    {
        var swatch = manager.CPTypes.First(t => t.Name == type).Get<MeshDrawer>()!.Materials[0];
        // An empty group would pass the loop below without checking anything.
        Assert.NotEmpty(group);
        foreach (var member in group)
        {
            Assert.Same(swatch, member.Get<MeshDrawer>()!.Materials[0]);
        }
        Assert.Equal(main, swatch!.GetColour(Material.ColorId));
        Assert.Equal(second, swatch.GetColour(ShaderProperty.Id("_RimColor")));
    }
}
