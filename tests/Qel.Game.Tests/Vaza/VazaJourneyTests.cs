using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Vaza;

/// <summary>A new player's way through the first quest: met at home, played in a galaxy, paid back at home.</summary>
public sealed class VazaJourneyTests
{
    /// <summary>Drops the pool's resting asteroids onto the planet one by one; each counts once it has touched.</summary>
    private static void Crash(VazaPlace v, string pool, string counter, int count)
    {
        for (var n = 0; n < count; n++)
        {
            var before = v.Int(counter);
            var rock = v.Do(() => GameObject.Find(pool)!.Transform.Children.First(c => !c.GameObject.ActiveSelf).GameObject);
            v.Do(() =>
            {
                // Placed on the planet directly, below the line where a falling rock goes back to its pool.
                rock.GetComponent<MyPoolOffline>()!.yResetPos = float.MinValue;
                rock.Transform.Position = GameManagerInfinite.Player!.transform.Position;
                rock.SetActive(true);
            });
            Assert.True(v.Home.Game.RunUntil(() => v.Int(counter) > before, 3f), $"asteroid {n} of {pool} never touched the planet");
            // Bigger rocks may survive the contact: back to the pool, as a miss would send them.
            v.Do(() => { if (rock.ActiveSelf) rock.GetComponent<MyPoolOffline>()!.ResetAndDisableObject(); });
            v.Home.Game.RunUntil(() => v.Do(() => !rock.ActiveSelf), 2f);
        }
    }

    [Fact]
    public void A_new_player_takes_the_first_quest_plays_a_galaxy_for_it_and_is_paid()
    {
        // New to Vaza, not to the galaxy: its first-run tutorial holds the planet untouchable.
        using var v = VazaPlace.Open(() => { Prefs.SetFloat("TOTEXP_INFINITE", 0f); Prefs.SetInt("Highscore_LV1_INFINITE", 40); });
        v.Enter();
        v.Advance(0.4f);
        for (var n = 0; n < 5; n++) { v.TapLine(); v.Advance(0.4f); }
        Assert.True(v.Shown(StartingScene.VazaQuestButtonName));
        v.Tap(StartingScene.VazaQuestButtonName);
        v.Advance(0.3f);
        Assert.Equal("Clearing the surroundings", v.TextOf("Quest Title"));
        v.Tap(StartingScene.VazaQuestCloseName);
        v.Advance(0.4f);
        v.Tap(StartingScene.VazaBackButtonName);
        v.Advance(StartingScene.VazaLeaveSeconds + 0.1f);

        // Into galaxy 1, where the planet counts the asteroids it breaks for the quest.
        v.Do(() => SceneManager.LoadScene(Level1Infinite.SceneName));
        v.Home.Game.StepUntilScene(Level1Infinite.SceneName, 3f);
        v.Home.Step(2);
        v.Do(() =>
        {
            GameManagerInfinite.instance!.StopAllCoroutines(); // no waves: the test drops the rocks
            var p = GameManagerInfinite.Player!;
            p.HP = p.HP_MAX = p.old_HP = 1_000_000;
            Assert.True(p.asteroidsQuest);
        });
        Crash(v, GameManagerInfinite.SmallPoolName, VazaQuestMgr.LittleKey, 25);
        Crash(v, "Asteroids2_pool", VazaQuestMgr.MediumKey, 13);
        Crash(v, "Asteroids3_pool", VazaQuestMgr.BigKey, 8);
        Assert.Equal((25, 13, 8), (v.Int(VazaQuestMgr.LittleKey), v.Int(VazaQuestMgr.MediumKey), v.Int(VazaQuestMgr.BigKey)));
        v.Do(() => GameManagerInfinite.instance!.GoHome());
        v.Home.Game.StepUntilScene(StartingScene.SceneName, 4f);
        v.Advance(2.5f);

        v.Enter();
        v.Tap(StartingScene.VazaQuestButtonName);
        v.Advance(0.3f);
        Assert.Equal("- Destroy 25/25 little asteroids\n- Destroy 13/13 medium asteroids\n- Destroy 8/8 big asteroids", v.TextOf("Quest Objectives"));
        Assert.True(v.Interactable(StartingScene.VazaCompleteButtonName));
        var experience = v.Do(() => Prefs.GetFloat("TOTEXP_INFINITE"));
        v.Tap(StartingScene.VazaCompleteButtonName);
        v.Advance(0.4f);
        Assert.Equal(2, v.Int(VazaQuestMgr.StepKey));
        Assert.Equal((0, 0, 0), (v.Int(VazaQuestMgr.LittleKey), v.Int(VazaQuestMgr.MediumKey), v.Int(VazaQuestMgr.BigKey)));
        Assert.Equal(experience + 49f, v.Do(() => Prefs.GetFloat("TOTEXP_INFINITE")));
        Assert.Equal("Well done mate!!!\nNow i can breathe again in this larger space.", v.Line!.Value.Text);
    }
}
