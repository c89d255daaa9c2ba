/*
 * Runs one planet's stats, health and HUD on the local device. Awake names the object, binds the
 * HUD, then builds the stats from stored preferences, and Start picks the regeneration loop from
 * the type read there. Contacts, pick-ups, burns and regeneration change shared fields such as HP,
 * old_HP and the effect flags; Update turns these into clamped values, damage texts, HUD output
 * and the planet's destruction. Coroutines are started by name and take no arguments, so amounts
 * reach them through fields such as Vita_heal, set just before the start.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.player;

namespace Qel.Game.OnlineScriptsDef.older;

/// <summary>
/// The campaign's earlier single-player planet controller: stats from the settings store, its HUD, contact damage
/// with a dodge roll, pick-ups, regeneration, burns, a speed bonus, the barrier and the stun, all on this device.
/// Only dev scenes carry it.
/// </summary>
public sealed class DataLoader : Component, IDraggedPlanet
{
    public const float BurnStart = 6, SpeedBonusStart = 11, BarrierTime = 14;
    /// <summary>A burn hits as its countdown passes each of these.</summary>
    public static readonly IReadOnlyList<float> BurnMarks = Array.AsReadOnly(new[] { 4f, 2f, 0.01f });

    public GameObject? Player;
    public Text? score;
    public Text? HP_text, MANA_text, ENERGY_text;
    public Image? HP_image, MANA_image, ENERGY_image;
    public GameObject? MANA_back, ENERGY_back;
    public Text? Heal_ME, expUP, manaUP, danno_sub_txt, dodge_txt, AI_EXP_txt, space_barrier;
    public GameObject? space_barrier_oggetto;

    /// <summary>
    /// A burn runs while its flag is true, and BurnStep's result clears it. Setting the flag again
    /// during a burn changes nothing, since the countdown goes on from where it is.
    /// </summary>
    public bool dot_burn;
    public GameObject? dot_burn_obj, icona_dot_burn;
    public float dot_cooldown = BurnStart;
    public Text? CD_burn1;
    public bool dot_burn2;
    public GameObject? dot_burn2_obj, icona_dot_burn2;
    public float dot_cooldown2 = BurnStart;
    public Text? CD_burn2;
    public bool speed_bonus;
    public GameObject? speed_bonus_obj, icona_speed_bonus;
    public float speed_bonus_cooldown = SpeedBonusStart;
    public Text? CD_speed_bonus;

    /// <summary>
    /// Update reads HP below old_HP as damage, so healing and regeneration raise both by the same
    /// amount. From 80 and 80, a heal of 20 and a hit of 10 within one frame leave 90 against 100,
    /// shown as 10; raising HP alone would leave 90 against 80 and show nothing.
    /// </summary>
    public float HP, old_HP, HP_MAX, HP_no_race, race_HP, Reg_HP;
    public int MANA, MANA_MAX, ENERGY, ENERGY_MAX, Reg_MANA;
    public float Speed, CELE, DODGE, Crit;
    public int STR, DEF, RES_FUOCO;
    public float EXP;
    public int RNG_dodge;
    public float danno_subito;
    public float exp_from_AI;
    public int Coin_exp, Vita_heal;
    public float time_stay;
    public bool space_barrier_bool;
    public float space_barrier_wait_time = BarrierTime;
    public bool avatar_bool, charge_bool;
    public string scene = "";

    /// <summary>The planet type read when the stats were built.</summary>
    public string Type { get; private set; } = "";

    /// <summary>
    /// Tags whose own AI_stats set the damage in Touch. "Bonus_Planet" is not among them because
    /// its damage comes from the stats on its first child.
    /// </summary>
    private static readonly string[] DamageTags = { "Enemy1", "Enemy2", "Enemy3", "BOSS" };

    bool IDraggedPlanet.MayDrag => HP > 0;
    float IDraggedPlanet.Speed => Speed;

    protected override void Awake()
    {
        // The managers, backgrounds and pools find the local planet by this name.
        name = ManagerTolm.LocalName;
        // Needed before BuildStats, which dresses Player; the barrier countdown in Update also
        // runs only while Player exists.
        Player ??= gameObject;
        // Comes before BuildStats: this switches both bar backgrounds off, and BuildStats then
        // switches on the one the type uses. In the other order that one would end up hidden.
        BindHud();
        BuildStats();
    }

    protected override void Start()
    {
        StartCoroutine(nameof(HP_Reg));
        // Corrupted earth shows an energy bar, so it regains energy, as eye of groll does.
        StartCoroutine(UsesEnergy(Type) ? nameof(ENERGY_Reg) : nameof(MANA_Reg));
    }

    private static bool UsesEnergy(string type) => type is PlanetTypes.EyeOfGroll or PlanetTypes.CorruptedEarth;

    /// <summary>
    /// Null when the object or the component on it is missing, so a scene may lack any HUD part and
    /// the code that writes to the HUD checks for null.
    /// </summary>
    private static T? Named<T>(string objectName) where T : Component => GameObject.Find(objectName)?.GetComponent<T>();

    /// <summary>The HUD the level scene names, where the scene did not set it.</summary>
    private void BindHud()
    {
        score ??= Named<Text>(AI_stats.ScoreName);
        HP_text ??= Named<Text>("HP");
        MANA_text ??= Named<Text>("MANA");
        ENERGY_text ??= Named<Text>("ENERGY");
        HP_image ??= Named<Image>("Image HP");
        MANA_image ??= Named<Image>("Image MANA");
        ENERGY_image ??= Named<Image>("Image ENERGY");
        MANA_back ??= GameObject.Find("Image MANA back");
        ENERGY_back ??= GameObject.Find("Image ENERGY back");
        AI_EXP_txt ??= Named<Text>("exp_AI");
        icona_dot_burn ??= GameObject.Find("Icona dot burn1");
        CD_burn1 ??= Named<Text>("CD dot burn1");
        icona_dot_burn2 ??= GameObject.Find("Icona dot burn2");
        CD_burn2 ??= Named<Text>("CD dot burn2");
        icona_speed_bonus ??= GameObject.Find("Icona speed_bonus");
        CD_speed_bonus ??= Named<Text>("CD speed_bonus");
        MANA_back?.SetActive(false);
        ENERGY_back?.SetActive(false);
        foreach (var o in new[] { icona_dot_burn, icona_dot_burn2, icona_speed_bonus, dot_burn_obj, dot_burn2_obj, speed_bonus_obj }) o?.SetActive(false);
    }

    /// <summary>The planet's picture and scale per type; no stored text is joined into a path.</summary>
    public static readonly IReadOnlyDictionary<string, (string Sprite, float Scale)> Looks = new Dictionary<string, (string, float)>
    {
        [PlanetTypes.EmptyVoid] = ("Player/empty void", 0.74f),
        [PlanetTypes.EyeOfGroll] = ("Player/eye of groll", 0.9f),
        [PlanetTypes.CorruptedEarth] = ("Player/corrupted earth", 0.72f),
    };

    /// <summary>Dresses a planet picture for a type from a look table; another type leaves it as it is.</summary>
    public static void Dress(GameObject? picture, string type, IReadOnlyDictionary<string, (string Sprite, float Scale)> looks)
    {
        if (picture == null || !looks.TryGetValue(type, out var look)) return;
        if (picture.GetComponent<Image>() is { } image) image.sprite = Assets.LoadSprite(look.Sprite);
        picture.Transform.LocalScale = new Vector3(look.Scale, look.Scale, look.Scale);
    }

    private void BuildStats()
    {
        scene = World.Current.Scenes.ActiveSceneName;
        Type = Prefs.GetString("TipoPianeta");
        Dress(Player, Type, Looks);
        HP_MAX = Prefs.GetInt("HP");
        if (Type == PlanetTypes.EmptyVoid)
        {
            MANA_back?.SetActive(true);
            MANA = MANA_MAX = Prefs.GetInt("Mana");
        }
        else if (UsesEnergy(Type))
        {
            ENERGY_back?.SetActive(true);
            ENERGY_MAX += Prefs.GetInt("Energy");
            AddTalents(Type == PlanetTypes.EyeOfGroll ? StoredTalentBonuses.GrollReads : StoredTalentBonuses.EarthReads);
            AddSheetPoints();
        }
        // Applies to every type, and before the racial share is taken, so health from equipment
        // counts towards the 8 %.
        AddEquipment();
        if (Type == PlanetTypes.EyeOfGroll)
        {
            // The total without the share is kept apart because Update rebuilds HP_MAX from it. A
            // total of 250 gives a share of 20 and a maximum of 270.
            HP_no_race = HP_MAX;
            race_HP = RaceHp(HP_no_race);
            HP_MAX = HP_no_race + race_HP;
        }
        // Set after the last change to HP_MAX, so the planet starts full; equal values keep the
        // first Update from reporting damage.
        HP = old_HP = HP_MAX;
        ENERGY = ENERGY_MAX;
        // Talents, sheet points and equipment are added in stored units and scaled once here, so a
        // new source must be added above this line. A total of 5 becomes 0.5; the 0.2 of a speed
        // pick-up is added after scaling and is worth 2 stored points.
        Speed = (Speed + Prefs.GetFloat("Speed")) / 10;
        DEF += Prefs.GetInt("DEF");
        STR += Prefs.GetInt("STRENGHT");
        CELE += Prefs.GetFloat("CELERITA'");
        // Scaled to the dodge roll's range: a total of 5 becomes 50, which dodges on a roll of 50
        // or less.
        DODGE = (DODGE + Prefs.GetFloat("DODGE")) * 10;
        Crit += Prefs.GetFloat("CRIT");
    }

    /// <summary>Eye of groll's racial 8 % of health, to the nearest whole number, halves to the even one.</summary>
    public static float RaceHp(float withoutRace) => MathF.Round(withoutRace / 100 * 8, MidpointRounding.ToEven);

    private void AddTalents(IReadOnlyDictionary<OlderStat, BonusRead[]> reads)
    {
        foreach (var (stat, keys) in reads)
        {
            float sum = 0;
            // Each key is read with the getter for the type it is stored as, which the table gives
            // in AsInt.
            foreach (var k in keys) sum += k.AsInt ? Prefs.GetInt(k.Key) : Prefs.GetFloat(k.Key);
            switch (stat)
            {
                case OlderStat.HP_MAX: HP_MAX += sum; break;
                case OlderStat.Reg_HP: Reg_HP += sum; break;
                // Whole-number stats drop the fraction after the keys are summed, not key by key:
                // two bonuses of 0.5 give 1, and a sum of 2.7 gives 2.
                case OlderStat.DEF: DEF += (int)sum; break;
                case OlderStat.EXP: EXP += sum; break;
                case OlderStat.ENERGY_MAX: ENERGY_MAX += (int)sum; break;
                case OlderStat.Speed: Speed += sum; break;
                case OlderStat.STR: STR += (int)sum; break;
                case OlderStat.CELE: CELE += sum; break;
                case OlderStat.DODGE: DODGE += sum; break;
                case OlderStat.Crit: Crit += sum; break;
            }
        }
    }

    private void AddSheetPoints()
    {
        HP_MAX += Prefs.GetInt("STATS_HP");
        Reg_HP += Prefs.GetInt("STATS_REG_HP");
        Speed += Prefs.GetFloat("STATS_SPEED");
        // The sheet's mana points feed energy here, and the next line's regeneration is what
        // ENERGY_Reg adds each second; only the types that use energy reach this method.
        ENERGY_MAX += Prefs.GetInt("STATS_MANA");
        Reg_MANA += Prefs.GetInt("STATS_REG_MANA");
        DEF += Prefs.GetInt("STATS_DEF");
        STR += Prefs.GetInt("STATS_STR");
        CELE += Prefs.GetFloat("STATS_CELE");
        DODGE += Prefs.GetFloat("STATS_DODGE");
        Crit += Prefs.GetFloat("STATS_CRIT");
    }

    private void AddEquipment()
    {
        var slots = new string?[ItemCatalogue.SlotCount];
        // Slot keys count from 1 while the array counts from 0, so index 0 reads "Equip_Slot1".
        for (var n = 0; n < slots.Length; n++) slots[n] = Prefs.GetString("Equip_Slot" + (n + 1));
        var b = ItemCatalogue.Sum(slots);
        HP_MAX += b.HpMax;
        ENERGY_MAX += b.EnergyMax;
        STR += b.Str;
        DEF += b.Def;
        CELE += b.Cele;
        DODGE += b.Dodge;
        Speed += b.Speed;
        RES_FUOCO += b.ResFuoco;
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (Type == PlanetTypes.EyeOfGroll)
        {
            // Recomputed each frame, so for this type a change written to HP_MAX is overwritten; a
            // lasting one has to go into HP_no_race.
            race_HP = RaceHp(HP_no_race);
            HP_MAX = HP_no_race + race_HP;
        }
        // Both are capped before they are compared. At 100 of 100, a heal of 10 makes both 110;
        // capping HP alone would leave 100 against 110 and show 10 damage that never happened.
        HP = MathF.Min(HP, HP_MAX);
        old_HP = MathF.Min(old_HP, HP_MAX);
        // Death is decided only here, so a heal that arrives between a fatal hit and this check
        // can still bring HP above 0.
        if (HP <= 0)
        {
            HP = 0;
            if (HP_text != null) HP_text.text = "0";
            if (HP_image != null) HP_image.fillAmount = 0;
            GameObject.Destroy(gameObject);
            return;
        }
        if (HP < old_HP)
        {
            // The gap holds everything lost since the last comparison, so several hits within one
            // frame appear as one total.
            danno_subito = old_HP - HP;
            StartCoroutine(nameof(DANNEGGIATO));
            StartCoroutine(nameof(DANNO_SUB));
            old_HP = HP;
        }
        // Regeneration and bonuses add without looking at the maximum; the excess is cut here. The
        // inner Max keeps the upper bound from falling below 0, which would make Clamp throw.
        MANA = Math.Clamp(MANA, 0, Math.Max(0, MANA_MAX));
        ENERGY = Math.Clamp(ENERGY, 0, Math.Max(0, ENERGY_MAX));
        Hud();
        var dt = Time.DeltaTime;
        // Burns run after the damage comparison, so their loss is shown, and can kill, on the next
        // frame.
        if (dot_burn) dot_burn = BurnStep(ref dot_cooldown, dt, ManagerTolm.BurnDamage, CD_burn1, dot_burn_obj, icona_dot_burn);
        if (dot_burn2) dot_burn2 = BurnStep(ref dot_cooldown2, dt, ManagerTolm.Burn2Damage, CD_burn2, dot_burn2_obj, icona_dot_burn2);
        if (speed_bonus) SpeedBonusStep(dt);
        if (space_barrier_bool && Player != null && !Player.IsDestroyed) BarrierStep(dt);
    }

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    private void Hud()
    {
        if (HP_text != null) HP_text.text = Number(HP);
        if (HP_image != null) HP_image.fillAmount = HP_MAX > 0 ? HP / HP_MAX : 0;
        if (Type != PlanetTypes.EyeOfGroll)
        {
            if (MANA_text != null) MANA_text.text = MANA.ToString(CultureInfo.InvariantCulture);
            if (MANA_image != null) MANA_image.fillAmount = MANA_MAX > 0 ? (float)MANA / MANA_MAX : 0;
        }
        if (UsesEnergy(Type))
        {
            if (ENERGY_text != null) ENERGY_text.text = ENERGY.ToString(CultureInfo.InvariantCulture);
            if (ENERGY_image != null) ENERGY_image.fillAmount = ENERGY_MAX > 0 ? (float)ENERGY / ENERGY_MAX : 0;
        }
    }

    /// <summary>
    /// One frame of a burn: it hits as its countdown passes each mark, whatever the frame time, and a fire resistance
    /// above the damage makes the hit harmless. False once it has burnt out.
    /// </summary>
    private bool BurnStep(ref float cooldown, float dt, int perHit, Text? countdown, GameObject? effect, GameObject? icon)
    {
        var before = cooldown;
        cooldown -= dt;
        if (countdown != null) countdown.text = Number(MathF.Round(cooldown));
        if (cooldown > 5.8f)
        {
            effect?.SetActive(true);
            icon?.SetActive(true);
        }
        // Comparing the values before and after the step makes each mark count once. Going from
        // 4.2 to 3.7 passes 4 and hits once; a long frame from 4.5 to 1.5 passes 4 and 2 and hits
        // twice.
        foreach (var mark in BurnMarks)
            if (before > mark && cooldown <= mark) HP -= ManagerTolm.BurnLoss(perHit, RES_FUOCO);
        // The last mark lies just above 0, so it has been passed by the time the countdown ends
        // and the final hit is not lost.
        if (cooldown > 0) return true;
        effect?.SetActive(false);
        icon?.SetActive(false);
        // Refilled at the end, so the next burn only needs its flag set.
        cooldown = BurnStart;
        return false;
    }

    private void SpeedBonusStep(float dt)
    {
        speed_bonus_cooldown -= dt;
        if (CD_speed_bonus != null) CD_speed_bonus.text = Number(MathF.Round(speed_bonus_cooldown));
        if (speed_bonus_cooldown > 10.8f)
        {
            speed_bonus_obj?.SetActive(true);
            icona_speed_bonus?.SetActive(true);
        }
        if (speed_bonus_cooldown > 0) return;
        speed_bonus = false;
        speed_bonus_obj?.SetActive(false);
        icona_speed_bonus?.SetActive(false);
        speed_bonus_cooldown = SpeedBonusStart;
        // Takes back the 0.2 that Speed_Me_Bitch added; the two amounts must stay equal or the
        // speed drifts with each bonus.
        Speed -= 0.2f;
    }

    private void BarrierStep(float dt)
    {
        // The full time marks a barrier not yet begun. The exact comparison holds because the
        // field is set from this same constant, and the first countdown step moves it off that
        // value, so the start runs once per barrier.
        if (space_barrier_wait_time == BarrierTime) StartCoroutine(nameof(SpaceBarrier));
        if (space_barrier_wait_time > 0) space_barrier_wait_time -= dt;
        else
        {
            space_barrier_wait_time = BarrierTime;
            space_barrier_oggetto?.SetActive(false);
            space_barrier_bool = false;
        }
    }

    // ---- contacts ----

    private bool Protected => space_barrier_bool || avatar_bool || charge_bool;

    protected override void OnCollisionEnter2D(Collision2D collision) => Touch(collision.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var o = other.gameObject;
        // A boss trigger is settled here without Touch or Hit: only the dodge roll and plain
        // defence count. Damage 30 against defence 12 takes 18; defence equal or higher takes
        // nothing, so the subtraction cannot heal.
        if (o.Tag == "BOSS" && o.GetComponent<AI_stats>() is { } boss)
        {
            if (Dodged()) StartCoroutine(nameof(Collision_DODGE));
            else if (DEF < boss.DANNO) HP -= boss.DANNO - DEF;
            return;
        }
        Touch(o);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        // One timer serves all triggers. After 3 s the boss being touched hits again, dodge roll
        // included, and the count restarts whether or not the hit lands; leaving a trigger also
        // resets it.
        time_stay += Time.FixedDeltaTime;
        if (time_stay >= 3 && other.gameObject.Tag == "BOSS" && other.gameObject.GetComponent<AI_stats>() is { } boss)
        {
            Hit(boss);
            time_stay = 0;
        }
    }

    protected override void OnTriggerExit2D(Collider2D other) => time_stay = 0;

    /// <summary>A contact: damage unless protected, then the pick-up whatever the protections.</summary>
    public void Touch(GameObject other)
    {
        var tag = other.Tag;
        if (!Protected && other.GetComponent<AI_stats>() is { } stats)
        {
            // Other tags leave the rule null and do no harm, even when the object carries
            // AI_stats.
            var rule = Array.IndexOf(DamageTags, tag) >= 0 ? stats
                : tag == "Bonus_Planet" && other.Transform.ChildCount > 0 ? other.Transform.GetChild(0).GameObject.GetComponent<AI_stats>() : null;
            if (rule != null) Hit(rule);
        }
        // Zero or less means the tag is not a healing one and the test moves on, so one contact
        // gives at most one kind of pick-up.
        if (ManagerTolm.HealOf(tag) is > 0 and var heal)
        {
            Vita_heal = heal;
            StartCoroutine(nameof(Heal_Me_Bitch));
        }
        else if (tag == "Speed") StartCoroutine(nameof(Speed_Me_Bitch));
        else if (tag == "Cassa")
        {
            // A second pick-up during a barrier starts the full time again rather than adding to
            // it.
            space_barrier_wait_time = BarrierTime;
            space_barrier_bool = true;
        }
        else if (ManagerTolm.CoinOf(tag) is > 0 and var coin)
        {
            Coin_exp = coin;
            StartCoroutine(nameof(Coin_UP));
        }
    }

    private bool Dodged()
    {
        RNG_dodge = Rand.Range(1, 1000);
        return DODGE >= RNG_dodge;
    }

    /// <summary>One hit: a dodge roll, then damage less defence (and less fire resistance for a fire attacker).</summary>
    public void Hit(AI_stats enemy)
    {
        if (Dodged())
        {
            StartCoroutine(nameof(Collision_DODGE));
            return;
        }
        HP -= ManagerTolm.ContactLoss(enemy.DANNO, enemy.Category, DEF, RES_FUOCO);
    }

    // ---- regeneration and timed texts ----

    private IEnumerator HP_Reg()
    {
        // Runs at once and then restarts itself every second.
        HP += Reg_HP;
        old_HP += Reg_HP;
        yield return new WaitForSeconds(1f);
        StartCoroutine(nameof(HP_Reg));
    }

    private IEnumerator ENERGY_Reg()
    {
        ENERGY += Reg_MANA;
        yield return new WaitForSeconds(1f);
        StartCoroutine(nameof(ENERGY_Reg));
    }

    private IEnumerator MANA_Reg()
    {
        MANA += Reg_MANA;
        yield return new WaitForSeconds(1f);
        StartCoroutine(nameof(MANA_Reg));
    }

    private static IEnumerator Floating(Text? label, string text, string trigger = "FadeOUT", float wait = ManagerTolm.FloatingSeconds)
    {
        ManagerTolm.Float(label, text, trigger);
        yield return new WaitForSeconds(wait);
        ManagerTolm.Clear(label);
    }

    private static string Plus(float v) => "+" + Number(v);

    private IEnumerator Heal_Me_Bitch()
    {
        // This method is no iterator: the heal is applied and the text built when it is called,
        // and only the label's timing is left to Floating. A later change to Vita_heal does not
        // alter a text already shown.
        HP += Vita_heal;
        old_HP += Vita_heal;
        return Floating(Heal_ME, Plus(Vita_heal));
    }

    private IEnumerator Speed_Me_Bitch()
    {
        // While the bonus icon is on, another pick-up adds no speed, because SpeedBonusStep takes
        // 0.2 back only once.
        if (icona_speed_bonus == null || !icona_speed_bonus.ActiveSelf) Speed += 0.2f;
        return Floating(Heal_ME, "Speed");
    }

    private IEnumerator Coin_UP()
    {
        ManagerTolm.AddLevelExp(score, Coin_exp, boss: false);
        return Floating(expUP, Plus(Coin_exp));
    }

    private IEnumerator Bonus_Albero()
    {
        HP += 110;
        old_HP += 110;
        return Floating(Heal_ME, "+110");
    }

    private IEnumerator Bonus_Mana()
    {
        ENERGY += 80;
        return Floating(manaUP, "+80");
    }

    private IEnumerator Bonus_Exp()
    {
        ManagerTolm.AddLevelExp(score, 11, boss: scene == "Maeritios");
        return Floating(expUP, "+11");
    }

    private IEnumerator DANNO_SUB() => Floating(danno_sub_txt, "-" + Number(danno_subito));
    private IEnumerator Collision_DODGE() => Floating(dodge_txt, "DODGE", "Dodge");
    private IEnumerator Enemy_EXP() => Floating(AI_EXP_txt, Plus(exp_from_AI), "exp_AI");

    private IEnumerator SpaceBarrier()
    {
        // Switched on here and off by BarrierStep, so the object lasts as long as the barrier
        // while the text goes after 1 s.
        space_barrier_oggetto?.SetActive(true);
        return Floating(space_barrier, "Space Barrier", "Space_Barrier", 1f);
    }

    private IEnumerator DANNEGGIATO()
    {
        var image = GetComponent<Image>();
        if (image != null) image.color = Color.Red;
        yield return new WaitForSeconds(0.11f);
        if (image != null) image.color = Color.White;
    }

    private IEnumerator STUN() => ManagerTolm.Stunned(Heal_ME, GetComponent<player.DragTouchPlayer>());
}
