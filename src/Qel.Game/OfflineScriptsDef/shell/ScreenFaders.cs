using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The general fader: fades the screen in from black when a scene opens and out to black before the
/// scene it is asked for replaces the current one.
/// </summary>
public sealed class ScreenFaderGeneral : Component
{
    public Animator? anim;
    private bool firstEnableDone;

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        anim = GetComponent<Animator>();
        StartCoroutine("WaitToDisable");
    }

    private IEnumerator WaitToDisable()
    {
        var wait = 1.8f;
        if (GameManagerInfinite.isPlayingOnline)
        {
            // Two-player runs keep the screen dark while both devices get ready.
            anim?.SetFloat("FadeInMul", 0.15f);
            wait = 16f;
        }
        FadeToClear();
        yield return new WaitForSeconds(wait);
        gameObject.SetActive(false);
    }

    public void FadeToClear() => anim?.SetTrigger("FadeIn");

    public void FadeToBlackSingle(string sceneName)
    {
        // A fade-out must end in its scene change even when the opening hide is still pending:
        // that hide would otherwise end the load routine with the object.
        StopCoroutine("WaitToDisable");
        gameObject.SetActive(true);
        anim?.SetTrigger("FadeOut");
        StartCoroutine(WaitSingle(sceneName));
    }

    private IEnumerator WaitSingle(string sceneName)
    {
        var load = SceneManager.LoadSceneAsync(sceneName);
        load.AllowSceneActivation = false;
        yield return new WaitForSeconds(1f);
        load.AllowSceneActivation = true;
    }

    public void FadeToBlackAdditive(string sceneName) => StartCoroutine(WaitAdditive(sceneName));

    private IEnumerator WaitAdditive(string sceneName)
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
    }
}

/// <summary>
/// The campaign's faders share one design and differ in the scene they load; each subclass names its target.
/// </summary>
public abstract class FixedTargetFader : Component
{
    public Animator? anim;
    private bool firstEnableDone;

    protected abstract string TargetScene { get; }

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        FirstEnable();
    }

    /// <summary>The opening step: fade in, then hide a few seconds later.</summary>
    protected virtual void FirstEnable()
    {
        anim = GetComponent<Animator>();
        FadeToClear();
        StartCoroutine("WaitToDisable");
    }

    protected virtual IEnumerator WaitToDisable()
    {
        yield return new WaitForSeconds(5f);
        gameObject.SetActive(false);
    }

    public void FadeToClear() => anim?.SetTrigger("FadeIn");

    public void FadeToBlack()
    {
        // Every fader on this object: another one's opening hide would end this scene change with the object.
        foreach (var fader in gameObject.GetComponents<FixedTargetFader>()) fader.StopCoroutine("WaitToDisable");
        gameObject.SetActive(true);
        anim?.SetTrigger("FadeOut");
        StartCoroutine("Wait");
    }

    // Real time: a scene change already decided (a server's reply in) must not hang on a clock the away panel stopped.
    private IEnumerator Wait()
    {
        yield return new WaitForSecondsRealtime(2f);
        SceneManager.LoadScene(TargetScene);
    }
}

public sealed class ScreenFaderToHome : FixedTargetFader { protected override string TargetScene => "Home"; }

public sealed class ScreenFaderToFraseSpazioporto : FixedTargetFader { protected override string TargetScene => "Frase Spazioporto"; }

public sealed class ScreenFaderToName : FixedTargetFader { protected override string TargetScene => "Name"; }

public sealed class ScreenFaderToPregame : FixedTargetFader { protected override string TargetScene => "Pregame"; }

public sealed class ScreenFaderToSpazio : FixedTargetFader
{
    protected override string TargetScene => "Spazioporto";

    /// <summary>The campaign's loading bar shows the fader and runs its opening step again once the bar is full.</summary>
    public void FadeInAgain()
    {
        gameObject.SetActive(true);
        FirstEnable();
    }
}

public sealed class ScreenFaderToSceltaPianeta : FixedTargetFader
{
    protected override string TargetScene => "NetworkLobby 1";

    protected override void FirstEnable()
    {
        anim = GetComponent<Animator>();
        FadeToClear();
        gameObject.SetActive(false);
    }
}

public sealed class ScreenFaderToTutorial : FixedTargetFader
{
    /// <summary>Hidden while the tutorial scene fades in.</summary>
    public GameObject? Touch;

    protected override string TargetScene => "Tutorial";

    protected override void FirstEnable()
    {
        Touch?.SetActive(false);
        base.FirstEnable();
    }

    protected override IEnumerator WaitToDisable()
    {
        yield return new WaitForSeconds(5f);
        Touch?.SetActive(true);
        gameObject.SetActive(false);
    }
}

/// <summary>Builds a fader overlay: a black full-screen picture whose alpha the animator drives.</summary>
public static class ScreenFaderPrefab
{
    public const float FadeInSeconds = 1f;
    public const float FadeOutSeconds = 0.8f;

    public static T Create<T>(Transform? parent = null, string name = "ScreenFader") where T : Component, new()
    {
        var go = UiBuilder.FullScreen(name, parent);
        var image = go.AddComponent<Image>(i => { i.color = Color.Black; i.raycastTarget = true; });
        go.AddComponent<Animator>(a => a.controller = Controller());
        return go.AddComponent<T>();
    }

    private static AnimatorController Controller()
    {
        static void Alpha(GameObject g, float a)
        {
            var img = g.GetComponent<Image>();
            if (img != null) img.color = img.color with { a = Math.Clamp(a, 0f, 1f) };
        }
        return new AnimatorController { DefaultState = "Black", FloatDefaults = { ["FadeInMul"] = 1f } }
            .AddState(new AnimatorState("Black", new AnimationClip("Black", 0.1f, true, (g, _) => Alpha(g, 1f))))
            .AddState(new AnimatorState("FadeIn", new AnimationClip("FadeIn", FadeInSeconds, false, (g, t) => Alpha(g, 1f - t / FadeInSeconds)), SpeedParameter: "FadeInMul"))
            .AddState(new AnimatorState("FadeOut", new AnimationClip("FadeOut", FadeOutSeconds, false, (g, t) => Alpha(g, t / FadeOutSeconds))))
            .OnTrigger("FadeIn", "FadeIn")
            .OnTrigger("FadeOut", "FadeOut");
    }
}
