/*
 * Calls ValidateCommand directly with string writers, once on the shipped assets and once on a
 * small folder holding a single faulty wallpaper, covering both the success summary and the exact
 * wording of an error.
 */
using Driftwall.App.Cli;

namespace Driftwall.App.Tests.Cli;

public class ValidateCommandTests
{
    [Fact]
    public void The_shipped_assets_validate()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ValidateCommand.Run(["validate"], stdout, stderr);
        // Standard error is the failure message, so a broken shipped asset is named in the test
        // report.
        Assert.True(code == 0, stderr.ToString());
        Assert.StartsWith("assets OK:", stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_misspelt_field_fails_with_one_line_naming_the_file_the_object_and_the_field()
    {
        using var run = new ProgramRunner();
        var wallpapers = Directory.CreateDirectory(run.PathOf("assets/wallpapers")).FullName;
        File.WriteAllText(Path.Combine(wallpapers, "Tide.json"), """
            { "template": { "name": "Tide", "children": [
              { "name": "Rig", "children": [ { "name": "Main Camera", "components": [ { "type": "Camera", "FeildOfView": 40 } ] } ] } ] } }
            """);
        var stderr = new StringWriter();
        var code = ValidateCommand.Run(["validate", "--assets", run.PathOf("assets")], new StringWriter(), stderr);
        Assert.Equal(1, code);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The location is built up in steps: the misspelt field sits on the file's second line,
        // the nested names give Tide/Rig/Main Camera, and the component type follows after a
        // colon.
        Assert.Equal("driftwall: assets/wallpapers/Tide.json:2: Tide/Rig/Main Camera:Camera: unknown field 'FeildOfView' of Camera", line);
    }
}
