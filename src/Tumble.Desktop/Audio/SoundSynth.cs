using Tumble.Game.Scenes;

namespace Tumble.Desktop.Audio;

/// <summary>
/// Makes every sound of the game in code: envelopes, a few oscillators, noise and filters for the
/// effects, and a small sequencer for the music. Deterministic: the same clip always comes out the same.
/// </summary>
public static class SoundSynth
{
    /// <summary>Peak level of an effect; the sound player sets each effect's volume on top.</summary>
    private const float EffectPeak = 0.9f;

    /// <summary>
    /// The samples of a clip of the catalogue: mono, in [-1, 1], exactly as long as the catalogue
    /// says at this sample rate.
    /// </summary>
    public static float[] Render(string clipName, int sampleRate)
    {
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var clip = SoundCatalog.All.FirstOrDefault(c => c.Name == clipName)
            ?? throw new ArgumentException($"No clip named '{clipName}' in the sound catalogue.", nameof(clipName));
        int n = SampleCount(clip.Length, sampleRate);
        var buf = new float[n];
        switch (clipName)
        {
            case "button": Button(buf, sampleRate); break;
            case "popup": Popup(buf, sampleRate); break;
            case "newgame": NewGame(buf, sampleRate); break;
            case "shhhhbloop": Shhhhbloop(buf, sampleRate); break;
            case "win": Win(buf, sampleRate); break;
            case "instantiate": Instantiate(buf, sampleRate); break;
            case "shuffle": Shuffle(buf, sampleRate); break;
            case "pop_0": Pop(buf, sampleRate, 330, 2.6, 0.030, 0, 11); break;
            case "pop_1": Pop(buf, sampleRate, 410, 2.3, 0.028, 0, 23); break;
            case "pop_2": Pop(buf, sampleRate, 290, 2.8, 0.026, 0.055, 37); break;  // a double bubble
            case "pop_3": Pop(buf, sampleRate, 500, 2.1, 0.024, 0, 41); break;
            default:
                if (clipName.StartsWith("music_", StringComparison.Ordinal) && int.TryParse(clipName.AsSpan(6), out int track))
                {
                    MusicTracks.Render(track, buf, sampleRate);
                    return buf;
                }
                throw new ArgumentException($"No recipe for clip '{clipName}'.", nameof(clipName));
        }
        Dsp.Normalise(buf, EffectPeak);
        Dsp.Edges(buf, sampleRate);
        return buf;
    }

    public static int SampleCount(float seconds, int sampleRate) => (int)Math.Round(seconds * (double)sampleRate);

    // A soft, short tick: a falling sine with a breath of noise at the front.
    private static void Button(float[] buf, int sr)
    {
        var noise = new Noise(5);
        double phase = 0, body = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / sr;
            double f = 900 + 900 * Math.Exp(-t / 0.012);
            phase += f / sr;
            body += 520.0 / sr;
            double click = Dsp.Sine(phase) * Math.Exp(-t / 0.018);
            double knock = 0.6 * Dsp.Sine(body) * Dsp.Pluck(t, 0.002, 0.035);
            double breath = 0.25 * noise.Next() * Math.Exp(-t / 0.003);
            buf[i] = (float)(click + knock + breath);
        }
    }

    // A whoosh: noise through a band-pass whose centre sweeps up, swelling and fading.
    private static void Popup(float[] buf, int sr)
    {
        var noise = new Noise(17);
        var svf = new Svf();
        double len = (double)buf.Length / sr, phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / sr, u = t / len;
            double centre = 350 * Math.Pow(3200 / 350.0, u);
            var (_, band, _) = svf.Process(noise.Next(), centre, 2.2, sr);
            double swell = Math.Sin(Math.PI * Math.Pow(u, 0.7));
            phase += (380 + 500 * u) / sr;
            double tone = 0.15 * Dsp.Sine(phase) * swell;
            buf[i] = (float)(band * swell + tone);
        }
    }

    // A rising arpeggio of bells ending on a held chord.
    private static void NewGame(float[] buf, int sr)
    {
        double[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++)
        {
            double start = 0.085 * k;
            double tau = k == notes.Length - 1 ? 0.35 : 0.16;
            Bell(buf, sr, start, buf.Length / (double)sr - start, Dsp.Midi(notes[k]), 1.0, tau);
        }
        Bell(buf, sr, 0.255, buf.Length / (double)sr - 0.255, Dsp.Midi(88), 0.45, 0.3);
        FadeTail(buf, sr, 0.25);
    }

    // "Shhhh": rising filtered noise; then a round bloop that glides up.
    private static void Shhhhbloop(float[] buf, int sr)
    {
        var noise = new Noise(29);
        var svf = new Svf();
        double shEnd = 0.42, bloopAt = 0.38, phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / sr;
            double s = 0;
            if (t < shEnd)
            {
                double u = t / shEnd;
                double cutoff = 900 * Math.Pow(7, u);
                var (_, _, high) = svf.Process(noise.Next(), cutoff, 0.9, sr);
                s += 0.55 * high * Math.Pow(u, 1.5) * Math.Min(1, (shEnd - t) / 0.04);
            }
            if (t >= bloopAt)
            {
                double b = t - bloopAt;
                double f = 240 + 520 * (1 - Math.Exp(-b / 0.05));
                phase += f / sr;
                s += Dsp.Sine(phase) * Dsp.Pluck(b, 0.006, 0.09);
            }
            buf[i] = (float)s;
        }
    }

    // Fanfare: a quick run up to a bright held chord with a little sparkle on top.
    private static void Win(float[] buf, int sr)
    {
        double len = buf.Length / (double)sr;
        double[] run = { 67, 72, 76, 79 };
        for (int k = 0; k < run.Length; k++) Brass(buf, sr, 0.11 * k, 0.14, Dsp.Midi(run[k]), 0.8);
        double chordAt = 0.46;
        foreach (var n in new double[] { 72, 76, 79, 84 }) Brass(buf, sr, chordAt, len - chordAt, Dsp.Midi(n), 0.55);
        Brass(buf, sr, chordAt, len - chordAt, Dsp.Midi(48), 0.5);
        double[] sparkle = { 96, 91, 100, 95, 103 };
        for (int k = 0; k < sparkle.Length; k++) Bell(buf, sr, 0.6 + 0.13 * k, 0.5, Dsp.Midi(sparkle[k]), 0.22, 0.09);
        FadeTail(buf, sr, 0.6);
    }

    // Two quick square steps, softened.
    private static void Instantiate(float[] buf, int sr)
    {
        var lp = new OnePole();
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / sr;
            double f = t < 0.06 ? 660 : 990;
            phase += f / sr;
            double env = t < 0.06 ? Dsp.Pluck(t, 0.003, 0.04) : Dsp.Pluck(t - 0.06, 0.003, 0.06);
            buf[i] = (float)(lp.LowPass(Dsp.Square(phase), 2500, sr) * env);
        }
    }

    // Cards riffled: a few swishes of filtered noise, each with a tiny flick.
    private static void Shuffle(float[] buf, int sr)
    {
        var noise = new Noise(53);
        double[] at = { 0.0, 0.13, 0.27, 0.40, 0.55 };
        double swish = 0.17;
        for (int k = 0; k < at.Length; k++)
        {
            var svf = new Svf();
            double gain = 1 - 0.12 * k, tilt = 1 + 0.15 * (k % 2);
            int from = (int)(at[k] * sr), to = Math.Min(buf.Length, (int)((at[k] + swish) * sr));
            for (int i = from; i < to; i++)
            {
                double t = (double)(i - from) / sr, u = t / swish;
                double centre = 4200 * tilt * Math.Pow(0.35, u);
                var (_, band, _) = svf.Process(noise.Next(), centre, 1.4, sr);
                double env = Math.Sin(Math.PI * Math.Pow(u, 0.5)) * (1 - u);
                double flick = noise.Next() * Math.Exp(-t / 0.0025) * 0.8;
                buf[i] += (float)(gain * (band * env + flick));
            }
        }
    }

    // A bubble: a sine gliding up fast while it dies away; a touch of noise for the burst.
    private static void Pop(float[] buf, int sr, double f0, double ratio, double tau, double second, uint seed)
    {
        var noise = new Noise(seed);
        void Bubble(double at, double scale, double amp)
        {
            double phase = 0;
            int from = (int)(at * sr);
            for (int i = from; i < buf.Length; i++)
            {
                double t = (double)(i - from) / sr;
                double f = f0 * scale * (1 + (ratio - 1) * (1 - Math.Exp(-t / 0.022)));
                phase += f / sr;
                double env = Dsp.Pluck(t, 0.0015, tau * scale);
                buf[i] += (float)(amp * (Dsp.Sine(phase) + 0.2 * Dsp.Sine(2 * phase)) * env
                    + amp * 0.3 * noise.Next() * Math.Exp(-t / 0.002));
            }
        }
        Bubble(0, 1, 1);
        if (second > 0) Bubble(second, 1.35, 0.6);
    }

    /// <summary>A bell: sine with a bright partial that fades faster than the body.</summary>
    internal static void Bell(float[] buf, int sr, double start, double length, double freq, double amp, double tau)
    {
        int from = Math.Max(0, (int)(start * sr)), to = Math.Min(buf.Length, (int)((start + length) * sr));
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            double p = freq * t;
            double s = Dsp.Sine(p) + 0.35 * Dsp.Sine(2.76 * p) * Math.Exp(-t / (tau * 0.3)) + 0.2 * Dsp.Sine(2 * p);
            buf[i] += (float)(amp * s * Dsp.Pluck(t, 0.003, tau));
        }
    }

    /// <summary>A soft brass voice: saw through a low-pass that opens on the attack, with a slow vibrato.</summary>
    private static void Brass(float[] buf, int sr, double start, double length, double freq, double amp)
    {
        var lp = new OnePole();
        int from = Math.Max(0, (int)(start * sr)), to = Math.Min(buf.Length, (int)((start + length) * sr));
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / sr;
            double vib = 1 + 0.004 * Math.Sin(Dsp.TwoPi * 5.5 * t) * Math.Min(1, t / 0.3);
            phase += freq * vib / sr;
            double cutoff = freq * (2 + 4 * Math.Exp(-t / 0.12));
            double env = Dsp.AttackRelease(t, length, 0.015, Math.Min(0.08, length * 0.4));
            buf[i] += (float)(amp * lp.LowPass(Dsp.Saw(phase), cutoff, sr) * env);
        }
    }

    private static void FadeTail(float[] buf, int sr, double seconds)
    {
        int n = Math.Min(buf.Length, (int)(seconds * sr));
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            buf[buf.Length - 1 - i] *= (float)(u * u);
        }
    }
}
