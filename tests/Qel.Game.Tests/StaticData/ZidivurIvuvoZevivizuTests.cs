/*
 * Checks the static game data class Z, partly by reflection and partly by naming its tables
 * directly. The reflected field list is shared by the tests on modifiers, array lengths and text,
 * so a newly added field falls under them without a new test. The remaining tests pin relations
 * between values: which cost tables are equal, which ladders rise, which numbers are percentages,
 * and the shape of one description line. The tests only read, so they can run in any order.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Qel.Game;

namespace Qel.Game.Tests.StaticData;

using Z = ZidivurIvuvoZevivizu;

public class ZidivurIvuvoZevivizuTests
{
    /// <summary>
    /// NonPublic is included so that a private field is listed too and fails the modifier test
    /// instead of going unseen.
    /// </summary>
    private static readonly FieldInfo[] Fields =
        typeof(Z).GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>
    /// Looks a field up by name because theory data must be constants; an unknown name and a null
    /// value both throw.
    /// </summary>
    private static object Field(string name) =>
        typeof(Z).GetField(name, BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
        ?? throw new InvalidOperationException($"No field {name}.");

    [Fact]
    public void Every_field_is_public_static_readonly()
    {
        Assert.NotEmpty(Fields);
        Assert.All(Fields, f =>
        {
            Assert.True(f.IsPublic, $"{f.Name} is not public");
            // IsInitOnly is true for readonly fields and false for const ones, so turning a field
            // into a const fails here as well.
            Assert.True(f.IsInitOnly, $"{f.Name} is writable");
        });
        // The server address is the one setting: a read-only property, not a stored field.
        var path = typeof(Z).GetProperty(nameof(Z.qelWebsitePath), BindingFlags.Public | BindingFlags.Static);
        Assert.NotNull(path);
        Assert.Null(path!.SetMethod);
    }

    [Fact]
    public void Arrays_have_the_lengths_their_readers_index()
    {
        foreach (var f in Fields)
        {
            var value = f.GetValue(null);
            // The branch order matters: EyeOfGroll_Mass_YellowCost also ends with "YellowCost", so
            // the "_Mass_" test must come first or the table would be held to maxPointsToEvolve.
            // Fields that match no branch are skipped.
            int expected;
            if (value is float[])
                expected = 4; // defence, hit points, dodge, speed
            else if (value is int[] && f.Name.Contains("_Mass_"))
                expected = Z.maxPlanetsMassPoints;
            else if (value is int[] && f.Name.Contains("Evolv"))
                expected = 1;
            else if (value is int[] && (f.Name.EndsWith("YellowCost") || f.Name.EndsWith("OrangeCost")))
                expected = Z.maxPointsToEvolve;
            else
                continue;
            Assert.True(expected == ((Array)value).Length, $"{f.Name} has {((Array)value).Length} entries, expected {expected}");
        }

        // The name patterns above miss these tables: "FailPercentageEvolutionPlanet" does not
        // contain "Evolv", and "FailPercentage_UpgradeMass" does not contain "_Mass_". Their
        // lengths are therefore checked by name.
        Assert.Equal(Z.maxPointsToEvolve, Z.FailPercentageUpgradePlanet.Length);
        Assert.Single(Z.FailPercentageEvolutionPlanet);
        Assert.Equal(Z.maxPlanetsMassPoints, Z.FailPercentage_UpgradeMass.Length);
        Assert.Equal(4, Z.EyeOfGrollDescription.Length);
        Assert.Equal(4, Z.EmptyVoidDescription.Length);
        Assert.Single(Z.CorrEarthDescription);
        Assert.Single(Z.WastyDescription);
    }

    [Fact]
    public void The_four_mass_yellow_tables_are_equal()
    {
        Assert.Equal(Z.EyeOfGroll_Mass_YellowCost, Z.LastfGroll_Mass_YellowCost);
        Assert.Equal(Z.EyeOfGroll_Mass_YellowCost, Z.Empty_Mass_YellowCost);
        Assert.Equal(Z.EyeOfGroll_Mass_YellowCost, Z.CorrEarth_Mass_YellowCost);
    }

    [Fact]
    public void Mass_orange_tables_come_in_two_versions_differing_only_in_the_first_two_points()
    {
        Assert.Equal(Z.EyeOfGroll_Mass_OrangeCost, Z.LastfGroll_Mass_OrangeCost);
        Assert.Equal(Z.Empty_Mass_OrangeCost, Z.CorrEarth_Mass_OrangeCost);

        // With the tails equal from index 2 on, the checks on the EyeOfGroll table below also hold
        // for the Empty table from that index.
        Assert.Equal(Z.EyeOfGroll_Mass_OrangeCost[2..], Z.Empty_Mass_OrangeCost[2..]);
        Assert.Equal(new[] { 0, 0 }, Z.EyeOfGroll_Mass_OrangeCost[..2]);
        Assert.Equal(new[] { 3, 11 }, Z.Empty_Mass_OrangeCost[..2]);

        // Orange is only asked for the last five points (and the first two on the second version).
        Assert.All(Z.EyeOfGroll_Mass_OrangeCost[..15], c => Assert.Equal(0, c));
        Assert.All(Z.EyeOfGroll_Mass_OrangeCost[15..], c => Assert.True(c > 0));
    }

    [Theory]
    [InlineData(nameof(Z.FailPercentageUpgradePlanet))]
    [InlineData(nameof(Z.FailPercentage_UpgradeMass))]
    [InlineData(nameof(Z.EyeOfGroll_Mass_YellowCost))]
    public void Ladders_climb_strictly(string field)
    {
        // Each entry is compared with the one before it, so two equal neighbours fail.
        var values = (int[])Field(field);
        for (int i = 1; i < values.Length; i++)
            Assert.True(values[i] > values[i - 1], $"{field}[{i}] = {values[i]} does not climb from {values[i - 1]}");
    }

    [Fact]
    public void Fail_chances_are_percentages()
    {
        var all = Z.FailPercentageUpgradePlanet
            .Concat(Z.FailPercentageEvolutionPlanet)
            .Concat(Z.FailPercentage_UpgradeMass)
            .Append(Z.FailPercentageBuyPlanetsRare);
        // Both ends are allowed: 0 and 100 pass.
        Assert.All(all, p => Assert.InRange(p, 0, 100));
    }

    [Fact]
    public void Safe_scores_rise_from_galaxy_to_galaxy()
    {
        int[] safe = { Z.level1SafeScore, Z.level2SafeScore, Z.level3SafeScore, Z.level4SafeScore, Z.level5SafeScore, Z.level6SafeScore };
        // Sorting alone would accept equal neighbours, such as 10, 10, 20; the distinct count
        // below rejects them, which makes the rise strict.
        Assert.Equal(safe.Order(), safe);
        Assert.Equal(safe.Length, safe.Distinct().Count());
    }

    [Fact]
    public void Codex_line_hides_a_seventeen_character_fragment()
    {
        string line = Z.EyeOfGrollDescription[3];

        Assert.StartsWith("Oryn Mortus is the place that this planet, called Oryn, decided to explore.", line);
        Assert.Contains("legends say about a <i>codex</i> he knew, something like \"", line);
        Assert.EndsWith("... seems you do not remember the rest.\" ", line);

        // The fragment group cannot cross a quote and stops before the three dots; the space
        // before the end of the pattern is part of the line.
        var m = Regex.Match(line, "something like \"(?<fragment>[^\"]*)\\.\\.\\. seems you do not remember the rest\\.\" $");
        Assert.True(m.Success, "codex line shape");
        string fragment = m.Groups["fragment"].Value;

        Assert.Equal(17, fragment.Length);
        // Exactly one space between tokens means Split yields no empty token, which matters
        // because All is true for an empty string and would count it as digits.
        Assert.Matches("^[a-z0-9]+( [a-z0-9]+)*$", fragment);
        var tokens = fragment.Split(' ');
        // One token made of digits and one digit in total mean that this token is a single
        // character, as in "ab 7 cd"; "ab 77 cd" and "a7 cd" both fail.
        Assert.Single(tokens, t => t.All(char.IsAsciiDigit));
        Assert.Equal(1, fragment.Count(char.IsAsciiDigit)); // one digit, not a number
        Assert.All(tokens.Where(t => !t.All(char.IsAsciiDigit)), t => Assert.Matches("^[a-z]+$", t));
    }

    [Fact]
    public void Only_the_codex_line_carries_edge_whitespace()
    {
        // Flattens single strings and arrays into one list, naming array entries like
        // "EyeOfGrollDescription[3]" so that the exemption below can pick out one line.
        var texts = Fields
            .Where(f => f.FieldType == typeof(string) || f.FieldType == typeof(string[]))
            .SelectMany(f => f.GetValue(null) is string[] lines
                ? lines.Select((t, i) => (name: $"{f.Name}[{i}]", text: t))
                : new[] { (name: f.Name, text: (string)f.GetValue(null)!) })
            .ToList();

        Assert.NotEmpty(texts);
        foreach (var (name, text) in texts)
        {
            // Runs before the exemption, so even the codex line may not be blank.
            Assert.False(string.IsNullOrWhiteSpace(text), $"{name} is empty");
            if (name == $"{nameof(Z.EyeOfGrollDescription)}[3]")
                continue;
            Assert.True(text == text.Trim(), $"{name} has leading or trailing whitespace");
        }
    }
}
