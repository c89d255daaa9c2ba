using System.Collections;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The two-player Level 1 on "Main Camera", one networked object on both devices. The host runs the waves, the
/// pick-ups and the gravity ramp and tells every peer which pooled entry to show, where and how it falls; each
/// device applies those messages to its own pools and runs its own loss and win test, level end and prize. The
/// level is lost only when both planets are down; a restart by vote puts both devices back to the start in place.
/// </summary>
public sealed class GameManagerLevel1_online : LevelManagerBase, IHostedLevel
{
    public const string SceneName = "Level1_online";
    public const int Pool1 = 50, Pool2 = 30, Pool3 = 10, PickUps = 3;
    public const float LookUpAfter = 30f, StartAfter = 6f;
    public const int EndScore = 189;
    public const string LoadingBarName = "Loading Bar";
    public const string Pool1Name = "Asteroids1_pool", Pool2Name = "Asteroids2_pool", Pool3Name = "Asteroids3_pool", BonusName = "Bonus";

    private static readonly NetMessages<GameManagerLevel1_online> Messages = NetMessages.For<GameManagerLevel1_online>(nameof(GameManagerLevel1_online))
        .Command<int, int, Vector3, Quaternion, float>(nameof(CmdSend_astValues), (m, id, num, pos, rot, g) => m.OnSendAstValues(id, num, pos, rot, g))
        .Rpc<int>(nameof(RpcFoundObject), (m, i) => m.Found(0, i))
        .Rpc<int>(nameof(RpcFoundObject2), (m, i) => m.Found(1, i))
        .Rpc<int>(nameof(RpcFoundObject3), (m, i) => m.Found(2, i))
        .Rpc<int>(nameof(RpcFoundObjectHP), (m, i) => m.Found(3, i))
        .Rpc<int>(nameof(RpcFoundObjectCOIN), (m, i) => m.Found(4, i))
        .Rpc<int>(nameof(RpcFoundObjectCASSA), (m, i) => m.Found(5, i))
        .Rpc<int, int, Vector3, Quaternion, float>(nameof(RpcSet_astValues), (m, id, num, pos, rot, g) => m.OnSetAstValues(id, num, pos, rot, g))
        .Rpc<int[], float[], float>(nameof(RpcSet_astValuesGroup), (m, nums, xs, g) => m.OnSetGroup(nums, xs, g))
        .Rpc(nameof(RpcGoPremio), m => m.StartCoroutine(nameof(PremioFrase)))
        .Rpc(nameof(RpcRestart_Game), m => m.RestartInPlace())
        .Rpc<Quaternion[], Quaternion[], Quaternion[]>(nameof(RpcSendRotAst), (m, a, b, c) => m.OnSendRotAst(a, b, c))
        .Register();

    private static readonly string[] FoundNames =
        { nameof(RpcFoundObject), nameof(RpcFoundObject2), nameof(RpcFoundObject3), nameof(RpcFoundObjectHP), nameof(RpcFoundObjectCOIN), nameof(RpcFoundObjectCASSA) };

    public static IEnumerable<NetMessage> MessageTable => Messages.All;

    public GameObject? Player2;
    public GameObject? bg;
    public GameObject? loadingBar;
    public float Asteroid1Grav = 0.05f;
    public float Asteroid2Grav = 0.03f;
    public float Asteroid3Grav = 0.025f;
    public ObjectPool arrayAsteroid = new(), arrayAsteroid2 = new(), arrayAsteroid3 = new();
    public ObjectPool bonus_vita4 = new(), bonus_exp5 = new(), bonus_cassa6 = new();
    public readonly Quaternion[] ast1_rot = new Quaternion[Pool1], ast2_rot = new Quaternion[Pool2], ast3_rot = new Quaternion[Pool3];

    /// <summary>Wave changes made in this run of the level: each once, on a tick that reads exactly its score.</summary>
    private readonly HashSet<int> fired = new();
    private bool hostRoutines;
    private readonly PlanetWatch partner = new(ManagerTolm.PartnerName);
    private bool partnerCleared;

    /// <summary>The wave changes the host plays: the score, the wave 1 s later (0: none, the prize), its period and its gravity.</summary>
    public static IReadOnlyList<(int Score, int Wave, float Speed, float Gravity)> Waves => LevelWaves.TwoPlayerLevel1;

    public override byte Channel => 1;
    public override string LevelScene => GameManagerLevel1.SceneName;
    protected override string WinCaption => "LEVEL 1 COMPLETED";
    protected override (ObjectPool Life, ObjectPool Exp, ObjectPool Crate, int LowestRoll) PickUpPools => (bonus_vita4, bonus_exp5, bonus_cassa6, 0);
    protected override int PickUpsUntil => EndScore;

    /// <summary>The six lists by pool id, as the messages name them.</summary>
    private ObjectPool[] Pools => pools ??= [arrayAsteroid, arrayAsteroid2, arrayAsteroid3, bonus_vita4, bonus_exp5, bonus_cassa6];
    private ObjectPool[]? pools;

    // ---- the pool lists, from the scene ----

    /// <summary>The four objects whose children are the lists (scene data); an unset one is looked up by its name.</summary>
    public GameObject? asteroids1Pool, asteroids2Pool, asteroids3Pool, bonusPool;

    protected override void Awake()
    {
        arrayAsteroid = Children(asteroids1Pool, Pool1Name, 0, Pool1);
        arrayAsteroid2 = Children(asteroids2Pool, Pool2Name, 0, Pool2);
        arrayAsteroid3 = Children(asteroids3Pool, Pool3Name, 0, Pool3);
        bonus_vita4 = Children(bonusPool, BonusName, 0, PickUps);
        bonus_exp5 = Children(bonusPool, BonusName, 3, PickUps);
        bonus_cassa6 = Children(bonusPool, BonusName, 6, PickUps);
        pools = null;
    }

    /// <summary>Child i of the holder from <paramref name="from"/> on becomes entry i; a short or missing holder is logged.</summary>
    private static ObjectPool Children(GameObject? h, string holder, int from, int count)
    {
        h ??= GameObject.Find(holder);
        var have = h == null ? 0 : Math.Clamp(h.Transform.ChildCount - from, 0, count);
        if (have < count) World.Current.Log.Error($"{SceneName}: \"{holder}\" has {have} entries from child {from} where {count} are expected");
        var items = new GameObject[have];
        for (var i = 0; i < have; i++) items[i] = h!.Transform.GetChild(from + i).GameObject;
        return new ObjectPool { Items = items };
    }

    // ---- start-up, on each device ----

    protected override void Start()
    {
        // The loading panel hides itself once full, so the bar is found while the level opens.
        loadingBar ??= GameObject.Find("Canvas")?.Transform.FindInDescendants(LoadingBarName)?.GameObject;
        session = NetSession.Of(gameObject.World);
        session.Disconnected += PeerLeft;
        StartCoroutine(nameof(StartUp));
    }

    private NetSession? session;

    protected override void OnDestroy()
    {
        if (session != null) session.Disconnected -= PeerLeft;
    }

    /// <summary>The host: the partner's connection ended (it left, closed its window or was lost), at any time of the level.</summary>
    private void PeerLeft(NetConnection c)
    {
        if (session is not { IsServerActive: true } || c.IsLocal || partnerCleared) return;
        partnerCleared = true;
        PartnerGone();
    }

    /// <summary>
    /// This device's level ends where it stands, its network game being over: every routine and repeat of the
    /// scene's components stops, and its ticker banks nothing (not even when the game closes).
    /// </summary>
    public static void StopHere()
    {
        var scene = World.Current.Scenes.ActiveScene;
        foreach (var c in GameObject.FindObjectsOfType<Component>())
        {
            if (c.gameObject.Scene != scene) continue;
            c.StopAllCoroutines();
            c.CancelInvoke();
            if (c is ScoreManagerLV1 ticker)
            {
                ticker.banked = ticker.time_bool = true;
                ticker.ok = false;
            }
        }
    }

    private IEnumerator StartUp()
    {
        lose = win = false;
        ended = false;
        fired.Clear();
        WavesOff();
        wave1 = true;
        Speed = 4;
        GravityScale = 0;
        Asteroid1Grav = 0.05f;
        Asteroid2Grav = 0.03f;
        Asteroid3Grav = 0.025f;
        yield return new WaitForSeconds(LookUpAfter);
        if (Player == null) Player = GameObject.Find(ManagerTolm.LocalName);
        if (Player2 == null) Player2 = GameObject.Find(ManagerTolm.PartnerName);
        yield return new WaitForSeconds(StartAfter);
        if (IsServer && wave1) StartHostRoutines();
        InvokeRepeating(nameof(Update_Slow), 0f, 0.3f);
    }

    /// <summary>The host's wave tick, ramp and pick-up roll, as one set: a second start while they run changes nothing.</summary>
    public void StartHostRoutines()
    {
        if (hostRoutines) return;
        hostRoutines = true;
        StartCoroutine("RNG_Gen");
        StartCoroutine(nameof(WaveSpeed));
        StartCoroutine(nameof(SpeedMobs));
    }

    private void Update_Slow()
    {
        if (Player2 != null && Player2.IsDestroyed && partner.EverAlive && !partnerCleared)
        {
            partnerCleared = true;
            PartnerGone();
        }
        if (Player2 == null || Player2.IsDestroyed) Player2 = GameObject.Find(ManagerTolm.PartnerName);
        partner.Look(Player2);
        EndTest(missingIsLost: true);
    }

    /// <summary>Lost only when this device's planet is down and the partner too (missing, gone or dead).</summary>
    protected override bool IsLost(bool missingIsLost) => PlanetDown(missingIsLost) && PartnerDown;

    private bool PartnerDown => partner.Down(Player2, missingIsLost: true);

    /// <summary>The partner left: its bars go and read "0", and the restart vote needs this player alone.</summary>
    public static void PartnerGone()
    {
        foreach (var bar in new[] { "HP2", "ENERGY2", "MANA2" })
        {
            GameObject.Find("Image " + bar)?.SetActive(false);
            if (GameObject.Find(bar)?.GetComponent<Text>() is { } text) text.text = "0";
        }
        GameObject.Find(LevelManagers.MainCamera)?.GetComponent<buttonRestart>()?.PartnerLeft();
    }

    // ---- a host change ----

    public void PartnerLeft() => PartnerGone();

    public void HostFromHere()
    {
        RebuildFromScore();
        StartHostRoutines();
    }

    /// <summary>
    /// The wave, its period and its gravity from the score the level shows. Below the first change the first wave
    /// goes on, its period and gravity ramped by the score; from there on, the single-player Level 1's change at or
    /// below the score, without gravity, and from the end score (or with no score to read) the prize.
    /// </summary>
    public void RebuildFromScore()
    {
        var waves = GameManagerLevel1.Waves;
        var known = TryScore(out var s);
        if (known && s < waves[0].Score)
        {
            wave1 = true;
            Speed = 4 - Rounded(s / (float)waves[0].Score * 3.5f * 100f) / 100f;
            GravityScale = Rounded((s + s) / 30f * 0.3f * 100f) / 100f;
            return;
        }
        var (_, wave, speed) = known ? waves.Last(w => w.Score <= s) : waves[^1];
        WavesOff();
        if (wave != 0) WaveOn(wave);
        else StartCoroutine(nameof(PremioFrase));
        Speed = speed;
        GravityScale = 0;
    }

    /// <summary>To the nearest whole number, ties to the even one, in single precision.</summary>
    private static float Rounded(float v) => MathF.Round(v, MidpointRounding.ToEven);

    // ---- the host's wave tick ----

    /// <summary>Wave ticks run on this device since the level (re)started.</summary>
    public int Ticks { get; private set; }

    private IEnumerator WaveSpeed()
    {
        if (lose) yield break;
        yield return new WaitForSeconds(Speed);
        Ticks++;
        switch (CurrentWave)
        {
            case 1: Level1Single(arrayAsteroid, arrayAsteroid2, arrayAsteroid3, Asteroid1Grav, Asteroid2Grav, Asteroid3Grav); break;
            case 2:
                NumeroRandom = Rand.Range(0, 12);
                if (ScoreIs(44)) yield return new WaitForSeconds(1f);
                yield return Level1Wall(arrayAsteroid, NumeroRandom, Asteroid1Grav);
                break;
            case 3: Release(arrayAsteroid3, Column(), Asteroid3Grav); break;
            case 4: Release(arrayAsteroid2, Column(), Asteroid2Grav); break;
            case 5: Release(arrayAsteroid, Column(), Asteroid1Grav); break;
        }
        if (TryScore(out var score))
        {
            foreach (var (at, wave, speed, gravity) in Waves)
            {
                if (score != at || !fired.Add(at)) continue;
                for (var w = 1; w <= (wave == 0 ? 5 : wave - 1); w++) WaveOff(w);
                if (wave == 0) RpcGoPremio();
                yield return new WaitForSeconds(1f);
                if (wave != 0) WaveOn(wave);
                Speed = speed;
                GravityScale = gravity;
                break;
            }
        }
        if (TryScore(out score)) Speed = Tuned(score, Speed);
        if (!TryScore(out score) || score <= EndScore) StartCoroutine(nameof(WaveSpeed));
    }

    private void WaveOff(int wave)
    {
        switch (wave) { case 1: wave1 = false; break; case 2: wave2 = false; break; case 3: wave3 = false; break; case 4: wave4 = false; break; case 5: wave5 = false; break; }
    }

    /// <summary>The tick period after the one speed band the score falls in.</summary>
    public static float Tuned(int s, float speed)
    {
        if (s <= 10)
        {
            if (speed > 0.3f) speed -= 0.2f;
        }
        else if (s <= 45)
        {
            if (speed >= 1 && speed <= 2.3f) speed -= 0.1f;
            if (speed > 0.4f && speed <= 1) speed -= 0.1f;
            if (speed < 0.4f) speed = 0.4f;
        }
        else if (s <= 115)
        {
            var top = s <= 85 ? 4f : 3f;
            if (speed > 1 && speed <= top) speed -= 0.1f;
            else if (speed > 0.7f && speed <= 1) speed -= 0.025f;
        }
        else if (s <= 140)
        {
            if (speed > 0.6f && speed <= 2) speed -= 0.15f;
            else if (speed <= 0.6f) speed = 0.6f;
        }
        else
        {
            if (speed > 0.3f && speed <= 2) speed -= 0.05f;
            else if (speed <= 0.3f) speed = 0.3f;
        }
        return speed;
    }

    /// <summary>The gravity ramp: every 30 s while the level is not lost, by the first wave on.</summary>
    private IEnumerator SpeedMobs()
    {
        if (lose) yield break;
        yield return new WaitForSeconds(30f);
        GravityScale += wave1 ? 0.3f : wave2 ? 0.4f : wave3 ? 0.25f : 0f;
        StartCoroutine(nameof(SpeedMobs));
    }

    // ---- the host's takes and placements ----

    private int PoolId(ObjectPool pool) => Array.IndexOf(Pools, pool);

    /// <summary>The host: the first free entry, told to every peer (itself too, through its own queue); none free, no release.</summary>
    protected override GameObject? TakeFor(ObjectPool pool)
    {
        var id = PoolId(pool);
        var at = FirstFree(pool);
        if (at < 0 || id < 0) return null;
        Messages.Send(this, FoundNames[id], at);
        return pool.Items[at];
    }

    protected override void Placed(ObjectPool pool, GameObject o, float gravity) =>
        CmdSend_astValues(PoolId(pool), Array.IndexOf(pool.Items, o), o.Transform.LocalPosition, ZRotation(o.Transform.LocalRotation), gravity);

    protected override void WallFalls(IReadOnlyList<GameObject> members, float gravity)
    {
        var nums = new int[members.Count];
        var xs = new float[members.Count];
        for (var i = 0; i < members.Count; i++)
        {
            nums[i] = Array.IndexOf(arrayAsteroid.Items, members[i]);
            xs[i] = members[i].Transform.LocalPosition.X;
        }
        var readBack = members[0].GetComponent<Rigidbody2D>()?.gravityScale ?? gravity;
        RpcSet_astValuesGroup(nums, xs, readBack);
    }

    /// <summary>A rotation about the screen's axis by the engine's angle in degrees.</summary>
    public static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The engine's angle, in degrees, of a rotation about the screen's axis.</summary>
    public static float ZAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    // ---- sending ----

    public void CmdSend_astValues(int id, int num, Vector3 pos, Quaternion rot, float gravvv) => Messages.Send(this, nameof(CmdSend_astValues), id, num, pos, rot, gravvv);
    public void RpcFoundObject(int serverNumAst) => Messages.Send(this, nameof(RpcFoundObject), serverNumAst);
    public void RpcFoundObject2(int serverNumAst) => Messages.Send(this, nameof(RpcFoundObject2), serverNumAst);
    public void RpcFoundObject3(int serverNumAst) => Messages.Send(this, nameof(RpcFoundObject3), serverNumAst);
    public void RpcFoundObjectHP(int serverNumAst) => Messages.Send(this, nameof(RpcFoundObjectHP), serverNumAst);
    public void RpcFoundObjectCOIN(int serverNumAst) => Messages.Send(this, nameof(RpcFoundObjectCOIN), serverNumAst);
    public void RpcFoundObjectCASSA(int serverNumAst) => Messages.Send(this, nameof(RpcFoundObjectCASSA), serverNumAst);
    public void RpcSet_astValues(int id, int num_s, Vector3 pos_s, Quaternion rot_s, float grav_s) => Messages.Send(this, nameof(RpcSet_astValues), id, num_s, pos_s, rot_s, grav_s);
    public void RpcSet_astValuesGroup(int[] num_s, float[] pos_X, float grav_s) => Messages.Send(this, nameof(RpcSet_astValuesGroup), num_s, pos_X, grav_s);
    public void RpcGoPremio() => Messages.Send(this, nameof(RpcGoPremio));
    public void RpcRestart_Game() => Messages.Send(this, nameof(RpcRestart_Game));
    public void RpcSendRotAst(Quaternion[] rot1, Quaternion[] rot2, Quaternion[] rot3) => Messages.Send(this, nameof(RpcSendRotAst), rot1, rot2, rot3);

    /// <summary>The host's snapshot of every enemy's rotation; a client sends nothing. Bound to nothing.</summary>
    public void Send_Pos_Server()
    {
        if (!IsServer) return;
        Snapshot(arrayAsteroid, ast1_rot);
        Snapshot(arrayAsteroid2, ast2_rot);
        Snapshot(arrayAsteroid3, ast3_rot);
        RpcSendRotAst(ast1_rot, ast2_rot, ast3_rot);
    }

    private static void Snapshot(ObjectPool pool, Quaternion[] into)
    {
        for (var i = 0; i < into.Length && i < pool.Count; i++) into[i] = ZRotation(pool.Items[i].Transform.LocalRotation);
    }

    // ---- receiving: each list and index checked, a malformed message dropped whole ----

    private ObjectPool? PoolOf(int id) => id is >= 0 and <= 5 ? Pools[id] : null;

    private void Drop(string message, string why) => World.Current.Log.Warning($"{message}: {why}: dropped");

    private void Found(int id, int index)
    {
        var pool = Pools[id];
        if (index < 0 || index >= pool.Count) { Drop(FoundNames[id], $"index {index} outside its list of {pool.Count}"); return; }
        pool.Cursor = index;
        pool.Items[index].SetActive(true);
        pool.Searching = false;
    }

    private void OnSendAstValues(int id, int num, Vector3 pos, Quaternion rot, float gravvv)
    {
        if (!PlacementOk(nameof(CmdSend_astValues), id, num, pos, rot, gravvv)) return;
        RpcSet_astValues(id, num, pos, rot, gravvv);
    }

    private bool PlacementOk(string message, int id, int num, Vector3 pos, Quaternion rot, float gravity)
    {
        if (PoolOf(id) is not { } pool) { Drop(message, $"pool {id}"); return false; }
        if (num < 0 || num >= pool.Count) { Drop(message, $"index {num} outside its list of {pool.Count}"); return false; }
        if (!Finite(pos.X, pos.Y, pos.Z, rot.X, rot.Y, rot.Z, rot.W, gravity)) { Drop(message, "a value that is not a number"); return false; }
        return true;
    }

    private static bool Finite(params float[] values) => values.All(float.IsFinite);

    private void OnSetAstValues(int id, int num_s, Vector3 pos_s, Quaternion rot_s, float grav_s)
    {
        if (IsServer || !PlacementOk(nameof(RpcSet_astValues), id, num_s, pos_s, rot_s, grav_s)) return;
        var o = Pools[id].Items[num_s];
        o.Transform.LocalPosition = pos_s;
        o.Transform.LocalRotation = ZAngle(rot_s);
        if (o.GetComponent<Rigidbody2D>() is { } body)
        {
            body.gravityScale = grav_s;
            body.velocity = Vector2.Zero;
        }
    }

    private void OnSetGroup(int[] num_s, float[] pos_X, float grav_s)
    {
        if (IsServer) return;
        const string message = nameof(RpcSet_astValuesGroup);
        if (num_s.Length != pos_X.Length) { Drop(message, $"{num_s.Length} indexes for {pos_X.Length} columns"); return; }
        if (num_s.Any(n => n < 0 || n >= arrayAsteroid.Count)) { Drop(message, $"an index outside its list of {arrayAsteroid.Count}"); return; }
        if (!float.IsFinite(grav_s) || !pos_X.All(float.IsFinite)) { Drop(message, "a value that is not a number"); return; }
        for (var i = 0; i < num_s.Length; i++)
        {
            var o = arrayAsteroid.Items[num_s[i]];
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(pos_X[i], p.Y, p.Z);
            SetGravity(o, grav_s);
        }
    }

    private void OnSendRotAst(Quaternion[] rot1, Quaternion[] rot2, Quaternion[] rot3)
    {
        if (IsServer) return;
        const string message = nameof(RpcSendRotAst);
        if (rot1.Length != Pool1 || rot2.Length != Pool2 || rot3.Length != Pool3) { Drop(message, $"{rot1.Length}, {rot2.Length} and {rot3.Length} rotations"); return; }
        if (!rot1.Concat(rot2).Concat(rot3).All(q => Finite(q.X, q.Y, q.Z, q.W))) { Drop(message, "a value that is not a number"); return; }
        foreach (var (pool, rots) in new[] { (arrayAsteroid, rot1), (arrayAsteroid2, rot2), (arrayAsteroid3, rot3) })
            for (var i = 0; i < rots.Length && i < pool.Count; i++) pool.Items[i].Transform.LocalRotation = ZAngle(rots[i]);
    }

    // ---- the restart in place, on every device ----

    private void RestartInPlace()
    {
        CancelInvoke(nameof(Update_Slow));
        StopAllCoroutines();
        hostRoutines = false;
        Ticks = 0;
        lose = win = false;
        ended = false;
        Score?.GetComponent<ScoreManagerLV1>()?.RestartScore();
        GetComponent<buttonRestart>()?.Init();
        Disable_winAndLoseObjects();
        foreach (var planet in new[] { Player, Player2 })
        {
            if (planet == null || planet.IsDestroyed || planet.GetComponent<ManagerTolm>() is not { } m) continue;
            if (m.SpawnPoint() is { } at) planet.Transform.LocalPosition = at;
            m.Restart_Player();
        }
        if (loadingBar != null)
        {
            loadingBar.Transform.Parent?.GameObject.SetActive(true);
            loadingBar.GetComponent<Loading>()?.StartCoroutine(nameof(Loading.Start_Loading));
        }
        StartCoroutine(nameof(StartUp));
    }

    public void Disable_Spaceport()
    {
        if (Restart_button != null) Restart_button.interactable = false;
        if (Spaceport_button != null) Spaceport_button.interactable = false;
    }

    public void Disable_winAndLoseObjects()
    {
        Premio?.SetActive(false);
        Premio_info_txt?.SetActive(false);
        Icone?.SetActive(true);
        Abilities?.SetActive(true);
        EO?.SetActive(false);
        if (GetComponent<FillEXP_PROVA>() is { } bar) bar.enabled = false;
        Disable_Spaceport();
        lose_obj?.SetActive(false);
        if (win_obj != null)
        {
            win_obj.text = "";
            win_obj.gameObject.SetActive(false);
        }
        if (Score != null) Score.enabled = true;
        if (bg?.GetComponent<BG_LV1_on>() is { } background)
        {
            background.StopAllCoroutines();
            background.StartCoroutine(nameof(BG_LV1_on.StartUp));
        }
    }
}
