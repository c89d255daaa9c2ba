/*
 * Drops tagged bodies onto the planet and checks what each contact gives: essences, health, the
 * space barrier, asteroid damage and quest counts. The room's helpers place a body at the planet's
 * position by default, and the frames stepped afterwards let the physics report the contact. The
 * helper body hides itself on contact, while the planet goes by its tag and, for essences and
 * asteroids, its name. Quest counts are kept in Prefs and depend on the quest step, which is
 * written before the scene opens and so has to go through the room's options.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;

namespace Qel.Game.Tests.Planet;

public sealed class PlanetPickUpTests
{
    [Theory]
    [InlineData("Yellow Essence", false)]
    [InlineData("Yellow Essence", true)] // a trigger pick-up counts the same, once
    [InlineData("Orange Essence", false)]
    [InlineData("Essence", true)]
    public void An_essence_is_yellow_when_its_name_says_so_and_orange_otherwise(string name, bool trigger)
    {
        using var room = PlanetRoom.Open();
        var essence = room.Drop(name, "Coins", trigger: trigger);
        room.Step(3);
        var yellow = name.Contains("Yellow");
        room.Do(() =>
        {
            var p = room.Planet;
            Assert.False(essence.ActiveSelf);
            Assert.Equal(yellow ? 1 : 0, p.currentYellowCoins);
            Assert.Equal(yellow ? 1 : 0, p.lastYellowCoins);
            Assert.Equal(yellow ? 0 : 1, p.currentOrangeCoins);
            Assert.Equal(yellow ? 0 : 1, p.lastOrangeCoins);
            Assert.Equal("+1", p.expUP!.text);
            // The alpha of the shown colour is replaced by 1, so the check covers red, green and
            // blue only and holds at whatever opacity the text has by then.
            Assert.Equal(yellow ? p.colorTextYellow : p.colorTextRed, p.expUP.color with { a = 1 });
        });
        room.Advance(0.5f);
        Assert.Equal("", room.Do(() => room.Planet.expUP!.text));
    }

    [Theory]
    [InlineData("Vita", 0)]
    [InlineData("Vita2", 10)]
    public void Health_pick_ups_heal_with_their_bonus(string tag, int bonus)
    {
        using var room = PlanetRoom.Open();
        room.SetStats(hp: 200);
        // A maximum of 200 leaves room for the largest heal, 50 + 52 = 102, so the cap cannot hide
        // part of it.
        room.Do(() => room.Planet.HP = room.Planet.old_HP = 50);
        room.Drop("Health", tag);
        room.Step(3);
        var healed = room.Do(() => room.Planet.HP) - 50;
        // Vita may give 33 to 42 and Vita2 43 to 52. The ranges do not overlap, so a missing bonus
        // fails.
        Assert.InRange(healed, 33 + bonus, 42 + bonus);
        Assert.Equal(healed, room.Do(() => room.Planet.Vita_heal));
    }

    [Fact]
    public void Other_bodies_give_nothing()
    {
        using var room = PlanetRoom.Open(o => o.QuestStep = 5);
        room.SetStats(hp: 200);
        room.Do(() => room.Planet.HP = room.Planet.old_HP = 50);
        // Yellow in the name is not enough for an essence: without the Coins tag the body gives
        // nothing.
        room.Drop("Yellow rock", "Untagged");
        room.Drop("Health rock", "Vita3"); // a "Vita" family tag that heals nothing, yet counts for the quest
        room.Step(3);
        room.Do(() =>
        {
            Assert.Equal(50, room.Planet.HP);
            Assert.Equal(0, room.Planet.currentYellowCoins + room.Planet.currentOrangeCoins);
            Assert.False(room.Planet.space_barrier_bool);
            Assert.Equal(1, Prefs.GetInt("Iuris_VazaQuestline_Infinite"));
        });
    }

    [Fact]
    public void A_pick_up_inside_a_field_around_the_planet_is_not_collected_until_it_touches_the_planet()
    {
        using var room = PlanetRoom.Open(o => o.Build = root =>
        {
            // A trigger circle on the planet's body, the way the mass field surrounds it.
            var field = new GameObject("Mass Field", GameObject.Find("Player")!.Transform);
            // The radius of 220 covers the whole essence, which lies 150 away with a radius of 20
            // and so reaches 170 at most. Build runs after the prefab is created, so Player can
            // already be found.
            field.AddComponent<CircleCollider2D>(c => { c.radius = 220f; c.isTrigger = true; });
        });
        var at = room.PlanetPosition + new Vector2(150, 0);
        var essence = room.Drop("Yellow Essence", "Coins", at, trigger: true);
        room.Step(5);
        Assert.True(room.Do(() => essence.ActiveSelf));
        Assert.Equal(0, room.Do(() => room.Planet.currentYellowCoins));

        // The planet bobs in this room, so its position is read again instead of reusing an
        // earlier one.
        room.Do(() => essence.Transform.Position = new Vector3(room.PlanetPosition, 0));
        room.Step(5);
        Assert.False(room.Do(() => essence.ActiveSelf));
        Assert.Equal(1, room.Do(() => room.Planet.currentYellowCoins));
    }

    [Fact]
    public void A_crate_raises_the_space_barrier_for_12_to_15_seconds_and_asteroids_then_do_no_damage()
    {
        using var room = PlanetRoom.Open();
        room.SetStats(hp: 100);
        room.Drop("Crate", "Cassa");
        room.Step(3);
        var barrier = room.Do(() => room.Planet.space_barrier_oggetto!);
        room.Do(() =>
        {
            Assert.True(room.Planet.space_barrier_bool);
            Assert.True(barrier.ActiveSelf);
            Assert.Equal("Space Barrier", room.Planet.space_barrier!.text);
            Assert.Contains("Space_Barrier", room.Planet.spaceBarrierAnim!.FiredTriggers);
        });
        // Time is counted from here, so the 1.1 s wait and the asteroid's frames below are part of
        // the 12 to 15 seconds.
        var raised = room.Now;
        room.Advance(1.1f);
        Assert.Equal("", room.Do(() => room.Planet.space_barrier!.text));

        var rock = room.Asteroid("Asteroid1", danno: 30);
        room.Step(3);
        // One touch shows that the rock reached the planet, so the full health is due to the
        // barrier and not to a miss. ScriptedAsteroid itself reads space_barrier_bool and holds
        // its damage back, so this checks the flag that asteroids go by.
        Assert.Equal(1, room.Do(() => rock.touches));
        Assert.Equal(100, room.Do(() => room.Planet.HP));

        Assert.True(room.Game.RunUntil(() => room.Do(() => !room.Planet.space_barrier_bool), 16f));
        Assert.InRange(room.Now - raised, 12f, 15.1f);
        Assert.False(room.Do(() => barrier.ActiveSelf));
        room.Asteroid("Asteroid1", danno: 30);
        room.Step(3);
        // SetStats left defence and dodge at 0, so the whole 30 comes off.
        Assert.Equal(70, room.Do(() => room.Planet.HP));
    }

    [Fact]
    public void A_crate_taken_while_the_barrier_is_up_starts_its_time_again()
    {
        using var room = PlanetRoom.Open();
        room.Drop("Crate", "Cassa");
        room.Step(3);
        room.Advance(10f);
        room.Drop("Crate", "Cassa");
        room.Step(3);
        var second = room.Now;
        Assert.True(room.Game.RunUntil(() => room.Do(() => !room.Planet.space_barrier_bool), 16f));
        // The first crate's time alone would end the barrier about 2 to 5 seconds after the second
        // crate, far below the lower limit of 12.
        Assert.InRange(room.Now - second, 12f, 15.1f);
    }

    [Theory]
    [InlineData("Asteroid1", "AstLittleDestr_VazaQuestline_Infinite")]
    [InlineData("small 2 (4)", "AstLittleDestr_VazaQuestline_Infinite")]
    [InlineData("Asteroid2", "AstMedDestr_VazaQuestline_Infinite")]
    [InlineData("med 1", "AstMedDestr_VazaQuestline_Infinite")]
    [InlineData("Asteroid3", "AstBigDestr_VazaQuestline_Infinite")]
    [InlineData("bigge 1", "AstBigDestr_VazaQuestline_Infinite")]
    [InlineData("MO1", null)]
    public void The_asteroid_quest_counts_contacts_by_the_asteroids_name(string name, string? key)
    {
        using var room = PlanetRoom.Open(o => o.QuestStep = 3);
        room.SetStats(hp: 500);
        room.Asteroid(name, danno: 1);
        room.Step(3);
        room.Do(() =>
        {
            Assert.Equal(name, room.Planet.astName);
            // The three counters are checked together, so a contact that is also filed under
            // another size fails. MO1 has a null key and must leave them at 0.
            foreach (var k in new[] { "AstLittleDestr_VazaQuestline_Infinite", "AstMedDestr_VazaQuestline_Infinite", "AstBigDestr_VazaQuestline_Infinite" })
                Assert.Equal(k == key ? 1 : 0, Prefs.GetInt(k));
        });
    }

    [Fact]
    public void Without_an_asteroid_quest_contacts_count_for_nothing()
    {
        // Steps 1 and 3 both arm the asteroid count, so step 2 guards against treating 1 to 4 as
        // one range.
        using var room = PlanetRoom.Open(o => o.QuestStep = 2);
        room.SetStats(hp: 500);
        room.Asteroid("Asteroid1", danno: 1);
        room.Step(3);
        Assert.Equal(0, room.Do(() => Prefs.GetInt("AstLittleDestr_VazaQuestline_Infinite")));
    }

    [Fact]
    public void The_resources_quest_counts_health_and_crates()
    {
        using var room = PlanetRoom.Open(o => o.QuestStep = 7);
        // The three bodies are dropped before a frame runs, and offsets of 10 units keep them on
        // the planet, so no contact may be lost when several come close together. Vita and Vita2
        // share one counter, while the crate has its own.
        room.Drop("Health", "Vita");
        room.Drop("Health", "Vita2", room.PlanetPosition + new Vector2(10, 0));
        room.Drop("Crate", "Cassa", room.PlanetPosition + new Vector2(-10, 0));
        room.Step(3);
        room.Do(() =>
        {
            Assert.Equal(2, Prefs.GetInt("Iuris_VazaQuestline_Infinite"));
            Assert.Equal(1, Prefs.GetInt("Nucleus_VazaQuestline_Infinite"));
        });
    }

    [Fact]
    public void The_artifact_quest_ends_when_the_artifact_is_touched()
    {
        using var room = PlanetRoom.Open(o => o.QuestStep = 6);
        Assert.True(room.Do(() => room.Planet.artifactQuest));
        // Built by hand because Drop would add VanishOnPlanet, which hides the body by itself.
        // Nothing on this artifact does that, so ActiveSelf turning false shows that the contact
        // was handled on the planet's side.
        var artifact = room.Do(() =>
        {
            var go = new GameObject("Artifact", room.Root.Transform) { Tag = "Artifact" };
            go.Transform.Position = new Vector3(room.PlanetPosition, 0);
            go.AddComponent<Rigidbody2D>(b => b.gravityScale = 0f);
            go.AddComponent<CircleCollider2D>(c => c.radius = 20f);
            return go;
        });
        room.Step(3);
        room.Do(() =>
        {
            Assert.Equal(1, Prefs.GetInt("Artifact_INFINITE"));
            Assert.False(room.Planet.artifactQuest);
            Assert.False(artifact.ActiveSelf);
        });
    }
}
