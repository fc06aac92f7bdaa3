using System.Text.Json;
using Driftwall.Engine;
using Driftwall.Wallpaper;

namespace Driftwall.Playlists;

/// <summary>The playlists' part of the run: the player for a wallpaper process and the <c>playlist</c> state section (their components are put on in code, never named by a scene file).</summary>
public static class PlaylistComponents
{
    public static void Install(Installation to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.Section<PlaylistState>();
    }

    /// <summary>Puts the player for <paramref name="monitor"/> on the root object of a wallpaper process's scene.</summary>
    public static PlaylistPlayer? AttachPlayer(World world, int monitor)
    {
        ArgumentNullException.ThrowIfNull(world);
        Install(new Installation(world: world));
        var root = world.Find("Root");
        var lp = root?.Get<LoadPapers>();
        if (root is null || lp is null)
        {
            return null;
        }
        var player = root.Get<PlaylistPlayer>() ?? root.Add(new PlaylistPlayer());
        player.lp = lp;
        player.monitor = monitor;
        return player;
    }

    /// <summary>The <c>playlist</c> section: the playlist playing, the wallpaper, the step and the seconds left; null without one.</summary>
    private sealed class PlaylistState : IStateSection
    {
        public void Write(Utf8JsonWriter json, World world)
        {
            var player = world.Find("Root")?.Get<PlaylistPlayer>();
            if (player?.Playing is not { } list)
            {
                json.WriteNull("playlist");
                return;
            }
            json.WriteStartObject("playlist");
            json.WriteString("name", list.name);
            json.WriteString("order", list.order);
            json.WriteNumber("minutes", list.minutes);
            json.WriteNumber("position", player.Step);
            json.WriteNumber("count", player.Count);
            json.WriteNumber("secondsLeft", player.SecondsLeft);
            json.WriteEndObject();
        }
    }
}
