/*
 * Moves a planet in a headless room with scripted touches and mouse moves, and compares its
 * position with distances worked out from its speed. A drag test keeps a fixed order: open a room
 * without bobbing, wait past the four-second lock, grab the planet, move the finger, step frames
 * and read PlanetPosition. Without the wait Grab fails, since the planet takes no touch while
 * locked. Positions are in canvas units, so one frame of travel is 7.7 × 96 / 60 = 12.32 units.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Game.Tests.Planet;

public sealed class PlanetMovementTests
{
    // Eye of Groll's speed 0.077 × 100 world units a second, 96 canvas units each, over one 1/60 s frame.
    private const float StepPerFrame = 0.077f * 100f * GalaxyUnits.CanvasPerWorldUnit / 60f;

    /// <summary>
    /// Stops the bobbing by zeroing bounceSpeed, since its drift would break the exact position
    /// checks below.
    /// </summary>
    private static PlanetRoom StillRoom(Action<PlanetRoom.Options>? configure = null)
    {
        var room = PlanetRoom.Open(configure);
        room.Do(() => room.Planet.dragMovements!.bounceSpeed = 0f);
        return room;
    }

    /// <summary>Puts a finger on the planet and holds it until the planet is grabbed.</summary>
    private static void Grab(PlanetRoom room)
    {
        // Movement must already be unlocked here: tolm stays true while touches are ignored and
        // turns false once the planet is held.
        room.Game.Input.TouchDown(0, room.PlanetPosition);
        room.Step(2);
        Assert.False(room.Do(() => room.Planet.dragMovements!.tolm));
    }

    [Fact]
    public void Touches_do_nothing_during_the_first_4_seconds()
    {
        using var room = StillRoom();
        var start = room.PlanetPosition;
        room.Game.Input.TouchDown(0, start);
        room.Step(2);
        // A second TouchDown with the same finger id moves the held finger. With the two frames
        // before it, the wait ends at about 3.53 s, still inside the lock.
        room.Game.Input.TouchDown(0, start + new Vector2(0, 400));
        room.Advance(3.5f);
        Assert.Equal(start, room.PlanetPosition);
        Assert.True(room.Do(() => room.Planet.dragMovements!.tolm));
    }

    [Fact]
    public void A_finger_that_lands_off_the_planet_never_grabs_it_and_one_on_it_flies_it_to_the_finger()
    {
        using var room = StillRoom();
        room.Advance(4.1f);
        var start = room.PlanetPosition;
        room.Game.Input.TouchDown(0, new Vector2(150, 250));
        room.Advance(1f);
        Assert.Equal(start, room.PlanetPosition);
        room.Game.Input.TouchUp(0);
        room.Step();

        Grab(room);
        // Ten frames cover 123.2 units, well short of the 600 asked for, so the speed and not the
        // finger sets the distance.
        room.Game.Input.TouchDown(0, start + new Vector2(0, 600));
        room.Step(10);
        var moved = room.PlanetPosition - start;
        Assert.Equal(0f, moved.X, 3);
        Assert.Equal(10 * StepPerFrame, moved.Y, 1);
    }

    [Fact]
    public void The_mouse_drags_the_planet_as_a_finger_would()
    {
        using var room = StillRoom();
        room.Advance(4.1f);
        var start = room.PlanetPosition;
        room.Game.PressAt(start);
        room.Step();
        room.Game.Input.MoveTo(start + new Vector2(400, 0));
        room.Step(6);
        var moved = room.PlanetPosition - start;
        Assert.Equal(6 * StepPerFrame, moved.X, 1);
        Assert.Equal(0f, moved.Y, 3);

        room.Game.Input.Release();
        room.Step();
        var dropped = room.PlanetPosition;
        room.Step(10);
        Assert.Equal(dropped, room.PlanetPosition);
        Assert.True(room.Do(() => room.Planet.dragMovements!.no_drag));
    }

    [Theory]
    [InlineData(0f, 500f)]
    [InlineData(150f, 0f)] // closer than two world units across: the finger's point is still ten units away in depth
    [InlineData(-40f, -30f)]
    public void The_planet_comes_under_the_finger_without_passing_it(float dx, float dy)
    {
        using var room = StillRoom();
        room.Advance(4.1f);
        var start = room.PlanetPosition;
        Grab(room);
        var finger = start + new Vector2(dx, dy);
        room.Game.Input.TouchDown(0, finger);
        room.Step();
        // The shortest offset, (-40, -30), is 50 units long, so in these rows the first frame
        // covers a full 12.32 units.
        Assert.Equal(MathF.Min(StepPerFrame, new Vector2(dx, dy).Length()), Vector2.Distance(start, room.PlanetPosition), 1);
        room.Advance(2f);
        Assert.True(Vector2.Distance(finger, room.PlanetPosition) < 0.5f, $"the planet stopped {Vector2.Distance(finger, room.PlanetPosition):F0} units from the finger");
    }

    [Fact]
    public void The_travel_speed_is_the_one_the_planet_had_when_movement_unlocked()
    {
        using var room = StillRoom();
        room.Advance(4.1f);
        // If the new speed counted, one frame would cover 160 units instead of 12.32.
        room.Do(() => room.Planet.Speed = 1f);
        var start = room.PlanetPosition;
        Grab(room);
        room.Game.Input.TouchDown(0, start + new Vector2(0, 600));
        room.Step(5);
        Assert.Equal(5 * StepPerFrame, (room.PlanetPosition - start).Y, 1);
    }

    [Fact]
    public void A_stun_holds_the_planet_and_then_lets_the_held_finger_fly_it_again()
    {
        using var room = StillRoom();
        room.Advance(4.1f);
        room.SetStats(hp: 100);
        var start = room.PlanetPosition;
        Grab(room);
        // The grab comes before the hit and the finger is not lifted afterwards, so the flight has
        // to resume after the stun without a new touch.
        room.Hit(10, stunPercentage: 99, stunSeconds: 1f);
        room.Game.Input.TouchDown(0, start + new Vector2(0, 600));
        room.Advance(0.9f);
        Assert.Equal(start, room.PlanetPosition);
        room.Advance(0.2f);
        Assert.True(room.PlanetPosition.Y > start.Y);
    }

    [Theory]
    // Across, the asteroids' reach (their outermost column and the planet's radius) comes before the screen's edge.
    [InlineData(540, 960, 1000f, 1000f, 206f, 479f)]
    [InlineData(540, 960, -1000f, -1000f, -206f, -480f)]
    [InlineData(540, 960, 1000f, 0f, 206f, 0f)]
    [InlineData(1080, 1920, 1000f, -1000f, 206f, -480f)]
    public void A_planet_pushed_past_the_screen_comes_back_on_both_axes_in_one_frame(int width, int height, float x, float y, float ex, float ey)
    {
        using var room = StillRoom(o => { o.ScreenWidth = width; o.ScreenHeight = height; });
        room.Do(() => room.Planet.transform.Position = new Vector3(x, y, 0));
        // No touch is made and the four-second lock still holds, so the limits apply without a
        // drag. A coordinate inside them is kept, as the row with y = 0 shows.
        room.Step();
        var p = room.PlanetPosition;
        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
    }

    [Fact]
    public void The_planet_bobs_gently_up_and_down_a_second_each_way()
    {
        using var room = PlanetRoom.Open();
        var start = room.PlanetPosition.Y;
        room.Advance(0.9f);
        var low = room.PlanetPosition.Y;
        // 54 frames × 0.005 × 96 = 25.92 units down. The next second has about 6 more frames down
        // and 54 up, a net rise of about 23, hence the looser margin of 15.
        Assert.Equal(start - 54 * 0.005f * GalaxyUnits.CanvasPerWorldUnit, low, 1);
        room.Advance(1f);
        Assert.True(room.PlanetPosition.Y > low + 15f);
    }
}
