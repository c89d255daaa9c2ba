/*
 * Checks the rules that pace and release enemies in solo Levels 2 to 5, calling the managers'
 * static methods directly instead of playing a level. The Tuned tests take a score and a current
 * period and compare the period after one tick, to four decimals. The side search and the group
 * release work on an ObjectPool built by hand, whose Items, Cursor and Searching are the state a
 * step reads and changes. Those two need a running headless game, and touch its objects through
 * game.Do.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>The speed bands of Levels 2 to 5, Level 2's side search and Level 4's groups, as tables.</summary>
public sealed class SoloLevelRuleTests
{
    /// <summary>
    /// The score picks the band and the current period picks the step within it. At score 60 a
    /// period of 3 drops by 0.3 to 2.7, while 0.35 drops by only 0.002 to 0.348; at score 5 a
    /// period of 2 is left alone.
    /// </summary>
    [Theory]
    [InlineData(0, 4f, 3.7f)]
    [InlineData(5, 2f, 2f)]
    [InlineData(20, 2f, 1.9f)]
    [InlineData(20, 0.5f, 0.485f)]
    [InlineData(60, 3f, 2.7f)]
    [InlineData(60, 1f, 0.675f)]
    [InlineData(60, 0.35f, 0.348f)]
    [InlineData(100, 0.8f, 0.55f)]
    [InlineData(100, 0.75f, 0.75f)]
    [InlineData(130, 3f, 2.9f)]
    [InlineData(130, 1f, 1f)]
    public void Level_2s_period_follows_its_bands(int score, float speed, float expected) =>
        Assert.Equal(expected, GameManagerLevel2.Tuned(score, speed), 4);

    /// <summary>
    /// Below a floor the result is raised, not merely held: at score 20 a period of 0.1 comes back
    /// as 0.4, and at score 100 a period of 0.6 comes back as 1.4.
    /// </summary>
    [Theory]
    [InlineData(0, 4f, 3.7f)]
    // The first band has no floor of its own: the period keeps the manager's.
    [InlineData(0, 0.4f, 0.3f)]
    [InlineData(0, 0.1f, 0.3f)]
    [InlineData(20, 1.5f, 1.4f)]
    [InlineData(20, 0.45f, 0.4f)]
    [InlineData(20, 0.1f, 0.4f)]
    [InlineData(50, 2f, 1.7f)]
    [InlineData(75, 0.52f, 0.5f)]
    [InlineData(75, 0.3f, 0.5f)]
    [InlineData(75, 2f, 1.65f)]
    [InlineData(100, 1.45f, 1.4f)]
    [InlineData(100, 0.6f, 1.4f)]
    [InlineData(140, 3f, 2.9f)]
    public void Level_3s_period_follows_its_bands_and_keeps_the_floor(int score, float speed, float expected) =>
        Assert.Equal(expected, GameManagerLevel3.Tuned(score, speed), 4);

    /// <summary>Twelve side slots, the given ones in flight, with the cursor on <paramref name="cursor"/>.</summary>
    private static ObjectPool Side(HeadlessGame game, int cursor, params int[] busy) => game.Do(() =>
    {
        var items = Enumerable.Range(0, GameManagerLevel2.Pool1).Select(i => new GameObject("Side " + i)).ToArray();
        // All slots are put home first, so that just the busy ones count as in flight.
        foreach (var o in items) o.SetActive(false);
        foreach (var b in busy) items[b].SetActive(true);
        // Searching starts true because a step is only of interest while a side enemy is being
        // asked for; the tests then see whether the request ended.
        return new ObjectPool { Items = items, Cursor = cursor, Searching = true };
    });

    public static TheoryData<int, int[], int, bool, int, float?> Steps() => new()
    {
        // cursor, busy slots, standing roll → still searching, cursor after, column of the slot taken
        { 0, Array.Empty<int>(), 0, false, 0, GameManagerLevel2.LeftColumn },
        { 3, Array.Empty<int>(), 4, false, 3, GameManagerLevel2.RightColumn },
        // A later roll with no side: the request ends with nothing.
        { 3, Array.Empty<int>(), 9, false, 3, null },
        // A busy slot moves the cursor on; the last wraps to 0.
        { 5, new[] { 5 }, 0, true, 6, null },
        { 11, new[] { 11 }, 0, true, 0, null },
        // A free slot behind one in flight holds.
        { 6, new[] { 5 }, 0, true, 6, null },
        // Slot 0 has no slot before it to wait for.
        { 0, new[] { 11 }, 2, false, 0, GameManagerLevel2.RightColumn },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_side_enemy_enters_one_at_a_time_at_the_column_of_the_standing_roll(int cursor, int[] busy, int roll, bool searching, int after, float? column)
    {
        using var game = GameFixture.NewGame();
        game.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(Qel.Game.Scenes.LogoScene.SceneName));
        game.Step();
        var pool = Side(game, cursor, busy);
        // Slots already in flight are active too, so they are counted beforehand and subtracted to
        // find what this step took.
        var before = game.Do(() => pool.Items.Count(o => o.ActiveSelf));
        game.Do(() => GameManagerLevel2.SideStep(pool, roll, 0.2f));
        Assert.Equal(searching, pool.Searching);
        Assert.Equal(after, pool.Cursor);
        var taken = game.Do(() => pool.Items.Count(o => o.ActiveSelf)) - before;
        Assert.Equal(column == null ? 0 : 1, taken);
        // The slot taken is the one the cursor stood on before the step, since taking a slot
        // leaves the cursor in place.
        if (column != null) Assert.Equal(column.Value, game.Do(() => pool.Items[cursor].Transform.LocalPosition.X));
    }

    /// <summary>
    /// Scores between bands change nothing, as at 10 and 256, where the period comes back as given.
    /// A period under the floor is lifted: 0.35 at score 120 becomes 0.4.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, 5f)]
    [InlineData(5, 5f, 4.8f)]
    [InlineData(10, 5f, 5f)]
    [InlineData(20, 5f, 4.9f)]
    [InlineData(20, 1.7f, 1.7f)]
    [InlineData(70, 4f, 3.9f)]
    [InlineData(70, 1.4f, 1.4f)]
    // 1.55 becomes 1.45 and then 1.4 in the same tick.
    [InlineData(120, 1.55f, 1.4f)]
    [InlineData(120, 0.42f, 0.4f)]
    [InlineData(120, 0.35f, 0.4f)]
    [InlineData(170, 3f, 2.9f)]
    [InlineData(210, 2.5f, 2.4f)]
    [InlineData(256, 2f, 2f)]
    public void Level_4s_period_follows_its_bands(int score, float speed, float expected) =>
        Assert.Equal(expected, GameManagerLevel4.Tuned(score, speed), 4);

    /// <summary>
    /// The step is not always small: at score 60 a period of 2 falls to 0.45 in one tick, whereas
    /// at 48 the same period is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 3f, 2.8f)]
    [InlineData(30, 0.5f, 0.5f)]
    [InlineData(48, 2f, 2f)]
    [InlineData(60, 2f, 0.45f)]
    [InlineData(120, 1f, 0.95f)]
    [InlineData(120, 0.5f, 0.5f)]
    public void Level_5s_period_follows_its_bands(int score, float speed, float expected) =>
        Assert.Equal(expected, GameManagerLevel5.Tuned(score, speed), 4);

    [Fact]
    public void A_group_is_free_while_its_first_member_is_home_and_goes_out_whole_and_straightened()
    {
        using var game = GameFixture.NewGame();
        game.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(Qel.Game.Scenes.LogoScene.SceneName));
        game.Step();
        var pool = game.Do(() =>
        {
            var groups = Enumerable.Range(0, 2).Select(g =>
            {
                var group = new GameObject("Group " + g);
                for (var k = 0; k < 4; k++)
                {
                    var m = new GameObject("Member " + k, group.Transform);
                    // Each member starts turned by 30 degrees, so a rotation of 0 afterwards
                    // proves that the release straightened it.
                    m.Transform.LocalRotation = 30;
                    m.SetActive(false);
                }
                return group;
            }).ToArray();
            // One active first child is enough to mark Group 0 as out, though its other three
            // members are home, so the release has to pass on to Group 1.
            groups[0].Transform.GetChild(0).GameObject.SetActive(true);
            return new ObjectPool { Items = groups };
        });
        var taken = game.Do(() => GameManagerLevel4.TakeGroup(pool, 3));
        Assert.Equal("Group 1", taken?.Name);
        // Three members were asked for, so the fourth child stays inactive.
        Assert.Equal(new[] { true, true, true, false }, game.Do(() => Enumerable.Range(0, 4).Select(k => taken!.Transform.GetChild(k).GameObject.ActiveSelf).ToArray()));
        Assert.All(game.Do(() => Enumerable.Range(0, 3).Select(k => taken!.Transform.GetChild(k).LocalRotation).ToArray()), r => Assert.Equal(0f, r));
        // Both groups out: the release is skipped.
        Assert.Null(game.Do(() => GameManagerLevel4.TakeGroup(pool, 3)));
    }
}
