using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// The two-player ability controller, one on each planet, so each device holds two: the one on "Player" binds the
/// HUD bar and casts, the one on "Player2" is where the partner's casts play out here. A tap runs the single-player
/// gate, pays (the host directly, a client through the host), counts the slot down and sends the ability's command;
/// the host checks a client's command, charges and relays the remote call, and every peer runs the single-player
/// body on its copy of the caster's controller. Stats change on the host only. The message table is built from the
/// dispatch table under the deriving class's own name.
/// </summary>
public abstract partial class NetAbilityController<TSelf> : NetBehaviour, IAbilityCaster, INetworkedCaster, ITwoPlayerBar, IRespawnedController
    where TSelf : NetAbilityController<TSelf>
{
    public const int Slots = AbilityBar.Slots;
    public const float StartDelay = 30f, Tick = AbilityBar.Tick, RespawnCountdown = 4f;
    /// <summary>How long a client holds an unconfirmed payment against its energy, in real seconds.</summary>
    public const float DebitLimit = 2f;
    public const string ExternalOwn = "Abilità esterne", ExternalPartner = "Abilità esterne2", IconsName = "Icone";
    public const int BerserkerIcon = 7, TextsChild = 0, ManaUpChild = 3, ShieldTextChild = 5;

    public static readonly IReadOnlyList<IReadOnlyList<string>> ExternalGroups = new[]
    {
        new[] { "LA" },
        new[] { "explosive_shot", "time_c", "multi_s", "bomb", "obscure_wave" },
        new[] { "open_portal", "dark_shots", "darken_copy", "arigoth", "ball_evil" },
    };

    protected abstract NetMessages<TSelf> Messages { get; }
    /// <summary>A slot's countdown steps while above this; at or below it the slot is ready.</summary>
    protected virtual float CooldownEnd => 0.2f;
    /// <summary>Whether the bodies of a planet type are cast over the network yet; the gate refuses the others.</summary>
    protected abstract bool CastsType(string type);
    /// <summary>The networked abilities this controller sends, by (type, id); the message table is built from them.</summary>
    protected virtual IReadOnlyList<NetAbilityTable.Entry> Entries => NetAbilityTable.All;
    /// <summary>The bar of the level when the test setting names none.</summary>
    protected virtual int[] DefaultBar() => NetAbilityTable.DefaultBar();
    /// <summary>Whether the binding copies the costs out of the texts and saves costs and cooldowns for a respawn.</summary>
    protected virtual bool KeepsSavedCopies => true;
    /// <summary>Whether the binding makes this planet the thrown axe's owner.</summary>
    protected virtual bool SetsEffectOwners => true;
    /// <summary>The HUD icon bar this copy binds its icons from.</summary>
    protected virtual string IconBarName => IconsName;

    protected TSelf Self => (TSelf)this;

    /// <summary>The five slots: their look, lengths and countdowns.</summary>
    public AbilityBar Hud => hud ??= AbilityBar.Beside(this, CooldownEnd);
    private AbilityBar? hud;

    public GameObject? Player, Player2;
    public Image?[] skill => Hud.skill;
    public GameObject?[] Ability => Hud.Ability;
    public Text?[] skill_text => Hud.skill_text;
    public Text?[] CD_text => Hud.CD_text;
    public Text?[] MANA_text => Hud.MANA_text;
    public GameObject?[] HALO => Hud.HALO;
    public GameObject?[] Cube => Hud.Cube;
    public float[] CD => Hud.CD;
    public float[] CD_temp => Hud.CD_temp;
    public readonly int[] mana = new int[Slots];
    public readonly float[] cdOld = new float[Slots];
    public readonly int[] manaOld = new int[Slots];
    /// <summary>Whether a slot's countdown runs: a counting slot is never ready, even from a respawn's 4 s.</summary>
    public bool[] cooling => Hud.cooling;

    public GameObject? icone, berserker;
    public Text? berserker_cd, Shield_block_txt, manaUp_blu;
    public float temp_berserker_cd;

    public AbilityEffects Effects { get; private set; } = new();
    public TimedBuffs Buffs { get; private set; } = new();
    public AbilityDispatch Dispatch { get; } = AbilityDispatch.Built();
    Text? IAbilityCaster.ShieldText => Shield_block_txt;

    private int[] bar = NetAbilityTable.DefaultBar();
    /// <summary>The ids of the level's bar, from the test setting (default 13 to 17); the stored bar is never written.</summary>
    public IReadOnlyList<int> Bar => bar;

    /// <summary>Bound 30 s after the start; a respawn cannot stop it, as it counts in the frame, not in a routine.</summary>
    public bool Bound { get; private set; }
    private float waited;
    private bool inTwoPlayerLevel;
    private Routine? berserkerCountdown;

    protected override void Awake()
    {
        bar = NetAbilityTable.ParseBar(gameObject.World.Config.Get(NetAbilityTable.BarSetting, ""), DefaultBar());
        inTwoPlayerLevel = SavedAbilityBar.IsTwoPlayerScene(SceneManager.ActiveSceneName);
    }

    protected bool Own => name == ManagerNames.Local;
    protected IAbilityPlanet? Planet => AbilityObjects.Planet(gameObject);
    /// <summary>The caster's type as this device knows it.</summary>
    private string CasterType => Own ? Prefs.GetString(HubKeys.PlanetType) : Planet?.PartnerType ?? "";

    protected override void Update()
    {
        if (IsServer && ConnectionToClient != null) HostStep();
        if (!Bound)
        {
            if (!inTwoPlayerLevel) return;
            waited += Time.DeltaTime;
            if (waited >= StartDelay) Bind();
            return;
        }
        if (!Own) return;
        foreach (var ch in World.Current.Input.Typed)
            if (ch is >= '1' and <= '5') CD_Start(ch - '0');
    }

    // ---- binding ----

    private void Bind()
    {
        Bound = true;
        Player ??= GameObject.Find(ManagerNames.Local);
        Player2 ??= GameObject.Find(ManagerNames.Partner);
        if (Own) BindBar();
        Effects = AbilityEffects.Bind(gameObject);
        BindExternal(GameObject.Find(Own ? ExternalOwn : ExternalPartner));
        // The axe flies from this planet; the shots take their planet when a cast shows them.
        if (SetsEffectOwners && Effects["LA"]?.GetComponent<Lancio_Ascia>() is { } axe) axe.Player = gameObject;
        Shield_block_txt = PlanetText(ShieldTextChild, "Shield_block_txt");
        manaUp_blu = PlanetText(ManaUpChild, "manaUP");
        if (Own && KeepsSavedCopies)
        {
            SetManaValues();
            SetOldManaAndCDValues();
        }
        icone = GameObject.Find(IconBarName);
        if (icone != null && icone.Transform.ChildCount > BerserkerIcon)
        {
            berserker = icone.Transform.GetChild(BerserkerIcon).GameObject;
            berserker_cd = ChildText(berserker, 0);
        }
        BindIconTimers();
        OnBound();
    }

    /// <summary>What a controller binds beyond the core's, at the end of the binding.</summary>
    protected virtual void OnBound() { }

    /// <summary>The buff icons of "Icone" by child: the bodies show them as effects, this controller counts its own time on them.</summary>
    public static readonly IReadOnlyList<(int Child, string Field, string Timer)> IconTimers = new[]
    {
        (10, "crit_buff", "Crit_BUFF_CD"), (11, "buff_energy", "Buff_Energy_CD"), (12, "soulstorm_icona", "Soulstorm_CD"),
        (13, "dark_intent_icona", "Dark_Intent_CD"), (14, "hidden_r_icona", "Hidden_R_CD"), (15, "hidden_p_icona", "Hidden_P_CD"),
    };

    private BuffIconTimers icons = new(IconTimers.Select(t => t.Timer));

    /// <summary>A spawned copy counts its own buffs and icon timers, not its template's.</summary>
    protected override void OnCloned(Component copy)
    {
        base.OnCloned(copy);
        var c = (NetAbilityController<TSelf>)copy;
        c.icons = new(IconTimers.Select(t => t.Timer));
        c.Buffs = new();
    }

    /// <summary>This controller's icon timers, by routine name.</summary>
    public IReadOnlyDictionary<string, IconTimer> Timers => icons.All;

    private void BindIconTimers()
    {
        foreach (var (child, field, timer) in IconTimers)
        {
            var icon = Child(icone, child);
            Effects.Put(field, icon);
            Timers[timer].Icon = icon;
            Timers[timer].Text = ChildText(icon, 0);
        }
    }

    /// <summary>Sets an icon timer and counts it down in whole seconds, replacing this controller's running count.</summary>
    private void SetTimer(string name, float seconds) => icons.Set(this, name, seconds);

    private void BindBar()
    {
        for (var s = 0; s < Slots; s++)
        {
            var n = s + 1;
            var slot = GameObject.Find(ITwoPlayerBar.SlotName(n));
            Ability[s] = slot;
            skill[s] = slot?.GetComponent<Image>();
            slot?.GetComponent<Button>()?.onClick.AddListener(() => CD_Start(n));
            skill_text[s] = GameObject.Find(ITwoPlayerBar.CountdownName(n))?.GetComponent<Text>();
            CD_text[s] = GameObject.Find(ITwoPlayerBar.CooldownName(n))?.GetComponent<Text>();
            MANA_text[s] = ChildText(slot, ITwoPlayerBar.CostChild);
            HALO[s] = Child(slot, ITwoPlayerBar.HaloChild);
            Cube[s] = Child(slot, ITwoPlayerBar.CubeChild);
        }
    }

    private void BindExternal(GameObject? external)
    {
        if (external == null) return;
        // The axe is child 0 of the first group; the other groups hold their effects directly.
        if (Child(Child(external, 0), 0) is { } axe) Effects.Put("LA", axe);
        for (var g = 1; g < ExternalGroups.Count; g++)
        for (var i = 0; i < ExternalGroups[g].Count; i++)
            Effects.Put(ExternalGroups[g][i], Child(Child(external, g), i));
    }

    private Text? PlanetText(int child, string name) =>
        ChildText(Child(gameObject, TextsChild), child) ?? gameObject.Transform.Find(name)?.GameObject.GetComponent<Text>();

    protected static GameObject? Child(GameObject? parent, int index) =>
        parent != null && parent.Transform.ChildCount > index ? parent.Transform.GetChild(index).GameObject : null;

    protected static Text? ChildText(GameObject? parent, int index) => Child(parent, index)?.GetComponent<Text>();

    /// <summary>The cost texts as whole costs: a number, at least 0, rounded half to even; anything else costs 0.</summary>
    public void SetManaValues()
    {
        for (var s = 0; s < Slots; s++) mana[s] = Abilities.TryCost(MANA_text[s]?.text, out var cost) ? cost : 0;
    }

    public void SetOldManaAndCDValues()
    {
        Array.Copy(CD, cdOld, Slots);
        Array.Copy(mana, manaOld, Slots);
    }

    public void ResetCurrentToOldManaAndCD()
    {
        Array.Copy(cdOld, CD, Slots);
        Array.Copy(manaOld, mana, Slots);
    }

    public void SetEnergyNCdText()
    {
        for (var s = 0; s < Slots; s++)
        {
            if (MANA_text[s] is { } cost) cost.text = Numbers.Text(mana[s]);
            if (CD_text[s] is { } cd) cd.text = Numbers.Text(CD[s]);
        }
    }

    // ---- taps ----

    public void CD_Start1() => CD_Start(1);
    public void CD_Start2() => CD_Start(2);
    public void CD_Start3() => CD_Start(3);
    public void CD_Start4() => CD_Start(4);
    public void CD_Start5() => CD_Start(5);

    public bool IsReady(int s) => Hud.IsReady(s);

    /// <summary>A tap on slot <paramref name="n"/>: the gate before anything is paid, then payment, countdown and the cast.</summary>
    public bool CD_Start(int n)
    {
        if (!Bound || !Own || n is < 1 or > Slots) return false;
        var s = n - 1;
        var planet = Planet;
        var type = Prefs.GetString(HubKeys.PlanetType);
        var body = BodyFor(type, bar[s]);
        // A cost text that is no cost refuses the tap before anything is paid.
        if (SlotCost(s) is not { } cost) return false;
        var energy = (planet?.Energy ?? 0) - PendingDebit();
        if (AbilityGate.Pass(skill[s]?.sprite != null, planet, IsReady(s), cost, energy, body, () => CastOf(type, 1)) == null) return false;
        Pay(planet!, cost, FindEntry(type, bar[s]) == null);
        Hud.Spend(s);
        CheckAbility(n);
        return true;
    }

    /// <summary>What a tap on slot <paramref name="s"/> costs: the saved cost; none refuses the tap.</summary>
    protected virtual int? SlotCost(int s) => mana[s];

    protected static readonly AbilityBody BerserkerBody = new("Berserker");

    /// <summary>The networked ability this controller sends for a (type, id), if any.</summary>
    protected NetAbilityTable.Entry? FindEntry(string type, int id) => NetAbilityTable.Find(type, id, Entries);

    /// <summary>The body a (type, id) casts here: Berserker's own, a networked ability's single-player body, or none.</summary>
    protected virtual AbilityBody? BodyFor(string type, int id)
    {
        if (type == PlanetTypes.EyeOfGroll && id == NetAbilityTable.BerserkerId) return BerserkerBody;
        if (FindEntry(type, id) is not { } entry) return null;
        var bodyType = NetAbilityTable.BodyType(entry, type);
        return CastsType(bodyType) ? Dispatch.Find(bodyType, id) : null;
    }

    /// <summary>The key suffix of the caster's stored stats here: its own keys on its device, the "_P2" copies elsewhere.</summary>
    protected string Suffix => Own ? "" : AbilityCatalogue.PartnerSuffix;

    internal AbilityCast CastOf(string type, int hostClient) =>
        new(this, gameObject, Planet!, Effects, Suffix)
        {
            Networked = true,
            HostClient = hostClient,
            OwnPlanet = Player,
            PartnerPlanet = Player2,
        };

    /// <summary>Pays a cast: the host directly, a client through the host; a cast with no message of its own is confirmed by the states alone.</summary>
    private void Pay(IAbilityPlanet planet, int cost, bool noMessage)
    {
        if (IsServer)
        {
            planet.Energy -= cost;
            return;
        }
        if (noMessage)
        {
            PayBerserker(cost);
            return;
        }
        debits.Add(new Debit(cost, Time.RealtimeSinceStartup));
        Messages.Send(Self, "Cmd_SendEnergy", cost);
    }

    /// <summary>
    /// Sends the command of the slot's ability for the planet type read now; what has no message (Berserker here)
    /// runs on this device.
    /// </summary>
    public void CheckAbility(int numBar)
    {
        if (numBar is < 1 or > Slots) return;
        var type = Prefs.GetString(HubKeys.PlanetType);
        var id = bar[numBar - 1];
        if (FindEntry(type, id) is not { } entry)
        {
            CastOnThisDevice(type, id);
            return;
        }
        if (entry.TakesHostClient) Messages.Send(Self, entry.Command, IsServer ? 1 : 0);
        else Messages.Send(Self, entry.Command);
    }

    /// <summary>A cast that sends no message: the core's Berserker.</summary>
    protected virtual void CastOnThisDevice(string type, int id)
    {
        if (type == PlanetTypes.EyeOfGroll && id == NetAbilityTable.BerserkerId) Buffs.Start(this, "BERSERKER", Berserker);
    }

    /// <summary>The sender of a command or remote call of this controller, by name, as the cast path calls it.</summary>
    public void Call(string message) => Messages.Send(Self, message);
    public void Call(string message, int argument) => Messages.Send(Self, message, argument);
    public void Call(string message, float argument) => Messages.Send(Self, message, argument);

    // ---- remote calls ----

    /// <summary>Every peer runs the ability's body on its copy of the caster's controller; a call before the binding skips the cast.</summary>
    internal void OnRemoteCall(NetAbilityTable.Entry entry, int hostClient)
    {
        if (!Bound)
        {
            World.Current.Log.Warning($"{entry.RemoteCall} on {name} before its controller was bound: skipped");
            return;
        }
        if (Own && !IsServer) ConfirmNextDebit();
        var type = NetAbilityTable.BodyType(entry, CasterType);
        if (RunsOwnTimeline(entry, hostClient) || !CastsType(type) || Dispatch.Find(type, entry.Id) is not { } body || Planet == null) return;
        CastHere(type, entry.Id, body, CastOf(type, hostClient));
    }

    /// <summary>A remote call whose timeline is this controller's own rather than the single-player body; true when it ran.</summary>
    protected virtual bool RunsOwnTimeline(NetAbilityTable.Entry entry, int hostClient) => false;

    /// <summary>Runs a body here, its buff icon's timer set first.</summary>
    protected void CastHere(string type, int id, AbilityBody body, AbilityCast cast)
    {
        if (AbilityDispatch.TimerOf(type, id) is { } timer && Timers.ContainsKey(timer.Timer))
            SetTimer(timer.Timer, timer.Type == KeyType.Float ? Prefs.GetFloat(timer.Key + Suffix) : Prefs.GetInt(timer.Key + Suffix));
        Abilities.Cast(body, cast);
    }

    // ---- Berserker, on the caster's device ----

    public const string BerserkerDuration = "BER_DURATA";

    /// <summary>Cheaper, shorter casts for its duration (never below 0): a ready slot stays ready, a counting one counts on.</summary>
    private IEnumerator Berserker(BuffRun run)
    {
        temp_berserker_cd = Prefs.GetFloat(BerserkerDuration);
        for (var s = 0; s < Slots; s++) mana[s] = Math.Max(0, mana[s] - (int)Prefs.GetFloat(Abilities.BerserkerEnergyKey));
        var faster = Prefs.GetFloat(Abilities.BerserkerCeleKey);
        Hud.Relength(s => MathF.Max(0f, cdOld[s] - faster));
        SetEnergyNCdText();
        run.Added(EndBerserker);
        StopCoroutine(berserkerCountdown);
        berserkerCountdown = StartCoroutine(CountBerserker());
        berserker?.SetActive(true);
        yield return new WaitForSeconds(temp_berserker_cd);
    }

    private void EndBerserker()
    {
        StopCoroutine(berserkerCountdown);
        berserker?.SetActive(false);
        Array.Copy(manaOld, mana, Slots);
        Hud.Relength(s => cdOld[s]);
        SetEnergyNCdText();
    }

    /// <summary>Berserker's icon counts its time down in whole seconds.</summary>
    protected IEnumerator CountBerserker() =>
        TimedBuffs.Countdown(() => temp_berserker_cd, v => temp_berserker_cd = v, t => { if (berserker_cd != null) berserker_cd.text = t; });

    /// <summary>Clears the Bladestorm heal text 0.4 s after a hit wrote it; the hit starts it by name.</summary>
    public IEnumerator wait()
    {
        yield return new WaitForSeconds(0.4f);
        if (Effects["BS"]?.GetComponent<AbilityHit>() is { BS_heal: { } text }) text.text = "";
    }

    // ---- respawn ----

    /// <summary>
    /// A respawn of this planet, on either copy: every routine stops, the running buffs end without taking back their
    /// stat changes (the stats reload), effects hide and the Charge mover stops. The own bar counts every slot from 4,
    /// and the host allows the caster's next casts 4 s on.
    /// </summary>
    public void Respawn()
    {
        StopAllCoroutines();
        Hud.ForgetCountdowns();
        berserkerCountdown = null;
        Buffs.DropAll();
        // The buffs of the other planet types are kept on the planet itself.
        GetComponent<CasterBuffs>()?.Buffs.DropAll();
        HideEffects();
        ForgetPayments();
        if (IsServer && ConnectionToClient != null)
            foreach (var id in bar) readyAt[id] = Time.Now + RespawnCountdown;
        // Each device counts each planet's combo points; a respawn starts both copies from 0.
        GetComponent<combo_points>()?.Reset();
        OnRespawn();
        if (Own) ResetCooldownsAndIcons();
    }

    /// <summary>What a controller ends of its own at a respawn, after its routines have stopped.</summary>
    protected virtual void OnRespawn() { }

    private void HideEffects()
    {
        foreach (var fx in Effects.All) fx.SetActive(false);
        if (GetComponent<Charge>() is { } mover) mover.enabled = false;
        GetComponent<TimeCollapseClock>()?.ReleaseAll();
        icons.Clear();
    }

    /// <summary>After a respawn: saved costs and cooldowns back, every slot counting from 4 s, Berserker's icon hidden.</summary>
    public void ResetCooldownsAndIcons()
    {
        if (!Bound) return;
        berserker?.SetActive(false);
        if (KeepsSavedCopies) ResetCurrentToOldManaAndCD();
        Hud.CountAllFrom(RespawnCountdown);
        if (KeepsSavedCopies) SetEnergyNCdText();
    }

    protected override void OnDestroy()
    {
        Buffs.DropAll();
        GetComponent<CasterBuffs>()?.Buffs.DropAll();
        HideEffects();
    }

    // ---- message table ----

    /// <summary>
    /// The controller's messages under <paramref name="className"/>: the ability commands of <paramref name="entries"/>
    /// in their order, the energy payment and (where it heals) the Bladestorm heal, then the remote calls of the
    /// relayed ones, all on channel 0. A command that is not relayed reads its payload and does nothing.
    /// </summary>
    protected static NetMessages<TSelf> Declare(string className, IReadOnlyList<NetAbilityTable.Entry>? entries = null, bool bladestormHeals = true)
    {
        entries ??= NetAbilityTable.All;
        var m = NetMessages.For<TSelf>(className, channel: 0);
        foreach (var e in entries)
            m = (e.TakesHostClient, e.Relays) switch
            {
                (true, true) => m.Command<int>(e.Command, (c, hostClient) => c.OnCommand(e)),
                (true, false) => m.Command<int>(e.Command, (c, hostClient) => { }),
                (false, true) => m.Command(e.Command, c => c.OnCommand(e)),
                (false, false) => m.Command(e.Command, c => { }),
            };
        m = m.Command<int>("Cmd_SendEnergy", (c, energy) => c.Cmd_SendEnergy(energy));
        if (bladestormHeals) m = m.Command<float>("Cmd_BladestormHeals", (c, hpRegen) => c.Cmd_BladestormHeals(hpRegen));
        foreach (var e in entries.Where(e => e.Relays))
            m = e.TakesHostClient
                ? m.Rpc<int>(e.RemoteCall, (c, hostClient) => c.OnRemoteCall(e, hostClient))
                : m.Rpc(e.RemoteCall, c => c.OnRemoteCall(e, 1));
        return m.Register();
    }
}
