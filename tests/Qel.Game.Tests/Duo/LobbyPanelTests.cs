/*
 * Drives the lobby panel of the galaxy selection in a headless game, calling its handlers directly
 * or pressing its rows, and reads the result from the widgets. The constructor starts the scene
 * anew for each test case, since xUnit builds an instance per case, and Dispose ends that game.
 * Scene objects are touched inside game.Do, while stepping and advancing the clock happen outside
 * it. Tests that need real touches or the open panel first wait out the opening fade.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Scenes;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Duo;

/// <summary>The lobby panel of the galaxy selection before any service answers: names, pages, views and the countdown.</summary>
public sealed class LobbyPanelTests : IDisposable
{
    private readonly HeadlessGame game;

    public LobbyPanelTests()
    {
        game = GameFixture.NewGame();
        game.Start(SelectLevelInfinite.SceneName);
        game.Step(2);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up afresh at each use, and meant to be called inside game.Do, as it walks the live
    /// scene.
    /// </summary>
    private LobbyMgr Lobby => game.Find(SelectLevelInfinite.LobbyManagerName)!.GetComponent<LobbyMgr>()!;

    /// <summary>
    /// The cases sit on both sides of each limit: 1 and 22 are refused, 2 and 21 go on.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(21, true)]
    [InlineData(22, false)]
    public void A_room_name_of_2_to_21_characters_goes_on_others_keep_the_popup(int length, bool accepted)
    {
        game.Do(() =>
        {
            var gui = Lobby.lobbyGUI!;
            Lobby.CreateNewRoom();
            gui.newRoomText!.text = new string('n', length);
            gui.HandleCreateGameOK();
            Assert.Equal(!accepted, gui.createRoomPopup!.ActiveSelf);
            // A name that goes on switches to the current-room view; one refused stays on the room list.
            Assert.Equal(accepted, gui.rightBody!.ActiveSelf);
        });
        // The same log line is expected for a name of 22 characters as for one of 1, although its
        // words speak of an empty name.
        Assert.Equal(!accepted, game.LogLines.Any(l => l.Contains("Game name is empty.")));
    }

    [Fact]
    public void The_room_pages_wrap_at_both_ends_and_show_their_index()
    {
        game.Do(() =>
        {
            // The limit is the highest index and not a count: with 2 the pages are 0, 1 and 2, so
            // going back from 0 lands on 2 and going forward from 2 lands on 0.
            Lobby.MAX_ROOM_PAGES_PER_LEVEL = 2;
            Lobby.PreviousPage();
            Assert.Equal((2, "2"), (Lobby.currentRoomPageIndex_, Lobby.currentLobbyIndex!.text));
            Lobby.NextPage();
            Assert.Equal(0, Lobby.currentRoomPageIndex_);
            Lobby.NextPage();
            Assert.Equal((1, "1"), (Lobby.currentRoomPageIndex_, Lobby.currentLobbyIndex!.text));
        });
    }

    [Fact]
    public void A_room_list_refresh_keeps_the_row_under_the_finger_so_its_tap_lands()
    {
        var picked = new List<string>();
        var gui = game.Do(() => Lobby.lobbyGUI!);
        // The scene's opening fade lets touches through once it is clear.
        game.Advance(6f);
        game.Do(() => Lobby.EnableLobbyGUI_ForReal());
        game.Advance(1f);
        game.Do(() =>
        {
            // Opens the list view first, so that the rows are on screen and can take a press.
            gui.EnableLobbiesPanel();
            gui.SetRooms(new[] { ("r1", "Orion"), ("r2", "Vega") }, picked.Add);
        });
        game.Step();
        // Vega is the second row both before and after the refresh, but what has to survive is the
        // object itself: a press and its release make a tap only on the same one.
        var vega = game.Do(() => gui.roomList!.GetChild(1).GameObject);
        game.PressOn(vega);
        game.Step();
        // The poll's refresh comes between the press and the release: a new room first, Orion gone.
        game.Do(() => gui.SetRooms(new[] { ("r3", "Lyra"), ("r2", "Vega") }, picked.Add));
        game.Step();
        Assert.Same(vega, game.Do(() => gui.roomList!.GetChild(1).GameObject));
        game.ReleaseOn(vega);
        game.Step();
        // The tap reports the room's id through the callback, once, and not the name shown.
        Assert.Equal(new[] { "r2" }, picked);
        // The kept row stands in the new order, after Lyra, and Orion's row is gone from the list.
        Assert.Equal(new[] { "r3", "r2" }, game.Do(() => Enumerable.Range(0, gui.roomList!.ChildCount).Select(i => gui.roomList.GetChild(i).GameObject.GetComponent<TableRow>()!.objectId).ToArray()));
    }

    [Fact]
    public void The_countdown_starts_at_10_mins()
    {
        Assert.Equal("10 mins", game.Do(() => Lobby.minutesRemainingTxt!.text));
    }

    [Fact]
    public void The_chat_keeps_three_lines_escaped()
    {
        game.Do(() =>
        {
            var gui = Lobby.lobbyGUI!;
            // Four lines go in and the oldest drops out. The markup in the last one must come out
            // escaped, so a peer cannot style the chat.
            foreach (var line in new[] { "a: 1", "b: 2", "c: 3", "d: <b>4</b>" }) gui.AddChatLine(line);
            var rows = Enumerable.Range(0, gui.chatList!.ChildCount).Select(i => gui.chatList.GetChild(i).GameObject.GetComponent<TableRow>()!.title).ToList();
            Assert.Equal(new[] { "b: 2", "c: 3", Qel.Engine.UI.RichText.Escape("d: <b>4</b>") }, rows);
        });
    }

    [Fact]
    public void The_lobby_s_entry_is_hidden_while_the_lobby_is_open_and_back_once_it_closes_and_leaving_with_it_open_is_quiet()
    {
        // The game from the constructor has already started its scene without these preferences,
        // so a second one stores them first and then starts.
        using var unlocked = GameFixture.NewGame();
        unlocked.Do(() =>
        {
            Prefs.SetInt("Highscore_LV1_INFINITE", 120);
            Prefs.SetInt("TotalGames_INFINITE", 5);
        });
        unlocked.Start(SelectLevelInfinite.SceneName);
        unlocked.Advance(6f);
        var online = unlocked.Find(SelectLevelInfinite.OnlineButtonName)!;
        var lobby = unlocked.Find(SelectLevelInfinite.LobbyManagerName)!.GetComponent<LobbyMgr>()!;
        unlocked.Do(() => lobby.EnableLobbyGUI_ForReal());
        unlocked.Advance(1f);
        unlocked.Do(() =>
        {
            Assert.True(lobby.GUIPanel!.ActiveInHierarchy);
            // The entry's own active flag is checked here, so a parent that happens to be hidden
            // would not satisfy it.
            Assert.False(online.ActiveSelf);
        });

        unlocked.Do(() => lobby.DisableLobbyGUI());
        unlocked.Advance(1f);
        unlocked.Do(() =>
        {
            Assert.False(lobby.GUIPanel!.ActiveInHierarchy);
            Assert.True(online.ActiveInHierarchy);
        });

        // The lobby is opened again and left open, so the scene change has to tear it down while
        // it is in use.
        unlocked.Do(() => lobby.EnableLobbyGUI_ForReal());
        unlocked.Advance(1f);
        unlocked.Do(() => SceneManager.LoadScene(StartingScene.SceneName));
        unlocked.Advance(1f);
        Assert.Equal(StartingScene.SceneName, unlocked.Do(() => SceneManager.ActiveSceneName));
        Assert.DoesNotContain(unlocked.LogLines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }
}
