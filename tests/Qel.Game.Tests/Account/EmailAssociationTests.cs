/*
 * Adds an e-mail to a signed-in account through the account panel and checks the request, the
 * message, the stored setting and the state of the button. SignedInDevice scripts the reply and
 * fills the settings before the home opens, Associate then plays one attempt, and ButtonOn tells
 * whether another is possible. Waits are game time stepped with Run, so the delays of the warning
 * and the button are tested without real waiting.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>Adding an e-mail in the account panel, against the scripted fake.</summary>
public sealed class EmailAssociationTests
{
    /// <summary>
    /// The sign-in is stored before the home loads, so the home opens with the account in place.
    /// The pushes are answered too, because a signed-in home can send them on its own. Two devices
    /// given the same data directory share their stored settings.
    /// </summary>
    private static Device SignedInDevice(string reply, string? dataDirectory = null) =>
        Device.Scripted(t => t.Answer(Endpoints.AssociateEmail, reply).AnswerPushes(), () => Saves.SignedIn(), dataDirectory);

    /// <summary>
    /// Makes one attempt and steps a frame so the reply can take effect. The button must be on
    /// beforehand, so a caller that tries again first waits until it has come back.
    /// </summary>
    private static void Associate(Device device, string email)
    {
        device.OpenAccountPanel();
        device.Run(0.4f); // the panel has popped up
        var input = device.Game.Do(() => device.EmailPart(Parts.EmailInput).GetComponent<InputField>()!);
        // Typing adds to what is there, so an address left from an earlier attempt has to go
        // first.
        device.Clear(input);
        device.Type(input, email);
        device.Tap(device.EmailPart(Parts.EmailButton));
        device.Step();
    }

    private static bool ButtonOn(Device device) => device.Game.Do(() => device.EmailPart(Parts.EmailButton).GetComponent<Button>()!.interactable);

    [Theory]
    [InlineData("Error", "Invalid Name or Password")]
    [InlineData("Email not valid", "Invalid Email")]
    [InlineData("Email already associated", "Email already associated to an account")]
    [InlineData("?", "Check the internet connection")]
    public void A_refused_email_shows_its_message_and_stores_nothing(string reply, string words)
    {
        using var device = SignedInDevice(reply);
        Associate(device, "pilot@example.org");

        // Single also fails if one tap sent the request twice.
        var sent = device.Fake!.To(Endpoints.AssociateEmail).Single();
        Assert.Equal(new[] { "Name", "Password", "Email" }, sent.FieldNames);
        Assert.Equal(("Planetx", "password1", "pilot@example.org"), (sent["Name"], sent["Password"], sent["Email"]));
        Assert.True(device.Game.ShowsText(words));
        Assert.False(ButtonOn(device));
        Assert.Equal("", device.Setting("EmailAssociatedINFINITE"));
        Assert.True(device.Shown(device.Game.Do(() => device.Home.emailNotification1!)));

        // The warning and the button have separate delays: the warning is gone by 3.4 seconds, and
        // the button is back by 12.4 (3.4 + 9).
        device.Run(3.4f);
        Assert.False(device.Shown(device.EmailPart(Parts.EmailWarning)));
        device.Run(9f);
        Assert.True(ButtonOn(device));
    }

    [Fact]
    public void An_associated_email_is_stored_shown_and_takes_the_badges_away()
    {
        // The line break at the end of the reply must not keep it from counting as success.
        using var device = SignedInDevice("Done\n");
        Associate(device, "pilot@example.org");
        var line = device.Game.Do(() => device.Home.AccountPanel!.Transform.GetChild(Parts.AccountEmailLine).GameObject);

        Assert.True(device.Game.ShowsText("Email associated"));
        Assert.Equal("pilot@example.org", device.Setting("EmailAssociatedINFINITE"));
        Assert.Equal(StartingSceneMgr.MailLine("pilot@example.org"), device.Text(line));
        Assert.False(device.Shown(device.Game.Do(() => device.Home.emailNotification1!)));
        Assert.False(device.Shown(device.Game.Do(() => device.Home.emailNotification2!)));

        // Read before the wait, because the row moves during it: afterwards the value must be this
        // one less EmailRowDrop.
        var rest = device.Game.Do(() => device.EmailPart(Parts.EmailInput).GetComponent<BounceObjectLocalPos>()!.startPosition.Y);
        device.Run(3.5f);
        Assert.Equal(rest - StartingSceneMgr.EmailRowDrop, device.Game.Do(() => device.EmailPart(Parts.EmailInput).GetComponent<BounceObjectLocalPos>()!.startPosition.Y));
        Assert.Equal("", device.Game.Do(() => device.EmailPart(Parts.EmailInput).GetComponent<InputField>()!.text));
        Assert.Equal(StartingSceneMgr.EmailButtonLabel, device.Text(device.EmailPart(Parts.EmailButton)));
        Assert.False(device.Shown(device.EmailPart(Parts.EmailHint)));
    }

    [Fact]
    public void Three_attempts_turn_the_button_off_until_the_application_starts_again()
    {
        using var dir = new Support.TempDataDir();
        // The inner block disposes the first game before the second opens the same directory,
        // while the directory outlives both.
        using (var device = SignedInDevice("Email already associated", dir.Path))
        {
            Associate(device, "first@example.org");
            device.Run(12.5f);
            Associate(device, "second@example.org");
            device.Run(12.5f);
            Assert.True(ButtonOn(device));
            Associate(device, "third@example.org");
            Assert.True(device.Game.ShowsText("Too much tries"));
            // Well beyond the 12.5 seconds that brought the button back after the first two
            // attempts, so this is no ordinary delay.
            device.Run(30f);
            Assert.False(ButtonOn(device));
            // The third attempt was still sent; the limit only stops those after it.
            Assert.Equal(3, device.Fake!.To(Endpoints.AssociateEmail).Count);

            // A reload of the home keeps the count: the button opens off.
            device.Game.Do(() => device.Home.ResetTutorials());
            device.WaitForReload();
            Assert.False(ButtonOn(device));
        }
        using var restarted = SignedInDevice("Email already associated", dir.Path);
        // The stored settings are the same as before, so the button being on shows that the count
        // does not outlast the running game.
        Assert.True(ButtonOn(restarted));
    }

    [Fact]
    public void An_email_from_the_server_is_shown_as_text_not_as_tags()
    {
        // Put straight into the settings, so the panel has to show a stored address with its tags
        // as plain characters.
        const string odd = "<color=red>x</color>@example.org";
        using var device = Device.Scripted(t => t.AnswerPushes(), () =>
        {
            Saves.SignedIn();
            Prefs.SetString("EmailAssociatedINFINITE", odd);
        });
        device.OpenAccountPanel();
        device.Run(0.4f); // the panel has popped up
        Assert.True(device.Game.ShowsText(odd));
    }
}
