/*
 * Builds a small headless game in which the sound manager can be tested without the real scenes.
 * The registry maps each scene name to a SoundScene, whose Build creates the sound manager and
 * then a controller object that runs the scene's music step as it wakes. Tests load scenes,
 * advance time and start sound operations through SoundTestGame, which passes work on the game's
 * objects through HeadlessGame.Do. The static lookups find the manager, its sources and its clips
 * by name and throw when one is absent, so a broken setup fails at the lookup. Dispose the game
 * after each test, since it owns the HeadlessGame.
 */
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Game;

namespace Qel.Game.Tests.Sound;

/// <summary>Runs some code when its object wakes: stands in for a scene controller's creation step.</summary>
internal sealed class OnAwake : Component
{
    /// <summary>
    /// Has to be set before the object wakes, as Awake reads it once; SoundScene therefore assigns
    /// it in the AddComponent callback. Left null, waking does nothing.
    /// </summary>
    public Action? Run;
    protected override void Awake() => Run?.Invoke();
}

/// <summary>Calls an operation every frame, the way a scene could wire it.</summary>
internal sealed class EveryFrame : Component
{
    /// <summary>
    /// Read again on each update, so it can be swapped or cleared while the game runs; a null value
    /// makes that frame do nothing.
    /// </summary>
    public Action? Run;
    protected override void Update() => Run?.Invoke();
}

/// <summary>A scene that puts in the sound manager and, when it opens, runs what its controller would.</summary>
internal sealed class SoundScene(string name, Action? onOpen) : SceneDefinition
{
    public override string Name => name;

    public override void Build()
    {
        // The manager comes before the controller because the controller's step reads Manager,
        // which throws when there is no manager object. The call is made for every scene, yet the
        // scene flow tests expect one manager to live on through all the loads.
        audioMgr.CreateSoundManagerObject();
        if (onOpen != null) new GameObject("Controller").AddComponent<OnAwake>(c => c.Run = onOpen);
    }
}

/// <summary>
/// A headless game whose scenes act like the home, the galaxy selection, a galaxy and the quest scene
/// as far as the music goes.
/// </summary>
internal sealed class SoundTestGame : IDisposable
{
    /// <summary>
    /// Each name is both the key its scene registers under and the text passed to Load, so the two
    /// uses have to stay the same.
    /// </summary>
    public const string Home = "Starting Scene";
    public const string Selection = "Select Level Infinite";
    public const string Galaxy1 = "Level1_Infinite";
    public const string Galaxy3 = "Level3_Infinite";
    public const string Quest = "VazaQuest";
    public const string Empty = "Empty";

    // 8 s placeholder tone: long enough to keep a source busy through a test.
    public const string BusyClipPath = "Tests/Music/Busy";

    /// <summary>
    /// Each entry must match a property of audioMgr, as SourceNamed looks it up by reflection. The
    /// order counts too: tests pick sources by index, and index 2 is expected to be bonusesSFX1.
    /// </summary>
    public static readonly string[] EffectSources = { "asteroidsSFX1", "asteroidsSFX2", "bonusesSFX1", "bonusesSFX2" };

    public HeadlessGame G { get; }

    public SoundTestGame(string firstScene = Home, Action<World>? beforeStart = null, int seed = 1)
    {
        G = new HeadlessGame(Registry(), seed: seed);
        // Runs once the world exists but before the first scene opens, so a test can prepare the
        // world ahead of the sound manager's creation.
        beforeStart?.Invoke(G.World);
        G.Start(firstScene);
    }

    private static void HomeOpens()
    {
        // The home music is started again only when a level came before. Going from the selection
        // scene to the home runs nothing here, which is what lets the music play on unbroken.
        if (audioMgr.lastSceneWasALevel) Manager.StartHomeMusicAndInvoke();
    }

    private static void GalaxyOpens(Action music)
    {
        // The home music is stopped before the level asks for its own. Both use the same music
        // source, so in the other order the stop would act on what the level had just requested.
        Manager.StopHomeMusicAndInvoke();
        music();
    }

    /// <summary>
    /// The home and the selection share one opening step, and the galaxies differ only in the music
    /// method they hand to GalaxyOpens. Empty passes null, so it gets a sound manager but no
    /// controller.
    /// </summary>
    public static SceneRegistry Registry() => new SceneRegistry()
        .Add(() => new SoundScene(Home, HomeOpens))
        .Add(() => new SoundScene(Selection, HomeOpens))
        .Add(() => new SoundScene(Galaxy1, () => GalaxyOpens(audioMgr.Level01MusicPlay)))
        .Add(() => new SoundScene(Galaxy3, () => GalaxyOpens(audioMgr.Level03MusicPlay)))
        .Add(() => new SoundScene(Quest, audioMgr.QuestMusicPlay))
        .Add(() => new SoundScene(Empty, null));

    /// <summary>
    /// Looked up again on each read and not cached, so it gives the manager of the game as it
    /// stands now. A missing object and a missing component both end in the exception.
    /// </summary>
    public static audioMgr Manager =>
        GameObject.Find(audioMgr.ObjectName)?.GetComponent<audioMgr>() ?? throw new InvalidOperationException("No sound manager.");

    /// <summary>
    /// GetProperty finds public properties only. A name that matches none fails with a
    /// NullReferenceException, while a property that exists but holds null gives the message about
    /// being unbound.
    /// </summary>
    public static AudioSource SourceNamed(string field) =>
        (AudioSource?)typeof(audioMgr).GetProperty(field)!.GetValue(null) ?? throw new InvalidOperationException($"{field} is unbound.");

    public static AudioClip ClipNamed(string field) =>
        (AudioClip?)typeof(audioMgr).GetProperty(field)!.GetValue(null) ?? throw new InvalidOperationException($"{field} is not loaded.");

    /// <summary>
    /// Wraps SourceNamed in G.Do for use from test code; code already running inside a Do call uses
    /// SourceNamed directly.
    /// </summary>
    public AudioSource Source(string field) => G.Do(() => SourceNamed(field));
    public AudioSource Music => Source("musicSource");

    public void Do(Action a) => G.Do(a);
    public T Do<T>(Func<T> f) => G.Do(f);
    public void Advance(float seconds) => G.Advance(seconds);

    /// <summary>Loads a scene; it opens in the next frame.</summary>
    public void Load(string scene)
    {
        // The request alone does not open the scene. Without the step after it, a test's next
        // assertion would still see the old scene.
        G.Do(() => SceneManager.LoadScene(scene));
        G.Step();
    }

    /// <summary>Sets the given sources sounding a long clip at pitch 1.</summary>
    public void MakeBusy(params string[] fields) => G.Do(() =>
    {
        // All the sources start within one Do call, so a test can hold them all to a single
        // elapsed time. Pitch 1 keeps the clip's time equal to game time.
        var busy = Assets.LoadClip(BusyClipPath);
        foreach (var f in fields)
        {
            var s = SourceNamed(f);
            s.clip = busy;
            s.pitch = 1f;
            s.Play();
        }
    });

    public void StopEffects() => G.Do(() => { foreach (var f in EffectSources) SourceNamed(f).Stop(); });

    /// <summary>Runs an operation by its name, through the class or the component as its form says.</summary>
    public static void Run(string operation, audioMgr m)
    {
        switch (operation)
        {
            case "ErrorPlay": audioMgr.ErrorPlay(); break;
            case "ErrorPlayNotStatic": m.ErrorPlayNotStatic(); break;
            case "ExpUpPlay": audioMgr.ExpUpPlay(); break;
            case "ExpUpPlayNotStatic": m.ExpUpPlayNotStatic(); break;
            case "LevelUpPlay": audioMgr.LevelUpPlay(); break;
            case "AchievementReachedPlayDelayed": audioMgr.AchievementReachedPlayDelayed(); break;
            case "SuccessPlay": m.SuccessPlay(); break;
            case "FailedPlay": m.FailedPlay(); break;
            // The label is matched whole and its number is not parsed: each argument under test
            // needs its own case, and a label such as "FailedPlayStatic(1)" would reach the
            // default and throw.
            case "SuccessPlayStatic(1.5)": audioMgr.SuccessPlayStatic(1.5f); break;
            case "FailedPlayStatic(0)": audioMgr.FailedPlayStatic(0f); break;
            case "FailedPlayStatic(2)": audioMgr.FailedPlayStatic(2f); break;
            case "ButtonAcceptPlay": m.ButtonAcceptPlay(); break;
            case "ButtonAcceptPlayStatic": audioMgr.ButtonAcceptPlayStatic(); break;
            case "ButtonBackPlay": m.ButtonBackPlay(); break;
            case "ButtonInfiniteRunPlay": m.ButtonInfiniteRunPlay(); break;
            case "ButtonInfiniteRunPlayStatic": audioMgr.ButtonInfiniteRunPlayStatic(); break;
            case "ButtonArrowsPlay": m.ButtonArrowsPlay(); break;
            case "ButtonArrowsPlayStatic": audioMgr.ButtonArrowsPlayStatic(); break;
            case "CometAroudPlanetPlay": audioMgr.CometAroudPlanetPlay(); break;
            case "HealthUpPlay": audioMgr.HealthUpPlay(); break;
            case "HealthUpPlayNotStatic": m.HealthUpPlayNotStatic(); break;
            case "CoinPlay": audioMgr.CoinPlay(); break;
            case "CoinPlayNotStatic": m.CoinPlayNotStatic(); break;
            case "Coin2Play": audioMgr.Coin2Play(); break;
            case "Coin2PlayNotStatic": m.Coin2PlayNotStatic(); break;
            case "SpaceBarrierPlay": audioMgr.SpaceBarrierPlay(); break;
            case "SpaceBarrierPlayNotStatic": m.SpaceBarrierPlayNotStatic(); break;
            case "GetBleedPlay": audioMgr.GetBleedPlay(); break;
            case "StunPlay": audioMgr.StunPlay(); break;
            case "BleedingPlay": audioMgr.BleedingPlay(); break;
            case "BleedingPlayNotStatic": m.BleedingPlayNotStatic(); break;
            case "PlanetExplosionPlay": audioMgr.PlanetExplosionPlay(); break;
            case "StopSoundsAndLoop": audioMgr.StopSoundsAndLoop(); break;
            case "StopSoundsAndLoopNotStatic": m.StopSoundsAndLoopNotStatic(); break;
            case "ExpUpStop": audioMgr.ExpUpStop(); break;
            // music
            case "StartHomeMusicAndInvoke": m.StartHomeMusicAndInvoke(); break;
            case "RandomHomeSong": m.RandomHomeSong(); break;
            case "RandomHomeSongStatic": audioMgr.RandomHomeSongStatic(); break;
            case "Level01MusicPlay": audioMgr.Level01MusicPlay(); break;
            case "Level02MusicPlay": audioMgr.Level02MusicPlay(); break;
            case "Level03MusicPlay": audioMgr.Level03MusicPlay(); break;
            case "Level_1_2_Recap_Music_Play": audioMgr.Level_1_2_Recap_Music_Play(); break;
            case "Level_3_Recap_Music_Play": audioMgr.Level_3_Recap_Music_Play(); break;
            case "QuestMusicPlay": audioMgr.QuestMusicPlay(); break;
            case "StopHomeMusicAndInvoke": m.StopHomeMusicAndInvoke(); break;
            case "MusicStopPlay": m.MusicStopPlay(); break;
            case "MusicStopPlayStatic": audioMgr.MusicStopPlayStatic(); break;
            case "MusicRestartPlay": m.MusicRestartPlay(); break;
            case "CheckIfMusicIsEnded": m.CheckIfMusicIsEnded(); break;
            default: throw new ArgumentException($"Unknown operation {operation}.");
        }
    }

    /// <summary>
    /// Manager is read inside the Do call and for static operations too, so every operation run
    /// this way needs a sound manager in the scene.
    /// </summary>
    public void Run(string operation) => G.Do(() => Run(operation, Manager));

    public void Dispose() => G.Dispose();
}
