/*
 * Adds the playable part of the two-player level to the scene that Build has begun. AddLevel runs
 * after the HUD exists and finds its pieces by name, then creates the pools, end panel and
 * networked helpers, and last the manager and the vote that are given references to them. Much of
 * the construction and wiring is shared with the solo level through SoloLevelScene, while pool
 * sizes and names come from GameManagerLevel1_online.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// The level itself: the three enemy lists and the pick-ups under "1.UI Player", the score ticker on "Score", the
/// end panel with the prize, the manager and the restart vote on "Main Camera", the client's vote carrier, the
/// score clock sender and the networked background.
/// </summary>
public sealed partial class Level1OnlineScene
{
    /// <summary>
    /// Names the label that shows the vote count, not the component that handles votes.
    /// </summary>
    public const string VoteName = "Votes";
    public const string PartnerLeftName = "Partner Left";
    public const string VoteCarrierName = "Restart Client";
    public const string ScoreSenderName = "Score Sender";
    public const string HostMigrationName = "Host Migration";

    /// <summary>
    /// The order inside follows the references: the ticker before the end panel, the carrier before
    /// the vote, and everything the manager is handed before the manager.
    /// </summary>
    partial void AddLevel(GameObject camera, Transform canvas, Transform run)
    {
        var kinds = Level1Scene.Kinds;
        // Position ties the three together: kinds[n], the nth pool name and size, and later
        // holders[n] in the manager's fields. Level1Scene.Kinds therefore needs at least three
        // entries.
        var holders = new[]
        {
            EnemyList(run, GameManagerLevel1_online.Pool1Name, kinds[0], GameManagerLevel1_online.Pool1),
            EnemyList(run, GameManagerLevel1_online.Pool2Name, kinds[1], GameManagerLevel1_online.Pool2),
            EnemyList(run, GameManagerLevel1_online.Pool3Name, kinds[2], GameManagerLevel1_online.Pool3),
        };
        var bonus = UiBuilder.Node(GameManagerLevel1_online.BonusName, run, Vector2.Zero, new Vector2(540, 960));
        // Makes PickUps copies of each kind, numbered from one within its tag, so the total is the
        // number of kinds times PickUps.
        foreach (var (tag, sprite, tint) in SoloLevelScene.PickUps)
            for (var i = 0; i < GameManagerLevel1_online.PickUps; i++) SoloLevelScene.PickUpMember<MyPool2>(bonus.Transform, tag + " " + (i + 1), tag, sprite, tint);

        // The "!" only quiets the compiler. If the HUD or one of the parts looked up this way is
        // renamed, the build stops here with a null reference.
        var hud = canvas.Find(HudName)!;
        var score = hud.Find(OnlineScriptsDef.levels.AI_stats.ScoreName)!.GameObject.GetComponent<Text>()!;
        var group = hud.Find("Exp_di_Livello")!.GameObject;
        var ticker = score.gameObject.AddComponent<ScoreManagerLV1>(t =>
        {
            t.ScoreText = score;
            t.Exp_di_Livello = group;
            // Unlike the lookups above, this one accepts a missing child and leaves the field
            // null.
            t.Exp_Livello = group.Transform.Find("Exp_Livello")?.GameObject.GetComponent<Text>();
            t.mainCamera = camera;
        });
        var icons = hud.Find("Icone")!.GameObject;
        var abilities = UiBuilder.Node("Abilities", hud, new Vector2(0, -430), new Vector2(500, 80));

        var end = SoloLevelScene.EndPanel(canvas, ticker);
        // The vote count and the "partner left" line are children of the end panel, so they can be
        // seen only while it is shown. The second is also switched off until needed.
        var vote = UiBuilder.Label(VoteName, end.Panel.Transform, "0", new Vector2(130, -90), new Vector2(60, 50), 30, color: new Color(0.5f, 1f, 0.6f));
        var partnerLeft = UiBuilder.Label(PartnerLeftName, end.Panel.Transform, "Your partner left", new Vector2(0, 235), new Vector2(400, 40), 26, color: new Color(1f, 0.75f, 0.4f)).gameObject;
        partnerLeft.SetActive(false);
        var caption = UiBuilder.Label("frasepremio", canvas, "Take your prize!", new Vector2(0, 200), new Vector2(460, 60), 34, color: new Color(1f, 0.9f, 0.4f));
        caption.gameObject.SetActive(false);
        var prize = LevelEndKit.LevelPrize(canvas, caption.gameObject, score.gameObject, end.Panel, 1);
        // Kept inactive and handed to the manager as a GameObject. Build adds the loading panel
        // and the scene's own fader after this hook, so those lie above it.
        var restartFader = ScreenFaderPrefab.Create<ScreenFaderGeneral>(canvas, "Restart Fader");
        restartFader.gameObject.SetActive(false);

        var background = canvas.Find("Background")!.GameObject;
        background.AddComponent<NetIdentity>();
        background.AddComponent<BG_LV1_on>(b => { b.tolm = background; b.Score = score; });

        // The carrier and the sender stand at the scene's root, outside the canvas, each with its
        // own network identity.
        var carrier = new GameObject(VoteCarrierName);
        carrier.AddComponent<NetIdentity>();
        carrier.AddComponent<buttonRestartClient>();
        var sender = new GameObject(ScoreSenderName);
        sender.AddComponent<NetIdentity>();
        sender.AddComponent<Score_Sender>(s => s.score_obj = score.gameObject);

        // The setup callback fills the pools first, then Wire sets the references shared with the
        // solo manager, and the background is added for this level alone.
        camera.AddComponent<GameManagerLevel1_online>(m =>
        {
            (m.asteroids1Pool, m.asteroids2Pool, m.asteroids3Pool, m.bonusPool) = (holders[0], holders[1], holders[2], bonus);
            SoloLevelScene.Wire(m, score, icons, abilities, end, prize, caption.gameObject, restartFader.gameObject);
            m.bg = background;
        });
        // Kept in a variable because its Restart and ReturnLobby methods become the end panel's
        // actions below. It also gets both buttons' objects, the count label and the carrier.
        var votes = camera.AddComponent<buttonRestart>(b =>
        {
            b.vote = vote;
            b.client = carrier;
            b.restartButt = end.Restart.gameObject;
            b.spaceportButt = end.Exit.gameObject;
            b.partnerLeftText = partnerLeft;
        });
        SoloLevelScene.EndParts(camera, canvas, end, votes.Restart, votes.ReturnLobby);
        new GameObject(HostMigrationName).AddComponent<Host_Migration>();
    }

    /// <summary>An enemy list of one kind: its holder's children, inactive at their home.</summary>
    private static GameObject EnemyList(Transform run, string name, SoloLevelScene.EnemyKind kind, int count)
    {
        var holder = UiBuilder.Node(name, run, Vector2.Zero, new Vector2(540, 960));
        // The tag goes on the holder; the members receive their own kind.
        holder.Tag = "Enemies";
        for (var i = 0; i < count; i++)
            SoloLevelScene.EnemyMember<MyPool>(holder.Transform, kind with { Count = count }, kind.Tag + " " + (i + 1), new Vector2(0, SoloLevelScene.RestY), 0);
        return holder;
    }
}
