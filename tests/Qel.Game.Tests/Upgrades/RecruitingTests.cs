/*
 * Checks the shop where paid tries raise a planet's conviction until, at 1, the planet is
 * recruited. Mogar opens a home with given balances, level and convictions, and puts the shop
 * screen on its canvas. Try selects a planet and buys with a fixed roll, after which the tests
 * compare balances, convictions, messages and the shelf. Leave and Visit replace the screen while
 * the home and its prefs live on, which shows what a later visit keeps.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.PlanetPieces;

namespace Qel.Game.Tests.Upgrades;

public sealed class RecruitingTests
{
    private const string Yellow = "YellowEssences_INFINITE", Orange = "OrangeEssences_INFINITE";

    private sealed class Mogar : IDisposable
    {
        public PlanetHome H { get; }
        /// <summary>
        /// Replaced by each Visit. Between Leave and the next Visit it still refers to the
        /// destroyed screen, so it must not be used then.
        /// </summary>
        public ShopMgr Shop { get; private set; } = null!;

        /// <summary>
        /// Level 5 lies above the level-three gate of Sora and Sorgrand, so planets are held back
        /// only in tests that pass a lower level.
        /// </summary>
        public Mogar(int yellow = 5000, int orange = 5000, int level = 5, params (string Key, float Value)[] convictions)
        {
            H = PlanetHome.Open(() =>
            {
                PlanetHome.Set((Yellow, yellow), (Orange, orange), ("PlayerLevel_INFINITE", level), (ShopMgr.FirstTimeKey, 1));
                // Convictions are stored as floats, so they are written apart from the whole
                // numbers given to PlanetHome.Set.
                foreach (var (k, v) in convictions) Prefs.SetFloat(k, v);
            });
            Visit();
        }

        public void Visit()
        {
            Shop = H.Do(() => StartingScene.OpenMogarScreen(H.Home.Find("Canvas").Transform).GetComponent<ShopMgr>()!);
            H.Advance(0.1f);
        }

        public void Leave() => H.Do(() => GameObject.Destroy(Shop.gameObject));

        /// <summary>
        /// BuyPlanet takes no argument and buys what ShowBuyPlanetPanel selected, so the two calls
        /// belong together in this order. Nothing is returned: a refused try shows only in the
        /// unchanged state.
        /// </summary>
        public void Try(string planet, int roll) => H.Do(() =>
        {
            Shop.ShowBuyPlanetPanel(planet);
            Rolls.With(roll, Shop.BuyPlanet);
        });

        public float Conviction(string planet) => H.Do(() => Prefs.GetFloat(ShopMgr.Planet(planet)!.Key));
        public (int, int) Essences => H.Do(() => (Prefs.GetInt(Yellow), Prefs.GetInt(Orange)));
        /// <summary>
        /// The shelf objects stand in the same order as ShopMgr.Planets, so the planet's index in
        /// that list finds its object.
        /// </summary>
        public bool OnShelf(string planet) => H.Do(() => Shop.planetsToShop[ShopMgr.Planets.ToList().FindIndex(p => p.Name == planet)].ActiveSelf);

        public void Dispose() => H.Dispose();
    }

    /// <summary>The gain a success draws right after <paramref name="roll"/>.</summary>
    private static float GainAfter(int roll, RecruitPlanet planet)
    {
        // Replays the shop's draws from the same seed: the first is the roll and is thrown away,
        // the second is the gain in thousandths, so 95 means 0.095. If BuyPlanet drew in another
        // order or drew anything in between, this would no longer match.
        var rng = new Rng(Rolls.SeedFor(roll));
        rng.Range(0, 99);
        return rng.Range(planet.MinGain, planet.MaxGain) * 0.001f;
    }

    [Theory]
    [InlineData("Wasty", 0, true, 50, 0)]
    [InlineData("Wasty", 22, true, 50, 0)]
    [InlineData("Wasty", 23, false, 50, 0)]
    [InlineData("Gastly", 99, false, 50, 95)]
    [InlineData("Sora", 40, false, 88, 33)]
    [InlineData("Sorgrand", 10, true, 22, 11)]
    public void A_try_pays_and_fails_below_twenty_three(string planet, int roll, bool fails, int yellow, int orange)
    {
        using var m = new Mogar();
        m.H.Do(() => m.Shop.ShowBuyPlanetPanel(planet));
        Assert.Equal("23% to fail.", m.H.Do(() => m.Shop.percToFail!.text));
        m.Try(planet, roll);
        Assert.Equal((5000 - yellow, 5000 - orange), m.Essences);
        var expected = fails ? 0f : GainAfter(roll, ShopMgr.Planet(planet)!);
        Assert.Equal(expected, m.Conviction(planet), 5);
        Assert.Equal(fails ? "Failed attempt" : "Success", m.H.Do(() => m.Shop.buyMessage!.text));
        // After a try, rng tells which of the two speech bubbles holds the answer: the second for
        // 1, otherwise the first.
        var answer = m.H.Do(() => m.Shop.rng == 1 ? m.Shop.message2!.text : m.Shop.message1!.text);
        Assert.Contains(answer, fails ? m.Shop.failedMessages : m.Shop.successMessages);
    }

    [Fact]
    public void Exactly_twenty_three_of_the_hundred_rolls_fail()
    {
        // Wasty costs 50 yellow and no orange, so this pays for exactly a hundred tries and must
        // end at zero.
        using var m = new Mogar(yellow: 50 * 100, orange: 0);
        var failures = 0;
        for (var roll = 0; roll <= 99; roll++)
        {
            // Without the reset the gains would add up to 1, and a recruited planet takes no more
            // payment. Starting from 0 also lets a conviction of exactly 0 stand for a failure.
            m.H.Do(() => Prefs.SetFloat("WastyConvincimento_INFINITE", 0f));
            m.Try("Wasty", roll);
            if (m.Conviction("Wasty") == 0f) failures++;
        }
        Assert.Equal(23, failures);
        Assert.Equal((0, 0), m.Essences);
    }

    [Fact]
    public void A_success_that_reaches_one_recruits_at_once_and_nobody_pays_for_that_planet_again()
    {
        using var m = new Mogar(convictions: ("WastyConvincimento_INFINITE", 0.95f));
        m.Try("Wasty", 50);
        // The stored value is exactly 1, not 0.95 plus the whole gain.
        Assert.Equal(1f, m.Conviction("Wasty"));
        Assert.False(m.OnShelf("Wasty"));
        Assert.Equal((4950, 5000), m.Essences);
        Assert.Contains("Wasty", ChangePlanetSkinInfinite.UnlockedKinds(0, 0, m.Conviction("Wasty")));

        // However the panel is reached again, a recruited planet is not charged for.
        m.Try("Wasty", 50);
        // Together with the roll of 50 above, this covers a roll that would succeed and one that
        // would fail; neither may charge or lower the conviction.
        m.Try("Wasty", 0);
        Assert.Equal((4950, 5000), m.Essences);
        Assert.Equal(1f, m.Conviction("Wasty"));

        // The next visit leaves it off the shelf and keeps the others' convictions.
        m.Try("Gastly", 50);
        var gastly = m.Conviction("Gastly");
        m.Leave();
        m.Visit();
        Assert.False(m.OnShelf("Wasty"));
        Assert.True(m.OnShelf("Gastly"));
        Assert.Equal(gastly, m.Conviction("Gastly"));
    }

    [Theory]
    [InlineData(49, 5000)]
    [InlineData(5000, 94)]
    public void Too_few_essences_ignore_the_try(int yellow, int orange)
    {
        using var m = new Mogar(yellow, orange);
        m.Try("Gastly", 50);
        Assert.Equal((yellow, orange), m.Essences);
        Assert.Equal(0f, m.Conviction("Gastly"));
        Assert.True(m.H.Do(() => m.Shop.buyPlanetsPanel!.ActiveSelf), "the panel stays open");
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Sora_and_Sorgrand_wait_for_level_three(int level, bool offered)
    {
        using var m = new Mogar(level: level);
        foreach (var name in new[] { "Sora", "Sorgrand" })
        {
            var obj = m.H.Do(() => m.Shop.planetsToShop[ShopMgr.Planets.ToList().FindIndex(p => p.Name == name)]);
            Assert.Equal((offered, offered), m.H.Do(() => (obj.GetComponent<Image>()!.enabled, obj.GetComponent<Button>()!.enabled)));
        }
        // Try calls the shop directly and does not need the disabled button, so below level three
        // the shop itself has to refuse the purchase.
        m.Try("Sora", 50);
        Assert.Equal(offered ? (5000 - 88, 5000 - 33) : (5000, 5000), m.Essences);
    }

    [Fact]
    public void The_panel_shows_the_conviction_held_within_one()
    {
        using var m = new Mogar(convictions: ("GastlyConvincimento_INFINITE", 0.153f));
        m.H.Do(() => m.Shop.ShowBuyPlanetPanel("Gastly"));
        Assert.Equal(0.153f, m.H.Do(() => m.Shop.convincimentoPlanetPercImage!.fillAmount), 5);
        // The fill is a fraction of one but the text is a percentage, 0.153 giving 15.3, written
        // with the current culture's decimal sign and at most seven digits.
        Assert.Equal((15.3f).ToString("G7", System.Globalization.CultureInfo.CurrentCulture) + "%", m.H.Do(() => m.Shop.convincimentoPlanetPerc!.text));
        Assert.Equal(("50", "95", true), m.H.Do(() => (m.Shop.yellowEssencesCost!.text, m.Shop.orangeEssencesCost!.text, m.Shop.orangeEssencesFX!.ActiveSelf)));
    }

    [Fact]
    public void Tapping_Mogar_shows_an_idle_line_and_the_next_tap_closes_it()
    {
        using var m = new Mogar();
        // closeMessage is cleared first so that this tap opens a line instead of closing one.
        m.H.Do(() => { m.Shop.closeMessage = false; m.Shop.NextMessage(); });
        var line = m.H.Do(() => m.Shop.rng == 1 ? m.Shop.message2!.text : m.Shop.message1!.text);
        Assert.Contains(line, m.Shop.messages);
        m.H.Do(() => m.Shop.NextMessage());
        // Either bubble may have held the line, so both must be closed.
        Assert.False(m.H.Do(() => m.Shop.mex1Panel!.ActiveSelf || m.Shop.mex2Panel!.ActiveSelf));
    }
}
