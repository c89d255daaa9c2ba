/*
 * Picks, per type, the pair of delegates that puts a value into a NetWriter and takes it back from
 * a NetReader. The choice is made once for each closed type, in the static constructor, and kept
 * in two read-only fields, so later calls cost only a delegate invocation. SyncFields relies on
 * this for its fields, and touches Write while declaring one so that an unsupported type fails
 * there.
 */
using System.Numerics;
using Qel.Net;

namespace Qel.Engine.Networking;

/// <summary>How a value of type <typeparamref name="V"/> travels in a message or a synchronised field.</summary>
public static class NetValue<V>
{
    /// <summary>
    /// Adds no type tag, so the receiver must read with the same V: a uint goes out packed, an int
    /// through WriteInt.
    /// </summary>
    public static readonly Action<NetWriter, V> Write;
    /// <summary>
    /// Callers check the reader's Malformed flag before keeping the result, as SyncFields does.
    /// </summary>
    public static readonly Func<NetReader, V> Read;

    /// <summary>
    /// Types match exactly: an enum or int? does not match int and throws, which callers see as a
    /// TypeInitializationException on every access.
    /// </summary>
    static NetValue()
    {
        (Delegate w, Delegate r) pair = typeof(V) switch
        {
            var t when t == typeof(int) => ((Delegate)(Action<NetWriter, int>)((x, v) => x.WriteInt(v)), (Func<NetReader, int>)(x => x.ReadInt())),
            var t when t == typeof(uint) => ((Delegate)(Action<NetWriter, uint>)((x, v) => x.WritePacked(v)), (Func<NetReader, uint>)(x => x.ReadPacked())),
            var t when t == typeof(byte) => ((Delegate)(Action<NetWriter, byte>)((x, v) => x.WriteByte(v)), (Func<NetReader, byte>)(x => x.ReadByte())),
            var t when t == typeof(float) => ((Delegate)(Action<NetWriter, float>)((x, v) => x.WriteFloat(v)), (Func<NetReader, float>)(x => x.ReadFloat())),
            var t when t == typeof(bool) => ((Delegate)(Action<NetWriter, bool>)((x, v) => x.WriteBool(v)), (Func<NetReader, bool>)(x => x.ReadBool())),
            var t when t == typeof(string) => ((Delegate)(Action<NetWriter, string>)((x, v) => x.WriteText(v)), (Func<NetReader, string>)(x => x.ReadText())),
            var t when t == typeof(Vector2) => ((Delegate)(Action<NetWriter, Vector2>)((x, v) => x.WriteVector2(v)), (Func<NetReader, Vector2>)(x => x.ReadVector2())),
            var t when t == typeof(Vector3) => ((Delegate)(Action<NetWriter, Vector3>)((x, v) => x.WriteVector3(v)), (Func<NetReader, Vector3>)(x => x.ReadVector3())),
            var t when t == typeof(Quaternion) => ((Delegate)(Action<NetWriter, Quaternion>)((x, v) => x.WriteQuaternion(v)), (Func<NetReader, Quaternion>)(x => x.ReadQuaternion())),
            var t when t == typeof(Color) => ((Delegate)(Action<NetWriter, Color>)((x, v) => x.WriteColor(new Vector4(v.r, v.g, v.b, v.a))),
                (Func<NetReader, Color>)(x => { var c = x.ReadColor(); return new Color(c.X, c.Y, c.Z, c.W); })),
            var t when t == typeof(int[]) => ((Delegate)(Action<NetWriter, int[]>)((x, v) => x.WriteIntArray(v)), (Func<NetReader, int[]>)(x => x.ReadIntArray())),
            var t when t == typeof(float[]) => ((Delegate)(Action<NetWriter, float[]>)((x, v) => x.WriteFloatArray(v)), (Func<NetReader, float[]>)(x => x.ReadFloatArray())),
            var t when t == typeof(Quaternion[]) => ((Delegate)(Action<NetWriter, Quaternion[]>)((x, v) => x.WriteQuaternionArray(v)), (Func<NetReader, Quaternion[]>)(x => x.ReadQuaternionArray())),
            _ => throw new NotSupportedException($"{typeof(V).Name} cannot travel in a network message."),
        };
        // The cast compiles for any arm, so a delegate of the wrong type, such as uint under int,
        // fails only here at run time.
        Write = (Action<NetWriter, V>)pair.w;
        Read = (Func<NetReader, V>)pair.r;
    }
}
