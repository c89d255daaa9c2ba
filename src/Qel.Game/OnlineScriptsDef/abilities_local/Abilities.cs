using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// The single-player ability controller on "Player": the five HUD slots, their cooldowns and the buff icon timers.
/// A tap (or key 1–5) runs the gate (an icon, alive, ready, affordable, a body to cast) before anything is paid;
/// then it pays, greys the slot, starts its cooldown and casts the body the planet type and the slot's id choose.
/// The bodies live in one partial file per planet type.
/// </summary>
public partial class Abilities : Component, IAbilityCaster
{
    public const int Slots = AbilityBar.Slots;
    public const float SetupDelay = 5f, RefreshPeriod = 0.3f;
    public const string BarKey = "ABILITY_BAR";

    public static readonly Color Cooling = AbilityBar.Cooling;
    public static readonly Color CostCooling = AbilityBar.CostCooling;
    public static readonly Color Ready = AbilityBar.Ready;
    public static readonly Color CostReady = AbilityBar.CostReady;

    /// <summary>The five slots: their look, lengths and countdowns.</summary>
    public AbilityBar Hud => hud ??= AbilityBar.Beside(this, CooldownEnd);
    private AbilityBar? hud;

    public GameObject? Player;
    public Image?[] skill => Hud.skill;
    public GameObject?[] Ability => Hud.Ability;
    public Text?[] skill_text => Hud.skill_text;
    /// <summary>Cooldown length of each slot, in seconds.</summary>
    public float[] CD => Hud.CD;
    /// <summary>Readiness mark: the slot is ready while it is at least its length.</summary>
    public float[] CD_temp => Hud.CD_temp;
    public Text?[] CD_text => Hud.CD_text;
    public Text?[] MANA_text => Hud.MANA_text;
    public GameObject?[] HALO => Hud.HALO;
    public GameObject?[] Cube => Hud.Cube;
    /// <summary>Base cost and cooldown of each slot, as the refresh last recorded them.</summary>
    public readonly float[] mana = new float[Slots];
    public readonly float[] cd = new float[Slots];
    /// <summary>Whether each slot's countdown runs: a cooling slot is never ready, whatever its lengths do meanwhile.</summary>
    public bool[] cooling => Hud.cooling;

    public bool berserker_active;
    /// <summary>Enables the refresh.</summary>
    public bool go = true;

    /// <summary>The effect objects below "Player", bound by the set-up.</summary>
    public AbilityEffects Effects { get; private set; } = new();

    /// <summary>Which body each (planet type, id) casts.</summary>
    public AbilityDispatch Dispatch { get; } = AbilityDispatch.Built();

    protected override void Awake()
    {
        InvokeRepeating(nameof(Update_Slow), 0f, RefreshPeriod);
        StartCoroutine(SetUp());
    }

    private System.Collections.IEnumerator SetUp()
    {
        yield return new WaitForSeconds(SetupDelay);
        Player = GameObject.Find(ManagerNames.Local);
        Effects = AbilityEffects.Bind(Player);
        PutSceneEffects(Effects);
        foreach (var name in AbilityObjects.SharedEnemyNames())
            World.Current.Log.Error($"enemies share the name '{name}': a damage message cannot tell them apart, so hits on them are refused");
    }

    protected override void Update()
    {
        foreach (var ch in World.Current.Input.Typed)
            if (ch is >= '1' and <= '5') CD_Start(ch - '0');
    }

    public void CD_Start1() => CD_Start(1);
    public void CD_Start2() => CD_Start(2);
    public void CD_Start3() => CD_Start(3);
    public void CD_Start4() => CD_Start(4);
    public void CD_Start5() => CD_Start(5);

    /// <summary>A cast from slot <paramref name="n"/> (1–5). Every test comes before the payment; a refused tap changes nothing.</summary>
    public bool CD_Start(int n)
    {
        if (n is < 1 or > Slots) return false;
        var s = n - 1;
        if (!TryCost(s, out var cost)) return false;
        var planet = AbilityObjects.Planet(Player);
        var type = Prefs.GetString(HubKeys.PlanetType);
        var id = Prefs.GetInt(BarKey + n);
        AbilityCast? made = null;
        AbilityCast MakeCast() => made ??= new AbilityCast(this, Player!, planet!, Effects, "");
        if (AbilityGate.Pass(skill[s]?.sprite != null, planet, IsReady(s), cost, planet?.Energy ?? 0, Dispatch.Find(type, id), MakeCast) is not { } body) return false;
        var cast = MakeCast();
        planet = cast.Planet;

        planet.Energy -= cost;
        Hud.Spend(s);
        if (AbilityDispatch.TimerOf(type, id) is { } timer)
            SetTimer(timer.Timer, timer.Type == KeyType.Float ? Prefs.GetFloat(timer.Key) : Prefs.GetInt(timer.Key));
        Cast(body, cast);
        return true;
    }

    Text? IAbilityCaster.ShieldText => Shield_block_txt;

    public bool IsReady(int s) => Hud.IsReady(s);

    /// <summary>Runs a body: a routine on the controller (under its method's name, so it stops by name), or a method.</summary>
    public static void Cast(AbilityBody body, AbilityCast cast)
    {
        if (body.Routine != null) cast.Controller.StartCoroutine(body.Routine(cast));
        else body.Method?.Invoke(cast);
    }

    /// <summary>The cost shown in the slot's text, at least 0, charged rounded half to even.</summary>
    public bool TryCost(int s, out int cost) => TryCost(MANA_text[s]?.text, out cost);

    /// <summary>A cost text as a whole cost: a finite number, at least 0, rounded half to even.</summary>
    public static bool TryCost(string? shownText, out int cost)
    {
        cost = 0;
        if (!Numbers.TryParseFloat(shownText, out var shown) || !float.IsFinite(shown)) return false;
        cost = (int)MathF.Round(MathF.Max(0f, shown), MidpointRounding.ToEven);
        return true;
    }

    /// <summary>Every 0.3 s: the cost texts show the base cost (less Berserker's cut while it runs), the cooldown texts the length.</summary>
    public void Update_Slow()
    {
        if (!go) return;
        Hud.Refresh(mana, cd, berserker_active ? Prefs.GetFloat(BerserkerEnergyKey) : null);
    }

    public const string BerserkerEnergyKey = "BER_ENERGY_INCR", BerserkerCeleKey = "BER_CELE_INCR";

    /// <summary>
    /// Berserker begins: every slot's length is cut once by <paramref name="celerity"/> (never below 0); a ready slot
    /// stays ready, a cooling one keeps counting and stays un-ready. The lengths come back at <see cref="EndBerserker"/>.
    /// </summary>
    public void BeginBerserker(float celerity)
    {
        berserker_active = true;
        for (var s = 0; s < Slots; s++)
            if (cd[s] == 0 && CD[s] != 0) cd[s] = CD[s];
        Hud.Relength(s => MathF.Max(0f, cd[s] - celerity));
        for (var s = 0; s < Slots; s++)
            if (CD_text[s] is { } t && CD[s] != 0) t.text = Numbers.Text(CD[s]);
        Update_Slow();
    }

    /// <summary>Berserker ends: the base lengths return, and a slot that was ready stays ready.</summary>
    public void EndBerserker()
    {
        if (!berserker_active) return;
        berserker_active = false;
        Hud.Relength(s => cd[s]);
        Update_Slow();
    }
}

/// <summary>The planet objects' names on every device.</summary>
public static class ManagerNames
{
    public const string Local = "Player";
    public const string Partner = "Player2";
}
