using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Qel.Net;

/// <summary>
/// Writes message bodies and frames: packed whole numbers, little-endian floats, one-byte booleans,
/// length-prefixed UTF-8 texts and 16-bit-counted arrays. A value that cannot be written as asked
/// (a text over its limit, an array over 65,535 elements, a frame over 65,535 bytes) writes nothing
/// and leaves <see cref="Error"/> set; the caller then sends nothing.
/// </summary>
public sealed class NetWriter
{
    public const int MaxArrayCount = ushort.MaxValue;
    public const int DefaultTextLimit = 1024;

    private byte[] buffer;
    private int length;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(capacity, 16)];

    public int Length => length;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, length);
    public byte[] ToArray() => Span.ToArray();

    /// <summary>Why the last refused write was refused; null while everything written was valid.</summary>
    public string? Error { get; private set; }
    public bool Failed => Error != null;

    public void Reset()
    {
        length = 0;
        Error = null;
    }

    /// <summary>Cuts back to an earlier length (drops a frame that turned out invalid).</summary>
    public void Truncate(int newLength)
    {
        if (newLength < 0 || newLength > length) throw new ArgumentOutOfRangeException(nameof(newLength));
        length = newLength;
    }

    public void Fail(string reason) => Error ??= reason;

    private Span<byte> Grow(int count)
    {
        if (length + count > buffer.Length)
        {
            var bigger = new byte[Math.Max(buffer.Length * 2, length + count)];
            buffer.AsSpan(0, length).CopyTo(bigger);
            buffer = bigger;
        }
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void WriteUInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    /// <summary>An unsigned 32-bit value in 1 to 5 bytes.</summary>
    public void WritePacked(uint v)
    {
        if (v <= 240)
        {
            WriteByte((byte)v);
        }
        else if (v <= 2287)
        {
            var s = Grow(2);
            s[0] = (byte)((v - 240) / 256 + 241);
            s[1] = (byte)((v - 240) % 256);
        }
        else if (v <= 67823)
        {
            var s = Grow(3);
            s[0] = 249;
            s[1] = (byte)((v - 2288) / 256);
            s[2] = (byte)((v - 2288) % 256);
        }
        else if (v <= 0xFFFFFF)
        {
            var s = Grow(4);
            s[0] = 250;
            s[1] = (byte)v;
            s[2] = (byte)(v >> 8);
            s[3] = (byte)(v >> 16);
        }
        else
        {
            var s = Grow(5);
            s[0] = 251;
            BinaryPrimitives.WriteUInt32LittleEndian(s[1..], v);
        }
    }

    /// <summary>A signed int as the packed form of its bit pattern (negative ints take 5 bytes).</summary>
    public void WriteInt(int v) => WritePacked(unchecked((uint)v));

    /// <summary>A text as its UTF-8 byte count (16 bits) and bytes; null writes as empty. False, nothing written, over the limit.</summary>
    public bool WriteText(string? text, int maxBytes = DefaultTextLimit)
    {
        text ??= "";
        var count = Encoding.UTF8.GetByteCount(text);
        if (count > Math.Min(maxBytes, ushort.MaxValue))
        {
            Fail($"a text of {count} bytes is over the limit of {maxBytes}");
            return false;
        }
        WriteUShort((ushort)count);
        Encoding.UTF8.GetBytes(text, Grow(count));
        return true;
    }

    public void WriteVector2(Vector2 v) { WriteFloat(v.X); WriteFloat(v.Y); }
    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }
    /// <summary>A colour as r, g, b, a.</summary>
    public void WriteColor(Vector4 rgba) { WriteFloat(rgba.X); WriteFloat(rgba.Y); WriteFloat(rgba.Z); WriteFloat(rgba.W); }

    public bool WriteIntArray(int[]? values) => WriteArray(values, static (w, v) => w.WriteInt(v));
    public bool WriteFloatArray(float[]? values) => WriteArray(values, static (w, v) => w.WriteFloat(v));
    public bool WriteQuaternionArray(Quaternion[]? values) => WriteArray(values, static (w, v) => w.WriteQuaternion(v));

    /// <summary>
    /// A 16-bit count, then the elements in index order; null writes as count 0. An array longer than the
    /// count can say is refused whole rather than sent with a cut count the reader would misread.
    /// </summary>
    public bool WriteArray<T>(T[]? values, Action<NetWriter, T> element)
    {
        if (values == null)
        {
            WriteUShort(0);
            return true;
        }
        if (values.Length > MaxArrayCount)
        {
            Fail($"an array of {values.Length} elements is over the limit of {MaxArrayCount}");
            return false;
        }
        WriteUShort((ushort)values.Length);
        foreach (var v in values) element(this, v);
        return true;
    }

    // ---- frames ----

    /// <summary>Starts a frame: length placeholder, then the type. Returns where it starts, for <see cref="EndFrame"/>.</summary>
    public int BeginFrame(short type)
    {
        var start = length;
        WriteUShort(0);
        WriteShort(type);
        return start;
    }

    /// <summary>Fills in the length of the frame begun at <paramref name="start"/>. False (frame dropped) if any write in it failed or it is too long.</summary>
    public bool EndFrame(int start)
    {
        var bodyLength = length - start - FrameCodec.HeaderSize;
        if (!Failed && bodyLength > ushort.MaxValue) Fail($"a frame body of {bodyLength} bytes is over the limit of {ushort.MaxValue}");
        if (Failed)
        {
            length = start;
            return false;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(start), (ushort)bodyLength);
        return true;
    }
}
