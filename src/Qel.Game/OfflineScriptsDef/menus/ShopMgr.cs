/*
 * Drives the recruiting shop, where Mogar's talk and the purchase of planets share one set of
 * bubbles. Start picks either the one-time introduction or the normal talk, and each press on
 * Mogar or a bubble then moves the talk on. Choosing a planet fills the buying panel and stores
 * its name in currPlanet, which BuyPlanet looks up again to check, charge and roll. The outcome
 * sets a flag that the next call of NextMessage turns into a spoken line, so the flag has to be
 * set before that call. Conviction is kept in Prefs under each planet's key and alone decides
 * whether a planet counts as recruited.
 */
using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>One planet on Mogar's shelf: its conviction key, price and the range of a success's gain (thousandths).</summary>
public sealed record RecruitPlanet(string Name, string Key, int Yellow, int Orange, int MinGain, int MaxGain);

/// <summary>
/// Mogar's recruiting shop: his talk, the shelf of four distant planets and the recruiting panel. Each try pays and
/// rolls; a success raises the planet's conviction, and a planet whose conviction reaches 1 is recruited and leaves
/// the shelf at once. A recruited planet is never charged for again.
/// </summary>
public sealed class ShopMgr : Component
{
    public const string FirstTimeKey = "FirstTimeShop_Infinite";
    public const string PlayerLevelKey = "PlayerLevel_INFINITE";
    public const float FirstTimeSeconds = 13f, BouncinessDelay = 1f, ResultSeconds = 2f;
    public const float YellowOnlySpacing = -176f, BothSpacing = -80f;
    /// <summary>
    /// Lines with more characters than this get the taller bubble. "Well returned buddy..." has 54
    /// and keeps the normal height; "Yo, the last trip was awesome..." has 95 and gets the taller
    /// one.
    /// </summary>
    public const int LongLine = 82;
    public static readonly Color FailedColor = new(0.62f, 0f, 0.01f, 1f);
    public static readonly Color SuccessColor = new(0.07f, 0.62f, 0f, 1f);

    /// <summary>The shelf, in the order of <see cref="planetsToShop"/>.</summary>
    public static readonly IReadOnlyList<RecruitPlanet> Planets = Array.AsReadOnly(new[]
    {
        new RecruitPlanet("Wasty", "WastyConvincimento_INFINITE", 50, 0, 100, 210),
        new RecruitPlanet("Gastly", "GastlyConvincimento_INFINITE", 50, 95, 100, 210),
        new RecruitPlanet("Sora", "SoraConvincimento_INFINITE", 88, 33, 100, 150),
        new RecruitPlanet("Sorgrand", "SorgrandConvincimento_INFINITE", 22, 11, 100, 150),
    });

    public GameObject? firstTimehere, shopPlanetsPanel, shopPotionsPanel, buyPlanetsPanel, orangeEssencesFX;
    public Button? mogarButton;
    public Text? message1, message2, buyPlanetsHeadText, yellowEssencesCost, orangeEssencesCost, percToFail, buyMessage, convincimentoPlanetPerc;
    /// <summary>
    /// Matched to Planets by position, so reordering one without the other would hide or unlock the
    /// wrong planet. Loops over both stop at the shorter list.
    /// </summary>
    public GameObject[] planetsToShop = Array.Empty<GameObject>();
    public Image? convincimentoPlanetPercImage;

    public GameObject? mex1Panel, mex2Panel;
    /// <summary>
    /// messagesIndex is the next line to show during the introduction, but the line just drawn in
    /// the normal talk.
    /// </summary>
    public int rng, messagesIndex;
    /// <summary>
    /// closeMessage means a line is showing and the next press only hides it. failed and success
    /// hold the result of a try until NextMessage has spoken about it, which clears them.
    /// </summary>
    public bool closeMessage, failed, success;
    public float normalMessageHeight, bigMessageHeight;
    /// <summary>
    /// Copies of the prices shown in the panel. BuyPlanet does not charge from them but from the
    /// planet's record.
    /// </summary>
    public int yellowCoinCost, orangeCoinCost;
    public string currPlanet = "";
    /// <summary>The last recruiting roll, 0 … 99.</summary>
    public int lastRoll = -1;

    public readonly string[] firstTimeMessages =
    {
        "Hey!!!\nSo another planet is alive in this part of the universe...",
        "How was your trip? Was it a pleasure travel or you just went in a random direction?",
        "Well, in any case i'm Mogar... the traveler OF THE UNIVERSEEEEE!!",
        "Yes, i am very popular to the youg planets and no, i will not answer about i'm alone here...",
        "You seem alone like me.... mmmm probably i can find someone that will cuddle you...",
        "Oh come on, i'm not flirting with you... I just want to speak a little bit with someone.",
        "By the way, if you would like to meet other planets i have some... links...",
        "That's why they call me, the traveler OF THE UNIVERSEEEEE!!",
        "No, i'm not arrogant... i just like to yell those words.",
        "By the way if you want to meet other planets, very distant from here...",
        "I can go there in a blump... and then you will have new friends.",
        "Oh, yeah... just give me some essences. Each travel is very tiring...",
    };

    public readonly string[] messages =
    {
        "Well returned buddy. Do you have some essences for me?",
        "You seems so poor of energies, i'm gonna walk only for something in exchange...",
        "Yo, the last trip was awesome... there was this part of the space so blurred and like purple...",
        "Was so strange, i don't know how i returned here but i was very happy.",
        "Do you think exist the black or the white only? Or it's all a shade of gray?",
        "A planet once said, 'A planet for a planet will make the whole universe empty'...",
        "Rest here, you seems tired and... if you wanna talk i'm here.",
    };

    public readonly string[] failedMessages =
    {
        "Argh... that went bad, i'm sorry but i was not focused...",
        "Damn, i was so tired that i could not engage well this travel.",
    };

    public readonly string[] successMessages =
    {
        "Well, i remembered the way... No, i don't have a bad memory mate.",
        "Yuu, this time i was so fast, now you have a new friend right?",
    };

    /// <summary>
    /// The match is exact, including case. An empty, null or unknown name gives null, which callers
    /// treat as no planet chosen.
    /// </summary>
    public static RecruitPlanet? Planet(string? name)
    {
        foreach (var p in Planets) if (p.Name == name) return p;
        return null;
    }

    /// <summary>
    /// A fraction, not a percentage: 0.35 is shown as 35%, and 1 means recruited.
    /// </summary>
    public static float Conviction(RecruitPlanet planet) => Prefs.GetFloat(planet.Key);

    public static bool Recruited(RecruitPlanet planet) => Conviction(planet) >= 1f;

    /// <summary>Sora and Sorgrand wait for player level 3.</summary>
    public static bool Offered(RecruitPlanet planet) =>
        !Recruited(planet) && (planet.Name is not ("Sora" or "Sorgrand") || Prefs.GetInt(PlayerLevelKey) > 2);

    protected override void Awake()
    {
        // The bubbles are the parents of the two text objects, so moving a text in the hierarchy
        // changes which object is shown, hidden and clicked.
        mex1Panel = message1?.transform.Parent?.GameObject;
        mex2Panel = message2?.transform.Parent?.GameObject;
        // Measured before any line is shown, since NextMessage overwrites it later. The height of
        // the first bubble serves both.
        normalMessageHeight = mex1Panel?.Transform.SizeDelta.Y ?? 0f;
        bigMessageHeight = normalMessageHeight + 5f;
    }

    protected override void Start()
    {
        if (Prefs.GetInt(FirstTimeKey) != 0)
        {
            NextMessage();
            AddNormalMessagesListeners();
        }
        else
        {
            // Stored as the introduction begins, not when it ends, so leaving halfway does not
            // bring it back on the next visit.
            Prefs.SetInt(FirstTimeKey, 1);
            firstTimehere?.SetActive(true);
            StartCoroutine(nameof(EnableDisablefirstTimehere));
            // Mogar stays locked during the introduction, which moves on only through clicks on
            // the bubbles. The last step of NextMessageFirstTimeHere unlocks him.
            if (mogarButton != null) mogarButton.interactable = false;
            // Shows the first line directly; the listeners added next bring the others, one per
            // click.
            NextMessageFirstTimeHere();
            Bubble(mex1Panel)?.onClick.AddListener(NextMessageFirstTimeHere);
            Bubble(mex2Panel)?.onClick.AddListener(NextMessageFirstTimeHere);
        }
        StartCoroutine(nameof(EnableBouncinessToPlanetsToShop));
        CheckPlanetsToUnlock();
    }

    private static Button? Bubble(GameObject? panel) => panel?.GetComponent<Button>();

    // ---- talk ----

    public void AddNormalMessagesListeners()
    {
        mogarButton?.onClick.AddListener(NextMessage);
        Bubble(mex1Panel)?.onClick.AddListener(NextMessage);
        Bubble(mex2Panel)?.onClick.AddListener(NextMessage);
    }

    /// <summary>Shows <paramref name="line"/> in a bubble drawn at random and hides the other one.</summary>
    private (GameObject? Shown, Text? Label) ShowLine(string line)
    {
        // Both bubbles are set on every call, so at most one is visible whichever was showing
        // before.
        rng = Rand.Range(0, 1);
        var (shown, hidden, label) = rng == 1 ? (mex2Panel, mex1Panel, message2) : (mex1Panel, mex2Panel, message1);
        shown?.SetActive(true);
        hidden?.SetActive(false);
        if (label != null) label.text = line;
        return (shown, label);
    }

    private void HideBubbles()
    {
        mex1Panel?.SetActive(false);
        mex2Panel?.SetActive(false);
    }

    public void NextMessageFirstTimeHere()
    {
        if (messagesIndex < firstTimeMessages.Length)
        {
            ShowLine(firstTimeMessages[messagesIndex]);
            messagesIndex++;
            return;
        }
        HideBubbles();
        // The introduction's listeners must go before the normal ones are added, or one click on a
        // bubble would run both kinds of talk.
        Bubble(mex1Panel)?.onClick.RemoveListener(NextMessageFirstTimeHere);
        Bubble(mex2Panel)?.onClick.RemoveListener(NextMessageFirstTimeHere);
        messagesIndex = 0;
        if (mogarButton != null) mogarButton.interactable = true;
        AddNormalMessagesListeners();
    }

    /// <summary>
    /// Presses alternate between showing a line and hiding it. A line still open is dealt with
    /// first, then a waiting result, and only then small talk, so a caller that needs a line now
    /// must clear closeMessage beforehand.
    /// </summary>
    public void NextMessage()
    {
        if (closeMessage)
        {
            HideBubbles();
            closeMessage = false;
            return;
        }
        if (failed)
        {
            ShowLine(failedMessages[Rand.Range(0, failedMessages.Length - 1)]);
            failed = false;
        }
        else if (success)
        {
            ShowLine(successMessages[Rand.Range(0, successMessages.Length - 1)]);
            success = false;
        }
        else
        {
            messagesIndex = Rand.Range(0, messages.Length - 1);
            var line = messages[messagesIndex];
            var (shown, _) = ShowLine(line);
            // Set for short lines too, because the bubble may still have the taller size from an
            // earlier one.
            if (shown != null) shown.Transform.SizeDelta = shown.Transform.SizeDelta with { Y = line.Length > LongLine ? bigMessageHeight : normalMessageHeight };
        }
        closeMessage = true;
    }

    // ---- tabs ----

    public void EnableShopPlanetsPanel()
    {
        shopPlanetsPanel?.SetActive(true);
        shopPotionsPanel?.SetActive(false);
    }

    public void EnableShopPotionsPanel()
    {
        shopPotionsPanel?.SetActive(true);
        shopPlanetsPanel?.SetActive(false);
    }

    // ---- the shelf ----

    public void CheckPlanetsToUnlock()
    {
        // The two planets bound to a level only have their image and button switched on here;
        // below level 3 they stay as the scene has them. The recruited check comes last and hides
        // the whole object whatever the level.
        for (var i = 0; i < planetsToShop.Length && i < Planets.Count; i++)
        {
            var obj = planetsToShop[i];
            if (obj == null) continue;
            var planet = Planets[i];
            if (planet.Name is "Sora" or "Sorgrand" && Prefs.GetInt(PlayerLevelKey) > 2)
            {
                if (obj.GetComponent<Image>() is { } image) image.enabled = true;
                if (obj.GetComponent<Button>() is { } button) button.enabled = true;
            }
            if (Recruited(planet)) obj.SetActive(false);
        }
    }

    public void ShowBuyPlanetPanel(string planetName)
    {
        HideBubbles();
        // The bubbles were just hidden, so without this reset the next press on Mogar would be
        // spent closing a bubble that is no longer there.
        closeMessage = false;
        // The panel is put back to its yellow-only form first, so the orange price of the planet
        // viewed before does not linger. Wasty, with an orange price of 0, stays in this form; the
        // others switch to both.
        orangeEssencesCost?.gameObject.SetActive(false);
        orangeEssencesFX?.SetActive(false);
        SetRowSpacing(YellowOnlySpacing);
        buyPlanetsPanel?.SetActive(true);
        if (buyPlanetsHeadText != null) buyPlanetsHeadText.text = "Do you want to try to recruit <b><i>" + planetName + "</i></b> for";
        if (Planet(planetName) is not { } planet) return;
        yellowCoinCost = planet.Yellow;
        orangeCoinCost = planet.Orange;
        if (yellowEssencesCost != null) yellowEssencesCost.text = Numbers.Text(planet.Yellow);
        if (planet.Orange > 0)
        {
            if (orangeEssencesCost != null)
            {
                orangeEssencesCost.text = Numbers.Text(planet.Orange);
                orangeEssencesCost.gameObject.SetActive(true);
            }
            orangeEssencesFX?.SetActive(true);
            SetRowSpacing(BothSpacing);
        }
        // The same figure decides the roll in BuyPlanet, so the chance shown and the chance used
        // cannot drift apart.
        if (percToFail != null) percToFail.text = Numbers.Text(ZidivurIvuvoZevivizu.FailPercentageBuyPlanetsRare) + "% to fail.";
        var fill = Math.Clamp(Conviction(planet), 0f, 1f);
        if (convincimentoPlanetPercImage != null)
        {
            convincimentoPlanetPercImage.fillAmount = fill;
            // Read back from the image so that the number below the bar matches what the bar
            // holds.
            fill = convincimentoPlanetPercImage.fillAmount;
        }
        // Seven significant digits keep single-precision noise out of the text: a fill of 0.215
        // reads 21.5%, with the decimal sign of the player's culture.
        if (convincimentoPlanetPerc != null) convincimentoPlanetPerc.text = (fill * 100f).ToString("G7", CultureInfo.CurrentCulture) + "%";
        // Set only once the planet has been found; BuyPlanet acts on this name.
        currPlanet = planetName;
    }

    private void SetRowSpacing(float spacing)
    {
        if (yellowEssencesCost?.transform.Parent?.GameObject.GetComponent<HorizontalLayoutGroup>() is { } row) row.spacing = spacing;
    }

    public void DisableBuyPlanePanel() => buyPlanetsPanel?.SetActive(false);

    public void BuyPlanet()
    {
        // A recruited planet, or one not on offer yet, is never charged for.
        if (Planet(currPlanet) is not { } planet || !Offered(planet))
        {
            // Reached when the panel was opened for a planet that is already recruited; its shelf
            // object is hidden in case it was still showing.
            if (Planet(currPlanet) is { } p && Recruited(p)) TakeOffShelf(p);
            DisableBuyPlanePanel();
            return;
        }
        // When this refuses, nothing is rolled or spent and the panel stays open.
        if (!HomeEssences.CanPay(planet.Yellow, planet.Orange)) return;
        lastRoll = ShopRoll.Draw();
        // Paid before the outcome is looked at, so a failed try costs the same as a successful
        // one.
        HomeEssences.TrySpend(planet.Yellow, planet.Orange);
        DisableBuyPlanePanel();
        if (ShopRoll.Fails(lastRoll, ZidivurIvuvoZevivizu.FailPercentageBuyPlanetsRare))
            StartCoroutine(nameof(EnableFailedMessage));
        else
        {
            StartCoroutine(nameof(EnableSuccessMessage));
            // Gains are thousandths: a draw of 150 adds 0.15. From 0.9 that makes 1.05, which is
            // cut to 1 below before it is stored, so the saved value does not pass 1.
            var conviction = Conviction(planet) + Rand.Range(planet.MinGain, planet.MaxGain) * 0.001f;
            // Recruited the moment it reaches 1: off the shelf now, so no later try can be paid for it.
            if (conviction >= 1f)
            {
                conviction = 1f;
                TakeOffShelf(planet);
            }
            Prefs.SetFloat(planet.Key, conviction);
            UpgradeRecordSync.MarkChanged();
        }
        // NextMessage would use its turn to close an open line, so the bubbles are hidden and the
        // flag cleared first. Mogar then comments on the result at once.
        HideBubbles();
        closeMessage = false;
        NextMessage();
    }

    /// <summary>
    /// Acts during the visit; on later visits CheckPlanetsToUnlock hides the planet from its stored
    /// conviction.
    /// </summary>
    private void TakeOffShelf(RecruitPlanet planet)
    {
        for (var i = 0; i < planetsToShop.Length && i < Planets.Count; i++)
            if (Planets[i] == planet) planetsToShop[i]?.SetActive(false);
    }

    // ---- routines ----

    private IEnumerator EnableDisablefirstTimehere()
    {
        yield return new WaitForSeconds(FirstTimeSeconds);
        firstTimehere?.SetActive(false);
    }

    private IEnumerator EnableBouncinessToPlanetsToShop()
    {
        // The planets stand still for a second, then all start bouncing together. Empty slots and
        // objects without the component are passed over.
        yield return new WaitForSeconds(BouncinessDelay);
        foreach (var p in planetsToShop)
            if (p?.GetComponent<BounceObject>() is { } bob) bob.enabled = true;
    }

    /// <summary>
    /// Not an iterator itself: the flag is set as soon as this is called, before the first step of
    /// the display runs. BuyPlanet relies on that when it calls NextMessage straight after.
    /// </summary>
    private IEnumerator EnableFailedMessage() => Result(ref failed, "Failed attempt", FailedColor);

    private IEnumerator EnableSuccessMessage() => Result(ref success, "Success", SuccessColor);

    /// <summary>
    /// An iterator cannot take a ref parameter, so this plain method sets the flag and returns the
    /// iterator of ShowResult. Adding a yield here would not compile.
    /// </summary>
    private IEnumerator Result(ref bool flag, string text, Color color)
    {
        flag = true;
        return ShowResult(text, color);
    }

    private IEnumerator ShowResult(string text, Color color)
    {
        // Both outcomes share one box, the parent of the text, so text and colour are set before
        // it is shown.
        var box = buyMessage?.transform.Parent?.GameObject;
        if (buyMessage != null) buyMessage.text = text;
        if (box?.GetComponent<Image>() is { } image) image.color = color;
        box?.SetActive(true);
        yield return new WaitForSeconds(ResultSeconds);
        // The box may have been destroyed during the wait, hence the second check.
        if (box != null && !box.IsDestroyed) box.SetActive(false);
    }
}
