/*
 * Builds the Mogron boss fight in one pass of Build, on the shared parts that BossSceneKit.Open
 * returns. The storm's fire objects and the shield pieces come from the same EnemyMember call and
 * are both wrapped by Burning, but the storm hangs under the run area while the shield hangs under
 * the boss. MOGRON_SKILL then receives the pool, the pieces, the warnings and the bar, GM_MOGRON
 * receives the boss, talk and loot panel, and BossSceneKit.Close must come after both.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Mogron", the second boss planet, on a lone host. Under "1.UI Player": the boss "MOGRON" with its fire shield
/// of five pieces under "FIRE SHIELD EFFECT" and its aura, the storm's pool of 40 fire objects, and "Enemies" that
/// released pieces fall under; the HUD with the boss's bar and the two warnings; the loot panel as <c>Premio</c>.
/// "Main Camera" carries <see cref="GM_MOGRON"/>.
/// </summary>
public sealed class MogronScene : SceneDefinition
{
    public const string BossName = "MOGRON";
    public const string ShieldHolderName = "FIRE SHIELD EFFECT";
    public const string StormName = "Fire Storm";
    public const string StormWarningName = "Fire_storm_txt", ShieldWarningName = "Fire_shield_txt";
    public const float RestY = 150f, StartY = 640f, DiveY = -250f, ShieldRadius = 120f;

    public static readonly SoloLevelScene.EnemyKind Fire = new("Fuoco1", MOGRON_SKILL.StormObjects, 40, 30, 24, 0, "fire 1");
    /// <summary>
    /// Shares the tag and look of Fire; the count and the numbers between them differ. Both counts
    /// come from MOGRON_SKILL, so the objects built here match what the skill expects.
    /// </summary>
    public static readonly SoloLevelScene.EnemyKind ShieldPiece = new("Fuoco1", MOGRON_SKILL.ShieldPieces, 48, 40, 28, 0, "fire 1");

    public static readonly string[] Lines =
    {
        "You beat Voral? Voral was cold stone.", "I am fire. Come and burn.", "Nothing you throw at me will stay whole.",
    };

    public override string Name => BossRows.Mogron.Scene;

    public override void Build()
    {
        var s = BossSceneKit.Open(BossName, "Music/Mogron", "Textures/Backgrounds/mogron space", new Color(0.24f, 0.1f, 0.04f), Lines);
        // The background runs down to its wrap point before it resets: tall enough to cover the screen all the way.
        s.Background.transform.SizeDelta = new Vector2(540, 3600);
        var row = BossTable.Named(BossTable.Mogron)!;
        // Kept apart from the storm's holder, so that pieces released from the shield do not mix
        // with the pooled fire objects. Both holders carry the same tag.
        var enemies = UiBuilder.Node("Enemies", s.Run, Vector2.Zero, new Vector2(540, 960));
        enemies.Tag = "Enemies";
        var storm = UiBuilder.Node(StormName, s.Run, Vector2.Zero, new Vector2(540, 960));
        storm.Tag = "Enemies";
        // Numbered from 1. Each waits at SoloLevelScene.RestY, which is not this class's own RestY
        // of 150, and has gravity 0.3, where the shield pieces below have 0 and so hold their
        // places. ToArray matters: without it each reading of the query would build another set.
        var fire = Enumerable.Range(1, Fire.Count)
            .Select(i => Burning(SoloLevelScene.EnemyMember<FireShield_Pool>(storm.Transform, Fire, "Fire " + i, new Vector2(0, SoloLevelScene.RestY), 0.3f))).ToArray();
        var boss = BossSceneKit.Boss<Light_Intensity1>(s.Run, BossName, new Vector2(0, StartY), 160, "Boss/mogron planet", new Color(1f, 0.55f, 0.2f), (row.Hp, row.Danno, row.Exp));
        // Centred on the boss and parented to it, so the piece positions below are offsets from
        // the boss and the ring follows its moves.
        var holder = UiBuilder.Node(ShieldHolderName, boss.Transform, Vector2.Zero, new Vector2(10, 10));
        var pieces = Enumerable.Range(0, ShieldPiece.Count).Select(i =>
        {
            // Even spacing from the right-hand side onwards. With five pieces the step is 72
            // degrees, so piece 1 stands at (120, 0) and piece 2 at about (37, 114).
            var a = MathF.Tau * i / ShieldPiece.Count;
            return Burning(SoloLevelScene.EnemyMember<FireShield_Pool>(holder.Transform, ShieldPiece, "Fire Shield " + (i + 1), new Vector2(MathF.Cos(a) * ShieldRadius, MathF.Sin(a) * ShieldRadius), 0));
        }).ToArray();
        var angry = BossSceneKit.Look(boss.Transform, "Angry", "Effects/rage glow", new Color(1f, 0.1f, 0.1f, 0.8f), 280);
        var aura = UiBuilder.Node("Aura", boss.Transform, Vector2.Zero, new Vector2(10, 10));
        aura.AddComponent<ParticleSystem>(p =>
        {
            // At a speed of 30 for 1.2 seconds a particle travels about 36 units before it ends,
            // which sets how far the aura reaches unless Expand_Aura changes it.
            p.main.startSize = 3f;
            p.main.startColor = new Color(1f, 0.5f, 0.1f, 0.6f);
            p.main.startSpeed = 30f;
            p.main.startLifetime = 1.2f;
        });
        aura.AddComponent<Expand_Aura>(e => e.MOGRON = boss);
        UiBuilder.Node(ManagerTolm.SpawnName, s.Run, new Vector2(0, -250), new Vector2(10, 10));
        var stormWarning = Warning(s.Hud, StormWarningName, "FIRE STORM INCOMING");
        var shieldWarning = Warning(s.Hud, ShieldWarningName, "FIRE SHIELD");

        boss.AddComponent<Exp_Boss_Anim>(e => e.exp_BOSS = s.Banner);
        boss.AddComponent<MOGRON_SKILL>(k =>
        {
            k.target_down = new Vector3(0, RestY, 0);
            // Works out to 800, which is 160 above the starting height.
            k.target_up = new Vector3(0, StartY + 160, 0);
            k.attack_meele_pos = new Vector3(0, DiveY, 0);
            k.Enemies = enemies;
            k.Score = s.Score.gameObject;
            // The storm goes in as an ObjectPool, to be drawn from again and again, while the
            // shield pieces go in as a plain array in ring order.
            k.arrayAsteroid = new ObjectPool { Items = fire };
            k.FireShield = pieces;
            (k.Angry, k.Fire_storm_txt, k.Fire_shield_txt) = (angry, stormWarning, shieldWarning);
            (k.Nome_Boss, k.Aura_HP, k.Cornice_HP, k.HP_image, k.HP_txt) = s.Bar;
        });
        // The panel has to exist before the manager, which takes it as Premio.
        var loot = LootKit.Panel<Mogron_loot>(s.Canvas, s.Score.gameObject);
        var manager = s.Camera.AddComponent<GM_MOGRON>(m =>
        {
            m.MOGRON = boss;
            (m.Boss_talk1, m.Boss_talk2) = (s.Talk[0], s.Talk[1]);
            m.Premio = loot.gameObject;
        });
        BossSceneKit.Close(s, manager);
        s.Background.gameObject.AddComponent<BG_MOGRON>(b =>
        {
            b.scrollSpeed = 0.06f;
            b.tolm = s.Background.gameObject;
            b.Score = s.Score;
        });
    }

    /// <summary>A flame over the rock, kept through its returns (which whiten the rock itself).</summary>
    private static GameObject Burning(GameObject o)
    {
        // The flame is a child with its own picture, so a colour change on the rock leaves it
        // alone. It is 1.3 times the rock's width: a rock 40 wide gets a flame 52 wide. It is
        // switched on here because it burns all the time, unlike the boss's Angry look, which
        // Build leaves as Look returns it.
        BossSceneKit.Look(o.Transform, "Flame", "Effects/fire glow", new Color(1f, 0.45f, 0.1f, 0.7f), o.Transform.SizeDelta.X * 1.3f).SetActive(true);
        return o;
    }

    private static GameObject Warning(Transform hud, string name, string text)
    {
        // Both warnings take the same place, (0, 200), so only one can be read at a time. Each
        // starts hidden, and the skill is given the object to show it.
        var w = UiBuilder.Label(name, hud, text, new Vector2(0, 200), new Vector2(440, 50), 30, color: new Color(1f, 0.55f, 0.2f)).gameObject;
        w.SetActive(false);
        return w;
    }
}
