/*
 * Checks the border between the dev scenes and the rest of the game from several sides. One fact
 * loads the registered scenes outside DevScenes and looks for DevOnly components; another opens
 * dev scenes through DevGame and looks for the components they need. The remaining tests follow a
 * scene's name from the command line through LaunchOptions and DevScenes to the scene that opens,
 * once by running the built program. The last one covers the two-player case, where the lobby's
 * play scene is replaced for one game world.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.OnlineScriptsDef.talents;
using Qel.Game.Scenes;
using Qel.Game.Scenes.Dev;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Dev;

/// <summary>The aids that wipe progress or write stats stay in dev scenes, and only a dev scene's name opens one.</summary>
public sealed class DevSceneIsolationTests
{
    /// <summary>
    /// Components that write or wipe stored progress or stats by rules of their own: every component of the older
    /// copies and of the dev scenes, the progress aids and the plain ticker.
    /// </summary>
    private static readonly Type[] DevOnly = typeof(DataLoader).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract
            && t.Namespace is "Qel.Game.OnlineScriptsDef.older" or "Qel.Game.Scenes.Dev")
        .Concat(new[] { typeof(PlayerPref), typeof(PROVALIVELLI), typeof(STATS_Update_Talents), typeof(OnlineScriptsDef.progress.ScoreManager),
            typeof(OnlineScriptsDef.abilities_net.Abilities_onPROVA), typeof(OnlineScriptsDef.abilities_net.Abilities_on_OLD) })
        .ToArray();

    [Fact]
    public void No_registered_scene_outside_the_dev_scenes_carries_a_dev_only_component()
    {
        var names = GameScenes.Registry().Names.Where(n => !DevScenes.Contains(n)).ToList();
        Assert.NotEmpty(names);
        // Neither type is in the list written out by hand, so both can only come from the
        // namespace filter. If that filter matched nothing after a rename, the search below would
        // pass without looking for them.
        Assert.Contains(typeof(GameManagerLevel2ex), DevOnly);
        Assert.Contains(typeof(DevLevelPanel), DevOnly);
        using var game = GameFixture.NewGame();
        GameHttp.Of(game.World).Transport = new ScriptedHttpTransport();
        game.Start(LogoScene.SceneName);
        var found = new List<string>();
        foreach (var name in names)
        {
            game.Do(() => SceneManager.LoadScene(name));
            game.Step();
            // Without this check, a load that did not happen would have the previous scene's
            // objects searched under the new name.
            Assert.Equal(name, game.ActiveScene);
            // Inactive objects count too, as a hidden panel could be switched on later.
            var all = game.Do(() => SceneManager.GetActiveScene().GetRootGameObjects()
                .SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).ToList());
            Assert.NotEmpty(all);
            // The match is on the exact type, so a class derived from a listed one is found only
            // if it is in DevOnly itself. Finds are collected over the scenes, so that one failure
            // names them all.
            found.AddRange(all.Where(c => DevOnly.Contains(c.GetType())).Select(c => $"{name}: {c.GetType().Name} on {game.Do(() => c.gameObject.Name)}"));
        }
        Assert.Empty(found);
    }

    [Fact]
    public void Every_dev_scene_is_registered_and_carries_what_it_is_for()
    {
        var registry = GameScenes.Registry();
        Assert.All(DevScenes.All, s => Assert.True(registry.Contains(s.Name), s.Name));
        // Written by hand: a dev scene that is missing here is only checked for being registered.
        var expected = new Dictionary<string, Type[]>
        {
            [DevOldLevel1Scene.SceneName] = new[] { typeof(GameManager), typeof(Control_STATS), typeof(ApplyOnLevel_STATS), typeof(PlayerSTATS), typeof(DataLoader) },
            [DevOldLevel2Scene.SceneName] = new[] { typeof(GameManagerLevel2ex), typeof(Control_STATS), typeof(ApplyOnLevel_STATS), typeof(PlayerSTATS), typeof(DataLoader) },
            [DevExperienceScene.SceneName] = new[] { typeof(FillEXP) },
            [Qel.Game.Scenes.Campaign.CampaignDevScene.SceneName] = new[] { typeof(PlayerPref), typeof(PROVALIVELLI) },
            [DevOnlineScenes.ProvaName] = new[] { typeof(OnlineScriptsDef.abilities_net.Abilities_onPROVA) },
            [DevOnlineScenes.OldName] = new[] { typeof(OnlineScriptsDef.abilities_net.Abilities_on_OLD) },
        };
        foreach (var (scene, types) in expected)
        {
            // Each scene gets its own game, disposed before the next. DevGame steps two frames
            // after the start, so components added in those frames are seen as well.
            using var g = new DevGame(scene);
            var present = g.Do(() => SceneManager.GetActiveScene().GetRootGameObjects()
                .SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).Select(c => c.GetType()).ToHashSet());
            // The listed types must be present; others beside them are allowed.
            Assert.All(types, t => Assert.Contains(t, present));
        }
    }

    /// <summary>
    /// An option with no word after it gives an empty name, while a missing option gives null. The
    /// two must stay apart: the empty name ends the program with code 2, as the program test below
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev-scene", "Dev Experience" }, "Dev Experience")]
    [InlineData(new[] { "--headless", "--dev-scene", "Dev Old Level2", "--frames", "3" }, "Dev Old Level2")]
    [InlineData(new[] { "--dev-scene" }, "")]
    [InlineData(new[] { "--headless" }, null)]
    public void The_option_takes_the_next_word_as_the_scene(string[] args, string? scene) =>
        Assert.Equal(scene, Qel.App.LaunchOptions.Parse(args).DevScene);

    /// <summary>
    /// The match is by whole name and by case, so "dev experience" finds nothing. "Campaign Dev"
    /// shows that a name need not begin with "Dev".
    /// </summary>
    [Theory]
    [InlineData("Dev Experience", true)]
    [InlineData("Campaign Dev", true)]
    [InlineData("dev experience", false)]
    [InlineData("Level1", false)]
    [InlineData("", false)]
    public void Only_a_dev_scenes_exact_name_opens_it(string name, bool opens)
    {
        Assert.Equal(opens, DevScenes.Find(name) != null);
        // A one-player dev scene is itself the first scene; the logo scene passed in is not used.
        if (opens) Assert.Equal(name, DevScenes.FirstScene(DevScenes.Find(name)!, LogoScene.SceneName));
        Assert.Contains("\"Dev Old Level1\"", DevScenes.Listing());
    }

    [Theory]
    [InlineData(new[] { "--dev-scene", "Dev Nothing" }, 2, "there is no dev scene \"Dev Nothing\"")]
    [InlineData(new[] { "--headless", "--dev-scene" }, 2, "there is no dev scene \"\"")]
    [InlineData(new[] { "--help" }, 0, "--dev-scene NAME")]
    public async Task The_program_lists_the_dev_scenes_for_help_and_for_a_name_that_is_none(string[] args, int exitCode, string said)
    {
        // On Windows the test returns here and counts as passed without having checked anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDataDir();
        var start = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "qel"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Each word is passed as an argument of its own, so "Dev Nothing" stays one name despite
        // its space.
        foreach (var a in args) start.ArgumentList.Add(a);
        // The program gets an empty data folder, which keeps the user's own data out of it and
        // lets the last check look for a settings file.
        start.Environment["QEL_DATA_DIR"] = dir.Path;
        using var program = System.Diagnostics.Process.Start(start)!;
        // Both reads start before the wait. A program that fills a redirected pipe nobody reads
        // would block, and its end would never come.
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        // The program ends before it opens anything.
        await Qel.Testing.Patience.Default.WaitAsync(program.WaitForExitAsync(), "the program to end");
        // The two streams are joined, so the test does not depend on which of them carries the
        // help or the error.
        var text = await output + await errors;
        Assert.Equal(exitCode, program.ExitCode);
        Assert.Contains(said, text);
        Assert.All(DevScenes.All, s => Assert.Contains($"\"{s.Name}\"", text));
        Assert.False(File.Exists(Path.Combine(dir.Path, "settings.json")));
    }

    [Fact]
    public void A_two_player_dev_scene_opens_through_the_lobby_as_its_play_scene()
    {
        var duo = new DevScene("Dev Duo", () => new EmptyScene("Dev Duo"), TwoPlayer: true);
        // A two-player scene cannot be opened directly: the game begins at the given logo scene
        // and reaches it through the lobby.
        Assert.Equal(LogoScene.SceneName, DevScenes.FirstScene(duo, LogoScene.SceneName));
        using var game = GameFixture.NewGame();
        using var other = GameFixture.NewGame();
        // The one-player scene is tried first and must leave the lobby's default as it is. After
        // duo had been set, this could not be told.
        DevScenes.UseAsLobbyPlayScene(game.World, DevScenes.Find(DevExperienceScene.SceneName)!);
        Assert.Equal(LobbyManager.DefaultPlayScene, game.Do(() => LobbyManager.PlayScene));
        DevScenes.UseAsLobbyPlayScene(game.World, duo);
        Assert.Equal("Dev Duo", game.Do(() => LobbyManager.PlayScene));
        // Only this game's lobby: another game in the process keeps its own.
        Assert.Equal(LobbyManager.DefaultPlayScene, other.Do(() => LobbyManager.PlayScene));
    }
}
