/*
 * Runs the two older wave managers in their own dev scenes and checks what they release, when they
 * change wave and how they end or pause. Most tests open a scene with a fixed seed, shield the
 * planet so that it survives, pin the score to land in a chosen band, and then wait on a condition
 * or advance the clock to either side of a deadline. Others call the static parts directly: the
 * formation columns, the tick-period rules and the test for a lost planet. The managers' public
 * fields, such as the wave flags, Speed, lose and FadeIns, are what the tests observe.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Dev;

namespace Qel.Game.Tests.Dev;

/// <summary>The two older wave managers in their dev scenes: fresh copies, waves by score, the clean-up, the loss, the pause.</summary>
public sealed class OlderWaveManagerTests
{
    /// <summary>
    /// The fixed seed keeps the managers' random rolls the same from run to run.
    /// </summary>
    private static DevGame Open(string scene, string type = PlanetTypes.EyeOfGroll, int seed = 7) =>
        // Another type gets no base stats written; its health is given here, or it would fall at once.
        new(scene, () => { Prefs.SetString("TipoPianeta", type); Prefs.SetInt("HP", 100); }, seed);

    /// <summary>
    /// A pinned score holds its value while the clock runs, so a test can stay inside one score
    /// band as long as it needs.
    /// </summary>
    private static void Pin(DevGame g, int score) => g.Do(() => g.Component<ScoreManager>().PinScore(score));

    /// <summary>The planet cannot be hit: the waves go on however long a test runs.</summary>
    private static void Shield(DevGame g) => g.Do(() => { g.Planet.avatar_bool = true; g.Planet.HP_no_race = 100000; g.Planet.HP = 100000; });

    /// <summary>
    /// The result is an array taken at that moment; counts before and after a step need a call
    /// each.
    /// </summary>
    private static GameObject[] Tagged(DevGame g, string tag) => g.Do(() => GameObject.FindGameObjectsWithTag(tag));

    [Fact]
    public void The_asteroid_level_turns_to_formations_on_the_tick_that_reads_thirty()
    {
        using var g = Open(DevOldLevel1Scene.SceneName);
        Shield(g);
        var m = g.Component<GameManager>();
        Pin(g, 30);
        // The test stops at the first moment wave2 is seen, so the next assertion reads the state
        // of that very tick.
        g.Until(() => m.wave2, "the change to formations");
        // The same tick: no second's pause, and the tick period set at once.
        Assert.Equal((false, 3f), g.Do(() => (m.wave1, m.Speed)));
        // The next tick releases a formation of six in one frame.
        var before = Tagged(g, "Enemy1").Length;
        g.Until(() => GameObject.FindGameObjectsWithTag("Enemy1").Length > before, "a formation");
        // Asteroids from the first wave may still be falling, so the formation is counted as the
        // increase. Six at once also shows that its members aren't spread over several frames.
        var made = Tagged(g, "Enemy1").Length - before;
        Assert.Equal(6, made);
    }

    /// <summary>
    /// Three gaps are covered, each by two rolls: everything left of -68, the stretch from 10 to
    /// 131, and the one from -68 to 55.
    /// </summary>
    public static TheoryData<int, float, float> Gaps() => new()
    {
        // roll → the open stretch no member stands in
        { 0, float.NegativeInfinity, -68 }, { 3, float.NegativeInfinity, -68 },
        { 4, 10, 131 }, { 8, 10, 131 },
        { 9, -68, 55 }, { 12, -68, 55 },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void Each_formation_leaves_one_open_stretch(int roll, float from, float to)
    {
        var columns = GameManager.FormationOf(roll);
        // Six different columns means that no two members overlap in one. The bounds below are
        // strict, so a member may stand exactly on the edge of the gap.
        Assert.Equal(6, columns.Distinct().Count());
        Assert.DoesNotContain(columns, x => x > from && x < to);
    }

    /// <summary>
    /// At 5 the period drops by 0.3. At 13 the same cut from 0.5 would give 0.2, and 0.3 is kept
    /// instead. At 20 the period depends on where it already is: 1.5 stays, 1.4 loses 0.01 and 0.35
    /// is lifted to 0.4.
    /// </summary>
    [Theory]
    [InlineData(5, 5f, 4.7f)]
    [InlineData(13, 0.5f, 0.3f)] // the first band has no floor of its own: the period keeps the live managers'
    [InlineData(20, 1.4f, 1.39f)]
    [InlineData(20, 1.5f, 1.5f)]
    [InlineData(20, 0.35f, 0.4f)]
    [InlineData(46, 3f, 3f)]
    public void The_asteroid_levels_period_follows_its_bands(int score, float speed, float expected) =>
        Assert.Equal(expected, GameManager.Tuned(score, speed), 4);

    /// <summary>
    /// A band's cut can depend on the period itself. At 60, a period of 3 loses 0.3, 1 loses 0.325
    /// and 0.39 only 0.002; at 100, 1.2 drops to 1.1 while 0.9 stays.
    /// </summary>
    [Theory]
    [InlineData(10, 4f, 3.7f)]
    [InlineData(10, 0.2f, 0.3f)]
    [InlineData(20, 2f, 1.9f)]
    [InlineData(20, 1f, 0.8f)] // both steps of the band
    [InlineData(20, 0.45f, 0.4f)]
    [InlineData(60, 3f, 2.7f)]
    [InlineData(60, 1f, 0.675f)]
    [InlineData(60, 0.39f, 0.388f)]
    [InlineData(100, 1.2f, 1.1f)]
    [InlineData(100, 0.9f, 0.9f)]
    [InlineData(110, 3f, 2.9f)]
    [InlineData(150, 1.5f, 1.5f)]
    [InlineData(170, 3f, 3f)]
    public void The_dark_matter_levels_period_follows_its_bands(int score, float speed, float expected) =>
        Assert.Equal(expected, GameManagerLevel2ex.Tuned(score, speed), 4);

    [Fact]
    public void Every_release_is_a_fresh_copy_under_the_play_field_and_an_unknown_path_ends_its_chain()
    {
        using var g = Open(DevOldLevel1Scene.SceneName);
        Shield(g);
        var m = g.Component<GameManager>();
        g.Until(() => GameObject.FindGameObjectsWithTag("Enemy1").Length + GameObject.FindGameObjectsWithTag("Enemy2").Length
            + GameObject.FindGameObjectsWithTag("Enemy3").Length > 0, "the first asteroid");
        // Single throws unless exactly one object exists, so this also checks that the first
        // release is one asteroid, whichever of the three tags it has.
        var first = g.Do(() => new[] { "Enemy1", "Enemy2", "Enemy3" }.SelectMany(GameObject.FindGameObjectsWithTag).Single());
        Assert.Equal(OlderWaveManager.PlayFieldName, g.Do(() => first.Transform.Parent!.GameObject.Name));
        // Compared to whole units, because the asteroid may already have begun to fall.
        Assert.Equal(287, g.Do(() => first.Transform.LocalPosition.Y), 0);
        // The template it came from is still at home, inactive.
        Assert.True(g.Do(() => m.Resources.Values.All(t => !t.ActiveSelf && t.Transform.Parent!.GameObject.Name == DevOldLevelScene.ResourcesName)));

        // With no templates left, the next release finds nothing for its path. It must report that
        // once and not schedule another, so thirty more seconds still show a single line.
        g.Do(() => m.Resources.Clear());
        var lines = () => g.Game.LogLines.Count(l => l.Contains("no resource", StringComparison.Ordinal));
        g.Until(() => lines() == 1, "the unknown path's report");
        g.Advance(30);
        Assert.Equal(1, lines());
    }

    [Fact]
    public void The_clean_up_takes_one_fallen_object_per_tag_and_frame()
    {
        using var g = Open(DevOldLevel2Scene.SceneName);
        var m = g.Component<GameManagerLevel2ex>();
        g.Do(() =>
        {
            // Stopping the coroutines keeps new releases out of the counts; the clean-up goes on
            // without them. Gravity is set to 0 below so that each object stays at the height it
            // was given.
            m.StopAllCoroutines();
            for (var i = 0; i < 3; i++) m.Create(GameManagerLevel2ex.Small, new Vector3(0, -340 - i * 10, 240), 0);
            m.Create(GameManagerLevel2ex.Life, new Vector3(0, -400, 240), null);
            m.Create(GameManagerLevel2ex.Cluster, new Vector3(0, -700, 240), null);
            foreach (var o in GameObject.FindObjectsOfType<Qel.Engine.Physics.Rigidbody2D>()) o.gravityScale = 0;
        });
        var counts = new List<(int, int, int)>();
        for (var f = 0; f < 4; f++)
        {
            // Counted before each step, so the first row is the untouched state. Tags are handled
            // side by side: the first frame takes one Enemy2 and the Vita, and the two remaining
            // small ones go one per frame.
            counts.Add((Tagged(g, "Enemy2").Length, Tagged(g, "Vita").Length, Tagged(g, "Enemy4").Length));
            g.Step();
        }
        // The cluster sits above its own limit and its members are not counted apart from it while it stays.
        Assert.Equal(new[] { (3 + 3, 1, 1), (2 + 3, 0, 1), (1 + 3, 0, 1), (0 + 3, 0, 1) }, counts);
    }

    [Fact]
    public void After_160_the_prize_stays_and_its_caption_fades_in_two_and_a_half_seconds_after_each_tick()
    {
        using var g = Open(DevOldLevel2Scene.SceneName);
        Shield(g);
        var m = g.Component<GameManagerLevel2ex>();
        Pin(g, 160);
        // The prize appears first, with every wave flag already off and no fade counted yet. The
        // two short advances then close in on the delay from both sides, at 2.4 s and 2.6 s.
        g.Until(() => m.Premio1!.ActiveSelf, "the prize");
        Assert.Equal((0, false), g.Do(() => (m.FadeIns, m.wave1 || m.wave2 || m.wave3 || m.wave4 || m.wave5)));
        g.Advance(2.4f);
        Assert.Equal(0, g.Do(() => m.FadeIns));
        g.Advance(0.2f);
        Assert.Equal(1, g.Do(() => m.FadeIns));
        // Ticks go on after the prize, each with its own delayed fade, so the count must keep
        // growing while prize and caption stay on.
        g.Advance(15);
        Assert.True(g.Do(() => m.FadeIns) >= 3);
        Assert.True(g.Do(() => m.Premio1!.ActiveSelf && m.frasepremio!.ActiveSelf));
    }

    /// <summary>
    /// The score may jump past whole bands: from the first wave, 85 leads straight to the third and
    /// 112 to the fourth.
    /// </summary>
    [Theory]
    [InlineData(40, 2)]
    [InlineData(85, 3)]
    [InlineData(112, 4)]
    public void The_dark_matter_waves_change_a_second_after_their_score(int score, int wave)
    {
        using var g = Open(DevOldLevel2Scene.SceneName);
        Shield(g);
        var m = g.Component<GameManagerLevel2ex>();
        Pin(g, score);
        g.Until(() => !m.wave1, "the first wave's end");
        // Between the waves there is a pause in which none of the next three flags is set; 1.05 s
        // later exactly one must be.
        Assert.False(g.Do(() => m.wave2 || m.wave3 || m.wave4));
        g.Advance(1.05f);
        Assert.Equal(new[] { wave == 2, wave == 3, wave == 4 }, g.Do(() => new[] { m.wave2, m.wave3, m.wave4 }));
    }

    [Fact]
    public void Pick_ups_stop_at_189()
    {
        using var g = Open(DevOldLevel2Scene.SceneName);
        Shield(g);
        var m = g.Component<GameManagerLevel2ex>();
        Pin(g, 189);
        // Three seconds let the manager act on the pinned score before the roll is noted. RNG then
        // has to hold that value for twenty seconds.
        g.Advance(3);
        var roll = g.Do(() => m.RNG);
        g.Advance(20);
        Assert.Equal(roll, g.Do(() => m.RNG));
    }

    [Fact]
    public void A_lost_planet_brings_the_end_panel_whose_buttons_work_four_and_a_half_seconds_later()
    {
        using var g = Open(DevOldLevel2Scene.SceneName);
        var m = g.Component<GameManagerLevel2ex>();
        g.Do(() => g.Planet.HP = -5);
        g.Until(() => m.lose, "the loss");
        // The end panel replaces the pause button and the health display at once, and the
        // experience bar is switched on, but the buttons are shown before they can be pressed.
        Assert.True(g.Do(() => m.EO!.ActiveSelf && !m.Pause!.ActiveSelf && !m.HP_image!.ActiveSelf && !m.Restart_button!.interactable));
        Assert.True(g.Do(() => m.GetComponent<FillEXP_PROVA>()!.enabled));
        g.Advance(4.4f);
        Assert.False(g.Do(() => m.Restart_button!.interactable || m.Spaceport_button!.interactable));
        g.Advance(0.2f);
        Assert.True(g.Do(() => m.Restart_button!.interactable && m.Spaceport_button!.interactable));
        // Five seconds more show that the buttons stay usable and the panel stays up. Restart is
        // called only after that, as it opens the level again.
        g.Advance(5);
        Assert.True(g.Do(() => m.Restart_button!.interactable && m.EO!.ActiveSelf));
        g.Do(() => m.Restart());
        g.Step(2);
        Assert.Equal(DevOldLevel2Scene.SceneName, g.Game.ActiveScene);
    }

    [Fact]
    public void A_campaign_planet_that_is_down_is_lost_as_surely_as_one_that_is_gone()
    {
        using var g = Open(DevOldLevel1Scene.SceneName);
        g.Do(() =>
        {
            var live = new GameObject("Live");
            var tolm = live.AddComponent<ManagerTolm>();
            tolm.isAlive = true;
            // Of two objects that both exist, the one with a ManagerTolm is judged by isAlive. The
            // older planet, found as "Player", counts as present, and a null reference counts as
            // gone.
            Assert.False(OlderWaveManager.PlanetGone(live));
            tolm.isAlive = false;
            Assert.True(OlderWaveManager.PlanetGone(live));
            Assert.True(OlderWaveManager.PlanetGone(null));
            Assert.False(OlderWaveManager.PlanetGone(GameObject.Find("Player")));
        });
        // The manager reads a downed campaign planet as a loss.
        var m = g.Component<GameManager>();
        g.Do(() =>
        {
            var down = new GameObject("Down");
            down.AddComponent<ManagerTolm>().isAlive = false;
            // The downed planet still exists as an object, so the loss seen a frame later must
            // come from isAlive and not from a missing Player.
            m.Player = down;
        });
        g.Step();
        Assert.True(g.Do(() => m.lose));
    }

    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, 0.88f)]
    [InlineData("sun", 1f)]
    public void Pause_freezes_the_level_with_its_bounce_and_background_and_resumes_them(string type, float scale)
    {
        using var g = Open(DevOldLevel2Scene.SceneName, type);
        var m = g.Component<GameManagerLevel2ex>();
        Assert.Equal(scale, g.Do(() => g.Planet.transform.LocalScale.X), 3);
        // Both types are expected to show this sprite, "sun" included; only the scale differs,
        // 0.88 against 1.
        Assert.Equal("Player/eye of groll", g.Do(() => g.Planet.GetComponent<Qel.Engine.UI.Image>()!.sprite?.Path));
        // PAUSE is a toggle: the first call stops the time scale and disables the bounce and the
        // background, the second restores all three.
        g.Do(m.PAUSE);
        Assert.Equal((0f, false, false), g.Do(() => (Time.TimeScale, g.Planet.GetComponent<BounceAnimation>()!.enabled, GameObject.Find("Background")!.GetComponent<BG2>()!.enabled)));
        var at = g.Do(() => g.Planet.transform.LocalPosition);
        g.Advance(2);
        Assert.Equal(at, g.Do(() => g.Planet.transform.LocalPosition));
        g.Do(m.PAUSE);
        Assert.Equal((1f, true, true), g.Do(() => (Time.TimeScale, g.Planet.GetComponent<BounceAnimation>()!.enabled, GameObject.Find("Background")!.GetComponent<BG2>()!.enabled)));
        // The planet must have left the noted position, which shows that the bounce is really
        // moving again and not merely enabled.
        g.Advance(1.5f);
        Assert.NotEqual(at, g.Do(() => g.Planet.transform.LocalPosition));
    }
}
