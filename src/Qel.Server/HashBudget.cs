namespace Qel.Server;

/// <summary>
/// A budget of password hashes per second shared by every client: a bucket of one second's worth that refills
/// continuously. An unknown name's hash takes from it first; a wrong password, known only once hashed, pays after.
/// </summary>
internal sealed class HashBudget
{
    private readonly double perSecond;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private double tokens;
    private long lastTicks;

    public HashBudget(int perSecond, TimeProvider time)
    {
        this.perSecond = Math.Max(1, perSecond);
        this.time = time;
        tokens = this.perSecond;
        lastTicks = time.GetUtcNow().UtcTicks;
    }

    private void Refill()
    {
        var now = time.GetUtcNow().UtcTicks;
        if (now > lastTicks) tokens = Math.Min(perSecond, tokens + (now - lastTicks) / (double)TimeSpan.TicksPerSecond * perSecond);
        lastTicks = Math.Max(lastTicks, now);
    }

    /// <summary>Takes one hash when the budget has it.</summary>
    public bool TryTake()
    {
        lock (gate)
        {
            Refill();
            if (tokens < 1) return false;
            tokens -= 1;
            return true;
        }
    }

    /// <summary>Pays for a hash already made; the budget never goes below empty.</summary>
    public void Spend()
    {
        lock (gate)
        {
            Refill();
            tokens = Math.Max(0, tokens - 1);
        }
    }
}
