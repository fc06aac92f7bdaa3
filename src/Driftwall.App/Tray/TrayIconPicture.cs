namespace Driftwall.App.Tray;

/// <summary>
/// The tray icon's picture, drawn in code so that it needs no file: a disc shading from cyan to
/// violet, as the window icon does, in the ARGB words (most significant byte first) that tray
/// hosts read.
/// </summary>
public static class TrayIconPicture
{
    public const int Size = 32;

    public static byte[] Argb(int size = Size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var radius = size / 2f - 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var distance = float.Sqrt(dx * dx + dy * dy);
                // One pixel of soft edge keeps the disc round at tray sizes.
                var alpha = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
                var t = y / (float)(size - 1);
                var i = (y * size + x) * 4;
                pixels[i] = (byte)(alpha * 255f);
                pixels[i + 1] = (byte)(40 + t * (90 - 40));
                pixels[i + 2] = (byte)(200 + t * (40 - 200));
                pixels[i + 3] = (byte)(255 + t * (160 - 255));
            }
        }
        return pixels;
    }
}
