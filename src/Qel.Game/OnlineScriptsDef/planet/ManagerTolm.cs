using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>
/// The campaign planet: one networked component per player in every campaign level. The host computes its stats,
/// applies contact damage, dodge rolls, clamps and regeneration, and its synchronised fields carry the results; the
/// pick-up effects, floating texts and HUD run on each device for the planet concerned. On every device the local
/// planet is "Player" and the partner's "Player2".
/// </summary>
public partial class ManagerTolm : NetBehaviour
{
    public const string LocalName = "Player";
    public const string PartnerName = "Player2";

    /// <summary>The partner's account ID (login e-mail), from the identity exchange.</summary>
    public string ID2 = "";
    /// <summary>The partner's match pass, sent in the password's place: a password never reaches another device.</summary>
    public string pass2 = "";
    /// <summary>The partner's planet type, as its device sent it.</summary>
    public string tipo_pianeta2 = "";

    public int STATS_HP2;
    public int STATS_REG_HP_2;
    public float STATS_SPEED_2;
    public int STATS_MANA_2;
    public int STATS_REG_MANA_2;
    public int STATS_DEF_2;
    public int STATS_STR_2;
    public float STATS_CELE_2;
    public float STATS_DODGE_2;
    public float STATS_CRIT_2;

    /// <summary>Item names of slots 1 to 8 in entries 1 to 8 during a stat computation.</summary>
    public string[] equip = new string[9];
    public bool restart;
    public bool isAlive;
    public bool online;
    public Text? score;

    public int RNG;
    public GameObject? Player;
    public float time_stay;
    public GameObject? space_barrier_oggetto;
    public Text? space_barrier;
    public bool space_barrier_bool;
    public float space_barrier_wait_time = 14;
    public bool immune_open_portal;
    public bool avatar_bool;
    public bool charge_bool;
    public bool dark_cond_bool;
    public Text? expUP;
    public Text? Heal_ME;
    public Text? manaUP;
    public Text? danno_sub_txt;
    public Text? dodge_txt;
    public Text? HP_text;
    public Text? MANA_text;
    public Text? ENERGY_text;
    public Image? HP_image;
    public Image? MANA_image;
    public Image? ENERGY_image;
    public GameObject? MANA_back;
    public GameObject? ENERGY_back;
    public float danno_subito;
    public float old_HP;
    public float HP;
    public float HP_MAX;
    public float HP_no_race;
    public float race_HP;
    public float Reg_HP;
    public int ENERGY;
    public int ENERGY_MAX;
    public int Reg_MANA;
    public float Speed;
    public int STR;
    public int DEF;
    public float CELE;
    public float DODGE;
    public int RNG_dodge;
    public float Crit;
    public float EXP;
    public float exp_from_AI;
    public Text? AI_EXP_txt;
    public int Coin_exp;
    public int Vita_heal;
    public int RES_FUOCO;
    public GameObject? icona_dot_burn;
    public GameObject? dot_burn_obj;
    public float dot_cooldown = 6;
    public Text? CD_burn1;
    public GameObject? icona_dot_burn2;
    public GameObject? dot_burn2_obj;
    public float dot_cooldown2 = 6;
    public Text? CD_burn2;
    public bool speed_bonus;
    public GameObject? icona_speed_bonus;
    public GameObject? speed_bonus_obj;
    public float speed_bonus_cooldown = 11;
    public Text? CD_speed_bonus;

    public bool main_v, hidden_p, hidden_r, dark_intent, soulstorm, buff_energy, crit_buff, evasion, combined_str,
        speed, translation, resizing, shield_block, vendetta, buff_hp, buff_dmg;

    public int result9;
    public float result8;
    public int result7;
    public int result6;
    public int result5;
    public float result4;
    public float result3;
    public float result2;
    public int result1;
    public int result;

    public override float SendInterval => 0.2f;
}
