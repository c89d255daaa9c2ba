/*
 * Boots a headless game on a scripted HTTP transport, opens one scene and checks what that scene
 * does unprompted: which requests it sends in its first frames, and which objects are gone from
 * galaxy 1 in single play. Open does the staging for both tests and hands back the running game,
 * which the caller must dispose, with the transport that recorded the requests.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Duo;

/// <summary>The background calls of the home and the galaxy selection, and what single play removes from galaxy 1.</summary>
public sealed class BackgroundCallTests
{
    private static (HeadlessGame Game, ScriptedHttpTransport Fake) Open(string scene, string name)
    {
        // The transport and the stored account go in before Start, because the calls under test
        // leave during the three frames that follow it.
        var game = GameFixture.NewGame();
        var fake = new ScriptedHttpTransport();
        GameHttp.Of(game.World).Transport = fake;
        game.Do(() =>
        {
            Prefs.SetString("PlanetNameInfinite", name);
            InfinitePassword.Set(name.Length > 0 ? "password-ok" : "");
        });
        game.Start(scene);
        game.Step(3);
        return (game, fake);
    }

    [Theory]
    [InlineData(StartingScene.SceneName, "Voyager7", true)]
    [InlineData(StartingScene.SceneName, "", false)]
    [InlineData(SelectLevelInfinite.SceneName, "Voyager7", true)]
    public void The_rankings_trigger_always_goes_and_the_re_registration_only_for_a_signed_in_account(string scene, string name, bool registers)
    {
        var (game, fake) = Open(scene, name);
        using var _ = game;
        var trigger = fake.To("/InfiniteAuto.php?f=TryToResetRankingsQ7x2");
        Assert.Single(trigger);
        Assert.Equal(HttpVerb.Head, trigger[0].Method);
        var register = fake.To("/Login.php?f=RegisterINFINITE");
        // An empty name also stored an empty password, so that case stands for a signed-out player
        // and expects no registration.
        Assert.Equal(registers ? 1 : 0, register.Count);
        if (registers) Assert.Equal(new[] { "Name", "Password", "AppVersion" }, register[0].FieldNames);
    }

    [Fact]
    public void Single_play_of_galaxy_1_removes_the_spawner_its_parent_and_the_ping()
    {
        var (game, _) = Open("Level1_Infinite", "Voyager7");
        using var __ = game;
        game.Step(30);
        Assert.Null(game.Find(InfiniteGalaxyScene.SpawnerObjectName));
        Assert.Null(game.Find(InfiniteGalaxyScene.OnlineSpawnParentName));
        Assert.Null(game.Find(InfiniteGalaxyScene.PingTextName));
        // The player must still exist, so the missing objects cannot be explained by a scene that
        // did not load.
        Assert.NotNull(game.Do(() => GameManagerInfinite.Player));
        Assert.Null(game.Do(() => SceneSpawnerMgr.Instance));
    }
}
