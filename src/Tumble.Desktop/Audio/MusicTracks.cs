/*
 * Turns a track number and a length in samples into a list of notes, each holding a sample range
 * and a function that computes one sample. Score lays out the bars, the melody and the closing
 * chord; the instrument methods return Voice objects, many of whose lambdas keep oscillator phase,
 * filter or noise state between calls. Nothing is computed until a MusicStream calls those
 * lambdas, so a voice's samples must be asked for once and in rising order. Drum noise comes from
 * one generator passed by reference while the score is built, which ties a hit's sound to the
 * order of creation. Pitches are MIDI note numbers, and times are seconds until a voice is made.
 */
namespace Tumble.Desktop.Audio;

/// <summary>
/// The three background tracks, written as a small score each: tempo, a four-chord loop, two
/// melody phrases and the order they come in. The sequencer lays a soft intro, the phrases, a
/// short outro on the chords and a final held chord that fades out, so the track ends gently
/// whatever its length.
/// </summary>
internal static class MusicTracks
{
    /// <summary>
    /// Play sends anything but Mallet and SoftSquare to PluckNote. Pluck also brings in the
    /// arpeggio of the intro and outro bars.
    /// </summary>
    private enum Lead { Mallet, SoftSquare, Pluck }
    /// <summary>
    /// Drive is the default branch in both Bass and Drums, so a new value plays as Drive until it
    /// has its own case there.
    /// </summary>
    private enum Groove { Bounce, LaidBack, Drive }

    private sealed record Chord(int Bass, int[] Voicing);

    /// <summary>
    /// Loop needs four chords, because Score indexes it from 0 to 3. In Form an 'A' plays PhraseA
    /// and any other letter PhraseB; Tonic is the lead's note over the final chord.
    /// </summary>
    private sealed record Song(double Bpm, Chord[] Loop, string PhraseA, string PhraseB, string Form, Lead Lead, Groove Groove, int Tonic);

    /// <summary>
    /// A track number is a position in this array and also seeds the track's drum noise, so
    /// reordering the songs changes both the tune a number plays and the noise its drums draw.
    /// </summary>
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
    /// <summary>
    /// Seconds kept free after the last full bar for the final chord. Rounding down to whole bars
    /// adds up to one bar more, so the tail lasts at least 2 seconds and less than 2 seconds plus a
    /// bar.
    /// </summary>
    private const double MinTail = 2.0;

    /// <summary>Renders a whole track into <paramref name="buf"/> (its length is the track's).</summary>
    public static void Render(int track, float[] buf, int sr)
    {
        // The stream builds the score and measures the loudest sample in its constructor. Its
        // length equals the buffer's, so a single Read fills the whole buffer.
        var stream = new MusicStream(track, buf.Length, sr);
        stream.Read(buf);
    }

    /// <summary>
    /// The notes of a track at this length, in the order they are mixed: every bar's chords, bass,
    /// drums (and arpeggio), then the melody, then the final chord. Each note knows its samples
    /// and makes them one after the other, so a track can be made a piece at a time.
    /// </summary>
    internal static List<Voice> Score(int track, int samples, int sr, out int fadeFrom)
    {
        if (track < 0 || track >= Songs.Length) throw new ArgumentOutOfRangeException(nameof(track));
        var song = Songs[track];
        var v = new List<Voice>();
        var n = samples;
        double length = n / (double)sr;
        double beat = 60 / song.Bpm, bar = 4 * beat, eighth = beat / 2;
        var phraseA = ParsePhrase(song.PhraseA);
        var phraseB = ParsePhrase(song.PhraseB);

        // At 112 BPM a bar lasts 2.143 s, so a 60 s track has floor(58 / 2.143) = 27 bars. Fewer
        // than 6, the intro plus one phrase, is refused.
        int playable = (int)Math.Floor((length - MinTail) / bar);
        if (playable < IntroBars + 4) throw new InvalidOperationException($"Track {track} is too short for its score.");
        // Whole phrases only, and the form is not repeated. With 27 bars and "AABA" this is min(4,
        // 25 / 4) = 4 phrases, so the melody ends at bar 18 and bars 18 to 26 are the outro.
        int phrases = Math.Min(song.Form.Length, (playable - IntroBars) / 4);
        int melodyEnd = IntroBars + 4 * phrases;
        double finalAt = playable * bar;

        double echoDelay = 3 * eighth;
        // The hits take their noise from this generator as they are added, so adding, removing or
        // reordering noisy drums changes the noise of the hits after them.
        var noise = new Noise((uint)(track * 7919 + 3));

        for (int b = 0; b < playable; b++)
        {
            double t0 = b * bar;
            // C# keeps the sign of a remainder, hence the extra + 4. Bars 0 and 1 give chords 2
            // and 3, so the intro leads into chord 0 just as the melody enters at bar 2.
            var chord = song.Loop[((b - IntroBars) % 4 + 4) % 4];
            foreach (var k in chord.Voicing) v.Add(Pad(n, sr, t0, bar, Dsp.Midi(k), 0.16));
            Bass(v, n, sr, song.Groove, t0, beat, chord.Bass);
            Drums(v, n, sr, song.Groove, t0, beat, b < IntroBars || b >= melodyEnd, ref noise);
            if (song.Lead == Lead.Pluck && (b < IntroBars || b >= melodyEnd))
                Arpeggio(v, n, sr, t0, eighth, chord.Voicing);
        }

        for (int p = 0; p < phrases; p++)
        {
            var notes = song.Form[p] == 'A' ? phraseA : phraseB;
            double t = (IntroBars + 4 * p) * bar;
            foreach (var (note, eighths) in notes)
            {
                double dur = eighths * eighth;
                // A rest has a null note: it adds no voice but still moves the time on.
                if (note is int k) PlayWithEcho(v, n, sr, song.Lead, t, dur, Dsp.Midi(k), 0.5, echoDelay);
                t += dur;
            }
        }

        // The final chord rings out and fades to silence at the very end.
        double tail = length - finalAt;
        var home = song.Loop[0];
        foreach (var k in home.Voicing) v.Add(Pad(n, sr, finalAt, tail, Dsp.Midi(k), 0.16));
        PlayWithEcho(v, n, sr, song.Lead, finalAt, tail, Dsp.Midi(song.Tonic), 0.45, echoDelay);
        v.Add(SoftBass(n, sr, finalAt, tail, Dsp.Midi(home.Bass), 0.45));
        v.Add(Kick(n, sr, finalAt, 0.6));
        // Cut to a sample in the same way as Span does, so the fade begins on the final chord's
        // first sample. MusicStream applies it to the whole mix, including echoes still ringing
        // from the melody.
        fadeFrom = (int)(finalAt * sr);
        return v;
    }

    /// <summary>Reads "E5:2 R:1 F#5:3 | ..." (note or rest, length in eighths); a phrase is four bars.</summary>
    internal static List<(int? note, int eighths)> ParsePhrase(string text)
    {
        var result = new List<(int?, int)>();
        int total = 0;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Bar lines are for the reader of the score; only the phrase's total is checked, not
            // the length of a single bar.
            if (token == "|") continue;
            var parts = token.Split(':');
            int len = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            result.Add((parts[0] == "R" ? null : NoteNumber(parts[0]), len));
            total += len;
        }
        // A wrong total would shift the melody against the chords, since Score starts phrases
        // exactly four bars apart.
        if (total != 32) throw new FormatException($"A phrase must last four bars (32 eighths), not {total}: {text}");
        return result;
    }

    internal static int NoteNumber(string name)
    {
        // Semitones above C, indexed from 'A'. Octave numbers change at C, which is why A and B
        // have the largest offsets.
        int[] offsets = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        int i = 0;
        int semis = offsets[name[i++] - 'A'];
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        // C4 is 60. "F#5" gives 12 * 6 + 5 + 1 = 78 and "Bb4" gives 12 * 5 + 11 - 1 = 70.
        return 12 * (octave + 1) + semis;
    }

    /// <summary>
    /// Clips a note to the track. One that starts past the end gets from &gt;= to, an empty range
    /// that mixes nothing; late echoes of the final note rely on this.
    /// </summary>
    private static (int from, int to) Span(int n, int sr, double start, double length) =>
        (Math.Max(0, (int)(start * sr)), Math.Min(n, (int)((start + length) * sr)));

    private static Voice Play(int n, int sr, Lead lead, double start, double length, double freq, double amp) => lead switch
    {
        Lead.Mallet => Mallet(n, sr, start, length, freq, amp),
        Lead.SoftSquare => SoftSquare(n, sr, start, length, freq, amp),
        _ => PluckNote(n, sr, start, length, freq, amp),
    };

    // Marimba-like: a sine lightly frequency-modulated on its attack.
    private static Voice Mallet(int n, int sr, double start, double length, double freq, double amp)
    {
        // Short notes still ring for 0.45 s. The extra 0.05 s in the range is where the last
        // factor of the envelope falls from 1 to 0, so the note does not end abruptly.
        double ring = Math.Max(length, 0.45);
        var (from, to) = Span(n, sr, start, ring + 0.05);
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            double p = freq * t;
            // The modulation dies with a 50 ms time constant: the index is 1.6 at the strike and
            // about 0.03 after 0.2 s, leaving nearly a pure sine.
            double index = 1.6 * Math.Exp(-t / 0.05);
            double s = Math.Sin(Dsp.TwoPi * p + index * Math.Sin(Dsp.TwoPi * 4 * p));
            double env = Dsp.Pluck(t, 0.004, 0.28) * Math.Min(1, (ring + 0.05 - t) / 0.05);
            return (float)(amp * s * env);
        });
    }

    // A rounded square lead with a slow vibrato, held for the note.
    private static Voice SoftSquare(int n, int sr, double start, double length, double freq, double amp)
    {
        // The lambda captures these filter structs as variables, so their state carries over from
        // sample to sample. Copying them inside the lambda would restart the filters on each call.
        var lp = new OnePole();
        var lp2 = new OnePole();
        double held = length * 0.92;
        var (from, to) = Span(n, sr, start, held + 0.12);
        double phase = 0;
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            double vib = 1 + 0.005 * Math.Sin(Dsp.TwoPi * 5 * t) * Math.Min(1, t / 0.25);
            // The frequency wavers, so phase is summed step by step; multiplying it by t would
            // make the pitch swing grow as the note goes on.
            phase += freq * vib / sr;
            // Half the phase puts the sine an octave below the square, for body.
            double raw = 0.6 * Dsp.Square(phase, 0.32) + 0.4 * Dsp.Sine(phase * 0.5 + 0.25);
            double s = lp2.LowPass(lp.LowPass(raw, freq * 3, sr), freq * 5, sr);
            double env = Dsp.AttackRelease(t, held + 0.12, 0.03, 0.12) * (0.75 + 0.25 * Math.Exp(-t / 0.15));
            return (float)(amp * 0.9 * s * env);
        });
    }

    // A short plucked string: a saw whose brightness dies faster than its level.
    private static Voice PluckNote(int n, int sr, double start, double length, double freq, double amp)
    {
        var lp = new OnePole();
        double ring = Math.Max(length, 0.3);
        var (from, to) = Span(n, sr, start, ring + 0.05);
        double phase = 0;
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            phase += freq / sr;
            // The cutoff falls from 9.5 to 1.5 times the note's frequency with a 60 ms time
            // constant, against 220 ms for the level.
            double cutoff = freq * (1.5 + 8 * Math.Exp(-t / 0.06));
            double s = 0.7 * lp.LowPass(Dsp.Saw(phase), cutoff, sr) + 0.4 * Dsp.Triangle(phase);
            double env = Dsp.Pluck(t, 0.003, 0.22) * Math.Min(1, (ring + 0.05 - t) / 0.05);
            return (float)(amp * s * env);
        });
    }

    private static void Arpeggio(List<Voice> v, int n, int sr, double start, double eighth, int[] voicing)
    {
        for (int k = 0; k < 8; k++)
        {
            // The index wraps round the chord and the second half of the bar goes up an octave:
            // 57, 60, 65 gives 57, 60, 65, 57, 72, 77, 69, 72.
            int note = voicing[k % voicing.Length] + (k >= 4 ? 12 : 0);
            v.Add(Bell(n, sr, start + k * eighth, eighth * 1.5, Dsp.Midi(note), 0.16, 0.12));
        }
    }

    // The effects' bell, as a note of the score.
    private static Voice Bell(int n, int sr, double start, double length, double freq, double amp, double tau)
    {
        int from = Math.Max(0, (int)(start * sr)), to = Math.Min(n, (int)((start + length) * sr));
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            double p = freq * t;
            double s = Dsp.Sine(p) + 0.35 * Dsp.Sine(2.76 * p) * Math.Exp(-t / (tau * 0.3)) + 0.2 * Dsp.Sine(2 * p);
            return (float)(amp * s * Dsp.Pluck(t, 0.003, tau));
        });
    }

    // Two detuned triangles, slow in and out: the harmony under everything.
    private static Voice Pad(int n, int sr, double start, double length, double freq, double amp)
    {
        var lp = new OnePole();
        // The pad outlasts its bar by 0.25 s, the length of its attack, so one chord sinks while
        // the next rises and the harmony has no gap.
        var (from, to) = Span(n, sr, start, length + 0.25);
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            // The 0.3% detuning either way makes the pair drift in and out of step, about 1.3
            // times a second at 220 Hz.
            double s = 0.5 * Dsp.Triangle(freq * 1.003 * t) + 0.5 * Dsp.Triangle(freq * 0.997 * t + 0.3);
            double env = Dsp.AttackRelease(t, length + 0.25, 0.25, 0.35);
            return (float)(amp * lp.LowPass(s, 1800, sr) * env);
        });
    }

    private static void Bass(List<Voice> v, int n, int sr, Groove groove, double t0, double beat, int root)
    {
        double f = Dsp.Midi(root), fifth = Dsp.Midi(root + 7), octave = Dsp.Midi(root + 12);
        switch (groove)
        {
            case Groove.Bounce:
                v.Add(SoftBass(n, sr, t0, beat * 1.4, f, 0.5));
                v.Add(SoftBass(n, sr, t0 + 1.5 * beat, beat * 0.45, f, 0.35));
                v.Add(SoftBass(n, sr, t0 + 2 * beat, beat * 1.4, f, 0.45));
                v.Add(SoftBass(n, sr, t0 + 3.5 * beat, beat * 0.45, fifth, 0.35));
                break;
            case Groove.LaidBack:
                v.Add(SoftBass(n, sr, t0, beat * 1.9, f, 0.5));
                v.Add(SoftBass(n, sr, t0 + 2.5 * beat, beat * 1.4, fifth, 0.4));
                break;
            default:
                // Eight eighths alternate the root with its octave, the octave being the quieter.
                for (int k = 0; k < 8; k++) v.Add(SoftBass(n, sr, t0 + k * beat / 2, beat * 0.42, k % 2 == 0 ? f : octave, k % 2 == 0 ? 0.45 : 0.3));
                break;
        }
    }

    private static Voice SoftBass(int n, int sr, double start, double length, double freq, double amp)
    {
        var (from, to) = Span(n, sr, start, length + 0.04);
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            double p = freq * t;
            double s = 0.8 * Dsp.Sine(p) + 0.25 * Dsp.Triangle(p) + 0.1 * Dsp.Sine(2 * p);
            double env = Dsp.AttackRelease(t, length + 0.04, 0.008, 0.05) * (0.7 + 0.3 * Math.Exp(-t / 0.12));
            return (float)(amp * s * env);
        });
    }

    private static void Drums(List<Voice> v, int n, int sr, Groove groove, double t0, double beat, bool light, ref Noise noise)
    {
        switch (groove)
        {
            case Groove.Bounce:
                // Light bars, the intro and outro, keep just the hats. The claps draw noise before
                // the hats do, so the order of these calls is part of the sound.
                if (!light) { v.Add(Kick(n, sr, t0, 0.55)); v.Add(Kick(n, sr, t0 + 2 * beat, 0.5)); v.Add(Clap(n, sr, t0 + beat, 0.18, ref noise)); v.Add(Clap(n, sr, t0 + 3 * beat, 0.18, ref noise)); }
                for (int k = 0; k < 8; k++) v.Add(Hat(n, sr, t0 + k * beat / 2, k % 2 == 1 ? 0.09 : 0.05, 0.025, ref noise));
                break;
            case Groove.LaidBack:
                if (!light) { v.Add(Kick(n, sr, t0, 0.5)); v.Add(Kick(n, sr, t0 + 1.5 * beat, 0.35)); v.Add(Rim(n, sr, t0 + 2 * beat, 0.16)); }
                // Sixteenths, with the accent on the third of each beat, halfway between two
                // beats.
                for (int k = 0; k < 16; k++) v.Add(Hat(n, sr, t0 + k * beat / 4, k % 4 == 2 ? 0.05 : 0.025, 0.018, ref noise));
                break;
            default:
                if (!light) { for (int k = 0; k < 4; k++) v.Add(Kick(n, sr, t0 + k * beat, 0.5)); v.Add(Clap(n, sr, t0 + beat, 0.2, ref noise)); v.Add(Clap(n, sr, t0 + 3 * beat, 0.2, ref noise)); }
                for (int k = 0; k < 4; k++) v.Add(Hat(n, sr, t0 + (k + 0.5) * beat, 0.08, 0.06, ref noise));
                break;
        }
    }

    private static Voice Kick(int n, int sr, double start, double amp)
    {
        var (from, to) = Span(n, sr, start, 0.35);
        double phase = 0;
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            // The pitch drops from 120 Hz towards 45 Hz with a 35 ms time constant; summing the
            // phase keeps the sweep smooth.
            phase += (45 + 75 * Math.Exp(-t / 0.035)) / sr;
            return (float)(amp * Dsp.Sine(phase) * Dsp.Pluck(t, 0.002, 0.11));
        });
    }

    /// <summary>The noise a drum hit draws, one value per sample; the track's noise moves on past it,
    /// so every hit gets the same noise however the track is cut into pieces.</summary>
    private static Noise TakeNoise(ref Noise noise, int from, int to)
    {
        // Noise is a struct, so this assignment copies its state. The hit replays from here while
        // the loop moves the shared generator on by the same number of draws, none for an empty
        // range.
        var own = noise;
        for (int i = from; i < to; i++) noise.Next();
        return own;
    }

    private static Voice Hat(int n, int sr, double start, double amp, double tau, ref Noise noise)
    {
        var svf = new Svf();
        // Six time constants bring the level down to about 0.25%, so the cut at the end is very
        // faint.
        var (from, to) = Span(n, sr, start, tau * 6);
        var own = TakeNoise(ref noise, from, to);
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            var (_, _, high) = svf.Process(own.Next(), 7500, 0.8, sr);
            return (float)(amp * high * Math.Exp(-t / tau));
        });
    }

    private static Voice Clap(int n, int sr, double start, double amp, ref Noise noise)
    {
        var svf = new Svf();
        var (from, to) = Span(n, sr, start, 0.3);
        var own = TakeNoise(ref noise, from, to);
        // The remainder restarts the decay at 0, 10 and 20 ms; from 30 ms on a single tail falls
        // with a 70 ms time constant.
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            // Three quick slaps and a short tail, like hands together.
            double env = t < 0.03 ? Math.Exp(-(t % 0.01) / 0.003) : Math.Exp(-(t - 0.03) / 0.07);
            var (_, band, _) = svf.Process(own.Next(), 1400, 1.2, sr);
            return (float)(amp * 2.2 * band * env);
        });
    }

    private static Voice Rim(int n, int sr, double start, double amp)
    {
        var (from, to) = Span(n, sr, start, 0.08);
        return new Voice(from, to, i =>
        {
            double t = (double)(i - from) / sr;
            // Two sines with no simple ratio sound like a knock rather than a note. No noise is
            // drawn, so a rim leaves the hats' noise as it was.
            double s = Dsp.Sine(1700 * t) + 0.5 * Dsp.Sine(820 * t);
            return (float)(amp * s * Math.Exp(-t / 0.012));
        });
    }

    /// <summary>A melody note and its echoes, each repeat quieter: space around the tune.</summary>
    private static void PlayWithEcho(List<Voice> v, int n, int sr, Lead lead, double start, double length, double freq, double amp, double delay)
    {
        v.Add(Play(n, sr, lead, start, length, freq, amp));
        // An amplitude of 0.5 gives echoes of 0.14, 0.045 and 0.014. They are full voices of the
        // same lead, capped at 0.6 s so that long notes do not pile up.
        double echo = amp * 0.28;
        for (int k = 1; k <= 3; k++, echo *= 0.32)
            v.Add(Play(n, sr, lead, start + k * delay, Math.Min(length, 0.6), freq, echo));
    }
}
