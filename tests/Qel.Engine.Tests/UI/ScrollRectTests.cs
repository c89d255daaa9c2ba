/*
 * Checks dragging, wheel, inertia and clipping of ScrollRect, and in a second class the pointer
 * events that reach a widget. The scroll tests share Build(), which makes a column taller than its
 * view, and follow the content's anchored y. The event tests place a Recorder on a pad and compare
 * its log with the expected sequence. In both classes each test case has its own headless game,
 * input is given in canvas positions, and raw input takes effect in the next Step.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    /// <summary>A 200 × 200 view at the origin over a 200 × 600 column of six 100-high rows (row i has a button).</summary>
    private (ScrollRect scroll, Transform content, Button[] rows) Build(Action<ScrollRect>? setup = null) => game.Do(() =>
    {
        var view = UiTestHost.Box("View", null, Vector2.Zero, new Vector2(200, 200));
        var content = UiBuilder.Node("Content", view.transform, Vector2.Zero, new Vector2(200, 600));
        // Anchored and pivoted at the top, the content has y 0 when scrolled to the top, and y
        // grows as it moves up, to 600 - 200 = 400 at the bottom. The numbers in the tests rest on
        // this.
        content.Transform.AnchorMin = content.Transform.AnchorMax = new Vector2(0.5f, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        var rows = Enumerable.Range(0, 6).Select(i => UiBuilder.Button($"Row {i}", content.Transform, $"Row {i}", new Vector2(0, -50 - 100 * i), new Vector2(180, 90), null)).ToArray();
        foreach (var r in rows) { r.transform.AnchorMin = r.transform.AnchorMax = new Vector2(0.5f, 1); }
        // Inertia is off so that the content stays exactly where a drag leaves it; setup runs last
        // and can turn it on again.
        var s = view.gameObject.AddComponent<ScrollRect>(s => { s.content = content.Transform; s.inertia = false; setup?.Invoke(s); });
        return (s, content.Transform, rows);
    });

    private float ContentY(Transform c) => game.Do(() => c.AnchoredPosition.Y);

    [Fact]
    public void DraggingMovesTheContentWithThePointerAndStopsAtItsEnds()
    {
        var (scroll, content, _) = Build();
        Assert.Equal(1f, game.Do(() => scroll.verticalNormalizedPosition), 3);
        game.Drag(new Vector2(0, -60), new Vector2(0, 90));
        // The pointer moved up 150 and the content with it. The normalized position is 1 at the
        // top and 0 at the bottom, so it is 1 - 150 / 400 = 0.625.
        Assert.Equal(150f, ContentY(content), 1);
        Assert.Equal(0.625f, game.Do(() => scroll.verticalNormalizedPosition), 3);
        // Moving 990 further would take the content to 1140, so it stops at 400; the long drag
        // down stops at 0 in the same way.
        game.Drag(new Vector2(0, -90), new Vector2(0, 900));
        Assert.Equal(400f, ContentY(content), 1);
        Assert.Equal(0f, game.Do(() => scroll.verticalNormalizedPosition), 3);
        game.Drag(new Vector2(0, 90), new Vector2(0, -900));
        Assert.Equal(0f, ContentY(content), 1);
    }

    [Fact]
    public void AVerticalOnlyViewKeepsItsContentsX()
    {
        var (_, content, _) = Build(s => s.horizontal = false);
        // The pointer moves 120 to the right and 100 up, and only the upward part may reach the
        // content.
        game.Drag(new Vector2(-60, -60), new Vector2(60, 40));
        Assert.Equal(new Vector2(0, 100), game.Do(() => content.AnchoredPosition));
    }

    [Fact]
    public void TheWheelScrollsBySensitivityPerNotchWithinBounds()
    {
        var (scroll, content, _) = Build(s => s.scrollSensitivity = 30);
        // Negative notches scroll down: 2 × 30 = 60. Five notches back would give -90 and are held
        // at 0.
        game.ScrollAt(new Vector2(10, 10), -2);
        Assert.Equal(60f, ContentY(content), 2);
        game.ScrollAt(new Vector2(10, 10), 5);
        Assert.Equal(0f, ContentY(content), 2);
        // Over something outside the view, the wheel does nothing.
        game.ScrollAt(new Vector2(10, 400), -2);
        Assert.Equal(0f, ContentY(content), 2);
        _ = scroll;
    }

    [Fact]
    public void SettingTheNormalizedPositionPlacesTheContent()
    {
        var (scroll, content, _) = Build();
        game.Do(() => scroll.verticalNormalizedPosition = 0.5f);
        Assert.Equal(200f, ContentY(content), 2);
        // Lets a frame pass after the first change before listening, so that only the second one
        // can be reported to the list.
        game.Step();
        var reported = new List<Vector2>();
        game.Do(() => scroll.onValueChanged.AddListener(reported.Add));
        game.Do(() => scroll.verticalNormalizedPosition = 0f);
        game.Step();
        Assert.Equal(0f, Assert.Single(reported).Y, 3);
    }

    [Fact]
    public void RowsAreClippedToTheViewAndOnlyTheirVisiblePartTakesTaps()
    {
        var (_, _, rows) = Build();
        var clicks = new List<int>();
        // Each listener needs its own copy of the index, because a for loop has a single variable
        // that all closures would share.
        game.Do(() => { for (var i = 0; i < rows.Length; i++) { var n = i; rows[i].onClick.AddListener(() => clicks.Add(n)); } });
        game.Step();
        // Row 3 lies wholly below the view and still issues draw commands; they carry the view's
        // rectangle as their clip.
        var clip = game.CommandsOf(rows[3].gameObject).First().ClipRect;
        Assert.Equal(new RectF(-100, -100, 200, 200), clip);
        // The view's own picture is not clipped by its mask.
        Assert.Null(game.CommandsOf(game.Find("View")!).First().ClipRect);
        // Row 2 spans y -150..-240 under the view: outside the mask it cannot be tapped.
        game.TapAt(game.CenterOf(rows[2].gameObject));
        game.TapAt(game.CenterOf(rows[0].gameObject));
        Assert.Equal(new[] { 0 }, clicks);
    }

    [Fact]
    public void DraggingStartedOnAButtonScrollsWithoutClickingIt()
    {
        var (_, content, rows) = Build();
        var clicks = 0;
        game.Do(() => rows[0].onClick.AddListener(() => clicks++));
        // The drag starts on row 0, and the row moves along, so the pointer is still over it at
        // release. The click must be dropped because the press became a scroll, and the tap below
        // shows that the button still works.
        game.Drag(new Vector2(0, 60), new Vector2(0, 90));
        Assert.Equal(0, clicks);
        Assert.Equal(30f, ContentY(content), 1);
        game.Tap(rows[0].gameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WithInertiaTheContentCoastsAfterReleaseAndComesToRest()
    {
        var (_, content, _) = Build(s => s.inertia = true);
        game.PressAt(new Vector2(0, -90));
        // One move of 20 per frame gives the content a steady speed for the release to carry on.
        for (var i = 1; i <= 4; i++) { game.Input.MoveTo(new Vector2(0, -90 + 20 * i)); game.Step(); }
        game.Input.Release();
        game.Step();
        var atRelease = ContentY(content);
        game.Step(5);
        var coasted = ContentY(content);
        Assert.True(coasted > atRelease + 5, $"content stopped at {atRelease}, then {coasted}");
        game.Advance(5f);
        var rest = ContentY(content);
        game.Step(3);
        // Compared exactly, with no tolerance: after five seconds the content must have stopped,
        // not merely slowed down. It also has to rest no earlier than where it had coasted to, and
        // within the end at 400.
        Assert.Equal(rest, ContentY(content));
        Assert.InRange(rest, coasted, 400f);
    }
}

/// <summary>
/// Checks which pointer events a widget receives and in what order, for mouse buttons and for
/// fingers. Whole logs are compared, so an extra event fails a test just as a missing one does.
/// </summary>
public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Implements the press, click and drag handlers on one component, so a single list shows their
    /// order. Drag entries hold only the X of the movement, the axis in which the tests drag.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add($"down {e.Button}");
        public void OnPointerUp(PointerEvent e) => Log.Add($"up {e.Button}");
        public void OnPointerClick(PointerEvent e) => Log.Add($"click {e.Button}");
        public void OnBeginDrag(PointerEvent e) => Log.Add($"begin {e.Button}");
        public void OnDrag(PointerEvent e) => Log.Add($"drag {e.Delta.X}");
        public void OnEndDrag(PointerEvent e) => Log.Add($"end {e.Button}");
    }

    private Recorder Target() => game.Do(() => UiTestHost.Box("Pad", null, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<Recorder>());

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EventsCarryThePressedButton(int button)
    {
        var r = Target();
        game.Step();
        game.Input.Press(button);
        game.Step();
        game.Input.Release(button);
        game.Step();
        Assert.Equal(new[] { $"down {button}", $"up {button}", $"click {button}" }, r.Log);
    }

    [Fact]
    public void APressBecomesADragOnlyPastTheThreshold()
    {
        var r = Target();
        game.PressAt(Vector2.Zero);
        // A move of 3 stays below the threshold and logs nothing; the move to 10 passes it. The
        // next one reports 14 - 10 = 4.
        game.Input.MoveTo(new Vector2(3, 0));
        game.Step();
        Assert.Equal(new[] { "down 0" }, r.Log);
        game.Input.MoveTo(new Vector2(10, 0));
        game.Step();
        game.Input.MoveTo(new Vector2(14, 0));
        game.Step();
        game.Input.Release();
        game.Step();
        // The first drag reports the movement since the press; a drag on the pressed object still clicks.
        Assert.Equal(new[] { "down 0", "begin 0", "drag 10", "drag 4", "up 0", "end 0", "click 0" }, r.Log);
    }

    [Fact]
    public void OtherButtonsPressedDuringAPressAreIgnored()
    {
        var r = Target();
        game.PressAt(Vector2.Zero);
        // Button 0 is still held, so the press and release of button 1 must leave no trace in the
        // log.
        game.Input.Press(1);
        game.Step();
        game.Input.Release(1);
        game.Step();
        game.Input.Release(0);
        game.Step();
        Assert.Equal(new[] { "down 0", "up 0", "click 0" }, r.Log);
    }

    [Fact]
    public void OnATouchScreenTheFirstFingerIsThePointerAndOthersAreIgnored()
    {
        var r = Target();
        game.Step();
        // The pointer is the finger that lands first, whatever its id, and it reports as button 0.
        game.Input.TouchDown(3, new Vector2(10, 10));
        game.Step();
        // This finger lands inside the pad, so it is ignored only because another one is already
        // the pointer.
        game.Input.TouchDown(4, new Vector2(-50, -50));
        game.Step();
        game.Input.TouchUp(4);
        game.Step();
        Assert.Equal(new[] { "down 0" }, r.Log);
        game.Input.TouchDown(3, new Vector2(40, 10));
        game.Step();
        game.Input.TouchUp(3);
        game.Step();
        Assert.Equal(new[] { "down 0", "begin 0", "drag 30", "up 0", "end 0", "click 0" }, r.Log);
        // A finger that lands off the widget and lifts on it is no click.
        game.Input.TouchDown(5, new Vector2(300, 300));
        game.Step();
        // Moves the held finger onto the pad, as TouchDown does for a finger that is already down.
        game.Input.TouchDown(5, new Vector2(0, 0));
        game.Step();
        game.Input.TouchUp(5);
        game.Step();
        // Still the six entries from before: the press began outside, so the pad gets no up or
        // drag event either.
        Assert.Equal(6, r.Log.Count);
    }
}
