using System.Buffers.Binary;

namespace Qel.Net;

/// <summary>One message in a packet: its type and its body (the bytes after the four-byte header).</summary>
public readonly record struct Frame(short Type, ReadOnlyMemory<byte> Body);

/// <summary>
/// Frames are a little-endian u16 body length, an i16 type, then the body; a packet carries one or more.
/// </summary>
public static class FrameCodec
{
    public const int HeaderSize = 4;

    /// <summary>
    /// Splits a packet into frames in order. False when the packet ends inside a header or a frame's length
    /// runs past it; the frames before the fault are still returned, nothing after it.
    /// </summary>
    public static bool Split(ReadOnlyMemory<byte> packet, List<Frame> into)
    {
        var offset = 0;
        var span = packet.Span;
        while (offset < span.Length)
        {
            if (span.Length - offset < HeaderSize) return false;
            var length = BinaryPrimitives.ReadUInt16LittleEndian(span[offset..]);
            var type = BinaryPrimitives.ReadInt16LittleEndian(span[(offset + 2)..]);
            if (offset + HeaderSize + length > span.Length) return false;
            into.Add(new Frame(type, packet.Slice(offset + HeaderSize, length)));
            offset += HeaderSize + length;
        }
        return true;
    }

    /// <summary>A whole frame as bytes, for tests and one-off sends.</summary>
    public static byte[] Encode(short type, Action<NetWriter>? body = null)
    {
        var w = new NetWriter();
        var start = w.BeginFrame(type);
        body?.Invoke(w);
        return w.EndFrame(start) ? w.ToArray() : throw new InvalidOperationException(w.Error);
    }
}

/// <summary>Frame types the other peer's build relies on; 0 to 47 are kept for the layer.</summary>
public static class MessageTypes
{
    public const short RemoteCall = 2;
    public const short Command = 5;
    public const short Kick = 48;
    /// <summary>Types below this are the layer's own; games register theirs from here up.</summary>
    public const short FirstCustom = 48;
}

/// <summary>
/// Message ids: over "class:Cmd:method" or "class:Rpc:method", h = h × 31 + each character's code, wrapping
/// at 32 bits. Declared as a signed int, sent as its unsigned bit pattern.
/// </summary>
public static class MessageId
{
    public static int Of(string text)
    {
        var h = 0u;
        foreach (var c in text) h = unchecked(h * 31u + c);
        return unchecked((int)h);
    }

    /// <summary>The id of a command or remote call of a class (its bare name, no namespace).</summary>
    public static int Of(string className, bool command, string method) => Of($"{className}:{(command ? "Cmd" : "Rpc")}:{method}");
}
