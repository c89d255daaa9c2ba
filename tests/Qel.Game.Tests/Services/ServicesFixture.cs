/*
 * Gives the service tests short ways to reach the home's objects by name, and a server that the
 * home's account can sign in to. The extension methods go through home.Game.Do or home.Do, so that
 * lookups and presses run inside the game. ServicesServer wraps a HomeServer, registers the
 * account while starting, and changes server data through the same admin entry point that takes
 * command line arguments.
 */
using System.Net.Http;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;
using Qel.Server;

namespace Qel.Game.Tests.Services;

/// <summary>The home's services as a test reaches them, by the names the scene gives them.</summary>
internal static class Services
{
    /// <summary>
    /// Fails the test with the missing type's name instead of returning null, so callers need no
    /// check.
    /// </summary>
    public static T Get<T>(this HomeGame home) where T : Component =>
        home.Game.Do(() => GameObject.FindObjectOfType<T>()) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the home");

    public static Text Label(this HomeGame home, string objectName) => home.TextOf(home.Find(objectName));

    public static string Plain(this HomeGame home, string objectName) => home.Game.Do(() => home.Label(objectName).PlainText);

    public static Button ButtonOf(this HomeGame home, string objectName) => home.Game.Do(() => home.Find(objectName).GetComponent<Button>()!);

    /// <summary>
    /// Presses the component itself rather than a point on the screen, so it also works for a
    /// button covered by something else.
    /// </summary>
    public static void Click(this HomeGame home, string objectName)
    {
        var button = home.ButtonOf(objectName);
        home.Game.Do(button.Click);
    }

    public static bool PlayInteractable(this HomeGame home) => home.Do(m => m.play!.interactable);

    /// <summary>The home as a signed-in player opens it, with <paramref name="more"/> stored too.</summary>
    public static Action SignedIn(Action? more = null) => () =>
    {
        HomeGame.SignedIn();
        more?.Invoke();
    };

    /// <summary>
    /// Filters by prefix and copies to a list inside Do, so the result does not change when the
    /// game logs more.
    /// </summary>
    public static IReadOnlyList<string> ErrorLines(this HomeGame home) =>
        home.Game.Do(() => home.Game.World.Log.Recent.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList());
}

/// <summary>A real game server with the home's account registered on it, and the administrator's command.</summary>
internal sealed class ServicesServer : IAsyncDisposable
{
    private HomeServer inner = null!;

    public QelServer Server => inner.Server;

    /// <summary>
    /// The account must exist before a test can ban it or have the home sign in with it. Any reply
    /// other than AccountCreated fails here, before the test body starts.
    /// </summary>
    public static async Task<ServicesServer> StartAsync()
    {
        var s = new ServicesServer { inner = await HomeServer.StartAsync() };
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [Fields.Name] = HomeGame.Name, [Fields.Password] = HomeGame.Password, [Fields.AppVersion] = "1.0.0",
        });
        var reply = await http.PostAsync(s.Server.BaseAddress + Endpoints.Register, form);
        Assert.Equal(Replies.AccountCreated, await reply.Content.ReadAsStringAsync());
        return s;
    }

    /// <summary>"qel-server admin …" on this server's database file.</summary>
    public void Admin(params string[] args)
    {
        // Both outputs are captured, and an exit code other than 0 fails the test with the command
        // and its error text, so a mistyped setup cannot go unnoticed.
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ServerAdmin.Run(new[] { "--db", Server.DatabasePath }.Concat(args).ToList(), _ => null, output, error);
        Assert.True(code == 0, $"admin {string.Join(' ', args)}: {error}");
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
