/*
 * Shows one story page at a time in a text field and lets two buttons cycle through the pages the
 * player has opened. Start displays the introduction and, after a short wait, reads how many
 * galaxies are open into maxIndices. Next and Back move currIndex within 0 to maxIndices, wrapping
 * at both ends, and ShowPage rebuilds the text from the two arrays. The page index doubles as the
 * galaxy number, so both arrays and the high score lookup must keep the same numbering.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The galaxies' story pages: an introduction and one page per galaxy, paged with Next and Back. Only the pages
/// of the open galaxies can be reached; galaxies 1 to 3 gain a paragraph once their high score reaches the safe score.
/// </summary>
public class CinematicMgrInfinite : Component
{
    /// <summary>
    /// May be left unset; it is then looked up after the wait in ReadOpenGalaxies, and if none is
    /// found the player level decides.
    /// </summary>
    public OnlineScoreMgr? onlineScoreMgr;
    /// <summary>
    /// When null, paging still moves currIndex but nothing is drawn.
    /// </summary>
    public Text? text;

    /// <summary>
    /// Index 0 is the introduction and index n is galaxy n, so the seven entries cover galaxies 1
    /// to 6. The length also limits maxIndices, so an added page becomes reachable once enough
    /// galaxies are open.
    /// </summary>
    public string[] cinematicTexts =
    {
        "<b><size=29><color=#FFE400>Gala-\nstories:</color></size></b>\n\n\nReaching a <b><color=#FFE400>100%</color></b> on a galaxy means that you reached at least a certain <b><color=#FFE400>Score</color></b> and you have unlocked additional information about it here in the right <b><color=#FFE400>galaxy panel</color></b> and additional info about a planet in the <b><color=#FFE400>Home</color></b>. Go there and check each planet you have gathered, to see if now something is appeared in the <b><color=#FFE400>planet info</color></b> section.",
        "<b><size=26><color=white><i>MATERIA EXPANSE:</i></color></size></b>\n<size=18>(common)</size>\n\n\n<i>\"This place is where everything started for Groll... an infinite cluster of asteroids... \n\nLet's try to see if we can overcome it.\"</i> \n\n<color=#FFE400>.</color></b>\n<color=#FFE400>.</color></b>\n<color=#FFE400>-</color></b>\n<color=#FFE400>^</color></b>",
        "<b><size=26><color=white><i>GROLL'S ENDURANCE:</i></color></size></b>\n<size=18>(common)</size>\n\n\n<i>\"Things get\ndifficult here.\n\nI remember\nbeing here before,\nbut everything is\nvague and confused.\n\nPerhaps in another\nlife...\"</i> \n\n<color=#FFE400>.</color></b>\n<color=#FFE400>.</color></b>\n<color=#FFE400>-</color></b>\n<color=#FFE400>^</color></b>",
        "<b><size=26><color=#0099FF><i>ORYN MORTUS:</i></color></size></b>\n<color=#0099FF><size=18>(uncommon)</size></color>\n\n\n<i>\"I remember about\nthis Oryn...\nhe tried to go\nin a place of\nthe universe\npassing through\nhere.\n\nBut something went\nbad for him,\nstay alerted.\"</i> \n\n<color=#FFE400>.</color></b>\n<color=#FFE400>.</color></b>\n<color=#FFE400>-</color></b>\n<color=#FFE400>^</color></b>",
        "<b><size=26><color=#0099FF><i>STARTING VOID:</i></color></size></b>\n<color=#0099FF><size=18>(uncommon)</size></color>\n\n\n<i>\"Finally we passed out...\nThe void... i remember\nsomething to do with this.\nThere was an empty planet...\nthat perchance would\nhave a better handle with\nthis...dark matter.\"</i> \n\n<color=#FFE400>.</color></b>\n<color=#FFE400>.</color></b>\n<color=#FFE400>-</color></b>\n<color=#FFE400>^</color></b>",
        "<b><size=26><color=#0099FF><i>INTO THE VOID:</i></color></size></b>\n<color=#0099FF><size=18>(uncommon)</size></color>\n\n\n<i>\"We are at the\ncenter of this part\nof the universe.\nI remember something\nlike Amar...Romar...\nKrish... I do not\nremember well, but\ni feel that the\nthigs started here\nfor this 'Empty Void',\nwas this his place of\nbirth peraphs??\"</i> \n\n<color=#FFE400>.</color></b>\n<color=#FFE400>.</color></b>\n<color=#FFE400>-</color></b>\n<color=#FFE400>^</color></b>",
        "<b><size=26><color=#F800FF><i>THE HEAT:</i></color></size></b>\n<color=#F800FF><size=18>(rare)</size></color>\n\n\n<i>\"The difficult part is\nthat each of us wants\nto do more than he can do...\nIf we are not careful\nhere, we will be\ncorroded by the intense internal\nheats... of the void.\"</i> \n\n<color=#FFE400>.</color></b>\n<color=#FFE400>.</color></b>\n<color=#FFE400>-</color></b>\n<color=#FFE400>^</color></b>",
    };

    /// <summary>
    /// Indexed by the same page number as cinematicTexts; the empty first entry keeps galaxy 1 at
    /// index 1. ShowPage reads indices 1 to 3, so removing an entry would make it fail there. The
    /// leading line breaks separate the paragraph from the page it is appended to.
    /// </summary>
    public string[] infoEachLevel =
    {
        "",
        "\n\n\n\nThis is the place where Groll, an ancient and big planet, started his first moments of \"life\". Here is full of asteroids of all kind and masses, rocky and hard on touch and yes it's needed an hard skin or very fast moves to avoid some of them.\nAlso is the favorite place for the common essences to generate. They really predilige this spot for some reason...\nLast thing to say is that this occupy a large portion of the known universe, near its center. This is why it's called Materia \"Expanse\".",
        "\n\n\n\nHere is where Groll started his journey to fight the \"only one\". Legends says that he tested himself for long time here before departing to his objective.\nThis is a place dangerous, but not so much different from the previous one. It is located around the center of this universe and it's no so much big like other places.",
        "\n\n\n\nSituated in an intermission point between some \"energetic\" spots, the Oryn Mortus gets its name from the great homonym explorer Oryn.\nFamous to have discovered a \"pass\" between two dimensions, he died during his exploration. The exact point of the passage is not so much know, but it's known that it's really dangerous for his gravity... Some planets refer to have seen \"energies\" never seen.",
    };

    /// <summary>Highest page index that can be shown; 0 until the open galaxies are read.</summary>
    public int maxIndices;
    /// <summary>
    /// Starts at the introduction, which ReadOpenGalaxies displays without going through ShowPage.
    /// </summary>
    public int currIndex;

    protected override void Start() => StartCoroutine(ReadOpenGalaxies());

    private IEnumerator ReadOpenGalaxies()
    {
        // Shown before the wait so the panel is not blank meanwhile. During these 2 seconds
        // maxIndices is still 0, so both buttons stay on this page.
        if (text != null) text.text = cinematicTexts[0];
        yield return new WaitForSeconds(2f);
        // The selection screen may lay out its ranked lists after the pages; without any, its unlock rule counts.
        onlineScoreMgr ??= GameObject.FindObjectOfType<OnlineScoreMgr>();
        // The number of open galaxies serves directly as the highest page index, because the
        // introduction takes index 0. Without a score manager, level 1 gives 1, level 2 gives 2,
        // and level 3 or above gives 3.
        var open = onlineScoreMgr != null ? onlineScoreMgr.MaxRankedListIndex : OpenGalaxies(Prefs.GetInt("PlayerLevel_INFINITE"));
        // There are only so many pages: a larger count must not page past the last one.
        maxIndices = Math.Clamp(open, 0, cinematicTexts.Length - 1);
    }

    /// <summary>Galaxies the selection opens at a player level: 1, one more from level 2 and one more from level 3.</summary>
    public static int OpenGalaxies(int playerLevel) => 1 + (playerLevel >= 2 ? 1 : 0) + (playerLevel >= 3 ? 1 : 0);

    /// <summary>
    /// Wraps to the introduction after the last open page: with maxIndices 3, page 2 leads to 3 and
    /// page 3 to 0.
    /// </summary>
    public void Next()
    {
        currIndex = currIndex + 1 > maxIndices ? 0 : currIndex + 1;
        ShowPage();
    }

    /// <summary>
    /// Wraps the other way: from the introduction it jumps to maxIndices, so with 3 open galaxies
    /// page 0 leads to page 3.
    /// </summary>
    public void Back()
    {
        currIndex = currIndex - 1 < 0 ? maxIndices : currIndex - 1;
        ShowPage();
    }

    // Rebuilt from the page text each time, so the paragraph is never appended twice.
    private void ShowPage()
    {
        if (text == null) return;
        // The clamp guards the array if currIndex, a public field, is set out of range from
        // elsewhere.
        var page = cinematicTexts[Math.Clamp(currIndex, 0, cinematicTexts.Length - 1)];
        // The high score is read from the preferences on every page turn, so a newly reached score
        // adds the paragraph the next time the page is shown. A score equal to the threshold
        // counts. Pages 0 and 4 to 6 have no extra paragraph and skip the lookup.
        if (currIndex is >= 1 and <= 3 && Prefs.GetInt(InfiniteProgress.HighscoreKey(currIndex)) >= SafeScore(currIndex))
            page += infoEachLevel[currIndex];
        text.text = page;
    }

    /// <summary>
    /// The last arm stands for galaxy 3, as ShowPage passes only 1 to 3. Extending the paragraphs
    /// to galaxy 4 needs a new arm here, a new infoEachLevel entry and a wider range in ShowPage;
    /// otherwise galaxy 4 would be measured against galaxy 3's score.
    /// </summary>
    private static int SafeScore(int galaxy) => galaxy switch
    {
        1 => ZidivurIvuvoZevivizu.level1SafeScore,
        2 => ZidivurIvuvoZevivizu.level2SafeScore,
        _ => ZidivurIvuvoZevivizu.level3SafeScore,
    };
}
