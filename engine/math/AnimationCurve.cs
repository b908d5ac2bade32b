namespace Tetherfall.Engine;

/// <summary>How a curve is read before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>Hold the value of the first (or last) key.</summary>
    Clamp = 0,
    /// <summary>Repeat the keyed span.</summary>
    Loop = 1,
    /// <summary>Repeat the keyed span, every other time backwards.</summary>
    PingPong = 2,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes entering and leaving it.</summary>
[Serializable]
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at this key (value per unit of time).</summary>
    public float InTangent;
    /// <summary>Slope leaving this key. An infinite tangent on either side of a segment makes it a step.</summary>
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) &&
        InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override readonly string ToString() => $"Key({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A float curve over time made of keys joined by cubic Hermite segments. The fields are public so content can
/// author it. Keys are kept sorted by time: the editing methods do so, and an array assigned to <see cref="Keys"/>
/// directly is sorted on the next evaluation. After changing elements of <see cref="Keys"/> in place, call
/// <see cref="SortKeys"/>. Evaluation allocates nothing.
/// </summary>
[Serializable]
public sealed class AnimationCurve : IEquatable<AnimationCurve>
{
    public Keyframe[] Keys = [];
    public CurveWrapMode PreWrapMode = CurveWrapMode.Clamp;
    public CurveWrapMode PostWrapMode = CurveWrapMode.Clamp;

    // The array last checked for order; a new array assigned from outside gets checked once.
    [NonSerialized] Keyframe[]? _sortedKeys;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        Keys = keys is null ? [] : (Keyframe[])keys.Clone();
        SortKeys();
    }

    /// <summary>Number of keys.</summary>
    public int Length => Keys?.Length ?? 0;

    public Keyframe this[int index] => Keys[index];

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => Length == 0 ? 0f : EnsureSorted()[0].Time;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => Length == 0 ? 0f : EnsureSorted()[^1].Time;

    /// <summary>Straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Flat curve of one value from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>S-shaped ease from (timeStart, valueStart) to (timeEnd, valueEnd), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Value of the curve at <paramref name="time"/>: 0 without keys, the key's value with one key.</summary>
    public float Evaluate(float time)
    {
        var keys = EnsureSorted();
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        if (float.IsNaN(time)) return time;

        float start = keys[0].Time, end = keys[n - 1].Time, span = end - start;
        if (time < start)
        {
            if (PreWrapMode == CurveWrapMode.Clamp || !(span > 0f)) return keys[0].Value;
            time = Wrap(time, start, span, PreWrapMode);
        }
        else if (time > end)
        {
            if (PostWrapMode == CurveWrapMode.Clamp || !(span > 0f)) return keys[n - 1].Value;
            time = Wrap(time, start, span, PostWrapMode);
        }

        // Last key whose time is <= time.
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        if (lo >= n - 1) return keys[n - 1].Value;
        return EvaluateSegment(keys[lo], keys[lo + 1], time);
    }

    static float Wrap(float time, float start, float span, CurveWrapMode mode) =>
        start + (mode == CurveWrapMode.PingPong ? Mathx.PingPong(time - start, span) : Mathx.Repeat(time - start, span));

    static float EvaluateSegment(in Keyframe k0, in Keyframe k1, float time)
    {
        float dt = k1.Time - k0.Time;
        if (!(dt > 0f)) return k1.Value;
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;
        float s = (time - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }

    /// <summary>Adds a key at its place in time; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        var keys = EnsureSorted();
        int index = 0;
        while (index < keys.Length && keys[index].Time < key.Time) index++;
        if (index < keys.Length && keys[index].Time == key.Time) return -1;
        var next = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, next, 0, index);
        next[index] = key;
        Array.Copy(keys, index, next, index + 1, keys.Length - index);
        Keys = next;
        _sortedKeys = next;
        return index;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at index with <paramref name="key"/> (which may move in time); returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var keys = EnsureSorted();
        if ((uint)index >= (uint)keys.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {keys.Length} keys.");
        int last = keys.Length - 1;
        for (int i = index; i < last; i++) keys[i] = keys[i + 1];
        // Placed after any keys at the same time.
        int pos = 0;
        while (pos < last && keys[pos].Time <= key.Time) pos++;
        for (int i = last; i > pos; i--) keys[i] = keys[i - 1];
        keys[pos] = key;
        return pos;
    }

    public void RemoveKey(int index)
    {
        var keys = EnsureSorted();
        if ((uint)index >= (uint)keys.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {keys.Length} keys.");
        var next = new Keyframe[keys.Length - 1];
        Array.Copy(keys, 0, next, 0, index);
        Array.Copy(keys, index + 1, next, index, keys.Length - index - 1);
        Keys = next;
        _sortedKeys = next;
    }

    /// <summary>Sorts <see cref="Keys"/> by time (stable, so keys at equal times keep their order).</summary>
    public void SortKeys()
    {
        Keys ??= [];
        if (!IsSorted(Keys))
        {
            // Insertion sort: stable, allocation-free, and curves are short.
            var k = Keys;
            for (int i = 1; i < k.Length; i++)
            {
                var key = k[i];
                int j = i - 1;
                while (j >= 0 && k[j].Time > key.Time)
                {
                    k[j + 1] = k[j];
                    j--;
                }
                k[j + 1] = key;
            }
        }
        _sortedKeys = Keys;
    }

    static bool IsSorted(Keyframe[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) return false;
        return true;
    }

    Keyframe[] EnsureSorted()
    {
        if (!ReferenceEquals(Keys, _sortedKeys) || Keys is null) SortKeys();
        return Keys!;
    }

    /// <summary>A deep copy (own key array).</summary>
    public AnimationCurve Clone() => new()
    {
        Keys = Keys is null ? [] : (Keyframe[])Keys.Clone(),
        PreWrapMode = PreWrapMode,
        PostWrapMode = PostWrapMode,
    };

    /// <summary>Same wrap modes and the same keys in the same order.</summary>
    public bool Equals(AnimationCurve? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (PreWrapMode != other.PreWrapMode || PostWrapMode != other.PostWrapMode) return false;
        var a = Keys ?? [];
        var b = other.Keys ?? [];
        return a.AsSpan().SequenceEqual(b);
    }

    public override bool Equals(object? obj) => obj is AnimationCurve c && Equals(c);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(PreWrapMode);
        h.Add(PostWrapMode);
        foreach (var k in Keys ?? []) h.Add(k);
        return h.ToHashCode();
    }
}
