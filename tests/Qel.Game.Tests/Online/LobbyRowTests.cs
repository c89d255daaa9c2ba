/*
 * Checks the lobby rows that the host's and the client's devices each hold for the same players.
 * One theory calls LobbyPlayer.NextColor directly; the other tests build a LobbyPair, act on one
 * device through Do, then step the pair until messages have crossed. Slot 0 is the host's row and
 * slot 1 the joined client's, so a change counts as shared only when the copies on both devices
 * agree.
 */
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>The rows' colours and names as the host gives them, and the remove buttons of local rows.</summary>
public sealed class LobbyRowTests
{
    // Colour indexes: 0 magenta, 1 red, 2 cyan, 3 blue, 4 green, 5 yellow; −1 is a white (new) player.
    [Theory]
    [InlineData(-1, new int[0], 1)]
    [InlineData(-1, new[] { 1 }, 2)]
    [InlineData(1, new[] { 1, 2 }, 3)]
    [InlineData(5, new[] { 5 }, 0)]
    [InlineData(4, new[] { 4, 5, 0, 1 }, 2)]
    [InlineData(1, new[] { 0, 1, 2, 3, 4, 5 }, null)]
    [InlineData(-1, new[] { 0, 1, 2, 3, 4, 5 }, null)]
    public void A_colour_change_takes_the_next_free_colour_and_keeps_the_colour_when_none_is_free(int current, int[] taken, int? next) =>
        Assert.Equal(next, LobbyPlayer.NextColor(current, taken));

    /// <summary>
    /// The third case cuts 30 characters to 20. Blanks trim to nothing, so slot 1 falls back to
    /// "Player2", and markup such as &lt;b&gt; stays plain text.
    /// </summary>
    [Theory]
    [InlineData("<b>x", "<b>x")]
    [InlineData("  Zed  ", "Zed")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrst")]
    [InlineData("   ", "Player2")]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", "WWWWWWWWWWWWWWWWWWWW")]
    public void A_name_typed_on_the_client_reaches_both_rows_trimmed_cut_and_as_typed_on_one_line(string typed, string shown)
    {
        using var pair = new LobbyPair();
        pair.HostAndJoin();
        var own = LobbyPair.Rows(pair.Client).Single(r => r.Slot == 1);
        pair.Client.Do(() => own.OnNameChanged(typed));
        // Both copies of slot 1 must change: the host's row is looked up again on each pass, while
        // the client's is the object that was typed into.
        Assert.True(pair.Peers.RunUntil(() => LobbyPair.Rows(pair.Host).Single(r => r.Slot == 1).playerName == shown && own.playerName == shown, maxSeconds: 60),
            $"waited for \"{shown}\" on both rows");
        pair.Peers.Step(2);
        Assert.Contains(shown, pair.Client.VisibleTexts);
        Assert.Contains(shown, pair.Host.VisibleTexts);
        // A long name is drawn smaller, never wrapped onto a second line of its row.
        foreach (var g in new[] { pair.Host, pair.Client })
        {
            var label = g.Do(() => LobbyPair.Rows(g).Single(r => r.Slot == 1).nameInput!.textComponent!);
            // Half a unit of slack absorbs rounding in the measured width; the twenty W's are the
            // widest case.
            Assert.True(g.Do(() => label.preferredWidth <= label.transform.Size.X + 0.5f), $"\"{shown}\" is wider than its row's field");
        }
    }

    [Fact]
    public void Every_colour_taken_keeps_the_colour_and_two_players_never_share_one()
    {
        using var pair = new LobbyPair();
        pair.HostAndJoin();
        var own = LobbyPair.Rows(pair.Client).Single(r => r.Slot == 1);
        var hostsColor = LobbyPair.Rows(pair.Host).Single(r => r.Slot == 0).playerColor;
        // With six colours and one held by the host, five are left to the client, so seven clicks
        // go right round the cycle and past its start.
        for (var i = 0; i < 7; i++)
        {
            pair.Client.Do(own.OnColorClicked);
            // The click needs time to take effect across the pair before the colours are compared;
            // without the wait the old colour would be checked.
            pair.Peers.Advance(0.3f);
            Assert.NotEqual(hostsColor, own.playerColor);
        }
        // Every other colour taken: the change stops and the colour stays.
        pair.Host.Do(() => { LobbyPlayer._colorInUse.Clear(); LobbyPlayer._colorInUse.AddRange(new[] { 0, 1, 2, 3, 4, 5 }); });
        var before = own.playerColor;
        pair.Client.Do(own.OnColorClicked);
        pair.Peers.Advance(0.5f);
        Assert.Equal(before, own.playerColor);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Local_remove_buttons_are_clickable_only_with_a_second_local_player(int perConnection, bool clickable)
    {
        using var pair = new LobbyPair();
        var m = LobbyPair.Manager(pair.Host);
        // The limit is set before hosting, so it already holds when AddLocalPlayer asks for
        // another row.
        pair.Host.Do(() => m.maxPlayersPerConnection = perConnection);
        pair.Tap(pair.Host, Qel.Game.Scenes.Campaign.PlanetChoiceScene.HostName);
        pair.Host.Do(m.AddLocalPlayer);
        pair.Peers.Step(3);
        var rows = LobbyPair.Rows(pair.Host);
        // With a limit of 2 the added player makes a second row; with 1 the request adds nothing
        // and the host's only row keeps a dead remove button.
        Assert.Equal(perConnection, rows.Count);
        Assert.All(rows, r => Assert.Equal(clickable, pair.Host.Do(() => r.removePlayerButton!.interactable)));
    }
}
