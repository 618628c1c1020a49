/*
 * Reads an ELF file through one stream that stays open until Dispose. The constructor checks the
 * header and keeps the loaded segments and the raw section table; Find and Read use these to
 * locate symbols and bytes, fetching both from the file on demand. Addresses are the file's own,
 * so a caller adds the library's load base to reach the same place in memory. A missing name or
 * uncovered address gives null, while a table outside the file throws InvalidDataException. Calls
 * share the stream's position, so they must not overlap.
 */
namespace Tidecatcher.Desktop;

/// <summary>
/// A 64-bit little-endian ELF shared library as its file holds it: its functions by name from the full
/// symbol table (which keeps local symbols too), and the bytes at an address of its loaded image.
/// </summary>
internal sealed class ElfImage : IDisposable
{
    public readonly record struct Symbol(ulong Address, ulong Size);

    readonly record struct Segment(ulong Address, ulong FileOffset, ulong FileSize);

    const int SymbolTable = 2, SymbolEntry = 24, FunctionType = 2, Loaded = 1;

    readonly FileStream file;
    readonly byte[] sections;
    readonly int sectionSize, sectionCount;
    readonly List<Segment> segments = [];

    public ElfImage(string path)
    {
        file = File.OpenRead(path);
        try
        {
            var header = ReadFile(0, 64);
            if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            long programs = (long)BitConverter.ToUInt64(header, 0x20);
            int programSize = BitConverter.ToUInt16(header, 0x36), programCount = BitConverter.ToUInt16(header, 0x38);
            sectionSize = BitConverter.ToUInt16(header, 0x3A);
            sectionCount = BitConverter.ToUInt16(header, 0x3C);
            // Larger entries are accepted because the declared size is the stride; smaller ones
            // would make the fixed field offsets below run into the next entry.
            if (programSize < 56 || sectionSize < 64) throw new InvalidDataException("unexpected ELF header sizes");
            var table = ReadFile(programs, programSize * programCount);
            for (int p = 0; p < programCount; p++)
            {
                int at = p * programSize;
                if (BitConverter.ToUInt32(table, at) != Loaded) continue;
                // The file stores the offset before the address, the reverse of Segment's order.
                // The size is that in the file, so zero-filled memory beyond it cannot be read.
                segments.Add(new Segment(BitConverter.ToUInt64(table, at + 0x10), BitConverter.ToUInt64(table, at + 0x08), BitConverter.ToUInt64(table, at + 0x20)));
            }
            sections = ReadFile((long)BitConverter.ToUInt64(header, 0x28), sectionSize * sectionCount);
        }
        catch
        {
            // A constructor that throws leaves the caller nothing to dispose, so the stream is
            // closed here.
            file.Dispose();
            throw;
        }
    }

    /// <summary>The function called <paramref name="name"/>, or null.</summary>
    public Symbol? Find(string name)
    {
        // The closing zero byte forces a whole-name match: "Init" does not match "InitWindow".
        byte[] wanted = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        for (int s = 0; s < sectionCount; s++)
        {
            int at = s * sectionSize;
            if (BitConverter.ToUInt32(sections, at + 4) != SymbolTable) continue;
            int link = (int)BitConverter.ToUInt32(sections, at + 0x28);
            if (link >= sectionCount) continue;
            var symbols = ReadFile((long)BitConverter.ToUInt64(sections, at + 0x18), checked((int)BitConverter.ToUInt64(sections, at + 0x20)));
            int names = link * sectionSize;
            var strings = ReadFile((long)BitConverter.ToUInt64(sections, names + 0x18), checked((int)BitConverter.ToUInt64(sections, names + 0x20)));
            for (int e = 0; e + SymbolEntry <= symbols.Length; e += SymbolEntry)
            {
                // The low four bits hold the type and the high four the binding, so 0x02 (local)
                // and 0x12 (global) both pass.
                if ((symbols[e + 4] & 0xF) != FunctionType) continue;
                long start = BitConverter.ToUInt32(symbols, e);
                if (start + wanted.Length > strings.Length || !strings.AsSpan((int)start, wanted.Length).SequenceEqual(wanted)) continue;
                return new Symbol(BitConverter.ToUInt64(symbols, e + 8), BitConverter.ToUInt64(symbols, e + 16));
            }
        }
        return null;
    }

    /// <summary>The <paramref name="length"/> bytes at <paramref name="address"/> of the loaded image, if the file holds them.</summary>
    public byte[]? Read(ulong address, int length)
    {
        // With address 0x1000, offset 0x400 and file size 0x200, 8 bytes at 0x1010 come from
        // offset 0x410; at 0x11FC they would end at 0x1204, past 0x1200, giving null.
        foreach (var s in segments)
            if (address >= s.Address && address + (ulong)length <= s.Address + s.FileSize)
                return ReadFile(checked((long)(s.FileOffset + (address - s.Address))), length);
        return null;
    }

    byte[] ReadFile(long offset, int length)
    {
        // Checked before allocating, so a corrupt length beyond the file's end reserves no memory.
        if (offset < 0 || length < 0 || offset + length > file.Length) throw new InvalidDataException("ELF table outside the file");
        var bytes = new byte[length];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose() => file.Dispose();
}
