/*
 * Sets up a campaign account on a temporary server and drives a game window logged in to it.
 * StartAsync does the server side, registering first and seeding after, and hands back an object
 * with no window yet. The first use of W opens the window and wires its transport, address and
 * stored login. After that, Frame is the one place where the game advances: RunUntil calls it
 * between checks, and Run is RunUntil with a condition that is never met.
 */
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
/// A campaign account seeded on a fresh server and logged in on a real window whose requests wait for their
/// replies: frames one at a time, runs, presses and screenshots (saved in QEL_SHOT_DIR when set).
/// </summary>
internal sealed class LevelEndWindow : IAsyncDisposable
{
    private readonly TempServer server;
    private readonly WaitedTransport transport = new();
    private readonly string? shots = Environment.GetEnvironmentVariable("QEL_SHOT_DIR");

    private readonly string email, password;
    /// <summary>
    /// Stays null until W is read, so disposal has no window to close if none was used.
    /// </summary>
    private WindowGame? window;

    /// <summary>The window, opened on first use: Raylib wants every call from the thread that opened it, the test's own.</summary>
    public WindowGame W => window ??= Open();

    private LevelEndWindow(TempServer server, string email, string password)
    {
        this.server = server;
        this.email = email;
        this.password = password;
    }

    private WindowGame Open()
    {
        var w = new WindowGame(seed: 9);
        // Transport and address are set before any scene starts, so the game's requests go to the
        // temporary server through the waiting transport.
        GameHttp.Of(w.World).Transport = transport;
        GameHttp.Of(w.World).BaseAddress = server.Server.BaseAddress;
        using (w.World.Enter())
        {
            CampaignAccount.Store(email, password);
            Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
        }
        return w;
    }

    /// <summary>
    /// Doesn't touch W, because code after an await may resume on another thread than the one that
    /// must own the window.
    /// </summary>
    public static async Task<LevelEndWindow> StartAsync(string prefix, string email, string password, params string[] seed)
    {
        var server = await TempServer.StartAsync(prefix);
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = password });
            Assert.Equal(CampaignReplies.Done, await (await http.PostAsync(server.Server.BaseAddress + CampaignEndpoints.Register, form)).Content.ReadAsStringAsync());
        }
        AdminSeed.Run(server.Server, new[] { email, "3" }.Concat(seed).ToArray());
        return new LevelEndWindow(server, email, password);
    }

    public T In<T>(Func<T> f)
    {
        using (W.World.Enter()) return f();
    }

    public void Do(Action a)
    {
        using (W.World.Enter()) a();
    }

    public void Frame()
    {
        // Waits for the replies before the game advances, so how many frames a request takes
        // doesn't hang on the speed of the server.
        transport.WaitForReplies();
        W.Game.Frame(1f / 60f);
    }

    public bool RunUntil(Func<bool> done, float seconds)
    {
        // Checks before each frame and once more after the last: 0.5 seconds give 30 frames and up
        // to 31 checks.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            if (In(done)) return true;
            Frame();
        }
        return In(done);
    }

    public void Run(float seconds) => RunUntil(() => false, seconds);

    public void Press(string name) => Do(() => GameObject.Find(name)!.GetComponent<Button>()!.onClick.Invoke());

    public void Shot(string name)
    {
        // Draws and checks the frame even when no folder is set; only the saving is optional.
        var frame = W.Window.Renderer.RenderAndCapture(W.Game.LastFrame);
        if (!string.IsNullOrEmpty(shots)) frame.Save(Path.Combine(shots, name + ".png"));
        Assert.True(frame.DistinctColors(4096) > 8, $"the frame {name} is blank");
    }

    public async ValueTask DisposeAsync()
    {
        // The window goes first, then the transport it sends through, then the server that
        // answers.
        window?.Dispose();
        transport.Dispose();
        await server.DisposeAsync();
    }
}
