/*
 * Encodes and decodes short lists of simple values as tagged bytes. Encode sends each value
 * through Write; TryDecode walks the buffer with TryRead, which asks BodySize how many bytes
 * follow a tag. Count makes the same walk and the same checks without creating values, so it must
 * accept exactly what TryDecode accepts. A new type needs a tag, a BodySize entry and matching
 * cases in IsSupported, Write and TryRead.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Tidecatcher.Rooms.Contracts;

/// <summary>
/// The wire form of event payloads, room properties and stream values: each value is a tag byte and
/// its little-endian body, values simply follow one another. Only these types travel, so a peer can
/// never make the other side build an arbitrary object.
/// </summary>
public static class RoomValues
{
    /// <summary>
    /// These numbers are the wire format, so changing one makes both sides misread each other's
    /// data.
    /// </summary>
    public const byte TagNull = 0, TagFalse = 1, TagTrue = 2, TagInt = 3, TagFloat = 4, TagString = 5,
        TagVector2 = 6, TagVector3 = 7, TagQuaternion = 8;

    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 1024 bytes hold 1024 ASCII letters but only 512
    /// two-byte ones. It must stay within 65535, as the length travels in two bytes.
    /// </summary>
    public const int MaxStringBytes = 1024;

    /// <summary>
    /// Checks the type only; a string over MaxStringBytes passes here and still makes Write throw.
    /// </summary>
    public static bool IsSupported(object? value) =>
        value is null or bool or int or float or string or Vector2 or Vector3 or Quaternion;

    public static byte[] Encode(IReadOnlyList<object?> values)
    {
        // The capacity is only an estimate; the list grows when long strings need more.
        var buffer = new List<byte>(16 * values.Count);
        foreach (var v in values) Write(buffer, v);
        return buffer.ToArray();
    }

    public static byte[] EncodeOne(object? value) => Encode([value]);

    static void Write(List<byte> into, object? value)
    {
        // Scratch space for one fixed-size body; 16 bytes fit the largest, a quaternion's four
        // floats.
        Span<byte> b = stackalloc byte[16];
        switch (value)
        {
            case null: into.Add(TagNull); break;
            case bool flag: into.Add(flag ? TagTrue : TagFalse); break;
            case int i:
                into.Add(TagInt);
                BinaryPrimitives.WriteInt32LittleEndian(b, i);
                Add(into, b[..4]);
                break;
            case float f:
                into.Add(TagFloat);
                BinaryPrimitives.WriteSingleLittleEndian(b, f);
                Add(into, b[..4]);
                break;
            // The tag is followed by a two-byte length and the text, so "hé" becomes 05 03 00 68
            // C3 A9: three bytes of text for two characters. The length is checked before the cast
            // to ushort, which would otherwise wrap.
            case string s:
                var text = Encoding.UTF8.GetBytes(s);
                if (text.Length > MaxStringBytes) throw new ArgumentException($"A room string is limited to {MaxStringBytes} bytes.");
                into.Add(TagString);
                BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)text.Length);
                Add(into, b[..2]);
                into.AddRange(text);
                break;
            case Vector2 v2: into.Add(TagVector2); Floats(into, b, v2.X, v2.Y); break;
            case Vector3 v3: into.Add(TagVector3); Floats(into, b, v3.X, v3.Y, v3.Z); break;
            case Quaternion q: into.Add(TagQuaternion); Floats(into, b, q.X, q.Y, q.Z, q.W); break;
            default: throw new ArgumentException($"A {value.GetType().Name} cannot be sent through the room service.");
        }
    }

    static void Floats(List<byte> into, Span<byte> b, params ReadOnlySpan<float> fs)
    {
        for (int i = 0; i < fs.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b[(4 * i)..], fs[i]);
        Add(into, b[..(4 * fs.Length)]);
    }

    static void Add(List<byte> into, ReadOnlySpan<byte> bytes)
    {
        foreach (var x in bytes) into.Add(x);
    }

    /// <summary>Reads a whole buffer; false on any malformed or trailing byte.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out object?[] values)
    {
        var list = new List<object?>();
        int at = 0;
        // Each TryRead consumes at least the tag byte, so the loop ends. An empty buffer gives
        // true with no values, and a failure discards the values read so far.
        while (at < data.Length)
        {
            if (!TryRead(data, ref at, out var v))
            {
                values = [];
                return false;
            }
            list.Add(v);
        }
        values = list.ToArray();
        return true;
    }

    public static bool TryDecodeOne(ReadOnlySpan<byte> data, out object? value)
    {
        value = null;
        // An encoded null also leaves value null, so callers must tell it from a failure by the
        // return value.
        if (!TryDecode(data, out var values) || values.Length != 1) return false;
        value = values[0];
        return true;
    }

    /// <summary>
    /// Needs at to be inside the data. On success at stands on the next tag; after a failure its
    /// position means nothing, as the body may already be skipped.
    /// </summary>
    static bool TryRead(ReadOnlySpan<byte> data, ref int at, out object? value)
    {
        value = null;
        byte tag = data[at++];
        int size = BodySize(tag);
        // An unknown tag has size -1 and fails here, as does a body cut short. Comparing with the
        // bytes left keeps Slice within the buffer.
        if (size < 0 || data.Length - at < size) return false;
        var body = data.Slice(at, size);
        at += size;
        switch (tag)
        {
            case TagNull: return true;
            case TagFalse: value = false; return true;
            case TagTrue: value = true; return true;
            case TagInt: value = BinaryPrimitives.ReadInt32LittleEndian(body); return true;
            case TagFloat: value = BinaryPrimitives.ReadSingleLittleEndian(body); return true;
            case TagVector2: value = new Vector2(F(body, 0), F(body, 1)); return true;
            case TagVector3: value = new Vector3(F(body, 0), F(body, 1), F(body, 2)); return true;
            case TagQuaternion: value = new Quaternion(F(body, 0), F(body, 1), F(body, 2), F(body, 3)); return true;
        }
        // Only TagString gets this far, as the other known tags return from the switch. Its fixed
        // body is just the length, and the text follows.
        int length = BinaryPrimitives.ReadUInt16LittleEndian(body);
        if (length > MaxStringBytes || data.Length - at < length) return false;
        try
        {
            // The strict decoder throws on invalid UTF-8 where the default one would put in
            // replacement characters, which keeps the result in step with Utf8.IsValid in Count.
            value = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.Slice(at, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        at += length;
        return true;
    }

    /// <summary>The number of values in a well-formed buffer, or -1; checks without building anything.</summary>
    public static int Count(ReadOnlySpan<byte> data)
    {
        // For 03 01 00 00 00 02, tag 3 skips four bytes and moves at to 5, then tag 2 has no body
        // and moves it to 6, the end, so the count is 2.
        int count = 0, at = 0;
        while (at < data.Length)
        {
            byte tag = data[at++];
            int size = BodySize(tag);
            if (size < 0 || data.Length - at < size) return -1;
            if (tag == TagString)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
                at += 2;
                if (length > MaxStringBytes || data.Length - at < length || !Utf8.IsValid(data.Slice(at, length))) return -1;
                // The two length bytes are already skipped, so only the text remains to be stepped
                // over.
                size = length;
            }
            at += size;
            count++;
        }
        return count;
    }

    public static bool IsNull(ReadOnlySpan<byte> value) => value is [TagNull];

    /// <summary>A position and a rotation, the placement of a networked object.</summary>
    public static bool IsPlacement(ReadOnlySpan<byte> value) => value.Length == 30 && value[0] == TagVector3 && value[13] == TagQuaternion;

    /// <summary>
    /// Gives the bytes that follow the tag, with -1 for an unknown one; for a string that is just
    /// the length field. IsPlacement relies on these sizes: 1 + 12 puts its second tag at index 13,
    /// and 1 + 12 + 1 + 16 makes 30.
    /// </summary>
    static int BodySize(byte tag) => tag switch
    {
        TagNull or TagFalse or TagTrue => 0,
        TagInt or TagFloat => 4,
        TagString => 2,
        TagVector2 => 8,
        TagVector3 => 12,
        TagQuaternion => 16,
        _ => -1,
    };

    /// <summary>
    /// The index counts floats, not bytes, so i = 2 reads from byte 8.
    /// </summary>
    static float F(ReadOnlySpan<byte> body, int i) => BinaryPrimitives.ReadSingleLittleEndian(body[(4 * i)..]);
}
