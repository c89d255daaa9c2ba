using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// The level end's pieces that every level scene shares: the experience bar on the end panel, the reward panel, and
/// the level prize "Premio1" with its aura, white halo and experience token.
/// </summary>
public static class LevelEndKit
{
    public const string PrizeName = "Premio1";
    public const string PictureName = "Prize Picture";
    public const string TokenName = "token_wow";
    public const string TokenPanelName = "Premio_txt";
    public const string RewardPanelName = "Sblocco Places";
    public const string RewardOkName = "OK";
    public const string BarName = "Exp Bar";
    public const string PercentName = "percentuale";

    /// <summary>The bar and its percent text on the end panel; the end buttons' texts start clear, for the panel's fade.</summary>
    public static void ExpBar(Transform panel, FillEXP_PROVA bar, params Button[] endButtons)
    {
        var back = UiBuilder.Picture(BarName, panel, null, new Vector2(-30, -48), new Vector2(300, 16), new Color(0.05f, 0.03f, 0.12f, 0.9f));
        back.raycastTarget = false;
        var fill = UiBuilder.Picture("fillIMAGE", back.transform, null, Vector2.Zero, new Vector2(300, 16), new Color(0.55f, 0.3f, 1f));
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        bar.fillIMAGE = fill;
        bar.barFrame = back.gameObject;
        bar.percentuale = UiBuilder.Label(PercentName, panel, "", new Vector2(175, -48), new Vector2(90, 24), 18, color: CampaignSceneKit.SoftText);
        foreach (var b in endButtons)
            // The end panel is still hidden here: its texts are found all the same.
            if (b.GetComponentInChildren<Text>(true) is { } t) t.color = t.color with { a = 0 };
    }

    /// <summary>The reward panel, hidden until a level block shows it; its OK button closes it.</summary>
    public static void RewardPanel(Transform canvas, unlock_Places u)
    {
        // Its top under the bars; its height follows what the level shows (ShownLineStack). The scene's one veil dims behind it.
        var panel = CampaignSceneKit.Panel(RewardPanelName, canvas, new Vector2(0, 166), new Vector2(420, 380)).gameObject;
        var t = panel.Transform;
        var y = 185f;
        GameObject Line(string name, string text, int size = 22, Color? color = null, float x = 0)
        {
            var label = UiBuilder.Label(name, t, text, new Vector2(x, y), new Vector2(380 - Math.Abs(x), 30), size, color: color ?? Color.White);
            label.gameObject.SetActive(false);
            y -= 30;
            return label.gameObject;
        }
        var gold = new Color(1f, 0.85f, 0.35f);
        u.sblocco_places = panel;
        u.reached_level = Line("reached_level", "", 26, gold);
        y -= 6;
        u.AB_points = Line("AB_points", "- Ability Points : 1");
        u.STATS_points = Line("STATS_points", "- Stats Points: 5");
        u.TALENT_POINTS = Line("TALENT_POINTS", "- Talent Points: 2");
        u.places = Line("places", "New places:", 22, CampaignSceneKit.SoftText);
        u.first_city = Line("first_city", "- The first city", 20, x: 20);
        u.first_city2 = Line("first_city2", "- The first city's market", 20, x: 20);
        u.places2 = Line("places2", "- A boss planet:", 20, x: 20);
        u.voral = Line("voral", "- Voral's planet", 20, x: 20);
        u.mogron = Line("mogron", "- Mogron's planet", 20, x: 20);
        u.maeritios = Line("maeritios", "- Maeritios's planet", 20, x: 20);
        u.naesal = Line("naesal", "- Naesal's planet", 20, x: 20);
        u.levels = Line("levels", "New levels:", 22, CampaignSceneKit.SoftText);
        u.level_2 = Line("level_2", "- Level 2", 20, x: 20);
        u.cleave = Line("cleave", "- A new ability: Cleave", 20, x: 20);
        var ok = CampaignSceneKit.Button(t, RewardOkName, RewardOkName, new Vector2(0, -140), new Vector2(200, 56), "Textures/Buttons/buttonGreen", 24);
        panel.AddComponent<ShownLineStack>(st =>
        {
            st.fit = true;
            (st.head, st.foot) = (u.reached_level!.Transform, ok.transform);
            st.lines = new[] { u.AB_points, u.STATS_points, u.TALENT_POINTS, u.places, u.first_city, u.first_city2, u.places2, u.voral, u.mogron, u.maeritios, u.naesal, u.levels, u.level_2, u.cleave }!;
        });
        ok.interactable = false;
        ok.onClick.AddListener(u.Leave_Unlock_Lv1);
        panel.SetActive(false);
    }

    public sealed record Prize(GameObject Premio, Button Token, GameObject TokenPanel);

    /// <summary>The experience token, hidden: a violet medallion in a golden glow, its amount on it and "EXP" under it.</summary>
    private static Button Token(Transform canvas, string exp)
    {
        var medal = UiBuilder.Picture(TokenName, canvas, "Textures/Buttons/level circle", new Vector2(0, 60), new Vector2(130, 130), new Color(0.5f, 0.28f, 0.95f));
        var glow = UiBuilder.Picture("Token Glow", medal.transform, "Effects/token glow", Vector2.Zero, new Vector2(230, 230), new Color(1f, 0.82f, 0.4f, 0.55f));
        glow.raycastTarget = false;
        glow.transform.SetAsFirstSibling();
        UiBuilder.Label("Amount", medal.transform, "+" + exp, new Vector2(0, 10), new Vector2(120, 52), 40, color: new Color(1f, 0.92f, 0.55f));
        UiBuilder.Label("Caption", medal.transform, "EXP", new Vector2(0, -30), new Vector2(100, 28), 20);
        medal.gameObject.AddComponent<BounceObjectLocalPos>(b => { b.MoveRange = 4f; b.MoveSpeed = 0.8f; });
        var token = medal.gameObject.AddComponent<Button>(b => b.targetGraphic = medal);
        medal.gameObject.SetActive(false);
        return token;
    }

    /// <summary>
    /// "Premio1": its picture dissolves, its aura grows and shrinks and its white halo flares when it is tapped, once;
    /// its next object is the experience token, whose press banks through the ticker on <paramref name="score"/>.
    /// </summary>
    public static Prize LevelPrize(Transform canvas, GameObject caption, GameObject score, GameObject endPanel, int level)
    {
        var exp = ScoreManagerLV1.TokenExp(level).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var holder = UiBuilder.Node(PrizeName, canvas, new Vector2(0, 60), new Vector2(150, 150));
        var halo = UiBuilder.Picture("Halo White", holder.Transform, "Bonus/glow", Vector2.Zero, new Vector2(200, 200), new Color(1f, 1f, 1f, 0f));
        halo.raycastTarget = false;
        // A warm flare, kept smaller than the screen's middle, so the token over it still reads.
        halo.gameObject.AddComponent<PrizeLight>(l => { l.intensity = 0; l.range = 3.2f; l.FullAt = 0.9f; l.UnitsPerRange = 60f; l.MaxSide = 340f; l.color = new Color(1f, 0.82f, 0.45f); });
        var white = halo.gameObject.AddComponent<HALOColor_White>();
        var aura = UiBuilder.Node("aura", holder.Transform, Vector2.Zero, new Vector2(10, 10));
        aura.Transform.LocalScale = new Vector3(10, 10, 1);
        aura.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = CampaignSceneKit.SoftParticle();
            p.main.startLifetime = new MinMax(0.8f, 1.6f);
            p.main.startSpeed = new MinMax(1f, 4f);
            p.main.startSize = new MinMax(2f, 3f);
            p.main.startColor = new MinMaxColor(new Color(1f, 0.95f, 0.6f, 0.9f), new Color(0.8f, 0.7f, 1f, 0.7f));
            p.emission.rateOverTime = 24f;
            p.shape.shapeType = ParticleShape.Circle;
            p.shape.radius = 7f;
            p.sizeOverLifetime.enabled = true;
        });
        var prize = UiBuilder.Button(PictureName, holder.Transform, "", Vector2.Zero, new Vector2(150, 150), "Bonus/Artifact", 1);
        prize.gameObject.AddComponent<PrizeDissolveLook>(d => d.fullAt = 0.2f);
        var tokenPanel = UiBuilder.Label(TokenPanelName, canvas, "+" + exp + " experience for your planet", new Vector2(0, -70), new Vector2(460, 50), 26, color: new Color(1f, 0.9f, 0.4f)).gameObject;
        tokenPanel.SetActive(false);
        var token = Token(canvas, exp);
        var info = token.gameObject.AddComponent<wow_token_info>(w =>
        {
            w.frasepremio = caption;
            w.Premio_txt = tokenPanel;
            w.Premio = token.gameObject;
            w.Score = score;
        });
        token.onClick.AddListener(level switch
        {
            2 => info.wow_token_info_txt_LV2, 3 => info.wow_token_info_txt_LV3, 4 => info.wow_token_info_txt_LV4, 5 => info.wow_token_info_txt_LV5,
            _ => info.wow_token_info_txt,
        });
        // The prize is taken once: the first tap dissolves it and flares the halo, whose end takes the tap away.
        if (level <= 1)
        {
            var lv1 = holder.AddComponent<LightPremio_LV1>(l => { l.Premio = token.gameObject; l.aura = aura; });
            prize.onClick.AddListener(() =>
            {
                if (!lv1.enabled || white.expand || lv1.transparent) return;
                prize.interactable = false;
                prize.enabled = false;
                lv1.Mouse_UP();
                white.expand = true;
            });
        }
        else
        {
            OnlineScriptsDef.progress.LevelPrize light = level switch
            {
                2 => holder.AddComponent<LightPremio_LV2>(), 3 => holder.AddComponent<LightPremio_LV3>(),
                4 => holder.AddComponent<LightPremio_LV4>(), _ => holder.AddComponent<LightPremio_LV5>(),
            };
            (light.Premio, light.aura) = (token.gameObject, aura);
            prize.onClick.AddListener(() =>
            {
                if (light.transparent || light.token) return;
                prize.interactable = false;
                prize.enabled = false;
                light.Mouse_UP();
                white.expand = true;
            });
        }
        holder.AddComponent<PrizeAway>(a => a.endPanel = endPanel);
        holder.SetActive(false);
        return new Prize(holder, token, tokenPanel);
    }
}
