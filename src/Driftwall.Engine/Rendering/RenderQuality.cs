namespace Driftwall.Engine;

/// <summary>The picture quality a user can ask for; <see cref="Auto"/> lets the program choose.</summary>
public enum QualityLevel
{
    Auto,
    Low,
    Medium,
    High,
}

/// <summary>
/// What the picture may cost: anti-aliasing samples of the render target, the size the bloom works
/// at and how far the blur shrinks the picture first. <see cref="QualityLevel.High"/> is the full
/// picture (4 samples, bloom buffers at the target's size and half of it); lower levels keep the
/// same look at a fraction of the pixels.
/// </summary>
/// <remarks>
/// Under <see cref="QualityLevel.Auto"/> the level starts from the renderer (a software rasteriser
/// starts at <see cref="QualityLevel.Low"/>, anything else at <see cref="QualityLevel.High"/>) and
/// then steps down one level at a time while frames keep taking longer than their budget: one look
/// per <see cref="ObservationFrames"/> frames at the median work time, never back up, so a busy
/// moment costs at most one step and the picture does not flicker between levels.
/// </remarks>
public sealed class RenderQuality
{
    /// <summary>Frames between two looks at the frame rate under <see cref="QualityLevel.Auto"/>.</summary>
    public const int ObservationFrames = 90;

    private readonly float[] _work = new float[ObservationFrames];
    private int _observed;

    /// <summary>What was asked for.</summary>
    public QualityLevel Requested { get; private set; } = QualityLevel.High;

    /// <summary>The level in effect: never <see cref="QualityLevel.Auto"/>.</summary>
    public QualityLevel Level { get; private set; } = QualityLevel.High;

    /// <summary>Raised by every change of <see cref="Level"/>, so cached choices can be redone.</summary>
    public int Version { get; private set; }

    /// <summary>Anti-aliasing samples of the render target: 4 at high and medium, 1 at low.</summary>
    public int Samples => Level == QualityLevel.Low ? 1 : 4;

    /// <summary>The bloom's buffers are the target's size divided by this: 1 at high, 2 at medium, 4 at low.</summary>
    public int BloomDivisor => BloomDivisorAt(Level);

    /// <summary>The bloom divisor a level gives.</summary>
    public static int BloomDivisorAt(QualityLevel level) => level switch { QualityLevel.High => 1, QualityLevel.Medium => 2, _ => 4 };

    /// <summary>Halvings the blur adds to its own before blurring: one at low.</summary>
    public int ExtraBlurHalvings => Level == QualityLevel.Low ? 1 : 0;

    /// <summary>Takes the user's choice; <paramref name="softwareRenderer"/> says whether the GL renderer rasterises on the CPU.</summary>
    public void Choose(QualityLevel requested, bool softwareRenderer)
    {
        Requested = requested;
        SetLevel(requested == QualityLevel.Auto ? (softwareRenderer ? QualityLevel.Low : QualityLevel.High) : requested);
        _observed = 0;
    }

    /// <summary>
    /// One frame's work time (without any wait for a frame-rate cap) against its budget. Under
    /// <see cref="QualityLevel.Auto"/> a median over the budget steps the level down; true when it did.
    /// </summary>
    public bool Observe(float workSeconds, float budgetSeconds)
    {
        if (Requested != QualityLevel.Auto || Level == QualityLevel.Low || !(budgetSeconds > 0f) || !float.IsFinite(workSeconds))
        {
            return false;
        }
        _work[_observed++] = workSeconds;
        if (_observed < _work.Length)
        {
            return false;
        }
        _observed = 0;
        Array.Sort(_work);
        if (_work[_work.Length / 2] <= budgetSeconds)
        {
            return false;
        }
        SetLevel(Level - 1);
        return true;
    }

    private void SetLevel(QualityLevel level)
    {
        if (level != Level)
        {
            Level = level;
            Version++;
        }
    }

    /// <summary>Reads "auto", "low", "medium" or "high"; null for anything else.</summary>
    public static QualityLevel? Parse(string text) => text switch
    {
        "auto" => QualityLevel.Auto,
        "low" => QualityLevel.Low,
        "medium" => QualityLevel.Medium,
        "high" => QualityLevel.High,
        _ => null,
    };
}
