namespace Qel.Engine.Rooms;

/// <summary>How the lobby and room clients hand what arrives to game code inside the network step.</summary>
internal static class ClientSteps
{
    /// <summary>Game code runs inside the step; a fault in it is logged and the step goes on.</summary>
    public static void Run(World world, string who, Action a)
    {
        try { a(); }
        catch (Exception e) { world.Log.Error($"{who}: a handler failed: {e}"); }
    }

    /// <summary>A decoded message goes to its handler; one that did not decode is dropped with a line.</summary>
    public static void Deliver<T>(World world, string who, T? message, string problem, Action<T> handle) where T : class
    {
        if (message == null) world.Log.Warning($"{who}: dropped a malformed message: {problem}");
        else Run(world, who, () => handle(message));
    }
}
