using System.Collections;
using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// One run of a buff: what its start changed, recorded as take-backs that its end runs once, in reverse order. The
/// end never rereads a stored amount, so a stat ends where it would be without the buff.
/// </summary>
public sealed class BuffRun
{
    private readonly List<(Action TakeBack, bool Stat)> takeBacks = new();

    internal BuffRun(string name) => Name = name;

    public string Name { get; }
    public bool Ended { get; private set; }
    internal Routine? Routine;
    internal Component? Host;

    /// <summary>Records what the start just did; a run that has already ended takes it back at once.</summary>
    public void Added(Action takeBack) => Record(takeBack, stat: false);

    /// <summary>Records a stat change; a respawn drops it instead, as the stats reload.</summary>
    public void AddedStat(Action takeBack) => Record(takeBack, stat: true);

    private void Record(Action takeBack, bool stat)
    {
        if (Ended) takeBack();
        else takeBacks.Add((takeBack, stat));
    }

    /// <summary>Adds to an int stat for the run.</summary>
    public void Add(Func<int> get, Action<int> set, int amount)
    {
        set(get() + amount);
        AddedStat(() => set(get() - amount));
    }

    /// <summary>Adds to a float stat for the run.</summary>
    public void Add(Func<float> get, Action<float> set, float amount)
    {
        set(get() + amount);
        AddedStat(() => set(get() - amount));
    }

    /// <summary>Sets a flag for the run.</summary>
    public void Flag(IAbilityStats planet, PlanetFlag flag)
    {
        planet[flag] = true;
        Added(() => planet[flag] = false);
    }

    /// <summary>Shows an object for the run.</summary>
    public void Show(GameObject? shown)
    {
        if (shown == null) return;
        shown.SetActive(true);
        Added(() => shown.SetActive(false));
    }

    internal void End(bool keepStats = false)
    {
        if (Ended) return;
        Ended = true;
        if (Routine != null) Host?.StopCoroutine(Routine);
        for (var i = takeBacks.Count - 1; i >= 0; i--)
        {
            if (keepStats && takeBacks[i].Stat) continue;
            try { takeBacks[i].TakeBack(); }
            catch (Exception e) { World.Current.Log.Error($"the end of buff {Name} failed: {e}"); }
        }
        takeBacks.Clear();
    }
}

/// <summary>
/// The running buffs of one caster: one run of each buff at a time. A recast ends the running run first (its routine
/// stops and what it added is taken back), then starts afresh; each end takes back exactly what its own start added.
/// </summary>
public sealed class TimedBuffs
{
    private readonly Dictionary<string, BuffRun> running = new(StringComparer.Ordinal);

    public bool IsRunning(string name) => running.ContainsKey(name);

    public IReadOnlyCollection<string> Running => running.Keys;

    /// <summary>Begins a run of <paramref name="name"/>, ending the one that runs.</summary>
    public BuffRun Begin(string name)
    {
        End(name);
        var run = new BuffRun(name);
        running[name] = run;
        return run;
    }

    /// <summary>Ends the buff's running run now; false when none runs.</summary>
    public bool End(string name)
    {
        if (!running.Remove(name, out var run)) return false;
        run.End();
        return true;
    }

    /// <summary>Ends this run, unless a recast has already replaced it.</summary>
    public void End(BuffRun run)
    {
        if (running.TryGetValue(run.Name, out var current) && current == run) running.Remove(run.Name);
        run.End();
    }

    /// <summary>Ends every running buff (a respawn, or the level leaving).</summary>
    public void EndAll()
    {
        foreach (var name in running.Keys.ToList()) End(name);
    }

    /// <summary>
    /// Ends every running buff without taking back its stat changes (a respawn reloads the stats): shows, flags and
    /// movers are undone.
    /// </summary>
    public void DropAll()
    {
        foreach (var name in running.Keys.ToList())
            if (running.Remove(name, out var run)) run.End(keepStats: true);
    }

    /// <summary>
    /// Runs <paramref name="body"/> as the buff's timeline on <paramref name="host"/>: a running run of the buff ends
    /// first, and this run ends when the body does.
    /// </summary>
    public BuffRun Start(Component host, string name, Func<BuffRun, IEnumerator> body)
    {
        var run = Begin(name);
        run.Host = host;
        run.Routine = host.StartCoroutine(Timeline(run, body(run)));
        return run;
    }

    private IEnumerator Timeline(BuffRun run, IEnumerator body)
    {
        yield return body;
        End(run);
    }

    /// <summary>
    /// A buff icon's countdown: every 0.1 s the time left drops by 0.1 and shows in whole seconds, until it is 0 or
    /// less. Setting the time to 0 ends it on its next tick, which is how a new shout hands over from a running one.
    /// </summary>
    public static IEnumerator Countdown(Func<float> left, Action<float> setLeft, Action<string>? show, float tick = 0.1f)
    {
        while (left() > 0)
        {
            setLeft(left() - tick);
            show?.Invoke(Numbers.Text(MathF.Round(left(), MidpointRounding.ToEven) + 0f));
            yield return new WaitForSeconds(tick);
        }
    }
}
