namespace Tumble.Desktop.Audio;

/// <summary>Small building blocks of the synthesiser: oscillators, noise, filters, envelopes, buffer helpers.</summary>
internal static class Dsp
{
    public const double TwoPi = Math.PI * 2;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static double Sine(double phase) => Math.Sin(TwoPi * phase);

    /// <summary>Triangle in [-1, 1] from a phase in cycles.</summary>
    public static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return 4 * Math.Abs(p - 0.5) - 1;
    }

    public static double Saw(double phase)
    {
        double p = phase - Math.Floor(phase);
        return 2 * p - 1;
    }

    public static double Square(double phase, double duty = 0.5)
    {
        double p = phase - Math.Floor(phase);
        return p < duty ? 1 : -1;
    }

    /// <summary>Attack then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Pluck(double t, double attack, double tau) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>Linear attack, hold at one, linear release ending at <paramref name="length"/>.</summary>
    public static double AttackRelease(double t, double length, double attack, double release)
    {
        if (t < 0 || t >= length) return 0;
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double r = release > 0 ? Math.Min(1, (length - t) / release) : 1;
        return Math.Min(a, r);
    }

    /// <summary>Scales a buffer so its loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalise(float[] buf, float peak)
    {
        float max = 0;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] = Math.Clamp(buf[i] * g, -1f, 1f);
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public static void Edges(float[] buf, int sampleRate, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int fi = Math.Min(buf.Length, (int)(fadeIn * sampleRate));
        int fo = Math.Min(buf.Length, (int)(fadeOut * sampleRate));
        for (int i = 0; i < fi; i++) buf[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)i / fo;
    }
}

/// <summary>Deterministic white noise, so every run synthesises the same sounds.</summary>
internal struct Noise
{
    private uint _state;
    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>
/// State-variable filter (trapezoidal form): stays stable while its cutoff sweeps every sample,
/// which the whooshes and swishes rely on.
/// </summary>
internal struct Svf
{
    private double _ic1, _ic2;

    public (double low, double band, double high) Process(double x, double cutoff, double q, int sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 10, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / sampleRate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return (v2, v1, x - k * v1 - v2);
    }
}

/// <summary>One-pole low-pass, for gentle softening.</summary>
internal struct OnePole
{
    private double _y;
    public double LowPass(double x, double cutoff, int sampleRate)
    {
        double a = 1 - Math.Exp(-Dsp.TwoPi * cutoff / sampleRate);
        _y += a * (x - _y);
        return _y;
    }
}
