using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run manager of galaxy 1 ("Level1_Infinite"): its row of the galaxy table (music, thresholds, pick-up rolls,
/// the quest artifact, the base cycle) and its three rows of spawn points for wave 2. The base restart already
/// reloads galaxy 1.
/// </summary>
public class GameManagerInfinite1 : GameManagerInfinite
{
    /// <summary>Three rows of spawn points for wave 2 (scene data); built from the table's default members when unwired.</summary>
    public Transform[]? astHorizontalGRoup1, astHorizontalGRoup2, astHorizontalGRoup3;
    /// <summary>The quest artifact may appear in this run.</summary>
    public bool artifactQuest;
    /// <summary>The quest artifact (scene data).</summary>
    public GameObject? artifact;

    protected override GalaxyRow Rules => GalaxyTable.Galaxy1;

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

    protected override void CheckQuests() => artifactQuest = ArtifactQuestOpen();

    protected override void TryToSpawnArtifact() => TrySpawnQuestArtifact(ref artifactQuest, artifact);

    public override void PlayRecapMusic() => PlayGalaxyRecapMusic();
}
