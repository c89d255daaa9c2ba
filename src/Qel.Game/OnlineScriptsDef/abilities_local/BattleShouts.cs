using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// A battle shout on the parent of "Icone": it raises a stat of both planets on the host, shows its icon with a
/// countdown on every device, and takes back exactly what it raised when the countdown ends. One shout of a kind runs
/// at a time: a new one zeroes the running countdown, which ends it within a tick, and applies 0.5 s later.
/// </summary>
public abstract class BattleShout : Component
{
    public const float HandOver = 0.5f;

    public GameObject? Icona;
    public Text? Countdown;
    public float Left;

    private readonly TimedBuffs buffs = new();
    private Routine? routine;
    private int starts;

    protected abstract string Prefix { get; }
    protected abstract string AmountSuffix { get; }
    protected abstract PlanetFlag Flag { get; }

    /// <summary>Raises one planet's stat by <paramref name="amount"/> for the run.</summary>
    protected abstract void Raise(BuffRun run, GameObject planet, IAbilityStats stats, float amount);

    public bool IsRunning => buffs.IsRunning(Prefix);

    /// <summary>A shout cast by the host (<paramref name="hostClient"/> 1) or the client, for this device's planets.</summary>
    public void Start(int hostClient, GameObject? player, GameObject? player2)
    {
        var previous = routine;
        routine = StartCoroutine(Run(hostClient, player, player2, previous));
    }

    private IEnumerator Run(int hostClient, GameObject? player, GameObject? player2, Routine? previous)
    {
        var mine = ++starts;
        var onHost = player != null && AbilityObjects.OnHost(player);
        if (buffs.IsRunning(Prefix) || Icona is { ActiveSelf: true })
        {
            Left = 0;
            yield return new WaitForSeconds(HandOver);
            // A later shout took over during the wait; it applies, this one does not.
            if (mine != starts) yield break;
            StopCoroutine(previous);
            buffs.End(Prefix);
        }
        // The caster is this device's own planet when the host cast on the host, or the client on a client.
        var suffix = (hostClient == 1) == onHost ? "" : "_P2";
        var run = buffs.Begin(Prefix);
        if (onHost)
        {
            var amount = Prefs.GetFloat(Prefix + AmountSuffix + suffix);
            foreach (var planet in new[] { player, player2 })
            {
                if (AbilityStats.Of(planet) is not { } stats) continue;
                run.Flag(stats, Flag);
                Raise(run, planet!, stats, amount);
            }
        }
        Left = Prefs.GetFloat(Prefix + "_DURATA" + suffix);
        run.Show(Icona);
        yield return TimedBuffs.Countdown(() => Left, v => Left = v, t => { if (Countdown != null) Countdown.text = t; });
        buffs.End(run);
    }

    /// <summary>Ends a running shout now, taking back what it raised (a respawn).</summary>
    public void EndNow() => buffs.EndAll();
}

/// <summary>Buff HP: maximum health and health rise; on an eye of groll planet through its base, so the racial bonus follows.</summary>
public sealed class BuffHP : BattleShout
{
    protected override string Prefix => "BUFFHP";
    protected override string AmountSuffix => "_HP";
    protected override PlanetFlag Flag => PlanetFlag.buff_hp;

    public void StartBUFFHP(int host_client, GameObject? Player, GameObject? Player2) => Start(host_client, Player, Player2);

    protected override void Raise(BuffRun run, GameObject planet, IAbilityStats stats, float amount)
    {
        run.RaiseHealthMax(stats, AbilityStats.IsEyeOfGroll(AbilityStats.TypeOf(planet)), amount);
        // Health and the damage mark rise with it and are not lowered at the end: the planet clamps them to the maximum.
        stats.HP += amount;
        stats.old_HP += amount;
    }
}

/// <summary>Buff DMG: strength rises by the whole part of the amount.</summary>
public sealed class BuffDMG : BattleShout
{
    protected override string Prefix => "BUFFDMG";
    protected override string AmountSuffix => "_DMG";
    protected override PlanetFlag Flag => PlanetFlag.buff_dmg;

    public void StartBUFFDMG(int host_client, GameObject? Player, GameObject? Player2) => Start(host_client, Player, Player2);

    protected override void Raise(BuffRun run, GameObject planet, IAbilityStats stats, float amount) =>
        run.Add(() => stats.STR, v => stats.STR = v, (int)amount);
}
