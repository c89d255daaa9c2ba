/*
 * Pins the exact bytes that NetWriter, FrameCodec and MessageId produce, and checks that NetReader
 * takes them back. Most tests write through the Hex helper or FrameCodec.Encode, compare with
 * literal hex, then read the values in the same order and end with Finish, which is true only if
 * no read failed and no byte is left. Writer and reader report trouble through return values and a
 * lasting failed state, not exceptions, so the refusal tests look at those. A change to any
 * expected string here is a change of the protocol between peers.
 */
using System.Numerics;

namespace Qel.Net.Tests;

/// <summary>The byte layouts both peers' builds rely on.</summary>
public sealed class WireFormatTests
{
    private static string Hex(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        // A refused write shows up in Failed, not as an exception, so without this check a test
        // could compare the bytes of a half-done write.
        Assert.False(w.Failed, w.Error);
        return Convert.ToHexString(w.Span);
    }

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Theory]
    [InlineData(0, "00")]
    [InlineData(240, "F0")]
    [InlineData(241, "F101")]
    [InlineData(300, "F13C")]
    [InlineData(2287, "F8FF")]
    [InlineData(2288, "F90000")]
    [InlineData(67823, "F9FFFF")]
    [InlineData(67824, "FAF00801")]
    [InlineData(70000, "FA701101")]
    [InlineData(16_777_215, "FAFFFFFF")]
    [InlineData(16_777_216, "FB00000001")]
    [InlineData(-1, "FBFFFFFFFF")]
    [InlineData(-5, "FBFBFFFFFF")]
    [InlineData(-1412907820, "FBD4BCC8AB")]
    public void Whole_numbers_pack_to_their_bytes_and_read_back(int value, string hex)
    {
        // The value's size picks the length. Up to 240 it is the byte itself; up to 2287, lead F1
        // to F8 and one byte hold the value less 240, so 300 leaves 60 and gives F1 3C; up to
        // 67823, F9 and two bytes hold it less 2288. Above that, FA with three bytes or FB with
        // four holds the plain value, low byte first. Negative numbers are packed as unsigned, so
        // they take five bytes.
        Assert.Equal(hex, Hex(w => w.WriteInt(value)));
        var r = new NetReader(Bytes(hex));
        Assert.Equal(value, r.ReadInt());
        Assert.True(r.Finish());
    }

    [Fact]
    public void Every_packed_length_boundary_reads_back()
    {
        var w = new NetWriter();
        // Values on both sides of each change of length, and of the first change of lead byte: 495
        // is F1 FF and 496 is F2 00.
        uint[] values = [0, 239, 240, 241, 242, 495, 496, 2286, 2287, 2288, 2289, 67822, 67823, 67824, 0xFFFFFE, 0xFFFFFF, 0x1000000, uint.MaxValue];
        foreach (var v in values) w.WritePacked(v);
        var r = new NetReader(w.ToArray());
        // The reads run only as Assert.Equal walks the sequence, so Finish has to come after it.
        Assert.Equal(values, values.Select(_ => r.ReadPacked()));
        Assert.True(r.Finish());
    }

    [Fact]
    public void Floats_texts_vectors_and_colours_have_their_layouts()
    {
        Assert.Equal("0000803F", Hex(w => w.WriteFloat(1f)));
        Assert.Equal("0100", Hex(w => { w.WriteBool(true); w.WriteBool(false); }));
        // The count is of UTF-8 bytes, not characters: é takes two and i one, which makes 3.
        Assert.Equal("0300C3A969", Hex(w => w.WriteText("éi")));
        Assert.Equal("0000", Hex(w => w.WriteText(null)));
        Assert.Equal("0000803F00000040", Hex(w => w.WriteVector2(new Vector2(1, 2))));
        Assert.Equal("0000803F000000400000404000008040", Hex(w => w.WriteQuaternion(new Quaternion(1, 2, 3, 4))));

        var all = new NetWriter();
        all.WriteVector3(new Vector3(1, -2, 3.5f));
        all.WriteQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        all.WriteColor(new Vector4(1, 0, 0.396f, 1));
        all.WriteText("Ada Lovelace");
        var r = new NetReader(all.ToArray());
        Assert.Equal(new Vector3(1, -2, 3.5f), r.ReadVector3());
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), r.ReadQuaternion());
        // 0.396 comes back exactly, which one byte per component could not give: the nearest step,
        // 101/255, is about 0.3961.
        Assert.Equal(new Vector4(1, 0, 0.396f, 1), r.ReadColor());
        Assert.Equal("Ada Lovelace", r.ReadText());
        Assert.True(r.Finish());
    }

    [Fact]
    public void Arrays_carry_a_16_bit_count_and_null_reads_back_empty()
    {
        // The count comes low byte first and each element is packed on its own, so these five take
        // 1, 2, 3, 4 and 5 bytes. Floats below take four bytes each.
        Assert.Equal("0500F0F101F90000FA701101FBFFFFFFFF", Hex(w => w.WriteIntArray([240, 241, 2288, 70000, -1])));
        Assert.Equal("0000", Hex(w => w.WriteIntArray(null)));
        Assert.Equal("0000", Hex(w => w.WriteIntArray([])));
        Assert.Equal("0000", Hex(w => w.WriteFloatArray(null)));
        Assert.Equal("0000", Hex(w => w.WriteQuaternionArray(null)));
        Assert.Equal("02000000803F000000C0", Hex(w => w.WriteFloatArray([1f, -2f])));

        var r = new NetReader(Bytes("0000 0000 0500F0F101F90000FA701101FBFFFFFFFF"));
        // Null and an empty array have the same bytes, so a reader cannot tell them apart and gets
        // an empty array for both.
        Assert.Empty(r.ReadIntArray());
        Assert.Empty(r.ReadQuaternionArray());
        Assert.Equal([240, 241, 2288, 70000, -1], r.ReadIntArray());
        Assert.True(r.Finish());

        var quats = Enumerable.Range(0, 50).Select(i => new Quaternion(i, 0, 0, 1)).ToArray();
        var w = new NetWriter();
        Assert.True(w.WriteQuaternionArray(quats));
        Assert.Equal(quats, new NetReader(w.ToArray()).ReadQuaternionArray());
    }

    [Fact]
    public void An_array_too_long_for_its_count_is_refused_whole_and_its_frame_dropped()
    {
        var w = new NetWriter();
        var keep = w.BeginFrame(MessageTypes.Command);
        w.WriteInt(7);
        Assert.True(w.EndFrame(keep));
        var kept = w.Length;

        var start = w.BeginFrame(MessageTypes.RemoteCall);
        Assert.True(w.WriteIntArray(new int[65_535]));
        Assert.False(w.WriteIntArray(new int[65_536]));
        // One refused write fails the frame: EndFrame cuts the writer back to where the frame
        // began, which also removes the array that did fit. The earlier command frame stays.
        Assert.False(w.EndFrame(start));
        Assert.Equal(kept, w.Length);
        Assert.Contains("65536", w.Error);
        Assert.False(new NetWriter().WriteFloatArray(new float[70_000]));
    }

    [Fact]
    public void A_text_over_its_limit_is_refused_on_write_and_malformed_on_read()
    {
        var w = new NetWriter();
        Assert.False(w.WriteText(new string('x', 1025)));
        // Not even the length prefix is left behind by the refused text.
        Assert.Equal(0, w.Length);
        Assert.True(w.Failed);

        var big = new NetWriter();
        // The larger maxBytes gets an overlong text onto the wire; the reader then applies its own
        // default limit and gives an empty string, not null.
        big.WriteText(new string('x', 2000), maxBytes: 4000);
        var r = new NetReader(big.ToArray());
        Assert.Equal("", r.ReadText());
        Assert.True(r.Malformed);
    }

    /// <summary>
    /// The first text picks the read to try in the test below, and unlisted ones fall to
    /// ReadPacked. "cut packed" has lead FB but two of its four bytes; "array count over body"
    /// claims 65,535 elements with one byte left.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies => new()
    {
        { "empty packed", "" },
        { "cut packed", "FBD4BC" },
        { "bad packed lead", "FC" },
        { "cut float", "000080" },
        { "text past end", "0500616263" },
        { "not UTF-8", "0200FFFE" },
        { "array count over body", "FFFF01" },
        { "left over bytes", "0101" },
        { "bool not 0 or 1", "02" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public void Short_long_and_garbled_bodies_are_malformed_without_throwing(string kind, string hex)
    {
        var r = new NetReader(Bytes(hex));
        switch (kind)
        {
            case "cut float": r.ReadFloat(); break;
            case "text past end": case "not UTF-8": r.ReadText(); break;
            case "array count over body": r.ReadIntArray(); break;
            case "left over bytes": r.ReadByte(); break;
            case "bool not 0 or 1": r.ReadBool(); break;
            default: r.ReadPacked(); break;
        }
        // In the "left over bytes" case the read itself succeeds, and Finish finds the fault. It
        // also marks the reader, so the ReadInt below gives 0 although a byte of 01 is still
        // there.
        Assert.False(r.Finish());
        Assert.NotNull(r.Problem);
        // Reads after the fault yield defaults and stay malformed.
        Assert.Equal(0, r.ReadInt());
        Assert.True(r.Malformed);
    }

    /// <summary>
    /// In the third text, c is a command (type 5) and r a remote call (type 2); i30 or f12 names an
    /// int 30 or a float 12 at the end. The length counts the body only: Cmd_BladestormHeals has 5
    /// bytes of id, 1 of object and 4 of float, so 0A.
    /// </summary>
    public static TheoryData<string, string, string> Messages => new()
    {
        // message, frame as the other build writes it, what it is
        { "Cmd_Heroic_Strike", "06 00 05 00 FB D4 BC C8 AB 03", "c" },
        { "Rpc_Heroic_Strike", "06 00 02 00 FB 2A 72 C8 56 03", "r" },
        { "Cmd_SendEnergy", "07 00 05 00 FB 99 9A 74 9A 03 1E", "c:i30" },
        { "Cmd_BladestormHeals", "0A 00 05 00 FB 71 29 3D C6 03 00 00 40 41", "c:f12" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Ability_messages_of_object_3_are_byte_exact(string method, string frameHex, string shape)
    {
        var command = shape.StartsWith('c');
        var bytes = FrameCodec.Encode(command ? MessageTypes.Command : MessageTypes.RemoteCall, w =>
        {
            // Reads must follow this order, id, object, then argument, because the body carries no
            // field names or types.
            w.WriteInt(MessageId.Of("Abilities_on", command, method));
            w.WritePacked(3);
            if (shape.EndsWith("i30")) w.WriteInt(30);
            if (shape.EndsWith("f12")) w.WriteFloat(12f);
        });
        Assert.Equal(Bytes(frameHex), bytes);

        var frames = new List<Frame>();
        Assert.True(FrameCodec.Split(bytes, frames));
        var r = new NetReader(Assert.Single(frames).Body);
        Assert.Equal(MessageId.Of("Abilities_on", command, method), r.ReadInt());
        Assert.Equal(3u, r.ReadPacked());
        if (shape.EndsWith("i30")) Assert.Equal(30, r.ReadInt());
        if (shape.EndsWith("f12")) Assert.Equal(12f, r.ReadFloat());
        Assert.True(r.Finish());
    }

    [Fact]
    public void The_kick_and_a_timed_remote_call_are_byte_exact()
    {
        Assert.Equal(Bytes("00 00 30 00"), FrameCodec.Encode(MessageTypes.Kick));
        Assert.Equal(Bytes("0A 00 02 00 FB 7D 01 08 0B 07 00 00 AC 41"), FrameCodec.Encode(MessageTypes.RemoteCall, w =>
        {
            w.WriteInt(MessageId.Of("Score_Sender", false, "Rpc_Send_Time"));
            w.WritePacked(7);
            w.WriteFloat(21.5f);
        }));
    }

    [Theory]
    [InlineData("Abilities_on:Cmd:Cmd_Heroic_Strike", 0xABC8BCD4u)]
    [InlineData("Abilities_on:Rpc:Rpc_Heroic_Strike", 0x56C8722Au)]
    [InlineData("Abilities_on:Rpc:Rpc_Cleave_attack", 0x67943300u)]
    [InlineData("Abilities_onPROVA:Cmd:Cmd_Heroic_Strike", 0x541F86E0u)]
    [InlineData("Abilities_on_OLD:Cmd:Cmd_Heroic_Strike", 0x10BC9D1Cu)]
    [InlineData("Abilities_on:Cmd:Cmd_SendEnergy", 0x9A749A99u)]
    [InlineData("Abilities_on:Cmd:Cmd_BladestormHeals", 0xC63D2971u)]
    [InlineData("Abilities_on:Rpc:Rpc_Bomb", 0x02B1C1B5u)]
    [InlineData("ManagerTolm:Cmd:CmdSend_ID", 0x53960E49u)]
    [InlineData("Score_Sender:Rpc:Rpc_Send_Time", 0x0B08017Du)]
    [InlineData("LobbyPlayer:Rpc:Rpc_SEND", 0x005B5C3Au)]
    [InlineData("LobbyPlayer:Cmd:CmdNameChanged", 0xAF9E7CB2u)]
    [InlineData("GameManagerLevel1_online:Rpc:RpcSendRotAst", 0x01679833u)]
    public void Message_ids_follow_the_hash_rule(string text, uint id)
    {
        // Ids from 0x80000000 up do not fit a positive int, so unchecked keeps their bits and
        // makes them negative.
        Assert.Equal(unchecked((int)id), MessageId.Of(text));
        var parts = text.Split(':');
        // The three-part form must hash the same "class:Cmd or Rpc:method" text. The class counts
        // too: Cmd_Heroic_Strike has a different id in each of its three classes.
        Assert.Equal(unchecked((int)id), MessageId.Of(parts[0], parts[1] == "Cmd", parts[2]));
    }

    [Fact]
    public void An_id_below_2_to_the_24_packs_shorter_than_5_bytes()
    {
        // 0x005B5C3A fits in three bytes, so this id takes four with its lead; code that skips a
        // fixed five bytes would misread the body.
        Assert.Equal("FA3A5C5B", Hex(w => w.WriteInt(MessageId.Of("LobbyPlayer:Rpc:Rpc_SEND"))));
        Assert.Equal("FB490E9653", Hex(w => w.WriteInt(MessageId.Of("ManagerTolm:Cmd:CmdSend_ID"))));
    }

    [Fact]
    public void A_packet_splits_into_its_frames_and_stops_at_a_length_past_its_end()
    {
        var packet = Bytes("00 00 30 00" + "06 00 05 00 FB D4 BC C8 AB 03" + "02 00 0F 00 AA BB");
        var frames = new List<Frame>();
        Assert.True(FrameCodec.Split(packet, frames));
        Assert.Equal([(short)48, (short)5, (short)15], frames.Select(f => f.Type));
        Assert.Equal("AABB", Convert.ToHexString(frames[2].Body.Span));

        frames.Clear();
        // The second header claims 9 bytes of body and only 2 follow, so Split returns false, yet
        // the whole frame before it stays in the list. A caller must check the result before using
        // the frames.
        Assert.False(FrameCodec.Split(Bytes("00 00 30 00" + "09 00 05 00 FB D4"), frames));
        Assert.Single(frames);
        frames.Clear();
        // Three bytes are less than the four-byte header, so no frame can be read at all.
        Assert.False(FrameCodec.Split(Bytes("00 00 30"), frames));
        Assert.Empty(frames);
    }
}
