using Qel.Engine;

namespace Qel.Game;

/// <summary>Keeps the online-play button hidden until the player has a galaxy-1 score and more than a few games.</summary>
public sealed class OnlineButtonDisabler : Component
{
    protected override void OnEnable()
    {
        var seasoned = Prefs.GetInt("Highscore_LV1_INFINITE") != 0
            && Prefs.GetInt("TotalGames_INFINITE") > ZidivurIvuvoZevivizu.max_games_to_unlock_online;
        if (!seasoned) gameObject.SetActive(false);
    }
}
