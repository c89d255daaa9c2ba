/*
 * Checks what a hit, a bleed, a stun and a heal do to the planet's health, and what the player
 * sees of them. A hit goes through the dodge roll, then the defence, and then the rolls for bleed
 * and stun, so the tests fix the random numbers where the outcome hangs on a roll: Draws tells
 * what a seed will give, and Reseed with that seed comes right before the call that draws. Tests
 * that read a stun from the movement's start flag first advance 4.1 s, because the movement is
 * locked until then. The rest follow the timing of labels and effects by advancing in small spans.
 */
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game.Tests.Planet;

public sealed class PlanetDamageTests
{
    /// <summary>
    /// The loss is the damage less the defence, and nothing when that is zero or less: 25 against
    /// 10 takes 15 and leaves 85, while 10 against 10 and 3 against 10 leave 100.
    /// </summary>
    [Theory]
    [InlineData(10, 25, 85, "-15", true)]
    [InlineData(0, 1, 99, "-1", true)]
    [InlineData(10, 10, 100, "", false)] // equal to the defence: absorbed and flashed, with no "-0" pop-up
    [InlineData(10, 3, 100, "", false)]
    public void A_hit_takes_what_passes_the_defence_and_only_then_may_bleed_and_stun(int def, int danno, int hpAfter, string shown, bool hurts)
    {
        using var room = PlanetRoom.Open();
        room.Advance(4.1f); // the movement is unlocked, so a stun shows
        room.SetStats(hp: 100, def: def, dodge: 0);
        // A chance of 99 beats every roll of 1 to 99, so whether bleed and stun start depends only
        // on damage having passed the defence.
        room.Hit(danno, bleedPercentage: 99, bleedDamage: 2, bleedCycles: 2, stunPercentage: 99, stunSeconds: 1f);
        room.Do(() =>
        {
            var p = room.Planet;
            Assert.Equal(hpAfter, p.HP);
            Assert.Equal(hpAfter, p.old_HP);
            // danno_subito holds the health lost in this hit, which is 0 for an absorbed one.
            Assert.Equal(100 - hpAfter, p.danno_subito);
            Assert.Equal(shown, p.danno_sub_txt!.text);
            Assert.Equal(shown != "", p.dannoSubAnim!.FiredTriggers.Contains("FadeOUT"));
            Assert.Equal(Color.Red, p.myImage!.color);
            Assert.Equal(Numbers.Text(hpAfter), p.HP_text!.text);
            Assert.Equal(hpAfter / 100f, p.HP_image!.fillAmount, 4);
            Assert.Equal(hurts, p.isBleeding);
            // A stun shows as the movement's start flag going off, so an absorbed hit must leave
            // it on.
            Assert.Equal(!hurts, p.dragMovements!.start);
        });
        room.Advance(0.12f);
        Assert.Equal(Color.White, room.Do(() => room.Planet.myImage!.color));
        room.Advance(0.4f);
        Assert.Equal("", room.Do(() => room.Planet.danno_sub_txt!.text));
    }

    /// <summary>
    /// Where the dodge value lies against the roll the seed will give. The two outer cases hold for
    /// any roll, as 0 is under the lowest and 1000 equals the highest; the two others sit right at
    /// the border, equal to the roll and one below it.
    /// </summary>
    public enum DodgeAt { Never, Always, AtTheRoll, BelowTheRoll }

    [Theory]
    [InlineData(DodgeAt.Never, 3, false)]
    [InlineData(DodgeAt.Never, 11, false)]
    [InlineData(DodgeAt.Always, 3, true)]
    [InlineData(DodgeAt.Always, 11, true)]
    [InlineData(DodgeAt.AtTheRoll, 3, true)]
    [InlineData(DodgeAt.AtTheRoll, 11, true)]
    [InlineData(DodgeAt.BelowTheRoll, 3, false)]
    [InlineData(DodgeAt.BelowTheRoll, 11, false)]
    public void A_roll_of_1_to_1000_at_most_the_dodge_spares_the_planet(DodgeAt at, int seed, bool dodged)
    {
        using var room = PlanetRoom.Open();
        // Learned ahead of the hit, so that the dodge can be set relative to it. It matches only
        // because the reseed is followed directly by the hit, whose first draw is the dodge roll.
        var roll = PlanetRoom.Draws(seed, (1, 1000))[0];
        var dodge = at switch { DodgeAt.Never => 0, DodgeAt.Always => 1000, DodgeAt.AtTheRoll => roll, _ => roll - 1 };
        room.SetStats(hp: 100, def: 0, dodge: dodge);
        room.Reseed(seed);
        room.Hit(30);
        room.Do(() =>
        {
            var p = room.Planet;
            Assert.Equal(roll, p.RNG_dodge);
            Assert.Equal(dodged ? 100 : 70, p.HP);
            Assert.Equal(dodged ? 1 : 0, p.asteroidsDodged);
            Assert.Equal(dodged ? "DODGE" : "", p.dodge_txt!.text);
            Assert.Equal(dodged, p.dodgeAnim!.FiredTriggers.Contains("Dodge"));
            Assert.Equal(dodged ? "" : "-30", p.danno_sub_txt!.text);
            Assert.Equal(dodged ? Color.White : Color.Red, p.myImage!.color);
        });
        room.Advance(0.5f);
        Assert.Equal("", room.Do(() => room.Planet.dodge_txt!.text));
    }

    public enum Chance { Bleed, Stun }

    /// <summary>
    /// Offset 0 makes the chance equal to the roll, which still starts the effect; -1 puts it one
    /// short, which does not.
    /// </summary>
    [Theory]
    [InlineData(Chance.Bleed, 0, true)]
    [InlineData(Chance.Bleed, -1, false)]
    [InlineData(Chance.Stun, 0, true)]
    [InlineData(Chance.Stun, -1, false)]
    public void Bleed_and_stun_start_on_a_roll_of_1_to_99_at_most_their_chance(Chance which, int offset, bool starts)
    {
        const int seed = 5;
        // The hit draws its dodge roll, then the bleed roll, then the stun roll.
        var rolls = PlanetRoom.Draws(seed, (1, 1000), (1, 99), (1, 99));
        using var room = PlanetRoom.Open();
        room.Advance(4.1f);
        room.SetStats(hp: 100, def: 0, dodge: 0);
        room.Reseed(seed);
        // The stun case below gives a bleed chance of 0 and still counts on the third roll, so the
        // bleed roll has to be drawn even when no bleed can start.
        if (which == Chance.Bleed) room.Hit(10, bleedPercentage: rolls[1] + offset, bleedDamage: 2, bleedCycles: 1);
        else room.Hit(10, bleedPercentage: 0, stunPercentage: rolls[2] + offset, stunSeconds: 1f);
        room.Do(() =>
        {
            if (which == Chance.Bleed) Assert.Equal(starts, room.Planet.isBleeding);
            else Assert.Equal(starts, !room.Planet.dragMovements!.start);
        });
    }

    /// <summary>
    /// The name and the drip rate change together at 3 and at 5 damage per tick: 1 and 2 are the
    /// lowest band, 3 and 4 the middle one, and 5 and up the highest. Both ends of a band are
    /// tried.
    /// </summary>
    [Theory]
    [InlineData(1, "Bleed", 12f)]
    [InlineData(2, "Bleed", 12f)]
    [InlineData(3, "Wound", 20f)]
    [InlineData(4, "Wound", 20f)]
    [InlineData(5, "<color=#AE0000>Scar</color>", 42f)]
    [InlineData(9, "<color=#AE0000>Scar</color>", 42f)]
    public void A_bleed_is_named_and_drips_by_its_damage_per_tick(int damage, string label, float rate)
    {
        using var room = PlanetRoom.Open();
        // Enough health to outlive the test: at 9 per tick the hit and its two ticks take at most
        // 10 + 2 * 9 = 28.
        room.SetStats(hp: 200);
        room.Hit(10, bleedPercentage: 99, bleedDamage: damage, bleedCycles: 2);
        var bleedTxt = room.Do(() => room.Planet.bleedTxt!);
        room.Do(() =>
        {
            Assert.Equal(label, bleedTxt.GetComponentInChildren<Text>(true)!.text);
            Assert.Equal(rate, room.Planet.bleed_part_emission!.rateOverTime.Max);
            Assert.False(bleedTxt.ActiveSelf); // the label shows after the damage text
        });
        room.Advance(0.5f);
        room.Do(() =>
        {
            Assert.True(bleedTxt.ActiveSelf);
            Assert.True(room.Planet.bleed_effect!.ActiveSelf);
        });
        // Counted from the hit, the label is told to pop down by 1.2 s and is gone by 1.5 s, well
        // before the bleed itself ends.
        room.Advance(0.7f);
        Assert.Contains("PopDown", room.Do(() => bleedTxt.GetComponent<Animator>()!.FiredTriggers));
        room.Advance(0.3f);
        Assert.False(room.Do(() => bleedTxt.ActiveSelf));
        room.Advance(3f); // the two ticks are over at 4 s
        room.Do(() =>
        {
            // 4.5 s after the hit no new drops are emitted, but the effect object stays active for
            // a while; it is off by 8.7 s.
            Assert.False(room.Planet.isBleeding);
            Assert.Equal(0f, room.Planet.bleed_part_emission!.rateOverTime.Max);
            Assert.True(room.Planet.bleed_effect!.ActiveSelf);
        });
        room.Advance(4.2f);
        Assert.False(room.Do(() => room.Planet.bleed_effect!.ActiveSelf));
    }

    [Fact]
    public void A_bleed_ticks_every_2_seconds_for_its_number_of_ticks()
    {
        using var room = PlanetRoom.Open();
        room.SetStats(hp: 100);
        room.Do(() => room.Planet.BleedingPreCall(3, 3));
        var seen = new List<(float time, int hp)>();
        // Stepping singly stamps each loss with the time it happened. At sixty steps a second this
        // covers 9 s, so a fourth tick at 8 s would show up in the list.
        for (var i = 0; i < 60 * 9; i++)
        {
            var before = room.Do(() => room.Planet.HP);
            room.Step();
            var after = room.Do(() => room.Planet.HP);
            if (after != before) seen.Add((room.Now, after));
        }
        Assert.Equal(new[] { 97, 94, 91 }, seen.Select(s => s.hp));
        // The ticks are due at 2, 4 and 6 s, and the first comes a full interval after the call,
        // not at once.
        for (var i = 0; i < 3; i++) Assert.InRange(seen[i].time, 2f * (i + 1), 2f * (i + 1) + 0.1f);
        Assert.False(room.Do(() => room.Planet.isBleeding));
    }

    /// <summary>
    /// The running bleed does 2 per tick. The third value is the damage per tick expected after the
    /// second call, and the last the number of ticks, where -1 means that it depends on the roll.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 4, 2)] // stronger: it takes over with its own damage and ticks
    [InlineData(2, 9, 2, -1)] // as strong: the running one lasts 2 to 4 ticks longer
    [InlineData(1, 9, 2, -1)] // weaker: likewise
    public void A_second_bleed_takes_over_when_stronger_and_otherwise_lengthens_the_first(int damage, int cycles, int tickDamage, int expectedTicksAfter)
    {
        const int seed = 21;
        // The extra ticks, 2 to 4, that the second call will draw when it lengthens the bleed.
        var longer = PlanetRoom.Draws(seed, (2, 4))[0];
        using var room = PlanetRoom.Open();
        room.SetStats(hp: 500);
        room.Do(() => room.Planet.BleedingPreCall(2, 3));
        room.Advance(2.05f); // one tick of the first bleed
        Assert.Equal(498, room.Do(() => room.Planet.HP));
        room.Reseed(seed);
        room.Do(() => room.Planet.BleedingPreCall(damage, cycles));
        // Longer than the longest case, which is 2 + 4 = 6 ticks or 12 s.
        room.Advance(30f);
        // Ticks after the second call: a take-over runs its own count; a lengthened bleed runs its two left plus the extra.
        var ticks = expectedTicksAfter >= 0 ? expectedTicksAfter : 2 + longer;
        // The take-over ends at 498 - 2 * 4 = 490. A bleed lengthened by 3 ends at 498 - 5 * 2 =
        // 488, with the second call's own 9 cycles left unused.
        Assert.Equal(498 - ticks * tickDamage, room.Do(() => room.Planet.HP));
        Assert.False(room.Do(() => room.Planet.isBleeding));
    }

    /// <summary>
    /// The name goes by the stun's length: 1 s is still "Stunned", 2.1 s is "Unconscious" and 2.2 s
    /// already "Asleep".
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Stunned")]
    [InlineData(1f, "Stunned")]
    [InlineData(2.1f, "Unconscious")]
    [InlineData(2.2f, "<color=#272727>Asleep</color>")]
    public void A_stun_blocks_the_movement_for_its_seconds_and_names_its_length(float seconds, string label)
    {
        using var room = PlanetRoom.Open();
        // Before the unlock start is off anyway, and a stun could not be told from the lock.
        room.Advance(4.1f);
        room.SetStats(hp: 100);
        room.Hit(10, stunPercentage: 99, stunSeconds: seconds);
        var movement = room.Do(() => room.Planet.dragMovements!);
        room.Do(() =>
        {
            Assert.False(movement.start);
            Assert.True(movement.no_drag);
            Assert.Equal(label, room.Planet.stunTxt!.GetComponentInChildren<Text>(true)!.text);
            Assert.True(room.Planet.stunTxt.ActiveSelf);
        });
        // Checks 0.05 s before the end and 0.05 s after it, so the stun may be neither shorter nor
        // longer than asked.
        room.Advance(seconds - 0.05f);
        Assert.False(room.Do(() => movement.start));
        room.Advance(0.1f);
        room.Do(() =>
        {
            Assert.True(movement.start);
            Assert.False(movement.no_drag);
        });
    }

    [Fact]
    public void A_stun_label_waits_while_the_bleed_label_shows()
    {
        using var room = PlanetRoom.Open();
        room.SetStats(hp: 100);
        room.Hit(10, bleedPercentage: 99, bleedDamage: 2, bleedCycles: 1);
        var (bleed, stun) = room.Do(() => (room.Planet.bleedTxt!, room.Planet.stunTxt!));
        room.Advance(0.5f);
        Assert.True(room.Do(() => bleed.ActiveSelf));
        room.Hit(10, stunPercentage: 99, stunSeconds: 1f);
        Assert.False(room.Do(() => stun.ActiveSelf));
        // The moment depends on when the bleed label closes, so it is polled for. At that point
        // the bleed label must already be hidden, as the two are not shown together.
        Assert.True(room.Game.RunUntil(() => room.Do(() => stun.ActiveSelf), 3f));
        Assert.False(room.Do(() => bleed.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 50, 100)]
    [InlineData(10, 50, 100)]
    [InlineData(0, 90, 100)] // at most up to full health
    [InlineData(0, 100, 100)] // already full: heals 0 and still says so
    [InlineData(200, -5, 83)]
    public void A_heal_gives_33_to_42_plus_its_bonus_up_to_full_health(int bonus, int hp, int hpMax)
    {
        const int seed = 9;
        var roll = PlanetRoom.Draws(seed, (33, 42))[0];
        // The heal is the roll plus the bonus, cut to the health that is missing: at 90 of 100 it
        // gives 10, and at -5 of 83 with a bonus of 200 it gives 88. Full health is split off
        // because Math.Clamp throws when its upper limit, here 0, is below its lower one of 1.
        var healed = hp < hpMax ? Math.Clamp(bonus + roll, 1, hpMax - hp) : 0;
        using var room = PlanetRoom.Open();
        room.Do(() =>
        {
            room.Planet.HP = room.Planet.old_HP = hp;
            room.Planet.HP_MAX = hpMax;
            // Reseeded right before the heal, so that its roll is the one drawn above.
            World.Current.Random.Reseed(seed);
            room.Planet.Heal_Me(bonus);
            Assert.Equal(healed, room.Planet.Vita_heal);
            Assert.Equal(hp + healed, room.Planet.HP);
            Assert.Equal(hp + healed, room.Planet.old_HP);
            Assert.Equal("+" + healed, room.Planet.Heal_ME!.text);
            Assert.Equal(Numbers.Text(hp + healed), room.Planet.HP_text!.text);
        });
        room.Advance(0.5f);
        Assert.Equal("", room.Do(() => room.Planet.Heal_ME!.text));
    }
}
