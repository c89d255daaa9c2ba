using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.equip;

/// <summary>
/// The equipment screen on "Main Camera" of "Equip". It reads the three slot lists, puts an icon in every filled
/// slot, then moves the waiting new items into the free inventory slots in order. Drops and deletes are written
/// to our server one at a time; every reply is checked, and a refusal reloads the lists and puts the icons back
/// as the server keeps them. The slot keys always hold what the server last said.
/// </summary>
public sealed class Inventory : Component
{
    public const string InventorySlotTag = "Inventory Slot", EquipSlotTag = "Equip Slot";
    public const string AlreadyEquippedName = "Already Equipped";
    public const float LabelSeconds = 2f;

    public GameObject?[] inv_slots = new GameObject?[ItemCatalogue.SlotCount], equip_slots = new GameObject?[ItemCatalogue.SlotCount];
    /// <summary>The waiting new items in key order: the item each names (null for no catalogue item).</summary>
    public List<CampaignItem?> new_items = new();
    public int new_items_leng;
    /// <summary>The panel with the equipped bonuses, which a button shows and hides.</summary>
    public GameObject? equip;
    public Text? equip_text;

    /// <summary>The new-item key number of each entry of <see cref="new_items"/>.</summary>
    private readonly List<int> newKeys = new();

    /// <summary>The lists were read and the icons placed (the new items included).</summary>
    public bool Loaded { get; private set; }

    /// <summary>A write is in flight; another drop or delete waits for none and is not made.</summary>
    public bool Busy { get; private set; }

    protected override void Start()
    {
        if (inv_slots.Concat(equip_slots).Any(s => s == null)) World.Current.Log.Error("Equip: a slot is missing from the scene");
        StartCoroutine("Screen_Load");
    }

    public GameObject? SlotObject(ItemSlot slot) => (slot.Kind == SlotKind.Inventory ? inv_slots : equip_slots)[slot.N - 1];

    /// <summary>The icons in the sixteen slots.</summary>
    public IEnumerable<Items_STATS> Icons() =>
        inv_slots.Concat(equip_slots).Select(s => IconIn(s)).OfType<Items_STATS>();

    private static Items_STATS? IconIn(GameObject? slot) =>
        slot != null && slot.Transform.ChildCount > 0 ? slot.Transform.GetChild(0).GameObject.GetComponent<Items_STATS>() : null;

    public Items_STATS? IconAt(ItemSlot slot) => IconIn(SlotObject(slot));

    public static string Key(ItemSlot slot) => Prefs.GetString(slot.Field);

    public void Open_Equip()
    {
        if (equip == null) return;
        equip.SetActive(!equip.ActiveSelf);
        ShowBonus();
    }

    private IEnumerator Screen_Load()
    {
        foreach (var (path, list) in new[] { (PlanetDataEndpoints.GetNewItems, SlotKeys.NewItem), (PlanetDataEndpoints.GetItemsSlot, SlotKeys.Inventory), (PlanetDataEndpoints.GetEquipSlot, SlotKeys.Equip) })
        {
            var read = Read(path, list);
            yield return read;
            if (!read.Ok) yield break;
        }
        PlaceIcons();
        newKeys.Clear();
        new_items.Clear();
        for (var n = 1; n <= SlotListWire.Slots; n++)
        {
            var name = Prefs.GetString(SlotKeys.Of(SlotKeys.NewItem, n));
            if (name.Length == 0) continue;
            newKeys.Add(n);
            new_items.Add(ItemCatalogue.Find(name));
        }
        new_items_leng = new_items.Count;
        if (new_items_leng > 0) yield return StartCoroutine("Set_inv_slots_Online");
        Loaded = true;
    }

    /// <summary>Each waiting new item into the lowest free inventory slot, in key order, one whole move each.</summary>
    private IEnumerator Set_inv_slots_Online()
    {
        Busy = true;
        try
        {
            for (var i = 1; i <= ItemCatalogue.SlotCount; i++)
                for (var e = 0; e < new_items.Count; e++)
                {
                    var slot = new ItemSlot(SlotKind.Inventory, i);
                    var newKey = SlotKeys.Of(SlotKeys.NewItem, newKeys[e]);
                    if (Key(slot).Length > 0 || Prefs.GetString(newKey).Length == 0 || new_items[e] is not { } item) continue;
                    var place = CampaignServer.Post(EquipEndpoints.UpdateItemsSlot, (slot.Field, item.Name));
                    yield return place;
                    if (!place.Is(CampaignReplies.Done))
                    {
                        // The new items stay waiting on the server and come back on the next visit.
                        PlanetDataReads.Warn($"placing {item.Name} in {slot.Field}: {PlanetDataReads.Describe(place)}");
                        yield return Reload();
                        yield break;
                    }
                    PutIcon(item, slot);
                    var ack = CampaignServer.Post(EquipEndpoints.DeleteNewItems, (newKey, EquipFields.Empty));
                    yield return ack;
                    foreach (var (path, list) in new[] { (PlanetDataEndpoints.GetItemsSlot, SlotKeys.Inventory), (PlanetDataEndpoints.GetNewItems, SlotKeys.NewItem) })
                    {
                        var read = Read(path, list);
                        yield return read;
                        if (!read.Ok) yield break;
                    }
                }
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>The icon let go over <paramref name="target"/>: moved or swapped there when the rules and our server allow it.</summary>
    public void Drop(Items_STATS icon, ItemSlot target)
    {
        icon.transform.LocalScale = System.Numerics.Vector3.One;
        if (icon.Slot is not { } from || from == target || Busy) return;
        var verdict = EquipRules.Check(from, target, Key, (int)Prefs.GetFloat(HubKeys.PlayerLevel));
        icon.already_equipped = verdict == MoveVerdict.AlreadyEquipped;
        if (verdict != MoveVerdict.Done)
        {
            if (icon.already_equipped && !(from.Kind == SlotKind.Equip && target.Kind == SlotKind.Equip)) StartCoroutine("Already_equip_text");
            return;
        }
        StartCoroutine(DropOnline(icon, from, target));
    }

    private IEnumerator DropOnline(Items_STATS icon, ItemSlot from, ItemSlot to)
    {
        Busy = true;
        try
        {
            var swap = CampaignServer.Post(EquipEndpoints.SwapSlots, (EquipFields.From, from.Field), (EquipFields.To, to.Field));
            yield return swap;
            if (!swap.Is(CampaignReplies.Done))
            {
                if (swap.Is(EquipReplies.AlreadyEquipped)) StartCoroutine("Already_equip_text");
                PlanetDataReads.Warn($"{from.Field} to {to.Field}: {PlanetDataReads.Describe(swap)}");
                yield return Reload();
                yield break;
            }
            if (!icon.IsDestroyed)
            {
                var other = IconAt(to);
                Move(icon, to);
                if (other != null) Move(other, from);
            }
            yield return RefreshSlots();
        }
        finally
        {
            Busy = false;
        }
    }

    public void Delete(Items_STATS icon)
    {
        if (icon.Slot is { } slot && !Busy) StartCoroutine(DELETE_Item_Online(icon, slot));
    }

    private IEnumerator DELETE_Item_Online(Items_STATS icon, ItemSlot slot)
    {
        Busy = true;
        try
        {
            var path = slot.Kind == SlotKind.Inventory ? EquipEndpoints.DeleteItemSlot : EquipEndpoints.DeleteEquipSlot;
            var delete = CampaignServer.Post(path, (slot.Field, EquipFields.Empty));
            yield return delete;
            if (!delete.Is(CampaignReplies.Done))
            {
                PlanetDataReads.Warn($"deleting {slot.Field}: {PlanetDataReads.Describe(delete)}; the item is kept");
                yield break;
            }
            Prefs.SetString(slot.Field, "");
            GameObject.Destroy(icon.gameObject);
            yield return RefreshSlots();
        }
        finally
        {
            Busy = false;
        }
    }

    private IEnumerator Already_equip_text()
    {
        if (GameObject.Find(AlreadyEquippedName)?.GetComponent<Text>() is not { } label) yield break;
        label.enabled = true;
        yield return new WaitForSeconds(LabelSeconds);
        label.enabled = false;
    }

    private static void Move(Items_STATS icon, ItemSlot to)
    {
        icon.transform.SetParent(icon.owner!.SlotObject(to)!.Transform);
        icon.transform.SetAsFirstSibling();
        icon.Rest();
    }

    private void PutIcon(CampaignItem item, ItemSlot slot)
    {
        if (SlotObject(slot) is not { } parent) return;
        var icon = ItemIcons.Create(item, parent.Transform);
        icon.owner = this;
    }

    /// <summary>An icon in every slot whose key names an item, and none elsewhere.</summary>
    private void PlaceIcons()
    {
        foreach (var icon in Icons().ToList()) GameObject.DestroyImmediate(icon.gameObject);
        foreach (var kind in new[] { SlotKind.Inventory, SlotKind.Equip })
            foreach (var slot in ItemSlot.All(kind))
                if (ItemCatalogue.Find(Key(slot)) is { } item) PutIcon(item, slot);
        ShowBonus();
    }

    /// <summary>The inventory and equipment lists again; when both are read, the icons as the server keeps them.</summary>
    private IEnumerator Reload()
    {
        var lists = RefreshSlots();
        yield return lists;
        if (lists.Ok) PlaceIcons();
    }

    private ListRead RefreshSlots()
    {
        var both = new ListRead();
        StartCoroutine(RefreshBoth(both));
        return both;
    }

    private IEnumerator RefreshBoth(ListRead both)
    {
        foreach (var (path, list) in new[] { (PlanetDataEndpoints.GetItemsSlot, SlotKeys.Inventory), (PlanetDataEndpoints.GetEquipSlot, SlotKeys.Equip) })
        {
            var read = Read(path, list);
            yield return read;
            if (!read.Ok)
            {
                both.Finish(false);
                yield break;
            }
        }
        ShowBonus();
        both.Finish(true);
    }

    /// <summary>Reads one list into its keys; a failed or short reply stores nothing.</summary>
    private ListRead Read(string path, string list)
    {
        var read = new ListRead();
        StartCoroutine(ReadInto(read, path, list));
        return read;
    }

    private static IEnumerator ReadInto(ListRead read, string path, string list)
    {
        var call = CampaignServer.Post(path);
        yield return call;
        var slots = PlanetDataReads.Slots(call, path);
        if (slots != null) SlotKeys.Store(list, slots);
        read.Finish(slots != null);
    }

    /// <summary>The equipped bonuses, as the stat sheet adds them.</summary>
    public void ShowBonus()
    {
        if (equip_text == null) return;
        var bonus = ItemCatalogue.Sum(ItemSlot.All(SlotKind.Equip).Select(s => (string?)Key(s)).ToArray());
        var lines = new List<string>();
        void Add(ItemStat stat, float v)
        {
            if (v != 0) lines.Add($"{ItemIcons.StatLabel(stat)} +{v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}");
        }
        Add(ItemStat.HP_MAX, bonus.HpMax);
        Add(ItemStat.ENERGY_MAX, bonus.EnergyMax);
        Add(ItemStat.STR, bonus.Str);
        Add(ItemStat.DEF, bonus.Def);
        Add(ItemStat.CELE, bonus.Cele);
        Add(ItemStat.DODGE, bonus.Dodge);
        Add(ItemStat.Speed, bonus.Speed);
        Add(ItemStat.RES_FUOCO, bonus.ResFuoco);
        equip_text.text = lines.Count == 0 ? "Nothing equipped" : string.Join("\n", lines);
    }

    /// <summary>A step of the screen's reads that a routine waits on.</summary>
    private sealed class ListRead : IWaitable
    {
        public bool IsDone { get; private set; }
        public bool Ok { get; private set; }

        public void Finish(bool ok) => (IsDone, Ok) = (true, ok);
    }
}

/// <summary>The equipment slots past the first two open with the planet level, read when the screen starts.</summary>
public sealed class Equip_Slots : Component
{
    /// <summary>Equipment slots 3–4.</summary>
    public GameObject? minor_slot1, minor_slot2;
    /// <summary>Equipment slots 5–8.</summary>
    public GameObject? major_slot1, major_slot2, major_slot3, major_slot4;
    public int level_groll;

    public bool Decided { get; private set; }

    protected override void Start() => StartCoroutine("Level_Gate");

    private IEnumerator Level_Gate()
    {
        // A failed read keeps the stored level.
        yield return HubKeys.RefreshLevel();
        level_groll = (int)Prefs.GetFloat(HubKeys.PlayerLevel);
        var slots = new[] { minor_slot1, minor_slot2, major_slot1, major_slot2, major_slot3, major_slot4 };
        for (var k = 0; k < slots.Length; k++) slots[k]?.SetActive(EquipRules.IsOpen(k + 3, level_groll));
        Decided = true;
    }
}

/// <summary>A tap beside the icons hides every info panel.</summary>
public sealed class Leave_Info_Equip : Component
{
    public Inventory? inventory;

    public void Reset_text_anim()
    {
        foreach (var icon in inventory?.Icons() ?? Enumerable.Empty<Items_STATS>()) icon.HideInfo();
    }
}
