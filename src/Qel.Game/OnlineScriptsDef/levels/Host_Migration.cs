using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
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
        TakeOver(GameObject.Find(LevelManagers.MainCamera)?.GetComponent<GameManagerLevel1_online>());
    }

    /// <summary>The steps of the new host: the partner out, the planet's routines, the waves from the score.</summary>
    public static void TakeOver(GameManagerLevel1_online? manager)
    {
        GameManagerLevel1_online.PartnerGone();
        if (GameObject.Find(ManagerTolm.PartnerName) is { } partner) GameObject.Destroy(partner);
        if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is not { } planet) return;
        planet.StartCoroutine("Check_Online");
        planet.StartCoroutine("HP_Reg");
        planet.StartCoroutine("ENERGY_Reg");
        if (manager == null) return;
        Rebuild(manager);
        manager.StartHostRoutines();
    }

    /// <summary>The wave, its period and its gravity from the score the level shows.</summary>
    public static void Rebuild(GameManagerLevel1_online m)
    {
        bool Below(int limit) => m.TryScore(out var s) && s < limit;
        if (Below(45))
        {
            m.TryScore(out var s);
            m.wave1 = true;
            m.Speed = 4 - Rounded(s / 45f * 3.5f * 100f) / 100f;
            m.GravityScale = Rounded((s + s) / 30f * 0.3f * 100f) / 100f;
            return;
        }
        var (wave, speed) = Below(85) ? (2, 3f) : Below(115) ? (3, 2f) : Below(140) ? (4, 1.5f) : Below(189) ? (5, 1f) : (0, 2f);
        m.wave1 = m.wave2 = m.wave3 = m.wave4 = m.wave5 = false;
        switch (wave)
        {
            case 2: m.wave2 = true; break;
            case 3: m.wave3 = true; break;
            case 4: m.wave4 = true; break;
            case 5: m.wave5 = true; break;
            default: m.StartCoroutine("PremioFrase"); break;
        }
        m.Speed = speed;
        m.GravityScale = 0;
    }

    /// <summary>To the nearest whole number, ties to the even one, in single precision.</summary>
    private static float Rounded(float v) => MathF.Round(v, MidpointRounding.ToEven);
}
