/*
 * Covers the create and reset sub-panels with scripted server replies. Registration tests start
 * from seeded progress, so they can show that a refusal leaves it alone and that a new account
 * replaces it with starting values. Reset tests follow the panel over time, because the warning
 * and the buttons run on different delays after the answer. Game time moves only through the step
 * and run calls, so the order of those calls and the checks between them matters.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>Account creation and the password reset, against the scripted fake.</summary>
public sealed class RegistrationAndResetTests
{
    /// <summary>
    /// The 50 and 4 differ from the 0 and 10 of a fresh save, so both a wrongful reset and a
    /// missing one can be seen.
    /// </summary>
    private static void SomeProgress()
    {
        Prefs.SetInt("PREFS_DEFAULT_1", 1);
        Prefs.SetInt("YellowEssences_INFINITE", 50);
        Prefs.SetInt("EyeOfGrollPoints_INFINITE", 4);
        Prefs.SetString("TipoPianetaInfinite", "Wasty");
    }

    /// <summary>
    /// "x" stands for a reply the game does not know, which must fall back to the connection
    /// message.
    /// </summary>
    [Theory]
    [InlineData("Exists", "This Name already exist")]
    [InlineData("Invalid Name or Password", "check if they have the correct length")]
    [InlineData("x", "Check the internet connection")]
    public void A_refused_registration_shows_its_message_and_changes_nothing(string reply, string words)
    {
        using var device = Device.Scripted(t => t.Answer(Endpoints.Register, reply), SomeProgress);
        // Each opening of the home stores its first planet kind; the refused registration must leave it be.
        var kind = device.Setting("TipoPianetaInfinite");
        // Guards the later comparison: if no kind had been stored, an unchanged value would prove
        // little.
        Assert.NotEqual("", kind);
        device.Submit(Parts.Create, "orbiter", "password1");
        device.Step(2);
        Assert.True(device.Game.ShowsText(words));
        // Outlasts the warning, after which the accept button must be back.
        device.Run(3.5f);
        Assert.True(device.Shown(device.Part(Parts.Create, Parts.Accept)));
        Assert.Equal("", device.Setting("PlanetNameInfinite"));
        Assert.Null(device.Password);
        Assert.Equal(50, device.IntSetting("YellowEssences_INFINITE"));
        Assert.Equal(kind, device.Setting("TipoPianetaInfinite"));
    }

    [Fact]
    public void A_created_account_starts_from_a_fresh_save_and_reloads_the_home_signed_in()
    {
        using var device = Device.Scripted(t => t.Answer(Endpoints.Register, "Account Created").AnswerPushes(), SomeProgress);
        device.Submit(Parts.Create, "orbiter", "password1");
        device.Step(2);

        Assert.True(device.Game.ShowsText("Account"));
        // After success the form is locked and Back is hidden until the home reloads, so the
        // player cannot leave or edit it midway.
        Assert.False(device.Game.Do(() => device.Input(Parts.Create, Parts.NameInput).interactable));
        Assert.False(device.Shown(device.Part(Parts.Create, Parts.Back)));
        var register = device.Fake!.To(Endpoints.Register).Single();
        Assert.Equal(new[] { "Name", "Password", "AppVersion" }, register.FieldNames);
        Assert.Equal("Orbiter", register["Name"]);

        Assert.Equal("Orbiter", device.Setting("PlanetNameInfinite"));
        Assert.Equal("password1", device.Password);
        // Must be read before the reload, since opening the home stores a kind again.
        Assert.Equal("", device.Setting("TipoPianetaInfinite"));
        Assert.Equal(0, device.IntSetting("YellowEssences_INFINITE"));
        Assert.Equal(10, device.IntSetting("EyeOfGrollPoints_INFINITE"));
        // A new account starts with the tutorial on, whereas a login to an existing one sets this
        // to 0.
        Assert.Equal(1, device.IntSetting("TUTORIAL_START_INFINITE"));
        Assert.Equal(3, device.IntSetting("RememberLogOut"));

        device.WaitForReload();
        // The push comes from the reloaded home and needs some game time, so it is awaited for up
        // to 3 s.
        Assert.True(device.RunUntil(() => device.Fake.To(Endpoints.PushStats).Count > 0, 3f));
        Assert.Equal("Orbiter", device.Fake.To(Endpoints.PushStats)[0]["Name"]);
    }

    /// <summary>
    /// The trailing "\r\n" must not hide a known reply. An empty body, or the success text with
    /// status 500, counts as a connection problem.
    /// </summary>
    [Theory]
    [InlineData("Reset Sent", 200, "A mail has been sent", true)]
    [InlineData("Reset Failed\r\n", 200, "Invalid Email", false)]
    [InlineData("", 200, "Check the internet connection", false)]
    [InlineData("Reset Sent", 500, "Check the internet connection", false)]
    public void A_reset_shows_its_answer_for_3_s_and_its_buttons_come_back_after_10_s(string reply, int status, string words, bool success)
    {
        using var device = Device.Scripted(t => t.Answer(Endpoints.ResetPassword, reply, status));
        device.OpenSubPanel(Parts.Reset);
        device.Type(device.Input(Parts.Reset, Parts.ResetEmailInput), "pilot@example.org");
        var accept = device.Part(Parts.Reset, Parts.ResetAccept);
        var second = device.Part(Parts.Reset, Parts.ResetSecondButton);
        var warning = device.Part(Parts.Reset, Parts.ResetWarning);
        device.Tap(accept);
        device.Step();

        Assert.Equal("pilot@example.org", device.Fake!.To(Endpoints.ResetPassword).Single()["Email"]);
        Assert.True(device.Game.ShowsText(words));
        // The picture is compared as well as the words, since success and failure use different
        // sprites on the same warning.
        var picture = device.Game.Do(() => warning.GetComponent<Image>()!.sprite!.Path);
        Assert.Equal(success ? StartingSceneMgr.SuccessWarning : StartingSceneMgr.FailureWarning, picture);
        Assert.False(device.Shown(accept));
        Assert.False(device.Shown(second));

        // Two clocks are checked. The warning is gone at about 3.4 s, the accept button is still
        // hidden at 9.4 s, and both buttons are back at about 10.1 s.
        device.Run(3.4f);
        Assert.False(device.Shown(warning));
        device.Run(6f);
        Assert.False(device.Shown(accept));
        device.Run(0.7f);
        Assert.True(device.Shown(accept));
        Assert.True(device.Shown(second));
    }

    [Fact]
    public void Another_reset_reply_only_pauses_the_buttons()
    {
        using var device = Device.Scripted(t => t.Answer(Endpoints.ResetPassword, "Maintenance"));
        device.OpenSubPanel(Parts.Reset);
        device.Type(device.Input(Parts.Reset, Parts.ResetEmailInput), "pilot@example.org");
        device.Tap(device.Part(Parts.Reset, Parts.ResetAccept));
        device.Step();
        // An unknown reply shows no warning here, unlike in registration, but the 10 s pause of
        // the buttons still applies.
        Assert.False(device.Shown(device.Part(Parts.Reset, Parts.ResetWarning)));
        device.Run(10.2f);
        Assert.True(device.Shown(device.Part(Parts.Reset, Parts.ResetAccept)));
    }
}
