/*
 * Turns presses on the account panels into server requests, and the replies into warnings, stored
 * settings and, after a registration, login or logout, a reload of the home scene. A button's
 * method checks its panel, hides or disables the button and starts a routine that yields on the
 * request, reads the reply and disposes it. Whether an input is acceptable is kept in its picture:
 * the input handlers set the look, and AcceptTest and ResetPassword read it back. ServerSyncError
 * links login and logout: while it is not 0, logout does not push local progress.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The account part of the home controller: input looks, account creation, login, password reset, e-mail
/// association and logout. The panels' parts are addressed by child position (<see cref="LoginPanelParts"/>);
/// the handlers are bound to the panels' buttons and inputs. The routines run on the controller, which stays
/// shown, so they outlive the panels they hide.
/// </summary>
public sealed partial class StartingSceneMgr
{
    /// <summary>
    /// HasValidLook compares the sprite's path with this string, so the picture doubles as the
    /// stored verdict on an input.
    /// </summary>
    public const string ValidInput = "Textures/Buttons/inputGreen";
    public const string InvalidInput = "Textures/Buttons/inputDarkRed";
    public const string SuccessWarning = "Textures/Buttons/rectGreen";
    public const string FailureWarning = "Textures/Buttons/rectDarkRed";
    /// <summary>
    /// Both ends are allowed: 8 and 32 characters pass the length test, 7 and 33 do not.
    /// </summary>
    public const int ResetEmailMin = 8, ResetEmailMax = 32;
    /// <summary>
    /// The long bound-elsewhere message is shown at 20; WarningRoutine puts 25 back when its
    /// resetFont is true.
    /// </summary>
    public const int LoginWarningFontSize = 25, BoundWarningFontSize = 20;

    public const string ConnectionMessage = "Something went <b><color=#6900FF>wrong</color></b> here, soz. Check the <b><color=#6900FF>internet connection</color></b>";
    public const string BadLoginMessage = "Invalid <b><color=#6900FF>Name</color></b> or <b><color=#6900FF>Password</color></b>";
    public const string BoundElsewhereMessage = "This account is <b><color=#6900FF>logged</color></b> on a device. Go on that device, go to <b><color=#6900FF>SETTINGS</color></b> and <b><color=#6900FF>LOGOUT</color></b>";
    public const string LoggedInMessage = "<size=30>Logged\n\n<b><color=#6900FF>In Game</color></b></size>";
    public const string SyncErrorMessage = "Sync Error";
    public const string NameTakenMessage = "This <b><color=#6900FF>Name</color></b> already <b><color=#6900FF>exist</color></b>";
    public const string BadRegistrationMessage = "Invalid <b><color=#6900FF>Name</color></b> or <b><color=#6900FF>Password</color></b>, check if they have the correct length";
    public const string CreatedMessage = "<size=30>Account\n\n<b><color=#6900FF>Created</color></b></size>";
    public const string ResetFailedMessage = "Invalid Email";
    public const string ResetSentMessage = "A mail has been sent to your <b><color=#6900FF>Email</color></b>";
    public const string EmailNotValidMessage = "Invalid Email";
    public const string EmailTakenMessage = "Email already <b><color=#6900FF>associated</color></b> to an account";
    public const string EmailDoneMessage = "Email <b><color=#6900FF>associated</color></b>\nsuccesfully";
    public const string TooManyTriesMessage = "Too much tries to <b><color=#6900FF>Modify</color></b> the email.";
    public const string EmailButtonLabel = "Modify Mail";
    public const string SaveFailedMessage = "An error occurred during the connection to save your data";
    public const string SavedMessage = "Your data are saved on the server";
    /// <summary>
    /// The logout panel's usual text, put back three seconds after a failure message.
    /// </summary>
    public const string LogoutNotice = "You will delete your accessing data from this device and you will be logged out";

    /// <summary>Keys that the logout leaves as they are when it resets the Infinite progress.</summary>
    public static readonly IReadOnlyList<string> KeptByLogout = Array.AsReadOnly(new[]
    {
        "WastyPoints_INFINITE", "FIRST_LOGIN_INFINITE", "TUTORIAL_START_INFINITE", "FirstTimeVaza_Infinite", "PlanetInfo_Tutorial", "BannedInfinite",
    });

    /// <summary>Child positions inside the account panels.</summary>
    public static class LoginPanelParts
    {
        /// <summary>
        /// The forms must stay at 1 to 3: OpenSubPanelTransform tests that range and
        /// EnableLogInMainPanel loops over it.
        /// </summary>
        public const int Choice = 0, Create = 1, LogIn = 2, Reset = 3;
        /// <summary>
        /// Shared by the create and log-in forms, so a child moved in one must move in the other as
        /// well.
        /// </summary>
        public const int NameInput = 2, PasswordInput = 4, Accept = 5, Warning = 6, Back = 7;
        /// <summary>
        /// The reset form has no password, so its positions differ: child 4 is the password in the
        /// other two forms but the warning here.
        /// </summary>
        public const int ResetEmailInput = 2, ResetAccept = 3, ResetWarning = 4, ResetSecondButton = 5;
        /// <summary>
        /// Positions in AccountPanel; those of the next line count from the e-mail group, child 4
        /// of that panel.
        /// </summary>
        public const int AccountNameLine = 1, AccountEmailLine = 3, AccountEmailGroup = 4;
        public const int EmailInput = 0, EmailButton = 1, EmailHint = 2, EmailWarning = 3;
        public const int LogoutText = 0, LogoutButton = 1, LogoutBack = 2;
    }

    // While a create or login request is out, the inputs may change but the accept button stays hidden.
    private bool accountRequestOut;

    // ---- panel switching ----

    public void EnableCreateNewAccoutPanel() => OpenSubPanel(LoginPanelParts.Create);

    public void EnableLogInPanel() => OpenSubPanel(LoginPanelParts.LogIn);

    public void EnableResetPassPanel() => OpenSubPanel(LoginPanelParts.Reset);

    /// <summary>
    /// Goes back to the choice without touching loginChildForTextAnimations, which keeps the number
    /// of the form opened last.
    /// </summary>
    public void EnableLogInMainPanel()
    {
        if (LogInPanel == null) return;
        var p = LogInPanel.Transform;
        p.GetChild(LoginPanelParts.Choice).GameObject.SetActive(true);
        for (var i = 1; i <= 3; i++) p.GetChild(i).GameObject.SetActive(false);
    }

    /// <summary>
    /// Hides only the choice, so the other forms must already be hidden, as EnableLogInMainPanel
    /// leaves them.
    /// </summary>
    private void OpenSubPanel(byte child)
    {
        if (LogInPanel == null) return;
        LogInPanel.Transform.GetChild(LoginPanelParts.Choice).GameObject.SetActive(false);
        LogInPanel.Transform.GetChild(child).GameObject.SetActive(true);
        // AcceptTest, OpenInput and WarningRoutine find their form through this number, so it has
        // to change together with the visible form.
        loginChildForTextAnimations = child;
    }

    /// <summary>Hides every part of the create sub-panel while the privacy text is read.</summary>
    public void DisableNewAccountInputsForPrivacy()
    {
        var create = SubPanel(LoginPanelParts.Create);
        if (create == null) return;
        foreach (var i in new[] { 7, 6, 5, 4, 3, 2, 1, 0 }) create.GetChild(i).GameObject.SetActive(false);
    }

    /// <summary>
    /// Undoes DisableNewAccountInputsForPrivacy, except for the warning and the accept button,
    /// which are not simply switched back on.
    /// </summary>
    public void EnableNewAccountInputsForPrivacy()
    {
        var create = SubPanel(LoginPanelParts.Create);
        if (create == null) return;
        create.GetChild(7).GameObject.SetActive(true);
        // Child 6 is the warning, which has nothing to report now; child 5 is the accept button,
        // left to AcceptTest below.
        create.GetChild(6).GameObject.SetActive(false);
        create.GetChild(5).GameObject.SetActive(false);
        foreach (var i in new[] { 4, 3, 2, 1, 0 }) create.GetChild(i).GameObject.SetActive(true);
        // The accept button comes back when both inputs still fit.
        AcceptTest();
    }

    public void DisableAssociateEmailNotifications()
    {
        emailNotification1?.SetActive(false);
        emailNotification2?.SetActive(false);
    }

    // ---- input looks ----

    public void ChangeColorIfInputsFitsParametersForName()
    {
        // Looks in the form opened last, so one handler serves both create and log in, where the
        // name is child 2.
        var input = OpenInput(LoginPanelParts.NameInput);
        if (input == null) return;
        // The look has to be set before AcceptTest, which reads the picture and does not check the
        // text again.
        SetLook(input, AccountRules.IsValidName(input.text));
        AcceptTest();
    }

    /// <summary>
    /// Works as the name handler does, with child 4 and the password rule.
    /// </summary>
    public void ChangeColorIfInputsFitsParametersForPassword()
    {
        var input = OpenInput(LoginPanelParts.PasswordInput);
        if (input == null) return;
        SetLook(input, AccountRules.IsValidPassword(input.text));
        AcceptTest();
    }

    public void ChangeColorIfInputsFitsParametersForEmail()
    {
        // Goes straight to the reset form and switches its button itself, because AcceptTest
        // handles only the create and log-in forms.
        var reset = SubPanel(LoginPanelParts.Reset);
        var input = reset?.GetChild(LoginPanelParts.ResetEmailInput).GameObject.GetComponent<InputField>();
        if (reset == null || input == null) return;
        SetLook(input, IsResetEmail(input.text));
        // An emptied field takes its accept button away too, so an empty address is never sent.
        reset.GetChild(LoginPanelParts.ResetAccept).GameObject.SetActive(HasValidLook(input));
    }

    /// <summary>
    /// The length is tested first, so a text of 7 characters is refused without asking
    /// AccountRules.
    /// </summary>
    public static bool IsResetEmail(string text) =>
        text.Length is >= ResetEmailMin and <= ResetEmailMax && AccountRules.IsValidEmail(text);

    /// <summary>Capitalises the name and shows the accept button exactly when both inputs have the valid look.</summary>
    private void AcceptTest()
    {
        var panel = OpenSubPanelTransform();
        // The reset form is turned away here: it has an e-mail at child 2 and a warning at child
        // 4, not a name and a password.
        if (panel == null || loginChildForTextAnimations is not (LoginPanelParts.Create or LoginPanelParts.LogIn)) return;
        var name = panel.GetChild(LoginPanelParts.NameInput).GameObject.GetComponent<InputField>();
        var password = panel.GetChild(LoginPanelParts.PasswordInput).GameObject.GetComponent<InputField>();
        if (name == null || password == null) return;
        if (name.text.Length > 0)
        {
            // "anna" becomes "Anna"; a name that starts with a digit or a capital comes out equal
            // and is left alone. The invariant form gives the same capital whatever the device's
            // language.
            var capital = char.ToUpperInvariant(name.text[0]) + name.text[1..];
            if (capital != name.text)
            {
                // The caret is kept so that typing goes on where it was; the length does not
                // change, so the old position still fits. Writing without notifying keeps the
                // change handler from calling back into this method.
                var caret = name.caretPosition;
                name.SetTextWithoutNotify(capital);
                name.caretPosition = caret;
            }
        }
        // With two valid looks the button still stays hidden while a request is out, so editing a
        // field cannot bring it back early.
        var show = !accountRequestOut && HasValidLook(name) && HasValidLook(password);
        panel.GetChild(LoginPanelParts.Accept).GameObject.SetActive(show);
    }

    /// <summary>
    /// An input without an Image gets no look, and HasValidLook then reports it as not valid.
    /// </summary>
    public static void SetLook(InputField input, bool valid)
    {
        if (input.GetComponent<Image>() is { } img) img.sprite = Assets.LoadSprite(valid ? ValidInput : InvalidInput);
    }

    /// <summary>
    /// A missing Image or sprite makes the left side null, which is unequal to the path, so the
    /// answer is false.
    /// </summary>
    public static bool HasValidLook(InputField input) => input.GetComponent<Image>()?.sprite?.Path == ValidInput;

    /// <summary>Empties the input and gives it the not-valid look.</summary>
    public void ResetInputField(InputField input)
    {
        // The look is set after the text, so the not-valid picture is the final one whatever a
        // change handler does in between.
        input.text = "";
        SetLook(input, false);
    }

    // ---- warning ----

    /// <summary>The warning routine with no reload, 3 s and no font reset.</summary>
    public void DisableWarningPanel() => StartCoroutine(WarningRoutine(false, 3f, false));

    /// <summary>
    /// Expects the warning to be on screen already and takes it away after the given seconds. Back
    /// and accept are hidden meanwhile. Without restart the form is usable again afterwards; with
    /// restart one more second passes before the home reloads, so a 3 s warning leads to the fade
    /// after about 4 s.
    /// </summary>
    private IEnumerator WarningRoutine(bool restart, float seconds, bool resetFont)
    {
        var panel = OpenSubPanelTransform();
        if (panel == null) yield break;
        panel.GetChild(LoginPanelParts.Back).GameObject.SetActive(false);
        panel.GetChild(LoginPanelParts.Accept).GameObject.SetActive(false);
        yield return new WaitForSeconds(seconds);
        PopDown(panel.GetChild(LoginPanelParts.Warning).GameObject);
        // The inputs may have been edited during the wait, so the button's state is worked out
        // anew instead of being restored.
        if (!restart) AcceptTest();
        else
        {
            yield return new WaitForSeconds(1f);
            Fader()?.FadeToBlackSingle(HomeSceneName);
        }
        // Needed only after the bound-elsewhere warning, which had made the text smaller; later
        // warnings use the same Text.
        if (resetFont && LoginWarningText() is { } t) t.fontSize = LoginWarningFontSize;
        panel.GetChild(LoginPanelParts.Back).GameObject.SetActive(true);
    }

    /// <summary>
    /// Only a success changes the picture. Failures rely on the one already there, which holds
    /// because both successes that come through here end in a reload of the home.
    /// </summary>
    private void ShowWarning(Transform panel, string message, bool success = false)
    {
        var warning = panel.GetChild(LoginPanelParts.Warning).GameObject;
        if (success) SetWarningPicture(warning, true);
        Show(warning);
        if (warning.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } t) t.text = message;
    }

    private static void SetWarningPicture(GameObject warning, bool success)
    {
        if (warning.GetComponent<Image>() is { } img) img.sprite = Assets.LoadSprite(success ? SuccessWarning : FailureWarning);
    }

    /// <summary>
    /// Always takes the log-in form's warning, whichever form is open, so a font change never
    /// reaches the create form.
    /// </summary>
    private Text? LoginWarningText() =>
        SubPanel(LoginPanelParts.LogIn)?.GetChild(LoginPanelParts.Warning).GetChild(0).GameObject.GetComponent<Text>();

    // ---- account creation ----

    public void CreateNewAccountOnline()
    {
        var panel = SubPanel(LoginPanelParts.Create);
        // The flag is shared with LoginOnline, so a registration and a login cannot be out
        // together.
        if (panel == null || accountRequestOut) return;
        panel.GetChild(LoginPanelParts.Accept).GameObject.SetActive(false);
        StartCoroutine(CreateNewAccount(panel));
    }

    private IEnumerator CreateNewAccount(Transform panel)
    {
        var nameInput = panel.GetChild(LoginPanelParts.NameInput).GameObject.GetComponent<InputField>()!;
        var passwordInput = panel.GetChild(LoginPanelParts.PasswordInput).GameObject.GetComponent<InputField>()!;
        // Both texts are copied before the wait: the inputs stay editable while the request is
        // out, and the credentials stored later must be the ones that were sent.
        var name = nameInput.text;
        var password = passwordInput.text;
        accountRequestOut = true;
        var request = GameHttp.Current.Register(name, password, Application.Version);
        yield return request;
        // Cleared before the warning starts, because the AcceptTest at the end of WarningRoutine
        // would otherwise keep the button hidden.
        accountRequestOut = false;
        // The reply is read before the request is disposed; the other routines here keep the same
        // order.
        var reply = InfiniteReplies.ReadRegister(request);
        request.Dispose();
        switch (reply)
        {
            case RegisterReply.ConnectionFailure or RegisterReply.NameTaken or RegisterReply.Invalid:
                ShowWarning(panel, reply switch
                {
                    RegisterReply.ConnectionFailure => ConnectionMessage,
                    RegisterReply.NameTaken => NameTakenMessage,
                    _ => BadRegistrationMessage,
                });
                // Leaves the texts as typed, so the player can correct them and try again after 3
                // s.
                StartCoroutine(WarningRoutine(false, 3f, false));
                break;
            case RegisterReply.Created:
                ShowWarning(panel, CreatedMessage, success: true);
                // accountRequestOut is already false here, so locking both inputs is what keeps
                // further typing from showing the accept button before the reload.
                nameInput.interactable = false;
                passwordInput.interactable = false;
                StartCoroutine(WarningRoutine(true, 3f, false));
                panel.GetChild(LoginPanelParts.Back).GameObject.SetActive(false);
                Prefs.SetString("PlanetNameInfinite", name);
                InfinitePassword.Set(password);
                Prefs.SetString("EmailAssociatedINFINITE", "");
                Prefs.SetString("TipoPianetaInfinite", "");
                // Clears the progress an earlier player left on the device. The two settings below
                // are written after it, so they hold their values whatever the reset does to them.
                InfiniteProgress.ResetEverything();
                // A new account has nothing on the server to pull first.
                Prefs.SetInt("ServerSyncError", 0);
                Prefs.SetInt("RememberLogOut", 3);
                break;
        }
    }

    // ---- login ----

    public void LoginOnline()
    {
        var panel = SubPanel(LoginPanelParts.LogIn);
        if (panel == null || accountRequestOut) return;
        panel.GetChild(LoginPanelParts.Accept).GameObject.SetActive(false);
        StartCoroutine(Login(panel));
    }

    private IEnumerator Login(Transform panel)
    {
        var name = panel.GetChild(LoginPanelParts.NameInput).GameObject.GetComponent<InputField>()!.text;
        var password = panel.GetChild(LoginPanelParts.PasswordInput).GameObject.GetComponent<InputField>()!.text;
        // Unlike in registration, this is cleared only on the failing branches. After a success it
        // stays set, which keeps the accept button hidden and a second login out during the pull
        // and the wait for the reload.
        accountRequestOut = true;
        var request = GameHttp.Current.Login(name, password, Application.Version);
        yield return request;
        var reply = InfiniteReplies.ReadLogin(request, out var email);
        request.Dispose();
        switch (reply)
        {
            case LoginReply.ConnectionFailure:
            case LoginReply.BadLogin:
                // Has to come before WarningRoutine, whose AcceptTest shows the button again only
                // when no request is out.
                accountRequestOut = false;
                ShowWarning(panel, reply == LoginReply.BadLogin ? BadLoginMessage : ConnectionMessage);
                StartCoroutine(WarningRoutine(false, 3f, false));
                yield break;
            case LoginReply.BoundElsewhere:
                accountRequestOut = false;
                // Set before the warning is shown, so the long text never appears at the larger
                // size.
                if (LoginWarningText() is { } small) small.fontSize = BoundWarningFontSize;
                ShowWarning(panel, BoundElsewhereMessage);
                // Six seconds instead of three, as there is more to read; the last argument
                // restores the font size.
                StartCoroutine(WarningRoutine(false, 6f, true));
                yield break;
        }

        // Replies other than the three above arrive here. The message goes up before the pull,
        // which may take a while, and is replaced if the pull fails.
        ShowWarning(panel, LoggedInMessage, success: true);
        Prefs.SetString("PlanetNameInfinite", name);
        InfinitePassword.Set(password);
        panel.GetChild(LoginPanelParts.Back).GameObject.SetActive(false);
        Prefs.SetString("EmailAssociatedINFINITE", email);
        // Until the pull has landed, the home must pull again before it pushes anything, even after a crash.
        Prefs.SetInt("ServerSyncError", 1);
        // Puts the credentials and the pending-pull mark on disk before the pull begins. A failed
        // write is logged and the login goes on.
        SaveSettingsNow();
        // Stays false when Achies is missing or its routine does not start, so both cases count as
        // a failed sync.
        var pulled = false;
        // The pull runs on Achies, not on this controller; yielding on its handle holds the login
        // until it has ended.
        if (Achies != null && Achies.StartCoroutine("Get_AchiesFromServer_Coroutine") is { } pull)
        {
            yield return pull;
            // The pull reports its outcome only through this field. It is read first and then
            // cleared, so that an old error is not taken for the result of a later pull.
            pulled = !Achies.connectionError;
            Achies.connectionError = false;
        }
        // Only the text of the open warning changes: the login itself stands, and the home reloads
        // in both cases.
        if (!pulled && LoginWarningText() is { } t) t.text = SyncErrorMessage;
        StartCoroutine(WarningRoutine(true, 3f, false));
        // After a failed pull the mark stays at 1, and LogOutChain then skips its push. The write
        // comes before the reload, since WarningRoutine waits about 4 s before fading.
        Prefs.SetInt("ServerSyncError", pulled ? 0 : 1);
        // Written after the pull, so these values win over whatever the pull stored.
        // SpecialEventsMgr fetches an event only while this key is 0.
        Prefs.SetInt("TUTORIAL_START_INFINITE", 0);
        Prefs.SetInt("FIRST_LOGIN_INFINITE", 1);
        if (pulled) Prefs.SetInt("RememberLogOut", 3);
    }

    // ---- password reset ----

    public void ResetPasswordOnline()
    {
        var panel = SubPanel(LoginPanelParts.Reset);
        if (panel == null) return;
        // Hidden while the request is out, so one press sends one request.
        panel.GetChild(LoginPanelParts.ResetAccept).GameObject.SetActive(false);
        // The second button goes too and comes back with the first, once the wait in ResetPassword
        // is over.
        panel.GetChild(LoginPanelParts.ResetSecondButton).GameObject.SetActive(false);
        StartCoroutine(ResetPassword(panel));
    }

    private IEnumerator ResetPassword(Transform panel)
    {
        // The input itself is kept, not just its text, because its look is read again after the
        // wait.
        var input = panel.GetChild(LoginPanelParts.ResetEmailInput).GameObject.GetComponent<InputField>()!;
        var request = GameHttp.Current.ResetPassword(input.text);
        yield return request;
        var reply = InfiniteReplies.ReadReset(request);
        request.Dispose();
        // Other shows no message, but the wait below still runs and the buttons still come back.
        if (reply != ResetReply.Other)
        {
            var warning = panel.GetChild(LoginPanelParts.ResetWarning).GameObject;
            // Set for both outcomes, unlike in ShowWarning: no reload follows here, so a failure
            // after a success must get its own picture back.
            SetWarningPicture(warning, reply == ResetReply.Sent);
            Show(warning);
            if (warning.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } t)
                t.text = reply switch { ResetReply.Sent => ResetSentMessage, ResetReply.Failed => ResetFailedMessage, _ => ConnectionMessage };
            // Runs beside this routine: the warning leaves after 3 s, while the buttons return
            // only after 10 s.
            StartCoroutine(PopDownAfter(warning, 3f));
        }
        // Counted from the reply, not from the press, and the same for success and failure.
        yield return new WaitForSeconds(10f);
        // The address may have been edited meanwhile, so the button returns only if the current
        // text has the valid look.
        panel.GetChild(LoginPanelParts.ResetAccept).GameObject.SetActive(HasValidLook(input));
        panel.GetChild(LoginPanelParts.ResetSecondButton).GameObject.SetActive(true);
    }

    private IEnumerator PopDownAfter(GameObject target, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        PopDown(target);
    }

    // ---- e-mail association ----

    public void AssociateEmailOnline()
    {
        var group = EmailGroup();
        var button = EmailButton();
        // The button's interactable state doubles as the request-out flag: a call made while it is
        // off does nothing.
        if (group == null || button == null || !button.interactable) return;
        // Off while the request is out; the warning routine decides when it comes back.
        button.interactable = false;
        StartCoroutine(AssociateEmail(group));
    }

    private IEnumerator AssociateEmail(Transform group)
    {
        // Copied before the wait, so the address stored and displayed on success is the one that
        // was sent.
        var email = group.GetChild(LoginPanelParts.EmailInput).GameObject.GetComponent<InputField>()!.text;
        var request = GameHttp.Current.AssociateEmail(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), email);
        yield return request;
        var reply = InfiniteReplies.ReadAssociate(request);
        request.Dispose();
        var warning = group.GetChild(LoginPanelParts.EmailWarning).GameObject;
        var text = warning.Transform.GetChild(0).GameObject.GetComponent<Text>();
        switch (reply)
        {
            case AssociateReply.Done:
                SetWarningPicture(warning, true);
                Show(warning);
                if (text != null) text.text = EmailDoneMessage;
                StartCoroutine(EmailWarningRoutine(true));
                DisableAssociateEmailNotifications();
                Prefs.SetString("EmailAssociatedINFINITE", email);
                // Updates the address in the open account panel at once, as no reload follows an
                // association.
                if (AccountPanel?.Transform.GetChild(LoginPanelParts.AccountEmailLine).GameObject.GetComponent<Text>() is { } line)
                    line.text = MailLine(email);
                break;
            case AssociateReply.Other:
                // This reply shows nothing and does not raise the counter, so the button comes
                // straight back unless the tries are used up.
                if (emailTriedToModifyCounter <= 2 && EmailButton() is { } b) b.interactable = true;
                break;
            default:
                Show(warning);
                if (text != null)
                    text.text = reply switch
                    {
                        AssociateReply.BadLogin => BadLoginMessage,
                        AssociateReply.EmailNotValid => EmailNotValidMessage,
                        AssociateReply.EmailTaken => EmailTakenMessage,
                        _ => ConnectionMessage,
                    };
                StartCoroutine(EmailWarningRoutine(false));
                break;
        }
    }

    /// <summary>
    /// Ends an association try that showed a message: keeps the button off, starts the count and
    /// delay in ReEnableEmailButton, then takes the warning down. With associated true it also
    /// readies the row for changing the address.
    /// </summary>
    private IEnumerator EmailWarningRoutine(bool associated)
    {
        var group = EmailGroup();
        if (group == null) yield break;
        var button = EmailButton();
        if (button != null) button.interactable = false;
        // Starting from 0, the first two tries raise the counter to 1 and 2 and the button
        // returns; the third makes it 3 and the button stays off. The test also ends the mutual
        // calls: at 3, the EmailWarningRoutine started by ReEnableEmailButton does not start that
        // routine again.
        if (emailTriedToModifyCounter <= 2) StartCoroutine(ReEnableEmailButton());
        yield return new WaitForSeconds(3f);
        var warning = group.GetChild(LoginPanelParts.EmailWarning).GameObject;
        PopDown(warning);
        if (associated)
        {
            var input = group.GetChild(LoginPanelParts.EmailInput).GameObject;
            // The rows are lowered on the first association only; without the flag each later one
            // would push them further down.
            if (!emailAlreadyModified)
            {
                emailAlreadyModified = true;
                MoveRestDown(input);
                MoveRestDown(group.GetChild(LoginPanelParts.EmailButton).GameObject);
            }
            input.GetComponent<InputField>()!.text = "";
            if (group.GetChild(LoginPanelParts.EmailButton).GetChild(0).GameObject.GetComponent<Text>() is { } label) label.text = EmailButtonLabel;
            group.GetChild(LoginPanelParts.EmailHint).GameObject.SetActive(false);
        }
        // Gives the pop-down a second before the picture changes, so the warning does not turn red
        // while it is still leaving.
        yield return new WaitForSeconds(1f);
        // AssociateEmail sets the picture only on success, so the failure look has to be put back
        // for the next message.
        SetWarningPicture(warning, false);
    }

    /// <summary>Moves a row down, through the rest position of its bobbing when it has one (else the bob would put it back).</summary>
    private static void MoveRestDown(GameObject row)
    {
        var drop = new Vector3(0f, EmailRowDrop, 0f);
        // The two bobbing components are tried first, and only a row with neither has its
        // Transform moved. One branch runs, so the drop is applied once.
        if (row.GetComponent<BounceObjectLocalPos>() is { } local) local.startPosition -= drop;
        else if (row.GetComponent<BounceObject>() is { } bounce) bounce.startPosition -= drop;
        else row.Transform.Position -= drop;
    }

    private IEnumerator ReEnableEmailButton()
    {
        // Successful associations count as tries too, since EmailWarningRoutine comes here for
        // both outcomes.
        emailTriedToModifyCounter++;
        if (emailTriedToModifyCounter >= 3)
        {
            if (EmailGroup()?.GetChild(LoginPanelParts.EmailWarning) is { } warning)
            {
                Show(warning.GameObject);
                if (warning.GetChild(0).GameObject.GetComponent<Text>() is { } t) t.text = TooManyTriesMessage;
            }
            StartCoroutine(EmailWarningRoutine(false));
            yield break;
        }
        // Longer than the roughly 4 s the warning needs to leave and regain its picture, so a new
        // try does not meet the old message.
        yield return new WaitForSeconds(12f);
        if (EmailButton() is { } b) b.interactable = true;
    }

    // ---- logout ----

    /// <summary>
    /// Begins the logout: the save push, then the device logout, each awaited to its end. Local progress is reset
    /// only when both went through; otherwise everything stays and the panel says so.
    /// </summary>
    public void LogOutNOW()
    {
        if (LogOutPanel == null) return;
        // Both buttons stay blocked while the chain runs. LogoutNOW_WarningAndButtonAnim gives
        // them back after a failure; after a success the home reloads.
        LogOutPanel.Transform.GetChild(LoginPanelParts.LogoutBack).GameObject.SetActive(false);
        if (LogOutPanel.Transform.GetChild(LoginPanelParts.LogoutButton).GameObject.GetComponent<Button>() is { } b) b.interactable = false;
        StartCoroutine(LogOutChain());
    }

    private IEnumerator LogOutChain()
    {
        // Starts as true so that a push skipped because of a pending pull counts as passed and the
        // logout can go on.
        var pushed = true;
        // With a pull pending, the local values are not the account's: pushing them would overwrite the server's copy.
        if (Prefs.GetInt("ServerSyncError") == 0)
        {
            // A missing Achies gives null, which is treated as a failed push and leaves the local
            // progress in place.
            var push = Achies?.Send_AchiesToServer();
            if (push == null) pushed = false;
            else
            {
                yield return push;
                pushed = push.Ok;
            }
        }
        // The device logout is sent only after this check, so a failed push ends the chain with
        // the account still bound to the device.
        if (!CheckIfAchiesSent(pushed)) yield break;
        var logout = Achies?.Send_LogOutToServer();
        if (logout != null) yield return logout;
        // A null request, from a missing Achies, does not match the pattern and so counts as a
        // failure.
        CheckIfLogoutSent(logout is { Ok: true });
    }

    /// <summary>After the push: false (and the failure shown) when it did not go through.</summary>
    public bool CheckIfAchiesSent(bool pushed)
    {
        if (pushed) return true;
        ShowLogoutFailure();
        return false;
    }

    /// <summary>After the device logout: signs the device out and reloads the home, or shows the failure.</summary>
    public void CheckIfLogoutSent(bool loggedOut)
    {
        if (!loggedOut)
        {
            ShowLogoutFailure();
            return;
        }
        SetLogoutText(SavedMessage);
        Prefs.SetString("PlanetNameInfinite", "");
        InfinitePassword.Clear();
        Prefs.SetString("EmailAssociatedINFINITE", "");
        Prefs.SetString("TipoPianetaInfinite", "");
        // Runs only once the server has confirmed the logout, since it wipes progress that could
        // not be fetched back while signed out.
        ResetProgressKeeping(KeptByLogout);
        // A signed-out device has nothing to pull; a pending pull would keep the home reloading.
        Prefs.SetInt("ServerSyncError", 0);
        // Saved before the fade, so that closing the game during the reload does not bring the old
        // login back from disk.
        SaveSettingsNow();
        Fader()?.FadeToBlackSingle(HomeSceneName);
    }

    private void ShowLogoutFailure()
    {
        SetLogoutText(SaveFailedMessage);
        // The failure text stays for 3 s; then the routine restores the notice and both buttons
        // for another try.
        StartCoroutine("LogoutNOW_WarningAndButtonAnim");
    }

    private IEnumerator LogoutNOW_WarningAndButtonAnim()
    {
        yield return new WaitForSeconds(3f);
        SetLogoutText(LogoutNotice);
        // The panel may have gone during the wait. SetLogoutText copes with that itself, but the
        // lines below would not.
        if (LogOutPanel == null) yield break;
        LogOutPanel.Transform.GetChild(LoginPanelParts.LogoutBack).GameObject.SetActive(true);
        if (LogOutPanel.Transform.GetChild(LoginPanelParts.LogoutButton).GameObject.GetComponent<Button>() is { } b) b.interactable = true;
    }

    private void SetLogoutText(string message)
    {
        if (LogOutPanel?.Transform.GetChild(LoginPanelParts.LogoutText).GameObject.GetComponent<Text>() is { } t) t.text = message;
    }

    /// <summary>The reset of every Infinite progress key, leaving <paramref name="kept"/> (and whether they exist) as they were.</summary>
    public static void ResetProgressKeeping(IReadOnlyList<string> kept)
    {
        var settings = World.Current.Settings;
        // ToList makes the reads happen now. Select alone is lazy and would read the keys in the
        // loop below, after the reset had changed them.
        var saved = kept.Select(k => (Key: k, Value: StoredValue.Read(settings, k))).ToList();
        InfiniteProgress.ResetEverything();
        // Keys that did not exist before are deleted again here, in case the reset created them.
        foreach (var (key, value) in saved) value.WriteBack(settings, key);
    }

    /// <summary>A settings value of whichever type it has, or none.</summary>
    private readonly record struct StoredValue(char Kind, int Int, float Float, string? Text)
    {
        /// <summary>
        /// Finds the type by asking each getter twice. A stored int 5 gives 5 and 5, so the kind is
        /// 'i'. A stored float 2.5 gives 1 and 2 from GetInt, then 2.5 twice from GetFloat, so it
        /// is 'f'. A string gives two different answers both times and falls through to 's'.
        /// </summary>
        public static StoredValue Read(Qel.Engine.Storage.SettingsStore s, string key)
        {
            // Must come first: a missing key also returns the two defaults and would otherwise be
            // taken for a string.
            if (!s.HasKey(key)) return new('-', 0, 0, null);
            // A typed getter gives its default for another type: two different defaults tell the type apart.
            if (s.GetInt(key, 1) == s.GetInt(key, 2)) return new('i', s.GetInt(key), 0, null);
            if (s.GetFloat(key, 1) == s.GetFloat(key, 2)) return new('f', 0, s.GetFloat(key), null);
            return new('s', 0, 0, s.GetString(key));
        }

        /// <summary>
        /// Uses the setter of the type found by Read, so a kept key does not change its type on the
        /// way through the reset.
        /// </summary>
        public void WriteBack(Qel.Engine.Storage.SettingsStore s, string key)
        {
            switch (Kind)
            {
                case '-': s.DeleteKey(key); break;
                case 'i': s.SetInt(key, Int); break;
                case 'f': s.SetFloat(key, Float); break;
                default: s.SetString(key, Text ?? ""); break;
            }
        }
    }

    /// <summary>Writes the settings file at once; a failure is logged and the next save tries again.</summary>
    private static void SaveSettingsNow()
    {
        // Only file and access errors are caught, so a login or logout continues with the values
        // in memory; other exceptions still reach the caller.
        try { Prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Current.Log.Warning($"The settings could not be saved right away ({e.GetType().Name}); they are saved later.");
        }
    }

    // ---- parts ----

    private Transform? SubPanel(int child) =>
        LogInPanel != null && !LogInPanel.IsDestroyed && LogInPanel.Transform.ChildCount > child ? LogInPanel.Transform.GetChild(child) : null;

    /// <summary>
    /// Gives null for 0, the choice, which has no inputs or warning; callers take null as nothing
    /// to do.
    /// </summary>
    private Transform? OpenSubPanelTransform() => loginChildForTextAnimations is >= 1 and <= 3 ? SubPanel(loginChildForTextAnimations) : null;

    private InputField? OpenInput(int child) => OpenSubPanelTransform()?.GetChild(child).GameObject.GetComponent<InputField>();

    /// <summary>
    /// The count is checked before child 4 is asked for, so a panel without the e-mail group gives
    /// null.
    /// </summary>
    private Transform? EmailGroup() =>
        AccountPanel != null && AccountPanel.Transform.ChildCount > LoginPanelParts.AccountEmailGroup ? AccountPanel.Transform.GetChild(LoginPanelParts.AccountEmailGroup) : null;

    /// <summary>
    /// Looked up anew on each call, so a routine that has waited gets null, not a stale button,
    /// when the account panel is gone.
    /// </summary>
    private Button? EmailButton() => EmailGroup()?.GetChild(LoginPanelParts.EmailButton).GameObject.GetComponent<Button>();
}
