using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The inventory and equipment writes on the current planet. Every one is checked here: only catalogue names the
/// planet holds, only slots its level has opened, and never one item in two equipment slots. A refusal changes
/// nothing and says why: "Already Equipped", "Locked" or "Nope".
/// </summary>
internal sealed class EquipServices
{
    private readonly PlanetDataStore store;
    private readonly CampaignServices campaign;
    private readonly ILogger log;
    private readonly Func<CampaignPlanetRow, Task>? equipmentChanged;

    /// <param name="equipmentChanged">Runs after a write changed what the planet wears, so derived values follow it.</param>
    public EquipServices(PlanetDataStore store, CampaignServices campaign, ILogger log, Func<CampaignPlanetRow, Task>? equipmentChanged = null)
    {
        this.equipmentChanged = equipmentChanged;
        this.store = store;
        this.campaign = campaign;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [EquipEndpoints.UpdateItemsSlot] = campaign.OnCurrentPlanet(PlaceNewItem),
        [EquipEndpoints.DeleteNewItems] = campaign.OnCurrentPlanet(AcknowledgeNewItem),
        [EquipEndpoints.DeleteItemSlot] = campaign.OnCurrentPlanet((p, f) => Empty(p, f, SlotKind.Inventory)),
        [EquipEndpoints.DeleteEquipSlot] = campaign.OnCurrentPlanet((p, f) => Empty(p, f, SlotKind.Equip)),
        [EquipEndpoints.SwapSlots] = campaign.OnCurrentPlanet(Swap),
    };

    private static Reply Nope => Reply.Ok(CampaignReplies.Nope);

    /// <summary>The one slot field of a form besides "ID" and "Password", or null when there is not exactly one.</summary>
    private static (string Field, string Value)? SlotField(Form form)
    {
        var fields = form.Names.Where(n => n != CampaignFields.Id && n != CampaignFields.Password).ToList();
        return fields.Count == 1 ? (fields[0], form.Required(fields[0])) : null;
    }

    private async Task<Reply> PlaceNewItem(CampaignPlanetRow planet, Form form)
    {
        if (SlotField(form) is not { } f || ItemSlot.Parse(f.Field) is not { Kind: SlotKind.Inventory } slot) return Nope;
        if (!await store.PlaceNewItem(planet, slot.N, f.Value))
        {
            Refused(planet, "placing a new item", f.Field);
            return Nope;
        }
        return Reply.Ok(CampaignReplies.Done);
    }

    /// <summary>The placing already emptied the new-item slot; deleting here could drop an item loot put there since.</summary>
    private static Reply AcknowledgeNewItem(CampaignPlanetRow planet, Form form)
    {
        if (SlotField(form) is not { } f || f.Value != EquipFields.Empty || !f.Field.StartsWith(EquipFields.NewItemPrefix, StringComparison.Ordinal)
            || !int.TryParse(f.Field.AsSpan(EquipFields.NewItemPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            || n is < 1 or > SlotListWire.Slots)
            return Nope;
        return Reply.Ok(CampaignReplies.Done);
    }

    private async Task<Reply> Empty(CampaignPlanetRow planet, Form form, SlotKind kind)
    {
        if (SlotField(form) is not { } f || f.Value != EquipFields.Empty || ItemSlot.Parse(f.Field) is not { } slot || slot.Kind != kind) return Nope;
        await store.EmptySlot(planet, slot);
        if (kind == SlotKind.Equip) await (equipmentChanged?.Invoke(planet) ?? Task.CompletedTask);
        return Reply.Ok(CampaignReplies.Done);
    }

    private async Task<Reply> Swap(CampaignPlanetRow planet, Form form)
    {
        if (ItemSlot.Parse(form.Required(EquipFields.From)) is not { } from || ItemSlot.Parse(form.Required(EquipFields.To)) is not { } to) return Nope;
        var verdict = await store.Swap(planet, from, to, planet.Level);
        if (verdict != MoveVerdict.Done) Refused(planet, $"{from} to {to}: {verdict}", "");
        else if (from.Kind == SlotKind.Equip || to.Kind == SlotKind.Equip) await (equipmentChanged?.Invoke(planet) ?? Task.CompletedTask);
        return Reply.Ok(verdict switch
        {
            MoveVerdict.Done => CampaignReplies.Done,
            MoveVerdict.AlreadyEquipped => EquipReplies.AlreadyEquipped,
            MoveVerdict.Locked => EquipReplies.Locked,
            _ => CampaignReplies.Nope,
        });
    }

    private void Refused(CampaignPlanetRow planet, string what, string field) =>
        log.LogInformation("refused an equipment write of planet {Type} of campaign account {Id}: {What} {Field}", (int)planet.Type, planet.AccountId, what, field);
}
