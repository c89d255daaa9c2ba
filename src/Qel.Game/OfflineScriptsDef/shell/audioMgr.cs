/*
 * Plays effects and music through five sources kept in shared state. CreateSoundManagerObject
 * builds the object and its children, and Awake then binds those children by position, loads the
 * clips and starts the home music. An effect call picks a source, either a fixed one or the first
 * quiet one of a list, and hands it with a clip and a pitch range to PlayNow or PlayAfter. Since
 * the effects share four sources, a new sound can cut off an older one, and the choice of source
 * decides which. Music changes go through SwitchMusic on a source of its own, so effects never
 * interrupt it.
 */
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Resources;

namespace Qel.Game;

/// <summary>
/// The sound service of the Infinite mode and the home scenes: five sources on the "Sound Manager"
/// object (four effects, one music), the effect clips, and one play call per sound. Everything lives
/// at class level so any component can play a sound without a reference; the component only binds
/// the sources the first time it is created. Calls made before that do nothing.
/// </summary>
public sealed class audioMgr : Component
{
    /// <summary>
    /// Used both to name the new object and to find a living one, so the two uses must keep the
    /// same value.
    /// </summary>
    public const string ObjectName = "Sound Manager";

    /// <summary>Child names in binding order: children 0 to 4 of the object.</summary>
    public static readonly IReadOnlyList<string> SourceNames =
        Array.AsReadOnly(new[] { "asteroidsSFX1", "asteroidsSFX2", "bonusesSFX1", "bonusesSFX2", "musicSource" });

    /// <summary>
    /// Paths are handed to Assets.LoadClip when the track is switched to. A new track also belongs
    /// in MusicPaths, or it will not be prepared ahead of its first use.
    /// </summary>
    public const string HomeMusicPath = "Sounds Infinite/Music/MainMenu";
    public const string Level01MusicPath = "Sounds Infinite/Music/Level01";
    public const string Level02MusicPath = "Sounds Infinite/Music/Level02";
    public const string Level03MusicPath = "Sounds Infinite/Music/Level03";
    public const string Level_1_2_RecapMusicPath = "Sounds Infinite/Music/Recap/Level1-2_Recap";
    public const string Level_3_RecapMusicPath = "Sounds Infinite/Music/Recap/Level3_Recap";
    public const string QuestMusicPath = "Sounds Infinite/Music/Quests";

    /// <summary>Every music track the game plays, made ahead on a worker so no scene change or recap waits for one.</summary>
    public static readonly IReadOnlyList<string> MusicPaths = new[]
    {
        HomeMusicPath, Level01MusicPath, Level02MusicPath, Level03MusicPath, Level_1_2_RecapMusicPath, Level_3_RecapMusicPath, QuestMusicPath,
    };

    /// <summary>A parameterless sound call; several can be combined, invoked together in order, and dropped.</summary>
    public delegate void sounds_delegate();

    /// <summary>
    /// One instance holds everything the static members share. All references start as null and
    /// both flags as false, which is what makes early play calls fall through.
    /// </summary>
    private sealed class State
    {
        /// <summary>
        /// Null until Awake runs, and still null afterwards when the child at that position does
        /// not exist or has no AudioSource.
        /// </summary>
        public AudioSource? asteroidsSFX1, asteroidsSFX2, bonusesSFX1, bonusesSFX2, musicSource;
        public AudioClip? buttonAccept, buttonBack, success, failed, buttonInfiniteRun, buttonArrows, planetsComet,
            expBarUp, levelUp, error, yellowCoin, redCoin, healthUp, getSpaceBarrier, getBleed, bleeding, stun,
            smallExpl, medExpl, bigExpl;
        public AudioClip[]? planetExplosions;
        public bool isGameStarted, lastSceneWasALevel;
    }

    /// <summary>
    /// The state hangs on the world and is not a plain static, so every member goes through
    /// state.Value instead of keeping a State of its own.
    /// </summary>
    private static readonly PerWorld<State> state = new();

    // ---- sources ----
    public static AudioSource? asteroidsSFX1 { get => state.Value.asteroidsSFX1; set => state.Value.asteroidsSFX1 = value; }
    /// <summary>
    /// The accessors in these groups only forward to the state, so a source or clip set from
    /// outside is used by the next play call that needs it.
    /// </summary>
    public static AudioSource? asteroidsSFX2 { get => state.Value.asteroidsSFX2; set => state.Value.asteroidsSFX2 = value; }
    public static AudioSource? bonusesSFX1 { get => state.Value.bonusesSFX1; set => state.Value.bonusesSFX1 = value; }
    public static AudioSource? bonusesSFX2 { get => state.Value.bonusesSFX2; set => state.Value.bonusesSFX2 = value; }
    public static AudioSource? musicSource { get => state.Value.musicSource; set => state.Value.musicSource = value; }

    // ---- effect clips ----
    public static AudioClip? buttonAccept { get => state.Value.buttonAccept; set => state.Value.buttonAccept = value; }
    public static AudioClip? buttonBack { get => state.Value.buttonBack; set => state.Value.buttonBack = value; }
    public static AudioClip? success { get => state.Value.success; set => state.Value.success = value; }
    public static AudioClip? failed { get => state.Value.failed; set => state.Value.failed = value; }
    public static AudioClip? buttonInfiniteRun { get => state.Value.buttonInfiniteRun; set => state.Value.buttonInfiniteRun = value; }
    public static AudioClip? buttonArrows { get => state.Value.buttonArrows; set => state.Value.buttonArrows = value; }
    public static AudioClip? planetsComet { get => state.Value.planetsComet; set => state.Value.planetsComet = value; }
    public static AudioClip? expBarUp { get => state.Value.expBarUp; set => state.Value.expBarUp = value; }
    public static AudioClip? levelUp { get => state.Value.levelUp; set => state.Value.levelUp = value; }
    public static AudioClip? error { get => state.Value.error; set => state.Value.error = value; }
    public static AudioClip? yellowCoin { get => state.Value.yellowCoin; set => state.Value.yellowCoin = value; }
    public static AudioClip? redCoin { get => state.Value.redCoin; set => state.Value.redCoin = value; }
    public static AudioClip? healthUp { get => state.Value.healthUp; set => state.Value.healthUp = value; }
    public static AudioClip? getSpaceBarrier { get => state.Value.getSpaceBarrier; set => state.Value.getSpaceBarrier = value; }
    public static AudioClip? getBleed { get => state.Value.getBleed; set => state.Value.getBleed = value; }
    public static AudioClip? bleeding { get => state.Value.bleeding; set => state.Value.bleeding = value; }
    public static AudioClip? stun { get => state.Value.stun; set => state.Value.stun = value; }
    public static AudioClip? smallExpl { get => state.Value.smallExpl; set => state.Value.smallExpl = value; }
    public static AudioClip? medExpl { get => state.Value.medExpl; set => state.Value.medExpl = value; }
    public static AudioClip? bigExpl { get => state.Value.bigExpl; set => state.Value.bigExpl = value; }
    public static AudioClip[]? planetExplosions { get => state.Value.planetExplosions; set => state.Value.planetExplosions = value; }

    // ---- flags ----
    /// <summary>The sources are bound and the clips loaded; set once for the life of the game.</summary>
    public static bool isGameStarted { get => state.Value.isGameStarted; set => state.Value.isGameStarted = value; }
    /// <summary>The music playing is galaxy music: the home and the galaxy selection restart the home music when set.</summary>
    public static bool lastSceneWasALevel { get => state.Value.lastSceneWasALevel; set => state.Value.lastSceneWasALevel = value; }

    // ---- creation ----

    protected override void Awake()
    {
        // Read once, so that everything bound and loaded below lands in the same State.
        var s = state.Value;
        // A copy in a later scene must leave the first object's sources and the music alone.
        if (s.isGameStarted) return;

        var t = transform;
        // Children are bound by position, not by name, so their order under the object must follow
        // SourceNames; a swapped pair would send effects to the wrong source.
        s.asteroidsSFX1 = SourceOfChild(t, 0);
        s.asteroidsSFX2 = SourceOfChild(t, 1);
        s.bonusesSFX1 = SourceOfChild(t, 2);
        s.bonusesSFX2 = SourceOfChild(t, 3);
        // Index 4 must stay the music child, the one that CreateSoundManagerObject sets to loop
        // and gives the music volume.
        s.musicSource = SourceOfChild(t, 4);

        // Started before the effect clips are loaded, so the tracks are already being prepared
        // while the loads below run.
        foreach (var path in MusicPaths) Assets.PreloadClip(path);
        s.buttonAccept = Assets.LoadClip("Sounds Infinite/UI/SFX_ButtonAccept");
        s.buttonBack = Assets.LoadClip("Sounds Infinite/UI/SFX_ButtonDeny");
        s.success = Assets.LoadClip("Sounds Infinite/UI/SFX_SuccessfullyUpgrade");
        s.failed = Assets.LoadClip("Sounds Infinite/UI/SFX_FailedUpgrade");
        s.buttonInfiniteRun = Assets.LoadClip("Sounds Infinite/UI/SFX_PlayButton");
        s.buttonArrows = Assets.LoadClip("Sounds Infinite/UI/SFX_Arrow");
        s.planetsComet = Assets.LoadClip("Sounds Infinite/UI/L_Bughole_circle");
        s.expBarUp = Assets.LoadClip("Sounds Infinite/UI/SFX_PointsCounter");
        s.levelUp = Assets.LoadClip("Sounds Infinite/UI/SFX_LevelUp");
        s.error = Assets.LoadClip("Sounds Infinite/UI/SFX_Error");
        s.yellowCoin = Assets.LoadClip("Sounds Infinite/Levels/SFX_YellowCoin");
        s.redCoin = Assets.LoadClip("Sounds Infinite/Levels/SFX_RedCoin");
        s.healthUp = Assets.LoadClip("Sounds Infinite/Levels/SFX_Healing");
        s.getSpaceBarrier = Assets.LoadClip("Sounds Infinite/Levels/SFX_TakeBarrier");
        s.getBleed = Assets.LoadClip("Sounds Infinite/Levels/Combat/SFX_Bleed");
        s.bleeding = Assets.LoadClip("Sounds Infinite/Levels/Combat/SFX_Bleeding");
        s.stun = Assets.LoadClip("Sounds Infinite/Levels/Combat/SFX_Stun");
        s.smallExpl = Assets.LoadClip("Sounds Infinite/Levels/SFX_SmallExplosion");
        s.medExpl = Assets.LoadClip("Sounds Infinite/Levels/SFX_MediumExplosion");
        s.bigExpl = Assets.LoadClip("Sounds Infinite/Levels/SFX_BigExplosion");
        s.planetExplosions = new[]
        {
            Assets.LoadClip("Sounds Infinite/Levels/planet explosion"),
            Assets.LoadClip("Sounds Infinite/Levels/SFX_Planet Destruction"),
        };

        // Set only after the sources and clips are in place: if a load throws, the flag stays
        // false and a later copy can try again.
        s.isGameStarted = true;
        // Needs musicSource bound above, because SwitchMusic returns without doing anything when
        // it is null.
        StartHomeMusicAndInvoke();
    }

    /// <summary>
    /// The bounds check turns an absent child into null instead of an error; the play helpers then
    /// skip that source and the others keep working.
    /// </summary>
    private static AudioSource? SourceOfChild(Transform t, int index) =>
        index < t.ChildCount ? t.GetChild(index).GameObject.GetComponent<AudioSource>() : null;

    /// <summary>
    /// The "Sound Manager" object every scene puts in: five child sources (only the music loops) and
    /// the component, kept alive across scene loads. When one is already alive it is returned as is,
    /// so a scene never makes a second.
    /// </summary>
    public static GameObject CreateSoundManagerObject()
    {
        // The name alone is not enough: an object called the same but without this component is
        // passed over, and a full one is built.
        var existing = GameObject.Find(ObjectName);
        if (existing != null && existing.GetComponent<audioMgr>() != null) return existing;

        var root = new GameObject(ObjectName);
        // Until the settings panel applies them, play at the stored volumes (first-run values otherwise).
        var settings = World.Current.Settings;
        // The 0.5 and 1 here are the first-run values, used while the setting has not been stored:
        // music at half volume, effects at full.
        var music = settings.GetFloat("MusicVolume", 0.5f);
        var sfx = settings.GetFloat("SFXVolume", 1f);
        for (var i = 0; i < SourceNames.Count; i++)
        {
            // Created in the order of SourceNames under the root, which gives each child the
            // position that Awake binds by.
            var child = new GameObject(SourceNames[i], root.Transform);
            // Position 4 is "musicSource"; a change to the order of SourceNames has to move this
            // test and the indexes in Awake with it.
            var isMusic = i == 4;
            child.AddComponent<AudioSource>(src =>
            {
                src.playOnAwake = false;
                // Effects play once. Only CometAroudPlanetPlay turns looping on for an effect
                // source, and StopSoundsAndLoop turns it off again.
                src.loop = isMusic;
                src.volume = isMusic ? music : sfx;
            });
        }
        // The state keeps references to these sources and Awake binds only once, so they must
        // outlive the scene that made them.
        GameObject.DontDestroyOnLoad(root);
        // Added last: outside a scene build it wakes at once and binds the children above.
        root.AddComponent<audioMgr>();
        return root;
    }

    /// <summary>Music volume on the music source, effects volume on the four effect sources.</summary>
    public static void ApplyVolumes(float music, float sfx)
    {
        // Each source is checked on its own, so a partly bound object still gets its volumes.
        // Before Awake nothing is changed and the volumes set at creation stand. The values are
        // passed on without clamping.
        var s = state.Value;
        if (s.musicSource != null) s.musicSource.volume = music;
        if (s.asteroidsSFX1 != null) s.asteroidsSFX1.volume = sfx;
        if (s.asteroidsSFX2 != null) s.asteroidsSFX2.volume = sfx;
        if (s.bonusesSFX1 != null) s.bonusesSFX1.volume = sfx;
        if (s.bonusesSFX2 != null) s.bonusesSFX2.volume = sfx;
    }

    // ---- shared play steps ----

    private static void PlayNow(AudioSource? source, AudioClip? clip, float pitchMin, float pitchMax)
    {
        if (source == null) return;
        // Replaces whatever the source held, so callers that want to spare a running sound must
        // choose a free source first.
        source.clip = clip;
        // Sources are shared and keep their last pitch, so it is set on each play. The narrow
        // random range stops repeated sounds from being identical.
        source.pitch = Rand.Range(pitchMin, pitchMax);
        source.Play();
    }

    /// <summary>
    /// Clip and pitch change at once and only the start waits, so a sound still running on the
    /// source is disturbed at the call and not after the delay. The delay is in seconds.
    /// </summary>
    private static void PlayAfter(AudioSource? source, AudioClip? clip, float pitchMin, float pitchMax, float delay)
    {
        if (source == null) return;
        source.clip = clip;
        source.pitch = Rand.Range(pitchMin, pitchMax);
        source.PlayDelayed(delay);
    }

    /// <summary>
    /// A null source counts as not free, so the choosers move on to the next one. Their last
    /// fallback may still be null, which the play helpers check.
    /// </summary>
    private static bool Free(AudioSource? source) => source != null && !source.isPlaying;

    /// <summary>First bonus source when it is quiet, else the second (cutting off what it plays).</summary>
    private static AudioSource? PickUpSource(State s) => Free(s.bonusesSFX1) ? s.bonusesSFX1 : s.bonusesSFX2;

    /// <summary>
    /// Tries the bonus sources first, then the asteroid ones. With both bonus sources busy and
    /// asteroidsSFX1 quiet it returns asteroidsSFX1; with all four busy it returns asteroidsSFX2,
    /// whose sound is cut off.
    /// </summary>
    private static AudioSource? StatusSource(State s) =>
        Free(s.bonusesSFX1) ? s.bonusesSFX1
        : Free(s.bonusesSFX2) ? s.bonusesSFX2
        : Free(s.asteroidsSFX1) ? s.asteroidsSFX1
        : s.asteroidsSFX2;

    /// <summary>
    /// Stays off the bonus sources, so explosions do not cut off pick-up sounds. When both asteroid
    /// sources are busy, the second one gives way.
    /// </summary>
    private static AudioSource? ExplosionSource(State s) => Free(s.asteroidsSFX1) ? s.asteroidsSFX1 : s.asteroidsSFX2;

    // ---- interface sounds ----

    public static void ErrorPlay() { var s = state.Value; PlayNow(s.asteroidsSFX2, s.error, 0.99f, 1.01f); }
    /// <summary>
    /// C# does not allow a static method to be called through an instance, so code that holds the
    /// component uses this form. The other NotStatic methods exist for the same use.
    /// </summary>
    public void ErrorPlayNotStatic() => ErrorPlay();

    /// <summary>
    /// Always on bonusesSFX2 and not on the first free source, so that ExpUpStop knows where to
    /// find it.
    /// </summary>
    public static void ExpUpPlay() { var s = state.Value; PlayNow(s.bonusesSFX2, s.expBarUp, 0.98f, 1.02f); }
    public void ExpUpPlayNotStatic() => ExpUpPlay();

    /// <summary>
    /// Stops whatever bonusesSFX2 is playing, which can also be a level-up, pick-up or status
    /// sound.
    /// </summary>
    public static void ExpUpStop() => state.Value.bonusesSFX2?.Stop();

    /// <summary>
    /// Shares the source with the experience bar sound, so reaching a level replaces the counting
    /// sound at once.
    /// </summary>
    public static void LevelUpPlay() { var s = state.Value; PlayNow(s.bonusesSFX2, s.levelUp, 0.99f, 1.01f); }

    /// <summary>
    /// Reuses the level-up clip, told apart by a lower pitch of about 0.95 and a start 0.4 s later.
    /// </summary>
    public static void AchievementReachedPlayDelayed() { var s = state.Value; PlayAfter(s.bonusesSFX2, s.levelUp, 0.94f, 0.96f, 0.4f); }

    /// <summary>
    /// Plays at once, whereas SuccessPlayStatic takes a delay so the sound can be timed to
    /// something on screen.
    /// </summary>
    public void SuccessPlay() { var s = state.Value; PlayNow(s.asteroidsSFX1, s.success, 0.99f, 1.01f); }
    public void FailedPlay() { var s = state.Value; PlayNow(s.asteroidsSFX1, s.failed, 0.99f, 1.01f); }

    public static void SuccessPlayStatic(float delay) { var s = state.Value; PlayAfter(s.asteroidsSFX1, s.success, 0.99f, 1.01f, delay); }
    public static void FailedPlayStatic(float delay) { var s = state.Value; PlayAfter(s.asteroidsSFX1, s.failed, 0.99f, 1.01f, delay); }

    public void ButtonAcceptPlay() => ButtonAcceptPlayStatic();
    /// <summary>
    /// The button sounds all use asteroidsSFX1, so a quick second press replaces the first sound
    /// instead of overlapping it.
    /// </summary>
    public static void ButtonAcceptPlayStatic() { var s = state.Value; PlayNow(s.asteroidsSFX1, s.buttonAccept, 0.99f, 1.01f); }

    public void ButtonBackPlay() { var s = state.Value; PlayNow(s.asteroidsSFX1, s.buttonBack, 0.99f, 1.01f); }

    public void ButtonInfiniteRunPlay() => ButtonInfiniteRunPlayStatic();
    public static void ButtonInfiniteRunPlayStatic() { var s = state.Value; PlayNow(s.asteroidsSFX1, s.buttonInfiniteRun, 0.99f, 1.01f); }

    public void ButtonArrowsPlay() => ButtonArrowsPlayStatic();
    /// <summary>
    /// Varies the pitch by 4 percent either way, against 1 percent for the other buttons.
    /// </summary>
    public static void ButtonArrowsPlayStatic() { var s = state.Value; PlayNow(s.asteroidsSFX1, s.buttonArrows, 0.96f, 1.04f); }

    public static void CometAroudPlanetPlay()
    {
        var s = state.Value;
        // Checked here as well as in PlayNow, because the loop flag is set before PlayNow is
        // reached.
        if (s.asteroidsSFX1 == null) return;
        // Stays set until StopSoundsAndLoop clears it. While the comet sound runs, asteroidsSFX1
        // is not free, so explosions move to asteroidsSFX2.
        s.asteroidsSFX1.loop = true;
        PlayNow(s.asteroidsSFX1, s.planetsComet, 0.97f, 1.03f);
    }

    public static void StopSoundsAndLoop()
    {
        var source = state.Value.asteroidsSFX1;
        if (source == null) return;
        // Clearing the flag matters as much as stopping: the source is shared, and the next button
        // or result sound on it would otherwise repeat.
        source.loop = false;
        source.Stop();
    }
    public void StopSoundsAndLoopNotStatic() => StopSoundsAndLoop();

    // ---- pick-ups ----

    public static void HealthUpPlay() { var s = state.Value; PlayNow(PickUpSource(s), s.healthUp, 0.98f, 1.00f); }
    public void HealthUpPlayNotStatic() => HealthUpPlay();

    /// <summary>
    /// Pick-up pitches vary only downwards, from 1.00 to 0.98. Of several coins in quick
    /// succession, the first takes bonusesSFX1 and later ones restart bonusesSFX2 while the first
    /// is still busy.
    /// </summary>
    public static void CoinPlay() { var s = state.Value; PlayNow(PickUpSource(s), s.yellowCoin, 0.98f, 1.00f); }
    public void CoinPlayNotStatic() => CoinPlay();

    public static void Coin2Play() { var s = state.Value; PlayNow(PickUpSource(s), s.redCoin, 0.98f, 1.00f); }
    public void Coin2PlayNotStatic() => Coin2Play();

    /// <summary>
    /// Uses a wider pitch range than the other pick-ups, down to 0.95.
    /// </summary>
    public static void SpaceBarrierPlay() { var s = state.Value; PlayNow(PickUpSource(s), s.getSpaceBarrier, 0.95f, 1.00f); }
    public void SpaceBarrierPlayNotStatic() => SpaceBarrierPlay();

    // ---- combat ----

    public static void GetBleedPlay() { var s = state.Value; PlayAfter(StatusSource(s), s.getBleed, 0.98f, 1.02f, 0.4f); }
    /// <summary>
    /// The source is chosen at the call, not when the 0.4 s delay ends.
    /// </summary>
    public static void StunPlay() { var s = state.Value; PlayAfter(StatusSource(s), s.stun, 0.98f, 1.02f, 0.4f); }

    /// <summary>
    /// Does not use StatusSource, whose last fallback is a source that may be busy. The bonus
    /// sources play at once, the asteroid sources after 0.4 s, and with all four busy there is no
    /// sound.
    /// </summary>
    public static void BleedingPlay()
    {
        var s = state.Value;
        // Bleeding ticks often: rather drop one than cut off another sound.
        if (Free(s.bonusesSFX1)) PlayNow(s.bonusesSFX1, s.bleeding, 0.96f, 1.04f);
        else if (Free(s.bonusesSFX2)) PlayNow(s.bonusesSFX2, s.bleeding, 0.96f, 1.04f);
        else if (Free(s.asteroidsSFX1)) PlayAfter(s.asteroidsSFX1, s.bleeding, 0.96f, 1.04f, 0.4f);
        else if (Free(s.asteroidsSFX2)) PlayAfter(s.asteroidsSFX2, s.bleeding, 0.96f, 1.04f, 0.4f);
    }
    public void BleedingPlayNotStatic() => BleedingPlay();

    /// <summary>Explosion of size 1, 2 or 3; any other index replays the chosen source's last clip.</summary>
    public static void ExplosionPlay(float pitch, int explIndex)
    {
        // The pitch comes from the caller and is used exactly as given, without the random spread
        // of the other effects.
        var s = state.Value;
        var source = ExplosionSource(s);
        if (source == null) return;
        // Only the clip depends on the size: 2 picks medExpl, for example. There is no default
        // case, so 0 or 4 leaves the clip as it was and still plays below.
        switch (explIndex)
        {
            case 1: source.clip = s.smallExpl; break;
            case 2: source.clip = s.medExpl; break;
            case 3: source.clip = s.bigExpl; break;
        }
        source.pitch = pitch;
        source.Play();
    }

    public static void PlanetExplosionPlay()
    {
        var s = state.Value;
        // Both stay null until Awake has run, so an early call ends here. The source is fixed, so
        // an error sound or explosion still playing on asteroidsSFX2 is cut off.
        if (s.asteroidsSFX2 == null || s.planetExplosions == null) return;
        var clip = s.planetExplosions[Rand.Range(0, 1)];
        PlayNow(s.asteroidsSFX2, clip, 0.98f, 1.02f);
    }

    /// <summary>A control's own clip, at whatever pitch the source was left with.</summary>
    public static void PlayThisSound(AudioClip clip)
    {
        var source = state.Value.asteroidsSFX2;
        if (source == null) return;
        source.clip = clip;
        source.Play();
    }

    // ---- music ----

    // Stopping first also drops a start still pending from an earlier switch.
    private static void SwitchMusic(string path, float delay)
    {
        var source = state.Value.musicSource;
        // Returns before the clip is loaded, so nothing is loaded when there is no source to play
        // it.
        if (source == null) return;
        source.Stop();
        source.clip = Assets.LoadClip(path);
        // The old track has already stopped, so the delay is heard as silence between the two
        // tracks: 3 s for most switches, 5 s before a recap.
        source.PlayDelayed(delay);
    }

    public void StartHomeMusicAndInvoke()
    {
        // Cleared because home music is about to play; left set, the home and galaxy selection
        // would restart it.
        lastSceneWasALevel = false;
        RandomHomeSong();
    }

    /// <summary>
    /// Despite the name there is no random choice: this always starts the one home track after 3 s.
    /// It leaves lastSceneWasALevel alone, unlike StartHomeMusicAndInvoke.
    /// </summary>
    public void RandomHomeSong() => SwitchMusic(HomeMusicPath, 3f);
    public static void RandomHomeSongStatic() => SwitchMusic(HomeMusicPath, 3f);

    /// <summary>
    /// The flag is set even when there is no music source, so it records that a galaxy was entered
    /// and not that its music is heard.
    /// </summary>
    public static void Level01MusicPlay() { lastSceneWasALevel = true; SwitchMusic(Level01MusicPath, 3f); }
    public static void Level02MusicPlay() { lastSceneWasALevel = true; SwitchMusic(Level02MusicPath, 3f); }
    public static void Level03MusicPlay() { lastSceneWasALevel = true; SwitchMusic(Level03MusicPath, 3f); }

    /// <summary>
    /// Leaves lastSceneWasALevel as the galaxy set it, so the home music is still restarted after
    /// the recap.
    /// </summary>
    public static void Level_1_2_Recap_Music_Play() => SwitchMusic(Level_1_2_RecapMusicPath, 5f);
    public static void Level_3_Recap_Music_Play() => SwitchMusic(Level_3_RecapMusicPath, 5f);

    /// <summary>
    /// Also leaves the flag untouched, so a quest alone does not mark the music as galaxy music.
    /// </summary>
    public static void QuestMusicPlay() => SwitchMusic(QuestMusicPath, 3f);

    public void StopHomeMusicAndInvoke() => MusicStopPlayStatic();
    public void MusicStopPlay() => MusicStopPlayStatic();
    /// <summary>
    /// Stops any track, not only the home music. The clip stays on the source, which lets
    /// MusicRestartPlay start it again.
    /// </summary>
    public static void MusicStopPlayStatic() => state.Value.musicSource?.Stop();

    /// <summary>
    /// Replays the track already on the source from the beginning after 6 s; no clip is loaded and
    /// the flag does not change.
    /// </summary>
    public void MusicRestartPlay()
    {
        var source = state.Value.musicSource;
        if (source == null) return;
        source.Stop();
        source.PlayDelayed(6f);
    }

    public void CheckIfMusicIsEnded()
    {
        var source = state.Value.musicSource;
        // One test covers both a null source and a source without a clip, so the length can be
        // read below.
        if (source?.clip == null) return;
        // Whichever track has reached its end, the home track follows it. The check happens only
        // when this method is called, so a caller has to repeat it.
        if (source.time >= source.clip.Length) RandomHomeSong();
    }
}
