using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.player;

/// <summary>
/// The stat sheet of "InfoPlanet": the planet's ten totals, the free stat points and the eight stats a point buys.
/// Nothing is posted or mirrored into the STATS_ keys until a whole read of the sheet has landed; until then the
/// buttons stay hidden and the reads retry. Spends queue: each goes to our server after the last one's reply, so
/// quick taps all land; a refusal or a lost reply drops what is queued, reads the points and values back (the server's
/// count always wins) and says so.
/// </summary>
public sealed class StatsUpgrade : Component
{
    public const float RefreshPeriod = 2f, RetryPeriod = 2f, LabelSeconds = 0.6f, ResetWait = 1f;
    public static readonly Color EmptyVoidBlue = Color.FromBytes(2, 128, 255);

    public int StatsPoints;
    public Text? StatsPoints_text;
    /// <summary>The last draw of a spend, 0 to 9.</summary>
    public int RNG;
    public GameObject? Upgrade_objHP, Upgrade_objSpeed, Upgrade_objMana, Upgrade_objDef, Upgrade_objStr, Upgrade_objCele, Upgrade_objDodge, Upgrade_objCrit;
    public Text? HP_txt, HP_txt1, Reg_HP_txt, Speed_txt, Speed_txt1, Mana_txt, Mana_txt1, Reg_Mana_txt, Def_txt, Def_txt1, Str_txt, Str_txt1;
    public Text? Cele_txt, Cele_txt1, Dodge_txt, Dodge_txt1, Res_fuoco_txt, Crit_txt, Crit_txt1;
    /// <summary>The animated "+n" labels of health, speed, energy, defence, strength, celerity, dodge and crit.</summary>
    public Text?[] Anim = new Text?[8];

    public string TipoPianeta = "";
    /// <summary>The four layers: base of the type, bought on this sheet, talent ranks, equipped items.</summary>
    public StatLayer Base, Bought, Talent;
    public ItemBonus Items;

    /// <summary>The spends not yet answered, the one on its way first: the stat and the value it asks for.</summary>
    private readonly Queue<(UpgradableStat Up, double Value)> pending = new();
    private bool sending;
    /// <summary>Counts the spends made and answered: a refresh read that overlapped one is not taken.</summary>
    private int spends;
    private bool pointsStale;

    public const string RefusedMessage = "Our server did not take that point: the sheet shows what it holds.";
    public const float MessageSeconds = 3f;
    /// <summary>Shown for a while after a spend did not land.</summary>
    public Text? spendMessage;

    /// <summary>The opening reads and a first refresh have landed: the sheet may post and mirror.</summary>
    public bool Ready { get; private set; }

    /// <summary>A reset is on its way.</summary>
    public bool Resetting { get; private set; }

    public bool IsPending(CampaignStat stat) => pending.Any(p => p.Up.Stat == stat);

    private bool Busy => sending || pending.Count > 0;

    public int Stats_HP => Bought.Hp;
    public float Stats_Reg_HP => Bought.RegHp;
    public float Stats_Speed => Bought.Speed;
    public int Stats_Mana => Bought.Energy;
    public int Stats_Reg_Mana => Bought.RegEnergy;
    public int Stats_Def => Bought.Def;
    public int Stats_Str => Bought.Str;
    public float Stats_Cele => Bought.Cele;
    public float Stats_Dodge => Bought.Dodge;
    public float Stats_Crit => Bought.Crit;

    public SheetTotals Totals => StatSheet.Totals(TipoPianeta, Base, Bought, Talent, Items);

    protected override void Start()
    {
        foreach (var missing in Missing()) World.Current.Log.Error($"InfoPlanet: {missing} is missing from the scene");
        StartCoroutine(Opening());
    }

    /// <summary>What the sheet indexes and the scene did not give: the eight buttons and their labels.</summary>
    public IEnumerable<string> Missing()
    {
        foreach (var stat in StatUpgrades.All)
            if (Button(stat.Stat) == null) yield return $"the upgrade button of {stat.ServerName}";
        if (Anim.Length != StatUpgrades.All.Count || Anim.Any(a => a == null)) yield return "an Anim label";
    }

    private IEnumerator Opening()
    {
        while (true)
        {
            var pass = new Pass(this, points: true);
            yield return pass.Run();
            if (pass.Complete) break;
            yield return new WaitForSeconds(RetryPeriod);
        }
        Derive();
        Ready = true;
        if (TipoPianeta == PlanetTypes.EmptyVoid)
            foreach (var t in new[] { Mana_txt1, Reg_Mana_txt })
                if (t != null) t.color = EmptyVoidBlue;
        StartCoroutine(PostRegeneration(true));
        StartCoroutine(PostRegeneration(false));
        StartCoroutine(Refresh());
    }

    /// <summary>Every 2 s, while nothing is on its way: bases, talents, items and the bought values again.</summary>
    private IEnumerator Refresh()
    {
        while (true)
        {
            yield return new WaitForSeconds(RefreshPeriod);
            if (Busy || Resetting) continue;
            yield return new Pass(this, points: pointsStale).Run();
        }
    }

    /// <summary>One read of the sheet; a read that fails keeps the last good value.</summary>
    private sealed class Pass
    {
        private readonly StatsUpgrade sheet;
        private readonly bool points;

        public Pass(StatsUpgrade sheet, bool points) => (this.sheet, this.points) = (sheet, points);

        public bool Complete { get; private set; }

        public IEnumerator Run()
        {
            var ok = true;
            var version = sheet.spends;
            var typeCall = CampaignServer.GetTipoPianeta();
            yield return typeCall;
            if (CampaignReads.TryPlanetType(typeCall, out var type))
            {
                sheet.TipoPianeta = type;
                Prefs.SetString(HubKeys.PlanetType, type);
            }
            else ok = false;
            if (sheet.TipoPianeta.Length == 0) yield break;
            if (points)
            {
                yield return sheet.ReadPoints(() => sheet.spends == version && !sheet.Busy);
                ok &= !sheet.pointsStale;
            }
            var bought = new BoughtStatRead();
            yield return PlanetDataReads.BoughtStats(CampaignAccount.Id, CampaignAccount.Password, bought);
            // A spend made while this read was out wins over it.
            if (sheet.spends == version && !sheet.Busy) sheet.Take(bought);
            ok &= bought.Read.Count == BoughtStats.All.Count;
            var trees = new IReadOnlyList<int>[3];
            for (var tree = 0; tree < 3; tree++)
            {
                var call = CampaignServer.Post(LevelEndpoints.Talents[tree]);
                yield return call;
                if (TalentReads.TryRanks(call, out var ranks)) trees[tree] = ranks;
                else ok = false;
            }
            if (trees.All(t => t != null)) sheet.Talent = TalentBonuses.Sum(sheet.TipoPianeta, trees[0], trees[1], trees[2]);
            // The equipped items as our server holds them, which is what it derives the regenerations from.
            var equip = CampaignServer.Post(PlanetDataEndpoints.GetEquipSlot);
            yield return equip;
            if (PlanetDataReads.Slots(equip, "Get_Equip_Slot") is { } slots)
            {
                SlotKeys.Store(SlotKeys.Equip, slots);
                sheet.Items = ItemCatalogue.Sum(slots);
            }
            else
            {
                ok = false;
                sheet.Items = ItemCatalogue.Sum(Enumerable.Range(1, 8).Select(n => (string?)Prefs.GetString(SlotKeys.Of(SlotKeys.Equip, n))).ToList());
            }
            var baseReads = new BaseStatReads(sheet.TipoPianeta);
            yield return baseReads.Run();
            if (baseReads.Result is { } b) sheet.Base = DerivedRegeneration.Layer(b);
            else ok = false;
            Complete = ok;
        }
    }

    /// <summary>The free points; a failed read keeps the count and marks it for the next refresh.</summary>
    private IEnumerator ReadPoints(Func<bool>? stillCurrent = null)
    {
        var call = CampaignServer.Post(StatSheetEndpoints.GetStatsPoints);
        yield return call;
        if (stillCurrent != null && !stillCurrent()) yield break;
        if (!call.Failed && ServerReply.TryInt(call.Text, out var n) && n >= 0)
        {
            StatsPoints = n;
            pointsStale = false;
        }
        else
        {
            pointsStale = true;
            PlanetDataReads.Warn($"Get_Stats_Points: {PlanetDataReads.Describe(call)}; the count is kept");
        }
    }

    /// <summary>Takes the values a read brought, except those of a stat whose spend is on its way.</summary>
    private void Take(BoughtStatRead read)
    {
        foreach (var stat in read.Read)
            if (!IsPending(stat)) Bought = BoughtStats.With(Bought, stat, BoughtStats.Get(read.Values, stat));
    }

    private void Derive()
    {
        var (health, energy) = DerivedRegeneration.Of(Base, Bought, Talent, Items);
        Bought = Bought with { RegHp = health, RegEnergy = energy };
    }

    protected override void Update()
    {
        foreach (var stat in StatUpgrades.All)
            Button(stat.Stat)?.SetActive(Ready && !Resetting && StatsPoints > 0);
        if (!Ready) return;
        Labels();
        Derive();
        Mirror();
    }

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Labels()
    {
        var t = Totals;
        var empty = TipoPianeta == PlanetTypes.EmptyVoid;
        Set(StatsPoints_text, N(StatsPoints));
        Pair(HP_txt, HP_txt1, "HP: ", N(t.Hp));
        Pair(Speed_txt, Speed_txt1, "Speed: ", N(t.Speed));
        Pair(Mana_txt, Mana_txt1, empty ? "Mana: " : "Energy: ", N(t.Energy));
        Pair(Def_txt, Def_txt1, "Def: ", N(t.Def));
        Pair(Str_txt, Str_txt1, "Str: ", N(t.Str));
        Pair(Cele_txt, Cele_txt1, "Cele: ", N(t.Cele));
        Pair(Dodge_txt, Dodge_txt1, "Dodge: ", N(t.Dodge));
        Pair(Crit_txt, Crit_txt1, "Crit: ", N(t.Crit));
        if (t.FireRes > 0) Set(Res_fuoco_txt, "Fire Res: " + N(t.FireRes));
        Set(Reg_HP_txt, "Reg HP: " + N(t.RegHp));
        Set(Reg_Mana_txt, (empty ? "Reg Mana: " : "Reg Energy: ") + N(t.RegEnergy));
    }

    private static void Pair(Text? plain, Text? captioned, string caption, string value)
    {
        Set(plain, value);
        Set(captioned, caption + value);
    }

    private static void Set(Text? t, string text)
    {
        if (t != null && t.text != text) t.text = text;
    }

    /// <summary>The bought layer into the STATS_ keys the next level reads.</summary>
    private void Mirror()
    {
        var v = StatRounding.ForStore(Bought, BoughtWriter.StatSheet);
        foreach (var stat in BoughtStats.All)
        {
            var value = BoughtStats.Get(v, stat.Stat);
            if (stat.Integer || stat.Stat == CampaignStat.HealthRegen)
            {
                if (Prefs.GetInt(stat.Key) != (int)value || !Prefs.HasKey(stat.Key)) Prefs.SetInt(stat.Key, (int)value);
            }
            else if (Prefs.GetFloat(stat.Key) != value || !Prefs.HasKey(stat.Key)) Prefs.SetFloat(stat.Key, value);
        }
    }

    public GameObject? Button(CampaignStat stat) => stat switch
    {
        CampaignStat.Health => Upgrade_objHP,
        CampaignStat.Speed => Upgrade_objSpeed,
        CampaignStat.Energy => Upgrade_objMana,
        CampaignStat.Defence => Upgrade_objDef,
        CampaignStat.Strength => Upgrade_objStr,
        CampaignStat.Celerity => Upgrade_objCele,
        CampaignStat.Dodge => Upgrade_objDodge,
        CampaignStat.Crit => Upgrade_objCrit,
        _ => null,
    };

    public void UpgradeHP() => Upgrade(CampaignStat.Health);
    public void UpgradeSpeed() => Upgrade(CampaignStat.Speed);
    public void UpgradeMana() => Upgrade(CampaignStat.Energy);
    public void UpgradeDef() => Upgrade(CampaignStat.Defence);
    public void UpgradeStr() => Upgrade(CampaignStat.Strength);
    public void UpgradeCele() => Upgrade(CampaignStat.Celerity);
    public void UpgradeDodge() => Upgrade(CampaignStat.Dodge);
    public void UpgradeCrit() => Upgrade(CampaignStat.Crit);

    /// <summary>Spends one point on <paramref name="stat"/>: a draw of 0–9 picks the step; it queues for our server, which checks it.</summary>
    public void Upgrade(CampaignStat stat)
    {
        if (!Ready || Resetting || StatsPoints <= 0) return;
        var up = StatUpgrades.Of(stat);
        var index = StatUpgrades.All.ToList().IndexOf(up);
        RNG = World.Current.Random.Range(0, StatUpgrades.MaxDraw);
        var step = up.StepFor(RNG);
        var value = up.Keep(BoughtStats.Get(Bought, stat) + step.Amount);
        Bought = BoughtStats.With(Bought, stat, (float)value);
        if (Anim[index] is { } label)
        {
            label.text = step.Shown;
            label.gameObject.GetComponent<Animator>()?.SetTrigger("FadeOUT");
        }
        StatsPoints--;
        pending.Enqueue((up, value));
        spends++;
        StartCoroutine(Leave_Animations());
        if (!sending) StartCoroutine(Send());
    }

    /// <summary>The queued spends, one at a time, each after the last one's reply.</summary>
    private IEnumerator Send()
    {
        sending = true;
        // A tap while the count is posted queues one more: the loop takes it too.
        while (pending.Count > 0)
        {
            var (up, value) = pending.Peek();
            var call = CampaignServer.Post(StatSheetEndpoints.Update(up.ServerName), (up.Field, up.Text(value)));
            yield return call;
            if (!call.Is(CampaignReplies.Done))
            {
                PlanetDataReads.Warn($"{up.UpdateFunction}: {(call.Failed ? PlanetDataReads.Describe(call) : "refused")}; the points and values are read again");
                // What was queued built on this one: all of it goes, and the sheet shows our server's values.
                yield return ReadBack();
                pending.Clear();
                spends++;
                StartCoroutine(ShowRefusal());
                sending = false;
                yield break;
            }
            if (up.Stat == CampaignStat.Health) yield return PostRegeneration(true);
            if (up.Stat == CampaignStat.Energy) yield return PostRegeneration(false);
            pending.Dequeue();
            spends++;
            if (pending.Count == 0) yield return Apply_Punti_Stats_Online();
        }
        sending = false;
    }

    private IEnumerator ShowRefusal()
    {
        if (spendMessage == null) yield break;
        spendMessage.text = RefusedMessage;
        spendMessage.gameObject.SetActive(true);
        yield return new WaitForSeconds(MessageSeconds);
        spendMessage.gameObject.SetActive(false);
    }

    /// <summary>Our server's points and bought values, over what this device holds.</summary>
    private IEnumerator ReadBack()
    {
        yield return ReadPoints();
        var read = new BoughtStatRead();
        yield return PlanetDataReads.BoughtStats(CampaignAccount.Id, CampaignAccount.Password, read);
        foreach (var stat in read.Read) Bought = BoughtStats.With(Bought, stat, BoughtStats.Get(read.Values, stat));
        foreach (var (up, _) in pending.ToList())
            if (!read.Has(up.Stat)) PlanetDataReads.Warn($"{up.Stat}: not read back; the next refresh reads it");
    }

    /// <summary>The count after a spend: our server only says whether it agrees; when it does not, its count is read.</summary>
    private IEnumerator Apply_Punti_Stats_Online()
    {
        var call = CampaignServer.Post(StatSheetEndpoints.UpdateStatsPoints, (StatSheetEndpoints.StatsPointsField, N(StatsPoints)));
        yield return call;
        if (!call.Is(CampaignReplies.Done) && pending.Count == 0) yield return ReadPoints();
    }

    /// <summary>Posts a regeneration as this sheet derives it; the server compares it with its own and stores nothing.</summary>
    private IEnumerator PostRegeneration(bool health)
    {
        Derive();
        var (path, field, value) = health
            ? (StatSheetEndpoints.UpdateRegHp, StatSheetEndpoints.RegHpField, (int)Bought.RegHp)
            : (StatSheetEndpoints.UpdateRegMana, StatSheetEndpoints.RegManaField, Bought.RegEnergy);
        var call = CampaignServer.Post(path, (field, N(value)));
        yield return call;
        if (!call.Is(CampaignReplies.Done))
            PlanetDataReads.Warn($"{path}: {(call.Failed ? PlanetDataReads.Describe(call) : "our server derives another value")} for {N(value)}");
    }

    private IEnumerator Leave_Animations()
    {
        yield return new WaitForSeconds(LabelSeconds);
        foreach (var label in Anim)
            if (label != null) label.text = "";
    }

    /// <summary>Gives every bought point back; refused while a spend is on its way.</summary>
    public void Reset_stats()
    {
        if (!Ready || Resetting || Busy) return;
        StartCoroutine(Reset_GO());
    }

    private IEnumerator Reset_GO()
    {
        Resetting = true;
        var call = CampaignServer.Post(StatSheetEndpoints.ResetStats);
        yield return call;
        if (!call.Is(CampaignReplies.Done)) PlanetDataReads.Warn($"Reset_Stats: {(call.Failed ? PlanetDataReads.Describe(call) : "refused")}; the sheet reads what our server holds");
        yield return new WaitForSeconds(ResetWait);
        yield return ReadBack();
        Resetting = false;
    }
}

/// <summary>The ten explanation panels of the stat sheet: one shows at a time, its control shows or hides it.</summary>
public sealed class STATS_PopUps : Component
{
    public GameObject? HP, Speed, MANA, DEF, STR, CELE, DODGE, CRIT, Reg_HP, Reg_Mana;

    private GameObject?[] All => new[] { HP, Speed, MANA, DEF, STR, CELE, DODGE, CRIT, Reg_HP, Reg_Mana };

    public void HP_popup() => Toggle(HP);
    public void Speed_popup() => Toggle(Speed);
    public void MANA_popup() => Toggle(MANA);
    public void DEF_popup() => Toggle(DEF);
    public void STR_popup() => Toggle(STR);
    public void CELE_popup() => Toggle(CELE);
    public void DODGE_popup() => Toggle(DODGE);
    public void CRIT_popup() => Toggle(CRIT);
    public void Reg_HP_popup() => Toggle(Reg_HP);
    public void Reg_MANA_popup() => Toggle(Reg_Mana);

    public void Reset_popup()
    {
        foreach (var p in All) p?.SetActive(false);
    }

    private void Toggle(GameObject? panel)
    {
        var show = panel != null && !panel.ActiveSelf;
        Reset_popup();
        if (show) panel!.SetActive(true);
    }
}

/// <summary>The stat sheet's general information panel.</summary>
public sealed class General_Info_Stats : Component
{
    public GameObject? General_Info;

    public void Start_General_Info() => General_Info?.SetActive(true);
    public void Leave_General_Info() => General_Info?.SetActive(false);
}
