/*
 * Walks a position through one message body and turns its bytes back into numbers, texts, vectors
 * and arrays, in the order the caller asks for them. The reads draw their bytes through Take,
 * which alone advances the position and hands out nothing once a fault is set. That fault stays
 * until Reset, so a caller can read a whole message without checking between fields and call
 * Finish once at the end. If Finish returns false, the values already read must be discarded,
 * since some may be defaults.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Qel.Net;

/// <summary>
/// Reads what <see cref="NetWriter"/> wrote. Reading past the end, an over-long or invalid text, or an
/// impossible array count marks the body <see cref="Malformed"/> and yields defaults; nothing throws.
/// A body is well formed only if it was read exactly to its end (<see cref="Finish"/>).
/// </summary>
public sealed class NetReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw, which ReadText turns into a fault; the stock
    /// Encoding.UTF8 would quietly put replacement characters in the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private ReadOnlyMemory<byte> data;
    private int position;

    public NetReader() { }
    public NetReader(ReadOnlyMemory<byte> data) => Reset(data);

    public void Reset(ReadOnlyMemory<byte> body)
    {
        data = body;
        position = 0;
        Malformed = false;
        Problem = null;
    }

    public int Position => position;
    public int Remaining => data.Length - position;
    public bool Malformed { get; private set; }
    /// <summary>What was wrong, for the log line.</summary>
    public string? Problem { get; private set; }
    public ReadOnlyMemory<byte> Rest => data[position..];

    /// <summary>
    /// The first fault wins: later calls return at once, so Problem names the cause and not a
    /// follow-on error.
    /// </summary>
    public void MarkMalformed(string problem)
    {
        if (Malformed) return;
        Malformed = true;
        Problem = problem;
    }

    /// <summary>True when the body was read exactly to its end without a fault; a body with bytes left over is malformed too.</summary>
    public bool Finish()
    {
        if (!Malformed && Remaining != 0) MarkMalformed($"{Remaining} bytes left unread");
        return !Malformed;
    }

    /// <summary>
    /// An empty span signals failure to the fixed-size reads, which ask for at least one byte. A
    /// count of 0 also gives an empty span but is no fault, so ReadText checks Malformed instead. A
    /// refused read leaves the position where it was.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        if (Malformed) return default;
        if (count > Remaining)
        {
            MarkMalformed($"read past the end ({count} bytes wanted, {Remaining} left)");
            return default;
        }
        var span = data.Span.Slice(position, count);
        position += count;
        return span;
    }

    public byte ReadByte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }
    public ushort ReadUShort() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
    public short ReadShort() { var s = Take(2); return s.IsEmpty ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(s); }
    public ulong ReadUInt64() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt64LittleEndian(s); }
    public float ReadFloat() { var s = Take(4); return s.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(s); }
    /// <summary>
    /// The span is a view into the body, not a copy, so a caller that keeps the bytes must copy
    /// them.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1) MarkMalformed($"a boolean byte of {b}");
        return b == 1;
    }

    /// <summary>
    /// The first byte is either the value itself (0 to 240) or selects the form of the rest,
    /// mirroring NetWriter.WritePacked. For example, bytes 242, 5 give (242 - 241) * 256 + 5 + 240
    /// = 501, and 248, 255 give 2287, the top of the two-byte form.
    /// </summary>
    public uint ReadPacked()
    {
        var first = ReadByte();
        if (Malformed) return 0;
        if (first <= 240) return first;
        if (first <= 248)
        {
            var s = Take(1);
            return s.IsEmpty ? 0 : (uint)((first - 241) * 256 + s[0] + 240);
        }
        if (first == 249)
        {
            // High byte first here, unlike the longer forms below: 249, 1, 2 gives 2288 + 256 + 2
            // = 2546.
            var s = Take(2);
            return s.IsEmpty ? 0 : (uint)(2288 + s[0] * 256 + s[1]);
        }
        if (first == 250)
        {
            var s = Take(3);
            return s.IsEmpty ? 0 : (uint)(s[0] | s[1] << 8 | s[2] << 16);
        }
        if (first == 251)
        {
            var s = Take(4);
            return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s);
        }
        MarkMalformed($"a packed number starting with {first}");
        return 0;
    }

    /// <summary>
    /// Reinterprets the 32 bits, so 251 followed by four bytes of 255 reads as -1.
    /// </summary>
    public int ReadInt() => unchecked((int)ReadPacked());

    public string ReadText(int maxBytes = NetWriter.DefaultTextLimit)
    {
        var count = ReadUShort();
        if (Malformed) return "";
        if (count > maxBytes)
        {
            MarkMalformed($"a text of {count} bytes is over the limit of {maxBytes}");
            return "";
        }
        var bytes = Take(count);
        if (Malformed) return "";
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            MarkMalformed("a text that is not UTF-8");
            return "";
        }
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
    public Vector4 ReadColor() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public int[] ReadIntArray() => ReadArray(1, static r => r.ReadInt());
    public float[] ReadFloatArray() => ReadArray(4, static r => r.ReadFloat());
    public Quaternion[] ReadQuaternionArray() => ReadArray(16, static r => r.ReadQuaternion());

    /// <summary>A 16-bit count, then the elements; count 0 reads as empty. A count the body cannot hold is malformed, before anything is allocated.</summary>
    public T[] ReadArray<T>(int minElementBytes, Func<NetReader, T> element)
    {
        // minElementBytes is the smallest size one element can have on the wire. 1,000 floats at 4
        // bytes need 4,000 bytes, so with 100 left the count is refused; the long product cannot
        // overflow.
        var count = ReadUShort();
        if (Malformed || count == 0) return [];
        if ((long)count * minElementBytes > Remaining)
        {
            MarkMalformed($"an array of {count} elements in {Remaining} bytes");
            return [];
        }
        var values = new T[count];
        // Stops at the first faulty element, and the partly filled array is then dropped for an
        // empty one.
        for (var i = 0; i < count && !Malformed; i++) values[i] = element(this);
        return Malformed ? [] : values;
    }
}
