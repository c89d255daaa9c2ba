/*
 * Checks what an OnlinePair holds once host and client both stand in the two-player level. The
 * first test runs the same lookups on both devices, then tells their network roles apart. The
 * theory sets the host's experience fields directly and reads the label back two frames later.
 */
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>Two devices taken into "Level1_online": the camera and the bar are networked, each device owns one planet.</summary>
public sealed class Level1OnlineShellTests
{
    [Fact]
    public void Both_devices_get_the_camera_both_planets_and_both_huds()
    {
        using var pair = new OnlinePair();
        foreach (var game in new[] { pair.Host, pair.Client })
        {
            Assert.Equal(Level1OnlineScene.SceneName, game.ActiveScene);
            var camera = game.Find(LevelManagers.MainCamera)!;
            // The test takes a NetId other than 0 as proof that the camera was spawned over the
            // network; merely finding it in the scene would not show that.
            Assert.True(game.Do(() => camera.ActiveInHierarchy && camera.GetComponent<NetIdentity>()!.NetId != 0), "\"Main Camera\" is not spawned");
            foreach (var name in new[] { "HP", "HP2", "Image HP", "Image HP2", "Image ENERGY back2", ManagerTolm.SpawnName, Level1OnlineScene.LoadingPanelName })
                Assert.NotNull(game.Find(name));
            Assert.True(game.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<NetIdentity>()!.HasAuthority), "the own planet is not this device's");
            Assert.NotNull(pair.On<movimentopc>(game, ManagerTolm.PartnerName));
        }
        // Neither device started a lone host of its own.
        Assert.True(pair.Host.Do(() => NetSession.Current.IsHost && !NetSession.Current.IsLoneHost));
        Assert.True(pair.Client.Do(() => NetSession.Current.IsClientActive && !NetSession.Current.IsServerActive));
    }

    [Theory]
    [InlineData(33.309998f, "33.31")]
    [InlineData(12f, "12")]
    [InlineData(0.5f, "0.5")]
    public void The_level_experience_shows_rounded_to_hundredths(float exp, string shown)
    {
        using var pair = new OnlinePair();
        var ticker = pair.Host.Ticker();
        // Both fields are set in one call, so no frame runs between them. 33.309998 must then read
        // 33.31, and 12 must read 12 with no trailing zeros.
        pair.Host.Do(() => (ticker.Exp, ticker.ok) = (exp, true));
        pair.Step(2);
        Assert.Equal(shown, pair.Host.Do(() => ticker.Exp_Livello!.text));
    }
}
