using Qel.Engine;
using Qel.Engine.Scenes;

namespace Qel.Game;

/// <summary>
/// Rolls for a wormhole at a safe zone of a single-player run and places one. Accounts with fewer than 21
/// finished games never see one; the chance grows as the run's score climbs.
/// </summary>
public sealed class WormholesGenerator : Component
{
    public const int MinGames = 21;

    /// <summary>The scene's wormhole objects, inactive until used.</summary>
    public GameObject[] wormholes = Array.Empty<GameObject>();
    public ScoreManagerInfinite? scoreMgr;
    /// <summary>N of the last roll: the chance is 1 in N. Also the N of a run whose first roll comes at 600 or more.</summary>
    public int maxPercToSpawn = 24;

    /// <summary>N by the run's score; from 600 on the previous roll's N holds (null).</summary>
    public static int? ChanceByScore(int score) => score switch
    {
        <= 99 => 40,
        <= 199 => 35,
        <= 399 => 30,
        <= 599 => 24,
        _ => null,
    };

    /// <summary>The roll; once per safe zone of a single-player run.</summary>
    public void TryToGenerate()
    {
        if (Prefs.GetInt(ManagerTolmOffline.TotalGamesKey) < MinGames) return;
        if (ChanceByScore(scoreMgr?.Score ?? 0) is { } n) maxPercToSpawn = n;
        if (Rand.Range(0, Math.Max(1, maxPercToSpawn) - 1) == 0) Generate();
    }

    /// <summary>Places and shows one wormhole at a random x.</summary>
    public void Generate()
    {
        // Only wormholes that lead somewhere this game has: a missing galaxy would strand the planet mid-shrink.
        var scenes = World.Current.Scenes.Registry;
        var usable = wormholes.Where(w => w != null && !w.ActiveSelf
            && (w.GetComponent<WormholeOnLevel>() is not { } hole || scenes.Contains(hole.levelNameToGo))).ToArray();
        if (usable.Length == 0) return;
        audioMgr.SpaceBarrierPlay();
        var wormhole = usable[Rand.Range(0, usable.Length - 1)];
        wormhole.GetComponent<WormholeOnLevel>()?.TakePool();
        var p = wormhole.Transform.LocalPosition;
        wormhole.Transform.LocalPosition = p with { X = Rand.Range(-130, 129) };
        wormhole.SetActive(true);
    }
}
