/*
 * Asks a ShaderLibrary for shaders and watches its compile count, while reference checks on the
 * passes show which programs are shared. Each test makes its own library, so its count starts at
 * zero.
 */
using Driftwall.Testing;

namespace Driftwall.Render.Tests;

/// <summary>When shader programs are compiled, and how often.</summary>
[Collection("window")]
public sealed class ShaderLibraryTests(WindowFixture fixture)
{
    [DisplayFact]
    public void Programs_are_compiled_on_first_use_and_a_shared_source_pair_only_once()
    {
        // Makes sure the window exists first, since compiling needs its graphics context.
        _ = fixture.Window;
        using var library = new ShaderLibrary(Path.Combine(Assets.Folder, "shaders"));
        Assert.Equal(0, library.CompiledPrograms);

        var unlit = library.Get("Driftwall/Unlit").Passes[0];
        var additive = library.Get("Driftwall/UnlitAdditive").Passes[0];
        Assert.Same(unlit, additive);
        Assert.Equal(1, library.CompiledPrograms);

        var blur = library.Get("Driftwall/Blur").Passes;
        Assert.Same(blur[0], blur[1]);
        // Both blur passes use one program, so the count rises by one.
        Assert.Equal(2, library.CompiledPrograms);
    }

    [DisplayFact]
    public void An_optional_part_compiles_a_second_form_only_of_shaders_that_use_it()
    {
        _ = fixture.Window;
        using var library = new ShaderLibrary(Path.Combine(Assets.Folder, "shaders"));
        var unlit = library.Get("Driftwall/Unlit").Passes[0];
        var lit = library.Get("Driftwall/Specular").Passes[0];

        library.Features = ShaderFeatures.Fog;
        Assert.Same(unlit, library.Get("Driftwall/Unlit").Passes[0]);
        Assert.NotSame(lit, library.Get("Driftwall/Specular").Passes[0]);
        // Plain unlit, plain specular and specular with fog.
        Assert.Equal(3, library.CompiledPrograms);

        library.Features = ShaderFeatures.None;
        // The plain form was kept, not compiled anew.
        Assert.Same(lit, library.Get("Driftwall/Specular").Passes[0]);
    }
}
