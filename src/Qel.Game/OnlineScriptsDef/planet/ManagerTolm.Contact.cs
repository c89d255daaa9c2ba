/*
 * Collisions and triggers lead to Touch, where the host works out damage and each device handles
 * pick-ups; a boss trigger is settled on the host before that. A hit merely lowers HP.
 * Bookkeeping, run from the host's Update, then compares HP with old_HP and sends the whole loss
 * as messages, whose coroutines here show the floating text and the red flash. Nothing in Update
 * runs until the start sequence has set online.
 */
using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>Contacts, the damage rule, the dodge, and the host's per-frame bookkeeping.</summary>
public partial class ManagerTolm
{
    public const float FloatingSeconds = 0.46f;

    /// <summary>Heal of each life pick-up tag, experience of each coin tag.</summary>
    public static int HealOf(string tag) => tag switch { "Vita" => 60, "Vita3" => 75, "Vita4" => 92, "Vita5" => 105, _ => 0 };
    /// <summary>
    /// Zero also means "not a coin": Touch tests for more than 0, so other tags start nothing.
    /// </summary>
    public static int CoinOf(string tag) => tag switch { "Coins" => 2, "Coins2" => 4, "Coins3" => LevelWaves.CoinExp, "Coins4" => 9, "Coins5" => 11, _ => 0 };

    /// <summary>
    /// The tag alone is not enough: Touch also asks for an AI_stats on the object.
    /// </summary>
    private static readonly string[] DamageTags = { "Enemy1", "Enemy2", "Enemy3", "Bonus_Planet", "BOSS" };

    /// <summary>
    /// Five of these are synchronised; translation is a local buff flag, so the host's own copy
    /// decides.
    /// </summary>
    private bool DamageSuspended => space_barrier_bool || avatar_bool || translation || charge_bool || dark_cond_bool || immune_open_portal;

    protected override void OnCollisionEnter2D(Collision2D collision) => Touch(collision.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var o = other.gameObject;
        // The host settles a boss here and returns, so Touch does not charge the same entry twice.
        if (IsServer && o.Tag == "BOSS" && o.GetComponent<AI_stats>() is { } boss)
        {
            // The dodge is rolled first. Otherwise DANNO 50 against DEF 20 takes 30, and DEF 50 or
            // more takes nothing.
            if (Roll()) Rpc_Collision_Dodge();
            else if (DEF < boss.DANNO) NetworkHP = HP - (boss.DANNO - DEF);
            return;
        }
        Touch(o);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!IsServer) return;
        // Each call adds one physics step. When the sum reaches 3 and a boss is touching, it
        // strikes again and the count restarts.
        Networktime_stay = time_stay + Time.FixedDeltaTime;
        if (time_stay >= 3 && other.gameObject.Tag == "BOSS" && other.gameObject.GetComponent<AI_stats>() is { } boss)
        {
            DamageRule(boss);
            Networktime_stay = 0;
        }
    }

    /// <summary>
    /// Leaving a trigger restarts the count, so separate short touches do not add up to a repeat
    /// hit.
    /// </summary>
    protected override void OnTriggerExit2D(Collider2D other) => Networktime_stay = 0;

    /// <summary>A contact: the host's damage part, then every device's pick-up part.</summary>
    public void Touch(GameObject other)
    {
        var tag = other.Tag;
        if (IsServer && !DamageSuspended && other.GetComponent<AI_stats>() is { } stats && Array.IndexOf(DamageTags, tag) >= 0)
        {
            // A Bonus_Planet deals the damage of its first child's AI_stats; without such a child
            // it deals none.
            var rule = tag == "Bonus_Planet" ? (other.Transform.ChildCount > 0 ? other.Transform.GetChild(0).GameObject.GetComponent<AI_stats>() : null) : stats;
            if (rule != null) DamageRule(rule);
        }
        if (HealOf(tag) is > 0 and var heal)
        {
            Vita_heal = heal;
            StartCoroutine(nameof(Heal_Me_Bitch));
        }
        else if (tag == "Speed") StartCoroutine(nameof(Speed_Me_Bitch));
        else if (tag == "Cassa")
        {
            NetworkRNG = 1;
            if (RNG == 1)
            {
                Networkspace_barrier_wait_time = 14;
                Networkspace_barrier_bool = true;
            }
        }
        else if (CoinOf(tag) is > 0 and var coin)
        {
            Coin_exp = coin;
            StartCoroutine(nameof(Coin_UP));
        }
    }

    private bool Roll()
    {
        // With DODGE 50, draws from 1 to 50 dodge; with DODGE 0 none can, since draws begin at 1.
        NetworkRNG_dodge = Rand.Range(1, 1000);
        return DODGE >= RNG_dodge;
    }

    /// <summary>Host: one contact. A fire attacker is also held back by fire resistance.</summary>
    public void DamageRule(AI_stats enemy)
    {
        if (Roll())
        {
            Rpc_Collision_Dodge();
            return;
        }
        var loss = ContactLoss(enemy.DANNO, enemy.Category, DEF, RES_FUOCO);
        if (loss > 0) NetworkHP = HP - loss;
    }

    /// <summary>What one hit takes off: damage less defence, and for a fire attacker less fire resistance too; never negative.</summary>
    public static int ContactLoss(int danno, string? category, int def, int resFuoco)
    {
        // With danno 50, def 20 and resFuoco 10, a "Fuoco1" hit takes 20 and another takes 30.
        // With def 30 and resFuoco 30 the difference is -10, which becomes 0.
        if (def >= danno) return 0;
        if (category != "Fuoco1") return danno - def;
        if (resFuoco >= danno) return 0;
        return Math.Max(0, danno - def - resFuoco);
    }

    protected override void Update()
    {
        // Health may still be 0 while stats load, and Bookkeeping would take that for a death.
        if (!online) return;
        if (IsServer) Bookkeeping();
        HudStep();
    }

    /// <summary>Host, each frame: clamps, the death, and every health loss of the frame as one damage message.</summary>
    private void Bookkeeping()
    {
        // HP and old_HP are both capped before they are compared, so a lowered maximum does not
        // show as damage. A fatal loss returns early, without a damage message.
        if (HP > HP_MAX) NetworkHP = HP_MAX;
        else if (HP <= 0)
        {
            Rpc_Destroy();
            return;
        }
        if (old_HP > HP_MAX) Networkold_HP = HP_MAX;
        // Two hits that take HP from 100 to 85 to 70 give one message of 30. Healing must raise
        // old_HP too, or the next loss is measured from the lower value.
        if (old_HP > HP)
        {
            Networkdanno_subito = old_HP - HP;
            Rpc_DANNO_SUB(danno_subito);
            Rpc_DANNEGGIATO();
            Networkold_HP = HP;
        }
        if (ENERGY > ENERGY_MAX) NetworkENERGY = ENERGY_MAX;
        else if (ENERGY < 0) NetworkENERGY = 0;
    }

    /// <summary>Writes a floating text and fires its animator's trigger; the older planet shows its texts the same way.</summary>
    internal static void Float(Text? label, string text, string trigger = "FadeOUT")
    {
        if (label == null) return;
        label.text = text;
        label.GetComponent<Animator>()?.SetTrigger(trigger);
    }

    internal static void Clear(Text? label)
    {
        if (label != null) label.text = "";
    }

    private IEnumerator DANNO_SUB(float damage)
    {
        // The message reaches both copies of a planet, but the text belongs to the owner's screen.
        if (!IsLocal) yield break;
        Float(danno_sub_txt, "-" + damage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(danno_sub_txt);
    }

    private IEnumerator DANNEGGIATO()
    {
        var image = Player?.GetComponent<Image>();
        // Read before the pause, so the colour put back follows main_v as it stood at the hit.
        var cyan = main_v;
        if (image != null) image.color = Color.Red;
        yield return new WaitForSeconds(0.11f);
        if (image != null) image.color = cyan ? Color.FromBytes(0, 255, 255) : Color.White;
    }

    private IEnumerator Collision_DODGE()
    {
        if (!IsLocal) yield break;
        Float(dodge_txt, "DODGE", "Dodge");
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(dodge_txt);
    }
}
