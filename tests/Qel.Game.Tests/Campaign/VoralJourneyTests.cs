/*
 * Plays the Voral fight from login to its end, once as a win and once as a loss, on a server whose
 * clock is moved by hand. Fight is the motor of both facts: it steps the game a frame, sets the
 * server's clock to the same moment and tests a condition. The facts chain such waits in the order
 * of the fight, so each wait starts from the state the one before it left. Both compare the stored
 * TOTEXP with a value read before the end, to see what was banked.
 */
using Qel.CampaignData;
using Qel.Engine;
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
/// The Voral fight against our server on a clock that follows the game's: the ticket, the waves and the second
/// entry, hits through the damage message, the defeat's bank and report, and the hub that opens Level 3 and Mogron.
/// </summary>
public sealed class VoralJourneyTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Epoch = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each fight has its own clock and
    /// server, and both start from Epoch.
    /// </summary>
    private readonly ManualClock clock = new(Epoch);
    private TempServer server = null!;

    public async Task InitializeAsync() => server = await TempServer.StartAsync("qel-voral-test-", clock);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>Steps the game, the server's clock following it, until the condition holds.</summary>
    private bool Fight(Pilot p, Func<bool> until, float maxSeconds, Action? eachFrame = null)
    {
        // The limit is game time, not real time: at 1/60 s a frame, 3 s allow about 180 steps. The
        // condition is first tested after a step, even if it held on entry.
        for (var t = 0f; t < maxSeconds; t += p.Game.FrameSeconds)
        {
            eachFrame?.Invoke();
            p.Step();
            // The clock is set from the game's total time rather than advanced by a frame, so
            // rounding does not add up and frames stepped outside this loop are caught up. At game
            // time 12.5 the server reads Epoch plus 12.5 s.
            clock.Now = Epoch + TimeSpan.FromSeconds(p.Do(() => (double)Time.Now));
            if (p.Do(until)) return true;
        }
        return false;
    }

    /// <summary>
    /// The experience stored for the level 10 account is the sum of the first ten steps of the
    /// curve; the loss below pairs level 6 with six steps in the same way.
    /// </summary>
    private static readonly int CurveToTen = LevelCurve.Steps.Take(10).Sum();

    [Fact]
    public void A_level_10_planet_beats_Voral_the_win_is_recorded_and_the_hub_opens_Level_3_and_Mogron()
    {
        var email = Level1JourneyTests.NewAccount(server.Server, "level=10", "exp=" + CurveToTen, "hp=600", "def=90");
        using var p = Pilot.OnServer(server.Server);
        p.LoggedInAs(email, "campaign-pw1");
        p.Do(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        p.Start(CampaignScenes.Voral);
        var m = p.Component<GM_VORAL>();
        var skill = p.Component<VORAL_SKILL>();
        var ticker = p.Component<ScoreManagerVORAL>();
        Assert.True(Fight(p, () => m.ticketAnswered, 3f), "the fight's ticket was not answered");
        // A planet or component that is not there yet counts as not online, so the wait goes on
        // instead of failing on null.
        Assert.True(Fight(p, () => p.Game.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is { online: true }, 40f), "the planet did not go online");
        Assert.Equal(1500f, p.Do(() => m.VORAL!.GetComponent<AI_stats>()!.HP_MAX));
        Assert.True(Fight(p, () => m.wave1, 20f), "wave 1 did not start");

        // The boss comes down to stay at 46 and opens its collider 17.3 s later; the barrages start after 55.
        Assert.True(Fight(p, () => ticker.Score >= 46, 120f), $"the score reached {ticker.Score}");
        Assert.False(m.wave1);
        // 19 s leave 1.7 s of margin over the 17.3 s named above.
        Assert.True(Fight(p, () => p.Do(() => m.VORAL!.GetComponent<Qel.Engine.Physics.CircleCollider2D>()!.enabled), 19f), "the boss's collider stayed off");
        Assert.True(skill.Right_real || skill.Left_real, "the boss did not start drifting");
        Assert.True(Fight(p, () => m.wave2 && m.Numero_Spawn_VORAL >= 1, 30f), "the barrages did not start");
        Assert.True(p.Do(() => skill.HP_image!.enabled), "the health bar did not show at 54");

        var planet = p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        Assert.True(planet.isAlive);
        var stats = p.Do(() => m.VORAL!.GetComponent<AI_stats>()!);
        var sender = p.Do(() => planet.GetComponent<SendDamage>()!);
        // Read before the first hit, so that the difference at the end holds what the win banked.
        var totalBefore = p.Float("TOTEXP");
        // One message of 25 goes out before each frame. Against 1500 HP, 60 hits that count in
        // full are enough, and 30 s give room for many more.
        Assert.True(Fight(p, () => skill.defeated, 30f, () => p.Do(() => sender.CallRpc_SendDamageTaken(25, VoralScene.BossName))), $"the boss kept {stats.HP}");
        Assert.True(p.Do(() => sender.Applied) > 0);
        // Fallen, it pulls nothing and the waves stop.
        Assert.False(p.Do(() => m.VORAL!.GetComponent<PULL>()!.enabled));
        Assert.True(Fight(p, () => ticker.go, 3f), "the win was not banked");
        Assert.False(m.wave2);
        Assert.True(Fight(p, () => p.Shown(Level1Scene.WinName), 12f), "the win did not show");
        Assert.Equal("LEVEL VORAL COMPLETED", p.TextOf(Level1Scene.WinName));
        Assert.False(p.Shown(VoralScene.KeptNoteName));
        Assert.False(p.Do(() => BossReports.HasKept));
        Assert.True(p.Float("TOTEXP") > totalBefore + 60f, "the boss's experience was not banked");

        Assert.True(Fight(p, () => p.Game.Find(Level1Scene.ExitName)?.GetComponent<Button>() is { interactable: true }, 10f));
        p.Tap(Level1Scene.ExitName);
        // From here the server's clock stands still, because only Fight moves it.
        p.WaitForScene(CampaignScenes.Hub, 5f);
        var hub = p.Component<SpaceportScript>();
        Assert.True(p.RunUntil(() => hub.PlacesOpened, 5f));
        Assert.Equal(1, p.Int(HubKeys.Voral));
        Assert.True(p.Do(() => hub.Mogron!.ActiveSelf && hub.level3!.ActiveSelf), "the hub did not open Level 3 and Mogron");
    }

    [Fact]
    public void A_planet_down_during_the_fight_ends_it_once_lost_stops_every_chain_and_banks_its_experience_once()
    {
        var email = Level1JourneyTests.NewAccount(server.Server, "level=6", "exp=" + LevelCurve.Steps.Take(6).Sum());
        using var p = Pilot.OnServer(server.Server);
        p.LoggedInAs(email, "campaign-pw1");
        p.Do(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        p.Start(CampaignScenes.Voral);
        var m = p.Component<GM_VORAL>();
        var ticker = p.Component<ScoreManagerVORAL>();
        var planet = p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        Assert.True(Fight(p, () => planet.online && ticker.Score >= 8, 60f), "the planet did not go online");
        // Read while the planet still lives, since the ticker's experience is back at 0 once it is
        // banked.
        var earned = ticker.Exp;
        Assert.True(earned > 0, $"score {ticker.Score}, exp {earned}");
        var total = p.Float("TOTEXP");
        // The fallen state is written directly, so the loss has to be noticed from the planet's
        // state without a hit.
        p.Do(() => { planet.NetworkHP = -1; planet.isAlive = false; });
        Assert.True(Fight(p, () => m.lose && ticker.go, 10f), "the loss was not handled and banked");
        Assert.True(p.Shown(p.Find(Level1Scene.LoseName)));
        Assert.False(p.Shown(Level1Scene.WinName));
        Assert.Equal(total + earned, p.Float("TOTEXP"), 0.02f);
        var score = ticker.Score;
        // The condition is never true, so this plays the full 40 s and its result is of no
        // interest. A chain still running would show in the score, the waves or the total below.
        Fight(p, () => false, 40f);
        Assert.Equal(score, ticker.Score);
        Assert.Equal(0f, ticker.Exp);
        Assert.False(m.wave1 || m.wave2, "a wave went on after the loss");
        // A second banking would give total plus twice earned.
        Assert.Equal(total + earned, p.Float("TOTEXP"), 0.02f);
    }
}
