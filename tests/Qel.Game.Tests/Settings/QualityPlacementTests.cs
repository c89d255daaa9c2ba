/*
 * Checks in built scenes that the quality swaps and the frame rate setter are attached where they
 * are needed, which tests on loose objects cannot show. The placement tests open a run or the home
 * at a given quality, find an object by its scene name and read the picture, material or sound it
 * ended up with. The frame rate tests start campaign scenes after spoiling the rate.
 */
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;
using Qel.Game.Tests.Run;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Settings;

/// <summary>The quality swaps sit on the objects they serve, so backgrounds, rocks and the home's waves follow the quality level.</summary>
public sealed class QualityPlacementTests
{
    [Theory]
    [InlineData(0, "Textures/Enemies/Asteroids/small 1_low")]
    [InlineData(1, "Textures/Enemies/Asteroids/small 1_low")]
    [InlineData(2, "Asteroids/small 1")]
    public void A_galaxys_rocks_take_their_low_pictures_below_quality_High(int quality, string smallOne)
    {
        // The level is set through the run's settings callback, ahead of the lookup below, because
        // a rock picks its picture on waking and does not follow later changes.
        using var run = new RunGame(settings: _ => QualitySettings.SetQualityLevel(quality));
        var sprite = run.Game.Do(() =>
        {
            var rock = GameObject.Find(GameManagerInfinite.SmallPoolName)!.Transform.Find("small 1")!.GameObject;
            rock.SetActive(true); // a pooled rock wakes, and takes its picture, when it is first sent
            return rock.GetComponent<SpriteRenderer>()!.sprite!.Path;
        });
        Assert.Equal(smallOne, sprite);
    }

    [Theory]
    [InlineData(0, "Textures/Enemies/Asteroids/small 1_low", "MaterialsInfinite/BG1_mat_LOW")]
    [InlineData(2, "Textures/Enemies/Asteroids/Asteroid1", StartingScene.HomeMainMaterial)]
    public void The_homes_waves_and_space_follow_the_quality(int quality, string waveSprite, string mainMaterial)
    {
        // Signing in and setting the quality both happen in the opening callback, so the home's
        // objects find the level already set when they are created.
        using var home = HomeGame.Open(() => { HomeGame.SignedIn(); QualitySettings.SetQualityLevel(quality); });
        home.Game.Do(() =>
        {
            var wave = GameObject.Find(StartingScene.SpaceWavesName)!.Transform.Find("PSystem 1 Small Asteroids")!.GameObject.GetComponent<ParticleSystem>()!;
            // Sprite 0 is the one the swap replaces. The low wave picture is a small rock, whereas
            // quality 2 gives the large Asteroid1.
            Assert.Equal(waveSprite, wave.textureSheetAnimation.GetSprite(0)!.Path);
            var main = GameObject.Find(StartingScene.MainLayerName)!.GetComponent<SpriteRenderer>()!;
            // A prefix is compared because a material's name can carry an ending such as "
            // (Instance)" once a renderer has its own copy.
            Assert.StartsWith(mainMaterial, main.sharedMaterial!.Name);
            Assert.NotNull(main.sharedMaterial.MainTexture);
        });
    }

    [Fact]
    public void The_space_barrier_carries_its_sound()
    {
        using var run = new RunGame();
        run.Game.Do(() =>
        {
            var barrier = GameManagerInfinite.Player!.space_barrier_oggetto!;
            Assert.NotNull(barrier.GetComponent<spaceBar_audio>());
            Assert.NotNull(barrier.GetComponent<AudioSource>()!.clip);
        });
    }
}

/// <summary>Every campaign scene sets the frame rate it plays at, also after another scene changed it.</summary>
public sealed class CampaignFrameRateTests
{
    [Theory]
    [InlineData("Home")]
    [InlineData("NetworkLobby 1")]
    [InlineData("Spazioporto")]
    [InlineData("Talents")]
    [InlineData("Level1")]
    public void A_campaign_scene_sets_60_frames_a_second(string scene)
    {
        using var game = GameFixture.NewGame();
        // Stands for an earlier scene that left another rate behind; the 60 checked below must
        // then have been set by the scene under test.
        game.Do(() => Application.TargetFrameRate = 30);
        game.Start(scene);
        game.Step();
        Assert.Equal(TARGET_FRAMERATE.FramesPerSecond, game.Do(() => Application.TargetFrameRate));
        Assert.NotNull(game.Do(() => GameObject.FindObjectOfType<TARGET_FRAMERATE>()));
    }
}
