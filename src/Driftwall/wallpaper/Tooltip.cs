using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>A short text that the settings screen shows beside its control (an icon-only button) while the pointer rests on it or the keyboard focus is on it.</summary>
public sealed class Tooltip : Component
{
    public string text = "";

    private UiControl? _control;

    public UiControl? Control => _control ??= Get<UiControl>();
}
