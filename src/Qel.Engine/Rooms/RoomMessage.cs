using System.Buffers.Binary;
using System.Text;

namespace Qel.Engine.Rooms;

/// <summary>Raised when a handler pops past the end of an event's payload; the event is dropped.</summary>
public sealed class RoomMessageEndException : Exception
{
    public RoomMessageEndException(string message) : base(message) { }
}

/// <summary>
/// An event's payload: typed values in order, no tags. Byte; unsigned short (2 bytes, little-endian); float
/// (4 bytes IEEE-754, little-endian); short text (a one-byte byte count, then UTF-8).
/// </summary>
public sealed class RoomMessage
{
    public const int MaxBytes = 255;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly List<byte> bytes = new();
    private int read;

    public RoomMessage() { }

    /// <summary>A received payload, to pop from.</summary>
    public RoomMessage(ReadOnlySpan<byte> payload) => bytes.AddRange(payload.ToArray());

    public int Length => bytes.Count;
    /// <summary>On a received event: who sent it (the service's stamp) and whether that was the room's host.</summary>
    public string SenderId { get; internal set; } = "";
    public bool FromHost { get; internal set; }
    public byte[] ToArray() => bytes.ToArray();

    public RoomMessage PushByte(byte v) => Append(stackalloc byte[] { v });

    public RoomMessage PushUShort(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        return Append(b);
    }

    public RoomMessage PushFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        return Append(b);
    }

    /// <summary>A text of more than 255 UTF-8 bytes cannot be counted in one byte: refused, nothing pushed.</summary>
    public RoomMessage PushShortText(string text)
    {
        var encoded = Encoding.UTF8.GetBytes(text ?? "");
        if (encoded.Length > 255) throw new ArgumentException($"a short text holds at most 255 bytes, not {encoded.Length}", nameof(text));
        if (bytes.Count + 1 + encoded.Length > MaxBytes) throw new InvalidOperationException("the message is full");
        bytes.Add((byte)encoded.Length);
        bytes.AddRange(encoded);
        return this;
    }

    public byte PopByte() => Take(1)[0];
    public ushort PopUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public float PopFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public string PopShortText()
    {
        var count = PopByte();
        try { return StrictUtf8.GetString(Take(count)); }
        catch (DecoderFallbackException) { throw new RoomMessageEndException("a short text that is not UTF-8"); }
    }

    private RoomMessage Append(ReadOnlySpan<byte> b)
    {
        if (bytes.Count + b.Length > MaxBytes) throw new InvalidOperationException("the message is full");
        foreach (var x in b) bytes.Add(x);
        return this;
    }

    private byte[] Take(int count)
    {
        if (read + count > bytes.Count) throw new RoomMessageEndException($"popped {count} bytes with {bytes.Count - read} left");
        var r = bytes.GetRange(read, count).ToArray();
        read += count;
        return r;
    }
}
