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

        var holder = UiBuilder.Node("Icons", canvas, new Vector2(0, y + 100), new Vector2(900, 50));
        var icons = UiBuilder.Node(NetAbilityController<Abilities_on>.IconsName, holder.Transform, Vector2.Zero, new Vector2(900, 50));
        for (var i = 0; i < IconCount; i++)
        {
            var icon = UiBuilder.Picture("Icon" + i, icons.Transform, null, new Vector2((i - 7.5f) * 56f, 0), new Vector2(48, 48), new Color(0.3f, 0.8f, 1f, 0.8f));
            icon.raycastTarget = false;
            UiBuilder.Label("Text", icon.transform, i == combo_points.DisplayChild ? "0" : "", Vector2.Zero, new Vector2(48, 48), 22);
            icon.gameObject.SetActive(false);
        }
        GameObject Icon(int i) => icons.Transform.GetChild(i).GameObject;
        Text? IconText(int i) => Icon(i).Transform.GetChild(0).GameObject.GetComponent<Text>();
        // The combo count is shown on child 9 for a corrupted earth planet; the count component hides it otherwise.
        Icon(combo_points.DisplayChild).SetActive(true);
        holder.AddComponent<BuffHP>(b => (b.Icona, b.Countdown) = (Icon(BuffHpIcon), IconText(BuffHpIcon)));
        holder.AddComponent<BuffDMG>(b => (b.Icona, b.Countdown) = (Icon(BuffDmgIcon), IconText(BuffDmgIcon)));

        foreach (var name in new[] { NetAbilityController<Abilities_on>.ExternalOwn, NetAbilityController<Abilities_on>.ExternalPartner })
        {
            var external = new GameObject(name, canvas);
            for (var g = 0; g < NetAbilityController<Abilities_on>.ExternalGroups.Count; g++)
            {
                var group = new GameObject("Group " + g, external.Transform);
                // The axe flies from its planet's own group; the other groups are dressed with their planet types.
                if (g == 0) continue;
                foreach (var field in NetAbilityController<Abilities_on>.ExternalGroups[g]) new GameObject(field, group.Transform).SetActive(false);
            }
        }
        return filler;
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
