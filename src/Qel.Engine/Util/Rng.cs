using Qel.Net.GameServer;
using System.Globalization;

namespace Qel.Engine;

/// <summary>The world's random source. Integer draws include both ends; float draws cover the closed interval.</summary>
public sealed class Rng
{
    private System.Random random;

    public Rng(int seed) => random = new System.Random(seed);

    /// <summary>Draws from the given source (tests drive the ends through it).</summary>
    internal Rng(System.Random source) => random = source;

    public void Reseed(int seed) => random = new System.Random(seed);

    /// <summary>A whole number from <paramref name="a"/> to <paramref name="b"/>, both included; an inverted range draws from b to a.</summary>
    public int Range(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return (int)random.NextInt64(a, (long)b + 1);
    }

    /// <summary>A float uniform over [a, b] (either order).</summary>
    public float Range(float a, float b)
    {
        // 2^24 + 1 equally spaced steps so both ends can come up.
        const int steps = 1 << 24;
        var t = random.Next(steps + 1) / (double)steps;
        // The span in double: in float it can round past an end or overflow.
        return (float)(a + ((double)b - a) * t);
    }

    public float Value() => Range(0f, 1f);
}

/// <summary>Static view of the current world's random source.</summary>
public static class Rand
{
    public static int Range(int a, int b) => World.Current.Random.Range(a, b);
    public static float Range(float a, float b) => World.Current.Random.Range(a, b);
    public static float Value => World.Current.Random.Value();
}

public static class Numbers
{
    /// <summary>Rounds to <paramref name="decimals"/> places: widened to double, ties to even, narrowed back.</summary>
    public static float Round(float value, int decimals) =>
        (float)Math.Round((double)value, decimals, MidpointRounding.ToEven);

    /// <summary>Number text that never depends on the machine's culture.</summary>
    public static string Text(float value) => InvariantNumbers.Text(value);
    public static string Text(double value) => InvariantNumbers.Text(value);
    public static string Text(int value) => InvariantNumbers.Text(value);

    public static bool TryParseInt(string? text, out int value) => InvariantNumbers.TryParseInt(text, out value);

    public static bool TryParseFloat(string? text, out float value) => InvariantNumbers.TryParseFloat(text, out value);
}
