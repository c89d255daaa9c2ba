using Qel.Engine.Net;
using Qel.Testing;

namespace Qel.Game.Tests.Support;

/// <summary>The journey harness waits on the server by progress: slow replies pass, a silent server fails by name.</summary>
public sealed class WaitedTransportTests
{
    /// <summary>A clock that jumps ten seconds each time it is read, standing for a machine far slower than usual.</summary>
    private sealed class JumpingClock : TimeProvider
    {
        private long seconds;
        public event Action<long>? Read;
        public override long TimestampFrequency => 1;
        public override long GetTimestamp()
        {
            seconds += 10;
            Read?.Invoke(seconds);
            return seconds;
        }
    }

    /// <summary>Replies that each come in once the clock has passed their time; null never comes.</summary>
    private sealed class SlowServer(JumpingClock clock, params long?[] answerAt) : IHttpTransport
    {
        private int next;

        public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellation = default)
        {
            var at = answerAt[next++];
            var reply = new TaskCompletionSource<HttpReply>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (at is { } when) clock.Read += now => { if (now >= when) reply.TrySetResult(HttpReply.Ok("ok")); };
            return reply.Task;
        }
    }

    public static TheoryData<long?[], bool> Cases => new()
    {
        { new long?[] { 150 }, true },            // one slow reply, well past the old 30 s budget
        { new long?[] { 120, 240, 360 }, true },  // a long queue that keeps moving
        { new long?[] { null }, false },          // a server that never answers
        { new long?[] { 50, null }, false },      // one reply, then silence
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWaitFailsOnlyWhenNothingMovesForMinutes(long?[] answerAt, bool passes)
    {
        var clock = new JumpingClock();
        var waited = new WaitedTransport(new SlowServer(clock, answerAt), new Patience(TimeSpan.FromMinutes(3), clock));
        for (var i = 0; i < answerAt.Length; i++)
            _ = waited.SendAsync(new HttpCall(HttpVerb.Post, $"http://127.0.0.1:1/Login.php?f=Step{i}", null));

        if (passes)
        {
            waited.WaitForReplies();
            return;
        }
        var e = Assert.Throws<TimeoutException>(waited.WaitForReplies);
        // It names what is still awaited, not what came back.
        for (var i = 0; i < answerAt.Length; i++)
            if (answerAt[i] == null) Assert.Contains($"Post http://127.0.0.1:1/Login.php?f=Step{i}", e.Message);
            else Assert.DoesNotContain($"Step{i}", e.Message);
    }
}
