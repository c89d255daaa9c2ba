using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Audio;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// What the loot bosses' scenes share: the camera and music, the background, "1.UI Player" for the fight, the HUD
/// with "Score", bars, icons and ability bar, the boss's bar and words, the end panel with its kept-report note,
/// the boss banner; then the faders, the planet template and the manager's common fields.
/// </summary>
internal static class BossSceneKit
{
    /// <summary>The banner's trigger and clip.</summary>
    public const string BannerClip = "exp_BOSS";

    internal sealed record Stage(
        GameObject Camera, GameObject Music, Transform Canvas, Image Background, Transform Run, Transform Hud,
        Text Score, ScoreManagerVORAL Ticker, GameObject Icons, GameObject Abilities, SoloLevelScene.End End,
        GameObject Kept, GameObject Banner, GameObject[] Talk,
        (GameObject Name, GameObject Aura, Image Frame, Image Fill, Text Text) Bar);

    /// <summary>The camera and music, the background and "1.UI Player", where a scene builds its fight before the HUD.</summary>
    internal sealed record Ground(GameObject Camera, GameObject Music, Transform Canvas, Image Background, Transform Run);

    public static Stage Open(string boss, string music, string background, Color tint, string[] lines) =>
        Open(Lay(music, background, tint), boss, lines);

    public static Ground Lay(string music, string background, Color tint)
    {
        var camera = SoloLevelScene.LevelCamera();
        var audio = new GameObject("Audio");
        audio.AddComponent<AudioSource>(a => { a.clip = Assets.LoadClip(music); a.loop = true; });
        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        var bg = CampaignSceneKit.Sky(canvas, background, tint, 1920, nebula: false);
        Qel.Game.OnlineScriptsDef.levels.SeamlessSky.Lay(bg);
        var run = UiBuilder.FullScreen(ManagerTolm.HudCanvasName, canvas).Transform;
        return new Ground(camera, audio, canvas, bg, run);
    }

    /// <summary>
    /// The HUD over the ground, the end panel with its note, and the banner. The taunt is moved low, where it stays
    /// up for most of the fight, unless <paramref name="lowTaunt"/> is off.
    /// </summary>
    public static Stage Open(Ground g, string boss, string[] lines, bool lowTaunt = true)
    {
        var hud = UiBuilder.FullScreen("UI", g.Canvas).Transform;
        var (score, ticker) = VoralScene.ScoreBox(hud);
        SoloLevelScene.Bars(hud);
        var icons = SoloLevelScene.Icons(hud);
        var abilities = UiBuilder.Node("Abilities", hud, new Vector2(0, -430), new Vector2(500, 80));
        var bar = VoralScene.HealthBar(hud, boss);
        var talk = VoralScene.Bubbles(hud, lines);
        // Between the boss and the planet, clear of the shields.
        if (lowTaunt) talk[^1].Transform.LocalPosition = new Vector3(0, -90, 0);
        var end = SoloLevelScene.EndPanel(g.Canvas, null);
        (ticker.Scorefinal, ticker.Highscore) = (end.Scorefinal, end.Highscore);
        var kept = UiBuilder.Label(VoralScene.KeptNoteName, end.Panel.Transform, BossReports.KeptNote, new Vector2(0, 125), new Vector2(440, 40), 18, color: new Color(1f, 0.85f, 0.4f)).gameObject;
        kept.SetActive(false);
        var banner = UiBuilder.Label(VoralScene.BannerName, g.Canvas, "+" + "EXP BOSS", new Vector2(0, 120), new Vector2(400, 60), 40, color: new Color(1f, 0.85f, 0.3f)).gameObject;
        // Pops in larger and settles while it shows.
        banner.AddComponent<Animator>(a => a.controller = new AnimatorController { DefaultState = "Idle" }
            .AddState(new AnimatorState("Idle", new ClipBuilder("Idle", 1f, true).Build()))
            .AddState(new AnimatorState(BannerClip, new ClipBuilder(BannerClip, 2f)
                .Scale(Curve.Smooth((0, 1.6f), (0.35f, 1f), (2f, 1f)))
                .Alpha(Curve.Linear((0, 0f), (0.25f, 1f), (1.6f, 1f), (2f, 0f))).Build()))
            .OnTrigger(BannerClip, BannerClip));
        banner.SetActive(false);
        return new Stage(g.Camera, g.Music, g.Canvas, g.Background, g.Run, hud, score, ticker, icons, abilities, end, kept, banner, talk, bar);
    }

    /// <summary>
    /// The boss, out of play above the screen: child 0 its damage number, child 1 its pulsing light, then its body;
    /// a body that does not fall, its collider off until its entry opens it, its stats and idle bob.
    /// </summary>
    public static GameObject Boss<TPulse>(Transform parent, string name, Vector2 at, float side, string sprite, Color glow, (int Hp, int Danno, int Exp) stats)
        where TPulse : PulsingLight, new()
    {
        var boss = UiBuilder.Node(name, parent, at, new Vector2(side, side));
        boss.Tag = "BOSS";
        boss.Layer = SoloLevelScene.EnemyLayer;
        UiBuilder.Label("Damage", boss.Transform, "", new Vector2(0, side * 0.65f), new Vector2(120, 36), 26, color: new Color(1f, 0.9f, 0.3f));
        var light = UiBuilder.Node("Light", boss.Transform, Vector2.Zero, new Vector2(10, 10));
        light.AddComponent<Light2D>(l => { l.color = glow; l.intensity = 0.3f; l.FullAt = 0.3f; l.SizeAt = 2.2f; l.range = side * 1.1f; });
        light.AddComponent<TPulse>();
        var body = UiBuilder.Node("Body", boss.Transform, Vector2.Zero, new Vector2(side, side));
        body.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.LoadSprite(sprite); s.color = Color.White; });
        boss.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0; b.freezeRotation = true; });
        boss.AddComponent<CircleCollider2D>(c => { c.radius = side * 0.46f; c.isTrigger = true; }).enabled = false;
        boss.AddComponent<AI_stats>(s => { s.HP = s.old_HP = s.HP_MAX = stats.Hp; s.DANNO = stats.Danno; s.exp = stats.Exp; });
        boss.AddComponent<BounceAnimation>(b => b.speed = 0.15f).enabled = false;
        return boss;
    }

    /// <summary>A look on the boss, hidden until its moment.</summary>
    public static GameObject Look(Transform parent, string name, string sprite, Color tint, float side)
    {
        var o = UiBuilder.Node(name, parent, Vector2.Zero, new Vector2(side, side));
        o.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.LoadSprite(sprite); s.color = tint; });
        o.SetActive(false);
        return o;
    }

    /// <summary>The faders last, the planet template and its ability bar, the manager's shared fields and the camera's parts.</summary>
    public static void Close(Stage s, BossFrame m) => Close(s, m, SoloLevelScene.Closing(s.Canvas, s.Abilities));

    /// <summary>The manager's shared fields and the camera's parts, after <see cref="SoloLevelScene.Closing"/>.</summary>
    public static void Close(Stage s, BossFrame m, SoloLevelScene.Faders f)
    {
        m.Score = s.Score;
        m.Icone = s.Icons;
        m.Abilities = s.Abilities;
        m.HP_image = s.Bar.Frame.gameObject;
        m.EO = s.End.Panel;
        m.Restart_button = s.End.Restart;
        m.Spaceport_button = s.End.Exit;
        m.lose_obj = s.End.Lose;
        m.win_obj = s.End.Win;
        m.playerlevel = s.End.Level;
        m.kept_note = s.Kept;
        m.audio = s.Music;
        m.screenfader = f.Restart.gameObject;
        m.Boss_talk = s.Talk[^1];
        SoloLevelScene.CameraParts(s.Camera, s.Canvas, s.End, f.Template, m.Restart, f.Hub.FadeToBlack);
        s.Ticker.maincamera = s.Camera;
        // Once the fight is over, the fallen boss and its rocks fade from behind the end panel.
        s.Run.GameObject.AddComponent<FadesBehind>(b => b.Panel = s.End.Panel);
    }
}

/// <summary>Fades what it is on away while <see cref="Panel"/> shows, and back when it goes: a look only.</summary>
public sealed class FadesBehind : Component
{
    public const float Seconds = 0.6f;
    public GameObject? Panel;

    protected override void LateUpdate()
    {
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        var gone = Panel is { IsDestroyed: false, ActiveInHierarchy: true };
        group.alpha = Math.Clamp(group.alpha + (gone ? -1 : 1) * Time.UnscaledDeltaTime / Seconds, 0f, 1f);
    }
}
