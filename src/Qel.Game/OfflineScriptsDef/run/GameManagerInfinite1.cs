using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run manager of galaxy 1 ("Level1_Infinite"). For now it brings the galaxy's music, its pick-up thresholds
/// and its recap music; its pick-up rolls, quest artifact and wave routine are added with the galaxy rules, and
/// until then the base class answers (the base restart already reloads galaxy 1).
/// </summary>
public class GameManagerInfinite1 : GameManagerInfinite
{
    protected override void Awake()
    {
        base.Awake();
        GameObject.Find(audioMgr.ObjectName)?.GetComponent<audioMgr>()?.StopHomeMusicAndInvoke();
        audioMgr.Level01MusicPlay();
        MaxHealthSpawnRate = 3;
        MaxHealthSpawnRateFromAst = 4;
        minScoreToSpawnCoin2 = 400;
        MaxEssenceYellowSpawnRate = 16;
        MaxEssenceYellowFromAst = 20;
        MaxEssenceRedSpawnRate = 18;
        MaxEssenceRedFromAst = 0;
    }

    public override void PlayRecapMusic() => audioMgr.Level_1_2_Recap_Music_Play();
}
