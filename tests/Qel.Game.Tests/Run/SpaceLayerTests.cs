/*
 * Exercises the background layers in two settings: a whole run, whose BG_INFINITE sky comes from
 * the manager, and a bare BackgroundRoom that holds hand-built home layers and object scrollers.
 * The run tests go through StillRun and then Sky; the star tests add QuietSky, so that a field
 * seen lit was lit by the test. Game time is moved by Advance or Step, and the results are read
 * back as texture offsets, rotations, colours and active flags. Expected values are mostly worked
 * out from elapsed time or frame count, so reads before and after a step must stay in their order.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Backgrounds;
using Color = Qel.Engine.Color;

namespace Qel.Game.Tests.Run;

/// <summary>The scrolling, breathing, turning space layers of a run and of the home, and the object scrollers.</summary>
public class SpaceLayerTests
{
    /// <summary>A run where nothing spawns and the score holds still, but the run is not lost (so the sky keeps its cycle).</summary>
    private static RunGame StillRun(string scene = Level1Infinite.SceneName, int seed = 11)
    {
        // Quiet runs first and the lose flag is cleared after it, so the run counts as live
        // whatever Quiet left in that flag.
        var run = new RunGame(seed, scene: scene);
        run.Quiet();
        run.Do(() =>
        {
            run.Manager.lose = false;
            // Both the coroutines and the pending invokes of the score are stopped, so a score
            // assigned by a test stays put while time advances.
            run.Manager.Score!.StopAllCoroutines();
            run.Manager.Score.CancelInvoke();
        });
        return run;
    }

    private static BG_INFINITE Sky(RunGame run) => run.Do(() => run.Manager.bg!);

    /// <summary>Past the set-up, with the sky's own cycle stopped so only the test lights it.</summary>
    private static void QuietSky(RunGame run, BG_INFINITE bg)
    {
        // The set-up has to be over before the coroutines are stopped by name; one started later
        // would go on lighting fields during the test.
        run.Advance(2.5f);
        run.Do(() =>
        {
            bg.StopCoroutine("BGSpeed1");
            bg.StopCoroutine("EnableStars1");
            bg.StopCoroutine("EnableShootingStars");
            // Stopping a coroutine also drops the step that would have hidden its field, so
            // whatever is already lit is switched off by hand.
            foreach (var o in bg.Stars.Concat(bg.ShootingStars)) o.SetActive(false);
        });
    }

    [Fact]
    public void The_run_background_slides_its_overlay_down_and_its_main_layer_the_other_way_at_half_speed()
    {
        using var run = StillRun();
        var bg = Sky(run);
        run.Advance(0.5f);
        // Time and offset are read with no step between them, so they form one starting point for
        // the straight-line check below.
        var (t0, o0) = (run.SceneTime, run.Do(() => bg.spaceMat!.mainTextureOffset.X));
        run.Advance(15f);
        run.Do(() =>
        {
            var elapsed = Time.TimeSinceLevelLoad - t0;
            var overlay = bg.spaceMat!.mainTextureOffset;
            var main = bg.spaceMatMain!.mainTextureOffset;
            // Expects one constant speed over the whole 15 s: the offset falls by speed times
            // elapsed time. A speed change inside this window would break the equality.
            Assert.Equal(o0 - BG_INFINITE.DefaultScrollSpeed * elapsed, overlay.X, 4);
            Assert.Equal(bg.scrollSpeedVector.Y, overlay.Y);
            // The main layer is derived from the overlay, with opposite sign and half the size: an
            // overlay at -0.2 puts the main layer at 0.1.
            Assert.Equal(-overlay.X * 0.5f, main.X, 5);
            Assert.Equal(-bg.scrollSpeedVectorMain.Y, main.Y);
        });
        // What is drawn carries the offset: the layers' own materials reach the frame.
        var commands = run.Game.Renderer.Last!.Commands;
        // Compares by reference, so a copy of the material with equal values would not pass; the
        // offsets checked above are then the ones drawn.
        Assert.Contains(commands, c => ReferenceEquals(c.Material, bg.spaceMat));
        Assert.Contains(commands, c => ReferenceEquals(c.Material, bg.spaceMatMain));
    }

    [Fact]
    public void The_scroll_speed_climbs_to_at_most_0_3_and_a_safe_zone_resets_it_without_a_jump()
    {
        using var run = StillRun();
        var bg = Sky(run);
        var highest = 0f;
        // Samples the speed once a second for 900 s, long enough for the climb to reach its
        // ceiling.
        for (var i = 0; i < 900; i++)
        {
            run.Advance(1f);
            highest = Math.Max(highest, run.Do(() => bg.scrollSpeed));
        }
        // Equality checks two things at once: the ceiling is reached, and no sample lies above it.
        Assert.Equal(BG_INFINITE.MaxScrollSpeed, highest, 5);
        // The offset is read and the speed reset inside one call, so no frame can move the layer
        // between the two.
        var before = run.Do(() => { var o = bg.spaceMat!.mainTextureOffset.X; bg.ResetBGSpeed(); return o; });
        run.Game.Step();
        run.Do(() =>
        {
            Assert.Equal(BG_INFINITE.DefaultScrollSpeed, bg.scrollSpeed);
            // One frame after the reset the layer may have moved by one frame at the default
            // speed. An offset computed as speed times total time would leap here, because the new
            // speed would apply to the past as well.
            Assert.Equal(before - BG_INFINITE.DefaultScrollSpeed * run.Game.FrameSeconds, bg.spaceMat!.mainTextureOffset.X, 4);
        });
    }

    [Fact]
    public void Below_score_56_the_overlay_swings_between_255_and_285_degrees_at_1_to_2_degrees_a_second()
    {
        using var run = StillRun();
        var bg = Sky(run);
        run.Advance(2.5f);
        var angles = new List<float>();
        // 600 samples half a second apart cover 300 s. At 1 to 2 degrees a second a full 30 degree
        // swing takes 15 to 30 s, so there is time for several.
        for (var i = 0; i < 600; i++)
        {
            run.Advance(0.5f);
            run.Do(() =>
            {
                angles.Add(bg.transform.Rotation);
                Assert.InRange(bg.rotationDegrees, 1f, 2f);
                Assert.Equal((255f, 285f), (bg.currMinRot, bg.currMaxRot));
                // The main layer turns with it, half a turn apart.
                if (bg.changeRotation) Assert.Equal((bg.transform.Rotation + 180f) % 360f, bg.mainBGMat!.Rotation, 2);
            });
        }
        // The tenth of a degree beyond each bound leaves room for a frame that ends slightly past
        // the turning point.
        Assert.InRange(angles.Min(), 254.9f, 285f);
        Assert.InRange(angles.Max(), 255f, 285.1f);
        // The range checks would also pass for a layer that stands still, so a real spread of
        // angles is required too.
        Assert.True(angles.Max() - angles.Min() > 10f, "the overlay hardly turned");
    }

    // Score; odds out of 11 of the first, second, third colour and the material's own; widening of the bounds.
    [Theory]
    [InlineData(40, 0, 0, 0, 0, 0, 1, 2)]
    [InlineData(100, 0, 0, 0, 0, 5, 2, 3)]
    [InlineData(200, 6, 0, 0, 5, 10, 2, 4)]
    [InlineData(600, 4, 5, 0, 2, 15, 2, 6)]
    [InlineData(800, 0, 4, 5, 2, 15, 2, 6)]
    public void Each_turning_phase_draws_its_speed_bounds_and_overlay_colour_by_the_score(int score, int first, int second, int third, int own,
        int widen, int minDegrees, int maxDegrees)
    {
        using var run = StillRun();
        var bg = Sky(run);
        run.Advance(2.5f);
        // A multiple of 11, so each unit of the odds stands for 1000 expected draws.
        const int draws = 11000;
        var counts = new int[5];
        run.Do(() =>
        {
            run.Manager.Score!.Score = score;
            // A grey meant to differ from the sky's own colours. A draw that leaves the colour
            // alone keeps it and is counted in the last slot.
            var marker = new Color(0.3f, 0.3f, 0.3f, 1f);
            for (var i = 0; i < draws; i++)
            {
                // Colour and bounds are put back before each draw, so a phase that changes neither
                // can be told from one that repeats the previous result.
                bg.currColorBg = marker;
                (bg.currMinRot, bg.currMaxRot) = (1f, 2f);
                bg.RandomRotationBGTransp();
                var c = bg.currColorBg;
                // Slots 0 to 2 are the three background colours, 3 the material's starting colour
                // and 4 anything else, which includes the untouched marker.
                counts[c == bg.firstBGColor ? 0 : c == bg.secondBGColor ? 1 : c == bg.thirdBGColor ? 2 : c == bg.startingSpaceMatColor ? 3 : 4]++;
                Assert.InRange(bg.rotationDegrees, minDegrees, maxDegrees);
                if (widen == 0) Assert.Equal((1f, 2f), (bg.currMinRot, bg.currMaxRot));
                else
                {
                    // The widening is itself drawn from a span of 4: with widen at 5, the lower
                    // bound sits 5 to 9 degrees under minRot and the upper one 5 to 9 above
                    // maxRot.
                    Assert.InRange(bg.minRot - bg.currMinRot, widen, widen + 4);
                    Assert.InRange(bg.currMaxRot - bg.maxRot, widen, widen + 4);
                }
            }
        });
        // The last entry is what remains of the 11: at score 40 all 11 parts leave the marker, at
        // score 200 the parts 6 and 5 leave nothing.
        var expected = new[] { first, second, third, own, 11 - first - second - third - own };
        // Allows 10 percent either way: odds of 6 expect 6000 draws and accept 5400 to 6601. Odds
        // of 0 accept at most one.
        for (var k = 0; k < 5; k++) Assert.InRange(counts[k], draws / 11 * expected[k] * 0.9, draws / 11 * expected[k] * 1.1 + 1);
    }

    [Theory]
    [InlineData(100, new[] { 0 })]
    [InlineData(200, new[] { 0, 1 })]
    [InlineData(400, new[] { 2 })]
    [InlineData(600, new int[0])]
    [InlineData(900, new[] { 3 })]
    public void A_star_field_event_shows_the_field_of_the_score_for_15_s(int score, int[] allowed)
    {
        using var run = StillRun();
        var bg = Sky(run);
        QuietSky(run, bg);
        var seen = new HashSet<int>();
        for (var round = 0; round < 12; round++)
        {
            // The score is set before the coroutine starts, because the field is picked at the
            // start: the next line already sees it lit, with no frame in between.
            run.Do(() => { run.Manager.Score!.Score = score; bg.StartCoroutine("EnableStars1"); });
            var shown = run.Do(() => Enumerable.Range(0, 4).Where(i => bg.Stars[i].ActiveSelf).ToArray());
            Assert.True(shown.Length <= 1);
            Assert.Subset(allowed.ToHashSet(), shown.ToHashSet());
            // Exactly one field must light when the score allows any, and none otherwise; the
            // subset check alone would accept an empty sky.
            Assert.Equal(allowed.Length > 0, shown.Length == 1);
            seen.UnionWith(shown);
            // 14.9 s and then 0.2 s more bracket the 15 s mark: still lit just before it, dark
            // just after.
            run.Advance(14.9f);
            Assert.Equal(shown.Length, run.Do(() => bg.Stars.Count(s => s.ActiveSelf)));
            run.Advance(0.2f);
            Assert.Equal(0, run.Do(() => bg.Stars.Count(s => s.ActiveSelf)));
        }
        // Over the 12 rounds each allowed field must turn up, so at score 200 both 0 and 1 have to
        // be drawn.
        Assert.Equal(allowed.ToHashSet(), seen);
    }

    [Theory]
    [InlineData("Level1_Infinite", 100, new[] { 0 })]
    [InlineData("Level2_Infinite", 300, new[] { 0, 1 })]
    [InlineData("Level3_Infinite", 600, new[] { 0, 1, 2 })]
    [InlineData("Level4_Infinite", 100, new int[0])]
    [InlineData("Level6_Infinite", 600, new int[0])]
    public void Shooting_stars_cross_the_sky_of_galaxies_1_to_3_for_13_s(string scene, int score, int[] allowed)
    {
        // The scene decides along with the score: 600 lights a star in Level3_Infinite and nothing
        // in Level6_Infinite.
        using var run = StillRun(scene);
        var bg = Sky(run);
        QuietSky(run, bg);
        var seen = new HashSet<int>();
        for (var round = 0; round < 15; round++)
        {
            run.Do(() => { run.Manager.Score!.Score = score; bg.StartCoroutine("EnableShootingStars"); });
            var shown = run.Do(() => Enumerable.Range(0, bg.ShootingStars.Length).Where(i => bg.ShootingStars[i].ActiveSelf).ToArray());
            Assert.Equal(allowed.Length > 0 ? 1 : 0, shown.Length);
            seen.UnionWith(shown);
            // Just past the 13 s of a crossing, so the next round starts with an empty sky and its
            // count is its own.
            run.Advance(13.05f);
            Assert.Equal(0, run.Do(() => bg.ShootingStars.Count(s => s.ActiveSelf)));
        }
        Assert.Equal(allowed.ToHashSet(), seen);
    }

    // ---- home layers ----

    [Fact]
    public void A_home_layer_breathes_between_its_bounds_and_tints_only_while_it_pulses()
    {
        bgQuadSolo layer = null!;
        SpriteRenderer renderer = null!;
        using var room = BackgroundRoom.Open(() =>
        {
            renderer = UiBuilder.Node("Layer", null, Vector2.Zero, new Vector2(1100, 1100)).AddComponent<SpriteRenderer>();
            // Four different channel values, alpha included, so a channel that is swapped or left
            // unscaled shows up in the tint check.
            renderer.sharedMaterial = new Qel.Engine.Resources.Material("Home Layer") { color = new Color(0.5f, 0.25f, 1f, 0.4f) };
            layer = renderer.gameObject.AddComponent<bgQuadSolo>(q => { q.intensityMul = 0.5f; q.minIntensity = 0.6f; q.maxIntensity = 1.2f; q.currIntensity = 0.6f; });
        });
        // 2000 frames of 0.05 s make the 100 s that the pulse count relies on.
        room.Game.FrameSeconds = 0.05f;
        var pulses = 0;
        var wasPulsing = false;
        for (var i = 0; i < 2000; i++)
        {
            room.Game.Step();
            room.Do(() =>
            {
                // One frame changes the intensity by 0.5 * 0.05 = 0.025, so a slack of 0.03 covers
                // a single step past either bound.
                Assert.InRange(layer.currIntensity, 0.6f - 0.03f, 1.2f + 0.03f);
                // The frame in which a pulse ends still applies its tint although the flag is
                // already down; wasPulsing brings that frame into the check.
                if (layer.fadeOutTranspMat || wasPulsing)
                {
                    var k = layer.currIntensity;
                    Assert.Equal(new Color(0.5f * k, 0.25f * k, 1f * k, 0.4f * k), layer.spaceMat!.color);
                }
                // Counts rising edges. A rest and a pulse together take 3.5 to 6.4 s, which gives
                // roughly 15 to 28 pulses in 100 s.
                if (layer.fadeOutTranspMat && !wasPulsing) pulses++;
                wasPulsing = layer.fadeOutTranspMat;
            });
        }
        // 100 s of 1.1-4 s rests and 2.4 s pulses.
        Assert.InRange(pulses, 15, 30);
        // The tinted material must be the very one the renderer draws with, or the colours checked
        // above would not show.
        Assert.Same(layer.spaceMat, renderer.sharedMaterial);
    }

    [Fact]
    public void Home_layers_scroll_down_at_a_speed_drawn_per_phase_and_the_plain_scroller_goes_up()
    {
        bgQuad two = null!;
        bgQuadNormal plain = null!;
        SpriteRenderer main = null!;
        using var room = BackgroundRoom.Open(() =>
        {
            main = UiBuilder.Node("Main", null, Vector2.Zero, new Vector2(1100, 1100)).AddComponent<SpriteRenderer>();
            var overlay = UiBuilder.Node("Overlay", null, Vector2.Zero, new Vector2(1100, 1100));
            overlay.AddComponent<SpriteRenderer>();
            two = overlay.AddComponent<bgQuad>(q => { q.mainBGMat = main.transform; q.intensityMul = 0.2f; q.minIntensity = 0.5f; q.maxIntensity = 1f; });
            var flat = UiBuilder.Node("Plain", null, Vector2.Zero, new Vector2(540, 960));
            flat.AddComponent<SpriteRenderer>();
            plain = flat.AddComponent<bgQuadNormal>();
        });
        // 1200 frames of 0.1 s make the 120 s over which the drawn speeds are collected.
        room.Game.FrameSeconds = 0.1f;
        var speeds = new HashSet<float>();
        for (var i = 0; i < 1200; i++)
        {
            // Offset and speed are read before the step, because the step moves the layer by the
            // speed in force beforehand. A speed drawn during the step shows in the movement from
            // the next one.
            var (offset, speed, mainOffset) = room.Do(() => (two.spaceMat!.mainTextureOffset.X, two.scrollSpeed, two.spaceMatMain!.mainTextureOffset.X));
            room.Game.Step();
            room.Do(() =>
            {
                Assert.InRange(two.scrollSpeed, 0.014f, 0.07f);
                Assert.Equal(offset - speed * 0.1f, two.spaceMat!.mainTextureOffset.X, 4);
                Assert.Equal(-two.spaceMat.mainTextureOffset.X * 0.5f, two.spaceMatMain!.mainTextureOffset.X, 4);
                speeds.Add(two.scrollSpeed);
            });
        }
        // 120 s hold several phases of 12 to 22 s, each with its own speed.
        Assert.True(speeds.Count >= 4, $"only {speeds.Count} speeds");
        // The plain scroller's offset grows with the time since the level loaded, 0.014 a second:
        // after 120 s it stands near 1.68, with the opposite sign to the layers above.
        room.Do(() => Assert.Equal(0.014f * room.Do(() => Time.TimeSinceLevelLoad), plain.spaceMat!.mainTextureOffset.X, 2));
    }

    [Fact]
    public void An_object_scroller_steps_along_its_own_minus_x_each_frame_and_starts_over_below_minus_430()
    {
        BG scroller = null!;
        using var room = BackgroundRoom.Open(() =>
        {
            // The rest marker shares the streak's starting point, so starting over brings the
            // streak back to y 400.
            var rest = UiBuilder.Node("Rest", null, new Vector2(10, 400), new Vector2(10, 10));
            var go = UiBuilder.Node("Streak", null, new Vector2(10, 400), new Vector2(100, 4));
            go.Transform.LocalRotation = 90f;
            scroller = go.AddComponent<BG>(b => { b.scrollSpeed = 20f; b.resetPosTransform = rest.Transform; });
        });
        var y0 = room.Do(() => scroller.transform.LocalPosition.Y);
        // Per frame, whatever the frame time: rotated 90°, its −x points down.
        room.Game.FrameSeconds = 0.5f;
        // Three frames at 20 a frame give 60 units; were the speed multiplied by the 0.5 s frame
        // time, it would be 30.
        room.Game.Step(3);
        room.Do(() =>
        {
            Assert.Equal(y0 - 60f, scroller.transform.LocalPosition.Y, 3);
            Assert.Equal(10f, scroller.transform.LocalPosition.X, 3);
        });
        // 40 more frames add 800 units. Without a restart the streak would be 860 below its start,
        // near -460, and fail the range check.
        room.Game.Step(40);
        room.Do(() => Assert.InRange(scroller.transform.LocalPosition.Y, -430f, 400f));
        var lowest = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            room.Game.Step();
            lowest = Math.Min(lowest, room.Do(() => scroller.transform.LocalPosition.Y));
        }
        // 60 frames cover 1200 units, more than one full pass. The limit allows one step of 20
        // past -430 before the restart takes hold.
        Assert.True(lowest >= -430f - 20f);
    }

    [Theory]
    [InlineData("86", true)]
    [InlineData("87", false)]
    [InlineData("190", false)]
    [InlineData("not a number", true)]
    public void A_level_scroller_waits_for_the_planet_wraps_its_tile_and_slows_at_scores_87_and_190(string scoreText, bool keepsSpeed)
    {
        BG_LV1 scroller = null!;
        GameObject tile = null!;
        using var room = BackgroundRoom.Open(() =>
        {
            // The scroller waits for an object of this name; a bare one is enough for it to start.
            new GameObject("Player");
            var go = UiBuilder.Node("Level BG", null, Vector2.Zero, new Vector2(540, 960));
            tile = UiBuilder.Node("Tile", go.Transform, new Vector2(0, -950), new Vector2(540, 960));
            // The scroller gets its score from a label's text, which is why a text that is no
            // number is one of the cases: it leaves the speed as it was.
            var score = UiBuilder.Label("Score", null, scoreText, Vector2.Zero, new Vector2(100, 40));
            scroller = go.AddComponent<BG_LV1>(b => { b.scrollSpeed = 6f; b.tolm = tile; b.Score = score; });
        });
        room.Game.FrameSeconds = 0.1f;
        room.Game.Step(5);
        // Nothing moves until the planet is found, 2 s in.
        Assert.Equal(0f, room.Do(() => scroller.transform.LocalPosition.Y));
        // 0.5 s have passed already, so 2 s more carry the scroller beyond its 2 s wait.
        room.Advance(2f);
        var y = room.Do(() => scroller.transform.LocalPosition.Y);
        room.Game.Step(2);
        room.Do(() =>
        {
            // 87 and 190 both bring the speed to BaseSpeed, while 86, one below the first
            // threshold, keeps the 6 set above.
            var speed = keepsSpeed ? 6f : BG_LV1.BaseSpeed;
            Assert.Equal(speed, scroller.scrollSpeed);
            Assert.True(scroller.transform.LocalPosition.Y < y);
        });
        // Puts the tile one unit beyond its own height of 960. The check uses the local position,
        // so the movement of the parent does not enter into it.
        room.Do(() => tile.Transform.LocalPosition = new Vector3(0, -961, 0));
        room.Game.Step();
        Assert.Equal(new Vector3(0, 0, 300), room.Do(() => tile.Transform.LocalPosition));
    }
}
