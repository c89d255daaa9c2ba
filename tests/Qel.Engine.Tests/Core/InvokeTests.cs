/*
 * Tests calls that a component schedules by method name, once or repeating: when they fall due,
 * how they are cancelled and what ends them. A Host component counts and logs its calls while the
 * headless game advances by a given number of seconds. The run lengths stay clear of the exact due
 * times, so the expected counts do not hang on which frame a call lands in.
 */
namespace Qel.Engine.Tests.Core;

public sealed class InvokeTests
{
    /// <summary>
    /// A repeating call is due at delay, delay + period and so on. With 0.5 and 1 that is 0.5, 1.5,
    /// 2.5 and 3.5, hence 4 calls in 3.55 seconds. A delay of 0 counts as a call too: 0, 0.25, 0.5,
    /// 0.75 and 1 make 5.
    /// </summary>
    [Theory]
    // delay, period (< 0: once), seconds run, calls expected
    [InlineData(1f, -1f, 0.95f, 0)]
    [InlineData(1f, -1f, 1.05f, 1)]
    [InlineData(1f, -1f, 5f, 1)]
    [InlineData(0f, -1f, 0.02f, 1)]
    [InlineData(0.5f, 1f, 0.45f, 0)]
    [InlineData(0.5f, 1f, 0.55f, 1)]
    [InlineData(0.5f, 1f, 1.45f, 1)]
    [InlineData(0.5f, 1f, 1.55f, 2)]
    [InlineData(0.5f, 1f, 3.55f, 4)]
    [InlineData(0f, 0.25f, 1.05f, 5)]
    public void DelayedAndRepeatingCallsFallDueInGameTime(float delay, float period, float seconds, int expected)
    {
        using var host = TestGame.Empty();
        var h = host.Do(() => new GameObject("h").AddComponent<Host>());
        host.Do(() =>
        {
            if (period < 0) h.Invoke(nameof(Host.Ping), delay);
            else h.InvokeRepeating(nameof(Host.Ping), delay, period);
        });
        host.Advance(seconds);
        Assert.Equal(expected, h.Calls);
        // A repeating call stays pending however often it has run; a single one is pending until
        // it has fired.
        Assert.Equal(period >= 0 || expected == 0, host.Do(() => h.IsInvoking(nameof(Host.Ping))));
    }

    [Fact]
    public void ScaledTimeStretchesADelay()
    {
        using var host = TestGame.Empty();
        var h = host.Do(() => new GameObject("h").AddComponent<Host>());
        // At half speed 1.9 seconds amount to 0.95 of game time, just short of the delay, and 2.1
        // seconds to 1.05.
        host.Do(() => { Time.TimeScale = 0.5f; h.Invoke(nameof(Host.Ping), 1f); });
        host.Advance(1.9f);
        Assert.Equal(0, h.Calls);
        host.Advance(0.2f);
        Assert.Equal(1, h.Calls);
    }

    [Fact]
    public void CancellingByNameLeavesOtherNamesPending()
    {
        using var host = TestGame.Empty();
        var h = host.Do(() => new GameObject("h").AddComponent<Host>());
        host.Do(() =>
        {
            h.InvokeRepeating(nameof(Host.Ping), 0.1f, 0.1f);
            h.Invoke(nameof(Host.Pong), 0.5f);
            h.CancelInvoke(nameof(Host.Ping));
        });
        Assert.False(host.Do(() => h.IsInvoking(nameof(Host.Ping))));
        Assert.True(host.Do(() => h.IsInvoking(nameof(Host.Pong))));
        Assert.True(host.Do(() => h.IsInvoking()));
        host.Advance(1f);
        // Ping was cancelled before a frame ran, so not even its first call is in the log.
        Assert.Equal(["Pong"], h.Log);
        Assert.False(host.Do(() => h.IsInvoking()));

        // CancelInvoke without a name drops both calls, and the log keeps just the earlier Pong.
        host.Do(() => { h.Invoke(nameof(Host.Ping), 0.1f); h.Invoke(nameof(Host.Pong), 0.1f); h.CancelInvoke(); });
        host.Advance(1f);
        Assert.Equal(["Pong"], h.Log);
    }

    [Theory]
    [InlineData("stop all routines", 3)]
    [InlineData("disable the component", 3)]
    [InlineData("hide the object", 3)]
    [InlineData("destroy the component", 0)]
    [InlineData("destroy the object", 0)]
    public void DelayedCallsSurviveEverythingButDestruction(string action, int expected)
    {
        using var host = TestGame.Empty();
        var h = host.Do(() => new GameObject("h").AddComponent<Host>());
        host.Do(() =>
        {
            // Due at 0.5, 1 and 1.5, so a surviving schedule makes 3 calls in the 1.55 seconds
            // below. Disabling or hiding does not pause it, and it is not one of the routines that
            // StopAllCoroutines ends.
            h.InvokeRepeating(nameof(Host.Ping), 0.5f, 0.5f);
            switch (action)
            {
                case "stop all routines": h.StopAllCoroutines(); break;
                case "disable the component": h.enabled = false; break;
                case "hide the object": h.gameObject.SetActive(false); break;
                case "destroy the component": GameObject.Destroy(h); break;
                case "destroy the object": GameObject.Destroy(h.gameObject); break;
            }
        });
        host.Advance(1.55f);
        Assert.Equal(expected, h.Calls);
    }

    [Fact]
    public void InvokingAMethodThatDoesNotExistFailsAtOnce()
    {
        using var host = TestGame.Empty();
        var h = host.Do(() => new GameObject("h").AddComponent<Host>());
        // The name is looked up when the call is scheduled, so a misspelt one throws here and not
        // a second later, far from its cause.
        Assert.Throws<MissingMethodException>(() => host.Do(() => h.Invoke("Pnig", 1f)));
    }
}
