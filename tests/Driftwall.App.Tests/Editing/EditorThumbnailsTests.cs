/*
 * Checks the centred crop: the side too long for the aspect is cut and the offset is half the
 * remainder, rounded down: (1280 - 405) / 2 gives 437.
 */
using Driftwall.App.Editing;

namespace Driftwall.App.Tests.Editing;

public sealed class EditorThumbnailsTests
{
    [Theory]
    [InlineData(1280, 720, 16f / 9f, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 0.45f, 478, 0, 324, 720)]
    [InlineData(1000, 1000, 2f, 0, 250, 1000, 500)]
    [InlineData(720, 1280, 16f / 9f, 0, 437, 720, 405)]
    public void The_card_is_cut_from_the_middle_of_the_frame_at_its_own_shape(int width, int height, float aspect, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), EditorThumbnails.Centred(width, height, aspect));
    }
}
