using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// When the host of a two-player level leaves, the remaining device plays on as the host: it takes over on the
/// lobby's port, the departed partner leaves the level, the planet's own routines start here, and the level's wave
/// state is rebuilt from the score before the host's wave routines start. A device that cannot take over goes back
/// to the hub rather than play a level nobody runs.
/// </summary>
public class Host_Migration : NetHostMigration
{
    public const string HubScene = buttonRestart.HubScene;

    public const string HostLeftText = "The host has left the game";

    /// <summary>The port to host on; 0 takes the lobby's network port, or else the port this client joined on.</summary>
    public int networkPort;

    public int Port => networkPort != 0 ? networkPort : LobbyManager.s_Singleton?.networkPort ?? Session.HostPort;

    public override void OnHostLost(NetConnection lostConnection, out SceneChangeChoice choice)
    {
        base.OnHostLost(lostConnection, out choice);
        if (!FindNewHost(out _, out var mine) || !mine || !BecomeNewHost(Port))
        {
            World.Current.Log.Warning("The host left and this device could not take over: back to the hub");
            LobbyManager.Leave(HubScene);
            LobbyManager.s_Singleton?.infoPanel?.Display(HostLeftText, "Close", null);
            return;
        }
        LobbyManager.s_Singleton?.HostTookOver();
        TakeOver(GameObject.Find(LevelManagers.MainCamera)?.GetComponent<IHostedLevel>());
    }

    /// <summary>The steps of the new host: the partner out, the planet's routines, the level's waves from its score.</summary>
    public static void TakeOver(IHostedLevel? level)
    {
        level?.PartnerLeft();
        if (GameObject.Find(ManagerTolm.PartnerName) is { } partner) GameObject.Destroy(partner);
        if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is not { } planet) return;
        planet.StartHostedRoutines();
        level?.HostFromHere();
    }
}
