/*
 * Exercises the slider, toggle and dropdown controls in a headless game, one test class for each.
 * A Build helper puts together the widget tree a control needs, adds the control and connects its
 * change event to a list. Tests then set values in code or use the pointer, and compare both the
 * control's state and that list, because a change that must stay silent matters as much as one
 * that must be reported. Positions are canvas units with the origin in the middle.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

/// <summary>
/// The default range is 0 to 1 over a track from x = -100 to 100, so one unit of movement is worth
/// 0.005.
/// </summary>
public sealed class SliderTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();
    private readonly List<float> changes = new();

    public void Dispose() => game.Dispose();

    /// <summary>A 200-wide slider at the origin: background, "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    private Slider Build(Slider.Direction direction = Slider.Direction.LeftToRight) => game.Do(() =>
    {
        var bg = UiTestHost.Box("Slider", null, Vector2.Zero, new Vector2(200, 20));
        var fillArea = UiBuilder.Node("Fill Area", bg.transform);
        fillArea.Transform.Stretch();
        var fill = UiTestHost.Box("Fill", fillArea.Transform, Vector2.Zero, Vector2.Zero);
        // The fill starts out covering its whole area; the slider then shows the value by moving
        // the fill's anchors.
        fill.transform.Stretch();
        var handleArea = UiBuilder.Node("Handle Slide Area", bg.transform);
        handleArea.Transform.Stretch();
        var handle = UiTestHost.Box("Handle", handleArea.Transform, Vector2.Zero, new Vector2(20, 0));
        // Both anchors share one x, so the slider can place the 20-wide handle by moving that x,
        // while the y anchors 0 and 1 stretch it to the full height.
        handle.transform.AnchorMin = new Vector2(0, 0);
        handle.transform.AnchorMax = new Vector2(0, 1);
        return bg.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill.transform;
            s.handleRect = handle.transform;
            s.direction = direction;
            // Changes are logged from here on, so a test's list starts empty unless the test
            // itself moves the slider.
            s.onValueChanged.AddListener(changes.Add);
        });
    });

    [Theory]
    [InlineData(false, 3.6f, 3.6f)]
    [InlineData(true, 3.6f, 4f)]
    [InlineData(true, 3.4f, 3f)]
    [InlineData(false, -5f, 0f)]
    [InlineData(false, 12f, 10f)]
    public void ValueIsClampedAndRoundedForWholeNumbers(bool whole, float set, float expected)
    {
        var slider = Build();
        // The range has to be widened first, or a value such as 3.6 would be clamped to the
        // default maximum of 1.
        game.Do(() => { slider.maxValue = 10; slider.wholeNumbers = whole; });
        game.Do(() => slider.value = set);
        Assert.Equal(expected, game.Do(() => slider.value), 4);
        // Setting the same raw value again must not notify: 12 clamps to 10 both times, so just
        // one 10 is logged.
        game.Do(() => slider.value = set);
        // One change at most, and none when the clamped value is where the slider already was.
        Assert.Equal(expected == 0 ? Array.Empty<float>() : new[] { expected }, changes);
    }

    [Fact]
    public void FillAndHandleFollowTheValue()
    {
        var slider = Build();
        game.Do(() => slider.value = 0.3f);
        var (fillMax, handleMin, handleMax) = game.Do(() => (slider.fillRect!.AnchorMax, slider.handleRect!.AnchorMin, slider.handleRect.AnchorMax));
        Assert.Equal(new Vector2(0.3f, 1), fillMax);
        // The handle's two x anchors move together, while its y anchors keep the full-height
        // stretch.
        Assert.Equal((0.3f, 0.3f), (handleMin.X, handleMax.X));
        Assert.Equal((0f, 1f), (handleMin.Y, handleMax.Y));
        // The silent setter still has to move the fill; the list keeps just the earlier 0.3.
        game.Do(() => slider.SetValueWithoutNotify(0.9f));
        Assert.Equal(0.9f, game.Do(() => slider.fillRect!.AnchorMax.X), 4);
        Assert.Equal(new[] { 0.3f }, changes);
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, -50f, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, -50f, 0.75f)]
    public void PressingOnTheTrackSetsTheValueThere(Slider.Direction direction, float x, float expected)
    {
        var slider = Build(direction);
        // Either start value puts the handle at the right end, x = 100, so the press at -50 hits
        // the bare track and not the handle.
        game.Do(() => slider.value = direction == Slider.Direction.LeftToRight ? 1 : 0);
        game.PressAt(new Vector2(x, 0));
        // The point -50 is 50 units along a 200-unit track, which gives 0.25, or 1 - 0.25 = 0.75
        // when the slider runs from right to left.
        Assert.Equal(expected, game.Do(() => slider.value), 3);
        game.Input.Release();
        game.Step();
    }

    [Fact]
    public void DraggingMovesTheValueAndStopsAtTheEnds()
    {
        var slider = Build();
        game.Do(() => slider.maxValue = 100);
        // The drag ends far beyond the right end at x = 100, so the value has to stop at the
        // maximum.
        game.Drag(new Vector2(-90, 0), new Vector2(500, 0));
        Assert.Equal(100f, game.Do(() => slider.value));
        Assert.Equal(100f, changes.Last());
        Assert.True(changes.Count >= 3, "the value follows the drag frame by frame");
        // Comparing the list with its sorted copy proves that the value did not step back during
        // the drag.
        Assert.Equal(changes.OrderBy(v => v), changes);
    }

    [Fact]
    public void GrabbingTheHandleOffCentreDoesNotMakeItJump()
    {
        var slider = Build();
        game.Do(() => slider.value = 0.5f);
        // At 0.5 the handle spans x = -10 to 10, so a press at 6 grabs it off centre and must
        // leave the value alone.
        game.PressAt(new Vector2(6, 0));
        Assert.Equal(0.5f, game.Do(() => slider.value), 4);
        game.Input.MoveTo(new Vector2(46, 0));
        game.Step();
        // The pointer moved 40 of 200 units, which adds 0.2. Had the grab offset been dropped, the
        // value would be (46 + 100) / 200 = 0.73.
        Assert.Equal(0.7f, game.Do(() => slider.value), 3);
        game.Input.Release();
        game.Step();
    }

    [Fact]
    public void ANonInteractiveSliderIgnoresThePointer()
    {
        var slider = Build();
        game.Do(() => slider.interactable = false);
        game.Drag(new Vector2(-90, 0), new Vector2(90, 0));
        Assert.Equal(0f, game.Do(() => slider.value));
        Assert.Empty(changes);
    }
}

/// <summary>
/// Covers a toggle on its own and toggles in a group. Each toggle has its own log, so silent
/// toggles can be told from notified ones.
/// </summary>
public sealed class ToggleTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    private Toggle Build(string name, float y, List<bool> log, ToggleGroup? group = null, bool on = false) => game.Do(() =>
    {
        var bg = UiTestHost.Box(name, null, new Vector2(0, y), new Vector2(40, 40));
        var check = UiTestHost.Box("Checkmark", bg.transform, Vector2.Zero, new Vector2(30, 30));
        // The checkmark covers most of the box, so it is taken out of hit testing and taps land on
        // the toggle's own object.
        check.raycastTarget = false;
        return bg.gameObject.AddComponent<Toggle>(t =>
        {
            t.graphic = check;
            // The starting state is set silently and before the listener is added, so the log
            // holds just what happens after building.
            t.SetIsOnWithoutNotify(on);
            t.onValueChanged.AddListener(log.Add);
            if (group != null) t.group = group;
        });
    });

    [Fact]
    public void AClickFlipsTheToggleAndItsCheckmark()
    {
        var log = new List<bool>();
        var toggle = Build("T", 0, log);
        Assert.False(game.Do(() => toggle.graphic!.enabled));
        game.Tap(toggle.gameObject);
        Assert.True(game.Do(() => toggle.isOn && toggle.graphic!.enabled));
        game.Tap(toggle.gameObject);
        Assert.False(game.Do(() => toggle.isOn || toggle.graphic!.enabled));
        // The toggle is already off, so this assignment must add nothing to the log.
        game.Do(() => toggle.isOn = false);
        Assert.Equal(new[] { true, false }, log);
        // From here the tap must leave the toggle off, since it no longer accepts input.
        game.Do(() => toggle.interactable = false);
        game.Tap(toggle.gameObject);
        Assert.False(game.Do(() => toggle.isOn));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InAGroupOnlyOneIsOn(bool allowSwitchOff)
    {
        var group = game.Do(() => new GameObject("Group").AddComponent<ToggleGroup>(g => g.allowSwitchOff = allowSwitchOff));
        List<bool> a = new(), b = new(), c = new();
        var ta = Build("A", 100, a, group, on: true);
        var tb = Build("B", 0, b, group);
        var tc = Build("C", -100, c, group);
        game.Tap(tb.gameObject);
        Assert.Equal((false, true, false), game.Do(() => (ta.isOn, tb.isOn, tc.isOn)));
        // A is switched off by the group, not by a tap, and still reports the change.
        Assert.Equal(new[] { false }, a);
        Assert.Equal(new[] { true }, b);
        // This taps the toggle that is already on. It goes off if the group allows that, leaving
        // none on; otherwise the group keeps it on.
        game.Tap(tb.gameObject);
        Assert.Equal(!allowSwitchOff, game.Do(() => tb.isOn));
        Assert.Equal(!allowSwitchOff, game.Do(() => group.AnyTogglesOn()));
        // C was off throughout, so neither tap may notify it.
        Assert.Empty(c);
    }
}

public sealed class DropdownTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();
    private readonly List<int> changes = new();

    public void Dispose() => game.Dispose();

    private Dropdown Build(Vector2 position, params string[] options) => game.Do(() =>
    {
        var bg = UiTestHost.Box("Dropdown", null, position, new Vector2(200, 40));
        // The label is not assigned to the dropdown here, yet the tests read captionText, so the
        // dropdown has to find this child itself.
        UiBuilder.Label("Label", bg.transform, "", Vector2.Zero, new Vector2(180, 40));
        return bg.gameObject.AddComponent<Dropdown>(d =>
        {
            d.AddOptions(options);
            d.onValueChanged.AddListener(changes.Add);
        });
    });

    /// <summary>
    /// Needs an open list, as ListObject is used without a null check. The colon in the name prefix
    /// keeps item 1 apart from items 10 to 19, which would otherwise make Single throw.
    /// </summary>
    private GameObject Item(Dropdown d, int i) =>
        game.Do(() => d.ListObject!.GetComponentsInChildren<Button>().Select(b => b.gameObject).Single(o => o.Name.StartsWith($"Item {i}:")));

    [Fact]
    public void ChoosingAnItemSetsTheValueAndCaptionAndClosesTheList()
    {
        var dd = Build(new Vector2(0, 200), "Low", "Good", "High");
        Assert.Equal("Low", game.Do(() => dd.captionText!.text));
        game.Tap(dd.gameObject);
        Assert.True(game.Do(() => dd.IsExpanded));
        Assert.True(game.ShowsText("High"));
        // The list object is kept now because it must still be reachable after closing, to check
        // that it was destroyed.
        var list = game.Do(() => dd.ListObject!);
        // The list opens below the dropdown.
        Assert.True(game.CanvasRect(list).YMax <= game.CanvasRect(dd.gameObject).Y + 0.01f);
        game.Tap(Item(dd, 2));
        Assert.Equal((2, "High", false), game.Do(() => (dd.value, dd.captionText!.text, dd.IsExpanded)));
        Assert.Equal(new[] { 2 }, changes);
        // Closing shows at once in IsExpanded, but the destruction is checked after a further
        // frame.
        game.Step();
        Assert.True(list.IsDestroyed);
    }

    [Fact]
    public void PressingBesideTheListClosesItWithoutAChoice()
    {
        var dd = Build(new Vector2(0, 200), "A", "B");
        game.Tap(dd.gameObject);
        // The dropdown spans x = -100 to 100, so x = 200 lies beside both it and the list.
        game.TapAt(new Vector2(200, -400));
        Assert.False(game.Do(() => dd.IsExpanded));
        Assert.Empty(changes);
    }

    [Fact]
    public void AListWithNoRoomBelowOpensAboveAndALongOneScrollsAndClips()
    {
        var options = Enumerable.Range(0, 20).Select(i => $"Option {i}").ToArray();
        // The dropdown's lower edge is at y = -440 and the canvas ends at -480, so 20 options
        // cannot fit in the 40 units below.
        var dd = Build(new Vector2(0, -420), options);
        game.Tap(dd.gameObject);
        var list = game.Do(() => dd.ListObject!);
        Assert.True(game.CanvasRect(list).Y >= game.CanvasRect(dd.gameObject).YMax - 0.01f);
        Assert.True(game.CanvasRect(list).Height <= game.Do(() => dd.maxListHeight) + 0.01f);
        Assert.NotNull(game.Do(() => list.GetComponent<ScrollRect>()));
        var last = Item(dd, 19);
        // The last item's drawing must carry a clip rectangle, or it would spill out of the
        // height-limited list.
        var clip = game.CommandsOf(last).First().ClipRect;
        Assert.NotNull(clip);
    }

    [Fact]
    public void ValueIsClampedAndOptionTextIsShownLiterally()
    {
        var dd = Build(new Vector2(0, 200), "<b>bold?</b>", "plain");
        // With two options the highest index is 1, so 9 becomes 1, and that clamped index is what
        // gets reported.
        game.Do(() => dd.value = 9);
        Assert.Equal(1, game.Do(() => dd.value));
        game.Do(() => dd.SetValueWithoutNotify(0));
        Assert.Equal(new[] { 1 }, changes);
        game.Tap(dd.gameObject);
        Assert.True(game.ShowsText("<b>bold?</b>"));
        game.Do(() => dd.ClearOptions());
        Assert.Equal("", game.Do(() => dd.captionText!.text));
    }
}
