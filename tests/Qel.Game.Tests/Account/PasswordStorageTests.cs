/*
 * Checks where the password is kept by reading the files in a temporary data directory as well as
 * asking the running game. One test logs in and searches the settings file and the log for the
 * password. The others plant a value under the password key in the settings store, then look at
 * what remains there and in the credential store after the home starts or the password is read.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>The password lives in the credential store only; an older version's copy in the settings store is moved there.</summary>
public sealed class PasswordStorageTests
{
    private static string SettingsFile(string dir) => File.ReadAllText(Path.Combine(dir, "settings.json"));

    [Fact]
    public void A_login_keeps_the_password_out_of_the_settings_file_and_the_log()
    {
        using var dir = new TempDataDir();
        using var device = Device.Scripted(t => t.Answer(Endpoints.Login, "Login").Answer(Endpoints.PullSave, SaveReplies.Pull()).AnswerPushes(), dataDirectory: dir.Path);
        device.Submit(Parts.LogIn, "orbiter", "Sup3rSecret!");
        device.WaitForReload();
        // Writes the settings out, so the search below reads current content and not an older
        // file.
        device.Game.Do(() => Prefs.Save());

        Assert.Equal("Sup3rSecret!", device.Password);
        Assert.DoesNotContain("Sup3rSecret!", SettingsFile(dir.Path));
        // Finding the password here shows that it was stored and that a plain text search can see
        // it, which gives the two absence checks their meaning.
        Assert.Contains("Sup3rSecret!", File.ReadAllText(Path.Combine(dir.Path, "credentials.json")));
        Assert.DoesNotContain(device.Game.LogLines, l => l.Contains("Sup3rSecret!"));
    }

    [Theory]
    [InlineData("oldSecret1", "oldSecret1")]
    [InlineData("", null)] // an older version's logout left it empty: the account is signed out
    public void A_password_left_in_the_settings_store_is_moved_once_before_the_home_reads_it(string left, string? expected)
    {
        using var dir = new TempDataDir();
        // The first game is disposed before the second opens the same directory, so the second
        // starts from what was written to disk.
        using (var older = GameFixture.NewGame(dataDirectory: dir.Path))
        {
            older.Do(() =>
            {
                // A stale credential is planted so the settings copy has to win: "oldSecret1" must
                // replace it, and an empty copy must remove it, giving null.
                Credentials.Set(InfinitePassword.Key, "staleSecret");
                Prefs.SetString(InfinitePassword.Key, left);
                Prefs.Save();
            });
        }
        // Confirms the key really reached the file; otherwise its absence later would prove
        // nothing.
        Assert.Contains(InfinitePassword.Key, SettingsFile(dir.Path));

        using var game = GameFixture.NewGame(dataDirectory: dir.Path).Start(StartingScene.SceneName);
        Assert.Equal(expected, game.Do(() => Credentials.Get(InfinitePassword.Key)));
        Assert.False(game.Do(() => Prefs.HasKey(InfinitePassword.Key)));
        Assert.DoesNotContain(InfinitePassword.Key, SettingsFile(dir.Path));
        Assert.False(game.Do(InfinitePassword.MoveOutOfSettings)); // nothing left to move
    }

    [Fact]
    public void A_value_of_another_type_under_the_key_is_dropped_without_touching_the_password()
    {
        using var game = GameFixture.NewGame();
        game.Do(() =>
        {
            Credentials.Set(InfinitePassword.Key, "goodSecret1");
            Prefs.SetInt(InfinitePassword.Key, 5);
        });
        // Only this read runs between planting the integer and checking the key, so reading the
        // password is itself enough to drop a value of the wrong type.
        Assert.Equal("goodSecret1", game.Do(InfinitePassword.Get));
        Assert.False(game.Do(() => Prefs.HasKey(InfinitePassword.Key)));
    }
}
