/*
 * Exercises the story pages and the tappable planet picture in a simulated room. StoryPageTests
 * builds a CinematicMgrInfinite with a text label and, in most cases, an OnlineScoreMgr that says
 * how many galaxies are open; it then presses Next and Back and compares currIndex and the label.
 * PlanetEggTests builds an eggScoppioAlTocco with a picture, a label and two explosions, taps it,
 * and looks at which of them are showing. Both depend on elapsed time, so the tests advance the
 * room between actions.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.Tests.Backgrounds;

public sealed class StoryPageTests
{
    /// <summary>
    /// The prepare action is passed on to BackgroundRoom.Open; tests use it to save high scores in
    /// Prefs for the pages to find.
    /// </summary>
    private static (BackgroundRoom, CinematicMgrInfinite, Text) Open(int openGalaxies, Action? prepare = null)
    {
        CinematicMgrInfinite pages = null!;
        Text text = null!;
        var room = BackgroundRoom.Open(() =>
        {
            // This index is also the last page number: 1 gives pages 0 and 1, 6 gives pages 0 to
            // 6.
            var ranked = new GameObject("Ranked").AddComponent<OnlineScoreMgr>(o => o.MaxRankedListIndex = openGalaxies);
            text = UiBuilder.Label("Page", null, "", Vector2.Zero, new Vector2(400, 600));
            pages = new GameObject("Pages").AddComponent<CinematicMgrInfinite>(c => { c.onlineScoreMgr = ranked; c.text = text; });
        }, prepare: prepare);
        return (room, pages, text);
    }

    [Fact]
    public void Pages_wrap_within_the_open_galaxies_once_they_are_read_after_2_s()
    {
        var (room, pages, text) = Open(1);
        using var _ = room;
        room.Do(() =>
        {
            Assert.Equal(pages.cinematicTexts[0], text.text);
            // Pressed before the 2 s reading time is over, so it must leave the page where it is.
            pages.Next();
            Assert.Equal(0, pages.currIndex); // nothing read yet
        });
        // A little more than 2 s, so that the limit is passed with some margin.
        room.Advance(2.05f);
        room.Do(() =>
        {
            pages.Next();
            Assert.Equal((1, pages.cinematicTexts[1]), (pages.currIndex, text.text));
            // Page 1 is the last one here, so Next wraps to 0, and the Back that follows wraps
            // from 0 to 1 again.
            pages.Next();
            Assert.Equal(0, pages.currIndex);
            pages.Back();
            Assert.Equal(1, pages.currIndex);
            pages.Back();
            Assert.Equal((0, pages.cinematicTexts[0]), (pages.currIndex, text.text));
        });
    }

    [Theory]
    [InlineData(1, 102, true)]
    [InlineData(1, 101, false)]
    [InlineData(2, 132, true)]
    [InlineData(3, 170, true)]
    [InlineData(3, 169, false)]
    public void A_galaxy_page_gains_its_paragraph_at_the_safe_score(int galaxy, int highScore, bool extra)
    {
        // Six open galaxies keep the walk to page 3, and the extra step beyond it, clear of the
        // wrap.
        var (room, pages, text) = Open(6, () => Prefs.SetInt($"Highscore_LV{galaxy}_INFINITE", highScore));
        using var _ = room;
        room.Advance(2.05f);
        room.Do(() =>
        {
            // Starting on page 0, one Next per galaxy makes the page index equal the galaxy
            // number. The score limits are inclusive: 102 earns the paragraph of galaxy 1 and 101
            // does not.
            for (var i = 0; i < galaxy; i++) pages.Next();
            var expected = pages.cinematicTexts[galaxy] + (extra ? pages.infoEachLevel[galaxy] : "");
            Assert.Equal(expected, text.text);
            // Away and back: rebuilt, never appended twice.
            pages.Next();
            pages.Back();
            Assert.Equal(expected, text.text);
        });
    }

    // "linked": the scene hands the pages the manager; "late": a manager the pages were not given, made after them;
    // "none": no ranked lists at all (the home), so the pages count the galaxies the player level opens.
    [Theory]
    [InlineData("linked", 9, 0, 6)]  // more galaxies than pages: held at the last page
    [InlineData("linked", 0, 7, 0)]
    [InlineData("late", 4, 0, 4)]
    [InlineData("none", 0, 0, 1)]
    [InlineData("none", 0, 2, 2)]
    [InlineData("none", 0, 7, 3)]
    public void The_pages_reach_as_far_as_the_open_galaxies_and_never_past_the_last_page(string ranked, int openGalaxies, int level, int last)
    {
        CinematicMgrInfinite pages = null!;
        using var room = BackgroundRoom.Open(() =>
        {
            // Stays null for "late" and "none", so the pages begin without a manager in both
            // cases.
            var mgr = ranked == "linked" ? new GameObject("Ranked").AddComponent<OnlineScoreMgr>(o => o.MaxRankedListIndex = openGalaxies) : null;
            var text = UiBuilder.Label("Page", null, "", Vector2.Zero, new Vector2(400, 600));
            pages = new GameObject("Pages").AddComponent<CinematicMgrInfinite>(c => { c.onlineScoreMgr = mgr; c.text = text; });
        }, level: level);
        // Created after the room is open, so the pages can learn of it only by looking for a
        // manager themselves.
        if (ranked == "late") room.Do(() => new GameObject("Ranked").AddComponent<OnlineScoreMgr>(o => o.MaxRankedListIndex = openGalaxies));
        room.Advance(2.05f);
        var reached = room.Do(() =>
        {
            var seen = new List<int>();
            // Nine presses are more than the seven pages of the longest row, so each row shows its
            // wrap. With last = 6 the sequence is 1 to 6, then 0, 1, 2; with last = 0 it is nine
            // zeros.
            for (var i = 0; i < 9; i++) { pages.Next(); seen.Add(pages.currIndex); }
            return seen;
        });
        // With a linked manager its count decides even when it is 0 and the level is 7. Without
        // one, levels 0, 2 and 7 reach pages 1, 2 and 3.
        Assert.Equal(last, reached.Max());
        Assert.Equal(Enumerable.Range(1, 9).Select(i => i % (last + 1)), reached);
        // Sets the index directly to 0, so that a single Back shows the wrap to the last page.
        Assert.Equal(last, room.Do(() => { pages.currIndex = 0; pages.Back(); return pages.currIndex; }));
    }

    [Fact]
    public void Later_galaxy_pages_never_gain_a_paragraph()
    {
        var (room, pages, text) = Open(6, () => { for (var g = 1; g <= 6; g++) Prefs.SetInt($"Highscore_LV{g}_INFINITE", 9999); });
        using var _ = room;
        room.Advance(2.05f);
        room.Do(() =>
        {
            // Pressing Next until the index matches ends only because six galaxies are open; with
            // fewer, page 6 would not come up and the loop would run on.
            for (var i = 4; i <= 6; i++)
            {
                while (pages.currIndex != i) pages.Next();
                Assert.Equal(pages.cinematicTexts[i], text.text);
            }
        });
    }
}

public sealed class PlanetEggTests
{
    /// <summary>
    /// Carries the component and the objects it drives out of the build callback, so that tests can
    /// read them afterwards.
    /// </summary>
    private sealed class Egg
    {
        public eggScoppioAlTocco Component = null!;
        public Image Picture = null!;
        public Text Label = null!;
        public GameObject[] Explosions = null!;
    }

    /// <summary>
    /// The same number is given as the lower and upper limit of touches, which fixes the draw and
    /// lets a test know exactly how many taps are needed.
    /// </summary>
    private static (BackgroundRoom, Egg) Open(string sprite = "Player/eye of groll 256", int taps = 3, int seed = 7)
    {
        var egg = new Egg();
        var room = BackgroundRoom.Open(() =>
        {
            egg.Picture = UiBuilder.Picture("Planet", null, sprite, Vector2.Zero, new Vector2(300, 300));
            egg.Label = UiBuilder.Label("Hit", egg.Picture.transform, "", new Vector2(0, 180), new Vector2(300, 50));
            // The label and the explosions start hidden, so whatever shows later was switched on
            // by the component.
            egg.Label.gameObject.SetActive(false);
            egg.Explosions = new[] { new GameObject("Big", egg.Picture.transform), new GameObject("Small", egg.Picture.transform) };
            foreach (var e in egg.Explosions) e.SetActive(false);
            egg.Component = egg.Picture.gameObject.AddComponent<eggScoppioAlTocco>(c =>
            {
                c.explosions = egg.Explosions;
                c.playerImage = egg.Picture;
                c.dannoSubito = egg.Label;
                (c.minTouchesToExplode, c.maxTouchesToExplode, c.maxTimeAllowed) = (taps, taps, 0.5f);
            });
        }, seed: seed);
        room.Game.FrameSeconds = 0.1f;
        return (room, egg);
    }

    /// <summary>
    /// Each tap is followed by one 0.1 s frame, which keeps neighbouring taps well inside the 0.5 s
    /// allowed between them.
    /// </summary>
    private static void Taps(BackgroundRoom room, Egg egg, int count)
    {
        for (var i = 0; i < count; i++)
        {
            room.Game.Tap(egg.Picture.gameObject);
            room.Game.Step();
        }
    }

    [Fact]
    public void Exactly_the_drawn_number_of_quick_taps_makes_a_hit_and_a_pause_restarts_the_count()
    {
        var (room, egg) = Open(taps: 3);
        using var _ = room;
        Taps(room, egg, 2);
        // Longer than the 0.5 s allowed, so the first two taps are forgotten. Four taps have then
        // been made without a hit, and one more completes three in a row.
        room.Advance(0.8f);
        Taps(room, egg, 2);
        Assert.False(room.Do(() => egg.Component.disablingEgg), "a pause restarted the count");
        Taps(room, egg, 1);
        room.Do(() =>
        {
            Assert.True(egg.Component.disablingEgg);
            Assert.True(egg.Label.gameObject.ActiveSelf);
        });
        // Leaves time for the outcome to play out; afterwards the egg must look as it did at the
        // start and accept taps again.
        room.Advance(3.1f);
        room.Do(() =>
        {
            Assert.False(egg.Component.disablingEgg);
            Assert.False(egg.Label.gameObject.ActiveSelf);
            Assert.True(egg.Picture.enabled);
            Assert.All(egg.Explosions, e => Assert.False(e.ActiveSelf));
        });
    }

    [Theory]
    [InlineData("Player/groll void 256", "Groll")]
    [InlineData("Player/empty void 256", "Void")]
    [InlineData("Player/corrupted earth 256", "Earth")]
    public void Every_outcome_shows_its_label_and_only_a_dodge_spares_the_picture(string sprite, string voice)
    {
        var (room, egg) = Open(sprite, taps: 1);
        using var _ = room;
        // The first picture name contains both "groll" and "void" and must still speak with the
        // Groll remarks, so the order in which names are matched matters.
        var remarks = room.Do(() => voice switch
        {
            "Groll" => egg.Component.ouchMessagesGroll,
            "Void" => egg.Component.ouchMessagesEmptyVoid,
            _ => egg.Component.ouchMessagesEarth,
        });
        var seen = new HashSet<string>();
        // One tap brings one random outcome, so the loop goes on until the three kinds have been
        // seen, with 120 taps as the limit.
        for (var i = 0; i < 120 && seen.Count < 3; i++)
        {
            Taps(room, egg, 1);
            room.Do(() =>
            {
                var label = egg.Label.text;
                // The dodge text is compared first, then a minus sign marks a damage label such as
                // -115. This sorting needs remarks free of '-', or they would count as hits.
                var kind = label == eggScoppioAlTocco.DodgeText ? "dodge" : label.Contains('-') ? "hit" : "remark";
                seen.Add(kind);
                if (kind == "remark") Assert.Contains(label, remarks);
                var exploding = egg.Explosions.Count(e => e.ActiveSelf);
                // A hit and a remark each show one of the two explosions and hide the picture; a
                // dodge shows neither and leaves the picture visible.
                Assert.Equal(kind == "dodge" ? 0 : 1, exploding);
                Assert.Equal(kind == "dodge", egg.Picture.enabled);
            });
            room.Advance(3.1f);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// The rows sit on both sides of the limits: 115 is plain and 116 coloured, 199 keeps the first
    /// colour and 200 takes the second, 251 says WOW and 252 PERFECT.
    /// </summary>
    [Theory]
    [InlineData(1, "-1")]
    [InlineData(115, "-115")]
    [InlineData(116, "<color=#6900FF>-116</color>")]
    [InlineData(199, "<color=#6900FF>-199</color>")]
    [InlineData(200, "<color=#FFE400>-200</color>")]
    [InlineData(240, "<color=#FFE400>-240 WOW</color>")]
    [InlineData(251, "<color=#FFE400>-251 WOW</color>")]
    [InlineData(252, "<color=#FFE400>-252 PERFECT</color>")]
    public void Damage_labels_are_coloured_by_the_damage(int damage, string label) =>
        Assert.Equal(label, eggScoppioAlTocco.Damage(damage));

    [Fact]
    public void ResetAll_restores_the_picture_of_an_interrupted_hit()
    {
        for (var seed = 1; seed < 30; seed++)
        {
            var (room, egg) = Open(taps: 1, seed: seed);
            using var _ = room;
            Taps(room, egg, 1);
            if (room.Do(() => egg.Picture.enabled)) continue; // a dodge: nothing to interrupt
            // Switching the object off in the middle of the outcome stops its routine, so the
            // steps that would bring the picture back do not run.
            room.Do(() => egg.Picture.gameObject.SetActive(false));
            // Longer than an outcome normally takes, which shows that the routine is not merely
            // late.
            room.Advance(4f);
            room.Do(() =>
            {
                Assert.False(egg.Picture.enabled, "the routine ended with its object");
                egg.Picture.gameObject.SetActive(true);
                egg.Component.ResetAll();
                Assert.True(egg.Picture.enabled);
                Assert.False(egg.Component.disablingEgg);
                Assert.False(egg.Label.gameObject.ActiveSelf);
                Assert.All(egg.Explosions, e => Assert.False(e.ActiveSelf));
            });
            return;
        }
        // Reached only if each of the 29 seeds gave a dodge, so a run without an interrupted hit
        // is reported.
        Assert.Fail("every seed dodged");
    }
}
