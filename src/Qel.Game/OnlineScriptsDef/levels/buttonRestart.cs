using System.Collections;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The two-player restart vote on "Main Camera": each side's vote is a flag, the count shows on both devices, and
/// once both have voted the host restarts the level in place on both 4 s later. The hub button takes only its own
/// player out, and ends that device's session.
/// </summary>
public sealed class buttonRestart : NetBehaviour
{
    public const float HandOverAfter = 30f, RestartAfter = 4f, HubAfter = 4f;
    public const string HubScene = "Spazioporto";

    private static readonly NetMessages<buttonRestart> Messages = NetMessages.For<buttonRestart>(nameof(buttonRestart))
        .Rpc(nameof(RpcHOST_READY), b => b.HostReady())
        .Register();

    public string sceneName = "";
    public int restart_vote_host;
    public int restart_vote_client;
    public Text? vote;
    /// <summary>The object that carries the client's vote to the host, handed to the owner of "Player2".</summary>
    public GameObject? client;
    public GameObject? restartButt;
    public GameObject? spaceportButt;
    /// <summary>Shown once the partner has left the game (scene data).</summary>
    public GameObject? partnerLeftText;
    /// <summary>The partner left: this player's own vote restarts the level.</summary>
    public bool partnerLeft;
    private bool handedOver;

    protected override void Start() => StartCoroutine(nameof(StartUp));

    private IEnumerator StartUp()
    {
        Init();
        yield return new WaitForSeconds(HandOverAfter);
        sceneName = World.Current.Scenes.ActiveSceneName;
        // A "Player2" that comes late still gets the client's vote through.
        while (!handedOver && IsServer)
        {
            HandOver();
            if (handedOver) break;
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>Host: the client connection that owns "Player2" gets authority over <see cref="client"/>.</summary>
    private void HandOver()
    {
        var partner = GameObject.Find(ManagerTolm.PartnerName)?.GetComponent<NetIdentity>();
        var carrier = client?.GetComponent<NetIdentity>();
        if (partner?.Owner is not { } owner || carrier == null || carrier.NetId == 0) return;
        handedOver = carrier.AssignClientAuthority(owner);
    }

    public void Init()
    {
        restart_vote_host = 0;
        restart_vote_client = 0;
        if (vote != null) vote.text = "0";
        if (restartButt?.GetComponent<Button>() is { } b) b.enabled = true;
    }

    /// <summary>The restart button: the host tells everyone its vote; a client sends its own and records it here.</summary>
    public void Restart()
    {
        if (IsServer)
        {
            RpcHOST_READY();
            return;
        }
        client?.GetComponent<buttonRestartClient>()?.CmdCLIENT_READY();
        CLIENT_READY();
    }

    public void RpcHOST_READY() => Messages.Send(this, nameof(RpcHOST_READY));

    private void HostReady()
    {
        restart_vote_host = 1;
        if (vote != null) vote.text = (restart_vote_client + 1).ToString();
        CheckRestart();
    }

    public void CLIENT_READY()
    {
        restart_vote_client = 1;
        if (vote != null) vote.text = (restart_vote_host + 1).ToString();
        CheckRestart();
    }

    /// <summary>The partner is gone: the screen says so, and the vote no longer waits for it.</summary>
    public void PartnerLeft()
    {
        partnerLeft = true;
        partnerLeftText?.SetActive(true);
    }

    public void CheckRestart()
    {
        if (restart_vote_host + restart_vote_client < (partnerLeft ? 1 : 2)) return;
        if (restartButt?.GetComponent<Button>() is { } b) b.enabled = false;
        if (IsServer) StartCoroutine(nameof(RestartSoon));
    }

    private IEnumerator RestartSoon()
    {
        yield return new WaitForSeconds(RestartAfter);
        if (sceneName == GameManagerLevel1_online.SceneName) GetComponent<GameManagerLevel1_online>()?.RpcRestart_Game();
    }

    /// <summary>The hub button: both end buttons off at once, and 4 s later this device alone leaves for the hub.</summary>
    public void ReturnLobby() => StartCoroutine(nameof(HubReturn));

    private IEnumerator HubReturn()
    {
        if (restartButt?.GetComponent<Button>() is { } r) r.interactable = false;
        if (spaceportButt?.GetComponent<Button>() is { } s) s.interactable = false;
        yield return new WaitForSeconds(HubAfter);
        // Leaving ends this device's part: a client's planet leaves the host, a host's leaving hands the game on.
        LobbyManager.Leave(HubScene);
    }
}

/// <summary>Carries the client's restart vote to the host: its object is handed to the client that owns "Player2".</summary>
public sealed class buttonRestartClient : NetBehaviour
{
    private static readonly NetMessages<buttonRestartClient> Messages = NetMessages.For<buttonRestartClient>(nameof(buttonRestartClient))
        .Command(nameof(CmdCLIENT_READY), c => GameObject.Find(LevelManagers.MainCamera)?.GetComponent<buttonRestart>()?.CLIENT_READY())
        .Register();

    public void CmdCLIENT_READY() => Messages.Send(this, nameof(CmdCLIENT_READY));
}
