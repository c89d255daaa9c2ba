using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>
/// The two-player level's own tables, on one device that hosts alone: the speed bands, the wave changes, and the wave
/// state a device that took over from a lost host rebuilds from the score.
/// </summary>
public sealed class Level1OnlineRuleTests
{
    private static HeadlessGame Alone()
    {
        var g = GameFixture.NewGame(seed: 5);
        g.Start(Level1OnlineScene.SceneName);
        g.Step(2);
        Assert.True(g.Do(() => NetSession.Current.IsServerActive), "the level did not host alone");
        return g;
    }

    public static TheoryData<int, float, float> Bands => new()
    {
        { 0, 4f, 3.8f },
        { 10, 0.4f, 0.2f },     // no floor: 0.4 becomes 0.2
        { 10, 0.3f, 0.3f },
        { 20, 2.3f, 2.2f },
        { 20, 1f, 0.8f },       // both steps of the band
        { 20, 0.45f, 0.4f },    // raised to 0.4
        { 45, 4f, 4f },
        { 60, 4f, 3.9f },
        { 60, 0.9f, 0.875f },
        { 85, 1f, 0.975f },
        { 100, 3f, 2.9f },
        { 100, 4f, 4f },
        { 115, 1.5f, 1.4f },    // the 85–115 band only
        { 130, 1f, 0.85f },
        { 130, 0.5f, 0.6f },
        { 140, 2.5f, 2.5f },
        { 141, 2f, 1.95f },
        { 150, 0.2f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void One_speed_band_applies_by_the_score(int score, float speed, float expected) =>
        Assert.Equal(expected, GameManagerLevel1_online.Tuned(score, speed), 4);

    /// <summary>The wave, and its gravity and period after the tick's band, at each change.</summary>
    [Theory]
    [InlineData(45, 2, 0.05f, 4f)]
    [InlineData(85, 3, 0.1f, 2.9f)]
    [InlineData(115, 4, 0.1f, 1.9f)]
    [InlineData(140, 5, 0.1f, 0.85f)]
    public void A_tick_that_reads_a_change_score_switches_the_wave_with_its_gravity(int score, int wave, float gravity, float speed)
    {
        using var g = Alone();
        var m = g.Manager();
        Assert.True(g.RunUntil(() => m.Ticks > 0, 60), "waited for the first wave tick");
        g.SetScore(score);
        Assert.True(g.RunUntil(() => m.CurrentWave == wave, 15), $"waited for wave {wave}");
        g.Step();
        Assert.Equal(gravity, m.GravityScale, 4);
        Assert.Equal(speed, m.Speed, 4);
        // A later tick that reads the same score changes nothing again.
        var ticks = m.Ticks;
        Assert.True(g.RunUntil(() => m.Ticks >= ticks + 2, 20), "waited for two more ticks");
        Assert.Equal(wave, m.CurrentWave);
    }

    [Theory]
    [InlineData(0, 1, 4f, 0f)]
    [InlineData(20, 1, 2.44f, 0.4f)]
    [InlineData(44, 1, 0.58f, 0.88f)]
    [InlineData(45, 2, 3f, 0f)]
    [InlineData(100, 3, 2f, 0f)]
    [InlineData(120, 4, 1.5f, 0f)]
    [InlineData(150, 5, 1f, 0f)]
    [InlineData(189, 0, 2f, 0f)]
    [InlineData(200, 0, 2f, 0f)]
    public void The_new_host_rebuilds_the_wave_from_the_score(int score, int wave, float speed, float gravity)
    {
        using var g = Alone();
        var m = g.Manager();
        g.SetScore(score);
        g.Do(() => m.RebuildFromScore());
        Assert.Equal(wave, m.CurrentWave);
        Assert.Equal(speed, m.Speed, 5);
        Assert.Equal(gravity, m.GravityScale, 5);
        // From the end score on, the prize comes on this device.
        g.Advance(8.2f);
        Assert.Equal(wave == 0, g.Do(() => m.Premio!.ActiveSelf));
    }

    [Fact]
    public void Without_a_planet_the_new_host_only_removes_the_partner()
    {
        using var g = Alone();
        var m = g.Manager();
        g.SetScore(100);
        var partner = g.Do(() => new GameObject(ManagerTolm.PartnerName));
        g.Do(() => GameObject.Destroy(GameObject.Find(ManagerTolm.LocalName)!));
        g.Step();
        g.Do(() => Host_Migration.TakeOver(m));
        g.Step();
        Assert.True(partner.IsDestroyed);
        Assert.Equal(1, m.CurrentWave);
        Assert.Equal(4f, m.Speed);
        Assert.Equal("0", g.Do(() => GameObject.Find("HP2")!.GetComponent<Qel.Engine.UI.Text>()!.text));
    }

    /// <summary>A wall's members hang up to half a second, long enough for the physics to put the first to sleep.</summary>
    [Fact]
    public void Every_member_of_a_wall_falls_with_the_row_the_first_too()
    {
        using var g = GameFixture.NewGame(seed: 13);
        g.Start(Level1OnlineScene.SceneName);
        g.Step(2);
        var m = g.Manager();
        var pool = m.arrayAsteroid;
        var ticker = g.Ticker();
        Assert.True(g.RunUntil(() => g.Do(() => pool.Items.Any(o => o.ActiveSelf)), 60), "waited for the first release");
        g.Do(() =>
        {
            ticker.StopAllCoroutines();
            ticker.Score = 45;
            m.Score!.text = "45";
        });
        Assert.True(g.RunUntil(() => m.CurrentWave == 2, 15), "waited for the walls");
        // The roll of seed 13 lays a wall of six at once; wait until its row has fallen a while.
        GameObject[] Hanging() => g.Do(() => pool.Items.Where(o => o.ActiveSelf && o.Transform.LocalPosition.Y > SoloLevelScene.RestY - 1).ToArray());
        Assert.True(g.RunUntil(() => Hanging().Length >= 5, 20), "waited for a wall");
        var wall = Hanging();
        g.Advance(2f);
        var heights = g.Do(() => wall.Select(o => o.Transform.LocalPosition.Y).ToArray());
        Assert.All(heights, y => Assert.InRange(y, heights.Min(), heights.Min() + 1f));
        Assert.True(heights.Max() < SoloLevelScene.RestY - 5, $"a member still hangs: {string.Join(", ", heights)}");
    }
}
