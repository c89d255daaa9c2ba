namespace Qel.Server;

/// <summary>
/// A budget of password hashes per second shared by every client: a bucket of one second's worth that refills
/// continuously. An untrusted check takes its hash from it first (and gives it back when it passes); a trusted
/// address's wrong password, known only once hashed, pays after.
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

    /// <summary>Gives back a hash taken for a check that then passed: only failing checks spend the budget.</summary>
    public void Give()
    {
        lock (gate)
        {
            Refill();
            tokens = Math.Min(perSecond, tokens + 1);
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
