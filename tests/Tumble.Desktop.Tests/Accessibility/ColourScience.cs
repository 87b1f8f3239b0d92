/*
 * Turns sRGB colours into numbers that tests can compare with a threshold, along two paths. For
 * colour difference, bytes go through Linear, optionally Seen, then Lab, and two Lab results go to
 * DeltaE2000. For contrast, Contrast calls Luminance, which does its own linearising from bytes.
 * Seen and Lab expect linear light, so passing them gamma-encoded values gives wrong results
 * without any error. The methods are pure functions; the matrices are only read.
 */
namespace Tumble.Desktop.Tests.Accessibility;

/// <summary>
/// The measures the accessibility tests hold the game to: colour-vision deficiency simulated with
/// the Machado, Oliveira and Fernandes (2009) matrices at severity 1 on linear RGB, colour
/// difference in CIEDE2000 (CIELAB, D65), and the WCAG 2.2 contrast ratio of relative luminances.
/// </summary>
public static class ColourScience
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    /// <summary>
    /// In each matrix a row gives one output channel from R, G and B. Every row sums to 1 within
    /// rounding, which keeps white and greys unchanged; an edited coefficient must preserve that.
    /// </summary>
    private static readonly double[,] Identity = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
    private static readonly double[,] Protanopia = { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } };
    private static readonly double[,] Deuteranopia = { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } };
    private static readonly double[,] Tritanopia = { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } };

    /// <summary>
    /// Takes a channel scaled to 0..1, not 0..255. Values near black use the straight segment, the
    /// rest the power curve.
    /// </summary>
    public static double ToLinear(double srgb) => srgb <= 0.04045 ? srgb / 12.92 : Math.Pow((srgb + 0.055) / 1.055, 2.4);

    public static (double R, double G, double B) Linear(int r, int g, int b) => (ToLinear(r / 255.0), ToLinear(g / 255.0), ToLinear(b / 255.0));

    /// <summary>A linear-RGB colour as a viewer with the given vision sees it (clamped to the gamut).</summary>
    public static (double R, double G, double B) Seen((double R, double G, double B) lin, Vision vision)
    {
        var m = vision switch { Vision.Protanopia => Protanopia, Vision.Deuteranopia => Deuteranopia, Vision.Tritanopia => Tritanopia, _ => Identity };
        // Negative coefficients can leave the gamut: pure blue under Protanopia gives R =
        // -0.204868, clamped to 0.
        double Row(int i) => Math.Clamp(m[i, 0] * lin.R + m[i, 1] * lin.G + m[i, 2] * lin.B, 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>CIELAB (D65 white) of a linear-RGB colour with sRGB primaries.</summary>
    public static (double L, double A, double B) Lab((double R, double G, double B) lin)
    {
        double x = 0.4124564 * lin.R + 0.3575761 * lin.G + 0.1804375 * lin.B;
        double y = 0.2126729 * lin.R + 0.7151522 * lin.G + 0.0721750 * lin.B;
        double z = 0.0193339 * lin.R + 0.1191920 * lin.G + 0.9503041 * lin.B;
        // Small ratios use a straight line instead of the cube root. At t = 0 it gives 16/116,
        // which makes L exactly 116 * 16/116 - 16 = 0 for black.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        // Dividing by the white point makes white (1, 1, 1) give about 1 in all three; Y needs no
        // division as its weights already sum to 1.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The CIEDE2000 colour difference (k_L = k_C = k_H = 1).</summary>
    public static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        const double Pow25To7 = 6103515625.0;
        static double Deg(double rad) => rad * 180 / Math.PI;
        static double Rad(double deg) => deg * Math.PI / 180;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cBar7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches the a axis for weakly coloured pairs: g is 0.5 at zero mean chroma, about 0.15
        // at 25, and tends to 0 for vivid colours.
        double g = 0.5 * (1 - Math.Sqrt(cBar7 / (cBar7 + Pow25To7)));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        // Moves Atan2's -180..180 into 0..360, so -90 becomes 270; a colour without chroma gets
        // hue 0.
        static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Deg(Math.Atan2(b, a)) + 360) % 360;
        double h1 = Hue(p.B, a1), h2 = Hue(q.B, a2);

        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : h2 - h1;
        // Takes the short way round the circle: from 350 to 10 the raw -340 becomes 20.
        if (dh > 180) dh -= 360;
        else if (dh < -180) dh += 360;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        double lBar = (p.L + q.L) / 2, cBarP = (c1p + c2p) / 2;
        double hBar;
        // A colour without chroma has hue 0, so the sum is simply the other colour's hue.
        // Otherwise the mean must lie on the shorter arc: 350 and 20 give (370 - 360) / 2 = 5, not
        // 185.
        if (c1p * c2p == 0) hBar = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180) hBar = (h1 + h2) / 2;
        else hBar = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar))
                   + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        // A bell curve centred on hue 275, so the rotation term rT matters only for blues, and
        // there only with enough chroma to raise rC.
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double cBarP7 = Math.Pow(cBarP, 7);
        double rC = 2 * Math.Sqrt(cBarP7 / (cBarP7 + Pow25To7));
        double l50 = (lBar - 50) * (lBar - 50);
        double sL = 1 + 0.015 * l50 / Math.Sqrt(20 + l50), sC = 1 + 0.045 * cBarP, sH = 1 + 0.015 * cBarP * t;
        double rT = -Math.Sin(Rad(2 * dTheta)) * rC;
        double fL = dL / sL, fC = dC / sC, fH = dH / sH;
        return Math.Sqrt(fL * fL + fC * fC + fH * fH + rT * fC * fH);
    }

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    public static double Luminance(int r, int g, int b)
    {
        var (lr, lg, lb) = Linear(r, g, b);
        return 0.2126 * lr + 0.7152 * lg + 0.0722 * lb;
    }

    /// <summary>The WCAG contrast ratio of two sRGB colours, from 1 to 21.</summary>
    public static double Contrast((int R, int G, int B) x, (int R, int G, int B) y)
    {
        double a = Luminance(x.R, x.G, x.B), b = Luminance(y.R, y.G, y.B);
        // Max and Min make the argument order irrelevant. The 0.05 keeps the divisor above zero
        // for black: white on black is 1.05 / 0.05 = 21.
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }
}
