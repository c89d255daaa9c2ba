using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// The frame the two older networked controllers share over the core: bar 1, 7, 8, 9, 10 unless the test setting
/// names one (the stored bar stays the player's), slots ready at 1.0 s, each tap's cost parsed from the slot's
/// text as a whole number, no saved copies, and a refresh every 0.3 s that keeps the first non-zero cost and
/// cooldown of each slot and shows Berserker's cuts (never below 0) while its flags are up.
/// </summary>
public abstract class DevNetAbilityController<TSelf> : NetAbilityController<TSelf> where TSelf : DevNetAbilityController<TSelf>
{
    public const float RefreshEvery = 0.3f;
    public const int BuffHpIcon = 5, BuffDmgIcon = 6;

    /// <summary>Switches the refresh on; scene data sets it.</summary>
    public bool go;
    public bool berserker_active, CD_berserker_active;
    /// <summary>Each slot's base cost and cooldown, taken over from its texts by the refresh.</summary>
    public readonly float[] baseMana = new float[Slots];
    public readonly float[] baseCd = new float[Slots];
    public GameObject? buffhp, buffdmg;
    public Text? buffhp_cd, buffdmg_cd;
    public float temp_buffhp_cd, temp_buffdmg_cd;

    private float sinceRefresh = RefreshEvery;

    protected override float CooldownEnd => 1.0f;
    protected override int[] DefaultBar() => new[] { 1, 7, 8, 9, 10 };
    protected override bool KeepsSavedCopies => false;
    protected override bool SetsEffectOwners => false;

    protected override void Update()
    {
        base.Update();
        sinceRefresh += Time.DeltaTime;
        if (sinceRefresh + 1e-4f < RefreshEvery) return;
        sinceRefresh = 0;
        Update_Slow();
    }

    protected override void OnBound()
    {
        buffhp = Child(icone, BuffHpIcon);
        buffhp_cd = ChildText(buffhp, 0);
        buffdmg = Child(icone, BuffDmgIcon);
        buffdmg_cd = ChildText(buffdmg, 0);
    }

    /// <summary>The slot's cost text as a whole number, at least 0; anything else (a fraction too) is no cost.</summary>
    protected override int? SlotCost(int s) =>
        int.TryParse(MANA_text[s]?.text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var cost) ? cost : null;

    /// <summary>The refresh of costs and cooldowns; only the bar's own controller has texts to work on.</summary>
    public void Update_Slow()
    {
        if (!go) return;
        Hud.Refresh(baseMana, baseCd, berserker_active ? Prefs.GetFloat(Abilities.BerserkerEnergyKey) : null);
        if (!berserker_active || !CD_berserker_active) return;
        // The older controller lands Berserker's faster cooldowns on every slot at once, ready or not.
        var faster = Prefs.GetFloat(Abilities.BerserkerCeleKey);
        for (var s = 0; s < Slots; s++)
        {
            CD[s] = CD_temp[s] = MathF.Max(0f, baseCd[s] - faster);
            if (CD_text[s] is { } cdText) cdText.text = Numbers.Text(CD[s]);
        }
    }
}
