/*
 * Plays the equip scene with simulated touches against a local server and checks each outcome in
 * up to three places: the icons, the stored keys and the server's own lists. A test seeds an
 * account, opens the screen through OpenEquip, which returns once the icons accept touches, and
 * moves items with Carry or taps them. IconIn, Keys and Icons read the client side, while Summary
 * and Equipment read the server side through the administrator command. Timing matters throughout,
 * since presses, labels and the return of a dropped icon depend on frames having run.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.equip;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;
using Qel.Server;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The "Equip" screen against our server: waiting new items placed on entry, items carried onto the planet and
/// back, swaps, a second copy refused, deletes, the slots the level opens, and a refusal that puts the icons back
/// as the server keeps them. Items are carried as a player does: a 1.4 s press, a slide, a release.
/// </summary>
public sealed class EquipScreenTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public EquipScreenTests(LocalServer local) => this.local = local;

    private QelServer Server => local.Server;

    /// <summary>
    /// Logs in with a fixed password, so the account must have been created with it. The caller
    /// owns the returned pilot and disposes it.
    /// </summary>
    internal static Pilot OpenEquip(QelServer server, string email)
    {
        var p = Pilot.OnServer(server);
        p.LoggedInAs(email, "campaign-pw1");
        p.Do(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        p.Start(CampaignScenes.Equip);
        var inventory = p.Component<Inventory>();
        var gate = p.Component<Equip_Slots>();
        // Loading the lists and deciding which slots are open are awaited separately, since a test
        // that acts after only one of them could meet a half-ready screen.
        Assert.True(p.RunUntil(() => p.Do(() => inventory.Loaded && gate.Decided), 5f), "the screen did not load");
        // The icons take touches 2 s after they appear.
        p.Run(Items_STATS.LockSeconds + 0.1f);
        return p;
    }

    /// <summary>
    /// Looks at the slot's first child only. Null can mean no such slot, an empty slot or a first
    /// child without Items_STATS, so a null alone does not prove that the slot exists.
    /// </summary>
    internal static string? IconIn(HomeHarness p, string slot) =>
        p.Game.Do(() => GameObject.Find(slot) is { } s && s.Transform.ChildCount > 0 && s.Transform.GetChild(0).GameObject.GetComponent<Items_STATS>() is { } icon ? icon.ItemName : null);

    /// <summary>
    /// Joins slots 1 to 8 in the form the server's lists use, so one item in slot 1 reads
    /// "achtar,,,,,,,".
    /// </summary>
    private static string Keys(Pilot p, string list) => p.Do(() => string.Join(",", Enumerable.Range(1, 8).Select(n => Prefs.GetString(list + n))));

    /// <summary>
    /// An empty slot becomes "" and not null, to match what Split(',') yields for an empty field.
    /// </summary>
    private static string[] Icons(Pilot p, string list) => Enumerable.Range(1, 8).Select(n => IconIn(p, list + n) ?? "").ToArray();

    /// <summary>Presses the icon of <paramref name="from"/>, holds it for <paramref name="hold"/> s, slides onto <paramref name="to"/> and lets go.</summary>
    internal static void Carry(HomeHarness p, string from, string to, float hold = 1.5f)
    {
        // Both centres are taken before the press, while the icon still rests in its slot. The
        // source slot must hold an icon, or GetChild(0) has nothing to return.
        var (icon, target) = p.Game.Do(() => (GameObject.Find(from)!.Transform.GetChild(0).GameObject, GameObject.Find(to)!));
        var (start, end) = (p.Game.CenterOf(icon), p.Game.CenterOf(target));
        // Rounds up, so a hold never lasts fewer frames than asked for; rounding down could turn a
        // hold just over the limit into a short press.
        void Frames(float seconds) => p.Step((int)MathF.Ceiling(seconds / p.Game.FrameSeconds));
        p.Game.Input.MoveTo(start);
        p.Step();
        p.Game.Input.Press();
        p.Step();
        Frames(hold);
        // Eight steps of one frame each move the pointer along a straight line, so the icon is
        // dragged across the screen and does not jump to the target.
        for (var i = 1; i <= 8; i++)
        {
            p.Game.Input.MoveTo(Vector2.Lerp(start, end, i / 8f));
            p.Step();
        }
        p.Game.Input.Release();
        p.Step();
        // Half a second covers the 0.1 s steps in which a dropped icon returns, so callers see the
        // settled screen.
        Frames(0.5f);
    }

    private string Lists(string email) => Equipment(Server, email);

    /// <summary>The planet's equipment as our server keeps it, from the administrator's summary.</summary>
    internal static string Equipment(QelServer server, string email) => Summary(server, email).Split("; ").Single(part => part.StartsWith("equipped [", StringComparison.Ordinal));

    /// <summary>
    /// Runs the seed command in this process with no name=value pairs and returns what it prints. A
    /// non-zero exit code fails the test here, before a caller compares an empty text. Equipment
    /// splits the result at "; " and needs exactly one "equipped [" part.
    /// </summary>
    internal static string Summary(QelServer server, string email)
    {
        var said = new StringWriter();
        Assert.Equal(0, ServerAdmin.Run(new[] { "--db", server.DatabasePath, "campaign-seed", email, "3" }.ToList(), _ => null, said, TextWriter.Null));
        return said.ToString().Trim();
    }

    /// <summary>
    /// Each row gives a label, the seed, the expected inventory and the new items still waiting. In
    /// the first row slots 3 and 8 are free: new2 goes to 3, new5 to 8, and new7 stays in its own
    /// key 7, not moved up to key 1.
    /// </summary>
    public static TheoryData<string, string[], string, string> NewItemCases => new()
    {
        {
            "three new items, two free slots: the lowest two take the first two",
            new[] { "items1=achtar", "items2=achtar", "items4=achtar", "items5=achtar", "items6=achtar", "items7=achtar", "new2=fire's core", "new5=minor core", "new7=radiance" },
            "achtar,achtar,fire's core,achtar,achtar,achtar,achtar,minor core", ",,,,,,radiance,"
        },
        {
            "a full inventory keeps them waiting",
            Enumerable.Range(1, 8).Select(n => $"items{n}=achtar").Append("new1=fire's core").ToArray(),
            "achtar,achtar,achtar,achtar,achtar,achtar,achtar,achtar", "fire's core,,,,,,,"
        },
        {
            "new items in keys 2 and 5 with key 1 empty",
            new[] { "new2=fire's core", "new5=minor core" },
            "fire's core,minor core,,,,,,", ",,,,,,,"
        },
    };

    [Theory]
    [MemberData(nameof(NewItemCases))]
    public void Waiting_new_items_move_into_the_free_inventory_slots_in_order(string name, string[] seed, string inventory, string waiting)
    {
        var email = Level1JourneyTests.NewAccount(Server, seed.Append("level=8").ToArray());
        using var p = OpenEquip(Server, email);
        Assert.True(inventory == Keys(p, "Items_Slot"), name);
        Assert.Equal(waiting, Keys(p, "New_Item"));
        Assert.Equal(inventory.Split(','), Icons(p, "Items_Slot"));
        // A visit later shows what the server kept.
        using var again = OpenEquip(Server, email);
        // The second visit reads the lists afresh, so a placement made only on the screen would
        // show up here as a difference.
        Assert.Equal(inventory.Split(','), Icons(again, "Items_Slot"));
        Assert.Equal(waiting, Keys(again, "New_Item"));
    }

    [Fact]
    public void A_held_press_fills_the_ring_around_the_item_until_it_lifts_and_a_short_press_leaves_it_empty()
    {
        var email = Level1JourneyTests.NewAccount(Server, "level=8", "items1=fire's core");
        using var p = OpenEquip(Server, email);
        // The pattern "is var o" always matches and merely names the icon, so that the object and
        // its component come back from one call.
        var (icon, stats) = p.Do(() => GameObject.Find("Items_Slot1")!.Transform.GetChild(0).GameObject is var o ? (o, o.GetComponent<Items_STATS>()!) : default);
        var ring = p.Do(() => stats.HoldFill!);
        Assert.False(p.Do(() => ring.enabled), "the ring shows before a press");
        p.Game.Input.MoveTo(p.Game.CenterOf(icon));
        p.Step();
        p.Game.Input.Press();
        // Half of the long press should fill about half of the ring. The range of 0.4 to 0.6
        // absorbs the cut to whole frames and the frame in which the press starts.
        p.Step((int)(Items_STATS.LongPressSeconds / 2 / p.Game.FrameSeconds));
        Assert.True(p.Do(() => ring.enabled), "no ring while the press is held");
        Assert.InRange(p.Do(() => ring.fillAmount), 0.4f, 0.6f);
        // Adds a full long press to the half already held, one and a half in total, which is well
        // past the point of lifting.
        p.Step((int)(Items_STATS.LongPressSeconds / p.Game.FrameSeconds));
        Assert.True(p.Do(() => stats.drag), "the item was not lifted");
        Assert.False(p.Do(() => ring.enabled), "the ring stays once the item is lifted");
        p.Game.Input.Release();
        // The frames let the released icon settle back. The pointer has not moved, so the next
        // press lands on the same icon without another MoveTo.
        p.Step(30);
        // A short press starts the ring and lets it go again.
        p.Game.Input.Press();
        p.Step(20);
        p.Game.Input.Release();
        p.Step(2);
        Assert.False(p.Do(() => ring.enabled), "the ring stays after a short press");
    }

    [Fact]
    public void A_carried_item_is_equipped_and_a_second_copy_is_refused_with_Already_Equipped()
    {
        var email = Level1JourneyTests.NewAccount(Server, "level=8", "items1=fire's core", "items2=fire's core", "items3=achtar", "equip2=radiance");
        using var p = OpenEquip(Server, email);
        var label = p.Do(() => GameObject.Find(Inventory.AlreadyEquippedName)!.GetComponent<Text>()!);

        // A press shorter than 1.4 s picks nothing up.
        Carry(p, "Items_Slot1", "Equip_Slot1", hold: 1.2f);
        // The slide and release are the same as in the next carry, so the hold time alone explains
        // why nothing moved.
        Assert.Equal("fire's core", IconIn(p, "Items_Slot1"));
        Assert.Equal("equipped [,radiance,,,,,,]", Lists(email));

        Carry(p, "Items_Slot1", "Equip_Slot1");
        Assert.Equal("fire's core", IconIn(p, "Equip_Slot1"));
        Assert.Null(IconIn(p, "Items_Slot1"));
        Assert.Equal("equipped [fire's core,radiance,,,,,,]", Lists(email));
        Assert.Equal("fire's core,radiance,,,,,,", Keys(p, "Equip_Slot"));
        Assert.Contains("HP +15", p.Do(() => p.Component<Inventory>().equip_text!.text));

        Carry(p, "Items_Slot2", "Equip_Slot2");
        // Refused although Equip_Slot2 holds a different item: the check is for a copy anywhere on
        // the planet, here in Equip_Slot1.
        Assert.True(p.Do(() => label.enabled));
        Assert.Equal("fire's core", IconIn(p, "Items_Slot2"));
        Assert.Equal("radiance", IconIn(p, "Equip_Slot2"));
        Assert.Equal("equipped [fire's core,radiance,,,,,,]", Lists(email));
        // The label has to go out before the next carry, or the check that moving an equipped item
        // shows no message would see this one.
        p.Run(Inventory.LabelSeconds);
        Assert.False(p.Do(() => label.enabled));

        // An equipped item goes to no other equipment slot, without a word.
        Carry(p, "Equip_Slot1", "Equip_Slot2");
        Assert.False(p.Do(() => label.enabled));
        Assert.Equal("fire's core", IconIn(p, "Equip_Slot1"));

        // A swap: what the planet wore goes where the new one came from.
        Carry(p, "Items_Slot3", "Equip_Slot2");
        Assert.Equal("achtar", IconIn(p, "Equip_Slot2"));
        Assert.Equal("radiance", IconIn(p, "Items_Slot3"));
        // Slot 1 was emptied by the first carry, slot 2 kept its refused copy, and slot 3 took the
        // radiance that achtar replaced.
        Assert.Equal(",fire's core,radiance,,,,,", Keys(p, "Items_Slot"));
        Assert.Equal("equipped [fire's core,achtar,,,,,,]", Lists(email));
    }

    /// <summary>
    /// The rows sit on both sides of each threshold: 10 and 11, 15 and 16, 18 and 19. Level 11
    /// expects slots 1 to 4 shown and 5 to 8 hidden.
    /// </summary>
    [Theory]
    [InlineData(8, 2)]
    [InlineData(10, 2)]
    [InlineData(11, 4)]
    [InlineData(15, 4)]
    [InlineData(16, 6)]
    [InlineData(18, 6)]
    [InlineData(19, 8)]
    public void The_level_opens_the_equipment_slots_past_the_first_two(int level, int open)
    {
        var email = Level1JourneyTests.NewAccount(Server, $"level={level}", "items1=radiance");
        using var p = OpenEquip(Server, email);
        Assert.Equal(Enumerable.Range(1, 8).Select(n => n <= open).ToArray(), Enumerable.Range(1, 8).Select(n => p.Shown("Equip_Slot" + n)).ToArray());
        Assert.Equal((float)level, p.Float("PlayerLevel"));
    }

    [Fact]
    public void A_tap_shows_one_info_panel_at_a_time_and_its_Delete_removes_the_item_from_our_server()
    {
        var email = Level1JourneyTests.NewAccount(Server, "level=8", "items1=achtar", "items2=radiance", "equip1=fire's core");
        using var p = OpenEquip(Server, email);
        // The icon object carries its item's name, so the path is built from whatever the slot
        // holds now. Call it for filled slots only: an empty one would give the path "/Info".
        GameObject Info(string slot) => p.Find(slot, IconIn(p, slot)! + "/" + ItemIcons.InfoName);
        var icons = new[] { "Items_Slot1", "Items_Slot2", "Equip_Slot1" };

        p.Tap(p.Find("Items_Slot1", "achtar"));
        // Comparing all three panels at once also catches an earlier panel left open, which a
        // check of the tapped one would miss.
        Assert.Equal(new[] { true, false, false }, icons.Select(s => p.Shown(Info(s))).ToArray());
        Assert.Equal("STR +30", p.TextOf(p.Find("Items_Slot1", "achtar/Info/Bonus")));
        p.Tap(p.Find("Equip_Slot1", "fire's core"));
        Assert.Equal(new[] { false, false, true }, icons.Select(s => p.Shown(Info(s))).ToArray());
        p.Tap("Beside The Icons");
        Assert.Equal(new[] { false, false, false }, icons.Select(s => p.Shown(Info(s))).ToArray());

        // The icon is tapped first because its Delete button sits inside the info panel, which the
        // tap beside the icons has just closed.
        p.Tap(p.Find("Items_Slot2", "radiance"));
        p.Tap(p.Find("Items_Slot2", "radiance/Info/" + ItemIcons.DeleteName));
        p.Run(0.2f);
        Assert.Null(IconIn(p, "Items_Slot2"));
        Assert.Equal("achtar,,,,,,,", Keys(p, "Items_Slot"));
        Assert.Equal("equipped [fire's core,,,,,,,]", Lists(email));
        // The server's list is checked as well as the key, since a delete done only on the client
        // would leave the item there.
        Assert.Contains("inventory [achtar,,,,,,,]", Summary(Server, email));
    }

    [Fact]
    public void An_icon_takes_no_touch_for_its_first_2_s()
    {
        var email = Level1JourneyTests.NewAccount(Server, "level=8", "items1=achtar");
        using var p = Pilot.OnServer(Server);
        p.LoggedInAs(email, "campaign-pw1");
        // Starts the scene directly because OpenEquip waits out the lock under test. The first tap
        // comes about 1 s in and is ignored; after 1.2 s more the icon is past 2 s and takes the
        // second.
        p.Start(CampaignScenes.Equip, settle: 1f);
        var icon = p.Find("Items_Slot1", "achtar");
        p.Tap(icon);
        Assert.False(p.Shown(p.Find("Items_Slot1", "achtar/" + ItemIcons.InfoName)));
        p.Run(1.2f);
        p.Tap(icon);
        Assert.True(p.Shown(p.Find("Items_Slot1", "achtar/" + ItemIcons.InfoName)));
    }

    [Fact]
    public void A_refusal_of_our_server_shows_why_and_puts_the_icons_back_as_the_server_keeps_them()
    {
        var email = Level1JourneyTests.NewAccount(Server, "level=8", "items1=fire's core");
        using var p = OpenEquip(Server, email);
        // Another device equipped a copy meanwhile: this screen's keys do not know it.
        AdminSeed.Run(Server, email, "3", "equip2=fire's core");
        // The local keys show no equipped copy, so the client lets the drop through and the
        // refusal comes from the server.
        Carry(p, "Items_Slot1", "Equip_Slot1");
        Assert.True(p.Do(() => p.Find(Inventory.AlreadyEquippedName).GetComponent<Text>()!.enabled));
        Assert.Equal("fire's core", IconIn(p, "Items_Slot1"));
        Assert.Null(IconIn(p, "Equip_Slot1"));
        // Nothing on this screen put an item in slot 2. It appears because the refusal makes the
        // screen take over the server's lists; merely returning the carried icon would leave the
        // slot empty.
        Assert.Equal("fire's core", IconIn(p, "Equip_Slot2"));
        Assert.Equal(",fire's core,,,,,,", Keys(p, "Equip_Slot"));
        Assert.Equal("equipped [,fire's core,,,,,,]", Lists(email));
    }

    [Fact]
    public void A_carried_icon_follows_the_finger_takes_the_size_of_the_slot_under_it_and_snaps_back_in_0_1_s_steps()
    {
        var email = Level1JourneyTests.NewAccount(Server, "level=8", "items1=achtar");
        using var p = OpenEquip(Server, email);
        var icon = p.Find("Items_Slot1", "achtar");
        var stats = p.Do(() => icon.GetComponent<Items_STATS>()!);
        Vector2 At() => p.Do(() => new Vector2(icon.Transform.Position.X, icon.Transform.Position.Y));
        float Scale() => p.Do(() => icon.Transform.LocalScale.X);
        int Order() => p.Do(() => p.Find("Items_Slot1").Transform.GetSiblingIndex());
        var rest = At();
        var restOrder = Order();
        // Two frames pass after each move, so the icon has caught up with the pointer before its
        // place or scale is read.
        void SlideTo(Vector2 point)
        {
            p.Game.Input.MoveTo(point);
            p.Step(2);
        }

        p.Game.Input.MoveTo(rest);
        p.Step();
        p.Game.Input.Press();
        // Checks either side of the 1.4 s limit: still resting at 1.3 s, lifted at 1.5 s.
        p.Run(1.3f);
        Assert.False(p.Do(() => stats.drag));
        p.Run(0.2f);
        Assert.True(p.Do(() => stats.drag));
        Assert.True(Order() > restOrder, "the carried icon's slot draws on top");
        SlideTo(p.Game.CenterOf(p.Find("Equip_Slot1")));
        Assert.Equal(p.Game.CenterOf(p.Find("Equip_Slot1")), At());
        // The icon doubles in size over an equipment slot and returns to scale 1 over an inventory
        // slot.
        Assert.Equal(2f, Scale());
        SlideTo(p.Game.CenterOf(p.Find("Items_Slot4")));
        Assert.Equal(1f, Scale());
        // A point where no slot takes the drop, so the release must send the icon home.
        var away = new Vector2(0, 300);
        SlideTo(away);

        p.Game.Input.Release();
        p.Step();
        Assert.False(p.Do(() => stats.drag));
        // The checks fall near 0.05, 0.15, 0.25 and 0.35 s after the release, midway between the
        // 0.1 s steps, so a frame more or less does not change the result. Note that drag turns
        // true again in the third step, so it does not only mean that a finger holds the icon.
        p.Run(0.05f);
        Assert.Equal(away, At());
        p.Run(0.1f);
        Assert.Equal(rest, At());
        Assert.False(p.Do(() => stats.drag));
        p.Run(0.1f);
        Assert.True(p.Do(() => stats.drag), "from 0.2 s to 0.3 s after the release the icon takes no drop");
        p.Run(0.1f);
        Assert.False(p.Do(() => stats.drag));
        Assert.Equal("achtar", IconIn(p, "Items_Slot1"));
        Assert.Contains("inventory [achtar,,,,,,,]", Summary(Server, email));
    }
}
