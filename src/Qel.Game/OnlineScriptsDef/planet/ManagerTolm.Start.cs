using System.Collections;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;
using Qel.Engine.Networking;
using Qel.Engine.Physics;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>The planet's start, its restart and the periodic refresh of its stats.</summary>
public partial class ManagerTolm
{
    public const float StartDelay = 16f;
    /// <summary>How long the host waits for a partner's identity before it takes the partner for absent.</summary>
    public const float IdentityWait = 10f;
    /// <summary>Pause between attempts of a read that must succeed before the planet can go online.</summary>
    public const float RetryDelay = 2f;
    public const float RefreshPeriod = 15f;

    public const string HudCanvasName = "1.UI Player";
    public const string SpawnName = "PlayerSpawn";

    /// <summary>The last stats the server gave, kept so a later failed read never replaces them by zeros.</summary>
    private BaseStats? baseStats;
    private readonly int[][] talents = { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };

    public bool IsLocal => name == LocalName;

    protected override void Awake()
    {
        for (var i = 0; i < equip.Length; i++) equip[i] = "";
        restart = false;
        name = PartnerName;
    }

    public override void OnStartLocalPlayer() => name = LocalName;

    /// <summary>On the host, each planet starts 16 s after its object appeared there, on every device together.</summary>
    public override void OnStartClient()
    {
        if (IsServer) StartCoroutine(nameof(Wait_Clients));
    }

    private IEnumerator Wait_Clients()
    {
        yield return new WaitForSeconds(StartDelay);
        Rpc_Start_Togheter();
    }

    private string OwnType => Prefs.GetString("TipoPianeta");
    private string TypeOfThis => IsLocal ? OwnType : tipo_pianeta2;

    private IEnumerator Start_Now()
    {
        yield return new WaitForSeconds(2f);
        if (!restart)
        {
            if (IsLocal)
            {
                var token = "";
                // Only a partner needs a pass; a lone host asks for none.
                if (!NetSession.Current.IsLoneHost)
                {
                    var call = CampaignServer.Post(Net.GameServer.LevelEndpoints.MatchToken);
                    yield return call;
                    token = call.Failed ? "" : call.Text;
                }
                if (IsServer) RpcSetPianeta(CampaignAccount.Id, token, OwnType);
                else CmdSend_ID(CampaignAccount.Id, token, OwnType);
            }
            else if (IsServer)
            {
                // The partner sends at the same mark on its device: give it time to arrive.
                var waited = 0f;
                while (ID2.Length == 0 && waited < IdentityWait)
                {
                    yield return new WaitForSeconds(0.25f);
                    waited += 0.25f;
                }
                if (ID2.Length == 0)
                {
                    Rpc_Destroy();
                    yield break;
                }
            }
        }
        yield return new WaitForSeconds(6f);
        isAlive = true;
        if (!restart)
        {
            BindHud();
            PlaceOnHud();
            if (!IsLocal && ID2.Length > 0) StartPartnerLoaders();
        }
        yield return new WaitForSeconds(5f);
        if (IsServer && (IsLocal || name == PartnerName))
        {
            yield return LoadStats();
            yield return new WaitForSeconds(1.5f);
            ShowBars(TypeOfThis);
        }
        else if (IsLocal || name == PartnerName)
        {
            yield return new WaitForSeconds(3f);
            ShowBars(TypeOfThis);
        }
        yield return new WaitForSeconds(4f);
        online = true;
    }

    /// <summary>
    /// Host: the planet's type, base stats and talents, then its match values. A failed read is tried again every 2 s:
    /// a planet never goes online with the zeros a lost reply would give.
    /// </summary>
    private IEnumerator LoadStats()
    {
        for (var i = 0; i < equip.Length; i++) equip[i] = "";
        yield return ReadAccount();
        if (TypeOfThis == PlanetTypes.EmptyVoid) MANA_back?.SetActive(true);
        var v = MatchStats.Assemble(Inputs());
        Apply(v);
        NetworkHP = HP_MAX;
        Networkold_HP = HP;
        NetworkENERGY = ENERGY_MAX;
        if (IsLocal && TypeOfThis == PlanetTypes.EyeOfGroll) StoreGrollAbilityBonuses();
        StartCoroutine(nameof(HP_Reg));
        StartCoroutine(nameof(ENERGY_Reg));
    }

    private (string Id, string Secret) Account => IsLocal ? (CampaignAccount.Id, CampaignAccount.Password) : (ID2, pass2);

    /// <summary>Type, the ten base reads and the three talent trees, each retried until it lands.</summary>
    private IEnumerator ReadAccount()
    {
        var (id, secret) = Account;
        var typeCall = CampaignServer.PostAs(id, secret, Net.GameServer.CampaignEndpoints.GetTipoPianeta);
        yield return typeCall;
        if (CampaignReads.TryPlanetType(typeCall, out var type))
        {
            if (IsLocal) Prefs.SetString("TipoPianeta", type);
            else tipo_pianeta2 = type;
        }
        BaseStats? read = null;
        while (read == null)
        {
            var stats = new BaseStatReads(TypeOfThis);
            yield return stats.Run();
            read = stats.Result;
            if (read == null)
            {
                PlanetDataReads.Warn($"{name}: base stats of '{TypeOfThis}' could not be read; trying again in {RetryDelay} s");
                yield return new WaitForSeconds(RetryDelay);
            }
        }
        baseStats = read;
        (result9, result8, result7, result6, result5, result4, result3, result2, result1, result) =
            (read.Hp, read.Speed, read.Energy, read.Def, read.Str, read.Cele, read.Dodge, read.Crit, read.RegMana, read.RegHp);
        for (var tree = 0; tree < 3; tree++)
        {
            while (true)
            {
                var call = CampaignServer.PostAs(id, secret, Net.GameServer.LevelEndpoints.Talents[tree]);
                yield return call;
                if (TalentReads.TryRanks(call, out var ranks))
                {
                    talents[tree] = ranks;
                    break;
                }
                PlanetDataReads.Warn($"{name}: talent tree {tree + 1}: {PlanetDataReads.Describe(call)}; trying again in {RetryDelay} s");
                yield return new WaitForSeconds(RetryDelay);
            }
        }
    }

    public AbilityHolds Holds
    {
        get
        {
            var h = AbilityHolds.None;
            void F(bool on, AbilityHolds f) { if (on) h |= f; }
            F(main_v, AbilityHolds.main_v); F(hidden_p, AbilityHolds.hidden_p); F(hidden_r, AbilityHolds.hidden_r);
            F(dark_intent, AbilityHolds.dark_intent); F(soulstorm, AbilityHolds.soulstorm); F(buff_energy, AbilityHolds.buff_energy);
            F(crit_buff, AbilityHolds.crit_buff); F(evasion, AbilityHolds.evasion); F(combined_str, AbilityHolds.combined_str);
            F(speed, AbilityHolds.speed); F(translation, AbilityHolds.translation); F(resizing, AbilityHolds.resizing);
            F(shield_block, AbilityHolds.shield_block); F(vendetta, AbilityHolds.vendetta); F(buff_hp, AbilityHolds.buff_hp);
            F(buff_dmg, AbilityHolds.buff_dmg);
            return h;
        }
    }

    private MatchInputs Inputs()
    {
        StatLayer bought;
        if (IsLocal)
        {
            bought = new StatLayer(Prefs.GetInt("STATS_HP"), Prefs.GetInt("STATS_REG_HP"), Prefs.GetFloat("STATS_SPEED"), Prefs.GetInt("STATS_MANA"),
                Prefs.GetInt("STATS_REG_MANA"), Prefs.GetInt("STATS_DEF"), Prefs.GetInt("STATS_STR"), Prefs.GetFloat("STATS_CELE"),
                Prefs.GetFloat("STATS_DODGE"), Prefs.GetFloat("STATS_CRIT"));
            for (var n = 1; n <= 8; n++) equip[n] = Prefs.GetString("Equip_Slot" + n);
        }
        else
        {
            bought = new StatLayer(STATS_HP2, STATS_REG_HP_2, STATS_SPEED_2, STATS_MANA_2, STATS_REG_MANA_2, STATS_DEF_2, STATS_STR_2,
                STATS_CELE_2, STATS_DODGE_2, STATS_CRIT_2);
            for (var n = 1; n <= 8; n++) equip[n] = Prefs.GetString("Equip_Slot_P2_" + n);
        }
        return new MatchInputs(TypeOfThis, baseStats!, talents[0], talents[1], talents[2], bought, equip[1..], !IsLocal, Holds);
    }

    public MatchValues Current => new(HP_MAX, HP_no_race, race_HP, Reg_HP, Speed, ENERGY_MAX, Reg_MANA, DEF, STR, CELE, DODGE, Crit, EXP, RES_FUOCO);

    private void Apply(MatchValues v)
    {
        NetworkHP_MAX = v.HP_MAX;
        NetworkHP_no_race = v.HP_no_race;
        Networkrace_HP = v.race_HP;
        NetworkReg_HP = v.Reg_HP;
        NetworkSpeed = v.Speed;
        NetworkENERGY_MAX = v.ENERGY_MAX;
        NetworkReg_MANA = v.Reg_MANA;
        NetworkDEF = v.DEF;
        NetworkSTR = v.STR;
        NetworkCELE = v.CELE;
        NetworkDODGE = v.DODGE;
        NetworkCrit = v.Crit;
        NetworkEXP = v.EXP;
        NetworkRES_FUOCO = v.RES_FUOCO;
    }

    /// <summary>The four ability bonuses the cleave and heroic strike read, from the stored-bonus rows.</summary>
    public static readonly IReadOnlyList<string> AbilityBonusKeys = Array.AsReadOnly(new[] { "Up_HS", "Up_Cleave", "Up_Cleave1", "Up_Cleave_dps2" });

    private void StoreGrollAbilityBonuses()
    {
        foreach (var key in AbilityBonusKeys)
        {
            var row = StoredTalentBonuses.Of(key);
            var ranks = talents[StoredTalentBonuses.TreeOf(row)];
            Prefs.SetInt(key, StoredTalentBonuses.IntValue(row, row.Slot < ranks.Length ? ranks[row.Slot] : 0));
        }
    }

    /// <summary>Host: the periodic refresh; it computes what the start does and keeps what an active ability holds.</summary>
    private IEnumerator Check_Online()
    {
        if (!IsServer) yield break;
        if (IsLocal || name == PartnerName)
        {
            yield return ReadAccount();
            yield return new WaitForSeconds(1f);
            Apply(MatchStats.Refresh(Inputs(), Current));
        }
        yield return new WaitForSeconds(RefreshPeriod);
        StartCoroutine(nameof(Check_Online));
    }

    // ---- HUD and placing ----

    private static T? Named<T>(string objectName) where T : Component => GameObject.Find(objectName)?.GetComponent<T>();

    private void BindHud()
    {
        var two = IsLocal ? "" : "2";
        HP_text = Named<Text>("HP" + two);
        MANA_text = Named<Text>("MANA" + two);
        ENERGY_text = Named<Text>("ENERGY" + two);
        HP_image = Named<Image>("Image HP" + two);
        MANA_image = Named<Image>("Image MANA" + two);
        ENERGY_image = Named<Image>("Image ENERGY" + two);
        MANA_back = GameObject.Find("Image MANA back" + two);
        ENERGY_back = GameObject.Find("Image ENERGY back" + two);
        MANA_back?.SetActive(false);
        ENERGY_back?.SetActive(false);
        (shownHp, shownEnergy) = (float.NaN, int.MinValue);
        if (!IsLocal) return;
        score = Named<Text>("Score");
        AI_EXP_txt = Named<Text>("exp_AI") ?? AI_EXP_txt;
        icona_dot_burn = GameObject.Find("Icona dot burn1");
        CD_burn1 = Named<Text>("CD dot burn1");
        icona_dot_burn2 = GameObject.Find("Icona dot burn2");
        CD_burn2 = Named<Text>("CD dot burn2");
        icona_speed_bonus = GameObject.Find("Icona speed_bonus");
        CD_speed_bonus = Named<Text>("CD speed_bonus");
        icona_dot_burn?.SetActive(false);
        icona_dot_burn2?.SetActive(false);
        icona_speed_bonus?.SetActive(false);
    }

    /// <summary>Canvas units each planet of a two-player level stands beside the spawn point.</summary>
    public const float SpawnApart = 90f;

    /// <summary>
    /// Where this planet starts: the spawn point, or in a two-player level beside it, the host's planet on the left
    /// and the client's on the right on both screens, so neither hides the other.
    /// </summary>
    public Vector3? SpawnPoint()
    {
        if (GameObject.Find(SpawnName) is not { } spawn) return null;
        var at = spawn.Transform.LocalPosition;
        var session = NetSession.Current;
        if (!session.IsServerActive && !session.IsClientActive || session.IsLoneHost) return at;
        // On the host its own planet is the host's; on the client the partner is.
        var hosts = IsServer == IsLocal;
        return at with { X = at.X + (hosts ? -SpawnApart : SpawnApart) };
    }

    private void PlaceOnHud()
    {
        if (GameObject.Find(HudCanvasName) is { } hud) transform.SetParent(hud.Transform, false);
        if (SpawnPoint() is { } at) transform.LocalPosition = at;
        var type = TypeOfThis;
        var (sprite, scale) = type switch
        {
            PlanetTypes.EmptyVoid => ("Player/empty void", 0.74f),
            PlanetTypes.EyeOfGroll => ("Player/eye of groll", 0.9f),
            PlanetTypes.CorruptedEarth => ("Player/corrupted earth", 0.72f),
            _ => ((string?)null, 1f),
        };
        if (sprite == null || Player == null) return;
        if (Player.GetComponent<Image>() is { } image) image.sprite = Assets.LoadSprite(sprite);
        Player.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    private void ShowBars(string type)
    {
        if (HP_image?.transform.Parent is { } bar) bar.GameObject.SetActive(true);
        if (type == PlanetTypes.EmptyVoid) MANA_back?.SetActive(true);
        else ENERGY_back?.SetActive(true);
    }

    /// <summary>The partner's loaders on "Main Camera", with its ID and match pass: all three on the host, the abilities on a client.</summary>
    private void StartPartnerLoaders()
    {
        if (GameObject.Find("Main Camera") is not { } cam) return;
        if (IsServer)
        {
            cam.GetComponent<Get_Stats_P2>()?.START_STATS_2(ID2, pass2);
            cam.GetComponent<Check_Equip_P2>()?.START_CHECK_EQUIP(ID2, pass2);
        }
        cam.GetComponent<check_abilities_P2>()?.START_CHECK(ID2, pass2);
    }

    // ---- restart ----

    public void Restart_Player()
    {
        restart = true;
        isAlive = true;
        StopAllCoroutines();
        if (GetComponent<BounceAnimation>() is { } bounce)
        {
            bounce.StopAllCoroutines();
            bounce.StartCoroutine("Bounce");
        }
        SetBodyShown(true);
        ResetBoolCheckers();
        // Both copies of a planet end their ability timelines; the own one also resets its bar.
        GetComponent<IRespawnedController>()?.Respawn();
        if (IsLocal)
        {
            if (AI_EXP_txt != null) AI_EXP_txt.text = "";
            if (OwnType == PlanetTypes.CorruptedEarth && GetComponent<combo_points>() is { } combo) combo.Reset();
        }
        if (ID2.Length > 0) StartPartnerLoaders();
        if (GameObject.Find("Main Camera") is { } cam)
        {
            cam.GetComponent<Get_Stats>()?.StartCoroutine("Gette_Stats");
            cam.GetComponent<check_abilities>()?.StartCoroutine("Check_Abilities");
            cam.GetComponent<Check_Equip>()?.StartCoroutine("Check_Equip_Online");
            cam.GetComponent<Get_Score>()?.Begin();
            cam.GetComponent<Get_Level>()?.Begin();
        }
        StartCoroutine(nameof(Start_Now));
    }

    public void ResetBoolCheckers()
    {
        speed_bonus = false;
        main_v = hidden_p = hidden_r = dark_intent = soulstorm = buff_energy = crit_buff = evasion = combined_str = false;
        speed = translation = resizing = shield_block = vendetta = buff_hp = buff_dmg = false;
        Networkspace_barrier_wait_time = 14;
        Networkspace_barrier_bool = false;
        Networkimmune_open_portal = false;
        Networkavatar_bool = false;
        Networkcharge_bool = false;
        Networkdark_cond_bool = false;
    }

    private void SetBodyShown(bool shown)
    {
        if (Player == null) return;
        if (Player.GetComponent<Image>() is { } image) image.enabled = shown;
        if (Player.GetComponent<CircleCollider2D>() is { } circle) circle.enabled = shown;
    }

    /// <summary>The planet dies: it keeps its object, which the level managers read through <see cref="isAlive"/>.</summary>
    private void Die()
    {
        HP = 0;
        if (HP_text != null) HP_text.text = "0";
        if (HP_image != null) HP_image.fillAmount = 0;
        isAlive = false;
        online = false;
        shownHp = float.NaN;
        SetBodyShown(false);
    }
}
