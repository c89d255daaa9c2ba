/*
 * Tests loot in two layers. The table tests feed fixed draws to LootTable.Roll and compare the
 * items that drop. The panel tests build a bench scene with Panel, start the roll with scripted
 * draws, and then read what was posted, what is shown and whether OK is open. Server replies must
 * be scripted before the scene starts, and game time moves only when a test runs it, so the waits
 * between checks are part of what is tested.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Net.GameServer;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The loot tables as seeded rolls, and a loot panel's space check, posting, discards and OK against a scripted
/// server, on the test clock.
/// </summary>
public sealed class LootTableTests
{
    /// <summary>Draws the given numbers in order, each checked against the range it is drawn from.</summary>
    private static Func<int, int, int> Script(LootTable table, params int[] values)
    {
        // The counter lives in the returned function, so each Script call serves a single roll.
        // Drawing too many numbers fails here, but numbers left undrawn go unnoticed.
        var next = 0;
        return (a, b) =>
        {
            Assert.True(next < values.Length, $"{table.Component} drew more than {values.Length} numbers");
            var v = values[next];
            // The first draw picks the regular item and ranges up to the table's own DrawTop;
            // every later one is a chance out of 100.
            Assert.Equal(next == 0 ? (1, table.DrawTop) : (1, 100), (a, b));
            next++;
            return v;
        };
    }

    /// <summary>
    /// Each row gives the table, the draws in order and the items expected. Most rows sit on the
    /// edge of a chance: in LV3_loot a first draw of 1 drops fire's core at 48 and nothing at 49.
    /// The numbers after the regular item's chance are the rare rolls, so LV4_loot with 1, 40, 9
    /// drops the regular item on 40 and achtar on 9.
    /// </summary>
    public static TheoryData<string, int[], string[]> Rolls() => new()
    {
        { "LV3_loot", new[] { 1, 48 }, new[] { "fire's core" } },
        { "LV3_loot", new[] { 1, 49 }, Array.Empty<string>() },
        { "LV3_loot", new[] { 2, 47 }, new[] { "agility's flames" } },
        { "LV3_loot", new[] { 3, 50 }, new[] { "minor core" } },
        { "LV3_loot", new[] { 3, 51 }, Array.Empty<string>() },
        { "LV4_loot", new[] { 1, 40, 9 }, new[] { "essence of life", "achtar" } },
        { "LV4_loot", new[] { 2, 41, 10 }, Array.Empty<string>() },
        { "LV4_loot", new[] { 3, 1, 100 }, new[] { "mental agility" } },
        // A draw of 3 gives no regular item; both rare rolls still come.
        { "LV5_loot", new[] { 3, 10, 2 }, new[] { "core of the vortex", "part of the zephyr" } },
        // Two drops already: the second rare item is not rolled.
        { "LV5_loot", new[] { 1, 43, 10 }, new[] { "little crystal of the vortex", "core of the vortex" } },
        { "LV5_loot", new[] { 2, 41, 11, 2 }, new[] { "vortex wake", "part of the zephyr" } },
        { "LV5_loot", new[] { 2, 42, 11, 3 }, Array.Empty<string>() },
        { "Mogron_loot", new[] { 3, 42, 16 }, new[] { "radiance", "fire barrier" } },
        { "Mogron_loot", new[] { 2, 43, 17 }, Array.Empty<string>() },
        { "Maeritios_loot", new[] { 1, 15, 8 }, new[] { "greater essence of life", "superior mental agility" } },
        { "Maeritios_loot", new[] { 2, 14, 9 }, new[] { "greater essence of water" } },
        { "Naesal_loot", new[] { 4, 9, 2 }, new[] { "big crystal of zephyr", "zephyr secret essence" } },
        { "Naesal_loot", new[] { 1, 17, 3 }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_table_drops_the_drawn_item_on_its_chance_and_each_rare_item_on_its_own_roll(string component, int[] draws, string[] dropped)
    {
        var table = LootTables.All.Single(t => t.Component == component);
        var drops = table.Roll(Script(table, draws));
        // Slots count from 1 while the rolled flags count from 0. The names come out in the order
        // of the table's entries, so the expected arrays must keep that order.
        Assert.Equal(dropped, table.Entries.Where(e => drops[e.Slot - 1]).Select(e => e.Item).ToArray());
    }

    [Fact]
    public void Every_table_names_catalogue_items_of_its_own_folder_once_each()
    {
        // The totals must match, so an item added to the catalogue but to no table fails here.
        Assert.Equal(ItemCatalogue.All.Count, LootTables.All.Sum(t => t.Entries.Count));
        foreach (var t in LootTables.All)
        {
            // Slots must run from 1 upwards with no gap, since a slot less one is used as an index
            // into the rolled flags.
            Assert.Equal(Enumerable.Range(1, t.Entries.Count), t.Entries.Select(e => e.Slot));
            Assert.All(t.Entries, e => Assert.Equal("ITEMS/" + t.Folder + "/" + e.Item, e.CatalogueItem.IconPath));
        }
        Assert.Equal(5, LootTables.Naesal.DropSlots);
        Assert.Equal(4, LootTables.LV3.DropSlots);
    }

    // ---- the panel ----

    private const string Bench = "Loot Bench";

    /// <summary>
    /// The level manager on the main camera. It never reports a loss, and its win flag is how the
    /// tests see that OK has ended the level.
    /// </summary>
    private sealed class Manager : Component, ILevelManager
    {
        public bool lose => false;
        public bool win { get; set; }
    }

    /// <summary>
    /// Opens the bench scene with one loot panel of the given type. The account is stored before
    /// the scene starts, and the start asks for no settling time, so each test's timing begins at
    /// the roll.
    /// </summary>
    private static Pilot Panel<T>(Action<ScriptedHttpTransport> server) where T : LootPanel, new()
    {
        var p = Pilot.Scripted(server, new EmptyScene(Bench, () =>
        {
            new GameObject(LevelManagers.MainCamera).AddComponent<Manager>();
            // A boss table grants its prize through the boss ticker on "Score".
            var score = new GameObject(AI_stats.ScoreName);
            score.AddComponent<ScoreManagerVORAL>();
            LootKit.Panel<T>(UiBuilder.FullScreen("Canvas", null).Transform, score);
        }));
        p.LoggedInAs("looter@qel.test", "pw");
        p.Start(Bench, 0f);
        return p;
    }

    /// <summary>
    /// Writes a list of exactly eight places: missing ones are filled with empty text, which marks
    /// a free place, and extra ones are cut off. Slots("", "radiance") leaves place 1 free and
    /// place 2 taken.
    /// </summary>
    private static string Slots(params string[] filled) => SlotListWire.Write(filled.Concat(Enumerable.Repeat("", 8)).Take(8).ToList());

    private static T Loot<T>(Pilot p) where T : LootPanel => p.Component<T>();

    /// <summary>
    /// The scripted draws must be in place before Start_Loot, and the run then outlasts the wait
    /// before the roll by 0.1 s. The table has to be the one that belongs to the panel type, or the
    /// range check in Script fails.
    /// </summary>
    private static void Roll<T>(Pilot p, LootTable table, params int[] draws) where T : LootPanel
    {
        var loot = Loot<T>(p);
        p.Do(() => { loot.draws = Script(table, draws); loot.Start_Loot(); });
        p.Run(LootPanel.WaitBeforeRoll + 0.1f);
        Assert.True(loot.rolled);
    }

    /// <summary>
    /// Turns each request into text such as "New_Item2=achtar", in the order sent. A retry shows up
    /// as a repeated entry, and a request carrying two items would give one joined text that
    /// matches no expected entry.
    /// </summary>
    private static List<string> Posted(Pilot p) => p.Sent(LootEndpoints.UpdateNewItems)
        .Select(r => string.Join("=", r.FieldNames.Where(f => f.StartsWith(LootFields.NewItemPrefix)).Select(f => f + "=" + r[f]))).ToList();

    private static bool OkOpen(Pilot p) => p.Do(() => p.Find(LootKit.OkName).GetComponent<Button>()!.interactable);

    /// <summary>An inventory with its first <paramref name="taken"/> places holding an item.</summary>
    private static string Inventory(int taken) => Slots(Enumerable.Repeat("radiance", taken).ToArray());

    /// <summary>
    /// Each row gives the inventory places taken, the items already waiting, the draws and the
    /// expected posts. Waiting items count against the space too: 2 taken, 2 waiting and 2 drops
    /// need 6 of 8 places. With 7 taken and none waiting, a single drop just fits.
    /// </summary>
    public static TheoryData<int, string, int[], string[]> Fits() => new()
    {
        // Waiting at 1 and 3: the two drops take 2 and 4.
        { 2, Slots("vortex wake", "", "radiance"), new[] { 1, 43, 11, 2 }, new[] { "New_Item2=little crystal of the vortex", "New_Item4=part of the zephyr" } },
        // 1 free, 2 taken: the drops take 1 and 3.
        { 0, Slots("", "radiance"), new[] { 1, 43, 11, 2 }, new[] { "New_Item1=little crystal of the vortex", "New_Item3=part of the zephyr" } },
        { 7, Slots(), new[] { 2, 41, 11, 50 }, new[] { "New_Item1=vortex wake" } },
        // Nothing dropped: nothing to fit or post, whatever the space.
        { 7, Slots("radiance", "achtar"), new[] { 3, 50, 50 }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void Drops_that_fit_go_one_each_into_the_next_free_new_item_slots_and_OK_opens_once_they_are_posted(int taken, string pending, int[] draws, string[] posted)
    {
        using var p = Panel<LV5_loot>(f => f
            .Answer(PlanetDataEndpoints.GetItemsSlot, Inventory(taken))
            .Answer(PlanetDataEndpoints.GetNewItems, pending)
            .Answer(LootEndpoints.UpdateNewItems, CampaignReplies.Done));
        Roll<LV5_loot>(p, LootTables.LV5, draws);
        p.Run(0.5f);
        Assert.Equal(posted, Posted(p));
        Assert.False(p.Shown(LootKit.WarningName));
        Assert.True(OkOpen(p));
        // Two drops stand side by side.
        if (posted.Length == 2)
            Assert.Equal(new[] { LootPanel.LeftPlace.X, LootPanel.RightPlace.X }, p.Do(() => Loot<LV5_loot>(p).drop.Where(o => o != null).Select(o => o!.Transform.LocalPosition.X).ToArray()));
        p.Tap(LootKit.OkName);
        var manager = p.Component<Manager>();
        // The win follows the tap on OK by about a second: not yet after 0.9 s, but there 0.2 s
        // later.
        p.Run(0.9f);
        Assert.False(manager.win);
        p.Run(0.2f);
        Assert.True(manager.win);
    }

    [Fact]
    public void Drops_that_do_not_fit_warn_keep_OK_shut_and_a_discard_posts_the_rest_once()
    {
        // 2 free places, 1 item waiting, 2 drops.
        using var p = Panel<LV5_loot>(f => f
            .Answer(PlanetDataEndpoints.GetItemsSlot, Inventory(6))
            .Answer(PlanetDataEndpoints.GetNewItems, Slots("vortex wake"))
            .Answer(LootEndpoints.UpdateNewItems, CampaignReplies.Done));
        // These draws drop the items of slots 1 and 3. With one item waiting that makes three for
        // two free places, so one discard is enough to make the rest fit.
        Roll<LV5_loot>(p, LootTables.LV5, 1, 43, 10);
        p.Run(3.5f);
        Assert.True(p.Shown(LootKit.WarningName));
        Assert.False(OkOpen(p));
        // OK during the warning wins nothing.
        p.Do(() => Loot<LV5_loot>(p).Ok_TXT());
        // Longer than the second that OK takes to win, so a press that had counted would show by
        // now.
        p.Run(1.5f);
        Assert.False(p.Component<Manager>().win);
        Assert.Empty(Posted(p));

        p.Tap(LootKit.DeleteName(1));
        p.Run(0.5f);
        Assert.False(p.Shown(LootKit.WarningName));
        Assert.False(p.Shown(LootKit.DeleteName(3)));
        // The waiting item holds the first new-item slot, so the drop that is left goes into the
        // second.
        Assert.Equal(new[] { "New_Item2=core of the vortex" }, Posted(p));
        Assert.False(p.Shown("little crystal of the vortex"));
        // A late discard press changes nothing and posts nothing again.
        p.Do(() => Loot<LV5_loot>(p).Delete_Loot(3));
        // Running the table step again must not post the kept drop a second time.
        p.Do(() => Loot<LV5_loot>(p).Loot_Table());
        p.Run(0.5f);
        Assert.Single(Posted(p));
        Assert.True(p.Shown("core of the vortex"));
        Assert.True(OkOpen(p));
    }

    [Fact]
    public void Discarding_every_drop_opens_OK_with_nothing_posted()
    {
        // The inventory is full, so even one drop cannot fit. No reply is scripted for the item
        // post, because none should go out.
        using var p = Panel<LV3_loot>(f => f
            .Answer(PlanetDataEndpoints.GetItemsSlot, Inventory(8))
            .Answer(PlanetDataEndpoints.GetNewItems, Slots()));
        Roll<LV3_loot>(p, LootTables.LV3, 2, 1);
        p.Run(0.5f);
        Assert.True(p.Shown(LootKit.WarningName));
        p.Tap(LootKit.DeleteName(2));
        p.Run(0.2f);
        Assert.Equal(0, Loot<LV3_loot>(p).drop_count);
        Assert.Empty(Posted(p));
        Assert.True(OkOpen(p));
    }

    [Fact]
    public void A_failed_post_is_tried_again_and_a_refused_one_is_given_up_before_OK_opens()
    {
        // The replies are used in order: the first drop meets a 500 and is sent again with
        // success, then the second drop meets a 409. The standing reply at the end would accept
        // any further try, so a wrongly repeated post would show in the list.
        using var p = Panel<LV4_loot>(f => f
            .Answer(PlanetDataEndpoints.GetItemsSlot, Inventory(0))
            .Answer(PlanetDataEndpoints.GetNewItems, Slots())
            .AnswerOnce(LootEndpoints.UpdateNewItems, "", 500)
            .AnswerOnce(LootEndpoints.UpdateNewItems, CampaignReplies.Done)
            .AnswerOnce(LootEndpoints.UpdateNewItems, CampaignReplies.Nope, 409)
            .Answer(LootEndpoints.UpdateNewItems, CampaignReplies.Done));
        Roll<LV4_loot>(p, LootTables.LV4, 1, 40, 9);
        p.Run(0.5f);
        Assert.False(OkOpen(p));
        p.Run(LootPanel.RetryAfter + 0.5f);
        Assert.Equal(new[] { "New_Item1=essence of life", "New_Item1=essence of life", "New_Item2=achtar" }, Posted(p));
        // A refused item is kept in unposted and does not hold OK shut.
        Assert.Equal(new[] { "achtar" }, Loot<LV4_loot>(p).unposted);
        Assert.True(OkOpen(p));
    }

    /// <summary>
    /// The info button stays closed at first, and once open each tap turns the info text on or off.
    /// </summary>
    [Fact]
    public void A_drop_shows_its_info_once_its_button_opens_3_s_after_the_roll()
    {
        using var p = Panel<LV3_loot>(f => f.Answer(PlanetDataEndpoints.GetItemsSlot, Inventory(0)).Answer(PlanetDataEndpoints.GetNewItems, Slots())
            .Answer(LootEndpoints.UpdateNewItems, CampaignReplies.Done));
        Roll<LV3_loot>(p, LootTables.LV3, 3, 2);
        var item = p.Find("minor core");
        Assert.False(p.Do(() => item.GetComponent<Button>()!.interactable));
        p.Run(3.1f);
        p.Tap(item);
        Assert.True(p.Shown("m_core_txt"));
        Assert.Contains("+2 strength", p.TextOf("m_core_txt"));
        p.Tap(item);
        Assert.False(p.Shown("m_core_txt"));
    }

    /// <summary>
    /// A prize comes only when both the regular and the rare rolls miss. Mogron_loot with 2, 43, 17
    /// misses twice and pays 70, while 3, 42, 50 drops the regular item and pays nothing.
    /// </summary>
    public static TheoryData<string, int[], int> BossEnds() => new()
    {
        // table, draws, the experience prize banked (0: something dropped, no prize)
        { "Mogron_loot", new[] { 2, 43, 17 }, 70 },
        { "Maeritios_loot", new[] { 2, 15, 9 }, 80 },
        { "Naesal_loot", new[] { 1, 17, 3 }, 100 },
        { "Mogron_loot", new[] { 3, 42, 50 }, 0 },
        { "Naesal_loot", new[] { 4, 9, 50 }, 0 },
    };

    [Theory]
    [MemberData(nameof(BossEnds))]
    public void A_boss_that_drops_nothing_shows_its_prize_and_0_4_s_later_banks_the_stored_total_plus_its_bonus(string component, int[] draws, int prize)
    {
        // The rows carry the panel as text, but BossEnd needs it as a type. Any name without its
        // own case runs as Naesal_loot, so a new boss row needs a new case here.
        switch (component)
        {
            case "Mogron_loot": BossEnd<Mogron_loot>(draws, prize); break;
            case "Maeritios_loot": BossEnd<Maeritios_loot>(draws, prize); break;
            default: BossEnd<Naesal_loot>(draws, prize); break;
        }
    }

    private static void BossEnd<T>(int[] draws, int prize) where T : LootPanel, new()
    {
        using var p = Panel<T>(f => f
            .Answer(PlanetDataEndpoints.GetItemsSlot, Inventory(0))
            .Answer(PlanetDataEndpoints.GetNewItems, Slots())
            .Answer(LootEndpoints.UpdateNewItems, CampaignReplies.Done)
            .Answer(LevelEndpoints.GetExpGroll, "1000")
            .Answer(LevelEndpoints.SetExpGroll, CampaignReplies.Done));
        var loot = Loot<T>(p);
        var table = LootTables.All.Single(t => t.Component == typeof(T).Name);
        // The space check's replies are held: the prize shows with the draw, not once they are in.
        p.Fake!.Hold = true;
        // The roll is started by setting the loot flag rather than through Start_Loot, and it must
        // be done within the next 0.1 s.
        p.Do(() => { loot.draws = Script(table, draws); loot.loot = true; });
        p.Run(0.1f);
        Assert.True(loot.rolled);
        Assert.True(p.Fake.HeldCount > 0, "the space check was not out");
        Assert.Equal(prize > 0, p.Shown(LootKit.PrizeName));
        p.Fake.Hold = false;
        p.Fake.ReleaseAll();
        // Brings the time since the flag was set to about 0.3 s, just short of the 0.4 s at which
        // the prize is banked.
        p.Run(0.2f);
        Assert.Empty(p.Sent(LevelEndpoints.SetExpGroll));
        Assert.Equal(prize > 0, p.Shown(LootKit.PrizeName));
        p.Run(0.5f);
        var ticker = p.Component<ScoreManagerVORAL>();
        if (prize == 0)
        {
            Assert.Empty(p.Sent(LevelEndpoints.SetExpGroll));
            Assert.Equal(0f, ticker.Exp);
            return;
        }
        // The post carries the new total, the stored 1000 plus the prize, such as 1070 for Mogron,
        // while the ticker counts the prize alone.
        Assert.Equal(new[] { (1000 + prize).ToString(System.Globalization.CultureInfo.InvariantCulture) }, p.Sent(LevelEndpoints.SetExpGroll).Select(r => r[LevelFields.TotExp]));
        Assert.Equal(prize, ticker.Exp);
        Assert.True(ticker.go);
        Assert.Contains(prize.ToString(System.Globalization.CultureInfo.InvariantCulture), p.TextOf(LootKit.PrizeName));
        // OK takes the prize display away with the panel, and the prize is not granted again.
        p.Tap(LootKit.OkName);
        Assert.False(p.Shown(LootKit.PrizeName));
        p.Do(() => loot.Loot_Table());
        p.Run(1.5f);
        Assert.Single(p.Sent(LevelEndpoints.SetExpGroll));
    }
}
