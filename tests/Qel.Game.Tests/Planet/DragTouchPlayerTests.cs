/*
 * Checks the drag component on its own, in a room where the planet's usual movement is switched
 * off. The tests cover the lock of 5 seconds at the start, the part of the way travelled in a drag
 * step, the need to have the finger on the planet at the first drag step, and the limits that keep
 * the planet on the screen. Those that drag or look at the limits first advance 5.1 s, since
 * nothing is unlocked before that.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Game.Tests.Planet;

public sealed class DragTouchPlayerTests
{
    /// <summary>A planet moved by <see cref="DragTouchPlayer"/> instead of the run's movement.</summary>
    private static (PlanetRoom room, DragTouchPlayer drag) DragRoom(string name = "Player", Vector2? at = null)
    {
        // Filled in by the Build callback while the room opens, so it is set by the time the tuple
        // is returned.
        DragTouchPlayer drag = null!;
        var room = PlanetRoom.Open(o => o.Build = root =>
        {
            var planet = GameObject.FindObjectOfType<ManagerTolmOffline>()!;
            // With both components active, two movers would write the planet's position and the
            // results could not be put down to the drag.
            planet.GetComponent<PlayerMovementOffline>()!.enabled = false;
            planet.gameObject.Name = name;
            if (at is { } p) planet.transform.Position = new Vector3(p, 0);
            drag = planet.gameObject.AddComponent<DragTouchPlayer>(d => d.Player = planet);
        });
        return (room, drag);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Player2", false)]
    public void It_unlocks_5_seconds_after_it_starts_for_the_planet_named_Player_only(string name, bool unlocks)
    {
        var (room, drag) = DragRoom(name);
        using var _ = room;
        // 4.9 s and then 5.1 s close in on the 5 second mark from both sides. start and no_drag
        // are expected to be opposites at either time.
        room.Advance(4.9f);
        Assert.False(room.Do(() => drag.start));
        Assert.True(room.Do(() => drag.no_drag));
        room.Advance(0.2f);
        Assert.Equal(unlocks, room.Do(() => drag.start));
        Assert.Equal(!unlocks, room.Do(() => drag.no_drag));
    }

    [Theory]
    [InlineData(0.077f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Each_drag_step_moves_the_planet_its_speed_of_the_way_to_the_finger(float speed)
    {
        // The speed is the fraction of the remaining way covered in one step: towards x = 100 from
        // x = 0, 0.5 gives 50, 0.077 gives 7.7 and 0 stays put.
        var (room, drag) = DragRoom();
        using var _ = room;
        room.Advance(5.1f);
        room.Do(() => room.Planet.Speed = speed);
        var start = room.PlanetPosition;
        room.Game.PressAt(start); // the press begins on the planet
        room.Game.Input.MoveTo(start + new Vector2(0, 10));
        // This step has to come before the jump to the far target. A finger that is already off
        // the planet at its first drag step moves nothing, as the next test shows.
        room.Step(); // the first drag step finds the planet under the finger
        var target = new Vector2(100, 100);
        room.Game.Input.MoveTo(target);
        var before = room.Do(() => room.Planet.transform.Position);
        room.Step();
        var after = room.Do(() => room.Planet.transform.Position);
        var expected = Vector3.Lerp(before, new Vector3(target, DragTouchPlayer.DragDepth), speed);
        Assert.Equal(expected.X, after.X, 2);
        Assert.Equal(expected.Y, after.Y, 2);
        // old_touch_pos ends up as the planet's new position, not the finger's.
        Assert.Equal(room.Do(() => drag.old_touch_pos), after);
    }

    [Fact]
    public void A_first_drag_step_that_misses_the_planet_leaves_it_where_it_stood()
    {
        var (room, _) = DragRoom();
        using var __ = room;
        room.Advance(5.1f);
        var start = room.PlanetPosition;
        room.Game.PressAt(start);
        room.Game.Input.MoveTo(new Vector2(200, 300)); // off the planet before the first drag step
        room.Step();
        Assert.Equal(start, room.PlanetPosition);
    }

    [Theory]
    // Across, the screen's edge is past the asteroids' reach: the planet stops where the outermost column still meets it.
    [InlineData(400f, 0f, 206f, 0f)]
    [InlineData(-400f, 0f, -206f, 0f)]
    [InlineData(0f, 600f, 0f, 480f)]
    [InlineData(-400f, 600f, -206f, 480f)]
    [InlineData(0f, -400f, 0f, -288f)] // in the bottom sixth: up to 2 world units above the bottom edge
    public void The_planet_is_kept_on_the_screen_and_above_its_bottom_sixth(float x, float y, float ex, float ey)
    {
        // No finger touches the screen here, so the limits apply without a drag. Each axis is held
        // on its own: (-400, 600) becomes (-206, 480), the same values as when only one of them is
        // out of range.
        var (room, _) = DragRoom(at: new Vector2(x, y));
        using var __ = room;
        room.Advance(5.1f);
        var p = room.PlanetPosition;
        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
    }
}
