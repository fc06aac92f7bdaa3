namespace Driftwall.Host;

// What the host bridge calls on components that other subsystems own; skipped when absent.

/// <summary>The colour mirror on the UI object shown with the settings screen (<c>CloneCol</c>).</summary>
public interface IColourMirror
{
    /// <summary>Writes the custom colours into the shared colour-type materials once.</summary>
    void CCol();
}

/// <summary>The settings-UI tilt on the root object (<c>AccUI2</c>); the bridge only switches it on and off.</summary>
public interface ISettingsTilt
{
    bool Enabled { get; set; }
}
