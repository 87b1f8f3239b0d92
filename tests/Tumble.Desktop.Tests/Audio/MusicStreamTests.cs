using Tumble.Desktop.Audio;
using Tumble.Game.Scenes;

namespace Tumble.Desktop.Tests.Audio;

public class MusicStreamTests
{
    private const int Rate = 44100;

    /// <summary>FNV-1a over the 16-bit samples the sound card gets.</summary>
    private static ulong Fingerprint(ReadOnlySpan<float> samples)
    {
        ulong h = 14695981039346656037;
        foreach (var s in samples) h = (h ^ (ushort)WavFile.ToPcm16(s)) * 1099511628211;
        return h;
    }

    // What the tracks sounded like when they were rendered whole into one buffer: made a piece
    // at a time they must not change by one sample.
    [Theory]
    [InlineData(0, 2116800, 1411669151230976302UL)]
    [InlineData(1, 2293200, 10055113854979738597UL)]
    [InlineData(2, 1940400, 5107009445708868904UL)]
    public void Every_track_streamed_in_uneven_pieces_sounds_exactly_as_before(int track, int samples, ulong fingerprint)
    {
        var clip = SoundCatalog.Music[track];
        Assert.Equal(samples, SoundSynth.SampleCount(clip.Length, Rate));

        var stream = new MusicStream(track, samples, Rate);
        var all = new float[samples];
        var piece = new float[5000];
        int at = 0, k = 0;
        while (true)
        {
            // Piece sizes from one sample up, as a sound card's requests might come.
            int got = stream.Read(piece.AsSpan(0, 1 + (k++ * 977) % piece.Length));
            if (got == 0) break;
            piece.AsSpan(0, got).CopyTo(all.AsSpan(at));
            at += got;
        }
        Assert.Equal(samples, at);
        Assert.Equal(fingerprint, Fingerprint(all));
        Assert.Equal(fingerprint, Fingerprint(SoundSynth.Render(clip.Name, Rate)));

        // Started again, and started part-way, it carries on with the same samples.
        var again = stream.Restart();
        again.SkipTo(samples / 3);
        var rest = new float[samples];
        int n = again.Read(rest);
        Assert.Equal(samples - samples / 3, n);
        Assert.True(all.AsSpan(samples / 3).SequenceEqual(rest.AsSpan(0, n)));
    }
}
