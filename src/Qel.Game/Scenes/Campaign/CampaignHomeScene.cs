/*
 * Builds the campaign's login screen and wires it to one Login component, which receives the
 * buttons, fields and message panels and supplies the handlers they call. Build lays out the three
 * entry buttons first, then a card and three forms made by Form, whose parts start hidden. Two
 * faders come last: one is handed to Login, the other is run by the back button to leave for the
 * Infinite home. Creation order matters, because later siblings on the canvas lie over earlier
 * ones.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Home": the campaign's login screen, with its three forms, the fade into the planet choice and a way back to the
/// Infinite home.
/// </summary>
public sealed class CampaignHomeScene : SceneDefinition
{
    public const string BackButtonName = "Back Button";
    public override string Name => CampaignScenes.Login;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas(hue: new Color(0.2f, 0.05f, 0.4f));
        CampaignSceneKit.Title(canvas, "<b>THE <color=#6900FF>CAMPAIGN</color></b>", 400);
        UiBuilder.Label("Subtitle", canvas, "<i>Your planet's own story, with an e-mail account.</i>", new Vector2(0, 340), new Vector2(500, 60), 22, color: CampaignSceneKit.SoftText);

        // Created before any button, since the entries and forms below take its methods as their
        // click handlers.
        var login = new GameObject("Login", canvas).AddComponent<Login>();
        login.Login_obj = Entry(canvas, "Login Entry", "LOG IN", 250, login.Login_popup);
        login.register = Entry(canvas, "Register Entry", "REGISTER", 150, login.Register_popup);
        login.Reset_obj = Entry(canvas, "Reset Entry", "RESET PASSWORD", 50, login.Reset_pass_popup);

        // The open form stands on a card in the screen's middle, under the title, not low under an empty top.
        var card = CampaignSceneKit.Panel("Form Card", canvas, new Vector2(0, -105), new Vector2(460, 410));
        // The form parts are siblings of the card, not its children, and are made after it, so
        // they lie over it. The card is 410 high around -105, reaching from 100 down to -310,
        // which holds a form from its top hint (80) to its Back button (-292).
        card.raycastTarget = false;
        var l = Form(canvas, "Login", "E-mail", "Password", "Log in", login.Send_Login, login.Back_login);
        (login.Login_email_txt, login.Login_email_field, login.Login_pass_txt, login.Login_pass_field) = (l.EmailText, l.EmailField, l.PasswordText, l.PasswordField);
        (login.accept_login, login.back_login, login.login_response) = (l.Accept, l.Back, l.Response);

        var r = Form(canvas, "Register", "E-mail (a valid address)", "Password (8 to 21 characters)", "Register", login.Send_Registration, login.Back_register);
        (login.Register_email_txt, login.Register_email_field, login.Register_pass_txt, login.Register_pass_field) = (r.EmailText, r.EmailField, r.PasswordText, r.PasswordField);
        (login.accept_register, login.back_register, login.register_response) = (r.Accept, r.Back, r.Response);

        // A null password hint leaves out the password text and field, so both are null in the
        // result and are not handed to Login.
        var reset = Form(canvas, "Reset", "The e-mail of your account", null, "Send", login.Send_Reset, login.Back_Reset);
        (login.Reset_email_txt, login.Reset_email_field, login.accept_Reset, login.back_Reset, login.Reset_response) = (reset.EmailText, reset.EmailField, reset.Accept, reset.Back, reset.Response);
        // The "Reset Sent" message stays until the player dismisses it.
        card.gameObject.AddComponent<ShownWith>(w => w.Targets.AddRange(new[] { l.EmailField, r.EmailField, reset.EmailField }));
        // The button is a child of the message panel and so shows and hides with it. Its top edge
        // at -41 sits just under the message text, which ends at -40.
        var dismiss = CampaignSceneKit.Button(login.Reset_response.Transform, "OK Button", "OK", new Vector2(0, -68), new Vector2(160, 54), fontSize: 24);
        CampaignSceneKit.Wire(dismiss, login.Reset_response_enabled);

        var back = CampaignSceneKit.Button(canvas, BackButtonName, "< Infinite", new Vector2(-170, -440), new Vector2(170, 56), "Textures/Buttons/buttonRed", 22);
        var home = ScreenFaderPrefab.Create<ScreenFaderGeneral>(canvas, "Screen Fader");
        home.gameObject.AddComponent<ClickThroughWhenClear>();
        var choice = CampaignSceneKit.Fader<ScreenFaderToSceltaPianeta>(canvas);
        choice.gameObject.Name = "Planet Choice Fader";
        // Login gets only the planet choice fader; the home fader stays with the back button's
        // handler below.
        login.screenfader = choice.gameObject;
        CampaignSceneKit.Wire(back, () =>
        {
            // Disabled before the fade starts, so a second tap cannot start it again.
            back.interactable = false;
            home.FadeToBlackSingle(CampaignScenes.InfiniteHome);
        });
        // The planet choice fader was created after this one and would otherwise lie over it;
        // moving it last lets its fade cover the whole canvas.
        home.transform.SetAsLastSibling();
    }

    /// <summary>
    /// The password parts are null for a form without a password; the others are always set.
    /// </summary>
    private sealed record FormParts(GameObject EmailText, GameObject EmailField, GameObject? PasswordText, GameObject? PasswordField, GameObject Accept, GameObject Back, GameObject Response);

    /// <summary>A form's parts, named after it ("Login Email Field", "Accept Login", …), all hidden; Enter in a field accepts.</summary>
    private static FormParts Form(Transform canvas, string name, string emailHint, string? passwordHint, string acceptLabel, Action send, Action back)
    {
        // The name prefix keeps the parts of the three forms apart, as they all share one canvas
        // and the same positions.
        var parts = new FormParts(Hint(canvas, name + " Email Text", emailHint, 60),
            Field(canvas, name + " Email Field", "you@example.com", 10, InputField.ContentType.EmailAddress),
            passwordHint == null ? null : Hint(canvas, name + " Password Text", passwordHint, -50),
            passwordHint == null ? null : Field(canvas, name + " Password Field", "Password", -100, InputField.ContentType.Password),
            Accept(canvas, "Accept " + name, acceptLabel, send),
            FormBack(canvas, "Back " + name, back),
            Response(canvas, name + " Response"));
        // The password field may be null; the null-conditional call and the pattern then skip it,
        // so the reset form wires its e-mail field alone.
        foreach (var field in new[] { parts.EmailField, parts.PasswordField })
            if (field?.GetComponent<InputField>() is { } input) input.submitButton = parts.Accept.GetComponent<Button>();
        return parts;
    }

    /// <summary>
    /// Unlike the form parts, an entry button is left active, so the screen opens with the three
    /// choices showing.
    /// </summary>
    private static GameObject Entry(Transform canvas, string name, string label, float y, Action open) =>
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, name, label, new Vector2(0, y), new Vector2(360, 80), "Textures/Buttons/buttonPurple", 30), open).gameObject;

    private static GameObject Hint(Transform canvas, string name, string text, float y)
    {
        var label = UiBuilder.Label(name, canvas, text, new Vector2(0, y), new Vector2(440, 40), 24, color: CampaignSceneKit.SoftText).gameObject;
        label.SetActive(false);
        return label;
    }

    private static GameObject Field(Transform canvas, string name, string placeholder, float y, InputField.ContentType type)
    {
        var bg = UiBuilder.Picture(name, canvas, "Textures/Buttons/inputGreen", new Vector2(0, y), new Vector2(380, 58));
        // The game's field look: light letters that read on the dark field.
        var (text, hint) = UiBuilder.FieldLabels(bg, placeholder, 26);
        bg.gameObject.AddComponent<InputField>(f =>
        {
            f.contentType = type;
            // The limit applies to e-mail and password fields alike; the 8 to 21 characters named
            // in the register hint are not enforced by the field.
            f.characterLimit = 254;
            f.textComponent = text;
            f.placeholder = hint;
        });
        bg.gameObject.SetActive(false);
        return bg.gameObject;
    }

    private static GameObject Accept(Transform canvas, string name, string label, Action send)
    {
        var button = CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, name, label, new Vector2(0, -185), new Vector2(260, 72), "Textures/Buttons/buttonGreen"), send);
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    private static GameObject FormBack(Transform canvas, string name, Action back)
    {
        var button = CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, name, "Back", new Vector2(0, -262), new Vector2(200, 60), "Textures/Buttons/buttonRed", 24), back);
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    /// <summary>A message panel over the form; its first child is the message.</summary>
    private static GameObject Response(Transform canvas, string name)
    {
        // Over the entry buttons, away from the fields, and letting touches through: a message outlives its form.
        var panel = CampaignSceneKit.Panel(name, canvas, new Vector2(0, 188), new Vector2(480, 200));
        panel.raycastTarget = false;
        // Must stay the first thing added to the panel, as the message is found as child 0; the OK
        // button of the reset form is added later and so comes after it.
        UiBuilder.Label("Text", panel.transform, "", new Vector2(0, 25), new Vector2(450, 130), 22);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
