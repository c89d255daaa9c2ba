using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string CampaignButtonName = "Campaign Button";

    /// <summary>
    /// The way into the campaign, beside play among the menu buttons: shown to a player with a galaxy-1 score and more
    /// than a few games, as the online button is. Its fader stays hidden until used, so the home opens as before.
    /// </summary>
    partial void BuildCampaign(Transform canvas, ScreenFaderGeneral fader)
    {
        var buttons = canvas.Find(HomeMenuName)?.Find("Menu Buttons") ?? canvas;
        var picture = UiBuilder.Picture(CampaignButtonName, buttons, "Textures/Buttons/campaign", new Vector2(208, 80), new Vector2(76, 76), new Color(1f, 0.45f, 0.3f));
        var open = picture.gameObject.AddComponent<Button>(b => b.targetGraphic = picture);
        UiBuilder.Label("Campaign Label", picture.transform, "Campaign", new Vector2(0, -53), new Vector2(130, 30), 20);
        picture.gameObject.AddComponent<OnlineButtonDisabler>();
        var toHome = ScreenFaderPrefab.Create<ScreenFaderToHome>(canvas, "Campaign Fader");
        toHome.gameObject.SetActive(false);
        open.onClick.AddListener(() =>
        {
            open.interactable = false;
            audioMgr.ButtonInfiniteRunPlayStatic();
            toHome.FadeToBlack();
        });
    }
}
