using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The introduction banner of a galaxy run: the galaxy's name with its state line. For now it has the safe and
/// blurred branches; the greeting and the timing of the banner come with the galaxy intro.
/// </summary>
public sealed class FirstTimeInThisScene : Component
{
    /// <summary>The run manager of the scene.</summary>
    public GameManagerInfinite? gameMgr;
    /// <summary>The galaxy's name; its text opens an italic span that the appended line closes.</summary>
    public Text? LevelName;

    /// <summary>The hints; the first two stand twice, so they come twice as often.</summary>
    public static readonly IReadOnlyList<string> attentionPhrases = Array.AsReadOnly(new[]
    {
        "<size=12><color=white>  (If you want TO UNINSTALL THE GAME, remember TO LOG OUT FIRST. OR YOUR ACCOUNT WILL BE BLOCKED FOREVER.)</color></size>",
        "<size=12><color=white>  (If you want TO UNINSTALL THE GAME, remember TO LOG OUT FIRST. OR YOUR ACCOUNT WILL BE BLOCKED FOREVER.)</color></size>",
        "<size=12><color=white>  (The <b>essences</b> that you find inside the galaxies, can be used in the game's Home to upgrade the planets, for example.)</color></size>",
        "<size=12><color=white>  (The <b>essences</b> that you find inside the galaxies, can be used in the game's Home to upgrade the planets, for example.)</color></size>",
        "<size=12><color=white>  (Pay attention on Unsafe galaxies, you could die and lose <b>\"everything\"</b>)</color></size>",
        "<size=12><color=white>  (You can find some energies that can help you upgrading the planets... maybe from a <b>friend</b>...)</color></size>",
        "<size=12><color=white>  (If the galaxy is safe you can die peacefully, you will not lose essences...)</color></size>",
        "<size=12><color=white>  (One galaxy becomes Safe when you explore it at 100%)</color></size>",
        "<size=12><color=white>  (Reaching some Scores will permit you to explore a galaxy completely)</color></size>",
        "<size=12><color=white>  (Inside a galaxy there are some Safe Zones after some time, where you can take a breath)</color></size>",
        "<size=12><color=white>  (On Safe Zones you can decide to risk and continue your run, or go back and retry)</color></size>",
        "<size=12><color=white>  (Normally the sparkling things you will find, are positive)</color></size>",
        "<size=12><color=white>  (Breaking some obstacles could drop something...)</color></size>",
        "<size=12><color=white>  (Every time you pass a Safe Zone, your Experience Per Seconds will be increased. But the perils too...)</color></size>",
    });

    public static string SafeLine(string hint) =>
        "\n<size=19><color=#FFE400>safe</color></size></i>\n\n<font=\"DroidSansMono Normal\">" + hint + "</font>";

    public static string UnsafeLine(string hint) =>
        "\n<size=19><color=#A6A6A6>unsafe</color></size></i>\n\n<font=\"DroidSansMono Normal\">" + hint + "</font>";

    public const string BlurredLine =
        "\n<size=19><color=#A6A6A6>blurred unsafe</color></size></i>\n\n<font=\"DroidSansMono Normal\"><size=12><color=white>  (The <b>Blurred</b> galaxies are places where you can test your abilities. Everything is more hard, but more profitable and if you die, you will lose all your essences...)</color></size></font>";

    private static string RandomHint() => attentionPhrases[Rand.Range(0, attentionPhrases.Count - 1)];

    private void Append(string line)
    {
        if (LevelName != null) LevelName.text += line;
    }

    /// <summary>The safe branch: marks the planet so that a death keeps the banked essences.</summary>
    public void SetPlayerBoolSafeAndWriteLevelIsSafe()
    {
        var player = GameObject.Find("Player");
        if (player == null)
        {
            Append(SafeLine(RandomHint()));
            gameMgr?.GoLevelSelection();
            return;
        }
        if (SelectLevelInfiniteMgr.Blurred)
        {
            WriteAttentionPhrasesBlurred();
            return;
        }
        Append(SafeLine(RandomHint()));
        var planet = player.GetComponent<ManagerTolmOffline>();
        if (planet != null) planet.level_is_safe = true;
    }

    /// <summary>The blurred branch: the planet is left unmarked.</summary>
    public void WriteAttentionPhrasesBlurred() => Append(BlurredLine);
}
