namespace Tumble.Desktop.Audio;

/// <summary>One note of a score: the samples <c>From</c> up to <c>To</c>, made strictly in order.</summary>
internal sealed class Voice(int from, int to, Func<int, float> sample)
{
    public readonly int From = from, To = to;
    private readonly Func<int, float> _sample = sample;

    /// <summary>Adds the note's part of samples [start, start + span.Length) to the span; called
    /// for consecutive pieces, so the note's oscillators and filters carry on where they were.</summary>
    public void MixInto(Span<float> span, int start)
    {
        int a = Math.Max(From, start), b = Math.Min(To, start + span.Length);
        for (int i = a; i < b; i++) span[i - start] += _sample(i);
    }
}

/// <summary>
/// A music track made as it plays, a piece at a time, instead of held whole: the notes sounding
/// in a piece are mixed in score order, then the closing fade, the level and the edges are
/// applied, so the samples come out as the whole track rendered at once would have them.
/// Only the track's loudest sample needs the whole track: it is found once, by making the track
/// through without keeping it.
/// </summary>
internal sealed class MusicStream
{
    private readonly int _track, _sr, _fadeFrom;
    private readonly List<Voice> _voices;
    private int _first;          // voices before this one have ended
    private float _gain = 1;
    private bool _scaled;

    /// <summary>The sample the next <see cref="Read"/> starts at.</summary>
    public int Position { get; private set; }
    public int Length { get; }

    public MusicStream(int track, int samples, int sampleRate) : this(track, samples, sampleRate, null) { }

    private MusicStream(int track, int samples, int sampleRate, float? gain)
    {
        _track = track;
        _sr = sampleRate;
        Length = samples;
        _voices = MusicTracks.Score(track, samples, sampleRate, out _fadeFrom);
        if (gain is float g) { _gain = g; _scaled = true; }
        else
        {
            var probe = new MusicStream(track, samples, sampleRate, 1f) { _measuring = true };
            var piece = new float[8192];
            float max = 0;
            while (probe.Position < samples)
            {
                int got = probe.Read(piece);
                for (int i = 0; i < got; i++) max = MathF.Max(max, MathF.Abs(piece[i]));
            }
            if (max < 1e-9f) _scaled = false;
            else { _gain = 0.85f / max; _scaled = true; }
        }
    }

    private bool _measuring;

    /// <summary>Makes the next samples into <paramref name="dest"/>; returns how many (0 at the end).</summary>
    public int Read(Span<float> dest)
    {
        int start = Position;
        int count = Math.Min(dest.Length, Length - start);
        if (count <= 0) return 0;
        var span = dest[..count];
        span.Clear();
        int end = start + count;
        // Notes are in score order, not time order: the front of the list goes once it has ended.
        while (_first < _voices.Count && _voices[_first].To <= start) _first++;
        for (int v = _first; v < _voices.Count; v++)
        {
            var voice = _voices[v];
            if (voice.From < end && voice.To > start) voice.MixInto(span, start);
        }

        // Across the last chord the track fades to silence.
        for (int i = Math.Max(start, _fadeFrom); i < end; i++)
        {
            double u = (double)(i - _fadeFrom) / Math.Max(1, Length - _fadeFrom);
            span[i - start] *= (float)Math.Pow(1 - u, 2);
        }
        if (_measuring) { Position = end; return count; }
        if (_scaled)
            for (int i = 0; i < count; i++) span[i] = Math.Clamp(span[i] * _gain, -1f, 1f);
        // A short fade in and out keeps both ends clean.
        int fi = Math.Min(Length, (int)(0.05 * _sr)), fo = Math.Min(Length, (int)(0.02 * _sr));
        for (int i = start; i < Math.Min(end, fi); i++) span[i - start] *= (float)i / fi;
        for (int i = Math.Max(start, Length - fo); i < end; i++) span[i - start] *= (float)(Length - 1 - i) / fo;
        Position = end;
        return count;
    }

    /// <summary>Skips ahead to <paramref name="sample"/> (the notes are made on the way, unheard).</summary>
    public void SkipTo(int sample)
    {
        var scratch = new float[4096];
        while (Position < Math.Min(sample, Length))
            Read(scratch.AsSpan(0, Math.Min(scratch.Length, sample - Position)));
    }

    /// <summary>The same track from the start, with the level already known.</summary>
    public MusicStream Restart() => new(_track, Length, _sr, _scaled ? _gain : null);
}
