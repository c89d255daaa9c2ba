using Qel.Engine;

namespace Qel.Game.Tests.Upgrades;

/// <summary>Seeds that make the next 0 … 99 draw of a world's random source come out as a chosen roll.</summary>
internal static class Rolls
{
    private static readonly Dictionary<int, int> seeds = new();

    public static int SeedFor(int roll)
    {
        lock (seeds)
        {
            if (seeds.TryGetValue(roll, out var known)) return known;
            for (var seed = 1; ; seed++)
                if (new Rng(seed).Range(0, 99) == roll)
                {
                    seeds[roll] = seed;
                    return seed;
                }
        }
    }

    /// <summary>Runs <paramref name="attempt"/> with the world's source reseeded so that its first roll is <paramref name="roll"/>.</summary>
    public static void With(int roll, Action attempt)
    {
        World.Current.Random.Reseed(SeedFor(roll));
        attempt();
    }
}
