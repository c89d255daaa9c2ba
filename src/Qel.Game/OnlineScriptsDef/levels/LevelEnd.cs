using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The level-end sequence every level shares, alone or against a boss: the level's HUD gives way to the end panel,
/// then the experience bar fills, the level's end buttons come by their own routine and the spaceport's places
/// unlock. What differs is named by the level: which HUD pieces go and which routine brings the buttons.
/// </summary>
public static class LevelEnd
{
    /// <summary>The score stops; its experience line, the icons and whatever else the level names hide.</summary>
    public static void CloseHud(Text? score, GameObject? expLine, GameObject? icons, params GameObject?[] alsoHidden)
    {
        if (score != null) score.enabled = false;
        expLine?.SetActive(false);
        icons?.SetActive(false);
        foreach (var piece in alsoHidden) piece?.SetActive(false);
    }

    /// <summary>The end panel shows, the experience bar fills, the end buttons' routine starts and the places unlock.</summary>
    public static void Open(Component manager, GameObject? endPanel, string endButtons)
    {
        endPanel?.SetActive(true);
        if (manager.GetComponent<FillEXP_PROVA>() is { } bar) bar.enabled = true;
        manager.StartCoroutine(endButtons);
        manager.GetComponent<unlock_Places>()?.StartCoroutine("UNLOCK_PLACES");
    }

    /// <summary>RESTART: the screen fades out and the level's scene loads again 2 s later.</summary>
    public static void Restart(Component manager, GameObject? screenfader, string scene)
    {
        screenfader?.SetActive(true);
        screenfader?.GetComponent<Animator>()?.SetTrigger("FadeOut");
        manager.StartCoroutine(LoadAfterFade(scene));
    }

    private static IEnumerator LoadAfterFade(string scene)
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(scene);
    }
}
