/*
 * Exercises EditSession against a real headless world: a wallpaper file is written, reloaded and
 * rewritten, and the tests look at what the scene shows and which problem is reported. Each reload
 * is followed by a world step before the scene is inspected. LoadPapers holds the wallpaper on
 * show, and the overlay is refreshed by hand from the session. A broken file must never replace a
 * good wallpaper, while a first load that fails must leave none on show.
 */
using Driftwall.App.Cli;
using Driftwall.App.Editing;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.App.Tests.Editing;

public sealed class EditSessionTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "driftwall-edit-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly LoadPapers _manager;

    /// <summary>
    /// Builds the full composed scene with its store in this test's own folder, then steps once so
    /// that the tests begin from a scene that is already running.
    /// </summary>
    public EditSessionTests()
    {
        Directory.CreateDirectory(_folder);
        _world = Composition.BuildWorld(new RunOptions
        {
            Headless = true,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            Act = false,
            StorePath = Path.Combine(_folder, "prefs.db"),
        }, TextWriter.Null);
        _manager = _world.FindFirst<LoadPapers>(includeInactive: true)!;
        _world.Step(Dt);
    }

    /// <summary>
    /// The store is closed before its folder is deleted, since it may hold the database file open.
    /// </summary>
    public void Dispose()
    {
        (_world.Store as IDisposable)?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Save(string name, string text)
    {
        var path = Path.Combine(_folder, name + ".json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The label is the bare file name, which is why reported problems say Lamp.json and not a path
    /// that changes with each run.
    /// </summary>
    private EditSession Session(string path) =>
        new(_world, path, Composition.AssetLibrary(AssetFolder.Locate()), label: Path.GetFileName(path), userFolder: _folder);

    /// <summary>
    /// Reads the colour from the live background material as RRGGBBAA text, so it shows what
    /// reached the scene and not merely what the file says.
    /// </summary>
    private string Background => ColourText.Write(_manager.bMat!.GetColour("_ColorFrom"));

    [Fact]
    public void A_broken_save_keeps_the_last_good_scene_under_the_overlay_and_a_fixed_one_replaces_it()
    {
        var path = Save("Lamp", LampFile.Text);
        var session = Session(path);
        var overlay = EditorOverlay.Build(_world)!;

        Assert.True(session.Reload());
        overlay.Refresh(session, false, "");
        _world.Step(Dt);
        var first = _manager.activePap!;
        Assert.Equal(("Lamp", "102030FF"), (first.Name, Background));
        Assert.False(overlay.ProblemShown);

        File.WriteAllText(path, LampFile.Broken);
        Assert.False(session.Reload());
        overlay.Refresh(session, false, "");
        _world.Step(Dt);
        // The check is on identity: the same instance must survive the failed reload, not an equal
        // copy built again.
        Assert.Same(first, _manager.activePap);
        Assert.False(first.IsDestroyed);
        Assert.Equal("102030FF", Background);
        Assert.True(overlay.ProblemShown);
        Assert.Contains("last good version", overlay.Title, StringComparison.Ordinal);
        // The overlay splits a problem into file, line, place and description, with the place
        // given as object, component and field.
        Assert.Equal(
            ["file:  Lamp.json", $"line:  {LampFile.ProfileLine}", "place:  Lamp:CamP.gyroOffset", "problem:  wants a number"],
            overlay.Rows);

        File.WriteAllText(path, LampFile.WithBackground("C04010FF"));
        Assert.True(session.Reload());
        overlay.Refresh(session, false, "");
        _world.Step(Dt);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, _manager.activePap);
        Assert.Equal("C04010FF", Background);
        Assert.False(overlay.ProblemShown);
        // Loads counts only the successful reloads, here the first and the last, and the broken
        // one between them counts as a failure.
        Assert.Equal((2, 1), (session.Loads, session.Failures));
        // Only the edited wallpaper is in the scene: the old instance went at once, not at the frame's end.
        Assert.Single(_world.Roots, r => r.Name == "Lamp");
    }

    public static TheoryData<string, int, string, string> BadFiles => new()
    {
        { """{ "template": { "name": "Lamp", """, 1, "column 33", "not valid JSON" },
        { "{ \"template\": {\n \"name\": \"Lamp\",\n \"components\": [ { \"type\": \"Lantern\" } ] } }", 3, "Lamp", "unknown component type 'Lantern'" },
        { "{ \"template\": { \"name\": \"Lantern\" } }", 0, "Lantern", "must match its file name 'Lamp'" },
        { "{ \"template\": {\n \"name\": \"Lamp\",\n \"children\": [ { \"name\": \"Cube\",\n \"components\": [ { \"type\": \"MeshDrawer\", \"Materials\": [\"no-such\"] } ] } ] } }", 4, "Lamp/Cube:MeshDrawer.Materials[0]", "no material asset named 'no-such'" },
        { "", 0, "", "there is no such file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_load_names_its_line_place_and_problem_and_shows_no_other_wallpaper(string text, int line, string where, string problem)
    {
        var path = Save("Lamp", text);
        // The row without text stands for a file that is not there, so the one just saved is
        // removed again.
        if (text.Length == 0)
        {
            File.Delete(path);
        }
        var session = Session(path);
        Assert.False(session.Reload());
        _world.Step(Dt);
        var found = session.Problem!;
        Assert.Equal(("Lamp.json", line, where), (found.File, found.Line, found.Where));
        Assert.Contains(problem, found.Problem, StringComparison.Ordinal);
        // Nothing good was shown yet: the default wallpaper the scene started with is gone.
        Assert.Null(_manager.activePap);

        File.WriteAllText(path, LampFile.Text);
        Assert.True(session.Reload());
        _world.Step(Dt);
        Assert.Equal("Lamp", _manager.activePap!.Name);
        // A successful reload clears the problem left by the failed one.
        Assert.Null(session.Problem);
    }

    [Fact]
    public void A_user_file_named_like_a_shipped_wallpaper_is_refused_as_the_list_refuses_it_while_the_shipped_file_itself_edits()
    {
        // Both the file name and the template name become Silk, so the name-match rule is met and
        // only the clash with the shipped wallpaper can cause the refusal.
        var path = Save("Silk", LampFile.Text.Replace("\"Lamp\"", "\"Silk\"", StringComparison.Ordinal));
        var session = Session(path);
        Assert.False(session.Reload());
        Assert.Contains("a shipped wallpaper is called Silk", session.Problem!.Problem, StringComparison.Ordinal);

        // The clashing Silk.json is still in the user folder, yet the shipped file loads: the
        // refusal depends on where the edited file lies, not on the name alone.
        var shipped = new EditSession(_world, Path.Combine(AssetFolder.Locate(), "wallpapers", "Silk.json"), Composition.AssetLibrary(AssetFolder.Locate()), userFolder: _folder);
        Assert.True(shipped.Reload());
    }
}
