/*
 * Drives the planet choice and planet name screens through taps and scripted replies. AtChoice and
 * AtName each store a login, open their screen and let the opening play for 1.2 s; the scenes that
 * follow are mostly empty ones, so reaching them by name is the proof of success. The choice tests
 * read the state of info_pianeta between taps. The posting tests hold replies back to check that a
 * second press sends nothing, then release them and check the next scene and the stored
 * preferences.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>The planet-type choice (one selection at a time, stat panels, one post per confirmation) and the planet name.</summary>
public sealed class PlanetChoiceAndNameTests
{
    /// <summary>
    /// The activity request is answered for every test, and the test's own replies are added after
    /// it, before the scene opens.
    /// </summary>
    private static Pilot AtChoice(Action<ScriptedHttpTransport>? script = null)
    {
        var p = Pilot.Scripted(f =>
        {
            f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done);
            script?.Invoke(f);
        }, new EmptyScene(CampaignScenes.Hub), new EmptyScene(CampaignScenes.Name));
        p.LoggedInAs("pilot@qel.test", "secret-pw");
        p.Start(CampaignScenes.PlanetChoice, 1.2f);
        return p;
    }

    private static info_pianeta Info(Pilot p) => p.Component<info_pianeta>();
    private static float Scale(Pilot p, string planet) => p.Do(() => p.Find(planet).Transform.LocalScale.X);
    private static bool Interactable(Pilot p, string name) => p.Do(() => p.Find(name).GetComponent<Button>()!.interactable);
    private static bool TextOn(Text? t) => t!.enabled;

    /// <summary>
    /// Selecting a planet sets indice, grows it, moves its group to the end of the three and turns
    /// off its own button. Choosing another undoes this for the first.
    /// </summary>
    [Fact]
    public void One_planet_is_selected_at_a_time_and_grows_to_exactly_1_2()
    {
        using var p = AtChoice();
        var info = Info(p);
        Assert.False(Interactable(p, PlanetChoiceScene.ContinueButtonName));
        p.Tap("EMPTY VOID");
        p.Run(0.5f);
        // Compared without tolerance, so the growth has to end on 1.2 itself and not merely near
        // it.
        Assert.Equal(1.2f, Scale(p, "EMPTY VOID"));
        Assert.Equal(1, p.Do(() => info.indice));
        Assert.True(Interactable(p, PlanetChoiceScene.ContinueButtonName));
        var emptyGroupIndex = p.Do(() => info.emptyGroup!.Transform.GetSiblingIndex());
        Assert.Equal(2, emptyGroupIndex);

        p.Tap("CORRUPTED EARTH");
        p.Run(0.5f);
        Assert.Equal(2, p.Do(() => info.indice));
        Assert.Equal(CampaignPlanetType.CorruptedEarth, p.Do(() => info.Selected));
        Assert.Equal((1f, 1.2f), (Scale(p, "EMPTY VOID"), Scale(p, "CORRUPTED EARTH")));
        Assert.True(Interactable(p, "EMPTY VOID"));
        Assert.False(Interactable(p, "CORRUPTED EARTH"));
        Assert.Equal((false, true, false), p.Do(() => (TextOn(info.name_empty), TextOn(info.name_earth), TextOn(info.name_groll))));
        Assert.Equal(2, p.Do(() => info.earthGroup!.Transform.GetSiblingIndex()));

        // Back with the stat panel open keeps the selection; back again lets it go.
        p.Tap(PlanetChoiceScene.StatsButtonName);
        Assert.True(p.Do(() => info.stats_earth!.ActiveSelf && !info.earth!.gameObject.ActiveSelf));
        p.Tap(PlanetChoiceScene.BackButtonName);
        Assert.True(p.Do(() => !info.stats_earth!.ActiveSelf && info.earth!.gameObject.ActiveSelf));
        Assert.Equal(2, p.Do(() => info.indice));
        p.Tap(PlanetChoiceScene.BackButtonName);
        // Gives the planet time to shrink back to 1 before the scale is read.
        p.Run(1.1f);
        Assert.Equal((0, 1f), (p.Do(() => info.indice), Scale(p, "CORRUPTED EARTH")));
        Assert.False(Interactable(p, PlanetChoiceScene.ContinueButtonName));
        Assert.False(p.Do(() => info.image_earth!.ActiveSelf));
        Assert.Equal(new[] { "EMPTY VOID Group", "CORRUPTED EARTH Group", "EYE OF GROLL Group" },
            p.Do(() => p.Find(PlanetChoiceScene.PlanetsName).Transform.Children.Select(c => c.GameObject.Name).ToArray()));
    }

    /// <summary>
    /// The panel, the tooltip and the description belong to one planet each, so a switch has to
    /// close the old ones and bring the old description back.
    /// </summary>
    [Fact]
    public void STATS_follows_the_selected_planet_closes_on_a_second_tap_and_CONTINUE_stays_lit_through_a_switch()
    {
        using var p = AtChoice();
        var info = Info(p);
        var look = p.Do(() => info.Continue!.GetComponent<CanvasGroup>()!);
        p.Tap("EYE OF GROLL");
        p.Tap(PlanetChoiceScene.StatsButtonName);
        p.Do(info.PopUp_Dodge);
        // Held as an object because the tooltip must be checked again after its panel has been
        // closed, when a search by name for active objects would miss it.
        var dodge = p.Do(() => info.stats_groll!.Transform.GetChild(2).GetChild(0).GameObject);
        Assert.True(p.Shown(dodge));
        p.Run(0.5f);
        Assert.Equal(1f, p.Do(() => look.alpha), 2);

        // A switch takes the old planet's panel and tooltip away and keeps CONTINUE lit.
        p.Tap("EMPTY VOID");
        p.Run(0.6f);
        Assert.False(p.Do(() => info.stats_groll!.ActiveSelf));
        Assert.False(p.Do(() => dodge.ActiveSelf));
        Assert.True(p.Do(() => info.groll!.gameObject.ActiveSelf), "the old planet's description did not come back");
        Assert.Equal(1f, p.Do(() => look.alpha), 2);
        Assert.True(Interactable(p, PlanetChoiceScene.ContinueButtonName));

        // STATS now opens the new planet's panel, and a second tap closes it.
        p.Tap(PlanetChoiceScene.StatsButtonName);
        Assert.True(p.Do(() => info.stats_empty!.ActiveSelf && !info.stats_groll!.ActiveSelf));
        p.Tap(PlanetChoiceScene.StatsButtonName);
        Assert.False(p.Do(() => info.stats_empty!.ActiveSelf));
        Assert.True(p.Do(() => info.empty!.gameObject.ActiveSelf));
    }

    [Fact]
    public void Pop_ups_open_one_at_a_time_and_toggle()
    {
        using var p = AtChoice();
        var info = Info(p);
        p.Tap("EYE OF GROLL");
        p.Tap(PlanetChoiceScene.StatsButtonName);
        // Finds a pop-up by its row in the stat panel and its place within that row. Row 1 holds
        // two, the racial one at 0 and the toughness one at 1; the other rows used here have
        // theirs at 0.
        GameObject PopUp(int row, int child = 0) => p.Do(() => info.stats_groll!.Transform.GetChild(row).GetChild(child).GameObject);
        p.Do(info.PopUp_Dodge);
        Assert.True(p.Shown(PopUp(2)));
        p.Do(info.PopUp_CRIT);
        Assert.False(p.Shown(PopUp(2)));
        Assert.True(p.Shown(PopUp(9)));
        p.Do(info.PopUp_CRIT);
        Assert.False(p.Shown(PopUp(9)));
        p.Do(info.PopUp_Thoughness);
        Assert.True(p.Shown(PopUp(1, 1)));
        p.Do(info.PopUp_Racial);
        Assert.False(p.Shown(PopUp(1, 1)));
        Assert.True(p.Shown(PopUp(1, 0)));
        // Pop-ups are found by row number, so a row added or removed would shift them; 9 is the
        // last of the ten.
        Assert.Equal(10, p.Do(() => info.stats_groll!.Transform.ChildCount));
    }

    /// <summary>
    /// The reply to the choice is the planet's name: empty leads to the naming screen, any text to
    /// the hub. The waits come on top of the 1.2 s already run by AtChoice, so confirmations land
    /// during and after the opening.
    /// </summary>
    [Theory]
    [InlineData("", CampaignScenes.Name, 0f)]
    [InlineData("", CampaignScenes.Name, 2.4f)] // the fade out still runs when the opening fade's hide comes due
    [InlineData("Rocky", CampaignScenes.Hub, 2.4f)]
    [InlineData("", CampaignScenes.Name, 6f)]
    public void A_void_planet_confirmed_at_any_moment_of_the_opening_fades_into_its_next_screen(string reply, string next, float wait)
    {
        using var p = AtChoice(f => f.Answer(CampaignEndpoints.PlanetChosen, reply));
        p.Run(wait);
        p.Tap("EMPTY VOID");
        p.Run(0.4f);
        p.Tap(PlanetChoiceScene.ContinueButtonName);
        p.Tap(PlanetChoiceScene.YesName);
        p.WaitForScene(next, 3f);
        Assert.Equal(CampaignPlanets.EmptyVoid, p.Str("TipoPianeta"));
    }

    /// <summary>
    /// A status of 0 is this table's own mark for a failed connection. A reply of one space still
    /// counts as a name and leads to the hub, so the reply must not be trimmed.
    /// </summary>
    [Theory]
    [InlineData("", 200, CampaignScenes.Name)]
    [InlineData("Rocky", 200, CampaignScenes.Hub)]
    [InlineData(" ", 200, CampaignScenes.Hub)]
    [InlineData("", 0, null)]        // no connection
    [InlineData(CampaignReplies.Nope, 403, null)]
    public void A_confirmation_posts_the_type_once_and_a_failure_stays_with_the_connection_message(string reply, int status, string? next)
    {
        using var p = AtChoice(f =>
        {
            if (status == 0) f.FailNetwork(CampaignEndpoints.PlanetChosen);
            else f.Answer(CampaignEndpoints.PlanetChosen, reply, status);
        });
        p.Tap("EYE OF GROLL");
        p.Run(0.4f);
        p.Tap(PlanetChoiceScene.ContinueButtonName);
        // With the reply held back, the second tap on Yes comes while the first request is still
        // out, and only one post may be found.
        p.Fake!.Hold = true;
        p.Tap(PlanetChoiceScene.YesName);
        p.Tap(PlanetChoiceScene.YesName);
        var sent = Assert.Single(p.Sent(CampaignEndpoints.PlanetChosen));
        Assert.Equal(new[] { "ID", "Password", "PLANET_CHOSEN" }, sent.FieldNames);
        // The type is sent as a number, 3 for EYE OF GROLL.
        Assert.Equal("3", sent["PLANET_CHOSEN"]);
        p.Fake.Hold = false;
        p.Fake.ReleaseAll();
        if (next != null)
        {
            p.WaitForScene(next, 2.5f);
            Assert.Equal(CampaignPlanets.EyeOfGroll, p.Str("TipoPianeta"));
            return;
        }
        // After a failure the message shows at once and Yes can be pressed again. Three seconds
        // later the message is gone, the screen has not changed and no type has been stored.
        p.Run(0.2f);
        Assert.Equal(info_pianeta.ConnectionMessage, p.TextOf(PlanetChoiceScene.ConnectionMessageName));
        Assert.True(Interactable(p, PlanetChoiceScene.YesName));
        p.Run(3f);
        Assert.Equal(CampaignScenes.PlanetChoice, p.Scene);
        Assert.False(p.Shown(PlanetChoiceScene.ConnectionMessageName));
        Assert.Equal("", p.Str("TipoPianeta"));
    }

    [Fact]
    public void Confirming_with_nothing_selected_posts_nothing_and_locks_the_continue_button()
    {
        using var p = AtChoice();
        // Called directly, because CONTINUE cannot be pressed while no planet is selected.
        p.Do(() => Info(p).Continue_Warning());
        p.Tap(PlanetChoiceScene.YesName);
        Assert.Empty(p.Sent(CampaignEndpoints.PlanetChosen));
        Assert.False(p.Do(() => Info(p).Continue!.Transform.Parent!.GameObject.GetComponent<Button>()!.interactable));
    }

    /// <summary>
    /// Only an exact match with a known type changes the picture's scale; empty or differently
    /// written text leaves it at 1.
    /// </summary>
    [Theory]
    [InlineData(CampaignPlanets.EmptyVoid, 0.74f)]
    [InlineData(CampaignPlanets.EyeOfGroll, 0.88f)]
    [InlineData(CampaignPlanets.CorruptedEarth, 0.72f)]
    [InlineData("", 1f)]
    [InlineData("Eye of Groll", 1f)]
    public void The_planet_picture_is_dressed_after_the_stored_type(string type, float scale)
    {
        using var p = Pilot.Scripted(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done));
        // The type is stored before the scene starts, so the picture finds it when the screen
        // opens.
        p.Do(() => Prefs.SetString("TipoPianeta", type));
        p.Start(CampaignScenes.Name, 0.1f);
        Assert.Equal(scale, p.Do(() => p.Find("Player").Transform.LocalScale.X));
    }

    // ---- the name ----

    private static Pilot AtName(Action<ScriptedHttpTransport> script)
    {
        // Only Pregame is added as an empty scene, so going back opens the real planet choice.
        var p = Pilot.Scripted(f =>
        {
            f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done);
            script(f);
        }, new EmptyScene(CampaignScenes.Pregame));
        p.LoggedInAs("pilot@qel.test", "secret-pw");
        p.Start(CampaignScenes.Name, 1.2f);
        return p;
    }

    [Fact]
    public void Back_and_Escape_on_the_name_lead_back_to_the_planet_choice_without_a_post()
    {
        // Each way back gets a fresh game, disposed at the end of its pass, so the second starts
        // again from the name screen.
        foreach (var escape in new[] { false, true })
        {
            using var p = AtName(f => f.Answer(CampaignEndpoints.Name, CampaignReplies.Done));
            if (escape) p.Game.Input.PressKey(Qel.Engine.Input.Key.Escape);
            else p.Tap(NameScene.BackButtonName);
            p.WaitForScene(CampaignScenes.PlanetChoice, 3f);
            Assert.Empty(p.Sent(CampaignEndpoints.Name));
        }
    }

    /// <summary>
    /// The spaces around the name must survive both the post and the stored preference, so nothing
    /// on the way may trim it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Done_keeps_the_name_as_typed_marks_the_welcome_and_fades_into_Pregame_after_one_post(bool enter)
    {
        using var p = AtName(f => f.Answer(CampaignEndpoints.Name, CampaignReplies.Done));
        Assert.False(p.Shown(NameScene.ContinueName));
        var field = p.Do(() => p.Find(NameScene.FieldName).GetComponent<InputField>()!);
        p.Fake!.Hold = true;
        if (enter)
        {
            // Enter sends as CONTINUE does, and a second Enter while the reply is out sends nothing more.
            p.Game.TypeInto(field, " Oryn ", submit: true);
            p.Game.TypeInto(field, "", submit: true);
        }
        else
        {
            p.Type(NameScene.FieldName, " Oryn ");
            // A short run after typing lets CONTINUE appear, since it is hidden while the field is
            // empty and a tap on a hidden object fails.
            p.Run(0.05f);
            p.Tap(NameScene.ContinueName);
            p.Tap(NameScene.ContinueName);
        }
        Assert.Equal(" Oryn ", Assert.Single(p.Sent(CampaignEndpoints.Name))["Name"]);
        p.Fake.Hold = false;
        p.Fake.ReleaseAll();
        p.Run(0.1f);
        Assert.Equal((" Oryn ", 1), (p.Str("PlayerName"), p.Int("FIRST_TIME")));
        // The button stays locked after success, so nothing more can be sent during the fade.
        Assert.False(p.Do(() => p.Find(NameScene.ContinueName).GetComponent<Button>()!.interactable));
        p.WaitForScene(CampaignScenes.Pregame, 2.5f);
    }

    /// <summary>
    /// The warning needs the exact word-check reply; one extra space at the end is enough to miss
    /// it. An empty reply with status 200 is no success either, so the name is stored only on the
    /// expected answer.
    /// </summary>
    [Theory]
    [InlineData(CampaignReplies.WordCheckFailed, 200, true)]
    [InlineData("Word check failed ", 200, false)]
    [InlineData(CampaignReplies.Nope, 409, false)]
    [InlineData("", 200, false)]
    public void Any_other_reply_keeps_the_typed_name_and_the_button(string reply, int status, bool warning)
    {
        using var p = AtName(f => f.Answer(CampaignEndpoints.Name, reply, status));
        p.Type(NameScene.FieldName, "Admin");
        p.Run(0.05f);
        p.Tap(NameScene.ContinueName);
        Assert.Equal(warning, p.Shown(NameScene.WarningName));
        // Outlasts the warning, and shows that none of these replies leads on to another scene
        // later.
        p.Run(2.1f);
        Assert.False(p.Shown(NameScene.WarningName));
        Assert.Equal(("", 0), (p.Str("PlayerName"), p.Int("FIRST_TIME")));
        Assert.Equal("Admin", p.Do(() => p.Find(NameScene.FieldName).GetComponent<InputField>()!.text));
        Assert.True(p.Do(() => p.Find(NameScene.ContinueName).GetComponent<Button>()!.interactable));
        Assert.Equal(CampaignScenes.Name, p.Scene);
    }
}
