using Qel.Engine;
using Qel.Game.Scenes;
using Qel.Game.Tests.Account;

namespace Qel.Game.Tests.Journeys;

/// <summary>Galaxies 2 and 3 open with the player level and each runs in its own scene; the end panel leads back.</summary>
public sealed class GalaxyUnlockJourneyTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public GalaxyUnlockJourneyTests(LocalServer local) => this.local = local;

    [Theory]
    [InlineData(2, typeof(GameManagerInfinite2))]
    [InlineData(3, typeof(GameManagerInfinite3))]
    public void At_its_level_a_galaxy_appears_in_the_selection_runs_its_own_manager_and_GALAXIES_leads_back(int galaxy, Type manager)
    {
        using var player = Player.On(local.Server);
        player.StartAtHome();
        player.CreateAccount("Orbit" + Guid.NewGuid().ToString("N")[..6], "password1");
        // As banking would leave it once the bar has filled that far (played in the first journey).
        player.Do(() => Prefs.SetInt("PlayerLevel_INFINITE", galaxy));
        player.Tap("Play Button");
        player.Arrive(SelectLevelInfinite.SceneName);
        for (var g = 1; g <= 4; g++)
            Assert.True((g <= galaxy) == (player.Game.Find("Level" + g) != null), $"galaxy {g} shown wrongly at level {galaxy}");

        player.StartFromSelection(galaxy);
        var managers = player.Do(() => GameObject.FindObjectsOfType<GameManagerInfinite>().Select(m => m.GetType()).ToList());
        Assert.Equal(new[] { manager }, managers);
        Assert.Same(player.Do(() => GameObject.FindObjectOfType<GameManagerInfinite>()), player.Do(() => GameManagerInfinite.instance));
        Assert.Null(player.Game.Find(InfiniteGalaxyScene.TutorialName)); // galaxy 1's first-run pages are its own
        player.Run(1f);
        Assert.True(player.Do(() => GameManagerInfinite.Player!.isAlive));

        player.DieAndWaitForEndPanel();
        Assert.Equal(1, player.Int("TotalGames_INFINITE"));
        player.Tap(InfiniteGalaxyScene.SelectLevelButtonName);
        player.Arrive(SelectLevelInfinite.SceneName);
        Assert.NotNull(player.Game.Find("Level" + galaxy));
        Assert.Null(player.Do(() => GameManagerInfinite.instance is { IsDestroyed: false } m ? m : null));
    }
}
