using Qel.Net.GameServer;

namespace Qel.Engine.Net;

/// <summary>
/// A game-server request in flight. A timed routine yields it and resumes once <see cref="IsDone"/>;
/// then <see cref="Text"/> holds the body and <see cref="Error"/> the error state (null on success).
/// Reading the results before it is done gives an empty text and no error.
/// </summary>
public sealed class GameRequest : IWaitable, IDisposable, IReplyText
{
    private readonly Task<HttpReply> reply;
    private readonly CancellationTokenSource? cancel;

    internal GameRequest(HttpCall call, Task<HttpReply> reply, CancellationTokenSource? cancel)
    {
        Call = call;
        this.reply = reply;
        this.cancel = cancel;
    }

    public HttpCall Call { get; }
    public HttpVerb Method => Call.Method;
    public string Url => Call.Url;

    public bool IsDone => reply.IsCompleted;

    /// <summary>Completes with the request (never faults), for code that awaits instead of yielding.</summary>
    public Task Completion => reply.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private HttpReply? Result => reply.IsCompletedSuccessfully ? reply.Result
        : reply.IsCompleted ? HttpReply.Network(reply.Exception?.GetBaseException().Message ?? "request cancelled")
        : null;

    /// <summary>The reply body ("" until done, and for a request that did not complete).</summary>
    public string Text => Result?.Text ?? "";

    /// <summary>Null on success; set when the request did not complete or the server answered with an error status.</summary>
    public string? Error => Result?.Error;

    /// <summary>The request did not complete at all (no connection, time-out, cancelled).</summary>
    public bool IsNetworkError => Result?.IsNetworkError ?? false;

    public int StatusCode => Result?.StatusCode ?? 0;

    /// <summary>Gives the request up if it is still running; its results then read as a network error.</summary>
    public void Dispose()
    {
        if (cancel == null) return;
        if (!reply.IsCompleted) cancel.Cancel();
        reply.ContinueWith(_ => cancel.Dispose(), TaskScheduler.Default);
    }

    public override string ToString() => $"{Method} {Url}";
}
