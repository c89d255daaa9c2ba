using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;

namespace Qel.Game;

/// <summary>Two background calls each time its scene loads: the rankings-reset trigger and the account's re-registration.</summary>
public sealed class Crons : Component
{
    public const string SuffixSetting = "rankingsResetSuffix";

    protected override void Start()
    {
        StartCoroutine(DoCrons());
        StartCoroutine(ReRegister());
    }

    private IEnumerator DoCrons()
    {
        using var request = GameHttp.Of(gameObject.World).TryToResetRankings(gameObject.World.Config.Get(SuffixSetting, ""));
        yield return request;
    }

    /// <summary>Our server answers a known name with "Exists" and changes nothing, so this can only register a new name.</summary>
    private IEnumerator ReRegister()
    {
        var name = Prefs.GetString(LobbyMgr.NameKey);
        if (name.Length == 0) yield break;
        using var request = GameHttp.Of(gameObject.World).Register(name, InfinitePassword.Get(), Application.Version);
        yield return request;
    }
}
