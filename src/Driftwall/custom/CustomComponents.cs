using Driftwall.Engine;

namespace Driftwall.Custom;

/// <summary>The customisation component types for the scene loader, and its materials part of the run's state.</summary>
public static class CustomComponents
{
    /// <summary>The group of the tools used while a scene is authored, which the editor wires to its own controls.</summary>
    public const string AuthoringAids = "authoring aids";

    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.Components("customisation", typeof(CloneCol), typeof(SwatchShelf))
            .Components(AuthoringAids, typeof(CopyTr), typeof(CPTester), typeof(MatTune))
            // the effects panel and the quality row are read as parts of the settings screen
            .Components("settings screen", typeof(Effects), typeof(MobileBloom), typeof(QualityPicker))
            .Section<MaterialsState>();
    }
}
