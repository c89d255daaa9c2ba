using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// The level HUD's ability bar and the planet's cast parts: five slots (skill&lt;n&gt; with its countdown, cooldown
/// and cost texts, Cube&lt;n&gt; and HALO&lt;n&gt;) that a tap or keys 1–5 cast from, the nine buff icon timers, the
/// filler, and on the planet the controller, combo points, damage message and the effect root.
/// </summary>
public static class AbilityBarHud
{
    public const string BarName = "Ability Bar", TimersName = "Buff Timers";
    public static string SkillName(int n) => "skill" + n;

    /// <summary>Adds the controller, combo points and damage message to a planet, and its effect root as child 3.</summary>
    public static Abilities AddPlanetParts(GameObject planet)
    {
        var controller = planet.AddComponent<Abilities>();
        AddEffectParts(planet, controller);
        return controller;
    }

    /// <summary>
    /// Combo points, the damage message and the dressed effect root as child 3: what every campaign planet carries
    /// beside its controller (<paramref name="controller"/>, alone; none over the network).
    /// </summary>
    public static void AddEffectParts(GameObject planet, Abilities? controller)
    {
        while (planet.Transform.ChildCount < AbilityEffects.RootChild) new GameObject("Child " + planet.Transform.ChildCount, planet.Transform);
        var root = new GameObject("Effects", planet.Transform);
        root.Transform.SetSiblingIndex(AbilityEffects.RootChild);
        string[] groups = { "Eye Of Groll", "Corrupted Earth", "Empty Void" };
        for (var g = 0; g < groups.Length; g++)
        {
            var group = new GameObject(groups[g], root.Transform);
            // Placeholders until each ability's effect is built; hidden, as effects are until cast.
            foreach (var field in AbilityEffects.Groups[g]) new GameObject(field, group.Transform).SetActive(false);
        }
        EarthVoidEffects.DressGroups(root.Transform);
        planet.AddComponent<combo_points>();
        planet.AddComponent<SendDamage>();
        GrollEffectsKit.Dress(planet, root.Transform.GetChild(0), controller);
    }

    public static void CastFrom(int n) => GameObject.Find(ManagerNames.Local)?.GetComponent<Abilities>()?.CD_Start(n);

    /// <summary>Builds the bar at the bottom of <paramref name="hud"/> and wires it to the controller and a filler.</summary>
    public static SavedAbilityBar Build(Transform hud, Abilities controller, float y = -420)
    {
        var bar = UiBuilder.Node(BarName, hud, new Vector2(0, y), new Vector2(520, 110));
        var filler = bar.AddComponent<SavedAbilityBar>();
        for (var s = 0; s < Abilities.Slots; s++)
        {
            var n = s + 1;
            var frame = UiBuilder.Picture("Slot" + n, bar.Transform, null, new Vector2((s - 2) * 100f, 0), new Vector2(92, 92), new Color(0.1f, 0.06f, 0.22f, 0.8f));
            var skill = UiBuilder.Picture(SkillName(n), frame.transform, null, Vector2.Zero, new Vector2(84, 84));
            skill.type = ImageType.Filled;
            skill.fillMethod = FillMethod.Radial360;
            // The planet may be a copy of a template, so a tap finds the controller on "Player" when it comes.
            skill.gameObject.AddComponent<Button>(b => b.targetGraphic = skill).onClick.AddListener(() => CastFrom(n));
            var cube = UiBuilder.Picture("Cube" + n, frame.transform, null, Vector2.Zero, new Vector2(92, 92), new Color(1f, 0.9f, 0.4f, 0.35f));
            cube.raycastTarget = false;
            cube.gameObject.SetActive(false);
            var halo = UiBuilder.Picture("HALO" + n, frame.transform, "Textures/UI/ring", Vector2.Zero, new Vector2(104, 104), new Color(1f, 0.85f, 0.3f, 0.8f));
            halo.raycastTarget = false;
            halo.gameObject.SetActive(false);
            controller.skill[s] = skill;
            controller.Ability[s] = skill.gameObject;
            controller.skill_text[s] = UiBuilder.Label("Countdown", frame.transform, "", Vector2.Zero, new Vector2(84, 40), 30);
            controller.CD_text[s] = filler.CD_text[s] = UiBuilder.Label("CD", frame.transform, "", new Vector2(-20, 32), new Vector2(48, 24), 18);
            // Empty until the filler writes it, so the refresh takes the filler's cost as the base.
            controller.MANA_text[s] = filler.MANA_text[s] = UiBuilder.Label("MANA", frame.transform, "", new Vector2(20, -32), new Vector2(48, 24), 18, color: Abilities.CostReady);
            controller.Cube[s] = cube.gameObject;
            controller.HALO[s] = halo.gameObject;
            filler.Ability[s] = skill.gameObject;
        }
        var timers = UiBuilder.Node(TimersName, hud, new Vector2(0, y + 100), new Vector2(520, 50));
        for (var t = 0; t < Abilities.TimerNames.Count; t++)
        {
            var name = Abilities.TimerNames[t];
            var icon = UiBuilder.Picture(name, timers.Transform, null, new Vector2((t - 4) * 56f, 0), new Vector2(48, 48), new Color(0.3f, 0.8f, 1f, 0.8f));
            var text = UiBuilder.Label("Text", icon.transform, "", Vector2.Zero, new Vector2(48, 48), 22);
            icon.gameObject.SetActive(false);
            controller.Timers[name].Icon = icon.gameObject;
            controller.Timers[name].Text = text;
        }
        // The battle shouts sit on the parent of "Icone" and count down on the bar's buff icons.
        var holder = GameObject.Find("Icone")?.Transform.Parent?.GameObject ?? hud.GameObject;
        holder.AddComponent<BuffHP>(b => (b.Icona, b.Countdown) = (controller.Timers["Buff_HP_CD"].Icon, controller.Timers["Buff_HP_CD"].Text));
        holder.AddComponent<BuffDMG>(b => (b.Icona, b.Countdown) = (controller.Timers["Buff_DMG_CD"].Icon, controller.Timers["Buff_DMG_CD"].Text));
        return filler;
    }
}
