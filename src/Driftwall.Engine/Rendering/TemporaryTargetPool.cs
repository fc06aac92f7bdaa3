namespace Driftwall.Engine;

/// <summary>
/// Reusable render targets for image effects. A target taken with <see cref="Get"/> is the
/// caller's until <see cref="Return"/>; everything must be back by the end of the frame. Targets
/// nobody asked for in the last few frames are released, so a size change doesn't leave GPU memory behind.
/// </summary>
public sealed class TemporaryTargetPool
{
    private const int IdleFramesBeforeRelease = 8;

    private readonly List<Entry> _free = new();
    private readonly List<RenderTarget> _taken = new();
    private long _frame;

    private struct Entry
    {
        public RenderTarget Target;
        public long LastUsedFrame;
    }

    /// <summary>Targets currently handed out.</summary>
    public int TakenCount => _taken.Count;

    /// <summary>Targets kept for reuse.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Targets ever made by this pool; steady frames don't raise it.</summary>
    public int CreatedCount { get; private set; }

    public RenderTarget Get(int width, int height, int depthBits = 0, ColourFormat format = ColourFormat.Default, int antiAliasing = 1)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (var i = 0; i < _free.Count; i++)
        {
            var t = _free[i].Target;
            if (t.Width == width && t.Height == height && t.DepthBits == depthBits && t.Format == format && t.AntiAliasing == antiAliasing)
            {
                _free.RemoveAt(i);
                _taken.Add(t);
                return t;
            }
        }
        var made = new RenderTarget(width, height, depthBits, format, antiAliasing) { Name = "temporary", IsTemporary = true };
        CreatedCount++;
        _taken.Add(made);
        return made;
    }

    public void Return(RenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_taken.Remove(target))
        {
            throw new InvalidOperationException($"{target} was not taken from the temporary pool or was returned twice");
        }
        _free.Add(new Entry { Target = target, LastUsedFrame = _frame });
    }

    /// <summary>Ends a frame: takes back what was not returned (its count is the result) and releases long-idle targets.</summary>
    public int EndFrame()
    {
        var leaked = _taken.Count;
        for (var i = _taken.Count - 1; i >= 0; i--)
        {
            Return(_taken[i]);
        }
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].LastUsedFrame > IdleFramesBeforeRelease)
            {
                _free[i].Target.Release();
                _free.RemoveAt(i);
            }
        }
        _frame++;
        return leaked;
    }

    /// <summary>Releases every pooled target.</summary>
    public void ReleaseAll()
    {
        foreach (var e in _free)
        {
            e.Target.Release();
        }
        foreach (var t in _taken)
        {
            t.Release();
        }
        _free.Clear();
        _taken.Clear();
    }
}
