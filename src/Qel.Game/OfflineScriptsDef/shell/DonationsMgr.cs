/*
 * Swaps two panels and, each time the second is opened, asks the server again for two donation
 * amounts. Each reply runs in its own coroutine: it is parsed to a decimal, mapped to a tier by
 * TierOf, and drawn by ShowBar as text, colours, handle sprite and slider value. The two replies
 * are independent of each other and of the panel animation, so either bar may be filled first.
 * Coroutines are mostly started by method name, so renaming one means changing its string too.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>One colour tier of a donation bar.</summary>
public sealed record DonationTier(int Number, decimal Limit, string? ColorTag, Color? Fill, Color? Background, string? Handle);

/// <summary>
/// The two-page donations panel: the second page shows, as two bars, what the signed-in account and all users have
/// donated (in euro), each bar changing colour in six tiers as the amount grows. The amounts are the server's.
/// </summary>
public sealed class DonationsMgr : Component
{
    /// <summary>
    /// Wait before the incoming panel is shown, counted from the same call that starts popping the
    /// outgoing one down.
    /// </summary>
    public const float ReplacedPanelSeconds = 0.48f;
    /// <summary>
    /// Counted from the opening of the second panel, so it must stay above ReplacedPanelSeconds for
    /// the button to start after its panel is due: 1 - 0.48 leaves 0.52 s.
    /// </summary>
    public const float BackButtonSeconds = 1f;

    public Text? yourDonationsAmountTxt;
    public Image? yourDonSliderImage;
    public Image? yourDonSliderBG;
    public Image? yourHandleSlider;
    public Slider? yourDonSlider;
    public Text? usersDonationsAmountTxt;
    public Image? usersDonSliderImage;
    public Image? usersDonSliderBG;
    public Image? usersHandleSlider;
    public Slider? usersDonSlider;
    public GameObject? panel1;
    public GameObject? panel2;
    public BounceObject? backButtonPanel2;

    /// <summary>
    /// Looks of tiers 2 to 6, so tier n uses entry n - 2; tier 1 has none and keeps the scene's
    /// look.
    /// </summary>
    private static readonly IReadOnlyList<(string Tag, Color Fill, Color Background, string Handle)> Looks = Array.AsReadOnly(new[]
    {
        ("#1eff00", Color.FromBytes(14, 114, 0), Color.FromBytes(0, 70, 0), "Textures/Buttons/buttonGreen"),
        ("#0070dd", Color.FromBytes(0, 85, 166), Color.FromBytes(0, 25, 96), "Textures/Buttons/buttonBlueDark2"),
        ("#a335ee", Color.FromBytes(109, 0, 183), Color.FromBytes(64, 0, 138), "Textures/Buttons/buttonPurpleDark"),
        ("#ff8000", Color.FromBytes(126, 63, 0), Color.FromBytes(80, 20, 0), "Textures/Buttons/buttonOrange"),
        ("red", Color.FromBytes(255, 0, 0), Color.FromBytes(210, 0, 0), "Textures/Buttons/buttonRed"),
    });

    /// <summary>
    /// Upper limits of tiers 1 to 5, in euro. TierOf takes the first limit that is not exceeded, so
    /// both lists must stay ascending, and neither may have more entries than Looks has plus one.
    /// </summary>
    private static readonly IReadOnlyList<decimal> AccountLimits = Array.AsReadOnly(new decimal[] { 12, 30, 90, 180, 360 });
    private static readonly IReadOnlyList<decimal> UsersLimits = Array.AsReadOnly(new decimal[] { 360, 720, 2160, 4320, 8640 });

    /// <summary>The tier of an amount (each limit inclusive); tier 6 lies above the last limit.</summary>
    public static DonationTier TierOf(decimal amount, bool users)
    {
        var limits = users ? UsersLimits : AccountLimits;
        for (var i = 0; i < limits.Count; i++)
        {
            // For an account, 30 passes 12 and stops at 30: tier 2, first look. 31 goes on to 90:
            // tier 3, second look.
            if (amount > limits[i]) continue;
            if (i == 0) return new DonationTier(1, limits[0], null, null, null, null);
            var look = Looks[i - 1];
            return new DonationTier(i + 1, limits[i], look.Tag, look.Fill, look.Background, look.Handle);
        }
        var top = Looks[^1];
        return new DonationTier(6, limits[^1], top.Tag, top.Fill, top.Background, top.Handle);
    }

    /// <summary>The bar's value: the amount over its own tier's limit, full in tier 6, never outside 0 to 1.</summary>
    public static float BarValue(DonationTier tier, decimal amount) =>
        tier.Number == 6 ? 1f : (float)Math.Clamp(amount / tier.Limit, 0m, 1m);

    /// <summary>The amount line; the amount is the server's text, shown literally.</summary>
    public static string AmountText(string whose, DonationTier tier, string reply)
    {
        // Escaped because the line is rich text: markup inside the reply would otherwise mix with
        // the tags added below.
        var amount = RichText.Escape(reply);
        return tier.ColorTag == null
            ? whose + " donations amount: <b>" + amount + " €</b>"
            : whose + " donations amount: <color=" + tier.ColorTag + "><b>" + amount + " €</b></color>";
    }

    public void EnablePanel1()
    {
        PopDown(panel2);
        if (panel1 != null) StartCoroutine("EnableGODelayed", panel1);
    }

    public void EnablePanel2()
    {
        StartCoroutine("GetCurrDonationsAmount");
        StartCoroutine("GetUsersTotalDonations");
        PopDown(panel1);
        if (panel2 != null) StartCoroutine("EnableGODelayed", panel2);
        StartCoroutine("EnableBackBouncingButton");
    }

    private IEnumerator GetCurrDonationsAmount()
    {
        var request = GameHttp.Current.GetAccountDonations(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), Application.Version);
        yield return request;
        // An unreadable reply leaves the bar as it was.
        if (DonationReplies.TryRead(request, emptyCounts: false, out var shown, out var amount))
            ShowBar("Your", amount, shown, false, yourDonationsAmountTxt, yourDonSliderImage, yourDonSliderBG, yourHandleSlider, yourDonSlider);
        request.Dispose();
    }

    private IEnumerator GetUsersTotalDonations()
    {
        var request = GameHttp.Current.GetUsersDonations();
        yield return request;
        if (DonationReplies.TryRead(request, emptyCounts: true, out var shown, out var amount))
            ShowBar("Users", amount, shown, true, usersDonationsAmountTxt, usersDonSliderImage, usersDonSliderBG, usersHandleSlider, usersDonSlider);
        request.Dispose();
    }

    private static void ShowBar(string whose, decimal amount, string shown, bool users, Text? text, Image? fill, Image? background, Image? handle, Slider? slider)
    {
        var tier = TierOf(amount, users);
        if (text != null) text.text = AmountText(whose, tier, shown);
        // The null looks of tier 1 skip these three assignments.
        if (tier.Fill is { } f && fill != null) fill.color = f;
        if (tier.Background is { } b && background != null) background.color = b;
        if (tier.Handle is { } h && handle != null) handle.sprite = Assets.LoadSprite(h);
        if (slider != null) slider.value = BarValue(tier, amount);
    }

    private IEnumerator EnableGODelayed(GameObject obj) => HomePopDown.ShowAfter(obj, ReplacedPanelSeconds);

    private IEnumerator EnableBackBouncingButton()
    {
        yield return new WaitForSeconds(BackButtonSeconds);
        if (backButtonPanel2 != null) backButtonPanel2.enabled = true;
    }

    public void PopDown(GameObject? panel)
    {
        // A panel that is unset or already destroyed is skipped; the other panel is still shown.
        if (panel != null && !panel.IsDestroyed) StartCoroutine(HomePopDown.Run(panel));
    }
}
