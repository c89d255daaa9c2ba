using System.Globalization;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The Infinite achievement board: 50 slots on ten pages of five. Every evaluation reads the settings store
/// again; a slot is reached while its counter or flag says so, and the board itself stores nothing except the
/// three one-time EXP bonuses of the high-score slots. The home carries one board, and so does the player
/// planet of a galaxy run, where the end-of-run EXP bar calls <see cref="CheckNewAchiesReached"/>.
/// Board children by position: 0 back, 1 next, 2 close, 3 count text, 4 page text, 5 to 14 the pages.
/// A slot's own image is on once it is reached; its child 0 is an image holding the title text (child 0)
/// and, on some slots, a second text (child 1). The special slots 39 to 46 are hidden until reached.
/// </summary>
public sealed class Achievements : Component
{
    public const int SlotCount = 50;
    public const int PageCount = 10;
    public const int SlotsPerPage = 5;
    public const int FirstPageChild = 5;
    public const int CountTextChild = 3;
    public const int PageTextChild = 4;
    /// <summary>Children 0 to 10 of the essence counters' parent are hidden while the board is open.</summary>
    public const int CoinsSiblingsHidden = 11;
    /// <summary>In a two-player run each device names its own planet so, and the partner's "Player2".</summary>
    public const string OwnPlanetName = "Player";

    public static readonly Color ReachedTitleColor = Color.FromBytes(253, 200, 28, 255);
    public static readonly Color ReachedSecondColor = Color.FromBytes(191, 0, 255, 255);

    /// <summary>
    /// Slot rules over one counter each: key, first slot, and the at-least value of each slot in turn. Slots 10 to 15
    /// (best high score) fall between the second and the third row.
    /// </summary>
    private static readonly (string Key, int FirstSlot, int[] AtLeast)[] CounterRules =
    {
        ("AstDestroyed", 0, new[] { 131, 340, 702, 1494, 3901 }),
        ("AstDodged", 5, new[] { 40, 111, 250, 400, 881 }),
        ("PlayerLevel_INFINITE", 16, new[] { 2, 4, 7, 11, 15 }),
        ("TotalGames_INFINITE", 21, new[] { 50, 100, 200, 400, 800 }),
        ("MaxYellowEssencesReached_INFINITE", 26, new[] { 80, 192, 390, 600, 1500 }),
        ("MaxOrangeEssencesReached_INFINITE", 31, new[] { 64, 128, 256, 512, 1024 }),
    };

    /// <summary>Best-highscore slots 10 to 15; the last three pay EXP once, remembered under their flag.</summary>
    private static readonly (int Slot, int AtLeast, string? Flag, float Exp)[] HighscoreRules =
    {
        (10, 89, null, 0f),
        (11, 188, null, 0f),
        (12, 267, null, 0f),
        (13, 345, "Highscore_INFINITE_345", 200f),
        (14, 550, "Highscore_INFINITE_550", 410f),
        (15, 1009, "Highscore_INFINITE_1009", 998f),
    };

    private static readonly string[] EvolutionKeys =
        { "LastOfTheGrollsEvolution_INFINITE", "EyeOfGrollEvolution_INFINITE", "EmptyVoidEvolution_INFINITE", "CorruptedEarthEvolution_INFINITE" };

    /// <summary>Creation-date slots: reached by accounts created in 2020 up to (month, day).</summary>
    private static readonly (int Slot, int Month, int Day)[] CreationRules =
    {
        (40, 4, 14),
        (41, 5, 29),
        (42, 8, 26),
        (43, 9, 29),
    };

    /// <summary>Descriptions written into the special slots 39 to 46 when reached.</summary>
    public static readonly IReadOnlyList<string> SpecialDescriptions = Array.AsReadOnly(new[]
    {
        "You participated to\nthe Launch Event",
        "You participated to\nthe Pre-Alpha",
        "You participated to\nthe Alpha",
        "You participated to\nthe Closed Beta",
        "You participated to\nthe Open Beta",
        "You took the Game during\nthe Lauch Event",
        "You participated to\nthe Multiplayer Online\nEvent",
        "You participated to\nthe 10'000 Game\nDownloads Event",
    });

    public const int FirstSpecialSlot = 39;

    public GameObject? CoinsPanel;
    public GameObject? Achievement_FirstImage;
    public GameObject? Achievement_Panel;
    public GameObject? PlanetLevel;
    public Text? Pages_txt;
    public GameObject?[] Pages = new GameObject?[PageCount];
    public GameObject?[] achievementsObj = new GameObject?[SlotCount];
    public byte[] achiesReached = new byte[SlotCount];
    public int achiesDone;
    public GameObject? GoldenLinePrefab1;
    public GameObject? GoldenLinePrefab2;
    public bool someAchiUnlocked;
    public Color addAlpha = new(0f, 0f, 0f, 1f);

    protected override void Start()
    {
        if (GameManagerInfinite.isPlayingOnline)
        {
            // The partner's planet copy carries a board too; only the own planet's board is used.
            if (gameObject.Name != OwnPlanetName)
            {
                GameObject.Destroy(this);
                return;
            }
            BindRunInterface();
        }
        CollectSlots();
        CheckAchievementsDone();
        CheckOldAchiesReached();
        WriteNumberOfAchiesReached();
        achiesDone = 0;
    }

    /// <summary>In a two-player run the planet is spawned, so the board finds the run's interface under "UI".</summary>
    private void BindRunInterface()
    {
        var ui = GameObject.Find("UI");
        if (ui == null || ui.Transform.ChildCount < 2) return;
        var hud = ui.Transform.GetChild(1);
        GameObject? Child(int i) => i < hud.ChildCount ? hud.GetChild(i).GameObject : null;
        CoinsPanel = Child(5);
        Achievement_FirstImage = Child(10);
        Achievement_Panel = Child(11);
        PlanetLevel = Child(12);
        Pages_txt = BoardChild(PageTextChild)?.GetComponent<Text>();
    }

    private GameObject? BoardChild(int index) =>
        Achievement_Panel != null && index < Achievement_Panel.Transform.ChildCount ? Achievement_Panel.Transform.GetChild(index).GameObject : null;

    private void CollectSlots()
    {
        Pages = new GameObject?[PageCount];
        achievementsObj = new GameObject?[SlotCount];
        achiesReached = new byte[SlotCount];
        for (var p = 0; p < PageCount; p++)
        {
            var page = BoardChild(FirstPageChild + p);
            Pages[p] = page;
            if (page == null) continue;
            for (var k = 0; k < SlotsPerPage && k < page.Transform.ChildCount; k++)
                achievementsObj[SlotsPerPage * p + k] = page.Transform.GetChild(k).GameObject;
        }
    }

    // ---- evaluation ----

    /// <summary>Applies every rule in slot order and marks the slots that hold; never unmarks one.</summary>
    public void CheckAchievementsDone()
    {
        // Counted afresh by each evaluation, so a second pass in the same scene does not count twice.
        achiesDone = 0;
        ApplyCounterRule(CounterRules[0]);
        ApplyCounterRule(CounterRules[1]);
        ApplyHighscoreRules();
        for (var r = 2; r < CounterRules.Length; r++) ApplyCounterRule(CounterRules[r]);

        var evolved = EvolutionKeys.Count(k => Prefs.GetInt(k) > 0);
        if (evolved >= 1) EnableAchievement(36);
        if (evolved >= 3) EnableAchievement(37);
        if (Prefs.GetInt("VazaQuestline_Infinite") >= 8) EnableAchievement(38);

        if (Prefs.GetInt("LaunchEvent") == 1) EnableSpecial(39);
        if (TryReadCreationDate(Prefs.GetString("AccountCreationDate"), out var month, out var day))
        {
            foreach (var (slot, m, d) in CreationRules)
                if (month < m || (month == m && day <= d)) EnableSpecial(slot);
        }
        if (Prefs.GetInt("LaunchEventGotGame") == 1) EnableSpecial(44);
        if (Prefs.GetInt("MultiplayerOnlineEvent") >= 1) EnableSpecial(45);
        if (Prefs.GetInt("10'000DownloadsEvent") >= 1) EnableSpecial(46);
        // Slots 47 to 49 have no rule.
    }

    private void ApplyCounterRule((string Key, int FirstSlot, int[] AtLeast) rule)
    {
        var value = Prefs.GetInt(rule.Key);
        for (var i = 0; i < rule.AtLeast.Length; i++)
            if (value >= rule.AtLeast[i]) EnableAchievement(rule.FirstSlot + i);
    }

    private void ApplyHighscoreRules()
    {
        var best = int.MinValue;
        for (var g = 1; g <= 6; g++) best = Math.Max(best, Prefs.GetInt(InfiniteProgress.HighscoreKey(g)));
        foreach (var (slot, atLeast, flag, exp) in HighscoreRules)
        {
            if (best < atLeast) continue;
            EnableAchievement(slot);
            if (flag != null && Prefs.GetInt(flag) == 0)
            {
                Prefs.SetFloat("TOTEXP_INFINITE", Prefs.GetFloat("TOTEXP_INFINITE") + exp);
                Prefs.SetInt(flag, 1);
            }
        }
    }

    private void EnableSpecial(int slot) => EnableSpecialAchievement(slot, SpecialDescriptions[slot - FirstSpecialSlot]);

    /// <summary>
    /// "yyyy-MM-dd time" of an account created in 2020: its month and day. Longer than 13 characters, year exactly
    /// "2020"; a month or day that is not a calendar number reaches nothing.
    /// </summary>
    public static bool TryReadCreationDate(string? date, out int month, out int day)
    {
        month = day = 0;
        if (date == null || date.Length <= 13) return false;
        var parts = date.Split('-');
        if (parts.Length < 3 || parts[0] != "2020") return false;
        var dayText = parts[2].Split(' ')[0];
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out month)
            || !int.TryParse(dayText, NumberStyles.None, CultureInfo.InvariantCulture, out day)) return false;
        return month is >= 1 and <= 12 && day is >= 1 and <= 31;
    }

    /// <summary>Marks an ordinary slot reached.</summary>
    public void EnableAchievement(int achiID) => Mark(achiID, null);

    /// <summary>Shows a special slot, marks it reached and writes its description.</summary>
    public void EnableSpecialAchievement(int achiID, string descr)
    {
        var slot = SlotAt(achiID);
        slot?.SetActive(true);
        Mark(achiID, descr);
    }

    private void Mark(int achiID, string? descr)
    {
        var slot = SlotAt(achiID);
        if (slot != null)
        {
            var own = slot.GetComponent<Image>();
            if (own != null) own.enabled = true;
            if (slot.Transform.ChildCount > 0)
            {
                var inner = slot.Transform.GetChild(0);
                if (inner.GameObject.GetComponent<Image>() is { } back) back.color = Raise(back.color, addAlpha);
                if (TextAt(inner, 0) is { } title)
                {
                    title.color = ReachedTitleColor;
                    if (descr != null) title.text = descr;
                }
                if (inner.ChildCount > 1 && TextAt(inner, 1) is { } second) second.color = ReachedSecondColor;
            }
        }
        achiesDone++;
    }

    // Reached is a colour raised once: repeating it on later evaluations must not push it past full.
    private static Color Raise(Color c, Color add) => new(
        Math.Min(1f, c.r + add.r), Math.Min(1f, c.g + add.g), Math.Min(1f, c.b + add.b), Math.Min(1f, c.a + add.a));

    private static Text? TextAt(Transform parent, int index) =>
        index < parent.ChildCount ? parent.GetChild(index).GameObject.GetComponent<Text>() : null;

    private GameObject? SlotAt(int id) => id >= 0 && id < achievementsObj.Length ? achievementsObj[id] : null;

    /// <summary>Whether a slot shows as reached (its own image is on).</summary>
    public bool IsReached(int id) => SlotAt(id)?.GetComponent<Image>() is { enabled: true };

    /// <summary>Slots reached before this board's first evaluation count as old: no lines, no sound for them.</summary>
    public void CheckOldAchiesReached()
    {
        for (var i = 0; i < SlotCount; i++)
            if (IsReached(i)) achiesReached[i] = 2;
    }

    /// <summary>The end-of-run pass: evaluate, decorate the slots reached for the first time, sound and marker.</summary>
    public void CheckNewAchiesReached()
    {
        CheckAchievementsDone();
        someAchiUnlocked = false;
        for (var i = 0; i < SlotCount; i++)
        {
            if (!IsReached(i) || achiesReached[i] != 0) continue;
            someAchiUnlocked = true;
            achiesReached[i] = 1;
            var slot = achievementsObj[i]!;
            PlaceCopy(GoldenLinePrefab1, slot);
            PlaceCopy(GoldenLinePrefab2, slot);
        }
        if (someAchiUnlocked)
        {
            audioMgr.AchievementReachedPlayDelayed();
            Marker()?.SetActive(true);
        }
        WriteNumberOfAchiesReached();
    }

    private static void PlaceCopy(GameObject? template, GameObject slot)
    {
        if (template == null) return;
        GameObject.Instantiate(template, slot.Transform).SetActive(true);
    }

    private GameObject? Marker() =>
        Achievement_FirstImage != null && Achievement_FirstImage.Transform.ChildCount > 0 ? Achievement_FirstImage.Transform.GetChild(0).GameObject : null;

    public void WriteNumberOfAchiesReached()
    {
        if (BoardChild(CountTextChild)?.GetComponent<Text>() is not { } count) return;
        count.text = "Achievements: <size=" + (count.fontSize + 2).ToString(CultureInfo.InvariantCulture) + ">"
            + achiesDone.ToString(CultureInfo.InvariantCulture) + "/" + SlotCount.ToString(CultureInfo.InvariantCulture) + "</size>";
    }

    // ---- the board's buttons ----

    public void Show_Achi()
    {
        SetCoinsSiblings(false);
        PlanetLevel?.SetActive(false);
        if (someAchiUnlocked) Marker()?.SetActive(false);
        Achievement_Panel?.SetActive(true);
        ShowPage(0);
    }

    public void Leave_Achi()
    {
        Achievement_Panel?.SetActive(false);
        PlanetLevel?.SetActive(true);
        SetCoinsSiblings(true);
    }

    public void Next_Page()
    {
        var i = CurrentPage();
        if (i < 0) return;
        ShowPage(i == PageCount - 1 ? 0 : i + 1);
    }

    public void Back_Page()
    {
        var i = CurrentPage();
        if (i < 0) return;
        ShowPage(i == 0 ? PageCount - 1 : i - 1);
    }

    /// <summary>The first active page, or -1.</summary>
    public int CurrentPage()
    {
        for (var i = 0; i < Pages.Length; i++)
            if (Pages[i] is { ActiveSelf: true }) return i;
        return -1;
    }

    // The indicator always names the page shown, counted from 1.
    private void ShowPage(int index)
    {
        if (Pages_txt != null)
            Pages_txt.text = "page " + (index + 1).ToString(CultureInfo.InvariantCulture) + " of " + PageCount.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == index);
    }

    private void SetCoinsSiblings(bool active)
    {
        var parent = CoinsPanel?.Transform.Parent;
        if (parent == null) return;
        for (var i = 0; i < CoinsSiblingsHidden && i < parent.ChildCount; i++) parent.GetChild(i).GameObject.SetActive(active);
    }
}
