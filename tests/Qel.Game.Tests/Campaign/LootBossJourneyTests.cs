/*
 * Boss fights are played in a real scene by a scripted pilot, against a temporary server whose
 * time the test sets by hand. Into makes a strong account with the wanted bosses already beaten,
 * starts the scene and waits for the planet to go online. From there Fight moves everything on: it
 * steps the game, heals the planet and carries the game's time over to the server's clock, so
 * waits during a fight should go through it. Hit and Break act on the boss and its shields, then
 * LootToWin and BackToHub take a finished fight through the loot and the win to the hub.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// Maeritios and Naesal against our server on a clock that follows the game's: the ticket, the shields and the
/// interlude, the three phases, hits through the damage message, the loot, the win and what the hub opens.
/// </summary>
public sealed partial class LootBossJourneyTests : IAsyncLifetime
{
    /// <summary>
    /// What the server's clock shows when the game's time is 0 and nothing is held behind.
    /// </summary>
    private static readonly DateTimeOffset Epoch = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);
    private readonly ManualClock clock = new(Epoch);
    /// <summary>
    /// Null until InitializeAsync has run. xUnit builds a new instance for each test case and
    /// awaits that method first, so no server or clock is shared between cases.
    /// </summary>
    private TempServer server = null!;

    /// <summary>
    /// The server gets the same clock object that Fight writes to, so setting its Now moves the
    /// server's time.
    /// </summary>
    public async Task InitializeAsync() => server = await TempServer.StartAsync("qel-lootboss-test-", clock);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The experience that completes the first 20 levels, seeded together with level=20 so that the
    /// two agree.
    /// </summary>
    private static readonly int CurveTo20 = LevelCurve.Steps.Take(20).Sum();

    /// <summary>Seconds our server's clock runs behind the game's.</summary>
    private double behind;

    /// <summary>Steps the game, the server's clock following it and the planet kept whole, until the condition holds.</summary>
    private bool Fight(Pilot p, Func<bool> until, float maxSeconds, Action? eachFrame = null)
    {
        // The condition is tested after a step, so at least one frame runs even if it already
        // holds. Called with a condition that is false throughout, this simply plays the given
        // seconds.
        for (var t = 0f; t < maxSeconds; t += p.Game.FrameSeconds)
        {
            p.Do(() =>
            {
                // The planet may not exist yet while Into is still waiting for it, and a dead one
                // is not revived.
                if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is { isAlive: true } planet) planet.NetworkHP = planet.HP_MAX;
            });
            // This comes before the step, so a blow sent here can already count when the condition
            // is tested at the end of the same pass.
            eachFrame?.Invoke();
            p.Step();
            // With the game at 9 s and behind at 8, the server reads one second after Epoch; with
            // behind at 0 the two run together.
            clock.Now = Epoch + TimeSpan.FromSeconds(p.Do(() => (double)Time.Now) - behind);
            if (p.Do(until)) return true;
        }
        return false;
    }

    private Pilot Into(string scene, params string[] seed) => Into(scene, null, seed);

    /// <summary>The fight, with <paramref name="eachFrame"/> watching it from its first frame.</summary>
    private Pilot Into(string scene, Action<Pilot>? eachFrame, params string[] seed)
    {
        // The given seeds, such as "voral=1", follow the fixed ones that make a level 20 planet
        // strong enough for the fight.
        var email = Level1JourneyTests.NewAccount(server.Server, new[] { "level=20", "exp=" + CurveTo20, "hp=900", "def=60" }.Concat(seed).ToArray());
        var p = Pilot.OnServer(server.Server);
        p.LoggedInAs(email, "campaign-pw1");
        p.Do(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        p.Start(scene);
        // The wait already runs through Fight, so the server's clock follows from the first frame
        // and a watcher misses none of the entry. The caller disposes the returned pilot.
        Assert.True(Fight(p, () => p.Game.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is { online: true }, 40f, eachFrame == null ? null : () => eachFrame(p)), "the planet did not go online");
        return p;
    }

    /// <summary>
    /// The blow goes through the planet's own damage message instead of writing the boss's health,
    /// so shields still reduce it. The planet must be in the scene, which Into has ensured.
    /// </summary>
    private static void Hit(Pilot p, string boss, float damage) => p.Do(() =>
        GameObject.Find(ManagerTolm.LocalName)!.GetComponent<SendDamage>()!.CallRpc_SendDamageTaken(damage, boss));

    private static void Break(Pilot p, GameObject? group) => p.Do(() =>
    {
        // Shields that are already down are passed over, so this can be called on every frame. The
        // group itself must exist.
        for (var i = 0; i < group!.Transform.ChildCount; i++)
            if (group.Transform.GetChild(i).GameObject is { ActiveSelf: true } shield) shield.GetComponent<MyPool>()!.Return_Pool();
    });

    /// <summary>The loot opens, OK is pressed once it is open, and the level is won with the caption.</summary>
    private void LootToWin<T>(Pilot p, string caption) where T : LootPanel
    {
        var loot = p.Component<T>();
        Assert.True(Fight(p, () => loot.rolled && loot.Ok is { interactable: true }, 20f), "the loot's OK did not open");
        // The button's handler is called directly, once the wait above has seen the button become
        // usable.
        p.Do(loot.Ok_TXT);
        Assert.True(Fight(p, () => p.Shown(Level1Scene.WinName), 5f), "the win did not show");
        Assert.Equal(caption, p.TextOf(Level1Scene.WinName));
        Assert.False(p.Shown(Level1Scene.LoseName));
    }

    /// <summary>From the end panel's exit to the hub, once it has opened its places.</summary>
    private SpaceportScript BackToHub(Pilot p)
    {
        Assert.True(Fight(p, () => p.Game.Find(Level1Scene.ExitName)?.GetComponent<Button>() is { interactable: true }, 12f));
        p.Tap(Level1Scene.ExitName);
        p.WaitForScene(CampaignScenes.Hub, 5f);
        var hub = p.Component<SpaceportScript>();
        // The fight is over, so this wait does not use Fight, and nothing here moves the server's
        // clock.
        Assert.True(p.RunUntil(() => hub.PlacesOpened, 5f));
        return hub;
    }

    /// <summary>
    /// Each shield that is up adds 3 to immune, the percentage of a blow that is lost. Two groups
    /// of 13 give 100, one group gives 61 and none leaves 22.
    /// </summary>
    [Fact]
    public void Maeritios_falls_through_its_shields_and_interlude_the_win_is_recorded_and_the_hub_opens_Level_5_and_Naesal()
    {
        using var p = Into(CampaignScenes.Maeritios, "voral=1", "mogron=1");
        var m = p.Component<GM_MAERITIOS>();
        var skill = p.Component<MAERITIOS_SKILL>();
        var stats = p.Do(() => m.MAERITIOS!.GetComponent<AI_stats>()!);
        Assert.True(Fight(p, () => m.ticketAnswered, 3f), "the fight's ticket was not answered");
        Assert.True(Fight(p, () => p.Do(() => m.MAERITIOS!.GetComponent<CircleCollider2D>()!.enabled), 20f), "the boss's collider stayed off");
        Assert.Equal(600f, stats.HP_MAX);
        // The counts are the shields that are up.
        Assert.Equal((13, 13, 100), (skill.ls_grp, skill.ls_grp1, skill.immune));

        Hit(p, MaeritiosScene.BossName, 25);
        // The message needs a frame to be handled before the health is read.
        p.Step();
        Assert.Equal(600f, stats.HP);
        Break(p, skill.Living_shield_effect);
        Assert.Equal((0, 61), (skill.ls_grp, skill.immune));
        Hit(p, MaeritiosScene.BossName, 25);
        p.Step();
        // At 61 immune a blow of 25 keeps 39%, which is 9.75 and lands as 10.
        Assert.Equal(590f, stats.HP);

        // Below 55 for 1.5 s: the boss climbs away, and the interlude's pick-ups fall.
        Assert.True(Fight(p, () => stats.HP < GM_MAERITIOS.LowHealth, 10f, () => Hit(p, MaeritiosScene.BossName, 100)));
        // The interlude needs a boss that is low but alive. Blows of 100 land as 39 each, so 590
        // passes from 83 to 44 without reaching 0; a much larger blow would skip the interlude.
        Assert.True(stats.HP > 0);
        Assert.True(Fight(p, () => skill.interfase, 2f), "the boss did not leave");
        // This flag is true while the interlude is still to come and drops once the boss leaves
        // for it.
        Assert.False(m.inter_wave);
        Assert.True(Fight(p, () => m.wave1, 6f), "the interlude did not start");
        // Keeps the highest number seen at one time, since pick-ups may be back in their pools
        // when the interlude ends.
        var dropped = 0;
        Assert.True(Fight(p, () => !m.wave1, 81f, () => dropped = Math.Max(dropped, p.Do(() =>
            new[] { m.bonus_albero, m.bonus_mana2, m.bonus_exp3 }.Sum(pool => pool.Items.Count(o => o.ActiveSelf))))), "the interlude did not end");
        Assert.True(dropped > 0, "no pick-up fell in the interlude");

        // The second entry restores group 1 at once.
        Assert.True(Fight(p, () => !skill.interfase, 14f), "the boss did not come back");
        Assert.Equal((13, 100), (skill.ls_grp, skill.immune));
        Break(p, skill.Living_shield_effect);
        Break(p, skill.Living_shield_effect1);
        // Both groups are gone again: 100 - 39 - 39.
        Assert.Equal(22, skill.immune);
        Assert.True(Fight(p, () => skill.defeated, 5f, () => Hit(p, MaeritiosScene.BossName, 100)), $"the boss kept {stats.HP}");
        Assert.False(skill.enabled);
        LootToWin<Maeritios_loot>(p, "LEVEL MAERITIOS COMPLETED");
        Assert.False(p.Do(() => BossReports.HasKept));

        var hub = BackToHub(p);
        Assert.Equal(1, p.Int(HubKeys.Maeritios));
        Assert.True(p.Do(() => hub.Naesal!.ActiveSelf && hub.level5!.ActiveSelf), "the hub did not open Level 5 and Naesal");
    }

    /// <summary>
    /// With both groups broken 78% of the 5000 lands, far more than the 600 health, so the same
    /// blow passes the low mark and 0.
    /// </summary>
    [Fact]
    public void A_blow_that_fells_Maeritios_from_full_health_starts_no_interlude()
    {
        using var p = Into(CampaignScenes.Maeritios, "voral=1", "mogron=1");
        var m = p.Component<GM_MAERITIOS>();
        var skill = p.Component<MAERITIOS_SKILL>();
        Assert.True(Fight(p, () => p.Do(() => m.MAERITIOS!.GetComponent<CircleCollider2D>()!.enabled), 20f));
        Break(p, skill.Living_shield_effect);
        Break(p, skill.Living_shield_effect1);
        Hit(p, MaeritiosScene.BossName, 5000);
        Assert.True(Fight(p, () => skill.defeated, 1f));
        // Longer than the 2 s and 6 s the full fight allows for the boss to leave and the
        // interlude to start, so a wrongly started one would show.
        Fight(p, () => false, 10f);
        Assert.True(m.inter_wave);
        Assert.False(m.wave1 || skill.interfase);
    }

    [Fact]
    public void Naesal_plays_its_three_phases_to_a_win_kept_on_the_device()
    {
        using var p = Into(CampaignScenes.Naesal, "voral=1", "mogron=1", "maeritios=1");
        var m = p.Component<GM_NAESAL>();
        var skill = p.Component<NAESAL_SKILL>();
        var p3 = p.Component<NAESAL_P3>();
        var stats = p.Do(() => m.NAESAL!.GetComponent<AI_stats>()!);
        // The boss can be out of reach in two ways, with its collider off or its object inactive,
        // so both are checked.
        bool Hittable() => p.Do(() => m.NAESAL!.GetComponent<CircleCollider2D>()!.enabled && m.NAESAL.ActiveInHierarchy);
        Assert.True(Fight(p, () => m.ticketAnswered, 3f), "the fight's ticket was not answered");
        Assert.True(Fight(p, () => Hittable() && skill.start, 20f), "the boss did not open");
        Assert.Equal(3600f, stats.HP_MAX);

        // Phase 2: untouchable behind the vortex while its mix falls for 83 s.
        Hit(p, NaesalScene.BossName, 1300);
        Assert.True(Fight(p, () => m.wave1_start, 1f));
        Assert.False(Hittable(), $"hp {stats.HP} collider {p.Do(() => m.NAESAL!.GetComponent<CircleCollider2D>()!.enabled)}");
        Assert.True(Fight(p, () => m.wave1, 10f), "the releases did not start");
        // The game picks the mix itself, so the expected pool size is looked up by the number it
        // chose, and a failure below names it.
        var mix = m.NumeroRandom_PHASE2;
        Assert.Equal(GM_NAESAL.Mixes[mix][0]!.Value.Count, m.arrayAsteroid.Count);
        var released = false;
        Assert.True(Fight(p, () => !m.wave1, 84f, () => released |= p.Do(() => m.arrayAsteroid.Items.Concat(m.arrayAsteroid2.Items).Any(o => o.ActiveInHierarchy))));
        Assert.True(released, $"mix {mix} released nothing");
        Assert.True(Fight(p, Hittable, 9f), "the boss did not come back after phase 2");
        // 3600 - 1300: the opening blow landed whole, and nothing was lost behind the vortex.
        Assert.Equal(2300f, stats.HP);

        // Phase 3: the boss jumps from vortex to vortex.
        Hit(p, NaesalScene.BossName, 1450);
        Assert.True(Fight(p, () => m.wave2_start, 1f));
        Assert.True(Fight(p, () => m.wave2, 17f), "the vortex jumps did not start");
        Assert.True(p3.phase3);
        // In a vortex the boss is a child of it, and Number gives null for a parent that is not
        // one.
        Assert.True(Fight(p, () => p.Do(() => NAESAL_P3.Number(m.NAESAL!.Transform.Parent?.GameObject.Name) != null), 6f), "the boss never entered a vortex");
        // The boss enters with 2300 - 1450 = 850 health, so five blows of 200 fell it if they land
        // whole. They are sent only while it can be hit, between jumps.
        Assert.True(Fight(p, () => skill.defeated, 60f, () => { if (Hittable()) Hit(p, NaesalScene.BossName, 200); }), $"the boss kept {stats.HP}");

        // A fallen boss enters no phase again and its waves stay off.
        Fight(p, () => false, 6f);
        Assert.False(m.wave1 || m.wave2 || p3.phase3);
        LootToWin<Naesal_loot>(p, "LEVEL NAESAL COMPLETED");
        Assert.Equal(1, p.Int("NAESAL_COMPLETED"));
        Assert.False(p.Do(() => BossReports.HasKept));
    }

    [Fact]
    public void A_mix_whose_pool_is_missing_binds_what_there_is_and_its_phase_still_ends()
    {
        using var p = Into(CampaignScenes.Naesal, "voral=1", "mogron=1", "maeritios=1");
        var m = p.Component<GM_NAESAL>();
        p.Do(() => GameObject.Destroy(GameObject.Find("MO1_pool")!));
        // A frame passes after the removal, so that Bind looks for its pools in a scene without
        // this one.
        p.Step();
        p.Do(() =>
        {
            // Phase 2 is started by hand, without wearing the boss down: the pools are bound, the
            // same mix number is set for the coroutines, and the wave is on before they start.
            m.Bind(1);
            m.NumeroRandom_PHASE2 = 1;
            m.wave1 = true;
            m.StartCoroutine("WaveSpeed");
            m.StartCoroutine("Time_Count");
        });
        // A missing pool counts as empty instead of stopping the bind, and the second pool keeps
        // its 40.
        Assert.Equal((0, 40), (m.arrayAsteroid.Count, m.arrayAsteroid2.Count));
        // The side releases find nothing to send; the other pool still falls, and the phase ends.
        var released = false;
        Assert.True(Fight(p, () => !m.wave1, GM_NAESAL.Releases + 1f, () => released |= p.Do(() => m.arrayAsteroid2.Items.Any(o => o.ActiveSelf))), "the phase did not end");
        Assert.True(released);
        // The missing pool must not turn the fight into a defeat either.
        Assert.False(m.lose);
    }
}
