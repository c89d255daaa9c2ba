/*
 * Keeps ordered callback lists for events with and without an argument, which controls raise
 * through Invoke and duplicate through Copy when they are cloned.
 */
namespace Qel.Engine.UI;

/// <summary>Listeners added and removed in code, called in the order added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    /// <summary>
    /// Iterates over a snapshot, so a listener may add or remove listeners while running; such
    /// changes count from the next Invoke.
    /// </summary>
    public void Invoke() { foreach (var l in listeners.ToArray()) l(); }
    internal UiEvent Copy() { var e = new UiEvent(); e.listeners.AddRange(listeners); return e; }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    /// <summary>
    /// Removes the first equal entry only; a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke(T value) { foreach (var l in listeners.ToArray()) l(value); }
    internal UiEvent<T> Copy() { var e = new UiEvent<T>(); e.listeners.AddRange(listeners); return e; }
}
