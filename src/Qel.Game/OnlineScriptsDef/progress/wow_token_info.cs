using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// The level's experience token: a press banks the token's experience through the level's ticker, shows the token's
/// panel 2 s later for 10 s, and then wins the level on whichever level manager "Main Camera" carries, or opens
/// the level's loot.
/// </summary>
public sealed class wow_token_info : Component
{
    public const float PanelAfter = 2f, PanelFor = 10f;

    public GameObject? frasepremio;
    public GameObject? Premio_txt;
    public GameObject? Premio;
    public GameObject? Score;
    /// <summary>A level that drops items: the token's end opens its loot, whose OK wins the level.</summary>
    public LootPanel? loot;

    public void wow_token_info_txt() => Press("WOW_TOKEN");
    public void wow_token_info_txt_LV2() => Press("WOW_TOKEN_LV2");
    public void wow_token_info_txt_LV3() => Press("WOW_TOKEN_LV3");
    public void wow_token_info_txt_LV4() => Press("WOW_TOKEN_LV4");
    public void wow_token_info_txt_LV5() => Press("WOW_TOKEN_LV5");

    private void Press(string routine)
    {
        if (Premio?.GetComponent<Button>() is { } button)
        {
            if (!button.interactable) return;
            button.interactable = false;
        }
        Score?.GetComponent<ScoreManagerLV1>()?.StartCoroutine(routine);
        frasepremio?.SetActive(false);
        StartCoroutine(nameof(Attiva_EO));
    }

    private IEnumerator Attiva_EO()
    {
        yield return new WaitForSeconds(PanelAfter);
        Premio_txt?.SetActive(true);
        Premio_txt?.GetComponent<Animator>()?.SetTrigger("Inventory_Info");
        yield return new WaitForSeconds(PanelFor);
        // Every level's manager, through the common contract: a level played alone is won here too.
        if (loot != null) loot.Start_Loot();
        else if (LevelManagers.On(GameObject.Find(LevelManagers.MainCamera)) is { } manager) manager.win = true;
        Premio?.SetActive(false);
        Premio_txt?.SetActive(false);
    }
}
