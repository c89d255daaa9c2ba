/*
 * Supplies the parts of "Level1" that SoloLevelScene leaves open. Enemies lists three kinds,
 * AddManager hands the pools it receives to GameManagerLevel1, and AddBackground puts the
 * scrolling BG2 on the background object, with the score text it needs.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.Scenes.Campaign;

/// <summary>"Level1": the campaign's first level; its background is the one the other places share.</summary>
public sealed class Level1Scene : SoloLevelScene
{
    public static readonly EnemyKind[] Kinds =
    {
        new("Enemy1", GameManagerLevel1.Pool1, 44, 10, 18, LevelWaves.Level1.Exp[0], "small 1"),
        new("Enemy2", GameManagerLevel1.Pool2, 64, 25, 26, LevelWaves.Level1.Exp[1], "med 1"),
        new("Enemy3", GameManagerLevel1.Pool3, 92, 50, 38, LevelWaves.Level1.Exp[2], "bigge 1"),
    };

    public override string Name => GameManagerLevel1.SceneName;
    protected override int Level => 1;
    public override IReadOnlyList<EnemyKind> Enemies => Kinds;

    /// <summary>
    /// Pools are matched by position, not by name: enemies[0] is expected to be "Enemy1", so a kind
    /// moved within Kinds needs the same move here, or the manager gets the wrong pool.
    /// </summary>
    protected override SoloLevelManager AddManager(GameObject camera, IReadOnlyList<ObjectPool> enemies, IReadOnlyList<ObjectPool> pickUps) =>
        camera.AddComponent<GameManagerLevel1>(m =>
        {
            (m.arrayAsteroid, m.arrayAsteroid2, m.arrayAsteroid3) = (enemies[0], enemies[1], enemies[2]);
            (m.bonus_vita4, m.bonus_exp5, m.bonus_cassa6) = (pickUps[0], pickUps[1], pickUps[2]);
        });

    protected override void AddBackground(GameObject background, Text score, IReadOnlyList<ObjectPool> enemies) =>
        background.AddComponent<BG2>(b => { b.scrollSpeed = 0.1f; b.tolm = background; b.Score = score; });
}
