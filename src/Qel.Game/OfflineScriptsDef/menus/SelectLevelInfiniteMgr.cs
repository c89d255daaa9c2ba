using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The controller of the galaxy selection ("Select Level Infinite"). For now it holds the galaxy flags the runs
/// read and clears the blurred flag when its scene wakes; the selection screen itself comes with the menus.
/// </summary>
public sealed class SelectLevelInfiniteMgr : Component
{
    private sealed class Flags
    {
        public bool Blurred, Level1Safe, Level2Safe, Level3Safe, Level4Safe, Level5Safe, Level6Safe;
    }

    private static readonly PerWorld<Flags> flags = new();

    /// <summary>The galaxy being played is the blurred copy of galaxy 1, 2 or 3.</summary>
    public static bool Blurred { get => flags.Value.Blurred; set => flags.Value.Blurred = value; }

    /// <summary>Galaxy n counts as safe: its high score has reached its safe score.</summary>
    public static bool Level1Safe { get => flags.Value.Level1Safe; set => flags.Value.Level1Safe = value; }
    public static bool Level2Safe { get => flags.Value.Level2Safe; set => flags.Value.Level2Safe = value; }
    public static bool Level3Safe { get => flags.Value.Level3Safe; set => flags.Value.Level3Safe = value; }
    public static bool Level4Safe { get => flags.Value.Level4Safe; set => flags.Value.Level4Safe = value; }
    public static bool Level5Safe { get => flags.Value.Level5Safe; set => flags.Value.Level5Safe = value; }
    public static bool Level6Safe { get => flags.Value.Level6Safe; set => flags.Value.Level6Safe = value; }

    protected override void Awake() => Blurred = false;
}
