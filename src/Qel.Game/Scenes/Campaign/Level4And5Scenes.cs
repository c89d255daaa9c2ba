/*
 * Builds two levels whose enemies do not all fit the plain one-pool-per-kind scheme of
 * SoloLevelScene. AddPools makes the special pools (groups, big planets and bonuses in Level 4,
 * sideways movers and vortices in Level 5) and keeps them in instance fields. AddManager then
 * joins those fields with the enemy and pick-up pools it receives, so AddPools has to run first.
 * The joins go by list index, which ties the order of the Add calls to the assignments in
 * AddManager. Each level finally links its loot panel to the prize token.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Level4": clusters of three and three formations of eight, single enemies, big planets, and the tree, mana and
/// experience bonuses that fall in their carriers; at its end the loot panel of its table.
/// </summary>
public sealed class Level4Scene : SoloLevelScene
{
    /// <summary>
    /// Only the enemies that come singly are listed, so Enemies does not report the group members
    /// or big planets. The Exp indices start at 1 because Exp[0] belongs to Member; in AddManager
    /// "Enemy3" is therefore enemies[0] but Exp[1].
    /// </summary>
    private static readonly EnemyKind[] Kinds =
    {
        new("Enemy3", GameManagerLevel4.Pool3, 70, 60, 40, LevelWaves.Level4.Exp[1], "med 1"),
        new("Enemy7", GameManagerLevel4.Pool7, 48, 36, 34, LevelWaves.Level4.Exp[2], "small 1"),
    };

    /// <summary>
    /// Shared by the clusters and all three formations. How many members are made depends on the
    /// layout's length in GroupPool, not on the 1 given here.
    /// </summary>
    private static readonly EnemyKind Member = new("Enemy1", 1, 42, 28, 30, LevelWaves.Level4.Exp[0], "small 1");
    private static readonly EnemyKind Big = new("Big Planet", GameManagerLevel4.BigPlanets, 150, 260, 60, LevelWaves.Level4.Exp[3], "bigge 1");

    /// <summary>A cluster's three members around its column, and the three formations' eight.</summary>
    private static readonly Vector2[] Cluster = { new(-36, 0), new(36, 0), new(0, 44) };

    /// <summary>
    /// Offsets from the rest position, eight per formation. The first is a zigzag from x = -175 to
    /// 175 with y switching between 0 and 40. The second is a V open in the middle: i = 0 gives
    /// (-40, 0), i = 3 gives (-175, 135) and i = 4 gives (40, 0). The third is two rows of four, as
    /// the whole-number division i / 4 yields 0 for the first four and 1 for the rest.
    /// </summary>
    private static readonly Vector2[][] Formations =
    {
        Enumerable.Range(0, 8).Select(i => new Vector2(-175 + i * 50, i % 2 * 40)).ToArray(),
        Enumerable.Range(0, 8).Select(i => new Vector2((i < 4 ? -1 : 1) * (40 + i % 4 * 45), (i % 4) * 45)).ToArray(),
        Enumerable.Range(0, 8).Select(i => new Vector2(-120 + i % 4 * 80, i / 4 * 60)).ToArray(),
    };

    /// <summary>
    /// Bonuses get 0.12 / 0.3 = 0.4 of the members' gravity, so they fall more slowly than the
    /// groups around them.
    /// </summary>
    public const float MemberGravity = 0.3f, BonusGravity = 0.12f;

    /// <summary>
    /// Filled by appending and read by fixed index, so the positions hold only if AddPools runs
    /// once per scene instance.
    /// </summary>
    private readonly List<ObjectPool> groups = new(), bonuses = new();
    private ObjectPool bigPlanets = new();

    public override string Name => GameManagerLevel4.SceneName;
    protected override int Level => 4;
    public override IReadOnlyList<EnemyKind> Enemies => Kinds;
    protected override Color BackgroundTint => new(0.05f, 0.16f, 0.12f);

    protected override void AddPools(Transform run)
    {
        // The order here is the contract with AddManager: clusters become groups[0] and formations
        // A, B and C become groups[1] to groups[3]. A pool inserted between them would shift every
        // later index.
        groups.Add(GroupPool(run, "Clusters", GameManagerLevel4.Clusters, Cluster));
        for (var f = 0; f < Formations.Length; f++) groups.Add(GroupPool(run, "Formation " + (char)('A' + f), GameManagerLevel4.Formations, Formations[f]));
        bigPlanets = EnemyPool<MyPool_Big_Planets>(run, Big);
        bonuses.Add(BonusPool<Bonus_Albero_QP>(run, "Bonus Albero", "Bonus/health", new Color(0.4f, 1f, 0.5f)));
        bonuses.Add(BonusPool<Bonus_Mana_QP>(run, "Bonus Mana", "Bonus/essence", new Color(0.4f, 0.6f, 1f)));
        bonuses.Add(BonusPool<Bonus_Exp_QP>(run, "Bonus Exp", "Bonus/essence", new Color(1f, 0.85f, 0.2f)));
    }

    /// <summary>Groups that stay where they are; each counts as free while its first member is home.</summary>
    private static ObjectPool GroupPool(Transform run, string name, int count, Vector2[] layout)
    {
        var holder = UiBuilder.Node(name, run, Vector2.Zero, new Vector2(540, 960));
        holder.Tag = "Enemies";
        var items = new GameObject[count];
        for (var g = 0; g < count; g++)
        {
            var group = UiBuilder.Node(name + " " + (g + 1), holder.Transform, Vector2.Zero, new Vector2(540, 960));
            group.Tag = "Enemies";
            // Group and holder both sit at zero, so a member's position is its layout offset
            // raised by RestY: the cluster's third member rests at (0, RestY + 44).
            for (var k = 0; k < layout.Length; k++)
                EnemyMember<MyPool>(group.Transform, Member, "Member " + (k + 1), new Vector2(layout[k].X, RestY + layout[k].Y), MemberGravity);
            items[g] = group;
        }
        return new ObjectPool { Items = items };
    }

    /// <summary>Bonus carriers: each falls with its pick-up, its child 0, and wakes it again once home.</summary>
    internal static ObjectPool BonusPool<T>(Transform run, string name, string sprite, Color tint, int count = GameManagerLevel4.Bonuses) where T : BonusPickUp, new()
    {
        var holder = UiBuilder.Node(name + " Pool", run, Vector2.Zero, new Vector2(540, 960));
        var items = new GameObject[count];
        for (var i = 0; i < items.Length; i++)
        {
            var carrier = UiBuilder.Node(name + " " + (i + 1), holder.Transform, new Vector2(0, RestY), new Vector2(50, 50));
            carrier.Layer = PickUpLayer;
            carrier.AddComponent<Rigidbody2D>(b => { b.gravityScale = BonusGravity; b.freezeRotation = true; });
            carrier.AddComponent<MyPool_Bonus_Parent>();
            // It has to be the carrier's first child, since it is reached as child 0. It has no
            // body of its own and moves only because the carrier falls.
            var pick = UiBuilder.Node(name, carrier.Transform, Vector2.Zero, new Vector2(50, 50));
            pick.Layer = PickUpLayer;
            pick.AddComponent<Image>(img => { img.sprite = Assets.LoadSprite(sprite); img.color = tint; img.raycastTarget = false; });
            pick.AddComponent<CircleCollider2D>(c => { c.radius = 25f; c.isTrigger = true; });
            pick.AddComponent<T>();
            // Switching off the carrier hides the pick-up too, while the pick-up's own active flag
            // stays on, so waking the carrier brings back both.
            carrier.SetActive(false);
            items[i] = carrier;
        }
        return new ObjectPool { Items = items };
    }

    protected override SoloLevelManager AddManager(GameObject camera, IReadOnlyList<ObjectPool> enemies, IReadOnlyList<ObjectPool> pickUps) =>
        camera.AddComponent<GameManagerLevel4>(m =>
        {
            (m.arrayAsteroid, m.arrayAsteroid2, m.arrayAsteroid2_1, m.arrayAsteroid2_2) = (groups[0], groups[1], groups[2], groups[3]);
            (m.arrayAsteroid3, m.arrayAsteroid7, m.big_planet8) = (enemies[0], enemies[1], bigPlanets);
            (m.bonus_albero4, m.bonus_mana5, m.bonus_exp6) = (bonuses[0], bonuses[1], bonuses[2]);
            (m.bonus_vita9, m.bonus_exp10, m.bonus_cassa11) = (pickUps[0], pickUps[1], pickUps[2]);
        });

    protected override void AddBackground(GameObject background, Text score, IReadOnlyList<ObjectPool> enemies) =>
        background.AddComponent<BG_LV4>(b => (b.scrollSpeed, b.tolm, b.Score) = (0.1f, background, score));

    protected override void AddEnd(Transform canvas, GameObject camera, LevelEndKit.Prize prize) =>
        prize.Token.GetComponent<wow_token_info>()!.loot = LootKit.Panel<LV4_loot>(canvas);
}

/// <summary>"Level5": single enemies with rare vortices, and movers that cross sideways; at its end the loot panel of its table.</summary>
public sealed class Level5Scene : SoloLevelScene
{
    private static readonly EnemyKind[] Kinds =
    {
        new("Enemy1", GameManagerLevel5.Pool1, 48, 40, 36, LevelWaves.Level5.Exp[0], "small 1"),
        new("Enemy2", GameManagerLevel5.Pool2, 80, 90, 46, LevelWaves.Level5.Exp[1], "bigge 1"),
    };

    /// <summary>
    /// Not part of Kinds, because each of the two sides needs its own pool. Movers makes Count
    /// objects per call, so the level holds twice that number.
    /// </summary>
    private static readonly EnemyKind Mover = new("Enemy3", GameManagerLevel5.Movers, 64, 60, 40, LevelWaves.Level5.Exp[2], "med 1");
    private static readonly EnemyKind Vortex = new("Vortex", GameManagerLevel5.Pool7, 90, 1, 0, LevelWaves.Level5.Exp[3], "bigge 1");

    public const float MoverEdge = 250f;

    /// <summary>
    /// Holds the left movers at 0, the right movers at 1 and the vortices at 2, the order in which
    /// AddManager reads them.
    /// </summary>
    private readonly List<ObjectPool> extra = new();

    public override string Name => GameManagerLevel5.SceneName;
    protected override int Level => 5;
    public override IReadOnlyList<EnemyKind> Enemies => Kinds;
    protected override Color BackgroundTint => new(0.12f, 0.05f, 0.22f);

    protected override void AddPools(Transform run)
    {
        // "Movers Left" rests at x = 250 and "Movers Right" at x = -250, so the name does not tell
        // the side on which a mover waits.
        extra.Add(Movers(run, "Movers Left", MoverEdge));
        extra.Add(Movers(run, "Movers Right", -MoverEdge));
        var holder = UiBuilder.Node("Vortex Pool", run, Vector2.Zero, new Vector2(540, 960));
        var vortices = new GameObject[Vortex.Count];
        for (var i = 0; i < vortices.Length; i++)
        {
            var v = UiBuilder.Node("Vortex " + (i + 1), holder.Transform, new Vector2(0, RestY), new Vector2(Vortex.Size, Vortex.Size));
            v.Tag = Vortex.Tag;
            v.Layer = EnemyLayer;
            v.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.LoadSprite("Effects/vortex"); s.color = new Color(0.6f, 0.4f, 1f, 0.85f); });
            v.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0.25f; b.freezeRotation = true; });
            // The trigger circle is smaller than the picture: a size of 90 gives a radius of 36,
            // not 45, so the outer rim does not touch anything.
            v.AddComponent<CircleCollider2D>(c => { c.radius = Vortex.Size * 0.4f; c.isTrigger = true; });
            v.AddComponent<PULL_Vortici>();
            v.SetActive(false);
            vortices[i] = v;
        }
        extra.Add(new ObjectPool { Items = vortices });
    }

    private static ObjectPool Movers(Transform run, string name, float x)
    {
        var holder = UiBuilder.Node(name, run, Vector2.Zero, new Vector2(540, 960));
        holder.Tag = "Enemies";
        var items = new GameObject[Mover.Count];
        // Gravity is 0, so nothing pulls a mover down from its row; the sideways crossing is left
        // to MyPool_Horizzontal.
        for (var i = 0; i < items.Length; i++) items[i] = EnemyMember<MyPool_Horizzontal>(holder.Transform, Mover, name + " " + (i + 1), new Vector2(x, RestY), 0);
        return new ObjectPool { Items = items };
    }

    protected override SoloLevelManager AddManager(GameObject camera, IReadOnlyList<ObjectPool> enemies, IReadOnlyList<ObjectPool> pickUps) =>
        camera.AddComponent<GameManagerLevel5>(m =>
        {
            (m.arrayAsteroid, m.arrayAsteroid2) = (enemies[0], enemies[1]);
            (m.arrayAsteroid3, m.arrayAsteroid4, m.arrayAsteroid7) = (extra[0], extra[1], extra[2]);
            (m.bonus_vita9, m.bonus_exp10, m.bonus_cassa11) = (pickUps[0], pickUps[1], pickUps[2]);
        });

    protected override void AddBackground(GameObject background, Text score, IReadOnlyList<ObjectPool> enemies) =>
        background.AddComponent<BG_LV5>(b => (b.scrollSpeed, b.tolm, b.Score) = (0.1f, background, score));

    protected override void AddEnd(Transform canvas, GameObject camera, LevelEndKit.Prize prize) =>
        prize.Token.GetComponent<wow_token_info>()!.loot = LootKit.Panel<LV5_loot>(canvas);
}
