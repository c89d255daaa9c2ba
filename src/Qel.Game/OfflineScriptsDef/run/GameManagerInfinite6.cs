using Qel.Engine;

namespace Qel.Game;

/// <summary>The run manager of galaxy 6 ("Level6_Infinite"): shifting rows and a wavy wall, no recap music, home by the selection.</summary>
public class GameManagerInfinite6 : GameManagerInfinite
{
    /// <summary>The free row and the row with a gap (scene data); built from the table's default members when unwired.</summary>
    public Transform[]? astNewGroup, astNewGroupEsse;

    protected override GalaxyRow Rules => GalaxyTable.Galaxy6;

    protected override IReadOnlyList<Transform>? SpawnGroup(string name) => name switch
    {
        "astNewGroup" => astNewGroup,
        "astNewGroupEsse" => astNewGroupEsse,
        _ => null,
    };

    protected override void Awake()
    {
        astNewGroup ??= BuildGroup("astNewGroup");
        astNewGroupEsse ??= BuildGroup("astNewGroupEsse");
        base.Awake();
    }

    public override System.Collections.IEnumerator restart() => ReloadGalaxy();

    public override void GoHome() => GoHomeBySelection();
}
