/*
 * Pins the order and number of lifecycle callbacks that components receive as a world is built,
 * stepped, hidden, disabled and destroyed. Recorder components append entries such as "r.Awake" to
 * one shared list, and each test compares that list with the exact sequence it expects. A test
 * starts a world, sets it up through host.Do, runs frames with Step or Advance, and often clears
 * the list first so that setup callbacks drop out. A Recorder's Hook runs test code from inside a
 * callback, which is how changes made in the middle of a frame or a switch are provoked.
 */
using System.Collections;

namespace Qel.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty and
    /// cases cannot see each other's entries.
    /// </summary>
    private readonly List<string> log = new();

    /// <summary>
    /// Label and log are handed over in the AddComponent callback because Awake can run before
    /// AddComponent returns. Set afterwards, they would miss the first entries.
    /// </summary>
    private Recorder Attach(GameObject go, string label, bool frames = false) =>
        go.AddComponent<Recorder>(r => { r.Label = label; r.Log = log; r.Frames = frames; });

    /// <summary>Ways a scene's own code may touch an object while building it.</summary>
    public static TheoryData<string> BuildTweaks => new() { "none", "hidden then shown", "disabled then enabled", "moved from a hidden parent" };

    [Theory]
    [MemberData(nameof(BuildTweaks))]
    public void SceneObjectsWakeInCreationOrderOnlyAfterTheWholeSceneIsBuilt(string tweak)
    {
        var sawLater = new List<bool>();
        using var host = TestGame.Start(("Main", () =>
        {
            var shelf = new GameObject("Shelf");
            shelf.SetActive(false);
            // Under the hidden shelf the object is inactive in the hierarchy until SetParent(null)
            // frees it, although its own flag stays on throughout.
            var first = new GameObject("First", tweak == "moved from a hidden parent" ? shelf.Transform : null);
            var r = Attach(first, "first");
            // Finding "Later" from inside the first Awake shows that waking waited for objects
            // created further down the builder.
            r.Hook = (_, cb) => { if (cb == "Awake") sawLater.Add(GameObject.Find("Later") != null); };
            switch (tweak)
            {
                case "hidden then shown": first.SetActive(false); first.SetActive(true); break;
                case "disabled then enabled": r.enabled = false; r.enabled = true; break;
                case "moved from a hidden parent": first.Transform.SetParent(null); break;
            }
            Attach(new GameObject("Later"), "later");
            // Logged by the builder itself. It must come first in the list, which proves that no
            // tweak woke anything early.
            log.Add("built");
        }));

        Assert.Equal(["built", "first.Awake", "first.OnEnable", "later.Awake", "later.OnEnable"], log);
        // A single entry means Awake ran once, however often the builder toggled the object.
        Assert.Equal([true], sawLater);
        host.Step();
        // Start waits for the first frame. Skip(5) drops the five entries already checked above.
        Assert.Equal(["first.Start", "later.Start"], log.Skip(5));
    }

    [Fact]
    public void OneFrameRunsStartFixedUpdateRoutinesDelayedCallsLateUpdateThenDestroys()
    {
        using var host = TestGame.Empty();
        host.FrameSeconds = GameClock.DefaultFixedStep; // exactly one fixed step a frame
        var r = host.Do(() => Attach(new GameObject("x"), "x", frames: true));
        // FixedUpdate entries are expected only in this test, the one that sets this flag.
        r.Fixed = true;
        r.Hook = (self, cb) =>
        {
            if (cb != "Start") return;
            // The routine runs up to its first yield inside this call, so its first entry lands
            // straight after x.Start and ahead of FixedUpdate.
            self.StartCoroutine(Resumes());
            // A delay of zero does not mean at once: the call still waits for its place after the
            // resumed routines in the same frame.
            self.GetComponent<Host>()!.Invoke(nameof(Host.Ping), 0f);
            // Asked for in Start, yet the object goes through the whole frame, and its OnDisable
            // and OnDestroy come last.
            GameObject.Destroy(self.gameObject);
        };
        // Must be added before the step, because the hook looks it up with GetComponent during
        // Start.
        host.Do(() => r.gameObject.AddComponent<Host>(h => h.Log = log));
        log.Clear();

        host.Step();

        Assert.Equal(["x.Start", "routine first step", "x.FixedUpdate", "x.Update", "routine resumed", "Ping@0.02", "x.LateUpdate", "x.OnDisable", "x.OnDestroy"], log);

        IEnumerator Resumes()
        {
            log.Add("routine first step");
            yield return null;
            log.Add("routine resumed");
        }
    }

    [Fact]
    public void AComponentAddedDuringAFrameWakesAtOnceAndTakesItsFirstUpdateNextFrame()
    {
        using var host = TestGame.Empty();
        var spawner = host.Record(log, "spawner", frames: true);
        var added = 0;
        spawner.Hook = (self, cb) =>
        {
            // The counter lets only the first Update attach a component. Without it each frame
            // would add another.
            if (cb == "Update" && added++ == 0) Attach(self.gameObject, "late", frames: true);
        };
        host.Step();
        // The newcomer wakes in the middle of spawner.Update but gets no LateUpdate in this frame
        // either, since it has not started yet.
        Assert.Equal(["spawner.Awake", "spawner.OnEnable", "spawner.Start", "spawner.Update", "late.Awake", "late.OnEnable", "spawner.LateUpdate"], log);

        log.Clear();
        host.Step();
        Assert.Equal(["late.Start", "spawner.Update", "late.Update", "spawner.LateUpdate", "late.LateUpdate"], log);
    }

    [Fact]
    public void AComponentOnAHiddenObjectWaitsForTheObjectToShow()
    {
        using var host = TestGame.Empty();
        // Hidden before the component is attached, so the component has never been active and even
        // Awake is held back.
        var go = host.Do(() => { var g = new GameObject("hidden"); g.SetActive(false); return g; });
        host.Do(() => Attach(go, "r", frames: true));
        host.Step(3);
        Assert.Empty(log);

        host.Do(() => go.SetActive(true));
        // Checked before any step: SetActive itself delivers Awake and OnEnable, and only Start is
        // left to the frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], log);
        host.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], log);
    }

    [Fact]
    public void AComponentDisabledBeforeItsFirstFrameStartsOnlyOnceItIsEnabled()
    {
        using var host = TestGame.Empty();
        var r = host.Record(log, "r", frames: true);
        // Awake and OnEnable have already run by now. Disabling before the first frame holds back
        // Start alone.
        host.Do(() => r.enabled = false);
        host.Step(2);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable"], log);

        host.Do(() => r.enabled = true);
        host.Step();
        // Enabling again repeats OnEnable but not Awake, and the postponed Start precedes the
        // first Update.
        Assert.Equal(["r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], log.Skip(3));
    }

    /// <summary>
    /// Steps: c± the component, o± its object, p± the object's parent. Each real change of
    /// "enabled and active in the hierarchy" gives one callback, and nothing else does.
    /// </summary>
    [Theory]
    [InlineData("c- c- c+ c+", "OnDisable OnEnable")]
    [InlineData("o- o- o+ o+", "OnDisable OnEnable")]
    [InlineData("c- o- o+ c+", "OnDisable OnEnable")]
    [InlineData("o- c- c+ o+", "OnDisable OnEnable")]
    [InlineData("p- o- p+ o+", "OnDisable OnEnable")]
    [InlineData("p- c- p+ c+", "OnDisable OnEnable")]
    [InlineData("p- p+ p- p+", "OnDisable OnEnable OnDisable OnEnable")]
    public void EnableAndDisableCallbacksComeOncePerRealChange(string steps, string expected)
    {
        using var host = TestGame.Empty();
        var parent = host.Do(() => new GameObject("parent"));
        var r = host.Record(log, "r", parent.Transform);
        log.Clear();
        host.Do(() =>
        {
            // For "p- o- p+ o+": p- turns the component off (OnDisable), o- changes nothing more,
            // p+ has no effect because the object's own flag is off, and o+ turns it on
            // (OnEnable).
            foreach (var step in steps.Split(' '))
            {
                var on = step[1] == '+';
                switch (step[0])
                {
                    case 'c': r.enabled = on; break;
                    case 'o': r.gameObject.SetActive(on); break;
                    case 'p': parent.SetActive(on); break;
                }
            }
        });
        Assert.Equal(expected.Split(' ').Select(e => "r." + e), log);
        // Each case ends with every switch it touched back on.
        Assert.True(r.isActiveAndEnabled);
    }

    [Fact]
    public void AComponentThatHidesItsObjectWhileItTurnsOnKeepsItsSiblingsOff()
    {
        using var host = TestGame.Empty();
        var go = host.Do(() => { var g = new GameObject("panel"); g.SetActive(false); return g; });
        var gate = host.Do(() => Attach(go, "gate"));
        var sibling = host.Do(() => Attach(go, "sibling", frames: true));
        var hideOnce = true;
        // Hides the object while it is still being shown. The flag lets the second showing go
        // through.
        gate.Hook = (self, cb) => { if (cb == "OnEnable" && hideOnce) { hideOnce = false; self.gameObject.SetActive(false); } };

        host.Do(() => go.SetActive(true));
        host.Step(2);
        // The sibling, attached after the gate, was not reached before the object went dark, so it
        // has not even woken.
        Assert.Equal(["gate.Awake", "gate.OnEnable", "gate.OnDisable"], log);
        Assert.False(sibling.isActiveAndEnabled);

        host.Do(() => go.SetActive(true));
        host.Step();
        // Only the sibling still needs Awake. Both get Start now, as neither has been on during a
        // frame.
        Assert.Equal(["gate.OnEnable", "sibling.Awake", "sibling.OnEnable", "gate.Start", "sibling.Start", "sibling.Update", "sibling.LateUpdate"], log.Skip(3));
    }

    [Fact]
    public void AComponentThatShowsItsObjectAgainWhileItTurnsOffKeepsItsSiblingsOn()
    {
        using var host = TestGame.Empty();
        var go = host.Do(() => new GameObject("panel"));
        var gate = host.Do(() => Attach(go, "gate"));
        var sibling = host.Do(() => Attach(go, "sibling", frames: true));
        // Gets both Start calls out of the way, so the later list holds only what the toggling
        // causes.
        host.Step();
        var reopenOnce = true;
        // Shows the object again from inside its own hiding, once only.
        gate.Hook = (self, cb) => { if (cb == "OnDisable" && reopenOnce) { reopenOnce = false; self.gameObject.SetActive(true); } };
        log.Clear();

        host.Do(() => go.SetActive(false));
        host.Step();

        Assert.True(go.ActiveInHierarchy);
        // The gate sees a full off and on, while the sibling sees neither and keeps updating.
        Assert.Equal(["gate.OnDisable", "gate.OnEnable", "sibling.Update", "sibling.LateUpdate"], log);
        Assert.True(sibling.isActiveAndEnabled);
    }

    [Fact]
    public void DestroyingAnObjectDisablesThenDestroysEveryWokenPartAtTheEndOfTheFrame()
    {
        using var host = TestGame.Empty();
        var root = host.Do(() => new GameObject("root"));
        host.Do(() => Attach(root, "root"));
        var child = host.Do(() => new GameObject("child", root.Transform));
        host.Do(() => Attach(child, "child"));
        // Hidden before its recorder is attached, so that recorder never wakes.
        var sleeper = host.Do(() => { var g = new GameObject("sleeper", root.Transform); g.SetActive(false); return g; });
        host.Do(() => Attach(sleeper, "sleeper"));
        host.Step();
        log.Clear();

        host.Do(() => GameObject.Destroy(root));
        Assert.NotNull(host.Find("child")); // still there for the rest of the frame
        host.Step();

        // The child goes before its parent, with OnDisable and OnDestroy paired per object. The
        // sleeper logs nothing, having never woken, but is destroyed all the same.
        Assert.Equal(["child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy"], log);
        Assert.True(root.IsDestroyed && child.IsDestroyed && sleeper.IsDestroyed);
        Assert.Null(host.Find("child"));
        Assert.Empty(host.World.Scenes.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void DestroyImmediateAndDestroyingOneComponentLeaveTheRestRunning()
    {
        using var host = TestGame.Empty();
        var go = host.Do(() => new GameObject("ship"));
        var doomed = host.Do(() => Attach(go, "doomed"));
        var keeper = host.Do(() => Attach(go, "keeper", frames: true));
        host.Step();
        log.Clear();

        host.Do(() => GameObject.Destroy(doomed));
        // GetComponent returns the first match, and the doomed component stays that match until
        // the frame ends.
        Assert.Same(doomed, host.Do(() => go.GetComponent<Recorder>()));
        host.Step();
        // The doomed component's callbacks follow the keeper's LateUpdate, because pending
        // destroys run at the end of the frame.
        Assert.Equal(["keeper.Update", "keeper.LateUpdate", "doomed.OnDisable", "doomed.OnDestroy"], log);
        Assert.Same(keeper, host.Do(() => go.GetComponent<Recorder>()));
        Assert.True(doomed.IsDestroyed);

        log.Clear();
        host.Do(() => GameObject.DestroyImmediate(go));
        // No step is needed here: the callbacks run inside DestroyImmediate. The step below shows
        // they are not repeated.
        Assert.Equal(["keeper.OnDisable", "keeper.OnDestroy"], log);
        host.Step();
        Assert.Equal(2, log.Count);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void ADelayedDestroyWaitsThatManyGameSeconds(float delay)
    {
        using var host = TestGame.Empty();
        var go = host.Do(() => new GameObject("debris"));
        host.Do(() => GameObject.Destroy(go, delay));
        // Brackets the deadline: with a delay of 0.5 the object is alive at 0.45 seconds and gone
        // by 0.55.
        host.Advance(delay - 0.05f);
        Assert.False(go.IsDestroyed);
        host.Advance(0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ADelayedDestroyCanBeAskedForOutsideTheWorldsOwnCode()
    {
        using var host = TestGame.Empty();
        var go = host.Do(() => new GameObject("debris"));
        GameObject.Destroy(go, 1f); // from a test or another world: the object's own clock counts
        host.Advance(0.9f);
        Assert.False(go.IsDestroyed);
        host.Advance(0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void PauseAndFocusReachOnlyActiveEnabledComponents()
    {
        using var host = TestGame.Empty();
        host.Record(log, "on");
        var off = host.Record(log, "off");
        var hidden = host.Record(log, "hidden");
        // Covers both ways of being off: the component's own switch and its object's.
        host.Do(() => { off.enabled = false; hidden.gameObject.SetActive(false); });
        host.Step();
        log.Clear();

        host.Game.SetPaused(true);
        host.Game.SetPaused(false);
        host.Game.SetFocused(false);
        host.Game.SetFocused(true);

        // Each change is delivered during the SetPaused or SetFocused call, with no step in
        // between.
        Assert.Equal(["on.Pause", "on.Resume", "on.Blur", "on.Focus"], log);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheFrameCarriesOn()
    {
        using var host = TestGame.Empty();
        // Recorded before "good", so the failure comes first and must not cost the other component
        // its Update.
        var bad = host.Record(log, "bad", frames: true);
        host.Record(log, "good", frames: true);
        bad.Hook = (_, cb) => { if (cb == "Update") throw new InvalidOperationException("boom"); };
        host.Step();
        Assert.Contains("good.Update", log);
        Assert.Contains("good.LateUpdate", log);
        Assert.True(host.Logged("boom"));
    }
}
