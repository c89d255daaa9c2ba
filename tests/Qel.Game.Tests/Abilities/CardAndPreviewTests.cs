/*
 * Checks what the ability cards and upgrade previews display for given stored keys. The first
 * class starts the screen through Screen, with keys written beforehand, then reads text components
 * through Card and Widget and compares them with literal expectations. Preview cases are written
 * as compact strings of keys, which the tests parse into integer or float preferences. The second
 * class runs one upgrade against a local server and checks that card and preview move on together.
 * Objects are touched inside Do calls, and a step or a run must follow a change of keys before the
 * texts are read.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Abilities;

/// <summary>
/// The ability cards and the upgrade previews of "InfoAbility" over the three catalogues: what each shows from the
/// stored keys, which card a handler opens, where each preview row lands, and the screens' edge cases.
/// </summary>
public sealed class CardAndPreviewTests
{
    /// <summary>"InfoAbility" with the planet type stored and every request unanswered: the screens read the store only.</summary>
    private static Pilot Screen(string type, params (string Key, float Value, bool Float)[] keys)
    {
        // Keys are stored before the scene starts, so the first texts read already come from them.
        // The caller owns the returned pilot and disposes it.
        var p = Pilot.Scripted();
        p.Do(() =>
        {
            Prefs.SetString(HubKeys.PlanetType, type);
            Prefs.SetInt(AbilityInfo.FirstTimeKey, 0);
            // The Float flag picks the store call, because integer and float preferences are
            // written by different methods. An integer entry is cast, which would cut off a
            // fraction, so fractional values need the flag.
            foreach (var (key, value, f) in keys)
                if (f) Prefs.SetFloat(key, value);
                else Prefs.SetInt(key, (int)value);
        });
        p.Start(CampaignScenes.InfoAbility);
        // The type reaches the screen some frames after the start, so this polls for up to 3 s and
        // fails with a clear message instead of letting later text checks fail. The two extra
        // steps give the texts time to be written.
        Assert.True(p.RunUntil(() => p.Do(() => p.Component<AbilityInfo>().TipoPianetaString) == type, 3f), "the screen did not take the type");
        p.Step(2);
        return p;
    }

    /// <summary>
    /// Single makes this throw unless exactly one card component serves the type. An unknown field
    /// name throws too, while a field without a text comes back as null.
    /// </summary>
    private static Text? Card(Pilot p, string type, string field) => p.Do(() => GameObject.FindObjectsOfType<AbilityCardTexts>().Single(c => c.PlanetType == type).Fields[field]);

    public static TheoryData<string> Types => new(PlanetTypes.All);

    /// <summary>
    /// The first pass reads the cards with no ability key stored, the second stores a distinct
    /// pattern and reads again after a single step, which proves that the cards follow the store
    /// without a reload.
    /// </summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void A_new_planet_s_cards_read_LV_0_and_zeros_and_follow_the_stored_keys_the_next_frame(string type)
    {
        using var p = Screen(type);
        var abilities = AbilityCatalogue.For(type);
        foreach (var a in abilities)
        {
            Assert.Equal("LV 0", p.Do(() => Card(p, type, AbilityCardTexts.Field(a, "level"))!.text));
            Assert.Equal("0", p.Do(() => Card(p, type, AbilityCardTexts.Field(a, "energy"))!.text));
            Assert.Equal("0", p.Do(() => Card(p, type, AbilityCardTexts.Field(a, "cd"))!.text));
        }
        var groll = type == PlanetTypes.EyeOfGroll;
        p.Do(() =>
        {
            foreach (var a in abilities)
            {
                // The remainder keeps levels between 0 and 9 and makes neighbouring cards differ:
                // id 7 gives level 7, id 10 gives 0 and id 23 gives 3. A card that read its
                // neighbour's key would show the wrong number.
                Prefs.SetInt(a.LevelKey, a.Id % 10);
                if (groll)
                {
                    // Eye of groll values are floats. Id 1 has a whole energy and a fractional
                    // cooldown, 25 and 27.5, and the rest are fractional in both, such as 7.5 and
                    // 7.25 for id 7, so both ways of printing a float are covered.
                    Prefs.SetFloat(a.Prefix + "_ENERGY", a.Id == 1 ? 25f : a.Id + 0.5f);
                    Prefs.SetFloat(a.Prefix + "_CD", a.Id == 1 ? 27.5f : 7.25f);
                }
                else
                {
                    // The other two types store integers. An ability without an energy key gets
                    // none here and must go on showing 0.
                    if (a.HasEnergyKey) Prefs.SetInt(a.Prefix + "_ENERGY", a.Id * 2);
                    Prefs.SetInt(a.Prefix + "_CD", 60);
                }
            }
        });
        p.Step();
        foreach (var a in abilities)
        {
            Assert.Equal("LV " + a.Id % 10, p.Do(() => Card(p, type, AbilityCardTexts.Field(a, "level"))!.text));
            // Mirrors the values stored above. The invariant culture fixes the decimal point, so
            // 7.5 does not become "7,5" on a machine with another locale.
            var energy = groll ? (a.Id == 1 ? "25" : (a.Id + 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture)) : a.HasEnergyKey ? (a.Id * 2).ToString() : "0";
            Assert.Equal(energy, p.Do(() => Card(p, type, AbilityCardTexts.Field(a, "energy"))!.text));
            Assert.Equal(groll ? (a.Id == 1 ? "27.5" : "7.25") : "60", p.Do(() => Card(p, type, AbilityCardTexts.Field(a, "cd"))!.text));
        }
        // The bar copies the same texts.
        Assert.Same(Card(p, type, AbilityCardTexts.Field(abilities[6], "cd")), p.Do(() => p.Component<AbilityInfo>().CardTexts(type).Cd[6]));
    }

    [Fact]
    public void The_cost_free_abilities_show_an_energy_of_0_at_any_level()
    {
        // Two corrupted earth abilities are checked although the stored type is empty void, so the
        // cards of a type other than the planet's own must follow the store as well.
        var free = new[] { (PlanetTypes.CorruptedEarth, "SPRINT"), (PlanetTypes.CorruptedEarth, "BUFF_ENERGY"), (PlanetTypes.EmptyVoid, "SOULSTORM"),
            (PlanetTypes.EmptyVoid, "DARK_REG"), (PlanetTypes.EmptyVoid, "QUANTUM_R"), (PlanetTypes.EmptyVoid, "PACT") };
        // Level 7 is stored for all six with no energy key, so "LV 7" proves that the card was
        // refreshed and that its 0 is not merely the text of an untouched card.
        using var p = Screen(PlanetTypes.EmptyVoid, free.Select(f => (f.Item2 + "_LEVEL", 7f, false)).ToArray());
        foreach (var (type, prefix) in free)
        {
            var a = AbilityCatalogue.For(type).Single(x => x.Prefix == prefix);
            Assert.Equal("LV 7", p.Do(() => Card(p, type, AbilityCardTexts.Field(a, "level"))!.text));
            Assert.Equal("0", p.Do(() => Card(p, type, AbilityCardTexts.Field(a, "energy"))!.text));
        }
    }

    [Fact]
    public void Each_card_handler_opens_or_closes_its_own_card_only()
    {
        using var p = Screen(PlanetTypes.EyeOfGroll, (HubKeys.PlayerLevel, 5f, true));
        var info = p.Component<AbilityInfo>();
        // The total is two handlers, open and leave, for each of 19 + 25 + 26 = 70 cards.
        Assert.Equal(140, AbilityInfo.CardActionNames().Count());
        Assert.All(AbilityInfo.CardActionNames(), n => Assert.NotNull(info.CardAction(n)));
        foreach (var bad in new[] { "Info_skill20_sblocc", "Info_skill0_sblocc_earth", "Info_skill26_sblocc_earth", "Info_skill1_sblocc_mars", "Leave_Info_skill1_sblocc", "Info_skill01_sblocc" })
            Assert.Null(info.CardAction(bad));
        // Handler names count abilities from 1 and the card array from 0, hence the k - 1.
        bool Shown(string type, int k) => p.Do(() => info.Cards(type)[k - 1]!.ActiveSelf);
        // Opening card 5 must leave card 3 open, as the cards do not exclude one another.
        p.Do(() => { info.CardAction("Info_skill3_sblocc")!(); info.CardAction("Info_skill5_sblocc")!(); });
        Assert.True(Shown(PlanetTypes.EyeOfGroll, 3) && Shown(PlanetTypes.EyeOfGroll, 5));
        // Closing 3 twice and opening 5 again shows that handlers set a state and do not toggle
        // it; a toggle would end with 3 open and 5 closed.
        p.Do(() => { info.CardAction("Leave_info_skill3_sblocc")!(); info.CardAction("Leave_info_skill3_sblocc")!(); info.CardAction("Info_skill5_sblocc")!(); });
        Assert.False(Shown(PlanetTypes.EyeOfGroll, 3));
        Assert.True(Shown(PlanetTypes.EyeOfGroll, 5));
        p.Do(() => { info.CardAction("Info_skill26_sblocc_empty")!(); info.CardAction("Info_skill7_sblocc_earth")!(); });
        Assert.True(Shown(PlanetTypes.EmptyVoid, 26) && Shown(PlanetTypes.CorruptedEarth, 7));
        // Same numbers or neighbours in other types must stay shut, which catches a handler that
        // ignores its suffix or is off by one.
        Assert.False(Shown(PlanetTypes.EmptyVoid, 1) || Shown(PlanetTypes.CorruptedEarth, 6));
        // The list entry's icon opens its card; the card's close button shuts it.
        p.Do(() =>
        {
            // Shuts the cards still open, so that the taps below start from a screen with no card
            // over the list.
            foreach (var leave in new[] { "Leave_info_skill5_sblocc", "Leave_info_skill26_sblocc_empty", "Leave_info_skill7_sblocc_earth" }) info.CardAction(leave)!();
            info.Pass();
        });
        // The opening fade lets touches through once clear.
        p.Run(2f);
        // Goes through real touch input and not the handler, so it also covers the wiring of the
        // icon and the close button.
        p.Tap(p.Find(InfoAbilityScene.EntryName(PlanetTypes.EyeOfGroll, 1), "Icon"));
        Assert.True(Shown(PlanetTypes.EyeOfGroll, 1));
        p.Tap(p.Find(InfoAbilityScene.CardName(PlanetTypes.EyeOfGroll, 1), InfoAbilityScene.CardCloseName));
        Assert.False(Shown(PlanetTypes.EyeOfGroll, 1));
    }

    /// <summary>A preview widget: a named eye of groll widget ("HS_dmg"), or an array and element ("dmg 0").</summary>
    private static (Text? Before, Text? After) Widget(Pilot p, string type, string at) => p.Do(() =>
    {
        // Eye of groll previews are looked up by name, with "_prima" for the present value and
        // "_dopo" for the next level. A name that does not exist yields null and not an exception.
        if (type == PlanetTypes.EyeOfGroll)
        {
            var g = GameObject.FindObjectsOfType<info_ab_upgrade_groll>().Single();
            return (g.Widgets.GetValueOrDefault(at + "_prima"), g.Widgets.GetValueOrDefault(at + "_dopo"));
        }
        var arrays = GameObject.FindObjectsOfType<ArrayUpgradePreview>().Single(c => c.PlanetType == type);
        var parts = at.Split(' ');
        // The address is an array name, in any case, and a zero-based element: "perc 20" reads
        // element 20 of both the before and the after half. An element without a widget gives
        // null.
        var (b, f) = arrays.Arrays(Enum.Parse<PreviewArray>(parts[0], ignoreCase: true));
        var e = int.Parse(parts[1]);
        return (b[e], f[e]);
    });

    /// <summary>
    /// Each row holds the type, the stored keys, the widget's address and the two expected texts.
    /// Keys are separated by semicolons, and a trailing f marks a float, so
    /// "HS_DMG=10f;UP_HS_DMG=5f" stores 10 and an increment of 5, which gives "DMG: 10" and "DMG:
    /// 15". Level 10 stays at 10 in both texts, as it is the top.
    /// </summary>
    [Theory]
    // Eye of groll: named widgets, bare numbers.
    [InlineData(PlanetTypes.EyeOfGroll, "HS_LEVEL=3", "HS_level", "Level 3", "Level 4")]
    [InlineData(PlanetTypes.EyeOfGroll, "HS_LEVEL=10", "HS_level", "Level 10", "Level 10")]
    [InlineData(PlanetTypes.EyeOfGroll, "HS_DMG=10f;UP_HS_DMG=5f", "HS_dmg", "DMG: 10", "DMG: 15")]
    [InlineData(PlanetTypes.EyeOfGroll, "AVATAR_IMMUNE=1.5f;UP_AVATAR_IMMUNE=0.25f", "AVATAR_IMMUNE", "immune: 1.5", "immune: 1.75")]
    [InlineData(PlanetTypes.EyeOfGroll, "BS_DURATA=1.5f;UP_BS_DURATA=0.1f", "BS_DURATA", "TIME: 1.5", "TIME: 1.6")]
    [InlineData(PlanetTypes.EyeOfGroll, "BER_CD=55f;UP_BER_CD=1f", "BER_CD_INCR", "CD: 0", "CD: 0")]
    [InlineData(PlanetTypes.EyeOfGroll, "BER_CD=55f;UP_BER_CD=-1f", "BER_cd", "CD: 55", "CD: 54")]
    [InlineData(PlanetTypes.EyeOfGroll, "", "CLEAVE_dmg", "DMG: 0", "DMG: 0")]
    // Corrupted earth: the worked example, the rows without an increment, the moved duration, the mended caption.
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_LEVEL=3", "level 0", "Level 3", "Level 4")]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_PERCENTUALE=20;UP_VEN_PERCENTUALE=5", "perc 0", "SPEED: 20%", "SPEED: 25%")]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_DURATA=2.5f;UP_VEN_DURATA=0.5f", "durata 0", "TIME: 2.5s", "TIME: 3s")]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_ENERGY=30;UP_VEN_ENERGY=2", "energy 0", "ENERGY: 30", "ENERGY: 32")]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_CD=12;UP_VEN_CD=1", "cd 0", "CD: 12s", "CD: 13s")]
    [InlineData(PlanetTypes.CorruptedEarth, "BOMB_RITARDO=3;UP_BOMB_RITARDO=9", "perc 20", "DELAY: 3", "DELAY: 3")]
    [InlineData(PlanetTypes.CorruptedEarth, "SPRINT_DURATA=6;UP_SPRINT_DURATA=2", "durata 21", "TIME: 6s", "TIME: 6s")]
    [InlineData(PlanetTypes.CorruptedEarth, "SPRINT_ENERGY_REG=4;UP_SPRINT_ENERGY_REG=1", "energy 21", "ENERGY REG: 4", "ENERGY REG: 5")]
    [InlineData(PlanetTypes.CorruptedEarth, "IMPLOSION_DURATA=4;UP_IMPLOSION_DURATA=1", "durata 24", "TIME: 4s", "TIME: 5s")]
    [InlineData(PlanetTypes.CorruptedEarth, "EVASION_DEF_MULTI=1.5f;UP_EVASION_DEF_MULTI=0.1f", "perc 15", "DEF: x1.5", "DEF: x1.6")]
    [InlineData(PlanetTypes.CorruptedEarth, "REGENERATION_HEAL=8;UP_REGENERATION_HEAL=2", "dmg 23", "HEAL: 8", "HEAL: 10")]
    // Empty void: moved rows, the mended caption, the ability with only level and cooldown.
    [InlineData(PlanetTypes.EmptyVoid, "MAIN_V_HP=12.5f;UP_MAIN_V_HP=2.5f", "perc 16", "HP: +12.5%", "HP: +15%")]
    [InlineData(PlanetTypes.EmptyVoid, "MAIN_V_DEF=4;UP_MAIN_V_DEF=1", "perc 17", "DEF: +4%", "DEF: +5%")]
    [InlineData(PlanetTypes.EmptyVoid, "SWELLING_HP_LOSE=10;UP_SWELLING_HP_LOSE=-1", "perc 22", "HP: -10%", "HP: -9%")]
    [InlineData(PlanetTypes.EmptyVoid, "DARK_REG_HP=5;UP_DARK_REG_HP=2", "perc 3", "HP: 5", "HP: 7")]
    [InlineData(PlanetTypes.EmptyVoid, "SOULSTORM_HP=9;UP_SOULSTORM_HP=1", "energy 0", "HP: 9", "HP: 10")]
    [InlineData(PlanetTypes.EmptyVoid, "PACT_LEVEL=2;PACT_CD=60;UP_PACT_CD=-2", "cd 25", "CD: 60s", "CD: 58s")]
    [InlineData(PlanetTypes.EmptyVoid, "PACT_LEVEL=2", "level 25", "Level 2", "Level 3")]
    public void A_preview_row_shows_the_stored_value_and_the_value_one_level_on(string type, string keys, string at, string before, string after)
    {
        // Dropping empty entries lets an empty key string mean that nothing is stored. Without it
        // the empty piece would reach the slicing below with no equals sign to find, and throw.
        using var p = Screen(type, keys.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(k =>
        {
            var (key, value) = (k[..k.IndexOf('=')], k[(k.IndexOf('=') + 1)..]);
            // "1.5f" becomes 1.5 with the float flag set, and "20" becomes 20 with it clear. The
            // suffix has to be trimmed first, since float.Parse does not accept it.
            return (key, float.Parse(value.TrimEnd('f'), System.Globalization.CultureInfo.InvariantCulture), value.EndsWith('f'));
        }).ToArray());
        var (b, f) = Widget(p, type, at);
        Assert.Equal((before, after), p.Do(() => (b!.text, f!.text)));
    }

    /// <summary>
    /// The sign expresses benefit and not direction: a cooldown going from 7 to 8 is -1, one going
    /// from 55 to 54 is 1, and a health loss shrinking from 10 to 9 is 1. The delay row expects 0
    /// although an increment of 9 is stored, because that row shows the same value on both sides.
    /// </summary>
    [Theory]
    // change: 1 for the better (green), -1 for the worse (red), 0 none (white)
    [InlineData(PlanetTypes.EyeOfGroll, "HS_CD=7f;UP_HS_CD=1f", "HS_cd", -1)]
    [InlineData(PlanetTypes.EyeOfGroll, "HS_ENERGY=25f;UP_HS_ENERGY=3f", "HS_energy", -1)]
    [InlineData(PlanetTypes.EyeOfGroll, "HS_DMG=10f;UP_HS_DMG=5f", "HS_dmg", 1)]
    [InlineData(PlanetTypes.EyeOfGroll, "BER_CD=55f;UP_BER_CD=-1f", "BER_cd", 1)]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_ENERGY=30;UP_VEN_ENERGY=2", "energy 0", -1)]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_PERCENTUALE=20;UP_VEN_PERCENTUALE=5", "perc 0", 1)]
    [InlineData(PlanetTypes.CorruptedEarth, "BOMB_RITARDO=3;UP_BOMB_RITARDO=9", "perc 20", 0)]
    [InlineData(PlanetTypes.EmptyVoid, "SWELLING_HP_LOSE=10;UP_SWELLING_HP_LOSE=-1", "perc 22", 1)]
    [InlineData(PlanetTypes.EmptyVoid, "SOULSTORM_HP=9;UP_SOULSTORM_HP=1", "energy 0", -1)]
    [InlineData(PlanetTypes.EmptyVoid, "PACT_LEVEL=2;PACT_CD=60;UP_PACT_CD=-2", "cd 25", 1)]
    public void A_preview_paints_a_change_for_the_better_green_and_for_the_worse_red(string type, string keys, string at, int change)
    {
        // Uses the same key notation as the text cases: semicolons between keys, a trailing f for
        // floats.
        using var p = Screen(type, keys.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(k =>
        {
            var (key, value) = (k[..k.IndexOf('=')], k[(k.IndexOf('=') + 1)..]);
            return (key, float.Parse(value.TrimEnd('f'), System.Globalization.CultureInfo.InvariantCulture), value.EndsWith('f'));
        }).ToArray());
        // The before text is dropped, because the colour is checked on the after text alone.
        var (_, f) = Widget(p, type, at);
        Assert.Equal(UpgradePreview.ChangeColor(change), p.Do(() => f!.color));
    }

    [Fact]
    public void Only_the_planet_type_s_previews_write_and_the_arrays_hold_what_the_panels_need()
    {
        // No ability key is stored, so a preview that writes shows "Level 0" and one that does not
        // keeps its empty text. That difference is what the comparison below relies on.
        using var p = Screen(PlanetTypes.CorruptedEarth);
        // Distinct is applied before counting, so a name listed twice would not make up for a
        // missing one.
        Assert.Equal(168, UpgradePreviews.GrollWidgets().Distinct().Count());
        var (grollBefore, _) = Widget(p, PlanetTypes.EyeOfGroll, "HS_level");
        var (emptyBefore, _) = Widget(p, PlanetTypes.EmptyVoid, "level 0");
        var (earthBefore, _) = Widget(p, PlanetTypes.CorruptedEarth, "level 0");
        Assert.Equal(("", "", "Level 0"), p.Do(() => (grollBefore!.text, emptyBefore!.text, earthBefore!.text)));
        // Implosion's duration sits at element 24: element 4 has no widget, and ability 25 has no duration row.
        Assert.Null(Widget(p, PlanetTypes.CorruptedEarth, "durata 4").Before);
        Assert.All(UpgradePreviews.GrollWidgets(), w => Assert.NotNull(p.Do(() =>
            GameObject.FindObjectsOfType<info_ab_upgrade_groll>().Single().Widgets.GetValueOrDefault(w))));
        // Every array is as long as the type's list of abilities, even where a row has no widget,
        // so an element number up to 24 or 25 can be used in any of them and gaps are null
        // entries.
        foreach (var (type, n) in new[] { (PlanetTypes.CorruptedEarth, 25), (PlanetTypes.EmptyVoid, 26) })
            foreach (var array in Enum.GetValues<PreviewArray>())
            {
                var (b, f) = p.Do(() => GameObject.FindObjectsOfType<ArrayUpgradePreview>().Single(c => c.PlanetType == type).Arrays(array));
                Assert.Equal((n, n), (b.Length, f.Length));
            }
    }
}

/// <summary>The card and the preview against our server: they show the stored values and follow an upgrade.</summary>
public sealed class CardAndPreviewJourneyTests : IClassFixture<Account.LocalServer>
{
    /// <summary>
    /// xUnit creates the fixture once for the class and passes it to the constructor, so tests
    /// added here would share this server.
    /// </summary>
    private readonly Account.LocalServer local;

    public CardAndPreviewJourneyTests(Account.LocalServer local) => this.local = local;

    [Fact]
    public void An_upgrade_moves_the_card_and_the_preview_on_by_a_level()
    {
        // The planet starts with heroic strike at level 3 and a single ability point, enough for
        // the one upgrade made below.
        using var phone = AbilityAccounts.NewPlanet(local.Server, PlanetTypes.EyeOfGroll, "level=4", "HS_LEVEL=3", "ability_points=1");
        phone.Do(() =>
        {
            Prefs.SetInt(AbilityInfo.FirstTimeKey, 0);
            Qel.Engine.Scenes.SceneManager.LoadScene(CampaignScenes.InfoAbility);
        });
        // The scene needs a moment to load before its components can be looked up.
        phone.Run(0.1f);
        var upgrade = phone.Do(() => phone.Game.Component<AbilityUpgrade>());
        var loader = phone.Do(() => phone.Game.Component<OnlineScriptsDef.planet.check_abilities>());
        // The keys come from the server, so their arrival is polled for up to 8 s. Reading the
        // texts earlier could catch values from before the load.
        Assert.True(phone.RunUntil(() => loader.LoadedType == PlanetTypes.EyeOfGroll, 8f), "the keys never loaded");
        phone.Run(0.5f);
        var preview = phone.Do(() => GameObject.FindObjectOfType<info_ab_upgrade_groll>()!);
        var card = phone.Do(() => GameObject.FindObjectOfType<info_ab_groll>()!);
        // All six texts are read within one Do call, so they belong to the same moment.
        string[] Shown() => phone.Do(() => new[]
        {
            card.Fields["HS_level"]!.text, card.Fields["HS_cd"]!.text,
            preview.Widgets["HS_level_prima"]!.text, preview.Widgets["HS_level_dopo"]!.text, preview.Widgets["HS_dmg_prima"]!.text, preview.Widgets["HS_dmg_dopo"]!.text,
        });
        Assert.Equal(new[] { "LV 3", "10", "Level 3", "Level 4", "DMG: 25", "DMG: 30" }, Shown());
        // Takes the ability's id, where 1 is heroic strike.
        phone.Do(() => upgrade.UPGRADE_SKILL(1));
        // The stored level is the signal that the upgrade came through; the texts get a further
        // 0.6 s to follow it.
        Assert.True(phone.RunUntil(() => phone.Int("HS_LEVEL") == 4, 5f));
        phone.Run(0.6f);
        // What the preview promised before, "Level 4" and "DMG: 30", is now its present value, and
        // the next step is again 5 damage higher.
        Assert.Equal(new[] { "LV 4", "11", "Level 4", "Level 5", "DMG: 30", "DMG: 35" }, Shown());
    }
}
