using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Scenes;

namespace Qel.Game;

/// <summary>The end of the run (death, the recap, the end-of-run buttons) and the ways out of the scene.</summary>
public partial class GameManagerInfinite
{
    public const string HomeSceneName = "Starting Scene";
    public const string SelectLevelSceneName = "Select Level Infinite";
    public const string Galaxy1SceneName = "Level1_Infinite";

    /// <summary>Seconds from the death to the recap panel.</summary>
    public const float RecapDelay = 3.5f;

    /// <summary>Ends the run: the planet died or surrendered.</summary>
    public void UpdatePlayerDeath()
    {
        if (isPlayingOnline)
            Debug.Log("Player1 Alive: " + (Player != null && Player.isAlive) + "   Player2 Alive: " + (Player2 != null && Player2.isAlive));
        ClearWaves();
        StopAllCoroutines();
        if (playerLeftRoomNotify != null) StartCoroutine(PopDown(playerLeftRoomNotify));
        StartCoroutine(EnableExpManager());
        lose = true;
        if (bg != null) bg.scrollSpeed = 0.014f;
    }

    private IEnumerator EnableExpManager()
    {
        yield return new WaitForSeconds(RecapDelay);
        if (Score != null)
        {
            // A death before the ticking has begun gets no tick to bank it; hiding the HUD would end that wait.
            Score.FinishRun();
            Score.gameObject.SetActive(false);
            Score.Exp_Livello?.gameObject.SetActive(false);
        }
        Icone?.SetActive(false);
        ExpMgr?.SetActive(true);
        GetComponent<FillEXP_Offline>()?.GainExp();
        audioMgr.MusicStopPlayStatic();
        PlayRecapMusic();
    }

    /// <summary>The music of the recap; each galaxy chooses its own.</summary>
    public virtual void PlayRecapMusic() { }

    /// <summary>Makes the end-of-run buttons usable a moment after the recap has counted.</summary>
    public virtual IEnumerator Restart_Spaceport()
    {
        yield return new WaitForSeconds(2.1f);
        if (Restart_button != null) Restart_button.interactable = true;
        if (Home_button != null) Home_button.interactable = true;
        if (SelectLevel_button != null) SelectLevel_button.interactable = true;
    }

    /// <summary>An entry point for the scene (an animation event or a control).</summary>
    public void EnableRestartSpaceport() => StartCoroutine("Restart_Spaceport");

    /// <summary>After a two-player host change with the planet already dead.</summary>
    public IEnumerator EnableRestartButton()
    {
        yield return new WaitForSeconds(3f);
        if (Restart_button != null && !(screenfader != null && screenfader.ActiveSelf)) Restart_button.interactable = true;
    }

    // ---- leaving ----

    /// <summary>The restart button.</summary>
    public void Restart_Game()
    {
        if (isPlayingOnline)
        {
            CastRestartVote();
            return;
        }
        FadeOut();
        StartCoroutine("restart");
    }

    /// <summary>Reloads the galaxy 2 s after the fade starts; the galaxy-1 manager's.</summary>
    public virtual IEnumerator restart()
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(Galaxy1SceneName);
    }

    public virtual void GoHome()
    {
        FadeOut();
        if (isPlayingOnline) LeaveRoomOnExit();
        StartCoroutine(GoToSpecificScene(HomeSceneName));
    }

    public virtual void GoLevelSelection()
    {
        FadeOut();
        if (isPlayingOnline) LeaveRoomOnExit();
        StartCoroutine(GoToSpecificScene(SelectLevelSceneName));
    }

    protected void FadeOut()
    {
        if (screenfader == null) return;
        screenfader.SetActive(true);
        screenfader.GetComponent<Animator>()?.SetTrigger("FadeOut");
    }

    public IEnumerator GoToSpecificScene(string sceneName)
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(sceneName);
    }
}
