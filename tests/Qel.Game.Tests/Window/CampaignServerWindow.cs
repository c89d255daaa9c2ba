using System.Net.Http;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A real window whose campaign account is registered on our server and logged in, by default with an eye of groll
/// planet type stored. Frames run with every reply waited for, and shots are saved in QEL_SHOT_DIR when set.
/// </summary>
internal sealed class CampaignServerWindow : IDisposable
{
    private readonly WaitedTransport transport = new();
    private readonly string? shots = Environment.GetEnvironmentVariable("QEL_SHOT_DIR");

    public WindowGame W { get; }

    /// <summary>The server's clock, moved with every frame when the server follows the game.</summary>
    public GameFollowingClock? ServerClock { get; }

    /// <summary>Made on the thread that runs it, after the test's last await: the window belongs to that thread.</summary>
    public CampaignServerWindow(TempServer server, string email, string password, int seed = 5, string? planetType = CampaignPlanets.EyeOfGroll)
    {
        W = new WindowGame(seed);
        ServerClock = GameFollowingClock.Of(server.Server);
        GameHttp.Of(W.World).Transport = transport;
        GameHttp.Of(W.World).BaseAddress = server.Server.BaseAddress;
        Do(() =>
        {
            CampaignAccount.Store(email, password);
            if (planetType != null) Prefs.SetString("TipoPianeta", planetType);
        });
    }

    /// <summary>Registers and seeds with the same password; the window opens on the calling thread, which must drive it to the end.</summary>
    public static CampaignServerWindow Open(TempServer server, string email, int seed, params string[] planetSeed)
    {
        const string password = "campaign-pw1";
        RegisterAsync(server, email, password).GetAwaiter().GetResult();
        AdminSeed.Run(server.Server, new[] { email }.Concat(planetSeed).ToArray());
        return new CampaignServerWindow(server, email, password, seed, planetType: null);
    }

    public static async Task RegisterAsync(TempServer server, string email, string password)
    {
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = password });
        Assert.Equal(CampaignReplies.Done, await (await http.PostAsync(server.Server.BaseAddress + CampaignEndpoints.Register, form)).Content.ReadAsStringAsync());
    }

    public void Frame()
    {
        transport.WaitForReplies();
        W.Game.Frame(1f / 60f);
        ServerClock?.Advance(1f / 60f);
    }

    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            if (In(done)) return true;
            Frame();
        }
        return In(done);
    }

    public void Run(float seconds) => RunUntil(() => false, seconds);

    public void Press(string name) => Do(() => GameObject.Find(name)!.GetComponent<Button>()!.onClick.Invoke());

    /// <summary>Saves the frame under QEL_SHOT_DIR when set; a blank frame fails.</summary>
    public void Shot(string name)
    {
        var frame = W.Capture();
        if (!string.IsNullOrEmpty(shots)) frame.Save(Path.Combine(shots, name + ".png"));
        Assert.True(frame.DistinctColors(4096) > 8, $"the frame {name} is blank");
    }

    public T In<T>(Func<T> f)
    {
        using (W.World.Enter()) return f();
    }

    public void In(Action a) => Do(a);

    public void Do(Action a)
    {
        using (W.World.Enter()) a();
    }

    public void Dispose()
    {
        W.Dispose();
        transport.Dispose();
    }
}
