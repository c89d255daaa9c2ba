using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Storage;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Tests.Support;
using Qel.Net.Transport;

namespace Qel.Game.Tests.Online;

/// <summary>
/// Two eye of groll planets in "Level1_online", both devices holding the same ability stats (their own keys and the
/// partner's "_P2" copies: every cooldown 5 s, every cost 30), past the 30 s binding, both planets alive with the
/// stats the host set (energy 100 of 100, health 100 of 300).
/// </summary>
public sealed class AbilityPair : IDisposable
{
    public const int Energy = 100;
    public const float Health = 100, HealthMax = 300, Cooldown = 5, Cost = 30;
    public const string Own = ManagerTolm.LocalName, Partner = ManagerTolm.PartnerName;

    public AbilityPair(string? bar = null, Action<HeadlessGame>? prepare = null, bool bind = true,
        string hostType = PlanetTypes.EyeOfGroll, string clientType = PlanetTypes.EyeOfGroll)
    {
        (HostType, ClientType) = (hostType, clientType);
        Pair = new OnlinePair(g =>
        {
            var own = accounts == 0 ? hostType : clientType;
            var partner = accounts == 0 ? clientType : hostType;
            g.Do(() =>
            {
                CampaignAccount.Store($"pilot{++accounts}@qel.test", "pilot-pw1");
                Prefs.SetString("TipoPianeta", own);
                foreach (var (type, suffix) in new[] { (own, ""), (partner, "_P2") })
                    for (var id = 1; id <= 25; id++)
                    {
                        if (AbilityScreens.BarRow(type, id) is not { } row) continue;
                        if (row.Type == KeyType.Float)
                        {
                            Prefs.SetFloat(row.CooldownKey + suffix, Cooldown);
                            Prefs.SetFloat(row.CostKey + suffix, Cost);
                        }
                        else
                        {
                            Prefs.SetInt(row.CooldownKey + suffix, (int)Cooldown);
                            Prefs.SetInt(row.CostKey + suffix, (int)Cost);
                        }
                    }
            });
            prepare?.Invoke(g);
        }, Config(bar));
        // The loading panel is the level's to lift; here it would only keep taps off the bar.
        foreach (var game in new[] { Host, Client })
            game.Do(() => GameObject.Find(Scenes.Campaign.Level1OnlineScene.LoadingPanelName)?.SetActive(false));
        if (bind) Pair.Advance(NetAbilityController<Abilities_on>.StartDelay + 0.5f);
        SetStats(Own, p => { });
        SetStats(Partner, p => { });
    }

    private int accounts;

    public OnlinePair Pair { get; }
    public string HostType { get; }
    public string ClientType { get; }
    public HeadlessGame Host => Pair.Host;
    public HeadlessGame Client => Pair.Client;

    /// <summary>Stored stats both devices hold, as their own keys and as their partner's copies: ints and floats by the value's type.</summary>
    public static Action<HeadlessGame> Stored(params (string Key, object Value)[] keys) => g => g.Do(() =>
    {
        foreach (var suffix in new[] { "", "_P2" })
            foreach (var (key, value) in keys)
                if (value is float f) Prefs.SetFloat(key + suffix, f);
                else Prefs.SetInt(key + suffix, (int)value);
    });

    private static GameConfig? Config(string? bar)
    {
        if (bar == null) return null;
        var shipped = AssetsLocator.LoadConfig(AssetsLocator.Find());
        var values = shipped.Keys.ToDictionary(k => k, k => shipped.Get(k));
        values[NetAbilityTable.BarSetting] = bar;
        return new GameConfig(values, _ => null);
    }

    /// <summary>The host's planet ("Player" on the host) or the client's ("Player" on the client).</summary>
    public static string NameOn(HeadlessGame game, bool hostsPlanet, AbilityPair pair) =>
        (game == pair.Host) == hostsPlanet ? Own : Partner;

    /// <summary>Sets a planet's stats on the host (the client follows by synchronisation), alive on both devices.</summary>
    public void SetStats(string hostName, Action<ManagerTolm> more)
    {
        Host.Do(() =>
        {
            var p = GameObject.Find(hostName)!.GetComponent<ManagerTolm>()!;
            p.NetworkENERGY_MAX = Energy;
            p.NetworkENERGY = Energy;
            p.NetworkHP_MAX = HealthMax;
            p.NetworkHP = Health;
            p.Networkold_HP = Health;
            p.isAlive = true;
            p.tipo_pianeta2 = ClientType;
            more(p);
        });
        var clientName = hostName == Own ? Partner : Own;
        Client.Do(() =>
        {
            var p = GameObject.Find(clientName)!.GetComponent<ManagerTolm>()!;
            p.isAlive = true;
            p.tipo_pianeta2 = HostType;
        });
        Pair.Step(20);
    }

    public Abilities_on Controller(HeadlessGame game, string planet) => Pair.On<Abilities_on>(game, planet);
    public ManagerTolm Planet(HeadlessGame game, string planet) => Pair.On<ManagerTolm>(game, planet);

    /// <summary>The client's planet as each device knows it.</summary>
    public ManagerTolm ClientPlanetOnHost => Planet(Host, Partner);
    public ManagerTolm ClientPlanetOnClient => Planet(Client, Own);

    /// <summary>Taps slot <paramref name="n"/> of a device's bar, as a finger does.</summary>
    public void TapSlot(HeadlessGame game, int n)
    {
        game.Tap(game.Find(ITwoPlayerBar.SlotName(n))!);
        Pair.Step();
    }

    public string Text(HeadlessGame game, string name) => game.Do(() => GameObject.Find(name)?.GetComponent<Text>()?.text ?? "");

    public bool Shown(HeadlessGame game, string planet, string effect) =>
        game.Do(() => Controller(game, planet).Effects[effect]?.ActiveInHierarchy ?? false);

    /// <summary>Every frame sent so far from one side, split out of its packets, in send order.</summary>
    public IReadOnlyList<byte[]> FramesFrom(string side, int since = 0) =>
        Pair.Peers.Sent.Skip(since).Where(t => t.From.StartsWith(side, StringComparison.Ordinal)).SelectMany(t => Split(t.Bytes)).ToList();

    public int SentCount => Pair.Peers.Sent.Count;

    public static IEnumerable<byte[]> Split(byte[] packet)
    {
        for (var at = 0; at + 4 <= packet.Length;)
        {
            var length = BitConverter.ToUInt16(packet, at) + 4;
            if (at + length > packet.Length) yield break;
            yield return packet[at..(at + length)];
            at += length;
        }
    }

    /// <summary>The frames of the ability messages (types 5 and 2) in hexadecimal, with spaces.</summary>
    public IReadOnlyList<string> MessagesFrom(string side, int since = 0) =>
        FramesFrom(side, since).Where(IsAbilityMessage).Select(Hex).ToList();

    private static readonly HashSet<int> AbilityIds = Abilities_on.MessageTable.Select(m => m.Id).ToHashSet();

    private static bool IsAbilityMessage(byte[] f) =>
        f.Length >= 9 && BitConverter.ToInt16(f, 2) is 2 or 5 && f[4] == 0xFB && AbilityIds.Contains(BitConverter.ToInt32(f, 5));

    public static string Hex(byte[] frame) => string.Join(" ", frame.Select(b => b.ToString("X2")));

    public void Dispose() => Pair.Dispose();
}
