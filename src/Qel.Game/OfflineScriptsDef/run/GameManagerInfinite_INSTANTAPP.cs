using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run manager of the instant-play galaxy. For now only its restart count, which the planet's instant-play
/// boost reads; the galaxy's own rules and waves come with the per-galaxy run managers.
/// </summary>
public class GameManagerInfinite_INSTANTAPP : GameManagerInfinite
{
    private sealed class Counter
    {
        public int restartTries;
    }

    private static readonly PerWorld<Counter> counter = new();

    /// <summary>Grows by 2 at every start of the instant-play galaxy, for the life of the game.</summary>
    public static int restartTries { get => counter.Value.restartTries; set => counter.Value.restartTries = value; }
}
