/*
 * Holds the riddle texts and accepted answers as fixed data, with no logic of its own. The three
 * longer riddles are named constants, and the list takes its entries from them, so the loading
 * scene's tip and the third entry share one text and cannot drift apart. A riddle's key is its
 * position in the list, so reordering entries changes which riddle each key means.
 */
namespace Qel.Game;

/// <summary>One of Vaza's riddles: its title, its text and the answer he accepts (in lower case).</summary>
public sealed record VazaRiddle(string Title, string Text, string Answer);

/// <summary>The ten riddles Vaza asks, by key 0 to 9; the loading scene shows the third as a tip.</summary>
public static class VazaRiddles
{
    /// <summary>
    /// Written by hand, not taken from the list, so adding or removing a riddle means changing
    /// both; the keys run from 0 to Count - 1.
    /// </summary>
    public const int Count = 10;

    public const string Darkness =
        "I come when the last star is gone,\nI am older than every dawn,\nthe more of me there is, the less you see,\nand every light runs out of me.";

    public const string Time =
        "I never stop, yet never move,\nI heal each wound and steal each groove,\nno planet can escape my hand,\nI turn the dust to stone and sand.";

    public const string Consciousness =
        "Before you strike, before you run,\nlisten to what you have begun.\nWatch the hand that moves the stone,\nknow the weight of what is thrown.\nWho sees the edge of every deed\nand knows how far his strength should lead,\nholds the light I wish you to find: what is it?";

    /// <summary>The riddle the loading scene shows among its tips.</summary>
    public const string LoadingTipRiddle = Darkness;

    /// <summary>
    /// Built once, when the class is first used, and wrapped read-only so that callers cannot
    /// replace entries. Key 6 gives Riddle VII, whose answer is one string with three names, commas
    /// and spaces included, not three separate answers.
    /// </summary>
    public static IReadOnlyList<VazaRiddle> All { get; } = Array.AsReadOnly(new[]
    {
        new VazaRiddle("Riddle I", "Each planet has his own.", "core"),
        new VazaRiddle("Riddle II", "They look like adamants,\nbut in reality they are very distant...", "stars"),
        new VazaRiddle("Riddle III", Darkness, "darkness"),
        new VazaRiddle("Riddle IV", "You cannot go faster than her,\nbut only get closer my friend.", "light"),
        new VazaRiddle("Riddle V", "Like us planets they have satellites around.\nThey are smaller,\nbut they are similar to our round.", "atoms"),
        new VazaRiddle("Riddle VI", Time, "time"),
        new VazaRiddle("Riddle VII", "They were three refulgent heroes,\nfrom times gone against the evil.\nTheir names i want to know,\neven if they lived long time ago.",
            "groll, empty void, corrupted earth"),
        new VazaRiddle("Riddle VIII", "Be careful if you meet her,\nif you don't run away she gets you to the center.", "gravity"),
        new VazaRiddle("Riddle IX", "Inside galaxies it protects you for a short time,\nnothing bad.\nFor this reason you\nmight be glad...", "space barrier"),
        new VazaRiddle("Riddle X", Consciousness, "consciousness"),
    });
}
