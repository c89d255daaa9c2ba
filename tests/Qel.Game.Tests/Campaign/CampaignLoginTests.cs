/*
 * Checks the campaign login screen on its own, with a ScriptedHttpTransport giving the replies in
 * place of a server. Most tests open the screen through AtLogin, enter data with Fill, press the
 * accept button and then compare the panel read by Message, the requests sent and the stored
 * account. Time moves only as the tests run the game, so the life of a message is checked just
 * before and just after its end. Replies can also be held back, which lets a test look at the
 * screen while a request is still out.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>The campaign login screen: its forms, every reply of the three requests, one post per press, and the stored account.</summary>
public sealed class CampaignLoginTests
{
    private const string Email = "pilot@qel.test", Password = "secret-pw";

    /// <summary>
    /// Opens the login screen with the given replies. The planet choice is an EmptyScene, so a
    /// successful login has somewhere to fade to without that screen's own behaviour joining in.
    /// The caller disposes of the result.
    /// </summary>
    private static Pilot AtLogin(Action<ScriptedHttpTransport>? script = null)
    {
        var p = Pilot.Scripted(script, new EmptyScene(CampaignScenes.PlanetChoice));
        p.Start(CampaignScenes.Login, 1.5f);
        return p;
    }

    /// <summary>
    /// Opens a form and types into it but doesn't accept it, so that a test can act before the
    /// press. The reset form has no password, and passes null for that field.
    /// </summary>
    private static void Fill(Pilot p, string entry, string emailField, string? passwordField, string email = Email, string password = Password)
    {
        p.Tap(entry);
        p.Type(emailField, email);
        if (passwordField != null) p.Type(passwordField, password);
    }

    /// <summary>
    /// Reads the text of the panel's first child, so the message has to stay child 0 of each
    /// response panel.
    /// </summary>
    private static string Message(Pilot p, string panel) => p.Do(() => p.Find(panel).Transform.GetChild(0).GameObject.GetComponent<Text>()!.text);

    [Fact]
    public void Opening_the_screen_forgets_the_stored_account_and_both_password_fields_are_masked()
    {
        using var p = Pilot.Scripted();
        // An account is stored before the screen opens; without it the empty values below would
        // prove nothing.
        p.LoggedInAs(Email, Password);
        p.Start(CampaignScenes.Login, 0.5f);
        Assert.Equal(("", ""), p.Do(() => (CampaignAccount.Id, CampaignAccount.Password)));
        var login = p.Component<Login>();
        foreach (var field in p.Do(() => new[] { login.Login_pass_field!, login.Register_pass_field! }))
            Assert.Equal(InputField.ContentType.Password, p.Do(() => field.GetComponent<InputField>()!.contentType));
        Assert.Contains("8 to 21 characters", p.Do(() => login.Register_pass_txt!.GetComponent<Text>()!.text));
        Assert.Contains("valid", p.Do(() => login.Register_email_txt!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void A_form_hides_the_other_entries_and_closing_it_wipes_what_was_typed()
    {
        using var p = AtLogin();
        Fill(p, "Register Entry", "Register Email Field", "Register Password Field");
        // No entry button stands over the open form, its own included (as a blank button).
        Assert.False(p.Shown("Login Entry") || p.Shown("Reset Entry") || p.Shown("Register Entry"));
        // The button's own text is hidden along with it, and passing true lets the search find the
        // text on an inactive object.
        Assert.False(p.Do(() => p.Component<Login>().register!.GetComponentInChildren<Text>(true)!.enabled));
        p.Tap("Back Register");
        p.Run(0.05f);
        Assert.True(p.Shown("Login Entry") && p.Shown("Reset Entry"));
        p.Tap("Login Entry");
        // The address typed into the registration form must not turn up in the login form; the
        // check after it reopens the registration form to see that its own field was wiped.
        Assert.Equal("", p.Do(() => p.Find("Login Email Field").GetComponent<InputField>()!.text));
        p.Tap("Back Login");
        p.Tap("Register Entry");
        Assert.Equal("", p.Do(() => p.Find("Register Email Field").GetComponent<InputField>()!.text));
    }

    [Fact]
    public void A_login_posts_once_stores_what_it_sent_reports_the_activity_first_and_fades_into_the_planet_choice()
    {
        // The activity's reply is an arbitrary text, and the login still goes through: it waits
        // for that reply but doesn't depend on what it says.
        using var p = AtLogin(f => f.Answer(CampaignEndpoints.Login, CampaignReplies.Login).Answer(CampaignEndpoints.LastActivity, "whatever"));
        Fill(p, "Login Entry", "Login Email Field", "Login Password Field");
        // From here on replies stay queued until released, which keeps the login request open
        // during the second press and the typing.
        p.Fake!.Hold = true;
        p.Tap("Accept Login");
        Assert.False(p.Do(() => p.Find("Accept Login").GetComponent<Button>()!.interactable));
        p.Tap("Accept Login");
        Assert.Single(p.Sent(CampaignEndpoints.Login));
        // The fields change while the request is out; the account is the one that was accepted.
        p.Type("Login Email Field", "x");
        // Lets out only the login reply. The activity request it sets off is held in turn, so the
        // success message must not be showing yet.
        p.Fake.ReleaseNext();
        p.Run(0.1f);
        Assert.False(p.Shown("Login Response"));
        var beat = Assert.Single(p.Sent(CampaignEndpoints.LastActivity));
        // The activity request already carries the accepted account, although the account isn't
        // stored until later, as the empty Id checked below shows.
        Assert.Equal((Email, Password), (beat["ID"], beat["Password"]));
        p.Fake.ReleaseAll();
        p.Fake.Hold = false;
        p.Run(0.1f);
        Assert.Equal(Login.LoginSuccess, Message(p, "Login Response"));
        // The message comes first and the account follows within the next second, so code that
        // runs right at the message can't count on CampaignAccount yet.
        Assert.Equal("", p.Do(() => CampaignAccount.Id));
        p.Run(1f);
        Assert.Equal((Email, Password), p.Do(() => (CampaignAccount.Id, CampaignAccount.Password)));
        // The password must be readable through CampaignAccount but must not lie in the plain
        // settings.
        Assert.False(p.Do(() => Prefs.HasKey(CampaignAccount.PasswordKey)));
        p.WaitForScene(CampaignScenes.PlanetChoice, 2.5f);
        Assert.Single(p.Sent(CampaignEndpoints.Login));
    }

    /// <summary>
    /// The reply has to match exactly: "Login " with a trailing space and "login" in lower case are
    /// both turned down, and so is the right word with status 500. A null message means that no
    /// response panel shows at all.
    /// </summary>
    [Theory]
    [InlineData(CampaignReplies.Nope, 200, Login.LoginDenied, 2f)]
    [InlineData(CampaignReplies.Cheating, 200, Login.Suspended, 9f)]
    [InlineData("Login ", 200, null, 0f)]
    [InlineData("login", 200, null, 0f)]
    [InlineData("", 200, null, 0f)]
    [InlineData(CampaignReplies.Login, 500, null, 0f)]
    public void Any_other_login_reply_stores_nothing(string reply, int status, string? message, float seconds)
    {
        using var p = AtLogin(f => f.Answer(CampaignEndpoints.Login, reply, status));
        Fill(p, "Login Entry", "Login Email Field", "Login Password Field");
        p.Tap("Accept Login");
        if (message != null)
        {
            Assert.Equal(message, Message(p, "Login Response"));
            // Brackets the message's lifetime: for 2 seconds it must still show at 1.8 and be gone
            // at 2.1, for 9 seconds at 8.8 and 9.1.
            p.Run(seconds - 0.2f);
            Assert.True(p.Shown("Login Response"));
            p.Run(0.3f);
        }
        Assert.False(p.Shown("Login Response"));
        Assert.True(p.Do(() => p.Find("Accept Login").GetComponent<Button>()!.interactable));
        Assert.Empty(p.Sent(CampaignEndpoints.LastActivity));
        // Runs on for 3 seconds to catch a scene change or a stored account that would only come
        // after a delay.
        p.Run(3f);
        Assert.Equal(CampaignScenes.Login, p.Scene);
        Assert.Equal("", p.Do(() => CampaignAccount.Id));
    }

    [Fact]
    public void Account_created_opens_the_login_form_with_the_e_mail_filled_and_Enter_logs_in()
    {
        using var p = AtLogin(f => f.Answer(CampaignEndpoints.Register, CampaignReplies.Done)
            .Answer(CampaignEndpoints.Login, CampaignReplies.Login).Answer(CampaignEndpoints.LastActivity, "ok"));
        Fill(p, "Register Entry", "Register Email Field", "Register Password Field");
        p.Tap("Accept Register");
        // Our server sends no mail, so the message asks for none.
        Assert.Equal("REGISTRATION SUCCESS, YOUR ACCOUNT IS READY: LOG IN NOW.", Message(p, "Register Response"));
        Assert.False(p.Shown("Register Email Field"));
        Assert.True(p.Shown("Login Password Field"));
        Assert.Equal(Email, p.Do(() => p.Find("Login Email Field").GetComponent<InputField>()!.text));
        // Only the e-mail is carried over from the registration; the password has to be typed
        // again.
        Assert.Equal("", p.Do(() => p.Find("Login Password Field").GetComponent<InputField>()!.text));
        // The response panel has closed by now, and its closing must not wipe the e-mail that was
        // filled in.
        p.Run(5.2f);
        Assert.False(p.Shown("Register Response"));
        Assert.Equal(Email, p.Do(() => p.Find("Login Email Field").GetComponent<InputField>()!.text));
        p.Game.TypeInto(p.Do(() => p.Find("Login Password Field").GetComponent<InputField>()!), Password, submit: true);
        p.Run(0.2f);
        var sent = Assert.Single(p.Sent(CampaignEndpoints.Login));
        Assert.Equal((Email, Password), (sent["Email"], sent["Password"]));
        // Only 0.2 seconds have passed since Enter, and the account is stored later than that, so
        // it must still be empty.
        Assert.Equal("", p.Do(() => CampaignAccount.Id));
    }

    [Theory]
    [InlineData("Login Entry", "Login Email Field", "Login Password Field", CampaignEndpoints.Login)]
    [InlineData("Register Entry", "Register Email Field", "Register Password Field", CampaignEndpoints.Register)]
    [InlineData("Reset Entry", "Reset Email Field", null, CampaignEndpoints.ResetPassword)]
    public void Enter_in_a_forms_last_field_accepts_it_once(string entry, string emailField, string? passwordField, string path)
    {
        using var p = AtLogin(f => f.Answer(path, "Nope"));
        p.Tap(entry);
        // Enter counts in the last field of a form, which for the reset form is the e-mail field
        // as it has no password.
        var last = passwordField ?? emailField;
        if (passwordField != null) p.Type(emailField, Email);
        p.Game.TypeInto(p.Do(() => p.Find(last).GetComponent<InputField>()!), passwordField == null ? Email : Password, submit: true);
        p.Run(0.2f);
        // Exactly one request, so Enter must not be handled both by the field and by the form.
        Assert.Single(p.Sent(path));
    }

    /// <summary>
    /// "Done" followed by a line break is not taken as success, because registration replies are
    /// compared exactly too. Rows with a null message expect no panel, only a form that stays as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(CampaignReplies.Exist, Login.RegistrationDenied, 2f)]
    [InlineData(CampaignReplies.InvalidEmail, Login.EmailNotValid, 2f)]
    [InlineData(CampaignReplies.Nope, null, 0f)]
    [InlineData("Done\n", null, 0f)]
    public void Other_registration_replies_show_their_message_and_leave_the_form_open_with_nothing_stored(string reply, string? message, float seconds)
    {
        using var p = AtLogin(f => f.Answer(CampaignEndpoints.Register, reply));
        Fill(p, "Register Entry", "Register Email Field", "Register Password Field");
        p.Tap("Accept Register");
        var sent = Assert.Single(p.Sent(CampaignEndpoints.Register));
        Assert.Equal(new[] { "Email", "Password" }, sent.FieldNames);
        if (message != null)
        {
            Assert.Equal(message, Message(p, "Register Response"));
            p.Run(seconds - 0.2f);
            Assert.True(p.Shown("Register Response"));
        }
        // With a message this comes to 2.1 seconds after the press, just past its 2 seconds;
        // without one it is simply a short wait.
        p.Run(0.3f);
        Assert.False(p.Shown("Register Response"));
        Assert.Equal(Email, p.Do(() => p.Find("Register Email Field").GetComponent<InputField>()!.text));
        Assert.Equal("", p.Do(() => CampaignAccount.Id));
    }

    [Fact]
    public void Reset_Sent_stays_until_dismissed_which_closes_the_form_and_any_other_reply_is_a_failure_for_2_s()
    {
        // The first request uses up the one-time "Nope", and later ones get the sent reply, so a
        // single test covers failure and then success.
        using var p = AtLogin(f => f.AnswerOnce(CampaignEndpoints.ResetPassword, "Nope").Answer(CampaignEndpoints.ResetPassword, CampaignReplies.ResetSent));
        Fill(p, "Reset Entry", "Reset Email Field", null);
        p.Tap("Accept Reset");
        Assert.Equal(Login.ResetFailed, Message(p, "Reset Response"));
        p.Run(2.1f);
        Assert.False(p.Shown("Reset Response"));
        Assert.True(p.Shown("Reset Email Field"));

        // The failure left the form open with its e-mail, so it can be accepted again without
        // typing.
        p.Tap("Accept Reset");
        Assert.Equal(Login.ResetSentText, Message(p, "Reset Response"));
        Assert.Equal(new[] { "Email" }, p.Sent(CampaignEndpoints.ResetPassword)[1].FieldNames);
        // Far longer than the timed messages last, which shows that this panel waits for its OK
        // button.
        p.Run(20f);
        Assert.True(p.Shown("Reset Response"));
        p.Tap(p.Find("Reset Response", "OK Button"));
        Assert.False(p.Shown("Reset Response") || p.Shown("Reset Email Field"));
        Assert.True(p.Shown("Login Entry") && p.Shown("Register Entry"));
    }

    [Fact]
    public void The_back_control_leads_to_the_Infinite_home()
    {
        // The home is an EmptyScene here, as only the way to it is being tested.
        using var p = Pilot.Scripted(null, new EmptyScene(StartingScene.SceneName));
        p.Start(CampaignScenes.Login, 2f);
        p.Tap(CampaignHomeScene.BackButtonName);
        p.WaitForScene(StartingScene.SceneName, 2f);
    }
}
