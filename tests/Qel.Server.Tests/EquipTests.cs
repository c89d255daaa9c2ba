/*
 * Drives the server's item endpoints with plain form posts and judges a write by its reply and by
 * the three lists read back afterwards. InitializeAsync starts a server, registers one account and
 * chooses planet 3; xUnit repeats this for each test case, so no case sees another's items. A test
 * fills the planet with Seed, acts through Swap or Call, then compares the single string that
 * Lists builds. The last test lets its requests race, so it compares the set of items held instead
 * of their places.
 */
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// The inventory and equipment writes on our server: new items placed whole, moves and swaps in one go, deletes,
/// and every refusal leaving the lists as they were.
/// </summary>
public sealed class EquipTests : IAsyncLifetime
{
    private const string Email = "pilot@qel.test", Password = "campaign-pw";
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        Assert.Equal((200, CampaignReplies.Done),
            await RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
        // Needs the account registered just before, because Call logs in with it. The number has
        // to match the one in Seed, or the lists read back would not be those of the seeded
        // planet.
        await Call(CampaignEndpoints.PlanetChosen, (CampaignFields.PlanetChosen, "3"));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Adds the account's login to the caller's fields, so a request made through here is a
    /// logged-in one. A test of a wrong password has to call RawClient itself, as the one for
    /// deletes does.
    /// </summary>
    private Task<(int, string)> Call(string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, extra.Concat(new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }).ToArray());

    /// <summary>
    /// Runs the administrator's command on planet 3 with name=value fields. Slot numbers count from
    /// 1: "items3=achtar" comes back from Lists as "items [,,achtar,,,,,]". The command's output is
    /// dropped, so a mistyped field shows up later, as a list that differs.
    /// </summary>
    private void Seed(params string[] fields) => Admin.Do(server, new[] { "campaign-seed", Email, "3" }.Concat(fields).ToArray());

    /// <summary>
    /// Eight places per list, parted by commas, with nothing between the commas for an empty slot.
    /// The lists come from three requests in a row and are no snapshot, so call this when no write
    /// is under way. The statuses are dropped: an error's text would land inside the brackets and
    /// fail the comparison.
    /// </summary>
    private async Task<string> Lists() =>
        $"items [{(await Call(PlanetDataEndpoints.GetItemsSlot)).Item2}] equip [{(await Call(PlanetDataEndpoints.GetEquipSlot)).Item2}] new [{(await Call(PlanetDataEndpoints.GetNewItems)).Item2}]";

    private Task<(int, string)> Swap(string from, string to) => Call(EquipEndpoints.SwapSlots, (EquipFields.From, from), (EquipFields.To, to));

    [Fact]
    public async Task A_waiting_new_item_moves_whole_into_an_inventory_slot_and_its_acknowledgement_deletes_nothing_else()
    {
        // The same item waits twice, in slots 2 and 6, to show which copy a placing takes: the one
        // in slot 2 goes and the one in slot 6 stays.
        Seed("new2=fire's core", "new5=minor core", "new6=fire's core");
        Assert.Equal((200, CampaignReplies.Done), await Call(EquipEndpoints.UpdateItemsSlot, ("Items_Slot1", "fire's core")));
        Assert.Equal("items [fire's core,,,,,,,] equip [,,,,,,,] new [,,,,minor core,fire's core,,]", await Lists());
        // Placing the item has already emptied slot 2, so this acknowledgement finds nothing there
        // and must still answer Done.
        Assert.Equal((200, CampaignReplies.Done), await Call(EquipEndpoints.DeleteNewItems, ("New_Item2", ".")));
        // Loot may have put something in slot 5 since: the acknowledgement leaves it.
        Assert.Equal((200, CampaignReplies.Done), await Call(EquipEndpoints.DeleteNewItems, ("New_Item5", ".")));
        // Uses up the second copy, from slot 6. The lists after it also show that the minor core
        // in slot 5 outlived a delete that was answered with Done.
        Assert.Equal((200, CampaignReplies.Done), await Call(EquipEndpoints.UpdateItemsSlot, ("Items_Slot2", "fire's core")));
        Assert.Equal("items [fire's core,fire's core,,,,,,] equip [,,,,,,,] new [,,,,minor core,,,]", await Lists());
    }

    /// <summary>
    /// The last column leaves out the new-item list, which the test appends. The level rows pin the
    /// locks from both sides: slot 3 refuses at level 10 and slot 4 opens at 11, slot 5 refuses at
    /// 15 and slot 8 opens at 19. In a refused row the last column repeats the seeded items in
    /// their places, so a half-made swap would fail it.
    /// </summary>
    public static TheoryData<string, string[], string, string, string, string> Moves => new()
    {
        // name, seed, from, to, reply, lists after
        { "into an empty equipment slot", new[] { "items1=fire's core" }, "Items_Slot1", "Equip_Slot1", "Done", "items [,,,,,,,] equip [fire's core,,,,,,,]" },
        { "a swap of an inventory item with an equipped one", new[] { "items3=achtar", "equip2=radiance" }, "Items_Slot3", "Equip_Slot2", "Done", "items [,,radiance,,,,,] equip [,achtar,,,,,,]" },
        { "off the planet into the inventory", new[] { "equip1=radiance" }, "Equip_Slot1", "Items_Slot8", "Done", "items [,,,,,,,radiance] equip [,,,,,,,]" },
        { "between inventory slots, swapping", new[] { "items1=radiance", "items2=achtar" }, "Items_Slot1", "Items_Slot2", "Done", "items [achtar,radiance,,,,,,] equip [,,,,,,,]" },
        { "a minor slot at level 11", new[] { "level=11", "items1=radiance" }, "Items_Slot1", "Equip_Slot4", "Done", "items [,,,,,,,] equip [,,,radiance,,,,]" },
        { "a major slot at level 19", new[] { "level=19", "items1=radiance" }, "Items_Slot1", "Equip_Slot8", "Done", "items [,,,,,,,] equip [,,,,,,,radiance]" },
        { "a minor slot at level 10", new[] { "level=10", "items1=radiance" }, "Items_Slot1", "Equip_Slot3", "Locked", "items [radiance,,,,,,,] equip [,,,,,,,]" },
        { "a major slot at level 15", new[] { "level=15", "items1=radiance" }, "Items_Slot1", "Equip_Slot5", "Locked", "items [radiance,,,,,,,] equip [,,,,,,,]" },
        { "a second copy onto the planet", new[] { "items1=fire's core", "equip1=fire's core" }, "Items_Slot1", "Equip_Slot2", "Already Equipped", "items [fire's core,,,,,,,] equip [fire's core,,,,,,,]" },
        { "a second copy by a swap", new[] { "items1=fire's core", "equip1=fire's core", "equip2=achtar" }, "Items_Slot1", "Equip_Slot2", "Already Equipped", "items [fire's core,,,,,,,] equip [fire's core,achtar,,,,,,]" },
        { "a second copy swapped back in from the inventory", new[] { "items1=fire's core", "equip1=achtar", "equip2=fire's core" }, "Equip_Slot1", "Items_Slot1", "Already Equipped", "items [fire's core,,,,,,,] equip [achtar,fire's core,,,,,,]" },
        { "an equipped item to another equipment slot", new[] { "equip1=radiance" }, "Equip_Slot1", "Equip_Slot2", "Already Equipped", "items [,,,,,,,] equip [radiance,,,,,,,]" },
        { "from an empty slot", new[] { "items2=radiance" }, "Items_Slot1", "Equip_Slot1", "Nope", "items [,radiance,,,,,,] equip [,,,,,,,]" },
        { "onto its own slot", new[] { "items1=radiance" }, "Items_Slot1", "Items_Slot1", "Nope", "items [radiance,,,,,,,] equip [,,,,,,,]" },
        { "a 9th slot", new[] { "items1=radiance" }, "Items_Slot1", "Items_Slot9", "Nope", "items [radiance,,,,,,,] equip [,,,,,,,]" },
        { "a forged slot field", new[] { "items1=radiance" }, "Items_Slot1", "New_Item1", "Nope", "items [radiance,,,,,,,] equip [,,,,,,,]" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public async Task Moves_and_swaps_are_checked_and_made_in_one_go(string name, string[] seed, string from, string to, string reply, string after)
    {
        // Must come before the swap and before any read, since the expected lists assume nothing
        // but the seeded items on the planet.
        Seed(seed);
        // Compares the tuples inside Assert.True because that overload takes a message, so a
        // failure names the case.
        Assert.True((200, reply) == await Swap(from, to), name);
        Assert.Equal(after + " new [,,,,,,,]", await Lists());
    }

    /// <summary>
    /// A field's name carries the slot and its value the item, with "." meaning empty it. That is
    /// why a delete with an item name as its value is refused: it would otherwise be a way to write
    /// an item that was never waiting. No expected lists are given, as the test compares before
    /// with after.
    /// </summary>
    public static TheoryData<string, string[], string, (string, string)> RefusedWrites => new()
    {
        { "an unknown name", new[] { "new1=fire's core" }, EquipEndpoints.UpdateItemsSlot, ("Items_Slot1", "golden sword") },
        { "an item that is not waiting", new[] { "new1=fire's core" }, EquipEndpoints.UpdateItemsSlot, ("Items_Slot1", "achtar") },
        { "a filled inventory slot", new[] { "new1=fire's core", "items1=achtar" }, EquipEndpoints.UpdateItemsSlot, ("Items_Slot1", "fire's core") },
        { "a new item straight onto the planet", new[] { "new1=fire's core" }, EquipEndpoints.UpdateItemsSlot, ("Equip_Slot1", "fire's core") },
        { "a 9th inventory slot", new[] { "new1=fire's core" }, EquipEndpoints.UpdateItemsSlot, ("Items_Slot9", "fire's core") },
        { "a 9th new-item slot", new[] { "new1=fire's core" }, EquipEndpoints.DeleteNewItems, ("New_Item9", ".") },
        { "a delete that writes a name", new[] { "items1=achtar" }, EquipEndpoints.DeleteItemSlot, ("Items_Slot1", "fire's core") },
        { "an inventory delete of an equipment slot", new[] { "equip1=achtar" }, EquipEndpoints.DeleteItemSlot, ("Equip_Slot1", ".") },
        { "an equipment delete of an inventory slot", new[] { "items1=achtar" }, EquipEndpoints.DeleteEquipSlot, ("Items_Slot1", ".") },
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public async Task A_refused_write_answers_Nope_and_changes_nothing(string name, string[] seed, string path, (string, string) field)
    {
        Seed(seed);
        // Read after seeding, so that it holds what the server really stored. The reply alone
        // would not show a write that took the item from the waiting list and then gave up.
        var before = await Lists();
        Assert.True((200, CampaignReplies.Nope) == await Call(path, field), name);
        Assert.Equal(before, await Lists());
    }

    [Fact]
    public async Task Deletes_empty_their_slot_and_every_write_needs_the_account()
    {
        Seed("items4=achtar", "equip2=radiance");
        Assert.Equal((200, CampaignReplies.Done), await Call(EquipEndpoints.DeleteItemSlot, ("Items_Slot4", ".")));
        Assert.Equal((200, CampaignReplies.Done), await Call(EquipEndpoints.DeleteEquipSlot, ("Equip_Slot2", ".")));
        Assert.Equal("items [,,,,,,,] equip [,,,,,,,] new [,,,,,,,]", await Lists());
        // The status tells the two refusals apart: a wrong password answers 403, while a refused
        // write with a good login answers 200 with the same Nope text.
        foreach (var path in new[] { EquipEndpoints.UpdateItemsSlot, EquipEndpoints.DeleteItemSlot, EquipEndpoints.DeleteEquipSlot, EquipEndpoints.SwapSlots, EquipEndpoints.DeleteNewItems })
            Assert.Equal((403, CampaignReplies.Nope), await RawClient.PostFormAsync(Address, path, (EquipFields.From, "Items_Slot1"), (EquipFields.To, "Equip_Slot1"),
                (CampaignFields.Id, Email), (CampaignFields.Password, "wrong-password")));
    }

    [Fact]
    public async Task Fifty_concurrent_swaps_and_placings_leave_every_item_exactly_once()
    {
        // Level 19 opens equipment slots up to the 8th, which the moves below aim at. The six
        // items all differ, so a lost or doubled one cannot hide behind another.
        Seed("level=19", "items1=agility's flames", "items2=radiance", "items3=achtar", "equip1=fire's core", "new1=minor core", "new2=mental agility");
        var moves = new List<Func<Task>>();
        for (var i = 0; i < 50; i++)
        {
            // The lambdas run after the loop has ended. They would all see i as 50 if they
            // captured it, since a for loop has one variable for all its rounds.
            var k = i;
            // Ten moves of each of five kinds. For k = 7 the remainder is 2, so Equip_Slot8 swaps
            // with Items_Slot1; for k = 8 it is 3, so "minor core" is placed into Items_Slot1.
            // Replies are ignored, because whether a move is allowed depends on which ones came
            // before it.
            moves.Add((k % 5) switch
            {
                0 => () => Swap("Items_Slot1", "Equip_Slot" + (k % 8 + 1)),
                1 => () => Swap("Items_Slot2", "Equip_Slot" + ((k + 3) % 8 + 1)),
                2 => () => Swap("Equip_Slot" + (k % 8 + 1), "Items_Slot" + ((k + 1) % 8 + 1)),
                3 => () => Call(EquipEndpoints.UpdateItemsSlot, ("Items_Slot" + (k % 8 + 1), k % 2 == 0 ? "minor core" : "mental agility")),
                _ => () => Swap("Items_Slot" + (k % 8 + 1), "Items_Slot" + ((k + 5) % 8 + 1)),
            });
        }
        // Task.Run starts the requests on pool threads so that they overlap. All must be finished
        // before the lists are read, or an item moving between two reads could be counted twice or
        // missed.
        await Task.WhenAll(moves.Select(m => Task.Run(m)));
        var held = new List<string>();
        foreach (var path in new[] { PlanetDataEndpoints.GetItemsSlot, PlanetDataEndpoints.GetEquipSlot, PlanetDataEndpoints.GetNewItems })
            held.AddRange((await Call(path)).Item2.Split(',').Where(i => i.Length > 0));
        // Ordinal order makes the result independent of the machine's culture and matches the
        // expected array. Comparing whole arrays catches a lost item as well as a doubled one.
        held.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "achtar", "agility's flames", "fire's core", "mental agility", "minor core", "radiance" }, held);
    }
}
