using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The touchable planet of a galaxy in the selection (child 1 of the galaxy's group): a touch opens the galaxy's
/// selection (its start button and rings, and the blurred start once the galaxy is safe and the player seasoned),
/// closes every other galaxy and starts the comet loop; a touch on the galaxy already open closes it again.
/// </summary>
public sealed class OnTouchPlanetSelectLevel : Component
{
    public bool isTouchable;
    public SelectLevelInfiniteMgr? SelectLevelMgr;

    protected override void Start() => isTouchable = true;

    protected override void OnMouseDown() => Touch();

    /// <summary>What a touch on the planet does (also for tests that press it directly).</summary>
    public void Touch()
    {
        if (!isTouchable) return;
        var group = transform.Parent;
        if (group == null || group.ChildCount < 4) return;
        if (group.GetChild(2).GameObject.ActiveSelf)
        {
            SelectLevelInfiniteMgr.CloseSelection(group);
            audioMgr.StopSoundsAndLoop();
            return;
        }
        group.GetChild(2).GameObject.SetActive(true);
        group.GetChild(3).GameObject.SetActive(true);
        if (group.ChildCount > 5) group.GetChild(5).GameObject.SetActive(true);
        if (group.ChildCount > 6 && BlurredGalaxy(group.GameObject.Name) is { } galaxy
            && Prefs.GetInt("PlayerLevel_INFINITE") >= 1 && Prefs.GetInt("TotalGames_INFINITE") >= SelectLevelInfiniteMgr.BlurredMinGames
            && SelectLevelInfiniteMgr.ExploredPercent(galaxy) >= 100)
            group.GetChild(6).GameObject.SetActive(true);
        SelectLevelMgr?.DisableOtherPlanetsButtonsAndAnim(group);
        audioMgr.CometAroudPlanetPlay();
    }

    private static int? BlurredGalaxy(string groupName) => groupName switch
    {
        "Level1" => 1,
        "Level2" => 2,
        "Level3" => 3,
        _ => null,
    };
}
