/*
 * Runs a host and a client in one process, both on the same bare scene, and checks what crosses
 * between them. Accounts, planet type and transports are set on both before the sessions open; the
 * local Run function then steps the two together until a condition holds. A planet is seen from
 * both sides, as LocalName on its owner's device and PartnerName on the other, and the assertions
 * compare these views. The steps build on one another: planets appear, identities arrive, stats
 * load, and only then are the forged commands sent.
 */
using System.Text;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Engine.Networking;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// Two devices in one level: each planet starts on both, the identities are exchanged with match passes (a password
/// never travels between them), the host loads the partner's stats with the pass and the fields reach the client.
/// </summary>
public sealed class Level1PeerTests : IClassFixture<LocalServer>
{
    /// <summary>
    /// Has to equal the password in Level1JourneyTests, because its NewAccount registers the
    /// accounts that log in here.
    /// </summary>
    private const string Password = "campaign-pw1";
    private const int Port = 7788;
    private readonly LocalServer local;

    public Level1PeerTests(LocalServer local) => this.local = local;

    /// <summary>
    /// Holds just what the planets need to start without the full level: a camera with the three
    /// partner components, the HUD canvas, a spawn node and the registered planet template. Both
    /// peers load it, so both know the template.
    /// </summary>
    private static EmptyScene Field() => new("Peer Field", () =>
    {
        var camera = new GameObject(LevelManagers.MainCamera);
        camera.AddComponent<Get_Stats_P2>();
        camera.AddComponent<Check_Equip_P2>();
        camera.AddComponent<check_abilities_P2>();
        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        UiBuilder.FullScreen(ManagerTolm.HudCanvasName, canvas);
        UiBuilder.Node(ManagerTolm.SpawnName, canvas, new System.Numerics.Vector2(0, -250), new System.Numerics.Vector2(10, 10));
        NetSession.Current.RegisterTemplate(LevelSession.PlanetTemplate, Level1Scene.PlanetTemplate());
    });

    /// <summary>
    /// Gives null while no planet of that name exists on that device, which the first wait below
    /// relies on.
    /// </summary>
    private static ManagerTolm? Planet(HeadlessGame g, string name) => g.Do(() => GameObject.Find(name)?.GetComponent<ManagerTolm>());

    [Fact]
    public void Two_peers_exchange_identities_with_match_passes_and_the_host_sends_the_partners_stats()
    {
        var hostEmail = Level1JourneyTests.NewAccount(local.Server);
        // Only the client's planet gets extra health, so the partner's stats on the host cannot be
        // confused with the base values.
        var clientEmail = Level1JourneyTests.NewAccount(local.Server, "hp=30");
        using var peers = new Peers(GameFixture.Registry(Field()), "Peer Field", "Peer Field");
        var transports = new List<WaitedTransport>();
        foreach (var (game, email) in new[] { (peers.Host, hostEmail), (peers.Client, clientEmail) })
        {
            var t = new WaitedTransport();
            transports.Add(t);
            game.Do(() =>
            {
                GameHttp.Current.Transport = t;
                GameHttp.Current.BaseAddress = local.Server.BaseAddress;
                CampaignAccount.Store(email, Password);
                Prefs.SetString("TipoPianeta", CampaignPlanets.EyeOfGroll);
                NetSession.Current.PlayerTemplate = LevelSession.PlanetTemplate;
            });
        }
        peers.Host.Do(() => Assert.True(NetSession.Current.StartHost(Port)));
        peers.Client.Do(() => Assert.True(NetSession.Current.StartClient("localhost", Port)));
        // Steps both games for up to the given seconds at 60 frames each, letting the transports
        // wait for their replies before a frame. The condition is tested before each step and once
        // more after the last.
        bool Run(Func<bool> done, float seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                if (done()) return true;
                foreach (var t in transports) t.WaitForReplies();
                peers.Step();
            }
            return done();
        }
        Assert.True(Run(() => Planet(peers.Client, ManagerTolm.PartnerName) != null && Planet(peers.Host, ManagerTolm.PartnerName) != null, 3f));
        var hostsPartner = Planet(peers.Host, ManagerTolm.PartnerName)!;
        var clientsOwn = Planet(peers.Client, ManagerTolm.LocalName)!;
        var clientsPartner = Planet(peers.Client, ManagerTolm.PartnerName)!;

        // ID2 is empty until the partner's identity has arrived, so its length serves as the
        // signal.
        Assert.True(Run(() => hostsPartner.ID2.Length > 0 && clientsPartner.ID2.Length > 0, 20f), "the identities were not exchanged");
        Assert.Equal(clientEmail, hostsPartner.ID2);
        Assert.Equal(hostEmail, clientsPartner.ID2);
        // The pass has 43 characters and the password 12, so what arrived is not the password
        // itself.
        Assert.Equal(43, hostsPartner.pass2.Length);
        Assert.Equal(PlanetTypesText, hostsPartner.tipo_pianeta2);
        var password = Encoding.UTF8.GetBytes(Password);
        // Searches the bytes of the frames sent so far for the password in UTF-8.
        Assert.DoesNotContain(peers.Sent, f => f.Bytes.AsSpan().IndexOf(password) >= 0);

        // The host loads the partner's stats with the pass; the client receives them through the fields.
        Assert.True(Run(() => hostsPartner.online && clientsOwn.online, 40f), "the planets did not go online");
        // The seeded 30 adds itself and a rounded 8 per cent: 0.08 × 30 = 2.4, rounded to 2, so 76
        // + 30 + 2 = 108.
        Assert.Equal(76f + 30 + MathF.Round(0.08f * 30), hostsPartner.HP_MAX);
        Assert.Equal(hostsPartner.HP_MAX, clientsOwn.HP_MAX);
        peers.Host.Do(() => hostsPartner.NetworkHP = 12);
        Assert.True(Run(() => clientsOwn.HP == 12, 1f), "the host's health did not reach the client");

        // A client cannot give its planet a type the campaign does not know, nor speak for the host's planet.
        peers.Client.Do(() => clientsOwn.CmdSend_ID("other@qel.test", "x", "admin"));
        peers.Client.Do(() => clientsPartner.CmdSend_ID("other@qel.test", "x", "eye of groll"));
        // The condition never holds, so this simply lets half a second pass. Without it the checks
        // below would run before the commands could reach the host.
        Run(() => false, 0.5f);
        Assert.Equal(clientEmail, hostsPartner.ID2);
        // The host's own planet has no ID2 on the host, so anything but empty would mean that the
        // client's command was accepted.
        Assert.Equal("", Planet(peers.Host, ManagerTolm.LocalName)!.ID2);
        foreach (var t in transports) t.Dispose();
    }

    private const string PlanetTypesText = CampaignPlanets.EyeOfGroll;
}
