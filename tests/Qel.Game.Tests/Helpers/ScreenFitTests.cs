/*
 * Runs small fitting components in a headless game and compares the camera sizes, scales, paddings
 * and drawn boxes they produce with figures worked out for given screen shapes. The tests go
 * through RoomGame, which fixes the screen size and then starts a room filled by the test's own
 * callback. The callback stores its objects in captured locals, which hold nothing until the room
 * has started. Where a component works frame by frame, the test calls Step before reading the
 * result.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Helpers;

public sealed class ScreenFitTests
{
    private const string Room = "Fit Room";

    /// <summary>
    /// The screen size is set before Start because components may read it while the room starts;
    /// set later, the tests that check without a Step would see the wrong shape. The caller owns
    /// the returned game and disposes it.
    /// </summary>
    private static HeadlessGame RoomGame(int width, int height, Action build)
    {
        var game = GameFixture.NewGame(extra: new EmptyScene(Room, build));
        game.World.Platform.ScreenWidth = width;
        game.World.Platform.ScreenHeight = height;
        return game.Start(Room);
    }

    /// <summary>
    /// The size stays 4 as long as the screen is at least as wide in shape as 320:480. A narrower
    /// screen needs a larger view to keep the target width visible: 1080 / 1920 = 0.5625 is below
    /// 0.6667, hence 4.7407.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 4f)]
    [InlineData(1080, 1920, 4.7407f)] // 4 × (320 / 480) / 0.5625
    [InlineData(320, 480, 4f)]
    [InlineData(1920, 1080, 4f)]
    public void Scalable_camera_fits_the_target_area_to_the_screen(int width, int height, float size)
    {
        Camera cam = null!;
        using var game = RoomGame(width, height, () =>
        {
            cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            new GameObject("Fit").AddComponent<ScalableCamera>();
        });
        game.Step();
        Assert.Equal(size, game.Do(() => cam.orthographicSize), 3);
    }

    /// <summary>
    /// The factor 2 − aspect / 0.666 multiplies the scale already present, so a start of 2 gives 2
    /// × 1.1554 = 2.3108.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 1.1554f)] // 2 − 0.5625 / 0.666
    [InlineData(640, 960, 1f, 0.999f)] // the 2:3 screen the art was made for
    [InlineData(540, 960, 2f, 2.3108f)]
    public void Scale_camera_stretches_its_object_to_the_screen_once(int width, int height, float start, float end)
    {
        ScaleCamera fit = null!;
        using var game = RoomGame(width, height, () =>
        {
            var go = new GameObject("Backdrop");
            go.Transform.LocalScale = new Vector3(start, start, 1);
            fit = go.AddComponent<ScaleCamera>();
        });
        Vector3 Scale() => game.Do(() => fit.transform.LocalScale);
        Assert.Equal(end, Scale().X, 3);
        Assert.Equal(end, Scale().Y, 3);
        // Depth takes no part in the factor: it goes from 1 to 30 in all three rows.
        Assert.Equal(30f, Scale().Z);
        // Enabling again must not apply the factor twice, which would turn 1.1554 into about
        // 1.335.
        game.Do(() => { fit.enabled = false; fit.enabled = true; });
        Assert.Equal(end, Scale().X, 3);
    }

    /// <summary>
    /// The cap applies to the grown value, and also pulls an oversized start of 50 back down to 48.
    /// </summary>
    [Theory]
    [InlineData(47.9f, 48f)] // 48.1 is past the cap
    [InlineData(40f, 40.2f)]
    [InlineData(48f, 48f)]
    [InlineData(50f, 48f)]
    public void Scale_up_down_grows_by_a_fifth_a_frame_up_to_48(float start, float after)
    {
        GameObject go = null!;
        using var game = RoomGame(540, 960, () =>
        {
            go = new GameObject("Grower");
            go.Transform.LocalScale = new Vector3(start);
            go.AddComponent<ScaleUpDown>();
        });
        game.Step();
        var s = game.Do(() => go.Transform.LocalScale);
        Assert.Equal(after, s.X, 4);
        Assert.Equal(after, s.Y, 4);
        Assert.Equal(after, s.Z, 4);
    }

    /// <summary>
    /// The rows agree with a shift of 230 × (width / height − 0.5), cut toward zero and taken off
    /// the top padding of 100.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 86)] // lowered by 14 (14.375)
    [InlineData(720, 1560, 108)] // raised by 8 (the integer part of −8.85)
    [InlineData(540, 1080, 100)]
    public void Resize_achi_moves_the_lists_by_the_screen_shape(int width, int height, int top)
    {
        VerticalLayoutGroup a = null!, b = null!;
        using var game = RoomGame(width, height, () =>
        {
            a = new GameObject("List A").AddComponent<VerticalLayoutGroup>(g => g.padding = new RectOffset(0, 0, 100, 0));
            b = new GameObject("List B").AddComponent<VerticalLayoutGroup>(g => g.padding = new RectOffset(0, 0, 100, 0));
            new GameObject("Resizer").AddComponent<ResizeAchi>(r => r.verticalLayouts = new[] { a, b });
        });
        Assert.Equal(top, a.padding.top);
        Assert.Equal(top, b.padding.top);
    }

    [Fact]
    public void Gui_scale_example_boxes_the_top_left_and_bottom_right_corners()
    {
        const int width = 960, height = 1920; // half of 1920 wide: every GUI unit is half a pixel
        using var game = RoomGame(width, height, () =>
        {
            var skin = new GuiSkin { customStyles = new[] { new GuiStyle { backgroundColor = new Color(0.2f, 0.4f, 1f, 1f) } } };
            new GameObject("Corners").AddComponent<GUIScaleExample>(g => g.guiSkin = skin);
        });
        // Renderer.Last is read below, so a frame has to be drawn first.
        game.Step();
        var canvas = game.World.Scenes.CanvasSize;
        // Back from canvas (centre origin, y up) to screen pixels (top-left origin, y down).
        var boxes = game.Renderer.Last!.Commands.Where(c => c.Source.Name == "Corners" && c.Kind == DrawKind.Sprite)
            .Select(c =>
            {
                var sx = width / canvas.X;
                var sy = height / canvas.Y;
                var size = new Vector2(c.Size.X * sx, c.Size.Y * sy);
                // The canvas corner (−canvas.X / 2, canvas.Y / 2) becomes pixel (0, 0).
                var center = new Vector2((c.Center.X + canvas.X / 2) * sx, (canvas.Y / 2 - c.Center.Y) * sy);
                return (min: center - size / 2, max: center + size / 2);
            }).ToArray();
        // Draw order matters here, top-left box first. Both are 129 × 44.5 pixels, or 258 × 89 GUI
        // units, and the second mirrors the first through the screen centre.
        Assert.Equal(2, boxes.Length);
        Assert.Equal(10f, boxes[0].min.X, 2);
        Assert.Equal(10f, boxes[0].min.Y, 2);
        Assert.Equal(139f, boxes[0].max.X, 2);
        Assert.Equal(54.5f, boxes[0].max.Y, 2);
        Assert.Equal(width - 10f, boxes[1].max.X, 2);
        Assert.Equal(height - 10f, boxes[1].max.Y, 2);
        Assert.Equal(width - 139f, boxes[1].min.X, 2);
        Assert.Equal(height - 54.5f, boxes[1].min.Y, 2);
    }
}
