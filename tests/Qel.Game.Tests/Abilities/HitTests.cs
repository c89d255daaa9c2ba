/*
 * Checks how ability hits compute damage and how that damage reaches an enemy. HitRules.Roll is
 * tested alone with scripted draws, then AbilityHit components are built from HitRules rows and
 * driven by Roll, Strike or Touch. Roll leaves its result in damageTaken; Strike also sends it
 * through the lone host, so enemy HP falls after a network step and not at once. Draws replaces
 * chance, which makes each expected number exact. The last class lets the physics engine cause the
 * hit instead of calling the component directly.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Abilities;

/// <summary>The hit template's draws and rounding, the 34 members on test effects, and a hit's trip through the lone host.</summary>
public sealed class HitTests
{
    /// <summary>
    /// Hands out the given numbers in order and checks that each lies in the range the caller asked
    /// for. One draw more than listed throws, so a test also notices an unexpected roll.
    /// </summary>
    private static Func<int, int, int> Draws(params int[] draws)
    {
        var queue = new Queue<int>(draws);
        return (min, max) =>
        {
            var d = queue.Dequeue();
            Assert.InRange(d, min, max);
            return d;
        };
    }

    /// <summary>
    /// The first draw is critical when it is at most ten times the crit percent: at 5, 50 hits and
    /// 51 does not; at 4.99 the limit is 49.9, so 50 misses. The second draw picks the multiplier,
    /// with 69 giving 1.2, 70 and 89 giving 1.3, and 90 giving 1.4. With base 2, 2.8 becomes 3.
    /// </summary>
    public static TheoryData<float, int[], float, float, float> RollCases => new()
    {
        // crit %, draws, base → damage, multiplier
        { 0f, new[] { 1 }, 17f, 17f, 1f },
        { 5f, new[] { 51 }, 17f, 17f, 1f },
        { 5f, new[] { 50, 69 }, 5f, 6f, 1.2f },
        { 5f, new[] { 50, 70 }, 5f, 6f, 1.3f },      // 6.5 to even
        { 5f, new[] { 1, 89 }, 15f, 20f, 1.3f },     // 19.5 to even
        { 5f, new[] { 1, 80 }, 25f, 32f, 1.3f },     // 32.5 to even
        { 5f, new[] { 1, 90 }, 2f, 3f, 1.4f },
        { 5f, new[] { 1, 100 }, 1f, 1f, 1.4f },
        { 100f, new[] { 1000, 1 }, 1f, 1f, 1.2f },
        { 4.99f, new[] { 50 }, 10f, 10f, 1f },
    };

    [Theory]
    [MemberData(nameof(RollCases))]
    public void The_roll_draws_against_ten_times_crit_then_picks_a_multiplier_and_rounds_halves_to_even(float crit, int[] draws, float @base, float damage, float multiplier)
    {
        // Both values of the pair are the same, so these rows do not depend on which of them the
        // roll uses.
        var (last, dealt, m) = HitRules.Roll(crit, () => (@base, @base), Draws(draws));
        // The roll returns its last draw. Matching it with the end of the list shows that the
        // critical rows drew twice and the plain rows once.
        Assert.Equal(draws[^1], last);
        Assert.Equal(damage, dealt);
        Assert.Equal(multiplier, m);
    }

    /// <summary>An effect of the row's member below "Player", with its key at 10, strength 3 and 3 combo points.</summary>
    private static (HeadlessGame Game, AbilityHit Hit) Effect(HitRow row, float crit = 5f)
    {
        // The game is returned open, and the calling test must dispose it.
        var game = AbilityStage.Game();
        var hit = game.Do(() =>
        {
            // The key is stored in the type its row names, as float and integer preferences are
            // set by different calls.
            if (row.KeyType == KeyType.Float) Prefs.SetFloat(row.Key, 10f);
            else Prefs.SetInt(row.Key, 10);
            var player = GameObject.Find("Player")!;
            var planet = player.GetComponent<TestPlanet>()!;
            planet.STR = 3;
            planet.Crit = crit;
            player.GetComponent<combo_points>()!.c_p = 3;
            var effect = new GameObject(row.Component, player.Transform);
            return effect.AddComponent<AbilityHit>(h =>
            {
                // The row and the player are set in the AddComponent callback, along with the
                // object that carries the combo points.
                h.Row = row;
                h.Player = player;
                h.c_p = player;
            });
        });
        return (game, hit);
    }

    /// <summary>A normal and a critical (draw 90: ×1.4) hit of each member with key 10, strength 3; template members deal 13 and 18.</summary>
    private static readonly Dictionary<string, (float Normal, float Critical)> Variants = new()
    {
        ["Deflect_attack"] = (3, 4),            // nothing absorbed: strength alone
        ["Charge_DMG"] = (33, 46),
        ["DoubleSmash"] = (16, 22),            // 15.6
        ["Eviscerate"] = (20, 27),             // 3 × 13 × 0.5 = 19.5
        ["Rapture_effect"] = (9.75f, 13),       // 39 / 4; critical on 9
    };

    /// <summary>
    /// The names come from HitRules.All, so a new row is tested without a change here. It is
    /// expected to deal 13 and 18 unless Variants lists it.
    /// </summary>
    public static TheoryData<string> Members => new(HitRules.All.Select(r => r.Component));

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_member_rolls_its_key_and_the_lone_host_lowers_the_enemy_once(string member)
    {
        var row = HitRules.Row(member);
        // The defaults are 10 + 3 = 13 and 13 × 1.4 = 18.2, rounded to 18. For Rapture_effect the
        // plain 9.75 stays unrounded, while its critical is 9 × 1.4 = 12.6, rounded to 13.
        var (normal, critical) = Variants.GetValueOrDefault(member, (13f, 18f));
        var (game, hit) = Effect(row);
        using var _ = game;
        var enemy = game.Enemy(1);
        // With crit at 5 the limit is 50, so 51 is a plain hit; 50 is critical and 90 then picks
        // 1.4.
        foreach (var (draws, expected) in new[] { (new[] { 51 }, normal), (new[] { 50, 90 }, critical) })
        {
            // HP is read again for each hit, as the second starts from what the first one left.
            var before = enemy.HP;
            game.Do(() =>
            {
                hit.Draw = Draws(draws);
                hit.Strike(enemy.gameObject, enemy);
            });
            Assert.Equal(expected, hit.damageTaken);
            // The remote call comes back at the next network step.
            Assert.Equal(before, enemy.HP);
            game.Step(2);
            Assert.Equal(before - expected, enemy.HP);
        }
        // One update for each of the two hits: damage applied both locally and by the returning
        // call would count more.
        Assert.Equal(2, enemy.Updates);
        Assert.Equal(1000f - normal - critical, game.Enemy(1).HP);
        // The hit is addressed to one enemy, so its neighbour must keep full HP.
        Assert.Equal(1000f, game.Enemy(2).HP);
    }

    /// <summary>
    /// Heroic_Strike adds Up_HS on a critical alone: 10 + 4 = 14, but (10 + 6 + 4) × 1.2 = 24.
    /// Cleave adds its upgrades either way: 6 + 5 + 7 + 12 = 30. Execute triples at exactly 25
    /// percent health, 50 of 200, and not at 50.5. Eviscerate with one combo point gives 5 × 0.5 =
    /// 2.5, rounded to 2; with three, 7.5 becomes 8. Charge_DMG is 3 × 5 + 2 = 17.
    /// </summary>
    public static TheoryData<string, string, int[], float> VariantCases => new()
    {
        { "Heroic_Strike", "HS_DMG=10 Up_HS=6 STR=4", new[] { 1000 }, 14 },
        { "Heroic_Strike", "HS_DMG=10 Up_HS=6 STR=4", new[] { 1, 50 }, 24 },
        { "Cleave", "CLEAVE_DMG=6 Up_Cleave=5 Up_Cleave1=7 Up_Cleave_dps2=12", new[] { 1000 }, 30 },
        { "Cleave", "CLEAVE_DMG=6 Up_Cleave=5 Up_Cleave1=7 Up_Cleave_dps2=12", new[] { 1, 95 }, 42 },
        { "Execute", "EXECUTE_DMG=10 EXECUTE_VITA_RICHIESTA=25 HP=50", new[] { 1000 }, 30 },
        { "Execute", "EXECUTE_DMG=10 EXECUTE_VITA_RICHIESTA=25 HP=50.5", new[] { 1000 }, 10 },
        { "Eviscerate", "EVISCERATE_DMG=4 STR=1 COMBO=3", new[] { 1000 }, 8 },
        { "Eviscerate", "EVISCERATE_DMG=4 STR=1 COMBO=1", new[] { 1000 }, 2 },
        { "Rapture_effect", "RAPTURE_DMG=4 STR=1 COMBO=3", new[] { 1000 }, 3.75f },
        { "Rapture_effect", "RAPTURE_DMG=4 STR=1 COMBO=3", new[] { 1, 1 }, 4 },
        { "DoubleSmash", "DS_DMG=10", new[] { 1000 }, 12 },
        { "DoubleSmash", "DS_DMG=10", new[] { 1, 70 }, 16 },
        { "Charge_DMG", "CHARGE_DMG=5 STR=2", new[] { 1000 }, 17 },
        { "Bladestorm", "BS_DMG=20 BS_HEAL=10", new[] { 1, 90 }, 28 },
    };

    [Theory]
    [MemberData(nameof(VariantCases))]
    public void The_variant_rules_deal_what_their_worked_examples_say(string member, string setup, int[] draws, float damage)
    {
        // A crit of 0.1 percent puts the limit at 1, so a first draw of 1 is critical and 1000 is
        // not.
        var (game, hit) = Effect(HitRules.Row(member), crit: 0.1f);
        using var _ = game;
        var enemy = game.Enemy(1);
        game.Do(() =>
        {
            var planet = game.Planet();
            // Effect gave the planet strength 3; it is cleared so that rows without STR deal their
            // key's damage alone.
            planet.STR = 0;
            // The maximum of 200 makes the Execute rows' HP values readable as percentages: 50 is
            // 25 percent.
            enemy.HP_MAX = 200;
            foreach (var pair in setup.Split(' '))
            {
                // The value is read as a float in the invariant culture, so "50.5" works
                // everywhere; the integer settings cast it below.
                var (key, value) = (pair.Split('=')[0], float.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
                switch (key)
                {
                    case "STR": planet.STR = (int)value; break;
                    case "HP": enemy.HP = value; break;
                    case "COMBO": hit.Player!.GetComponent<combo_points>()!.c_p = (int)value; break;
                    // Upgrade keys are stored as integers for every member. Other keys follow the
                    // member's key type, and the remaining ones fall to the float case below.
                    case var k when k.StartsWith("Up_", StringComparison.Ordinal) || HitRules.Row(member).KeyType == KeyType.Int: Prefs.SetInt(k, (int)value); break;
                    default: Prefs.SetFloat(key, value); break;
                }
            }
            hit.Draw = Draws(draws);
            // Roll computes the damage without sending it, so damageTaken is checked here and not
            // the enemy's HP.
            hit.Roll(enemy);
        });
        Assert.Equal(damage, hit.damageTaken);
    }

    [Fact]
    public void Bladestorm_heals_its_caster_by_its_percent_of_the_hit_but_never_past_the_maximum()
    {
        var (game, hit) = Effect(HitRules.Row("Bladestorm"));
        using var _ = game;
        var planet = game.Planet();
        var enemy = game.Enemy(1);
        game.Do(() =>
        {
            Prefs.SetFloat("BS_DMG", 20);
            Prefs.SetFloat("BS_HEAL", 10);
            planet.STR = 0;
            planet.HP = 90;
            planet.old_HP = 90;
            // A first draw of 1000 is a plain hit of 20, and 10 percent of that heals 2, from 90
            // to 92.
            hit.Draw = Draws(1000);
            hit.Strike(enemy.gameObject, enemy);
        });
        Assert.Equal(92f, planet.HP);
        game.Do(() =>
        {
            // The critical hit deals 20 × 1.4 = 28 and would heal 2.8, but from 99 there is room
            // for 1.
            planet.HP = 99;
            hit.Draw = Draws(1, 90);
            hit.Strike(enemy.gameObject, enemy);
        });
        Assert.Equal(100f, planet.HP);
        // old_HP rises by the health really gained: 90 + 2 + 1 = 93, although HP itself was set to
        // 99 in between.
        Assert.Equal(93f, planet.old_HP);
    }

    /// <summary>
    /// Blast takes a plain enemy by collision and a boss by trigger, and refuses the opposite
    /// pairs. Arigoth takes triggers from both and no collision. Rapture_effect ignores even a boss
    /// trigger, and another planet name turns a valid touch down.
    /// </summary>
    public static TheoryData<string, bool, bool, string, bool> TouchCases => new()
    {
        // member, trigger?, boss?, planet name → hit
        { "Blast", false, false, "Player", true },
        { "Blast", false, true, "Player", false },
        { "Blast", true, false, "Player", false },
        { "Blast", true, true, "Player", true },
        { "Blast", false, false, "Player2", false },
        { "Arigoth", true, false, "Player", true },
        { "Arigoth", true, true, "Player", true },
        { "Arigoth", false, false, "Player", false },
        { "Rapture_effect", true, true, "Player", false },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void A_touch_counts_by_the_members_handlers_and_only_for_the_planet_named_Player(string member, bool trigger, bool boss, string planetName, bool hits)
    {
        var (game, hit) = Effect(HitRules.Row(member));
        using var _ = game;
        var enemy = game.Enemy(1);
        var struck = game.Do(() =>
        {
            // The tag is what makes the enemy a boss for the touch rules; its component stays the
            // same.
            if (boss) enemy.gameObject.Tag = AbilityHit.BossTag;
            hit.Player!.Name = planetName;
            hit.Draw = Draws(1000);
            return hit.Touch(enemy.gameObject, trigger);
        });
        Assert.Equal(hits, struck);
    }

    [Fact]
    public void The_stomp_slows_only_enemies_a_bonus_planet_through_its_parent_and_gives_the_gravity_back_after_the_stun()
    {
        var (game, hit) = Effect(HitRules.Row("War_Stomp"));
        using var _ = game;
        var (rock, enemy, bonus, parentBody) = game.Do(() =>
        {
            Prefs.SetFloat("WS_STUN", 2f);
            // The rock has a body but no enemy component, so it must keep its gravity of 1.
            var rock = new GameObject("Rock").AddComponent<Rigidbody2D>();
            var parent = new GameObject("Bonus");
            parent.Tag = AbilityHit.BonusPlanet;
            var parentBody = parent.AddComponent<Rigidbody2D>();
            // The enemy component sits on the child while the body is on the tagged parent, so the
            // slowdown has to reach up to the parent.
            var bonus = new GameObject("Bonus Core", parent.Transform).AddComponent<TestEnemy>();
            var enemy = GameObject.Find("Enemy 1")!.GetComponent<Rigidbody2D>()!;
            // Two draws are given for three touches: the enemy and the bonus planet use them, and
            // a roll for the rock as well would run out and throw.
            hit.Draw = Draws(1000, 1000);
            hit.Touch(rock.gameObject, trigger: true);
            hit.Touch(enemy.gameObject, trigger: true);
            hit.Touch(bonus.gameObject, trigger: true);
            return (rock, enemy, bonus, parentBody);
        });
        Assert.Equal(1f, rock.gravityScale);
        Assert.Equal(AbilityHit.StompGravity, enemy.gravityScale);
        Assert.Equal(AbilityHit.StompGravity, parentBody.gravityScale);
        // 2.2 s is just past the stun of 2 s, so both slowed bodies must be back at 1.
        game.Advance(2.2f);
        Assert.Equal(1f, enemy.gravityScale);
        Assert.Equal(1f, parentBody.gravityScale);
    }

    [Fact]
    public void Combo_points_stop_at_five_and_show_on_the_hud_for_corrupted_earth_only()
    {
        using var earth = AbilityStage.Game(before: () => Prefs.SetString("TipoPianeta", PlanetTypes.CorruptedEarth));
        var points = earth.Component<combo_points>();
        // Seven calls go two past the limit, which shows that further points are dropped.
        earth.Do(() => { for (var k = 0; k < 7; k++) points.AddComboPoints(); });
        Assert.Equal(5, points.c_p);
        // The number is shown by the text on the first child, while the object itself is switched
        // on or off by planet type.
        Assert.Equal("5", earth.Do(() => points.combo_points_txt!.Transform.GetChild(0).GameObject.GetComponent<Qel.Engine.UI.Text>()!.text));
        Assert.True(earth.Do(() => points.combo_points_txt!.ActiveSelf));
        using var groll = AbilityStage.Game(before: () => Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll));
        Assert.False(groll.Do(() => groll.Component<combo_points>().combo_points_txt!.ActiveSelf));
    }
}

/// <summary>A hit through the engine's physics: an enemy body entering a trigger-only effect, and a contact with a both-handler one.</summary>
public sealed class HitPhysicsTests
{
    [Theory]
    [InlineData("Arigoth", true)]
    [InlineData("Blast", false)]
    public void An_enemy_touching_the_effect_is_hit_once_through_the_lone_host(string member, bool trigger)
    {
        using var game = AbilityStage.Game();
        var enemy = game.Do(() =>
        {
            Prefs.SetInt(HitRules.Row(member).Key, 10);
            var player = GameObject.Find("Player")!;
            var effect = new GameObject(member, player.Transform);
            // A kinematic body without gravity keeps the effect in place, so the enemy's own
            // movement causes the contact.
            effect.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Kinematic; b.gravityScale = 0; });
            effect.AddComponent<CircleCollider2D>(c => { c.radius = 30; c.isTrigger = trigger; });
            // Every draw is 1000, so the hit is plain and its damage is the key's 10.
            effect.AddComponent<AbilityHit>(h => { h.Row = HitRules.Row(member); h.Player = player; h.Draw = (_, _) => 1000; });
            var target = new GameObject("Rock 7");
            // The centres start 200 apart and the radii add up to 50. At a speed of 600 the gap of
            // 150 closes in about 0.25 s, well within the 2 s limit.
            target.Transform.Position = effect.Transform.Position + new System.Numerics.Vector3(200, 0, 0);
            target.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0; b.velocity = new System.Numerics.Vector2(-600, 0); });
            target.AddComponent<CircleCollider2D>(c => c.radius = 20);
            return target.AddComponent<TestEnemy>();
        });
        Assert.True(game.RunUntil(() => enemy.HP < 1000, 2f), "the touch never hit");
        // Three more steps give a repeated contact the chance to hit again; HP of 990 and one
        // update show that it did not.
        game.Step(3);
        Assert.Equal(990f, enemy.HP);
        Assert.Equal(1, enemy.Updates);
    }
}
