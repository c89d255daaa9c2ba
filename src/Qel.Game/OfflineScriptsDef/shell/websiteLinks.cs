using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// One operation per outside page, each wired to a button: it opens that page in the player's browser. Every
/// address is a shipped game setting (<see cref="Keys"/>); the store page is the game's own store or project page,
/// as the desktop has no store application to hand an identifier to.
/// </summary>
public sealed class websiteLinks : Component
{
    /// <summary>Each operation and the game setting holding its address.</summary>
    public static readonly IReadOnlyDictionary<string, string> Keys = new Dictionary<string, string>
    {
        [nameof(PrivacyPolicyWebPage)] = "privacyPolicyUrl",
        [nameof(RedditWebPage)] = "communityUrl",
        [nameof(YouTubeWebPage)] = "videoUrl",
        [nameof(DiscordChannel)] = "discordInviteUrl",
        [nameof(GooglePlayApp)] = "storePageUrl",
        [nameof(PaypalDonations)] = "donationUrl",
        [nameof(PatreonWebPage)] = "patreonUrl",
        [nameof(SteamWebPage)] = "steamUrl",
        [nameof(ItchioWebPage)] = "itchioUrl",
        [nameof(GameJoltWebPage)] = "gameJoltUrl",
        [nameof(FacebookWebPage)] = "facebookUrl",
        [nameof(TwitterWebPage)] = "twitterUrl",
        [nameof(InstagramWebPage)] = "instagramUrl",
        [nameof(TikTokWebPage)] = "tikTokUrl",
        [nameof(TwitchWebPage)] = "twitchUrl",
        [nameof(KevardoGamesWebPage)] = "makerLinkPageUrl",
        [nameof(ProjectMorvaskWebPage)] = "otherProjectLinkPageUrl",
    }.AsReadOnly();

    public void PrivacyPolicyWebPage() => Open(nameof(PrivacyPolicyWebPage));
    public void RedditWebPage() => Open(nameof(RedditWebPage));
    public void YouTubeWebPage() => Open(nameof(YouTubeWebPage));
    public void DiscordChannel() => Open(nameof(DiscordChannel));
    public void GooglePlayApp() => Open(nameof(GooglePlayApp));
    public void PaypalDonations() => Open(nameof(PaypalDonations));
    public void PatreonWebPage() => Open(nameof(PatreonWebPage));
    public void SteamWebPage() => Open(nameof(SteamWebPage));
    public void ItchioWebPage() => Open(nameof(ItchioWebPage));
    public void GameJoltWebPage() => Open(nameof(GameJoltWebPage));
    public void FacebookWebPage() => Open(nameof(FacebookWebPage));
    public void TwitterWebPage() => Open(nameof(TwitterWebPage));
    public void InstagramWebPage() => Open(nameof(InstagramWebPage));
    public void TikTokWebPage() => Open(nameof(TikTokWebPage));
    public void TwitchWebPage() => Open(nameof(TwitchWebPage));
    public void KevardoGamesWebPage() => Open(nameof(KevardoGamesWebPage));
    public void ProjectMorvaskWebPage() => Open(nameof(ProjectMorvaskWebPage));

    private static void Open(string operation) => OpenSetting(Keys[operation]);

    /// <summary>Opens the address held by a game setting; a setting that is missing or empty opens nothing.</summary>
    internal static void OpenSetting(string key)
    {
        if (!World.Current.Config.TryGet(key, out var url) || url.Trim().Length == 0)
        {
            Debug.LogWarning($"no address for link '{key}'");
            return;
        }
        Application.OpenURL(url.Trim());
    }
}
