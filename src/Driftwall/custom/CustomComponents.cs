using Driftwall.Engine;

namespace Driftwall.Custom;

/// <summary>The customisation component types for the scene loader, and its materials part of the run's state.</summary>
public static class CustomComponents
{
    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.Components("customisation", typeof(CloneCol), typeof(CopyTr), typeof(CPTester), typeof(MatTune), typeof(SwatchShelf))
            // the effects panel and the quality row are read as parts of the settings screen
            .Components("settings screen", typeof(Effects), typeof(MobileBloom), typeof(QualityPicker))
            .Section<MaterialsState>();
    }
}
