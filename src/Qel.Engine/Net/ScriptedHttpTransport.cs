using Qel.Net.GameServer;
namespace Qel.Engine.Net;

/// <summary>
/// A transport for tests: records every request and answers as scripted per path and query
/// (for example "/Login.php?f=LoginINFINITE"). Unscripted paths get a network error.
/// With <see cref="Hold"/> set, replies wait until released, so a test can look at a request in flight.
/// </summary>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    /// <summary>A request as the fake saw it.</summary>
    public sealed record Request(HttpVerb Method, string Url, string PathAndQuery, IReadOnlyList<KeyValuePair<string, string>> Form)
    {
        public IReadOnlyList<string> FieldNames => Form.Select(f => f.Key).ToList();

        public string? this[string field]
        {
            get
            {
                foreach (var f in Form) if (f.Key == field) return f.Value;
                return null;
            }
        }
    }

    private readonly object gate = new();
    private readonly List<Request> requests = new();
    private readonly Dictionary<string, Func<Request, HttpReply>> standing = new();
    private readonly Dictionary<string, Queue<Func<Request, HttpReply>>> once = new();
    private readonly Queue<(TaskCompletionSource<HttpReply> Waiter, HttpReply Reply)> held = new();

    public HttpReply Unscripted { get; set; } = HttpReply.Network("no scripted answer");

    /// <summary>While set, replies are kept back until <see cref="ReleaseNext"/> or <see cref="ReleaseAll"/>.</summary>
    public bool Hold { get; set; }

    public IReadOnlyList<Request> Requests
    {
        get { lock (gate) return requests.ToList(); }
    }

    public IReadOnlyList<Request> To(string pathAndQuery) => Requests.Where(r => r.PathAndQuery == pathAndQuery).ToList();

    public int HeldCount
    {
        get { lock (gate) return held.Count; }
    }

    /// <summary>Answers every request to the path with this text (and status).</summary>
    public ScriptedHttpTransport Answer(string pathAndQuery, string text, int status = 200) =>
        AnswerWith(pathAndQuery, _ => HttpReply.WithStatus(status, text));

    public ScriptedHttpTransport AnswerWith(string pathAndQuery, Func<Request, HttpReply> answer)
    {
        lock (gate) standing[pathAndQuery] = answer;
        return this;
    }

    /// <summary>Answers the next request to the path with this text, ahead of any standing answer.</summary>
    public ScriptedHttpTransport AnswerOnce(string pathAndQuery, string text, int status = 200)
    {
        lock (gate)
        {
            if (!once.TryGetValue(pathAndQuery, out var q)) once[pathAndQuery] = q = new();
            q.Enqueue(_ => HttpReply.WithStatus(status, text));
        }
        return this;
    }

    /// <summary>Every request to the path fails as if the connection could not be made.</summary>
    public ScriptedHttpTransport FailNetwork(string pathAndQuery, string error = "connection refused") =>
        AnswerWith(pathAndQuery, _ => HttpReply.Network(error));

    public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellation = default)
    {
        var request = new Request(call.Method, call.Url, PathAndQueryOf(call.Url), call.Form?.ToList() ?? new List<KeyValuePair<string, string>>());
        HttpReply reply;
        lock (gate)
        {
            requests.Add(request);
            if (once.TryGetValue(request.PathAndQuery, out var q) && q.Count > 0) reply = q.Dequeue()(request);
            else if (standing.TryGetValue(request.PathAndQuery, out var answer)) reply = answer(request);
            else reply = Unscripted;
            if (Hold)
            {
                var waiter = new TaskCompletionSource<HttpReply>(TaskCreationOptions.RunContinuationsAsynchronously);
                held.Enqueue((waiter, reply));
                return waiter.Task;
            }
        }
        return Task.FromResult(reply);
    }

    /// <summary>Delivers the oldest held reply; false when none is held.</summary>
    public bool ReleaseNext()
    {
        (TaskCompletionSource<HttpReply> Waiter, HttpReply Reply) next;
        lock (gate)
        {
            if (held.Count == 0) return false;
            next = held.Dequeue();
        }
        next.Waiter.TrySetResult(next.Reply);
        return true;
    }

    public void ReleaseAll()
    {
        while (ReleaseNext()) { }
    }

    private static string PathAndQueryOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.PathAndQuery : url;
}
