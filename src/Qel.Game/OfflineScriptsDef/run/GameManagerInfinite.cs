using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run manager of a galaxy. Its class-level state lives in the current world so two games in one
/// process keep their own runs.
/// </summary>
public partial class GameManagerInfinite : Component
{
    private sealed class RunState
    {
        public GameManagerInfinite? instance;
        public bool isPlayingOnline;
    }

    private static readonly PerWorld<RunState> run = new();

    /// <summary>The run manager of the galaxy being played, or null outside a run.</summary>
    public static GameManagerInfinite? instance { get => run.Value.instance; set => run.Value.instance = value; }

    /// <summary>The galaxy is played by two players through the lobby service.</summary>
    public static bool isPlayingOnline { get => run.Value.isPlayingOnline; set => run.Value.isPlayingOnline = value; }
}
