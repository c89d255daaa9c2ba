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
    public const int Slots = 5;
    public const float SetupDelay = 5f, RefreshPeriod = 0.3f;
    public const string BarKey = "ABILITY_BAR";

    public static readonly Color Cooling = Color.FromBytes(255, 255, 255, 50);
    public static readonly Color CostCooling = Color.FromBytes(255, 132, 39, 50);
    public static readonly Color Ready = Color.FromBytes(255, 255, 255, 255);
    public static readonly Color CostReady = Color.FromBytes(255, 132, 39, 255);

    public GameObject? Player;
    public readonly Image?[] skill = new Image?[Slots];
    public readonly GameObject?[] Ability = new GameObject?[Slots];
    public readonly Text?[] skill_text = new Text?[Slots];
    /// <summary>Cooldown length of each slot, in seconds.</summary>
    public readonly float[] CD = new float[Slots];
    /// <summary>Readiness mark: the slot is ready while it is at least its length.</summary>
    public readonly float[] CD_temp = new float[Slots];
    public readonly Text?[] CD_text = new Text?[Slots];
    public readonly Text?[] MANA_text = new Text?[Slots];
    public readonly GameObject?[] HALO = new GameObject?[Slots];
    public readonly GameObject?[] Cube = new GameObject?[Slots];
    /// <summary>Base cost and cooldown of each slot, as the refresh last recorded them.</summary>
    public readonly float[] mana = new float[Slots];
    public readonly float[] cd = new float[Slots];
    /// <summary>Whether each slot's countdown runs: a cooling slot is never ready, whatever its lengths do meanwhile.</summary>
    public readonly bool[] cooling = new bool[Slots];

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
        GreyOut(s);
        cooling[s] = true;
        StopCoroutine(CoolDownName(n));
        StartCoroutine(CoolDownName(n));
        if (AbilityDispatch.TimerOf(type, id) is { } timer)
            SetTimer(timer.Timer, timer.Type == KeyType.Float ? Prefs.GetFloat(timer.Key) : Prefs.GetInt(timer.Key));
        Cast(body, cast);
        return true;
    }

    Text? IAbilityCaster.ShieldText => Shield_block_txt;

    public bool IsReady(int s) => !cooling[s] && CD_temp[s] >= CD[s];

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

    private void GreyOut(int s)
    {
        if (skill[s] is { } image)
        {
            image.fillAmount = 0f;
            image.color = Cooling;
        }
        if (CD_text[s] is { } cdText) cdText.color = Cooling;
        if (MANA_text[s] is { } costText) costText.color = CostCooling;
        Cube[s]?.SetActive(false);
        HALO[s]?.SetActive(false);
    }

    /// <summary>Every 0.3 s: the cost texts show the base cost (less Berserker's cut while it runs), the cooldown texts the length.</summary>
    public void Update_Slow()
    {
        if (!go) return;
        var cut = berserker_active ? Prefs.GetFloat(BerserkerEnergyKey) : 0f;
        for (var s = 0; s < Slots; s++)
        {
            if (MANA_text[s] is not { } text || text.text.Length == 0) continue;
            if (berserker_active)
            {
                text.text = Numbers.Text(MathF.Max(0f, mana[s] - cut));
                continue;
            }
            if (mana[s] != 0) text.text = Numbers.Text(mana[s]);
            if (Numbers.TryParseFloat(text.text, out var m) && float.IsFinite(m)) mana[s] = m;
        }
        if (berserker_active) return;
        for (var s = 0; s < Slots; s++)
        {
            if (CD[s] == 0) continue;
            if (cd[s] != 0)
            {
                CD[s] = cd[s];
                if (!(CD_temp[s] > 0)) CD_temp[s] = cd[s];
            }
            cd[s] = CD[s];
            if (CD_text[s] is { } t) t.text = Numbers.Text(CD[s]);
        }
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
        {
            if (cd[s] == 0 && CD[s] != 0) cd[s] = CD[s];
            var wasReady = IsReady(s);
            CD[s] = MathF.Max(0f, cd[s] - celerity);
            if (wasReady) CD_temp[s] = CD[s];
            if (CD_text[s] is { } t && CD[s] != 0) t.text = Numbers.Text(CD[s]);
        }
        Update_Slow();
    }

    /// <summary>Berserker ends: the base lengths return, and a slot that was ready stays ready.</summary>
    public void EndBerserker()
    {
        if (!berserker_active) return;
        berserker_active = false;
        for (var s = 0; s < Slots; s++)
        {
            var wasReady = IsReady(s);
            CD[s] = cd[s];
            if (wasReady) CD_temp[s] = CD[s];
        }
        Update_Slow();
    }
}

/// <summary>The planet objects' names on every device.</summary>
public static class ManagerNames
{
    public const string Local = "Player";
    public const string Partner = "Player2";
}
