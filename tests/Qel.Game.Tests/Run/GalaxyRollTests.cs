/*
 * Compares what the managers really spawn with a table of what each draw may give. Allowed holds
 * the expected outcomes per galaxy, kind of roll, draw and score; the main test calls the matching
 * spawn method many times, reads the draw back from the manager and describes the newly active
 * pool objects in the same text form as the table. The last two tests cover the quest artifact,
 * which galaxies 1 and 2 place during the same spawn calls, and the stored quest step and found
 * flag that govern it.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Game.Tests.Run;

/// <summary>Every galaxy's pick-up rolls (top of the field, broken asteroids) against the galaxy's thresholds, and the quest artifact.</summary>
public class GalaxyRollTests
{
    /// <summary>
    /// One value for each spawn method under test: the top of the field, then three methods that
    /// place pick-ups at a given point.
    /// </summary>
    private enum Roll { Top, Medium, Large, Small }

    /// <summary>What a draw n may give: sets of "kind@dx" (H health, Y yellow, O orange, C crate; dx only for broken asteroids).</summary>
    private static IEnumerable<string> Allowed(int galaxy, Roll roll, int n, int score)
    {
        static string[] One(string s) => new[] { s };
        // Nothing spawned is an outcome of its own, written as an empty text, which is also what
        // joining an empty list of spawns gives.
        var none = new[] { "" };
        switch (roll)
        {
            case Roll.Top:
                // The arms are tried from left to right, so in galaxy 1 "n <= 16" means 4 to 16.
                // Draw 17 there gives an orange at score 401 and nothing at 400. Where two
                // outcomes are listed, as for draw 19, either one is accepted.
                return galaxy switch
                {
                    1 => n <= 3 ? One("H") : n <= 16 ? One("Y") : n <= 18 ? (score > 400 ? One("O") : none) : n == 19 ? new[] { "C", "" } : none,
                    2 => n <= 2 ? One("H") : n <= 19 ? One("Y") : n <= 23 ? (score > 160 ? One("O") : none) : n == 24 ? new[] { "C", "" } : none,
                    3 => n <= 4 ? One("H") : n <= 10 ? One("Y") : n <= 18 ? One("O") : n <= 20 ? One("C") : none,
                    4 => n <= 4 ? One("H") : n <= 6 ? One("Y") : n <= 17 ? (score > 60 ? One("O") : none) : n <= 19 ? One("C") : none,
                    5 => n <= 3 ? One("H") : n == 11 ? One("Y") : n is >= 41 and <= 50 ? One("O") : n == 35 ? One("C") : none,
                    6 => n <= 3 ? One("H") : n is >= 11 and <= 15 ? One("Y") : n is >= 41 and <= 54 ? One("O") : n == 35 ? One("C") : none,
                    _ => n <= 4 ? One("H") : n <= 24 ? One("Y") : n <= 27 ? (score > 30 ? One("O") : none) : n <= 29 ? One("C") : none,
                };
            case Roll.Medium:
            case Roll.Large:
                // Both rolls share one table. The large one adds a crate in every galaxy but 4,
                // and in galaxy 5 its orange range ends at 26 instead of 29.
                var large = roll == Roll.Large;
                return galaxy switch
                {
                    1 => n <= 4 ? One("H@0") : n <= 20 ? One("Y@0") : large && n == 21 ? One("C@0") : none,
                    2 => n <= 3 ? One("H@0") : n <= 21 ? One("Y@0") : large && n == 22 ? One("C@0") : none,
                    3 => n <= 14 ? One("H@0") : n <= 24 ? One("Y@0") : large && n <= 32 ? One("C@0") : none,
                    4 => n <= 11 ? One("H@0") : n <= 12 ? One("Y@0") : n <= 27 ? One("O@0") : none,
                    5 => n <= 3 ? One("H@0") : n >= 11 && n <= (large ? 26 : 29) ? One("O@0") : large && n == 35 ? One("C@0") : none,
                    6 => n <= 3 ? One("H@0") : n is >= 11 and <= 24 ? One("Y@0") : large && n == 35 ? One("C@0") : none,
                    _ => n <= 6 ? One("H@0") : n <= 26 ? One("Y@0") : large && n <= 31 ? One("C@0") : none,
                };
            default:
                // Galaxy 5 has two overlapping ranges, so one draw can give two pick-ups: 8 gives
                // "Y@-10", 12 gives "O@10 Y@-10" and 30 gives nothing. The parts are sorted
                // because the spawned ones are sorted too. Galaxies 2, 3 and 6 use the last arm.
                return galaxy switch
                {
                    1 => n is >= 4 and <= 20 ? One("Y@0") : none,
                    0 => n is >= 4 and <= 26 ? One("Y@0") : none,
                    4 => n <= 27 ? One("O@-10") : n <= 29 ? One("Y@10") : none,
                    5 => One(string.Join(" ", new[] { n is >= 11 and <= 25 ? "O@10" : null, n is >= 7 and <= 12 ? "Y@-10" : null }
                        .Where(s => s != null).OrderBy(s => s))),
                    _ => n <= 14 ? One("Y@0") : none,
                };
        }
    }

    /// <summary>
    /// Links a part of the pool object's name to the letter used in the table. A spawned object
    /// that matches no entry makes First throw, which fails the test.
    /// </summary>
    private static readonly (string Pool, string Kind)[] PickUps = { ("Vita", "H"), ("Yellow", "Y"), ("Orange", "O"), ("Cassa", "C") };

    /// <summary>
    /// Galaxies with a score condition on the top roll run on both sides of it, for example 160 and
    /// 161 in galaxy 2; 3, 5 and 6 have no such condition and run once.
    /// </summary>
    [Theory]
    [InlineData(1, 400)]
    [InlineData(1, 401)]
    [InlineData(2, 160)]
    [InlineData(2, 161)]
    [InlineData(3, 0)]
    [InlineData(4, 60)]
    [InlineData(4, 61)]
    [InlineData(5, 0)]
    [InlineData(6, 0)]
    [InlineData(0, 30)]
    [InlineData(0, 31)]
    public void Each_galaxy_rolls_its_pick_ups_by_its_own_thresholds(int galaxy, int score)
    {
        using var run = new RunGame(seed: 100 + galaxy + score, galaxy: galaxy);
        run.Quiet();
        run.FreezePickUps();
        var m = run.Manager;
        run.Do(() => m.Score!.Score = score);
        const float X = 30f, Y = 100f;
        foreach (var roll in Enum.GetValues<Roll>())
        {
            var seen = new HashSet<string>();
            // Draws 260 times per kind of roll. Each result is judged by its own draw, so the test
            // does not depend on which numbers come up, apart from the check for more than one
            // outcome.
            for (var i = 0; i < 260; i++)
            {
                run.ReturnAll();
                var (n, got) = run.Do(() =>
                {
                    var bonus = GameObject.Find(GameManagerInfinite.BonusPoolName)!.Transform.Children.Select(c => c.GameObject).ToArray();
                    // Objects already active are remembered before the call, so only those that
                    // this roll switched on are counted.
                    var before = bonus.Where(b => b.ActiveSelf).ToHashSet();
                    switch (roll)
                    {
                        case Roll.Top: m.SpawnPowerUpAtTheTop(); break;
                        case Roll.Medium: m.SpawnHealthCoinThere(X, Y); break;
                        case Roll.Large: m.SpawnAllPowerUpsThere(X, Y); break;
                        default: m.SpawnCoinThere(X, Y); break;
                    }
                    var spawned = bonus.Where(b => b.ActiveSelf && !before.Contains(b)).Select(b =>
                    {
                        var kind = PickUps.First(p => b.Name.Contains(p.Pool)).Kind;
                        if (roll == Roll.Top) return kind;
                        var p = b.Transform.LocalPosition;
                        // Pick-ups from a broken asteroid appear 22 above the given point, here at
                        // 122 for a break at 100.
                        Assert.Equal(Y + 22, p.Y, 3);
                        // Keeps the sideways offset from the given point as a whole number, so an
                        // orange at 20 for a break at 30 becomes "O@-10", as in the table.
                        return kind + "@" + (p.X - X).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
                    });
                    // The draw is read in the same call as the spawn, so it belongs to this roll.
                    return (m.NumeroRandom, string.Join(" ", spawned.OrderBy(s => s)));
                });
                var allowed = Allowed(galaxy, roll, n, score).ToArray();
                Assert.True(allowed.Contains(got), $"galaxy {galaxy}, {roll} roll, draw {n}, score {score}: got \"{got}\", allowed \"{string.Join("\" or \"", allowed)}\"");
                seen.Add(got);
            }
            // Each roll gives more than one outcome over its draws.
            Assert.True(seen.Count >= 2, $"{roll}: always \"{string.Join(", ", seen)}\"");
        }
    }

    /// <summary>
    /// Takes the artifact through its life in one run, and the order matters: below the score,
    /// placed, still out, then found. Every stage starts from the state the previous one left.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_quest_artifact_appears_from_score_200_once_at_a_time_and_never_once_found(int galaxy)
    {
        using var run = new RunGame(seed: 31, galaxy: galaxy, settings: s =>
        {
            s.Int("VazaQuestline_Infinite", 6);
            s.Int("Artifact_INFINITE", 0);
        });
        run.Quiet();
        run.FreezePickUps();
        var m = run.Manager;
        var artifact = run.Do(() => GameObject.Find("Artifact_pool")!.Transform.GetChild(0).GameObject);
        // Reads the flag through the manager's own type, galaxy 1's or galaxy 2's; a manager of
        // another kind would fail the cast.
        bool Quest() => run.Do(() => m is GameManagerInfinite1 g1 ? g1.artifactQuest : ((GameManagerInfinite2)m).artifactQuest);
        Assert.True(Quest());
        // Below 200 never, however often the rolls come.
        run.Do(() => { m.Score!.Score = 199; for (var i = 0; i < 2000; i++) m.SpawnPowerUpAtTheTop(); });
        Assert.False(run.Do(() => artifact.ActiveSelf));
        // From 200 it comes now and then, at the top of the field.
        run.Do(() => m.Score!.Score = 200);
        Assert.True(run.Do(() =>
        {
            // Stops at the first roll that brings the artifact out, so the position read next is
            // the one it was placed at.
            for (var i = 0; i < 4000 && !artifact.ActiveSelf; i++) m.SpawnAllPowerUpsThere(0, 0);
            return artifact.ActiveSelf;
        }));
        var at = run.Do(() => artifact.Transform.LocalPosition);
        Assert.Equal(GameManagerInfinite.PickUpTopY, at.Y);
        Assert.InRange(at.X, -140f, 140f);
        // While it is out it is not placed again.
        run.Do(() => { for (var i = 0; i < 2000; i++) m.SpawnHealthCoinThere(0, 0); });
        Assert.Equal(at, run.Do(() => artifact.Transform.LocalPosition));
        // Found: the quest closes at the next roll and the artifact stays away.
        run.Do(() =>
        {
            // Hides the artifact and stores it as found before one more roll, because it is the
            // roll that notices the stored value and closes the quest.
            artifact.SetActive(false);
            Prefs.SetInt("Artifact_INFINITE", 1);
            m.SpawnPowerUpAtTheTop();
        });
        Assert.False(Quest());
        run.Do(() => { for (var i = 0; i < 3000; i++) m.SpawnPowerUpAtTheTop(); });
        Assert.False(run.Do(() => artifact.ActiveSelf));
    }

    /// <summary>
    /// One row fulfils both conditions. The others break one each: the step before 6, the step
    /// after it, and step 6 with the artifact already found.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 0, true)]
    [InlineData(1, 5, 0, false)]
    [InlineData(2, 6, 1, false)]
    [InlineData(2, 7, 0, false)]
    public void The_artifact_quest_is_on_only_at_quest_step_6_before_the_artifact_is_found(int galaxy, int questStep, int found, bool on)
    {
        using var run = new RunGame(seed: 2, galaxy: galaxy, settings: s =>
        {
            s.Int("VazaQuestline_Infinite", questStep);
            s.Int("Artifact_INFINITE", found);
        });
        var m = run.Manager;
        // Read right after the start without any roll, so the flag must already follow from the
        // stored values.
        Assert.Equal(on, run.Do(() => m is GameManagerInfinite1 g1 ? g1.artifactQuest : ((GameManagerInfinite2)m).artifactQuest));
    }
}
