using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// The abilities of a two-player level: on the game-player template the networked controller with the planet's
/// effect parts; in the HUD the bar the controller binds by name ("Skill1 FILL" with its cost, ready flash,
/// "Seconds1" and "CD1"), the icons of "Icone" with the party shouts on its parent, the external effect groups
/// "Abilità esterne" and "Abilità esterne2", and the filler.
/// </summary>
public static class OnlineAbilityKit
{
    public const int IconCount = 16, BuffHpIcon = 5, BuffDmgIcon = 6;

    /// <summary>The controller, combo points, damage message and effect root on the planet every player gets a copy of.</summary>
    public static void DressPlayerTemplate(GameObject template)
    {
        if (template.GetComponent<Abilities_on>() == null) template.AddComponent<Abilities_on>();
        AbilityBarHud.AddEffectParts(template, null);
    }

    /// <summary>Builds the bar, the icons, the shouts, the external groups and the filler under <paramref name="canvas"/>.</summary>
    public static SavedAbilityBar AddAbilities(Transform canvas, float y = -420)
    {
        var bar = UiBuilder.Node(AbilityBarHud.BarName, canvas, new Vector2(0, y), new Vector2(520, 110));
        var filler = bar.AddComponent<SavedAbilityBar>();
        for (var n = 1; n <= NetAbilityController<Abilities_on>.Slots; n++) Slot(bar.Transform, n);

        var icons = IconsOf(canvas);
        var holder = icons.Transform.Parent!.GameObject;
        GameObject Icon(int i) => icons.Transform.GetChild(i).GameObject;
        Text? IconText(int i) => Icon(i).Transform.GetChild(0).GameObject.GetComponent<Text>();
        holder.AddComponent<BuffHP>(b => (b.Icona, b.Countdown) = (Icon(BuffHpIcon), IconText(BuffHpIcon)));
        holder.AddComponent<BuffDMG>(b => (b.Icona, b.Countdown) = (Icon(BuffDmgIcon), IconText(BuffDmgIcon)));

        // The effects that leave a planet play in the planet's own area, so their positions copy its own.
        var play = Descendant(canvas.Parent ?? canvas, OnlineScriptsDef.planet.ManagerTolm.HudCanvasName)?.Transform ?? canvas;
        foreach (var name in new[] { NetAbilityController<Abilities_on>.ExternalOwn, NetAbilityController<Abilities_on>.ExternalPartner })
        {
            var external = UiBuilder.FullScreen(name, play);
            var groups = NetAbilityController<Abilities_on>.ExternalGroups;
            for (var g = 0; g < groups.Count; g++) UiBuilder.FullScreen("Group " + g, external.Transform);
            var effects = EarthVoidEffects.SceneEffects(external.Transform);
            // The axe flies from its planet's own group; the other groups take their effects in field order.
            for (var g = 1; g < groups.Count; g++)
                foreach (var field in groups[g]) effects[field].Transform.SetParent(external.Transform.GetChild(g));
        }
        return filler;
    }

    /// <summary>
    /// The HUD's "Icone" (made with the level's own icons when the HUD has none), filled out to its 16 children: each
    /// buff icon hidden, with its countdown text as child 0; child 9, the combo count, stays as the level made it.
    /// </summary>
    private static GameObject IconsOf(Transform canvas)
    {
        var icons = Descendant(canvas, NetAbilityController<Abilities_on>.IconsName) ?? SoloLevelScene.Icons(canvas);
        for (var i = 0; i < IconCount; i++)
        {
            var icon = i < icons.Transform.ChildCount ? icons.Transform.GetChild(i).GameObject : new GameObject("Icon " + i, icons.Transform);
            if (i == combo_points.DisplayChild || icon.Transform.ChildCount > 0) continue;
            icon.Transform.AnchoredPosition = new Vector2(-40 + i * 40f, -44);
            icon.Transform.SizeDelta = new Vector2(34, 34);
            icon.AddComponent<Image>(p => { p.color = new Color(0.3f, 0.8f, 1f, 0.8f); p.raycastTarget = false; });
            UiBuilder.Label("Text", icon.Transform, "", Vector2.Zero, new Vector2(34, 34), 18);
            icon.SetActive(false);
        }
        return icons;
    }

    private static GameObject? Descendant(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.Name == name) return child.GameObject;
            if (Descendant(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>A slot object: its picture fills with the countdown; child 1 the cost, 2 and 3 the countdown and cooldown, 4 and 5 the flash.</summary>
    private static void Slot(Transform bar, int n)
    {
        var s = n - 1;
        var frame = UiBuilder.Picture("Slot" + n, bar, null, new Vector2((s - 2) * 100f, 0), new Vector2(92, 92), new Color(0.1f, 0.06f, 0.22f, 0.8f));
        frame.raycastTarget = false;
        var skill = UiBuilder.Picture(ITwoPlayerBar.SlotName(n), frame.transform, null, Vector2.Zero, new Vector2(84, 84));
        skill.type = ImageType.Filled;
        skill.fillMethod = FillMethod.Radial360;
        skill.gameObject.AddComponent<Button>(b => b.targetGraphic = skill);
        new GameObject("Frame", skill.transform);
        UiBuilder.Label("Cost", skill.transform, "", new Vector2(20, -32), new Vector2(48, 24), 18, color: Abilities.CostReady);
        UiBuilder.Label(ITwoPlayerBar.CountdownName(n), skill.transform, "", Vector2.Zero, new Vector2(84, 40), 30);
        UiBuilder.Label(ITwoPlayerBar.CooldownName(n), skill.transform, "", new Vector2(-20, 32), new Vector2(48, 24), 18);
        var halo = UiBuilder.Picture("HALO" + n, skill.transform, "Textures/UI/ring", Vector2.Zero, new Vector2(104, 104), new Color(1f, 0.85f, 0.3f, 0.8f));
        halo.raycastTarget = false;
        halo.gameObject.SetActive(false);
        var cube = UiBuilder.Picture("Cube" + n, skill.transform, null, Vector2.Zero, new Vector2(92, 92), new Color(1f, 0.9f, 0.4f, 0.35f));
        cube.raycastTarget = false;
        cube.gameObject.SetActive(false);
        foreach (var text in skill.gameObject.GetComponentsInChildren<Text>()) text.raycastTarget = false;
    }
}
