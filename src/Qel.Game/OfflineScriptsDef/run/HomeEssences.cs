using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The banked essences as the home spends and refunds them. Totals read below 0 count as 0, purchases never
/// take more than is stored, and refunds stop at the largest int instead of wrapping round.
/// </summary>
public static class HomeEssences
{
    public const string YellowKey = "YellowEssences_INFINITE";
    public const string OrangeKey = "OrangeEssences_INFINITE";

    public static int Yellow => Math.Max(0, Prefs.GetInt(YellowKey));
    public static int Orange => Math.Max(0, Prefs.GetInt(OrangeKey));

    /// <summary>Whether both prices can be paid; negative prices are never payable.</summary>
    public static bool CanPay(int yellow, int orange) => yellow >= 0 && orange >= 0 && Yellow >= yellow && Orange >= orange;

    /// <summary>Takes both prices, or nothing when they cannot be paid.</summary>
    public static bool TrySpend(int yellow, int orange)
    {
        if (!CanPay(yellow, orange)) return false;
        Prefs.SetInt(YellowKey, Yellow - yellow);
        Prefs.SetInt(OrangeKey, Orange - orange);
        return true;
    }

    /// <summary>Adds to both totals, saturating; negative amounts add nothing.</summary>
    public static void Add(int yellow, int orange)
    {
        Prefs.SetInt(YellowKey, SaturatingAdd(Yellow, yellow));
        Prefs.SetInt(OrangeKey, SaturatingAdd(Orange, orange));
    }

    public static int SaturatingAdd(int total, int amount) =>
        (int)Math.Clamp((long)Math.Max(0, total) + Math.Max(0, amount), 0L, int.MaxValue);
}
