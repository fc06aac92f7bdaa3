namespace Driftwall.App.Tray;

/// <summary>
/// What the tray menu's items do, supplied by the process that owns the icon. Each runs on the
/// owner's thread (from <see cref="TrayIcon.Pump"/>); Pause and Resume say whether they took
/// effect, so the menu only flips its label when they did.
/// </summary>
public sealed class TrayActions
{
    public required Action OpenSettings { get; init; }
    public required Action Next { get; init; }
    public required Func<bool> Pause { get; init; }
    public required Func<bool> Resume { get; init; }
    public required Action Quit { get; init; }
}
