using Qel.Engine;
using Qel.Engine.Networking;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// Starts a lone-host session when a campaign level opens outside the two-player lobby, so the host's rules
/// (damage, clamps, regeneration) run for a lone player too; the level's end stops it.
/// </summary>
public sealed class LevelSession : Component
{
    /// <summary>The planet template's name on both peers.</summary>
    public const string PlanetTemplate = "Campaign Planet";

    public GameObject? template;
    private bool started;

    protected override void Start()
    {
        var session = NetSession.Current;
        // The two-player lobby runs this level, on the host and on the client alike.
        if ((session.IsServerActive && !session.IsLoneHost) || (session.IsClientActive && !session.IsServerActive)) return;
        if (session.IsLoneHost) session.StopHost();
        if (template != null) session.RegisterTemplate(PlanetTemplate, template);
        session.PlayerTemplate = PlanetTemplate;
        started = session.StartLoneHost();
    }

    protected override void OnDestroy()
    {
        if (!started) return;
        var session = NetSession.Of(gameObject.World);
        if (session.IsLoneHost) session.StopHost();
        session.PlayerTemplate = null;
    }
}

/// <summary>The level's prize: taking it banks the level's token and, a moment later, shows the win.</summary>
public sealed class PrizeTrigger : Component
{
    public const float WinDelay = 2f;

    public void Take()
    {
        if (GetComponent<Qel.Engine.UI.Button>() is { } b) b.interactable = false;
        GameObject.Find(AI_stats.ScoreName)?.GetComponent<progress.ScoreManagerLV1>()?.StartCoroutine("WOW_TOKEN");
        GameObject.Find(LevelManagers.MainCamera)?.GetComponent<GameManagerLevel1>()?.StartCoroutine(nameof(GameManagerLevel1.WinSoon));
    }
}
