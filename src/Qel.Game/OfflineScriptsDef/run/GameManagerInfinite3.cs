using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;

namespace Qel.Game;

/// <summary>
/// The run manager of galaxy 3 ("Level3_Infinite"): turned couples, medium asteroids on their side, premade groups,
/// a single lump of dark matter, and the slower cycle of galaxies 2 and 3.
/// </summary>
public class GameManagerInfinite3 : GameManagerInfinite
{
    public Vector2[] ast2PosTwoLines = Copy("ast2PosTwoLines");
    public Vector2[] ast1CouplePosVertical = Copy("ast1CouplePosVertical");
    /// <summary>The premade groups of medium asteroids (scene data); built from the table's default members when unwired.</summary>
    public Transform[]? ast2GRoupU, ast2GRoupOtherSideU, ast2GRoupZLeft, ast2GRoupZRight, ast2GRoupBigU;
    /// <summary>The galaxy's single lump of dark matter (scene data).</summary>
    public GameObject? darkMatterGO;
    /// <summary>Members placed of the current premade group.</summary>
    public int counter;

    private static Vector2[] Copy(string name) => WaveTable.Galaxy3.Formation(name).ToArray();

    protected override GalaxyRow Rules => GalaxyTable.Galaxy3;

    protected override IReadOnlyList<Transform>? SpawnGroup(string name) => name switch
    {
        "ast2GRoupU" => ast2GRoupU,
        "ast2GRoupOtherSideU" => ast2GRoupOtherSideU,
        "ast2GRoupZLeft" => ast2GRoupZLeft,
        "ast2GRoupZRight" => ast2GRoupZRight,
        "ast2GRoupBigU" => ast2GRoupBigU,
        _ => null,
    };

    protected override void Awake()
    {
        ast2GRoupU ??= BuildGroup("ast2GRoupU");
        ast2GRoupOtherSideU ??= BuildGroup("ast2GRoupOtherSideU");
        ast2GRoupZLeft ??= BuildGroup("ast2GRoupZLeft");
        ast2GRoupZRight ??= BuildGroup("ast2GRoupZRight");
        ast2GRoupBigU ??= BuildGroup("ast2GRoupBigU");
        base.Awake();
    }

    protected override void PlaceFormation(SpawnPick pick)
    {
        switch (pick.Spawn)
        {
            case WaveSpawn.TurnedCouple:
                foreach (var p in ast1CouplePosVertical)
                    SpawnAsteroid1WithPosXAddYRotation(p.X, p.Y, new Vector3(0, 0, Rand.Range(0, 359)));
                break;
            case WaveSpawn.TwoLines:
                foreach (var p in ast2PosTwoLines)
                {
                    SpawnAsteroid2WithPosXAddYRotation(p.X, p.Y, new Vector3(0, 0, 90));
                    var m = NumeroRandom = Rand.Range(0, 9);
                    if (tmpGO != null && !isPlayingOnline) FlipByDraw(tmpGO, m);
                }
                if (Rand.Range(0, 1) == 0) SpawnAsteroid1();
                break;
            case WaveSpawn.PremadeGroup:
                StartSearchPremadeGroupsAst2();
                break;
        }
    }

    /// <summary>One of the premade groups, when enough medium asteroids wait: exactly its first R members (R drawn).</summary>
    public void StartSearchPremadeGroupsAst2()
    {
        var k = Rand.Range(0, WaveTable.PremadeGroups.Count - 1);
        var name = WaveTable.PremadeGroups[k];
        var group = SpawnGroup(name);
        if (group == null || group.Count == 0 || asteroids2.Count < group.Count) return;
        // The big U always shows at least its first member.
        var r = NumeroRandom = Rand.Range(name == "ast2GRoupBigU" ? 1 : 0, group.Count - 1);
        counter = 0;
        foreach (var member in group)
        {
            if (counter == r) continue;
            counter++;
            SpawnAsteroid2WithPosXYZRotation(member.LocalPosition, member.LocalEulerAngles);
        }
    }

    /// <summary>Drops the dark matter from a random x when it is not out already, a little heavier than the wave.</summary>
    public override void SpawnMOSingle()
    {
        if (darkMatterGO == null || darkMatterGO.ActiveSelf) return;
        var p = darkMatterGO.Transform.LocalPosition;
        darkMatterGO.Transform.LocalPosition = p with { X = Rand.Range(-150, 150) };
        var body = darkMatterGO.GetComponent<Rigidbody2D>();
        if (body != null) body.gravityScale = GravityScale + 0.025f;
        darkMatterGO.SetActive(true);
    }

    public override System.Collections.IEnumerator restart() => ReloadGalaxy();

    public override void PlayRecapMusic() => PlayGalaxyRecapMusic();
}
