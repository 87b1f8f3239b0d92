using System.Buffers.Binary;

namespace Tumble.Desktop.Audio;

/// <summary>16-bit PCM: the sample format handed to the sound card and the WAV bytes of a streamed track.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    public static short ToPcm16(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    /// <summary>Samples in [-1, 1] to 16-bit integers, rounded and clamped.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return pcm;
    }

    /// <summary>Bytes of the mono 16-bit WAV file of this many samples.</summary>
    public static int EncodedLength(int samples) => HeaderBytes + 2 * samples;

    /// <summary>A complete mono 16-bit WAV file.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        var bytes = new byte[EncodedLength(samples.Length)];
        EncodeTo(samples, sampleRate, bytes);
        return bytes;
    }

    /// <summary>Writes the WAV file into <paramref name="dest"/>, which holds exactly <see cref="EncodedLength"/> bytes.</summary>
    public static void EncodeTo(ReadOnlySpan<float> samples, int sampleRate, Span<byte> dest)
    {
        int dataBytes = 2 * samples.Length;
        if (dest.Length != HeaderBytes + dataBytes) throw new ArgumentException("Destination has the wrong size.", nameof(dest));
        "RIFF"u8.CopyTo(dest);
        BinaryPrimitives.WriteInt32LittleEndian(dest[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(dest[8..]);
        "fmt "u8.CopyTo(dest[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(dest[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(dest[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(dest[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(dest[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(dest[28..], sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(dest[32..], 2);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(dest[34..], 16);             // bits per sample
        "data"u8.CopyTo(dest[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(dest[40..], dataBytes);
        var data = dest[HeaderBytes..];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], ToPcm16(samples[i]));
    }
}
