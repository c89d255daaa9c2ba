/*
 * Checks when Vaza's shop opens, what a purchase costs and stores, and how an item's panel is
 * written. OpenAt stores the quest step, essences and item counts; ShowItem then taps through to
 * an item, and results are read back from the stored values, the texts and the sound sources. An
 * item's id is its index in ApplyItemsMgr.Items and in CountKeys, so the two must keep the same
 * order. The tests of titles and prices call ItemSelected directly, which lets them use values
 * that no shelf item needs to have.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Vaza;

public sealed class VazaShopTests
{
    private const string Yellow = "YellowEssences_INFINITE", Orange = "OrangeEssences_INFINITE";
    /// <summary>
    /// Ordered by item id: 0, 1, 2. The purchase test uses the id to index both these keys and its
    /// own counts.
    /// </summary>
    private static readonly string[] CountKeys = { "EntropyEssence_INFINITE", "CoreOfTheAncient_INFINITE", "CoreOfTheAncientYang_INFINITE" };

    /// <summary>The item's tile on the shelf (the home's apply buttons carry the same names).</summary>
    private static GameObject Tile(VazaPlace v, byte id) =>
        v.Do(() => v.Shop.ShopPanel!.Transform.Find(ApplyItemsMgr.Items[id].Name)!.GameObject);

    private static VazaPlace OpenAt(int step, params (string Key, int Value)[] stored) => VazaPlace.Open(() =>
    {
        // The shared keys are written first and the test's own pairs after them, so a test that
        // passes one of these keys again overrides it.
        VazaPlace.Set((VazaQuestMgr.FirstTimeKey, 1), (VazaQuestMgr.StepKey, step));
        VazaPlace.Set(stored);
    });

    /// <summary>
    /// Success is read from the first source and error from the second. Both are emptied before the
    /// buy tap, or a clip left from opening the panels could pass for its result.
    /// </summary>
    private static void Silence(VazaPlace v) => v.Do(() =>
    {
        foreach (var s in new[] { audioMgr.asteroidsSFX1, audioMgr.asteroidsSFX2 }) { s?.Stop(); if (s != null) s.clip = null; }
    });

    private static bool Sounded(VazaPlace v, bool error) => v.Do(() =>
        error ? audioMgr.asteroidsSFX2?.clip == audioMgr.error : audioMgr.asteroidsSFX1?.clip == audioMgr.success);

    /// <summary>Opens the shop and the item's panel with taps, as a player does.</summary>
    private static void ShowItem(VazaPlace v, byte id)
    {
        v.Tap(StartingScene.VazaShopButtonName);
        v.Advance(0.3f);
        v.Home.Game.Tap(Tile(v, id));
        v.Advance(0.3f);
        Assert.True(v.Shown(StartingScene.VazaItemPanelName));
    }

    /// <summary>
    /// Step 1 has neither the shop button nor the essences, steps 2 and 3 have the shop without the
    /// Core of the Ancient, and step 4 adds it. The other two items don't depend on the step.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, false)]
    [InlineData(4, true, true)]
    public void The_shop_opens_from_step_2_and_shelves_the_Core_of_the_Ancient_from_step_4(int step, bool shop, bool core)
    {
        using var v = OpenAt(step);
        v.Enter();
        Assert.Equal(shop, v.Shown(StartingScene.VazaShopButtonName));
        Assert.Equal(shop, v.Shown(StartingScene.VazaEssencesName));
        // Switched on directly so that the shelf can be checked at step 1 as well, where there is
        // no button to open it.
        v.Do(() => v.Part(StartingScene.VazaShopPanelName).SetActive(true));
        Assert.Equal(core, v.Home.Shown(Tile(v, ApplyItemsMgr.CoreOfTheAncientId)));
        Assert.True(v.Home.Shown(Tile(v, ApplyItemsMgr.EntropyEssenceId)));
        Assert.True(v.Home.Shown(Tile(v, ApplyItemsMgr.CoreOfTheAncientYangId)));
    }

    /// <summary>Entropy 40 yellow; Core of the Ancient 120 yellow and 15 orange; Yang 60 and 5.</summary>
    public static TheoryData<string, byte, int, int, int[], bool> Purchases => new()
    {
        { "one yellow short", 0, 39, 50, new[] { 0, 0, 0 }, false },
        { "exactly the price", 0, 40, 0, new[] { 0, 0, 0 }, true },
        { "one orange short", 1, 500, 14, new[] { 0, 0, 0 }, false },
        { "both prices", 1, 120, 15, new[] { 3, 0, 1 }, true },
        { "a full count of another item blocks it", 1, 500, 50, new[] { 255, 0, 0 }, false },
        { "one below full", 1, 500, 50, new[] { 254, 0, 0 }, true },
        { "its own count full", 2, 500, 50, new[] { 0, 0, 255 }, false },
        { "a corrupt negative balance", 0, -100, 50, new[] { 0, 0, 0 }, false },
    };

    /// <summary>
    /// A purchase needs both balances to cover the price and all three counts to be below 255, not
    /// just the count of the item bought. In the row "both prices", 120 yellow and 15 orange both
    /// fall to 0 and the counts go from 3, 0, 1 to 3, 1, 1. A refused purchase must leave every
    /// balance and count as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_spends_the_essences_and_adds_one_item_or_changes_nothing(string why, byte id, int yellow, int orange, int[] counts, bool bought)
    {
        // The text only names the row in the test results; the discard marks the parameter as
        // deliberately unused.
        _ = why;
        using var v = OpenAt(4, (Yellow, yellow), (Orange, orange), (CountKeys[0], counts[0]), (CountKeys[1], counts[1]), (CountKeys[2], counts[2]));
        v.Enter();
        ShowItem(v, id);
        // Read from the shop once the item is selected, so the expected balances follow the price
        // on show. The rows at and just below a price are what tie the test to the actual amounts.
        var (price0, price1) = v.Do(() => (v.Shop.currItemYellowEssCost, v.Shop.currItemOrangeEssCost));
        Assert.Equal("In Possess: " + counts[id], v.TextOf("In Possess"));
        Silence(v);
        v.Tap(StartingScene.VazaBuyButtonName);
        // A copy, so that adding the bought item leaves the row's own array unchanged.
        var expected = counts.ToArray();
        if (bought) expected[id]++;
        Assert.Equal(expected, CountKeys.Select(v.Int));
        Assert.Equal(bought ? (yellow - price0, orange - price1) : (yellow, orange), (v.Int(Yellow), v.Int(Orange)));
        Assert.True(Sounded(v, error: !bought));
        Assert.Equal("In Possess: " + expected[id], v.TextOf("In Possess"));
        if (bought) Assert.Equal((yellow - price0).ToString(), v.TextOf("Vaza Yellow Essences"));
    }

    [Fact]
    public void The_buy_button_takes_no_tap_for_0_3_s_after_a_purchase()
    {
        // 1000 yellow would pay for 25 items at 40 each, so the second tap can't fail for lack of
        // essences: only the resting button stops it.
        using var v = OpenAt(2, (Yellow, 1000));
        v.Enter();
        ShowItem(v, ApplyItemsMgr.EntropyEssenceId);
        v.Tap(StartingScene.VazaBuyButtonName);
        v.Tap(StartingScene.VazaBuyButtonName);
        Assert.Equal(1, v.Int(CountKeys[0]));
        v.Advance(0.3f);
        v.Tap(StartingScene.VazaBuyButtonName);
        Assert.Equal(2, v.Int(CountKeys[0]));
    }

    [Fact]
    public void A_bought_item_is_offered_among_the_home_consumables()
    {
        using var v = OpenAt(2, (Yellow, 100));
        v.Enter();
        ShowItem(v, ApplyItemsMgr.EntropyEssenceId);
        v.Tap(StartingScene.VazaBuyButtonName);
        // The item panel, the shop and the place are left in turn, each with time to close. The
        // shelf tile and the home's apply button share a name, so the lookup by name further down
        // belongs after the shop is gone.
        v.Tap(StartingScene.VazaItemCloseName);
        v.Advance(0.35f);
        v.Tap(StartingScene.VazaShopCloseName);
        v.Advance(0.35f);
        v.Tap(StartingScene.VazaBackButtonName);
        v.Advance(StartingScene.VazaLeaveSeconds + 0.1f);

        v.Tap(StartingScene.PlanetCardName);
        v.Advance(0.3f);
        var apply = ApplyItemsMgr.Items[ApplyItemsMgr.EntropyEssenceId].Name;
        Assert.True(v.Shown(apply));
        Assert.Contains("x1", v.TextOf(apply));
        Assert.False(v.Shown("Apply Area Text"));
    }

    /// <summary>
    /// The two lowest rarities leave the name plain. From Rare up it gets bold, a font and a
    /// gradient, and only the gradient's name changes with the rarity.
    /// </summary>
    [Theory]
    [InlineData(VazaShopObjectRarity.Easy, "Orb")]
    [InlineData(VazaShopObjectRarity.NotCommon, "Orb")]
    [InlineData(VazaShopObjectRarity.Rare, "<b><font=\"Droidiga SDF Outline\"><gradient=\"blue\">Orb</gradient></font></b>")]
    [InlineData(VazaShopObjectRarity.Epic, "<b><font=\"Droidiga SDF Outline\"><gradient=\"purple darkpurple\">Orb</gradient></font></b>")]
    [InlineData(VazaShopObjectRarity.Legendary, "<b><font=\"Droidiga SDF Outline\"><gradient=\"yellow orange\">Orb</gradient></font></b>")]
    [InlineData(VazaShopObjectRarity.Mythic, "<b><font=\"Droidiga SDF Outline\"><gradient=\"red\">Orb</gradient></font></b>")]
    public void The_item_title_is_dressed_by_its_rarity(VazaShopObjectRarity rarity, string title)
    {
        using var v = OpenAt(2);
        v.Enter();
        v.Do(() => v.Shop.ItemSelected(0, "Orb", "Shiny.", rarity, 10, 10));
        Assert.Equal(title + "\n\n<size=12>Shiny.", v.TextOf("Item Info"));
    }

    /// <summary>
    /// Each price is hidden or shown on its own: with 0 and 3, the yellow icon and price vanish
    /// while the other price reads "3". The widgets for orange essences are named Red.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 3, false, true)]
    [InlineData(12, 7, true, true)]
    public void Only_the_prices_above_0_are_shown(int yellow, int orange, bool yellowShown, bool orangeShown)
    {
        using var v = OpenAt(2);
        v.Enter();
        v.Do(() => v.Shop.ItemSelected(2, "Yang", "", VazaShopObjectRarity.Epic, yellow, orange));
        Assert.Equal((yellowShown, yellowShown), (v.Shown("Item Yellow Icon"), v.Shown("Item Yellow Price")));
        Assert.Equal(orangeShown, v.Shown("Item Red Icon"));
        if (yellowShown) Assert.Equal(yellow.ToString(), v.TextOf("Item Yellow Price"));
        if (orangeShown) Assert.Equal(orange.ToString(), v.TextOf("Item Red Price"));
        // The item buttons rest while the item is shown and come back 0.3 s after it closes.
        Assert.False(v.Do(() => Tile(v, 0).GetComponent<Button>()!.interactable));
        v.Do(() => v.Shop.DisableItemSelectedPanel());
        v.Advance(0.35f);
        Assert.True(v.Do(() => Tile(v, 0).GetComponent<Button>()!.interactable));
    }

    [Fact]
    public void A_scene_item_without_prices_costs_10_and_10()
    {
        // An item on which no price was set falls back to 10 of each essence, not to free.
        var item = new VazaShopObj();
        Assert.Equal((10, 10), (item.YellowEssCost, item.OrangeEssCost));
        // GetValues returns the values in ascending order, so this pins six rarities numbered 0 to
        // 5 with no gap.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Enum.GetValues<VazaShopObjectRarity>().Select(r => (int)r));
    }
}
