/*
 * Checks the components that swap pictures and materials by quality level, then the barrier's
 * sound and the frame rate setter, each on loose objects in an empty scene. The swaps act once,
 * when their component is added, and choose by the object's or the material's name together with
 * the current level. Each test therefore sets the level first, gives the object its renderer or
 * particle system next and adds the swap last. The sound tests move game time to just before and
 * just after the moment the hum is due.
 */
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Settings;

public sealed class QualitySwapTests
{
    private const string Original = "Textures/original";
    private const string Ast = "Textures/Enemies/Asteroids/";
    private const string Dark = "Textures/Enemies/Materia Oscura/";

    private static HeadlessGame Game(int quality)
    {
        var game = GameFixture.NewGame(extra: new EmptyScene("Room"));
        game.Start("Room");
        // Must come before the object under test is made, since the swaps read the level at
        // creation.
        game.Do(() => QualitySettings.SetQualityLevel(quality));
        return game;
    }

    /// <summary>An object made now (the swaps run when it is created), the way a pool copies its template.</summary>
    private static string? SpriteAfterCreation(HeadlessGame game, string name) => game.Do(() =>
    {
        var go = new GameObject(name);
        // The renderer and its starting sprite have to exist before qualityPrefab is added,
        // because the swap replaces that sprite as it joins the object. A name without a match
        // keeps the starting sprite.
        var renderer = go.AddComponent<SpriteRenderer>(r => r.sprite = Assets.LoadSprite(Original));
        go.AddComponent<qualityPrefab>();
        return renderer.sprite?.Path;
    });

    /// <summary>
    /// Names match by what they contain, so a "(Clone)" ending does no harm. Asteroid rows stop at
    /// the first match, but dark-matter steps run after them and each later match overwrites the
    /// earlier one. "MO1_1" also contains "MO1", yet ends with "materia oscura 2_low" because its
    /// own step comes later; putting MO1 after it would break that row.
    /// </summary>
    [Theory]
    [InlineData("Asteroid1(Clone)", 0, Ast + "asteroid1_low")]
    [InlineData("Asteroid2", 1, Ast + "asteroid2_low")]
    [InlineData("Asteroid3", 0, Ast + "asteroid3_low")]
    [InlineData("bigge 1", 1, Ast + "bigge 1_low")]
    [InlineData("bigge 2(Clone)", 0, Ast + "bigge 2_low")]
    [InlineData("med 1", 0, Ast + "med 1_low")]
    [InlineData("med 2", 1, Ast + "med 2_low")]
    [InlineData("small 1", 1, Ast + "small 1_low")]
    [InlineData("small 2", 0, Ast + "small 2_low")]
    [InlineData("Asteroid2 small 1", 0, Ast + "asteroid2_low")] // first row that matches
    [InlineData("MO1", 0, Dark + "materia oscura piccola_low")]
    [InlineData("MO1_1(Clone)", 1, Dark + "materia oscura 2_low")]
    [InlineData("MO2", 1, Dark + "materia oscura piccola_low")]
    [InlineData("MO3", 0, Dark + "massa materia oscura_new_low")]
    [InlineData("MO3_3", 1, Dark + "materia oscura 2 grande_low")]
    [InlineData("MO4", 0, Dark + "materia oscura 2 arrabbiata_low")]
    [InlineData("med 1 MO4", 1, Dark + "materia oscura 2 arrabbiata_low")] // the dark-matter steps win
    [InlineData("MO1_1 MO3", 0, Dark + "massa materia oscura_new_low")] // the last match wins
    [InlineData("asteroid1", 0, Original)] // case matters
    [InlineData("Comet", 1, Original)]
    [InlineData("Asteroid1", 2, Original)]
    [InlineData("MO3_3", 2, Original)]
    public void Low_and_good_quality_give_asteroids_and_dark_matter_their_low_pictures(string name, int quality, string expected)
    {
        using var game = Game(quality);
        Assert.Equal(expected, SpriteAfterCreation(game, name));
    }

    [Fact]
    public void A_quality_change_reaches_only_objects_created_afterwards()
    {
        using var game = Game(2);
        var early = game.Do(() =>
        {
            var go = new GameObject("Asteroid1");
            var r = go.AddComponent<SpriteRenderer>(s => s.sprite = Assets.LoadSprite(Original));
            go.AddComponent<qualityPrefab>();
            return r;
        });
        // The level drops after the first object exists. That object keeps its picture even after
        // a frame, while a second one made at level 0 gets the low picture.
        game.Do(() => QualitySettings.SetQualityLevel(0));
        game.Step();
        Assert.Equal(Original, game.Do(() => early.sprite!.Path));
        Assert.Equal(Ast + "asteroid1_low", SpriteAfterCreation(game, "Asteroid1(Clone)"));
    }

    /// <summary>
    /// At level 0 the swap compares the instance name, the loaded name plus " (Instance)".
    /// "MaterialsInfinite/BG1_mat" becomes "MaterialsInfinite/BG1_mat (Instance)", matches and is
    /// replaced by the _LOW material, while BG2_mat matches nothing and is left with the suffix.
    /// BG3_mat is recognised with or without its folder. Levels 1 and 2 keep the plain name, which
    /// shows that no instance was made there.
    /// </summary>
    [Theory]
    [InlineData("MaterialsInfinite/BG1_mat", 0, "MaterialsInfinite/BG1_mat_LOW")]
    [InlineData("MaterialsInfinite/BG1_mat transparent", 0, "MaterialsInfinite/BG1_mat transparent_LOW")]
    [InlineData("MaterialsInfinite/BG3_mat", 0, "MaterialsInfinite/BG3_mat_LOW")]
    [InlineData("BG3_mat", 0, "MaterialsInfinite/BG3_mat_LOW")]
    [InlineData("MaterialsInfinite/BG2_mat", 0, "MaterialsInfinite/BG2_mat (Instance)")]
    [InlineData("MaterialsInfinite/BG1_mat_old", 0, "MaterialsInfinite/BG1_mat_old (Instance)")] // equality, not a prefix
    [InlineData("MaterialsInfinite/BG1_mat", 1, "MaterialsInfinite/BG1_mat")]
    [InlineData("MaterialsInfinite/BG1_mat", 2, "MaterialsInfinite/BG1_mat")]
    public void Low_quality_swaps_background_materials_by_their_instance_name(string material, int quality, string expected)
    {
        using var game = Game(quality);
        var name = game.Do(() =>
        {
            var go = new GameObject("Background");
            var r = go.AddComponent<SpriteRenderer>(s => s.sharedMaterial = Assets.LoadMaterial(material));
            go.AddComponent<qualityBG>();
            // Reading sharedMaterial shows the name as the swap left it; the rows without a suffix
            // depend on the reading itself making no instance.
            return r.sharedMaterial!.Name;
        });
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// This swap works the other way round from the asteroid one: the object starts with its lesser
    /// picture and level 2 replaces it, while levels 0 and 1 leave it alone. The first matching row
    /// wins, so "Earth PSystem 3" becomes Asteroid3 and not the corrupted earth.
    /// </summary>
    [Theory]
    [InlineData("PSystem 1(Clone)", 2, "Textures/Enemies/Asteroids/Asteroid1")]
    [InlineData("PSystem 2", 2, "Textures/Enemies/Asteroids/Asteroid2")]
    [InlineData("PSystem 3", 2, "Textures/Enemies/Asteroids/Asteroid3")]
    [InlineData("DarkMatter Wave", 2, "Textures/Enemies/Materia Oscura/materia oscura piccola")]
    [InlineData("Groll Trail", 2, "Player/eye of groll 256")]
    [InlineData("Empty Trail", 2, "Player/empty void 256")]
    [InlineData("Earth Trail", 2, "Player/corrupted earth 256")]
    [InlineData("Earth PSystem 3", 2, "Textures/Enemies/Asteroids/Asteroid3")] // rows in order
    [InlineData("Comet Trail", 2, Original)]
    [InlineData("PSystem 1", 1, Original)]
    [InlineData("PSystem 1", 0, Original)]
    public void High_quality_gives_wave_particles_their_full_pictures(string name, int quality, string expected)
    {
        using var game = Game(quality);
        var sprites = game.Do(() =>
        {
            var go = new GameObject(name);
            var ps = go.AddComponent<ParticleSystem>(p =>
            {
                p.textureSheetAnimation.enabled = true;
                // Two sprites go in so that the test can tell a replacement of index 0 from an
                // added sprite or from a change to the whole list.
                p.textureSheetAnimation.AddSprite(Assets.LoadSprite(Original));
                p.textureSheetAnimation.AddSprite(Assets.LoadSprite("Textures/second"));
            });
            go.AddComponent<qualityAstWavesPart>();
            return Enumerable.Range(0, ps.textureSheetAnimation.spriteCount).Select(i => ps.textureSheetAnimation.GetSprite(i)!.Path).ToArray();
        });
        Assert.Equal(new[] { expected, "Textures/second" }, sprites);
    }
}

/// <summary>
/// Covers the barrier hum's volume and delayed start, and the component that sets the frame rate.
/// </summary>
public sealed class BarrierSoundAndFrameRateTests
{
    private static HeadlessGame Game(float sfx)
    {
        var game = GameFixture.NewGame(extra: new EmptyScene("Room"));
        // The volume is stored before the scene starts, so the barrier finds it when its sound
        // component is added.
        game.Do(() => Prefs.SetFloat("SFXVolume", sfx));
        return game.Start("Room");
    }

    private static AudioSource Barrier(HeadlessGame game) => game.Do(() =>
    {
        var go = new GameObject("Space Barrier");
        // The audio source comes first because spaceBar_audio works on the source of its own
        // object. Nothing here calls Play, so a playing hum was started by the component.
        var source = go.AddComponent<AudioSource>(s => { s.clip = Assets.LoadClip("Sounds Infinite/Levels/barrier hum"); s.loop = true; });
        go.AddComponent<spaceBar_audio>();
        return source;
    });

    private static bool Playing(HeadlessGame g, AudioSource s) => g.Do(() => s.isPlaying);

    [Fact]
    public void The_barrier_hum_follows_the_effects_volume_and_starts_1_4_s_after_each_showing()
    {
        using var game = Game(sfx: 0.35f);
        var source = Barrier(game);
        Assert.Equal(0.35f, game.Do(() => source.volume));

        // The hum is due at 1.4 s: silent at 1.3 s, playing at 1.5 s.
        game.Advance(1.3f);
        Assert.False(Playing(game, source));
        game.Advance(0.2f);
        Assert.True(Playing(game, source));

        game.Do(() => source.gameObject.SetActive(false));
        Assert.False(Playing(game, source));
        // Showing the barrier again starts a full new wait. The same two checks would fail if the
        // hum resumed at once or if the first start counted for both showings.
        game.Do(() => source.gameObject.SetActive(true));
        game.Advance(1.3f);
        Assert.False(Playing(game, source));
        game.Advance(0.2f);
        Assert.True(Playing(game, source));
    }

    [Fact]
    public void A_barrier_hidden_before_its_hum_starts_stays_silent()
    {
        using var game = Game(sfx: 1f);
        var source = Barrier(game);
        // Hides the barrier 1 s into the 1.4 s wait, then lets 3 s pass, well beyond the moment
        // the hum was due. The pending start must not survive the hiding.
        game.Advance(1f);
        game.Do(() => source.gameObject.SetActive(false));
        game.Advance(3f);
        Assert.False(Playing(game, source));
    }

    [Fact]
    public void The_frame_rate_setter_asks_for_60_fps()
    {
        using var game = Game(sfx: 1f);
        // Another rate is set first, so the 60 read from the platform must come from the
        // component.
        game.Do(() => Application.TargetFrameRate = 30);
        game.Do(() => new GameObject("Frame Rate").AddComponent<TARGET_FRAMERATE>());
        Assert.Equal(60, game.World.Platform.TargetFrameRate);
    }
}
