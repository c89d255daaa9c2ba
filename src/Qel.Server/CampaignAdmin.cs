/*
 * Parses two administrator commands for campaign accounts: one creates or edits a planet, the
 * other sets or lifts a suspension. Seeding resolves the account and type, collects the
 * FIELD=VALUE pairs in memory, then hands them to the campaign, planet data, talent and reward
 * stores, and ends by reporting the resulting state. Suspending turns the typed moment into UTC
 * text, which CampaignStore.IsSuspended later parses when a request arrives. The small helpers
 * below turn text into checked values before anything is stored.
 */
using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

public static partial class ServerAdmin
{
    private sealed partial class Commands
    {
        /// <summary>"campaign-seed EMAIL TYPE [FIELD=VALUE ...]": creates the planet when missing and sets the fields given.</summary>
        private async Task<Outcome> CampaignSeed(IReadOnlyList<string> a)
        {
            var account = await CampaignAccount(a[0]);
            var type = CampaignType(a[1]);
            var seed = new CampaignSeed();
            var data = new PlanetDataSeed();
            var talentSeed = new TalentSeed();
            var ranks = new List<(int Tree, int Slot, int Rank)>();
            int? statPoints = null;
            foreach (var pair in a.Skip(2))
            {
                var eq = pair.IndexOf('=');
                // Above zero rules out both a missing "=" (-1) and an empty field name (0). Only
                // the first "=" splits, so " Level =5" gives "level" and "5", and the value keeps
                // its spaces.
                Require(eq > 0, $"'{pair}' is not FIELD=VALUE");
                var (field, value) = (pair[..eq].Trim().ToLowerInvariant(), pair[(eq + 1)..]);
                // The seed is an immutable record, so each arm yields a copy and a repeated field
                // keeps its last value. The guarded arms collect into data, talentSeed or ranks as
                // a side effect and return the seed unchanged; they are tried in order, and the
                // first that accepts the field ends the search.
                seed = field switch
                {
                    "level" => seed with { Level = Ranged(value, "level", CampaignPlanets.MinLevel, CampaignPlanets.MaxLevel) },
                    "exp" or "experience" => seed with { Experience = Experience(value) },
                    "voral" => seed with { Voral = Ranged(value, "voral", 0, 1) == 1 },
                    "mogron" => seed with { Mogron = Ranged(value, "mogron", 0, 1) == 1 },
                    "maeritios" => seed with { Maeritios = Ranged(value, "maeritios", 0, 1) == 1 },
                    "name" => seed with { Name = PlanetName(value) },
                    "stat_points" => Then(seed, statPoints = Ranged(value, field, 0, MaxSeededPoints)),
                    _ when PlanetDataField(data, type, field, value) => seed,
                    _ when TalentField(talentSeed, type, field, value) => seed,
                    _ when TalentRankField(ranks, type, field, value) => seed,
                    _ => throw new AdminException($"no campaign field '{field}' (level, exp, voral, mogron, maeritios, name, a bought stat, a slot, an ability level, ability_points, stat_points, talent_points, talents1 to talents3, a talent rank such as tank.5=3)"),
                };
            }
            // Must run first, even with no fields given: it creates the missing planet and returns
            // the row that the later steps need.
            var p = await campaign.Seed(account.Id, type, seed);
            if (!data.IsEmpty) await planetData.Seed(p, data);
            if (!talentSeed.IsEmpty) await talents.Seed(p, talentSeed.Free, talentSeed.Ranks);
            await SeedTalentRanks(p, ranks);
            // Null means the field was not given; an explicit 0 is still written.
            if (statPoints != null) await rewards.Seed(p, statPoints, null);
            var stats = (await rewards.Points(p)).Stats;
            return Say($"{account.Email}: {CampaignPlanets.TypeName(p.Type)} \"{p.Name}\" level {p.Level.ToString(CultureInfo.InvariantCulture)}, "
                + $"experience {p.Experience.ToString(CultureInfo.InvariantCulture)}, bosses {p.BossList}" + await PlanetDataSummary(p) + await TalentSummary(p)
                + $"; free stat points {stats.ToString(CultureInfo.InvariantCulture)}, free talent points {(await talents.Read(p)).Free.ToString(CultureInfo.InvariantCulture)}");
        }

        /// <summary>"campaign-suspend EMAIL UNTIL": the login answers "Cheating" until then; "none" lifts it.</summary>
        private async Task<Outcome> CampaignSuspend(string email, string until)
        {
            var account = await CampaignAccount(email);
            if (until.Trim().Equals("none", StringComparison.OrdinalIgnoreCase))
            {
                await campaign.Suspend(account.Id, null);
                return Say($"{account.Email} is not suspended");
            }
            // Text without an offset is taken as UTC and an offset is converted:
            // 2030-01-01T02:00+02:00 becomes 2030-01-01T00:00:00.0000000Z.
            Require(DateTime.TryParse(until.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var moment),
                $"UNTIL is not a date or time: '{until}'");
            var text = moment.ToString("o", CultureInfo.InvariantCulture);
            await campaign.Suspend(account.Id, text);
            // UTC round-trip text has a fixed width, so ordinal order is time order. A past moment
            // is stored too, but IsSuspended ignores it.
            return Say(string.CompareOrdinal(text, now) > 0 ? $"{account.Email} is suspended until {text}" : $"{account.Email}: {text} has passed, so it is not suspended");
        }

        private const int MaxSeededPoints = 1000;

        /// <summary>
        /// Lets a switch arm assign a local while evaluating the argument, yet still yield the
        /// seed.
        /// </summary>
        private static CampaignSeed Then(CampaignSeed seed, int? _) => seed;

        private async Task<CampaignAccountRow> CampaignAccount(string email) =>
            await campaign.FindByEmail(email.Trim()) ?? throw new AdminException($"no campaign account has the e-mail '{email}'");

        private static CampaignPlanetType CampaignType(string text)
        {
            var t = text.Trim();
            if (CampaignPlanets.TryFromNumber(t, out var type) || CampaignPlanets.TryFromName(t.ToLowerInvariant(), out type)) return type;
            throw new AdminException($"TYPE is 1 (empty void), 2 (corrupted earth) or 3 (eye of groll): '{text}'");
        }

        private static int Ranged(string text, string what, int min, int max)
        {
            var v = Int(text, what);
            Require(v >= min && v <= max, $"{what} is from {min} to {max}");
            return v;
        }

        private static double Experience(string text)
        {
            // Compared as a decimal, so the limit is exact before the conversion to the double
            // that is stored.
            var v = Decimal(text, "exp");
            Require(v <= 100_000_000m, "exp is at most 100000000");
            return (double)v;
        }

        private static string PlanetName(string name)
        {
            // The same check players' names pass: "Ad-Min 1" is reduced to "admin1" and refused.
            // Unlike a player's naming, seeding replaces an existing name.
            Require(CampaignServices.IsAcceptableName(name),
                $"a planet name is {CampaignRules.PlanetNameMin} to {CampaignRules.PlanetNameMax} letters, digits, spaces, \"-\" or \"_\", with a letter");
            return name;
        }
    }
}
