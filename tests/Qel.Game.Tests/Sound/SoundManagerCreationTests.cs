/*
 * Checks how the sound manager comes into being: its object and child sources, the clips and
 * volumes it loads, and its first music. It also covers the limits of that state: one live manager
 * per game world, which survives scene loads, ignores a second component and tolerates calls made
 * before it exists. The tests read the manager's class-level members inside Do, because their
 * values belong to the world the code runs in.
 */
using System.Reflection;
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.Scenes;
using Qel.Game;

namespace Qel.Game.Tests.Sound;

public class SoundManagerCreationTests
{
    [Fact]
    public void The_object_has_five_child_sources_bound_in_child_order_and_survives_scene_loads()
    {
        using var t = new SoundTestGame();
        t.Do(() =>
        {
            var root = GameObject.Find(audioMgr.ObjectName)!;
            Assert.NotNull(root.GetComponent<audioMgr>());
            Assert.Same(World.Current.Scenes.PersistentScene, root.Scene);
            Assert.Equal(5, root.Transform.ChildCount);
            // The order is the contract: child i must be bound to field i. Reordering the children
            // would send effects to the wrong source, and only the last one, the music source,
            // loops.
            string[] fields = { "asteroidsSFX1", "asteroidsSFX2", "bonusesSFX1", "bonusesSFX2", "musicSource" };
            for (var i = 0; i < 5; i++)
            {
                var child = root.Transform.GetChild(i).GameObject;
                var source = child.GetComponent<AudioSource>()!;
                Assert.Same(source, SoundTestGame.SourceNamed(fields[i]));
                Assert.Equal(i == 4, source.loop);
            }
            Assert.True(audioMgr.isGameStarted);
        });

        var music = t.Music;
        t.Load(SoundTestGame.Empty);
        t.Do(() =>
        {
            // The same source object must still be bound after the load; a recreated manager would
            // have new sources and would cut the music.
            Assert.Same(music, SoundTestGame.SourceNamed("musicSource"));
            Assert.False(music.IsDestroyed);
            Assert.Single(GameObject.FindObjectsOfType<audioMgr>());
        });
    }

    [Theory]
    [InlineData("buttonAccept", "Sounds Infinite/UI/SFX_ButtonAccept")]
    [InlineData("buttonBack", "Sounds Infinite/UI/SFX_ButtonDeny")]
    [InlineData("success", "Sounds Infinite/UI/SFX_SuccessfullyUpgrade")]
    [InlineData("failed", "Sounds Infinite/UI/SFX_FailedUpgrade")]
    [InlineData("buttonInfiniteRun", "Sounds Infinite/UI/SFX_PlayButton")]
    [InlineData("buttonArrows", "Sounds Infinite/UI/SFX_Arrow")]
    [InlineData("planetsComet", "Sounds Infinite/UI/L_Bughole_circle")]
    [InlineData("expBarUp", "Sounds Infinite/UI/SFX_PointsCounter")]
    [InlineData("levelUp", "Sounds Infinite/UI/SFX_LevelUp")]
    [InlineData("error", "Sounds Infinite/UI/SFX_Error")]
    [InlineData("yellowCoin", "Sounds Infinite/Levels/SFX_YellowCoin")]
    [InlineData("redCoin", "Sounds Infinite/Levels/SFX_RedCoin")]
    [InlineData("healthUp", "Sounds Infinite/Levels/SFX_Healing")]
    [InlineData("getSpaceBarrier", "Sounds Infinite/Levels/SFX_TakeBarrier")]
    [InlineData("getBleed", "Sounds Infinite/Levels/Combat/SFX_Bleed")]
    [InlineData("bleeding", "Sounds Infinite/Levels/Combat/SFX_Bleeding")]
    [InlineData("stun", "Sounds Infinite/Levels/Combat/SFX_Stun")]
    [InlineData("smallExpl", "Sounds Infinite/Levels/SFX_SmallExplosion")]
    [InlineData("medExpl", "Sounds Infinite/Levels/SFX_MediumExplosion")]
    [InlineData("bigExpl", "Sounds Infinite/Levels/SFX_BigExplosion")]
    public void Effect_clips_are_loaded_from_their_paths(string field, string path)
    {
        using var t = new SoundTestGame();
        Assert.Equal(path, t.Do(() => SoundTestGame.ClipNamed(field).Path));
    }

    [Fact]
    public void Planet_explosions_are_the_two_clips_in_order()
    {
        using var t = new SoundTestGame();
        var paths = t.Do(() => audioMgr.planetExplosions!.Select(c => c.Path).ToArray());
        // The order is compared too, so swapping the two clips fails even though both are still
        // there.
        Assert.Equal(new[] { "Sounds Infinite/Levels/planet explosion", "Sounds Infinite/Levels/SFX_Planet Destruction" }, paths);
    }

    [Fact]
    public void Home_music_starts_three_seconds_after_creation()
    {
        using var t = new SoundTestGame();
        var music = t.Music;
        // The clip is set at creation; only its start waits for three seconds.
        Assert.Equal(audioMgr.HomeMusicPath, music.clip!.Path);
        t.Advance(2.9f);
        Assert.False(music.isPlaying);
        t.Advance(0.15f);
        Assert.True(music.isPlaying);
        Assert.InRange(music.time, 0f, 0.2f);
        Assert.False(t.Do(() => audioMgr.lastSceneWasALevel));
    }

    [Fact]
    public void A_second_component_changes_nothing()
    {
        using var t = new SoundTestGame();
        // Five seconds bring the home music about two seconds in, so a restart by the second
        // component would show in its position.
        t.Advance(5f);
        var before = t.Do(() => SoundTestGame.EffectSources.Append("musicSource").Select(SoundTestGame.SourceNamed).ToArray());
        var timeBefore = t.Music.time;

        t.Do(() =>
        {
            // A hand-built copy with its own children, as an older scene might carry.
            var copy = new GameObject(audioMgr.ObjectName + " copy");
            // The copy gets the same five child sources as the real object, so it has all that is
            // needed to bind them. If the class-level sources stay the same, the component was
            // really ignored and did not merely lack children.
            for (var i = 0; i < 5; i++) new GameObject("child" + i, copy.Transform).AddComponent<AudioSource>();
            copy.AddComponent<audioMgr>();
        });
        t.Advance(0.5f);

        var after = t.Do(() => SoundTestGame.EffectSources.Append("musicSource").Select(SoundTestGame.SourceNamed).ToArray());
        // Arrays are compared element by element and in order, so one rebound source is enough to
        // fail.
        Assert.Equal(before, after);
        Assert.True(t.Music.isPlaying);
        Assert.InRange(t.Music.time, timeBefore + 0.4f, timeBefore + 0.6f);
    }

    [Fact]
    public void Creating_the_object_again_returns_the_live_one()
    {
        using var t = new SoundTestGame();
        t.Do(() =>
        {
            var first = GameObject.Find(audioMgr.ObjectName);
            // The call must hand back the existing object without building a second one, which the
            // count of components confirms.
            Assert.Same(first, audioMgr.CreateSoundManagerObject());
            Assert.Single(GameObject.FindObjectsOfType<audioMgr>());
        });
    }

    [Fact]
    public void Initial_volumes_come_from_the_store_and_ApplyVolumes_sets_them_per_kind()
    {
        // The values are stored before the game starts, because the manager takes its volumes from
        // the store when it is created.
        using var t = new SoundTestGame(beforeStart: w =>
        {
            w.Settings.SetFloat("MusicVolume", 0.3f);
            w.Settings.SetFloat("SFXVolume", 0.7f);
        });
        Assert.Equal(0.3f, t.Music.volume);
        foreach (var f in SoundTestGame.EffectSources) Assert.Equal(0.7f, t.Source(f).volume);

        // The first argument is the music volume and the second the effect volume. All three pairs
        // of values in play differ, so a swap would show.
        t.Do(() => audioMgr.ApplyVolumes(0.8f, 0.25f));
        Assert.Equal(0.8f, t.Music.volume);
        foreach (var f in SoundTestGame.EffectSources) Assert.Equal(0.25f, t.Source(f).volume);
    }

    [Fact]
    public void First_run_volumes_without_stored_values()
    {
        using var t = new SoundTestGame();
        // With nothing stored, music starts at half volume and effects at full, the same values
        // the first start writes to the preferences.
        Assert.Equal(0.5f, t.Music.volume);
        foreach (var f in SoundTestGame.EffectSources) Assert.Equal(1f, t.Source(f).volume);
    }

    [Fact]
    public void Calls_before_initialisation_do_nothing()
    {
        // The scene is only registered, never started, so the world exists without a manager.
        using var g = new HeadlessGame(new SceneRegistry().Add(() => new SoundScene("Bare", null)), seed: 1);
        // No scene started: nothing has made a sound manager in this world.
        g.Do(() =>
        {
            Assert.False(audioMgr.isGameStarted);
            // These calls pass by not throwing. Each must cope with missing sources and clips,
            // including those that would schedule a delayed start or change the loop flag.
            audioMgr.ErrorPlay();
            audioMgr.CoinPlay();
            audioMgr.GetBleedPlay();
            audioMgr.BleedingPlay();
            audioMgr.ExplosionPlay(1f, 2);
            audioMgr.PlanetExplosionPlay();
            audioMgr.CometAroudPlanetPlay();
            audioMgr.StopSoundsAndLoop();
            audioMgr.ExpUpStop();
            audioMgr.Level01MusicPlay();
            audioMgr.MusicStopPlayStatic();
            audioMgr.ApplyVolumes(1f, 1f);
            // None of the calls may create a manager as a side effect.
            Assert.Null(audioMgr.musicSource);
        });
    }

    [Fact]
    public void State_belongs_to_each_game_world()
    {
        // Both games are alive at once, so state shared between them would show: the level music
        // started in the first would set the flag or change the clip in the second.
        using var a = new SoundTestGame();
        using var b = new SoundTestGame();
        a.Run("Level01MusicPlay");
        Assert.True(a.Do(() => audioMgr.lastSceneWasALevel));
        Assert.False(b.Do(() => audioMgr.lastSceneWasALevel));
        Assert.NotSame(a.Music, b.Music);
        Assert.Equal(audioMgr.HomeMusicPath, b.Music.clip!.Path);
    }

    [Fact]
    public void Class_level_state_has_no_plain_mutable_static_fields()
    {
        // Constants are left out, and every other static field, private ones included, must be
        // readonly. A static auto-property with a setter fails as well, since its backing field is
        // writable. A writable static would be shared by all worlds in the process and break the
        // separation tested above.
        var fields = typeof(audioMgr).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsLiteral);
        Assert.All(fields, f => Assert.True(f.IsInitOnly, $"{f.Name} is a writable static"));
    }
}
