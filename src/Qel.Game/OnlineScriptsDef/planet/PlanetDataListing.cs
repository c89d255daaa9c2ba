/*
 * Builds two plain-text dumps of the stored preferences and puts them in the Text fields the scene
 * supplies. Show runs once at start and then from Update whenever the half-second countdown runs
 * out, rereading each key, so values stored by the loaders appear without any event. The two text
 * builders are static and only read the store, so they can be called without a component.
 */
using System.Globalization;
using System.Text;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>
/// Lists what the loaders put in the store: the bought stats, the
/// three slot lists and the ability levels and stats of the stored planet type.
/// </summary>
public sealed class PlanetDataListing : Component
{
    public const float Refresh = 0.5f;

    public Text? Stats;
    public Text? Abilities;

    private float wait;

    protected override void Start() => Show();

    protected override void Update()
    {
        // Unscaled time keeps the listing refreshing while game time is slowed or stopped.
        wait -= Time.UnscaledDeltaTime;
        if (wait <= 0f) Show();
    }

    private void Show()
    {
        wait = Refresh;
        if (Stats != null) Stats.text = StatsText();
        if (Abilities != null) Abilities.text = AbilitiesText(Prefs.GetString(check_abilities.TypeKey));
    }

    public static string StatsText()
    {
        var s = new StringBuilder("Bought:");
        foreach (var stat in BoughtStats.All)
        {
            // Health regeneration is read as an int even where its Integer flag is unset, because
            // StatsUpgrade.Mirror stores it with SetInt.
            var integer = stat.Integer || stat.Stat == CampaignStat.HealthRegen;
            s.Append(' ').Append(stat.ServerName).Append(' ').Append(integer ? Number(Prefs.GetInt(stat.Key)) : Number(Prefs.GetFloat(stat.Key)));
        }
        foreach (var (label, list) in new[] { ("Equipped", SlotKeys.Equip), ("Inventory", SlotKeys.Inventory), ("New items", SlotKeys.NewItem) })
        {
            // Slot keys count from 1; an empty slot prints "-" so later names keep their position.
            var slots = Enumerable.Range(1, ItemCatalogue.SlotCount).Select(n => Prefs.GetString(SlotKeys.Of(list, n))).Select(n => n.Length == 0 ? "-" : n);
            s.Append('\n').Append(label).Append(": ").Append(string.Join(", ", slots));
        }
        return s.ToString();
    }

    public static string AbilitiesText(string planetType)
    {
        var abilities = AbilityCatalogue.For(planetType);
        if (abilities.Count == 0) return "Abilities: no planet type stored";
        var s = new StringBuilder("Abilities of ").Append(planetType).Append(':');
        foreach (var a in abilities)
        {
            s.Append('\n').Append(a.Prefix).Append(" level ").Append(Number(Prefs.GetInt(a.LevelKey))).Append(':');
            foreach (var stat in a.Stats) s.Append(' ').Append(stat.Suffix).Append(' ').Append(Read(a.StatKey(stat), stat.Type));
        }
        return s.ToString();
    }

    /// <summary>
    /// The getter must match the type PlanetDataReads.Store wrote the key with.
    /// </summary>
    private static string Read(string key, KeyType type) => type == KeyType.Int ? Number(Prefs.GetInt(key)) : Number(Prefs.GetFloat(key));

    /// <summary>
    /// Rounds to at most three decimals with a "." in every locale: 12 gives "12", 1.23456 gives
    /// "1.235".
    /// </summary>
    private static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
