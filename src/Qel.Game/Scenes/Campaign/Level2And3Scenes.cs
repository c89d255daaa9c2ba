/*
 * Defines two levels as overrides of SoloLevelScene: each lists its enemy kinds, then wires the
 * pools it receives into its own manager and background component. Pools travel by list position,
 * so Kinds, AddManager and, in Level 2, AddBackground have to agree on one order. Level 3 also
 * links a loot panel to the prize token in AddEnd, so the prize must be built before that step.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Campaign;

/// <summary>"Level2": side enemies, a large pool of small ones and the dark-matter pool its background counts.</summary>
public sealed class Level2Scene : SoloLevelScene
{
    internal static readonly EnemyKind[] Kinds =
    {
        new("Enemy1", GameManagerLevel2.Pool1, 56, 30, 24, LevelWaves.Level2.Exp[0], "med 1"),
        new("Enemy2", GameManagerLevel2.Pool2, 44, 16, 20, LevelWaves.Level2.Exp[1], "small 1"),
        new("Enemy3", GameManagerLevel2.Pool3, 96, 70, 40, LevelWaves.Level2.Exp[2], "bigge 1"),
    };

    public override string Name => GameManagerLevel2.SceneName;
    protected override int Level => 2;
    public override IReadOnlyList<EnemyKind> Enemies => Kinds;
    protected override Color BackgroundTint => new(0.06f, 0.12f, 0.2f);

    protected override SoloLevelManager AddManager(GameObject camera, IReadOnlyList<ObjectPool> enemies, IReadOnlyList<ObjectPool> pickUps) =>
        camera.AddComponent<GameManagerLevel2>(m =>
        {
            (m.arrayAsteroid, m.arrayAsteroid2, m.arrayAsteroid3) = (enemies[0], enemies[1], enemies[2]);
            (m.bonus_vita4, m.bonus_exp5, m.bonus_cassa6) = (pickUps[0], pickUps[1], pickUps[2]);
        });

    protected override void AddBackground(GameObject background, Text score, IReadOnlyList<ObjectPool> enemies) =>
        background.AddComponent<BG_LV2>(b =>
        {
            (b.scrollSpeed, b.tolm, b.Score, b.spazio_sprite) = (0.1f, background, score, background);
            // Index 2 is the "Enemy3" pool, which AddManager also stores as arrayAsteroid3, so the
            // background and the manager are given the same pool. Moving that kind within Kinds
            // would make the background work on other enemies.
            b.thirdPool = enemies[2].Items;
        });
}

/// <summary>"Level3": five enemy pools, and at its end the loot panel of its table.</summary>
public sealed class Level3Scene : SoloLevelScene
{
    /// <summary>
    /// The Exp index follows the place in this list, not the number in the name: "Enemy8" stands
    /// fifth, so it takes Exp[4], and AddManager expects it as enemies[4] for arrayAsteroid8.
    /// </summary>
    private static readonly EnemyKind[] Kinds =
    {
        new("Enemy1", GameManagerLevel3.Pool1, 46, 22, 24, LevelWaves.Level3.Exp[0], "small 1"),
        new("Enemy2", GameManagerLevel3.Pool2, 66, 40, 30, LevelWaves.Level3.Exp[1], "med 1"),
        new("Enemy3", GameManagerLevel3.Pool3, 94, 80, 44, LevelWaves.Level3.Exp[2], "bigge 1"),
        new("Enemy4", GameManagerLevel3.Pool4, 60, 34, 30, LevelWaves.Level3.Exp[3], "med 1"),
        new("Enemy8", GameManagerLevel3.Pool8, 110, 120, 52, LevelWaves.Level3.Exp[4], "bigge 1"),
    };

    public override string Name => GameManagerLevel3.SceneName;
    protected override int Level => 3;
    public override IReadOnlyList<EnemyKind> Enemies => Kinds;
    protected override Color BackgroundTint => new(0.2f, 0.06f, 0.14f);

    protected override SoloLevelManager AddManager(GameObject camera, IReadOnlyList<ObjectPool> enemies, IReadOnlyList<ObjectPool> pickUps) =>
        camera.AddComponent<GameManagerLevel3>(m =>
        {
            (m.arrayAsteroid, m.arrayAsteroid2, m.arrayAsteroid3, m.arrayAsteroid4, m.arrayAsteroid8) = (enemies[0], enemies[1], enemies[2], enemies[3], enemies[4]);
            (m.bonus_vita5, m.bonus_exp6, m.bonus_cassa7) = (pickUps[0], pickUps[1], pickUps[2]);
        });

    protected override void AddBackground(GameObject background, Text score, IReadOnlyList<ObjectPool> enemies) =>
        background.AddComponent<BG_LV3>(b => (b.scrollSpeed, b.tolm, b.Score) = (0.1f, background, score));

    /// <summary>
    /// LevelEndKit.LevelPrize puts wow_token_info on the token's own object, so the lookup finds it
    /// for a prize made there. The panel is created without a score object, so its Score is null.
    /// </summary>
    protected override void AddEnd(Transform canvas, GameObject camera, LevelEndKit.Prize prize) =>
        prize.Token.GetComponent<wow_token_info>()!.loot = LootKit.Panel<LV3_loot>(canvas);
}
