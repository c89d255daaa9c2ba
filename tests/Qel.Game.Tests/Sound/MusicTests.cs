/*
 * Checks the music side of the sound manager: switching, stopping and restarting songs, and
 * falling back to home music when a song has ended. There is one music source, and a switch
 * silences it at once, sets the new clip and starts it after a delay. Most tests therefore step to
 * just before and just after the expected start. A later switch or stop must also cancel a start
 * that is still pending.
 */
using Qel.Engine;
using Qel.Game;

namespace Qel.Game.Tests.Sound;

public class MusicTests
{
    /// <summary>A game whose home music has been playing for a while.</summary>
    private static SoundTestGame WithHomeMusicPlaying()
    {
        // Home music starts three seconds after creation, so four seconds leave it about one
        // second in. The caller owns the returned game and must dispose it.
        var t = new SoundTestGame();
        t.Advance(4f);
        Assert.True(t.Music.isPlaying);
        return t;
    }

    /// <summary>
    /// What a switch does to lastSceneWasALevel.
    /// </summary>
    public enum Flag { Set, Cleared, Untouched }

    [Theory]
    [InlineData("Level01MusicPlay", audioMgr.Level01MusicPath, 3f, Flag.Set)]
    [InlineData("Level02MusicPlay", audioMgr.Level02MusicPath, 3f, Flag.Set)]
    [InlineData("Level03MusicPlay", audioMgr.Level03MusicPath, 3f, Flag.Set)]
    [InlineData("Level_1_2_Recap_Music_Play", audioMgr.Level_1_2_RecapMusicPath, 5f, Flag.Untouched)]
    [InlineData("Level_3_Recap_Music_Play", audioMgr.Level_3_RecapMusicPath, 5f, Flag.Untouched)]
    [InlineData("QuestMusicPlay", audioMgr.QuestMusicPath, 3f, Flag.Untouched)]
    [InlineData("RandomHomeSong", audioMgr.HomeMusicPath, 3f, Flag.Untouched)]
    [InlineData("RandomHomeSongStatic", audioMgr.HomeMusicPath, 3f, Flag.Untouched)]
    [InlineData("StartHomeMusicAndInvoke", audioMgr.HomeMusicPath, 3f, Flag.Cleared)]
    public void A_music_switch_stops_the_music_then_starts_its_clip_after_its_delay(string operation, string path, float delay, Flag flag)
    {
        // Both earlier values are needed: with only false, a switch that leaves the flag alone
        // would look the same as one that clears it.
        foreach (var flagBefore in new[] { false, true })
        {
            using var t = WithHomeMusicPlaying();
            t.Do(() => audioMgr.lastSceneWasALevel = flagBefore);
            var music = t.Music;

            t.Run(operation);

            Assert.False(music.isPlaying);
            Assert.Equal(path, music.clip!.Path);
            var expectedFlag = flag switch { Flag.Set => true, Flag.Cleared => false, _ => flagBefore };
            Assert.Equal(expectedFlag, t.Do(() => audioMgr.lastSceneWasALevel));
            // For a delay of 3 s the music is silent at 2.9 s and playing at 3.05 s.
            t.Advance(delay - 0.1f);
            Assert.False(music.isPlaying);
            t.Advance(0.15f);
            Assert.True(music.isPlaying);
            Assert.InRange(music.time, 0f, 0.1f);
            Assert.True(music.loop);
        }
    }

    [Theory]
    [InlineData("StopHomeMusicAndInvoke")]
    [InlineData("MusicStopPlay")]
    [InlineData("MusicStopPlayStatic")]
    public void Stopping_the_music_ends_it_and_drops_a_pending_start(string operation)
    {
        using var t = WithHomeMusicPlaying();
        t.Run(operation);
        Assert.False(t.Music.isPlaying);

        // The second half stops the music while nothing sounds yet: the start is due at 3 s, the
        // stop comes at 1 s, and the ten seconds after it would reveal a start that was not
        // cancelled.
        t.Run("Level02MusicPlay");
        t.Advance(1f);
        t.Run(operation);
        t.Advance(10f);
        Assert.False(t.Music.isPlaying);
    }

    [Fact]
    public void A_music_change_within_three_seconds_of_another_drops_the_earlier_start()
    {
        using var t = WithHomeMusicPlaying();
        var music = t.Music;
        t.Run("Level01MusicPlay");
        t.Advance(1f);
        t.Run("QuestMusicPlay");
        // The first start was due at 3 s and the second at 4 s. The clock now reads 3.1 s, and 4.1
        // s after the next advance.
        t.Advance(2.1f); // past when the first would have started
        Assert.False(music.isPlaying);
        t.Advance(1f);
        Assert.True(music.isPlaying);
        Assert.Equal(audioMgr.QuestMusicPath, music.clip!.Path);
        Assert.InRange(music.time, 0f, 0.15f);
    }

    [Fact]
    public void MusicRestartPlay_replays_the_current_clip_from_the_start_after_six_silent_seconds()
    {
        using var t = new SoundTestGame();
        t.Run("Level03MusicPlay");
        t.Advance(5f);
        var music = t.Music;
        // Three seconds of delay and two of playing, so a replay from the start differs clearly
        // from a resume.
        Assert.InRange(music.time, 1.9f, 2.1f);

        t.Run("MusicRestartPlay");
        Assert.False(music.isPlaying);
        t.Advance(5.9f);
        Assert.False(music.isPlaying);
        t.Advance(0.15f);
        Assert.True(music.isPlaying);
        Assert.Equal(audioMgr.Level03MusicPath, music.clip!.Path);
        Assert.InRange(music.time, 0f, 0.1f);
    }

    [Fact]
    public void CheckIfMusicIsEnded_does_nothing_while_the_music_is_within_its_clip()
    {
        using var t = WithHomeMusicPlaying();
        var before = t.Music.time;
        t.Run("CheckIfMusicIsEnded");
        t.Advance(0.5f);
        Assert.True(t.Music.isPlaying);
        Assert.InRange(t.Music.time, before + 0.45f, before + 0.55f);
    }

    [Theory]
    [InlineData(false, audioMgr.HomeMusicPath)]
    [InlineData(true, audioMgr.QuestMusicPath)]
    public void CheckIfMusicIsEnded_wired_to_every_frame_follows_a_finished_song_with_home_music(bool looping, string expected)
    {
        using var t = new SoundTestGame();
        var music = t.Music;
        t.Do(() =>
        {
            // Set before the switch, which must leave the loop flag as it is: only a song that
            // does not loop can end.
            music.loop = looping;
            audioMgr.QuestMusicPlay();
            var manager = SoundTestGame.Manager;
            // The check also runs during the three silent seconds before the quest music starts.
            // It must not take that silence for an ended song, or the looping case would end up
            // with home music.
            new GameObject("Check").AddComponent<EveryFrame>(c => c.Run = manager.CheckIfMusicIsEnded);
        });
        var length = t.Do(() => music.clip!.Length);

        t.Advance(3f + length + 0.5f);
        Assert.Equal(expected, music.clip!.Path);
        // The home music has its own three-second delay after the quest song ends, so only its
        // clip is checked first and its playing now.
        t.Advance(3f);
        Assert.True(music.isPlaying);
        Assert.Equal(expected, music.clip!.Path);
    }
}
