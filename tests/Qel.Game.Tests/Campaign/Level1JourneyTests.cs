/*
 * Plays level 1 end to end against a real local server that the tests share through the class
 * fixture. NewAccount registers a fresh account and seeds its planet, IntoLevel1 logs in and opens
 * the level as a lone host, and the tests then step frames until the planet is online and drive it
 * to death, to the end score or into chosen contacts. Planet, Manager and the score ticker are
 * read directly from the running scene, while ReadTotal and ReadHighscore ask the server what it
 * stored. Nothing touches the planet's contacts usefully before online is true, so tests of damage
 * wait for it first.
 */
using System.Net.Http;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Net.GameServer;
using Qel.Server;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// Level 1 on a lone host against our server, from a seeded planet: to its death with the end panel and its buttons,
/// and to the end score with the waves stopped, the prize shown and the experience banked once.
/// </summary>
public sealed class Level1JourneyTests : IClassFixture<LocalServer>
{
    /// <summary>
    /// NewAccount registers with this password and IntoLevel1 logs in with it, so both have to use
    /// the same value.
    /// </summary>
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public Level1JourneyTests(LocalServer local) => this.local = local;

    /// <summary>
    /// Registers over HTTP under a random address, so that tests sharing the server do not share an
    /// account, and then seeds the planet. Extra seed entries such as "hp=400" are appended after
    /// the name; without them the planet has its base stats.
    /// </summary>
    internal static string NewAccount(QelServer server, params string[] seed)
    {
        var email = "lv1" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = Password });
            Assert.Equal(CampaignReplies.Done, http.PostAsync(server.BaseAddress + CampaignEndpoints.Register, form).Result.Content.ReadAsStringAsync().Result);
        }
        AdminSeed.Run(server, new[] { email, "3", "name=Test Rock" }.Concat(seed).ToArray());
        return email;
    }

    /// <summary>
    /// Needs an account made by NewAccount, since it logs in with this class's password. The planet
    /// type is stored before the scene starts and matches the planet that the seeds change.
    /// </summary>
    internal static Pilot IntoLevel1(QelServer server, string email)
    {
        var pilot = Pilot.OnServer(server);
        pilot.LoggedInAs(email, Password);
        pilot.Do(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        pilot.Start(CampaignScenes.Level(1));
        return pilot;
    }

    private static ManagerTolm Planet(Pilot p) => p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);

    [Fact]
    public void The_planet_starts_16_s_after_it_appears_and_goes_online_with_its_stats()
    {
        var email = NewAccount(local.Server);
        using var p = IntoLevel1(local.Server, email);
        Assert.True(p.Do(() => NetSession.Current.IsLoneHost));
        var planet = Planet(p);
        Assert.False(planet.isAlive);
        // Brackets the start between 23.5 and 24.5 s after IntoLevel1 returns. Being alive is not
        // yet being in play: online follows later, within the 15 s allowed below.
        p.Run(23.5f);
        Assert.False(planet.isAlive);
        p.Run(1f);
        Assert.True(planet.isAlive);
        Assert.True(p.RunUntil(() => planet.online, 15f), "the planet did not go online");
        Assert.Equal(76f, planet.HP_MAX);
        Assert.InRange(planet.HP, 1f, planet.HP_MAX);
        Assert.Equal(45f, planet.DODGE);
        Assert.Equal(13, planet.DEF);
    }

    private static GameManagerLevel1 Manager(Pilot p) => p.Game.Component<GameManagerLevel1>();

    [Theory]
    [InlineData(false)] // alive on the screen, its stats not in yet: it cannot move
    [InlineData(true)]  // its stats in, its start not over
    public void A_planet_takes_no_contact_damage_before_it_is_in_play(bool statsIn)
    {
        var email = NewAccount(local.Server);
        using var p = IntoLevel1(local.Server, email);
        var planet = Planet(p);
        // Stops at one of two moments before online: as soon as the planet is alive, or once its
        // Speed is above zero as well.
        Assert.True(p.RunUntil(() => planet.isAlive && (!statsIn || planet.Speed > 0), 40f), "the planet never reached that point of its start");
        Assert.False(planet.online);
        // Nothing falls yet: the waves wait for the planet, so none lie piled on it when it comes into play.
        bool AnyFalling() => p.Do(() => Manager(p).arrayAsteroid.Items.Concat(Manager(p).arrayAsteroid2.Items).Concat(Manager(p).arrayAsteroid3.Items).Any(o => o.ActiveSelf));
        Assert.False(AnyFalling());
        var enemy = p.Do(() => Manager(p).arrayAsteroid3.Items[0]);
        // Dodge is set to 0 so that the contact cannot be evaded, and 100,000 damage is far beyond
        // the health of 76, so a contact that counts is certain to kill.
        void Hit() => p.Do(() =>
        {
            enemy.GetComponent<AI_stats>()!.DANNO = 100_000;
            planet.NetworkDODGE = 0;
            planet.Touch(enemy);
        });
        Hit();
        Assert.True(p.RunUntil(() => planet.online, 40f), "the planet did not go online");
        // Touch takes effect on a later step, so one frame is run here to let a contact kept from
        // before online do its damage, if there were one.
        p.Step();
        Assert.True(planet.isAlive, "a contact before the planet was in play killed it once it was");
        Assert.True(planet.HP > 0);
        Assert.True(p.RunUntil(AnyFalling, 10f), "the waves did not begin once the planet was in play");
        // In play, the same contact counts.
        Hit();
        Assert.True(p.RunUntil(() => !planet.isAlive, 1f), "a contact in play did no damage");
    }

    /// <summary>Moves the planet onto the lowest enemy in flight, as a player who steers into them would.</summary>
    private static void SteerIntoEnemies(Pilot p, ManagerTolm planet) => p.Do(() =>
    {
        // Looks through the three enemy pools for active objects below Y 300 and takes the lowest.
        // With none there the planet stays where it is; otherwise it takes the target's X and Y
        // but keeps its own Z.
        var target = Manager(p).arrayAsteroid.Items.Concat(Manager(p).arrayAsteroid2.Items).Concat(Manager(p).arrayAsteroid3.Items)
            .Where(o => o.ActiveSelf && o.Transform.Position.Y < 300).OrderBy(o => o.Transform.Position.Y).FirstOrDefault();
        if (target != null) planet.transform.Position = target.Transform.Position with { Z = planet.transform.Position.Z };
    });

    [Fact]
    public void A_planet_steered_into_the_enemies_dies_the_end_panel_comes_up_and_its_buttons_restart_and_leave()
    {
        var email = NewAccount(local.Server);
        using var p = IntoLevel1(local.Server, email);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f), "the planet did not go online");
        var damageShown = false;
        // At 60 frames a second this allows 90 s. Steering is repeated before each step because
        // the enemies move on.
        for (var i = 0; i < 60 * 90 && planet.isAlive; i++)
        {
            SteerIntoEnemies(p, planet);
            p.Step();
            // The floating number may be gone again by the time the planet dies, so a single
            // sighting in any frame is remembered.
            damageShown |= p.Do(() => planet.danno_sub_txt!.text.StartsWith('-'));
        }
        Assert.False(planet.isAlive, "the planet survived 90 s of steering into enemies");
        Assert.True(damageShown, "no floating damage number showed");
        Assert.Equal("0", p.Do(() => planet.HP_text!.text));
        // The dead planet keeps its object; the manager reads its alive flag.
        Assert.True(p.RunUntil(() => Manager(p).lose, 1f));
        Assert.True(p.Shown(p.Find(Level1Scene.EndPanelName)));
        Assert.True(p.Shown(p.Find(Level1Scene.LoseName)));
        var restart = p.Do(() => p.Find(Level1Scene.RestartName).GetComponent<Button>()!);
        Assert.False(p.Do(() => restart.interactable));
        // The reward panel enables them 4.6 s in, once the bar has no level-up under way.
        Assert.True(p.RunUntil(() => p.Do(() => restart.interactable), 6f));
        Assert.False(p.Do(() => Manager(p).wave1 || Manager(p).wave2), "waves go on after the end");

        p.Tap(restart.gameObject);
        // The old planet is still found until the reload happens, so only a different ManagerTolm
        // instance proves that the level started again.
        Assert.True(p.RunUntil(() => p.Game.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is { } again && again != planet, 4f), "the restart did not reload the level");
        Assert.True(p.Do(() => NetSession.Current.IsLoneHost));
        var fresh = Planet(p);
        Assert.True(p.RunUntil(() => fresh.online, 40f), "the reloaded planet did not go online");
        for (var i = 0; i < 60 * 90 && fresh.isAlive; i++)
        {
            SteerIntoEnemies(p, fresh);
            p.Step();
        }
        Assert.True(p.RunUntil(() => p.Game.Find(Level1Scene.ExitName)?.GetComponent<Button>() is { interactable: true }, 6f));
        p.Tap(Level1Scene.ExitName);
        p.WaitForScene(CampaignScenes.Hub, 5f);
    }

    [Fact]
    public void A_strong_planet_plays_to_190_through_the_five_waves_the_waves_stop_the_prize_shows_and_the_level_is_banked()
    {
        // The extra 400 health and 60 defence keep the planet alive without steering to the end
        // score. Defence then reads 13 + 60 = 73.
        var email = NewAccount(local.Server, "hp=400", "def=60");
        using var p = IntoLevel1(local.Server, email);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f));
        Assert.Equal(73, planet.DEF);
        var m = Manager(p);
        var ticker = p.Game.Component<ScoreManagerLV1>();
        var seen = new List<(int Score, int Wave)>();
        // Starting at 1 leaves the opening wave out of the list, so only the changes to waves 2 to
        // 5 are recorded.
        var last = 1;
        Assert.True(p.RunUntil(() =>
        {
            // The highest flag set decides the wave. A result of 0, with no flag set, is skipped
            // below, so a gap between waves does not count as a change.
            var wave = m.wave5 ? 5 : m.wave4 ? 4 : m.wave3 ? 3 : m.wave2 ? 2 : m.wave1 ? 1 : 0;
            if (wave != last && wave != 0) seen.Add((ticker.Score, wave));
            if (wave != 0) last = wave;
            return ticker.Score == 190;
        }, 460f), $"the score reached {ticker.Score}");
        // Each wave opens a second after the tick that reads its score, so it shows at that score or the next.
        Assert.Equal(new[] { 2, 3, 4, 5 }, seen.Select(x => x.Wave).ToArray());
        // Pairs the waves with their scores: wave 2 has to appear at 45 or 46, wave 3 at 85 or 86,
        // wave 4 at 115 or 116 and wave 5 at 140 or 141.
        foreach (var ((score, _), at) in seen.Zip(new[] { 45, 85, 115, 140 })) Assert.InRange(score, at, at + 1);
        Assert.True(planet.isAlive);
        // Leaves 12 s for a wave to reopen or the score to tick on; neither may happen after 190.
        p.Run(12f);
        Assert.False(m.wave1 || m.wave2 || m.wave3 || m.wave4 || m.wave5, "the waves go on after the end score");
        Assert.Equal(190, ticker.Score);
        Assert.True(p.Shown(p.Find(Level1Scene.PrizeName)), "the prize did not show");
        // The end banked the level's experience: the server's total is the store's.
        var banked = p.Float("TOTEXP");
        Assert.True(banked > 20f, $"banked {banked}");
        Assert.Equal(190f, ReadHighscore(p));
        // A kill that lands after the end's bank changes neither what shows nor what is banked.
        var shown = p.Do(() => ticker.Exp);
        // Exp has to read the same straight after the addition, so the banked figure is closed to
        // later gains.
        p.Do(() => ticker.Exp += 1f);
        Assert.Equal(shown, p.Do(() => ticker.Exp));

        // The end is a chain in which one tap brings up the next step: the prize picture gives way
        // to the token, and tapping the token leads to the win text and banks 10 more experience.
        p.Tap(LevelEndKit.PictureName);
        Assert.True(p.RunUntil(() => p.Shown(LevelEndKit.TokenName), 1f), "the token did not follow the prize");
        p.Tap(LevelEndKit.TokenName);
        Assert.True(p.RunUntil(() => p.Game.Find(Level1Scene.WinName) != null, 13f), "the win did not show");
        Assert.Equal("LEVEL 1 COMPLETED", p.TextOf(Level1Scene.WinName));
        // The 0.01 absorbs float rounding in the sum.
        Assert.True(p.RunUntil(() => p.Float("TOTEXP") >= banked + 10f - 0.01f, 3f), "the token was not banked");
        // Over the whole level, what is banked is what the level showed.
        Assert.Equal(p.Do(() => ticker.Exp_Livello!.text), ReadTotal(p).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The account is new, so the server's total holds this level alone: what was shown at the
        // end plus the token's 10, compared to two decimals.
        Assert.Equal(shown + 10f, ReadTotal(p), 2);
        Assert.True(p.RunUntil(() => p.TextOf("Highscore") == "190", 3f), $"the end panel's best reads {p.TextOf("Highscore")}, not the score just won");
    }

    private static float ReadTotal(Pilot p)
    {
        // The post is only started here; frames have to run before the reply is in, hence the
        // RunUntil before Text is read.
        var call = p.Do(() => CampaignServer.Post(LevelEndpoints.GetExpGroll));
        Assert.True(p.RunUntil(() => call.IsDone, 3f));
        return float.Parse(call.Text, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static float ReadHighscore(Pilot p)
    {
        var call = p.Do(() => CampaignServer.Post(LevelEndpoints.GetHighscores));
        Assert.True(p.RunUntil(() => call.IsDone, 3f));
        // The reply is a comma-separated list and level 1's score is its second field, index 1.
        return float.Parse(call.Text.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_planet_choice_shows_each_planets_level_and_asks_again_every_5_s()
    {
        var email = NewAccount(local.Server, "level=4");
        using var p = Pilot.OnServer(local.Server);
        p.LoggedInAs(email, Password);
        p.Start(CampaignScenes.PlanetChoice);
        Text Label(string type) => p.Do(() => GameObject.Find("Level " + type)!.GetComponent<Text>()!);
        Assert.True(p.RunUntil(() => p.Do(() => Label(CampaignPlanets.EyeOfGroll).text) == "LV 4", 2f));
        // Only the other planet was seeded, so this one reads level 0.
        Assert.Equal("LV 0", p.Do(() => Label(CampaignPlanets.EmptyVoid).text));
        AdminSeed.Run(local.Server, email, "3", "level=5");
        // One second after the change the label still has the old level, which shows that the
        // screen asks at intervals; the new level has to arrive within the next 5 s.
        p.Run(1f);
        Assert.Equal("LV 4", p.Do(() => Label(CampaignPlanets.EyeOfGroll).text));
        Assert.True(p.RunUntil(() => p.Do(() => Label(CampaignPlanets.EyeOfGroll).text) == "LV 5", 5f));
    }

    [Fact]
    public void On_the_host_dodges_the_barrier_and_pick_ups_follow_the_contact_rules()
    {
        var email = NewAccount(local.Server);
        using var p = IntoLevel1(local.Server, email);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f));
        var m = Manager(p);
        var enemy2 = p.Do(() => m.arrayAsteroid2.Items[0]);
        var enemy3 = p.Do(() => m.arrayAsteroid3.Items[0]);
        var life = p.Do(() => m.bonus_vita4.Items[0]);
        // Fixes the starting point for the sums below: the first wave is switched off, health is
        // 50 and regeneration is 0, so the contacts made here account for the changes in health.
        p.Do(() => { m.wave1 = false; planet.NetworkHP = 50; planet.Networkold_HP = 50; planet.NetworkReg_HP = 0; });
        p.Step();

        // A dodge of 1000 makes the evasion certain: health stays at 50 and the DODGE text shows.
        p.Do(() => { planet.NetworkDODGE = 1000; planet.Touch(enemy3); });
        p.Step(2);
        Assert.Equal(50f, planet.HP);
        Assert.Equal("DODGE", p.Do(() => planet.dodge_txt!.text));

        // Two hits in one frame show as one number with their sum: 26 − 13 and 38 − 13.
        p.Do(() => { planet.NetworkDODGE = 0; planet.Touch(enemy2); planet.Touch(enemy3); });
        p.Step(2);
        Assert.Equal(12f, planet.HP);
        Assert.Equal("-38", p.Do(() => planet.danno_sub_txt!.text));

        // Under the barrier a contact does nothing, but a heal is still taken.
        p.Do(() => { planet.Networkspace_barrier_wait_time = 14; planet.Networkspace_barrier_bool = true; planet.Touch(enemy3); planet.Touch(life); });
        p.Step(2);
        Assert.Equal(72f, planet.HP);
        Assert.Equal("+60", p.Do(() => planet.Heal_ME!.text));
        Assert.True(p.Do(() => planet.space_barrier_oggetto!.ActiveSelf));
        // Just over the 14 set as the barrier's wait time, after which it has to be down.
        p.Run(14.2f);
        Assert.False(planet.space_barrier_bool);
    }
}
