/*
 * Runs a host and a client side by side and checks how a damage hit travels between them through
 * SendDamage. Connected starts both peers and waits for their planets; a test then sends the
 * command from the client or the Rpc from the host, steps the network and reads enemy HP. Whether
 * a command was taken is counted in Applied and Refused on the host's copy of the client's planet,
 * so tests pick that copy by its connection. Enemies are addressed by object name and start at
 * 1000 HP. The last class builds its own scene to keep damage apart from bladestorm healing.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Abilities;

/// <summary>The damage message between a host and a client: ids, both directions, and the host's checks on a client's command.</summary>
public sealed class DamageMessageTests
{
    private const int Port = 7790;

    private static SceneRegistry Scenes() => new SceneRegistry().Add(() => new EmptyScene("Level1", () =>
    {
        // Two objects share the name "Twin", so a hit on that name has no single target; the other
        // two names are unique.
        foreach (var name in new[] { "Enemy 1", "Enemy 2", "Twin", "Twin" }) new GameObject(name).AddComponent<TestEnemy>();
        var planet = new GameObject("Player2");
        planet.AddComponent<NetIdentity>();
        planet.AddComponent<TestPlanet>(p => p.tipo_pianeta2 = PlanetTypes.EyeOfGroll);
        planet.AddComponent<SendDamage>();
        // The planet is switched off once its components are on it, then registered under the key
        // that PlayerTemplate names before the host starts.
        planet.SetActive(false);
        NetSession.Current.RegisterTemplate("Planet", planet);
    }));

    /// <summary>Host and client in "Level1"; the client's planet (object 2 on the host) may hit for (10 × 3 + 0 + 100) × 1.4 = 182.</summary>
    private static Peers Connected()
    {
        var peers = new Peers(Scenes(), "Level1", "Level1");
        peers.Host.Do(() =>
        {
            // This is the 10 in the bound of 182. It is stored in the host's turn, as the host is
            // the side that checks the command.
            Prefs.SetFloat("HS_DMG_P2", 10f);
            NetSession.Current.PlayerTemplate = "Planet";
            Assert.True(NetSession.Current.StartHost(Port));
        });
        peers.Client.Do(() => Assert.True(NetSession.Current.StartClient("localhost", Port)));
        // Two spawned objects are the host's planet and the client's own. Sender would throw on
        // the client before both have arrived.
        Assert.True(peers.RunUntil(() => peers.Client.Do(() => NetSession.Current.Spawned.Count) == 2, 3));
        return peers;
    }

    /// <summary>
    /// Single throws unless exactly one planet matches, so with two planets on the client, own
    /// picks its own one and the opposite picks the host's.
    /// </summary>
    private static SendDamage Sender(Engine.Hosting.HeadlessGame game, bool own) => game.Do(() =>
        NetSession.Current.Spawned.Values.Select(i => i.GetComponent<SendDamage>()!).Single(s => s.HasAuthority == own));

    private static float Hp(Engine.Hosting.HeadlessGame game, string enemy) => game.Do(() => GameObject.Find(enemy)!.GetComponent<TestEnemy>()!.HP);

    [Fact]
    public void The_two_messages_keep_their_ids_on_channel_0()
    {
        // The ids are cast to uint to compare with the hex literals; ToDictionary would also throw
        // if two messages had the same name.
        var ids = SendDamage.MessageTable.ToDictionary(m => m.Name, m => ((uint)m.Id, m.Channel));
        Assert.Equal((0x6074F508u, (byte)0), ids["Cmd_SendDamageTaken"]);
        Assert.Equal((0x4A5CACDEu, (byte)0), ids["Rpc_SendDamageTaken"]);
    }

    [Fact]
    public void A_clients_hit_lowers_the_hosts_copy_once_and_a_hosts_hit_lowers_both_copies_once()
    {
        using var peers = Connected();
        var client = Sender(peers.Client, own: true);
        peers.Client.Do(() => client.CallCmd_SendDamageTaken(17f, "Enemy 1"));
        peers.RunUntil(() => Hp(peers.Host, "Enemy 1") < 1000, 1);
        // One more step gives a doubled hit time to show: 17 taken twice would leave 966 instead
        // of 983.
        peers.Step();
        Assert.Equal(983f, Hp(peers.Host, "Enemy 1"));

        // On the host, its own planet is the one without a client connection; the client's planet
        // has one.
        var hostOwn = peers.Host.Do(() => NetSession.Current.Spawned.Values.Select(i => i.GetComponent<SendDamage>()!).Single(s => s.ConnectionToClient == null));
        peers.Host.Do(() => hostOwn.CallRpc_SendDamageTaken(5f, "Enemy 2"));
        // Both copies must drop, since the Rpc has to act on the host as well as on the client.
        // The result of the wait is not checked here; the equalities below fail if it ran out.
        peers.RunUntil(() => Hp(peers.Client, "Enemy 2") < 1000 && Hp(peers.Host, "Enemy 2") < 1000, 1);
        peers.Step();
        Assert.Equal(995f, Hp(peers.Host, "Enemy 2"));
        Assert.Equal(995f, Hp(peers.Client, "Enemy 2"));
    }

    /// <summary>
    /// The bound itself is allowed: 182 passes and 183 does not. The long name has 33 characters
    /// but 66 bytes in UTF-8, so it is over 64 by bytes and not by characters.
    /// </summary>
    public static TheoryData<string, float, string, bool> Commands => new()
    {
        { "within the bound", 182f, "Enemy 1", true },
        { "zero", 0f, "Enemy 1", true },
        { "over the bound", 183f, "Enemy 1", false },
        { "negative", -5f, "Enemy 1", false },
        { "not a number", float.NaN, "Enemy 1", false },
        { "infinite", float.PositiveInfinity, "Enemy 1", false },
        { "no such enemy", 10f, "Ghost", false },
        { "a name shared by two enemies", 10f, "Twin", false },
        { "a name over 64 bytes", 10f, new string('é', 33), false },
        { "the planet itself", 10f, "Player2", false },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void The_host_takes_a_clients_command_only_with_a_finite_damage_in_bound_and_one_active_enemy(string why, float damage, string target, bool taken)
    {
        using var peers = Connected();
        var client = Sender(peers.Client, own: true);
        var onHost = peers.Host.Do(() => NetSession.Current.Spawned.Values.Select(i => i.GetComponent<SendDamage>()!).Single(s => s.ConnectionToClient != null));
        peers.Client.Do(() => client.CallCmd_SendDamageTaken(damage, target));
        // A refused command changes no HP that could be waited for, so each row gets the same
        // fixed ten steps.
        for (var k = 0; k < 10; k++) peers.Step();
        // Exactly one of the two counters must move, and by one. For the row with zero damage this
        // is the real proof, as HP stays at 1000 either way.
        Assert.Equal(taken ? 1 : 0, onHost.Applied);
        Assert.Equal(taken ? 0 : 1, onHost.Refused);
        // The rows that are taken aim at "Enemy 1". For a refused row every enemy is checked, so
        // damage landing on a wrong target fails too.
        if (taken) Assert.Equal(1000f - damage, Hp(peers.Host, "Enemy 1"));
        else Assert.True(peers.Host.Do(() => GameObject.FindObjectsOfType<TestEnemy>().All(e => e.HP == 1000f)), why);
    }

    [Fact]
    public void Hits_on_enemies_no_longer_in_play_are_summed_up_in_one_warning_a_minute()
    {
        using var peers = Connected();
        var client = Sender(peers.Client, own: true);
        var onHost = peers.Host.Do(() => NetSession.Current.Spawned.Values.Select(i => i.GetComponent<SendDamage>()!).Single(s => s.ConnectionToClient != null));
        int Lines() => peers.Host.LogLines.Count(l => l.Contains("no longer in play", StringComparison.Ordinal));
        // The first of the five hits is logged at once; the other four, a second apart, are just
        // counted, which gives 5 refused, 1 line and 4 waiting.
        for (var k = 0; k < 5; k++)
        {
            peers.Client.Do(() => client.CallCmd_SendDamageTaken(10f, "Ghost"));
            peers.Advance(1f);
        }
        Assert.Equal(5, onHost.Refused);
        Assert.Equal(1, Lines());
        Assert.Equal(4, onHost.VanishedSinceSummary);
        // When the period is over, the four waiting hits come out as one second line.
        peers.Advance(SendDamage.SummaryPeriod);
        Assert.Equal(2, Lines());
        Assert.Contains(peers.Host.LogLines, l => l.Contains("4 hit(s)", StringComparison.Ordinal));
        // A further period without new hits adds no line, so an empty summary is not written.
        peers.Advance(SendDamage.SummaryPeriod);
        Assert.Equal(2, Lines());
    }

    [Fact]
    public void A_command_through_a_planet_the_client_does_not_own_never_reaches_the_host()
    {
        using var peers = Connected();
        var notOwn = Sender(peers.Client, own: false);
        peers.Client.Do(() => notOwn.CallCmd_SendDamageTaken(10f, "Enemy 1"));
        // Nothing is expected to arrive, so the test runs ten steps and then looks for unchanged
        // HP.
        for (var k = 0; k < 10; k++) peers.Step();
        Assert.Equal(1000f, Hp(peers.Host, "Enemy 1"));
    }
}

/// <summary>
/// Shows that the host does not heal a client's planet because of a damage command, whether or not
/// the planet's bladestorm effect is active on the host.
/// </summary>
public sealed class BladestormHostHealTests
{
    [Fact]
    public void A_clients_damage_command_alone_never_heals_it_as_its_bladestorm_heal_comes_in_its_own_command()
    {
        var registry = new SceneRegistry().Add(() => new EmptyScene("Level1", () =>
        {
            new GameObject("Enemy 1").AddComponent<TestEnemy>();
            var planet = new GameObject("Player2");
            planet.AddComponent<NetIdentity>();
            planet.AddComponent<TestPlanet>(p =>
            {
                p.tipo_pianeta2 = PlanetTypes.EyeOfGroll;
                p.HP = 90;
            });
            Qel.Game.Scenes.Campaign.AbilityBarHud.AddPlanetParts(planet);
            planet.SetActive(false);
            NetSession.Current.RegisterTemplate("Planet", planet);
        }));
        using var peers = new Peers(registry, "Level1", "Level1");
        peers.Host.Do(() =>
        {
            Prefs.SetFloat("BS_DMG_P2", 30f);
            Prefs.SetFloat("BS_HEAL_P2", 10f);
            NetSession.Current.PlayerTemplate = "Planet";
            // The port differs from the 7790 used above, because xUnit may run the two classes at
            // the same time.
            Assert.True(NetSession.Current.StartHost(7791));
        });
        peers.Client.Do(() => Assert.True(NetSession.Current.StartClient("localhost", 7791)));
        Assert.True(peers.RunUntil(() => peers.Client.Do(() => NetSession.Current.Spawned.Count) == 2, 3));
        // Owner is set on the client's planet and null on the host's, so this finds the planet
        // whose HP must stay at 90.
        var onHost = peers.Host.Do(() => NetSession.Current.Spawned.Values.Single(i => i.Owner != null).gameObject);
        var client = peers.Client.Do(() => NetSession.Current.Spawned.Values.Single(i => i.HasAuthority).GetComponent<SendDamage>()!);
        void Hit(float damage)
        {
            peers.Client.Do(() => client.CallCmd_SendDamageTaken(damage, "Enemy 1"));
            for (var k = 0; k < 6; k++) peers.Step();
        }
        Hit(40f);
        Assert.Equal(90f, peers.Host.Do(() => onHost.GetComponent<TestPlanet>()!.HP));
        // The first hit came with the effect off. Now it is on at the host, the state in which a
        // heal tied to the damage command would move HP off 90.
        peers.Host.Do(() => AbilityEffects.Bind(onHost)["BS"]!.SetActive(true));
        Hit(42f);
        Assert.Equal(90f, peers.Host.Do(() => onHost.GetComponent<TestPlanet>()!.HP));
        // Both hits must have landed, leaving 918; otherwise the unchanged planet HP would prove
        // nothing.
        Assert.Equal(1000f - 40f - 42f, peers.Host.Do(() => GameObject.Find("Enemy 1")!.GetComponent<TestEnemy>()!.HP));
    }
}
