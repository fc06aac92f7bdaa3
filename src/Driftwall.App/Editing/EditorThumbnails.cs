using Driftwall.App.Cli;
using Driftwall.Engine;
using Driftwall.Render;

namespace Driftwall.App.Editing;

/// <summary>
/// The thumbnail key: what the scene camera drew last (its own target, so no overlay is in it)
/// cut to the card's shape from the middle, scaled and given the card's rounded corners, written
/// beside the wallpaper file as thumb-wide-NAME.png (the desktop list's landscape card, at the
/// monitor's shape) and thumb-NAME.png (the phone's portrait card). Each is written to a
/// temporary name and moved into place, so a list reading it never sees half a picture.
/// </summary>
public static class EditorThumbnails
{
    /// <summary>The desktop card's width; its height follows the monitor's shape.</summary>
    public const int WideWidth = 480;

    public const int PortraitWidth = 270;
    public const int PortraitHeight = 600;

    private const float CornerRadius = 16f;
    private const float CardThumbWidth = 280f;

    /// <summary>Writes both thumbnails; returns their paths.</summary>
    public static IReadOnlyList<string> Write(RaylibBackend backend, RenderImage scene, string folder, string name, (int Width, int Height) monitor)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(scene);
        var pixels = backend.ReadPixels(scene);
        var wideHeight = Math.Max(16, (int)float.Round((float)WideWidth * monitor.Height / Math.Max(1, monitor.Width)));
        var wide = Path.Combine(folder, $"thumb-wide-{name}.png");
        var portrait = Path.Combine(folder, $"thumb-{name}.png");
        Save(pixels, scene.Width, scene.Height, WideWidth, wideHeight, wide);
        Save(pixels, scene.Width, scene.Height, PortraitWidth, PortraitHeight, portrait);
        return [wide, portrait];
    }

    /// <summary>The largest rectangle of the width × height picture with the aspect <paramref name="aspect"/>, centred.</summary>
    public static (int X, int Y, int Width, int Height) Centred(int width, int height, float aspect)
    {
        if (width <= 0 || height <= 0 || !(aspect > 0f))
        {
            return (0, 0, Math.Max(0, width), Math.Max(0, height));
        }
        if ((float)width / height > aspect)
        {
            var w = Math.Clamp((int)float.Round(height * aspect), 1, width);
            return ((width - w) / 2, 0, w, height);
        }
        var h = Math.Clamp((int)float.Round(width / aspect), 1, height);
        return (0, (height - h) / 2, width, h);
    }

    private static void Save(byte[] pixels, int width, int height, int toWidth, int toHeight, string path)
    {
        var temporary = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileNameWithoutExtension(path)}-{Environment.ProcessId}.png");
        var radius = CornerRadius * toWidth / CardThumbWidth;
        var written = PictureFile.FromPixels(pixels, width, height, Centred(width, height, (float)toWidth / toHeight), temporary, toWidth, toHeight, (px, w, h) =>
        {
            for (var row = 0; row < h; row++)
            {
                for (var col = 0; col < w; col++)
                {
                    px[(row * w + col) * 4 + 3] = (byte)(255 * ThumbnailsCommand.CornerCoverage(col + 0.5f, row + 0.5f, w, h, radius));
                }
            }
        });
        if (!written)
        {
            File.Delete(temporary);
            throw new IOException($"{temporary} could not be written");
        }
        File.Move(temporary, path, overwrite: true);
    }
}
