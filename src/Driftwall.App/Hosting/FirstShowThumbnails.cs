using System.Buffers.Binary;
using System.IO.Compression;
using Driftwall.App.Cli;
using Driftwall.App.Packages;
using Driftwall.Engine;
using Driftwall.Render;
using Driftwall.Wallpaper;

namespace Driftwall.App.Hosting;

/// <summary>
/// Gives a user wallpaper without a card picture its thumb-wide-NAME.png the first time the
/// settings window previews it: once the preview has run for a few seconds, what the main camera
/// drew is saved beside the wallpaper's file, rounded like the others, and the card shows it.
/// Runs before each frame of the settings window; it looks only at the manager it has found.
/// </summary>
public sealed class FirstShowThumbnails(string userFolder)
{
    /// <summary>The width of a card picture made here, as `driftwall thumbnails` makes them.</summary>
    public const int Width = 480;

    private readonly HashSet<string> _done = new(StringComparer.Ordinal);
    private LoadPapers? _manager;
    private SceneObject? _shown;
    private float _shownFor;

    // Its own method: a lambda capturing the name inside Frame would make a closure on every frame.
    private UserWallpaper? Installed(string name) => UserWallpapers.Scan(userFolder).Found.Find(w => w.Name == name);

    public void Frame(World world, RaylibBackend backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        if (_manager is null || _manager.Object.IsDestroyed)
        {
            _manager = world.FindFirst<LoadPapers>(includeInactive: true);
            _shown = null;
        }
        var pap = _manager?.activePap;
        if (_manager?.preView is not { ActiveInHierarchy: true } || pap is null || !ReferenceEquals(pap, _shown))
        {
            _shown = pap;
            _shownFor = 0f;
            return;
        }
        // Real seconds: a window without the focus runs in slowed time, and its preview has still been seen.
        _shownFor += world.Clock.UnscaledFrameTime;
        if (_shownFor < ThumbnailsCommand.SettleSeconds || !_done.Add(pap.Name))
        {
            return;
        }
        // Looked up once a wallpaper has settled, so one installed meanwhile is found too.
        var wallpaper = Installed(pap.Name);
        if (wallpaper is null)
        {
            return;
        }
        var path = UserWallpapers.ThumbnailPath(wallpaper, wide: true);
        if (File.Exists(path) || _manager.rtMain is not { Width: > 0, Height: > 0 } target)
        {
            return;
        }
        try
        {
            var frame = Texture.FromPixels(target.Width, target.Height, new byte[target.Width * target.Height * 4]);
            if (!backend.TryCopyPixels(target, frame))
            {
                return;
            }
            var full = path + $".full-{Environment.ProcessId}.png";
            try
            {
                WritePng(full, frame.Pixels!, target.Width, target.Height);
                var height = Math.Max(16, (int)float.Round((float)Width * target.Height / target.Width));
                if (!ThumbnailsCommand.Shrink(full, path, Width, height))
                {
                    return;
                }
            }
            finally
            {
                File.Delete(full);
            }
            world.Log.Write($"card picture for {pap.Name} made from its preview: {path}");
            ShowOnCard(_manager, pap.Name, UserWallpapers.LoadThumbnail(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write($"card picture for {pap.Name} can't be written: {e.Message}");
        }
    }

    private static void ShowOnCard(LoadPapers manager, string name, ImageResource? picture)
    {
        var cards = new List<WallpaperCard>();
        manager.changeWall?.GetAllInChildren(cards, includeInactive: true);
        foreach (var card in cards)
        {
            if (card.pap?.Name == name && picture is not null && card.thumb is not null)
            {
                card.wideThumbnail = picture;
                card.thumb.Sprite = picture;
                card.thumb.Colour = Colour.White;
                card.accent?.Object.SetActive(false);
                card.accent2?.Object.SetActive(false);
            }
        }
    }

    /// <summary>Writes RGBA pixels, rows top first, as a PNG file: the frame before it is scaled.</summary>
    public static void WritePng(string path, byte[] rgba, int width, int height)
    {
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR"u8, header);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT"u8, packed.ToArray());
        Chunk(file, "IEND"u8, []);
    }

    private static void Chunk(Stream to, ReadOnlySpan<byte> kind, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        to.Write(four);
        var body = new byte[4 + data.Length];
        kind.CopyTo(body);
        data.CopyTo(body, 4);
        to.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.Of(body));
        to.Write(four);
    }
}
