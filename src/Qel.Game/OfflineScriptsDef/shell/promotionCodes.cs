using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The promotion-code panel: the player types a code, the game server checks it (each code credits an account
/// once) and answers with a reward of yellow essences, orange essences or experience, which is added to the store.
/// One code is in flight at a time: the send button is hidden from the send until 4.45 s after the reply.
/// </summary>
public sealed class promotionCodes : Component
{
    public const int HintedCodeLength = 24;
    public const string FittingInput = "Textures/Buttons/inputGreen";
    public const string UnfittingInput = "Textures/Buttons/inputDarkRed";
    public const float MessageSeconds = 4.25f;
    public const float ButtonBackSeconds = 0.2f;
    public const string Earned = "<b><color=#6900FF>You earned:</color></b>\n";

    public InputField? inputFieldCode;
    public Text? yellowEssences;
    public Text? orangeEssences;
    public GameObject? acceptButton;
    public GameObject? failImage;
    public GameObject? successImage;
    public Text? rewardMessage;

    /// <summary>A hint only: any code can be sent.</summary>
    public void ChangeColorIfCodeFit()
    {
        if (inputFieldCode?.GetComponent<Image>() is not { } background) return;
        background.sprite = Assets.LoadSprite(inputFieldCode.text.Length == HintedCodeLength ? FittingInput : UnfittingInput);
    }

    public void SendPromotionCode() => StartCoroutine("SendCode");

    private IEnumerator SendCode()
    {
        acceptButton?.SetActive(false);
        var request = GameHttp.Current.SendPromotionCode(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(),
            inputFieldCode?.text ?? "", Application.Version);
        yield return request;
        if (request.Error != null) Fail("Connection error");
        else Credit(ServerReply.Trimmed(request.Text));
        request.Dispose();
        StartCoroutine("DisableRewardMessagePanel");
    }

    private void Credit(string reply)
    {
        if (ServerReply.Contains(reply, PromotionReplies.YellowCoins))
            CreditEssences(reply, "YellowEssences_INFINITE", " yellow essences", yellowEssences);
        else if (ServerReply.Contains(reply, PromotionReplies.OrangeCoins))
            CreditEssences(reply, "OrangeEssences_INFINITE", " orange essences", orangeEssences);
        else if (ServerReply.Contains(reply, PromotionReplies.Experience))
        {
            if (!TryReward(reply, out var reward, out var word)) return;
            audioMgr.HealthUpPlay();
            Succeed(Earned + word + " experience");
            var total = Prefs.GetFloat("TOTEXP_INFINITE") + reward;
            Prefs.SetFloat("TOTEXP_INFINITE", float.IsFinite(total) ? total : float.MaxValue);
        }
        else Fail("Invalid promotion\ncode");
    }

    private void CreditEssences(string reply, string key, string words, Text? balance)
    {
        if (!TryReward(reply, out var reward, out var word)) return;
        audioMgr.CoinPlay();
        Succeed(Earned + word + words);
        var total = Rewards.AddClamped(Prefs.GetInt(key), reward);
        Prefs.SetInt(key, total);
        if (balance != null) balance.text = total.ToString(CultureInfo.InvariantCulture);
        // The home's own counters show the new balance at once, not at the next visit.
        foreach (var counters in GameObject.FindObjectsOfType<EssenceManagerStartScene>()) counters.UpdateEssencesText();
    }

    /// <summary>The reward is the reply's first word as an integer; below 1 (or not a number) is a parse error.</summary>
    private bool TryReward(string reply, out int reward, out string word)
    {
        word = reply.Split(' ')[0];
        if (ServerReply.TryInt(word, out reward) && reward >= 1) return true;
        Fail("Parse error");
        return false;
    }

    private void Succeed(string message)
    {
        successImage?.SetActive(true);
        ShowMessage(message);
    }

    private void Fail(string message)
    {
        failImage?.SetActive(true);
        ShowMessage(message);
    }

    private void ShowMessage(string message)
    {
        if (rewardMessage == null) return;
        rewardMessage.gameObject.SetActive(true);
        rewardMessage.text = message;
    }

    private IEnumerator DisableRewardMessagePanel()
    {
        yield return new WaitForSeconds(MessageSeconds);
        PopDown(failImage);
        PopDown(successImage);
        PopDown(rewardMessage?.gameObject);
        yield return new WaitForSeconds(ButtonBackSeconds);
        acceptButton?.SetActive(true);
    }

    public void PopDown(GameObject? panel)
    {
        if (panel != null && !panel.IsDestroyed && panel.ActiveSelf) StartCoroutine(HomePopDown.Run(panel));
    }
}
