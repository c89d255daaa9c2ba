/*
 * Holds the planets' balance numbers and story texts as static fields that other code looks up by
 * name and index. The tables work by position: for a given planet, the yellow cost, orange cost
 * and fail chance of one step sit at the same index of parallel arrays. Upgrade tables have 10
 * entries and mass tables 20, matching the two point maxima near the top, so a changed maximum
 * needs every such table resized with it. The readonly modifier fixes only the array reference, so
 * a write to an element would change the value for all readers.
 */
namespace Qel.Game;

/// <summary>
/// The game's shared table of constants: server address, Infinite caps, galaxy safe scores and,
/// per planet kind, stats, upgrade increments, evolution bonuses, essence costs, fail chances and
/// story texts. Arrays are shared, never written: treat their contents as constants.
/// Stat arrays are always { defence, hit points, dodge (tenths of a percent), speed }.
/// <see cref="PlanetKinds"/> applies the rules that turn these tables into values.
/// </summary>
public static class ZidivurIvuvoZevivizu
{
    // Deployment setting rather than a constant, so test servers can be swapped in. No trailing slash:
    // every request appends a path that starts with "/".
    public static string qelWebsitePath => Qel.Engine.GameSettings.Value("qelWebsitePath");

    public static readonly int max_games_to_unlock_online = 2;
    /// <summary>
    /// Galaxies 1 to 6 have a safe score below; the seventh has none in this table.
    /// </summary>
    public static readonly int max_level = 7;
    /// <summary>
    /// Equals the length of the planet upgrade cost tables and of FailPercentageUpgradePlanet,
    /// whose valid indexes are therefore 0 to 9.
    /// </summary>
    public static readonly int maxPointsToEvolve = 10;
    /// <summary>
    /// Equals the length of the mass cost tables and of FailPercentage_UpgradeMass, so index 19 is
    /// the last mass point that has a price and a fail chance.
    /// </summary>
    public static readonly int maxPlanetsMassPoints = 20;
    /// <summary>
    /// One step on the same scale as the default and maximum masses of the planet kinds below.
    /// </summary>
    public static readonly float massUpgrade_constant = 0.1f;

    /// <summary>
    /// The six scores rise with the galaxy number, from 102 to 255. A galaxy being safe also
    /// unlocks story lines: 1 to 3 for the Eye of Groll, 4 to 6 for the Empty Void.
    /// </summary>
    public static readonly int level1SafeScore = 102;
    public static readonly int level2SafeScore = 132;
    public static readonly int level3SafeScore = 170;
    public static readonly int level4SafeScore = 200;
    public static readonly int level5SafeScore = 235;
    public static readonly int level6SafeScore = 255;

    // --- Eye of Groll ---
    public static readonly float DefaultMassGroll = 0.5f;
    /// <summary>
    /// Lies 1.6 above DefaultMassGroll, a range of 16 steps of massUpgrade_constant.
    /// </summary>
    public static readonly float MaxGrollMass = 2.1f;

    /// <summary>
    /// Reads as defence 12, 96 hit points, 4.2 percent dodge (42 tenths) and speed 0.077.
    /// </summary>
    public static readonly float[] EyeOfGrollStats = { 12f, 96f, 42f, 0.077f };
    /// <summary>
    /// Increments in the same slot order as the stats, so the third value, 6, means 0.6 percent of
    /// dodge and not 6 percent.
    /// </summary>
    public static readonly float[] EyeOfGrollsUpgradesConstants = { 0.6f, 8f, 6f, 0.00026f };

    // Red is evolution 3, green 2, blue 1: the colour in the name is not the evolution number.
    public static readonly float[] ConstantsEyeOfGrollStatsEvoRed = { 2f, 25f, 10f, 0.002f };
    /// <summary>
    /// The leading 0 keeps the slot order: this evolution brings no defence, but 10 hit points, 1.5
    /// percent dodge and 0.002 speed.
    /// </summary>
    public static readonly float[] ConstantsEyeOfGrollStatsEvoGreen = { 0f, 10f, 15f, 0.002f };
    public static readonly float[] ConstantsEyeOfGrollStatsEvoBlue = { 3f, 26f, 15f, 0.001f };

    /// <summary>
    /// Indexed by upgrades already made, like the fail chances: the first upgrade costs entry 0, 18
    /// yellow, and the tenth costs entry 9, 256.
    /// </summary>
    public static readonly int[] EyeOfGrollYellowCost = { 18, 28, 41, 60, 82, 105, 122, 159, 185, 256 };
    /// <summary>
    /// Same index as the yellow table. The zeros make the first five upgrades yellow-only; the
    /// sixth, at index 5, costs 12 orange on top of 105 yellow.
    /// </summary>
    public static readonly int[] EyeOfGrollOrangeCost = { 0, 0, 0, 0, 0, 12, 21, 33, 40, 64 };

    /// <summary>
    /// A single entry, so 0 is the only valid index; the orange price beside it and
    /// FailPercentageEvolutionPlanet have the same shape.
    /// </summary>
    public static readonly int[] EyeOfGrollEvolvYellowCost = { 328 };
    public static readonly int[] EyeOfGrollEvolvOrangeCost = { 94 };

    /// <summary>
    /// Indexed by mass points already bought. The same 20 yellow prices are repeated for the other
    /// planets that have mass, as separate arrays, so a price change here does not reach them.
    /// </summary>
    public static readonly int[] EyeOfGroll_Mass_YellowCost =
        { 22, 33, 39, 44, 52, 60, 68, 72, 75, 80, 88, 90, 99, 112, 124, 128, 133, 141, 155, 177 };
    /// <summary>
    /// Orange is asked only from the sixteenth point on: index 15 costs 5 and index 19 costs 35.
    /// </summary>
    public static readonly int[] EyeOfGroll_Mass_OrangeCost =
        { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 10, 15, 25, 35 };

    // --- The last of the Grolls (no evolutions, yellow-only upgrades) ---
    public static readonly float DefaultMassLastGroll = 0.8f;
    /// <summary>
    /// Again 1.6 above the default mass, so this planet starts heavier than the Eye of Groll and
    /// has the same room to grow.
    /// </summary>
    public static readonly float MaxLastGrollMass = 2.4f;

    public static readonly int[] LastfGroll_Mass_YellowCost =
        { 22, 33, 39, 44, 52, 60, 68, 72, 75, 80, 88, 90, 99, 112, 124, 128, 133, 141, 155, 177 };
    public static readonly int[] LastfGroll_Mass_OrangeCost =
        { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 10, 15, 25, 35 };

    public static readonly float[] TheLastOfTheGrollsStats = { 14f, 106f, 12f, 0.062f };
    /// <summary>
    /// With no evolution bonuses for this planet, these increments are the only stat growth the
    /// table gives it besides mass.
    /// </summary>
    public static readonly float[] TheLastOfTheGrollsUpgradesConstants = { 0.8f, 10f, 3f, 0.00014f };

    /// <summary>
    /// Has no orange partner table, so code that handles all planet kinds alike has to treat the
    /// orange price here as nothing.
    /// </summary>
    public static readonly int[] TheLastOfTheGrollsYellowCost = { 30, 51, 70, 95, 116, 160, 200, 210, 220, 345 };

    // --- Empty Void (evolutions 1 and 3) ---
    public static readonly float DefaultMassEmpty = 0.2f;
    /// <summary>
    /// Lies 1.4 above the default mass, or 14 steps of massUpgrade_constant.
    /// </summary>
    public static readonly float MaxEmptyMass = 1.6f;

    public static readonly float[] EmptyVoidStats = { 9f, 83f, 52f, 0.091f };
    public static readonly float[] EmptyVoidStatsUpgradesConstants = { 0.4f, 6f, 11f, 0.0003f };

    /// <summary>
    /// Bonus of evolution 3; the blue set below belongs to evolution 1. There is no set for
    /// evolution 2, so an evolution number cannot serve as a consecutive index here.
    /// </summary>
    public static readonly float[] ConstantsEmptyVoidStatsEvoRed = { 3f, 25f, 10f, 0.002f };
    public static readonly float[] ConstantsEmptyVoidStatsEvoBlue = { 3f, 20f, 19f, 0.002f };

    public static readonly int[] EmptyVoidYellowCost = { 15, 22, 31, 35, 50, 45, 38, 36, 103, 188 };
    /// <summary>
    /// Unlike the Eye of Groll, this planet costs orange from the first upgrade: 15 yellow and 5
    /// orange at index 0.
    /// </summary>
    public static readonly int[] EmptyVoidOrangeCost = { 5, 17, 24, 30, 40, 53, 71, 63, 69, 110 };

    public static readonly int[] EmptyVoidEvolvYellowCost = { 189 };
    public static readonly int[] EmptyVoidEvolvOrangeCost = { 197 };

    public static readonly int[] Empty_Mass_YellowCost =
        { 22, 33, 39, 44, 52, 60, 68, 72, 75, 80, 88, 90, 99, 112, 124, 128, 133, 141, 155, 177 };
    /// <summary>
    /// Differs from the Groll tables in its first two entries: the first two points cost 3 and 11
    /// orange, the next 13 none, and the last five cost 5 to 35 again.
    /// </summary>
    public static readonly int[] Empty_Mass_OrangeCost =
        { 3, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 10, 15, 25, 35 };

    // --- Corrupted Earth (evolutions 1 and 3) ---
    public static readonly float DefaultMassCorrEarth = 0.3f;
    /// <summary>
    /// Lies 1.2 above the default mass, or 12 steps of massUpgrade_constant.
    /// </summary>
    public static readonly float MaxCorrEarthMass = 1.5f;

    /// <summary>
    /// The dodge slot, 120, means 12 percent, the highest starting dodge among the planets in this
    /// table.
    /// </summary>
    public static readonly float[] CorruptedEarthStats = { 7f, 78f, 120f, 0.11f };
    /// <summary>
    /// The dodge increment of 56 is 5.6 percent, far above the 0.3 to 1.1 percent of the other
    /// planets, so a small edit here shifts the balance strongly.
    /// </summary>
    public static readonly float[] CorruptedEarthStatsUpgradesConstants = { 0.3f, 5f, 56f, 0.0004f };

    public static readonly float[] ConstantsCorruptedEarthtatsEvoPurple = { 4f, 10f, 10f, 0.003f };
    public static readonly float[] ConstantsCorruptedEarthtatsEvoBlue = { 2f, 22f, 37f, 0.003f };

    public static readonly int[] CorruptedEarthYellowCost = { 10, 19, 23, 29, 41, 61, 89, 111, 158, 216 };
    /// <summary>
    /// The prices do not rise steadily, so no entry can be worked out from its neighbours: index 3
    /// costs 60 orange and index 4 only 32.
    /// </summary>
    public static readonly int[] CorruptedEarthOrangeCost = { 11, 19, 10, 60, 32, 24, 32, 24, 32, 64 };

    public static readonly int[] CorruptedEarthEvolvYellowCost = { 302 };
    public static readonly int[] CorruptedEarthEvolvOrangeCost = { 128 };

    public static readonly int[] CorrEarth_Mass_YellowCost =
        { 22, 33, 39, 44, 52, 60, 68, 72, 75, 80, 88, 90, 99, 112, 124, 128, 133, 141, 155, 177 };
    public static readonly int[] CorrEarth_Mass_OrangeCost =
        { 3, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 10, 15, 25, 35 };

    // --- Wasty (no mass, no evolutions) ---
    public static readonly float[] WastyStats = { 1f, 50f, 95f, 0.1f };
    /// <summary>
    /// Defence grows by a full 1 per increment, the largest defence step in the table, against a
    /// starting defence of only 1.
    /// </summary>
    public static readonly float[] WastyUpgradesConstants = { 1f, 3f, 4f, 0.00028f };

    public static readonly int[] WastyYellowCost = { 35, 40, 2, 44, 60, 73, 58, 59, 180, 130 };
    /// <summary>
    /// Only the first upgrade is free of orange. The third, at index 2, turns the balance round: 2
    /// yellow but 23 orange.
    /// </summary>
    public static readonly int[] WastyOrangeCost = { 0, 17, 23, 16, 8, 31, 12, 56, 78, 90 };

    // --- Fail chances, in percent ---
    // Indexed by upgrades already made.
    public static readonly int[] FailPercentageUpgradePlanet = { 7, 13, 19, 25, 35, 41, 53, 65, 74, 89 };
    /// <summary>
    /// One entry for the single evolution step: 93 percent fail leaves 7 attempts in 100 that
    /// succeed.
    /// </summary>
    public static readonly int[] FailPercentageEvolutionPlanet = { 93 };
    // Indexed by mass points already bought.
    public static readonly int[] FailPercentage_UpgradeMass =
        { 11, 16, 20, 26, 32, 40, 47, 52, 55, 57, 61, 66, 70, 74, 77, 82, 88, 91, 95, 99 };
    // Rare planets in Vaza's shop.
    public static readonly int FailPercentageBuyPlanetsRare = 23;

    // --- Story and descriptions ---
    // Line 0 is shown at once; lines 1 to 3 unlock as galaxies 1, 2 and 3 become safe.
    // Line 3 hides part of the codex that Vaza's quest completes.
    public static readonly string[] EyeOfGrollDescription =
    {
        "An immense giant of the space, shattered in lots of rocks and conscious entities called eyes of Groll. He does not seem to remember anything about his past, maybe can do it following the future?",
        "It looks like that unknown entity fought against the Eight and probably against something else... Lots of ancient planets remember him like one of the entities that joined to fight together.",
        "So this planet is just a fragment or an 'eye' of a bigger one. So in a certain way, he is linked with him and he is engulfed in his powers.",
        "Oryn Mortus is the place that this planet, called Oryn, decided to explore. Here, after lots of adventures, he found a bottleneck of the spacetime where anyone could reach a part of the universe very distant. One thing that now you remember is that legends say about a <i>codex</i> he knew, something like \"twin suns sleep 8... seems you do not remember the rest.\" ",
    };

    /// <summary>
    /// Text for evolution 1, matching the stats in ConstantsEyeOfGrollStatsEvoBlue.
    /// </summary>
    public static readonly string EyeOfGrollDescriptionBlue =
        "This kind of Groll has been freezed in some part of the universe for so long time. Now it's the moment to wake up..";
    /// <summary>
    /// Text for evolution 2, matching the stats in ConstantsEyeOfGrollStatsEvoGreen.
    /// </summary>
    public static readonly string EyeOfGrollDescriptionGreen =
        "...another planet with a plague upon him. His toxic flavour can be smelled from thousand of istants of range.";
    // Evolution 3 (the red one), despite the name.
    public static readonly string EyeOfGrollDescriptionYellow =
        "The path of the volcano is filled with fire and explosions, your consciousness is seething to overcome, not allowing you to listen to yourself.";

    /// <summary>
    /// A single string and not an array, so this planet has no lines that unlock with the galaxies.
    /// </summary>
    public static readonly string TheLastfGrollsDescription =
        "The last of the Grolls seems to be the last in life planet of the Groll's generation.";

    // Lines 1 to 3 unlock as galaxies 4, 5 and 6 become safe.
    public static readonly string[] EmptyVoidDescription =
    {
        "<i>'The last stage of life of a planet and for almost every living beings, it's just the start of another.'</i> These are the legends of the ancient members of the void, speaking about some entities that can 'reborn' after the death.",
        "This empty planet was present at the Great Shatter. Like the eyes of Groll, he is a piece of a great immensity that 'was' during that time. He does not remember well what happened since his finding.",
        "The Empty Void is a planet at the last stage of of his life as planet. He is also or he was the Empty Void that helped Groll, giving to him some protections, to beat a malicious entity.",
        "He accept so to help Groll to save the universe and suggest to pass throu a place that he knows to reach their objective fastly...",
    };

    /// <summary>
    /// Text for evolution 1; the red text below is for evolution 3.
    /// </summary>
    public static readonly string EmptyVoidDescriptionBlue =
        "This kind of empty has been in a part of the universe where dreams are more conscious than the reality...";
    public static readonly string EmptyVoidDescriptionRed =
        "The empty fires were not rare in the ancient times, maybe now we will see again their emptiness brimful of ...stinking red burning?";

    public static readonly string[] CorrEarthDescription =
    {
        "<i>'A land destructed by a catastrofic event, one time rich of life, now is similar to a void planet or almost.'</i> Sometimes some virus are too much aggressive.",
    };

    // Evolution 1 and evolution 3.
    public static readonly string CorrEarthDescriptionVerde =
        "The earth is breathing again, swollen with nature and fresh in contact with the new winds.";
    /// <summary>
    /// Pairs with the purple stat bonus, ConstantsCorruptedEarthtatsEvoPurple.
    /// </summary>
    public static readonly string CorrEarthDescriptionViola =
        "A sudden illness, taken lightly, with no way out, left everything and everyone, at the mercy of the small virus.";

    /// <summary>
    /// Also an array of one, which keeps the same shape as the other planets' descriptions while
    /// offering nothing to unlock.
    /// </summary>
    public static readonly string[] WastyDescription =
    {
        "A planet from a different region of the space, where Mogar said that dreams seems true. And some things seem like... ethereal.",
    };
}
