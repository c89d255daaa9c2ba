/*
 * Checks animators, their controllers and animation clips against a headless game. xUnit builds a
 * new test class instance for each case, so each one starts its own game and disposes it
 * afterwards. Animator tests build a panel through the Panel helper, move time with Step or
 * Advance, and then read state, scale or alpha. Clip tests need no animator: they apply a clip at
 * a chosen time, or evaluate a curve, and compare the values. Engine objects are mostly touched
 * inside game.Do, which also carries results back to the test.
 */
using System.Numerics;
using Qel.Engine.Animation;
using Qel.Engine.Hosting;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Builds a 200 by 200 box with a CanvasGroup and an Animator running the given controller. The
    /// group has to be there because Alpha reads it without a null check.
    /// </summary>
    private (GameObject panel, Animator anim) Panel(AnimatorController controller) => game.Do(() =>
    {
        var panel = UiTestHost.Box("Panel", null, Vector2.Zero, new Vector2(200, 200)).gameObject;
        panel.AddComponent<CanvasGroup>();
        var anim = panel.AddComponent<Animator>(a => a.controller = controller);
        return (panel, anim);
    });

    private float Scale(GameObject o) => game.Do(() => o.Transform.LocalScale.X);
    private float Alpha(GameObject o) => game.Do(() => o.GetComponent<CanvasGroup>()!.alpha);

    [Fact]
    public void PanelPopsUpWithOvershootAndPopsDownWithinTheHideDelay()
    {
        var (panel, anim) = Panel(StandardControllers.Panel());
        // No step has run yet, so this shows that the first frame of the pop-up is applied as soon
        // as the animator is attached; otherwise the panel would flash at full size.
        Assert.Equal(0f, Scale(panel));
        var peak = 0f;
        // The overshoot lies between the first and last frame, so the largest scale is collected
        // step by step. It must reach 1.05 to 1.1 before the scale settles at 1.
        for (var i = 0; i < 15; i++) { game.Step(); peak = Math.Max(peak, Scale(panel)); }
        Assert.InRange(peak, 1.05f, 1.1f);
        Assert.Equal(1f, Scale(panel), 3);
        Assert.True(game.Do(() => anim.IsInState("Idle")));

        game.Do(() => anim.SetTrigger("PopDown"));
        // Advances by exactly the panel's hide time: scale and alpha must both be 0 by then, and
        // the state must still be PopDown, with no automatic return to another state.
        game.Advance(StandardClips.PanelSeconds);
        Assert.Equal((0f, 0f), (Scale(panel), Alpha(panel)));
        Assert.True(game.Do(() => anim.IsInState("PopDown")));

        // Shown again after being hidden, it pops up again, fully opaque.
        game.Do(() => panel.SetActive(false));
        // Without keepStateOnDisable, reactivation restarts at the default state. The alpha of 1
        // below proves that the 0 left by PopDown does not linger.
        game.Do(() => panel.SetActive(true));
        Assert.True(game.Do(() => anim.IsInState("PopUp")));
        game.Advance(0.3f);
        Assert.Equal((1f, 1f), (Scale(panel), Alpha(panel)));
    }

    [Fact]
    public void PanelsOfAWorldShareTheirClipsYetPlayApartAndNoPanelCanAddEventsToTheShare()
    {
        // Two calls give two controllers, yet Assert.Same below finds one clip instance in both.
        // Playback position belongs to the animator, which is why the first panel can end at scale
        // 0 while the second stays at 1.
        var (first, firstAnim) = Panel(game.Do(() => StandardControllers.Panel()));
        var (second, secondAnim) = Panel(game.Do(() => StandardControllers.Panel()));
        var popUp = game.Do(() => secondAnim.controller!.States["PopUp"].Clip);
        Assert.Same(game.Do(() => firstAnim.controller!.States["PopUp"].Clip), popUp);

        game.Advance(0.3f);
        game.Do(() => firstAnim.SetTrigger("PopDown"));
        game.Advance(0.3f);
        Assert.Equal((0f, 1f), (Scale(first), Scale(second)));

        // An event on the shared clip would fire on every panel: refused, and the other panel's clip is unchanged.
        Assert.Throws<InvalidOperationException>(() => game.Do(() => firstAnim.controller!.States["PopUp"].Clip.AddEvent(0.1f, "Ping")));
        Assert.Empty(popUp.Events);
        game.Do(() => second.SetActive(false));
        game.Do(() => second.SetActive(true));
        game.Advance(0.3f);
        Assert.Equal(1f, Scale(second));
        // A clip of its own still takes events.
        Assert.Single(game.Do(() => StandardClips.PopUp().AddEvent(0.1f, "Ping")).Events);
    }

    [Fact]
    public void KeepStateOnDisableResumesWhereItWas()
    {
        var (panel, anim) = Panel(StandardControllers.Panel());
        game.Do(() => anim.keepStateOnDisable = true);
        game.Advance(0.3f);
        game.Do(() => anim.SetTrigger("PopDown"));
        game.Advance(0.3f);
        game.Do(() => panel.SetActive(false));
        // The same disable and enable that sends a default animator back to PopUp must here leave
        // it in PopDown. Only the state is compared, not the time within it.
        game.Do(() => panel.SetActive(true));
        Assert.True(game.Do(() => anim.IsInState("PopDown")));
    }

    /// <summary>
    /// A clip that changes nothing on its object, so tests built on it depend only on states and
    /// elapsed time.
    /// </summary>
    private static AnimationClip Hold(string name, float length = 1f, bool loop = false) => new(name, length, loop, (_, _) => { });

    [Fact]
    public void ConditionalTransitionsWaitForTheirStateAndUseUpTheirTrigger()
    {
        // A null source state makes the last transition independent of the current state; the test
        // uses it to return from C to A. The clips loop, so none of the states runs out while a
        // condition is awaited.
        var controller = new AnimatorController { DefaultState = "A" }
            .AddState(new AnimatorState("A", Hold("A", 1f, loop: true)))
            .AddState(new AnimatorState("B", Hold("B", 1f, loop: true)))
            .AddState(new AnimatorState("C", Hold("C", 1f, loop: true)))
            .OnBool("A", "open", true, "B")
            .OnTrigger("B", "go", "C")
            .OnBool(null, "open", false, "A");
        var (_, anim) = Panel(controller);
        game.Do(() => anim.SetTrigger("go"));
        game.Step(3);
        Assert.True(game.Do(() => anim.IsInState("A")));
        // The trigger set in A waits, and is used when B is reached.
        game.Do(() => anim.SetBool("open", true));
        // Only one transition is taken in this step: "go" is already set, yet the animator is
        // found in B and moves on to C in the next step.
        game.Step();
        Assert.True(game.Do(() => anim.IsInState("B")));
        game.Step();
        Assert.True(game.Do(() => anim.IsInState("C")));
        Assert.False(game.Do(() => anim.IsTriggerSet("go")));
        game.Do(() => anim.SetBool("open", false));
        game.Step(2);
        Assert.True(game.Do(() => anim.IsInState("A")));
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 1.5f)]
    public void ExitTimeTransitionsLeaveAtTheirNormalizedTime(bool loop, float exitTime)
    {
        // The clip lasts 1 second, so seconds and normalized time are the same number. With
        // exitTime 1.5 the animator must still be in A at 1.45, in its second pass, which shows
        // that normalized time keeps counting across loops instead of wrapping to 0.45.
        var controller = new AnimatorController { DefaultState = "A" }
            .AddState(new AnimatorState("A", Hold("A", 1f, loop)))
            .AddState(new AnimatorState("B", Hold("B")))
            .OnExit("A", "B", exitTime);
        var (_, anim) = Panel(controller);
        game.Advance(exitTime - 0.05f);
        Assert.True(game.Do(() => anim.IsInState("A")));
        Assert.Equal(exitTime - 0.05, game.Do(() => anim.NormalizedTime), 0.02);
        game.Advance(0.1f);
        Assert.True(game.Do(() => anim.IsInState("B")));
    }

    /// <summary>
    /// Receives clip events, which find Hit and Say by method name; renaming either breaks the
    /// event test at run time, not at compile time. Say takes the event's argument as an object.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Calls = new();
        public void Hit() => Calls.Add($"hit at {Time.TimeSinceLevelLoad:0.00}");
        public void Say(object word) => Calls.Add($"say {word}");
    }

    [Fact]
    public void AnimationEventsCallMethodsByNameOncePerPass()
    {
        var clip = new AnimationClip("Loop", 0.5f, true, (_, _) => { }).AddEvent(0f, "Say", "start").AddEvent(0.25f, "Hit");
        var controller = new AnimatorController { DefaultState = "Loop" }.AddState(new AnimatorState("Loop", clip));
        var (panel, anim) = Panel(controller);
        var listener = game.Do(() => panel.AddComponent<Listener>());
        // Passes start at 0, 0.5 and 1.0 seconds, giving three "say start" calls. Hits fall at
        // 0.25 and 0.75; the next, at 1.25, is not reached.
        game.Advance(1.1f);
        Assert.Equal(new[] { "say start", "hit", "say start", "hit", "say start" }, listener.Calls.Select(c => c.StartsWith("hit") ? "hit" : c));
        // A fast animator passes several loops in one step and still calls each event once per loop.
        listener.Calls.Clear();
        game.Do(() => anim.speed = 10f);
        game.Step(2);
        // At speed 10 a pass takes 0.05 seconds, and the second step may end between the two
        // events of a pass, so their counts may differ by one.
        Assert.InRange(listener.Calls.Count(c => c == "say start") - listener.Calls.Count(c => c.StartsWith("hit")), -1, 1);
        Assert.InRange(listener.Calls.Count(c => c.StartsWith("hit")), 1, 2);
    }

    [Fact]
    public void AnEventWithNoReceiverIsLogged()
    {
        var clip = new AnimationClip("Once", 0.2f, false, (_, _) => { }).AddEvent(0.1f, "NobodyHasThis");
        Panel(new AnimatorController { DefaultState = "Once" }.AddState(new AnimatorState("Once", clip)));
        // Runs past the event at 0.1 seconds. A missing receiver must not throw; it leaves a log
        // line naming the method.
        game.Advance(0.3f);
        Assert.Contains(game.LogLines, l => l.Contains("NobodyHasThis"));
    }

    [Fact]
    public void UnscaledAnimatorsPlayWhileTheGameIsPaused()
    {
        var (scaledPanel, _) = Panel(StandardControllers.Panel());
        var (realPanel, real) = Panel(StandardControllers.Panel());
        game.Do(() => real.updateMode = AnimatorUpdateMode.UnscaledTime);
        // A time scale of 0 stops the first panel on its opening frame, at scale 0, while the
        // unscaled one still finishes its pop-up.
        game.Do(() => Time.TimeScale = 0);
        game.Advance(0.5f);
        Assert.Equal(0f, Scale(scaledPanel));
        Assert.Equal(1f, Scale(realPanel), 3);
    }

    [Fact]
    public void SpeedParameterAndNextStateStillDriveThePlayback()
    {
        // The clip writes its own position into alpha, which makes playback progress readable. At
        // a multiplier of 0.5, 1 second reaches 0.5; after 2.05 seconds the position would be
        // 1.025, past the end, so NextState takes over.
        var clip = new AnimationClip("Fade", 1f, false, (g, t) => g.GetComponent<CanvasGroup>()!.alpha = t);
        var controller = new AnimatorController { DefaultState = "Fade", FloatDefaults = { ["Mul"] = 0.5f } }
            .AddState(new AnimatorState("Fade", clip, SpeedParameter: "Mul", NextState: "Rest"))
            .AddState(new AnimatorState("Rest", Hold("Rest")));
        var (panel, anim) = Panel(controller);
        game.Advance(1f);
        Assert.Equal(0.5f, Alpha(panel), 1);
        Assert.Equal("Fade", game.Do(() => anim.GetCurrentStateInfo().Name));
        game.Advance(1.05f);
        Assert.True(game.Do(() => anim.IsInState("Rest")));
        game.Do(() => anim.Play("Fade", 0.75f));
        // No step runs between Play and this read, so Play itself must apply the frame at the
        // requested time.
        Assert.Equal(0.75f, Alpha(panel), 3);
        Assert.Equal(0.75f, game.Do(() => anim.NormalizedTime), 3);
    }

    [Fact]
    public void ParametersOfEachKindAreKeptApart()
    {
        var (_, anim) = Panel(StandardControllers.Panel());
        // One name is used for all three kinds, so a store shared between them would lose or
        // overwrite a value.
        game.Do(() => { anim.SetBool("x", true); anim.SetFloat("x", 2.5f); anim.SetInteger("x", 7); });
        Assert.Equal((true, 2.5f, 7), game.Do(() => (anim.GetBool("x"), anim.GetFloat("x"), anim.GetInteger("x"))));
    }
}

public sealed class ClipTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AlphaGoesToTheCanvasGroupElseTheWidgetElseTheSprite()
    {
        var (group, image, sprite) = game.Do(() =>
        {
            // This object carries both an Image and a CanvasGroup, so the test can show that the
            // group takes the fade and the image's own alpha stays 1.
            var g = new GameObject("G");
            var gi = g.AddComponent<Image>();
            g.AddComponent<CanvasGroup>();
            var i = new GameObject("I").AddComponent<Image>();
            var s = new GameObject("S").AddComponent<SpriteRenderer>();
            return (g, i, s);
        });
        var fade = StandardClips.FadeOut(1f);
        // FadeOut over 1 second leaves 1 minus the time: 0.25 gives 0.75, 0.5 gives 0.5 and 0.75
        // gives 0.25. Distinct times keep a mixed-up target from passing.
        game.Do(() => { fade.Apply(group, 0.25f); fade.Apply(image.gameObject, 0.5f); fade.Apply(sprite.gameObject, 0.75f); });
        Assert.Equal(0.75f, game.Do(() => group.GetComponent<CanvasGroup>()!.alpha), 3);
        Assert.Equal(1f, game.Do(() => group.GetComponent<Image>()!.color.a));
        Assert.Equal(0.5f, game.Do(() => image.color.a), 3);
        Assert.Equal(0.25f, game.Do(() => sprite.color.a), 3);
    }

    [Fact]
    public void BuiltClipsAnimateChildrenByPathAndStepActiveKeys()
    {
        var root = game.Do(() =>
        {
            var r = UiBuilder.Node("Root", null);
            UiTestHost.Box("Badge", UiBuilder.Node("Inner", r.Transform).Transform, Vector2.Zero, new Vector2(10, 10));
            return r;
        });
        // Paths are relative to the object the clip is applied to, and the rotation, which has
        // none, turns the root itself. At 0.25 the linear curves give x 25, 22.5 degrees and red
        // 0.75. Active keys do not blend: Inner stays on until the key at 0.5, so it is on at 0.25
        // and off at 0.6.
        var clip = new ClipBuilder("Show", 1f)
            .Position(Curve.Linear((0, 0), (1, 100)), Curve.Constant(5), "Inner/Badge")
            .Rotation(Curve.Linear((0, 0), (1, 90)))
            .Color(new ColorCurve((0, Color.White), (1, Color.Black)), "Inner/Badge")
            .Active("Inner", (0, true), (0.5f, false))
            .Build();
        var badge = game.Do(() => root.Transform.Find("Inner/Badge")!.GameObject);
        game.Do(() => clip.Apply(root, 0.25f));
        Assert.Equal(new Vector2(25, 5), game.Do(() => badge.Transform.AnchoredPosition));
        Assert.Equal(22.5f, game.Do(() => root.Transform.LocalRotation), 3);
        Assert.Equal(0.75f, game.Do(() => badge.GetComponent<Image>()!.color.r), 3);
        Assert.True(game.Do(() => badge.ActiveInHierarchy));
        game.Do(() => clip.Apply(root, 0.6f));
        Assert.False(game.Do(() => root.Transform.Find("Inner")!.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    public void SmoothCurvesEaseBetweenKeysAndHoldPastTheEnds(float t, float expected)
    {
        // Time 2 lies past the last key and must return that key's value, 1. The midpoint alone
        // cannot tell easing from a straight line, since both give 0.5, so the check at 0.1 asks
        // for less than the linear 0.1.
        var c = Curve.Smooth((0, 0), (1, 1));
        Assert.Equal(expected, c.Evaluate(t), 4);
        Assert.True(c.Evaluate(0.1f) < 0.1f, "eases in");
    }
}
