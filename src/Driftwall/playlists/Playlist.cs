namespace Driftwall.Playlists;

/// <summary>
/// A named rotation of wallpapers: each is shown for <see cref="minutes"/>, then the next, in
/// turn ("turn") or shuffled once per round ("shuffle"). Stored inside <see cref="PlaylistBook"/>.
/// </summary>
public sealed class Playlist
{
    public const string InTurn = "turn";
    public const string Shuffled = "shuffle";

    /// <summary>The shortest and longest interval taken: a minute to a day.</summary>
    public const int MinMinutes = 1;
    public const int MaxMinutes = 24 * 60;

    public string name = "";
    public List<string> papers = new();
    public int minutes = 10;
    public string order = InTurn;

    public bool Shuffle => order == Shuffled;

    public float IntervalSeconds => minutes * 60f;

    /// <summary>Why this playlist can't be kept, or null when it can; <paramref name="wallpapers"/> are the installed ones (not checked when empty).</summary>
    public string? Problem(IReadOnlyCollection<string> wallpapers)
    {
        ArgumentNullException.ThrowIfNull(wallpapers);
        if (string.IsNullOrWhiteSpace(name))
        {
            return "a playlist has no name";
        }
        var which = $"playlist '{name}'";
        if (papers is null || papers.Count == 0)
        {
            return $"{which} lists no wallpapers";
        }
        if (minutes is < MinMinutes or > MaxMinutes)
        {
            return $"{which}: the interval is {minutes} minutes; it must be from {MinMinutes} to {MaxMinutes} (a day)";
        }
        if (order is not (InTurn or Shuffled))
        {
            return $"{which}: order '{order}' is neither \"{InTurn}\" nor \"{Shuffled}\"";
        }
        foreach (var paper in papers)
        {
            if (string.IsNullOrEmpty(paper))
            {
                return $"{which} lists an empty wallpaper name";
            }
            if (wallpapers.Count > 0 && !wallpapers.Contains(paper))
            {
                return $"{which}: there is no wallpaper named '{paper}' (installed: {string.Join(", ", wallpapers.Order(StringComparer.Ordinal))})";
            }
        }
        return null;
    }
}
