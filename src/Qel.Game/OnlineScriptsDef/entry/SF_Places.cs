/*
 * Fades the scene in on Start and hides the fader object after 5 s; choosing a place fades out and
 * loads that place's scene. Each place method passes Go the name of a Wait routine, which hands
 * its scene to LoadAfterFade. Since the routines are found by name, the string and the method must
 * be renamed together.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Scenes;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>The hub's fader: fades in as the hub opens, and out into the place the player chose.</summary>
public class SF_Places : Component
{
    public Animator? anim;
    private bool started;

    protected override void Start()
    {
        // A repeated call does nothing; without the flag it would replay the fade in and schedule
        // another hide.
        if (started) return;
        started = true;
        anim = GetComponent<Animator>();
        FadeToClear();
        StartCoroutine("WaitToDisable");
    }

    public void FadeToClear() => anim?.SetTrigger("FadeIn");

    private IEnumerator WaitToDisable()
    {
        yield return new WaitForSeconds(5f);
        gameObject.SetActive(false);
    }

    // A place visited is no longer new: its marker goes for good.
    public void FirstCity()
    {
        Prefs.SetInt(HubKeys.NewFirstCity, 0);
        Go("Wait_FirstCity");
    }

    public void Level1() => Go("Wait_Level1");

    public void Level2()
    {
        // SpaceportScript.Update hides the new_lv2 marker whenever this key reads 0.
        Prefs.SetInt(HubKeys.NewLevel2, 0);
        Go("Wait_Level2");
    }
    public void Level3() => Go("Wait_Level3");
    public void Level4() => Go("Wait_Level4");
    public void Level5() => Go("Wait_Level5");
    public void Voral() => Go("Wait_Voral");
    public void Mogron() => Go("Wait_Mogron");
    public void Maeritios() => Go("Wait_Maeritios");
    public void Naesal() => Go("Wait_Naesal");

    protected void Go(string routine)
    {
        // The opening hide would end the load routine with the object.
        StopCoroutine("WaitToDisable");
        // Once the opening 5 s are over the object is inactive, so it is switched on before its
        // animator is triggered and its routine started.
        gameObject.SetActive(true);
        anim?.SetTrigger("FadeOut");
        StartCoroutine(routine);
    }

    private static IEnumerator LoadAfterFade(string scene)
    {
        // Leaves the FadeOut animation 2 s to play before the scene is replaced.
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(scene);
    }

    private IEnumerator Wait_FirstCity() => LoadAfterFade(CampaignScenes.FirstCity);
    private IEnumerator Wait_Level1() => LoadAfterFade(CampaignScenes.Level(1));
    private IEnumerator Wait_Level2() => LoadAfterFade(CampaignScenes.Level(2));
    private IEnumerator Wait_Level3() => LoadAfterFade(CampaignScenes.Level(3));
    private IEnumerator Wait_Level4() => LoadAfterFade(CampaignScenes.Level(4));
    private IEnumerator Wait_Level5() => LoadAfterFade(CampaignScenes.Level(5));
    private IEnumerator Wait_Voral() => LoadAfterFade(CampaignScenes.Voral);
    private IEnumerator Wait_Mogron() => LoadAfterFade(CampaignScenes.Mogron);
    private IEnumerator Wait_Maeritios() => LoadAfterFade(CampaignScenes.Maeritios);
    private IEnumerator Wait_Naesal() => LoadAfterFade(CampaignScenes.Naesal);

    /// <summary>
    /// Protected rather than private because SFSpaceport names it in its call to Go; it loads the
    /// same scene as Wait_Level1.
    /// </summary>
    protected IEnumerator Wait() => LoadAfterFade(CampaignScenes.Level(1));
}

/// <summary>The one-target copy of the hub's fader: it loads "Level1".</summary>
public sealed class SFSpaceport : SF_Places
{
    public void FadeToBlack1() => Go("Wait");
}
