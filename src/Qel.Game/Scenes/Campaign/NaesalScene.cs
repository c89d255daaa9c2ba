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
/// "Naesal", the last boss planet, on a lone host. Under "1.UI Player": the boss "NAESAL" under "NAESAL objs", the
/// named pools its phase-2 mixes bind, the ten phase-3 vortices "Vortex_p3 (n)" and pool 5; the phase-2 vortex;
/// the loot panel as <c>Premio</c>. "Main Camera" carries <see cref="GM_NAESAL"/>.
/// </summary>
public sealed class NaesalScene : SceneDefinition
{
    public const string BossName = "NAESAL";
    public const string HomeName = "NAESAL objs";
    public const string VortexName = "Vortex";
    public const float RestY = 150f, StartY = 600f;
    public const int Pool5 = 10, ChainLinks = 3;

    /// <summary>The ten vortices' places: 0–2 on the right drift left, 3–4 below drift up, 5–7 on the left drift right, 8–9 above drift down.</summary>
    public static readonly Vector2[] Vortices =
    {
        new(230, 250), new(230, 20), new(230, -200), new(-110, -400), new(110, -400),
        new(-230, 250), new(-230, 20), new(-230, -200), new(-110, 400), new(110, 400),
    };

    /// <summary>The named pools: their kinds, each as tag, size, health, contact damage, experience and look.</summary>
    public static readonly (string Name, SoloLevelScene.EnemyKind Kind, float Gravity)[] Pools =
    {
        ("Asteroids1_pool", new("Enemy1", 40, 40, 20, 22, 2, "small 1"), 0),
        ("Asteroids2_pool", new("Enemy2", 20, 52, 30, 26, 3, "med 1"), 0),
        ("Asteroids3_pool", new("Enemy3", 10, 74, 50, 34, 5, "bigge 1"), 0),
        ("MO1_pool", new("Enemy2", 12, 56, 30, 26, 3, "med 1"), 0),
        ("MO2_pool", new("Enemy1", 40, 36, 20, 22, 2, "small 1"), 0),
        ("Fuoco1_pool", new("Enemy1", 20, 44, 25, 30, 2, "fire 1"), 0),
        ("Explosive_Quellan_Planets_pool", new("Enemy3", 6, 80, 60, 40, 6, "quellan 1"), 0.25f),
        ("Pool5", new("Enemy3", Pool5, 70, 50, 34, 5, "bigge 1"), 0.3f),
    };

    public static readonly SoloLevelScene.EnemyKind Link = new("Enemy1", 10, 34, 20, 22, 2, "small 1");

    public static readonly string[] Lines =
    {
        "At last, the little world that broke Maeritios.", "I have swallowed greater planets than you.",
        "Come closer. Let me see you burn.", "Enough words.", "You wound me? Then drown in my children.",
        "Let them tear you apart.", "No more games. Follow me if you can.", "Through the vortices, little world!",
        "You will not leave this sky.",
    };

    public override string Name => BossRows.Naesal.Scene;

    public override void Build()
    {
        var s = BossSceneKit.Open(BossName, "Music/Naesal", "Textures/Backgrounds/naesal space", new Color(0.14f, 0.05f, 0.2f), Lines);
        var pools = Pools.Select(p => NamedPool(s.Run, p.Name, p.Kind, p.Gravity)).ToArray();
        ChainPool(s.Run);
        var vortices = Vortices.Select((at, i) => Vortex(s.Run, NAESAL_P3.VortexName + " (" + i + ")", at, 130, closes: true)).ToArray();
        var phase2 = Vortex(s.Run, VortexName, new Vector2(0, StartY - 200), 260, closes: false);
        var home = UiBuilder.Node(HomeName, s.Run, Vector2.Zero, new Vector2(540, 960));
        var row = BossTable.Named(BossTable.Naesal)!;
        var boss = BossSceneKit.Boss<Light_Intensity_NAESAL>(home.Transform, BossName, new Vector2(0, StartY), 150, "Boss/naesal planet", new Color(0.8f, 0.4f, 1f), (row.Hp, row.Danno, row.Exp));
        var angry = BossSceneKit.Look(boss.Transform, "Angry", "Effects/rage glow", new Color(1f, 0.1f, 0.1f, 0.8f), 260);
        UiBuilder.Node(ManagerTolm.SpawnName, s.Run, new Vector2(0, -250), new Vector2(10, 10));
        boss.AddComponent<Exp_Boss_Anim>(e => e.exp_BOSS = s.Banner);
        boss.AddComponent<NAESAL_SKILL>(k =>
        {
            k.target_down = new Vector3(0, RestY, 0);
            k.target_up = new Vector3(0, StartY, 0);
            k.Angry = angry;
            (k.Nome_Boss, k.Aura_HP, k.Cornice_HP, k.HP_image, k.HP_txt) = s.Bar;
        });
        // The drift is paced for this scene's units.
        boss.AddComponent<NAESAL_P3>(p => p.speed = 0.9f);
        var loot = LootKit.Panel<Naesal_loot>(s.Canvas, s.Score.gameObject);
        var manager = s.Camera.AddComponent<GM_NAESAL>(m =>
        {
            m.NAESAL = boss;
            m.NAESAL_objs = home;
            m.vortici4 = vortices;
            m.vortex_p2 = phase2;
            m.arrayAsteroid5 = pools[^1];
            (m.Boss_talk1, m.Boss_talk2, m.Boss_talk3_inter, m.Boss_talk4_inter) = (s.Talk[0], s.Talk[1], s.Talk[2], s.Talk[3]);
            (m.Boss_talk_p2, m.Boss_talk1_p2, m.Boss_talk_p3, m.Boss_talk1_p3) = (s.Talk[4], s.Talk[5], s.Talk[6], s.Talk[7]);
            m.HP_image_back = s.Bar.Aura;
            m.Premio = loot.gameObject;
        });
        BossSceneKit.Close(s, manager);
    }

    private static ObjectPool NamedPool(Transform run, string name, SoloLevelScene.EnemyKind kind, float gravity)
    {
        var holder = UiBuilder.Node(name, run, Vector2.Zero, new Vector2(540, 960));
        holder.Tag = "Enemies";
        var items = new GameObject[kind.Count];
        for (var i = 0; i < kind.Count; i++) items[i] = SoloLevelScene.EnemyMember<MyPool>(holder.Transform, kind, name + " " + (i + 1), new Vector2(0, SoloLevelScene.RestY), gravity);
        return new ObjectPool { Items = items };
    }

    /// <summary>Ten chains of three links; a chain stays in place and counts as free while its first link is home.</summary>
    private static void ChainPool(Transform run)
    {
        var holder = UiBuilder.Node("Catena1_pool", run, Vector2.Zero, new Vector2(540, 960));
        holder.Tag = "Enemies";
        for (var g = 0; g < 10; g++)
        {
            var chain = UiBuilder.Node("Catena " + (g + 1), holder.Transform, Vector2.Zero, new Vector2(540, 960));
            chain.Tag = "Enemies";
            for (var k = 0; k < ChainLinks; k++)
                SoloLevelScene.EnemyMember<MyPool>(chain.Transform, Link, "Link " + (k + 1), new Vector2(0, SoloLevelScene.RestY + 40 * k), 0.3f);
        }
    }

    /// <summary>A closed vortex; its look is its own so that its only child is ever the boss.</summary>
    private static GameObject Vortex(Transform run, string name, Vector2 at, float side, bool closes)
    {
        var v = UiBuilder.Node(name, run, at, new Vector2(side, side));
        v.AddComponent<SpriteRenderer>(r => { r.sprite = Assets.LoadSprite("Effects/vortex glow"); r.color = new Color(0.6f, 0.3f, 1f, 0.6f); });
        if (closes) v.AddComponent<Vortici_Naesal_Deactivate>();
        v.SetActive(false);
        return v;
    }
}
