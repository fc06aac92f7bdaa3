namespace Driftwall.App.Tray;

/// <summary>
/// The tray icon's menu: Open settings, Next wallpaper, Pause / Resume, Quit wallpaper. Clicks
/// arrive on the bus's thread and are queued; <see cref="TrayIcon.Pump"/> runs them on its
/// owner's thread, so an action never races the owner's own work.
/// </summary>
public sealed class TrayMenu
{
    public const int OpenSettingsId = 1;
    public const int NextId = 2;
    public const int PauseId = 3;
    public const int SeparatorId = 4;
    public const int QuitId = 5;

    public const string OpenSettingsLabel = "Open settings";
    public const string NextLabel = "Next wallpaper";
    public const string PauseLabel = "Pause wallpaper";
    public const string ResumeLabel = "Resume wallpaper";
    public const string QuitLabel = "Quit wallpaper";

    private readonly object _gate = new();
    private bool _paused;

    /// <summary>Raised from 1 whenever an item changes, as menu hosts expect.</summary>
    public uint Revision { get; private set; } = 1;

    public static IReadOnlyList<int> ItemIds { get; } = [OpenSettingsId, NextId, PauseId, SeparatorId, QuitId];

    /// <summary>Whether the wallpaper was paused from the menu: the third item then offers Resume.</summary>
    public bool Paused
    {
        get
        {
            lock (_gate)
            {
                return _paused;
            }
        }
    }

    /// <summary>Sets the pause state the third item shows; true when its label changed.</summary>
    public bool SetPaused(bool paused)
    {
        lock (_gate)
        {
            if (_paused == paused)
            {
                return false;
            }
            _paused = paused;
            Revision++;
            return true;
        }
    }

    /// <summary>The label of an item, or null for the separator and unknown ids.</summary>
    public string? Label(int id) => id switch
    {
        OpenSettingsId => OpenSettingsLabel,
        NextId => NextLabel,
        PauseId => Paused ? ResumeLabel : PauseLabel,
        QuitId => QuitLabel,
        _ => null,
    };

    public static bool Exists(int id) => id == 0 || ItemIds.Contains(id);
}
