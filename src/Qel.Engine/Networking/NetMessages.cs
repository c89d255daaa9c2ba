/*
 * Declares the commands and remote calls of networked classes and finds them again by a hashed id.
 * A class builds its table with NetMessages.For, chains Command and Rpc, then ends with Register;
 * each declared message goes into the process-wide NetRegistry and leaves a typed handle under its
 * name. Send looks the handle up and gives NetSession two closures, one that writes the arguments
 * and one that runs the body here. On the receiving side the registry yields the message for an
 * id, and its Receive reads the arguments in the same order and calls the body.
 */
using System.Collections.Concurrent;
using Qel.Net;

namespace Qel.Engine.Networking;

/// <summary>One command or remote call: its id, name, declaring class and how to read and run it.</summary>
public sealed class NetMessage
{
    internal NetMessage(Type owner, string className, string name, bool command, byte channel, Func<NetBehaviour, NetReader, bool> receive)
    {
        Owner = owner;
        ClassName = className;
        Name = name;
        IsCommand = command;
        Channel = channel;
        // The id comes from the class name, the kind and the method name alone, so peers agree on
        // it whatever the order in which their classes were initialised.
        Id = MessageId.Of(className, command, name);
        Receive = receive;
    }

    public int Id { get; }
    public string Name { get; }
    public string ClassName { get; }
    public Type Owner { get; }
    public bool IsCommand { get; }
    public byte Channel { get; }
    /// <summary>Reads the arguments; only if the body was read exactly to its end, runs the method. False when it was malformed.</summary>
    internal Func<NetBehaviour, NetReader, bool> Receive { get; }
    public override string ToString() => $"{ClassName}:{(IsCommand ? "Cmd" : "Rpc")}:{Name} {Id:X8}";
}

/// <summary>
/// Every message and networked class the process knows, filled by class initialisers and never changed
/// after: the same for every world, so two peers in one process hold one table.
/// </summary>
public static class NetRegistry
{
    private static readonly ConcurrentDictionary<int, NetMessage> messages = new();
    private static readonly ConcurrentDictionary<string, byte> behaviours = new(StringComparer.Ordinal);

    public static NetMessage? Message(int id) => messages.GetValueOrDefault(id);
    /// <summary>
    /// ConcurrentDictionary.Values builds a snapshot, so a caller can walk it while classes still
    /// register; the cast is needed because the property is typed ICollection.
    /// </summary>
    public static IReadOnlyCollection<NetMessage> Messages => (IReadOnlyCollection<NetMessage>)messages.Values;

    internal static void Add(NetMessage m)
    {
        // TryAdd lets one caller claim an id. A second claim passes quietly when owner, name and
        // kind match, and the first entry stays; two different messages on one id could not be
        // told apart on the wire, so that throws.
        if (!messages.TryAdd(m.Id, m))
        {
            var other = messages[m.Id];
            if (other.Owner == m.Owner && other.Name == m.Name && other.IsCommand == m.IsCommand) return;
            throw new InvalidOperationException($"The message id {m.Id:X8} of {m} is taken by {other}.");
        }
    }

    /// <summary>
    /// The first channel entered for a class name stays; a repeat changes nothing.
    /// </summary>
    internal static void AddBehaviour(string className, byte channel) => behaviours.TryAdd(className, channel);

    /// <summary>The sorted (class name, channel) list, hashed to 8 bytes, that two peers compare on connecting.</summary>
    public static ulong BehaviourTableHash()
    {
        // 64-bit FNV-1a, from its offset basis and with its prime, taking a UTF-16 unit per round
        // instead of a byte. A class Abilities_on on channel 0 adds the text "Abilities_on:0" and
        // a newline. Ordinal sorting makes the result independent of registration order, but only
        // classes registered before the call count.
        var h = 14695981039346656037UL;
        foreach (var (name, channel) in behaviours.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            foreach (var c in $"{name}:{channel}\n")
            {
                h ^= c;
                h *= 1099511628211UL;
            }
        return h;
    }

    public static IEnumerable<string> BehaviourNames => behaviours.Keys.Order(StringComparer.Ordinal);
}

/// <summary>
/// The commands and remote calls of one networked class, declared as data in its static initialiser:
/// commands, then remote calls, each with its typed arguments in parameter order. Once built, read only.
/// <code>
/// static readonly NetMessages&lt;Abilities_on&gt; Messages = NetMessages.For&lt;Abilities_on&gt;(nameof(Abilities_on))
///     .Command("Cmd_Heroic_Strike", c => c.Cmd_Heroic_Strike())
///     .Command&lt;int&gt;("Cmd_SendEnergy", (c, energy) => c.Cmd_SendEnergy(energy))
///     .Rpc("Rpc_Heroic_Strike", c => c.Rpc_Heroic_Strike())
///     .Register();
/// </code>
/// </summary>
public sealed class NetMessages<T> where T : NetBehaviour
{
    /// <summary>
    /// Handles by method name, held as object because their type arguments differ. Commands and
    /// remote calls share the keys, so one class cannot use a name for both.
    /// </summary>
    private readonly Dictionary<string, object> byName = new(StringComparer.Ordinal);
    private bool registered;

    internal NetMessages(string className, byte channel)
    {
        ClassName = className;
        Channel = channel;
    }

    public string ClassName { get; }
    public byte Channel { get; }

    private NetMessages<T> Add(string name, bool command, object typed, Func<NetBehaviour, NetReader, bool> receive)
    {
        if (registered) throw new InvalidOperationException($"The messages of {ClassName} are already registered.");
        var m = new NetMessage(typeof(T), ClassName, name, command, Channel, receive);
        // The name is claimed before the registry is touched, so a duplicate throws without
        // leaving a trace in the process-wide table.
        if (!byName.TryAdd(name, typed)) throw new InvalidOperationException($"{ClassName} declares {name} twice.");
        NetRegistry.Add(m);
        ((IMessageHandle)typed).Message = m;
        return this;
    }

    private static bool Done(NetReader r) => r.Finish();

    /// <summary>
    /// With no arguments the frame must hold nothing more: a leftover byte makes Finish false and
    /// the method does not run. The cast holds because NetSession.Run picks the component by Owner,
    /// which is typeof(T).
    /// </summary>
    public NetMessages<T> Command(string name, Action<T> body) => Add(name, true, new Msg(body), (b, r) => { if (!Done(r)) return false; body((T)b); return true; });
    public NetMessages<T> Rpc(string name, Action<T> body) => Add(name, false, new Msg(body), (b, r) => { if (!Done(r)) return false; body((T)b); return true; });

    public NetMessages<T> Command<A>(string name, Action<T, A> body) => Add(name, true, new Msg<A>(body), Receiver(body));
    public NetMessages<T> Rpc<A>(string name, Action<T, A> body) => Add(name, false, new Msg<A>(body), Receiver(body));
    public NetMessages<T> Command<A, B>(string name, Action<T, A, B> body) => Add(name, true, new Msg<A, B>(body), Receiver(body));
    public NetMessages<T> Rpc<A, B>(string name, Action<T, A, B> body) => Add(name, false, new Msg<A, B>(body), Receiver(body));
    public NetMessages<T> Command<A, B, C>(string name, Action<T, A, B, C> body) => Add(name, true, new Msg<A, B, C>(body), Receiver(body));
    public NetMessages<T> Rpc<A, B, C>(string name, Action<T, A, B, C> body) => Add(name, false, new Msg<A, B, C>(body), Receiver(body));
    public NetMessages<T> Command<A, B, C, D, E>(string name, Action<T, A, B, C, D, E> body) => Add(name, true, new Msg<A, B, C, D, E>(body), Receiver(body));
    public NetMessages<T> Rpc<A, B, C, D, E>(string name, Action<T, A, B, C, D, E> body) => Add(name, false, new Msg<A, B, C, D, E>(body), Receiver(body));

    /// <summary>
    /// Arguments go into locals first, and the body runs only once Finish has accepted the frame,
    /// so a short or overlong one does not run the method with part of its data.
    /// </summary>
    private static Func<NetBehaviour, NetReader, bool> Receiver<A>(Action<T, A> body) => (b, r) =>
    {
        var a = NetValue<A>.Read(r);
        if (!Done(r)) return false;
        body((T)b, a);
        return true;
    };

    /// <summary>
    /// Reads A, then B, the order in which Send writes them; changing the order on one side alone
    /// would misread both.
    /// </summary>
    private static Func<NetBehaviour, NetReader, bool> Receiver<A, B>(Action<T, A, B> body) => (b, r) =>
    {
        var a = NetValue<A>.Read(r);
        var bb = NetValue<B>.Read(r);
        if (!Done(r)) return false;
        body((T)b, a, bb);
        return true;
    };

    private static Func<NetBehaviour, NetReader, bool> Receiver<A, B, C>(Action<T, A, B, C> body) => (b, r) =>
    {
        var a = NetValue<A>.Read(r);
        var bb = NetValue<B>.Read(r);
        var c = NetValue<C>.Read(r);
        if (!Done(r)) return false;
        body((T)b, a, bb, c);
        return true;
    };

    private static Func<NetBehaviour, NetReader, bool> Receiver<A, B, C, D, E>(Action<T, A, B, C, D, E> body) => (b, r) =>
    {
        var a = NetValue<A>.Read(r);
        var bb = NetValue<B>.Read(r);
        var c = NetValue<C>.Read(r);
        var d = NetValue<D>.Read(r);
        var e = NetValue<E>.Read(r);
        if (!Done(r)) return false;
        body((T)b, a, bb, c, d, e);
        return true;
    };

    /// <summary>Ends the declaration: enters the class in the behaviour table peers compare.</summary>
    public NetMessages<T> Register()
    {
        // From here on Add throws, which keeps the declared set fixed.
        registered = true;
        NetRegistry.AddBehaviour(ClassName, Channel);
        return this;
    }

    public IEnumerable<NetMessage> All => byName.Values.Select(v => ((IMessageHandle)v).Message!);
    public NetMessage this[string name] => ((IMessageHandle)Find(name)).Message!;

    private object Find(string name) =>
        byName.TryGetValue(name, out var m) ? m : throw new ArgumentException($"{ClassName} has no message {name}.");

    /// <summary>
    /// The handle must have exactly the declared argument types. For a message declared with int,
    /// passing a short asks for a Msg of short, the cast gives null and this throws; no numeric
    /// conversion takes place.
    /// </summary>
    private TM Get<TM>(string name) where TM : class =>
        Find(name) as TM ?? throw new ArgumentException($"{ClassName}.{name} takes other arguments.");

    // ---- sending: a command runs inline on the host; a remote call leaves from the host only ----

    public void Send(T self, string name)
    {
        var m = Get<Msg>(name);
        // No writer is needed without arguments. The second closure is used only for a command on
        // the host; a remote call drops it and reaches the host's own objects through the local
        // queue.
        NetSession.Send(self, m.Message!, null, () => m.Body(self));
    }

    public void Send<A>(T self, string name, A a)
    {
        var m = Get<Msg<A>>(name);
        // The writer runs within this call, while the frame is encoded, so the argument is written
        // as it stands now. Run inline on the host, the body gets the argument itself, without a
        // trip through NetValue.
        NetSession.Send(self, m.Message!, w => NetValue<A>.Write(w, a), () => m.Body(self, a));
    }

    public void Send<A, B>(T self, string name, A a, B b)
    {
        var m = Get<Msg<A, B>>(name);
        NetSession.Send(self, m.Message!, w => { NetValue<A>.Write(w, a); NetValue<B>.Write(w, b); }, () => m.Body(self, a, b));
    }

    public void Send<A, B, C>(T self, string name, A a, B b, C c)
    {
        var m = Get<Msg<A, B, C>>(name);
        NetSession.Send(self, m.Message!, w => { NetValue<A>.Write(w, a); NetValue<B>.Write(w, b); NetValue<C>.Write(w, c); }, () => m.Body(self, a, b, c));
    }

    public void Send<A, B, C, D, E>(T self, string name, A a, B b, C c, D d, E e)
    {
        var m = Get<Msg<A, B, C, D, E>>(name);
        NetSession.Send(self, m.Message!, w =>
        {
            NetValue<A>.Write(w, a); NetValue<B>.Write(w, b); NetValue<C>.Write(w, c); NetValue<D>.Write(w, d); NetValue<E>.Write(w, e);
        }, () => m.Body(self, a, b, c, d, e));
    }

    /// <summary>
    /// Lets Add, All and the indexer reach the NetMessage without knowing the handle's type
    /// arguments.
    /// </summary>
    private interface IMessageHandle { NetMessage? Message { get; set; } }
    private sealed class Msg(Action<T> body) : IMessageHandle { public NetMessage? Message { get; set; } public readonly Action<T> Body = body; }
    private sealed class Msg<A>(Action<T, A> body) : IMessageHandle { public NetMessage? Message { get; set; } public readonly Action<T, A> Body = body; }
    private sealed class Msg<A, B>(Action<T, A, B> body) : IMessageHandle { public NetMessage? Message { get; set; } public readonly Action<T, A, B> Body = body; }
    private sealed class Msg<A, B, C>(Action<T, A, B, C> body) : IMessageHandle { public NetMessage? Message { get; set; } public readonly Action<T, A, B, C> Body = body; }
    private sealed class Msg<A, B, C, D, E>(Action<T, A, B, C, D, E> body) : IMessageHandle { public NetMessage? Message { get; set; } public readonly Action<T, A, B, C, D, E> Body = body; }
}

public static class NetMessages
{
    /// <summary>Starts the message table of a class; <paramref name="className"/> is its bare name (nameof), which the ids hash.</summary>
    public static NetMessages<T> For<T>(string className, byte channel = 0) where T : NetBehaviour => new(className, channel);
}
