namespace Qel.Engine;

/// <summary>The world's debug log. Lines go to the host's sink (stderr on desktop, a list in tests).</summary>
public sealed class Log
{
    private readonly Action<string>? sink;
    private readonly List<string> recent = new();

    public Log(Action<string>? sink) => this.sink = sink;

    /// <summary>The last lines logged, for tests and diagnostics.</summary>
    public IReadOnlyList<string> Recent => recent;

    public void Info(string line) => Write(line);
    public void Warning(string line) => Write("warning: " + line);
    public void Error(string line) => Write("error: " + line);

    private void Write(string line)
    {
        if (recent.Count >= 500) recent.RemoveAt(0);
        recent.Add(line);
        sink?.Invoke(line);
    }
}

/// <summary>Static view of the current world's log.</summary>
public static class Debug
{
    public static void Log(object? message) => World.Current.Log.Info(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => World.Current.Log.Warning(message?.ToString() ?? "null");
    public static void LogError(object? message) => World.Current.Log.Error(message?.ToString() ?? "null");
}
