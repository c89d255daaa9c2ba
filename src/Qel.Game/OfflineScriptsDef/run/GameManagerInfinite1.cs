using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run manager of galaxy 1 ("Level1_Infinite"): its row of the galaxy table (music, thresholds, pick-up rolls,
/// the quest artifact, the base cycle) and its three rows of spawn points for wave 2. The base restart already
/// reloads galaxy 1.
/// </summary>
public class GameManagerInfinite1 : GameManagerInfiniteRows
{
    /// <summary>The quest artifact may appear in this run.</summary>
    public bool artifactQuest;
    /// <summary>The quest artifact (scene data).</summary>
    public GameObject? artifact;

    protected override GalaxyRow Rules => GalaxyTable.Galaxy1;

    protected override void CheckQuests() => artifactQuest = ArtifactQuestOpen();

    protected override void TryToSpawnArtifact() => TrySpawnQuestArtifact(ref artifactQuest, artifact);

    public override void PlayRecapMusic() => PlayGalaxyRecapMusic();
}
