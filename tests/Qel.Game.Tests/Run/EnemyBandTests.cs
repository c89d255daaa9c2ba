using System.Numerics;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Tests.Campaign;

namespace Qel.Game.Tests.Run;

/// <summary>The planet is kept within the columns the enemies fall in, in the Infinite run and the campaign levels.</summary>
public class EnemyBandTests
{
    public static TheoryData<float, float> Moves => new()
    {
        // where the planet is put across, how far past the outermost column its centre stays (its radius)
        { 260f, 1f },
        { -300f, -1f },
        { 120f, 0f },
        { -150f, 0f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_Infinite_planet_stays_within_the_asteroids_columns(float put, float stays)
    {
        using var run = new RunGame(seed: 3);
        run.Quiet();
        var planet = run.Do(() => GameManagerInfinite.Player!.transform);
        run.Do(() => planet.LocalPosition = planet.LocalPosition with { X = put });
        run.Game.Step();
        Assert.Equal(stays == 0 ? put : stays * (EnemyBand.Columns + PlayerPlanetPrefab.PlanetRadius), run.Do(() => planet.LocalPosition.X), 3);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_campaign_planet_stays_within_the_enemies_columns(float put, float stays)
    {
        using var p = Pilot.Scripted();
        p.Start(CampaignScenes.Level(1));
        Assert.True(p.RunUntil(() => p.Game.Find(ManagerTolm.LocalName) != null, 30f), "no planet came");
        var planet = p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.Transform);
        p.Do(() => planet.LocalPosition = planet.LocalPosition with { X = put });
        p.Step();
        var radius = p.Do(() => planet.GameObject.GetComponent<Qel.Engine.Physics.CircleCollider2D>()!.radius);
        Assert.Equal(stays == 0 ? put : stays * (EnemyBand.Columns + radius), p.Do(() => planet.LocalPosition.X), 3);
    }
}
