/*
 * Registers a campaign account over HTTP, seeds it, and opens a game window logged in to it. Open
 * does the server work first and then builds the window, whose world gets its transport, address
 * and stored login in the constructor. Tests then alternate In, which runs code inside the world,
 * with Run, which advances the game, and Shot, which captures the last frame.
 */
using System.Net.Http;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>A real window on a registered, seeded campaign account of our server, its replies waited for frame by frame.</summary>
internal sealed class CampaignWindow : IDisposable
{
    public WindowGame W { get; }
    private readonly WaitedTransport transport = new();
    private readonly string? shots = Environment.GetEnvironmentVariable("QEL_SHOT_DIR");

    private CampaignWindow(TempServer server, string email, string password, int seed)
    {
        W = new WindowGame(seed: seed);
        // Transport and address are set before any scene runs, so the game's requests go through
        // the transport that Run waits on.
        GameHttp.Of(W.World).Transport = transport;
        GameHttp.Of(W.World).BaseAddress = server.Server.BaseAddress;
        using (W.World.Enter()) CampaignAccount.Store(email, password);
    }

    /// <summary>Registers and seeds; the window opens on the calling thread, which must drive it to the end.</summary>
    public static CampaignWindow Open(TempServer server, string email, int seed, params string[] planetSeed)
    {
        const string password = "campaign-pw1";
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = password });
            var reply = http.PostAsync(server.Server.BaseAddress + CampaignEndpoints.Register, form).GetAwaiter().GetResult();
            Assert.Equal(CampaignReplies.Done, reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
        // Seeding comes after registration because it addresses the account by email, passed as
        // the first argument ahead of the planet's settings.
        AdminSeed.Run(server.Server, new[] { email }.Concat(planetSeed).ToArray());
        return new CampaignWindow(server, email, password, seed);
    }

    public T In<T>(Func<T> f)
    {
        using (W.World.Enter()) return f();
    }

    public void In(Action a)
    {
        using (W.World.Enter()) a();
    }

    public void Run(float seconds)
    {
        // The frame count is truncated: 2 seconds gives 120 frames, and anything below 1/60 second
        // gives none.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            transport.WaitForReplies();
            W.Game.Frame(1f / 60f);
        }
    }

    /// <summary>Saves the frame under QEL_SHOT_DIR when set; a blank frame fails.</summary>
    public void Shot(string name)
    {
        var frame = W.Window.Renderer.RenderAndCapture(W.Game.LastFrame);
        if (!string.IsNullOrEmpty(shots)) frame.Save(Path.Combine(shots, name + ".png"));
        Assert.True(frame.DistinctColors(4096) > 8, $"the frame {name} is blank");
    }

    public void Dispose()
    {
        W.Dispose();
        transport.Dispose();
    }
}
