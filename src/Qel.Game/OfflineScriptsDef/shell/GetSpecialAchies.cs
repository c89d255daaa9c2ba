using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Game;

/// <summary>
/// Asks the game server, once when its object starts, for the signed-in account's special achievement flags
/// (launch event, game got during it, tournament rank, creation date, multiplayer event) and stores them, so
/// that the next evaluation of the achievement board shows them. Nothing is shown on failure.
/// </summary>
public sealed class GetSpecialAchies : Component
{
    protected override void Start() => StartCoroutine("FetchSpecialFlags");

    private IEnumerator FetchSpecialFlags()
    {
        var name = Prefs.GetString("PlanetNameInfinite");
        if (name.Length == 0) yield break;
        var request = GameHttp.Current.GetSpecialAchievements(name, InfinitePassword.Get(), Application.Version);
        yield return request;
        // A transport error or fewer than five fields store nothing; a bad field stops the storing there.
        InfiniteReplies.ApplySpecialFlags(request, World.Current.Settings);
        request.Dispose();
    }
}
