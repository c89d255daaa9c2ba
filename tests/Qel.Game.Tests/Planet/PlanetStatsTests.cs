/*
 * Checks the numbers and looks a planet starts with, and what later changes them. Many tests store
 * one choice of kind, points, evolution, account totals, quest step or screen size through the
 * room's options, which are written before the scene opens, and read the planet right after the
 * start. Others act on the open room: they let time pass, hit the planet, save the run, halve its
 * health or apply the instant-play boost. Expected stats are literals or plain sums, so a change
 * in balance means working out the rows again.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game.Tests.Planet;

public sealed class PlanetStatsTests
{
    /// <summary>
    /// Points are those left of 10, and spent ones raise the stats: with 3 left, 7 are spent, which
    /// gives Eye of Groll 96 + 7 × 8 = 152 health and 42 + 7 × 6 = 84 dodge. An evolution adds to
    /// that: 0 points and evolution 1 give 96 + 80 + 26 = 202 health. Account totals add 30 health
    /// past 1493 destroyed and 40 dodge past 880 dodged, both limits exclusive. So a sleeping last
    /// of the Grolls and an unknown kind still have 30 health, and an awake one has 106 + 30 = 136.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, (int def, int hp, int dodge, float speed, string sprite)> Kinds => new()
    {
        // kind, points, evolution, AstDestroyed, AstDodged, quality → DEF, HP, DODGE, Speed, sprite
        { "Eye of Groll", 10, 0, 0, 0, 2, (12, 96, 42, 0.077f, "Player/groll 256") },
        { "Eye of Groll", 10, 0, 0, 0, 0, (12, 96, 42, 0.077f, "Player/groll low") },
        { "Eye of Groll", 3, 0, 0, 0, 2, (16, 152, 84, 0.07882f, "Player/groll 256") }, // 0.6 × 7 = 4.2 truncates to 4
        { "Eye of Groll", 0, 1, 0, 0, 0, (21, 202, 117, 0.0806f, "Player/groll evolutions/groll blue") },
        { "Eye of Groll", 10, 2, 0, 0, 2, (12, 106, 57, 0.079f, "Player/groll evolutions/groll green") },
        { "Eye of Groll", 10, 3, 0, 0, 2, (14, 121, 52, 0.079f, "Player/groll evolutions/groll red") },
        { "Eye of Groll", 10, 4, 0, 0, 2, (12, 96, 42, 0.077f, "Player/groll 256") }, // no such evolution
        { "Empty Void", 10, 0, 0, 0, 2, (9, 83, 52, 0.091f, "Player/empty void 256") },
        { "Empty Void", 5, 0, 0, 0, 0, (11, 113, 107, 0.0925f, "Player/empty void low") },
        { "Empty Void", 10, 1, 0, 0, 2, (12, 103, 71, 0.093f, "Player/empty evolutions/empty void blu 1") },
        { "Empty Void", 10, 3, 0, 0, 2, (12, 108, 62, 0.093f, "Player/empty evolutions/empty void red 1") },
        { "Empty Void", 10, 2, 0, 0, 2, (9, 83, 52, 0.091f, "Player/groll 256") }, // evolution 2: neither sprite step nor bonus
        { "Corrupted Earth", 7, 0, 0, 0, 2, (7, 93, 288, 0.1112f, "Player/corrupted earth 256") }, // 0.3 × 3 truncates to 0
        { "Corrupted Earth", 6, 0, 0, 0, 0, (8, 98, 344, 0.1116f, "Player/c earth low") },
        { "Corrupted Earth", 10, 1, 0, 0, 2, (9, 100, 157, 0.113f, "Player/earth evolutions/corr earth verde 1") },
        { "Corrupted Earth", 10, 3, 0, 0, 2, (11, 88, 130, 0.113f, "Player/earth evolutions/corr earth viola 1") },
        { "Wasty", 10, 0, 0, 0, 2, (1, 50, 95, 0.1f, "Player/shop planets/wasty") },
        { "Wasty", 0, 0, 0, 0, 2, (11, 80, 135, 0.1028f, "Player/shop planets/wasty") },
        // "The last of the Grolls" wakes only past 3900 destroyed asteroids; its stats are set, not added.
        { "The last of the Grolls", 10, 0, 3900, 0, 2, (0, 30, 0, 0f, "Player/groll 256") },
        { "The last of the Grolls", 10, 0, 3901, 0, 2, (14, 136, 12, 0.062f, "Player/last of the grolls 256") },
        { "The last of the Grolls", 5, 0, 3901, 0, 0, (18, 186, 27, 0.0627f, "Player/lotg low") },
        // Account bonuses: more than 1493 destroyed and more than 880 dodged asteroids.
        { "Eye of Groll", 10, 0, 1493, 880, 2, (12, 96, 42, 0.077f, "Player/groll 256") },
        { "Eye of Groll", 10, 0, 1494, 881, 2, (12, 126, 82, 0.077f, "Player/groll 256") },
        { "Nobody", 10, 0, 1494, 0, 2, (0, 30, 0, 0f, "Player/groll 256") },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_stored_planet_choice_gives_the_planets_stats_and_look(string kind, int points, int evolution, int destroyed, int dodged, int quality,
        (int def, int hp, int dodge, float speed, string sprite) expected)
    {
        using var room = PlanetRoom.Open(o =>
        {
            o.Kind = kind; o.Points = points; o.Evolution = evolution; o.AstDestroyed = destroyed; o.AstDodged = dodged; o.Quality = quality;
        });
        room.Do(() =>
        {
            var p = room.Planet;
            Assert.Equal(expected.def, p.DEF);
            // The three health fields must start equal, because later steps do not all work from
            // HP: SetBlurredLevelStats, for one, halves old_HP.
            Assert.Equal(expected.hp, p.HP);
            Assert.Equal(expected.hp, p.HP_MAX);
            Assert.Equal(expected.hp, p.old_HP);
            Assert.Equal(expected.dodge, p.DODGE);
            Assert.Equal(expected.speed, p.Speed, 5);
            // Quality 0 swaps in the low picture of a plain kind, but the row with evolution 1 at
            // quality 0 still expects the evolution's own sprite.
            Assert.Equal(expected.sprite, p.myImage!.sprite!.Path);
            // Integer division, so 202 health gives a threshold of 67.
            Assert.Equal(expected.hp / 3, p.percentageToEnableLowHealth);
            Assert.Equal(kind, p.planetName);
            Assert.Equal(Numbers.Text(expected.hp), GameObject.Find("HP")!.GetComponent<Text>()!.text);
            Assert.Equal(expected.hp > 0 ? 1f : 0f, GameObject.Find("Image HP")!.GetComponent<Image>()!.fillAmount);
        });
    }

    /// <summary>
    /// Dead Groll is the fallback explosion, so Wasty shares it with Eye of Groll. Scale 1 in those
    /// two rows shows that the shrinking is tied to the kind.
    /// </summary>
    [Theory]
    [InlineData("Empty Void", 0.74f)]
    [InlineData("Corrupted Earth", 0.72f)]
    [InlineData("Eye of Groll", 1f)]
    [InlineData("Wasty", 1f)]
    public void Empty_Void_and_Corrupted_Earth_are_drawn_smaller_and_die_in_their_own_explosion(string kind, float scale)
    {
        using var room = PlanetRoom.Open(o => o.Kind = kind);
        room.Do(() =>
        {
            Assert.Equal(new Vector3(scale), room.Planet.transform.LocalScale);
            var expected = kind switch { "Empty Void" => "Dead Empty", "Corrupted Earth" => "Dead Earth", _ => "Dead Groll" };
            Assert.Equal(expected, room.Planet.animDead!.Name);
        });
    }

    [Fact]
    public void An_awakened_last_of_the_grolls_regenerates_one_health_a_second_with_its_aura_and_animator_on()
    {
        // 3901 is the first total that wakes this kind. It also brings the 30 extra health, so the
        // maximum here is 136.
        using var room = PlanetRoom.Open(o => { o.Kind = "The last of the Grolls"; o.AstDestroyed = 3901; });
        room.Do(() =>
        {
            var animator = room.Planet.GetComponent<Animator>()!;
            Assert.Same(animator, room.Planet.anim);
            Assert.True(animator.enabled);
            Assert.Contains("LastOfGrollsUP", animator.FiredTriggers);
            Assert.True(room.Planet.transform.GetChild(PlayerPlanetPrefab.LastOfTheGrollsChild).GetChild(0).GameObject.ActiveSelf);
            Assert.Equal(new Vector3(1.02f), room.Planet.transform.LocalScale);
            // Both fields are set together because regeneration is expected to raise both, and 100
            // leaves it room to work.
            room.Planet.HP = room.Planet.old_HP = 100;
        });
        // Stopping half a second past the third tick keeps the result from hanging on a single
        // frame: 100 + 3 = 103.
        room.Advance(3.5f);
        Assert.Equal(103, room.Do(() => room.Planet.HP));
        Assert.Equal(103, room.Do(() => room.Planet.old_HP));
        // After 43.5 seconds in all, healing without a cap would have reached 143.
        room.Advance(40f);
        Assert.Equal(136, room.Do(() => room.Planet.HP)); // never past the maximum

        // From 5 health the hit of 50 kills. If regeneration went on, the three seconds after it
        // would lift health above 0 again.
        room.Do(() => room.Planet.HP = room.Planet.old_HP = 5);
        room.Hit(50);
        room.Advance(3f);
        room.Do(() =>
        {
            Assert.False(room.Planet.isAlive);
            Assert.Equal(0, room.Planet.HP); // death stopped the regeneration
        });
    }

    /// <summary>
    /// As points fall, the pair goes through four states: none, first only, second only, both.
    /// Neighbouring rows fix the limits of Eye of Groll at 7, 4 and 1, while Empty Void gets its
    /// first effect at 6 and both only at 0, so each kind needs its own limits. A negative count,
    /// -2, still lights both.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Effects => new()
    {
        { "Eye of Groll", 8, false, false }, { "Eye of Groll", 7, true, false }, { "Eye of Groll", 5, true, false },
        { "Eye of Groll", 4, false, true }, { "Eye of Groll", 2, false, true }, { "Eye of Groll", 1, true, true }, { "Eye of Groll", 0, true, true },
        { "Empty Void", 7, false, false }, { "Empty Void", 6, true, false }, { "Empty Void", 2, false, true },
        { "Empty Void", 1, false, true }, { "Empty Void", 0, true, true },
        { "Corrupted Earth", 7, false, false }, { "Corrupted Earth", 5, true, false }, { "Corrupted Earth", 3, false, true },
        { "Corrupted Earth", 1, true, true }, { "Corrupted Earth", -2, true, true },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Upgrade_effects_light_up_by_the_points_left(string kind, int points, bool first, bool second)
    {
        using var room = PlanetRoom.Open(o => { o.Kind = kind; o.Points = points; });
        room.Do(() =>
        {
            var fx = kind switch { "Eye of Groll" => room.Planet.grollFX!, "Empty Void" => room.Planet.emptyFX!, _ => room.Planet.corrEarthFX! };
            Assert.Equal(first, fx.GetChild(0).GameObject.ActiveSelf);
            Assert.Equal(second, fx.GetChild(1).GameObject.ActiveSelf);
            // The three effect groups sit on the same planet, so the two that belong to other
            // kinds must stay dark.
            foreach (var other in new[] { room.Planet.grollFX!, room.Planet.emptyFX!, room.Planet.corrEarthFX! }.Where(t => t != fx))
                Assert.False(other.GetChild(0).GameObject.ActiveSelf || other.GetChild(1).GameObject.ActiveSelf);
        });
    }

    /// <summary>
    /// The shape is width / height. Up to 0.53 the narrow overlay, child 1, is used, above 0.73 the
    /// wide one, child 2, and in between child 0: 540 / 960 = 0.5625 falls in the middle and 768 /
    /// 1024 = 0.75 is wide. Only the narrow rows expect an offset, which goes from -0.09 at 0.53 to
    /// 0.15 at 0.45.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0f)]
    [InlineData(730, 1000, 0, 0f)] // exactly 0.73: still the middle overlay
    [InlineData(731, 1000, 2, 0f)]
    [InlineData(768, 1024, 2, 0f)]
    [InlineData(530, 1000, 1, -0.09f)] // exactly 0.53: the narrow overlay, shifted
    [InlineData(450, 1000, 1, 0.15f)]
    public void The_low_health_overlay_is_chosen_by_the_screens_shape(int width, int height, int child, float pivot)
    {
        using var room = PlanetRoom.Open(o => { o.ScreenWidth = width; o.ScreenHeight = height; });
        room.Do(() =>
        {
            var overlays = GameObject.Find("LowHealthEye")!.Transform;
            // Assert.Same compares references, so the effect object and its animator must both
            // come from the one chosen child.
            Assert.Same(overlays.GetChild(child).GameObject, room.Planet.LowHealthEffect);
            Assert.Same(overlays.GetChild(child).GameObject.GetComponent<Animator>(), room.Planet.LowHealthAnim);
            Assert.Equal(pivot, room.Planet.pivotLowHealthOffset, 4);
        });
    }

    /// <summary>
    /// Steps 1, 3 and 4 count asteroids, 5 and 7 resources and 6 the artifact, so the groups are
    /// not plain ranges. No row sets more than one flag, and steps 0 and 8 set none.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(3, true, false, false)]
    [InlineData(4, true, false, false)]
    [InlineData(5, false, true, false)]
    [InlineData(7, false, true, false)]
    [InlineData(6, false, false, true)]
    [InlineData(8, false, false, false)]
    public void The_vaza_quest_step_arms_one_kind_of_counting(int step, bool asteroids, bool resources, bool artifact)
    {
        using var room = PlanetRoom.Open(o => o.QuestStep = step);
        room.Do(() =>
        {
            Assert.Equal(asteroids, room.Planet.asteroidsQuest);
            Assert.Equal(resources, room.Planet.resourcesQuest);
            Assert.Equal(artifact, room.Planet.artifactQuest);
        });
    }

    [Fact]
    public void In_a_two_player_run_the_scenes_own_planet_gives_way_to_the_spawned_ones()
    {
        using var room = PlanetRoom.Open(o => o.Online = true);
        // A frame has to pass before the removed planet can be looked up as gone. The partner's
        // health bar stays, the reverse of the single-player case.
        room.Step();
        Assert.Null(room.Game.Find("Player"));
        Assert.NotNull(room.Game.Find("Image HP back 2"));
    }

    /// <summary>
    /// The bonuses arrive as flags and not from this account's totals: 152 + 30 = 182 health and 84
    /// + 40 = 124 dodge. The last of the Grolls is awake although no destroyed asteroids are
    /// stored, and without the health flag it has 156 where the owner's row at 5 points has 186.
    /// </summary>
    [Theory]
    [InlineData("Eye of Groll", 3, true, true, 16, 182, 124)]
    [InlineData("Eye of Groll", 3, false, false, 16, 152, 84)]
    [InlineData("The last of the Grolls", 5, false, false, 18, 156, 27)] // set, not added, and always awake
    public void A_partners_copy_takes_the_partners_points_and_bonuses_without_evolutions(string kind, int points, bool health, bool dodge, int def, int hp, int dodgeStat)
    {
        using var room = PlanetRoom.Open(o => { o.Kind = "Wasty"; o.Evolution = 3; });
        room.Do(() =>
        {
            // The flag is raised only after the room has opened, since a room opened online gives
            // up its own planet.
            GameManagerInfinite.isPlayingOnline = true;
            // A single-player planet removes the HP 2 label, so the test makes one for the
            // partner's health to be written into.
            UiBuilder.Label("HP 2", room.Root.Transform, "", default, new System.Numerics.Vector2(100, 30));
            var copy = new GameObject("Spawned planet", room.Root.Transform);
            copy.AddComponent<Image>();
            var partner = copy.AddComponent<ManagerTolmOffline>();
            partner.InitPartnerStats(kind, points, health, dodge);
            Assert.Equal(def, partner.DEF);
            Assert.Equal(hp, partner.HP);
            Assert.Equal(hp, partner.HP_MAX);
            Assert.Equal(dodgeStat, partner.DODGE);
            // A partner's threshold is a fixed 999 and not a third of its health as for the
            // player's own planet.
            Assert.Equal(999, partner.percentageToEnableLowHealth);
            Assert.Equal(kind, partner.planetName);
            Assert.Equal(Numbers.Text(hp), GameObject.Find("HP 2")!.GetComponent<Text>()!.text);
        });
    }

    [Fact]
    public void A_single_player_planet_removes_the_partners_health_bar()
    {
        using var room = PlanetRoom.Open();
        room.Step();
        Assert.Null(room.Game.Find("Image HP back 2"));
        Assert.Null(room.Game.Find("HP 2"));
        Assert.NotNull(room.Game.Find("Image HP"));
    }

    [Fact]
    public void A_blurred_galaxy_halves_the_health_rounding_down()
    {
        using var room = PlanetRoom.Open();
        room.Do(() =>
        {
            // The halving starts from old_HP and not from HP, which is still 96: 101 / 2 gives 50,
            // where 96 would give 48. The threshold follows the new maximum, 50 / 3 = 16.
            room.Planet.old_HP = 101;
            room.Planet.SetBlurredLevelStats();
            Assert.Equal(50, room.Planet.HP);
            Assert.Equal(50, room.Planet.HP_MAX);
            Assert.Equal(16, room.Planet.percentageToEnableLowHealth);
            Assert.Equal("50", room.Planet.HP_text!.text);
        });
    }

    [Fact]
    public void The_runs_counters_reach_the_account_once()
    {
        using var room = PlanetRoom.Open(o => { o.AstDestroyed = 100; o.AstDodged = 7; });
        room.Do(() =>
        {
            Prefs.SetInt("TotalGames_INFINITE", 4);
            room.Planet.asteroidsDestroyed = 12;
            room.Planet.asteroidsDodged = 3;
            // SaveStats adds the run to the stored totals: 100 + 12, 7 + 3 and one more game.
            // Surrender saves as well, and if it counted again the totals would be 124, 13 and 6.
            room.Planet.SaveStats();
            room.Planet.Surrender(); // a second save in the same run adds nothing
            Assert.Equal(112, Prefs.GetInt("AstDestroyed"));
            Assert.Equal(10, Prefs.GetInt("AstDodged"));
            Assert.Equal(5, Prefs.GetInt("TotalGames_INFINITE"));
        });
    }

    /// <summary>
    /// Rolls 0 to 3 each have changes of their own. The other two rows take the highest roll of
    /// their range, 8 with no restarts and 4 after four, and both expect the default change.
    /// </summary>
    public static TheoryData<int, int> InstantPlayBoosts => new()
    {
        // restartTries, k
        { 0, 0 }, { 0, 1 }, { 0, 2 }, { 0, 3 }, { 0, 8 }, { 4, 4 },
    };

    [Theory]
    [MemberData(nameof(InstantPlayBoosts))]
    public void The_instant_play_boost_changes_the_planet_by_its_roll(int restartTries, int k)
    {
        using var room = PlanetRoom.Open(o => o.Kind = "Eye of Groll");
        // The roll goes from 0 to m - 1: nine values with no restarts, one fewer for each restart,
        // but never fewer than five.
        var m = Math.Clamp(9 - restartTries, 5, 60);
        // The boost draws three numbers in a fixed order: 0 to 9 for the first effect, 0 to 2 for
        // the second, then the roll. The first two are passed as earlier draws, so the seed found
        // gives k as the third. Changing the order or the ranges of the planet's draws breaks
        // these rows.
        var seed = PlanetRoom.SeedDrawing(k, (0, m - 1), (0, 9), (0, 2));
        var looks = PlanetRoom.Draws(seed, (0, 9), (0, 2));
        // The first effect lights on nine of ten values and the second on one of three, whatever
        // the roll is.
        bool effect0 = looks[0] <= 8, effect1 = looks[1] == 0;
        room.Do(() =>
        {
            GameManagerInfinite_INSTANTAPP.restartTries = restartTries;
            // Reseeding right before the call, inside the same Do, leaves no frame in between that
            // could use up a draw.
            World.Current.Random.Reseed(seed);
            room.Planet.Enable_INSTANTAPP_MODE();
            var p = room.Planet;
            // These are the changes that depend on the roll, applied to Eye of Groll's 96 health,
            // 12 defence, 42 dodge and 0.077 speed. The asserts add the flat part: roll 0 ends at
            // 96 + 50 + 130 = 276 health, a threshold of 92, and 42 + 90 + 60 = 192 dodge. Roll 3
            // loses 60 dodge and gains it back from the flat part, so it ends at 42.
            var (hp, def, dodge, speed, scale, sprite) = k switch
            {
                0 => (96 + 50, 12 - 6, 42 + 90, 0.077f + 0.04f, 0.98f, "Player/groll evolutions/groll blue"),
                1 => (96 + 2, 12 - 1, 42 + 30, 0.077f + 0.02f, 0.97f, "Player/groll evolutions/groll green"),
                2 => (96 + 20, 12, 42 + 10, 0.077f + 0.01f, 1.01f, "Player/groll evolutions/groll red"),
                3 => (96 + 12, 12 + 3, 42 - 60, 0.077f - 0.02f, 1.02f, "Player/last of the grolls 256"),
                _ => (96, 12 - 2, 42, 0.077f, 1f, "Player/groll 256"),
            };
            Assert.Equal(hp + 130, p.HP);
            Assert.Equal(hp + 130, p.HP_MAX);
            Assert.Equal(def, p.DEF);
            Assert.Equal(dodge + 60, p.DODGE);
            Assert.Equal(speed + 0.01f, p.Speed, 5);
            Assert.Equal(scale, p.transform.LocalScale.X, 4);
            Assert.Equal(sprite, p.myImage!.sprite!.Path);
            Assert.Equal((hp + 130) / 3, p.percentageToEnableLowHealth);
            Assert.Equal(k == 3 ? 1 : 0, p.Reg_HP);
            Assert.Equal(effect0, p.grollFX!.GetChild(0).GameObject.ActiveSelf);
            Assert.Equal(effect1, p.grollFX!.GetChild(1).GameObject.ActiveSelf);
        });
    }

    /// <summary>
    /// Restarts narrow the range down to a floor: two restarts leave 9 - 2 = 7 values, 0 to 6,
    /// while 30 restarts are held at five values, 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(2, 6)]
    [InlineData(4, 4)]
    [InlineData(30, 4)]
    public void The_instant_play_roll_narrows_as_the_galaxy_is_restarted(int restartTries, int highest)
    {
        using var room = PlanetRoom.Open();
        // A seed that would draw one past the range: the draw must stay inside it.
        var seed = PlanetRoom.SeedDrawing(highest, (0, highest), (0, 9), (0, 2));
        // Defence tells the rolls apart: 0 to 3 would leave 6, 11, 12 and 15, so 10 rules them
        // out.
        room.Do(() =>
        {
            GameManagerInfinite_INSTANTAPP.restartTries = restartTries;
            World.Current.Random.Reseed(seed);
            room.Planet.Enable_INSTANTAPP_MODE();
            // k = highest leaves the looks alone and takes 2 defence.
            Assert.Equal(10, room.Planet.DEF);
        });
    }

    /// <summary>
    /// Parts of the planet are reached by child index or object name, so reordering or renaming
    /// them in the prefab would break it without a compile error. This test pins those positions,
    /// names and counts.
    /// </summary>
    [Fact]
    public void The_prefab_lays_out_the_children_and_hud_the_planet_addresses()
    {
        using var room = PlanetRoom.Open();
        room.Do(() =>
        {
            var player = room.Planet.gameObject;
            Assert.Equal("Player", player.Name);
            Assert.Equal("Player", player.Tag);
            Assert.Equal(PlayerPlanetPrefab.PlanetLayer, player.Layer);
            Assert.NotNull(player.GetComponent<Qel.Engine.Physics.Rigidbody2D>());
            Assert.NotNull(player.GetComponent<Qel.Engine.Physics.CircleCollider2D>());
            Assert.Same(player.GetComponent<PlayerMovementOffline>(), room.Planet.dragMovements);
            Assert.Same(room.Planet.grollFX, player.Transform.GetChild(PlayerPlanetPrefab.GrollFxChild));
            Assert.Same(room.Planet.emptyFX, player.Transform.GetChild(PlayerPlanetPrefab.EmptyFxChild));
            Assert.Same(room.Planet.corrEarthFX, player.Transform.GetChild(PlayerPlanetPrefab.EarthFxChild));
            foreach (var fx in new[] { room.Planet.grollFX!, room.Planet.emptyFX!, room.Planet.corrEarthFX! }) Assert.Equal(2, fx.ChildCount);
            Assert.Equal(1, player.Transform.GetChild(PlayerPlanetPrefab.LastOfTheGrollsChild).ChildCount);
            var deaths = room.Planet.animDead!.Transform.Parent!;
            // The explosion chosen for Eye of Groll must be the third sibling from the end, with
            // two more after it: among 10 children its index would be 7.
            Assert.Equal(3, deaths.ChildCount - room.Planet.animDead.Transform.GetSiblingIndex());
            Assert.Equal("Space Barrier", room.Planet.space_barrier_oggetto!.Tag);
            Assert.NotNull(room.Planet.YouDiedObj!.Transform.GetChild(1).GameObject.GetComponent<Text>());
            Assert.Equal(3, GameObject.Find("LowHealthEye")!.Transform.ChildCount);
            Assert.NotNull(room.Planet.AI_EXP_txt);
            Assert.NotNull(room.Planet.aiExpAnim);
            Assert.NotNull(room.Planet.bleed_part_emission);
            Assert.NotNull(room.Planet.HP_image);
        });
        // The checks above read the objects themselves, while the two below read what the game
        // shows once a frame has run. 96 is the starting health of the room's default Eye of
        // Groll.
        room.Step();
        Assert.Contains("Player", room.Game.VisibleObjects);
        Assert.True(room.Game.ShowsText("96"));
    }
}
