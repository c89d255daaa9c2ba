/*
 * Pins when routines run, wait, stop and fail. Pilot1 supplies a world and one component whose Log
 * collects what the routine bodies write, and each test starts routines through host.Do, steps
 * frames and compares that log. Pilot's own iterators serve the tests that start or stop by name,
 * while local iterators supply bodies made for a single case. StartCoroutine already runs the
 * first step, so after n steps a plain looping routine has logged n + 1 entries.
 */
using System.Collections;
using Qel.Engine.Hosting;

namespace Qel.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>Routines addressed by name, counting each pass through their loop.</summary>
    private sealed class Pilot : Component
    {
        /// <summary>
        /// Held per component, so two Pilots on the same object can be told apart.
        /// </summary>
        public readonly List<string> Log = new();

        public IEnumerator Patrol()
        {
            // The loop has no end of its own, so the routine runs until the engine stops it.
            for (var lap = 1; ; lap++)
            {
                Log.Add("patrol " + lap);
                yield return null;
            }
        }

        public IEnumerator Count(object? from)
        {
            // The argument arrives boxed and is unboxed at the first step, so it must be an int.
            // The cast throws on null.
            for (var i = (int)from!; ; i++)
            {
                Log.Add("count " + i);
                yield return null;
            }
        }

        public void Ping() => Log.Add("ping");
    }

    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessGame host, Pilot pilot) Pilot1()
    {
        var host = TestGame.Empty();
        var pilot = host.Do(() => new GameObject("pilot").AddComponent<Pilot>());
        return (host, pilot);
    }

    [Fact]
    public void TheFirstStepRunsInsideTheStartCallAndEachYieldNullWaitsOneFrame()
    {
        var (host, pilot) = Pilot1();
        // A deconstructed tuple cannot be declared with using, so a second variable takes on the
        // disposal.
        using var _ = host;
        var routine = host.Do(() => pilot.StartCoroutine("Patrol"));
        Assert.Equal(["patrol 1"], pilot.Log);
        host.Step(2);
        Assert.Equal(["patrol 1", "patrol 2", "patrol 3"], pilot.Log);
        Assert.NotNull(routine);
        Assert.True(routine.IsRunning);
        Assert.Equal("Patrol", routine.Name);
    }

    [Fact]
    public void EachStartIsAnIndependentRunAndStoppingByNameEndsThemAll()
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        var a = host.Do(() => pilot.StartCoroutine("Count", 10))!;
        // The same method started twice gives two iterators, each with its own counter.
        var b = host.Do(() => pilot.StartCoroutine("Count", 20))!;
        var patrol = host.Do(() => pilot.StartCoroutine(pilot.Patrol()))!; // the name comes from the method
        host.Step();
        // Stopping by handle ends only that run, so the next frame logs "count 22" but no "count
        // 12".
        host.Do(() => pilot.StopCoroutine(a));
        host.Step();
        // Three entries from the starts, three from the first frame and two from the second make
        // the eight that must not grow below.
        Assert.Equal(["count 10", "count 20", "patrol 1", "count 11", "count 21", "patrol 2", "count 22", "patrol 3"], pilot.Log);

        host.Do(() => pilot.StopCoroutine("Count"));
        host.Do(() => pilot.StopCoroutine("Patrol"));
        host.Step();
        Assert.False(b.IsRunning || patrol.IsRunning);
        Assert.Equal(8, pilot.Log.Count);
    }

    [Fact]
    public void StopAllEndsEveryRoutineOfTheComponentButNotItsDelayedCallsNorOtherComponentsRoutines()
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        // A second Pilot on the same object, so the stop has to tell components apart and not just
        // objects.
        var other = host.Do(() => pilot.gameObject.AddComponent<Pilot>());
        host.Do(() =>
        {
            pilot.StartCoroutine("Patrol");
            pilot.StartCoroutine("Count", 1);
            pilot.Invoke(nameof(Pilot.Ping), 0.5f);
            other.StartCoroutine("Patrol");
            // Both routines have already logged their first step inside StartCoroutine, so one
            // entry from each remains.
            pilot.StopAllCoroutines();
        });
        Assert.True(host.Do(() => pilot.IsInvoking(nameof(Pilot.Ping))));
        // Runs past the 0.5 second delay, so the ping has to have arrived.
        host.Advance(0.6f);
        Assert.Equal(["patrol 1", "count 1", "ping"], pilot.Log);
        Assert.True(other.Log.Count > 30);
    }

    [Fact]
    public void HidingTheObjectEndsItsRoutinesDisablingTheComponentDoesNot()
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        var routine = host.Do(() => pilot.StartCoroutine("Patrol"))!;
        host.Do(() => pilot.enabled = false);
        host.Step();
        // One entry from the start and one from the frame that ran with the component disabled.
        Assert.Equal(2, pilot.Log.Count);

        host.Do(() => pilot.gameObject.SetActive(false));
        host.Step();
        // Showing and enabling again does not revive the routine: three more frames add nothing.
        host.Do(() => { pilot.gameObject.SetActive(true); pilot.enabled = true; });
        host.Step(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(2, pilot.Log.Count);
    }

    [Fact]
    public void AHiddenObjectCannotStartARoutineAndSaysWhy()
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        host.Do(() => pilot.gameObject.SetActive(false));
        var byName = host.Do(() => pilot.StartCoroutine("Patrol"));
        // Calling Patrol only creates the iterator. Its body would run at the first step, which is
        // refused, so the log stays empty.
        var byBody = host.Do(() => pilot.StartCoroutine(pilot.Patrol()));
        Assert.Null(byName);
        Assert.Null(byBody);
        Assert.Empty(pilot.Log);
        Assert.True(host.Logged("'pilot' is hidden"));
    }

    /// <summary>An outside signal that a routine can wait on.</summary>
    private sealed class Request : IWaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>Each case: what the routine yields and what lets it go on. Without the signal it must still be waiting after two seconds.</summary>
    [Theory]
    [InlineData("game seconds, scaled")]
    [InlineData("real seconds, paused game")]
    [InlineData("until a condition")]
    [InlineData("while a condition")]
    [InlineData("a request")]
    [InlineData("a task")]
    [InlineData("another routine")]
    [InlineData("a nested routine")]
    public void AWaitEndsWhenItsSignalComesAndNotBefore(string kind)
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        var flag = false;
        var request = new Request();
        var task = new TaskCompletionSource();
        Routine? blocker = null;
        // Evaluated when the routine first yields, which is after the time scale has been set.
        object Wait() => kind switch
        {
            "game seconds, scaled" => new WaitForSeconds(1.5f),
            "real seconds, paused game" => new WaitForSecondsRealtime(2.5f),
            "until a condition" => new WaitUntil(() => flag),
            "while a condition" => new WaitWhile(() => !flag),
            "a request" => request,
            "a task" => task.Task,
            "another routine" => blocker = pilot.StartCoroutine(Blocker())!,
            _ => Nested(),
        };
        IEnumerator Blocker() { while (!flag) yield return null; }
        IEnumerator Nested() { yield return new WaitUntil(() => flag); }
        IEnumerator Waiter()
        {
            yield return Wait();
            pilot.Log.Add("done");
        }

        host.Do(() =>
        {
            // A scale of zero stops game time, so that case can only finish by counting real time.
            Time.TimeScale = kind == "real seconds, paused game" ? 0f : 0.75f; // 1.5 game seconds = 2 real ones
            pilot.StartCoroutine(Waiter());
        });
        // 1.5 game seconds at 0.75 run out at exactly 2 real seconds, so this case is checked just
        // before, at 1.95. The others are checked at 2.
        host.Advance(kind == "game seconds, scaled" ? 1.95f : 2f);
        Assert.Empty(pilot.Log);

        // All the signals are given whatever the kind. Each case reacts only to its own, and the
        // timed waits to none.
        flag = true;
        request.IsDone = true;
        task.SetResult();
        // Timed waits run out within half a second; a routine ending lets its waiter on in the next frame.
        host.Step(kind switch { "game seconds, scaled" or "real seconds, paused game" => 31, "another routine" => 2, _ => 1 });
        Assert.Equal(["done"], pilot.Log);
        // Set only in the "another routine" case, and null in the others.
        if (blocker != null) Assert.False(blocker.IsRunning);
    }

    [Fact]
    public void RealTimeWaitsCountWholeFramesEvenWhenAFrameIsLong()
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        host.FrameSeconds = 1f; // a slow device: game time is capped per frame, real time is not
        host.Do(() => pilot.StartCoroutine(Waiter()));
        // Each frame counts as one full real second: two leave the three-second wait unfinished
        // and the third completes it.
        host.Step(2);
        Assert.Empty(pilot.Log);
        host.Step();
        Assert.Equal(["done"], pilot.Log);

        IEnumerator Waiter()
        {
            yield return new WaitForSecondsRealtime(3f);
            pilot.Log.Add("done");
        }
    }

    [Fact]
    public void AFinishedNestedRoutineHandsBackInTheSameFrame()
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        host.Do(() => pilot.StartCoroutine(Outer()));
        // Yielding an iterator runs its first step at once, within the same StartCoroutine call.
        Assert.Equal(["outer", "inner"], pilot.Log);
        host.Step();
        // The inner end and the outer resumption share one frame. Waiting on a separately started
        // routine takes one frame more, as the two steps in the test of waits show.
        Assert.Equal(["outer", "inner", "inner done", "outer again"], pilot.Log);

        IEnumerator Outer()
        {
            pilot.Log.Add("outer");
            yield return Inner();
            pilot.Log.Add("outer again");
            yield return null;
        }

        IEnumerator Inner()
        {
            pilot.Log.Add("inner");
            yield return null;
            pilot.Log.Add("inner done");
        }
    }

    [Fact]
    public void ARoutineStartedFromAnotherRoutineTakesItsSecondStepNextFrame()
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        host.Do(() => pilot.StartCoroutine(Starter()));
        host.Step();
        // The child's first step ran inside the starter's own step. The running pass must not
        // advance it again, or "child 2" would appear here.
        Assert.Equal(["child 1"], pilot.Log);
        host.Step();
        Assert.Equal(["child 1", "child 2"], pilot.Log);

        IEnumerator Starter()
        {
            yield return null;
            pilot.StartCoroutine(Child());
        }

        IEnumerator Child()
        {
            pilot.Log.Add("child 1");
            yield return null;
            pilot.Log.Add("child 2");
        }
    }

    [Theory]
    [InlineData("step throws")]
    [InlineData("wait condition throws")]
    public void AFailingRoutineIsLoggedAndStoppedWhileTheFrameAndOtherRoutinesGoOn(string fault)
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        // Its routine is started after the broken one, so it shows that the failure does not cut
        // off routines behind it.
        var later = host.Do(() => new GameObject("later").AddComponent<Pilot>());
        var broken = host.Do(() => pilot.StartCoroutine(Broken()))!;
        host.Do(() => later.StartCoroutine("Patrol"));

        host.Step(2);

        Assert.False(broken.IsRunning);
        Assert.Equal(["patrol 1", "patrol 2", "patrol 3"], later.Log);
        Assert.True(host.Logged("wing fell off"));

        IEnumerator Broken()
        {
            // Puts the fault inside a frame and not inside the StartCoroutine call.
            yield return null;
            if (fault == "step throws") throw new InvalidOperationException("wing fell off");
            // The step itself succeeds here. The exception comes from the engine checking the
            // condition.
            yield return new WaitUntil(() => throw new InvalidOperationException("wing fell off"));
        }
    }

    [Fact]
    public void ARoutineCanStopItselfFromInsideItsStep()
    {
        var (host, pilot) = Pilot1();
        using var _ = host;
        Routine? self = null;
        // The variable is filled only when StartCoroutine returns, so the body has to yield once
        // before it can use its own handle.
        host.Do(() => self = pilot.StartCoroutine(Body()));
        host.Step(3);
        Assert.Equal(["before"], pilot.Log);
        Assert.False(self!.IsRunning);

        IEnumerator Body()
        {
            yield return null;
            pilot.Log.Add("before");
            // Stopping does not break off the current step: the body runs on to its next yield and
            // is not resumed after that, so "after" is never logged.
            pilot.StopCoroutine(self);
            yield return null;
            pilot.Log.Add("after");
        }
    }
}
