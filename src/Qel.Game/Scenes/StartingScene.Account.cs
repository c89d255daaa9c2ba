using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string LogInPanelName = "LogInPanel";
    public const string AccountPanelName = "AccountPanel";
    public const string LogOutPanelName = "LogOutPanel";
    public const string ServerSaveName = "Server Save";

    private static readonly Color PanelColor = new(0.10f, 0.07f, 0.22f, 0.97f);

    /// <summary>
    /// The account panels and the server save, wired to the home controller. Their parts sit at the child
    /// positions the controller addresses: LogInPanel: 0 choice, 1 create, 2 log in, 3 reset. Create and log in:
    /// 0 title, 1 name hint, 2 name input, 3 password hint, 4 password input, 5 accept, 6 warning (child 0 its
    /// text), 7 back. Reset: 0 title, 1 hint, 2 e-mail input, 3 accept, 4 warning, 5 back. AccountPanel: 0 title,
    /// 1 name line, 2 note, 3 e-mail line, 4 e-mail group (0 input, 1 button with its label at 0, 2 hint,
    /// 3 warning), 5 back. LogOutPanel: 0 text, 1 logout button, 2 back. All start hidden: the controller shows
    /// the log-in panel when nobody is signed in, and the settings page opens the other two.
    /// </summary>
    partial void BuildAccount(Transform canvas, ScreenFaderGeneral fader)
    {
        InfinitePassword.MoveOutOfSettings();

        var home = HomeController(canvas);
        home.ScreenFader ??= fader.gameObject;
        home.Achies ??= new GameObject(ServerSaveName, canvas).AddComponent<AchievementsOnlineINFINITEMgr>();
        home.LogInPanel = BuildLogInPanel(canvas, home);
        home.AccountPanel = BuildAccountPanel(canvas, home);
        home.LogOutPanel = BuildLogOutPanel(canvas, home);
    }

    /// <summary>The controller the home part of the scene placed (else one on a shown object of its own).</summary>
    private static StartingSceneMgr HomeController(Transform canvas)
    {
        foreach (var root in canvas.GameObject.Scene?.GetRootGameObjects() ?? Array.Empty<GameObject>())
            if (root.GetComponentInChildren<StartingSceneMgr>(includeInactive: true) is { } found) return found;
        return new GameObject(HomeControllerName, canvas).AddComponent<StartingSceneMgr>();
    }

    private static GameObject BuildLogInPanel(Transform canvas, StartingSceneMgr m)
    {
        // A full-screen dim that keeps touches off the home behind it.
        var panel = UiBuilder.Picture(LogInPanelName, canvas, null, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.75f)).gameObject;
        panel.Transform.Stretch();

        var choice = UiBuilder.Node("Choice", panel.Transform, Vector2.Zero, new Vector2(480, 620)).Transform;
        UiBuilder.Label("Title", choice, "<b>Your <color=#6900FF>planet</color> account</b>", new Vector2(0, 220), new Vector2(460, 80), 38);
        Wire(UiBuilder.Button("Create Account Button", choice, "Create account", new Vector2(0, 80), new Vector2(340, 80)), m.EnableCreateNewAccoutPanel);
        Wire(UiBuilder.Button("Log In Button", choice, "Log in", new Vector2(0, -30), new Vector2(340, 80)), m.EnableLogInPanel);
        Wire(UiBuilder.Button("Reset Password Button", choice, "Reset password", new Vector2(0, -140), new Vector2(340, 70), fontSize: 24), m.EnableResetPassPanel);
        panel.SetActive(false);

        AccountForm(panel.Transform, "Create", "Create account", m, m.CreateNewAccountOnline, withPrivacy: true);
        AccountForm(panel.Transform, "Log In", "Log in", m, m.LoginOnline, withPrivacy: false);

        var reset = SubPanel(panel.Transform, "Reset Password");
        UiBuilder.Label("Title", reset, "Reset password", new Vector2(0, 250), new Vector2(440, 70), 38);
        UiBuilder.Label("Hint", reset, "The e-mail of your account (8 to 32 characters)", new Vector2(0, 150), new Vector2(440, 60), 22);
        var email = Input(reset, "Email Input", "E-mail", new Vector2(0, 80), InputField.ContentType.EmailAddress, 40);
        email.onValueChanged.AddListener(_ => m.ChangeColorIfInputsFitsParametersForEmail());
        Wire(UiBuilder.Button("Accept", reset, "Send", new Vector2(0, -20), new Vector2(240, 70), "Textures/Buttons/buttonGreen"), m.ResetPasswordOnline).gameObject.SetActive(false);
        Warning(reset, new Vector2(0, -150));
        Wire(UiBuilder.Button("Back", reset, "Back", new Vector2(0, -260), new Vector2(200, 64), "Textures/Buttons/buttonRed", 24), m.EnableLogInMainPanel);
        return panel;
    }

    /// <summary>The create and log-in sub-panels share their layout.</summary>
    private static void AccountForm(Transform parent, string name, string title, StartingSceneMgr m, Action accept, bool withPrivacy)
    {
        var form = SubPanel(parent, name);
        var heading = UiBuilder.Node("Title", form, new Vector2(0, 250), new Vector2(440, 70)).Transform;
        // With the privacy button beside it, the title keeps to the left part of the line.
        UiBuilder.Label("Text", heading, title, withPrivacy ? new Vector2(-60, 0) : Vector2.Zero, new Vector2(withPrivacy ? 310 : 440, 70), 38);
        if (withPrivacy && m.PrivacyPanelNewAccount != null)
            Wire(UiBuilder.Button("Privacy Button", heading, "Privacy", new Vector2(170, 0), new Vector2(100, 44), fontSize: 18), m.EnablePrivacyPanelNewAccount);
        UiBuilder.Label("Name Hint", form, "Name (5 to 14 characters)", new Vector2(0, 175), new Vector2(440, 40), 22);
        var nameInput = Input(form, "Name Input", "Name", new Vector2(0, 125), InputField.ContentType.Standard, AccountRules.NameMax);
        nameInput.onValueChanged.AddListener(_ => m.ChangeColorIfInputsFitsParametersForName());
        UiBuilder.Label("Password Hint", form, "Password (8 to 21 characters)", new Vector2(0, 55), new Vector2(440, 40), 22);
        var passwordInput = Input(form, "Password Input", "Password", new Vector2(0, 5), InputField.ContentType.Password, AccountRules.PasswordMax);
        passwordInput.onValueChanged.AddListener(_ => m.ChangeColorIfInputsFitsParametersForPassword());
        var acceptButton = Wire(UiBuilder.Button("Accept", form, "Accept", new Vector2(0, -85), new Vector2(240, 70), "Textures/Buttons/buttonGreen"), accept);
        acceptButton.gameObject.SetActive(false);
        // Enter in either field accepts once the button shows (both entries fit).
        nameInput.submitButton = acceptButton;
        passwordInput.submitButton = acceptButton;
        Warning(form, new Vector2(0, -170));
        Wire(UiBuilder.Button("Back", form, "Back", new Vector2(0, -265), new Vector2(200, 64), "Textures/Buttons/buttonRed", 24), m.EnableLogInMainPanel);
    }

    private static GameObject BuildAccountPanel(Transform canvas, StartingSceneMgr m)
    {
        var panel = AccountWindow(canvas, AccountPanelName, new Vector2(490, 640));
        var p = panel.Transform;
        UiBuilder.Label("Title", p, "Account", new Vector2(0, 270), new Vector2(440, 60), 40);
        UiBuilder.Label("Name Line", p, "<color=#FFE400>Name:</color> " + RichText.Escape(Prefs.GetString("PlanetNameInfinite")), new Vector2(0, 200), new Vector2(440, 44), 26);
        UiBuilder.Label("Note", p, "An e-mail lets you reset your password.", new Vector2(0, 150), new Vector2(440, 40), 20, color: new Color(0.8f, 0.75f, 1f));
        var email = Prefs.GetString("EmailAssociatedINFINITE");
        UiBuilder.Label("Mail Line", p, email.Length > 0 ? StartingSceneMgr.MailLine(email) : "<color=#FFE400>Mail: </color>", new Vector2(0, 100), new Vector2(440, 44), 24);

        var group = UiBuilder.Node("Email Group", p, new Vector2(0, -40), new Vector2(440, 220)).Transform;
        var input = Input(group, "Email Input", "E-mail", new Vector2(0, 70), InputField.ContentType.EmailAddress, 64);
        // Local bobbing: the panel pops up by scale, which a world rest position would capture.
        input.gameObject.AddComponent<BounceObjectLocalPos>(b => { b.MoveRange = 2f; b.MoveSpeed = 0.5f; });
        var button = Wire(UiBuilder.Button("Email Button", group, "Associate Mail", new Vector2(0, -10), new Vector2(260, 64), "Textures/Buttons/buttonGreen", 24), m.AssociateEmailOnline);
        button.gameObject.AddComponent<BounceObjectLocalPos>(b => { b.MoveRange = 2f; b.MoveSpeed = 0.5f; });
        UiBuilder.Label("Hint", group, "Add an e-mail to your account", new Vector2(0, -70), new Vector2(440, 36), 20);
        Warning(group, new Vector2(0, -20));

        Wire(UiBuilder.Button("Back", p, "Back", new Vector2(0, -260), new Vector2(200, 64), "Textures/Buttons/buttonRed", 24), m.LeaveAccountPanel);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildLogOutPanel(Transform canvas, StartingSceneMgr m)
    {
        var panel = AccountWindow(canvas, LogOutPanelName, new Vector2(490, 520));
        var p = panel.Transform;
        UiBuilder.Label("Text", p, StartingSceneMgr.LogoutNotice, new Vector2(0, 100), new Vector2(440, 220), 26);
        Wire(UiBuilder.Button("Logout Button", p, "Logout", new Vector2(0, -90), new Vector2(260, 74), "Textures/Buttons/buttonRed"), m.LogOutNOW);
        Wire(UiBuilder.Button("Back", p, "Back", new Vector2(0, -190), new Vector2(200, 64), fontSize: 24), m.LeaveLogoutPanel);
        panel.SetActive(false);
        return panel;
    }

    private static Transform SubPanel(Transform parent, string name)
    {
        var go = UiBuilder.Node(name, parent, Vector2.Zero, new Vector2(480, 620));
        go.SetActive(false);
        return go.Transform;
    }

    /// <summary>A pop-up window with its panel animator.</summary>
    private static GameObject AccountWindow(Transform canvas, string name, Vector2 size)
    {
        var go = UiBuilder.Picture(name, canvas, "Textures/Panels/account panel", Vector2.Zero, size, PanelColor).gameObject;
        go.AddComponent<CanvasGroup>();
        go.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        return go;
    }

    /// <summary>A text input with the not-valid look, a "Text" label and a "Placeholder".</summary>
    private static InputField Input(Transform parent, string name, string placeholder, Vector2 position, InputField.ContentType type, int limit)
    {
        var bg = UiBuilder.Picture(name, parent, StartingSceneMgr.InvalidInput, position, new Vector2(360, 56));
        UiBuilder.FieldLabels(bg, placeholder, 26);
        return bg.gameObject.AddComponent<InputField>(f =>
        {
            f.contentType = type;
            f.characterLimit = limit;
        });
    }

    /// <summary>A hidden warning pop-up; child 0 is its text.</summary>
    private static void Warning(Transform parent, Vector2 position)
    {
        var warning = UiBuilder.Picture("Warning", parent, StartingSceneMgr.FailureWarning, position, new Vector2(440, 150), new Color(1, 1, 1, 1)).gameObject;
        warning.AddComponent<CanvasGroup>();
        warning.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        UiBuilder.Label("Text", warning.Transform, "", Vector2.Zero, new Vector2(420, 140), 25);
        warning.SetActive(false);
    }

    private static Button Wire(Button button, Action onClick)
    {
        button.onClick.AddListener(onClick);
        return button;
    }
}
