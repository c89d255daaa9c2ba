using Qel.Engine;

namespace Qel.Game;

/// <summary>The run manager of galaxy 5 ("Level5_Infinite"): a wall with a gap, no recap music, home by the selection.</summary>
public class GameManagerInfinite5 : GameManagerInfinite
{
    /// <summary>The row with a gap (scene data); built from the table's default members when unwired.</summary>
    public Transform[]? astNewGroup;

    protected override GalaxyRow Rules => GalaxyTable.Galaxy5;

    protected override IReadOnlyList<Transform>? SpawnGroup(string name) => name == "astNewGroup" ? astNewGroup : null;

    protected override void Awake()
    {
        astNewGroup ??= BuildGroup("astNewGroup");
        base.Awake();
    }

    public override System.Collections.IEnumerator restart() => ReloadGalaxy();

    public override void GoHome() => GoHomeBySelection();
}
