/*
 * Checks the synthesised sounds by measuring their samples: length, peak, loudness, and likeness
 * to one another. Most tests take their samples through Clip, which renders each name once at
 * 44100 Hz and keeps the result, then judge them with Rms and Correlation. Tests about other
 * rates, repeatability or bad arguments call SoundSynth.Render directly, and the last one checks
 * the WAV encoding alone.
 */
using System.Collections.Concurrent;
using Tumble.Desktop.Audio;
using Tumble.Game.Scenes;

namespace Tumble.Desktop.Tests.Audio;

public class SoundSynthTests
{
    private const int Rate = 44100;
    /// <summary>
    /// The cached arrays are handed out uncopied to several tests, so a test must only read them.
    /// </summary>
    private static readonly ConcurrentDictionary<string, float[]> Rendered = new();

    private static float[] Clip(string name) => Rendered.GetOrAdd(name, n => SoundSynth.Render(n, Rate));

    public static TheoryData<string> AllClips => new(SoundCatalog.All.Select(c => c.Name));

    /// <summary>
    /// Root mean square, summed in double. Dividing by at least 1 makes an empty span give 0
    /// instead of NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_has_its_catalogue_length_stays_below_full_scale_and_is_heard(string name)
    {
        var clip = SoundCatalog.All.Single(c => c.Name == name);
        var s = Clip(name);
        Assert.Equal((int)Math.Round(clip.Length * (double)Rate), s.Length);
        Assert.All(s, x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= 0.95f, $"{name}: sample {x}"));
        Assert.True(s.Max(Math.Abs) > 0.5f, $"{name} is too quiet");
        Assert.True(Rms(s) > 0.03, $"{name} is nearly silent");
        // No click at either end.
        Assert.True(Math.Abs(s[0]) < 0.02f && Math.Abs(s[^1]) < 0.02f, $"{name} starts or stops abruptly");
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(48000)]
    public void Lengths_hold_at_other_sample_rates(int rate)
    {
        // The music tracks are left out. The other clips are rendered afresh, since the cache
        // holds samples for one rate only.
        foreach (var clip in SoundCatalog.All.Where(c => !SoundCatalog.Music.Contains(c)))
            Assert.Equal((int)Math.Round(clip.Length * (double)rate), SoundSynth.Render(clip.Name, rate).Length);
    }

    [Fact]
    public void The_same_clip_comes_out_the_same_every_time()
    {
        // Going through Clip here would compare one cached array with itself and prove nothing.
        Assert.Equal(SoundSynth.Render("shuffle", Rate), SoundSynth.Render("shuffle", Rate));
    }

    [Fact]
    public void The_tracks_are_long_differ_from_each_other_and_end_gently()
    {
        var tracks = SoundCatalog.Music.Select(m => Clip(m.Name)).ToArray();
        Assert.True(tracks.Length >= 3);
        Assert.All(SoundCatalog.Music, m => Assert.True(m.Length >= 40));
        // Twenty seconds is 882,000 samples, which fits because every track has just been checked
        // to last at least 40 seconds.
        int span = 20 * Rate;
        for (int a = 0; a < tracks.Length; a++)
            for (int b = a + 1; b < tracks.Length; b++)
                Assert.InRange(Correlation(tracks[a].AsSpan(0, span), tracks[b].AsSpan(0, span)), -0.2, 0.2);
        foreach (var t in tracks)
        {
            double whole = Rms(t);
            Assert.True(Rms(t.AsSpan(t.Length - Rate / 2)) < 0.1 * whole, "the last half second fades out");
            Assert.True(Rms(t.AsSpan(0, Rate / 2)) > 0.05 * whole, "the track starts right away");
        }
    }

    [Fact]
    public void The_pop_variants_sound_different()
    {
        var pops = SoundCatalog.Pops.Select(p => Clip(p.Name)).ToArray();
        Assert.True(pops.Length >= 3);
        for (int a = 0; a < pops.Length; a++)
            for (int b = a + 1; b < pops.Length; b++)
            {
                // Correlation walks the length of its first span and indexes the second alongside,
                // so both are cut to the shorter pop.
                int n = Math.Min(pops[a].Length, pops[b].Length);
                Assert.True(Correlation(pops[a].AsSpan(0, n), pops[b].AsSpan(0, n)) < 0.9, $"pop {a} and {b} are alike");
            }
    }

    [Fact]
    public void Unknown_clips_and_odd_sample_rates_are_refused()
    {
        Assert.Throws<ArgumentException>(() => SoundSynth.Render("trumpet", Rate));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Render("button", 0));
    }

    [Fact]
    public void Wav_bytes_hold_the_samples_as_16_bit_mono()
    {
        var wav = WavFile.Encode(new[] { 0f, 1f, -1f, 0.5f, 2f }, 8000);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // Five samples of two bytes each follow a 44-byte header, which holds the sample rate at
        // offset 24.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        var samples = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i)).ToArray();
        // Full scale is 32767 both ways, so -1 gives -32767. Half scale is 16383.5 and comes out
        // as 16384, and 2 is held at the maximum.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, samples);
    }

    /// <summary>
    /// Pearson correlation from running sums in one pass: 1 for the same shape at any positive
    /// gain, near 0 for unrelated signals. The second span must be at least as long as the first,
    /// and neither may be constant, or the divisor is zero.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> x, ReadOnlySpan<float> y)
    {
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            sx += x[i]; sy += y[i];
            sxx += (double)x[i] * x[i]; syy += (double)y[i] * y[i]; sxy += (double)x[i] * y[i];
        }
        double cov = sxy - sx * sy / n;
        return cov / Math.Sqrt((sxx - sx * sx / n) * (syy - sy * sy / n));
    }
}
