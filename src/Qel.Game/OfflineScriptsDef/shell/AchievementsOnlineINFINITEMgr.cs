using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Game;

/// <summary>
/// The server save of the home scene: pulls the account's 43-field save into the settings store, pushes the
/// local values back (2 s after the home opens, and before a logout) and frees the account with the device logout.
/// </summary>
public sealed class AchievementsOnlineINFINITEMgr : Component
{
    public const float PushDelay = 2f;

    /// <summary>The home's achievements component; the automatic push runs only while its object is active.</summary>
    public Achievements? Achies;

    /// <summary>Result of the latest push or device logout.</summary>
    public bool lastConnectionToServerIsOk;

    /// <summary>Set when a pull failed; cleared by its readers.</summary>
    public bool connectionError;

    protected override void Start() => StartCoroutine("PushWhenHomeOpens");

    private IEnumerator PushWhenHomeOpens()
    {
        yield return new WaitForSeconds(PushDelay);
        // Nothing to push for nobody; a login under way keeps ServerSyncError at 1 until its pull has landed.
        var signedIn = Prefs.GetString("PlanetNameInfinite").Length > 0;
        // Unwired (a scene without achievements), the account test alone decides.
        var achiesActive = Achies == null || Achies.gameObject.ActiveInHierarchy;
        if (achiesActive && signedIn && Prefs.GetInt("ServerSyncError") == 0) Send_AchiesToServer();
    }

    /// <summary>Starts the push; the returned exchange tells when all its requests have answered and whether all went through.</summary>
    public ServerExchange Send_AchiesToServer() => Begin("Send_AchiesToServer_Coroutine");

    /// <summary>Starts the device logout, which frees the account for other devices.</summary>
    public ServerExchange Send_LogOutToServer() => Begin("Send_LogOutToServer_Coroutine");

    private ServerExchange Begin(string routine)
    {
        var exchange = new ServerExchange();
        exchange.Routine = StartCoroutine(routine, exchange);
        return exchange;
    }

    /// <summary>The pull; started by its name, its caller waits for it to end and then reads <see cref="connectionError"/>.</summary>
    private IEnumerator Get_AchiesFromServer_Coroutine()
    {
        connectionError = false;
        var request = GameHttp.Current.PullSave(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), Application.Version);
        yield return request;
        // A short list or an element that does not parse writes nothing.
        if (InfiniteReplies.TryReadSave(request, out var save)) save.ApplyTo(World.Current.Settings);
        else connectionError = true;
        request.Dispose();
    }

    private IEnumerator Send_AchiesToServer_Coroutine(ServerExchange? exchange)
    {
        lastConnectionToServerIsOk = false;
        var http = GameHttp.Current;
        var settings = World.Current.Settings;
        string Name() => Prefs.GetString("PlanetNameInfinite");

        var stats = http.PushStats(settings, Name(), InfinitePassword.Get(), Application.Version);
        yield return stats;
        var ok = InfiniteReplies.IsPushOk(stats);
        lastConnectionToServerIsOk = ok;
        stats.Dispose();

        var quest = http.PushQuestLine(settings, Name(), InfinitePassword.Get(), Application.Version);
        yield return quest;
        if (!InfiniteReplies.IsPushOk(quest)) ok = lastConnectionToServerIsOk = false;
        quest.Dispose();

        for (var galaxy = 1; galaxy <= 6; galaxy++)
        {
            var score = http.PostScore(Name(), InfinitePassword.Get(), Prefs.GetInt($"TempScore_LV{galaxy}"), Application.Version,
                galaxy.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("StagesPasscode"));
            yield return score;
            // The season scores are part of what a logout must not lose.
            if (!InfiniteReplies.IsPushOk(score)) ok = lastConnectionToServerIsOk = false;
            score.Dispose();
        }
        exchange?.Finish(ok);
    }

    private IEnumerator Send_LogOutToServer_Coroutine(ServerExchange? exchange)
    {
        lastConnectionToServerIsOk = false;
        var request = GameHttp.Current.DeviceLogout(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), Application.Version);
        yield return request;
        var ok = InfiniteReplies.IsDeviceLogoutOk(request);
        lastConnectionToServerIsOk = ok;
        request.Dispose();
        exchange?.Finish(ok);
    }
}

/// <summary>
/// One push or device logout as its starter sees it: done when its last request has answered (or its routine
/// was ended), and ok only when every request went through. Concurrent runs keep their own results.
/// </summary>
public sealed class ServerExchange : IWaitable
{
    private bool finished;

    internal Routine? Routine { get; set; }

    public bool IsDone => finished || Routine is not { IsRunning: true };

    public bool Ok { get; private set; }

    internal void Finish(bool ok)
    {
        Ok = ok;
        finished = true;
    }
}
