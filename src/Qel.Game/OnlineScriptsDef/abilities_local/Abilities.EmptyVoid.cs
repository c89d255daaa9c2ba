using System.Collections;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using BallMover = Qel.Game.OnlineScriptsDef.abilities_local.Ball_of_the_evil;
using CopyMover = Qel.Game.OnlineScriptsDef.abilities_local.Darken_copy;
using RosgulCollider = Qel.Game.OnlineScriptsDef.abilities_local.Rosgul;
using ShotsMover = Qel.Game.OnlineScriptsDef.abilities_local.Dark_shots;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// The empty void timelines, ids 1 to 19: the health and energy trades, the strength buffs, the portal and the jump
/// to it, MAIN_VOID's form, Rosgul's reach, and the shots, copy, ball and chains. Ids 20 to 26 cannot go on its bar.
/// </summary>
public partial class Abilities
{
    /// <summary>Empty void's scene effects; the rest are children of the planet's effect root.</summary>
    public GameObject? open_portal, dark_shots, darken_copy, arigoth, ball_evil;

    internal static void AddEmptyVoid(AbilityDispatch dispatch)
    {
        var bodies = new (int Id, string Name, Func<AbilityCast, IEnumerator> Routine)[]
        {
            (1, "Soulstorm", Soulstorm), (2, "Open_Portal", Open_Portal), (3, "Dark_Shots", Dark_Shots), (4, "Dark_Reg", Dark_Reg),
            (5, "Dark_Intent", Dark_Intent), (6, "Hidden_R", Hidden_R), (7, "Hidden_P", Hidden_P), (8, "Dark_Cond", Dark_Cond),
            (9, "Gask", Gask), (10, "Rosgul", Rosgul), (11, "Obscure_Ray", Obscure_Ray), (12, "Quantum_regen", Quantum_regen),
            (13, "Darken_Copy", Darken_Copy), (14, "Arigoth", Arigoth), (15, "Ball_Evil", Ball_Evil), (17, "MAIN_VOID", MAIN_VOID),
            (18, "Mosgh", Mosgh), (19, "Obscure_Chains", Obscure_Chains),
        };
        foreach (var (id, name, routine) in bodies) dispatch.Register(PlanetTypes.EmptyVoid, id, new AbilityBody(name, Routine: routine));
        dispatch.Register(PlanetTypes.EmptyVoid, 16, new AbilityBody("Teleportal", Routine: Teleportal, CanCast: PortalOpen));
    }

    // ---- the trades ----

    /// <summary>Pays a share of health for a share more strength while it lasts.</summary>
    private static IEnumerator Soulstorm(AbilityCast c)
    {
        yield return c.Buff("Soulstorm", PlanetFlag.soulstorm, new[] { "soulstorm", "soulstorm_icona" }, c.Float("SOULSTORM_DURATA"), s =>
        {
            s.HP -= MathF.Truncate(s.HP / 100f * c.Int("SOULSTORM_HP"));
            var bonus = (int)(s.STR / 100f * c.Int("SOULSTORM_STR"));
            s.STR += bonus;
            return () => s.STR -= bonus;
        });
    }

    /// <summary>Heals a share of the maximum and empties the energy.</summary>
    private static IEnumerator Dark_Reg(AbilityCast c)
    {
        var s = c.Stats();
        c.Show("dark_reg", true);
        var heal = s.HP_MAX / 100f * c.Int("DARK_REG_HP");
        if (c.ChangesStats)
        {
            s.HP += heal;
            c.Planet.Energy = 0;
        }
        if (c.ShowsPopups())
        {
            EffectFlight.Float(c.Texts()?.Heal_ME, "+" + Numbers.Text(heal));
            yield return new WaitForSeconds(0.46f);
            if (c.Texts()?.Heal_ME is { } text) text.text = "";
        }
        yield return new WaitForSeconds(3f);
        c.Show("dark_reg", false);
    }

    /// <summary>Four ticks of a quarter of its share of the energy maximum, the tick taken at the cast.</summary>
    private static IEnumerator Quantum_regen(AbilityCast c)
    {
        var s = c.Stats();
        var perc1 = s.ENERGY_MAX / 100f * c.Int("QUANTUM_R_REG_MANA") * 0.25f;
        c.Show("quantum_regen", true);
        if (c.Networked)
        {
            // Over the network the four gains land on the host at the cast, their popups together on the caster's device.
            if (c.ChangesStats) c.Planet.Energy += QuantumTicks * (int)perc1;
            yield return new WaitForSeconds(0.54f);
            if (c.ShowsPopups()) EffectFlight.Float(c.Texts()?.manaUP, "+" + Numbers.Text((int)perc1));
            yield return new WaitForSeconds(0.46f);
            if (c.ShowsPopups() && c.Texts()?.manaUP is { } shown) shown.text = "";
            yield return new WaitForSeconds(3.5f);
            c.Show("quantum_regen", false);
            yield break;
        }
        yield return new WaitForSeconds(0.54f);
        for (var tick = 0; tick < QuantumTicks; tick++)
        {
            c.Planet.Energy += (int)perc1;
            EffectFlight.Float(c.Texts()?.manaUP, "+" + Numbers.Text((int)perc1));
            yield return new WaitForSeconds(0.46f);
            if (c.Texts()?.manaUP is { } gained) gained.text = "";
            yield return new WaitForSeconds(tick < QuantumTicks - 1 ? 0.54f : 0.5f);
        }
        c.Show("quantum_regen", false);
    }

    public const int QuantumTicks = 4;

    // ---- the buffs ----

    private static IEnumerator Dark_Intent(AbilityCast c)
    {
        yield return c.Buff("Dark_Intent", PlanetFlag.dark_intent, new[] { "dark_intent", "dark_intent_icona" }, c.Int("DARK_INTENT_DURATA"), s =>
        {
            var bonus = s.Crit;
            s.Crit += bonus;
            return () => s.Crit -= bonus;
        });
    }

    /// <summary>Strength from the health missing.</summary>
    private static IEnumerator Hidden_R(AbilityCast c)
    {
        yield return Hidden(c, "Hidden_R", PlanetFlag.hidden_r, "hidden_r", s => (int)(s.HP_MAX - s.HP), "HIDDEN_R_DURATA");
    }

    /// <summary>Strength from defence plus health.</summary>
    private static IEnumerator Hidden_P(AbilityCast c)
    {
        yield return Hidden(c, "Hidden_P", PlanetFlag.hidden_p, "hidden_p", s => (int)(s.DEF + s.HP), "HIDDEN_P_DURATA");
    }

    private static IEnumerator Hidden(AbilityCast c, string name, PlanetFlag flag, string field, Func<IAbilityStats, int> amount, string duration) =>
        c.Buff(name, flag, new[] { field, field + "_icona" }, c.Int(duration), s =>
        {
            var bonus = amount(s);
            s.STR += bonus;
            return () => s.STR -= bonus;
        });

    /// <summary>Contact damage is ignored while it lasts.</summary>
    private static IEnumerator Dark_Cond(AbilityCast c)
    {
        yield return c.Buff("Dark_Cond", null, new[] { "dark_cond" }, c.Int("DARK_COND_DURATA"), s =>
        {
            s[PlanetFlag.dark_cond_bool] = true;
            return () => s[PlanetFlag.dark_cond_bool] = false;
        });
    }

    public static readonly Color VoidForm = Color.FromBytes(0, 255, 255, 255);

    /// <summary>
    /// MAIN_VOID's form: scale 1, a cyan tint, health and its maximum times the stored factor, more defence. The end
    /// gives back the scale and colour it found, the maximum and defence it added, and divides health by the factor;
    /// a factor that is not above 0 (never stored) leaves health alone.
    /// </summary>
    private static IEnumerator MAIN_VOID(AbilityCast c)
    {
        yield return c.Buff("MAIN_VOID", PlanetFlag.main_v, new[] { "main_void" }, c.Int("MAIN_V_DURATA"), s =>
        {
            var factor = c.Float("MAIN_V_HP");
            var scales = factor > 0 && float.IsFinite(factor);
            var oldMax = s.HP_MAX;
            var addedMax = scales ? s.HP_MAX * factor - s.HP_MAX : 0f;
            if (scales)
            {
                s.HP_MAX += addedMax;
                s.HP *= factor;
                s.old_HP = s.HP;
            }
            var raisedMax = s.HP_MAX;
            var addedDef = c.Int("MAIN_V_DEF");
            s.DEF += addedDef;
            return () =>
            {
                if (scales)
                {
                    // Whole health points, without the float's error turning 300 / 1.2 into 249.
                    s.HP = MathF.Truncate(MathF.Round(s.HP / factor, 3));
                    s.old_HP = s.HP;
                    // The maximum found comes back exactly, unless something else moved it meanwhile.
                    s.HP_MAX = s.HP_MAX == raisedMax ? oldMax : s.HP_MAX - addedMax;
                }
                s.DEF -= addedDef;
            };
        }, () =>
        {
            var planet = c.PlanetObject.Transform;
            var image = c.PlanetObject.GetComponent<Image>();
            var (oldScale, oldColour) = (planet.LocalScale, image?.color ?? Color.White);
            planet.LocalScale = Vector3.One;
            if (image != null) image.color = VoidForm;
            return () =>
            {
                planet.LocalScale = oldScale;
                if (image != null) image.color = oldColour;
            };
        });
    }

    // ---- the portal ----

    private static IEnumerator Open_Portal(AbilityCast c)
    {
        if (c.Effects["open_portal"] is { } portal) portal.Transform.LocalPosition = c.PlanetObject.Transform.LocalPosition;
        c.Show("open_portal", true);
        yield return new WaitForSeconds(c.Int("OPEN_P_DURATA"));
        c.Show("open_portal", false);
    }

    /// <summary>Teleportal needs an open portal; the gate asks before anything is paid.</summary>
    private static bool PortalOpen(AbilityCast c) => c.Effects["open_portal"] is { ActiveInHierarchy: true };

    /// <summary>The planet jumps to the open portal and ignores contact a little while, from 0.1 s on.</summary>
    private static IEnumerator Teleportal(AbilityCast c)
    {
        if (!PortalOpen(c)) yield break;
        var s = c.Stats();
        var buffs = CasterBuffs.Of(c.PlanetObject);
        var run = buffs.Begin("Teleportal");
        run.Show(c.Effects["teleportal"]);
        c.PlanetObject.Transform.LocalPosition = c.Effects["open_portal"]!.Transform.LocalPosition;
        yield return new WaitForSeconds(0.1f);
        if (run.Ended) yield break;
        run.Flag(s, PlanetFlag.immune_open_portal);
        yield return new WaitForSeconds(c.Float("TELEPORTAL_DURATA"));
        buffs.End(run);
    }

    // ---- strikes and movers ----

    private static IEnumerator Dark_Shots(AbilityCast c)
    {
        yield return new WaitForSeconds(0.1f);
        if (c.Part<ShotsMover>("dark_shots") is { } shots)
        {
            shots.start_pos_bool = true;
            shots.arrows = 0;
        }
        c.Show("dark_shots", true);
    }

    private static IEnumerator Gask(AbilityCast c)
    {
        c.Show("gask", true);
        c.Collider<CircleCollider2D>("gask", true);
        yield return new WaitForSeconds(0.8f);
        c.Collider<CircleCollider2D>("gask", false);
        yield return new WaitForSeconds(0.8f);
        c.Show("gask", false);
    }

    private static IEnumerator Rosgul(AbilityCast c)
    {
        if (c.Part<RosgulCollider>("rosgul") is { } reach)
        {
            reach.Get_Coll();
            reach.radius = true;
        }
        c.Collider<CapsuleCollider2D>("rosgul", true);
        c.Show("rosgul", true);
        yield return new WaitForSeconds(0.7f);
        c.Collider<CapsuleCollider2D>("rosgul", false);
        yield return new WaitForSeconds(1f);
        c.Show("rosgul", false);
    }

    private static IEnumerator Obscure_Ray(AbilityCast c)
    {
        c.Show("obscure_ray", true);
        yield return new WaitForSeconds(0.2f);
        c.Collider<CapsuleCollider2D>("obscure_ray", true);
        yield return new WaitForSeconds(c.Float("OBSCURE_R_DURATA"));
        c.Collider<CapsuleCollider2D>("obscure_ray", false);
        c.Show("obscure_ray", false);
    }

    public static readonly Color CopyStart = new(0f, 1f, 0f, 0f);
    public const float FadeStep = 16f / 255f;

    private static IEnumerator Darken_Copy(AbilityCast c)
    {
        var copy = c.Effects["darken_copy"];
        if (copy?.GetComponent<Image>() is { } image) image.color = CopyStart;
        if (copy != null) copy.Transform.LocalPosition = c.PlanetObject.Transform.LocalPosition;
        c.Show("darken_copy", true);
        yield return new WaitForSeconds(1.3f);
        if (copy != null && copy.Transform.ChildCount > 0) copy.Transform.GetChild(0).GameObject.SetActive(true);
        yield return new WaitForSeconds(1.3f);
        c.Controller.StartCoroutine(Darken_Copy_alpha(c));
        yield return new WaitForSeconds(1.3f);
        if (c.Part<CopyMover>("darken_copy") is { } mover) mover.up = true;
    }

    /// <summary>The copy's fade-in: 16/255 more alpha every 0.1 s until it is opaque; the colour is not clamped.</summary>
    private static IEnumerator Darken_Copy_alpha(AbilityCast c)
    {
        var image = c.Part<Image>("darken_copy");
        while (image != null && image.color.a < 1f)
        {
            yield return new WaitForSeconds(0.1f);
            image.color = image.color with { a = image.color.a + FadeStep };
        }
    }

    private static IEnumerator Arigoth(AbilityCast c)
    {
        var arigoth = c.Effects["arigoth"];
        c.Show("arigoth", true);
        c.Controller.StartCoroutine(Arigoth_Black_IN(c));
        yield return new WaitForSeconds(2f);
        c.Collider<BoxCollider2D>("arigoth", true);
        if (arigoth != null && arigoth.Transform.ChildCount > 0) arigoth.Transform.GetChild(0).GameObject.SetActive(true);
        yield return new WaitForSeconds(2f);
        c.Collider<BoxCollider2D>("arigoth", false);
        if (arigoth != null && arigoth.Transform.ChildCount > 0) arigoth.Transform.GetChild(0).GameObject.SetActive(false);
        c.Controller.StartCoroutine(Arigoth_Black_OUT(c));
        yield return new WaitForSeconds(2f);
        c.Show("arigoth", false);
    }

    /// <summary>Fades from the image's current alpha, never from a fixed start; the float colour is not clamped.</summary>
    private static IEnumerator Arigoth_Black_IN(AbilityCast c)
    {
        var image = c.Part<Image>("arigoth");
        while (image != null && image.color.a < 1f)
        {
            image.color = image.color with { a = image.color.a + FadeStep };
            yield return new WaitForSeconds(0.1f);
        }
    }

    private static IEnumerator Arigoth_Black_OUT(AbilityCast c)
    {
        var image = c.Part<Image>("arigoth");
        while (image != null && image.color.a > 0f)
        {
            image.color = image.color with { a = image.color.a - FadeStep };
            yield return new WaitForSeconds(0.1f);
        }
    }

    public const float BallRise = 62f;

    private static IEnumerator Ball_Evil(AbilityCast c)
    {
        var at = c.PlanetObject.Transform.LocalPosition;
        if (c.Effects["ball_evil"] is { } ball) ball.Transform.LocalPosition = new Vector3(at.X, at.Y + BallRise, 0);
        yield return new WaitForSeconds(0.1f);
        c.Show("ball_evil", true);
        yield return new WaitForSeconds(5f);
        if (c.Part<BallMover>("ball_evil") is { } mover) mover.up = true;
    }

    private static IEnumerator Mosgh(AbilityCast c)
    {
        c.Show("mosgh", true);
        yield return new WaitForSeconds(5f);
        c.Show("mosgh", false);
    }

    private static IEnumerator Obscure_Chains(AbilityCast c)
    {
        c.Show("o_chains", true);
        yield return new WaitForSeconds(c.Float("OBSCURE_CHAINS_DURATA"));
        c.Show("o_chains", false);
    }
}
