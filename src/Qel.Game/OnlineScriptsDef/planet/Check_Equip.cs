using System.Collections;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>The slot keys of the three lists.</summary>
public static class SlotKeys
{
    public const string Inventory = "Items_Slot", Equip = "Equip_Slot", NewItem = "New_Item", PartnerEquip = "Equip_Slot_P2_";

    /// <summary>Slot n (from 1) of a list.</summary>
    public static string Of(string list, int n) => list + n;

    public static void Store(string list, IReadOnlyList<string> slots)
    {
        for (var i = 0; i < slots.Count; i++) Prefs.SetString(Of(list, i + 1), slots[i]);
    }
}

/// <summary>Copies the inventory, equipment and new items from the server into the slot keys, 10 s into the level.</summary>
public sealed class Check_Equip : Component
{
    public const float Delay = 10f, Gap = 1f;

    protected override void Awake() => StartCoroutine("Check_Equip_Online");

    private IEnumerator Check_Equip_Online()
    {
        yield return new WaitForSeconds(Delay);
        var id = CampaignAccount.Id;
        var password = CampaignAccount.Password;
        var reads = new[]
        {
            (PlanetDataEndpoints.GetItemsSlot, SlotKeys.Inventory),
            (PlanetDataEndpoints.GetEquipSlot, SlotKeys.Equip),
            (PlanetDataEndpoints.GetNewItems, SlotKeys.NewItem),
        };
        for (var r = 0; r < reads.Length; r++)
        {
            if (r > 0) yield return new WaitForSeconds(Gap);
            var call = CampaignServer.PostAs(id, password, reads[r].Item1);
            yield return call;
            if (PlanetDataReads.Slots(call, reads[r].Item1) is { } slots) SlotKeys.Store(reads[r].Item2, slots);
        }
    }
}

/// <summary>
/// The partner's equipment into Equip_Slot_P2_1 … 8, on the host only. Called with the partner's ID and partner
/// token at match start and at a restart.
/// </summary>
public sealed class Check_Equip_P2 : Component
{
    public const float Delay = 9f;

    public GameObject? Player2;

    /// <summary>Whether this device is the host; a single-player level is a lone host.</summary>
    public Func<bool> IsHost = () => true;

    public void START_CHECK_EQUIP(string ID2, string token2)
    {
        Player2 = PlanetDataReads.Partner();
        StartCoroutine(Check_Equip_P2_Online(Player2, ID2, token2));
    }

    private IEnumerator Check_Equip_P2_Online(GameObject? partner, string id2, string token2)
    {
        if (!IsHost() || PlanetDataReads.IsGone(partner)) yield break;
        yield return new WaitForSeconds(Delay);
        yield return new WaitForSeconds(Check_Equip.Gap);
        // A partner who left meanwhile is not read.
        if (PlanetDataReads.IsGone(partner)) yield break;
        var call = CampaignServer.PostAs(id2, token2, PlanetDataEndpoints.GetEquipSlot);
        yield return call;
        if (PlanetDataReads.Slots(call, "partner " + PlanetDataEndpoints.GetEquipSlot) is { } slots) SlotKeys.Store(SlotKeys.PartnerEquip, slots);
    }
}
