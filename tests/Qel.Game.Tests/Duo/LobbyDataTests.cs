/*
 * Pins the rules for text that reaches the lobby from other players, by calling the parsing and
 * display helpers directly with no game running. Room data must survive a trip through JSON and
 * unreadable data must come back as null, levels must be strict decimals, and names must be
 * escaped before they are shown. The last cases fix the level bands that colour a player row and
 * the length bands that shrink a room name.
 */
using Qel.Engine.UI;

namespace Qel.Game.Tests.Duo;

/// <summary>The room's custom data as the lobby service carries it, and how peer texts are read and shown.</summary>
public sealed class LobbyDataTests
{
    [Fact]
    public void Room_data_is_the_json_of_its_fields_in_order()
    {
        var data = new RoomCustomData { name = "Orion" };
        data.team1.players.Add("Voyager7");
        Assert.Equal("{\"name\":\"Orion\",\"team1\":{\"players\":[\"Voyager7\"]},\"team2\":{\"players\":[]}}", data.ToJson());
        // The way back is checked field by field, so a change to the JSON shape has to keep both
        // directions in step.
        var back = RoomCustomData.FromJson(data.ToJson())!;
        Assert.Equal("Orion", back.name);
        Assert.Equal(new[] { "Voyager7" }, back.team1.players);
        Assert.Empty(back.team2.players);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("not json", false)]
    [InlineData("[1,2]", false)]
    [InlineData("{\"name\":5}", false)]
    [InlineData("{\"name\":\"A\",\"team1\":{\"players\":\"x\"}}", false)]
    [InlineData("{\"name\":\"Orion\"}", true)]
    [InlineData("{\"name\":\"Orion\",\"team1\":null,\"team2\":{\"players\":null}}", true)]
    public void A_text_that_does_not_read_as_a_room_counts_as_none_and_missing_teams_are_empty(string json, bool reads)
    {
        var data = RoomCustomData.FromJson(json);
        Assert.Equal(reads, data != null);
        // A room that does read has usable player lists even where the JSON left out a team or
        // held null, so callers can count them without a null check.
        if (data != null) Assert.Equal((0, 0), (data.team1.players.Count, data.team2.players.Count));
    }

    /// <summary>
    /// Signs, spaces, fractions and a non-Latin digit that Unicode also counts as decimal all give
    /// null, as does 10000, one past the top.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("12", 12)]
    [InlineData("9999", 9999)]
    [InlineData("10000", null)]
    [InlineData("-3", null)]
    [InlineData("+3", null)]
    [InlineData(" 3", null)]
    [InlineData("٣", null)]
    [InlineData("3.0", null)]
    [InlineData("", null)]
    public void A_level_is_plain_decimal_from_0_to_9999(string text, int? level) => Assert.Equal(level, PeerText.Level(text));

    [Fact]
    public void Peer_names_are_shown_escaped_and_room_names_cut_to_21()
    {
        Assert.Equal(RichText.Escape("<color=red>Zed</color>"), PeerText.Show("<color=red>Zed</color>"));
        var shown = PeerText.RoomName("<b>" + new string('x', 30));
        // The cut comes before the escaping and counts raw characters: the 3 of the tag and 18 of
        // the 30 x's make 21.
        Assert.Equal(RichText.Escape("<b>" + new string('x', 18)), shown);
    }

    /// <summary>
    /// Null means the level has no colour of its own, as at 1 and 257, just outside the coloured
    /// range of 2 to 256.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, 106)]
    [InlineData(4, 106)]
    [InlineData(5, 14)]
    [InlineData(7, 0)]
    [InlineData(10, 109)]
    [InlineData(14, 109)]
    [InlineData(15, 126)]
    [InlineData(256, 126)]
    [InlineData(257, null)]
    public void Player_rows_take_the_colour_of_their_level(int level, int? red)
    {
        var c = LobbyGUI.LevelColour(level);
        Assert.Equal(red, c is { } v ? (int)Math.Round(v.r * 255) : null);
    }

    [Theory]
    [InlineData(14, 0)]
    [InlineData(15, 3)]
    [InlineData(17, 3)]
    [InlineData(18, 4)]
    [InlineData(21, 4)]
    public void Long_room_names_are_shown_smaller(int length, int smaller) => Assert.Equal(smaller, LobbyGUI.RoomNameShrink(length));
}
