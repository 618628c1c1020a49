/*
 * Encodes a pixel buffer as a small but complete PNG and lays out many buffers on one sheet. Write
 * emits the signature, a header, all rows in one compressed chunk and an empty end chunk, and
 * Chunk wraps each with its length and checksum. ContactSheet only builds a new buffer, blending
 * through Over, and the caller passes it to Write.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Art;

/// <summary>Writes RGBA pictures as PNG (zlib stream, CRC-32 per chunk) so a developer can look at them.</summary>
public static class PngFile
{
    static readonly uint[] crcTable = MakeTable();

    public static void Write(string path, PixelBuffer pic)
    {
        using var fs = File.Create(path);
        Write(fs, pic);
    }

    public static void Write(Stream output, PixelBuffer pic)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, pic.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), pic.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        // Each row carries one filter byte ahead of its pixels: a 3 x 2 picture takes (3 * 4 + 1)
        // * 2 = 26 bytes.
        var raw = new byte[(pic.Width * 4 + 1) * pic.Height];
        int k = 0;
        for (int y = 0; y < pic.Height; y++)
        {
            raw[k++] = 0; // no filter
            for (int x = 0; x < pic.Width; x++)
            {
                uint p = pic.Pixels[y * pic.Width + x];
                // Red is in the lowest byte, so shifting upwards yields R, G, B, A whatever the
                // machine's byte order.
                raw[k++] = (byte)p; raw[k++] = (byte)(p >> 8); raw[k++] = (byte)(p >> 16); raw[k++] = (byte)(p >> 24);
            }
        }
        using var packed = new MemoryStream();
        // The compressor writes its last block and checksum when disposed, so its scope must close
        // before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts the data alone, without type or checksum.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum runs over type and data as one sequence, so the inner result is passed on
        // uninverted and flipped only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    public static uint Crc32(ReadOnlySpan<byte> data) => Crc(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    static uint Crc(uint c, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, one per bit of n, with the bit-reversed CRC-32 polynomial; this
            // matches the low-bit-first lookup in Crc.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Pictures side by side in rows on a light backdrop, each scaled to fit a cell.</summary>
    public static PixelBuffer ContactSheet(IReadOnlyList<PixelBuffer> pics, int cell, int columns)
    {
        // Rounds up: 9 pictures in 8 columns need 2 rows. columns must not be zero.
        int rows = (pics.Count + columns - 1) / columns;
        // With no pictures the height would be 0, so at least one pixel is kept.
        var sheet = new PixelBuffer(Math.Max(1, columns * cell), Math.Max(1, rows * cell));
        for (int i = 0; i < sheet.Pixels.Length; i++)
        {
            int x = i % sheet.Width / 16, y = i / sheet.Width / 16;
            sheet.Pixels[i] = ((x + y) & 1) == 0 ? 0xFFE8E2DAu : 0xFFD8D0C8u;
        }
        for (int n = 0; n < pics.Count; n++)
        {
            var p = pics[n];
            // Small pictures are never enlarged. The 4 pixels held back leave a gap between
            // neighbours: a longer side of 400 in a cell of 200 scales by 196 / 400 = 0.49.
            float s = Math.Min(1f, (cell - 4f) / Math.Max(p.Width, p.Height));
            int w = Math.Max(1, (int)(p.Width * s)), h = Math.Max(1, (int)(p.Height * s));
            int ox = n % columns * cell + (cell - w) / 2, oy = n / columns * cell + (cell - h) / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Takes the nearest source pixel; the clamps stop float rounding from stepping
                    // past the last row or column.
                    uint src = p.Pixels[Math.Min(p.Height - 1, (int)(y / s)) * p.Width + Math.Min(p.Width - 1, (int)(x / s))];
                    int di = (oy + y) * sheet.Width + ox + x;
                    sheet.Pixels[di] = Over(src, sheet.Pixels[di]);
                }
        }
        return sheet;
    }

    static uint Over(uint s, uint d)
    {
        uint a = s >> 24;
        if (a == 255) return s;
        if (a == 0) return d;
        // Blends one channel in place: 200 over 100 at alpha 128 gives (200 * 128 + 100 * 127) /
        // 255 = 150. The result is always opaque, which suits the opaque backdrop.
        uint Mix(int sh) => ((((s >> sh) & 0xFF) * a + ((d >> sh) & 0xFF) * (255 - a)) / 255) << sh;
        return Mix(0) | Mix(8) | Mix(16) | 0xFF000000u;
    }
}
