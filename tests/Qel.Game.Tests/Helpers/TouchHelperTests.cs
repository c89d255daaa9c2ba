/*
 * Feeds simulated fingers and pointer moves to touch and drag components in a headless game and
 * checks where the objects end up or what is logged. RoomGame places a main camera in the room
 * before the test's own objects, with an optional view size and screen size, so that pixels,
 * canvas units and world units can be made to differ. A gesture is spread over several Step calls,
 * because a component sees movement only as a change between frames: the first frame sets the
 * starting point and later ones move or release it. Calling TouchDown again for a finger already
 * down moves that finger.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Helpers;

public sealed class TouchHelperTests
{
    private const string Room = "Touch Room";

    /// <summary>
    /// A null cameraSize leaves the camera's own default in place. The camera is created before
    /// build runs, so the test's components can find it when they start.
    /// </summary>
    private static HeadlessGame RoomGame(Action build, float? cameraSize = null, int screenWidth = 540, int screenHeight = 960)
    {
        var room = new EmptyScene(Room, () =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            if (cameraSize is { } size) cam.orthographicSize = size;
            build();
        });
        var game = GameFixture.NewGame(extra: room);
        game.World.Platform.ScreenWidth = screenWidth;
        game.World.Platform.ScreenHeight = screenHeight;
        return game.Start(Room);
    }

    private static Vector2 Pos(HeadlessGame g, GameObject o) => g.Do(() => new Vector2(o.Transform.Position.X, o.Transform.Position.Y));

    /// <summary>
    /// The fingers move 10 and 6 pixels sideways, and their sum is halved: 16 × 0.5 = 8. On the
    /// 1080-wide screen the same canvas movement covers 32 pixels, which gives 16. At 90 degrees
    /// the slide follows the planet's own axis, so it ends up in y.
    /// </summary>
    [Theory]
    [InlineData(540, 0f, 8f, 0f)] // screen and canvas alike: (10 + 6) px × 0.5
    [InlineData(1080, 0f, 16f, 0f)] // twice the pixels per canvas unit
    [InlineData(540, 90f, 0f, 8f)] // its own horizontal axis points up
    public void Touch_move_slides_the_planet_by_the_sum_of_all_fingers(int screenWidth, float rotation, float dx, float dy)
    {
        GameObject planet = null!;
        using var game = RoomGame(() =>
        {
            planet = new GameObject("Planet");
            planet.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
            new GameObject("Touch").AddComponent<TouchMove>(t => t.Planet = planet);
        }, screenWidth: screenWidth, screenHeight: screenWidth * 16 / 9);
        game.Input.TouchDown(0, new Vector2(-100, 0));
        game.Input.TouchDown(1, new Vector2(100, 50));
        game.Step();
        // The first contact has no earlier position to compare with, so it must not move the
        // planet.
        Assert.Equal(Vector2.Zero, Pos(game, planet));
        game.Input.TouchDown(0, new Vector2(-90, 0));
        game.Input.TouchDown(1, new Vector2(106, 40)); // vertical movement does not count
        game.Step();
        var p = Pos(game, planet);
        Assert.Equal(dx, p.X, 3);
        Assert.Equal(dy, p.Y, 3);
    }

    [Fact]
    public void Touch_move_keeps_the_planet_inside_the_camera_view()
    {
        GameObject planet = null!;
        using var game = RoomGame(() =>
        {
            planet = new GameObject("Planet");
            // The planet starts above the view, at 600 against a limit of 240, and the drag pushes
            // it far to the right. Both axes end on the edge, 240 × 540 / 960 = 135 across and 240
            // up, while z keeps its 5.
            planet.Transform.LocalPosition = new Vector3(0, 600, 5);
            new GameObject("Touch").AddComponent<TouchMove>(t => { t.Planet = planet; t.speed = 4f; });
        }, cameraSize: 240f); // a half-size camera: its view spans ±135 × ±240 world units
        game.Input.TouchDown(0, Vector2.Zero);
        game.Step();
        game.Input.TouchDown(0, new Vector2(100, 0));
        game.Step();
        game.Do(() => Assert.Equal(new Vector3(135, 240, 5), planet.Transform.Position));
    }

    [Fact]
    public void Touch_swipe_moves_up_and_snaps_back_to_its_origin_at_or_below_it()
    {
        GameObject planet = null!;
        using var game = RoomGame(() =>
        {
            // The offset holder keeps local and world positions apart: the snap goes to local
            // zero, not to the world's origin.
            var holder = new GameObject("Holder");
            holder.Transform.LocalPosition = new Vector3(30, -100, 0);
            planet = new GameObject("Planet", holder.Transform);
            planet.Transform.LocalPosition = new Vector3(12, -5, 0);
            new GameObject("Touch").AddComponent<TouchSwipe>(t => t.Planet = planet);
        });
        game.Step(); // no touch: below the origin, it snaps back
        game.Do(() => Assert.Equal(Vector3.Zero, planet.Transform.LocalPosition));

        game.Input.TouchDown(0, Vector2.Zero);
        game.Step();
        // Only the vertical part counts, at half size: 40 up gives 20, and the 50 sideways is
        // dropped.
        game.Input.TouchDown(0, new Vector2(50, 40));
        game.Step();
        game.Do(() => Assert.Equal(new Vector3(0, 20, 0), planet.Transform.LocalPosition));

        // The finger drops by 80, which would take the planet from 20 to −20. That is below the
        // origin, so it lands on zero.
        game.Input.TouchDown(0, new Vector2(50, -40));
        game.Step();
        game.Do(() => Assert.Equal(Vector3.Zero, planet.Transform.LocalPosition));
    }

    /// <summary>
    /// The direction is judged after scaling the swipe to length one. In the named rows the smaller
    /// axis is at most about 0.148 (30 against −200), while the diagonal has 0.707 on both and gets
    /// no name. A swipe of no length gets none either.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f, "up swipe")]
    [InlineData(30f, -200f, "down swipe")]
    [InlineData(-150f, 20f, "left swipe")]
    [InlineData(90f, -10f, "right swipe")]
    [InlineData(100f, 100f, null)] // diagonal: about 0.707 each way
    [InlineData(0f, 0f, null)]
    public void Swipe_touch_names_the_direction_of_the_first_fingers_swipe(float dx, float dy, string? expected)
    {
        using var game = RoomGame(() => new GameObject("Swipe").AddComponent<SwipeTouch>());
        var start = new Vector2(10, 10);
        game.Input.TouchDown(0, start);
        game.Step();
        game.Input.TouchDown(0, start + new Vector2(dx, dy));
        game.Step();
        game.Input.TouchUp(0);
        game.Step();
        // Other log lines are filtered out by their ending, and the comparison then demands
        // exactly one matching line, or none where expected is null.
        var said = game.LogLines.Where(l => l.EndsWith(" swipe", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, said);
    }

    /// <summary>
    /// Builds a 60 × 60 picture centred on the given point, so a press at that point hits it.
    /// </summary>
    private static GameObject Draggable<T>(Vector2 at) where T : Component, new()
    {
        var pic = UiBuilder.Picture("Draggable", null, null, at, new Vector2(60, 60));
        pic.gameObject.AddComponent<T>();
        return pic.gameObject;
    }

    [Theory]
    [InlineData(null, 100f, 50f)]
    [InlineData(240f, 50f, 25f)] // a camera showing half as much: world units are half the canvas units
    public void Drag_touch_keeps_the_object_under_the_pointer_while_held(float? cameraSize, float x, float y)
    {
        GameObject dragged = null!;
        using var game = RoomGame(() => dragged = Draggable<DragTouch>(Vector2.Zero), cameraSize);
        game.Step();
        game.PressAt(Vector2.Zero);
        game.Input.MoveTo(new Vector2(100, 50));
        game.Step();
        var held = Pos(game, dragged);
        Assert.Equal(x, held.X, 3);
        Assert.Equal(y, held.Y, 3);
        // After the release the pointer travels far away, and the object must stay exactly where
        // it was dropped.
        game.Input.Release();
        game.Step();
        game.Input.MoveTo(new Vector2(-200, -200));
        game.Step();
        Assert.Equal(held, Pos(game, dragged));
    }

    [Fact]
    public void Drag_touch_also_follows_a_press_on_its_collider()
    {
        GameObject dragged = null!;
        using var game = RoomGame(() =>
        {
            dragged = new GameObject("Asteroid");
            // There is no picture here, so the press can only land through the collider, which
            // spans 30 units each way and therefore contains (10, 10).
            dragged.AddComponent<Qel.Engine.Physics.BoxCollider2D>(c => c.size = new Vector2(60, 60));
            dragged.AddComponent<DragTouch>();
        });
        game.Step();
        game.PressAt(new Vector2(10, 10));
        game.Input.MoveTo(new Vector2(-80, 120));
        game.Step();
        var p = Pos(game, dragged);
        // The object's centre jumps to the pointer. Keeping the grab offset of (10, 10) would have
        // given (−90, 110) instead.
        Assert.Equal(-80f, p.X, 3);
        Assert.Equal(120f, p.Y, 3);
    }

    [Fact]
    public void Drag_touch_x_follows_the_pointer_sideways_at_a_fixed_screen_height()
    {
        GameObject dragged = null!;
        using var game = RoomGame(() => dragged = Draggable<DragTouchX>(Vector2.Zero), screenWidth: 1080, screenHeight: 1920);
        game.Step();
        game.PressAt(Vector2.Zero);
        // The pointer also rises by 300, which must not show in the result. The screen has two
        // pixels per canvas unit, so a height taken in the wrong unit would be noticed.
        game.Input.MoveTo(new Vector2(-120, 300));
        game.Step();
        // 58.25 px from the bottom of 1920 px over 960 canvas units: y = 58.25 / 2 − 480.
        var p = Pos(game, dragged);
        Assert.Equal(-120f, p.X, 3);
        Assert.Equal(58.25f / 2 - 480f, p.Y, 3);
    }

    /// <summary>
    /// The range excludes both ends: 10 and 161 are moved, 0 and 162 are not. The pointer is at
    /// mid-screen, 480 of 960 pixels up, so a moved bar lands on 480 / 60 = 8 whatever its start.
    /// </summary>
    [Theory]
    [InlineData(10f, 8f)] // pointer 480 px up the screen × one 60th of a second
    [InlineData(161f, 8f)]
    [InlineData(0f, 0f)]
    [InlineData(162f, 162f)]
    public void Swipe_mouse_places_the_swipe_by_the_pointer_height_only_inside_its_range(float startY, float endY)
    {
        GameObject swipe = null!;
        using var game = RoomGame(() =>
        {
            swipe = new GameObject("Swipe Bar");
            swipe.Transform.LocalPosition = new Vector3(7, startY, 0);
            var pic = UiBuilder.Picture("Handle", null, null, Vector2.Zero, new Vector2(60, 60));
            // The pressed handle and the moved bar are separate objects; the press lands on the
            // handle.
            pic.gameObject.AddComponent<SwipeMouse>(s => s.Swipe = swipe);
        });
        game.Step();
        game.PressAt(Vector2.Zero);
        game.Step();
        var p = game.Do(() => swipe.Transform.LocalPosition);
        // Equal start and end heights serve as the sign of an untouched bar, and x proves it: 7 if
        // left alone, 0 if placed. A new row starting at 8 inside the range would break this
        // shortcut.
        Assert.Equal(endY == startY ? 7f : 0f, p.X); // outside its range it stays where it was
        Assert.Equal(endY, p.Y, 3);
    }
}
