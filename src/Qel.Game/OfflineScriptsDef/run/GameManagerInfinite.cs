using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The run manager of a galaxy: the object queues, the spawn family, the wave and safe-zone cycle, the
/// pick-up rolls, the safe-zone rewards, the end of the run and the way out of the scene. Each galaxy has a
/// subclass; every operation named virtual here reaches its override, the manager's own calls included.
/// Its class-level state lives in the current world so two games in one process keep their own runs.
/// What makes a galaxy its own (music, thresholds, pick-up rolls, cycle, waves, restart target) is its row of
/// <see cref="GalaxyTable"/>, read here; the galaxy classes name their row and hold their scene-wired groups.
/// The parts are split by concern: this file (data, creation and start), .Queues (queues and spawns), .Cycle (the
/// cycle, pick-up rolls, rewards), .Waves (the wave routine) and .Ending (death and leaving).
/// </summary>
public partial class GameManagerInfinite : Component
{
    private sealed class RunState
    {
        public GameManagerInfinite? instance;
        public bool isPlayingOnline;
        public ManagerTolmOffline? Player;
        public ManagerTolmOffline? Player2;
    }

    private static readonly PerWorld<RunState> run = new();

    /// <summary>The run manager of the galaxy being played, or null outside a run.</summary>
    public static GameManagerInfinite? instance { get => run.Value.instance; set => run.Value.instance = value; }

    /// <summary>The galaxy is played by two players through the lobby service.</summary>
    public static bool isPlayingOnline { get => run.Value.isPlayingOnline; set => run.Value.isPlayingOnline = value; }

    /// <summary>The local player's planet; set at the start of a single-player run from the scene object "Player".</summary>
    public static ManagerTolmOffline? Player { get => run.Value.Player; set => run.Value.Player = value; }

    /// <summary>The other player's planet in a two-player run; none otherwise.</summary>
    public static ManagerTolmOffline? Player2 { get => run.Value.Player2; set => run.Value.Player2 = value; }

    // ---- scene wiring and run state (fields in the order the run manager's data lists them) ----

    /// <summary>The notice that the other player has left, shown inside a parent panel (two-player).</summary>
    public GameObject? playerLeftRoomNotify;
    private ushort netObjIndex;
    /// <summary>Asteroids now active in the field; never below 0.</summary>
    public int activeAst;
    public Button? surrObjButton, questObjButton;
    public bool isHostMigrated;
    /// <summary>Last roll of the safe-zone reward routine.</summary>
    public int rng;
    public int minVal, maxVal, totalToSpawn;
    /// <summary>Score from which orange essences appear in safe-zone rewards.</summary>
    public int minScoreToSpawnCoin2 = 200;
    public BG_INFINITE? bg;
    /// <summary>Last random roll of any spawn decision.</summary>
    public int NumeroRandom;
    /// <summary>The fader panel; its animator has the trigger "FadeOut".</summary>
    public GameObject? screenfader;
    public Button? SelectLevel_button, Restart_button, Home_button;
    public GameObject? Restart_button_online_player1, Restart_button_online_player2;
    /// <summary>The in-run icon group, hidden at the recap and in blurred galaxies.</summary>
    public GameObject? Icone;
    public ScoreManagerInfinite? Score;
    /// <summary>Seconds taken off the spawn interval at each spawn step.</summary>
    public float randomSpeedMinus;
    /// <summary>Counted length in seconds of the current wave; 0 until the first wave is chosen.</summary>
    public int defaultWaveWaitTime;
    public int currentWaveTime;
    /// <summary>Seconds between two spawn steps of the wave routine.</summary>
    public float Speed;
    /// <summary>Gravity added to every asteroid spawned now.</summary>
    public float GravityScale;
    /// <summary>The end-of-run experience panel.</summary>
    public GameObject? ExpMgr;
    public bool wave1 = true, wave2, wave3, wave4, wave5;
    /// <summary>The run is over.</summary>
    public bool lose;
    /// <summary>Length in seconds of the current cycle period.</summary>
    public int time;
    /// <summary>A gravity increase is pending; the wave routines pause spawning meanwhile.</summary>
    public bool waitIncreaseGravity;
    public int MaxEssenceYellowSpawnRate, MaxEssenceYellowFromAst, MaxEssenceRedSpawnRate, MaxEssenceRedFromAst, MaxHealthSpawnRate, MaxHealthSpawnRateFromAst;
    public Queue<GameObject> asteroids1 = new(), asteroids2 = new(), asteroids3 = new(), healths = new(), coinsYellow = new(), coinsOrange = new(), casse = new();
    /// <summary>The object most recently taken from a queue.</summary>
    public GameObject? tmpGO;
    public int reconnectingTimes;
    /// <summary>Last wave kind rolled, 1 to 5.</summary>
    public int rngWave;
    public bool isInSafeZone;
    public changeAsteroidsColor? changeAstColor;

    /// <summary>Reading takes the next network object index (wrapping after 65535); writing sets the counter.</summary>
    public ushort networkObjectAstIndex
    {
        get => unchecked(++netObjIndex);
        set => netObjIndex = value;
    }

    /// <summary>The creation step: registers the run and builds the object queues from the scene's pools.</summary>
    protected override void Awake()
    {
        instance = this;
        BuildQueues();
        var rules = Rules;
        if (rules.Music == GalaxyMusic.None) return;
        // A galaxy's own creation step: its music, its quest, its pick-up thresholds.
        GameObject.Find(audioMgr.ObjectName)?.GetComponent<audioMgr>()?.StopHomeMusicAndInvoke();
        switch (rules.Music)
        {
            case GalaxyMusic.Level01: audioMgr.Level01MusicPlay(); break;
            case GalaxyMusic.Level02: audioMgr.Level02MusicPlay(); break;
            default: audioMgr.Level03MusicPlay(); break;
        }
        if (rules.ArtifactQuest) CheckQuests();
        if (rules.Thresholds is { } t)
        {
            MaxHealthSpawnRate = t.H;
            MaxHealthSpawnRateFromAst = t.HA;
            minScoreToSpawnCoin2 = t.MinCoin2;
            MaxEssenceYellowSpawnRate = t.Y;
            MaxEssenceYellowFromAst = t.YA;
            MaxEssenceRedSpawnRate = t.R;
            MaxEssenceRedFromAst = t.RA;
        }
    }

    /// <summary>Decides on creation whether the quest artifact may appear in this run; only the quest galaxies have one.</summary>
    protected virtual void CheckQuests() { }

    /// <summary>The quest artifact's chance: from score 200, one roll in 200, while it is not out already.</summary>
    protected void TrySpawnQuestArtifact(ref bool artifactQuest, GameObject? artifact)
    {
        if (!artifactQuest || CurrentScore < 200) return;
        if (Prefs.GetInt("Artifact_INFINITE") == 1)
        {
            artifactQuest = false;
            return;
        }
        var n = NumeroRandom = Rand.Range(0, 199);
        if (n != 0 || artifact == null || artifact.ActiveSelf) return;
        var z = artifact.Transform.LocalPosition.Z;
        artifact.Transform.LocalPosition = new Vector3(Rand.Range(-140, 140), PickUpTopY, z);
        artifact.SetActive(true);
    }

    /// <summary>The quest is on when the quest line stands at step 6 and the artifact has not been found.</summary>
    protected static bool ArtifactQuestOpen() => Prefs.GetInt("VazaQuestline_Infinite") == 6 && Prefs.GetInt("Artifact_INFINITE") == 0;

    /// <summary>The recap music of the galaxy's table.</summary>
    protected void PlayGalaxyRecapMusic()
    {
        switch (Rules.Recap)
        {
            case RecapMusic.Level12: audioMgr.Level_1_2_Recap_Music_Play(); break;
            case RecapMusic.Level3: audioMgr.Level_3_Recap_Music_Play(); break;
        }
    }

    /// <summary>Reloads the galaxy's own scene 2 s after the fade started (the instant-play galaxy: the scene it runs in).</summary>
    protected System.Collections.IEnumerator ReloadGalaxy()
    {
        yield return new WaitForSeconds(2f);
        Qel.Engine.Scenes.SceneManager.LoadScene(Rules.SceneName ?? Qel.Engine.Scenes.SceneManager.ActiveSceneName);
    }

    /// <summary>The home button of galaxies 5 and 6: home music, then the galaxy selection; no room is left.</summary>
    protected void GoHomeBySelection()
    {
        audioMgr.RandomHomeSongStatic();
        FadeOut();
        StartCoroutine(GoToSpecificScene(SelectLevelSceneName));
    }

    /// <summary>The start step: starts the run.</summary>
    protected override void Start()
    {
        GravityScale = 0.034f;
        if (!isPlayingOnline)
        {
            Player = GameObject.Find("Player")?.GetComponent<ManagerTolmOffline>();
            StartCoroutine(StartGameWaves(FirstWaveDelay(), 5f));
            StartCoroutine(DestroyOnlineComponents());
        }
        else
        {
            StartTwoPlayerRun();
        }
        changeAstColor = GetComponent<changeAsteroidsColor>();
        StartCoroutine(CheckIfLevelIsBlurred());
    }

    protected override void OnDestroy()
    {
        // A later scene's manager may already have taken over.
        if (instance == this) instance = null;
        TwoPlayerDestroyed();
    }

    /// <summary>Galaxies 1 to 3 give a first-time player a longer breath before the waves.</summary>
    private static float FirstWaveDelay()
    {
        var key = Qel.Engine.Scenes.SceneManager.ActiveSceneName switch
        {
            "Level1_Infinite" => "Highscore_LV1_INFINITE",
            "Level2_Infinite" => "Highscore_LV2_INFINITE",
            "Level3_Infinite" => "Highscore_LV3_INFINITE",
            _ => null,
        };
        return key != null && Prefs.GetInt(key) < 1 ? 2f : 0.4f;
    }

    /// <summary>A first run's greeting covers the field, and nothing scores under it.</summary>
    private static bool GreetingUp => GameObject.FindObjectOfType<FirstTimeInThisScene>() is { firstLoginEnable: true };

    public System.Collections.IEnumerator StartGameWaves(float firstDelay, float secondDelay)
    {
        // Nothing falls under the greeting: the run begins when it closes.
        while (GreetingUp) yield return null;
        yield return new WaitForSeconds(firstDelay);
        StartCoroutine("WaveSpeed");
        StartCoroutine("SpeedMobs");
        yield return new WaitForSeconds(secondDelay);
        StartCoroutine("RNG_Gen");
        StartCoroutine("WaveRandomizer");
    }

    private System.Collections.IEnumerator CheckIfLevelIsBlurred()
    {
        yield return new WaitForSeconds(0.6f);
        var volume = GetComponent<PostProcessVolume>();
        var layer = GetComponent<PostProcessLayer>();
        if (SelectLevelInfiniteMgr.Blurred)
        {
            if (volume != null) volume.enabled = true;
            if (layer != null) layer.enabled = true;
            if (Score != null)
            {
                if (Score.ScoreText != null) Score.ScoreText.enabled = false;
                var score = Score.transform;
                if (score.ChildCount > 0)
                {
                    var first = score.GetChild(0);
                    for (var i = 0; i < 2 && i < first.ChildCount; i++) first.GetChild(i).GameObject.SetActive(false);
                }
            }
            Icone?.SetActive(false);
            Player?.SetBlurredLevelStats();
        }
        else
        {
            if (volume != null) GameObject.Destroy(volume);
            if (layer != null) GameObject.Destroy(layer);
        }
    }

    /// <summary>Removes what only a two-player run uses, once the run has surely started alone.</summary>
    private System.Collections.IEnumerator DestroyOnlineComponents()
    {
        yield return new WaitForSeconds(6f);
        if (ScoreManagerInfinite.scene?.Name != "Level1_Infinite") yield break;
        var panel = playerLeftRoomNotify?.Transform.Parent?.GameObject;
        if (panel != null) GameObject.Destroy(panel);
        if (Restart_button_online_player1 != null) GameObject.Destroy(Restart_button_online_player1);
        if (Restart_button_online_player2 != null) GameObject.Destroy(Restart_button_online_player2);
        DestroyRoomComponents();
    }

    /// <summary>Random mirror of the last spawned object (layer 10 is never mirrored).</summary>
    public void TryYoFlipLastSprite()
    {
        var n = Rand.Range(0, 9);
        NumeroRandom = n;
        if (n > 2 || tmpGO == null || tmpGO.Layer == 10) return;
        var sprite = tmpGO.GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        if (n == 2) SpriteFlips.ToggleVertical(sprite);
        else sprite.flipX = !sprite.flipX;
    }

    /// <summary>Pops an object down 6 s from now and hides it once the pop-down has played.</summary>
    public System.Collections.IEnumerator PopDown(GameObject obj)
    {
        yield return new WaitForSeconds(6f);
        obj.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(0.24f);
        obj.SetActive(false);
    }

    // ---- hooks of the two-player run, filled in by the two-player side ----

    /// <summary>The start step of a two-player run.</summary>
    partial void StartTwoPlayerRun();

    /// <summary>The room's agent and the manager's network identity, which only a two-player run uses.</summary>
    partial void DestroyRoomComponents();

    /// <summary>A spawn of the spawn family forwarded to the two-player spawner (asteroid kinds 0 to 2).</summary>
    partial void SendToClientsSpawnAst(int index, Vector3 localPos, float gravToAdd, Vector3 rot, Vector2 force);

    /// <summary>A pick-up spawn forwarded to the two-player spawner (kinds 3 to 6).</summary>
    partial void SendToClientsSpawnBonus(int index, Vector3 localPos);

    /// <summary>The room event that tells the other device of a safe-zone reward spawn.</summary>
    partial void SendSafeZoneRewardEvent(string eventName);

    /// <summary>The restart vote of a two-player run.</summary>
    partial void CastRestartVote();

    /// <summary>Leaving the room on the way out of the scene.</summary>
    partial void LeaveRoomOnExit();

    /// <summary>The scene closes: the two-player side lets go of the room's events.</summary>
    partial void TwoPlayerDestroyed();
}

/// <summary>Mirrors of a sprite renderer.</summary>
public static class SpriteFlips
{
    /// <summary>The renderer mirrors only across its vertical axis; a half turn on top of that mirrors across the horizontal one.</summary>
    public static void ToggleVertical(SpriteRenderer sprite)
    {
        sprite.flipX = !sprite.flipX;
        sprite.transform.LocalRotation += 180f;
    }
}
