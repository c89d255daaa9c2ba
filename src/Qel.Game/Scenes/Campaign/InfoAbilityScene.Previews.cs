/*
 * Fills the upgrade panels with pairs of before and after texts and hands each pair to the
 * component that will write them. Previews makes one such component per planet type; Preview then
 * runs once per ability, with Pair building the texts and Place storing them. The eye of groll
 * component keeps texts in a dictionary by widget name, the other two in arrays by index. A
 * panel's form holders must exist before Preview runs, because it reuses and counts them.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilityscreens;

namespace Qel.Game.Scenes.Campaign;

public sealed partial class InfoAbilityScene
{
    public const string PreviewLevelRowName = "Row LEVEL";
    public const float PreviewRowHeight = 36f;

    /// <summary>The three preview components, on the upgrade panels' holder, with their arrays sized for their types.</summary>
    private static Dictionary<string, UpgradePreview> Previews(Transform panels)
    {
        var earth = new GameObject("info_ab_upgrade_earth", panels).AddComponent<info_ab_upgrade_earth>();
        // The arrays need one element per ability before Preview writes to them by index. The
        // groll component is keyed by name and needs no sizing.
        earth.Size(AbilityCatalogue.For(PlanetTypes.CorruptedEarth).Count);
        var empty = new GameObject("info_ab_upgrade_empty", panels).AddComponent<info_ab_upgrade_empty>();
        empty.Size(AbilityCatalogue.For(PlanetTypes.EmptyVoid).Count);
        return new Dictionary<string, UpgradePreview>(StringComparer.Ordinal)
        {
            [PlanetTypes.EyeOfGroll] = new GameObject("info_ab_upgrade_groll", panels).AddComponent<info_ab_upgrade_groll>(),
            [PlanetTypes.CorruptedEarth] = earth,
            [PlanetTypes.EmptyVoid] = empty,
        };
    }

    /// <summary>
    /// An ability's preview in its upgrade panel: a before and an after text per row, in the holder of the form stat
    /// it shows, or in a row of its own below them; the level row last.
    /// </summary>
    private static void Preview(Transform rows, Dictionary<string, UpgradePreview> previews, string type, Ability a)
    {
        var preview = previews[type];
        // Counting starts at the holders already there, so new rows continue below them. With
        // three form holders the first new row gets y = 80 - 3 * 36 = -28.
        var next = rows.ChildCount;
        Transform NewHolder(string name) =>
            UiBuilder.Node(name, rows, new Vector2(0, 80 - next++ * PreviewRowHeight), new Vector2(420, PreviewRowHeight - 2)).Transform;
        var stats = UpgradePreviews.For(type, a.Id);
        for (var k = 0; k < stats.Count; k++)
        {
            var row = stats[k];
            var form = rows.Find("Row " + row.Stat);
            // A form holder is used once. If two rows show the same stat, the first fills the
            // holder and the second finds it occupied, so it gets a row of its own, with k in the
            // name to keep it distinct.
            var holder = form != null && form.ChildCount == 0 ? form : NewHolder($"Row {row.Stat} {k}");
            var (before, after) = Pair(holder, type == PlanetTypes.EyeOfGroll ? row.Widget : "AB_" + row.Array.ToString().ToLowerInvariant());
            Place(preview, row, before, after);
        }
        var level = Pair(NewHolder(PreviewLevelRowName), type == PlanetTypes.EyeOfGroll ? a.Prefix + "_level" : "AB_level");
        if (preview is info_ab_upgrade_groll groll)
            (groll.Widgets[a.Prefix + "_level_prima"], groll.Widgets[a.Prefix + "_level_dopo"]) = level;
        else
        {
            // The level arrays are indexed by ability id, which starts at 1, hence the
            // subtraction. Place uses row.Element unchanged, since that is already an index.
            var (b, f) = ((ArrayUpgradePreview)preview).Arrays(PreviewArray.Level);
            (b[a.Id - 1], f[a.Id - 1]) = level;
        }
    }

    private static void Place(UpgradePreview preview, PreviewRow row, Text before, Text after)
    {
        if (preview is info_ab_upgrade_groll groll)
        {
            (groll.Widgets[row.Widget + "_prima"], groll.Widgets[row.Widget + "_dopo"]) = (before, after);
            return;
        }
        var (b, f) = ((ArrayUpgradePreview)preview).Arrays(row.Array);
        (b[row.Element], f[row.Element]) = (before, after);
    }

    /// <summary>The before and after texts of a row, with an arrow between them.</summary>
    private static (Text Before, Text After) Pair(Transform holder, string widget)
    {
        // The three texts meet without overlapping: this one ends at -110 + 95 = -15, the arrow
        // covers -15 to 15, and the after text starts at 110 - 95 = 15. Both values start empty.
        var before = UiBuilder.Label(widget + "_prima", holder, "", new Vector2(-110, 0), new Vector2(190, PreviewRowHeight - 4), 20, TextAnchor.MiddleRight);
        UiBuilder.Label("Arrow", holder, ">", Vector2.Zero, new Vector2(30, PreviewRowHeight - 4), 20, color: CampaignSceneKit.SoftText);
        var after = UiBuilder.Label(widget + "_dopo", holder, "", new Vector2(110, 0), new Vector2(190, PreviewRowHeight - 4), 20, TextAnchor.MiddleLeft,
            Color.FromBytes(120, 255, 140));
        return (before, after);
    }
}
