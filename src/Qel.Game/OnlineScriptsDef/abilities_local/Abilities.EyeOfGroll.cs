using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

public partial class Abilities
{
    /// <summary>The running buffs of this controller's planet (Shield Block, Avatar, Deflect, Charge, …).</summary>
    public TimedBuffs Buffs { get; } = new();

    /// <summary>The floating "DEF+" text on the planet.</summary>
    public Text? Shield_block_txt;

    /// <summary>The eye of groll bodies; the networked controller casts the same ones.</summary>
    internal static void AddEyeOfGroll(AbilityDispatch d)
    {
        void R(int id, string name, Func<AbilityCast, IEnumerator> body) => d.Register(PlanetTypes.EyeOfGroll, id, new AbilityBody(name, Routine: body));
        void M(int id, string name, Action<AbilityCast> body) => d.Register(PlanetTypes.EyeOfGroll, id, new AbilityBody(name, Method: body));
        R(1, "HeroicStrike", c => Strike(c, "HS"));
        R(2, "Cleave_attack", c => Strike(c, "Cleave"));
        R(3, "Avatar_effect", Avatar_effect);
        R(4, "Shield_Block", Shield_Block);
        R(5, "Deflect", DeflectTimeline);
        R(6, "War_Stomp", War_Stomp);
        R(7, "Crea_Scudo", c => ShowFor(c, "scudo", c.Float("SCUDO_DURATA")));
        M(8, "Buff_HP", c => Shout<BuffHP>(c));
        M(9, "Buff_DMG", c => Shout<BuffDMG>(c));
        R(10, "Bladestorm", c => ShowFor(c, "BS", c.Float("BS_DURATA")));
        R(11, "IS", Shout);
        R(12, "OR", c => ShowFor(c, "OpenRoad", 0.5f));
        R(13, "Spazzata", c => ShowFor(c, "Spa", 0.5f));
        R(14, "Execute", c => ShowFor(c, "Exe", 0.5f));
        M(15, "Lancio_Ascia", Lancio_Ascia);
        R(16, "Charge", ChargeTimeline);
        R(17, "DoubleSmash", c => ShowFor(c, "DS", 0.5f));
        M(18, "Cura", Cura);
        R(19, "Berserker", Berserker);
    }

    private static TimedBuffs BuffsOf(AbilityCast c) => (c.Controller as IAbilityCaster)?.Buffs ?? CasterBuffs.Of(c.PlanetObject);

    /// <summary>Shown with its box collider on for 0.1 s, then 0.5 s more without.</summary>
    private static IEnumerator Strike(AbilityCast c, string field)
    {
        var fx = c.Effects[field];
        if (fx == null) yield break;
        fx.SetActive(true);
        var box = fx.GetComponent<BoxCollider2D>();
        if (box != null) box.enabled = true;
        yield return new WaitForSeconds(0.1f);
        if (box != null) box.enabled = false;
        yield return new WaitForSeconds(0.5f);
        fx.SetActive(false);
    }

    private static IEnumerator ShowFor(AbilityCast c, string field, float seconds)
    {
        var fx = c.Effects[field];
        fx?.SetActive(true);
        yield return new WaitForSeconds(seconds);
        fx?.SetActive(false);
    }

    /// <summary>Avatar: the heal once, and no contact damage for 3 s; a recast restarts the 3 s.</summary>
    private static IEnumerator Avatar_effect(AbilityCast c)
    {
        BuffsOf(c).Start(c.Controller, "AVATAR", run => AvatarRun(c, run));
        yield break;
    }

    private static IEnumerator AvatarRun(AbilityCast c, BuffRun run)
    {
        var fx = c.Effects["Avatar"];
        run.Show(fx);
        if (fx?.GetComponent<Avatar>() is { } heal)
        {
            heal.player = c.PlanetObject;
            // Over the network the host heals the caster once, here; the component only shows it.
            heal.heals = !c.Networked;
            if (c.Networked && c.ChangesStats) HealBy(c, 0.5f);
            heal.StartCoroutine("Heal_Me_Avatar");
        }
        if (AbilityStats.Of(c.PlanetObject) is { } p) run.Flag(p, PlanetFlag.avatar_bool);
        yield return new WaitForSeconds(3f);
    }

    /// <summary>Shield Block: defence up by the whole part of its amount for its duration; the end takes back that amount.</summary>
    private static IEnumerator Shield_Block(AbilityCast c)
    {
        BuffsOf(c).Start(c.Controller, "SHIELD_BLOCK", run => ShieldRun(c, run));
        yield break;
    }

    /// <summary>
    /// The bonus text shows on the caster's device only; the defence changes where stats change (the host, with the
    /// caster's keys). The partner's device shows the shield 0.4 s less than the caster's, as its text never shows.
    /// </summary>
    private static IEnumerator ShieldRun(AbilityCast c, BuffRun run)
    {
        if (AbilityStats.Of(c.PlanetObject) is not { } p) yield break;
        run.Flag(p, PlanetFlag.shield_block);
        var shield = c.Effects["Shield_block"];
        run.Show(shield);
        var amount = c.Float("SHIELD_BLOCK_DEF");
        var duration = c.Float("SHIELD_BLOCK_DURATA");
        if (c.ChangesStats) run.Add(() => p.DEF, v => p.DEF = v, (int)amount);
        if (!c.Networked || c.OnCastersDevice)
        {
            var text = (c.Controller as IAbilityCaster)?.ShieldText;
            OwnAxis.Float(text, "DEF+" + Numbers.Text(amount));
            yield return new WaitForSeconds(0.4f);
            if (text != null) text.text = "";
            yield return new WaitForSeconds(duration - 0.4f);
            yield break;
        }
        yield return new WaitForSeconds(duration - 0.4f);
        shield?.SetActive(false);
        // The host holds the caster's bonus for its whole duration.
        if (c.ChangesStats) yield return new WaitForSeconds(MathF.Min(0.4f, duration));
    }

    /// <summary>Deflect: the absorb phase for its duration (or until the limit), then the strike back as long again.</summary>
    private static IEnumerator DeflectTimeline(AbilityCast c)
    {
        // Over the network the effect shows a moment after the call, as both devices start it.
        if (c.Networked) yield return new WaitForSeconds(0.2f);
        var fx = c.Effects["Deflect_obj"];
        if (fx?.GetComponent<Deflect>() is not { } deflect) yield break;
        fx.SetActive(true);
        deflect.Begin();
        var mine = deflect.casts;
        var own = c.PlanetObject.Name == ManagerNames.Local;
        yield return new WaitForSeconds(c.Float("DEFLECT_DURATA"));
        // The component may have switched already at the limit, or a recast owns the effect now.
        if (deflect.absorb_phase && deflect.casts == mine) deflect.Switch(own);
    }

    private static IEnumerator War_Stomp(AbilityCast c)
    {
        var fx = c.Effects["War_stomp"];
        fx?.SetActive(true);
        if (fx?.GetComponent<CircleCollider2D>() is { } ring) ring.radius = 0;
        yield return new WaitForSeconds(c.Float("WS_STUN"));
        fx?.SetActive(false);
    }

    /// <summary>A party shout on both of this device's planets; alone, the planet's own, cast by the (lone) host.</summary>
    private static void Shout<T>(AbilityCast c) where T : BattleShout
    {
        var holder = GameObject.Find("Icone")?.Transform.Parent?.GameObject;
        if (holder?.GetComponent<T>() is { } shout) shout.Start(c.HostClient, c.OwnPlanet ?? c.PlanetObject, c.PartnerPlanet);
    }

    private static IEnumerator Shout(AbilityCast c)
    {
        var fx = c.Effects["IntShout"];
        if (fx == null) yield break;
        fx.SetActive(true);
        fx.GetComponent<Animator>()?.SetTrigger("Fade_IN");
        var mover = fx.GetComponent<IS>();
        if (mover != null) mover.move = true;
        yield return new WaitForSeconds(c.Float("IS_DURATA"));
        if (mover != null) mover.move = false;
        yield return new WaitForSeconds(0.1f);
        fx.SetActive(false);
    }

    private static void Lancio_Ascia(AbilityCast c)
    {
        if (c.Effects["LA"] is not { } axe) return;
        if (axe.GetComponent<Lancio_Ascia>() is { } mover)
        {
            mover.Player ??= c.PlanetObject;
            mover.start_pos_bool = true;
        }
        axe.SetActive(true);
    }

    /// <summary>Charge: the planet runs forward untouchable for its duration.</summary>
    private static IEnumerator ChargeTimeline(AbilityCast c)
    {
        BuffsOf(c).Start(c.Controller, "CHARGE", run => ChargeRun(c, run));
        yield break;
    }

    private static IEnumerator ChargeRun(AbilityCast c, BuffRun run)
    {
        run.Show(c.Effects["charge"]);
        if (AbilityStats.Of(c.PlanetObject) is { } p) run.Flag(p, PlanetFlag.charge_bool);
        if (c.PlanetObject.GetComponent<Charge>() is { } mover)
        {
            mover.enabled = true;
            run.Added(() => mover.enabled = false);
        }
        yield return new WaitForSeconds(c.Float("CHARGE_DURATA"));
    }

    private static void Cura(AbilityCast c)
    {
        if (c.Effects["cura"] is not { } fx) return;
        fx.SetActive(true);
        var cura = fx.GetComponent<Cura>();
        if (cura != null) cura.heals = !c.Networked;
        if (c.Networked && c.ChangesStats) HealBy(c, 0.1f);
        cura?.StartCoroutine("Heal_Me_Cura");
    }

    /// <summary>Raises the caster's health and damage mark by a share of its maximum, through the synchronised setters.</summary>
    private static void HealBy(AbilityCast c, float share)
    {
        if (AbilityStats.Of(c.PlanetObject) is not { } p) return;
        var heal = p.HP_MAX * share;
        p.HP += heal;
        p.old_HP += heal;
    }

    /// <summary>Berserker: every cooldown cut once and cheaper casts until its icon timer ends.</summary>
    private static IEnumerator Berserker(AbilityCast c)
    {
        if (c.Controller is not Abilities a) yield break;
        a.BeginBerserker(Prefs.GetFloat(BerserkerCeleKey));
        a.Timers["Berserker_CD"].Icon?.SetActive(true);
    }

    /// <summary>Clears the Bladestorm heal text 0.4 s after a hit wrote it.</summary>
    private IEnumerator wait()
    {
        yield return new WaitForSeconds(0.4f);
        if (Effects["BS"]?.GetComponent<AbilityHit>() is { BS_heal: { } text }) text.text = "";
    }
}
