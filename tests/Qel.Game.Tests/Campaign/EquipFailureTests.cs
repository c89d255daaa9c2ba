/*
 * Runs the equip scene against a scripted transport, where a reply can be a value, a refusal or a
 * network failure. Open seeds two stored keys, starts the scene and lets it run 2.5 s before
 * handing the pilot to the test, which disposes it. The tests then compare what the slots show,
 * what the stored keys hold and which requests went out, because a failure may leave these three
 * out of step.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.equip;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The "Equip" screen when the server fails or refuses: a read that fails or comes short keeps the keys and places
/// nothing further, and a write that is not "Done" shows nothing that did not happen.
/// </summary>
public sealed class EquipFailureTests
{
    /// <summary>
    /// Seven commas make eight empty fields. Put after a name it fills slot 1, and put before a
    /// name, as in Empty + "achtar", it fills slot 8.
    /// </summary>
    private const string Empty = ",,,,,,,";

    /// <summary>A list reply with <paramref name="name"/> in slot 1 and the seven others empty.</summary>
    private static string InFirst(string name) => name + Empty;

    private static Pilot Open(Action<ScriptedHttpTransport> script)
    {
        var p = Pilot.Scripted(f =>
        {
            f.Answer(CampaignEndpoints.GetLevelGroll, "8");
            script(f);
        });
        p.LoggedInAs("pilot@qel.test", "campaign-pw1");
        // The keys must be stored before the scene starts: a failed read can only be shown to keep
        // them if they already hold something.
        p.Do(() =>
        {
            // What the last good reads left.
            Prefs.SetString("Items_Slot1", "achtar");
            Prefs.SetString("New_Item1", "radiance");
        });
        p.Start(CampaignScenes.Equip);
        p.Run(2.5f);
        return p;
    }

    public static TheoryData<string, string?, string?, string?> BadReads => new()
    {
        // what, new items, inventory, equipment (null: the request fails)
        { "the new items fail", null, InFirst("achtar"), Empty },
        { "the new items come short", "radiance,,", InFirst("achtar"), Empty },
        { "the inventory fails", InFirst("radiance"), null, Empty },
        { "the equipment comes short", InFirst("radiance"), InFirst("fire's core"), "a,b" },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public void A_read_that_fails_or_comes_short_keeps_the_keys_and_places_nothing(string what, string? news, string? items, string? equip)
    {
        using var p = Open(f =>
        {
            // A null reply becomes a network failure for that path; a non-null one, even if it has
            // too few fields, is answered as a normal reply.
            foreach (var (path, reply) in new[] { (PlanetDataEndpoints.GetNewItems, news), (PlanetDataEndpoints.GetItemsSlot, items), (PlanetDataEndpoints.GetEquipSlot, equip) })
                if (reply == null) f.FailNetwork(path);
                else f.Answer(path, reply);
        });
        // Items_Slot1 is empty although the stored key says "achtar" and some rows also answer
        // with an item there, so neither old keys nor a partial set of replies gets drawn.
        Assert.True(EquipScreenTests.IconIn(p, "Items_Slot1") == null, what);
        Assert.Empty(p.Sent(EquipEndpoints.UpdateItemsSlot));
        Assert.Equal("radiance", p.Str("New_Item1"));
        Assert.False(p.Do(() => p.Component<Inventory>().Loaded));
    }

    [Fact]
    public void A_refused_placing_leaves_the_new_item_waiting_and_a_failed_delete_keeps_the_icon()
    {
        using var p = Open(f =>
        {
            f.Answer(PlanetDataEndpoints.GetNewItems, InFirst("radiance"));
            f.Answer(PlanetDataEndpoints.GetItemsSlot, Empty + "achtar");
            f.Answer(PlanetDataEndpoints.GetEquipSlot, Empty);
            f.Answer(EquipEndpoints.UpdateItemsSlot, CampaignReplies.Nope);
            f.FailNetwork(EquipEndpoints.DeleteItemSlot);
        });
        // One placing is tried and refused. Deleting the new item after that would lose it, so no
        // DeleteNewItems request may follow.
        Assert.Single(p.Sent(EquipEndpoints.UpdateItemsSlot));
        Assert.Empty(p.Sent(EquipEndpoints.DeleteNewItems));
        Assert.Null(EquipScreenTests.IconIn(p, "Items_Slot1"));
        Assert.Equal("radiance", p.Str("New_Item1"));
        Assert.Equal("achtar", EquipScreenTests.IconIn(p, "Items_Slot8"));

        p.Tap(p.Find("Items_Slot8", "achtar"));
        p.Tap(p.Find("Items_Slot8", "achtar/Info/" + ItemIcons.DeleteName));
        p.Run(0.2f);
        // The request did go out, so the icon and the key stay because of its failure and not
        // because the tap missed.
        Assert.Single(p.Sent(EquipEndpoints.DeleteItemSlot));
        Assert.Equal("achtar", EquipScreenTests.IconIn(p, "Items_Slot8"));
        Assert.Equal("achtar", p.Str("Items_Slot8"));
    }
}
