/*
 * Tests which abilities a planet has unlocked, how the ability screen shows them, and how they are
 * placed on the five-slot bar. The first class checks the rule table directly, then opens the
 * screen for accounts seeded on a local server. The second class replaces the server with scripted
 * replies to check malformed answers, failed reads and the timing of the first refresh. Both Open
 * helpers store the device state before the scene starts, wait for the screen to report Loaded,
 * and run 2.2 s more so that the first refresh has applied the unlocks.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Journeys;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Abilities;

/// <summary>The unlock rules as a table, and the "InfoAbility" screen against our server for each planet type.</summary>
public sealed class SelectionScreenTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public SelectionScreenTests(LocalServer local) => this.local = local;

    private static int[] Ranks(int slots, params (int Slot, int Rank)[] set)
    {
        var r = new int[slots];
        foreach (var (slot, rank) in set) r[slot] = rank;
        return r;
    }

    /// <summary>
    /// A rank cell such as 0:14=1 puts rank 1 in slot 14 of tree 0, and unlisted slots stay 0. The
    /// level and the stored level are separate inputs: Eye of Groll rows raise both, while the
    /// Corrupted Earth and Empty Void rows show entries from the stored level alone. The last row
    /// differs from the known type only in its capitals and unlocks nothing.
    /// </summary>
    public static TheoryData<string, string, int, float, int[]> UnlockCases => new()
    {
        // type, ranks "tree:slot=rank …", level, stored level → ids shown
        { PlanetTypes.EyeOfGroll, "", 0, 0f, Array.Empty<int>() },
        { PlanetTypes.EyeOfGroll, "", 3, 3f, new[] { 1 } },
        { PlanetTypes.EyeOfGroll, "", 4, 4f, new[] { 1, 2 } },
        { PlanetTypes.EyeOfGroll, "0:14=1 0:6=2 0:18=2", 0, 0f, new[] { 3, 4 } },
        { PlanetTypes.EyeOfGroll, "1:16=3 1:10=2", 0, 0f, new[] { 12, 13 } },     // further ranks keep 12 and 13
        { PlanetTypes.EyeOfGroll, "1:14=3 2:6=4", 0, 0f, new[] { 14 } },          // others stay exact
        { PlanetTypes.CorruptedEarth, "", 0, 0.5f, new[] { 1 } },
        { PlanetTypes.CorruptedEarth, "", 0, 1f, new[] { 1, 2 } },
        { PlanetTypes.CorruptedEarth, "2:22=3 1:1=1", 0, 4f, new[] { 1, 2, 3, 12, 25 } },
        { PlanetTypes.EmptyVoid, "", 0, 2f, new[] { 1, 2, 3 } },
        { PlanetTypes.EmptyVoid, "2:14=3 0:11=1", 0, 0f, new[] { 1, 4, 26 } },
        { "Eye Of Groll", "", 9, 9f, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void The_unlock_rules_show_entries_by_level_and_ranks(string type, string ranks, int level, float storedLevel, int[] shown)
    {
        var slots = AbilityScreens.TreeSlots(type);
        var trees = new int[]?[3];
        // Trees are sized from the type's own slot counts; a tree beyond that list stays null.
        for (var t = 0; t < slots.Count; t++) trees[t] = new int[slots[t]];
        foreach (var cell in ranks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splitting on both marks turns 1:16=3 into 1, 16 and 3: tree, slot and rank.
            var parts = cell.Split(':', '=');
            trees[int.Parse(parts[0])]![int.Parse(parts[1])] = int.Parse(parts[2]);
        }
        Assert.Equal(shown, AbilityScreens.Unlocked(type, level, storedLevel, trees));
    }

    [Fact]
    public void A_short_tree_reads_its_missing_ranks_as_0_and_the_catalogue_counts_hold()
    {
        // One tree has a single rank, one is null and one is empty; rules that look further must
        // read 0 instead of running past the end, which leaves just the level-1 entry.
        Assert.Equal(new[] { 1 }, AbilityScreens.Unlocked(PlanetTypes.EyeOfGroll, 1, 1f, new int[]?[] { new[] { 0 }, null, Array.Empty<int>() }));
        Assert.Equal((19, 25, 26), (AbilityScreens.EyeOfGrollRules.Count, AbilityScreens.CorruptedEarthRules.Count, AbilityScreens.EmptyVoidRules.Count));
        // The comparison is ordered and the ids are not ascending (11 comes before 10, 13 before
        // 12), so reordering the rules fails here.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 11, 10, 13, 12, 16, 14, 15, 17, 19, 18 }, AbilityScreens.EyeOfGrollRules.Select(r => r.Id));
        // 70 is 19 + 25 + 26, so the pages together must have as many places as the three rule
        // lists have entries.
        Assert.Equal(70, PlanetTypes.All.Sum(t => InfoAbilityScene.PageSizes(t).Sum()));
    }

    /// <summary>A new account with one planet of the type, seeded, its account on the device, the screen open.</summary>
    private Player Open(string type, params string[] seed)
    {
        var phone = AbilityAccounts.NewPlanet(local.Server, type, seed);
        // The first-time flag is set before the scene loads, so the intro is due on each screen
        // opened here; the intro test relies on it.
        phone.Do(() =>
        {
            Prefs.SetInt(AbilityInfo.FirstTimeKey, 1);
            SceneManager.LoadScene(CampaignScenes.InfoAbility);
        });
        Assert.True(phone.RunUntil(() => phone.Game.ActiveScene == CampaignScenes.InfoAbility && phone.Game.Component<AbilityInfo>().Loaded, 5f));
        // The first refresh comes 2 s after the last tree reply, so 2.2 s lets it set the entries
        // before a test reads them. The caller disposes the returned phone.
        phone.Run(2.2f);
        return phone;
    }

    /// <summary>
    /// Entries are stored at id - 1, so adding 1 to the index of each active entry gives the
    /// ability ids.
    /// </summary>
    private static int[] Shown(Player phone, string type) => phone.Do(() =>
        phone.Game.Component<AbilityInfo>().Entries(type).Select((e, k) => (e, k)).Where(x => x.e!.ActiveSelf).Select(x => x.k + 1).ToArray());

    /// <summary>
    /// Seeds name the tree and slot on the server's side. In the second row level 3 gives entry 1,
    /// the two tank ranks give 3 and 4, and dps1.10=3 gives 13, which the rule table also reaches
    /// at rank 2.
    /// </summary>
    public static TheoryData<string, string[], int[]> ServerCases => new()
    {
        { PlanetTypes.EyeOfGroll, new[] { "level=4" }, new[] { 1, 2 } },
        { PlanetTypes.EyeOfGroll, new[] { "level=3", "tank.6=2", "tank.14=1", "dps1.10=3" }, new[] { 1, 3, 4, 13 } },
        { PlanetTypes.CorruptedEarth, new[] { "level=4", "destroyer.3=1" }, new[] { 1, 2, 3, 19 } },
        { PlanetTypes.EmptyVoid, new[] { "level=2", "heal.4=1" }, new[] { 1, 2, 3, 20 } },
    };

    [Theory]
    [MemberData(nameof(ServerCases))]
    public void The_screen_shows_what_the_servers_level_and_ranks_unlock(string type, string[] seed, int[] shown)
    {
        using var phone = Open(type, seed);
        var info = phone.Game.Component<AbilityInfo>();
        Assert.Equal(type, info.TipoPianetaString);
        Assert.Equal(shown, Shown(phone, type));
        Assert.True(phone.Do(() => info.List(type)!.ActiveSelf));
        // The rank arrays have the full slot count of each tree, whatever the server sent.
        Assert.Equal(AbilityScreens.TreeSlots(type), info.ranks.Select(r => r!.Length));
        Assert.Empty(phone.Do(() => info.Missing().ToList()));
    }

    [Fact]
    public void The_intro_shows_once_and_the_pages_cycle()
    {
        using var phone = Open(PlanetTypes.CorruptedEarth, "level=1");
        var info = phone.Game.Component<AbilityInfo>();
        Assert.True(phone.Do(() => info.info_scene_ab!.ActiveSelf));
        // The flag is already cleared while the intro is still open, so closing it is not what
        // marks it as seen.
        Assert.Equal(0, phone.Int(AbilityInfo.FirstTimeKey));
        phone.Tap(InfoAbilityScene.IntroNextName);
        Assert.True(phone.Do(() => info.scene_ab_txt2!.ActiveSelf && !info.scene_ab_txt1!.ActiveSelf));
        phone.Tap(InfoAbilityScene.IntroCloseName);
        Assert.False(phone.Do(() => info.info_scene_ab!.ActiveSelf));
        // Gives later refreshes time to run, since the closed intro must not be opened again by
        // one of them.
        phone.Run(1.5f);
        Assert.False(phone.Do(() => info.info_scene_ab!.ActiveSelf), "the intro came back");
        var pages = phone.Do(() => info.Pages(PlanetTypes.CorruptedEarth));
        // Index of the first active page, or -1 when none is active.
        int Page() => phone.Do(() => Array.FindIndex(pages, p => p!.ActiveSelf));
        var seen = new List<int> { Page() };
        // Three taps over three pages go 0, 1, 2 and wrap to 0; a fourth page or a missing wrap
        // would change the list.
        for (var k = 0; k < 3; k++)
        {
            phone.Tap(InfoAbilityScene.NextPageName);
            seen.Add(Page());
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
        Assert.Equal(0, info.i);
    }

    /// <summary>
    /// Placing an ability overwrites the target slot and clears other slots that held it: 3,5,0,0,0
    /// with 5 placed in slot 1 gives 5,0,0,0,0, and a 7 held twice leaves both old slots. Repeating
    /// an action or resetting an empty slot changes nothing. Corrupted Earth takes 25, while 20 and
    /// 26 on Empty Void and 20 on Eye of Groll leave the bar as it was.
    /// </summary>
    public static TheoryData<string, string, string, int[]> BarCases => new()
    {
        // type, bar before, actions → bar after
        { PlanetTypes.CorruptedEarth, "3,5,0,0,0", "AbilityUnlock5_Bar_Select1", new[] { 5, 0, 0, 0, 0 } },
        { PlanetTypes.CorruptedEarth, "0,0,0,0,0", "AbilityUnlock2_Bar_Select3 AbilityUnlock2_Bar_Select3", new[] { 0, 0, 2, 0, 0 } },
        { PlanetTypes.CorruptedEarth, "4,0,0,0,0", "AbilityUnlock2_Bar_Select1", new[] { 2, 0, 0, 0, 0 } },
        { PlanetTypes.CorruptedEarth, "7,0,7,0,0", "AbilityUnlock7_Bar_Select5", new[] { 0, 0, 0, 0, 7 } },
        { PlanetTypes.CorruptedEarth, "1,2,0,0,0", "Reset_AbilityBar2 Reset_AbilityBar4", new[] { 1, 0, 0, 0, 0 } },
        { PlanetTypes.CorruptedEarth, "0,0,0,0,0", "AbilityUnlock25_Bar_Select2", new[] { 0, 25, 0, 0, 0 } },
        { PlanetTypes.EmptyVoid, "0,0,0,0,0", "AbilityUnlock20_Bar_Select1 AbilityUnlock26_Bar_Select2 AbilityUnlock19_Bar_Select3", new[] { 0, 0, 19, 0, 0 } },
        { PlanetTypes.EyeOfGroll, "0,0,0,0,0", "AbilityUnlock20_Bar_Select1 AbilityUnlock19_Bar_Select2", new[] { 0, 19, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(BarCases))]
    public void The_bar_actions_move_and_clear_slots(string type, string before, string actions, int[] after)
    {
        using var phone = Open(type, "level=1");
        var info = phone.Game.Component<AbilityInfo>();
        phone.Do(() =>
        {
            // The starting bar must list five ids, because the loop below reads one for each slot.
            var ids = before.Split(',').Select(int.Parse).ToArray();
            for (var m = 1; m <= 5; m++) Prefs.SetInt("ABILITY_BAR" + m, ids[m - 1]);
            // BarAction looks the name up and returns the delegate to call, or null for a name it
            // does not know, so a misspelt action in a row fails here.
            foreach (var action in actions.Split(' ')) info.BarAction(action)!();
        });
        Assert.Equal(after, phone.Do(() => Enumerable.Range(1, 5).Select(m => Prefs.GetInt("ABILITY_BAR" + m)).ToArray()));
    }

    [Fact]
    public void A_placed_ability_appears_on_the_bar_moves_when_placed_again_and_clears()
    {
        using var phone = Open(PlanetTypes.EyeOfGroll, "level=4");
        var info = phone.Game.Component<AbilityInfo>();
        // Finds the button for one bar slot inside an ability's entry; the id counts from 1 and
        // the list from 0.
        GameObject Select(int id, int slot) => phone.Do(() => info.Entries(PlanetTypes.EyeOfGroll)[id - 1]!.Transform.Find(InfoAbilityScene.SelectName(slot))!.GameObject);
        phone.Game.Tap(Select(2, 1));
        // The bar picture does not have to follow the tap at once, so time passes before it is
        // read.
        phone.Run(1.2f);
        Assert.True(phone.Do(() => info.Ability[0]!.ActiveSelf));
        Assert.Equal("Icone/ABILITA'/GROLL/cleave", phone.Do(() => info.Ability[0]!.GetComponent<Qel.Engine.UI.Image>()!.sprite!.Path));
        // Same ability, other slot: slot 1 must empty as slot 4 fills.
        phone.Game.Tap(Select(2, 4));
        phone.Run(1.2f);
        Assert.Equal(new[] { false, true }, phone.Do(() => new[] { info.Ability[0]!.ActiveSelf, info.Ability[3]!.ActiveSelf }));
        Assert.Equal(2, phone.Int("ABILITY_BAR4"));
        // Tapping a placed icon brings up its X mark, and tapping the mark clears the slot. The
        // stored id and the icon are read with no run in between, so both must change within the
        // tap.
        phone.Game.Tap(info.Ability[3]!);
        Assert.True(phone.Do(() => info.X[3]!.ActiveSelf));
        phone.Game.Tap(info.X[3]!);
        Assert.Equal(0, phone.Int("ABILITY_BAR4"));
        Assert.False(phone.Do(() => info.Ability[3]!.ActiveSelf));
        // A mark does nothing on a hidden slot.
        phone.Do(() => info.X_appear(4));
        Assert.False(phone.Do(() => info.X[3]!.ActiveSelf));
        // The sum requires 130 names from BarActionNames, which equals 26 ids times 5 slots.
        Assert.Equal(140, AbilityInfo.BarActionNames().Count() + 10);
        Assert.All(AbilityInfo.BarActionNames().Concat(new[] { "X5_appear", "Reset_AbilityBar1" }), n => Assert.NotNull(phone.Do(() => info.BarAction(n))));
        // Id 27 is past the largest list of 26, so the lookup gives null rather than an action.
        Assert.Null(phone.Do(() => info.BarAction("AbilityUnlock27_Bar_Select1")));
    }
}

/// <summary>The screen against a scripted server's odd replies: nothing it reads badly replaces what is stored.</summary>
public sealed class SelectionScreenReplyTests
{
    /// <summary>
    /// Starts the screen on scripted replies with a known stored type and level, so a test can tell
    /// a value that was kept from one that was replaced. The transport must be in place before the
    /// scene starts, because loading sends the requests. The caller disposes the game.
    /// </summary>
    private static (Engine.Hosting.HeadlessGame Game, AbilityInfo Info) Open(Action<Engine.Net.ScriptedHttpTransport> script, string storedType, float storedLevel)
    {
        var game = GameFixture.NewGame();
        var server = new Engine.Net.ScriptedHttpTransport();
        script(server);
        game.Do(() =>
        {
            Engine.Net.GameHttp.Current.Transport = server;
            CampaignAccount.Store("odd@qel.test", "pw-odd-1");
            Prefs.SetString("TipoPianeta", storedType);
            Prefs.SetFloat("PlayerLevel", storedLevel);
        });
        game.Start(CampaignScenes.InfoAbility);
        Assert.True(game.RunUntil(() => game.Component<AbilityInfo>().Loaded, 5f));
        game.Advance(2.2f);
        return (game, game.Component<AbilityInfo>());
    }

    [Fact]
    public void A_short_tree_reply_a_padded_type_and_a_failed_level_keep_the_rules_running_on_what_is_known()
    {
        // The tank reply holds 7 ranks, the last putting rank 2 in slot 6. The first dps tree is
        // empty, the second fails on the network, the type has spaces around it, and the level is
        // not a number.
        var (game, info) = Open(s => s
            .Answer(Net.GameServer.LevelEndpoints.TalentsTank, "0,0,0,0,0,0,2")
            .Answer(Net.GameServer.LevelEndpoints.TalentsDps1, "")
            .FailNetwork(Net.GameServer.LevelEndpoints.TalentsDps2)
            .Answer(Net.GameServer.CampaignEndpoints.GetTipoPianeta, " eye of groll\n")
            .Answer(Net.GameServer.CampaignEndpoints.GetLevelGroll, "lots"), PlanetTypes.CorruptedEarth, 4f);
        using var _ = game;
        Assert.Equal(PlanetTypes.EyeOfGroll, info.TipoPianetaString);
        // The cleaned spelling is also written back to Prefs in place of the stored type.
        Assert.Equal(PlanetTypes.EyeOfGroll, game.Do(() => Prefs.GetString("TipoPianeta")));
        // Short, empty and failed replies still end as full-length arrays, with the missing ranks
        // as 0.
        Assert.Equal(new[] { 20, 18, 17 }, info.ranks.Select(r => r!.Length));
        Assert.Equal(4f, game.Do(() => Prefs.GetFloat("PlayerLevel")));
        // Entries 1 and 2 come from the kept level of 4, and entry 4 from tank slot 6. Entry 3
        // stays hidden because slot 14 was not in the short reply.
        Assert.Equal(new[] { true, true, false, true }, game.Do(() => info.skill1_sbloc_groll.Take(4).Select(e => e!.ActiveSelf).ToArray()));
    }

    [Fact]
    public void A_failed_type_read_keeps_the_stored_type()
    {
        // The type reply is wrong only in its capitals, so it is not recognised and the stored
        // Empty Void must survive.
        var (game, info) = Open(s => s
            .Answer(Net.GameServer.LevelEndpoints.TalentsTank, "")
            .Answer(Net.GameServer.LevelEndpoints.TalentsDps1, "")
            .Answer(Net.GameServer.LevelEndpoints.TalentsDps2, "")
            .Answer(Net.GameServer.CampaignEndpoints.GetTipoPianeta, "Eye Of Groll")
            .Answer(Net.GameServer.CampaignEndpoints.GetLevelGroll, "1"), PlanetTypes.EmptyVoid, 0f);
        using var _ = game;
        Assert.Equal(PlanetTypes.EmptyVoid, info.TipoPianetaString);
        // In the rule table a stored level of 0 does not show entry 2, so seeing it here means the
        // level reply of 1 was still used.
        Assert.Equal(new[] { true, true, false }, game.Do(() => info.skill1_sbloc_empty.Take(3).Select(e => e!.ActiveSelf).ToArray()));
    }

    [Fact]
    public void The_first_refresh_pass_waits_2_s_after_the_last_tree_reply()
    {
        var game = GameFixture.NewGame();
        using var _ = game;
        var server = new Engine.Net.ScriptedHttpTransport()
            .Answer(Net.GameServer.LevelEndpoints.TalentsTank, "0")
            .Answer(Net.GameServer.LevelEndpoints.TalentsDps1, "0")
            .Answer(Net.GameServer.LevelEndpoints.TalentsDps2, "0")
            .Answer(Net.GameServer.CampaignEndpoints.GetTipoPianeta, PlanetTypes.EyeOfGroll)
            .Answer(Net.GameServer.CampaignEndpoints.GetLevelGroll, "1");
        game.Do(() =>
        {
            Engine.Net.GameHttp.Current.Transport = server;
            CampaignAccount.Store("first@qel.test", "pw-first-1");
            // Serves as the marker for the first refresh, which turns this flag from 1 to 0.
            Prefs.SetInt(AbilityInfo.FirstTimeKey, 1);
        });
        game.Start(CampaignScenes.InfoAbility);
        // The last tree reply is what the planet-type read follows at once.
        Assert.True(game.RunUntil(() => server.To(Net.GameServer.CampaignEndpoints.GetTipoPianeta).Count > 0, 5f));
        // At 1.8 s the flag must still be 1; 0.4 s later, at 2.2 s, it must be 0. That brackets
        // the 2 s wait.
        game.Advance(1.8f);
        Assert.Equal(1, game.Do(() => Prefs.GetInt(AbilityInfo.FirstTimeKey)));
        game.Advance(0.4f);
        Assert.Equal(0, game.Do(() => Prefs.GetInt(AbilityInfo.FirstTimeKey)));
    }
}
