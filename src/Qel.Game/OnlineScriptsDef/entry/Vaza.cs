using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Scenes;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The hub's guide: reads the planet type and the level, then shows each of the four character screens' buttons
/// once the level reaches that screen's requirement. A tap shows Vaza's speech, then fades into the screen. A tap on
/// the portrait itself shows its four lines one after another, one bubble at a time.
/// </summary>
public sealed class Vaza : Component
{
    public const int AbilityLevel = 1, TalentsLevel = 4, StatsLevel = 6, EquipLevel = 8;

    public GameObject? talk, talk2, talk3, talk4;
    public GameObject? screenfader;
    public GameObject? Vaza_Stats, Vaza_Ability, Vaza_Equip, Vaza_Talents;

    public bool ButtonsDecided { get; private set; }

    protected override void Awake() => StartCoroutine("Active_Planets");

    private IEnumerator Active_Planets()
    {
        yield return HubKeys.RefreshPlanetType();
        yield return HubKeys.RefreshLevel();
        var level = Prefs.GetFloat(HubKeys.PlayerLevel);
        if (level >= AbilityLevel) Vaza_Ability?.SetActive(true);
        if (level >= TalentsLevel) Vaza_Talents?.SetActive(true);
        if (level >= StatsLevel) Vaza_Stats?.SetActive(true);
        if (level >= EquipLevel) Vaza_Equip?.SetActive(true);
        ButtonsDecided = true;
    }

    public void ClickOnVaza_Stats() => Speak(talk, "Wait_Vaza_Stats");
    public void ClickOnVaza_Ability() => Speak(talk2, "Wait_Vaza_Ability");
    public void ClickOnVaza_Equip() => Speak(talk3, "Wait_Vaza_Equip");
    public void ClickOnVaza_Talents() => Speak(talk4, "Wait_Vaza_Talents");

    /// <summary>How long each bubble of the portrait's talk stays.</summary>
    public const float BubbleSeconds = 2.5f;

    private int talking = -1;
    private float bubbleLeft;

    private GameObject?[] Bubbles => new[] { talk, talk2, talk3, talk4 };

    /// <summary>A tap on the portrait: the four lines one at a time, each for a while, then none; another tap moves on.</summary>
    public void NOClickOnVaza()
    {
        if (leaving) return;
        ShowBubble(talking + 1);
    }

    private void ShowBubble(int k)
    {
        var bubbles = Bubbles;
        talking = k < bubbles.Length ? k : -1;
        for (var i = 0; i < bubbles.Length; i++) bubbles[i]?.SetActive(i == talking);
        bubbleLeft = BubbleSeconds;
    }

    protected override void Update()
    {
        if (talking < 0 || leaving) return;
        bubbleLeft -= Time.DeltaTime;
        if (bubbleLeft <= 0) ShowBubble(talking + 1);
    }

    private bool leaving;

    private void Speak(GameObject? speech, string routine)
    {
        // The screen's own line replaces whatever the portrait was saying.
        leaving = true;
        talking = -1;
        foreach (var b in Bubbles) b?.SetActive(b == speech);
        speech?.SetActive(true);
        StartCoroutine(routine);
    }

    private IEnumerator Wait_Vaza_Stats() => ToScreen(CampaignScenes.InfoPlanet);
    private IEnumerator Wait_Vaza_Ability() => ToScreen(CampaignScenes.InfoAbility);
    private IEnumerator Wait_Vaza_Equip() => ToScreen(CampaignScenes.Equip);
    private IEnumerator Wait_Vaza_Talents() => ToScreen(CampaignScenes.Talents);

    private IEnumerator ToScreen(string scene)
    {
        yield return new WaitForSeconds(2f);
        screenfader?.SetActive(true);
        screenfader?.GetComponent<Animator>()?.SetTrigger("FadeOut");
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(scene);
    }
}
