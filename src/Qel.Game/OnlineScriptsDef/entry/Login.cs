/*
 * Runs three forms on one screen, each posting to the campaign server from its own coroutine. A
 * popup method hides the entry buttons and shows one form, and its Back counterpart reverses that,
 * so the two object lists must stay paired. Update reads the entry labels' enabled flags to learn
 * whether a form is open. The Send methods start the coroutines, which wait for the reply and
 * choose a message by its kind. An accepted login also stores the account and starts the fade out,
 * while an accepted registration leads into the login form.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The campaign's front door: log in to an e-mail account, register one, or ask for a password reset. A form counts
/// as open while its entry button's label is disabled (the entry button itself is hidden then). Each accept button
/// stays off until its reply is in, so one press makes one post; the account stored is the one the accepted request
/// sent. A new account goes on to the login form with its e-mail filled in.
/// </summary>
public sealed class Login : Component
{
    public const string LoginSuccess = "LOGIN SUCCESS.";
    public const string LoginDenied = "LOGIN DENIED.";
    public const string Suspended = "THIS ACCOUNT HAS BEEN BANNED FOR A CERTAIN AMOUNT OF TIME. IF YOU WANT TO CONTEST THIS ACTION AND GET MORE INFO ABOUT SEND A MAIL TO OUR SERVICE MAIL.";
    /// <summary>Our server sends no mail: a new account works at once.</summary>
    public const string RegistrationSuccess = "REGISTRATION SUCCESS, YOUR ACCOUNT IS READY: LOG IN NOW.";
    public const string RegistrationDenied = "REGISTRATION DENIED.";
    public const string EmailNotValid = "THIS EMAIL IS NOT VALID.";
    public const string ResetSentText = "RESET SENT, CHANGE YOUR PASSWORD CLICKING ON THE LINK WE'VE SENT TO YOU. THIS COULD TAKE TIME, WAIT FOR 5-10 MINUTES AND IF YOU DONT SEE THE EMAIL TRY AGAIN THE PROCEDURE OR CONTACT US.";
    public const string ResetFailed = "RESET FAILED.";

    public GameObject? screenfader;
    public GameObject? Login_obj, Reset_obj, register;
    public GameObject? Login_email_txt, Login_email_field, Login_pass_txt, Login_pass_field, accept_login, back_login, login_response;
    public GameObject? Reset_email_txt, Reset_email_field, accept_Reset, back_Reset, Reset_response;
    public GameObject? Register_email_txt, Register_email_field, Register_pass_txt, Register_pass_field, accept_register, back_register, register_response;

    protected override void Awake() => CampaignAccount.Forget();

    // ---- forms ----

    public void Login_popup()
    {
        // The disabled label is the record that this form is open: while it is off, Update returns
        // early and the typed text survives.
        SetLabel(Login_obj, false);
        Show(false, Login_obj);
        Show(true, Login_email_txt, Login_email_field, Login_pass_txt, Login_pass_field, back_login, accept_login);
        Show(false, register, Reset_obj);
    }

    public void Back_login()
    {
        // Enabling the label again lets the next Update wipe the fields, so leaving the form
        // discards the typed e-mail and password.
        SetLabel(Login_obj, true);
        Show(true, Login_obj);
        Show(false, Login_email_txt, Login_email_field, Login_pass_txt, Login_pass_field, back_login, accept_login);
        Show(true, register, Reset_obj);
    }

    public void Reset_pass_popup()
    {
        SetLabel(Reset_obj, false);
        Show(false, Reset_obj);
        Show(true, Reset_email_txt, Reset_email_field, back_Reset, accept_Reset);
        // These two entries are only hidden; their labels stay enabled, so they still count as
        // closed forms.
        Show(false, register, Login_obj);
    }

    public void Back_Reset()
    {
        SetLabel(Reset_obj, true);
        Show(true, Reset_obj);
        Show(false, Reset_email_txt, Reset_email_field, back_Reset, accept_Reset);
        Show(true, register, Login_obj);
    }

    public void Register_popup()
    {
        SetLabel(register, false);
        Show(false, register);
        Show(true, Register_email_txt, Register_email_field, Register_pass_txt, Register_pass_field, back_register, accept_register);
        Show(false, Login_obj, Reset_obj);
    }

    public void Back_register()
    {
        // Registration_UP calls this method too, to close the form before it opens the login form.
        SetLabel(register, true);
        Show(true, register);
        Show(false, Register_email_txt, Register_email_field, Register_pass_txt, Register_pass_field, back_register, accept_register);
        Show(true, Login_obj, Reset_obj);
    }

    /// <summary>
    /// The routines are started by name, so renaming one means changing its string here as well.
    /// </summary>
    public void Send_Login() => StartCoroutine("Login_UP");
    public void Send_Registration() => StartCoroutine("Registration_UP");
    public void Send_Reset() => StartCoroutine("Reset_UP");

    /// <summary>
    /// Dismisses the reset answer and returns to the entry buttons; the success text has no timer
    /// in Reset_UP and stays up until something hides it.
    /// </summary>
    public void Reset_response_enabled()
    {
        Reset_response?.SetActive(false);
        Back_Reset();
    }

    /// <summary>Closing a form wipes what was typed into any form.</summary>
    protected override void Update()
    {
        if (!LabelEnabled(Login_obj) || !LabelEnabled(Reset_obj) || !LabelEnabled(register)) return;
        var fields = new[] { Login_email_field, Login_pass_field, Reset_email_field, Register_email_field, Register_pass_field };
        // A missing field reads as null and counts as empty, so the wipe below runs only when some
        // field holds text.
        if (fields.All(f => Field(f)?.text is null or "")) return;
        foreach (var f in fields) Field(f)?.SetTextWithoutNotify("");
    }

    // ---- requests ----

    private IEnumerator Login_UP()
    {
        // Both values are read once, before the first yield, because the fields can change while
        // the request is out; the login, the activity call and the store all use this same pair.
        var email = Field(Login_email_field)?.text ?? "";
        var password = Field(Login_pass_field)?.text ?? "";
        SetInteractable(accept_login, false);
        var call = CampaignServer.Login(email, password);
        yield return call;
        if (call.Is(CampaignReplies.Login))
        {
            // Waited for but its reply is not examined, so the login goes on whatever the outcome.
            var beat = CampaignServer.LastActivity(email, password);
            yield return beat;
            yield return Message(login_response, LoginSuccess, 1f);
            // What this request sent, not what the fields hold now.
            CampaignAccount.Store(email, password);
            screenfader?.GetComponent<ScreenFaderToSceltaPianeta>()?.FadeToBlack();
            // Leaves the accept button off, so no second login can be posted from it during the
            // fade.
            yield break;
        }
        // Reached on every reply but an accepted login, a failed call included; a reply that is
        // neither Nope nor Cheating just gives the button back without a message.
        SetInteractable(accept_login, true);
        if (call.Is(CampaignReplies.Nope)) yield return Message(login_response, LoginDenied, 2f);
        else if (call.Is(CampaignReplies.Cheating)) yield return Message(login_response, Suspended, 9f);
    }

    private IEnumerator Registration_UP()
    {
        SetInteractable(accept_register, false);
        var email = Field(Register_email_field)?.text ?? "";
        var call = CampaignServer.Register(email, Field(Register_pass_field)?.text ?? "");
        yield return call;
        SetInteractable(accept_register, true);
        if (call.Is(CampaignReplies.Done))
        {
            // The new account logs in next: the login form opens with its e-mail, the password is typed once more.
            Back_register();
            // Must follow Back_register, which shows all three entry buttons; in the reverse order
            // they would reappear over the open login form.
            Login_popup();
            // Filled in the same step that disabled the login label, with no yield between, so
            // Update has no chance to wipe it.
            Field(Login_email_field)?.SetTextWithoutNotify(email);
            yield return Message(register_response, RegistrationSuccess, 5f);
        }
        else if (call.Is(CampaignReplies.Exist)) yield return Message(register_response, RegistrationDenied, 2f);
        else if (call.Is(CampaignReplies.InvalidEmail)) yield return Message(register_response, EmailNotValid, 2f);
    }

    private IEnumerator Reset_UP()
    {
        SetInteractable(accept_Reset, false);
        var call = CampaignServer.ResetPassword(Field(Reset_email_field)?.text ?? "");
        yield return call;
        SetInteractable(accept_Reset, true);
        // Any reply other than ResetSent ends in the failure text, which hides itself after 2 s.
        Reset_response?.SetActive(true);
        if (call.Is(CampaignReplies.ResetSent))
        {
            SetMessage(Reset_response, ResetSentText);
            yield break;
        }
        yield return Message(Reset_response, ResetFailed, 2f);
    }

    /// <summary>
    /// Callers yield on this, so what follows them waits until the panel is hidden again: a login
    /// stores its account only after its 1 s message.
    /// </summary>
    private static IEnumerator Message(GameObject? panel, string text, float seconds)
    {
        panel?.SetActive(true);
        SetMessage(panel, text);
        yield return new WaitForSeconds(seconds);
        panel?.SetActive(false);
    }

    /// <summary>The message text is the panel's first child.</summary>
    private static void SetMessage(GameObject? panel, string text)
    {
        // The child count is tested before GetChild(0), so a panel without children, or whose
        // first child has no Text, is left unchanged.
        if (panel is { Transform.ChildCount: > 0 } && panel.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } t) t.text = text;
    }

    // ---- helpers ----

    private static InputField? Field(GameObject? o) => o?.GetComponent<InputField>();

    /// <summary>
    /// The true argument includes inactive objects. An open form's entry button is hidden, and if
    /// its label were not found, LabelEnabled would answer true and Update would wipe the text as
    /// it is typed.
    /// </summary>
    private static Text? Label(GameObject? entry) => entry?.GetComponentInChildren<Text>(true);

    /// <summary>
    /// An entry with no object or label counts as closed, so it never holds back the wipe.
    /// </summary>
    private static bool LabelEnabled(GameObject? entry) => Label(entry)?.enabled ?? true;

    private static void SetLabel(GameObject? entry, bool enabled)
    {
        if (Label(entry) is { } label) label.enabled = enabled;
    }

    /// <summary>
    /// Null entries are skipped, so a form works with some of its objects unassigned.
    /// </summary>
    private static void Show(bool show, params GameObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(show);
    }

    private static void SetInteractable(GameObject? o, bool on)
    {
        if (o?.GetComponent<Button>() is { } b) b.interactable = on;
    }
}
