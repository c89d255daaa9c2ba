using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Rooms;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public abstract partial class InfiniteGalaxyScene
{
    public const string SpawnerObjectName = "Scene Spawner";
    public const string OnlineSpawnParentName = "Online Spawn Parent";
    public const string PlayerLeftPanelName = "Player Left Panel";
    public const string PingTextName = "Ping Text";

    /// <summary>
    /// Galaxy 1's pieces of a two-player run: the spawner with its templates (planet; asteroids 0-2; health,
    /// yellow, orange, crate 3-6), the parent of spawned objects, the room's events on the manager, the notice
    /// that the partner left and the ping. A single-player run removes them as it starts.
    /// </summary>
    partial void BuildTwoPlayer(GalaxySceneParts parts)
    {
        if (parts.Galaxy != 1) return;
        var run = parts.Run;
        var spawnParent = UiBuilder.Node(OnlineSpawnParentName, run, PoolOffset, new Vector2(540, 960)).Transform;
        var host = UiBuilder.Node(SpawnerObjectName, run, PoolOffset, new Vector2(540, 960));
        var templates = UiBuilder.Node("Online Templates", host.Transform, Vector2.Zero, new Vector2(1, 1));
        templates.SetActive(false);

        var spawner = host.AddComponent<RoomSpawner>(s => s.spawnParent = spawnParent);
        if (run.Find(PlayerPlanetPrefab.Name) is { } planet)
        {
            var t = GameObject.Instantiate(planet.GameObject, templates.Transform);
            t.Name = "Online Player";
            t.AddComponent<RoomIdentity>();
            t.AddComponent<RemoteEventAgent>();
            t.AddComponent<RoomTransformSync>();
            // Each device moves only its own planet.
            if (t.GetComponent<PlayerMovementOffline>() is { } offline && t.GetComponent<ManagerTolmOffline>() is { } m)
            {
                GameObject.Destroy(offline);
                m.dragMovements = t.AddComponent<PlayerMovementOnline>(mv => { mv.Player = m; mv.thisColl = offline.thisColl; });
            }
            spawner.playerTemplates.Add(t);
        }
        foreach (var pool in new[] { GameManagerInfinite.SmallPoolName, GameManagerInfinite.MediumPoolName, GameManagerInfinite.LargePoolName })
            spawner.nonPlayerTemplates.Add(Template(run.Find(pool)?.GetChild(0).GameObject, templates.Transform));
        var bonus = run.Find(GameManagerInfinite.BonusPoolName);
        foreach (var prefix in new[] { "Vita", "Yellow Essence", "Orange Essence", "Cassa" })
            spawner.nonPlayerTemplates.Add(Template(FirstChildNamed(bonus, prefix), templates.Transform));

        var hook = host.AddComponent<SceneSpawnerMgr>(m =>
        {
            m.OnlineSpawnParent = spawnParent;
            m.sceneSpwn = spawner;
            m.spawnPoint0 = run.Find("SpawnPoint 0");
            m.spawnPoint1 = run.Find("SpawnPoint 1");
        });

        var manager = parts.Manager;
        var agent = parts.ManagerHost.AddComponent<RoomEventAgent>();
        agent.Bind("score", manager.ClientRemote_ReceiveScore);
        agent.Bind("restart game", manager.ClientRemote_ReceiveCheckRestartGame);
        agent.Bind("exp increment", manager.ClientRemote_ReceiveExpIncrement);
        agent.Bind("safe", manager.ClientRemote_SafeZone);
        // The rewards themselves arrive as spawns; the other device only hears them come.
        foreach (var reward in new[] { "safeZoneCoin1", "safeZoneHealth", "safeZoneCassa", "safeZoneCoin2" }) agent.Bind(reward, _ => { });
        manager.roomEventAgent = agent;

        var panel = UiBuilder.Picture(PlayerLeftPanelName, parts.Hud, "Textures/Buttons/rectPurple", new Vector2(0, 250), new Vector2(420, 90), new Color(0.1f, 0.07f, 0.24f, 0.92f));
        panel.raycastTarget = false;
        var notice = UiBuilder.Label("Player Left Room Notify", panel.transform, "Your partner has left: you go on alone.", Vector2.Zero, new Vector2(400, 80), 22);
        notice.gameObject.AddComponent<Qel.Engine.Animation.Animator>(a => a.controller = Qel.Engine.Animation.StandardControllers.Panel());
        panel.gameObject.SetActive(false);
        manager.playerLeftRoomNotify = notice.gameObject;

        // Right of the run's icons, under the own bar: a three-digit ping would run over the icons at the left edge.
        var ping = UiBuilder.Label(PingTextName, parts.Hud, "", new Vector2(-60, 405), new Vector2(100, 26), 16, TextAnchor.MiddleLeft);
        ping.gameObject.AddComponent<PingInfiniteMgr>(p => p.pingText = ping);
    }

    private static Transform? FirstChildNamed(Transform? parent, string prefix)
    {
        if (parent == null) return null;
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name.StartsWith(prefix, StringComparison.Ordinal)) return parent.GetChild(i);
        return null;
    }

    /// <summary>A copy of a pooled object that the room can spawn: it follows its owner's position and hears its events.</summary>
    private static GameObject Template(GameObject? source, Transform holder)
    {
        var t = source != null ? GameObject.Instantiate(source, holder) : UiBuilder.Node("Missing Template", holder);
        t.Name = source?.Name ?? t.Name;
        t.AddComponent<RoomIdentity>();
        t.AddComponent<RemoteEventAgent>();
        t.AddComponent<RoomTransformSync>();
        return t;
    }

    private static GameObject Template(Transform? source, Transform holder) => Template(source?.GameObject, holder);
}
