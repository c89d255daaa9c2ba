using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The stats of every campaign enemy, destructible pick-up and boss: health, contact damage, the experience of its
/// death and its category (its parent's tag). A hit subtracts health and then calls <see cref="Update_Slow"/>.
/// </summary>
public class AI_stats : Component
{
    public static readonly string[] BossScenes = { "Voral", "Mogron", "Maeritios", "Naesal" };
    public const string ScoreName = "Score";

    public GameObject? score;
    public GameObject? player;
    public float HP;
    public float old_HP;
    public float HP_MAX;
    public int DANNO;
    public float danno_subito;
    public float exp;
    public string Category = "";
    public float grav_scale;
    public float shortime;

    /// <summary>Set once a boss's health reached 0: its death credits once, however many hits follow.</summary>
    public bool dead;

    protected override void Start()
    {
        shortime = Rand.Range(0.1f, 0.2f);
        // Found by name: the HUD's layout may change without moving who receives the credit.
        player = GameObject.Find(ManagerTolm.LocalName);
        score = GameObject.Find(ScoreName);
        if (GameObject.FindWithTag("BOSS") != null) StartCoroutine(nameof(Initialize_BOSS));
        Category = transform.Parent?.GameObject.Tag ?? "";
        if (GetComponent<Rigidbody2D>() is { } body) grav_scale = body.gravityScale;
    }

    private IEnumerator Initialize_BOSS()
    {
        var boss = name switch
        {
            "MAERITIOS" => "Get_MAE_STATS", "MOGRON" => "Get_MOGRON_STATS", "NAESAL" => "Get_NAE_STATS", "VORAL" => "Get_VORAL_STATS", _ => null,
        };
        if (boss != null)
        {
            var call = CampaignServer.Get(LevelEndpoints.BossRead(boss));
            yield return call;
            if (TryBossStats(call, out var hp, out var danno, out var e)) (HP_MAX, DANNO, exp) = (hp, danno, e);
            else PlanetDataReads.Warn($"{name}: boss stats {PlanetDataReads.Describe(call)}; the scene's values stay");
        }
        HP = old_HP = HP_MAX;
    }

    /// <summary>"0,HP,DANNO,exp": taken whole or not at all, and a boss with no health is no boss.</summary>
    public static bool TryBossStats(CampaignCall call, out int hp, out int danno, out int exp)
    {
        hp = danno = exp = 0;
        if (call.Failed) return false;
        var list = ServerReply.Split(call.Text);
        if (!list.HasAtLeast(4)) return false;
        if (!ServerReply.TryInt(list.Elements[1], out hp) || !ServerReply.TryInt(list.Elements[2], out danno) || !ServerReply.TryInt(list.Elements[3], out exp)) return false;
        return hp > 0 && danno >= 0 && exp >= 0;
    }

    /// <summary>After a hit: the damage number, and at 0 health the death.</summary>
    public virtual void Update_Slow()
    {
        if (HP < old_HP)
        {
            danno_subito = old_HP - HP;
            if (CompareTag("BOSS")) StartCoroutine(nameof(DANNEGGIATO));
            StartCoroutine(nameof(DANNO_SUB));
            old_HP = HP;
        }
        if (HP <= 0) Death();
    }

    private void Death()
    {
        if (CompareTag("BOSS"))
        {
            if (dead) return;
            dead = true;
        }
        Credit();
        var scene = World.Current.Scenes.ActiveSceneName;
        switch (tag)
        {
            case "Enemy1" or "Enemy2" when scene != "Mogron":
            case "Enemy3" when name != "Quellan_Planet":
                GetComponent<MyPool>()?.Return_Pool();
                break;
            case "Enemy3":
                GetComponent<MyPool_Bonus>()?.Return_Pool();
                break;
            case "Fuoco1":
                GetComponent<FireShield_Pool>()?.Return_Pool();
                break;
            case "Enemy1" or "Enemy2" when transform.Parent?.GameObject.Name == "FIRE SHIELD EFFECT":
                GetComponent<FireShield_Pool>()?.Return_Pool();
                break;
        }
        if (!CompareTag("BOSS")) HP = old_HP = HP_MAX;
    }

    private void Credit()
    {
        var planet = player?.GetComponent<ManagerTolm>();
        var gain = exp;
        if (Prefs.GetString("TipoPianeta") == PlanetTypes.EyeOfGroll && planet != null) gain = exp + exp / 100f * (planet.EXP + 10f);
        var ticker = score?.GetComponent<IExpTicker>();
        if (ticker != null) ticker.Exp += gain;
        if (planet == null) return;
        planet.exp_from_AI = exp;
        planet.StopCoroutine("Enemy_EXP");
        planet.StartCoroutine("Enemy_EXP");
    }

    private IEnumerator DANNO_SUB()
    {
        yield return new WaitForSeconds(shortime);
        var text = transform.ChildCount > 0 ? transform.GetChild(0).GameObject.GetComponent<Text>() : null;
        if (text != null) text.text = danno_subito.ToString(CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(0.4f);
        if (text != null) text.text = "";
    }

    private IEnumerator DANNEGGIATO()
    {
        var child = transform.ChildCount > 1 ? transform.GetChild(1).GameObject : null;
        var light = child?.GetComponent<Qel.Engine.Rendering.Light2D>();
        var graphic = child?.GetComponent<Graphic>();
        if (light != null) light.color = Color.Red;
        if (graphic != null) graphic.color = Color.Red;
        yield return new WaitForSeconds(0.25f);
        // Voral's light goes back to the colour it started with; the others to white.
        var back = child?.GetComponent<Light_Intensity_VORAL>()?.color_light ?? Color.White;
        if (light != null) light.color = back;
        if (graphic != null) graphic.color = Color.White;
    }

    /// <summary>The axe's stun ends after the thrower's stun length; the body falls as before.</summary>
    public void StartLancioAscia(int numPlayer) => StartCoroutine(nameof(LancioAscia), numPlayer);

    private IEnumerator LancioAscia(int numPlayer)
    {
        yield return new WaitForSeconds(Prefs.GetFloat(numPlayer == 1 ? "LA_STUN" : "LA_STUN_P2"));
        var body = Category == "Bonus_Planet" ? transform.Parent?.GameObject.GetComponent<Rigidbody2D>() : GetComponent<Rigidbody2D>();
        if (body != null) body.gravityScale = grav_scale;
    }
}
