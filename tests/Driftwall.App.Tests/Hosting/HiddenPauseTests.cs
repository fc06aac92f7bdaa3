using Driftwall.App.Hosting;

namespace Driftwall.App.Tests.Hosting;

/// <summary>A hidden wallpaper skips its frames and picks up smoothly when it shows again.</summary>
public sealed class HiddenPauseTests
{
    private const float Normal = 1f / 60f;

    [Fact]
    public void Hidden_frames_are_skipped_and_the_first_shown_one_steps_by_a_normal_frame_not_by_the_time_away()
    {
        var pause = new HiddenPause();
        // (hidden, measured frame time) per frame → the step taken
        (bool Hidden, float Measured, float? Step)[] frames =
        [
            (false, 0.016f, 0.016f),
            (true, 0.016f, null),
            (true, 0.1f, null),
            (false, 0.25f, Normal), // the window's clock counted the whole pause
            (false, 0.017f, 0.017f),
            (true, 0.017f, null),
            (false, 0.25f, Normal),
        ];
        foreach (var (hidden, measured, step) in frames)
        {
            Assert.Equal(step, pause.Next(hidden, measured, Normal));
        }
    }
}
