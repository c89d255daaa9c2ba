using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Voral", the first boss planet, on a lone host. Under the canvas: the background, "1.UI Player" with the three
/// asteroid pools, the boss "VORAL" (its child 0 the damage number, child 1 its light) and "PlayerSpawn"; the HUD
/// with "Score" and the boss's health bar; the end panel and the prize. "Main Camera" carries <see cref="GM_VORAL"/>,
/// the experience bar (off), the place unlocking, the loaders and the session.
/// </summary>
public sealed class VoralScene : SceneDefinition
{
    public const string BossName = "VORAL";
    public const string KeptNoteName = "Kept Report";
    public const string BannerName = "Exp BOSS";
    public const float RestY = 170f, StartY = 640f, DiveY = -250f;

    /// <summary>The pools: tag, count, size, health, contact damage, experience.</summary>
    public static readonly (string Tag, int Count, float Size, float Hp, int Danno, float Exp)[] Asteroids =
    {
        ("Enemy1", GM_VORAL.Pool1, 56, 20, 22, 2),
        ("Enemy2", GM_VORAL.Pool2, 44, 10, 16, 1),
        ("Enemy3", GM_VORAL.Pool3, 70, 30, 30, 3),
    };

    public override string Name => BossRows.Voral.Scene;

    public override void Build()
    {
        var ground = BossSceneKit.Lay("Music/Voral", "Textures/Backgrounds/voral space", new Color(0.22f, 0.06f, 0.1f));
        var run = ground.Run;
        var pools = Asteroids.Select(kind => Level1Scene.EnemyPool(run, kind)).ToList();
        var boss = Boss(run);
        UiBuilder.Node(ManagerTolm.SpawnName, run, new Vector2(0, -250), new Vector2(10, 10));

        var s = BossSceneKit.Open(ground, BossName, Lines, lowTaunt: false);
        var skill = boss.GetComponent<VORAL_SKILL>()!;
        (skill.Nome_Boss, skill.Aura_HP, skill.Cornice_HP, skill.HP_image, skill.HP_txt) = s.Bar;
        var prize = Prize(s.Canvas, boss);
        // The banner shows over the prize.
        prize.Transform.SetSiblingIndex(s.Banner.Transform.GetSiblingIndex());
        boss.AddComponent<Exp_Boss_Anim>(e => e.exp_BOSS = s.Banner);

        var closing = SoloLevelScene.Closing(s.Canvas, s.Abilities);
        EarthVoidEffects.AddSceneEffects(run, closing.Template.GetComponent<Abilities>()!);
        var manager = s.Camera.AddComponent<GM_VORAL>(m =>
        {
            (m.arrayAsteroid, m.arrayAsteroid2, m.arrayAsteroid3) = (pools[0], pools[1], pools[2]);
            m.VORAL = boss;
            m.Premio = prize;
            (m.Boss_talk1, m.Boss_talk2, m.Boss_talk3_inter, m.Boss_talk4_inter) = (s.Talk[0], s.Talk[1], s.Talk[2], s.Talk[3]);
        });
        BossSceneKit.Close(s, manager, closing);
        // At the end Voral hides the planet's bar, not its own.
        manager.HP_image = s.Hud.Find("HP Bar")?.GameObject;
        s.Background.gameObject.AddComponent<BG_VORAL>(b =>
        {
            b.scrollSpeed = 0.1f;
            b.tolm = s.Background.gameObject;
            b.Score = s.Score;
            b.spazio_image = s.Background.gameObject;
            b.BOSS = boss;
            b.Enrage = () => skill.Enrage;
        });
    }

    /// <summary>
    /// The boss, out of play above the screen: its stats, behaviour, idle bob and pull, its collider off until the
    /// second entry; child 0 its damage number, child 1 its light, then the spell's and the rage's looks.
    /// </summary>
    private static GameObject Boss(Transform run)
    {
        var boss = UiBuilder.Node(BossName, run, new Vector2(0, StartY), new Vector2(170, 170));
        boss.Tag = "BOSS";
        boss.Layer = Level1Scene.EnemyLayer;
        UiBuilder.Label("Damage", boss.Transform, "", new Vector2(0, 110), new Vector2(120, 36), 26, color: new Color(1f, 0.9f, 0.3f));
        var light = UiBuilder.Node("Light", boss.Transform, Vector2.Zero, new Vector2(10, 10));
        // The pulse runs from 20 to 200 and the rage holds 3: the glow is whole from 3 and swells with the pulse.
        light.AddComponent<Light2D>(l => { l.color = new Color(1f, 0.55f, 0.35f); l.intensity = 110; l.FullAt = 3; l.SizeAt = 200; l.range = 180; });
        light.AddComponent<Light_Intensity_VORAL>();
        // The body after the light, so the glow lies behind it.
        var body = UiBuilder.Node("Body", boss.Transform, Vector2.Zero, new Vector2(170, 170));
        body.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.LoadSprite("Boss/voral planet"); s.color = Color.White; });
        GameObject Look(string name, string sprite, Color tint, float side)
        {
            var o = UiBuilder.Node(name, boss.Transform, Vector2.Zero, new Vector2(side, side));
            o.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.LoadSprite(sprite); s.color = tint; });
            o.SetActive(false);
            return o;
        }
        var insat = Look("Insat", "Effects/warning glow", new Color(1f, 0.8f, 0.2f, 0.8f), 230);
        var insatEffect = Look("Insat_effect", "Effects/vortex glow", new Color(0.7f, 0.2f, 1f, 0.7f), 320);
        var angry = Look("Angry", "Effects/rage glow", new Color(1f, 0.1f, 0.1f, 0.8f), 280);
        // A body that does not fall, so the planet's kinematic body meets its trigger; the behaviour moves it.
        boss.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0; b.freezeRotation = true; });
        boss.AddComponent<CircleCollider2D>(c => { c.radius = 78; c.isTrigger = true; }).enabled = false;
        boss.AddComponent<AI_stats>(s => { s.HP = s.old_HP = s.HP_MAX = 1500; s.DANNO = 20; s.exp = 60; });
        boss.AddComponent<BounceAnimation>(b => b.speed = 0.15f).enabled = false;
        boss.AddComponent<PULL>(p => p.gravityRadius = 420).enabled = false;
        boss.AddComponent<VORAL_SKILL>(v =>
        {
            v.speed_boss = 0.03f;
            v.target_down = new Vector3(0, RestY, 0);
            v.target_up = new Vector3(0, StartY, 0);
            v.attack_meele_pos = new Vector3(0, DiveY, 0);
            (v.Insat, v.Insat_effect, v.Angry) = (insat, insatEffect, angry);
        });
        // Child 2, after the damage number and the light: Rapture's mark.
        EarthVoidEffects.RaptureMark(boss, 170);
        return boss;
    }

    internal static (Text Score, ScoreManagerVORAL Ticker) ScoreBox(Transform hud)
    {
        var (score, group, exp) = Level1Scene.ScoreParts(hud);
        var ticker = score.gameObject.AddComponent<ScoreManagerVORAL>(t =>
        {
            t.ScoreText = score;
            t.Exp_di_Livello = group;
            t.Exp_Livello = exp;
        });
        return (score, ticker);
    }

    /// <summary>The boss's name and health bar, their widgets off until the score shows them.</summary>
    internal static (GameObject Name, GameObject Aura, Image Frame, Image Fill, Text Text) HealthBar(Transform hud, string boss)
    {
        var aura = UiBuilder.Picture("Aura_HP", hud, "Effects/boss glow", new Vector2(0, 305), new Vector2(420, 70), new Color(1f, 0.3f, 0.2f, 0.45f));
        aura.raycastTarget = false;
        aura.gameObject.SetActive(false);
        var name = UiBuilder.Label("Nome_Boss", hud, boss, new Vector2(0, 335), new Vector2(300, 32), 26, color: new Color(1f, 0.6f, 0.5f)).gameObject;
        name.SetActive(false);
        var frame = UiBuilder.Picture("Cornice_HP", hud, null, new Vector2(0, 305), new Vector2(380, 24), new Color(0.2f, 0.04f, 0.04f, 0.9f));
        frame.raycastTarget = false;
        frame.enabled = false;
        var fill = UiBuilder.Picture("HP Boss", frame.transform, null, Vector2.Zero, new Vector2(376, 20), new Color(0.9f, 0.15f, 0.1f));
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.enabled = false;
        var text = UiBuilder.Label("HP Boss Text", frame.transform, "", Vector2.Zero, new Vector2(376, 20), 16);
        text.enabled = false;
        return (name, aura.gameObject, frame, fill, text);
    }

    /// <summary>The boss's words: two at its first coming, two at its second, and its taunt.</summary>
    public static readonly string[] Lines =
    {
        "Another little world drifting into my reach...", "Run while you can. I will be back for you.",
        "Enough play. Now I stay.", "Feel how hungry the dark is!", "You cannot outrun hunger.",
    };

    internal static GameObject[] Bubbles(Transform hud, string[] lines) => lines.Select((line, i) =>
    {
        var bubble = UiBuilder.Picture("Boss_talk" + (i + 1), hud, null, new Vector2(0, 40), new Vector2(440, 70), new Color(0.15f, 0.04f, 0.08f, 0.9f));
        bubble.raycastTarget = false;
        UiBuilder.Label("Text", bubble.transform, line, Vector2.Zero, new Vector2(420, 64), 22, color: new Color(1f, 0.8f, 0.75f));
        bubble.gameObject.SetActive(false);
        return bubble.gameObject;
    }).ToArray();

    /// <summary>The boss's prize: it lights and dissolves by itself once the boss is down; Voral drops no item.</summary>
    private static GameObject Prize(Transform canvas, GameObject boss)
    {
        // Above where the end panel opens, so nothing covers it.
        var holder = UiBuilder.Node("Premio", canvas, new Vector2(0, 215), new Vector2(150, 150));
        var aura = UiBuilder.Node("aura", holder.Transform, Vector2.Zero, new Vector2(10, 10));
        aura.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = CampaignSceneKit.SoftParticle();
            p.main.startLifetime = new MinMax(0.8f, 1.6f);
            p.main.startColor = new MinMaxColor(new Color(1f, 0.6f, 0.4f, 0.9f), new Color(1f, 0.9f, 0.6f, 0.7f));
            p.emission.rateOverTime = 20f;
        });
        aura.SetActive(false);
        var picture = UiBuilder.Picture("Prize Picture", holder.Transform, "Bonus/Artifact", Vector2.Zero, new Vector2(120, 120));
        picture.raycastTarget = false;
        holder.AddComponent<LightPremio_VORAL>(l => { l.VORAL = boss; l.aura = aura; });
        holder.SetActive(false);
        return holder;
    }
}
