using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>The bought stats one read brought, and which of them it could read.</summary>
public sealed class BoughtStatRead
{
    public StatLayer Values;
    public HashSet<CampaignStat> Read { get; } = new();

    public bool Has(CampaignStat stat) => Read.Contains(stat);
}

/// <summary>
/// The reads that fill the store before a level. A read that fails or cannot be parsed keeps what is stored: a zero
/// would pass for the player's real value, and the screens post what they hold back to the server.
/// </summary>
public static class PlanetDataReads
{
    /// <summary>The partner's name in a two-player match.</summary>
    public const string PartnerObject = "Player2";

    /// <summary>The ten bought-stat reads, one after the other, as <paramref name="id"/> with <paramref name="password"/>.</summary>
    public static IEnumerator BoughtStats(string id, string password, BoughtStatRead into)
    {
        foreach (var stat in CampaignData.BoughtStats.All)
        {
            var call = CampaignServer.PostAs(id, password, PlanetDataEndpoints.StatRead(stat.ReadFunction));
            yield return call;
            if (TryBoughtStat(call, stat, out var value))
            {
                into.Values = CampaignData.BoughtStats.With(into.Values, stat.Stat, value);
                into.Read.Add(stat.Stat);
            }
            else Warn($"{stat.ReadFunction}: {Describe(call)}; the stored value is kept");
        }
    }

    /// <summary>A whole number for the integer stats, a decimal with "." for the others; never negative.</summary>
    public static bool TryBoughtStat(CampaignCall call, BoughtStat stat, out float value)
    {
        value = 0;
        if (call.Failed) return false;
        if (stat.Integer)
        {
            if (!ServerReply.TryInt(call.Text, out var i) || i < 0) return false;
            value = i;
            return true;
        }
        return ServerReply.TryFloat(call.Text, out value) && value >= 0;
    }

    /// <summary>The eight slots of a list reply, or null when it cannot be taken; a name the catalogue lacks is an empty slot.</summary>
    public static string[]? Slots(CampaignCall call, string what)
    {
        var slots = call.Failed ? null : SlotListWire.TryRead(call.Text);
        if (slots == null)
        {
            Warn($"{what}: {Describe(call)}; the slots are kept");
            return null;
        }
        return slots.Select(name =>
        {
            if (name.Length == 0 || ItemCatalogue.IsItem(name)) return name;
            Warn($"{what}: '{Clip(name)}' is no item; its slot is read as empty");
            return "";
        }).ToArray();
    }

    /// <summary>Stores an ability reply for <paramref name="planetType"/>, every key or none; true when stored.</summary>
    public static bool StoreAbilities(CampaignCall call, string? planetType, string suffix)
    {
        IReadOnlyList<KeyValue> values = Array.Empty<KeyValue>();
        var refusal = call.Failed ? RecordRefusal.Empty : AbilityRecordFormat.TryRead(RecordLayouts.For(planetType), call.Text, out values);
        if (refusal != RecordRefusal.None)
        {
            Warn($"ability record{suffix} of '{Clip(planetType ?? "")}': {(call.Failed ? Describe(call) : Why(refusal))}; every ability key is kept");
            return false;
        }
        foreach (var v in values) Store(v.Key.Key + suffix, v.Key.Type, v.Value);
        return true;
    }

    private static string Why(RecordRefusal refusal) => refusal switch
    {
        RecordRefusal.UnknownType => "no record layout for this planet type",
        RecordRefusal.Empty => "the reply is empty",
        RecordRefusal.TooLong => "the reply is longer than the record",
        RecordRefusal.Short => "the reply misses fields",
        _ => "a field is no number",
    };

    /// <summary>A value under its key with the key's type.</summary>
    public static void Store(string key, KeyType type, float value)
    {
        if (type == KeyType.Int) Prefs.SetInt(key, (int)value);
        else Prefs.SetFloat(key, value);
    }

    public static GameObject? Partner() => GameObject.Find(PartnerObject);

    public static bool IsGone(GameObject? o) => o == null || o.IsDestroyed;

    internal static string Describe(CampaignCall call) => call.Failed ? $"failed ({call.Error})" : $"unreadable reply '{Clip(call.Text)}'";

    /// <summary>Outside text as a log line may show it: short, on one line.</summary>
    private static string Clip(string text)
    {
        var shown = new string(text.Take(40).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length <= 40 ? shown : shown + "…";
    }

    internal static void Warn(string message) => World.Current.Log.Warning(message);
}
