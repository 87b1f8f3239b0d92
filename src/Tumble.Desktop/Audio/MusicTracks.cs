namespace Tumble.Desktop.Audio;

/// <summary>
/// The three background tracks, written as a small score each: tempo, a four-chord loop, two
/// melody phrases and the order they come in. The sequencer lays a soft intro, the phrases, a
/// short outro on the chords and a final held chord that fades out, so the track ends gently
/// whatever its length.
/// </summary>
internal static class MusicTracks
{
    private enum Lead { Mallet, SoftSquare, Pluck }
    private enum Groove { Bounce, LaidBack, Drive }

    private sealed record Chord(int Bass, int[] Voicing);

    private sealed record Song(double Bpm, Chord[] Loop, string PhraseA, string PhraseB, string Form, Lead Lead, Groove Groove, int Tonic);

    private static readonly Song[] Songs =
    {
        // Sunny and bouncy, C major: I - V - vi - IV.
        new(112,
            new[] { new Chord(48, new[] { 60, 64, 67 }), new Chord(43, new[] { 59, 62, 67 }), new Chord(45, new[] { 57, 60, 64 }), new Chord(41, new[] { 57, 60, 65 }) },
            "E5:2 G5:2 C6:2 G5:2 | D5:2 G5:2 B5:3 R:1 | C6:2 B5:1 A5:1 E5:2 A5:2 | F5:2 A5:2 G5:2 E5:2",
            "C6:1 B5:1 C6:2 E6:2 D6:2 | B5:2 G5:2 D5:4 | E5:1 A5:1 C6:2 B5:2 A5:2 | A5:2 G5:2 F5:1 E5:1 D5:2",
            "AABA", Lead.Mallet, Groove.Bounce, 72),
        // Mellow and warm, G major with sevenths: ii7 - V7 - Imaj7 - vi7.
        new(92,
            new[] { new Chord(45, new[] { 57, 60, 64, 67 }), new Chord(38, new[] { 54, 57, 60, 62 }), new Chord(43, new[] { 54, 59, 62, 67 }), new Chord(40, new[] { 55, 59, 62, 64 }) },
            "E5:3 D5:1 C5:2 A4:2 | F#5:4 E5:2 D5:2 | B4:2 D5:2 F#5:3 G5:1 | E5:6 R:2",
            "A5:2 G5:2 E5:2 C5:2 | D5:2 F#5:2 A5:2 C6:2 | B5:4 A5:2 G5:2 | F#5:2 E5:2 D5:4",
            "ABAB", Lead.SoftSquare, Groove.LaidBack, 67),
        // Bright and quick, F major: I - vi - IV - V.
        new(126,
            new[] { new Chord(41, new[] { 57, 60, 65 }), new Chord(38, new[] { 57, 62, 65 }), new Chord(34, new[] { 58, 62, 65 }), new Chord(36, new[] { 55, 60, 64 }) },
            "C5:1 F5:1 A5:1 C6:1 A5:2 F5:2 | D5:1 F5:1 A5:2 D6:2 A5:2 | Bb4:1 D5:1 F5:2 Bb5:2 A5:1 G5:1 | G5:3 E5:1 C5:4",
            "A5:2 A5:1 Bb5:1 C6:2 A5:2 | F5:2 F5:1 G5:1 A5:4 | D6:2 C6:2 Bb5:2 A5:2 | G5:2 E5:2 G5:2 C6:2",
            "AABAB", Lead.Pluck, Groove.Drive, 77),
    };

    public static int Count => Songs.Length;

    private const int IntroBars = 2;
    private const double MinTail = 2.0;

    public static void Render(int track, float[] buf, int sr)
    {
        if (track < 0 || track >= Songs.Length) throw new ArgumentOutOfRangeException(nameof(track));
        var song = Songs[track];
        double length = buf.Length / (double)sr;
        double beat = 60 / song.Bpm, bar = 4 * beat, eighth = beat / 2;
        var phraseA = ParsePhrase(song.PhraseA);
        var phraseB = ParsePhrase(song.PhraseB);

        int playable = (int)Math.Floor((length - MinTail) / bar);
        if (playable < IntroBars + 4) throw new InvalidOperationException($"Track {track} is too short for its score.");
        int phrases = Math.Min(song.Form.Length, (playable - IntroBars) / 4);
        int melodyEnd = IntroBars + 4 * phrases;
        double finalAt = playable * bar;

        // Everything is mixed straight into the track: no extra track-long buffers.
        var lead = buf;
        var pad = buf;
        var bass = buf;
        var drums = buf;
        double echoDelay = 3 * eighth;
        var noise = new Noise((uint)(track * 7919 + 3));

        for (int b = 0; b < playable; b++)
        {
            double t0 = b * bar;
            var chord = song.Loop[((b - IntroBars) % 4 + 4) % 4];
            foreach (var n in chord.Voicing) Pad(pad, sr, t0, bar, Dsp.Midi(n), 0.16);
            Bass(bass, sr, song.Groove, t0, beat, chord.Bass);
            Drums(drums, sr, song.Groove, t0, beat, b < IntroBars || b >= melodyEnd, ref noise);
            if (song.Lead == Lead.Pluck && (b < IntroBars || b >= melodyEnd))
                Arpeggio(lead, sr, t0, eighth, chord.Voicing);
        }

        for (int p = 0; p < phrases; p++)
        {
            var notes = song.Form[p] == 'A' ? phraseA : phraseB;
            double t = (IntroBars + 4 * p) * bar;
            foreach (var (note, eighths) in notes)
            {
                double dur = eighths * eighth;
                if (note is int n) PlayWithEcho(lead, sr, song.Lead, t, dur, Dsp.Midi(n), 0.5, echoDelay);
                t += dur;
            }
        }

        // The final chord rings out and fades to silence at the very end.
        double tail = length - finalAt;
        var home = song.Loop[0];
        foreach (var n in home.Voicing) Pad(pad, sr, finalAt, tail, Dsp.Midi(n), 0.16);
        PlayWithEcho(lead, sr, song.Lead, finalAt, tail, Dsp.Midi(song.Tonic), 0.45, echoDelay);
        SoftBass(bass, sr, finalAt, tail, Dsp.Midi(home.Bass), 0.45);
        Kick(drums, sr, finalAt, 0.6);

        // Fade out across the last chord; a short fade in keeps the start clean.
        int fadeFrom = (int)(finalAt * sr);
        for (int i = fadeFrom; i < buf.Length; i++)
        {
            double u = (double)(i - fadeFrom) / Math.Max(1, buf.Length - fadeFrom);
            buf[i] *= (float)Math.Pow(1 - u, 2);
        }
        Dsp.Normalise(buf, 0.85f);
        Dsp.Edges(buf, sr, 0.05, 0.02);
    }

    /// <summary>Reads "E5:2 R:1 F#5:3 | ..." (note or rest, length in eighths); a phrase is four bars.</summary>
    internal static List<(int? note, int eighths)> ParsePhrase(string text)
    {
        var result = new List<(int?, int)>();
        int total = 0;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            var parts = token.Split(':');
            int len = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            result.Add((parts[0] == "R" ? null : NoteNumber(parts[0]), len));
            total += len;
        }
        if (total != 32) throw new FormatException($"A phrase must last four bars (32 eighths), not {total}: {text}");
        return result;
    }

    internal static int NoteNumber(string name)
    {
        int[] offsets = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        int i = 0;
        int semis = offsets[name[i++] - 'A'];
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis;
    }

    private static (int from, int to) Span(float[] buf, int sr, double start, double length) =>
        (Math.Max(0, (int)(start * sr)), Math.Min(buf.Length, (int)((start + length) * sr)));

    private static void Play(float[] buf, int sr, Lead lead, double start, double length, double freq, double amp)
    {
        switch (lead)
        {
            case Lead.Mallet: Mallet(buf, sr, start, length, freq, amp); break;
            case Lead.SoftSquare: SoftSquare(buf, sr, start, length, freq, amp); break;
            default: PluckNote(buf, sr, start, length, freq, amp); break;
        }
    }

    // Marimba-like: a sine lightly frequency-modulated on its attack.
    private static void Mallet(float[] buf, int sr, double start, double length, double freq, double amp)
    {
        double ring = Math.Max(length, 0.45);
        var (from, to) = Span(buf, sr, start, ring + 0.05);
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            double p = freq * t;
            double index = 1.6 * Math.Exp(-t / 0.05);
            double s = Math.Sin(Dsp.TwoPi * p + index * Math.Sin(Dsp.TwoPi * 4 * p));
            double env = Dsp.Pluck(t, 0.004, 0.28) * Math.Min(1, (ring + 0.05 - t) / 0.05);
            buf[i] += (float)(amp * s * env);
        }
    }

    // A rounded square lead with a slow vibrato, held for the note.
    private static void SoftSquare(float[] buf, int sr, double start, double length, double freq, double amp)
    {
        var lp = new OnePole();
        var lp2 = new OnePole();
        double held = length * 0.92;
        var (from, to) = Span(buf, sr, start, held + 0.12);
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            double vib = 1 + 0.005 * Math.Sin(Dsp.TwoPi * 5 * t) * Math.Min(1, t / 0.25);
            phase += freq * vib / sr;
            double raw = 0.6 * Dsp.Square(phase, 0.32) + 0.4 * Dsp.Sine(phase * 0.5 + 0.25);
            double s = lp2.LowPass(lp.LowPass(raw, freq * 3, sr), freq * 5, sr);
            double env = Dsp.AttackRelease(t, held + 0.12, 0.03, 0.12) * (0.75 + 0.25 * Math.Exp(-t / 0.15));
            buf[i] += (float)(amp * 0.9 * s * env);
        }
    }

    // A short plucked string: a saw whose brightness dies faster than its level.
    private static void PluckNote(float[] buf, int sr, double start, double length, double freq, double amp)
    {
        var lp = new OnePole();
        double ring = Math.Max(length, 0.3);
        var (from, to) = Span(buf, sr, start, ring + 0.05);
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            phase += freq / sr;
            double cutoff = freq * (1.5 + 8 * Math.Exp(-t / 0.06));
            double s = 0.7 * lp.LowPass(Dsp.Saw(phase), cutoff, sr) + 0.4 * Dsp.Triangle(phase);
            double env = Dsp.Pluck(t, 0.003, 0.22) * Math.Min(1, (ring + 0.05 - t) / 0.05);
            buf[i] += (float)(amp * s * env);
        }
    }

    private static void Arpeggio(float[] buf, int sr, double start, double eighth, int[] voicing)
    {
        for (int k = 0; k < 8; k++)
        {
            int n = voicing[k % voicing.Length] + (k >= 4 ? 12 : 0);
            SoundSynth.Bell(buf, sr, start + k * eighth, eighth * 1.5, Dsp.Midi(n), 0.16, 0.12);
        }
    }

    // Two detuned triangles, slow in and out: the harmony under everything.
    private static void Pad(float[] buf, int sr, double start, double length, double freq, double amp)
    {
        var lp = new OnePole();
        var (from, to) = Span(buf, sr, start, length + 0.25);
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            double s = 0.5 * Dsp.Triangle(freq * 1.003 * t) + 0.5 * Dsp.Triangle(freq * 0.997 * t + 0.3);
            double env = Dsp.AttackRelease(t, length + 0.25, 0.25, 0.35);
            buf[i] += (float)(amp * lp.LowPass(s, 1800, sr) * env);
        }
    }

    private static void Bass(float[] buf, int sr, Groove groove, double t0, double beat, int root)
    {
        double f = Dsp.Midi(root), fifth = Dsp.Midi(root + 7), octave = Dsp.Midi(root + 12);
        switch (groove)
        {
            case Groove.Bounce:
                SoftBass(buf, sr, t0, beat * 1.4, f, 0.5);
                SoftBass(buf, sr, t0 + 1.5 * beat, beat * 0.45, f, 0.35);
                SoftBass(buf, sr, t0 + 2 * beat, beat * 1.4, f, 0.45);
                SoftBass(buf, sr, t0 + 3.5 * beat, beat * 0.45, fifth, 0.35);
                break;
            case Groove.LaidBack:
                SoftBass(buf, sr, t0, beat * 1.9, f, 0.5);
                SoftBass(buf, sr, t0 + 2.5 * beat, beat * 1.4, fifth, 0.4);
                break;
            default:
                for (int k = 0; k < 8; k++) SoftBass(buf, sr, t0 + k * beat / 2, beat * 0.42, k % 2 == 0 ? f : octave, k % 2 == 0 ? 0.45 : 0.3);
                break;
        }
    }

    private static void SoftBass(float[] buf, int sr, double start, double length, double freq, double amp)
    {
        var (from, to) = Span(buf, sr, start, length + 0.04);
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            double p = freq * t;
            double s = 0.8 * Dsp.Sine(p) + 0.25 * Dsp.Triangle(p) + 0.1 * Dsp.Sine(2 * p);
            double env = Dsp.AttackRelease(t, length + 0.04, 0.008, 0.05) * (0.7 + 0.3 * Math.Exp(-t / 0.12));
            buf[i] += (float)(amp * s * env);
        }
    }

    private static void Drums(float[] buf, int sr, Groove groove, double t0, double beat, bool light, ref Noise noise)
    {
        switch (groove)
        {
            case Groove.Bounce:
                if (!light) { Kick(buf, sr, t0, 0.55); Kick(buf, sr, t0 + 2 * beat, 0.5); Clap(buf, sr, t0 + beat, 0.18, ref noise); Clap(buf, sr, t0 + 3 * beat, 0.18, ref noise); }
                for (int k = 0; k < 8; k++) Hat(buf, sr, t0 + k * beat / 2, k % 2 == 1 ? 0.09 : 0.05, 0.025, ref noise);
                break;
            case Groove.LaidBack:
                if (!light) { Kick(buf, sr, t0, 0.5); Kick(buf, sr, t0 + 1.5 * beat, 0.35); Rim(buf, sr, t0 + 2 * beat, 0.16); }
                for (int k = 0; k < 16; k++) Hat(buf, sr, t0 + k * beat / 4, k % 4 == 2 ? 0.05 : 0.025, 0.018, ref noise);
                break;
            default:
                if (!light) { for (int k = 0; k < 4; k++) Kick(buf, sr, t0 + k * beat, 0.5); Clap(buf, sr, t0 + beat, 0.2, ref noise); Clap(buf, sr, t0 + 3 * beat, 0.2, ref noise); }
                for (int k = 0; k < 4; k++) Hat(buf, sr, t0 + (k + 0.5) * beat, 0.08, 0.06, ref noise);
                break;
        }
    }

    private static void Kick(float[] buf, int sr, double start, double amp)
    {
        var (from, to) = Span(buf, sr, start, 0.35);
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            phase += (45 + 75 * Math.Exp(-t / 0.035)) / sr;
            buf[i] += (float)(amp * Dsp.Sine(phase) * Dsp.Pluck(t, 0.002, 0.11));
        }
    }

    private static void Hat(float[] buf, int sr, double start, double amp, double tau, ref Noise noise)
    {
        var svf = new Svf();
        var (from, to) = Span(buf, sr, start, tau * 6);
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            var (_, _, high) = svf.Process(noise.Next(), 7500, 0.8, sr);
            buf[i] += (float)(amp * high * Math.Exp(-t / tau));
        }
    }

    private static void Clap(float[] buf, int sr, double start, double amp, ref Noise noise)
    {
        var svf = new Svf();
        var (from, to) = Span(buf, sr, start, 0.3);
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            // Three quick slaps and a short tail, like hands together.
            double env = t < 0.03 ? Math.Exp(-(t % 0.01) / 0.003) : Math.Exp(-(t - 0.03) / 0.07);
            var (_, band, _) = svf.Process(noise.Next(), 1400, 1.2, sr);
            buf[i] += (float)(amp * 2.2 * band * env);
        }
    }

    private static void Rim(float[] buf, int sr, double start, double amp)
    {
        var (from, to) = Span(buf, sr, start, 0.08);
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            double s = Dsp.Sine(1700 * t) + 0.5 * Dsp.Sine(820 * t);
            buf[i] += (float)(amp * s * Math.Exp(-t / 0.012));
        }
    }

    /// <summary>A melody note and its echoes, each repeat quieter: space around the tune.</summary>
    private static void PlayWithEcho(float[] buf, int sr, Lead lead, double start, double length, double freq, double amp, double delay)
    {
        Play(buf, sr, lead, start, length, freq, amp);
        double echo = amp * 0.28;
        for (int k = 1; k <= 3; k++, echo *= 0.32)
            Play(buf, sr, lead, start + k * delay, Math.Min(length, 0.6), freq, echo);
    }
}
