using Qel.Engine;

namespace Qel.Game;

/// <summary>Keeps the online-play button hidden until the player has a galaxy-1 score and more than a few games.</summary>
public sealed class OnlineButtonDisabler : Component
{
    protected override void OnEnable()
    {
        if (!Unlocked) gameObject.SetActive(false);
    }

    /// <summary>The player has earned online play.</summary>
    public static bool Unlocked => Prefs.GetInt("Highscore_LV1_INFINITE") != 0
        && Prefs.GetInt("TotalGames_INFINITE") > ZidivurIvuvoZevivizu.max_games_to_unlock_online;
}
