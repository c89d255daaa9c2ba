/*
 * Plays three boss fights from the hub to the loot, the win and the hub again, each test on its
 * own server, account and clock. The nested Fight class does the common work: Enter opens the boss
 * scene, Until advances frames, and LootWinAndHub covers everything after the defeat. Until also
 * refills the planet and sets the server's clock from game time, so waits in these tests go
 * through it and not through the window's own runs. The tests read the bosses' public flags to
 * know which stage has come, and deal damage through Hit.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// From the spaceport into Mogron, Maeritios and Naesal in a real window against our server, on a server clock that
/// follows the game's: Mogron's fire shield, storm and rage, Maeritios's shields and interlude, the three phases, the loot, the win and the hub after.
/// The planet is kept whole so the fights run to their ends. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class LootBossWindowTests
{
    /// <summary>
    /// The server's time is this instant plus the game's seconds, so a run doesn't depend on the
    /// real date.
    /// </summary>
    private static readonly DateTimeOffset Epoch = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Must hold the same clock that was given to the server; with another one the server's time
    /// would stand still while the game played on.
    /// </summary>
    private sealed class Fight(CampaignServerWindow window, ManualClock clock)
    {
        public T In<T>(Func<T> f) => window.In(f);

        /// <summary>
        /// Tests the condition, refills the planet, runs the extra action, then advances one frame
        /// and the clock. A condition that is never true makes it a plain wait: 3 seconds are 180
        /// frames. The last check after the loop counts a condition met by the final frame.
        /// </summary>
        public bool Until(Func<bool> done, float seconds, Action? each = null)
        {
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                if (In(done)) return true;
                window.In(() =>
                {
                    // Only a living planet is refilled, and before the frame, so damage doesn't
                    // add up from one frame to the next.
                    if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is { isAlive: true } planet) planet.NetworkHP = planet.HP_MAX;
                    // Runs inside the world's scope, so an action passed here can look up objects
                    // without entering it again.
                    each?.Invoke();
                });
                window.Frame();
                // Set from the total game time and not added to, so rounding doesn't build up: 90
                // seconds of play put the server at Epoch plus 90 seconds.
                clock.Now = Epoch + TimeSpan.FromSeconds(In(() => (double)Time.Now));
            }
            return In(done);
        }

        /// <summary>
        /// Sends damage through the planet's own SendDamage component and does nothing if the
        /// planet is missing. It uses static lookups, so call it inside the world's scope, as
        /// Until's action or through In.
        /// </summary>
        public void Hit(string boss, float damage) =>
            GameObject.Find(ManagerTolm.LocalName)?.GetComponent<SendDamage>()?.CallRpc_SendDamageTaken(damage, boss);

        /// <summary>
        /// Goes in by the hub's button instead of starting the scene directly, so it also proves
        /// that the seeded account has the place open.
        /// </summary>
        public void Enter(string place, string scene)
        {
            window.W.Game.Start(CampaignScenes.Hub);
            Until(() => false, 3f);
            window.In(() =>
            {
                GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
                GameObject.Find(place)!.GetComponent<Button>()!.onClick.Invoke();
            });
            Assert.True(Until(() => window.W.World.Scenes.ActiveSceneName == scene, 5f), scene + " did not open");
        }

        /// <summary>The loot's OK once it opens, the win, and out to the hub.</summary>
        public SpaceportScript LootWinAndHub<T>(string prefix) where T : LootPanel
        {
            var loot = In(() => GameObject.FindObjectOfType<T>()!);
            // Needs both the roll done and the button ready; a null button simply fails the
            // pattern and the wait goes on.
            Assert.True(Until(() => loot.rolled && loot.Ok is { interactable: true }, 20f), "the loot did not open");
            window.Shot(prefix + "-loot");
            window.Press(LootKit.OkName);
            Assert.True(Until(() => GameObject.Find(Level1Scene.WinName) != null, 5f), "the win did not show");
            Until(() => false, 2f);
            window.Shot(prefix + "-win");
            Assert.True(Until(() => GameObject.Find(Level1Scene.ExitName)?.GetComponent<Button>() is { interactable: true }, 12f));
            window.Press(Level1Scene.ExitName);
            Assert.True(Until(() => window.W.World.Scenes.ActiveSceneName == CampaignScenes.Hub, 6f));
            var hub = In(() => GameObject.FindObjectOfType<SpaceportScript>()!);
            // The scene's name changes before the hub has opened its places, and callers check
            // those places on the returned hub, so this wait must come first.
            Assert.True(Until(() => hub.PlacesOpened, 5f));
            window.In(() => GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false));
            Until(() => false, 1f);
            window.Shot(prefix + "-hub-after");
            return hub;
        }
    }

    /// <summary>
    /// The experience is the sum of the curve's first twenty steps, to agree with level 20. The
    /// order matters: the Mogron test cuts off the last entry, so mogron=1 must stay at the end.
    /// </summary>
    private static readonly string[] Seed = { "3", "name=Window Rock", "level=20", "exp=" + LevelCurve.Steps.Take(20).Sum(), "hp=900", "def=60", "voral=1", "mogron=1" };

    [GameWindowFact]
    public async Task A_level_20_planet_lives_through_Mogron_shield_and_storm_and_the_hub_opens_Level_4_and_Maeritios()
    {
        var clock = new ManualClock(Epoch);
        await using var server = await TempServer.StartAsync("qel-mogron-window-", clock);
        // Leaves out mogron=1, so that Mogron is not yet beaten and the places opened at the end
        // come from this fight.
        using var window = CampaignServerWindow.Open(server, "mogron-window@qel.test", 7, Seed[..^1]);
        var f = new Fight(window, clock);
        using (window.W.World.Enter()) Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
        f.Enter("Mogron", CampaignScenes.Mogron);
        var m = f.In(() => GameObject.FindObjectOfType<GM_MOGRON>()!);
        var skill = f.In(() => GameObject.FindObjectOfType<MOGRON_SKILL>()!);
        Assert.True(f.Until(() => m.Boss_talk1!.ActiveSelf, 10f));
        window.Shot("mogron-entry");
        Assert.True(f.Until(() => skill.FireShield.All(o => o.ActiveSelf), 30f), "the shield did not rise");
        f.Until(() => false, 1f);
        window.Shot("mogron-shield");
        // A shield piece counts as dropped once its parent is the Enemies object; one piece is
        // enough.
        Assert.True(f.Until(() => skill.FireShield.Any(o => o.Transform.Parent == skill.Enemies!.Transform), 25f), "the shield was not dropped");
        f.Until(() => false, 0.6f);
        window.Shot("mogron-shield-falls");
        // The storm comes once the score has passed 55; here it is started by name, as the shield run would.
        window.In(() => skill.speed_boss = MOGRON_SKILL.RageAt);
        // Started after speed_boss has been put at RageAt, so the storm in the picture runs during
        // the rage.
        window.In(() => skill.StartCoroutine("FIRE_STORM"));
        Assert.True(f.Until(() => skill.fire_storm, 30f), "no storm came");
        f.Until(() => false, 4f);
        window.Shot("mogron-storm-in-rage");
        // Hits once a frame until the defeat flag is seen, at most 1200 times in the 20 seconds.
        Assert.True(f.Until(() => skill.defeated, 20f, () => f.Hit(MogronScene.BossName, 60)), "the boss did not fall");
        Assert.True(f.Until(() => GameObject.Find(VoralScene.BannerName) != null, 3f), "the banner did not show");
        window.Shot("mogron-banner");
        var hub = f.LootWinAndHub<Mogron_loot>("mogron");
        Assert.True(f.In(() => hub.Maeritios!.ActiveSelf && hub.level4!.ActiveSelf), "the hub did not open Level 4 and Maeritios");
    }

    [GameWindowFact]
    public async Task A_level_20_planet_breaks_Maeritios_shields_lives_through_its_interlude_and_the_hub_opens_Level_5_and_Naesal()
    {
        var clock = new ManualClock(Epoch);
        await using var server = await TempServer.StartAsync("qel-mae-window-", clock);
        using var window = CampaignServerWindow.Open(server, "mae-window@qel.test", 7, Seed);
        var f = new Fight(window, clock);
        using (window.W.World.Enter()) Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
        f.Enter("Maeritios", CampaignScenes.Maeritios);
        var m = f.In(() => GameObject.FindObjectOfType<GM_MAERITIOS>()!);
        var skill = f.In(() => GameObject.FindObjectOfType<MAERITIOS_SKILL>()!);
        var stats = f.In(() => skill.GetComponent<AI_stats>()!);
        Assert.True(f.Until(() => m.Boss_talk2!.ActiveSelf, 10f));
        window.Shot("maeritios-shields");
        Assert.True(f.Until(() => skill.GetComponent<CircleCollider2D>()!.enabled, 15f));
        // Returns the group's active children to their pool and skips those already inactive. The
        // group must exist.
        void Break(GameObject? group)
        {
            for (var i = 0; i < group!.Transform.ChildCount; i++)
                if (group.Transform.GetChild(i).GameObject is { ActiveSelf: true } s) s.GetComponent<MyPool>()!.Return_Pool();
        }
        window.In(() => Break(skill.Living_shield_effect));
        f.Until(() => false, 1f);
        window.Shot("maeritios-group-broken");
        // The hits stop as soon as health is under LowHealth, which is the state the interlude is
        // then awaited from.
        Assert.True(f.Until(() => stats.HP < GM_MAERITIOS.LowHealth, 20f, () => f.Hit(MaeritiosScene.BossName, 60)), $"the boss kept {stats.HP}");
        Assert.True(f.Until(() => m.wave1, 10f), "the interlude did not start");
        // Lets the interlude run 20 seconds before the picture; up to 65 more are allowed for it
        // to end.
        f.Until(() => false, 20f);
        window.Shot("maeritios-interlude");
        Assert.True(f.Until(() => !m.wave1, 65f));
        Assert.True(f.Until(() => !skill.interfase, 14f), "the boss did not come back");
        f.Until(() => false, 3f);
        window.Shot("maeritios-second-entry");
        // After the interlude both shield groups are broken, where the first entry needed only
        // one, before the final hits begin.
        window.In(() =>
        {
            Break(skill.Living_shield_effect);
            Break(skill.Living_shield_effect1);
        });
        Assert.True(f.Until(() => skill.defeated, 20f, () => f.Hit(MaeritiosScene.BossName, 40)), "the boss did not fall");
        Assert.True(f.Until(() => GameObject.Find(VoralScene.BannerName) != null, 3f), "the banner did not show");
        window.Shot("maeritios-banner");
        var hub = f.LootWinAndHub<Maeritios_loot>("maeritios");
        Assert.True(f.In(() => hub.Naesal!.ActiveSelf && hub.level5!.ActiveSelf), "the hub did not open Level 5 and Naesal");
    }

    [GameWindowFact]
    public async Task A_level_20_planet_plays_Naesal_through_its_three_phases_to_a_win_kept_on_the_device()
    {
        var clock = new ManualClock(Epoch);
        await using var server = await TempServer.StartAsync("qel-naesal-window-", clock);
        // Adds the Maeritios win to the full seed, since Naesal's place in the hub opens after it.
        using var window = CampaignServerWindow.Open(server, "naesal-window@qel.test", 7, Seed.Append("maeritios=1").ToArray());
        var f = new Fight(window, clock);
        using (window.W.World.Enter()) Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
        f.Enter("Naesal", CampaignScenes.Naesal);
        var m = f.In(() => GameObject.FindObjectOfType<GM_NAESAL>()!);
        var skill = f.In(() => GameObject.FindObjectOfType<NAESAL_SKILL>()!);
        var stats = f.In(() => skill.GetComponent<AI_stats>()!);
        // Both parts are needed: the collider may be on while the boss object or a parent is
        // inactive. It is read through In or Until.
        bool Hittable() => skill.GetComponent<CircleCollider2D>()!.enabled && skill.gameObject.ActiveInHierarchy;
        Assert.True(f.Until(() => m.Boss_talk2!.ActiveSelf, 10f));
        window.Shot("naesal-entry");
        Assert.True(f.Until(() => Hittable() && skill.start, 15f));
        f.Until(() => false, 4f);
        window.Shot("naesal-phase1");
        // One large blow ends phase 1 at once; the wave1 flag then marks phase 2, first by rising
        // and later by falling.
        window.In(() => f.Hit(NaesalScene.BossName, 1300));
        Assert.True(f.Until(() => m.wave1, 12f), "phase 2 did not release");
        f.Until(() => false, 25f);
        // The number in the name tells which of the random phase 2 mixes the picture shows.
        window.Shot("naesal-phase2-mix" + m.NumeroRandom_PHASE2);
        Assert.True(f.Until(() => !m.wave1, 60f));
        Assert.True(f.Until(Hittable, 9f), "the boss did not come back after phase 2");
        // Dealt only once the boss is hittable again after phase 2; wave2 then marks the start of
        // phase 3.
        window.In(() => f.Hit(NaesalScene.BossName, 1450));
        Assert.True(f.Until(() => m.wave2, 17f), "phase 3 did not start");
        f.Until(() => false, 6f);
        window.Shot("naesal-phase3");
        // Here the boss can't be hit on every frame, so small hits of 15 go out only while
        // Hittable holds.
        Assert.True(f.Until(() => skill.defeated, 80f, () => { if (Hittable()) f.Hit(NaesalScene.BossName, 15); }), $"the boss kept {stats.HP}");
        window.Shot("naesal-defeat");
        f.LootWinAndHub<Naesal_loot>("naesal");
        // Read from the game's own Prefs after the return to the hub, so it checks the record on
        // the device and not the server's.
        Assert.Equal(1, f.In(() => Prefs.GetInt("NAESAL_COMPLETED")));
    }
}
