using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// A run manager whose wave 2 spawns along three horizontal rows of points: galaxy 1 and the instant-play galaxy,
/// which copies it. The rows are scene data; unwired ones are built from the galaxy's wave table.
/// </summary>
public abstract class GameManagerInfiniteRows : GameManagerInfinite
{
    /// <summary>Three rows of spawn points for wave 2 (scene data); built from the table's default members when unwired.</summary>
    public Transform[]? astHorizontalGRoup1, astHorizontalGRoup2, astHorizontalGRoup3;

    protected override IReadOnlyList<Transform>? SpawnGroup(string name) => name switch
    {
        "astHorizontalGRoup1" => astHorizontalGRoup1,
        "astHorizontalGRoup2" => astHorizontalGRoup2,
        "astHorizontalGRoup3" => astHorizontalGRoup3,
        _ => null,
    };

    protected override void Awake()
    {
        astHorizontalGRoup1 ??= BuildGroup("astHorizontalGRoup1");
        astHorizontalGRoup2 ??= BuildGroup("astHorizontalGRoup2");
        astHorizontalGRoup3 ??= BuildGroup("astHorizontalGRoup3");
        base.Awake();
    }
}
