/*
 * Tests how the planet kinds offered at home are unlocked, flipped through, stored and carried
 * into play. Most tests write progress values to the store inside the callback given to
 * PlanetHome.Open, so the picker reads them when the home opens, and then compare the stored kind,
 * the picture and the texts. The galaxy test instead drives a whole game from the home to the
 * first level, to show that the kind stored by the picker is the one the player's planet takes.
 */
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.PlanetPieces;

public sealed class PickerTests
{
    /// <summary>
    /// The rows sit on both sides of the limits: 3900 destroyed asteroids are too few for the
    /// Grolls kind and 3901 are enough, level 3 gives only Empty Void while level 4 adds Corrupted
    /// Earth, and a conviction of 0.99 leaves Wasty out while 1 brings it in. The order of names in
    /// the expected text matters too, because the lists are compared as one joined string.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, "Eye of Groll")]
    [InlineData(3900, 1, 0.99f, "Eye of Groll")]
    [InlineData(3901, 0, 0f, "Eye of Groll|The last of the Grolls")]
    [InlineData(0, 2, 0f, "Eye of Groll|Empty Void")]
    [InlineData(0, 3, 0f, "Eye of Groll|Empty Void")]
    [InlineData(4000, 4, 0f, "Eye of Groll|The last of the Grolls|Empty Void|Corrupted Earth")]
    [InlineData(0, 0, 1f, "Eye of Groll|Wasty")]
    [InlineData(5000, 7, 1f, "Eye of Groll|The last of the Grolls|Empty Void|Corrupted Earth|Wasty")]
    public void Kinds_unlock_by_asteroids_level_and_Wasty_conviction(int asteroids, int level, float wasty, string expected)
    {
        using var h = PlanetHome.Open(() =>
        {
            // Wasty is stored as the chosen kind on purpose, even in rows where it is not
            // unlocked, so the last assertion can show that opening the home overwrites it.
            PlanetHome.Set(("AstDestroyed", asteroids), ("PlayerLevel_INFINITE", level));
            Prefs.SetFloat("WastyConvincimento_INFINITE", wasty);
            Prefs.SetString("TipoPianetaInfinite", "Wasty");
        });
        Assert.Equal(expected, h.Do(() => string.Join("|", h.Picker.skins)));
        // A separator in the expected text means at least two kinds, and only then are the two
        // arrow buttons shown. With "Eye of Groll" alone there is nothing to flip to.
        var flips = expected.Contains('|');
        Assert.Equal(flips, h.Shown(StartingScene.NextSkinButtonName));
        Assert.Equal(flips, h.Shown(StartingScene.PreviousSkinButtonName));
        // Every opening of the home starts from the first kind, whatever was stored.
        Assert.Equal("Eye of Groll", h.Do(() => Prefs.GetString("TipoPianetaInfinite")));
    }

    [Fact]
    public void Flipping_stores_the_kind_and_drives_the_home_planet_picture()
    {
        // These values unlock four kinds in this order: Eye of Groll, The last of the Grolls,
        // Empty Void, Corrupted Earth. The steps below rely on that order.
        using var h = PlanetHome.Open(() => PlanetHome.Set(("AstDestroyed", 4000), ("PlayerLevel_INFINITE", 4)));
        var planet = h.Get<Image>(StartingScene.HomePlanetName);
        var effect = h.Home.Find("Last Of The Grolls Effect");
        var anim = h.Get<Animator>(StartingScene.HomePlanetName);
        string Picture() => h.Do(() => planet.sprite!.Path);
        string Stored() => h.Do(() => Prefs.GetString("TipoPianetaInfinite"));
        Assert.Equal("Player/eye of groll 256", Picture());

        // Going back from the first kind wraps round to the last one, Corrupted Earth.
        h.Do(() => h.Picker.PreviousSkin());
        Assert.Equal(("Corrupted Earth", "Player/corrupted earth 256", "Size: Small"), (Stored(), Picture(), h.Do(() => h.Picker.SizeText!.text)));
        Assert.Equal("Corrupted Earth", h.Do(() => h.Info.planetName!.text));

        // The first step wraps forward from Corrupted Earth to Eye of Groll and the second reaches
        // The last of the Grolls.
        h.Do(() => { h.Picker.NextSkin(); h.Picker.NextSkin(); });
        Assert.Equal(("The last of the Grolls", "Player/last of the grolls 256"), (Stored(), Picture()));
        Assert.True(h.Home.Shown(effect));
        // This kind is the animated one: its effect object is shown and the animator runs with its
        // trigger fired and "Exit" cleared. Leaving the kind must undo this, which the next flip
        // checks.
        Assert.True(h.Do(() => anim.enabled && !anim.GetBool("Exit") && anim.FiredTriggers.Contains("LastOfGrollsUP")));

        h.Do(() => h.Picker.NextSkin());
        Assert.Equal(("Empty Void", "Size: Tend to Medium"), (Stored(), h.Do(() => h.Picker.SizeText!.text)));
        Assert.False(h.Home.Shown(effect));
        Assert.True(h.Do(() => !anim.enabled && anim.GetBool("Exit")));
    }

    [Fact]
    public void The_kind_flipped_to_at_home_is_the_planet_of_the_next_galaxy()
    {
        using var game = GameFixture.NewGame();
        game.Do(() => PlanetHome.Set(("AstDestroyed", 4000), ("PlayerLevel_INFINITE", 4)));
        game.Start(StartingScene.SceneName);
        game.Advance(2.5f);
        // Signed out, the login panel covers the home; the ban check that gates play is the home's business.
        game.Do(() =>
        {
            GameObject.Find("LogInPanel")?.SetActive(false);
            GameObject.Find(StartingScene.RunPlayButtonName)!.GetComponent<Button>()!.interactable = true;
        });
        // Two steps back from Eye of Groll go to Corrupted Earth and then to Empty Void. The step
        // after each tap lets the game handle it before the next one.
        var previous = game.Find(StartingScene.PreviousSkinButtonName)!;
        game.Tap(previous);
        game.Step();
        game.Tap(previous);
        game.Step();
        Assert.Equal("Empty Void", game.Do(() => Prefs.GetString("TipoPianetaInfinite")));

        game.Tap(game.Find(StartingScene.RunPlayButtonName)!);
        game.StepUntilScene(SelectLevelInfinite.SceneName, 3f);
        game.Step();
        game.Do(() => GameObject.FindObjectOfType<SelectLevelInfiniteMgr>()!.StartLevel1(false));
        game.StepUntilScene(Level1Infinite.SceneName, 5f);
        game.Step();
        Assert.Equal("Empty Void", game.Do(() => GameObject.Find("Player")!.GetComponent<ManagerTolmOffline>()!.planetName));
    }

    [Fact]
    public void The_card_shows_the_stored_evolution_of_the_kind()
    {
        // Only the evolution is stored, so the kind stays Eye of Groll, and both its picture and
        // its name on the card must change with evolution 1.
        using var h = PlanetHome.Open(() => PlanetHome.Set(("EyeOfGrollEvolution_INFINITE", 1)));
        Assert.Equal(("Player/groll evolutions/groll blue", "Eye of Groll,\ndeep blue"),
            h.Do(() => (h.Get<Image>(StartingScene.HomePlanetName).sprite!.Path, h.Info.planetName!.text)));
    }
}
