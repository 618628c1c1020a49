using System.Buffers.Binary;

namespace Tidecatcher.Desktop;

/// <summary>Writes float samples as a 16-bit PCM WAV file image, the form raylib loads from memory.</summary>
internal static class WavEncoder
{
    public const int HeaderSize = 44;

    /// <summary>Bytes the WAV image of <paramref name="sampleCount"/> samples takes; a partial last frame is dropped.</summary>
    public static int EncodedSize(int sampleCount, int channels) => HeaderSize + sampleCount / channels * channels * 2;

    public static byte[] Encode(ReadOnlySpan<float> samples, int frequency, int channels)
    {
        var bytes = new byte[EncodedSize(samples.Length, channels)];
        Encode(samples, frequency, channels, bytes);
        return bytes;
    }

    /// <summary>Writes into <paramref name="output"/>, which must hold <see cref="EncodedSize"/> bytes.</summary>
    public static void Encode(ReadOnlySpan<float> samples, int frequency, int channels, Span<byte> output)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is <= 0 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        // Interleaved frames only: a stray sample at the end would shift every channel after a loop.
        int count = samples.Length / channels * channels;
        int dataBytes = count * 2;
        if (output.Length < HeaderSize + dataBytes) throw new ArgumentException("The output is too small.", nameof(output));

        "RIFF"u8.CopyTo(output);
        BinaryPrimitives.WriteInt32LittleEndian(output[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(output[8..]);
        "fmt "u8.CopyTo(output[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(output[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(output[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(output[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(output[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(output[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(output[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(output[34..], 16);
        "data"u8.CopyTo(output[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(output[40..], dataBytes);

        var data = output[HeaderSize..];
        for (int i = 0; i < count; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(samples[i]));
    }

    /// <summary>One sample in -1..1 as a 16-bit value; out-of-range values clip and NaN is silence.</summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        float v = Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(v * 32767f);
    }
}
