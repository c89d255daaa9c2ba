using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Rooms;
using Qel.Engine.Scenes;
using Qel.Game;

namespace Qel.Server.Tests.Rooms;

/// <summary>Two copies of the game meet in the lobby and play galaxy 1 together through the room service.</summary>
public sealed class DuoRunTests
{
    [Fact]
    public void Two_players_meet_in_the_lobby_see_both_rows_and_a_chat_line()
    {
        using var duo = new DuoRun().InRoom("<b>Orion</b>");
        duo.Until(() => DuoRun.PlayerRows(duo.Host).Count == 2 && DuoRun.PlayerRows(duo.Guest).Count == 2, "both rows on both devices");
        duo.Guest.Do(() => DuoRun.Lobby(duo.Guest).SendRoomMessage("hello <color=red>there</color>"));
        duo.Until(() => DuoRun.ChatRows(duo.Host).Count == 1 && DuoRun.ChatRows(duo.Guest).Count == 1, "the chat line on both");
        duo.Host.Do(() =>
        {
            var line = DuoRun.ChatRows(duo.Host)[0].text!.text;
            Assert.Equal(Qel.Engine.UI.RichText.Escape("Orion2: hello <color=red>there</color>"), line);
            Assert.Contains(RichTextEscaped("<b>Orion</b>"), DuoRun.Lobby(duo.Host).lobbyGUI!.roomName!.text);
        });
        // Each learns the other's level from the other only.
        duo.Until(() => duo.Host.Do(() => DuoRun.Lobby(duo.Host).lobbyGUI!.player2Level) == 12
            && duo.Guest.Do(() => DuoRun.Lobby(duo.Guest).lobbyGUI!.player2Level) == 7, "levels exchanged");
        var guestRow = DuoRun.PlayerRows(duo.Host).Single(r => r.objectId == DuoRun.GuestName);
        Assert.Equal("L.12", duo.Host.Do(() => guestRow.levelText!.text));
    }

    private static string RichTextEscaped(string s) => Qel.Engine.UI.RichText.Escape(s);

    [Fact]
    public void A_shared_galaxy_spawns_on_both_aligns_the_score_and_restarts_on_two_votes()
    {
        using var duo = new DuoRun().InRoom().InGalaxy();
        var host = duo.Host;
        var guest = duo.Guest;
        duo.Untouchable();
        Assert.True(host.Do(() => DuoRun.Room(host).IsHost));
        // The ping shows on both, as the room client measures it.
        foreach (var g in new[] { host, guest })
            Assert.Matches(@"^\d+ ms$", g.Do(() => g.Find(Qel.Game.Scenes.InfiniteGalaxyScene.PingTextName)!.GetComponent<Qel.Engine.UI.Text>()!.text));
        Assert.False(guest.Do(() => DuoRun.Room(guest).IsHost));

        // The partner's copy took the partner's planet kind from its "init".
        duo.Until(() => guest.Do(() => GameManagerInfinite.Player2!.planetName) == "Eye of Groll"
            && host.Do(() => GameManagerInfinite.Player2!.planetName) == "Wasty", "init on both");

        // Asteroids come from the host only and exist on both devices.
        duo.Until(() => host.Do(() => SpawnedAsteroids()) > 0, "the host's waves", 20);
        duo.Until(() => guest.Do(() => SpawnedAsteroids()) > 0, "the host's asteroids on the guest", 5);

        // The score: the host sends its own 22 s after the start and both count on from it.
        duo.Until(() => host.Do(() => GameManagerInfinite.instance!.Score!.Score) > 8, "scoring", 60);
        duo.Peers.Advance(3f);
        var hs = host.Do(() => GameManagerInfinite.instance!.Score!.Score);
        var gs = guest.Do(() => GameManagerInfinite.instance!.Score!.Score);
        Assert.InRange(gs, hs - 1, hs + 1);

        // The restart: one vote reloads nobody; the second reloads both.
        host.Do(() => GameManagerInfinite.instance!.Restart_Game());
        duo.Peers.Advance(3f);
        Assert.True(guest.Do(() => GameManagerInfinite.instance!.Restart_button_online_player2!.ActiveSelf));
        var hostRun = DuoRun.Run(host);
        Assert.Same(hostRun, DuoRun.Run(host));
        guest.Do(() => GameManagerInfinite.instance!.Restart_Game());
        duo.Until(() => DuoRun.Run(host) != hostRun && DuoRun.Run(host) != null && DuoRun.Run(guest) != null, "both reloaded", 10);
        Assert.True(host.Do(() => GameManagerInfinite.isPlayingOnline) && guest.Do(() => GameManagerInfinite.isPlayingOnline));
        duo.Until(() => DuoRun.Own(host) != null && DuoRun.Partner(host) != null && DuoRun.Own(guest) != null && DuoRun.Partner(guest) != null,
            "both planets again after the restart", 15);
    }

    private static int SpawnedAsteroids() =>
        SceneSpawnerMgr.Instance?.OnlineSpawnParent is { } p
            ? Enumerable.Range(0, p.ChildCount).Count(i => p.GetChild(i).GameObject.GetComponent<MyPoolOffline>() != null)
            : 0;

    [Fact]
    public void Hits_essences_and_a_death_on_the_host_show_on_the_other_device()
    {
        using var duo = new DuoRun().InRoom().InGalaxy();
        var host = duo.Host;
        var guest = duo.Guest;
        duo.Until(() => guest.Do(() => GameManagerInfinite.Player2!.planetName) == "Eye of Groll"
            && host.Do(() => GameManagerInfinite.Player2!.planetName) == "Wasty", "init on both");
        duo.Peers.Advance(1f);

        // The host resolves a hit on the guest's planet: its copy there and the guest's own lose the same.
        var before = guest.Do(() => GameManagerInfinite.Player!.HP);
        host.Do(() => { var p = GameManagerInfinite.Player2!; p.DODGE = 0; p.DEF = 0; p.DealDamageToMe(20, 0, 0, 0, 0, 0); });
        duo.Peers.Advance(0.5f);
        Assert.Equal(before - 20, guest.Do(() => GameManagerInfinite.Player!.HP));
        Assert.Equal(host.Do(() => GameManagerInfinite.Player2!.HP), guest.Do(() => GameManagerInfinite.Player!.HP));

        // A yellow essence taken by the host's planet counts on the guest's copy of it.
        host.Do(() => EssenceTouch(GameManagerInfinite.Player!));
        duo.Peers.Advance(0.5f);
        Assert.Equal(1, guest.Do(() => GameManagerInfinite.Player2!.currentYellowCoins));

        // The host's planet dies there; the guest sees it die too.
        host.Do(() => { var p = GameManagerInfinite.Player!; p.DODGE = 0; p.DEF = 0; p.DealDamageToMe(p.HP + 5, 0, 0, 0, 0, 0); });
        duo.Peers.Advance(0.5f);
        Assert.False(guest.Do(() => GameManagerInfinite.Player2!.isAlive));
    }

    private static void EssenceTouch(ManagerTolmOffline planet)
    {
        var essence = new GameObject("Yellow Essence test") { Tag = "Coins" };
        var collider = essence.AddComponent<Qel.Engine.Physics.CircleCollider2D>();
        planet.Contact(collider);
        GameObject.Destroy(essence);
    }

    [Fact]
    public void A_bleed_costs_its_damage_once_on_both_copies()
    {
        using var duo = new DuoRun().InRoom().InGalaxy();
        var host = duo.Host;
        var guest = duo.Guest;
        duo.Until(() => host.Do(() => GameManagerInfinite.Player2!.planetName) == "Wasty", "init");
        duo.Peers.Advance(1f);
        var start = guest.Do(() => GameManagerInfinite.Player!.HP);
        // Three ticks of 4, started on the host's copy of the guest's planet.
        host.Do(() => GameManagerInfinite.Player2!.BleedingPreCall(4, 3));
        guest.Do(() => GameManagerInfinite.Player!.HandleRemote_BleedCheck(4, 3));
        duo.Peers.Advance(7f);
        Assert.Equal(start - 12, guest.Do(() => GameManagerInfinite.Player!.HP));
        Assert.Equal(start - 12, host.Do(() => GameManagerInfinite.Player2!.HP));
    }

    [Fact]
    public void When_one_window_closes_the_other_plays_on_alone()
    {
        using var duo = new DuoRun().InRoom().InGalaxy().Untouchable();
        var guest = duo.Guest;
        // Past the start's partner check; then the host's window closes: its sockets go without a word.
        duo.Peers.Advance(10f);
        duo.Host.Do(() =>
        {
            GameManagerInfinite.isPlayingOnline = false;
            RoomClient.Current.Dispose();
            LobbyClient.Current.Dispose();
        });
        duo.Until(() => !guest.Do(() => GameManagerInfinite.isPlayingOnline), "the guest leaves the room too", 40);
        duo.Until(() => guest.Do(() => GameManagerInfinite.instance!.isHostMigrated), "host change", 5);
        Assert.Null(DuoRun.Partner(guest));
        // The guest now runs its own waves from its own queues.
        duo.Until(() => guest.Do(() => GameManagerInfinite.instance!.activeAst) > 0, "own waves", 30);
        Assert.True(guest.Do(() => GameManagerInfinite.Player!.isAlive), "alive");
        Assert.Equal(GameManagerInfinite.Galaxy1SceneName, guest.Do(() => SceneManager.ActiveSceneName));
    }
}

/// <summary>What the host takes out of the room leaves the other device's screen as well.</summary>
public sealed class DuoLeavingObjectTests
{
    [Theory]
    [InlineData(0)] // a small asteroid
    [InlineData(2)] // a large asteroid
    [InlineData(4)] // a yellow essence
    public void What_falls_out_at_the_bottom_on_the_host_is_gone_on_the_other_device(int template)
    {
        using var duo = new DuoRun().InRoom().InGalaxy().Untouchable();
        var host = duo.Host;
        var guest = duo.Guest;
        // Low at the right edge, clear of both planets: it falls out within a moment on the host.
        var id = host.Do(() =>
        {
            var hook = SceneSpawnerMgr.Instance!;
            var at = hook.transform.Position + new System.Numerics.Vector3(235, -180, 0) * hook.transform.LossyScale.X;
            return hook.sceneSpwn!.SpawnNonPlayer(template, at)!.GetComponent<RoomIdentity>()!.Id;
        });
        duo.Until(() => Copy(guest, id) != null, "the copy on the guest", 5);
        duo.Until(() => Copy(host, id) == null, "gone on the host", 20);
        duo.Peers.Advance(2f);
        var left = guest.Do(() => Copy(guest, id) is { } c ? c.transform.Position.ToString() : null);
        Assert.True(left == null, $"the guest's copy stayed at {left}");
    }

    /// <summary>The object of that id still shown in the game.</summary>
    private static RoomIdentity? Copy(HeadlessGame g, uint id) =>
        g.Do(() => GameObject.FindObjectsOfType<RoomIdentity>().FirstOrDefault(i => i.Id == id && i.gameObject.ActiveInHierarchy && !i.gameObject.IsDestroyed));
}

/// <summary>A partner that leaves the room on purpose: a leave is not a lost connection.</summary>
public sealed class DuoLeaveTests
{
    [Fact]
    public void After_the_partner_leaves_the_own_room_disconnect_is_no_loss_and_the_partners_bar_hides()
    {
        using var duo = new DuoRun().InRoom().InGalaxy().Untouchable();
        var guest = duo.Guest;
        duo.Peers.Advance(10f);
        Assert.True(guest.Do(() => GameObject.Find(GameManagerInfinite.PartnerBarName) != null), "the partner's bar was not shown");
        duo.Host.Do(() => GameManagerInfinite.instance!.RemoveMEFromLobby());
        duo.Until(() => !guest.Do(() => GameManagerInfinite.isPlayingOnline), "the guest leaves the room too", 40);
        // The room's connection closing after the leave, as the room service may close it.
        guest.Do(() => GameManagerInfinite.instance!.DisconnectedEvent());
        duo.Peers.Advance(10f);
        Assert.Null(DuoRun.Partner(guest));
        Assert.False(guest.Do(() => GameObject.Find(GameManagerInfinite.PartnerBarName) != null), "the partner's bar stayed");
        foreach (var side in new[] { guest, duo.Host })
        {
            Assert.DoesNotContain(side.LogLines, l => l.Contains("Reconnect", StringComparison.Ordinal));
            Assert.True(side.Do(() => GameManagerInfinite.Player!.isAlive), "alive");
        }
    }
}

/// <summary>Which planet and room events the host accepts from the other device, and what an "init" may carry.</summary>
public sealed class DuoEventCheckTests
{
    public static TheoryData<string, bool, byte[]> HostOnlyEvents => new()
    {
        // event, on the room (else on the sender's own planet), payload
        { "danno", false, new byte[] { 30 } },
        { "dodge", false, Array.Empty<byte>() },
        { "bleed", false, new byte[] { 5, 4 } },
        { "stun", false, BitConverter.GetBytes(2.5f) },
        { "yellow", false, new byte[] { 1 } },
        { "orange", false, new byte[] { 1 } },
        { "space", false, BitConverter.GetBytes(12f) },
        { "killed", false, Array.Empty<byte>() },
        { "score", true, new byte[] { 0xD2, 0x04 } },
        { "exp increment", true, BitConverter.GetBytes(0.5f) },
        { "safe", true, Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(HostOnlyEvents))]
    public void A_host_only_event_from_the_other_device_changes_nothing(string name, bool onRoom, byte[] payload)
    {
        using var duo = new DuoRun().InRoom().InGalaxy().Untouchable();
        duo.Peers.Advance(0.5f);
        var before = PartnerView.Of(duo.Host);
        duo.Guest.Do(() =>
        {
            var message = new RoomMessage(payload);
            if (onRoom) GameManagerInfinite.instance!.roomEventAgent!.Send(name, message);
            else GameManagerInfinite.Player!.remoteEvAgent!.Send(name, message);
        });
        duo.Peers.Advance(0.5f);
        var after = PartnerView.Of(duo.Host);
        Assert.Equal(before with { Score = 0 }, after with { Score = 0 });
        Assert.InRange(after.Score, before.Score, before.Score + 1);
    }

    [Fact]
    public void The_owner_heals_its_planet_on_the_host_once_a_run()
    {
        using var duo = new DuoRun().InRoom().InGalaxy().Untouchable();
        duo.Host.Do(() => { var p = GameManagerInfinite.Player2!; p.HP -= 100; p.old_HP = p.HP; });
        var hurt = PartnerView.Of(duo.Host).Hp;
        for (var i = 0; i < 2; i++) duo.Guest.Do(() => GameManagerInfinite.Player!.remoteEvAgent!.Send("heal", new RoomMessage().PushByte(40)));
        duo.Peers.Advance(0.5f);
        Assert.Equal(hurt + 40, PartnerView.Of(duo.Host).Hp);
    }

    [Theory]
    [InlineData("Nonsense", 5, 0, 0)]
    [InlineData("<b>Wasty</b>", 5, 0, 0)]
    [InlineData("Wasty", 200, 7, 9)]
    public void An_init_out_of_range_is_held_to_the_kinds_and_points(string type, byte points, byte health, byte dodge)
    {
        using var duo = new DuoRun().InRoom();
        duo.Host.Do(() => DuoRun.Lobby(duo.Host).Play());
        // As soon as the guest's planet exists on both devices, and before its own "init" at 5 s.
        duo.Until(() => duo.Host.Do(() => GameObject.FindObjectsOfType<ManagerTolmOffline>().Count(p => p.networkId is { IsLive: true })) == 2
            && duo.Guest.Do(() => GameObject.FindObjectsOfType<ManagerTolmOffline>().Any(p => p.networkId is { IsLive: true, IsMine: true })), "both planets spawned", 20);
        duo.Guest.Do(() =>
        {
            var own = GameObject.FindObjectsOfType<ManagerTolmOffline>().First(p => p.networkId is { IsMine: true });
            own.remoteEvAgent!.Send("init", new RoomMessage().PushShortText(type).PushByte(points).PushByte(health).PushByte(dodge));
        });
        duo.Until(() => DuoRun.Partner(duo.Host) is { planetName: "Wasty" }, "the partner's kind", 10);
        var partner = duo.Host.Do(() => (GameManagerInfinite.Player2!.HP, GameManagerInfinite.Player2.HP_MAX, GameManagerInfinite.Player2.DODGE));
        Assert.True(partner.HP > 0 && partner.HP == partner.HP_MAX, $"HP {partner.HP}/{partner.HP_MAX}");
        Assert.True(partner.DODGE >= 0, $"dodge {partner.DODGE}");
    }
}
