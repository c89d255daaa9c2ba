/*
 * Drives a headless game through scene changes and checks what the music source and the effect
 * sources do across each load. Each test builds its own SoundTestGame, which opens the home scene,
 * then loads scenes by name, advances game time in seconds and reads the sound state back. A load
 * steps one frame, so assertions right after it see what the scene's opening step left, before a
 * delayed start of three seconds can fall due.
 */
using Qel.Engine;
using Qel.Game;

namespace Qel.Game.Tests.Sound;

public class SoundSceneFlowTests
{
    /// <summary>
    /// These must stay compile-time constants, because the InlineData attributes below join them
    /// into route strings.
    /// </summary>
    private const string H = SoundTestGame.Home, S = SoundTestGame.Selection, G1 = SoundTestGame.Galaxy1, Q = SoundTestGame.Quest;

    [Fact]
    public void Galaxy_then_home_restarts_the_home_music_three_seconds_after_the_home_opens()
    {
        using var t = new SoundTestGame();
        t.Advance(4f);
        var music = t.Music;

        t.Load(G1);
        Assert.False(music.isPlaying);
        Assert.True(t.Do(() => audioMgr.lastSceneWasALevel));
        t.Advance(3.1f);
        Assert.True(music.isPlaying);
        Assert.Equal(audioMgr.Level01MusicPath, music.clip!.Path);

        t.Load(H);
        Assert.False(music.isPlaying);
        Assert.False(t.Do(() => audioMgr.lastSceneWasALevel));
        Assert.Equal(audioMgr.HomeMusicPath, music.clip!.Path);
        // 2.9 s plus the frame stepped by Load stays short of the delay; the further 0.15 s brings
        // the total to about 3.05 s, just past it.
        t.Advance(2.9f);
        Assert.False(music.isPlaying);
        t.Advance(0.15f);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void Galaxy_then_galaxy_selection_restarts_the_home_music_too()
    {
        using var t = new SoundTestGame();
        t.Load(G1);
        t.Advance(4f);
        t.Load(S);
        Assert.Equal(audioMgr.HomeMusicPath, t.Music.clip!.Path);
        Assert.False(t.Music.isPlaying);
        t.Advance(3.05f);
        Assert.True(t.Music.isPlaying);
    }

    [Theory]
    [InlineData(S + "|" + H)]
    [InlineData(S + "|" + H + "|" + S + "|" + H)]
    [InlineData(Q + "|" + H + "|" + S)]
    public void Moving_between_scenes_after_a_clear_flag_keeps_the_music_playing_on(string scenes)
    {
        var route = scenes.Split('|');
        using var t = new SoundTestGame();
        t.Advance(4f);
        // The quest scene runs QuestMusicPlay when it opens, so it is loaded and dropped from the
        // route before the clip and time are sampled. The remaining scenes must then leave that
        // music alone.
        if (route[0] == Q)
        {
            t.Load(Q);
            t.Advance(4f);
            route = route[1..];
        }
        var music = t.Music;
        var clip = music.clip;
        var time = music.time;

        foreach (var scene in route)
        {
            t.Load(scene);
            Assert.True(music.isPlaying, $"music stopped on opening {scene}");
            t.Advance(1f);
        }
        Assert.Same(clip, music.clip);
        // Each scene adds 1 s plus the frame Load steps, so a two-scene route moves the clip on by
        // 1.9 to 2.2 s. A restart on the way would leave the time short.
        Assert.InRange(music.time, time + route.Length - 0.1f, time + route.Length + 0.2f);
    }

    [Fact]
    public void Every_scene_keeps_the_one_sound_manager_and_its_sources()
    {
        using var t = new SoundTestGame();
        var root = t.Do(() => GameObject.Find(audioMgr.ObjectName));
        var sources = t.Do(() => SoundTestGame.EffectSources.Select(SoundTestGame.SourceNamed).ToArray());

        foreach (var scene in new[] { S, G1, H, Q, SoundTestGame.Galaxy3, H })
        {
            t.Load(scene);
            t.Do(() =>
            {
                Assert.Single(GameObject.FindObjectsOfType<audioMgr>());
                Assert.Same(root, GameObject.Find(audioMgr.ObjectName));
                Assert.Equal(sources, SoundTestGame.EffectSources.Select(SoundTestGame.SourceNamed));
            });
        }
        Assert.All(sources, s => Assert.False(s.IsDestroyed));
        // The sources still work after all those loads.
        t.Run("CoinPlay");
        // Index 2 is bonusesSFX1, the source CoinPlay takes first when it is quiet.
        Assert.True(sources[2].isPlaying);
    }
}
