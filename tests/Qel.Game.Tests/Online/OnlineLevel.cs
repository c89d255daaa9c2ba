using System.Globalization;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Tests.Support;
using Qel.Net;
using Qel.Net.Transport;

namespace Qel.Game.Tests.Online;

/// <summary>Reading and driving the two-player level in a test: its manager, its score, its pools and what crossed the wire.</summary>
internal static class OnlineLevel
{
    public static GameManagerLevel1_online Manager(this HeadlessGame g) =>
        g.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<GameManagerLevel1_online>()!);

    public static buttonRestart Votes(this HeadlessGame g) => g.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<buttonRestart>()!);

    /// <summary>The level-end panel's RESTART can be pressed (the end's banking and rewards are through).</summary>
    public static bool RestartOn(this HeadlessGame g) => g.Do(() => g.Votes().restartButt?.GetComponent<Button>() is { interactable: true });

    public static ScoreManagerLV1 Ticker(this HeadlessGame g) => g.Do(() => g.Manager().Score!.GetComponent<ScoreManagerLV1>()!);

    /// <summary>The score the level shows, as the ticker would write it.</summary>
    public static void SetScore(this HeadlessGame g, int score) => g.Do(() =>
    {
        var t = g.Ticker();
        t.Score = score;
        g.Manager().Score!.text = score.ToString(CultureInfo.InvariantCulture);
    });

    public static ManagerTolm? Planet(this HeadlessGame g, string name) => g.Do(() => GameObject.Find(name)?.GetComponent<ManagerTolm>());

    public static ObjectPool[] Pools(this GameManagerLevel1_online m) =>
        [m.arrayAsteroid, m.arrayAsteroid2, m.arrayAsteroid3, m.bonus_vita4, m.bonus_exp5, m.bonus_cassa6];

    public static int ActiveCount(this HeadlessGame g) => g.Do(() => g.Manager().Pools().Sum(p => p.Items.Count(o => o.ActiveSelf)));

    public static int IdOf(string message) => GameManagerLevel1_online.MessageTable.Single(m => m.Name == message).Id;

    /// <summary>The host's remote calls of one message on the wire, in order: the frame and its arguments' bytes.</summary>
    public static List<TapFrame> Calls(this OnlinePair pair, string message, string? from = "host")
    {
        var id = message == "Rpc_Send_Time" ? Score_Sender.Id : IdOf(message);
        return pair.Peers.Sent.Where(f => (from == null || f.From == from) && f.Type is 2 or 5 && MessageOf(f) == id).ToList();
    }

    public static int MessageOf(TapFrame f)
    {
        var r = new NetReader(f.Bytes.AsMemory(4));
        return r.ReadInt();
    }

    /// <summary>The level's road: both planets alive, past the start and the first wave tick.</summary>
    public static OnlinePair Started()
    {
        var pair = new OnlinePair();
        Assert.True(pair.RunUntil(() => pair.Calls("RpcFoundObject").Count + pair.Calls("RpcFoundObject2").Count + pair.Calls("RpcFoundObject3").Count > 0, 120),
            "waited for the host's first wave tick");
        pair.Alive();
        return pair;
    }

    /// <summary>
    /// Both planets alive on both devices, as their own start makes them once the account reads are in. These tests run
    /// no server, so the planets' own start (which would give up on a partner without an identity) is stopped.
    /// </summary>
    public static void Alive(this OnlinePair pair) => pair.Peers.Alive();

    /// <inheritdoc cref="Alive(OnlinePair)"/>
    public static void Alive(this Peers pair)
    {
        foreach (var g in new[] { pair.Host, pair.Client })
            g.Do(() =>
            {
                foreach (var name in new[] { ManagerTolm.LocalName, ManagerTolm.PartnerName })
                {
                    var planet = g.Planet(name)!;
                    planet.StopAllCoroutines();
                    planet.isAlive = true;
                    planet.HP = planet.HP_MAX = planet.old_HP = 100;
                }
            });
        pair.Step(20);
    }

    /// <summary>A player's tap on one device while both run on.</summary>
    public static void Tap(this OnlinePair pair, HeadlessGame g, string objectName)
    {
        var target = g.Find(objectName) ?? throw new Xunit.Sdk.XunitException($"Nothing named '{objectName}' shows.");
        g.Input.MoveTo(g.CenterOf(target));
        pair.Step();
        g.Input.Press();
        pair.Step();
        g.Input.Release();
        pair.Step();
    }

    public static string Text(this HeadlessGame g, string objectName) => g.Do(() => GameObject.Find(objectName)?.GetComponent<Text>()?.text ?? "");

    /// <summary>The host puts a planet down on both devices.</summary>
    public static void Down(this OnlinePair pair, string planet) => pair.Host.Do(() => pair.Host.Planet(planet)!.Rpc_Destroy());

    /// <summary>Sends raw bytes as one frame from the client to its host, past every check of the sending side.</summary>
    public static void Forge(this OnlinePair pair, short type, int messageId, uint netId, Action<NetWriter> args) => pair.Client.Do(() =>
    {
        var s = NetSession.Current;
        var w = new NetWriter(64);
        var start = w.BeginFrame(type);
        w.WriteInt(messageId);
        w.WritePacked(netId);
        args(w);
        w.EndFrame(start);
        s.Transport!.Send(s.ToHost!.TransportId, 0, w.Span);
    });
}
