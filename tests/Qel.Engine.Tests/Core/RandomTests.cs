/*
 * Checks the ranges and repeatability of Rng, and how Numbers rounds, writes and parses numbers.
 * The random tests use either a fixed seed, which repeats the same draws each run, or a
 * StuckSource, which forces draws to the ends of a range without relying on luck. The number tests
 * feed in exact ties and near-ties, then repeat text conversions under a culture with different
 * separators and minus sign.
 */
using System.Globalization;

namespace Qel.Engine.Tests.Core;

public sealed class RandomTests
{
    /// <summary>A source stuck at the bottom or the top of every range it is asked for.</summary>
    private sealed class StuckSource(bool top) : System.Random
    {
        /// <summary>
        /// The upper bound is exclusive, as in System.Random, so the highest draw is one below it.
        /// </summary>
        public override int Next(int maxValue) => top ? maxValue - 1 : 0;
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
        public override long NextInt64(long minValue, long maxValue) => top ? maxValue - 1 : minValue;
        public override double NextDouble() => top ? 1 - 1e-17 : 0;
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    [InlineData(-2, 2)]
    [InlineData(7, 7)]
    public void IntegerDrawsCoverBothEndsAndNothingElse(int a, int b)
    {
        var rng = new Rng(12345);
        var seen = new SortedSet<int>();
        for (var i = 0; i < 500; i++) seen.Add(rng.Range(a, b));
        // SortedSet lists its values in ascending order, which matches Range. For (3, 1) that is
        // three values from 1, and for (7, 7) just the 7.
        Assert.Equal(Enumerable.Range(Math.Min(a, b), Math.Abs(b - a) + 1), seen);
    }

    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(0, 10)]
    public void IntegerEndsComeUpWhenTheSourceIsAtItsEnds(int a, int b)
    {
        // Reversed ends still give the smaller value at the bottom. For the full int span the
        // exclusive upper bound is one past int.MaxValue, so adding 1 in int would overflow.
        Assert.Equal(Math.Min(a, b), new Rng(new StuckSource(top: false)).Range(a, b));
        Assert.Equal(Math.Max(a, b), new Rng(new StuckSource(top: true)).Range(a, b));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(2f, -3f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-1f, 16777216f)]
    [InlineData(-3e38f, 3e38f)]
    public void FloatDrawsReachBothEndsExactly(float a, float b)
    {
        // Unlike the integer draws, a float draw runs from a to b as given: for (2, -3) the bottom
        // is 2 and the top is -3. In the last case b - a is 6e38, beyond what a float holds.
        Assert.Equal(a, new Rng(new StuckSource(top: false)).Range(a, b));
        Assert.Equal(b, new Rng(new StuckSource(top: true)).Range(a, b));

        var rng = new Rng(99);
        for (var i = 0; i < 1000; i++) Assert.InRange(rng.Range(a, b), Math.Min(a, b), Math.Max(a, b));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequenceAndReseedingStartsOver()
    {
        // Two generators with one seed: drawing from x first must not disturb y.
        var x = new Rng(7);
        var y = new Rng(7);
        var first = Enumerable.Range(0, 20).Select(_ => x.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => y.Range(0, 1000)));
        x.Reseed(7);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => x.Range(0, 1000)));
    }
}

public sealed class NumbersTests
{
    /// <summary>
    /// Values such as 2.5, 0.125 and 0.375 are exact in binary, so they are true ties: 0.125 goes
    /// down to the even 0.12 and 0.375 up to 0.38.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(1.005f, 2, 1f)]      // 1.005f is just below 1.005 as a double
    [InlineData(2.675f, 2, 2.67f)]
    [InlineData(0.1f, 1, 0.1f)]
    [InlineData(123.456f, 1, 123.5f)]
    public void RoundingTiesGoToEvenAndGoThroughDouble(float value, int decimals, float expected) =>
        Assert.Equal(expected, Numbers.Round(value, decimals));

    private static CultureInfo CommaCulture()
    {
        // InvariantCulture is read-only, so its format can only be changed on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.NumberFormat.NegativeSign = "\u2212";
        return c;
    }

    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(-1.25f, "-1.25")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0.1f, "0.1")]
    public void NumberTextIgnoresTheMachinesCulture(float value, string text)
    {
        // Restored in the finally block, so a failed assertion cannot leave the odd culture to
        // later code.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CommaCulture();
        try
        {
            Assert.Equal(text, Numbers.Text(value));
            // Parses the text afresh as a double, because widening 0.1f would give 0.10000000149
            // and so different text.
            Assert.Equal(text, Numbers.Text(double.Parse(text, CultureInfo.InvariantCulture)));
            Assert.True(Numbers.TryParseFloat(" " + text + " ", out var back));
            Assert.Equal(value, back);
            Assert.Equal("-42", Numbers.Text(-42));
            Assert.True(Numbers.TryParseInt("-42", out var i) && i == -42);
            // A comma is refused even though it is the current culture's decimal separator.
            Assert.False(Numbers.TryParseFloat("0,5", out _));
            Assert.False(Numbers.TryParseInt(null, out _));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
