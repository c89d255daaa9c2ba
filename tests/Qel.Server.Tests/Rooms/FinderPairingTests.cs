/*
 * Runs MultiFinder in headless games against a server in this process, and checks that two finders
 * pair and that a port in use ends the attempt. InitializeAsync starts the server and registers
 * two accounts; a test then makes its games with Game, which stores the login, starts a small
 * scene and adds the game to a shared list. Run steps that whole list until a condition holds,
 * since a headless game advances by being stepped. DisposeAsync ends the games before the server
 * they talk to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Engine.Scenes;
using Qel.Engine.Storage;
using Qel.Engine.UI;
using Qel.Game;
using Qel.Game.Requests;
using Qel.Testing;

namespace Qel.Server.Tests.Rooms;

/// <summary>Two finders on one machine, ports crossed, paired by our server in this process.</summary>
public sealed class FinderPairingTests : IAsyncLifetime
{
    private const string SceneName = "Finder";
    private TestServer server = null!;
    private readonly List<HeadlessGame> games = new();

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        using var device = new TestWorld(server.Server.BaseAddress);
        await device.Http.Register("Voyager7", "password-1", "1.0").Done();
        await device.Http.Register("Orion二", "password-2", "1.0").Done();
    }

    public async Task DisposeAsync()
    {
        foreach (var g in games) g.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, which is read back from the socket.
    /// The socket closes on return, so the number is free but not reserved: use it soon.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The two port settings are what cross the finders: one game gets (pa, pb) and the other (pb,
    /// pa), so each listens where its partner sends.
    /// </summary>
    private HeadlessGame Game(string name, string password, int port, int partnerPort)
    {
        var config = new GameConfig(new Dictionary<string, string>
        {
            ["qelWebsitePath"] = server.Server.BaseAddress, ["appVersion"] = "1.0",
            [MultiFinder.PortSetting] = port.ToString(), [MultiFinder.PartnerPortSetting] = partnerPort.ToString(),
        }, _ => null);
        var scenes = new SceneRegistry().Add(() => new FinderScene());
        var g = new HeadlessGame(scenes, config: config);
        // The name and password are stored before Start, so they are in place when the scene
        // builds its finder.
        g.Do(() =>
        {
            Prefs.SetString(LobbyMgr.NameKey, name);
            InfinitePassword.Set(password);
        });
        g.Start(SceneName);
        games.Add(g);
        return g;
    }

    private static MultiFinder Finder(HeadlessGame g) => g.Find("finder")!.GetComponent<MultiFinder>()!;

    /// <summary>
    /// Steps every game made so far, because a pairing needs both sides to move. The 1 ms sleep
    /// leaves time for socket I/O between steps.
    /// </summary>
    private void Run(Func<bool> condition, string what)
    {
        Patience.Default.Until(condition, () => { foreach (var g in games) g.Step(); Thread.Sleep(1); }, what);
    }

    [Fact]
    public void Crossed_ports_pair_two_finders_that_mark_each_other_ready()
    {
        int pa = FreeUdpPort(), pb = FreeUdpPort();
        var a = Game("Voyager7", "password-1", pa, pb);
        var b = Game("Orion二", "password-2", pb, pa);
        a.Do(() => Finder(a).StartMultiFinder());
        // The second finder starts only after this, so there is a lobby waiting for it and the
        // roles of first and second are fixed.
        Run(() => a.Logged("LOBBY SUCCESS"), "the first lobby");
        // The second call in a row checks that a repeated start does not spoil the pairing.
        b.Do(() => { Finder(b).StartMultiFinder(); Finder(b).StartMultiFinder(); });
        Run(() => b.Logged("LOBBY SUCCESS"), "the pairing");
        Assert.Equal("Voyager7", b.Do(() => Finder(b).playerName2!.text));
        // The first learns of the second at its next 6 s report.
        Run(() => a.Do(() => Finder(a).playerName2!.text) == "Orion二" && a.Do(() => Finder(a).readyButton1!.interactable), "the partner on the first");

        // A datagram from anyone else, even with the right name, marks nothing.
        using (var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            stranger.Send(Encoding.UTF8.GetBytes("Orion二"), new IPEndPoint(IPAddress.Loopback, pa));
        // That something does not happen cannot be waited for, so a fixed 30 steps give the first
        // game its chance to read the datagram.
        a.Step(30);
        Assert.False(a.Do(() => Finder(a).playersReady[1]));

        b.Do(() => Finder(b).SendIamReady());
        a.Do(() => Finder(a).SendIamReady());
        Run(() => a.Do(() => Finder(a).playersReady[1]) && b.Do(() => Finder(b).playersReady[1]), "both ready");
    }

    [Fact]
    public void A_port_already_taken_is_the_connection_failure()
    {
        // This socket stays bound until the test ends, so the finder's own bind to the same port
        // must fail.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        var a = Game("Voyager7", "password-1", port, port);
        // The panel is enabled first, so that finding it inactive at the end is the result of the
        // failed start.
        a.Do(() => { Finder(a).EnablePanel(); Finder(a).StartMultiFinder(); });
        Assert.True(a.Logged("CONNECTION ERROR"));
        Assert.False(a.Do(() => Finder(a).Panel!.ActiveSelf));
    }

    /// <summary>
    /// The least a finder needs: its labels, buttons and panel, on an object named "finder", the
    /// name by which the Finder helper looks it up.
    /// </summary>
    private sealed class FinderScene : SceneDefinition
    {
        public override string Name => SceneName;

        public override void Build()
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            var panel = UiBuilder.Node("Panel", canvas);
            var one = UiBuilder.Label("Name 1", panel.Transform, "", Vector2.Zero, new Vector2(100, 30));
            var two = UiBuilder.Label("Name 2", panel.Transform, "...", Vector2.Zero, new Vector2(100, 30));
            var ready = UiBuilder.Button("Ready", panel.Transform, "Ready", Vector2.Zero, new Vector2(100, 30));
            var exit = UiBuilder.Button("Exit", panel.Transform, "Exit", Vector2.Zero, new Vector2(100, 30));
            // Starts disabled, so the wait for it to be interactable proves that the pairing
            // enabled it.
            ready.interactable = false;
            new GameObject("finder").AddComponent<MultiFinder>(f =>
            {
                f.Panel = panel;
                f.playerName1 = one;
                f.playerName2 = two;
                f.readyButton1 = ready;
                f.exitLobbyButton = exit;
            });
        }
    }
}
