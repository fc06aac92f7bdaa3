using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Playlists;

namespace Driftwall.App.Playlists;

/// <summary>
/// The requests a running wallpaper answers for <c>driftwall next</c>, <c>previous</c>,
/// <c>pause</c>, <c>resume</c>, <c>set NAME</c> and <c>playlist start|stop NAME</c>. They arrive
/// on the socket and are answered on the main thread after a frame; the wallpaper changes
/// through its <see cref="PlaylistPlayer"/>, and pause holds the window as a hidden wallpaper
/// is held, still answering.
/// </summary>
public sealed class WallpaperRequests(World world, Func<WindowSurface?> window)
{
    public bool Handles(string method) => method is WallpaperControl.NextRequest or WallpaperControl.PreviousRequest
        or WallpaperControl.PauseRequest or WallpaperControl.ResumeRequest or WallpaperControl.SetRequest or WallpaperControl.PlaylistRequest;

    /// <summary>Null when done, else why not, in one line.</summary>
    public string? Handle(string method, string text)
    {
        ArgumentNullException.ThrowIfNull(method);
        text ??= "";
        switch (method)
        {
            case WallpaperControl.PauseRequest:
            case WallpaperControl.ResumeRequest:
                if (window() is not { } surface)
                {
                    return "this run has no window to pause";
                }
                surface.Held = method == WallpaperControl.PauseRequest;
                world.Log.Write(surface.Held ? "wallpaper: held by driftwall pause" : "wallpaper: let go by driftwall resume");
                return null;
        }
        var player = world.Find("Root")?.Get<PlaylistPlayer>();
        if (player is null)
        {
            return "this run plays no playlists (it is not a wallpaper)";
        }
        switch (method)
        {
            case WallpaperControl.NextRequest:
                return player.Next();
            case WallpaperControl.PreviousRequest:
                return player.Previous();
            case WallpaperControl.SetRequest:
                return text.Length == 0 ? "set wants a wallpaper name" : player.SetPaper(text);
        }
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        var verb = space < 0 ? text : text[..space];
        var name = space < 0 ? "" : text[(space + 1)..];
        return verb switch
        {
            "start" when name.Length > 0 => player.Start(name),
            "stop" => player.Stop(name),
            _ => "playlist wants start NAME or stop NAME",
        };
    }
}
