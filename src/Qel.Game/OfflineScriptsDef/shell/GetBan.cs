using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Asks the game server, once when it starts, whether the Infinite account is banned. The reason is kept under
/// <see cref="BannedKey"/> so the ban holds offline. Only the server's explicit ban form bans, and only its explicit
/// "not banned" form clears a ban: any other reply leaves the stored state to decide. In the home a ban shows the
/// panel with the reason and keeps the play button locked while the scene is open; elsewhere it quits.
/// </summary>
public sealed class GetBan : Component
{
    public const string BannedKey = "BannedInfinite";
    public const string HomeSceneName = "Starting Scene";

    public GameObject? banPanel;
    public Text? banText;
    public Button? playButton;
    /// <summary>Other ways into a run that the scene offers; a ban locks them with the play button.</summary>
    public Button?[] morePlayButtons = Array.Empty<Button?>();

    private bool playLocked;

    /// <summary>The panel text: the reason is server text, so it shows literally.</summary>
    public static string BanText(string reason) =>
        "<b><i>THIS ACCOUNT HAS BEEN BANNED.</i></b>\n\n\n<size=22><color=#FFC700>The reason is:</color></size>\n<size=18>"
        + RichText.Escape(reason) + "</size>";

    public bool PlayLocked => playLocked;

    protected override void Start() => StartCoroutine("CheckBan");

    private IEnumerator CheckBan()
    {
        var request = GameHttp.Current.CheckBan(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), Application.Version);
        yield return request;
        switch (BanReplies.Read(request, out var reason))
        {
            case BanState.Banned:
                Prefs.SetString(BannedKey, reason);
                EnableBanPanel();
                break;
            case BanState.NotBanned:
                Prefs.SetString(BannedKey, "");
                break;
            default:
                if (BanReplies.IsBan(Prefs.GetString(BannedKey))) EnableBanPanel();
                break;
        }
        request.Dispose();
    }

    public void EnableBanPanel()
    {
        if (SceneManager.ActiveSceneName != HomeSceneName)
        {
            Application.Quit();
            return;
        }
        if (banPanel != null)
        {
            banPanel.SetActive(true);
            BringToFront(banPanel.Transform);
        }
        if (banText != null) banText.text = BanText(Prefs.GetString(BannedKey));
        playLocked = true;
        LockPlay();
    }

    /// <summary>Above every panel of the scene; only a screen fader, drawn last, stays above it.</summary>
    private static void BringToFront(Transform panel)
    {
        if (panel.Parent is not { } parent) return;
        panel.SetAsLastSibling();
        var below = parent.ChildCount - 2;
        if (below >= 0 && parent.GetChild(below).GameObject.GetComponent<ScreenFaderGeneral>() is { } fader)
            fader.transform.SetAsLastSibling();
    }

    private void LockPlay()
    {
        if (playButton != null) playButton.interactable = false;
        foreach (var b in morePlayButtons) if (b != null) b.interactable = false;
    }

    public void EnableBanPanelGO()
    {
        if (BanReplies.IsBan(Prefs.GetString(BannedKey))) banPanel?.SetActive(true);
    }

    public void DisableBanPanelGO() => banPanel?.SetActive(false);

    // Other home parts unlock play when they are done with it; a ban outlasts them until the scene closes.
    protected override void LateUpdate()
    {
        if (playLocked) LockPlay();
    }
}
