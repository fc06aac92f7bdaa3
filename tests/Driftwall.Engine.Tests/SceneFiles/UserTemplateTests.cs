/*
 * Checks how AssetLibrary treats template files registered through AddUserTemplate beside those
 * found under its assets folder. The constructor writes a small folder tree with one shipped
 * template, a user file of the same name and a user file full of notes; xUnit makes a new instance
 * for each test, so no test sees another's files, and Dispose deletes the tree. Each test builds
 * its own library over that tree, registers a file and then asks for the template by name, which
 * is where a user file's mistakes come out.
 */
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.SceneFiles;

/// <summary>The user's own wallpaper files as templates beside the shipped ones, and notes that the loader passes over.</summary>
public sealed class UserTemplateTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances that run at the same time out of each other's folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwall-usertpl-" + Guid.NewGuid().ToString("N"));
    private readonly ComponentRegistry _registry = new ComponentRegistry().Register<SceneFileLoaderTests.Everything>();

    public UserTemplateTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "wallpapers"));
        Directory.CreateDirectory(Path.Combine(_root, "mine", "Own"));
        File.WriteAllText(Path.Combine(_root, "assets", "wallpapers", "Shipped.json"), """{ "template": { "name": "Shipped" } }""");
        // The extra child tells this file from the shipped one: had it taken the name, the loaded
        // template would have a child.
        File.WriteAllText(Path.Combine(_root, "mine", "Shipped.json"), """{ "template": { "name": "Shipped", "children": [ { "name": "Impostor" } ] } }""");
        // Notes stand at every depth, and "//speed" shows that a key only has to begin with the
        // two slashes to be passed over.
        File.WriteAllText(Path.Combine(_root, "mine", "Own", "Own.json"), """
            {
              "//": "a note at the top",
              "template": {
                "//": "a note on the object",
                "name": "Own",
                "components": [ { "type": "Everything", "//": "a note on the component", "speed": 2, "//speed": "a note on a field",
                                  "settings": { "//": "a note in a record" } } ],
                "children": [ { "name": "Child", "//": "and on a child" } ]
              }
            }
            """);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_user_template_loads_from_its_own_folder_with_its_notes_passed_over_and_says_where_it_came_from()
    {
        var library = new AssetLibrary(Path.Combine(_root, "assets"), _registry);
        var file = Path.Combine(_root, "mine", "Own", "Own.json");
        Assert.True(library.AddUserTemplate("Own", file));

        var template = library.Template("Own");
        Assert.NotNull(template);
        // Still 2, so the text under "//speed" did not land in the field.
        Assert.Equal(2f, template.Get<SceneFileLoaderTests.Everything>()!.speed);
        Assert.Equal("Child", Assert.Single(template.Node.Children).Object.Name);

        var source = library.SourceOf("Own")!;
        Assert.False(source.Shipped);
        Assert.Equal(Path.Combine(_root, "mine", "Own"), source.Folder);
        Assert.True(library.SourceOf("Shipped")!.Shipped);
        Assert.Null(library.Loading);
    }

    [Fact]
    public void A_user_file_cannot_take_a_shipped_name()
    {
        var library = new AssetLibrary(Path.Combine(_root, "assets"), _registry);
        Assert.False(library.AddUserTemplate("Shipped", Path.Combine(_root, "mine", "Shipped.json")));
        Assert.Empty(library.Template("Shipped")!.Node.Children);
        // A name that carries a path throws, where a name already taken only returns false.
        Assert.Throws<ArgumentException>(() => library.AddUserTemplate("../Shipped", Path.Combine(_root, "mine", "Shipped.json")));
    }

    [Fact]
    public void A_broken_user_file_is_named_by_its_own_path()
    {
        var file = Path.Combine(_root, "mine", "Broken.json");
        File.WriteAllText(file, """{ "template": { "name": "Broken", "bogus": 1 } }""");
        var library = new AssetLibrary(Path.Combine(_root, "assets"), _registry);
        library.AddUserTemplate("Broken", file);
        var e = Assert.Throws<SceneFileException>(() => library.Template("Broken"));
        // The whole file is one line, so the reported line is 1; the object's name follows it.
        Assert.StartsWith(file + ":1: Broken: unknown object key 'bogus'", e.Message, StringComparison.Ordinal);
    }
}
