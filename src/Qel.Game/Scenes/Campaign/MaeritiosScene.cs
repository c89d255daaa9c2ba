/*
 * Builds the Maeritios boss fight as a tree of objects in one pass of Build. BossSceneKit.Open
 * returns the shared parts, such as the run area, HUD, canvas, camera, talk objects and boss bar,
 * and Build hangs the boss, shield rings, gas clouds and pick-up pools on them. Order follows
 * need: objects are made first, then MAERITIOS_SKILL and GM_MAERITIOS receive them as fields, and
 * BossSceneKit.Close takes the finished manager. The fight itself is left to those components.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Maeritios", the third boss planet, on a lone host. Under "1.UI Player": the boss "MAERITIOS" with its two
/// rings of 13 living shields, its three gas clouds and the interlude's three pick-up pools of 4; the HUD with the
/// boss's bar and immunity; the loot panel as <c>Premio</c>. "Main Camera" carries <see cref="GM_MAERITIOS"/>.
/// </summary>
public sealed class MaeritiosScene : SceneDefinition
{
    public const string BossName = "MAERITIOS";
    public const string ImmuneName = "Immune";
    public const string WarningName = "The_Living_Shield";
    public const float RestY = 150f, StartY = 640f, DiveY = -250f;
    /// <summary>
    /// Index 0 becomes the ring named Group1 and any later index Group2, and only the first two
    /// rings are handed to the skill. ShieldRing also tells the outer ring by a radius above 140,
    /// so a radius moved across that mark changes how its shields are spaced.
    /// </summary>
    public static readonly float[] Rings = { 125f, 165f };

    public static readonly SoloLevelScene.EnemyKind Shield = new("Enemy2", MAERITIOS_SKILL.Shields, 30, 20, 12, 1, "med 1");

    /// <summary>
    /// Order matters: Build fills the manager's talk fields by index, 0 to 3 for the first four and
    /// 4 and 5 for the two interlude fields.
    /// </summary>
    public static readonly string[] Lines =
    {
        "So the little world has come to me.", "My shields have never fallen.", "Every blow you strike, they drink.",
        "Break them, if you can.", "Back so soon? My shields are whole again.", "This time you will not leave.",
        "Your hits mean nothing to me.",
    };

    public override string Name => BossRows.Maeritios.Scene;

    public override void Build()
    {
        var s = BossSceneKit.Open(BossName, "Music/Maeritios", "Textures/Backgrounds/maeritios space", new Color(0.08f, 0.16f, 0.12f), Lines);
        // The table must hold this boss: a missing row would throw when row.Hp is read for the
        // boss below.
        var row = BossTable.Named(BossTable.Maeritios)!;
        var boss = BossSceneKit.Boss<Light_Intensity_MAE>(s.Run, BossName, new Vector2(0, StartY), 150, "Boss/maeritios planet", new Color(0.4f, 1f, 0.6f), (row.Hp, row.Danno, row.Exp));
        // The boss must exist already, since each ring is parented to it and so travels with it.
        // ToArray builds the rings once, here; a lazy query would build new ones each time it was
        // read.
        var groups = Rings.Select((r, g) => ShieldRing(boss.Transform, g == 0 ? MAERITIOS_SKILL.Group1 : MAERITIOS_SKILL.Group2, r)).ToArray();
        var angry = BossSceneKit.Look(boss.Transform, "Angry", "Effects/rage glow", new Color(1f, 0.1f, 0.1f, 0.8f), 260);
        var gas = Enumerable.Range(1, MAERITIOS_SKILL.Clouds).Select(i => Cloud(s.Run, i)).ToArray();
        // The manager takes these by position, health to bonus_albero, mana to bonus_mana2 and
        // experience to bonus_exp3, so keep both orders in step.
        var pickUps = new[]
        {
            Level4Scene.BonusPool<Bonus_Albero_QP>(s.Run, "Bonus Albero", "Bonus/health", new Color(0.4f, 1f, 0.5f), GM_MAERITIOS.PickUps),
            Level4Scene.BonusPool<Bonus_Mana_QP>(s.Run, "Bonus Mana", "Bonus/essence", new Color(0.4f, 0.6f, 1f), GM_MAERITIOS.PickUps),
            Level4Scene.BonusPool<Bonus_Exp_QP>(s.Run, "Bonus Exp", "Bonus/essence", new Color(1f, 0.85f, 0.2f), GM_MAERITIOS.PickUps),
        };
        // The returned node is not kept, so other code can reach it only through the tree, by its
        // name. Its height, -250, equals DiveY.
        UiBuilder.Node(Qel.Game.OnlineScriptsDef.planet.ManagerTolm.SpawnName, s.Run, new Vector2(0, -250), new Vector2(10, 10));

        // Caption and percentage hang under one node, so the skill can switch the whole display
        // through Immune and still write the number through Immune_txt.
        var immune = UiBuilder.Node(ImmuneName, s.Hud, new Vector2(150, 335), new Vector2(120, 30));
        UiBuilder.Label("Caption", immune.Transform, "IMMUNE", new Vector2(-30, 0), new Vector2(80, 30), 16, color: new Color(0.6f, 1f, 0.7f));
        var immuneText = UiBuilder.Label("Immune_txt", immune.Transform, "100%", new Vector2(35, 0), new Vector2(60, 30), 20, color: new Color(0.6f, 1f, 0.7f));
        var warning = UiBuilder.Label(WarningName, s.Hud, "THE LIVING SHIELD RISES", new Vector2(0, 200), new Vector2(440, 50), 30, color: new Color(0.5f, 1f, 0.6f)).gameObject;
        warning.SetActive(false);

        boss.AddComponent<Exp_Boss_Anim>(e => e.exp_BOSS = s.Banner);
        boss.AddComponent<MAERITIOS_SKILL>(k =>
        {
            k.target_down = new Vector3(0, RestY, 0);
            // Works out to 800, which is 160 above the boss's starting height of 640.
            k.target_up = new Vector3(0, StartY + 160, 0);
            k.attack_meele_pos = new Vector3(0, DiveY, 0);
            (k.Living_shield_effect, k.Living_shield_effect1) = (groups[0], groups[1]);
            (k.Gas, k.Angry, k.The_Living_Shield) = (gas, angry, warning);
            (k.Immune, k.Immune_txt) = (immune, immuneText);
            (k.Nome_Boss, k.Aura_HP, k.Cornice_HP, k.HP_image, k.HP_txt) = s.Bar;
        });
        // Made before the manager, whose Premio field needs the panel's object.
        var loot = LootKit.Panel<Maeritios_loot>(s.Canvas, s.Score.gameObject);
        var manager = s.Camera.AddComponent<GM_MAERITIOS>(m =>
        {
            m.MAERITIOS = boss;
            (m.bonus_albero, m.bonus_mana2, m.bonus_exp3) = (pickUps[0], pickUps[1], pickUps[2]);
            (m.Boss_talk1, m.Boss_talk2, m.Boss_talk3_inter, m.Boss_talk4_inter) = (s.Talk[0], s.Talk[1], s.Talk[2], s.Talk[3]);
            (m.Boss_talk1_inter, m.Boss_talk2_inter) = (s.Talk[4], s.Talk[5]);
            m.Premio = loot.gameObject;
        });
        BossSceneKit.Close(s, manager);
        s.Background.gameObject.AddComponent<BG_MAERITIOS>(b =>
        {
            b.scrollSpeed = 0.06f;
            b.tolm = s.Background.gameObject;
            b.Score = s.Score;
        });
    }

    /// <summary>A ring of living shields around the boss, every one up when the scene opens.</summary>
    private static GameObject ShieldRing(Transform boss, string name, float radius)
    {
        var ring = UiBuilder.Node(name, boss, Vector2.Zero, new Vector2(10, 10));
        ring.Tag = "Living Shield";
        for (var i = 0; i < MAERITIOS_SKILL.Shields; i++)
        {
            // Shields are spread evenly over a full turn. With 13 of them the step is about 27.7
            // degrees; the outer ring (165 > 140) is turned by a further half step, about 13.8
            // degrees, so its shields stand in the gaps of the inner one.
            var a = MathF.Tau * i / MAERITIOS_SKILL.Shields + (radius > 140 ? MathF.PI / MAERITIOS_SKILL.Shields : 0);
            var shield = SoloLevelScene.EnemyMember<MyPool>(ring.Transform, Shield, "Shield " + (i + 1), new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius), 0);
            shield.GetComponent<SpriteRenderer>()!.color = new Color(0.55f, 1f, 0.7f);
            shield.GetComponent<CircleCollider2D>()!.isTrigger = true;
            // Set explicitly, so the ring opens whole whatever state EnemyMember leaves its member
            // in.
            shield.SetActive(true);
        }
        return ring;
    }

    private static GameObject Cloud(Transform run, int i)
    {
        var cloud = UiBuilder.Node("Gas " + i, run, Vector2.Zero, new Vector2(150, 150));
        cloud.AddComponent<SpriteRenderer>(r => { r.sprite = Assets.LoadSprite("Effects/gas cloud"); r.color = new Color(0.5f, 0.9f, 0.3f, 0.6f); });
        // A radius of 70 gives a circle 140 wide inside the 150-wide picture, so the cloud's outer
        // 5 units on each side do not touch.
        cloud.AddComponent<CircleCollider2D>(c => { c.radius = 70; c.isTrigger = true; });
        cloud.AddComponent<Gas_Effect>();
        cloud.SetActive(false);
        return cloud;
    }
}
