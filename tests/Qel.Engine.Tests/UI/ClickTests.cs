/*
 * Checks which button, if any, receives a click. Each test starts a game through the Game helper,
 * which lays out four buttons that add their names to a shared list, then presses, moves or taps
 * and compares the list with the expected names. Extra widgets are passed to Game as a callback,
 * while changes to existing ones are made later through Do. The cases cover press and release on
 * different targets, stacking order, canvas groups, and the listeners and handlers that hear a
 * click.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class ClickTests
{
    /// <summary>
    /// The highest button edge is at about y = 40 (centre 0, height 80), so a point at y = 400 lies
    /// clear of all four.
    /// </summary>
    private static readonly Vector2 Empty = new(0, 400);
    private readonly List<string> clicks = new();

    /// <summary>
    /// A canvas with "Left" and "Right" side by side, and "Back" and "Front" stacked in the middle
    /// (Front the later sibling), each recording its clicks.
    /// </summary>
    private HeadlessGame Game(Action<Transform>? more = null)
    {
        var host = TestGame.Start(("Menu", () =>
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            foreach (var (name, x, y) in new[] { ("Left", -150f, -250f), ("Right", 150f, -250f), ("Back", 0f, 0f), ("Front", 0f, 0f) })
            {
                var b = UiBuilder.Button(name, canvas, name, new Vector2(x, y), new Vector2(200, 80));
                b.onClick.AddListener(() => clicks.Add(name));
            }
            // Extras are added after the four buttons, so they are later siblings and lie in front
            // of them.
            more?.Invoke(canvas);
        }));
        // One frame runs before the test gets the host, so it starts from a menu that has already
        // been through a frame.
        host.Step();
        return host;
    }

    /// <summary>
    /// The path is relative to the canvas, such as "Left" or "Panel/Inner/Go". A wrong path gives
    /// null here and fails later, where the object is used.
    /// </summary>
    private static GameObject Obj(HeadlessGame host, string path) => host.Find("Canvas/" + path)!;

    [Theory]
    [InlineData("Left", "Left", "Left")]
    [InlineData("Left", "Right", "")]
    [InlineData("Right", "Left", "")]
    [InlineData("Left", "", "")]
    [InlineData("", "Left", "")]
    public void AButtonIsClickedOnlyWhenPressAndReleaseLandOnIt(string pressOn, string releaseOn, string expected)
    {
        using var host = Game();
        // An empty name in the test data stands for the bare spot, not for an object.
        if (pressOn == "") host.PressAt(Empty); else host.PressOn(Obj(host, pressOn));
        // A press alone must not click; the click may come only with the release.
        Assert.Empty(clicks);
        if (releaseOn == "") host.ReleaseAt(Empty); else host.ReleaseOn(Obj(host, releaseOn));
        Assert.Equal(expected == "" ? [] : new[] { expected }, clicks);
    }

    [Fact]
    public void SlidingOffAndBackOnBeforeLettingGoStillClicksOnce()
    {
        using var host = Game();
        var left = Obj(host, "Left");
        host.PressOn(left);
        // The pointer rests on another button for two frames while still held, so the press has to
        // outlast leaving its target.
        host.Input.MoveTo(host.CenterOf(Obj(host, "Right")));
        host.Step(2);
        host.ReleaseOn(left);
        // The extra frames would show a second, late click if there were one.
        host.Step(3);
        Assert.Equal(["Left"], clicks);
    }

    /// <summary>What a scene does to the stacked pair; the click on their common middle goes to the answer.</summary>
    [Theory]
    [InlineData("nothing", "Front")]
    [InlineData("front moved behind", "Back")]
    [InlineData("front hidden", "Back")]
    [InlineData("front not a touch target", "Back")]
    [InlineData("front in a group that lets touches through", "Back")]
    [InlineData("blocker drawn on top", "")]
    [InlineData("blocker in a group that lets touches through", "Front")]
    [InlineData("front's button disabled", "")]
    [InlineData("front not interactable", "")]
    [InlineData("front destroyed", "Back")]
    public void TheFrontMostWidgetTakesTheTouch(string setup, string expected)
    {
        using var host = Game(canvas =>
        {
            // The picture covers the whole canvas and is fully transparent, so it shows that
            // touches are stopped by raycastTarget and not by visible colour. It exists in each
            // case but takes touches just in the "blocker" ones.
            var blocker = UiBuilder.Picture("Blocker", canvas, null, Vector2.Zero, new Vector2(540, 960), Color.Clear);
            blocker.raycastTarget = setup.StartsWith("blocker");
            if (setup == "blocker in a group that lets touches through") blocker.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        });
        var front = Obj(host, "Front");
        host.Do(() =>
        {
            switch (setup)
            {
                // The siblings are Left 0, Right 1, Back 2, Front 3; moving Front to index 2
                // pushes Back to 3 and so in front.
                case "front moved behind": front.Transform.SetSiblingIndex(2); break;
                case "front hidden": front.SetActive(false); break;
                case "front not a touch target": front.GetComponent<Image>()!.raycastTarget = false; break;
                case "front in a group that lets touches through": front.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
                // Disabling the button leaves its image as a touch target, so the touch is
                // swallowed and does not fall through to Back. The same goes for a button that is
                // not interactable.
                case "front's button disabled": front.GetComponent<Button>()!.enabled = false; break;
                case "front not interactable": front.GetComponent<Button>()!.interactable = false; break;
                case "front destroyed": GameObject.Destroy(front); break;
            }
        });
        host.TapAt(Vector2.Zero);
        Assert.Equal(expected == "" ? [] : new[] { expected }, clicks);
    }

    /// <summary>
    /// Canvas groups on "Panel" (outer) and "Panel/Inner" (inner) around the button "Panel/Inner/Go".
    /// Setup: O- outer not interactable, I- inner not interactable, I! inner ignores parent groups,
    /// Ox outer group component disabled, B- the button itself not interactable.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("O-", false)]
    [InlineData("I-", false)]
    [InlineData("B-", false)]
    [InlineData("O- I!", true)]
    [InlineData("I- I!", false)]
    [InlineData("O- Ox", true)]
    public void ANonInteractableGroupTurnsOffTheButtonsUnderIt(string setup, bool clickable)
    {
        // "O- I!" becomes the set { "O-", "I!" }, and an empty setup gives an empty set, meaning
        // that both groups and the button stay interactable.
        var flags = setup.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Button? go = null;
        using var host = Game(canvas =>
        {
            var panel = UiBuilder.Node("Panel", canvas, new Vector2(0, 250), new Vector2(400, 300));
            var outer = panel.AddComponent<CanvasGroup>(g => g.interactable = !flags.Contains("O-"));
            outer.enabled = !flags.Contains("Ox");
            var inner = UiBuilder.Node("Inner", panel.Transform, Vector2.Zero, new Vector2(400, 300));
            // Ignoring parent groups cuts off the outer group but not this group's own flag, which
            // is why "O- I!" is clickable and "I- I!" is not.
            inner.AddComponent<CanvasGroup>(g => { g.interactable = !flags.Contains("I-"); g.ignoreParentGroups = flags.Contains("I!"); });
            go = UiBuilder.Button("Go", inner.Transform, "Go", Vector2.Zero, new Vector2(200, 80));
            go.interactable = !flags.Contains("B-");
            go.onClick.AddListener(() => clicks.Add("Go"));
        });

        // The state is checked three ways: by the query, by a real tap, and by the colour drawn.
        Assert.Equal(clickable, host.Do(() => go!.IsInteractable()));
        host.Tap(go!.gameObject);
        Assert.Equal(clickable ? ["Go"] : Array.Empty<string>(), clicks);

        // Filtering on the button object and on sprites leaves its background alone; Single fails
        // if that is drawn twice or not at all.
        var drawn = host.Renderer.Last!.Commands.Single(c => c.Source == go.gameObject && c.Kind == DrawKind.Sprite);
        Assert.Equal(clickable ? go.normalColor : go.disabledColor, drawn.Color);
    }

    [Fact]
    public void OnlyEnabledClickHandlersOnThePressedObjectHearTheClick()
    {
        using var host = Game();
        var left = Obj(host, "Left");
        var heard = new List<string>();
        host.Do(() =>
        {
            left.AddComponent<ClickEar>(e => { e.Name = "on"; e.Heard = heard; });
            // The second ear sits on the same object but is disabled, so its name must be missing
            // from the list.
            left.AddComponent<ClickEar>(e => { e.Name = "off"; e.Heard = heard; }).enabled = false;
        });
        host.Tap(left);
        Assert.Equal(["Left"], clicks);
        Assert.Equal(["on"], heard);
    }

    /// <summary>
    /// Writes its name into a list shared with the test, which shows whether a handler other than
    /// the button itself was called.
    /// </summary>
    private sealed class ClickEar : Component, IPointerClickHandler
    {
        public string Name = "";
        public List<string> Heard = new();
        public void OnPointerClick(PointerEvent e) => Heard.Add(Name);
    }

    [Fact]
    public void ListenersRunInTheOrderAddedAndCanBeRemoved()
    {
        using var host = Game();
        var button = Obj(host, "Left").GetComponent<Button>()!;
        // A named function is used because removal needs an equal delegate; a second lambda with
        // the same body would not match the first.
        void Second() => clicks.Add("second");
        host.Do(() =>
        {
            button.onClick.AddListener(Second);
            button.onClick.AddListener(() => clicks.Add("third"));
        });
        host.Tap(button.gameObject);
        host.Do(() => button.onClick.RemoveListener(Second));
        host.Tap(button.gameObject);
        host.Do(button.onClick.RemoveAllListeners);
        host.Tap(button.gameObject);
        // The first tap gives Left, second, third; the next gives Left, third, as Second is gone;
        // the last gives nothing, as the list of listeners is empty.
        Assert.Equal(["Left", "second", "third", "Left", "third"], clicks);
    }
}
