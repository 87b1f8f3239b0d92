namespace Tumble.Platform;

/// <summary>
/// An easing curve: cubic Hermite segments between keys, held at the first and last key's value
/// outside their range.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // In time order, keys of the same time in the order given. A handful of keys: sorted in
        // place of a copy, by insertion (a general sort over keys would be compiled at start-up
        // for every game that makes a curve).
        _keys = (Keyframe[])keys.Clone();
        for (int i = 1; i < _keys.Length; i++)
        {
            var key = _keys[i];
            int j = i - 1;
            for (; j >= 0 && _keys[j].Time > key.Time; j--) _keys[j + 1] = _keys[j];
            _keys[j + 1] = key;
        }
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        // The search cannot run off the end: t is below the last key's time here, and a one-key
        // curve has already returned.
        int i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        // Tangents are slopes per unit of time, so they are scaled by dt. Linear(0, 0, 2, 4) at t
        // = 1 gives s = 0.5 and 0 + 0.5 + 2 - 0.5 = 2.
        float s = (t - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public static AnimationCurve Linear(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1)
    {
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static AnimationCurve EaseInOut(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));
}
