/*
 * Checks how a run ends: by a deadly hit, by surrender, or for the "Empty Void" kind only at the
 * second death, after it has come back once. It looks at the planet's flags, the objects shown and
 * the totals kept in Prefs, and makes sure that an end is counted once even when it is triggered
 * twice. The last two tests follow the low-health overlay, which appears when a hit leaves a third
 * of the health or less, starts to end after a heal above that, and returns if another hit comes
 * while it is ending.
 */
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.UI;

namespace Qel.Game.Tests.Planet;

public sealed class PlanetDeathTests
{
    /// <summary>
    /// The first two rows hold one kind of essence each, which shows that the loss of one colour is
    /// animated without the other; the third has both, in a safe galaxy.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 0)]
    [InlineData(false, 0, 3)]
    [InlineData(true, 5, 3)]
    public void Death_ends_the_run_and_outside_a_safe_galaxy_takes_the_stored_essences(bool safe, int yellow, int orange)
    {
        using var room = PlanetRoom.Open(o => o.WithRunManager = true);
        room.Step();
        room.SetStats(hp: 20);
        room.Do(() =>
        {
            Prefs.SetInt("YellowEssences_INFINITE", yellow);
            Prefs.SetInt("OrangeEssences_INFINITE", orange);
            room.Planet.level_is_safe = safe;
            room.Planet.asteroidsDestroyed = 4;
        });
        // 25 damage on 20 health would leave -5, yet health, text and bar are expected to read 0.
        room.Hit(25);
        var youDied = room.Do(() => room.Planet.YouDiedObj!);
        room.Do(() =>
        {
            var p = room.Planet;
            Assert.False(p.isAlive);
            Assert.Equal(0, p.HP);
            Assert.Equal("0", p.HP_text!.text);
            Assert.Equal(0f, p.HP_image!.fillAmount);
            Assert.False(p.myImage!.enabled);
            Assert.False(p.GetComponent<CircleCollider2D>()!.enabled);
            Assert.True(p.animDead!.ActiveSelf);
            Assert.True(youDied.ActiveSelf);
            Assert.Equal(safe ? ManagerTolmOffline.SafeDeathText : "", youDied.Transform.GetChild(1).GameObject.GetComponent<Text>()!.text);
            Assert.Equal(safe ? yellow : 0, Prefs.GetInt("YellowEssences_INFINITE"));
            Assert.Equal(safe ? orange : 0, Prefs.GetInt("OrangeEssences_INFINITE"));
            // The loss is animated only for a colour of which there was something to lose. The red
            // object goes with the orange count.
            Assert.Equal(!safe && yellow > 0, p.animDeadYellowEssences!.ActiveSelf);
            Assert.Equal(!safe && orange > 0, p.animDeadRedEssences!.ActiveSelf);
            Assert.Equal(4, Prefs.GetInt("AstDestroyed"));
            Assert.Equal(1, Prefs.GetInt("TotalGames_INFINITE"));
            Assert.True(GameManagerInfinite.instance!.lose);
            Assert.Equal(1, World.Current.Platform.Vibrations); // the low-health overlay's end
        });
        // The death notice is told to pop down by 3.1 s and is off by 3.4 s.
        room.Advance(3.1f);
        Assert.Contains("PopDown", room.Do(() => youDied.GetComponent<Animator>()!.FiredTriggers));
        room.Advance(0.3f);
        Assert.False(room.Do(() => youDied.ActiveSelf));
    }

    [Fact]
    public void A_second_hit_in_the_same_step_does_not_kill_the_planet_again()
    {
        using var room = PlanetRoom.Open(o => o.WithRunManager = true);
        room.Step();
        room.SetStats(hp: 20);
        room.Do(() =>
        {
            // Both calls are made inside one Do, with no step between them, so the second meets a
            // planet that died in the same step. It must change nothing: the pop-up still reads
            // "-25" and there is one vibration, not two.
            room.Planet.DealDamageToMe(25, 0, 0, 0, 0, 0);
            room.Planet.DealDamageToMe(40, 0, 0, 0, 0, 0);
            Assert.Equal(0, room.Planet.HP);
            Assert.Equal("0", room.Planet.HP_text!.text);
            Assert.Equal("-25", room.Planet.danno_sub_txt!.text);
            Assert.Equal(1, World.Current.Platform.Vibrations);
            // A hit is felt, not logged: no line for every vibration.
            Assert.DoesNotContain(World.Current.Log.Recent, l => l.Contains("vibrate"));
        });
    }

    [Fact]
    public void Empty_Void_comes_back_once_then_dies_for_good()
    {
        using var room = PlanetRoom.Open(o => o.Kind = "Empty Void");
        room.Advance(4.1f);
        // Without dodging, the hits below are sure to land.
        room.Do(() => room.Planet.DODGE = 0);
        // Nine ticks would last 18 s, far into the revival, so the later check of the health also
        // shows that dying stops the bleed.
        room.Hit(10, bleedPercentage: 99, bleedDamage: 2, bleedCycles: 9);
        room.Do(() => room.Planet.HP = room.Planet.old_HP = 5);
        room.Hit(30);
        var (movement, ress, collider) = room.Do(() => (room.Planet.dragMovements!, room.Planet.RessEffect!, room.Planet.GetComponent<CircleCollider2D>()!));
        room.Do(() =>
        {
            var p = room.Planet;
            Assert.True(p.isAlive);
            Assert.True(p.isRessing);
            Assert.True(p.isAlreadyDead);
            // Health may stay below zero while the planet is coming back; only the final death
            // sets it to exactly 0.
            Assert.True(p.HP <= 0);
            Assert.True(ress.ActiveSelf);
            Assert.False(collider.enabled);
            Assert.False(movement.start);
            Assert.True(movement.no_drag);
        });
        room.Hit(50); // untouchable while coming back
        var lowest = room.Do(() => room.Planet.HP);
        // 2.9 s is still inside the revival and 3.2 s is past it, which places its end at about 3
        // s.
        room.Advance(2.9f);
        Assert.Equal(lowest, room.Do(() => room.Planet.HP)); // and no longer bleeding
        room.Advance(0.3f);
        room.Do(() =>
        {
            var p = room.Planet;
            Assert.Equal(p.HP_MAX, p.HP); // the 200-bonus heal fills it
            Assert.False(p.isRessing);
            Assert.True(collider.enabled);
            // The effect's collider is off as soon as the planet is back, though the effect itself
            // stays active for up to two seconds more.
            Assert.False(ress.GetComponent<CircleCollider2D>()!.enabled);
            Assert.True(movement.start);
            Assert.False(movement.no_drag);
        });
        room.Advance(2.1f);
        Assert.False(room.Do(() => ress.ActiveSelf));

        // isAlreadyDead has been set by the first death, so this one is final. The games total of
        // 1 shows that the revival was not counted as the end of a run.
        room.Hit(500);
        room.Do(() =>
        {
            Assert.False(room.Planet.isAlive);
            Assert.Equal(0, room.Planet.HP);
            Assert.Equal(1, Prefs.GetInt("TotalGames_INFINITE"));
        });
    }

    /// <summary>
    /// Like a death, this switches off the collider, marks the run as lost and counts it, but the
    /// planet's image stays and no death notice appears. The second call must not count the run
    /// again.
    /// </summary>
    [Fact]
    public void Surrender_ends_the_run_once_without_dying()
    {
        using var room = PlanetRoom.Open(o => o.WithRunManager = true);
        room.Step();
        room.Do(() =>
        {
            room.Planet.Surrender();
            room.Planet.Surrender();
            Assert.False(room.Planet.isAlive);
            Assert.False(room.Planet.GetComponent<CircleCollider2D>()!.enabled);
            Assert.True(room.Planet.myImage!.enabled);
            Assert.False(room.Planet.YouDiedObj!.ActiveSelf);
            Assert.Equal(1, Prefs.GetInt("TotalGames_INFINITE"));
            Assert.True(GameManagerInfinite.instance!.lose);
        });
    }

    [Fact]
    public void The_low_health_overlay_shows_at_a_third_of_health_and_ends_once_healed_above_it()
    {
        using var room = PlanetRoom.Open(o => { o.ScreenWidth = 450; o.ScreenHeight = 1000; });
        // The hits lead to 39, above the threshold, then to 33, exactly on it, and then to 32.
        // Being equal is enough to show the overlay.
        room.SetStats(hp: 99); // threshold 33
        room.Hit(60);
        var overlay = room.Do(() => room.Planet.LowHealthEffect!);
        Assert.False(room.Do(() => overlay.ActiveSelf));
        room.Hit(6); // 33: at the threshold
        Assert.True(room.Do(() => overlay.ActiveSelf));
        var particles = room.Do(() => overlay.GetComponentInChildren<Qel.Engine.Rendering.ParticleSystem>(true)!);
        // Read before the further hit and the wait, since the shift is measured from here.
        var rest = room.Do(() => particles.transform.AnchoredPosition);
        room.Hit(1);
        room.Advance(3.2f);
        room.Do(() =>
        {
            Assert.False(room.Planet.LowHealthAnim!.enabled);
            // Shifted once on this narrow screen, however many hits started the overlay.
            Assert.Equal(rest.X + 0.15f * particles.main.startSize.Max, particles.transform.AnchoredPosition.X, 3);
        });

        // Gives 33 to 42, so 32 becomes 65 to 74, clear of the threshold whatever the roll.
        room.Do(() => room.Planet.Heal_Me(0));
        room.Advance(0.4f);
        // The overlay does not begin to end at the heal itself: at 0.4 s nothing has happened yet,
        // and at 0.5 s the vibration and the "EndAnim" trigger are there.
        Assert.Equal(0, room.Do(() => World.Current.Platform.Vibrations));
        room.Advance(0.1f); // the heal text is gone: the end begins
        room.Do(() =>
        {
            Assert.Equal(1, World.Current.Platform.Vibrations);
            Assert.True(room.Planet.isEndingLowHealthEffectAnim);
            Assert.True(room.Planet.LowHealthAnim!.enabled);
            Assert.Contains("EndAnim", room.Planet.LowHealthAnim.FiredTriggers);
        });
        room.Advance(6f);
        Assert.False(room.Do(() => overlay.ActiveSelf));
        Assert.False(room.Do(() => room.Planet.isEndingLowHealthEffectAnim));
    }

    [Fact]
    public void A_hit_while_the_overlay_ends_brings_it_back()
    {
        using var room = PlanetRoom.Open();
        room.SetStats(hp: 99);
        // Leaves 29, under the threshold of 33. The heal then lifts it to between 62 and 71, which
        // starts the ending.
        room.Hit(70);
        room.Do(() => room.Planet.Heal_Me(0));
        room.Advance(0.5f);
        Assert.True(room.Do(() => room.Planet.isEndingLowHealthEffectAnim));
        // Takes the planet down to between 2 and 11: low enough for the overlay, and still alive
        // for every roll of the heal.
        room.Hit(60);
        room.Do(() =>
        {
            Assert.False(room.Planet.isEndingLowHealthEffectAnim);
            Assert.Contains("SwitchToLowHealth", room.Planet.LowHealthAnim!.FiredTriggers);
        });
        // The ending is over within 6 s in the test above, so if it were still running here it
        // would have hidden the overlay by now.
        room.Advance(7f);
        Assert.True(room.Do(() => room.Planet.LowHealthEffect!.ActiveSelf));
    }
}
