/*
 * Encodes small clips with WavEncoder and reads the bytes back at fixed offsets of the 44-byte WAV
 * header and the samples behind it. The first test pins the header fields, the table-driven one
 * the conversion of a single sample, and the last one what happens when the samples do not fill a
 * whole frame.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tidecatcher.Desktop.Tests;

public class WavEncoderTests
{
    [Fact]
    public void The_header_describes_16_bit_pcm_of_the_clip()
    {
        var wav = WavEncoder.Encode(new float[8], 22050, 2);

        // Eight floats at two bytes each make 16 data bytes, or four stereo frames.
        Assert.Equal(44 + 16, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes of the file: 60 - 8 = 52.
        Assert.Equal(36 + 16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(22050 * 2 * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
    }

    // sample | 16-bit value written
    public static readonly TheoryData<float, short> Samples = new()
    {
        { 0f, 0 },
        { 1f, 32767 },
        { -1f, -32767 },
        { 0.25f, 8192 },
        { -0.5f, -16384 },
        { 1.7f, 32767 },
        { -3f, -32767 },
        { float.PositiveInfinity, 32767 },
        { float.NegativeInfinity, -32767 },
        { float.NaN, 0 },
    };

    /// <summary>
    /// The scale is 32767 in both directions, so -1 never reaches -32768; 0.25 gives 8191.75,
    /// stored as 8192. NaN becomes silence.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Samples_scale_to_16_bits_little_endian_and_clip_out_of_range(float sample, short expected)
    {
        // The sample under test comes second, so its two bytes start at 46 and a wrong stride
        // would show.
        var wav = WavEncoder.Encode([0.1f, sample], 8000, 1);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2)));
    }

    [Fact]
    public void A_partial_last_frame_is_dropped_so_channels_stay_aligned()
    {
        var wav = WavEncoder.Encode([0.5f, -0.5f, 0.5f, -0.5f, 1f], 44100, 2);

        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(36 + 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        // Offset 6 is the fourth sample, the second channel of the last full frame; the trailing
        // 1f is gone.
        Assert.Equal(-16384, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 6)));
    }
}
