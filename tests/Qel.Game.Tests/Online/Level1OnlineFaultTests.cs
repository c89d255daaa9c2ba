/*
 * Feeds one bad message at a time into a fresh pair and checks that the receiver logs the refusal
 * and keeps its state. The case table holds, under a readable name, how to send the message, which
 * device receives it and the log text to expect. The theory runs once per name: it snapshots both
 * devices, sends, steps the pair and compares. Client messages are forged as raw bytes, while host
 * messages go out through the host's own calls.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net;

namespace Qel.Game.Tests.Online;

/// <summary>
/// What a peer sends that the receiver must not take: a client's placement or clock, and from the host a list or index
/// out of range, unequal or short arrays, or a value that is not a number. Each is dropped whole and changes nothing.
/// </summary>
public sealed class Level1OnlineFaultTests
{
    /// <summary>
    /// An accepted placement would move its entry here and so change the snapshot.
    /// </summary>
    private static readonly Vector3 Far = new(99, 99, 0);

    /// <summary>
    /// The bad values leave as ordinary calls on the host's manager, so refusing them falls to the
    /// receiving side.
    /// </summary>
    private static Action<OnlinePair> HostSends(Action<GameManagerLevel1_online> send) => pair => pair.Host.Do(() => send(pair.Host.Manager()));

    /// <summary>
    /// Logged is matched as part of a line, so it has to follow the wording of the drop message.
    /// The index cases sit one past the end: a list of 50 ends at 49, so 50 is the first to refuse.
    /// Some group cases pair a good member with a bad one: in [1, 50], entry 1 would move to column
    /// 99 if members were applied before all were checked. The gravity case sends infinity, so the
    /// check must refuse more than NaN.
    /// </summary>
    private static readonly Dictionary<string, (Action<OnlinePair> Send, bool HostReceives, string Logged)> Cases = new()
    {
        ["a client's placement"] = (pair => pair.Forge(5, OnlineLevel.IdOf("CmdSend_astValues"), pair.Host.Manager().NetId, w =>
        {
            // List 0, index 3, position, rotation and gravity 1 are all in range, which leaves the
            // sender as the reason to refuse.
            w.WriteInt(0); w.WriteInt(3); w.WriteVector3(Far); w.WriteQuaternion(Quaternion.Identity); w.WriteFloat(1);
        }), true, "command CmdSend_astValues from connection 1 for object"),
        ["a client's clock"] = (pair => pair.Forge(2, Score_Sender.Id, pair.Host.Do(() => GameObject.Find(Level1OnlineScene.ScoreSenderName)!.GetComponent<Score_Sender>()!.NetId),
            w => w.WriteFloat(999)), true, "host-only message from a client"),
        ["pool id 6"] = (HostSends(m => m.RpcSet_astValues(6, 0, Far, Quaternion.Identity, 1)), false, "RpcSet_astValues: pool 6: dropped"),
        ["found index 50"] = (HostSends(m => m.RpcFoundObject(50)), false, "RpcFoundObject: index 50 outside its list of 50: dropped"),
        ["pick-up index 3"] = (HostSends(m => m.RpcFoundObjectHP(3)), false, "RpcFoundObjectHP: index 3 outside its list of 3: dropped"),
        ["placement index 30"] = (HostSends(m => m.RpcSet_astValues(1, 30, Far, Quaternion.Identity, 1)), false, "index 30 outside its list of 30: dropped"),
        ["a NaN position"] = (HostSends(m => m.RpcSet_astValues(0, 3, new Vector3(float.NaN, 0, 0), Quaternion.Identity, 1)), false, "RpcSet_astValues: a value that is not a number: dropped"),
        ["a NaN gravity"] = (HostSends(m => m.RpcSet_astValues(0, 3, Far, Quaternion.Identity, float.PositiveInfinity)), false, "RpcSet_astValues: a value that is not a number: dropped"),
        ["unequal group arrays"] = (HostSends(m => m.RpcSet_astValuesGroup([1, 2], [99f], 1)), false, "RpcSet_astValuesGroup: 2 indexes for 1 columns: dropped"),
        ["group index 50"] = (HostSends(m => m.RpcSet_astValuesGroup([1, 50], [99f, 99f], 1)), false, "RpcSet_astValuesGroup: an index outside its list of 50: dropped"),
        ["a NaN column"] = (HostSends(m => m.RpcSet_astValuesGroup([1, 2], [99f, float.NaN], 1)), false, "RpcSet_astValuesGroup: a value that is not a number: dropped"),
        ["rotations not of 50, 30, 10"] = (HostSends(m => m.RpcSendRotAst(new Quaternion[49], new Quaternion[30], new Quaternion[10])), false, "RpcSendRotAst: 49, 30 and 10 rotations: dropped"),
        ["a NaN clock"] = (pair => pair.Host.Do(() => GameObject.Find(Level1OnlineScene.ScoreSenderName)!.GetComponent<Score_Sender>()!.Rpc_Send_Time(float.NaN)), false,
            "Rpc_Send_Time: a time that is not a number: ignored"),
    };

    /// <summary>
    /// Only names go to the theory, because delegates cannot be serialised as test data; the test
    /// looks the rest up by name.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>Every entry's state, and the ticker's clock.</summary>
    private static (string Entries, float Clock) Snapshot(HeadlessGame g) => g.Do(() =>
    {
        // Joining every entry into one text lets a single comparison cover them all. An entry
        // without a Rigidbody2D leaves its gravity blank.
        var entries = string.Join(";", g.Manager().Pools().SelectMany(p => p.Items).Select(o =>
            $"{o.ActiveSelf} {o.Transform.LocalPosition} {o.Transform.LocalRotation} {o.GetComponent<Rigidbody2D>()?.gravityScale}"));
        // The clock stays apart from the entries because it runs on by itself and can only be
        // checked against a range.
        return (entries, g.Ticker().time);
    });

    [Theory]
    [MemberData(nameof(Names))]
    public void Is_dropped_whole_and_changes_nothing(string name)
    {
        var (send, hostReceives, logged) = Cases[name];
        using var pair = new OnlinePair();
        // The first wave comes about 40 s after the scene begins, so two steps in nothing falls by
        // itself and the entries can be compared exactly.
        pair.Step(2);
        var before = (Host: Snapshot(pair.Host), Client: Snapshot(pair.Client));
        // Frames sent before this point are skipped later, so only a reply to the forged message
        // can fail the last check.
        var sentBefore = pair.Peers.Sent.Count;
        send(pair);
        pair.Step(3);
        var after = (Host: Snapshot(pair.Host), Client: Snapshot(pair.Client));
        Assert.Equal(before.Host.Entries, after.Host.Entries);
        Assert.Equal(before.Client.Entries, after.Client.Entries);
        // Each clock only ran on by the frames that passed.
        Assert.InRange(after.Host.Clock - before.Host.Clock, 0, 0.1f);
        // A clock that took the client's 999 would leap far past 0.1, and one that took NaN fails
        // too, since NaN sorts below 0 in this comparison.
        Assert.InRange(after.Client.Clock - before.Client.Clock, 0, 0.1f);
        // Unchanged state alone would also pass if the message never arrived; the log line proves
        // that it was received and refused.
        Assert.Contains((hostReceives ? pair.Host : pair.Client).LogLines, l => l.Contains(logged, StringComparison.Ordinal));
        // What a client sent made the host send no placement of its own.
        if (hostReceives) Assert.DoesNotContain(pair.Peers.Sent.Skip(sentBefore), f => f.From == "host" && f.Type == 2 && OnlineLevel.MessageOf(f) == OnlineLevel.IdOf("RpcSet_astValues"));
    }
}
