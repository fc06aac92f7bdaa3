/*
 * Gives the drawing tests one shared window and turns the frames they render into pixels they can
 * measure. A test takes a world from NewWorld, fills it, and passes it to Frame, which steps it
 * once and returns a Picture to query. The window opens on first use, with its assets folder found
 * by climbing from the test binaries, and the collection fixture disposes it. Tests run one at a
 * time, so none draws into the window during another's frame.
 */
using Driftwall.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Driftwall.Render.Tests;

/// <summary>One window for every test that draws (Raylib has one window a process), opened on first use.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 270;
    public const int Height = 480;
    private RenderWindow? _window;

    /// <summary>
    /// Stays null if no test asks for it, which is why Dispose checks.
    /// </summary>
    public RenderWindow Window => _window ??= RenderWindow.Open(new WindowOptions
    {
        Title = "Driftwall render tests",
        FixedScreen = (Width, Height),
        VSync = false,
        Resizable = false,
        AssetsFolder = Assets.Folder,
    });

    public RaylibBackend Backend => Window.Backend;

    public World NewWorld()
    {
        var world = new World(Width, Height);
        Window.Attach(world);
        return world;
    }

    /// <summary>Steps one frame, hands the image to <paramref name="read"/> while the frame is still unpresented, then presents.</summary>
    public Picture Frame(World world, RenderImage? image = null)
    {
        Window.BeginFrame(world);
        // A fixed step, so world time advances equally however long the frame really takes.
        world.Step(1f / 60f);
        var picture = new Picture(image ?? Backend.Screen, Backend.ReadPixels(image ?? Backend.Screen));
        Window.Present();
        return picture;
    }

    public void Dispose() => _window?.Dispose();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

public static class Assets
{
    /// <summary>
    /// Searched once, when the class is first used; a failed search surfaces as a
    /// TypeInitializationException around the one thrown below.
    /// </summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            // Looks for the shader list itself, so an unrelated "assets" folder lower down does
            // not end the climb.
            if (File.Exists(Path.Combine(candidate, "shaders", "shaders.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("no assets/shaders/shaders.json above the test binaries");
    }
}

/// <summary>RGBA bytes read back from a frame, rows from the top.</summary>
public sealed class Picture(RenderImage image, byte[] pixels)
{
    public int Width { get; } = image.Width;
    /// <summary>
    /// Derived from the byte count: 518400 bytes at width 270 give 480 rows.
    /// </summary>
    public int Height { get; } = pixels.Length / 4 / image.Width;

    public Colour At(int x, int yFromTop)
    {
        // At width 270, (2, 1) starts at byte 1088. Keep x below Width: a larger one reads from a
        // later row.
        var i = (yFromTop * Width + x) * 4;
        return new Colour(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public float Luma(int x, int yFromTop)
    {
        var c = At(x, yFromTop);
        return 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
    }

    /// <summary>Mean absolute difference of neighbouring pixels' brightness: how much edge there is.</summary>
    public float EdgeEnergy()
    {
        double sum = 0;
        for (var y = 0; y < Height - 1; y++)
        {
            for (var x = 0; x < Width - 1; x++)
            {
                var l = Luma(x, y);
                sum += float.Abs(Luma(x + 1, y) - l) + float.Abs(Luma(x, y + 1) - l);
            }
        }
        // Two differences are summed per pixel, so a one-pixel black and white checkerboard scores
        // 2, not 1.
        return (float)(sum / ((Width - 1) * (Height - 1)));
    }

    /// <summary>Mean brightness of blocks, so pictures of different sizes can be compared.</summary>
    public float[] Blocks(int across, int down)
    {
        var result = new float[across * down];
        for (var by = 0; by < down; by++)
        {
            for (var bx = 0; bx < across; bx++)
            {
                double sum = 0;
                var n = 0;
                // Multiplying before dividing makes blocks meet without gaps or overlap: 480 rows
                // in 7 blocks start at 0, 68, 137.
                for (var y = by * Height / down; y < (by + 1) * Height / down; y++)
                {
                    for (var x = bx * Width / across; x < (bx + 1) * Width / across; x++)
                    {
                        sum += Luma(x, y);
                        n++;
                    }
                }
                // A block holding no pixels, when there are more blocks than pixels, yields 0.
                result[by * across + bx] = (float)(sum / Math.Max(1, n));
            }
        }
        return result;
    }

    /// <summary>Pixels whose brightness lies strictly between <paramref name="low"/> and <paramref name="high"/>.</summary>
    public int CountBetween(float low, float high)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var l = Luma(x, y);
                if (l > low && l < high)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
