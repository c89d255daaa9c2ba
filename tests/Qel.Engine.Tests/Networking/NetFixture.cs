/*
 * Supplies the networked components, scenes and helpers that the two-peer network tests run on.
 * Abilities_on sends commands and remote calls through a static message table and notes in Ran
 * what was executed, while ManagerTolm and NameTag hold synchronised fields whose setters mark the
 * changed bit. NetScenes builds the "Level" and "Other" scenes, and Connected starts a host, then
 * a client, and steps both until the client holds three objects. Tests then use Object and On to
 * reach either peer's copy by its network id.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;

namespace Qel.Engine.Tests.Networking;

/// <summary>A two-message ability controller as the networked ability code declares it, logging what runs where.</summary>
internal sealed class Abilities_on : NetBehaviour
{
    /// <summary>
    /// Pairs each message name with the delegate that runs it on the receiving copy. The Call
    /// methods must send under a name registered here, with the same argument type. The last two
    /// entries have no method of their own, so their delegates log the array length directly.
    /// </summary>
    private static readonly NetMessages<Abilities_on> Messages = NetMessages.For<Abilities_on>(nameof(Abilities_on))
        .Command(nameof(Cmd_Heroic_Strike), c => c.Cmd_Heroic_Strike())
        .Command<int>(nameof(Cmd_SendEnergy), (c, energy) => c.Cmd_SendEnergy(energy))
        .Command<float>(nameof(Cmd_BladestormHeals), (c, hp) => c.Cmd_BladestormHeals(hp))
        .Rpc(nameof(Rpc_Heroic_Strike), c => c.Rpc_Heroic_Strike())
        .Rpc<int[]>(Rpc_Group, (c, values) => c.Ran.Add($"Rpc_Group {values.Length}"))
        .Rpc<Quaternion[]>(Rpc_Rotations, (c, values) => c.Ran.Add($"Rpc_Rotations {values.Length}"))
        .Register();

    /// <summary>
    /// Messages executed on this copy, in order; each copy has its own list, so a test can tell
    /// what ran on the host from what ran on a client.
    /// </summary>
    public readonly List<string> Ran = new();
    /// <summary>
    /// True only while Cmd_Heroic_Strike is issuing its remote call, so Rpc_Heroic_Strike can tell
    /// whether it runs from within that call.
    /// </summary>
    public bool Sending;

    /// <summary>
    /// The Call methods hand the message to the table and log nothing; Ran grows when a delegate
    /// runs on the receiving side.
    /// </summary>
    public void CallCmd_Heroic_Strike() => Messages.Send(this, nameof(Cmd_Heroic_Strike));
    public void CallCmd_SendEnergy(int energy) => Messages.Send(this, nameof(Cmd_SendEnergy), energy);
    public void CallCmd_BladestormHeals(float hp) => Messages.Send(this, nameof(Cmd_BladestormHeals), hp);
    public void CallRpc_Heroic_Strike() => Messages.Send(this, nameof(Rpc_Heroic_Strike));
    public void CallRpc_Group(int[] values) => Messages.Send(this, Rpc_Group, values);
    public void CallRpc_Rotations(Quaternion[] values) => Messages.Send(this, Rpc_Rotations, values);

    private void Cmd_Heroic_Strike()
    {
        Ran.Add("Cmd_Heroic_Strike");
        // The flag brackets the send. Were the remote call run synchronously, its entry would read
        // "inside its sender"; run after the command has returned, it finds the flag false and
        // logs the plain name.
        Sending = true;
        CallRpc_Heroic_Strike();
        Sending = false;
    }

    private void Cmd_SendEnergy(int energy) => Ran.Add($"Cmd_SendEnergy {energy}");
    private void Cmd_BladestormHeals(float hp) => Ran.Add($"Cmd_BladestormHeals {hp}");
    private void Rpc_Heroic_Strike() => Ran.Add(Sending ? "Rpc_Heroic_Strike inside its sender" : "Rpc_Heroic_Strike");
    /// <summary>
    /// A constant may name itself in nameof, which gives these two messages their names without
    /// methods to match.
    /// </summary>
    private const string Rpc_Group = nameof(Rpc_Group), Rpc_Rotations = nameof(Rpc_Rotations);
}

/// <summary>The planet's synchronised stats, in their bit order.</summary>
internal sealed class ManagerTolm : NetBehaviour
{
    /// <summary>
    /// Assigning one of these fields directly bypasses SetSync, so no change is marked for sending.
    /// </summary>
    public int RNG; public float time_stay; public bool space_barrier_bool; public float space_barrier_wait_time; public bool immune_open_portal;
    public bool avatar_bool; public bool charge_bool; public bool dark_cond_bool; public float danno_subito; public float old_HP;
    public float HP; public float HP_MAX; public float HP_no_race; public float race_HP; public float Reg_HP;
    public int ENERGY; public int ENERGY_MAX; public int Reg_MANA; public float Speed; public int STR;
    public int DEF; public float CELE; public float DODGE; public int RNG_dodge; public float Crit; public float EXP; public int RES_FUOCO;

    /// <summary>
    /// Bits follow the order of the Field calls, counted from 0: RNG is 0, HP 10, ENERGY 15, EXP 25
    /// and RES_FUOCO 26. Inserting or moving an entry shifts the bits after it, and the numbers
    /// given to SetSync below and the masks expected by the sync tests must move with them.
    /// </summary>
    private static readonly SyncFields<ManagerTolm> Sync = SyncFields.For<ManagerTolm>()
        .Field(nameof(RNG), x => x.RNG, (x, v) => x.RNG = v).Field(nameof(time_stay), x => x.time_stay, (x, v) => x.time_stay = v)
        .Field(nameof(space_barrier_bool), x => x.space_barrier_bool, (x, v) => x.space_barrier_bool = v)
        .Field(nameof(space_barrier_wait_time), x => x.space_barrier_wait_time, (x, v) => x.space_barrier_wait_time = v)
        .Field(nameof(immune_open_portal), x => x.immune_open_portal, (x, v) => x.immune_open_portal = v)
        .Field(nameof(avatar_bool), x => x.avatar_bool, (x, v) => x.avatar_bool = v).Field(nameof(charge_bool), x => x.charge_bool, (x, v) => x.charge_bool = v)
        .Field(nameof(dark_cond_bool), x => x.dark_cond_bool, (x, v) => x.dark_cond_bool = v)
        .Field(nameof(danno_subito), x => x.danno_subito, (x, v) => x.danno_subito = v).Field(nameof(old_HP), x => x.old_HP, (x, v) => x.old_HP = v)
        .Field(nameof(HP), x => x.HP, (x, v) => x.HP = v).Field(nameof(HP_MAX), x => x.HP_MAX, (x, v) => x.HP_MAX = v)
        .Field(nameof(HP_no_race), x => x.HP_no_race, (x, v) => x.HP_no_race = v).Field(nameof(race_HP), x => x.race_HP, (x, v) => x.race_HP = v)
        .Field(nameof(Reg_HP), x => x.Reg_HP, (x, v) => x.Reg_HP = v)
        .Field(nameof(ENERGY), x => x.ENERGY, (x, v) => x.ENERGY = v).Field(nameof(ENERGY_MAX), x => x.ENERGY_MAX, (x, v) => x.ENERGY_MAX = v)
        .Field(nameof(Reg_MANA), x => x.Reg_MANA, (x, v) => x.Reg_MANA = v).Field(nameof(Speed), x => x.Speed, (x, v) => x.Speed = v)
        .Field(nameof(STR), x => x.STR, (x, v) => x.STR = v)
        .Field(nameof(DEF), x => x.DEF, (x, v) => x.DEF = v).Field(nameof(CELE), x => x.CELE, (x, v) => x.CELE = v)
        .Field(nameof(DODGE), x => x.DODGE, (x, v) => x.DODGE = v).Field(nameof(RNG_dodge), x => x.RNG_dodge, (x, v) => x.RNG_dodge = v)
        .Field(nameof(Crit), x => x.Crit, (x, v) => x.Crit = v).Field(nameof(EXP), x => x.EXP, (x, v) => x.EXP = v)
        .Field(nameof(RES_FUOCO), x => x.RES_FUOCO, (x, v) => x.RES_FUOCO = v)
        .Register();

    /// <summary>
    /// Seconds of real time between two state messages of this component; changes made in between
    /// are gathered into one.
    /// </summary>
    public override float SendInterval => 0.2f;
    /// <summary>
    /// The last argument must equal the field's place in Sync: ten fields come before HP, so its
    /// bit is 10.
    /// </summary>
    public float NetworkHP { get => HP; set => SetSync(ref HP, value, 10); }
    public int NetworkENERGY { get => ENERGY; set => SetSync(ref ENERGY, value, 15); }
    public float NetworkEXP { get => EXP; set => SetSync(ref EXP, value, 25); }
}

/// <summary>A lobby row's name with its change hook, and a class-level counter kept per world.</summary>
internal sealed class NameTag : NetBehaviour
{
    /// <summary>
    /// Host and client share one process in these tests, so a plain static would be common to both.
    /// Here each world gets its own Counter.
    /// </summary>
    private static readonly PerWorld<Counter> counter = new();
    internal sealed class Counter { public int Value; }
    public static int Spawns { get => counter.Value.Value; set => counter.Value.Value = value; }

    public string playerName = "";
    public readonly List<string> Hooked = new();

    /// <summary>
    /// The fourth argument is the change hook. The tests expect it to run for the host's own write
    /// and for a later change reaching a client, but not for the full state that comes with a
    /// spawn.
    /// </summary>
    private static readonly SyncFields<NameTag> Sync = SyncFields.For<NameTag>()
        .Field(nameof(playerName), x => x.playerName, (x, v) => x.playerName = v, (x, v) => x.Hooked.Add(v))
        .Register();

    public string NetworkplayerName { get => playerName; set => SetSync(ref playerName, value, 0); }
    /// <summary>
    /// A host is a client too, so this also runs in the host's world: its count is 1 after
    /// Connected, for the one camera.
    /// </summary>
    public override void OnStartClient() => Spawns++;
}

internal static class NetScenes
{
    public const int Port = 7777;

    /// <summary>"Level": a networked "Main Camera" (object 1) and the planet template each connection's player is made from.</summary>
    public static SceneRegistry Registry() => new SceneRegistry()
        .Add(() => new ScriptedScene("Level", () =>
        {
            new GameObject("Main Camera").AddComponent<NetIdentity>().gameObject.AddComponent<NameTag>();
            var planet = new GameObject("Player2");
            planet.AddComponent<NetIdentity>();
            planet.AddComponent<ManagerTolm>();
            planet.AddComponent<Abilities_on>();
            // Switched off so that the pattern itself stays out of play; the players are separate
            // copies, with ids 2 and 3.
            planet.SetActive(false);
            // Done while the scene is built, so both peers know the template once "Level" is
            // loaded. A client refuses a spawn whose template it does not know.
            NetSession.Current.RegisterTemplate("Planet", planet);
        }))
        .Add(() => new ScriptedScene("Other", () => new GameObject("Main Camera").AddComponent<NetIdentity>()));

    /// <summary>
    /// Current depends on the world being run, so it has to be read inside Do to give this game's
    /// session.
    /// </summary>
    public static NetSession Session(this HeadlessGame game) => game.Do(() => NetSession.Current);

    /// <summary>Host and client in "Level", the host's planet object 2, the client's object 3.</summary>
    public static Peers Connected(int hostSeed = 1, int clientSeed = 2, Action<Peers>? before = null)
    {
        var peers = new Peers(Registry(), "Level", "Level", hostSeed, clientSeed);
        // Runs before either side starts, so whatever it changes is already in the state the
        // client receives on joining.
        before?.Invoke(peers);
        peers.Host.Do(() =>
        {
            // Set before the host starts, so that the host's own planet can be made from it.
            NetSession.Current.PlayerTemplate = "Planet";
            Assert.True(NetSession.Current.StartHost(Port));
        });
        peers.Client.Do(() => Assert.True(NetSession.Current.StartClient("localhost", Port)));
        // The three are the camera and both planets, so this also proves that the host accepted
        // the client and made its player.
        Assert.True(peers.RunUntil(() => peers.Client.Session().Spawned.Count == 3, 2));
        return peers;
    }

    /// <summary>
    /// Both peers keep a copy under the same id; the game it is called on decides whose copy is
    /// returned.
    /// </summary>
    public static NetIdentity Object(this HeadlessGame game, uint netId) => game.Session().Spawned[netId];
    public static T On<T>(this HeadlessGame game, uint netId) where T : Component => game.Object(netId).GetComponent<T>()!;
}
