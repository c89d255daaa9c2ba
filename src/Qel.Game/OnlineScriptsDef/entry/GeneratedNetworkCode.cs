using System.Numerics;
using Qel.Net;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The array arguments of network messages: a 16-bit count, then the elements. These are the codec's own readers
/// and writers, which the messages use, so the two never disagree; a write over 65,535 elements is refused whole.
/// </summary>
public static class GeneratedNetworkCode
{
    public static bool _WriteArrayInt32_None(NetWriter writer, int[]? value) => writer.WriteIntArray(value);
    public static int[] _ReadArrayInt32_None(NetReader reader) => reader.ReadIntArray();
    public static bool _WriteArraySingle_None(NetWriter writer, float[]? value) => writer.WriteFloatArray(value);
    public static float[] _ReadArraySingle_None(NetReader reader) => reader.ReadFloatArray();
    public static bool _WriteArrayQuaternion_None(NetWriter writer, Quaternion[]? value) => writer.WriteQuaternionArray(value);
    public static Quaternion[] _ReadArrayQuaternion_None(NetReader reader) => reader.ReadQuaternionArray();
}
