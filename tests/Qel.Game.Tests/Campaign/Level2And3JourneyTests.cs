using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.equip;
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
/// Levels 2 to 5 on a lone host against our server: each to its end score and its prize and token, and to a loss;
/// from Level 3 on the token opens the level's loot, whose kept drops become the planet's new items, which "Equip"
/// places and equips for the next level.
/// </summary>
public sealed class Level2And3JourneyTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public Level2And3JourneyTests(LocalServer local) => this.local = local;

    private static Pilot IntoLevel(QelServer server, string email, int level)
    {
        var pilot = Pilot.OnServer(server);
        pilot.LoggedInAs(email, Password);
        pilot.Do(() => Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll));
        pilot.Start(CampaignScenes.Level(level));
        return pilot;
    }

    private static ManagerTolm Planet(Pilot p) => p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);

    private static SoloLevelManager Manager(Pilot p) => p.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<SoloLevelManager>()!);

    private static List<GameObject> InFlight(Pilot p) => p.Do(() =>
        GameObject.Find("1.UI Player")!.Transform.Children.SelectMany(pool => pool.Children).Select(c => c.GameObject)
            .Where(o => o.ActiveSelf && o.Tag.StartsWith("Enemy", StringComparison.Ordinal)).ToList());

    /// <summary>Plays to the end score, recording the wave that each change opens and at what score.</summary>
    private static List<(int Score, int Wave)> PlayToEnd(Pilot p, int endScore)
    {
        var m = Manager(p);
        var ticker = p.Game.Component<ScoreManagerLV1>();
        var seen = new List<(int, int)>();
        var last = 1;
        Assert.True(p.RunUntil(() =>
        {
            var wave = m.CurrentWave;
            if (wave != last && wave != 0) seen.Add((ticker.Score, wave));
            if (wave != 0) last = wave;
            return ticker.Score == endScore;
        }, 48f + 2 * endScore + 60f), $"the score reached {ticker.Score}");
        return seen;
    }

    public static TheoryData<int, string, int[], int, string> Levels() => new()
    {
        { 2, "level=4", new[] { 45, 85, 110 }, 160, "" },
        { 3, "level=8", new[] { 40, 85, 115 }, 160, "fire's core,,,,,,," },
        { 4, "level=13", new[] { 61, 95, 159, 201 }, 260, "essence of life,achtar,,,,,," },
        { 5, "level=18", new[] { 47, 101 }, 170, "little crystal of the vortex,core of the vortex,,,,,," },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_strong_planet_plays_the_level_through_its_waves_to_its_end_and_the_waves_stop(int level, string seed, int[] changes, int end, string newItems)
    {
        var email = Level1JourneyTests.NewAccount(local.Server, seed, "voral=1", "mogron=1", "maeritios=1", "hp=900", "def=90");
        // The run's seed is one whose roll drops the items the level is to keep; the game draws from it.
        if (LootTables.OfScene("Level" + level) is { } table)
            RunSeeds.Of(local.Server).Fix(RunSeeds.Dropping(table, newItems.Split(',').Where(i => i.Length > 0).ToArray()));
        using var p = IntoLevel(local.Server, email, level);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f), "the planet did not go online");
        var seen = PlayToEnd(p, end);
        Assert.Equal(Enumerable.Range(2, changes.Length), seen.Select(x => x.Wave));
        foreach (var ((score, _), at) in seen.Zip(changes)) Assert.InRange(score, at, at + 1);
        Assert.True(planet.isAlive);
        var m = Manager(p);
        // The period never fell below the floor on the way.
        Assert.True(m.Speed >= SoloLevelManager.SpeedFloor);
        p.Run(12f);
        Assert.Equal(0, m.CurrentWave);
        Assert.True(p.Shown(LevelEndKit.PrizeName), "the prize did not show");
        Assert.True(p.Float("TOTEXP") > 0, "the level's experience was not banked");
        TakePrizeAndToken(p);
        if (level == 2)
        {
            Assert.True(p.RunUntil(() => p.Game.Find(Level1Scene.WinName) != null, 13f), "the win did not show");
            Assert.Equal("LEVEL 2 COMPLETED", p.TextOf(Level1Scene.WinName));
        }
        else
        {
            // The token opens the loot instead: the win waits for the loot's OK. It draws from the run's seed.
            var loot = p.Component<LootPanel>();
            p.Run(13f);
            Assert.False(p.Shown(Level1Scene.WinName));
            Assert.True(p.RunUntil(() => p.Shown(LootKit.OkName), 8f), "the loot did not open");
            Assert.True(p.Shown(newItems.Split(',')[0]));
            Assert.True(p.RunUntil(() => p.Do(() => p.Find(LootKit.OkName).GetComponent<Button>()!.interactable), 3f), "OK did not open");
            // Our server banked the end and took the drop as the planet's first new item.
            var call = p.Do(() => CampaignServer.Post(PlanetDataEndpoints.GetNewItems));
            Assert.True(p.RunUntil(() => call.IsDone, 3f));
            Assert.Equal(newItems, call.Text);
            Assert.Empty(loot.unposted);
            p.Tap(LootKit.OkName);
            Assert.True(p.RunUntil(() => p.Game.Find(Level1Scene.WinName) != null, 2f), "the win did not show");
            Assert.Equal($"LEVEL {level} COMPLETED", p.TextOf(Level1Scene.WinName));
        }
    }

    private static void TakePrizeAndToken(Pilot p)
    {
        p.Tap(LevelEndKit.PictureName);
        Assert.True(p.RunUntil(() => p.Shown(LevelEndKit.TokenName), 6f), "the token did not follow the prize");
        p.Tap(LevelEndKit.TokenName);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_planet_steered_into_the_enemies_dies_and_the_level_ends_once_with_its_waves_stopped(int level)
    {
        var email = Level1JourneyTests.NewAccount(local.Server, "level=18", "voral=1", "mogron=1", "maeritios=1");
        using var p = IntoLevel(local.Server, email, level);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f), "the planet did not go online");
        for (var i = 0; i < 60 * 120 && planet.isAlive; i++)
        {
            if (InFlight(p).Where(o => p.Do(() => o.Transform.Position.Y) < 300).OrderBy(o => p.Do(() => o.Transform.Position.Y)).FirstOrDefault() is { } target)
                p.Do(() => planet.transform.Position = target.Transform.Position with { Z = planet.transform.Position.Z });
            p.Step();
        }
        Assert.False(planet.isAlive, "the planet survived 120 s of steering into enemies");
        var m = Manager(p);
        // The loss shows within a frame: the test runs every frame.
        p.Step(2);
        Assert.True(m.lose);
        Assert.True(p.Shown(p.Find(Level1Scene.EndPanelName)));
        Assert.True(p.Shown(p.Find(Level1Scene.LoseName)));
        Assert.Equal(0, m.CurrentWave);
        // Nothing more is released behind the end panel.
        p.Run(3f);
        var left = InFlight(p).Count;
        p.Run(20f);
        Assert.True(InFlight(p).Count <= left, "enemies are still released after the loss");
        Assert.True(p.RunUntil(() => p.Game.Find(Level1Scene.ExitName)?.GetComponent<Button>() is { interactable: true }, 6f));
        p.Tap(Level1Scene.ExitName);
        p.WaitForScene(CampaignScenes.Hub, 5f);
    }

    [Fact]
    public void Level_3s_drop_is_placed_and_equipped_in_Equip_and_its_bonus_counts_in_the_next_level()
    {
        var email = Level1JourneyTests.NewAccount(local.Server, "level=8", "voral=1", "def=60");
        RunSeeds.Of(local.Server).Fix(RunSeeds.Dropping(LootTables.LV3, "fire's core"));
        using var p = IntoLevel(local.Server, email, 3);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => planet.online, 40f), "the planet did not go online");
        var ticker = p.Game.Component<ScoreManagerLV1>();
        // The ticker skips its warm-up and goes to 157: our server's clock skips the time they take, or it would
        // refuse the score and hand out no seed for the end.
        p.Do(() => (ticker.Score, ticker.time) = (157, ScoreManagerLV1.WarmUp - 0.1f));
        GameFollowingClock.Of(local.Server)!.Advance(ScoreManagerLV1.WarmUp + 157 * ScoreManagerLV1.TickSeconds);
        Assert.True(p.RunUntil(() => ticker.Score == 160, 12f));
        Assert.True(p.RunUntil(() => p.Shown(LevelEndKit.PictureName), 12f), "the prize did not show");
        TakePrizeAndToken(p);
        Assert.True(p.RunUntil(() => p.Shown(LootKit.OkName) && p.Do(() => p.Find(LootKit.OkName).GetComponent<Button>()!.interactable), 25f), "the loot did not post");
        p.Tap(LootKit.OkName);
        Assert.True(p.RunUntil(() => p.Game.Find(Level1Scene.WinName) != null, 2f), "the win did not show");

        p.Start(CampaignScenes.Equip);
        var inventory = p.Game.Component<Inventory>();
        Assert.True(p.RunUntil(() => p.Do(() => inventory.Loaded), 4f), "the screen did not load");
        Assert.Equal("fire's core", EquipScreenTests.IconIn(p, "Items_Slot1"));
        p.Run(Items_STATS.LockSeconds);
        EquipScreenTests.Carry(p, "Items_Slot1", "Equip_Slot1");
        Assert.Equal("equipped [fire's core,,,,,,,]", EquipScreenTests.Equipment(local.Server, email));

        p.Start(CampaignScenes.Level(1));
        var next = Planet(p);
        Assert.True(p.RunUntil(() => next.online, 40f), "the planet did not go online");
        // Eye of groll's base 70 health and the core's 15.
        Assert.Equal(70f + 15f, p.Do(() => next.HP_no_race));
    }
}
