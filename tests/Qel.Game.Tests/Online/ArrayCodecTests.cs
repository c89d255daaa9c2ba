/*
 * Checks the generated array writers and readers against fixed hex strings, then reads the written
 * bytes back. Each array starts with a 16-bit count, low byte first, followed by its elements:
 * packed for ints, four bytes for a float, sixteen for a quaternion. Writers return whether the
 * array was accepted.
 */
using System.Numerics;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net;

namespace Qel.Game.Tests.Online;

/// <summary>The array arguments of network messages, byte for byte.</summary>
public sealed class ArrayCodecTests
{
    /// <summary>
    /// Each packed size occurs once: 240 is F0, 241 is F1 01, 2288 is F9 00 00, 70000 (0x011170) is
    /// FA 70 11 01, and -1 takes FB with four bytes. Null and empty both write a zero count, so
    /// null reads back as empty.
    /// </summary>
    public static IEnumerable<object?[]> Ints => new[]
    {
        new object?[] { new[] { 240, 241, 2288, 70000, -1 }, "0500F0F101F90000FA701101FBFFFFFFFF", new[] { 240, 241, 2288, 70000, -1 } },
        new object?[] { Array.Empty<int>(), "0000", Array.Empty<int>() },
        new object?[] { null, "0000", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_arrays_carry_a_16_bit_count_then_packed_values(int[]? values, string hex, int[] readBack)
    {
        var w = new NetWriter();
        Assert.True(GeneratedNetworkCode._WriteArrayInt32_None(w, values));
        Assert.Equal(hex, Convert.ToHexString(w.Span));
        Assert.Equal(readBack, GeneratedNetworkCode._ReadArrayInt32_None(new NetReader(w.Memory)));
    }

    [Fact]
    public void Floats_are_four_bytes_low_first_and_quaternions_four_floats_x_y_z_w()
    {
        var w = new NetWriter();
        GeneratedNetworkCode._WriteArraySingle_None(w, new[] { 1.0f });
        Assert.Equal("01000000803F", Convert.ToHexString(w.Span));
        Assert.Equal(new[] { 1.0f }, GeneratedNetworkCode._ReadArraySingle_None(new NetReader(w.Memory)));

        var q = new[] { new Quaternion(1, 2, 3, 4), Quaternion.Identity };
        var wq = new NetWriter();
        GeneratedNetworkCode._WriteArrayQuaternion_None(wq, q);
        Assert.Equal(2 + 2 * 16, wq.Length);
        Assert.Equal("0000803F", Convert.ToHexString(wq.Span.Slice(2, 4)));
        Assert.Equal(q, GeneratedNetworkCode._ReadArrayQuaternion_None(new NetReader(wq.Memory)));
    }

    /// <summary>
    /// 65,535 is the largest 16-bit count; one more returns false and marks the writer as failed.
    /// </summary>
    [Theory]
    [InlineData(65_535, true)]
    [InlineData(65_536, false)]
    public void An_array_longer_than_its_count_can_say_is_refused_whole(int length, bool written)
    {
        var w = new NetWriter();
        Assert.Equal(written, GeneratedNetworkCode._WriteArrayInt32_None(w, new int[length]));
        Assert.Equal(written, !w.Failed);
        if (written) Assert.Equal(length, GeneratedNetworkCode._ReadArrayInt32_None(new NetReader(w.Memory)).Length);
    }
}
