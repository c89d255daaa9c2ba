using System.Net.Http;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A real window whose campaign account is registered on our server, logged in with an eye of groll planet type
/// stored. Frames run with every reply waited for, and shots are saved in QEL_SHOT_DIR when set.
/// </summary>
internal sealed class CampaignServerWindow : IDisposable
{
    private readonly WaitedTransport transport = new();
    private readonly string? shots = Environment.GetEnvironmentVariable("QEL_SHOT_DIR");

    public WindowGame W { get; }

    /// <summary>Made on the thread that runs it: the window belongs to that thread.</summary>
    public CampaignServerWindow(TempServer server, string email, string password, int seed = 5)
    {
        W = new WindowGame(seed);
        GameHttp.Of(W.World).Transport = transport;
        GameHttp.Of(W.World).BaseAddress = server.Server.BaseAddress;
        Do(() =>
        {
            CampaignAccount.Store(email, password);
            Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
        });
    }

    public static async Task RegisterAsync(TempServer server, string email, string password)
    {
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = password });
            Assert.Equal(CampaignReplies.Done, await (await http.PostAsync(server.Server.BaseAddress + CampaignEndpoints.Register, form)).Content.ReadAsStringAsync());
        }
    }

    public void Run(float seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            transport.WaitForReplies();
            W.Game.Frame(1f / 60f);
        }
    }

    public void Shoot(string name)
    {
        var frame = W.Window.Renderer.RenderAndCapture(W.Game.LastFrame);
        if (!string.IsNullOrEmpty(shots)) frame.Save(Path.Combine(shots, name + ".png"));
        Assert.True(frame.DistinctColors(4096) > 8, $"the {name} frame is blank");
    }

    public T In<T>(Func<T> f)
    {
        using (W.World.Enter()) return f();
    }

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
