/*
 * Checks that ReadTemplateFile builds a new tree from the text it is handed, reports the file
 * being read through Loading, and leaves nothing behind in the library, even when the read fails.
 * SourceProbe looks at Loading from inside the load, and the test reads what it saw afterwards.
 */
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.SceneFiles;

/// <summary>A template file read afresh at each save, as the editor reads it.</summary>
public sealed class TemplateRereadTests : IDisposable
{
    /// <summary>Notes, as the file sets it, which template the library says is being read.</summary>
    public sealed class SourceProbe : Component
    {
        /// <summary>
        /// Static because the loader creates the component itself, which leaves the test no
        /// instance to set up. It must be assigned before the read.
        /// </summary>
        public static AssetLibrary? Library;
        public static TemplateSource? Seen;

        public int Mark
        {
            get => 0;
            // Runs when the loader applies the "Mark" key, the moment at which Loading should name
            // this template.
            set => Seen = Library?.Loading;
        }
    }

    private readonly string _root = Directory.CreateTempSubdirectory("driftwall-reread-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Each_read_gives_the_text_of_that_save_found_from_the_file_own_folder_and_keeps_nothing()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "wallpapers"));
        // Neither this file nor its folder is created; the text is passed in, and the path only
        // says where it belongs.
        var file = Path.Combine(_root, "mine", "Lamp.json");
        var library = new AssetLibrary(Path.Combine(_root, "assets"), new ComponentRegistry().Register<SourceProbe>());
        SourceProbe.Library = library;

        var first = library.ReadTemplateFile("Lamp", file, """{ "template": { "name": "Lamp", "components": [ { "type": "SourceProbe", "Mark": 1 } ] } }""", "Lamp.json");
        Assert.Equal(new TemplateSource("Lamp", file, Shipped: false), SourceProbe.Seen);
        var second = library.ReadTemplateFile("Lamp", file, """{ "template": { "name": "Lamp", "children": [ { "name": "Shade" } ] } }""", "Lamp.json");

        Assert.NotSame(first, second);
        Assert.NotNull(second.FindChild("Shade"));
        Assert.Null(library.Loading);
        // The template read is not kept under its name, so a lookup finds nothing.
        Assert.Null(library.Template("Lamp"));
        // The name is a number where text is needed, so the read fails partway; Loading has to be
        // cleared on this path too.
        var error = Assert.Throws<SceneFileException>(() => library.ReadTemplateFile("Lamp", file, "{ \"template\": {\n \"name\": 3 } }", "Lamp.json"));
        Assert.StartsWith("Lamp.json:", error.Message, StringComparison.Ordinal);
        Assert.Null(library.Loading);
    }
}
