using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run manager of galaxy 1 ("Level1_Infinite"). It brings the galaxy's music, its pick-up thresholds, its
/// recap music and its wave routine (read from <see cref="WaveTable.Galaxy1"/>); its pick-up rolls and quest
/// artifact are added with the galaxy rules, and until then the base class answers (the base restart already
/// reloads galaxy 1).
/// </summary>
public class GameManagerInfinite1 : GameManagerInfinite
{
    /// <summary>Three rows of spawn points for wave 2 (scene data); built from the table's default x when unwired.</summary>
    public Transform[]? astHorizontalGRoup1, astHorizontalGRoup2, astHorizontalGRoup3;

    protected override WaveTable Waves => WaveTable.Galaxy1;

    protected override IReadOnlyList<Transform>? SpawnRow(int row) => row switch
    {
        1 => astHorizontalGRoup1,
        2 => astHorizontalGRoup2,
        3 => astHorizontalGRoup3,
        _ => null,
    };

    public override System.Collections.IEnumerator WaveSpeed() => WaveLoop(Waves);

    protected override void Awake()
    {
        base.Awake();
        astHorizontalGRoup1 ??= BuildRow(1);
        astHorizontalGRoup2 ??= BuildRow(2);
        astHorizontalGRoup3 ??= BuildRow(3);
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

    /// <summary>A row of spawn points under the manager, at the table's x for that row.</summary>
    private Transform[] BuildRow(int row)
    {
        var xs = Waves.RowXs[row - 1];
        var group = new GameObject("astHorizontalGRoup" + row, transform).Transform;
        var members = new Transform[xs.Count];
        for (var i = 0; i < xs.Count; i++)
        {
            members[i] = new GameObject("Point " + i, group).Transform;
            members[i].LocalPosition = new System.Numerics.Vector3(xs[i], 0, 0);
        }
        return members;
    }

    public override void PlayRecapMusic() => audioMgr.Level_1_2_Recap_Music_Play();
}
