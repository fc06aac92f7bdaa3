namespace Driftwall.Engine;

/// <summary>
/// An animation curve: keys ordered by time, no two at the same time, evaluated by cubic Hermite interpolation
/// between neighbouring keys. Times before the first key follow <see cref="PreWrap"/>, times after the last
/// follow <see cref="PostWrap"/>. <see cref="Evaluate"/> allocates nothing; editing keys may grow the storage.
/// </summary>
/// <remarks>
/// Keys added with <see cref="AddKey(float, float)"/> get automatic tangents: an inner key takes the slope of
/// the straight line between its two neighbours, so the curve passes smoothly through it; the first and last
/// keys are flat. Adding or removing a key refreshes the automatic tangents of its neighbours. Keys given as a
/// whole <see cref="CurveKey"/> keep their tangents as given and are never refreshed.
/// </remarks>
public sealed class Curve
{
    private CurveKey[] _keys;
    private bool[] _autoTangents;
    private int _count;

    /// <summary>A curve with the given keys, taken in time order; a key at a time already taken is dropped.</summary>
    public Curve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.Length == 0 ? [] : new CurveKey[keys.Length];
        _autoTangents = keys.Length == 0 ? [] : new bool[keys.Length];
        foreach (CurveKey key in keys)
        {
            AddKey(key);
        }
    }

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;
    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    /// <summary>The keys in time order. Valid until the curve's keys are next changed.</summary>
    public ReadOnlySpan<CurveKey> Keys => _keys.AsSpan(0, _count);

    public int Length => _count;

    public CurveKey this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _keys[index];
        }
    }

    /// <summary>
    /// The curve's value at time t: 0 with no keys, the key's value with one key, else the Hermite segment
    /// around t after applying the wrap modes.
    /// </summary>
    public float Evaluate(float t)
    {
        int n = _count;
        if (n == 0)
        {
            return 0f;
        }

        CurveKey[] keys = _keys;
        if (n == 1)
        {
            return keys[0].Value;
        }

        float start = keys[0].Time;
        float end = keys[n - 1].Time;
        if (t < start)
        {
            if (PreWrap == CurveWrap.Clamp)
            {
                return keys[0].Value;
            }

            t = Wrap(PreWrap, t, start, end);
        }
        else if (t > end)
        {
            if (PostWrap == CurveWrap.Clamp)
            {
                return keys[n - 1].Value;
            }

            t = Wrap(PostWrap, t, start, end);
        }

        int i = SegmentStart(t);
        ref readonly CurveKey a = ref keys[i];
        ref readonly CurveKey b = ref keys[i + 1];

        float span = b.Time - a.Time;
        float s = (t - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;

        // Hermite basis; tangents are per unit time, so they are scaled by the segment's span.
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = 3f * s2 - 2f * s3;
        float h11 = s3 - s2;
        return h00 * a.Value + h01 * b.Value + span * (h10 * a.OutTangent + h11 * b.InTangent);
    }

    /// <summary>
    /// Adds a key with automatic tangents (see the type's remarks). Returns the new key's index, or −1 and
    /// changes nothing when a key already sits at exactly that time.
    /// </summary>
    public int AddKey(float time, float value)
    {
        int index = Insert(new CurveKey(time, value), automatic: true);
        if (index >= 0)
        {
            RefreshAround(index);
        }

        return index;
    }

    /// <summary>Adds a key with its own tangents. Returns its index, or −1 and changes nothing on a time already taken.</summary>
    public int AddKey(CurveKey key)
    {
        int index = Insert(key, automatic: false);
        if (index >= 0)
        {
            RefreshAround(index);
        }

        return index;
    }

    /// <summary>Replaces the key at index, keeping its time order. Returns the key's new index, or −1 and
    /// changes nothing when another key already sits at the new time.</summary>
    public int MoveKey(int index, CurveKey key)
    {
        CurveKey old = this[index];
        if (old.Time != key.Time && Find(key.Time) >= 0)
        {
            return -1;
        }

        RemoveKey(index);
        int newIndex = Insert(key, automatic: false);
        RefreshAround(newIndex);
        return newIndex;
    }

    /// <summary>Removes the key at index and refreshes its former neighbours' automatic tangents.</summary>
    public void RemoveKey(int index)
    {
        _ = this[index];
        int tail = _count - index - 1;
        Array.Copy(_keys, index + 1, _keys, index, tail);
        Array.Copy(_autoTangents, index + 1, _autoTangents, index, tail);
        _count--;
        RefreshAutomatic(index - 1);
        RefreshAutomatic(index);
    }

    public void ClearKeys() => _count = 0;

    /// <summary>A deep copy: keys, tangent modes and wrap modes; later edits to either curve do not reach the other.</summary>
    public Curve Clone()
    {
        var copy = new Curve
        {
            _keys = (CurveKey[])_keys.Clone(),
            _autoTangents = (bool[])_autoTangents.Clone(),
            _count = _count,
            PreWrap = PreWrap,
            PostWrap = PostWrap,
        };
        return copy;
    }

    private static float Wrap(CurveWrap mode, float t, float start, float end)
    {
        float span = end - start;
        float local = mode == CurveWrap.Loop ? MathUtil.Repeat(t - start, span) : MathUtil.PingPong(t - start, span);
        return MathUtil.Clamp(start + local, start, end);
    }

    /// <summary>Index i of the segment with keys[i].Time ≤ t ≤ keys[i + 1].Time, for t inside the keyed range.</summary>
    private int SegmentStart(float t)
    {
        CurveKey[] keys = _keys;
        int lo = 0;
        int hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private int Find(float time)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_keys[i].Time == time)
            {
                return i;
            }
        }

        return -1;
    }

    private int Insert(CurveKey key, bool automatic)
    {
        int index = 0;
        while (index < _count && _keys[index].Time < key.Time)
        {
            index++;
        }

        if (index < _count && _keys[index].Time == key.Time)
        {
            return -1;
        }

        if (_count == _keys.Length)
        {
            int capacity = Math.Max(4, _keys.Length * 2);
            Array.Resize(ref _keys, capacity);
            Array.Resize(ref _autoTangents, capacity);
        }

        int tail = _count - index;
        Array.Copy(_keys, index, _keys, index + 1, tail);
        Array.Copy(_autoTangents, index, _autoTangents, index + 1, tail);
        _keys[index] = key;
        _autoTangents[index] = automatic;
        _count++;
        return index;
    }

    private void RefreshAround(int index)
    {
        RefreshAutomatic(index - 1);
        RefreshAutomatic(index);
        RefreshAutomatic(index + 1);
    }

    private void RefreshAutomatic(int index)
    {
        if (index < 0 || index >= _count || !_autoTangents[index])
        {
            return;
        }

        float slope = 0f;
        if (index > 0 && index < _count - 1)
        {
            ref readonly CurveKey before = ref _keys[index - 1];
            ref readonly CurveKey after = ref _keys[index + 1];
            slope = (after.Value - before.Value) / (after.Time - before.Time);
        }

        _keys[index].InTangent = slope;
        _keys[index].OutTangent = slope;
    }
}
