using System.Collections;
using Qel.Engine;
using Qel.Engine.Physics;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>The steps the corrupted earth and empty void bodies take on their cast's planet and effect objects.</summary>
public static class CastSteps
{
    public static IAbilityStats Stats(this AbilityCast c) =>
        AbilityStats.Of(c.PlanetObject) ?? throw new InvalidOperationException($"'{c.PlanetObject.Name}' has no ability stats");

    public static IFloatingTexts? Texts(this AbilityCast c) => c.PlanetObject.GetComponent<IFloatingTexts>();

    /// <summary>Shows or hides an effect; a shown one works for this cast's planet, wherever the effect sits.</summary>
    public static void Show(this AbilityCast c, string field, bool on)
    {
        if (c.Effects[field] is not { } effect) return;
        if (on) Claim(effect, c.PlanetObject);
        effect.SetActive(on);
    }

    private static void Claim(GameObject effect, GameObject planet)
    {
        if (effect.GetComponent<AbilityHit>() is { } hit) hit.Player = planet;
        if (effect.GetComponent<PlanetShot>() is { } shot) shot.Player = planet;
        if (effect.GetComponent<Bomb>() is { } bomb) bomb.Player = planet;
        if (effect.GetComponent<Obscure_Wave>() is { } wave) wave.Player = planet;
        if (effect.GetComponent<Rapture>() is { } rapture) rapture.Player = planet;
    }

    public static T? Part<T>(this AbilityCast c, string field) where T : class => c.Effects[field]?.GetComponent<T>();

    public static void Collider<T>(this AbilityCast c, string field, bool on) where T : Collider2D
    {
        if (c.Part<T>(field) is { } collider) collider.enabled = on;
    }

    /// <summary>The ring effects start each cast from radius 0, their collider on, before they are shown.</summary>
    public static void Ring(this AbilityCast c, string field)
    {
        if (c.Part<CircleCollider2D>(field) is not { } ring) return;
        ring.enabled = true;
        ring.radius = 0f;
    }

    /// <summary>
    /// A timed buff: its flag set and its effects shown, then <paramref name="start"/> changes the stats and gives the
    /// exact take-back, which runs with the flag cleared and the effects hidden after <paramref name="seconds"/>, or
    /// at once when the buff is cast again.
    /// </summary>
    public static IEnumerator Buff(this AbilityCast c, string name, PlanetFlag? flag, string[] fields, float seconds, Func<IAbilityStats, Action>? start,
        Func<Action>? look = null)
    {
        var s = c.Stats();
        var buffs = CasterBuffs.Of(c.PlanetObject);
        var run = buffs.Begin(name);
        if (flag is { } f) run.Flag(s, f);
        foreach (var field in fields) run.Show(c.Effects[field]);
        // The look changes on every device, the stats where they change (the host); a respawn undoes the one and drops the other.
        if (look != null) run.Added(look());
        if (start != null && c.ChangesStats) run.AddedStat(start(s));
        // Over the network a buff with an icon timer ends a tick before it, so the icon never outlives the buff.
        yield return new WaitForSeconds(c.Networked && IconTimed.Contains(name) ? seconds - 0.1f : seconds);
        buffs.End(run);
    }

    private static readonly HashSet<string> IconTimed = new(StringComparer.Ordinal) { "CRIT_BUFF", "Buff_Energy", "Soulstorm", "Dark_Intent", "Hidden_R", "Hidden_P" };

    /// <summary>Floating texts show on the caster's own device only (alone, always).</summary>
    public static bool ShowsPopups(this AbilityCast c) => !c.Networked || c.OnCastersDevice;

    public static combo_points? Combo(this AbilityCast c) => c.PlanetObject.GetComponent<combo_points>();
}
