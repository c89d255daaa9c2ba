/*
 * Types into the name, password and e-mail fields of a headless home and checks when a value gets
 * the valid look and when the accept button shows. xUnit builds a new instance for each case, so
 * each starts with its own device and empty fields, and Dispose ends that device. A test opens a
 * sub-panel, types as a player would and reads the result back in the game's world. No reply is
 * scripted, because no test here presses accept.
 */
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>The looks of the account inputs and when the accept buttons show, as a player types.</summary>
public sealed class AccountInputTests : IDisposable
{
    /// <summary>
    /// Scripted has already opened the home and run past its opening fade, so a test can tap at
    /// once.
    /// </summary>
    private readonly Device device = Device.Scripted();

    public void Dispose() => device.Dispose();

    [Theory]
    [InlineData(Parts.Create, "abcd", false, "Abcd")]
    [InlineData(Parts.Create, "abcde", true, "Abcde")]
    [InlineData(Parts.LogIn, "abcdefghijklmn", true, "Abcdefghijklmn")]
    [InlineData(Parts.LogIn, "abcdefghijklmnop", true, "Abcdefghijklmn")] // the field takes no more than 14
    [InlineData(Parts.Create, "ab,cde", false, "Ab,cde")] // replies are comma lists: the server refuses it too
    public void A_name_fits_from_5_to_14_characters_and_starts_with_a_capital(int subPanel, string typed, bool valid, string shown)
    {
        device.OpenSubPanel(subPanel);
        var name = device.Input(subPanel, Parts.NameInput);
        device.Type(name, typed);
        // The look is judged on the text the field kept: 16 typed letters leave 14 and still fit.
        // "Ab,cde" has 6 characters, so its length fits and only the comma rules it out.
        Assert.Equal(valid, device.ValidLook(name));
        Assert.Equal(shown, device.Game.Do(() => name.text));
    }

    [Theory]
    [InlineData(7, false, 7)]
    [InlineData(8, true, 8)]
    [InlineData(21, true, 21)]
    [InlineData(23, true, 21)] // the field takes no more than 21
    public void A_password_fits_from_8_to_21_characters(int length, bool valid, int kept)
    {
        device.OpenSubPanel(Parts.LogIn);
        var password = device.Input(Parts.LogIn, Parts.PasswordInput);
        device.Type(password, new string('p', length));
        Assert.Equal(valid, device.ValidLook(password));
        Assert.Equal(kept, device.Game.Do(() => password.text.Length));
    }

    [Theory]
    [InlineData(Parts.Create)]
    [InlineData(Parts.LogIn)]
    public void The_accept_button_shows_exactly_while_both_inputs_fit(int subPanel)
    {
        device.OpenSubPanel(subPanel);
        var name = device.Input(subPanel, Parts.NameInput);
        var password = device.Input(subPanel, Parts.PasswordInput);
        var accept = device.Part(subPanel, Parts.Accept);

        // Five letters, the shortest name that fits, so only the empty password still hides the
        // button.
        device.Type(name, "orbit");
        Assert.False(device.Shown(accept));
        device.Type(password, "longenough");
        Assert.True(device.Shown(accept));

        // Shortening the name takes the button away again, so an invalid name is never sent.
        device.Type(name, "\b");
        Assert.False(device.ValidLook(name));
        Assert.False(device.Shown(accept));
        // Typing goes on at the end of the text: "Orbi" becomes "Orbis", five characters again,
        // while the password is untouched.
        device.Type(name, "s");
        Assert.True(device.Shown(accept));
    }

    [Fact]
    public void The_reset_button_shows_exactly_while_the_email_fits()
    {
        device.OpenSubPanel(Parts.Reset);
        var email = device.Input(Parts.Reset, Parts.ResetEmailInput);
        var accept = device.Part(Parts.Reset, Parts.ResetAccept);

        device.Type(email, "a@b.com"); // 7 characters
        Assert.False(device.ValidLook(email));
        Assert.False(device.Shown(accept));
        device.Type(email, "m");
        Assert.True(device.ValidLook(email));
        Assert.True(device.Shown(accept));
        device.Type(email, new string('x', 25)); // 33 characters
        Assert.False(device.Shown(accept));
        device.Clear(email);
        Assert.False(device.Shown(accept));
    }

    [Fact]
    public void Back_returns_to_the_choice_and_the_open_sub_panel_follows_the_choice()
    {
        device.OpenSubPanel(Parts.Reset);
        Assert.Equal(Parts.Reset, device.Game.Do(() => device.Home.loginChildForTextAnimations));
        device.Tap(device.Part(Parts.Reset, Parts.ResetSecondButton));
        Assert.True(device.Shown(device.Game.Do(() => device.LogInChild(Parts.Choice).GameObject)));
        Assert.False(device.Shown(device.Game.Do(() => device.LogInChild(Parts.Reset).GameObject)));
        // A second choice after going back shows that the stored index moves on from Reset to
        // Create.
        device.OpenSubPanel(Parts.Create);
        Assert.Equal(Parts.Create, device.Game.Do(() => device.Home.loginChildForTextAnimations));
    }
}
