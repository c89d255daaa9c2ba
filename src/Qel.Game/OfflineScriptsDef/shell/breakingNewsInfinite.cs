using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Fetches the news line when it starts and shows it, with the unread marker when it differs from the news last
/// shown (<see cref="NewsKey"/>). Offline, or on an error reply, the scene's own text stays and nothing is stored.
/// </summary>
public sealed class breakingNewsInfinite : Component
{
    public const string NewsKey = "BNews";

    public Text? bNews;
    public GameObject? InfoNotifications;

    protected override void Start() => StartCoroutine("FetchNews");

    private IEnumerator FetchNews()
    {
        var request = GameHttp.Current.GetNews();
        yield return request;
        if (request.Error != null)
        {
            if (bNews != null)
            {
                bNews.resizeTextForBestFit = false;
                bNews.horizontalOverflow = HorizontalWrapMode.Overflow;
            }
        }
        else
        {
            var news = ServerReply.Trimmed(request.Text);
            if (bNews != null) bNews.text = RichText.Escape(news);
            if (news != Prefs.GetString(NewsKey)) InfoNotifications?.SetActive(true);
            Prefs.SetString(NewsKey, news);
        }
        request.Dispose();
    }
}
