/*
 * Checks small motion, rotation, colour and pointer helpers on objects built in otherwise empty
 * scenes. RoomGame starts a game in such a scene, and its build callback creates the object and
 * hands it back through a captured variable, which can be used once RoomGame has returned. Tests
 * then step frames and compare the object with a value worked out from the scene clock or the
 * frame count. The first class covers the bobbing components, the second rotation, text colours
 * and the cursor trail.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Helpers;

public sealed class MotionHelperTests
{
    private const string Room = "Motion Room";

    /// <summary>
    /// The caller owns the returned game and has to dispose it.
    /// </summary>
    private static HeadlessGame RoomGame(Action build) => GameFixture.NewGame(extra: new EmptyScene(Room, build)).Start(Room);

    /// <summary>
    /// Read after a step, this is the time the bob used in that frame, so expected offsets can be
    /// computed exactly instead of estimated.
    /// </summary>
    private static float SceneTime(HeadlessGame g) => g.Do(() => Time.TimeSinceLevelLoad);

    /// <summary>The default bob: 2 units along y, sin(t / 2) on the scene's clock.</summary>
    private static float DefaultOffset(float t) => 2f * MathF.Sin(t * 0.5f);

    /// <summary>
    /// The position is written before the component is added, so it is there for the bob to take as
    /// its rest position. Without a setup callback the component keeps its default range and speed.
    /// </summary>
    private static GameObject Bobber(Vector3 at, Action<BounceObject>? setup = null)
    {
        var go = new GameObject("Bobber");
        go.Transform.Position = at;
        go.AddComponent<BounceObject>(b => setup?.Invoke(b));
        return go;
    }

    /// <summary>
    /// 800 frames at 60 a second are 13.3 s, and 4π is about 12.6 s, so both turning points are
    /// passed: the top of 22 near 3.1 s and the bottom of 18 near 9.4 s. x and z must not move.
    /// </summary>
    [Fact]
    public void Bounce_object_swings_two_units_about_its_start_on_the_scene_clock()
    {
        GameObject go = null!;
        using var game = RoomGame(() => go = Bobber(new Vector3(10, 20, 3)));
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < 800; i++) // a little over one period of 4π s
        {
            game.Step();
            var p = game.Do(() => go.Transform.Position);
            Assert.Equal(10f, p.X, 3);
            Assert.Equal(3f, p.Z);
            Assert.Equal(20f + DefaultOffset(SceneTime(game)), p.Y, 3);
            lowest = Math.Min(lowest, p.Y);
            highest = Math.Max(highest, p.Y);
        }
        Assert.Equal(18f, lowest, 2);
        Assert.Equal(22f, highest, 2);
    }

    /// <summary>
    /// With a phase counted from the game start, the offset would be about 2 × sin(1.5) = 2.0.
    /// Counted from the load, at most 0.1 s ago, it is no more than 0.1.
    /// </summary>
    [Fact]
    public void The_bob_phase_counts_from_the_scene_load_not_the_game_start()
    {
        GameObject go = null!;
        using var game = GameFixture.NewGame(extra: new[] { new EmptyScene("Before"), new EmptyScene(Room, () => go = Bobber(Vector3.Zero)) });
        game.Start("Before");
        game.Advance(3f); // sin(1.5) would put it near the top
        game.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(Room));
        game.Step(2);
        var t = SceneTime(game);
        Assert.InRange(t, 0f, 0.1f);
        Assert.Equal(DefaultOffset(t), game.Do(() => go.Transform.Position.Y), 3);
    }

    /// <summary>
    /// Either condition alone must stop the motion: the first case has a zero range with moving on,
    /// the second a normal range with moving off. At 3 s a default bob would be almost 2 units
    /// away.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, false)]
    public void Bounce_object_without_range_or_move_stays_put(float range, bool move)
    {
        GameObject go = null!;
        using var game = RoomGame(() => go = Bobber(new Vector3(5, 5, 0), b => { b.MoveRange = range; b.Move = move; }));
        game.Advance(3f);
        Assert.Equal(new Vector3(5, 5, 0), game.Do(() => go.Transform.Position));
    }

    /// <summary>
    /// The phase belongs to the scene clock and not to the component, so objects enabled seconds
    /// apart still have equal offsets from their own rest positions.
    /// </summary>
    [Fact]
    public void Bobs_switched_on_at_different_times_move_in_step_and_keep_their_rest_position()
    {
        GameObject early = null!, late = null!;
        using var game = RoomGame(() =>
        {
            early = Bobber(new Vector3(0, 0, 0));
            late = Bobber(new Vector3(100, 50, 0));
            // Switched off while the scene is being built, so it has not swung before it is
            // enabled 2.5 s later.
            late.GetComponent<BounceObject>()!.enabled = false;
        });
        game.Advance(2.5f);
        game.Do(() => late.GetComponent<BounceObject>()!.enabled = true);
        game.Step(2);
        // Subtracting the rest height makes two bobs at different places comparable.
        float Offset(GameObject o, float rest) => game.Do(() => o.Transform.Position.Y) - rest;
        Assert.Equal(Offset(early, 0), Offset(late, 50), 3);

        // Off mid-bob it stays displaced; back on, it swings about its first rest position again.
        game.Do(() => early.GetComponent<BounceObject>()!.enabled = false);
        game.Advance(1f);
        var displaced = game.Do(() => early.Transform.Position.Y);
        Assert.NotEqual(0f, displaced);
        game.Do(() => early.GetComponent<BounceObject>()!.enabled = true);
        game.Step();
        Assert.Equal(DefaultOffset(SceneTime(game)), game.Do(() => early.Transform.Position.Y), 3);
        Assert.Equal(Offset(early, 0), Offset(late, 50), 3);

        // Writing the rest position moves the bob.
        game.Do(() => early.GetComponent<BounceObject>()!.startPosition = new Vector3(0, 300, 0));
        game.Step();
        Assert.Equal(300f + DefaultOffset(SceneTime(game)), game.Do(() => early.Transform.Position.Y), 3);
    }

    /// <summary>
    /// The swing acts on the local position and along MoveVector, here x. The parent is at 100 with
    /// scale 2, so a local x of 6 is a world x of 100 + 2 × 6 = 112.
    /// </summary>
    [Fact]
    public void Bounce_object_local_pos_bobs_about_its_local_start()
    {
        GameObject child = null!;
        using var game = RoomGame(() =>
        {
            var parent = new GameObject("Holder");
            parent.Transform.LocalPosition = new Vector3(100, 0, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            child = new GameObject("Prize", parent.Transform);
            child.Transform.LocalPosition = new Vector3(5, 5, 0);
            child.AddComponent<BounceObjectLocalPos>(b => b.MoveVector = new Vector3(1, 0, 0));
        });
        game.Advance(1f);
        var local = game.Do(() => child.Transform.LocalPosition);
        Assert.Equal(5f + DefaultOffset(SceneTime(game)), local.X, 3);
        Assert.Equal(5f, local.Y, 3);
        Assert.Equal(100f + 2 * local.X, game.Do(() => child.Transform.Position.X), 2);
    }

    /// <summary>
    /// The component must let the layout place the object before it takes a rest position, so
    /// nothing moves in the first tenth of a second. After that the grid is off, as an active
    /// layout could put the marker back into its cell.
    /// </summary>
    [Fact]
    public void Bounce_on_enable_waits_a_tenth_then_bobs_about_where_its_layout_put_it()
    {
        GameObject marker = null!;
        GridLayoutGroup grid = null!;
        using var game = RoomGame(() =>
        {
            var panel = UiBuilder.Node("Markers", null, new Vector2(0, 0), new Vector2(400, 200));
            grid = panel.AddComponent<GridLayoutGroup>(g => g.cellSize = new Vector2(80, 80));
            UiBuilder.Node("First", panel.Transform);
            marker = UiBuilder.Node("Strength", panel.Transform);
            // A range of 10 and a speed of 8 make the offset 10 × sin(8t), large and fast enough
            // to be seen within the short waits.
            marker.AddComponent<BounceObjectOnEnable>(b => { b.MoveRange = 10f; b.MoveSpeed = 8f; });
        });
        game.Step();
        var laidOut = game.Do(() => marker.Transform.Position);
        game.Advance(0.05f); // 0.067 s since it was enabled
        Assert.Equal(laidOut, game.Do(() => marker.Transform.Position));
        Assert.True(grid.enabled);

        game.Advance(0.2f);
        Assert.False(grid.enabled);
        var bob = game.Do(() => marker.GetComponent<BounceObjectOnEnable>()!);
        Assert.Equal(laidOut, game.Do(() => bob.startPosition));
        Assert.Equal(laidOut.Y + 10f * MathF.Sin(SceneTime(game) * 8f), game.Do(() => marker.Transform.Position.Y), 3);

        // Shown again mid-bob: the displaced spot becomes the new rest position, after another tenth.
        game.Do(() => marker.SetActive(false));
        var displaced = game.Do(() => marker.Transform.Position);
        Assert.NotEqual(laidOut, displaced);
        game.Do(() => marker.SetActive(true));
        game.Advance(0.05f);
        Assert.Equal(displaced, game.Do(() => marker.Transform.Position));
        // 0.05 + 0.1 = 0.15 s after showing it again, so the wait is over and the new rest
        // position has been taken.
        game.Advance(0.1f);
        Assert.Equal(displaced, game.Do(() => bob.startPosition));
    }

    /// <summary>
    /// The step is 0.005 units a frame: 30 frames give -0.15 and 15 frames give -0.075, although
    /// both last half a second. The turn goes by time: in 90 frames the object falls for 60 and
    /// climbs for 30, so -0.30 + 0.15 = -0.15.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 30, -0.15f)] // half a second falling
    [InlineData(1f / 30f, 15, -0.075f)] // the step is per frame, not per second
    [InlineData(1f / 60f, 90, -0.15f)] // a second down, half a second back up
    public void Bounce_animation_offline_moves_a_fixed_step_each_frame_and_turns_every_second(float frame, int frames, float y)
    {
        GameObject go = null!;
        using var game = RoomGame(() =>
        {
            go = new GameObject("Prize");
            go.AddComponent<BounceAnimationOffline>();
        });
        game.FrameSeconds = frame;
        // The test compares against this height, so only the steps that follow count.
        var start = game.Do(() => go.Transform.LocalPosition.Y);
        game.Step(frames);
        Assert.Equal(y, game.Do(() => go.Transform.LocalPosition.Y) - start, 1e-4);
    }
}

/// <summary>
/// Covers helpers that partly depend on random draws, which is why the games here start from a
/// fixed seed.
/// </summary>
public sealed class RotationAndColourTests
{
    private const string Room = "Spin Room";

    /// <summary>
    /// The same seed makes the random directions and colours repeat from run to run, so the range
    /// checks below give a stable result.
    /// </summary>
    private static HeadlessGame RoomGame(Action build, int seed = 7) =>
        GameFixture.NewGame(seed, extra: new EmptyScene(Room, build)).Start(Room);

    /// <summary>
    /// 60 frames are one second, so 90 degrees a second turn the ring to 90; switched off, it stays
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 0f)]
    public void Rotate_turns_by_its_axis_per_second_only_while_switched_on(bool rotating, float z)
    {
        GameObject go = null!;
        using var game = RoomGame(() =>
        {
            go = new GameObject("Ring");
            go.AddComponent<Rotate>(r => { r.RotationAxis = new Vector3(0, 0, 90); r.IsRotationg = rotating; });
        });
        game.Step(60);
        Assert.Equal(z, game.Do(() => go.Transform.LocalEulerAngles.Z), 2);
    }

    /// <summary>
    /// The ranges are wide because the draws are random: of 40 directions, 8 to 32 may be positive,
    /// and of the 39 neighbouring pairs, 6 to 33 may be equal. A direction fixed at creation would
    /// give 39 equal pairs, and one that flips at every enabling would give 0.
    /// </summary>
    [Fact]
    public void Circular_rotation_draws_a_fresh_direction_at_every_enabling()
    {
        GameObject go = null!;
        using var game = RoomGame(() =>
        {
            go = new GameObject("Satellite");
            go.AddComponent<CircularRotation>(c => c.Rot_force = 60f);
        });
        var directions = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            var before = game.Do(() => go.Transform.LocalEulerAngles.Z);
            game.Step(6);
            var turned = game.Do(() => go.Transform.LocalEulerAngles.Z) - before;
            // The angle wraps at 360, so a turn from 3 back to 357 reads as +354; subtracting 360
            // gives the real -6.
            if (turned > 180) turned -= 360;
            if (turned < -180) turned += 360;
            Assert.Equal(6f, Math.Abs(turned), 2); // 60 degrees a second for a tenth
            directions.Add(Math.Sign(turned));
            // Off and on again triggers a new enabling, and with it the draw that the next round
            // measures.
            game.Do(() => { go.SetActive(false); go.SetActive(true); });
        }
        var repeats = directions.Zip(directions.Skip(1)).Count(p => p.First == p.Second);
        Assert.InRange(directions.Count(d => d > 0), 8, 32);
        Assert.InRange(repeats, 6, 33); // neither always flipping nor never
    }

    [Fact]
    public void Text_color_gives_the_text_a_new_opaque_colour_every_frame()
    {
        Text text = null!;
        using var game = RoomGame(() =>
        {
            text = UiBuilder.Label("Rainbow", null, "QEL", Vector2.Zero, new Vector2(200, 60));
            text.gameObject.AddComponent<TextColor>(t => t.theText = text);
        });
        var seen = new List<Color>();
        for (var i = 0; i < 20; i++)
        {
            game.Step();
            seen.Add(game.Do(() => text.color));
        }
        // Equal counts mean that no colour came twice in the 20 frames.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.All(seen, c => Assert.Equal(1f, c.a));
        Assert.All(seen, c => Assert.True(c.r is >= 0 and <= 1 && c.g is >= 0 and <= 1 && c.b is >= 0 and <= 1));
    }

    /// <summary>
    /// The looks surround the changes at 5 s and 10 s: 4.9 s still has the first colour, 5.1 s and
    /// 9.8 s have the second, and 10.1 s has another.
    /// </summary>
    [Fact]
    public void Text_color_slow_holds_each_colour_for_five_seconds()
    {
        Text text = null!;
        using var game = RoomGame(() =>
        {
            text = UiBuilder.Label("Slow Rainbow", null, "QEL", Vector2.Zero, new Vector2(200, 60));
            text.gameObject.AddComponent<TextColorSlow>(t => t.theText = text);
        });
        Color Now() => game.Do(() => text.color);
        var first = Now();
        game.Advance(4.9f);
        Assert.Equal(first, Now());
        game.Advance(0.2f);
        var second = Now();
        Assert.NotEqual(first, second);
        game.Advance(4.7f);
        Assert.Equal(second, Now());
        game.Advance(0.3f);
        Assert.NotEqual(second, Now());
    }

    /// <summary>
    /// The first scene creates the cursor and the second has none, so a cursor found after the load
    /// must have survived it.
    /// </summary>
    [Fact]
    public void Mouse_particles_follow_the_pointer_across_scene_loads_with_the_pointer_hidden()
    {
        GameObject trail = null!;
        using var game = GameFixture.NewGame(extra: new[]
        {
            new EmptyScene(Room, () =>
            {
                var cursor = new GameObject("Cursor");
                trail = new GameObject("Cursor Trail", cursor.Transform);
                // The component moves the trail, not its own object, and gives it the fixed depth
                // Z while x and y come from the pointer.
                cursor.AddComponent<mouseParticles>(m => { m.cursorFX = trail.Transform; m.Z = -2f; });
            }),
            new EmptyScene("Elsewhere"),
        });
        game.Start(Room);
        game.Input.MoveTo(new Vector2(40, -60));
        game.Step();
        Assert.False(game.World.Platform.CursorVisible);
        Assert.Equal(new Vector3(40, -60, -2), game.Do(() => trail.Transform.Position));

        game.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene("Elsewhere"));
        game.Step();
        Assert.Equal("Elsewhere", game.ActiveScene);
        Assert.NotNull(game.Find("Cursor"));
        // A new pointer position after the load shows that the trail still follows and has not
        // merely kept its last place.
        game.Input.MoveTo(new Vector2(-100, 200));
        game.Step();
        Assert.Equal(new Vector3(-100, 200, -2), game.Do(() => trail.Transform.Position));
    }
}
