/*
 * Tests the ability upgrade from the row on screen to the request it sends and the values stored
 * afterwards. The first class plays one upgrade against a local server and carries it into a
 * level. The second checks how stored keys turn into stat texts, without a server. The third
 * scripts the replies to inspect the posted form and the state left by a failure. Upgrades depend
 * on the ability keys having loaded, so the screen tests wait on check_abilities before pressing
 * anything.
 */
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Abilities;

/// <summary>The upgrade screen on "InfoAbility" against our server: points, rows, the panel, and an upgrade reaching the next level.</summary>
public sealed class UpgradeScreenTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public UpgradeScreenTests(LocalServer local) => this.local = local;

    [Fact]
    public void An_upgrade_shows_the_next_level_and_one_point_fewer_and_the_next_level_loads_the_new_values()
    {
        using var phone = AbilityAccounts.NewPlanet(local.Server, PlanetTypes.EyeOfGroll, "level=4", "HS_LEVEL=3", "ability_points=2");
        phone.Do(() =>
        {
            // Clears the first-time flag so the intro does not open over the screen.
            Prefs.SetInt(AbilityInfo.FirstTimeKey, 0);
            SceneManager.LoadScene(CampaignScenes.InfoAbility);
        });
        phone.Run(0.1f);
        var upgrade = phone.Do(() => phone.Game.Component<AbilityUpgrade>());
        var loader = phone.Do(() => phone.Game.Component<check_abilities>());
        // LoadedType takes the planet's type when the stored ability keys are in place; before
        // that the row has no real values to show.
        Assert.True(phone.RunUntil(() => loader.LoadedType == PlanetTypes.EyeOfGroll, 8f), "the keys never loaded");
        phone.Run(0.5f);
        var row = upgrade.Groll[0];
        // Gives the points, the level and then the row's stat texts, read in one step so that they
        // belong to the same moment.
        string[] Texts() => phone.Do(() => new[] { upgrade.punti_AB_obj!.text, row.Level!.text }.Concat(row.Stats.Select(s => s!.text)).ToArray());
        Assert.Equal(new[] { "2", "Level 3", "DMG: 25", "ENERGY: 34", "CD: 10s" }, Texts());
        Assert.True(phone.Do(() => row.Up!.ActiveSelf));
        phone.Tap(Qel.Game.Scenes.Campaign.InfoAbilityScene.UpgradesButtonName);
        phone.Game.Tap(phone.Do(() => row.Up!));
        Assert.True(phone.Do(() => row.Panel!.ActiveSelf));
        // A double press sends one upgrade.
        phone.Do(() =>
        {
            upgrade.UPGRADE_SKILL(1);
            upgrade.UPGRADE_SKILL(1);
        });
        // Waits for both the stored level and the closed panel, so the texts are not read halfway
        // through the upgrade.
        Assert.True(phone.RunUntil(() => phone.Int("HS_LEVEL") == 4 && !row.Panel!.ActiveSelf, 5f));
        phone.Run(0.6f);
        // Against the first reading, points go from 2 to 1, level 3 to 4, damage 25 to 30, energy
        // 34 to 37 and cooldown 10 to 11. Had both presses counted, the row would show level 5 and
        // no points.
        Assert.Equal(new[] { "1", "Level 4", "DMG: 30", "ENERGY: 37", "CD: 11s" }, Texts());
        Assert.Equal(4, upgrade.level_skill1_groll[0]);

        // The next level's loader stores the server's new values.
        phone.Do(() =>
        {
            // Zeroing the stored damage first means that a 30 seen later must have been loaded by
            // the level, not left over from the upgrade screen.
            Prefs.SetFloat("HS_DMG", 0);
            SceneManager.LoadScene("Level1");
        });
        Assert.True(phone.RunUntil(() => phone.Float("HS_DMG") == 30f, 8f), "the next level did not load the upgraded damage");
        Assert.Equal(4, phone.Int("HS_LEVEL"));
    }
}

/// <summary>The upgrade screen's stat texts, read from the stored keys with each key's type.</summary>
public sealed class UpgradeTextTests
{
    /// <summary>
    /// A key the row does not set shows as 0, as in ENERGY: 0. Prefix and suffix depend on the
    /// stat: MAIN_V_HP=1.5f becomes HP: x1.5% and MAIN_V_DEF=20 becomes DEF: +20%. The last row's
    /// type is unknown because of its capitals and yields no texts.
    /// </summary>
    public static TheoryData<string, int, string, string> TextCases => new()
    {
        // type, id, keys set (float keys end in f), texts shown
        { PlanetTypes.EyeOfGroll, 19, "BER_CELE_INCR=12f BER_ENERGY=45f BER_CD=55f", "CELE: 12|ENERGY: 45|CD: 55s" },
        { PlanetTypes.EyeOfGroll, 4, "SHIELD_BLOCK_DEF=30f SHIELD_BLOCK_DURATA=10.5f", "DEF: 30|TIME: 10.5s|ENERGY: 0|CD: 0s" },
        { PlanetTypes.CorruptedEarth, 4, "TRANSLATION_SPEED=1.5f TRANSLATION_DURATA=2.5f", "SPEED: 1.5|TIME: 2.5s|ENERGY: 0|CD: 0s" },
        { PlanetTypes.CorruptedEarth, 22, "SPRINT_ENERGY_REG=40 SPRINT_DURATA=3 SPRINT_CD=30", "ENERGY REG: 40|TIME: 3s|CD: 30s" },
        { PlanetTypes.EmptyVoid, 4, "DARK_REG_HP=25 DARK_REG_CD=9", "HP: 25|CD: 9s" },
        { PlanetTypes.EmptyVoid, 17, "MAIN_V_DURATA=6 MAIN_V_HP=1.5f MAIN_V_DEF=20", "TIME: 6s|HP: x1.5%|DEF: +20%|ENERGY: 0|CD: 0s" },
        { "Eye Of Groll", 1, "", "" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Each_text_shows_its_prefix_the_stored_value_and_its_suffix(string type, int id, string keys, string shown)
    {
        using var game = GameFixture.NewGame();
        var texts = game.Do(() =>
        {
            foreach (var pair in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
                // A trailing f picks the float store and is cut off before parsing, so 10.5f is
                // stored as the float 10.5 and 40 as the int 40.
                if (value.EndsWith('f')) Prefs.SetFloat(key, float.Parse(value[..^1], CultureInfo.InvariantCulture));
                else Prefs.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
            }
            return string.Join("|", UpgradeTexts.For(type, id).Select(t => t.Show()));
        });
        Assert.Equal(shown, texts);
    }
}

/// <summary>The upgrade routine against a scripted server: what goes out, and what a failed or refused reply leaves.</summary>
public sealed class UpgradeRequestTests
{
    private const string Function = "/abilities.php?f=Update_Ability_AVATAR_Groll";

    /// <summary>
    /// Builds an Eye of Groll ability record from the level-zero defaults. The callback gets each
    /// key name and returns a replacement, or null to keep the default.
    /// </summary>
    private static string Record(Func<string, float?>? change = null)
    {
        var values = AbilityDefaults.LevelZero(PlanetTypes.EyeOfGroll)!.Select(v => change?.Invoke(v.Key.Key) ?? v.Value).ToArray();
        return AbilityRecordFormat.Write(RecordLayouts.EyeOfGroll, values);
    }

    /// <summary>
    /// Opens the screen on scripted replies with ability 3's upgrade panel showing. The test's own
    /// script is added after the common answers and before the scene starts. Unless a record is
    /// given, the ability is at level 2 with 2 points to spend. The caller disposes the game.
    /// </summary>
    private static (Engine.Hosting.HeadlessGame Game, AbilityUpgrade Upgrade, ScriptedHttpTransport Server) Open(Action<ScriptedHttpTransport> script,
        string type = PlanetTypes.EyeOfGroll, string points = "2", string? record = null)
    {
        var game = GameFixture.NewGame();
        var server = new ScriptedHttpTransport()
            .Answer(LevelEndpoints.TalentsTank, "").Answer(LevelEndpoints.TalentsDps1, "").Answer(LevelEndpoints.TalentsDps2, "")
            .Answer(CampaignEndpoints.GetTipoPianeta, type).Answer(CampaignEndpoints.GetLevelGroll, "4")
            .Answer(AbilityUpgradeEndpoints.GetPoints, points).Answer(AbilityUpgradeEndpoints.UpdatePoints, "Done")
            .Answer(PlanetDataEndpoints.GetAbilities, record ?? Record(k => k == "AVATAR_LEVEL" ? 2 : null));
        script(server);
        game.Do(() =>
        {
            GameHttp.Current.Transport = server;
            CampaignAccount.Store("up@qel.test", "pw-up-1");
            Prefs.SetString("TipoPianeta", type);
            Prefs.SetInt(AbilityInfo.FirstTimeKey, 0);
        });
        game.Start(CampaignScenes.InfoAbility);
        // The result is not asserted, because one case sends a record that never loads. The clock
        // condition ends the wait after 6.5 s, so that case can go on to its own checks.
        game.RunUntil(() => game.Component<check_abilities>().LoadedType != "" || game.Do(() => Time.Now) > 6.5f, 8f);
        game.Advance(0.5f);
        var upgrade = game.Component<AbilityUpgrade>();
        game.Do(() => upgrade.Image_up_skill_IN(3));
        return (game, upgrade, server);
    }

    [Fact]
    public void The_form_lists_the_level_then_the_stats_in_form_order_then_the_login_with_invariant_numbers()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes 3.5 as 3,5, so a number formatted with the current culture
        // would show up in the posted form. The finally block restores the setting for later
        // tests.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var (game, upgrade, server) = Open(s => s.Answer(Function, "Done"));
            using var _ = game;
            game.Do(() => upgrade.UPGRADE_SKILL(3));
            game.Advance(0.5f);
            var sent = Assert.Single(server.To(Function));
            Assert.Equal(new[] { "AVATAR_LEVEL", "AVATAR_HEAL", "AVATAR_IMMUNE", "AVATAR_ENERGY", "AVATAR_CD", "ID", "Password" }, sent.FieldNames);
            // Level 2 and the level-0 record: heal 50 + 5, immunity 3 + 0.5.
            Assert.Equal(new[] { "3", "55", "3.5", "100", "80" }, sent.FieldNames.Take(5).Select(f => sent[f]));
            Assert.Single(server.To(AbilityUpgradeEndpoints.UpdatePoints));
            // The abilities are read once when the screen opens and once more after the upgrade,
            // which refreshes the stored keys.
            Assert.Equal(2, server.To(PlanetDataEndpoints.GetAbilities).Count);
            Assert.False(game.Do(() => upgrade.Groll[2].Panel!.ActiveSelf));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Success needs the exact body and a good status: Done with a trailing space fails, and so
    /// does Done sent with status 500.
    /// </summary>
    public static TheoryData<string> FailedReplies => new() { "refused", "network", "server error", "padded done" };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_reply_other_than_done_keeps_the_panel_shows_the_connection_message_and_posts_no_points_update(string reply)
    {
        var (game, upgrade, server) = Open(s =>
        {
            if (reply == "refused") s.Answer(Function, "Nope");
            else if (reply == "network") s.FailNetwork(Function);
            else if (reply == "server error") s.Answer(Function, "Done", status: 500);
            else s.Answer(Function, "Done ");
        });
        using var _ = game;
        game.Do(() => upgrade.UPGRADE_SKILL(3));
        game.Advance(0.5f);
        Assert.Single(server.To(Function));
        // Points are not updated when the upgrade itself was not confirmed, so a failure costs the
        // player nothing.
        Assert.Empty(server.To(AbilityUpgradeEndpoints.UpdatePoints));
        var row = upgrade.Groll[2];
        Assert.True(game.Do(() => row.Panel!.ActiveSelf));
        Assert.Equal(AbilityUpgrade.ConnectionMessage, game.Do(() => row.Message!.text));
        // The confirm button must be usable again so that the player can retry from the panel that
        // stayed open.
        Assert.True(game.Do(() => row.Confirm!.interactable), "the button stayed off after a failed upgrade");
    }

    public static TheoryData<string> NothingSentCases => new() { "an id the type lacks", "no planet type", "no points", "level 10", "the keys never loaded" };

    [Theory]
    [MemberData(nameof(NothingSentCases))]
    public void Nothing_is_posted_when_the_upgrade_cannot_be_offered(string name)
    {
        // Each case breaks one condition and leaves the others good: the type, the points, the
        // ability's level, or the record, where 1,2,3 is too short to load.
        var (game, upgrade, server) = Open(s => s.Answer(Function, "Done"),
            type: name == "no planet type" ? "" : PlanetTypes.EyeOfGroll,
            points: name == "no points" ? "0" : "2",
            record: name switch
            {
                "level 10" => Record(k => k == "AVATAR_LEVEL" ? 10 : null),
                "the keys never loaded" => "1,2,3",
                _ => null,
            });
        using var _ = game;
        // Eye of Groll has 19 abilities, so 20 is the first id it lacks; the other cases use
        // ability 3.
        game.Do(() => upgrade.UPGRADE_SKILL(name == "an id the type lacks" ? 20 : 3));
        game.Advance(1f);
        Assert.DoesNotContain(server.Requests, r => r.PathAndQuery.StartsWith("/abilities.php?f=Update_", StringComparison.Ordinal));
        // The wrong-id case is left out because ability 3 itself can still be upgraded there; the
        // fault lies only in the id passed.
        if (name != "an id the type lacks") Assert.False(game.Do(() => upgrade.CanSend(PlanetTypes.EyeOfGroll, 3)), name);
    }
}
