/*
 * Runs the program headless twice on one store: the first script recolours and sets a wallpaper,
 * the second restores it. Each run leaves a JSON state file, and the test compares their
 * materials, background and configuration. Before comparing, it checks that the first run really
 * changed the colours, since two untouched states would match as well.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Driftwall.App.Tests.Custom;

public class CustomiseRoundTripTests
{
    /// <summary>
    /// Climbs from the test output folder until a parent contains the script under the source tree,
    /// so the scripts need not be copied to the output.
    /// </summary>
    private static string ScriptPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Driftwall.App.Tests", "Scripts", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("script not found above the test output", name);
    }

    [Fact]
    public void A_wallpaper_recoloured_and_set_comes_back_with_the_same_materials_and_colours_in_the_next_run()
    {
        using var run = new ProgramRunner();
        var store = run.PathOf("prefs.db");
        // The runs are separate processes, so what the second one knows of the first has to come
        // through the store.
        var first = run.Run("--headless", "--script", ScriptPath("customise-set.txt"), "--store", store);
        Assert.True(first.Code == 0, first.Err);
        var second = run.Run("--headless", "--script", ScriptPath("customise-restore.txt"), "--store", store);
        Assert.True(second.Code == 0, second.Err);

        var a = JsonNode.Parse(File.ReadAllText(run.PathOf("first-state.json")))!;
        var b = JsonNode.Parse(File.ReadAllText(run.PathOf("second-state.json")))!;

        // The run really recoloured: the picked type is on the wallpaper in colours that are not the grey it started from.
        var materials = a["materials"]!;
        Assert.Equal("Aurora", (string?)materials["wallpaper"]);
        // Gathers the distinct material names over all renderers; the Single below then requires
        // that they all wear the same one, whose colours are looked up by that name.
        var worn = materials["renderers"]!.AsArray().SelectMany(r => r!["materials"]!.AsArray().Select(m => (string?)m)).Distinct().ToList();
        var water = Assert.Single(worn);
        var colours = materials["colours"]![water!]!;
        Assert.Equal("Custom/Water2", (string?)colours["shader"]);
        Assert.NotEqual("808080FF", (string?)colours["_Color"]);
        // The main and rim colours must differ, so one colour applied to both would not pass.
        Assert.NotEqual((string?)colours["_Color"], (string?)colours["_RimColor"]);
        Assert.Equal("Water1", (string?)a["papi"]!["cpt1"]);

        Assert.Equal(Text(materials), Text(b["materials"]));
        Assert.Equal(Text(a["background"]), Text(b["background"]));
        Assert.Equal(Text(a["conf"]), Text(b["conf"]));
        // A single layout uses the first colour pair only; the second keeps whatever it held.
        Assert.Equal(Text(a["customCol"]![0]) + Text(a["customCol"]![1]), Text(b["customCol"]![0]) + Text(b["customCol"]![1]));
    }

    /// <summary>
    /// Nodes are compared as compact JSON text, so property order counts as well as values, and a
    /// missing node becomes the text null.
    /// </summary>
    private static string Text(JsonNode? node) => node?.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) ?? "null";
}
