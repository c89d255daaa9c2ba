using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using BombMover = Qel.Game.OnlineScriptsDef.abilities_local.Bomb;
using MultiShotMover = Qel.Game.OnlineScriptsDef.abilities_local.Multi_shot;
using RaptureMarker = Qel.Game.OnlineScriptsDef.abilities_local.Rapture;
using ShotMover = Qel.Game.OnlineScriptsDef.abilities_local.Explosive_Shot;
using WaveMover = Qel.Game.OnlineScriptsDef.abilities_local.Obscure_Wave;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// The corrupted earth timelines, ids 1 to 25. Each body reads only its cast: the caster's planet and stats, the
/// effect objects and the key suffix, so the networked controller can run the same bodies.
/// </summary>
public partial class Abilities
{
    /// <summary>Corrupted earth's scene effects; the rest are children of the planet's effect root.</summary>
    public GameObject? explosive_shot, time_c, multi_s, bomb, obscure_wave;

    internal static void AddCorruptedEarth(AbilityDispatch dispatch)
    {
        var bodies = new (int Id, string Name, Func<AbilityCast, IEnumerator> Routine)[]
        {
            (1, "Vendetta", Vendetta), (2, "Deadly_Gash", Deadly_Gash), (3, "Explosive_Shot", Explosive_Shot),
            (4, "Translation", Translation), (5, "Implosion", Implosion), (6, "Explosion", Explosion),
            (7, "Resizing", Resizing), (8, "Speed", Speed), (9, "Combined_Strategy", Combined_Strategy),
            (10, "Time_Collapse", Time_Collapse), (11, "Intangible", Intangible), (12, "Smartness", Smartness),
            (13, "Eviscerate", Eviscerate), (14, "Gour", Gour), (15, "Blast", Blast), (16, "Evasion", Evasion),
            (17, "CRIT_BUFF", CRIT_BUFF), (18, "Rapture", Rapture), (19, "Multi_Shot", Multi_Shot),
            (20, "Garrote", Garrote), (21, "Bomb", Bomb), (22, "Sprint", Sprint), (23, "Buff_Energy", Buff_Energy),
            (24, "Regeneration", Regeneration), (25, "Obscure_Wave", Obscure_Wave),
        };
        foreach (var (id, name, routine) in bodies) dispatch.Register(PlanetTypes.CorruptedEarth, id, new AbilityBody(name, Routine: routine));
    }

    private void PutSceneEffects(AbilityEffects effects)
    {
        foreach (var (field, effect) in new[]
        {
            ("explosive_shot", explosive_shot), ("time_c", time_c), ("multi_s", multi_s), ("bomb", bomb), ("obscure_wave", obscure_wave),
            ("open_portal", open_portal), ("dark_shots", dark_shots), ("darken_copy", darken_copy), ("arigoth", arigoth), ("ball_evil", ball_evil),
        })
            effects.Put(field, effect);
        foreach (var (field, timer) in TimerIcons) effects.Put(field, Timers[timer].Icon);
    }

    /// <summary>The buff icons the timelines show and hide: the icon objects of their icon timers.</summary>
    private static readonly (string Field, string Timer)[] TimerIcons =
    {
        ("crit_buff", "Crit_BUFF_CD"), ("buff_energy", "Buff_Energy_CD"), ("soulstorm_icona", "Soulstorm_CD"),
        ("dark_intent_icona", "Dark_Intent_CD"), ("hidden_r_icona", "Hidden_R_CD"), ("hidden_p_icona", "Hidden_P_CD"),
    };

    // ---- the buffs: each keeps what it added, and a recast ends the running one first ----

    private static IEnumerator Vendetta(AbilityCast c)
    {
        yield return c.Buff("Vendetta", PlanetFlag.vendetta, new[] { "vendetta" }, c.Float("VEN_DURATA"), s =>
        {
            var amount = s.Speed / 100f * c.Int("VEN_PERCENTUALE");
            s.Speed += amount;
            return () => s.Speed -= amount;
        });
    }

    /// <summary>Faster, and untouchable by contact while it lasts.</summary>
    private static IEnumerator Translation(AbilityCast c)
    {
        yield return c.Buff("Translation", PlanetFlag.translation, new[] { "translation" }, c.Float("TRANSLATION_DURATA"), s =>
        {
            s[PlanetFlag.avatar_bool] = true;
            var amount = s.Speed / 100f * c.Float("TRANSLATION_SPEED");
            s.Speed += amount;
            return () =>
            {
                s.Speed -= amount;
                s[PlanetFlag.avatar_bool] = false;
            };
        });
    }

    private static IEnumerator Resizing(AbilityCast c)
    {
        yield return c.Buff("Resizing", PlanetFlag.resizing, new[] { "resizing" }, c.Float("RESIZING_DURATA"), s =>
        {
            var amount = MathF.Truncate(s.DODGE / 100f * c.Int("RESIZING_PERCENTUALE"));
            s.DODGE += amount;
            return () => s.DODGE -= amount;
        });
    }

    private static IEnumerator Speed(AbilityCast c)
    {
        yield return c.Buff("Speed", PlanetFlag.speed, new[] { "speed" }, c.Int("SPEED_DURATA"), s =>
        {
            var amount = s.Speed / 100f * c.Int("SPEED_SPEED");
            s.Speed += amount;
            return () => s.Speed -= amount;
        });
    }

    /// <summary>Adds ten times the strength to dodge and takes back that same amount, whatever strength does meanwhile.</summary>
    private static IEnumerator Combined_Strategy(AbilityCast c)
    {
        yield return c.Buff("Combined_Strategy", PlanetFlag.combined_str, new[] { "combined_strategy" }, c.Float("COMBINED_STR_DURATA"), s =>
        {
            var amount = s.STR * 10f;
            s.DODGE += amount;
            return () => s.DODGE -= amount;
        });
    }

    private static IEnumerator Evasion(AbilityCast c)
    {
        yield return c.Buff("Evasion", PlanetFlag.evasion, new[] { "evasion" }, c.Float("EVASION_DURATA"), s =>
        {
            var amount = (int)(c.Float("EVASION_DEF_MULTI") * s.DEF);
            s.DEF += amount;
            return () => s.DEF -= amount;
        });
        c.Combo()?.AddComboPoints();
    }

    /// <summary>Multiplies the critical chance by its stored factor, with no division by 100.</summary>
    private static IEnumerator CRIT_BUFF(AbilityCast c)
    {
        yield return c.Buff("CRIT_BUFF", PlanetFlag.crit_buff, new[] { "crit_buff" }, c.Int("CRIT_BUFF_DURATA"), s =>
        {
            var amount = s.Crit * c.Int("CRIT_BUFF_PERC");
            s.Crit += amount;
            return () => s.Crit -= amount;
        });
    }

    /// <summary>Doubles the energy pool and fills the added half; the end takes the same amount from both.</summary>
    /// <remarks>Over the network it doubles both planets, the own first; a missing partner is skipped.</remarks>
    private static IEnumerator Buff_Energy(AbilityCast c)
    {
        yield return c.Buff("Buff_Energy", PlanetFlag.buff_energy, new[] { "buff_energy" }, c.Int("BUFF_ENERGY_DURATA"), s =>
        {
            var planets = c.Networked ? new[] { c.OwnPlanet, c.PartnerPlanet } : new GameObject?[] { c.PlanetObject };
            var takeBacks = new List<Action>();
            foreach (var planet in planets)
            {
                if (AbilityStats.Of(planet) is not { } stats || AbilityObjects.Planet(planet) is not { } energy) continue;
                var percentuale = stats.ENERGY_MAX;
                stats.ENERGY_MAX += percentuale;
                energy.Energy += percentuale;
                takeBacks.Add(() =>
                {
                    stats.ENERGY_MAX -= percentuale;
                    energy.Energy -= percentuale;
                });
            }
            return () => takeBacks.ForEach(t => t());
        });
    }

    /// <summary>Half-speed time while it lasts; overlapping casts hold it together and the last end gives back the scale found.</summary>
    private static IEnumerator Time_Collapse(AbilityCast c)
    {
        var clock = TimeCollapseClock.Of(c.PlanetObject);
        c.Show("time_c", true);
        clock.Hold();
        yield return new WaitForSeconds(c.Int("TIME_C_DURATA"));
        clock.Release();
        if (clock.Holds == 0) c.Show("time_c", false);
    }

    public static readonly Color IntangibleTint = Color.FromBytes(255, 255, 255, 60);

    /// <summary>The planet turns see-through and its collider a trigger, so enemies pass; the end gives back what it found.</summary>
    private static IEnumerator Intangible(AbilityCast c)
    {
        yield return c.Buff("Intangible", null, Array.Empty<string>(), c.Float("INTANGIBLE_DURATA"), null, () =>
        {
            var image = c.PlanetObject.GetComponent<Image>();
            var body = c.PlanetObject.GetComponent<CircleCollider2D>();
            var colour = image?.color ?? Color.White;
            var trigger = body?.isTrigger ?? false;
            if (image != null) image.color = IntangibleTint;
            if (body != null) body.isTrigger = true;
            return () =>
            {
                if (body != null) body.isTrigger = trigger;
                if (image != null) image.color = colour;
            };
        });
    }

    // ---- strikes ----

    private static IEnumerator Deadly_Gash(AbilityCast c)
    {
        c.Collider<BoxCollider2D>("deadly_gash", true);
        yield return new WaitForSeconds(0.1f);
        c.Show("deadly_gash", true);
        yield return new WaitForSeconds(0.3f);
        c.Collider<BoxCollider2D>("deadly_gash", false);
        yield return new WaitForSeconds(0.8f);
        c.Show("deadly_gash", false);
    }

    private static IEnumerator Explosive_Shot(AbilityCast c)
    {
        yield return new WaitForSeconds(0.1f);
        if (c.Part<ShotMover>("explosive_shot") is { } shot)
        {
            shot.start_pos_bool = true;
            shot.arrows = 0;
        }
        c.Show("explosive_shot", true);
    }

    private static IEnumerator Multi_Shot(AbilityCast c)
    {
        yield return new WaitForSeconds(0.1f);
        if (c.Part<MultiShotMover>("multi_s") is { } shot)
        {
            shot.start_pos_bool = true;
            shot.arrows = 0;
        }
        c.Show("multi_s", true);
    }

    private static IEnumerator Implosion(AbilityCast c)
    {
        c.Show("implosion", true);
        var hit = c.Part<AbilityHit>("implosion");
        if (hit != null) hit.attractedTo = new GameObject?[AbilityHit.AttractSlots];
        yield return new WaitForSeconds(c.Int("IMPLOSION_DURATA"));
        if (hit != null) hit.attracted = false;
        c.Show("implosion", false);
    }

    private static IEnumerator Explosion(AbilityCast c)
    {
        c.Ring("explosion");
        yield return new WaitForSeconds(0.1f);
        c.Show("explosion", true);
        yield return new WaitForSeconds(4f);
        c.Show("explosion", false);
    }

    private static IEnumerator Gour(AbilityCast c)
    {
        c.Ring("gour");
        yield return new WaitForSeconds(0.1f);
        c.Show("gour", true);
        yield return new WaitForSeconds(6f);
        c.Show("gour", false);
        c.Combo()?.AddComboPoints();
    }

    /// <summary>Three hit windows of 0.5 s, 0.5 s apart; the collider is left on for the next cast.</summary>
    private static IEnumerator Smartness(AbilityCast c)
    {
        c.Show("smartness", true);
        foreach (var on in new[] { false, true, false, true })
        {
            yield return new WaitForSeconds(0.5f);
            c.Collider<BoxCollider2D>("smartness", on);
        }
        yield return new WaitForSeconds(0.5f);
        c.Show("smartness", false);
        c.Combo()?.AddComboPoints();
    }

    private static IEnumerator Blast(AbilityCast c)
    {
        c.Show("blast", true);
        yield return new WaitForSeconds(3f);
        c.Show("blast", false);
        c.Combo()?.AddComboPoints();
    }

    private static IEnumerator Eviscerate(AbilityCast c)
    {
        c.Collider<BoxCollider2D>("eviscerate", true);
        c.Show("eviscerate", true);
        yield return new WaitForSeconds(1f);
        c.Collider<BoxCollider2D>("eviscerate", false);
        yield return new WaitForSeconds(0.6f);
        c.Show("eviscerate", false);
        c.Combo()?.Spend();
    }

    /// <summary>Marks what enters the circle in its first 0.7 s; each mark carries the count of this cast to its hit.</summary>
    private static IEnumerator Rapture(AbilityCast c)
    {
        if (c.Part<RaptureMarker>("rapture") is { } marker)
        {
            // The caster's device marks; a partner's Rapture shown here must not hit a second time.
            marker.marks = !c.Networked || c.OnCastersDevice;
            marker.Player = c.PlanetObject;
            marker.c_p_at_cast = c.Combo()?.c_p ?? 0;
        }
        c.Collider<CircleCollider2D>("rapture", true);
        c.Show("rapture", true);
        yield return new WaitForSeconds(0.7f);
        c.Collider<CircleCollider2D>("rapture", false);
        yield return new WaitForSeconds(1.5f);
        c.Show("rapture", false);
        c.Combo()?.Spend();
    }

    // ---- ids 20 to 25 ----

    private static IEnumerator Garrote(AbilityCast c)
    {
        c.Show("garrote", true);
        yield return new WaitForSeconds(1.5f);
        c.Show("garrote", false);
    }

    /// <summary>The bomb runs its own blast and hides itself; the cast's run ends 1.5 s in and hides nothing.</summary>
    private static IEnumerator Bomb(AbilityCast c)
    {
        c.Show("bomb", true);
        if (c.Part<BombMover>("bomb") is { } bomb)
        {
            bomb.start_pos_bool = true;
            bomb.StartCoroutine("Explode");
        }
        yield return new WaitForSeconds(1.5f);
    }

    /// <summary>Five ticks of a fifth of the stored energy regeneration, 1 s apart.</summary>
    private static IEnumerator Sprint(AbilityCast c)
    {
        var particles = c.Part<ParticleSystem>("sprint");
        EffectFlight.StartSize(particles, 0.5f, 0.5f);
        c.Show("sprint", true);
        float[] sizes = { 0.9f, 1.3f, 1.7f, 1.9f, 2.1f };
        for (var i = 0; i < sizes.Length; i++)
        {
            var n = c.Int("SPRINT_ENERGY_REG") / 5;
            if (c.ChangesStats) c.Planet.Energy += n;
            TickShown(c, "sprint", particles, sizes[i], Prefs.GetInt("SPRINT_ENERGY_REG") / 5);
            yield return new WaitForSeconds(i < sizes.Length - 1 ? 1f : 0.55f);
        }
        EndTicks(c, "sprint", particles);
        yield return new WaitForSeconds(2f);
        c.Show("sprint", false);
    }

    /// <summary>Three heals of a third of the stored heal, health and its shown value together so no loss shows.</summary>
    private static IEnumerator Regeneration(AbilityCast c)
    {
        var particles = c.Part<ParticleSystem>("regeneration");
        EffectFlight.StartSize(particles, 0.5f, 0.5f);
        c.Show("regeneration", true);
        float[] sizes = { 1.3f, 1.8f, 2.2f };
        for (var i = 0; i < sizes.Length; i++)
        {
            var s = c.Stats();
            if (c.ChangesStats)
            {
                s.HP_no_race += c.Int("REGENERATION_HEAL") / 3;
                s.HP += c.Int("REGENERATION_HEAL") / 3;
                s.old_HP += c.Int("REGENERATION_HEAL") / 3;
            }
            TickShown(c, "regeneration", particles, sizes[i], Prefs.GetInt("REGENERATION_HEAL") / 3);
            yield return new WaitForSeconds(i < sizes.Length - 1 ? 1f : 0.55f);
        }
        EndTicks(c, "regeneration", particles);
        yield return new WaitForSeconds(2f);
        c.Show("regeneration", false);
    }

    /// <summary>A tick's particles on every device; its "+N", from the plain key, on the caster's own.</summary>
    private static void TickShown(AbilityCast c, string field, ParticleSystem? particles, float size, int amount)
    {
        EffectFlight.StartSize(particles, 0.5f, size);
        if (c.ShowsPopups()) EffectFlight.Float(TickText(c, field), "+" + Numbers.Text(amount));
    }

    private static void EndTicks(AbilityCast c, string field, ParticleSystem? particles)
    {
        EffectFlight.StartSize(particles, 0.5f, 0.5f);
        if (TickText(c, field) is { } text) text.text = "";
    }

    private static Text? TickText(AbilityCast c, string field) =>
        c.Effects[field] is { } fx && fx.Transform.ChildCount > 0 ? fx.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;

    /// <summary>The wave's eight parts appear one by one, then it lifts its particles and sets off.</summary>
    private static IEnumerator Obscure_Wave(AbilityCast c)
    {
        c.Show("obscure_wave", true);
        var wave = c.Part<WaveMover>("obscure_wave");
        if (wave != null) wave.start_pos_bool = true;
        yield return new WaitForSeconds(3f);
        var parts = wave?.Parts().ToList() ?? new List<GameObject>();
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].SetActive(true);
            yield return new WaitForSeconds(i < parts.Count - 1 ? 0.5f : 1f);
        }
        foreach (var part in parts) EffectFlight.GravityModifier(part.GetComponent<ParticleSystem>(), -0.2f);
        if (wave != null) wave.engage = true;
    }
}
